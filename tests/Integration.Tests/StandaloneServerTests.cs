/*
 * Runs LocalServer.dll as a child process and tests it from outside. Start launches it on ports of
 * the system's choosing, so the first test reads them from its output, signs a login token with
 * the key file found in the state folder, and compares the player and a story answer with those of
 * a GameServer inside the test process. The second test gives it a folder without content and
 * checks the exit code and both output streams.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using HallPB;
using HotFix;
using Integration.Tests.Tasks;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The server started on its own (LocalServer.dll) with nothing but ports and a state file: it serves
/// the game's built content as the game's embedded server does, and without content it does not start.
/// </summary>
public sealed partial class StandaloneServerTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, which holds the state file, the key file and the embedded
    /// server's state.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hall-standalone-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The caller owns the process and has to end it; disposing the object alone does not stop the
    /// server.
    /// </summary>
    private Process Start(string assets)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "LocalServer.dll");
        Assert.True(File.Exists(exe), "the server is built beside the tests");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system pick a free port, so runs side by side do not collide.
        // ArgumentList quotes each value, so a path with spaces stays one argument.
        foreach (var arg in new[] { exe, "--http-port", "0", "--tcp-port", "0", "--state", Path.Combine(dir, "state.json") })
        {
            start.ArgumentList.Add(arg);
        }
        // Where the game looks for its module; the tests point it at the module built from the repository's content.
        start.Environment["HALL_ASSETS"] = assets;
        return Process.Start(start)!;
    }

    private static async Task<OneStoryEndResp> FirstSectionEnd(TaskPeer peer)
    {
        await peer.Send(ProtoCode.EOneStoryEnd, new OneStoryEnd { StoryId = 101 });
        var (_, message) = await peer.ReadUntil(ProtoCode.EOneStoryEndResp);
        return OneStoryEndResp.Parser.ParseFrom(message);
    }

    [Fact]
    public async Task With_only_ports_and_state_it_serves_the_built_content_as_the_embedded_server_does()
    {
        using var process = Start(BuiltModule.Assets);
        try
        {
            string? listening = null;
            // Ends at the line that names the ports, or with null when the output closes because
            // the process quit. The 30 seconds apply to each line, not to the whole start.
            while (listening == null && await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) is { } line)
            {
                listening = line.Contains("listening:", StringComparison.Ordinal) ? line : null;
            }
            if (listening == null)
            {
                // Reading to the end waits until the process closes its error stream, so a process
                // that hangs needs the time limit.
                Assert.Fail("the server did not start: " + await process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10)));
            }
            // The order counts: the first port in the line is used for HTTP, the second for TCP.
            var ports = Port().Matches(listening!).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            // The folder is new, so the key comes from the process itself and can be read only
            // once it is up.
            var key = await File.ReadAllBytesAsync(Path.Combine(dir, PlatformTokens.KeyFileName));
            await using var peer = await TaskPeer.LogIn(ports[0], ports[1], "desktop-new", PlatformTokens.Sign(key, "desktop-new"));

            // The same new player and the same first section's end as from a server inside the game, on the same tables.
            var embedded = new GameServer(new GameServerOptions { StatePath = Path.Combine(dir, "embedded.json"), Tables = SampleTables.FreshStarter });
            embedded.Start();
            try
            {
                await using var reference = await TaskPeer.LogIn(embedded);
                Assert.Equal(reference.Data.GachaDB.HomeSetID, peer.Data.GachaDB.HomeSetID);
                Assert.Equal(reference.Data.GachaDB.ClothingSetID, peer.Data.GachaDB.ClothingSetID);
                // Sorted, because the order of keys in a map carries no meaning.
                Assert.Equal(reference.Data.DailyTaskDB.OneDailyTaskDic.Keys.Order(), peer.Data.DailyTaskDB.OneDailyTaskDic.Keys.Order());
                var expected = await FirstSectionEnd(reference);
                var answer = await FirstSectionEnd(peer);
                // Fixed values beside the comparison: two servers that are wrong in the same way
                // would still agree with each other.
                Assert.Equal((101, 1, 2), (answer.StoryId, answer.StoryDB.Chapter, answer.StoryDB.Section));
                Assert.Equal(expected, answer);
            }
            finally
            {
                await embedded.StopAsync();
            }
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            // Kill returns before the process is gone; waiting lets it release its files before
            // Dispose deletes the folder.
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task Without_content_it_says_so_and_does_not_start()
    {
        // This folder is never created, so there is no content to find.
        using var process = Start(Path.Combine(dir, "no-assets"));
        try
        {
            // Both reads start before the wait: a child that fills an unread pipe would block and
            // never exit.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotEqual(0, process.ExitCode);
            Assert.StartsWith("no game content:", await errors, StringComparison.Ordinal);
            Assert.DoesNotContain("listening", await output, StringComparison.Ordinal);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    [GeneratedRegex(@"127\.0\.0\.1:(\d+)")]
    private static partial Regex Port();
}
