/*
 * Exercises GameServer.ApplyHouseSet, which applies one batch of house edits to a player's data
 * and returns null on success or something else when it refuses. Player and Set build a fresh
 * player and a minimal batch, to which a test adds its own edits before the call. Accepted batches
 * are checked through the house, the warehouse counts and the reported goods. Refused ones come
 * from two case lists whose actions alter the batch, and the repeated-id cases also check that the
 * total of pieces is unchanged.
 */
using LocalServer;
using PB = HallPB;

namespace Tools.Tests.Server;

public sealed class SaveHouseTests
{
    private const int Sofa = 100203, Vase = 100202;

    /// <summary>House 1003 owned with a sofa (20001) and a vase on it; 2 sofas and 1 vase in the warehouse; partner 1001 held.</summary>
    private static PB.UserData Player()
    {
        var house = new PB.HouseDB { HouseId = 1003, Have = true, LastId = 20002 };
        house.IsoDataList.Add(new PB.IsoData { Id = 20001, IsoObjectID = Sofa, IsoPosition = new PB.IsoPosition(), IsoRotate = 1 });
        house.IsoDataList.Add(new PB.IsoData { Id = 20002, IsoObjectID = Vase, IsoPosition = new PB.IsoPosition(), IsoRotate = 1 });
        // The tree is keyed by the piece on top: vase 20002 stands on sofa 20001.
        house.IsoTreeDic[20002] = new PB.TreeNode { ParentId = 20001, RelativePos = new PB.IsoPosition { Z = 1 } };
        // The current house starts as 1001, not the 1003 being saved, so a test can see the save
        // switch it.
        var data = new PB.UserData
        {
            UserDB = new PB.UserDB { UserAttribute = new PB.UserAttribute { HouseId = 1001 } },
            BuildDB = new PB.BuildDB(),
            StoreDB = new PB.StoreDB(),
            PartnerDB = new PB.PartnerDB(),
        };
        data.BuildDB.HouseDBList.Add(house);
        data.StoreDB.FurnitureList.Add(new PB.Id2Number { Key = Sofa, Number = 2 });
        data.StoreDB.FurnitureList.Add(new PB.Id2Number { Key = Vase, Number = 1 });
        data.PartnerDB.PartnerList.Add(new PB.OnePartner { PartnerId = 1001 });
        return data;
    }

    private static PB.SaveHouseDB Set() => new()
    {
        HouseId = 1003,
        CameraInfo = new PB.CameraData { Pos = new PB.IsoPosition { X = 3 }, Size = 15 },
        LastId = 20003,
        MainRoleInfo = new PB.RoleInfo { RoleId = 1000, IsoPosition = new PB.IsoPosition { X = 1 } },
    };

    [Fact]
    public void A_set_is_applied_in_order_and_the_warehouse_follows_the_pieces()
    {
        var data = Player();
        var set = Set();
        set.AddList.Add(new PB.IsoData { Id = 20003, IsoObjectID = Sofa, IsoPosition = new PB.IsoPosition { X = 5 }, IsoRotate = 2 });
        set.DeleteList.Add(20002);
        set.DeleteTreeList.Add(20002);
        set.AddPartnerList.Add(new PB.RoleInfo { RoleId = 1001, IsoPosition = new PB.IsoPosition { X = 4 } });

        Assert.Null(GameServer.ApplyHouseSet(data, set, out var goods));

        var house = data.BuildDB.HouseDBList[0];
        Assert.Equal([20001L, 20003L], house.IsoDataList.Select(i => i.Id).Order());
        Assert.Empty(house.IsoTreeDic);
        Assert.Equal(20003, house.LastId);
        Assert.Equal(15, house.CameraInfo.Size);
        Assert.Equal(1003, data.UserDB.UserAttribute.HouseId);
        Assert.Equal(4, data.PartnerDB.HousePartnerDic["1003"].PartnerInfoDic["1001"].IsoPosition.X);
        // The sofa placed leaves the warehouse, 2 - 1 = 1, and the vase taken up returns to it, 1
        // + 1 = 2.
        Assert.Equal(1, data.StoreDB.FurnitureList.Single(e => e.Key == Sofa).Number);
        Assert.Equal(2, data.StoreDB.FurnitureList.Single(e => e.Key == Vase).Number);
        // Goods give the item with its count before and after. Tuples sort by item id first, so
        // the vase, 100202, comes before the sofa, 100203.
        Assert.Equal([(Vase, 1, 2), (Sofa, 2, 1)], goods.Select(g => ((int)g.GoodsID, g.GoodsBeginCount, g.GoodsResultCount)).Order());
        Assert.All(goods, g => Assert.Equal(2, g.GoodsType));
    }

    [Fact]
    public void The_last_piece_of_an_item_placed_empties_its_warehouse_entry()
    {
        var data = Player();
        var set = Set();
        set.AddList.Add(new PB.IsoData { Id = 20003, IsoObjectID = Vase });

        Assert.Null(GameServer.ApplyHouseSet(data, set, out var goods));
        // Placing the only stored vase brings its count from 1 to 0, and the entry is dropped
        // rather than kept at zero; the goods still report the 0.
        Assert.DoesNotContain(data.StoreDB.FurnitureList, e => e.Key == Vase);
        Assert.Equal(0, Assert.Single(goods).GoodsResultCount);
    }

    /// <summary>
    /// Each action spoils a batch that already deletes vase 20002. The case of a link on a removed
    /// piece relies on that deletion, as 20002 would otherwise be a valid parent.
    /// </summary>
    public static TheoryData<string, Action<PB.SaveHouseDB>> Refused => new()
    {
        { "not owned", s => s.HouseId = 1005 },
        { "not held", s => s.AddList.Add(new PB.IsoData { Id = 20003, IsoObjectID = 100999 }) },
        // the set already puts one vase back, so two may go out but not three
        { "more than held", s => s.AddList.AddRange([new PB.IsoData { Id = 20003, IsoObjectID = Vase }, new PB.IsoData { Id = 20004, IsoObjectID = Vase }, new PB.IsoData { Id = 20005, IsoObjectID = Vase }]) },
        { "id taken", s => s.AddList.Add(new PB.IsoData { Id = 20001, IsoObjectID = Sofa }) },
        { "unknown update", s => s.UpdateList.Add(new PB.IsoData { Id = 42, IsoObjectID = Sofa }) },
        { "item swapped", s => s.UpdateList.Add(new PB.IsoData { Id = 20001, IsoObjectID = Vase }) },
        { "unknown delete", s => s.DeleteList.Add(42) },
        { "partner not held", s => s.AddPartnerList.Add(new PB.RoleInfo { RoleId = 1002 }) },
        { "no camera", s => s.CameraInfo = null },
        { "link for nothing in the house", s => s.AddTreeDic[555] = new PB.TreeNode { ParentId = 20001 } },
        { "link on nothing in the house", s => s.UpdateTreeDic[20002] = new PB.TreeNode { ParentId = 777 } },
        { "link on a piece the set removes", s => s.AddTreeDic[1000] = new PB.TreeNode { ParentId = 20002 } },
        { "piece on itself", s => s.AddTreeDic[20001] = new PB.TreeNode { ParentId = 20001 } },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_set_that_cannot_be_applied_is_refused(string why, Action<PB.SaveHouseDB> spoil)
    {
        var set = Set();
        set.DeleteList.Add(20002);
        // The unspoiled batch must pass first, so that the later refusal can only come from the
        // spoiling. It runs on a clone and its own player because applying changes the player's
        // data, and the second call needs an untouched start.
        Assert.Null(GameServer.ApplyHouseSet(Player(), set.Clone(), out _));
        spoil(set);

        Assert.True(GameServer.ApplyHouseSet(Player(), set, out _) != null, why);
    }

    // Pieces of each item held in all: the warehouse's and those placed in houses.
    private static Dictionary<long, int> Held(PB.UserData data)
    {
        // Placing or taking back a piece moves one between warehouse and house, so the sum stays
        // put: the starting player holds 2 + 1 = 3 sofas and 1 + 1 = 2 vases. A different sum
        // means pieces were made or lost.
        var held = data.StoreDB.FurnitureList.ToDictionary(e => e.Key, e => e.Number);
        foreach (var piece in data.BuildDB.HouseDBList.SelectMany(h => h.IsoDataList))
        {
            held[piece.IsoObjectID] = held.GetValueOrDefault(piece.IsoObjectID) + 1;
        }
        return held;
    }

    public static TheoryData<string, Action<PB.SaveHouseDB>> Repeats => new()
    {
        // A piece placed and taken back in one set, its removal listed over and over.
        { "added piece deleted twice", s =>
            {
                // If each listed removal gave a sofa back, the warehouse would go from 2 to 1 on
                // placing and then up to 1001.
                s.AddList.Add(new PB.IsoData { Id = 99001, IsoObjectID = Sofa });
                s.DeleteList.AddRange(Enumerable.Repeat(99001L, 1000));
            }
        },
        { "stored piece deleted twice", s => s.DeleteList.AddRange([20001, 20001]) },
        { "added twice", s => s.AddList.AddRange([new PB.IsoData { Id = 20003, IsoObjectID = Sofa }, new PB.IsoData { Id = 20003, IsoObjectID = Sofa }]) },
        { "updated twice", s => s.UpdateList.AddRange([new PB.IsoData { Id = 20001, IsoObjectID = Sofa }, new PB.IsoData { Id = 20001, IsoObjectID = Sofa, IsoRotate = 2 }]) },
        { "link removed twice", s => s.DeleteTreeList.AddRange([20002, 20002]) },
        { "partner placed twice", s => s.AddPartnerList.AddRange([new PB.RoleInfo { RoleId = 1001 }, new PB.RoleInfo { RoleId = 1001 }]) },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void A_set_that_names_an_id_twice_in_a_list_is_refused_and_makes_nothing(string why, Action<PB.SaveHouseDB> repeat)
    {
        var data = Player();
        var before = Held(data);
        var set = Set();
        repeat(set);

        Assert.True(GameServer.ApplyHouseSet(data, set, out var goods) != null, why);
        Assert.Equal(before, Held(data));
        Assert.Empty(goods);
    }

    [Fact]
    public void A_piece_placed_and_taken_back_once_leaves_the_warehouse_as_it_was()
    {
        var data = Player();
        var before = Held(data);
        var set = Set();
        set.AddList.Add(new PB.IsoData { Id = 99001, IsoObjectID = Sofa });
        // A deletion may name a piece added by the same batch: the count goes 2 - 1 + 1 = 2, and
        // the id is not refused as unknown.
        set.DeleteList.Add(99001);
        // The main character and a partner may stand on pieces.
        set.AddTreeDic[1000] = new PB.TreeNode { ParentId = 20001 };
        // Partner 1001 is held but not placed by this batch, and the link is still accepted.
        set.AddTreeDic[1001] = new PB.TreeNode { ParentId = 20002 };

        Assert.Null(GameServer.ApplyHouseSet(data, set, out _));
        Assert.Equal(before, Held(data));
        // The sum from Held would be the same had the sofa stayed in the house, so the warehouse
        // count is checked on its own.
        Assert.Equal(2, data.StoreDB.FurnitureList.Single(e => e.Key == Sofa).Number);
    }
}
