using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging or with the wheel, kept within bounds
/// (content smaller than the viewport sticks to its top/left), with inertia after a drag. The content
/// must be a direct child of the viewport (by default the scroll rect's own node).
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IRequiresRectTransform
{
    private Vector2 _velocity;
    private Vector2 _lastLocal;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;

    private RectTransform ViewRect => Viewport ?? Node.RectTransformComponent!;

    /// <summary>0 = left edge shown, 1 = right edge shown.</summary>
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 = bottom shown, 1 = top shown.</summary>
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From the press point, so the content keeps up with the pointer over the drag threshold too.
        ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, out _lastLocal);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        var delta = local - _lastLocal;
        _lastLocal = local;
        float dt = Host.Time.UnscaledDeltaTime;
        var moved = Move(delta);
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        var delta = Vertical ? new Vector2(0, -eventData.ScrollDelta) : new Vector2(eventData.ScrollDelta, 0);
        _velocity = Vector2.Zero;
        Move(delta * ScrollSensitivity);
    }

    protected override void LateUpdate()
    {
        if (_dragging || Content is null || _velocity == Vector2.Zero) return;
        float dt = Host.Time.UnscaledDeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1f)
        {
            _velocity = Vector2.Zero;
            return;
        }
        var moved = Move(_velocity * dt);
        if (moved.X == 0) _velocity.X = 0;
        if (moved.Y == 0) _velocity.Y = 0;
    }

    /// <summary>Moves the content by up to <paramref name="delta"/> (viewport units), within bounds; returns the move made.</summary>
    private Vector2 Move(Vector2 delta)
    {
        var content = Content!;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + delta;
        content.AnchoredPosition += Clamp();
        var moved = content.AnchoredPosition - before;
        if (moved != Vector2.Zero) OnValueChanged.Invoke(NormalizedPosition);
        return moved;
    }

    /// <summary>The shift that brings the content back within bounds.</summary>
    private Vector2 Clamp()
    {
        var (cMin, cMax) = ContentBounds();
        var view = ViewRect.Rect;
        return new Vector2(Axis(cMin.X, cMax.X, view.XMin, view.XMax, alignMax: false), Axis(cMin.Y, cMax.Y, view.YMin, view.YMax, alignMax: true));

        static float Axis(float cMin, float cMax, float vMin, float vMax, bool alignMax)
        {
            if (cMax - cMin <= vMax - vMin) return alignMax ? vMax - cMax : vMin - cMin;
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
            return 0;
        }
    }

    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var c = Content!;
        var r = c.Rect;
        var p = c.Node.LocalPosition;
        var s = c.Node.LocalScale;
        return (new Vector2(p.X + r.XMin * s.X, p.Y + r.YMin * s.Y), new Vector2(p.X + r.XMax * s.X, p.Y + r.YMax * s.Y));
    }

    private float Normalized(int axis)
    {
        if (Content is null) return 0;
        var (cMin, cMax) = ContentBounds();
        var view = ViewRect.Rect;
        float cLo = axis == 0 ? cMin.X : cMin.Y, cHi = axis == 0 ? cMax.X : cMax.Y;
        float vLo = axis == 0 ? view.XMin : view.YMin, vHi = axis == 0 ? view.XMax : view.YMax;
        float range = (cHi - cLo) - (vHi - vLo);
        if (range <= 0) return axis == 0 ? 0 : 1;
        return Math.Clamp((vLo - cLo) / range, 0, 1);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var (cMin, cMax) = ContentBounds();
        var view = ViewRect.Rect;
        float cLo = axis == 0 ? cMin.X : cMin.Y, cHi = axis == 0 ? cMax.X : cMax.Y;
        float vLo = axis == 0 ? view.XMin : view.YMin, vHi = axis == 0 ? view.XMax : view.YMax;
        float range = (cHi - cLo) - (vHi - vLo);
        if (range <= 0) return;
        float targetLo = vLo - Math.Clamp(value, 0, 1) * range;
        float shift = targetLo - cLo;
        var d = axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift);
        Content.AnchoredPosition += d;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
