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
