using System.Numerics;
using Engine.Audio;
using Engine.Backend;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;

namespace Engine;

/// <summary>
/// The engine: the scene, its services and the frame loop. One host per game (tests make one each).
/// Each <see cref="Tick"/> runs, in this order:
/// 1 input (poll, pointer events, UI event routing, gestures, input handlers),
/// 2 actions posted from other threads,
/// 3 Start of new behaviours, then Update,
/// 4 due timers,
/// 5 routines, then due awaits (next frame, delays, conditions), then posted await continuations,
/// 6 tweens,
/// 7 LateUpdate,
/// 8 draw (world, then UI canvases by sorting order; the backend renders the list),
/// 9 end of frame: deferred destroys, then end-of-frame routines.
/// </summary>
public sealed class GameHost : IDisposable
{
    private static readonly AsyncLocal<GameHost?> CurrentHost = new();

    private readonly List<Node> _roots = [];
    private readonly List<IEngineObject> _pendingDestroy = [];
    private readonly List<Action<InputState>> _inputHandlers = [];
    private readonly FrameSynchronizationContext _syncContext;
    private readonly SynchronizationContext? _previousContext;
    private readonly FrameAwaiters _awaiters;
    private int _mainThreadId;
    private bool _ticking;
    private int _lastWidth, _lastHeight;

    public GameHost(IBackend backend, TimeProvider? clock = null)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Time = new GameTime(clock ?? TimeProvider.System);
        _mainThreadId = Environment.CurrentManagedThreadId;
        _syncContext = new FrameSynchronizationContext(this);
        MainQueue = new MainThreadQueue(this);
        _awaiters = new FrameAwaiters(this);
        Timers = new TimerManager(this);
        Routines = new RoutineRunner(this);
        Behaviours = new BehaviourRegistry();
        Tweens = new TweenManager(this);
        Textures = new TextureManager(backend.Textures);
        Audio = new AudioService(backend.Audio);
        EventSystem = new EventSystem(this);
        Gestures = new GestureManager(this);
        UIOrder = new UITraversal(this);
        Drawing = new DrawListBuilder(this);
        _previousContext = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_syncContext);
        CurrentHost.Value = this;
        _lastWidth = Input.ScreenWidth;
        _lastHeight = Input.ScreenHeight;
    }

    /// <summary>The host of this flow: set by the constructor on the creating thread and inherited by work it starts.</summary>
    public static GameHost? Current => CurrentHost.Value;

    public static GameHost RequireCurrent() =>
        CurrentHost.Value ?? throw new InvalidOperationException("No game host is current on this flow");

    public IBackend Backend { get; }

    public GameTime Time { get; }

    public InputState Input { get; } = new();

    public EventSystem EventSystem { get; }

    public GestureManager Gestures { get; }

    public TimerManager Timers { get; }

    public TweenManager Tweens { get; }

    public TextureManager Textures { get; }

    public AudioService Audio { get; }

    /// <summary>The font texts use when they name none; set once the game's font is loaded.</summary>
    public Font? DefaultFont { get; set; }

    public MainThreadQueue MainQueue { get; }

    public FrameSynchronizationContext SynchronizationContext => _syncContext;

    internal RoutineRunner Routines { get; }

    internal BehaviourRegistry Behaviours { get; }

    internal DrawListBuilder Drawing { get; }

    /// <summary>The UI's drawing and hit-testing order.</summary>
    internal UITraversal UIOrder { get; }

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    internal List<Engine.World.Camera> Cameras { get; } = [];

    /// <summary>Enabled world pointer targets.</summary>
    internal List<Engine.World.WorldPointerTarget> PointerTargets { get; } = [];

    /// <summary>The last frame's draw list.</summary>
    public DrawList DrawList => Drawing.List;

    /// <summary>Background colour of the frame.</summary>
    public Color ClearColor { get; set; } = new(0.93f, 0.90f, 0.86f);

    /// <summary>Skips building and rendering the draw list (pure logic tests).</summary>
    public bool DrawEnabled { get; set; } = true;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public bool CloseRequested => Input.CloseRequested;

    /// <summary>Bumped by every change that alters the UI's drawing or hit-testing order.</summary>
    public int StructureVersion { get; private set; }

    internal void BumpStructure() => StructureVersion++;

    // ---------------------------------------------------------------- UI scale

    public static readonly Vector2 DefaultReferenceResolution = new(2340, 1080);

    /// <summary>The layout size root canvases are designed for.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>
    /// How root canvases fit the window when <see cref="Expand"/> is off: 0 matches the width, 1 the
    /// height, values between blend the two logarithmically.
    /// </summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>
    /// On (the default), a root canvas always holds the whole reference size: it is the reference
    /// height and wider in windows wider than the reference, the reference width and taller in
    /// narrower ones. Layouts made for the reference thus stay whole in every window shape.
    /// </summary>
    public bool Expand { get; set; } = true;

    public int ScreenWidth => Input.ScreenWidth;

    public int ScreenHeight => Input.ScreenHeight;

    /// <summary>Screen pixels per canvas unit of a root canvas.</summary>
    public float UIScale
    {
        get
        {
            var key = (ScreenWidth, ScreenHeight, ReferenceResolution, Expand ? -1 : MatchWidthOrHeight);
            if (key == _scaleKey) return _scale;
            float lw = MathF.Log2(ScreenWidth / ReferenceResolution.X);
            float lh = MathF.Log2(ScreenHeight / ReferenceResolution.Y);
            _scale = Expand ? MathF.Pow(2, MathF.Min(lw, lh)) : MathF.Pow(2, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0, 1));
            _scaleKey = key;
            return _scale;
        }
    }

    private (int, int, Vector2, float) _scaleKey = (-1, -1, default, -1);
    private float _scale = 1;

    /// <summary>Size of a root canvas in canvas units.</summary>
    public Vector2 CanvasSize => new Vector2(ScreenWidth, ScreenHeight) / UIScale;

    // ---------------------------------------------------------------- scene

    public IReadOnlyList<Node> Roots => _roots;

    internal List<Node> RootList => _roots;

    internal void AddRoot(Node node)
    {
        _roots.Add(node);
        BumpStructure();
    }

    internal void RemoveRoot(Node node)
    {
        _roots.Remove(node);
        BumpStructure();
    }

    /// <summary>A node by path from a root ("Root/A/B"); null when missing.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', 2);
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var found = root.Find(parts[1]);
            if (found is not null) return found;
        }
        return null;
    }

    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(name, this);
        if (parent is not null) node.SetParent(parent, false);
        return node;
    }

    /// <summary>The layer UI nodes made by <see cref="CreateUINode"/> are on.</summary>
    public const int UILayer = 5;

    /// <summary>A UI node: a node with a RectTransform, on <see cref="UILayer"/>.</summary>
    public Node CreateUINode(string name, Node? parent = null)
    {
        var node = CreateNode(name, parent);
        node.Layer = UILayer;
        node.AddComponent<RectTransform>();
        return node;
    }

    /// <summary>Destroys a node or behaviour at the end of the frame; null and destroyed objects are ignored.</summary>
    public void DeferDestroy(IEngineObject? obj)
    {
        switch (obj)
        {
            case Node { IsDestroyed: false, PendingDestroy: false } n:
                n.PendingDestroy = true;
                _pendingDestroy.Add(n);
                break;
            case Behaviour { IsDestroyed: false, PendingDestroy: false } b:
                b.PendingDestroy = true;
                _pendingDestroy.Add(b);
                break;
        }
    }

    public static void DestroyImmediate(IEngineObject? obj)
    {
        switch (obj)
        {
            case Node n:
                n.DestroyImmediate();
                break;
            case Behaviour b:
                b.DestroyComponentImmediate();
                break;
        }
    }

    private void RunPendingDestroys()
    {
        // Destroy calls made by OnDestroy handlers are honoured in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyImmediate(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    internal void StopRoutinesOf(Node node) => Routines.StopOwnedBy(node);

    // ---------------------------------------------------------------- threads and awaits

    /// <summary>Runs the action on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => MainQueue.Post(action);

    private readonly ManualResetEventSlim _workPosted = new(false);

    internal void SignalWork()
    {
        try
        {
            _workPosted.Set();
        }
        catch (ObjectDisposedException)
        {
            // Posted after shutdown: nobody is waiting any more.
        }
    }

    /// <summary>
    /// Tells a driver idling in <see cref="WaitForPostedWork"/> that work arrived for the next frame
    /// by some other road (a socket's queue). Any thread.
    /// </summary>
    public void Wake() => SignalWork();

    /// <summary>
    /// Blocks until another thread posts an action or an await continuation, or the timeout passes; for
    /// drivers that tick only when there is something to do (tests waiting on real I/O). True when work came.
    /// </summary>
    public bool WaitForPostedWork(TimeSpan timeout)
    {
        if (MainQueue.Pending > 0 || _syncContext.Pending > 0) return true;
        bool signalled = _workPosted.Wait(timeout);
        _workPosted.Reset();
        return signalled || MainQueue.Pending > 0 || _syncContext.Pending > 0;
    }

    private int _workersBusy;

    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread for this game (a file read). Counted, so a driver
    /// that steps frames by hand can wait for the answer instead of running the clock past it.
    /// </summary>
    public Task<T> RunOnWorker<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _workersBusy);
        // Continuations run inline, so an awaiting caller's continuation is posted before the count drops.
        var done = new TaskCompletionSource<T>();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
            finally
            {
                Interlocked.Decrement(ref _workersBusy);
                SignalWork();
            }
        }, null);
        return done.Task;
    }

    /// <summary>As <see cref="RunOnWorker{T}"/> on the current flow's host; a plain worker task where there is none.</summary>
    public static Task<T> OnWorker<T>(Func<T> work) => Current is { } host ? host.RunOnWorker(work) : Task.Run(work);

    /// <summary>True while work started with <see cref="RunOnWorker{T}"/> has not finished.</summary>
    public bool WorkersBusy => Volatile.Read(ref _workersBusy) > 0;

    /// <summary>Completes in the routine step of the next frame.</summary>
    public Task NextFrame(CancellationToken cancel = default) => _awaiters.NextFrame(cancel);

    /// <summary>Completes in the first later frame at which the game time has advanced by the seconds.</summary>
    public Task Delay(float seconds, CancellationToken cancel = default) => _awaiters.Delay(seconds, false, cancel);

    /// <summary>As <see cref="Delay"/>, in real time.</summary>
    public Task DelayReal(float seconds, CancellationToken cancel = default) => _awaiters.Delay(seconds, true, cancel);

    /// <summary>Completes in the first later frame in which the condition holds (checked once a frame).</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancel = default) => _awaiters.WaitUntil(condition, cancel);

    /// <summary>Handlers called every frame in the input step, after the UI got its pointer events.</summary>
    public IDisposable AddInputHandler(Action<InputState> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _inputHandlers.Add(handler);
        return new Unsubscriber(() => _inputHandlers.Remove(handler));
    }

    private sealed class Unsubscriber(Action action) : IDisposable
    {
        private Action? _action = action;

        public void Dispose()
        {
            _action?.Invoke();
            _action = null;
        }
    }

    // ---------------------------------------------------------------- the loop

    /// <summary>Runs one frame. Call from the main thread only.</summary>
    public void Tick()
    {
        if (_ticking) throw new InvalidOperationException("Tick is not re-entrant");
        _ticking = true;
        _mainThreadId = Environment.CurrentManagedThreadId;
        var outerContext = System.Threading.SynchronizationContext.Current;
        var outerHost = CurrentHost.Value;
        System.Threading.SynchronizationContext.SetSynchronizationContext(_syncContext);
        // Setting an async-local allocates a new execution context, so only when it changes.
        if (!ReferenceEquals(outerHost, this)) CurrentHost.Value = this;
        try
        {
            Time.Advance();

            // 1 input
            Input.Update(Backend.Input);
            if (Input.ScreenWidth != _lastWidth || Input.ScreenHeight != _lastHeight)
            {
                _lastWidth = Input.ScreenWidth;
                _lastHeight = Input.ScreenHeight;
                Canvas.OnScreenResized(this);
            }
            EventSystem.Process();
            Gestures.Process();
            RunInputHandlers();

            // 2 main-thread queue
            MainQueue.Drain();

            // 3 Start, Update
            Behaviours.RunStarts();
            Behaviours.RunUpdates();

            // 4 timers
            Timers.Run();

            // 5 routines and awaits
            Routines.Run();
            _awaiters.Run();
            _syncContext.Drain();

            // 6 tweens
            Tweens.Run();

            // 7 LateUpdate
            Behaviours.RunLateUpdates();

            // 8 draw
            if (DrawEnabled)
            {
                Drawing.Build();
                Backend.Renderer.Render(Drawing.List);
            }

            // 9 end of frame
            RunPendingDestroys();
            Routines.RunEndOfFrame();
            Backend.Audio.Update();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(outerContext);
            var restored = outerHost ?? this;
            if (!ReferenceEquals(CurrentHost.Value, restored)) CurrentHost.Value = restored;
            _ticking = false;
        }
    }

    /// <summary>Ticks <paramref name="frames"/> times (tests that do not move the clock).</summary>
    public void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) Tick();
    }

    private Action<InputState>[] _handlerSnapshot = [];

    // A handler may add or remove handlers; the frame runs the ones present when it began.
    private void RunInputHandlers()
    {
        int n = _inputHandlers.Count;
        if (n == 0) return;
        if (_handlerSnapshot.Length < n) _handlerSnapshot = new Action<InputState>[Math.Max(n, _handlerSnapshot.Length * 2)];
        _inputHandlers.CopyTo(_handlerSnapshot);
        for (int i = 0; i < n; i++)
        {
            try
            {
                _handlerSnapshot[i](Input);
            }
            catch (Exception ex)
            {
                RaiseError("Unhandled exception in input handler", ex);
            }
        }
        Array.Clear(_handlerSnapshot, 0, n);
    }

    // ---------------------------------------------------------------- errors

    /// <summary>
    /// Raised on the main thread for every exception a step of the frame loop caught and logged (a
    /// behaviour, posted action, awaited continuation, timer, routine, tween, UI listener, list fill).
    /// The frame goes on; test drivers listen here to fail the test that caused it.
    /// </summary>
    public event Action<FrameError>? ErrorRaised;

    /// <summary>
    /// Logs the exception (unless the caller did, in its own words) and raises <see cref="ErrorRaised"/>;
    /// a faulty listener is logged only.
    /// </summary>
    public void RaiseError(string where, Exception exception, bool logged = false)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (!logged) Log.Error(where, exception);
        var handlers = ErrorRaised;
        if (handlers is null) return;
        try
        {
            handlers(new FrameError(where, exception));
        }
        catch (Exception ex)
        {
            Log.Error("Frame error listener failed", ex);
        }
    }

    /// <summary>
    /// What catch-alls of the frame loop call: raises the error on the host of this flow, or only logs
    /// when no host is current.
    /// </summary>
    public static void ReportError(string where, Exception exception, bool logged = false)
    {
        if (CurrentHost.Value is { } host) host.RaiseError(where, exception, logged);
        else if (!logged) Log.Error(where, exception);
    }

    public void Dispose()
    {
        foreach (var root in _roots.ToArray()) root.DestroyImmediate();
        Textures.ReleaseAll();
        DefaultFont?.Dispose();
        if (System.Threading.SynchronizationContext.Current == _syncContext)
            System.Threading.SynchronizationContext.SetSynchronizationContext(_previousContext);
        if (CurrentHost.Value == this) CurrentHost.Value = null;
        _workPosted.Dispose();
    }
}
