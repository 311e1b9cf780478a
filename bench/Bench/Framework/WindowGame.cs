using System.Diagnostics;
using System.Globalization;
namespace Bench.Framework;

/// <summary>
/// One launch of the game in a window, driven with the pointer (xdotool) through the lines it prints
/// under HALL_TOOL_LINES: "screen: NAME" once a screen has settled, "region NAME: x y w h" for its buttons.
/// </summary>
internal sealed class WindowGame : IAsyncDisposable
{
    private static readonly TimeSpan WaitAtMost = TimeSpan.FromMinutes(1);
    private readonly Process _game;
    private readonly string _display;
    private readonly string _label;
    private readonly List<string> _lines = [];
    private readonly SemaphoreSlim _grew = new(0);
    private string _xdotool = "xdotool";
    private string _window = "";
    private int _homeAt;

    private WindowGame(Process game, string display, string label)
    {
        _game = game;
        _display = display;
        _label = label;
    }

    public int Pid => _game.Id;

    /// <summary>
    /// Starts the game: a published executable, or a built Hall.dll through dotnet. <paramref name="label"/>
    /// starts the lines it prints about a road that failed.
    /// </summary>
    public static WindowGame Start(string app, string display, string dir, string[] environment, string label)
    {
        var inv = CultureInfo.InvariantCulture;
        var built = app.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(built ? "dotnet" : app) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (built)
        {
            start.ArgumentList.Add(app);
        }
        // The frame count only ends a run the bench lost hold of: at 60 a second, an hour.
        foreach (var a in new[] { "--frames", "216000", "--http-port", GameProcess.FreePort().ToString(inv), "--tcp-port", GameProcess.FreePort().ToString(inv) })
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["LP_NUM_THREADS"] = "8";
        start.Environment["HALL_TOOL_LINES"] = "1";
        start.Environment["HALL_SAVE_FILE"] = Path.Combine(dir, "saves.json");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        foreach (var pair in environment)
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            start.Environment[pair[..eq]] = pair[(eq + 1)..];
        }
        var game = new WindowGame(Process.Start(start)!, display, label);
        game._game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }
            lock (game._lines)
            {
                game._lines.Add(e.Data.Trim());
            }
            game._grew.Release();
        };
        // Warnings and errors go to the error stream; the errors are kept for the report.
        game._game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && (line.Contains("[ERROR]", StringComparison.Ordinal) || line.StartsWith("Unhandled exception", StringComparison.Ordinal)))
            {
                lock (game._lines)
                {
                    game._errors.Add(line.Trim());
                }
            }
        };
        game._game.BeginOutputReadLine();
        game._game.BeginErrorReadLine();
        return game;
    }

    private readonly List<string> _errors = [];

    /// <summary>The errors the game logged so far.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_lines)
            {
                return [.. _errors];
            }
        }
    }

    public string LastLine(string prefix)
    {
        lock (_lines)
        {
            return _lines.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) ?? "";
        }
    }

    /// <summary>
    /// The login road: a new player logs in, authorises and makes a character and is home at "home frame:";
    /// a known one logs in (and may be asked to authorise) and is home at <paramref name="homeLine"/>.
    /// </summary>
    public async Task<bool> LoginAsync(string xdotool, bool newPlayer, string homeLine = "screen: home")
    {
        _xdotool = xdotool;
        _window = (await Tool("search --sync --name ^Hall$")).Split('\n')[0];
        var road = newPlayer
            ? new[] { "login-button", "authorize-confirm", "create-random", "create-finish", "create-confirm" }
            : ["login-button"];
        var from = 0;
        foreach (var region in road)
        {
            if (await WaitAfter(from, "region " + region + ":") is not { } line)
            {
                Console.WriteLine(_label + ": the login road did not show " + region);
                return false;
            }
            // The next button may have been named on the same frame as this one.
            from = line.Index + 1;
            await Click(line.Text);
        }
        if (newPlayer)
        {
            if (await WaitAfter(from, "home frame:") is null)
            {
                Console.WriteLine(_label + ": the new player did not reach the home");
                return false;
            }
            return true;
        }
        var next = await WaitAfter(from, "region authorize-confirm:", homeLine);
        if (next is { Text: var text } && text.StartsWith("region ", StringComparison.Ordinal))
        {
            from = Count();
            await Click(text);
            next = await WaitAfter(from, homeLine);
        }
        if (next is not { } home)
        {
            Console.WriteLine(_label + ": the second launch did not reach the player's home");
            return false;
        }
        _homeAt = home.Index;
        return true;
    }

    /// <summary>From the home, opens a screen (and the one it leads to), looks at it and goes back home; "" when it went, else what failed.</summary>
    public async Task<string> VisitAsync(string button, string screen, string? then, string? thenScreen)
    {
        if (await WaitAfter(_homeAt, "region " + button + ":") is not { } open)
        {
            return "the home did not show " + button;
        }
        var from = Count();
        await Click(open.Text);
        if (await WaitAfter(from, "screen: " + screen) is not { } shown)
        {
            return button + " did not open the " + screen;
        }
        if (then is not null)
        {
            if (await WaitAfter(shown.Index, "region " + then + ":") is not { } next)
            {
                return "the " + screen + " did not show " + then;
            }
            from = Count();
            await Click(next.Text);
            if (await WaitAfter(from, "screen: " + thenScreen) is not { } nextShown)
            {
                return then + " did not open the " + thenScreen;
            }
            shown = nextShown;
            screen = thenScreen!;
        }
        // A player looks at the screen a moment before going back.
        await Task.Delay(TimeSpan.FromSeconds(1.5), TimeProvider.System);
        var back = screen switch
        {
            "build" => "build-home",
            "tasks" => "tasks-close",
            _ => "return-home",
        };
        if (await WaitAfter(shown.Index, "region " + back + ":") is not { } leave)
        {
            return "the " + screen + " did not show " + back;
        }
        from = Count();
        await Click(leave.Text);
        if (await WaitAfter(from, "screen: home") is not { } home)
        {
            return back + " on the " + screen + " did not go home";
        }
        _homeAt = home.Index;
        return "";
    }

    /// <summary>Waits for the game to end by itself; false when it had not within the time.</summary>
    public async Task<bool> WaitForExitAsync(TimeSpan timeout)
    {
        using var exit = new CancellationTokenSource(timeout);
        try
        {
            await _game.WaitForExitAsync(exit.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private int Count()
    {
        lock (_lines)
        {
            return _lines.Count;
        }
    }

    /// <summary>The first line at or after the index that starts with one of the prefixes, waiting up to a minute for it.</summary>
    private async Task<(string Text, int Index)?> WaitAfter(int from, params string[] prefixes)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            lock (_lines)
            {
                for (var i = from; i < _lines.Count; i++)
                {
                    if (prefixes.Any(p => _lines[i].StartsWith(p, StringComparison.Ordinal)))
                    {
                        return (_lines[i], i);
                    }
                }
            }
            var left = WaitAtMost - clock.Elapsed;
            if (left <= TimeSpan.Zero || _game.HasExited && !await _grew.WaitAsync(0) || !await _grew.WaitAsync(left))
            {
                return null;
            }
        }
    }

    private async Task<string> Tool(string args)
    {
        using var p = Process.Start(new ProcessStartInfo(_xdotool, args) { UseShellExecute = false, RedirectStandardOutput = true, Environment = { ["DISPLAY"] = _display } })!;
        var text = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        return text.Trim();
    }

    private async Task Click(string line)
    {
        var inv = CultureInfo.InvariantCulture;
        var n = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, inv)).ToArray();
        await Tool(string.Create(inv, $"mousemove --window {_window} {n[0] + (n[2] / 2)} {n[1] + (n[3] / 2)}"));
        // The game sees the pointer over the button for a few frames before the press.
        await Task.Delay(TimeSpan.FromMilliseconds(200), TimeProvider.System);
        await Tool("click 1");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_game.HasExited)
        {
            _game.Kill(entireProcessTree: true);
            await _game.WaitForExitAsync();
        }
        _game.Dispose();
        _grew.Dispose();
    }
}
