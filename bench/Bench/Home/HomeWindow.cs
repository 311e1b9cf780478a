using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Framework;

namespace Bench.Home;

/// <summary>
/// The real game in a window under Xvfb with LP_NUM_THREADS=8: logs in with the pointer (xdotool) and
/// reads the figures the game prints once it has timed its home frames uncapped (frame time and its
/// margin against the 60 a second budget, main-thread bytes a frame at home, draw calls of the last frame).
/// </summary>
internal static class HomeWindow
{
    private const int HomeFrames = 1200;

    public static async Task<int> RunAsync()
    {
        var inv = CultureInfo.InvariantCulture;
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
        var output = new StringBuilder();
        using var grew = new SemaphoreSlim(0);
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
            start.Environment["HALL_BENCH_HOME"] = HomeFrames.ToString(inv);
            start.Environment["HALL_SAVE_FILE"] = Path.Combine(dir, "saves.json");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
            using var game = Process.Start(start)!;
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
            // The last line so far that starts with the prefix, waiting up to a minute for the game to print it.
            async Task<string> Wait(string prefix)
            {
                var deadline = Stopwatch.StartNew();
                while (true)
                {
                    lock (output)
                    {
                        var line = output.ToString().Split('\n').LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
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
            // The login road of a new player: log in, authorise, make a character.
            foreach (var region in new[] { "login-button", "authorize-confirm", "create-random", "create-finish", "create-confirm" })
            {
                var line = await Wait("region " + region + ":");
                var n = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, inv)).ToArray();
                if (n.Length < 4)
                {
                    Console.WriteLine("window: the login road did not show " + region);
                    return 0;
                }
                await Tool($"mousemove --window {window} {n[0] + (n[2] / 2)} {n[1] + (n[3] / 2)}");
                // Let the game see the pointer over the button for a few frames before the press.
                await Task.Delay(TimeSpan.FromMilliseconds(200), TimeProvider.System);
                await Tool("click 1");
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
                    return 0;
                }
                // The margin is how many such frames fit in one of the 60 a second the game is paced at.
                const double budget = 1000.0 / 60;
                Console.WriteLine(string.Create(inv, $"home in the window, uncapped, {HomeFrames} frames (LP_NUM_THREADS=8; the new player's house):"));
                Console.WriteLine(string.Create(inv, $"  frame time: mean {mean:F2} ms, p95 {p95:F2} ms, worst {worst:F2} ms; budget {budget:F2} ms, margin {budget / mean:F2}x (p95 {budget / p95:F2}x)  goal p95 within the budget  {(p95 <= budget ? "met" : "MISSED")}"));
                Console.WriteLine(string.Create(inv, $"  main-thread allocation at home: {bytes:F1} bytes a frame ({allocating} frames allocated, the worst {worstBytes} bytes)  goal < 64  {(bytes < 64 ? "met" : "MISSED")}; gen2 collections {gen2}  goal 0  {(gen2 == 0 ? "met" : "MISSED")}"));
                Console.WriteLine(string.Create(inv, $"  draw calls (home, last frame): {calls}  goal <= 32  {(calls <= 32 ? "met" : "MISSED")}"));
            }
            return 0;
        }
        finally
        {
            GameProcess.Stop(x);
            Directory.Delete(dir, true);
        }
    }
}
