/*
 * Checks the warehouse record, which keeps a map from id to count for each goods type, and beside
 * it a list, for clothing one per body part, that must follow the map's order. The Message helper
 * fills a StoreDB, SetGoods or TrySetGoods change it, and the tests compare maps and lists.
 * SlotOrder is a second, simpler model of the expected order, used by the long random run. The
 * clothing and category tests first install table rows and load the manager, since part lists and
 * category lookups depend on them.
 */
using HotFix;
using HotFix.DB;
using HotFix.ExcelTableMgr;
using ExcelTable = HotFix.ExcelTable;

namespace Client.Tests.Model;

[Collection(TablesCollection.Name)]
public class StoreDBTests
{
    /// <summary>The warehouse order written out: slots in order, a removal frees its slot, the last freed slot is reused first.</summary>
    private sealed class SlotOrder
    {
        private readonly List<long?> _slots = [];
        private readonly Stack<int> _free = new();

        /// <summary>
        /// A count of 0 removes the id and remembers its place. A held id keeps its place whatever
        /// the new count, and a new one takes the most recently freed place or, if none is free,
        /// goes to the end.
        /// </summary>
        public void Set(long id, int count)
        {
            int at = _slots.IndexOf(id);
            if (count == 0)
            {
                if (at >= 0)
                {
                    _slots[at] = null;
                    _free.Push(at);
                }
                return;
            }
            if (at >= 0)
            {
                return;
            }
            if (_free.Count > 0)
            {
                _slots[_free.Pop()] = id;
            }
            else
            {
                _slots.Add(id);
            }
        }

        public IEnumerable<long> Order => _slots.Where(s => s.HasValue).Select(s => s!.Value);
    }

    /// <summary>
    /// Types 1, 2 and 3 pick the material, furniture and clothing lists; other numbers go to the
    /// props list.
    /// </summary>
    private static HallPB.StoreDB Message(params (int type, long id, int n)[] entries)
    {
        var msg = new HallPB.StoreDB();
        foreach (var (type, id, n) in entries)
        {
            var entry = new HallPB.Id2Number { Key = id, Number = n };
            (type switch { 1 => msg.MaterialList, 2 => msg.FurnitureList, 3 => msg.ClothingList, _ => msg.PropsList }).Add(entry);
        }
        return msg;
    }

    /// <summary>
    /// Ids 101 to 112 get part 12 when i divides by 3 (103, 106, 109, 112) and part 11 otherwise.
    /// Id 200 has MType 40, outside the parts 11 to 30 that have lists.
    /// </summary>
    private static void LoadClothing()
    {
        var rows = new List<ExcelTable.Clothing>();
        for (int i = 1; i <= 12; i++)
        {
            rows.Add(new ExcelTable.Clothing { Id = 100 + i, MType = i % 3 == 0 ? 12 : 11, SkinId = 1001, Slots = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        rows.Add(new ExcelTable.Clothing { Id = 200, MType = 40, SkinId = 1001 });
        new TableFixture().Add(rows.ToArray()).Install();
        ClothingMgr.Load();
    }

    [Fact]
    public void AnEmptyWarehouseHasEveryList()
    {
        var store = new StoreDB(new HallPB.StoreDB());
        Assert.Empty(store.MaterialDic);
        Assert.Empty(store.ItemList);
        Assert.Empty(store.PropsList);
        // The part lists exist from the start, 11 to 30 in ascending order, so an unused part can
        // be read as an empty list.
        Assert.Equal(Enumerable.Range(11, 20).Select(p => (DressPart)p), store.ClothingList.Keys);
        Assert.All(store.ClothingList.Values, Assert.Empty);
        Assert.Equal(0, store.GetCount(GoodsType.Item, 100001));
    }

    [Fact]
    public void ANewEntryTakesTheLastFreedPlace()
    {
        var store = new StoreDB(Message((2, 1, 1), (2, 2, 1), (2, 3, 1), (2, 4, 1)));
        store.SetGoods(GoodsType.Item, 2, 0);
        store.SetGoods(GoodsType.Item, 9, 5);
        Assert.Equal([1L, 9, 3, 4], store.ItemDic.Keys);
        Assert.Equal([1L, 9, 3, 4], store.ItemList.Select(e => e.Id));

        // 1 frees place 0, then 4 frees place 3. The last one freed is used first, so 20 lands at
        // 3 and 21 at 0.
        store.SetGoods(GoodsType.Item, 1, 0);
        store.SetGoods(GoodsType.Item, 4, 0);
        store.SetGoods(GoodsType.Item, 20, 1);
        store.SetGoods(GoodsType.Item, 21, 1);
        Assert.Equal([21L, 9, 3, 20], store.ItemDic.Keys);
        Assert.Equal([21L, 9, 3, 20], store.ItemList.Select(e => e.Id));
        Assert.Equal(5, store.ItemList[1].Count);
    }

    [Fact]
    public void MapsAndListsStayInStepUnderManyChanges()
    {
        // A fixed seed repeats the same run. Ids from 1 to 14 collide often and about a third of
        // the counts are 0, so adding, updating, removing and removing what is absent all get
        // exercised.
        var random = new Random(7);
        var store = new StoreDB(Message((1, 1, 1), (1, 2, 2), (4, 3, 3)));
        var orders = new Dictionary<GoodsType, SlotOrder> { [GoodsType.Material] = new(), [GoodsType.Item] = new(), [GoodsType.Props] = new() };
        orders[GoodsType.Material].Set(1, 1);
        orders[GoodsType.Material].Set(2, 2);
        orders[GoodsType.Props].Set(3, 3);
        for (int step = 0; step < 600; step++)
        {
            var type = (GoodsType)new[] { 1, 2, 4 }[random.Next(3)];
            long id = random.Next(1, 15);
            int count = random.Next(3) == 0 ? 0 : random.Next(1, 99);
            Assert.True(store.TrySetGoods(type, id, count, out _));
            orders[type].Set(id, count);

            // All three types are checked after each change, which also catches a change leaking
            // into another type.
            foreach (var (t, order) in orders)
            {
                var map = store.Get(t);
                var list = t switch { GoodsType.Material => store.MaterialList, GoodsType.Item => store.ItemList, _ => store.PropsList };
                Assert.Equal(order.Order, map.Keys);
                Assert.Equal(map.Select(p => (p.Key, p.Value)), list.Select(e => (e.Id, e.Count)));
                Assert.DoesNotContain(0, map.Values);
            }
        }
    }

    [Fact]
    public void ClothingGoesIntoThePartListAfterThatPartsEarlierPieces()
    {
        LoadClothing();
        // 101, 102: part 11; 103: part 12; 104, 105: part 11; 106: part 12
        var store = new StoreDB(Message((3, 101, 1), (3, 103, 1), (3, 102, 1), (3, 106, 1), (3, 104, 1), (3, 200, 1), (3, 555, 1)));
        // 200 and 555 are in no list: 200 has a part without one and 555 has no clothing row.
        Assert.Equal([101L, 102, 104], store.ClothingList[DressPart.HairStyle].Select(e => e.Id));
        Assert.Equal([103L, 106], store.ClothingList[DressPart.Jacket].Select(e => e.Id));

        store.SetGoods(GoodsType.Clothing, 102, 0);
        store.SetGoods(GoodsType.Clothing, 103, 0);
        store.SetGoods(GoodsType.Clothing, 109, 2); // part 12, takes 103's place in the map
        store.SetGoods(GoodsType.Clothing, 105, 1); // part 11, takes 102's place
        // The last freed place, 103's, goes to 109 and then 102's to 105. In its part list 105
        // lands at index 1, because only one piece of part 11, 101, stands before it in the map.
        Assert.Equal([101L, 109, 105, 106, 104, 200, 555], store.ClothingDic.Keys);
        Assert.Equal([101L, 105, 104], store.ClothingList[DressPart.HairStyle].Select(e => e.Id));
        Assert.Equal([109L, 106], store.ClothingList[DressPart.Jacket].Select(e => e.Id));
        Assert.Equal(2, store.ClothingList[DressPart.Jacket][0].Count);

        store.SetGoods(GoodsType.Clothing, 104, 7);
        Assert.Equal(7, store.ClothingList[DressPart.HairStyle][2].Count);
        // Pieces without a wearable part stay counted but in no list.
        store.SetGoods(GoodsType.Clothing, 200, 0);
        Assert.Equal(1, store.GetCount(GoodsType.Clothing, 555));
    }

    [Fact]
    public void RemovingWhatIsNotHeldAndUnknownTypesChangeNothing()
    {
        var store = new StoreDB(Message((2, 1, 1)));
        // Removing an absent id counts as success, while an unknown type returns false.
        Assert.True(store.TrySetGoods(GoodsType.Item, 5, 0, out _));
        Assert.False(store.TrySetGoods(GoodsType.None, 5, 3, out _));
        Assert.False(store.TrySetGoods((GoodsType)5, 5, 3, out _));
        Assert.Equal([1L], store.ItemDic.Keys);
        Assert.Single(store.ItemList);
    }

    [Fact]
    public void HeldFurnitureOfOneCategory()
    {
        new TableFixture().Add(
            new ExcelTable.Item { Id = 100001, First = 1, Second = 5 }, new ExcelTable.Item { Id = 100002, First = 1, Second = 1 },
            new ExcelTable.Item { Id = 100003, First = 1, Second = 5 }).Install();
        ItemMgr.Load();
        var store = new StoreDB(Message((2, 100003, 2), (2, 100002, 1), (2, 100001, 4), (2, 999999, 1)));
        // Both First and Second must match, which leaves out 100002; 999999 has no item row and is
        // skipped. Results follow warehouse order, not id order.
        var sofas = store.GetItemList(new HotFix.Item.ItemType(1, 5));
        Assert.Equal([(100003, 2), (100001, 4)], sofas.Select(p => (p.Item.Id, p.Count)));
    }
}
