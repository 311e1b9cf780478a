using System.Numerics;
using Engine.Backend;

namespace Engine.Graphics;

/// <summary>A texture the backend holds. Main thread only.</summary>
public sealed class Texture
{
    private readonly TextureManager? _owner;

    internal Texture(TextureManager? owner, TextureInfo info, string name)
    {
        _owner = owner;
        Id = info.Id;
        Width = info.Width;
        Height = info.Height;
        Name = name;
    }

    public TextureId Id { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; }

    public bool IsReleased { get; private set; }

    private static int _releases;

    /// <summary>Bumped by every release: quads kept from an earlier frame may name a texture that is gone.</summary>
    internal static int Releases => Volatile.Read(ref _releases);

    /// <summary>Frees the GPU copy; sprites using it draw nothing afterwards.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Interlocked.Increment(ref _releases);
        _owner?.OnReleased(this);
        Id = TextureId.None;
    }

    private bool _reported;

    /// <summary>True the first time a freed texture is drawn, so that the fault is logged once.</summary>
    internal bool ReportDrawnAfterRelease()
    {
        if (_reported) return false;
        _reported = true;
        return true;
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";
}

/// <summary>Creates textures through the backend and keeps track of the live ones.</summary>
public sealed class TextureManager
{
    private readonly ITextureStore _store;
    private readonly HashSet<Texture> _live = [];

    internal TextureManager(ITextureStore store) => _store = store;

    internal ITextureStore Store => _store;

    public int LiveCount => _live.Count;

    /// <summary>The textures not yet released (for tests and memory reports).</summary>
    public IReadOnlyCollection<Texture> Live => _live;

    /// <summary>The pixels of the live textures in bytes (four a pixel), for memory reports.</summary>
    public long LiveBytes => _live.Sum(t => (long)t.Width * t.Height * 4);

    /// <summary>Throws <see cref="InvalidDataException"/> when the bytes are not a readable PNG.</summary>
    public Texture LoadPng(ReadOnlySpan<byte> png, string name = "")
    {
        var t = new Texture(this, _store.CreateFromPng(png), name);
        _live.Add(t);
        return t;
    }

    public Texture CreateBlank(int width, int height, string name = "")
    {
        var t = new Texture(this, _store.CreateBlank(width, height), name);
        _live.Add(t);
        return t;
    }

    internal void OnReleased(Texture t)
    {
        if (_live.Remove(t)) _store.Release(t.Id);
    }

    internal void ReleaseAll()
    {
        foreach (var t in _live.ToArray()) t.Release();
    }
}

/// <summary>
/// A region of a texture (pixel rectangle, top-left origin), with an optional nine-slice border
/// (left, bottom, right, top, in pixels), a pivot (0..1, for world sprites) and pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? rect = null, Vector4 border = default, Vector2? pivot = null, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }

    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
