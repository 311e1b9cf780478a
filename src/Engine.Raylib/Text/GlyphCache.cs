namespace Engine.Raylib.Text;

/// <summary>Rasterises glyphs of one font face.</summary>
public interface IGlyphRasterizer
{
    FontFileMetrics Metrics { get; }

    RasterGlyph[] Rasterize(ReadOnlySpan<int> codepoints, int pixelSize);
}

/// <summary>Where glyph images are stored: pages of coverage, created and written on demand.</summary>
public interface IGlyphPageStore
{
    /// <summary>Creates an empty page and returns its id.</summary>
    int CreatePage(int width, int height);

    /// <summary>Writes a glyph's coverage (one byte per pixel, rows top to bottom) into a page.</summary>
    void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> coverage);
}

/// <summary>A glyph ready to draw: its image in an atlas page and where it goes relative to the pen.</summary>
/// <param name="Page">Page id from the store, or -1 when the glyph has no image (spaces, missing glyphs).</param>
/// <param name="OffsetX">From the pen position to the image's left edge, in pixels.</param>
/// <param name="OffsetY">From the top of the line to the image's top edge, in pixels (down).</param>
public readonly record struct AtlasGlyph(int Codepoint, int PixelSize, int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int Advance, bool Missing);

/// <summary>
/// Glyphs rasterised on first use and packed into atlas pages, one growing page set per pixel
/// size, so any text draws without a fixed glyph list. Codepoints the first face lacks come from
/// the fallback faces in order (a CJK face usually has no Latin letters or digits).
/// </summary>
public sealed class GlyphCache
{
    /// <summary>Sizes are clamped to this so a page can always hold a glyph.</summary>
    public const int MaxPixelSize = 512;

    private readonly IReadOnlyList<IGlyphRasterizer> _faces;
    private readonly IGlyphPageStore _store;
    private readonly Dictionary<int, PageSet> _sets = [];
    private readonly HashSet<int> _missing = [];
    private readonly List<int> _pending = [];

    public GlyphCache(IReadOnlyList<IGlyphRasterizer> faces, IGlyphPageStore store)
    {
        ArgumentNullException.ThrowIfNull(faces);
        ArgumentNullException.ThrowIfNull(store);
        if (faces.Count == 0)
        {
            throw new ArgumentException("at least one font face is needed", nameof(faces));
        }

        _faces = faces;
        _store = store;
    }

    /// <summary>The metrics text layout uses: those of the first face.</summary>
    public FontFileMetrics Metrics => _faces[0].Metrics;

    /// <summary>Codepoints no face could draw, over the cache's life.</summary>
    public IReadOnlyCollection<int> MissingCodepoints => _missing;

    /// <summary>Glyphs rasterised so far, over all sizes.</summary>
    public int GlyphCount => _sets.Values.Sum(s => s.Glyphs.Count);

    public int PageCount => _sets.Values.Sum(s => s.Packer.PageCount);

    public static int ClampSize(int pixelSize) => Math.Clamp(pixelSize, 1, MaxPixelSize);

    /// <summary>Rasterises, in one pass per face, every glyph of the text not yet in the cache.</summary>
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
            set = new PageSet(pixelSize, _store);
            _sets.Add(pixelSize, set);
        }

        return set;
    }

    private void Add(PageSet set, int[] codepoints)
    {
        var found = new RasterGlyph?[codepoints.Length];
        var todo = codepoints;
        var indexes = Enumerable.Range(0, codepoints.Length).ToArray();
        var primaryAscent = _faces[0].Metrics.Ascent(set.PixelSize);
        for (var f = 0; f < _faces.Count && todo.Length > 0; f++)
        {
            var face = _faces[f];
            var shift = (int)MathF.Round(primaryAscent - face.Metrics.Ascent(set.PixelSize));
            var glyphs = face.Rasterize(todo, set.PixelSize);
            var nextTodo = new List<int>();
            var nextIndexes = new List<int>();
            for (var k = 0; k < todo.Length; k++)
            {
                var g = glyphs[k];
                if (g.Missing)
                {
                    nextTodo.Add(todo[k]);
                    nextIndexes.Add(indexes[k]);
                    found[indexes[k]] ??= g; // kept in case no face has it
                    continue;
                }

                found[indexes[k]] = f == 0 || g.Width == 0 ? g : g with { OffsetY = g.OffsetY + shift };
            }

            todo = [.. nextTodo];
            indexes = [.. nextIndexes];
        }

        for (var k = 0; k < codepoints.Length; k++)
        {
            var g = found[k]!;
            if (g.Missing)
            {
                _missing.Add(codepoints[k]);
            }

            set.Glyphs[codepoints[k]] = Place(set, g);
        }
    }

    private AtlasGlyph Place(PageSet set, RasterGlyph g)
    {
        if (g.Width == 0 || g.Height == 0)
        {
            return new AtlasGlyph(g.Codepoint, set.PixelSize, -1, 0, 0, 0, 0, 0, 0, g.Advance, g.Missing);
        }

        var w = Math.Min(g.Width, set.Packer.PageWidth - 2 * set.Packer.Padding);
        var h = Math.Min(g.Height, set.Packer.PageHeight - 2 * set.Packer.Padding);
        var slot = set.Packer.Pack(w, h);
        var page = set.PageIds[slot.Page];
        if (w == g.Width && h == g.Height)
        {
            _store.Upload(page, slot.X, slot.Y, w, h, g.Coverage);
        }
        else
        {
            // Oversized glyph (a rare symbol far larger than its em): keep its top-left part.
            var cropped = new byte[w * h];
            for (var row = 0; row < h; row++)
            {
                g.Coverage.AsSpan(row * g.Width, w).CopyTo(cropped.AsSpan(row * w));
            }

            _store.Upload(page, slot.X, slot.Y, w, h, cropped);
        }

        return new AtlasGlyph(g.Codepoint, set.PixelSize, page, slot.X, slot.Y, w, h, g.OffsetX, g.OffsetY, g.Advance, g.Missing);
    }

    /// <summary>Page edge for a pixel size: room for a few hundred glyphs, within texture limits.</summary>
    public static int PageEdge(int pixelSize) =>
        Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, pixelSize * 16)), 256, 2048);

    private sealed class PageSet
    {
        public PageSet(int pixelSize, IGlyphPageStore store)
        {
            PixelSize = pixelSize;
            var edge = PageEdge(pixelSize);
            Packer = new PagedShelfPacker(edge, edge, padding: 2);
            Packer.PageAdded += _ => PageIds.Add(store.CreatePage(edge, edge));
        }

        public int PixelSize { get; }
        public PagedShelfPacker Packer { get; }
        public List<int> PageIds { get; } = [];
        public Dictionary<int, AtlasGlyph> Glyphs { get; } = [];
    }
}
