using System.Numerics;
using Engine.Scene;

namespace Engine.World;

/// <summary>
/// An orthographic camera looking at the world's x/y plane. Its node's position is the centre of the
/// view; <see cref="OrthographicSize"/> is half the visible height in world units. Cameras draw in
/// ascending <see cref="Depth"/>, before any UI.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _size = 5f;

    public float OrthographicSize
    {
        get => _size;
        set => _size = value > 1e-4f ? value : 1e-4f;
    }

    public int Depth { get; set; }

    /// <summary>Layers drawn (bit per layer); all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The main camera: the first enabled camera tagged "MainCamera", else the first camera enabled.</summary>
    public static Camera? Main => MainOf(GameHost.Current);

    public static Camera? MainOf(GameHost? host)
    {
        if (host is null) return null;
        Camera? first = null;
        foreach (var cam in host.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.Node.Tag == "MainCamera") return cam;
            first ??= cam;
        }
        return first;
    }

    protected override void OnEnable() => Host.Cameras.Add(this);

    protected override void OnDisable() => Host.Cameras.Remove(this);

    public float Aspect => Host.ScreenHeight > 0 ? (float)Host.ScreenWidth / Host.ScreenHeight : 1f;

    /// <summary>
    /// The narrowest view, as width over height (0: none). In a window narrower than this the camera
    /// keeps the width a view of that aspect would have and shows more height instead, so a scene
    /// framed for a wide screen stays whole in a tall window.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => MinAspect > 0 && Aspect < MinAspect
        ? Host.ScreenWidth / (2f * _size * MinAspect)
        : Host.ScreenHeight / (2f * _size);

    /// <summary>World to screen (bottom-left origin, y up).</summary>
    public Matrix3x2 ViewMatrix
    {
        get
        {
            var p = Node.Position;
            float k = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateScale(k)
                * Matrix3x2.CreateTranslation(Host.ScreenWidth / 2f, Host.ScreenHeight / 2f);
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix3x2.Invert(ViewMatrix, out var inv);
        var p = Vector2.Transform(new Vector2(screen.X, screen.Y), inv);
        return new Vector3(p.X, p.Y, Node.Position.Z + screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector2.Transform(new Vector2(world.X, world.Y), ViewMatrix);
        return new Vector3(p.X, p.Y, world.Z - Node.Position.Z);
    }
}

/// <summary>Something drawn in the world with the sprites, by <see cref="SortingOrder"/>, then farther z first, then tree order.</summary>
public interface IWorldDrawable
{
    int SortingOrder { get; }

    /// <summary>Adds quads; <paramref name="view"/> maps world space to screen space.</summary>
    void DrawWorld(UI.UIDrawer drawer, in Matrix3x2 view);
}

/// <summary>
/// A sprite in the world, sized by the sprite's pixels per unit around its pivot. Draws by
/// <see cref="SortingOrder"/>, then farther (larger z) first, then in tree order.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IWorldDrawable
{
    public Graphics.Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public int SortingOrder { get; set; }

    void IWorldDrawable.DrawWorld(UI.UIDrawer drawer, in Matrix3x2 view)
    {
        if (Sprite is not { } sprite) return;
        var src = sprite.Rect;
        if (FlipX) src = new Rect(src.X, src.Y, -src.Width, src.Height);
        if (FlipY) src = new Rect(src.X, src.Y, src.Width, -src.Height);
        drawer.DrawQuad(sprite.Texture, src, LocalBounds, Color, Node.WorldMatrixRef * view);
    }

    /// <summary>The sprite's rectangle in the node's space.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is not { } s) return default;
            float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
            return new Rect(-s.Pivot.X * w, -s.Pivot.Y * h, w, h);
        }
    }
}
