using System.Numerics;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;
using Engine.World;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests.Tasks;

/// <summary>
/// A player's road through the home's buttons: claim a daily task, the supply station and a
/// ten-day day, buy house 1002 on the map and move in; the server keeps it all across a restart.
/// </summary>
[Collection("Client")]
public sealed class TasksRoadTests : IAsyncLifetime
{
    private ScreenHost host = null!;

    public Task InitializeAsync()
    {
        host = ScreenHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    private static Home.View.HomeUI Hud(HeadlessDriver d, Main main)
    {
        Home.View.HomeUI? hud = null;
        d.WaitFor(() => SceneMgr.Current is Home.Scene && (hud = main.Node.GetComponentInChildren<Home.View.HomeUI>()) != null
                        && LoadingUIMgr.Go == null, "the home buttons");
        d.Seconds(0.5f);
        return hud!;
    }

    private static void CloseReward(HeadlessDriver d)
    {
        AcquireUI? dialog = null;
        d.WaitFor(() => (dialog = SceneMgr.UIMgr?.GetTop() as AcquireUI) is { Cover.Interactable: true }, "the reward dialog");
        d.Seconds(0.7f);
        d.Click(dialog!.Cover!.Node);
        d.WaitFor(() => SceneMgr.UIMgr?.GetTop() is not AcquireUI, "the reward dialog to close");
    }

    private static void TapSite(HeadlessDriver d, MainPage page, int site)
    {
        var p = page.Bg!.Find("0" + site)!.Position;
        d.ClickAt(new Vector2(780 + (p.X * 72), 360 + (p.Y * 72)));
        d.Frames(3);
    }

    [Fact]
    public async Task Claims_and_a_bought_house_are_kept_by_the_server()
    {
        string account = "";
        long coins = 0;
        host.Run((d, main) =>
        {
            account = host.Account;
            // The story has reached chapter 3 and the player has saved up; the server asks for a new login.
            host.Server.State.Update(account, data =>
            {
                data.StoryDB.Chapter = 3;
                data.UserDB.UserEconomy.Coin = 10_000;
            });
            d.Await(host.Server.PushAsync(ProtoCode.ENotifyReLogin, new NotifyReLogin(), account), "the push");
            d.WaitFor(() => MainDataMgr.userDB?.UserEconomy.Coin == 10_000, "the new snapshot");

            // The daily task finished by a story end is claimed from the task button.
            d.Await(host.Server.AdvanceDailyTask(account, DailyTaskKind.Story), "the progress");
            var hud = Hud(d, main);
            d.Click(hud.Node.Find("RightTop/Task")!);
            DailyTaskUI? tasks = null;
            d.WaitFor(() => (tasks = SceneMgr.UIMgr?.GetTop() as DailyTaskUI) != null, "the task panel");
            d.Seconds(1.1f);
            d.Click(UiUtil.Find<Button>(tasks!.TaskId2GoDic[DailyTaskKind.Story], "DropBg1/Button")!.Node);
            CloseReward(d);
            d.Click(tasks.Close!.Node);
            d.WaitFor(() => tasks.IsDestroyed, "the task panel to close");

            // Welfare opens on the supply station: stamina, then the first of the ten days.
            d.Click(Hud(d, main).Node.Find("LeftTop/Welfare")!);
            d.WaitFor(() => SceneMgr.Current is Welfare.Scene { WelfareUI: not null } && LoadingUIMgr.Go == null, "the welfare scene");
            d.Seconds(0.5f);
            var page = ((Welfare.Scene)SceneMgr.Current!).WelfareUI!;
            d.Click(((SupplyStationUI)page.monoBase!).StrengthButton!.Node);
            CloseReward(d);
            d.Click(page.TabList[0]);
            d.Click(((TenDayRewardUI)page.monoBase!).Day2GoDic[1].Node);
            CloseReward(d);
            d.Click(page.Node.GetComponentInChildren<ReturnUI>()!.Return!.Node);
            d.WaitFor(() => SceneMgr.Current is Home.Scene, "the home again");

            // The map: 1002 is for sale; bought, its lock goes and a second tap moves in.
            d.Click(Hud(d, main).Node.Find("RightTop/Map")!);
            MainPage? map = null;
            d.WaitFor(() => SceneMgr.Current is Map.Scene && LoadingUIMgr.Go == null
                            && (map = SceneMgr.Current.pageRoot.pageRoot.GetComponentInChildren<MainPage>()) != null, "the map");
            d.Seconds(1.1f);
            var mark = UiUtil.Find<SpriteRenderer>(map!.Bg!.Find("02"), "Lock")!;
            Assert.True(mark.Enabled);
            TapSite(d, map, 2);
            HouseSaleUI? card = null;
            // The card is shown once its rows are written.
            d.WaitFor(() => (card = SceneMgr.UIMgr?.GetTop() as HouseSaleUI) is { house: not null } c
                            && UiUtil.Find<Text>(c.Bg, "Name")!.Value != "" && LoadingUIMgr.Go == null, "the sale card");
            d.Seconds(1.1f);
            d.Click(UiUtil.Find<Button>(card!.Bg, "Buy")!.Node);
            d.WaitFor(() => card.IsDestroyed, "the card to close");
            Assert.False(mark.Enabled);
            Assert.Contains(HotFix.Singleton<ToastMgr>.Instance.toastUIStack, t => t?.txtContent?.Value == "购买户型成功");
            coins = MainDataMgr.userDB!.UserEconomy.Coin;
            Assert.Equal(10_000 + 500 + 500 - 8000, coins);

            TapSite(d, map, 2);
            d.WaitFor(() => SceneMgr.Current is Home.Scene && Home.Scene.HouseId == 1002, "the new house");
            Hud(d, main);
        });

        // A new server on the same file holds what the player did.
        await host.Server.StopAsync();
        var state = new ServerState(host.StatePath);
        var player = state.GetPlayer(account)!;
        Assert.True(player.DailyTaskDB.OneDailyTaskDic["1"].IsReward);
        Assert.Contains(player.BuildDB.HouseDBList, h => h.HouseId == 1002 && h.Have);
        Assert.Equal(coins, player.UserDB.UserEconomy.Coin);
        var welfare = state.GetWelfare(account)!;
        Assert.Equal(2, welfare.TenDayReward);
        Assert.Equal(host.ServerNow, DateTime.FromBinary(welfare.SupplyStrength));
        Assert.Equal(0, welfare.SupplyBlindBox);
    }
}
