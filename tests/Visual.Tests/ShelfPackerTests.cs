/*
 * Checks how rectangles are packed into atlas pages, first through ShelfPacker, which fills one
 * page in shelves and returns false when nothing fits, and then through PagedShelfPacker, which
 * returns a slot naming its page and opens another page when needed. Each test builds its own
 * packer, so no state is shared and the tests can run in any order. Together they pin down
 * spacing, fill rate, shelf choice, empty and oversized input, and the moment a new page is
 * announced.
 */
using Engine.Raylib.Text;

namespace Visual.Tests;

public class ShelfPackerTests
{
    /// <summary>
    /// Slots clash only if they are closer than the padding on both axes. With padding 1, a slot at
    /// X 1 of width 10 lets a neighbour on the same row start at 12, since 12 &lt; 1 + 10 + 1 is
    /// false, but not at 11.
    /// </summary>
    private static bool Overlap(AtlasSlot a, AtlasSlot b, int padding) =>
        a.Page == b.Page &&
        a.X < b.X + b.Width + padding && b.X < a.X + a.Width + padding &&
        a.Y < b.Y + b.Height + padding && b.Y < a.Y + a.Height + padding;

    [Fact]
    public void ManyGlyphSizedRectanglesNeverOverlapAndStayInsideTheirPages()
    {
        var packer = new PagedShelfPacker(256, 256, padding: 1);
        // The fixed seed repeats the same sizes, so a failure can be reproduced.
        var random = new Random(7);
        var slots = new List<AtlasSlot>();
        for (var i = 0; i < 3000; i++)
        {
            // Glyphs of one pixel size: similar heights, varied widths, some very thin.
            slots.Add(packer.Pack(random.Next(1, 40), random.Next(28, 40)));
        }

        Assert.True(packer.PageCount > 1, "the set should have grown new pages");
        foreach (var s in slots)
        {
            Assert.InRange(s.Page, 0, packer.PageCount - 1);
            Assert.True(s.X >= 1 && s.Y >= 1 && s.X + s.Width <= 255 && s.Y + s.Height <= 255, $"slot {s} leaves its page or its margin");
        }

        // Sweep by page and x to keep the overlap check quick.
        foreach (var page in slots.GroupBy(s => s.Page))
        {
            var list = page.OrderBy(s => s.X).ToList();
            for (var i = 0; i < list.Count; i++)
            {
                // The list is sorted by X, so the first slot that starts past the right edge plus
                // padding ends the scan. The 1 here must match the packer's padding, or close
                // pairs would be skipped.
                for (var j = i + 1; j < list.Count && list[j].X < list[i].X + list[i].Width + 1; j++)
                {
                    Assert.False(Overlap(list[i], list[j], 1), $"{list[i]} and {list[j]} overlap");
                }
            }
        }
    }

    [Fact]
    public void PagesAreFilledWellBeforeANewOneIsOpened()
    {
        var packer = new PagedShelfPacker(512, 512, padding: 1);
        var area = 0;
        while (packer.PageCount < 2)
        {
            var slot = packer.Pack(37, 38);
            if (slot.Page == 0)
            {
                // Padding is left out of the sum, so 85 % of 262144 pixels takes at least 159
                // slots of 1406 pixels each.
                area += 37 * 38;
            }
        }

        Assert.True(area > 0.85 * 512 * 512, $"first page only {area * 100 / (512 * 512)} % used");
    }

    [Fact]
    public void ShortRectanglesDoNotOpenShelvesWhenAFittingOneHasRoom()
    {
        var page = new ShelfPacker(100, 100, padding: 0);
        Assert.True(page.TryPack(10, 30, out _, out var y1));
        Assert.True(page.TryPack(10, 25, out var x2, out var y2));
        Assert.Equal(1, page.ShelfCount);
        Assert.Equal((10, y1), (x2, y2));

        // Much shorter than the shelf: gets a shelf of its own while there is height left.
        Assert.True(page.TryPack(10, 8, out _, out var y3));
        // The first shelf took its height, 30, from its first rectangle, so the second starts at
        // 30.
        Assert.Equal(30, y3);
        Assert.Equal(2, page.ShelfCount);
    }

    [Fact]
    public void AFullPageRefusesAndEmptyRectanglesNeedNoRoom()
    {
        var page = new ShelfPacker(20, 20, padding: 0);
        Assert.True(page.TryPack(20, 20, out _, out _));
        Assert.False(page.TryPack(1, 1, out _, out _));
        Assert.True(page.TryPack(0, 12, out _, out _));

        var set = new PagedShelfPacker(20, 20, padding: 0);
        // An empty rectangle belongs to no page, hence -1, and must not open one.
        Assert.Equal(-1, set.Pack(0, 0).Page);
        Assert.Equal(0, set.PageCount);
    }

    [Theory]
    [InlineData(64, 10)]
    [InlineData(10, 64)]
    [InlineData(63, 10)] // fits the page but not with its padding
    public void RectanglesLargerThanAPageAreRejectedClearly(int w, int h)
    {
        // The margin counts on both sides: 1 + 63 + 1 = 65, one more than the page's 64.
        var set = new PagedShelfPacker(64, 64, padding: 1);
        Assert.Throws<ArgumentException>(() => set.Pack(w, h));
        Assert.Equal(0, set.PageCount);
    }

    [Fact]
    public void NewPagesAreAnnouncedBeforeTheirFirstSlotIsUsed()
    {
        var set = new PagedShelfPacker(32, 32, padding: 0);
        var announced = new List<int>();
        set.PageAdded += announced.Add;
        for (var i = 0; i < 5; i++)
        {
            // Each slot fills a whole page, so every call opens one, and the event must have fired
            // before Pack returns.
            var slot = set.Pack(32, 32);
            Assert.Equal(i, slot.Page);
            Assert.Equal(i + 1, announced.Count);
        }
    }
}
