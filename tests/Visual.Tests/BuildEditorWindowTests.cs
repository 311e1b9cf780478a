namespace Visual.Tests;

/// <summary>
/// The build editor in a real window under Xvfb: from the home's arrange button the build panel comes
/// up over the house once a new player's first road is done, and a tap on a table picks it up with the operation panel drawn over it.
/// </summary>
[Collection(WindowCollection.Name)]
public class BuildEditorWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(180);

    [XdotoolFact]
    public async Task Arrange_opens_the_editor_and_a_picked_up_table_shows_its_operation_panel()
    {
        using var x = await Xvfb.StartAsync();
        using var game = await GameWindow.StartAsync(x, "editor", 3000, RunTimeout);
        var app = game.App;

        await game.NewPlayer();
        // The first guide's three lines, the manual's five tabs before it closes, then its reward box.
        for (var line = 1; line <= 3; line++)
        {
            await game.ClickRegion("guide-next-" + line);
        }
        foreach (var tab in new[] { "RoleOp", "ScreenOp", "ItemOp", "DressOp", "CashOp" })
        {
            await game.ClickRegion("help-" + tab);
        }
        await game.ClickRegion("help-close");
        await game.ClickRegion("guide-box");
        // The guide's reward dialog, then the HUD once the game says its arrange button takes a tap.
        await game.ClickRegion("reward-cover");
        await game.ClickRegion("arrange-ready");
        var panel = await app.WaitForLineAsync("build panel:", RunTimeout);
        Assert.Equal("build panel: up", panel);
        await game.ClickRegion("build-piece");
        Assert.Equal("operation panel: up", await app.WaitForLineAsync("operation panel:", RunTimeout));
        var (confirmX, confirmY) = GameWindow.Centre(await app.WaitForLineAsync("region operation-confirm:", RunTimeout));
        // Away from the panel, so the pointer's hover does not tint it.
        await game.MoveTo(5, 5);
        game.Close();

        var run = await app.WaitForExitAsync(RunTimeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("0", run.Value("glyphs missing"));

        // The confirm button: a peach disc around where the game said it is; the bar of pieces below is ivory.
        var img = PngReader.Decode(await File.ReadAllBytesAsync(game.Shot));
        int peach = 0;
        for (var y = Math.Max(0, confirmY - 40); y < Math.Min(img.Height, confirmY + 40); y++)
        {
            for (var px = Math.Max(0, confirmX - 40); px < Math.Min(img.Width, confirmX + 40); px++)
            {
                var p = img[px, y];
                if (p.R > 230 && p.G is > 130 and < 200 && p.B < 150)
                {
                    peach++;
                }
            }
        }
        Assert.True(peach > 400, $"{peach} peach pixels at the confirm button ({confirmX}, {confirmY})\n{run}");
        int ivory = 0;
        for (var y = img.Height - 16; y < img.Height; y++)
        {
            for (var px = img.Width * 3 / 10; px < img.Width * 8 / 10; px++)
            {
                var p = img[px, y];
                if (p.R > 250 && p.G > 250 && p.B > 240)
                {
                    ivory++;
                }
            }
        }
        Assert.True(ivory > 2000, $"{ivory} ivory pixels along the bottom: the bar of pieces is not drawn\n{run}");
    }
}
