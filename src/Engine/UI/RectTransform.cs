using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI node, placed in its parent's rectangle by anchors (fractions of the parent's
/// size), a pivot (fraction of its own size), an anchored position (pivot offset from the anchor
/// reference point) and a size delta (size minus the span of the anchors). The node's local position
/// follows from these; setting the node's local position moves the anchored position.
/// The rectangle of a root canvas is the whole screen in canvas units.
/// </summary>
public sealed class RectTransform : Behaviour
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Rect _rect = new(-50, -50, 100, 100);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Recalculate();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in the node's own space (the pivot is the origin).</summary>
    public Rect Rect => _rect;

    public Vector2 Size => _rect.Size;

    /// <summary>Sets several values with one recalculation.</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Recalculate();
    }

    /// <summary>Makes the size along an axis <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void StretchToParent()
    {
        Set(Vector2.Zero, Vector2.One, _pivot, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Corners in world space (screen pixels for UI): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs four corners", nameof(corners));
        ref readonly var m = ref Node.WorldMatrixRef;
        corners[0] = Vector2.Transform(new Vector2(_rect.XMin, _rect.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(_rect.XMin, _rect.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(_rect.XMax, _rect.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(_rect.XMax, _rect.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the rectangle in world (screen) space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point (bottom-left origin) in this rectangle's local space; false when the transform cannot be inverted.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(Node.WorldMatrixRef, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocalPoint(screen, out var p) && _rect.Contains(p);

    // ---------------------------------------------------------------- layout

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Recalculate();
    }

    private RectTransform? ParentRect => Node?.Parent?.RectTransformComponent;

    private Vector2 ParentSize() => ParentRect?._rect.Size ?? Vector2.Zero;

    internal void OnParentChanged() => Recalculate();

    /// <summary>The node's local position was assigned: move the anchored position to match.</summary>
    internal void OnLocalPositionAssigned(Vector3 value)
    {
        var anchorPoint = AnchorReferencePoint();
        _anchoredPosition = new Vector2(value.X, value.Y) - anchorPoint;
        Node.SetLocalPositionRaw(value);
    }

    private Vector2 AnchorReferencePoint()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent._rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    protected override void Awake() => Recalculate();

    internal void Recalculate()
    {
        if (Node is null) return;
        var old = _rect;
        Vector2 size;
        if (Node.IsRootCanvasNode)
        {
            size = Host.CanvasSize;
        }
        else
        {
            size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            var local = AnchorReferencePoint() + _anchoredPosition;
            Node.SetLocalPositionRaw(new Vector3(local.X, local.Y, Node.LocalPosition.Z));
        }
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (_rect != old)
        {
            if (Node.IsRootCanvasNode) Node.MarkWorldDirty();
            foreach (var c in Node.ComponentList)
            {
                if (c is IRectListener l && !c.IsDestroyed) l.OnRectChanged();
            }
            foreach (var child in Node.ChildList) child.RectTransformComponent?.Recalculate();
        }
    }
}

/// <summary>Behaviours told when their node's rectangle changes size or shape.</summary>
internal interface IRectListener
{
    void OnRectChanged();
}
