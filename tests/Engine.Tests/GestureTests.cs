/*
 * Drives the gesture recognisers with simulated mouse, wheel and key input and checks the states
 * they report. Record hooks a recogniser's StateUpdated to a list of strings and registers it with
 * the host, so a test compares one ordered log. Input is set first, then Step runs the frame that
 * reads it; Click needs no Step after it.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Input;

namespace Engine.Tests;

public class GestureTests
{
    /// <summary>
    /// The scale and pan arms must precede the fallback, which logs the focus point. StateUpdated
    /// is assigned, not added to, so a recogniser logs to its latest list.
    /// </summary>
    private static List<string> Record(GestureRecognizer g, TestHost t)
    {
        var log = new List<string>();
        g.StateUpdated = r => log.Add(r switch
        {
            ScaleGestureRecognizer s => $"{r.State} {s.ScaleMultiplier:F2}",
            PanGestureRecognizer p => $"{r.State} {p.DeltaX},{p.DeltaY}",
            _ => $"{r.State} {r.FocusX},{r.FocusY}",
        });
        t.Host.Gestures.AddGesture(g);
        return log;
    }

    [Fact]
    public void Tap_reports_ended_at_the_release_point_and_not_after_a_long_press_or_a_move()
    {
        using var t = new TestHost();
        var log = Record(new TapGestureRecognizer(), t);
        t.Click(new Vector2(100, 200));
        Assert.Equal(["Ended 100,200"], log);

        // Held too long.
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        t.Frames(40);
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        // Moved too far.
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        // Move and release reach the recogniser in the same frame, and the 60 pixels moved must
        // still rule the tap out.
        t.MoveMouse(new Vector2(160, 200));
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Single(log);
    }

    [Fact]
    public void Double_tap_needs_two_quick_taps()
    {
        using var t = new TestHost();
        var log = Record(new TapGestureRecognizer { NumberOfTapsRequired = 2 }, t);
        t.Click(new Vector2(50, 50));
        Assert.Empty(log);
        t.Click(new Vector2(52, 50));
        Assert.Equal(["Ended 52,50"], log);
        // This click opens a new pair; the 60 frames let it lapse, so the last click counts as a
        // first tap again and reports nothing.
        t.Click(new Vector2(52, 50));
        t.Frames(60);
        t.Click(new Vector2(52, 50));
        Assert.Single(log);
    }

    [Fact]
    public void Pan_begins_past_the_threshold_executes_on_moves_and_ends_on_release()
    {
        using var t = new TestHost();
        var log = Record(new PanGestureRecognizer(), t);
        t.MoveMouse(new Vector2(100, 100));
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        t.MoveMouse(new Vector2(105, 100));
        t.Step();
        Assert.Empty(log);
        // 12 pixels from the press pass the threshold that 5 did not. This step logs both Began
        // and Executing, with the delta taken from the last position, 112 − 105 = 7, not from the
        // press.
        t.MoveMouse(new Vector2(112, 100));
        t.Step();
        t.MoveMouse(new Vector2(112, 90));
        t.Step();
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(["Began 0,0", "Executing 7,0", "Executing 0,-10", "Ended 0,0"], log);
    }

    [Fact]
    public void Gestures_that_start_over_UI_are_ignored_unless_allowed()
    {
        using var t = new TestHost();
        t.Box("panel", t.Canvas(), Vector2.Zero, new Vector2(600, 600));
        var tap = Record(new TapGestureRecognizer(), t);
        var allowed = Record(new TapGestureRecognizer { AllowOverUI = true }, t);
        // This point lies on the panel, while (10, 10) below lies outside it.
        t.Click(new Vector2(780, 360));
        Assert.Empty(tap);
        Assert.Single(allowed);
        t.Click(new Vector2(10, 10));
        Assert.Single(tap);
    }

    [Fact]
    public void Wheel_and_ctrl_drag_pinch_with_the_multiplier_setting()
    {
        using var t = new TestHost();
        t.Host.Gestures.MouseWheelToPinchMultiplier = 0.005f;
        var scale = new ScaleGestureRecognizer();
        var log = Record(scale, t);
        t.MoveMouse(new Vector2(300, 300));
        t.Input.Scroll(1);
        t.Step();
        t.Input.Scroll(-1);
        t.Step();
        t.Step();
        // The second notch gives 0.90, not 1.10 × 0.90 = 0.99, so a report is relative to the one
        // before it and not a running total. The frame without scrolling ends the pinch.
        Assert.Equal(["Began 1.00", "Executing 1.10", "Executing 0.90", "Ended 1.00"], log);
        Assert.Equal(300, scale.FocusX);

        log.Clear();
        var pan = Record(new PanGestureRecognizer(), t);
        t.Input.SetKeyDown(Key.LeftControl, true);
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        // 50 pixels are well past the pan threshold, so the empty pan log is due to the control
        // key and not to a short move.
        t.MoveMouse(new Vector2(300, 350));
        t.Step();
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(["Began 1.00", "Executing 1.50", "Ended 1.00"], log);
        Assert.Empty(pan); // a ctrl-drag is a pinch, not a pan
    }

    [Fact]
    public void Removed_or_disabled_recognisers_report_nothing()
    {
        using var t = new TestHost();
        var tap = new TapGestureRecognizer();
        var log = Record(tap, t);
        t.Host.Gestures.RemoveGesture(tap);
        t.Click(new Vector2(10, 10));
        // The log handler stays set through the removal, so from here on Enabled alone keeps the
        // log empty.
        t.Host.Gestures.AddGesture(tap);
        tap.Enabled = false;
        t.Click(new Vector2(10, 10));
        Assert.Empty(log);
    }
}
