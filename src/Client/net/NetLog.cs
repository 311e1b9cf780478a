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
    private static Action<NetLogLevel, string> _sink = DefaultSink;

    public static Action<NetLogLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? DefaultSink;
    }

    public static void Info(string text) => _sink(NetLogLevel.Info, text);

    public static void Warning(string text) => _sink(NetLogLevel.Warning, text);

    public static void Error(string text) => _sink(NetLogLevel.Error, text);

    private static void DefaultSink(NetLogLevel level, string text)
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
