/*
 * Reads the item table and draws four PNG pictures per row, which it adds to the content context
 * under paths built from the row. Collect calls Draw once per picture; Draw paints the optional
 * badge or pedestal, then a shadow, then one object chosen from the row's First, Second, Name,
 * ResPath and Id. The object painters share one coordinate space, 200 by 200 units with y growing
 * downwards, whatever the size in pixels. Nothing sorts shapes by depth, so the order of the calls
 * decides what covers what.
 */
using System.Text.Json;
using ContentBuilder.Art;
using ContentBuilder.Home;
using ContentBuilder.Module;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Items;

/// <summary>
/// Every item's pictures: "-X" (material cell), "-Y" (small icon), both on a soft badge,
/// "-A" (the large detail picture) and "-Z" (the showcase on a pedestal), all drawn from the
/// item's category as a chunky shaded prism or a simple object.
/// </summary>
public sealed class ItemPictures : IContentFeature
{
    /// <summary>
    /// One row of Item.json, matched by property name; the serializer's default options match case
    /// exactly. Name may be absent from the table and is then null, which Named allows for.
    /// </summary>
    private sealed record Row(int Id, string? ResPath, int First, int Second, int Star, string? Name = null);

    /// <summary>
    /// Each row costs four separate drawings, since size, badge and pedestal differ between them.
    /// The row's ResPath serves both as a folder of the output path and, in Draw, as the test for
    /// materials.
    /// </summary>
    public void Collect(ContentContext context)
    {
        var file = Path.Combine(context.ContentDir, "tables", "Item.json");
        // The fallback covers a file that holds just the JSON value null, which deserializes to
        // null; the loop then runs over no rows. A missing or malformed file throws and stops the
        // collection.
        var rows = JsonSerializer.Deserialize<List<Row>>(File.ReadAllText(file)) ?? [];
        foreach (var row in rows)
        {
            var prefix = $"Item/{row.ResPath}/{row.Id}";
            context.Add(prefix + "-X.png", Draw(row, 128, badge: true, pedestal: false));
            context.Add(prefix + "-Y.png", Draw(row, 160, badge: true, pedestal: false));
            context.Add(prefix + "-A.png", Draw(row, 400, badge: false, pedestal: false));
            context.Add(prefix + "-Z.png", Draw(row, 360, badge: false, pedestal: true));
        }
    }

    /// <summary>
    /// Indexed by Star minus 1, so the order is the star order, and the length must agree with the
    /// upper bound of 5 in Draw's clamp.
    /// </summary>
    private static readonly SKColor[] StarColors =
        new[] { "#B8C4CC", "#8FD3C1", "#8EC9F0", "#C59BF0", "#F7C948" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// Picked by a remainder over the length, so adding, removing or reordering entries recolours
    /// existing items.
    /// </summary>
    private static readonly SKColor[] Fabric =
        new[] { "#F3A88B", "#7CCBB5", "#8EC9F0", "#E7A3C4", "#F7C948", "#B9A3E8", "#9ED38A", "#F5B971" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// The scale lets the painters ignore the pixel size: at 128 pixels one unit is 0.64 pixel, at
    /// 400 it is 2. Outline widths scale along with the shapes, so they keep their proportion in
    /// each size.
    /// </summary>
    private static byte[] Draw(Row row, int size, bool badge, bool pedestal) => Painter.Png(size, size, c =>
    {
        c.Scale(size / 200f);
        if (badge)
        {
            // Stars outside 1 to 5 take the nearest end instead of failing: 0 becomes 1 and gives
            // index 0, 7 becomes 5 and gives index 4.
            var star = StarColors[Math.Clamp(row.Star, 1, 5) - 1];
            using var disc = Fill(Palette.Mix(star, Palette.Ivory, 0.6f));
            // The gradient is centred up and left of the disc's own centre, so the badge looks lit
            // from there. The disc's far edge lies about 130 units from that point, beyond the
            // radius of 120, and Clamp carries the outer colour on over that sliver.
            disc.Shader = SKShader.CreateRadialGradient(new SKPoint(80, 70), 120, [Palette.Ivory, Palette.Mix(star, Palette.Ivory, 0.45f)], SKShaderTileMode.Clamp);
            c.DrawCircle(100, 100, 94, disc);
            using var rim = Stroke(Palette.Mix(star, Palette.Outline, 0.5f), 4);
            c.DrawCircle(100, 100, 94, rim);
        }
        // Painted before the object so that the object stands on it. The diamond's centre is (100,
        // 168), the same point the shadow is centred on.
        if (pedestal)
        {
            using var glow = Soft(Palette.GoldLight.WithAlpha(170), 40);
            c.DrawCircle(100, 96, 80, glow);
            FillPoly(c, Palette.Mix(Palette.Peach, Palette.Ivory, 0.3f), Palette.Outline, 2.5f,
                new SKPoint(20, 168), new SKPoint(100, 140), new SKPoint(180, 168), new SKPoint(100, 196));
        }
        // Id 10003 with Second 0 gives 10003 % 8 = 3, the fourth fabric colour, which Vary then
        // adjusts by the Id. The sum must not be negative, because C# keeps the sign in a
        // remainder and the index would fall outside the array.
        var accent = Vary(Fabric[(row.Id + row.Second) % Fabric.Length], row.Id);
        // Saved here so that the Restore after the switch undoes the badge's shrinking, whichever
        // object was drawn.
        c.Save();
        if (badge)
        {
            // Shrinks about the centre (100, 100) instead of the corner: a point p lands at 100 +
            // 0.78 × (p − 100). An object from x 20 to 180 then spans 37.6 to 162.4, inside the
            // badge disc, which spans 6 to 194.
            c.Translate(100, 100);
            c.Scale(0.78f);
            c.Translate(-100, -100);
        }
        // Comes after the shrinking, so the shadow shrinks with its object, and before the switch,
        // so it lies underneath.
        Shadow(c, 100, 168, 62, 12, 50);
        // Cases are tried from top to bottom, so those with a name test must stay above the plain
        // case of the same First. A row with First 1 and Second 3 gets the round table if its name
        // contains 圆; otherwise it falls to Furniture, which draws the square one.
        switch (row.First)
        {
            case 1 when row.Second == 3 && Named(row, "圆"):
                RoundTable(c, accent);
                break;
            case 1 when row.Second == 7 && Named(row, "圆"):
                RoundRug(c, accent);
                break;
            case 1:
                Furniture(c, row.Second, accent);
                break;
            case 2 when row.Second == 5 && Named(row, "向日葵"):
                SunflowerPot(c);
                break;
            case 2:
                Decoration(c, row.Second, accent);
                break;
            case 3:
                Surface(c, row.Second, accent);
                break;
            default:
                // Rows whose First is not 1, 2 or 3 are told apart by ResPath. For materials the
                // last two digits of the Id choose the picture: an Id ending in 04 gives kind 4,
                // the glass pane. Other rows pass their whole Id to Prop.
                if (row.ResPath == "Material")
                {
                    Material(c, row.Id % 100, accent);
                }
                else
                {
                    Prop(c, row.Id, accent);
                }
                break;
        }
        c.Restore();
    });

    /// <summary>
    /// A null name gives null, and null == true is false, so a row without a name falls through to
    /// the general case.
    /// </summary>
    private static bool Named(Row row, string part) => row.Name?.Contains(part, StringComparison.Ordinal) == true;

    /// <summary>A round tea table: a disc top with its rim, on one turned leg and a foot.</summary>
    private static void RoundTable(SKCanvas c, SKColor accent)
    {
        // Painted from the floor up: the foot, then the leg that hides its middle, then the top
        // that hides the leg's upper end.
        using (var foot = Fill(Palette.Shade(Wood, 0.8f)))
        {
            c.DrawOval(100, 164, 34, 12, foot);
        }
        Round(c, new SKRect(92, 100, 108, 164), 6, Palette.Shade(Wood, 0.85f), Palette.Shade(Wood, 0.6f), 2);
        // The same ellipse as the top but 8 units lower and darker; the part left showing below
        // the top reads as the thickness of the board.
        using (var rim = Fill(Palette.Shade(Wood, 0.75f)))
        {
            c.DrawOval(100, 104, 78, 30, rim);
        }
        using (var top = Fill(Wood))
        {
            c.DrawOval(100, 96, 78, 30, top);
        }
        using (var o = Stroke(Palette.Shade(Wood, 0.6f), 2.5f))
        {
            c.DrawOval(100, 96, 78, 30, o);
        }
        using var cloth = Fill(Palette.Mix(accent, Palette.Ivory, 0.5f));
        c.DrawOval(100, 95, 38, 14, cloth);
        Circle(c, 112, 86, 9, accent, Palette.Shade(accent, 0.6f), 2);
    }

    /// <summary>A round woven rug: rings of weave seen in perspective.</summary>
    private static void RoundRug(SKCanvas c, SKColor accent)
    {
        // Ordered from the largest ring to the smallest, since each is a full ellipse that covers
        // the middle of the one before. The height is about 0.42 of the width throughout, which
        // keeps the rings in one perspective.
        var rings = new[] { (84f, 36f, Palette.Mix(accent, Palette.Ivory, 0.2f)), (64f, 27f, Palette.Mix(accent, Palette.Ivory, 0.55f)), (42f, 18f, accent), (20f, 8f, Palette.Mix(accent, Palette.Ivory, 0.6f)) };
        foreach (var (rx, ry, color) in rings)
        {
            using var f = Fill(color);
            c.DrawOval(100, 140, rx, ry, f);
            using var o = Stroke(Palette.Shade(accent, 0.65f), 2);
            c.DrawOval(100, 140, rx, ry, o);
        }
        using var weave = Stroke(Palette.Shade(accent, 0.8f).WithAlpha(150), 1.5f);
        for (var i = 0; i < 16; i++)
        {
            // Sixteen spokes, 22.5 degrees apart, each running from just outside the centre ring
            // to just inside the rug's edge. For i = 4 the angle is a quarter turn and the line
            // goes from (100, 149) to (100, 175), where the rug ends at 176.
            var t = i / 16f * MathF.Tau;
            c.DrawLine(100 + (22 * MathF.Cos(t)), 140 + (9 * MathF.Sin(t)), 100 + (82 * MathF.Cos(t)), 140 + (35 * MathF.Sin(t)), weave);
        }
    }

    /// <summary>A sunflower in a clay pot.</summary>
    private static void SunflowerPot(SKCanvas c)
    {
        // The stem reaches down to 118 while the pot's rim is at 114, so the pot, drawn later,
        // hides the cut end. The flower comes last, to lie over the stem's upper end.
        using (var stem = Stroke(Palette.Shade(Palette.Leaf, 0.75f), 7))
        {
            c.DrawLine(100, 118, 100, 70, stem);
        }
        using (var leaf = Fill(Palette.Leaf))
        {
            c.DrawOval(80, 104, 18, 8, leaf);
            c.DrawOval(120, 94, 18, 8, leaf);
        }
        FillPoly(c, SKColor.Parse("#F3A88B"), Palette.Shade(SKColor.Parse("#F3A88B"), 0.6f), 3, new SKPoint(66, 114), new SKPoint(134, 114), new SKPoint(124, 168), new SKPoint(76, 168));
        Home.FurnitureContent.Sunflower(c, 100, 58, 40);
    }

    /// <summary>A box seen from above-left: top lightest, left mid, right darkest.</summary>
    private static void Prism(SKCanvas c, float cx, float bottom, float w, float d, float h, SKColor color)
    {
        // The bottom parameter is the y of the nearest corner, not of the box's middle; w and d
        // are the full width and height of the base diamond on the picture. For cx 100, bottom
        // 170, w 150, d 70 the base corners are (100, 170), (25, 135), (175, 135) and (100, 100).
        // A height of 26 lifts them all, so the top face spans y 144 down to 74.
        var outline = Palette.Shade(color, 0.6f);
        var hw = w / 2;
        var hd = d / 2;
        var b = new SKPoint(cx, bottom);
        var l = new SKPoint(cx - hw, bottom - hd);
        var r = new SKPoint(cx + hw, bottom - hd);
        var t = new SKPoint(cx, bottom - (2 * hd));
        // Negative because y grows downwards; adding it to a base corner gives the corner of the
        // top face above it.
        var up = new SKPoint(0, -h);
        FillPoly(c, Palette.Shade(color, 0.82f), outline, 2.5f, l, b, b + up, l + up);
        FillPoly(c, Palette.Shade(color, 0.66f), outline, 2.5f, b, r, r + up, b + up);
        FillPoly(c, color, outline, 2.5f, l + up, b + up, r + up, t + up);
    }

    /// <summary>
    /// A fixed colour, so wooden parts look alike on each item, whatever its accent.
    /// </summary>
    private static readonly SKColor Wood = SKColor.Parse("#E8B47E");

    /// <summary>
    /// Draws the pieces of each kind from back to front or from the ground up, so moving a call
    /// changes what is hidden. A Second without a case of its own ends in the bath.
    /// </summary>
    private static void Furniture(SKCanvas c, int second, SKColor accent)
    {
        switch (second)
        {
            case 1: // bed
                // The frame's front corner rises to 170 − 26 = 144 and the mattress starts at 146.
                // The overlap of 2 units keeps a gap from showing between them; keep it when
                // changing either height.
                Prism(c, 100, 170, 150, 70, 26, Wood);
                Prism(c, 100, 146, 146, 66, 16, Palette.Ivory);
                Prism(c, 112, 150, 110, 50, 10, accent);
                Round(c, new SKRect(52, 96, 92, 116), 10, Palette.Ivory, Palette.Outline, 2);
                Prism(c, 52, 140, 64, 14, 46, Palette.Shade(Wood, 0.9f));
                break;
            case 2: // cabinet
                Prism(c, 100, 172, 110, 60, 110, accent);
                using (var line = Stroke(Palette.Shade(accent, 0.55f), 3))
                {
                    for (var i = 0; i < 3; i++)
                    {
                        var y = 100 + (i * 30);
                        c.DrawLine(52, y, 98, y + 28 - 28, line);
                    }
                }
                // Each knob sits 12 units above a drawer line: the knobs are at y 88, 118 and 148,
                // the lines at 100, 130 and 160. Both loops need the same step and count. The x of
                // 76 puts the knobs on the left face, which spans 45 to 100.
                for (var i = 0; i < 3; i++)
                {
                    Circle(c, 76, 88 + (i * 30), 4, Palette.Gold, Palette.Shade(Palette.Gold, 0.6f), 1.5f);
                }
                break;
            case 3: // table
                // The legs go first so that the board hides their upper ends. The front leg stands
                // at 160 + 12 = 172 and rises 60 to 112, past the board's lower front corner at
                // 116.
                foreach (var (x, y) in new[] { (50f, 132f), (100f, 160f), (150f, 132f), (100f, 112f) })
                {
                    Prism(c, x, y + 12, 10, 6, 60, Palette.Shade(Wood, 0.85f));
                }
                Prism(c, 100, 116, 140, 70, 12, Wood);
                Circle(c, 112, 70, 10, accent, Palette.Shade(accent, 0.6f), 2);
                break;
            case 4: // chair
                foreach (var (x, y) in new[] { (70f, 150f), (100f, 166f), (130f, 150f), (100f, 134f) })
                {
                    Prism(c, x, y + 6, 8, 5, 44, Palette.Shade(Wood, 0.85f));
                }
                Prism(c, 100, 126, 80, 40, 12, accent);
                Prism(c, 76, 110, 26, 14, 64, Wood);
                break;
            case 5: // sofa
                // The seat block comes first, then the backrest, then the two arms over its ends,
                // and the cushion on top of them all.
                Prism(c, 100, 172, 160, 64, 40, accent);
                Prism(c, 70, 138, 100, 14, 52, Palette.Shade(accent, 0.95f));
                Prism(c, 42, 150, 34, 30, 36, accent);
                Prism(c, 158, 150, 34, 30, 36, accent);
                Round(c, new SKRect(62, 96, 98, 122), 10, Palette.Ivory, Palette.Outline, 2);
                break;
            case 6: // appliance
                // The body has a fixed pale blue mix, so the accent shows just in the small strip
                // at the top of the left face.
                Prism(c, 100, 172, 100, 60, 100, Palette.Mix(Palette.SkyLight, Palette.Ivory, 0.3f));
                Circle(c, 76, 112, 20, Palette.Sky, Palette.Shade(Palette.Sky, 0.6f), 3);
                Circle(c, 76, 112, 9, Palette.SkyLight);
                Round(c, new SKRect(58, 72, 96, 80), 3, accent);
                break;
            case 7: // rug
                // Two flat diamonds around (100, 140) with half sizes 80 by 36 and 50 by 22,
                // nearly the same shape, so the border looks even.
                FillPoly(c, accent, Palette.Shade(accent, 0.6f), 3, new SKPoint(20, 140), new SKPoint(100, 104), new SKPoint(180, 140), new SKPoint(100, 176));
                FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.5f), Palette.Shade(accent, 0.7f), 2, new SKPoint(50, 140), new SKPoint(100, 118), new SKPoint(150, 140), new SKPoint(100, 162));
                break;
            default: // bath
                Prism(c, 100, 170, 150, 70, 44, Palette.Ivory);
                FillPoly(c, Palette.SkyLight, Palette.Sky, 2, new SKPoint(40, 118), new SKPoint(100, 92), new SKPoint(160, 118), new SKPoint(100, 144));
                Circle(c, 80, 100, 8, Palette.Ivory.WithAlpha(220));
                Circle(c, 96, 92, 6, Palette.Ivory.WithAlpha(220));
                break;
        }
    }

    /// <summary>
    /// Most kinds are flat front views, unlike the boxes of Furniture; the food at the end is built
    /// from prisms. It also serves each Second that has no case.
    /// </summary>
    private static void Decoration(SKCanvas c, int second, SKColor accent)
    {
        switch (second)
        {
            case 1: // window
                Round(c, new SKRect(50, 40, 150, 150), 12, Palette.Ivory, Palette.Outline, 4);
                Round(c, new SKRect(60, 50, 140, 140), 8, Palette.SkyLight);
                Circle(c, 84, 78, 12, Palette.Ivory);
                using (var bar = Stroke(Palette.Ivory, 6))
                {
                    c.DrawLine(100, 50, 100, 140, bar);
                    c.DrawLine(60, 95, 140, 95, bar);
                }
                Round(c, new SKRect(44, 146, 156, 158), 4, accent, Palette.Shade(accent, 0.6f), 2);
                break;
            case 2: // door
                Round(c, new SKRect(60, 30, 140, 170), 14, accent, Palette.Shade(accent, 0.6f), 4);
                Round(c, new SKRect(72, 44, 128, 90), 8, Palette.Mix(accent, Palette.Ivory, 0.4f));
                Round(c, new SKRect(72, 100, 128, 156), 8, Palette.Mix(accent, Palette.Ivory, 0.4f));
                Circle(c, 124, 104, 6, Palette.Gold, Palette.Shade(Palette.Gold, 0.6f), 2);
                break;
            case 3: // wall hanging
                Round(c, new SKRect(44, 50, 156, 140), 8, Wood, Palette.Shade(Wood, 0.6f), 4);
                Round(c, new SKRect(56, 62, 144, 128), 4, Palette.Mix(accent, Palette.Ivory, 0.5f));
                FillPoly(c, Palette.Leaf, Palette.Shade(Palette.Leaf, 0.7f), 2, new SKPoint(60, 126), new SKPoint(90, 86), new SKPoint(112, 126));
                Circle(c, 124, 80, 10, Palette.Gold);
                break;
            case 4: // lamp
                using (var pole = Stroke(Palette.Shade(Wood, 0.7f), 6))
                {
                    c.DrawLine(100, 80, 100, 164, pole);
                }
                Shadow(c, 100, 166, 30, 8);
                // The glow goes over the pole but under the shade, so the light spills out around
                // the shade without washing out its colour. The shade then hides the pole's upper
                // end, from 80 to 94.
                using (var glow = Soft(Palette.GoldLight.WithAlpha(170), 30))
                {
                    c.DrawCircle(100, 70, 50, glow);
                }
                FillPoly(c, Palette.Mix(accent, Palette.Ivory, 0.35f), Palette.Shade(accent, 0.6f), 3, new SKPoint(74, 40), new SKPoint(126, 40), new SKPoint(146, 94), new SKPoint(54, 94));
                break;
            case 5: // plant
                for (var i = -2; i <= 2; i++)
                {
                    // Saved and restored for each leaf, or the turns would add up. The angles are
                    // −52, −26, 0, 26 and 52 degrees about (100, 110), the lower tip of the
                    // upright leaf and the level of the pot's rim.
                    c.Save();
                    c.RotateDegrees(i * 26, 100, 110);
                    // Even steps get the plain green and odd ones the darker one. In C# −1 % 2 is
                    // −1, not 1, so the comparison with 0 is what makes both odd sides match.
                    using var leaf = Fill(i % 2 == 0 ? Palette.Leaf : Palette.Shade(Palette.Leaf, 0.8f));
                    c.DrawOval(100, 66, 16, 44, leaf);
                    c.Restore();
                }
                // Drawn after the leaves to cover the point where they meet.
                FillPoly(c, accent, Palette.Shade(accent, 0.6f), 3, new SKPoint(66, 110), new SKPoint(134, 110), new SKPoint(124, 168), new SKPoint(76, 168));
                break;
            case 6: // ornament
                using (var vase = new SKPathBuilder())
                {
                    // The outline is a mirror image about x = 100: the second curve takes the
                    // first one's points in reverse order, each x replaced by 200 − x, such as 150
                    // by 50. Change both curves together to keep the vase even.
                    vase.MoveTo(84, 50);
                    vase.LineTo(116, 50);
                    vase.CubicTo(112, 80, 150, 100, 132, 150);
                    vase.LineTo(68, 150);
                    vase.CubicTo(50, 100, 88, 80, 84, 50);
                    vase.Close();
                    // Detach hands over the finished path and empties the builder, so the one path
                    // is kept for both the fill and the outline.
                    using var path = vase.Detach();
                    using var f = Fill(accent);
                    c.DrawPath(path, f);
                    using var o = Stroke(Palette.Shade(accent, 0.6f), 3);
                    c.DrawPath(path, o);
                }
                Circle(c, 100, 110, 12, Palette.Ivory.WithAlpha(200));
                break;
            case 7: // entertainment
                Round(c, new SKRect(40, 60, 160, 140), 14, Palette.Cocoa, Palette.Shade(Palette.Cocoa, 0.7f), 3);
                Round(c, new SKRect(50, 70, 150, 130), 8, Palette.Mix(Palette.Sky, Palette.Ivory, 0.3f));
                Round(c, new SKRect(86, 140, 114, 162), 4, accent);
                FillPoly(c, Palette.Ivory, Palette.Ivory, 0, new SKPoint(92, 86), new SKPoint(116, 100), new SKPoint(92, 114));
                break;
            default: // food
                // Base and icing share the footprint of 110 by 54. The base rises to 164 − 40 =
                // 124 and the icing starts at 128, so they overlap by 4 and read as one cake.
                Prism(c, 100, 164, 110, 54, 40, Palette.Mix(Palette.Peach, Palette.Ivory, 0.2f));
                Prism(c, 100, 128, 110, 54, 10, accent);
                Circle(c, 100, 86, 10, Palette.Rose, Palette.Shade(Palette.Rose, 0.7f), 2);
                break;
        }
    }

    /// <summary>
    /// A tile pattern on one flat diamond. Only the parity of Second matters here; the rest of the
    /// variety comes from the accent.
    /// </summary>
    private static void Surface(SKCanvas c, int second, SKColor accent)
    {
        var light = Palette.Mix(accent, Palette.Ivory, 0.5f);
        var top = new SKPoint(100, 50);
        FillPoly(c, accent, Palette.Shade(accent, 0.6f), 3, new SKPoint(20, 110), top, new SKPoint(180, 110), new SKPoint(100, 170));
        using var seam = Stroke(Palette.Shade(accent, 0.75f), 2);
        for (var i = 1; i < 4; i++)
        {
            // Quarter steps along the edges; the edges themselves are left out, as the outline has
            // drawn them. For t = 0.25 the lines run from (40, 95) to (120, 155) and from (40,
            // 125) to (120, 65), each parallel to two edges, which makes a grid of 4 by 4.
            var t = i / 4f;
            c.DrawLine(20 + (80 * t), 110 - (60 * t), 100 + (80 * t), 170 - (60 * t), seam);
            c.DrawLine(20 + (80 * t), 110 + (60 * t), 100 + (80 * t), 50 + (60 * t), seam);
        }
        // Even values, 0 included, get a light diamond the size of one tile, centred on the middle
        // crossing of the seams at (100, 110).
        if (second % 2 == 0)
        {
            FillPoly(c, light, light, 0, new SKPoint(80, 110), new SKPoint(100, 95), new SKPoint(120, 110), new SKPoint(100, 125));
        }
    }

    /// <summary>
    /// The kind is the Id's remainder by 100, so it runs from 0 to 99 for positive Ids. Kinds
    /// without a case, such as 0 or 12 and above, become the shell.
    /// </summary>
    private static void Material(SKCanvas c, int kind, SKColor accent)
    {
        switch (kind)
        {
            case 1: // wood
                Round(c, new SKRect(40, 90, 160, 140), 24, Wood, Palette.Shade(Wood, 0.6f));
                // The cut end of the log: its centre is on the body's middle line, y 115, and its
                // radius of 24 nearly fills the body's half height of 25.
                Circle(c, 150, 115, 24, Palette.Mix(Wood, Palette.Ivory, 0.4f), Palette.Shade(Wood, 0.6f));
                Circle(c, 150, 115, 10, Palette.Shade(Wood, 0.85f));
                break;
            case 2: // cloth
                Round(c, new SKRect(46, 70, 154, 150), 14, accent, Palette.Shade(accent, 0.6f));
                Round(c, new SKRect(46, 70, 154, 96), 12, Palette.Mix(accent, Palette.Ivory, 0.4f), Palette.Shade(accent, 0.6f));
                break;
            case 3: // cotton
                // Each puff is filled and outlined before the next, so later ones cut into the
                // outlines of earlier ones and the heap looks layered.
                foreach (var (x, y, r) in new[] { (76f, 112f, 30f), (110f, 96f, 36f), (132f, 122f, 26f), (96f, 130f, 26f) })
                {
                    Circle(c, x, y, r, Palette.Ivory, Palette.Outline, 3);
                }
                break;
            case 4: // glass
                FillPoly(c, Palette.SkyLight.WithAlpha(230), Palette.Sky, 3, new SKPoint(60, 60), new SKPoint(140, 50), new SKPoint(150, 150), new SKPoint(50, 156));
                using (var shine = Stroke(Palette.Ivory, 6))
                {
                    c.DrawLine(76, 80, 96, 72, shine);
                }
                break;
            case 5: // metal part
                Circle(c, 100, 110, 46, Palette.Mix(Palette.SkyLight, Palette.CocoaSoft, 0.35f), Palette.Shade(Palette.CocoaSoft, 0.8f), 4);
                for (var i = 0; i < 8; i++)
                {
                    c.Save();
                    // Turns the canvas about the wheel's centre, so one tooth drawn at the top
                    // serves for all eight. The disc's edge is at 110 − 46 = 64 and the tooth
                    // spans 54 to 70: it sticks out 10 units and is rooted 6 deep.
                    c.RotateDegrees(i * 45, 100, 110);
                    Round(c, new SKRect(92, 54, 108, 70), 3, Palette.Mix(Palette.SkyLight, Palette.CocoaSoft, 0.35f), Palette.Shade(Palette.CocoaSoft, 0.8f), 2);
                    c.Restore();
                }
                Circle(c, 100, 110, 14, Palette.Ivory, Palette.Shade(Palette.CocoaSoft, 0.8f), 3);
                break;
            case 6: // paint
                Round(c, new SKRect(58, 84, 142, 158), 12, Palette.Ivory, Palette.Outline);
                Round(c, new SKRect(58, 84, 142, 108), 12, accent, Palette.Shade(accent, 0.6f));
                Circle(c, 80, 120, 8, accent);
                break;
            case 7: // clay
                using (var blob = Fill(SKColor.Parse("#E59A6E")))
                {
                    c.DrawOval(100, 120, 54, 38, blob);
                }
                using (var o = Stroke(Palette.Shade(SKColor.Parse("#E59A6E"), 0.6f), 3))
                {
                    c.DrawOval(100, 120, 54, 38, o);
                }
                break;
            case 8: // thread
                Round(c, new SKRect(66, 60, 134, 74), 4, Wood, Palette.Shade(Wood, 0.6f), 2);
                Round(c, new SKRect(66, 146, 134, 160), 4, Wood, Palette.Shade(Wood, 0.6f), 2);
                // The wound thread fills the space between the two wooden ends exactly, from y 74
                // to 146, and is 8 units narrower on each side.
                Round(c, new SKRect(74, 74, 126, 146), 8, accent, Palette.Shade(accent, 0.6f));
                break;
            case 9: // feather
                c.Save();
                // A negative angle turns counterclockwise, so the feather's tip leans to the left.
                // The fill and the outline must both stay between the Save and the Restore to line
                // up.
                c.RotateDegrees(-30, 100, 110);
                using (var f = Fill(Palette.Ivory))
                {
                    c.DrawOval(100, 104, 26, 62, f);
                }
                using (var o = Stroke(Palette.Outline, 3))
                {
                    c.DrawOval(100, 104, 26, 62, o);
                    // The quill runs to 176 while the vane ends at 104 + 62 = 166, which leaves 10
                    // units of bare shaft.
                    c.DrawLine(100, 50, 100, 176, o);
                }
                c.Restore();
                break;
            case 10: // stone
                FillPoly(c, Palette.Mix(Palette.CocoaSoft, Palette.Ivory, 0.45f), Palette.Shade(Palette.CocoaSoft, 0.8f), 3,
                    new SKPoint(52, 130), new SKPoint(70, 80), new SKPoint(124, 70), new SKPoint(152, 112), new SKPoint(128, 152), new SKPoint(72, 156));
                break;
            case 11: // seeds
                foreach (var (x, y) in new[] { (80f, 110f), (112f, 96f), (116f, 132f) })
                {
                    using var seed = Fill(SKColor.Parse("#B98552"));
                    c.DrawOval(x, y, 14, 20, seed);
                }
                Circle(c, 96, 70, 10, Palette.Leaf);
                break;
            default: // shell
                FillPoly(c, Palette.Mix(Palette.Rose, Palette.Ivory, 0.5f), Palette.Shade(Palette.Rose, 0.7f), 3,
                    new SKPoint(100, 150), new SKPoint(46, 96), new SKPoint(70, 66), new SKPoint(100, 58), new SKPoint(130, 66), new SKPoint(154, 96));
                using (var rib = Stroke(Palette.Shade(Palette.Rose, 0.75f), 2))
                {
                    // The ribs fan out from (100, 150), the lowest corner of the shell, so they
                    // must start there if the outline is moved.
                    foreach (var x in new[] { 66f, 84f, 100f, 116f, 134f })
                    {
                        c.DrawLine(100, 150, x, 70, rib);
                    }
                }
                break;
        }
    }

    private static void Prop(SKCanvas c, int id, SKColor accent)
    {
        // These two Ids are drawn as round flasks that differ only in the liquid's colour, and
        // they return early; other Ids get the ticket below, coloured by the accent.
        if (id is 10003 or 10004)
        {
            var liquid = id == 10003 ? Palette.Rose : Palette.Sky;
            Round(c, new SKRect(88, 40, 112, 70), 6, Palette.Ivory, Palette.Outline);
            Circle(c, 100, 118, 46, Palette.Mix(liquid, Palette.Ivory, 0.3f), Palette.Shade(liquid, 0.6f), 4);
            Circle(c, 84, 104, 10, Palette.Ivory.WithAlpha(200));
            return;
        }
        Round(c, new SKRect(36, 70, 164, 140), 14, Palette.Mix(accent, Palette.Ivory, 0.2f), Palette.Shade(accent, 0.6f));
        using var dash = Stroke(Palette.Ivory, 3);
        // Dashes of 8 units with gaps of 6 make a period of 14. The line is 62 long, so it holds
        // four full periods and a last dash of 6. The lengths are in drawing units and scale with
        // the picture.
        dash.PathEffect = SKPathEffect.CreateDash([8, 6], 0);
        c.DrawLine(124, 74, 124, 136, dash);
        Circle(c, 80, 105, 16, Palette.Ivory);
    }
}
