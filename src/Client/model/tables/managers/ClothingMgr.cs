namespace HotFix.ExcelTableMgr;

/// <summary>The clothing table and its pieces by skin.</summary>
public static class ClothingMgr
{
    public static Dictionary<int, ExcelTable.Clothing?>? ClothingDic;
    public static Dictionary<int, Dictionary<int, ExcelTable.Clothing>> ClothingClassifyDic = [];

    public static void Load()
    {
        ClothingDic = ExcelTable.Clothing.Load();
        ClothingClassifyDic = [];
        foreach (var (_, row) in TableWalk.Rows(TableWalk.Require(ClothingDic, "Clothing")))
        {
            TableWalk.GetOrCreate(ClothingClassifyDic, row.SkinId).Add(row.Id, row);
        }
    }

    public static ExcelTable.Clothing? Get(int ClothingId) => ExcelManager.Lookup(ClothingDic, ClothingId);

    /// <summary>
    /// Slot numbers (still as text) the piece dresses, effects last. Only the combined list is
    /// trimmed; a piece without effects hands back its split Slots untouched.
    /// </summary>
    public static string[] GetSlots(ExcelTable.Clothing clothing)
    {
        string[] a = (clothing.Slots ?? string.Empty).Split('-');
        if (string.IsNullOrEmpty(clothing.Effects))
        {
            return a;
        }
        string[] b = clothing.Effects.Split('-');
        var result = new string[a.Length + b.Length];
        for (int i = 0; i < a.Length; i++)
        {
            result[i] = a[i].Trim();
        }
        for (int i = 0; i < b.Length; i++)
        {
            result[a.Length + i] = b[i].Trim();
        }
        return result;
    }

    public static Dictionary<int, int> GetStarList(List<int> clothingList)
    {
        var result = new Dictionary<int, int>();
        foreach (int id in clothingList)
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
        ClothingDic = null;
        ClothingClassifyDic = [];
    }
}
