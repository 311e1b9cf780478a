using Engine.UI;
using HotFix;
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
        check.Look(d, "home");

        d.Click(hud.Node.Find("StartJourney")!);
        global::Story.Scene? scene = null;
        d.WaitFor(() => (scene = SceneMgr.Current as global::Story.Scene)?.storyUI is { } l && (l.OneUI != null || l.NextUI != null) && LoadingUIMgr.Go == null, "the story list");
        d.Frames(30);
        check.Look(d, "story list");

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
}
