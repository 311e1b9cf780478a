/*
 * Runs the game and then the bare replay on the same Xvfb display and compares their screenshots
 * pixel by pixel. The game goes first because it writes the draws folder that the replay takes as
 * its input. The written frame is checked for its size, quads and texture files before the replay
 * starts, so a bad export fails there and not as a picture difference. Files this test places
 * itself sit in a scratch folder that is deleted at the end.
 */
using System.Diagnostics;

namespace Visual.Tests;

/// <summary>
/// The home window benchmark's reference is only fair if it draws what the game draws: the game writes
/// one home frame out (and saves it as a picture), and the bare raylib replay of that frame must paint
/// the same picture.
/// </summary>
[Collection(WindowCollection.Name)]
public class HomeReplayTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Hall.slnx, and throws if the root
    /// is reached without one.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Hall.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Hall.slnx above " + AppContext.BaseDirectory);
    }

    [XdotoolFact]
    public async Task The_bare_replay_of_a_written_home_frame_paints_the_picture_the_game_painted()
    {
        var bare = Path.Combine(RepoRoot(), "bench", "BareHome", "bin", "Release", "net10.0", "BareHome.dll");
        Assert.True(File.Exists(bare), $"the replay is not built: {bare} (build Hall.slnx)");
        var scratch = Path.Combine(Path.GetTempPath(), $"hall-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var draws = Path.Combine(scratch, "draws");
        var replayShot = Path.Combine(scratch, "replay.png");
        try
        {
            using var x = await Xvfb.StartAsync();
            // The rays: a large, mostly clear quad over the house, the kind of blending a replay could get wrong.
            using var game = await GameWindow.StartAsync(x, "homereplay", 30000, RunTimeout, new Dictionary<string, string?>
            {
                ["HALL_BENCH_HOME"] = "20",
                ["HALL_BENCH_HOME_DRAWS"] = draws,
                ["HALL_BENCH_HOME_EFFECT"] = "1",
            });
            await game.NewPlayer();
            // Nothing here closes the game, so it has to end by itself within the timeout.
            var run = await game.App.WaitForExitAsync(RunTimeout);
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.True(File.Exists(Path.Combine(draws, "draws.txt")), $"no frame written out\n{run}");
            var lines = await File.ReadAllLinesAsync(Path.Combine(draws, "draws.txt"));
            Assert.Equal("size 1560 720", lines[0]);
            Assert.True(lines.Count(l => l.StartsWith("quad ", StringComparison.Ordinal)) > 100, "the home frame has a house's worth of quads");
            // The fifth field of a texture line is a file name relative to the draws folder.
            Assert.All(lines.Where(l => l.StartsWith("texture ", StringComparison.Ordinal)), l => Assert.True(File.Exists(Path.Combine(draws, l.Split(' ')[4])), l));

            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { bare, draws, "3", "--screenshot", replayShot })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = x.Display;
            // Without this the replay could inherit a desktop's Wayland session and open its
            // window there instead of under Xvfb.
            start.Environment.Remove("WAYLAND_DISPLAY");
            using (var replay = Process.Start(start)!)
            {
                // Both streams are read from before the wait; a child that fills an unread pipe
                // would block and never exit.
                var output = replay.StandardOutput.ReadToEndAsync();
                var errors = replay.StandardError.ReadToEndAsync();
                using var cts = new CancellationTokenSource(RunTimeout);
                await replay.WaitForExitAsync(cts.Token);
                // The message is built even on success, so both streams are read to their end
                // here.
                Assert.True(replay.ExitCode == 0, await output + await errors);
            }

            var painted = PngReader.Decode(await File.ReadAllBytesAsync(game.Shot));
            var replayed = PngReader.Decode(await File.ReadAllBytesAsync(replayShot));
            // The sizes are compared first because the loop below uses one index for both pixel
            // arrays.
            Assert.Equal((painted.Width, painted.Height), (replayed.Width, replayed.Height));
            var colours = new HashSet<int>();
            var differing = 0;
            for (var i = 0; i < painted.Rgba.Length; i += 4)
            {
                colours.Add(painted.Rgba[i] << 16 | painted.Rgba[i + 1] << 8 | painted.Rgba[i + 2]);
                for (var c = 0; c < 3; c++)
                {
                    // Each channel may be off by 2: 100 against 102 passes, 100 against 103
                    // counts. The break counts a pixel once however many channels differ. Alpha is
                    // not compared.
                    if (Math.Abs(painted.Rgba[i + c] - replayed.Rgba[i + c]) > 2)
                    {
                        differing++;
                        break;
                    }
                }
            }
            // Two blank pictures would match perfectly, so the game's own picture must be rich in
            // colour for the comparison to mean anything.
            Assert.True(colours.Count > 500, $"the game's picture has only {colours.Count} colours");
            Assert.True(differing == 0, $"{differing} pixels of the replay differ from the game's picture");
        }
        finally
        {
            if (Directory.Exists(scratch))
            {
                // The test does not create the folder itself, so an early failure may leave none;
                // deleting it unchecked would then throw and hide that failure.
                Directory.Delete(scratch, recursive: true);
            }
        }
    }
}
