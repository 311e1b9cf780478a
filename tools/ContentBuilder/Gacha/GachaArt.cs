/*
 * Draws the PNG pictures of the capsule machine page with SkiaSharp. The methods that return bytes
 * hand a canvas size and a callback to Painter.Png, and the callback paints from back to front, so
 * the order of the draw calls decides what covers what. Shadow, Glyph and DrawCapsule paint onto a
 * canvas they are given and are the building blocks of the other pictures. The Capsule palette is
 * the one piece of shared state and is only read here. Scattered elements come from a Random
 * seeded by an argument, so the same arguments repeat the same arrangement.
 */
using ContentBuilder.Art;
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Gacha;

/// <summary>Pictures of the capsule machines, and the cards, badges and backgrounds the advertisement mall shares.</summary>
public static class GachaArt
{
    /// <summary>
    /// Seeded pictures pick from this palette by index, so reordering or resizing it recolours the
    /// confetti, the dome and the set cards. Index 0 is also the colour of both capsule halves in
    /// the spawn figure.
    /// </summary>
    public static readonly SKColor[] Capsule =
        new[] { "#F3A88B", "#7CCBB5", "#8EC9F0", "#E7A3C4", "#F7C948", "#B9A3E8", "#9ED38A" }.Select(SKColor.Parse).ToArray();

    /// <summary>
    /// Paints the caller's rectangle again, 8 pixels lower, in translucent cocoa. It has to run
    /// before the body is drawn, because the body must cover all but the lower fringe.
    /// </summary>
    private static void Shadow(SKCanvas c, SKRect r, float radius)
    {
        using var sh = Soft(Palette.Cocoa.WithAlpha(56), 16);
        c.DrawRoundRect(new SKRect(r.Left, r.Top + 8, r.Right, r.Bottom + 8), radius, radius, sh);
    }

    /// <summary>A rounded card with an outline, a vertical gradient and a soft shadow.</summary>
    public static byte[] Card(int w, int h, SKColor top, SKColor bottom, SKColor outline, float radius = 28) => Painter.Png(w, h, c =>
    {
        // The bottom margin is larger than the top one to leave room for the shadow. A 200 by 230
        // card has its body end at 212 and the shifted shadow shape at 220, which leaves 10 pixels
        // for the soft edge.
        var r = new SKRect(10, 6, w - 10, h - 18);
        Shadow(c, r, radius);
        using var f = Fill(top);
        // The shader replaces the flat colour of the fill; the gradient runs between the body's
        // own edges, so both end colours are reached inside the card and not in the margin.
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, radius, radius, f);
        using var band = Fill(SKColors.White.WithAlpha(60));
        // The highlight covers about the top third. With a height of 230 the body is 206 tall and
        // the band runs from 12 to about 75; its smaller radius keeps the corners roughly parallel
        // to the card's.
        c.DrawRoundRect(new SKRect(r.Left + 8, r.Top + 6, r.Right - 8, r.Top + (r.Height / 3)), radius - 6, radius - 6, band);
        // The outline comes last so that neither the gradient nor the band paints over its inner
        // half.
        using var o = Stroke(outline, 3);
        c.DrawRoundRect(r, radius, radius, o);
    });

    /// <summary>The scene background: a warm wall with soft capsule confetti and a wooden floor.</summary>
    public static byte[] Background(int w, int h, SKColor wall, int seed) => Painter.Png(w, h, c =>
    {
        using var f = Fill(wall);
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [Palette.Mix(wall, Palette.Ivory, 0.5f), wall], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, f);
        // The sequence depends on the seed and on the order of the calls below: colour, x, y,
        // radius. Adding or moving a call changes the circles that follow.
        var rnd = new Random(seed);
        for (int i = 0; i < 40; i++)
        {
            var col = Capsule[rnd.Next(Capsule.Length)].WithAlpha(70);
            using var p = Fill(col);
            // Centres stay in the top three quarters. At height 760 the lowest centre is 569 and
            // the largest radius 31, so a circle reaches 600 at most, above the floor line at 608.
            float x = rnd.Next(w), y = rnd.Next((int)(h * 0.75f)), r = 10 + rnd.Next(22);
            c.DrawCircle(x, y, r, p);
        }
        using var floor = Fill(Palette.WoodLight);
        c.DrawRect(0, h * 0.8f, w, h * 0.2f, floor);
        using var seam = Stroke(Palette.WoodDark, 3);
        // Seams start 180 pixels apart on the floor line and end 60 pixels further left at the
        // bottom edge, which gives the boards their slant. A width of 1600 yields nine, from 0 to
        // 1440.
        for (float x = 0; x < w; x += 180)
        {
            c.DrawLine(x, h * 0.8f, x - 60, h, seam);
        }
        using var skirting = Fill(Palette.Shade(Palette.WoodDark, 0.9f));
        // Painted after the seams so that it hides their upper ends and the join of wall and
        // floor. At height 760 it spans 598 to 612, around the line at 608.
        c.DrawRect(0, h * 0.8f - 10, w, 14, skirting);
        using var vignette = Fill(SKColors.Transparent);
        vignette.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.7f, [SKColors.Transparent, Palette.Cocoa.WithAlpha(40)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, w, h, vignette);
    });

    /// <summary>A tab: a rounded badge with a glyph (house or shirt), brighter when selected.</summary>
    public static byte[] Tab(string glyph, bool selected) => Painter.Png(240, 130, c =>
    {
        // The body stops 18 pixels above the canvas edge to make room for the shadow. The 240 by
        // 130 canvas has the same size as the tab node built in GachaContent, so a change here
        // belongs there too.
        var r = new SKRect(8, 6, 232, 112);
        Shadow(c, r, 30);
        var top = selected ? Palette.PrimaryTop : Palette.Ivory;
        var bottom = selected ? Palette.PrimaryBottom : Palette.Peach;
        using var f = Fill(top);
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 30, 30, f);
        using var o = Stroke(selected ? Palette.PrimaryOutline : Palette.Outline, 3);
        c.DrawRoundRect(r, 30, 30, o);
        Glyph(c, glyph, 62, 60, 34, selected ? Palette.Ivory : Palette.Cocoa);
    });

    /// <summary>A simple glyph centred at (x, y) of radius s.</summary>
    public static void Glyph(SKCanvas c, string glyph, float x, float y, float s, SKColor color)
    {
        // The fill and the stroke share one colour, and sizes scale with s except for the fixed
        // corner radii. There is no default case, so an unknown glyph name draws nothing and
        // raises no error.
        using var f = Fill(color);
        using var o = Stroke(color, s * 0.14f);
        switch (glyph)
        {
            case "house":
                // The walls start at 0.1 s above the centre while the eaves sit at 0.05 s above
                // it. This overlap keeps a gap from showing between the two shapes.
                using (var roof = Poly(new(x - s, y - s * 0.05f), new(x, y - s), new(x + s, y - s * 0.05f)))
                {
                    c.DrawPath(roof, f);
                }
                c.DrawRoundRect(new SKRect(x - s * 0.7f, y - s * 0.1f, x + s * 0.7f, y + s * 0.9f), 6, 6, f);
                break;
            case "shirt":
                // The outline runs from the left collar down the left sleeve and side, along the
                // hem and up the right side in mirror image. Moving a point on one side needs the
                // same move on the other.
                using (var shirt = Poly(
                           new(x - s * 0.35f, y - s * 0.9f), new(x - s, y - s * 0.45f), new(x - s * 0.7f, y), new(x - s * 0.5f, y - s * 0.15f),
                           new(x - s * 0.5f, y + s * 0.9f), new(x + s * 0.5f, y + s * 0.9f),
                           new(x + s * 0.5f, y - s * 0.15f), new(x + s * 0.7f, y), new(x + s, y - s * 0.45f), new(x + s * 0.35f, y - s * 0.9f)))
                {
                    c.DrawPath(shirt, f);
                }
                break;
            case "list":
                for (int i = 0; i < 3; i++)
                {
                    // Rows fall at 0.6 s above the centre, on it and 0.6 s below. For a 160 pixel
                    // badge s is 36, giving rows at 58.4, 80 and 101.6.
                    float yy = y - s * 0.6f + i * s * 0.6f;
                    c.DrawCircle(x - s * 0.7f, yy, s * 0.14f, f);
                    c.DrawLine(x - s * 0.35f, yy, x + s * 0.85f, yy, o);
                }
                break;
            case "arrow":
                // The tip is the middle point, on the left, so this glyph points left;
                // GachaContent mirrors the finished badge to get the right-hand one.
                using (var arrow = Polyline(new(x + s * 0.5f, y - s), new(x - s * 0.6f, y), new(x + s * 0.5f, y + s)))
                {
                    o.StrokeWidth = s * 0.35f;
                    c.DrawPath(arrow, o);
                }
                break;
            case "gift":
                c.DrawRoundRect(new SKRect(x - s, y - s * 0.3f, x + s, y + s), 6, 6, f);
                c.DrawRoundRect(new SKRect(x - s * 1.1f, y - s * 0.7f, x + s * 1.1f, y - s * 0.3f), 6, 6, f);
                break;
            case "refresh":
                o.StrokeWidth = s * 0.28f;
                // Skia measures angles clockwise from the right, so the arc runs from 30 to 320
                // degrees and leaves a gap of 70 degrees on the right. The triangle sits over the
                // arc's end at the upper right.
                c.DrawArc(new SKRect(x - s, y - s, x + s, y + s), 30, 290, false, o);
                using (var head = Poly(new(x + s * 0.55f, y - s * 1.05f), new(x + s * 1.25f, y - s * 0.35f), new(x + s * 0.35f, y - s * 0.2f)))
                {
                    c.DrawPath(head, f);
                }
                break;
            case "video":
                c.DrawRoundRect(new SKRect(x - s, y - s * 0.65f, x + s * 0.45f, y + s * 0.65f), 8, 8, f);
                using (var lens = Poly(new(x + s * 0.5f, y), new(x + s * 1.05f, y - s * 0.55f), new(x + s * 1.05f, y + s * 0.55f)))
                {
                    c.DrawPath(lens, f);
                }
                break;
        }
    }

    /// <summary>A round badge with a glyph.</summary>
    public static byte[] Badge(int size, SKColor color, string glyph) => Painter.Png(size, size, c =>
    {
        // The disc keeps 8 pixels free on each side for the shadow and outline, so size must
        // exceed 16. A size of 160 gives a radius of 72 and a glyph radius of 36.
        float r = size / 2f - 8;
        using var sh = Soft(Palette.Cocoa.WithAlpha(50), 10);
        c.DrawCircle(size / 2f, size / 2f + 5, r, sh);
        using var f = Fill(color);
        // The light spot lies up and left of the centre. At size 160 the gradient radius is 100.8,
        // about the distance from that spot to the far rim, so the pure colour is reached at the
        // lower right.
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(size * 0.4f, size * 0.35f), r * 1.4f, [Palette.Mix(color, Palette.Ivory, 0.5f), color], SKShaderTileMode.Clamp);
        c.DrawCircle(size / 2f, size / 2f, r, f);
        using var o = Stroke(Palette.Shade(color, 0.75f), 3);
        c.DrawCircle(size / 2f, size / 2f, r, o);
        Glyph(c, glyph, size / 2f, size / 2f, r * 0.5f, Palette.Ivory);
    });

    /// <summary>A capsule ball in two colours; <paramref name="half"/>: 0 whole, 1 top half, 2 bottom half.</summary>
    public static void DrawCapsule(SKCanvas c, float x, float y, float r, SKColor top, int half = 0)
    {
        // The outline is 8 percent of the radius but at least 2 pixels, a floor that takes effect
        // below a radius of 25.
        using var o = Stroke(Palette.Shade(top, 0.7f), Math.Max(2, r * 0.08f));
        // The two tests exclude one half each, so 0, like any value other than 1 and 2, draws both
        // halves.
        if (half != 2)
        {
            using var t = Fill(top);
            t.Shader = SKShader.CreateRadialGradient(new SKPoint(x - r * 0.35f, y - r * 0.45f), r * 1.3f, [Palette.Mix(top, Palette.Ivory, 0.55f), top], SKShaderTileMode.Clamp);
            // Passing true joins the arc to its centre, which closes the half along the diameter.
            // The outline below does the same and so draws the seam of the ball.
            c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180, true, t);
            c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 180, 180, true, o);
        }
        if (half != 1)
        {
            using var b = Fill(Palette.Ivory);
            c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 0, 180, true, b);
            c.DrawArc(new SKRect(x - r, y - r, x + r, y + r), 0, 180, true, o);
        }
    }

    /// <summary>The machine's stand: a rounded cabinet with a coin slot and a chute.</summary>
    public static byte[] MachineBase(SKColor body) => Painter.Png(460, 360, c =>
    {
        var r = new SKRect(30, 20, 430, 330);
        Shadow(c, r, 40);
        using var f = Fill(body);
        // The gradient runs sideways, unlike the cards', so the cabinet looks lit from the left
        // and rounded.
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(30, 0), new SKPoint(430, 0), [Palette.Mix(body, Palette.Ivory, 0.35f), Palette.Shade(body, 0.85f)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 40, 40, f);
        using var o = Stroke(Palette.Shade(body, 0.65f), 4);
        c.DrawRoundRect(r, 40, 40, o);
        using var band = Fill(Palette.Ivory.WithAlpha(90));
        c.DrawRoundRect(new SKRect(50, 34, 410, 90), 24, 24, band);
        using var chute = Fill(Palette.Shade(body, 0.55f));
        c.DrawRoundRect(new SKRect(150, 210, 310, 300), 30, 30, chute);
        using var lip = Fill(Palette.Shade(body, 0.4f));
        // Drawn over the chute with a 15 pixel inset, so the lighter colour beneath remains as a
        // rim around the dark opening.
        c.DrawRoundRect(new SKRect(165, 225, 295, 285), 24, 24, lip);
        using var slot = Fill(Palette.Cocoa.WithAlpha(160));
        c.DrawRoundRect(new SKRect(330, 120, 360, 180), 8, 8, slot);
        using var star = Fill(Palette.Gold);
        c.DrawCircle(110, 150, 22, star);
        using var starO = Stroke(Palette.Shade(Palette.Gold, 0.7f), 3);
        c.DrawCircle(110, 150, 22, starO);
    });

    /// <summary>The glass dome full of capsules.</summary>
    public static byte[] MachineGlobe(int seed) => Painter.Png(440, 420, c =>
    {
        float cx = 220, cy = 210, r = 190;
        using var back = Fill(Palette.SkyLight.WithAlpha(140));
        c.DrawCircle(cx, cy, r, back);
        var rnd = new Random(seed);
        for (int i = 0; i < 22; i++)
        {
            // The square root spreads the points evenly over the disc; a plain random distance
            // would crowd them at the centre.
            float a = (float)(rnd.NextDouble() * Math.PI * 2), d = (float)Math.Sqrt(rnd.NextDouble()) * (r - 50);
            // The absolute sine folds the upper half down and 0.6 flattens it, so the capsules
            // pile up low in the dome. Centres stay within about 149 of the middle, and with a
            // radius of 36 they remain inside the glass at 190.
            float x = cx + MathF.Cos(a) * d, y = cy + 40 + MathF.Abs(MathF.Sin(a)) * d * 0.6f;
            DrawCapsule(c, x, Math.Min(y, cy + r - 46), 36, Capsule[rnd.Next(Capsule.Length)]);
        }
        using var glass = Fill(SKColors.Transparent);
        glass.Shader = SKShader.CreateRadialGradient(new SKPoint(cx - 70, cy - 80), r, [SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(10)], SKShaderTileMode.Clamp);
        c.DrawCircle(cx, cy, r, glass);
        using var shine = Stroke(SKColors.White.WithAlpha(200), 12);
        c.DrawArc(new SKRect(cx - r + 30, cy - r + 30, cx + r - 30, cy + r - 30), 200, 50, false, shine);
        using var rim = Stroke(Palette.Outline, 5);
        c.DrawCircle(cx, cy, r, rim);
    });

    /// <summary>The crank knob.</summary>
    public static byte[] MachineKnob() => Painter.Png(140, 140, c =>
    {
        using var f = Fill(Palette.Gold);
        f.Shader = SKShader.CreateRadialGradient(new SKPoint(55, 50), 80, [Palette.GoldLight, Palette.Gold], SKShaderTileMode.Clamp);
        c.DrawCircle(70, 70, 56, f);
        using var o = Stroke(Palette.Shade(Palette.Gold, 0.7f), 4);
        c.DrawCircle(70, 70, 56, o);
        using var bar = Fill(Palette.Shade(Palette.Gold, 0.8f));
        // The bar crosses the disc through the bitmap's centre, which makes the turning of the
        // otherwise round knob visible in the "shake" animation.
        c.DrawRoundRect(new SKRect(20, 60, 120, 80), 10, 10, bar);
    });

    /// <summary>Rays of the spawn burst.</summary>
    public static byte[] Burst() => Painter.Png(600, 600, c =>
    {
        using var glow = Soft(Palette.GoldLight.WithAlpha(200), 60);
        c.DrawCircle(300, 300, 170, glow);
        using var ray = Fill(Palette.Gold.WithAlpha(150));
        for (int i = 0; i < 12; i++)
        {
            // Save and Restore make each rotation start from upright. Without them the angles
            // would add up to 0, 30, 90, 180 and so on, and the twelve rays would not be evenly
            // spaced.
            c.Save();
            c.RotateDegrees(i * 30, 300, 300);
            using var p = Poly(new(300, 300), new(280, 20), new(320, 20));
            c.DrawPath(p, ray);
            c.Restore();
        }
    });

    /// <summary>
    /// Either half is drawn around the same centre on the same canvas size, so the two pictures
    /// laid over each other form a whole ball with no offset.
    /// </summary>
    public static byte[] CapsuleHalf(int half) => Painter.Png(220, 220, c => DrawCapsule(c, 110, 110, 96, Capsule[0], half));

    public static byte[] Sparkle() => Painter.Png(120, 120, c =>
    {
        using var f = Fill(Palette.Ivory);
        using var b = new SKPathBuilder();
        // Four curves link tips 56 pixels from the centre. Their control points lie only 6 pixels
        // off it on both axes, which pulls the sides inwards into a star.
        b.MoveTo(60, 4);
        b.QuadTo(66, 54, 116, 60);
        b.QuadTo(66, 66, 60, 116);
        b.QuadTo(54, 66, 4, 60);
        b.QuadTo(54, 54, 60, 4);
        using var p = b.Detach();
        using var glow = Soft(Palette.GoldLight, 14);
        c.DrawPath(p, glow);
        c.DrawPath(p, f);
    });

    /// <summary>The picture of a set in the carousel: a showcase card with capsules and the set's glyph.</summary>
    public static byte[] SetIcon(int id, bool clothing) => Painter.Png(720, 480, c =>
    {
        var rnd = new Random(id);
        // Clothing sets are shifted by three colours. Id 1000 as furniture gives index 6; id 6000
        // as clothing gives 1 + 3 = 4; a sum such as 6 + 3 wraps to 2. Ids must not be negative,
        // since the remainder could then be a negative index.
        var accent = Capsule[(id % 7 + (clothing ? 3 : 0)) % Capsule.Length];
        var r = new SKRect(14, 10, 706, 456);
        Shadow(c, r, 36);
        using var f = Fill(accent);
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [Palette.Mix(accent, Palette.Ivory, 0.65f), Palette.Mix(accent, Palette.Ivory, 0.25f)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(r, 36, 36, f);
        using var o = Stroke(Palette.Shade(accent, 0.7f), 4);
        c.DrawRoundRect(r, 36, 36, o);
        for (int i = 0; i < 9; i++)
        {
            // The ranges keep capsules on the card: centres reach at most 639 by 359 and radii 45,
            // inside the body's 706 by 456.
            DrawCapsule(c, 80 + rnd.Next(560), 80 + rnd.Next(280), 26 + rnd.Next(20), Capsule[rnd.Next(Capsule.Length)]);
        }
        // The nearly opaque disc goes over the capsules so that the glyph stands out whatever
        // colours lie behind it.
        using var disc = Fill(Palette.Ivory.WithAlpha(230));
        c.DrawCircle(360, 210, 120, disc);
        using var dO = Stroke(Palette.Shade(accent, 0.7f), 4);
        c.DrawCircle(360, 210, 120, dO);
        Glyph(c, clothing ? "shirt" : "house", 360, 214, 70, Palette.Shade(accent, 0.75f));
    });

    /// <summary>A name ribbon with the text drawn by the painter's title lettering, scaled to fit.</summary>
    public static byte[] Ribbon(Painter painter, string text, int w = 520, int h = 110) => Painter.Png(w, h, c =>
    {
        using var f = Fill(Palette.PrimaryBottom);
        f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, h - 10), [Palette.PrimaryTop, Palette.PrimaryBottom], SKShaderTileMode.Clamp);
        var r = new SKRect(20, 12, w - 20, h - 14);
        c.DrawRoundRect(r, 30, 30, f);
        using var o = Stroke(Palette.PrimaryOutline, 3);
        c.DrawRoundRect(r, 30, 30, o);
        using var bmp = SKBitmap.Decode(painter.Title(text, 1300, 240));
        using var img = SKImage.FromBitmap(bmp);
        // The fit is enlarged by a quarter, so the bitmap may overrun the canvas. A 1300 by 240
        // bitmap on the default ribbon becomes 575 by 106, and about 27 pixels are cut off at
        // either side; lettering must leave that strip empty.
        float scale = Math.Min((w - 60f) / bmp.Width, (h - 10f) / bmp.Height) * 1.25f;
        float dw = bmp.Width * scale, dh = bmp.Height * scale;
        c.DrawImage(img, new SKRect((w - dw) / 2, (h - dh) / 2 - 4, (w + dw) / 2, (h + dh) / 2 - 4), new SKSamplingOptions(SKFilterMode.Linear));
    });

    /// <summary>The owned mark: a green tick on a small disc.</summary>
    public static byte[] Have() => Painter.Png(72, 72, c =>
    {
        using var f = Fill(Palette.Leaf);
        c.DrawCircle(36, 36, 30, f);
        using var o = Stroke(Palette.Ivory, 7);
        // The tick's corner is its lowest point, (31, 48); with a stroke of 7 the ends still lie
        // inside the disc of radius 30.
        using var p = Polyline(new(20, 37), new(31, 48), new(52, 24));
        c.DrawPath(p, o);
    });
}
