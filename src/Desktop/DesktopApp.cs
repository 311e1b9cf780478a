using System.Diagnostics;
using System.Globalization;
using Desktop.Demo;
using Engine;
using Engine.Backend;
using Engine.Graphics;
using Engine.Raylib;

namespace Desktop;

/// <summary>Runs the engine's frame loop in the window until it is closed or the frame count is reached.</summary>
public sealed class DesktopApp(CommandLine options, RaylibBackend backend, Func<IGlyphSource> font, Task<LocalServer.GameServer?>? server = null)
{
    // A start-up that has not reached the login screen by then (a failure box, a slow disk) is paced anyway.
    private const int UnpacedFramesAtMost = 120;

    public int Run()
    {
        using var host = new GameHost(backend);
        StartupTrace.Mark("host made");
        // The game's layouts name the module's copy of this font; its own file is read once a text without one shows.
        host.DefaultFont = new Font(new DeferredGlyphSource(font), host.Textures, "DroidSansFallbackFull");
        StartupTrace.Mark("font loaded");
        var bench = options.BenchTree is { } nodes ? new BenchTreeScreen(host, nodes) : null;
        var demo = bench is null && options.Demo ? new DemoScreen(host) : null;
        using var game = bench is null && demo is null ? new GameStart(host, server) { FreeBuild = options.FreeBuild } : null;
        using var benchUpdate = bench is null ? null : host.AddInputHandler(_ => bench.Update(host.Time.DeltaTime));

        // Start-up frames are not paced: each await of a frame would otherwise wait for the display.
        var pacedFromLogin = game is not null && options.BenchTree is null;
        if (pacedFromLogin)
        {
            RaylibWindow.SetTargetFps(0);
        }

        StartupTrace.Mark("client wired");
        var clock = Stopwatch.StartNew();
        var stats = new FrameStats();
        var frame = 0;
        var captured = false;
        // The window reports a close for one frame only; it is kept so the frame after it can be captured.
        var closeRequested = false;
        var startup = TimeSpan.Zero;
        var home = HomeBench.FromEnvironment();
        while (true)
        {
            var last = (options.Frames is { } n && frame + 1 >= n) || (game?.QuitRequested ?? false);
            // A window closed by the player gets one more frame, so the screenshot shows the final state.
            if (options.Screenshot is { } shot && !captured && (last || closeRequested))
            {
                backend.Renderer.CaptureNextFrame(shot);
                captured = true;
            }

            var start = clock.Elapsed;
            var bytesBefore = home is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            host.Tick();
            var tickBytes = home is null ? 0 : GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var tickMs = (clock.Elapsed - start).TotalMilliseconds;
            closeRequested |= host.CloseRequested;
            frame++;
            stats.Add(frame, (clock.Elapsed - start).TotalMilliseconds, backend.Renderer);
            if (StartupTrace.Enabled)
            {
                StartupTrace.Mark(string.Create(CultureInfo.InvariantCulture, $"frame {frame} ({backend.Renderer.LastRenderMs:F1} ms drawing)"));
            }
            game?.AfterFrame(frame);
            if (home is not null && game is { HomeFrame: > 0 } && home.Add(frame, game.HomeFrame, tickMs, tickBytes))
            {
                home.Print();
                if (HomeBench.DrawsFolder() is { } draws)
                {
                    // One more frame, untimed, written out for the bare replay that is the bench's reference.
                    backend.Renderer.DumpNextFrame(draws);
                    if (options.Screenshot is { } frameShot)
                    {
                        // The same frame as a picture, to hold the replay against.
                        backend.Renderer.CaptureNextFrame(frameShot);
                    }
                    host.Tick();
                    Console.WriteLine("home draws: " + Path.GetFullPath(draws));
                    Console.Out.Flush();
                }
                break;
            }
            if (pacedFromLogin && (game!.LoginShown || frame >= UnpacedFramesAtMost || game.QuitRequested))
            {
                pacedFromLogin = false;
                RaylibWindow.SetTargetFps(60);
                RaylibTextureStore.DropPredecoded();
                AssetPrefetch.Drop();
                if (StartupTrace.Enabled)
                {
                    StartupTrace.End("start-up frames over");
                }
            }
            else if (game is null && frame == 1 && StartupTrace.Enabled)
            {
                StartupTrace.End("first frame");
            }
            if (frame == 1)
            {
                startup = DateTime.Now - Program.StartTime;
            }

            if (frame == 1 && demo is not null && ToolLines.Enabled)
            {
                // Where things are, for tools that drive the window (tests click the button).
                Console.WriteLine(Regions(demo));
                Console.Out.Flush();
            }

            if (last || (closeRequested && (captured || options.Screenshot is null)))
            {
                break;
            }
        }

        var failed = false;
        if (options.Screenshot is { } path)
        {
            if (backend.Renderer.TakeScreenshotResult() is { } error)
            {
                Console.Error.WriteLine($"Hall: the screenshot could not be saved: {error.Message}");
                failed = true;
            }
            else
            {
                Console.WriteLine($"screenshot: {Path.GetFullPath(path)}");
            }
        }

        if (options.Frames is not null || options.BenchTree is not null)
        {
            Report(frame, host, demo, bench, stats);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame ms: {startup.TotalMilliseconds:F0}"));
            if (ProcessMemory.PeakResidentKib() is { } peak)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak rss kib: {peak}"));
            }
        }

        return failed ? 1 : 0;
    }

    private static string Regions(DemoScreen demo) =>
        string.Join('\n', demo.Regions().Select(p => string.Create(CultureInfo.InvariantCulture,
            $"region {p.Name}: {(int)MathF.Floor(p.Rect.X)} {(int)MathF.Floor(p.Rect.Y)} {(int)MathF.Ceiling(p.Rect.Width)} {(int)MathF.Ceiling(p.Rect.Height)}")));

    private void Report(int frames, GameHost host, DemoScreen? demo, BenchTreeScreen? bench, FrameStats stats)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"frames: {frames}");
        var missing = backend.Fonts.MissingCodepoints;
        Console.WriteLine($"glyphs missing: {missing.Count}");
        if (missing.Count > 0)
        {
            Console.WriteLine($"glyphs missing list: {string.Join(' ', missing.Select(c => $"U+{c:X4}"))}");
        }

        Console.WriteLine($"glyph pages: {host.DefaultFont?.PageCount ?? 0}");
        if (demo is not null)
        {
            Console.WriteLine($"clicks: {demo.Clicks}");
            Console.WriteLine(string.Create(inv, $"button scale: {demo.ButtonScale:F3}"));
        }

        if (bench is not null)
        {
            Console.WriteLine($"nodes: {bench.NodeCount}");
        }

        Console.WriteLine(string.Create(inv, $"fps: {stats.Fps:F1}"));
        Console.WriteLine(string.Create(inv, $"frame ms: {stats.FrameMs:F2}"));
        Console.WriteLine(string.Create(inv, $"update ms: {stats.UpdateMs:F2}"));
        Console.WriteLine(string.Create(inv, $"render ms: {stats.RenderMs:F2}"));
        Console.WriteLine(string.Create(inv, $"draw calls: {stats.DrawCalls}"));
        Console.WriteLine(string.Create(inv, $"quads: {stats.Quads}"));
        if (stats.BytesPerFrame is { } bytes)
        {
            Console.WriteLine(string.Create(inv, $"allocated bytes per frame: {bytes:F1}"));
            Console.WriteLine(string.Create(inv, $"gen2 collections: {stats.Gen2Collections}"));
        }
    }

    /// <summary>
    /// With HALL_BENCH_HOME=N (and tool lines): from the home on, frames run uncapped; after a second
    /// of warm-up, N frames are timed and what the main thread allocates is counted, then the game ends.
    /// </summary>
    private sealed class HomeBench(int frames)
    {
        private const int Warmup = 60;
        private readonly double[] _ms = new double[frames];
        private int _count;
        private long _allocated;
        private long _worstBytes;
        private int _allocating;
        private int _gen2;

        public static HomeBench? FromEnvironment()
        {
            if (!ToolLines.Enabled || !int.TryParse(Environment.GetEnvironmentVariable("HALL_BENCH_HOME"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            {
                return null;
            }
            // The home's decoration is drawn at random once a process; runs compared with each other must draw the same.
            if (int.TryParse(Environment.GetEnvironmentVariable("HALL_BENCH_HOME_EFFECT"), NumberStyles.None, CultureInfo.InvariantCulture, out var effect) && effect > 0)
            {
                global::Home.View.HomeUI.CurrEffect = effect;
            }
            return new HomeBench(n);
        }

        /// <summary>HALL_BENCH_HOME_DRAWS: where to write the home frame's draws after the timing.</summary>
        public static string? DrawsFolder() => Environment.GetEnvironmentVariable("HALL_BENCH_HOME_DRAWS") is { Length: > 0 } dir ? dir : null;

        /// <summary>Records a frame; true once all are timed.</summary>
        public bool Add(int frame, int homeFrame, double ms, long tickBytes)
        {
            if (frame == homeFrame)
            {
                RaylibWindow.SetTargetFps(0);
            }
            if (frame == homeFrame + Warmup)
            {
                _gen2 = GC.CollectionCount(2);
            }
            else if (frame > homeFrame + Warmup)
            {
                // The game's frame only: the tool lines' own look-ups after it are not the game's.
                _ms[_count++] = ms;
                _allocated += tickBytes;
                _worstBytes = Math.Max(_worstBytes, tickBytes);
                _allocating += tickBytes > 0 ? 1 : 0;
            }
            return _count == _ms.Length;
        }

        public void Print()
        {
            var bytes = _allocated / (double)_count;
            var gen2 = GC.CollectionCount(2) - _gen2;
            var sorted = _ms.Order().ToArray();
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"home frames: {_count}"));
            Console.WriteLine(string.Create(inv, $"home frame ms: {sorted.Average():F3}"));
            Console.WriteLine(string.Create(inv, $"home frame median ms: {sorted[_count / 2]:F3}"));
            Console.WriteLine(string.Create(inv, $"home frame p95 ms: {sorted[_count * 95 / 100]:F3}"));
            Console.WriteLine(string.Create(inv, $"home frame worst ms: {sorted[^1]:F3}"));
            Console.WriteLine(string.Create(inv, $"home allocated bytes per frame: {bytes:F1}"));
            Console.WriteLine(string.Create(inv, $"home frames that allocated: {_allocating}"));
            Console.WriteLine(string.Create(inv, $"home frame worst bytes: {_worstBytes}"));
            Console.WriteLine(string.Create(inv, $"home gen2 collections: {gen2}"));
            Console.Out.Flush();
        }
    }

    /// <summary>Averages over the frames after the first few (start-up and JIT are not steady state).</summary>
    private sealed class FrameStats
    {
        private const int Warmup = 10;

        // Allocation is counted from here on: by then the login screen has loaded.
        private const int AllocationWarmup = 180;
        private int _count;
        private double _frame;
        private double _render;
        private readonly Stopwatch _wall = new();
        private long _allocatedAtWarmup;
        private int _gen2AtWarmup;
        private int _allocationFrames;

        public int DrawCalls { get; private set; }
        public int Quads { get; private set; }
        public double FrameMs => _count == 0 ? 0 : _frame / _count;
        public double RenderMs => _count == 0 ? 0 : _render / _count;

        /// <summary>Everything of a frame but the drawing: input, behaviours, layout, draw-list building.</summary>
        public double UpdateMs => FrameMs - RenderMs;

        /// <summary>Frames per second of wall-clock time (waits for the display included).</summary>
        public double Fps => _count == 0 || _wall.Elapsed.TotalSeconds <= 0 ? 0 : _count / _wall.Elapsed.TotalSeconds;

        /// <summary>Bytes the main thread allocated per frame after the warm-up, or null when the run was too short.</summary>
        public double? BytesPerFrame { get; private set; }

        public int Gen2Collections { get; private set; }

        public void Add(int frame, double total, RaylibRenderer renderer)
        {
            DrawCalls = renderer.LastDrawCalls;
            Quads = renderer.LastQuadCount;
            if (frame == AllocationWarmup)
            {
                _allocatedAtWarmup = GC.GetAllocatedBytesForCurrentThread();
                _gen2AtWarmup = GC.CollectionCount(2);
            }
            else if (frame > AllocationWarmup)
            {
                _allocationFrames++;
                BytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtWarmup) / _allocationFrames;
                Gen2Collections = GC.CollectionCount(2) - _gen2AtWarmup;
            }

            if (frame <= Warmup)
            {
                if (frame == Warmup)
                {
                    _wall.Restart();
                }
                return;
            }

            _count++;
            _frame += total;
            _render += renderer.LastRenderMs;
        }
    }
}
