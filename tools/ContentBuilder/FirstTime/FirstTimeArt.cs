/*
 * Draws the first start's three pictures in code and returns each as PNG bytes from Painter.Png,
 * for FirstTimeContent.Collect to store. Coordinates are fixed pixels on the canvas size given to
 * Png, and later shapes cover earlier ones, so the order of the calls is the depth order.
 */
using ContentBuilder.Art;
using ContentBuilder.Dressup;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.FirstTime;

/// <summary>Pictures of the first start: the random-name die, the guide's tap hint and its partner.</summary>
public static class FirstTimeArt
{
    /// <summary>The random-name button's die.</summary>
    public static byte[] Dice() => Painter.Png(120, 120, c =>
    {
        Round(c, new SKRect(14, 14, 106, 106), 20, Palette.Ivory, Palette.Outline, 4);
        // Five pips: the centre at 60 and four corners 22 away from it, at 38 and 82.
        foreach (var (x, y) in new[] { (38, 38), (82, 38), (60, 60), (38, 82), (82, 82) })
        {
            Circle(c, x, y, 8, Palette.PrimaryBottom);
        }
    });

    /// <summary>The tap hint under a finished guide line: a small bouncing arrow.</summary>
    public static byte[] TapHint() => Painter.Png(64, 64, c =>
        FillPoly(c, Palette.PrimaryBottom, Palette.Ivory, 3, new(12, 18), new(52, 18), new(32, 50)));

    /// <summary>The guide partner: a chibi girl in apricot with a leaf clip, waving.</summary>
    public static byte[] Partner() => Painter.Png(520, 760, c =>
    {
        var hair = SKColor.Parse("#C9774E");
        var hairLine = Palette.Shade(hair, 0.7f);
        var dress = SKColor.Parse("#FFB38A");
        var dressLine = Palette.Shade(dress, 0.7f);
        // Drawn first so the feet cover it; y 730 is the bottom edge of the shoes.
        Shadow(c, 260, 730, 150, 22, 60);
        // Back hair.
        Round(c, new SKRect(110, 120, 410, 470), 140, hair, hairLine, 5);
        // Legs and shoes.
        Round(c, new SKRect(206, 600, 246, 712), 18, DressupArt.SkinYellow, Palette.Shade(DressupArt.SkinYellow, 0.75f), 4);
        // Mirrors the left leg about the canvas middle, x = 260: 520 - 246 = 274 and 520 - 206 =
        // 314. The shoes follow the same rule.
        Round(c, new SKRect(274, 600, 314, 712), 18, DressupArt.SkinYellow, Palette.Shade(DressupArt.SkinYellow, 0.75f), 4);
        Round(c, new SKRect(190, 696, 252, 730), 16, SKColor.Parse("#8A5A44"), Palette.Cocoa, 3);
        Round(c, new SKRect(268, 696, 330, 730), 16, SKColor.Parse("#8A5A44"), Palette.Cocoa, 3);
        // Dress.
        FillPoly(c, dress, dressLine, 5, new(206, 420), new(314, 420), new(330, 470), new(390, 630), new(130, 630), new(190, 470));
        // The belt runs from 186 to 334, 4 past the dress corners at 190 and 330, so it covers the
        // outline there.
        using (var band = Fill(Palette.Ivory))
        {
            c.DrawRect(186, 460, 148, 16, band);
        }
        // Arms: one waving.
        Round(c, new SKRect(140, 440, 184, 580), 22, DressupArt.SkinYellow, Palette.Shade(DressupArt.SkinYellow, 0.75f), 4);
        c.Save();
        // Turns only this arm, about a shoulder point 12 below its top. Minus 145 degrees is
        // counter-clockwise, which carries the hand end from (352, 580) to about (425, 347), up
        // beside the head. Without the Restore below, the head and face would turn too.
        c.RotateDegrees(-145, 352, 452);
        Round(c, new SKRect(330, 440, 374, 580), 22, DressupArt.SkinYellow, Palette.Shade(DressupArt.SkinYellow, 0.75f), 4);
        c.Restore();
        // Head.
        Circle(c, 260, 270, 150, DressupArt.SkinYellow, Palette.Shade(DressupArt.SkinYellow, 0.75f), 5);
        // Fringe.
        FillPoly(c, hair, hairLine, 5, new(112, 250), new(150, 150), new(260, 110), new(370, 150), new(408, 250), new(350, 200), new(300, 230), new(260, 190), new(200, 230), new(160, 200));
        // Face.
        Circle(c, 206, 290, 18, Palette.Cocoa);
        Circle(c, 314, 290, 18, Palette.Cocoa);
        // Both glints shift by the same 6 right and 8 up instead of mirroring, so the light comes
        // from one side.
        Circle(c, 212, 282, 6, Palette.Ivory);
        Circle(c, 320, 282, 6, Palette.Ivory);
        Circle(c, 180, 330, 20, Palette.Rose.WithAlpha(120));
        Circle(c, 340, 330, 20, Palette.Rose.WithAlpha(120));
        // Skia measures angles clockwise from the right, so 20 to 160 degrees passes through the
        // bottom and gives a smile.
        using (var mouth = Stroke(Palette.Cocoa, 6))
        {
            c.DrawArc(new SKRect(236, 318, 284, 352), 20, 140, false, mouth);
        }
        // Leaf clip.
        FillPoly(c, Palette.Leaf, Palette.Shade(Palette.Leaf, 0.65f), 4, new(360, 150), new(410, 120), new(400, 180));
    });
}
