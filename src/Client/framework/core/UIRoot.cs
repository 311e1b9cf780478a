/*
 * Keeps one scene's panels as a stack in a dictionary whose keys run from 1 to its count without
 * gaps, so the count is also the top key. The push methods clone a panel's layout and hand it to
 * Register, which takes the next key, attaches the panel component and sets the canvas's sorting
 * order. The methods that pop or remove take a panel off the stack before destroying its node, and
 * must leave the keys contiguous because lookups index straight up to the count. Add bypasses the
 * stack, so its panels get neither a key nor a sorting order here.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>Placement of a sub-panel added with <see cref="UIRoot.Add{T}"/>.</summary>
public enum RelativePos
{
    Center = 0,
    Around = 1,
}

/// <summary>
/// The panels of one scene, stacked from key 1 upward. A panel's key is added to the scene's uiOrder,
/// so each push draws above the panels beneath it.
/// </summary>
public class UIRoot : IDestroy
{
    /// <summary>
    /// A value is null while Register is still attaching that key's component, so readers check for
    /// null before using a panel.
    /// </summary>
    private readonly Dictionary<int, Behaviour?> panelStack = new();
    public readonly Node uiRoot;
    /// <summary>
    /// SceneMgr derives this from the scenes below: if one scene at order 1 holds two panels
    /// (orders 2 and 3), the next scene gets (2 + 1) + 1 = 4 and its first panel 5.
    /// </summary>
    public readonly int uiOrder;

    public UIRoot(Node parent, int uiOrder)
    {
        uiRoot = new Node("UIRoot", parent);
        this.uiOrder = uiOrder;
    }

    /// <summary>Stored only.</summary>
    public bool Hide { get; set; }

    public int UICount => panelStack.Count;

    /// <summary>
    /// The class must declare ResPath itself; an inherited one is not accepted. A missing path or a
    /// failed clone throws before the stack changes.
    /// </summary>
    public T Push<T>(Node? uiParent = null)
        where T : Behaviour, new()
    {
        var clone = AssetMgr.Hall.Clone(ResPaths.Required(typeof(T)))
            ?? throw new InvalidOperationException("cannot clone the layout of " + typeof(T).Name + ": " + ResPaths.Required(typeof(T)));
        return Register<T>(clone, uiParent);
    }

    public async Task<T> Push_Async<T>(Node? uiParent = null)
        where T : Behaviour, new()
    {
        var path = ResPaths.Required(typeof(T));
        var clone = await AssetMgr.Hall.Clone_Async(path)
            ?? throw new InvalidOperationException("cannot clone the layout of " + typeof(T).Name + ": " + path);
        // The key is taken only after the load, so of two overlapping pushes the one whose layout
        // arrives last ends up on top.
        return Register<T>(clone, uiParent);
    }

    public async Task<T> Push_Async_Block<T>(Node? uiParent = null)
        where T : Behaviour, new()
    {
        T? panel = null;
        // The panel comes back through the captured variable, so the result relies on Load having
        // run the delegate to its end.
        await LoadingUIMgr.Load(async () => panel = await Push_Async<T>(uiParent), true);
        return panel!;
    }

    public async Task<T> Push_Async_Loading<T>(Node? uiParent = null)
        where T : Behaviour, new()
    {
        T? panel = null;
        await LoadingUIMgr.Load(async () => panel = await Push_Async<T>(uiParent), false);
        return panel!;
    }

    public T Replace<T>(Node? uiParent = null)
        where T : Behaviour, new()
    {
        // The old top goes first, so it is already popped if the new layout then fails to clone.
        // On an empty stack this is a plain push.
        TryPop();
        return Push<T>(uiParent);
    }

    public T Add<T>(Node parent, RelativePos relativePos)
        where T : Behaviour, new()
    {
        // Unlike a pushed panel, a sub-panel may take its path from a base class.
        var path = ResPaths.Nearest(typeof(T)) ?? throw new InvalidOperationException(typeof(T).FullName + " has no ResPath");
        var clone = AssetMgr.Hall.Clone(path) ?? throw new InvalidOperationException("cannot clone " + path);
        clone.SetParent(parent, true);
        clone.LocalScale = Vector3.One;
        if (relativePos == RelativePos.Around)
        {
            if (clone.RectTransform is { } rect)
            {
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
            }
            clone.LocalScale = Vector3.One;
        }
        else
        {
            clone.LocalPosition = Vector3.Zero;
        }
        return clone.AddComponent<T>();
    }

    public T? Get<T>()
        where T : Behaviour
    {
        // Searches from the bottom for the exact class: of two panels of one class the lower is
        // returned, and a subclass does not match.
        for (var key = 1; key <= panelStack.Count; key++)
        {
            if (panelStack[key] is { } panel && panel.GetType() == typeof(T))
            {
                return (T)panel;
            }
        }
        return null;
    }

    /// <summary>
    /// Returns false only when a type is given and the top panel is not exactly of that type; an
    /// empty stack counts as success.
    /// </summary>
    public bool TryPop(Type? panelType = null)
    {
        if (panelStack.Count == 0)
        {
            return true;
        }
        var key = panelStack.Count;
        var top = panelStack[key];
        if (panelType != null && (top == null || top.GetType() != panelType))
        {
            return false;
        }
        panelStack.Remove(key);
        if (top != null && !top.IsDestroyed && !top.Node.IsDestroyed)
        {
            top.Node.Destroy();
        }
        return true;
    }

    public void Pop<T>()
        where T : Behaviour => PopDown(typeof(T), include: true);

    /// <summary>Takes the topmost panel of the type out of the stack and destroys it; the panels above it stay.</summary>
    public bool Remove<T>()
        where T : Behaviour => Remove(p => p.GetType() == typeof(T));

    /// <summary>Takes this panel out of the stack and destroys it; the panels above it stay.</summary>
    public bool Remove(Behaviour panel) => Remove(p => ReferenceEquals(p, panel));

    private bool Remove(Func<Behaviour, bool> which)
    {
        for (var key = panelStack.Count; key >= 1; key--)
        {
            if (panelStack[key] is not { } panel || !which(panel))
            {
                continue;
            }
            // Closes the gap: removing key 2 of 4 moves 3 to 2 and 4 to 3, then key 4 is dropped.
            // Without the shift, loops from 1 to Count would meet a missing key.
            for (var above = key; above < panelStack.Count; above++)
            {
                panelStack[above] = panelStack[above + 1];
            }
            panelStack.Remove(panelStack.Count);
            if (!panel.Node.IsDestroyed)
            {
                panel.Node.DestroyImmediate();
            }
            return true;
        }
        return false;
    }

    public void PopTo<T>()
        where T : Behaviour => PopDown(typeof(T), include: false);

    private void PopDown(Type type, bool include)
    {
        // Without this check, asking for a panel that is not stacked would empty the whole stack.
        // With A, B and C from the bottom, PopTo of A destroys C and B, while Pop of A destroys
        // all three.
        if (!panelStack.Values.Any(p => p != null && p.GetType() == type))
        {
            return;
        }
        for (var key = panelStack.Count; key >= 1; key--)
        {
            var panel = panelStack[key];
            var match = panel != null && panel.GetType() == type;
            if (match && !include)
            {
                return;
            }
            panelStack.Remove(key);
            if (panel != null && !panel.Node.IsDestroyed)
            {
                panel.Node.DestroyImmediate();
            }
            if (match)
            {
                return;
            }
        }
    }

    public Behaviour? GetTop() => panelStack.Count == 0 ? null : panelStack[panelStack.Count];

    public bool Exsit(Type type) => panelStack.Values.Any(p => p != null && p.GetType() == type);

    public void ShowAll() => SetCanvases(true);

    public void HideAll() => SetCanvases(false);

    private void SetCanvases(bool enabled)
    {
        foreach (var panel in panelStack.Values)
        {
            if (panel != null && !panel.Node.IsDestroyed && panel.Node.GetComponent<Canvas>() is { } canvas)
            {
                canvas.Enabled = enabled;
            }
        }
    }

    public void OnDestroy()
    {
        // The count is taken beforehand because each TryPop shrinks the stack; comparing with the
        // live count would stop halfway.
        var count = panelStack.Count;
        for (var i = 0; i < count; i++)
        {
            // Panels pushed with their own uiParent do not hang under uiRoot, so destroying uiRoot
            // alone would miss them.
            TryPop();
        }
        if (!uiRoot.IsDestroyed)
        {
            uiRoot.Destroy();
        }
    }

    private T Register<T>(Node clone, Node? uiParent)
        where T : Behaviour, new()
    {
        clone.SetParent(uiParent ?? uiRoot, true);
        var key = panelStack.Count + 1;
        // Reserves the key before the component is attached, so a push made from within
        // AddComponent gets the next key and not this one.
        panelStack[key] = null;
        var panel = clone.AddComponent<T>();
        panelStack[key] = panel;
        var canvas = clone.GetComponent<Canvas>() ?? clone.AddComponent<Canvas>();
        canvas.SortingOrder = uiOrder + key;
        return panel;
    }
}
