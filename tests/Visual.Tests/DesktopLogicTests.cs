/*
 * Checks the desktop program's logic without opening a game window: option parsing, the check for
 * a reachable display, the drawn demo art with its PNG round trip, and the fallback when the
 * Chinese font cannot be read. The display tests pass a lookup function in place of the
 * environment, so the machine's own DISPLAY does not affect them. They return early, and so pass
 * unchecked, on systems other than Linux, as the font test does where no fonts are installed.
 */
using Desktop;
using Desktop.Demo;

namespace Visual.Tests;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        var parsed = CommandLine.Parse(["--frames", "30", "--screenshot", "/tmp/a b.png", "--bench-tree", "2000"], out var error);
        Assert.Null(error);
        // Passes only while CommandLine compares by value, because the two objects are separate
        // instances.
        Assert.Equal(new CommandLine { Frames = 30, Screenshot = "/tmp/a b.png", BenchTree = 2000 }, parsed);
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));
        Assert.True(CommandLine.Parse(["--help"], out _)!.Help);
    }

    /// <summary>
    /// The first argument is the expected message and the rest form the command line. A following
    /// option is not taken as a file name, so "--screenshot --frames 3" lacks its value, whereas
    /// "-3" after --frames is read as a value and refused for its range.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'play'", "play")]
    [InlineData("--frames needs a number", "--frames")]
    [InlineData("--frames needs a whole number of at least 1, not '0'", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a whole number of at least 1, not '1e3'", "--frames", "1e3")]
    [InlineData("--screenshot needs a file name", "--screenshot")]
    [InlineData("--screenshot needs a file name", "--screenshot", "--frames", "3")]
    [InlineData("--bench-tree needs a whole number of at least 1, not 'many'", "--bench-tree", "many")]
    public void MistakesAreNamed(string message, params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Equal(message, error);
    }
}

public class DisplayCheckTests
{
    /// <summary>
    /// The screen suffix is dropped, so ":12.1" gives 12. A host before the colon gives null, since
    /// such a display is not local.
    /// </summary>
    [Theory]
    [InlineData(":0", 0)]
    [InlineData(":12.1", 12)]
    [InlineData("localhost:10.0", null)]
    [InlineData(":x", null)]
    public void FindsLocalDisplayNumbers(string display, int? expected) =>
        Assert.Equal(expected, DisplayCheck.LocalDisplayNumber(display));

    [Fact]
    public void NoDisplayAtAllIsAProblemThatSaysWhatToDo()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var problem = DisplayCheck.Problem(_ => null);
        Assert.NotNull(problem);
        Assert.Contains("DISPLAY", problem);
        // A Wayland display alone is enough; DISPLAY may be unset.
        Assert.Null(DisplayCheck.Problem(name => name == "WAYLAND_DISPLAY" ? "wayland-0" : null));
    }

    [Fact]
    public void ADisplayNobodyServesIsAProblem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Display numbers this high are never in use on a test machine.
        var problem = DisplayCheck.Problem(name => name == "DISPLAY" ? ":59317" : null);
        Assert.Equal("no X server answers on display :59317 (is it still running?)", problem);
    }

    [Fact]
    public void ADisplayThatAnswersOnItsAbstractSocketIsFine()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A listener where an X server on display 59318 listens (no socket file is made for it).
        using var server = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // The leading NUL puts the name in Linux's abstract socket namespace, which leaves no file
        // to clean up.
        server.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint("\0/tmp/.X11-unix/X59318"));
        // The backlog lets the checks below connect before Accept is called, which this
        // single-threaded test depends on.
        server.Listen(4);
        Assert.Null(DisplayCheck.Problem(name => name == "DISPLAY" ? ":59318.0" : null));

        // The connection that found the server stays open until its holder closes it (the window
        // opens first, so the server never sees its last client leave in between).
        Assert.Null(DisplayCheck.Problem(name => name == "DISPLAY" ? ":59318" : null, out var probe));
        Assert.NotNull(probe);
        // Connections are accepted in the order they were made, so this one must be taken off the
        // queue before the probe's connection can be reached.
        server.Accept().Dispose(); // the first check's connection, closed at once
        using var held = server.Accept();
        // Bounds the Receive below: if disposing the probe did not close its connection, the test
        // would fail after five seconds instead of hanging.
        held.ReceiveTimeout = 5000;
        // Poll would return true for incoming data or a closed peer. False after 100,000
        // microseconds (0.1 s) shows that the probe is still connected and silent.
        Assert.False(held.Poll(100_000, System.Net.Sockets.SelectMode.SelectRead));
        probe!.Dispose();
        // Zero bytes is how a stream socket reports that the other end has closed.
        Assert.Equal(0, held.Receive(new byte[1]));

        server.Close();
        Assert.NotNull(DisplayCheck.Problem(name => name == "DISPLAY" ? ":59318" : null));
    }
}

public class DemoArtTests
{
    [Fact]
    public void PngsWrittenByTheAppDecodeToTheSamePixels()
    {
        // Unequal sides make a swap of width and height show up.
        var canvas = new PixelCanvas(37, 21);
        canvas.FillRoundedRect(2, 2, 30, 15, 6, (x, y) => Rgba.Lerp(DemoArt.ButtonTop, DemoArt.ButtonBottom, y / 21f));
        canvas.StrokeRoundedRect(2, 2, 30, 15, 6, 2, DemoArt.ButtonOutline);
        var rgba = canvas.ToRgba();

        var decoded = PngReader.Decode(PngWriter.Encode(37, 21, rgba));
        Assert.Equal((37, 21), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Fact]
    public void PanelHasAnIvoryBodyAPeachHeaderAnOutlineAndTransparentCorners()
    {
        var art = DemoArt.Panel();
        var img = PngReader.Decode(art.Png);
        Assert.Equal((art.Width, art.Height), (img.Width, img.Height));

        Assert.Equal(0, img[0, 0].A);
        // Four pixels above the bottom border lies in the body, while row 40 below lies in the
        // header.
        Assert.Equal((255, 253, 247, 255), img[art.Width / 2, art.Height - art.BorderBottom - 4]);
        Assert.Equal((255, 217, 184, 255), img[art.Width / 2, 40]);
        // The outline crosses the middle of the left edge.
        var x = Enumerable.Range(0, art.Width / 2).First(i => img[i, art.Height / 2].A > 200);
        // One pixel in from the first nearly opaque column, to get past the softened rim. Each
        // channel may then differ from the outline colour by up to 11.
        var edge = img[x + 1, art.Height / 2];
        Assert.True(Math.Abs(edge.R - 0xC9) < 12 && Math.Abs(edge.G - 0x9A) < 12 && Math.Abs(edge.B - 0x76) < 12, $"edge colour {edge}");

        // The nine-slice borders keep the header and the corners out of the stretched middle.
        Assert.True(art.BorderTop > 16 + DemoArt.PanelHeaderHeight);
        // Opposite borders must leave at least one pixel between them, or there would be no middle
        // to stretch.
        Assert.True(art.BorderLeft + art.BorderRight < art.Width && art.BorderTop + art.BorderBottom < art.Height);
    }
}

public class ChineseFontTests
{
    [Fact]
    public void TheChineseFontIsReadWhenAsked_AndAFileGoneSinceTheStartLeavesTheLatinFontInItsPlace()
    {
        var chinese = Engine.Raylib.Text.FontFiles.FindFirst(Engine.Raylib.Text.FontFiles.ChineseFontPaths);
        var latinPath = Engine.Raylib.Text.FontFiles.FindFirst(Engine.Raylib.Text.FontFiles.LatinFontPaths);
        if (chinese is null || latinPath is null)
        {
            return; // the window tests report a missing font loudly
        }
        var latin = File.ReadAllBytes(latinPath);
        var fonts = new Engine.Raylib.Text.RaylibFontLoader([latin]);

        using (var found = Program.ChineseFont(fonts, chinese, latin))
        {
            Assert.False(found.Rasterize([(int)'屋'], 32)[0].Missing);
        }

        // Capture has to begin before the failing load, whose error is checked at the end.
        using var log = Engine.Log.Capture();
        using var gone = Program.ChineseFont(fonts, Path.Combine(Path.GetTempPath(), "no-such-font-" + Guid.NewGuid().ToString("N") + ".ttf"), latin);
        var glyphs = gone.Rasterize([(int)'A', '屋'], 32);
        // One rasterise call shows both sides of the fallback: the Latin font has the A but lacks
        // the ideograph, which comes back marked missing instead of throwing.
        Assert.False(glyphs[0].Missing);
        Assert.True(glyphs[1].Missing);
        Assert.True(log.Contains(Engine.LogLevel.Error, "could not be read"));
    }
}
