using HotFix.ExcelTableMgr;

namespace HotFix.DB;

/// <summary>One ordered warehouse entry.</summary>
public sealed class IdCount
{
    public long Id;
    public int Count;

    public IdCount(long Id, int Count)
    {
        this.Id = Id;
        this.Count = Count;
    }
}

/// <summary>
/// Warehouse contents: for each category a map of id to count and a list mirroring it. The lists copy
/// the order a Dictionary enumerates in (insertion order, but a new id fills the slot freed by the
/// latest unreused removal), so walking a list and walking its map always agree.
/// </summary>
public sealed class StoreDB
{
    public Dictionary<long, int> MaterialDic;
    public List<IdCount> MaterialList;
    public Dictionary<long, int> ItemDic;
    public List<IdCount> ItemList;
    public Dictionary<long, int> ClothingDic;
    public Dictionary<DressPart, List<IdCount>> ClothingList;
    public Dictionary<long, int> PropsDic;
    public List<IdCount> PropsList;

    public StoreDB(HallPB.StoreDB msg)
    {
        MaterialDic = ToMap(msg.MaterialList);
        MaterialList = ToList(MaterialDic);
        ItemDic = ToMap(msg.FurnitureList);
        ItemList = ToList(ItemDic);
        ClothingDic = ToMap(msg.ClothingList);
        ClothingList = new Dictionary<DressPart, List<IdCount>>(DressPartConst.Max - DressPartConst.Min);
        for (int part = DressPartConst.Min; part < DressPartConst.Max; part++)
        {
            ClothingList.Add((DressPart)part, []);
        }
        foreach (var (id, count) in ClothingDic)
        {
            PartList(id)?.Add(new IdCount(id, count));
        }
        PropsDic = ToMap(msg.PropsList);
        PropsList = ToList(PropsDic);
    }

    private static Dictionary<long, int> ToMap(IEnumerable<HallPB.Id2Number> entries)
    {
        var map = new Dictionary<long, int>();
        foreach (var entry in entries)
        {
            map[entry.Key] = entry.Number;
        }
        return map;
    }

    private static List<IdCount> ToList(Dictionary<long, int> map)
    {
        var list = new List<IdCount>(map.Count);
        foreach (var (id, count) in map)
        {
            list.Add(new IdCount(id, count));
        }
        return list;
    }

    /// <summary>The list a clothing piece belongs in; none when its row is unknown or its part is not wearable.</summary>
    private List<IdCount>? PartList(long clothingId)
    {
        var row = clothingId is >= int.MinValue and <= int.MaxValue ? ClothingMgr.Get((int)clothingId) : null;
        if (row is null)
        {
            return null;
        }
        return ClothingList.TryGetValue((DressPart)row.MType, out var list) ? list : null;
    }

    /// <summary>The map of a category (1 to 4).</summary>
    public Dictionary<long, int> Get(GoodsType goodsType) => goodsType switch
    {
        GoodsType.Material => MaterialDic,
        GoodsType.Item => ItemDic,
        GoodsType.Clothing => ClothingDic,
        GoodsType.Props => PropsDic,
        _ => throw new ArgumentOutOfRangeException(nameof(goodsType), goodsType, "goods type 1 to 4"),
    };

    public int GetCount(GoodsType itemType, long itemId) =>
        Get(itemType).TryGetValue(itemId, out int count) ? count : 0;

    /// <summary>The held furniture of one category with their counts, in the map's order.</summary>
    public List<(ExcelTable.Item Item, int Count)> GetItemList(global::HotFix.Item.ItemType itemType)
    {
        var result = new List<(ExcelTable.Item, int)>();
        foreach (var (id, count) in ItemDic)
        {
            var row = id is >= int.MinValue and <= int.MaxValue ? ItemMgr.Get((int)id) : null;
            if (row is not null && row.First == itemType.First && row.Second == itemType.Second)
            {
                result.Add((row, count));
            }
        }
        return result;
    }

    /// <summary>
    /// Stores an entry's new total (0 drops it) and keeps the list in step with the map. Returns
    /// new minus old, which callers show as the gain or loss.
    /// </summary>
    public int SetGoods(GoodsType goodsType, long goodsId, int resultCount) =>
        TrySetGoods(goodsType, goodsId, resultCount, out int change) ? change : 0;

    /// <summary>
    /// As <see cref="SetGoods"/>; false, with every map and list unchanged, for a goods type
    /// outside 1 to 4 or a new clothing id that has no row or no wearable part.
    /// </summary>
    public bool TrySetGoods(GoodsType goodsType, long goodsId, int resultCount, out int change)
    {
        change = 0;
        if (goodsType is < GoodsType.Material or > GoodsType.Props)
        {
            return false;
        }
        var map = Get(goodsType);
        var list = goodsType switch
        {
            GoodsType.Material => MaterialList,
            GoodsType.Item => ItemList,
            GoodsType.Props => PropsList,
            _ => PartList(goodsId),
        };
        if (resultCount == 0)
        {
            if (map.Remove(goodsId, out int old))
            {
                change = -old;
                if (list is not null)
                {
                    int at = list.FindIndex(e => e.Id == goodsId);
                    if (at >= 0)
                    {
                        list.RemoveAt(at);
                    }
                }
            }
            return true;
        }
        if (map.TryGetValue(goodsId, out int held))
        {
            map[goodsId] = resultCount;
            change = resultCount - held;
            var entry = list?.Find(e => e.Id == goodsId);
            if (entry is not null)
            {
                entry.Count = resultCount;
            }
            return true;
        }
        if (list is null)
        {
            // A clothing piece the table cannot place would sit in the map with no list to show it.
            return false;
        }
        map.Add(goodsId, resultCount);
        list.Insert(IndexInMapOrder(map, goodsId, goodsType == GoodsType.Clothing ? list : null), new IdCount(goodsId, resultCount));
        change = resultCount;
        return true;
    }

    // The new entry's place among the entries before it in the map's order; for clothing only
    // the entries of the same part's list count.
    private static int IndexInMapOrder(Dictionary<long, int> map, long id, List<IdCount>? sameList)
    {
        HashSet<long>? members = sameList is null ? null : [.. sameList.Select(e => e.Id)];
        int index = 0;
        foreach (long key in map.Keys)
        {
            if (key == id)
            {
                break;
            }
            if (members is null || members.Contains(key))
            {
                index++;
            }
        }
        return index;
    }
}
