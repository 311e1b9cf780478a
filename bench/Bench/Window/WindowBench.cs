using System.Diagnostics;
using System.Globalization;
using Bench.Framework;

namespace Bench.Window;

/// <summary>
/// The real window under Xvfb: frames per wall-clock second with a large UI tree (goal 60), then the
/// game left idle on its login screen for 60 s, reading what its main thread allocates per frame
/// (goal under 64 bytes) and its gen2 collections (goal none). The same at home is the home-window benchmark's.
/// Options: [nodes (2000)] [frames (600)] [--display :N] [--http-port N --tcp-port N];
/// without a display a private Xvfb is started, without ports free ones are taken.
/// </summary>
public static class WindowBench
{
    public const string Name = "window";

    private const int IdleFrames = 180 + 3600;

    /// <summary>Entry for the benchmark runner; the console's main thread has nothing else to do meanwhile.</summary>
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var numbers = new List<int>();
        string? display = null, httpPort = null, tcpPort = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--display" when i + 1 < args.Length: display = args[++i]; break;
                case "--http-port" when i + 1 < args.Length: httpPort = args[++i]; break;
                case "--tcp-port" when i + 1 < args.Length: tcpPort = args[++i]; break;
                default:
                    if (!int.TryParse(args[i], inv, out var n))
                    {
                        Console.Error.WriteLine($"window benchmark: unknown option {args[i]}");
                        return 2;
                    }
                    numbers.Add(n);
                    break;
            }
        }
        var nodes = numbers.Count > 0 ? numbers[0] : 2000;
        var frames = numbers.Count > 1 ? numbers[1] : 600;

        var root = GameProcess.RepoRoot();
        var app = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Hall.dll");
        Console.WriteLine("building the app (Release)...");
        if (await GameProcess.RunAsync("dotnet", ["build", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"], null, TimeSpan.FromMinutes(5)) is var build && build.Exit != 0)
        {
            Console.Error.WriteLine(build.Output + build.Errors);
            return 1;
        }

        Process? server = null;
        if (display is null)
        {
            if (await GameProcess.StartXvfbAsync() is not { } xvfb)
            {
                Console.Error.WriteLine("window benchmark: no --display given and Xvfb is not installed (Debian: apt-get install xvfb)");
                return 2;
            }
            (server, display) = xvfb;
        }
        httpPort ??= GameProcess.FreePort().ToString(inv);
        tcpPort ??= GameProcess.FreePort().ToString(inv);
        var saves = Path.Combine(Path.GetTempPath(), $"hall-window-bench-{Environment.ProcessId}");
        try
        {
            var run = await GameProcess.RunAsync("dotnet", [app, "--bench-tree", nodes.ToString(inv), "--frames", frames.ToString(inv)],
                display, TimeSpan.FromMinutes(5));
            if (run.Exit != 0)
            {
                Console.Error.WriteLine($"the app failed (exit {run.Exit}):\n{run.Output}\n{run.Errors}");
                return 1;
            }

            var fps = Value(run.Output, "fps");
            Console.WriteLine($"window, {nodes} UI nodes, {frames} frames under Xvfb (llvmpipe):");
            foreach (var key in new[] { "fps", "frame ms", "update ms", "render ms", "draw calls", "quads", "first frame ms" })
            {
                Console.WriteLine($"  {key,-15} {Value(run.Output, key) ?? "?"}");
            }

            if (fps is not null && double.TryParse(fps, inv, out var rate))
            {
                Console.WriteLine(string.Create(inv, $"  frames per wall-clock second {rate:F1} / goal 60 = {rate / 60:F2} ({(rate >= 60 ? "held" : "missed")})"));
            }

            var idle = await GameProcess.RunAsync("dotnet", [app, "--frames", IdleFrames.ToString(inv), "--http-port", httpPort, "--tcp-port", tcpPort],
                display, TimeSpan.FromMinutes(3),
                new Dictionary<string, string> { ["HALL_SAVE_FILE"] = Path.Combine(saves, "saves.json"), ["XDG_DATA_HOME"] = Path.Combine(saves, "data") });
            var bytes = Value(idle.Output, "allocated bytes per frame");
            var gen2 = Value(idle.Output, "gen2 collections");
            if (idle.Exit != 0 || bytes is null || gen2 is null)
            {
                Console.Error.WriteLine($"the idle game run failed (exit {idle.Exit}):\n{idle.Output}\n{idle.Errors}");
                return 1;
            }
            var perFrame = double.Parse(bytes, inv);
            Console.WriteLine($"game idle on the login screen, {IdleFrames - 180} frames after the warm-up:");
            Console.WriteLine(string.Create(inv, $"  allocated per frame {perFrame:F1} B / goal 64 B ({(perFrame < 64 ? "met" : "missed")}); gen2 collections {gen2} / goal 0 ({(gen2 == "0" ? "met" : "missed")})"));
            // The same check at home, where the player spends the time, is the home-window benchmark's.
            return 0;
        }
        finally
        {
            GameProcess.Stop(server);
            if (Directory.Exists(saves))
            {
                Directory.Delete(saves, recursive: true);
            }
        }
    }

    private static string? Value(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim();
}
