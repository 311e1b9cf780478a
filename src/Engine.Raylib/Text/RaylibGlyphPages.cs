/*
 * Keeps glyph pages as GPU textures, numbered by their position in one list. CreatePage appends a
 * texture and returns its index, which Upload and the indexer then take. Upload expands one-byte
 * coverage into RGBA in a scratch array reused between calls. Dispose unloads the textures.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Text;

/// <summary>Glyph atlas pages as GPU textures: white pixels whose alpha is the glyph's coverage, so tinting colours the text.</summary>
public sealed unsafe class RaylibGlyphPages : IGlyphPageStore, IDisposable
{
    private readonly List<Texture2D> _pages = [];
    private byte[] _scratch = [];

    public IReadOnlyList<Texture2D> Pages => _pages;

    public Texture2D this[int page] => _pages[page];

    public int CreatePage(int width, int height)
    {
        // Transparent but still white, so bilinear filtering at a glyph's edge blends alpha only
        // and does not darken the colour.
        var image = RL.GenImageColor(width, height, new Color(255, 255, 255, 0));
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (texture.Id == 0)
        {
            throw new InvalidOperationException($"could not create a {width}x{height} glyph page texture");
        }

        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        _pages.Add(texture);
        return _pages.Count - 1;
    }

    public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
    {
        var needed = width * height * 4;
        if (_scratch.Length < needed)
        {
            // Old contents need no copying, since each call rewrites the bytes it uploads: a 10x10
            // glyph needs 400, so a 256-byte array becomes 512.
            _scratch = new byte[Math.Max(needed, _scratch.Length * 2)];
        }

        for (var i = 0; i < width * height; i++)
        {
            _scratch[i * 4] = 255;
            _scratch[i * 4 + 1] = 255;
            _scratch[i * 4 + 2] = 255;
            _scratch[i * 4 + 3] = coverage[i];
        }

        fixed (byte* pixels = _scratch)
        {
            RL.UpdateTextureRec(_pages[page], new Rectangle(x, y, width, height), pixels);
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages)
        {
            RL.UnloadTexture(page);
        }

        // Emptying the list keeps a second Dispose from unloading the same textures again.
        _pages.Clear();
    }
}
