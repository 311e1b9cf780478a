/*
 * Builds the sample tables from the content folder, loads them through the client's own table
 * code, and checks that their rows agree with each other. The SampleTables fixture writes the
 * files to a temporary folder, points the client's table source at it and runs ExcelManager.Init
 * once, before the tests of the class. The tests then read the static managers, so they share one
 * loaded state and depend on the fixture having run. The last test goes back to the files
 * themselves and compares two decoders on the same bytes.
 */
using System.Globalization;
using System.Reflection;
using ContentBuilder.Tables;
using HotFix;
using HotFix.Common.Config;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using ExcelTable = HotFix.ExcelTable;

using TableOracle;

namespace Tools.Tests.Tables;

/// <summary>
/// Loading tables replaces state the whole client shares, the current context's table source and
/// the static managers, so this collection does not run in parallel with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TablesCollection
{
    public const string Name = "Tables";
}

/// <summary>The sample data set, built by the content builder into a temporary folder and loaded once.</summary>
public sealed class SampleTables : IDisposable
{
    public string OutDir { get; } = Directory.CreateTempSubdirectory("tables-").FullName;

    public IReadOnlyList<string> Files { get; }

    public SampleTables()
    {
        string content = ContentBuilder.Program.FindContentDir() ?? throw new DirectoryNotFoundException("content/tables");
        Files = TableStep.Build(content, OutDir);
        // The source has to be in place before ExcelManager.Init below. It answers null for a file
        // the build did not write, and it reads from disk when called, so the folder must last as
        // long as the fixture.
        ClientContext.Current.Model.TableSource = path =>
        {
            string file = Path.Combine(OutDir, path);
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
        ClientContext.Current.Model.InteractInit = null;
        ExcelManager.Init();
    }

    public void Dispose() => Directory.Delete(OutDir, recursive: true);
}

[Collection(TablesCollection.Name)]
public class SampleTablesTests(SampleTables sample) : IClassFixture<SampleTables>
{
    /// <summary>
    /// Slots that no clothing row may claim; the clothing test intersects each row's slots with
    /// these and expects nothing.
    /// </summary>
    private static readonly int[] BodySlots = [110, 89, 90, 26, 28, 96, 31, 65, 67, 55, 43, 58, 46];

    /// <summary>
    /// Table values may be null. The check is lazy, so the exception comes while the caller walks
    /// the rows, and a null row fails the test instead of being skipped.
    /// </summary>
    private static IEnumerable<T> Rows<T>(Dictionary<int, T?>? table) where T : class =>
        table!.Values.Select(r => r ?? throw new InvalidDataException("none row in the sample set"));

    private static int[] SlotsOf(ExcelTable.Clothing row) =>
        ClothingMgr.GetSlots(row).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void EveryTableFileIsWritten()
    {
        var names = sample.Files.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        foreach (var name in new[] { "Backdrop", "BlindBox", "Character", "CharacterSpine", "Clothing", "DailyBatch", "DailyTask", "Drawing", "DrawingMake", "GClothing", "GClothingSkin", "GDays", "GHome", "House", "Item", "ItemMaking", "ItemStyleData", "MallClothing", "MallHome", "Partner", "StoryContents", "TenDayReward" })
        {
            Assert.Contains(name, names);
        }
        Assert.All(StoryMgr.StoryContentsDic!.Keys, id => Assert.Contains($"Story_{id}", names));
    }

    [Fact]
    public void FurnitureCoversEveryCategoryWithStylesAndInteractionPieces()
    {
        var items = Rows(ItemMgr.ItemDic).ToList();
        // Each pair is a first category and how many second categories it has. Style rows are
        // keyed by first * 100 + second, so (2, 8) asks for 201 to 208.
        foreach (var (first, count) in new[] { (1, 8), (2, 8), (3, 4) })
        {
            for (int second = 1; second <= count; second++)
            {
                Assert.True(ItemMgr.ItemClassifyDic.TryGetValue(first, out var bySecond) && bySecond.ContainsKey(second), $"no item of category ({first}, {second})");
                Assert.True(ExcelManager.ItemStyleDataDic!.ContainsKey(first * 100 + second), $"no style row for ({first}, {second})");
            }
        }
        Assert.All(items.Where(i => i.First is >= 1 and <= 3), i =>
        {
            Assert.True(i.Id > 100000, $"furniture id {i.Id}");
            Assert.InRange(i.Star, 1, 4);
            Assert.InRange(i.Major, 1, 5);
            Assert.False(string.IsNullOrEmpty(i.Name));
            Assert.False(string.IsNullOrEmpty(i.ResPath));
        });
        // Pieces with interaction points: sofas, a cushion, chairs, beds (one lie-only), baths.
        foreach (int id in new[] { 100090, 180137, 100005, 100022, 100051, 120130, 100202, 180102 })
        {
            Assert.NotNull(ItemMgr.Get(id));
        }
        Assert.NotNull(ItemMgr.Get(FirstLook.ItemId));
        foreach (int id in new[] { ID.HomeGacha, ID.ClothGacha, ID.AdSkip, ID.StarPotion_1, ID.StarPotion_2 })
        {
            Assert.NotNull(ItemMgr.Get(id));
        }
    }

    [Fact]
    public void ClothingOutfitsAndCreateRoleOptionsAgree()
    {
        foreach (var row in Rows(ClothingMgr.ClothingDic))
        {
            // InRange includes both ends, while Max itself is not accepted as a part, hence the -
            // 1.
            Assert.InRange(row.MType, DressPartConst.Min, DressPartConst.Max - 1);
            Assert.NotNull(ExcelManager.GClothingSkin_Get(row.SkinId));
            Assert.All(SlotsOf(row), s => Assert.InRange(s, 0, 152));
            Assert.Empty(SlotsOf(row).Intersect(BodySlots));
            Assert.Equal(SlotsOf(row).Length, SlotsOf(row).Distinct().Count());
        }
        // The default group must have one row for each part type it covers and no suit. Row 100001
        // has to exist but stays outside the group, as the exact id list shows.
        var defaults = ClothingMgr.ClothingClassifyDic[1001].Values.ToList();
        Assert.DoesNotContain(defaults, r => r.MType == (int)DressPart.Suit);
        Assert.Equal(defaults.Count, defaults.Select(r => r.MType).Distinct().Count());
        Assert.Equal(new[] { 100002, 100003, 100004, 100005, 100006 }, defaults.Select(r => r.Id).Order());
        Assert.NotNull(ClothingMgr.Get(100001));

        var offered = new[] { 1002, 1003, 1004 }
            .SelectMany(g => ClothingMgr.ClothingClassifyDic[g].Values)
            .Where(r => r.MType is 11 or 14 or 15 or 16 or 17 or 19)
            .ToList();
        foreach (var part in new[] { 11, 14, 15, 16 })
        {
            Assert.Contains(offered, r => r.MType == part);
        }
        Assert.Contains(offered, r => r.MType is 17 or 19);
        // Starts with the default outfit's slots and grows with each offered row, so an offered
        // row may clash neither with the defaults nor with any offered row before it, whichever
        // part or group that came from.
        var taken = defaults.SelectMany(SlotsOf).ToList();
        foreach (var row in offered)
        {
            var mine = SlotsOf(row);
            Assert.Empty(mine.Intersect(taken));
            taken.AddRange(mine);
        }
    }

    [Fact]
    public void GachaSetsNameExistingPrizes()
    {
        Assert.NotNull(ExcelManager.GDays_Get(101));
        Assert.NotNull(ExcelManager.GDays_Get(601));
        foreach (int set in HotFix.Common.Config.Gacha.GachaFurniture)
        {
            // A missing row makes the comparison null > 0, which is false, so this checks for the
            // row as well as for the day count.
            Assert.True(ExcelManager.GDays_Get(set)?.Day > 0);
            Assert.Contains(GHomeMgr.Home2List[set], i => !GHomeMgr.OtherSet.Contains(i));
        }
        foreach (int set in HotFix.Common.Config.Gacha.GachaClothing)
        {
            Assert.True(ExcelManager.GDays_Get(set)?.Day > 0);
            Assert.NotEmpty(GClothingMgr.OneSet[set]);
        }
        Assert.NotEmpty(GHomeMgr.OtherList);
        Assert.NotEmpty(GClothingMgr.OtherSet);
        Assert.All(Rows(GHomeMgr.GHomeDic), h => Assert.NotNull(ItemMgr.Get(h.ItemId)));
        Assert.All(Rows(GClothingMgr.GClothingDic), g => Assert.NotNull(ClothingMgr.Get(g.ClothingId)));
    }

    [Fact]
    public void StoryChaptersSectionsAndDialogueAreComplete()
    {
        int chapters = StoryMgr.StoryChapterDic.Count;
        Assert.True(chapters >= 9);
        Assert.True(chapters >= DrawingMgr.DrawingDic!.Count);
        // Chapters must run from 1 without a gap: with 9 entries the keys are exactly 1 to 9.
        Assert.Equal(Enumerable.Range(1, chapters), StoryMgr.StoryChapterDic.Keys.Order());
        foreach (var (chapter, sections) in StoryMgr.StoryChapterDic)
        {
            Assert.Equal(Enumerable.Range(1, sections.Count), sections.Keys.Order());
            foreach (var section in sections.Values)
            {
                Assert.False(string.IsNullOrEmpty(section.Name));
                Assert.True(section.Strength > 0);
                Assert.Contains(section.Index, new[] { 1, 2 });
                foreach (int drop in new[] { section.ItemA, section.ItemB, section.ItemC }.Where(d => d != 0))
                {
                    Assert.NotNull(ItemMgr.Get(drop));
                }
                Assert.True(section.PartnerId == 0 || ExcelManager.Partner_Get(section.PartnerId) is not null);

                // Lines are numbered from 101 and the loop stops at the first missing one. A
                // single line would leave the counter at 102 and fail the check below, so a story
                // needs at least two.
                int line = 101;
                while (StoryXMgr.GetOneStory(section.Id, line) is { } row)
                {
                    Assert.NotNull(ExcelManager.BackdropDic![row.Back]);
                    foreach (int pos in new[] { row.Pos1, row.Pos2, row.Pos3, row.Pos4 }.Where(p => p != 0))
                    {
                        Assert.NotNull(ExcelManager.Partner_Get(pos));
                    }
                    Assert.False(string.IsNullOrEmpty(row.Content));
                    line++;
                }
                Assert.True(line > 102, $"story {section.Id} has too few lines");
                // The loop cannot see past a gap, so the whole file is compared too. Keys 101,
                // 102, 104 would stop the loop at 103, but three rows must be 101, 102, 103. The
                // keys are not sorted first, so their order counts.
                var file = HotFix.ExcelTable.Story.Load($"Story_{section.Id}")!;
                Assert.Equal(Enumerable.Range(101, file.Count), file.Keys);
            }
        }
    }

    [Fact]
    public void BlueprintsRecipesAndDropsAgree()
    {
        Assert.Equal(Enumerable.Range(1, 9), DrawingMgr.DrawingDic!.Keys.Order());
        foreach (var (chapter, items) in DrawingMgr.Draw2ItemList)
        {
            Assert.Contains(DrawingMgr.Get(chapter)!.ItemShow, items);
            // Materials may drop in this chapter or an earlier one: for chapter 2, section 203
            // counts (203 / 100 = 2) and section 301 does not. A recipe then never needs a
            // material from a later chapter.
            var drops = StoryMgr.StoryContentsDic!.Values.Where(s => s!.Id / 100 <= chapter)
                .SelectMany(s => new[] { s!.ItemA, s.ItemB, s.ItemC }).ToHashSet();
            foreach (int item in items)
            {
                Assert.InRange(ItemMgr.Get(item)!.First, 1, 3);
                // Maps material id to the amount needed; an item with no recipe throws here.
                var recipe = DrawingMakeMgr.Item2RawDic[item];
                Assert.InRange(recipe.Count, 1, 3);
                Assert.All(recipe, m =>
                {
                    Assert.NotNull(ItemMgr.Get(m.Key));
                    Assert.True(m.Value > 0);
                    Assert.Contains(m.Key, drops);
                });
            }
        }
    }

    [Fact]
    public void HousesPartnersMallsTasksAndRewards()
    {
        Assert.Equal(Enumerable.Range(1001, 8), ExcelManager.HouseDic!.Keys.Order());
        foreach (var house in Rows(ExcelManager.HouseDic))
        {
            Assert.InRange(house.Condition, 1, StoryMgr.StoryChapterDic.Count);
            Assert.Contains(house.PriceType, new[] { 0, 1 });
        }
        foreach (int id in new[] { 1001, 1002, 1003, 1005, 1007, 1008 })
        {
            Assert.NotNull(ExcelManager.House_Get(id));
        }
        Assert.All(ExcelManager.PartnerDic!.Keys, id => Assert.InRange(id, 1001, 9998));

        // Keys count from 0 without gaps: three entries must be 0, 1 and 2.
        Assert.Equal(Enumerable.Range(0, MallHomeMgr.CountDic.Count), MallHomeMgr.CountDic.Keys.Order());
        Assert.Equal(Enumerable.Range(0, MallClothingMgr.CountDic.Count), MallClothingMgr.CountDic.Keys.Order());
        Assert.All(Rows(MallHomeMgr.MallHomeDic), m => { Assert.InRange(ItemMgr.Get(m.Id)!.First, 1, 3); Assert.Contains(m.PriceType, new[] { 1, 2 }); });
        Assert.All(Rows(MallClothingMgr.MallClothingDic), m => { Assert.NotNull(ClothingMgr.Get(m.Id)); Assert.Contains(m.PriceType, new[] { 1, 2 }); });

        Assert.NotEmpty(ExcelManager.DailyTaskDic!);
        Assert.All(Rows(ExcelManager.DailyTaskDic), t => Assert.True(!string.IsNullOrEmpty(t.Detail) && (t.Coin != 0 || t.Diamond != 0)));

        for (int day = 1; day <= 10; day++)
        {
            var reward = ExcelManager.TenDayReward_Get(day)!;
            Assert.True(reward.Coin != 0 || reward.Diamond != 0 || reward.Strength != 0);
            Assert.True(reward.Clothing == 0 || ClothingMgr.Get(reward.Clothing) is not null);
        }
    }

    /// <summary>
    /// Binds the row type for TableCodec, which the test below knows only at run time. The method
    /// is found there by reflection as private and static, so changing either breaks the lookup.
    /// The non-generic result lets one loop compare rows of different types.
    /// </summary>
    private static System.Collections.IDictionary Decode<T>(byte[] bytes) where T : class, ITableRow<T> =>
        TableCodec.DecodeTable<T>(bytes)!;

    [Fact]
    public void MemoryPackReadsTheSameRows()
    {
        foreach (string file in sample.Files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            // Dialogue files share one row type, so Story_101 is decoded as Story.
            string type = name.StartsWith("Story_", StringComparison.Ordinal) ? "Story" : name;
            var bytes = File.ReadAllBytes(file);
            var oracle = OracleTables.DecodeTable(type, bytes)!;
            var rowType = typeof(ExcelTable.Item).Assembly.GetType("HotFix.ExcelTable." + type)!;
            var ours = (System.Collections.IDictionary)typeof(SampleTablesTests).GetMethod(nameof(Decode), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(rowType).Invoke(null, [bytes])!;
            Assert.Equal(oracle.Keys.Cast<int>(), ours.Keys.Cast<int>());
            foreach (int key in oracle.Keys)
            {
                var expected = oracle[key]!;
                var actual = ours[key]!;
                // The oracle's properties lead the comparison; one that the client's row lacks
                // ends the test with an exception.
                foreach (var p in expected.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    Assert.Equal(p.GetValue(expected), rowType.GetProperty(p.Name)!.GetValue(actual));
                }
            }
        }
    }
}
