using HotFix;
using Home;

namespace Integration.Tests.HomeScene;

/// <summary>
/// The home frame's garbage on the main thread, counted in bytes over headless frames of the new
/// player's house: a frame where nothing happens allocates nothing, and a change of music track
/// (a megabyte of sound) is read and decoded off the main thread.
/// </summary>
[Collection("Client")]
public sealed class HomeFrameAllocationTests() : StarterServerTest("homealloc")
{
    [Fact]
    public void Steady_home_frames_allocate_nothing_and_a_track_change_reads_no_sound_on_the_main_thread()
    {
        // Two tracks in turn, so that the change is to a track not read before.
        var picks = 0;
        AudioMgr.Range = n => picks++ % 2;
        try
        {
            Run();
        }
        finally
        {
            AudioMgr.Range = n => Engine.GameRandom.Range(0, n);
        }
    }

    private void Run()
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        ClientRun.Home(d);
        var audio = HotFix.Singleton<AudioMgr>.Instance;
        Assert.True(audio.inPlayHomeAudio);
        // Warm-up: the loading screen goes, figures settle, the first track starts.
        d.RunFor(3);

        var first = audio.audioBgSource.Clip;
        var frames = new long[40 * 60]; // longer than a track (31 s)
        var changes = 0;
        for (var i = 0; i < frames.Length; i++)
        {
            var clip = audio.audioBgSource.Clip;
            var before = GC.GetAllocatedBytesForCurrentThread();
            d.Step();
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ReferenceEquals(clip, audio.audioBgSource.Clip))
            {
                changes++;
            }
        }

        Assert.NotNull(first);
        Assert.True(changes >= 1, "the playlist moved on to its next track");
        var worst = frames.Max();
        Assert.True(worst < 16 * 1024, $"a frame allocated {worst} bytes on the main thread (a track read there is a megabyte)");
        var quiet = frames.Count(b => b == 0);
        Assert.True(quiet >= frames.Length * 99 / 100, $"only {quiet} of {frames.Length} frames allocated nothing; {frames.Sum()} bytes in all");
    }
}
