/*
 * Checks the isometric world: projection, ray casts, box overlap checks, depth sorting and the
 * reuse of its lists. MakeWorld sets up a world on a root node and Box puts objects under it, with
 * a collider unless told otherwise. Positions are a box's minimum corner, and the viewer looks
 * from low x, low y and high z. Queries can follow directly after the boxes are made, but the
 * sorted depth is read from a node's Z after a Step, where a larger Z is farther away.
 */
using System.Numerics;
using Engine.Iso;
using Engine.Scene;
using Engine.World;

namespace Engine.Tests;

public class IsoTests
{
    /// <summary>
    /// With these three values a point projects to X = (x − y) × 0.5 and Y = (x + y) × 0.25 + z ×
    /// 0.5. The expected numbers in the tests rest on them, so changing one here breaks the tests
    /// that use exact points.
    /// </summary>
    private static (IsoWorld World, Node Root) MakeWorld(TestHost t)
    {
        var root = new Node("World");
        var world = root.AddComponent<IsoWorld>();
        world.TileSize = 1;
        world.TileRatio = 0.5f;
        world.TileHeight = 0.5f;
        return (world, root);
    }

    /// <summary>
    /// The box spans position to position + size, so a cube at (4, 4, 0) of size 1 has its top
    /// centre at (4.5, 4.5, 1). Tests that look at sorting alone pass collider: false.
    /// </summary>
    private static IsoObject Box(Node parent, string name, Vector3 position, Vector3 size, int layer = 0, bool collider = true)
    {
        var node = new Node(name, parent) { Layer = layer };
        var iso = node.AddComponent<IsoObject>();
        iso.Size = size;
        iso.Position = position;
        if (collider) node.AddComponent<IsoBoxCollider>();
        return iso;
    }

    /// <summary>
    /// For (2, 2, 1) the sideways parts cancel to 0, and the height is 4 × 0.25 + 1 × 0.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 0, 0, 0.5f, 0.25f)]
    [InlineData(0, 1, 0, -0.5f, 0.25f)]
    [InlineData(2, 2, 1, 0, 1.5f)]
    public void Projection_to_world_and_back_at_a_height(float x, float y, float z, float wx, float wy)
    {
        using var t = new TestHost();
        var (world, _) = MakeWorld(t);
        var w = world.IsoToWorld(new Vector3(x, y, z));
        Assert.Equal(new Vector2(wx, wy), new Vector2(w.X, w.Y));
        // One projected point stands for a whole line of iso points, so the way back needs the
        // height z to pick one.
        var back = world.WorldToIso(w, z);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), back) < 1e-4f, $"{back}");
    }

    [Fact]
    public void Objects_follow_their_position_and_screen_points_convert_through_the_camera()
    {
        using var t = new TestHost(1560, 720);
        var (world, root) = MakeWorld(t);
        // The shifted root shows that conversions include the world node's own position: (2, 0, 0)
        // projects to (1, 0.5), and the shift makes it (2, 0.5).
        root.LocalPosition = new Vector3(1, 0, 0);
        // The orthographic size is half the view height: 720 / (2 × 3.6) = 100.
        new Node("cam").AddComponent<Camera>().OrthographicSize = 3.6f; // 100 px per unit
        var box = Box(root, "box", new Vector3(2, 0, 0), Vector3.One);
        Assert.Equal(new Vector2(2, 0.5f), new Vector2(box.Node.Position.X, box.Node.Position.Y));
        var screen = world.IsoToScreen(new Vector3(2, 0, 0));
        // (2, 0.5) is 200 pixels right of the screen centre (780, 360) and 50 above it; y grows
        // upwards here.
        Assert.Equal(new Vector2(780 + 200, 360 + 50), screen);
        var iso = world.ScreenToIso(screen, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), iso) < 1e-3f);
    }

    [Fact]
    public void Ray_cast_finds_the_nearest_enabled_collider_of_the_mask_and_the_face_point()
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        // The floor's top lies at z = −1 + 1 = 0, level with the foot of the cube.
        var floor = Box(root, "floor", new Vector3(0, 0, -1), new Vector3(10, 10, 1), layer: 6);
        var cube = Box(root, "cube", new Vector3(4, 4, 0), new Vector3(1, 1, 1), layer: 10);

        // Looking at the floor point (5.5, 5.5, 0) from the viewer: the cube's top hides it.
        var ray = world.RayFromIsoCameraToIsoPoint(new Vector3(5.5f, 5.5f, 0));
        Assert.True(world.Raycast(ray, out var hit));
        Assert.Same(cube.Node, hit.Node);
        // Towards the viewer a ray loses as much x and y as it gains z, so from (5.5, 5.5, 0) it
        // passes (4.5, 4.5, 1), which is on the cube's top. The cube is nearer than the floor and
        // wins.
        Assert.True(Vector3.Distance(new Vector3(4.5f, 4.5f, 1), hit.Point) < 1e-3f, $"{hit.Point}");
        // Through (4.5, 4.5, 0) the ray meets the cube's front edge first, half way up.
        Assert.True(world.Raycast(world.RayFromIsoCameraToIsoPoint(new Vector3(4.5f, 4.5f, 0)), out var edge));
        Assert.Equal(0.5f, edge.Point.Z, 3);

        // The mask has one bit per layer number, so 1 << 6 admits the floor and leaves out the
        // cube on layer 10.
        Assert.True(world.Raycast(ray, out hit, layerMask: 1 << 6));
        Assert.Same(floor.Node, hit.Node);
        Assert.True(Vector3.Distance(new Vector3(5.5f, 5.5f, 0), hit.Point) < 1e-3f, $"{hit.Point}");

        // A disabled collider must drop out of casts at once: no Step runs before the next ray.
        cube.Node.GetComponent<IsoBoxCollider>()!.Enabled = false;
        Assert.True(world.Raycast(ray, out hit));
        Assert.Same(floor.Node, hit.Node);
        // This ray meets z = 0 at (40, 40), far outside the 10 × 10 floor, so nothing is hit.
        Assert.False(world.Raycast(world.RayFromIsoCameraToIsoPoint(new Vector3(40, 40, 0)), out _));
    }

    [Fact]
    public void Box_check_counts_overlaps_but_not_touching_and_honours_masks()
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        Box(root, "a", new Vector3(0, 0, 0), new Vector3(2, 2, 1), layer: 10);
        Box(root, "wall", new Vector3(5, 0, 0), new Vector3(1, 5, 3), layer: 8);
        // A 1 × 1 × 1 box right next to "a": touching only.
        Assert.False(world.CheckBox(new Vector3(2.5f, 0.5f, 0.5f), new Vector3(0.5f)));
        Assert.True(world.CheckBox(new Vector3(2.4f, 0.5f, 0.5f), new Vector3(0.5f)));
        // The box lies inside "a", but the mask admits layer 8, where the wall starts at x = 5.
        // The next check, without a mask, finds "a".
        Assert.False(world.CheckBox(new Vector3(1.5f, 0.5f, 0.5f), new Vector3(0.499f), layerMask: 1 << 8));
        Assert.Equal(["a"], world.OverlapBox(new Vector3(1.5f, 0.5f, 0.5f), new Vector3(0.499f)).Select(c => c.Node.Name));
    }

    [Fact]
    public void Sorting_draws_farther_boxes_first_and_stacked_boxes_above()
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        var back = Box(root, "back", new Vector3(3, 3, 0), Vector3.One, collider: false);
        var front = Box(root, "front", new Vector3(0, 0, 0), Vector3.One, collider: false);
        var onTop = Box(root, "onTop", new Vector3(3, 3, 1), Vector3.One, collider: false);
        // A long bench in front of a tall cabinet: centre depth alone would get this wrong.
        var cabinet = Box(root, "cabinet", new Vector3(2, 6, 0), new Vector3(1, 1, 3), collider: false);
        // The two meet at y = 6, where the bench ends and the cabinet begins. Measured along the
        // view as x + y − z, the centres give 8 for the bench and 7.5 for the cabinet, which would
        // wrongly draw the tall cabinet in front.
        var bench = Box(root, "bench", new Vector3(0, 5, 0), new Vector3(6, 1, 1), collider: false);
        t.Step();
        float Z(IsoObject o) => o.Node.Position.Z;
        Assert.True(Z(back) > Z(front));
        Assert.True(Z(back) > Z(onTop));
        Assert.True(Z(cabinet) > Z(bench));
    }

    [Fact]
    public void Rays_meet_the_top_and_both_front_faces_at_their_exact_points()
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        var cube = Box(root, "cube", new Vector3(2, 2, 0), new Vector3(1, 1, 1));
        (Vector3 Through, Vector3 Face)[] cases =
        [
            (new Vector3(2.5f, 2.5f, 1), new Vector3(2.5f, 2.5f, 1)), // top face, centre
            (new Vector3(2f, 2.5f, 0.5f), new Vector3(2f, 2.5f, 0.5f)), // the face at x = min (front left)
            (new Vector3(2.5f, 2f, 0.5f), new Vector3(2.5f, 2f, 0.5f)), // the face at y = min (front right)
        ];
        // Each point already lies on a face the viewer can see, so the ray must return that same
        // point. A ray that reported where it leaves the cube, or hit the wrong face, would
        // differ.
        foreach (var (through, face) in cases)
        {
            Assert.True(world.Raycast(world.RayFromIsoCameraToIsoPoint(through), out var hit), $"{through}");
            Assert.Same(cube.Node, hit.Node);
            Assert.True(Vector3.Distance(face, hit.Point) < 1e-3f, $"{through}: {hit.Point}");
        }
    }

    /// <summary>
    /// The checked box starts at x = 1.5 − half, and "left" ends at x = 1: 0.499 leaves a gap of
    /// 0.001, 0.5 touches exactly, and 0.501 reaches 0.001 inside.
    /// </summary>
    [Theory]
    [InlineData(0.499f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.501f, true)]
    public void Boxes_checked_with_a_half_extent_just_under_half_do_not_touch_a_neighbour(float half, bool overlaps)
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        Box(root, "left", new Vector3(0, 0, 0), new Vector3(1, 1, 1));
        // A one-brick box right beside "left", checked about its centre.
        Assert.Equal(overlaps, world.CheckBox(new Vector3(1.5f, 0.5f, 0.5f), new Vector3(half)));
    }

    [Fact]
    public void The_world_re_sorts_only_after_a_change_and_keeps_its_lists_without_allocating()
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        var boxes = new List<IsoObject>();
        // The boxes fill a grid of 20 by 10 with no gaps; box i stands at (i % 20, i / 20).
        for (int i = 0; i < 200; i++) boxes.Add(Box(root, "b" + i, new Vector3(i % 20, i / 20, 0), Vector3.One, layer: 10));
        t.Step();
        // Taken after the first sort, so the later counts are relative to it and frames without a
        // change must leave it as it is.
        int sorts = world.SortCount;
        t.Frames(5);
        Assert.Equal(sorts, world.SortCount);

        boxes[7].Position = new Vector3(30, 30, 0); // moved
        t.Step();
        Assert.Equal(sorts + 1, world.SortCount);
        boxes[8].Node.SetActive(false);             // taken out
        t.Step();
        Assert.Equal(sorts + 2, world.SortCount);
        Assert.Equal(199, world.Objects.Count);
        // Two changes fall into the same frame here and must cost one sort, not two.
        boxes[8].Node.SetActive(true);              // back in
        Box(root, "new", new Vector3(40, 40, 0), Vector3.One); // added
        t.Step();
        Assert.Equal(sorts + 3, world.SortCount);
        // The 200 original colliders, with box 8 back among them, and the one of "new".
        Assert.Equal(201, world.Colliders.Count);
        boxes[9].Node.DestroyImmediate();            // removed
        t.Step();
        Assert.Equal(sorts + 4, world.SortCount);
        Assert.DoesNotContain(boxes[9], world.Objects);

        // Casting and checking against the kept lists allocates nothing.
        var ray = world.RayFromIsoCameraToIsoPoint(new Vector3(3.5f, 3.5f, 0));
        var found = new List<IsoBoxCollider>();
        // One unmeasured round first, so that one-time costs, such as the growth of the found
        // list, are not counted below.
        world.Raycast(ray, out _);
        world.OverlapBox(new Vector3(3.5f, 3.5f, 0.5f), new Vector3(0.499f), found);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            world.Raycast(ray, out _, layerMask: 1 << 10);
            world.OverlapBox(new Vector3(3.5f, 3.5f, 0.5f), new Vector3(0.499f), found, 1 << 10);
            world.CheckBox(new Vector3(3.5f, 3.5f, 0.5f), new Vector3(0.499f));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The checked box fits inside the one at (3, 3), number 63. A single entry after 101 calls
        // shows that OverlapBox empties the list before filling it.
        Assert.Single(found);
    }

    [Fact]
    public void Adjacent_boxes_sort_by_the_shared_face_and_a_stack_sorts_bottom_up()
    {
        using var t = new TestHost();
        var (world, root) = MakeWorld(t);
        var left = Box(root, "left", new Vector3(1, 0, 0), Vector3.One, collider: false);
        var right = Box(root, "right", new Vector3(0, 0, 0), Vector3.One, collider: false);  // nearer along x
        var behind = Box(root, "behind", new Vector3(0, 1, 0), Vector3.One, collider: false); // farther along y
        // Table, vase and flower each stand exactly on the one below, at z = 1 and z = 2, so the
        // order has to come from shared horizontal faces.
        var table = Box(root, "table", new Vector3(5, 5, 0), new Vector3(2, 2, 1), collider: false);
        var vase = Box(root, "vase", new Vector3(5.5f, 5.5f, 1), new Vector3(0.5f, 0.5f, 1), collider: false);
        var flower = Box(root, "flower", new Vector3(5.6f, 5.6f, 2), new Vector3(0.3f, 0.3f, 0.5f), collider: false);
        t.Step();
        float Z(IsoObject o) => o.Node.Position.Z;
        Assert.True(Z(left) > Z(right));
        Assert.True(Z(behind) > Z(right));
        Assert.True(Z(table) > Z(vase) && Z(vase) > Z(flower));
    }
}
