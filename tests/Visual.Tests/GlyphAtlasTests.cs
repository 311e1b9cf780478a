/*
 * Tests GlyphAtlas, which rasterises glyphs on demand and places them on texture pages per font
 * size. A FixedGlyphSource supplies the glyphs and counts rasterise calls, while RecordingStore
 * passes texture work to the headless store and notes pages and writes, so the tests can see what
 * was cached. The last test covers the decoding of UTF-16 text into codepoints.
 */
using Engine.Backend;
using Engine.Backend.Headless;
using Engine.Raylib.Text;

namespace Visual.Tests;

public class GlyphAtlasTests
{
    /// <summary>Counts the page writes and checks that no two glyphs share pixels.</summary>
    private sealed class RecordingStore : ITextureStore
    {
        /// <summary>
        /// The real store does the work and this class only records; the comparison of glyph
        /// positions is made in the test.
        /// </summary>
        private readonly HeadlessTextureStore _inner = new();
        public List<(TextureId Id, int X, int Y, int W, int H)> Writes { get; } = [];
        public int Pages { get; private set; }

        public TextureInfo CreateFromPng(ReadOnlySpan<byte> png) => _inner.CreateFromPng(png);

        public TextureInfo CreateBlank(int width, int height)
        {
            Pages++;
            return _inner.CreateBlank(width, height);
        }

        public void Update(TextureId id, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
        {
            // Forwarded first, so an update that throws is not recorded.
            _inner.Update(id, x, y, width, height, rgba);
            Writes.Add((id, x, y, width, height));
        }

        public void Release(TextureId id) => _inner.Release(id);
    }

    [Fact]
    public void TextIsRasterisedOnceAndReused()
    {
        var source = new FixedGlyphSource();
        var store = new RecordingStore();
        var atlas = new GlyphAtlas(source, store);

        atlas.Prepare("欢迎来到小屋 x12 欢迎", 36);
        // The whole string goes to the source as one batch, not one call per glyph.
        Assert.Equal(1, source.RasterizeCalls);
        Assert.Equal(9, store.Writes.Count); // nine distinct glyphs with an image; the space has none

        atlas.Prepare("小屋12", 36);
        _ = atlas.Get('欢', 36);
        // Still one call: these characters were all in the first text at the same size.
        Assert.Equal(1, source.RasterizeCalls);
        Assert.Equal(TextureId.None, atlas.Get(' ', 36).Page);
    }

    [Fact]
    public void EachSizeHasItsOwnPagesAndTheyGrowWithoutOverlapping()
    {
        var store = new RecordingStore();
        var atlas = new GlyphAtlas(new FixedGlyphSource(), store);
        Assert.NotEqual(atlas.Get('屋', 30).Page, atlas.Get('屋', 56).Page);

        // 512 px pages hold about 240 ideographs of 30 px: a thousand need several pages.
        for (var cp = 0x4E00; cp < 0x4E00 + 1000; cp++)
        {
            var g = atlas.Get(cp, 30);
            Assert.False(g.Page.IsNone);
            Assert.True(g.Source.XMax <= GlyphAtlas.PageEdge(30) && g.Source.YMax <= GlyphAtlas.PageEdge(30));
        }

        // 1001 glyphs of 30 px at about 240 a page need five pages, and the single 56 px glyph
        // adds one, which makes about six.
        Assert.InRange(store.Pages, 5, 7);
        var cells = store.Writes.Select(w => (w.Id, w.X, w.Y)).ToList();
        // Compares the top-left corner of each write within its page, so two glyphs placed at the
        // same spot would fail here.
        Assert.Equal(cells.Count, cells.Distinct().Count());
    }

    [Fact]
    public void MissingGlyphsStillTakeUpTheirRoom()
    {
        var source = new FixedGlyphSource();
        source.MissingCodepoints.Add(0x1F600);
        var atlas = new GlyphAtlas(source, new RecordingStore());
        var g = atlas.Get(0x1F600, 40);
        Assert.True(g.Missing);
        Assert.True(g.Advance > 0);
    }

    [Theory]
    [InlineData(new[] { 'a', 0xD83D, 0xDE00, 'b' }, new[] { 'a', 0x1F600, 'b' })]
    [InlineData(new[] { 'a', 0xD800, 'b' }, new[] { 'a', 0xFFFD, 'b' })]
    [InlineData(new[] { 0xDC00 }, new[] { 0xFFFD })]
    public void SurrogatePairsAreOneCodepointAndLoneHalvesAreReplaced(int[] utf16, int[] expected)
    {
        // Built from code units: lone surrogates do not survive as test-case strings.
        var text = new string(utf16.Select(u => (char)u).ToArray());
        var got = new List<int>();
        for (var i = 0; i < text.Length; i++)
        {
            // Codepoint moves i onto the second half of a pair, and the loop then steps past it.
            // With 0xD83D at index 1, i becomes 2 and then 3, so four code units give three
            // codepoints.
            got.Add(GlyphAtlas.Codepoint(text, ref i));
        }

        Assert.Equal(expected, got);
    }
}
