namespace HotFix;

public enum NetLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The network code's log. Socket threads write here too, so the sink must be thread-safe.
/// Nothing secret (tokens, keys, passwords) is ever passed to it.
/// </summary>
public static class NetLog
{
    public static Action<NetLogLevel, string> Sink
    {
        get => NetContext.Current.LogSink;
        set => NetContext.Current.LogSink = value;
    }

    public static void Info(string text) => NetContext.Current.LogSink(NetLogLevel.Info, text);

    public static void Warning(string text) => NetContext.Current.LogSink(NetLogLevel.Warning, text);

    public static void Error(string text) => NetContext.Current.LogSink(NetLogLevel.Error, text);

    internal static void DefaultSink(NetLogLevel level, string text)
    {
        switch (level)
        {
            case NetLogLevel.Debug:
                Engine.Log.Debug(text);
                break;
            case NetLogLevel.Info:
                Engine.Log.Info(text);
                break;
            case NetLogLevel.Warning:
                Engine.Log.Warning(text);
                break;
            default:
                Engine.Log.Error(text);
                break;
        }
    }
}
