/*
 * Checks UI geometry and pointer input in a headless window: anchors and canvas scaling, hit
 * order, clicks, drags, reparenting and the slider. Element sizes are in canvas units and pointer
 * positions in screen pixels; at the default 1560 x 720 window one unit is 2/3 pixel, which most
 * expected numbers depend on. Pointer tests move the mouse or set a button and then step a frame,
 * so events pass through the real input pipeline to handlers that record them. Raycast tests query
 * the event system directly, without stepping.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// Sizes follow the parent: size = parent size x (anchor max - anchor min) + size delta. The tests
/// check this for the root canvas, for a plain parent and through screen coordinates.
/// </summary>
public class RectTransformTests
{
    [Fact]
    public void Root_canvas_is_the_reference_height_scaled_to_the_window()
    {
        using var t = new TestHost(1560, 720);
        var canvas = t.Canvas();
        // The scale is the smaller of width / 2340 and height / 1080; at 1560 x 720 both are 2/3.
        Assert.Equal(720f / 1080f, t.Host.UIScale, 4);
        Assert.Equal(new Vector2(2340, 1080), Round(canvas.RectTransform!.Size));
        // The canvas is sized in canvas units but positioned in screen pixels, at the centre of
        // the window.
        Assert.Equal(new Vector2(780, 360), Round(new Vector2(canvas.Position.X, canvas.Position.Y)));

        // A wider window shows more canvas width, never less height.
        t.Input.Resize(1920, 720);
        // The new window size is checked only after a frame has run. The height ratio is still
        // 2/3, so the width becomes 1920 / (2/3) = 2880.
        t.Step();
        Assert.Equal(new Vector2(2880, 1080), Round(canvas.RectTransform.Size));
        Assert.Equal(new Vector2(960, 360), Round(new Vector2(canvas.Position.X, canvas.Position.Y)));

        // A narrower one keeps the reference width and shows more height: nothing is cut at the sides.
        t.Input.Resize(1440, 1080);
        t.Step();
        // Here the width ratio, about 0.615, is the smaller one, so the height becomes 1080 /
        // 0.615 = 1755.
        Assert.Equal(1440f / 2340f, t.Host.UIScale, 4);
        Assert.Equal(new Vector2(2340, 1755), Round(canvas.RectTransform.Size));
        t.Input.Resize(900, 900);
        t.Step();
        // At 900 x 900 the width again decides: a square window gives a square canvas of 2340 a
        // side.
        Assert.Equal(new Vector2(2340, 2340), Round(canvas.RectTransform.Size));
    }

    /// <summary>
    /// In the last row the width is 400 x 1 - 100 = 300 and the height 30. The anchors sit at half
    /// height, 100, and the position adds 10; with the pivot at the top edge the rectangle reaches
    /// down from 110 to 80.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta -> rect min (in parent's space) and size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 150, 75, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 290, 130, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 400, 200)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 380, 160)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 1f, 0, 10, -100, 30, 0, 80, 300, 30)]
    public void Rect_follows_anchors_pivot_and_size_in_a_400x200_parent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY,
        float minX, float minY, float w, float h)
    {
        using var t = new TestHost();
        var parent = t.Host.CreateUINode("parent");
        // The third argument is the pivot. At zero it puts the parent's origin in its bottom-left
        // corner, so the child's coordinates run from 0 to 400 and from 0 to 200.
        parent.RectTransform!.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(400, 200));
        var child = t.Host.CreateUINode("child", parent);
        child.RectTransform!.Set(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(posX, posY), new(sdX, sdY));
        var r = child.RectTransform.Rect;
        // The rectangle is relative to the child's own pivot; adding the local position brings it
        // into the parent's space.
        var min = new Vector2(child.LocalPosition.X + r.X, child.LocalPosition.Y + r.Y);
        Assert.Equal(new Vector2(minX, minY), Round(min));
        Assert.Equal(new Vector2(w, h), Round(child.RectTransform.Size));
    }

    [Fact]
    public void Offsets_stretched_children_and_local_position_stay_consistent()
    {
        using var t = new TestHost();
        var parent = t.Host.CreateUINode("parent");
        parent.RectTransform!.SizeDelta = new Vector2(400, 200);
        var child = t.Host.CreateUINode("child", parent);
        var rt = child.RectTransform!;
        // The anchors are set before the offsets, because offsets are distances from the anchors.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The offsets are insets from the parent's edges: 400 - 10 - 30 = 360 and 200 - 20 - 40 =
        // 140.
        Assert.Equal(new Vector2(360, 140), Round(rt.Size));
        Assert.Equal(new Vector2(10, 20), Round(rt.OffsetMin));

        parent.RectTransform.SizeDelta = new Vector2(800, 400);
        // The insets stay fixed while the parent doubles: 800 - 40 = 760 and 400 - 60 = 340.
        Assert.Equal(new Vector2(760, 340), Round(rt.Size));

        // Moving the node moves the anchored position, not the anchors.
        var before = rt.AnchoredPosition;
        child.LocalPosition += new Vector3(5, 7, 0);
        Assert.Equal(before + new Vector2(5, 7), rt.AnchoredPosition);
        parent.RectTransform.SizeDelta = new Vector2(400, 200);
        // The earlier move shifted the child without resizing it, so the first size comes back.
        Assert.Equal(new Vector2(360, 140), Round(rt.Size));
    }

    [Fact]
    public void World_rect_and_screen_point_conversion_use_the_canvas_scale()
    {
        using var t = new TestHost(1560, 720);
        var canvas = t.Canvas();
        var box = t.Box("box", canvas, new Vector2(-300, 150), new Vector2(300, 150));
        // Box centre: canvas centre (780, 360) + (-300, 150) * 2/3.
        var wr = box.RectTransform!.WorldRect;
        Assert.Equal(new Vector2(580, 460), Round(wr.Center));
        Assert.Equal(new Vector2(200, 100), Round(wr.Size));
        // The point is the box's top-right corner, 100 and 50 pixels from its centre; divided by
        // 2/3 that is 150 and 75 canvas units.
        Assert.True(box.RectTransform.ScreenPointToLocalPoint(new Vector2(680, 510), out var local));
        Assert.Equal(new Vector2(150, 75), Round(local));
        // The box spans 480 to 580 + 100 = 680 across and starts at 410 from the bottom, so 481 is
        // just inside the left edge and 479 just outside.
        Assert.True(box.RectTransform.ContainsScreenPoint(new Vector2(481, 411)));
        Assert.False(box.RectTransform.ContainsScreenPoint(new Vector2(479, 411)));
    }

    [Fact]
    public void SetNativeSize_uses_the_sprite_size()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        var node = t.Box("img", canvas, Vector2.Zero, new Vector2(10, 10));
        var tex = t.Host.Textures.CreateBlank(256, 128);
        var image = node.GetComponent<Image>()!;
        // The sprite covers only a 64 x 32 part of a 256 x 128 texture, so the result tells the
        // sprite's size from the texture's.
        image.Sprite = new Graphics.Sprite(tex, new Rect(0, 0, 64, 32));
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), node.RectTransform!.Size);
    }

    /// <summary>
    /// Two decimals hide the float error that comes from scaling by 2/3; the reparenting tests use
    /// it as well.
    /// </summary>
    internal static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}

/// <summary>
/// Elements are placed at the canvas centre so that they overlap under one screen point, and which
/// of them reacts shows the hit order or the event routing.
/// </summary>
public class HitTestTests
{
    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEventData eventData) => Clicks++;
    }

    /// <summary>
    /// Logs the drag events in the order they arrive, with the horizontal movement, so one list
    /// comparison checks order, count and deltas.
    /// </summary>
    private sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; } = [];

        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");

        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Delta.X}");

        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>
    /// The middle of the default window, in screen pixels, where a box placed at zero on a root
    /// canvas lies. A host of another size would need another point.
    /// </summary>
    private static readonly Vector2 Center = new(780, 360);

    [Fact]
    public void RaycastAll_lists_hits_topmost_first_by_sorting_order_then_tree_order()
    {
        using var t = new TestHost();
        var high = t.Canvas("high", sortingOrder: 10);
        var low = t.Canvas("low", sortingOrder: 1);
        var lowBack = t.Box("lowBack", low, Vector2.Zero, new Vector2(500, 500));
        var lowFront = t.Box("lowFront", low, Vector2.Zero, new Vector2(400, 400));
        var lowFrontChild = t.Box("lowFrontChild", lowFront, Vector2.Zero, new Vector2(100, 100));
        var highBox = t.Box("highBox", high, Vector2.Zero, new Vector2(300, 300));
        // This box is about 533 pixels off to the side and must not appear among the hits.
        t.Box("elsewhere", high, new Vector2(800, 0), new Vector2(10, 10));

        var hits = t.Host.EventSystem.RaycastAll(Center).Select(h => h.Node.Name).ToList();
        // A higher canvas comes first; within a canvas a child comes before its parent and a later
        // sibling before an earlier one.
        Assert.Equal(["highBox", "lowFrontChild", "lowFront", "lowBack"], hits);

        // As last sibling, lowBack now lies above the whole lowFront subtree, the child included.
        lowBack.SetAsLastSibling();
        hits = t.Host.EventSystem.RaycastAll(Center).Select(h => h.Node.Name).ToList();
        Assert.Equal(["highBox", "lowBack", "lowFrontChild", "lowFront"], hits);

        // Order 0 puts this canvas below the other one, which has order 1.
        high.GetComponent<Canvas>()!.SortingOrder = 0;
        Assert.Equal("lowBack", t.Host.EventSystem.Raycast(Center).Node.Name);
        Assert.True(t.Host.EventSystem.IsPointerOverUI(Center));
        // The canvases cover this corner as well, but a canvas alone is not a hit; only the boxes
        // count.
        Assert.False(t.Host.EventSystem.IsPointerOverUI(new Vector2(5, 5)));
    }

    [Fact]
    public void Raycast_skips_non_targets_inactive_nodes_disabled_canvases_and_groups_that_do_not_block()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        var a = t.Box("a", canvas, Vector2.Zero, new Vector2(100, 100));
        // All four boxes share one spot, so only the rule tested on b, c and d can keep them out
        // of the result.
        var b = t.Box("b", canvas, Vector2.Zero, new Vector2(100, 100), raycast: false);
        var c = t.Box("c", canvas, Vector2.Zero, new Vector2(100, 100));
        var d = t.Box("d", canvas, Vector2.Zero, new Vector2(100, 100));
        c.SetActive(false);
        d.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal(["a"], t.Host.EventSystem.RaycastAll(Center).Select(h => h.Node.Name));

        var nested = t.Host.CreateUINode("nested", canvas);
        // The box below is active and a raycast target itself; the disabled canvas above it is
        // enough to hide it.
        nested.AddComponent<Canvas>().Enabled = false;
        t.Box("hidden", nested, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(["a"], t.Host.EventSystem.RaycastAll(Center).Select(h => h.Node.Name));
        _ = b;
    }

    [Fact]
    public void Nested_canvas_with_override_sorting_draws_and_hits_by_its_own_order()
    {
        using var t = new TestHost();
        var back = t.Canvas("back", 5);
        var front = t.Canvas("front", 6);
        t.Box("frontBox", front, Vector2.Zero, new Vector2(100, 100));
        var popupNode = t.Host.CreateUINode("popup", back);
        var popup = popupNode.AddComponent<Canvas>();
        t.Box("popupBox", popupNode, Vector2.Zero, new Vector2(100, 100));
        // Until it overrides sorting, the popup counts with its outer canvas at order 5, below the
        // front one at 6.
        Assert.Equal("frontBox", t.Host.EventSystem.Raycast(Center).Node.Name);
        popup.OverrideSorting = true;
        popup.SortingOrder = 7;
        Assert.Equal("popupBox", t.Host.EventSystem.Raycast(Center).Node.Name);
        // The hit reports the nested canvas's own order, not the 5 of the root.
        Assert.Equal(7, t.Host.EventSystem.Raycast(Center).SortingOrder);
    }

    [Fact]
    public void Button_click_through_the_input_pipeline_accumulates_listeners_and_respects_interactable()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        var node = t.Box("btn", canvas, Vector2.Zero, new Vector2(200, 100));
        var button = node.AddComponent<Button>();
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));

        t.Click(Center);
        Assert.Equal(["first", "second"], calls);
        // The click also selects the node, not just runs the listeners.
        Assert.Same(node, t.Host.EventSystem.CurrentSelected);

        button.Interactable = false;
        t.Click(Center);
        // The count is still the two calls of the first click.
        Assert.Equal(2, calls.Count);
        button.Interactable = true;

        // A click on an image above the button does not reach it.
        t.Box("cover", canvas, Vector2.Zero, new Vector2(50, 50));
        t.Click(Center);
        Assert.Equal(2, calls.Count);
        // The cover reaches only about 17 pixels from the centre and the button about 67, so a
        // point 50 pixels to the side hits the button alone. Both listeners run, which makes four
        // calls.
        t.Click(Center + new Vector2(50, 0));
        Assert.Equal(4, calls.Count);

        // Press on the button, release elsewhere: no click.
        t.MoveMouse(Center + new Vector2(50, 0));
        // Each mouse change gets a frame of its own, so press, move and release are seen as
        // separate steps.
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        t.MoveMouse(new Vector2(10, 10));
        t.Step();
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void Click_handler_on_a_parent_gets_clicks_on_its_children()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        // The parent is no raycast target, so the pointer can hit only the child, and the click
        // has to travel up to the handler.
        var parent = t.Box("parent", canvas, Vector2.Zero, new Vector2(300, 300), raycast: false);
        var counter = parent.AddComponent<ClickCounter>();
        t.Box("child", parent, Vector2.Zero, new Vector2(50, 50));
        t.Click(Center);
        Assert.Equal(1, counter.Clicks);
    }

    [Fact]
    public void Drag_begins_past_the_threshold_reports_moves_ends_on_release_and_cancels_the_click()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        var node = t.Box("drag", canvas, Vector2.Zero, new Vector2(300, 300));
        var dragger = node.AddComponent<Dragger>();
        // Both handlers sit on one node and the button is released over it, so only the drag can
        // be the reason that no click arrives.
        var counter = node.AddComponent<ClickCounter>();

        t.MoveMouse(Center);
        t.Step();
        t.Input.SetButton(MouseButton.Left, true);
        t.Step();
        t.MoveMouse(Center + new Vector2(5, 0));
        t.Step();
        Assert.Empty(dragger.Log); // under the threshold
        t.MoveMouse(Center + new Vector2(15, 0));
        // The jump from 5 to 15 pixels passes the threshold. Begin and the first drag come in the
        // same frame, and the drag reports the 10 pixels since the last frame, not the 15 since
        // the press.
        t.Step();
        t.MoveMouse(Center + new Vector2(25, 0));
        t.Step();
        t.Input.SetButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(["begin", "drag 10", "drag 10", "end"], dragger.Log);
        Assert.Equal(0, counter.Clicks);
    }

    [Fact]
    public void An_event_can_be_passed_to_the_elements_below()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        var below = t.Box("below", canvas, Vector2.Zero, new Vector2(300, 300));
        var belowDragger = below.AddComponent<Dragger>();
        var icon = t.Box("icon", canvas, Vector2.Zero, new Vector2(100, 100));
        var data = t.Host.EventSystem.Pointer;
        bool any = false;
        foreach (var hit in t.Host.EventSystem.RaycastAll(Center))
        {
            // The top element is skipped so that it does not receive its own event again. Execute
            // must stay on the right of the non-short-circuit operator, so that further hits are
            // still called after one has handled the event.
            if (hit.Node != icon) any |= ExecuteEvents.Execute(hit.Node, data, ExecuteEvents.BeginDrag);
        }
        Assert.True(any);
        Assert.Equal(["begin"], belowDragger.Log);
        // Execute returns whether a handler took the event, and the icon has none.
        Assert.False(ExecuteEvents.Execute(icon, data, ExecuteEvents.BeginDrag));
    }
}

public class ReparentingTests
{
    [Fact]
    public void A_panel_with_its_own_canvas_keeps_its_local_values_when_parented()
    {
        using var t = new TestHost();
        var stackRoot = new Node("UIRoot");
        var panel = t.Canvas("Panel");
        // The scale is set by hand first, so the asserts below can tell whether reparenting
        // changed it.
        panel.LocalScale = Vector3.One;
        panel.SetParent(stackRoot); // keepWorld by default
        Assert.Equal(Vector3.One, panel.LocalScale);
        // The new parent has no canvas, so the panel is still a root canvas and keeps the full
        // reference size.
        Assert.Equal(new Vector2(2340, 1080), RectTransformTests.Round(panel.RectTransform!.Size));

        // Nested under another canvas it becomes part of that canvas, placed by its anchors.
        var outer = t.Canvas("Outer");
        panel.SetParent(outer);
        // Outer is drawn at 2/3, so preserving the world scale would have to change the local one;
        // the local value must win even though keepWorld is the default.
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.False(panel.GetComponent<Canvas>()!.IsRootCanvas);
        panel.RectTransform.StretchToParent();
        // Now the size comes from the anchors: stretched, the panel fills Outer.
        Assert.Equal(new Vector2(2340, 1080), RectTransformTests.Round(panel.RectTransform.Size));
    }
}

public class SliderTests
{
    [Fact]
    public void Pressing_and_dragging_set_the_value_and_the_fill_and_handle_follow()
    {
        using var t = new TestHost();
        var node = t.Box("Slider", t.Canvas(), Vector2.Zero, new Vector2(300, 30)); // 200 x 20 px at the centre
        var fillArea = t.Host.CreateUINode("Fill Area", node);
        // Both areas span the whole slider, so an anchor inside them is a fraction of the slider's
        // width and can be compared with the value.
        fillArea.RectTransform!.StretchToParent();
        var fill = t.Host.CreateUINode("Fill", fillArea);
        fill.RectTransform!.StretchToParent();
        var handleArea = t.Host.CreateUINode("Handle Slide Area", node);
        handleArea.RectTransform!.StretchToParent();
        var handle = t.Box("Handle", handleArea, Vector2.Zero, new Vector2(20, 30));
        var slider = node.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // Sets the value and moves the fill but raises no event. Starting at 1 also makes the
        // later click a real change.
        slider.SetValueWithoutNotify(1);
        Assert.Empty(seen);
        Assert.Equal(1, fill.RectTransform.AnchorMax.X);

        // The slider runs from 680 to 880 pixels, so 50 / 200 gives 0.25.
        t.Click(new Vector2(680 + 50, 360)); // a quarter along
        Assert.Equal(0.25f, slider.Value, 2);
        Assert.Equal(0.25f, handle.RectTransform!.AnchorMin.X, 2);
        Assert.Equal(0.25f, fill.RectTransform.AnchorMax.X, 2);

        t.MoveMouse(new Vector2(730, 360));
        t.Step();
        t.Input.SetButton(Backend.MouseButton.Left, true);
        t.Step();
        // Unclamped, this would be (1000 - 680) / 200 = 1.6; the value stops at 1.
        t.MoveMouse(new Vector2(1000, 360)); // past the end
        t.Step();
        t.Input.SetButton(Backend.MouseButton.Left, false);
        t.Step();
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, seen[^1]);

        slider.Interactable = false;
        // On an active slider this point would give 10 / 200 = 0.05, so an unchanged 1 shows that
        // the click was ignored.
        t.Click(new Vector2(690, 360));
        Assert.Equal(1f, slider.Value);
    }
}
