namespace Visual.Tests;

/// <summary>
/// A press and release sent back to back, with no frame between them (as a touchpad tap or a
/// test driver makes them), still count as a click on the login button.
/// </summary>
[Collection(WindowCollection.Name)]
public class InstantClickTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    [XdotoolFact]
    public async Task AnInstantClickOnTheLoginButtonOpensTheAuthorisationDialog()
    {
        using var x = await Xvfb.StartAsync();
        var dir = Path.Combine(Path.GetTempPath(), $"hall-instant-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using var app = App.Start(new Dictionary<string, string?>
            {
                ["DISPLAY"] = x.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["HALL_SAVE_FILE"] = Path.Combine(dir, "saves.json"),
                ["XDG_DATA_HOME"] = Path.Combine(dir, "data"),
            }, "--frames", "600",
                "--http-port", LoginRoadTests.FreePort().ToString(), "--tcp-port", LoginRoadTests.FreePort().ToString());

            var input = new Xdotool(x.Display);
            var window = (await input.RunAsync("search", "--sync", "--name", "^Hall$")).Split('\n')[0];
            var line = await app.WaitForLineAsync("region login-button:", RunTimeout);
            var n = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            await input.RunAsync("mousemove", "--window", window, (n[0] + n[2] / 2).ToString(), (n[1] + n[3] / 2).ToString());
            // Let a frame see the pointer over the button, then press and release in one go.
            await Task.Delay(300);
            await input.RunAsync("click", "1");

            var opened = await app.WaitForLineAsync("region authorize-confirm:", RunTimeout);
            Assert.StartsWith("region authorize-confirm:", opened, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }
}
