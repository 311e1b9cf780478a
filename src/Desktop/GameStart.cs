using System.Diagnostics;
using System.Globalization;
using Engine;
using HotFix;

namespace Desktop;

/// <summary>Starts the game's start-up chain in the window and reports when the login screen is first drawn.</summary>
public sealed class GameStart : IDisposable
{
    private readonly Main _main;
    private bool _reportedLogin;
    private bool _reportedFailure;
    private LocalServer.GameServer? _server;

    public GameStart(GameHost host)
    {
        // The local server needs the module's tables, so it starts once the module is read.
        ClientManager.ModuleLoaded = StartLocalServer;
        _main = ClientBoot.Start(host, () => QuitRequested = true);
    }

    /// <summary>When the configured server is this machine and nothing listens there, serves it in-process.</summary>
    private void StartLocalServer()
    {
        var host = HotFix.Config.Platform.NetworkAddress;
        var http = HotFix.Config.Platform.WebAPI_Port;
        var tcp = HotFix.Config.Platform.GameServer_Port;
        try
        {
            _server = LocalServer.GameServer.StartForLocalClient(host, http, tcp,
                name => AppMain.ReadTable(HotFix.ExcelTable.TableFiles.PathOf(name)),
                text => Log.Info("local server: " + text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                       or System.Net.Sockets.SocketException or HotFix.ExcelTable.TableFormatException)
        {
            // The game still starts; the login then shows the network-error box.
            Log.Error("local server could not start: " + e.Message);
            return;
        }
        if (_server == null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"game server: {host} (web {http}, game {tcp})"));
        }
    }

    public void Dispose()
    {
        ClientManager.ModuleLoaded = null;
        if (_server is { } server)
        {
            _server = null;
            if (!server.StopAsync().Wait(TimeSpan.FromSeconds(5)))
            {
                Log.Warning("local server did not stop in time");
            }
        }
    }

    public bool QuitRequested { get; private set; }

    /// <summary>Called after each drawn frame.</summary>
    public void AfterFrame(int frame)
    {
        if (!_reportedFailure && _main.StartupError is { } error)
        {
            _reportedFailure = true;
            Console.WriteLine("startup failed: " + error.Message.ReplaceLineEndings(" "));
            Console.Out.Flush();
        }
        // The login screen is up once its panel is on top and the loading screen is gone.
        if (!_reportedLogin && SceneMgrReady() && LoadingUIMgr.Go == null && SceneMgr.UIMgr?.GetTop() is LoginUI)
        {
            _reportedLogin = true;
            var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"login frame: {frame}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"login ms: {sinceStart.TotalMilliseconds:F0}"));
            Console.Out.Flush();
        }
    }

    private static bool SceneMgrReady() => HotFix.Singleton<SceneMgr>.Exsit();
}
