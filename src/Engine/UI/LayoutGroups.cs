using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static readonly Padding None = default;
}

/// <summary>
/// Arranges the active child rectangles of its node; the children are anchored to the group's top-left.
/// The layout is applied in LateUpdate (so it is in place before drawing) and at once by <see cref="Rebuild"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour, IRequiresRectTransform
{
    public Padding Padding { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the group (cross axis for lines).</summary>
    public Graphics.TextAnchor ChildAlignment { get; set; } = Graphics.TextAnchor.UpperLeft;

    protected RectTransform Rect => Node.RectTransformComponent!;

    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var child in Node.ChildList)
        {
            if (child.ActiveSelf && !child.IsDestroyed && child.RectTransformComponent is { } rt) list.Add(rt);
        }
        return list;
    }

    /// <summary>The size the children need, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>Places the children now.</summary>
    public abstract void Rebuild();

    protected override void LateUpdate() => Rebuild();

    /// <summary>Puts a child's top-left corner at (x, y) below and right of the group's top-left corner.</summary>
    protected static void Place(RectTransform child, float x, float y, Vector2? size = null)
    {
        var s = size ?? child.Size;
        var pivot = child.Pivot;
        var top = new Vector2(0, 1);
        if (child.AnchorMin != top || child.AnchorMax != top)
        {
            child.AnchorMin = top;
            child.AnchorMax = top;
        }
        child.SizeDelta = s;
        child.AnchoredPosition = new Vector2(x + pivot.X * s.X, -(y + (1 - pivot.Y) * s.Y));
    }

    /// <summary>Offset that aligns a block of <paramref name="used"/> within <paramref name="available"/>.</summary>
    protected static float Align(float available, float used, int third) =>
        third switch
        {
            0 => 0,
            1 => (available - used) / 2f,
            _ => available - used,
        };
}

/// <summary>Children in one row (horizontal) or column (vertical), in sibling order, <see cref="Spacing"/> apart.</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    protected abstract bool IsVertical { get; }

    public float Spacing { get; set; }

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutChildren();
            float main = 0, cross = 0;
            foreach (var k in kids)
            {
                var s = k.Size;
                main += IsVertical ? s.Y : s.X;
                cross = MathF.Max(cross, IsVertical ? s.X : s.Y);
            }
            if (kids.Count > 1) main += Spacing * (kids.Count - 1);
            var p = Padding;
            return IsVertical
                ? new Vector2(p.Left + p.Right + cross, p.Top + p.Bottom + main)
                : new Vector2(p.Left + p.Right + main, p.Top + p.Bottom + cross);
        }
    }

    public override void Rebuild()
    {
        var kids = LayoutChildren();
        var size = Rect.Size;
        var preferred = PreferredSize;
        var p = Padding;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float innerW = size.X - p.Left - p.Right, innerH = size.Y - p.Top - p.Bottom;
        float usedW = preferred.X - p.Left - p.Right, usedH = preferred.Y - p.Top - p.Bottom;
        float cursor = IsVertical ? p.Top + Align(innerH, usedH, row) : p.Left + Align(innerW, usedW, col);
        foreach (var k in kids)
        {
            var s = k.Size;
            if (IsVertical)
            {
                Place(k, p.Left + Align(innerW, s.X, col), cursor);
                cursor += s.Y + Spacing;
            }
            else
            {
                Place(k, cursor, p.Top + Align(innerH, s.Y, row));
                cursor += s.X + Spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    protected override bool IsVertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Children as cells of <see cref="CellSize"/> in rows, left to right and then downward (rows fill first).
/// With <see cref="GridConstraint.Flexible"/> a row holds as many cells as fit the width.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 1;

    /// <summary>Cells in a row for <paramref name="count"/> children at the current width.</summary>
    public int Columns(int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float inner = Rect.Size.X - Padding.Left - Padding.Right;
                return Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    public override Vector2 PreferredSize
    {
        get
        {
            int n = LayoutChildren().Count;
            int cols = Math.Min(Columns(n), Math.Max(1, n));
            int rows = n == 0 ? 0 : (n + cols - 1) / cols;
            float w = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new Vector2(Padding.Left + Padding.Right + w, Padding.Top + Padding.Bottom + h);
        }
    }

    public override void Rebuild()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        int cols = Columns(kids.Count);
        int usedCols = Math.Min(cols, kids.Count);
        int rows = (kids.Count + cols - 1) / cols;
        var p = Padding;
        var size = Rect.Size;
        float usedW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float x0 = p.Left + Align(size.X - p.Left - p.Right, usedW, col);
        float y0 = p.Top + Align(size.Y - p.Top - p.Bottom, usedH, row);
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its rectangle to what its content needs: the layout group on the same node, else the text.
/// Runs in LateUpdate, and at once through <see cref="Fit"/>.
/// </summary>
public sealed class ContentSizeFitter : Behaviour, IRequiresRectTransform
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    public void Fit()
    {
        var rt = Node.RectTransformComponent!;
        Vector2 preferred;
        var group = GetComponent<LayoutGroup>();
        if (group is not null) preferred = group.PreferredSize;
        else if (GetComponent<Text>() is { } text) preferred = new Vector2(text.PreferredWidth, text.PreferredHeight);
        else return;
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, preferred.X);
        if (VerticalFit == FitMode.PreferredSize)
        {
            if (group is not null && HorizontalFit == FitMode.PreferredSize) preferred = group.PreferredSize;
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, preferred.Y);
        }
        group?.Rebuild();
    }

    protected override void LateUpdate() => Fit();
}
