/*
 * Builds the content module and its tables into a temporary directory, serves them from an
 * in-process server on loopback, and steps the client headless until a made-up one-line story has
 * four figures on stage. Only then are frames timed, one driver step each. Run owns the directory
 * and Measure the server and driver, so on the way out the driver is disposed first, then the
 * server stops, then the directory is deleted. Missed goals are only printed; the exit code stays
 * 0.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Storage;
using HotFix;
using HotFix.Config;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using LocalServer;

namespace Bench.Story;

/// <summary>
/// A dialogue frame with four characters on stage, headless with the built content module:
/// update and draw-list building per frame against the 2 ms goal, and the draw calls the frame
/// needs (texture changes between quads, plus one) against the goal of 32.
/// </summary>
public static class DialogueBench
{
    public const string Name = "dialogue";
    private const int StoryId = 9990;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 1200;
        var root = Path.Combine(Path.GetTempPath(), "hall-bench-dialogue-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Measure(root, frames);
        }
        finally
        {
            // A build that fails early may leave no directory, and deleting a missing one would
            // throw and hide the first error.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
    }

    private static string RepoContent() => Path.Combine(Bench.Framework.GameProcess.RepoRoot(), "content");

    private static int Measure(string root, int frames)
    {
        Console.WriteLine("building the content module...");
        var tables = Path.Combine(root, "tables");
        ContentBuilder.Tables.TableStep.Build(RepoContent(), tables);
        ContentBuilder.Module.HallModule.Build(RepoContent(), Path.Combine(root, "assets"), tables);

        var server = new GameServer(new GameServerOptions { Tables = StarterTablesLoader.FromDirectory(Path.Combine(tables, "DataTable")) });
        server.Start();
        try
        {
            SaveStore.UsePath(Path.Combine(root, "save.json"));
            Platform.NetworkAddress = "127.0.0.1";
            // The ports are read from the server once it has started, and all these settings are
            // made before the client boots.
            Platform.WebAPI_Port = server.HttpPort;
            Platform.GameServer_Port = server.TcpPort;
            AssetPaths.StreamingAssets = Path.Combine(root, "assets");
            // Frames of 1/60 s on the driver's clock, so the figures and the tap hint animate as in the game.
            using var driver = new Engine.Testing.HeadlessDriver();
            var host = driver.Host;
            var backend = driver.Backend;
            ClientBoot.Start(host);
            var clock = Stopwatch.StartNew();
            // Steps the driver itself, since the client advances only by frames. The clock is
            // shared and never restarted, so 60 s covers both waits together: if login takes 45 s,
            // the story has 15 s left.
            void Until(Func<bool> done, string what)
            {
                while (!done())
                {
                    driver.Step();
                    if (clock.Elapsed > TimeSpan.FromSeconds(60))
                    {
                        throw new TimeoutException("gave up waiting for " + what);
                    }
                }
            }

            Until(() => HotFix.Singleton<SceneMgr>.Exsit() && SceneMgr.UIMgr?.GetTop() is LoginUI && StoryMgr.StoryContentsDic != null && LoadingUIMgr.Go == null, "the login screen");
            var source = ClientContext.Current.Model.TableSource;
            var line = "大家好，今天我们一起去花园里开一场热闹的派对吧！";
            var story = new Dictionary<int, HotFix.ExcelTable.Story?>
            {
                [101] = new() { Id = 101, Name = "小橘", Back = 109, Music = 109, Pos1 = 1001, Anim1 = "talk", Pos2 = 1002, Anim2 = "idle", Pos3 = 1003, Anim3 = "happy", Pos4 = 1004, Anim4 = "idle", Content = line },
            };
            var bytes = TableCodec.EncodeTable(story, utf8: true);
            // Answers only the made-up story's path and passes every other path to the earlier
            // source. That source was copied to a local first; reading the property inside the
            // lambda would make it call itself.
            ClientContext.Current.Model.TableSource = path => path == TableFiles.PathOf("Story_" + StoryId) ? bytes : source?.Invoke(path);

            var scene = HotFix.Singleton<SceneMgr>.Instance.Push<global::Story.Scene>();
            var player = scene.uiRoot.Push<global::Story.OneStoryUI>();
            player.Init(StoryId, true);
            Until(() => player.IsCompleted && player.CurrPosSpineDic.Values.Count(v => v != null) == 4, "four figures and the whole line");
            // 120 steps of 1/60 s let two seconds of animation pass untimed, keeping start-up work
            // out of the figures.
            for (var i = 0; i < 120; i++)
            {
                driver.Step();
            }

            var times = new double[frames];
            var sw = new Stopwatch();
            // Taken after the times array is allocated, so that array is not counted. The counter
            // covers this thread alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                sw.Restart();
                driver.Step();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            // Whole-number division: 1199 bytes over 1200 frames prints as 0.
            var bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            // The percentiles index into sorted times: with 1200 frames, p50 is entry 600, p95
            // entry 1140 and the maximum entry 1199.
            Array.Sort(times);
            var mean = times.Average();
            // Counts the last frame only; 31 texture changes make 32 draw calls, which still meets
            // the goal.
            var calls = backend.Renderer.LastTextureSwitches + 1;
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine($"dialogue frame, four figures on stage, headless, {frames} frames:");
            Console.WriteLine(string.Create(inv, $"  mean {mean:F3} ms  p50 {times[frames / 2]:F3} ms  p95 {times[(int)(frames * 0.95)]:F3} ms  max {times[^1]:F3} ms; {bytesPerFrame} B allocated per frame"));
            Console.WriteLine(string.Create(inv, $"  {backend.Renderer.LastQuadCount} quads, {calls} draw calls ({backend.Renderer.LastTextureSwitches} texture changes)"));
            var cpu = mean < 2;
            var draws = calls <= 32;
            Console.WriteLine(string.Create(inv, $"  goal 2 ms: {mean:F3} / 2 = {mean / 2:F2} ({(cpu ? "met" : "missed")}); goal 32 draw calls: {calls} ({(draws ? "met" : "missed")})"));
            HotFix.Singleton<SceneMgr>.Instance.Pop();
            driver.Step();
            return 0;
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }
}
