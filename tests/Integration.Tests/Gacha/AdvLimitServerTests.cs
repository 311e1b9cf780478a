using Google.Protobuf;
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;
using Microsoft.Extensions.Time.Testing;

namespace Integration.Tests.Gacha;

/// <summary>
/// The server keeps the daily counts and gaps of what advertisements pay for, on its own clock and
/// by the calendar day of its zone, whatever a client sends.
/// </summary>
public sealed class AdvLimitServerTests : IAsyncLifetime
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-advlimit-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
        return Task.CompletedTask;
    }

    public static TimeZoneInfo Zone(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"test{hours:+0;-0}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");

    /// <summary>A fake clock showing the wall time <paramref name="local"/> in a zone <paramref name="hours"/> off UTC.</summary>
    public static FakeTimeProvider ClockAt(int hours, DateTime local)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(local, TimeSpan.FromHours(hours)));
        clock.SetLocalTimeZone(Zone(hours));
        return clock;
    }

    private GameServer Start(TimeProvider clock)
    {
        var server = new GameServer(new GameServerOptions
        {
            StatePath = Path.Combine(dir, "server.json"),
            Tables = SampleTables.Starter,
            Clock = clock,
            Log = text =>
            {
                lock (log)
                {
                    log.Add(text);
                }
            },
        });
        server.Start();
        return server;
    }

    // One kind of advertisement-paid request: its token, the request and its answer, and the limits the screens show.
    public sealed record Kind(string Name, int Adv, ProtoCode Code, IMessage Request, ProtoCode Answer, int PerDay, TimeSpan Gap)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Kind, int> Kinds()
    {
        var kinds = new Kind[]
        {
            new("cash coins", 3, ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = 1 }, ProtoCode.EAdvCashRewardResp, 5, TimeSpan.FromMinutes(5)),
            new("cash stamina", 7, ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = 3 }, ProtoCode.EAdvCashRewardResp, 5, TimeSpan.FromMinutes(5)),
            new("home draw", 1, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 1, Count = 1 }, ProtoCode.EGachaResp, 2, TimeSpan.FromMinutes(15)),
            new("clothing draw", 2, ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 2, Count = 1 }, ProtoCode.EGachaResp, 2, TimeSpan.FromMinutes(15)),
            new("home shop refresh", 5, ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = 1, RefreshType = 3 }, ProtoCode.ERefreshAdvMallResp, 5, TimeSpan.FromMinutes(10)),
            new("daily task refresh", 8, ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = 3 }, ProtoCode.ERefreshDailyTaskResp, 5, TimeSpan.FromMinutes(10)),
        };
        var data = new TheoryData<Kind, int>();
        foreach (var kind in kinds)
        {
            // The players' zone, and one on the other side of UTC.
            data.Add(kind, 8);
            data.Add(kind, -5);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Each_day_pays_its_count_with_its_gaps_and_no_more(Kind kind, int zoneHours)
    {
        var clock = ClockAt(zoneHours, new DateTime(2026, 3, 10, 10, 0, 0));
        await using var server = Start(clock);
        await using var peer = await TaskPeer.LogIn(server, "limits");
        // Past the waits a new player's records start with.
        clock.Advance(TimeSpan.FromHours(1));

        int Tokens() => server.State.GetPlayer(peer.AccountId)!.ToponDB.OneAdvDic.Count(p => p.Value.AdvID == kind.Adv);

        async Task Answered()
        {
            await peer.Send(kind.Code, kind.Request);
            await peer.ReadUntil(kind.Answer);
            // What the answer set off (a daily task's push) arrives before the echo.
            await peer.Send(ProtoCode.EHeartBeat, new HeartBeat());
            await peer.ReadUntil(ProtoCode.EHeartBeat);
        }

        // A token is granted for each watched video; the request it pays for is what is limited.
        for (var i = 0; i < kind.PerDay + 3; i++)
        {
            server.GrantAdvToken(peer.AccountId, kind.Adv);
        }
        await Answered();
        for (var used = 1; used < kind.PerDay; used++)
        {
            await peer.ExpectNoAnswer(kind.Code, kind.Request);
            clock.Advance(kind.Gap - TimeSpan.FromSeconds(1));
            await peer.ExpectNoAnswer(kind.Code, kind.Request);
            clock.Advance(TimeSpan.FromSeconds(1));
            await Answered();
        }
        // The day's count is spent: no gap opens another, up to the last second of the local day.
        clock.Advance(kind.Gap);
        await peer.ExpectNoAnswer(kind.Code, kind.Request);
        var local = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), Zone(zoneHours));
        clock.Advance(local.Date.AddDays(1) - local.DateTime - TimeSpan.FromSeconds(1));
        await peer.ExpectNoAnswer(kind.Code, kind.Request);
        Assert.Equal(3, Tokens());
        lock (log)
        {
            var refusals = log.Where(l => l.Contains(" refused (", StringComparison.Ordinal)).ToList();
            Assert.Contains(refusals, l => l.Contains("today", StringComparison.Ordinal));
            Assert.Contains(refusals, l => l.Contains("minutes since", StringComparison.Ordinal) || l.Contains("not due", StringComparison.Ordinal));
        }

        // Local midnight opens the next day.
        clock.Advance(TimeSpan.FromSeconds(1));
        await Answered();
        Assert.Equal(2, Tokens());
    }

    [Theory]
    [InlineData(8)]
    [InlineData(-5)]
    public async Task The_dates_the_server_stores_read_in_the_game_as_the_servers_wall_time(int zoneHours)
    {
        // Late in the local day: a zone slip would move the date to another day.
        var clock = ClockAt(zoneHours, new DateTime(2026, 3, 10, 23, 30, 0));
        await using var server = Start(clock);
        await using var peer = await TaskPeer.LogIn(server, "dates");
        server.GrantAdvToken(peer.AccountId, 3);
        await peer.Send(ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = 1 });
        var (_, message) = await peer.ReadUntil(ProtoCode.EAdvCashRewardResp);

        var stored = AdvCashRewardResp.Parser.ParseFrom(message).AdvMallDB.OneCashDB.C500Date;
        Assert.Equal(new DateTime(2026, 3, 10, 23, 30, 0), HotFix.DB.WireDate.Read(stored, Zone(zoneHours)));
    }
}
