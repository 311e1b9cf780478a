using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.Config;
using HotFix.ExcelTableMgr;
using LocalServer;

namespace Integration.Tests.Gacha;

/// <summary>
/// A player's afternoon against the local server, headless, every tap through the input pipeline:
/// an advertisement pays a capsule draw, diamonds pay another, a video pays a cash reward, a goods
/// page is refreshed and bought from; a restarted server still holds all of it.
/// </summary>
[Collection("Client")]
public sealed class GachaRoadTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-gacha-road-" + Guid.NewGuid().ToString("N"));
    // One machine, one clock: the client's and the server's.
    private readonly ManualClock clock = new(new DateTimeOffset(new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Local))) { HoldWall = true };
    private GameServer server = null!;

    private GameServer NewServer() => new(new GameServerOptions
    {
        StatePath = Path.Combine(dir, "server.json"),
        Tables = SampleTables.Starter,
        Clock = clock,
    });

    public Task InitializeAsync()
    {
        server = NewServer();
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        ScreenHost.ForgetRecords();
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The video plays, its box asks to log in again, and the login brings the token.</summary>
    private static void WatchVideo(HeadlessDriver d)
    {
        var box = ClientRun.Top<HotFix.BoxUI>(d, "the box after the video");
        Assert.Equal("恭喜你可以领取广告奖励！", box.messageInfo!.Value);
        d.Click(box.firstBtn!.Node);
    }

    private static void CloseRewards(HeadlessDriver d, int cards)
    {
        var dialog = ClientRun.Top<AcquireUI>(d, "the reward dialog", a => a.Cover!.Interactable && a.Award!.ChildCount == cards);
        d.Click(dialog.Cover!.Node);
        d.WaitFor(() => SceneMgr.UIMgr?.Get<AcquireUI>() == null, "the reward dialog to close");
    }

    [Fact]
    public void Advertisement_and_diamond_draws_a_cash_reward_a_refresh_and_a_purchase_are_kept_by_the_server()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" }, clock);
        ClientContext.Current.Net.AdSdk = new DesktopAdvertisementSdk { VideoLength = TimeSpan.FromSeconds(0.2) };
        var d = run.Driver;
        var main = run.Main!;
        ClientRun.FirstLogin(d, main);
        ClientRun.Home(d);
        var account = MainDataMgr.id!;

        // An advertisement draw on the home machine.
        d.Await(global::Gacha.Scene.Open(), "the gacha scene");
        var page = ClientRun.Top<global::Gacha.GachaUI>(d, "the gacha page");
        var machine = page.monoBase!;
        Assert.Equal("扭一次", machine.AdvRemain!.Value);
        d.Click(machine.Adv!.Node);
        WatchVideo(d);
        CloseRewards(d, 1);
        Assert.Empty(MainDataMgr.toponDB!.OneAdvDic);
        Assert.Equal(1, MainDataMgr.gachaDB!.HomeAdvCount);
        machine = page.monoBase!;
        d.WaitFor(() => machine.AdvRemain!.Value == "15分0秒", "the advertisement countdown");

        // A diamond draw.
        d.Click(machine.Diamond!.Node);
        CloseRewards(d, 1);
        Assert.Equal(180, MainDataMgr.userDB!.UserEconomy.Diamond);
        Assert.Equal(2, MainDataMgr.gachaDB.HomeDic.Values.Sum());

        // A cash reward after a video in the mall.
        d.Await(AdvMall.Scene.Open(), "the mall scene");
        var mall = ClientRun.Top<AdvMall.AdvMallUI>(d, "the mall page");
        var cash = Assert.IsType<AdvMall.CashUI>(mall.monoBase);
        d.Click(cash.AdvC500!.Find("Button")!);
        WatchVideo(d);
        CloseRewards(d, 1);
        Assert.Equal(2500, MainDataMgr.userDB.UserEconomy.Coin);
        Assert.Equal(1, MainDataMgr.advMallDB!.OneCashDB.C500Count);

        // Six hours later the home shop refreshes for free and shows its next page; the first goods is bought.
        clock.MoveWall(TimeSpan.FromHours(6));
        d.Click(mall.TabList[1].Find("Button")!);
        var shop = Assert.IsType<AdvMall.View.HomeUI>(mall.monoBase);
        d.WaitFor(() => shop.RefreshEnable, "the free refresh");
        d.Click(shop.Refresh!.Node);
        d.WaitFor(() => MainDataMgr.advMallDB.HomeRefreshDB.RefreshCount == 1, "the refresh reply");
        var goods = MallHomeMgr.CountDic[1].Values.First(g => g.PriceType == 1 && g.PriceValue <= 2500);
        d.WaitFor(() => shop.Units.Count == MallHomeMgr.CountDic[1].Count && shop.SelectItem != null, "the new page");
        if (shop.SelectItem!.Id != goods.Id)
        {
            d.Click(shop.Units[MallHomeMgr.CountDic[1].Keys.ToList().IndexOf(goods.Id)].Find("Bg")!);
        }
        d.Click(shop.Buy!.Node);
        var buy = ClientRun.Top<BuyUI>(d, "the purchase dialog");
        Assert.Equal(1, buy.BuyNumber);
        d.Click(buy.BuyBg!.Find("Confirm")!);
        d.WaitFor(() => MainDataMgr.userDB.UserEconomy.Coin == 2500 - goods.PriceValue, "the purchase reply");

        // The server kept everything, also after a restart.
        d.Await(server.StopAsync(), "the server to stop");
        server = NewServer();
        server.Start();
        var saved = server.State.GetPlayer(account)!;
        Assert.Equal(2, saved.GachaDB.HomeDic.Values.Sum());
        Assert.Equal(1, saved.GachaDB.HomeAdvCount);
        Assert.Empty(saved.ToponDB.OneAdvDic);
        Assert.Equal(180, saved.UserDB.UserEconomy.Diamond);
        Assert.Equal(2500 - goods.PriceValue, saved.UserDB.UserEconomy.Coin);
        Assert.Equal(1, saved.AdvMallDB.OneCashDB.C500Count);
        Assert.Equal(1, saved.AdvMallDB.HomeRefreshDB.RefreshCount);
        Assert.Contains(saved.StoreDB.FurnitureList, e => e.Key == goods.Id && e.Number >= 1);
    }
}
