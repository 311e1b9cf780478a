using System.Diagnostics;
using System.Globalization;
using Engine;
using HotFix;

namespace Desktop;

/// <summary>Starts the game's start-up chain in the window and reports when the login screen is first drawn.</summary>
public sealed class GameStart
{
    private readonly Main _main;
    private bool _reportedLogin;
    private bool _reportedFailure;

    public GameStart(GameHost host)
    {
        _main = ClientBoot.Start(host, () => QuitRequested = true);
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
