using System.Numerics;
using Engine;
using Engine.Input;
using HotFix;

namespace Base;

/// <summary>
/// A screen's camera gestures: a tap, a pan and a pinch, wired to a panner and a zoomer kept
/// inside a world rectangle. Subclasses fill in what a tap, a pan and a pinch mean on their screen.
/// On the desktop: a click is the tap, a left drag the pan, the wheel the pinch.
/// </summary>
public abstract class Gesture : IDestroy
{
    public TapGestureRecognizer tapGesture;
    public TapGestureRecognizer? tapGesture2;
    public PanGestureRecognizer panGesture;
    public CameraPanner cameraPanner;
    public ScaleGestureRecognizer scaleGesture;
    public CameraScaler cameraScaler;

    private readonly GameHost _host;

    /// <summary>The host whose input the gestures read.</summary>
    protected GameHost Host => _host;

    protected Gesture(Vector2 minPos, Vector2 maxPos)
    {
        _host = GameHost.RequireCurrent();
        _host.Gestures.MouseWheelToPinchMultiplier = 0.005f;
        cameraScaler = new CameraScaler(minPos, maxPos);
        cameraPanner = new CameraPanner(minPos, maxPos);
        tapGesture = new TapGestureRecognizer { NumberOfTapsRequired = 1, StateUpdated = TapGestureCallback };
        panGesture = new PanGestureRecognizer { StateUpdated = PanGestureCallback };
        scaleGesture = new ScaleGestureRecognizer { StateUpdated = ScaleGestureCallback };
        AddGesture();
    }

    public void AddGesture()
    {
        _host.Gestures.AddGesture(tapGesture);
        _host.Gestures.AddGesture(panGesture);
        _host.Gestures.AddGesture(scaleGesture);
    }

    public void RemoveGesture()
    {
        _host.Gestures.RemoveGesture(tapGesture);
        _host.Gestures.RemoveGesture(panGesture);
        _host.Gestures.RemoveGesture(scaleGesture);
    }

    public virtual void OnDestroy() => RemoveGesture();

    public abstract void OnClick(GestureRecognizer gesture, float x, float y);

    public abstract void OnClick2(float x, float y);

    public abstract void OnPan(GestureRecognizer gesture);

    public abstract void OnScale(GestureRecognizer gesture);

    /// <summary>Makes the double-tap recogniser; nothing calls it.</summary>
    public void CreateTap2GestureRecognizer()
    {
        tapGesture2 = new TapGestureRecognizer { NumberOfTapsRequired = 2, StateUpdated = Tap2GestureCallback };
        _host.Gestures.AddGesture(tapGesture2);
    }

    private void TapGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State != GestureState.Ended || gesture.FocusX == 0 || gesture.FocusY == 0)
        {
            return;
        }
        // A tap on the return or home button belongs to the button, not to the world under it.
        var events = _host.EventSystem;
        if (events.IsPointerOverUI() && events.CurrentSelected is { } selected && (selected.Name == "Return" || selected.Name == "Home"))
        {
            return;
        }
        OnClick(gesture, gesture.FocusX, gesture.FocusY);
    }

    private void Tap2GestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Ended)
        {
            OnClick2(gesture.FocusX, gesture.FocusY);
        }
    }

    private void PanGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Began)
        {
            cameraPanner.Begin(gesture.FocusX, gesture.FocusY);
        }
        else if (gesture.State == GestureState.Executing)
        {
            cameraPanner.Execute(gesture.FocusX, gesture.FocusY);
        }
        OnPan(gesture);
    }

    private void ScaleGestureCallback(GestureRecognizer gesture)
    {
        if (gesture.State == GestureState.Executing)
        {
            cameraScaler.Execute(new Vector2(gesture.FocusX, gesture.FocusY), scaleGesture.ScaleMultiplier);
        }
        OnScale(gesture);
    }
}
