/*
 * Loads the two mall offer tables and indexes their non-null rows by RefreshCount, with the same
 * steps for clothing and furniture. The flat dictionary and the page index share the row objects,
 * so a change to a row shows through both.
 */
using HotFix.ExcelTable;

namespace HotFix.ExcelTableMgr;

/// <summary>Advertisement-mall clothing offers, grouped into pages by RefreshCount.</summary>
public static class MallClothingMgr
{
    public static Dictionary<int, MallClothing?>? MallClothingDic;
    public static Dictionary<int, Dictionary<int, MallClothing>> CountDic = [];

    public static void Load()
    {
        MallClothingDic = MallClothing.Load();
        CountDic = [];
        foreach (var (key, row) in TableWalk.Rows(TableWalk.Require(MallClothingDic, "MallClothing")))
        {
            // The inner key is the row's key in the table, unique there, so Add cannot collide.
            // Rows 1 and 2 with RefreshCount 3 both land under CountDic[3].
            TableWalk.GetOrCreate(CountDic, row.RefreshCount).Add(key, row);
        }
    }

    internal static void Reset()
    {
        MallClothingDic = null;
        CountDic = [];
    }
}

/// <summary>Advertisement-mall furniture offers, grouped into pages by RefreshCount.</summary>
public static class MallHomeMgr
{
    public static Dictionary<int, MallHome?>? MallHomeDic;
    public static Dictionary<int, Dictionary<int, MallHome>> CountDic = [];

    public static void Load()
    {
        MallHomeDic = MallHome.Load();
        CountDic = [];
        foreach (var (key, row) in TableWalk.Rows(TableWalk.Require(MallHomeDic, "MallHome")))
        {
            TableWalk.GetOrCreate(CountDic, row.RefreshCount).Add(key, row);
        }
    }

    internal static void Reset()
    {
        MallHomeDic = null;
        CountDic = [];
    }
}
