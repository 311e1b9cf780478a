using System.Diagnostics;
using System.Globalization;

namespace Bench.Framework;

/// <summary>
/// Start-up time of the game: from process start to the first drawn frame of the login screen,
/// as the app reports it, over several runs under a private Xvfb. Goal: within 1.5 s with the module built.
/// </summary>
public static class StartupBench
{
    public const string Name = "startup";
    public const double GoalMs = 1500;

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 5;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine("startup benchmark: Xvfb is not installed (Debian: apt-get install xvfb)");
            return 2;
        }
        var root = RepoRoot();
        Console.WriteLine("building the app and its module (Release)...");
        var build = Exec("dotnet", ["build", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-nologo", "-clp:ErrorsOnly"], null, TimeSpan.FromMinutes(5));
        if (build.Exit != 0)
        {
            Console.Error.WriteLine(build.Output);
            return 1;
        }
        var app = Path.Combine(root, "src", "Desktop", "bin", "Release", "net10.0", "Hall.dll");
        using var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1600x900x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        try
        {
            var display = ":" + server.StandardOutput.ReadLine()?.Trim();
            var saves = Path.Combine(Path.GetTempPath(), $"hall-bench-saves-{Environment.ProcessId}.json");
            var times = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var run = Exec("dotnet", [app, "--frames", "30"], display, TimeSpan.FromMinutes(2), saves);
                var line = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("login ms:", StringComparison.Ordinal));
                if (run.Exit != 0 || line is null)
                {
                    Console.Error.WriteLine($"the app did not reach the login screen (exit {run.Exit}):\n{run.Output}");
                    return 1;
                }
                times.Add(double.Parse(line["login ms:".Length..].Trim(), CultureInfo.InvariantCulture));
            }
            File.Delete(saves);
            times.Sort();
            var median = times[times.Count / 2];
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"start-up to the login screen's first frame, {runs} runs under Xvfb:");
            Console.WriteLine(string.Create(inv, $"  min {times[0]:F0} ms, median {median:F0} ms, max {times[^1]:F0} ms"));
            Console.WriteLine(string.Create(inv, $"  median / goal ({GoalMs:F0} ms): {median / GoalMs:F2} ({(median <= GoalMs ? "within" : "over")} the goal)"));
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

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root not found");
    }

    private static (int Exit, string Output) Exec(string file, string[] args, string? display, TimeSpan timeout, string? saves = null)
    {
        var start = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        if (saves != null)
        {
            start.Environment["HALL_SAVE_FILE"] = saves;
        }
        using var p = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        p.WaitForExit(5000);
        return (p.HasExited ? p.ExitCode : -1, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }
}
