using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Tasks;

namespace Engine.Scene;

/// <summary>
/// A component on a node. Lifecycle: Awake (inside AddComponent, or when a clone is made), OnEnable
/// (whenever it becomes enabled and its node active in the hierarchy), Start (before its first Update),
/// Update and LateUpdate every frame while enabled and active, OnDisable, OnDestroy (once, when it or
/// its node is destroyed).
/// </summary>
public abstract class Behaviour : IEngineObject
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledState;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal bool PendingDestroy;

    /// <summary>The node this behaviour is on. Set when it is added.</summary>
    public Node Node { get; internal set; } = null!;

    public GameHost Host => Node.Host;

    public bool IsDestroyed { get; private set; }

    public string Name => Node?.Name ?? string.Empty;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node is null || IsDestroyed) return;
            Host.BumpStructure();
            RefreshEnabledState();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node is not null && Node.ActiveInHierarchy;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Node.GetComponentInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Behaviour, new() => Node.AddComponent<T>();

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Runs the routine's first step now, then one step per yield. A routine stops when its handle is
    /// stopped, when this behaviour is destroyed, or when its node becomes inactive; disabling the
    /// behaviour alone does not stop it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {GetType().Name}");
        if (!Node.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: node '{Node.Name}' is inactive");
            return Routine.Stopped(this);
        }
        return Host.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopOwnedBy(this);

    // ---------------------------------------------------------------- lifecycle plumbing

    internal static (bool Update, bool Late) OverridesOf(Type type) => Overrides.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool update = t.GetMethod(nameof(Update), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        bool late = t.GetMethod(nameof(LateUpdate), flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
        return (update, late);
    });

    internal void RunAwakeAndEnable()
    {
        RunAwake();
        RefreshEnabledState();
    }

    internal void RunAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        Guard(Awake, nameof(Awake));
    }

    /// <summary>Brings the OnEnable/OnDisable state in line with enabled and active.</summary>
    internal void RefreshEnabledState()
    {
        if (!Awoken || IsDestroyed) return;
        bool want = _enabled && Node.ActiveInHierarchy && !Node.Destroying;
        if (want == EnabledState) return;
        EnabledState = want;
        if (want)
        {
            Host.Behaviours.Register(this);
            Guard(OnEnable, nameof(OnEnable));
        }
        else
        {
            Host.Behaviours.Unregister(this);
            Guard(OnDisable, nameof(OnDisable));
        }
    }

    internal void RunStart()
    {
        Started = true;
        Guard(Start, nameof(Start));
    }

    // Every frame, for every behaviour: called directly, since a method group would allocate a delegate each time.
    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            Fail(nameof(Update), ex);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            Fail(nameof(LateUpdate), ex);
        }
    }

    internal void NotifyDisabledForDestroy()
    {
        if (!EnabledState) return;
        EnabledState = false;
        Host.Behaviours.Unregister(this);
        Guard(OnDisable, nameof(OnDisable));
    }

    internal void NotifyDestroy()
    {
        if (IsDestroyed) return;
        Host.Routines.StopOwnedBy(this);
        if (Awoken) Guard(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
    }

    /// <summary>Destroys this component alone, now.</summary>
    internal void DestroyComponentImmediate()
    {
        if (IsDestroyed) return;
        NotifyDisabledForDestroy();
        NotifyDestroy();
        Node.DetachComponent(this);
    }

    private void Guard(Action action, string phase)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Fail(phase, ex);
        }
    }

    private void Fail(string phase, Exception ex)
    {
        var where = $"{GetType().Name}.{phase} on '{Node?.Name}' failed";
        if (Node is { } node) node.Host.RaiseError(where, ex);
        else GameHost.ReportError(where, ex);
    }

    public override string ToString() => $"{GetType().Name} on '{Node?.Name}'{(IsDestroyed ? " (destroyed)" : "")}";
}

/// <summary>Marks behaviours that need a RectTransform on their node; one is added when missing.</summary>
public interface IRequiresRectTransform
{
}
