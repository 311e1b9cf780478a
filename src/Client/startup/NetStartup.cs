/*
 * Fills the delegate slots of NetServices with the client's UI, scene and process functions, which
 * is how the network code reaches them. AppMain.Start calls UseFramework before it creates the
 * toast and scene managers, so the functions here look those singletons up when they run, not when
 * they are assigned. EnterHome and ShowBox log and give up when there is no scene to work on.
 */
namespace HotFix;

/// <summary>Connects the network code to the running client's framework services.</summary>
public static class NetStartup
{
    /// <summary>Called when the network manager is made at start-up (the start-up object exists).</summary>
    public static void UseFramework(Main main, NetServices services)
    {
        services.ShowWaiting = WaitingUIMgr.Show;
        services.HideWaiting = WaitingUIMgr.Destroy;
        services.ShowWindowBox = WindowBoxUIMgr.Show;
        services.DestroyWindowBox = WindowBoxUIMgr.Destroy;
        services.QuitApplication = () => Main.QuitApplication();
        services.StopNetwork = Main.StopNetwork;
        services.BackToLoginUI = Main.BackToLoginUI;
        services.DestroyLoading = LoadingUIMgr.Destroy;
        // Passed as a function because reading ProcessId here would draw the id, and load the
        // crypto library, during start-up.
        services.ProcessId = () => main.ProcessId;
        services.SessionParent = () => main.IsDestroyed ? null : main.Node;
        services.ClientManager = () => main.clientManager;
        services.CurrentScene = CurrentScene;
        services.InAndroid = () => AssetLoader.InAndroid;
        services.Toast = (text, time) => Singleton<ToastMgr>.Instance.Show(text, time);
        services.ShowBox = ShowBox;
        services.EnterHome = EnterHome;
        VersionHelper.ShowVersionUI = VersionUI.Show;
        AdvUITool.ShowBox = ShowBox;
    }

    /// <summary>Switches to the home scene showing the given house.</summary>
    public static void EnterHome(int house)
    {
        // Set before the switch, so the id is in place when the home scene is made.
        Home.Scene.HouseId = house;
        if (!Singleton<SceneMgr>.Exsit())
        {
            NetLog.Warning("EnterHome: no scene stack to show house " + house);
            return;
        }
        Singleton<SceneMgr>.Instance.Switch<Home.Scene>();
    }

    private static void ShowBox(string text, string label, Action action)
    {
        var box = SceneMgr.UIMgr?.Push<BoxUI>();
        if (box == null)
        {
            NetLog.Error("no scene to show the box on: " + text);
            return;
        }
        box.Init(text, label, action);
    }

    /// <summary>
    /// Matches the full type name, so renaming a scene class or namespace silently yields Other; no
    /// current scene gives Other too.
    /// </summary>
    private static NetMgr.SceneKind CurrentScene() => SceneMgr.Current?.GetType().FullName switch
    {
        "Login.Scene" => NetMgr.SceneKind.Login,
        "Home.Scene" => NetMgr.SceneKind.Home,
        "Gacha.Scene" => NetMgr.SceneKind.Gacha,
        "AdvMall.Scene" => NetMgr.SceneKind.AdvMall,
        _ => NetMgr.SceneKind.Other,
    };
}
