/*
 * Passes text to and from the system clipboard, checking on each call that the window is open.
 */
using Engine.Backend;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The system clipboard through the window (no window, no clipboard).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool TrySetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!RaylibWindow.IsOpen)
        {
            return false;
        }

        RL.SetClipboardText(text);
        return true;
    }

    public string? GetText()
    {
        if (!RaylibWindow.IsOpen)
        {
            return null;
        }

        var text = RL.GetClipboardText_();
        // Empty text is reported as null, so callers have one case for nothing to paste.
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
