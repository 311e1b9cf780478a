/*
 * Exercises the headless driver that scripted tests use to play through a UI: finding nodes by
 * text, clicking them, and running frames until a condition holds or a task ends. Its failures
 * matter as much as its successes, since a wait that never ends or a click that cannot land must
 * stop the script with an exception.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Tasks;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public class DriverTests
{
    [Fact]
    public void Scripted_steps_click_through_the_input_pipeline_and_wait_for_work_from_other_threads()
    {
        using var d = new HeadlessDriver { IdleWait = TimeSpan.FromMilliseconds(2) };
        var canvas = d.Host.CreateUINode("Canvas");
        canvas.AddComponent<Canvas>();
        var btn = d.Host.CreateUINode("Ok", canvas);
        btn.RectTransform!.SizeDelta = new Vector2(200, 80);
        btn.RectTransform.AnchoredPosition = new Vector2(300, -200);
        btn.AddComponent<Image>();
        var label = d.Host.CreateUINode("Text", btn).AddComponent<Text>();
        label.Value = "确定";
        string? answer = null;
        btn.AddComponent<Button>().OnClick.AddListener(() =>
        {
            async Task Fetch()
            {
                // Work on the game's worker, continued on the main thread.
                answer = await d.Host.RunOnWorker(() => "来自服务器");
                label.Value = answer;
            }
            // A listener returns nothing to await, so the task is left to run on and its result is
            // only seen through later frames.
            Fetch().Forget();
        });

        d.Click(d.FindByText("确定")!.Parent!);
        d.WaitFor(() => label.Value == "来自服务器", "the answer");
        Assert.Equal("来自服务器", answer);

        // The frame limit turns an endless wait into a timeout whose message names what was
        // awaited.
        var ex = Assert.Throws<TimeoutException>(() => d.WaitFor(() => false, "a miracle", maxFrames: 5));
        Assert.Contains("a miracle", ex.Message);

        // Added after the button under the same canvas and stretched over it, the cover takes the
        // pointer, so clicking the button must be refused.
        var cover = d.Host.CreateUINode("Cover", canvas);
        cover.RectTransform!.StretchToParent();
        cover.AddComponent<Image>();
        Assert.Throws<InvalidOperationException>(() => d.Click(btn));
    }

    [Fact]
    public void Await_ticks_until_a_game_task_ends_and_rethrows_its_failure()
    {
        using var d = new HeadlessDriver();
        var ok = d.Host.Delay(1);
        d.Await(ok, "a one second delay");
        Assert.True(d.Host.Time.Time >= 1);
        async Task Fail()
        {
            // Waiting a frame first makes the failure come out of a task already under way, not
            // out of the call that starts it.
            await GameTask.NextFrame();
            throw new InvalidOperationException("broken");
        }
        Assert.Throws<InvalidOperationException>(() => d.Await(Fail()));
    }
}
