/*
 * Checks easing curves, tween timing and lifetime, typed-out text and random ranges. Tweens are
 * started on a TestHost and driven by stepping its manual clock 1/60 s at a time, while callbacks
 * store values and completion counts in locals for the asserts. The frame counts rest on one rule:
 * a tween's first step delivers its start value, so a tween of one second needs 61 frames to
 * finish. The easing and random tests call their static functions without a host.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// The expected values can be checked by hand: OutQuad gives 1 - (1 - t)², so 0.25 gives 1 -
    /// 0.5625 = 0.4375, and OutExpo gives 1 - 2^(-10t), so 0.5 gives 1 - 1/32 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutElastic, 0.075f, 1f)] // first crest sits on the target
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)] // overshoot by 2^-1 × sin(π/6)
    [InlineData(Ease.OutElastic, 0.25f, 0.911612f)]
    public void Eases_hit_known_points(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.OutElastic)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        // The ends are compared without tolerance. The plain OutExpo formula would stop at about
        // 0.999 for t = 1, so the end has to be exact by its own rule, and input past 1 holds
        // there.
        Assert.Equal(0f, Easing.Evaluate(ease, 0));
        Assert.Equal(1f, Easing.Evaluate(ease, 1));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void Float_tween_runs_with_default_out_quad_and_completes_once()
    {
        using var t = new TestHost();
        float value = -1;
        int completed = 0;
        var tween = t.Host.Tweens.Float(0, 100, 1, v => value = v).OnComplete(() => completed++);
        t.Step();
        Assert.Equal(0, value); // the first frame shows the start value
        // Thirty more frames make 0.5 s, where OutQuad is at 0.75.
        t.Frames(30);
        Assert.Equal(75, value, 1);
        // This brings the elapsed time to 59/60 s, one frame short of the end.
        t.Frames(29);
        Assert.Equal(0, completed);
        t.Step();
        Assert.Equal(100, value, 3);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        t.Frames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_holds_the_tween_and_kill_with_or_without_completion()
    {
        using var t = new TestHost();
        // Starting at 5, outside the tween's range of 0 to 1, shows whether the delayed tween has
        // written anything.
        float a = 5, b = 0, c = 0;
        int aDone = 0, bDone = 0, cDone = 0;
        t.Host.Tweens.Float(0, 1, 1, v => a = v).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var kb = t.Host.Tweens.Float(0, 10, 1, v => b = v).OnComplete(() => bDone++);
        var kc = t.Host.Tweens.Float(0, 10, 1, v => c = v).OnComplete(() => cDone++);
        t.Frames(16);
        Assert.Equal(5, a); // untouched during the delay
        kb.Kill();
        // Killing with completion jumps to the end value and runs the callback at once, without
        // waiting for a frame.
        kc.Kill(complete: true);
        Assert.Equal(0, bDone);
        Assert.Equal(1, cDone);
        Assert.Equal(10, c);
        float frozen = b;
        t.Frames(30);
        Assert.Equal(frozen, b);
        // After 46 frames 45/60 = 0.75 s have passed; less the 0.5 s delay that leaves 0.25 s of a
        // linear one-second run.
        Assert.Equal(0.25f, a, 2);
        t.Frames(60);
        Assert.Equal(1, aDone);
    }

    [Fact]
    public void Tween_of_a_destroyed_target_stops_silently()
    {
        using var t = new TestHost();
        using var log = Log.Capture();
        var canvas = t.Canvas();
        var node = t.Box("b", canvas, Vector2.Zero, new Vector2(10, 10));
        int done = 0;
        node.TweenScale(new Vector3(2, 2, 1), 1).OnComplete(() => done++);
        var image = node.GetComponent<Image>()!;
        image.TweenAlpha(0, 1).OnComplete(() => done++);
        t.Frames(10);
        // One tween belongs to the node and the other to a component on it; destroying the node
        // must end both, with no completion and no warning.
        node.DestroyImmediate();
        t.Frames(60);
        Assert.Equal(0, done);
        Assert.Equal(0, t.Host.Tweens.Count);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Shortcuts_move_position_anchored_position_scale_and_alpha()
    {
        using var t = new TestHost();
        var canvas = t.Canvas();
        var node = t.Box("b", canvas, Vector2.Zero, new Vector2(10, 10));
        var group = node.AddComponent<CanvasGroup>();
        var rt = node.RectTransform!;
        rt.TweenAnchoredPosition(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear);
        node.TweenScale(new Vector3(0.5f, 0.5f, 1), 0.5f);
        group.TweenAlpha(0, 0.5f);
        // This node is outside any canvas, yet its tween runs with the same frames.
        var other = new Node("w");
        other.TweenLocalPosition(new Vector3(0, 10, 0), 0.5f);
        t.Frames(16);
        // Sixteen frames give 0.25 s, half of the linear run.
        Assert.Equal(50, rt.AnchoredPosition.X, 2);
        t.Frames(20);
        // The duration has passed by now, and the end values are compared exactly because a tween
        // must land on its target, not near it.
        Assert.Equal(new Vector2(100, 0), rt.AnchoredPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), node.LocalScale);
        Assert.Equal(0, group.Alpha);
        Assert.Equal(new Vector3(0, 10, 0), other.LocalPosition);
    }

    [Fact]
    public void A_reusable_tween_runs_each_restart_as_a_fresh_tween_and_a_restart_drops_the_run_it_replaces()
    {
        using var t = new TestHost();
        var kept = new List<float>();
        var fresh = new List<float>();
        int done = 0;
        var tween = t.Host.Tweens.Reusable(0.5f, kept.Add).SetEase(Ease.OutSine).OnComplete(() => done++);
        t.Frames(3);
        Assert.Empty(kept); // made stopped
        Assert.False(tween.IsActive);
        for (var run = 1; run <= 2; run++)
        {
            // The lists are cleared, not replaced, because the reusable tween stays bound to this
            // same list.
            kept.Clear();
            fresh.Clear();
            tween.Restart(10, 20);
            t.Host.Tweens.Float(10, 20, 0.5f, fresh.Add).SetEase(Ease.OutSine);
            t.Frames(40);
            Assert.Equal(fresh, kept);
            Assert.Equal(31, kept.Count); // the start value, then 30 frames to the end
            Assert.Equal((10f, 20f), (kept[0], kept[^1]));
            Assert.Equal(run, done);
        }

        // Restarted halfway: the first run neither steps again nor completes; the second starts from its start.
        tween.Restart(0, 100);
        t.Frames(10);
        kept.Clear();
        tween.Restart(50, 0);
        t.Step();
        Assert.Equal([50f], kept);
        t.Frames(40);
        Assert.Equal(0, kept[^1]);
        // Two runs from the loop and one from here; the run cut off halfway adds nothing.
        Assert.Equal(3, done);

        // Restarted by its own completion: like a tween made in a callback, its first step is the next frame's.
        var back = 0;
        tween.OnComplete(() =>
        {
            // Only the first completion restarts the tween; without the guard it would run
            // forever.
            if (back++ == 0)
            {
                tween.Restart(0, 10);
            }
        });
        tween.Restart(10, 0);
        // Exactly the start frame and 30 more, so the run ends, and its callback restarts the
        // tween, in the last of these frames.
        t.Frames(31);
        Assert.Equal(0, kept[^1]);
        kept.Clear();
        t.Step();
        Assert.Equal([0f], kept);
        t.Frames(40);
        Assert.Equal(10, kept[^1]);
        Assert.Equal(2, back);

        // Only a tween made as reusable can be restarted; a one-shot one throws.
        Assert.Throws<InvalidOperationException>(() => t.Host.Tweens.Float(0, 1, 1, _ => { }).Restart(0, 1));
    }

    [Fact]
    public void Time_scale_and_ignore_time_scale()
    {
        using var t = new TestHost();
        float scaled = 0, real = 0;
        t.Host.Time.TimeScale = 0;
        t.Host.Tweens.Float(0, 1, 1, v => scaled = v);
        t.Host.Tweens.Float(0, 1, 1, v => real = v).SetIgnoreTimeScale();
        // The start frame plus 60 more make one full second of real time, while scaled time stands
        // still.
        t.Frames(61);
        Assert.Equal(0, scaled);
        Assert.Equal(1, real);
    }
}

public class TypeTextAndRandomTests
{
    [Fact]
    public void Type_text_reveals_characters_over_time_and_keeps_colour_tags_whole()
    {
        using var t = new TestHost();
        var label = t.Host.CreateUINode("l", t.Canvas()).AddComponent<Engine.UI.Text>();
        var seen = new HashSet<string>();
        label.TweenTypeText("你<color=#ff0000>好呀</color>!", 1f);
        // Four visible characters over one second appear 0.25 s apart, and 62 frames cover the run
        // with one to spare.
        for (int i = 0; i < 62; i++)
        {
            t.Step();
            seen.Add(label.Value);
        }
        Assert.Equal("你<color=#ff0000>好呀</color>!", label.Value);
        // The opening tag arrives together with the first character it colours, and the closing
        // tag is not there yet.
        Assert.Contains("你<color=#ff0000>好", seen);
        Assert.DoesNotContain(seen, s => s.EndsWith("<col", StringComparison.Ordinal) || s.EndsWith("</", StringComparison.Ordinal));
        Assert.Equal(5, seen.Count); // "", 你, 你<..>好, 你<..>好呀, full
    }

    [Fact]
    public void Integer_ranges_exclude_the_upper_bound_and_real_ranges_stay_inside()
    {
        // A fixed seed makes the draws repeatable, so 2000 of them give the same set in each run.
        GameRandom.Seed(42);
        var ints = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(1, 6)).ToHashSet();
        Assert.Equal([1, 2, 3, 4, 5], ints.Order());
        // An empty range gives its lower bound instead of throwing.
        Assert.Equal(3, GameRandom.Range(3, 3));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
    }
}
