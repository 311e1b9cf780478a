using System.Globalization;
using Engine.Tasks;
using Google.Protobuf;
using PB = HallPB;

namespace LocalServer;

public sealed partial class GameServer
{
    // Test controls. Each is reachable in-process and, on a server made with a control secret, on
    // the loopback HTTP port under /_control/.
    private volatile bool withholdHeartbeats;
    private int failNextHttp;

    /// <summary>The header that carries the control secret.</summary>
    public const string ControlSecretHeader = "X-Hall-Control";

    /// <summary>A secret for <see cref="GameServerOptions.ControlSecret"/>.</summary>
    public static string NewControlSecret() => ServerState.NewSecret();

    /// <summary>A control request to this server (POST, with its secret), for tests: path and query after "/_control/".</summary>
    public HttpRequestMessage ControlRequest(string pathAndQuery, byte[]? body = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{HttpPort}/_control/{pathAndQuery}")
        {
            Content = new ByteArrayContent(body ?? []),
        };
        request.Headers.Add(ControlSecretHeader, options.ControlSecret ?? "");
        return request;
    }

    /// <summary>Stop (or resume) echoing heartbeats.</summary>
    public void WithholdHeartbeats(bool withhold) => withholdHeartbeats = withhold;

    /// <summary>Whether a status can stand for a failed web request: a client or server error.</summary>
    public static bool IsFailureStatus(int status) => status is >= 400 and <= 599;

    /// <summary>The next web request gets this status (500 by default) and no body.</summary>
    public void FailNextHttp(int status = 500)
    {
        if (!IsFailureStatus(status))
        {
            throw new ArgumentOutOfRangeException(nameof(status), status, "a failure is a status from 400 to 599");
        }
        Interlocked.Exchange(ref failNextHttp, status);
    }

    /// <summary>Closes every game connection (or one by number).</summary>
    public void DropConnections(int? number = null)
    {
        foreach (var c in connections.Values.Where(c => number == null || c.Number == number))
        {
            c.Drop();
        }
    }

    /// <summary>Stops reading and answering on every connection (or one) until resumed.</summary>
    public void StallConnections(bool stalled, int? number = null)
    {
        foreach (var c in connections.Values.Where(c => number == null || c.Number == number))
        {
            c.Stalled = stalled;
        }
    }

    /// <summary>Sends a message to every connection logged in as the account (all when null).</summary>
    public async Task PushAsync(PB.ProtoCode code, IMessage message, string? accountId = null)
    {
        foreach (var c in connections.Values.Where(c => accountId == null || c.AccountId == accountId))
        {
            await c.SendAsync(code, message).ConfigureAwait(false);
        }
    }

    /// <summary>Records a rewarded advertisement for the account, as a finished video would; its transaction id.</summary>
    /// <exception cref="KeyNotFoundException">The account has no player.</exception>
    /// <exception cref="InvalidOperationException">The player holds so many unclaimed ones that the snapshot would not fit a frame.</exception>
    public string GrantAdvToken(string accountId, int advId) => TryGrantAdvToken(accountId, advId) switch
    {
        (null, false) => throw new KeyNotFoundException("no player for account " + accountId),
        (null, true) => throw new InvalidOperationException("the snapshot of account " + accountId + " has no room for another advertisement"),
        var (trans, _) => trans,
    };

    // The transaction id; none, and Full, when another unclaimed token would grow the snapshot past a frame.
    private (string? TransId, bool Full) TryGrantAdvToken(string accountId, int advId)
    {
        var transId = "t" + ServerState.NewSecret()[..12];
        var holder = state.FindById(accountId);
        var (granted, full) = (false, false);
        state.Apply(accountId, data =>
        {
            data.ToponDB ??= new PB.ToponDB();
            data.ToponDB.OneAdvDic[transId] = new PB.OneAdv { TransId = transId, AdvID = advId };
            full = !ServerConnection.Fits(LoginAnswer(holder, data).CalculateSize());
            granted = !full;
            return granted;
        });
        if (full)
        {
            Log($"advertisement {advId} for account {accountId} refused: its unclaimed tokens fill the snapshot");
        }
        return (granted ? transId : null, full);
    }

    private async Task HandleFrame(ServerConnection c, PB.ProtoCode code, byte[] message)
    {
        var feature = TryFeatureHandler(c, code, message);
        if (feature != null)
        {
            await feature.ConfigureAwait(false);
        }
        else
        {
            Log($"connection {c.Number}: no answer for {Client.Protocol.ProtoCodeNames.Of(code)}");
        }
    }

    [GameHandler(PB.ProtoCode.EHeartBeat, BeforeLogin = true)]
    private async Task OnHeartBeat(ServerConnection c, byte[] message)
    {
        if (!withholdHeartbeats)
        {
            await c.SendAsync(PB.ProtoCode.EHeartBeat, new PB.HeartBeat()).ConfigureAwait(false);
        }
    }

    [GameHandler(PB.ProtoCode.ELoginGame, BeforeLogin = true)]
    private async Task OnLoginGame(ServerConnection c, byte[] message)
    {
        var login = PB.LoginGame.Parser.ParseFrom(message);
        var account = state.CheckToken(login.Id, login.OpenId, login.SecureToken);
        if (account == null)
        {
            Log($"connection {c.Number}: login refused for id {login.Id}");
            await c.SendAsync(PB.ProtoCode.ETokenLoginResult, new PB.TokenLoginResult { Result = 1 }).ConfigureAwait(false);
            return;
        }
        lock (sessionGate)
        {
            if (!c.IsOpen)
            {
                return;
            }
            var earlier = BeginSession(c, account.Id);
            if (earlier != null)
            {
                // Told and closing before the new login is answered: once anyone hears of the new
                // session, the old one answers nothing more.
                earlier.AccountId = null;
                Log($"connection {earlier.Number}: replaced by connection {c.Number}; closed");
                earlier.SendLastAndClose(PB.ProtoCode.ELoginElsewhere, new PB.LoginElsewhere { Id = account.Id }, LastMessageGrace);
            }
            var data = state.GetPlayer(account.Id);
            if (data == null)
            {
                data = StarterSnapshot.Build(account.Id, options.Tables, options.Clock.GetUtcNow().UtcDateTime.ToLocalTime());
                state.SetPlayer(account.Id, data);
            }
            Log($"connection {c.Number}: logged in as {account.Id}");
            // Queued (not awaited) under the gate, so an earlier connection's own answer always goes before its notice.
            c.SendAsync(PB.ProtoCode.ETokenLoginResult, LoginAnswer(account, data)).Forget();
        }
    }

    /// <summary>The login answer that carries a player's snapshot.</summary>
    private static PB.TokenLoginResult LoginAnswer(AccountRecord? account, PB.UserData data) => new()
    {
        Result = 0,
        AccountData = new PB.AccountData { Id = account?.Id ?? "", Channel = account?.AccountType ?? 0, OpenId = account?.OpenId ?? "" },
        UserData = data,
    };

    // How long a replaced connection has to read its notice before it is closed regardless: as long
    // as a silent peer is given. The client drops what it has not handled when its connection
    // closes, and a game busy for a moment must still see the notice, not log in again silently.
    private TimeSpan LastMessageGrace => options.IdleTimeout;

    // Account kinds as the login answer numbers them.
    private const int TapTapAccount = 1;
    private const int GoogleAccount = 2;
    private const int EmailAccount = 3;
    private const int AppleAccount = 4;

    private async Task<HttpAnswer> HandleHttp(HttpRequestData request)
    {
        // The game and the advertisement network are programs; a browser names the page that sends.
        if (request.Headers.ContainsKey("Origin"))
        {
            var n = Interlocked.Increment(ref fromWebPages);
            if ((n & (n - 1)) == 0)
            {
                Log($"web request {request.Path} refused: sent by a web page ({n} so far)");
            }
            return new HttpAnswer(403, [], "text/plain");
        }
        if (request.Path.StartsWith("/_control/", StringComparison.Ordinal))
        {
            return await Control(request).ConfigureAwait(false);
        }
        if (request.Path == "/advreward")
        {
            return AdvReward(request);
        }
        var failing = Interlocked.Exchange(ref failNextHttp, 0);
        if (failing != 0)
        {
            return new HttpAnswer(failing, [], "text/plain");
        }
        if (request.Method != "POST")
        {
            return new HttpAnswer(405, [], "text/plain");
        }
        try
        {
            return request.Path switch
            {
                "/version" => Ok(Version(PB.CheckVersion.Parser.ParseFrom(request.Body))),
                "/taptaplogin" => LoginAnswer(TapTapLogin(PB.TapTapLogin.Parser.ParseFrom(request.Body))),
                "/googlelogin" => LoginAnswer(TokenLogin(GoogleAccount, PB.GoogleLogin.Parser.ParseFrom(request.Body).TokenId)),
                "/emaillogin" => LoginAnswer(EmailLogin(PB.EmailLogin.Parser.ParseFrom(request.Body))),
                "/applelogin" => LoginAnswer(TokenLogin(AppleAccount, PB.AppleLogin.Parser.ParseFrom(request.Body).IdToken)),
                _ => new HttpAnswer(404, [], "text/plain"),
            };
        }
        catch (InvalidProtocolBufferException)
        {
            return new HttpAnswer(400, [], "text/plain");
        }
    }

    private static HttpAnswer Ok(IMessage message) => new(200, message.ToByteArray());

    // No account at all: too many were made of late.
    private static HttpAnswer LoginAnswer(PB.UserRedisInfo? info) => info != null ? Ok(info) : new HttpAnswer(429, [], "text/plain");

    private long fromWebPages;
    private readonly object newAccountGate = new();
    private double newAccountAllowance = double.NaN;
    private DateTimeOffset newAccountCounted;

    // A bucket of new accounts that refills at the configured rate, on the server's clock.
    private bool TakeNewAccount()
    {
        var perMinute = Math.Max(1, options.NewAccountsPerMinute);
        var now = options.Clock.GetUtcNow();
        lock (newAccountGate)
        {
            if (double.IsNaN(newAccountAllowance))
            {
                newAccountAllowance = perMinute;
            }
            else if (now > newAccountCounted)
            {
                newAccountAllowance = Math.Min(perMinute, newAccountAllowance + (now - newAccountCounted).TotalMinutes * perMinute);
            }
            newAccountCounted = now;
            if (newAccountAllowance < 1)
            {
                return false;
            }
            newAccountAllowance -= 1;
            return true;
        }
    }

    private PB.VersionData Version(PB.CheckVersion request)
    {
        var data = new PB.VersionData { MajorVersion = options.MajorVersion, MinorVersion = "0", Isdowntime = options.Downtime };
        if (options.Downtime)
        {
            data.NoticeTile = "停服维护";
            data.NoticeInfoList.Add("服务器维护中，请稍后再来。");
        }
        else
        {
            // Shown only by a client older than this version.
            data.NoticeTile = "版本更新";
            data.NoticeInfoList.Add("发现新版本 " + options.MajorVersion + "。");
            data.NoticeInfoList.Add("请前往商店更新后再进入游戏。");
        }
        return data;
    }

    private PB.UserRedisInfo? Issue(int accountType, string openId, string? password = null)
    {
        if (state.FindByOpenId(accountType, openId) == null && !TakeNewAccount())
        {
            Log($"new account (kind {accountType}) refused: more than {options.NewAccountsPerMinute} a minute");
            return null;
        }
        var (account, token, created) = state.IssueToken(accountType, openId, password);
        if (created)
        {
            Log($"new account {account.Id} (kind {accountType})");
        }
        return new PB.UserRedisInfo
        {
            Id = account.Id,
            OpenId = account.OpenId,
            SecureToken = token,
            AccountType = account.AccountType,
            Port = TcpPort,
        };
    }

    private PB.UserRedisInfo? TapTapLogin(PB.TapTapLogin request)
    {
        var token = request.TaptapAccessToken;
        // An empty token is not an account: the client then asks the player to authorise again.
        if (token == null || string.IsNullOrEmpty(token.Kid) || string.IsNullOrEmpty(token.AccessToken))
        {
            return new PB.UserRedisInfo();
        }
        if (options.PlatformKey is { } key && !TakeToken(key, token.Kid, token.AccessToken))
        {
            Log("platform login refused: the token was not issued by this machine's platform, has expired or was used before");
            return new PB.UserRedisInfo();
        }
        return Issue(TapTapAccount, "tap:" + token.Kid);
    }

    private PB.UserRedisInfo? TokenLogin(int kind, string token) =>
        string.IsNullOrEmpty(token) ? new PB.UserRedisInfo() : Issue(kind, "id:" + token);

    private PB.UserRedisInfo? EmailLogin(PB.EmailLogin request)
    {
        var address = request.EmailAccount.Trim().ToLowerInvariant();
        if (address.Length == 0 || string.IsNullOrEmpty(request.EmailPassword))
        {
            return new PB.UserRedisInfo();
        }
        var existing = state.FindByOpenId(EmailAccount, "mail:" + address);
        if (existing != null && !ServerState.PasswordMatches(existing, request.EmailPassword))
        {
            return new PB.UserRedisInfo();
        }
        return Issue(EmailAccount, "mail:" + address, request.EmailPassword);
    }

    // A signed token is good once: its nonce is recorded until it expires, so a captured request
    // cannot be sent again.
    private bool TakeToken(byte[] key, string subject, string token)
    {
        var now = options.Clock.GetUtcNow();
        return HotFix.PlatformTokens.Verify(key, subject, token, now, out var nonce, out var expires)
               && state.UseNonce(nonce, expires, now);
    }

    // The advertisement network's server callback for a finished rewarded video (the desktop's video
    // stand-in makes it): a one-time token signed with the platform key, when the server has one.
    private HttpAnswer AdvReward(HttpRequestData request)
    {
        if (RefuseFromBrowserOrNotPost(request) is { } refused)
        {
            return refused;
        }
        var query = request.QueryValues;
        if (!query.TryGetValue("account", out var account) || account.Length == 0
            || !query.TryGetValue("adv", out var advText) || !int.TryParse(advText, NumberStyles.None, CultureInfo.InvariantCulture, out var adv))
        {
            return new HttpAnswer(400, [], "text/plain");
        }
        if (options.PlatformKey is { } key
            && (!request.Headers.TryGetValue(HotFix.PlatformTokens.AdvRewardHeader, out var signature) || !TakeToken(key, HotFix.PlatformTokens.AdvRewardSubject(account, adv), signature)))
        {
            Log("advertisement reward refused: not signed by this machine's network, expired or used before");
            return new HttpAnswer(403, [], "text/plain");
        }
        return GrantAnswer(account, adv);
    }

    // The transaction id of a granted advertisement; 404 when the account has no player, 507 when its snapshot is full.
    private HttpAnswer GrantAnswer(string account, int adv) => TryGrantAdvToken(account, adv) switch
    {
        ({ } trans, _) => new HttpAnswer(200, System.Text.Encoding.UTF8.GetBytes(trans), "text/plain"),
        (null, true) => new HttpAnswer(507, [], "text/plain"),
        _ => new HttpAnswer(404, [], "text/plain"),
    };

    // Steering and reward requests come as POSTs from programs. Any web page the player opens can
    // send to loopback too; browsers name its origin, programs do not.
    private static HttpAnswer? RefuseFromBrowserOrNotPost(HttpRequestData request) =>
        request.Headers.ContainsKey("Origin") ? new HttpAnswer(403, [], "text/plain")
        : request.Method != "POST" ? new HttpAnswer(405, [], "text/plain")
        : null;

    private async Task<HttpAnswer> Control(HttpRequestData request)
    {
        // No secret, no control interface: the game's own server has none.
        if (options.ControlSecret is not { Length: > 0 } secret)
        {
            return new HttpAnswer(404, [], "text/plain");
        }
        if (RefuseFromBrowserOrNotPost(request) is { } refused)
        {
            return refused;
        }
        if (request.Remote == null || !System.Net.IPAddress.IsLoopback(request.Remote.Address)
            || !request.Headers.TryGetValue(ControlSecretHeader, out var given)
            || !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(given), System.Text.Encoding.UTF8.GetBytes(secret)))
        {
            return new HttpAnswer(403, [], "text/plain");
        }
        var query = request.QueryValues;
        int? Number(string key) =>
            query.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
        switch (request.Path)
        {
            case "/_control/drop":
                DropConnections(Number("connection"));
                break;
            case "/_control/stall":
                StallConnections(query.GetValueOrDefault("on", "1") != "0", Number("connection"));
                break;
            case "/_control/heartbeats":
                WithholdHeartbeats(query.GetValueOrDefault("echo", "1") == "0");
                break;
            case "/_control/failnext":
                var status = query.ContainsKey("status") ? Number("status") ?? -1 : 500;
                if (!IsFailureStatus(status))
                {
                    return new HttpAnswer(400, [], "text/plain");
                }
                FailNextHttp(status);
                break;
            case "/_control/grant":
                if (!query.TryGetValue("account", out var account) || Number("adv") is not { } adv)
                {
                    return new HttpAnswer(400, [], "text/plain");
                }
                return GrantAnswer(account, adv);
            case "/_control/push":
                if (Number("code") is not { } code)
                {
                    return new HttpAnswer(400, [], "text/plain");
                }
                // The body is the serialised message, sent as it is; an empty body sends the code's sample
                // message. Only a push that reached a connection answers 200.
                var body = request.Body.Length > 0 ? request.Body : ReplyFixtures.For((PB.ProtoCode)code, options.Tables)?.ToByteArray() ?? [];
                if (!ServerConnection.Fits(body.Length))
                {
                    return new HttpAnswer(413, [], "text/plain");
                }
                var targets = connections.Values.Where(c => c.IsOpen && (!query.TryGetValue("account", out var id) || c.AccountId == id)).ToList();
                if (targets.Count == 0)
                {
                    return new HttpAnswer(404, [], "text/plain");
                }
                foreach (var c in targets)
                {
                    await c.SendBytesAsync((PB.ProtoCode)code, body).ConfigureAwait(false);
                }
                if (targets.Any(c => !c.IsOpen))
                {
                    return new HttpAnswer(503, [], "text/plain");
                }
                break;
            default:
                return new HttpAnswer(404, [], "text/plain");
        }
        return new HttpAnswer(200, [], "text/plain");
    }
}
