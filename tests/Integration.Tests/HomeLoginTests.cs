using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// A player's road through the real screens, headless, against the local server: the login
/// button, the platform's authorisation dialog, the home stand-in with the player's data, and
/// the way back when the account logs in elsewhere. Every click goes through the input pipeline.
/// </summary>
[Collection("Client")]
public sealed class HomeLoginTests() : StarterServerTest("home")
{
    private void Run(Action<HeadlessDriver, Main> body)
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        body(run.Driver, run.Main!);
    }

    [Fact]
    public void First_login_authorises_in_the_window_and_the_home_shows_the_player_then_elsewhere_leads_back()
    {
        Run((d, main) =>
        {
            d.Click(ClientRun.LoginButton(d).Node);

            AuthorizeUI? dialog = null;
            d.WaitFor(() => (dialog = main.Node.GetComponentInChildren<AuthorizeUI>()) != null, "the authorisation dialog");
            Assert.Contains("小雨", dialog!.Content!.Value, StringComparison.Ordinal);
            d.Click(dialog.Confirm!.Node);

            var home = ClientRun.Home(d);
            Assert.Null(main.Node.GetComponentInChildren<AuthorizeUI>());
            var account = UserAccountInfo.Get()!;
            Assert.Equal(account.Id, MainDataMgr.id);
            Assert.Equal(1001, global::Home.Scene.HouseId);
            Assert.Equal("ID : " + account.Id.ToUpperInvariant(), home.NameText!.Value);
            Assert.Equal(HotFix.ExcelManager.House_Get(1001)!.Name, home.HouseText!.Value);
            // The furnished house is up under the HUD: its pieces, partners and the main character.
            var page = global::Home.BuildPage.Current!;
            Assert.Equal(24, page.Id2IsoObjectDic.Count);
            Assert.Equal([1001, 1002], page.Partner2IsoObjectDic.Keys.Order());
            Assert.NotNull(page.MainIsoObject);

            var bar = home.EconomyBar!;
            Assert.Equal(("2000", "200", "100"), (bar.GoldCoinText!.Value, bar.DiamondText!.Value, bar.StrengthText!.Value));

            // A reply that changes a value announces it; the bar and the HUD read the records again.
            MainDataMgr.userDB!.UserEconomy.Coin = 1234;
            MainDataMgr.userDB.UserAttribute.RoleNickName = "小雨";
            HotFix.Singleton<EventMgr>.Instance.Fire(EventType.OnGoldCoin);
            Assert.Equal(("1234", "小雨"), (bar.GoldCoinText.Value, home.NameText.Value));

            // The server asks for the login again: answered on the same connection, the home stays.
            var session = NetMgr.Instance!.SessionClient;
            var record = MainDataMgr.userDB;
            d.Await(server.PushAsync(ProtoCode.ENotifyReLogin, new NotifyReLogin(), account.Id), "the push");
            d.WaitFor(() => !ReferenceEquals(MainDataMgr.userDB, record), "the second login answer");
            Assert.Same(session, NetMgr.Instance.SessionClient);
            Assert.IsType<Home.Scene>(SceneMgr.Current);
            Assert.Single(server.Connections);

            // The account logs in on another device: the box over the home leads back to the button.
            d.Await(server.PushAsync(ProtoCode.ELoginElsewhere, new LoginElsewhere(), account.Id), "the push");
            BoxUI? box = null;
            d.WaitFor(() => (box = SceneMgr.UIMgr?.GetTop() as BoxUI) != null, "the box");
            Assert.Equal("你的账号在别处登录，请下线", box!.messageInfo!.Value);
            Assert.Equal("确认", box.firstText!.Value);
            Assert.Null(NetMgr.Instance!.SessionClient);
            Assert.False(main.clientManager.Again);
            d.Click(box.firstBtn!.Node);

            // Back on the login screen without a second version check; the saved account needs no dialog.
            server.FailNextHttp();
            d.Click(ClientRun.LoginButton(d).Node);
            ClientRun.Home(d);
            Assert.Null(main.Node.GetComponentInChildren<AuthorizeUI>());
            Assert.Equal(account.Id, MainDataMgr.id);
        });
    }

    [Fact]
    public void Rewarded_video_plays_over_the_home_and_the_relogin_finds_the_token_the_server_recorded()
    {
        Run((d, main) =>
        {
            ClientRun.FirstLogin(d, main);
            ClientRun.Home(d);
            var account = UserAccountInfo.Get()!.Id;

            // What a screen that offers videos does: hear the close, show the box; hear the tokens.
            var tokens = 0;
            var events = HotFix.Singleton<EventMgr>.Instance;
            events.AddListener<AnyThinkHelper.AdvID, bool>(EventType.OnAdVideoClosed, AdvUITool.OnAdVideoClosed);
            events.AddListener(EventType.OnToponNotEmpty, () => tokens++);

            AnyThinkHelper.ShowAutoAd(AnyThinkHelper.AdvID.AdvMallCoin);
            Assert.Null(NetMgr.Instance!.SessionClient);
            AdVideoUI? video = null;
            d.WaitFor(() => (video = main.Node.GetComponentInChildren<AdVideoUI>()) != null, "the video");
            Assert.Equal("3", video!.Count!.Value);
            d.Seconds(1.5f);
            Assert.Equal("2", video.Count.Value);

            BoxUI? box = null;
            d.WaitFor(() => (box = SceneMgr.UIMgr?.GetTop() as BoxUI) != null, "the box after the video");
            Assert.Null(main.Node.GetComponentInChildren<AdVideoUI>());
            Assert.Equal(("恭喜你可以领取广告奖励！", "领取"), (box!.messageInfo!.Value, box.firstText!.Value));
            Assert.Contains(server.State.GetPlayer(account)!.ToponDB.OneAdvDic.Values, a => a.AdvID == (int)AnyThinkHelper.AdvID.AdvMallCoin);
            Assert.Equal(0, tokens);

            d.Click(box.firstBtn!.Node);
            d.WaitFor(() => tokens == 1, "the tokens announced after the login");
            Assert.IsType<Home.Scene>(SceneMgr.Current);
            Assert.Contains(MainDataMgr.toponDB!.OneAdvDic.Values, a => a.advID == AnyThinkHelper.AdvID.AdvMallCoin);
        });
    }

    [Theory]
    [InlineData(true, "1.0", "停服维护", "服务器维护中，请稍后再来。", "确 认")]
    [InlineData(false, "2.0", "版本更新", "发现新版本 2.0。\n请前往商店更新后再进入游戏。\n", "前往更新")]
    public async Task Version_notice_is_drawn_from_its_layout_and_its_button_quits_or_opens_the_store(
        bool downtime, string version, string title, string content, string label)
    {
        await server.StopAsync();
        server = new GameServer(new GameServerOptions { Downtime = downtime, MajorVersion = version, Tables = SampleTables.Starter });
        server.Start();
        var quits = 0;
        var platform = new DesktopGamePlatform();
        Run((d, main) =>
        {
            ClientContext.Current.Framework.QuitApplication = () => quits++;
            ClientContext.Current.Net.GamePlatform = platform;
            VersionUI? notice = null;
            d.WaitFor(() => SceneMgr.Exsit() && (notice = SceneMgr.UIMgr?.GetTop() as VersionUI) != null && LoadingUIMgr.Go == null, "the notice");
            Assert.Equal((title, content), (notice!.Title!.Value, notice.Content!.Value));
            Assert.Equal(label, HotFix.UiUtil.Find<Text>(notice.Confirm!.Node, "Text")!.Value);
            Assert.False(VersionHelper.IsCheckVersion);

            d.Click(notice.Confirm.Node);
            d.Click(notice.Confirm.Node);
            d.Frames(2);
            // The notice stays: there is no way on to the login.
            Assert.Same(notice, SceneMgr.UIMgr?.GetTop());
            Assert.Equal(downtime ? (2, 0) : (0, 2), (quits, platform.StorePages.Count));
        });
    }

    [Fact]
    public void Declining_the_authorisation_offers_the_button_again()
    {
        Run((d, main) =>
        {
            d.Click(ClientRun.LoginButton(d).Node);
            AuthorizeUI? dialog = null;
            d.WaitFor(() => (dialog = main.Node.GetComponentInChildren<AuthorizeUI>()) != null, "the authorisation dialog");
            d.Click(dialog!.Cancel!.Node);

            ClientRun.LoginButton(d);
            Assert.Null(UserAccountInfo.Get());
            Assert.Null(NetMgr.Instance!.SessionClient);
            Assert.Null(main.Node.GetComponentInChildren<AuthorizeUI>());
        });
    }
}
