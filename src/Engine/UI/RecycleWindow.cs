using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>The shared step of the recyclable lists: keep exactly the entries of a visible index range.</summary>
internal static class RecycleWindow
{
    /// <summary>
    /// Recycles the entries outside [first, last], then obtains and shows one for each index that came
    /// into view. Stops early when no entry can be obtained (the list logs why).
    /// </summary>
    public static void Show<T>(Dictionary<int, T> visible, int first, int last,
        Action<T> recycle, Func<T?> obtain, Action<int, T> show)
        where T : class
    {
        foreach (var index in visible.Keys.ToList())
        {
            if (index >= first && index <= last) continue;
            recycle(visible[index]);
            visible.Remove(index);
        }
        for (int i = first; i <= last; i++)
        {
            if (visible.ContainsKey(i)) continue;
            var entry = obtain();
            if (entry is null) return;
            visible[i] = entry;
            show(i, entry);
        }
    }

    /// <summary>
    /// A new entry's node from the list's factory, under the parent at scale one; null, logged, when the
    /// list has no factory or it fails.
    /// </summary>
    public static Node? Make(Func<Node>? factory, Node parent, string list, string entry)
    {
        if (factory is null)
        {
            Log.Error($"{list} has no {entry} factory");
            return null;
        }
        try
        {
            var node = factory();
            node.SetParent(parent, false);
            node.LocalScale = Vector3.One;
            return node;
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"{list} {entry} factory failed", ex);
            return null;
        }
    }
}

/// <summary>A recyclable list's spare entries: hidden while spare, shown again when taken; one destroyed meanwhile is passed over.</summary>
internal sealed class RecyclePool<T>(Func<T, Node> nodeOf)
    where T : class
{
    private readonly Stack<T> _spare = new();

    public T? Take()
    {
        while (_spare.Count > 0)
        {
            var entry = _spare.Pop();
            var node = nodeOf(entry);
            if (node.IsDestroyed) continue;
            node.SetActive(true);
            return entry;
        }
        return null;
    }

    public void Return(T entry)
    {
        var node = nodeOf(entry);
        if (node.IsDestroyed) return;
        node.SetActive(false);
        _spare.Push(entry);
    }
}
