using Engine.UI;
using HotFix;
using LocalServer;
using Integration.Tests.Story;

namespace Integration.Tests.Layout;

/// <summary>
/// The screens and dialogs a player meets, each looked at by the layout check in the default, 4:3
/// and 21:9 window shapes against the local server.
/// </summary>
[Collection("Client")]
public sealed class LayoutRoadTests() : StarterServerTest("layout")
{
    private readonly LayoutCheck check = new();

    [Fact]
    public void Home_story_and_workshop_screens_read_cleanly_in_every_shape()
    {
        using var c = StoryClient.LogIn(server, dir);
        var d = c.D;
        var hud = c.WaitHome();
        // The home also in the two odd shapes players reported.
        check.Look(d, "home", LayoutCheck.Shapes.Append(("1000x560", 1000, 560)).Append(("900x900", 900, 900)));

        // Every piece of furniture of the house stays in the window, whatever its shape.
        var house = Home.BuildPage.Current!;
        foreach (var (name, w, h) in LayoutCheck.Shapes.Append(("1000x560", 1000, 560)).Append(("900x900", 900, 900)))
        {
            d.Input.Resize(w, h);
            d.Tick();
            foreach (var (id, piece) in house.Id2IsoObjectDic)
            {
                var at = house.builder.IsoPositionToScreen(piece.Position + (piece.Size / 2));
                Assert.True(at.X >= 0 && at.X <= w && at.Y >= 0 && at.Y <= h, $"piece {id} of the house lies off the {name} window at {at}");
            }
        }
        d.Input.Resize(1560, 720);
        d.Tick();

        d.Click(hud.Node.Find("StartJourney")!);
        global::Story.Scene? scene = null;
        d.WaitFor(() => (scene = SceneMgr.Current as global::Story.Scene)?.storyUI is { } l && (l.OneUI != null || l.NextUI != null) && LoadingUIMgr.Go == null, "the story list");
        d.Frames(30);
        check.Look(d, "story list");

        // A section played: its dialogue, then the reward cards.
        d.Click(scene!.storyUI!.OneUI!.Begin!);
        var player = c.Top<global::Story.OneStoryUI>("the dialogue");
        d.WaitFor(() => player.Skip!.Interactable, "the skip button");
        check.Look(d, "story dialogue");
        d.Click(player.Skip!.Node);
        var reward = c.Top<AcquireUI>("the reward dialog");
        d.WaitFor(() => reward.Cover is { Interactable: true }, "the reward dialog's cover");
        check.Look(d, "story rewards");
        d.Click(reward.Cover!.Node);
        d.WaitFor(() => reward.IsDestroyed || reward.Node.IsDestroyed, "the reward dialog to close");
        d.Frames(5);

        SceneMgr.Instance.PopTo<Home.Scene>();
        d.Click(c.WaitHome().Node.Find("BottomRight/Workshop")!);
        var grid = c.Top<global::Drawing.DrawingUI>("the workshop");
        d.Frames(30);
        check.Look(d, "workshop");
        d.Click(grid.DrawingId2GoDic[1].Find("Button")!);
        c.Top<global::Drawing.MakeUI>("the making page");
        d.Frames(30);
        check.Look(d, "making page");

        check.AssertClean();
    }

    [Fact]
    public void Mall_and_gacha_screens_read_cleanly_in_every_shape()
    {
        using var host = new Gacha.ScreenHost();
        var d = host.D;
        // The coin row waits out its five minutes after a video.
        MainDataMgr.advMallDB!.OneCashDB.C500Count = 1;
        MainDataMgr.advMallDB.OneCashDB.C500Date = host.Now.AddSeconds(-6);
        var mall = host.OpenMall();
        d.Seconds(1.2f);
        check.Look(d, "mall rewards");
        var coins = (AdvMall.CashUI)mall.monoBase!;
        Assert.False(coins.Rows.Single(r => r.Name == "AdvC500").Button!.IsInteractable());
        Assert.True(coins.Rows.Single(r => r.Name == "AdvD5").Button!.IsInteractable());
        for (var tab = 1; tab <= 2; tab++)
        {
            mall.OnTabClick(tab);
            d.Seconds(1f);
            check.Look(d, "mall tab " + tab);
        }
        SceneMgr.Instance.PopTo<Login.Scene>();
        d.Frames(3);

        var page = host.OpenGacha();
        foreach (var type in new[] { global::Gacha.GachaUI.GachaType.Home, global::Gacha.GachaUI.GachaType.Clothing })
        {
            page.OnTabClick((int)type);
            d.Seconds(1f);
            check.Look(d, "gacha " + type);
            d.Click(page.monoBase!.Overview!.Node);
            d.WaitFor(() => SceneMgr.UIMgr?.GetTop() is global::Gacha.View.OverviewUI, "the overview", maxFrames: 300);
            d.Seconds(1f);
            check.Look(d, "gacha overview " + type);
            SceneMgr.UIMgr!.TryPop();
            d.Frames(3);
        }

        check.AssertClean();
    }

    [Fact]
    public void Build_editor_dress_up_shops_and_tasks_read_cleanly_in_every_shape()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        var hud = ClientRun.Home(d);
        d.Frames(5);

        // The editor with a partner picked: its send-away button shows beside save.
        d.Click(hud.Node.Find("BottomRight/Arrange")!);
        d.WaitFor(() => Home.BuildPage.Current!.CurrentBuildUI is { listView: not null }, "the build panel");
        d.Frames(3);
        var page = Home.BuildPage.Current!;
        d.ClickAt(page.builder.IsoPositionToScreen(page.Partner2IsoObjectDic[1001].Center));
        Assert.True(page.CurrentBuildUI!.PartnerExit!.ActiveSelf);
        check.Look(d, "build editor");
        d.ClickAt(page.builder.IsoPositionToScreen(page.Partner2IsoObjectDic[1001].Center));
        d.Click(page.CurrentBuildUI.ReturnBar!.Find("Left/Return")!.GetComponentInChildren<Button>()!.Node);
        hud = ClientRun.Home(d);
        d.Frames(5);

        d.Click(hud.Node.Find("LeftTop/Head/Button")!);
        d.WaitFor(() => SceneMgr.Current is MainRole.Scene { mainUI.SelectIndex: 0 } && LoadingUIMgr.Go == null, "the dress-up scene");
        d.Seconds(1.6f);
        check.Look(d, "dress-up");
        d.Click(((MainRole.Scene)SceneMgr.Current!).mainUI!.Accs!.Node);
        d.Seconds(1.6f);
        check.Look(d, "dress-up accessories");
        SceneMgr.Instance.PopTo<Home.Scene>();
        hud = ClientRun.Home(d);
        d.Frames(5);

        d.Click(hud.Node.Find("RightTop/Mall")!);
        var mall = ClientRun.Top<AdvMall.AdvMallUI>(d, "the mall");
        d.Seconds(1f);
        for (var tab = 1; tab <= 2; tab++)
        {
            d.Click(mall.TabList[tab].Find("Button")!);
            d.Seconds(1f);
            check.Look(d, "shop tab " + tab);
        }
        SceneMgr.Instance.PopTo<Home.Scene>();
        hud = ClientRun.Home(d);
        d.Frames(5);

        d.Click(hud.Node.Find("RightTop/Task")!);
        ClientRun.Top<DailyTaskUI>(d, "the task panel");
        d.Seconds(1.1f);
        check.Look(d, "daily tasks");

        check.AssertClean();
    }

    [Fact]
    public void A_new_players_first_screens_and_dialogs_read_cleanly_in_every_shape()
    {
        using var h = Dressup.ScreenHost.Start(fresh: true);
        h.Run((d, main) =>
        {
            ClientRun.LoginButton(d);
            d.Frames(10);
            check.Look(d, "login");
            d.Click(ClientRun.LoginButton(d).Node);
            AuthorizeUI? authorise = null;
            d.WaitFor(() => (authorise = main.Node.GetComponentInChildren<AuthorizeUI>()) != null, "the authorisation dialog");
            d.Seconds(0.6f);
            check.Look(d, "authorisation");
            d.Click(authorise!.Confirm!.Node);

            var page = ClientRun.Top<CreateRoleUI>(d, "the creation page");
            d.Seconds(2.1f);
            check.Look(d, "role creation");
            d.Click(page.NameClick!.Node);
            var picker = ClientRun.Top<CreateNameUI>(d, "the name picker");
            d.Seconds(0.6f);
            check.Look(d, "name picker");
            d.Click(picker.Node.Find("Box/First/0")!);
            d.Click(picker.Node.Find("Box/Second/0")!);
            d.Click(picker.Node.Find("Box/Confirm")!);
            d.WaitFor(() => SceneMgr.UIMgr!.GetTop() == page, "the picker to close");
            d.Click(page.Finish!.Node);
            var confirm = ClientRun.Top<ConfirmUI>(d, "the confirm box");
            d.Seconds(1f);
            check.Look(d, "confirm box");
            d.Click(confirm.Confirm!.Node);

            var guide = ClientRun.Top<FirstGuideUI>(d, "the first guide");
            d.WaitFor(() => guide.NextButton!.Interactable, "the first line");
            check.Look(d, "first guide");
            for (var line = 0; line < 3; line++)
            {
                d.WaitFor(() => guide.NextButton!.Interactable, "line " + line);
                d.Click(guide.NextButton!.Node);
            }
            var help = ClientRun.Top<HelpUI>(d, "the manual");
            d.Seconds(1.1f);
            foreach (var tab in new[] { "RoleOp", "ScreenOp", "ItemOp", "DressOp", "CashOp" })
            {
                d.Click(help.Left!.Find(tab)!);
                d.Frames(2);
                check.Look(d, "manual " + tab);
            }
            d.Click(help.Bg!.Find("Close")!);
            var box = ClientRun.Top<GuideBoxUI>(d, "the guide reward box");
            d.Seconds(0.6f);
            check.Look(d, "guide reward box");
            d.Click(box.FirstBtn!.Node);
            var acquire = ClientRun.Top<AcquireUI>(d, "the reward dialog");
            d.Seconds(0.7f);
            check.Look(d, "reward dialog");
        });
        check.AssertClean();
    }

    [Fact]
    public async Task Welfare_and_map_read_cleanly_in_every_shape()
    {
        await using var host = Tasks.ScreenHost.Start();
        host.Run((d, main) =>
        {
            var hud = ClientRun.Home(d);
            d.Seconds(0.5f);
            d.Click(hud.Node.Find("LeftTop/Welfare")!);
            d.WaitFor(() => SceneMgr.Current is Welfare.Scene { WelfareUI: not null } && LoadingUIMgr.Go == null, "the welfare scene");
            d.Seconds(1f);
            check.Look(d, "supply station");
            var page = ((Welfare.Scene)SceneMgr.Current!).WelfareUI!;
            d.Click(page.TabList[0]);
            d.Seconds(1f);
            check.Look(d, "ten-day rewards");
            d.Click(page.Node.GetComponentInChildren<ReturnUI>()!.Return!.Node);
            d.WaitFor(() => SceneMgr.Current is Home.Scene, "the home again");

            hud = ClientRun.Home(d);
            d.Seconds(0.5f);
            d.Click(hud.Node.Find("RightTop/Map")!);
            d.WaitFor(() => SceneMgr.Current is Map.Scene && LoadingUIMgr.Go == null && SceneMgr.Current.pageRoot.pageRoot.GetComponentInChildren<MainPage>() != null, "the map");
            d.Seconds(1.1f);
            check.Look(d, "map");
        });
        check.AssertClean();
    }
}
