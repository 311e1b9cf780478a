/*
 * Checks a masked scroll list end to end: clipping of drawing and picking, dragging, the wheel,
 * inertia, and a button inside the list. Each test makes its own host, builds the same list with
 * List, then sets mouse state and calls Step so the host acts on it. Press, moves and release each
 * get their own Step, so they arrive in separate frames as a real drag would. The mouse moves in
 * pixels while content positions are in canvas units, at 1.5 units per pixel.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

public class MaskAndScrollTests
{
    /// <summary>
    /// The middle of the viewport in pixels, with y growing upwards. It lies 150 canvas units below
    /// the list's top edge, so row1 (100 to 200) is under it before any scrolling.
    /// </summary>
    private static readonly Vector2 Center = new(780, 360);

    /// <summary>A 300 x 300 viewport (200 x 200 px) at the centre with a 300 x 900 content list of 9 rows.</summary>
    private static (Node View, RectTransform Content, ScrollRect Scroll) List(TestHost t)
    {
        var canvas = t.Canvas();
        var view = t.Box("view", canvas, Vector2.Zero, new Vector2(300, 300));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = t.Host.CreateUINode("content", view);
        var rt = content.RectTransform!;
        // Pinned to the view's top edge and stretched to its width, hence the 0 width. A height of
        // 900 in a 300 high view leaves 600 units to scroll.
        rt.Set(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 900));
        for (int i = 0; i < 9; i++)
        {
            var row = t.Box($"row{i}", content, Vector2.Zero, new Vector2(300, 100));
            row.RectTransform!.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -100 * i), new(0, 100));
        }
        scroll.Content = rt;
        scroll.Horizontal = false;
        return (view, rt, scroll);
    }

    [Fact]
    public void Mask_clips_drawing_and_hit_testing()
    {
        using var t = new TestHost();
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        var (view, _, _) = List(t);
        t.Step();
        Assert.Equal(DrawCommandKind.Scissor, capture[1].Kind);
        Assert.Equal(new Rect(680, 260, 200, 200), capture[1].Dest);
        Assert.Equal(DrawCommandKind.NoScissor, capture[^1].Kind);

        // Row 4 reaches below the viewport: there the mask hides it from the pointer.
        var below = new Vector2(780, 240);
        // y 240 is 20 px under the viewport's bottom edge at 260. It is 220 px or 330 units under
        // the top edge, inside row3, so only the mask can make this a miss.
        Assert.Equal("none", t.Host.EventSystem.Raycast(below).Node?.Name ?? "none");
        Assert.Equal("row1", t.Host.EventSystem.Raycast(Center).Node.Name);
        view.GetComponent<RectMask>()!.Enabled = false;
        Assert.StartsWith("row", t.Host.EventSystem.Raycast(below).Node.Name);
    }

    [Fact]
    public void Dragging_scrolls_within_bounds_and_the_wheel_scrolls_too()
    {
        using var t = new TestHost();
        var (_, content, scroll) = List(t);
        // With inertia on, the release could leave a velocity that carries the content past the
        // exact 150 expected below.
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // Drag up by 100 px = 150 canvas units.
        t.MoveMouse(Center);
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        for (int i = 1; i <= 10; i++)
        {
            t.MoveMouse(Center + new Vector2(0, 10 * i));
            t.Step();
        }
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(150, content.AnchoredPosition.Y, 1);
        // 150 of the 600 scrollable units are used, and 1 is the top: 1 - 150 / 600 = 0.75.
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 2);

        // Far past the end: clamped so the last row sits at the bottom.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(600, content.AnchoredPosition.Y, 1);
        // The drag left the pointer at y 460, on the viewport's top edge; the wheel needs it over
        // the list.
        t.MoveMouse(Center);
        t.Input.Scroll(-5);
        t.Step();
        Assert.Equal(600, content.AnchoredPosition.Y, 1);
        t.Input.Scroll(2);
        t.Step();
        // Two wheel steps back take 80 units off 600, so one step is worth 40.
        Assert.Equal(520, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_and_does_not_click()
    {
        using var t = new TestHost();
        var (_, content, scroll) = List(t);
        scroll.Inertia = false;
        var button = content.Node.Find("row1")!.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        t.MoveMouse(Center);
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        // 30 px is 45 units, which puts the point 195 units down the content: still row1, so the
        // later click meets the same button. From 34 px on it would meet row2.
        t.MoveMouse(Center + new Vector2(0, 30));
        t.Step();
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y > 0);
        t.Click(Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Inertia_carries_on_after_release_and_slows_down()
    {
        using var t = new TestHost();
        var (_, content, scroll) = List(t);
        t.MoveMouse(Center);
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        for (int i = 1; i <= 4; i++)
        {
            t.MoveMouse(Center + new Vector2(0, 12 * i));
            t.Step();
        }
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        float released = content.AnchoredPosition.Y;
        t.Frames(10);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > released);
        t.Frames(600);
        // An exact comparison: the velocity has to reach zero, not just become very small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(content.AnchoredPosition.Y <= 600.01f);
    }
}
