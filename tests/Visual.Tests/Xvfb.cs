/*
 * Provides what window tests need around the app: a private X server, the app as a child process,
 * pointer input through xdotool, and fact attributes that skip when a tool is missing. A test
 * starts Xvfb first, passes its Display to App and Xdotool, and disposes the app before the
 * server. App collects both output streams on background callbacks, which complete the waits for a
 * line or for the end of a stream. Its output buffer and list of waiters share one lock, so a line
 * cannot slip between looking for it and waiting for it.
 */
using System.Diagnostics;
using System.Text;

namespace Visual.Tests;

/// <summary>A fact that is skipped, with the reason, on machines without Xvfb.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped when Skip is set. The system is checked before the search,
    /// which splits PATH at ':' as Linux does.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "window tests run under Xvfb, which needs Linux";
        }
        else if (Xvfb.FindExecutable() is null)
        {
            Skip = "Xvfb is not installed (Debian: apt-get install xvfb): window tests skipped";
        }
    }
}

/// <summary>Window tests share the X server and the graphics library's global state: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be; test classes join the collection through
    /// it.
    /// </summary>
    public const string Name = "window";
}

/// <summary>A private X server for one test, on a display number it picks itself.</summary>
public sealed class Xvfb : IDisposable
{
    private readonly Process _process;

    private Xvfb(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    public string Display { get; }

    /// <summary>
    /// Returns the first match in PATH order, or null when there is none or PATH is unset.
    /// </summary>
    public static string? FindExecutable()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Starts Xvfb and waits until it accepts clients (it writes its display number then).</summary>
    public static async Task<Xvfb> StartAsync(int width = 1600, int height = 900)
    {
        var exe = FindExecutable() ?? throw new InvalidOperationException("Xvfb is not installed");
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-displayfd 1" lets the server choose a free display and write its number to standard
        // output. "-noreset" keeps it from resetting when its last client leaves, which matters
        // because every xdotool call connects and disconnects.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        // Reading the error stream all the time keeps a full pipe from blocking the server.
        process.BeginErrorReadLine();

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            // A null line means the server closed its output without a number. A line "99" becomes
            // the display ":99".
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null || !int.TryParse(line.Trim(), out var number))
            {
                throw new InvalidOperationException($"Xvfb gave no display number: {errors}");
            }

            return new Xvfb(process, ":" + number);
        }
        catch
        {
            // The caller has no Xvfb object to dispose yet, so a failed start has to end the
            // process here.
            Kill(process);
            throw;
        }
    }

    public void Dispose() => Kill(_process);

    /// <summary>
    /// Waits up to 5 seconds for the process to go. An InvalidOperationException means there is no
    /// process left to stop, so it is ignored and the handle is still released.
    /// </summary>
    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}

/// <summary>What a run of the app printed and how it ended.</summary>
public sealed record AppRun(int ExitCode, string Output, string Errors)
{
    /// <summary>The numbers after a "key:" line's colon, or null when the app printed no such line.</summary>
    public string? Value(string key) =>
        Output.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal))?[(key.Length + 1)..].Trim();

    /// <summary>
    /// Replaces the record's own text, so a failed assertion shows the exit code and both streams
    /// in readable blocks.
    /// </summary>
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs the built game app (Hall.dll, copied next to the tests) as a child process.</summary>
public sealed class App : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Null when the caller supplied XDG_DATA_HOME, so Dispose deletes only a folder that Start
    /// named itself.
    /// </summary>
    private string? _scratch;
    /// <summary>
    /// Also serves as the lock for _waiters; _errors has a lock of its own.
    /// </summary>
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    /// <summary>
    /// Completed when the stream ends. Continuations run asynchronously, so waiting test code never
    /// runs inside the reader's callback.
    /// </summary>
    private readonly TaskCompletionSource _outputDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorsDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<(string Prefix, TaskCompletionSource<string> Line)> _waiters = [];

    private App(Process process)
    {
        _process = process;
        // Both handlers are attached before reading begins, so no early line is lost.
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, not an empty line.
            if (e.Data is null)
            {
                _errorsDone.TrySetResult();
                return;
            }

            lock (_errors)
            {
                _errors.AppendLine(e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static string Assembly => Path.Combine(AppContext.BaseDirectory, "Hall.dll");

    public static App Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        // Prefers the dotnet host named by the environment, if that file exists, and otherwise
        // relies on "dotnet" being on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Assembly);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The game keeps saves and its local server's state in the user's data folder: a test run
        // gets a folder of its own unless it names one.
        string? scratch = null;
        // A key with a null value counts as named: the variable is then removed below and no
        // scratch folder is chosen.
        if (!environment.ContainsKey("XDG_DATA_HOME"))
        {
            scratch = Path.Combine(Path.GetTempPath(), $"hall-app-data-{Environment.ProcessId}-{Guid.NewGuid():N}");
            start.Environment["XDG_DATA_HOME"] = scratch;
        }

        // The lines the tests wait for (regions, screens reached) are printed only when asked for.
        start.Environment["HALL_TOOL_LINES"] = "1";

        // Applied last, so the caller's values win over the defaults above and over inherited
        // ones.
        foreach (var (key, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        return new App(Process.Start(start) ?? throw new InvalidOperationException("the app did not start")) { _scratch = scratch };
    }

    public static async Task<AppRun> RunAsync(IReadOnlyDictionary<string, string?> environment, TimeSpan timeout, params string[] args)
    {
        using var app = Start(environment, args);
        // Awaited here, not returned as a task, because leaving the method disposes the app and
        // would kill it.
        return await app.WaitForExitAsync(timeout);
    }

    /// <summary>The first line of output that starts with the prefix, once the app prints it.</summary>
    public async Task<string> WaitForLineAsync(string prefix, TimeSpan timeout)
    {
        var tcs = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Searching and registering happen under one lock: a line is either already in the buffer
        // or will find the waiter.
        lock (_output)
        {
            var seen = _output.ToString().Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (seen is not null)
            {
                return seen.TrimEnd('\r');
            }

            _waiters.Add((prefix, tcs));
        }

        // The end of the output also ends the wait, so an app that exits early fails at once and
        // not after the full timeout.
        var done = await Task.WhenAny(tcs.Task, Task.Delay(timeout), _outputDone.Task);
        if (done != tcs.Task)
        {
            // The -1 only fills the exit code's place, as the app may still be running.
            throw new TimeoutException($"the app printed no line starting '{prefix}'\n{Snapshot(-1)}");
        }

        return await tcs.Task;
    }

    public async Task<AppRun> WaitForExitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
            // The process can exit before its last lines are delivered, so the snapshot waits for
            // the end of both streams. If they stay open for 10 seconds, WaitAsync throws its own
            // TimeoutException, which the catch below does not take.
            await Task.WhenAll(_outputDone.Task, _errorsDone.Task).WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not finish within {timeout.TotalSeconds} s\n{Snapshot(-1)}");
        }

        return Snapshot(_process.ExitCode);
    }

    private AppRun Snapshot(int exitCode)
    {
        // The only place that holds both locks; the callbacks take one each, so the nesting cannot
        // deadlock.
        lock (_output)
        {
            lock (_errors)
            {
                return new AppRun(exitCode, _output.ToString(), _errors.ToString());
            }
        }
    }

    private void OnLine(string? line)
    {
        if (line is null)
        {
            _outputDone.TrySetResult();
            return;
        }

        List<TaskCompletionSource<string>> hits = [];
        lock (_output)
        {
            _output.Append(line).Append('\n');
            // Goes backwards so that RemoveAt shifts only entries already checked.
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (line.StartsWith(_waiters[i].Prefix, StringComparison.Ordinal))
                {
                    hits.Add(_waiters[i].Line);
                    _waiters.RemoveAt(i);
                }
            }
        }

        // Waiters are completed after the lock is released, and one line can satisfy several of
        // them.
        foreach (var hit in hits)
        {
            hit.TrySetResult(line);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Ends child processes too, and waits before the scratch folder is deleted, so
                // that nothing is still writing there.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        // Start only names the folder, so it may never have been created.
        if (_scratch is not null && Directory.Exists(_scratch))
        {
            Directory.Delete(_scratch, recursive: true);
        }
    }
}

/// <summary>A fact that needs Xvfb and xdotool (to move the pointer and click); skipped with the reason otherwise.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    /// <summary>
    /// Only the first missing requirement is reported.
    /// </summary>
    public XdotoolFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "window tests run under Xvfb, which needs Linux";
        }
        else if (Xvfb.FindExecutable() is null)
        {
            Skip = "Xvfb is not installed (Debian: apt-get install xvfb): window tests skipped";
        }
        else if (Xdotool.FindExecutable() is null)
        {
            Skip = "xdotool is not installed (Debian: apt-get install xdotool): input tests skipped";
        }
    }
}

/// <summary>Real pointer input through the X server, as a player's mouse would give it.</summary>
public sealed class Xdotool(string display)
{
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    public async Task<string> RunAsync(params string[] args)
    {
        // Without a match on PATH the bare name is tried, and Process.Start then throws its own
        // error.
        var start = new ProcessStartInfo(FindExecutable() ?? "xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // Both reads start before the wait, since xdotool could otherwise block on a full pipe and
        // never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }

        // Any non-zero exit becomes an exception carrying xdotool's error text, so callers can use
        // the returned output directly.
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {await errors}");
        }

        return (await output).Trim();
    }

    /// <summary>Presses and releases a mouse button over a few frames, as a real click does.</summary>
    public async Task ClickAsync()
    {
        await RunAsync("mousedown", "1");
        // The pause keeps the button down across several frames, about 7 at 60 frames a second, so
        // the app can see the press and the release in different frames. The later pause separates
        // this click from the next.
        await Task.Delay(120);
        await RunAsync("mouseup", "1");
        await Task.Delay(150);
    }
}
