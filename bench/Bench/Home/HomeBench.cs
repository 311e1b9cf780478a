using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Backend;
using Engine.Backend.Headless;
using HotFix;
using LocalServer;

namespace Bench.Home;

/// <summary>
/// The home scene with a furnished house of 200 pieces and 5 characters (the main character and four
/// partners), headless: CPU per frame (update and draw list, goal under 4 ms), bytes allocated per frame
/// after the first second (goal under 1 KB) and gen2 collections over 60 s of frames (goal none), and the
/// draw calls the frame's list costs (goal at most 32). With --window, then the home-window benchmark
/// (the real game in a window against a bare replay of its frame).
/// Options: [frames (3600)] [--pieces N (200)] [--window].
/// </summary>
public static class HomeBench
{
    public const string Name = "home";

    public static async Task<int> RunAsync(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int frames = args.Length > 0 && int.TryParse(args[0], inv, out var f) ? f : 3600;
        var at = Array.IndexOf(args, "--pieces");
        var pieces = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], inv, out var p) ? p : 200;
        var headless = Headless(frames, pieces);
        if (headless != 0 || !args.Contains("--window"))
        {
            return headless;
        }
        return await HomeWindow.RunAsync([]);
    }

    private static string ModuleDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "artifacts", "StreamingAssets");
            if (File.Exists(Path.Combine(candidate, "Hall", "hall.bin")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("the built module (artifacts/StreamingAssets/Hall) was not found; build src/Desktop first");
    }

    /// <summary>The new player's snapshot with the house filled up to 200 pieces and four partners in it.</summary>
    private static HallPB.UserData Snapshot(int pieces)
    {
        var data = StarterSnapshot.Build("bench", new StarterTables { RoleCreated = true }, DateTime.Now);
        data.UserDB.UserAttribute.GuideFinish = true;
        FillHouse(data.BuildDB.HouseDBList[0], pieces);
        var placed = data.PartnerDB.HousePartnerDic["1001"];
        foreach (var (pid, x, y) in new[] { (1003, -6f, 1f), (1004, -14f, 14f) })
        {
            data.PartnerDB.PartnerList.Add(new HallPB.OnePartner { PartnerId = pid, Level = 1 });
            placed.PartnerInfoDic[pid.ToString(CultureInfo.InvariantCulture)] = new HallPB.RoleInfo { RoleId = pid, IsoPosition = new HallPB.IsoPosition { X = x, Y = y }, IsoRotate = 1 };
        }
        return data;
    }

    /// <summary>
    /// Fills a house up to <paramref name="count"/> pieces: a lawn of pieces a brick apart over the floors of
    /// the living room, the bedroom, the bathroom and the study, on top of the furnished rooms, then the same
    /// again a level up. A house that has more already keeps its first <paramref name="count"/>.
    /// </summary>
    internal static void FillHouse(HallPB.HouseDB house, int count = 200)
    {
        int[] items = [100090, 100109, 100161, 100022, 100045, 100051, 100010, 100020, 100030, 110009, 110010, 110007, 100202, 100040, 110011, 100069];
        const float brick = 1.427f;
        // Each room's floor: its nearest corner and its size in bricks.
        (float X, float Y, int Columns, int Rows)[] rooms = [(-2.854f, -9.989f, 11, 7), (-11.416f, 0f, 6, 8), (-19.978f, 5.708f, 6, 4), (-18.551f, 11.416f, 11, 4)];
        var spots = new List<(float X, float Y)>();
        foreach (var (x0, y0, columns, rows) in rooms)
        {
            for (var row = 0; row < rows; row++)
            {
                for (var column = 0; column < columns; column++)
                {
                    spots.Add((x0 + 0.05f + column * brick, y0 + 0.09f + row * brick));
                }
            }
        }
        while (house.IsoDataList.Count > count)
        {
            house.IsoTreeDic.Remove(house.IsoDataList[^1].Id);
            house.IsoDataList.RemoveAt(house.IsoDataList.Count - 1);
        }
        var id = house.LastId;
        var pieces = house.IsoDataList.Count;
        for (var i = 0; house.IsoDataList.Count < count; i++)
        {
            var (x, y) = spots[i % spots.Count];
            house.IsoDataList.Add(new HallPB.IsoData { Id = ++id, IsoObjectID = items[(i + pieces) % items.Length], IsoPosition = new HallPB.IsoPosition { X = x, Y = y, Z = (i / spots.Count) * 2.5f }, IsoRotate = 1 + (i % 2) });
        }
        house.LastId = id;
    }

    /// <summary>
    /// Draw calls of a list as the window draws it: reordered so that quads of one texture that do not
    /// overlap share a batch, then a new call whenever the texture or the clip changes.
    /// </summary>
    private static (int Drawn, int ListOrder) DrawCalls(DrawList list)
    {
        var drawn = DrawCallCounter.Count(list, new QuadOrder().Order(list)).DrawCalls;
        return (drawn, DrawCallCounter.Count(list).DrawCalls);
    }

    private static int Headless(int frames, int pieces)
    {
        var inv = CultureInfo.InvariantCulture;
        AssetPaths.StreamingAssets = ModuleDir();
        var clock = new Engine.Testing.ManualClock();
        var backend = new HeadlessBackend();
        backend.Input.Resize(1560, 720);
        using var host = new GameHost(backend, clock);
        var main = ClientBoot.Start(host);
        void Tick()
        {
            clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            host.Tick();
        }
        // Bounded by wall time, not frames: on a loaded machine the workers' reads take longer.
        var wait = Stopwatch.StartNew();
        while (!(main.Started.IsCompleted && ExcelManager.HouseDic != null && SceneMgr.UIMgr?.GetTop() is LoginUI) && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            Tick();
            host.WaitForPostedWork(TimeSpan.FromMilliseconds(1));
        }
        if (ExcelManager.HouseDic == null)
        {
            Console.Error.WriteLine("home benchmark: the client did not reach its login screen");
            return 1;
        }
        NetMgr.SaveUserData(Snapshot(pieces));
        foreach (var row in ClothingMgr_Default())
        {
            MainDataMgr.userDB!.UserDressPartDic[(DressPart)row.MType] = row.Id;
        }
        global::Home.Scene.HouseId = 1001;
        HotFix.Singleton<SceneMgr>.Instance.Switch<global::Home.Scene>();
        wait.Restart();
        while (SceneMgr.Current is not global::Home.Scene { IsLoadOK: true } && wait.Elapsed < TimeSpan.FromSeconds(60))
        {
            Tick();
            host.WaitForPostedWork(TimeSpan.FromMilliseconds(1));
        }
        var page = global::Home.BuildPage.Current;
        if (page == null)
        {
            Console.Error.WriteLine("home benchmark: the home did not load");
            return 1;
        }
        // The first second: the loading screen goes, figures settle, pictures load.
        for (var i = 0; i < 60; i++)
        {
            Tick();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen2 = GC.CollectionCount(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[frames];
        var sw = new Stopwatch();
        long worstBytes = 0;
        var allocatingFrames = 0;
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(TimeSpan.FromSeconds(1 / 60.0));
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Tick();
            times[i] = sw.Elapsed.TotalMilliseconds;
            var da = GC.GetAllocatedBytesForCurrentThread() - a0;
            worstBytes = Math.Max(worstBytes, da);
            allocatingFrames += da > 0 ? 1 : 0;
        }
        var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        var gen2After = GC.CollectionCount(2) - gen2;
        Array.Sort(times);
        var mean = times.Average();
        var calls = DrawCalls(host.DrawList);
        // The window's reorder of the last frame's list, which the headless frames above do not run.
        var order = new QuadOrder();
        order.Order(host.DrawList);
        sw.Restart();
        for (var i = 0; i < 200; i++)
        {
            order.Order(host.DrawList);
        }
        var orderMs = sw.Elapsed.TotalMilliseconds / 200;
        var characters = page.Partner2IsoObjectDic.Count + (page.MainIsoObject != null ? 1 : 0);
        Console.WriteLine(string.Create(inv, $"home: {page.Id2IsoObjectDic.Count} pieces, {characters} characters, {frames} frames headless"));
        Console.WriteLine(string.Create(inv, $"cpu per frame: {mean:F3} ms (median {times[frames / 2]:F3}, p95 {times[frames * 95 / 100]:F3})  goal < 4 ms  {(mean < 4 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"allocated per frame: {bytesPerFrame:F0} bytes  goal < 1024  {(bytesPerFrame < 1024 ? "met" : "MISSED")}"));
        // A track change (a megabyte of sound) read on the main thread would show here.
        Console.WriteLine(string.Create(inv, $"frames that allocated: {allocatingFrames} of {frames}, the worst {worstBytes} bytes  goal < 16384  {(worstBytes < 16384 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"gen2 collections in {frames / 60.0:F0} s: {gen2After}  goal 0  {(gen2After == 0 ? "met" : "MISSED")}"));
        Console.WriteLine(string.Create(inv, $"the window's reorder of the frame's {host.DrawList.Count} commands: {orderMs:F3} ms"));
        Console.WriteLine(string.Create(inv, $"draw calls per frame: {calls.Drawn} as the window batches them ({calls.ListOrder} in list order)  goal <= 32  {(calls.Drawn <= 32 ? "met" : "MISSED")}"));
        return 0;
    }

    private static IEnumerable<HotFix.ExcelTable.Clothing> ClothingMgr_Default() =>
        HotFix.ExcelTableMgr.ClothingMgr.ClothingClassifyDic.TryGetValue(1001, out var rows) ? rows.Values : [];
}
