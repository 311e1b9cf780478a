namespace HotFix;

/// <summary>The rewarded-video mediation service, as the client uses it.</summary>
public interface IAdvertisementSdk
{
    void Init(string appId, string appKey, bool debugLog);

    void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra);

    /// <summary>Subscribes the callbacks; each may be called on any thread.</summary>
    void SetListener(AdvertisementCallbacks callbacks);

    void AddAutoLoad(IReadOnlyList<string> placementIds);

    bool IsReady(string placementId);

    void Show(string placementId);
}

/// <summary>The callbacks of rewarded videos: placement id plus the service's information as JSON.</summary>
public sealed class AdvertisementCallbacks
{
    public Action<string> OnAdLoad { get; init; } = _ => { };
    public Action<string, string, string> OnAdLoadFail { get; init; } = (_, _, _) => { };
    public Action<string, string> OnAdVideoStart { get; init; } = (_, _) => { };
    public Action<string, string> OnAdVideoEnd { get; init; } = (_, _) => { };
    public Action<string, string> OnAdVideoPlayFail { get; init; } = (_, _) => { };
    public Action<string> OnAdClick { get; init; } = _ => { };
    public Action<string, string> OnReward { get; init; } = (_, _) => { };
    public Action<string, string> OnAdVideoClosed { get; init; } = (_, _) => { };
}

/// <summary>
/// The desktop's stand-in: every placement is ready; showing one "plays" it on a worker thread
/// and reports the reward, then the close, as the real service does.
/// </summary>
public sealed class DesktopAdvertisementSdk : IAdvertisementSdk
{
    private AdvertisementCallbacks callbacks = new();

    public TimeSpan VideoLength { get; set; } = TimeSpan.FromSeconds(1);

    public void Init(string appId, string appKey, bool debugLog)
    {
    }

    public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra)
    {
    }

    public void SetListener(AdvertisementCallbacks callbacks) => this.callbacks = callbacks;

    public void AddAutoLoad(IReadOnlyList<string> placementIds)
    {
        foreach (var id in placementIds)
        {
            callbacks.OnAdLoad(id);
        }
    }

    public bool IsReady(string placementId) => true;

    public void Show(string placementId)
    {
        var info = "{\"placementId\":\"" + placementId + "\"}";
        _ = Task.Run(async () =>
        {
            callbacks.OnAdVideoStart(placementId, info);
            await Task.Delay(VideoLength).ConfigureAwait(false);
            callbacks.OnAdVideoEnd(placementId, info);
            callbacks.OnReward(placementId, info);
            callbacks.OnAdVideoClosed(placementId, info);
        });
    }
}
