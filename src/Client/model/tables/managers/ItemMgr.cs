using System.Globalization;
using HotFix.ExcelTable;
using HotFix.Model;

namespace HotFix.ExcelTableMgr;

/// <summary>The item table and its items by category (First, then Second), in file order.</summary>
public static class ItemMgr
{
    public static Dictionary<int, ExcelTable.Item?>? ItemDic;
    public static Dictionary<int, Dictionary<int, List<ExcelTable.Item>>> ItemClassifyDic = [];

    public static void Load()
    {
        ItemDic = ExcelTable.Item.Load();
        ItemClassifyDic = [];
        foreach (var (_, row) in TableWalk.Rows(TableWalk.Require(ItemDic, "Item")))
        {
            var bySecond = TableWalk.GetOrCreate(ItemClassifyDic, row.First);
            TableWalk.GetOrCreate(bySecond, row.Second).Add(row);
        }
    }

    public static ExcelTable.Item? Get(int ItemId) => ExcelManager.Lookup(ItemDic, ItemId);

    /// <summary>The item's value in one style: the category's major value for its own style, the minor one for the others.</summary>
    public static int GetStyleValue(ExcelTable.Item item, Style style)
    {
        if (item.Star < 1 || item.Star > 5)
        {
            return 0;
        }
        string digits = item.First.ToString(CultureInfo.InvariantCulture) + "0" + item.Second.ToString(CultureInfo.InvariantCulture);
        ItemStyleData? d = null;
        if (int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key))
        {
            d = ExcelManager.Lookup(ExcelManager.ItemStyleDataDic, key);
        }
        if (d is null)
        {
            // No style row for the category: the item has no style value.
            return 0;
        }
        bool major = (int)style == item.Major;
        return (item.Star, major) switch
        {
            (1, true) => d.Major_1,
            (2, true) => d.Major_2,
            (3, true) => d.Major_3,
            (4, true) => d.Major_4,
            (5, true) => d.Major_5,
            (1, false) => d.Minor_1,
            (2, false) => d.Minor_2,
            (3, false) => d.Minor_3,
            (4, false) => d.Minor_4,
            _ => d.Minor_5,
        };
    }

    /// <summary>Id to rarity for the ids the table holds, in list order.</summary>
    public static Dictionary<int, int> GetStarList(List<int> itemList)
    {
        var result = new Dictionary<int, int>();
        foreach (int id in itemList)
        {
            if (Get(id) is { } row)
            {
                result.Add(id, row.Star);
            }
        }
        return result;
    }

    internal static void Reset()
    {
        ItemDic = null;
        ItemClassifyDic = [];
    }
}
