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
public sealed class RepliesRoadTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-replies-" + Guid.NewGuid().ToString("N"));
    private GameServer server = null!;
    private readonly List<string> netLog = [];

    private GameServer NewServer() =>
        new(new GameServerOptions { StatePath = Path.Combine(dir, "server.json"), Tables = SampleTables.Starter });

    public Task InitializeAsync()
    {
        server = NewServer();
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Starts the client, logs in through the window and gives the home's economy bar.</summary>
    private void AtHome(Action<HeadlessDriver, EconomyUI> body)
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        var main = run.Main!;
        NetLog.Sink = (level, text) =>
        {
            lock (netLog)
            {
                netLog.Add(level + ":" + text);
            }
        };
        LoginUI? login = null;
        d.WaitFor(() => SceneMgr.Exsit() && (login = SceneMgr.UIMgr?.GetTop() as LoginUI) is { LoginButton.ChildCount: > 0 }
                        && LoadingUIMgr.Go == null && login.LoginButton.ActiveInHierarchy
                        && login.Node.Find("Mask") is not { ActiveInHierarchy: true }, "the login button");
        d.Click(login!.LoginButton!.GetComponentInChildren<Button>()!.Node);
        AuthorizeUI? dialog = null;
        d.WaitFor(() => (dialog = main.Node.GetComponentInChildren<AuthorizeUI>()) != null, "the authorisation dialog");
        d.Click(dialog!.Confirm!.Node);
        EconomyUI? bar = null;
        d.WaitFor(() => SceneMgr.Current is Home.Scene && WaitingUIMgr.Go == null && MainDataMgr.welfareDB != null
                        && (bar = SceneMgr.UIMgr?.GetTop()?.Node.GetComponentInChildren<EconomyUI>()) != null, "the home's economy bar");
        body(d, bar!);
    }

    private static (string, string, string) Bar(EconomyUI bar) => (bar.StrengthText!.Value, bar.GoldCoinText!.Value, bar.DiamondText!.Value);

    private static T Top<T>(HeadlessDriver d, string what)
        where T : Engine.Scene.Behaviour
    {
        T? panel = null;
        d.WaitFor(() => (panel = SceneMgr.UIMgr?.GetTop() as T) != null && LoadingUIMgr.Go == null, what);
        return panel!;
    }

    private static IEnumerable<string> Toasts() => HotFix.Singleton<ToastMgr>.Instance.toastUIStack.Select(t => t?.txtContent?.Value ?? "");

    private static List<(string Name, string Count)> Cards(AcquireUI acquire) =>
        acquire.Award!.Children.Select(c => (HotFix.UiUtil.Find<Text>(c, "Name")!.Value, HotFix.UiUtil.Find<Text>(c, "Bottom/Count")!.Value)).ToList();

    [Fact]
    public void The_manual_closes_once_every_tab_is_seen_and_its_reward_shows_the_servers_cards_on_the_bar()
    {
        AtHome((d, bar) =>
        {
            Assert.Equal(("100", "2000", "200"), Bar(bar));
            Assert.DoesNotContain(netLog, l => l.Contains("GetHandler失败", StringComparison.Ordinal));
            d.Click(bar.Help!.Node);
            var help = Top<HelpUI>(d, "the manual");
            d.Seconds(1.1f); // the manual slides in
            Assert.Equal(HelpUI.TabEnum.RoleOp, help.CurrTabEnum);
            var left = help.Left!;
            Assert.False(left.Find("RoleOp/RedPoint")!.ActiveSelf);
            Assert.True(left.Find("ScreenOp/RedPoint")!.ActiveSelf);

            // Closing with tabs unseen only reminds; the cover does not close it either.
            d.Click(help.Bg!.Find("Close")!);
            d.Frames(2);
            Assert.Contains(HelpUI.UnseenText, Toasts());
            Assert.Same(help, SceneMgr.UIMgr!.GetTop());
            foreach (var tab in new[] { "ScreenOp", "ItemOp", "DressOp", "CashOp" })
            {
                d.Click(left.Find(tab)!);
                Assert.False(left.Find(tab + "/RedPoint")!.ActiveSelf);
            }
            Assert.Equal(HelpUI.TabEnum.CashOp, help.CurrTabEnum);
            Assert.EndsWith("CashOp.png", help.Content!.Sprite!.Name, StringComparison.Ordinal);
            d.Click(help.Bg.Find("Close")!);

            // The player's guide is not finished: the reward box follows, and its reward comes from the server.
            var box = Top<GuideBoxUI>(d, "the guide reward box");
            d.Click(box.FirstBtn!.Node);
            var acquire = Top<AcquireUI>(d, "the reward dialog");
            d.WaitFor(() => acquire.Award!.ChildCount == 2, "the reward cards");
            Assert.Equal([("金币", "500"), ("钻石", "50")], Cards(acquire));
            Assert.Equal(("100", "2500", "250"), Bar(bar));
            Assert.True(MainDataMgr.userDB!.UserAttribute.GuideFinish);
            d.Seconds(0.7f);
            d.Click(acquire.Cover!.Node);
            d.WaitFor(() => acquire.IsDestroyed, "the reward dialog to close");

            // Seen tabs are kept: the manual opens again without red points, and closes at once.
            d.Click(bar.Help.Node);
            help = Top<HelpUI>(d, "the manual again");
            d.Seconds(1.1f);
            Assert.All(new[] { "RoleOp", "ScreenOp", "ItemOp", "DressOp", "CashOp" }, t => Assert.False(help.Left!.Find(t + "/RedPoint")!.ActiveSelf));
            d.Click(help.Bg!.Find("Close")!);
            d.WaitFor(() => help.IsDestroyed, "the manual to close");
            d.Frames(3);
            Assert.IsNotType<GuideBoxUI>(SceneMgr.UIMgr!.GetTop());
        });
    }

    [Fact]
    public void The_exchange_trades_diamonds_for_coins_on_the_server_and_the_values_survive_a_restart()
    {
        string account = "";
        AtHome((d, bar) =>
        {
            account = MainDataMgr.id!;
            var opened = SceneMgr.UIMgr!.Push_Async_Block<ExchangeUI>();
            d.Await(opened, "the exchange dialog");
            var exchange = opened.Result;
            Assert.Equal((1, "5", "500"), (exchange.BuyNumber, exchange.Diamond!.Value, exchange.Coin!.Value));
            d.Click(exchange.Bg!.Find("BuyNumber/Add")!);
            Assert.Equal((2, "10", "1000"), (exchange.BuyNumber, exchange.Diamond.Value, exchange.Coin.Value));
            d.Click(exchange.Bg.Find("Confirm")!);

            var acquire = Top<AcquireUI>(d, "the coins received");
            Assert.True(exchange.IsDestroyed);
            d.WaitFor(() => acquire.Award!.ChildCount == 1, "the coin card");
            Assert.Equal([("金币", "1000")], Cards(acquire));
            Assert.Equal(("100", "3000", "190"), Bar(bar));
        });
        d_restart(account);
    }

    private void d_restart(string account)
    {
        server.StopAsync().GetAwaiter().GetResult();
        server = NewServer();
        var economy = server.State.GetPlayer(account)!.UserDB.UserEconomy;
        Assert.Equal((3000L, 190L), (economy.Coin, economy.Diamond));
        server.Start();
    }

    /// <summary>Listens to every key of the bus with its own argument list and records the key.</summary>
    private static void RecordEvents(List<EventType> seen)
    {
        var bus = HotFix.Singleton<EventMgr>.Instance;
        var assemblies = new[] { typeof(EventMgr).Assembly, typeof(NotifyCoin).Assembly };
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
            if (EventSignatures.Of(key) is not { } sig)
            {
                continue;
            }
            var args = sig.Select(n => System.Linq.Expressions.Expression.Parameter(TypeOf(n))).ToArray();
            var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Constant(seen), record, System.Linq.Expressions.Expression.Constant(key));
            var actionType = args.Length == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType(args.Select(a => a.Type).ToArray());
            var listener = System.Linq.Expressions.Expression.Lambda(actionType, body, args).Compile();
            var add = typeof(EventMgr).GetMethods().Single(m => m.Name == nameof(EventMgr.AddListener) && m.GetGenericArguments().Length == args.Length && m.GetParameters().Length == 2);
            (args.Length == 0 ? add : add.MakeGenericMethod(args.Select(a => a.Type).ToArray())).Invoke(bus, [key, listener]);
        }
    }

    [Fact]
    public void The_server_pushes_a_sample_of_every_handled_code_and_each_is_applied_and_announced()
    {
        AtHome((d, bar) =>
        {
            var account = MainDataMgr.id!;
            var seen = new List<EventType>();
            RecordEvents(seen);
            var tables = SampleTables.Starter;
            // Logging in again and logging in elsewhere replace or end the session: they come last.
            foreach (var code in ReplyFixtures.Codes.Where(c => c is not (ProtoCode.ELoginElsewhere or ProtoCode.ENotifyReLogin)))
            {
                d.Await(server.PushFixtureAsync(code, account), "the push of " + code);
            }
            d.WaitFor(() => seen.Contains(EventType.OnSupplyStationOneResp) && SceneMgr.UIMgr!.GetTop() is AcquireUI, "the last sample");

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
            Assert.Empty(announced.Except(seen));
            Assert.DoesNotContain(netLog, l => l.StartsWith("Error:", StringComparison.Ordinal));

            // End values of the last sample that carried each.
            Assert.Equal(("125", "3250", "1440"), Bar(bar));
            var store = MainDataMgr.storeDB!;
            Assert.Equal((10, 2, 1), (store.MaterialDic[ReplyFixtures.Material], store.ItemDic[ReplyFixtures.Furniture], store.PropsDic[ReplyFixtures.Props]));
            Assert.Equal([ReplyFixtures.Furniture], store.ItemList.Select(e => e.Id));
            Assert.Equal(5, MainDataMgr.partnerDB!.PartnerDic[ReplyFixtures.Partner].Level);
            Assert.Equal(2, MainDataMgr.partnerDB.SiteDic.Keys.Single());
            Assert.Equal((2, 1), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
            var first = MainDataMgr.drawingExDB!.DrawingDic[tables.FirstBlueprintChapter];
            Assert.True(first.Award && first.ItemDic.Contains(ReplyFixtures.Furniture));
            Assert.True(MainDataMgr.drawingExDB.DrawingDic.ContainsKey(tables.FirstBlueprintChapter + 1));
            var house = MainDataMgr.buildDB!.HouseDic[tables.HouseId];
            Assert.Equal((1L, 6f), (house.LastId, house.CameraInfo!.CameraSize));
            Assert.Equal(ReplyFixtures.Furniture, house.IsoDataDic[1].isoObjectID);
            Assert.True(MainDataMgr.buildDB.HouseDic.ContainsKey(ReplyFixtures.BoughtHouse));
            Assert.Equal(tables.HomeGachaSetId + 1, MainDataMgr.gachaDB!.HomeSetID);
            Assert.Equal(2, MainDataMgr.welfareDB!.TenDayReward);
            Assert.Equal(["2"], MainDataMgr.dailyTaskDB!.OneDailyTaskDic.Keys);
            Assert.Equal(20, MainDataMgr.userDB!.UserIntegrals.IntegralsValue);
            Assert.True(MainDataMgr.userDB.UserAttribute.GuideFinish);
            Assert.Equal(3, SceneMgr.UIMgr!.PopAll<AcquireUI>());

            d.Await(server.PushFixtureAsync(ProtoCode.ELoginElsewhere, account), "the push");
            d.WaitFor(() => SceneMgr.UIMgr?.GetTop() is BoxUI, "the logged-out box");
            Assert.Null(NetMgr.Instance!.SessionClient);
        });
    }
}

internal static class PanelCounts
{
    /// <summary>Pops the panels of one kind from the top and tells how many there were.</summary>
    public static int PopAll<T>(this UIRoot ui)
        where T : Engine.Scene.Behaviour
    {
        var n = 0;
        while (ui.GetTop() is T)
        {
            n++;
            ui.TryPop();
        }
        return n;
    }
}
