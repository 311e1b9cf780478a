using Engine.Backend;

namespace Engine.Raylib.Text;

/// <summary>A glyph ready to draw: its image in an atlas page and where it goes relative to the pen.</summary>
/// <param name="Page">Texture of the page, or none when the glyph has no image (spaces, missing glyphs).</param>
/// <param name="OffsetY">From the top of the line down to the image's top edge, in pixels.</param>
public readonly record struct AtlasGlyph(int Codepoint, TextureId Page, Rect Source, int OffsetX, int OffsetY, float Advance, bool Missing);

/// <summary>
/// Glyphs rasterised on first use and packed with a shelf packer into atlas pages, one growing
/// page set per pixel size, so any text draws without a fixed glyph list.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Sizes are clamped to this so a page can always hold a glyph.</summary>
    public const int MaxPixelSize = 512;

    private readonly IGlyphSource _source;
    private readonly ITextureStore _textures;
    private readonly Dictionary<int, PageSet> _sets = [];
    private readonly List<int> _pending = [];
    private byte[] _rgba = [];

    public GlyphAtlas(IGlyphSource source, ITextureStore textures)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(textures);
        _source = source;
        _textures = textures;
    }

    public IGlyphSource Source => _source;

    public int GlyphCount => _sets.Values.Sum(s => s.Glyphs.Count);

    public int PageCount => _sets.Values.Sum(s => s.Pages.Count);

    public static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);

    /// <summary>Page edge for a pixel size: room for a few hundred glyphs, within texture limits.</summary>
    public static int PageEdge(int pixelSize) =>
        Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, ClampSize(pixelSize) * 16)), 256, 2048);

    public FontMetrics Metrics(int pixelSize) => _source.GetMetrics(ClampSize(pixelSize));

    /// <summary>Rasterises, in one pass, every glyph of the text not yet in the atlas.</summary>
    public void Prepare(ReadOnlySpan<char> text, int pixelSize)
    {
        var set = Set(pixelSize);
        _pending.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var cp = Codepoint(text, ref i);
            if (!set.Glyphs.ContainsKey(cp) && !_pending.Contains(cp))
            {
                _pending.Add(cp);
            }
        }

        if (_pending.Count > 0)
        {
            Add(set, [.. _pending]);
        }
    }

    public AtlasGlyph Get(int codepoint, int pixelSize)
    {
        var set = Set(pixelSize);
        if (!set.Glyphs.TryGetValue(codepoint, out var glyph))
        {
            Add(set, [codepoint]);
            glyph = set.Glyphs[codepoint];
        }

        return glyph;
    }

    /// <summary>Reads one codepoint at i (a surrogate pair moves i on by one more).</summary>
    public static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            return char.ConvertToUtf32(c, text[++i]);
        }

        // A lone surrogate cannot be drawn: it shows as the replacement character.
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    private PageSet Set(int pixelSize)
    {
        pixelSize = ClampSize(pixelSize);
        if (!_sets.TryGetValue(pixelSize, out var set))
        {
            set = new PageSet(pixelSize);
            _sets.Add(pixelSize, set);
        }

        return set;
    }

    private void Add(PageSet set, int[] codepoints)
    {
        var images = _source.Rasterize(codepoints, set.PixelSize);
        for (var k = 0; k < codepoints.Length; k++)
        {
            set.Glyphs[codepoints[k]] = Place(set, images[k]);
        }
    }

    private AtlasGlyph Place(PageSet set, GlyphImage g)
    {
        if (g.Width <= 0 || g.Height <= 0)
        {
            return new AtlasGlyph(g.Codepoint, TextureId.None, default, 0, 0, g.Advance, g.Missing);
        }

        // A glyph far larger than its em (a rare symbol) keeps its top-left part.
        var w = Math.Min(g.Width, set.Packer.PageWidth - 2 * set.Packer.Padding);
        var h = Math.Min(g.Height, set.Packer.PageHeight - 2 * set.Packer.Padding);
        var slot = set.Packer.Pack(w, h);
        while (set.Pages.Count <= slot.Page)
        {
            set.Pages.Add(_textures.CreateBlank(set.Packer.PageWidth, set.Packer.PageHeight).Id);
        }

        var page = set.Pages[slot.Page];
        if (_rgba.Length < w * h * 4)
        {
            _rgba = new byte[Math.Max(w * h * 4, _rgba.Length * 2)];
        }

        // White pixels whose alpha is the coverage, so the quad's tint colours the text.
        for (var row = 0; row < h; row++)
        {
            for (var col = 0; col < w; col++)
            {
                var o = (row * w + col) * 4;
                _rgba[o] = 255;
                _rgba[o + 1] = 255;
                _rgba[o + 2] = 255;
                _rgba[o + 3] = g.Alpha[row * g.Width + col];
            }
        }

        _textures.Update(page, slot.X, slot.Y, w, h, _rgba.AsSpan(0, w * h * 4));
        return new AtlasGlyph(g.Codepoint, page, new Rect(slot.X, slot.Y, w, h), g.OffsetX, g.OffsetY, g.Advance, g.Missing);
    }

    private sealed class PageSet(int pixelSize)
    {
        public int PixelSize { get; } = pixelSize;
        public PagedShelfPacker Packer { get; } = new(PageEdge(pixelSize), PageEdge(pixelSize), padding: 2);
        public List<TextureId> Pages { get; } = [];
        public Dictionary<int, AtlasGlyph> Glyphs { get; } = [];
    }
}
