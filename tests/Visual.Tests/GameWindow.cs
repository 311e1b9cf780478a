namespace Visual.Tests;

/// <summary>
/// The game in a window on an Xvfb display, with saves in a folder of its own and its local server on
/// free ports, played with the pointer at the screen regions the game reports ("region NAME: x y w h").
/// Disposing it ends the game and removes the folder.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private readonly TimeSpan timeout;
    private readonly string window;
    private readonly string display;

    private GameWindow(App app, Xdotool input, string display, string window, string dir, string shot, TimeSpan timeout)
    {
        this.display = display;
        App = app;
        Input = input;
        this.window = window;
        Dir = dir;
        Shot = shot;
        this.timeout = timeout;
    }

    public App App { get; }

    public Xdotool Input { get; }

    public string Dir { get; }

    /// <summary>The screenshot the game writes when its frames are done.</summary>
    public string Shot { get; }

    /// <summary>Starts the game for the given number of frames (with more environment, when given), then waits for its window.</summary>
    public static async Task<GameWindow> StartAsync(Xvfb x, string name, int frames, TimeSpan timeout, IReadOnlyDictionary<string, string?>? more = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"hall-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var shot = Path.Combine(dir, name + ".png");
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["HALL_SAVE_FILE"] = Path.Combine(dir, "saves.json"),
            ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
        };
        foreach (var (key, value) in more ?? new Dictionary<string, string?>())
        {
            environment[key] = value;
        }
        var app = App.Start(environment, "--frames", frames.ToString(), "--screenshot", shot,
            "--http-port", LoginRoadTests.FreePort().ToString(), "--tcp-port", LoginRoadTests.FreePort().ToString());
        try
        {
            var input = new Xdotool(x.Display);
            var window = (await input.RunAsync("search", "--sync", "--name", "^Hall$")).Split('\n')[0];
            return new GameWindow(app, input, x.Display, window, dir, shot, timeout);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>The numbers after the colon of a reported line.</summary>
    public static int[] Numbers(string line) =>
        line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();

    /// <summary>The centre of a reported region.</summary>
    public static (int X, int Y) Centre(string line)
    {
        var n = Numbers(line);
        return (n[0] + n[2] / 2, n[1] + n[3] / 2);
    }

    /// <summary>Waits for the region to be reported and clicks its centre; returns the centre.</summary>
    public async Task<(int X, int Y)> ClickRegion(string name)
    {
        var (cx, cy) = Centre(await App.WaitForLineAsync("region " + name + ":", timeout));
        await ClickAt(cx, cy);
        return (cx, cy);
    }

    public async Task ClickAt(int x, int y)
    {
        await MoveTo(x, y);
        await Task.Delay(200);
        await Input.ClickAsync();
    }

    public Task MoveTo(int x, int y) => Input.RunAsync("mousemove", "--window", window, x.ToString(), y.ToString());

    /// <summary>
    /// Closes the window as a player would; the game draws one more frame, saves the screenshot and ends.
    /// The frame count it was started with stays the bound for a run that goes wrong.
    /// </summary>
    public void Close() => WindowClose.Request(display, window);

    /// <summary>A new player's first steps: log in, authorise, and make a character with a random name.</summary>
    public async Task NewPlayer()
    {
        await ClickRegion("login-button");
        await ClickRegion("authorize-confirm");
        await ClickRegion("create-random");
        await ClickRegion("create-finish");
        await ClickRegion("create-confirm");
    }

    public void Dispose()
    {
        try
        {
            App.Dispose();
        }
        finally
        {
            if (Directory.Exists(Dir))
            {
                Directory.Delete(Dir, recursive: true);
            }
        }
    }
}
