using Engine.Testing;
using Engine.UI;
using HotFix;
using LocalServer;

namespace Integration.Tests.Dressup;

/// <summary>
/// A local server and, per run, the real client headless on the manual clock over the built module.
/// A run starts on the login screen with the tables loaded; it may log in through the login button.
/// Runs over one host share the server and the client's saves, so a second run is a restart.
/// </summary>
internal sealed class ScreenHost : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-dress-" + Guid.NewGuid().ToString("N"));

    private ScreenHost(bool fresh)
    {
        Server = new GameServer(new GameServerOptions
        {
            StatePath = Path.Combine(dir, "server.json"),
            Tables = fresh ? SampleTables.FreshStarter : SampleTables.Starter,
        });
        Server.Start();
    }

    public GameServer Server { get; }

    /// <summary>A server whose new players have no character yet when <paramref name="fresh"/>.</summary>
    public static ScreenHost Start(bool fresh = false) => new(fresh);

    public void Run(Action<HeadlessDriver, Main> body)
    {
        using var run = ClientRun.Game(Server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        d.WaitFor(() => SceneMgr.Exsit() && SceneMgr.UIMgr?.GetTop() is LoginUI && ExcelManager.HouseDic != null && LoadingUIMgr.Go == null,
            "the login screen with its tables");
        body(d, run.Main!);
    }

    /// <summary>Taps the login button and, on a first login, confirms the platform's authorisation.</summary>
    public static void LogIn(HeadlessDriver d, Main main)
    {
        ClientRun.LogIn(d, main);
        d.WaitFor(() => SceneMgr.Current is Home.Scene && WaitingUIMgr.Go == null && LoadingUIMgr.Go == null, "the home scene");
    }

    public void Dispose()
    {
        Server.StopAsync().GetAwaiter().GetResult();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }
}
