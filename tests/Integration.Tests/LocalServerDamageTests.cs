using System.Text.Json;
using Google.Protobuf;
using HallPB;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests;

/// <summary>The local server's start on damaged tables and state files: a clear refusal, or nothing lost and no one locked out.</summary>
public sealed class LocalServerDamageTests() : StarterServerTest("damage")
{
    private readonly List<string> log = [];

    protected override GameServer NewServer() => new(new GameServerOptions
    {
        StatePath = StatePath,
        Tables = SampleTables.Starter,
        Log = text =>
        {
            lock (log)
            {
                log.Add(text);
            }
        },
    });

    // The tables handlers read, and the ways a file of one gets damaged.
    public static TheoryData<string, string> DamagedTables()
    {
        var data = new TheoryData<string, string>();
        foreach (var table in new[] { "Item", "MallHome", "MallClothing", "StoryContents", "TenDayReward", "DrawingMake", "GClothingSkin", "GDays", "DailyTask", "DailyBatch" })
        {
            foreach (var damage in new[] { "cut in half", "one byte", "garbage" })
            {
                data.Add(table, damage);
            }
        }
        return data;
    }

    private static byte[] Damage(byte[] bytes, string how) => how switch
    {
        "cut in half" => bytes[..(bytes.Length / 2)],
        "one byte" => bytes[..1],
        _ => Enumerable.Range(0, 64).Select(i => (byte)(0xA5 ^ i * 37)).ToArray(),
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_damaged_table_stops_the_start_with_a_message_that_names_it(string table, string damage)
    {
        var tables = SampleTables.Starter;
        var source = tables.Source!;
        Assert.NotNull(source(table));
        tables.Source = name => name == table ? Damage(source(name)!, damage) : source(name);

        var e = Assert.Throws<InvalidDataException>(() => new GameServer(new GameServerOptions { Tables = tables }));
        Assert.Contains($"DataTable/{table}.bytes is damaged", e.Message, StringComparison.Ordinal);
        // The game's own server: the same refusal, which the game logs as a start that failed.
        Assert.Throws<InvalidDataException>(() => GameServer.StartForLocalClient("127.0.0.1", 0, 0,
            name => name == table ? Damage(source(name)!, damage) : source(name), statePath: Path.Combine(dir, "embedded.json"), platformKey: new byte[32]));
    }

    [Fact]
    public async Task The_standalone_server_refuses_to_start_on_a_damaged_table_and_says_which()
    {
        var tables = Directory.CreateDirectory(Path.Combine(dir, "DataTable")).FullName;
        foreach (var file in Directory.GetFiles(SampleTables.DataTableDir))
        {
            File.Copy(file, Path.Combine(tables, Path.GetFileName(file)));
        }
        var item = Path.Combine(tables, "Item.bytes");
        File.WriteAllBytes(item, File.ReadAllBytes(item)[..7]);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "LocalServer.dll"), "--http-port", "0", "--tcp-port", "0", "--state", Path.Combine(dir, "exe.json"), "--tables", tables })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(cts.Token);
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("cannot read the tables: table DataTable/Item.bytes is damaged", await error, StringComparison.Ordinal);
    }

    private StateFile ReadState() => JsonSerializer.Deserialize<StateFile>(File.ReadAllText(StatePath))!;

    private void WriteState(StateFile state) => File.WriteAllText(StatePath, JsonSerializer.Serialize(state));

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAECAwQF")]
    public async Task A_damaged_player_record_is_set_aside_and_the_player_starts_afresh(string damaged)
    {
        await using (var first = await TaskPeer.LogIn(server, "damaged"))
        {
            await using var other = await TaskPeer.LogIn(server, "fine");
        }
        await server.StopAsync();
        var state = ReadState();
        var id = state.Accounts.Single(a => a.OpenId == "tap:damaged").Id;
        var fine = state.Players.Single(p => p.Key != id);
        state.Players[id] = damaged;
        state.Welfare[id] = damaged;
        WriteState(state);

        server = NewServer();
        server.Start();
        await using (var again = await TaskPeer.LogIn(server, "damaged"))
        {
            // A fresh start, on the same account.
            Assert.Equal(id, again.AccountId);
            Assert.Equal(SampleTables.Starter.Coin, again.Data.UserDB.UserEconomy.Coin);
            await again.Send(ProtoCode.ERefreshWelfareDb, new RefreshWelfareDB());
            await again.ReadUntil(ProtoCode.ENotifyWelfareDb);
        }
        await server.StopAsync();

        state = ReadState();
        Assert.Equal(fine, state.Players.Single(p => p.Key == fine.Key));
        Assert.Equal(["player", "welfare"], state.SetAside!.Where(r => r.Account == id).Select(r => r.Kind).Order());
        Assert.All(state.SetAside!, r => Assert.Equal(damaged, r.Value));
        UserData.Parser.ParseFrom(Convert.FromBase64String(state.Players[id]));
        lock (log)
        {
            Assert.Contains(log, l => l.Contains($"player record of account {id} unreadable", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Every_damaged_state_file_is_kept()
    {
        await server.StopAsync();
        Directory.CreateDirectory(dir);
        var texts = new[] { "{\"Accounts\": [", "{\"Accounts\":null}", "not json" };
        foreach (var text in texts)
        {
            File.WriteAllText(StatePath, text);
            server = NewServer();
            server.Start();
            await using (var peer = await TaskPeer.LogIn(server, "after"))
            {
            }
            await server.StopAsync();
        }
        Assert.Equal(texts, new[] { ".damaged", ".damaged.2", ".damaged.3" }.Select(end => File.ReadAllText(StatePath + end)));
    }
}
