/*
 * Checks the order in which overlapping UI boxes are drawn and hit once the tree has changed under
 * an already used order. Each test builds the same small tree, steps a frame, changes something,
 * steps again, then compares two lists: box names decoded from the captured quads, back to front,
 * and names from a raycast, front to back. The capture list must be attached to the renderer
 * before the step it is to record, and after a step it holds that frame's commands alone. One test
 * changes the tree in the middle of a draw instead of between frames.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.UI;

namespace Engine.Tests;

/// <summary>
/// The UI's drawing and hit-testing order is kept between frames: every change made after it was
/// first built must show in the next frame's draw list and in the next raycast.
/// </summary>
public class DrawOrderCacheTests
{
    /// <summary>
    /// Screen centre of the 1560 x 720 test window; the boxes are all centred here, so one raycast
    /// can reach the whole stack.
    /// </summary>
    private static readonly Vector2 Center = new(780, 360);

    /// <summary>Two canvases of overlapping boxes (A: a1, a2 with child a2c; B: b1); each box's red channel carries its id.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Maps the id hidden in a box's colour back to its name.
        /// </summary>
        private readonly Dictionary<int, string> _names = [];
        private int _next = 1;

        /// <summary>
        /// Creation order matters: siblings draw in the order they were added and ids count up from
        /// 1, so a1 to b1 get 1 to 4 and a box added by a test gets 5.
        /// </summary>
        public Scene(TestHost t)
        {
            T = t;
            A = t.Canvas("A", 0);
            B = t.Canvas("B", 1);
            A1 = Box("a1", A);
            A2 = Box("a2", A);
            A2c = Box("a2c", A2);
            B1 = Box("b1", B);
        }

        public TestHost T { get; }
        public Node A { get; }
        public Node B { get; }
        public Node A1 { get; }
        public Node A2 { get; }
        public Node A2c { get; }
        public Node B1 { get; }

        /// <summary>
        /// Stores the id as id / 100 in the red channel, so a2c, with id 3, is tinted 0.03. Nothing
        /// here may recolour a box afterwards, or Drawn can't name it.
        /// </summary>
        public Node Box(string name, Node parent)
        {
            var node = T.Box(name, parent, Vector2.Zero, new Vector2(200, 200));
            int id = _next++;
            node.GetComponent<Image>()!.Color = new Color(id / 100f, 0, 0);
            _names[id] = name;
            return node;
        }

        /// <summary>
        /// Rounds red * 100 to undo float error before the lookup. Scissor commands are skipped; a
        /// quad whose colour belongs to no box would throw on the missing key.
        /// </summary>
        public List<string> Drawn(List<DrawCommand> capture) =>
            capture.Where(c => c.Kind == DrawCommandKind.Quad).Select(c => _names[(int)MathF.Round(c.Tint.R * 100)]).ToList();

        public List<string> Hits(Vector2 at) => T.Host.EventSystem.RaycastAll(at).Select(h => h.Node.Name).ToList();
    }

    /// <summary>
    /// Each row is the change, the names drawn back to front, and the names hit front to back. The
    /// lists are not plain mirrors: a group at alpha 0 draws nothing yet is still hit, while one
    /// that stops blocking is drawn but lets the pointer through, children included. Turning off
    /// a2's own RaycastTarget leaves its child a2c hittable.
    /// </summary>
    public static TheoryData<string, string[], string[]> Changes => new()
    {
        { "nothing", ["a1", "a2", "a2c", "b1"], ["b1", "a2c", "a2", "a1"] },
        { "deactivate", ["a1", "b1"], ["b1", "a1"] },
        { "reactivate", ["a1", "a2", "a2c", "b1"], ["b1", "a2c", "a2", "a1"] },
        { "reparent", ["a1", "b1", "a2", "a2c"], ["a2c", "a2", "b1", "a1"] },
        { "sibling", ["a2", "a2c", "a1", "b1"], ["b1", "a1", "a2c", "a2"] },
        { "disable image", ["a2", "a2c", "b1"], ["b1", "a2c", "a2"] },
        { "stop catching the pointer", ["a1", "a2", "a2c", "b1"], ["b1", "a2c", "a1"] },
        { "sorting order", ["b1", "a1", "a2", "a2c"], ["a2c", "a2", "a1", "b1"] },
        { "new box", ["a1", "a2", "a2c", "b1", "b2"], ["b2", "b1", "a2c", "a2", "a1"] },
        { "destroy", ["a2", "a2c", "b1"], ["b1", "a2c", "a2"] },
        { "disable canvas", ["a1", "a2", "a2c"], ["a2c", "a2", "a1"] },
        { "group fades", ["a1", "b1"], ["b1", "a2c", "a2", "a1"] },
        { "group stops blocking", ["a1", "a2", "a2c", "b1"], ["b1", "a1"] },
        { "override sorting", ["a1", "a2", "b1", "a2c"], ["a2c", "b1", "a2", "a1"] },
        { "new root canvas", ["a1", "a2", "a2c", "b1", "c1"], ["c1", "b1", "a2c", "a2", "a1"] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_the_first_frame_shows_in_the_next_draw_and_raycast(string change, string[] drawn, string[] hits)
    {
        using var t = new TestHost();
        var s = new Scene(t);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        // A group present from the start: changing its values alone does not rebuild the order.
        var group = change.StartsWith("group", StringComparison.Ordinal) ? s.A2.AddComponent<CanvasGroup>() : null;
        // Both the draw and the raycast must run before the change; otherwise there would be no
        // earlier order that could wrongly survive it.
        t.Step();
        Assert.NotEmpty(s.Hits(Center));

        switch (change)
        {
            case "deactivate":
                s.A2.SetActive(false);
                break;
            case "reactivate":
                s.A2.SetActive(false);
                // A frame passes while a2 is inactive, so that the order without it has been in
                // use before a2 returns.
                t.Step();
                s.A2.SetActive(true);
                break;
            case "reparent":
                s.B1.SetParent(s.A1, keepWorld: false);
                break;
            case "sibling":
                s.A2.SetAsFirstSibling();
                break;
            case "disable image":
                s.A1.GetComponent<Image>()!.Enabled = false;
                break;
            case "stop catching the pointer":
                s.A2.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case "sorting order":
                s.B.GetComponent<Canvas>()!.SortingOrder = -1;
                break;
            case "new box":
                s.Box("b2", s.B);
                break;
            case "destroy":
                s.A1.DestroyImmediate();
                break;
            case "disable canvas":
                s.B.GetComponent<Canvas>()!.Enabled = false;
                break;
            case "group fades":
                group!.Alpha = 0;
                break;
            case "group stops blocking":
                group!.BlocksRaycasts = false;
                break;
            case "override sorting":
                // Order 2 lifts a2c above canvas B at order 1, so it leaves its parent's place and
                // is drawn after b1.
                var nested = s.A2c.AddComponent<Canvas>();
                nested.SortingOrder = 2;
                nested.OverrideSorting = true;
                break;
            case "new root canvas":
                s.Box("c1", t.Canvas("C", 3));
                break;
        }
        t.Step();

        Assert.Equal(drawn, s.Drawn(capture));
        Assert.Equal(hits, s.Hits(Center));
    }

    [Fact]
    public void A_mask_that_shrinks_clips_the_next_draw_and_raycast()
    {
        using var t = new TestHost();
        var s = new Scene(t);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        s.A2.AddComponent<RectMask>();
        t.Step();
        var aside = Center + new Vector2(40, 0); // inside the boxes (66 px either side), outside a 60-unit mask (20 px)
        Assert.Equal(["b1", "a2c", "a2", "a1"], s.Hits(aside));

        // With 1560 pixels for 2340 canvas units the scale is 2/3, so 60 units become 40 pixels:
        // 760 to 800 around the centre. The point at x = 820 now misses a2 by its own size, and
        // a2c, still 200 units wide, only because of the mask.
        s.A2.RectTransform!.SizeDelta = new Vector2(60, 60);
        t.Step();
        var clip = capture.Single(c => c.Kind == DrawCommandKind.Scissor).Dest;
        Assert.Equal((760f, 340f, 40f, 40f), (MathF.Round(clip.X, 2), MathF.Round(clip.Y, 2), MathF.Round(clip.Width, 2), MathF.Round(clip.Height, 2)));
        Assert.Equal(["b1", "a1"], s.Hits(aside));
        Assert.Equal(["b1", "a2c", "a2", "a1"], s.Hits(Center));

        s.A2.RectTransform!.SizeDelta = new Vector2(0, 60);
        t.Step();
        Assert.Equal(["a1", "b1"], s.Drawn(capture)); // a2 has no area left, a2c is masked away
    }

    /// <summary>Once asked, moves a node to the end of its siblings while drawing, and raycasts.</summary>
    private sealed class Meddler : Graphic
    {
        public Node? MoveLast;
        public List<string> Seen = [];

        /// <summary>
        /// Kept out of raycasts so that it does not turn up in the expected hit lists.
        /// </summary>
        public Meddler() => RaycastTarget = false;

        protected internal override void OnDraw(UIDrawer drawer)
        {
            // The request is cleared before it is carried out, so later frames draw without moving
            // anything again.
            if (MoveLast is not { } node) return;
            MoveLast = null;
            node.SetAsLastSibling();
            Seen = Host.EventSystem.RaycastAll(Center).Select(h => h.Node.Name).ToList();
        }
    }

    [Fact]
    public void A_draw_that_reorders_the_tree_finishes_in_the_order_it_began_with()
    {
        using var t = new TestHost();
        var s = new Scene(t);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        // The meddler sits first under A, so its move happens before a1 is drawn. If the running
        // draw followed the live tree, a1 would already come after a2c in this frame.
        var meddler = t.Host.CreateUINode("meddler", s.A).AddComponent<Meddler>();
        meddler.Node.SetAsFirstSibling();
        t.Step();
        meddler.MoveLast = s.A1;
        t.Step();

        // The raycast made during the draw already sees a1 in front of a2c, while the frame being
        // drawn keeps a1 at the back until the next step.
        Assert.Equal(["b1", "a1", "a2c", "a2"], meddler.Seen);
        Assert.Equal(["a1", "a2", "a2c", "b1"], s.Drawn(capture));
        t.Step();
        Assert.Equal(["a2", "a2c", "a1", "b1"], s.Drawn(capture));
    }
}
