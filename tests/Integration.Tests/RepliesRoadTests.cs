/*
 * Drives the headless client against a local server and checks what the player would see: bar
 * texts, cards, toasts, dialogs and scenes. Each test hands its body to AtHome, which starts the
 * client, logs in, waits for the home's economy bar and passes on the driver and that bar. Replies
 * reach the client in three ways: as answers to clicks, as pushes from the server, or as bytes
 * given straight to a handler. The client runs on frames, so a result is awaited with the driver's
 * WaitFor, Frames or Seconds before it is asserted. The two logs show what the screen does not,
 * such as a refusal by the server.
 */
using Google.Protobuf;
using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The shared dialogs and the reply handlers in the real client, headless, against the local
/// server: the economy bar on the home, the manual and its guide reward, the coin exchange, and
/// a sample push of every code the client handles.
/// </summary>
[Collection("Client")]
public sealed class RepliesRoadTests() : StarterServerTest("replies")
{
    /// <summary>
    /// Lines of the client's network log in the form level:text, so that a test can look for the
    /// prefix "Error:". AtHome sets the sink that fills it, with the list itself as the lock.
    /// </summary>
    private readonly List<string> netLog = [];
    /// <summary>
    /// Lines the server logs. The purchase and exchange tests wait on it, because a refused request
    /// leaves the dialog as it was and gives no sign on screen to wait for.
    /// </summary>
    private readonly List<string> serverLog = [];

    /// <summary>
    /// Builds a server over the same StatePath at each call. The restart check depends on this: a
    /// second server made here finds the players that the first one saved.
    /// </summary>
    protected override GameServer NewServer() =>
        new(new GameServerOptions
        {
            StatePath = StatePath, Tables = SampleTables.Starter,
            Log = text =>
            {
                lock (serverLog)
                {
                    serverLog.Add(text);
                }
            },
        });

    /// <summary>Starts the client, logs in through the window and gives the home's economy bar.</summary>
    private void AtHome(Action<HeadlessDriver, EconomyUI> body)
    {
        // The client lives until the body has returned and is then disposed. A value needed later,
        // such as the account id in the exchange test, has to be copied out inside the body.
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        var main = run.Main!;
        // Set before the login, so that messages without a handler during login are logged too;
        // the manual test checks for them.
        ClientContext.Current.Net.LogSink = (level, text) =>
        {
            lock (netLog)
            {
                netLog.Add(level + ":" + text);
            }
        };
        ClientRun.FirstLogin(d, main);
        EconomyUI? bar = null;
        // Waits until four things hold together: the home is the current scene, no waiting screen
        // is up, the welfare data has arrived and the top panel holds an economy bar. The bar is
        // assigned within the condition, as its last part, so it cannot be null once the wait
        // succeeds.
        d.WaitFor(() => SceneMgr.Current is Home.Scene && WaitingUIMgr.Go == null && MainDataMgr.welfareDB != null
                        && (bar = SceneMgr.UIMgr?.GetTop()?.Node.GetComponentInChildren<EconomyUI>()) != null, "the home's economy bar");
        body(d, bar!);
    }

    /// <summary>
    /// Gives the texts as shown, in the order strength, coins, diamonds; a starter player reads
    /// ("100", "2000", "200").
    /// </summary>
    private static (string, string, string) Bar(EconomyUI bar) => (bar.StrengthText!.Value, bar.GoldCoinText!.Value, bar.DiamondText!.Value);

    /// <summary>
    /// Evaluated lazily over the live toast stack, so each use sees the toasts of that moment. A
    /// missing toast or text counts as "" and does not fail the lookup.
    /// </summary>
    private static IEnumerable<string> Toasts() => HotFix.Singleton<ToastMgr>.Instance.toastUIStack.Select(t => t?.txtContent?.Value ?? "");

    /// <summary>
    /// Reads the name and count text of each card in the order of the children under Award. The
    /// count is read even when its "Bottom" node is switched off, which is why a single piece gives
    /// "" and not a missing entry.
    /// </summary>
    private static List<(string Name, string Count)> Cards(AcquireUI acquire) =>
        acquire.Award!.Children.Select(c => (HotFix.UiUtil.Find<Text>(c, "Name")!.Value, HotFix.UiUtil.Find<Text>(c, "Bottom/Count")!.Value)).ToList();

    /// <summary>
    /// Follows the manual from a refused close, through the unseen tabs, to the guide reward and a
    /// second opening. The second half depends on the first: the seen tabs and the finished guide
    /// are what let the manual close without a reminder or a reward box.
    /// </summary>
    [Fact]
    public void The_manual_closes_once_every_tab_is_seen_and_its_reward_shows_the_servers_cards_on_the_bar()
    {
        AtHome((d, bar) =>
        {
            Assert.Equal(("100", "2000", "200"), Bar(bar));
            Assert.DoesNotContain(netLog, l => l.Contains("GetHandler失败", StringComparison.Ordinal));
            // A player who has not claimed the guide reward yet.
            server.State.Update(MainDataMgr.id!, p => p.UserDB.UserAttribute.GuideFinish = false);
            // The client keeps its data apart from the server's state, so the flag is cleared on
            // both sides. It has to be true again on the client after the reward.
            MainDataMgr.userDB!.UserAttribute.GuideFinish = false;
            d.Click(bar.Help!.Node);
            var help = ClientRun.Top<HelpUI>(d, "the manual");
            d.Seconds(1.1f); // the manual slides in
            // The tab that is open at the start counts as seen at once, so it has no red point
            // while the other tabs have theirs.
            Assert.Equal(HelpUI.TabEnum.RoleOp, help.CurrTabEnum);
            var left = help.Left!;
            Assert.False(left.Find("RoleOp/RedPoint")!.ActiveSelf);
            Assert.True(left.Find("ScreenOp/RedPoint")!.ActiveSelf);

            // Closing with tabs unseen only reminds; the cover does not close it either.
            d.Click(help.Bg!.Find("Close")!);
            d.Frames(2);
            Assert.Contains(HelpUI.UnseenText, Toasts());
            Assert.Same(help, SceneMgr.UIMgr!.GetTop());
            // RoleOp is left out because it was seen on opening. Each red point has to go with the
            // click itself, as no frame is run in between.
            foreach (var tab in new[] { "ScreenOp", "ItemOp", "DressOp", "CashOp" })
            {
                d.Click(left.Find(tab)!);
                Assert.False(left.Find(tab + "/RedPoint")!.ActiveSelf);
            }
            // The tab clicked last stays current, and the picture beside the tabs has to follow
            // it.
            Assert.Equal(HelpUI.TabEnum.CashOp, help.CurrTabEnum);
            Assert.EndsWith("CashOp.png", help.Content!.Sprite!.Name, StringComparison.Ordinal);
            d.Click(help.Bg.Find("Close")!);

            // The player's guide is not finished: the reward box follows, and its reward comes from the server.
            var box = ClientRun.Top<GuideBoxUI>(d, "the guide reward box");
            d.Click(box.FirstBtn!.Node);
            var acquire = ClientRun.Top<AcquireUI>(d, "the reward dialog");
            // The dialog builds its cards a moment after it opens, so their number is awaited
            // before they are read.
            d.WaitFor(() => acquire.Award!.ChildCount == 2, "the reward cards");
            Assert.Equal([("金币", "500"), ("钻石", "50")], Cards(acquire));
            // The bar has moved by what the cards show: 2000 + 500 = 2500 coins and 200 + 50 = 250
            // diamonds, with strength unchanged.
            Assert.Equal(("100", "2500", "250"), Bar(bar));
            Assert.True(MainDataMgr.userDB!.UserAttribute.GuideFinish);
            // The cover takes no click in its first 0.6 s; without this wait the click below would
            // be lost and the dialog would stay open.
            d.Seconds(0.7f);
            d.Click(acquire.Cover!.Node);
            d.WaitFor(() => acquire.IsDestroyed, "the reward dialog to close");

            // Seen tabs are kept: the manual opens again without red points, and closes at once.
            d.Click(bar.Help.Node);
            help = ClientRun.Top<HelpUI>(d, "the manual again");
            d.Seconds(1.1f);
            Assert.All(new[] { "RoleOp", "ScreenOp", "ItemOp", "DressOp", "CashOp" }, t => Assert.False(help.Left!.Find(t + "/RedPoint")!.ActiveSelf));
            d.Click(help.Bg!.Find("Close")!);
            d.WaitFor(() => help.IsDestroyed, "the manual to close");
            // Gives a reward box a few frames in which it could appear; asserting at once would
            // pass even if one were about to open.
            d.Frames(3);
            Assert.IsNotType<GuideBoxUI>(SceneMgr.UIMgr!.GetTop());
        });
    }

    /// <summary>
    /// Trades two steps of 5 diamonds for 500 coins each, compares cards and bar, then reads the
    /// same balance from a new server on the saved state.
    /// </summary>
    [Fact]
    public void The_exchange_trades_diamonds_for_coins_on_the_server_and_the_values_survive_a_restart()
    {
        // Declared outside the body because the restart check needs the id after the client is
        // gone.
        string account = "";
        AtHome((d, bar) =>
        {
            account = MainDataMgr.id!;
            // The push finishes over several frames, so its task is kept and Await runs the client
            // until the dialog is there.
            var opened = SceneMgr.UIMgr!.Push_Async_Block<ExchangeUI>();
            var exchange = d.Await(opened, "the exchange dialog");
            Assert.Equal((1, "5", "500"), (exchange.BuyNumber, exchange.Diamond!.Value, exchange.Coin!.Value));
            d.Click(exchange.Bg!.Find("BuyNumber/Add")!);
            // Both sides scale with the number of steps: 2 × 5 = 10 diamonds and 2 × 500 = 1000
            // coins.
            Assert.Equal((2, "10", "1000"), (exchange.BuyNumber, exchange.Diamond.Value, exchange.Coin.Value));
            d.Click(exchange.Bg.Find("Confirm")!);

            var acquire = ClientRun.Top<AcquireUI>(d, "the coins received");
            Assert.True(exchange.IsDestroyed);
            d.WaitFor(() => acquire.Award!.ChildCount == 1, "the coin card");
            Assert.Equal([("金币", "1000")], Cards(acquire));
            // 2000 + 1000 = 3000 coins and 200 - 10 = 190 diamonds; d_restart expects the same two
            // numbers from the saved state.
            Assert.Equal(("100", "3000", "190"), Bar(bar));
        });
        // Runs after AtHome has returned, so no client is connected when the server is stopped.
        d_restart(account);
    }

    /// <summary>
    /// Stops the server, replaces it with one from NewServer and reads the player before Start. No
    /// client can have changed anything by then, so the balance has to come from the saved state.
    /// </summary>
    private void d_restart(string account)
    {
        // Waits for the stop to complete before the next server opens the same state.
        server.StopAsync().GetAwaiter().GetResult();
        server = NewServer();
        var economy = server.State.GetPlayer(account)!.UserDB.UserEconomy;
        Assert.Equal((3000L, 190L), (economy.Coin, economy.Diamond));
        // Leaves the server field with a running server, as it was when the test began.
        server.Start();
    }

    /// <summary>Listens to every key of the bus with its own argument list and records the key.</summary>
    private static void RecordEvents(List<EventType> seen)
    {
        // Event arguments are known by type name only, so the names are looked up in two
        // assemblies: the one with the event bus and the one with NotifyCoin.
        var bus = HotFix.Singleton<EventMgr>.Instance;
        var assemblies = new[] { typeof(EventMgr).Assembly, typeof(NotifyCoin).Assembly };
        // Turns a type name from a signature into a type. C# keywords are mapped by hand, since
        // reflection does not know them. Other names are tried as they stand, under HotFix, and
        // both ways again with "+" for the dots, as reflection writes nested types: "A.B" is tried
        // as A.B, HotFix.A.B, A+B and HotFix.A+B. An unknown name throws, so that an event cannot
        // drop out unnoticed.
        Type TypeOf(string name) => name switch
        {
            "int" => typeof(int),
            "long" => typeof(long),
            "bool" => typeof(bool),
            "string" => typeof(string),
            _ => assemblies.Select(a => a.GetType(name) ?? a.GetType("HotFix." + name) ?? a.GetType(name.Replace('.', '+')) ?? a.GetType("HotFix." + name.Replace('.', '+')))
                .FirstOrDefault(t => t != null) ?? throw new InvalidOperationException("unknown event argument " + name),
        };
        var record = typeof(List<EventType>).GetMethod(nameof(List<EventType>.Add))!;
        foreach (var key in Enum.GetValues<EventType>())
        {
            // A key without a signature gets no listener and so can never turn up in the recorded
            // list.
            if (EventSignatures.Of(key) is not { } sig)
            {
                continue;
            }
            // Compiles one listener per key, because the delegate has to match the key's argument
            // types exactly. For a key with a single int the result amounts to (int x) =>
            // seen.Add(key): the arguments are accepted and ignored.
            var args = sig.Select(n => System.Linq.Expressions.Expression.Parameter(TypeOf(n))).ToArray();
            var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Constant(seen), record, System.Linq.Expressions.Expression.Constant(key));
            var actionType = args.Length == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType(args.Select(a => a.Type).ToArray());
            var listener = System.Linq.Expressions.Expression.Lambda(actionType, body, args).Compile();
            // The overloads of AddListener are told apart by their number of type arguments.
            // Single throws when none or several fit, so a changed bus shows up here and not as a
            // missing event later. The overload without type arguments is invoked as it is, since
            // MakeGenericMethod works on generic methods only.
            var add = typeof(EventMgr).GetMethods().Single(m => m.Name == nameof(EventMgr.AddListener) && m.GetGenericArguments().Length == args.Length && m.GetParameters().Length == 2);
            (args.Length == 0 ? add : add.MakeGenericMethod(args.Select(a => a.Type).ToArray())).Invoke(bus, [key, listener]);
        }
    }

    /// <summary>
    /// Pushes the samples one after another, waits until the expected events have been heard, then
    /// checks the data they leave behind. The order of the samples matters, since a later one
    /// overwrites values set by an earlier one.
    /// </summary>
    [Fact]
    public void The_server_pushes_a_sample_of_every_handled_code_and_each_is_applied_and_announced()
    {
        AtHome((d, bar) =>
        {
            var account = MainDataMgr.id!;
            var seen = new List<EventType>();
            // Has to come before the first push, as the bus is only recorded from here on.
            RecordEvents(seen);
            var tables = SampleTables.Starter;
            // Logging in again and logging in elsewhere replace or end the session: they come last.
            foreach (var code in ReplyFixtures.Codes.Where(c => c is not (ProtoCode.ELoginElsewhere or ProtoCode.ENotifyReLogin)))
            {
                // Each push is awaited before the next is sent, which keeps the samples in the
                // order of the fixture codes.
                d.Await(server.PushFixtureAsync(code, account), "the push of " + code);
            }
            // The events that have to be heard at least once. A newly handled code that announces
            // itself needs its event added here to be checked.
            EventType[] announced =
            [
                EventType.OnStrength, EventType.OnGoldCoin, EventType.OnDiamond, EventType.OnNotifyGoods, EventType.OnOnePartner,
                EventType.OnMakeItemResp, EventType.OnMallBuyResp, EventType.OnShopBuyResp, EventType.OnEndCollectResp,
                EventType.OnNotifySubmitTeaTask, EventType.OnBeginWindsResp, EventType.OnEndWindsResp, EventType.OnNotifyMainTaskMopping,
                EventType.OnNotifyPartnerSG, EventType.OnNotifyStarStepUp, EventType.OnNotifyOneKeyLevel, EventType.OnNotifySaveHouseDB,
                EventType.OnNotifyCourseUp, EventType.OnBuyCardResp, EventType.OnDailyReturnResp, EventType.OnGachaResp,
                EventType.OnMainRoleDressResp, EventType.OnBuyHouseResp, EventType.OnOrderExchangeResp, EventType.OnVipExpGiftResp,
                EventType.OnAdvCashRewardResp, EventType.OnExchangeCoinResp, EventType.OnAdvMallBuyResp, EventType.OnRefreshAdvMallResp,
                EventType.OnDrawingGiftResp, EventType.OnSwitchGacha, EventType.OnOneStoryEndResp, EventType.OnNextChapterResp,
                EventType.OnOneMoppingEndResp, EventType.OnNotifyOneDailyTask, EventType.OnDailyTaskRewardResp,
                EventType.OnRefreshDailyTaskResp, EventType.OnNotifyWelfareDB, EventType.OnTenDayRewardOneResp, EventType.OnSupplyStationOneResp,
            ];
            // Some answers are announced a few frames after their push (dialogs open first): wait for all of them.
            d.WaitFor(() => !announced.Except(seen).Any() && SceneMgr.UIMgr!.GetTop() is AcquireUI, "the last sample");
            // Except compares as sets: an event heard several times counts once, and events
            // outside the list do no harm. A failure here names the ones that are missing.
            Assert.Empty(announced.Except(seen));
            Assert.DoesNotContain(netLog, l => l.StartsWith("Error:", StringComparison.Ordinal));

            // End values of the last sample that carried each.
            Assert.Equal(("125", "3250", "1440"), Bar(bar));
            var store = MainDataMgr.storeDB!;
            Assert.Equal((10, 2, 1), (store.MaterialDic[ReplyFixtures.Material], store.ItemDic[ReplyFixtures.Furniture], store.PropsDic[ReplyFixtures.Props]));
            // The list has to hold the same ids as the dictionary, in the same order.
            Assert.Equal(store.ItemDic.Keys, store.ItemList.Select(e => e.Id));
            Assert.Equal(5, MainDataMgr.partnerDB!.PartnerDic[ReplyFixtures.Partner].Level);
            // Single also demands that exactly one site is in use.
            Assert.Equal(2, MainDataMgr.partnerDB.SiteDic.Keys.Single());
            Assert.Equal((2, 1), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
            var first = MainDataMgr.drawingExDB!.DrawingDic[tables.FirstBlueprintChapter];
            Assert.True(first.Award && first.ItemDic.Contains(ReplyFixtures.Furniture));
            // The chapter after the first has its own blueprint entry by now, next to the
            // completed first one.
            Assert.True(MainDataMgr.drawingExDB.DrawingDic.ContainsKey(tables.FirstBlueprintChapter + 1));
            var house = MainDataMgr.buildDB!.HouseDic[tables.HouseId];
            Assert.Equal((1L, 6f), (house.LastId, house.CameraInfo!.CameraSize));
            Assert.Equal(ReplyFixtures.Furniture, house.IsoDataDic[1].isoObjectID);
            Assert.True(MainDataMgr.buildDB.HouseDic.ContainsKey(ReplyFixtures.BoughtHouse));
            Assert.Equal(tables.HomeGachaSetId + 1, MainDataMgr.gachaDB!.HomeSetID);
            Assert.Equal(2, MainDataMgr.welfareDB!.TenDayReward);
            // The keys are strings, and the comparison also demands that no other task is left.
            Assert.Equal(["2"], MainDataMgr.dailyTaskDB!.OneDailyTaskDic.Keys);
            Assert.Equal(20, MainDataMgr.userDB!.UserIntegrals.IntegralsValue);
            Assert.True(MainDataMgr.userDB.UserAttribute.GuideFinish);
            // The guide, ten-day and supply replies each opened a reward dialog (other screens may have opened their own).
            d.WaitFor(() => SceneMgr.UIMgr!.uiRoot.GetComponentsInChildren<AcquireUI>().Count == 3 && LoadingUIMgr.Go == null, "three reward dialogs");

            // Held back by the loop above because it ends the session: the client shows a box and
            // drops its session client, so no sample could follow it.
            d.Await(server.PushFixtureAsync(ProtoCode.ELoginElsewhere, account), "the push");
            d.WaitFor(() => SceneMgr.UIMgr?.GetTop() is BoxUI, "the logged-out box");
            Assert.Null(NetMgr.Instance!.SessionClient);
        });
    }

    /// <summary>
    /// Opens a dialog and waits until it can take clicks, which it cannot while the loading block
    /// is up. The dialog comes back without its content: where it has an Init method, the caller
    /// runs it next.
    /// </summary>
    private static T Push<T>(HeadlessDriver d)
        where T : Engine.Scene.Behaviour, new()
    {
        var pushed = SceneMgr.UIMgr!.Push_Async_Block<T>();
        var ui = d.Await(pushed, "the push of " + typeof(T).Name);
        d.WaitFor(() => LoadingUIMgr.Go == null, "the input block to lift");
        d.Frames(1);
        return ui;
    }

    /// <summary>
    /// Builds one change of a player value. As the tests use them, type 0 is strength, 1 coins, 2
    /// diamonds and 3 experience. A bar shows the end value, a card the difference: Change(1, 100,
    /// 600) gives a coin card of "500".
    /// </summary>
    private static OneChange Change(int type, long start, long end) => new() { ChangeType = type, ValueStart = start, ValueEnd = end };

    /// <summary>
    /// Steps through the dialog's timeline in small waits that fall just before and just after each
    /// moment that matters, so the waits add up and cannot be changed one by one.
    /// </summary>
    [Fact]
    public void The_reward_dialog_builds_its_cards_after_the_burst_starts_and_opens_its_cover_at_six_tenths_of_a_second()
    {
        AtHome((d, bar) =>
        {
            var acquire = Push<AcquireUI>(d);
            Assert.NotNull(acquire.skeleton!.SkeletonData?.FindAnimation("get"));
            Assert.False(acquire.Cover!.Interactable);
            var closed = 0;
            // The first callback creates the cards and runs after the delay, the second runs when
            // the dialog is closed. Counting the second shows that it ran once and not earlier.
            acquire.Init(() =>
            {
                AcquireUI.CreateItem(acquire, 100306, true, 3); // three stars
                AcquireUI.CreateItem(acquire, 100230, false, 1); // one star
                AcquireUI.CreateChange(acquire, Change(1, 100, 600));
                AcquireUI.CreateChange(acquire, Change(3, 0, 10)); // experience has no card
            }, () => closed++);
            // The animation is started by Init itself: no frame has been run yet.
            Assert.Equal("get", acquire.skeleton.AnimationState!.GetCurrent(0)!.Animation.Name);
            Assert.All(acquire.skeleton.SkeletonData!.DefaultSkin!.Attachments, a => Assert.NotNull(a.Attachment.Sprite));
            // The cards are due 0.12 s after Init. At 0.1 s there must be none; the next 0.05 s
            // lead to 0.15 s, when all have to be there.
            d.Seconds(0.1f);
            Assert.Equal(0, acquire.Award!.ChildCount);
            d.Seconds(0.05f);
            var cards = acquire.Award.Children.ToList();
            // Four calls make three cards, because the experience change gives none.
            Assert.Equal(3, cards.Count);
            Assert.Equal([("星空公主床", "×3"), ("原木单人床", ""), ("金币", "500")], Cards(acquire));
            // Three stars, a count above one and the new flag switch on the background, the count
            // strip and the "New" mark. The second card, with one star, one piece and no flag, has
            // all three off.
            Assert.True(cards[0].Find("Bg")!.ActiveSelf && cards[0].Find("Bottom")!.ActiveSelf && cards[0].Find("New")!.ActiveSelf);
            Assert.EndsWith("Y3.png", cards[0].Find("Award")!.GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);
            Assert.False(cards[1].Find("Bg")!.ActiveSelf || cards[1].Find("Bottom")!.ActiveSelf || cards[1].Find("New")!.ActiveSelf);
            Assert.EndsWith("Y1.png", cards[1].Find("Award")!.GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);
            Assert.EndsWith("CoinY.png", cards[2].Find("Icon")!.GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);

            // Before 0.6 s (the burst runs a second) the cover does nothing.
            d.Seconds(0.3f);
            // About 0.1 + 0.05 + 0.3 = 0.45 s have passed since Init, still short of the 0.6 s.
            d.Click(acquire.Cover.Node);
            Assert.False(acquire.IsDestroyed);
            Assert.Equal(0, closed);
            // Brings the time to about 0.65 s, past the point where the cover opens.
            d.Seconds(0.2f);
            Assert.True(acquire.Cover.Interactable);
            d.Click(acquire.Cover.Node);
            d.WaitFor(() => acquire.IsDestroyed, "the dialog to close");
            Assert.Equal(1, closed);

            // Closed within 0.12 s, the dialog builds nothing and nothing fails.
            var early = Push<AcquireUI>(d);
            var built = 0;
            early.Init(() => built++, null);
            d.Seconds(0.05f);
            // Popped through the UI manager, as the cover does not take clicks this early.
            SceneMgr.UIMgr!.TryPop();
            // Runs well past 0.12 s, so a build still pending from the closed dialog would be
            // counted or would fail here.
            d.Seconds(0.3f);
            Assert.Equal(0, built);
            Assert.True(early.IsDestroyed);

            // Both callbacks may be null: the dialog then has no cards, yet its cover opens all
            // the same and it can be closed.
            var empty = Push<AcquireUI>(d);
            empty.Init(null, null);
            d.Seconds(0.7f);
            Assert.Equal(0, empty.Award!.ChildCount);
            Assert.True(empty.Cover!.Interactable);
        });
    }

    /// <summary>
    /// Sets balances directly in the client's data to reach the limits of the purchase, exchange
    /// and VIP card dialogs. The steppers go by the client's copy, while the server decides by its
    /// own state when a request arrives.
    /// </summary>
    [Fact]
    public void The_purchase_steppers_grow_only_while_the_balance_covers_the_next_piece_and_send_the_count_as_it_stands()
    {
        AtHome((d, bar) =>
        {
            var economy = MainDataMgr.userDB!.UserEconomy;
            // At a price of 100, a balance of 250 covers two pieces; a third would need 300, so
            // the second plus below changes nothing.
            economy.Coin = 250;
            var buy = Push<BuyUI>(d);
            buy.InitAdvMallHome(new HotFix.ExcelTable.MallHome { Id = 100306, PriceType = 1, PriceValue = 100 });
            // Value and Count look their nodes up at each call through the variable buy, so they
            // follow the second dialog once buy is assigned again.
            Text Value() => buy.Confirm!.Find("Value")!.GetComponent<Text>()!;
            Text Count() => buy.BuyBg!.Find("BuyNumber/Text")!.GetComponent<Text>()!;
            Assert.Equal(("1", "100", "星空公主床"), (Count().Value, Value().Value, buy.BuyBg!.Find("Name")!.GetComponent<Text>()!.Value));
            d.Click(buy.BuyBg.Find("BuyNumber/Add")!);
            Assert.Equal(("2", "200"), (Count().Value, Value().Value));
            d.Click(buy.BuyBg.Find("BuyNumber/Add")!);
            Assert.Equal(("2", "200"), (Count().Value, Value().Value));
            // The first minus goes from 2 to 1 and the second does nothing: with enough money for
            // one piece, 1 is the lowest count.
            d.Click(buy.BuyBg.Find("BuyNumber/Sub")!);
            d.Click(buy.BuyBg.Find("BuyNumber/Sub")!);
            Assert.Equal(("1", "100"), (Count().Value, Value().Value));
            d.Click(buy.BuyBg.Find("Close")!);
            d.WaitFor(() => buy.IsDestroyed, "the purchase dialog to close");

            // Too poor for one piece: opens at 0, minus does nothing, confirm still sends 0, which the server refuses.
            economy.Coin = 50;
            buy = Push<BuyUI>(d);
            buy.InitAdvMallHome(new HotFix.ExcelTable.MallHome { Id = 100020, PriceType = 1, PriceValue = 100 });
            d.Click(buy.BuyBg!.Find("BuyNumber/Sub")!);
            Assert.Equal(("0", "0"), (Count().Value, Value().Value));
            d.Click(buy.BuyBg.Find("Confirm")!);
            d.WaitFor(() => serverLog.Any(l => l.Contains("mall purchase refused (count 0)", StringComparison.Ordinal)), "the refusal");
            Assert.Same(buy, SceneMgr.UIMgr!.GetTop());

            // A reply closes the dialog and shows one card per furniture or clothing entry, without a count.
            var resp = new AdvMallBuyResp { NotifyChangeList = { Change(2, 200, 20) } };
            // The resulting count of 3 must not appear on the card. The entry of type 4 below gets
            // no card at all, and neither do the diamonds, which fall from 200 to 20.
            resp.NotifyGoodsList.Add(new NotifyGoods { GoodsType = 3, GoodsID = 100004, GoodsResultCount = 3 });
            resp.NotifyGoodsList.Add(new NotifyGoods { GoodsType = 4, GoodsID = 300001, GoodsResultCount = 1 });
            d.Await(server.PushAsync(ProtoCode.EAdvMallBuyResp, resp, MainDataMgr.id!), "the reply");
            var acquire = ClientRun.Top<AcquireUI>(d, "the goods received");
            Assert.True(buy.IsDestroyed);
            // Long enough for the cards, which are built 0.12 s after the dialog starts.
            d.Seconds(0.2f);
            Assert.Equal([("清爽短发", "")], Cards(acquire));

            // The exchange: 12 diamonds make two steps at most; 3 make none.
            SceneMgr.UIMgr!.TryPop();
            economy.Diamond = 12;
            var exchange = Push<ExchangeUI>(d);
            Assert.Equal((1, "5", "500"), (exchange.BuyNumber, exchange.Diamond!.Value, exchange.Coin!.Value));
            d.Click(exchange.Bg!.Find("BuyNumber/Add")!);
            // This plus is refused: a third step would need 3 × 5 = 15 diamonds and there are 12.
            d.Click(exchange.Bg.Find("BuyNumber/Add")!);
            Assert.Equal((2, "10", "1000"), (exchange.BuyNumber, exchange.Diamond.Value, exchange.Coin.Value));
            SceneMgr.UIMgr.TryPop();
            economy.Diamond = 3;
            exchange = Push<ExchangeUI>(d);
            Assert.Equal((0, "0", "0"), (exchange.BuyNumber, exchange.Diamond!.Value, exchange.Coin!.Value));
            // As with the purchase, a count of 0 is still sent, and the server is the one to
            // refuse it.
            d.Click(exchange.Bg!.Find("Confirm")!);
            d.WaitFor(() => serverLog.Any(l => l.Contains("coin exchange refused (0 diamonds", StringComparison.Ordinal)), "the refusal");
            SceneMgr.UIMgr.TryPop();

            // VIP cards: points for two enjoy cards (36 each) and a little over, on the server as in the client.
            var award = HotFix.Common.Config.Integrals.enjoyVIP;
            var account = MainDataMgr.id!;
            // Server and client both get 80 points, since the client limits the stepper by its
            // copy and the server charges its own.
            server.State.Update(account, p => p.UserDB.UserIntegrals = new UserIntegrals { IntegralsValue = 80 });
            MainDataMgr.userDB.UserIntegrals.IntegralsValue = 80;
            var card = Push<BuyCardUI>(d);
            card.Init(award);
            Text CardCount() => card.BuyBg!.Find("BuyNumber/Text")!.GetComponent<Text>()!;
            Assert.Equal(("1", "36"), (CardCount().Value, card.Confirm!.Find("Value")!.GetComponent<Text>()!.Value));
            card.OnAddSub(true);
            // Refused, as three cards would cost 3 × 36 = 108 of the 80 points; the count stays at
            // 2.
            card.OnAddSub(true);
            Assert.Equal(("2", "72"), (CardCount().Value, card.Confirm.Find("Value")!.GetComponent<Text>()!.Value));
            card.OnAddSub(false);
            Assert.Equal("1", CardCount().Value);
            // Back to 2, the count that the request below has to carry.
            card.OnAddSub(true);
            card.OnButtonClick();
            // Accepts a dialog that is already destroyed as well as one that has only left the
            // top.
            Assert.True(card.IsDestroyed || SceneMgr.UIMgr.GetTop() != card);
            // The server grants what was asked for: two terms of the enjoy card for 72 points.
            d.WaitFor(() => MainDataMgr.userDB.UserIntegrals.IntegralsValue == 8, "the card reply");
            var held = server.State.GetPlayer(account)!.UserDB.UserIntegrals;
            // 80 - 2 × 36 = 8 points are left on the server, the same as on the client.
            Assert.Equal(8, held.IntegralsValue);
            Assert.True(held.EnjoyVIP.Have);
            Assert.Null(held.PreciousVIP);
            // Start and end are stored as binary date values. Two cards bought together make one
            // stretch of twice the term, not two separate ones.
            Assert.Equal(GameServer.VipCardTerm * 2, DateTime.FromBinary(held.EnjoyVIP.EndTime) - DateTime.FromBinary(held.EnjoyVIP.ExerciseTime));
        });
    }

    /// <summary>
    /// Checks what happens at once against what waits for the closing: bars and volumes change
    /// immediately, the stored volumes only when the settings close.
    /// </summary>
    [Fact]
    public void Every_economy_bar_shows_a_changed_value_and_settings_are_heard_at_once_and_saved_when_closed()
    {
        AtHome((d, bar) =>
        {
            // A second bar on a panel above: both hear the reply.
            var panel = Push<TipUI>(d);
            // A bar can sit on any panel; this one goes away with the panel when it is popped
            // below.
            var second = SceneMgr.UIMgr!.Add<EconomyUI>(panel.Node, RelativePos.Around);
            // Applied directly in the client, without the server. The bars take the end values,
            // and 0 has to be shown as "0", not left blank.
            HotFix.Singleton<ProtoMgr>.Instance.OnOneChangeList([Change(1, 2000, 1234), Change(0, 100, 0)]);
            Assert.Equal(("0", "1234", "200"), Bar(bar));
            Assert.Equal(("0", "1234", "200"), Bar(second));
            SceneMgr.UIMgr.TryPop();
            d.Frames(1);

            var shown = new List<string>();
            HotFix.Singleton<EventMgr>.Instance.AddListener<bool>(EventType.OnSetupUI, open => shown.Add("setup " + open));
            HotFix.Singleton<EventMgr>.Instance.AddListener<bool>(EventType.OnHelpUI, open => shown.Add("help " + open));
            var audio = HotFix.Singleton<AudioMgr>.Instance;
            d.Click(bar.Setup!.Node);
            var setup = ClientRun.Top<SetupUI>(d, "the settings");
            Assert.Equal(("ID : " + MainDataMgr.id!.ToUpperInvariant()), setup.ID!.Value);
            setup.musicSlider!.Value = 0.25f;
            setup.soundSlider!.Value = 0.5f;
            Assert.Equal((0.25f, 0.5f), (audio.audioBgSource.Volume, audio.audioFgSource.Volume));
            // The sliders already drive the sound, but the stored volume is still 1 until the
            // dialog is closed.
            Assert.Equal(1f, AudioVolumeInfo.Get().musicValue);
            d.Click(setup.ID.Node.Find("Copy")!);
            // Only the id is copied, in capitals as shown and without the "ID : " in front.
            Assert.Equal(MainDataMgr.id.ToUpperInvariant(), d.Backend.Clipboard.Text);
            d.Frames(1);
            Assert.Contains(SetupUI.CopiedText, Toasts());
            d.Click(setup.Bg!.Find("Close")!);
            d.WaitFor(() => setup.IsDestroyed, "the settings to close");
            Assert.Equal((0.25f, 0.5f), (AudioVolumeInfo.Get().musicValue, AudioVolumeInfo.Get().voiceValue));
            // The list has to match exactly: one opening, one closing, and no event from the
            // manual.
            Assert.Equal(["setup True", "setup False"], shown);

            // Opened again, the sliders stand where they were left.
            d.Click(bar.Setup.Node);
            setup = ClientRun.Top<SetupUI>(d, "the settings again");
            Assert.Equal((0.25f, 0.5f), (setup.musicSlider!.Value, setup.soundSlider!.Value));
            // A point outside the panel, so the click lands on the cover, which closes the
            // settings as the button does.
            d.ClickAt(new System.Numerics.Vector2(40, 680));
            d.WaitFor(() => setup.IsDestroyed, "the settings to close by the cover");

            // A value opens the mall; the mall's own bar does not open a second one, and back leads home.
            d.Click(bar.Diamond!.Node);
            // The mall is stacked on the home, which makes two scenes; the home stays beneath it
            // for the way back.
            d.WaitFor(() => HotFix.Singleton<SceneMgr>.Instance.SceneCount == 2 && LoadingUIMgr.Go == null, "the mall");
            var mall = SceneMgr.Current!;
            Assert.Equal("AdvMall.Scene", mall.GetType().FullName);
            EconomyUI? mallBar = null;
            d.WaitFor(() => (mallBar = SceneMgr.UIMgr?.GetTop()?.Node.GetComponentInChildren<EconomyUI>()) != null, "the mall's bar");
            d.Frames(2);
            d.Click(mallBar!.Diamond!.Node);
            // Leaves time for another scene to open before the count is checked; it has to stay at
            // 2.
            d.Frames(5);
            Assert.Equal(2, HotFix.Singleton<SceneMgr>.Instance.SceneCount);
            var back = mall.sceneGo.GetComponentInChildren<ReturnUI>()!;
            // With one panel in the mall, back has no panel to close first and leaves the scene
            // itself.
            Assert.Equal(1, mall.uiRoot.UICount);
            d.Click(back.Return!.Node);
            d.WaitFor(() => SceneMgr.Current is Home.Scene, "the way back home");
        });
    }

    /// <summary>
    /// The source dialog is tried with different story positions, each set in the client's data
    /// before the dialog is pushed. TargetSection is the section to go to, or 0 when there is none
    /// the player can reach.
    /// </summary>
    [Fact]
    public void Back_closes_the_top_panel_then_the_scene_and_the_source_dialog_finds_the_section_that_drops_the_material()
    {
        AtHome((d, bar) =>
        {
            // On the home, the only scene, with only its own panel: back does nothing.
            var home = SceneMgr.UIMgr!.GetTop()!;
            // The button is added to the home's own panel, so back has neither a panel nor a scene
            // it may close.
            var back = SceneMgr.UIMgr.Add<ReturnUI>(home.Node, RelativePos.Around);
            d.Click(back.Return!.Node);
            Assert.Same(home, SceneMgr.UIMgr.GetTop());
            Assert.IsType<Home.Scene>(SceneMgr.Current);

            MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 1, Section = 2 });
            // Takes the item from the table, or builds one with just an id, a name and a picture
            // path when the table has no such id.
            HotFix.ExcelTable.Item Raw(int id) => HotFix.ExcelTableMgr.ItemMgr.Get(id) ?? new HotFix.ExcelTable.Item { Id = id, Name = "材料", ResPath = "Material" };
            string Shown(PathUI p) => p.Bg!.Find("Text")!.GetComponent<Text>()!.Value;

            // Dropped by section 2, reachable now: "Go" opens the story there.
            var path = Push<PathUI>(d);
            path.Init(1, Raw(300008), 4, 9);
            Assert.Equal(("剧情1-2掉落", 2, "已拥有:4"), (Shown(path), path.TargetSection, path.Number!.Value));
            // OneStory answers for a single section: the material drops in section 2 of the
            // chapter and not in section 1.
            Assert.True(path.OneStory(HotFix.ExcelTableMgr.StoryMgr.StoryContentsDic, 1, Raw(300008), 2));
            Assert.False(path.OneStory(HotFix.ExcelTableMgr.StoryMgr.StoryContentsDic, 1, Raw(300008), 1));
            SceneMgr.UIMgr.TryPop();

            // Only a later section drops it: shown, but the way leads to the confirm box.
            path = Push<PathUI>(d);
            path.Init(1, Raw(300010), 0, 1);
            // The text names section 4, where the material drops, but the player stands at section
            // 2, so the target stays 0.
            Assert.Equal(("剧情1-4掉落", 0), (Shown(path), path.TargetSection));
            d.Click(path.Bg!.Find("Go")!);
            var tip = ClientRun.Top<TipUI>(d, "the confirm box");
            // The box carries the player's own position, 1-2, and not the section that drops the
            // material.
            Assert.Equal((1, 2), (tip.Chapter, tip.Section));
            // Two panels are open, so two pops are needed: the confirm box, then the source
            // dialog.
            SceneMgr.UIMgr.TryPop();
            SceneMgr.UIMgr.TryPop();

            // An older blueprint chapter is searched from its last section; a story past the last chapter finds nothing.
            MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 3, Section = 1 });
            path = Push<PathUI>(d);
            path.Init(1, Raw(300007), 0, 1);
            // The player's section 1 belongs to chapter 3 and does not limit the older chapter 1,
            // so its section 3 is found and can be reached.
            Assert.Equal(("剧情1-3掉落", 3), (Shown(path), path.TargetSection));
            SceneMgr.UIMgr.TryPop();
            MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 99, Section = 0 });
            path = Push<PathUI>(d);
            path.Init(99, Raw(300007), 0, 1);
            // With nothing found, the text shows the position 99-0 itself and the target is 0; the
            // dialog still opens and closes normally.
            Assert.Equal(("剧情99-0掉落", 0), (Shown(path), path.TargetSection));
            d.Click(path.Bg!.Find("Close")!);
            d.WaitFor(() => path.IsDestroyed, "the source dialog to close");
        });
    }

    /// <summary>
    /// Hands serialised replies straight to the registered handlers, so the server takes no part
    /// and its state does not change. The two replies treat furniture in opposite ways, which is
    /// why both carry the same piece.
    /// </summary>
    [Fact]
    public void The_welfare_replies_open_the_reward_dialog_with_the_cards_of_their_own_kind()
    {
        AtHome((d, bar) =>
        {
            var proto = HotFix.Singleton<ProtoMgr>.Instance;
            var store = MainDataMgr.storeDB!;
            // A stamina supply with a furniture entry: the warehouse stays, the card is shown all the same.
            var supply = new SupplyStationOneResp { SupplyType = 1, NotifyChangeList = { Change(0, 100, 130) } };
            supply.NotifyGoodsList.Add(new NotifyGoods { GoodsType = 2, GoodsID = 100306, GoodsResultCount = 1 });
            NetMgr.Instance!.GetHandler(ProtoCode.ESupplyStationOneResp)!(supply.ToByteArray());
            var acquire = ClientRun.Top<AcquireUI>(d, "the supply reward");
            d.Seconds(0.2f);
            // The goods card comes before the value card, and the strength card shows the gain:
            // 130 - 100 = 30.
            Assert.Equal([("星空公主床", ""), ("体力", "30")], Cards(acquire));
            Assert.False(store.ItemDic.ContainsKey(100306));
            Assert.Equal("130", bar.StrengthText!.Value);
            // Removes the first reward dialog, so that the next lookup cannot find it in place of
            // the ten-day one.
            SceneMgr.UIMgr!.TryPop();

            // Ten-day furniture is stored without a card; its clothing gets one.
            var ten = new TenDayRewardOneResp { TenDayReward = 3, NotifyChangeList = { Change(2, 200, 300) } };
            ten.NotifyGoodsList.Add(new NotifyGoods { GoodsType = 2, GoodsID = 100306, GoodsResultCount = 1 });
            ten.NotifyGoodsList.Add(new NotifyGoods { GoodsType = 3, GoodsID = 100004, GoodsResultCount = 1 });
            NetMgr.Instance.GetHandler(ProtoCode.ETenDayRewardOneResp)!(ten.ToByteArray());
            acquire = ClientRun.Top<AcquireUI>(d, "the ten-day reward");
            d.Seconds(0.2f);
            // The furniture is missing from the cards although it is stored, as the next check
            // shows; the diamonds show 300 - 200 = 100.
            Assert.Equal([("清爽短发", ""), ("钻石", "100")], Cards(acquire));
            Assert.Equal(1, store.ItemDic[100306]);
            Assert.Equal(3, MainDataMgr.welfareDB!.TenDayReward);
        });
    }
}
