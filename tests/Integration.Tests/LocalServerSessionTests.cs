/*
 * Runs real GameServer instances on loopback and checks how they treat connections: replaced
 * logins, peers that never log in or never read, slow web requests, and a state file already in
 * use. A test starts its server through Start, gets an account over HTTP, then logs in with raw
 * frames through a Peer on the TCP port, so the login needs the id, open id and token that the
 * HTTP answer carried. Outcomes are read from three places: the frames a Peer receives, the
 * server's Connections list, and the log lines gathered in a shared queue. NonReaders supplies the
 * flood for the test about peers that don't read. Servers made through Start are stopped in
 * DisposeAsync before their directory is deleted.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using HallPB;
using LocalServer;

namespace Integration.Tests;

/// <summary>The local server's connections: one session per account, strangers that never log in, peers that never read, one server per state file.</summary>
public sealed class LocalServerSessionTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives each test a
    /// directory, and hence a default state file, of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-sess-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Servers add to it through their Log callback while a test searches it; a concurrent queue
    /// can be enumerated during adds, where a plain list would throw.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> log = new();
    /// <summary>
    /// The timeout turns a web request that is never answered into a failed test after ten seconds.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly List<GameServer> servers = [];

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Servers stop before the directory goes, because their state files live in it. Some tests
    /// have already stopped a server that is still in the list, so StopAsync has to accept a second
    /// call.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        foreach (var s in servers)
        {
            await s.StopAsync();
        }
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Fills in what the caller left out: a null StatePath becomes state.json in the test's
    /// directory, so two default servers in one test would share a file. Log is overwritten
    /// whatever the caller set, since Logged depends on it. The server is listed before it starts,
    /// so cleanup reaches it even if Start throws.
    /// </summary>
    private GameServer Start(GameServerOptions? options = null)
    {
        options ??= new GameServerOptions();
        options.StatePath ??= Path.Combine(dir, "state.json");
        options.Log = log.Enqueue;
        var s = new GameServer(options);
        servers.Add(s);
        s.Start();
        return s;
    }

    private bool Logged(string text) => log.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Logs in over HTTP and parses the reply body as the account record. The status code isn't
    /// checked, so a refused login shows up as a parse error or as an account whose game login
    /// fails later.
    /// </summary>
    private async Task<UserRedisInfo> Account(GameServer server, string kid)
    {
        using var body = new ByteArrayContent(new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = "t" } }.ToByteArray());
        using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/taptaplogin", body);
        return UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Depends on nothing but the account, so the same bytes can be sent by several peers at once,
    /// which is how the tests put two connections on one account.
    /// </summary>
    private static byte[] LoginFrame(UserRedisInfo account) => ServerFraming.Build((int)ProtoCode.ELoginGame,
        new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken, ProcessId = "p" }.ToByteArray());

    private static byte[] Beat => ServerFraming.Build((int)ProtoCode.EHeartBeat, []);

    /// <summary>A raw peer on the game port.</summary>
    private sealed class Peer : IDisposable
    {
        public readonly TcpClient Tcp = new() { NoDelay = true };

        public static async Task<Peer> Connect(GameServer server)
        {
            var p = new Peer();
            await p.Tcp.ConnectAsync("127.0.0.1", server.TcpPort);
            return p;
        }

        public Task Send(byte[] frame) => Tcp.GetStream().WriteAsync(frame).AsTask();

        /// <summary>The next frame's code; null when the server closed the connection.</summary>
        public async Task<ProtoCode?> Next(int seconds = 10)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            try
            {
                return await ServerFraming.ReadAsync(Tcp.GetStream(), cts.Token) is { } f ? (ProtoCode)f.Code : null;
            }
            catch (IOException)
            {
                return null;
            }
        }

        /// <summary>Frame codes until the server closes (or the time passes, then a trailing Timeout marker).</summary>
        public async Task<List<string>> RestUntilClosed(int seconds = 10)
        {
            var codes = new List<string>();
            try
            {
                while (await Next(seconds) is { } code)
                {
                    codes.Add(code.ToString());
                }
            }
            catch (OperationCanceledException)
            {
                codes.Add("Timeout");
            }
            return codes;
        }

        /// <summary>
        /// Sends one heartbeat and expects the very next frame to be its echo. Any frame still
        /// unread ahead of it makes the result false, so callers first read the login result and
        /// other replies they are due.
        /// </summary>
        public async Task<bool> Answers()
        {
            await Send(Beat);
            try
            {
                return await Next() == ProtoCode.EHeartBeat;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
                return false;
            }
        }

        public void Dispose() => Tcp.Dispose();
    }

    [Fact]
    public async Task Of_two_logins_racing_for_one_account_the_later_plays_and_the_earlier_is_told_and_closed()
    {
        var server = Start();
        var account = await Account(server, "racer");
        var frame = LoginFrame(account);
        Peer? firstLoser = null;
        Task<List<string>>? closedByServer = null;
        var peers = new List<Peer>();
        // Many rounds give the two logins a chance to interleave in different ways. The winner of
        // a round stays connected into the next, so from round 1 on the new pair also displaces an
        // established session.
        for (var round = 0; round < 300; round++)
        {
            var a = await Peer.Connect(server);
            var b = await Peer.Connect(server);
            peers.Add(a);
            peers.Add(b);
            using var go = new Barrier(2);
            // The barrier holds both tasks until the two have arrived, then releases the sends
            // together. Each needs its own Task.Run because SignalAndWait blocks its thread; run
            // in sequence, the first would wait forever.
            await Task.WhenAll(Task.Run(() => { go.SignalAndWait(); return a.Send(frame); }), Task.Run(() => { go.SignalAndWait(); return b.Send(frame); }));
            // Both logins succeed, the loser's included: being replaced comes as a later frame,
            // not as a failed login result.
            Assert.Equal(ProtoCode.ETokenLoginResult, await a.Next());
            Assert.Equal(ProtoCode.ETokenLoginResult, await b.Next());

            // Exactly one is told and closed; the other plays on as the account.
            await a.Send(ServerFraming.Build((int)ProtoCode.ERefreshWelfareDb, []));
            await b.Send(ServerFraming.Build((int)ProtoCode.ERefreshWelfareDb, []));
            var first = await NextOrElsewhere(a);
            var second = await NextOrElsewhere(b);
            Assert.True(first != second, $"round {round}: both {(first ? "replaced" : "playing")}");
            // True from NextOrElsewhere means replaced, so if a was told, a is the loser and b the
            // winner.
            var (loser, winner) = first ? (a, b) : (b, a);
            // Left open only for the notice to be read: nothing more is answered, and it closes by itself.
            Assert.DoesNotContain(server.Connections, c => c.IsOpen && c.AccountId != account.Id);
            if (round == 0)
            {
                // Closed by the server however long the peer stays: checked while the rounds go on.
                firstLoser = loser;
                closedByServer = loser.RestUntilClosed(seconds: 20);
            }
            Assert.True(await winner.Answers(), $"round {round}: the later login plays on");
            // The predicate doesn't look at IsOpen, so a replaced connection must have given up
            // the account id, even while its socket lingers. The previous round's winner is
            // covered too, as it is still undisposed here.
            Assert.Single(server.Connections, c => c.AccountId == account.Id);
            // Drops this round's loser and the previous winner, but spares the first loser:
            // disposing it here would close the connection from the client side and prove nothing
            // about the server.
            peers.Where(x => x != winner && x != firstLoser).ToList().ForEach(x => x.Dispose());
            peers.RemoveAll(x => x != winner && x != firstLoser);
        }
        // Empty means that after the notice the first loser got no frame, and that the close came
        // before the 20 second limit, which would have added "Timeout".
        Assert.Equal([], await closedByServer!);
        peers.ForEach(x => x.Dispose());
    }

    [Fact]
    public async Task A_replaced_connection_left_open_by_its_peer_does_not_hold_up_the_servers_stop()
    {
        var server = Start();
        var account = await Account(server, "stopper");
        using var first = await Peer.Connect(server);
        await first.Send(LoginFrame(account));
        Assert.Equal(ProtoCode.ETokenLoginResult, await first.Next());
        using var second = await Peer.Connect(server);
        await second.Send(LoginFrame(account));
        Assert.Equal(ProtoCode.ETokenLoginResult, await second.Next());
        // Reading the notice first makes sure the replacement has happened, so the stop meets a
        // connection that is already on its way out.
        Assert.Equal(ProtoCode.ELoginElsewhere, await first.Next());

        // The first peer never closes; the server's stop closes it rather than waiting out its grace.
        var stopping = Stopwatch.StartNew();
        await server.StopAsync();
        Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(5), $"the stop took {stopping.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal([], await first.RestUntilClosed(seconds: 5));
    }

    // True when the connection was told it was replaced, false when it was answered as the account.
    private static async Task<bool> NextOrElsewhere(Peer p)
    {
        var code = await p.Next();
        Assert.True(code is ProtoCode.ELoginElsewhere or ProtoCode.ENotifyWelfareDb, "got " + code);
        return code == ProtoCode.ELoginElsewhere;
    }

    [Fact]
    public async Task Strangers_that_never_log_in_neither_keep_players_out_nor_take_their_slots()
    {
        // The long login timeout keeps it from being what frees the slots: with four slots and
        // four strangers, a player gets in because the server drops a stranger.
        var server = Start(new GameServerOptions { MaxConnections = 4, MaxWaitingLogins = 2, LoginTimeout = TimeSpan.FromSeconds(30) });
        var strangers = new List<Peer>();
        var players = new List<Peer>();
        try
        {
            // Strangers fill every slot and keep beating.
            for (var i = 0; i < 4; i++)
            {
                var s = await Peer.Connect(server);
                strangers.Add(s);
                await s.Send(Beat);
            }
            // Each player gets in, and stays in, however many strangers come between.
            for (var i = 0; i < 4; i++)
            {
                var p = await Peer.Connect(server);
                players.Add(p);
                await p.Send(LoginFrame(await Account(server, "player" + i)));
                Assert.Equal(ProtoCode.ETokenLoginResult, await p.Next());
                var s = await Peer.Connect(server);
                strangers.Add(s);
                await s.Send(Beat);
            }
            foreach (var p in players)
            {
                Assert.True(await p.Answers());
            }
            // The server is full of players now: a fifth connection is closed, the players keep theirs.
            using var extra = await Peer.Connect(server);
            // Null means closed by the server; a connection merely left waiting would throw on the
            // timeout.
            Assert.Null(await extra.Next());
            Assert.True(await players[0].Answers());
            Assert.True(Logged("for a newcomer"));
        }
        finally
        {
            strangers.ForEach(s => s.Dispose());
            players.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public async Task A_connection_that_beats_but_does_not_log_in_in_time_is_closed()
    {
        var server = Start(new GameServerOptions { LoginTimeout = TimeSpan.FromMilliseconds(600) });
        using var stranger = await Peer.Connect(server);
        using var player = await Peer.Connect(server);
        await player.Send(LoginFrame(await Account(server, "prompt")));
        Assert.Equal(ProtoCode.ETokenLoginResult, await player.Next());
        var watch = Stopwatch.StartNew();
        var echoes = 0;
        // Beats about every 100 ms against a limit of 600 ms, so several echoes fit in before the
        // close. The loop ends when the server stops answering, and the ten second check ends it
        // if beats were to extend the limit.
        while (await stranger.Answers())
        {
            echoes++;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the stranger is still served");
            await Task.Delay(100);
        }
        Assert.True(echoes > 0, "served until its time ran out");
        Assert.True(Logged("not logged in within 0.6 s"));
        // Logged in, the player is held to the heartbeat window only.
        Assert.True(await player.Answers());
    }

    [Fact]
    public async Task Requests_trickled_in_do_not_keep_the_web_port_from_answering()
    {
        var server = Start();
        var trickles = new List<TcpClient>();
        using var stopTrickling = new CancellationTokenSource();
        try
        {
            // More slow heads than the port has slots, each a byte at a time.
            for (var i = 0; i < 70; i++)
            {
                var t = new TcpClient();
                await t.ConnectAsync("127.0.0.1", server.HttpPort);
                await t.GetStream().WriteAsync(Encoding.ASCII.GetBytes("P"));
                trickles.Add(t);
            }
            var trickling = Task.Run(async () =>
            {
                while (!stopTrickling.IsCancellationRequested)
                {
                    foreach (var t in trickles)
                    {
                        try
                        {
                            // The bytes sent spell "POOO..." with no line end, so the request line
                            // never completes and the server can't finish reading the head.
                            await t.GetStream().WriteAsync(Encoding.ASCII.GetBytes("O"));
                        }
                        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                        {
                        }
                    }
                    await Task.Delay(100);
                }
            });
            var body = new CheckVersion().ToByteArray();
            for (var i = 0; i < 30; i++)
            {
                using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/version", new ByteArrayContent(body));
                Assert.Equal(200, (int)answer.StatusCode);
            }
            // Stopped and awaited before the clients are disposed, so no write is under way when
            // the finally block runs.
            await stopTrickling.CancelAsync();
            await trickling;
            Assert.True(Logged("closed for a newcomer"));
        }
        finally
        {
            trickles.ForEach(t => t.Dispose());
        }
    }

    [Fact]
    public async Task A_peer_that_does_not_read_is_closed_and_the_players_session_keeps_working()
    {
        var server = Start(new GameServerOptions { Tables = SampleTables.Starter });
        using var player = await Peer.Connect(server);
        var me = await Account(server, "reader");
        await player.Send(LoginFrame(me));
        Assert.Equal(ProtoCode.ETokenLoginResult, await player.Next());

        // Declared after the player, so it is disposed first, and the flood ends before the
        // player's connection and the server do.
        await using var flood = await NonReaders.Start(server, http, 6);
        // Meanwhile the reading player is answered at once, every time, until every one of them is closed.
        var watch = Stopwatch.StartNew();
        while (!flood.AllClosed && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.True(await player.Answers(), "the player's session stalled during the flood");
        }
        Assert.True(flood.AllClosed, "a peer that read nothing was never closed");
        Assert.True(Logged("it does not read"));
        Assert.True(await player.Answers());
        Assert.Equal([me.Id], server.Connections.Where(c => c.IsOpen).Select(c => c.AccountId));
    }

    [Fact]
    public async Task A_second_server_on_the_same_state_file_refuses_to_start_until_the_first_stops()
    {
        var path = Path.Combine(dir, "shared.json");
        var first = Start(new GameServerOptions { StatePath = path });
        // The refusal comes from the constructor, before any Start, and the instance never reaches
        // the cleanup list.
        var e = Assert.Throws<StateFileInUseException>(() => new GameServer(new GameServerOptions { StatePath = path }));
        Assert.Contains("in use by another server", e.Message, StringComparison.Ordinal);
        // The game's own start gives way to it too, instead of failing.
        Assert.Null(GameServer.StartEmbedded(new GameServerOptions { StatePath = path }));

        // The standalone server says why and stops.
        var exe = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { exe, "--http-port", "0", "--tcp-port", "0", "--state", path })
        {
            start.ArgumentList.Add(a);
        }
        using (var second = Process.Start(start)!)
        {
            // Reading starts before the wait, so a child that writes a lot to stderr can't block
            // on a full pipe and never exit.
            var stderr = second.StandardError.ReadToEndAsync();
            Assert.True(second.WaitForExit(30_000), "the second server kept running");
            Assert.Equal(1, second.ExitCode);
            var said = await stderr;
            Assert.True(said.Contains("in use by another server", StringComparison.Ordinal), said);
        }

        // Work the first acknowledged is still there for the next one.
        var account = await Account(first, "kept");
        // Stopping releases the file, which the next server needs in order to be constructed at
        // all; finding the account by id then shows it was read back from that file.
        await first.StopAsync();
        var next = Start(new GameServerOptions { StatePath = path });
        Assert.NotNull(next.State.FindById(account.Id));
    }
}

/// <summary>Logged-in peers that ask for their whole snapshot again and again and read none of it.</summary>
internal sealed class NonReaders : IAsyncDisposable
{
    private readonly GameServer server;
    private readonly List<TcpClient> peers = [];
    private readonly HashSet<string> accounts = [];
    private Task flooding = Task.CompletedTask;

    private NonReaders(GameServer server) => this.server = server;

    /// <summary>
    /// Logs in and connects the peers one after another, then floods from all of them at once.
    /// Peers and frames are filled in the same order, so index i pairs a connection with its own
    /// account's login frame. It returns while the flood is still running, and the caller watches
    /// AllClosed.
    /// </summary>
    public static async Task<NonReaders> Start(GameServer server, HttpClient http, int count)
    {
        var flood = new NonReaders(server);
        var frames = new List<byte[]>();
        for (var i = 0; i < count; i++)
        {
            using var body = new ByteArrayContent(new GoogleLogin { TokenId = "hog" + i }.ToByteArray());
            using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/googlelogin", body);
            var account = UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
            flood.accounts.Add(account.Id);
            frames.Add(ServerFraming.Build((int)ProtoCode.ELoginGame,
                new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken }.ToByteArray()));
            // A small window, so what the server writes piles up on its side.
            var peer = new TcpClient { ReceiveBufferSize = 4096 };
            await peer.ConnectAsync("127.0.0.1", server.TcpPort);
            flood.peers.Add(peer);
        }
        flood.flooding = Task.WhenAll(flood.peers.Select((peer, i) => Task.Run(async () =>
        {
            // A hundred copies of the login frame go out per write, up to 400 times, so a peer
            // sends at most 40,000 logins. Nothing here reads the replies, and a write can stall
            // once the server stops taking input, until the connection closes.
            var batch = Enumerable.Repeat(frames[i], 100).SelectMany(f => f).ToArray();
            try
            {
                for (var round = 0; round < 400; round++)
                {
                    await peer.GetStream().WriteAsync(batch);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // Closed by the server: what the flood is for.
            }
        })));
        return flood;
    }

    /// <summary>Whether the server has closed every one of them (what they sent may still be on its way through it).</summary>
    public bool AllClosed => flooding.IsCompleted && !server.Connections.Any(c => c.IsOpen && c.AccountId is { } id && accounts.Contains(id));

    public async ValueTask DisposeAsync()
    {
        // Disposing the sockets comes first because it breaks writes that are still blocked; the
        // flood tasks catch the resulting errors and finish. The wait is bounded, so a stuck task
        // fails the test after 30 seconds instead of hanging it.
        peers.ForEach(p => p.Dispose());
        await flooding.WaitAsync(TimeSpan.FromSeconds(30));
    }
}
