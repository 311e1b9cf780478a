using System.Collections.Concurrent;
using HotFix;
using static HotFix.AnyThinkHelper;

namespace Client.Tests.Net;

/// <summary>The desktop's platform and rewarded-video stand-ins, with the dialogs scripted.</summary>
[Collection("NetState")]
public sealed class DesktopStandInTests : IDisposable
{
    private readonly NetHarness h = new();
    private readonly Engine.Storage.SaveStore store;
    private readonly DesktopGamePlatform platform;
    /// <summary>
    /// Each question takes one answer. Dequeue throws on an empty queue, so a question the test did
    /// not plan for fails it.
    /// </summary>
    private readonly Queue<bool> answers = new();
    /// <summary>
    /// A random key per test; the platform signs with it and the assertions verify with the same
    /// bytes.
    /// </summary>
    private readonly byte[] key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(PlatformTokens.KeyLength);
    private int asked;

    public DesktopStandInTests()
    {
        // The store sits beside the harness's own store file, and the platform instances of a test
        // share it.
        store = new Engine.Storage.SaveStore(Path.Combine(Path.GetDirectoryName(h.StorePath)!, "platform.json"));
        platform = new DesktopGamePlatform
        {
            UserName = "小明",
            Store = () => store,
            Key = () => key,
            Authorise = name =>
            {
                asked++;
                Assert.Equal("小明", name);
                return Task.FromResult(answers.Dequeue());
            },
        };
        // TapTapHelper reaches the platform through this context, so the tests call the helper and
        // not the platform.
        ClientContext.Current.Net.GamePlatform = platform;
    }

    /// <summary>
    /// The advertisement hooks are reset as well, since the video test replaces them; for the other
    /// tests this changes nothing that matters.
    /// </summary>
    public void Dispose()
    {
        ClientContext.Current.Net.GamePlatform = new DesktopGamePlatform();
        Sdk = new DesktopAdvertisementSdk();
        PostToMainThread = a => a();
        FireAdVideoClosed = (_, _) => { };
        IsInitParam = false;
        h.Dispose();
    }

    private static async Task<bool> PlatformLogin()
    {
        // Turns the login callback into a task. Running continuations asynchronously keeps the
        // rest of the test from executing inside the callback, and SetResult throws if the
        // callback comes twice.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        TapTapHelper.Login(false, ok => done.SetResult(ok));
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Platform_asks_once_remembers_the_user_and_hands_out_a_stable_account_with_fresh_tokens()
    {
        // Before any login there is no user, and so no token to hand out.
        Assert.Null(await TapTapHelper.GetAccessToken());

        // A refusal must leave no user behind, or the next login would skip the question.
        answers.Enqueue(false);
        Assert.False(await PlatformLogin());
        Assert.Contains("Info:TapTap 登录取消", h.Log);
        Assert.Null(await platform.GetCurrentUser());

        answers.Enqueue(true);
        Assert.True(await PlatformLogin());
        var first = (await TapTapHelper.GetAccessToken())!;
        Assert.StartsWith("desktop-", first.Kid, StringComparison.Ordinal);
        Assert.True(PlatformTokens.Verify(key, first.Kid, first.AccessToken));
        // The token is bound to its account: the same token with one character added to the Kid
        // must not verify.
        Assert.False(PlatformTokens.Verify(key, first.Kid + "x", first.AccessToken));
        // ToString is what a log line would print, so the token must not appear in it.
        Assert.DoesNotContain(first.AccessToken, first.ToString(), StringComparison.Ordinal);

        // Cached from now on, also for a new run of the game: no second question.
        var nextRun = new DesktopGamePlatform { UserName = "小明", Store = () => store, Key = () => key, Authorise = _ => throw new InvalidOperationException("asked again") };
        // This instance starts without the first one's memory and shares only the store. Its
        // Authorise throws, so the login can succeed only from what was saved.
        ClientContext.Current.Net.GamePlatform = nextRun;
        Assert.True(await PlatformLogin());
        // Two questions so far: the refused one and the accepted one.
        Assert.Equal(2, asked);
        // Each login gets a fresh one-time token for the same user: none is worth capturing.
        var again = (await TapTapHelper.GetAccessToken())!;
        Assert.Equal(first.Kid, again.Kid);
        Assert.NotEqual(first.AccessToken, again.AccessToken);
        Assert.True(PlatformTokens.Verify(key, again.Kid, again.AccessToken));
        // The store keeps enough to recognise the user, but not the token itself.
        Assert.DoesNotContain(again.AccessToken, File.ReadAllText(store.Path), StringComparison.Ordinal);

        // Signing in again keeps the account and renews the token.
        nextRun.SignOut();
        ClientContext.Current.Net.GamePlatform = platform;
        answers.Enqueue(true);
        Assert.True(await PlatformLogin());
        var second = (await TapTapHelper.GetAccessToken())!;
        Assert.Equal(first.Kid, second.Kid);
        Assert.NotEqual(first.AccessToken, second.AccessToken);
        Assert.True(PlatformTokens.Verify(key, second.Kid, second.AccessToken));
    }

    [Fact]
    public void Platform_key_is_made_once_owner_only_and_a_damaged_one_is_refused()
    {
        var path = Path.Combine(Path.GetDirectoryName(h.StorePath)!, "keys", PlatformTokens.KeyFileName);
        var made = PlatformTokens.LoadOrCreateKey(path);
        // The second call must read the saved key back; a new random key would differ.
        Assert.Equal(made, PlatformTokens.LoadOrCreateKey(path));
        // File.GetUnixFileMode is not supported on Windows, so the check runs elsewhere only. The
        // mode must be exactly read and write for the owner.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        // The token must fail under another key and also once its dots are removed, since they are
        // part of its form.
        var token = PlatformTokens.Sign(made, "kid");
        Assert.False(PlatformTokens.Verify(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), "kid", token));
        Assert.False(PlatformTokens.Verify(made, "kid", token.Replace(".", "", StringComparison.Ordinal)));
        // A file of the wrong length must raise an error. Quietly making a new key would
        // invalidate the tokens signed with the old one.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Throws<InvalidDataException>(() => PlatformTokens.LoadOrCreateKey(path));
    }

    [Fact]
    public async Task Platform_start_lets_the_player_in_and_logs_the_store_page()
    {
        // As in a new process: the service starts once per process.
        TapTapHelper.ForgetSdkStartForTests();
        TapTapHelper.InitSDK();
        Assert.True(platform.Initialised);
        var codes = new List<int>();
        // The callback is registered first, because the start-up call reports its code before it
        // returns; the list is checked straight after it.
        TapTapHelper.AntiAddictionInit((code, _) => codes.Add(code));
        TapTapHelper.AntiAddictionStartUp("acc");
        Assert.Equal([DesktopGamePlatform.AntiAddictionPass], codes);

        TapTapHelper.AppId = "game-42";
        Assert.True(await TapTapHelper.UpdateGameAndFailToWebInTapTap());
        Assert.Equal(["game-42"], platform.StorePages);
        Assert.Contains("Info:store page asked for: game-42", h.Log);
        // AppId is static, so it is emptied again for later tests.
        TapTapHelper.AppId = "";
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Video_reports_the_reward_to_the_server_before_its_callbacks_which_come_on_a_worker_thread(bool watched)
    {
        // Filled in by the fake overlay; calling it plays the part of the video ending, with true
        // for watched to the end.
        Action<bool>? end = null;
        var seen = new ConcurrentQueue<string>();
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var testThread = Environment.CurrentManagedThreadId;
        var sdk = new DesktopAdvertisementSdk
        {
            ShowOverlay = (_, length, onEnd) =>
            {
                Assert.Equal(TimeSpan.FromSeconds(3), length);
                end = onEnd;
                return true;
            },
            RewardCallback = (user, placement) =>
            {
                seen.Enqueue($"server:{user}:{placement}");
                return Task.CompletedTask;
            },
        };
        Sdk = new RecordingSdk(sdk, seen, closed);
        var mainThread = new ConcurrentQueue<Action>();
        PostToMainThread = a =>
        {
            // The two texts differ so that a post made on the test's own thread breaks the
            // comparison with the expected list, which contains only "posted".
            seen.Enqueue(Environment.CurrentManagedThreadId == testThread ? "posted on the main thread" : "posted");
            mainThread.Enqueue(a);
        };
        var fired = new List<(AdvID, bool)>();
        FireAdVideoClosed = (id, rewarded) => fired.Add((id, rewarded));
        IsInitParam = false;
        MainDataMgr.userDB = new HotFix.DB.UserDB { Id = "player-1" };
        InitParam();

        ShowAutoAd(AdvID.GachaClothing);
        Assert.NotNull(end);
        // Showing the video must not report a close; that waits for the overlay to end.
        Assert.Empty(fired);
        end!(watched);
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        var placement = AdvDic[AdvID.GachaClothing];
        // A watched video reports its end, then calls the server, and only then raises the reward
        // and the close, each of which posts one action. One broken off skips straight to the
        // close.
        string[] expected = watched
            ? ["end", $"server:player-1:{placement}", "reward", "posted", "close", "posted"]
            : ["close", "posted"];
        Assert.Equal(expected, seen);
        while (mainThread.TryDequeue(out var a))
        {
            a();
        }
        // The event fires once even when two actions were posted, so the action posted for the
        // reward fires none.
        Assert.Equal([(AdvID.GachaClothing, watched)], fired);
        Assert.Equal((AdvID.None, false), (CurrAdvID, CurrReward));
    }
}

/// <summary>Passes everything to the stand-in and notes each callback as the stand-in raises it.</summary>
internal sealed class RecordingSdk(DesktopAdvertisementSdk inner, ConcurrentQueue<string> seen, TaskCompletionSource closed) : IAdvertisementSdk
{
    public void Init(string appId, string appKey, bool debugLog) => inner.Init(appId, appKey, debugLog);

    public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra) => inner.SetLocalExtra(placementId, extra);

    /// <summary>
    /// Each wrapper records before it forwards, so "close" stands ahead of the "posted" that the
    /// helper adds while handling it.
    /// </summary>
    public void SetListener(AdvertisementCallbacks glue) => inner.SetListener(new AdvertisementCallbacks
    {
        OnAdVideoEnd = (p, i) =>
        {
            seen.Enqueue("end");
            glue.OnAdVideoEnd(p, i);
        },
        OnReward = (p, i) =>
        {
            seen.Enqueue("reward");
            glue.OnReward(p, i);
        },
        OnAdVideoClosed = (p, i) =>
        {
            seen.Enqueue("close");
            glue.OnAdVideoClosed(p, i);
            // Signalled after the helper's handler has returned, so its post is already in the
            // queue when the waiting test wakes. TrySetResult does not throw if a close comes
            // again.
            closed.TrySetResult();
        },
    });

    public void AddAutoLoad(IReadOnlyList<string> placementIds) => inner.AddAutoLoad(placementIds);

    public bool IsReady(string placementId) => inner.IsReady(placementId);

    public void Show(string placementId) => inner.Show(placementId);
}
