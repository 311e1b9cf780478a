using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using static Bench.OfflineModule;

namespace Bench.Warehouse;

/// <summary>
/// The warehouse page holding 500 entries, headless, on the built module: opening a tab (goal under
/// 5 ms), one frame while the grid scrolls (goal under 2 ms), and what an idle frame allocates with
/// the page open (goal: nothing beyond a bare frame's).
/// Options: [entries].
/// </summary>
public static class WarehouseBench
{
    public const string Name = "warehouse";
    public const double TabGoalMs = 5;
    public const double ScrollGoalMs = 2;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var entries = args.Length > 0 && int.TryParse(args[0], inv, out var n) ? n : 500;
        return OfflineModule.Run(Name, () => Measure(entries, inv));
    }

    private static int Measure(int entries, CultureInfo inv)
    {
        using var d = new HeadlessDriver();
        ClientBoot.Start(d.Host);
        d.WaitFor(() => HotFix.Singleton<SceneMgr>.Exsit() && ItemMgr.ItemDic != null && SceneMgr.Current != null, "the tables", 20000);
        Fill(entries);
        SceneMgr.Instance.Push<Store.Scene>();
        d.Frames(5);
        var page = (Store.View.MainUI)SceneMgr.UIMgr!.GetTop()!;
        var grid = page.Middle!.GetComponent<RecycleView>()!;
        var content = page.Content!.RectTransform!;

        // Opening a tab: the lists rebuilt, the grid refilled, then the next frame that selects.
        var tabs = new List<double>();
        int[] order = [2, 0, 1, 3, 4, 0];
        for (var round = 0; round < 30; round++)
        {
            foreach (var tab in order)
            {
                var sw = Stopwatch.StartNew();
                page.OnTabClick(tab);
                d.Step();
                if (round >= 5)
                {
                    tabs.Add(sw.Elapsed.TotalMilliseconds);
                }
            }
        }

        // Scrolling "All" from top to bottom and back, one step a frame.
        page.OnTabClick(2);
        d.Step();
        page.OnTabClick(0);
        d.Frames(3);
        var frames = new List<double>();
        var height = MathF.Max(0, content.Size.Y - page.Middle.RectTransform!.Size.Y);
        for (var pass = 0; pass < 4; pass++)
        {
            for (var y = 0f; y <= height; y += 37)
            {
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, pass % 2 == 0 ? y : height - y);
                var sw = Stopwatch.StartNew();
                d.Step();
                frames.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        // Idle: the page open and still, against the same frames with the page gone.
        d.Frames(30);
        var idle = Allocated(d, 300);
        SceneMgr.Instance.Pop();
        d.Frames(30);
        var bare = Allocated(d, 300);

        Console.WriteLine($"warehouse with {entries} entries ({grid.Count} cells in 'All', {grid.VisibleCells.Count} in view), headless:");
        Console.WriteLine(string.Create(inv, $"  open a tab      median {Percentile(tabs, 0.5),6:F2} ms  p95 {Percentile(tabs, 0.95),6:F2} ms  max {tabs.Max(),6:F2} ms  (goal < {TabGoalMs} ms) {(Percentile(tabs, 0.95) < TabGoalMs ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"  scroll frame    median {Percentile(frames, 0.5),6:F2} ms  p95 {Percentile(frames, 0.95),6:F2} ms  max {frames.Max(),6:F2} ms  (goal < {ScrollGoalMs} ms) {(Percentile(frames, 0.95) < ScrollGoalMs ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"  idle frame      {idle,6:F0} bytes a frame with the page, {bare,6:F0} without (goal: no more) {(idle <= bare ? "met" : "MISSED")}"));
        return 0;
    }

    /// <summary>Every category filled from the tables, then furniture ids past them up to the count.</summary>
    private static void Fill(int entries)
    {
        var store = new StoreDB();
        var added = 0;
        foreach (var item in ItemMgr.ItemDic!.Values.Where(i => i != null).Select(i => i!))
        {
            if (added >= entries)
            {
                break;
            }
            var list = item.First == 9999 ? (item.Id >= 300000 ? store.MaterialList : store.PropsList) : store.FurnitureList;
            list.Add(new Id2Number { Key = item.Id, Number = 1 + (added % 9) });
            added++;
        }
        foreach (var clothing in ClothingMgr.ClothingDic!.Values.Where(c => c != null).Select(c => c!))
        {
            if (added >= entries)
            {
                break;
            }
            store.ClothingList.Add(new Id2Number { Key = clothing.Id, Number = 1 + (added % 3) });
            added++;
        }
        for (var id = 900000L; added < entries; id++, added++)
        {
            store.FurnitureList.Add(new Id2Number { Key = id, Number = 2 });
        }
        MainDataMgr.storeDB = new HotFix.DB.StoreDB(store);
    }
}
