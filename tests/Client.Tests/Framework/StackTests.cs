/*
 * Checks the stacks of scenes, panels and pages, and the way back to the login screen. SceneMgr
 * holds the scenes, and each scene owns a uiRoot for panels and a pageRoot for pages. The small
 * panel classes only name a layout, while LogScene writes its life-cycle calls to a shared static
 * list whose order the tests compare. That list has to be cleared before a test reads it, which
 * the constructors do. Popping changes the stacks at once, but nodes are destroyed at the end of
 * the frame.
 */
using Engine.Scene;
using Engine.UI;
using HotFix;

namespace Client.Tests.Framework;

public class PanelA : Behaviour
{
    public static readonly string ResPath = "Prefabs/A.prefab";
}

public class PanelB : Behaviour
{
    public static readonly string ResPath = "Prefabs/B.prefab";
}

public class PanelC : Behaviour
{
    public static readonly string ResPath = "Prefabs/C.prefab";
}

public class PanelD : Behaviour
{
    public static readonly string ResPath = "Prefabs/D.prefab";
}

public class PanelE : Behaviour
{
    public static readonly string ResPath = "Prefabs/E.prefab";
}

/// <summary>Declares no ResPath: the nearest base's layout serves for Add, a push is refused.</summary>
public class PanelBChild : PanelB
{
}

/// <summary>Pushes another panel from its own creation.</summary>
public class OuterPanel : Behaviour
{
    public static readonly string ResPath = "Prefabs/Outer.prefab";

    /// <summary>
    /// Both fields record what the stack looked like from inside Awake, for the test to read
    /// afterwards.
    /// </summary>
    public int KeyCountAtCreation;
    public bool TopWasNone;

    /// <summary>
    /// Runs while this panel is still being pushed: its key is already counted, so UICount is 1,
    /// but GetTop finds no panel under that key yet. The inner push therefore takes key 2.
    /// </summary>
    protected override void Awake()
    {
        var ui = SceneMgr.UIMgr!;
        KeyCountAtCreation = ui.UICount;
        TopWasNone = ui.GetTop() == null;
        ui.Push<InnerPanel>();
    }
}

public class InnerPanel : Behaviour
{
    public static readonly string ResPath = "Prefabs/Inner.prefab";
}

/// <summary>
/// Without a ResPath, a page push builds a bare node named after the class.
/// </summary>
public class EmptyPage : Behaviour
{
}

public class EmptyPathPage : Behaviour
{
    public static readonly string ResPath = "";
}

/// <summary>
/// Logs each life-cycle call together with the manager's state at that moment, so the tests can
/// check what was already current as well as the order.
/// </summary>
public class LogScene : Base.Scene
{
    public static readonly List<string> Calls = new();

    public LogScene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
        Calls.Add(Name + ".ctor");
    }

    /// <summary>
    /// Uses the runtime type, so a subclass logs under its own name even from this base
    /// constructor.
    /// </summary>
    protected virtual string Name => GetType().Name;

    public override void OnLoad() => Calls.Add(Name + ".OnLoad");

    /// <summary>
    /// The panel count comes from the new scene's stack, as the manager has already moved on when
    /// the old top is told.
    /// </summary>
    public override void OnLeaveTop() => Calls.Add(Name + ".OnLeaveTop(current=" + SceneMgr.Current!.GetType().Name + ",panels=" + SceneMgr.UIMgr!.UICount + ")");

    public override void OnBackTop() => Calls.Add(Name + ".OnBackTop");

    public override void UnLoad()
    {
        // Current is the scene below, or none when the last one goes, because the stack is cut
        // before UnLoad runs.
        Calls.Add(Name + ".UnLoad(current=" + (SceneMgr.Current?.GetType().Name ?? "none") + ")");
        base.UnLoad();
    }
}

public class HouseScene : LogScene
{
    public HouseScene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }
}

public class GachaScene : LogScene
{
    public GachaScene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }
}

/// <summary>
/// A subclass of HouseScene, to tell lookups that accept subclasses from those that want the exact
/// class.
/// </summary>
public class FancyHouseScene : HouseScene
{
    public FancyHouseScene(Node parent, string sceneName, int uiOrder, int pageOrder)
        : base(parent, sceneName, uiOrder, pageOrder)
    {
    }
}

[Collection("Framework host")]
public sealed class StackTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;

    public StackTests(FixtureModule module)
    {
        _h = new FrameworkHost(module);
        LogScene.Calls.Clear();
    }

    public void Dispose() => _h.Dispose();

    private static SceneMgr Scenes => HotFix.Singleton<SceneMgr>.Instance;

    private static int Order(Behaviour panel) => panel.Node.GetComponent<Canvas>()!.SortingOrder;

    [Fact]
    public void Drawing_orders_follow_the_panels_below_each_scene()
    {
        var house = Scenes.Push<HouseScene>();
        Assert.Equal(1, house.uiRoot.uiOrder);
        Assert.Equal(1, house.pageRoot.pageOrder);
        Assert.Equal(["HouseScene.ctor", "HouseScene.OnLoad"], LogScene.Calls);

        var gacha = Scenes.Push<GachaScene>();
        gacha.uiRoot.Push<PanelA>();
        gacha.uiRoot.Push<PanelB>();
        var third = Scenes.Push<LogScene>();
        // A scene starts at 1 and adds, for each scene below, its panel count plus 1: the house
        // has 0 panels and gives 1, the gacha has 2 and gives 3, so the third starts at 5.
        Assert.Equal(1 + (0 + 1) + (2 + 1), third.uiRoot.uiOrder);

        var first = third.uiRoot.Push<PanelA>();
        var second = third.uiRoot.Push<PanelB>();
        // A panel draws at its scene's order plus its key: 5 + 1 and 5 + 2.
        Assert.Equal(6, Order(first));
        Assert.Equal(7, Order(second));
        Assert.Same(third.uiRoot.uiRoot, first.Node.Parent);
    }

    [Fact]
    public void The_old_top_hears_OnLeaveTop_after_the_new_scene_is_current_and_before_it_loads()
    {
        Scenes.Push<HouseScene>();
        Scenes.Push<GachaScene>();
        Assert.Equal(
            ["HouseScene.ctor", "HouseScene.OnLoad", "GachaScene.ctor", "HouseScene.OnLeaveTop(current=GachaScene,panels=0)", "GachaScene.OnLoad"],
            LogScene.Calls);
    }

    [Fact]
    public void Switch_pops_then_pushes_and_keeps_a_current_scene_of_the_class()
    {
        Scenes.Push<HouseScene>();
        Scenes.Push<GachaScene>();
        LogScene.Calls.Clear();
        // Only the top scene is replaced. The house briefly becomes the top again, so it hears
        // OnBackTop and then OnLeaveTop, and it stays below the new scene.
        Scenes.Switch<FancyHouseScene>();
        Assert.Equal(
            ["GachaScene.UnLoad(current=HouseScene)", "HouseScene.OnBackTop", "FancyHouseScene.ctor", "HouseScene.OnLeaveTop(current=FancyHouseScene,panels=0)", "FancyHouseScene.OnLoad"],
            LogScene.Calls);

        LogScene.Calls.Clear();
        // The class is already current, so the same instance comes back and no life-cycle call is
        // made.
        var same = Scenes.Switch<FancyHouseScene>();
        Assert.Same(SceneMgr.Current, same);
        Assert.Empty(LogScene.Calls);
    }

    [Fact]
    public void PopTo_accepts_a_subclass_while_HashScene_wants_the_exact_class()
    {
        Scenes.Push<FancyHouseScene>();
        Scenes.Push<GachaScene>();
        Assert.False(Scenes.HashScene<HouseScene>());
        Assert.True(Scenes.HashScene<FancyHouseScene>());
        LogScene.Calls.Clear();
        Scenes.PopTo<HouseScene>();
        Assert.Equal(["GachaScene.UnLoad(current=FancyHouseScene)", "FancyHouseScene.OnBackTop"], LogScene.Calls);

        LogScene.Calls.Clear();
        // Neither call changes anything: the current FancyHouseScene already counts as a
        // HouseScene, and no GachaScene is left on the stack. An absent target must not empty it.
        Scenes.PopTo<HouseScene>();
        Scenes.PopTo<GachaScene>();
        Assert.Empty(LogScene.Calls);
        Assert.Equal(1, Scenes.SceneCount);
    }

    [Fact]
    public void Popping_destroys_the_scene_and_its_panels_at_the_end_of_the_frame()
    {
        Scenes.Push<HouseScene>();
        var gacha = Scenes.Push<GachaScene>();
        var panel = gacha.uiRoot.Push<PanelA>();
        Scenes.Pop();
        Assert.False(panel.Node.IsDestroyed);
        _h.Tick();
        Assert.True(panel.Node.IsDestroyed);
        Assert.True(gacha.sceneGo.IsDestroyed);
        Assert.IsType<HouseScene>(SceneMgr.Current);

        // The first Pop removes the last scene and the second meets an empty stack, which must be
        // harmless.
        Scenes.Pop();
        Scenes.Pop();
        Assert.Null(SceneMgr.Current);
        Assert.Null(SceneMgr.UIMgr);
    }

    [Fact]
    public void A_panel_pushed_from_a_panels_creation_takes_the_next_key()
    {
        var scene = Scenes.Push<LogScene>();
        var outer = scene.uiRoot.Push<OuterPanel>();
        Assert.Equal(1, outer.KeyCountAtCreation);
        Assert.True(outer.TopWasNone);
        Assert.Equal(2, scene.uiRoot.UICount);
        Assert.IsType<InnerPanel>(scene.uiRoot.GetTop());
        // The scene's order is 1, so key 1 draws at 2 and key 2 at 3: the inner panel lies above
        // the one that pushed it.
        Assert.Equal(2, Order(outer));
        Assert.Equal(3, Order(scene.uiRoot.GetTop()!));
    }

    [Fact]
    public void Pop_and_PopTo_of_a_class_cut_the_stack_at_its_top_most_panel()
    {
        var ui = Scenes.Push<LogScene>().uiRoot;
        PushAll();
        // The keys are A1, B2, C3, B4, D5. Pop cuts at the top-most B, key 4, and takes that panel
        // too, which leaves A, B, C.
        ui.Pop<PanelB>();
        Assert.Equal([typeof(PanelA), typeof(PanelB), typeof(PanelC)], Types(ui));

        ui.Pop<PanelA>();
        Assert.Equal(0, ui.UICount);
        PushAll();
        // PopTo finds the same key 4 but keeps it, so only D goes.
        ui.PopTo<PanelB>();
        Assert.Equal([typeof(PanelA), typeof(PanelB), typeof(PanelC), typeof(PanelB)], Types(ui));
        // PanelE was never pushed, so the stack stays as it is.
        ui.Pop<PanelE>();
        Assert.Equal(4, ui.UICount);

        // Get searches from the bottom: it returns the B at key 2, not the one at key 4 where Pop
        // would cut.
        Assert.Same(ui.Get<PanelB>(), Panel(ui, 2));
        // The top is a B, so naming PanelA is refused with false and nothing is removed.
        Assert.False(ui.TryPop(typeof(PanelA)));
        Assert.Equal(4, ui.UICount);
        Assert.True(ui.TryPop());
        Assert.True(ui.Exsit(typeof(PanelC)));
        Assert.False(ui.Exsit(typeof(PanelBChild)));

        void PushAll()
        {
            ui.Push<PanelA>();
            ui.Push<PanelB>();
            ui.Push<PanelC>();
            ui.Push<PanelB>();
            ui.Push<PanelD>();
        }
    }

    private static Behaviour Panel(UIRoot ui, int key) => Walk(ui, key);

    /// <summary>
    /// Reads UIRoot's private panelStack by reflection to reach panels below the top. Renaming that
    /// field breaks this helper at run time, not at compile time, and a key that is not on the
    /// stack throws.
    /// </summary>
    private static Behaviour Walk(UIRoot ui, int key)
    {
        var field = typeof(UIRoot).GetField("panelStack", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var map = (Dictionary<int, Behaviour?>)field.GetValue(ui)!;
        return map[key]!;
    }

    /// <summary>
    /// Relies on the keys running from 1 to UICount without gaps.
    /// </summary>
    private static List<Type> Types(UIRoot ui) => Enumerable.Range(1, ui.UICount).Select(k => Walk(ui, k).GetType()).ToList();

    [Fact]
    public void Empty_stacks_and_classes_without_their_own_layout()
    {
        var scene = Scenes.Push<LogScene>();
        // On an empty stack a pop by class reports true, unlike the mismatch on a filled stack,
        // which reports false.
        Assert.True(scene.uiRoot.TryPop(typeof(PanelA)));
        Assert.Null(scene.uiRoot.GetTop());
        Assert.Throws<InvalidOperationException>(() => scene.uiRoot.Push<PanelBChild>());
        // The refused push must not leave a key behind, or later panels would be numbered too
        // high.
        Assert.Equal(0, scene.uiRoot.UICount);

        var added = scene.uiRoot.Add<PanelBChild>(scene.sceneGo, RelativePos.Around);
        // The node is called B because the layout came from PanelB. Add puts it under the given
        // parent without counting it in the stack.
        Assert.Equal("B", added.Node.Name);
        Assert.Equal(0, scene.uiRoot.UICount);

        var replaced = scene.uiRoot.Replace<PanelA>();
        Assert.Equal(1, scene.uiRoot.UICount);
        Assert.Same(replaced, scene.uiRoot.GetTop());

        var page = scene.pageRoot.Push<EmptyPage>();
        Assert.Equal("EmptyPage", page.Node.Name);
        Assert.Same(scene.pageRoot.pageRoot, page.Node.Parent);
        Assert.Throws<InvalidOperationException>(() => scene.pageRoot.Push<EmptyPathPage>());
        scene.pageRoot.Push<PanelA>();
        scene.pageRoot.Push<PanelB>();
        // The pages are EmptyPage, A and B. Cutting at A also takes B, so one page is left.
        scene.pageRoot.Pop<PanelA>();
        Assert.Equal(1, scene.pageRoot.PageCount);
        scene.pageRoot.Push<PanelC>();
        Assert.Equal(2, scene.pageRoot.PageCount);
        Assert.IsType<PanelC>(scene.pageRoot.GetTop());
    }

    [Fact]
    public void Two_async_pushes_take_keys_in_the_order_their_clones_arrive()
    {
        var ui = Scenes.Push<LogScene>().uiRoot;
        var a = ui.Push_Async<PanelA>();
        var b = ui.Push_Async<PanelB>();
        _h.Run(Task.WhenAll(a, b));
        Assert.Equal(2, ui.UICount);
        // The orders are sorted before comparing because either clone may arrive first; what
        // matters is that the two get different keys.
        Assert.Equal([2, 3], new[] { Order(_h.Run(a)), Order(_h.Run(b)) }.Order());
    }
}

[Collection("Framework host")]
public sealed class BackToLoginTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the game's own home scene
    /// type before the constructor replaces it.
    /// </summary>
    private readonly Type? _home = ClientContext.Current.Framework.HomeSceneType;

    public BackToLoginTests(FixtureModule module)
    {
        _h = new FrameworkHost(module);
        LogScene.Calls.Clear();
        ClientContext.Current.Framework.HomeSceneType = typeof(HouseScene);
        // The login panel starts a version check when it opens; a passed one sends no request,
        // whose answer would otherwise arrive after the test's host is gone.
        VersionHelper.IsCheckVersion = true;
    }

    public void Dispose()
    {
        // These settings are static or shared, so they are set back here for the tests that
        // follow.
        VersionHelper.IsCheckVersion = false;
        ClientContext.Current.Framework.HomeSceneType = _home;
        _h.Dispose();
    }

    [Fact]
    public void From_a_scene_over_the_home_scene_it_pops_home_then_switches_to_login()
    {
        var scenes = HotFix.Singleton<SceneMgr>.Instance;
        scenes.Push<HouseScene>();
        scenes.Push<GachaScene>().uiRoot.Push<PanelA>();
        LogScene.Calls.Clear();
        Main.BackToLoginUI();
        // The house is popped as well, so it logs UnLoad with no current scene and no OnLeaveTop.
        // The login scene is not a LogScene and adds no entries.
        Assert.Equal(["GachaScene.UnLoad(current=HouseScene)", "HouseScene.OnBackTop", "HouseScene.UnLoad(current=none)"], LogScene.Calls);
        Assert.IsType<Login.Scene>(SceneMgr.Current);
        Assert.Equal(1, scenes.SceneCount);
        Assert.IsType<LoginUI>(SceneMgr.UIMgr!.GetTop());

        // With the login panel on top only the event fires.
        var fired = 0;
        // The listener is added only now, so it counts the second call alone.
        HotFix.Singleton<EventMgr>.Instance.AddListener(EventType.OnBackToLoginUI, () => fired++);
        Main.BackToLoginUI();
        Assert.Equal(1, fired);
        Assert.Equal(1, scenes.SceneCount);
    }

    [Fact]
    public void With_no_scene_at_all_it_shows_the_login_scene()
    {
        Assert.Equal(typeof(Home.Scene), _home); // the game's own home scene is the one popped back to
        Main.BackToLoginUI();
        Assert.IsType<Login.Scene>(SceneMgr.Current);
    }
}
