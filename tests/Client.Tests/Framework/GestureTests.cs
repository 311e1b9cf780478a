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
        CameraMgr.Main = _cam;
    }

    public void Dispose() => _h.Dispose();

    private sealed class Recording(Vector2 min, Vector2 max) : Base.Gesture(min, max)
    {
        public readonly List<string> Calls = new();

        public override void OnClick(GestureRecognizer gesture, float x, float y) => Calls.Add($"click {x:F0},{y:F0}");

        public override void OnClick2(float x, float y) => Calls.Add("click2");

        public override void OnPan(GestureRecognizer gesture) => Calls.Add("pan " + gesture.State);

        public override void OnScale(GestureRecognizer gesture) => Calls.Add("scale " + gesture.State);
    }

    private void Frame() => _h.Advance(1.0 / 60);

    [Fact]
    public void A_click_is_a_tap_a_left_drag_pans_and_the_wheel_zooms()
    {
        var gesture = new Recording(new Vector2(-100, -100), new Vector2(100, 100));
        var input = _h.Backend.Input;

        input.MoveTo(400, 300);
        input.SetButton(MouseButton.Left, true);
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

        gesture.OnDestroy();
        gesture.Calls.Clear();
        input.SetButton(MouseButton.Left, true);
        Frame();
        input.SetButton(MouseButton.Left, false);
        Frame();
        Assert.Empty(gesture.Calls);
    }
}
