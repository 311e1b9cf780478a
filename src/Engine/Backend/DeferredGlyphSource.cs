namespace Engine.Backend;

/// <summary>
/// A glyph source made on its first use: a font that a screen may never draw with (the CJK system
/// font is megabytes) is then neither read nor held until some text asks for it. Main thread only.
/// </summary>
public sealed class DeferredGlyphSource(Func<IGlyphSource> load) : IGlyphSource
{
    private IGlyphSource? _source;
    private bool _disposed;

    /// <summary>True once the source has been made.</summary>
    public bool IsLoaded => _source != null;

    private IGlyphSource Source
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _source ??= load();
        }
    }

    public FontMetrics GetMetrics(int pixelSize) => Source.GetMetrics(pixelSize);

    public IReadOnlyList<GlyphImage> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize) => Source.Rasterize(codepoints, pixelSize);

    public void Dispose()
    {
        _disposed = true;
        _source?.Dispose();
        _source = null;
    }
}
