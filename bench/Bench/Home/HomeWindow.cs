using System.Globalization;
using Bench.Framework;

namespace Bench.Home;

/// <summary>
/// The real game in a window under Xvfb with LP_NUM_THREADS=8, in houses of 50, 200 and 800 pieces, against a
/// bare raylib loop replaying the same frame: the game logs in with the pointer (xdotool), times its home
/// frames uncapped and writes one home frame's textures and quads out; the reference (bench/BareHome) draws
/// those quads with plain raylib calls in a window of the same size, timing as many frames. Game and reference
/// runs alternate; each size prints the median of the paired ratios of median frame times (goal 1.2), and the
/// 200-piece house also its main-thread allocation and draw calls.
/// Options: [frames (300)] [pairs (2; CI runs this short form)] [--full (1200 frames, 9 pairs)] [--sizes 50,200,800] [--keep FOLDER (keeps the frames written out)].
/// </summary>
internal static class HomeWindow
{
    public const string Name = "home-window";

    private const double GoalRatio = 1.2;

    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var full = args.Contains("--full");
        var numbers = new List<int>();
        int[] sizes = [50, 200, 800];
        string? keep = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sizes" && i + 1 < args.Length)
            {
                sizes = args[++i].Split(',').Select(v => int.Parse(v, inv)).Order().ToArray();
            }
            else if (args[i] == "--keep" && i + 1 < args.Length)
            {
                keep = args[++i];
            }
            else if (args[i] != "--full")
            {
                if (!int.TryParse(args[i], inv, out var n) || n < 1)
                {
                    Console.Error.WriteLine($"home-window benchmark: unknown option {args[i]}");
                    return 2;
                }
                numbers.Add(n);
            }
        }
        var frames = numbers.Count > 0 ? numbers[0] : full ? 1200 : 300;
        var pairs = numbers.Count > 1 ? numbers[1] : full ? 9 : 2;

        var root = GameProcess.RepoRoot();
        var app = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Hall.dll");
        var bare = Path.Combine(root, "bench", "BareHome", "bin", "Release", "net10.0", "BareHome.dll");
        if (!File.Exists(app) || GameProcess.FindOnPath("Xvfb") is null || GameProcess.FindOnPath("xdotool") is not { } xdotool)
        {
            Console.WriteLine("home-window: skipped (needs the built app, Xvfb and xdotool)");
            return 0;
        }
        var build = await GameProcess.RunAsync("dotnet", ["build", Path.Combine(root, "bench", "BareHome", "BareHome.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"], null, TimeSpan.FromMinutes(5));
        if (build.Exit != 0)
        {
            Console.Error.WriteLine(build.Output + build.Errors);
            return 1;
        }
        if (await GameProcess.StartXvfbAsync("1600x800x24") is not { } xvfb)
        {
            Console.WriteLine("home-window: skipped (Xvfb did not start)");
            return 0;
        }
        var (x, display) = xvfb;
        var dir = Path.Combine(Path.GetTempPath(), "hall-home-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A first launch makes the player (a new player's house is small); before each size the bench
            // fills the house in the server's state while no server runs.
            if (await RunGameAsync(app, xdotool, display, dir, 1, newPlayer: true, draws: null) is null)
            {
                return 0;
            }
            Console.WriteLine(string.Create(inv, $"home in the window against a bare raylib loop replaying its frame, uncapped, {frames} frames a run, {pairs} pairs (LP_NUM_THREADS=8):"));
            foreach (var size in sizes)
            {
                if (!FillPlayersHouse(dir, size))
                {
                    return 0;
                }
                var draws = Path.Combine(dir, "draws-" + size.ToString(inv));
                var game = new List<Figures>();
                var reference = new List<double>();
                var ratios = new List<double>();
                for (var pair = 0; pair < pairs; pair++)
                {
                    // The first run also writes the frame the reference replays.
                    if (await RunGameAsync(app, xdotool, display, dir, frames, newPlayer: false, pair == 0 ? draws : null) is not { } g)
                    {
                        return 0;
                    }
                    var r = await GameProcess.RunAsync("dotnet", [bare, draws, frames.ToString(inv)], display, TimeSpan.FromMinutes(3),
                        new Dictionary<string, string> { ["LP_NUM_THREADS"] = "8" });
                    if (r.Exit != 0 || Figure(r.Output, "home frame median ms") is not { } bareMs || Figure(r.Output, "quads") is not { } bareQuads)
                    {
                        Console.WriteLine($"home-window: the bare replay failed (exit {r.Exit}): {r.Output}{r.Errors}");
                        return 0;
                    }
                    if (pair == 0 && bareQuads != g.Quads)
                    {
                        Console.WriteLine(string.Create(inv, $"home-window: the replay draws {bareQuads} quads, the game {g.Quads}"));
                    }
                    game.Add(g);
                    reference.Add(bareMs);
                    ratios.Add(g.Median / bareMs);
                }
                if (keep != null)
                {
                    var kept = Path.Combine(keep, Path.GetFileName(draws));
                    Directory.CreateDirectory(kept);
                    foreach (var file in Directory.GetFiles(draws))
                    {
                        File.Copy(file, Path.Combine(kept, Path.GetFileName(file)), true);
                    }
                }
                var last = game[^1];
                Report.Ratio(string.Create(inv, $"  home frame, {size} pieces ({last.Quads} quads, {last.Calls} draw calls; median of paired ratios)"),
                    Report.Median(game.Select(g => g.Median).ToList()), Report.Median(reference), "ms", Report.Median(ratios), GoalRatio);
                if (size == 200)
                {
                    var bytes = Report.Median(game.Select(g => g.Bytes).ToList());
                    var gen2 = game.Max(g => g.Gen2);
                    Console.WriteLine(string.Create(inv, $"  main-thread allocation at home, 200 pieces: {bytes:F1} bytes a frame (the worst frame {game.Max(g => g.WorstBytes)} bytes)  goal < 64  {(bytes < 64 ? "met" : "MISSED")}; gen2 collections {gen2}  goal 0  {(gen2 == 0 ? "met" : "MISSED")}"));
                    Console.WriteLine(string.Create(inv, $"  draw calls (home, 200 pieces, last frame): {last.Calls} for {last.Quads} quads  goal <= 32  {(last.Calls <= 32 ? "met" : "MISSED")}"));
                }
            }
            return 0;
        }
        finally
        {
            GameProcess.Stop(x);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>What one timed launch printed.</summary>
    private sealed record Figures(double Median, double Bytes, double WorstBytes, double Gen2, double Calls, double Quads);

    private static double? Figure(string output, string key) =>
        output.Split('\n').LastOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal)) is { } line
        && double.TryParse(line[(key.Length + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>Fills the one player's house in the state file beside the saves up to this many pieces.</summary>
    private static bool FillPlayersHouse(string dir, int count)
    {
        var path = Path.Combine(dir, "server-state.json");
        var players = File.Exists(path) ? System.Text.Json.JsonSerializer.Deserialize<LocalServer.StateFile>(File.ReadAllText(path))?.Players.Keys.ToArray() : null;
        if (players is not [var id])
        {
            Console.WriteLine("home-window: the first launch left no single player in " + path);
            return false;
        }
        var pieces = 0;
        new LocalServer.ServerState(path, Console.WriteLine).Update(id, data =>
        {
            // The first guide would cover the home; this player has seen it.
            data.UserDB.UserAttribute.GuideFinish = true;
            var house = data.BuildDB.HouseDBList[0];
            HomeBench.FillHouse(house, count);
            pieces = house.IsoDataList.Count;
        });
        if (pieces != count)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home-window: the player's house has {pieces} pieces, not {count}"));
            return false;
        }
        return true;
    }

    /// <summary>One launch of the game: the login road, then the home timed over this many frames; null when the road failed.</summary>
    private static async Task<Figures?> RunGameAsync(string app, string xdotool, string display, string dir, int homeFrames, bool newPlayer, string? draws)
    {
        var inv = CultureInfo.InvariantCulture;
        // From the home on the game runs uncapped, times this many frames and ends. Every run draws the same
        // decoration over the home: none, so the frames are the lightest and the game's own cost shows most.
        var environment = new List<string> { "HALL_BENCH_HOME=" + homeFrames.ToString(inv), "HALL_BENCH_HOME_EFFECT=5" };
        if (draws != null)
        {
            environment.Add("HALL_BENCH_HOME_DRAWS=" + draws);
        }
        await using var game = WindowGame.Start(app, display, dir, [.. environment], Name);
        if (!await game.LoginAsync(xdotool, newPlayer, homeLine: "home frame:"))
        {
            return null;
        }
        if (!await game.WaitForExitAsync(TimeSpan.FromMinutes(3)))
        {
            Console.WriteLine("home-window: the game did not end within 3 minutes");
        }
        double? F(string key) => Figure(game.LastLine(key + ":"), key);
        if (F("home frame median ms") is not { } median)
        {
            Console.WriteLine("home-window: the game did not time its home frames");
            return null;
        }
        if (draws != null && !File.Exists(Path.Combine(draws, "draws.txt")))
        {
            Console.WriteLine("home-window: the game did not write its home frame's draws");
            return null;
        }
        return new Figures(median, F("home allocated bytes per frame") ?? double.NaN, F("home frame worst bytes") ?? double.NaN,
            F("home gen2 collections") ?? double.NaN, F("draw calls") ?? double.NaN, F("quads") ?? double.NaN);
    }
}
