using Engine.Scene;
using Engine.Testing;
using Engine.UI;
using HotFix;

namespace Integration.Tests;

/// <summary>
/// A player's rounds of the screens (each opened from the home's button and left by its own way home)
/// leave the game holding what it held after the first round: textures, listeners, loaded assets.
/// </summary>
[Collection("Client")]
public sealed class ScreenRoundMemoryTests() : StarterServerTest("rounds")
{
    private static global::Home.View.HomeUI Home(HeadlessDriver d)
    {
        var hud = ClientRun.Home(d);
        d.Seconds(0.5f);
        return hud;
    }

    // The way home a tap reaches: the top panel's return bar.
    private static void GoHome(HeadlessDriver d)
    {
        var bars = SceneMgr.Current!.sceneGo.GetComponentsInChildren<ReturnUI>();
        var home = bars.Select(b => b.Home?.Node).LastOrDefault(n => n is { ActiveInHierarchy: true } && d.Host.EventSystem.Raycast(d.ScreenCenter(n)).Node?.IsChildOf(n) == true);
        Assert.True(home != null, "no return bar's home button to tap on " + SceneMgr.Current.GetType().FullName);
        d.Click(home!);
        Home(d);
    }

    private static void Round(HeadlessDriver d)
    {
        d.Click(Home(d).Node.Find("StartJourney")!);
        global::Story.Scene? story = null;
        d.WaitFor(() => (story = SceneMgr.Current as global::Story.Scene)?.storyUI is { OneUI: not null } && LoadingUIMgr.Go == null, "the story list");
        d.Seconds(1f);
        d.Click(story!.storyUI!.OneUI!.Begin!);
        ClientRun.Top<global::Story.OneStoryUI>(d, "the dialogue");
        d.Seconds(1.5f);
        GoHome(d);

        foreach (var (button, what, open) in new (string, string, Func<bool>)[]
        {
            ("BottomRight/Workshop", "the workshop", () => SceneMgr.Current is global::Drawing.Scene),
            ("RightTop/Mall", "the mall", () => SceneMgr.Current is AdvMall.Scene),
            ("BottomRight/Gashapon", "the gacha", () => SceneMgr.Current is global::Gacha.Scene),
            ("LeftTop/Welfare", "the welfare", () => SceneMgr.Current is Welfare.Scene { WelfareUI: not null }),
            ("BottomRight/DressUp", "the dress-up", () => SceneMgr.Current is MainRole.Scene),
        })
        {
            d.Click(Home(d).Node.Find(button)!);
            d.WaitFor(() => open() && LoadingUIMgr.Go == null, what);
            d.Seconds(1.5f);
            GoHome(d);
        }

        d.Click(Home(d).Node.Find("RightTop/Task")!);
        var tasks = ClientRun.Top<DailyTaskUI>(d, "the task panel");
        d.Seconds(1.1f);
        d.Click(tasks.Close!.Node);
        d.WaitFor(() => tasks.IsDestroyed, "the task panel to close");

        d.Click(Home(d).Node.Find("BottomRight/Arrange")!);
        Build.BuildUI? editor = null;
        d.WaitFor(() => (editor = global::Home.BuildPage.Current?.CurrentBuildUI) is { IsDestroyed: false } && LoadingUIMgr.Go == null, "the build editor");
        d.Seconds(1.5f);
        d.Click(editor!.Node.Find("ReturnBar/Left/Home")!);
        d.WaitFor(() => editor.IsDestroyed, "the build editor to close");
        Home(d);
    }

    [Fact]
    public void Closing_a_screen_back_home_runs_a_full_collection()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        d.Click(Home(d).Node.Find("BottomRight/Workshop")!);
        d.WaitFor(() => SceneMgr.Current is global::Drawing.Scene && LoadingUIMgr.Go == null, "the workshop");
        d.Seconds(1.5f);
        // What a visit leaves is long-lived by the time the player leaves, or large arrays: only a
        // full collection frees those, and allocation alone would not ask for one for a long while.
        var full = GC.CollectionCount(2);
        GoHome(d);
        Assert.True(GC.CollectionCount(2) > full, "no full collection after the workshop closed");
    }

    private static Dictionary<string, int> Textures(HeadlessDriver d) =>
        d.Host.Textures.Live.GroupBy(t => t.Name).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void Rounds_of_the_screens_hold_what_the_first_round_held()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        // The loading overlay's background is drawn at random; one picture for every visit here.
        ClientContext.Current.Framework.NextBackground = () => 1;
        ClientRun.FirstLogin(d, run.Main!);
        Home(d);
        Round(d);
        var first = Textures(d);
        var listeners = HotFix.Singleton<EventMgr>.Instance.ListenerCount;
        for (var i = 0; i < 3; i++)
        {
            Round(d);
        }
        var after = Textures(d);
        var grown = after.Where(kv => kv.Value > first.GetValueOrDefault(kv.Key)).Select(kv => $"{kv.Key} x{kv.Value - first.GetValueOrDefault(kv.Key)}").ToList();
        Assert.True(grown.Count == 0, "textures grew: " + string.Join(", ", grown.Take(40)) + $" (live {first.Values.Sum()} -> {after.Values.Sum()})");
        Assert.Equal(listeners, HotFix.Singleton<EventMgr>.Instance.ListenerCount);
    }
}
