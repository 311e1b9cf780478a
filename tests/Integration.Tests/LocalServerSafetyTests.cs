using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests;

/// <summary>The local server under abuse: strangers on the machine, web pages, replays, floods and damaged files.</summary>
public sealed class LocalServerSafetyTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-safe-" + Guid.NewGuid().ToString("N"));
    private readonly string secret = GameServer.NewControlSecret();
    private readonly List<string> log = [];
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private GameServer server = null!;

    private string StatePath => Path.Combine(dir, "state.json");

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        server = Start(new GameServerOptions { ControlSecret = secret });
        return Task.CompletedTask;
    }

    private GameServer Start(GameServerOptions options)
    {
        options.StatePath ??= StatePath;
        options.Log = text =>
        {
            lock (log)
            {
                log.Add(text);
            }
        };
        var s = new GameServer(options);
        s.Start();
        return s;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private string Url(string pathAndQuery) => $"http://127.0.0.1:{server.HttpPort}/{pathAndQuery}";

    private async Task<int> Send(HttpMethod method, string pathAndQuery, byte[]? body = null, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, Url(pathAndQuery)) { Content = new ByteArrayContent(body ?? []) };
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }
        using var answer = await http.SendAsync(request);
        return (int)answer.StatusCode;
    }

    private async Task<UserRedisInfo> TapLogin(string kid, string token, GameServer? on = null)
    {
        using var body = new ByteArrayContent(new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = token } }.ToByteArray());
        using var answer = await http.PostAsync($"http://127.0.0.1:{(on ?? server).HttpPort}/taptaplogin", body);
        return UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>A raw peer on the game port that is logged in as a new player.</summary>
    private async Task<(TcpClient Tcp, UserRedisInfo Account)> Player(string kid)
    {
        var account = await TapLogin(kid, "t-" + kid);
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.TcpPort);
        var login = new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken, ProcessId = new string('x', 64) };
        await tcp.GetStream().WriteAsync(ServerFraming.Build((int)ProtoCode.ELoginGame, login.ToByteArray()));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var answer = await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token);
        Assert.Equal((int)ProtoCode.ETokenLoginResult, answer!.Value.Code);
        return (tcp, account);
    }

    private static async Task<bool> ClosedByServer(TcpClient tcp)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[64];
        try
        {
            while (await tcp.GetStream().ReadAsync(buffer, cts.Token) > 0)
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task<ProtoCode> Echo(TcpClient tcp)
    {
        await tcp.GetStream().WriteAsync(ServerFraming.Build((int)ProtoCode.EHeartBeat, []));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return (ProtoCode)(await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token))!.Value.Code;
    }

    [Fact]
    public async Task Control_answers_only_a_post_with_the_secret_and_no_origin()
    {
        (string Name, string Value) ok = (GameServer.ControlSecretHeader, secret);
        Assert.Equal(200, await Send(HttpMethod.Post, "_control/heartbeats?echo=1", null, ok));
        Assert.Equal(405, await Send(HttpMethod.Get, "_control/heartbeats?echo=1", null, ok));
        Assert.Equal(403, await Send(HttpMethod.Post, "_control/heartbeats?echo=1"));
        Assert.Equal(403, await Send(HttpMethod.Post, "_control/heartbeats?echo=1", null, (GameServer.ControlSecretHeader, secret + "x")));
        Assert.Equal(403, await Send(HttpMethod.Post, "_control/heartbeats?echo=1", null, ok, ("Origin", "http://127.0.0.1:8000")));

        // What a web page did: a cross-origin POST that sent the game back to login.
        var (tcp, _) = await Player("victim");
        using var _t = tcp;
        Assert.Equal(403, await Send(HttpMethod.Post, "_control/push?code=10", [0x08, 0x01], ("Origin", "https://evil.example")));
        Assert.Equal(403, await Send(HttpMethod.Post, "_control/push?code=10", [0x08, 0x01], ("Origin", "null"), ok));
        // Nothing came: the next frame on the connection is the heartbeat's own echo.
        Assert.Equal(ProtoCode.EHeartBeat, await Echo(tcp));
    }

    [Fact]
    public async Task Servers_without_a_secret_have_no_control_interface()
    {
        await using var plain = Start(new GameServerOptions { StatePath = Path.Combine(dir, "plain.json") });
        await using var embedded = GameServer.StartForLocalClient("127.0.0.1", 0, 0, statePath: Path.Combine(dir, "embedded.json"));
        foreach (var s in new[] { plain, embedded! })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{s.HttpPort}/_control/drop") { Content = new ByteArrayContent([]) };
            request.Headers.Add(GameServer.ControlSecretHeader, "");
            using var answer = await http.SendAsync(request);
            Assert.Equal(404, (int)answer.StatusCode);
        }
    }

    [Theory]
    [InlineData("failnext?status=0")]
    [InlineData("failnext?status=200")]
    [InlineData("failnext?status=600")]
    [InlineData("failnext?status=-500")]
    [InlineData("failnext?status=abc")]
    public async Task Fail_next_with_a_status_that_is_no_failure_is_refused(string pathAndQuery)
    {
        using var answer = await http.SendAsync(server.ControlRequest(pathAndQuery));
        Assert.Equal(400, (int)answer.StatusCode);
        // Nothing was armed: the next web request is answered.
        Assert.Equal(200, await Send(HttpMethod.Post, "version", new CheckVersion().ToByteArray()));
        Assert.Throws<ArgumentOutOfRangeException>(() => server.FailNextHttp(0));
    }

    [Fact]
    public async Task Grants_and_pushes_answer_200_only_when_they_reached_someone()
    {
        using (var unknown = await http.SendAsync(server.ControlRequest("grant?account=nobody&adv=3")))
        {
            Assert.Equal(404, (int)unknown.StatusCode);
        }
        Assert.Throws<KeyNotFoundException>(() => server.GrantAdvToken("nobody", 3));
        var coin = new NotifyCoin { Coin = 5 }.ToByteArray();
        using (var nobody = await http.SendAsync(server.ControlRequest($"push?code={(int)ProtoCode.ENotifyCoin}", coin)))
        {
            Assert.Equal(404, (int)nobody.StatusCode);
        }

        var (tcp, account) = await Player("pushed");
        using var _t = tcp;
        using (var wrong = await http.SendAsync(server.ControlRequest($"push?code={(int)ProtoCode.ENotifyCoin}&account=other", coin)))
        {
            Assert.Equal(404, (int)wrong.StatusCode);
        }
        using (var huge = await http.SendAsync(server.ControlRequest($"push?code={(int)ProtoCode.ENotifyCoin}", new byte[ServerFraming.MaxLength])))
        {
            Assert.Equal(413, (int)huge.StatusCode);
        }
        using (var delivered = await http.SendAsync(server.ControlRequest($"push?code={(int)ProtoCode.ENotifyCoin}&account={account.Id}", coin)))
        {
            Assert.Equal(200, (int)delivered.StatusCode);
        }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.Equal((int)ProtoCode.ENotifyCoin, (await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token))!.Value.Code);
    }

    [Fact]
    public async Task A_message_over_the_clients_frame_bound_is_logged_and_the_connection_lives_on()
    {
        var (tcp, account) = await Player("big");
        using var _t = tcp;
        // A snapshot grown past what the client reads in one frame.
        var big = new UserData { UserDB = new HallPB.UserDB { Id = new string('x', ServerFraming.MaxLength) } };
        await server.PushAsync(ProtoCode.ETokenLoginResult, new TokenLoginResult { UserData = big }, account.Id);
        Assert.Equal(ProtoCode.EHeartBeat, await Echo(tcp));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("ERROR", StringComparison.Ordinal) && l.Contains("frame bound", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("POST /version?a=1&a=2 HTTP/1.1")]
    [InlineData("POST /_control/drop?connection=1&connection=2 HTTP/1.1")]
    public async Task A_bad_query_gets_400(string line)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.HttpPort);
        var request = line + "\r\nHost: 127.0.0.1\r\n" + GameServer.ControlSecretHeader + ": " + secret + "\r\nContent-Length: 0\r\n\r\n";
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(tcp.GetStream(), Encoding.ASCII);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 400", await reader.ReadLineAsync(cts.Token));
    }

    [Fact]
    public async Task Platform_tokens_are_good_once_and_only_until_they_expire()
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(PlatformTokens.KeyLength);
        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Local);
        var path = Path.Combine(dir, "keyed.json");
        var keyed = Start(new GameServerOptions { StatePath = path, PlatformKey = key, Clock = new WallClock(() => now) });
        try
        {
            var captured = PlatformTokens.Sign(key, "desktop-a", new DateTimeOffset(now));
            var id = (await TapLogin("desktop-a", captured, keyed)).Id;
            Assert.NotEmpty(id);
            // The same body sent again, by whoever listened in, is refused.
            Assert.Empty((await TapLogin("desktop-a", captured, keyed)).Id);
            Assert.Equal(id, (await TapLogin("desktop-a", PlatformTokens.Sign(key, "desktop-a", new DateTimeOffset(now)), keyed)).Id);

            // A token kept past its life, or one claiming a longer life than tokens get, is refused.
            var old = PlatformTokens.Sign(key, "desktop-a", new DateTimeOffset(now) - PlatformTokens.Lifetime - TimeSpan.FromSeconds(1));
            Assert.Empty((await TapLogin("desktop-a", old, keyed)).Id);
            var later = PlatformTokens.Sign(key, "desktop-a", new DateTimeOffset(now) + TimeSpan.FromHours(1));
            Assert.Empty((await TapLogin("desktop-a", later, keyed)).Id);
            Assert.Empty((await TapLogin("desktop-a", captured.Replace('.', '-'), keyed)).Id);

            // The nonce outlives a restart of the server.
            await keyed.StopAsync();
            keyed = Start(new GameServerOptions { StatePath = path, PlatformKey = key, Clock = new WallClock(() => now) });
            Assert.Empty((await TapLogin("desktop-a", captured, keyed)).Id);
        }
        finally
        {
            await keyed.StopAsync();
        }
    }

    [Fact]
    public async Task A_rewarded_video_callback_needs_a_fresh_signature_when_the_server_has_a_key()
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(PlatformTokens.KeyLength);
        await using var keyed = Start(new GameServerOptions { StatePath = Path.Combine(dir, "adv.json"), PlatformKey = key });
        var kid = "desktop-adv";
        var account = await TapLogin(kid, PlatformTokens.Sign(key, kid), keyed);
        // The player exists once the game has logged in.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", keyed.TcpPort);
        await tcp.GetStream().WriteAsync(ServerFraming.Build((int)ProtoCode.ELoginGame,
            new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken }.ToByteArray()));
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token);
        }

        async Task<int> Reward(string? token, string? origin = null)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{keyed.HttpPort}/advreward?account={account.Id}&adv=3")
            {
                Content = new ByteArrayContent([]),
            };
            if (token != null)
            {
                request.Headers.Add(PlatformTokens.AdvRewardHeader, token);
            }
            if (origin != null)
            {
                request.Headers.Add("Origin", origin);
            }
            using var answer = await http.SendAsync(request);
            return (int)answer.StatusCode;
        }

        var signed = PlatformTokens.Sign(key, PlatformTokens.AdvRewardSubject(account.Id, 3));
        Assert.Equal(403, await Reward(null));
        Assert.Equal(403, await Reward(PlatformTokens.Sign(key, PlatformTokens.AdvRewardSubject(account.Id, 4))));
        Assert.Equal(403, await Reward(signed, "https://evil.example"));
        Assert.Equal(200, await Reward(signed));
        Assert.Equal(403, await Reward(signed));
        Assert.Single(keyed.State.GetPlayer(account.Id)!.ToponDB.OneAdvDic);
    }

    [Fact]
    public async Task Connections_past_the_limit_are_closed_and_the_players_served_live_on()
    {
        await using var small = Start(new GameServerOptions { StatePath = Path.Combine(dir, "small.json"), MaxConnections = 3 });
        var peers = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var account = await TapLogin("full" + i, "t", small);
                var tcp = new TcpClient();
                await tcp.ConnectAsync("127.0.0.1", small.TcpPort);
                peers.Add(tcp);
                await tcp.GetStream().WriteAsync(ServerFraming.Build((int)ProtoCode.ELoginGame,
                    new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken }.ToByteArray()));
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                Assert.Equal((int)ProtoCode.ETokenLoginResult, (await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token))!.Value.Code);
            }
            using var extra = new TcpClient();
            await extra.ConnectAsync("127.0.0.1", small.TcpPort);
            Assert.True(await ClosedByServer(extra));
            foreach (var tcp in peers)
            {
                Assert.Equal(ProtoCode.EHeartBeat, await Echo(tcp));
            }
            lock (log)
            {
                Assert.Contains(log, l => l.Contains("connection limit", StringComparison.Ordinal));
            }
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    [Fact]
    public async Task A_connection_that_completes_no_frame_in_the_idle_window_is_closed()
    {
        await using var strict = Start(new GameServerOptions { StatePath = Path.Combine(dir, "idle.json"), IdleTimeout = TimeSpan.FromMilliseconds(300) });
        using var silent = new TcpClient();
        await silent.ConnectAsync("127.0.0.1", strict.TcpPort);
        using var half = new TcpClient();
        await half.ConnectAsync("127.0.0.1", strict.TcpPort);
        // Three bytes of a length: a frame begun but never completed.
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, 8);
        await half.GetStream().WriteAsync(header.AsMemory(0, 3));
        using var beating = new TcpClient();
        await beating.ConnectAsync("127.0.0.1", strict.TcpPort);
        Assert.Equal(ProtoCode.EHeartBeat, await Echo(beating));

        Assert.True(await ClosedByServer(silent));
        Assert.True(await ClosedByServer(half));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("no frame for", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_state_file_with_null_lists_is_set_aside_and_logins_work()
    {
        var path = Path.Combine(dir, "nulls.json");
        await File.WriteAllTextAsync(path, "{\"Accounts\":null,\"Players\":null,\"Welfare\":null}");
        var damaged = Start(new GameServerOptions { StatePath = path });
        try
        {
            Assert.True(File.Exists(path + ".damaged"));
            var account = await TapLogin("after-damage", "t", damaged);
            Assert.NotEmpty(account.Id);
            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", damaged.TcpPort);
            await tcp.GetStream().WriteAsync(ServerFraming.Build((int)ProtoCode.ELoginGame,
                new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken }.ToByteArray()));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var answer = await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token);
            Assert.Equal(0, TokenLoginResult.Parser.ParseFrom(answer!.Value.Message).Result);
        }
        finally
        {
            await damaged.StopAsync();
        }
    }

    [Fact]
    public void Saves_use_one_temporary_name_and_leftovers_of_killed_saves_are_removed_at_start()
    {
        var path = Path.Combine(dir, "temps.json");
        // What killed saves left: one per process id, and the current name.
        File.WriteAllText(path + ".1234.tmp", "{");
        File.WriteAllText(path + ".99.tmp", "{");
        File.WriteAllText(path + ".tmp", "{");
        File.WriteAllText(Path.Combine(dir, "other.json.5.tmp"), "{");
        var state = new ServerState(path);
        Assert.Equal(["other.json.5.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
        for (var i = 0; i < 3; i++)
        {
            state.IssueToken(1, "tap:" + i, null);
        }
        Assert.Equal(["other.json.5.tmp"], Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
        Assert.NotNull(new ServerState(path).FindByOpenId(1, "tap:2"));
    }

    [Fact]
    public async Task The_standalone_server_survives_running_out_of_file_handles()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        Assert.True(File.Exists(exe), "the server is built beside the tests");
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // A handful of file handles: the flood below runs the process out of them.
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"ulimit -n 128 && exec dotnet \"{exe}\" --http-port 0 --tcp-port 0 --state \"{Path.Combine(dir, "flood.json")}\"");
        // The server serves the game's built content and does not start without it.
        start.Environment["HALL_ASSETS"] = BuiltModule.Assets;
        using var process = Process.Start(start)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lines.Add(e.Data);
            }
        };
        process.BeginOutputReadLine();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                errors.Enqueue(e.Data);
            }
        };
        process.BeginErrorReadLine();
        var flood = new List<TcpClient>();
        try
        {
            string? listening = null;
            while (listening == null && lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
            {
                listening = line.Contains("listening:", StringComparison.Ordinal) ? line : null;
            }
            Assert.NotNull(listening);
            var ports = System.Text.RegularExpressions.Regex.Matches(listening!, @"127\.0\.0\.1:(\d+)").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var (web, game) = (ports[0], ports[1]);

            // Idle connections on both ports, more than the process has handles for. Once its accept
            // queue is full the kernel may refuse some itself; those count as turned away too.
            var kernelRefused = new Dictionary<string, int> { ["game"] = 0, ["web"] = 0 };
            foreach (var (port, name) in new[] { (game, "game"), (web, "web") })
            {
                for (var i = 0; i < 300; i++)
                {
                    var tcp = new TcpClient();
                    try
                    {
                        await tcp.ConnectAsync("127.0.0.1", port);
                        flood.Add(tcp);
                    }
                    catch (SocketException)
                    {
                        tcp.Dispose();
                        kernelRefused[name]++;
                    }
                }
            }
            Assert.False(process.HasExited, "the server died in the flood:\n" + string.Join("\n", errors.Take(30)));
            // Each port turned most of them away: refused, or closed for the next while still waiting
            // (counts are logged at powers of two).
            var turnedAway = new Dictionary<string, Dictionary<string, int>> { ["game"] = [], ["web"] = [] };
            bool Enough() => turnedAway.All(p => p.Value.Values.Sum() + kernelRefused[p.Key] >= 128);
            while (!Enough() && lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
            {
                if (System.Text.RegularExpressions.Regex.Match(line, @"(game|web) port: .*?; (\d+) (refused|so far)") is { Success: true } m)
                {
                    turnedAway[m.Groups[1].Value][m.Groups[3].Value] = int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            Assert.True(Enough(), string.Join("; ", turnedAway.Select(p => p.Key + ": " + string.Join(", ", p.Value) + $", {kernelRefused[p.Key]} refused by the kernel")));
            Assert.False(process.HasExited);
            flood.ForEach(t => t.Dispose());
            flood.Clear();
            using var answer = await LocalServerSafetyTests.PostUntilAnswered($"http://127.0.0.1:{web}/version", new CheckVersion().ToByteArray());
            Assert.Equal(200, (int)answer.StatusCode);
            using var peer = new TcpClient();
            await peer.ConnectAsync("127.0.0.1", game);
            Assert.Equal(ProtoCode.EHeartBeat, await Echo(peer));
            Assert.False(process.HasExited);
        }
        finally
        {
            flood.ForEach(t => t.Dispose());
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            await process.WaitForExitAsync();
        }
    }

    // The server may still be working through the closed flood; a few tries, bounded.
    private static async Task<HttpResponseMessage> PostUntilAnswered(string url, byte[] body)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            try
            {
                return await client.PostAsync(url, new ByteArrayContent(body));
            }
            catch (Exception e) when ((e is HttpRequestException or TaskCanceledException) && DateTime.UtcNow < limit)
            {
                await Task.Delay(100);
            }
        }
    }
}
