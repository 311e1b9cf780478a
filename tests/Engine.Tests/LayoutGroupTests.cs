/*
 * Checks where the vertical, horizontal and grid layout groups put their children and how
 * ContentSizeFitter sizes a node from its content. Container and Child make nodes of a given size,
 * and TopLeft turns a child's place into an offset from the parent's top-left corner, which the
 * expected values use. Rebuild and Fit apply a layout at once, while Step applies it during the
 * frame.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

public class LayoutGroupTests
{
    /// <summary>Top-left corner of a child in its parent's top-left-origin, y-down space.</summary>
    private static Vector2 TopLeft(Node parent, Node child)
    {
        var pr = parent.RectTransform!.Rect;
        var cr = child.RectTransform!.Rect;
        var p = child.LocalPosition;
        return RectTransformTests.Round(new Vector2(p.X + cr.XMin - pr.XMin, pr.YMax - (p.Y + cr.YMax)));
    }

    private static Node Container(TestHost t, Vector2 size)
    {
        var node = t.Host.CreateUINode("group", t.Canvas());
        node.RectTransform!.SizeDelta = size;
        return node;
    }

    private static Node Child(TestHost t, Node parent, string name, Vector2 size)
    {
        var c = t.Host.CreateUINode(name, parent);
        c.RectTransform!.SizeDelta = size;
        return c;
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_spacing_and_alignment_skipping_inactive_ones()
    {
        using var t = new TestHost();
        var g = Container(t, new Vector2(200, 500));
        var group = g.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 10, 20, 0);
        group.Spacing = 5;
        var a = Child(t, g, "a", new Vector2(100, 50));
        var hidden = Child(t, g, "hidden", new Vector2(100, 50));
        hidden.SetActive(false);
        var b = Child(t, g, "b", new Vector2(60, 30));
        group.Rebuild();
        Assert.Equal(new Vector2(10, 20), TopLeft(g, a));
        // The top is 20 + 50 + 5 = 75: the inactive child takes neither room nor spacing.
        Assert.Equal(new Vector2(10, 75), TopLeft(g, b));
        // Width is the widest child plus side padding, 100 + 10 + 10; height is 20 + 50 + 5 + 30 +
        // 0.
        Assert.Equal(new Vector2(120, 105), group.PreferredSize);

        group.ChildAlignment = TextAnchor.UpperCenter;
        t.Step(); // applied in LateUpdate too
        // Centred inside the padding: 10 + (180 − 60) / 2 = 70.
        Assert.Equal(new Vector2(70, 75), TopLeft(g, b));
    }

    [Fact]
    public void Horizontal_group_places_children_left_to_right()
    {
        using var t = new TestHost();
        var g = Container(t, new Vector2(500, 100));
        var group = g.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleLeft;
        var a = Child(t, g, "a", new Vector2(100, 50));
        var b = Child(t, g, "b", new Vector2(60, 100));
        group.Rebuild();
        // Centred by height: (100 − 50) / 2 = 25. The second child fills the full height, so its
        // offset is 0.
        Assert.Equal(new Vector2(0, 25), TopLeft(g, a));
        Assert.Equal(new Vector2(110, 0), TopLeft(g, b));
    }

    [Fact]
    public void Grid_fills_rows_left_to_right_then_down_and_a_fitter_sizes_the_content()
    {
        using var t = new TestHost();
        var g = Container(t, new Vector2(700, 100));
        var grid = g.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(224, 220);
        grid.Spacing = new Vector2(10, 20);
        grid.Padding = new Padding(0, 0, 5, 5);
        // The children's own size of 1 × 1 is to be replaced by the cell size.
        var cells = Enumerable.Range(0, 7).Select(i => Child(t, g, $"c{i}", new Vector2(1, 1))).ToList();
        var fitter = g.AddComponent<ContentSizeFitter>();
        // The horizontal fit is left unset, so the width stays 700 and decides the column count.
        fitter.VerticalFit = FitMode.PreferredSize;
        fitter.Fit();
        Assert.Equal(3, grid.Columns(7)); // 3 × 224 + 2 × 10 = 692 <= 700
        Assert.Equal(new Vector2(224, 220), cells[0].RectTransform!.Size);
        Assert.Equal(new Vector2(0, 5), TopLeft(g, cells[0]));
        // Third column: 2 × (224 + 10) = 468. A new row adds 220 + 20 to the top padding of 5,
        // giving 245 and 485.
        Assert.Equal(new Vector2(468, 5), TopLeft(g, cells[2]));
        Assert.Equal(new Vector2(0, 245), TopLeft(g, cells[3]));
        Assert.Equal(new Vector2(0, 485), TopLeft(g, cells[6]));
        // rows × cell height + (rows − 1) × spacing + padding
        Assert.Equal(3 * 220 + 2 * 20 + 10, g.RectTransform!.Size.Y);

        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.Rebuild();
        // With two columns the third cell opens the second row.
        Assert.Equal(new Vector2(0, 245), TopLeft(g, cells[2]));
    }

    [Fact]
    public void Fitter_sizes_a_text_to_its_preferred_size()
    {
        using var t = new TestHost();
        var node = t.Host.CreateUINode("label", t.Canvas());
        var text = node.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = "一二三\n四";
        var fitter = node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        t.Step();
        // The longest line has three full-width characters of 20 each, and there are two lines of
        // 20.
        Assert.Equal(new Vector2(60, 40), node.RectTransform!.Size);
    }
}
