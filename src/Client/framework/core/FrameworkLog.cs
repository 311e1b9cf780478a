namespace HotFix;

/// <summary>Where the framework's messages go: the engine's log unless a test redirects them.</summary>
public static class FrameworkLog
{
    public static Action<string> InfoSink { get; set; } = Engine.Log.Info;

    public static Action<string> WarningSink { get; set; } = Engine.Log.Warning;

    public static Action<string> ErrorSink { get; set; } = Engine.Log.Error;

    public static void Info(string message) => InfoSink(message);

    public static void Warning(string message) => WarningSink(message);

    public static void Error(string message) => ErrorSink(message);
}
