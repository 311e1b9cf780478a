/*
 * Pins down how ProtoMgr treats the server's replies: which codes it registers, what each handler
 * changes in the MainDataMgr records, and in which order events and toasts follow. A test prepares
 * the records, sends a message through RepliesHarness.Dispatch or calls an applier on Proto
 * directly, then compares the records, Seen and the logged Errors. MissingParts and MissingRecords
 * feed incomplete replies to the handlers, and Orders feeds complete ones with the exact sequence
 * they must announce. The records are static; a new harness for each test sets them up again.
 */
using HallPB;
using HotFix;

namespace Client.Tests.Net;

/// <summary>The reply manager's handler table, its appliers and the order in which handlers apply and announce.</summary>
[Collection("NetState")]
public sealed class RepliesTests : IDisposable
{
    private readonly RepliesHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Type 0 is strength, 1 coins, 2 diamonds and 3 experience. Only the end value is stored; the
    /// start value is not compared with what the player holds.
    /// </summary>
    private static OneChange Change(int type, long start, long end) => new() { ChangeType = type, ValueStart = start, ValueEnd = end };

    /// <summary>
    /// The count is the total held afterwards, not the amount added, so 0 removes the goods.
    /// </summary>
    private static NotifyGoods Goods(int type, long id, int count) => new() { GoodsType = type, GoodsID = id, GoodsResultCount = count };

    // The working handlers in registration order, then the nine empty ones.
    private static readonly int[] Codes =
    [
        40, 57, 65, 70, 76, 79, 83, 92, 94, 96, 98, 100, 102, 104, 107, 109, 112, 114, 116, 127, 132, 130, 134, 136, 139,
        145, 147, 150, 151, 154, 156, 158, 160, 163, 161, 165, 167, 171, 173, 175, 177,
        81, 85, 87, 89, 118, 120, 122, 124, 141,
    ];

    [Fact]
    public void Every_code_the_server_sends_has_its_handler_and_destroying_removes_exactly_them()
    {
        // Compares the sequence and not just the set, so a new handler has to be entered in Codes
        // at its place in the registration order.
        Assert.Equal(Codes, ProtoMgr.HandledCodes.Select(c => (int)c));
        foreach (var code in Codes)
        {
            Assert.NotNull(h.Net.Net.GetHandler((ProtoCode)code));
        }
        // The login answer and the heartbeat stay with the network manager.
        Assert.NotNull(h.Net.Net.GetHandler(ProtoCode.ETokenLoginResult));
        // Has to stand before the manager is destroyed, because a lookup that finds no handler
        // writes the GetHandler line itself.
        Assert.DoesNotContain(h.Net.Log, l => l.Contains("GetHandler失败") || l.Contains("AddHandler失败"));

        // Empty handlers read nothing: even a body that does not parse is fine.
        foreach (var code in Codes[^9..])
        {
            // The last nine entries of Codes, from 81 to 141, are the empty handlers.
            h.Net.Net.GetHandler((ProtoCode)code)!([0xff, 0xff]);
        }
        Assert.Empty(h.Seen);

        HotFix.Singleton<ProtoMgr>.Destroy();
        Assert.All(Codes, c => Assert.Null(h.Net.Net.GetHandler((ProtoCode)c)));
        // The heartbeat handler belongs to the network manager, so it must outlive the reply
        // manager.
        Assert.NotNull(h.Net.Net.GetHandler(ProtoCode.EHeartBeat));
        Assert.DoesNotContain(h.Net.Log, l => l.StartsWith("Warning:RemoveHandler", StringComparison.Ordinal));
    }

    [Fact]
    public void Value_changes_store_end_values_each_firing_its_own_event()
    {
        // Six changes give five events: the coins change twice and are announced twice, and type 4
        // is unknown, so it neither stores nor announces anything.
        h.Proto.OnOneChangeList([Change(1, 100, 150), Change(1, 150, 90), Change(3, 0, 5_000_000_000), Change(2, 1, 7), Change(0, 3, 4), Change(4, 0, 99)]);
        var economy = MainDataMgr.userDB!.UserEconomy;
        Assert.Equal((90L, 7L, 4L), (economy.Coin, economy.Diamond, economy.Strength));
        // Experience is held in 32 bits, so the value wraps: 5,000,000,000 - 4,294,967,296 =
        // 705,032,704.
        Assert.Equal(705032704, MainDataMgr.userDB.UserAttribute.Exp);
        Assert.Equal(["OnGoldCoin", "OnGoldCoin", "OnExp", "OnDiamond", "OnStrength"], h.Seen);

        // A missing list is treated as no changes, so the count stays at 5.
        h.Proto.OnOneChangeList(null);
        Assert.Equal(5, h.Seen.Count);
    }

    [Fact]
    public void Warehouse_lists_follow_the_maps_order_after_removals()
    {
        var store = MainDataMgr.storeDB!;
        foreach (var id in new long[] { 1, 2, 3, 4 })
        {
            // The result is the change in the held count: from 0 to 5 gives 5, and setting 5 to 0
            // below gives -5.
            Assert.Equal(5, h.Proto.OnNotifyGoods(2, id, 5));
        }
        Assert.Equal(-5, h.Proto.OnNotifyGoods(2, 2, 0));
        Assert.Equal(-5, h.Proto.OnNotifyGoods(2, 3, 0));
        Assert.Equal(7, h.Proto.OnNotifyGoods(2, 10, 7));
        Assert.Equal(1, h.Proto.OnNotifyGoods(2, 11, 1));
        // The map reuses freed places, the latest first. Removing 2 and then 3 leaves 1, _, _, 4;
        // then 10 takes the place of 3 and 11 that of 2. ItemList has to show this same order, so
        // appending new goods at its end would not do.
        Assert.Equal([1L, 11, 10, 4], store.ItemDic.Keys);
        Assert.Equal([1L, 11, 10, 4], store.ItemList.Select(e => e.Id));
        Assert.Equal([5, 1, 7, 5], store.ItemList.Select(e => e.Count));

        // Equal count and removal of what is not held change nothing, yet are announced.
        h.Seen.Clear();
        Assert.Equal(0, h.Proto.OnNotifyGoods(2, 4, 5));
        Assert.Equal(0, h.Proto.OnNotifyGoods(2, 7, 0));
        // From 7 down to 5 gives -2, and the list entry must follow the map, as the counts below
        // check.
        Assert.Equal(-2, h.Proto.OnNotifyGoods(2, 10, 5));
        Assert.Equal(["OnNotifyGoods(2,4)", "OnNotifyGoods(2,7)", "OnNotifyGoods(2,10)"], h.Seen);
        Assert.Equal([5, 1, 5, 5], store.ItemList.Select(e => e.Count));
    }

    [Fact]
    public void Clothing_goes_into_its_own_parts_list_and_what_cannot_be_held_is_skipped()
    {
        // Clothing is sorted into parts by its table row, so the rows have to be loaded before any
        // clothing arrives.
        RepliesHarness.LoadRows();
        MainDataMgr.storeDB = new HotFix.DB.StoreDB(new HallPB.StoreDB());
        var store = MainDataMgr.storeDB;
        h.Proto.OnGoodsList([Goods(3, 301, 1), Goods(3, 302, 1), Goods(3, 303, 2)]);
        // 301 and 303 share a type and land together in the order they came; 302 goes to the
        // jackets.
        Assert.Equal([301L, 303], store.ClothingList[DressPart.HairStyle].Select(e => e.Id));
        Assert.Equal([302L], store.ClothingList[DressPart.Jacket].Select(e => e.Id));
        // The other parts keep an empty list, so reading a part with nothing in it needs no check
        // for a missing key.
        Assert.All(store.ClothingList.Where(p => p.Key is not (DressPart.HairStyle or DressPart.Jacket)), p => Assert.Empty(p.Value));

        h.Seen.Clear();
        Assert.Equal(0, h.Proto.OnNotifyGoods(3, 399, 1)); // a part nobody wears
        Assert.Equal(0, h.Proto.OnNotifyGoods(3, 555, 1)); // no row at all
        // Goods types 5 and 0 have no store. Like the two calls above, they return 0, store
        // nothing, fire no event and log one error each, which makes the four errors counted
        // below. A change of zero to goods that can be held is different: it is still announced.
        Assert.Equal(0, h.Proto.OnNotifyGoods(5, 1, 1));
        Assert.Equal(0, h.Proto.OnNotifyGoods(0, 1, 1));
        Assert.Equal([301L, 302, 303], store.ClothingDic.Keys);
        Assert.Empty(store.MaterialDic);
        Assert.Empty(store.PropsDic);
        Assert.Empty(h.Seen);
        Assert.Equal(4, h.Errors.Count(l => l.Contains("OnNotifyGoods")));
    }

    [Fact]
    public void A_change_set_applies_in_its_order_and_logs_what_it_cannot_update_or_delete()
    {
        var house = new HallPB.HouseDB
        {
            HouseId = 1001,
            CameraInfo = new CameraData { Pos = new IsoPosition { X = 1 }, Size = 5 },
            MainRoleInfo = new RoleInfo { RoleId = 1000 },
            LastId = 3,
        };
        house.IsoDataList.Add(new IsoData { Id = 1, IsoObjectID = 100001 });
        house.IsoDataList.Add(new IsoData { Id = 2, IsoObjectID = 100002 });
        MainDataMgr.buildDB!.HouseDic[1001] = new HotFix.DB.HouseDB(house);
        // Set to another house, so the test can see that applying the set moves the player to
        // 1001.
        MainDataMgr.userDB!.UserAttribute.HouseId = 1002;

        var set = new SaveHouseDB
        {
            HouseId = 1001,
            CameraInfo = new CameraData { Pos = new IsoPosition { X = 7, Y = 8, Z = 9 }, Size = 3.5f },
            LastId = 40,
        };
        // The id does not fit in 32 bits, so a narrowed key would show. It is also deleted in this
        // same set: since it is gone in the end and no error is logged for it, additions must be
        // applied before deletions.
        set.AddList.Add(new IsoData { Id = 5_000_000_000, IsoObjectID = 100003 });
        set.AddList.Add(new IsoData { Id = 1, IsoObjectID = 100009 }); // already stored: replaced
        // Item 42 is not stored, so it is logged and not added, while the update of item 2 after
        // it still goes through.
        set.UpdateList.Add(new IsoData { Id = 42, IsoObjectID = 100004 });
        set.UpdateList.Add(new IsoData { Id = 2, IsoObjectID = 100005 });
        set.DeleteList.Add(5_000_000_000);
        set.AddTreeDic[1000] = new TreeNode { ParentId = 2, RelativePos = new IsoPosition { Z = 1 } };
        set.DeleteTreeList.Add(77);
        // Partner 1001 is added and so is stored. The update for 1002 finds no entry and is only
        // logged.
        set.AddPartnerList.Add(new RoleInfo { RoleId = 1001 });
        set.UpdatePartnerList.Add(new RoleInfo { RoleId = 1002 });
        var reply = new NotifySaveHouseDB { SaveHouseDB = set };
        reply.NotifyGoodsList.Add(Goods(2, 100001, 1));

        h.Dispatch(ProtoCode.ENotifySaveHouseDb, reply);

        var stored = MainDataMgr.buildDB.HouseDic[1001];
        Assert.Equal((7f, 8f, 9f, 3.5f), (stored.CameraInfo!.CameraPos.X, stored.CameraInfo.CameraPos.Y, stored.CameraInfo.CameraPos.Z, stored.CameraInfo.CameraSize));
        // The set names no main role, and the held one is replaced by that absence. Items and tree
        // nodes are merged entry by entry, but the main role is taken over as it stands in the
        // set.
        Assert.Null(stored.MainRoleInfo);
        // Sorted before comparing, because the map's own order does not matter here.
        Assert.Equal([1L, 2], stored.IsoDataDic.Keys.Order());
        Assert.Equal(100009, stored.IsoDataDic[1].isoObjectID);
        Assert.Equal(100005, stored.IsoDataDic[2].isoObjectID);
        Assert.Equal(2, stored.IsoTreeDic[1000].parentId);
        Assert.Equal(40, stored.LastId);
        // The partner maps are keyed by the ids as text, both for the house and for the partner.
        Assert.Equal(["1001"], MainDataMgr.partnerDB!.HousePartnerDic["1001"].PartnerInfoDic.Keys);
        Assert.Equal(1001, MainDataMgr.userDB.UserAttribute.HouseId);
        // The errors come in the order in which the set is applied: items, then the tree, then
        // partners. An entry that cannot be applied does not stop the ones after it.
        Assert.Equal(
            ["houseDB.IsoDataDic 不包含 42 无法 Update", "houseDB.IsoTreeDic 不包含 77 无法 Delete", "housePartner.PartnerInfoDic 不包含 1002 无法 Update"],
            h.Errors.Select(l => l["Error:".Length..]));
        // The goods are stored and announced before the house event, so its listeners already find
        // the new counts.
        Assert.Equal(["OnNotifyGoods(2,100001)", "OnNotifySaveHouseDB"], h.Seen);
    }

    [Fact]
    public void A_camera_only_set_stores_an_empty_partner_record_and_a_set_for_another_house_changes_nothing()
    {
        MainDataMgr.buildDB!.HouseDic[1003] = new HotFix.DB.HouseDB(new HallPB.HouseDB { HouseId = 1003, MainRoleInfo = new RoleInfo { RoleId = 1000 } });
        // No partner lists at all, yet a record for house 1003 has to appear in HousePartnerDic,
        // empty but with its house id set.
        var set = new SaveHouseDB { HouseId = 1003, CameraInfo = new CameraData { Size = 2 }, LastId = 9, MainRoleInfo = new RoleInfo { RoleId = 1000, ItemId = 4 } };
        h.Dispatch(ProtoCode.ENotifySaveHouseDb, new NotifySaveHouseDB { SaveHouseDB = set });
        Assert.Empty(MainDataMgr.partnerDB!.HousePartnerDic["1003"].PartnerInfoDic);
        Assert.Equal(1003, MainDataMgr.partnerDB.HousePartnerDic["1003"].HouseId);
        Assert.Equal(4, MainDataMgr.buildDB.HouseDic[1003].MainRoleInfo!.ItemId);
        Assert.Equal((9L, 2f), (MainDataMgr.buildDB.HouseDic[1003].LastId, MainDataMgr.buildDB.HouseDic[1003].CameraInfo!.CameraSize));

        h.Seen.Clear();
        // House 1005 is not held. The set is then dropped without an error: no partner record
        // appears and the player stays in 1003, but the event is still fired.
        h.Dispatch(ProtoCode.ENotifySaveHouseDb, new NotifySaveHouseDB { SaveHouseDB = new SaveHouseDB { HouseId = 1005, CameraInfo = new CameraData() } });
        Assert.False(MainDataMgr.partnerDB.HousePartnerDic.ContainsKey("1005"));
        Assert.Equal(1003, MainDataMgr.userDB!.UserAttribute.HouseId);
        Assert.Equal(["OnNotifySaveHouseDB"], h.Seen);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// Each row gives the name the log must contain, the code, a message that lacks a required part
    /// and the event that must not be fired. The second row names a house but has no camera, which
    /// is enough to stop the handler.
    /// </summary>
    public static TheoryData<string, ProtoCode, Google.Protobuf.IMessage, string> MissingParts => new()
    {
        { "E_NotifySaveHouseDB", ProtoCode.ENotifySaveHouseDb, new NotifySaveHouseDB(), "OnNotifySaveHouseDB" },
        { "E_NotifySaveHouseDB", ProtoCode.ENotifySaveHouseDb, new NotifySaveHouseDB { SaveHouseDB = new SaveHouseDB { HouseId = 1001 } }, "OnNotifySaveHouseDB" },
        { "E_BuyHouseResp", ProtoCode.EBuyHouseResp, new BuyHouseResp(), "OnBuyHouseResp" },
        { "E_MakeItemResp", ProtoCode.EMakeItemResp, new MakeItemResp(), "OnMakeItemResp" },
        { "E_EndCollectResp", ProtoCode.EEndCollectResp, new EndCollectResp { PartnerId = 1001 }, "OnEndCollectResp" },
        { "E_NotifyPartnerSG", ProtoCode.ENotifyPartnerSg, new NotifyPartnerSG(), "OnNotifyPartnerSG" },
        { "E_NotifyMainTaskMopping", ProtoCode.ENotifyMainTaskMopping, new NotifyMainTaskMopping(), "OnNotifyMainTaskMopping" },
        { "E_NextChapterResp", ProtoCode.ENextChapterResp, new NextChapterResp(), "OnNextChapterResp" },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void A_required_part_left_out_ends_the_handler_with_a_log_naming_the_code(string name, ProtoCode code, Google.Protobuf.IMessage message, string eventName)
    {
        // House and partner 1001 exist, so the rows that name them are stopped by the missing part
        // and not by an unknown id.
        MainDataMgr.buildDB!.HouseDic[1001] = new HotFix.DB.HouseDB(new HallPB.HouseDB { HouseId = 1001, LastId = 5 });
        MainDataMgr.partnerDB!.PartnerDic[1001] = new HotFix.Model.DB.OnePartner(new OnePartner { PartnerId = 1001 });
        h.Dispatch(code, message);
        Assert.DoesNotContain(eventName, h.Seen);
        Assert.Contains(h.Errors, l => l.Contains(name));
        // The incomplete set carries no LastId, which reads as 0, so a handler that went on too
        // far would have overwritten the 5.
        Assert.Equal(5, MainDataMgr.buildDB.HouseDic[1001].LastId);
    }

    // Every other part present, so only the missing one can stop the handler.
    public static TheoryData<string, ProtoCode, Google.Protobuf.IMessage> MissingRecords()
    {
        // The test starts with 100 coins, so a handler that paid before checking its record would
        // leave 40 and fire OnGoldCoin.
        var coins = new[] { Change(1, 100, 40) };
        var goods = Goods(3, 100001, 2);
        // Level 6 and skill 3 differ from the held partner's 5 and 2, so even a partial update
        // would show.
        var partner = new OnePartner { PartnerId = 1001, Level = 6, Skill1 = 3 };
        var next = new NextChapterResp { AddDrawingEx = new OneDrawingEx { DrawingId = 9 } };
        var star = new NotifyStarStepUp { PartnerId = 1001, BeginPartner = partner };
        star.NotifyGoodsList.Add(goods);
        var card = new BuyCardResp();
        card.NotifyChangeList.Add(coins);
        var daily = new DailyReturnResp();
        daily.NotifyChangeList.Add(coins);
        var gift = new VipExpGiftResp();
        gift.NotifyChangeList.Add(coins);
        var reward = new DailyTaskRewardResp();
        reward.NotifyChangeList.Add(coins);
        // The outer part is present but the task inside it is not. This must be refused with the
        // same log as a reply without the outer part.
        var rewardEmpty = new DailyTaskRewardResp { NotifyOneDailyTask = new NotifyOneDailyTask() };
        rewardEmpty.NotifyChangeList.Add(coins);
        var refresh = new RefreshDailyTaskResp();
        refresh.NotifyChangeList.Add(coins);
        var end = new EndWindsResp();
        end.GoodsList.Add(goods);
        // Each row holds the text expected in the log, the code and the reply. The order exchange
        // appears twice with the same text: once without ResultData, once with ResultData but
        // without the points inside it.
        return new()
        {
            { "E_NextChapterResp: 缺少 storyDB", ProtoCode.ENextChapterResp, next },
            { "E_NextChapterResp: 缺少 AddDrawingEx", ProtoCode.ENextChapterResp, new NextChapterResp { StoryDB = new StoryDB { Chapter = 5, Section = 1 } } },
            { "E_NotifyStarStepUp: 缺少 endPartner", ProtoCode.ENotifyStarStepUp, star },
            { "E_NotifyPartnerSG: 缺少 endPartner", ProtoCode.ENotifyPartnerSg, new NotifyPartnerSG { PartnerId = 1001, NotifyGoods = goods } },
            { "E_NotifyPartnerSG: 缺少 notifyGoods", ProtoCode.ENotifyPartnerSg, new NotifyPartnerSG { PartnerId = 1001, EndPartner = partner } },
            { "E_BuyCardResp: 缺少 userIntegrals", ProtoCode.EBuyCardResp, card },
            { "E_DailyReturnResp: 缺少 userIntegrals", ProtoCode.EDailyReturnResp, daily },
            { "E_VipExpGiftResp: 缺少 userIntegrals", ProtoCode.EVipExpGiftResp, gift },
            { "E_OrderExchangeResp: 缺少 resultData.userIntegrals", ProtoCode.EOrderExchangeResp, new OrderExchangeResp() },
            { "E_OrderExchangeResp: 缺少 resultData.userIntegrals", ProtoCode.EOrderExchangeResp, new OrderExchangeResp { ResultData = new OrderExchangeResult() } },
            { "E_DailyTaskRewardResp: 缺少 notifyOneDailyTask", ProtoCode.EDailyTaskRewardResp, reward },
            { "E_DailyTaskRewardResp: 缺少 notifyOneDailyTask", ProtoCode.EDailyTaskRewardResp, rewardEmpty },
            { "E_RefreshDailyTaskResp: 缺少 dailyTaskDB", ProtoCode.ERefreshDailyTaskResp, refresh },
            { "E_BeginWindsResp: 缺少 windsData", ProtoCode.EBeginWindsResp, new BeginWindsResp() },
            { "E_EndWindsResp: 缺少 windsData", ProtoCode.EEndWindsResp, end },
        };
    }

    [Theory]
    [MemberData(nameof(MissingRecords))]
    public void A_reply_without_its_record_logs_the_code_and_changes_and_announces_nothing(string log, ProtoCode code, Google.Protobuf.IMessage message)
    {
        // The starting values differ from the defaults, so a record overwritten with an empty one
        // shows up just as a wrongly applied value does.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 3, Section = 4 });
        MainDataMgr.partnerDB!.PartnerDic[1001] = new HotFix.Model.DB.OnePartner(new OnePartner { PartnerId = 1001, Level = 5, Skill1 = 2, DispatchLevel = 1 });
        MainDataMgr.userDB!.UserIntegrals.IntegralsValue = 700;
        MainDataMgr.userDB.UserIntegrals.VipLevel = 2;
        MainDataMgr.userDB.UserEconomy.Coin = 100;
        MainDataMgr.dailyTaskDB = new HotFix.DB.DailyTaskDB(new DailyTaskDB { RefreshCount = 2, OneDailyTaskDic = { ["7"] = new OneDailyTask { OneTaskId = 7, FinishCount = 1, TotalCount = 5 } } });
        MainDataMgr.windsDB = new HotFix.DB.WindsDB(new WindsDB { Duration = 30 });
        // Kept for the Assert.Same checks: a record replaced by another with equal values would
        // not change the text that State returns.
        var (daily, winds, integrals) = (MainDataMgr.dailyTaskDB, MainDataMgr.windsDB, MainDataMgr.userDB.UserIntegrals);
        // Puts all the watched records into one string, so that one comparison covers them and a
        // failure shows which value moved. Sizes are enough for drawings and goods, as any
        // addition changes them.
        string State()
        {
            var p = MainDataMgr.partnerDB!.PartnerDic[1001];
            var task = MainDataMgr.dailyTaskDB!.OneDailyTaskDic.Single();
            return $"story {MainDataMgr.storyDB!.Chapter}-{MainDataMgr.storyDB.Section}; partner {p.PartnerId} lv{p.Level} s{p.Skill_1} d{p.DispatchLevel}; "
                + $"vip {MainDataMgr.userDB!.UserIntegrals.IntegralsValue}/{MainDataMgr.userDB.UserIntegrals.VipLevel}; coins {MainDataMgr.userDB.UserEconomy.Coin}; "
                + $"tasks {MainDataMgr.dailyTaskDB.RefreshCount} {task.Key}:{task.Value.FinishCount}; winds {MainDataMgr.windsDB!.Duration}; "
                + $"drawings {MainDataMgr.drawingExDB!.DrawingDic.Count}; goods {MainDataMgr.storeDB!.ItemDic.Count + MainDataMgr.storeDB.PropsDic.Count + MainDataMgr.storeDB.MaterialDic.Count}";
        }
        var before = State();

        h.Dispatch(code, message);

        Assert.Equal(before, State());
        Assert.Same(daily, MainDataMgr.dailyTaskDB);
        Assert.Same(winds, MainDataMgr.windsDB);
        Assert.Same(integrals, MainDataMgr.userDB.UserIntegrals);
        // Together with the unchanged coins this means that a handler must check for its record
        // before it applies values or goods, as both of those fire events of their own.
        Assert.Empty(h.Seen);
        Assert.Contains(h.Errors, l => l.Contains(log, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bought_house_is_stored_announced_then_toasted_and_a_second_copy_leaves_the_held_one()
    {
        // The reply's own HouseId and that of the record inside it differ on purpose: the house
        // has to be stored under 1002, the record's id, and not under 9.
        var reply = new BuyHouseResp { HouseId = 9, HouseDB = new HallPB.HouseDB { HouseId = 1002, LastId = 1 } };
        reply.NotifyChangeList.Add(Change(1, 900, 400));
        h.Dispatch(ProtoCode.EBuyHouseResp, reply);
        // The coins change first, so a listener to OnBuyHouseResp already sees the new balance;
        // the toast comes last.
        Assert.Equal(["OnGoldCoin", "OnBuyHouseResp", "toast:购买户型成功:0.5"], h.Seen);
        Assert.Equal(1, MainDataMgr.buildDB!.HouseDic[1002].LastId);
        Assert.False(MainDataMgr.buildDB.HouseDic.ContainsKey(9));

        // The player furnished it; a second answer for it pays, but keeps the furnished house.
        var held = new HallPB.HouseDB { HouseId = 1002, LastId = 12 };
        // An item and a tree node that the second answer does not have; they would be lost if it
        // replaced the record.
        held.IsoDataList.Add(new IsoData { Id = 3, IsoObjectID = 100005 });
        held.IsoTreeDic[3] = new TreeNode { ParentId = 0 };
        var record = new HotFix.DB.HouseDB(held);
        MainDataMgr.buildDB.HouseDic[1002] = record;
        h.Seen.Clear();
        reply.NotifyChangeList.Clear();
        reply.NotifyChangeList.Add(Change(1, 400, 100));
        h.Dispatch(ProtoCode.EBuyHouseResp, reply);
        // The same object must stay in the map, as other code may hold on to it.
        Assert.Same(record, MainDataMgr.buildDB.HouseDic[1002]);
        Assert.Equal(12, record.LastId);
        Assert.Equal([3L], record.IsoDataDic.Keys);
        Assert.Equal([3L], record.IsoTreeDic.Keys);
        Assert.Equal(100, MainDataMgr.userDB!.UserEconomy.Coin);
        // The payment is still applied, from 400 to 100, but the purchase is neither announced nor
        // toasted again; an error naming the code and the house is logged instead.
        Assert.Equal(["OnGoldCoin"], h.Seen);
        Assert.Contains(h.Errors, l => l.Contains("E_BuyHouseResp", StringComparison.Ordinal) && l.Contains("1002", StringComparison.Ordinal));
    }

    [Fact]
    public void Purchases_apply_only_paired_values_and_only_type_1_is_toasted_and_announced()
    {
        // ResultType and ResultValue are read in pairs by position: kind 2 takes 15 as diamonds
        // and kind 1 takes 300 as coins. The third value, 999, has no kind and is dropped, so
        // strength stays 0.
        var buy = new BuyResp { BuyType = 1, NotifyGoods = Goods(2, 100001, 2) };
        buy.ResultType.Add([2, 1]);
        buy.ResultValue.Add([15, 300, 999]);
        h.Dispatch(ProtoCode.EMallBuyResp, buy);
        Assert.Equal(["OnDiamond", "OnGoldCoin", "OnNotifyGoods(2,100001)", "toast:商城购买成功！:0.5", "OnMallBuyResp"], h.Seen);
        Assert.Equal((15L, 300L, 0L), (MainDataMgr.userDB!.UserEconomy.Diamond, MainDataMgr.userDB.UserEconomy.Coin, MainDataMgr.userDB.UserEconomy.Strength));

        h.Seen.Clear();
        buy.BuyType = 2;
        buy.ResultType.Clear();
        // The values are still 15, 300 and 999, so kind 0 pairs with the first of them and
        // strength becomes 15. With BuyType 2 the values and goods are applied but there is
        // neither a toast nor OnMallBuyResp.
        buy.ResultType.Add(0);
        h.Dispatch(ProtoCode.EMallBuyResp, buy);
        Assert.Equal(["OnStrength", "OnNotifyGoods(2,100001)"], h.Seen);
        Assert.Equal(15, MainDataMgr.userDB.UserEconomy.Strength);

        // A value list shorter than its kinds: the kinds without a value are left alone.
        h.Seen.Clear();
        buy.ResultType.Clear();
        buy.ResultType.Add([1, 2, 0]);
        buy.ResultValue.Clear();
        // Only kind 1 finds a value. Diamonds and strength keep their 15 and fire no event, and
        // the short list is not logged as an error.
        buy.ResultValue.Add(777);
        h.Dispatch(ProtoCode.EMallBuyResp, buy);
        Assert.Equal(["OnGoldCoin", "OnNotifyGoods(2,100001)"], h.Seen);
        Assert.Empty(h.Errors);
        Assert.Equal((15L, 777L, 15L), (MainDataMgr.userDB.UserEconomy.Diamond, MainDataMgr.userDB.UserEconomy.Coin, MainDataMgr.userDB.UserEconomy.Strength));

        h.Seen.Clear();
        // This reply carries no goods, and they are simply passed over.
        var shop = new ShopBuyResp();
        shop.ResultType.Add(1);
        shop.ResultValue.Add(5);
        h.Dispatch(ProtoCode.EShopBuyResp, shop);
        Assert.Equal(["OnGoldCoin", "toast:工坊商店购买成功！:0.5", "OnShopBuyResp"], h.Seen);
    }

    /// <summary>
    /// The goods are sent with type 1, yet the handlers file them as props: they are announced as
    /// OnNotifyGoods(4,50) and end up in PropsDic. An expOrLevel of 0 means that nothing was
    /// raised, so neither partner nor goods are applied.
    /// </summary>
    private static NotifyPartnerExpUp ExpUp(int expOrLevel) => new()
    {
        PartnerId = 1001,
        ExpOrLevel = expOrLevel,
        BeginPartner = new OnePartner { PartnerId = 1001, Level = 1 },
        EndPartner = new OnePartner { PartnerId = 1001, Level = 3 },
        NotifyGoodsList = { Goods(1, 50, 4) },
    };

    /// <summary>
    /// Each row has a description for the failure text, the code, the reply and the full sequence
    /// expected in Seen. The order differs between handlers, for instance goods before values for
    /// the VIP gift but values before goods for the gacha, so one handler's row says nothing about
    /// another's. When a handler changes, its row shows what listeners rely on.
    /// </summary>
    public static TheoryData<string, ProtoCode, Google.Protobuf.IMessage, string[]> Orders => new()
    {
        { "one-key level fires before it applies", ProtoCode.ENotifyOneKeyLevel, new NotifyOneKeyLevel { NotifyPartnerExpUp = ExpUp(2) },
            ["OnNotifyOneKeyLevel", "OnOnePartner(1001,1->3)", "OnNotifyGoods(4,50)"] },
        { "one-key level of 0 only fires", ProtoCode.ENotifyOneKeyLevel, new NotifyOneKeyLevel { NotifyPartnerExpUp = ExpUp(0) }, ["OnNotifyOneKeyLevel"] },
        { "partner experience of 0 does nothing", ProtoCode.ENotifyPartnerExpUp, ExpUp(0), [] },
        { "task before its reward", ProtoCode.EDailyTaskRewardResp,
            new DailyTaskRewardResp { NotifyOneDailyTask = new NotifyOneDailyTask { OneDailyTask = new OneDailyTask { OneTaskId = 7 } }, NotifyChangeList = { Change(1, 0, 10) } },
            ["OnNotifyOneDailyTask", "OnGoldCoin", "OnDailyTaskRewardResp"] },
        { "gacha values, goods, then the draw", ProtoCode.EGachaResp,
            new GachaResp { NotifyChangeList = { Change(2, 30, 10) }, NotifyGoodsList = { Goods(2, 100001, 1) }, GachaDB = new GachaDB { HomeSetID = 2 } },
            ["OnDiamond", "OnNotifyGoods(2,100001)", "OnGachaResp(False)"] },
        { "a story section that moves progress", ProtoCode.EOneStoryEndResp,
            new OneStoryEndResp { NotifyChangeList = { Change(0, 1, 2) }, StoryDB = new StoryDB { Chapter = 1, Section = 3 } }, ["OnStrength", "OnOneStoryEndResp(True)"] },
        { "a story section at the held progress", ProtoCode.EOneStoryEndResp,
            new OneStoryEndResp { StoryDB = new StoryDB { Chapter = 1, Section = 2 } }, ["OnOneStoryEndResp(False)"] },
        { "refused order exchange is still announced", ProtoCode.EOrderExchangeResp,
            new OrderExchangeResp { ResultCode = 3, ResultData = new OrderExchangeResult { UserIntegrals = new UserIntegrals { IntegralsValue = 77 } } }, ["OnOrderExchangeResp"] },
        { "coin exchange", ProtoCode.EExchangeCoinResp, new ExchangeCoinResp { NotifyChangeList = { Change(2, 12, 2), Change(1, 300, 1300) } },
            ["OnDiamond", "OnGoldCoin", "OnExchangeCoinResp"] },
        { "mall purchase", ProtoCode.EAdvMallBuyResp, new AdvMallBuyResp { NotifyChangeList = { Change(1, 500, 100) }, NotifyGoodsList = { Goods(3, 301, 1) } },
            ["OnGoldCoin", "OnNotifyGoods(3,301)", "OnAdvMallBuyResp"] },
        { "VIP gift: goods, values, then points", ProtoCode.EVipExpGiftResp, new VipExpGiftResp { NotifyChangeList = { Change(1, 0, 1) }, NotifyGoodsList = { Goods(4, 9, 1) }, UserIntegrals = new UserIntegrals() },
            ["OnNotifyGoods(4,9)", "OnGoldCoin", "OnVipExpGiftResp"] },
        { "star step: goods are props", ProtoCode.ENotifyStarStepUp,
            new NotifyStarStepUp { PartnerId = 1001, BeginPartner = new OnePartner(), EndPartner = new OnePartner { Level = 2 }, NotifyGoodsList = { Goods(2, 5, 1) } },
            ["OnOnePartner(1001,0->2)", "OnNotifyGoods(4,5)", "OnNotifyStarStepUp"] },
        { "mopping strength last", ProtoCode.ENotifyMainTaskMopping,
            new NotifyMainTaskMopping { OneAwardList = { new OneAward { BaseChangeList = { Change(1, 0, 5) }, BaseGoodsList = { Goods(1, 2, 3) } } }, StrengthChange = Change(0, 10, 4) },
            ["OnGoldCoin", "OnNotifyGoods(1,2)", "OnStrength", "OnNotifyMainTaskMopping"] },
        { "welfare record", ProtoCode.ENotifyWelfareDb, new NotifyWelfareDB { TenDayReward = 4 }, ["OnNotifyWelfareDB"] },
        { "pushed coins", ProtoCode.ENotifyCoin, new NotifyCoin { Coin = 12 }, ["OnGoldCoin"] },
        { "dress saved", ProtoCode.EMainRoleDressResp, new MainRoleDressResp { UserSkinType = SkinType.DarkSkin }, ["OnMainRoleDressResp", "toast:保存装扮成功:0.5"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Handlers_apply_then_announce_in_their_order(string what, ProtoCode code, Google.Protobuf.IMessage message, string[] expected)
    {
        // The levels in OnOnePartner come from the reply and not from this record: the star step
        // row expects 0->2 although the held partner is at level 1.
        MainDataMgr.partnerDB!.PartnerDic[1001] = new HotFix.Model.DB.OnePartner(new OnePartner { PartnerId = 1001, Level = 1 });
        h.Dispatch(code, message);
        // Compared by hand so that a failure names the row and prints what was really announced.
        Assert.True(expected.SequenceEqual(h.Seen), what + ": " + string.Join(", ", h.Seen));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Records_the_handlers_replace_or_keep()
    {
        MainDataMgr.partnerDB!.PartnerDic[1001] = new HotFix.Model.DB.OnePartner(new OnePartner { PartnerId = 1001, Level = 1 });
        MainDataMgr.userDB!.UserIntegrals.IntegralsValue = 5;
        // Result code 3 is a refusal, so the held 5 points stay. The next reply leaves the code at
        // its default of 0, and the 77 is stored.
        h.Dispatch(ProtoCode.EOrderExchangeResp, new OrderExchangeResp { ResultCode = 3, ResultData = new OrderExchangeResult { UserIntegrals = new UserIntegrals { IntegralsValue = 77 } } });
        Assert.Equal(5, MainDataMgr.userDB.UserIntegrals.IntegralsValue);
        h.Dispatch(ProtoCode.EOrderExchangeResp, new OrderExchangeResp { ResultData = new OrderExchangeResult { UserIntegrals = new UserIntegrals { IntegralsValue = 77 } } });
        Assert.Equal(77, MainDataMgr.userDB.UserIntegrals.IntegralsValue);

        h.Dispatch(ProtoCode.ENotifyPartnerExpUp, ExpUp(0));
        Assert.Equal(1, MainDataMgr.partnerDB.PartnerDic[1001].Level);
        Assert.Empty(MainDataMgr.storeDB!.PropsDic);
        // Any value other than 0 lets the update through: the partner takes level 3 from
        // EndPartner and the 4 goods go to the props.
        h.Dispatch(ProtoCode.ENotifyPartnerExpUp, ExpUp(1));
        Assert.Equal(3, MainDataMgr.partnerDB.PartnerDic[1001].Level);
        Assert.Equal(4, MainDataMgr.storeDB.PropsDic[50]);
        Assert.Empty(MainDataMgr.storeDB.MaterialDic);

        var story = MainDataMgr.storyDB;
        // The progress equals the held 1-2, so the story object stays the same one. The new
        // partner is added all the same, as it does not depend on progress.
        h.Dispatch(ProtoCode.EOneStoryEndResp, new OneStoryEndResp { StoryDB = new StoryDB { Chapter = 1, Section = 2 }, NewPartner = new OnePartner { PartnerId = 1002 } });
        Assert.Same(story, MainDataMgr.storyDB);
        Assert.True(MainDataMgr.partnerDB.PartnerDic.ContainsKey(1002));

        // Both required parts are there, so the story is replaced and drawing 2 is added. The
        // steps below need that drawing.
        h.Dispatch(ProtoCode.ENextChapterResp, new NextChapterResp { StoryDB = new StoryDB { Chapter = 2, Section = 1 }, AddDrawingEx = new OneDrawingEx { DrawingId = 2 } });
        Assert.Equal(2, MainDataMgr.storyDB!.Chapter);
        Assert.True(MainDataMgr.drawingExDB!.DrawingDic.ContainsKey(2));
        h.Dispatch(ProtoCode.EMakeItemResp, new MakeItemResp { NotifyGoods = Goods(2, 100001, 1), DrawingId = 2, ItemId = 100001 });
        // Making the same item a second time must not list its id twice under the drawing.
        h.Dispatch(ProtoCode.EMakeItemResp, new MakeItemResp { NotifyGoods = Goods(2, 100001, 2), DrawingId = 2, ItemId = 100001 });
        Assert.Equal([100001], MainDataMgr.drawingExDB.DrawingDic[2].ItemDic);
        // The drawing ends up marked as awarded even though the reply's own flag is false, so the
        // handler does not copy that flag.
        h.Dispatch(ProtoCode.EDrawingGiftResp, new DrawingGiftResp { DrawingId = 2, Award = false });
        Assert.True(MainDataMgr.drawingExDB.DrawingDic[2].Award);

        // The first draw finds no gacha record and only stores set 1. The second brings set 2,
        // which differs from the held one, so it is announced with True.
        h.Dispatch(ProtoCode.EGachaResp, new GachaResp { GachaDB = new GachaDB { HomeSetID = 1 } });
        h.Seen.Clear();
        h.Dispatch(ProtoCode.EGachaResp, new GachaResp { GachaDB = new GachaDB { HomeSetID = 2 } });
        Assert.Equal(["OnGachaResp(True)"], h.Seen);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_failing_handler_is_logged_with_its_code_whether_it_waits_or_not()
    {
        // Without a player record the coin change has nowhere to go and the handler fails.
        // Dispatch must still return normally: the failure is caught, logged under the code's
        // name, and no event is fired.
        MainDataMgr.userDB = null;
        var guide = new GuideRewardResp { NotifyChangeList = { Change(1, 0, 5) } };
        h.Dispatch(ProtoCode.EGuideRewardResp, guide);
        Assert.Contains(h.Errors, l => l.StartsWith("Error:E_GuideRewardResp handler failed", StringComparison.Ordinal));
        Assert.Empty(h.Seen);
    }
}
