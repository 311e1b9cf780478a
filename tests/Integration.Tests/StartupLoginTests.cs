using System.Diagnostics;
using Engine;
using Engine.Backend.Headless;
using Engine.Storage;
using HotFix;
using HotFix.Config;
using LocalServer;
using Microsoft.Extensions.Time.Testing;

namespace Integration.Tests;

/// <summary>
/// The whole client headless: start-up, the login screen's version check and button, the login
/// against the local server, and the step into the home scene.
/// </summary>
[Collection("Client")]
public sealed class StartupLoginTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-start-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider clock = new();
    private GameServer server = null!;

    public Task InitializeAsync()
    {
        server = new GameServer(new GameServerOptions { StatePath = Path.Combine(dir, "server.json"), Tables = SampleTables.Starter });
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        NetMgr.Instance?.SessionClient?.Close();
        ClientProcess.ResetForTests();
        NetHooks.Reset();
        NetMgr.EnterHome = NetMgr.DefaultEnterHome;
        VersionHelper.IsCheckVersion = false;
        SaveStore.UsePath(SaveStore.DefaultPath());
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private static readonly ManualResetEventSlim Never = new(false);

    private int entered;

    /// <summary>Starts the client headless and runs the body with a frame pump.</summary>
    private void RunClient(Action<Main, GameHost, Action<Func<bool>, string>> body)
    {
        ClientProcess.ResetForTests();
        NetHooks.Reset();
        NetLog.Sink = null!;
        VersionHelper.IsCheckVersion = false;
        AssetPaths.StreamingAssets = BuiltModule.Assets;
        SaveStore.UsePath(Path.Combine(dir, "client", "save.json"));
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = server.HttpPort;
        Platform.GameServer_Port = server.TcpPort;
        entered = 0;
        NetMgr.EnterHome = house => entered = house;

        var previous = SynchronizationContext.Current;
        var host = new GameHost(new HeadlessBackend(), clock);
        try
        {
            var main = ClientBoot.Start(host);
            void Frames(Func<bool> until, string what)
            {
                var wall = Stopwatch.StartNew();
                while (!until())
                {
                    Assert.Null(main.StartupError);
                    Never.Wait(2);
                    clock.Advance(TimeSpan.FromMilliseconds(50));
                    host.Tick();
                    Assert.True(wall.Elapsed < TimeSpan.FromSeconds(30), "timed out waiting for " + what);
                }
            }

            body(main, host, Frames);
        }
        finally
        {
            host.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Answers the platform's authorisation dialog, which the first login of a machine shows.</summary>
    private static void Authorise(Main main, Action<Func<bool>, string> frames)
    {
        AuthorizeUI? dialog = null;
        frames(() => (dialog = main.Node.GetComponentInChildren<AuthorizeUI>()) != null, "the authorisation dialog");
        dialog!.Confirm!.OnClick.Invoke();
    }

    private static LoginUI WaitForButton(Action<Func<bool>, string> frames)
    {
        LoginUI? login = null;
        frames(() => SceneMgr.Exsit() && (login = SceneMgr.UIMgr?.GetTop() as LoginUI) is { LoginButton.ChildCount: > 0 }, "the login button");
        return login!;
    }

    [Fact]
    public void Start_up_checks_the_version_logs_in_from_the_button_and_enters_the_home_of_the_player() =>
        RunClient((main, host, frames) =>
        {
            var login = WaitForButton(frames);
            Assert.True(VersionHelper.IsCheckVersion);
            Assert.Null(UserAccountInfo.Get());

            login.Login(1);
            Authorise(main, frames);
            frames(() => entered != 0, "the home scene");
            Assert.Equal(1001, entered);
            Assert.NotNull(UserAccountInfo.Get());
            Assert.Equal(64, main.ProcessId.Length);
            Assert.Equal((1, 1), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
            Assert.NotNull(host.Find("Main/session"));
        });

    [Fact]
    public void Returning_player_logs_in_with_the_saved_account_and_no_web_request() =>
        RunClient((main, _, frames) =>
        {
            var login = WaitForButton(frames);
            // A first login saves the account; then the player comes back to the button.
            login.Login(1);
            Authorise(main, frames);
            frames(() => entered != 0, "the first login");
            var saved = UserAccountInfo.Get()!;
            entered = 0;
            NetHooks.StopNetwork();

            server.FailNextHttp();
            login.Login(1);
            frames(() => entered != 0, "the second login");
            Assert.Equal(saved.Id, MainDataMgr.id);
            // The failure armed above is still waiting: the login made no web request.
            var failedCheck = false;
            VersionHelper.IsCheckVersion = false;
            NetHooks.ShowWindowBox = (_, _, _, _, _) => failedCheck = true;
            VersionHelper.StartCheckVersion(null);
            frames(() => failedCheck, "the armed failure");
        });
}
