using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// A maintainer's timing log of start-up: with HALL_TRACE_STARTUP=1 each marked phase prints its
/// time since the process started (and since the previous mark) to the error stream. Quiet and
/// nearly free otherwise. Marking ends once <see cref="End"/> is called.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "HALL_TRACE_STARTUP";

    private static readonly object Gate = new();
    private static double _last;
    private static volatile bool _on = Environment.GetEnvironmentVariable(Variable) is "1" or "true" or "jit";

    // Process start as a Stopwatch timestamp, so marks need no clock conversion.
    private static long _origin = Stopwatch.GetTimestamp();

    public static bool Enabled => _on;

    private static JitNameListener? _jitNames;

    /// <summary>Starts naming the JIT's methods when the variable asks for it.</summary>
    public static void Begin()
    {
        if (_on && Environment.GetEnvironmentVariable(Variable) == "jit")
        {
            _jitNames = new JitNameListener();
        }
    }

    /// <summary>Sets when the process started (read once by the program); marks count from it.</summary>
    public static void SetOrigin(DateTime processStart)
    {
        var since = DateTime.Now - processStart;
        _origin = Stopwatch.GetTimestamp() - (long)(since.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => Stopwatch.GetElapsedTime(_origin).TotalMilliseconds;

    public static void Mark(string phase)
    {
        if (!_on)
        {
            return;
        }
        var now = Now;
        double step;
        lock (Gate)
        {
            step = now - _last;
            _last = now;
        }
        var thread = Environment.CurrentManagedThreadId;
        // What the JIT has done so far, over all threads: the usual hidden cost of a cold start.
        var jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        var jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        var ownMs = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        var gcs = $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}";
        // Where the memory goes: resident now (of it anonymous), the peak so far, and all managed allocation.
        var (rss, anon, peak) = ProcessMemory.ResidentMib();
        var allocated = GC.GetTotalAllocatedBytes() / (1024 * 1024);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"startup {now,8:F1} ms (+{step,6:F1}) [{thread,2}] jit {jitted,5} methods {jitMs,6:F1} ms (this thread {ownMs,6:F1} ms) gc {gcs,-7} rss {rss,3} anon {anon,3} peak {peak,3} allocated {allocated,3} MiB {phase}"));
    }

    /// <summary>Marks the last phase and stops marking.</summary>
    public static void End(string phase)
    {
        Mark(phase);
        _on = false;
        _jitNames?.Dispose();
    }
}

/// <summary>With HALL_TRACE_STARTUP=jit, names every method the JIT compiles before the login is drawn.</summary>
internal sealed class JitNameListener : System.Diagnostics.Tracing.EventListener
{
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == "MethodJittingStarted_V1" && e.Payload is { Count: >= 7 } p && StartupTrace.Enabled)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"jit {StartupTrace.Now,8:F1} [{e.OSThreadId}] {p[4]}.{p[5]} {p[6]}"));
        }
    }
}
