using System.Numerics;

namespace Engine.Backend;

public enum DrawCommandKind : byte
{
    /// <summary>A textured (or, with <see cref="TextureId.None"/>, solid) quad.</summary>
    Quad,
    /// <summary>Clip following quads to <see cref="DrawCommand.Dest"/> (already intersected with any outer clip).</summary>
    Scissor,
    /// <summary>Stop clipping.</summary>
    NoScissor,
}

/// <summary>
/// One drawing step. All coordinates are window pixels with the origin at the top-left and y down,
/// i.e. what the backend speaks; the engine converts from its own bottom-left, y-up screen space.
/// A quad maps to: dest rectangle (X, Y, W, H), rotated by <see cref="Rotation"/> degrees clockwise
/// around the point (Dest.X, Dest.Y), where <see cref="Origin"/> is the offset of that point inside the
/// unrotated rectangle. A negative <see cref="Source"/> width or height mirrors the image.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public TextureId Texture;
    /// <summary>Source rectangle in texture pixels (top-left origin).</summary>
    public Rect Source;
    public Rect Dest;
    public Vector2 Origin;
    public float Rotation;
    public Color Tint;
}

/// <summary>The commands of one frame, in painter's order (first drawn first).</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>Size of the target in pixels.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    public Color ClearColor { get; set; } = Color.Black;

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return ref _items[index];
        }
    }

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    public void AddQuad(TextureId texture, Rect source, Rect dest, Color tint, Vector2 origin = default, float rotation = 0f)
    {
        // Written in place: the frame adds thousands of these.
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.Source = source;
        c.Dest = dest;
        c.Origin = origin;
        c.Rotation = rotation;
        c.Tint = tint;
    }

    /// <summary>Appends commands made earlier (quads a graphic kept from its last draw).</summary>
    public void AddRange(ReadOnlySpan<DrawCommand> commands)
    {
        if (Count + commands.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + commands.Length));
        commands.CopyTo(_items.AsSpan(Count));
        Count += commands.Length;
    }

    public void AddScissor(Rect clip) => Add(new DrawCommand { Kind = DrawCommandKind.Scissor, Dest = clip, Tint = Color.White });

    public void AddNoScissor() => Add(new DrawCommand { Kind = DrawCommandKind.NoScissor, Tint = Color.White });
}
