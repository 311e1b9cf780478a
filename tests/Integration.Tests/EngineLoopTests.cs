using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>The client's network code on the engine's own frame loop, timers and session objects.</summary>
[Collection("Client")]
public sealed class EngineLoopTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-loop-" + Guid.NewGuid().ToString("N"));
    private GameServer server = null!;
    private static readonly byte[] PlatformKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private readonly List<TokenLoginResult> logins = [];

    public Task InitializeAsync()
    {
        server = new GameServer(new GameServerOptions { Tables = SampleTables.Starter });
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private ClientRun Start()
    {
        var store = new Engine.Storage.SaveStore(Path.Combine(dir, "save.json"));
        var run = ClientRun.Network(server, dir, new DesktopGamePlatform { Store = () => store, Key = () => PlatformKey, Authorise = _ => Task.FromResult(true) });
        ClientContext.Current.Net.AccountStore = () => store;
        NetMgr.LoginSucceeded = (_, r) => logins.Add(r);
        // Frames of 50 ms of game time; between frames the driver waits for socket work, never sleeps.
        run.Driver.FrameSeconds = 0.05f;
        return run;
    }

    [Fact]
    public void Heartbeat_runs_on_game_time_and_a_withheld_echo_breaks_into_a_relogin()
    {
        using var run = Start();
        var d = run.Driver;
        var net = run.Net;
        net.Login();
        d.WaitFor(() => logins.Count == 1, "the login");
        var session = net.SessionClient!;
        Assert.NotNull(d.Host.Find("session"));

        // While echoes come, the session lives on across many beats.
        d.RunFor(16);
        Assert.Same(session, net.SessionClient);

        server.WithholdHeartbeats(true);
        d.WaitFor(() => session.isBreak, "the heartbeat timeout", maxFrames: 11 * 20);
        server.WithholdHeartbeats(false);
        d.WaitFor(() => logins.Count == 2, "the silent re-login");
        Assert.NotSame(session, net.SessionClient);
        Assert.Single(run.SessionNodes);
    }
}
