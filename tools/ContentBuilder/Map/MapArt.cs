/*
 * Draws the city map's pictures in code and returns each as the PNG bytes that Painter.Png makes
 * from a drawing callback. MapContent.Collect calls these methods and stores the results under the
 * paths its layouts use. Shapes are painted back to front, so the order of the draw calls decides
 * what covers what.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;
using static ContentBuilder.Art.Cards;

namespace ContentBuilder.Map;

/// <summary>Pictures of the city map: the city, its houses, the lock mark and the round entry button.</summary>
public static class MapArt
{
    /// <summary>A padlock (the map's not-owned mark).</summary>
    public static byte[] Lock() => Painter.Png(96, 110, c =>
    {
        // The shackle is a full oval reaching down to y 62; the body, drawn next from y 44, hides
        // its lower part so that only the arch shows.
        c.DrawOval(new SKRect(24, 8, 72, 62), Stroke(Palette.Shade(Palette.Outline, 0.8f), 10));
        var body = new SKRect(14, 44, 82, 104);
        c.DrawRoundRect(body, 14, 14, Gradient(Palette.GoldLight, Palette.Gold, 44, 104));
        c.DrawRoundRect(body, 14, 14, Stroke(Palette.Cocoa, 4));
        c.DrawCircle(48, 68, 8, Fill(Palette.Cocoa));
        c.DrawRect(new SKRect(45, 70, 51, 88), Fill(Palette.Cocoa));
    });

    /// <summary>
    /// One wall and roof pair per house, in house order; House maps house 1 to entry 0.
    /// </summary>
    private static readonly (SKColor Wall, SKColor Roof)[] HouseColours =
    [
        (Palette.Ivory, Palette.Rose),
        (Palette.WoodLight, Palette.Shade(Palette.Leaf, 0.8f)),
        (Palette.Peach, Palette.PrimaryBottom),
        (Palette.SkyLight, Palette.Sky),
        (Palette.LeafLight, Palette.Rose),
        (Palette.Mix(Palette.SkyLight, SKColors.White, 0.5f), Palette.Shade(Palette.Sky, 0.85f)),
        (Palette.Mix(Palette.Peach, Palette.Rose, 0.3f), Palette.Gold),
        (Palette.Mix(Palette.WoodLight, Palette.Ivory, 0.5f), Palette.Shade(Palette.WoodDark, 0.8f)),
    ];

    /// <summary>House i (1 to 8) as a little cottage; wider and taller for the bigger houses.</summary>
    public static byte[] House(int i, int w, int h) => Painter.Png(w, h, c =>
    {
        // House 1 takes the first pair and house 9 would wrap round to it again. House 0 would
        // give index -1 and throw, so numbering has to start at 1.
        var (wall, roof) = HouseColours[(i - 1) % HouseColours.Length];
        // Everything below is laid out on a 300 by 260 canvas and scaled to the requested size.
        // 270 by 234 gives 0.9 on both axes and 480 by 416 gives 1.6; another aspect ratio would
        // distort the house. Outline widths scale too, so a 4-wide stroke becomes 3.6 on the small
        // picture.
        c.Scale(w / 300f, h / 260f);
        using (var sh = Soft(Palette.Cocoa.WithAlpha(55), 14))
        {
            c.DrawOval(new SKRect(30, 222, 270, 252), sh);
        }
        var body = new SKRect(52, 110, 248, 236);
        c.DrawRoundRect(body, 8, 8, Gradient(Palette.Mix(wall, SKColors.White, 0.3f), wall, 110, 236));
        c.DrawRoundRect(body, 8, 8, Stroke(Palette.Cocoa, 4));
        // The peak height varies with the number: house 1 has its peak at y 30, house 2 at 36 and
        // house 3 at 24, which is the highest.
        using var roofPath = Poly(new(30, 118), new(150, 24 + (i % 3) * 6), new(270, 118));
        c.DrawPath(roofPath, Gradient(Palette.Mix(roof, SKColors.White, 0.25f), roof, 24, 118));
        c.DrawPath(roofPath, Stroke(Palette.Cocoa, 4));
        // Even-numbered houses get a chimney. It is painted after the roof and so stands in front
        // of it.
        if (i % 2 == 0)
        {
            c.DrawRect(new SKRect(196, 40, 222, 90), Fill(Palette.WoodDark));
            c.DrawRect(new SKRect(196, 40, 222, 90), Stroke(Palette.Cocoa, 3));
        }
        var door = new SKRect(128, 160, 172, 236);
        c.DrawRoundRect(door, 10, 10, Fill(Palette.WoodDark));
        c.DrawRoundRect(door, 10, 10, Stroke(Palette.Cocoa, 3));
        c.DrawCircle(162, 200, 4, Fill(Palette.Gold));
        // The windows span x 72 to 112 and 190 to 230, which keeps them clear of the door at 128
        // to 172.
        foreach (var x in new[] { 72f, 190f })
        {
            var win = new SKRect(x, 140, x + 40, 180);
            c.DrawRoundRect(win, 6, 6, Gradient(Palette.SkyLight, Palette.Sky, 140, 180));
            c.DrawRoundRect(win, 6, 6, Stroke(Palette.Cocoa, 3));
            c.DrawLine(x + 20, 140, x + 20, 180, Stroke(Palette.Cocoa, 2));
        }
        using var glow = Fill(SKColors.White.WithAlpha(90));
        c.DrawOval(new SKRect(70, 118, 120, 128), glow);
    });

    /// <summary>The city: grass, a river, winding roads and trees, 2340 x 1080 (23.4 x 10.8 map units).</summary>
    public static byte[] City() => Painter.Png(2340, 1080, c =>
    {
        c.DrawRect(new SKRect(0, 0, 2340, 1080), Gradient(Palette.Mix(Palette.LeafLight, SKColors.White, 0.2f), Palette.Mix(Palette.LeafLight, Palette.Leaf, 0.35f), 0, 1080));
        using (var b = new SKPathBuilder())
        {
            // The river starts above the picture and ends below its 1080 height, so the ends of
            // the stroke are cut off out of sight. The road does the same at the left and right
            // edges.
            b.MoveTo(1500, -20);
            b.CubicTo(1400, 300, 1800, 500, 1650, 1100);
            using var river = b.Detach();
            c.DrawPath(river, Stroke(Palette.Mix(Palette.Sky, SKColors.White, 0.3f), 110));
            c.DrawPath(river, Stroke(Palette.SkyLight.WithAlpha(160), 40));
        }
        // Painted after the river, so the road passes over the water where they cross.
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(-20, 560);
            b.CubicTo(500, 420, 900, 760, 1400, 540);
            b.CubicTo(1800, 380, 2100, 640, 2360, 520);
            using var road = b.Detach();
            c.DrawPath(road, Stroke(Palette.Shade(Palette.WoodLight, 0.9f), 96));
            // The 80-wide road on top of the 96-wide darker one leaves an 8-pixel kerb on each
            // side.
            c.DrawPath(road, Stroke(Palette.WoodLight, 80));
            using var dash = Stroke(Palette.Ivory, 6);
            dash.PathEffect = SKPathEffect.CreateDash([30, 30], 0);
            c.DrawPath(road, dash);
        }
        // The fixed seed repeats the same tree positions on each run, so the city does not change
        // between builds.
        var rnd = new Random(7);
        for (var k = 0; k < 46; k++)
        {
            var x = rnd.Next(40, 2300);
            var y = rnd.Next(40, 1040);
            // Keeps trees off rough bands around the road (y 440 to 680) and the river (x 1440 to
            // 1680). Both coordinates are drawn before the test, so changing the bands does not
            // move the remaining trees. A rejected tree is not replaced, so fewer than 46 may
            // appear.
            if (Math.Abs(y - 560) < 120 || Math.Abs(x - 1560) < 120)
            {
                continue;
            }
            c.DrawOval(new SKRect(x - 26, y + 24, x + 26, y + 36), Soft(Palette.Cocoa.WithAlpha(40), 6));
            c.DrawCircle(x, y, 28, Gradient(Palette.Mix(Palette.Leaf, SKColors.White, 0.3f), Palette.Shade(Palette.Leaf, 0.85f), y - 28, y + 28));
            c.DrawCircle(x, y, 28, Stroke(Palette.Shade(Palette.Leaf, 0.6f), 3));
        }
    });

    /// <summary>A round ivory button face with a warm ring (the map's warehouse entry).</summary>
    public static byte[] RoundButton(SKColor ring) => Painter.Png(160, 160, c =>
    {
        // The shadow's centre is 6 pixels lower than the face, so it shows along the bottom edge.
        c.DrawCircle(80, 86, 66, Soft(Palette.Cocoa.WithAlpha(60), 10));
        c.DrawCircle(80, 80, 66, Gradient(Palette.Ivory, Palette.Peach, 14, 146));
        c.DrawCircle(80, 80, 66, Stroke(ring, 6));
    });
}
