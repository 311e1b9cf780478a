using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Backend.Headless;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Engine.Testing;
using Gacha.View;
using HotFix;
using HotFix.ExcelTableMgr;

namespace Bench.Screens;

/// <summary>
/// The prize overview's grid, headless, on the built module: resetting it with 200 furniture prizes in
/// four categories, and the frames of a scroll through it with their icons loaded (judged by the p95 and
/// the worst frame), then of the idle grid and how much those allocate.
/// Options: [resets (200)].
/// </summary>
public static class OverviewBench
{
    public const string Name = "overview";

    public static int Run(string[] args)
    {
        int resets = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var n) ? n : 200;
        return OfflineModule.Run(Name, () => Measure(resets));
    }

    private static int Measure(int resets)
    {
        using var d = new HeadlessDriver();
        ClientBoot.Start(d.Host);
        d.WaitFor(() => HotFix.Singleton<SceneMgr>.Exsit() && ItemMgr.ItemDic != null && SceneMgr.Current != null, "the tables", 20000);
        var host = d.Host;
        var (adapter, content) = Build(host);
        host.Tick();

        var categories = Categories(Prizes());
        var grid = adapter.Grid!;
        double[] Scroll()
        {
            adapter.ResetData(categories);
            host.Tick();
            float height = content.Size.Y;
            var times = new double[600];
            for (int i = 0; i < times.Length; i++)
            {
                content.AnchoredPosition = new Vector2(0, (i * 9f) % Math.Max(1, height - 700));
                var watch = Stopwatch.StartNew();
                host.Tick();
                times[i] = watch.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            return times;
        }
        // The reference: the same scroll with no gacha type, so the cells are laid out and filled
        // but load no pictures.
        GachaGridAdapter.CurrGachaType = HotFix.Common.Config.GachaType.None;
        var blank = Scroll();
        // Furniture prizes: each cell loads its item's icon from the module as it comes into view.
        GachaGridAdapter.CurrGachaType = HotFix.Common.Config.GachaType.Home;
        var times = Scroll();
        int frames = times.Length;

        for (int i = 0; i < 20; i++)
        {
            adapter.ResetData(categories);
        }
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < resets; i++)
        {
            adapter.ResetData(categories);
        }
        double reset = sw.Elapsed.TotalMilliseconds / resets;
        // The icons the cells in view show once the scroll is over: loaded, not left blank.
        var icons = content.Node.GetComponentsInChildren<Image>().Count(i => i.Node.Name == "Icon" && i.Sprite != null);
        if (icons == 0)
        {
            Console.WriteLine("prize overview: no cell shows its icon");
            return 1;
        }

        for (int i = 0; i < 60; i++)
        {
            host.Tick();
        }
        const int idleFrames = 300;
        (double Ms, double Bytes) Idle()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < idleFrames; i++)
            {
                host.Tick();
            }
            return (watch.Elapsed.TotalMilliseconds / idleFrames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)idleFrames);
        }
        var (idle, idleBytes) = Idle();
        // The same frames with the grid switched off: what is left is the engine drawing the cells.
        grid.Enabled = false;
        adapter.Enabled = false;
        var (_, drawBytes) = Idle();
        double gridBytes = Math.Max(0, idleBytes - drawBytes);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"prize overview: 200 prizes in 4 categories, {grid.CellsPerRow} cells a row, {grid.RowCount} rows, {grid.VisibleRows.Count} rows built, {icons} icons shown");
        Console.WriteLine(string.Create(inv, $"  reset          {reset,8:F3} ms  (goal 5 ms: {(reset < 5 ? "met" : "missed")})"));
        // A scroll is felt by its slow frames: the goal is on the p95 and the worst, not the mean.
        var p95 = times[(int)(frames * 0.95)];
        var worst = times[^1];
        var blankP95 = blank[(int)(blank.Length * 0.95)];
        Console.WriteLine(string.Create(inv, $"  scroll frame with icons   mean {times.Average():F3} ms  p95 {p95:F3} ms (goal 2 ms: {(p95 < 2 ? "met" : "MISSED")})  worst {worst:F3} ms (goal 8 ms: {(worst < 8 ? "met" : "MISSED")})"));
        Console.WriteLine(string.Create(inv, $"  scroll frame, no icons    mean {blank.Average():F3} ms  p95 {blankP95:F3} ms  worst {blank[^1]:F3} ms"));
        // Once loaded, an icon is only a sprite swap: the common frame should stay near the blank grid's.
        Report.Ratio("  scroll frame p95, icons against none", p95, blankP95, "ms", 1.5);
        Console.WriteLine(string.Create(inv, $"  idle frame     {idle,8:F3} ms, {idleBytes:F1} bytes a frame, of which the grid {gridBytes:F1}  (goal 0 bytes: {(gridBytes < 1 ? "met" : "missed")})"));
        return 0;
    }

    /// <summary>200 furniture ids of the tables whose icons the module holds (repeated when it holds fewer).</summary>
    private static List<int> Prizes()
    {
        var ids = ItemMgr.ItemDic!.Values.Where(i => i is { First: not 9999 }).Select(i => i!)
            .Where(i => AssetLoader.Instance.GetAssetRef(AssetMgr.Hall.Module,
                AssetUtility.KeyOf(AssetMgr.Hall.FullPath(string.Create(CultureInfo.InvariantCulture, $"Item/{i.ResPath}/{i.Id}-Y.png")))) != null)
            .Select(i => i.Id).ToList();
        if (ids.Count == 0)
        {
            throw new InvalidOperationException("the module holds no furniture icons");
        }
        return Enumerable.Range(0, 200).Select(i => ids[i % ids.Count]).ToList();
    }

    private static List<CategoryModel> Categories(List<int> prizes)
    {
        var list = new List<CategoryModel>();
        for (int c = 0; c < 4; c++)
        {
            GridWithCategoriesDemoDataUtil.AddToCategoryList("类别 " + c, "已拥有 : 0/50", null,
                prizes.GetRange(c * 50, 50), list);
        }
        return list;
    }

    private static Node Ui(GameHost host, string name, Node parent, Vector2 size, Vector2 anchor)
    {
        var node = host.CreateUINode(name, parent);
        node.RectTransform!.Set(anchor, anchor, anchor, Vector2.Zero, size);
        return node;
    }

    private static (GachaGridAdapter Adapter, RectTransform Content) Build(GameHost host)
    {
        var root = host.CreateUINode("Overview");
        root.AddComponent<Canvas>();
        var gridNode = Ui(host, "Grid", root, new Vector2(1320, 760), new Vector2(0.5f));
        var scroll = gridNode.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = Ui(host, "Viewport", gridNode, new Vector2(1320, 760), new Vector2(0.5f));
        viewport.AddComponent<RectMask>();
        var content = Ui(host, "Content", viewport, new Vector2(1320, 0), new Vector2(0, 1));
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content.RectTransform;

        var row = Ui(host, "RowTemplate", gridNode, new Vector2(1320, 230), new Vector2(0, 1));
        var header = Ui(host, "HeaderPanel", row, new Vector2(1320, 70), new Vector2(0, 1));
        var line = Ui(host, "Line", header, new Vector2(1320, 70), new Vector2(0, 1));
        line.AddComponent<Image>().RaycastTarget = false;
        Ui(host, "Name", line, new Vector2(900, 60), new Vector2(0, 0.5f)).AddComponent<Text>();
        Ui(host, "Remain", line, new Vector2(320, 60), new Vector2(1, 0.5f)).AddComponent<Text>();

        var cell = Ui(host, "CellTemplate", gridNode, new Vector2(200, 230), new Vector2(0, 1));
        var unit = Ui(host, "GachaUnit", cell, new Vector2(200, 230), new Vector2(0.5f));
        unit.AddComponent<Image>().RaycastTarget = false;
        Ui(host, "Icon", unit, new Vector2(150, 150), new Vector2(0.5f, 1)).AddComponent<Image>();
        Ui(host, "Name", unit, new Vector2(190, 44), new Vector2(0.5f, 0)).AddComponent<Text>();
        Ui(host, "Have", unit, new Vector2(60, 60), new Vector2(1, 1)).AddComponent<Image>();

        var grid = gridNode.AddComponent<RecycleRowGrid>();
        grid.CellSize = new Vector2(200, 230);
        grid.Spacing = new Vector2(20, 16);
        grid.Padding = new Padding(20, 20, 10, 20);
        grid.HeaderRowHeight = 70;
        var adapter = gridNode.AddComponent<GachaGridAdapter>();
        return (adapter, content.RectTransform!);
    }
}
