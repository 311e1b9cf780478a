/*
 * Exercises RaylibGlyphSource over scripted faces: one test for falling back from face to face,
 * one for codepoints that no face has. Each hands Rasterize a list of codepoints, then compares
 * the returned glyphs, and where it matters the calls the fallback received, with numbers that
 * follow from the FakeFace formulas.
 */
using Engine.Raylib.Text;

namespace Visual.Tests;

public class GlyphSourceTests
{
    /// <summary>A face that "has" some codepoints: square glyphs of the pixel size.</summary>
    private sealed class FakeFace(FontFileMetrics metrics, Func<int, bool> has) : IGlyphRasterizer
    {
        public List<int[]> Calls { get; } = [];
        public FontFileMetrics Metrics { get; } = metrics;

        public RasterGlyph[] Rasterize(ReadOnlySpan<int> codepoints, int pixelSize)
        {
            Calls.Add(codepoints.ToArray());
            var result = new RasterGlyph[codepoints.Length];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var cp = codepoints[i];
                // The space comes first so that either face supplies it whatever its set says.
                // Found glyphs carry all-zero coverage, as these tests look only at placement,
                // advance and the Missing flag.
                result[i] = cp == ' '
                    ? new RasterGlyph(cp, pixelSize, 0, 0, 0, 0, pixelSize / 4, [], false)
                    : has(cp)
                        ? new RasterGlyph(cp, pixelSize, pixelSize, pixelSize, 1, 3, pixelSize + 2, new byte[pixelSize * pixelSize], false)
                        : new RasterGlyph(cp, pixelSize, 0, 0, 0, 0, pixelSize / 2, [], true);
            }

            return result;
        }
    }

    private static int[] Codepoints(string s) => s.EnumerateRunes().Select(r => r.Value).ToArray();

    [Fact]
    public void FallbackFacesFillInWhatTheFirstLacksOnItsBaseline()
    {
        var cjk = new FakeFace(new FontFileMetrics(800, -200, 0), cp => cp >= 0x3000);
        var latin = new FakeFace(new FontFileMetrics(700, -300, 0), cp => cp < 0x3000);
        using var source = new RaylibGlyphSource([cjk, latin]);

        var glyphs = source.Rasterize(Codepoints("小屋 x2"), 100);

        // Glyphs drawn from two faces must come back in the order they were asked for.
        Assert.Equal(Codepoints("小屋 x2"), glyphs.Select(g => g.Codepoint));
        Assert.All(glyphs, g => Assert.False(g.Missing));
        // The fallback is asked only for what the first face lacked (the space it has).
        Assert.Equal(Codepoints("x2"), latin.Calls.Single());
        // Baselines 80 px and 70 px below the line top: fallback glyphs move down 10 px.
        Assert.Equal(3, glyphs[0].OffsetY);
        // Index 3 is the x, after two ideographs and the space; its own offset of 3 plus the 10 px
        // shift gives 13.
        Assert.Equal(13, glyphs[3].OffsetY);
        // Both values come from the first face: 800 and 200 units per thousand make a line of 100
        // px with the baseline at 80.
        Assert.Equal((100f, 80f), (source.GetMetrics(100).LineHeight, source.GetMetrics(100).Baseline));
        Assert.Empty(source.MissingCodepoints);
    }

    [Fact]
    public void CodepointsNoFaceHasAreReportedAndRemembered()
    {
        var cjk = new FakeFace(new FontFileMetrics(800, -200, 0), cp => cp is >= 0x3000 and < 0x10000);
        using var source = new RaylibGlyphSource([cjk]);

        var glyphs = source.Rasterize(Codepoints("屋A\U0001F600"), 40);

        Assert.Equal([false, true, true], glyphs.Select(g => g.Missing));
        Assert.Equal(20f, glyphs[2].Advance); // still takes up room, so text after it does not collide
        // Sorted before comparing, so the test does not depend on the order in which the source
        // lists them.
        Assert.Equal(new[] { 'A', 0x1F600 }, source.MissingCodepoints.Order());
    }
}
