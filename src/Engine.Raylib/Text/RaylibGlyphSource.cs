using Engine.Backend;

namespace Engine.Raylib.Text;

/// <summary>Rasterises glyphs of one font face.</summary>
public interface IGlyphRasterizer
{
    FontFileMetrics Metrics { get; }

    RasterGlyph[] Rasterize(ReadOnlySpan<int> codepoints, int pixelSize);
}

/// <summary>
/// Glyphs from a TTF, with fallback faces for the codepoints it lacks: a CJK face usually has
/// no Latin letters or digits. Fallback glyphs are moved onto the first face's baseline.
/// Counts the codepoints no face could draw, so a missing glyph never goes unnoticed.
/// </summary>
public sealed class RaylibGlyphSource : IGlyphSource
{
    private readonly IReadOnlyList<IGlyphRasterizer> _faces;
    private readonly bool _ownsFaces;
    private readonly HashSet<int> _missing = [];

    public RaylibGlyphSource(IReadOnlyList<IGlyphRasterizer> faces, bool ownsFaces = true)
    {
        ArgumentNullException.ThrowIfNull(faces);
        if (faces.Count == 0)
        {
            throw new ArgumentException("at least one font face is needed", nameof(faces));
        }

        _faces = faces;
        _ownsFaces = ownsFaces;
    }

    /// <summary>Codepoints asked for that no face has, over the source's life.</summary>
    public IReadOnlyCollection<int> MissingCodepoints
    {
        get
        {
            lock (_missing)
            {
                return [.. _missing];
            }
        }
    }

    public FontMetrics GetMetrics(int pixelSize)
    {
        var m = _faces[0].Metrics;
        return new FontMetrics(pixelSize + m.LineGap(pixelSize), m.Ascent(pixelSize));
    }

    public IReadOnlyList<GlyphImage> Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        var found = new RasterGlyph?[codepoints.Length];
        var todo = codepoints.ToArray();
        var indexes = Enumerable.Range(0, codepoints.Length).ToArray();
        var baseline = _faces[0].Metrics.Ascent(pixelSize);
        for (var f = 0; f < _faces.Count && todo.Length > 0; f++)
        {
            var face = _faces[f];
            var shift = (int)MathF.Round(baseline - face.Metrics.Ascent(pixelSize));
            var glyphs = face.Rasterize(todo, pixelSize);
            var nextTodo = new List<int>();
            var nextIndexes = new List<int>();
            for (var k = 0; k < todo.Length; k++)
            {
                var g = glyphs[k];
                if (g.Missing)
                {
                    nextTodo.Add(todo[k]);
                    nextIndexes.Add(indexes[k]);
                    found[indexes[k]] ??= g; // the first face's stand-in, when no face has it
                    continue;
                }

                found[indexes[k]] = f == 0 || g.Width == 0 ? g : g with { OffsetY = g.OffsetY + shift };
            }

            todo = [.. nextTodo];
            indexes = [.. nextIndexes];
        }

        var result = new GlyphImage[codepoints.Length];
        for (var k = 0; k < result.Length; k++)
        {
            var g = found[k]!;
            if (g.Missing)
            {
                lock (_missing)
                {
                    _missing.Add(codepoints[k]);
                }
            }

            result[k] = new GlyphImage(codepoints[k], g.Advance, g.OffsetX, g.OffsetY, g.Width, g.Height, g.Coverage) { Missing = g.Missing };
        }

        return result;
    }

    public void Dispose()
    {
        if (!_ownsFaces)
        {
            return;
        }

        foreach (var face in _faces)
        {
            (face as IDisposable)?.Dispose();
        }
    }
}

/// <summary>
/// Loads fonts for the engine. Every font it loads gets the fallback faces given here
/// (typically a Latin font for a CJK one).
/// </summary>
public sealed class RaylibFontLoader(IReadOnlyList<byte[]>? fallbackFonts = null) : IFontLoader
{
    private readonly List<RaylibGlyphSource> _loaded = [];

    /// <summary>Codepoints that no face of any loaded font could draw.</summary>
    public IReadOnlyCollection<int> MissingCodepoints =>
        [.. _loaded.SelectMany(s => s.MissingCodepoints).Distinct().Order()];

    public IGlyphSource Load(ReadOnlyMemory<byte> fontFile)
    {
        var faces = new List<IGlyphRasterizer> { new GlyphRasterizer(WholeArray(fontFile)) };
        foreach (var fallback in fallbackFonts ?? [])
        {
            faces.Add(new GlyphRasterizer(fallback));
        }

        var source = new RaylibGlyphSource(faces);
        _loaded.Add(source);
        return source;
    }

    // A font file is megabytes: a whole array handed over is used as it is, only a slice is copied.
    // Callers hand over the file they read and do not write to it afterwards.
    private static byte[] WholeArray(ReadOnlyMemory<byte> file) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(file, out var segment) && segment.Array is { } array
            && segment.Offset == 0 && segment.Count == array.Length
            ? array
            : file.ToArray();
}
