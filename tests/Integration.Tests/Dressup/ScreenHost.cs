using Engine.Storage;
using Engine.Testing;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests.Dressup;

/// <summary>
/// The real client, headless on the manual clock over the built module and a local server: booted
/// to the login screen (tables loaded), so a test can open a screen on the current scene or log in.
/// </summary>
internal sealed class ScreenHost : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "hall-dress-" + Guid.NewGuid().ToString("N"));
    public GameServer Server { get; private set; } = null!;
    public HeadlessDriver Driver { get; private set; } = null!;
    public Main Main { get; private set; } = null!;
    private SynchronizationContext? previous;

    public static ScreenHost Start()
    {
        var host = new ScreenHost();
        host.Boot();
        return host;
    }

    public void StartServer() => (Server = new GameServer(new GameServerOptions { StatePath = Path.Combine(Dir, "server.json"), Tables = SampleTables.Starter })).Start();

    private void Boot()
    {
        StartServer();
        ClientProcess.ResetForTests();
        NetHooks.Reset();
        NetLog.Sink = null!;
        VersionHelper.IsCheckVersion = false;
        AssetPaths.StreamingAssets = BuiltModule.Assets;
        SaveStore.UsePath(Path.Combine(Dir, "client", "save.json"));
        UserAccountInfo.Store = () => SaveStore.Default;
        NetMgr.EnterHome = NetMgr.DefaultEnterHome;
        NetMgr.LoginSucceeded = null;
        TapTapHelper.Sdk = new DesktopGamePlatform { UserName = "小雨" };
        AnyThinkHelper.Sdk = new DesktopAdvertisementSdk();
        AnyThinkHelper.IsInitParam = false;
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = Server.HttpPort;
        Platform.GameServer_Port = Server.TcpPort;
        previous = SynchronizationContext.Current;
        Driver = new HeadlessDriver();
        Main = ClientBoot.Start(Driver.Host);
        Driver.WaitFor(() => SceneMgr.Exsit() && SceneMgr.UIMgr?.GetTop() is LoginUI && ExcelManager.HouseDic != null && LoadingUIMgr.Go == null, "the login screen with its tables");
    }

    /// <summary>Starts a fresh client over the same saves and server (a restart of the game).</summary>
    public void Restart()
    {
        NetMgr.Instance?.SessionClient?.Close();
        Driver.Dispose();
        SynchronizationContext.SetSynchronizationContext(previous);
        Boot2();
    }

    private void Boot2()
    {
        ClientProcess.ResetForTests();
        NetHooks.Reset();
        VersionHelper.IsCheckVersion = false;
        NetMgr.EnterHome = NetMgr.DefaultEnterHome;
        previous = SynchronizationContext.Current;
        Driver = new HeadlessDriver();
        Main = ClientBoot.Start(Driver.Host);
        Driver.WaitFor(() => SceneMgr.Exsit() && SceneMgr.UIMgr?.GetTop() is LoginUI && ExcelManager.HouseDic != null && LoadingUIMgr.Go == null, "the login screen with its tables");
    }

    public void Dispose()
    {
        NetMgr.Instance?.SessionClient?.Close();
        ClientProcess.ResetForTests();
        NetHooks.Reset();
        VersionHelper.IsCheckVersion = false;
        Driver.Dispose();
        SynchronizationContext.SetSynchronizationContext(previous);
        TapTapHelper.Sdk = new DesktopGamePlatform();
        AnyThinkHelper.Sdk = new DesktopAdvertisementSdk();
        AnyThinkHelper.IsInitParam = false;
        SaveStore.UsePath(SaveStore.DefaultPath());
        // The frame context is gone from this thread, so the stop can be waited for here.
        Server.StopAsync().GetAwaiter().GetResult();
        if (Directory.Exists(Dir))
        {
            Directory.Delete(Dir, true);
        }
    }
}
