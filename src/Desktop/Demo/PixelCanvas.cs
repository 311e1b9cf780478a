namespace Desktop.Demo;

/// <summary>An 8-bit RGBA colour (straight alpha).</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba Hex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}

/// <summary>
/// A small software canvas for the few procedural images the app needs before the content
/// builder provides real art: anti-aliased rounded rectangles, outlines, gradients, soft shadows.
/// Rows run top to bottom.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _px; // premultiplied RGBA, 0..1

    public PixelCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills a rounded rectangle; the paint gives the colour at a point (x, y in pixels).</summary>
    public void FillRoundedRect(float x, float y, float w, float h, float radius, Func<float, float, Rgba> paint)
    {
        Cover(x, y, w, h, (px, py) => Coverage(RoundedRectDistance(px, py, x, y, w, h, radius)), paint);
    }

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba colour) =>
        FillRoundedRect(x, y, w, h, radius, (_, _) => colour);

    /// <summary>Draws an outline of the given thickness just inside the rounded rectangle's edge.</summary>
    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba colour)
    {
        Cover(x, y, w, h, (px, py) =>
        {
            var d = RoundedRectDistance(px, py, x, y, w, h, radius);
            return MathF.Min(Coverage(d), 1f - Coverage(d + thickness));
        }, (_, _) => colour);
    }

    /// <summary>A blurred rounded-rectangle shadow: full strength inside, fading over the blur distance.</summary>
    public void Shadow(float x, float y, float w, float h, float radius, float blur, Rgba colour)
    {
        Cover(x - blur, y - blur, w + 2 * blur, h + 2 * blur, (px, py) =>
        {
            var d = RoundedRectDistance(px, py, x, y, w, h, radius);
            var t = Math.Clamp((d + blur * 0.5f) / (blur * 1.5f), 0f, 1f);
            return 1f - t * t * (3f - 2f * t);
        }, (_, _) => colour);
    }

    /// <summary>Only where the given rounded rectangle is: fills a band between two heights.</summary>
    public void FillBandInside(float x, float y, float w, float h, float radius, float bandTop, float bandBottom, Func<float, float, Rgba> paint)
    {
        Cover(x, bandTop, w, bandBottom - bandTop, (px, py) =>
        {
            var inside = Coverage(RoundedRectDistance(px, py, x, y, w, h, radius));
            var band = Math.Clamp(bandBottom - (py - 0.5f), 0f, 1f) * Math.Clamp((py + 0.5f) - bandTop, 0f, 1f);
            return inside * band;
        }, paint);
    }

    /// <summary>The image as straight-alpha RGBA bytes.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            bytes[i * 4 + 3] = ToByte(a);
            if (a > 0f)
            {
                bytes[i * 4] = ToByte(_px[i * 4] / a);
                bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] / a);
                bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] / a);
            }
        }

        return bytes;
    }

    public byte[] ToPng() => PngWriter.Encode(Width, Height, ToRgba());

    /// <summary>Signed distance from the pixel centre to a rounded rectangle (negative inside).</summary>
    public static float RoundedRectDistance(float px, float py, float x, float y, float w, float h, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        var cx = x + w / 2f;
        var cy = y + h / 2f;
        var qx = MathF.Abs(px - cx) - (w / 2f - radius);
        var qy = MathF.Abs(py - cy) - (h / 2f - radius);
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private void Cover(float x, float y, float w, float h, Func<float, float, float> coverage, Func<float, float, Rgba> paint)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(x) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(y) - 1);
        var x1 = Math.Min(Width, (int)MathF.Ceiling(x + w) + 1);
        var y1 = Math.Min(Height, (int)MathF.Ceiling(y + h) + 1);
        for (var py = y0; py < y1; py++)
        {
            for (var px = x0; px < x1; px++)
            {
                var cx = px + 0.5f;
                var cy = py + 0.5f;
                var c = coverage(cx, cy);
                if (c <= 0f)
                {
                    continue;
                }

                var colour = paint(cx, cy);
                var a = colour.A / 255f * c;
                var i = (py * Width + px) * 4;
                var keep = 1f - a;
                _px[i] = colour.R / 255f * a + _px[i] * keep;
                _px[i + 1] = colour.G / 255f * a + _px[i + 1] * keep;
                _px[i + 2] = colour.B / 255f * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }
}
