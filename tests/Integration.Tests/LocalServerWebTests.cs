/*
 * Checks that the server's web port turns away requests carrying a browser's Origin header and
 * limits how fast new accounts appear. Each test calls Start with its own options, sends requests
 * through Post, and then looks at the status, at server.State and at the state file. Start fills
 * in the state path and the log sink, so a test sets only what it is about. The rate test runs on
 * a clock it moves by hand, so no real waiting is involved.
 */
using Google.Protobuf;
using HallPB;
using Integration.Tests.Gacha;
using LocalServer;

namespace Integration.Tests;

/// <summary>The local server's web port against web pages and account floods.</summary>
public sealed class LocalServerWebTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-web-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Written from the server's threads, so each access takes a lock on the list itself, including
    /// the read in the rate test.
    /// </summary>
    private readonly List<string> log = [];

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        http.Dispose();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Overwrites StatePath and Log in the given options. The caller owns the returned server and
    /// disposes it with await using, which stops it before DisposeAsync deletes the directory.
    /// </summary>
    private GameServer Start(GameServerOptions options)
    {
        options.StatePath = Path.Combine(dir, "state.json");
        options.Log = text =>
        {
            lock (log)
            {
                log.Add(text);
            }
        };
        var server = new GameServer(options);
        server.Start();
        return server;
    }

    /// <summary>
    /// A null body is sent as empty content, and a null origin leaves the header out, as a program
    /// that is not a browser would.
    /// </summary>
    private async Task<(int Status, byte[] Body)> Post(GameServer server, string path, IMessage? body, string? origin = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{server.HttpPort}/{path}")
        {
            Content = new ByteArrayContent(body?.ToByteArray() ?? []),
        };
        if (origin != null)
        {
            request.Headers.TryAddWithoutValidation("Origin", origin);
        }
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Covers login paths, a control path and a path that does not exist, so the refusal is shown
    /// not to depend on the route. The login entries carry the identity "page", which the test then
    /// looks up.
    /// </summary>
    public static TheoryData<string, IMessage?> Endpoints => new()
    {
        { "version", new CheckVersion() },
        { "taptaplogin", new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = "page", AccessToken = "t" } } },
        { "googlelogin", new GoogleLogin { TokenId = "page" } },
        { "emaillogin", new EmailLogin { EmailAccount = "page@example.com", EmailPassword = "pw" } },
        { "applelogin", new AppleLogin { IdToken = "page" } },
        { "advreward?account=x&adv=3", null },
        { "_control/drop", null },
        { "nowhere", null },
    };

    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task A_request_from_a_web_page_is_refused_on_every_path_and_makes_no_account(string path, IMessage? body)
    {
        await using var server = Start(new GameServerOptions { ControlSecret = GameServer.NewControlSecret() });
        // Browsers send the literal text "null" for pages with an opaque origin, such as sandboxed
        // frames, so it has to be refused like a named site.
        foreach (var origin in new[] { "https://evil.example", "null" })
        {
            Assert.Equal(403, (await Post(server, path, body, origin)).Status);
        }
        // Looks accounts up by kind and prefixed identity: 1 with "tap:", 2 with "id:", 3 with
        // "mail:". If a prefix changes in the server these lookups pass without checking anything,
        // so change them together.
        Assert.Null(server.State.FindByOpenId(2, "id:page"));
        Assert.Null(server.State.FindByOpenId(1, "tap:page"));
        Assert.Null(server.State.FindByOpenId(3, "mail:page@example.com"));
        Assert.False(File.Exists(Path.Combine(dir, "state.json")));
        // The same request from a program is served (the control interface asks for its secret besides).
        if (!path.StartsWith("_control/", StringComparison.Ordinal))
        {
            Assert.NotEqual(403, (await Post(server, path, body)).Status);
        }
    }

    [Fact]
    public async Task Accounts_are_made_no_faster_than_the_bound_and_existing_ones_log_in_meanwhile()
    {
        var clock = AdvLimitServerTests.ClockAt(8, new DateTime(2026, 3, 10, 10, 0, 0));
        await using var server = Start(new GameServerOptions { Clock = clock, NewAccountsPerMinute = 5 });
        // The body is parsed only on 200; any other status gives an empty id.
        async Task<(int Status, string Id)> Login(string token)
        {
            var (status, body) = await Post(server, "googlelogin", new GoogleLogin { TokenId = token });
            return (status, status == 200 ? UserRedisInfo.Parser.ParseFrom(body).Id : "");
        }

        var made = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var (status, id) = await Login("flood-" + i);
            Assert.Equal(200, status);
            made.Add(id);
        }
        Assert.Equal(429, (await Login("flood-5")).Status);
        // The bound is shared by the login kinds: Google logins used it up, and an e-mail login is
        // refused as well.
        Assert.Equal(429, (await Post(server, "emaillogin", new EmailLogin { EmailAccount = "new@example.com", EmailPassword = "pw" })).Status);
        Assert.Null(server.State.FindByOpenId(2, "id:flood-5"));
        // An account made before logs in again, and is not counted.
        Assert.Equal((200, made[0]), await Login("flood-0"));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("new account (kind 2) refused", StringComparison.Ordinal));
        }

        // The bound refills with time: one more after a fifth of a minute, not before.
        clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Equal(429, (await Login("flood-5")).Status);
        // Five a minute is one per 12 seconds. After 11 seconds about 0.92 of an account has
        // refilled, so flood-5 is still refused; one more second completes it. Flood-5 then uses
        // it up and flood-6 gets 429. The refused try at 11 seconds must not restart the refill.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await Login("flood-5")).Status);
        Assert.Equal(429, (await Login("flood-6")).Status);
    }
}
