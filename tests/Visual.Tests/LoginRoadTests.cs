using System.Net;
using System.Net.Sockets;

namespace Visual.Tests;

/// <summary>
/// The real game in a real window under Xvfb, played with the pointer: the login button, the
/// platform's authorisation dialog, then the home stand-in drawn with the new player's data.
/// The game serves itself from its in-process local server on ports of its own.
/// </summary>
[Collection(WindowCollection.Name)]
public class LoginRoadTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    /// <summary>A port nothing listens on now, so the game starts its own local server there.</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [XdotoolFact]
    public async Task ClickingLoginAndAuthorisingLeadsToTheDrawnHomeWithThePlayersCoins()
    {
        using var x = await Xvfb.StartAsync();
        using var game = await GameWindow.StartAsync(x, "road", 1500, RunTimeout);
        var app = game.App;

        // A new player makes a character first: a random name, finish, confirm.
        await game.NewPlayer();
        Assert.Equal("home coins: 2000", await app.WaitForLineAsync("home coins:", RunTimeout));
        // The first guide waits for a tap over the settled home: nothing moves any more.
        await app.WaitForLineAsync("region guide-next-1:", RunTimeout);
        game.Close();

        var run = await app.WaitForExitAsync(RunTimeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("0", run.Value("glyphs missing"));
        Assert.Contains("local server: listening", run.Output + run.Errors, StringComparison.Ordinal);

        // The top right holds the three currency pills: a gold coin and a sky-blue diamond on ivory.
        var img = PngReader.Decode(await File.ReadAllBytesAsync(game.Shot));
        int gold = 0, sky = 0, ivory = 0;
        for (var y = 0; y < img.Height * 12 / 100; y++)
        {
            for (var px = img.Width / 2; px < img.Width; px++)
            {
                var p = img[px, y];
                if (p.R > 220 && p.G is > 160 and < 225 && p.B < 110)
                {
                    gold++;
                }
                else if (p.B > 220 && p.R < 170 && p.G > 170)
                {
                    sky++;
                }
                else if (p.R > 250 && p.G > 250 && p.B > 240)
                {
                    ivory++;
                }
            }
        }
        Assert.True(gold > 150 && sky > 100 && ivory > 5000, $"gold {gold}, sky {sky}, ivory {ivory}: the currency pills are not drawn\n{run}");
    }
}
