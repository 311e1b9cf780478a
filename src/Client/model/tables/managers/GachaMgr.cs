/*
 * Groups gacha prize rows by SubjectId and derives the extra display groups from them. Clothing
 * rows are followed through ClothingMgr to their skin, whose IsOther value picks the extra group;
 * furniture is classified by item id range alone. Both loaders rebuild their static collections
 * from empty, and the sets absorb prizes repeated within a group.
 */
using HotFix.ExcelTable;

namespace HotFix.ExcelTableMgr;

/// <summary>Clothing prizes by gacha set, and the suits shown with every set or with one set.</summary>
public static class GClothingMgr
{
    public static Dictionary<int, GClothing?>? GClothingDic;
    public static Dictionary<int, HashSet<int>> Clothing2Set = [];
    public static Dictionary<int, HashSet<int>> OtherSet = [];
    /// <summary>
    /// Keyed by SubjectId, then SkinId; the innermost set holds clothing ids.
    /// </summary>
    public static Dictionary<int, Dictionary<int, HashSet<int>>> OneSet = [];

    /// <summary>Needs the clothing table and the clothing skins loaded first.</summary>
    public static void Load()
    {
        GClothingDic = GClothing.Load();
        Clothing2Set = [];
        OtherSet = [];
        OneSet = [];
        foreach (var (_, g) in TableWalk.Rows(TableWalk.Require(GClothingDic, "GClothing")))
        {
            TableWalk.GetOrCreate(Clothing2Set, g.SubjectId).Add(g.ClothingId);
            var c = ClothingMgr.Get(g.ClothingId)
                ?? throw new InvalidDataException($"配置表 GClothing 的行 {g.Id} 指向不存在的服装 {g.ClothingId}");
            var s = ExcelManager.GClothingSkin_Get(c.SkinId)
                ?? throw new InvalidDataException($"服装 {c.Id} 的皮肤 {c.SkinId} 在 GClothingSkin 中不存在");
            // 1 groups by skin across all subjects, 2 keeps the subject as an outer key, and a
            // piece with another value appears in Clothing2Set alone.
            if (s.IsOther == 1)
            {
                TableWalk.GetOrCreate(OtherSet, c.SkinId).Add(g.ClothingId);
            }
            else if (s.IsOther == 2)
            {
                TableWalk.GetOrCreate(TableWalk.GetOrCreate(OneSet, g.SubjectId), c.SkinId).Add(g.ClothingId);
            }
        }
    }

    internal static void Reset()
    {
        GClothingDic = null;
        Clothing2Set = [];
        OtherSet = [];
        OneSet = [];
    }
}

/// <summary>Furniture prizes by gacha set, and the permanent pool shown with every set.</summary>
public static class GHomeMgr
{
    public static Dictionary<int, GHome?>? GHomeDic;
    public static Dictionary<int, HashSet<int>> Home2Set = [];
    public static Dictionary<int, List<int>> Home2List = [];
    public static HashSet<int> OtherSet = [];
    public static List<int> OtherList = [];

    /// <summary>
    /// Both ranges include their ends: 200999 and 240000 match, 201000 does not.
    /// </summary>
    public static bool IsOther(int itemId) =>
        itemId is >= 200000 and <= 200999 or >= 240000 and <= 240999;

    public static void Load()
    {
        GHomeDic = GHome.Load();
        Home2Set = [];
        Home2List = [];
        OtherSet = [];
        OtherList = [];
        foreach (var (_, h) in TableWalk.Rows(TableWalk.Require(GHomeDic, "GHome")))
        {
            TableWalk.GetOrCreate(Home2Set, h.SubjectId).Add(h.ItemId);
            var list = TableWalk.GetOrCreate(Home2List, h.SubjectId);
            // The list mirrors the set in Home2Set, so a repeated item must be skipped here to
            // keep the two equal in size.
            if (!list.Contains(h.ItemId))
            {
                list.Add(h.ItemId);
            }
            // HashSet.Add returns false for an id already present, so an item offered under
            // several subjects enters OtherList once.
            if (IsOther(h.ItemId) && OtherSet.Add(h.ItemId))
            {
                OtherList.Add(h.ItemId);
            }
        }
        // Sorting waits until the walk has filled the lists; the result is ascending by item id,
        // whatever the row order.
        foreach (var list in Home2List.Values)
        {
            list.Sort();
        }
        OtherList.Sort();
    }

    internal static void Reset()
    {
        GHomeDic = null;
        Home2Set = [];
        Home2List = [];
        OtherSet = [];
        OtherList = [];
    }
}
