using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Testing;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using static Bench.OfflineModule;

namespace Bench.Dressup;

/// <summary>
/// The dress-up page over a wardrobe of every clothing row, headless, on the built module: one
/// wardrobe tap (the outfit rules, the figure's skin rebuilt, the worn marks; goal under 1 ms), one
/// frame while the grid scrolls (goal under 2 ms), and what a frame allocates once scrolling has
/// stopped (goal: nothing beyond a bare frame's; the figure's animation is reported apart). Options: [taps].
/// </summary>
public static class DressupBench
{
    public const string Name = "dressup";
    public const double TapGoalMs = 1;
    public const double ScrollGoalMs = 2;

    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        var taps = args.Length > 0 && int.TryParse(args[0], inv, out var n) ? n : 3000;
        return OfflineModule.Run(Name, () => Measure(taps, inv));
    }

    private static int Measure(int taps, CultureInfo inv)
    {
        using var d = new HeadlessDriver();
        ClientBoot.Start(d.Host);
        d.WaitFor(() => HotFix.Singleton<SceneMgr>.Exsit() && ClothingMgr.ClothingDic != null && SceneMgr.Current != null, "the tables", 20000);
        var rows = ClothingMgr.ClothingDic!.Values.Where(c => c != null).Select(c => c!).ToList();
        Fill(rows);
        var scene = HotFix.Singleton<SceneMgr>.Instance.Push<MainRole.Scene>();
        scene.mainUI!.OnClothingClick();
        d.Frames(120); // the opening slides end
        var page = scene.mainUI;
        var grid = page.GetDressData()!;

        // Taps on the Clothing tab's pieces in turn: on, off, suits against jackets and pants.
        var pieces = rows.Where(r => r.MType is >= 11 and <= 16).Select(r => (long)r.Id).ToArray();
        var times = new List<double>(taps);
        for (var i = 0; i < taps; i++)
        {
            var sw = Stopwatch.StartNew();
            grid.OnDropItemClick(pieces[(i * 7) % pieces.Length]);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (i % 50 == 0)
            {
                d.Step();
            }
        }

        // Scrolling "All" from top to bottom and back, one step a frame.
        var content = grid.Content!.RectTransform!;
        var view = grid.Box!.RectTransform!;
        d.Frames(3);
        var frames = new List<double>();
        var height = MathF.Max(0, content.Size.Y - view.Size.Y);
        for (var pass = 0; pass < 8; pass++)
        {
            for (var y = 0f; y <= height; y += 29)
            {
                content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, pass % 2 == 0 ? y : height - y);
                var sw = Stopwatch.StartNew();
                d.Step();
                frames.Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        // Still: the page open after the scroll, against the same frames with the scene gone.
        d.Frames(60);
        var idle = Allocated(d, 300);
        // The figure's own idle animation is measured apart: the goal is the grid's.
        page.SpineUI!.Node.SetActive(false);
        d.Frames(5);
        var noFigure = Allocated(d, 300);
        HotFix.Singleton<SceneMgr>.Instance.Pop();
        d.Frames(30);
        var bare = Allocated(d, 300);

        Console.WriteLine($"dress-up over {rows.Count} clothing pieces ({grid.Grid!.Count} cells in the Clothing tab's 'All'), headless:");
        Console.WriteLine(string.Create(inv, $"  wardrobe tap    median {Percentile(times, 0.5),6:F3} ms  p95 {Percentile(times, 0.95),6:F3} ms  max {times.Max(),6:F2} ms  (goal < {TapGoalMs} ms) {(Percentile(times, 0.95) < TapGoalMs ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"  scroll frame    median {Percentile(frames, 0.5),6:F2} ms  p95 {Percentile(frames, 0.95),6:F2} ms  max {frames.Max(),6:F2} ms  (goal < {ScrollGoalMs} ms) {(Percentile(frames, 0.95) < ScrollGoalMs ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"  still frame     {noFigure,6:F0} bytes a frame with the page and its figure hidden, {bare,6:F0} without the page (goal: no more) {(noFigure <= bare ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"                  {idle,6:F0} bytes with the figure's idle animation running"));
        return 0;
    }

    /// <summary>A player in the default outfit who owns every clothing piece.</summary>
    private static void Fill(List<HotFix.ExcelTable.Clothing> rows)
    {
        var store = new StoreDB();
        foreach (var row in rows)
        {
            store.ClothingList.Add(new Id2Number { Key = row.Id, Number = 1 });
        }
        MainDataMgr.storeDB = new HotFix.DB.StoreDB(store);
        var user = new UserDB { Id = "bench", UserAttribute = new UserAttribute { RoleCreate = true, GuideFinish = true }, UserSkinType = SkinType.YellowSkin };
        foreach (var row in rows.Where(r => r.SkinId == 1001))
        {
            user.UserDressPartDic.Add(new DressPartOne { DressPart = row.MType, Id = row.Id });
        }
        MainDataMgr.userDB = HotFix.DB.UserConvert.ToUserDB(user);
    }
}
