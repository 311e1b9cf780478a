using Engine.Backend;

namespace Engine.Graphics;

/// <summary>A glyph placed in an atlas page. Offsets: from the pen at the top of the line to the bitmap's top-left, y down.</summary>
public sealed class Glyph
{
    internal Glyph(int codepoint, GlyphImage image, Texture? page, Rect source)
    {
        Codepoint = codepoint;
        Advance = image.Advance;
        OffsetX = image.OffsetX;
        OffsetY = image.OffsetY;
        Width = image.Width;
        Height = image.Height;
        Page = page;
        Source = source;
        Missing = image.Missing;
    }

    public int Codepoint { get; }
    public float Advance { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The atlas page holding the bitmap; null for blank glyphs (spaces).</summary>
    public Texture? Page { get; }
    public Rect Source { get; }
    public bool Missing { get; }
}

/// <summary>
/// A font whose glyphs are rasterised on first use and packed into atlas pages (one set of pages per
/// pixel size, a small first page, then a full one whenever the last is full), so any text draws
/// without a fixed glyph list.
/// Characters the font lacks draw as its replacement glyph and are listed in <see cref="MissingCodepoints"/>.
/// </summary>
public sealed class Font : IDisposable
{
    public const int PageSize = 1024;
    private const int Replacement = 0x25A1; // □

    private readonly IGlyphSource _source;
    private readonly TextureManager _textures;
    private readonly Dictionary<long, Glyph> _glyphs = [];
    private readonly Dictionary<int, FontMetrics> _metrics = [];
    private readonly Dictionary<int, List<(Texture Page, ShelfPacker Packer)>> _pages = [];
    private readonly HashSet<int> _missing = [];
    private readonly List<int> _pending = [];

    public Font(IGlyphSource source, TextureManager textures, string name = "font")
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _textures = textures ?? throw new ArgumentNullException(nameof(textures));
        Name = name;
    }

    /// <summary>Loads a font file through the host's backend.</summary>
    public static Font Load(GameHost host, ReadOnlyMemory<byte> fontFile, string name = "font") =>
        new(host.Backend.Fonts.Load(fontFile), host.Textures, name);

    public string Name { get; }

    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    public int PageCount => _pages.Values.Sum(p => p.Count);

    public static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, 512);

    public FontMetrics GetMetrics(int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (!_metrics.TryGetValue(pixelSize, out var m))
        {
            m = _source.GetMetrics(pixelSize);
            _metrics[pixelSize] = m;
        }
        return m;
    }

    private static long Key(int cp, int size) => ((long)size << 32) | (uint)cp;

    /// <summary>Rasterises, in one batch, the codepoints of the text not yet in the atlas.</summary>
    public void Prepare(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        _pending.Clear();
        foreach (int cp in codepoints)
        {
            if (!_glyphs.ContainsKey(Key(cp, pixelSize)) && !_pending.Contains(cp)) _pending.Add(cp);
        }
        if (_pending.Count == 0) return;
        var images = _source.Rasterize(_pending.ToArray(), pixelSize);
        for (int i = 0; i < _pending.Count && i < images.Count; i++) Store(_pending[i], pixelSize, images[i]);
        for (int i = images.Count; i < _pending.Count; i++)
            Store(_pending[i], pixelSize, new GlyphImage(_pending[i], 0, 0, 0, 0, 0, []) { Missing = true });
    }

    /// <summary>The glyph to draw for a codepoint; the replacement glyph when the font lacks it.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (!_glyphs.TryGetValue(Key(codepoint, pixelSize), out var g))
        {
            Prepare([codepoint], pixelSize);
            g = _glyphs[Key(codepoint, pixelSize)];
        }
        if (g.Missing && codepoint != Replacement && codepoint != '?')
        {
            var r = GetGlyph(Replacement, pixelSize);
            if (r.Missing) r = GetGlyph('?', pixelSize);
            return r;
        }
        return g;
    }

    private void Store(int cp, int size, GlyphImage image)
    {
        if (image.Missing && _missing.Add(cp) && cp != Replacement && cp != '?')
            Log.Warning($"Font '{Name}' has no glyph for U+{cp:X4}");
        Texture? page = null;
        Rect source = default;
        if (image.Width > 0 && image.Height > 0 && image.Alpha.Length >= image.Width * image.Height)
        {
            (page, int x, int y) = Place(size, image.Width, image.Height);
            var rgba = new byte[image.Width * image.Height * 4];
            for (int i = 0; i < image.Width * image.Height; i++)
            {
                rgba[i * 4] = 255;
                rgba[i * 4 + 1] = 255;
                rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = image.Alpha[i];
            }
            _textures.Store.Update(page.Id, x, y, image.Width, image.Height, rgba);
            source = new Rect(x, y, image.Width, image.Height);
        }
        _glyphs[Key(cp, size)] = new Glyph(cp, image, page, source);
    }

    private (Texture Page, int X, int Y) Place(int size, int w, int h)
    {
        if (!_pages.TryGetValue(size, out var pages))
        {
            pages = [];
            _pages[size] = pages;
        }
        if (pages.Count > 0)
        {
            var (page, packer) = pages[^1];
            if (packer.TryPack(w, h, out int x, out int y)) return (page, x, y);
        }
        int dim = Math.Max(pages.Count == 0 ? FirstPageSize(size) : PageSize, Math.Max(w, h) + 2);
        var newPage = _textures.CreateBlank(dim, dim, $"{Name} {size}px page {pages.Count + 1}");
        var newPacker = new ShelfPacker(dim, dim);
        pages.Add((newPage, newPacker));
        if (!newPacker.TryPack(w, h, out int nx, out int ny))
            throw new InvalidOperationException($"Glyph {w}x{h} does not fit an empty atlas page");
        return (newPage, nx, ny);
    }

    /// <summary>
    /// A size's first page holds at least 64 glyphs: a screen shows a few dozen characters per size, and a
    /// full page is megabytes the window must fill and upload before the text can be drawn.
    /// </summary>
    internal static int FirstPageSize(int pixelSize) =>
        (int)Math.Min(PageSize, Math.Max(MinPageSize, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(pixelSize + 1) * 8)));

    private const int MinPageSize = 128;

    public void Dispose()
    {
        foreach (var pages in _pages.Values)
        {
            foreach (var (page, _) in pages) page.Release();
        }
        _pages.Clear();
        _glyphs.Clear();
        _source.Dispose();
    }
}
