/*
 * Checks how text is broken into lines, aligned, spaced and coloured, and how glyphs are packed
 * into atlas pages. The layout tests mostly go through Layout, which builds on a fresh headless
 * host with fixed-metric glyphs, so expected positions can be worked out by hand. The atlas and
 * deferred-font tests take their texture manager from a TestHost and make their own Font, because
 * they look at the glyph source, the page count or disposal. No test here steps a frame; a layout
 * is built directly and read back at once.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Backend.Headless;
using Engine.Graphics;

namespace Engine.Tests;

/// <summary>Layout with the fixed-metric glyphs: size 20 gives CJK advance 20, Latin 10, line height 20.</summary>
public class TextLayoutTests
{
    private static TextLayout Layout(string text, float width = 100, float height = 100, Func<TextSettings, TextSettings>? edit = null)
    {
        var backend = new HeadlessBackend();
        var font = new Font(new FixedGlyphSource(), CreateTextures(backend));
        var s = TextSettings.Default;
        s.FontSize = 20;
        s.Size = new Vector2(width, height);
        // The edit runs last, so it can override the font size, the box and the defaults set
        // above.
        if (edit is not null) s = edit(s);
        var layout = new TextLayout();
        layout.Build(font, text, s);
        return layout;
    }

    private static TextureManager CreateTextures(HeadlessBackend backend) => new GameHost(backend).Textures;

    /// <summary>
    /// An empty paragraph shows up as two bars in a row, as in "一||二".
    /// </summary>
    private static string Lines(TextLayout l) => string.Join("|", l.LineTexts);

    /// <summary>
    /// At width 100 a line holds five CJK or ten Latin characters. "hello world" needs 110, so it
    /// splits at 100 but not at 120, and a word longer than the line is cut where it stops fitting.
    /// The full-width comma may not start a line: in "今天天气好，明天" five characters already fill the
    /// line, so 好 moves down with the comma.
    /// </summary>
    [Theory]
    [InlineData("今天天气很好我们去公园", 100, "今天天气很|好我们去公|园")]
    [InlineData("hello world again", 100, "hello|world|again")]
    [InlineData("hello world again", 120, "hello world|again")]
    [InlineData("hi you all!", 100, "hi you|all!")]
    [InlineData("abcdefghijklmno", 100, "abcdefghij|klmno")]
    [InlineData("今天很好，明天也好。", 100, "今天很好，|明天也好。")]
    [InlineData("今天天气好，明天", 100, "今天天气|好，明天")]
    [InlineData("一\n\n二", 100, "一||二")]
    [InlineData("买3个苹果吧", 100, "买3个苹果|吧")]
    [InlineData("  lead", 100, "  lead")]
    public void Wraps_between_words_and_between_east_asian_characters(string text, float width, string expected)
    {
        // The height of 1000 keeps vertical truncation out of the result.
        var layout = Layout(text, width, 1000);
        Assert.Equal(expected, Lines(layout));
    }

    [Fact]
    public void Overflow_mode_keeps_one_line_per_paragraph_and_truncate_drops_lines_that_do_not_fit()
    {
        // Ten characters of 20 stay on one line of 200, although the box is only 50 wide.
        var overflow = Layout("一二三四五六七八九十", 50, 100, s => s with { HorizontalOverflow = HorizontalWrapMode.Overflow });
        Assert.Equal(1, overflow.LineCount);
        Assert.Equal(200, overflow.Width);

        // Two lines take 40 of the 45; a third would need 60 and is dropped.
        var truncated = Layout("一二三四五六七八九十", 50, 45);
        Assert.Equal(2, truncated.LineCount);
        Assert.Equal("一二|三四", Lines(truncated).Substring(0, 5));

        var tiny = Layout("一二三四五六", 50, 5);
        Assert.Equal(1, tiny.LineCount); // the first line always shows

        // Two characters fit in 50, so ten make five lines, 100 high, and run past the box of 45.
        var free = Layout("一二三四五六七八九十", 50, 45, s => s with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(5, free.LineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 80)]
    [InlineData(TextAnchor.UpperCenter, 30, 80)]
    [InlineData(TextAnchor.UpperRight, 60, 80)]
    [InlineData(TextAnchor.MiddleLeft, 0, 40)]
    [InlineData(TextAnchor.MiddleCenter, 30, 40)]
    [InlineData(TextAnchor.LowerRight, 60, 0)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float x, float y)
    {
        // The block is 40 x 20 in a 100 x 100 box and Y grows upward. Centring gives X = (100 -
        // 40) / 2 = 30 and right alignment 60; the upper row sits at Y = 100 - 20 = 80, the middle
        // one at 40.
        var layout = Layout("一二", 100, 100, s => s with { Alignment = anchor });
        var first = layout.Glyphs[0].Quad;
        Assert.Equal(new Vector2(x, y), new Vector2(first.X, first.Y));
    }

    [Fact]
    public void Character_and_line_spacing_move_every_character_but_the_first_of_each_line()
    {
        // Characters advance by 20 + 2 = 22, and the second line drops by 20 + 3 = 23, from 180 to
        // 157.
        var layout = Layout("一二三\n四五", 200, 200, s => s with { CharacterSpacing = 2, LineGap = 3 });
        var q = layout.Glyphs.Select(g => (g.Quad.X, g.Quad.Y)).ToList();
        Assert.Equal([(0f, 180f), (22f, 180f), (44f, 180f), (0f, 157f), (22f, 157f)], q);

        // Line spacing multiplies the step between lines, not the first line: the step is 40, so
        // the height is 20 + 40 = 60 and the second line lands at 180 - 40 = 140.
        var doubled = Layout("一\n二", 200, 200, s => s with { LineSpacing = 2 });
        Assert.Equal(140f, doubled.Glyphs[1].Quad.Y);
        Assert.Equal(60f, doubled.Height);
    }

    [Fact]
    public void Colour_tags_colour_their_span_nest_and_leave_unknown_tags_as_text()
    {
        // Closing the inner tag must bring back the outer red for "d", and closing the outer one
        // leaves "e" with no tag colour. The alpha byte 80 is 128.
        var layout = Layout("a<color=#ff0000>b<color=#00ff0080>c</color>d</color>e<b>", 500, 100);
        Assert.Equal("abcde<b>", string.Concat(layout.Glyphs.Select(g => (char)g.Glyph.Codepoint)));
        var colors = layout.Glyphs.Select(g => g.TagColor).ToList();
        Assert.Null(colors[0]);
        Assert.Equal(new Color(1, 0, 0, 1), colors[1]);
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), colors[2]);
        Assert.Equal(new Color(1, 0, 0, 1), colors[3]);
        Assert.Null(colors[4]);

        var plain = Layout("<color=#ff0000>x</color>", 500, 100, s => s with { RichText = false });
        // With rich text off the tags count as characters: 15 + 1 + 8 = 24.
        Assert.Equal(24, plain.Glyphs.Count);
        // A colour name is not parsed here, so the whole tag stays as visible text.
        var bad = Layout("<color=red>x", 500, 100);
        Assert.Equal("<color=red>x".Length, bad.Glyphs.Count);
    }

    [Fact]
    public void Glyphs_are_packed_once_per_size_and_missing_ones_are_recorded()
    {
        using var t = new TestHost();
        var source = new FixedGlyphSource();
        source.MissingCodepoints.Add('猫');
        var font = new Font(source, t.Host.Textures);
        using var log = Log.Capture();
        var layout = new TextLayout();
        var s = TextSettings.Default with { FontSize = 20, Size = new Vector2(1000, 100) };
        layout.Build(font, "一二一猫", s);
        // The count after the first build is the baseline; the same text built again must come
        // wholly from the cache, the missing character included.
        int calls = source.RasterizeCalls;
        layout.Build(font, "一二一猫", s);
        Assert.Equal(calls, source.RasterizeCalls);
        Assert.Contains('猫', font.MissingCodepoints);
        Assert.True(log.Contains(LogLevel.Warning, "U+732B"));
        // The missing character is drawn as U+25A1, yet it is recorded and logged under its own
        // codepoint.
        Assert.Equal(0x25A1, layout.Glyphs[3].Glyph.Codepoint);
        Assert.Equal(1, font.PageCount);
        // Sizes do not share a page: one glyph at 30 opens a second page although the first is
        // nearly empty.
        s.FontSize = 30;
        layout.Build(font, "一", s);
        Assert.Equal(2, font.PageCount);
    }

    [Fact]
    public void Atlas_grows_a_new_page_when_full()
    {
        using var t = new TestHost();
        var font = new Font(new FixedGlyphSource(), t.Host.Textures);
        var cps = Enumerable.Range(0x4E00, 3000).ToArray();
        font.Prepare(cps, 40); // 41x41 cells: 144 on the first page (512), 576 on each full one (1024)
        // 144 + 5 x 576 = 3024 places cover the 3000 glyphs; with one page fewer there would be
        // 2448.
        Assert.Equal(6, font.PageCount);
        Assert.All(cps, cp => Assert.NotNull(font.GetGlyph(cp, 40).Page));
    }

    [Fact]
    public void A_deferred_font_is_made_by_the_first_text_and_lays_out_as_the_font_itself()
    {
        using var t = new TestHost();
        var made = 0;
        var deferred = new DeferredGlyphSource(() =>
        {
            made++;
            return new FixedGlyphSource();
        });
        var late = new Font(deferred, t.Host.Textures);
        var eager = new Font(new FixedGlyphSource(), t.Host.Textures);
        Assert.Equal(0, made);

        var s = TextSettings.Default with { FontSize = 24, Size = new Vector2(200, 100) };
        var a = new TextLayout();
        a.Build(late, "温馨小屋 ok", s);
        var b = new TextLayout();
        b.Build(eager, "温馨小屋 ok", s);
        Assert.Equal(1, made);
        Assert.Equal(Lines(b), Lines(a));
        // Comparing the source rectangles as well shows that both fonts pack their glyphs in the
        // same places.
        Assert.Equal(b.Glyphs.Select(g => (g.Glyph.Codepoint, g.Glyph.Width, g.Glyph.Source)), a.Glyphs.Select(g => (g.Glyph.Codepoint, g.Glyph.Width, g.Glyph.Source)));

        a.Build(late, "再来", s);
        Assert.Equal(1, made);
        // Disposing the font disposes its glyph source too, so asking the source for metrics now
        // throws.
        late.Dispose();
        Assert.Throws<ObjectDisposedException>(() => deferred.GetMetrics(24));
    }

    [Fact]
    public void A_deferred_font_nothing_used_is_never_made()
    {
        var made = 0;
        var deferred = new DeferredGlyphSource(() =>
        {
            made++;
            return new FixedGlyphSource();
        });
        using (var t = new TestHost())
        {
            // Disposing an unused font must not load the source just to release it.
            new Font(deferred, t.Host.Textures).Dispose();
        }
        Assert.Equal(0, made);
        Assert.False(deferred.IsLoaded);
    }

    [Theory]
    [InlineData(20, 256, 144)]   // 21 px cells: 12 x 12 fit the first page
    [InlineData(40, 512, 144)]
    [InlineData(120, 1024, 64)]  // big text starts on a full page
    public void A_size_starts_on_a_small_page_and_goes_on_full_ones(int size, int firstPage, int glyphs)
    {
        using var t = new TestHost();
        var font = new Font(new FixedGlyphSource(), t.Host.Textures);
        var cps = Enumerable.Range(0x4E00, glyphs + 1).ToArray();
        // The last codepoint is held back, so the first page is exactly full before the overflow
        // is tried.
        font.Prepare(cps.AsSpan(0, glyphs), size);
        var first = font.GetGlyph(cps[0], size).Page!;
        Assert.Equal((firstPage, firstPage), (first.Width, first.Height));
        Assert.Equal(1, font.PageCount);
        Assert.All(cps.Take(glyphs), cp => Assert.Same(first, font.GetGlyph(cp, size).Page));

        // One more glyph than the first page holds opens a full page.
        var next = font.GetGlyph(cps[glyphs], size).Page!;
        Assert.NotSame(first, next);
        Assert.Equal((Font.PageSize, Font.PageSize), (next.Width, next.Height));
        Assert.Equal(2, font.PageCount);
    }
}
