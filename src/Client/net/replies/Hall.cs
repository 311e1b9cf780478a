using HallPB;

namespace HotFix;

/// <summary>
/// The hall manager of the coin-video reward and the beast push. Nothing in the game creates it;
/// while it exists it owns the handlers of those two codes.
/// </summary>
public sealed class Hall : Singleton<Hall>, IDestroy
{
    public const string AdCoinToast = "恭喜你！看广告获得金币奖励：{0}";

    public Hall()
    {
        var net = NetMgr.Instance ?? throw new InvalidOperationException("Hall needs the network manager first");
        net.AddHandler(ProtoCode.ERewardedVideoAdCoinResp, OnAdCoinResp);
        net.AddHandler(ProtoCode.ENotifyBeast, OnNotifyBeast);
    }

    public void OnDestroy()
    {
        var net = NetMgr.Instance;
        net?.RemoveHandler(ProtoCode.ERewardedVideoAdCoinResp);
        net?.RemoveHandler(ProtoCode.ENotifyBeast);
    }

    /// <summary>The push only signals; none of its fields is read.</summary>
    public void OnNotifyBeast(byte[] message)
    {
        NotifyBeast.Parser.ParseFrom(message);
        Fire(EventType.OnBeast);
    }

    public void OnAdCoinResp(byte[] message)
    {
        var msg = RewardedVideoAdCoinResp.Parser.ParseFrom(message);
        var user = MainDataMgr.userDB ?? throw new InvalidOperationException("no player record yet");
        user.UserEconomy.Coin = msg.Coin;
        Fire(EventType.OnCoin);
        NetMgr.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, AdCoinToast, msg.CoinChange), 2f);
    }

    /// <summary>Asks for the coin reward a second after the video paid out.</summary>
    public void OnRewardSuccessAction() =>
        NetServices.Current.After(1, () => ScreenNet.Send(ProtoCode.ERewardedVideoAdCoin, new RewardedVideoAdCoin()));

    public void OnAdvCoinBtnClick()
    {
    }

    private static void Fire(EventType key)
    {
        if (Singleton<EventMgr>.Exsit())
        {
            Singleton<EventMgr>.Instance.Fire(key);
        }
    }
}
