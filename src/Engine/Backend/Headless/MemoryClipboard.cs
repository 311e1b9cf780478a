namespace Engine.Backend.Headless;

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; private set; }

    /// <summary>When true every copy fails (tests of the failure path).</summary>
    public bool Fail { get; set; }

    public bool TrySetText(string text)
    {
        if (Fail) return false;
        Text = text;
        return true;
    }

    public string? GetText() => Text;
}
