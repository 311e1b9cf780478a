using System.Numerics;
using Engine.Backend;
using Engine.Scene;

namespace Engine.UI;

/// <summary>A drawable UI element: a colour, whether it catches the pointer, and its drawing.</summary>
public abstract class Graphic : Behaviour, IRequiresRectTransform, IRectListener
{
    private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            InvalidateDraw();
        }
    }

    /// <summary>The colour's alpha alone (what alpha tweens move).</summary>
    public float Alpha
    {
        get => _color.A;
        set
        {
            _color = _color.WithAlpha(value);
            InvalidateDraw();
        }
    }

    private bool _raycastTarget = true;

    /// <summary>Whether the pointer hits this element (and so blocks what lies under it).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            // The UI keeps its list of hit-test candidates until the structure changes.
            if (Node is not null && !IsDestroyed) Host.BumpStructure();
        }
    }

    public RectTransform RectTransform => Node.RectTransformComponent
        ?? throw new InvalidOperationException($"{this} has no RectTransform");

    /// <summary>Adds the element's quads to the frame.</summary>
    protected internal abstract void OnDraw(UIDrawer drawer);

    /// <summary>Whether a screen point hits the element; the base tests the rectangle.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    void IRectListener.OnRectChanged()
    {
        InvalidateDraw();
        OnRectChanged();
    }

    // ---------------------------------------------------------------- kept quads

    // A graphic that opts in keeps the quads of its last draw and hands them over again while its own
    // state, its node's world matrix, the canvas alpha, the screen size and the live textures are unchanged.
    private int _drawVersion;
    private DrawCommand[] _quads = [];
    private int _quadCount = -1;
    private QuadKey _quadKey;

    private readonly record struct QuadKey(int DrawVersion, int WorldVersion, float Alpha, int Width, int Height, int TextureReleases);

    /// <summary>Drops the quads kept from the last draw; every setter that changes the drawing calls it.</summary>
    protected internal void InvalidateDraw() => _drawVersion++;

    /// <summary>Whether the drawing depends only on state that calls <see cref="InvalidateDraw"/>.</summary>
    internal virtual bool KeepsQuads => false;

    /// <summary>Brings derived drawing state up to date (and invalidates) before the kept quads are checked.</summary>
    internal virtual void PrepareDraw()
    {
    }

    /// <summary>Draws through the kept quads when they still hold, else draws and keeps the result.</summary>
    internal void DrawKept(UIDrawer drawer, DrawList list)
    {
        PrepareDraw();
        var key = new QuadKey(_drawVersion, Node.WorldVersion, drawer.Alpha, list.Width, list.Height, Graphics.Texture.Releases);
        if (_quadCount >= 0 && key == _quadKey)
        {
            list.AddRange(_quads.AsSpan(0, _quadCount));
            return;
        }
        _quadCount = -1;
        int start = list.Count;
        OnDraw(drawer);
        var made = list.Commands[start..];
        if (_quads.Length < made.Length) _quads = new DrawCommand[made.Length];
        made.CopyTo(_quads);
        _quadCount = made.Length;
        _quadKey = key;
    }

    protected virtual void OnRectChanged()
    {
    }
}
