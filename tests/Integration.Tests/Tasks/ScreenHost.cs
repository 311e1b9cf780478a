using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using Google.Protobuf;
using HallPB;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests.Tasks;

/// <summary>
/// The real client, headless, logged in against a local server and standing on its home scene;
/// the screens are then opened on top of it. Requests the screens send are recorded and go on
/// to the server.
/// </summary>
internal sealed class ScreenHost : IAsyncDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-screens-" + Guid.NewGuid().ToString("N"));
    // One machine, one clock: the client's and the server's; its wall moves only when a test moves it.
    public ManualClock Clock { get; } = new(new DateTimeOffset(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Local))) { HoldWall = true };

    /// <summary>The wall clock both sides read; setting it moves it on.</summary>
    public DateTime ServerNow
    {
        get => Clock.GetUtcNow().LocalDateTime;
        set => Clock.MoveWall(value - ServerNow);
    }
    public GameServer Server { get; private set; } = null!;
    public List<(ProtoCode Code, IMessage Message)> Sent { get; } = [];

    public string StatePath => Path.Combine(dir, "server.json");

    public static ScreenHost Start()
    {
        var host = new ScreenHost();
        host.StartServer();
        return host;
    }

    public void StartServer()
    {
        Server = new GameServer(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter, Clock = new WallClock(() => ServerNow) });
        Server.Start();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Boots the client, logs in through the login button and waits for the home scene.</summary>
    public void Run(Action<HeadlessDriver, Main> body)
    {
        using var run = ClientRun.Game(Server, dir, new DesktopGamePlatform { UserName = "小雨" }, Clock);
        ClientContext.Current.Screens.Send = (code, message) =>
        {
            Sent.Add((code, message));
            ScreenNet.DefaultSend(code, message);
        };
        try
        {
            LogIn(run.Driver, run.Main!);
            body(run.Driver, run.Main!);
        }
        finally
        {
            ClientContext.Current.Screens.Send = ScreenNet.DefaultSend;
        }
    }

    private static void LogIn(HeadlessDriver d, Main main)
    {
        ClientRun.LogIn(d, main);
        WaitHome(d);
    }

    public static void WaitHome(HeadlessDriver d) =>
        d.WaitFor(() => SceneMgr.Current is Home.Scene && WaitingUIMgr.Go == null && LoadingUIMgr.Go == null
                        && MainDataMgr.welfareDB != null, "the home scene");

    public string Account => MainDataMgr.id!;

    /// <summary>Waits until the screen sent a request of the code, and returns it.</summary>
    public T WaitSent<T>(HeadlessDriver d, ProtoCode code)
        where T : class, IMessage
    {
        d.WaitFor(() => Sent.Any(s => s.Code == code), "a request " + code);
        return (T)Sent.Last(s => s.Code == code).Message;
    }
}
