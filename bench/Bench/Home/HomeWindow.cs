using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Framework;

namespace Bench.Home;

/// <summary>
/// The real game in a window under Xvfb with LP_NUM_THREADS=8: logs in with the pointer (xdotool) and
/// reads the frame figures the game prints when it ends (frames per second, draw calls of the last frame).
/// </summary>
internal static class HomeWindow
{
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
            foreach (var a in new[] { app, "--frames", "2400", "--http-port", GameProcess.FreePort().ToString(inv), "--tcp-port", GameProcess.FreePort().ToString(inv) })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
            start.Environment["LP_NUM_THREADS"] = "8";
            start.Environment["HALL_TOOL_LINES"] = "1";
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
            var fps = double.Parse((await Wait("fps:")).Split(' ')[^1], inv);
            var calls = int.Parse((await Wait("draw calls:")).Split(' ')[^1], inv);
            // The game paces itself at 60 frames a second, so an average over the whole road lands
            // just under 60 even with no frame missed; one frame a second is the allowance for that.
            Console.WriteLine(string.Create(inv, $"window fps (LP_NUM_THREADS=8, login road included): {fps:F1}  goal 60 (paced at 60, 59 allowed)  {(fps >= 59 ? "met" : "MISSED")}"));
            Console.WriteLine(string.Create(inv, $"window draw calls (home, last frame): {calls}  goal <= 32  {(calls <= 32 ? "met" : "MISSED")}"));
            return 0;
        }
        finally
        {
            GameProcess.Stop(x);
            Directory.Delete(dir, true);
        }
    }
}
