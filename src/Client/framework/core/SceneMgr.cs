using Engine.Scene;
using Engine.Tasks;

namespace HotFix;

/// <summary>Owns the stack of scenes and tells a scene when another one covers it or leaves it.</summary>
public class SceneMgr : Singleton<SceneMgr>, IDestroy
{
    private readonly List<Base.Scene> sceneStack = new();
    public readonly Node sceneRoot;

    public SceneMgr()
    {
        sceneRoot = new Node("SceneRoot", ProcessRoot.Node);
    }

    public void OnDestroy()
    {
    }

    public static Base.Scene? Current => Instance.Top;

    public static UIRoot? UIMgr => Current?.uiRoot;

    public static PageRoot? PageMgr => Current?.pageRoot;

    private Base.Scene? Top => sceneStack.Count == 0 ? null : sceneStack[^1];

    public int SceneCount => sceneStack.Count;

    public int UICount => sceneStack.Sum(s => s.uiRoot.UICount + 1);

    public int PageCount => sceneStack.Sum(s => s.pageRoot.PageCount + 1);

    /// <summary>The stacked scenes from the bottom up.</summary>
    public IReadOnlyList<Base.Scene> Scenes => sceneStack;

    public T DoPush<T>()
        where T : Base.Scene
    {
        var previous = Top;
        var uiOrder = UICount + 1;
        var pageOrder = PageCount + 1;
        var scene = SceneFactory<T>.Create(sceneRoot, typeof(T).Name, uiOrder, pageOrder);
        sceneStack.Add(scene);
        previous?.OnLeaveTop();
        return scene;
    }

    public T Push<T>()
        where T : Base.Scene
    {
        var scene = DoPush<T>();
        scene.OnLoad();
        return scene;
    }

    public async Task<T> Push_Async<T>()
        where T : Base.Scene
    {
        var scene = DoPush<T>();
        await scene.OnLoad_Async();
        return scene;
    }

    public void Pop()
    {
        if (sceneStack.Count == 0)
        {
            return;
        }
        var top = sceneStack[^1];
        sceneStack.RemoveAt(sceneStack.Count - 1);
        top.UnLoad();
        if (!top.sceneGo.IsDestroyed)
        {
            top.sceneGo.Destroy();
        }
        if (Top is { } below)
        {
            below.OnBackTop();
            // A screen closed back to the one below (a switch of scenes at start-up leaves none below).
            CollectOnceGone().Forget();
        }
    }

    // What the closed screen made is garbage once its objects are gone at the frame's end, much of it
    // long-lived by then or large arrays, which only a full collection frees: one in the background
    // keeps the process from growing with every visit.
    private static async Task CollectOnceGone()
    {
        if (Engine.GameHost.Current is { } host)
        {
            await host.NextFrame();
        }
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    public void PopTo<T>()
        where T : Base.Scene
    {
        if (!sceneStack.Any(s => s is T))
        {
            return;
        }
        while (sceneStack.Count > 0 && sceneStack[^1] is not T)
        {
            Pop();
        }
    }

    /// <summary>PopTo for a class known only at run time (a T or a subclass).</summary>
    public void PopTo(Type type)
    {
        if (!sceneStack.Any(type.IsInstanceOfType))
        {
            return;
        }
        while (sceneStack.Count > 0 && !type.IsInstanceOfType(sceneStack[^1]))
        {
            Pop();
        }
    }

    public T Switch<T>()
        where T : Base.Scene
    {
        if (Top is T current)
        {
            return current;
        }
        Pop();
        return Push<T>();
    }

    public bool HashScene<T>()
        where T : Base.Scene => sceneStack.Any(s => s.GetType() == typeof(T));

    private static class SceneFactory<T>
        where T : Base.Scene
    {
        private static readonly Func<Node, string, int, int, T> Make = Build();

        public static T Create(Node parent, string name, int uiOrder, int pageOrder) => Make(parent, name, uiOrder, pageOrder);

        private static Func<Node, string, int, int, T> Build()
        {
            var ctor = typeof(T).GetConstructor([typeof(Node), typeof(string), typeof(int), typeof(int)])
                ?? throw new InvalidOperationException(typeof(T).FullName + " needs a public constructor (Node parent, string sceneName, int uiOrder, int pageOrder)");
            return (p, n, u, g) => (T)ctor.Invoke([p, n, u, g]);
        }
    }
}
