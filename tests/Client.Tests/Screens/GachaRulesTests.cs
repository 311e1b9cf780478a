/*
 * Checks the gacha screens' rules for countdowns, draw limits, carousel and owned counts, and the
 * category lists built for the overviews. Time rules receive the current time as an argument, so
 * those cases work from fixed dates. Table cases must first fill and install a TableFixture and
 * then call ExcelManager.Init; the overview cases also set the static MainDataMgr.gachaDB before
 * building their lists. Tables and record are shared static state, which is why the class belongs
 * to a test collection, whose members xUnit does not run in parallel.
 */
using Gacha;
using Gacha.View;
using HotFix;
using HotFix.DB;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using Client.Tests.Model;

namespace Client.Tests.Screens;

/// <summary>The machines' countdown, advertisement label, carousel, owned counts and the overview's categories.</summary>
[Collection(TablesCollection.Name)]
public class GachaRulesTests
{
    private static readonly DateTime Now = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Smaller parts are cut off, not rounded: 1740 minutes are 1 day and 5 hours, shown as 1 day,
    /// and 5 hours 30 minutes show as 5 hours.
    /// </summary>
    [Theory]
    [InlineData(1 * 24 * 60 + 5 * 60, "本期活动剩余时间：1天")]
    [InlineData(5 * 60 + 30, "本期活动剩余时间：5小时")]
    [InlineData(30, "本期活动剩余时间：30分钟")]
    public void Countdown_shows_the_largest_component(int minutesLeft, string text)
    {
        // The extra 20 seconds must not show in the text either.
        var (shown, left) = GachaRules.Remain(Now, Now.AddMinutes(minutesLeft).AddSeconds(20));
        Assert.Equal(text, shown);
        Assert.NotEqual(TimeSpan.Zero, left);
    }

    /// <summary>
    /// Reaching the end exactly already counts as ended, and a past end gives a remainder of zero,
    /// never a negative one.
    /// </summary>
    [Fact]
    public void Countdown_in_seconds_then_the_end()
    {
        Assert.Equal("本期活动剩余时间：45秒", GachaRules.Remain(Now, Now.AddSeconds(45)).Text);
        Assert.Equal((GachaRules.Ended, TimeSpan.Zero), GachaRules.Remain(Now, Now));
        Assert.Equal((GachaRules.Ended, TimeSpan.Zero), GachaRules.Remain(Now, Now.AddDays(-3)));
    }

    /// <summary>
    /// The date is judged before the count and the wait. On the same day one draw starts the 15
    /// minutes (15:00 - 4:30 = 10:30, free again at exactly 15:00) and two draws close the day. A
    /// draw at 23:59:59 the day before no longer counts, even with a count of 7.
    /// </summary>
    public static TheoryData<DateTime, int, string, bool> AdvCases => new()
    {
        { DateTime.MinValue, 0, "扭一次", true },
        { Now.AddMinutes(-1), 0, "扭一次", true },
        // One draw today: 15 minutes from it.
        { Now.AddMinutes(-4).AddSeconds(-30), 1, "10分30秒", false },
        { Now.AddMinutes(-15), 1, "扭一次", true },
        { Now.AddHours(-3), 2, "明日再来", false },
        // An earlier day: whatever the count.
        { Now.AddDays(-1), 2, "扭一次", true },
        { Now.Date.AddSeconds(-1), 7, "扭一次", true },
    };

    [Theory]
    [MemberData(nameof(AdvCases))]
    public void Advertisement_label_two_a_day_fifteen_minutes_apart(DateTime last, int count, string label, bool available) =>
        Assert.Equal((label, available), GachaRules.AdvLabel(Now, last, count));

    [Fact]
    public void Advertisement_limit_lifts_at_local_midnight()
    {
        // Nine minutes later is 23:59 on the same date; ten minutes later is midnight. The draw is
        // then free although the 15 minutes have not passed, so the new day lifts both limits.
        var lastNight = new DateTime(2026, 3, 10, 23, 50, 0, DateTimeKind.Local);
        Assert.Equal(("明日再来", false), GachaRules.AdvLabel(lastNight.AddMinutes(9), lastNight, 2));
        Assert.Equal(("扭一次", true), GachaRules.AdvLabel(lastNight.AddMinutes(10), lastNight, 2));
    }

    [Fact]
    public void Carousel_wraps_both_ways()
    {
        Assert.Equal(2, GachaRules.TurnLeft(0, 3));
        Assert.Equal(0, GachaRules.TurnLeft(1, 3));
        Assert.Equal(0, GachaRules.TurnRight(2, 3));
        Assert.Equal(2, GachaRules.TurnRight(1, 3));
        // An empty carousel gives index 0; a bare modulo by the count would divide by zero.
        Assert.Equal(0, GachaRules.TurnRight(0, 0));
    }

    private static Clothing Piece(int id, int skin) => new() { Id = id, Name = "c" + id, SkinId = skin, ResPath = "1" };

    /// <summary>A home set of 12 with 2 permanent ids in its list, a permanent pool of 5; clothing suits of 4 and 5 plus a permanent suit of 3.</summary>
    private static void InstallSets()
    {
        // Ids 100100 to 100109 belong to the period set alone. 200001 and 200002 stand in both
        // sets, so the table has 17 rows for 15 distinct items.
        var home = new List<GHome>();
        int row = 1;
        for (int i = 0; i < 10; i++)
        {
            home.Add(new GHome { Id = row++, ItemId = 100100 + i, SubjectId = 1001 });
        }
        home.Add(new GHome { Id = row++, ItemId = 200001, SubjectId = 1001 });
        home.Add(new GHome { Id = row++, ItemId = 200002, SubjectId = 1001 });
        for (int i = 1; i <= 5; i++)
        {
            home.Add(new GHome { Id = row++, ItemId = 200000 + i, SubjectId = 101 });
        }
        var pieces = new List<Clothing>();
        var gacha = new List<GClothing>();
        // Adds one suit to both the clothing and the gacha table. Skin 1006 gets ids from 100000 +
        // 10060 = 110060 on; count must stay at ten or below, or the ids would run into those of
        // the next skin.
        void Suit(int skin, int set, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var id = 100000 + (skin * 10) + i;
                pieces.Add(Piece(id, skin));
                gacha.Add(new GClothing { Id = gacha.Count + 1, ClothingId = id, SubjectId = set });
            }
        }
        // Set 6001 holds two suits, 4 + 5 = 9 pieces, and the permanent set 601 holds one of 3.
        Suit(1006, 6001, 4);
        Suit(1007, 6001, 5);
        Suit(1021, 601, 3);
        new TableFixture()
            .Add(home.ToArray())
            .Add(pieces.ToArray())
            .Add(gacha.ToArray())
            .Add(new GClothingSkin { Id = 1006, IsOther = 2, Name = "春日樱花" }, new GClothingSkin { Id = 1007, IsOther = 2, Name = "海边假日" }, new GClothingSkin { Id = 1021, IsOther = 1, Name = "常驻甜心" })
            .Add(new GDays { Id = 1001, Day = 14, Name = "温馨小窝" }, new GDays { Id = 101, Name = "常驻家具" }, new GDays { Id = 6001, Day = 14, Name = "春日樱花" }, new GDays { Id = 601, Name = "常驻套装" })
            .WithEmptyStartupTables()
            .Install();
        // Init follows Install, so that it runs with the fixture's tables in place.
        ExcelManager.Init();
    }

    /// <summary>
    /// Writes each id into both the home and the clothing dictionary, so one helper serves both
    /// kinds of test. The set ids match those of InstallSets.
    /// </summary>
    private static GachaDB Record(params int[] owned)
    {
        var db = new GachaDB(new HallPB.GachaDB { HomeSetID = 1001, ClothingSetID = 6001 });
        foreach (var id in owned)
        {
            db.HomeDic[id] = 1;
            db.ClothingDic[id] = 1;
        }
        return db;
    }

    [Fact]
    public void Owned_counts_take_shared_ids_once()
    {
        InstallSets();
        // The total is 10 period items plus 5 permanent ones: the two shared ids count once,
        // giving 15 and not 17.
        Assert.Equal((2, 15), GachaRules.HomeOwned(1001, Record(100100, 200001).HomeDic));
        // The pieces are 110060 from a period suit and 110210 from the permanent one; the total is
        // 4 + 5 + 3 = 12.
        Assert.Equal((2, 12), GachaRules.ClothingOwned(6001, Record(100000 + 10060, 100000 + 10210).ClothingDic));
        // A set without rows still counts the 5 permanent items, and a null dictionary means
        // nothing is owned.
        Assert.Equal((0, 5), GachaRules.HomeOwned(9999, null));
    }

    [Fact]
    public void Home_overview_lists_shared_ids_only_in_the_permanent_category()
    {
        InstallSets();
        MainDataMgr.gachaDB = Record(100101, 200003);
        var categories = GridWithCategoriesDemoDataUtil.CreateHomeOverview();

        Assert.Equal(["活动 : 温馨小窝", "常驻家具"], categories.Select(c => c.name));
        // The period category shows 10, not 12, because its two shared ids are left to the
        // permanent one. Each category counts its own owned item.
        Assert.Equal(["已拥有 : 1/10", "已拥有 : 1/5"], categories.Select(c => c.remainText));
        Assert.Equal(Enumerable.Range(100100, 10), categories[0].items.Select(i => i.Id));
        Assert.Equal([200001, 200002, 200003, 200004, 200005], categories[1].items.Select(i => i.Id));
        // Every item must point to the very category object that lists it, not to an equal copy.
        Assert.All(categories.SelectMany(c => c.items.Select(i => (c, i))), p => Assert.Same(p.c, p.i.ParentCategory));
    }

    [Fact]
    public void Clothing_headers_colour_the_suit_and_keep_nine_blanks()
    {
        InstallSets();
        MainDataMgr.gachaDB = Record(100000 + 10060);
        var categories = GridWithCategoriesDemoDataUtil.CreateClothingOverview();

        // A period with two suits yields a category for each, both ending in the period's name.
        // The permanent suit has its set name without the activity prefix.
        Assert.Equal(
        [
            "<color=#c28f67>套装 : 春日樱花</color>         活动 : 春日樱花",
            "<color=#c28f67>套装 : 海边假日</color>         活动 : 春日樱花",
            "<color=#c28f67>套装 : 常驻甜心</color>         常驻套装",
        ], categories.Select(c => c.name));
        Assert.Equal(["已拥有 : 1/4", "已拥有 : 0/5", "已拥有 : 0/3"], categories.Select(c => c.remainText));
        Assert.Equal([110060, 110061, 110062, 110063], categories[0].items.Select(i => i.Id));
    }

    [Fact]
    public void Missing_period_rows_give_empty_names_and_no_countdown_end()
    {
        // With no rows at all the two categories still appear: the period header keeps its prefix
        // with an empty name, and the missing period has a null end.
        new TableFixture().WithEmptyStartupTables().Install();
        ExcelManager.Init();
        MainDataMgr.gachaDB = Record();
        var categories = GridWithCategoriesDemoDataUtil.CreateHomeOverview();
        Assert.Equal(["活动 : ", ""], categories.Select(c => c.name));
        Assert.Null(GachaRules.PeriodEnd(1001, Now));
    }

    /// <summary>
    /// Type 2 is a header cell, 0 an item and 1 a filler. With 5 per row the first category takes 5
    /// header cells, 7 items and 3 fillers, the second 5, 1 and 4: 25 cells. With 6 per row the 7
    /// items need 5 fillers, and the total is 30.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 2, 2, 2, 2, 2, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 2, 2, 2, 2, 2, 0, 1, 1, 1, 1 })]
    [InlineData(6, new[] { 2, 2, 2, 2, 2, 2, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 2, 2, 0, 1, 1, 1, 1, 1 })]
    public void Flat_list_opens_each_category_with_a_header_row_and_fills_its_last_row(int perRow, int[] types)
    {
        var categories = new List<CategoryModel>();
        // The ids arrive through one of two parameters, here the list and on the next call the
        // set; the other is null.
        GridWithCategoriesDemoDataUtil.AddToCategoryList("a", "", null, [1, 2, 3, 4, 5, 6, 7], categories);
        GridWithCategoriesDemoDataUtil.AddToCategoryList("b", "", new HashSet<int> { 9 }, null, categories);

        var data = GridWithCategoriesDemoDataUtil.Flatten(categories, perRow);

        Assert.Equal(types, data.Select(c => c.Type));
        Assert.Equal(0, data.Count % perRow);
        // Headers and fillers carry their category as items do, so all cells before the first one
        // of "b" belong to "a".
        Assert.All(data.Take(data.FindIndex(c => c.ParentCategory == categories[1])), c => Assert.Same(categories[0], c.ParentCategory));
    }
}
