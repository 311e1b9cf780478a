namespace Engine.Backend;

/// <summary>Backend handle of a texture. 0 is no texture (a quad drawn with it is a solid colour).</summary>
public readonly record struct TextureId(int Value)
{
    public static readonly TextureId None = default;
    public bool IsNone => Value == 0;
}

public readonly record struct TextureInfo(TextureId Id, int Width, int Height);

/// <summary>
/// Creates and releases textures. Main thread only. Pixel data passed in is RGBA, 8 bits a channel,
/// rows top to bottom.
/// </summary>
public interface ITextureStore
{
    /// <summary>Decodes a PNG file's bytes into a texture. Throws <see cref="InvalidDataException"/> for data that is not a readable PNG.</summary>
    TextureInfo CreateFromPng(ReadOnlySpan<byte> png);

    /// <summary>A texture of the given size, fully transparent; used for glyph atlas pages.</summary>
    TextureInfo CreateBlank(int width, int height);

    /// <summary>Overwrites a region of a texture with RGBA pixels (width * height * 4 bytes).</summary>
    void Update(TextureId id, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Frees the texture; releasing an unknown or already released id does nothing.</summary>
    void Release(TextureId id);
}
