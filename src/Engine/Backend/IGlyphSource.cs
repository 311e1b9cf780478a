namespace Engine.Backend;

/// <summary>Line metrics of a font at one pixel size.</summary>
/// <param name="LineHeight">Distance between the tops of two lines, before extra line spacing.</param>
/// <param name="Baseline">Distance from the top of a line down to its baseline.</param>
public readonly record struct FontMetrics(float LineHeight, float Baseline);

/// <summary>
/// One rasterised glyph. Offsets are from the pen position at the top of the line to the bitmap's
/// top-left corner, y down. <see cref="Alpha"/> holds Width * Height coverage bytes, rows top to bottom.
/// </summary>
public sealed record GlyphImage(int Codepoint, float Advance, int OffsetX, int OffsetY, int Width, int Height, byte[] Alpha)
{
    /// <summary>True when the font has no glyph for the codepoint (the image may then be the font's fallback box).</summary>
    public bool Missing { get; init; }
}

/// <summary>A loaded font that rasterises glyphs on demand; the engine packs them into its own atlas pages.</summary>
public interface IGlyphSource : IDisposable
{
    FontMetrics GetMetrics(int pixelSize);

    /// <summary>Rasterises the codepoints at a pixel size; the result has one entry per codepoint, in order.</summary>
    IReadOnlyList<GlyphImage> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize);
}

/// <summary>Turns a font file's bytes (TTF/OTF) into a glyph source.</summary>
public interface IFontLoader
{
    /// <summary>Throws <see cref="InvalidDataException"/> when the data is not a usable font.</summary>
    IGlyphSource Load(ReadOnlyMemory<byte> fontFile);
}
