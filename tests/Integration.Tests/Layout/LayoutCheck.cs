using System.Numerics;
using Engine;
using Engine.Backend;
using Engine.Scene;
using Engine.Testing;
using Engine.UI;

namespace Integration.Tests.Layout;

/// <summary>
/// Looks at the finished screen the way a player does, over the UI tree: texts that do not fit their
/// rectangles or are cut off, texts lying on other texts or partly on pictures, cells of a list or grid
/// that spill into each other, buttons that overlap, cannot be hit at their centre or lie off the
/// screen, and scroll views with more content than room that ignore the wheel or a drag. Each screen is
/// looked at in three window shapes: the default, 4:3 and 21:9.
/// </summary>
internal sealed class LayoutCheck
{
    public static readonly (string Name, int Width, int Height)[] Shapes =
    [
        ("default", 1560, 720),
        ("4:3", 1440, 1080),
        ("21:9", 2520, 1080),
    ];

    private const float Slack = 2f;

    private readonly List<string> faults = [];

    public IReadOnlyList<string> Faults => faults;

    /// <summary>Looks at what is on screen now in every shape, then puts the default shape back.</summary>
    public void Look(HeadlessDriver d, string screen) => Look(d, screen, Shapes);

    /// <summary>As <see cref="Look(HeadlessDriver, string)"/>, in the given shapes.</summary>
    public void Look(HeadlessDriver d, string screen, IEnumerable<(string Name, int Width, int Height)> shapes)
    {
        var (w0, h0) = (d.Host.ScreenWidth, d.Host.ScreenHeight);
        foreach (var (name, w, h) in shapes)
        {
            Resize(d, w, h);
            foreach (var fault in Inspect(d))
            {
                faults.Add($"{screen} [{name}] {fault}");
            }
        }
        Resize(d, w0, h0);
    }

    /// <summary>Fails with every fault seen so far, one a line.</summary>
    public void AssertClean()
    {
        Assert.True(faults.Count == 0, "layout faults:\n" + string.Join("\n", faults.Distinct()));
    }

    private static void Resize(HeadlessDriver d, int w, int h)
    {
        d.Input.Resize(w, h);
        // No time passes: the check must not move the game's clock.
        d.Tick();
        d.Tick();
    }

    /// <summary>The faults of the screen as it stands, in the current window shape.</summary>
    public static List<string> Inspect(HeadlessDriver d)
    {
        var host = d.Host;
        var screen = new Rect(0, 0, host.ScreenWidth, host.ScreenHeight);
        var drawn = new List<(Graphic G, float Alpha, Rect? Clip)>();
        host.EventSystem.VisitDrawn((g, alpha, clip) =>
        {
            if (alpha * g.Color.A > 0.02f && g.RectTransform.Size is { X: > 0.5f, Y: > 0.5f })
            {
                drawn.Add((g, alpha, clip));
            }
        });
        var result = new List<string>();
        var order = new Dictionary<Graphic, int>();
        for (int i = 0; i < drawn.Count; i++)
        {
            order[drawn[i].G] = i;
        }

        // A nine-sliced picture without a border stretches its corners and edges with the rectangle.
        foreach (var (g, _, _) in drawn)
        {
            if (g is Image { Type: ImageType.Sliced, Sprite: { HasBorder: false } sprite } && !Covered(host, g.Node, g.RectTransform.WorldRect.Center)
                && (Math.Abs(sprite.Rect.Width - g.RectTransform.Size.X) > Slack || Math.Abs(sprite.Rect.Height - g.RectTransform.Size.Y) > Slack))
            {
                result.Add($"sliced picture {sprite.Name} has no border and stretches: {Name(g.Node)}");
            }
        }

        var texts = new List<(Text T, Rect Ink, Node Layer, int Index)>();
        foreach (var (g, _, clip) in drawn)
        {
            if (g is not Text t || t.Layout.Glyphs.Count == 0 || Covered(host, t.Node, InkRect(t).Center))
            {
                continue; // nothing to read, or under a panel drawn above it
            }
            var rect = t.RectTransform.Rect;
            var ink = InkRect(t);
            float width = t.HorizontalOverflow == Engine.Graphics.HorizontalWrapMode.Overflow ? t.PreferredWidth : t.Layout.Width / t.LayoutScale;
            if (width > rect.Width + Slack)
            {
                result.Add($"text \"{Short(t.Value)}\" needs {width:0} wide, has {rect.Width:0}: {Name(t.Node)}");
            }
            float height = t.PreferredHeight;
            if (height > rect.Height + Math.Max(Slack, t.FontSize * 0.25f))
            {
                result.Add($"text \"{Short(t.Value)}\" needs {height:0} high, has {rect.Height:0}: {Name(t.Node)}");
            }
            if (ScrollAbove(t.Node) == null)
            {
                var bounds = clip is { } c ? c.Intersect(screen) : screen;
                if (!Inside(ink, bounds))
                {
                    result.Add($"text \"{Short(t.Value)}\" is cut off at {ink} (room {bounds}): {Name(t.Node)}");
                }
            }
            texts.Add((t, ink, Layer(t.Node), order[t]));
        }

        // Texts lying on each other, or partly on a picture of their own layer.
        for (int i = 0; i < texts.Count; i++)
        {
            var a = texts[i];
            for (int j = i + 1; j < texts.Count; j++)
            {
                var b = texts[j];
                if (a.Layer == b.Layer && Crosses(a.Ink, b.Ink) && !Related(a.T.Node, b.T.Node))
                {
                    result.Add($"text \"{Short(a.T.Value)}\" lies on \"{Short(b.T.Value)}\": {Name(a.T.Node)} / {Name(b.T.Node)}");
                }
            }
            foreach (var (g, _, clip) in drawn)
            {
                if (g is not Image img || Layer(g.Node) != a.Layer || a.T.Node.IsChildOf(g.Node) || img.Sprite == null)
                {
                    continue;
                }
                var r = Clipped(g.RectTransform.WorldRect, clip);
                if (!Crosses(a.Ink, r) || Inside(r, a.Ink, 1))
                {
                    continue;
                }
                // A panel, or a picture behind the whole of the text's parent, is its background; a
                // text on a backing of its own drawn over the picture (a badge) is clear of it.
                var parent = a.T.Node.Parent?.RectTransform?.WorldRect;
                bool background = img.Type == ImageType.Sliced && Inside(a.Ink, r, 1)
                    || parent is { } p && Inside(Clipped(p.Intersect(screen), drawn[a.Index].Clip), r, 1);
                bool backed = Backing(a.T.Node, a.Ink, drawn, order) is { } backing && backing > order[g];
                if (!background && !backed)
                {
                    result.Add($"text \"{Short(a.T.Value)}\" lies partly on the picture {Name(g.Node)} ({r} vs {a.Ink})");
                }
            }
        }

        // Cells of a list or grid keep to themselves.
        foreach (var root in host.Roots)
        {
            foreach (var group in root.GetComponentsInChildren<LayoutGroup>())
            {
                if (!group.IsActiveAndEnabled)
                {
                    continue;
                }
                var cells = group.Node.Children.Where(c => c.ActiveInHierarchy)
                    .Select(c => (Cell: c, Bounds: DrawnBounds(c, drawn)))
                    .Where(c => c.Bounds is not null).ToList();
                for (int i = 0; i < cells.Count; i++)
                {
                    for (int j = i + 1; j < cells.Count; j++)
                    {
                        if (Crosses(cells[i].Bounds!.Value, cells[j].Bounds!.Value))
                        {
                            result.Add($"cells {Name(cells[i].Cell)} and {cells[j].Cell.Name} spill into each other");
                        }
                    }
                }
            }
        }

        // Buttons: on the layer the player sees, each reachable at its centre, on screen, apart.
        var buttons = new List<(Button B, Rect R, Node Layer)>();
        foreach (var root in host.Roots)
        {
            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (!button.IsInteractable())
                {
                    continue;
                }
                var shown = drawn.Where(x => x.G.Node == button.Node || x.G.Node.IsChildOf(button.Node)).ToList();
                if (shown.Count == 0)
                {
                    continue;
                }
                var r = button.Node.RectTransform!.WorldRect;
                var clip = shown[0].Clip;
                if (clip is { } mask && !mask.Contains(r.Center))
                {
                    continue; // scrolled out of its list
                }
                var layer = Layer(button.Node);
                var hit = host.EventSystem.Raycast(r.Center);
                if (!hit.IsValid || !hit.Node.IsChildOf(button.Node))
                {
                    if (hit.IsValid && Layer(hit.Node) != layer)
                    {
                        continue; // under a panel drawn above it
                    }
                    if (hit.IsValid && hit.Node.RectTransform is { } over && Inside(over.WorldRect, r, 1) && over.WorldRect.Width < r.Width - 1)
                    {
                        continue; // a backdrop behind its own panel: reachable all around it
                    }
                    result.Add($"button {Name(button.Node)} cannot be hit at its centre (hit: {(hit.IsValid ? Name(hit.Node) : "nothing")})");
                }
                if (!Inside(r, screen, Slack) && clip == null)
                {
                    result.Add($"button {Name(button.Node)} lies off the screen at {r}");
                }
                buttons.Add((button, r, layer));
            }
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i], buttons[j]);
                if (a.Layer == b.Layer && Crosses(a.R, b.R) && !Inside(a.R, b.R, 1) && !Inside(b.R, a.R, 1))
                {
                    result.Add($"buttons {Name(a.B.Node)} and {Name(b.B.Node)} overlap");
                }
            }
        }

        // Scroll views with more content than room move under the wheel and a drag.
        foreach (var root in host.Roots.ToList())
        {
            foreach (var scroll in root.GetComponentsInChildren<ScrollRect>())
            {
                if (!scroll.IsActiveAndEnabled || scroll.Content == null)
                {
                    continue;
                }
                var view = (scroll.Viewport ?? scroll.Node.RectTransform!).WorldRect;
                var hit = host.EventSystem.Raycast(view.Center);
                if (hit.IsValid && Layer(hit.Node) != Layer(scroll.Node))
                {
                    continue;
                }
                if (!Inside(Clipped(view, null), screen, Slack))
                {
                    result.Add($"scroll view {Name(scroll.Node)} runs off the screen at {view}");
                }
                var content = scroll.Content.WorldRect;
                bool across = scroll.Horizontal && content.Width > view.Width + 1;
                bool down = scroll.Vertical && content.Height > view.Height + 1;
                if (!across && !down)
                {
                    continue;
                }
                var start = scroll.Content.AnchoredPosition;
                if (!Moves(d, scroll, () => Wheel(d, view.Center, -1)) && !Moves(d, scroll, () => Wheel(d, view.Center, 1)))
                {
                    result.Add($"scroll view {Name(scroll.Node)} ignores the wheel");
                }
                var step = across ? new Vector2(Math.Min(120, view.Width / 3), 0) : new Vector2(0, Math.Min(120, view.Height / 3));
                if (!Moves(d, scroll, () => Drag(d, view.Center, view.Center + step)) && !Moves(d, scroll, () => Drag(d, view.Center, view.Center - step)))
                {
                    result.Add($"scroll view {Name(scroll.Node)} ignores a drag");
                }
                scroll.StopMovement();
                scroll.Content.AnchoredPosition = start;
                d.Tick();
            }
        }
        return result;
    }

    private static bool Moves(HeadlessDriver d, ScrollRect scroll, Action act)
    {
        var before = scroll.Content!.AnchoredPosition;
        act();
        return Vector2.Distance(before, scroll.Content.AnchoredPosition) > 0.5f;
    }

    private static void Wheel(HeadlessDriver d, Vector2 at, float delta)
    {
        PointTo(d, at);
        d.Input.Scroll(delta);
        d.Tick();
    }

    private static void Drag(HeadlessDriver d, Vector2 from, Vector2 to)
    {
        PointTo(d, from);
        d.Input.SetButton(MouseButton.Left, true);
        d.Tick();
        for (int i = 1; i <= 6; i++)
        {
            PointTo(d, Vector2.Lerp(from, to, i / 6f));
        }
        d.Input.SetButton(MouseButton.Left, false);
        d.Tick();
    }

    private static void PointTo(HeadlessDriver d, Vector2 screen)
    {
        d.Input.MoveTo(screen.X, d.Host.ScreenHeight - screen.Y);
        d.Tick();
    }

    /// <summary>The screen rectangle the glyphs of a text cover.</summary>
    private static Rect InkRect(Text t)
    {
        var rect = t.RectTransform.Rect;
        var world = t.RectTransform.WorldRect;
        float inv = 1f / t.LayoutScale;
        float sx = rect.Width > 0 ? world.Width / rect.Width : 1, sy = rect.Height > 0 ? world.Height / rect.Height : 1;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var g in t.Layout.Glyphs)
        {
            min = Vector2.Min(min, new Vector2(g.Quad.XMin, g.Quad.YMin) * inv);
            max = Vector2.Max(max, new Vector2(g.Quad.XMax, g.Quad.YMax) * inv);
        }
        return Rect.FromMinMax(new Vector2(world.X + min.X * sx, world.Y + min.Y * sy), new Vector2(world.X + max.X * sx, world.Y + max.Y * sy));
    }

    /// <summary>The drawing index of the nearest picture above the text in its tree that lies under all of it.</summary>
    private static int? Backing(Node text, Rect ink, List<(Graphic G, float Alpha, Rect? Clip)> drawn, Dictionary<Graphic, int> order)
    {
        for (var n = text.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Image>() is { } image && order.TryGetValue(image, out var index) && Inside(ink, image.RectTransform.WorldRect, 1))
            {
                return index;
            }
        }
        return null;
    }

    private static Rect? DrawnBounds(Node cell, List<(Graphic G, float Alpha, Rect? Clip)> drawn)
    {
        Rect? bounds = null;
        foreach (var (g, _, clip) in drawn)
        {
            if (g.Node != cell && !g.Node.IsChildOf(cell))
            {
                continue;
            }
            var r = Clipped(g is Text t ? InkRect(t) : g.RectTransform.WorldRect, clip);
            if (r.Width <= 0 || r.Height <= 0)
            {
                continue;
            }
            bounds = bounds is { } b ? Rect.FromMinMax(Vector2.Min(b.Min, r.Min), Vector2.Max(b.Max, r.Max)) : r;
        }
        return bounds;
    }

    private static Rect Clipped(Rect r, Rect? clip) => clip is { } c ? r.Intersect(c) : r;

    /// <summary>The canvas a node draws with as a layer of its own (a panel).</summary>
    private static Node Layer(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Canvas>() is { Enabled: true } c && (c.IsRootCanvas || c.OverrideSorting))
            {
                return n;
            }
        }
        return node;
    }

    /// <summary>True when a panel drawn above the node's own takes the pointer at the point.</summary>
    private static bool Covered(GameHost host, Node node, Vector2 at)
    {
        var hit = host.EventSystem.Raycast(at);
        return hit.IsValid && Layer(hit.Node) != Layer(node);
    }

    private static ScrollRect? ScrollAbove(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<ScrollRect>() is { Enabled: true } s)
            {
                return s;
            }
        }
        return null;
    }

    private static bool Related(Node a, Node b) => a.IsChildOf(b) || b.IsChildOf(a);

    /// <summary>True when the two overlap by more than the slack both ways.</summary>
    private static bool Crosses(Rect a, Rect b)
    {
        var i = a.Intersect(b);
        return i.Width > Slack && i.Height > Slack;
    }

    private static bool Inside(Rect inner, Rect outer, float slack = Slack) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static string Short(string s) => s.Length > 16 ? s[..16] + "…" : s.Replace("\n", " ", StringComparison.Ordinal);

    private static string Name(Node n)
    {
        var parts = n.Path.Split('/');
        return string.Join('/', parts.Skip(Math.Max(0, parts.Length - 4)));
    }
}
