/*
 * Starts the game for a fixed number of frames and judges it from its exit code, its printed lines
 * and, in two of the tests, a screenshot. Each test has its own Xvfb display and its own temp
 * folder, which Env uses for the saves and the local server's data. The three cases are a normal
 * start, a start with the assets missing, and a start with the tool lines turned off.
 */
namespace Visual.Tests;

/// <summary>The real game under Xvfb: the start-up chain ends on the drawn login screen.</summary>
[Collection(WindowCollection.Name)]
public class LoginSceneTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    // The game's own local server keeps its state beside the saves, not in the user's folder.
    private static Dictionary<string, string?> Env(Xvfb x, string saves) => new()
    {
        ["DISPLAY"] = x.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["HALL_SAVE_FILE"] = saves,
        ["XDG_DATA_HOME"] = Path.Combine(Path.GetDirectoryName(saves)!, "data"),
    };

    [XvfbFact]
    public async Task TheGameStartsOnTheDrawnLoginScreen()
    {
        using var x = await Xvfb.StartAsync();
        // Process id and GUID keep runs at the same time out of each other's saves.
        var dir = Path.Combine(Path.GetTempPath(), $"hall-login-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var shot = Path.Combine(dir, "login.png");
        try
        {
            // Ports are picked fresh for the run, so the local server does not collide with one
            // already listening.
            var run = await App.RunAsync(Env(x, Path.Combine(dir, "saves.json")), RunTimeout, "--frames", "300", "--screenshot", shot,
                "--http-port", LoginRoadTests.FreePort().ToString(), "--tcp-port", LoginRoadTests.FreePort().ToString());
            Assert.True(run.ExitCode == 0, run.ToString());
            // Value gives null when the game printed no such line, so these checks test for the
            // presence or absence of a line.
            Assert.Null(run.Value("startup failed"));
            Assert.NotNull(run.Value("login ms"));
            // The version check passed and the button is placed: the network box would not count.
            Assert.Null(run.Value("network box"));
            Assert.NotNull(run.Value("region login-button"));
            Assert.Equal("0", run.Value("glyphs missing"));

            var img = PngReader.Decode(await File.ReadAllBytesAsync(shot));
            var colours = new HashSet<int>();
            for (var i = 0; i < img.Rgba.Length; i += 4)
            {
                // Packs red, green and blue into one integer so that the set counts distinct
                // colours; alpha is left out.
                colours.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
            }
            Assert.True(colours.Count > 300, $"only {colours.Count} colours: the login screen is not drawn\n{run}");

            // A peach button in the lower middle: the login button.
            var peach = 0;
            var w = img.Width;
            var h = img.Height;
            // Searches from 55 to 90 percent of the height and 30 to 70 percent of the width, in
            // whole-number arithmetic. A pixel such as (250, 170, 120) counts; white fails on
            // green and blue.
            for (var y = h * 55 / 100; y < h * 90 / 100; y++)
            {
                for (var px = w * 30 / 100; px < w * 70 / 100; px++)
                {
                    var p = img[px, y];
                    if (p.R > 240 && p.G is > 130 and < 200 && p.B is > 80 and < 150)
                    {
                        peach++;
                    }
                }
            }
            Assert.True(peach > 2000, $"only {peach} peach pixels where the login button should be");

            // The warm room shows at the top, not a black or blank screen.
            var top = img[w / 2, h / 20];
            // One pixel at mid-width, a twentieth of the way down. Red must be bright and no
            // weaker than blue, which rules out black and bluish tones but not white.
            Assert.True(top.R > 150 && top.R >= top.B, $"the top of the screen is {top}");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [XvfbFact]
    public async Task AMissingModuleShowsTheCauseInsteadOfABlankWindow()
    {
        using var x = await Xvfb.StartAsync();
        var dir = Path.Combine(Path.GetTempPath(), $"hall-nomodule-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var env = Env(x, Path.Combine(dir, "saves.json"));
            // The folder is never created, so loading the assets has to fail.
            env["HALL_ASSETS"] = Path.Combine(dir, "nothing-here");
            var shot = Path.Combine(dir, "failed.png");
            var run = await App.RunAsync(env, RunTimeout, "--frames", "20", "--screenshot", shot);
            // A failed start is still an orderly run: the game shows the message, takes the
            // screenshot and exits with 0.
            Assert.True(run.ExitCode == 0, run.ToString());
            // If no failure line was printed, the empty text makes this assertion fail.
            Assert.Contains("hall.bin", run.Value("startup failed") ?? "");

            // Cocoa text on the cream message panel.
            var img = PngReader.Decode(await File.ReadAllBytesAsync(shot));
            var dark = 0;
            for (var i = 0; i < img.Rgba.Length; i += 4)
            {
                // Counts pixels with red below 150 and at least as strong as blue, which takes in
                // dark brown text and leaves out the light panel.
                if (img.Rgba[i] < 150 && img.Rgba[i] >= img.Rgba[i + 2])
                {
                    dark++;
                }
            }
            Assert.True(dark > 500, $"only {dark} text pixels on the failure screen");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [XvfbFact]
    public async Task APlayersTerminalShowsNoToolLinesAndNoAudioProbing()
    {
        using var x = await Xvfb.StartAsync();
        var dir = Path.Combine(Path.GetTempPath(), $"hall-quiet-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            var env = Env(x, Path.Combine(dir, "saves.json"));
            // Turns off the lines the other tests steer by; those prefixes are the ones checked
            // for below.
            env["HALL_TOOL_LINES"] = null;
            var run = await App.RunAsync(env, RunTimeout, "--frames", "200",
                "--http-port", LoginRoadTests.FreePort().ToString(), "--tcp-port", LoginRoadTests.FreePort().ToString());
            Assert.True(run.ExitCode == 0, run.ToString());
            // What --frames asked for is still reported.
            Assert.Equal("200", run.Value("frames"));
            // Both streams are searched together, since a stray line on either would reach the
            // player's terminal.
            var lines = (run.Output + run.Errors).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            Assert.DoesNotContain(lines, l => l.StartsWith("region ", StringComparison.Ordinal) || l.StartsWith("login ", StringComparison.Ordinal)
                                              || l.StartsWith("network box", StringComparison.Ordinal) || l.StartsWith("home ", StringComparison.Ordinal));
            // Without a sound card: one line says so, and none of the sound system's own.
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO: Failed", StringComparison.Ordinal));
            var muted = lines.Count(l => l.Contains("runs muted", StringComparison.Ordinal));
            var cards = "/proc/asound/cards";
            // A missing file or the words "no soundcards" both mean no card, and then exactly one
            // muted line is required. The existence test comes first so that a missing file is not
            // read. With a card listed, the line may still appear, but only once.
            if (!File.Exists(cards) || File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal))
            {
                Assert.True(muted == 1, run.ToString());
            }
            else
            {
                Assert.True(muted <= 1, run.ToString());
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                // The check above matters when the run failed before the folder was made: Delete
                // would throw and hide the real failure.
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
