using System.Collections.Concurrent;
using Engine.Backend;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// GPU textures by id. Needs the open window; main thread only, except <see cref="Predecode"/>:
/// decoding a PNG needs no window, so start-up decodes pictures on a worker and only the upload
/// is left for the main thread.
/// </summary>
public sealed unsafe class RaylibTextureStore : ITextureStore, IDisposable
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Decoded ahead, keyed by a hash of the file; the bytes are compared before one is used.
    private static readonly ConcurrentDictionary<int, (byte[] Png, Image Image)> Decoded = new();

    private readonly Dictionary<int, Texture2D> _live = [];
    private int _nextId;

    public int LiveCount => _live.Count;

    public bool TryGet(TextureId id, out Texture2D texture) => _live.TryGetValue(id.Value, out texture);

    public TextureInfo CreateFromPng(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature))
        {
            throw new InvalidDataException("not a PNG image");
        }

        if (!TakeDecoded(png, out var image))
        {
            image = Decode(png.ToArray()) ?? throw new InvalidDataException("the PNG image could not be decoded");
        }

        try
        {
            return Register(RL.LoadTextureFromImage(image));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Decodes a PNG on any thread and keeps the pixels until <see cref="CreateFromPng"/> is given the
    /// same bytes. Bytes that are not a PNG are left for that call to refuse.
    /// </summary>
    public static void Predecode(byte[] png)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            return;
        }
        var key = Key(png);
        if (Decoded.ContainsKey(key))
        {
            return;
        }
        if (Decode(png) is { } image && !Decoded.TryAdd(key, (png, image)))
        {
            RL.UnloadImage(image);
        }
    }

    // Transparent white, not black: filtered edges of white glyphs must not darken.
    private static readonly Raylib_cs.Color BlankColor = new(255, 255, 255, 0);

    /// <summary>Frees pictures decoded ahead that nothing asked for.</summary>
    public static void DropPredecoded()
    {
        foreach (var key in Decoded.Keys)
        {
            if (Decoded.TryRemove(key, out var entry))
            {
                RL.UnloadImage(entry.Image);
            }
        }
    }

    private static int Key(ReadOnlySpan<byte> png)
    {
        var hash = default(HashCode);
        hash.AddBytes(png);
        return hash.ToHashCode();
    }

    private static bool TakeDecoded(ReadOnlySpan<byte> png, out Image image)
    {
        image = default;
        if (Decoded.IsEmpty)
        {
            return false;
        }
        var key = Key(png);
        if (!Decoded.TryGetValue(key, out var entry) || !entry.Png.AsSpan().SequenceEqual(png)
            || !Decoded.TryRemove(new KeyValuePair<int, (byte[], Image)>(key, entry)))
        {
            return false;
        }
        image = entry.Image;
        return true;
    }

    private static Image? Decode(byte[] png)
    {
        var image = RL.LoadImageFromMemory(".png", png);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            if (image.Data != null)
            {
                RL.UnloadImage(image);
            }
            return null;
        }
        return image;
    }

    public TextureInfo CreateBlank(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var image = RL.GenImageColor(width, height, BlankColor);
        try
        {
            return Register(RL.LoadTextureFromImage(image));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Update(TextureId id, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_live.TryGetValue(id.Value, out var texture))
        {
            throw new InvalidOperationException($"texture {id.Value} is not live");
        }

        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > texture.Width || y + height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"region {x},{y} {width}x{height} is outside texture {texture.Width}x{texture.Height}");
        }

        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("pixel data shorter than the region", nameof(rgba));
        }

        if (width == 0 || height == 0)
        {
            return;
        }

        fixed (byte* pixels = rgba)
        {
            RL.UpdateTextureRec(texture, new Rectangle(x, y, width, height), pixels);
        }
    }

    public void Release(TextureId id)
    {
        if (_live.Remove(id.Value, out var texture))
        {
            RL.UnloadTexture(texture);
        }
    }

    private TextureInfo Register(Texture2D texture)
    {
        if (texture.Id == 0)
        {
            throw new InvalidOperationException("the texture could not be created (is the window open?)");
        }

        // The UI is scaled to the window, so every texture is sampled between its pixels.
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(texture, TextureWrap.Clamp);
        var id = ++_nextId;
        _live[id] = texture;
        return new TextureInfo(new TextureId(id), texture.Width, texture.Height);
    }

    public void Dispose()
    {
        foreach (var texture in _live.Values)
        {
            RL.UnloadTexture(texture);
        }

        _live.Clear();
    }
}
