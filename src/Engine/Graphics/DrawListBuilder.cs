/*
 * Rebuilds one reused draw list per frame, world first and UI after, so the UI lands on top. Build
 * resets the list and points the drawer at it before anything is drawn. The world pass gathers
 * active cameras and drawables from the node tree, sorts both and draws the drawables once per
 * camera; the UI pass has the host's traversal call back for each graphic. Both passes share one
 * drawer, so its alpha and clip carry over between calls.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;
using Engine.World;

namespace Engine.Graphics;

/// <summary>Builds the frame's draw list: world sprites per camera, then the UI.</summary>
internal sealed class DrawListBuilder
{
    private readonly GameHost _host;
    private readonly UIDrawer _drawer = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<(IWorldDrawable Drawable, Node Node, int Order)> _sprites = [];
    private readonly Action<Graphic, float, bool, Rect?> _visit;
    /// <summary>
    /// The clip last handed to the drawer in the UI walk, kept so that SetClip runs only when the
    /// clip changes.
    /// </summary>
    private Rect? _clip;

    public DrawListBuilder(GameHost host)
    {
        _host = host;
        _visit = DrawGraphic;
    }

    public DrawList List { get; } = new();

    public void Build()
    {
        var list = List;
        list.Clear();
        list.Width = _host.ScreenWidth;
        list.Height = _host.ScreenHeight;
        list.ClearColor = _host.ClearColor;
        _drawer.Begin(list, _host.ScreenHeight);
        DrawWorld();
        _clip = null;
        _host.UIOrder.Walk(_visit);
        if (_clip is not null) _drawer.SetClip(null);
    }

    private void DrawGraphic(Graphic graphic, float alpha, bool blocks, Rect? clip)
    {
        if (clip != _clip)
        {
            _drawer.SetClip(clip);
            _clip = clip;
        }
        _drawer.Alpha = alpha;
        try
        {
            if (graphic.KeepsQuads) graphic.DrawKept(_drawer, List);
            else graphic.OnDraw(_drawer);
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"Drawing {graphic} failed", ex);
            graphic.Enabled = false; // one bad element must not flood the log every frame
        }
    }

    private void DrawWorld()
    {
        _cameras.Clear();
        _sprites.Clear();
        int order = 0;
        foreach (var root in _host.RootList) Gather(root, ref order);
        if (_cameras.Count == 0 || _sprites.Count == 0) return;
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        // Lower sorting order draws first, then larger Z: at equal order, Z 5 is drawn before Z 1
        // and ends up beneath it. List.Sort is unstable, so the gathering order settles remaining
        // ties and keeps them from flickering.
        _sprites.Sort(static (a, b) =>
        {
            int c = a.Drawable.SortingOrder.CompareTo(b.Drawable.SortingOrder);
            if (c != 0) return c;
            c = b.Node.Position.Z.CompareTo(a.Node.Position.Z);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        _drawer.Alpha = 1f;
        foreach (var cam in _cameras)
        {
            var view = cam.ViewMatrix;
            foreach (var (d, node, _) in _sprites)
            {
                // A layer is a bit index into the mask: layer 5 tests bit value 32.
                if ((cam.CullingMask & (1 << (node.Layer & 31))) == 0) continue;
                try
                {
                    d.DrawWorld(_drawer, view);
                }
                catch (Exception ex)
                {
                    GameHost.ReportError($"Drawing {d} failed", ex);
                }
            }
        }
    }

    /// <summary>
    /// Walks depth first, parents before children; the counter is passed by reference so numbers
    /// stay unique across roots. An inactive node or a root canvas ends the descent, leaving out
    /// its whole subtree.
    /// </summary>
    private void Gather(Node node, ref int order)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.CanvasComponent is not null && node.IsRootCanvasNode) return; // UI is drawn later
        foreach (var c in node.ComponentList)
        {
            switch (c)
            {
                case Camera cam when cam.IsActiveAndEnabled:
                    _cameras.Add(cam);
                    break;
                case SpriteRenderer sr when sr.IsActiveAndEnabled && sr.Sprite is not null:
                    _sprites.Add((sr, node, order++));
                    break;
                case IWorldDrawable d when c.IsActiveAndEnabled:
                    _sprites.Add((d, node, order++));
                    break;
            }
        }
        foreach (var child in node.ChildList) Gather(child, ref order);
    }
}
