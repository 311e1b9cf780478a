using Engine.Scene;

namespace Engine.Tweens;

/// <summary>
/// A value animated from 0 to 1 over a duration (after an optional delay), eased, and handed to a
/// setter each frame. A tween whose target is destroyed stops silently (no completion callback).
/// A tween made by <see cref="TweenManager.Reusable"/> is kept by its owner and run again with
/// <see cref="Restart"/>, so that a movement repeated for the life of a screen makes no garbage.
/// </summary>
public sealed class Tween
{
    private readonly TweenManager? _manager;
    private readonly Action<float>? _apply;
    // A reusable tween's setter and its current ends.
    private readonly Action<float>? _setter;
    private float _from, _to;
    private Action? _onComplete;

    internal Tween(float duration, Action<float> apply, IEngineObject? target)
    {
        Duration = Math.Max(0, duration);
        _apply = apply;
        Target = target;
    }

    internal Tween(TweenManager manager, float duration, Action<float> setter, IEngineObject? target)
    {
        Duration = Math.Max(0, duration);
        _manager = manager;
        _setter = setter;
        Target = target;
        IsActive = false;
    }

    /// <summary>Counts the runs of a reusable tween: the manager's entry of an earlier run is dropped.</summary>
    internal int Generation { get; private set; }

    public float Duration { get; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public IEngineObject? Target { get; }

    private double _elapsed;
    private bool _begun;

    public bool IgnoreTimeScale { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Run on real (unscaled) frame time.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Adds a callback run once when the tween completes (not when it is killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !TargetGone)
        {
            Apply(1f);
            Finish(completed: true);
        }
        else
        {
            Finish(completed: false);
        }
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>
    /// Runs a reusable tween again from <paramref name="from"/> to <paramref name="to"/>, from its start:
    /// the same as a fresh tween made now (its first step shows the start value, in the order of tweens
    /// it joins at the end). A run still going is dropped without completing.
    /// </summary>
    public Tween Restart(float from, float to)
    {
        if (_manager is null)
        {
            throw new InvalidOperationException("Only a tween made by TweenManager.Reusable can be restarted");
        }
        _from = from;
        _to = to;
        _elapsed = 0;
        _begun = false;
        IsActive = true;
        IsComplete = false;
        Generation++;
        _manager.Add(this);
        return this;
    }

    private bool TargetGone => Target is { IsDestroyed: true };

    /// <summary>Advances by a frame; false once the tween is over.</summary>
    internal bool Step(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActive) return false;
        if (TargetGone)
        {
            Finish(completed: false);
            return false;
        }
        // The first step shows the start value; time counts from the frame after.
        if (_begun) _elapsed += IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        _begun = true;
        if (_elapsed < Delay) return true;
        // Clock rounding must not leave a tween a hair short of its end for an extra frame.
        double run = _elapsed - Delay;
        float t = run >= Duration - 1e-4 ? 1f : (float)(run / Duration);
        if (!Apply(t)) return false;
        if (t >= 1f)
        {
            Finish(completed: true);
            return false;
        }
        return true;
    }

    private bool Apply(float t)
    {
        try
        {
            var e = Easing.Evaluate(Ease, t);
            if (_setter is not null)
            {
                _setter(_from + (_to - _from) * e);
            }
            else
            {
                _apply!(e);
            }
            return true;
        }
        catch (Exception ex)
        {
            GameHost.ReportError("Tween update failed", ex);
            Finish(completed: false);
            return false;
        }
    }

    private void Finish(bool completed)
    {
        if (!IsActive) return;
        IsActive = false;
        IsComplete = completed;
        if (completed) Run(_onComplete, "completion");
    }

    private static void Run(Action? action, string what)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Tween {what} callback failed", ex);
        }
    }
}
