/*
 * Checks that an exception thrown by game code within a frame cannot pass unnoticed in a test. The
 * host catches it, logs it and raises an error event; the driver then compares it with the errors
 * the test said it expects and throws for one that has no match. Errors from a step surface in
 * that step, and those raised between steps surface when the driver is disposed. The two theories
 * feed the same list of sources through Arm, once unexpected and once expected.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tasks;
using Engine.Testing;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests;

public class FrameErrorTests
{
    private sealed class Thrower : Behaviour
    {
        public int Updates;

        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("behaviour broke");
        }
    }

    /// <summary>
    /// Counts the frames it lives through, and also serves as a plain component on which to start a
    /// routine.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    /// <summary>Each way game code runs inside a frame, set up to throw once with the given text.</summary>
    public static TheoryData<string> Sources => ["behaviour", "posted action", "awaited continuation", "timer", "tween callback", "button listener", "routine"];

    /// <summary>
    /// Sets up one failure whose message is the source name followed by "broke", the text both
    /// theories look for. Thrower carries its message as a fixed string, which has to stay in step
    /// with the "behaviour" name.
    /// </summary>
    private static void Arm(HeadlessDriver d, string source)
    {
        var message = source + " broke";
        switch (source)
        {
            case "behaviour":
                d.Host.CreateNode("bad").AddComponent<Thrower>();
                break;
            case "posted action":
                d.Host.Post(() => throw new InvalidOperationException(message));
                break;
            case "awaited continuation":
                // It has to be async void: its exception goes to the synchronization context,
                // whereas an async Task would keep it in a task nobody awaits.
                async void Later()
                {
                    await d.Host.NextFrame();
                    throw new InvalidOperationException(message);
                }
                Later();
                break;
            case "timer":
                d.Host.Timers.Once(0.01f, () => throw new InvalidOperationException(message));
                break;
            case "tween callback":
                d.Host.CreateNode("moved").TweenLocalPosition(Vector3.One, 0.01f).OnComplete(() => throw new InvalidOperationException(message));
                break;
            case "button listener":
                var canvas = d.Host.CreateUINode("Canvas");
                canvas.AddComponent<Canvas>();
                var btn = d.Host.CreateUINode("Btn", canvas);
                btn.RectTransform!.SizeDelta = new Vector2(200, 80);
                btn.AddComponent<Image>();
                btn.AddComponent<Button>().OnClick.AddListener(() => throw new InvalidOperationException(message));
                d.ClickAt(d.ScreenCenter(btn));
                break;
            case "routine":
                System.Collections.IEnumerator Bad()
                {
                    // Yielding once puts the throw after the routine's first pause, so it happens
                    // when the routine is resumed.
                    yield return null;
                    throw new InvalidOperationException(message);
                }
                d.Host.CreateNode("r").AddComponent<Counter>().StartRoutine(Bad());
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void An_unexpected_exception_in_the_frame_fails_the_step_that_ran_it(string source)
    {
        // Not a using declaration, because the closing Dispose is itself part of the test.
        var d = new HeadlessDriver();
        var seen = new List<FrameError>();
        d.Host.ErrorRaised += seen.Add;
        var ex = Assert.Throws<UnexpectedFrameErrorException>(() =>
        {
            // Arming belongs inside the checked block, since the button case already clicks during
            // setup and may fail there.
            Arm(d, source);
            d.Frames(5);
        });
        Assert.Contains(source + " broke", ex.Message);
        Assert.Contains(source + " broke", ex.InnerException!.Message);
        // Thrower would fail in each of the five frames, so a single error also shows that the run
        // stopped at the first failing step.
        Assert.Single(seen);
        // Reported once: the driver's end does not throw it again.
        d.Dispose();
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void An_expected_exception_is_counted_and_the_loop_goes_on(string source)
    {
        using var d = new HeadlessDriver();
        using var log = Log.Capture();
        var expected = d.ExpectError<InvalidOperationException>("broke");
        var good = d.Host.CreateNode("good").AddComponent<Counter>();
        Arm(d, source);
        d.Frames(5);
        // At least one, not exactly one: Thrower fails on each update while the other sources
        // throw once.
        Assert.True(expected.Count >= 1);
        // The healthy component keeps updating beside the failing code, and the error is still
        // logged although it was expected.
        Assert.True(good.Updates >= 5);
        Assert.True(log.Contains(LogLevel.Error, source + " broke"));
    }

    [Fact]
    public void An_expectation_only_covers_its_own_type_and_text()
    {
        var d = new HeadlessDriver();
        d.ExpectError<InvalidOperationException>("other text");
        d.ExpectError<ArgumentException>();
        // ArgumentNullException derives from ArgumentException, so an expectation also covers
        // derived types, and without a text it accepts any message.
        d.Host.Post(() => throw new ArgumentNullException("x"));
        d.Step();
        d.Host.Post(() => throw new InvalidOperationException("this text"));
        Assert.Throws<UnexpectedFrameErrorException>(() => d.Step());
        // Ends quietly although "other text" never occurred: an expectation that is not met is no
        // failure.
        d.Dispose();
    }

    [Fact]
    public void An_error_raised_outside_a_step_fails_the_test_when_the_driver_ends()
    {
        var d = new HeadlessDriver();
        var canvas = d.Host.CreateUINode("Canvas");
        canvas.AddComponent<Canvas>();
        var btn = d.Host.CreateUINode("Btn", canvas).AddComponent<Button>();
        btn.OnClick.AddListener(() => throw new FormatException("bad listener"));
        // A listener invoked by test code, between frames: nothing throws here...
        btn.OnClick.Invoke();
        // ...but the driver's end does.
        var ex = Assert.Throws<UnexpectedFrameErrorException>(d.Dispose);
        Assert.IsType<FormatException>(ex.InnerException);
    }

    [Fact]
    public void The_engine_test_host_fails_too()
    {
        var t = new TestHost();
        t.Host.Post(() => throw new InvalidOperationException("posted"));
        Assert.Throws<UnexpectedFrameErrorException>(() => t.Step());
        t.Host.Post(() => throw new InvalidOperationException("posted again"));
        // Ticking the host directly bypasses the check made by Step, so the second error stays
        // pending until Dispose throws it.
        t.Host.Tick();
        Assert.Throws<UnexpectedFrameErrorException>(t.Dispose);
    }
}
