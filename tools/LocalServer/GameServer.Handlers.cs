using System.Globalization;
using Google.Protobuf;
using PB = HallPB;

namespace LocalServer;

public sealed partial class GameServer
{
    // Test controls. Each is reachable in-process and on the loopback HTTP port under /_control/.
    private volatile bool withholdHeartbeats;
    private int failNextHttp;

    /// <summary>Stop (or resume) echoing heartbeats.</summary>
    public void WithholdHeartbeats(bool withhold) => withholdHeartbeats = withhold;

    /// <summary>The next web request gets this status (500 by default) and no body.</summary>
    public void FailNextHttp(int status = 500) => Interlocked.Exchange(ref failNextHttp, status);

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

    /// <summary>Records a rewarded advertisement for the account, as a finished video would.</summary>
    public string GrantAdvToken(string accountId, int advId)
    {
        var transId = "t" + ServerState.NewSecret()[..12];
        state.Update(accountId, data =>
        {
            data.ToponDB ??= new PB.ToponDB();
            data.ToponDB.OneAdvDic[transId] = new PB.OneAdv { TransId = transId, AdvID = advId };
        });
        return transId;
    }

    private async Task HandleFrame(ServerConnection c, PB.ProtoCode code, byte[] message)
    {
        switch (code)
        {
            case PB.ProtoCode.EHeartBeat:
                if (!withholdHeartbeats)
                {
                    await c.SendAsync(PB.ProtoCode.EHeartBeat, new PB.HeartBeat()).ConfigureAwait(false);
                }
                break;
            case PB.ProtoCode.ELoginGame:
                await OnLoginGame(c, PB.LoginGame.Parser.ParseFrom(message)).ConfigureAwait(false);
                break;
            case PB.ProtoCode.ERefreshWelfareDb:
                if (c.AccountId != null)
                {
                    var welfare = state.GetWelfare(c.AccountId) ?? StarterSnapshot.NewWelfare();
                    await c.SendAsync(PB.ProtoCode.ENotifyWelfareDb, welfare).ConfigureAwait(false);
                }
                break;
            default:
                var feature = TryFeatureHandler(c, code, message);
                if (feature != null)
                {
                    await feature.ConfigureAwait(false);
                }
                else
                {
                    Log($"connection {c.Number}: no answer for {Client.Protocol.ProtoCodeNames.Of(code)}");
                }
                break;
        }
    }

    private async Task OnLoginGame(ServerConnection c, PB.LoginGame login)
    {
        var account = state.CheckToken(login.Id, login.OpenId, login.SecureToken);
        if (account == null)
        {
            Log($"connection {c.Number}: login refused for id {login.Id}");
            await c.SendAsync(PB.ProtoCode.ETokenLoginResult, new PB.TokenLoginResult { Result = 1 }).ConfigureAwait(false);
            return;
        }
        foreach (var other in connections.Values.Where(o => o != c && o.AccountId == account.Id))
        {
            other.AccountId = null;
            await other.SendAsync(PB.ProtoCode.ELoginElsewhere, new PB.LoginElsewhere { Id = account.Id }).ConfigureAwait(false);
        }
        c.AccountId = account.Id;
        var data = state.GetPlayer(account.Id);
        if (data == null)
        {
            data = StarterSnapshot.Build(account.Id, options.Tables, options.Clock());
            state.SetPlayer(account.Id, data);
        }
        Log($"connection {c.Number}: logged in as {account.Id}");
        await c.SendAsync(PB.ProtoCode.ETokenLoginResult, new PB.TokenLoginResult
        {
            Result = 0,
            AccountData = new PB.AccountData { Id = account.Id, Channel = account.AccountType, OpenId = account.OpenId },
            UserData = data,
        }).ConfigureAwait(false);
    }

    // Account kinds as the login answer numbers them.
    private const int TapTapAccount = 1;
    private const int GoogleAccount = 2;
    private const int EmailAccount = 3;
    private const int AppleAccount = 4;

    private async Task<HttpAnswer> HandleHttp(HttpRequestData request)
    {
        await Task.CompletedTask.ConfigureAwait(false);
        if (request.Path.StartsWith("/_control/", StringComparison.Ordinal))
        {
            return Control(request);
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
                "/taptaplogin" => Ok(TapTapLogin(PB.TapTapLogin.Parser.ParseFrom(request.Body))),
                "/googlelogin" => Ok(TokenLogin(GoogleAccount, PB.GoogleLogin.Parser.ParseFrom(request.Body).TokenId)),
                "/emaillogin" => Ok(EmailLogin(PB.EmailLogin.Parser.ParseFrom(request.Body))),
                "/applelogin" => Ok(TokenLogin(AppleAccount, PB.AppleLogin.Parser.ParseFrom(request.Body).IdToken)),
                _ => new HttpAnswer(404, [], "text/plain"),
            };
        }
        catch (InvalidProtocolBufferException)
        {
            return new HttpAnswer(400, [], "text/plain");
        }
    }

    private static HttpAnswer Ok(IMessage message) => new(200, message.ToByteArray());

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

    private PB.UserRedisInfo Issue(int accountType, string openId, string? password = null)
    {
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

    private PB.UserRedisInfo TapTapLogin(PB.TapTapLogin request)
    {
        var token = request.TaptapAccessToken;
        // An empty token is not an account: the client then asks the player to authorise again.
        if (token == null || string.IsNullOrEmpty(token.Kid) || string.IsNullOrEmpty(token.AccessToken))
        {
            return new PB.UserRedisInfo();
        }
        if (options.PlatformKey is { } key && !HotFix.PlatformTokens.Verify(key, token.Kid, token.AccessToken))
        {
            Log("platform login refused: the token was not issued by this machine's platform");
            return new PB.UserRedisInfo();
        }
        return Issue(TapTapAccount, "tap:" + token.Kid);
    }

    private PB.UserRedisInfo TokenLogin(int kind, string token) =>
        string.IsNullOrEmpty(token) ? new PB.UserRedisInfo() : Issue(kind, "id:" + token);

    private PB.UserRedisInfo EmailLogin(PB.EmailLogin request)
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

    private HttpAnswer Control(HttpRequestData request)
    {
        // Only the machine itself may steer the server.
        if (request.Remote == null || !System.Net.IPAddress.IsLoopback(request.Remote.Address))
        {
            return new HttpAnswer(403, [], "text/plain");
        }
        var query = request.Query.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0]), p => p.Length > 1 ? Uri.UnescapeDataString(p[1]) : "");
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
                FailNextHttp(Number("status") ?? 500);
                break;
            case "/_control/grant":
                if (!query.TryGetValue("account", out var account) || Number("adv") is not { } adv)
                {
                    return new HttpAnswer(400, [], "text/plain");
                }
                var trans = GrantAdvToken(account, adv);
                return new HttpAnswer(200, System.Text.Encoding.UTF8.GetBytes(trans), "text/plain");
            case "/_control/push":
                if (Number("code") is not { } code)
                {
                    return new HttpAnswer(400, [], "text/plain");
                }
                // The body is the serialised message, sent as it is; an empty body sends the code's sample message.
                var frameTargets = connections.Values.Where(c => !query.ContainsKey("account") || c.AccountId == query["account"]);
                foreach (var c in frameTargets)
                {
                    _ = c.SendBytesAsync((PB.ProtoCode)code, request.Body.Length > 0 ? request.Body : ReplyFixtures.For((PB.ProtoCode)code, options.Tables)?.ToByteArray() ?? []);
                }
                break;
            default:
                return new HttpAnswer(404, [], "text/plain");
        }
        return new HttpAnswer(200, [], "text/plain");
    }
}
