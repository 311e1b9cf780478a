/*
 * Takes screen positions from the lines the game prints and compares the screenshot's colours at
 * those places. The points are collected while the game runs, the game is closed once the home has
 * settled, and the picture is read only after it has exited. Furniture and character pass when
 * their average colour is far enough from that of a floor point.
 */
namespace Visual.Tests;

/// <summary>
/// The new player's furnished house in a real window under Xvfb, reached through the login road with the
/// pointer: furniture and the main character stand out from the floor around them and no glyph is missing.
/// </summary>
[Collection(WindowCollection.Name)]
public class HomeVisualTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    private static (int X, int Y) Numbers(string line)
    {
        // Only the first two numbers of the line are used, as x and y; a line with fewer would
        // throw.
        var n = GameWindow.Numbers(line);
        return (n[0], n[1]);
    }

    [XdotoolFact]
    public async Task The_furnished_house_draws_its_furniture_and_characters_over_the_floor()
    {
        using var x = await Xvfb.StartAsync();
        using var game = await GameWindow.StartAsync(x, "homevis", 900, RunTimeout);
        var app = game.App;
        await game.NewPlayer();
        var sofa = Numbers(await app.WaitForLineAsync("home point piece-10001:", RunTimeout));
        var bed = Numbers(await app.WaitForLineAsync("home point piece-10013:", RunTimeout));
        var floor = Numbers(await app.WaitForLineAsync("home point floor:", RunTimeout));
        var main = Numbers(await app.WaitForLineAsync("home point main:", RunTimeout));
        var mainFloor = Numbers(await app.WaitForLineAsync("home point main-floor:", RunTimeout));
        // The first guide waits for a tap over the settled home: nothing moves any more.
        await app.WaitForLineAsync("region guide-next-1:", RunTimeout);
        game.Close();

        var run = await app.WaitForExitAsync(RunTimeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("0", run.Value("glyphs missing"));
        var img = PngReader.Decode(await File.ReadAllBytesAsync(game.Shot));
        // Leaves a copy under a fixed name for looking at after a failure; each run overwrites the
        // last.
        File.Copy(game.Shot, Path.Combine(Path.GetTempPath(), "hall-home-visual-last.png"), overwrite: true);

        (double R, double G, double B) Patch((int X, int Y) at)
        {
            double r = 0, g = 0, b = 0;
            var n = 0;
            // Averages a 7 by 7 square, so a single outline or texture pixel cannot decide the
            // result. Near an edge the clamp repeats border pixels, which keeps n at 49.
            for (var dy = -3; dy <= 3; dy++)
            {
                for (var dx = -3; dx <= 3; dx++)
                {
                    var p = img[Math.Clamp(at.X + dx, 0, img.Width - 1), Math.Clamp(at.Y + dy, 0, img.Height - 1)];
                    r += p.R;
                    g += p.G;
                    b += p.B;
                    n++;
                }
            }
            return (r / n, g / n, b / n);
        }
        // Straight-line distance in RGB. A difference of 30 in two channels gives about 42 and
        // passes the limit of 40; 20 in all three gives about 35 and does not.
        static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
            Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));

        var floorColour = Patch(floor);
        Assert.True(Distance(Patch(sofa), floorColour) > 40, $"the sofa at {sofa} looks like the floor {floorColour}");
        Assert.True(Distance(Patch(bed), floorColour) > 40, $"the bed at {bed} looks like the floor {floorColour}");
        // The character is measured against a floor point reported for it, not the one used for
        // the furniture.
        Assert.True(Distance(Patch(main), Patch(mainFloor)) > 40, $"the main character at {main} looks like the floor at {mainFloor}");
    }
}
