/*
 * Keeps one InputSnapshot that the scripting methods change and Poll copies out, all under one
 * lock, so a poll does not see half of a scripted change. Mouse position, held buttons, held keys
 * and window size persist from poll to poll until scripted again.
 */
using System.Numerics;

namespace Engine.Backend.Headless;

/// <summary>
/// Input that tests script: set the state, then tick. Per-poll values (wheel, pressed keys, typed text)
/// are handed out once and then cleared. Positions are backend pixels (top-left origin).
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly object _gate = new();

    public InputSnapshot State { get; } = new() { WindowWidth = 1560, WindowHeight = 720 };

    public void Poll(InputSnapshot into)
    {
        lock (_gate)
        {
            // Copy before clearing, or the caller would miss this poll's wheel, presses and text.
            State.CopyTo(into);
            State.WheelDelta = 0;
            State.KeysPressed.Clear();
            State.TypedChars.Clear();
        }
    }

    public void MoveTo(float x, float y)
    {
        lock (_gate) State.MousePosition = new Vector2(x, y);
    }

    public void SetButton(MouseButton button, bool down)
    {
        lock (_gate)
        {
            switch (button)
            {
                case MouseButton.Left: State.LeftDown = down; break;
                case MouseButton.Right: State.RightDown = down; break;
                default: State.MiddleDown = down; break;
            }
        }
    }

    public void Scroll(float delta)
    {
        // Adds up between polls: Scroll(1) twice gives the next poll 2.
        lock (_gate) State.WheelDelta += delta;
    }

    /// <summary>
    /// Records a press only; KeysDown is left alone, so a held key also needs SetKeyDown.
    /// </summary>
    public void PressKey(Key key)
    {
        lock (_gate) State.KeysPressed.Add(key);
    }

    public void SetKeyDown(Key key, bool down)
    {
        lock (_gate)
        {
            // Removing first keeps a key in the list at most once, so a single release clears it
            // even after repeated downs.
            State.KeysDown.Remove(key);
            if (down) State.KeysDown.Add(key);
        }
    }

    public void Type(string text)
    {
        lock (_gate)
        {
            // Runes join surrogate pairs, so an emoji outside the basic plane arrives as one
            // codepoint, not two.
            foreach (var rune in text.EnumerateRunes()) State.TypedChars.Add(rune.Value);
        }
    }

    public void Resize(int width, int height)
    {
        lock (_gate)
        {
            State.WindowWidth = width;
            State.WindowHeight = height;
        }
    }

}
