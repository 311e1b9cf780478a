using System.Diagnostics;
using System.Globalization;
using Desktop.Demo;
using Engine.Backend;
using Engine.Raylib;
using Engine.Raylib.Text;

namespace Desktop;

/// <summary>The window's main loop: poll input, update, build the frame's draw list, render.</summary>
public sealed class DesktopApp
{
    private readonly CommandLine _options;
    private readonly RaylibWindow _window;
    private readonly RaylibBackend _backend;
    private readonly IGlyphSource _font;
    private readonly GlyphAtlas _atlas;

    public DesktopApp(CommandLine options, RaylibWindow window, RaylibBackend backend, byte[] font)
    {
        _options = options;
        _window = window;
        _backend = backend;
        _font = backend.Fonts.Load(font);
        _atlas = new GlyphAtlas(_font, backend.Textures);
    }

    public int Run()
    {
        var demo = new DemoScreen(_backend.Textures, _atlas);
        var bench = _options.BenchTree is { } nodes ? new BenchTreeScreen(_backend.Textures, _atlas, nodes) : null;
        var input = new InputSnapshot();
        var list = new DrawList();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var stats = new FrameStats();
        var frame = 0;
        var screenshotTaken = false;
        while (true)
        {
            var start = clock.Elapsed;
            var dt = (float)Math.Min(0.1, (start - last).TotalSeconds);
            last = start;

            _backend.Input.Poll(input);
            var lastFrame = _options.Frames is { } n && frame + 1 >= n;
            var closing = input.CloseRequested;
            list.Clear();
            list.Width = input.WindowWidth;
            list.Height = input.WindowHeight;
            if (bench is not null)
            {
                bench.Update(dt);
                bench.Build(list);
            }
            else
            {
                demo.Update(input, dt);
                demo.Build(list);
            }

            _backend.Audio.Update();
            var built = clock.Elapsed;
            if (_options.Screenshot is { } shot && (lastFrame || closing) && !screenshotTaken)
            {
                _backend.Renderer.CaptureNextFrame(shot);
                screenshotTaken = true;
            }

            _backend.Renderer.Render(list);
            var end = clock.Elapsed;
            frame++;
            stats.Add(frame, (built - start).TotalMilliseconds, (end - built).TotalMilliseconds, (end - start).TotalMilliseconds,
                _backend.Renderer.LastDrawCalls, _backend.Renderer.LastQuadCount);

            if (frame == 1 && bench is null && (_options.Frames is not null || _options.Screenshot is not null))
            {
                // Where things are, for tools that drive the window (tests click the button).
                ReportRegions(demo);
            }

            if (lastFrame || closing)
            {
                break;
            }
        }

        var failed = false;
        if (_options.Screenshot is { } path)
        {
            if (_backend.Renderer.TakeScreenshotResult() is { } error)
            {
                Console.Error.WriteLine($"Hall: the screenshot could not be saved: {error.Message}");
                failed = true;
            }
            else
            {
                Console.WriteLine($"screenshot: {Path.GetFullPath(path)}");
            }
        }

        if (_options.Frames is not null || _options.BenchTree is not null)
        {
            Report(frame, demo, stats);
        }

        return failed ? 1 : 0;
    }

    private void Report(int frames, DemoScreen demo, FrameStats stats)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"frames: {frames}");
        var missing = _backend.Fonts.MissingCodepoints;
        Console.WriteLine($"glyphs missing: {missing.Count}");
        if (missing.Count > 0)
        {
            Console.WriteLine($"glyphs missing list: {string.Join(' ', missing.Select(c => $"U+{c:X4}"))}");
        }

        Console.WriteLine($"glyph pages: {_atlas.PageCount}");
        if (_options.BenchTree is null)
        {
            Console.WriteLine($"clicks: {demo.Clicks}");
            Console.WriteLine(string.Create(inv, $"button scale: {demo.ButtonScale:F3}"));
        }

        Console.WriteLine(string.Create(inv, $"fps: {stats.Fps:F1}"));
        Console.WriteLine(string.Create(inv, $"frame ms: {stats.FrameMs:F2}"));
        Console.WriteLine(string.Create(inv, $"update ms: {stats.UpdateMs:F2}"));
        Console.WriteLine(string.Create(inv, $"render ms: {stats.RenderMs:F2}"));
        Console.WriteLine(string.Create(inv, $"draw calls: {stats.DrawCalls}"));
        Console.WriteLine(string.Create(inv, $"quads: {stats.Quads}"));
    }

    private static void ReportRegions(DemoScreen demo)
    {
        foreach (var (name, r) in demo.Regions)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"region {name}: {(int)r.X} {(int)r.Y} {(int)MathF.Ceiling(r.Width)} {(int)MathF.Ceiling(r.Height)}"));
        }

        Console.Out.Flush();
    }

    /// <summary>Averages over the frames after the first few (start-up and JIT are not steady state).</summary>
    private sealed class FrameStats
    {
        private const int Warmup = 10;
        private int _count;
        private double _update;
        private double _render;
        private double _frame;

        public int DrawCalls { get; private set; }
        public int Quads { get; private set; }
        public double UpdateMs => _count == 0 ? 0 : _update / _count;
        public double RenderMs => _count == 0 ? 0 : _render / _count;
        public double FrameMs => _count == 0 ? 0 : _frame / _count;
        public double Fps => FrameMs <= 0 ? 0 : 1000.0 / FrameMs;

        public void Add(int frame, double update, double render, double total, int drawCalls, int quads)
        {
            DrawCalls = drawCalls;
            Quads = quads;
            if (frame <= Warmup)
            {
                return;
            }

            _count++;
            _update += update;
            _render += render;
            _frame += total;
        }
    }
}
