using Engine;
using Engine.Raylib;
using Engine.Raylib.Text;
using Engine.Tasks;

namespace Desktop;

public static class Program
{
    public const int ExitUsage = 64;
    public const int ExitNoDisplay = 2;
    public const int ExitNoFont = 3;

    /// <summary>
    /// When the process started. Read from the system once, at the start, by the start-up thread: the
    /// read takes several ms, and it opens a file, which fails (and threw out of the frame loop) once
    /// the process has run out of file handles; the frame loop only gets the value.
    /// </summary>
    public static DateTime StartTime
    {
        get
        {
            lock (StartTimeGate)
            {
                return _startTime ??= ReadStartTime();
            }
        }
    }

    private static readonly object StartTimeGate = new();
    private static DateTime? _startTime;
    private static long _mainEntered = System.Diagnostics.Stopwatch.GetTimestamp();

    private static DateTime ReadStartTime()
    {
        try
        {
            return System.Diagnostics.Process.GetCurrentProcess().StartTime;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or NotSupportedException or IOException)
        {
            // Start-up costs are then measured from the start of Main.
            return DateTime.Now - System.Diagnostics.Stopwatch.GetElapsedTime(_mainEntered);
        }
    }

    /// <summary>
    /// The Chinese font, read when a text first needs it. Should the file have gone since the start,
    /// the Latin font stands in (its Chinese characters then show as missing) rather than the frame failing.
    /// </summary>
    public static Engine.Backend.IGlyphSource ChineseFont(Engine.Backend.IFontLoader fonts, string path, byte[]? latin)
    {
        try
        {
            return fonts.Load(File.ReadAllBytes(path));
        }
        catch (Exception e) when ((e is IOException or UnauthorizedAccessException or InvalidDataException) && latin != null)
        {
            Log.Error($"the Chinese font {path} could not be read ({e.Message}); its characters will be missing");
            return fonts.Load(latin);
        }
    }

    // What the start-up thread set going, for the main thread once the window is open.
    private sealed record Workers(Task<LocalServer.GameServer?>? Server, Task<RaylibAudioDevice> Audio, Task<byte[]?> LatinFile);

    public static int Main(string[] args)
    {
        _mainEntered = System.Diagnostics.Stopwatch.GetTimestamp();
        if (StartupTrace.Enabled)
        {
            // The trace counts from the process start from its first mark on.
            StartupTrace.SetOrigin(StartTime);
        }
        StartupTrace.Begin();
        StartupTrace.Mark("main");
        // Before anything decodes a picture, so its buffers go back when freed.
        NativeHeap.KeepLargeBlocksApart();
        List<string> rest;
        try
        {
            rest = HotFix.Config.LoginSettings.ApplyCommandLine(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Hall: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        var options = CommandLine.Parse(rest, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Hall: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // Checked before anything touches the window library: without a display it crashes.
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable, out var displayProbe) is { } problem)
        {
            Console.Error.WriteLine($"Hall: cannot open the game window: {problem}.");
            return ExitNoDisplay;
        }

        var chinese = FontFiles.FindFirst(FontFiles.ChineseFontPaths);
        if (chinese is null)
        {
            Console.Error.WriteLine(
                $"Hall: the Chinese font was not found (looked in {string.Join(", ", FontFiles.ChineseFontPaths)}). " +
                $"Install it with: apt-get install {FontFiles.ChineseFontPackage}");
            displayProbe?.Dispose();
            return ExitNoFont;
        }

        var latin = FontFiles.FindFirst(FontFiles.LatinFontPaths);
        if (latin is null)
        {
            Console.Error.WriteLine(
                $"Hall: warning: no font for Latin letters and digits was found; they will be missing. " +
                $"Install it with: apt-get install {FontFiles.LatinFontPackage}");
        }

        StartupTrace.Mark("display and fonts checked");
        try
        {
            Log.AddSink(new ConsoleLogSink());
            Log.MinimumLevel = LogLevel.Info;
            // Before the window and the audio device open on their threads, so neither logs past it.
            RaylibLog.Install();
            // Work the first screen needs but the window does not runs on workers while the window opens.
            // Even starting them is left to a thread of its own: the pool's own start takes a few ms,
            // and the main thread goes straight to the window.
            var game = options.BenchTree is null && !options.Demo;
            var started = new TaskCompletionSource<Workers>(TaskCreationOptions.RunContinuationsAsynchronously);
            new Thread(() =>
            {
                try
                {
                    if (game)
                    {
                        LoginPictures.Begin().Forget();
                        SaveWarmUp.Begin().Forget();
                    }
                    started.SetResult(new Workers(
                        game ? LocalServerStart.Begin() : null,
                        // The audio device and the Latin font need no window either.
                        Task.Run(RaylibAudioDevice.Open),
                        Task.Run(() => latin is null ? null : File.ReadAllBytes(latin))));
                    // The engine's table of layout components (a few ms of type loading) is built here rather
                    // than on the main thread's way to the first frame.
                    System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Engine.Scene.ComponentRegistry).TypeHandle);
                    // Read now, while the process has file handles to spare; the login frame reports from it.
                    _ = StartTime;
                }
                catch (Exception e)
                {
                    started.SetException(e);
                }
            })
            { IsBackground = true, Name = "start-up" }.Start();
            StartupTrace.Mark("workers started");
            using var window = RaylibWindow.Open("Hall", targetFps: options.BenchTree is null ? 60 : 0);
            displayProbe?.Dispose();
            StartupTrace.Mark("window open");
            var (server, audio, latinFile) = started.Task.GetAwaiter().GetResult();
            var latinFont = latinFile.GetAwaiter().GetResult();
            var sound = audio.GetAwaiter().GetResult();
            if (!sound.IsReady)
            {
                Log.Info("no audio device: the game runs muted");
            }
            using var backend = new RaylibBackend(latinFont is null ? [] : [latinFont], sound);
            StartupTrace.Mark("backend ready");
            return new DesktopApp(options, backend, () => ChineseFont(backend.Fonts, chinese, latinFont), server).Run();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Hall: {e.Message}");
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            displayProbe?.Dispose();
        }
    }
}
