using System.Diagnostics;
using System.Globalization;

namespace Bench.Framework;

/// <summary>
/// Start-up time of the game: from process start to the first drawn frame of the login screen,
/// beside a bare window of the same library (open, one cleared frame) in the same run, alternating
/// so both see the same machine, and the peak resident memory of both (the game's by its login frame). Goals: the median of the runs'
/// ratios within 1.5x the bare window, for the time and for the peak memory.
/// Options: [runs] [--display :N] [--http-port N --tcp-port N]; without a display a private Xvfb is started.
/// </summary>
public static class StartupBench
{
    public const string Name = "startup";
    public const double GoalRatio = 1.5;

    /// <summary>Entry for the benchmark runner; the console's main thread has nothing else to do meanwhile.</summary>
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var runs = 9;
        string? display = null;
        string? httpPort = null, tcpPort = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--display" when i + 1 < args.Length: display = args[++i]; break;
                case "--http-port" when i + 1 < args.Length: httpPort = args[++i]; break;
                case "--tcp-port" when i + 1 < args.Length: tcpPort = args[++i]; break;
                default:
                    if (!int.TryParse(args[i], inv, out runs) || runs < 1)
                    {
                        Console.Error.WriteLine($"startup benchmark: unknown option {args[i]}");
                        return 2;
                    }
                    break;
            }
        }

        var root = GameProcess.RepoRoot();
        Console.WriteLine("building the app, its module and the bare window (Release)...");
        // The game as play.sh runs it, the reference as a plain build.
        if (await GameProcess.PublishAppAsync() is not { } app)
        {
            return 1;
        }
        var reference = await GameProcess.RunAsync("dotnet", ["build", Path.Combine(root, "bench", "BareWindow", "BareWindow.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"],
            null, TimeSpan.FromMinutes(5));
        if (reference.Exit != 0)
        {
            Console.Error.WriteLine(reference.Output + reference.Errors);
            return 1;
        }
        var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");

        Process? server = null;
        if (display == null)
        {
            if (await GameProcess.StartXvfbAsync() is not { } xvfb)
            {
                Console.Error.WriteLine("startup benchmark: no --display given and Xvfb is not installed (Debian: apt-get install xvfb)");
                return 2;
            }
            (server, display) = xvfb;
        }
        httpPort ??= GameProcess.FreePort().ToString(inv);
        tcpPort ??= GameProcess.FreePort().ToString(inv);
        try
        {
            var saves = Path.Combine(Path.GetTempPath(), $"hall-bench-saves-{Environment.ProcessId}.json");
            var game = new List<double>();
            var window = new List<double>();
            var ratios = new List<double>();
            var rss = new List<(double Game, double Bare)>();
            var wholeRun = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var b = await GameProcess.RunAsync("dotnet", [bare], display, TimeSpan.FromMinutes(1));
                var bareMs = Value(b.Output, "first frame ms:");
                if (b.Exit != 0 || bareMs is null)
                {
                    Console.Error.WriteLine($"the bare window did not draw (exit {b.Exit}):\n{b.Output}{b.Errors}");
                    return 1;
                }
                window.Add(bareMs.Value);

                var run = await GameProcess.RunAsync(app, ["--frames", "30", "--http-port", httpPort, "--tcp-port", tcpPort], display, TimeSpan.FromMinutes(2),
                    new Dictionary<string, string> { ["HALL_SAVE_FILE"] = saves });
                var gameMs = Value(run.Output, "login ms:");
                if (run.Exit != 0 || gameMs is null)
                {
                    Console.Error.WriteLine($"the app did not reach the login screen (exit {run.Exit}):\n{run.Output}{run.Errors}");
                    return 1;
                }
                game.Add(gameMs.Value);
                ratios.Add(gameMs.Value / bareMs.Value);
                if (Value(run.Output, "login peak rss kib:") is { } gameRss && Value(b.Output, "peak rss kib:") is { } bareRss)
                {
                    rss.Add((gameRss / 1024, bareRss / 1024));
                }
                if (Value(run.Output, "peak rss kib:") is { } runRss)
                {
                    wholeRun.Add(runRss / 1024);
                }
            }
            File.Delete(saves);
            game.Sort();
            window.Sort();
            var gameMedian = game[game.Count / 2];
            var bareMedian = window[window.Count / 2];
            Console.WriteLine($"start-up to the first drawn frame, {runs} alternating runs on {display}:");
            Console.WriteLine(string.Create(inv, $"  game (login screen): min {game[0]:F0} ms, median {gameMedian:F0} ms, max {game[^1]:F0} ms"));
            Console.WriteLine(string.Create(inv, $"  bare window:         min {window[0]:F0} ms, median {bareMedian:F0} ms, max {window[^1]:F0} ms"));
            // Each run's ratio to the bare window started just before it, so a load that comes and goes hits both.
            Report.Ratio("start-up to the login (ratio: median of the paired runs)", gameMedian, bareMedian, "ms", Report.Median(ratios), GoalRatio);
            if (rss.Count > 0)
            {
                Report.Ratio("peak RSS to the login (ratio: median of the paired runs)", Report.Median(rss.Select(r => r.Game).ToList()),
                    Report.Median(rss.Select(r => r.Bare).ToList()), "MiB", Report.Median(rss.Select(r => r.Game / r.Bare).ToList()), GoalRatio);
            }
            if (wholeRun.Count > 0)
            {
                // For comparison only: the game's peak over its whole run, the login's frames after it included.
                Console.WriteLine(string.Create(inv, $"  game's peak RSS over its 30 frames: median {Report.Median(wholeRun):F2} MiB"));
            }
            return 0;
        }
        finally
        {
            GameProcess.Stop(server);
        }
    }

    private static double? Value(string output, string key)
    {
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
        return line is null ? null : double.Parse(line[key.Length..].Trim(), CultureInfo.InvariantCulture);
    }
}
