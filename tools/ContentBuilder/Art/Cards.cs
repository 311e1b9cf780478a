using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Art;

/// <summary>The card shape the welfare and warehouse pictures are drawn on.</summary>
public static class Cards
{
    /// <summary>A rounded card with a shadow, a gradient fill and an outline.</summary>
    public static void Card(SKCanvas c, SKRect r, float radius, SKColor top, SKColor bottom, SKColor outline, float width = 3)
    {
        using (var s = Soft(Palette.Cocoa.WithAlpha(50), 10))
        {
            c.DrawRoundRect(new SKRect(r.Left, r.Top + 6, r.Right, r.Bottom + 6), radius, radius, s);
        }
        using (var f = Gradient(top, bottom, r.Top, r.Bottom))
        {
            c.DrawRoundRect(r, radius, radius, f);
        }
        using (var band = Fill(SKColors.White.WithAlpha(60)))
        {
            c.DrawRoundRect(new SKRect(r.Left + radius * 0.6f, r.Top + 5, r.Right - radius * 0.6f, r.Top + 5 + r.Height / 4), r.Height / 8, r.Height / 8, band);
        }
        using var o = Stroke(outline, width);
        c.DrawRoundRect(r, radius, radius, o);
    }
}
