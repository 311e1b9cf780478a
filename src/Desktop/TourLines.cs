using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Scene;
using HotFix;

namespace Desktop;

/// <summary>
/// Where the buttons of a player's round of the screens are (the home's, each screen's way home),
/// printed each time a screen settles, for tools that tour the window: "screen: NAME", then a
/// "region NAME: x y w h" line for each button once a tap on its centre would reach it.
/// With HALL_MEMORY_LINES=1 each settled screen also prints a "memory:" line of what the game holds.
/// </summary>
internal sealed class TourLines(GameHost host)
{
    public const string MemoryVariable = "HALL_MEMORY_LINES";

    private static readonly string? MemoryMode = Environment.GetEnvironmentVariable(MemoryVariable);

    private static readonly bool MemoryWanted = ToolLines.Wanted(MemoryMode);

    // With "collect", a full collection first: what is kept apart from what is not yet collected.
    private static readonly bool CollectFirst = MemoryMode == "collect";

    // The home's buttons by the names tools use.
    private static readonly (string Name, string Path)[] HomeButtons =
    [
        ("home-story", "StartJourney"),
        ("home-dressup", "BottomRight/DressUp"),
        ("home-workshop", "BottomRight/Workshop"),
        ("home-gacha", "BottomRight/Gashapon"),
        ("home-arrange", "BottomRight/Arrange"),
        ("home-task", "RightTop/Task"),
        ("home-mall", "RightTop/Mall"),
        ("home-welfare", "LeftTop/Welfare"),
    ];

    private readonly HashSet<string> _reported = [];
    private readonly Dictionary<string, Rect> _last = [];
    private (object? Scene, object? Top, object? Editor) _page;
    private bool _screenReported;
    private bool _done;

    /// <summary>Called after each drawn frame once the scenes exist.</summary>
    public void AfterFrame()
    {
        var scene = SceneMgr.Current;
        var top = SceneMgr.UIMgr?.GetTop();
        var editor = global::Home.BuildPage.Current?.CurrentBuildUI is { IsDestroyed: false } ui ? ui : null;
        var page = ((object?)scene, (object?)top, (object?)editor);
        // Compared element by element by reference: no boxing each frame.
        if (page != _page)
        {
            _page = page;
            _reported.Clear();
            _last.Clear();
            _screenReported = false;
            _done = false;
        }
        // Every button of this screen is named, or it is no screen of the round (the login): nothing to
        // look at until the screen changes, and nothing made each frame.
        if (_done || !OnTheRound(scene) || LoadingUIMgr.Go != null || WaitingUIMgr.Go != null)
        {
            return;
        }
        var buttons = Buttons(scene, top, editor);
        if (buttons.Count == 0)
        {
            return;
        }
        if (!_screenReported && buttons.Any(b => Ready(b.Name, b.Node)))
        {
            _screenReported = true;
            Console.WriteLine("screen: " + ScreenName(scene, top, editor));
            if (MemoryWanted)
            {
                Console.WriteLine(MemoryLine());
            }
        }
        if (!_screenReported)
        {
            return;
        }
        foreach (var (name, node) in buttons)
        {
            if (!_reported.Contains(name) && Ready(name, node))
            {
                _reported.Add(name);
                Region(name, node);
            }
        }
        // The home's set of buttons is fixed; other screens may add one as their content arrives.
        _done = scene is global::Home.Scene && _reported.Count == buttons.Count;
        Console.Out.Flush();
    }

    private static bool OnTheRound([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Base.Scene? scene) =>
        scene is global::Home.Scene or global::Story.Scene or global::Drawing.Scene or AdvMall.Scene or global::Gacha.Scene
            or Welfare.Scene or MainRole.Scene;

    private static string ScreenName(Base.Scene scene, Behaviour? top, Behaviour? editor) =>
        editor is not null ? "build"
        : top is DailyTaskUI ? "tasks"
        : top is global::Story.OneStoryUI ? "dialogue"
        : scene switch
        {
            global::Home.Scene => "home",
            global::Story.Scene => "story",
            global::Drawing.Scene => "workshop",
            AdvMall.Scene => "mall",
            global::Gacha.Scene => "gacha",
            Welfare.Scene => "welfare",
            _ => "dressup",
        };

    private List<(string Name, Node Node)> Buttons(Base.Scene scene, Behaviour? top, Behaviour? editor)
    {
        var list = new List<(string, Node)>();
        if (editor is not null)
        {
            if (editor.Node.Find("ReturnBar/Left/Home") is { } home)
            {
                list.Add(("build-home", home));
            }
            return list;
        }
        if (top is DailyTaskUI { Close: { } close })
        {
            list.Add(("tasks-close", close.Node));
            return list;
        }
        if (scene is global::Home.Scene { IsLoadOK: true, mainUI: { HomeUI: { } hud } main } && ReferenceEquals(top, main)
            && MainDataMgr.userDB?.UserAttribute.GuideFinish == true)
        {
            foreach (var (name, path) in HomeButtons)
            {
                if (hud.Node.Find(path) is { } node)
                {
                    list.Add((name, node));
                }
            }
            return list;
        }
        if (scene is global::Story.Scene { storyUI.OneUI.Begin: { } begin } && top is global::Story.StoryUI)
        {
            list.Add(("story-begin", begin));
        }
        // A screen's way home is its return bar's home button; the topmost bar is the one a tap reaches.
        foreach (var bar in scene.sceneGo.GetComponentsInChildren<ReturnUI>())
        {
            if (bar.Home is { } home)
            {
                list.Add(("return-home", home.Node));
            }
        }
        return list;
    }

    // A tap on the centre reaches the button: it is active, interactable, stood still since the last
    // frame (it may slide in) and nothing covers it.
    private bool Ready(string name, Node node)
    {
        if (!node.ActiveInHierarchy || node.RectTransform is not { } rt)
        {
            return false;
        }
        var rect = rt.WorldRect;
        var key = name + "@" + node.GetHashCode().ToString(CultureInfo.InvariantCulture);
        var still = _last.TryGetValue(key, out var before) && before == rect;
        _last[key] = rect;
        if (!still || node.GetComponent<Engine.UI.Button>() is { Interactable: false })
        {
            return false;
        }
        var hit = host.EventSystem.Raycast(rect.Center);
        return hit.IsValid && hit.Node.IsChildOf(node);
    }

    private void Region(string name, Node node)
    {
        var r = node.RectTransform!.WorldRect;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"region {name}: {(int)MathF.Floor(r.X)} {(int)MathF.Floor(host.ScreenHeight - r.YMax)} {(int)MathF.Ceiling(r.Width)} {(int)MathF.Ceiling(r.Height)}"));
    }

    /// <summary>What the game holds now: the managed heap, live textures, glyph pages, bundles and listeners.</summary>
    private string MemoryLine()
    {
        if (CollectFirst)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        using var self = Process.GetCurrentProcess();
        var info = GC.GetGCMemoryInfo();
        var loh = info.GenerationInfo.Length > 3 ? info.GenerationInfo[3].SizeAfterBytes : 0;
        var events = HotFix.Singleton<EventMgr>.Exsit() ? HotFix.Singleton<EventMgr>.Instance.ListenerCount : 0;
        var loader = AssetLoader.Instance;
        var bundles = loader.name2BundleRef.Values.Count(b => b.bundle is { IsUnloaded: false });
        var records = loader.base2Assets.Values.Sum(m => m.Values.Count(a => a.asset != null));
        return string.Create(CultureInfo.InvariantCulture,
            $"memory: rss {(ProcessMemory.ResidentKib() ?? 0)} kib, heap {info.HeapSizeBytes / 1024} kib at the last collection ({info.FragmentedBytes / 1024} kib free in it), committed {info.TotalCommittedBytes / 1024} kib, loh {loh / 1024} kib, textures {host.Textures.LiveCount} ({host.Textures.LiveBytes / 1024} kib), glyph pages {host.DefaultFont?.PageCount ?? 0}, bundles open {bundles}, loaded assets {records}, listeners {events}, jitted methods {System.Runtime.JitInfo.GetCompiledMethodCount()}, threads {self.Threads.Count}");
    }
}
