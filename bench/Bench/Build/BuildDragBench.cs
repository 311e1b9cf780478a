/*
 * Assembles a small house on a headless host, drags one extra piece over it and reports time and
 * memory. Run builds the scene first, then hands the moving piece to the Builder with OnBegin, and
 * only afterwards calls DragFrame repeatedly. Each DragFrame takes its pointer position from
 * Pointer and passes it through the input, the builder, the panel and one host tick. These local
 * functions share the world, builder, panel and moving piece captured from Run. Warm-up frames and
 * a full collection come before the baselines, so start-up cost stays out of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using Build;
using Engine;
using Engine.Backend.Headless;
using Engine.Iso;
using Engine.Scene;
using Engine.World;
using HotFix;
using Home;
using Houses;

namespace Bench.Build;

/// <summary>
/// A drag frame in the build editor with 200 pieces in the house: one placement attempt under the
/// pointer (a ray and a box check), the world's re-sort, and the operation panel following the piece.
/// Prints the frame time against the 4 ms goal and the heap's growth over 600 drag frames.
/// </summary>
public static class BuildDragBench
{
    public const string Name = "build";

    /// <summary>
    /// The least a Builder needs for a house: one 30 by 30 ground, no wall entries, and camera and
    /// layer hooks that do nothing.
    /// </summary>
    private sealed class Room : House
    {
        public Room(Node root) => GetData = new Data(root);

        public Data GetData { get; }

        public Dictionary<string, GroundData>? GetGroundDic { get; } = new() { ["G_11"] = new GroundData(30, 30) };

        public Dictionary<string, int>? GetWallRightDic { get; } = [];

        public Dictionary<string, int>? GetWallLeftDic { get; } = [];

        public void Init(Vector3 cameraPos, float cameraSize)
        {
        }

        public void SetHouseLayer()
        {
        }
    }

    /// <summary>
    /// Receives the builder's page callbacks and ignores them, as no page is open here.
    /// </summary>
    private sealed class Owner : IBuildPage
    {
        public void OnRotateClick()
        {
        }

        public void OnCancelCreation()
        {
        }

        public void OnCompleteCreation()
        {
        }

        public void OnAutoRotate()
        {
        }
    }

    /// <summary>
    /// Makes a node with an iso box, a collider and a child sprite, and returns the IsoObject,
    /// which is what the builder works with.
    /// </summary>
    private static IsoObject Box(Node parent, string name, int layer, Vector3 position, Vector3 size)
    {
        var node = new Node(name, parent) { Layer = layer };
        var o = node.AddComponent<IsoObject>();
        o.Size = size;
        o.Position = position;
        node.AddComponent<IsoBoxCollider>();
        new Node(name + "A", node).AddComponent<SpriteRenderer>();
        return o;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var backend = new HeadlessBackend();
        backend.Input.Resize(1560, 720);
        using var host = new GameHost(backend);
        var cam = host.CreateNode("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().OrthographicSize = 22;
        var root = host.CreateNode("House");
        root.AddComponent<IsoWorld>();
        foreach (var part in new[] { "Ground", "Obstacle", "Wall", "Item" })
        {
            // The first pass creates "Middle"; the other three find it and hang their part beneath
            // it.
            new Node(part, root.FindChild("Middle") ?? new Node("Middle", root));
        }
        var room = new Room(root);
        float brick = Const.BrickWidth;
        // The name and the 30-brick sides match the room's "G_11" ground entry. The slab lies just
        // below height 0, where the pieces are placed.
        Box(room.GetData.groundRoot!, "G_11", Layer.Ground, new Vector3(0, 0, -0.1f), new Vector3(30 * brick, 30 * brick, 0.1f));
        // 200 pieces on every other cell of a 20 x 20 patch, leaving lanes to drag through.
        var items = room.GetData.itemRoot!;
        var builder = new Builder(room, new Owner());
        int placed = 0;
        // 20 columns of 10 pieces (y = 0, 2, ... 18) give exactly 200.
        for (int x = 0; x < 20 && placed < 200; x++)
        {
            for (int y = 0; y < 20 && placed < 200; y += 2)
            {
                var piece = Box(items, "100101", Layer.ItemBrick, new Vector3(x * brick, y * brick, 0), new Vector3(brick, brick, 1));
                builder.AddItem(piece, IsoRotate.A);
                placed++;
            }
        }
        var world = room.GetData.isoWorld!;
        // Centres the camera on cell (15, 15), the middle of the 30 by 30 ground.
        cam.Position = new Vector3(world.IsoToWorld(new Vector3(15 * brick, 15 * brick, 0)).X, world.IsoToWorld(new Vector3(15 * brick, 15 * brick, 0)).Y, -10);
        var canvas = host.CreateUINode("BuildUI");
        canvas.AddComponent<Engine.UI.Canvas>();
        var panelNode = host.CreateUINode("OperationUI", canvas);
        var panel = panelNode.AddComponent<OperationUI>();

        // Not registered through AddItem like the standing pieces; OnBegin makes it the piece
        // being dragged.
        var moving = Box(items, "100102", Layer.ItemBrick, new Vector3(0, 0, 10), new Vector3(brick, brick, 1));
        builder.OnBegin(moving, null, null, null);

        Vector2 Pointer(int i)
        {
            // Back and forth across the patch, through pieces and lanes.
            float t = (i % 240) / 240f;
            // Folds t into a triangle wave, giving 0 at frame 0, 1 at frame 120 and 0 again at
            // 240. The path thus runs from cell (2, 3) to (26, 17) and back without a jump; frame
            // 60 is at (14, 10).
            float s = t < 0.5f ? t * 2 : 2 - t * 2;
            var iso = new Vector3((2 + s * 24) * brick, (3 + s * 14) * brick, 0);
            return world.IsoToScreen(iso);
        }

        void DragFrame(int i)
        {
            var p = Pointer(i);
            // The input takes y from the opposite edge to IsoToScreen, so it is flipped: 200
            // becomes 520 on the 720-high screen.
            backend.Input.MoveTo(p.X, host.ScreenHeight - p.Y);
            builder.SetPosition(p, true);
            // Reads the piece's position after SetPosition has run, so the panel follows where the
            // piece ended up; half the size is added to aim at its centre.
            panel.MoveTo(builder.IsoPositionToScreen(moving.Position + moving.Size / 2));
            panel.SetConfirm(builder.isoObjectOK);
            host.Tick();
        }

        // Covers the outward half of the path once before anything is measured.
        for (int i = 0; i < 120; i++) DragFrame(i);
        // The second collection frees objects that were only waiting for their finalizers in the
        // first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heapBefore = GC.GetTotalMemory(true);
        // Counts this thread's allocations only, and is read after the heap baseline so the forced
        // collection is not included.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[frames];
        var sw = new Stopwatch();
        int ok = 0;
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            DragFrame(i);
            times[i] = sw.Elapsed.TotalMilliseconds;
            ok += builder.isoObjectOK ? 1 : 0;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long heapAfter = GC.GetTotalMemory(true);
        // Sorted in place once timing is over, so percentiles are plain indexes: with 600 frames,
        // 300 is the p50 and 570 the p95.
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"build drag frame, {placed} pieces, {frames} frames ({ok} on a free spot)");
        Console.WriteLine($"  mean {mean:F3} ms  p50 {times[frames / 2]:F3} ms  p95 {times[(int)(frames * 0.95)]:F3} ms  max {times[^1]:F3} ms");
        Console.WriteLine($"  goal 4 ms: mean is {mean / 4.0:P0} of it ({(mean < 4 ? "met" : "missed")})");
        // The "none" goal for heap growth is judged with 64 KiB of slack. A missed goal only
        // changes the printed text; the return value stays 0.
        Console.WriteLine($"  allocated {allocated / frames} bytes per frame; heap after collection {heapBefore / 1024} KiB -> {heapAfter / 1024} KiB "
            + $"(growth {(heapAfter - heapBefore) / 1024} KiB: goal none, {(heapAfter - heapBefore < 64 * 1024 ? "met" : "missed")})");
        return 0;
    }
}
