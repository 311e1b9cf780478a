using System.Net.Sockets;
using Engine.Storage;
using Google.Protobuf;
using HallPB;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests;

[CollectionDefinition("Client", DisableParallelization = true)]
public sealed class ClientCollection
{
}

/// <summary>The real client network code, headless, against the real local server on loopback.</summary>
[Collection("Client")]
public sealed class LoginTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-it-" + Guid.NewGuid().ToString("N"));
    private readonly ClientLoop loop = new();
    private readonly ClientManager manager = new();
    private static readonly byte[] PlatformKey = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
    private readonly List<TokenLoginResult> logins = [];
    private readonly List<NotifyWelfareDB> welfare = [];
    private readonly List<int> events = [];
    private readonly List<string> boxes = [];
    private readonly List<string> log = [];
    private readonly List<(double Due, Action Action)> timers = [];
    private Action? retry;
    private GameServer server = null!;
    private NetMgr net = null!;

    private string StatePath => Path.Combine(dir, "server.json");

    public Task InitializeAsync()
    {
        StartServer();
        NetMgr.Instance?.Dispose();
        net = NetMgr.Create();
        ClientManager.Provider = () => manager;
        var store = new SaveStore(Path.Combine(dir, "client", "save.json"));
        UserAccountInfo.Store = () => store;
        // The desktop platform with the player's answer scripted: authorise.
        TapTapHelper.Sdk = new DesktopGamePlatform { Store = () => store, Key = () => PlatformKey, Authorise = _ => Task.FromResult(true) };
        NetLog.Sink = (level, text) =>
        {
            lock (log)
            {
                log.Add($"{level}:{text}");
            }
        };
        NetHooks.After = (seconds, action) =>
        {
            var entry = (seconds, action);
            timers.Add(entry);
            return new Cancel(() => timers.Remove(entry));
        };
        NetHooks.FireEvent = key => events.Add((int)key);
        NetHooks.ShowWindowBox = (msg, first, firstAction, _, _) =>
        {
            boxes.Add(msg);
            retry = firstAction;
        };
        NetHooks.ProcessId = () => "p".PadRight(64, 'x');
        NetHooks.StopNetwork = NetHooks.DefaultStopNetwork;
        NetHooks.BackToLoginUI = () => events.Add(63);
        NetMgr.LoginSucceeded = (n, result) =>
        {
            logins.Add(result);
            n.SendAsync(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());
        };
        net.AddHandler(ProtoCode.ENotifyWelfareDb, m => welfare.Add(NotifyWelfareDB.Parser.ParseFrom(m)));
        net.AccountType = NetMgr.LoginType.TapTap;
        return Task.CompletedTask;
    }

    private void StartServer()
    {
        server = new GameServer(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter });
        server.Start();
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = server.HttpPort;
        Platform.GameServer_Port = server.TcpPort;
    }

    public async Task DisposeAsync()
    {
        TapTapHelper.Sdk = new DesktopGamePlatform();
        UserAccountInfo.Store = () => SaveStore.Default;
        net.SessionClient?.Close();
        NetMgr.Instance?.Dispose();
        NetMgr.LoginSucceeded = null;
        await server.StopAsync();
        loop.Dispose();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private sealed class Cancel(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>Fires the timers that are due after the given game time.</summary>
    private void AdvanceTimers()
    {
        var due = timers.ToArray();
        timers.Clear();
        foreach (var (_, action) in due)
        {
            action();
        }
    }

    private void LoginAndWait(int expectedLogins)
    {
        loop.Run(() => net.Login(), () => logins.Count >= expectedLogins && welfare.Count >= expectedLogins, "login " + expectedLogins);
    }

    [Fact]
    public void Version_check_then_platform_login_gives_a_new_player_and_the_welfare_record()
    {
        var entered = false;
        loop.Run(() => VersionHelper.StartCheckVersion(() => entered = true), () => entered, "version check");
        Assert.True(VersionHelper.IsCheckVersion);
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
        Assert.Equal(DateTimeKind.Local, DateTime.FromBinary(snapshot.GachaDB.HomeDate).Kind);
        Assert.Equal(DateTime.Now.Date, DateTime.FromBinary(snapshot.GachaDB.ClothingDate).Date);
        Assert.NotNull(snapshot.UserDB.UserIntegrals.EnjoyVIP);
        Assert.Equal(1, welfare[0].TenDayReward);
        Assert.DoesNotContain(log, l => l.Contains(saved.SecureToken, StringComparison.Ordinal));
        Assert.Same(net.SessionClient, loop.Sessions.Single());
    }

    [Fact]
    public void Dropped_connection_logs_in_again_silently_with_the_saved_account_and_no_web_request()
    {
        LoginAndWait(1);
        var firstId = logins[0].AccountData.Id;
        server.FailNextHttp();
        server.DropConnections();
        loop.Run(() => { }, () => logins.Count >= 2, "the silent re-login");
        Assert.Equal(firstId, logins[1].AccountData.Id);
        Assert.Empty(boxes);
        Assert.Equal(0, manager.SessionAgain);

        // The failure armed above is still waiting: no web request was made.
        var entered = false;
        loop.Run(() => VersionHelper.StartCheckVersion(() => entered = true), () => boxes.Count == 1, "the failed check");
        Assert.False(entered);
    }

    [Fact]
    public void Missing_heartbeat_echo_closes_the_session_and_the_relogin_restores_it()
    {
        LoginAndWait(1);
        server.WithholdHeartbeats(true);
        var first = net.SessionClient!;
        // Let the beat's timer fire while the echo is withheld.
        for (var i = 0; i < 3 && !first.isBreak; i++)
        {
            loop.Run(() => { }, () => timers.Count == 1, "the heartbeat timer");
            AdvanceTimers();
        }
        Assert.True(first.isBreak);
        Assert.Contains("Warning:HeartBeat 超时...", log);
        server.WithholdHeartbeats(false);
        loop.Run(() => { }, () => logins.Count >= 2, "the re-login");
        Assert.NotSame(first, net.SessionClient);
        Assert.Single(timers);
    }

    [Fact]
    public void Failed_web_login_shows_the_box_and_retry_logs_in()
    {
        server.FailNextHttp();
        loop.Run(() => net.Login(), () => boxes.Count == 1, "the retry box");
        Assert.Contains(63, events);
        Assert.Null(UserAccountInfo.Get());
        loop.Run(() => retry!(), () => logins.Count == 1, "the retried login");
    }

    [Fact]
    public void Refused_token_deletes_the_saved_account_and_stops_the_network()
    {
        LoginAndWait(1);
        var saved = UserAccountInfo.Get()!;
        net.SessionClient!.Close();
        loop.Run(() => { }, () => logins.Count >= 2, "re-login");
        UserAccountInfo.Save(new UserAccountInfo { Id = saved.Id, OpenId = saved.OpenId, SecureToken = "wrong" });
        var refused = 0;
        NetMgr.LoginSucceeded = (_, _) => refused = -1;
        loop.Run(() => net.SessionClient!.Close(), () => UserAccountInfo.Get() == null, "the refusal");
        Assert.Equal(0, refused);
        Assert.False(manager.Again);
        Assert.Null(net.SessionClient);
        Assert.Contains(63, events);
        Assert.Contains("Info:OnTokenLoginResult: 1", log);
    }

    [Fact]
    public async Task Second_login_of_the_account_elsewhere_is_pushed_to_the_first_connection_and_state_survives_a_restart()
    {
        var elsewhere = 0;
        net.AddHandler(ProtoCode.ELoginElsewhere, _ => elsewhere++);
        LoginAndWait(1);
        var saved = UserAccountInfo.Get()!;

        using (var other = new TcpClient())
        {
            await other.ConnectAsync("127.0.0.1", server.TcpPort);
            var login = new LoginGame { Id = saved.Id, OpenId = saved.OpenId, SecureToken = saved.SecureToken, ProcessId = "other" };
            await other.GetStream().WriteAsync(ServerFraming.Build((int)ProtoCode.ELoginGame, login.ToByteArray()));
            loop.Run(() => { }, () => elsewhere == 1, "the elsewhere push");
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var answer = await ServerFraming.ReadAsync(other.GetStream(), cts.Token);
            Assert.Equal((int)ProtoCode.ETokenLoginResult, answer!.Value.Code);
        }

        // The account and its player outlive the server process.
        await server.StopAsync();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StatePath));
        Assert.DoesNotContain(saved.SecureToken, await File.ReadAllTextAsync(StatePath), StringComparison.Ordinal);
        StartServer();
        manager.Again = false;
        net.SessionClient?.Close();
        loop.Run(() => net.Login(), () => logins.Count >= 2, "login after restart");
        Assert.Equal(saved.Id, logins[1].AccountData.Id);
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

        public Task<PlatformUser?> LoginWithAccount()
        {
            Authorisations++;
            Authorised = OnAuthorise != null;
            return Task.FromResult(OnAuthorise);
        }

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
        var platform = new ScriptedPlatform();
        TapTapHelper.Sdk = platform;
        LoginAndWait(1);
        Assert.Equal(1, platform.Authorisations);
        Assert.Equal("authorised", TapTapHelper.MainTDSUser!.Name);
        Assert.Empty(boxes);
    }

    [Fact]
    public void Refused_authorisation_and_a_missing_token_only_offer_the_button_again()
    {
        var platform = new ScriptedPlatform { OnAuthorise = null };
        TapTapHelper.Sdk = platform;
        loop.Run(() => net.Login(), () => events.Contains((int)EventType.OnTapTapAuthLocallyFailed), "the refused authorisation");

        platform.HasToken = false;
        loop.Run(() => net.Login(), () => events.Contains((int)EventType.OnBackToLoginUI), "the missing token");
        Assert.Empty(boxes);
        Assert.Empty(logins);
        Assert.Null(UserAccountInfo.Get());
    }
}
