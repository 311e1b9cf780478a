/*
 * Runs the client's own network code against a local server, from version check and web login to
 * the game session and its recovery. InitializeAsync starts the server; each test then calls
 * Begin, which builds the client and replaces its hooks with recorders for logins, welfare
 * answers, events, boxes and log lines. Client code advances only as the driver runs frames, so
 * tests wait through the driver and compare the recorded counts. Server faults are switched on
 * from the test to provoke re-logins, refusals and retries.
 */
using System.Net.Sockets;
using Engine.Storage;
using Engine.Testing;
using Google.Protobuf;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The client keeps its state in statics such as NetMgr.LoginSucceeded, NetHooks and
/// HotFix.Config.Platform, so tests running side by side would overwrite each other's hooks and
/// ports.
/// </summary>
[CollectionDefinition("Client", DisableParallelization = true)]
public sealed class ClientCollection
{
}

/// <summary>The real client network code on the headless frame loop, against the real local server on loopback.</summary>
[Collection("Client")]
public sealed class LoginTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-it-" + Guid.NewGuid().ToString("N"));
    private static readonly byte[] PlatformKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    /// <summary>
    /// Together with welfare this is the measure of progress: each successful login adds one entry
    /// here and sends the request whose answer adds one there.
    /// </summary>
    private readonly List<TokenLoginResult> logins = [];
    private readonly List<NotifyWelfareDB> welfare = [];
    private readonly List<EventType> events = [];
    private readonly List<string> boxes = [];
    private readonly List<string> log = [];
    /// <summary>
    /// The first button's action from the latest network box; a test invokes it to play the part of
    /// the player pressing retry.
    /// </summary>
    private Action? retry;
    private GameServer server = null!;
    private ClientRun? run;
    private NetMgr net = null!;

    /// <summary>
    /// Usable only after Begin, because run is null until then.
    /// </summary>
    private HeadlessDriver d => run!.Driver;

    private string StatePath => Path.Combine(dir, "server.json");

    public Task InitializeAsync()
    {
        StartServer();
        return Task.CompletedTask;
    }

    /// <summary>Starts the client in the test's own flow, so its frame loop belongs to the test thread.</summary>
    private void Begin()
    {
        // A single store is captured by both lambdas, so the platform and the account code work on
        // the same save file.
        var store = new SaveStore(Path.Combine(dir, "client", "save.json"));
        // The desktop platform with the player's answer scripted: authorise.
        run = ClientRun.Network(server, dir, new DesktopGamePlatform { Store = () => store, Key = () => PlatformKey, Authorise = _ => Task.FromResult(true) });
        net = run.Net;
        ClientContext.Current.Net.AccountStore = () => store;
        ClientContext.Current.Net.LogSink = (level, text) =>
        {
            lock (log)
            {
                log.Add($"{level}:{text}");
            }
        };
        var bus = HotFix.Singleton<EventMgr>.Create();
        foreach (var key in new[] { EventType.OnBackToLoginUI, EventType.OnTapTapAuthLocallyFailed })
        {
            bus.AddListener(key, () => events.Add(key));
        }
        // No framework UI here: the network box is recorded, its retry kept.
        NetHooks.ShowWindowBox = (msg, first, firstAction, _, _) =>
        {
            boxes.Add(msg);
            retry = firstAction;
        };
        NetHooks.ProcessId = () => "p".PadRight(64, 'x');
        // Asks for the welfare record straight after login, so a welfare entry proves that the new
        // session carries requests and answers, not just the login.
        NetMgr.LoginSucceeded = (n, result) =>
        {
            logins.Add(result);
            n.SendAsync(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());
        };
        net.AddHandler(ProtoCode.ENotifyWelfareDb, m => welfare.Add(NotifyWelfareDB.Parser.ParseFrom(m)));
    }

    /// <summary>
    /// Also called in mid-test to play a restart: the same StatePath lets the new server load what
    /// the old one saved. Its ports can differ, so they are written to the client's configuration
    /// again before the next login.
    /// </summary>
    private void StartServer()
    {
        server = new GameServer(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter });
        server.Start();
        HotFix.Config.Platform.WebAPI_Port = server.HttpPort;
        HotFix.Config.Platform.GameServer_Port = server.TcpPort;
    }

    public async Task DisposeAsync()
    {
        // The client goes first; otherwise it would see the server's stop as a dropped connection
        // and could try to log in again.
        run?.Dispose();
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The number is the total since the test began, not the number of further logins. Waiting for
    /// the welfare count too means the session has answered once before the test goes on.
    /// </summary>
    private void LoginAndWait(int expectedLogins)
    {
        net.Login();
        d.WaitFor(() => logins.Count >= expectedLogins && welfare.Count >= expectedLogins, "login " + expectedLogins);
    }

    [Fact]
    public void Version_check_then_platform_login_gives_a_new_player_and_the_welfare_record()
    {
        Begin();
        var entered = false;
        VersionHelper.StartCheckVersion(() => entered = true);
        d.WaitFor(() => entered, "version check");
        Assert.True(VersionHelper.IsCheckVersion);
        // The flag is static and would otherwise stay set for later tests in the same process.
        VersionHelper.IsCheckVersion = false;

        LoginAndWait(1);
        var result = logins[0];
        Assert.Equal(0, result.Result);
        Assert.Equal(1, result.AccountData.Channel);
        var saved = UserAccountInfo.Get();
        Assert.NotNull(saved);
        Assert.Equal(saved!.Id, result.AccountData.Id);
        var snapshot = result.UserData;
        Assert.Equal((1, 1), (snapshot.StoryDB.Chapter, snapshot.StoryDB.Section));
        Assert.Equal(1001, snapshot.UserDB.UserAttribute.HouseId);
        Assert.Contains(snapshot.BuildDB.HouseDBList, h => h.HouseId == 1001 && h.Have);
        Assert.Single(snapshot.DrawingExDB.DrawingExDic, d => d.DrawingId == 1);
        // FromBinary restores the kind packed in with the ticks, so this shows the server stored a
        // local time; a UTC value would come back as Utc.
        Assert.Equal(DateTimeKind.Local, DateTime.FromBinary(snapshot.GachaDB.HomeDate).Kind);
        Assert.Equal(DateTime.Now.Date, DateTime.FromBinary(snapshot.GachaDB.ClothingDate).Date);
        Assert.NotNull(snapshot.UserDB.UserIntegrals.EnjoyVIP);
        Assert.Equal(1, welfare[0].TenDayReward);
        // The session token is a credential and must not reach the client's log, even though the
        // login itself is logged.
        Assert.DoesNotContain(log, l => l.Contains(saved.SecureToken, StringComparison.Ordinal));
        Assert.NotNull(net.SessionClient);
        Assert.Single(run!.SessionNodes);
    }

    [Fact]
    public void Dropped_connection_logs_in_again_silently_with_the_saved_account_and_no_web_request()
    {
        Begin();
        LoginAndWait(1);
        var firstId = logins[0].AccountData.Id;
        // Armed before the drop so that a re-login which went through the web would hit the
        // failure and raise a box. It stays armed until the version check at the end uses it up.
        server.FailNextHttp();
        server.DropConnections();
        d.WaitFor(() => logins.Count >= 2, "the silent re-login");
        Assert.Equal(firstId, logins[1].AccountData.Id);
        Assert.Empty(boxes);
        Assert.Equal(0, ClientManager.Current.SessionAgain);

        // The failure armed above is still waiting: no web request was made.
        var entered = false;
        VersionHelper.StartCheckVersion(() => entered = true);
        d.WaitFor(() => boxes.Count == 1, "the failed check");
        Assert.False(entered);
    }

    [Fact]
    public void Missing_heartbeat_echo_closes_the_session_and_the_relogin_restores_it()
    {
        Begin();
        LoginAndWait(1);
        server.WithholdHeartbeats(true);
        // Kept in a local because net.SessionClient points to a new object after the re-login, and
        // the test needs the old one to see it break.
        var first = net.SessionClient!;
        // The beat goes out on game time; the withheld echo breaks the session at the next one.
        d.WaitFor(() => first.isBreak, "the heartbeat timeout", maxFrames: 60 * 12);
        Assert.Contains("Warning:HeartBeat 超时...", log);
        // Echoes must resume before the re-login is awaited, or the new session would time out in
        // the same way.
        server.WithholdHeartbeats(false);
        d.WaitFor(() => logins.Count >= 2, "the re-login");
        var second = net.SessionClient!;
        Assert.NotSame(first, second);
        // The new session keeps its beat: two more beats pass without a break.
        d.RunFor(11);
        Assert.Same(second, net.SessionClient);
        Assert.False(second.isBreak);
        Assert.Single(run!.SessionNodes);
    }

    [Fact]
    public void Failed_web_login_shows_the_box_and_retry_logs_in()
    {
        Begin();
        // Only one request fails, so the retry runs against a healthy server without further
        // setup.
        server.FailNextHttp();
        net.Login();
        d.WaitFor(() => boxes.Count == 1, "the retry box");
        Assert.Contains(EventType.OnBackToLoginUI, events);
        Assert.Null(UserAccountInfo.Get());
        retry!();
        d.WaitFor(() => logins.Count == 1, "the retried login");
    }

    [Fact]
    public void Refused_token_deletes_the_saved_account_and_stops_the_network()
    {
        Begin();
        LoginAndWait(1);
        var saved = UserAccountInfo.Get()!;
        net.SessionClient!.Close();
        d.WaitFor(() => logins.Count >= 2, "re-login");
        // Replaces the saved token while the session is still up. Closing the session then makes
        // the client log in again from the save, now with a token the server refuses.
        UserAccountInfo.Save(new UserAccountInfo { Id = saved.Id, OpenId = saved.OpenId, SecureToken = "wrong" });
        var refused = 0;
        // Must stay uncalled: a refused result that still reached the success hook would set this
        // to -1.
        NetMgr.LoginSucceeded = (_, _) => refused = -1;
        net.SessionClient!.Close();
        d.WaitFor(() => UserAccountInfo.Get() == null, "the refusal");
        Assert.Equal(0, refused);
        // With Again cleared and no session left, the client does not go on retrying with
        // credentials that were refused.
        Assert.False(ClientManager.Current.Again);
        Assert.Null(net.SessionClient);
        Assert.Contains(EventType.OnBackToLoginUI, events);
        Assert.Contains("Info:OnTokenLoginResult: 1", log);
    }

    [Fact]
    public void Second_login_of_the_account_elsewhere_is_pushed_to_the_first_connection_and_state_survives_a_restart()
    {
        Begin();
        var elsewhere = 0;
        net.AddHandler(ProtoCode.ELoginElsewhere, _ => elsewhere++);
        LoginAndWait(1);
        var saved = UserAccountInfo.Get()!;

        // A plain socket plays the second device. It presents the same valid token under another
        // ProcessId, so the server accepts it and notifies the first connection.
        using (var other = new TcpClient())
        {
            d.Await(other.ConnectAsync("127.0.0.1", server.TcpPort), "the other connection");
            var login = new LoginGame { Id = saved.Id, OpenId = saved.OpenId, SecureToken = saved.SecureToken, ProcessId = "other" };
            other.GetStream().Write(ServerFraming.Build((int)ProtoCode.ELoginGame, login.ToByteArray()));
            d.WaitFor(() => elsewhere == 1, "the elsewhere push");
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var answer = d.Await(ServerFraming.ReadAsync(other.GetStream(), cts.Token), "the other connection's answer");
            Assert.Equal((int)ProtoCode.ETokenLoginResult, answer!.Value.Code);
        }

        // The account and its player outlive the server process.
        d.Await(server.StopAsync(), "the server's stop");
        // File modes exist only on Unix systems. The comparison is exact, so any group or other
        // access, or an execute bit, fails.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StatePath));
        }
        Assert.DoesNotContain(saved.SecureToken, File.ReadAllText(StatePath), StringComparison.Ordinal);
        StartServer();
        // Cleared before the old session is closed, so that the close does not set off a silent
        // re-login beside the explicit Login below.
        ClientManager.Current.Again = false;
        net.SessionClient?.Close();
        net.Login();
        d.WaitFor(() => logins.Count >= 2, "login after restart");
        Assert.Equal(saved.Id, logins[1].AccountData.Id);
    }

    [Fact]
    public void The_session_lives_on_while_peers_that_do_not_read_flood_the_server()
    {
        Begin();
        LoginAndWait(1);
        using var http = new HttpClient();
        // These peers leave their answers unread, so output for them piles up in the server while
        // the game session shares it.
        var flood = d.Await(NonReaders.Start(server, http, 6), "the flood");
        try
        {
            // The game keeps asking and keeps being answered, on the one session it began with.
            var asked = 0;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!flood.AllClosed)
            {
                asked++;
                net.SendAsync(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());
                // The login already left one welfare entry, so the count runs one ahead of asked:
                // after the first request it must reach 2. Each request is thus answered before
                // the next goes out.
                d.WaitFor(() => welfare.Count > asked, "a welfare answer during the flood", realTimeout: TimeSpan.FromSeconds(10));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the peers that do not read were never closed");
            }
            // Two heartbeat intervals give a session that was harmed unnoticed the time to break.
            // A single login entry then shows that it never had to be replaced.
            d.RunFor((float)(2 * NetMgr.HeartBeatSeconds));
            Assert.Single(logins);
            Assert.Empty(boxes);
            Assert.NotNull(net.SessionClient);
        }
        finally
        {
            // In a finally block so that the peers are closed even when an assertion fails;
            // otherwise they would keep loading the server during teardown.
            d.Await(flood.DisposeAsync().AsTask(), "the flood's end");
        }
    }

    /// <summary>A platform whose token is empty until the player authorises again.</summary>
    private sealed class ScriptedPlatform : IGamePlatform
    {
        public PlatformUser? Cached = new() { Name = "cached" };
        public PlatformUser? OnAuthorise = new() { Name = "authorised" };
        public bool HasToken = true;
        public bool Authorised;
        public int Authorisations;

        public void Init(string clientId, string clientToken, string serverUrl, string region)
        {
        }

        public Task<PlatformUser?> GetCurrentUser() => Task.FromResult(Cached);

        /// <summary>
        /// A null OnAuthorise plays a player who declines: the call is still counted, but
        /// Authorised stays false and the token stays empty.
        /// </summary>
        public Task<PlatformUser?> LoginWithAccount()
        {
            Authorisations++;
            Authorised = OnAuthorise != null;
            return Task.FromResult(OnAuthorise);
        }

        /// <summary>
        /// Has three outcomes: null without HasToken, a token of empty strings before
        /// authorisation, and kid-1 with token-1 after it. The empty one makes the server answer
        /// with an empty account.
        /// </summary>
        public Task<PlatformAccessToken?> GetAccessToken() => Task.FromResult(!HasToken ? null : new PlatformAccessToken
        {
            Kid = Authorised ? "kid-1" : "",
            AccessToken = Authorised ? "token-1" : "",
        });

        public void AntiAddictionInit(string gameId, Action<int, string> callback)
        {
        }

        public void AntiAddictionStartUp(string userId)
        {
        }

        public Task<bool> OpenStorePage(string appId) => Task.FromResult(true);
    }

    [Fact]
    public void Empty_account_answer_asks_the_player_to_authorise_and_logs_in_with_the_new_token()
    {
        Begin();
        var platform = new ScriptedPlatform();
        // Set after Begin, which installs the desktop platform, and before the login that reads
        // it.
        ClientContext.Current.Net.GamePlatform = platform;
        LoginAndWait(1);
        // Exactly one prompt: the cached user is tried first, the empty account leads to one
        // authorisation, and the new token then logs in.
        Assert.Equal(1, platform.Authorisations);
        Assert.Equal("authorised", TapTapHelper.MainTDSUser!.Name);
        Assert.Empty(boxes);
    }

    [Fact]
    public void Refused_authorisation_and_a_missing_token_only_offer_the_button_again()
    {
        Begin();
        var platform = new ScriptedPlatform { OnAuthorise = null };
        ClientContext.Current.Net.GamePlatform = platform;
        net.Login();
        d.WaitFor(() => events.Contains(EventType.OnTapTapAuthLocallyFailed), "the refused authorisation");

        // From here GetAccessToken returns null. The client must report this by sending the player
        // back to the login screen, not by showing a network box.
        platform.HasToken = false;
        net.Login();
        d.WaitFor(() => events.Contains(EventType.OnBackToLoginUI), "the missing token");
        Assert.Empty(boxes);
        Assert.Empty(logins);
        Assert.Null(UserAccountInfo.Get());
    }
}
