/*
 * Checks what a house-editing page reports for saving after pieces and partners are placed, moved
 * or removed. The constructor fills the static data managers, starts the page on that data and
 * registers pieces and a partner by hand; Dispose puts the camera back and clears the managers,
 * because that state outlives a test instance. Most cases drive the page through its click,
 * create, complete and cancel handlers and then read ChangeSet, where null means there is nothing
 * to save. The save cases also play the server: they edit the stored house themselves and then
 * pass the sent set to OnNotifySaveHouseDB. Two groups skip the editing and call the partner
 * comparison and the id allocation directly.
 */
using System.Numerics;
using Build;
using Engine.Iso;
using HotFix;
using HotFix.ExcelTableMgr;
using Home;
using Houses;
using DB = HotFix.DB;
using PB = HallPB;

namespace Client.Tests.Build;

/// <summary>
/// An edit session over the generated room. The stored house (1003) holds a table (20001, a pedestal)
/// with a vase (20002) on it and a sofa (20003); partner 1001 stands on the table; the warehouse holds
/// 3 sofas, 1 vase and 1 lamp. It also holds a piece (20005) of an item the game has no row for.
/// </summary>
public sealed class EditSessionTests : IDisposable
{
    private const int Table = 100201, Vase = 100202, Sofa = 100203, Lamp = 100204, Unknown = 999999;
    private static readonly Vector3 TablePos = new(3, 12, 0), VasePos = new(3.5f, 12.2f, 1), SofaPos = new(1.427f, 1.427f, 0);

    private readonly Room room = new();
    private readonly BuildPage page;
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body replaces the static
    /// camera, so Dispose can put the earlier one back.
    /// </summary>
    private readonly IMainCamera? savedCamera = ClientContext.Current.Framework.MainCamera;
    /// <summary>
    /// Matches the position (1, 2, -10) and size 12 stored in the house's CameraInfo, so an
    /// untouched session shows no camera change.
    /// </summary>
    private readonly OrthoCamera camera = new(1560, 720, 12) { Position = new Vector3(1, 2, -10) };

    public EditSessionTests()
    {
        ClientContext.Current.Framework.MainCamera = camera;
        // The item 999999 gets no row here; piece 20005 refers to it and so plays the stored piece
        // that cannot be built.
        ItemMgr.ItemDic = new Dictionary<int, HotFix.ExcelTable.Item?>
        {
            [Table] = Row(Table, 1, 1), [Vase] = Row(Vase, 2, 1), [Sofa] = Row(Sofa, 1, 2), [Lamp] = Row(Lamp, 2, 3),
        };
        // LastId is 20003 although a piece 20005 is stored as well, so the first piece placed in a
        // test is given 20004.
        var house = new PB.HouseDB
        {
            HouseId = 1003,
            Have = true,
            CameraInfo = new PB.CameraData { Pos = new PB.IsoPosition { X = 1, Y = 2, Z = -10 }, Size = 12 },
            MainRoleInfo = new PB.RoleInfo { RoleId = 1000, IsoPosition = new PB.IsoPosition { X = 6, Y = 14 }, IsoRotate = 1 },
            LastId = 20003,
        };
        house.IsoDataList.Add(Iso(20001, Table, TablePos, 1));
        house.IsoDataList.Add(Iso(20002, Vase, VasePos, 1));
        house.IsoDataList.Add(Iso(20003, Sofa, SofaPos, 1));
        house.IsoDataList.Add(Iso(20005, Unknown, new Vector3(9, 5, 0), 1));
        // The offset is relative to the parent table: (3, 12, 0) + (0.5, 0.2, 1) gives the vase's
        // stored (3.5, 12.2, 1). Partner 1001 below follows the same rule, with (4.5, 13, 1).
        // Change a position and its offset together, or the stored house contradicts itself.
        house.IsoTreeDic[20002] = new PB.TreeNode { ParentId = 20001, RelativePos = new PB.IsoPosition { X = 0.5f, Y = 0.2f, Z = 1 } };
        house.IsoTreeDic[1001] = new PB.TreeNode { ParentId = 20001, RelativePos = new PB.IsoPosition { X = 1.5f, Y = 1, Z = 1 } };
        var build = new PB.BuildDB();
        build.HouseDBList.Add(house);
        MainDataMgr.buildDB = new DB.BuildDB(build);
        var store = new PB.StoreDB();
        store.FurnitureList.Add(new PB.Id2Number { Key = Sofa, Number = 3 });
        store.FurnitureList.Add(new PB.Id2Number { Key = Vase, Number = 1 });
        store.FurnitureList.Add(new PB.Id2Number { Key = Lamp, Number = 1 });
        MainDataMgr.storeDB = new DB.StoreDB(store);
        var partners = new PB.PartnerDB();
        partners.PartnerList.Add(new PB.OnePartner { PartnerId = 1001 });
        partners.PartnerList.Add(new PB.OnePartner { PartnerId = 1002 });
        var placed = new PB.HousePartner { HouseId = 1003 };
        placed.PartnerInfoDic["1001"] = new PB.RoleInfo { RoleId = 1001, IsoPosition = new PB.IsoPosition { X = 4.5f, Y = 13, Z = 1 }, IsoRotate = 1 };
        partners.HousePartnerDic["1003"] = placed;
        // The user's current house is the one being edited. This matters because an unedited house
        // yields a null change set only while it is the current one.
        MainDataMgr.userDB = DB.UserConvert.ToUserDB(new PB.UserDB { UserAttribute = new PB.UserAttribute { HouseId = 1003 } });

        page = room.Driver.Host.CreateNode("Build").AddComponent<BuildPage>();
        page.house = room;
        page.HouseId = 1003;
        page.MainIsoObject = room.MainRole();
        // The page is initialised against an empty partner store and the filled one is installed
        // right after. The partner is then added explicitly below, once its piece exists.
        MainDataMgr.partnerDB = new DB.PartnerDB(new PB.PartnerDB());
        page.InitHouseAfter(Vector3.Zero, 12);
        MainDataMgr.partnerDB = new DB.PartnerDB(partners);
        // The generated room has no templates: its pieces and partner are made here and handed to the page.
        foreach (var (id, data) in page.houseDB!.IsoDataDic)
        {
            // Piece 20005 stays in the stored data but gets no entry in the page's piece
            // dictionaries, the state that the test about unbuildable pieces depends on.
            if (data.isoObjectID == Unknown)
            {
                continue;
            }
            var piece = Make(data.isoObjectID, data.isoPosition);
            // Both directions are filled together, id to piece and piece to id. A piece entered in
            // only one of them would leave the two lookups disagreeing.
            page.Id2IsoObjectDic[id] = piece;
            page.IsoObject2IdDic[piece] = id;
            page.builder.AddItem(piece, IsoRotate.A);
        }
        // Must come after the filled partner store is installed, since the empty one has no entry
        // for house 1003.
        var stored = MainDataMgr.partnerDB.HousePartnerDic["1003"].PartnerInfoDic["1001"];
        page.AddPartner(stored, room.Partner(1001, stored.IsoPosition.ToVector3()));
        page.SetMainRole();
    }

    public void Dispose()
    {
        // These statics are shared with whatever test runs next, so leaving them set would let one
        // test's house, stock or camera show up in another.
        ClientContext.Current.Framework.MainCamera = savedCamera;
        MainDataMgr.buildDB = null;
        MainDataMgr.storeDB = null;
        MainDataMgr.partnerDB = null;
        MainDataMgr.userDB = null;
        ItemMgr.ItemDic = null;
        room.Dispose();
    }

    private static HotFix.ExcelTable.Item Row(int id, int first, int second) => new() { Id = id, ResPath = "Test", First = first, Second = second };

    private static PB.IsoData Iso(long id, int item, Vector3 p, int rotate) =>
        new() { Id = id, IsoObjectID = item, IsoPosition = new PB.IsoPosition { X = p.X, Y = p.Y, Z = p.Z }, IsoRotate = rotate };

    /// <summary>
    /// Sizes agree with the stored layout: the table is 1 high, so what stands on it has z = 1. Ids
    /// other than table, vase and lamp get the sofa's shape.
    /// </summary>
    private IsoObject Make(int id, Vector3 position) => id switch
    {
        Table => room.Piece(id, Layer.ItemPedestal, new Vector3(3, 2, 1), position),
        Vase => room.Piece(id, Layer.ItemFree, new Vector3(1, 1, 1), position),
        Lamp => room.Piece(id, Layer.ItemTop, new Vector3(1, 1, 1), position),
        _ => room.Piece(id, Layer.ItemBrick, new Vector3(1.427f, 1.427f, 1), position),
    };

    /// <summary>
    /// Works for 20001 to 20003 and for pieces placed later; 20005 has no entry because the
    /// constructor skips it.
    /// </summary>
    private IsoObject Stored(long id) => page.Id2IsoObjectDic[id];

    /// <summary>Picks a piece up, puts it at a position (as a drag would) and confirms it.</summary>
    private void MoveAndConfirm(IsoObject piece, Vector3 to)
    {
        page.OnItemClick(piece);
        piece.Position = to;
        // Runs after the position is set and before the confirm, so that what stands on the piece
        // goes along to the new place.
        page.builder.SetIsoObjectChildren(true);
        page.OnCompleteCreation();
    }

    private IsoObject PlaceFromBar(int item, Vector3 at, IsoObject? on = null)
    {
        var piece = Make(item, at);
        page.OnCreateItem(IconType.Item, piece, Vector2.Zero);
        piece.Position = at;
        // No drag runs here to find a parent or judge the spot, so both results are written into
        // the builder by hand before confirming. The helper therefore does not test whether a
        // position is valid.
        page.builder.isoParent = on;
        page.builder.isoObjectOK = true;
        page.OnCompleteCreation();
        return piece;
    }

    /// <summary>
    /// An item missing from the bar's list counts as 0, so a test can expect 0 whether the entry is
    /// gone or has an empty count.
    /// </summary>
    private int BarCount(int item) => page.UserItemList(0, 0).FirstOrDefault(i => i.Id == item)?.Count ?? 0;

    [Fact]
    public void Opening_the_current_house_and_saving_at_once_sends_nothing()
    {
        Assert.Null(page.ChangeSet());
        Assert.False(page.OnSaveHouseDB());

        // Moves only x, from 1 to 4. That alone turns the null change set into a real one, with
        // the piece and partner lists still empty.
        camera.Position = new Vector3(4, 2, -10);
        var set = page.ChangeSet()!;
        Assert.Equal(4f, set.CameraInfo.Pos.X);
        Assert.Empty(set.AddList);
        Assert.Empty(set.UpdateList);
        Assert.Empty(set.DeleteList);
        Assert.Empty(set.AddPartnerList);
        Assert.Equal(20003, set.LastId);
        Assert.Equal(1003, set.HouseId);
        Assert.NotNull(set.MainRoleInfo);
    }

    [Fact]
    public void Another_house_than_the_current_one_is_always_sent()
    {
        // The page still edits 1003, so it no longer matches the user's current house, and a set
        // is due without any edit.
        MainDataMgr.userDB!.UserAttribute.HouseId = 1001;
        Assert.NotNull(page.ChangeSet());
    }

    [Fact]
    public void A_placed_and_confirmed_piece_goes_out_under_the_id_it_was_given()
    {
        var sofa = PlaceFromBar(Sofa, new Vector3(5.708f, 1.427f, 0));

        var set = page.ChangeSet()!;
        var added = Assert.Single(set.AddList);
        Assert.Equal(20004, added.Id);
        Assert.Equal(Sofa, added.IsoObjectID);
        Assert.Equal(5.708f, added.IsoPosition.X);
        Assert.Equal(20004, set.LastId);
        Assert.Same(sofa, page.IdAdd[20004]);
        // The warehouse holds 3 sofas and one is now placed, which leaves 2.
        Assert.Equal(2, BarCount(Sofa));
    }

    [Fact]
    public void A_piece_moved_back_to_its_stored_spot_is_still_sent_as_updated()
    {
        var sofa = Stored(20003);
        MoveAndConfirm(sofa, new Vector3(7, 3, 0));
        // The second move ends at the stored position, yet the update remains: being touched is
        // what counts, not a difference in position.
        MoveAndConfirm(sofa, SofaPos);

        var set = page.ChangeSet()!;
        Assert.Equal(20003, Assert.Single(set.UpdateList).Id);
        Assert.Empty(set.DeleteList);
    }

    [Fact]
    public void A_moved_then_recycled_piece_is_deleted_and_comes_back_to_the_bar()
    {
        var sofa = Stored(20003);
        MoveAndConfirm(sofa, new Vector3(7, 3, 0));
        page.OnItemClick(sofa);
        // Cancelling a picked-up stored piece recycles it, so the earlier update has to give way
        // to a deletion.
        page.OnCancelCreation();

        var set = page.ChangeSet()!;
        Assert.Equal([20003L], set.DeleteList);
        Assert.Empty(set.UpdateList);
        Assert.Equal(1, page.TypeDelete[Sofa]);
        // 3 in the warehouse plus the recycled one.
        Assert.Equal(4, BarCount(Sofa));
    }

    [Fact]
    public void A_piece_from_the_bar_recycled_in_the_same_session_leaves_no_trace()
    {
        var table = Stored(20001);
        // Places a Vase item, the only one in stock, so the bar falls to 0 and returns to 1 once
        // it is recycled.
        var lamp = PlaceFromBar(Vase, new Vector3(4, 12.5f, 1), on: table);
        Assert.True(page.IsoParentDic.ContainsKey(20004));
        Assert.Equal(0, BarCount(Vase));

        page.OnItemClick(lamp);
        page.OnCancelCreation();

        Assert.Empty(page.IdAdd);
        Assert.Empty(page.TypeAdd);
        Assert.False(page.IsoParentDic.ContainsKey(20004));
        Assert.Equal(1, BarCount(Vase));
        Assert.Null(page.ChangeSet());
    }

    [Fact]
    public void Picking_up_the_table_carries_the_vase_and_the_partner_and_records_where_the_partner_went()
    {
        var table = Stored(20001);
        var vase = Stored(20002);
        var partner = page.Partner2IsoObjectDic[1001];

        page.OnItemClick(table);
        Assert.Contains(vase, page.builder.isoChildren!.Keys);
        Assert.Contains(partner, page.builder.isoRoleSet!.Keys);
        table.Position = TablePos + new Vector3(2, 1, 0);
        page.builder.SetIsoObjectChildren(true);
        page.OnCompleteCreation();

        var set = page.ChangeSet()!;
        // Only the table was dragged, but the vase's own position changed with it, so both ids go
        // out. Sorting makes the check independent of list order.
        Assert.Equal([20001L, 20002L], set.UpdateList.Select(u => u.Id).Order());
        // The table moved by (2, 1), so the vase's x goes from 3.5 to 5.5, and the partner goes
        // from (4.5, 13) to (6.5, 14).
        Assert.Equal(5.5f, Assert.Single(set.UpdateList, u => u.Id == 20002).IsoPosition.X);
        var moved = Assert.Single(set.UpdatePartnerList);
        Assert.Equal(6.5f, moved.IsoPosition.X);
        Assert.Equal(14f, moved.IsoPosition.Y);
        // Offsets to the table are unchanged by a shared move, so no parent entry needs sending.
        Assert.Empty(set.UpdateTreeDic);
    }

    [Fact]
    public void A_partner_sent_out_is_deleted_and_listed_in_the_bar_again()
    {
        Assert.DoesNotContain(1001, page.UserPartnerList());
        page.OnBeginPartner(page.Partner2IsoObjectDic[1001]);
        page.OnPartnerExit();

        var set = page.ChangeSet()!;
        Assert.Equal([1001L], set.DeletePartnerList);
        // The partner stood on the table and so had a parent entry under its own id, which must go
        // as well.
        Assert.Equal([1001L], set.DeleteTreeList);
        Assert.Contains(1001, page.UserPartnerList());
        Assert.Equal(0, page.PartnerSelectId);
    }

    [Fact]
    public void A_cyclic_stored_tree_does_not_trap_the_group_search()
    {
        // The vase already has the table as parent; this makes the table a child of the vase,
        // closing a loop. The search must end and must not list the table among its own children.
        page.IsoParentDic[20001] = new DB.TreeNode(Vector3.Zero, 20002);

        page.FindChildren(Stored(20001), out var children, out var roles);

        Assert.Equal([Stored(20002)], children!);
        Assert.Single(roles!);
    }

    /// <summary>
    /// Each row is compared with a partner standing at (4, 5, 0) with rotation 1 and no seat.
    /// </summary>
    public static TheoryData<string, DB.RoleInfo, bool> PartnerChanges => new()
    {
        { "standing where it stood", Role(0, 0, 0, new Vector3(4, 5, 0), 1), false },
        { "turned where it stood", Role(0, 0, 0, new Vector3(4, 5, 0), 2), true },
        { "moved", Role(0, 0, 0, new Vector3(4, 6, 0), 1), true },
        { "now seated", Role(20003, 1, 0, new Vector3(4, 5, 0), 1), true },
    };

    private static DB.RoleInfo Role(long item, int type, int index, Vector3 at, int rotate) =>
        new(1001, at) { ItemId = item, InteractType = (HotFix.InteractType)type, InteractIndex = index, IsoRotate = (HotFix.Common.DB.IsoRotate)rotate };

    [Theory]
    [MemberData(nameof(PartnerChanges))]
    public void A_free_standing_partner_counts_as_changed_when_moved_turned_or_seated(string what, DB.RoleInfo now, bool changed) =>
        Assert.True(changed == BuildPage.PartnerInfoChange(Role(0, 0, 0, new Vector3(4, 5, 0), 1), now), what);

    /// <summary>
    /// For a seated partner the item, interaction type and index decide. A different position and
    /// rotation on the same seat, as in the first check, is no change.
    /// </summary>
    [Fact]
    public void A_seated_partner_counts_as_changed_only_when_its_seat_changes()
    {
        var seated = Role(20003, 1, 0, new Vector3(4, 5, 0), 1);
        Assert.False(BuildPage.PartnerInfoChange(seated, Role(20003, 1, 0, new Vector3(9, 9, 0), 2)));
        Assert.True(BuildPage.PartnerInfoChange(seated, Role(20003, 1, 1, new Vector3(4, 5, 0), 1)));
        Assert.True(BuildPage.PartnerInfoChange(seated, Role(20003, 2, 0, new Vector3(4, 5, 0), 1)));
        Assert.True(BuildPage.PartnerInfoChange(seated, Role(20001, 1, 0, new Vector3(4, 5, 0), 1)));
    }

    /// <summary>
    /// The next id is the last one plus 1, passing over ids in use: 20050 with 20051 and 20052 live
    /// gives 20053. From long.MaxValue, where adding 1 would overflow, and from 0, counting starts
    /// at 10001.
    /// </summary>
    public static TheoryData<long, long[], long> TakeOutCases => new()
    {
        { 20050, [20051, 20052], 20053 },
        { 20050, [], 20051 },
        { long.MaxValue, [], 10001 },
        { long.MaxValue, [10001, 10002], 10003 },
        { 0, [], 10001 },
    };

    [Theory]
    [MemberData(nameof(TakeOutCases))]
    public void TakeOut_hands_out_the_next_free_id(long last, long[] live, long expected)
    {
        page.LastId = last;
        foreach (var id in live)
        {
            // The cases vary only which ids are taken, so one existing piece is registered under
            // all of them.
            page.Id2IsoObjectDic[id] = Stored(20003);
        }
        Assert.Equal(expected, page.TakeOut());
        Assert.Equal(expected, page.LastId);
    }

    [Fact]
    public void TakeOut_after_a_wrap_skips_stored_ids()
    {
        page.LastId = long.MaxValue;
        // Here 10001 exists only in the stored data, with no built piece, and must still count as
        // taken. Otherwise a new piece could share an id with a stored one that was never built.
        page.houseDB!.IsoDataDic[10001] = page.houseDB.IsoDataDic[20003];
        Assert.Equal(10002, page.TakeOut());
    }

    [Fact]
    public void Edits_made_while_a_save_is_pending_survive_its_answer_and_a_second_save_is_refused()
    {
        MoveAndConfirm(Stored(20003), new Vector3(7, 3, 0));
        Assert.True(page.OnSaveHouseDB());
        // Taken while the save is pending, before the new sofa is placed, so the answer below
        // covers the move of 20003 only.
        var sent = page.ChangeSet()!;
        Assert.False(page.OnSaveHouseDB());

        // Meanwhile: a new sofa from the bar.
        PlaceFromBar(Sofa, new Vector3(9, 3, 0));

        // The answer: the server's copy of what was sent, applied to the stored house.
        var house = MainDataMgr.buildDB!.HouseDic[1003];
        house.IsoDataDic[20003].isoPosition = new Vector3(7, 3, 0);
        MainDataMgr.storeDB = new DB.StoreDB(new PB.StoreDB { FurnitureList = { new PB.Id2Number { Key = Sofa, Number = 3 } } });
        page.OnNotifySaveHouseDB(new PB.NotifySaveHouseDB { SaveHouseDB = sent });

        var next = page.ChangeSet()!;
        Assert.Empty(next.UpdateList);
        Assert.Equal(20004, Assert.Single(next.AddList).Id);
        // The fresh store count of 3 less the sofa that is placed but not yet saved.
        Assert.Equal(2, BarCount(Sofa));
        // The answer ended the pending save, so the page accepts another one.
        Assert.True(page.OnSaveHouseDB());
    }

    [Fact]
    public void A_stored_piece_the_game_could_not_build_is_never_sent_as_deleted()
    {
        var house = MainDataMgr.buildDB!.HouseDic[1003];
        // Two rounds, to x = 7 and then x = 8, because the second change set is built from the
        // state left by the first answer.
        for (int save = 0; save < 2; save++)
        {
            var to = new Vector3(7 + save, 3, 0);
            MoveAndConfirm(Stored(20003), to);
            var sent = page.ChangeSet()!;
            Assert.Empty(sent.DeleteList);
            house.IsoDataDic[20003].isoPosition = to;
            page.OnNotifySaveHouseDB(new PB.NotifySaveHouseDB { SaveHouseDB = sent });
        }
        Assert.Contains(20005L, page.IdOriginal);
        Assert.DoesNotContain(20005L, page.IdDelete);
        Assert.Empty(page.TypeDelete);
    }

    [Fact]
    public void A_save_answer_without_later_edits_leaves_nothing_to_save()
    {
        var sofa = PlaceFromBar(Sofa, new Vector3(9, 3, 0));
        var sent = page.ChangeSet()!;
        var house = MainDataMgr.buildDB!.HouseDic[1003];
        // Does the server's part: the added piece enters the stored house under the id it was sent
        // with, and LastId follows, before the page hears of it.
        house.IsoDataDic[20004] = new DB.IsoData(sent.AddList[0]);
        house.LastId = 20004;

        page.OnNotifySaveHouseDB(new PB.NotifySaveHouseDB { SaveHouseDB = sent });

        Assert.Empty(page.IdAdd);
        Assert.Empty(page.TypeAdd);
        Assert.Contains(20004L, page.IdOriginal);
        // The piece already on screen is kept and now counts as an original, not rebuilt from the
        // stored data.
        Assert.Same(sofa, page.Id2IsoObjectDic[20004]);
    }

    [Fact]
    public void Escape_takes_back_a_piece_fresh_from_the_bar_but_never_a_stored_one()
    {
        var lamp = Make(Lamp, new Vector3(4, 4, 15));
        page.OnCreateItem(IconType.Item, lamp, Vector2.Zero);
        // The lamp was never confirmed, so it is destroyed and leaves no change. The stored sofa
        // below stays in hand, since destroying it would lose a piece the house owns.
        page.CancelNewPiece();
        Assert.Null(page.builder.isoObject);
        Assert.True(lamp.IsDestroyed);
        Assert.Null(page.ChangeSet());

        var sofa = Stored(20003);
        page.OnItemClick(sofa);
        page.CancelNewPiece();
        Assert.Same(sofa, page.builder.isoObject);
        Assert.False(sofa.IsDestroyed);
    }
}
