/*
 * These tests log a peer in to a real local server, send one request code at a time and compare
 * the typed answer with the player state the server keeps. The test owns the server's clock
 * through one field, so waits, periods and day changes happen by assignment instead of by
 * sleeping. Tokens and balances are set on the server object directly, before the request that
 * should spend them. Refusals are checked as silence, followed where it matters by a look at the
 * unchanged state.
 */
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests.Gacha;

/// <summary>The local server's draws, next periods, cash rewards and shop refreshes, on a clock the test moves.</summary>
public sealed class GachaServerTests() : StarterServerTest("gacha-server")
{
    /// <summary>
    /// The server's clock callback reads this field on each call, so assigning it moves time for a
    /// server that is already running. The start at 10:00 leaves room to add minutes without
    /// crossing midnight.
    /// </summary>
    private DateTime now = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Reads the same StatePath each time it is called, which lets the refresh test build a second
    /// server on the first one's saved state.
    /// </summary>
    protected override GameServer NewServer() => new(new GameServerOptions
    {
        StatePath = StatePath,
        Tables = SampleTables.Starter,
        Clock = new WallClock(() => now),
    });

    /// <summary>
    /// Sends the request, reads on until a message with the answer code arrives, and parses that
    /// one. Pushes with other codes may come first, so the next message cannot be taken for the
    /// answer.
    /// </summary>
    private static async Task<T> Ask<T>(TaskPeer peer, ProtoCode code, Google.Protobuf.IMessage request, ProtoCode answer, Google.Protobuf.MessageParser<T> parser)
        where T : Google.Protobuf.IMessage<T>
    {
        await peer.Send(code, request);
        var (_, message) = await peer.ReadUntil(answer);
        return parser.ParseFrom(message);
    }

    /// <summary>
    /// The null-forgiving operator checks nothing: an account the server does not know shows up as
    /// a null reference in the caller.
    /// </summary>
    private UserData Saved(string account) => server.State.GetPlayer(account)!;

    [Fact]
    public async Task Diamond_draw_charges_twenty_and_records_a_prize_of_the_set_or_the_permanent_pool()
    {
        await using var peer = await TaskPeer.LogIn(server, "draw");
        // The pool is looked up with the set the player holds before the draw, since a draw can
        // move the player to another set.
        var pool = server.GachaPool(1, peer.Data.GachaDB.HomeSetID)!.Value;

        var resp = await Ask(peer, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 1, IsDiamond = true, Count = 1 }, ProtoCode.EGachaResp, GachaResp.Parser);

        var prize = Assert.Single(resp.OneGachaList);
        Assert.Contains(prize.Id, pool.Set.Concat(pool.Permanent));
        Assert.True(prize.IsNew);
        // A new player has 200 diamonds, so one draw must report 200 to 180; the saved balance is
        // checked separately below.
        Assert.Equal((200L, 180L), (resp.NotifyChangeList.Single().ValueStart, resp.NotifyChangeList.Single().ValueEnd));
        var goods = resp.NotifyGoodsList.Single();
        // A prize of tab 1 is reported as goods type 2, one of tab 2 as type 3.
        Assert.Equal((2, (long)prize.Id, 1), (goods.GoodsType, goods.GoodsID, goods.GoodsResultCount));
        var saved = Saved(peer.AccountId);
        Assert.Equal(180, saved.UserDB.UserEconomy.Diamond);
        Assert.Equal(1, saved.GachaDB.HomeDic[prize.Id]);
        Assert.Equal(1, saved.StoreDB.FurnitureList.Single(e => e.Key == prize.Id).Number);
    }

    [Fact]
    public async Task Draws_that_cannot_be_paid_get_no_answer_and_change_nothing()
    {
        await using var peer = await TaskPeer.LogIn(server, "poor");
        // One diamond below the price of 20, the closest balance that must still be refused.
        server.State.Update(peer.AccountId, d => d.UserDB.UserEconomy.Diamond = 19);
        await peer.ExpectNoAnswer(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 2, IsDiamond = true, Count = 1 });
        // No token of this tab: a token of another reward does not pay.
        server.GrantAdvToken(peer.AccountId, 3);
        await peer.ExpectNoAnswer(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 1, IsDiamond = false, Count = 1 });
        await peer.ExpectNoAnswer(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 7, IsDiamond = true, Count = 1 });
        var saved = Saved(peer.AccountId);
        Assert.Equal(19, saved.UserDB.UserEconomy.Diamond);
        Assert.Empty(saved.GachaDB.HomeDic);
        // The token granted above is still there: a refused draw must not use it up.
        Assert.Single(saved.ToponDB.OneAdvDic);
    }

    [Fact]
    public async Task A_token_pays_one_draw_is_consumed_and_counts_the_day()
    {
        await using var peer = await TaskPeer.LogIn(server, "token");
        var first = server.GrantAdvToken(peer.AccountId, 2);
        var second = server.GrantAdvToken(peer.AccountId, 2);

        var resp = await Ask(peer, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 2, Count = 1 }, ProtoCode.EGachaResp, GachaResp.Parser);
        // The token granted first is spent first, so only the second key remains.
        Assert.Equal([second], resp.ToponDB.OneAdvDic.Keys);
        // No currency moved, because the token paid.
        Assert.Empty(resp.NotifyChangeList);
        Assert.Equal(3, resp.NotifyGoodsList.Single().GoodsType);
        Assert.Equal(1, resp.GachaDB.ClothingAdvCount);

        now = now.AddMinutes(20);
        resp = await Ask(peer, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 2, Count = 1 }, ProtoCode.EGachaResp, GachaResp.Parser);
        Assert.Empty(resp.ToponDB.OneAdvDic);
        Assert.Equal(2, resp.GachaDB.ClothingAdvCount);
        // The clock now stands at 10:20, so this shows that the second draw renewed the date
        // rather than keeping that of the first.
        Assert.Equal(now, DateTime.FromBinary(resp.GachaDB.ClothingAdvDate));
        Assert.DoesNotContain(first, Saved(peer.AccountId).ToponDB.OneAdvDic.Keys);

        // The next day starts the count again.
        now = now.AddDays(1);
        // Both earlier tokens are spent, so the draw of the new day needs one of its own.
        server.GrantAdvToken(peer.AccountId, 2);
        resp = await Ask(peer, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 2, Count = 1 }, ProtoCode.EGachaResp, GachaResp.Parser);
        // Without the day change this third draw would give 3.
        Assert.Equal(1, resp.GachaDB.ClothingAdvCount);
    }

    [Fact]
    public async Task Owning_every_prize_of_the_set_moves_to_the_next_set()
    {
        await using var peer = await TaskPeer.LogIn(server, "complete");
        int set = peer.Data.GachaDB.HomeSetID;
        var pool = server.GachaPool(1, set)!.Value;
        // Marks every prize but the first as owned, which leaves the set one draw short of
        // complete.
        server.State.Update(peer.AccountId, d =>
        {
            foreach (var id in pool.Set.Skip(1))
            {
                d.GachaDB.HomeDic[id] = 1;
            }
        });
        // Replaces the random choice with a constant 0, so the draw lands on the missing first
        // prize and the result is repeatable.
        server.GachaPick = _ => 0;

        var resp = await Ask(peer, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 1, IsDiamond = true, Count = 1 }, ProtoCode.EGachaResp, GachaResp.Parser);

        Assert.Equal(pool.Set[0], resp.OneGachaList.Single().Id);
        Assert.Equal(server.NextGachaSet(1, set), resp.GachaDB.HomeSetID);
        Assert.NotEqual(set, resp.GachaDB.HomeSetID);
        Assert.Equal(now, DateTime.FromBinary(resp.GachaDB.HomeDate));
    }

    [Fact]
    public async Task Next_period_moves_only_an_ended_period_and_is_harmless_when_repeated()
    {
        await using var peer = await TaskPeer.LogIn(server, "period");
        var start = peer.Data.GachaDB;

        // No time has passed, so the answer still comes but carries the same two sets.
        var pushed = await Ask(peer, ProtoCode.EGoNextGacha, new GoNextGacha(), ProtoCode.EGachaDb, HallPB.GachaDB.Parser);
        Assert.Equal((start.HomeSetID, start.ClothingSetID), (pushed.HomeSetID, pushed.ClothingSetID));

        // Fourteen days are enough to end both periods, and each tab moves on to its own next set.
        now = now.AddDays(14);
        pushed = await Ask(peer, ProtoCode.EGoNextGacha, new GoNextGacha(), ProtoCode.EGachaDb, HallPB.GachaDB.Parser);
        Assert.Equal(server.NextGachaSet(1, start.HomeSetID), pushed.HomeSetID);
        Assert.Equal(server.NextGachaSet(2, start.ClothingSetID), pushed.ClothingSetID);
        Assert.Equal(now, DateTime.FromBinary(pushed.HomeDate));

        // The clock has not moved since the period restarted, so a second request must find
        // nothing ended. Protobuf messages compare by value, so the dates are covered too.
        var again = await Ask(peer, ProtoCode.EGoNextGacha, new GoNextGacha(), ProtoCode.EGachaDb, HallPB.GachaDB.Parser);
        Assert.Equal(pushed, again);
        Assert.Equal(pushed.HomeSetID, Saved(peer.AccountId).GachaDB.HomeSetID);
    }

    /// <summary>
    /// Each row holds the cash tag, the AdvID of the token that pays it, the expected ChangeType
    /// and the amount. In the first row tag 1 spends token 3 and adds 500 of type 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 1, 500)]
    [InlineData(2, 4, 2, 5)]
    [InlineData(3, 7, 0, 5)]
    public async Task Cash_reward_consumes_its_token_adds_the_currency_and_counts(int tag, int adv, int kind, int amount)
    {
        await using var peer = await TaskPeer.LogIn(server, "cash" + tag);
        server.GrantAdvToken(peer.AccountId, adv);
        var resp = await Ask(peer, ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = tag }, ProtoCode.EAdvCashRewardResp, AdvCashRewardResp.Parser);

        var change = resp.NotifyChangeList.Single();
        Assert.Equal(kind, change.ChangeType);
        // End minus start, since a reward raises the balance; the paid refresh below subtracts the
        // other way round.
        Assert.Equal(amount, change.ValueEnd - change.ValueStart);
        Assert.Empty(resp.ToponDB.OneAdvDic);
        Assert.Equal(1, resp.AdvCount);
        var cash = Saved(peer.AccountId).AdvMallDB.OneCashDB;
        Assert.Equal(1, tag switch { 1 => cash.C500Count, 2 => cash.D5Count, _ => cash.S5Count });
        // Without another token the claim is refused (after the daily task's push, if any).
        await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
        // Reading up to the heartbeat's reply takes earlier pushes off the connection, which
        // ExpectNoAnswer could otherwise meet.
        await peer.ReadUntil(ProtoCode.EHeartBeat);
        await peer.ExpectNoAnswer(ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = tag });
    }

    [Fact]
    public async Task Refresh_free_after_the_wait_for_diamonds_or_a_token_each_adding_one()
    {
        await using var peer = await TaskPeer.LogIn(server, "refresh");
        // Refreshed at the start: the free one waits 6 hours.
        await peer.ExpectNoAnswer(ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = 1, RefreshType = 1 });
        now = now.AddHours(6);
        var resp = await Ask(peer, ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = 1, RefreshType = 1 }, ProtoCode.ERefreshAdvMallResp, RefreshAdvMallResp.Parser);
        Assert.Equal((1, 1), (resp.AdvMallType, resp.AdvMallDB.HomeRefreshDB.RefreshCount));

        // Refresh type 2 pays 5 diamonds and needs no wait, so it succeeds at the very moment the
        // free refresh was used.
        resp = await Ask(peer, ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = 1, RefreshType = 2 }, ProtoCode.ERefreshAdvMallResp, RefreshAdvMallResp.Parser);
        Assert.Equal(2, resp.AdvMallDB.HomeRefreshDB.RefreshCount);
        Assert.Equal(5, resp.NotifyChangeList.Single().ValueStart - resp.NotifyChangeList.Single().ValueEnd);

        await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
        await peer.ReadUntil(ProtoCode.EHeartBeat);
        await peer.ExpectNoAnswer(ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = 2, RefreshType = 3 });
        server.GrantAdvToken(peer.AccountId, 6);
        resp = await Ask(peer, ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = 2, RefreshType = 3 }, ProtoCode.ERefreshAdvMallResp, RefreshAdvMallResp.Parser);
        // A token refresh raises both the shop's total and its separate advertisement count.
        Assert.Equal((1, 1), (resp.AdvMallDB.ClothingRefreshDB.RefreshCount, resp.AdvMallDB.ClothingRefreshDB.AdvRefreshCount));
        // The two shops count apart: home stays at 2 while clothing goes to 1.
        Assert.Equal(2, resp.AdvMallDB.HomeRefreshDB.RefreshCount);
        Assert.Empty(resp.ToponDB.OneAdvDic);

        // The saved state survives a restart.
        await server.StopAsync();
        // The field must hold the new server before Saved is called, because Saved reads whichever
        // server is current.
        server = NewServer();
        server.Start();
        var saved = Saved(peer.AccountId).AdvMallDB;
        Assert.Equal((2, 1), (saved.HomeRefreshDB.RefreshCount, saved.ClothingRefreshDB.RefreshCount));
    }
}
