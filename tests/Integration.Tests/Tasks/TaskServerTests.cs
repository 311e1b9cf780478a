/*
 * Drives the daily task, ten-day reward, supply station and task refresh handlers of a local
 * server over a raw TCP connection, with no client in between. TaskPeer gets an account over HTTP,
 * logs in with it on the game port, then sends and reads frames one by one. The tests set the
 * field now, which the server's clock reads, to reach a given hour or day without waiting. Answers
 * are checked frame by frame, a refusal is shown by a heartbeat coming back with nothing before
 * it, and balances are compared with server.State or with the state file read again after the
 * server has stopped.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using Google.Protobuf;
using HallPB;
using LocalServer;

namespace Integration.Tests.Tasks;

/// <summary>A logged-in raw game connection to a local server, for the daily and welfare handlers.</summary>
internal sealed class TaskPeer : IAsyncDisposable
{
    private readonly TcpClient tcp = new();
    /// <summary>
    /// The ten seconds start when the peer is built and cover all its reads together, not each one
    /// alone. An answer that does not come therefore ends the test with a cancellation instead of a
    /// hang, and a long test on one peer has to fit its reads into that time.
    /// </summary>
    private readonly CancellationTokenSource cts = new(TimeSpan.FromSeconds(10));
    public string AccountId { get; private set; } = "";
    /// <summary>
    /// The snapshot from the login answer. Later pushes do not update it, so tests take balances
    /// that may have changed since from server.State.
    /// </summary>
    public UserData Data { get; private set; } = null!;

    public static Task<TaskPeer> LogIn(GameServer server, string kid = "tasks") =>
        LogIn(server.HttpPort, server.TcpPort, kid, "a-" + kid);

    /// <summary>Logs in to a server on these ports with a platform token (signed, for a server with a platform key).</summary>
    public static async Task<TaskPeer> LogIn(int httpPort, int tcpPort, string kid, string accessToken)
    {
        // Login has two steps: the HTTP answer supplies the id, open id and secure token, and the
        // game connection then presents them in its first frame. The order is fixed, because the
        // TCP login has nothing to send until the HTTP answer is parsed.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var body = new ByteArrayContent(new TapTapLogin
        {
            TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = accessToken },
        }.ToByteArray());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        using var answer = await http.PostAsync($"http://127.0.0.1:{httpPort}/taptaplogin", body);
        var account = UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
        var peer = new TaskPeer();
        await peer.tcp.ConnectAsync("127.0.0.1", tcpPort);
        await peer.Send(ProtoCode.ELoginGame, new LoginGame
        {
            Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken, ProcessId = new string('x', 64),
        });
        // Frames that arrive ahead of the login result are dropped here, so a test begins reading
        // after it.
        var (_, message) = await peer.ReadUntil(ProtoCode.ETokenLoginResult);
        var result = TokenLoginResult.Parser.ParseFrom(message);
        peer.AccountId = result.AccountData.Id;
        peer.Data = result.UserData;
        return peer;
    }

    public Task Send(ProtoCode code, IMessage message) =>
        tcp.GetStream().WriteAsync(ServerFraming.Build((int)code, message.ToByteArray())).AsTask();

    public async Task<(ProtoCode Code, byte[] Message)> Read()
    {
        // A null frame is turned into an IOException, so a closed connection fails the test at
        // once and callers need not check for null.
        var frame = await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token) ?? throw new IOException("closed");
        return ((ProtoCode)frame.Code, frame.Message);
    }

    /// <summary>Reads frames until one of the code arrives; heartbeats and other pushes are skipped.</summary>
    public async Task<(List<ProtoCode> Before, byte[] Message)> ReadUntil(ProtoCode code)
    {
        // Skipped codes are collected in order of arrival, which lets a caller assert what came
        // before the awaited frame as well as the frame itself. Their bodies are lost, so a test
        // that needs two messages must wait for the earlier one first.
        var before = new List<ProtoCode>();
        while (true)
        {
            var (got, message) = await Read();
            if (got == code)
            {
                return (before, message);
            }
            before.Add(got);
        }
    }

    /// <summary>Sends a request and proves nothing but the heartbeat's echo comes back.</summary>
    public async Task ExpectNoAnswer(ProtoCode code, IMessage request)
    {
        // The heartbeat goes out second on the same connection, so its echo marks the point by
        // which an answer to the request would have arrived. This avoids waiting for a timeout to
        // show silence. Unread pushes left from earlier steps would also land in the list and fail
        // the assert, so read them before calling this.
        await Send(code, request);
        await Send(ProtoCode.EHeartBeat, new HeartBeat());
        var (before, _) = await ReadUntil(ProtoCode.EHeartBeat);
        Assert.Empty(before);
    }

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        cts.Dispose();
        await Task.CompletedTask;
    }
}

public sealed class TaskServerTests() : StarterServerTest("tasksrv")
{
    /// <summary>
    /// Starts at noon on 10 March for each test, as xUnit builds a new instance per test. Field
    /// initialisers run before the base constructor, so the value is set by the time NewServer can
    /// be called.
    /// </summary>
    private DateTime now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The clock gets a lambda and not a value, so an assignment to now in a test is what the
    /// running server reads next.
    /// </summary>
    protected override GameServer NewServer() =>
        new(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter, Clock = new WallClock(() => now) });

    /// <summary>
    /// The map is keyed by the task id as a decimal string, so id 1 is found under "1". An id
    /// missing from the map throws.
    /// </summary>
    private static OneDailyTask Row(UserData data, int id) => data.DailyTaskDB.OneDailyTaskDic[id.ToString()];

    [Fact]
    public async Task Progress_is_pushed_capped_and_a_finished_task_pays_once()
    {
        await using var peer = await TaskPeer.LogIn(server);
        Assert.Equal(0, Row(peer.Data, DailyTaskKind.Gacha).FinishCount);
        var total = Row(peer.Data, DailyTaskKind.Gacha).TotalCount;

        // Five steps more than the task needs: the push must show FinishCount equal to total, not
        // total + 5.
        Assert.True(await server.AdvanceDailyTask(peer.AccountId, DailyTaskKind.Gacha, total + 5));
        var (_, pushed) = await peer.ReadUntil(ProtoCode.ENotifyOneDailyTask);
        var task = NotifyOneDailyTask.Parser.ParseFrom(pushed).OneDailyTask;
        Assert.Equal((DailyTaskKind.Gacha, total, total), (task.OneTaskId, task.FinishCount, task.TotalCount));
        // A finished task no longer moves, and a task the player lacks is ignored.
        Assert.False(await server.AdvanceDailyTask(peer.AccountId, DailyTaskKind.Gacha));
        Assert.False(await server.AdvanceDailyTask(peer.AccountId, DailyTaskKind.MallBuy));

        var diamonds = server.State.GetPlayer(peer.AccountId)!.UserDB.UserEconomy.Diamond;
        // The baseline is read just before the claim. The reward first pushes the changed task and
        // then answers, hence exactly one code in before; the push from the earlier progress was
        // already read above and does not count here.
        await peer.Send(ProtoCode.EDailyTaskReward, new DailyTaskReward { OneTaskId = DailyTaskKind.Gacha });
        var (before, answer) = await peer.ReadUntil(ProtoCode.EDailyTaskRewardResp);
        Assert.Equal([ProtoCode.ENotifyOneDailyTask], before);
        var resp = DailyTaskRewardResp.Parser.ParseFrom(answer);
        Assert.True(resp.NotifyOneDailyTask.OneDailyTask.IsReward);
        var change = Assert.Single(resp.NotifyChangeList);
        Assert.Equal((2, diamonds, diamonds + 20), (change.ChangeType, change.ValueStart, change.ValueEnd));

        // Paid once, saved, and an unfinished task is refused without an answer.
        await peer.ExpectNoAnswer(ProtoCode.EDailyTaskReward, new DailyTaskReward { OneTaskId = DailyTaskKind.Gacha });
        await peer.ExpectNoAnswer(ProtoCode.EDailyTaskReward, new DailyTaskReward { OneTaskId = DailyTaskKind.Story });
        // The server is stopped before a new ServerState opens the same path, so the asserts see
        // what reached the file and not what the running server holds in memory.
        await server.StopAsync();
        var reread = new ServerState(StatePath).GetPlayer(peer.AccountId)!;
        Assert.True(Row(reread, DailyTaskKind.Gacha).IsReward);
        Assert.Equal(diamonds + 20, reread.UserDB.UserEconomy.Diamond);
    }

    private async Task<TenDayRewardOneResp?> ClaimDay(TaskPeer peer)
    {
        // A heartbeat follows the claim, so one read tells the outcome: its echo arriving first
        // means the claim was refused, and the result is null. Otherwise the frame must be the
        // claim's answer, and the echo still on its way is read too, or the next call would take
        // it for a refusal.
        await peer.Send(ProtoCode.ETenDayRewardOne, new TenDayRewardOne());
        await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
        var (code, message) = await peer.Read();
        if (code == ProtoCode.EHeartBeat)
        {
            return null;
        }
        Assert.Equal(ProtoCode.ETenDayRewardOneResp, code);
        await peer.ReadUntil(ProtoCode.EHeartBeat);
        return TenDayRewardOneResp.Parser.ParseFrom(message);
    }

    [Fact]
    public async Task Ten_days_pay_once_a_calendar_day_in_order_and_stop_after_the_tenth()
    {
        await using var peer = await TaskPeer.LogIn(server);
        var coins = peer.Data.UserDB.UserEconomy.Coin;
        // Ten minutes before midnight, so that the next claim can show that the calendar date
        // counts and not 24 hours passed.
        now = new DateTime(2026, 3, 10, 23, 50, 0, DateTimeKind.Local);

        var first = await ClaimDay(peer);
        Assert.NotNull(first);
        // TenDayReward names the day to claim next, not the one just paid: claiming day 1 answers
        // 2.
        Assert.Equal(2, first.TenDayReward);
        var coin = Assert.Single(first.NotifyChangeList);
        Assert.Equal((1, coins, coins + 500), (coin.ChangeType, coin.ValueStart, coin.ValueEnd));
        Assert.Null(await ClaimDay(peer));

        // Ten minutes later it is another day: day 2 pays its diamonds, day 3 its clothing.
        now = now.AddMinutes(10);
        // 23:50 plus ten minutes is 00:00 on 11 March, so day 2 is paid although the last claim
        // was minutes ago.
        Assert.Equal(3, (await ClaimDay(peer))!.TenDayReward);
        now = now.AddDays(1);
        var third = (await ClaimDay(peer))!;
        var clothing = Assert.Single(third.NotifyGoodsList);
        Assert.Equal((3, 100503L, 1), (clothing.GoodsType, clothing.GoodsID, clothing.GoodsResultCount));
        // Day 4 falls on 13 March and day 10 on 19 March. Each answer is one ahead, so the loop
        // ends with 11, the value that means all ten are taken.
        for (var day = 4; day <= 10; day++)
        {
            now = now.AddDays(1);
            Assert.Equal(day + 1, (await ClaimDay(peer))!.TenDayReward);
        }
        now = now.AddDays(1);
        // Another new date, but the counter stands at 11 and nothing is left to pay.
        Assert.Null(await ClaimDay(peer));

        await server.StopAsync();
        var state = new ServerState(StatePath);
        Assert.Equal(11, state.GetWelfare(peer.AccountId)!.TenDayReward);
        Assert.Contains(state.GetPlayer(peer.AccountId)!.StoreDB.ClothingList, e => e.Key == 100503 && e.Number == 1);
    }

    /// <summary>
    /// The rows sit on both sides of the two limits. 05:59 on 11 March is a new date yet still
    /// before six, so it is refused; one minute later it is honoured. Kind 1 pays strength, kind 2
    /// a piece of furniture, and kind 3 is refused even at a time when the others are open.
    /// </summary>
    public static TheoryData<string, string?, int, bool> SupplyCases => new()
    {
        // claim time, last claim (null: never), supply kind, honoured
        { "2026-03-10 05:59", null, 1, false },
        { "2026-03-10 06:00", null, 1, true },
        { "2026-03-10 23:59", "2026-03-10 06:00", 1, false },
        { "2026-03-11 05:59", "2026-03-10 06:00", 1, false },
        { "2026-03-11 06:00", "2026-03-10 06:00", 1, true },
        { "2026-03-11 06:00", "2026-03-10 06:00", 2, true },
        { "2026-03-11 06:00", null, 3, false },
    };

    [Theory]
    [MemberData(nameof(SupplyCases))]
    public async Task Supply_claims_open_at_six_once_a_calendar_day(string at, string? last, int kind, bool honoured)
    {
        await using var peer = await TaskPeer.LogIn(server);
        // Parsed with the invariant culture so the machine's settings do not matter, and marked
        // Local like the starting value of now.
        static DateTime T(string s) => DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        if (last != null)
        {
            // The earlier claim is made through the server itself at its own time, not written
            // into the state. It has to be accepted, or the wait for its answer runs into the
            // peer's time limit.
            now = T(last);
            await peer.Send(ProtoCode.ESupplyStationOne, new SupplyStationOne { SupplyType = kind });
            await peer.ReadUntil(ProtoCode.ESupplyStationOneResp);
        }
        now = T(at);
        // Fixes the blind box pick at 0 for the claim under test. The asserts take the goods id
        // from the answer, so they do not depend on which piece that is.
        server.BlindBoxPick = _ => 0;
        if (!honoured)
        {
            await peer.ExpectNoAnswer(ProtoCode.ESupplyStationOne, new SupplyStationOne { SupplyType = kind });
            return;
        }
        var strength = server.State.GetPlayer(peer.AccountId)!.UserDB.UserEconomy.Strength;
        await peer.Send(ProtoCode.ESupplyStationOne, new SupplyStationOne { SupplyType = kind });
        var resp = SupplyStationOneResp.Parser.ParseFrom((await peer.ReadUntil(ProtoCode.ESupplyStationOneResp)).Message);
        Assert.Equal(kind, resp.SupplyType);
        // The answer carries the claim time in DateTime's binary form, and the same number is
        // stored in the welfare record of the claimed kind, as checked below.
        Assert.Equal(now, DateTime.FromBinary(resp.SupplyDateTime));
        var welfare = server.State.GetWelfare(peer.AccountId)!;
        if (kind == 1)
        {
            var change = Assert.Single(resp.NotifyChangeList);
            Assert.Equal((0, strength, strength + GameServer.SupplyStrengthAmount), (change.ChangeType, change.ValueStart, change.ValueEnd));
            Assert.Equal(resp.SupplyDateTime, welfare.SupplyStrength);
        }
        else
        {
            var goods = Assert.Single(resp.NotifyGoodsList);
            Assert.Equal(2, goods.GoodsType);
            Assert.Contains(server.State.GetPlayer(peer.AccountId)!.StoreDB.FurnitureList, e => e.Key == goods.GoodsID && e.Number == goods.GoodsResultCount);
            Assert.Equal(resp.SupplyDateTime, welfare.SupplyBlindBox);
        }
    }

    [Fact]
    public async Task Refresh_waits_for_its_free_turn_charges_diamonds_or_spends_a_video()
    {
        await using var peer = await TaskPeer.LogIn(server);
        var start = now;
        // The first free refresh waits ten hours from the list's date.
        now = start.AddHours(10).AddSeconds(-1);
        // The list dates from noon, so 21:59:59 is one second too early and 22:00:00 is just
        // enough.
        await peer.ExpectNoAnswer(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 1 });
        now = start.AddHours(10);
        await peer.Send(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 1 });
        var free = RefreshDailyTaskResp.Parser.ParseFrom((await peer.ReadUntil(ProtoCode.ERefreshDailyTaskResp)).Message);
        Assert.Equal(1, free.DailyTaskDB.RefreshCount);
        // The free refresh moves from the first batch to the second, tasks 5 to 8. The paid
        // refresh that follows brings BatchId back to 1.
        Assert.Equal(2, free.DailyTaskDB.BatchId);
        Assert.Equal(["5", "6", "7", "8"], free.DailyTaskDB.OneDailyTaskDic.Keys.Order());
        Assert.Equal(50, free.DailyTaskDB.OneDailyTaskDic["7"].TotalCount);
        Assert.Empty(free.NotifyChangeList);

        // Diamonds: five of them, whatever the wait.
        var diamonds = server.State.GetPlayer(peer.AccountId)!.UserDB.UserEconomy.Diamond;
        // Sent without moving the clock since the free refresh, so no wait can have helped it.
        await peer.Send(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 2 });
        var paid = RefreshDailyTaskResp.Parser.ParseFrom((await peer.ReadUntil(ProtoCode.ERefreshDailyTaskResp)).Message);
        var change = Assert.Single(paid.NotifyChangeList);
        Assert.Equal((2, diamonds, diamonds - 5), (change.ChangeType, change.ValueStart, change.ValueEnd));
        Assert.Equal(1, paid.DailyTaskDB.BatchId);

        // A video refresh needs a watched video of its kind and spends it.
        await peer.ExpectNoAnswer(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 3 });
        // The same request was refused a moment ago; the granted token is the one thing that
        // changed. Its key must be gone from the answer's ToponDB, which shows it was spent.
        var token = server.GrantAdvToken(peer.AccountId, 8);
        await peer.Send(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 3 });
        var video = RefreshDailyTaskResp.Parser.ParseFrom((await peer.ReadUntil(ProtoCode.ERefreshDailyTaskResp)).Message);
        Assert.DoesNotContain(token, video.ToponDB.OneAdvDic.Keys);
        Assert.Equal(1, video.DailyTaskDB.AdvRefreshCount);
        // Ten minutes between two video refreshes.
        server.GrantAdvToken(peer.AccountId, 8);
        // A fresh token is granted first, so the refusal comes from the time since the last video
        // refresh and not from a missing video.
        await peer.ExpectNoAnswer(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 3 });
    }
}
