namespace Engine.Backend.Headless;

/// <summary>
/// Deterministic glyphs for layout tests: a line is <c>pixelSize</c> high with the baseline at 80%;
/// wide (CJK and other East Asian) characters advance <c>pixelSize</c>, every other character half of it
/// (rounded up). Each glyph is a solid box as wide as its advance. Codepoints listed in
/// <see cref="MissingCodepoints"/> report as missing.
/// </summary>
public sealed class FixedGlyphSource : IGlyphSource
{
    public HashSet<int> MissingCodepoints { get; } = [];
    public int RasterizeCalls { get; private set; }

    public static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F
            or >= 0x2E80 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    public static float AdvanceOf(int codepoint, int pixelSize) =>
        IsWide(codepoint) ? pixelSize : (pixelSize + 1) / 2;

    public FontMetrics GetMetrics(int pixelSize) => new(pixelSize, MathF.Round(pixelSize * 0.8f));

    public IReadOnlyList<GlyphImage> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        RasterizeCalls++;
        var result = new GlyphImage[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            float advance = AdvanceOf(cp, pixelSize);
            bool blank = cp == ' ' || cp == '\t' || cp == 0x3000;
            int w = blank ? 0 : (int)advance;
            int h = blank ? 0 : pixelSize;
            var alpha = new byte[w * h];
            Array.Fill(alpha, (byte)255);
            result[i] = new GlyphImage(cp, advance, 0, 0, w, h, alpha) { Missing = MissingCodepoints.Contains(cp) };
        }
        return result;
    }

    public void Dispose()
    {
    }
}

public sealed class FixedFontLoader : IFontLoader
{
    public IGlyphSource Load(ReadOnlyMemory<byte> fontFile) => new FixedGlyphSource();
}
