using Engine.Scene;

namespace Engine.Tasks;

/// <summary>A scheduled callback; cancel it with <see cref="Cancel"/>.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(Action callback, double interval, bool repeat, bool realTime, IEngineObject? owner)
    {
        Callback = callback;
        Interval = interval;
        Repeat = repeat;
        RealTime = realTime;
        Owner = owner;
    }

    internal Action Callback { get; }
    internal double Due;
    internal long Sequence;
    internal long Frame;

    public double Interval { get; }
    public bool Repeat { get; }
    public bool RealTime { get; }
    public IEngineObject? Owner { get; }

    /// <summary>False once it has fired (one-shot), was cancelled, or its owner is gone.</summary>
    public bool IsActive
    {
        get => _active && Owner is not { IsDestroyed: true };
        internal set => _active = value;
    }

    private bool _active = true;

    /// <summary>How many times the callback has run.</summary>
    public int FireCount { get; internal set; }

    public void Cancel() => IsActive = false;
}

/// <summary>
/// One-shot and repeating timers on game time (scaled) or real time. A timer never fires in the frame
/// it was made in; a repeating timer fires at most once a frame (missed intervals are dropped, not
/// bunched). A timer tied to an owner is cancelled silently once the owner is destroyed.
/// </summary>
public sealed class TimerManager
{
    private readonly GameHost _host;
    private readonly PriorityQueue<TimerHandle, (double Due, long Seq)> _game = new();
    private readonly PriorityQueue<TimerHandle, (double Due, long Seq)> _real = new();
    private long _sequence;

    internal TimerManager(GameHost host) => _host = host;

    public int Count => _game.Count + _real.Count;

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public TimerHandle Once(float seconds, Action callback, IEngineObject? owner = null, bool realTime = false) =>
        Schedule(new TimerHandle(callback ?? throw new ArgumentNullException(nameof(callback)), Math.Max(0, seconds), false, realTime, owner), seconds);

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds (first after <paramref name="firstDelay"/>, default one interval).</summary>
    public TimerHandle Repeat(float interval, Action callback, IEngineObject? owner = null, bool realTime = false, float? firstDelay = null)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), "A repeating timer needs a positive interval");
        return Schedule(new TimerHandle(callback, interval, true, realTime, owner), firstDelay ?? interval);
    }

    private TimerHandle Schedule(TimerHandle t, double delay)
    {
        if (!_host.IsMainThread)
        {
            _host.Post(() => Schedule(t, delay));
            return t;
        }
        t.Due = Now(t.RealTime) + Math.Max(0, delay);
        t.Sequence = ++_sequence;
        t.Frame = _host.Time.FrameCount;
        (t.RealTime ? _real : _game).Enqueue(t, (t.Due, t.Sequence));
        return t;
    }

    private double Now(bool real) => real ? _host.Time.RealTime : _host.Time.Time;

    private readonly List<TimerHandle> _again = [];

    internal void Run()
    {
        Run(_game, false);
        Run(_real, true);
    }

    private void Run(PriorityQueue<TimerHandle, (double Due, long Seq)> queue, bool real)
    {
        double now = Now(real);
        long frame = _host.Time.FrameCount;
        var again = _again;
        again.Clear();
        while (queue.TryPeek(out var t, out var key) && key.Due <= now)
        {
            if (t.Frame >= frame)
            {
                // Made this frame: it waits for the next one, as do all later entries of equal or later due.
                queue.Dequeue();
                again.Add(t);
                continue;
            }
            queue.Dequeue();
            if (!t.IsActive) continue;
            if (t.Owner is { IsDestroyed: true })
            {
                t.IsActive = false;
                continue;
            }
            if (!t.Repeat) t.IsActive = false;
            t.FireCount++;
            try
            {
                t.Callback();
            }
            catch (Exception ex)
            {
                GameHost.ReportError("Timer callback failed", ex);
            }
            if (t.Repeat && t.IsActive)
            {
                t.Due += t.Interval;
                if (t.Due <= now) t.Due = now + t.Interval;
                t.Frame = frame;
                again.Add(t);
            }
        }
        foreach (var t in again) queue.Enqueue(t, (t.Due, t.Sequence));
    }
}
