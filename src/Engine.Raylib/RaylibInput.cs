/*
 * Fills a caller's InputSnapshot from the library's state and queues. Poll first drains the raw
 * button events, if they could be opened, then Button combines each button's press count with its
 * held state through that button's own latch. Reading the key and character queues empties them,
 * so a second Poll in the same frame would miss what the first one took.
 */
using Engine.Backend;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Reads mouse, keyboard and window state once per frame (top-left pixels, as the engine expects of a backend).</summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    /// <summary>
    /// Null when the events could not be opened; press counts are then 0 and the latches go by the
    /// held state alone.
    /// </summary>
    private readonly X11ButtonEvents? _buttonEvents = X11ButtonEvents.TryOpen(Console.Error.WriteLine);
    /// <summary>
    /// One latch per button, since each carries state from one frame to the next.
    /// </summary>
    private readonly ClickLatch _left = new();
    private readonly ClickLatch _right = new();
    private readonly ClickLatch _middle = new();

    /// <summary>
    /// The keys the engine gets to see; a native key without a pair here is left out of both
    /// KeysDown and KeysPressed.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Native)[] Keys =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.A, KeyboardKey.A), (Key.C, KeyboardKey.C), (Key.V, KeyboardKey.V), (Key.X, KeyboardKey.X), (Key.Z, KeyboardKey.Z),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F5, KeyboardKey.F5), (Key.F6, KeyboardKey.F6), (Key.F7, KeyboardKey.F7), (Key.F8, KeyboardKey.F8),
        (Key.F9, KeyboardKey.F9), (Key.F10, KeyboardKey.F10), (Key.F11, KeyboardKey.F11), (Key.F12, KeyboardKey.F12),
    ];

    /// <summary>
    /// Must stay below Keys, as static fields are set in the order they are written. A native key
    /// listed twice would make ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByNative = Keys.ToDictionary(k => k.Native, k => k.Key);

    public void Poll(InputSnapshot into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.MousePosition = RL.GetMousePosition();
        // Has to come before the three Button calls, which take the counts gathered here.
        _buttonEvents?.Drain();
        // Raw presses are counted for the whole screen; only those over the window are ours.
        var over = RL.IsCursorOnScreen();
        into.LeftDown = Button(_left, Raylib_cs.MouseButton.Left, Engine.Backend.MouseButton.Left, over);
        into.RightDown = Button(_right, Raylib_cs.MouseButton.Right, Engine.Backend.MouseButton.Right, over);
        into.MiddleDown = Button(_middle, Raylib_cs.MouseButton.Middle, Engine.Backend.MouseButton.Middle, over);
        into.WheelDelta = RL.GetMouseWheelMove();

        // The snapshot's lists are reused from frame to frame, so old entries must go before new
        // ones are added.
        into.KeysDown.Clear();
        into.KeysPressed.Clear();
        // The queue keeps taps that were pressed and released between two frames.
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            // A key tapped twice between two polls is in the queue twice but is listed once.
            if (ByNative.TryGetValue((KeyboardKey)code, out var key) && !into.KeysPressed.Contains(key))
            {
                into.KeysPressed.Add(key);
            }
        }

        foreach (var (key, native) in Keys)
        {
            if (RL.IsKeyDown(native))
            {
                into.KeysDown.Add(key);
            }

            // Auto-repeat of a held key counts as a new press, so holding Backspace keeps
            // deleting. The check avoids listing a key the queue already gave.
            if (RL.IsKeyPressedRepeat(native) && !into.KeysPressed.Contains(key))
            {
                into.KeysPressed.Add(key);
            }
        }

        into.TypedChars.Clear();
        // Typed characters arrive as code points, apart from the keys, and zero marks the end of
        // the queue.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            into.TypedChars.Add(c);
        }

        into.WindowWidth = RL.GetScreenWidth();
        into.WindowHeight = RL.GetScreenHeight();
        into.CloseRequested = RL.WindowShouldClose();
    }

    private bool Button(ClickLatch latch, Raylib_cs.MouseButton native, Engine.Backend.MouseButton button, bool overWindow)
    {
        // Taken even when the cursor is elsewhere, so that presses made outside the window do not
        // turn up as clicks once it returns.
        var presses = _buttonEvents?.TakePresses(button) ?? 0;
        if (!overWindow)
        {
            latch.Reset();
            presses = 0;
        }

        // A click that starts and ends between two polls shows only in the press count, because
        // the button is already up here.
        return latch.Next(RL.IsMouseButtonDown(native), presses);
    }

    public void Dispose() => _buttonEvents?.Dispose();
}
