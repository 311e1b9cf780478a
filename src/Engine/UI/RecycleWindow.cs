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
}
