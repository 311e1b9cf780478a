/*
 * Turns the frame loop's progress into tasks: each request becomes a waiter whose task completes
 * in a later Run, once its time has come and its condition, if any, holds. Add lists waiters on
 * the main thread only, posting itself there when called from elsewhere. Run swaps the two lists,
 * settles the waiters that are due and carries the rest over.
 */
namespace Engine.Tasks;

/// <summary>Tasks completed by the frame loop: next frame, game-time delays, conditions.</summary>
internal sealed class FrameAwaiters(GameHost host)
{
    private sealed class Waiter
    {
        public required TaskCompletionSource Source;
        public long Frame;
        public double Due;
        public bool RealTime;
        public Func<bool>? Condition;
        public CancellationTokenRegistration Registration;
    }

    private List<Waiter> _waiters = [];
    private List<Waiter> _spare = [];

    public int Count => _waiters.Count;

    public Task NextFrame(CancellationToken cancel = default) => Add(new Waiter { Source = NewSource(), Due = double.NegativeInfinity }, cancel);

    public Task Delay(double seconds, bool realTime, CancellationToken cancel = default)
    {
        // The due time is fixed at the call, even if the waiter is listed later. At game time 10 a
        // delay of 0.5 is due at 10.5; zero or negative seconds still wait for a later frame.
        double now = realTime ? host.Time.RealTime : host.Time.Time;
        return Add(new Waiter { Source = NewSource(), Due = now + Math.Max(0, seconds), RealTime = realTime }, cancel);
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(new Waiter { Source = NewSource(), Due = double.NegativeInfinity, Condition = condition }, cancel);
    }

    private static TaskCompletionSource NewSource() => new();

    private Task Add(Waiter w, CancellationToken cancel)
    {
        if (!host.IsMainThread)
        {
            // From another thread the waiter must join on the main thread.
            host.Post(() => Add(w, cancel));
            return w.Source.Task;
        }
        if (cancel.IsCancellationRequested)
        {
            w.Source.TrySetCanceled(cancel);
            return w.Source.Task;
        }
        w.Frame = host.Time.FrameCount;
        // Cancelling only settles the task, on whichever thread cancels; the waiter stays listed
        // and counted until the next Run drops it.
        if (cancel.CanBeCanceled)
            w.Registration = cancel.Register(static s => ((Waiter)s!).Source.TrySetCanceled(), w);
        _waiters.Add(w);
        return w.Source.Task;
    }

    /// <summary>Completes every waiter that is due; their continuations run inline on this thread.</summary>
    public void Run()
    {
        if (_waiters.Count == 0) return;
        (_waiters, _spare) = (_spare, _waiters);
        long frame = host.Time.FrameCount;
        double game = host.Time.Time, real = host.Time.RealTime;
        // Continuations run inside this loop may add waiters; after the swap those go to the other
        // list, so this enumeration stays valid.
        foreach (var w in _spare)
        {
            if (w.Source.Task.IsCompleted)
            {
                w.Registration.Dispose();
                continue;
            }
            // A waiter added in frame 7 cannot complete before frame 8, even when its time is
            // already due.
            bool ready = w.Frame < frame && (w.RealTime ? real : game) >= w.Due;
            if (ready && w.Condition is { } cond)
            {
                try
                {
                    ready = cond();
                }
                catch (Exception ex)
                {
                    w.Registration.Dispose();
                    w.Source.TrySetException(ex);
                    continue;
                }
            }
            if (ready)
            {
                w.Registration.Dispose();
                w.Source.TrySetResult();
            }
            else
            {
                _waiters.Add(w);
            }
        }
        _spare.Clear();
    }
}
