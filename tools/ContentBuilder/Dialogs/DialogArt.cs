/*
 * Draws the dialog pictures and the round bar buttons in code and returns each as the byte array
 * from Painter.Png, which hands a canvas of the given size to a callback. Inside a callback, order
 * is layering: shadows first, then fills, highlights, outlines and text. DialogArt's methods that
 * write text are instance methods, because they need the typeface given to the constructor; its
 * other pictures and BarArt are static. Paints come from Fill and Stroke, and a gradient is set as
 * a shader on such a paint.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Dialogs;

/// <summary>
/// Pictures of the shared dialogs: reward-card frames and backgrounds by star, the reward burst,
/// small price icons, the manual's tabs and pages, the VIP cards.
/// </summary>
public sealed class DialogArt(SKTypeface face)
{
    // The CJK font has no Latin letters or digits; those come from the Latin system font when it is there.
    private static readonly string[] LatinFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
    ];

    /// <summary>
    /// The chain is lazy, so it stops at the first file that exists and loads as a typeface. With
    /// none of them, Latin text falls back to the main face, so the pictures depend on the fonts of
    /// the machine that runs the build.
    /// </summary>
    private readonly SKTypeface latin = LatinFonts.Where(File.Exists).Select(SKTypeface.FromFile).FirstOrDefault(t => t != null) ?? face;

    /// <summary>Rarity colours of stars 1 to 5.</summary>
    public static readonly SKColor[] StarColors =
        [SKColor.Parse("#B8C4CC"), SKColor.Parse("#8FD3C1"), SKColor.Parse("#8EC9F0"), SKColor.Parse("#C59BF0"), SKColor.Parse("#F7C948")];

    /// <summary>
    /// Values outside 1 to 5 take the nearest end, so 0 gives the first colour and 7 the last.
    /// </summary>
    public static SKColor Star(int star) => StarColors[Math.Clamp(star, 1, 5) - 1];

    /// <summary>
    /// Fill paint with a soft edge. Skia expects a sigma, so the blur width is halved: 16 becomes
    /// sigma 8. The caller disposes the paint.
    /// </summary>
    private static SKPaint Blur(SKColor c, float blur)
    {
        var p = Fill(c);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2f);
        return p;
    }

    /// <summary>
    /// Walks points * 2 corners, switching between the outer and inner radius, 180 / points degrees
    /// apart: 36 for a five-pointed star. As y grows downwards, the default turn of -90 puts the
    /// first tip at the top. The caller disposes the returned path.
    /// </summary>
    private static SKPath StarPath(float cx, float cy, float outer, float inner, int points = 5, float turn = -90)
    {
        using var b = new SKPathBuilder();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (turn + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0)
            {
                b.MoveTo(p);
            }
            else
            {
                b.LineTo(p);
            }
        }
        b.Close();
        return b.Detach();
    }

    /// <summary>
    /// Blurred disc with a sharp four-pointed star on top. The thin inner radius, 0.28 of r, makes
    /// it read as a glint, and turn 0 lays the tips along the axes.
    /// </summary>
    private static void Sparkle(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var glow = Blur(color.WithAlpha(120), r);
        c.DrawCircle(x, y, r * 0.7f, glow);
        using var star = StarPath(x, y, r, r * 0.28f, 4, 0);
        using var f = Fill(color);
        c.DrawPath(star, f);
    }

    /// <summary>The star frame of a reward card: a rounded outline in the rarity colour with the star count at the foot.</summary>
    public static byte[] CardFrame(int star, int w = 220, int h = 270) => Painter.Png(w, h, c =>
    {
        var col = Star(star);
        var rect = new SKRoundRect(new SKRect(6, 6, w - 6, h - 6), 28);
        // The stroke is centred on its path, so 8 wide at an inset of 6 covers 2 to 10 from the
        // edge. A smaller inset or a wider line would soon be cut by the canvas.
        using (var o = Stroke(Palette.Shade(col, 0.8f), 8))
        {
            c.DrawRoundRect(rect, o);
        }
        // Light inner line: 3 wide at inset 12, it begins at 10.5, just inside the outline.
        using (var hi = Stroke(Palette.Mix(col, SKColors.White, 0.55f), 3))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(12, 12, w - 12, h - 12), 23), hi);
        }
        // Stars along the top edge, one per rarity step.
        var size = 15f;
        // Centres are 30 apart, so the row starts half its span left of the middle. Three stars on
        // a width of 220 stand at 80, 110 and 140. Five on the small frame's 160 run from 20 to
        // 140 and, with radius 15, still fit.
        var start = w / 2f - (star - 1) * size;
        // Counts the star as passed in, not the clamped value that picked the colour.
        for (var i = 0; i < star; i++)
        {
            using var s = StarPath(start + i * size * 2, 14, size, size * 0.45f);
            using var f = Fill(Palette.Gold);
            c.DrawPath(s, f);
            using var so = Stroke(Palette.Shade(Palette.Gold, 0.7f), 2);
            c.DrawPath(s, so);
        }
    });

    /// <summary>The small star frame (lists).</summary>
    public static byte[] SmallFrame(int star) => CardFrame(star, 160, 160);

    /// <summary>The card's background by rarity: a soft glow of the rarity colour on ivory.</summary>
    public static byte[] CardBackground(int star, int w = 220, int h = 270) => Painter.Png(w, h, c =>
    {
        var col = Star(star);
        // At the same size as the frame, this edge at inset 8 ends under the frame's stroke, which
        // covers 2 to 10, so no gap shows between the two.
        var rect = new SKRoundRect(new SKRect(8, 8, w - 8, h - 8), 26);
        using var f = Fill(Palette.Ivory);
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h * 0.42f), h * 0.6f,
            [Palette.Mix(col, SKColors.White, 0.7f), Palette.Mix(col, Palette.Ivory, 0.25f)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(rect, f);
        using var rays = Fill(SKColors.White.WithAlpha(60));
        // Stepping by 2 leaves every second 30-degree sector empty: six rays at 0 to 30, 60 to 90
        // and so on. Their length of 400 reaches well past the corners, so the clip below gives
        // them their outer edge.
        for (var i = 0; i < 12; i += 2)
        {
            var a0 = i * MathF.PI / 6;
            var a1 = (i + 1) * MathF.PI / 6;
            using var path = Poly(new(w / 2f, h * 0.42f), new(w / 2f + 400 * MathF.Cos(a0), h * 0.42f + 400 * MathF.Sin(a0)),
                new(w / 2f + 400 * MathF.Cos(a1), h * 0.42f + 400 * MathF.Sin(a1)));
            // Save and Restore keep the clip to this one ray; without them it would stay on the
            // canvas.
            c.Save();
            c.ClipRoundRect(rect, antialias: true);
            c.DrawPath(path, rays);
            c.Restore();
        }
    });

    /// <summary>The plain card body every card lies on (its frame and background go over it).</summary>
    public static byte[] CardBase() => Painter.Png(220, 270, c =>
    {
        // The shadow reaches 4 lower than the body drawn over it, so it shows mainly along the
        // foot.
        using (var sh = Blur(Palette.Cocoa.WithAlpha(56), 16))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(10, 16, 210, 266), 26), sh);
        }
        using var f = Fill(Palette.Ivory);
        c.DrawRoundRect(new SKRoundRect(new SKRect(8, 8, 212, 262), 26), f);
    });

    /// <summary>The dark strip under a card's count.</summary>
    public static byte[] CountStrip() => Painter.Png(150, 44, c =>
    {
        using var f = Fill(Palette.Cocoa.WithAlpha(170));
        // Radius 22 is half the height, which makes the ends full half circles.
        c.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, 150, 44), 22), f);
    });

    /// <summary>
    /// An instance method because of Label: the word is plain ASCII, so it is drawn with the Latin
    /// font.
    /// </summary>
    public byte[] NewBadge() => Painter.Png(96, 52, c =>
    {
        using var f = Fill(Palette.Rose);
        c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, 94, 50), 24), f);
        using var o = Stroke(Palette.Ivory, 3);
        c.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, 94, 50), 24), o);
        Label(c, "NEW", 48, 36, 30, Palette.Ivory);
    });

    /// <summary>The red point of an unseen tab.</summary>
    public static byte[] RedPoint() => Painter.Png(40, 40, c =>
    {
        // Radius 16 plus half of the 4-wide rim makes 18, which leaves 2 free on each side of the
        // 40 canvas.
        using var f = Fill(Palette.Rose);
        c.DrawCircle(20, 20, 16, f);
        using var o = Stroke(Palette.Ivory, 4);
        c.DrawCircle(20, 20, 16, o);
    });

    // The burst of the reward dialog: rays, a glow, a ribbon with its words and sparkles.
    public static byte[] BurstRays() => Painter.Png(512, 512, c =>
    {
        const float cx = 256, cy = 256;
        for (var i = 0; i < 16; i++)
        {
            // Sixteen rays at 22.5 degrees fill the circle; each is 10 degrees wide with a gap of
            // 12.5. Ray 1, for example, runs from 17.5 to 27.5 degrees.
            var a0 = (i * 22.5f - 5) * MathF.PI / 180;
            var a1 = (i * 22.5f + 5) * MathF.PI / 180;
            using var path = Poly(new(cx, cy), new(cx + 250 * MathF.Cos(a0), cy + 250 * MathF.Sin(a0)),
                new(cx + 250 * MathF.Cos(a1), cy + 250 * MathF.Sin(a1)));
            using var f = Fill(Palette.GoldLight);
            // The gradient reaches alpha 0 at 250, the length of the ray, so the straight outer
            // edge of the triangle can't be seen.
            f.Shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 250, [Palette.GoldLight.WithAlpha(230), Palette.Gold.WithAlpha(0)], SKShaderTileMode.Clamp);
            c.DrawPath(path, f);
        }
    });

    /// <summary>
    /// The last stop is fully transparent at radius 160, the edge of both circle and canvas, so the
    /// glow has no rim. The middle stop at 0.45 keeps the core bright before the fall-off.
    /// </summary>
    public static byte[] BurstGlow() => Painter.Png(320, 320, c =>
    {
        using var f = Fill(Palette.GoldLight);
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(160, 160), 160, [SKColors.White.WithAlpha(240), Palette.GoldLight.WithAlpha(160), Palette.Gold.WithAlpha(0)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
        c.DrawCircle(160, 160, 160, f);
    });

    public static byte[] BurstSparkle() => Painter.Png(96, 96, c => Sparkle(c, 48, 48, 40, Palette.Ivory));

    /// <summary>
    /// Builds the ribbon from back to front: shadow, tails, band, gloss, outline, words, sparkles.
    /// The words use the main face directly and skip Label's choice of font, and their size stays
    /// at 76 whatever their length, so they must fit a band 600 wide.
    /// </summary>
    public byte[] BurstRibbon(string words) => Painter.Png(760, 200, c =>
    {
        using (var sh = Blur(Palette.Cocoa.WithAlpha(60), 14))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(70, 50, 690, 176), 40), sh);
        }
        // Folded tails behind the band.
        foreach (var side in new[] { -1, 1 })
        {
            // side mirrors one set of offsets around the centre, 380. The left tail runs from 130,
            // hidden under the band that starts at 80, out to 10 with its notch at 50; the right
            // one uses 630, 750 and 710.
            var x = side < 0 ? 40f : 720f;
            using var tail = Poly(new(x - side * 90, 70), new(x + side * 30, 70), new(x - side * 10, 118),
                new(x + side * 30, 166), new(x - side * 90, 166));
            using var tf = Fill(Palette.Shade(Palette.PrimaryBottom, 0.85f));
            c.DrawPath(tail, tf);
        }
        var band = new SKRoundRect(new SKRect(80, 36, 680, 164), 36);
        using (var f = Fill(Palette.PrimaryBottom))
        {
            // The gradient spans exactly the band's top and bottom, 36 to 164; move these numbers
            // together.
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 36), new SKPoint(0, 164), [Palette.PrimaryTop, Palette.PrimaryBottom], SKShaderTileMode.Clamp);
            c.DrawRoundRect(band, f);
        }
        using (var hi = Fill(SKColors.White.WithAlpha(70)))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(100, 46, 660, 84), 18), hi);
        }
        using (var o = Stroke(Palette.PrimaryOutline, 4))
        {
            c.DrawRoundRect(band, o);
        }
        using var font = new SKFont(face, 76);
        using var outline = Stroke(Palette.PrimaryOutline, 10);
        // The outline goes first at the same position. The fill then covers the inner half of the
        // 10-wide stroke and leaves about 5 around each letter.
        c.DrawText(words, 380, 128, SKTextAlign.Center, font, outline);
        using var text = Fill(Palette.Ivory);
        c.DrawText(words, 380, 128, SKTextAlign.Center, font, text);
        Sparkle(c, 120, 40, 22, Palette.GoldLight);
        Sparkle(c, 648, 160, 18, Palette.GoldLight);
    });

    /// <summary>A small price icon (coins "coin", diamonds "diamond") for buttons.</summary>
    public static byte[] PriceIcon(string kind) => Painter.Currency(kind, 64);

    /// <summary>A tab of the manual: rounded top corners; the selected one in the panel's colour.</summary>
    public static byte[] Tab(bool selected) => Painter.Png(240, 110, c =>
    {
        var fill = selected ? Palette.Ivory : Palette.Shade(Palette.Peach, 0.95f);
        using var b = new SKPathBuilder();
        // The shape runs on to y 140 while the canvas ends at 110. Its lower corners start to bend
        // at 114, so the tab shows straight sides and no line at the foot.
        b.AddRoundRect(new SKRoundRect(new SKRect(4, 6, 236, 140), 26));
        using var path = b.Detach();
        c.Save();
        c.ClipRect(new SKRect(0, 0, 240, 110));
        using (var f = Fill(fill))
        {
            c.DrawPath(path, f);
        }
        using (var o = Stroke(Palette.Outline, 3))
        {
            c.DrawPath(path, o);
        }
        c.Restore();
        // Besides the lighter fill, an accent bar near the top marks the selected tab.
        if (selected)
        {
            using var band = Fill(Palette.PrimaryBottom);
            c.DrawRoundRect(new SKRoundRect(new SKRect(30, 12, 210, 20), 4), band);
        }
    });

    /// <summary>One page of the new-player manual: a heading, a picture of the gesture and the steps.</summary>
    public byte[] ManualPage(string heading, string[] lines, int glyph) => Painter.Png(1300, 760, c =>
    {
        using (var bg = Fill(Palette.Ivory))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(0, 0, 1300, 760), 28), bg);
        }
        using (var band = Fill(Palette.Peach.WithAlpha(150)))
        {
            c.DrawRoundRect(new SKRoundRect(new SKRect(40, 36, 1260, 136), 24), band);
        }
        Label(c, heading, 650, 106, 56, Palette.Cocoa);
        // The picture: a soft round badge with a simple figure of what the page explains.
        using (var badge = Fill(Palette.SkyLight))
        {
            // The gradient's centre lies 30 above the circle's, so the light seems to come from
            // above. The circle's foot is 230 away from it, past the radius of 210, and Clamp
            // fills that rest with the last colour.
            badge.Shader = SKShader.CreateRadialGradient(new SKPoint(290, 400), 210, [Palette.Ivory, Palette.Mix(Palette.SkyLight, Palette.Peach, 0.4f)], SKShaderTileMode.Clamp);
            c.DrawCircle(290, 430, 200, badge);
        }
        using (var ring = Stroke(Palette.Outline, 3))
        {
            c.DrawCircle(290, 430, 200, ring);
        }
        Glyph(c, glyph, 290, 430);
        // Baseline of the first step; the rows follow 88 apart. The sixth sits at 690 and a
        // seventh would be at 778, below the 760 canvas. Text isn't wrapped, so a step must fit on
        // one row.
        var y = 250f;
        for (var i = 0; i < lines.Length; i++)
        {
            using var dot = Fill(Palette.PrimaryBottom);
            // The dot's centre is 12 above the row's baseline and the number's baseline 1 above
            // it, which sets the digit in the middle of the dot.
            c.DrawCircle(580, y + 88 * i - 12, 14, dot);
            Label(c, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 580, y + 88 * i - 1, 24, Palette.Ivory);
            Label(c, lines[i], 610, y + 88 * i, 38, Palette.Cocoa, SKTextAlign.Left);
        }
    });

    // Simple white-outlined figures: 1 a character, 2 a hand pinching, 3 a chair, 4 a shirt, 5 a coin stack.
    private static void Glyph(SKCanvas c, int glyph, float x, float y)
    {
        // One outline paint serves the figures below. Fills are drawn before it, because a later
        // fill would cover the inner half of the line.
        using var line = Stroke(Palette.Cocoa, 8);
        switch (glyph)
        {
            case 1:
                {
                    using var head = Fill(Palette.Peach);
                    c.DrawCircle(x, y - 60, 56, head);
                    c.DrawCircle(x, y - 60, 56, line);
                    using var body = Fill(Palette.PrimaryTop);
                    // The body starts at y and the head ends at y - 4, so their 8-wide outlines
                    // overlap and the two parts join.
                    var r = new SKRoundRect(new SKRect(x - 60, y, x + 60, y + 120), 40);
                    c.DrawRoundRect(r, body);
                    c.DrawRoundRect(r, line);
                    break;
                }
            case 2:
                {
                    using var f = Fill(Palette.Peach);
                    var palm = new SKRoundRect(new SKRect(x - 50, y - 10, x + 50, y + 110), 40);
                    c.DrawRoundRect(palm, f);
                    c.DrawRoundRect(palm, line);
                    c.DrawLine(x - 30, y - 10, x - 70, y - 100, line);
                    c.DrawLine(x + 30, y - 10, x + 70, y - 100, line);
                    // The two short strokes lie beyond the finger tips and point inwards to show
                    // the pinch.
                    using var arrows = Stroke(Palette.PrimaryBottom, 8);
                    c.DrawLine(x - 110, y - 130, x - 80, y - 110, arrows);
                    c.DrawLine(x + 110, y - 130, x + 80, y - 110, arrows);
                    break;
                }
            case 3:
                {
                    using var seat = Fill(Palette.WoodLight);
                    var back = new SKRoundRect(new SKRect(x - 70, y - 120, x + 70, y), 20);
                    c.DrawRoundRect(back, seat);
                    c.DrawRoundRect(back, line);
                    // Drawn after the back, so the wider seat's outline covers the seam at y.
                    var s = new SKRoundRect(new SKRect(x - 90, y, x + 90, y + 40), 14);
                    c.DrawRoundRect(s, seat);
                    c.DrawRoundRect(s, line);
                    c.DrawLine(x - 70, y + 40, x - 70, y + 120, line);
                    c.DrawLine(x + 70, y + 40, x + 70, y + 120, line);
                    break;
                }
            case 4:
                {
                    // The corners go round the shirt in order: left collar, sleeve, armpit and
                    // hem, then the same offsets mirrored on the right. Swapping two of them would
                    // make the edges cross.
                    using var shirt = Poly(
                        new(x - 40, y - 110), new(x - 130, y - 60), new(x - 100, y), new(x - 70, y - 20), new(x - 70, y + 120),
                        new(x + 70, y + 120), new(x + 70, y - 20), new(x + 100, y), new(x + 130, y - 60), new(x + 40, y - 110));
                    using var f = Fill(Palette.MintTop);
                    c.DrawPath(shirt, f);
                    c.DrawPath(shirt, line);
                    break;
                }
            // Takes 5 and also any number without a case of its own, so an unknown glyph draws
            // coins instead of failing.
            default:
                {
                    for (var i = 0; i < 3; i++)
                    {
                        using var coin = Fill(Palette.Gold);
                        // Stacks upwards: each oval is 50 high and 50 above the one before, so
                        // neighbours just touch. Coin 0 spans y + 60 to y + 110, coin 2 y - 40 to
                        // y + 10.
                        var r = new SKRect(x - 90, y + 60 - i * 50, x + 90, y + 110 - i * 50);
                        c.DrawOval(r, coin);
                        using var o = Stroke(Palette.Shade(Palette.Gold, 0.7f), 6);
                        c.DrawOval(r, o);
                    }
                    break;
                }
        }
    }

    /// <summary>A VIP card face: a gradient card with its name.</summary>
    public byte[] VipCard(string name, SKColor top, SKColor bottom) => Painter.Png(300, 190, c =>
    {
        var r = new SKRoundRect(new SKRect(6, 6, 294, 184), 22);
        using (var f = Fill(top))
        {
            // Runs from corner to corner, so top is the colour at the upper left and bottom the
            // one at the lower right.
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(300, 190), [top, bottom], SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, f);
        }
        // The outline is derived from the bottom colour, so a new card needs just its two gradient
        // colours.
        using (var o = Stroke(Palette.Shade(bottom, 0.75f), 4))
        {
            c.DrawRoundRect(r, o);
        }
        Sparkle(c, 250, 50, 26, Palette.Ivory);
        Label(c, name, 150, 120, 44, Palette.Ivory);
    });

    /// <summary>A round category badge with the first character of its name.</summary>
    public byte[] Badge(string name, SKColor color, int size) => Painter.Png(size, size, c =>
    {
        var s = size / 2f;
        using var f = Fill(color);
        // The light spot sits above and left of the middle, which gives the flat disc some volume.
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(s * 0.8f, s * 0.75f), s * 1.2f, [Palette.Mix(color, SKColors.White, 0.6f), color], SKShaderTileMode.Clamp);
        c.DrawCircle(s, s, s - 3, f);
        using var o = Stroke(Palette.Shade(color, 0.7f), 3);
        c.DrawCircle(s, s, s - 3, o);
        // An empty name shows "?". Offset and text size scale with the badge: at size 100 the
        // letter is 46 high with its baseline at 66, which centres it by eye.
        Label(c, name.Length > 0 ? name[..1] : "?", s, s + size * 0.16f, size * 0.46f, Palette.Ivory);
    });

    /// <summary>
    /// Picks one font for the whole text: pure ASCII uses the Latin one, while a single character
    /// beyond it sends everything, digits included, to the main face. The y given is the baseline,
    /// not the top or the middle.
    /// </summary>
    private void Label(SKCanvas c, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Center)
    {
        using var font = new SKFont(text.All(ch => ch < 0x80) ? latin : face, size);
        using var f = Fill(color);
        c.DrawText(text, x, y, align, font, f);
    }
}

/// <summary>Round system buttons of the economy bar and the plus badges of its values.</summary>
public static class BarArt
{
    /// <summary>
    /// Shared base of the round buttons. s is half the canvas side, so callers pass 52 for 104. The
    /// radius s - 6 leaves room for the outline and for the shadow, which is 4 lower and ends 2
    /// above the edge before its blur.
    /// </summary>
    private static void Disc(SKCanvas c, float s, SKColor top, SKColor bottom, SKColor outline)
    {
        using (var sh = Fill(Palette.Cocoa.WithAlpha(50)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawCircle(s, s + 4, s - 6, sh);
        }
        using var f = Fill(top);
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 2 * s), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawCircle(s, s, s - 6, f);
        using var o = Stroke(outline, 3);
        c.DrawCircle(s, s, s - 6, o);
    }

    public static byte[] Gear() => Painter.Png(104, 104, c =>
    {
        Disc(c, 52, Palette.MintTop, Palette.MintBottom, Palette.MintOutline);
        using var teeth = Stroke(Palette.Ivory, 10);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // Eight spokes, 45 degrees apart, from radius 20 to 32. The ring is drawn afterwards
            // and covers 15.5 to 24.5, hiding their inner ends.
            c.DrawLine(52 + 20 * MathF.Cos(a), 52 + 20 * MathF.Sin(a), 52 + 32 * MathF.Cos(a), 52 + 32 * MathF.Sin(a), teeth);
        }
        using var ring = Stroke(Palette.Ivory, 9);
        c.DrawCircle(52, 52, 20, ring);
    });

    public static byte[] Help() => Painter.Png(104, 104, c =>
    {
        Disc(c, 52, Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline);
        // Drawn as a stroke: the fallback font has no ASCII question mark.
        using var hook = Stroke(Palette.Ivory, 10);
        using var b = new SKPathBuilder();
        b.MoveTo(38, 40);
        // The first curve arches from left to right over the top; the second turns back to the
        // middle at x 52 and ends at y 64, above the dot at 80.
        b.CubicTo(38, 22, 66, 22, 66, 40);
        b.CubicTo(66, 52, 52, 52, 52, 64);
        using var path = b.Detach();
        c.DrawPath(path, hook);
        using var dot = Fill(Palette.Ivory);
        c.DrawCircle(52, 80, 6, dot);
    });

    public static byte[] Plus() => Painter.Png(56, 56, c =>
    {
        using var f = Fill(Palette.PrimaryBottom);
        c.DrawCircle(28, 28, 24, f);
        using var o = Stroke(Palette.Ivory, 3);
        c.DrawCircle(28, 28, 24, o);
        using var p = Stroke(Palette.Ivory, 7);
        c.DrawLine(28, 16, 28, 40, p);
        c.DrawLine(16, 28, 40, 28, p);
    });

    /// <summary>
    /// Same size, disc and horizontal bar as Plus, so the two line up side by side; just the fill
    /// colour and the missing upright differ.
    /// </summary>
    public static byte[] Minus() => Painter.Png(56, 56, c =>
    {
        using var f = Fill(Palette.MintBottom);
        c.DrawCircle(28, 28, 24, f);
        using var o = Stroke(Palette.Ivory, 3);
        c.DrawCircle(28, 28, 24, o);
        using var p = Stroke(Palette.Ivory, 7);
        c.DrawLine(16, 28, 40, 28, p);
    });

    public static byte[] Close() => Painter.Png(80, 80, c =>
    {
        // Gradient and outline are shades of Rose, so changing that one colour recolours the whole
        // button.
        Disc(c, 40, Palette.Rose, Palette.Shade(Palette.Rose, 0.88f), Palette.Shade(Palette.Rose, 0.7f));
        using var x = Stroke(Palette.Ivory, 8);
        c.DrawLine(27, 27, 53, 53, x);
        c.DrawLine(53, 27, 27, 53, x);
    });

    public static byte[] Back() => Painter.Png(112, 112, c =>
    {
        Disc(c, 56, Palette.PrimaryTop, Palette.PrimaryBottom, Palette.PrimaryOutline);
        using var a = Stroke(Palette.Ivory, 10);
        // Both strokes meet at 40, 56, the tip of the arrow at mid-height.
        c.DrawLine(64, 32, 40, 56, a);
        c.DrawLine(40, 56, 64, 80, a);
    });

    public static byte[] House() => Painter.Png(112, 112, c =>
    {
        Disc(c, 56, Palette.MintTop, Palette.MintBottom, Palette.MintOutline);
        using var roof = Stroke(Palette.Ivory, 9);
        c.DrawLine(30, 58, 56, 34, roof);
        c.DrawLine(56, 34, 82, 58, roof);
        using var body = Fill(Palette.Ivory);
        // The body is centred on x 56 like the roof's peak, and narrower than the roof (38 to 74
        // against 30 to 82), so the eaves stand out on both sides.
        c.DrawRoundRect(new SKRoundRect(new SKRect(38, 56, 74, 82), 5), body);
    });
}
