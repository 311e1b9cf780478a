/*
 * Checks which world sprite a pointer position resolves to and that a click reaches that sprite
 * alone. A test host is stepped frame by frame: pointer state is set, a step lets the event system
 * see it, and a counter on each sprite shows who got the click. Positions are in pixels and follow
 * from the camera, where 7.2 world units fill the 720 pixel height.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Engine.World;

namespace Engine.Tests;

public class WorldPointerTests
{
    private sealed class Clicks : Behaviour, IPointerClickHandler
    {
        public int Count;

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }

    /// <summary>
    /// The sprite spans half a unit to each side of its position, so x = 0.3 covers pixels 760 to
    /// 860 around 810. The Clicks component added here is what the assertions read back.
    /// </summary>
    private static Node Sprite(TestHost t, string name, Vector3 position, int order = 0)
    {
        var node = new Node(name) { Position = position };
        var sr = node.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(t.Host.Textures.CreateBlank(100, 100, name)); // 1 × 1 world unit at 100 px per unit
        sr.SortingOrder = order;
        node.AddComponent<WorldPointerTarget>();
        node.AddComponent<Clicks>();
        return node;
    }

    [Fact]
    public void The_topmost_world_sprite_under_the_pointer_gets_the_click_and_the_UI_stays_above()
    {
        using var t = new TestHost(1560, 720);
        new Node("cam").AddComponent<Camera>().OrthographicSize = 3.6f; // 100 px per unit, centre (780, 360)
        var far = Sprite(t, "far", new Vector3(0, 0, 0.5f));
        var near = Sprite(t, "near", new Vector3(0.3f, 0, 0.1f));
        var above = Sprite(t, "above", new Vector3(3, 0, 0.1f), order: 5);
        var under = Sprite(t, "under", new Vector3(3.2f, 0, 0.01f), order: 0);

        Assert.Equal("near", t.Host.EventSystem.RaycastWorld(new Vector2(790, 360))?.Name);  // both overlap: nearer wins
        Assert.Equal("far", t.Host.EventSystem.RaycastWorld(new Vector2(740, 360))?.Name);   // only the far one there
        Assert.Equal("above", t.Host.EventSystem.RaycastWorld(new Vector2(1100, 360))?.Name); // sorting order beats depth
        Assert.Null(t.Host.EventSystem.RaycastWorld(new Vector2(100, 100)));

        t.Input.MoveTo(790, 360);
        t.Step();
        t.Input.SetButton(Backend.MouseButton.Left, true);
        t.Step();
        t.Input.SetButton(Backend.MouseButton.Left, false);
        t.Step();
        Assert.Equal((0, 1), (far.GetComponent<Clicks>()!.Count, near.GetComponent<Clicks>()!.Count));

        // A UI element over the sprite takes the click; the world sees nothing.
        var canvas = t.Canvas();
        // The pointer still rests at (790, 360) from the earlier move, so only the new panel can
        // change who receives the next press.
        t.Box("panel", canvas, Vector2.Zero, new Vector2(400, 400));
        t.Step();
        t.Input.SetButton(Backend.MouseButton.Left, true);
        t.Step();
        t.Input.SetButton(Backend.MouseButton.Left, false);
        t.Step();
        Assert.Equal(1, near.GetComponent<Clicks>()!.Count);

        // A disabled target is not hit.
        under.GetComponent<WorldPointerTarget>()!.Enabled = false;
        // Both sprites cover x = 1100 (1030 to 1130 and 1050 to 1150), so either one left enabled
        // would still be returned.
        above.GetComponent<WorldPointerTarget>()!.Enabled = false;
        Assert.Null(t.Host.EventSystem.RaycastWorld(new Vector2(1100, 360)));
    }
}
