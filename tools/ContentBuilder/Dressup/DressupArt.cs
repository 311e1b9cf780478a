/*
 * Draws the wardrobe's pictures with Skia and returns them as PNG bytes. The public picture
 * methods pass Painter.Png a size and a callback that paints from back to front, usually shadow,
 * fill, then outline. Glyph is the exception: it paints a clothing silhouette onto a canvas it is
 * given, in a fixed 200 x 200 box, so ClothingIcon and Category scale the canvas before they call
 * it. Nothing is kept between calls apart from the colour tables, and the paints are disposed
 * where they are used.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Dressup;

/// <summary>
/// Pictures of the wardrobe and the first-time screens: clothing icons by part, category and tab
/// buttons, skin swatches, history buttons, the option and word cells and the guide partner.
/// </summary>
public static class DressupArt
{
    /// <summary>
    /// One colour per star, read at index star - 1. ClothingIcon clamps to 1..5 to match these five
    /// entries, so a sixth colour needs the clamp changed as well.
    /// </summary>
    private static readonly SKColor[] StarColors =
        new[] { "#B8C4CC", "#8FD3C1", "#8EC9F0", "#C59BF0", "#F7C948" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// Stand by for hair glyphs drawn without a hair colour. The index is taken modulo the length,
    /// so entries can be added freely, though that shifts the colour of existing ids.
    /// </summary>
    private static readonly SKColor[] HairColors =
        new[] { "#8A5A44", "#C98B5E", "#5E3B2E", "#E2B07A", "#B4746A", "#6E5A8A" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// Also the face colour in the hair and beauty glyphs, so a change here shows in those icons as
    /// well as in anything that reads the field.
    /// </summary>
    public static readonly SKColor SkinYellow = SKColor.Parse("#F6D7B0");
    public static readonly SKColor SkinDark = SKColor.Parse("#C48E68");
    public static readonly SKColor SkinFair = SKColor.Parse("#FFE9DC");

    /// <summary>A clothing piece's icon: its silhouette by part, in the colours it is worn in, on a badge in its star colour.</summary>
    public static byte[] ClothingIcon(int part, int star, int size, SKColor fabric, SKColor hair) => Painter.Png(size, size, c =>
    {
        // What follows is written in units of a 200 box; a size of 100 gives a scale of 0.5, and
        // line widths shrink with it.
        c.Scale(size / 200f);
        // Out of range stars take the nearest end instead of failing: 0 gives the first colour, 9
        // the fifth.
        var rim = StarColors[Math.Clamp(star, 1, 5) - 1];
        using (var disc = Fill(Palette.Ivory))
        {
            // The shader replaces the flat fill. Its centre lies up and to the left of the disc's,
            // and the far rim is about 36 + 94 = 130 away, so the gradient reaches its full tint
            // just at the lower right edge.
            disc.Shader = SKShader.CreateRadialGradient(new SKPoint(80, 70), 130, [Palette.Ivory, Palette.Mix(rim, Palette.Ivory, 0.5f)], SKShaderTileMode.Clamp);
            c.DrawCircle(100, 100, 94, disc);
        }
        using (var ring = Stroke(Palette.Mix(rim, Palette.Outline, 0.5f), 4))
        {
            c.DrawCircle(100, 100, 94, ring);
        }
        Shadow(c, 100, 160, 52, 10, 40);
        // No id is passed, so it stays 0: a beauty icon gets the round-eyed face. The hair colour
        // is given, so the HairColors table is not consulted.
        Glyph(c, part, fabric, hair: hair);
    });

    /// <summary>The part's silhouette in a 200 x 200 box, centred at (100, 100).</summary>
    public static void Glyph(SKCanvas c, int part, SKColor color, int id = 0, SKColor? hair = null)
    {
        // The outline is a darker shade of the fill, so one colour argument is enough for shapes
        // that use both.
        var line = Palette.Shade(color, 0.62f);
        switch (part)
        {
            case 10: // all: a small hanger
                using (var s = Stroke(Palette.Cocoa, 8))
                {
                    c.DrawLine(100, 60, 100, 78, s);
                    c.DrawLine(100, 78, 40, 128, s);
                    c.DrawLine(100, 78, 160, 128, s);
                    c.DrawLine(40, 128, 160, 128, s);
                }
                Circle(c, 100, 52, 10, Palette.Ivory, Palette.Cocoa, 6);
                break;
            // Draws with the hair colour and ignores the color argument. Without one, the id picks
            // it: id 8 gives 8 % 6 = 2, the third entry, and Abs keeps a negative id from giving a
            // negative index.
            case 11: // hair style
            {
                var hairColor = hair ?? HairColors[Math.Abs(id) % HairColors.Length];
                Circle(c, 100, 96, 50, hairColor, Palette.Shade(hairColor, 0.7f), 4);
                // The face covers the middle of the hair disc and leaves a rim. The fringe and the
                // two side locks have to come after it, or the face would hide them.
                Circle(c, 100, 112, 34, SkinYellow, Palette.Shade(SkinYellow, 0.75f), 3);
                FillPoly(c, hairColor, Palette.Shade(hairColor, 0.7f), 3, new(62, 100), new(100, 70), new(140, 100), new(132, 80), new(100, 58), new(68, 80));
                FillPoly(c, hairColor, Palette.Shade(hairColor, 0.7f), 3, new(52, 100), new(64, 160), new(76, 110));
                FillPoly(c, hairColor, Palette.Shade(hairColor, 0.7f), 3, new(148, 100), new(136, 160), new(124, 110));
                break;
            }
            case 12: // jacket / top
                // The points mirror around x = 100, such as 62 and 138 or 34 and 166. Move them in
                // pairs to keep the garment symmetrical.
                FillPoly(c, color, line, 4, new(62, 58), new(88, 50), new(100, 62), new(112, 50), new(138, 58), new(166, 92), new(146, 106),
                    new(138, 96), new(138, 152), new(62, 152), new(62, 96), new(54, 106), new(34, 92));
                using (var s = Stroke(line, 3))
                {
                    c.DrawLine(100, 64, 100, 150, s);
                }
                break;
            case 13: // pants
                FillPoly(c, color, line, 4, new(66, 54), new(134, 54), new(142, 156), new(112, 156), new(100, 86), new(88, 156), new(58, 156));
                using (var s = Stroke(line, 3))
                {
                    c.DrawLine(66, 66, 134, 66, s);
                }
                break;
            case 14: // suit: a dress
                FillPoly(c, color, line, 4, new(80, 46), new(120, 46), new(124, 84), new(156, 156), new(44, 156), new(76, 84));
                using (var band = Fill(Palette.Mix(color, Palette.Ivory, 0.55f)))
                {
                    c.DrawRect(76, 80, 48, 10, band);
                }
                Circle(c, 100, 120, 6, Palette.Ivory);
                break;
            case 15: // beauty: a face
                Circle(c, 100, 100, 54, SkinYellow, Palette.Shade(SkinYellow, 0.75f), 4);
                // The id varies the eyes in a cycle of three: 1 and 4 draw arched lids, 2 and 5
                // closed eyes, 0 and 3 round ones. A negative remainder also ends in the round
                // eyes.
                if (id % 3 == 1)
                {
                    using var lid = Stroke(Palette.Cocoa, 5);
                    // Skia measures angles clockwise from the right, so 200 to 340 degrees is the
                    // upper part of the oval. The closed eyes use 20 to 160, the lower part.
                    c.DrawArc(new SKRect(70, 88, 90, 104), 200, 140, false, lid);
                    c.DrawArc(new SKRect(110, 88, 130, 104), 200, 140, false, lid);
                }
                else if (id % 3 == 2)
                {
                    using var shut = Stroke(Palette.Cocoa, 5);
                    c.DrawArc(new SKRect(70, 88, 90, 104), 20, 140, false, shut);
                    c.DrawArc(new SKRect(110, 88, 130, 104), 20, 140, false, shut);
                }
                else
                {
                    Circle(c, 80, 96, 7, Palette.Cocoa);
                    Circle(c, 120, 96, 7, Palette.Cocoa);
                }
                Circle(c, 70, 116, 9, Palette.Rose.WithAlpha(150));
                Circle(c, 130, 116, 9, Palette.Rose.WithAlpha(150));
                using (var s = Stroke(Palette.Cocoa, 4))
                {
                    c.DrawArc(new SKRect(88, 108, 112, 126), 20, 140, false, s);
                }
                break;
            case 16: // shoe
                FillPoly(c, color, line, 4, new(50, 96), new(84, 96), new(98, 120), new(150, 126), new(158, 146), new(50, 146));
                using (var sole = Fill(Palette.Shade(color, 0.7f)))
                {
                    c.DrawRect(50, 140, 108, 10, sole);
                }
                break;
            case 17 or 24: // head or hair accessory: a bow
                FillPoly(c, color, line, 4, new(100, 100), new(48, 72), new(52, 132));
                FillPoly(c, color, line, 4, new(100, 100), new(152, 72), new(148, 132));
                // The knot comes last and covers the point at (100, 100) where the two loops meet.
                Circle(c, 100, 100, 14, Palette.Shade(color, 0.85f), line, 3);
                break;
            case 18: // face accessory: glasses
                using (var s = Stroke(Palette.Cocoa, 7))
                {
                    c.DrawCircle(72, 104, 24, s);
                    c.DrawCircle(128, 104, 24, s);
                    c.DrawLine(96, 100, 104, 100, s);
                }
                break;
            case 19 or 22 or 23: // hand: a bracelet or something held
                using (var s = Stroke(color, 14))
                {
                    c.DrawOval(100, 104, 46, 30, s);
                }
                Circle(c, 100, 76, 12, Palette.GoldLight, Palette.Gold, 3);
                break;
            case 20: // ear: earrings
                Circle(c, 76, 80, 8, Palette.Gold);
                Circle(c, 124, 80, 8, Palette.Gold);
                Star(c, 76, 116, 20, color, line);
                Star(c, 124, 116, 20, color, line);
                break;
            case 21 or 27: // bag or back ornament
                Round(c, new SKRect(56, 82, 144, 156), 18, color, line, 4);
                using (var s = Stroke(line, 6))
                {
                    // The upper half of an oval centred at y = 80. Its ends stop at that height,
                    // just above the bag's top at 82, so the handle appears to grow out of the
                    // bag.
                    c.DrawArc(new SKRect(72, 50, 128, 110), 180, 180, false, s);
                }
                Circle(c, 100, 112, 8, Palette.Ivory);
                break;
            case 25: // necklace
                using (var s = Stroke(Palette.Gold, 5))
                {
                    c.DrawArc(new SKRect(54, 44, 146, 136), 20, 140, false, s);
                }
                // The chain's circle has its centre at (100, 90) and a radius of 46, so its lowest
                // point is y = 136, where the pendant is centred.
                Circle(c, 100, 136, 16, color, line, 3);
                break;
            case 26: // hanging
                using (var s = Stroke(color, 16))
                {
                    c.DrawLine(60, 70, 140, 70, s);
                    c.DrawLine(130, 70, 120, 150, s);
                }
                break;
            case 28: // wings
                FillPoly(c, Palette.Mix(color, Palette.Ivory, 0.4f), line, 4, new(96, 96), new(40, 52), new(36, 120), new(70, 140));
                FillPoly(c, Palette.Mix(color, Palette.Ivory, 0.4f), line, 4, new(104, 96), new(160, 52), new(164, 120), new(130, 140));
                break;
            case 29: // tail
                using (var s = Stroke(color, 18))
                {
                    // Starts at the bottom of the circle and runs clockwise for 220 degrees, up
                    // the left side and over the top, leaving the right side open.
                    c.DrawArc(new SKRect(50, 60, 150, 160), 90, 220, false, s);
                }
                break;
            // Part numbers without a case of their own get a star instead of an error, so a new
            // part shows this until a shape is added.
            default: // floating and anything else: a star
                Star(c, 100, 100, 52, color, line);
                break;
        }
    }

    /// <summary>
    /// Builds the ten corners by alternating between the full radius and 0.45 of it; with r = 20
    /// the inner corners lie 9 from the centre.
    /// </summary>
    private static void Star(SKCanvas c, float x, float y, float r, SKColor color, SKColor line)
    {
        var points = new SKPoint[10];
        for (var i = 0; i < 10; i++)
        {
            // Corners are 36 degrees apart. Starting at -90 degrees puts the first one straight
            // up, because y grows downwards on the canvas.
            var a = -Math.PI / 2 + i * Math.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.45f;
            points[i] = new SKPoint(x + (float)(Math.Cos(a) * rr), y + (float)(Math.Sin(a) * rr));
        }
        FillPoly(c, color, line, 3, points);
    }

    /// <summary>A category button: the part's glyph on a rounded plate, peach when selected.</summary>
    public static byte[] Category(int part, bool selected) => Painter.Png(140, 140, c =>
    {
        var fill = selected ? Palette.Peach : Palette.Ivory;
        Round(c, new SKRect(6, 6, 134, 134), 28, fill, selected ? Palette.PrimaryOutline : Palette.Outline, selected ? 5 : 3);
        c.Save();
        // Translate comes before Scale so that the shift is in plate pixels. The 200 box shrinks
        // to 100, and its centre lands at (20 + 50, 14 + 50) = (70, 64), in the middle across and
        // 6 above the middle of the 140 plate.
        c.Translate(20, 14);
        c.Scale(0.5f);
        // The part number doubles as the id, which fixes the variants: hair takes 11 % 6 = 5, the
        // last hair colour, and beauty 15 % 3 = 0, the round eyes.
        Glyph(c, part, selected ? Palette.PrimaryBottom : Palette.MintBottom, part);
        c.Restore();
    });

    /// <summary>A wardrobe tab: rounded top corners; the selected one is the panel's colour.</summary>
    public static byte[] Tab(bool selected) => Painter.Png(280, 120, c =>
    {
        var fill = selected ? Palette.Ivory : Palette.Shade(Palette.Peach, 0.93f);
        using var pathBuilder = new SKPathBuilder();
        // The rectangle reaches down to 150 while the picture ends at 120. With a radius of 30 the
        // lower corners begin to curve exactly there, so they are cut off and the tab has straight
        // sides at the bottom.
        pathBuilder.AddRoundRect(new SKRoundRect(new SKRect(6, 8, 274, 150), 30, 30));
        using var path = pathBuilder.Detach();
        using (var shadow = Soft(Palette.Cocoa.WithAlpha(40), 8))
        {
            c.DrawPath(path, shadow);
        }
        using (var f = Fill(fill))
        {
            c.DrawPath(path, f);
        }
        using (var s = Stroke(Palette.Outline, 3))
        {
            c.DrawPath(path, s);
        }
    });

    /// <summary>A tab's label drawn as a picture (the page swaps it with the tab's state).</summary>
    public static byte[] Label(SKTypeface face, string text, bool selected) => Painter.Png(220, 80, c =>
        Brush.Label(c, face, text, 110, 56, 44, selected ? Palette.PrimaryOutline : Palette.CocoaSoft, selected ? 3 : 0));

    public static byte[] Swatch(SKColor skin) => Painter.Png(120, 120, c =>
    {
        Shadow(c, 60, 100, 40, 8, 40);
        using var f = Fill(skin);
        // The highlight sits up and to the left of the circle's centre. The far rim is about 65
        // away, close to the radius of 70, so the edge there shows nearly the pure skin colour.
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(46, 42), 70, [Palette.Mix(skin, Palette.Ivory, 0.5f), skin], SKShaderTileMode.Clamp);
        c.DrawCircle(60, 58, 44, f);
        using var s = Stroke(Palette.Shade(skin, 0.7f), 4);
        c.DrawCircle(60, 58, 44, s);
    });

    /// <summary>The ring around the chosen swatch or option.</summary>
    public static byte[] Ring(int size) => Painter.Png(size, size, c =>
    {
        using var glow = Soft(Palette.GoldLight.WithAlpha(200), 6);
        // Soft gives a blurred paint, which is switched to a stroke here, or it would fill the
        // circle and cover the swatch inside the ring.
        glow.Style = SKPaintStyle.Stroke;
        glow.StrokeWidth = 10;
        // The margin of 10 leaves room for the glow. At size 140 the radius is 60 and half the
        // stroke adds 5, so 5 pixels remain for the blur before the picture ends.
        c.DrawCircle(size / 2f, size / 2f, size / 2f - 10, glow);
        using var s = Stroke(Palette.PrimaryBottom, 6);
        c.DrawCircle(size / 2f, size / 2f, size / 2f - 10, s);
    });

    /// <summary>A round history button: undo, redo or reset arrow on mint.</summary>
    public static byte[] OpButton(string kind) => Painter.Png(140, 140, c =>
    {
        Shadow(c, 70, 122, 44, 8, 40);
        using (var f = Gradient(Palette.MintTop, Palette.MintBottom, 14, 122))
        {
            c.DrawCircle(70, 66, 54, f);
        }
        using (var s = Stroke(Palette.MintOutline, 3))
        {
            c.DrawCircle(70, 66, 54, s);
        }
        using var arrow = Stroke(Palette.Ivory, 10);
        // Undo and Redo mirror each other around x = 70, the middle of the picture, so edit them
        // as a pair. Any other kind draws the reset arrow.
        switch (kind)
        {
            case "Undo":
                // From 200 degrees clockwise by 250, ending at the bottom. The arrowhead sits on
                // the starting end and points left; in Redo it sits on the finishing end and
                // points right.
                c.DrawArc(new SKRect(44, 42, 100, 98), 200, 250, false, arrow);
                FillPoly(c, Palette.Ivory, Palette.Ivory, 2, new(32, 58), new(58, 44), new(56, 74));
                break;
            case "Redo":
                c.DrawArc(new SKRect(40, 42, 96, 98), 90, 250, false, arrow);
                FillPoly(c, Palette.Ivory, Palette.Ivory, 2, new(108, 58), new(82, 44), new(84, 74));
                break;
            default:
                // A sweep of 300 degrees leaves a gap of 60 at the top, and the head is placed on
                // the end at the right of that gap.
                c.DrawArc(new SKRect(42, 38, 98, 94), 300, 300, false, arrow);
                FillPoly(c, Palette.Ivory, Palette.Ivory, 2, new(92, 28), new(104, 54), new(78, 52));
                break;
        }
    });

    /// <summary>A wardrobe cell's plate.</summary>
    public static byte[] CellPlate() => Painter.Png(220, 220, c =>
    {
        using (var shadow = Soft(Palette.Cocoa.WithAlpha(40), 8))
        {
            // Reaches 6 lower than the plate drawn after it, so the shadow shows mainly under the
            // bottom edge.
            c.DrawRoundRect(new SKRect(10, 16, 210, 214), 30, 30, shadow);
        }
        Round(c, new SKRect(8, 8, 212, 208), 30, Palette.Ivory, Palette.Outline, 3);
    });

    /// <summary>The worn mark: a check in a peach circle.</summary>
    public static byte[] WornTag() => Painter.Png(72, 72, c =>
    {
        Circle(c, 36, 36, 30, Palette.PrimaryBottom, Palette.Ivory, 4);
        using var s = Stroke(Palette.Ivory, 7);
        // The two strokes share the point (32, 48), which is the corner of the check.
        c.DrawLine(22, 37, 32, 48, s);
        c.DrawLine(32, 48, 51, 26, s);
    });
}
