/*
 * Hands each message first to the capture scopes of the calling async flow, then to the global
 * sinks. Write builds one entry, walks the captures from the innermost outwards through Outer, and
 * goes on to the shared sink array only when the level reaches MinimumLevel. That array is
 * replaced under a lock but read without one, so sinks can come and go while other threads log.
 * Console and file sinks turn the entry into text with the same Format, while a capture queues the
 * entry itself.
 */
using System.Collections.Concurrent;
using System.Text;

namespace Engine;

/// <summary>
/// Declared from least to most severe, because the filters compare levels with &lt; and &gt;=.
/// </summary>
public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(DateTimeOffset Time, LogLevel Level, string Message, int ThreadId);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's log. Global sinks (console, file) see everything at or above <see cref="MinimumLevel"/>;
/// a <see cref="Capture"/> scope sees every message logged in its own async flow, so parallel tests
/// each read only their own messages.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    /// <summary>
    /// Never changed in place: adding or removing swaps in a new array, so a loop already running
    /// in Write finishes over the one it started with.
    /// </summary>
    private static ILogSink[] _sinks = [];
    private static readonly AsyncLocal<CaptureLogSink?> CurrentCapture = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>The clock used for time stamps; tests may replace it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        // Matches by reference and drops every registration of the sink; an unknown sink changes
        // nothing, and the sink is not disposed.
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Starts capturing this flow's messages (all levels) until the returned sink is disposed.</summary>
    public static CaptureLogSink Capture()
    {
        // The capture already active becomes the new one's Outer, which makes scopes nest.
        var sink = new CaptureLogSink(CurrentCapture.Value);
        CurrentCapture.Value = sink;
        return sink;
    }

    internal static void EndCapture(CaptureLogSink sink)
    {
        // Only the flow's current capture is unwound, so a second Dispose of the same sink has no
        // effect.
        if (ReferenceEquals(CurrentCapture.Value, sink)) CurrentCapture.Value = sink.Outer;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) => Write(LogLevel.Error, $"{message}: {exception}");

    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(Clock.GetLocalNow(), level, message ?? string.Empty, Environment.CurrentManagedThreadId);
        // Runs before the level check, so captures also get messages below MinimumLevel; with
        // nested scopes both inner and outer record the entry.
        for (var c = CurrentCapture.Value; c != null; c = c.Outer) c.Write(entry);
        if (level < MinimumLevel) return;
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A sink that cannot write must not take the game down with it.
            }
        }
    }

    internal static string Format(in LogEntry e) =>
        $"{e.Time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(e.Level)}] {e.Message}";

    /// <summary>
    /// Names are padded to five characters so that messages line up.
    /// </summary>
    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = Log.Format(entry);
        if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }
}

/// <summary>Appends lines to a UTF-8 file, flushing each one so nothing is lost on a crash.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _disposed;

    public FileLogSink(string path)
    {
        // The path is made absolute first, so a bare file name yields the current directory
        // instead of an empty string.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Append keeps earlier content, FileShare.Read lets others read the log while it is open,
        // and the encoding writes no byte order mark.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        // Shares its lock with Dispose: lines from several threads stay whole, and a write after
        // disposal is dropped instead of throwing.
        lock (_gate)
        {
            if (!_disposed) _writer.WriteLine(Log.Format(entry));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer.Dispose();
        }
    }
}

/// <summary>Collects messages for tests; see <see cref="Log.Capture"/>.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    internal CaptureLogSink(CaptureLogSink? outer) => Outer = outer;

    internal CaptureLogSink? Outer { get; }

    /// <summary>
    /// A copy taken at each call; later messages do not appear in it.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    /// <summary>
    /// Evaluated lazily, so each enumeration reads the queue again.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) =>
        _entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _entries.Clear();

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);

    public void Dispose() => Log.EndCapture(this);
}
