namespace HotFix;

/// <summary>
/// The in-process event bus. Each key holds one combined listener list of one signature;
/// a listener of another signature is dropped, firing with another signature calls nobody.
/// Fire calls the list stored when it began, in the order the listeners were added.
/// </summary>
public class EventMgr : Singleton<EventMgr>, IDestroy
{
    private readonly Dictionary<EventType, Delegate> eventDic = new();

    public void OnDestroy()
    {
    }

    /// <summary>Whether the key holds any listener.</summary>
    public bool HasKey(EventType eventType) => eventDic.ContainsKey(eventType);

    public void AddListener(EventType eventType, Action listener) => Add(eventType, listener);

    public void AddListener<T>(EventType eventType, Action<T> listener) => Add(eventType, listener);

    public void AddListener<T, X>(EventType eventType, Action<T, X> listener) => Add(eventType, listener);

    public void AddListener<T, X, Y>(EventType eventType, Action<T, X, Y> listener) => Add(eventType, listener);

    public void AddListener<T, X, Y, Z>(EventType eventType, Action<T, X, Y, Z> listener) => Add(eventType, listener);

    public void RemoveListener(EventType eventType, Action listener) => Remove(eventType, listener);

    public void RemoveListener<T>(EventType eventType, Action<T> listener) => Remove(eventType, listener);

    public void RemoveListener<T, X>(EventType eventType, Action<T, X> listener) => Remove(eventType, listener);

    public void RemoveListener<T, X, Y>(EventType eventType, Action<T, X, Y> listener) => Remove(eventType, listener);

    public void RemoveListener<T, X, Y, Z>(EventType eventType, Action<T, X, Y, Z> listener) => Remove(eventType, listener);

    public void Fire(EventType eventType) => Get<Action>(eventType)?.Invoke();

    public void Fire<T>(EventType eventType, T arg) => Get<Action<T>>(eventType)?.Invoke(arg);

    public void Fire<T, X>(EventType eventType, T arg1, X arg2) => Get<Action<T, X>>(eventType)?.Invoke(arg1, arg2);

    public void Fire<T, X, Y>(EventType eventType, T arg1, X arg2, Y arg3) =>
        Get<Action<T, X, Y>>(eventType)?.Invoke(arg1, arg2, arg3);

    public void Fire<T, X, Y, Z>(EventType eventType, T arg1, X arg2, Y arg3, Z arg4) =>
        Get<Action<T, X, Y, Z>>(eventType)?.Invoke(arg1, arg2, arg3, arg4);

    private void Add(EventType eventType, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!eventDic.TryGetValue(eventType, out var stored))
        {
            eventDic[eventType] = listener;
            return;
        }
        // Exact type: delegate variance would otherwise let Action<object> join an Action<string> list.
        if (stored.GetType() != listener.GetType())
        {
            return;
        }
        eventDic[eventType] = Delegate.Combine(stored, listener)!;
    }

    private void Remove(EventType eventType, Delegate listener)
    {
        if (!eventDic.TryGetValue(eventType, out var stored) || stored.GetType() != listener.GetType())
        {
            return;
        }
        var rest = Delegate.Remove(stored, listener);
        if (rest == null)
        {
            eventDic.Remove(eventType);
        }
        else
        {
            eventDic[eventType] = rest;
        }
    }

    private TDelegate? Get<TDelegate>(EventType eventType)
        where TDelegate : Delegate
    {
        return eventDic.TryGetValue(eventType, out var stored) && stored.GetType() == typeof(TDelegate)
            ? (TDelegate)stored
            : null;
    }
}
