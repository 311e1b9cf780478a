/*
 * Drives a running GameServer the way a game client does: each test logs in a TaskPeer, sends
 * typed requests, reads until the answer's code arrives and compares the balances in it. A refused
 * request shows only as silence, so those go through ExpectNoAnswer, and Saved then reads the
 * state file to prove that nothing else changed. The base class gives each test its own server and
 * state folder, so the sums start from a new player's 2000 coins and 200 diamonds.
 */
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests;

/// <summary>The local server's answers to the guide reward, coin exchange, mall, house and VIP-card requests.</summary>
public sealed class RepliesServerTests() : StarterServerTest("replysrv")
{
    /// <summary>
    /// Replaces the base class's Starter tables, which already mark the guide as finished; the
    /// guide reward test needs a player whose guide is still open.
    /// </summary>
    protected override GameServer NewServer() => new(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.FreshStarter });

    /// <summary>
    /// Opens a separate ServerState on the same file, so the tests see what was written to disk and
    /// not what the running server holds in memory. The account must exist already, which a login
    /// ensures.
    /// </summary>
    private UserData Saved(string account) => new ServerState(StatePath).GetPlayer(account)!;

    /// <summary>
    /// Turns a change into a tuple so that whole lists compare by value, order included. In these
    /// tests type 1 carries the coin balance and type 2 the diamond balance.
    /// </summary>
    private static (int, long, long) Triple(OneChange c) => (c.ChangeType, c.ValueStart, c.ValueEnd);

    [Fact]
    public async Task The_guide_reward_pays_once_and_marks_the_guide_finished()
    {
        await using var peer = await TaskPeer.LogIn(server);
        Assert.False(peer.Data.UserDB.UserAttribute.GuideFinish);
        await peer.Send(ProtoCode.EGuideReward, new GuideReward());
        var (_, body) = await peer.ReadUntil(ProtoCode.EGuideRewardResp);
        var resp = GuideRewardResp.Parser.ParseFrom(body);
        // The reward is 500 coins and 50 diamonds on top of 2000 and 200.
        Assert.Equal([(1, 2000L, 2500L), (2, 200L, 250L)], resp.NotifyChangeList.Select(Triple));
        Assert.True(Saved(peer.AccountId).UserDB.UserAttribute.GuideFinish);

        await peer.ExpectNoAnswer(ProtoCode.EGuideReward, new GuideReward());
        // A second payout would have made this 3000.
        Assert.Equal(2500, Saved(peer.AccountId).UserDB.UserEconomy.Coin);
    }

    [Fact]
    public async Task Coins_are_bought_with_whole_steps_of_diamonds_and_kept_across_a_restart()
    {
        await using var peer = await TaskPeer.LogIn(server);
        await peer.Send(ProtoCode.EExchangeCoin, new ExchangeCoin { Diamond = 15 });
        var (_, body) = await peer.ReadUntil(ProtoCode.EExchangeCoinResp);
        // 15 diamonds leave 200 - 15 = 185 and bring 1500 coins, 100 for each diamond.
        Assert.Equal([(2, 200L, 185L), (1, 2000L, 3500L)], ExchangeCoinResp.Parser.ParseFrom(body).NotifyChangeList.Select(Triple));

        // One value for each refusal: nothing to exchange, not a whole step, a negative amount,
        // and more than the 185 diamonds left by the exchange above.
        foreach (var diamonds in new[] { 0, 7, -5, 190 })
        {
            await peer.ExpectNoAnswer(ProtoCode.EExchangeCoin, new ExchangeCoin { Diamond = diamonds });
        }
        // The server is stopped before the file is read, so the balance checked is the one the
        // next start would find.
        await server.StopAsync();
        var economy = Saved(peer.AccountId).UserDB.UserEconomy;
        Assert.Equal((185L, 3500L), (economy.Diamond, economy.Coin));
    }

    [Fact]
    public async Task Mall_goods_cost_their_table_price_times_the_count_and_what_cannot_be_paid_is_refused()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // Furniture 100020 costs 1000 coins; the starter player holds 2000.
        await peer.Send(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 1, BuyId = 100020, BuyCount = 2 });
        var (_, body) = await peer.ReadUntil(ProtoCode.EAdvMallBuyResp);
        var resp = AdvMallBuyResp.Parser.ParseFrom(body);
        // 2 x 1000 takes the last coin: a price equal to the balance is accepted.
        Assert.Equal([(1, 2000L, 0L)], resp.NotifyChangeList.Select(Triple));
        var goods = Assert.Single(resp.NotifyGoodsList);
        // The goods type is not the mall type of the request: mall 1 answers with goods type 2
        // here, and mall 2 with type 3 below.
        Assert.Equal((2, 100020L, 2), (goods.GoodsType, goods.GoodsID, goods.GoodsResultCount));

        // Refused in turn for an empty coin balance, a zero count, an unknown id and an unknown
        // mall type. The player still holds 200 diamonds, so a lack of money cannot explain the
        // last three.
        await peer.ExpectNoAnswer(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 1, BuyId = 100020, BuyCount = 1 });
        await peer.ExpectNoAnswer(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 2, BuyId = 100502, BuyCount = 0 });
        await peer.ExpectNoAnswer(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 2, BuyId = 42, BuyCount = 1 });
        await peer.ExpectNoAnswer(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 3, BuyId = 100502, BuyCount = 1 });

        // Clothing 100502 costs 60 diamonds.
        await peer.Send(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 2, BuyId = 100502, BuyCount = 3 });
        (_, body) = await peer.ReadUntil(ProtoCode.EAdvMallBuyResp);
        resp = AdvMallBuyResp.Parser.ParseFrom(body);
        // 3 x 60 = 180 diamonds, which leaves 20 of 200.
        Assert.Equal([(2, 200L, 20L)], resp.NotifyChangeList.Select(Triple));
        Assert.Equal(3, Assert.Single(resp.NotifyGoodsList).GoodsType);

        var saved = Saved(peer.AccountId);
        Assert.Equal(2, saved.StoreDB.FurnitureList.Single(e => e.Key == 100020).Number);
        Assert.Equal((0L, 20L), (saved.UserDB.UserEconomy.Coin, saved.UserDB.UserEconomy.Diamond));
    }

    [Fact]
    public async Task A_house_is_sold_once_when_its_chapter_is_reached()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // 1003 opens at chapter 1 and costs nothing; 1002 needs chapter 3; the starter house is held.
        await peer.Send(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1003 });
        var (_, body) = await peer.ReadUntil(ProtoCode.EBuyHouseResp);
        var resp = BuyHouseResp.Parser.ParseFrom(body);
        Assert.Equal((1003, true), (resp.HouseDB.HouseId, resp.HouseDB.Have));
        // No camera of its own: the game opens it on its layout's view.
        Assert.Null(resp.HouseDB.CameraInfo);

        // In turn: bought a moment ago, held from the start, chapter not reached, and an id that
        // is no house.
        await peer.ExpectNoAnswer(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1003 });
        await peer.ExpectNoAnswer(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1001 });
        await peer.ExpectNoAnswer(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1002 });
        await peer.ExpectNoAnswer(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 4242 });
        // A house stored twice would show up here as a repeated id.
        Assert.Equal([1001, 1003], Saved(peer.AccountId).BuildDB.HouseDBList.Select(h => h.HouseId).Order());
        // The missing camera has to stay missing through the save too; an empty CameraInfo in its
        // place would fail.
        Assert.Null(Saved(peer.AccountId).BuildDB.HouseDBList.Single(h => h.HouseId == 1003).CameraInfo);

        // Late in the story and rich: the houses without a layout (1004, 1006) are still not sold, 1007 is.
        server.State.Update(peer.AccountId, d =>
        {
            // Set through the running server's own state, so the next request already sees it.
            // With chapter and diamonds both ample, neither can be the cause of the two refusals
            // that follow.
            d.StoryDB.Chapter = 9;
            d.UserDB.UserEconomy.Diamond = 5000;
        });
        await peer.ExpectNoAnswer(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1004 });
        await peer.ExpectNoAnswer(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1006 });
        await peer.Send(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1007 });
        (_, body) = await peer.ReadUntil(ProtoCode.EBuyHouseResp);
        Assert.Equal(1007, BuyHouseResp.Parser.ParseFrom(body).HouseDB.HouseId);
        var saved = Saved(peer.AccountId);
        Assert.Equal([1001, 1003, 1007], saved.BuildDB.HouseDBList.Select(h => h.HouseId).Order());
        // House 1007 costs 300 diamonds; the refused houses took nothing.
        Assert.Equal(5000 - 300, saved.UserDB.UserEconomy.Diamond);
    }

    [Fact]
    public async Task VIP_cards_are_paid_with_points()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // A new player has too few points for even one card, so this must fail before points are
        // handed out.
        await peer.ExpectNoAnswer(ProtoCode.EBuyCard, new BuyCard { VipCardType = 0, BuyNumber = 1 });
        server.State.Update(peer.AccountId, d => d.UserDB.UserIntegrals.IntegralsValue = 100);

        await peer.Send(ProtoCode.EBuyCard, new BuyCard { VipCardType = 0, BuyNumber = 2 });
        var (_, body) = await peer.ReadUntil(ProtoCode.EBuyCardResp);
        var resp = BuyCardResp.Parser.ParseFrom(body);
        // Two cards cost 72 points, 36 each: 100 - 72 = 28.
        Assert.Equal(28, resp.UserIntegrals.IntegralsValue);
        Assert.True(resp.UserIntegrals.EnjoyVIP.Have);
        Assert.Equal([(2, 200L, 2200L)], resp.NotifyChangeList.Select(Triple));

        await peer.ExpectNoAnswer(ProtoCode.EBuyCard, new BuyCard { VipCardType = 1, BuyNumber = 1 });
        // A count of zero would cost nothing, so the balance alone cannot refuse it.
        await peer.ExpectNoAnswer(ProtoCode.EBuyCard, new BuyCard { VipCardType = 0, BuyNumber = 0 });
        await peer.ExpectNoAnswer(ProtoCode.EBuyCard, new BuyCard { VipCardType = 7, BuyNumber = 1 });
        Assert.Equal(28, Saved(peer.AccountId).UserDB.UserIntegrals.IntegralsValue);
    }

    [Fact]
    public async Task Every_handled_code_has_a_sample_message_for_the_push_control()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // A code that the client handles but that has no sample, or the reverse, fails here.
        Assert.Equal(HotFix.ProtoMgr.HandledCodes, ReplyFixtures.Codes);
        Assert.All(ReplyFixtures.Codes, code => Assert.NotNull(ReplyFixtures.For(code)));
        Assert.Null(ReplyFixtures.For(ProtoCode.ETokenLoginResult));

        // The push goes to an account by id, so the peer has to be logged in before it.
        Assert.True(await server.PushFixtureAsync(ProtoCode.EExchangeCoinResp, peer.AccountId));
        var (_, body) = await peer.ReadUntil(ProtoCode.EExchangeCoinResp);
        Assert.Equal(2, ExchangeCoinResp.Parser.ParseFrom(body).NotifyChangeList.Count);
    }
}
