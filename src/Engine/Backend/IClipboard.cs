namespace Engine.Backend;

public interface IClipboard
{
    /// <summary>Puts text on the system clipboard; false when that failed.</summary>
    bool TrySetText(string text);

    /// <summary>The clipboard's text, or null when it holds none.</summary>
    string? GetText();
}
