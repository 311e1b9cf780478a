using System.Numerics;
using Engine.Backend;

namespace Engine.Input;

/// <summary>
/// Keyboard and mouse for game code, read once per frame. Positions are screen pixels with the
/// origin at the bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot _current = new() { WindowWidth = 1560, WindowHeight = 720 };
    private readonly InputSnapshot _previous = new() { WindowWidth = 1560, WindowHeight = 720 };
    private bool _first = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Movement of the mouse since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    public float WheelDelta => _current.WheelDelta;

    public int ScreenWidth => _current.WindowWidth;

    public int ScreenHeight => _current.WindowHeight;

    public bool CloseRequested => _current.CloseRequested;

    public IReadOnlyList<int> TypedChars => _current.TypedChars;

    public bool GetButton(MouseButton button) => _current.IsDown(button);

    /// <summary>True in the frame the button went down.</summary>
    public bool GetButtonDown(MouseButton button) => _current.IsDown(button) && !_previous.IsDown(button);

    /// <summary>True in the frame the button was released.</summary>
    public bool GetButtonUp(MouseButton button) => !_current.IsDown(button) && _previous.IsDown(button);

    public bool IsKeyDown(Key key) => _current.KeysDown.Contains(key);

    /// <summary>Pressed this frame (auto-repeats included).</summary>
    public bool WasKeyPressed(Key key) => _current.KeysPressed.Contains(key);

    /// <summary>Any key pressed this frame.</summary>
    public bool AnyKeyPressed => _current.KeysPressed.Count > 0;

    /// <summary>Converts a backend position (top-left origin, y down) to screen space.</summary>
    public Vector2 FromBackend(Vector2 p) => new(p.X, ScreenHeight - p.Y);

    internal void Update(IInputSource source)
    {
        _current.CopyTo(_previous);
        source.Poll(_current);
        if (_current.WindowWidth <= 0) _current.WindowWidth = 1;
        if (_current.WindowHeight <= 0) _current.WindowHeight = 1;
        var pos = FromBackend(_current.MousePosition);
        MouseDelta = _first ? Vector2.Zero : pos - MousePosition;
        MousePosition = pos;
        _first = false;
    }
}
