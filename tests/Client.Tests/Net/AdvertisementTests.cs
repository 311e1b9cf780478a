/*
 * Runs the advertisement flow of AnyThinkHelper against a fake service whose callbacks the test
 * raises by hand. Showing an advertisement drops the network session; closing it posts work to the
 * main thread, which the tests hold in a list until they choose to run it. The helper's state is
 * static, so the constructor sets it up before each test and Dispose puts it back, and the shared
 * collection keeps other network tests from running alongside.
 */
using HotFix;
using static HotFix.AnyThinkHelper;

namespace Client.Tests.Net;

/// <summary>A scriptable advertisement service: the test raises its callbacks.</summary>
internal sealed class FakeAdvertisementSdk : IAdvertisementSdk
{
    /// <summary>
    /// InitParam is expected to replace this through SetListener; the tests then raise callbacks on
    /// the object it handed over.
    /// </summary>
    public AdvertisementCallbacks Callbacks = new();
    public readonly List<string> Shown = [];
    public readonly List<(string Placement, string UserId)> Extras = [];
    public bool Ready = true;
    public int Inits;

    public void Init(string appId, string appKey, bool debugLog) => Inits++;

    /// <summary>
    /// The indexer throws if "UserId" is missing, so extra data without a user fails the test.
    /// </summary>
    public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra) => Extras.Add((placementId, extra["UserId"]));

    public void SetListener(AdvertisementCallbacks callbacks) => Callbacks = callbacks;

    public void AddAutoLoad(IReadOnlyList<string> placementIds)
    {
    }

    public bool IsReady(string placementId) => Ready;

    public void Show(string placementId) => Shown.Add(placementId);
}

[Collection("NetState")]
public class AdvertisementTests : IDisposable
{
    private readonly NetHarness h = new();
    private readonly FakeAdvertisementSdk sdk = new();
    private readonly List<Action> mainThread = [];
    private readonly List<(AdvID Id, bool Rewarded)> closes = [];

    /// <summary>
    /// The order matters: the flag is cleared so that InitParam runs again in this process, and the
    /// player is set first because InitParam copies the Id into the extra data.
    /// </summary>
    public AdvertisementTests()
    {
        Sdk = sdk;
        PostToMainThread = mainThread.Add;
        FireAdVideoClosed = (id, rewarded) => closes.Add((id, rewarded));
        IsInitParam = false;
        MainDataMgr.userDB = new HotFix.DB.UserDB { Id = "first" };
        InitParam();
    }

    /// <summary>
    /// From here on, posted actions run at once instead of collecting in this instance's list.
    /// </summary>
    public void Dispose()
    {
        Sdk = new DesktopAdvertisementSdk();
        PostToMainThread = a => a();
        IsInitParam = false;
        CurrAdvID = AdvID.None;
        CurrReward = false;
        h.Dispose();
    }

    private void RunMainThread()
    {
        // Iterating over a copy lets an action post another one without breaking the enumeration.
        foreach (var a in mainThread.ToArray())
        {
            a();
        }
        mainThread.Clear();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_fires_once_with_the_requested_reward_and_resets(bool rewarded)
    {
        var current = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = current;
        ShowAutoAd(AdvID.AdvMallDiamond);
        Assert.Null(h.Net.SessionClient);
        Assert.False(h.Manager.Again);
        Assert.Equal([AdvDic[AdvID.AdvMallDiamond]], sdk.Shown);

        if (rewarded)
        {
            // The reward has to be raised before the close, which reports whatever reward state
            // was recorded by then.
            sdk.Callbacks.OnReward("p", "{}");
        }
        sdk.Callbacks.OnAdVideoClosed("p", "{}");
        // The close callback itself must fire nothing; the event comes only once the posted action
        // runs.
        Assert.Empty(closes);
        RunMainThread();
        Assert.Equal([(AdvID.AdvMallDiamond, rewarded)], closes);
        Assert.Equal((AdvID.None, false), (CurrAdvID, CurrReward));

        var boxes = new List<string>();
        // The dialog is replaced by a recorder that keeps the button's action, so the test can
        // press it later.
        Action? button = null;
        ClientContext.Current.Net.AdBox = (text, label, action) =>
        {
            boxes.Add(text + "|" + label);
            button = action;
        };
        AdvUITool.OnAdVideoClosed(AdvID.AdvMallDiamond, rewarded);
        Assert.Equal(rewarded ? "恭喜你可以领取广告奖励！|领取" : "抱歉你中断了本次广告的播放 无法领取奖励！|确认", boxes.Single());
        button!();
        // Again was false while the advertisement was up; pressing the button turns it on for
        // either outcome.
        Assert.True(h.Manager.Again);
    }

    [Fact]
    public void Extra_data_is_set_once_with_the_first_player()
    {
        MainDataMgr.userDB = new HotFix.DB.UserDB { Id = "second" };
        InitParam();
        // Eight entries in total mean that the second InitParam added none, and each still carries
        // the first player's Id.
        Assert.Equal(8, sdk.Extras.Count);
        Assert.All(sdk.Extras, e => Assert.Equal("first", e.UserId));
        Assert.Equal(8, JsonList.Distinct().Count());
    }

    [Fact]
    public void No_ready_video_logs_in_again_instead_of_leaving_the_network_stopped()
    {
        sdk.Ready = false;
        // With no video ready, no close callback will ever come, so ShowAutoAd itself must set
        // Again and clear the current advertisement.
        ShowAutoAd(AdvID.GachaHome);
        Assert.Empty(sdk.Shown);
        Assert.True(h.Manager.Again);
        Assert.Equal(AdvID.None, CurrAdvID);
    }
}
