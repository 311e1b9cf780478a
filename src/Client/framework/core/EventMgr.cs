namespace HotFix;

/// <summary>
/// The in-process event bus. Each key holds one combined listener list of the key's signature
/// (<see cref="EventSignatures"/>); listening or firing with another signature is a caller's fault
/// and throws, rather than leaving a screen deaf or a fire unheard.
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

    /// <summary>How many listeners all keys hold (a screen that forgets to stop listening shows here).</summary>
    public int ListenerCount => eventDic.Values.Sum(d => d.GetInvocationList().Length);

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

    public void Fire(EventType eventType) => Get<Action>(eventType, "fired")?.Invoke();

    public void Fire<T>(EventType eventType, T arg) => Get<Action<T>>(eventType, "fired")?.Invoke(arg);

    public void Fire<T, X>(EventType eventType, T arg1, X arg2) => Get<Action<T, X>>(eventType, "fired")?.Invoke(arg1, arg2);

    public void Fire<T, X, Y>(EventType eventType, T arg1, X arg2, Y arg3) =>
        Get<Action<T, X, Y>>(eventType, "fired")?.Invoke(arg1, arg2, arg3);

    public void Fire<T, X, Y, Z>(EventType eventType, T arg1, X arg2, Y arg3, Z arg4) =>
        Get<Action<T, X, Y, Z>>(eventType, "fired")?.Invoke(arg1, arg2, arg3, arg4);

    private void Add(EventType eventType, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Check(eventType, listener.GetType(), "listened");
        if (!eventDic.TryGetValue(eventType, out var stored))
        {
            eventDic[eventType] = listener;
            return;
        }
        eventDic[eventType] = Delegate.Combine(stored, listener)!;
    }

    private void Remove(EventType eventType, Delegate listener)
    {
        Check(eventType, listener.GetType(), "unheard");
        if (!eventDic.TryGetValue(eventType, out var stored))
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

    private TDelegate? Get<TDelegate>(EventType eventType, string use)
        where TDelegate : Delegate
    {
        Check(eventType, typeof(TDelegate), use);
        return eventDic.TryGetValue(eventType, out var stored) ? (TDelegate)stored : null;
    }

    // The call's signature must be the key's: the declared one, or for a key declared unused the one its
    // listeners already have. Exact types, so delegate variance cannot pass an Action<object> for an Action<string>.
    private void Check(EventType eventType, Type handler, string use)
    {
        var args = handler.IsGenericType ? handler.GetGenericArguments() : [];
        var names = args.Select(EventSignatures.NameOf).ToArray();
        if (EventSignatures.Of(eventType) is { } declared)
        {
            if (!declared.SequenceEqual(names))
            {
                throw Mismatch(eventType, declared, names, use);
            }
        }
        else if (eventDic.TryGetValue(eventType, out var stored) && stored.GetType() != handler)
        {
            var storedArgs = stored.GetType().IsGenericType ? stored.GetType().GetGenericArguments() : [];
            throw Mismatch(eventType, storedArgs.Select(EventSignatures.NameOf).ToArray(), names, use);
        }
    }

    private static InvalidOperationException Mismatch(EventType eventType, IReadOnlyList<string> expected, string[] got, string use) =>
        new($"event {eventType} takes ({string.Join(", ", expected)}) but was {use} with ({string.Join(", ", got)})");
}
