/*
 * Exercises GlyphCache with scripted faces and a recording page store, so neither a font file nor
 * a graphics window is involved. Most tests build the cache over one or two FakeFace objects and a
 * FakeStore, drive it through Prepare or Get, and then read back the recorded Rasterize calls,
 * pages and uploads. The fakes derive glyph sizes, offsets and advances from the pixel size by
 * fixed formulas, and the numbers the tests expect follow from those. The surrogate test stands
 * apart: it calls only the static Codepoint decoder.
 */
using Engine.Raylib.Text;

namespace Visual.Tests;

public class GlyphCacheTests
{
    /// <summary>A face that "has" the codepoints in its set: square glyphs of the pixel size.</summary>
    private sealed class FakeFace(string name, FontFileMetrics metrics, Func<int, bool> has) : IGlyphRasterizer
    {
        /// <summary>
        /// One entry per Rasterize call, in call order. The codepoints are copied because a span
        /// cannot be kept in a list.
        /// </summary>
        public List<int[]> Calls { get; } = [];
        public string Name { get; } = name;
        public FontFileMetrics Metrics { get; } = metrics;

        public RasterGlyph[] Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            Calls.Add(codepoints.ToArray());
            var result = new RasterGlyph[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var cp = codepoints[i];
                // The space is decided before the has test, so a face whose set starts at 0x3000
                // still supplies it and it never goes to the fallback. A glyph the face lacks
                // keeps an advance of half the pixel size, for example 20 at 40 px.
                result[i] = cp == ' '
                    ? new RasterGlyph(cp, pixelSize, 0, 0, 0, 0, pixelSize / 4, [], false)
                    : has(cp)
                        ? new RasterGlyph(cp, pixelSize, pixelSize, pixelSize, 1, 3, pixelSize + 2, Enumerable.Repeat((byte)200, pixelSize * pixelSize).ToArray(), false)
                        : new RasterGlyph(cp, pixelSize, 0, 0, 0, 0, pixelSize / 2, [], true);
            }

            return result;
        }
    }

    private sealed class FakeStore : IGlyphPageStore
    {
        public List<(int W, int H)> Pages { get; } = [];
        public List<(int Page, int X, int Y, int W, int H)> Uploads { get; } = [];

        public int CreatePage(int width, int height)
        {
            Pages.Add((width, height));
            // Ids start at 101, so a page id cannot be mistaken for an index into Pages or for the
            // -1 of a glyph without an image.
            return Pages.Count + 100;
        }

        public void Upload(int page, int x, int y, int width, int height, ReadOnlySpan<byte> coverage)
        {
            // Coverage is one byte per pixel with no row padding.
            Assert.Equal(width * height, coverage.Length);
            Uploads.Add((page, x, y, width, height));
        }
    }

    /// <summary>
    /// The metrics differ on purpose: at 100 px the first puts its baseline at 80 and the second at
    /// 70, which the baseline test relies on.
    /// </summary>
    private static readonly FontFileMetrics Cjk = new(800, -200, 0);
    private static readonly FontFileMetrics Latin = new(700, -300, 0);

    private static (GlyphCache Cache, FakeFace Cjk, FakeFace Latin, FakeStore Store) Make()
    {
        var cjk = new FakeFace("cjk", Cjk, cp => cp >= 0x3000);
        var latin = new FakeFace("latin", Latin, cp => cp < 0x3000);
        var store = new FakeStore();
        return (new GlyphCache([cjk, latin], store), cjk, latin, store);
    }

    [Fact]
    public void TextIsRasterisedOncePerFaceAndReusedAfterwards()
    {
        var (cache, cjk, latin, store) = Make();
        cache.Prepare("欢迎来到小屋 x12 欢迎", 36);

        Assert.Single(cjk.Calls);
        // Distinct keeps first-seen order, so this checks the order as well as the absence of
        // repeats. The first face is asked for the whole text, Latin included, in a single call.
        Assert.Equal("欢迎来到小屋 x12".EnumerateRunes().Select(r => r.Value).Distinct(), cjk.Calls[0]);
        Assert.Equal(new[] { 'x', '1', '2' }.Select(c => (int)c), latin.Calls.Single());
        Assert.Equal(9, store.Uploads.Count); // six ideographs and three Latin glyphs, no image for the space

        // Everything asked for here is already cached at 36 px, so the first face's call count
        // must stay at one.
        cache.Prepare("小屋12", 36);
        _ = cache.Get('欢', 36);
        Assert.Single(cjk.Calls);
        Assert.Empty(cache.MissingCodepoints);
    }

    [Fact]
    public void FallbackGlyphsSitOnTheFirstFacesBaseline()
    {
        var (cache, _, _, _) = Make();
        var ideograph = cache.Get('屋', 100);
        var digit = cache.Get('7', 100);

        // Baselines: 80 px below the line top for the first face, 70 px for the fallback.
        Assert.Equal(3, ideograph.OffsetY);
        // The fallback's own offset is 3; moving its baseline from 70 to 80 adds 10.
        Assert.Equal(3 + 10, digit.OffsetY);
        Assert.False(digit.Missing);
    }

    [Fact]
    public void CodepointsNoFaceHasAreCountedAndTakeUpSpaceWithoutAnImage()
    {
        // The upper bound keeps the emoji at 0x1F600 out of this face, and there is no second face
        // to supply it.
        var cjk = new FakeFace("cjk", Cjk, cp => cp is >= 0x3000 and < 0x10000);
        var store = new FakeStore();
        var cache = new GlyphCache([cjk], store);

        cache.Prepare("屋A\U0001F600屋", 40);
        Assert.Equal(new[] { 'A', 0x1F600 }, cache.MissingCodepoints.Order());
        var missing = cache.Get(0x1F600, 40);
        Assert.Equal((-1, true, 20), (missing.Page, missing.Missing, missing.Advance));
        // The ideograph occurs twice in the text but is uploaded once, and the two missing
        // codepoints upload nothing.
        Assert.Single(store.Uploads);
    }

    [Fact]
    public void EachPixelSizeHasItsOwnPagesAndTheyGrowWhenFull()
    {
        var (cache, _, _, store) = Make();
        _ = cache.Get('屋', 30);
        _ = cache.Get('屋', 56);
        Assert.Equal(2, store.Pages.Count);
        Assert.NotEqual(cache.Get('屋', 30).Page, cache.Get('屋', 56).Page);

        // 512 px pages of 30 px glyphs hold about 240; a thousand ideographs need more pages.
        for (var cp = 0x4E00; cp < 0x4E00 + 1000; cp++)
        {
            _ = cache.Get(cp, 30);
        }

        Assert.Equal(GlyphCache.PageEdge(30), store.Pages[0].W);
        // At about 240 glyphs a page, a thousand fill four pages and start a fifth; the 56 px page
        // is counted here too.
        Assert.True(store.Pages.Count >= 5, $"{store.Pages.Count} pages");
        var slots = store.Uploads.Select(u => (u.Page, u.X, u.Y)).ToList();
        // A repeated page and corner would mean that one glyph had been written over another.
        Assert.Equal(slots.Count, slots.Distinct().Count());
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
            // Codepoint moves i itself when it consumes a pair: with a, D83D, DE00, b the calls
            // start at 0, 1 and 3, giving three results.
            got.Add(GlyphCache.Codepoint(text, ref i));
        }

        Assert.Equal(expected, got);
    }
}
