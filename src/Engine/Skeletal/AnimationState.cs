namespace Engine.Skeletal;

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(SkeletonAnimationData animation, bool loop, int track)
    {
        Animation = animation;
        Loop = loop;
        TrackIndex = track;
    }

    public SkeletonAnimationData Animation { get; private set; }

    public int TrackIndex { get; private set; }

    public bool Loop { get; set; }

    /// <summary>Seconds since the entry started playing.</summary>
    public float TrackTime { get; internal set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds over which this entry fades in over the one before it.</summary>
    public float MixDuration { get; set; }

    internal float MixTime;
    internal TrackEntry? MixingFrom;
    internal TrackEntry? Next;
    internal float Delay;
    internal int CompletedLoops;

    /// <summary>Raised each time the animation reaches its end (every loop when looping).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Makes a used entry as good as new for another animation (its listeners gone).</summary>
    internal void Reuse(SkeletonAnimationData animation, bool loop, int track)
    {
        Animation = animation;
        Loop = loop;
        TrackIndex = track;
        TrackTime = 0;
        TimeScale = 1;
        MixDuration = 0;
        MixTime = 0;
        MixingFrom = null;
        Next = null;
        Delay = 0;
        CompletedLoops = 0;
        Complete = null;
    }

    internal void RaiseComplete()
    {
        try
        {
            Complete?.Invoke(this);
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Completion callback of '{Animation.Name}' failed", ex);
        }
    }

    /// <summary>The animation time the entry shows now.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            return Loop ? TrackTime % d : MathF.Min(TrackTime, d);
        }
    }

    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
}

/// <summary>
/// Plays animations on tracks (track 0 is the one figures use), mixing a new animation over the old one
/// for the data's mix time, raising completion events on the entry and on the state.
/// </summary>
public sealed class AnimationState(SkeletonData data)
{
    private readonly List<TrackEntry?> _tracks = [];
    // Entries that have left the state: those of this frame first, free for reuse from the next update on,
    // so a completion handler may still read the entry it was given after it set the next animation.
    private readonly List<TrackEntry> _left = [];
    private readonly List<TrackEntry> _free = [];

    public SkeletonData Data { get; } = data;

    /// <summary>
    /// Whether entries that have left the state (replaced, mixed out, cleared) are handed out again by later
    /// calls instead of new ones. For owners that keep no entry after it has left its track: a figure that
    /// changes animation every few seconds for as long as it is shown then makes no garbage.
    /// </summary>
    public bool ReuseEntries { get; set; }

    public float TimeScale { get; set; } = 1;

    /// <summary>Raised for every entry that reaches its end, after the entry's own event.</summary>
    public event Action<TrackEntry>? Complete;

    public TrackEntry? GetCurrent(int track) => track < _tracks.Count ? _tracks[track] : null;

    /// <summary>Plays an animation now; null (logged) when the data has no animation of that name.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop) => SetAnimation(track, name, loop, null);

    /// <summary>
    /// Plays an animation now, fading it in over the current one for <paramref name="mixDuration"/>
    /// seconds (null: the data's mix for the pair).
    /// </summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop, float? mixDuration)
    {
        var anim = Data.FindAnimation(name);
        if (anim is null)
        {
            Log.Warning($"Skeleton has no animation '{name}'");
            return null;
        }
        while (_tracks.Count <= track) _tracks.Add(null);
        var entry = NewEntry(anim, loop, track);
        var current = _tracks[track];
        if (current is not null)
        {
            entry.MixDuration = mixDuration ?? Data.GetMix(current.Animation.Name, name);
            if (entry.MixDuration > 0) entry.MixingFrom = current;
            Leave(current.MixingFrom);
            current.MixingFrom = null;
            if (ReuseEntries)
            {
                // What was queued behind the old entry never plays now.
                LeaveQueue(current);
                if (entry.MixingFrom is null) Leave(current);
            }
        }
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>Queues an animation to start when the current one completes (plus <paramref name="delay"/>), or now on an empty track.</summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0)
    {
        var current = GetCurrent(track);
        if (current is null) return SetAnimation(track, name, loop);
        var anim = Data.FindAnimation(name);
        if (anim is null)
        {
            Log.Warning($"Skeleton has no animation '{name}'");
            return null;
        }
        var last = current;
        while (last.Next is not null) last = last.Next;
        var entry = NewEntry(anim, loop, track);
        entry.Delay = delay;
        last.Next = entry;
        return entry;
    }

    public void ClearTracks()
    {
        if (ReuseEntries)
        {
            foreach (var e in _tracks)
            {
                if (e is null) continue;
                Leave(e.MixingFrom);
                e.MixingFrom = null;
                LeaveQueue(e);
                Leave(e);
            }
        }
        _tracks.Clear();
    }

    private TrackEntry NewEntry(SkeletonAnimationData anim, bool loop, int track)
    {
        if (ReuseEntries && _free.Count > 0)
        {
            var e = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            e.Reuse(anim, loop, track);
            return e;
        }
        return new TrackEntry(anim, loop, track);
    }

    private void Leave(TrackEntry? e)
    {
        if (e is not null && ReuseEntries) _left.Add(e);
    }

    private void LeaveQueue(TrackEntry e)
    {
        for (var next = e.Next; next is not null;)
        {
            var after = next.Next;
            next.Next = null;
            Leave(next);
            next = after;
        }
        e.Next = null;
    }

    /// <summary>Advances every track by <paramref name="deltaTime"/> seconds and raises completions.</summary>
    public void Update(float deltaTime)
    {
        for (int i = 0; i < _left.Count; i++) _free.Add(_left[i]);
        _left.Clear();
        float dt = deltaTime * TimeScale;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e is null) continue;
            float step = dt * e.TimeScale;
            e.TrackTime += step;
            if (e.MixingFrom is { } from)
            {
                from.TrackTime += dt * from.TimeScale;
                e.MixTime += step;
                if (e.MixTime >= e.MixDuration)
                {
                    e.MixingFrom = null;
                    Leave(from);
                }
            }
            float d = e.Animation.Duration;
            if (d > 0 || !e.Loop)
            {
                int loops = d <= 0 ? 1 : (int)MathF.Floor(e.TrackTime / d);
                int due = e.Loop ? loops : Math.Min(loops, 1);
                while (e.CompletedLoops < due)
                {
                    e.CompletedLoops++;
                    e.RaiseComplete();
                    RaiseComplete(e);
                    if (_tracks.Count <= t || _tracks[t] != e) break; // a handler changed the track
                }
            }
            if (_tracks.Count > t && _tracks[t] == e && e.Next is { } next && (e.IsComplete || e.Loop && e.CompletedLoops > 0) &&
                e.TrackTime >= (e.Loop ? e.CompletedLoops * d : d) + next.Delay)
            {
                next.MixDuration = Data.GetMix(e.Animation.Name, next.Animation.Name);
                if (next.MixDuration > 0) next.MixingFrom = e;
                e.Next = null;
                _tracks[t] = next;
                if (ReuseEntries)
                {
                    Leave(e.MixingFrom);
                    e.MixingFrom = null;
                    if (next.MixingFrom is null) Leave(e);
                }
            }
        }
    }

    private void RaiseComplete(TrackEntry e)
    {
        try
        {
            Complete?.Invoke(e);
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Completion callback of '{e.Animation.Name}' failed", ex);
        }
    }

    /// <summary>Poses the skeleton: setup pose, then every track (a mixing entry blends over the one it replaces).</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        foreach (var e in _tracks)
        {
            if (e is null) continue;
            if (e.MixingFrom is { } from)
            {
                ApplyEntry(skeleton, from, 1f);
                ApplyEntry(skeleton, e, e.MixDuration <= 0 ? 1 : Math.Clamp(e.MixTime / e.MixDuration, 0, 1));
            }
            else
            {
                ApplyEntry(skeleton, e, 1f);
            }
        }
    }

    private static void ApplyEntry(Skeleton s, TrackEntry e, float alpha)
    {
        float time = e.AnimationTime;
        // Indexed loops: a foreach over the read-only interfaces boxes an enumerator per figure per frame.
        var bones = e.Animation.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            var tl = bones[i];
            int b = tl.Bone;
            var setup = s.Data.Bones[b];
            float v = tl.Evaluate(time);
            switch (tl.Property)
            {
                case BoneProperty.Rotate:
                    s.BoneRotation[b] = Lerp(s.BoneRotation[b], setup.Rotation + v, alpha);
                    break;
                case BoneProperty.TranslateX:
                    s.BoneX[b] = Lerp(s.BoneX[b], setup.X + v, alpha);
                    break;
                case BoneProperty.TranslateY:
                    s.BoneY[b] = Lerp(s.BoneY[b], setup.Y + v, alpha);
                    break;
                case BoneProperty.ScaleX:
                    s.BoneScaleX[b] = Lerp(s.BoneScaleX[b], setup.ScaleX * v, alpha);
                    break;
                case BoneProperty.ScaleY:
                    s.BoneScaleY[b] = Lerp(s.BoneScaleY[b], setup.ScaleY * v, alpha);
                    break;
            }
        }
        if (alpha >= 0.5f)
        {
            var attachments = e.Animation.Attachments;
            for (int i = 0; i < attachments.Count; i++)
            {
                var tl = attachments[i];
                if (tl.TryEvaluate(time, out var name)) s.SetSlotAttachment(tl.Slot, name);
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
