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
    /// When the process started, read once before anything runs: reading it later opens a file, which
    /// fails (and threw out of the frame loop) when the process has run out of file handles.
    /// </summary>
    public static DateTime StartTime { get; private set; } = DateTime.Now;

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

    public static int Main(string[] args)
    {
        try
        {
            StartTime = System.Diagnostics.Process.GetCurrentProcess().StartTime;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or NotSupportedException)
        {
            // Start-up costs are then measured from here.
        }
        StartupTrace.SetOrigin(StartTime);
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
            // Work the first screen needs but the window does not runs on workers while the window opens;
            // even starting it is left to a worker, so the main thread goes straight to the window.
            var game = options.BenchTree is null && !options.Demo;
            var early = Task.Run(() =>
            {
                if (game)
                {
                    LoginPictures.Begin().Forget();
                    SaveWarmUp.Begin().Forget();
                }
            });
            var server = game ? LocalServerStart.Begin() : null;
            // The audio device and the Latin font need no window either.
            var audio = Task.Run(RaylibAudioDevice.Open);
            var latinFile = Task.Run(() => latin is null ? null : File.ReadAllBytes(latin));
            StartupTrace.Mark("workers started");
            using var window = RaylibWindow.Open("Hall", targetFps: options.BenchTree is null ? 60 : 0);
            displayProbe?.Dispose();
            StartupTrace.Mark("window open");
            early.GetAwaiter().GetResult();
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
