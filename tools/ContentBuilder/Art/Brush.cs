/*
 * Supplies the paints, paths and simple shapes that picture code draws with on a Skia canvas. The
 * factories Fill, Stroke, Soft and Gradient return a new paint on each call, and Poly and Polyline
 * a new path, which the caller must dispose. The drawing helpers build on these and dispose their
 * own, filling first and outlining second. Text is the base for Label and holds the one shared
 * state, a fallback typeface found on first use.
 */
using SkiaSharp;

namespace ContentBuilder.Art;

/// <summary>Small drawing helpers the content pictures share: paints, gradients and polygons.</summary>
internal static class Brush
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    /// <summary>
    /// The stroke is centred on the path, so a width of 3 reaches 1.5 beyond the shape.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Skia takes a sigma, here half the given blur: 14 becomes 7.
    /// </summary>
    public static SKPaint Soft(SKColor c, float blur)
    {
        var p = Fill(c);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur / 2f);
        return p;
    }

    /// <summary>
    /// y0 and y1 are canvas coordinates, not relative to the shape; beyond them the end colours
    /// continue. The paint's alpha still scales the shader, so pass an opaque top colour for a
    /// full-strength gradient.
    /// </summary>
    public static SKPaint Gradient(SKColor top, SKColor bottom, float y0, float y1)
    {
        var p = Fill(top);
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp);
        return p;
    }

    /// <summary>A closed polygon through the points.</summary>
    public static SKPath Poly(params SKPoint[] points) => Lines(points, close: true);

    /// <summary>An open line through the points (a tick, an arrow head).</summary>
    public static SKPath Polyline(params SKPoint[] points) => Lines(points, close: false);

    /// <summary>
    /// Needs at least one point; an empty array throws at the first index.
    /// </summary>
    private static SKPath Lines(SKPoint[] points, bool close)
    {
        using var b = new SKPathBuilder();
        b.MoveTo(points[0]);
        foreach (var p in points.Skip(1))
        {
            b.LineTo(p);
        }
        if (close)
        {
            b.Close();
        }
        return b.Detach();
    }

    public static void FillPoly(SKCanvas c, SKColor color, SKColor outline, float width, params SKPoint[] points)
    {
        using var path = Poly(points);
        using var f = Fill(color);
        c.DrawPath(path, f);
        // Skia draws a stroke of width 0 as a hairline, so only this check makes 0 mean no
        // outline.
        if (width > 0)
        {
            using var o = Stroke(outline, width);
            c.DrawPath(path, o);
        }
    }

    public static void Round(SKCanvas c, SKRect r, float radius, SKColor color, SKColor? outline = null, float width = 3)
    {
        using var f = Fill(color);
        c.DrawRoundRect(r, radius, radius, f);
        if (outline is { } o)
        {
            using var s = Stroke(o, width);
            c.DrawRoundRect(r, radius, radius, s);
        }
    }

    public static void Circle(SKCanvas c, float x, float y, float r, SKColor color, SKColor? outline = null, float width = 3)
    {
        using var f = Fill(color);
        c.DrawCircle(x, y, r, f);
        if (outline is { } o)
        {
            using var s = Stroke(o, width);
            c.DrawCircle(x, y, r, s);
        }
    }

    public static void Shadow(SKCanvas c, float x, float y, float rx, float ry, byte alpha = 60)
    {
        using var s = Soft(Art.Palette.Cocoa.WithAlpha(alpha), 14);
        c.DrawOval(x, y, rx, ry, s);
    }

    /// <summary>A text line centred on x, with an ivory outline so it reads over art.</summary>
    public static void Label(SKCanvas c, SKTypeface face, string text, float x, float y, float size, SKColor color, float outline = 0)
    {
        // The outline goes first and the fill covers its inner half: an outline of 6 shows about 3
        // around the letters.
        if (outline > 0)
        {
            using var o = Stroke(Art.Palette.Ivory, outline);
            Text(c, face, text, x, y, size, o, SKTextAlign.Center);
        }
        using var f = Fill(color);
        Text(c, face, text, x, y, size, f, SKTextAlign.Center);
    }

    /// <summary>
    /// May hold null when no font matches; Text then stays with the given face.
    /// </summary>
    private static readonly Lazy<SKTypeface?> Latin = new(() =>
        SKFontManager.Default.MatchFamily("DejaVu Sans") ?? SKFontManager.Default.MatchCharacter('1'));

    /// <summary>
    /// Draws a line in the CJK face, taking the characters that face lacks (the CJK font has no
    /// Latin digits) from a Latin one, so numbers never come out as boxes.
    /// </summary>
    public static void Text(SKCanvas c, SKTypeface face, string text, float x, float y, float size, SKPaint paint, SKTextAlign align)
    {
        // Neighbouring characters with the same face are joined: with a face that lacks digits,
        // "第10关" becomes three runs, "第", "10" and "关".
        var runs = new List<(string Text, SKTypeface Face)>();
        var latin = Latin.Value;
        using var probe = new SKFont(face, size);
        foreach (var ch in text)
        {
            var use = probe.ContainsGlyph(ch) || latin == null ? face : latin;
            if (runs.Count > 0 && runs[^1].Face == use)
            {
                runs[^1] = (runs[^1].Text + ch, use);
            }
            else
            {
                runs.Add((ch.ToString(), use));
            }
        }
        var fonts = runs.Select(r => new SKFont(r.Face, size)).ToList();
        // The total is needed before drawing, since centring and right alignment depend on the
        // whole line: 120 wide, centred on 200, starts at 140.
        var width = runs.Select((r, i) => fonts[i].MeasureText(r.Text)).Sum();
        var cursor = align switch
        {
            SKTextAlign.Center => x - (width / 2),
            SKTextAlign.Right => x - width,
            _ => x,
        };
        for (var i = 0; i < runs.Count; i++)
        {
            c.DrawText(runs[i].Text, cursor, y, SKTextAlign.Left, fonts[i], paint);
            cursor += fonts[i].MeasureText(runs[i].Text);
            fonts[i].Dispose();
        }
    }

    /// <summary>A stable pseudo-random colour shift per id, so rows of one kind differ a little.</summary>
    public static SKColor Vary(SKColor c, int id)
    {
        // The cast keeps the low 32 bits, so the shift depends on the id alone. Id 2 gives t of
        // about 0.95 and mixes in some 23% ivory; id 0 gives 0 and mixes in 25% of the darker
        // shade, the largest shift possible.
        var h = (uint)(id * 2654435761u);
        var t = ((h >> 8) & 0xFF) / 255f;
        return Art.Palette.Mix(c, t > 0.5f ? Art.Palette.Ivory : Art.Palette.Shade(c, 0.85f), Math.Abs(t - 0.5f) * 0.5f);
    }

    public static SKTypeface Face(string fontPath) => SKTypeface.FromFile(fontPath) ?? throw new InvalidOperationException("cannot read the font " + fontPath);
}
