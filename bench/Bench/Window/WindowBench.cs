using System.Diagnostics;
using System.Globalization;

namespace Bench.Window;

/// <summary>
/// The real window under Xvfb: frames per wall-clock second with a large UI tree (goal 60), then the
/// game left idle on its login screen for 60 s, reading what its main thread allocates per frame
/// (goal under 64 bytes) and its gen2 collections (goal none).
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

        var root = FindRepoRoot();
        var app = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Hall.dll");
        Console.WriteLine("building the app (Release)...");
        if (await RunAsync("dotnet", ["build", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"], null, TimeSpan.FromMinutes(5)) is var build && build.Exit != 0)
        {
            Console.Error.WriteLine(build.Output + build.Errors);
            return 1;
        }

        Process? server = null;
        if (display is null)
        {
            var xvfb = FindOnPath("Xvfb");
            if (xvfb is null)
            {
                Console.Error.WriteLine("window benchmark: no --display given and Xvfb is not installed (Debian: apt-get install xvfb)");
                return 2;
            }
            server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            display = ":" + (await server.StandardOutput.ReadLineAsync(wait.Token))?.Trim();
        }
        httpPort ??= FreePort().ToString(inv);
        tcpPort ??= FreePort().ToString(inv);
        var saves = Path.Combine(Path.GetTempPath(), $"hall-window-bench-{Environment.ProcessId}");
        try
        {
            var run = await RunAsync("dotnet", [app, "--bench-tree", nodes.ToString(inv), "--frames", frames.ToString(inv)],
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

            var idle = await RunAsync("dotnet", [app, "--frames", IdleFrames.ToString(inv), "--http-port", httpPort, "--tcp-port", tcpPort],
                display, TimeSpan.FromMinutes(3), saves);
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
            return 0;
        }
        finally
        {
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit(5000);
            }
            server?.Dispose();
            if (Directory.Exists(saves))
            {
                Directory.Delete(saves, recursive: true);
            }
        }
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string? Value(string output, string key) =>
        output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim();

    private static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("run the benchmark from inside the repository (Hall.slnx not found)");
    }

    private static async Task<(int Exit, string Output, string Errors)> RunAsync(string exe, string[] args, string? display, TimeSpan timeout, string? saves = null)
    {
        var start = new ProcessStartInfo(exe, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (saves is not null)
        {
            start.Environment["HALL_SAVE_FILE"] = Path.Combine(saves, "saves.json");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(saves, "data");
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException($"{exe} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            return (-1, await output, await errors + $"\n(stopped after {timeout.TotalSeconds} s)");
        }

        return (p.ExitCode, await output, await errors);
    }
}
