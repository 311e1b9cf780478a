using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Backend.Headless;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Bench.EngineFrame;

/// <summary>
/// One headless frame of a 2,000-node UI tree: update, layout, hit-test and draw-list building.
/// Prints the mean and percentiles of the frame time against the 2 ms goal.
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
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend);
        host.DefaultFont = new Font(new FixedGlyphSource(), host.Textures, "fixed");
        var atlas = new Sprite(host.Textures.CreateBlank(512, 512, "atlas"), new Rect(0, 0, 64, 64), new Vector4(12, 12, 12, 12));
        int nodes = BuildTree(host, atlas);

        // Move the pointer every frame so the UI is hit-tested each frame.
        for (int i = 0; i < 200; i++) Frame(host, backend, i);
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            Frame(host, backend, i);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        double mean = times.Average();
        Console.WriteLine($"UI frame, {nodes} nodes, {backend.Renderer.LastQuadCount} quads, {backend.Renderer.LastTextureSwitches} texture switches");
        Console.WriteLine($"  mean {mean:F3} ms  p50 {times[frames / 2]:F3} ms  p95 {times[(int)(frames * 0.95)]:F3} ms  max {times[^1]:F3} ms");
        Console.WriteLine($"  goal 2 ms: mean is {mean / 2.0:P0} of it ({(mean < 2 ? "met" : "missed")})");
        return 0;
    }

    private static void Frame(GameHost host, HeadlessBackend backend, int i)
    {
        backend.Input.MoveTo(200 + i % 800, 100 + i % 500);
        host.Tick();
        host.EventSystem.IsPointerOverUI();
    }

    /// <summary>Ten panels of 25 rows, each row a sliced background, an icon, a label, a button: 2,000 nodes.</summary>
    private static int BuildTree(GameHost host, Sprite sprite)
    {
        int count = 0;
        for (int p = 0; p < 10; p++)
        {
            var canvas = host.CreateUINode($"Panel{p}");
            canvas.AddComponent<Canvas>().SortingOrder = p;
            count++;
            var list = host.CreateUINode("List", canvas);
            list.RectTransform!.SizeDelta = new Vector2(600, 1000);
            list.RectTransform.AnchoredPosition = new Vector2(-900 + p * 200, 0);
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
