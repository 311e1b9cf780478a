/*
 * Turns the gacha record and the tables into the content of the prize overview. CreateHomeOverview
 * and CreateClothingOverview build one CategoryModel per section through AddToCategoryList, with
 * the current set ahead of the permanent prizes. Flatten then lays the categories out as one list
 * of cells in full rows, so a grid with a fixed row width can show headers and prizes together.
 */
using HotFix;
using HotFix.ExcelTableMgr;

namespace Gacha.View;

/// <summary>One category of the overview: its header texts and its prizes.</summary>
public sealed class CategoryModel
{
    public string name = "";
    public string remainText = "";
    public List<CellModel> items = [];

    public int Count => items.Count;

    public CellModel this[int index] => items[index];
}

/// <summary>One cell of the flat overview list.</summary>
public sealed class CellModel
{
    public const int Prize = 0;
    public const int Filler = 1;
    public const int Separator = 2;

    /// <summary>
    /// Filled in for separators and fillers as well, so a cell of any type leads back to its header
    /// texts.
    /// </summary>
    public CategoryModel ParentCategory = null!;
    /// <summary>
    /// Prize id; separators and fillers leave it at 0, so check Type first.
    /// </summary>
    public int Id;
    public int Type;
}

/// <summary>Builds the overview's categories from the tables and the gacha record.</summary>
public static class GridWithCategoriesDemoDataUtil
{
    public const string SuitColorOpen = "<color=#c28f67>套装 : ";
    public const string ColorClose = "</color>";
    public const string NineBlanks = "         ";

    private static string PeriodName(int id)
    {
        var row = ExcelManager.GDays_Get(id);
        if (row == null)
        {
            FrameworkLog.Warning("GDays 缺少行 " + id);
        }
        // A missing row costs only the title: the category is still built, with an empty name.
        return row?.Name ?? "";
    }

    private static string Remain(int owned, int total) => ScreenFormat.F("已拥有 : {0}/{1}", owned, total);

    public static List<CategoryModel> CreateHomeOverview()
    {
        var categories = new List<CategoryModel>(2);
        var db = MainDataMgr.gachaDB;
        var setId = db?.HomeSetID ?? 0;
        var owned = db?.HomeDic;
        // Already stripped of the permanent pool, so a prize in both lists appears only under the
        // second category.
        var list = GachaRules.HomeSetList(setId);
        int have = list.Count(id => owned?.ContainsKey(id) == true);
        int haveOther = GHomeMgr.OtherSet.Count(id => owned?.ContainsKey(id) == true);
        AddToCategoryList("活动 : " + PeriodName(setId), Remain(have, list.Count), null, list, categories);
        AddToCategoryList(PeriodName(101), Remain(haveOther, GHomeMgr.OtherSet.Count), null, GHomeMgr.OtherList, categories);
        return categories;
    }

    public static List<CategoryModel> CreateClothingOverview()
    {
        var db = MainDataMgr.gachaDB;
        var setId = db?.ClothingSetID ?? 0;
        var owned = db?.ClothingDic;
        // An unknown set leaves suits null, and the overview then holds only the permanent suits.
        GClothingMgr.OneSet.TryGetValue(setId, out var suits);
        var categories = new List<CategoryModel>((suits?.Count ?? 0) + GClothingMgr.OtherSet.Count);
        string SkinName(int skin) => ExcelManager.GClothingSkin_Get(skin)?.Name ?? "";
        // Hides the static Remain inside this method, so the two-argument call must name the
        // class.
        string Remain(HashSet<int> ids) => GridWithCategoriesDemoDataUtil.Remain(ids.Count(id => owned?.ContainsKey(id) == true), ids.Count);
        if (suits != null)
        {
            // Looked up once before the loop, so a missing row is logged once rather than for each
            // suit.
            var period = PeriodName(setId);
            foreach (var (skin, ids) in suits)
            {
                AddToCategoryList(SuitColorOpen + SkinName(skin) + ColorClose + NineBlanks + "活动 : " + period, Remain(ids), ids, null, categories);
            }
        }
        var permanent = PeriodName(601);
        foreach (var (skin, ids) in GClothingMgr.OtherSet)
        {
            AddToCategoryList(SuitColorOpen + SkinName(skin) + ColorClose + NineBlanks + permanent, Remain(ids), ids, null, categories);
        }
        return categories;
    }

    /// <summary>
    /// Appends one category. ListSet wins over hashSet and keeps its order; a set is sorted by id,
    /// so 7, 3, 5 becomes 3, 5, 7. With both null the category is added empty.
    /// </summary>
    public static void AddToCategoryList(string Name, string Remain, HashSet<int>? hashSet, List<int>? ListSet, List<CategoryModel> categories)
    {
        var category = new CategoryModel { name = Name, remainText = Remain };
        ListSet ??= hashSet == null ? [] : hashSet.OrderBy(id => id).ToList();
        category.items = new List<CellModel>(ListSet.Count);
        foreach (var id in ListSet)
        {
            category.items.Add(CreateRandomValidItemModel(category, id));
        }
        categories.Add(category);
    }

    /// <summary>
    /// Nothing is random or validated here: it wraps the given id in a prize cell.
    /// </summary>
    public static CellModel CreateRandomValidItemModel(CategoryModel parentCategory, int id) =>
        new() { ParentCategory = parentCategory, Id = id, Type = CellModel.Prize };

    /// <summary>
    /// The flat list for rows of <paramref name="perRow"/> cells: each category opens with a full row of
    /// separators (the header row), then its prizes, then fillers up to the end of its last row.
    /// </summary>
    public static List<CellModel> Flatten(IReadOnlyList<CategoryModel> categories, int perRow, List<CellModel>? into = null)
    {
        // Keeps the remainder below from dividing by zero when the width is 0.
        perRow = Math.Max(1, perRow);
        var data = into ?? new List<CellModel>();
        // A list passed as into loses its old content and is returned itself, so callers can reuse
        // one buffer.
        data.Clear();
        foreach (var category in categories)
        {
            for (int i = 0; i < perRow; i++)
            {
                data.Add(new CellModel { ParentCategory = category, Type = CellModel.Separator });
            }
            // Adds the category's own cell objects, not copies.
            data.AddRange(category.items);
            // With 4 per row and 5 prizes, 4 separators and 5 prizes make 9 cells, and 3 fillers
            // bring them to 12. Each category thus starts on a new row; one without prizes gets no
            // fillers.
            while (data.Count % perRow != 0)
            {
                data.Add(new CellModel { ParentCategory = category, Type = CellModel.Filler });
            }
        }
        return data;
    }
}
