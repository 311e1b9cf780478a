using System.Collections;
using Engine.Scene;

namespace Engine.Tasks;

/// <summary>
/// Yield to resume after this many seconds of game time. The time is read when it is yielded, so a
/// routine that waits again and again may keep one and set <see cref="Seconds"/> before each yield.
/// </summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Yield to resume after this many real seconds (time scale ignored).</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield to resume at the end of this frame, after drawing.</summary>
public sealed class EndOfFrame
{
    public static readonly EndOfFrame Instance = new();
}

/// <summary>Yield to resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Yield to resume in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>
/// A running routine. A step may yield null (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="EndOfFrame"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// another <see cref="Routine"/> or a <see cref="Task"/> (resume when it ends), or an <see cref="IEnumerator"/>
/// (run it as a nested routine first). Anything else counts as null.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _due;
    private long _frame;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal bool WaitsForEndOfFrame => _wait is EndOfFrame;

    internal static Routine Stopped(Behaviour owner)
    {
        var r = new Routine(owner, Array.Empty<object>().GetEnumerator());
        r.IsRunning = false;
        return r;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is IDisposable d) d.Dispose();
        }
    }

    /// <summary>Runs steps until one yields a wait that is not over.</summary>
    internal void Step(GameHost host)
    {
        while (IsRunning)
        {
            if (Owner.IsDestroyed || !Owner.Node.ActiveInHierarchy)
            {
                Stop();
                return;
            }
            if (_stack.Count == 0)
            {
                IsRunning = false;
                return;
            }
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                GameHost.ReportError($"Routine on {Owner} failed", ex);
                Stop();
                return;
            }
            // The step may have stopped its own routine (and emptied the stack).
            if (!IsRunning)
            {
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue; // the parent goes on at once
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(host, yielded);
            return;
        }
    }

    private void SetWait(GameHost host, object? yielded)
    {
        _wait = yielded;
        _frame = host.Time.FrameCount;
        _due = yielded switch
        {
            WaitSeconds s => host.Time.Time + s.Seconds,
            WaitRealSeconds r => host.Time.RealTime + r.Seconds,
            _ => 0,
        };
    }

    /// <summary>Whether the current wait is over, in the routine step of the loop.</summary>
    internal bool Ready(GameHost host)
    {
        if (_frame >= host.Time.FrameCount && _wait is not EndOfFrame) return false;
        switch (_wait)
        {
            case null:
                return true;
            case WaitSeconds:
                return host.Time.Time >= _due;
            case WaitRealSeconds:
                return host.Time.RealTime >= _due;
            case WaitUntil u:
                return Evaluate(u.Condition, expected: true);
            case WaitWhile w:
                return Evaluate(w.Condition, expected: false);
            case Routine other:
                return !other.IsRunning;
            case Task task:
                return task.IsCompleted;
            case EndOfFrame:
                return false; // resumed by the end-of-frame step
            default:
                return true;
        }
    }

    private bool Evaluate(Func<bool> condition, bool expected)
    {
        try
        {
            return condition() == expected;
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Routine wait condition on {Owner} failed", ex);
            Stop();
            return false;
        }
    }

    internal bool EndOfFrameReady(GameHost host) => _wait is EndOfFrame && _frame <= host.Time.FrameCount;
}

/// <summary>All running routines of a host, resumed in the order they were started.</summary>
internal sealed class RoutineRunner(GameHost host)
{
    private List<Routine> _running = [];
    private List<Routine> _spare = [];

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        routine.Step(host);
        if (routine.IsRunning) _running.Add(routine);
        return routine;
    }

    // While the routines resume, those not yet back in the running list wait in the spare one:
    // a stop from inside a step must reach both.
    public void StopOwnedBy(Behaviour owner)
    {
        StopWhere(_running, owner, null);
        StopWhere(_spare, owner, null);
    }

    public void StopOwnedBy(Node node)
    {
        StopWhere(_running, null, node);
        StopWhere(_spare, null, node);
    }

    private static void StopWhere(List<Routine> routines, Behaviour? owner, Node? node)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner || (node != null && r.Owner.Node == node)) r.Stop();
        }
    }

    public void Run() => Resume(endOfFrame: false);

    public void RunEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        (_running, _spare) = (_spare, _running);
        foreach (var r in _spare)
        {
            if (r.IsRunning)
            {
                bool ready = endOfFrame ? r.EndOfFrameReady(host) : r.Ready(host);
                if (ready) r.Step(host);
            }
            if (r.IsRunning) _running.Add(r);
        }
        _spare.Clear();
    }
}
