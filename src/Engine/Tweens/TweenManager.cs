using System.Numerics;
using Engine.Scene;

namespace Engine.Tweens;

/// <summary>Runs the host's tweens in the tween step of each frame, in the order they were made.</summary>
public sealed class TweenManager
{
    private readonly GameHost _host;
    // Each entry carries the run it was listed for: a reusable tween restarted since is listed anew at
    // the end, and its older entry is dropped.
    private List<(Tween Tween, int Generation)> _active = [];
    private List<(Tween Tween, int Generation)> _spare = [];

    internal TweenManager(GameHost host) => _host = host;

    public int Count => _active.Count;

    /// <summary>
    /// A tween of a value between two numbers: <paramref name="setter"/> gets from + (to − from) × eased
    /// progress each frame. Its first step (in the tween step of the frame it was made in, or of the next
    /// frame when made later in a frame) shows the start value; time counts from the following frame.
    /// </summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, IEngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(duration, e => setter(from + (to - from) * e), target);
        Add(tween);
        return tween;
    }

    public Tween Vector(Vector2 from, Vector2 to, float duration, Action<Vector2> setter, IEngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(duration, e => setter(from + (to - from) * e), target);
        Add(tween);
        return tween;
    }

    public Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> setter, IEngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(duration, e => setter(from + (to - from) * e), target);
        Add(tween);
        return tween;
    }

    /// <summary>
    /// A tween its owner keeps and runs again and again with <see cref="Tween.Restart"/>, each run as a
    /// fresh <see cref="Float"/> tween from its from to its to. It is made stopped.
    /// </summary>
    public Tween Reusable(float duration, Action<float> setter, IEngineObject? target = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return new Tween(this, duration, setter, target);
    }

    internal void Add(Tween tween) => _active.Add((tween, tween.Generation));

    internal void Run()
    {
        if (_active.Count == 0) return;
        float dt = _host.Time.DeltaTime, udt = _host.Time.UnscaledDeltaTime;
        (_active, _spare) = (_spare, _active);
        // Tweens made by callbacks of this step land in the fresh list and take their first step next frame.
        foreach (var (t, generation) in _spare)
        {
            if (generation == t.Generation && t.Step(dt, udt)) _active.Add((t, generation));
        }
        _spare.Clear();
    }
}
