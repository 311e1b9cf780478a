/*
 * Checks how CameraScaler and CameraPanner move an orthographic camera inside a world rectangle,
 * and when CameraMgr reports a size change. Neither is handed a camera: they reach it through
 * ClientContext.Current.Framework.MainCamera, which the constructor fills before a test and
 * Dispose empties after it. The camera starts at the origin with size 5 on a 2340 x 1080 screen,
 * so it shows y from -5 to 5 and x from about -10.83 to 10.83.
 */
using System.Numerics;
using HotFix;

namespace Client.Tests.Framework;

[Collection("CameraMgr")]
public sealed class CameraTests : IDisposable
{
    private readonly OrthoCamera _cam = new(2340, 1080, 5f);

    public CameraTests()
    {
        ClientContext.Current.Framework.MainCamera = _cam;
    }

    public void Dispose() => ClientContext.Current.Framework.MainCamera = null;

    private static (float L, float B, float R, float T) View()
    {
        var cam = CameraMgr.Main!;
        var lb = cam.ScreenToWorldPoint(Vector3.Zero);
        var rt = cam.ScreenToWorldPoint(new Vector3(cam.ScreenWidth, cam.ScreenHeight, 0));
        return (lb.X, lb.Y, rt.X, rt.Y);
    }

    /// <summary>
    /// The limit is compared with the size before the step. At 1.6 the step is refused; 1.7 is
    /// still above the limit and goes to about 1.417, after which the repeated step changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 1.6f)]
    [InlineData(1.7f, 1.7f / 1.2f)]
    public void Zooming_in_stops_at_size_one_point_six(float start, float expected)
    {
        _cam.OrthographicSize = start;
        var scaler = new CameraScaler(new Vector2(-100, -100), new Vector2(100, 100));
        scaler.Execute(new Vector2(1170, 540), 1.2f);
        Assert.Equal(expected, _cam.OrthographicSize, 4);
        scaler.Execute(new Vector2(1170, 540), 1.2f);
        Assert.Equal(expected, _cam.OrthographicSize, 4);
    }

    [Fact]
    public void Zooming_out_far_from_the_edges_keeps_the_point_under_the_focus()
    {
        var scaler = new CameraScaler(new Vector2(-100, -100), new Vector2(100, 100));
        var focus = new Vector3(400, 300, 0);
        var before = _cam.ScreenToWorldPoint(focus);
        scaler.Execute(new Vector2(focus.X, focus.Y), 0.8f);
        Assert.Equal(5f / 0.8f, _cam.OrthographicSize, 4);
        var after = _cam.ScreenToWorldPoint(focus);
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }

    [Fact]
    public void Zooming_out_against_the_top_then_the_bottom_stops_between_them()
    {
        // Wide rectangle, top edge just above the view, bottom a little lower.
        var scaler = new CameraScaler(new Vector2(-100, -7), new Vector2(100, 5.5f));
        // The factor asks for size 5 / 0.5 = 10, but the rectangle is 12.5 high, so the view fills
        // it at half of that, 6.25.
        scaler.Execute(new Vector2(1170, 540), 0.5f);
        var (_, b, _, t) = View();
        Assert.Equal(5.5f, t, 3);
        Assert.Equal(-7f, b, 3);
        Assert.Equal(6.25f, _cam.OrthographicSize, 3);
    }

    [Fact]
    public void Zooming_out_into_a_corner_holds_it_and_stops_at_a_third_edge()
    {
        var scaler = new CameraScaler(new Vector2(-30, -30), new Vector2(10.9f, 5.2f));
        // Size 20 is asked for. With top and right held, the left edge is met next: a width of
        // 40.9 allows 40.9 / 2 * 1080 / 2340, about 9.44, while the bottom is still near -13.7.
        scaler.Execute(new Vector2(1170, 540), 0.25f);
        var (l, b, r, t) = View();
        Assert.Equal(5.2f, t, 2);
        Assert.Equal(10.9f, r, 2);
        Assert.True(l >= -30f - 1e-3 && b >= -30f - 1e-3);
    }

    [Fact]
    public void A_pan_that_would_cross_the_right_edge_moves_only_up()
    {
        var (_, _, r, _) = View();
        var panner = new CameraPanner(new Vector2(-100, -100), new Vector2(r + 0.1f, 100));
        panner.Begin(1000, 500);
        // Dragging left and down moves the view right and up.
        panner.Execute(900, 400);
        // The drag is 100 * 10 / 1080, about 0.93 units, and 0.1 is free on the right. The
        // sideways part is dropped whole, not cut to 0.1.
        Assert.Equal(0f, _cam.Position.X, 4);
        Assert.True(_cam.Position.Y > 0);
    }

    [Fact]
    public void Every_size_change_of_a_zoom_step_raises_the_event_even_without_a_camera()
    {
        var raised = 0;
        OnOrthographicSize handler = () => raised++;
        CameraMgr.OrthographicSizeChanged += handler;
        try
        {
            var scaler = new CameraScaler(new Vector2(-100, -7), new Vector2(100, 5.5f));
            scaler.Execute(new Vector2(1170, 540), 0.5f);
            // Trial, restore, first edge step, second edge step.
            Assert.Equal(4, raised);

            ClientContext.Current.Framework.MainCamera = null;
            CameraMgr.SetOrthographicSize(3);
            CameraMgr.SetPosition(1, 2, 3);
            // Without a camera the size call still raises the event, and the position call does
            // not, so the count grows by one.
            Assert.Equal(5, raised);
        }
        finally
        {
            // The event is static and would keep this handler after the test.
            CameraMgr.OrthographicSizeChanged -= handler;
        }
    }

    [Fact]
    public void Ties_between_edges_take_the_lower_edge_number()
    {
        // A square-ish symmetric rectangle: top and bottom meet at once, top (0) wins.
        var scaler = new CameraScaler(new Vector2(-100, -6), new Vector2(100, 6));
        // The maximum corner comes before the minimum here, the reverse of the constructor's
        // order.
        var (edge, _) = scaler.FindMinEdge(new Vector2(1170, 540), new Vector2(100, 6), new Vector2(-100, -6));
        Assert.Equal(0, edge);
    }
}
