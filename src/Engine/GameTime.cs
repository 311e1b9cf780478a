namespace Engine;

/// <summary>
/// Frame timing. Game time advances by the real frame time, clamped to <see cref="MaxDeltaTime"/>
/// (a stall or a debugger pause does not make the game jump), times <see cref="TimeScale"/>.
/// Real time is the clock's elapsed time since the host started, never clamped or scaled.
/// </summary>
public sealed class GameTime
{
    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private long _lastTimestamp;

    internal GameTime(TimeProvider clock)
    {
        _clock = clock;
        _startTimestamp = clock.GetTimestamp();
        _lastTimestamp = _startTimestamp;
    }

    public TimeProvider Clock => _clock;

    /// <summary>Longest frame step taken in one frame, in seconds.</summary>
    public float MaxDeltaTime { get; set; } = 0.25f;

    public float TimeScale
    {
        get;
        set => field = value < 0 ? 0 : value;
    } = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled (but clamped) seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled clamped seconds since start (the sum of <see cref="UnscaledDeltaTime"/>).</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start on the clock.</summary>
    public double RealTime => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>Frames completed before the current one (0 during the first frame).</summary>
    public long FrameCount { get; private set; } = -1;

    internal void Advance()
    {
        long now = _clock.GetTimestamp();
        double real = _clock.GetElapsedTime(_lastTimestamp, now).TotalSeconds;
        _lastTimestamp = now;
        if (real < 0) real = 0;
        float step = (float)Math.Min(real, MaxDeltaTime);
        UnscaledDeltaTime = step;
        DeltaTime = step * TimeScale;
        Time += DeltaTime;
        UnscaledTime += step;
        FrameCount++;
    }
}
