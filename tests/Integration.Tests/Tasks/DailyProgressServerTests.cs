/*
 * Checks, for each daily task kind, that the requests which do the task push the right progress
 * and store it. The theory gives every kind its own login, pays for a second task batch and merges
 * it with the first, so that whichever kind is tested is present. It then seeds what the requests
 * need, sends them in one go with a heartbeat behind them, and collects what comes back until the
 * heartbeat returns. Requests and Kinds must stay in step, as a kind without requests throws.
 */
using Google.Protobuf;
using HallPB;
using LocalServer;

namespace Integration.Tests.Tasks;

/// <summary>Each daily task kind of the table moves on the local server with the requests that do it.</summary>
public sealed class DailyProgressServerTests() : StarterServerTest("dailysrv")
{
    /// <summary>
    /// One shared message serves both the Story and Strength cases; it is only ever sent, so it
    /// must not be changed by a test.
    /// </summary>
    private static readonly OneStoryEnd FirstSection = new() { StoryId = 101 };

    /// <summary>The requests that do the task; section 101 costs 4 stamina.</summary>
    private static IEnumerable<(ProtoCode, IMessage)> Requests(int kind, UserData player) => kind switch
    {
        DailyTaskKind.Story => [(ProtoCode.EOneStoryEnd, FirstSection)],
        DailyTaskKind.Gacha => [(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 1, IsDiamond = true })],
        DailyTaskKind.Making => [(ProtoCode.EMakeItem, new MakeItem { DrawingId = 1, ItemId = 100012 })],
        DailyTaskKind.Advertisement => [(ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = (int)AdvMall.AdvCashType.Coin })],
        DailyTaskKind.Arrange => [(ProtoCode.ESaveHouseDb, Arrangement())],
        DailyTaskKind.Dress => [(ProtoCode.EMainRoleDress, new MainRoleDress { UserSkinType = player.UserDB.UserSkinType, UserDressPartDic = { player.UserDB.UserDressPartDic } })],
        DailyTaskKind.Strength => [(ProtoCode.EOneStoryEnd, FirstSection), (ProtoCode.EOneMoppingEnd, new OneMoppingEnd { StoryId = 101 })],
        DailyTaskKind.MallBuy => [(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = 1, BuyId = 100020, BuyCount = 1 })],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>One chair from the warehouse placed in the starter house.</summary>
    private static SaveHouseDB Arrangement() => new()
    {
        HouseId = 1001,
        CameraInfo = new CameraData { Pos = new IsoPosition(), Size = 5 },
        AddList = { new IsoData { Id = 1, IsoObjectID = 100012, IsoPosition = new IsoPosition { X = 1, Y = 1 } } },
        LastId = 1,
    };

    /// <summary>
    /// The array lists the finish counts in the order they are pushed, as running totals. Strength
    /// counts stamina spent: 4 after the play and 4 + 4 = 8 after the sweep. The other kinds count
    /// one per request.
    /// </summary>
    public static TheoryData<int, int[]> Kinds => new()
    {
        { DailyTaskKind.Story, [1] },
        { DailyTaskKind.Gacha, [1] },
        { DailyTaskKind.Making, [1] },
        { DailyTaskKind.Advertisement, [1] },
        { DailyTaskKind.Arrange, [1] },
        { DailyTaskKind.Dress, [1] },
        { DailyTaskKind.Strength, [4, 8] },
        { DailyTaskKind.MallBuy, [1] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_task_kind_advances_with_the_requests_that_do_it(int kind, int[] pushed)
    {
        await using var peer = await TaskPeer.LogIn(server);
        // The second batch comes from the table on a paid refresh; the player then holds both batches.
        await peer.Send(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 2 });
        // The answer must be read before the state is edited below, or the refresh could replace
        // the list after the merge.
        var (_, body) = await peer.ReadUntil(ProtoCode.ERefreshDailyTaskResp);
        var second = RefreshDailyTaskResp.Parser.ParseFrom(body).DailyTaskDB;
        Assert.Equal(50, second.OneDailyTaskDic["7"].TotalCount);
        // The refresh has replaced the first batch on the server, while peer.Data still holds the
        // tasks received at login. They are put back beside the new ones, 4 + 4 = 8, and cloned so
        // the server's state and the peer's copy share no task object.
        server.State.Update(peer.AccountId, d =>
        {
            foreach (var (key, task) in peer.Data.DailyTaskDB.OneDailyTaskDic)
            {
                d.DailyTaskDB.OneDailyTaskDic[key] = task.Clone();
            }
            // What the requests need: chapter 1's materials, a chair, a video watched for the coin reward.
            d.StoreDB.FurnitureList.Add(new Id2Number { Key = 300005, Number = 4 });
            d.StoreDB.FurnitureList.Add(new Id2Number { Key = 300006, Number = 5 });
            d.StoreDB.FurnitureList.Add(new Id2Number { Key = 100012, Number = 1 });
            // A player may have no advertisement record yet.
            d.ToponDB ??= new ToponDB();
            d.ToponDB.OneAdvDic["t1"] = new OneAdv { TransId = "t1", AdvID = (int)HotFix.AnyThinkHelper.AdvID.AdvMallCoin };
            // Set for this kind alone, because Story and Strength play section 101 and need the
            // player still standing at section 1.
            if (kind == DailyTaskKind.Making)
            {
                d.StoryDB.Section = 0;
            }
        });
        Assert.Equal(8, server.State.GetPlayer(peer.AccountId)!.DailyTaskDB.OneDailyTaskDic.Count);

        // The requests are built from the login data, so the dress case resends the outfit the
        // player already wears, and that still counts.
        foreach (var (code, request) in Requests(kind, peer.Data))
        {
            await peer.Send(code, request);
        }
        // Its echo ends the read loop, which has no other way to know that the last push has
        // arrived.
        await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
        var progress = new List<int>();
        var answered = new List<ProtoCode>();
        while (true)
        {
            var (code, message) = await peer.Read();
            if (code == ProtoCode.EHeartBeat)
            {
                break;
            }
            answered.Add(code);
            // One request may move several tasks, for example a story end that also spends
            // stamina, so pushes for other kinds are let through without being recorded.
            if (code == ProtoCode.ENotifyOneDailyTask && NotifyOneDailyTask.Parser.ParseFrom(message).OneDailyTask is { } task && task.OneTaskId == kind)
            {
                progress.Add(task.FinishCount);
            }
        }
        // Pushes aside, there must be one answer per request, so two for Strength and one for the
        // rest. A refused request fails here with the list of codes, before the less telling
        // progress check.
        Assert.True(answered.Count(c => c != ProtoCode.ENotifyOneDailyTask) == Requests(kind, peer.Data).Count(), "every request answered: " + string.Join(",", answered));
        Assert.Equal(pushed, progress);
        // The stored count must equal the last one pushed.
        Assert.Equal(pushed[^1], server.State.GetPlayer(peer.AccountId)!.DailyTaskDB.OneDailyTaskDic[kind.ToString()].FinishCount);
    }
}
