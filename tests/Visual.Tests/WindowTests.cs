/*
 * Runs the real app as a child process on a private X server and judges it by its exit code, its
 * printed "key: value" lines and the pixels of its screenshot. Tests that only need a finished run
 * use App.RunAsync; those that click, resize or close start the app, wait for its button region
 * line, act on the window and then wait for the exit. The printed regions tell the pixel checks
 * where to look, so the layout is not repeated here. Two tests need no X server, because they
 * expect the app to stop with an error.
 */
namespace Visual.Tests;

[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// Applies to each wait, not to a whole test: one that waits for a line and then for the exit
    /// can use it twice.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Turns a printed line such as "region panel: 400 100 760 520" into (400, 100, 760, 520):
    /// left, top, width and height. A missing line fails the test with the run's full output.
    /// </summary>
    private static (int X, int Y, int W, int H) Region(AppRun run, string name)
    {
        var text = run.Value("region " + name);
        Assert.True(text is not null, $"the app reported no region '{name}'\n{run}");
        var n = text!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        return (n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Yields pixels row by row, clipped to the image, so a region partly outside gives fewer than
    /// W * H pixels and one wholly outside gives none.
    /// </summary>
    private static IEnumerable<(byte R, byte G, byte B, byte A)> Pixels(PngImage img, (int X, int Y, int W, int H) r)
    {
        for (var y = Math.Max(0, r.Y); y < Math.Min(img.Height, r.Y + r.H); y++)
        {
            for (var x = Math.Max(0, r.X); x < Math.Min(img.Width, r.X + r.W); x++)
            {
                yield return img[x, y];
            }
        }
    }

    /// <summary>
    /// Compares each colour channel on its own and ignores alpha.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    /// <summary>Dark warm pixels: cocoa text and its anti-aliased edges, never the pale panel.</summary>
    private static bool Cocoa((byte R, byte G, byte B, byte A) p) =>
        p.R < 200 && p.R >= p.G && p.G >= p.B && p.R - p.B > 20;

    [XvfbFact]
    public async Task TheStartScreenDrawsAPanelChineseTextAndAButton()
    {
        using var x = await Xvfb.StartAsync();
        // The folder is only named here, so the app has to create it before it can save the
        // picture.
        var shot = Path.Combine(Path.GetTempPath(), $"hall-visual-{Environment.ProcessId}-{Guid.NewGuid():N}", "start.png");
        try
        {
            // A null value removes the variable, so an inherited Wayland session cannot draw the
            // app away from the test's X server.
            var run = await App.RunAsync(
                new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
                RunTimeout, "--demo", "--frames", "30", "--screenshot", shot);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Equal("0", run.Value("glyphs missing"));
            Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run}");

            var img = PngReader.Decode(await File.ReadAllBytesAsync(shot));
            Assert.Equal((1560, 720), (img.Width, img.Height));

            // Not blank and not one colour: gradients, anti-aliased edges and text give many.
            var colours = new HashSet<int>();
            // Four bytes make a pixel; the three colour bytes are packed into one integer as the
            // set's key and alpha is left out.
            for (var i = 0; i < img.Rgba.Length; i += 4)
            {
                colours.Add(img.Rgba[i] << 16 | img.Rgba[i + 1] << 8 | img.Rgba[i + 2]);
            }

            Assert.True(colours.Count > 200, $"only {colours.Count} colours on screen");

            // Cream page background in the corners (the vignette darkens it only faintly).
            foreach (var (cx, cy) in new[] { (8, 8), (img.Width - 9, 8), (8, img.Height - 9), (img.Width - 9, img.Height - 9) })
            {
                Assert.True(Near(img[cx, cy], 0xFF, 0xF6, 0xE9, 14), $"corner ({cx},{cy}) is {img[cx, cy]}, not cream");
            }

            // The panel is ivory inside, unlike the background around it.
            var panel = Region(run, "panel");
            // A strip 6 pixels high, two thirds down the panel and over the middle half of its
            // width. A panel 600 wide gives 300 * 6 = 1800 pixels, of which more than 900 must be
            // ivory.
            var body = (panel.X + panel.W / 4, panel.Y + panel.H * 2 / 3, panel.W / 2, 6);
            // A tolerance of 4 tells ivory from the cream background, which is 7 lower in green
            // and 14 lower in blue.
            var ivory = Pixels(img, body).Count(p => Near(p, 0xFF, 0xFD, 0xF7, 4));
            Assert.True(ivory > body.Item3 * body.Item4 / 2, $"panel body has {ivory} ivory pixels of {body.Item3 * body.Item4}");
            // The clamp keeps the sample inside the image when the panel starts less than 30
            // pixels from the top.
            var above = img[panel.X + panel.W / 2, Math.Max(0, panel.Y - 30)];
            Assert.False(Near(above, 0xFF, 0xFD, 0xF7, 3), "the background above the panel looks like the panel");

            // Its header band is peach.
            var header = (panel.X + panel.W / 3, panel.Y + 16, panel.W / 3, 4);
            Assert.Contains(Pixels(img, header), p => Near(p, 0xFF, 0xD9, 0xB8, 6));

            // The Chinese title is drawn in cocoa tones: many dark strokes, not empty boxes.
            var title = Region(run, "title");
            var titlePixels = Pixels(img, title).ToList();
            var dark = titlePixels.Count(Cocoa);
            Assert.True(dark > titlePixels.Count / 12, $"title area has {dark} cocoa pixels of {titlePixels.Count}");
            // Cocoa also accepts pale edge pixels, so this asks for at least one pixel near the
            // full stroke colour.
            Assert.Contains(titlePixels, p => Near(p, 0x6B, 0x4A, 0x3A, 24));

            // The body text and the peach button show too.
            var text = Region(run, "body");
            Assert.True(Pixels(img, text).Count(Cocoa) > 200, "the body text is missing");
            var button = Region(run, "button");
            // A third of the area is enough, which leaves room for the label and the edges.
            Assert.True(Pixels(img, button).Count(p => p.R > 240 && p.G is > 130 and < 200 && p.B is > 80 and < 160) > button.W * button.H / 3,
                "the button is not peach");
        }
        finally
        {
            // Runs after a failed assertion too; the folder is missing if the app stopped before
            // saving.
            var folder = Path.GetDirectoryName(shot)!;
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [XdotoolFact]
    public async Task ClickingTheButtonCountsAndHoldingItPressesItIn()
    {
        using var x = await Xvfb.StartAsync();
        // Started without waiting for the end, because the input has to arrive while the 300
        // frames are still running.
        using var app = App.Start(
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
            "--demo", "--frames", "300");
        var line = await app.WaitForLineAsync("region button:", RunTimeout);
        var n = line["region button:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        // The centre is left plus half the width and top plus half the height.
        var (cx, cy) = (n[0] + n[2] / 2, n[1] + n[3] / 2);

        var input = new Xdotool(x.Display);
        // With --sync, xdotool waits until a window with exactly this title exists. It may print
        // several ids, one to a line, and the first is used.
        var window = (await input.RunAsync("search", "--sync", "--name", "^Hall$")).Split('\n')[0];
        // With --window the position is relative to the window, as the region's numbers are.
        await input.RunAsync("mousemove", "--window", window, cx.ToString(), cy.ToString());
        await input.ClickAsync();
        await input.ClickAsync();
        await input.RunAsync("mousedown", "1"); // held until the app ends

        var run = await app.WaitForExitAsync(RunTimeout);
        await input.RunAsync("mouseup", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        // Two full clicks count; the third press is never released while the app runs, so it may
        // only shrink the button.
        Assert.Equal("2", run.Value("clicks"));
        Assert.True(float.Parse(run.Value("button scale")!, System.Globalization.CultureInfo.InvariantCulture) < 0.97f, run.ToString());
        // The count label's digits come from the fallback font: none may be missing.
        Assert.Equal("0", run.Value("glyphs missing"));
    }

    [XdotoolFact]
    public async Task ClosingTheWindowEndsARunWithAScreenshotAfterOneMoreFrame()
    {
        using var x = await Xvfb.StartAsync();
        var shot = Path.Combine(Path.GetTempPath(), $"hall-visual-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            // The frame limit is set far out of reach, so a lower frame count at the end shows
            // that the close request ended the run.
            using var app = App.Start(
                new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
                "--demo", "--frames", "100000", "--screenshot", shot);
            await app.WaitForLineAsync("region button:", RunTimeout);
            var window = (await new Xdotool(x.Display).RunAsync("search", "--sync", "--name", "^Hall$")).Split('\n')[0];
            WindowClose.Request(x.Display, window);

            var run = await app.WaitForExitAsync(RunTimeout);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(int.Parse(run.Value("frames")!) < 100000, run.ToString());
            Assert.True(File.Exists(shot), run.ToString());
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [XdotoolFact]
    public async Task AfterAResizeTheScreenIsLaidOutForTheNewSize()
    {
        using var x = await Xvfb.StartAsync();
        var shot = Path.Combine(Path.GetTempPath(), $"hall-visual-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        try
        {
            using var app = App.Start(
                new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
                "--demo", "--frames", "150", "--screenshot", shot);
            // The first layout must have been reported before the resize, so that the app has to
            // lay the screen out again.
            await app.WaitForLineAsync("region button:", RunTimeout);
            var input = new Xdotool(x.Display);
            var window = (await input.RunAsync("search", "--sync", "--name", "^Hall$")).Split('\n')[0];
            await input.RunAsync("windowsize", window, "900", "800");

            var run = await app.WaitForExitAsync(RunTimeout);
            Assert.True(run.ExitCode == 0, run.ToString());
            var img = PngReader.Decode(await File.ReadAllBytesAsync(shot));
            Assert.Equal((900, 800), (img.Width, img.Height));

            // Narrower than the layout: the panel shrinks to fit, cream on every side of it.
            Assert.True(Near(img[450, 20], 0xFF, 0xF6, 0xE9, 14), $"top is {img[450, 20]}");
            Assert.True(Near(img[450, 780], 0xFF, 0xF6, 0xE9, 14), $"bottom is {img[450, 780]}");
            Assert.True(Near(img[12, 400], 0xFF, 0xF6, 0xE9, 14), $"left edge is {img[12, 400]}");
            Assert.True(Near(img[887, 400], 0xFF, 0xF6, 0xE9, 14), $"right edge is {img[887, 400]}");
            // The strip holds 500 * 4 = 2000 pixels, so more than half must be ivory.
            var band = Pixels(img, (200, 470, 500, 4)).Count(p => Near(p, 0xFF, 0xFD, 0xF7, 4));
            Assert.True(band > 1000, $"{band} ivory pixels across the middle of the panel");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [XvfbFact]
    public async Task AScreenshotThatCannotBeWrittenIsAnErrorNotASilentSuccess()
    {
        using var x = await Xvfb.StartAsync();
        // Folders cannot be created under /proc, even by root, so the save fails whoever runs the
        // test.
        var run = await App.RunAsync(
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null },
            RunTimeout, "--frames", "2", "--screenshot", "/proc/no-such-folder/shot.png");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("the screenshot could not be saved", run.Errors);
        // The app must not report a saved file when it saved none.
        Assert.Null(run.Value("screenshot"));
    }

    [Fact]
    public async Task WithoutADisplayTheAppExitsWithAClearMessageInsteadOfCrashing()
    {
        // On other systems the test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var run = await App.RunAsync(
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            RunTimeout, "--frames", "1");

        // The exit code tells the causes apart: 2 for no display, 1 for a failed screenshot, 64
        // for an unknown option.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display", run.Errors);
    }

    [Fact]
    public async Task AnUnknownOptionPrintsTheUsage()
    {
        var run = await App.RunAsync(new Dictionary<string, string?>(), RunTimeout, "--fast");
        Assert.Equal(64, run.ExitCode);
        Assert.Contains("unknown option '--fast'", run.Errors);
        Assert.Contains("--screenshot FILE", run.Errors);
    }
}
