/*
 * Fills the static delegates of the network code with the client's own services, so that code can
 * show boxes, quit or ask for the scene through its hooks. UseFramework does the wiring, and the
 * lambdas that use main read it at each call, not at wiring time.
 */
namespace HotFix;

/// <summary>Connects the network code to the running client's framework services.</summary>
public static class NetStartup
{
    /// <summary>Called when the network manager is made at start-up (the start-up object exists).</summary>
    public static void UseFramework(Main main)
    {
        NetHooks.ShowWaiting = WaitingUIMgr.Show;
        NetHooks.HideWaiting = WaitingUIMgr.Destroy;
        NetHooks.ShowWindowBox = WindowBoxUIMgr.Show;
        NetHooks.DestroyWindowBox = WindowBoxUIMgr.Destroy;
        NetHooks.QuitApplication = () => Main.QuitApplication();
        NetHooks.StopNetwork = Main.StopNetwork;
        NetHooks.BackToLoginUI = Main.BackToLoginUI;
        NetHooks.DestroyLoading = LoadingUIMgr.Destroy;
        NetHooks.ProcessId = () => main.ProcessId;
        // Asked anew at each call, so after the start-up object is destroyed the hook gives null
        // instead of a dead node.
        NetHooks.SessionParent = () => main.IsDestroyed ? null : main.Node;
        ClientManager.Provider = () => main.clientManager;
        NetMgr.CurrentScene = CurrentScene;
        NetMgr.InAndroid = () => AssetLoader.InAndroid;
        NetMgr.Toast = (text, time) => Singleton<ToastMgr>.Instance.Show(text, time);
        VersionHelper.ShowVersionUI = VersionUI.Show;
        AdvUITool.ShowBox = (text, label, action) =>
        {
            var box = SceneMgr.UIMgr?.Push<BoxUI>();
            box?.Init(text, label, action);
        };
    }

    /// <summary>
    /// Compares full type names as text: a renamed scene class falls to Other, as does having no
    /// current scene, where the input is null.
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
