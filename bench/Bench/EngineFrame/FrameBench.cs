/*
 * Builds a synthetic UI tree on a headless host and measures the time and allocations of ticking
 * it. Run calls Measure for each case, and every Measure creates its own host, font, sprite and
 * tree, so no case inherits another's state. Inside it, Frame moves the pointer, ticks the host
 * and hit-tests the UI, first untimed and then in timed trials. Buffers for the samples are made
 * before the trials, because the allocation goal can be as strict as zero bytes. Goals affect only
 * the printed verdicts, not the exit code.
 */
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
/// with the pointer moving and still, and at 8,000 nodes moving. Each case runs several trials after a
/// warm-up; the goal is judged on the median trial (a busy machine slows single trials, not the
/// median), and the p90 trial is printed beside it. Goals: 2 ms a frame; no bytes allocated with the
/// pointer still, under 1 KB moving.
/// </summary>
public static class FrameBench
{
    public const string Name = "frame";

    /// <summary>
    /// An odd count, so the median is one real trial: index 4 of the sorted nine.
    /// </summary>
    private const int Trials = 9;
    private const double GoalMs = 2;

    /// <summary>
    /// Turns its node on every update, so part of the tree keeps changing even while the pointer is
    /// still.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Node.LocalRotation += 0.5f;
    }

    /// <summary>Args: frames per trial at 2,000 nodes (default 400; a quarter of that at 8,000).</summary>
    public static int Run(string[] args)
    {
        // Zero and negative counts fall back to 400, since later figures are divided by this
        // number.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 400;
        var ok = true;
        // &= does not short-circuit, so every case runs and prints even after an earlier miss.
        ok &= Measure(frames, 2000, moving: true, goalBytes: 1024);
        ok &= Measure(frames, 2000, moving: false, goalBytes: 0);
        // A quarter of the default is 100 frames; Max keeps at least one when fewer than four were
        // asked for.
        ok &= Measure(Math.Max(1, frames / 4), 8000, moving: true, goalBytes: 1024);
        Console.WriteLine(ok ? "frame goals: all met" : "frame goals: some missed");
        return 0;
    }

    private static bool Measure(int frames, int size, bool moving, long goalBytes)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var backend = new HeadlessBackend();
        using var host = new GameHost(backend);
        host.DefaultFont = new Font(new FixedGlyphSource(), host.Textures, "fixed");
        // A 64 by 64 region of a blank texture, with 12-unit borders for the sliced row
        // backgrounds.
        var atlas = new Sprite(host.Textures.CreateBlank(512, 512, "atlas"), new Rect(0, 0, 64, 64), new Vector4(12, 12, 12, 12));
        // BuildTree makes panels of about 200 nodes, so 2000 asks for 10 panels and 8000 for 40.
        int nodes = BuildTree(host, atlas, size / 200);

        // Moving, the pointer changes every frame, so the UI is hit-tested each frame.
        int step = 0;
        // Untimed warm-up. The step counter carries on into the trials, so a moving pointer
        // continues its path; a still one gets 0 each time.
        for (int i = 0; i < 300; i++) Frame(host, backend, moving ? step++ : 0);
        var trialMs = new double[Trials];
        // Sized for every sample up front: growing the list inside a trial would count as bytes
        // allocated by the frames.
        var frameMs = new List<double>(Trials * frames);
        var sw = new Stopwatch();
        var gen2 = GC.CollectionCount(2);
        long bytes = 0;
        for (int t = 0; t < Trials; t++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var trial = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Frame(host, backend, moving ? step++ : 0);
                frameMs.Add(sw.Elapsed.TotalMilliseconds);
            }
            trialMs[t] = trial.Elapsed.TotalMilliseconds / frames;
            // Keeps the worst trial. Whole-number division drops less than a byte per frame, so
            // the one Stopwatch made per trial does not show at 400 frames.
            bytes = Math.Max(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / frames);
        }
        // Turns the starting count into the number of gen2 collections during the trials.
        gen2 = GC.CollectionCount(2) - gen2;
        Array.Sort(trialMs);
        frameMs.Sort();
        // With nine trials the p90 index is ceil(8.1) - 1 = 8, which is the slowest trial.
        double median = trialMs[Trials / 2], p90 = trialMs[(int)Math.Ceiling(Trials * 0.9) - 1];
        // Time must be strictly under its goal, while bytes may equal theirs, so a goal of 0 can
        // be met.
        bool timeMet = median < GoalMs, bytesMet = bytes <= goalBytes;
        Console.WriteLine(string.Create(inv, $"UI frame, {nodes} nodes, pointer {(moving ? "moving" : "still")}, {backend.Renderer.LastQuadCount} quads, {backend.Renderer.LastTextureSwitches} texture switches"));
        Console.WriteLine(string.Create(inv, $"  {Trials} trials of {frames} frames: median {median:F3} ms, p90 {p90:F3} ms (trial means {trialMs[0]:F3} to {trialMs[^1]:F3}); single frames p50 {Pct(frameMs, 0.5):F3} ms, p95 {Pct(frameMs, 0.95):F3} ms, max {frameMs[^1]:F3} ms; {gen2} gen2 collections"));
        Console.WriteLine(string.Create(inv, $"  time:  {median:F3} ms against {GoalMs} ms, ratio {median / GoalMs:F2} ({(timeMet ? "met" : "MISSED")})"));
        Console.WriteLine(string.Create(inv, $"  bytes: {bytes} B per frame (worst trial) against {goalBytes} B ({(bytesMet ? "met" : "MISSED")})"));
        return timeMet && bytesMet;
    }

    /// <summary>
    /// Expects an ascending, non-empty list. Of 3600 samples, 0.5 picks index 1800; the Min keeps p
    /// = 1 inside the list.
    /// </summary>
    private static double Pct(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];

    private static void Frame(GameHost host, HeadlessBackend backend, int i)
    {
        // x runs over 200 to 999 and y over 100 to 599, wrapping separately: i = 850 gives (250,
        // 450). The pair repeats only after 4000 frames.
        backend.Input.MoveTo(200 + i % 800, 100 + i % 500);
        host.Tick();
        // Called for the work it does; the answer is not needed.
        host.EventSystem.IsPointerOverUI();
    }

    /// <summary>Panels of 25 rows, each row a sliced background, an icon, a label, a button: 200 nodes a panel.</summary>
    private static int BuildTree(GameHost host, Sprite sprite, int panels)
    {
        // Kept by hand, so it must change with the tree: canvas, list and 25 rows of 8 nodes make
        // 202 a panel, or 2020 for ten.
        int count = 0;
        for (int p = 0; p < panels; p++)
        {
            var canvas = host.CreateUINode($"Panel{p}");
            canvas.AddComponent<Canvas>().SortingOrder = p;
            count++;
            var list = host.CreateUINode("List", canvas);
            list.RectTransform!.SizeDelta = new Vector2(600, 1000);
            // Ten columns from x = -900 to 900, 200 apart although lists are 600 wide, so
            // neighbours overlap. Panel 10 starts again at -900, which stacks 40 panels four deep.
            list.RectTransform.AnchoredPosition = new Vector2(-900 + p % 10 * 200, 0);
            count++;
            for (int r = 0; r < 25; r++)
            {
                var row = host.CreateUINode($"Row{r}", list);
                // Stretched across the list's top edge and moved down 40 per row with a height of
                // 38. Row 24 starts at -960 and ends at 998, inside the list's 1000.
                row.RectTransform!.Set(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -r * 40), new(0, 38));
                var bg = row.AddComponent<Image>();
                bg.Sprite = sprite;
                bg.Type = ImageType.Sliced;
                var icon = host.CreateUINode("Icon", row);
                icon.RectTransform!.SizeDelta = new Vector2(32, 32);
                icon.AddComponent<Image>().Sprite = sprite;
                // Rows 0, 5, 10, 15 and 20 spin, five icons a panel.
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
                // Tips on odd rows are inactive, 12 of 25, yet still count as nodes.
                tip.SetActive(r % 2 == 0);
                var tipText = tip.AddComponent<Text>();
                tipText.Value = "新";
                tipText.FontSize = 18;
                // The spacers get no component of their own and add only nodes to the tree.
                var spacer1 = host.CreateUINode("Spacer1", row);
                var spacer2 = host.CreateUINode("Spacer2", row);
                _ = spacer1;
                _ = spacer2;
                // The row itself plus icon, label, button, badge, tip and two spacers.
                count += 8;
            }
        }
        return count;
    }
}
