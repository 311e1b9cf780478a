/*
 * Drives the local server with raw story, sweep, crafting and chapter requests and checks both its
 * answers and the player state it keeps. Each test logs in its own peer, and Answer or NoAnswer
 * sends a request and reads the connection up to a known reply. Where a case needs stamina,
 * materials or a later section, the test writes it into the server state first instead of playing
 * up to it. Steps inside a test build on each other, since progress, stock and stamina carry over
 * from one request to the next.
 */
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests.Story;

/// <summary>The local server's story, sweep, next-chapter, making and blueprint-gift answers, over a raw connection.</summary>
public sealed class StoryServerTests() : StarterServerTest("storysrv")
{
    private UserData Player(TaskPeer peer) => server.State.GetPlayer(peer.AccountId)!;

    /// <summary>
    /// Gives 0 when the player has no entry for the id, which matters because a used-up material
    /// loses its entry rather than staying at 0.
    /// </summary>
    private static int Held(UserData data, long id) => data.StoreDB.FurnitureList.FirstOrDefault(e => e.Key == id)?.Number ?? 0;

    /// <summary>
    /// Messages that arrive before the wanted code are read and dropped, so a push that a test
    /// wants to check must come after the answer or be read separately.
    /// </summary>
    private static async Task<T> Answer<T>(TaskPeer peer, ProtoCode request, Google.Protobuf.IMessage message, ProtoCode answer, Google.Protobuf.MessageParser<T> parser)
        where T : Google.Protobuf.IMessage<T>
    {
        await peer.Send(request, message);
        var (_, bytes) = await peer.ReadUntil(answer);
        return parser.ParseFrom(bytes);
    }

    /// <summary>Nothing answers the request; a daily-task push left over from an earlier answer may still come.</summary>
    private static async Task NoAnswer(TaskPeer peer, ProtoCode code, Google.Protobuf.IMessage request)
    {
        await peer.Send(code, request);
        // The heartbeat is a fence: its echo comes back after whatever the request caused, so
        // silence can be proved without a timeout. A real answer would turn up in the codes read
        // before the echo and fail the check, while an empty list passes.
        await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
        var (before, _) = await peer.ReadUntil(ProtoCode.EHeartBeat);
        Assert.All(before, c => Assert.Equal(ProtoCode.ENotifyOneDailyTask, c));
    }

    [Fact]
    public async Task A_first_play_charges_advances_and_drops_while_a_replay_or_a_repeat_changes_nothing()
    {
        await using var peer = await TaskPeer.LogIn(server);
        Assert.Equal((1, 1), (peer.Data.StoryDB.Chapter, peer.Data.StoryDB.Section));
        // Taken before the first play, so the charge is checked against this player's own starting
        // stamina.
        var stamina = peer.Data.UserDB.UserEconomy.Strength;

        var first = await Answer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 101 }, ProtoCode.EOneStoryEndResp, OneStoryEndResp.Parser);
        Assert.Equal(101, first.StoryId);
        Assert.Equal((1, 2), (first.StoryDB.Chapter, first.StoryDB.Section));
        // Single also fails if stamina were charged twice in one answer.
        var charge = first.NotifyChangeList.Single(ch => ch.ChangeType == 0);
        Assert.Equal((stamina, stamina - 4), (charge.ValueStart, charge.ValueEnd));
        // The count in each entry is the stock after the drop; it equals the drop of 3 only
        // because the player held none of either material.
        Assert.Equal([(2, 300005L, 3), (2, 300006L, 3)], first.NotifyGoodsList.Select(g => (g.GoodsType, g.GoodsID, g.GoodsResultCount)));
        Assert.Null(first.NewPartner);
        var (_, pushed) = await peer.ReadUntil(ProtoCode.ENotifyOneDailyTask);
        var task = NotifyOneDailyTask.Parser.ParseFrom(pushed).OneDailyTask;
        Assert.Equal((DailyTaskKind.Story, 1), (task.OneTaskId, task.FinishCount));

        // Sent again, it is answered with the same progress, no charge and no drops.
        var again = await Answer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 101 }, ProtoCode.EOneStoryEndResp, OneStoryEndResp.Parser);
        Assert.Equal((101, 1, 2), (again.StoryId, again.StoryDB.Chapter, again.StoryDB.Section));
        Assert.Empty(again.NotifyChangeList);
        Assert.Empty(again.NotifyGoodsList);
        // Read from the server's state, so a silent second charge would show even though the
        // answer lists no change.
        Assert.Equal(stamina - 4, Player(peer).UserDB.UserEconomy.Strength);

        // A section ahead of the progress, or one the tables lack, is refused without an answer.
        await NoAnswer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 103 });
        await NoAnswer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 199 });

        // The last section of the chapter reaches (1, 0) and brings its partner once.
        server.State.Update(peer.AccountId, d => d.StoryDB.Section = 4);
        // Section 0 is how a finished chapter is stored: completing 104 from section 4 gives (1,
        // 0), not (1, 5) or (2, 1).
        var last = await Answer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 104 }, ProtoCode.EOneStoryEndResp, OneStoryEndResp.Parser);
        Assert.Equal((1, 0), (last.StoryDB.Chapter, last.StoryDB.Section));
        Assert.Equal(1003, last.NewPartner.PartnerId);
        Assert.Single(Player(peer).PartnerDB.PartnerList, p => p.PartnerId == 1003);

        // Progress and drops were saved.
        await server.StopAsync();
        // A second ServerState reads the same path once the server has stopped, so the values come
        // from what was stored and not from the live objects.
        var saved = new ServerState(StatePath).GetPlayer(peer.AccountId)!;
        Assert.Equal((1, 0), (saved.StoryDB.Chapter, saved.StoryDB.Section));
        // Still the 3 from the first play: neither the repeat of 101 nor section 104 added to it.
        Assert.Equal(3, Held(saved, 300005));
    }

    [Fact]
    public async Task Playing_and_sweeping_need_the_stamina_and_sweeping_needs_a_played_section()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // A new player can afford the 4 stamina, as the first play in the test above shows, so the
        // missing play of 101 is what refuses this sweep.
        await NoAnswer(peer, ProtoCode.EOneMoppingEnd, new OneMoppingEnd { StoryId = 101 });

        // One short of the 4 that section 101 costs.
        server.State.Update(peer.AccountId, d => d.UserDB.UserEconomy.Strength = 3);
        await NoAnswer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 101 });
        Assert.Equal((1, 1), (Player(peer).StoryDB.Chapter, Player(peer).StoryDB.Section));

        // 8 pays for exactly one play and one sweep, 8 to 4 to 0, so the last sweep below is
        // refused for stamina alone.
        server.State.Update(peer.AccountId, d => d.UserDB.UserEconomy.Strength = 8);
        await Answer(peer, ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 101 }, ProtoCode.EOneStoryEndResp, OneStoryEndResp.Parser);
        var sweep = await Answer(peer, ProtoCode.EOneMoppingEnd, new OneMoppingEnd { StoryId = 101 }, ProtoCode.EOneMoppingEndResp, OneMoppingEndResp.Parser);
        Assert.Equal(101, sweep.StoryId);
        Assert.Equal((4L, 0L), (sweep.NotifyChangeList.Single().ValueStart, sweep.NotifyChangeList.Single().ValueEnd));
        // Running totals again: 3 of each from the play plus 3 from the sweep.
        Assert.Equal([6, 6], sweep.NotifyGoodsList.Select(g => g.GoodsResultCount));
        await NoAnswer(peer, ProtoCode.EOneMoppingEnd, new OneMoppingEnd { StoryId = 101 });
        // Only the play moved the progress; the sweep left it at section 2.
        Assert.Equal((1, 2), (Player(peer).StoryDB.Chapter, Player(peer).StoryDB.Section));
    }

    [Fact]
    public async Task Making_checks_and_takes_the_materials_and_the_gift_and_the_next_chapter_wait_for_the_whole_blueprint()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // Chapter 1's items: 100012 (300005×2, 300006×1), 100040 (300005×2, 300006×2), 110010 (300006×2).
        await NoAnswer(peer, ProtoCode.EMakeItem, new MakeItem { DrawingId = 1, ItemId = 100012 });
        // The stock covers the three items exactly: 2 + 2 = 4 of 300005 and 1 + 2 + 2 = 5 of
        // 300006. Any wrong charge leaves a later item unpayable or a remainder behind. Section 0
        // marks chapter 1 as finished.
        server.State.Update(peer.AccountId, d =>
        {
            d.StoreDB.FurnitureList.Add(new Id2Number { Key = 300005, Number = 4 });
            d.StoreDB.FurnitureList.Add(new Id2Number { Key = 300006, Number = 5 });
            d.StoryDB.Section = 0;
        });
        // 100021 is refused under drawing 2, which the player receives only with chapter 2 further
        // down, and then under drawing 1, whose three items do not include it.
        await NoAnswer(peer, ProtoCode.EMakeItem, new MakeItem { DrawingId = 2, ItemId = 100021 });
        await NoAnswer(peer, ProtoCode.EMakeItem, new MakeItem { DrawingId = 1, ItemId = 100021 });

        // The starting stock is read and not assumed to be zero.
        var owned = Held(Player(peer), 100012);
        var made = await Answer(peer, ProtoCode.EMakeItem, new MakeItem { DrawingId = 1, ItemId = 100012 }, ProtoCode.EMakeItemResp, MakeItemResp.Parser);
        Assert.Equal((1, 100012), (made.DrawingId, made.ItemId));
        Assert.Equal((2, 100012L, owned + 1), (made.NotifyGoods.GoodsType, made.NotifyGoods.GoodsID, made.NotifyGoods.GoodsResultCount));
        // 4 - 2 = 2 and 5 - 1 = 4 remain after the first item.
        Assert.Equal([(300005L, 2), (300006L, 4)], made.NotifyGoodsList.Select(g => (g.GoodsID, g.GoodsResultCount)));

        // Not complete yet: no gift, no next chapter.
        await NoAnswer(peer, ProtoCode.EDrawingGift, new DrawingGift { DrawingId = 1 });
        // The section is already 0, so the two items not yet made are what holds chapter 2 back.
        await NoAnswer(peer, ProtoCode.ENextChapter, new NextChapter { ChapterId = 2 });

        await Answer(peer, ProtoCode.EMakeItem, new MakeItem { DrawingId = 1, ItemId = 100040 }, ProtoCode.EMakeItemResp, MakeItemResp.Parser);
        // 100040 has brought 300005 to 0 and 300006 from 4 to 2; this item takes those last 2.
        var lastItem = await Answer(peer, ProtoCode.EMakeItem, new MakeItem { DrawingId = 1, ItemId = 110010 }, ProtoCode.EMakeItemResp, MakeItemResp.Parser);
        Assert.Equal(0, lastItem.NotifyGoodsList.Single().GoodsResultCount);
        // A material that reaches 0 is removed from the list, although the answer still reports it
        // with count 0.
        Assert.DoesNotContain(Player(peer).StoreDB.FurnitureList, e => e.Key == 300006);
        Assert.Equal([100012, 100040, 110010], Player(peer).DrawingExDB.DrawingExDic.Single(x => x.DrawingId == 1).ItemDic);

        var coins = Player(peer).UserDB.UserEconomy.Coin;
        var gift = await Answer(peer, ProtoCode.EDrawingGift, new DrawingGift { DrawingId = 1 }, ProtoCode.EDrawingGiftResp, DrawingGiftResp.Parser);
        Assert.Equal((1, true), (gift.DrawingId, gift.Award));
        // The reward is looked up by type and by both ends of the change, so other changes in the
        // list would not disturb the check.
        Assert.Contains(gift.NotifyChangeList, ch => ch.ChangeType == 1 && ch.ValueStart == coins && ch.ValueEnd == coins + 500);
        await NoAnswer(peer, ProtoCode.EDrawingGift, new DrawingGift { DrawingId = 1 });

        // Only the chapter after the finished one opens, once.
        await NoAnswer(peer, ProtoCode.ENextChapter, new NextChapter { ChapterId = 3 });
        // Opening chapter 2 starts it at section 1 and hands over its blueprint in the same
        // answer.
        var next = await Answer(peer, ProtoCode.ENextChapter, new NextChapter { ChapterId = 2 }, ProtoCode.ENextChapterResp, NextChapterResp.Parser);
        Assert.Equal((2, 1, 2), (next.StoryDB.Chapter, next.StoryDB.Section, next.AddDrawingEx.DrawingId));
        // Chapter 2 is now the current chapter, no longer the one after a finished chapter.
        await NoAnswer(peer, ProtoCode.ENextChapter, new NextChapter { ChapterId = 2 });
    }

    [Fact]
    public async Task The_last_chapter_has_no_next_one_to_open()
    {
        await using var peer = await TaskPeer.LogIn(server);
        // Chapter 9 is set as finished with items recorded under its blueprint, so the request
        // gets as far as the question of whether a chapter 10 exists.
        server.State.Update(peer.AccountId, d =>
        {
            d.StoryDB.Chapter = 9;
            d.StoryDB.Section = 0;
            var last = new OneDrawingEx { DrawingId = 9 };
            last.ItemDic.AddRange([180137, 180102, 130006, 130008]);
            d.DrawingExDB.DrawingExDic.Add(last);
        });
        await NoAnswer(peer, ProtoCode.ENextChapter, new NextChapter { ChapterId = 10 });
    }
}
