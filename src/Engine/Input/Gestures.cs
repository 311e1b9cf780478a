using System.Numerics;
using Engine.Backend;

namespace Engine.Input;

public enum GestureState { Possible, Began, Executing, Ended, Cancelled, Failed }

/// <summary>
/// Recognises one gesture from the mouse and reports each state change through <see cref="StateUpdated"/>.
/// Focus points are screen pixels, bottom-left origin. A gesture that would begin with the pointer over a
/// UI raycast target is ignored unless <see cref="AllowOverUI"/> is set, so dragging a list does not also
/// pan the world.
/// </summary>
public abstract class GestureRecognizer
{
    public GestureState State { get; private set; }

    public float FocusX { get; protected set; }

    public float FocusY { get; protected set; }

    public bool Enabled
    {
        get;
        set
        {
            field = value;
            if (!value) Reset();
        }
    } = true;

    public bool AllowOverUI { get; set; }

    public Action<GestureRecognizer>? StateUpdated { get; set; }

    internal abstract void Process(GestureManager manager, InputState input);

    internal virtual void Reset() => State = GestureState.Possible;

    protected void SetState(GestureState state)
    {
        State = state;
        try
        {
            StateUpdated?.Invoke(this);
        }
        catch (Exception ex)
        {
            GameHost.ReportError($"{GetType().Name} callback failed", ex);
        }
        if (state is GestureState.Ended or GestureState.Cancelled or GestureState.Failed) State = GestureState.Possible;
    }

    protected void SetFocus(Vector2 p)
    {
        FocusX = p.X;
        FocusY = p.Y;
    }
}

/// <summary>A quick press and release without moving (repeated <see cref="NumberOfTapsRequired"/> times); reports Ended.</summary>
public sealed class TapGestureRecognizer : GestureRecognizer
{
    private double _pressTime = double.NaN;
    private Vector2 _pressPos;
    private int _taps;
    private double _lastTapTime;
    private Vector2 _lastTapPos;

    public int NumberOfTapsRequired { get; set; } = 1;

    /// <summary>Longest press, and longest gap between taps, in seconds.</summary>
    public float ThresholdSeconds { get; set; } = 0.4f;

    /// <summary>Farthest the pointer may move during a tap, in pixels.</summary>
    public float ThresholdUnits { get; set; } = 15f;

    internal override void Process(GestureManager manager, InputState input)
    {
        double now = manager.Now;
        var pos = input.MousePosition;
        if (input.GetButtonDown(MouseButton.Left))
        {
            _pressTime = AllowOverUI || !manager.OverUI(pos) ? now : double.NaN;
            _pressPos = pos;
        }
        if (!input.GetButtonUp(MouseButton.Left) || double.IsNaN(_pressTime)) return;
        bool isTap = now - _pressTime <= ThresholdSeconds && Vector2.Distance(pos, _pressPos) <= ThresholdUnits;
        _pressTime = double.NaN;
        if (!isTap)
        {
            _taps = 0;
            return;
        }
        if (_taps > 0 && (now - _lastTapTime > ThresholdSeconds || Vector2.Distance(pos, _lastTapPos) > ThresholdUnits * 2)) _taps = 0;
        _taps++;
        _lastTapTime = now;
        _lastTapPos = pos;
        if (_taps < NumberOfTapsRequired) return;
        _taps = 0;
        SetFocus(pos);
        SetState(GestureState.Ended);
    }

    internal override void Reset()
    {
        base.Reset();
        _pressTime = double.NaN;
        _taps = 0;
    }
}

/// <summary>A left-button drag: Began once past the threshold, Executing on every move, Ended on release.</summary>
public sealed class PanGestureRecognizer : GestureRecognizer
{
    private bool _tracking;
    private bool _active;
    private Vector2 _pressPos;

    public float ThresholdUnits { get; set; } = 10f;

    /// <summary>Movement of the last step, in pixels.</summary>
    public float DeltaX { get; private set; }

    public float DeltaY { get; private set; }

    internal override void Process(GestureManager manager, InputState input)
    {
        var pos = input.MousePosition;
        if (input.GetButtonDown(MouseButton.Left))
        {
            _tracking = !manager.PinchModifier(input) && (AllowOverUI || !manager.OverUI(pos));
            _active = false;
            _pressPos = pos;
        }
        if (!_tracking) return;
        if (input.GetButton(MouseButton.Left))
        {
            var d = input.MouseDelta;
            if (!_active)
            {
                if (Vector2.Distance(pos, _pressPos) < ThresholdUnits) return;
                _active = true;
                DeltaX = DeltaY = 0;
                SetFocus(pos);
                SetState(GestureState.Began);
            }
            if (d == Vector2.Zero) return;
            DeltaX = d.X;
            DeltaY = d.Y;
            SetFocus(pos);
            SetState(GestureState.Executing);
            return;
        }
        _tracking = false;
        if (!_active) return;
        _active = false;
        DeltaX = DeltaY = 0;
        SetFocus(pos);
        SetState(GestureState.Ended);
    }

    internal override void Reset()
    {
        base.Reset();
        _tracking = _active = false;
    }
}

/// <summary>
/// Pinch from the mouse: the wheel (each notch counts as <see cref="GestureManager.WheelNotchUnits"/>
/// units times <see cref="GestureManager.MouseWheelToPinchMultiplier"/>) or a vertical drag with Ctrl held.
/// <see cref="ScaleMultiplier"/> above 1 means the fingers moved apart (zoom in).
/// </summary>
public sealed class ScaleGestureRecognizer : GestureRecognizer
{
    private bool _wheeling;
    private bool _dragging;

    public float ScaleMultiplier { get; private set; } = 1f;

    internal override void Process(GestureManager manager, InputState input)
    {
        var pos = input.MousePosition;
        float wheel = input.WheelDelta;
        if (wheel != 0 && !_dragging)
        {
            if (!_wheeling)
            {
                if (!AllowOverUI && manager.OverUI(pos)) return;
                _wheeling = true;
                ScaleMultiplier = 1;
                SetFocus(pos);
                SetState(GestureState.Began);
            }
            ScaleMultiplier = Math.Max(0.01f, 1 + wheel * GestureManager.WheelNotchUnits * manager.MouseWheelToPinchMultiplier);
            SetFocus(pos);
            SetState(GestureState.Executing);
            return;
        }
        if (_wheeling)
        {
            _wheeling = false;
            ScaleMultiplier = 1;
            SetState(GestureState.Ended);
        }

        if (input.GetButtonDown(MouseButton.Left) && manager.PinchModifier(input) && (AllowOverUI || !manager.OverUI(pos)))
        {
            _dragging = true;
            ScaleMultiplier = 1;
            SetFocus(pos);
            SetState(GestureState.Began);
            return;
        }
        if (!_dragging) return;
        if (input.GetButton(MouseButton.Left))
        {
            float dy = input.MouseDelta.Y;
            if (dy == 0) return;
            ScaleMultiplier = Math.Max(0.01f, 1 + dy * 2 * manager.MouseWheelToPinchMultiplier);
            SetState(GestureState.Executing); // the focus stays where the pinch began
            return;
        }
        _dragging = false;
        ScaleMultiplier = 1;
        SetState(GestureState.Ended);
    }

    internal override void Reset()
    {
        base.Reset();
        _wheeling = _dragging = false;
        ScaleMultiplier = 1;
    }
}

/// <summary>The host's gesture recognisers, fed from the mouse in the input step after the UI.</summary>
public sealed class GestureManager
{
    public const float WheelNotchUnits = 20f;

    private readonly GameHost _host;
    private readonly List<GestureRecognizer> _gestures = [];

    internal GestureManager(GameHost host) => _host = host;

    /// <summary>Scale change per wheel unit (see <see cref="WheelNotchUnits"/>).</summary>
    public float MouseWheelToPinchMultiplier { get; set; } = 0.005f;

    public IReadOnlyList<GestureRecognizer> Gestures => _gestures;

    internal double Now => _host.Time.RealTime;

    public void AddGesture(GestureRecognizer gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (!_gestures.Contains(gesture)) _gestures.Add(gesture);
    }

    public bool RemoveGesture(GestureRecognizer gesture)
    {
        gesture.Reset();
        return _gestures.Remove(gesture);
    }

    internal bool OverUI(Vector2 p) => _host.EventSystem.IsPointerOverUI(p);

    internal bool PinchModifier(InputState input) =>
        input.IsKeyDown(Key.LeftControl) || input.IsKeyDown(Key.RightControl);

    private GestureRecognizer[] _snapshot = [];

    internal void Process()
    {
        if (_gestures.Count == 0) return;
        var input = _host.Input;
        // A recogniser may add or remove recognisers; the frame runs the ones present when it began.
        int n = _gestures.Count;
        if (_snapshot.Length < n) _snapshot = new GestureRecognizer[Math.Max(n, _snapshot.Length * 2)];
        _gestures.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var g = _snapshot[i];
            if (g.Enabled && _gestures.Contains(g)) g.Process(this, input);
        }
        Array.Clear(_snapshot, 0, n);
    }
}
