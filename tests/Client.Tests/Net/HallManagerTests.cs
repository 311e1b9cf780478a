using Google.Protobuf;
using HallPB;
using HotFix;

namespace Client.Tests.Net;

/// <summary>The hall manager nothing creates: while it exists it answers codes 42 and 46 through the handler table.</summary>
[Collection("NetState")]
public sealed class HallManagerTests : IDisposable
{
    private readonly RepliesHarness h = new();

    public void Dispose()
    {
        if (HotFix.Singleton<HotFix.Hall>.Exsit())
        {
            HotFix.Singleton<HotFix.Hall>.Destroy();
        }
        h.Dispose();
    }

    [Fact]
    public void Beast_push_and_coin_reward_go_through_the_table_while_the_manager_exists()
    {
        Assert.Null(h.Net.Net.GetHandler(ProtoCode.ENotifyBeast));
        HotFix.Singleton<HotFix.Hall>.Create();
        h.Net.Log.Clear();

        h.Dispatch(ProtoCode.ENotifyBeast, new NotifyBeast { WinNumber = 3, AllNumber = 9, Level = 2, TileName = "x" });
        Assert.Equal(["OnBeast"], h.Seen);

        MainDataMgr.userDB!.UserEconomy.Coin = 1000;
        h.Dispatch(ProtoCode.ERewardedVideoAdCoinResp, new RewardedVideoAdCoinResp { CoinChange = 50, Coin = 1050 });
        Assert.Equal(1050, MainDataMgr.userDB.UserEconomy.Coin);
        Assert.Equal(["OnBeast", "OnCoin", "toast:恭喜你！看广告获得金币奖励：50:2"], h.Seen);
        Assert.Empty(h.Errors);

        // Destroying it takes exactly its two handlers away; a later push is a message without handler.
        HotFix.Singleton<HotFix.Hall>.Destroy();
        h.Net.Log.Clear();
        Assert.Null(h.Net.Net.GetHandler(ProtoCode.ENotifyBeast));
        Assert.Null(h.Net.Net.GetHandler(ProtoCode.ERewardedVideoAdCoinResp));
        Assert.NotNull(h.Net.Net.GetHandler(ProtoCode.ENotifyCoin));
        Assert.Contains("Error:GetHandler失败：E_NotifyBeast 没有注册对应的处理函数 ", h.Net.Log);
    }
}
