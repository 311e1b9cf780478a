using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Framework;

namespace Bench.Home;

/// <summary>
/// The real game in a window under Xvfb with LP_NUM_THREADS=8, in a house of 200 pieces: logs in with
/// the pointer (xdotool) and reads the figures the game prints once it has timed its home frames uncapped (frame time and its
/// margin against the 60 a second budget, main-thread bytes a frame at home, draw calls of the last frame).
/// </summary>
internal static class HomeWindow
{
    private const int HomeFrames = 1200;

    public static async Task<int> RunAsync()
    {
        var root = GameProcess.RepoRoot();
        var app = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Hall.dll");
        if (!File.Exists(app) || GameProcess.FindOnPath("Xvfb") is null || GameProcess.FindOnPath("xdotool") is not { } xdotool)
        {
            Console.WriteLine("window: skipped (needs the built app, Xvfb and xdotool)");
            return 0;
        }
        if (await GameProcess.StartXvfbAsync("1600x800x24") is not { } xvfb)
        {
            Console.WriteLine("window: skipped (Xvfb did not start)");
            return 0;
        }
        var (x, display) = xvfb;
        var dir = Path.Combine(Path.GetTempPath(), "hall-home-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A first launch makes the player (a new player's house is small), then the bench fills the
            // house in the server's state while no server runs, and a second launch times that home.
            if (!await RunGameAsync(app, xdotool, display, dir, 1, newPlayer: true) || !FillPlayersHouse(dir))
            {
                return 0;
            }
            await RunGameAsync(app, xdotool, display, dir, HomeFrames, newPlayer: false);
            return 0;
        }
        finally
        {
            GameProcess.Stop(x);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Fills the one player's house in the state file beside the saves up to 200 pieces.</summary>
    private static bool FillPlayersHouse(string dir)
    {
        var path = Path.Combine(dir, "server-state.json");
        var players = File.Exists(path) ? System.Text.Json.JsonSerializer.Deserialize<LocalServer.StateFile>(File.ReadAllText(path))?.Players.Keys.ToArray() : null;
        if (players is not [var id])
        {
            Console.WriteLine("window: the first launch left no single player in " + path);
            return false;
        }
        var pieces = 0;
        new LocalServer.ServerState(path, Console.WriteLine).Update(id, data =>
        {
            // The first guide would cover the home; this player has seen it.
            data.UserDB.UserAttribute.GuideFinish = true;
            var house = data.BuildDB.HouseDBList[0];
            HomeBench.FillHouse(house);
            pieces = house.IsoDataList.Count;
        });
        if (pieces != 200)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window: the player's house has {pieces} pieces, not 200"));
            return false;
        }
        return true;
    }

    /// <summary>One launch of the game: the login road, then the home timed over this many frames; false when the road failed.</summary>
    private static async Task<bool> RunGameAsync(string app, string xdotool, string display, string dir, int homeFrames, bool newPlayer)
    {
        var inv = CultureInfo.InvariantCulture;
        var output = new StringBuilder();
        using var grew = new SemaphoreSlim(0);
        Process? game = null;
        try
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--frames", "30000", "--http-port", GameProcess.FreePort().ToString(inv), "--tcp-port", GameProcess.FreePort().ToString(inv) })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["LP_NUM_THREADS"] = "8";
            start.Environment["HALL_TOOL_LINES"] = "1";
            // From the home on the game runs uncapped, times this many frames and ends.
            start.Environment["HALL_BENCH_HOME"] = homeFrames.ToString(inv);
            start.Environment["HALL_SAVE_FILE"] = Path.Combine(dir, "saves.json");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
            game = Process.Start(start)!;
            game.OutputDataReceived += (_, e) =>
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
                grew.Release();
            };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            // The last line so far that starts with one of the prefixes, waiting up to a minute for the game to print it.
            async Task<string> Wait(params string[] prefixes)
            {
                var deadline = Stopwatch.StartNew();
                while (true)
                {
                    lock (output)
                    {
                        var line = output.ToString().Split('\n').LastOrDefault(l => prefixes.Any(p => l.StartsWith(p, StringComparison.Ordinal)));
                        if (line != null)
                        {
                            return line.Trim();
                        }
                    }
                    var left = TimeSpan.FromMinutes(1) - deadline.Elapsed;
                    if (left <= TimeSpan.Zero || !await grew.WaitAsync(left))
                    {
                        return "";
                    }
                }
            }
            async Task<string> Tool(string args)
            {
                using var p = Process.Start(new ProcessStartInfo(xdotool, args) { UseShellExecute = false, RedirectStandardOutput = true, Environment = { ["DISPLAY"] = display } })!;
                var text = await p.StandardOutput.ReadToEndAsync();
                await p.WaitForExitAsync();
                return text.Trim();
            }
            var window = (await Tool("search --sync --name ^Hall$")).Split('\n')[0];
            async Task<bool> Click(string line)
            {
                var n = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, inv)).ToArray();
                if (n.Length < 4)
                {
                    return false;
                }
                await Tool($"mousemove --window {window} {n[0] + (n[2] / 2)} {n[1] + (n[3] / 2)}");
                // Let the game see the pointer over the button for a few frames before the press.
                await Task.Delay(TimeSpan.FromMilliseconds(200), TimeProvider.System);
                await Tool("click 1");
                return true;
            }
            // The login road of a new player: log in, authorise, make a character; a known player
            // logs in and may be asked to authorise again.
            var road = newPlayer
                ? new[] { "login-button", "authorize-confirm", "create-random", "create-finish", "create-confirm" }
                : ["login-button"];
            foreach (var region in road)
            {
                if (!await Click(await Wait("region " + region + ":")))
                {
                    Console.WriteLine("window: the login road did not show " + region);
                    return false;
                }
            }
            if (!newPlayer)
            {
                var next = await Wait("region authorize-confirm:", "region create-random:", "home frame:");
                if (next.StartsWith("region authorize-confirm:", StringComparison.Ordinal))
                {
                    await Click(next);
                    next = await Wait("region create-random:", "home frame:");
                }
                if (!next.StartsWith("home frame:", StringComparison.Ordinal))
                {
                    Console.WriteLine("window: the second launch did not reach the player's home" + (next.Length > 0 ? " (" + next + ")" : ""));
                    return false;
                }
            }
            await Wait("home frame:");
            using (var exit = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
            {
                try
                {
                    await game.WaitForExitAsync(exit.Token);
                }
                catch (OperationCanceledException)
                {
                    Console.WriteLine("window: the game did not end within 3 minutes");
                }
            }
            double Figure(string key) => double.TryParse(output.ToString().Split('\n').LastOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim(), NumberStyles.Float, inv, out var v) ? v : double.NaN;
            lock (output)
            {
                var mean = Figure("home frame ms");
                var p95 = Figure("home frame p95 ms");
                var worst = Figure("home frame worst ms");
                var bytes = Figure("home allocated bytes per frame");
                var gen2 = Figure("home gen2 collections");
                var allocating = Figure("home frames that allocated");
                var worstBytes = Figure("home frame worst bytes");
                var calls = Figure("draw calls");
                if (double.IsNaN(mean))
                {
                    Console.WriteLine("window: the game did not time its home frames");
                    return false;
                }
                var quads = Figure("quads");
                if (newPlayer)
                {
                    Console.WriteLine(string.Create(inv, $"home in the window: the new player's house drew {quads} quads; now filled to 200 pieces"));
                    return true;
                }
                // The margin is how many such frames fit in one of the 60 a second the game is paced at.
                const double budget = 1000.0 / 60;
                Console.WriteLine(string.Create(inv, $"home in the window, uncapped, {homeFrames} frames (LP_NUM_THREADS=8; a house of 200 pieces):"));
                Console.WriteLine(string.Create(inv, $"  frame time: mean {mean:F2} ms, p95 {p95:F2} ms, worst {worst:F2} ms; margin against the {budget:F2} ms budget {budget / mean:F2}x (p95 {budget / p95:F2}x)"));
                // The reference is the frame the game is paced at: the ratio is the share of it the home takes.
                Report.Ratio("  home frame p95, 200 pieces, against the 60 a second budget", p95, budget, "ms", 1.0);
                Console.WriteLine(string.Create(inv, $"  main-thread allocation at home: {bytes:F1} bytes a frame ({allocating} frames allocated, the worst {worstBytes} bytes)  goal < 64  {(bytes < 64 ? "met" : "MISSED")}; gen2 collections {gen2}  goal 0  {(gen2 == 0 ? "met" : "MISSED")}"));
                Console.WriteLine(string.Create(inv, $"  draw calls (home, last frame): {calls} for {quads} quads  goal <= 32  {(calls <= 32 ? "met" : "MISSED")}"));
            }
            return true;
        }
        finally
        {
            if (game is { HasExited: false })
            {
                game.Kill(entireProcessTree: true);
                await game.WaitForExitAsync();
            }
            game?.Dispose();
        }
    }
}
