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
}
