using Engine.Skeletal;
using HotFix;
using Home;

namespace Integration.Tests.HomeScene;

/// <summary>
/// The home frame's garbage on the main thread, counted in bytes over headless frames of the new
/// player's house: a frame where nothing happens allocates nothing (heartbeats going out and coming
/// back included), and a change of music track (a megabyte of sound) is read and decoded off the main thread.
/// </summary>
[Collection("Client")]
public sealed class HomeFrameAllocationTests() : StarterServerTest("homealloc")
{
    [Fact]
    public void Steady_home_frames_allocate_nothing_and_a_track_change_reads_no_sound_on_the_main_thread()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        // Two tracks in turn (31 s and 39 s), so that the change is to a track not read before and
        // falls inside the frames counted. Set after the game's context is made fresh, which resets it.
        var picks = 0;
        AudioMgr.Range = n => picks++ % 2;
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        ClientRun.Home(d);
        var audio = HotFix.Singleton<AudioMgr>.Instance;
        Assert.True(audio.inPlayHomeAudio);
        // Warm-up: the loading screen goes, figures settle, the first track starts, the first beats
        // go out and the frame's lists reach their size.
        d.RunFor(6);

        var net = NetMgr.Instance!;
        var figures = d.Host.Roots.SelectMany(r => r.GetComponentsInChildren<SkeletonAnimation>()).ToArray();
        Assert.NotEmpty(figures);
        var hud = d.Host.Roots.SelectMany(r => r.GetComponentsInChildren<Home.View.HomeUI>()).Single();
        var first = audio.audioBgSource.Clip;
        var frames = new long[40 * 60]; // longer than a track (31 s)
        // Frames in which something of its own happens: a track change, a figure's next animation, the HUD sliding.
        var events = new bool[frames.Length];
        var changes = 0;
        var beats = 0;
        var entries = figures.Select(f => f.AnimationState?.GetCurrent(0)).ToArray();
        for (var i = 0; i < frames.Length; i++)
        {
            var clip = audio.audioBgSource.Clip;
            var slid = hud.isMonitor;
            var waiting = net.heartReply;
            var before = GC.GetAllocatedBytesForCurrentThread();
            d.Step();
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ReferenceEquals(clip, audio.audioBgSource.Clip))
            {
                changes++;
                events[i] = true;
            }
            beats += waiting && !net.heartReply ? 1 : 0;
            events[i] |= slid != hud.isMonitor;
            for (var f = 0; f < figures.Length; f++)
            {
                var entry = figures[f].AnimationState?.GetCurrent(0);
                events[i] |= !ReferenceEquals(entry, entries[f]);
                entries[f] = entry;
            }
        }

        Assert.NotNull(first);
        Assert.True(changes >= 1, "the playlist moved on to its next track");
        Assert.True(beats >= 7, $"heartbeats went out every 5 s ({beats} seen)");
        var worst = frames.Max();
        Assert.True(worst < 16 * 1024, $"a frame allocated {worst} bytes on the main thread (a track read there is a megabyte)");
        // A track change loads its successor and awaits it, the HUD makes its slide's tweens and a figure's
        // episode its routine: those allocate in the frame of the event, its neighbours or the frame it was
        // prepared for (the next track picked a frame or two before). Every other frame allocates nothing.
        var quiet = Enumerable.Range(0, frames.Length).Where(i => !Near(events, i, 2)).ToArray();
        var noisy = quiet.Where(i => frames[i] != 0).Select(i => $"frame {i}: {frames[i]} bytes").ToArray();
        Assert.True(noisy.Length == 0, $"{noisy.Length} frames with nothing of their own allocated on the main thread: {string.Join(", ", noisy.Take(10))}");
    }

    private static bool Near(bool[] events, int i, int reach)
    {
        for (var k = Math.Max(0, i - reach); k <= Math.Min(events.Length - 1, i + reach); k++)
        {
            if (events[k])
            {
                return true;
            }
        }
        return false;
    }
}
