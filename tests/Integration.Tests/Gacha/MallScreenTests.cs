/*
 * These tests drive the real mall screens without a display: they set the static player records,
 * open the mall, click nodes and run frames until the page has settled. The pages read their dates
 * and counts from those records, so a test changes the record first and then fires the event or
 * runs the tick that makes the page look again. Nothing reaches a server; requests and shown
 * advertisements land in the host's lists, where they are checked. The wall clock stands at 10:00
 * until a test moves it, which makes the countdown texts exact.
 */
using AdvMall;
using AdvMall.View;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;

namespace Integration.Tests.Gacha;

/// <summary>The advertisement mall headless with the built module: tabs, cash rows, goods pages and the refresh box.</summary>
[Collection("Client")]
public sealed class MallScreenTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each one starts
    /// with a fresh client and a new player's records.
    /// </summary>
    private readonly ScreenHost host = new();

    /// <summary>
    /// Needed after each test because the records and the client context are static and would
    /// otherwise carry over into the next one.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The enum value doubles as the index into TabList, so the two orders must agree.
    /// </summary>
    private void Tab(AdvMallUI page, AdvMallType type) => host.D.Click(page.TabList[(int)type].Find("Button")!);

    /// <summary>
    /// Returns the current page once it is completely built. Units appear over several frames, so
    /// the unit count must match the goods and the coroutine must have stopped; a null coroutine
    /// also counts as stopped.
    /// </summary>
    private T Shop<T>(AdvMallUI page)
        where T : ShopUI
    {
        var shop = Assert.IsType<T>(page.monoBase);
        int count = shop.PageGoods().Count;
        host.D.WaitFor(() => shop.Units.Count == count && shop.SpawnCoroutine is not { IsRunning: true }, "the goods page", maxFrames: 600);
        return shop;
    }

    [Fact]
    public void Mall_opens_on_the_rewards_tab_and_rebuilds_only_on_another_tab()
    {
        var page = host.OpenMall();
        var cash = Assert.IsType<CashUI>(page.monoBase);
        Assert.True(page.TabList[0].GetComponent<Image>()!.Enabled);
        Assert.False(page.TabList[1].GetComponent<Image>()!.Enabled);
        // A click on the tab already open must keep the page instance, whereas another tab
        // destroys it.
        Tab(page, AdvMallType.E_Cash);
        Assert.Same(cash, page.monoBase);
        Tab(page, AdvMallType.E_Home);
        Assert.True(cash.IsDestroyed);
        Assert.IsType<AdvMall.View.HomeUI>(page.monoBase);
        Assert.False(page.TabList[0].Find("IconSelect")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void Cash_rows_cool_down_five_minutes_and_mask_after_five_uses()
    {
        var cash = MainDataMgr.advMallDB!.OneCashDB;
        // Three cases: C500 was used this moment and has the full five minutes to wait, D5 has its
        // five uses of today and is masked, and S5 has five uses dated yesterday, which no longer
        // count.
        cash.C500Date = host.Now;
        cash.C500Count = 1;
        cash.D5Date = host.Now.AddHours(-1);
        cash.D5Count = 5;
        cash.S5Date = host.Now.AddDays(-1);
        cash.S5Count = 5;
        var ui = Assert.IsType<CashUI>(host.OpenMall().monoBase);

        Assert.Equal("剩余时间：5分0秒", ui.AdvC500Remain!.Value);
        Assert.False(ui.AdvC500Mask!.Node.ActiveSelf);
        Assert.True(ui.AdvD5Mask!.Node.ActiveSelf);
        Assert.Equal(("", true, false), (ui.AdvS5Remain!.Value, ui.AdvS5Enabled, ui.AdvS5Mask!.Node.ActiveSelf));

        host.D.Click(ui.AdvC500!.Find("Button")!);
        // The row is still cooling down, so the click shows no advertisement.
        Assert.Empty(host.Ads);
        host.Later(TimeSpan.FromMinutes(5));
        Assert.Equal("", ui.AdvC500Remain!.Value);
        host.D.Click(ui.AdvC500!.Find("Button")!);
        Assert.Equal([AnyThinkHelper.AdvID.AdvMallCoin], host.Ads);

        // A new local day lifts the mask.
        host.Later(TimeSpan.FromHours(15));
        // The clock went from 10:05 to 01:05 on the next day, so the five uses recorded on 10
        // March have lapsed.
        Assert.False(ui.AdvD5Mask!.Node.ActiveSelf);
        Assert.True(ui.AdvD5Enabled);
    }

    [Fact]
    public void One_token_event_claims_the_first_cash_token_and_the_reply_shows_its_cards()
    {
        var ui = Assert.IsType<CashUI>(host.OpenMall().monoBase);
        // Token 1 pays no cash row, while 3 pays tag 1 and 7 pays tag 3. A single event must send
        // one claim, for the first token that fits, and leave the other for later.
        ScreenHost.SetTokens(1, 3, 7);
        host.Fire(EventType.OnToponNotEmpty);
        Assert.Equal([1], host.SentOf<AdvCashReward>(ProtoCode.EAdvCashReward).Select(c => c.CashTag));

        // The reply built here carries no mall record, so the use is written to the client's own
        // record before the event makes the row show its countdown.
        MainDataMgr.advMallDB!.OneCashDB.C500Date = host.Now;
        MainDataMgr.advMallDB.OneCashDB.C500Count = 1;
        var resp = new AdvCashRewardResp { CashTag = 1 };
        resp.NotifyChangeList.Add(new OneChange { ChangeType = 1, ValueStart = 2000, ValueEnd = 2500 });
        resp.NotifyChangeList.Add(new OneChange { ChangeType = 2, ValueStart = 200, ValueEnd = 205 });
        EventMgr.Instance.Fire(EventType.OnAdvCashRewardResp, resp);
        AcquireUI? dialog = null;
        // The dialog and its cards take some frames to appear; the condition stores the dialog as
        // it checks, and the wait ends when both changes have a card.
        host.D.WaitFor(() => (dialog = SceneMgr.UIMgr?.GetTop() as AcquireUI) != null && dialog.Award!.ChildCount == 2, "two cards", maxFrames: 300);
        Assert.Equal("剩余时间：5分0秒", ui.AdvC500Remain!.Value);
    }

    [Fact]
    public void Home_shop_builds_its_page_unit_by_unit_with_the_first_selected()
    {
        var page = host.OpenMall();
        Tab(page, AdvMallType.E_Home);
        var shop = Assert.IsType<AdvMall.View.HomeUI>(page.monoBase);
        var goods = shop.PageGoods();
        // A new player's refresh count is 0, which selects the page under key 0.
        Assert.Equal(MallHomeMgr.CountDic[0].Keys, goods.Select(g => g.Id));
        // Waits for exactly one unit, which also proves that the page is not built in a single
        // frame. The first goods must be selected already at this point.
        host.D.WaitFor(() => shop.Units.Count == 1, "the first unit", maxFrames: 60);
        Assert.Equal(goods[0].Id, shop.SelectItem!.Id);
        Assert.True(shop.Units[0].Find("Bg/Select")!.ActiveSelf);
        Assert.Equal(shop.SelectItem.Name, shop.DetailName!.Value);
        // Lets the rest of the page finish before the child count and the third price are read.
        Shop<AdvMall.View.HomeUI>(page);
        Assert.Equal(goods.Count, shop.Content!.ChildCount);
        Assert.Equal(goods[2].PriceValue.ToString(), shop.Units[2].Find("Bg/Bottom/Number")!.GetComponent<Text>()!.Value);

        host.D.Click(shop.Units[1].Find("Bg")!);
        Assert.Equal(goods[1].Id, shop.SelectItem!.Id);
        Assert.False(shop.Units[0].Find("Bg/Select")!.ActiveSelf);
        Assert.True(shop.Units[1].Find("Bg/Select")!.ActiveSelf);
    }

    [Fact]
    public void A_refresh_in_the_middle_of_a_build_keeps_the_old_page_out_and_the_other_shop_is_left_alone()
    {
        var page = host.OpenMall();
        Tab(page, AdvMallType.E_Home);
        var shop = Assert.IsType<AdvMall.View.HomeUI>(page.monoBase);
        // Stops while the page is still being built, so that the replies below arrive in the
        // middle of it.
        host.D.WaitFor(() => shop.Units.Count == 2, "two units", maxFrames: 60);

        // A reply for the clothing shop changes nothing here.
        MainDataMgr.advMallDB!.ClothingRefreshDB.RefreshCount = 1;
        EventMgr.Instance.Fire(EventType.OnRefreshAdvMallResp, new RefreshAdvMallResp { AdvMallType = 2 });
        // The units built so far are still there; a restart would have cleared them.
        Assert.True(shop.Units.Count >= 2);

        // The page is chosen by the count in the record, so the count must change before the reply
        // is fired.
        MainDataMgr.advMallDB.HomeRefreshDB.RefreshCount = 1;
        EventMgr.Instance.Fire(EventType.OnRefreshAdvMallResp, new RefreshAdvMallResp { AdvMallType = 1 });
        Shop<AdvMall.View.HomeUI>(page);
        // Extra frames give a build that was not stopped the time to add units of the old page,
        // which the next count would reveal.
        host.D.Frames(30);
        var ids = MallHomeMgr.CountDic[1].Keys.ToList();
        // Counts only children not yet destroyed, as units of the old page may still be listed.
        Assert.Equal(ids.Count, shop.Content!.Children.Count(c => !c.IsDestroyed));
        Assert.Equal(ids[0], shop.SelectItem!.Id);
    }

    [Fact]
    public void Refresh_is_free_after_the_wait_and_otherwise_opens_the_box()
    {
        var page = host.OpenMall();
        Tab(page, AdvMallType.E_Clothing);
        var shop = Shop<AdvMall.View.ClothingUI>(page);
        // The records are stamped with the current time, so the whole six hours remain.
        Assert.Equal("剩余时间：6时0分0秒", shop.RemainText!.Value);

        host.D.Click(shop.Refresh!.Node);
        var box = Assert.IsType<RefreshBoxUI>(SceneMgr.UIMgr!.GetTop());
        Assert.Equal(("立即刷新服装商店内容吗?", "5"), (box.Message!.Value, box.DiamondNumber!.Value));
        host.D.Click(box.Diamond!.Node);
        // Shop 2 is clothing and refresh type 2 is payment in diamonds; the box closes itself
        // after the click.
        Assert.Equal([(2, 2)], host.SentOf<RefreshAdvMall>(ProtoCode.ERefreshAdvMall).Select(r => (r.AdvMallType, r.RefreshType)));
        Assert.Null(SceneMgr.UIMgr.Get<RefreshBoxUI>());

        host.Later(TimeSpan.FromHours(6));
        Assert.Equal("", shop.RemainText.Value);
        host.D.Click(shop.Refresh.Node);
        // Once the wait is over the same button sends type 1, the free refresh, and opens no box.
        Assert.Equal((2, 1), host.SentOf<RefreshAdvMall>(ProtoCode.ERefreshAdvMall).Select(r => (r.AdvMallType, r.RefreshType)).Last());
        Assert.Null(SceneMgr.UIMgr.Get<RefreshBoxUI>());

        // A refresh token pays a refresh of its own shop only.
        ScreenHost.SetTokens(5);
        host.Fire(EventType.OnToponNotEmpty);
        // Token 5 does not pay for the clothing shop, so the count stays at the two requests sent
        // before. Token 6 does, and goes out as type 3.
        Assert.Equal(2, host.SentOf<RefreshAdvMall>(ProtoCode.ERefreshAdvMall).Count);
        ScreenHost.SetTokens(6);
        host.Fire(EventType.OnToponNotEmpty);
        Assert.Equal((2, 3), host.SentOf<RefreshAdvMall>(ProtoCode.ERefreshAdvMall).Select(r => (r.AdvMallType, r.RefreshType)).Last());
    }

    [Fact]
    public void Clothing_page_follows_the_refresh_count_and_a_shortage_offers_the_rewards_tab()
    {
        MainDataMgr.advMallDB!.ClothingRefreshDB.RefreshCount = 7;
        var page = host.OpenMall();
        Tab(page, AdvMallType.E_Clothing);
        var shop = Shop<AdvMall.View.ClothingUI>(page);
        // A refresh count of 7 leads to the page under key 1, and the picture number is one above
        // the key, hence 2.
        Assert.Equal(2, shop.PictureNumber);
        Assert.Equal(MallClothingMgr.CountDic[1].Keys, shop.PageGoods().Select(g => g.Id));
        // The sprite can still be null while it loads; the comparison with true treats that as not
        // ready.
        host.D.WaitFor(() => shop.Show!.Sprite?.Name.EndsWith("Show/2.png", StringComparison.Ordinal) == true, "the page picture", maxFrames: 60);

        // Price type 2 is paid in diamonds, so setting that balance decides whether the purchase
        // goes through.
        var (id, _, price) = shop.PageGoods().First(g => g.PriceType == 2);
        // One diamond short, the smallest shortage that must open the guide box instead of
        // selecting the goods.
        MainDataMgr.userDB!.UserEconomy.Diamond = price - 1;
        // Units stand in the order of the goods, so the index in one list finds the node in the
        // other.
        host.D.Click(shop.Units[shop.PageGoods().FindIndex(g => g.Id == id)].Find("Bg")!);
        AdvGuideBoxUI? guide = null;
        host.D.WaitFor(() => (guide = SceneMgr.UIMgr?.GetTop() as AdvGuideBoxUI) != null, "the shortage box", maxFrames: 120);
        Assert.Null(shop.SelectClothing);
        Assert.Equal(AdvGuideBoxUI.AdvType.Diamond, guide!.CurrAdvType);
        host.D.Click(guide.FirstBtn!.Node);
        Assert.IsType<CashUI>(page.monoBase);

        // With the money the purchase dialog opens.
        Tab(page, AdvMallType.E_Clothing);
        // The visit to the rewards tab replaced the page, so the shop has to be fetched again.
        shop = Shop<AdvMall.View.ClothingUI>(page);
        // Exactly the price, with nothing left over, is enough.
        MainDataMgr.userDB.UserEconomy.Diamond = price;
        host.D.Click(shop.Units[shop.PageGoods().FindIndex(g => g.Id == id)].Find("Bg")!);
        Assert.IsType<BuyUI>(SceneMgr.UIMgr!.GetTop());
    }

    [Fact]
    public void A_page_missing_from_the_table_shows_empty_and_buys_nothing()
    {
        // Moves page 1 to key 5, which leaves a gap where the refresh count of 1 points while the
        // table keeps its number of entries. Key 5 must be free beforehand, since the clean-up
        // removes it.
        var removed = MallHomeMgr.CountDic[1];
        MallHomeMgr.CountDic.Remove(1);
        MallHomeMgr.CountDic[5] = removed;
        try
        {
            MainDataMgr.advMallDB!.HomeRefreshDB.RefreshCount = 1;
            var page = host.OpenMall();
            Tab(page, AdvMallType.E_Home);
            var shop = Assert.IsType<AdvMall.View.HomeUI>(page.monoBase);
            // Runs a fixed number of frames, because with no goods there is no unit to wait for.
            host.D.Frames(30);
            Assert.Empty(shop.Units);
            host.D.Click(shop.Buy!.Node);
            // The mall itself is still on top, so the buy button opened no dialog.
            Assert.IsType<AdvMallUI>(SceneMgr.UIMgr!.GetTop());
        }
        finally
        {
            // The table is static, so it is put back even when an assertion fails; otherwise later
            // tests would meet the gap.
            MallHomeMgr.CountDic.Remove(5);
            MallHomeMgr.CountDic[1] = removed;
        }
    }

    [Fact]
    public void Clothing_page_picture_slides_in_once_and_rests_where_its_layout_puts_it()
    {
        var page = host.OpenMall();
        // Takes the resting height from an untouched copy of the layout, since the page's own
        // picture is already moving once the tab opens.
        var fresh = (Engine.Scene.Node)global::AssetMgr.Hall.Clone(ClothingUI.ResPath)!;
        // Its height on the page, which the slide moves (the width follows the screen).
        var rest = fresh.Find("Show")!.LocalPosition.Y;
        fresh.Destroy();
        Tab(page, AdvMallType.E_Clothing);
        var shop = Shop<ClothingUI>(page);
        host.D.Seconds(1f);
        Assert.Equal(rest, shop.Show!.Node.LocalPosition.Y);

        // Refresh replies in quick succession: each slide starts over, none adds to the last.
        for (int i = 0; i < 3; i++)
        {
            // Only four frames pass before the next reply. If a slide took the height it found as
            // its resting place, the error would grow with each reply and show in the last
            // assertion.
            EventMgr.Instance.Fire(EventType.OnRefreshAdvMallResp, new RefreshAdvMallResp { AdvMallType = (int)AdvMallType.E_Clothing });
            host.D.Frames(4);
        }
        host.D.Seconds(1f);
        Assert.Equal(rest, shop.Show.Node.LocalPosition.Y);
    }

    [Fact]
    public void Refresh_box_advertisement_ten_minutes_apart_five_a_day()
    {
        var refresh = MainDataMgr.advMallDB!.HomeRefreshDB;
        // Used four and a half minutes ago, so 5 minutes 30 seconds of the ten remain; the count
        // of 1 is below the daily five.
        refresh.AdvRefreshDate = host.Now.AddMinutes(-4).AddSeconds(-30);
        refresh.AdvRefreshCount = 1;
        host.OpenMall();
        var box = SceneMgr.UIMgr!.Push<RefreshBoxUI>();
        int diamond = 0, adv = 0;
        // The box is opened without a shop behind it, and two counters stand in for the shop's
        // actions to show which button got through.
        box.Init(RefreshType.E_MallHome, "立即刷新家居商店内容吗?", 5, () => diamond++, () => adv++);
        Assert.Equal(("剩余时间：5分30秒", false), (box.Remain!.Value, box.AdvEnable));
        Assert.EndsWith("GrayBg.png", box.Adv!.Node.GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);
        host.D.Click(box.Adv.Node);
        Assert.Equal(0, adv);
        // A click on the greyed button neither runs the action nor closes the box.
        Assert.Same(box, SceneMgr.UIMgr.GetTop());

        // 330 seconds are the 5 minutes 30 left, so this tests the exact moment at which the wait
        // ends.
        host.Later(TimeSpan.FromSeconds(330));
        Assert.Equal(("", true), (box.Remain.Value, box.AdvEnable));
        Assert.EndsWith("YelloBg.png", box.Adv.Node.GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);

        refresh.AdvRefreshCount = 5;
        // The wall clock stays put; these frames only let the one-second tick read the new count.
        host.D.Seconds(1.2f);
        // At the daily limit the button is disabled without a countdown, unlike during the
        // ten-minute wait.
        Assert.Equal(("", false), (box.Remain.Value, box.AdvEnable));

        host.D.Click(box.Bg!.Find("Close")!);
        Assert.Null(SceneMgr.UIMgr.Get<RefreshBoxUI>());
        // Closing the box counts as neither choice.
        Assert.Equal((0, 0), (diamond, adv));
    }
}
