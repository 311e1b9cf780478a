using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Walks the UI in drawing order: canvases that sort on their own (root canvases and nested ones with
/// override sorting) by ascending sorting order, ties in tree order; within a canvas, tree order
/// (a parent before its children, children in sibling order).
/// </summary>
internal static class UITraversal
{
    // Lists are taken while a walk uses them, so a walk started from inside a visit gets its own.
    [ThreadStatic] private static List<(Canvas Canvas, int Order)>? _canvases;
    [ThreadStatic] private static List<(Graphic Graphic, float Alpha, bool Blocks, Rect? Clip)>? _graphics;
    [ThreadStatic] private static List<(Graphic Graphic, float Alpha, bool Blocks, Rect? Clip)>? _collecting;

    private static readonly Comparison<(Canvas Canvas, int Order)> ByOrder = static (a, b) =>
    {
        int c = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private static readonly Action<Graphic, float, bool, Rect?> Collect = static (g, a, b, c) => _collecting!.Add((g, a, b, c));

    /// <summary>
    /// Calls <paramref name="visit"/> for every visible graphic in drawing order, with the alpha and
    /// raycast blocking of the canvas groups above it and the screen rectangle its masks clip it to.
    /// </summary>
    public static void Walk(GameHost host, Action<Graphic, float, bool, Rect?> visit)
    {
        var canvases = _canvases ?? [];
        _canvases = null;
        try
        {
            canvases.Clear();
            int order = 0;
            foreach (var root in host.RootList) Gather(root, canvases, ref order);
            canvases.Sort(ByOrder);
            foreach (var (canvas, _) in canvases)
            {
                var (alpha, blocks, clip) = Inherited(canvas.Node);
                if (alpha <= 0 && !blocks) continue;
                Visit(canvas.Node, canvas, alpha, blocks, clip, visit);
            }
        }
        finally
        {
            canvases.Clear();
            _canvases = canvases;
        }
    }

    private static void Gather(Node node, List<(Canvas, int)> into, ref int order)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.CanvasComponent is { IsDestroyed: false } canvas)
        {
            if (!canvas.Enabled) return; // a disabled canvas hides everything under it
            if (canvas.IsSortingRoot) into.Add((canvas, order++));
        }
        foreach (var child in node.ChildList) Gather(child, into, ref order);
    }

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

    private static void Visit(Node node, Canvas owner, float alpha, bool blocks, Rect? clip, Action<Graphic, float, bool, Rect?> visit)
    {
        Rect? childClip = clip;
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
                childClip = childClip is { } outer ? outer.Intersect(r) : r;
            }
        }
        foreach (var c in node.ComponentList)
        {
            if (c is Graphic graphic && graphic.Enabled && !graphic.IsDestroyed) visit(graphic, alpha, blocks, clip);
        }
        clip = childClip;
        foreach (var child in node.ChildList)
        {
            if (!child.ActiveInHierarchy) continue;
            if (child.CanvasComponent is { IsDestroyed: false } nested && nested != owner)
            {
                if (!nested.Enabled || nested.IsSortingRoot) continue; // drawn on its own, or hidden
            }
            if (clip is { Width: <= 0 } or { Height: <= 0 }) continue; // masked away entirely
            Visit(child, owner, alpha, blocks, clip, visit);
        }
    }

    /// <summary>The raycast targets under a point, topmost first.</summary>
    public static void Raycast(GameHost host, Vector2 screen, List<RaycastResult> results, bool firstOnly)
    {
        var list = _graphics ?? [];
        _graphics = null;
        var outer = _collecting;
        _collecting = list;
        try
        {
            list.Clear();
            Walk(host, Collect);
        }
        finally
        {
            _collecting = outer;
        }
        try
        {
            HitTopmostFirst(list, screen, results, firstOnly);
        }
        finally
        {
            list.Clear();
            _graphics = list;
        }
    }

    private static void HitTopmostFirst(List<(Graphic Graphic, float Alpha, bool Blocks, Rect? Clip)> list, Vector2 screen, List<RaycastResult> results, bool firstOnly)
    {
        int index = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var (g, _, blocks, clip) = list[i];
            if (!blocks || !g.RaycastTarget) continue;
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

    private static int SortingOrderOf(Canvas? canvas)
    {
        for (var c = canvas; c is not null; c = c.Node.Parent?.GetComponentInParent<Canvas>())
        {
            if (c.IsSortingRoot) return c.SortingOrder;
        }
        return 0;
    }
}
