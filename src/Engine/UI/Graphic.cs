using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A drawable UI element: a colour, whether it catches the pointer, and its drawing.</summary>
public abstract class Graphic : Behaviour, IRequiresRectTransform, IRectListener
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha alone (what alpha tweens move).</summary>
    public float Alpha
    {
        get => _color.A;
        set => _color = _color.WithAlpha(value);
    }

    /// <summary>Whether the pointer hits this element (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Node.RectTransformComponent
        ?? throw new InvalidOperationException($"{this} has no RectTransform");

    /// <summary>Adds the element's quads to the frame.</summary>
    protected internal abstract void OnDraw(UIDrawer drawer);

    /// <summary>Whether a screen point hits the element; the base tests the rectangle.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    void IRectListener.OnRectChanged() => OnRectChanged();

    protected virtual void OnRectChanged()
    {
    }
}
