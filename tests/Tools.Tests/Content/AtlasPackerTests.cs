/*
 * Packs solid-colour squares with AtlasPacker and decodes the PNG pages that come back. Pack
 * returns the pages and, for each picture name, a JSON reference holding the page path and a
 * rectangle. One test follows those references back to the pixels; the other looks only at page
 * count, order and size.
 */
using System.Text.Json;
using ContentBuilder.Art;
using SkiaSharp;

namespace Tools.Tests.Content;

public sealed class AtlasPackerTests
{
    private static byte[] Square(int w, int h, SKColor color) => Painter.Png(w, h, c => c.Clear(color));

    [Fact]
    public void A_partly_filled_page_is_cut_to_what_it_holds_and_every_picture_reads_back_whole()
    {
        var pictures = new List<(string, byte[])>
        {
            ("a.png", Square(64, 64, SKColors.Red)),
            ("b.png", Square(30, 20, SKColors.Lime)),
            ("c.png", Square(100, 10, SKColors.Blue)),
        };
        var (pages, references) = AtlasPacker.Pack("Atlas/t", pictures);

        var (path, png) = Assert.Single(pages);
        using var page = SKBitmap.Decode(png);
        // One shelf 64 high from y=2, pictures side by side from x=2 with 2 px gaps: 2+64+2+100+2+30 = 200, and the gap after.
        Assert.Equal((204, 68), (page.Width, page.Height));
        foreach (var (name, bytes) in pictures)
        {
            using var doc = JsonDocument.Parse(references[name]);
            Assert.Equal(path, doc.RootElement.GetProperty("atlas").GetString());
            // The rectangle is x, y, width, height, so r[2] and r[3] must equal the source size.
            var r = doc.RootElement.GetProperty("rect").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            using var source = SKBitmap.Decode(bytes);
            Assert.Equal((source.Width, source.Height), (r[2], r[3]));
            Assert.True(r[0] + r[2] <= page.Width && r[1] + r[3] <= page.Height, $"{name} lies outside its page");
            // Each picture is one flat colour unlike the others, so matching two opposite corners
            // shows a shifted, cropped or overwritten copy.
            Assert.Equal(source.GetPixel(0, 0), page.GetPixel(r[0], r[1]));
            Assert.Equal(source.GetPixel(r[2] - 1, r[3] - 1), page.GetPixel(r[0] + r[2] - 1, r[1] + r[3] - 1));
        }
    }

    [Fact]
    public void Each_page_is_cut_to_its_own_shelves_and_none_passes_the_page_size()
    {
        // 16 of these 250 px squares fill a page four by four (2 + 4 * 252 = 1010, gap and step: 1012); the other four make a one-shelf page.
        var pictures = Enumerable.Range(0, 20).Select(i => ($"p{i:D2}.png", Square(250, 250, SKColors.Gray))).ToList();
        var (pages, _) = AtlasPacker.Pack("Atlas/f", pictures);
        var sizes = pages.Select(p =>
        {
            using var b = SKBitmap.Decode(p.Png);
            return (b.Width, b.Height);
        }).ToList();
        // Page order counts too. The last page is one shelf high: 2 + 250 + 2 = 254, expected as
        // 256, the next multiple of four.
        Assert.Equal([(1012, 1012), (1012, 256)], sizes);
    }
}
