/*
 * Draws the daily task pictures with Skia and returns them as PNG bytes. Each method hands
 * Painter.Png a size and a callback that paints on the canvas c; later calls cover earlier ones,
 * so the order of drawing matters. ClaimMark builds up a shadow, a disc, its rims and a symbol,
 * while Bar paints one rounded shape in one of two colour sets.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;
using static ContentBuilder.Art.Cards;

namespace ContentBuilder.Tasks;

/// <summary>Pictures of the daily tasks, in the soft house style.</summary>
public static class TaskArt
{
    /// <summary>A round stamp: "ClaimA" a ribbon-gold claim badge, "ClaimB" the green done tick.</summary>
    public static byte[] ClaimMark(bool claimed) => Painter.Png(120, 120, c =>
    {
        var (top, bottom, outline) = claimed
            ? (Palette.MintTop, Palette.MintBottom, Palette.MintOutline)
            : (Palette.GoldLight, Palette.Gold, Palette.Shade(Palette.Gold, 0.75f));
        using (var s = Soft(Palette.Cocoa.WithAlpha(60), 8))
        {
            // The shadow has the disc's radius but its centre is 6 px lower (64 against 58), so it
            // shows mainly beneath the lower edge.
            c.DrawCircle(60, 64, 50, s);
        }
        using (var f = Gradient(top, bottom, 10, 110))
        {
            c.DrawCircle(60, 58, 50, f);
        }
        using (var o = Stroke(outline, 4))
        {
            c.DrawCircle(60, 58, 50, o);
            c.DrawCircle(60, 58, 40, Stroke(SKColors.White.WithAlpha(150), 3));
        }
        using var mark = Stroke(claimed ? Palette.Ivory : Palette.Cocoa, 9);
        if (claimed)
        {
            using var path = Polyline(new(36, 60), new(54, 78), new(86, 42));
            c.DrawPath(path, mark);
        }
        else
        {
            // A little gift bow: the reward is waiting.
            using var bow = Fill(Palette.Rose);
            c.DrawRoundRect(new SKRect(38, 54, 82, 84), 6, 6, bow);
            c.DrawRect(new SKRect(56, 54, 64, 84), Fill(Palette.Ivory));
            c.DrawOval(new SKRect(38, 38, 60, 54), bow);
            c.DrawOval(new SKRect(60, 38, 82, 54), bow);
            // The outline follows the ribbon, which spans the full height from 54 to 84 and would
            // otherwise cover it at top and bottom.
            c.DrawRoundRect(new SKRect(38, 54, 82, 84), 6, 6, Stroke(Palette.Cocoa, 3));
        }
    });

    /// <summary>A progress groove or its fill (nine-slice friendly, 40 px tall).</summary>
    public static byte[] Bar(bool fill) => Painter.Png(120, 40, c =>
    {
        // The shape starts at x = 3 and has a corner radius of 15, so its rounded end is finished
        // at x = 18, and likewise 18 px from the right edge. That is the 18 px side border the
        // task row's layout uses; change both together.
        var r = new SKRect(3, 5, 117, 35);
        if (fill)
        {
            c.DrawRoundRect(r, 15, 15, Gradient(Palette.MintTop, Palette.MintBottom, r.Top, r.Bottom));
            c.DrawRoundRect(r, 15, 15, Stroke(Palette.MintOutline, 2));
        }
        else
        {
            c.DrawRoundRect(r, 15, 15, Fill(Palette.Mix(Palette.Peach, Palette.Ivory, 0.5f)));
            c.DrawRoundRect(r, 15, 15, Stroke(Palette.Outline, 2));
        }
    });
}
