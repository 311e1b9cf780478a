namespace HotFix;

/// <summary>Rewarded videos: show one, remember whether it paid, announce the close on the main thread.</summary>
public static partial class AnyThinkHelper
{
    public static IAdvertisementSdk Sdk
    {
        get => NetContext.Current.AdSdk;
        set => NetContext.Current.AdSdk = value;
    }

    /// <summary>Queues an action on the main thread (callbacks come from the service's threads).</summary>
    public static Action<Action> PostToMainThread
    {
        get => NetContext.Current.PostToMainThread;
        set => NetContext.Current.PostToMainThread = value;
    }

    internal static void PostToMainHost(Action action)
    {
        if ((mainHost ?? Engine.GameHost.Current) is { } host)
        {
            host.Post(action);
        }
        else
        {
            action();
        }
    }

    // The frame loop of the thread that subscribed the callbacks; they may arrive on any thread.
    private static Engine.GameHost? mainHost;

    /// <summary>Fires the close event with the video's reward and whether it paid.</summary>
    public static Action<AdvID, bool> FireAdVideoClosed
    {
        get => NetContext.Current.FireAdVideoClosed;
        set => NetContext.Current.FireAdVideoClosed = value;
    }

    internal static void FireOnEventBus(AdvID id, bool rewarded)
    {
        if (EventMgr.Exsit())
        {
            EventMgr.Instance.Fire(EventType.OnAdVideoClosed, id, rewarded);
        }
    }

    /// <summary>Settings of the build; the key is a secret and comes from the environment.</summary>
    public static string AppId { get; set; } = Environment.GetEnvironmentVariable("HALL_ADV_APP_ID") ?? "";
    public static string AppKey { get; set; } = Environment.GetEnvironmentVariable("HALL_ADV_APP_KEY") ?? "";

    /// <summary>Placement of each reward; settings of the build.</summary>
    public static readonly Dictionary<AdvID, string> AdvDic = new()
    {
        [AdvID.GachaHome] = "placement_gacha_home",
        [AdvID.GachaClothing] = "placement_gacha_clothing",
        [AdvID.AdvMallCoin] = "placement_mall_coin",
        [AdvID.AdvMallDiamond] = "placement_mall_diamond",
        [AdvID.RefreshHome] = "placement_refresh_home",
        [AdvID.RefreshClothing] = "placement_refresh_clothing",
        [AdvID.AdvMallStrength] = "placement_mall_strength",
        [AdvID.RefreshDailyTask] = "placement_refresh_daily",
    };

    public static List<string> JsonList => Enumerable.Range(1, 8).Select(i => AdvDic[(AdvID)i]).ToList();

    public static AdvID CurrAdvID = AdvID.None;
    public static bool CurrReward;
    public static bool IsInitParam;

    public static void InitParam()
    {
        if (IsInitParam)
        {
            return;
        }
        IsInitParam = true;
        SetAutoLoadExtra();
        SetAutoLoadAdPlacementID();
    }

    public static void SetAutoLoadExtra()
    {
        var extra = new Dictionary<string, string>
        {
            ["UserId"] = MainDataMgr.userDB?.Id ?? "",
            ["UserExtraData"] = "test_user_extra_data",
        };
        foreach (var placement in JsonList)
        {
            Sdk.SetLocalExtra(placement, extra);
        }
    }

    public static void SetAutoLoadAdPlacementID()
    {
        mainHost = Engine.GameHost.Current;
        Sdk.SetListener(new AdvertisementCallbacks
        {
            OnAdLoad = id => NetLog.Info("Developer callback onAdLoad :" + id),
            OnAdLoadFail = (id, code, msg) => NetLog.Info("Developer callback onAdLoadFail :" + id + "--erg.code:" + code + "--msg:" + msg),
            OnAdVideoStart = (_, info) => NetLog.Info("Developer onAdVideoStartEvent------->" + info),
            OnAdVideoEnd = (_, info) => NetLog.Info("Developer onAdVideoEndEvent------->" + info),
            OnAdVideoPlayFail = (_, msg) => NetLog.Info("Developer onAdVideoClosedEvent------->" + msg),
            OnAdClick = id => NetLog.Info("Developer callback onAdClick :" + id),
            OnReward = (_, info) => PostToMainThread(() =>
            {
                CurrReward = true;
                NetLog.Info("Developer onReward------->" + info);
            }),
            OnAdVideoClosed = (_, info) => PostToMainThread(() =>
            {
                NetLog.Info("Developer onAdVideoClosedEvent------->" + info);
                NetLog.Info("onAdVideoClosedEvent 当前线程ID: " + Environment.CurrentManagedThreadId);
                FireAdVideoClosed(CurrAdvID, CurrReward);
                CurrReward = false;
                CurrAdvID = AdvID.None;
            }),
        });
        Sdk.AddAutoLoad(JsonList);
    }

    public static void ShowAutoAd(AdvID id)
    {
        NetHooks.StopNetwork();
        CurrAdvID = id;
        CurrReward = false;
        NetLog.Info("ShowAutoAd 当前线程ID: " + Environment.CurrentManagedThreadId);
        if (AdvDic.TryGetValue(id, out var placement) && Sdk.IsReady(placement))
        {
            Sdk.Show(placement);
            return;
        }
        // No video to show: the network was stopped for nothing, so log in again rather than
        // leave the player without a connection.
        NetLog.Warning("ShowAutoAd: no video ready for " + id);
        CurrAdvID = AdvID.None;
        NetMgr.Instance?.Login();
    }
}

/// <summary>The box that follows a rewarded video; its button logs in again.</summary>
public static class AdvUITool
{
    /// <summary>Shows the one-button box: text, button label, action.</summary>
    public static Action<string, string, Action> ShowBox
    {
        get => NetContext.Current.AdBox;
        set => NetContext.Current.AdBox = value;
    }

    public static void OnAdVideoClosed(AnyThinkHelper.AdvID id, bool isReward)
    {
        var (text, label) = isReward
            ? ("恭喜你可以领取广告奖励！", "领取")
            : ("抱歉你中断了本次广告的播放 无法领取奖励！", "确认");
        ShowBox(text, label, () => NetMgr.Instance?.Login());
    }
}
