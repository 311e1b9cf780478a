/*
 * Turns the raw bytes of each server message into changes of the player's records and events for
 * the screens. A handler parses its message, stores the values through the shared appliers or
 * directly in MainDataMgr, and then usually fires an event of its own. Many appliers fire events
 * too, so one message can raise several, in the order of the calls. When Missing returns true for
 * a needed submessage the handler stops there, and whatever it applied before that point stays
 * applied. Parse exceptions are not caught here and reach the caller. The three async handlers
 * also open a reward dialog after storing the values.
 */
using Google.Protobuf.Collections;
using HallPB;

namespace HotFix;

/// <summary>The handlers of the replies and pushes: each applies its message, then announces it.</summary>
public partial class ProtoMgr
{
    /// <summary>
    /// The message carries the new balance, not a difference; the long overload stores it and fires
    /// OnGoldCoin.
    /// </summary>
    public void OnNotifyCoin(byte[] message)
    {
        var msg = NotifyCoin.Parser.ParseFrom(message);
        OnNotifyCoin(msg.Coin);
    }

    /// <summary>
    /// Passes through two more overloads: the message one unpacks type, ID and result count, and
    /// the last one stores them and fires the event. The returned change is dropped here.
    /// </summary>
    public void OnNotifyGoods(byte[] message) => OnNotifyGoods(NotifyGoods.Parser.ParseFrom(message));

    /// <summary>
    /// Has no event of its own; the applier fires one for the partner and one for each goods entry
    /// stored, and does nothing when ExpOrLevel is 0.
    /// </summary>
    public void OnNotifyPartnerExpUp(byte[] message) =>
        DoNotifyPartnerExpUp(NotifyPartnerExpUp.Parser.ParseFrom(message));

    public void OnMakeItemResp(byte[] message)
    {
        var msg = MakeItemResp.Parser.ParseFrom(message);
        if (Missing(ProtoCode.EMakeItemResp, msg.NotifyGoods, "notifyGoods"))
        {
            return;
        }
        // The goods are stored before the chapter is looked up, so an unknown chapter below loses
        // only the item entry and the final event, not the goods.
        OnNotifyGoods(msg.NotifyGoods);
        OnGoodsList(msg.NotifyGoodsList);
        // An ItemId of 0 skips the chapter update, and the reply is still announced.
        if (msg.ItemId != 0)
        {
            var chapters = MainDataMgr.drawingExDB?.DrawingDic;
            if (chapters is null || !chapters.TryGetValue(msg.DrawingId, out var chapter))
            {
                NetLog.Error($"{NetMgr.CodeName(ProtoCode.EMakeItemResp)}: drawingExDB.DrawingDic 不包含 {msg.DrawingId}");
                return;
            }
            chapter.ItemDic.Add(msg.ItemId);
        }
        Fire(EventType.OnMakeItemResp, msg);
    }

    /// <summary>Only a purchase of type 1 is announced; other types end after the goods.</summary>
    public void OnMallBuyResp(byte[] message)
    {
        var msg = BuyResp.Parser.ParseFrom(message);
        ApplyResults(msg.ResultType, msg.ResultValue);
        // Goods are optional in a purchase, hence a plain null check: without them the handler
        // carries on, where Missing would end it.
        if (msg.NotifyGoods is not null)
        {
            OnNotifyGoods(msg.NotifyGoods);
        }
        if (msg.BuyType != 1)
        {
            return;
        }
        Toast("商城购买成功！");
        Fire(EventType.OnMallBuyResp);
    }

    /// <summary>
    /// Applied like OnMallBuyResp but without a purchase type to test, so the toast and the event
    /// follow whether or not goods came.
    /// </summary>
    public void OnShopBuyResp(byte[] message)
    {
        var msg = ShopBuyResp.Parser.ParseFrom(message);
        ApplyResults(msg.ResultType, msg.ResultValue);
        if (msg.NotifyGoods is not null)
        {
            OnNotifyGoods(msg.NotifyGoods);
        }
        Toast("工坊商店购买成功！");
        Fire(EventType.OnShopBuyResp);
    }

    // Parallel lists of value kind and new value; a longer value list has its tail ignored.
    private void ApplyResults(RepeatedField<long> types, RepeatedField<long> values)
    {
        // Pairs entries by index and stops at the shorter list. Types 2, 1 with values 50, 300 set
        // diamonds to 50 and coins to 300; with the single value 50 only the diamonds change.
        for (int i = 0; i < types.Count && i < values.Count; i++)
        {
            // The kinds have the same numbers as in OnOneChangeList, but 3, experience, is not
            // handled here and is skipped like any unknown kind.
            switch (types[i])
            {
                case 2:
                    OnNotifyDiamond(values[i]);
                    break;
                case 1:
                    OnNotifyCoin(values[i]);
                    break;
                case 0:
                    OnNotifyStrength(values[i]);
                    break;
            }
        }
    }

    public void OnEndCollectResp(byte[] message)
    {
        var msg = EndCollectResp.Parser.ParseFrom(message);
        var partners = Partners;
        // An unknown partner ends the handler before sites and goods are touched, and no event
        // fires.
        if (!partners.PartnerDic.TryGetValue(msg.PartnerId, out var partner))
        {
            return;
        }
        partner.State = 0;
        // The message's site list replaces the held one. Without the clear, sites the server no
        // longer lists would keep their old partner.
        partners.SiteDic.Clear();
        foreach (var site in msg.SiteList)
        {
            partners.SiteDic[site.SiteId] = site.PartnerId;
        }
        if (Missing(ProtoCode.EEndCollectResp, msg.NotifyGoods, "notifyGoods"))
        {
            return;
        }
        // The message holds the resulting count, while the event needs the gain. OnNotifyGoods
        // returns that difference: 12 held and a result of 15 give 3. It is 0 if the warehouse
        // could not take the entry.
        int change = OnNotifyGoods(msg.NotifyGoods);
        Fire(EventType.OnEndCollectResp, partner.PartnerId, msg.SiteId, change);
    }

    public void OnNotifySubmitTeaTask(byte[] message)
    {
        var msg = NotifySubmitTeaTask.Parser.ParseFrom(message);
        // Replaced before the lists are applied, so the events they fire already find the new tea
        // record.
        MainDataMgr.teaDB = new DB.TeaDB(msg.TeaDB);
        OnOneChangeList(msg.ChangeList);
        OnGoodsList(msg.GoodsList);
        Fire(EventType.OnNotifySubmitTeaTask, msg);
    }

    public void OnBeginWindsResp(byte[] message)
    {
        var msg = BeginWindsResp.Parser.ParseFrom(message);
        if (Missing(ProtoCode.EBeginWindsResp, msg.WindsData, "windsData"))
        {
            return;
        }
        // The whole record is rebuilt from the message; references to the earlier WindsDB object
        // do not see the change.
        MainDataMgr.windsDB = new DB.WindsDB(msg.WindsData);
        NetLog.Info("OnBeginWindsResp...");
        Fire(EventType.OnBeginWindsResp, msg);
    }

    public void OnEndWindsResp(byte[] message)
    {
        var msg = EndWindsResp.Parser.ParseFrom(message);
        if (Missing(ProtoCode.EEndWindsResp, msg.WindsData, "windsData"))
        {
            return;
        }
        MainDataMgr.windsDB = new DB.WindsDB(msg.WindsData);
        // The goods follow the new winds record, so their events fire when it is already in place.
        OnGoodsList(msg.GoodsList);
        Fire(EventType.OnEndWindsResp, msg);
    }

    public void OnNotifyMainTaskMopping(byte[] message)
    {
        var msg = NotifyMainTaskMopping.Parser.ParseFrom(message);
        foreach (var award in msg.OneAwardList)
        {
            // Entries hold end values, so the order of awards matters: coin entries of 500 and
            // then 700 leave 700, not 1200.
            OnOneChangeList(award.BaseChangeList);
            OnGoodsList(award.BaseGoodsList);
        }
        // Tested after the awards: without it they stay applied, but strength is not set and the
        // final event does not fire.
        if (Missing(ProtoCode.ENotifyMainTaskMopping, msg.StrengthChange, "strengthChange"))
        {
            return;
        }
        // Comes last, so it overrides any strength value set by the awards above.
        OnNotifyStrength(msg.StrengthChange.ValueEnd);
        NetLog.Info("OnNotifyMainTaskMopping...");
        Fire(EventType.OnNotifyMainTaskMopping, msg);
    }

    public void OnNotifyPartnerSG(byte[] message)
    {
        var msg = NotifyPartnerSG.Parser.ParseFrom(message);
        // Both parts are tested before anything is stored, so an incomplete message changes
        // nothing. The second test runs only if the first part is present.
        if (Missing(ProtoCode.ENotifyPartnerSg, msg.EndPartner, "endPartner") || Missing(ProtoCode.ENotifyPartnerSg, msg.NotifyGoods, "notifyGoods"))
        {
            return;
        }
        // A partner the player does not hold skips just the skill update; the goods and the event
        // still follow.
        if (Partners.PartnerDic.TryGetValue(msg.PartnerId, out var partner))
        {
            var end = msg.EndPartner;
            // Edits the held partner in place and copies only these four values; its other fields,
            // and references to the object, remain as they were.
            partner.Skill_1 = end.Skill1;
            partner.Skill_2 = end.Skill2;
            partner.Skill_3 = end.Skill3;
            partner.DispatchLevel = end.DispatchLevel;
        }
        OnNotifyGoods(msg.NotifyGoods);
        Fire(EventType.OnNotifyPartnerSG, msg);
    }

    public void OnNotifyStarStepUp(byte[] message)
    {
        var msg = NotifyStarStepUp.Parser.ParseFrom(message);
        // Needed because OnOnePartner turns a null end state into an empty partner, which would
        // overwrite the held one. A missing begin state is let through, as it serves only the
        // event.
        if (Missing(ProtoCode.ENotifyStarStepUp, msg.EndPartner, "endPartner"))
        {
            return;
        }
        OnOnePartner(msg.PartnerId, msg.BeginPartner, msg.EndPartner);
        foreach (var goods in msg.NotifyGoodsList)
        {
            // The type is fixed to Props and the entry's own GoodsType is not read, as in
            // DoNotifyPartnerExpUp.
            OnNotifyGoods((int)GoodsType.Props, goods.GoodsID, goods.GoodsResultCount);
        }
        Fire(EventType.OnNotifyStarStepUp, msg);
    }

    /// <summary>Announced before it is applied.</summary>
    public void OnNotifyOneKeyLevel(byte[] message)
    {
        var msg = NotifyOneKeyLevel.Parser.ParseFrom(message);
        // Listeners that read the partner record during this event still find the values from
        // before the level-up; the new ones come with the call below.
        Fire(EventType.OnNotifyOneKeyLevel, msg);
        DoNotifyPartnerExpUp(msg.NotifyPartnerExpUp);
    }

    public void OnNotifyCourseUp(byte[] message)
    {
        var msg = NotifyCourseUp.Parser.ParseFrom(message);
        // A course the player does not hold is ignored, yet the goods are stored and the event
        // fires.
        OnNotifyCourse(msg.Course);
        OnGoodsList(msg.NotifyGoodsList);
        Fire(EventType.OnNotifyCourseUp, msg);
    }

    public void OnBuyCardResp(byte[] message)
    {
        var msg = BuyCardResp.Parser.ParseFrom(message);
        // Tested before any change because OnUserIntegrals passes the value on without a null
        // check; a reply lacking it is dropped whole.
        if (Missing(ProtoCode.EBuyCardResp, msg.UserIntegrals, "userIntegrals"))
        {
            return;
        }
        OnUserIntegrals(msg.UserIntegrals);
        OnOneChangeList(msg.NotifyChangeList);
        OnGoodsList(msg.NotifyGoodsList);
        Fire(EventType.OnBuyCardResp, msg);
    }

    public void OnDailyReturnResp(byte[] message)
    {
        var msg = DailyReturnResp.Parser.ParseFrom(message);
        if (Missing(ProtoCode.EDailyReturnResp, msg.UserIntegrals, "userIntegrals"))
        {
            return;
        }
        // Same order as OnBuyCardResp, integrals before changes, but no goods list is applied.
        OnUserIntegrals(msg.UserIntegrals);
        OnOneChangeList(msg.NotifyChangeList);
        Fire(EventType.OnDailyReturnResp, msg);
    }

    public void OnGachaResp(byte[] message)
    {
        var msg = GachaResp.Parser.ParseFrom(message);
        OnOneChangeList(msg.NotifyChangeList);
        OnToponDB(msg.ToponDB);
        OnGoodsList(msg.NotifyGoodsList);
        // Changes, ad record and goods are in place by now; a missing gacha record holds back only
        // its own update and the event.
        if (Missing(ProtoCode.EGachaResp, msg.GachaDB, "gachaDB"))
        {
            return;
        }
        // False leaves the announcing of a switched set to this handler, which hands the result on
        // with its event. OnEGachaDB passes true instead.
        bool switched = MainDataMgr.SetGachaDB(new DB.GachaDB(msg.GachaDB), false);
        Fire(EventType.OnGachaResp, msg, switched);
    }

    public void OnMainRoleDressResp(byte[] message)
    {
        var msg = MainRoleDressResp.Parser.ParseFrom(message);
        var user = User;
        user.UserSkinType = msg.UserSkinType;
        // One conversion yields the three dress collections. They are assigned together so that
        // the dictionary, the set and the slot lookup describe the same outfit.
        var dress = NetMgr.ToDressData(msg.UserDressPartDic);
        user.UserDressPartDic = dress.UserDressPartDic;
        user.UserDressHashSet = dress.UserDressHashSet;
        user.UserSlot2DressPart = dress.UserSlot2DressPart;
        Fire(EventType.OnMainRoleDressResp);
        Toast("保存装扮成功");
    }

    /// <summary>A refused exchange applies nothing; the screen still hears of it.</summary>
    public void OnOrderExchangeResp(byte[] message)
    {
        var msg = OrderExchangeResp.Parser.ParseFrom(message);
        if (msg.ResultCode == 0)
        {
            // The conditional access covers a missing ResultData as well as missing integrals,
            // which is what makes the null-forgiving access below valid.
            if (Missing(ProtoCode.EOrderExchangeResp, msg.ResultData?.UserIntegrals, "resultData.userIntegrals"))
            {
                return;
            }
            OnUserIntegrals(msg.ResultData!.UserIntegrals);
        }
        Fire(EventType.OnOrderExchangeResp, msg);
    }

    public void OnVipExpGiftResp(byte[] message)
    {
        var msg = VipExpGiftResp.Parser.ParseFrom(message);
        // Checked first although the integrals are applied last, so goods and changes are not
        // stored from an incomplete reply.
        if (Missing(ProtoCode.EVipExpGiftResp, msg.UserIntegrals, "userIntegrals"))
        {
            return;
        }
        OnGoodsList(msg.NotifyGoodsList);
        OnOneChangeList(msg.NotifyChangeList);
        OnUserIntegrals(msg.UserIntegrals);
        Fire(EventType.OnVipExpGiftResp, msg);
    }

    public void OnAdvCashRewardResp(byte[] message)
    {
        var msg = AdvCashRewardResp.Parser.ParseFrom(message);
        OnOneChangeList(msg.NotifyChangeList);
        // This record and the mall record below are optional: a null leaves the held one in place.
        OnToponDB(msg.ToponDB);
        OnAdvMallDB(msg.AdvMallDB);
        Fire(EventType.OnAdvCashRewardResp, msg);
    }

    public void OnExchangeCoinResp(byte[] message)
    {
        var msg = ExchangeCoinResp.Parser.ParseFrom(message);
        OnOneChangeList(msg.NotifyChangeList);
        Fire(EventType.OnExchangeCoinResp, msg);
    }

    public void OnAdvMallBuyResp(byte[] message)
    {
        var msg = AdvMallBuyResp.Parser.ParseFrom(message);
        OnOneChangeList(msg.NotifyChangeList);
        OnGoodsList(msg.NotifyGoodsList);
        Fire(EventType.OnAdvMallBuyResp, msg);
    }

    public void OnRefreshAdvMallResp(byte[] message)
    {
        var msg = RefreshAdvMallResp.Parser.ParseFrom(message);
        // The mall record goes in before the changes, so events fired by them meet the refreshed
        // mall.
        OnAdvMallDB(msg.AdvMallDB);
        OnOneChangeList(msg.NotifyChangeList);
        OnToponDB(msg.ToponDB);
        Fire(EventType.OnRefreshAdvMallResp, msg);
    }

    /// <summary>The chapter's gift is marked taken whatever the message's own flag says.</summary>
    public void OnDrawingGiftResp(byte[] message)
    {
        var msg = DrawingGiftResp.Parser.ParseFrom(message);
        var chapters = MainDataMgr.drawingExDB?.DrawingDic;
        // Unlike in OnMakeItemResp, the lookup comes before the rewards: for an unknown chapter
        // nothing is applied and no event fires.
        if (chapters is null || !chapters.TryGetValue(msg.DrawingId, out var chapter))
        {
            NetLog.Error($"{NetMgr.CodeName(ProtoCode.EDrawingGiftResp)}: drawingExDB.DrawingDic 不包含 {msg.DrawingId}");
            return;
        }
        chapter.Award = true;
        OnOneChangeList(msg.NotifyChangeList);
        Fire(EventType.OnDrawingGiftResp, msg);
    }

    /// <summary>The record fires the set switch itself.</summary>
    public void OnEGachaDB(byte[] message)
    {
        var msg = GachaDB.Parser.ParseFrom(message);
        MainDataMgr.SetGachaDB(new DB.GachaDB(msg), true);
    }

    public void OnOneStoryEndResp(byte[] message)
    {
        var msg = OneStoryEndResp.Parser.ParseFrom(message);
        OnOneChangeList(msg.NotifyChangeList);
        OnGoodsList(msg.NotifyGoodsList);
        bool moved = false;
        if (msg.StoryDB is { } story)
        {
            var held = MainDataMgr.storyDB;
            // The held record is replaced only if the position differs or none is held. With
            // chapter 3, section 2 held, 3/3 replaces it and sets moved, while 3/2 leaves the old
            // object and moved stays false.
            if (held is null || story.Chapter != held.Chapter || story.Section != held.Section)
            {
                MainDataMgr.storyDB = new DB.StoryDB(story);
                moved = true;
            }
        }
        // Stored without a partner event; a null partner is skipped. Listeners learn of it through
        // the event below.
        OnNewOnePartner(msg.NewPartner);
        Fire(EventType.OnOneStoryEndResp, msg, moved);
    }

    public void OnNextChapterResp(byte[] message)
    {
        var msg = NextChapterResp.Parser.ParseFrom(message);
        // Both parts are required before the story moves on, as the new chapter needs its workshop
        // entry too.
        if (Missing(ProtoCode.ENextChapterResp, msg.StoryDB, "storyDB") || Missing(ProtoCode.ENextChapterResp, msg.AddDrawingEx, "AddDrawingEx"))
        {
            return;
        }
        MainDataMgr.storyDB = new DB.StoryDB(msg.StoryDB);
        var chapters = (MainDataMgr.drawingExDB ?? throw new InvalidOperationException("no workshop record yet")).DrawingDic;
        // An existing entry is kept, since overwriting it would lose its recorded items and gift
        // flag. The duplicate is logged and the event withheld, but the new story position stays.
        if (!chapters.TryAdd(msg.AddDrawingEx.DrawingId, new DB.OneDrawingEx(msg.AddDrawingEx)))
        {
            NetLog.Error($"{NetMgr.CodeName(ProtoCode.ENextChapterResp)}: drawingExDB.DrawingDic 已包含 {msg.AddDrawingEx.DrawingId}");
            return;
        }
        Fire(EventType.OnNextChapterResp, msg);
    }

    public void OnOneMoppingEndResp(byte[] message)
    {
        var msg = OneMoppingEndResp.Parser.ParseFrom(message);
        OnOneChangeList(msg.NotifyChangeList);
        OnGoodsList(msg.NotifyGoodsList);
        Fire(EventType.OnOneMoppingEndResp, msg);
    }

    public void OnNotifyOneDailyTask(byte[] message) =>
        DoNotifyOneDailyTask(NotifyOneDailyTask.Parser.ParseFrom(message));

    /// <summary>The task's own event comes first, the reward's after it.</summary>
    public void OnDailyTaskRewardResp(byte[] message)
    {
        var msg = DailyTaskRewardResp.Parser.ParseFrom(message);
        // Tests both levels at once. Without the inner task, DoNotifyOneDailyTask would store an
        // empty one under the key "0".
        if (Missing(ProtoCode.EDailyTaskRewardResp, msg.NotifyOneDailyTask?.OneDailyTask, "notifyOneDailyTask.oneDailyTask"))
        {
            return;
        }
        DoNotifyOneDailyTask(msg.NotifyOneDailyTask!);
        OnOneChangeList(msg.NotifyChangeList);
        Fire(EventType.OnDailyTaskRewardResp, msg);
    }

    public void OnRefreshDailyTaskResp(byte[] message)
    {
        var msg = RefreshDailyTaskResp.Parser.ParseFrom(message);
        if (Missing(ProtoCode.ERefreshDailyTaskResp, msg.DailyTaskDB, "dailyTaskDB"))
        {
            return;
        }
        // Replaces the full task record, where OnNotifyOneDailyTask changes a single entry.
        MainDataMgr.dailyTaskDB = new DB.DailyTaskDB(msg.DailyTaskDB);
        OnOneChangeList(msg.NotifyChangeList);
        OnToponDB(msg.ToponDB);
        Fire(EventType.OnRefreshDailyTaskResp, msg);
    }

    public void OnNotifyWelfareDb(byte[] message)
    {
        var msg = NotifyWelfareDB.Parser.ParseFrom(message);
        // The message is itself the welfare record, so there is no submessage to test.
        MainDataMgr.welfareDB = new DB.WelfareDB(msg);
        Fire(EventType.OnNotifyWelfareDB);
    }

    public async Task OnGuideRewardResp(byte[] message)
    {
        var msg = GuideRewardResp.Parser.ParseFrom(message);
        // Changes and the guide flag are stored before the first await, so they hold even if the
        // dialog cannot be shown.
        OnOneChangeList(msg.NotifyChangeList);
        User.UserAttribute.GuideFinish = true;
        var acquire = await PushAcquire();
        // PushAcquire gives null when no scene is up; the cards are then skipped. No event of the
        // handler's own follows, only those of the changes.
        acquire?.Init(() =>
        {
            foreach (var change in msg.NotifyChangeList)
            {
                AcquireUI.CreateChange(acquire, change);
            }
        }, null);
    }

    public async Task OnTenDayRewardOneResp(byte[] message)
    {
        var msg = TenDayRewardOneResp.Parser.ParseFrom(message);
        // Read before anything is applied: without a welfare record the handler throws and no
        // reward is stored.
        var welfare = MainDataMgr.welfareDB ?? throw new InvalidOperationException("no welfare record yet");
        welfare.TenDayReward = msg.TenDayReward;
        welfare.TenDayRewardTime = DB.WireDate.Read(msg.TenDayRewardTime);
        OnOneChangeList(msg.NotifyChangeList);
        OnGoodsList(msg.NotifyGoodsList);
        var acquire = await PushAcquire();
        acquire?.Init(() =>
        {
            foreach (var goods in msg.NotifyGoodsList)
            {
                // All listed goods went to OnGoodsList above, but only clothing gets a card here,
                // with a fixed count of 1.
                if (goods.GoodsType == (int)GoodsType.Clothing)
                {
                    AcquireUI.CreateClothing(acquire, goods.GoodsID, false, 1);
                }
            }
            foreach (var change in msg.NotifyChangeList)
            {
                AcquireUI.CreateChange(acquire, change);
            }
        }, null);
        // Fires after the wait for the dialog, and also when there was none.
        Fire(EventType.OnTenDayRewardOneResp, msg);
    }

    /// <summary>Only the part of its supply type is applied, yet every furniture entry gets a card.</summary>
    public async Task OnSupplyStationOneResp(byte[] message)
    {
        var msg = SupplyStationOneResp.Parser.ParseFrom(message);
        var welfare = MainDataMgr.welfareDB ?? throw new InvalidOperationException("no welfare record yet");
        // Type 1 stores the strength time and the changes, type 2 the blind-box time and the
        // goods. Any other type stores nothing but still reaches the dialog and the event.
        switch (msg.SupplyType)
        {
            case 1:
                welfare.SupplyStrength = DB.WireDate.Read(msg.SupplyDateTime);
                OnOneChangeList(msg.NotifyChangeList);
                break;
            case 2:
                welfare.SupplyBlindBox = DB.WireDate.Read(msg.SupplyDateTime);
                OnGoodsList(msg.NotifyGoodsList);
                break;
        }
        var acquire = await PushAcquire();
        acquire?.Init(() =>
        {
            foreach (var goods in msg.NotifyGoodsList)
            {
                if (goods.GoodsType == (int)GoodsType.Item)
                {
                    AcquireUI.CreateItem(acquire, goods.GoodsID, false, 1);
                }
            }
            foreach (var change in msg.NotifyChangeList)
            {
                AcquireUI.CreateChange(acquire, change);
            }
        }, null);
        Fire(EventType.OnSupplyStationOneResp, msg);
    }

    // The reward dialog on the current scene; none when no scene is up to show it.
    private static async Task<AcquireUI?> PushAcquire()
    {
        // The existence test comes first so that the scene manager is not asked for its UI when
        // there is none. Both a missing manager and a missing UI end as null.
        var ui = Singleton<SceneMgr>.Exsit() ? SceneMgr.UIMgr : null;
        if (ui is null)
        {
            NetLog.Warning("no scene to show the reward dialog");
            return null;
        }
        // Callers resume only once the push has completed, so they fill a dialog that is already
        // there.
        return await ui.Push_Async_Block<AcquireUI>();
    }

    public void OnBeginCollectResp(byte[] message)
    {
    }

    public void OnNotifyAcceptOrderTask(byte[] message)
    {
    }

    public void OnNotifySubmitOrderTask(byte[] message)
    {
    }

    public void OnNotifySubmitMainTask(byte[] message)
    {
    }

    public void OnLoginGiftResp(byte[] message)
    {
    }

    public void OnSupplyGiftResp(byte[] message)
    {
    }

    public void OnTapAdVerifyResp(byte[] message)
    {
    }

    public void OnAllLookRewardResp(byte[] message)
    {
    }

    public void OnProductBuyResult(byte[] message)
    {
    }
}
