using System.Globalization;
using Engine.Input;
using Engine.Scene;

namespace HotFix;

/// <summary>
/// A developer aid for trying the pinch on a device: at the end of each pinch it logs how far the pinch
/// scaled and where, and scales the main camera's view by that much. Nothing in the game adds it.
/// </summary>
public sealed class PinchGestureLogger : Behaviour
{
    public const string LogFormat = "Scaled: {0}, Focus: {1}, {2}";

    public ScaleGestureRecognizer? scaleGesture;

    // The recogniser reports one step per frame and 1 at the end; the pinch's factor is their product.
    private float scaled = 1f;

    protected override void Awake()
    {
        scaleGesture = new ScaleGestureRecognizer { StateUpdated = ScaleGestureCallback };
        Host.Gestures.AddGesture(scaleGesture);
    }

    protected override void OnDestroy()
    {
        if (scaleGesture != null)
        {
            Host.Gestures.RemoveGesture(scaleGesture);
            scaleGesture = null;
        }
    }

    private void ScaleGestureCallback(GestureRecognizer gesture)
    {
        switch (gesture.State)
        {
            case GestureState.Began:
                scaled = 1f;
                break;
            case GestureState.Executing:
                scaled *= scaleGesture?.ScaleMultiplier ?? 1f;
                break;
            case GestureState.Ended:
                FrameworkLog.Info(string.Format(CultureInfo.InvariantCulture, LogFormat, scaled, gesture.FocusX, gesture.FocusY));
                if (CameraMgr.Main is { } camera)
                {
                    // An orthographic camera's view size stands for the field of view.
                    CameraMgr.SetOrthographicSize(camera.OrthographicSize * scaled);
                }
                scaled = 1f;
                break;
        }
    }
}
