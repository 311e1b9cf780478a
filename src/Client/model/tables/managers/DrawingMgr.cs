/*
 * Loads two blueprint tables and turns their text lists into numbers once, so lookups afterwards
 * need no parsing. Both loaders replace their static dictionaries, take the non-null rows from
 * TableWalk and split the list on '-'; malformed text ends the load with InvalidDataException
 * naming the table and row.
 */
using HotFix.ExcelTable;

namespace HotFix.ExcelTableMgr;

/// <summary>Blueprint chapters and the items each one makes.</summary>
public static class DrawingMgr
{
    public static Dictionary<int, ExcelTable.Drawing?>? DrawingDic;
    public static Dictionary<int, List<int>> Draw2ItemList = [];

    public static void Load()
    {
        DrawingDic = ExcelTable.Drawing.Load();
        Draw2ItemList = [];
        foreach (var (_, row) in TableWalk.Rows(TableWalk.Require(DrawingDic, "Drawing")))
        {
            var items = TableWalk.GetOrCreate(Draw2ItemList, row.Id);
            // "11-12-11" gives 11, 12, 11: order and repeats are kept. A null or empty list still
            // splits into one empty piece, which ParseInt rejects.
            foreach (string piece in (row.ItemList ?? string.Empty).Split('-'))
            {
                items.Add(TableWalk.ParseInt(piece, "Drawing", row.Id));
            }
        }
    }

    public static ExcelTable.Drawing? Get(int ChapterId) => ExcelManager.Lookup(DrawingDic, ChapterId);

    internal static void Reset()
    {
        DrawingDic = null;
        Draw2ItemList = [];
    }
}

/// <summary>Making recipes: item to (material item to count), in the recipe's order.</summary>
public static class DrawingMakeMgr
{
    public static Dictionary<int, DrawingMake?>? DrawingMakeDic;
    public static Dictionary<int, Dictionary<int, int>> Item2RawDic = [];

    public static void Load()
    {
        DrawingMakeDic = DrawingMake.Load();
        Item2RawDic = [];
        foreach (var (_, row) in TableWalk.Rows(TableWalk.Require(DrawingMakeDic, "DrawingMake")))
        {
            var raw = new Dictionary<int, int>();
            foreach (string piece in (row.RawList ?? string.Empty).Split('-'))
            {
                string[] parts = piece.Split(':');
                if (parts.Length < 2)
                {
                    throw new InvalidDataException($"配置表 DrawingMake 的行 {row.Id} 含有无效的配方: \"{row.RawList}\"");
                }
                // "101:2-102:3" becomes {101: 2, 102: 3}. Parts after the second are ignored, and
                // a material named twice makes Add throw ArgumentException.
                raw.Add(TableWalk.ParseInt(parts[0], "DrawingMake", row.Id), TableWalk.ParseInt(parts[1], "DrawingMake", row.Id));
            }
            Item2RawDic.Add(row.Id, raw);
        }
    }

    internal static void Reset()
    {
        DrawingMakeDic = null;
        Item2RawDic = [];
    }
}
