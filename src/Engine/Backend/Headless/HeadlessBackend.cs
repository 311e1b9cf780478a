/*
 * Builds one in-memory part for each service of IBackend and keeps it for the backend's lifetime.
 * The public properties expose concrete types, so tests reach scripting and counters, while the
 * explicit interface members hand the engine those same instances.
 */
namespace Engine.Backend.Headless;

/// <summary>The backend used by tests, benchmarks and tools: no window, no GPU, no sound.</summary>
public sealed class HeadlessBackend : IBackend
{
    public NullRenderer Renderer { get; } = new();
    public HeadlessTextureStore Textures { get; } = new();
    public FixedFontLoader Fonts { get; } = new();
    public ScriptedInputSource Input { get; } = new();
    public NullAudioDevice Audio { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();

    IRenderer IBackend.Renderer => Renderer;
    ITextureStore IBackend.Textures => Textures;
    IFontLoader IBackend.Fonts => Fonts;
    IInputSource IBackend.Input => Input;
    IAudioDevice IBackend.Audio => Audio;
    IClipboard IBackend.Clipboard => Clipboard;
}
