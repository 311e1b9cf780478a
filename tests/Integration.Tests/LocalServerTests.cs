/*
 * Exercises the local game server through its two loopback ports: HTTP for logins and controls,
 * TCP for length-prefixed protobuf frames. In LocalServerTests xUnit builds a fresh instance, and
 * so a fresh server and state path, for each test. The usual path is a web login through Post or
 * TapLogin, whose answer carries the account's id, token and TCP port, followed by Raw.Login with
 * that same answer on a game connection. EmbeddedServerTests and PlatformTokenServerTests start
 * servers of their own, to check when an embedded start yields nothing and which platform tokens
 * are accepted.
 */
using System.Buffers.Binary;
using System.Net.Http.Headers;
using System.Net.Sockets;
using Google.Protobuf;
using HallPB;
using LocalServer;

namespace Integration.Tests;

/// <summary>The local server on its own, driven by raw loopback peers.</summary>
public sealed class LocalServerTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID keeps tests that run at the same time from sharing a state file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-srv-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests may use it without
    /// a null check.
    /// </summary>
    private GameServer server = null!;
    /// <summary>
    /// The timeout turns a request the server never answers into a failed test instead of a hung
    /// run.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Filled through the Log option from the server's threads while the test thread reads it,
    /// hence a concurrent collection.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> log = new();

    public Task InitializeAsync()
    {
        // No ports are given, so tests must take them from server.HttpPort and server.TcpPort. The
        // control secret is there for the test that goes through ControlRequest.
        server = new GameServer(new GameServerOptions
        {
            StatePath = Path.Combine(dir, "state.json"), ControlSecret = GameServer.NewControlSecret(), Log = log.Enqueue,
        });
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        // The server stops before the directory goes, so it cannot be writing state.json while the
        // tree is being deleted.
        await server.StopAsync();
        // Nothing in this class creates the directory, and Directory.Delete throws on a missing
        // path.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Sends the message as a protobuf body and hands back the status with the raw bytes. A null
    /// message sends no body at all, as the GET case needs. SendAsync does not throw on error
    /// statuses, so callers can assert 404, 405 or 503 directly.
    /// </summary>
    private async Task<(int Status, byte[] Body)> Post(string path, IMessage? message, string method = "POST")
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), $"http://127.0.0.1:{server.HttpPort}/{path}");
        if (message != null)
        {
            request.Content = new ByteArrayContent(message.ToByteArray());
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        }
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The kid selects the account: a second call with "k1" gives the same Id but a new
    /// SecureToken. The access token is just "a-" plus the kid, which passes here because this
    /// server is given no PlatformKey.
    /// </summary>
    private async Task<UserRedisInfo> TapLogin(string kid)
    {
        var (status, body) = await Post("taptaplogin", new TapTapLogin
        {
            TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = "a-" + kid },
        });
        Assert.Equal(200, status);
        return UserRedisInfo.Parser.ParseFrom(body);
    }

    /// <summary>
    /// A bare game connection with no client code behind it, so a test decides exactly which bytes
    /// go out and sees each frame that comes back.
    /// </summary>
    private sealed class Raw : IDisposable
    {
        public readonly TcpClient Tcp = new();
        /// <summary>
        /// The ten seconds start when the object is built and are shared by all reads on it. A test
        /// with many slow steps spends one budget, not ten seconds per read.
        /// </summary>
        private readonly CancellationTokenSource cts = new(TimeSpan.FromSeconds(10));

        public static async Task<Raw> Connect(int port)
        {
            var raw = new Raw();
            await raw.Tcp.ConnectAsync("127.0.0.1", port);
            return raw;
        }

        public Task Send(ProtoCode code, IMessage message) =>
            Tcp.GetStream().WriteAsync(ServerFraming.Build((int)code, message.ToByteArray())).AsTask();

        /// <summary>
        /// Writes the bytes untouched, which lets a test send headers that ServerFraming.Build
        /// would not be asked for.
        /// </summary>
        public Task SendBytes(byte[] bytes) => Tcp.GetStream().WriteAsync(bytes).AsTask();

        public async Task<(ProtoCode Code, byte[] Message)> Read()
        {
            // A null frame means the stream has ended. Throwing makes a close show up as a failure
            // in callers that expect an answer, and it also ends the loop in Login.
            var frame = await ServerFraming.ReadAsync(Tcp.GetStream(), cts.Token) ?? throw new IOException("closed");
            return ((ProtoCode)frame.Code, frame.Message);
        }

        /// <summary>
        /// Discards whatever still arrives until the peer closes. A read of 0 bytes is an orderly
        /// end and an IOException is a reset; both count as closed. It does not return false: if
        /// the connection stays open, the token cancels the read and the exception fails the test.
        /// </summary>
        public async Task<bool> Closed()
        {
            var buffer = new byte[256];
            try
            {
                while (await Tcp.GetStream().ReadAsync(buffer, cts.Token) > 0)
                {
                }
                return true;
            }
            catch (IOException)
            {
                return true;
            }
        }

        /// <summary>
        /// Returns the first login result and drops frames of other codes that come before it, so a
        /// test that cares about an early push must not use this. It returns refusals too; the
        /// caller checks Result.
        /// </summary>
        public async Task<TokenLoginResult> Login(UserRedisInfo account)
        {
            await Send(ProtoCode.ELoginGame, new LoginGame
            {
                Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken, ProcessId = new string('x', 64),
            });
            while (true)
            {
                var (code, message) = await Read();
                if (code == ProtoCode.ETokenLoginResult)
                {
                    return TokenLoginResult.Parser.ParseFrom(message);
                }
            }
        }

        public void Dispose()
        {
            Tcp.Dispose();
            cts.Dispose();
        }
    }

    /// <summary>
    /// The length counts the bytes after itself, starting with the four-byte code, so 4 is the
    /// smallest usable value. The cases sit outside the range: 0 and 3 cannot hold a code,
    /// MaxLength + 1 is one too many, and -4 catches a check that only looks at the upper bound.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(ServerFraming.MaxLength + 1)]
    [InlineData(-4)]
    public async Task Frame_length_out_of_bounds_closes_the_connection(int length)
    {
        using var raw = await Raw.Connect(server.TcpPort);
        // Eight bytes are the length plus four zero bytes where the code goes, so the server is
        // not left waiting for the rest of a header.
        var header = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        await raw.SendBytes(header);
        Assert.True(await raw.Closed());
    }

    [Fact]
    public async Task Largest_frame_is_read_and_heartbeats_are_echoed_unless_withheld()
    {
        using var raw = await Raw.Connect(server.TcpPort);
        // The array is MaxLength + 4 because the length field does not count its own four bytes.
        // The code takes the first four counted bytes, which leaves a message of MaxLength - 4
        // zeros.
        var big = new byte[ServerFraming.MaxLength + 4];
        BinaryPrimitives.WriteInt32BigEndian(big, ServerFraming.MaxLength);
        BinaryPrimitives.WriteInt32BigEndian(big.AsSpan(4), (int)ProtoCode.EHeartBeat);
        await raw.SendBytes(big);
        Assert.Equal(ProtoCode.EHeartBeat, (await raw.Read()).Code);

        server.WithholdHeartbeats(true);
        await raw.Send(ProtoCode.EHeartBeat, new HeartBeat());
        server.WithholdHeartbeats(false);
        await raw.Send(ProtoCode.EHeartBeat, new HeartBeat());
        var (code, message) = await raw.Read();
        Assert.Equal(ProtoCode.EHeartBeat, code);
        Assert.Empty(message);
    }

    /// <summary>
    /// The second argument is the spelling expected in the log, which differs from the C# enum
    /// member: ERefreshWelfareDb must appear as E_RefreshWelfareDB.
    /// </summary>
    [Theory]
    [InlineData(ProtoCode.ERefreshWelfareDb, "E_RefreshWelfareDB")]
    [InlineData(ProtoCode.EGacha, "E_Gacha")]
    [InlineData(ProtoCode.ESaveHouseDb, "E_SaveHouseDB")]
    [InlineData(ProtoCode.EOneStoryEnd, "E_OneStoryEnd")]
    [InlineData(ProtoCode.EGuideReward, "E_GuideReward")]
    [InlineData(ProtoCode.EDailyTaskReward, "E_DailyTaskReward")]
    [InlineData(ProtoCode.ETenDayRewardOne, "E_TenDayRewardOne")]
    [InlineData(ProtoCode.ECreateRole, "E_CreateRole")]
    [InlineData(ProtoCode.EAdvCashReward, "E_AdvCashReward")]
    public async Task A_request_before_login_is_logged_and_gets_no_answer(ProtoCode request, string name)
    {
        using var raw = await Raw.Connect(server.TcpPort);
        await raw.SendBytes(ServerFraming.Build((int)request, []));
        await raw.Send(ProtoCode.EHeartBeat, new HeartBeat());

        // Frames of one connection are answered in order: the echo comes first only when the request had none.
        Assert.Equal(ProtoCode.EHeartBeat, (await raw.Read()).Code);
        // Having read the echo, the test knows the earlier request was handled, so its log line is
        // already in the queue. Single holds because this test's server has had one connection.
        var connection = Assert.Single(server.Connections).Number;
        Assert.Contains($"connection {connection}: {name} before login", log);
    }

    [Fact]
    public async Task Web_paths_answer_protobuf_and_refuse_what_is_not_a_login()
    {
        var (status, body) = await Post("version", new CheckVersion { ClientChannel = Channel.TapTap });
        Assert.Equal(200, status);
        Assert.Equal("1.0", VersionData.Parser.ParseFrom(body).MajorVersion);

        var first = await TapLogin("k1");
        Assert.NotEmpty(first.Id);
        Assert.Equal(1, first.AccountType);
        // The web answer tells the client which TCP port to open next, so it must match the port
        // the server really listens on.
        Assert.Equal(server.TcpPort, first.Port);
        var again = await TapLogin("k1");
        Assert.Equal(first.Id, again.Id);
        Assert.NotEqual(first.SecureToken, again.SecureToken);

        // A refused login shows as an empty Id in a parsable answer, so callers have to look at
        // the Id and not only at the status.
        var empty = await Post("taptaplogin", new TapTapLogin());
        Assert.Empty(UserRedisInfo.Parser.ParseFrom(empty.Body).Id);

        var mail = UserRedisInfo.Parser.ParseFrom((await Post("emaillogin", new EmailLogin { EmailAccount = "a@b.c", EmailPassword = "pw" })).Body);
        Assert.NotEmpty(mail.Id);
        var wrong = UserRedisInfo.Parser.ParseFrom((await Post("emaillogin", new EmailLogin { EmailAccount = "A@b.c", EmailPassword = "no" })).Body);
        Assert.Empty(wrong.Id);
        Assert.NotEmpty(UserRedisInfo.Parser.ParseFrom((await Post("googlelogin", new GoogleLogin { TokenId = "g" })).Body).Id);
        Assert.NotEmpty(UserRedisInfo.Parser.ParseFrom((await Post("applelogin", new AppleLogin { IdToken = "i", AuthCode = "c" })).Body).Id);

        Assert.Equal(404, (await Post("nothing", new CheckVersion())).Status);
        Assert.Equal(405, (await Post("version", null, "GET")).Status);
        // Arms a failure for a single request: the next one gets 503 and the one after it 200
        // again.
        server.FailNextHttp(503);
        Assert.Equal(503, (await Post("version", new CheckVersion())).Status);
        Assert.Equal(200, (await Post("version", new CheckVersion())).Status);

        // The state file must hold neither the login token nor the password in plain form. The
        // password is searched with its JSON quotes, since the two letters alone could turn up by
        // chance inside some other value.
        var state = await File.ReadAllTextAsync(Path.Combine(dir, "state.json"));
        Assert.DoesNotContain(again.SecureToken, state, StringComparison.Ordinal);
        Assert.DoesNotContain("\"pw\"", state, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Login_answers_the_snapshot_and_a_bad_token_is_refused()
    {
        var account = await TapLogin("k2");
        using var raw = await Raw.Connect(server.TcpPort);
        // A refusal leaves the connection open: the correct login below goes over the same one.
        var bad = await raw.Login(new UserRedisInfo { Id = account.Id, OpenId = account.OpenId, SecureToken = "nope" });
        Assert.NotEqual(0, bad.Result);
        Assert.Null(bad.UserData);

        var good = await raw.Login(account);
        Assert.Equal(0, good.Result);
        Assert.Equal(account.Id, good.AccountData.Id);
        var data = good.UserData;
        Assert.NotNull(data.UserDB);
        Assert.NotNull(data.StoreDB);
        Assert.NotNull(data.PartnerDB);
        Assert.NotNull(data.ToponDB);
        Assert.NotNull(data.AdvMallDB);
        Assert.NotNull(data.DailyTaskDB);

        await raw.Send(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());
        // One Read is enough only while the server sends nothing between the login result and this
        // answer. If a push is added to login, this must skip it as Raw.Login does.
        var (code, message) = await raw.Read();
        Assert.Equal(ProtoCode.ENotifyWelfareDb, code);
        Assert.Equal(1, NotifyWelfareDB.Parser.ParseFrom(message).TenDayReward);
    }

    [Fact]
    public async Task Controls_push_grant_stall_and_drop_over_loopback_http()
    {
        var account = await TapLogin("k3");
        using var raw = await Raw.Connect(server.TcpPort);
        await raw.Login(account);

        // The push control takes the encoded message as its body, and the code and target account
        // from the query.
        var coin = new NotifyCoin { Coin = 77 }.ToByteArray();
        using (var r = await http.SendAsync(server.ControlRequest($"push?code={(int)ProtoCode.ENotifyCoin}&account={account.Id}", coin)))
        {
            Assert.Equal(200, (int)r.StatusCode);
        }
        var (code, message) = await raw.Read();
        Assert.Equal(ProtoCode.ENotifyCoin, code);
        Assert.Equal(77, NotifyCoin.Parser.ParseFrom(message).Coin);

        using var grant = await http.SendAsync(server.ControlRequest($"grant?account={account.Id}&adv=3"));
        // The answer's text is the key under which the granted advert is filed in OneAdvDic. The
        // login that follows fetches a new snapshot, because the one from before cannot contain
        // the grant.
        var trans = await grant.Content.ReadAsStringAsync();
        var relogin = await raw.Login(account);
        Assert.Equal(3, relogin.UserData.ToponDB.OneAdvDic[trans].AdvID);

        // A stalled connection holds what it read: a push overtakes the heartbeat's echo.
        (await http.SendAsync(server.ControlRequest("stall?on=1"))).Dispose();
        var connection = Assert.Single(server.Connections);
        // The count is taken before the heartbeat is sent, and the test then waits for it to rise.
        // Pushing earlier could beat the heartbeat to the server, and the order of the two answers
        // would prove nothing.
        var read = connection.FramesRead;
        await raw.Send(ProtoCode.EHeartBeat, new HeartBeat());
        await Until(() => connection.FramesRead > read, "the server to read the heartbeat");
        await server.PushAsync(ProtoCode.ENotifyCoin, new NotifyCoin { Coin = 78 });
        Assert.Equal(ProtoCode.ENotifyCoin, (await raw.Read()).Code);
        (await http.SendAsync(server.ControlRequest("stall?on=0"))).Dispose();
        // Once the stall ends the held echo arrives, which shows the frame was delayed and not
        // lost.
        Assert.Equal(ProtoCode.EHeartBeat, (await raw.Read()).Code);

        (await http.SendAsync(server.ControlRequest("drop"))).Dispose();
        Assert.True(await raw.Closed());
    }

    /// <summary>Polls a condition the server reaches on its own threads, bounded so a fault fails.</summary>
    internal static async Task Until(Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            // The deadline is checked only while the condition is false, so a condition that
            // already holds returns at once, and a timeout names what was awaited.
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for " + what);
            await Task.Delay(5);
        }
    }
}

/// <summary>
/// Covers the starts that may yield no server: callers get null, not an exception, and have to
/// handle it.
/// </summary>
public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Embedded_start_gives_way_to_a_server_already_listening()
    {
        await using var first = new GameServer(new GameServerOptions());
        first.Start();
        // Both ports are already held by the first server. The third start, with default options,
        // succeeds, so the null here comes from the taken ports.
        var second = GameServer.StartEmbedded(new GameServerOptions { HttpPort = first.HttpPort, TcpPort = first.TcpPort });
        Assert.Null(second);
        var third = GameServer.StartEmbedded(new GameServerOptions());
        Assert.NotNull(third);
        await third!.StopAsync();

        // A host that is not this machine gets no local server, so a client set up for a remote
        // game is left alone.
        Assert.Null(GameServer.StartForLocalClient("game.example.org", 0, 0));
        // Loopback addresses the server does not bind are not served from here either.
        Assert.Null(GameServer.StartForLocalClient("127.0.0.2", 0, 0));
        Assert.Null(GameServer.StartForLocalClient("::1", 0, 0));
        var state = Path.Combine(Path.GetTempPath(), "hall-embed-" + Guid.NewGuid().ToString("N") + ".json");
        var tables = SampleTables.DataTableDir;
        // The port arguments of 0 leave the choice to the system, and TcpPort must then report the
        // real number. The loader returns null for a table without a .bytes file, so a missing
        // table reaches the server as null and not as an exception.
        await using var local = GameServer.StartForLocalClient("127.0.0.1", 0, 0,
            name => File.Exists(Path.Combine(tables, name + ".bytes")) ? File.ReadAllBytes(Path.Combine(tables, name + ".bytes")) : null,
            statePath: state);
        Assert.NotNull(local);
        Assert.NotEqual(0, local!.TcpPort);
    }
}

public sealed class PlatformTokenServerTests
{
    [Fact]
    public async Task Server_with_a_platform_key_takes_only_tokens_signed_for_the_account()
    {
        // Setting PlatformKey is what turns on the token check. In LocalServerTests, where it is
        // not set, invented tokens log in.
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(HotFix.PlatformTokens.KeyLength);
        await using var server = new GameServer(new GameServerOptions { PlatformKey = key });
        server.Start();
        using var http = new HttpClient();
        // Returns only the account Id, which is empty when the login is refused.
        async Task<string> Login(string kid, string token)
        {
            var body = new ByteArrayContent(new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = token } }.ToByteArray());
            body.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
            using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/taptaplogin", body);
            return UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync()).Id;
        }

        var signed = HotFix.PlatformTokens.Sign(key, "desktop-a");
        var id = await Login("desktop-a", signed);
        Assert.NotEmpty(id);
        // A token signed anew for the same name must lead to the same account: identity comes from
        // the kid, not from the token text.
        Assert.Equal(id, await Login("desktop-a", HotFix.PlatformTokens.Sign(key, "desktop-a")));
        Assert.Empty(await Login("desktop-a", "made-up"));
        // The token is genuine but was signed for desktop-a, so it must not open desktop-b. The
        // next case is the reverse: the right name, signed with a different key.
        Assert.Empty(await Login("desktop-b", signed));
        Assert.Empty(await Login("desktop-a", HotFix.PlatformTokens.Sign(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), "desktop-a")));
    }
}
