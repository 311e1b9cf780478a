/*
 * Paints interface pictures in code and returns them as PNG bytes. The drawing methods hand a
 * callback to Png, which owns the surface, runs the callback on a transparent canvas and encodes
 * the result. Shapes are laid down back to front, usually shadow, fill, highlight and outline, so
 * the order of the statements is part of the picture. Nearly everything is static; only Title
 * needs an instance, for the typeface loaded by the constructor. Fill and Poly come from Brush,
 * while Stroke and Shadow are defined here.
 */
using SkiaSharp;
using static ContentBuilder.Art.Brush;

namespace ContentBuilder.Art;

/// <summary>Draws the module's pictures with SkiaSharp and returns them as PNG bytes.</summary>
public sealed class Painter
{
    /// <summary>
    /// Loaded once and used by Title only; the static pictures need no font.
    /// </summary>
    private readonly SKTypeface _face;

    public Painter(string fontPath)
    {
        // FromFile gives null for a file it cannot read, so a bad path stops the build here rather
        // than at the first title.
        _face = SKTypeface.FromFile(fontPath) ?? throw new InvalidOperationException("cannot read the font " + fontPath);
    }

    /// <summary>
    /// Width and height must be positive, as Skia creates no surface for an empty size. The
    /// callback may use the canvas only while it runs, because the surface is disposed on return.
    /// </summary>
    public static byte[] Png(int w, int h, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        // Taken after drawing and flushing, so it holds the finished picture. ToArray then copies
        // the bytes out before the image and its data are disposed.
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Hides Brush.Stroke inside this class. Unlike that one it leaves Skia's default flat caps and
    /// mitred joins, so code that wants round ones sets StrokeCap or StrokeJoin itself, as the coin
    /// mark and the title do.
    /// </summary>
    private static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w };

    /// <summary>
    /// Returns a blurred paint and draws nothing, unlike Brush.Shadow. Callers place the shadow by
    /// shifting the shape they draw with it. The sigma is half of blur, so 16 gives 8.
    /// </summary>
    private static SKPaint Shadow(SKColor c, float dy, float blur)
    {
        var p = Fill(c);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2f);
        return p;
    }

    /// <summary>A plain white square, tinted by the image's colour (dim covers, lines).</summary>
    public static byte[] White() => Png(8, 8, c => c.Clear(SKColors.White));

    /// <summary>A plain white rounded square (radius 28, border 40) for tinted covers over rounded cards.</summary>
    public static byte[] Round() => Png(96, 96, c =>
    {
        // The corner radius of 28 fits inside the border of 40, so slicing never stretches a
        // curve; the middle that does stretch is 96 - 80 = 16 wide.
        using var f = Fill(SKColors.White);
        c.DrawRoundRect(new SKRect(0, 0, 96, 96), 28, 28, f);
    });

    /// <summary>
    /// A rounded panel for nine-slicing: shadow, ivory fill, brown outline, optional peach header band.
    /// Size 160 x 160 with a 48 px border (the shadow margin included).
    /// </summary>
    public static byte[] Panel(bool header, SKColor? fill = null)
    {
        return Png(200, 200, c =>
        {
            // The body leaves 12 free at the sides, 8 above and 20 below on the 200 px canvas. The
            // larger gap below takes the shadow, which is drawn 8 lower and ends at 188 before its
            // blur.
            var rect = new SKRect(12, 8, 188, 180);
            using (var s = Shadow(Palette.Cocoa.WithAlpha(56), 8, 16))
            {
                c.DrawRoundRect(new SKRect(rect.Left, rect.Top + 8, rect.Right, rect.Bottom + 8), 28, 28, s);
            }
            // A null fill means ivory.
            using (var f = Fill(fill ?? Palette.Ivory))
            {
                c.DrawRoundRect(rect, 28, 28, f);
            }
            if (header)
            {
                // The band is a plain rectangle, so the clip gives it the panel's rounded top
                // corners. Restore must come before the outline below, or the clip would cut off
                // the outer half of that stroke.
                c.Save();
                c.ClipRoundRect(new SKRoundRect(rect, 28), antialias: true);
                using var band = Fill(Palette.Peach);
                c.DrawRect(new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + 84), band);
                using var seam = Stroke(Palette.Outline.WithAlpha(90), 2);
                c.DrawLine(rect.Left, rect.Top + 84, rect.Right, rect.Top + 84, seam);
                c.Restore();
            }
            // Drawn last so that it covers the edges of the fill and of the header band.
            using var o = Stroke(Palette.Outline, 3);
            c.DrawRoundRect(rect, 28, 28, o);
        });
    }

    /// <summary>A pill button (nine-slice, border 44) with a light band on its top third.</summary>
    public static byte[] Pill(SKColor top, SKColor bottom, SKColor outline, int height = 104) =>
        Pill(top, bottom, outline, height * 2, height, null);

    /// <summary>The same pill at any width, with <paramref name="inside"/> drawn over it in the pill's rectangle.</summary>
    public static byte[] Pill(SKColor top, SKColor bottom, SKColor outline, int width, int height, Action<SKCanvas, SKRect>? inside)
    {
        return Png(width, height, c =>
        {
            // With the default height of 104 the body runs from 4 to 94, so it is 90 tall and r is
            // 45: half the height makes the ends full half circles. The 10 left below leave room
            // for the shadow, whose shape is drawn 5 lower and ends at 99.
            var rect = new SKRect(6, 4, width - 6, height - 10);
            var r = rect.Height / 2;
            using (var s = Shadow(Palette.Cocoa.WithAlpha(50), 4, 8))
            {
                c.DrawRoundRect(new SKRect(rect.Left, rect.Top + 5, rect.Right, rect.Bottom + 5), r, r, s);
            }
            using (var f = Fill(top))
            {
                // The gradient spans the body, not the canvas, so both end colours are reached
                // exactly at the pill's edges.
                f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [top, bottom], SKShaderTileMode.Clamp);
                c.DrawRoundRect(rect, r, r, f);
            }
            using (var band = Fill(SKColors.White.WithAlpha(70)))
            {
                // At the default height the band is 30 tall. It is inset by 0.6 of the radius, 27
                // here, at both ends to stay within the curved outline.
                var bh = rect.Height / 3;
                c.DrawRoundRect(new SKRect(rect.Left + (r * 0.6f), rect.Top + 5, rect.Right - (r * 0.6f), rect.Top + 5 + bh), bh / 2, bh / 2, band);
            }
            using (var o = Stroke(outline, 2.5f))
            {
                c.DrawRoundRect(rect, r, r, o);
            }
            // Runs after the outline, so its drawing lies on top. It is not clipped to the pill,
            // and the rectangle it gets excludes the shadow margin; null adds nothing.
            inside?.Invoke(c, rect);
        });
    }

    /// <summary>A soft rounded pill for toasts: cocoa, a little transparent.</summary>
    public static byte[] ToastBg() => Png(160, 80, c =>
    {
        // The body is 72 tall and the radius 36, so the ends are half circles.
        var rect = new SKRect(4, 4, 156, 76);
        using var f = Fill(Palette.Cocoa.WithAlpha(225));
        c.DrawRoundRect(rect, 36, 36, f);
        using var o = Stroke(Palette.Peach.WithAlpha(200), 2);
        c.DrawRoundRect(rect, 36, 36, o);
    });

    /// <summary>A slider track (nine-slice, 36 px tall): a rounded groove, or its peach fill.</summary>
    public static byte[] Track(bool fill) => Png(80, 36, c =>
    {
        // Groove and fill use the same rectangle and radius, so the filled track lies exactly over
        // the empty one. Change them together. The radius of 14 is half the height of 28.
        var rect = new SKRect(2, 4, 78, 32);
        using var f = Fill(fill ? Palette.PrimaryBottom : Palette.Mix(Palette.Peach, Palette.Ivory, 0.4f));
        // Only the filled track has a gradient; the groove keeps the flat mix chosen above.
        if (fill)
        {
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [Palette.PrimaryTop, Palette.PrimaryBottom], SKShaderTileMode.Clamp);
        }
        c.DrawRoundRect(rect, 14, 14, f);
        using var o = Stroke(fill ? Palette.PrimaryOutline : Palette.Outline, 2);
        c.DrawRoundRect(rect, 14, 14, o);
    });

    /// <summary>A round ivory knob with a soft shadow.</summary>
    public static byte[] Knob() => Png(64, 64, c =>
    {
        using (var s = Shadow(Palette.Cocoa.WithAlpha(70), 3, 6))
        {
            // Centred 3 lower than the knob itself, so the shadow shows beneath it.
            c.DrawCircle(32, 35, 24, s);
        }
        using var f = Fill(Palette.Ivory);
        c.DrawCircle(32, 32, 24, f);
        using var o = Stroke(Palette.Outline, 3);
        c.DrawCircle(32, 32, 24, o);
    });

    /// <summary>The tap ring: an ivory ring with a peach glow.</summary>
    public static byte[] TapRing() => Png(128, 128, c =>
    {
        using (var glow = Shadow(Palette.PrimaryTop.WithAlpha(150), 0, 18))
        {
            // Shadow returns a filling paint; without the switch to stroke the glow would be a
            // solid disc instead of a ring.
            glow.Style = SKPaintStyle.Stroke;
            glow.StrokeWidth = 10;
            c.DrawCircle(64, 64, 44, glow);
        }
        using var ring = Stroke(Palette.Ivory, 6);
        c.DrawCircle(64, 64, 44, ring);
        using var dot = Fill(Palette.Gold.WithAlpha(220));
        for (var i = 0; i < 6; i++)
        {
            // Six dots at steps of 60 degrees. At a distance of 56 with radius 5 they reach 61
            // from the centre, just inside the canvas's half width of 64.
            var a = i * Math.PI / 3;
            c.DrawCircle(64 + (float)(Math.Cos(a) * 56), 64 + (float)(Math.Sin(a) * 56), 5, dot);
        }
    });

    /// <summary>A spinner of eight dots fading round, for the waiting overlay.</summary>
    public static byte[] Spinner() => Png(160, 160, c =>
    {
        for (var i = 0; i < 8; i++)
        {
            // Subtracting a quarter turn starts at the top, and since y grows downwards the dots
            // run clockwise in steps of 45 degrees. The radius falls from 14 to 7 as the colour
            // moves from the primary towards ivory; dividing by 9 leaves the last dot at 7/9, so
            // it is never pure ivory.
            var a = (i * Math.PI / 4) - (Math.PI / 2);
            using var dot = Fill(Palette.Mix(Palette.PrimaryBottom, Palette.Ivory, i / 9f));
            c.DrawCircle(80 + (float)(Math.Cos(a) * 54), 80 + (float)(Math.Sin(a) * 54), 14 - i, dot);
        }
    });

    /// <summary>A currency badge: a round coin, a faceted diamond or a leaf-green stamina bolt.</summary>
    public static byte[] Currency(string kind, int size = 160)
    {
        return Png(size, size, c =>
        {
            // The shapes below use coordinates for a 160 px canvas and the scale fits them to the
            // size asked for. At 64 the scale is 0.4, so the coin's radius of 62 becomes 24.8 and
            // strokes shrink alike. Add new shapes in the 160 px space.
            var s = size / 160f;
            c.Scale(s);
            using (var sh = Shadow(Palette.Cocoa.WithAlpha(50), 6, 10))
            {
                c.DrawOval(80, 142, 48, 10, sh);
            }
            switch (kind)
            {
                case "coin":
                    {
                        // The rim is centred at y 78 and the smaller face at 76, so the rim shows
                        // 8 at the top and 12 at the bottom, which gives the coin some thickness.
                        using var rim = Fill(Palette.Shade(Palette.Gold, 0.85f));
                        c.DrawCircle(80, 78, 62, rim);
                        using var face = Fill(Palette.Gold);
                        // The light centre lies up and to the left of the coin's middle, as on the
                        // stamina badge.
                        face.Shader = SKShader.CreateRadialGradient(new SKPoint(62, 58), 80, [Palette.GoldLight, Palette.Gold], SKShaderTileMode.Clamp);
                        c.DrawCircle(80, 76, 52, face);
                        using var mark = Stroke(Palette.Shade(Palette.Gold, 0.75f), 9);
                        mark.StrokeCap = SKStrokeCap.Round;
                        c.DrawLine(80, 50, 80, 102, mark);
                        using var o = Stroke(Palette.Shade(Palette.Gold, 0.7f), 3);
                        c.DrawCircle(80, 78, 62, o);
                        break;
                    }
                case "diamond":
                    {
                        using var path = Poly(new SKPoint(40, 50), new SKPoint(120, 50), new SKPoint(142, 76), new SKPoint(80, 140), new SKPoint(18, 76));
                        using var f = Fill(Palette.Sky);
                        f.Shader = SKShader.CreateLinearGradient(new SKPoint(30, 40), new SKPoint(130, 140), [Palette.SkyLight, Palette.Sky], SKShaderTileMode.Clamp);
                        c.DrawPath(path, f);
                        using var facet = Stroke(Palette.Ivory.WithAlpha(200), 3);
                        // The facets follow the outline's own points: this line joins the two side
                        // corners, and the next two run from the top edge to the tip at (80, 140).
                        // Move them along with the polygon.
                        c.DrawLine(18, 76, 142, 76, facet);
                        c.DrawLine(60, 50, 80, 140, facet);
                        c.DrawLine(100, 50, 80, 140, facet);
                        using var o = Stroke(Palette.Shade(Palette.Sky, 0.7f), 3);
                        o.StrokeJoin = SKStrokeJoin.Round;
                        c.DrawPath(path, o);
                        break;
                    }
                // Any kind other than "coin" and "diamond" ends here, so a misspelt name yields
                // the stamina bolt and no error.
                default:
                    {
                        using var badge = Fill(Palette.Leaf);
                        badge.Shader = SKShader.CreateRadialGradient(new SKPoint(62, 58), 84, [Palette.LeafLight, Palette.Leaf], SKShaderTileMode.Clamp);
                        c.DrawCircle(80, 78, 60, badge);
                        using var bolt = Poly(new SKPoint(88, 30), new SKPoint(52, 86), new SKPoint(78, 86), new SKPoint(70, 128), new SKPoint(110, 68), new SKPoint(84, 68));
                        using var w = Fill(Palette.Ivory);
                        c.DrawPath(bolt, w);
                        using var o = Stroke(Palette.Shade(Palette.Leaf, 0.7f), 3);
                        c.DrawCircle(80, 78, 60, o);
                        break;
                    }
            }
        });
    }

    /// <summary>
    /// A full-screen illustration: a pastel room (wall, floor planks, window with sky, a sofa,
    /// a lamp and a plant), drawn in one of five colour moods.
    /// </summary>
    public static byte[] Room(int mood, int w = 1170, int h = 540, bool login = false)
    {
        // Moods count from 1 and wrap: 6 gives the same colours as 1. Mood 0 makes the index -1
        // and throws. The wall and accent lists are read with the same index, so keep them in
        // step.
        var walls = new[] { "#FCE3D2", "#E3F1E8", "#E5ECFA", "#F8E6F0", "#FFF0D6" };
        var accents = new[] { "#F3A88B", "#7CCBB5", "#8EC9F0", "#E7A3C4", "#F7C948" };
        var wall = SKColor.Parse(walls[(mood - 1) % 5]);
        var accent = SKColor.Parse(accents[(mood - 1) % 5]);
        return Png(w, h, c =>
        {
            // Wall and floor meet here, 367.2 at the default height of 540. The skirting, planks,
            // lamp and plant are placed from this line.
            var floorY = h * 0.68f;
            using (var wp = Fill(wall))
            {
                wp.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, floorY), [Palette.Mix(wall, Palette.Ivory, 0.5f), wall], SKShaderTileMode.Clamp);
                c.DrawRect(0, 0, w, floorY, wp);
            }
            // Wallpaper dots.
            using (var dot = Fill(Palette.Shade(wall, 0.95f)))
            {
                // Stops 40 above the floor line so that no dot touches the skirting.
                for (var y = 30; y < floorY - 40; y += 60)
                {
                    // The integer division numbers the rows: y 30 is row 0 and starts at x 0, y 90
                    // is row 1 and starts at 30, y 150 starts at 0 again. This staggers the dots.
                    for (var x = (y / 60 % 2) * 30; x < w; x += 60)
                    {
                        c.DrawCircle(x, y, 5, dot);
                    }
                }
            }
            using (var skirting = Fill(Palette.Ivory))
            {
                c.DrawRect(0, floorY - 18, w, 18, skirting);
            }
            using (var floor = Fill(Palette.WoodLight))
            {
                floor.Shader = SKShader.CreateLinearGradient(new SKPoint(0, floorY), new SKPoint(0, h), [Palette.WoodLight, Palette.WoodDark], SKShaderTileMode.Clamp);
                c.DrawRect(0, floorY, w, h - floorY, floor);
            }
            using (var seam = Stroke(Palette.Shade(Palette.WoodDark, 0.9f).WithAlpha(120), 2))
            {
                for (var y = floorY + 26; y < h; y += 30)
                {
                    c.DrawLine(0, y, w, y, seam);
                }
            }
            // Window with sky and a cloud.
            var win = new SKRect(w * 0.56f, h * 0.12f, w * 0.82f, h * 0.5f);
            using (var frame = Fill(Palette.Ivory))
            {
                c.DrawRoundRect(new SKRect(win.Left - 12, win.Top - 12, win.Right + 12, win.Bottom + 12), 18, 18, frame);
            }
            using (var sky = Fill(Palette.SkyLight))
            {
                sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, win.Top), new SKPoint(0, win.Bottom), [SKColor.Parse("#BFE6FF"), Palette.SkyLight], SKShaderTileMode.Clamp);
                c.DrawRoundRect(win, 10, 10, sky);
            }
            using (var cloud = Fill(Palette.Ivory))
            {
                // The cloud has fixed pixel offsets while the window scales with the picture. At
                // the default width of 1170 the window is about 304 wide and the cloud reaches 156
                // from its left edge; a much narrower picture would let it spill over the frame.
                c.DrawCircle(win.Left + 70, win.Top + 70, 26, cloud);
                c.DrawCircle(win.Left + 100, win.Top + 60, 32, cloud);
                c.DrawCircle(win.Left + 132, win.Top + 72, 24, cloud);
            }
            using (var bar = Stroke(Palette.Ivory, 8))
            {
                // The bars come after the sky and cloud so that they cross in front of them.
                c.DrawLine(win.MidX, win.Top, win.MidX, win.Bottom, bar);
                c.DrawLine(win.Left, win.MidY, win.Right, win.MidY, bar);
            }
            // Rug, sofa, lamp and plant.
            using (var rug = Fill(Palette.Mix(accent, Palette.Ivory, 0.45f)))
            {
                // Login screens have the rug in the middle; otherwise its centre at 0.36 of the
                // width lies almost under the sofa's, at 0.35.
                c.DrawOval(login ? w * 0.5f : w * 0.36f, h * 0.86f, w * 0.2f, h * 0.07f, rug);
            }
            if (login)
            {
                // Room in the middle of the floor for the title and the login button.
                DrawSofa(c, new SKRect(w * 0.03f, h * 0.46f, w * 0.33f, h * 0.76f), accent);
                DrawLamp(c, w * 0.335f, floorY, accent);
            }
            else
            {
                DrawSofa(c, new SKRect(w * 0.18f, h * 0.46f, w * 0.52f, h * 0.76f), accent);
                DrawLamp(c, w * 0.1f, floorY, accent);
            }
            DrawPlant(c, w * 0.9f, floorY + 10);
            // A warm vignette.
            using var vig = Fill(SKColors.Transparent);
            vig.Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.7f, [SKColors.Transparent, Palette.Cocoa.WithAlpha(40)], SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, w, h, vig);
        });
    }

    /// <summary>
    /// Fits the sofa into r, mixing proportions with fixed pixel sizes: the arms are 48 wide and
    /// the cushion spans 70 to 140 from the left, so r must be clearly wider than that. Back, seat,
    /// arms and cushion are painted in this order, each overlapping the ones before.
    /// </summary>
    private static void DrawSofa(SKCanvas c, SKRect r, SKColor color)
    {
        using (var sh = Shadow(Palette.Cocoa.WithAlpha(60), 0, 14))
        {
            c.DrawOval(r.MidX, r.Bottom, r.Width * 0.52f, 16, sh);
        }
        var back = new SKRect(r.Left + 20, r.Top, r.Right - 20, r.Top + (r.Height * 0.55f));
        using var fill = Fill(color);
        using var dark = Fill(Palette.Shade(color, 0.82f));
        using var outline = Stroke(Palette.Shade(color, 0.66f), 3);
        c.DrawRoundRect(back, 30, 30, fill);
        c.DrawRoundRect(back, 30, 30, outline);
        // The seat starts at 45% of the height and the back ends at 55%, so the seat hides the
        // back's lower edge. It stops 18 above the bottom, which is the height of the legs.
        var seat = new SKRect(r.Left + 10, r.Top + (r.Height * 0.45f), r.Right - 10, r.Bottom - 18);
        c.DrawRoundRect(seat, 24, 24, dark);
        c.DrawRoundRect(seat, 24, 24, outline);
        foreach (var x in new[] { r.Left, r.Right - 48 })
        {
            var arm = new SKRect(x, r.Top + (r.Height * 0.3f), x + 48, r.Bottom - 14);
            c.DrawRoundRect(arm, 22, 22, fill);
            c.DrawRoundRect(arm, 22, 22, outline);
        }
        using var cushion = Fill(Palette.Ivory);
        c.DrawRoundRect(new SKRect(r.Left + 70, r.Top + 30, r.Left + 140, r.Top + 90), 18, 18, cushion);
        using var legs = Fill(Palette.Shade(Palette.WoodDark, 0.8f));
        c.DrawRoundRect(new SKRect(r.Left + 20, r.Bottom - 18, r.Left + 34, r.Bottom), 4, 4, legs);
        c.DrawRoundRect(new SKRect(r.Right - 34, r.Bottom - 18, r.Right - 20, r.Bottom), 4, 4, legs);
    }

    /// <summary>
    /// x is the middle of the pole and floor the line it stands on; the sizes are fixed pixels
    /// measured upwards, 270 to the top of the shade. Room puts the floor at 0.68 of the height, so
    /// a picture lower than about 397 would cut the shade off.
    /// </summary>
    private static void DrawLamp(SKCanvas c, float x, float floor, SKColor accent)
    {
        using var pole = Stroke(Palette.Shade(Palette.WoodDark, 0.8f), 6);
        c.DrawLine(x, floor - 210, x, floor - 10, pole);
        using var foot = Fill(Palette.Shade(Palette.WoodDark, 0.8f));
        c.DrawOval(x, floor - 8, 34, 8, foot);
        // Painted before the shade so that the light appears behind it.
        using var glow = Shadow(Palette.GoldLight.WithAlpha(150), 0, 60);
        c.DrawCircle(x, floor - 230, 70, glow);
        using var shade = Poly(new SKPoint(x - 30, floor - 270), new SKPoint(x + 30, floor - 270), new SKPoint(x + 52, floor - 205), new SKPoint(x - 52, floor - 205));
        using var sf = Fill(Palette.Mix(accent, Palette.Ivory, 0.3f));
        c.DrawPath(shade, sf);
        using var so = Stroke(Palette.Shade(accent, 0.7f), 3);
        c.DrawPath(shade, so);
    }

    private static void DrawPlant(SKCanvas c, float x, float floor)
    {
        using var leaf = Fill(Palette.Leaf);
        using var leafDark = Fill(Palette.Shade(Palette.Leaf, 0.8f));
        for (var i = -2; i <= 2; i++)
        {
            c.Save();
            // Five leaves fan out from -48 to 48 degrees, turned about a point just below the
            // pot's rim. Save and Restore enclose each turn, or the angles would add up from leaf
            // to leaf. Even steps take the light green and odd ones the dark.
            c.RotateDegrees(i * 24, x, floor - 90);
            c.DrawOval(x, floor - 150, 18, 56, i % 2 == 0 ? leaf : leafDark);
            c.Restore();
        }
        // Comes after the leaves so that the pot covers their lower ends.
        using var pot = Poly(new SKPoint(x - 40, floor - 96), new SKPoint(x + 40, floor - 96), new SKPoint(x + 30, floor - 20), new SKPoint(x - 30, floor - 20));
        using var pf = Fill(SKColor.Parse("#F3A88B"));
        c.DrawPath(pot, pf);
        using var po = Stroke(Palette.Shade(SKColor.Parse("#F3A88B"), 0.7f), 3);
        c.DrawPath(pot, po);
    }

    /// <summary>The title of the login screen, drawn in the CJK font with a soft outline and shadow.</summary>
    public byte[] Title(string text, int w = 900, int h = 240)
    {
        return Png(w, h, c =>
        {
            // Uses the loaded face alone, without the Latin fallback of Brush.Text, so the title's
            // characters must all be in that font.
            using var font = new SKFont(_face, 150);
            var width = font.MeasureText(text);
            // Centres the text: 600 wide on a canvas of 900 starts at 150. Text wider than the
            // canvas gets a negative start and is cut at both sides, as the size does not adapt.
            var x = (w - width) / 2f;
            // This is the baseline, not the middle of the letters; the added 52 lowers it so that
            // the glyphs sit around the centre, at 172 for the default height.
            var y = (h / 2f) + 52;
            using (var sh = Shadow(Palette.Cocoa.WithAlpha(80), 6, 12))
            {
                c.DrawText(text, x, y + 8, SKTextAlign.Left, font, sh);
            }
            using (var o = Stroke(Palette.Ivory, 18))
            {
                // Round joins keep the wide stroke from throwing spikes at sharp corners of the
                // glyphs. The fill below covers the inner half, so 9 of the 18 remain visible
                // around the letters.
                o.StrokeJoin = SKStrokeJoin.Round;
                c.DrawText(text, x, y, SKTextAlign.Left, font, o);
            }
            using var f = Fill(Palette.PrimaryBottom);
            // Runs from 120 above the baseline down to it, so parts of glyphs below the baseline
            // keep the end colour.
            f.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y - 120), new SKPoint(0, y), [Palette.PrimaryTop, Palette.Shade(Palette.PrimaryOutline, 0.95f)], SKShaderTileMode.Clamp);
            c.DrawText(text, x, y, SKTextAlign.Left, font, f);
        });
    }
}
