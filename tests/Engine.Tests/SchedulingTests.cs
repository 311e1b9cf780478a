/*
 * Tests the three ways to run code later: awaited game tasks, timers and coroutine-style routines,
 * plus actions posted from other threads. Nothing advances by itself; a test calls Step or Frames,
 * and a default frame lasts 1/60 s. Most time checks sit a frame before and a frame after the due
 * moment, so float rounding does not decide them. Failures inside scheduled code must end up in
 * the log or in the task and not escape from Step.
 */
using System.Collections;
using Engine.Scene;
using Engine.Tasks;

namespace Engine.Tests;

public class AwaitTests
{
    [Fact]
    public void Await_resumes_on_the_main_thread_in_a_later_frame()
    {
        using var t = new TestHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(long Frame, int Thread, string Step)>();
        var pool = new TaskCompletionSource();

        async Task Flow()
        {
            seen.Add((t.Host.Time.FrameCount, Environment.CurrentManagedThreadId, "start"));
            await GameTask.NextFrame();
            seen.Add((t.Host.Time.FrameCount, Environment.CurrentManagedThreadId, "next"));
            await pool.Task;
            seen.Add((t.Host.Time.FrameCount, Environment.CurrentManagedThreadId, "pool"));
            await GameTask.Delay(0.5f);
            seen.Add((t.Host.Time.FrameCount, Environment.CurrentManagedThreadId, "delay"));
        }

        long startFrame = t.Host.Time.FrameCount;
        var task = Flow();
        // The part of Flow up to its first await has already run inside the call.
        Assert.Single(seen);
        t.Step();
        Assert.Equal(2, seen.Count);
        Assert.Equal(startFrame + 1, seen[1].Frame);

        // Work finishing on another thread: the continuation still waits for a frame.
        var worker = new Thread(() => pool.SetResult());
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        // The finished task only queues its continuation on the host's context. Waiting for
        // Pending makes sure it has arrived, so the unchanged count below shows that it waits for
        // a frame.
        Assert.True(SpinUntil(() => t.Host.SynchronizationContext.Pending > 0));
        Assert.Equal(2, seen.Count);
        t.Step();
        Assert.Equal(3, seen.Count);

        t.Frames(29); // 29/60 s: not yet half a second
        Assert.Equal(3, seen.Count);
        // The delay began in the frame that logged "pool", so 31/60 s have now passed and it is
        // over.
        t.Frames(2);
        Assert.Equal(4, seen.Count);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        // Compares neighbouring entries: each step must fall in a strictly later frame than the
        // one before it.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second.Frame > p.First.Frame));
    }

    [Fact]
    public void WaitUntil_and_WhenAll_complete_when_their_parts_do()
    {
        using var t = new TestHost();
        bool flag = false;
        var until = t.Host.WaitUntil(() => flag);
        var all = GameTask.WhenAll(until, t.Host.Delay(0.1f));
        // Ten frames are 0.17 s, so the 0.1 s delay is over and WhenAll is waiting for the flag
        // alone.
        t.Frames(10);
        Assert.False(until.IsCompleted);
        flag = true;
        t.Step();
        Assert.True(until.IsCompleted);
        Assert.True(all.IsCompleted);
    }

    [Fact]
    public void Cancelled_delay_and_throwing_condition_end_their_tasks()
    {
        using var t = new TestHost();
        using var cts = new CancellationTokenSource();
        var delay = t.Host.Delay(10, cts.Token);
        var bad = t.Host.WaitUntil(() => throw new InvalidOperationException("nope"));
        cts.Cancel();
        // One frame settles both tasks: the cancelled delay ends long before its 10 s, and the
        // exception from the condition lands in its own task instead of escaping from Step.
        t.Step();
        Assert.True(delay.IsCanceled);
        Assert.True(bad.IsFaulted);
    }

    [Fact]
    public void Time_scale_slows_game_delays_but_not_real_ones_and_long_frames_are_clamped()
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = 0.5f;
        var game = t.Host.Delay(1);
        var real = t.Host.DelayReal(1);
        // 61 frames are 1.02 s of real time but 0.51 s of game time; after 121 frames game time
        // reaches 1.01 s.
        t.Frames(61);
        Assert.True(real.IsCompleted);
        Assert.False(game.IsCompleted);
        t.Frames(60);
        Assert.True(game.IsCompleted);

        t.Host.Time.TimeScale = 1;
        double before = t.Host.Time.Time;
        t.Step(30); // a stall
        // However long the stall, one frame adds at most 0.25 s, to game time and to the unscaled
        // delta alike.
        Assert.Equal(0.25, t.Host.Time.Time - before, 4);
        Assert.Equal(0.25f, t.Host.Time.UnscaledDeltaTime, 4);
    }

    [Fact]
    public void Async_void_failure_is_logged_not_thrown()
    {
        using var t = new TestHost();
        using var log = Log.Capture();
        // Set up before Explode runs, so the error is already expected when it arrives.
        var expected = t.ExpectError<InvalidOperationException>("kaboom");
        async void Explode()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("kaboom");
        }
        Explode();
        // An async void method has no task to hold its exception; the runtime posts it to the
        // captured context. Two frames leave room for resuming after the await and for delivering
        // that post.
        t.Frames(2);
        Assert.True(log.Contains(LogLevel.Error, "kaboom"));
        Assert.True(expected.Count > 0);
    }

    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_main_thread_next_frame_in_order()
    {
        using var t = new TestHost();
        int main = Environment.CurrentManagedThreadId;
        var ran = new System.Collections.Concurrent.ConcurrentQueue<(int Value, int Thread)>();
        var threads = Enumerable.Range(0, 4).Select(k => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Packs thread and sequence into one number: 2017 is action 17 of thread 2. With i
                // below 100, dividing by 1000 gives the thread back.
                int v = k * 1000 + i;
                t.Host.Post(() => ran.Enqueue((v, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        Assert.All(threads, th => Assert.True(th.Join(TimeSpan.FromSeconds(10))));
        Assert.Empty(ran);
        t.Step();
        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(main, r.Thread));
        // Order is promised within one posting thread; how the four threads interleave is left
        // open.
        foreach (var group in ran.GroupBy(r => r.Value / 1000))
            Assert.Equal(group.Select(g => g.Value).Order(), group.Select(g => g.Value));
    }

    /// <summary>
    /// Gives up after 10 seconds and returns false, so a lost continuation fails the test instead
    /// of hanging it. It runs no frames while waiting.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}

public class TimerTests
{
    [Fact]
    public void One_shot_fires_once_when_due_and_repeat_fires_each_interval()
    {
        using var t = new TestHost();
        int once = 0, every = 0;
        t.Host.Timers.Once(0.5f, () => once++);
        var rep = t.Host.Timers.Repeat(0.25f, () => every++);
        t.Frames(29);
        Assert.Equal(0, once);
        // 29 frames are 0.48 s, past the first 0.25 but short of 0.5.
        Assert.Equal(1, every);
        t.Frames(2);
        Assert.Equal(1, once);
        Assert.Equal(2, every);
        t.Frames(60);
        Assert.Equal(1, once);
        // 91 frames are 1.52 s, which covers the repeats due at 0.25, 0.5, 0.75, 1, 1.25 and 1.5.
        Assert.Equal(6, every);
        rep.Cancel();
        t.Frames(60);
        Assert.Equal(6, every);
    }

    [Fact]
    public void Zero_delay_timer_waits_for_the_next_frame_and_a_long_frame_fires_a_repeat_once()
    {
        using var t = new TestHost();
        int zero = 0, rep = 0;
        t.Host.Timers.Once(0, () => zero++);
        Assert.Equal(0, zero);
        t.Step();
        Assert.Equal(1, zero);
        t.Host.Timers.Repeat(0.01f, () => rep++);
        // The frame spans twenty intervals, yet missed ones are not made up for. At 0.2 s it stays
        // below the 0.25 s clamp, so the timer sees its full length.
        t.Step(0.2f);
        Assert.Equal(1, rep);
    }

    [Fact]
    public void Owner_destroyed_cancels_silently_and_real_time_ignores_time_scale()
    {
        using var t = new TestHost();
        var owner = new Node("owner");
        int owned = 0, real = 0;
        var handle = t.Host.Timers.Once(1, () => owned++, owner);
        t.Host.Timers.Once(1, () => real++, realTime: true);
        // Game time now stands still, so only the real-time timer can come due: 70 frames are 1.17
        // s. The inactive handle shows that the owner's end cancelled the other one.
        t.Host.Time.TimeScale = 0;
        owner.Destroy();
        t.Frames(70);
        Assert.Equal(0, owned);
        Assert.False(handle.IsActive);
        Assert.Equal(1, real);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Needs no members, since StartRoutine comes from Behaviour.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public void Yields_resume_as_documented()
    {
        using var t = new TestHost();
        var runner = new Node("r").AddComponent<Runner>();
        var log = new List<string>();
        bool gate = false;

        IEnumerator Child()
        {
            log.Add("child-start");
            yield return null;
            log.Add("child-end");
        }

        IEnumerator Body()
        {
            log.Add($"start@{t.Host.Time.FrameCount}");
            yield return null;
            log.Add($"next@{t.Host.Time.FrameCount}");
            yield return new WaitSeconds(0.5f);
            log.Add("waited");
            yield return Child();
            log.Add("after-child");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return EndOfFrame.Instance;
            log.Add("eof");
        }

        long f0 = t.Host.Time.FrameCount;
        var routine = runner.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns, so the first entry
        // is there without a frame.
        Assert.Equal([$"start@{f0}"], log);
        t.Step();
        Assert.Equal($"next@{f0 + 1}", log[^1]);
        t.Frames(29);
        Assert.Equal(2, log.Count);
        t.Frames(2);
        // The nested routine starts in the very frame that yields it, so both entries appear
        // together.
        Assert.Equal(["waited", "child-start"], log.Skip(2));
        t.Step();
        // The parent resumes in the frame its child finishes; no extra frame is lost in between.
        Assert.Equal(["child-end", "after-child"], log.Skip(4));
        t.Frames(3);
        Assert.Equal(6, log.Count);
        gate = true;
        t.Step();
        Assert.Equal(["gate", "eof"], log.Skip(6)); // end of frame comes in the same frame
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_that_stops_itself_in_its_last_step_ends_quietly()
    {
        using var t = new TestHost();
        var runner = new Node("r").AddComponent<Runner>();
        Routine? self = null;
        int steps = 0;

        IEnumerator Body()
        {
            // This yield has to come first: during StartRoutine the variable self is still null,
            // as the call has not returned yet.
            yield return null;
            steps++;
            self!.Stop();
        }

        self = runner.StartRoutine(Body());
        t.Frames(3);
        Assert.Equal(1, steps);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void Routines_stop_by_handle_on_destroy_and_on_deactivation_but_not_on_disable()
    {
        using var t = new TestHost();
        IEnumerator Count(List<int> ticks)
        {
            while (true)
            {
                ticks.Add(1);
                yield return null;
            }
        }

        var a = new List<int>();
        var b = new List<int>();
        var c = new List<int>();
        var d = new List<int>();
        var na = new Node("a");
        var nb = new Node("b");
        var nc = new Node("c");
        var nd = new Node("d");
        var ra = na.AddComponent<Runner>().StartRoutine(Count(a));
        nb.AddComponent<Runner>().StartRoutine(Count(b));
        nc.AddComponent<Runner>().StartRoutine(Count(c));
        var rd = nd.AddComponent<Runner>();
        rd.StartRoutine(Count(d));
        t.Step();
        ra.Stop();
        nb.DestroyImmediate();
        nc.SetActive(false);
        rd.Enabled = false;
        t.Frames(3);
        // One tick at the start and one from Step make 2 for the stopped routines. Disabling the
        // behaviour does not stop its routine, so d gains three more.
        Assert.Equal(2, a.Count);
        Assert.Equal(2, b.Count);
        Assert.Equal(2, c.Count);
        Assert.Equal(5, d.Count);
        nc.SetActive(true);
        t.Step();
        Assert.Equal(2, c.Count); // a stopped routine stays stopped
    }

    /// <summary>
    /// One name per way of stopping; StopSelf maps them, and "destroy" takes its default branch.
    /// </summary>
    public static TheoryData<string> SelfStops => new() { "handle", "all", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(SelfStops))]
    public void A_routine_that_stops_itself_from_its_own_step_just_ends(string how)
    {
        // Hiding or destroying its own panel as the last step of an animation is common.
        using var t = new TestHost();
        var node = new Node("r");
        var runner = node.AddComponent<Runner>();
        Routine? self = null;
        var log = new List<string>();
        void StopSelf()
        {
            switch (how)
            {
                case "handle": self!.Stop(); break;
                case "all": runner.StopAllRoutines(); break;
                case "deactivate": node.SetActive(false); break;
                default: node.DestroyImmediate(); break;
            }
        }
        IEnumerator Child()
        {
            yield return null;
            // Stops the whole chain while this step is still executing. The step itself runs on to
            // its end, so "child-end" is logged, but the parent waiting on it must not resume.
            StopSelf();
            log.Add("child-end");
        }
        IEnumerator Body()
        {
            yield return null;
            yield return Child();
            log.Add("parent-after-stop");
        }
        self = runner.StartRoutine(Body());
        // The child starts in the first frame and stops in the second; the other two give a parent
        // that wrongly survived the chance to log.
        t.Frames(4);
        Assert.False(self.IsRunning);
        Assert.Equal(["child-end"], log);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        using var t = new TestHost();
        using var log = Log.Capture();
        var expected = t.ExpectError<InvalidOperationException>("routine broke");
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var r = new Node("r").AddComponent<Runner>().StartRoutine(Bad());
        // The throw happens inside the first of these frames, and reaching the asserts shows that
        // the host caught it.
        t.Frames(2);
        Assert.False(r.IsRunning);
        Assert.True(log.Contains(LogLevel.Error, "routine broke"));
        Assert.True(expected.Count > 0);
    }
}
