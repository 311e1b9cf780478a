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
    private readonly CancellationTokenSource cts = new(TimeSpan.FromSeconds(10));
    public string AccountId { get; private set; } = "";
    public UserData Data { get; private set; } = null!;

    public static async Task<TaskPeer> LogIn(GameServer server, string kid = "tasks")
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var body = new ByteArrayContent(new TapTapLogin
        {
            TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = "a-" + kid },
        }.ToByteArray());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/taptaplogin", body);
        var account = UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
        var peer = new TaskPeer();
        await peer.tcp.ConnectAsync("127.0.0.1", server.TcpPort);
        await peer.Send(ProtoCode.ELoginGame, new LoginGame
        {
            Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken, ProcessId = new string('x', 64),
        });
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
        var frame = await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token) ?? throw new IOException("closed");
        return ((ProtoCode)frame.Code, frame.Message);
    }

    /// <summary>Reads frames until one of the code arrives; heartbeats and other pushes are skipped.</summary>
    public async Task<(List<ProtoCode> Before, byte[] Message)> ReadUntil(ProtoCode code)
    {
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

public sealed class TaskServerTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-tasksrv-" + Guid.NewGuid().ToString("N"));
    private DateTime now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);
    private GameServer server = null!;

    private string StatePath => Path.Combine(dir, "state.json");

    private GameServer NewServer() =>
        new(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter, Clock = () => now });

    public Task InitializeAsync()
    {
        server = NewServer();
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    private static OneDailyTask Row(UserData data, int id) => data.DailyTaskDB.OneDailyTaskDic[id.ToString()];

    [Fact]
    public async Task Progress_is_pushed_capped_and_a_finished_task_pays_once()
    {
        await using var peer = await TaskPeer.LogIn(server);
        Assert.Equal(0, Row(peer.Data, DailyTaskKind.Gacha).FinishCount);
        var total = Row(peer.Data, DailyTaskKind.Gacha).TotalCount;

        Assert.True(await server.AdvanceDailyTask(peer.AccountId, DailyTaskKind.Gacha, total + 5));
        var (_, pushed) = await peer.ReadUntil(ProtoCode.ENotifyOneDailyTask);
        var task = NotifyOneDailyTask.Parser.ParseFrom(pushed).OneDailyTask;
        Assert.Equal((DailyTaskKind.Gacha, total, total), (task.OneTaskId, task.FinishCount, task.TotalCount));
        // A finished task no longer moves, and a task the player lacks is ignored.
        Assert.False(await server.AdvanceDailyTask(peer.AccountId, DailyTaskKind.Gacha));
        Assert.False(await server.AdvanceDailyTask(peer.AccountId, DailyTaskKind.MallBuy));

        var diamonds = server.State.GetPlayer(peer.AccountId)!.UserDB.UserEconomy.Diamond;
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
        await server.StopAsync();
        var reread = new ServerState(StatePath).GetPlayer(peer.AccountId)!;
        Assert.True(Row(reread, DailyTaskKind.Gacha).IsReward);
        Assert.Equal(diamonds + 20, reread.UserDB.UserEconomy.Diamond);
    }
}
