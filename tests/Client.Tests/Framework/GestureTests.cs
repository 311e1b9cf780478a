/*
 * Feeds mouse input to the headless backend and checks what Base.Gesture and PinchGestureLogger
 * make of it. Input set on the backend is handled when a frame runs, so the tests alternate input
 * changes with Frame(). Both gesture types act on the main camera of the current context, here
 * 1560 x 720 at size 5. The module on disk is shared by the class, while each test gets its own
 * host.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Input;
using HotFix;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class GestureTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;
    private readonly OrthoCamera _cam = new(1560, 720, 5f);

    public GestureTests(FixtureModule module)
    {
        _h = new FrameworkHost(module);
        // Has to follow the host's construction, which replaces the current context and would drop
        // a camera set earlier.
        ClientContext.Current.Framework.MainCamera = _cam;
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Records callbacks as text. The overrides do not call the base, yet the camera is still
    /// expected to pan and zoom, so that movement does not depend on them.
    /// </summary>
    private sealed class Recording(Vector2 min, Vector2 max) : Base.Gesture(min, max)
    {
        public readonly List<string> Calls = new();

        public override void OnClick(GestureRecognizer gesture, float x, float y) => Calls.Add($"click {x:F0},{y:F0}");

        public override void OnClick2(float x, float y) => Calls.Add("click2");

        public override void OnPan(GestureRecognizer gesture) => Calls.Add("pan " + gesture.State);

        public override void OnScale(GestureRecognizer gesture) => Calls.Add("scale " + gesture.State);
    }

    /// <summary>
    /// One sixtieth of a second rounds to exactly one step of the driver.
    /// </summary>
    private void Frame() => _h.Advance(1.0 / 60);

    [Fact]
    public void A_click_is_a_tap_a_left_drag_pans_and_the_wheel_zooms()
    {
        var gesture = new Recording(new Vector2(-100, -100), new Vector2(100, 100));
        var input = _h.Backend.Input;

        input.MoveTo(400, 300);
        input.SetButton(MouseButton.Left, true);
        // The press needs a frame of its own; releasing the button before it would leave no press
        // to see.
        Frame();
        input.SetButton(MouseButton.Left, false);
        Frame();
        Assert.Contains(gesture.Calls, c => c.StartsWith("click ", StringComparison.Ordinal));

        gesture.Calls.Clear();
        var before = _cam.Position;
        input.SetButton(MouseButton.Left, true);
        Frame();
        for (var i = 1; i <= 10; i++)
        {
            // Ten steps of 10 pixels carry the pointer from 400 to 300, far enough for the drag to
            // be taken as a pan instead of a tap.
            input.MoveTo(400 - (i * 10), 300);
            Frame();
        }
        input.SetButton(MouseButton.Left, false);
        Frame();
        Assert.Contains("pan Began", gesture.Calls);
        Assert.Contains("pan Ended", gesture.Calls);
        Assert.True(_cam.Position.X > before.X, "dragging left moves the view right");

        var size = _cam.OrthographicSize;
        input.Scroll(-3);
        Frame();
        Frame();
        Assert.Contains(gesture.Calls, c => c.StartsWith("scale", StringComparison.Ordinal));
        Assert.NotEqual(size, _cam.OrthographicSize);

        // After this the same press and release must produce no callbacks.
        gesture.OnDestroy();
        gesture.Calls.Clear();
        input.SetButton(MouseButton.Left, true);
        Frame();
        input.SetButton(MouseButton.Left, false);
        Frame();
        Assert.Empty(gesture.Calls);
    }

    [Fact]
    public void The_pinch_logger_reports_each_pinchs_factor_and_focus_at_its_end_and_scales_the_camera_by_it()
    {
        var lines = new List<string>();
        var old = ClientContext.Current.Framework.InfoSink;
        ClientContext.Current.Framework.InfoSink = lines.Add;
        try
        {
            var node = _h.Host.CreateNode("Pinch");
            node.AddComponent<PinchGestureLogger>();
            var input = _h.Backend.Input;
            input.MoveTo(400, 300);
            Frame();

            // Two wheel steps make one pinch: 0.7 then 1.2, ended by a frame without the wheel.
            input.Scroll(-3);
            Frame();
            input.Scroll(2);
            Frame();
            Assert.DoesNotContain(lines, l => l.StartsWith("Scaled:", StringComparison.Ordinal));
            // While the pinch is open nothing is logged and the camera keeps its size; both happen
            // at its end.
            Assert.Equal(5f, _cam.OrthographicSize);
            Frame();
            var line = Assert.Single(lines, l => l.StartsWith("Scaled:", StringComparison.Ordinal));
            // The factor is 0.7 * 1.2 = 0.84, and the open digits allow for float rounding. The
            // focus is measured from the bottom, so a pointer at y 300 gives 720 - 300 = 420.
            Assert.Matches(@"^Scaled: 0\.84\d*, Focus: 400, 420$", line);
            // The size is multiplied by the factor, 5 * 0.84 = 4.2, whereas CameraScaler divides
            // by its own.
            Assert.Equal(4.2f, _cam.OrthographicSize, 3);

            // The next pinch starts from 1 again.
            input.Scroll(2);
            Frame();
            Frame();
            Assert.Equal(4.2f * 1.2f, _cam.OrthographicSize, 3);

            node.Destroy();
            Frame();
            input.Scroll(2);
            Frame();
            Frame();
            // The two finished pinches account for both lines; the scroll after the node was
            // destroyed adds none.
            Assert.Equal(2, lines.Count(l => l.StartsWith("Scaled:", StringComparison.Ordinal)));
        }
        finally
        {
            ClientContext.Current.Framework.InfoSink = old;
        }
    }
}
