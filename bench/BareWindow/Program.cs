using System.Diagnostics;
using System.Globalization;
using Engine.Backend;
using Engine.Raylib;

// Opens the window as the game does and presents one cleared frame, then reports the time since
// the process started, in the same words as the game's login report.
using var window = RaylibWindow.Open("Hall", targetFps: 60);
var renderer = new RaylibRenderer(new RaylibTextureStore());
var list = new DrawList { Width = window.Width, Height = window.Height };
renderer.Render(list);
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame ms: {since.TotalMilliseconds:F0}"));
if (Engine.ProcessMemory.PeakResidentKib() is { } peak)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak rss kib: {peak}"));
}
Console.Out.Flush();

// With --seconds N the window stays open that long, drawing the same cleared frame at 60 a second
// (the soak benchmark's reference for a process that only keeps a window).
if (args is ["--seconds", var text] && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
{
    var open = Stopwatch.StartNew();
    while (open.Elapsed.TotalSeconds < seconds && !window.CloseRequested)
    {
        renderer.Render(list);
    }
}
