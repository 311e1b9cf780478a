using System.Diagnostics;
using System.Globalization;

namespace Bench.Window;

/// <summary>
/// Frames per second of the real window: runs the game app under a private Xvfb with a large
/// UI tree and reads the rate it reports. Goal: a 2,000-node tree holds 60 frames per second.
/// </summary>
public static class WindowBench
{
    public const string Name = "window";

    /// <summary>Entry for the benchmark runner; the console's main thread has nothing else to do meanwhile.</summary>
    public static int Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    /// <summary>Arguments: nodes in the UI tree (2000), frames to run (600).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var nodes = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 2000;
        var frames = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var f) ? f : 600;

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Console.Error.WriteLine("window benchmark: Xvfb is not installed (Debian: apt-get install xvfb)");
            return 2;
        }

        var root = FindRepoRoot();
        var app = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Hall.dll");
        Console.WriteLine("building the app (Release)...");
        if (await RunAsync("dotnet", ["build", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"], null, TimeSpan.FromMinutes(5)) is var build && build.Exit != 0)
        {
            Console.Error.WriteLine(build.Output + build.Errors);
            return 1;
        }

        using var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var display = ":" + (await server.StandardOutput.ReadLineAsync(wait.Token))?.Trim();

            var run = await RunAsync("dotnet", [app, "--bench-tree", nodes.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture)],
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

            if (fps is not null && double.TryParse(fps, CultureInfo.InvariantCulture, out var rate))
            {
                Console.WriteLine(rate >= 60 ? "  goal of 60 fps: held" : $"  goal of 60 fps: MISSED ({rate / 60:P0} of it)");
            }

            return 0;
        }
        finally
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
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

    private static async Task<(int Exit, string Output, string Errors)> RunAsync(string exe, string[] args, string? display, TimeSpan timeout)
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
