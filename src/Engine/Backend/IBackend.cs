namespace Engine.Backend;

/// <summary>Everything the engine needs from the platform: one object wired in at start-up.</summary>
public interface IBackend
{
    IRenderer Renderer { get; }
    ITextureStore Textures { get; }
    IFontLoader Fonts { get; }
    IInputSource Input { get; }
    IAudioDevice Audio { get; }
    IClipboard Clipboard { get; }
}
