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
        house.IsoTreeDic[20002] = new PB.TreeNode { ParentId = 20001, RelativePos = new PB.IsoPosition { Z = 1 } };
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
        Assert.Equal(1, data.StoreDB.FurnitureList.Single(e => e.Key == Sofa).Number);
        Assert.Equal(2, data.StoreDB.FurnitureList.Single(e => e.Key == Vase).Number);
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
        Assert.DoesNotContain(data.StoreDB.FurnitureList, e => e.Key == Vase);
        Assert.Equal(0, Assert.Single(goods).GoodsResultCount);
    }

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
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_set_that_cannot_be_applied_is_refused(string why, Action<PB.SaveHouseDB> spoil)
    {
        var set = Set();
        set.DeleteList.Add(20002);
        Assert.Null(GameServer.ApplyHouseSet(Player(), set.Clone(), out _));
        spoil(set);

        Assert.True(GameServer.ApplyHouseSet(Player(), set, out _) != null, why);
    }
}
