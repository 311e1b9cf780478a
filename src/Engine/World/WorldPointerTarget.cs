using System.Numerics;
using Engine.Scene;

namespace Engine.World;

/// <summary>
/// Makes a thing in the world (a sprite, a skeletal figure) a target of the pointer: where no UI element
/// is under the pointer, the event system hits the topmost target under it and sends the UI's pointer
/// events (down, up, click, drag) to its node. The hit area is <see cref="Area"/> in the node's space
/// when set, else the pictures of the node's sprites and those of its children.
/// Topmost: the larger sorting order, then the nearer (smaller world z), then the later in tree order.
/// </summary>
public sealed class WorldPointerTarget : Behaviour
{
    /// <summary>The hit rectangle in the node's own space; null: the sprites' pictures.</summary>
    public Rect? Area { get; set; }

    /// <summary>Extra sorting order for the hit test (added to the drawables' own).</summary>
    public int SortingBias { get; set; }

    protected override void OnEnable() => Host.PointerTargets.Add(this);

    protected override void OnDisable() => Host.PointerTargets.Remove(this);

    /// <summary>The largest sorting order among the node's drawables (0 when it has none).</summary>
    public int SortingOrder
    {
        get
        {
            int best = int.MinValue;
            Visit(Node, ref best);
            return (best == int.MinValue ? 0 : best) + SortingBias;
        }
    }

    private static void Visit(Node node, ref int best)
    {
        if (!node.ActiveInHierarchy) return;
        foreach (var c in node.ComponentList)
        {
            if (c is IWorldDrawable d && c.IsActiveAndEnabled && d.SortingOrder > best) best = d.SortingOrder;
        }
        foreach (var child in node.ChildList) Visit(child, ref best);
    }

    /// <summary>Whether a world point falls on the target.</summary>
    public bool Contains(Vector2 world)
    {
        if (!IsActiveAndEnabled) return false;
        if (Area is { } area)
        {
            var local = Node.InverseTransformPoint(world);
            return area.Contains(local);
        }
        return SpritesContain(Node, world);
    }

    private static bool SpritesContain(Node node, Vector2 world)
    {
        if (!node.ActiveInHierarchy) return false;
        foreach (var c in node.ComponentList)
        {
            if (c is SpriteRenderer { IsActiveAndEnabled: true, Sprite: not null } sr && sr.LocalBounds.Contains(node.InverseTransformPoint(world)))
                return true;
        }
        foreach (var child in node.ChildList)
        {
            if (SpritesContain(child, world)) return true;
        }
        return false;
    }

    /// <summary>The topmost target under a screen point (bottom-left origin) seen by the host's cameras, or null.</summary>
    public static WorldPointerTarget? Hit(GameHost host, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(host);
        WorldPointerTarget? best = null;
        int bestOrder = 0, bestDepth = -1;
        float bestZ = 0;
        Camera? bestCam = null;
        foreach (var cam in host.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (bestCam is not null && cam.Depth < bestCam.Depth) continue;
            var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            var p = new Vector2(w.X, w.Y);
            var targets = host.PointerTargets;
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if ((cam.CullingMask & (1 << (t.Node.Layer & 31))) == 0 || !t.Contains(p)) continue;
                int order = t.SortingOrder;
                float z = t.Node.Position.Z;
                int depth = TreeDepthIndex(t);
                bool better = best is null || cam.Depth > bestCam!.Depth || order > bestOrder
                    || (order == bestOrder && (z < bestZ || (z == bestZ && depth > bestDepth)));
                if (!better) continue;
                best = t;
                bestOrder = order;
                bestZ = z;
                bestDepth = depth;
                bestCam = cam;
            }
        }
        return best;
    }

    // A later sibling draws over an earlier one: compare by the sibling index at the node.
    private static int TreeDepthIndex(WorldPointerTarget t) => t.Node.Parent is null ? 0 : t.Node.GetSiblingIndex();
}
