/*
 * Opens the same round of screens before and after switching houses and looks through the scene
 * graph for shown images and sprites whose texture has been released. OpenEach starts each screen
 * from the home's HUD, checks it with AssertAlive and goes back; MoveTo changes house through the
 * map. Round 0 fills whatever the screens cache, and rounds 1 and 2 each follow a move to the
 * second house and back, so that cached pictures meet the sweeps. The second house must reach the
 * client's data before the first move.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;
using Engine.World;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The pictures of every screen survive house switches: each switch unloads the home scene and
/// sweeps the assets, and what cached layouts and screens still draw must stay alive.
/// </summary>
[Collection("Client")]
public sealed class PictureLifetimeRoadTests() : StarterServerTest("pictures")
{
    private static Engine.Scene.Node[] Roots(HeadlessDriver d) => d.Host.Roots.ToArray();

    /// <summary>The pictures shown now whose textures were freed, named by their nodes.</summary>
    private static List<string> DeadPictures(HeadlessDriver d)
    {
        var dead = new List<string>();
        foreach (var root in Roots(d))
        {
            Walk(root, dead);
        }
        return dead;
    }

    /// <summary>
    /// Skips a hidden node together with its children. Testing ActiveSelf is enough, because the
    /// walk comes down from the root and has already passed each parent.
    /// </summary>
    private static void Walk(Engine.Scene.Node node, List<string> dead)
    {
        if (node.IsDestroyed || !node.ActiveSelf)
        {
            return;
        }
        // The pattern fails quietly when the node has no Image, or the image no sprite or texture,
        // so only a texture that exists and was released counts.
        if (node.GetComponent<Image>() is { Sprite.Texture.IsReleased: true })
        {
            dead.Add(Path(node));
        }
        if (node.GetComponent<SpriteRenderer>() is { Sprite.Texture.IsReleased: true })
        {
            dead.Add(Path(node));
        }
        foreach (var child in node.Children.ToArray())
        {
            Walk(child, dead);
        }
    }

    private static string Path(Engine.Scene.Node node) => node.Parent == null ? node.Name : Path(node.Parent) + "/" + node.Name;

    /// <summary>
    /// Runs three frames first, so that the check sees the screen as drawn after its latest change.
    /// </summary>
    private static void AssertAlive(HeadlessDriver d, string screen)
    {
        d.Frames(3);
        var dead = DeadPictures(d);
        Assert.True(dead.Count == 0, screen + " draws freed pictures: " + string.Join(", ", dead.Take(12)));
    }

    private static global::Home.View.HomeUI Home(HeadlessDriver d)
    {
        var hud = ClientRun.Home(d);
        d.Seconds(0.5f);
        return hud;
    }

    /// <summary>
    /// Returns only once the home is ready again, so the next screen can be opened straight away.
    /// </summary>
    private static void Back(HeadlessDriver d)
    {
        SceneMgr.Instance.PopTo<global::Home.Scene>();
        Home(d);
    }

    /// <summary>
    /// The caller must be at the home. The HUD is fetched anew before each click, since going back
    /// may have built another one, and the waits also require the loading screen to be gone, so
    /// that its pictures are not checked in place of the screen's. The round only labels failures.
    /// </summary>
    private static void OpenEach(HeadlessDriver d, int round)
    {
        var hud = Home(d);
        AssertAlive(d, "the home " + round);

        d.Click(hud.Node.Find("StartJourney")!);
        global::Story.Scene? story = null;
        d.WaitFor(() => (story = SceneMgr.Current as global::Story.Scene)?.storyUI is { } l && (l.OneUI != null || l.NextUI != null) && LoadingUIMgr.Go == null, "the story list");
        AssertAlive(d, "the story list " + round);
        d.Click(story!.storyUI!.OneUI!.Begin!);
        ClientRun.Top<global::Story.OneStoryUI>(d, "the dialogue");
        d.Seconds(1f);
        AssertAlive(d, "the dialogue " + round);
        Back(d);

        d.Click(Home(d).Node.Find("BottomRight/DressUp")!);
        d.WaitFor(() => SceneMgr.Current is not global::Home.Scene && LoadingUIMgr.Go == null, "the dress-up");
        d.Seconds(1f);
        AssertAlive(d, "the dress-up " + round);
        Back(d);

        d.Click(Home(d).Node.Find("LeftTop/Welfare")!);
        d.WaitFor(() => SceneMgr.Current is Welfare.Scene { WelfareUI: not null } && LoadingUIMgr.Go == null, "the welfare");
        d.Seconds(1f);
        AssertAlive(d, "the welfare " + round);
        Back(d);

        d.Click(Home(d).Node.Find("RightTop/Mall")!);
        d.WaitFor(() => SceneMgr.Current is AdvMall.Scene && LoadingUIMgr.Go == null, "the mall");
        d.Seconds(1f);
        AssertAlive(d, "the mall " + round);
        Back(d);

        d.Click(Home(d).Node.Find("BottomRight/Workshop")!);
        d.WaitFor(() => SceneMgr.Current is global::Drawing.Scene && LoadingUIMgr.Go == null, "the workshop");
        d.Seconds(1f);
        AssertAlive(d, "the workshop " + round);
        Back(d);

        d.Click(Home(d).Node.Find("BottomRight/Gashapon")!);
        d.WaitFor(() => SceneMgr.Current is global::Gacha.Scene && LoadingUIMgr.Go == null, "the gacha");
        d.Seconds(1f);
        AssertAlive(d, "the gacha " + round);
        Back(d);
    }

    /// <summary>
    /// Takes a one-digit site: 2 gives the map node "02" and house 1002.
    /// </summary>
    private static void MoveTo(HeadlessDriver d, int site)
    {
        d.Click(Home(d).Node.Find("RightTop/Map")!);
        MainPage? map = null;
        d.WaitFor(() => SceneMgr.Current is Map.Scene && LoadingUIMgr.Go == null
                        && (map = SceneMgr.Current.pageRoot.pageRoot.GetComponentInChildren<MainPage>()) != null, "the map");
        d.Seconds(1.1f);
        AssertAlive(d, "the map");
        var p = map!.Bg!.Find("0" + site)!.Position;
        // Turns the node's world position into a screen point at 72 pixels per unit around (780,
        // 360): a node at (1, -1) is tapped at (852, 288).
        d.ClickAt(new Vector2(780 + (p.X * 72), 360 + (p.Y * 72)));
        // The home scene alone is not proof of arrival; the house id must have changed as well.
        d.WaitFor(() => SceneMgr.Current is global::Home.Scene && global::Home.Scene.HouseId == 1000 + site, "the house " + site);
    }

    [Fact]
    public void Every_screen_keeps_its_pictures_across_house_switches()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        Home(d);
        var account = MainDataMgr.id!;
        // The player also owns the second house.
        server.State.Update(account, data => data.BuildDB.HouseDBList.Add(new HouseDB { HouseId = 1002, Have = true }));
        // The update touches only the server's state. The push makes the client take a new
        // snapshot, and the wait holds the test until house 1002 is in it.
        d.Await(server.PushAsync(ProtoCode.ENotifyReLogin, new NotifyReLogin(), account), "the push");
        d.WaitFor(() => MainDataMgr.buildDB?.HouseDic.ContainsKey(1002) == true, "the new snapshot");

        OpenEach(d, 0);
        for (int round = 1; round <= 2; round++)
        {
            // Going to house 2 and back to 1 gives two unloads and sweeps per round, and ends in
            // the house where the first round was opened.
            MoveTo(d, 2);
            MoveTo(d, 1);
            OpenEach(d, round);
        }
    }
}
