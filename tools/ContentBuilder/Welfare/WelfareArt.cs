/*
 * Draws the claim buttons, tabs, stamina badge and gift box of the welfare scene and returns each
 * as PNG bytes. Every method passes Painter.Png a size and a callback, and paints from back to
 * front because later shapes cover earlier ones. The methods share no state; their arguments alone
 * choose the variant or, for the gift box, the size.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;
using static ContentBuilder.Art.Cards;

namespace ContentBuilder.Welfare;

/// <summary>Pictures of the welfare scene: claim buttons, tabs, the stamina badge and the gift box.</summary>
public static class WelfareArt
{
    /// <summary>The claim button pictures: yellow when claimable, grey when not, a ribbon when claimed.</summary>
    public static byte[] Receive(string kind) => Painter.Png(220, 96, c =>
    {
        var r = new SKRect(6, 6, 214, 84);
        switch (kind)
        {
            case "Y":
                Card(c, r, 38, Palette.GoldLight, Palette.Gold, Palette.Shade(Palette.Gold, 0.75f));
                break;
            case "N":
                Card(c, r, 38, Palette.Mix(Palette.Disabled, SKColors.White, 0.4f), Palette.Disabled, Palette.Shade(Palette.Disabled, 0.8f));
                break;
            // Any kind other than the exact strings "Y" and "N" ends up here, so a lower-case "y"
            // also yields the green claimed picture rather than an error.
            default:
                Card(c, r, 38, Palette.MintTop, Palette.MintBottom, Palette.MintOutline);
                using (var tick = Stroke(Palette.Ivory, 10))
                {
                    using var path = Polyline(new(82, 46), new(102, 64), new(140, 28));
                    c.DrawPath(path, tick);
                }
                break;
        }
    });

    /// <summary>The welfare tab pictures: a soft wooden tab, the selected one peach and raised.</summary>
    public static byte[] Tab(bool selected) => Painter.Png(300, 110, c =>
    {
        // Both shapes end at y = 98, so tabs placed side by side keep a common lower edge. The
        // selected one is 284 by 94 against 272 by 84 and grows upwards and to the sides.
        var r = selected ? new SKRect(8, 4, 292, 98) : new SKRect(14, 14, 286, 98);
        if (selected)
        {
            Card(c, r, 30, Palette.Ivory, Palette.Peach, Palette.Outline);
        }
        else
        {
            Card(c, r, 30, Palette.Mix(Palette.WoodLight, Palette.Ivory, 0.5f), Palette.WoodLight, Palette.WoodDark);
        }
    });

    /// <summary>A stamina bolt on a round leaf-green badge (the ten-day stamina reward).</summary>
    public static byte[] StrengthBadge() => Painter.Png(128, 128, c =>
    {
        using (var f = Gradient(Palette.LeafLight, Palette.Leaf, 8, 120))
        {
            c.DrawCircle(64, 64, 54, f);
        }
        c.DrawCircle(64, 64, 54, Stroke(Palette.Shade(Palette.Leaf, 0.7f), 4));
        using var bolt = Poly(new(70, 24), new(40, 70), new(62, 70), new(54, 104), new(88, 54), new(66, 54));
        c.DrawPath(bolt, Fill(Palette.GoldLight));
        // The stroke is drawn after the fill because half its width lies inside the shape and
        // would be painted over.
        c.DrawPath(bolt, Stroke(Palette.Cocoa, 3.5f));
    });

    /// <summary>A gift box (the supply station's blind box).</summary>
    public static byte[] GiftBox(int size = 200) => Painter.Png(size, size, c =>
    {
        // The drawing uses a 200 px grid and is scaled to the requested size: at 100 the factor is
        // 0.5 and the box from 36 to 164 lands on 18 to 82, with line widths halved too. The
        // divisor must be a float, or sizes below 200 would give 0.
        var s = size / 200f;
        c.Scale(s);
        using (var sh = Soft(Palette.Cocoa.WithAlpha(60), 12))
        {
            c.DrawOval(new SKRect(30, 168, 170, 192), sh);
        }
        var box = new SKRect(36, 80, 164, 176);
        c.DrawRoundRect(box, 12, 12, Gradient(Palette.Rose, Palette.Shade(Palette.Rose, 0.85f), 80, 176));
        c.DrawRect(new SKRect(90, 80, 110, 176), Fill(Palette.GoldLight));
        // The lid reaches down to 92 while the box begins at 80, so it has to come after the box
        // and its ribbon to hide their top 12 px.
        var lid = new SKRect(28, 60, 172, 92);
        c.DrawRoundRect(lid, 10, 10, Gradient(Palette.Mix(Palette.Rose, SKColors.White, 0.3f), Palette.Rose, 60, 92));
        c.DrawRect(new SKRect(90, 60, 110, 92), Fill(Palette.Gold));
        // The two loops meet at x = 100, the middle of the ribbon, and their lower ends overlap
        // the lid's top edge at 60.
        c.DrawOval(new SKRect(54, 28, 100, 64), Stroke(Palette.Gold, 10));
        c.DrawOval(new SKRect(100, 28, 146, 64), Stroke(Palette.Gold, 10));
        using var o = Stroke(Palette.Cocoa, 4);
        // The outlines wait until the ribbons are drawn, since these run to the edges of box and
        // lid and would cut through the lines.
        c.DrawRoundRect(box, 12, 12, o);
        c.DrawRoundRect(lid, 10, 10, o);
        // The 150 is the text's baseline, not its top, so the question mark stands on that line
        // and rises over the box front.
        c.DrawText("?", 100, 150, SKTextAlign.Center, new SKFont(SKTypeface.Default, 44), Fill(Palette.Ivory));
    });
}
