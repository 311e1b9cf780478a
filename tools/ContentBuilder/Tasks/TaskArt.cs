using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Tasks;

/// <summary>Pictures of the daily tasks, welfare, the city map and the warehouse, in the soft house style.</summary>
public static class TaskArt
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

    /// <summary>A round stamp: "ClaimA" a ribbon-gold claim badge, "ClaimB" the green done tick.</summary>
    public static byte[] ClaimMark(bool claimed) => Painter.Png(120, 120, c =>
    {
        var (top, bottom, outline) = claimed
            ? (Palette.MintTop, Palette.MintBottom, Palette.MintOutline)
            : (Palette.GoldLight, Palette.Gold, Palette.Shade(Palette.Gold, 0.75f));
        using (var s = Soft(Palette.Cocoa.WithAlpha(60), 8))
        {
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
            c.DrawRoundRect(new SKRect(38, 54, 82, 84), 6, 6, Stroke(Palette.Cocoa, 3));
        }
    });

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
        c.DrawPath(bolt, Stroke(Palette.Cocoa, 3.5f));
    });

    /// <summary>A gift box (the supply station's blind box).</summary>
    public static byte[] GiftBox(int size = 200) => Painter.Png(size, size, c =>
    {
        var s = size / 200f;
        c.Scale(s);
        using (var sh = Soft(Palette.Cocoa.WithAlpha(60), 12))
        {
            c.DrawOval(new SKRect(30, 168, 170, 192), sh);
        }
        var box = new SKRect(36, 80, 164, 176);
        c.DrawRoundRect(box, 12, 12, Gradient(Palette.Rose, Palette.Shade(Palette.Rose, 0.85f), 80, 176));
        c.DrawRect(new SKRect(90, 80, 110, 176), Fill(Palette.GoldLight));
        var lid = new SKRect(28, 60, 172, 92);
        c.DrawRoundRect(lid, 10, 10, Gradient(Palette.Mix(Palette.Rose, SKColors.White, 0.3f), Palette.Rose, 60, 92));
        c.DrawRect(new SKRect(90, 60, 110, 92), Fill(Palette.Gold));
        c.DrawOval(new SKRect(54, 28, 100, 64), Stroke(Palette.Gold, 10));
        c.DrawOval(new SKRect(100, 28, 146, 64), Stroke(Palette.Gold, 10));
        using var o = Stroke(Palette.Cocoa, 4);
        c.DrawRoundRect(box, 12, 12, o);
        c.DrawRoundRect(lid, 10, 10, o);
        c.DrawText("?", 100, 150, SKTextAlign.Center, new SKFont(SKTypeface.Default, 44), Fill(Palette.Ivory));
    });

    /// <summary>A progress groove or its fill (nine-slice friendly, 40 px tall).</summary>
    public static byte[] Bar(bool fill) => Painter.Png(120, 40, c =>
    {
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

    /// <summary>A padlock (the map's not-owned mark).</summary>
    public static byte[] Lock() => Painter.Png(96, 110, c =>
    {
        c.DrawOval(new SKRect(24, 8, 72, 62), Stroke(Palette.Shade(Palette.Outline, 0.8f), 10));
        var body = new SKRect(14, 44, 82, 104);
        c.DrawRoundRect(body, 14, 14, Gradient(Palette.GoldLight, Palette.Gold, 44, 104));
        c.DrawRoundRect(body, 14, 14, Stroke(Palette.Cocoa, 4));
        c.DrawCircle(48, 68, 8, Fill(Palette.Cocoa));
        c.DrawRect(new SKRect(45, 70, 51, 88), Fill(Palette.Cocoa));
    });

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
        var (wall, roof) = HouseColours[(i - 1) % HouseColours.Length];
        c.Scale(w / 300f, h / 260f);
        using (var sh = Soft(Palette.Cocoa.WithAlpha(55), 14))
        {
            c.DrawOval(new SKRect(30, 222, 270, 252), sh);
        }
        var body = new SKRect(52, 110, 248, 236);
        c.DrawRoundRect(body, 8, 8, Gradient(Palette.Mix(wall, SKColors.White, 0.3f), wall, 110, 236));
        c.DrawRoundRect(body, 8, 8, Stroke(Palette.Cocoa, 4));
        using var roofPath = Poly(new(30, 118), new(150, 24 + (i % 3) * 6), new(270, 118));
        c.DrawPath(roofPath, Gradient(Palette.Mix(roof, SKColors.White, 0.25f), roof, 24, 118));
        c.DrawPath(roofPath, Stroke(Palette.Cocoa, 4));
        if (i % 2 == 0)
        {
            c.DrawRect(new SKRect(196, 40, 222, 90), Fill(Palette.WoodDark));
            c.DrawRect(new SKRect(196, 40, 222, 90), Stroke(Palette.Cocoa, 3));
        }
        var door = new SKRect(128, 160, 172, 236);
        c.DrawRoundRect(door, 10, 10, Fill(Palette.WoodDark));
        c.DrawRoundRect(door, 10, 10, Stroke(Palette.Cocoa, 3));
        c.DrawCircle(162, 200, 4, Fill(Palette.Gold));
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
            b.MoveTo(1500, -20);
            b.CubicTo(1400, 300, 1800, 500, 1650, 1100);
            using var river = b.Detach();
            c.DrawPath(river, Stroke(Palette.Mix(Palette.Sky, SKColors.White, 0.3f), 110));
            c.DrawPath(river, Stroke(Palette.SkyLight.WithAlpha(160), 40));
        }
        using (var b = new SKPathBuilder())
        {
            b.MoveTo(-20, 560);
            b.CubicTo(500, 420, 900, 760, 1400, 540);
            b.CubicTo(1800, 380, 2100, 640, 2360, 520);
            using var road = b.Detach();
            c.DrawPath(road, Stroke(Palette.Shade(Palette.WoodLight, 0.9f), 96));
            c.DrawPath(road, Stroke(Palette.WoodLight, 80));
            using var dash = Stroke(Palette.Ivory, 6);
            dash.PathEffect = SKPathEffect.CreateDash([30, 30], 0);
            c.DrawPath(road, dash);
        }
        var rnd = new Random(7);
        for (var k = 0; k < 46; k++)
        {
            var x = rnd.Next(40, 2300);
            var y = rnd.Next(40, 1040);
            if (Math.Abs(y - 560) < 120 || Math.Abs(x - 1560) < 120)
            {
                continue;
            }
            c.DrawOval(new SKRect(x - 26, y + 24, x + 26, y + 36), Soft(Palette.Cocoa.WithAlpha(40), 6));
            c.DrawCircle(x, y, 28, Gradient(Palette.Mix(Palette.Leaf, SKColors.White, 0.3f), Palette.Shade(Palette.Leaf, 0.85f), y - 28, y + 28));
            c.DrawCircle(x, y, 28, Stroke(Palette.Shade(Palette.Leaf, 0.6f), 3));
        }
    });

    /// <summary>The warehouse's tab button: a wooden tag, peach when selected, with a small category glyph.</summary>
    public static byte[] StoreTab(int kind, bool selected) => Painter.Png(240, 110, c =>
    {
        var r = new SKRect(8, 8, 232, 100);
        if (selected)
        {
            Card(c, r, 30, Palette.Ivory, Palette.Peach, Palette.PrimaryOutline, 4);
        }
        else
        {
            Card(c, r, 30, Palette.Mix(Palette.WoodLight, Palette.Ivory, 0.5f), Palette.WoodLight, Palette.WoodDark);
        }
        var colour = kind switch { 0 => Palette.Gold, 1 => Palette.Leaf, 2 => Palette.Sky, 3 => Palette.Rose, _ => Palette.PrimaryBottom };
        c.DrawCircle(44, 54, 18, Fill(colour));
        c.DrawCircle(44, 54, 18, Stroke(Palette.Cocoa, 3));
    });

    /// <summary>An empty crate: the warehouse tab holds nothing.</summary>
    public static byte[] EmptyCrate() => Painter.Png(320, 260, c =>
    {
        c.DrawOval(new SKRect(40, 220, 280, 250), Soft(Palette.Cocoa.WithAlpha(50), 12));
        var body = new SKRect(50, 90, 270, 230);
        c.DrawRoundRect(body, 14, 14, Gradient(Palette.WoodLight, Palette.WoodDark, 90, 230));
        c.DrawRoundRect(body, 14, 14, Stroke(Palette.Cocoa, 4));
        for (var y = 126f; y < 230; y += 36)
        {
            c.DrawLine(54, y, 266, y, Stroke(Palette.Shade(Palette.WoodDark, 0.8f), 3));
        }
        using var lid = Poly(new(40, 92), new(100, 40), new(290, 60), new(276, 94));
        c.DrawPath(lid, Gradient(Palette.Mix(Palette.WoodLight, SKColors.White, 0.3f), Palette.WoodLight, 40, 94));
        c.DrawPath(lid, Stroke(Palette.Cocoa, 4));
    });

    /// <summary>A round ivory button face with a warm ring (the map's warehouse entry).</summary>
    public static byte[] RoundButton(SKColor ring) => Painter.Png(160, 160, c =>
    {
        c.DrawCircle(80, 86, 66, Soft(Palette.Cocoa.WithAlpha(60), 10));
        c.DrawCircle(80, 80, 66, Gradient(Palette.Ivory, Palette.Peach, 14, 146));
        c.DrawCircle(80, 80, 66, Stroke(ring, 6));
    });

    /// <summary>The selection ring around a warehouse cell.</summary>
    public static byte[] SelectRing() => Painter.Png(240, 236, c =>
    {
        var r = new SKRect(8, 8, 232, 228);
        c.DrawRoundRect(r, 34, 34, Stroke(Palette.Gold, 10));
        c.DrawRoundRect(new SKRect(14, 14, 226, 222), 30, 30, Stroke(Palette.GoldLight, 4));
    });

    /// <summary>A small peach "new" tag.</summary>
    public static byte[] NewTag() => Painter.Png(80, 48, c =>
    {
        var r = new SKRect(4, 4, 76, 44);
        Card(c, r, 18, Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline, 2);
    });
}
