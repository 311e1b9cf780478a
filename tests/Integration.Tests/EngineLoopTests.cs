using System.Diagnostics;
using Engine;
using Engine.Backend.Headless;
using Engine.Storage;
using HallPB;
using HotFix;
using HotFix.Config;
using LocalServer;
using Microsoft.Extensions.Time.Testing;

namespace Integration.Tests;

/// <summary>The client's network code on the engine's own frame loop, timers and session objects.</summary>
[Collection("Client")]
public sealed class EngineLoopTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-loop-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider clock = new();
    private GameServer server = null!;
    private GameHost host = null!;
    private NetMgr net = null!;
    private readonly ClientManager manager = new();
    private static readonly byte[] PlatformKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private readonly List<TokenLoginResult> logins = [];

    public Task InitializeAsync()
    {
        server = new GameServer(new GameServerOptions { Tables = SampleTables.Starter });
        server.Start();
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = server.HttpPort;
        Platform.GameServer_Port = server.TcpPort;
        NetHooks.Reset();
        NetLog.Sink = null!;
        NetMgr.Instance?.Dispose();
        net = NetMgr.Create();
        ClientManager.Provider = () => manager;
        var store = new SaveStore(Path.Combine(dir, "save.json"));
        UserAccountInfo.Store = () => store;
        TapTapHelper.Sdk = new DesktopGamePlatform { Store = () => store, Key = () => PlatformKey, Authorise = _ => Task.FromResult(true) };
        NetMgr.LoginSucceeded = (n, r) => logins.Add(r);
        net.AccountType = NetMgr.LoginType.TapTap;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        TapTapHelper.Sdk = new DesktopGamePlatform();
        UserAccountInfo.Store = () => SaveStore.Default;
        net.SessionClient?.Close();
        NetMgr.Instance?.Dispose();
        NetMgr.LoginSucceeded = null;
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private static readonly ManualResetEventSlim Never = new(false);

    /// <summary>
    /// Frames of 50 ms of game time until the condition holds. Socket I/O is real, so each frame
    /// also lets 2 ms of real time pass: a loopback echo comes back well within a 5-second beat.
    /// </summary>
    private void Frames(Func<bool> until, string what, double maxGameSeconds = 60)
    {
        var wall = Stopwatch.StartNew();
        var start = host.Time.Time;
        while (!until())
        {
            Never.Wait(2);
            clock.Advance(TimeSpan.FromMilliseconds(50));
            host.Tick();
            if (wall.Elapsed > TimeSpan.FromSeconds(20) || host.Time.Time - start > maxGameSeconds)
            {
                throw new TimeoutException("waiting for " + what);
            }
        }
    }

    // The host makes itself the thread's synchronisation context; the test thread gets its own back.
    private void WithHost(Action body)
    {
        var previous = SynchronizationContext.Current;
        host = new GameHost(new HeadlessBackend(), clock);
        try
        {
            body();
        }
        finally
        {
            host.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void Heartbeat_runs_on_game_time_and_a_withheld_echo_breaks_into_a_relogin() => WithHost(() =>
    {
        net.Login();
        Frames(() => logins.Count == 1, "the login");
        var session = net.SessionClient!;
        Assert.NotNull(host.Find("session"));

        // While echoes come, the session lives on across many beats.
        var before = host.Time.Time;
        Frames(() => host.Time.Time - before > 16, "sixteen seconds of beats");
        Assert.Same(session, net.SessionClient);

        server.WithholdHeartbeats(true);
        Frames(() => session.isBreak, "the heartbeat timeout", 11);
        server.WithholdHeartbeats(false);
        Frames(() => logins.Count == 2, "the silent re-login");
        Assert.NotSame(session, net.SessionClient);
        Assert.Single(host.Roots, n => n.Name == "session");
    });
}
