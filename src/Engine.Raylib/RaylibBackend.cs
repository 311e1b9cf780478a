/*
 * Builds the window's textures, renderer, fonts, input, audio and clipboard once, and hands them
 * out both as their own types and through IBackend. The constructor refuses to run without an open
 * window, and Dispose closes audio, input and textures in that order.
 */
using Engine.Backend;
using Engine.Raylib.Text;

namespace Engine.Raylib;

/// <summary>The engine's backend on the native window: open the window first, then create this.</summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    public RaylibBackend(IReadOnlyList<byte[]>? fallbackFonts = null)
    {
        if (!RaylibWindow.IsOpen)
        {
            throw new InvalidOperationException("open the window before creating the backend");
        }

        Textures = new RaylibTextureStore();
        // The renderer looks quads up in this same store, so a texture loaded through Textures can
        // be drawn at once.
        Renderer = new RaylibRenderer(Textures);
        Fonts = new RaylibFontLoader(fallbackFonts);
        StartupTrace.Mark("backend: textures, renderer, fonts");
        Audio = RaylibAudioDevice.Open();
        StartupTrace.Mark("backend: audio device");
    }

    public RaylibRenderer Renderer { get; }
    public RaylibTextureStore Textures { get; }
    public RaylibFontLoader Fonts { get; }
    public RaylibInput Input { get; } = new();
    public RaylibAudioDevice Audio { get; }
    public RaylibClipboard Clipboard { get; } = new();

    /// <summary>
    /// Explicit, so code holding a RaylibBackend sees the concrete types.
    /// </summary>
    IRenderer IBackend.Renderer => Renderer;
    ITextureStore IBackend.Textures => Textures;
    IFontLoader IBackend.Fonts => Fonts;
    IInputSource IBackend.Input => Input;
    IAudioDevice IBackend.Audio => Audio;
    IClipboard IBackend.Clipboard => Clipboard;

    public void Dispose()
    {
        Audio.Dispose();
        Input.Dispose();
        Textures.Dispose();
    }
}
