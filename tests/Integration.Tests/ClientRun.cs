using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The client on the headless driver against a local server, one per test. It puts every
/// process-wide setting the client keeps (singletons, saves, platform and advertisement stand-ins,
/// the version flag) back to a fresh process's before and after the test, so tests set only what
/// they mean to change. Frame-loop exceptions fail the test (see <see cref="HeadlessDriver"/>).
/// </summary>
internal sealed class ClientRun : IDisposable
{
    private ClientRun(GameServer server, string dir, ManualClock? clock = null)
    {
        ResetProcess(Path.Combine(dir, "client", "save.json"));
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = server.HttpPort;
        Platform.GameServer_Port = server.TcpPort;
        // The client talks to the server over real sockets: frames wait for the answers.
        Driver = new HeadlessDriver(clock: clock) { IdleWait = TimeSpan.FromMilliseconds(2) };
    }

    public HeadlessDriver Driver { get; }

    /// <summary>The start-up object, when the whole client was started.</summary>
    public Main? Main { get; private set; }

    /// <summary>The network manager (made by start-up, or alone by <see cref="Network"/>).</summary>
    public NetMgr Net => NetMgr.Instance ?? throw new InvalidOperationException("no network manager yet");

    /// <summary>Starts the whole client as the game does: start-up, module, login scene (on <paramref name="clock"/> when given).</summary>
    public static ClientRun Game(GameServer server, string dir, IGamePlatform? platform = null, ManualClock? clock = null)
    {
        var run = new ClientRun(server, dir, clock);
        if (platform != null)
        {
            ClientContext.Current.Net.GamePlatform = platform;
        }
        AssetPaths.StreamingAssets = BuiltModule.Assets;
        run.Main = ClientBoot.Start(run.Driver.Host);
        return run;
    }

    /// <summary>Only the network code: a network manager and client manager on the driver's frame loop.</summary>
    public static ClientRun Network(GameServer server, string dir, IGamePlatform platform)
    {
        var run = new ClientRun(server, dir);
        ClientContext.Current.Net.GamePlatform = platform;
        var net = NetMgr.Create();
        net.AccountType = NetMgr.LoginType.TapTap;
        return run;
    }

    /// <summary>The "session" objects whose updates drain the sessions, at the root or under the start-up object.</summary>
    public IEnumerable<Engine.Scene.Node> SessionNodes =>
        Driver.Host.Roots.Concat(Main is { } m ? m.Node.Children : [])
            .Where(n => n.Name == "session" && !n.IsDestroyed);

    private static void ResetProcess(string savePath)
    {
        ClientContext.Fresh();
        // A fresh process holds no player: records left by an earlier run would pass for this one's.
        MainDataMgr.userDB = null;
        MainDataMgr.storeDB = null;
        MainDataMgr.partnerDB = null;
        MainDataMgr.buildDB = null;
        MainDataMgr.gachaDB = null;
        MainDataMgr.welfareDB = null;
        MainDataMgr.toponDB = null;
        MainDataMgr.advMallDB = null;
        MainDataMgr.storyDB = null;
        MainDataMgr.drawingExDB = null;
        MainDataMgr.dailyTaskDB = null;
        MainDataMgr.id = null;
        VersionHelper.IsCheckVersion = false;
        SaveStore.UsePath(savePath);
        TapTapHelper.MainTDSUser = null;
        AnyThinkHelper.IsInitParam = false;
    }

    /// <summary>The login screen's button once it can be tapped: shown, loaded and not covered.</summary>
    public static Button LoginButton(HeadlessDriver d)
    {
        LoginUI? login = null;
        d.WaitFor(() => SceneMgr.Exsit() && (login = SceneMgr.UIMgr?.GetTop() as LoginUI) is { LoginButton.ChildCount: > 0 }
                        && LoadingUIMgr.Go == null && login.LoginButton.ActiveInHierarchy
                        && login.Node.Find("Mask") is not { ActiveInHierarchy: true }, "the login button");
        return login!.LoginButton!.GetComponentInChildren<Button>()!;
    }

    /// <summary>A first login: taps the login button and confirms the platform's authorisation dialog.</summary>
    public static void FirstLogin(HeadlessDriver d, Main main)
    {
        d.Click(LoginButton(d).Node);
        Authorise(d, main);
    }

    /// <summary>The top panel once it is of type T, nothing is loading and <paramref name="ready"/> (when given) holds.</summary>
    public static T Top<T>(HeadlessDriver d, string what, Func<T, bool>? ready = null)
        where T : class
    {
        T? found = null;
        d.WaitFor(() => (found = SceneMgr.UIMgr?.GetTop() as T) != null && LoadingUIMgr.Go == null && (ready == null || ready(found)), what);
        return found!;
    }

    /// <summary>Taps the login button and confirms the authorisation dialog if this login shows one (a saved account shows none).</summary>
    public static void LogIn(HeadlessDriver d, Main main)
    {
        d.Click(LoginButton(d).Node);
        d.RunUntil(() => SceneMgr.Current is global::Home.Scene || main.Node.GetComponentInChildren<AuthorizeUI>() != null, 3000);
        if (main.Node.GetComponentInChildren<AuthorizeUI>() is { } dialog)
        {
            d.Click(dialog.Confirm!.Node);
        }
    }

    /// <summary>Confirms the platform's authorisation dialog once it shows.</summary>
    public static void Authorise(HeadlessDriver d, Main main)
    {
        AuthorizeUI? dialog = null;
        d.WaitFor(() => (dialog = main.Node.GetComponentInChildren<AuthorizeUI>()) != null, "the authorisation dialog");
        d.Click(dialog!.Confirm!.Node);
    }

    /// <summary>The home HUD once the home scene is loaded, the player's name is up and nothing covers it.</summary>
    public static global::Home.View.HomeUI Home(HeadlessDriver d)
    {
        global::Home.View.HomeUI? home = null;
        d.WaitFor(() => SceneMgr.Current is global::Home.Scene { IsLoadOK: true } && (home = (SceneMgr.UIMgr?.GetTop() as global::Home.View.MainUI)?.HomeUI) != null
                        && home.NameText != null && WaitingUIMgr.Go == null && LoadingUIMgr.Go == null, "the home scene");
        return home!;
    }

    public void Dispose()
    {
        NetMgr.Instance?.SessionClient?.Close();
        try
        {
            Driver.Dispose();
        }
        finally
        {
            NetMgr.Instance?.Dispose();
            ResetProcess(SaveStore.DefaultPath());
        }
    }
}
