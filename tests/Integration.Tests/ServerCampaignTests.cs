/*
 * Plays 300 random steps by two logged-in players against a running GameServer and checks the
 * stored state after each one. A step notes the player's state, sends a request or moves the
 * clock, and waits in Settle until the server has worked through it; only then are the file and
 * the new state read. Answers are thrown away, since the state alone is judged. The server and the
 * checks share one fake clock, so daily limits are tested across midnight without waiting.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Google.Protobuf;
using HallPB;
using Integration.Tests.Gacha;
using LocalServer;
using Microsoft.Extensions.Time.Testing;

namespace Integration.Tests;

/// <summary>
/// Typed requests as a client that does not behave like the game sends them (repeated ids, limits
/// ignored, the clock jumping), with the state file and every player checked after each step.
/// </summary>
public sealed class ServerCampaignTests : IAsyncLifetime
{
    /// <summary>
    /// The largest login answer allowed: a player's whole data travels in one message, so stored
    /// data that grows past the frame limit could not be sent at the next login.
    /// </summary>
    private const int Bound = ServerFraming.MaxLength - 4;
    /// <summary>
    /// The server's clock, LocalNow and LocalOf all use this offset; if they differed, Today would
    /// put stamps near midnight on the wrong day.
    /// </summary>
    private const int ZoneHours = 8;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-campaign-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Time stands still unless a step advances it, so the day changes only where the campaign
    /// makes it.
    /// </summary>
    private readonly FakeTimeProvider clock = AdvLimitServerTests.ClockAt(ZoneHours, new DateTime(2026, 3, 10, 9, 0, 0));
    private GameServer server = null!;

    private string StatePath => Path.Combine(dir, "server.json");

    public Task InitializeAsync()
    {
        server = new GameServer(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter, Clock = clock });
        server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer writes to the folder being deleted.
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Owns its TcpClient: disposing the peer closes the connection.
    /// </summary>
    private sealed class Peer(TcpClient tcp, string account) : IDisposable
    {
        public string Account { get; } = account;

        public async Task Send(ProtoCode code, IMessage message) =>
            await tcp.GetStream().WriteAsync(ServerFraming.Build((int)code, message.ToByteArray()));

        /// <summary>Sends a heartbeat and reads up to its echo: everything the requests before it set off has arrived.</summary>
        public async Task Settle()
        {
            // This works because requests on one connection are answered in order: once the echo
            // is back, the earlier ones are done. Frames read on the way are dropped. A refused
            // request sends nothing, so waiting for its own answer would hang.
            await Send(ProtoCode.EHeartBeat, new HeartBeat());
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            // A closed connection gives no frame, and reading its Value then throws, so a lost
            // connection fails the test instead of looping. Silence ends in the ten-second
            // timeout.
            while ((await ServerFraming.ReadAsync(tcp.GetStream(), cts.Token))!.Value.Code != (int)ProtoCode.EHeartBeat)
            {
            }
        }

        public void Dispose() => tcp.Dispose();
    }

    /// <summary>
    /// Logging in takes two stages: the HTTP call trades the platform token for an id, an open id
    /// and a secure token, and the TCP connection then presents those three. The closing Settle
    /// clears the login's messages from the stream.
    /// </summary>
    private async Task<Peer> LogIn(string kid)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var body = new ByteArrayContent(new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = kid, AccessToken = "a" } }.ToByteArray());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/x-protobuf");
        using var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/taptaplogin", body);
        var account = UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());
        var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.TcpPort);
        var peer = new Peer(tcp, account.Id);
        await peer.Send(ProtoCode.ELoginGame, new LoginGame { Id = account.Id, OpenId = account.OpenId, SecureToken = account.SecureToken });
        await peer.Settle();
        return peer;
    }

    // Pieces of each furniture item held in all: the warehouse's and those placed in houses.
    private static Dictionary<long, int> Held(UserData data)
    {
        var held = new Dictionary<long, int>();
        foreach (var e in data.StoreDB?.FurnitureList ?? [])
        {
            held[e.Key] = held.GetValueOrDefault(e.Key) + e.Number;
        }
        // A placed piece counts as one, so moving furniture between warehouse and house keeps the
        // total: 3 stored and 1 placed make 4, as do 2 and 2.
        foreach (var piece in data.BuildDB?.HouseDBList.SelectMany(h => h.IsoDataList) ?? [])
        {
            held[piece.IsoObjectID] = held.GetValueOrDefault(piece.IsoObjectID) + 1;
        }
        return held;
    }

    private DateTime LocalNow => TimeZoneInfo.ConvertTime(clock.GetUtcNow(), AdvLimitServerTests.Zone(ZoneHours)).DateTime;

    /// <summary>
    /// Stamps are in DateTime's binary form, whose two highest bits hold the kind. The mask leaves
    /// the ticks, which are read as UTC and shifted to local time.
    /// </summary>
    private static DateTime LocalOf(long stamp) =>
        new DateTime(stamp & 0x3FFF_FFFF_FFFF_FFFF, DateTimeKind.Utc).AddHours(ZoneHours);

    /// <summary>
    /// Zero means never stamped. Limits are per day, so a count with an older stamp says nothing
    /// about today and is not checked.
    /// </summary>
    private bool Today(long stamp) => stamp != 0 && LocalOf(stamp).Date == LocalNow.Date;

    /// <summary>
    /// Builds a house save that mixes plausible edits with clashing ones, based on the player's
    /// present house. It only creates the message; the stored data is left alone.
    /// </summary>
    private SaveHouseDB WildSet(Random rng, UserData data)
    {
        var house = data.BuildDB.HouseDBList[rng.Next(data.BuildDB.HouseDBList.Count)];
        // Ids added below run from LastId + 1 to LastId + 5, so the claimed last id lies above
        // them.
        var set = new SaveHouseDB { HouseId = house.HouseId, CameraInfo = new CameraData { Pos = new IsoPosition(), Size = 5 }, LastId = house.LastId + 10 };
        var stored = house.IsoDataList.Select(i => i.Id).ToList();
        // The extra id asks for an item the player may not own, and keeps the list from being
        // empty when the warehouse is.
        var items = (data.StoreDB?.FurnitureList.Select(e => (int)e.Key) ?? []).Append(100999).ToList();
        // With nothing to choose from, it makes up an id from 1 to 49.
        long Pick(List<long> from) => from.Count == 0 ? rng.Next(1, 50) : from[rng.Next(from.Count)];
        var added = new List<long>();
        for (var i = rng.Next(4); i > 0; i--)
        {
            // About one in three takes the id of a stored piece. New ids have only five possible
            // values, so two additions in one set can clash as well.
            var id = rng.Next(3) == 0 ? Pick(stored) : house.LastId + 1 + rng.Next(5);
            added.Add(id);
            set.AddList.Add(new IsoData { Id = id, IsoObjectID = items[rng.Next(items.Count)], IsoPosition = new IsoPosition { X = rng.Next(8) } });
        }
        for (var i = rng.Next(3); i > 0; i--)
        {
            var id = Pick(stored);
            set.UpdateList.Add(new IsoData { Id = id, IsoObjectID = house.IsoDataList.FirstOrDefault(p => p.Id == id)?.IsoObjectID ?? 1, IsoRotate = 2 });
        }
        for (var i = rng.Next(4); i > 0; i--)
        {
            // Half of the removals aim at pieces added by this very set, so adding and deleting
            // meet in one request.
            var id = Pick(rng.Next(2) == 0 ? added : stored);
            // Sometimes the same removal over and over.
            set.DeleteList.AddRange(Enumerable.Repeat(id, rng.Next(3) == 0 ? rng.Next(2, 50) : 1));
        }
        for (var i = rng.Next(3); i > 0; i--)
        {
            // The parent key is 1000, a piece's id or a random number, so many nodes hang on
            // nothing that exists.
            long key = rng.Next(3) switch { 0 => 1000, 1 => Pick(stored.Concat(added).ToList()), _ => rng.Next(1, 1_000_000) };
            set.AddTreeDic[key] = new TreeNode { ParentId = Pick(stored.Concat(added).ToList()), RelativePos = new IsoPosition { Z = 1 } };
        }
        foreach (var key in house.IsoTreeDic.Keys.Where(_ => rng.Next(3) == 0))
        {
            set.DeleteTreeList.AddRange(Enumerable.Repeat(key, rng.Next(1, 3)));
        }
        return set;
    }

    [Fact]
    public async Task A_campaign_of_typed_requests_leaves_every_player_whole_and_within_its_limits()
    {
        // The fixed seed repeats the same draws on each run, which helps to replay a failing step;
        // the picks also depend on what the players hold.
        var rng = new Random(27);
        using var first = await LogIn("campaign-a");
        using var second = await LogIn("campaign-b");
        var peers = new[] { first, second };
        var adverts = new[] { 1, 2, 3, 4, 5, 6, 7, 8 };

        for (var step = 0; step < 300; step++)
        {
            var peer = peers[rng.Next(peers.Length)];
            // Must be read before the request goes out: WildSet builds on it and the furniture
            // check compares against it.
            var before = server.State.GetPlayer(peer.Account)!;
            var kind = rng.Next(12);
            // Set by the kinds that may rightly add furniture; the check at the end of the step is
            // skipped for them.
            var source = false;
            switch (kind)
            {
                case 0:
                    server.GrantAdvToken(peer.Account, adverts[rng.Next(adverts.Length)]);
                    break;
                case 1:
                    await peer.Send(ProtoCode.EAdvCashReward, new AdvCashReward { CashTag = rng.Next(5) });
                    break;
                case 2:
                    source = true;
                    await peer.Send(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = rng.Next(4), IsDiamond = rng.Next(3) == 0, Count = 1 });
                    break;
                case 3:
                    await peer.Send(ProtoCode.ERefreshAdvMall, new RefreshAdvMall { AdvMallType = rng.Next(4), RefreshType = rng.Next(5) });
                    break;
                case 4:
                    await peer.Send(ProtoCode.ERefreshDailyTask, new RefreshDailyTask { RefreshType = rng.Next(5) });
                    break;
                // Three of the twelve kinds are house saves, so about a quarter of the steps test
                // them.
                case 5:
                case 6:
                case 7:
                    await peer.Send(ProtoCode.ESaveHouseDb, WildSet(rng, before));
                    break;
                case 8:
                    await peer.Send(ProtoCode.EExchangeCoin, new ExchangeCoin { Diamond = rng.Next(-5, 30) });
                    break;
                case 9:
                    source = true;
                    // Mixes ids the player owns with one random number; counts run from -2 to 3,
                    // so zero and negative purchases are tried too.
                    var goods = before.StoreDB.FurnitureList.Select(e => (int)e.Key).Append(rng.Next(1, 200_000)).ToList();
                    await peer.Send(ProtoCode.EAdvMallBuy, new AdvMallBuy { AdvMallType = rng.Next(4), BuyId = goods[rng.Next(goods.Count)], BuyCount = rng.Next(-2, 4) });
                    break;
                case 10:
                    source = true;
                    await peer.Send(ProtoCode.ESupplyStationOne, new SupplyStationOne { SupplyType = rng.Next(4) });
                    break;
                default:
                    // One in four advances jumps one to ten hours, which carries the campaign over
                    // midnight; the others move at most 15 minutes.
                    clock.Advance(TimeSpan.FromMinutes(rng.Next(0, 4) == 0 ? rng.Next(60, 600) : rng.Next(0, 16)));
                    break;
            }
            await peer.Settle();

            // The file as a restart would read it: whole, every record readable.
            var file = JsonSerializer.Deserialize<StateFile>(await File.ReadAllTextAsync(StatePath))!;
            Assert.Empty(file.SetAside ?? []);
            // Both players are checked, not only the one who acted, so a request that harms the
            // other is caught.
            foreach (var (id, record) in file.Players)
            {
                var data = UserData.Parser.ParseFrom(Convert.FromBase64String(record));
                var account = server.State.FindById(id)!;
                // Built only to be measured: this is the login answer the stored player would
                // need.
                var login = new TokenLoginResult { Result = 0, AccountData = new AccountData { Id = id, Channel = account.AccountType, OpenId = account.OpenId }, UserData = data };
                Assert.True(login.CalculateSize() <= Bound, $"step {step}: snapshot of {login.CalculateSize()} bytes");
                var cash = data.AdvMallDB?.OneCashDB;
                if (cash != null)
                {
                    // Each pair is judged alone, since && binds tighter than ||: a fifth reward
                    // today passes, a sixth fails.
                    Assert.False(Today(cash.C500Date) && cash.C500Count > 5 || Today(cash.D5Date) && cash.D5Count > 5 || Today(cash.S5Date) && cash.S5Count > 5, $"step {step}: cash rewards");
                }
                var gacha = data.GachaDB;
                Assert.False(Today(gacha.HomeAdvDate) && gacha.HomeAdvCount > 2 || Today(gacha.ClothingAdvDate) && gacha.ClothingAdvCount > 2, $"step {step}: draws");
                foreach (var shop in new[] { data.AdvMallDB?.HomeRefreshDB, data.AdvMallDB?.ClothingRefreshDB })
                {
                    Assert.False(shop != null && Today(shop.AdvRefreshDate) && shop.AdvRefreshCount > 5, $"step {step}: shop refreshes");
                }
                Assert.False(Today(data.DailyTaskDB.AdvRefreshDate) && data.DailyTaskDB.AdvRefreshCount > 5, $"step {step}: task refreshes");
                Assert.True(data.UserDB.UserEconomy.Coin >= 0 && data.UserDB.UserEconomy.Diamond >= 0, $"step {step}: economy");
            }

            // No furniture from nothing: only draws, purchases and the blind box add any.
            var after = server.State.GetPlayer(peer.Account)!;
            if (!source)
            {
                foreach (var (item, count) in Held(after))
                {
                    // An item not held before counts as zero, so a new item fails as surely as a
                    // larger pile. A falling count passes.
                    Assert.True(count <= Held(before).GetValueOrDefault(item), $"step {step} (kind {kind}): item {item} rose to {count}");
                }
            }
        }
    }
}
