using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Backend.Headless;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Bench.EngineFrame;

/// <summary>
/// One headless frame of a UI tree (update, layout, hit-test and draw-list building) at 2,000 nodes
/// with the pointer moving and still, and at 8,000 nodes moving. Prints the frame time and the bytes
/// allocated per frame against their goals: 2 ms; nothing with the pointer still, under 1 KB moving.
/// </summary>
public static class FrameBench
{
    public const string Name = "frame";

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Node.LocalRotation += 0.5f;
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        var ok = true;
        ok &= Measure(frames, 2000, moving: true, goalMs: 2, goalBytes: 1024);
        ok &= Measure(frames, 2000, moving: false, goalMs: 2, goalBytes: 0);
        ok &= Measure(frames / 4, 8000, moving: true, goalMs: 2, goalBytes: 1024);
        Console.WriteLine(ok ? "frame goals: all met" : "frame goals: some missed");
        return 0;
    }

    private static bool Measure(int frames, int size, bool moving, double goalMs, long goalBytes)
    {
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend);
        host.DefaultFont = new Font(new FixedGlyphSource(), host.Textures, "fixed");
        var atlas = new Sprite(host.Textures.CreateBlank(512, 512, "atlas"), new Rect(0, 0, 64, 64), new Vector4(12, 12, 12, 12));
        int nodes = BuildTree(host, atlas, size / 200);

        // Moving, the pointer changes every frame, so the UI is hit-tested each frame.
        for (int i = 0; i < 300; i++) Frame(host, backend, moving ? i : 0);
        var times = new double[frames];
        var sw = new Stopwatch();
        var gen2 = GC.CollectionCount(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(host, backend, moving ? i : 0);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        gen2 = GC.CollectionCount(2) - gen2;
        Array.Sort(times);
        double mean = times.Average();
        var met = mean < goalMs && bytes <= goalBytes;
        Console.WriteLine($"UI frame, {nodes} nodes, pointer {(moving ? "moving" : "still")}, {backend.Renderer.LastQuadCount} quads, {backend.Renderer.LastTextureSwitches} texture switches");
        Console.WriteLine($"  mean {mean:F3} ms  p50 {times[frames / 2]:F3} ms  p95 {times[(int)(frames * 0.95)]:F3} ms  max {times[^1]:F3} ms; {bytes} B allocated per frame; {gen2} gen2 collections");
        Console.WriteLine($"  goal {goalMs} ms and {goalBytes} B per frame: {mean:F3} ms / {goalMs} = {mean / goalMs:F2}, {bytes} B ({(met ? "met" : "missed")})");
        return met;
    }

    private static void Frame(GameHost host, HeadlessBackend backend, int i)
    {
        backend.Input.MoveTo(200 + i % 800, 100 + i % 500);
        host.Tick();
        host.EventSystem.IsPointerOverUI();
    }

    /// <summary>Panels of 25 rows, each row a sliced background, an icon, a label, a button: 200 nodes a panel.</summary>
    private static int BuildTree(GameHost host, Sprite sprite, int panels)
    {
        int count = 0;
        for (int p = 0; p < panels; p++)
        {
            var canvas = host.CreateUINode($"Panel{p}");
            canvas.AddComponent<Canvas>().SortingOrder = p;
            count++;
            var list = host.CreateUINode("List", canvas);
            list.RectTransform!.SizeDelta = new Vector2(600, 1000);
            list.RectTransform.AnchoredPosition = new Vector2(-900 + p % 10 * 200, 0);
            count++;
            for (int r = 0; r < 25; r++)
            {
                var row = host.CreateUINode($"Row{r}", list);
                row.RectTransform!.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -r * 40), new(0, 38));
                var bg = row.AddComponent<Image>();
                bg.Sprite = sprite;
                bg.Type = ImageType.Sliced;
                var icon = host.CreateUINode("Icon", row);
                icon.RectTransform!.SizeDelta = new Vector2(32, 32);
                icon.AddComponent<Image>().Sprite = sprite;
                if (r % 5 == 0) icon.AddComponent<Spinner>();
                var label = host.CreateUINode("Label", row);
                label.RectTransform!.SizeDelta = new Vector2(300, 36);
                var text = label.AddComponent<Text>();
                text.Value = $"第{r}行 物品";
                text.FontSize = 24;
                var btn = host.CreateUINode("Btn", row);
                btn.RectTransform!.SizeDelta = new Vector2(80, 30);
                btn.AddComponent<Image>().Sprite = sprite;
                btn.AddComponent<Button>();
                var badge = host.CreateUINode("Badge", btn);
                badge.RectTransform!.SizeDelta = new Vector2(16, 16);
                badge.AddComponent<Image>();
                var tip = host.CreateUINode("Tip", row);
                tip.SetActive(r % 2 == 0);
                var tipText = tip.AddComponent<Text>();
                tipText.Value = "新";
                tipText.FontSize = 18;
                var spacer1 = host.CreateUINode("Spacer1", row);
                var spacer2 = host.CreateUINode("Spacer2", row);
                _ = spacer1;
                _ = spacer2;
                count += 8;
            }
        }
        return count;
    }
}
