using System.Globalization;
using Engine.Web;
using HotFix.Config;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The rewarded-video service on a desktop: every placement is ready; a shown "video" is an
/// overlay in the window that counts down a few seconds and can be skipped. At the end the
/// service tells the game server about the reward (as an ad network's server callback does),
/// then raises the end, reward and close callbacks on a worker thread; a skip raises only the close.
/// </summary>
public sealed class DesktopAdvertisementSdk : IAdvertisementSdk
{
    private AdvertisementCallbacks callbacks = new();
    private readonly Dictionary<string, string> userByPlacement = new();

    public TimeSpan VideoLength { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Tells the game server a video paid: user id, placement id. Posts to the local server by default.</summary>
    public Func<string, string, Task> RewardCallback { get; set; } = TellLocalServer;

    /// <summary>Shows the overlay; null when there is no window to show it in (the video then plays unseen).</summary>
    public Func<string, TimeSpan, Action<bool>, bool> ShowOverlay { get; set; } = AdVideoUI.Show;

    public bool Initialised { get; private set; }

    public void Init(string appId, string appKey, bool debugLog)
    {
        Initialised = true;
        NetLog.Info("desktop advertisement service ready");
    }

    public void SetLocalExtra(string placementId, IReadOnlyDictionary<string, string> extra)
    {
        lock (userByPlacement)
        {
            userByPlacement[placementId] = extra.TryGetValue("UserId", out var id) ? id : "";
        }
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
        callbacks.OnAdVideoStart(placementId, info);
        if (!ShowOverlay(placementId, VideoLength, watched => Finish(placementId, info, watched)))
        {
            Task.Run(async () =>
            {
                await Task.Delay(VideoLength).ConfigureAwait(false);
                await Report(placementId, info, true).ConfigureAwait(false);
            }).Forget();
        }
    }

    private void Finish(string placementId, string info, bool watched) =>
        Task.Run(() => Report(placementId, info, watched)).Forget();

    // On a worker thread, as the real service calls back.
    private async Task Report(string placementId, string info, bool watched)
    {
        if (watched)
        {
            callbacks.OnAdVideoEnd(placementId, info);
            string user;
            lock (userByPlacement)
            {
                user = userByPlacement.GetValueOrDefault(placementId, "");
            }
            try
            {
                await RewardCallback(user, placementId).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                NetLog.Warning("advertisement reward not recorded: " + e.Message);
            }
            callbacks.OnReward(placementId, info);
        }
        callbacks.OnAdVideoClosed(placementId, info);
    }

    private static bool IsThisMachine(string host) =>
        host == "localhost" || (System.Net.IPAddress.TryParse(host, out var address) && System.Net.IPAddress.IsLoopback(address));

    /// <summary>The local server's record of a rewarded video, reached on the configured host.</summary>
    public static async Task TellLocalServer(string userId, string placementId)
    {
        var adv = AnyThinkHelper.AdvDic.FirstOrDefault(p => p.Value == placementId).Key;
        // Only the local server takes this call; a real server hears from the real network.
        if (userId.Length == 0 || adv == AnyThinkHelper.AdvID.None || !IsThisMachine(Platform.NetworkAddress))
        {
            return;
        }
        var url = string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/advreward?account={2}&adv={3}",
            Platform.NetworkAddress, Platform.WebAPI_Port, Uri.EscapeDataString(userId), (int)adv);
        // Signed with the key the local server shares with this machine's stand-ins, good once.
        var token = PlatformTokens.Sign(PlatformTokens.LoadOrCreateKey(DesktopGamePlatform.DefaultKeyPath()),
            PlatformTokens.AdvRewardSubject(userId, (int)adv));
        var headers = new Dictionary<string, string> { [PlatformTokens.AdvRewardHeader] = token };
        var answer = await WebRequest.PostAsync(url, [], headers).ConfigureAwait(false);
        if (!answer.Success)
        {
            NetLog.Warning("advertisement reward not recorded: " + answer.Error);
        }
    }
}
