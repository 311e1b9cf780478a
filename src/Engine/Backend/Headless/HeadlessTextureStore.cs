/*
 * Hands out texture ids and remembers the size behind each one in a dictionary, which is what
 * makes an id live. Both create methods validate a size and end in Register; Update then checks
 * its region and data length against the stored size and only counts the call, and Release drops
 * the entry.
 */
using System.Buffers.Binary;

namespace Engine.Backend.Headless;

/// <summary>Keeps texture sizes only: a PNG's size is read from its header, no pixels are decoded.</summary>
public sealed class HeadlessTextureStore : ITextureStore
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Dictionary<int, (int Width, int Height)> _live = [];
    /// <summary>
    /// Last id handed out; it only counts up, so releasing a texture does not free its id for the
    /// next one.
    /// </summary>
    private int _nextId;

    public int LiveCount => _live.Count;
    public int UpdateCount { get; private set; }

    public bool IsLive(TextureId id) => _live.ContainsKey(id.Value);

    public TextureInfo CreateFromPng(ReadOnlySpan<byte> png)
    {
        var (w, h) = ReadPngSize(png);
        return Register(w, h);
    }

    public TextureInfo CreateBlank(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return Register(width, height);
    }

    public void Update(TextureId id, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_live.TryGetValue(id.Value, out var size))
            throw new InvalidOperationException($"Texture {id.Value} is not live");
        // An empty region passes, and so does one that ends exactly on the edge: x 48 with width
        // 16 fits a texture 64 wide, x 49 does not.
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > size.Width || y + height > size.Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Region {x},{y} {width}x{height} outside texture {size.Width}x{size.Height}");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException("Pixel data shorter than the region", nameof(rgba));
        UpdateCount++;
    }

    public void Release(TextureId id) => _live.Remove(id.Value);

    private TextureInfo Register(int w, int h)
    {
        // Incremented before use, so the first id is 1 and 0 stays TextureId.None.
        var id = new TextureId(++_nextId);
        _live[id.Value] = (w, h);
        return new TextureInfo(id, w, h);
    }

    /// <summary>Width and height from the IHDR chunk that must follow the signature.</summary>
    public static (int Width, int Height) ReadPngSize(ReadOnlySpan<byte> png)
    {
        // 24 bytes reach just past the height: 8 of signature, 4 of chunk length, 4 of chunk type,
        // then 4 each of width and height, big-endian.
        if (png.Length < 24 || !png[..8].SequenceEqual(PngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("Not a PNG image");
        int w = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        int h = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
            throw new InvalidDataException($"PNG image has an unusable size {w}x{h}");
        return (w, h);
    }
}
