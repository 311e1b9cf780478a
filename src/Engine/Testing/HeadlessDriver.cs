using System.Numerics;
using Engine.Backend;
using Engine.Backend.Headless;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Testing;

/// <summary>
/// A clock that moves only when told to, in a chosen local time zone (the machine's by default).
/// With <see cref="HoldWall"/> the frames' steps move only its timestamps, and the wall-clock time
/// moves with <see cref="MoveWall"/> alone.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private readonly DateTimeOffset _start;
    private readonly TimeZoneInfo? _zone;
    private long _ticks;
    private long _wall;

    public ManualClock(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        _start = start ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        _zone = zone;
    }

    public override TimeZoneInfo LocalTimeZone => _zone ?? base.LocalTimeZone;

    /// <summary>Whether <see cref="Advance"/> leaves the wall-clock time where it is.</summary>
    public bool HoldWall { get; set; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromTicks(Interlocked.Read(ref _wall));

    public void Advance(TimeSpan step)
    {
        if (step < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(step), "Time does not go back");
        Interlocked.Add(ref _ticks, step.Ticks);
        if (!HoldWall) Interlocked.Add(ref _wall, step.Ticks);
    }

    /// <summary>Moves the wall-clock time alone, either way (as a wall clock may be set back).</summary>
    public void MoveWall(TimeSpan step) => Interlocked.Add(ref _wall, step.Ticks);
}

/// <summary>
/// Drives a headless game for tests as scripted steps: tick frames on a manual clock, wait until a
/// condition holds, and act through the real input pipeline (pointer moves, presses, releases, typing),
/// never by calling handlers directly. Screen points are bottom-left origin.
/// <para>
/// An exception that the frame loop catches (a behaviour, posted action, awaited continuation, timer,
/// tween, button listener, list fill...) fails the test: the step that ran the frame throws an
/// <see cref="UnexpectedFrameErrorException"/>, and so does <see cref="Dispose"/> for errors raised
/// outside a step. A test whose point is such an error says so first:
/// <code>
/// var boom = driver.ExpectError&lt;InvalidOperationException&gt;("boom");
/// driver.Click(button);
/// Assert.Equal(1, boom.Count);
/// </code>
/// </para>
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    private readonly SynchronizationContext? _outerContext = SynchronizationContext.Current;
    private bool _disposed;

    public HeadlessDriver(int width = 1560, int height = 720, float frameSeconds = 1f / 60f, ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Backend = new HeadlessBackend();
        Backend.Input.Resize(width, height);
        Host = new GameHost(Backend, Clock);
        Errors = new FrameErrorWatch(Host);
        Host.DefaultFont ??= new Font(new FixedGlyphSource(), Host.Textures, "fixed");
        FrameSeconds = frameSeconds;
        Tick();
    }

    /// <summary>The frame errors of this game; see <see cref="ExpectError{T}"/>.</summary>
    public FrameErrorWatch Errors { get; }

    /// <summary>
    /// Declares that frame-loop exceptions of type <typeparamref name="T"/> (or wrapping one), whose
    /// message contains <paramref name="messageContains"/> when given, are expected and do not fail the
    /// test. The handle counts how many came.
    /// </summary>
    public ExpectedError ExpectError<T>(string? messageContains = null) where T : Exception => Errors.Expect<T>(messageContains);

    /// <summary>One frame at the clock's current time (no time passes); fails on unexpected frame errors.</summary>
    public void Tick()
    {
        Host.Tick();
        Errors.ThrowIfUnexpected();
    }

    public ManualClock Clock { get; }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    public float FrameSeconds { get; set; }

    public ScriptedInputSource Input => Backend.Input;

    /// <summary>One frame of <paramref name="seconds"/> (default one frame's time).</summary>
    public void Step(float? seconds = null)
    {
        AwaitWorkers();
        Clock.Advance(TimeSpan.FromSeconds(seconds ?? FrameSeconds));
        Tick();
    }

    // The game's clock stands still while the game waits on its own workers (bundle reads): on a
    // loaded machine those take longer, and the frames would otherwise run ahead of them.
    private void AwaitWorkers()
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (Host.WorkersBusy && !Host.WaitForPostedWork(TimeSpan.FromMilliseconds(5)) && DateTime.UtcNow < until)
        {
        }
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// <summary>Frames until at least <paramref name="seconds"/> of game clock have passed.</summary>
    public void Seconds(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));
        Frames(frames);
    }

    /// <summary>
    /// How long <see cref="RunUntil"/> may idle before each frame for work posted from other threads. Zero
    /// (the default) ticks straight on, as nothing but the game itself moves a game on the manual clock; a
    /// harness whose game waits on real sockets or worker threads (files read off the frame) sets a few
    /// milliseconds, so the answers can arrive before the game clock and the frame budget run out.
    /// </summary>
    public TimeSpan IdleWait { get; set; }

    /// <summary>
    /// Ticks until the condition holds, idling up to <see cref="IdleWait"/> before each frame. False when
    /// neither <paramref name="maxFrames"/> frames nor <paramref name="realTimeout"/> sufficed.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000, TimeSpan? realTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + (realTimeout ?? TimeSpan.FromSeconds(20));
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (DateTime.UtcNow > deadline) return false;
            if (IdleWait > TimeSpan.Zero) Host.WaitForPostedWork(IdleWait);
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Lets <paramref name="seconds"/> of game time pass as <see cref="Seconds"/> does, idling between
    /// frames as <see cref="RunUntil"/> does: with an <see cref="IdleWait"/>, real sockets' answers keep
    /// pace with the game clock (heartbeats).
    /// </summary>
    public void RunFor(float seconds)
    {
        double end = Host.Time.Time + seconds - 1e-6;
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f)) + 1;
        WaitFor(() => Host.Time.Time >= end, $"{seconds} s of game time", frames);
    }

    /// <summary>As <see cref="RunUntil"/>, throwing a <see cref="TimeoutException"/> that names what was awaited.</summary>
    public void WaitFor(Func<bool> condition, string what, int maxFrames = 6000, TimeSpan? realTimeout = null)
    {
        if (!RunUntil(condition, maxFrames, realTimeout))
            throw new TimeoutException($"Gave up waiting for {what} after {Host.Time.FrameCount} frames");
    }

    /// <summary>Waits for a task started on the game, ticking meanwhile; rethrows its failure.</summary>
    public void Await(Task task, string what = "the task", int maxFrames = 6000)
    {
        WaitFor(() => task.IsCompleted, what, maxFrames);
        task.GetAwaiter().GetResult();
    }

    /// <summary>As <see cref="Await(Task, string, int)"/>, giving the task's result.</summary>
    public T Await<T>(Task<T> task, string what = "the task", int maxFrames = 6000)
    {
        WaitFor(() => task.IsCompleted, what, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public void MoveTo(Vector2 screen)
    {
        Input.MoveTo(screen.X, Host.ScreenHeight - screen.Y);
        Step();
    }

    /// <summary>Moves to the point, presses, releases: three frames.</summary>
    public void ClickAt(Vector2 screen)
    {
        MoveTo(screen);
        Input.SetButton(MouseButton.Left, true);
        Step();
        Input.SetButton(MouseButton.Left, false);
        Step();
    }

    /// <summary>Clicks the centre of a UI node's rectangle; throws when it is not on screen or something covers it.</summary>
    public void Click(Node node)
    {
        var center = ScreenCenter(node);
        var hit = Host.EventSystem.Raycast(center);
        if (!hit.IsValid || !hit.Node.IsChildOf(node))
            throw new InvalidOperationException($"'{node.Path}' is not the topmost element at its centre {center} (hit: {(hit.IsValid ? hit.Node.Path : "nothing")})");
        ClickAt(center);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        MoveTo(from);
        Input.SetButton(MouseButton.Left, true);
        Step();
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Input.SetButton(MouseButton.Left, false);
        Step();
    }

    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Step();
    }

    public Vector2 ScreenCenter(Node node)
    {
        if (node.RectTransform is not { } rt) throw new InvalidOperationException($"'{node.Path}' is not a UI element");
        return rt.WorldRect.Center;
    }

    /// <summary>The first active node (depth first from the roots) whose text contains <paramref name="fragment"/>.</summary>
    public Node? FindByText(string fragment)
    {
        foreach (var root in Host.RootList)
        {
            foreach (var text in root.GetComponentsInChildren<Text>())
            {
                if (text.Value.Contains(fragment, StringComparison.Ordinal)) return text.Node;
            }
        }
        return null;
    }

    /// <summary>A node by path from a root, or an exception naming the path.</summary>
    public Node Find(string path) => Host.Find(path) ?? throw new InvalidOperationException($"No node at '{path}'");

    /// <summary>Ends the game; throws when frame errors nobody expected were raised since the last step.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Host.Dispose();
        }
        finally
        {
            Errors.Dispose();
            // The host made itself the thread's context; the test runner's continuations need theirs back.
            if (SynchronizationContext.Current is Engine.Tasks.FrameSynchronizationContext)
                SynchronizationContext.SetSynchronizationContext(_outerContext);
        }
        Errors.ThrowIfUnexpected();
    }
}
