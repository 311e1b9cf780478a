/*
 * Walks the client through the first chapter by clicking its nodes, then compares the screens with
 * the player's data in MainDataMgr. OpenStory brings the player to the section list from the home
 * scene or the workshop, and PlaySelected plays whatever card that list has selected. The long
 * test is one chain: the sections drop the materials that the workshop turns into items, and the
 * finished items light the gift and open the gate to chapter 2. Its steps therefore depend on
 * their order, and a change in an early count moves the later ones.
 */
using Engine.UI;
using HotFix;
using LocalServer;
using ChapterStartUI = global::Story.ChapterStartUI;
using LinkUI = global::Story.LinkUI;
using OneStoryUI = global::Story.OneStoryUI;
using StoryUI = global::Story.StoryUI;

namespace Integration.Tests.Story;

/// <summary>
/// A player's road through chapter 1 against the local server, every tap through the input
/// pipeline: play its sections as dialogue, sweep the first, make the chapter's furniture from
/// the drops, claim the blueprint gift, open chapter 2 and watch its opening.
/// </summary>
[Collection("Client")]
public sealed class StoryRoadTests() : StarterServerTest("road")
{
    /// <summary>Back home, then the HUD's start-journey button.</summary>
    private static StoryUI OpenStory(StoryClient c)
    {
        // Popping to the home scene first lets the helper serve right after login and also from
        // the workshop.
        SceneMgr.Instance.PopTo<Home.Scene>();
        var hud = c.WaitHome();
        c.D.Click(hud.Node.Find("StartJourney")!);
        global::Story.Scene? scene = null;
        // The lambda assigns scene on each poll, so the variable holds the matching scene once the
        // wait ends.
        c.D.WaitFor(() => (scene = SceneMgr.Current as global::Story.Scene)?.storyUI != null, "the story scene");
        var list = scene!.storyUI!;
        // OneUI is the card of a selected section and NextUI the gate to the next chapter; a list
        // selects one or the other, so waiting for the card alone would hang on a finished
        // chapter.
        c.D.WaitFor(() => (list.OneUI != null || list.NextUI != null) && LoadingUIMgr.Go == null, "the story list");
        c.D.Frames(2);
        return list;
    }

    /// <summary>Plays the selected section through its dialogue (skipped once skipping opens) and closes the rewards.</summary>
    private static void PlaySelected(StoryClient c, StoryUI list)
    {
        // The caller must have a section selected, not the gate, or OneUI is null here.
        var card = list.OneUI!;
        c.D.Click(card.Begin!);
        var player = c.Top<OneStoryUI>("the dialogue");
        // False marks a first play, the kind that pays rewards; a finished section would fail
        // here.
        Assert.False(player.IsFinish);
        c.D.WaitFor(() => player.Skip!.Interactable, "the skip button");
        c.D.Click(player.Skip!.Node);
        c.CloseReward();
        Assert.True(player.Node.IsDestroyed);
    }

    [Fact]
    public void Skip_tapped_twice_on_a_first_play_ends_the_section_once_and_its_rewards_stay_up()
    {
        using var c = StoryClient.LogIn(server, dir);
        var list = OpenStory(c);
        var answers = 0;
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action<HallPB.OneStoryEndResp, bool> count = (_, _) => answers++;
        EventMgr.Instance.AddListener(EventType.OnOneStoryEndResp, count);
        try
        {
            c.D.Click(list.OneUI!.Begin!);
            var player = c.Top<OneStoryUI>("the dialogue");
            c.D.WaitFor(() => player.Skip!.Interactable, "the skip button");
            c.D.Click(player.Skip!.Node);
            // The second tap comes with no wait for an answer to the first.
            c.D.Click(player.Skip.Node);
            var reward = c.Top<AcquireUI>("the reward dialog");
            // A further second of game time lets a duplicate answer arrive before the count is
            // read.
            c.D.Seconds(1f);
            Assert.Equal(1, answers);
            Assert.False(reward.Node.IsDestroyed);
            Assert.Same(reward, SceneMgr.UIMgr!.GetTop());
            Assert.Equal((1, 2), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
        }
        finally
        {
            // The listener sits on a shared instance, so it is removed even when an assertion
            // fails.
            EventMgr.Instance.RemoveListener(EventType.OnOneStoryEndResp, count);
        }
    }

    [Fact]
    public void Chapter_one_is_played_swept_and_made_and_its_gate_opens_chapter_two()
    {
        using var c = StoryClient.LogIn(server, dir);
        var list = OpenStory(c);
        Assert.Equal((1, 1), (list.Chapter, list.OneUI!.Section));
        // Baseline for both stamina checks: the play costs 4 and the sweep 4 more, 8 in total.
        var stamina = MainDataMgr.userDB!.UserEconomy.Strength;

        PlaySelected(c, list);
        Assert.Equal((1, 2), (MainDataMgr.storyDB!.Chapter, MainDataMgr.storyDB.Section));
        Assert.Equal(stamina - 4, MainDataMgr.userDB.UserEconomy.Strength);
        Assert.True(list.Section2GoDic[1].Find("Logo")!.GetComponent<Image>()!.Enabled);
        Assert.False(list.Section2GoDic[2].Find("Logo")!.GetComponent<Image>()!.Enabled);
        // The list stays on section 1 and its card turns to the finished form, which offers the
        // sweep.
        Assert.True(list.OneUI!.IsFinish);
        Assert.Equal("已拥有 3", list.OneUI.ItemDic[300005].Cell.Find("State")!.GetComponent<Text>()!.Value);

        // Sweeping the played section pays its drops again.
        c.D.Click(list.OneUI.Again!);
        c.CloseReward();
        // The first play paid 3 of item 300005 and the sweep 3 more, hence 6.
        Assert.Equal((6, 6), (MainDataMgr.storeDB!.ItemDic[300005], MainDataMgr.storeDB.ItemDic[300006]));
        Assert.Equal("已拥有 6", list.OneUI.ItemDic[300005].Cell.Find("State")!.GetComponent<Text>()!.Value);
        Assert.Equal(stamina - 8, MainDataMgr.userDB.UserEconomy.Strength);

        // The rest of the chapter; the last section brings a partner and its link animation.
        for (var section = 2; section <= 4; section++)
        {
            c.D.Click(list.Section2GoDic[section]);
            // A property pattern compares with constants only, so the loop variable is checked
            // through s. Without this wait PlaySelected could pick up the previous section's card.
            c.D.WaitFor(() => list.OneUI is { Section: var s } && s == section, "the card of section " + section);
            c.D.Frames(2);
            PlaySelected(c, list);
        }
        var link = c.Top<LinkUI>("the partner link");
        c.D.WaitFor(() => link.Cover!.Interactable, "the link's first animation");
        c.D.Click(link.Cover!.Node);
        c.D.WaitFor(() => link.Node.IsDestroyed, "the link to close");
        // Section 0 means that the chapter's sections are done while the next chapter is still
        // closed. Key 0 of the tile dictionary is likewise the next chapter's tile.
        Assert.Equal((1, 0), (MainDataMgr.storyDB.Chapter, MainDataMgr.storyDB.Section));
        Assert.True(list.Section2GoDic.ContainsKey(0));

        // The workshop: make chapter 1's three items from the drops.
        SceneMgr.Instance.PopTo<Home.Scene>();
        c.D.Click(c.WaitHome().Node.Find("BottomRight/Workshop")!);
        var grid = c.Top<global::Drawing.DrawingUI>("the workshop");
        c.D.Click(grid.DrawingId2GoDic[1].Find("Button")!);
        var make = c.Top<global::Drawing.MakeUI>("the making page");
        foreach (var item in HotFix.ExcelTableMgr.DrawingMgr.Draw2ItemList[1])
        {
            // An item not held yet has no entry, so the default of 0 stands in for its count.
            var owned = MainDataMgr.storeDB.ItemDic.GetValueOrDefault(item);
            c.D.Click(make.ItemGoDic[item].Find("Button")!);
            c.D.Frames(2);
            c.D.Click(make.Making!.Node);
            // The reward dialog also serves as the signal that the making has been answered, so
            // the checks below read the updated store.
            c.CloseReward();
            Assert.True(make.ItemGoDic[item].Find("Tag")!.GetComponent<Image>()!.Enabled);
            Assert.Equal(owned + 1, MainDataMgr.storeDB.ItemDic[item]);
        }
        Assert.Equal("完成进度3/3", make.ProText!.Value);
        // The making page has to go before the gift on the grid beneath it can be clicked.
        c.Pop();

        // The gift of the finished chapter, claimed once.
        var cell = grid.DrawingId2GoDic[1];
        Assert.True(cell.Find("Gift/Point")!.GetComponent<Image>()!.Enabled);
        var coins = MainDataMgr.userDB.UserEconomy.Coin;
        c.D.Click(cell.Find("Gift")!);
        c.CloseReward();
        Assert.Equal(coins + 500, MainDataMgr.userDB.UserEconomy.Coin);
        Assert.True(cell.Find("Gift/Award")!.GetComponent<Image>()!.Enabled);
        Assert.False(cell.Find("Gift/Point")!.GetComponent<Image>()!.Enabled);
        Assert.True(MainDataMgr.drawingExDB!.DrawingDic[1].Award);

        // Back in the story, the gate opens chapter 2 and its opening plays.
        list = OpenStory(c);
        // Progress stands at 1-0, so the list selects the gate and NextUI is set.
        var gate = list.NextUI!;
        Assert.Equal((global::Story.NextContentUI.FlagOpen, "图纸已完成 请开启下一章!"), (gate.NextFlag, gate.Tip!.Value));
        c.D.Click(gate.Next!);
        ChapterStartUI? start = null;
        c.D.WaitFor(() => (start = SceneMgr.UIMgr?.GetTop() as ChapterStartUI) is { skeleton: not null }, "the chapter opening");
        // The opening's animation is named after the chapter being opened.
        Assert.Equal("2", start!.skeleton!.AnimationState!.GetCurrent(0)!.Animation.Name);
        c.D.WaitFor(() => SceneMgr.Current is global::Story.Scene { storyUI.Chapter: 2 } && start.Node.IsDestroyed, "chapter 2");
        Assert.Equal((2, 1), (MainDataMgr.storyDB.Chapter, MainDataMgr.storyDB.Section));
        // Opening the chapter also adds its blueprint, which the workshop needs.
        Assert.True(MainDataMgr.drawingExDB.DrawingDic.ContainsKey(2));
    }
}
