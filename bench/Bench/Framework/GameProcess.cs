using System.Diagnostics;

namespace Bench.Framework;

/// <summary>
/// Plumbing shared by the benchmarks that run the real game as a child process: the repository,
/// free ports, a private Xvfb and the child runs themselves.
/// </summary>
internal static class GameProcess
{
    public static string RepoRoot()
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

    /// <summary>
    /// Publishes the game as play.sh does (self-contained, one composite ahead-of-time image, the
    /// runtime's libraries trimmed) into artifacts/app and returns the executable, or null with the
    /// build's output printed.
    /// </summary>
    public static async Task<string?> PublishAppAsync()
    {
        var root = RepoRoot();
        var appDir = Path.Combine(root, "artifacts", "app");
        var build = await RunAsync("dotnet", ["publish", Path.Combine(root, "src", "Desktop", "Desktop.csproj"), "-c", "Release", "-r", "linux-x64",
            "--self-contained", "true", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-o", appDir, "-nologo", "-clp:ErrorsOnly"],
            null, TimeSpan.FromMinutes(5));
        if (build.Exit != 0)
        {
            Console.Error.WriteLine(build.Output + build.Errors);
            return null;
        }
        return Path.Combine(appDir, "Hall");
    }

    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static string? FindOnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, exe)).FirstOrDefault(File.Exists);

    /// <summary>
    /// A private Xvfb that names its own display once it is up; null when Xvfb is not installed or
    /// ends without naming one.
    /// </summary>
    public static async Task<(Process Server, string Display)?> StartXvfbAsync(string screen = "1600x900x24")
    {
        if (FindOnPath("Xvfb") is not { } xvfb)
        {
            return null;
        }
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        if ((await server.StandardOutput.ReadLineAsync(wait.Token))?.Trim() is { Length: > 0 } number)
        {
            return (server, ":" + number);
        }
        Stop(server);
        return null;
    }

    public static void Stop(Process? server)
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }

    /// <summary>Runs a child on the display (when given) with extra environment, stopping it after the timeout.</summary>
    public static async Task<(int Exit, string Output, string Errors)> RunAsync(string exe, string[] args, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null)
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
        // The game prints the lines benchmarks read (login ms, regions) only when asked.
        start.Environment["HALL_TOOL_LINES"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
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
