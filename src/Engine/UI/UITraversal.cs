using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Walks the UI in drawing order: canvases that sort on their own (root canvases and nested ones with
/// override sorting) by ascending sorting order, ties in tree order; within a canvas, tree order
/// (a parent before its children, children in sibling order).
/// The order is kept as a flat list of graphics, rebuilt only when the host's structure version moves
/// (activation, parenting, sibling order, components, canvas settings); what may change from frame to
/// frame without that (canvas group alpha, mask rectangles, enabled graphics) is read on every walk.
/// </summary>
internal sealed class UITraversal
{
    private readonly GameHost _host;
    private Snapshot? _current;

    public UITraversal(GameHost host) => _host = host;

    private static readonly Comparison<(Canvas Canvas, int Order)> ByOrder = static (a, b) =>
    {
        int c = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    /// <summary>
    /// Calls <paramref name="visit"/> for every visible graphic in drawing order, with the alpha and
    /// raycast blocking of the canvas groups above it and the screen rectangle its masks clip it to.
    /// </summary>
    public void Walk(Action<Graphic, float, bool, Rect?> visit)
    {
        var snap = Acquire();
        try
        {
            snap.Evaluate();
            for (int ci = 0; ci < snap.CanvasCount; ci++)
            {
                ref readonly var run = ref snap.Canvases[ci];
                if (snap.Scopes[run.Scope].Hidden) continue;
                for (int i = run.FirstEntry; i < run.EndEntry; i++)
                {
                    ref readonly var e = ref snap.Entries[i];
                    var g = e.Graphic;
                    if (!g.Enabled || g.IsDestroyed || !g.Node.ActiveInHierarchy) continue; // also when changed during this walk
                    ref readonly var s = ref snap.Scopes[e.Scope];
                    var clip = e.OwnOfScope ? s.OuterClip : s.Clip;
                    if (!e.CanvasNode && clip is { Width: <= 0 } or { Height: <= 0 }) continue; // masked away entirely
                    visit(g, s.Alpha, s.Blocks, clip);
                }
            }
        }
        finally
        {
            snap.Users--;
        }
    }

    /// <summary>The raycast targets under a point, topmost first.</summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results, bool firstOnly)
    {
        var snap = Acquire();
        try
        {
            snap.Evaluate();
            int index = 0;
            for (int ci = snap.CanvasCount - 1; ci >= 0; ci--)
            {
                ref readonly var run = ref snap.Canvases[ci];
                if (snap.Scopes[run.Scope].Hidden) continue;
                for (int t = run.EndTarget - 1; t >= run.FirstTarget; t--)
                {
                    ref readonly var e = ref snap.Entries[snap.Targets[t]];
                    var g = e.Graphic;
                    if (!g.Enabled || g.IsDestroyed || !g.Node.ActiveInHierarchy) continue;
                    ref readonly var s = ref snap.Scopes[e.Scope];
                    var clip = e.OwnOfScope ? s.OuterClip : s.Clip;
                    if (!e.CanvasNode && clip is { Width: <= 0 } or { Height: <= 0 }) continue;
                    if (!s.Blocks || !g.RaycastTarget) continue;
                    if (clip is { } c && !c.Contains(screen)) continue;
                    bool hit;
                    try
                    {
                        hit = g.HitTest(screen);
                    }
                    catch (Exception ex)
                    {
                        GameHost.ReportError($"Hit test of {g} failed", ex);
                        continue;
                    }
                    if (!hit) continue;
                    var canvas = g.Node.GetComponentInParent<Canvas>();
                    results.Add(new RaycastResult(g.Node, g, index++, SortingOrderOf(canvas), screen));
                    if (firstOnly) return;
                }
            }
        }
        finally
        {
            snap.Users--;
        }
    }

    private static int SortingOrderOf(Canvas? canvas)
    {
        for (var c = canvas; c is not null; c = c.Node.Parent?.GetComponentInParent<Canvas>())
        {
            if (c.IsSortingRoot) return c.SortingOrder;
        }
        return 0;
    }

    // A walk started from inside a visit reuses the snapshot in use when it is still current, and
    // otherwise builds its own, so the outer walk's lists never change under it.
    private Snapshot Acquire()
    {
        int version = _host.StructureVersion;
        var snap = _current;
        if (snap is null || (snap.Version != version && snap.Users > 0))
        {
            snap = new Snapshot();
            _current = snap;
        }
        if (snap.Version != version) snap.Build(_host.RootList, version);
        snap.Users++;
        return snap;
    }

    private struct Entry
    {
        public Graphic Graphic;
        public int Scope;
        /// <summary>The graphic sits on its scope's own node: clipped by the masks above, not by the node's.</summary>
        public bool OwnOfScope;
        /// <summary>On the canvas node itself, which draws even when the clip above it is empty.</summary>
        public bool CanvasNode;
    }

    /// <summary>
    /// A node whose canvas groups or masks affect what lies under it (every canvas node has one).
    /// Alpha and blocking apply to the node's own graphics and its subtree; its masks only to its subtree.
    /// </summary>
    private struct Scope
    {
        public Node Node;
        /// <summary>The enclosing scope, or -1 for a canvas: then what lies above the canvas applies.</summary>
        public int Parent;
        public float Alpha;
        public bool Blocks;
        public Rect? OuterClip;
        public Rect? Clip;
        /// <summary>For a canvas: faded out and not blocking, so neither drawn nor hit.</summary>
        public bool Hidden;
    }

    private struct CanvasRun
    {
        public int Scope;
        public int FirstEntry;
        public int EndEntry;
        /// <summary>The run's raycast targets in <see cref="Snapshot.Targets"/>.</summary>
        public int FirstTarget;
        public int EndTarget;
    }

    private sealed class Snapshot
    {
        public int Version = -1;
        public int Users;
        public CanvasRun[] Canvases = new CanvasRun[8];
        public int CanvasCount;
        public Entry[] Entries = new Entry[64];
        public int EntryCount;
        public Scope[] Scopes = new Scope[16];
        public int ScopeCount;
        /// <summary>Indices of the entries that were raycast targets when the list was built.</summary>
        public int[] Targets = new int[64];
        public int TargetCount;
        private readonly List<(Canvas Canvas, int Order)> _gathered = [];

        public void Build(List<Node> roots, int version)
        {
            int oldEntries = EntryCount, oldScopes = ScopeCount, oldCanvases = CanvasCount;
            EntryCount = ScopeCount = CanvasCount = TargetCount = 0;
            _gathered.Clear();
            int order = 0;
            foreach (var root in roots) Gather(root, ref order);
            _gathered.Sort(ByOrder);
            foreach (var (canvas, _) in _gathered)
            {
                if (CanvasCount == Canvases.Length) Array.Resize(ref Canvases, CanvasCount * 2);
                ref var run = ref Canvases[CanvasCount++];
                run.FirstEntry = EntryCount;
                run.FirstTarget = TargetCount;
                run.Scope = AddScope(canvas.Node, -1);
                Record(canvas.Node, canvas, run.Scope, canvasNode: true);
                run.EndEntry = EntryCount;
                run.EndTarget = TargetCount;
            }
            _gathered.Clear();
            // Drop references to what is no longer listed.
            if (oldEntries > EntryCount) Array.Clear(Entries, EntryCount, oldEntries - EntryCount);
            if (oldScopes > ScopeCount) Array.Clear(Scopes, ScopeCount, oldScopes - ScopeCount);
            if (oldCanvases > CanvasCount) Array.Clear(Canvases, CanvasCount, oldCanvases - CanvasCount);
            Version = version;
        }

        private void Gather(Node node, ref int order)
        {
            if (!node.ActiveInHierarchy) return;
            if (node.CanvasComponent is { IsDestroyed: false } canvas)
            {
                if (!canvas.Enabled) return; // a disabled canvas hides everything under it
                if (canvas.IsSortingRoot) _gathered.Add((canvas, order++));
            }
            foreach (var child in node.ChildList) Gather(child, ref order);
        }

        private void Record(Node node, Canvas owner, int scope, bool canvasNode)
        {
            int own = scope;
            bool ownOfScope = canvasNode;
            if (!canvasNode && HasScopeComponents(node))
            {
                own = AddScope(node, scope);
                ownOfScope = true;
            }
            foreach (var c in node.ComponentList)
            {
                if (c is Graphic graphic) AddEntry(graphic, own, ownOfScope, canvasNode);
            }
            foreach (var child in node.ChildList)
            {
                if (!child.ActiveInHierarchy) continue;
                if (child.CanvasComponent is { IsDestroyed: false } nested && nested != owner)
                {
                    if (!nested.Enabled || nested.IsSortingRoot) continue; // drawn on its own, or hidden
                }
                Record(child, owner, own, canvasNode: false);
            }
        }

        private static bool HasScopeComponents(Node node)
        {
            foreach (var c in node.ComponentList)
            {
                if (c is CanvasGroup or RectMask) return true;
            }
            return false;
        }

        private int AddScope(Node node, int parent)
        {
            if (ScopeCount == Scopes.Length) Array.Resize(ref Scopes, ScopeCount * 2);
            Scopes[ScopeCount] = new Scope { Node = node, Parent = parent };
            return ScopeCount++;
        }

        private void AddEntry(Graphic graphic, int scope, bool ownOfScope, bool canvasNode)
        {
            if (EntryCount == Entries.Length) Array.Resize(ref Entries, EntryCount * 2);
            if (graphic.RaycastTarget)
            {
                if (TargetCount == Targets.Length) Array.Resize(ref Targets, TargetCount * 2);
                Targets[TargetCount++] = EntryCount;
            }
            Entries[EntryCount++] = new Entry { Graphic = graphic, Scope = scope, OwnOfScope = ownOfScope, CanvasNode = canvasNode };
        }

        /// <summary>Works out each scope's alpha, blocking and clip for this walk; parents come before children.</summary>
        public void Evaluate()
        {
            for (int i = 0; i < ScopeCount; i++)
            {
                ref var s = ref Scopes[i];
                float alpha;
                bool blocks;
                Rect? clip;
                if (s.Parent < 0)
                {
                    (alpha, blocks, clip) = Inherited(s.Node);
                    s.Hidden = alpha <= 0 && !blocks;
                }
                else
                {
                    ref readonly var p = ref Scopes[s.Parent];
                    alpha = p.Alpha;
                    blocks = p.Blocks;
                    clip = p.Clip;
                }
                s.OuterClip = clip;
                var node = s.Node;
                foreach (var c in node.ComponentList)
                {
                    if (c is CanvasGroup g && g.IsActiveAndEnabled)
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                    }
                    else if (c is RectMask m && m.IsActiveAndEnabled && node.RectTransformComponent is { } rt)
                    {
                        var r = rt.WorldRect;
                        clip = clip is { } outer ? outer.Intersect(r) : r;
                    }
                }
                s.Alpha = alpha;
                s.Blocks = blocks;
                s.Clip = clip;
            }
        }

        // What the canvas groups and masks above a canvas node give it.
        private static (float Alpha, bool Blocks, Rect? Clip) Inherited(Node node)
        {
            float alpha = 1;
            bool blocks = true;
            Rect? clip = null;
            for (var n = node.Parent; n is not null; n = n.Parent)
            {
                foreach (var c in n.ComponentList)
                {
                    if (c is CanvasGroup g && g.IsActiveAndEnabled)
                    {
                        alpha *= g.Alpha;
                        blocks &= g.BlocksRaycasts;
                    }
                    else if (c is RectMask m && m.IsActiveAndEnabled && n.RectTransformComponent is { } rt)
                    {
                        clip = clip is { } outer ? outer.Intersect(rt.WorldRect) : rt.WorldRect;
                    }
                }
            }
            return (alpha, blocks, clip);
        }
    }
}
