/*
 * Keeps a stack of page behaviours, each on its own node. A push clones the layout declared for
 * the page type, or makes an empty node when none is declared, and Register then parents the node,
 * takes the next key and adds the behaviour. Pops remove from the highest key down, so the keys
 * stay contiguous and the count is also the top's key. The Add methods place a page under a given
 * parent without putting it on the stack.
 */
using System.Numerics;
using Engine.Scene;

namespace HotFix;

/// <summary>A scene's stack of world-side pages, keyed 1..count like the panel stack; pages get no drawing order.</summary>
public class PageRoot : IDestroy
{
    private readonly Dictionary<int, Behaviour?> pageStack = new();
    public readonly Node pageRoot;
    public readonly int pageOrder;

    public PageRoot(Node parent, int pageOrder)
    {
        pageRoot = new Node("PageRoot", parent);
        this.pageOrder = pageOrder;
    }

    public int PageCount => pageStack.Count;

    public T Push<T>(Node? pageParent = null)
        where T : Behaviour, new()
    {
        var path = ResPaths.DeclaredBy(typeof(T));
        Node node;
        if (path == null)
        {
            node = EmptyFor<T>();
        }
        else
        {
            node = AssetMgr.Hall.Clone(path) ?? throw new InvalidOperationException("cannot clone the layout of " + typeof(T).Name + ": " + path);
        }
        return Register<T>(node, pageParent);
    }

    /// <summary>
    /// The key is taken only after the layout has loaded, so pushes that overlap stack in the order
    /// their loads finish.
    /// </summary>
    public async Task<T> Push_Async<T>(Node? pageParent = null)
        where T : Behaviour, new()
    {
        var path = ResPaths.DeclaredBy(typeof(T));
        Node node;
        if (path == null)
        {
            node = EmptyFor<T>();
        }
        else
        {
            node = await AssetMgr.Hall.Clone_Async(path) ?? throw new InvalidOperationException("cannot clone the layout of " + typeof(T).Name + ": " + path);
        }
        return Register<T>(node, pageParent);
    }

    /// <summary>
    /// The caller owns the result: no pop reaches it, and it goes with its parent.
    /// </summary>
    public T Add<T>(Node parent)
        where T : Behaviour, new()
    {
        var path = ResPaths.Required(typeof(T));
        var node = AssetMgr.Hall.Clone(path) ?? throw new InvalidOperationException("cannot clone " + path);
        return Place<T>(node, parent);
    }

    public async Task<T> Add_Async<T>(Node parent)
        where T : Behaviour, new()
    {
        var path = ResPaths.Required(typeof(T));
        var node = await AssetMgr.Hall.Clone_Async(path) ?? throw new InvalidOperationException("cannot clone " + path);
        if (parent.IsDestroyed)
        {
            // The parent went while the layout loaded: nothing is left at the root.
            node.DestroyImmediate();
            throw new OperationCanceledException("the parent of " + path + " was destroyed while it loaded");
        }
        return Place<T>(node, parent);
    }

    /// <summary>
    /// Pops the top whatever its type; on an empty stack this is a plain push.
    /// </summary>
    public T Replace<T>(Node? pageParent = null)
        where T : Behaviour, new()
    {
        TryPop();
        return Push<T>(pageParent);
    }

    /// <summary>
    /// Without a type it pops any top; with one, only a top of exactly that type, so a subclass or
    /// an empty slot stays.
    /// </summary>
    public void TryPop(Type? panelType = null)
    {
        if (pageStack.Count == 0)
        {
            return;
        }
        var key = pageStack.Count;
        var top = pageStack[key];
        if (panelType != null && (top == null || top.GetType() != panelType))
        {
            return;
        }
        // The entry goes first, so code run by the destruction already sees the shorter stack.
        pageStack.Remove(key);
        if (top != null && !top.IsDestroyed && !top.Node.IsDestroyed)
        {
            top.Node.DestroyImmediate();
        }
    }

    public void Pop<T>()
        where T : Behaviour => PopDown(typeof(T), include: true);

    public void PopTo<T>()
        where T : Behaviour => PopDown(typeof(T), include: false);

    /// <summary>
    /// With A, B, C stacked, Pop of B destroys C and B, while PopTo of B destroys C alone; the
    /// topmost match ends the walk.
    /// </summary>
    private void PopDown(Type type, bool include)
    {
        // Without this test, a type that is not on the stack would empty it.
        if (!pageStack.Values.Any(p => p != null && p.GetType() == type))
        {
            return;
        }
        for (var key = pageStack.Count; key >= 1; key--)
        {
            var page = pageStack[key];
            var match = page != null && page.GetType() == type;
            if (match && !include)
            {
                return;
            }
            pageStack.Remove(key);
            if (page != null && !page.Node.IsDestroyed)
            {
                page.Node.DestroyImmediate();
            }
            if (match)
            {
                return;
            }
        }
    }

    public bool Exsit(Type type) => pageStack.Values.Any(p => p != null && p.GetType() == type);

    public Behaviour? GetTop() => pageStack.Count == 0 ? null : pageStack[pageStack.Count];

    public void OnDestroy()
    {
        // Pages may hang under a parent of their own, outside pageRoot, so each is popped before
        // the root goes. The count is taken once because every pop lowers it.
        var count = pageStack.Count;
        for (var i = 0; i < count; i++)
        {
            TryPop();
        }
        if (!pageRoot.IsDestroyed)
        {
            pageRoot.Destroy();
        }
    }

    private Node EmptyFor<T>()
    {
        var node = new Node(typeof(T).Name, pageRoot.Host)
        {
            LocalPosition = Vector3.Zero,
            LocalScale = Vector3.One,
        };
        return node;
    }

    private static T Place<T>(Node node, Node parent)
        where T : Behaviour, new()
    {
        node.SetParent(parent, true);
        node.LocalPosition = Vector3.Zero;
        return node.AddComponent<T>();
    }

    private T Register<T>(Node node, Node? pageParent)
        where T : Behaviour, new()
    {
        node.SetParent(pageParent ?? pageRoot, true);
        var key = pageStack.Count + 1;
        // The slot is reserved before the behaviour is added, so a push made while it is being
        // added gets the next key: with two pages stacked, this one holds 3 and the nested one 4.
        // Until then the slot is null, which is why readers of the stack test for null.
        pageStack[key] = null;
        var page = node.AddComponent<T>();
        pageStack[key] = page;
        return page;
    }
}
