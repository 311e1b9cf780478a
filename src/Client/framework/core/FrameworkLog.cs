/*
 * Passes each message to the sink of its level in the current FrameworkContext. Nothing is stored
 * here: the sink is looked up at each call, so replacing the context redirects later messages, and
 * setting a sink changes that context for all its users.
 */
namespace HotFix;

/// <summary>Where the framework's messages go: the engine's log unless a test redirects them.</summary>
public static class FrameworkLog
{
    public static Action<string> InfoSink
    {
        get => FrameworkContext.Current.InfoSink;
        set => FrameworkContext.Current.InfoSink = value;
    }

    public static Action<string> WarningSink
    {
        get => FrameworkContext.Current.WarningSink;
        set => FrameworkContext.Current.WarningSink = value;
    }

    public static Action<string> ErrorSink
    {
        get => FrameworkContext.Current.ErrorSink;
        set => FrameworkContext.Current.ErrorSink = value;
    }

    public static void Info(string message) => InfoSink(message);

    public static void Warning(string message) => WarningSink(message);

    public static void Error(string message) => ErrorSink(message);
}
