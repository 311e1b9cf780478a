using System.Numerics;

namespace Engine.Backend;

public enum MouseButton : byte { Left, Right, Middle }

/// <summary>The keys the client reacts to; backends map their own key codes onto these.</summary>
public enum Key : short
{
    None = 0,
    Escape, Enter, Backspace, Delete, Tab, Space,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, V, X, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The state of the input devices and window at the start of a frame. Positions are window pixels
/// with the origin at the top-left, y down (the backend's own space).
/// </summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public bool LeftDown;
    public bool RightDown;
    public bool MiddleDown;
    /// <summary>Wheel movement since the last poll; positive is away from the user.</summary>
    public float WheelDelta;
    public readonly List<Key> KeysDown = [];
    /// <summary>Keys pressed since the last poll, including auto-repeats.</summary>
    public readonly List<Key> KeysPressed = [];
    /// <summary>Text typed since the last poll, as Unicode codepoints.</summary>
    public readonly List<int> TypedChars = [];
    public int WindowWidth;
    public int WindowHeight;
    public bool CloseRequested;

    public bool IsDown(MouseButton button) => button switch
    {
        MouseButton.Left => LeftDown,
        MouseButton.Right => RightDown,
        _ => MiddleDown,
    };

    public void CopyTo(InputSnapshot other)
    {
        other.MousePosition = MousePosition;
        other.LeftDown = LeftDown;
        other.RightDown = RightDown;
        other.MiddleDown = MiddleDown;
        other.WheelDelta = WheelDelta;
        other.KeysDown.Clear(); other.KeysDown.AddRange(KeysDown);
        other.KeysPressed.Clear(); other.KeysPressed.AddRange(KeysPressed);
        other.TypedChars.Clear(); other.TypedChars.AddRange(TypedChars);
        other.WindowWidth = WindowWidth;
        other.WindowHeight = WindowHeight;
        other.CloseRequested = CloseRequested;
    }
}

/// <summary>Polled once per frame, first thing, on the main thread.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> with the current state (every field is overwritten).</summary>
    void Poll(InputSnapshot into);
}
