/*
 * Checks the warehouse page in a headless client: what its tabs list, how recycled cells are set
 * again, and how goods pushes change the list and the selection. A test runs inside
 * ScreenHost.Run, replaces the client's store data with Fill, and then opens the page through the
 * map. Fill has to come after the login, which supplies the user data it changes, and before Open,
 * so that the page is built from the known goods. Expected ids and counts come from the two static
 * arrays and the numbers in Fill. The server does not learn of these goods; it is used to push
 * messages to the client.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;

namespace Integration.Tests.Tasks;

/// <summary>The warehouse, reached from the map's storehouse button: tabs, recycled cells, selection and goods changes.</summary>
[Collection("Client")]
public sealed class WarehouseScreenTests : IAsyncLifetime
{
    private ScreenHost host = null!;
    /// <summary>
    /// The furniture the tests expect, in ascending id order. Loading it also puts the sample
    /// tables into the client when the class is first used, ahead of any login.
    /// </summary>
    private static readonly long[] Furniture = LoadFurniture();
    /// <summary>
    /// Ids 300001 to 300012.
    /// </summary>
    private static readonly long[] Materials = Enumerable.Range(300001, 12).Select(i => (long)i).ToArray();

    public Task InitializeAsync()
    {
        host = ScreenHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    private static long[] LoadFurniture()
    {
        SampleTables.LoadIntoClient();
        // Null rows fail the pattern and drop out. Sorting before taking 40 keeps the choice the
        // same from run to run, whatever order the dictionary gives.
        return HotFix.ExcelTableMgr.ItemMgr.ItemDic!.Values.Where(i => i is { First: >= 1 and <= 3 }).Select(i => (long)i!.Id).Order().Take(40).ToArray();
    }

    private static void Fill(bool props = false)
    {
        var store = new StoreDB();
        for (var i = 0; i < Furniture.Length; i++)
        {
            // The number held is the index plus one, so a count seen on screen tells which entry
            // the cell shows: Furniture[4] reads "5".
            store.FurnitureList.Add(new Id2Number { Key = Furniture[i], Number = i + 1 });
        }
        foreach (var m in Materials)
        {
            store.MaterialList.Add(new Id2Number { Key = m, Number = 7 });
        }
        // Three cases for the clothing tab: worn and held once, worn and held three times, and
        // held but not worn.
        store.ClothingList.Add(new Id2Number { Key = 100201, Number = 1 });
        store.ClothingList.Add(new Id2Number { Key = 100202, Number = 3 });
        store.ClothingList.Add(new Id2Number { Key = 100203, Number = 1 });
        if (props)
        {
            store.PropsList.Add(new Id2Number { Key = 10003, Number = 2 });
        }
        MainDataMgr.storeDB = new HotFix.DB.StoreDB(store);
        // Marks the first two pieces as worn. The page takes one worn piece off the number held,
        // so 100201 has none left to list and 100202 has two.
        MainDataMgr.userDB!.UserDressHashSet[100201] = DressPart.HairStyle;
        MainDataMgr.userDB.UserDressHashSet[100202] = DressPart.HairStyle;
    }

    /// <summary>Opens the warehouse the way a player does: the map, then its storehouse button.</summary>
    private static Store.View.MainUI Open(HeadlessDriver d)
    {
        d.Await(SceneMgr.Instance.Push_Async<Map.Scene>(), "the map");
        d.Frames(2);
        d.Click(SceneMgr.UIMgr!.GetTop()!.Node.Find("Store")!);
        d.Frames(3);
        // Fails here, with the actual type in the message, if the tap opened something other than
        // the warehouse.
        return Assert.IsType<Store.View.MainUI>(SceneMgr.UIMgr!.GetTop());
    }

    /// <summary>
    /// VisibleCells of this view maps a list index to the node now showing it. It holds the cells
    /// in view, while Count covers the whole list.
    /// </summary>
    private static RecycleView Grid(Store.View.MainUI page) => page.Middle!.GetComponent<RecycleView>()!;

    private static void Tab(HeadlessDriver d, Store.View.MainUI page, int tab)
    {
        d.Click(page.ButtonList[tab]!.Node);
        d.Frames(3);
    }

    private static Text Count(Engine.Scene.Node cell) => UiUtil.Find<Text>(cell, "Text")!;

    [Fact]
    public void The_direct_builders_place_one_cell_per_held_entry_and_keep_it_by_id()
    {
        host.Run((d, _) =>
        {
            Fill();
            var page = Open(d);
            var before = page.Content!.ChildCount;
            page.RefreshFurniture();
            page.RefreshClothing();
            // The content already has children from opening the page, so growth is measured: 40
            // furniture cells plus 3 clothing cells. Worn pieces are not taken off here, unlike in
            // the clothing tab, which lists two.
            Assert.Equal(before + Furniture.Length + 3, page.Content.ChildCount);
            Assert.Equal(Furniture, page.Id2Go[GoodsType.Item].Keys);
            Assert.Equal([100201L, 100202, 100203], page.Id2Go[GoodsType.Clothing].Keys);
            var cell = page.Id2Go[GoodsType.Item][Furniture[4]];
            Assert.Same(page.Content, cell.Parent);
            Assert.Equal("5", Count(cell).Value);
            Assert.EndsWith($"-Y.png", UiUtil.Find<Image>(cell, "Icon")!.Sprite!.Name);
            // Stacked at the origin the cells are not tapped here; each carries its one selection listener.
            Assert.Equal(1, UiUtil.Find<Button>(cell, "Button")!.OnClick.ListenerCount);
            // The builders return how many cells they placed: 12 for the materials, and 0 for
            // props, since Fill added none.
            Assert.Equal((Materials.Length, 0), (page.RefreshMaterial(), page.RefreshProps()));
        });
    }

    [Fact]
    public void Tabs_list_their_goods_and_recycled_cells_are_set_afresh()
    {
        host.Run((d, _) =>
        {
            Fill();
            var page = Open(d);
            Assert.Equal(0, page.CurrTab);
            // The first cell of "All" is the first material, and it is selected.
            Assert.Equal((GoodsType.Material, 300001L), (page.CurrItemType, page.CurrItemId));
            Assert.True(UiUtil.Find<Image>(Grid(page).VisibleCells[0], "TagSelect")!.Enabled);
            // 12 materials, 40 pieces of furniture and the 2 kinds of clothing left after the worn
            // ones are taken off, 54 in all.
            Assert.Equal(12 + 40 + 2, Grid(page).Count);

            Tab(d, page, 2);
            var grid = Grid(page);
            Assert.Equal(40, grid.Count);
            // A cell is named by goods type and id, so the name shows which entry it was last set
            // for.
            Assert.Equal("2-" + Furniture[0], grid.VisibleCells[0].Name);
            Assert.Equal("1", Count(grid.VisibleCells[0]).Value);
            Assert.True(UiUtil.Find<Image>(grid.VisibleCells[0], "Icon")!.Enabled);
            Assert.Equal((GoodsType.Item, Furniture[0]), (page.CurrItemType, page.CurrItemId));

            // Scroll to the end of the furniture, then go to the materials: every cell in view is set again.
            var mid = d.ScreenCenter(page.Middle!);
            // The drag scrolls the furniture so that cells have carried late entries before the
            // tab changes. The assert on index 30 makes sure that it happened; without it the
            // reuse check below could pass on cells that never moved.
            d.Drag(mid, mid + new Vector2(0, 500));
            d.Frames(5);
            Assert.Contains(grid.VisibleCells.Keys, i => i >= 30);
            Tab(d, page, 1);
            // Twelve materials plus four empty cells: a short list is filled up to 16. The 40
            // pieces of furniture above got no such filling.
            Assert.Equal(16, grid.Count);
            foreach (var (index, cell) in grid.VisibleCells)
            {
                if (index < Materials.Length)
                {
                    Assert.Equal("1-" + Materials[index], cell.Name);
                    Assert.Equal(("7", true), (Count(cell).Value, Count(cell).Enabled));
                    Assert.True(UiUtil.Find<Image>(cell, "Icon")!.Enabled);
                    Assert.EndsWith($"Item/Material/{Materials[index]}-Y.png", UiUtil.Find<Image>(cell, "Icon")!.Sprite!.Name);
                }
                else
                {
                    Assert.Equal("EmptyItem", cell.Name);
                    Assert.False(Count(cell).Enabled);
                    Assert.False(UiUtil.Find<Image>(cell, "Icon")!.Enabled);
                    // An empty cell must have lost the listener of its former entry, or a tap on
                    // it would select goods it no longer shows.
                    Assert.Equal(0, UiUtil.Find<Button>(cell, "Button")!.OnClick.ListenerCount);
                }
            }
            // A tap on a reused cell selects what that cell now shows.
            var third = grid.VisibleCells[2];
            // The tap goes through the button itself. A listener left from the furniture tab would
            // select a furniture id here and not the third material.
            d.Click(UiUtil.Find<Button>(third, "Button")!.Node);
            Assert.Equal((GoodsType.Material, Materials[2]), (page.CurrItemType, page.CurrItemId));
            Assert.True(UiUtil.Find<Image>(third, "TagSelect")!.Enabled);
            Assert.False(UiUtil.Find<Image>(grid.VisibleCells[0], "TagSelect")!.Enabled);
            Assert.False(page.Empty!.ActiveSelf);

            // Clothing: the worn piece held once is left out, the worn piece held three times shows 2.
            Tab(d, page, 3);
            // 100201 is held once and worn, 1 - 1 = 0, so it is missing; 100202 gives 3 - 1 = 2;
            // 100203 is not worn and keeps its 1.
            Assert.Equal([(100202L, 2), (100203L, 1)], page.ClothingList);
            Assert.Equal(16, grid.Count);
            // Two real cells out of 16 leave 14 empty ones, which also means that the whole list
            // is in view.
            Assert.Equal(14, grid.VisibleCells.Values.Count(c => c.Name == "EmptyItem"));

            // Props hold nothing: the empty picture shows.
            Tab(d, page, 4);
            Assert.True(page.Empty!.ActiveSelf);
            // With nothing to select, the selection falls back to None and 0 and does not keep the
            // last piece of clothing.
            Assert.Equal((GoodsType.None, 0L), (page.CurrItemType, page.CurrItemId));
        });
    }

    [Fact]
    public void Goods_changes_keep_the_grid_and_the_selection_current_and_a_sale_is_announced()
    {
        host.Run((d, _) =>
        {
            // Props are included this time, so the item named in the sale answer below is one the
            // client holds.
            Fill(props: true);
            var page = Open(d);
            Tab(d, page, 2);
            var grid = Grid(page);
            // The count is the new total and not a difference: 4 for a piece held once makes it 4,
            // not 5. Awaiting the push covers the sending alone, so each use is followed by a wait
            // for the effect on the page.
            Task Push(GoodsType type, long id, int count) => host.Server.PushAsync(ProtoCode.ENotifyGoods,
                new NotifyGoods { GoodsType = (int)type, GoodsID = id, GoodsResultCount = count }, host.Account);

            // Clothing changes while the furniture is shown: the clothing list follows, the grid stays.
            var names = grid.VisibleCells.Values.Select(c => c.Name).ToList();
            d.Await(Push(GoodsType.Clothing, 100203, 4), "the push");
            d.WaitFor(() => page.ClothingList.Contains((100203L, 4)), "the clothing list");
            // The names were copied with ToList before the push. A lazy query would be evaluated
            // here and compare the grid with itself.
            Assert.Equal(names, grid.VisibleCells.Values.Select(c => c.Name).ToList());

            // The selected item falls to 1: it stays selected, the count follows.
            Assert.Equal((GoodsType.Item, Furniture[0]), (page.CurrItemType, page.CurrItemId));
            // Index 2 holds Furniture[2] with a count of 3, so the fall to 1 can be seen in the
            // cell's text.
            d.Click(UiUtil.Find<Button>(grid.VisibleCells[2], "Button")!.Node);
            Assert.Equal(Furniture[2], page.CurrItemId);
            d.Await(Push(GoodsType.Item, Furniture[2], 1), "the push");
            d.WaitFor(() => Count(grid.VisibleCells[2]).Value == "1", "the new count");
            Assert.Equal((GoodsType.Item, Furniture[2]), (page.CurrItemType, page.CurrItemId));
            Assert.True(UiUtil.Find<Image>(grid.VisibleCells[2], "TagSelect")!.Enabled);

            // It falls to 0: it leaves the grid and the selection is cleared.
            d.Await(Push(GoodsType.Item, Furniture[2], 0), "the push");
            d.WaitFor(() => grid.Count == 39, "the shorter grid");
            Assert.Equal((GoodsType.None, 0L), (page.CurrItemType, page.CurrItemId));
            // The entries behind the removed one move up by one, so index 2 now shows
            // Furniture[3].
            Assert.Equal("2-" + Furniture[3], grid.VisibleCells[2].Name);

            // The server's sale answer is announced by the page.
            d.Await(host.Server.PushAsync(ProtoCode.EStoreSellResp, new StoreSellResp { GoodsType = 4, GoodsID = 10003 }, host.Account), "the push");
            // The answer is pushed without a sale request, so this tests the page's handler alone.
            // Slots of the toast stack may be null, hence the null checks.
            d.WaitFor(() => HotFix.Singleton<ToastMgr>.Instance.toastUIStack.Any(t => t?.txtContent?.Value == "货物售卖成功!"), "the sale notice");

            // Leaving the page gives the sale code back.
            SceneMgr.Instance.Pop();
            // Gives the client two frames to take the page down before its handler is looked up.
            d.Frames(2);
            Assert.Null(NetMgr.Instance!.GetHandler(ProtoCode.EStoreSellResp));
        });
    }
}
