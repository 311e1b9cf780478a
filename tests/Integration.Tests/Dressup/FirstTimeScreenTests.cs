/*
 * Drives two first-time screens, the name picker and the first guide, each pushed directly onto
 * the UI stack of a started client. Each test starts its own host and passes a static routine to
 * it, which gets the headless driver. The picker routine checks the name after taps and the event
 * raised on confirming. The guide routine samples the screen after every step and compares the
 * recorded times with the expected typing speed.
 */
using Engine.UI;
using HotFix;

namespace Integration.Tests.Dressup;

/// <summary>The name picker and the first guide on the real client, driven through its input on the manual clock.</summary>
[Collection("Client")]
public sealed class FirstTimeScreenTests
{
    /// <summary>
    /// Cells are found by their index as the node name, under the surname box or the
    /// given-character box.
    /// </summary>
    private static Button WordCell(CreateNameUI picker, bool first, int index) =>
        picker.Node.Find((first ? "Box/First/" : "Box/Second/") + index)!.GetComponent<Button>()!;

    [Fact]
    public void The_picker_builds_one_surname_and_two_given_characters_and_hands_over_only_two_or_more()
    {
        using var h = ScreenHost.Start();
        h.Run((d, _) => Picker(d));
    }

    private static void Picker(Engine.Testing.HeadlessDriver d)
    {
        var picker = SceneMgr.UIMgr!.Push<CreateNameUI>();
        d.Frames(2);
        Assert.Equal(32, picker.First!.ChildCount);
        Assert.Equal(48, picker.Second!.ChildCount);
        Assert.Equal("安", WordCell(picker, false, 13).Node.Find("Text")!.GetComponent<Text>()!.Value);

        // A given character tapped before any surname is ignored, so the name stays empty.
        d.Click(WordCell(picker, false, 0).Node);
        Assert.Equal("", picker.Name!.Value);
        // Surname 8, then given 0 and 1, fill the name to three characters: 李, 真, 梦. The last two
        // taps, a third given character and another surname, must change nothing.
        foreach (var (first, index) in new[] { (true, 8), (false, 0), (false, 1), (false, 2), (true, 0) })
        {
            d.Click(WordCell(picker, first, index).Node);
        }
        Assert.Equal("李真梦", picker.Name.Value);

        var box = picker.Node.Find("Box")!;
        // Delete removes one character from the end, so two taps leave the surname alone. With
        // only a surname present, tapping another one replaces it: 李 becomes 白.
        d.Click(box.Find("Delete")!);
        d.Click(box.Find("Delete")!);
        Assert.Equal("李", picker.Name.Value);
        d.Click(WordCell(picker, true, 0).Node);
        Assert.Equal("白", picker.Name.Value);

        var names = new List<string>();
        HotFix.Singleton<EventMgr>.Instance.AddListener<string>(EventType.OnCreateName, names.Add);
        // One character is too short: a toast shows, no event is raised and the picker stays on
        // top. After a second character the same button raises the event once and closes the
        // picker.
        d.Click(box.Find("Confirm")!);
        Assert.Equal(CreateNameUI.TooShort, HotFix.Singleton<ToastMgr>.Instance.toastUIStack[^1]!.txtContent!.Value);
        Assert.Empty(names);
        Assert.Same(picker, SceneMgr.UIMgr!.GetTop());

        d.Click(WordCell(picker, false, 0).Node);
        d.Click(box.Find("Confirm")!);
        Assert.Equal(["白真"], names);
        Assert.False(SceneMgr.UIMgr!.Exsit(typeof(CreateNameUI)));
    }

    [Fact]
    public void The_guide_types_each_line_at_sixteen_characters_a_second_after_the_slide_and_ignores_taps_meanwhile()
    {
        using var h = ScreenHost.Start();
        h.Run((d, _) => Guide(d));
    }

    private static void Guide(Engine.Testing.HeadlessDriver d)
    {
        var guide = SceneMgr.UIMgr!.Push<FirstGuideUI>();
        var audio = HotFix.Singleton<AudioMgr>.Instance;
        var voices = new List<string>();
        string? lastClip = null;
        var lineStarts = new List<double>();
        var hints = new List<double>();
        var wasReady = false;
        // Records edges, not states: a line start when the foreground clip changes to a guide
        // voice, and a hint when the next button turns from disabled to enabled. It must run after
        // each step and each tap, or a change could be timed late or missed.
        void Watch()
        {
            var clip = audio.audioFgSource.Clip?.Name;
            if (clip != lastClip && clip != null && clip.Contains("FirstGuide", StringComparison.Ordinal))
            {
                voices.Add(clip);
                lineStarts.Add(d.Host.Time.Time);
            }
            lastClip = clip;
            Assert.True(voices.Count == 0 || guide.Name!.Value == FirstGuideUI.Speaker);
            var ready = guide.NextButton!.Interactable;
            if (ready && !wasReady)
            {
                hints.Add(d.Host.Time.Time);
                Assert.True(guide.ClickTip!.Node.ActiveSelf);
            }
            wasReady = ready;
        }
        // Advances by the driver's clock, not by real time, and samples after each step, so
        // recorded times are accurate to about a frame.
        void Run(double seconds)
        {
            var end = d.Host.Time.Time + seconds;
            while (d.Host.Time.Time < end)
            {
                d.Step();
                Watch();
            }
        }

        var start = d.Host.Time.Time;
        guide.Init();
        Run(1.0);
        // A tap during the slide does nothing: no second line routine, no skipped line, no voice twice.
        d.Click(guide.NextButton!.Node);
        Watch();
        Assert.Equal((0, ""), (guide.CurrIndex, guide.Content!.Value));
        // Brings the clock to about 2.6 s, just after the first line starts at 2.5 s, so the next
        // tap lands while that line is being typed and must not skip it.
        Run(1.6);
        d.Click(guide.NextButton.Node);
        Watch();
        Run(2.5);
        Assert.Equal(guide.StoryX[0], guide.Content.Value);

        d.Click(guide.NextButton.Node);
        Watch();
        Run(3.0);
        Assert.Equal(guide.StoryX[1], guide.Content.Value);
        d.Click(guide.NextButton.Node);
        Watch();
        Run(3.0);

        const double frame = 1.0 / 60;
        Assert.Equal(3, guide.CurrIndex);
        // Cuts each clip name down to the part from "Audio/" on, so the comparison does not depend
        // on where the assets lie.
        Assert.Equal(["Audio/FirstGuide/0.mp3", "Audio/FirstGuide/1.mp3", "Audio/FirstGuide/2.mp3"], voices.Select(v => v[v.IndexOf("Audio/", StringComparison.Ordinal)..]));
        Assert.InRange(lineStarts[0] - start, 2.5 - frame, 2.5 + 3 * frame);
        // At sixteen characters a second, 1.5 s is 24 characters, 2.0625 s is 33 and 1.75 s is 28.
        // Two frames either way allow for sampling once per step.
        Assert.InRange(hints[0] - lineStarts[0], 1.5 - 2 * frame, 1.5 + 2 * frame);
        Assert.InRange(hints[1] - lineStarts[1], 2.0625 - 2 * frame, 2.0625 + 2 * frame);
        Assert.InRange(hints[2] - lineStarts[2], 1.75 - 2 * frame, 1.75 + 2 * frame);
        // Exactly one hint per line: a button enabled early by an ignored tap would add another.
        Assert.Equal(3, hints.Count);

        // The tap after the last line closes the guide.
        d.Click(guide.NextButton.Node);
        d.Frames(2);
        Assert.False(SceneMgr.UIMgr!.Exsit(typeof(FirstGuideUI)));
    }
}
