using System.Diagnostics;
using System.Globalization;
using Bench.Framework;

namespace Bench.Soak;

/// <summary>
/// The real game in a window under Xvfb, toured the way a player moves between screens for some minutes
/// (home, story list, dialogue, workshop, mall, gacha, daily tasks, welfare, dress-up, the build editor,
/// each time back home), its resident memory sampled every two seconds; beside it, on a display of its
/// own, a bare window left open as long. The goal is a flat game: once the first round has loaded every
/// screen, its memory at the home may grow by at most 5 % up to the end of the run (what is left is the
/// runtime compiling methods anew as they grow hot, which levels off; the memory lines count them).
/// <c>soak [MINUTES]</c>, ten minutes unless given.
/// </summary>
internal static class SoakBench
{
    public const string Name = "soak";

    private const double GrowthShareAtMost = 0.05;
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(2);

    // Each screen of a round: the button the home shows for it, the screen it opens, and for the story
    // list the dialogue it leads to. Every screen goes back home by its own home button.
    private static readonly (string Button, string Screen, string? Then, string? ThenScreen)[] Round =
    [
        ("home-story", "story", "story-begin", "dialogue"),
        ("home-workshop", "workshop", null, null),
        ("home-mall", "mall", null, null),
        ("home-gacha", "gacha", null, null),
        ("home-task", "tasks", null, null),
        ("home-welfare", "welfare", null, null),
        ("home-dressup", "dressup", null, null),
        ("home-arrange", "build", null, null),
    ];

    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 10;
        return RunAsync(TimeSpan.FromMinutes(minutes)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(TimeSpan length)
    {
        var root = GameProcess.RepoRoot();
        var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
        if (GameProcess.FindOnPath("Xvfb") is null || GameProcess.FindOnPath("xdotool") is not { } xdotool)
        {
            Console.WriteLine("soak: skipped (needs Xvfb and xdotool)");
            return 0;
        }
        // The game as the player runs it: its trimmed libraries go through every screen here.
        if (await GameProcess.PublishAppAsync() is not { } app)
        {
            Console.WriteLine("soak: skipped (the app did not publish)");
            return 0;
        }
        if (!File.Exists(bare))
        {
            var build = await GameProcess.RunAsync("dotnet", ["build", Path.Combine(root, "bench", "BareWindow", "BareWindow.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"],
                null, TimeSpan.FromMinutes(3));
            if (build.Exit != 0 || !File.Exists(bare))
            {
                Console.WriteLine("soak: skipped (the bare window did not build)");
                return 0;
            }
        }
        var gameX = await GameProcess.StartXvfbAsync("1600x800x24");
        var bareX = await GameProcess.StartXvfbAsync("1600x800x24");
        var dir = Path.Combine(Path.GetTempPath(), "hall-soak-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (gameX is not { } gx || bareX is not { } bx)
            {
                Console.WriteLine("soak: skipped (Xvfb did not start)");
                return 0;
            }
            // A first launch makes the player; the first guide would cover the home, so the state marks it seen.
            await using (var first = WindowGame.Start(app, gx.Display, dir, ["HALL_BENCH_HOME=1"], Name))
            {
                if (!await first.LoginAsync(xdotool, newPlayer: true))
                {
                    return 0;
                }
                await first.WaitForExitAsync(TimeSpan.FromMinutes(1));
            }
            if (!MarkGuideSeen(dir))
            {
                return 0;
            }

            // HALL_MEMORY_LINES=collect in the bench's environment passes on: a full collection before each account.
            var memory = Environment.GetEnvironmentVariable("HALL_MEMORY_LINES") is { Length: > 0 } mode ? mode : "1";
            await using var game = WindowGame.Start(app, gx.Display, dir, ["HALL_MEMORY_LINES=" + memory], Name);
            using var reference = StartBare(bare, bx.Display, length + TimeSpan.FromMinutes(2));
            if (!await game.LoginAsync(xdotool, newPlayer: false))
            {
                return 0;
            }
            var clock = Stopwatch.StartNew();
            var samples = new List<(double Seconds, double Game, double Bare)>();
            using var stop = new CancellationTokenSource();
            var sampling = Sample(game.Pid, reference.Id, clock, samples, stop.Token);

            // At the home after each round: the time, the game's memory and its own account of it.
            var rounds = new List<(double Seconds, double Rss, string Memory)>();
            rounds.Add((clock.Elapsed.TotalSeconds, Rss(game.Pid), game.LastLine("memory:")));
            var failed = "";
            while (clock.Elapsed < length && failed.Length == 0)
            {
                foreach (var (button, screen, then, thenScreen) in Round)
                {
                    failed = await game.VisitAsync(button, screen, then, thenScreen);
                    if (failed.Length > 0)
                    {
                        break;
                    }
                }
                if (failed.Length == 0)
                {
                    // A moment at the home, as a player looks at the house between screens.
                    await Task.Delay(TimeSpan.FromSeconds(1), TimeProvider.System);
                    rounds.Add((clock.Elapsed.TotalSeconds, Rss(game.Pid), game.LastLine("memory:")));
                }
            }
            await stop.CancelAsync();
            await sampling;
            if (failed.Length > 0)
            {
                Console.WriteLine("soak: the tour stopped: " + failed);
            }
            Console.WriteLine($"soak: the game logged {game.Errors.Count} errors" + string.Concat(game.Errors.Take(5).Select(e => "\n  " + e)));
            Print(length, rounds, samples);
            return 0;
        }
        finally
        {
            GameProcess.Stop(gameX?.Server);
            GameProcess.Stop(bareX?.Server);
            Directory.Delete(dir, true);
        }
    }

    private static Process StartBare(string bare, string display, TimeSpan open)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { bare, "--seconds", open.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["LP_NUM_THREADS"] = "8";
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static bool MarkGuideSeen(string dir)
    {
        var path = Path.Combine(dir, "server-state.json");
        var players = File.Exists(path) ? System.Text.Json.JsonSerializer.Deserialize<LocalServer.StateFile>(File.ReadAllText(path))?.Players.Keys.ToArray() : null;
        if (players is not [var id])
        {
            Console.WriteLine("soak: the first launch left no single player in " + path);
            return false;
        }
        new LocalServer.ServerState(path, Console.WriteLine).Update(id, data => data.UserDB.UserAttribute.GuideFinish = true);
        return true;
    }

    private static async Task Sample(int game, int bare, Stopwatch clock, List<(double, double, double)> samples, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(SampleEvery, TimeProvider.System);
        try
        {
            do
            {
                lock (samples)
                {
                    samples.Add((clock.Elapsed.TotalSeconds, Rss(game), Rss(bare)));
                }
            }
            while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The process's resident set in MiB (VmRSS), NaN once it has ended.</summary>
    internal static double Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return double.NaN;
    }

    /// <summary>MiB a minute, the least-squares slope of the points.</summary>
    private static double Slope(IReadOnlyList<(double Seconds, double Value)> points)
    {
        if (points.Count < 2)
        {
            return double.NaN;
        }
        var mx = points.Average(p => p.Seconds);
        var my = points.Average(p => p.Value);
        var num = points.Sum(p => (p.Seconds - mx) * (p.Value - my));
        var den = points.Sum(p => (p.Seconds - mx) * (p.Seconds - mx));
        return den == 0 ? double.NaN : num / den * 60;
    }

    private static void Print(TimeSpan length, List<(double Seconds, double Rss, string Memory)> rounds, List<(double Seconds, double Game, double Bare)> samples)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"soak: {rounds.Count - 1} rounds of the screens in {(samples.Count > 0 ? samples[^1].Seconds / 60 : 0):F1} min (asked {length.TotalMinutes:F1}); RSS sampled every {SampleEvery.TotalSeconds:F0} s"));
        if (rounds.Count < 3)
        {
            Console.WriteLine("soak: too few rounds to tell growth after warm-up");
            return;
        }
        // Warm-up is the first round: every screen has then been loaded once.
        var warm = rounds[1];
        var end = rounds[^1];
        var after = rounds.Skip(1).Select(r => (r.Seconds, r.Rss)).ToList();
        var gameSamples = samples.Where(s => s.Seconds >= warm.Seconds).Select(s => (s.Seconds, s.Game)).ToList();
        var bareSamples = samples.Where(s => s.Seconds >= warm.Seconds).Select(s => (s.Seconds, s.Bare)).ToList();
        var bareWarm = bareSamples.Count > 0 ? bareSamples[0].Bare : double.NaN;
        var bareEnd = bareSamples.Count > 0 ? bareSamples[^1].Bare : double.NaN;
        Console.WriteLine(string.Create(inv, $"  game at the home: {rounds[0].Rss:F1} MiB on arrival, {warm.Rss:F1} MiB after the first round, {end.Rss:F1} MiB after the last; peak after warm-up {gameSamples.Select(s => s.Game).DefaultIfEmpty(double.NaN).Max():F1} MiB"));
        Console.WriteLine(string.Create(inv, $"  slope after warm-up: game {Slope(after):F2} MiB/min at the home ({Slope(gameSamples):F2} over all samples), bare window {Slope(bareSamples):F2} MiB/min"));
        // The curve: the game's and the bare window's resident set at each minute.
        var byMinute = Enumerable.Range(1, (int)(samples[^1].Seconds / 60))
            .Select(minute => (minute, s: samples.MinBy(s => Math.Abs(s.Seconds - (minute * 60)))));
        Console.WriteLine("  RSS by minute (game/bare, MiB): " + string.Join("  ", byMinute.Select(m => string.Create(inv, $"{m.minute}: {m.s.Game:F0}/{m.s.Bare:F0}"))));
        Console.WriteLine("  game's account after the first round: " + warm.Memory);
        Console.WriteLine("  game's account after the last round:  " + end.Memory);
        var growth = end.Rss - warm.Rss;
        var bound = warm.Rss * GrowthShareAtMost;
        // The second half alone: whether it still grows once the runtime has compiled what the rounds use.
        var half = gameSamples.Count > 0 ? (gameSamples[0].Seconds + gameSamples[^1].Seconds) / 2 : 0;
        Console.WriteLine(string.Create(inv, $"  slope over the second half: game {Slope(gameSamples.Where(s => s.Seconds >= half).ToList()):F2} MiB/min, bare window {Slope(bareSamples.Where(s => s.Seconds >= half).ToList()):F2} MiB/min"));
        Report.Ratio("soak: game RSS at the home, last round over the first", end.Rss, warm.Rss, "MiB", 1 + GrowthShareAtMost);
        Report.Ratio("soak: bare window RSS over the same time (reference)", bareEnd, bareWarm, "MiB", 1 + GrowthShareAtMost);
        Console.WriteLine(string.Create(inv, $"  growth after warm-up: game {growth:+0.0;-0.0;0.0} MiB, bare window {bareEnd - bareWarm:+0.0;-0.0;0.0} MiB  goal <= {bound:F1} MiB (5 %)  {(growth <= bound ? "met" : "MISSED")}"));
    }
}
