using Engine.Skeletal;
using HotFix;
using Home;
using Xunit.Abstractions;

namespace Integration.Tests.HomeScene;

/// <summary>
/// The home frame's garbage on the main thread, counted in bytes over headless frames of the new
/// player's house. Once each thing that happens in the home has happened once (a change of music track,
/// the HUD sliding away and back, each figure's idle episode), every frame allocates nothing: steady
/// frames, heartbeats, and the frames of those events alike. The music is read and decoded off the main thread.
/// </summary>
[Collection("Client")]
public sealed class HomeFrameAllocationTests(ITestOutputHelper output) : StarterServerTest("homealloc")
{
    private enum Happening { Track, HudAway, HudBack, Animation }

    [Fact]
    public void Once_each_home_event_has_happened_no_home_frame_allocates_on_the_main_thread()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        // Two tracks in turn (31 s and 39 s), so that changes come often: the first change plays a track read
        // on a worker meanwhile, later ones tracks read before. Set after the game's context is made fresh,
        // which resets it.
        var picks = 0;
        AudioMgr.Range = n => picks++ % 2;
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        ClientRun.Home(d);
        var audio = HotFix.Singleton<AudioMgr>.Instance;
        Assert.True(audio.inPlayHomeAudio);
        // The loading screen goes, the figures settle, the first track starts, the first beats go out.
        d.RunFor(6);

        var net = NetMgr.Instance!;
        var figures = d.Host.Roots.SelectMany(r => r.GetComponentsInChildren<SkeletonAnimation>())
            .Where(f => f.Node.GetComponent<IdleCycleBehaviour>() != null).ToArray();
        Assert.NotEmpty(figures);
        var hud = d.Host.Roots.SelectMany(r => r.GetComponentsInChildren<Home.View.HomeUI>()).Single();
        var entries = figures.Select(f => f.AnimationState?.GetCurrent(0)).ToArray();
        var changes = new int[figures.Length];
        var seen = new Dictionary<Happening, int>();
        var log = new List<(int Frame, long Bytes, Happening? What)>();
        var frame = 0;
        var awaySince = -1;
        var beats = 0;

        // One frame, its bytes on the main thread and what happened in it. A HUD that has slid away is
        // brought back by a pointer movement half a second later.
        void Frame()
        {
            if (hud.isMonitor == 2 && awaySince >= 0 && frame - awaySince == 30)
            {
                d.Input.MoveTo(400 + frame % 50, 300);
            }
            var clip = audio.audioBgSource.Clip;
            var monitor = hud.isMonitor;
            var waiting = net.heartReply;
            var before = GC.GetAllocatedBytesForCurrentThread();
            d.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            beats += waiting && !net.heartReply ? 1 : 0;
            Happening? what = null;
            if (!ReferenceEquals(clip, audio.audioBgSource.Clip))
            {
                what = Happening.Track;
            }
            if (monitor != 2 && hud.isMonitor == 2)
            {
                what = Happening.HudAway;
                awaySince = frame;
            }
            if (monitor == 2 && hud.isMonitor != 2)
            {
                what = Happening.HudBack;
                awaySince = -1;
            }
            for (var f = 0; f < figures.Length; f++)
            {
                var entry = figures[f].AnimationState?.GetCurrent(0);
                if (!ReferenceEquals(entry, entries[f]))
                {
                    what ??= Happening.Animation;
                    changes[f]++;
                }
                entries[f] = entry;
            }
            if (what is { } w)
            {
                seen[w] = seen.GetValueOrDefault(w) + 1;
            }
            log.Add((frame, bytes, what));
            frame++;
        }

        int Seen(Happening w) => seen.GetValueOrDefault(w);

        // Warm-up: each event at least once (every figure's first episode included), the HUD back.
        var limit = 75 * 60;
        while ((Seen(Happening.Track) < 1 || Seen(Happening.HudBack) < 1 || changes.Any(e => e < 2)) && frame < limit)
        {
            Frame();
        }
        Assert.True(frame < limit, $"warm-up: {Describe(seen)}, animation changes per figure {string.Join("/", changes)}");
        var warm = frame;
        var warmWorst = log.Max(l => l.Bytes);
        output.WriteLine($"warm-up: {warm} frames, {Describe(seen)}, figures {string.Join("/", figures.Select(f => f.Node.Name))} changed {string.Join("/", changes)} times; by event: {ByEvent(log)}");

        // The stretch: two track changes, two slides away and back, and the figures' animations changing
        // several times (an episode starts and ends, a counted gesture repeats, a pair goes on to its loop).
        seen.Clear();
        var changesBefore = changes.Sum();
        limit = frame + 150 * 60;
        while ((Seen(Happening.Track) < 2 || Seen(Happening.HudBack) < 2 || changes.Sum() - changesBefore < 4) && frame < limit)
        {
            Frame();
        }
        var stretch = log.Skip(warm).ToArray();
        output.WriteLine($"stretch: {stretch.Length} frames, {Describe(seen)}, {changes.Sum() - changesBefore} animation changes; by event: {ByEvent(stretch)}");
        Assert.True(frame < limit, $"the stretch saw {Describe(seen)} and {changes.Sum() - changesBefore} animation changes");
        Assert.True(beats >= 10, $"heartbeats went out every 5 s ({beats} seen)");
        // A track read and decoded on the main thread would be a megabyte in the frame of the change.
        Assert.True(warmWorst < 16 * 1024, $"a warm-up frame allocated {warmWorst} bytes on the main thread");
        var noisy = stretch.Where(l => l.Bytes != 0).Select(l => $"frame {l.Frame} ({l.What?.ToString() ?? Near(log, l.Frame)}): {l.Bytes} bytes").ToArray();
        Assert.True(noisy.Length == 0, $"{noisy.Length} frames allocated on the main thread: {string.Join(", ", noisy.Take(12))}");
    }

    private static string Describe(Dictionary<Happening, int> seen) =>
        string.Join(", ", Enum.GetValues<Happening>().Select(w => $"{w} {seen.GetValueOrDefault(w)}"));

    /// <summary>The bytes of each event's frame and its two neighbours either side, summed per kind.</summary>
    private static string ByEvent(IReadOnlyList<(int Frame, long Bytes, Happening? What)> log)
    {
        var sums = new Dictionary<Happening, (long Bytes, int Count)>();
        for (var i = 0; i < log.Count; i++)
        {
            if (log[i].What is not { } w)
            {
                continue;
            }
            long bytes = 0;
            for (var k = Math.Max(0, i - 2); k <= Math.Min(log.Count - 1, i + 2); k++)
            {
                bytes += log[k].Bytes;
            }
            var (b, c) = sums.GetValueOrDefault(w);
            sums[w] = (b + bytes, c + 1);
        }
        var rest = log.Where((l, i) => !Enumerable.Range(Math.Max(0, i - 2), 5).Any(k => k < log.Count && log[k].What != null)).Sum(l => l.Bytes);
        return string.Join(", ", sums.Select(s => $"{s.Key} {s.Value.Count}x {s.Value.Bytes / s.Value.Count} B")) + $", other frames {rest} B";
    }

    private static string Near(List<(int Frame, long Bytes, Happening? What)> log, int frame)
    {
        for (var k = Math.Max(0, frame - 3); k <= Math.Min(log.Count - 1, frame + 3); k++)
        {
            if (log[k].What is { } w)
            {
                return "near " + w;
            }
        }
        return "nothing near";
    }
}
