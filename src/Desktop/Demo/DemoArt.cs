namespace Desktop.Demo;

/// <summary>A procedural image with the nine-slice borders it is meant to be stretched with.</summary>
public sealed record ArtImage(string Name, int Width, int Height, byte[] Png, int BorderLeft, int BorderBottom, int BorderRight, int BorderTop);

/// <summary>
/// The few images the start screen needs, drawn in the game's palette until the content
/// module supplies the real art: the page background, a soft panel and a peach button.
/// </summary>
public static class DemoArt
{
    public static readonly Rgba Cream = Rgba.Hex(0xFFF6E9);
    public static readonly Rgba Ivory = Rgba.Hex(0xFFFDF7);
    public static readonly Rgba Peach = Rgba.Hex(0xFFD9B8);
    public static readonly Rgba PanelOutline = Rgba.Hex(0xC99A76);
    public static readonly Rgba Cocoa = Rgba.Hex(0x6B4A3A);
    public static readonly Rgba SecondaryText = Rgba.Hex(0x9C7B67);
    public static readonly Rgba ButtonTop = Rgba.Hex(0xFFB38A);
    public static readonly Rgba ButtonBottom = Rgba.Hex(0xFF9466);
    public static readonly Rgba ButtonOutline = Rgba.Hex(0xE0784E);

    /// <summary>Height of the peach header band inside the panel image.</summary>
    public const int PanelHeaderHeight = 96;

    /// <summary>Cream with a faint warm vignette; stretched over the whole screen.</summary>
    public static ArtImage Background()
    {
        const int w = 128, h = 72;
        var canvas = new PixelCanvas(w, h);
        var edge = Rgba.Hex(0xFBEDDC);
        canvas.FillRoundedRect(0, 0, w, h, 0, (x, y) =>
        {
            var dx = (x - w / 2f) / (w / 2f);
            var dy = (y - h / 2f) / (h / 2f);
            var r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) / 1.25f);
            return Rgba.Lerp(Cream, edge, r * r);
        });
        return new ArtImage("background", w, h, canvas.ToPng(), 0, 0, 0, 0);
    }

    /// <summary>An ivory panel with rounded corners, a peach header band, a brown outline and a soft shadow.</summary>
    public static ArtImage Panel()
    {
        const int w = 200, h = 260, margin = 24, shadowOffset = 8, radius = 28, outline = 3;
        const float px = margin, py = margin - shadowOffset, pw = w - 2 * margin, ph = h - margin - py;
        var canvas = new PixelCanvas(w, h);
        canvas.Shadow(px, py + shadowOffset, pw, ph, radius, 16, Cocoa.WithAlpha(0.22f));
        canvas.FillRoundedRect(px, py, pw, ph, radius, Ivory);
        canvas.FillBandInside(px, py, pw, ph, radius, py, py + PanelHeaderHeight, (_, _) => Peach);
        canvas.FillBandInside(px, py, pw, ph, radius, py + PanelHeaderHeight, py + PanelHeaderHeight + 2, (_, _) => PanelOutline.WithAlpha(0.5f));
        canvas.StrokeRoundedRect(px, py, pw, ph, radius, outline, PanelOutline);
        var side = margin + radius + 4;
        return new ArtImage("panel", w, h, canvas.ToPng(),
            BorderLeft: side, BorderBottom: side, BorderRight: side, BorderTop: (int)py + PanelHeaderHeight + 12);
    }

    /// <summary>A peach pill button with a light band on its top third and a darker outline.</summary>
    public static ArtImage Button()
    {
        const int w = 140, h = 116, margin = 8;
        const float bx = margin, by = margin - 3, bw = w - 2 * margin, bh = h - 2 * margin;
        const float radius = bh / 2f;
        var canvas = new PixelCanvas(w, h);
        canvas.Shadow(bx, by + 4, bw, bh, radius, 8, Cocoa.WithAlpha(0.18f));
        canvas.FillRoundedRect(bx, by, bw, bh, radius, (_, y) => Rgba.Lerp(ButtonTop, ButtonBottom, (y - by) / bh));
        canvas.FillBandInside(bx + 6, by + 4, bw - 12, bh - 8, radius - 4, by + 4, by + bh / 3f,
            (_, y) => Ivory.WithAlpha(0.45f - 0.3f * (y - by) / (bh / 3f)));
        canvas.StrokeRoundedRect(bx, by, bw, bh, radius, 2, ButtonOutline);
        var side = margin + (int)radius + 2;
        return new ArtImage("button", w, h, canvas.ToPng(), side, 0, side, 0);
    }
}
