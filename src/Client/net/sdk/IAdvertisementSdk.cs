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
