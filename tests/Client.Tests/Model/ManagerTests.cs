/*
 * Checks how the table managers load rows, group them and look them up. A test fills a
 * TableFixture with rows or raw bytes and calls Install before any Load, because the managers read
 * from the installed source. Their results live in static members shared by the tests, so the
 * class belongs to a collection, whose tests xUnit does not run in parallel with each other. Some
 * loads build on others: GClothingMgr needs the clothing pieces and skins loaded first. Where
 * reads matter, the fixture's Reads counts them by path.
 */
using HotFix;
using HotFix.ExcelTable;
using ExcelTable = HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using HotFix.Model;
using Tool = HotFix.Model.Item.Tool;

namespace Client.Tests.Model;

[Collection(TablesCollection.Name)]
public class ManagerTests
{
    private static ExcelTable.Item Item(int id, int first, int second, int star = 1, int major = 1) =>
        new() { Id = id, Name = "item" + id, ResPath = "R", Star = star, First = first, Second = second, Major = major };

    [Fact]
    public void InitRunsItsStepsInOrderAndFillsTheTables()
    {
        string? houseSeenByInteract = null;
        // Adds rows for the tables the assertions look at; WithEmptyStartupTables covers the
        // others that Init reads and leaves the added rows in place.
        var fixture = new TableFixture()
            .Add(new ExcelTable.House { Id = 1003, Name = "温馨小屋" })
            .Add(new DailyTask { Id = 12, Detail = "任务" })
            .Add(new ExcelTable.Partner { Id = 1001, Name = "小橘" })
            .Add(new GDays { Id = 101, Day = 14, Name = "常驻" })
            .Add(new GClothingSkin { Id = 1001, IsOther = 0 })
            .WithEmptyStartupTables()
            .Install();
        // The hook runs in the middle of Init and notes what is loaded by then. The expected text
        // proves that House is ready while GDays is still null.
        ClientContext.Current.Model.InteractInit = () => houseSeenByInteract = ExcelManager.House_Get(1003)?.Name + "/" + (ExcelManager.GDaysDic is null);

        ExcelManager.Init();

        Assert.Equal("温馨小屋/True", houseSeenByInteract);
        Assert.Equal("任务", ExcelManager.DailyTask_Get(12)?.Detail);
        Assert.Equal("小橘", ExcelManager.Partner_Get(1001)?.Name);
        Assert.Equal(14, ExcelManager.GDays_Get(101)?.Day);
        Assert.NotNull(ExcelManager.GClothingSkin_Get(1001));
        Assert.Null(ExcelManager.House_Get(1004));
        // TenDayReward is left out of Init: its dictionary stays null and its file is not read.
        Assert.Null(ExcelManager.TenDayRewardDic);
        Assert.DoesNotContain(fixture.Reads.Keys, k => k.Contains("TenDayReward", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingTableStopsInitAtItsStep()
    {
        new TableFixture().WithEmptyStartupTables().Install();
        // Four zero bytes are a table with a count of 0, so all tables but GDays load as empty.
        // Returning null marks GDays as missing.
        ClientContext.Current.Model.TableSource = path => path == TableFiles.PathOf("GDays") ? null : [0, 0, 0, 0];

        Assert.Throws<FileNotFoundException>(ExcelManager.Init);

        // The steps before the failure keep their results and the later ones have not run:
        // HouseDic is filled in, while GDaysDic and DailyTaskDic stay null.
        Assert.NotNull(ExcelManager.HouseDic);
        Assert.Null(ExcelManager.GDaysDic);
        Assert.Null(ExcelManager.DailyTaskDic);
        Assert.Empty(StoryMgr.StoryChapterDic);
    }

    [Fact]
    public void ANoneTableFailsTheManagerThatWalksIt()
    {
        // A count of -1 stands for a table that is null, not empty. ItemMgr.Load has to walk the
        // rows, so it throws instead of ending up with no items.
        new TableFixture().Raw("Item", [0xFF, 0xFF, 0xFF, 0xFF]).Install();
        Assert.Throws<InvalidDataException>(ItemMgr.Load);
    }

    [Fact]
    public void TenDayRewardLoadsOnFirstUseAndStays()
    {
        var fixture = new TableFixture().Add(new TenDayReward { Id = 1, Coin = 500 }).Install();
        // Id 7 has no row, yet asking for it loads the table. The second lookup uses the same
        // dictionary, hence one read for two calls.
        Assert.Null(ExcelManager.TenDayReward_Get(7));
        Assert.Equal(500, ExcelManager.TenDayReward_Get(1)?.Coin);
        Assert.Equal(1, fixture.Reads[TableFiles.PathOf("TenDayReward")]);
    }

    [Fact]
    public void ANoneTenDayTableIsLoadedAgainNextTime()
    {
        // A null table leaves nothing to keep, so it does not count as loaded and each of the two
        // lookups reads the file again.
        var fixture = new TableFixture().Raw("TenDayReward", [0xFF, 0xFF, 0xFF, 0xFF]).Install();
        Assert.Null(ExcelManager.TenDayReward_Get(1));
        Assert.Null(ExcelManager.TenDayReward_Get(1));
        Assert.Equal(2, fixture.Reads[TableFiles.PathOf("TenDayReward")]);
    }

    [Fact]
    public void LookupsBeforeLoadingAndForNoneRowsGiveNone()
    {
        // Right after Install a lookup must answer null and not throw, even though nothing has
        // been loaded.
        new TableFixture().Install();
        Assert.Null(ItemMgr.Get(1));
        Assert.Null(ExcelManager.House_Get(1001));
        new TableFixture().Add(Item(5, 1, 1), null).Install();
        ItemMgr.Load();
        // A null row stays in ItemDic but is passed over when items are classified, so the
        // category holds just item 5.
        Assert.Single(ItemMgr.ItemDic!.Values, v => v is null);
        Assert.Single(ItemMgr.ItemClassifyDic[1][1]);
    }

    [Fact]
    public void ItemsAreClassifiedInFileOrderAndListedByCategory()
    {
        new TableFixture().Add(
            Item(100003, 2, 3), Item(100001, 1, 5), Item(100002, 1, 1), Item(100004, 1, 5),
            Item(100005, 3, 2), Item(100006, 4, 1), Item(300001, 9999, 9999)).Install();
        ItemMgr.Load();

        Assert.Equal([100001, 100004], ItemMgr.ItemClassifyDic[1][5].Select(r => r.Id));
        // Second category 0 asks for the whole first category, joined by second number: 100002
        // from category 1 comes before the two from category 5, which keep their file order.
        Assert.Equal([100002, 100001, 100004], Tool.ItemList(1, 0).Select(r => r.Id));
        Assert.Equal([100001, 100004], Tool.ItemList(1, 5).Select(r => r.Id));
        // First category 0 joins 1, 2 and 3 in that order; the items in 4 and 9999 are left out.
        Assert.Equal([100002, 100001, 100004, 100003, 100005], Tool.ItemList(0, 0).Select(r => r.Id));
        Assert.Empty(Tool.ItemList(4, 0));
        Assert.Empty(Tool.ItemList(4, 1));
        Assert.Empty(Tool.ItemList(1, 7));
        // Each call builds a new list, so a caller that changes its list does not affect the next
        // one.
        Assert.NotSame(Tool.ItemList(1, 5), Tool.ItemList(1, 5));
    }

    [Theory]
    [InlineData(3, 1, 30)]
    [InlineData(3, 2, 3)]
    [InlineData(3, 5, 3)]
    [InlineData(5, 1, 50)]
    [InlineData(0, 1, 0)]
    [InlineData(6, 1, 0)]
    public void StyleValueUsesMajorForTheItemsOwnStyle(int star, int style, int expected)
    {
        // Row 103 serves category (1, 3). The item's major style is 1, so star 3 gives Major_3 =
        // 30 for style 1 and Minor_3 = 3 for the others.
        new TableFixture()
            .Add(new ItemStyleData { Id = 103, Major_1 = 10, Major_3 = 30, Major_5 = 50, Minor_3 = 3 })
            .Install();
        ExcelManager.ItemStyleDataDic = ItemStyleData.Load();
        var item = Item(1, 1, 3, star, major: 1);
        Assert.Equal(expected, ItemMgr.GetStyleValue(item, (Style)style));
        // Star outside 1..5 gives 0 even where the category has no style row.
        Assert.Equal(0, ItemMgr.GetStyleValue(Item(2, 7, 7, star == 3 ? 0 : 6), Style.Warm));
    }

    [Fact]
    public void StyleKeyJoinsFirstZeroSecond()
    {
        // The key is first, then a zero, then second: (2, 5) gives 205 and (2, 12) gives 2012, not
        // 212.
        new TableFixture().Add(new ItemStyleData { Id = 205, Major_1 = 1 }, new ItemStyleData { Id = 2012, Major_1 = 2 }).Install();
        ExcelManager.ItemStyleDataDic = ItemStyleData.Load();
        Assert.Equal(1, ItemMgr.GetStyleValue(Item(1, 2, 5), Style.Warm));
        Assert.Equal(2, ItemMgr.GetStyleValue(Item(1, 2, 12), Style.Warm));
    }

    /// <summary>
    /// Parts are trimmed only when there are effects to append; without them the space in " 13"
    /// stays. Empty slots give one empty string, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("12-13-14", "", new[] { "12", "13", "14" })]
    [InlineData("12- 13", "", new[] { "12", " 13" })]
    [InlineData("12- 13", null, new[] { "12", " 13" })]
    [InlineData("12- 13", " 40-41 ", new[] { "12", "13", "40", "41" })]
    [InlineData("", "", new[] { "" })]
    public void SlotsOfAPiece(string slots, string? effects, string[] expected)
    {
        Assert.Equal(expected, ClothingMgr.GetSlots(new ExcelTable.Clothing { Slots = slots, Effects = effects }));
    }

    [Fact]
    public void ClothingIsGroupedBySkinAndAnIdTwiceInOneSkinFails()
    {
        new TableFixture().Add(
            new ExcelTable.Clothing { Id = 1, SkinId = 1001 }, new ExcelTable.Clothing { Id = 2, SkinId = 1002 },
            new ExcelTable.Clothing { Id = 3, SkinId = 1001 }).Install();
        ClothingMgr.Load();
        Assert.Equal([1, 3], ClothingMgr.ClothingClassifyDic[1001].Keys);
        Assert.Equal([1001, 1002], ClothingMgr.ClothingClassifyDic.Keys);

        // Written by hand so that table keys 1 and 2 both hold a row with Id 9 in skin 1001. The
        // table keys differ, so the clash arises only when the rows are grouped by their own Id.
        var writer = new TableWriter();
        writer.WriteInt32(2);
        foreach (int key in new[] { 1, 2 })
        {
            writer.WriteInt32(key);
            ExcelTable.Clothing.Serialize(writer, new ExcelTable.Clothing { Id = 9, SkinId = 1001 });
        }
        new TableFixture().Raw("Clothing", writer.ToArray()).Install();
        Assert.Throws<ArgumentException>(ClothingMgr.Load);
    }

    [Fact]
    public void StorySectionsAreGroupedByChapter()
    {
        new TableFixture().Add(
            new StoryContents { Id = 101 }, new StoryContents { Id = 102 }, new StoryContents { Id = 305 }, new StoryContents { Id = 1200 }).Install();
        StoryMgr.Load();
        // The id splits at the hundreds: 305 is chapter 3, section 5, and 1200 is chapter 12,
        // section 0.
        Assert.Equal([1, 3, 12], StoryMgr.StoryChapterDic.Keys);
        Assert.Equal(305, StoryMgr.StoryChapterDic[3][5].Id);
        Assert.Equal(1200, StoryMgr.StoryChapterDic[12][0].Id);
    }

    [Fact]
    public void HomeGachaSetsAndThePermanentPool()
    {
        // The first three rows go to subject 1001 with item 5 twice, to show sorting and removal
        // of duplicates. The others sit on both sides of the limits 200000 to 200999 and 240000 to
        // 240999 that decide the permanent pool.
        var rows = new[] { 5, 3, 5, 200000, 200999, 201000, 240000, 240999, 241000, 199999 }
            .Select((item, i) => new GHome { Id = i + 1, ItemId = item, SubjectId = i < 3 ? 1001 : 1002 })
            .Append(new GHome { Id = 99, ItemId = 200000, SubjectId = 1003 }).ToArray();
        // Item 200000 appears under subjects 1002 and 1003 but must enter OtherList only once.
        new TableFixture().Add(rows).Install();
        GHomeMgr.Load();
        Assert.Equal([3, 5], GHomeMgr.Home2List[1001]);
        Assert.Equal([3, 5], GHomeMgr.Home2Set[1001].Order());
        Assert.Equal([199999, 200000, 200999, 201000, 240000, 240999, 241000], GHomeMgr.Home2List[1002]);
        Assert.Equal([200000, 200999, 240000, 240999], GHomeMgr.OtherList);
        Assert.Equal([200000, 200999, 240000, 240999], GHomeMgr.OtherSet.Order());
    }

    [Fact]
    public void ClothingGachaGroupsBySkinKind()
    {
        new TableFixture()
            .Add(new ExcelTable.Clothing { Id = 10, SkinId = 1001 }, new ExcelTable.Clothing { Id = 20, SkinId = 1021 },
                 new ExcelTable.Clothing { Id = 30, SkinId = 1006 }, new ExcelTable.Clothing { Id = 31, SkinId = 1006 })
            .Add(new GClothingSkin { Id = 1001, IsOther = 0 }, new GClothingSkin { Id = 1021, IsOther = 1 }, new GClothingSkin { Id = 1006, IsOther = 2 })
            .Add(new GClothing { Id = 1, ClothingId = 10, SubjectId = 6001 }, new GClothing { Id = 2, ClothingId = 20, SubjectId = 601 },
                 new GClothing { Id = 3, ClothingId = 31, SubjectId = 6001 }, new GClothing { Id = 4, ClothingId = 30, SubjectId = 6001 })
            .Install();
        // The order matters: GClothingMgr goes from a prize to its piece and from the piece's
        // SkinId to the skin's kind, so both tables must be in place.
        ClothingMgr.Load();
        ExcelManager.GClothingSkinDic = GClothingSkin.Load();
        GClothingMgr.Load();

        // Clothing2Set keeps the prize rows' order. A skin with IsOther 1 also goes into OtherSet
        // by skin, one with 2 goes into OneSet by subject and skin, and one with 0 goes into
        // neither.
        Assert.Equal([10, 31, 30], GClothingMgr.Clothing2Set[6001]);
        Assert.Equal([20], GClothingMgr.OtherSet[1021]);
        Assert.Equal([1006], GClothingMgr.OneSet[6001].Keys);
        Assert.Equal([31, 30], GClothingMgr.OneSet[6001][1006]);
        Assert.False(GClothingMgr.OtherSet.ContainsKey(1001));
    }

    [Fact]
    public void AClothingPrizeWithoutItsPieceFailsTheLoad()
    {
        // The prize names piece 11 while only piece 10 exists. The load must fail rather than skip
        // the row.
        new TableFixture().Add(new ExcelTable.Clothing { Id = 10, SkinId = 1001 }).Add(new GClothing { Id = 1, ClothingId = 11, SubjectId = 6001 }).Install();
        ClothingMgr.Load();
        ExcelManager.GClothingSkinDic = [];
        Assert.Throws<InvalidDataException>(GClothingMgr.Load);
    }

    /// <summary>
    /// Pairs are split at the dash and the colon, with spaces trimmed. A trailing dash, a missing
    /// or non-numeric count and a repeated key all fail the load.
    /// </summary>
    [Theory]
    [InlineData("7:2-9:1", "7=2,9=1")]
    [InlineData(" 7 : 2 ", "7=2")]
    [InlineData("7:2-", null)]
    [InlineData("", null)]
    [InlineData("7", null)]
    [InlineData("7:2-7:3", null)]
    [InlineData("7:x", null)]
    public void RecipesParseOrFailTheLoad(string raw, string? expected)
    {
        new TableFixture().Add(new DrawingMake { Id = 100012, RawList = raw }).Install();
        if (expected is null)
        {
            // ThrowsAny accepts every exception type, since the ways to fail need not share one.
            Assert.ThrowsAny<Exception>(DrawingMakeMgr.Load);
            return;
        }
        DrawingMakeMgr.Load();
        Assert.Equal(expected, string.Join(',', DrawingMakeMgr.Item2RawDic[100012].Select(p => $"{p.Key}={p.Value}")));
    }

    [Fact]
    public void BlueprintChaptersListTheirItemsInOrder()
    {
        new TableFixture().Add(new HotFix.ExcelTable.Drawing { Id = 1, ItemList = "100012-100040- 110010", ItemShow = 100012 }).Install();
        DrawingMgr.Load();
        Assert.Equal([100012, 100040, 110010], DrawingMgr.Draw2ItemList[1]);
        Assert.Equal(100012, DrawingMgr.Get(1)?.ItemShow);
        // An empty item list is an error, not a chapter without items.
        new TableFixture().Add(new HotFix.ExcelTable.Drawing { Id = 1, ItemList = "" }).Install();
        Assert.Throws<InvalidDataException>(DrawingMgr.Load);
    }

    [Fact]
    public void MallOffersAreGroupedIntoPages()
    {
        new TableFixture().Add(
            new MallHome { Id = 1, RefreshCount = 0 }, new MallHome { Id = 2, RefreshCount = 1 }, new MallHome { Id = 3, RefreshCount = 0 }).Install();
        MallHomeMgr.Load();
        Assert.Equal([0, 1], MallHomeMgr.CountDic.Keys);
        // Within a page the offers are keyed by Id, so offers 1 and 3 share page 0.
        Assert.Equal([1, 3], MallHomeMgr.CountDic[0].Keys);
    }

    [Fact]
    public void EachDialogueLookupReadsAFreshRow()
    {
        var fixture = new TableFixture()
            .AddAs("Story_101", new HotFix.ExcelTable.Story { Id = 101, Name = "旁白", Content = "##你好" }, new HotFix.ExcelTable.Story { Id = 102, Pos2 = 0, Anim2 = "idle" })
            .Install();
        var first = StoryXMgr.GetOneStory(101, 101)!;
        // Changes the returned row in place, as filling in a name would. The next lookup must
        // still show the placeholder, which a shared row would have lost.
        first.Content = first.Content!.Replace("##", "小花", StringComparison.Ordinal);
        var second = StoryXMgr.GetOneStory(101, 101)!;
        Assert.NotSame(first, second);
        Assert.Equal("##你好", second.Content);
        Assert.Null(StoryXMgr.GetOneStory(101, 103));
        Assert.Equal(3, fixture.Reads[TableFiles.PathOf("Story_101")]);
        Assert.Throws<FileNotFoundException>(() => StoryXMgr.GetOneStory(999, 101));
    }

    [Fact]
    public void TheSecondDialogueLookupReadsEachStoryOnceAndGivesTheLinesParts()
    {
        var fixture = new TableFixture()
            .AddAs("Story_101",
                new HotFix.ExcelTable.Story { Id = 101, Name = "小花", Content = "早上好", Back = 7, Music = 3, Pos1 = 0, Pos2 = 1002, Pos3 = 0, Pos4 = 1005 },
                new HotFix.ExcelTable.Story { Id = 102, Content = "……" })
            .Install();
        var (name, content, back, music, pos) = StoryXMgr.Get(101, 101);
        Assert.Equal(("小花", "早上好", 7, 3), (name, content, back, music));
        // Positions are keyed by their number from 1 to 4, and those holding 0 are left out, so
        // Pos2 and Pos4 remain.
        Assert.Equal(new Dictionary<int, int> { [2] = 1002, [4] = 1005 }, pos);
        // A line without positions gives an empty dictionary, whereas an unknown line gives null
        // for Pos and defaults for the rest.
        Assert.Empty(StoryXMgr.Get(101, 102).Pos!);
        Assert.Equal((null, null, 0, 0, null), StoryXMgr.Get(101, 103));
        Assert.Equal([101], StoryXMgr.StoryLoadDic);
        // All three Get calls are served by one read, even the one for an unknown line.
        Assert.Equal(1, fixture.Reads[TableFiles.PathOf("Story_101")]);

        // The dialogue player's own lookup still reads afresh, and a story that fails to load is not recorded.
        StoryXMgr.GetOneStory(101, 101);
        Assert.Equal(2, fixture.Reads[TableFiles.PathOf("Story_101")]);
        Assert.Throws<FileNotFoundException>(() => StoryXMgr.Get(999, 101));
        Assert.Equal([101], StoryXMgr.StoryLoadDic);
    }

    [Fact]
    public void StarListsCoverTheIdsTheTableHolds()
    {
        new TableFixture().Add(Item(1, 1, 1, star: 3), Item(2, 1, 1, star: 4)).Install();
        ItemMgr.Load();
        // Id 7 has no row and is dropped without an error; the others are paired with their stars.
        Assert.Equal([KeyValuePair.Create(2, 4), KeyValuePair.Create(1, 3)], ItemMgr.GetStarList([2, 7, 1]));
    }
}
