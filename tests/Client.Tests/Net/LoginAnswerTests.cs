/*
 * Feeds token login answers to NetMgr and checks which way the client goes on, along with the
 * platform login and the anti-addiction callback. The constructor installs FakePlatform and points
 * the static NetMgr hooks at the steps list. A test then sends bytes built by Answer to
 * OnTokenLoginResult and compares steps, the platform's and the harness's Calls, the fired events
 * and the records in MainDataMgr. The hooks and records are shared static state, so the class
 * belongs to the NetState collection and Dispose puts back the platform and drops the event bus.
 */
using Google.Protobuf;
using HallPB;
using HotFix;

namespace Client.Tests.Net;

/// <summary>A game platform the test scripts.</summary>
internal sealed class FakePlatform : IGamePlatform
{
    /// <summary>
    /// With a cached user the login succeeds without calling LoginWithAccount; null sends it on to
    /// that call, which records "Authorise".
    /// </summary>
    public PlatformUser? Cached;
    public PlatformUser? Authorised = null;
    public PlatformAccessToken? Token = null;
    /// <summary>
    /// When set, it wins over Authorised and makes LoginWithAccount fail.
    /// </summary>
    public Exception? LoginError;
    /// <summary>
    /// Reading the current user, reading the token and opening the store page leave no entry here,
    /// so an empty list does not prove that those were not called.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Kept so that a test can fire the codes itself; null until AntiAddictionInit has run.
    /// </summary>
    public Action<int, string>? AntiAddiction;

    public void Init(string clientId, string clientToken, string serverUrl, string region) => Calls.Add("Init");

    public Task<PlatformUser?> GetCurrentUser() => Task.FromResult(Cached);

    public Task<PlatformUser?> LoginWithAccount()
    {
        Calls.Add("Authorise");
        // The error is delivered through a faulted task, so the caller meets it at the await and
        // not at the call.
        return LoginError != null ? Task.FromException<PlatformUser?>(LoginError) : Task.FromResult(Authorised);
    }

    public Task<PlatformAccessToken?> GetAccessToken() => Task.FromResult(Token);

    public void AntiAddictionInit(string gameId, Action<int, string> callback)
    {
        Calls.Add("AntiInit");
        AntiAddiction = callback;
    }

    public void AntiAddictionStartUp(string userId) => Calls.Add("AntiStart:" + userId);

    public Task<bool> OpenStorePage(string appId) => Task.FromResult(true);
}

[Collection("NetState")]
public class LoginAnswerTests : IDisposable
{
    private readonly NetHarness h = new();
    private readonly FakePlatform platform = new();
    private readonly List<string> steps = [];

    public LoginAnswerTests()
    {
        ClientContext.Current.Net.GamePlatform = platform;
        NetMgr.EnterHome = house => steps.Add("home:" + house);
        NetMgr.Toast = (text, time) => steps.Add($"toast:{text}:{time}");
        NetMgr.AdvInitParam = () => steps.Add("adv");
        MainDataMgr.gachaDB = null;
        // The switch is heard where the screens hear it: on the event bus, wired as start-up wires it.
        HotFix.Singleton<EventMgr>.Create().AddListener(EventType.OnSwitchGacha, () => steps.Add("switch"));
        // Connects the record's gacha switch to the event bus. Without it the "switch" listener
        // added above would hear nothing when an answer brings another set.
        AppMain.WireRecordEvents();
    }

    public void Dispose()
    {
        ClientContext.Current.Net.GamePlatform = new DesktopGamePlatform();
        ClientContext.Current.Model.OnSwitchGacha = null;
        HotFix.Singleton<EventMgr>.Destroy();
        h.Dispose();
    }

    /// <summary>
    /// Builds a complete successful answer. The channel becomes the account type, homeSet is the
    /// gacha set that the relogin test changes, and withTokens puts one waiting entry in ToponDB.
    /// House 1003 is what later shows up as "home:1003".
    /// </summary>
    private static byte[] Answer(int channel, int homeSet = 1, bool withTokens = false)
    {
        var user = new HallPB.UserDB
        {
            Id = "acc",
            UserAttribute = new HallPB.UserAttribute { HouseId = 1003 },
            UserIntegrals = new HallPB.UserIntegrals { EnjoyVIP = new HallPB.VIPCard(), PreciousVIP = new HallPB.VIPCard() },
        };
        var topon = new HallPB.ToponDB();
        if (withTokens)
        {
            topon.OneAdvDic["t1"] = new OneAdv { TransId = "t1", AdvID = 1 };
        }
        var data = new UserData
        {
            UserDB = user,
            StoreDB = new HallPB.StoreDB(),
            PartnerDB = new HallPB.PartnerDB(),
            BuildDB = new HallPB.BuildDB(),
            GachaDB = new HallPB.GachaDB { HomeSetID = homeSet, ClothingSetID = 1 },
            ToponDB = topon,
            AdvMallDB = new HallPB.AdvMallDB { OneCashDB = new HallPB.CashDB(), HomeRefreshDB = new HallPB.RefreshDB(), ClothingRefreshDB = new HallPB.RefreshDB() },
            StoryDB = new HallPB.StoryDB { Chapter = 2, Section = 3 },
            DrawingExDB = new HallPB.DrawingExDB(),
            DailyTaskDB = new HallPB.DailyTaskDB(),
        };
        return new TokenLoginResult
        {
            Result = 0,
            AccountData = new AccountData { Id = "acc", Channel = channel },
            UserData = data,
        }.ToByteArray();
    }

    /// <summary>
    /// In the login scene on Android, channel 1 must pass the anti-addiction step before home, 2
    /// and 3 go straight home, and 4 does neither. Off Android channel 1 goes home directly.
    /// Outside the login scene only "adv" is recorded, as the player is already somewhere.
    /// </summary>
    [Theory]
    [InlineData(NetMgr.SceneKind.Login, true, 1, "adv,anti")]
    [InlineData(NetMgr.SceneKind.Login, true, 2, "adv,home:1003")]
    [InlineData(NetMgr.SceneKind.Login, true, 3, "adv,home:1003")]
    [InlineData(NetMgr.SceneKind.Login, true, 4, "adv")]
    [InlineData(NetMgr.SceneKind.Login, false, 1, "adv,home:1003")]
    [InlineData(NetMgr.SceneKind.Home, true, 1, "adv")]
    [InlineData(NetMgr.SceneKind.Other, true, 2, "adv")]
    public void Successful_login_goes_on_by_scene_platform_and_account_kind(NetMgr.SceneKind scene, bool android, int channel, string expected)
    {
        NetMgr.CurrentScene = () => scene;
        NetMgr.InAndroid = () => android;
        h.Net.OnTokenLoginResult(Answer(channel));
        if (platform.Calls.Contains("AntiInit"))
        {
            // Added by the test after the call has returned, so "anti" stands last in the string
            // whenever the start really happened.
            steps.Add("anti");
            Assert.Contains("AntiStart:acc", platform.Calls);
        }
        Assert.Equal(expected, string.Join(",", steps));
        Assert.Equal("acc", MainDataMgr.id);
        Assert.Equal((HotFix.Common.DB.AccountType)channel, MainDataMgr.channel);
        Assert.Equal((2, 3), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
        // 43 is the event that a waiting token fires, and this answer carries none.
        Assert.DoesNotContain(43, h.Events);
    }

    [Fact]
    public void Relogin_while_playing_announces_waiting_tokens_and_a_changed_gacha_set()
    {
        NetMgr.CurrentScene = () => NetMgr.SceneKind.Gacha;
        // No gacha record is held yet, so the first answer only sets the base, set 1. The second
        // brings set 2 and a token, which gives one switch and one event 43.
        h.Net.OnTokenLoginResult(Answer(1, homeSet: 1));
        Assert.DoesNotContain("switch", steps);
        Assert.Empty(h.Events);
        h.Net.OnTokenLoginResult(Answer(1, homeSet: 2, withTokens: true));
        Assert.Single(steps, "switch");
        Assert.Equal([43], h.Events);
        Assert.DoesNotContain(steps, s => s.StartsWith("home", StringComparison.Ordinal));
    }

    /// <summary>
    /// Codes 1000 and 1001 do nothing visible, 1030 shows a toast, 9002 starts the check again, and
    /// 500 and 1050 let the player into house 1003.
    /// </summary>
    [Theory]
    [InlineData(1000, "")]
    [InlineData(1001, "")]
    [InlineData(1030, "toast:用户当前无法进入游戏:0.5")]
    [InlineData(9002, "restart")]
    [InlineData(500, "home:1003")]
    [InlineData(1050, "home:1003")]
    public void Anti_addiction_codes(int code, string expected)
    {
        NetMgr.CurrentScene = () => NetMgr.SceneKind.Login;
        h.Net.OnTokenLoginResult(Answer(1));
        // Drops the "adv" step of the login, so that what is compared comes from the callback
        // alone.
        steps.Clear();
        // The login has already made one AntiStart call, so only a rise above this count means a
        // restart.
        var starts = platform.Calls.Count(c => c.StartsWith("AntiStart", StringComparison.Ordinal));
        platform.AntiAddiction!(code, "");
        if (platform.Calls.Count(c => c.StartsWith("AntiStart", StringComparison.Ordinal)) > starts)
        {
            steps.Add("restart");
        }
        Assert.Equal(expected, string.Join(",", steps));
    }

    [Fact]
    public void Success_without_a_snapshot_stops_but_keeps_the_saved_account()
    {
        // Saved beforehand so the test can tell that the failed login does not delete the account.
        UserAccountInfo.Save(new UserAccountInfo { Id = "acc" });
        h.Net.OnTokenLoginResult(new TokenLoginResult { Result = 0 }.ToByteArray());
        Assert.NotNull(UserAccountInfo.Get());
        Assert.False(h.Manager.Again);
        Assert.Contains("BackToLoginUI", h.Calls);
    }

    [Fact]
    public void An_answer_with_empty_account_and_snapshot_is_refused_whole_and_stores_nothing()
    {
        // A first login leaves records behind; the broken answer must not touch them.
        h.Net.OnTokenLoginResult(Answer(2));
        // Taken after a good login, so both clearing a record and replacing it with an empty one
        // would show in the comparison below.
        var before = (MainDataMgr.id, MainDataMgr.userDB, MainDataMgr.storeDB, MainDataMgr.storyDB, MainDataMgr.dailyTaskDB);
        steps.Clear();
        h.Calls.Clear();

        // Result 0, AccountData {}, UserData {}: what a fuzzer sent.
        var fuzzed = new byte[] { 0x12, 0x00, 0x1a, 0x00 };
        // Shows that the bytes parse and carry a success result, so the refusal comes from the
        // empty content and not from a parse error or a failure code.
        Assert.Equal(0, TokenLoginResult.Parser.ParseFrom(fuzzed).Result);
        h.Net.OnTokenLoginResult(fuzzed);

        Assert.Equal(before, (MainDataMgr.id, MainDataMgr.userDB, MainDataMgr.storeDB, MainDataMgr.storyDB, MainDataMgr.dailyTaskDB));
        Assert.Contains("BackToLoginUI", h.Calls);
        Assert.Empty(steps);
    }

    [Fact]
    public void A_snapshot_with_absent_parts_reads_them_as_empty_records()
    {
        // Only the story is present, so the house id falls back to 0 and the client enters
        // "home:0". Channel 2 is used because it goes home without the anti-addiction step.
        var answer = new TokenLoginResult
        {
            Result = 0,
            AccountData = new AccountData { Id = "acc", Channel = 2 },
            UserData = new UserData { StoryDB = new HallPB.StoryDB { Chapter = 4, Section = 1 } },
        };
        NetMgr.CurrentScene = () => NetMgr.SceneKind.Login;
        h.Net.OnTokenLoginResult(answer.ToByteArray());
        Assert.Equal("acc", MainDataMgr.id);
        Assert.Equal((4, 1), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
        Assert.Empty(MainDataMgr.storeDB!.MaterialDic);
        Assert.Empty(MainDataMgr.buildDB!.HouseDic);
        Assert.Empty(MainDataMgr.toponDB!.OneAdvDic);
        Assert.Contains("home:0", steps);
    }

    [Fact]
    public void Access_token_converts_field_by_field_and_an_empty_scope_set_stays_empty()
    {
        var converted = TapTapHelper.Convert(new PlatformAccessToken { Kid = "k", AccessToken = "a", TokenType = "t", MacKey = "m", MacAlgorithm = "h" });
        Assert.Equal(("k", "a", "t", "m", "h"), (converted.Kid, converted.AccessToken, converted.TokenType, converted.MacKey, converted.MacAlgorithm));
        Assert.Empty(converted.ScopeSet);
        Assert.Equal(["x", "y"], TapTapHelper.Convert(new PlatformAccessToken { Scopes = ["x", "y"] }).ScopeSet);
    }

    [Fact]
    public async Task Platform_login_uses_the_cached_user_and_a_cancel_reports_false()
    {
        // The first login finds this user and succeeds. Before the second the cache is emptied and
        // an error is set, so that one has to authorise and is cancelled; hence a single
        // "Authorise" call for two logins.
        platform.Cached = new PlatformUser { Name = "c" };
        var results = new List<bool>();
        TapTapHelper.Login(false, results.Add);
        platform.Cached = null;
        platform.LoginError = new PlatformException(80002, "cancel");
        TapTapHelper.Login(false, results.Add);
        // Login reports through its callback and gives nothing to await, so the test polls for
        // both results.
        await NetWait.Until(() => results.Count == 2, "both callbacks");
        Assert.Equal([true, false], results);
        Assert.Equal(["Authorise"], platform.Calls);
        Assert.Contains("Info:TapTap 登录取消", h.Log);
        Assert.Contains("Info:encounter exception:80002 message:cancel", h.Log);
    }

    [Fact]
    public async Task Saved_account_opens_the_session_without_a_web_request_whatever_the_login_type()
    {
        UserAccountInfo.Save(new UserAccountInfo { Id = "saved", OpenId = "o", SecureToken = "s" });
        h.Net.AccountType = NetMgr.LoginType.Email;
        // Cleared first, so that the true seen afterwards must come from LoginAsync.
        h.Manager.Again = false;
        await h.Net.LoginAsync();
        Assert.True(h.Manager.Again);
        Assert.Equal("saved", h.Net.userRedisInfo!.Id);
        Assert.Equal(["ShowWaiting"], h.Calls);
        Assert.Empty(platform.Calls);
    }
}
