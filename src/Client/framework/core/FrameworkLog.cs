namespace HotFix;

/// <summary>
/// Where the framework's messages go. Start-up points the sinks at the engine's log;
/// until then they go to the console's error stream.
/// </summary>
public static class FrameworkLog
{
    public static Action<string> InfoSink { get; set; } = m => Console.Error.WriteLine("[info] " + m);

    public static Action<string> WarningSink { get; set; } = m => Console.Error.WriteLine("[warn] " + m);

    public static Action<string> ErrorSink { get; set; } = m => Console.Error.WriteLine("[error] " + m);

    public static void Info(string message) => InfoSink(message);

    public static void Warning(string message) => WarningSink(message);

    public static void Error(string message) => ErrorSink(message);
}
