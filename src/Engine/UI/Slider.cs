using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right). Pressing or
/// dragging moves the value to the pointer; the fill rectangle's right anchor and the handle's anchors
/// follow the value. The pointer maps onto the rectangle of the handle's parent (else the fill's parent,
/// else the slider's own).
/// </summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IRequiresRectTransform
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1;

    public bool WholeNumbers { get; set; }

    public bool Interactable { get; set; } = true;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    /// <summary>Raised with the new value when it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect is { IsDestroyed: false } fill)
        {
            fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
            fill.AnchorMax = new Vector2(n, fill.AnchorMax.Y);
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            handle.AnchorMin = new Vector2(n, handle.AnchorMin.Y);
            handle.AnchorMax = new Vector2(n, handle.AnchorMax.Y);
        }
    }

    private bool CanUse()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentList)
            {
                if (c is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled) return false;
            }
        }
        return true;
    }

    private void MoveTo(Vector2 screen)
    {
        if (!CanUse()) return;
        var area = HandleRect?.Node.Parent?.RectTransform ?? FillRect?.Node.Parent?.RectTransform ?? Node.RectTransform!;
        if (!area.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = area.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.XMin) / r.Width;
    }

    public void OnPointerDown(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnBeginDrag(PointerEventData eventData) => MoveTo(eventData.Position);

    public void OnDrag(PointerEventData eventData) => MoveTo(eventData.Position);
}
