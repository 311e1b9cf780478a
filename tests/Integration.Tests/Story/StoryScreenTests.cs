/*
 * Checks the story and workshop screens mostly by planting the state they show instead of playing
 * towards it. The tests overwrite the player's data in MainDataMgr or add dialogue tables, open a
 * panel or scene directly, and read its nodes and fields. Play and OpenStory do the opening, and
 * Leave returns to the home scene so that the next OpenStory builds its list from the changed
 * data. Planted data stays in place for the later steps of a test, so each step sets what it
 * depends on.
 */
using Engine.Skeletal;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.ExcelTableMgr;
using LocalServer;
using Row = HotFix.ExcelTable.Story;
using StoryUI = global::Story.StoryUI;
using OneStoryUI = global::Story.OneStoryUI;
using NextContentUI = global::Story.NextContentUI;
using ChapterUI = global::Story.ChapterUI;
using LinkUI = global::Story.LinkUI;

namespace Integration.Tests.Story;

/// <summary>
/// The story list, the section card, the chapter gate, the dialogue player and the making page,
/// headless on the manual clock with the built module, logged in to a local server.
/// </summary>
[Collection("Client")]
public sealed class StoryScreenTests() : StarterServerTest("story")
{
    /// <summary>
    /// One step of the typing test, and the unit of its tolerances.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Pushes the player without going through a card, so no stamina is checked. As a replay, the
    /// default, it closes at its end without a reward dialog to dismiss.
    /// </summary>
    private static OneStoryUI Play(StoryClient c, int storyId, bool replay = true)
    {
        var player = SceneMgr.UIMgr!.Push<OneStoryUI>();
        player.Init(storyId, replay);
        return player;
    }

    /// <summary>
    /// Repeats eight characters until the text is exactly n long: Chars(10) is the eight followed
    /// by the first two again.
    /// </summary>
    private static string Chars(int n) => string.Concat(Enumerable.Range(0, n).Select(i => "春夏秋冬山水花鸟"[i % 8]));

    [Fact]
    public void Lines_type_at_sixteen_characters_a_second_and_auto_mode_waits_a_twelfth_of_a_second_per_character()
    {
        using var c = StoryClient.LogIn(server, dir);
        // The nickname replaces ## in a line. With these four characters "##你好" shows six, and its
        // timing follows the six shown, not the four written.
        MainDataMgr.userDB!.UserAttribute.RoleNickName = "小雨同学";
        // (line, shown, typing seconds, auto wait seconds)
        var cases = new[]
        {
            (Chars(32), Chars(32), 2.0, 32 / 12.0),
            (Chars(6), Chars(6), 0.375, 1.0),
            ("##你好", "小雨同学你好", 0.375, 1.0),
        };
        // At 16 characters a second, 32 take 2 s and 6 take 0.375 s. The auto wait is 32 / 12,
        // about 2.67 s, for the long line; 6 / 12 would be 0.5 s, but a wait lasts at least 1 s.
        var id = 9900;
        foreach (var (line, shown, typing, wait) in cases)
        {
            id++;
            // The second row makes the end of the wait visible, as the text changes when it
            // starts.
            c.AddStory(id, new Row { Id = 101, Name = "小橘", Back = 101, Content = line }, new Row { Id = 102, Name = "小橘", Back = 101, Content = "下一句" });
            var player = Play(c, id);
            c.D.Click(player.Auto!.Node);
            Assert.True(player.isAuto);
            var t = 0f;
            float? typed = null, next = null;
            // Ten seconds bound the loop. If the line never completes or never changes, the null
            // value read below fails the test instead of hanging it.
            while (next == null && t < 10)
            {
                c.D.Step(Frame);
                t += Frame;
                // The first frame with the full text sets typed; the first later frame with
                // another text sets next and ends the loop.
                if (typed == null && player.Content!.Value == shown)
                {
                    typed = t;
                    // The tap area stays off while a line plays, in auto mode as well.
                    Assert.False(player.NextButton!.Interactable);
                }
                else if (typed != null && player.Content!.Value != shown)
                {
                    next = t;
                }
            }
            Assert.InRange(typed!.Value, typing - (3 * Frame), typing + (2 * Frame));
            // Measured from the moment typing ended, so an error in the typing time does not carry
            // over into the wait.
            Assert.InRange(next!.Value - typed.Value, wait - (2 * Frame), wait + (3 * Frame));
            c.Pop();
            c.D.Frames(2);
        }
    }

    [Fact]
    public void Music_swaps_sources_narration_hides_the_name_bar_and_characters_fade_in_move_and_mix()
    {
        using var c = StoryClient.LogIn(server, dir);
        var errors = new List<string>();
        var oldError = ClientContext.Current.Framework.ErrorSink;
        // The wrapper records each message and still passes it on to the previous sink, which the
        // finally block puts back.
        ClientContext.Current.Framework.ErrorSink = m => { errors.Add(m); oldError(m); };
        try
        {
            // Each row changes something the checks below look at: 101 is narration without music,
            // 102 starts music and a first figure, 103 moves that figure from place 1 to 2 and
            // adds another, 104 changes an animation and stops the music, and 105 names a figure
            // that does not exist.
            c.AddStory(9910,
                new Row { Id = 101, Name = "旁白", Back = 101, Music = 0, Content = "清晨。" },
                new Row { Id = 102, Name = "小橘", Back = 101, Music = 101, Pos1 = 1001, Anim1 = "idle", Content = "早上好。" },
                new Row { Id = 103, Name = "米粒", Back = 102, Music = 101, Pos2 = 1001, Anim2 = "idle", Pos3 = 1002, Anim3 = "talk", Content = "你们好。" },
                new Row { Id = 104, Name = "小橘", Back = 102, Music = 0, Pos2 = 1001, Anim2 = "happy", Pos3 = 1002, Anim3 = "talk", Content = "走吧！" },
                new Row { Id = 105, Name = "谁", Back = 102, Pos1 = 9999, Anim1 = "idle", Content = "没有这个人。" });
            var p = Play(c, 9910);
            void Next()
            {
                // Taps are ignored while a line plays, so clicking without this wait would leave
                // the player on the same row.
                c.D.WaitFor(() => p.IsCompleted && p.NextButton!.Interactable, "the row to finish");
                c.D.Click(p.NextButton!.Node);
            }

            c.D.WaitFor(() => p.IsCompleted, "row 101");
            Assert.Null(p.CurrAudio);
            // The narrator's name in the row is not shown: the label is empty and the line by it
            // is off.
            Assert.Equal(("", false), (p.Name!.Value, p.YLine!.Enabled));
            Assert.NotNull(p.Bg!.Sprite);

            Next();
            c.D.WaitFor(() => p.CurrPosSpineDic[1] != null, "the first figure");
            var first = p.CurrPosSpineDic[1]!;
            var firstGraphic = first.GetComponent<SkeletonGraphic>()!;
            // Has to be read as soon as the figure appears, before the fade has run.
            Assert.True(firstGraphic.Alpha < 0.5f, "a new character starts transparent");
            c.D.Seconds(0.65f);
            Assert.Equal(1f, firstGraphic.Alpha, 2);
            Assert.Equal("idle", firstGraphic.AnimationState!.GetCurrent(0)!.Animation.Name);
            Assert.Same(p.AudioA, p.CurrAudio);
            Assert.NotNull(p.AudioA!.Clip);
            Assert.Equal(("小橘", true), (p.Name!.Value, p.YLine!.Enabled));

            Next();
            c.D.WaitFor(() => p.CurrPosSpineDic[3] != null, "the second figure");
            // The figure at place 1 is destroyed and the same character stands at place 2 at full
            // alpha at once. Character 1002 was not on stage before, so it fades in.
            Assert.True(first.IsDestroyed);
            var moved = p.CurrPosSpineDic[2]!;
            Assert.Equal(1f, moved.GetComponent<SkeletonGraphic>()!.Alpha, 2);
            Assert.True(p.CurrPosSpineDic[3]!.GetComponent<SkeletonGraphic>()!.Alpha < 0.5f, "the newcomer fades in");
            // CurrPosDic holds the character id for each place, with 0 for an empty one.
            Assert.Equal((0, 1001, 1002), (p.CurrPosDic[1], p.CurrPosDic[2], p.CurrPosDic[3]));
            // Row 103 names the same music as row 102, so the source is not swapped.
            Assert.Same(p.AudioA, p.CurrAudio);

            Next();
            // RowId already points to the following row while a row plays, so 105 means that row
            // 104 is on.
            c.D.WaitFor(() => p.RowId == 105, "the fourth row");
            // The same character at the same place keeps its node; the new animation is blended in
            // over half a second.
            Assert.Same(moved, p.CurrPosSpineDic[2]);
            var entry = moved.GetComponent<SkeletonGraphic>()!.AnimationState!.GetCurrent(0)!;
            Assert.Equal(("happy", 0.5f), (entry.Animation.Name, entry.MixDuration));
            // Going from music 101 to 0 is a swap too: the other source becomes current, with no
            // clip, and the one that played becomes OtherAudio.
            Assert.Same(p.AudioB, p.CurrAudio);
            Assert.Same(p.AudioA, p.OtherAudio);
            Assert.Null(p.AudioB!.Clip);

            // A figure the content lacks is logged and the line still plays.
            Next();
            c.D.WaitFor(() => p.IsCompleted && p.NextButton!.Interactable, "the row without its figure");
            Assert.Equal("没有这个人。", p.Content!.Value);
            Assert.Contains(errors, e => e.Contains("CharSP/9999/9999.prefab", StringComparison.Ordinal));
            // The place stays empty when its figure cannot be loaded.
            Assert.Equal(0, p.CurrPosDic[1]);

            // The last tap ends the replay and closes the player.
            Next();
            c.D.WaitFor(() => p.IsDestroyed || p.Node.IsDestroyed, "the player to close");
        }
        finally
        {
            ClientContext.Current.Framework.ErrorSink = oldError;
        }
    }

    [Fact]
    public void Skip_waits_five_seconds_and_a_missing_first_row_ends_at_once()
    {
        using var c = StoryClient.LogIn(server, dir);
        c.AddStory(9920, new Row { Id = 101, Name = "小橘", Content = Chars(8) });
        var p = Play(c, 9920);
        // The two waits put the checks at 4.9 and 5.1 s, either side of the five seconds. The
        // eight characters are typed after 0.5 s, so a finished line does not open skipping early.
        c.D.Seconds(4.9f);
        Assert.False(p.Skip!.Interactable);
        c.D.Seconds(0.2f);
        Assert.True(p.Skip.Interactable);
        c.D.Click(p.Skip.Node);
        c.D.WaitFor(() => p.Node.IsDestroyed, "the replay to close on skip");

        // No row 101: a replay closes at once; a first play is sent (answered by the server as a replay of 101 here).
        var empty = Play(c, 9930);
        c.D.WaitFor(() => empty.Node.IsDestroyed, "an empty replay to close");
    }

    /// <summary>
    /// Opens the list on a chosen chapter without the HUD. The panel is there on return, but its
    /// card or gate comes later, so callers wait for OneUI or NextUI.
    /// </summary>
    private static StoryUI OpenStory(StoryClient c, int chapter)
    {
        var scene = SceneMgr.Instance.Push<global::Story.Scene>();
        scene.Init(chapter);
        return scene.storyUI!;
    }

    private static void Leave(StoryClient c)
    {
        SceneMgr.Instance.PopTo<Home.Scene>();
        c.D.Frames(2);
    }

    [Fact]
    public void The_section_list_marks_finished_current_and_locked_tiles_and_adds_the_next_chapter_tile_when_it_belongs()
    {
        using var c = StoryClient.LogIn(server, dir);
        // (progress chapter, progress section, shown chapter, logos of tiles 1.., next tile, selected)
        var cases = new (int C, int S, int Shown, string Logos, bool Next, int Selected)[]
        {
            (2, 2, 2, "FNL", false, 2),
            (2, 0, 2, "FFF", true, 0),
            (9, 0, 9, "FFFF", true, 0),
            (3, 1, 1, "FFFF", true, 1),
        };
        foreach (var k in cases)
        {
            // Has to be set before the list is opened. Section 0 stands for a finished chapter,
            // and a shown chapter below the progress chapter counts as finished as well.
            MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = k.C, Section = k.S });
            var list = OpenStory(c, k.Shown);
            c.D.WaitFor(() => list.OneUI != null || list.NextUI != null, $"the selection of {k}");
            // Taken from the table, so comparing the logo string also checks the number of
            // sections.
            var n = StoryMgr.StoryChapterDic[k.Shown].Count;
            var logos = string.Concat(Enumerable.Range(1, n).Select(i =>
            {
                var logo = list.Section2GoDic[i].Find("Logo")!.GetComponent<Image>()!;
                // N is a tile without a logo, the current section; F has the finished sprite and L
                // another one, the lock. Progress 2-2 on chapter 2 thus reads FNL.
                return !logo.Enabled ? 'N' : logo.Sprite!.Name!.EndsWith("OneFinish.png", StringComparison.Ordinal) ? 'F' : 'L';
            }));
            Assert.Equal(k.Logos, logos);
            Assert.Equal(k.Next, list.Section2GoDic.ContainsKey(0));
            Assert.Equal(k.Selected, list.Section);
            if (k.Selected == 0)
            {
                Assert.Equal(k.Shown, list.NextUI!.Chapter);
            }
            else
            {
                Assert.Equal((k.Shown, k.Selected), (list.OneUI!.Chapter, list.OneUI.Section));
            }
            var layout = list.Content!.GetComponent<VerticalLayoutGroup>()!;
            var tiles = list.Section2GoDic.Count;
            // Tiles are 172 high with a gap between neighbours, and the next chapter's tile counts
            // too. Chapter 2 at 2-0 has 3 + 1 tiles: 688 plus three gaps and the margins.
            Assert.Equal(layout.Padding.Top + layout.Padding.Bottom + (172 * tiles) + (layout.Spacing * (tiles - 1)), list.ScrollHeight, 1);
            Leave(c);
        }

        // A chapter without rows: an empty list of the margins' height and no card.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 10, Section = 1 });
        var empty = OpenStory(c, 10);
        // No selection will come to wait for, so a fixed time gives an unwanted card the chance to
        // appear.
        c.D.Seconds(0.5f);
        var margins = empty.Content!.GetComponent<VerticalLayoutGroup>()!.Padding;
        Assert.Empty(empty.Section2GoDic);
        Assert.Null(empty.OneUI);
        // Checked apart because the formula above would take off one gap for zero tiles.
        Assert.Equal(margins.Top + margins.Bottom, empty.ScrollHeight, 1);
        Leave(c);

        // Clicking the open tile or a locked one changes nothing.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 2, Section = 2 });
        var story = OpenStory(c, 2);
        c.D.WaitFor(() => story.OneUI != null, "the current card");
        var card = story.OneUI!;
        c.D.Click(story.Section2GoDic[2]);
        c.D.Click(story.Section2GoDic[3]);
        c.D.Frames(2);
        // The same object shows that the card was not closed and built again.
        Assert.Same(card, story.OneUI);
        Assert.False(card.IsDestroyed);
        Leave(c);
    }

    [Fact]
    public void The_card_checks_stamina_and_the_gate_follows_the_blueprint_chapter()
    {
        using var c = StoryClient.LogIn(server, dir);
        var economy = MainDataMgr.userDB!.UserEconomy;

        // Current section 2-1 costs 5: 4 stamina shows the shortage box, 5 opens the dialogue.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 2, Section = 1 });
        economy.Strength = 4;
        var list = OpenStory(c, 2);
        c.D.WaitFor(() => list.OneUI != null, "the card");
        var card = list.OneUI!;
        Assert.Equal(2, card.ItemDic.Count);
        Assert.All(card.ItemDic.Values, cell => Assert.StartsWith("已拥有 ", cell.Cell.Find("State")!.GetComponent<Text>()!.Value, StringComparison.Ordinal));
        // The sweep is offered on finished sections, and 2-1 is still the current one.
        Assert.False(card.Again!.ActiveSelf);
        c.D.Click(card.Begin!);
        c.Top<AdvGuideBoxUI>("the shortage box");
        c.Pop();
        // The same card now lets the player in, so it compares the cost with the stamina at the
        // moment of the click.
        economy.Strength = 5;
        c.D.Click(card.Begin!);
        c.Top<OneStoryUI>("the dialogue");
        c.Pop();
        Leave(c);

        // A finished section replays free at stamina 0; its sweep still needs the cost.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 2, Section = 2 });
        economy.Strength = 0;
        list = OpenStory(c, 2);
        c.D.WaitFor(() => list.OneUI != null, "the card");
        // The list opens on the current section 2, so the finished section has to be picked by
        // hand.
        c.D.Click(list.Section2GoDic[1]);
        c.D.WaitFor(() => list.OneUI is { Section: 1 }, "the finished card");
        card = list.OneUI!;
        Assert.True(card.Again!.ActiveSelf);
        // The button shows the cost of a replay, which is 0 here.
        Assert.Equal("0", card.Begin!.Find("Number")!.GetComponent<Text>()!.Value);
        c.D.Click(card.Again);
        c.Top<AdvGuideBoxUI>("the shortage box");
        c.Pop();
        c.D.Click(card.Begin);
        var replay = c.Top<OneStoryUI>("the replay");
        Assert.True(replay.IsFinish);
        c.Pop();
        Leave(c);

        // The gate of chapter 2 (3 items): 2 made leads to making, 3 opens, 3 with chapter 3 open enters.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 2, Section = 0 });
        var drawings = MainDataMgr.drawingExDB!.DrawingDic;
        // Two of the blueprint's three items are made, so the gate starts in its making state.
        drawings[2] = new HotFix.DB.OneDrawingEx(new OneDrawingEx { DrawingId = 2, ItemDic = { 100021, 100041 } });
        list = OpenStory(c, 2);
        c.D.WaitFor(() => list.NextUI != null, "the gate");
        var gate = list.NextUI!;
        // Raises the making answer locally with an empty message. The gate then works out its
        // state again from the drawings, so the steps need no real making.
        var fire = () => HotFix.Singleton<EventMgr>.Instance.Fire(HotFix.EventType.OnMakeItemResp, new MakeItemResp());
        // The setups build on each other and must keep their order: 2 of 3 items, then the third,
        // then the blueprint of chapter 3.
        var steps = new (Action Setup, int Flag, string Tip, bool Shown)[]
        {
            (() => { }, NextContentUI.FlagMake, "图纸完成即可解锁下一章!", true),
            (() => drawings[2].ItemDic.Add(110016), NextContentUI.FlagOpen, "图纸已完成 请开启下一章!", true),
            (() => drawings[3] = new HotFix.DB.OneDrawingEx(new OneDrawingEx { DrawingId = 3 }), NextContentUI.FlagEnter, "图纸已完成 请进入下一章!", true),
        };
        foreach (var (setup, flag, tip, shown) in steps)
        {
            setup();
            fire();
            Assert.Equal((flag, tip, shown), (gate.NextFlag, gate.Tip!.Value, gate.Next!.ActiveSelf));
        }
        Assert.Equal("3/3", gate.DropRoot!.Find("Progress/Data")!.GetComponent<Text>()!.Value);

        // A next chapter with a blueprint but no story sections is not offered.
        var sections = StoryMgr.StoryChapterDic[3];
        // The table is shared with other code in the process, so the finally block puts the
        // sections back even after a failed check.
        StoryMgr.StoryChapterDic.Remove(3);
        try
        {
            // Takes back the last step's blueprint, so that chapter 3 counts as not yet opened.
            drawings.Remove(3);
            fire();
            Assert.Equal(("下章内容，敬请期待!", false), (gate.Tip!.Value, gate.Next!.ActiveSelf));
        }
        finally
        {
            StoryMgr.StoryChapterDic[3] = sections;
        }
        Leave(c);
    }

    [Fact]
    public void The_making_page_shows_held_against_needed_counts_and_pads_the_material_row_by_its_count()
    {
        using var c = StoryClient.LogIn(server, dir);
        // An entry without items unlocks the blueprint at 0/3; blueprint 4 has been given none and
        // shows its lock.
        MainDataMgr.drawingExDB!.DrawingDic[2] = new HotFix.DB.OneDrawingEx(new OneDrawingEx { DrawingId = 2 });
        // The live dictionary of the store: later changes to it are what the page reads.
        var held = MainDataMgr.storeDB!.ItemDic;
        held[300007] = 3;
        held[300009] = 5;
        var workshop = SceneMgr.Instance.Push<global::Drawing.Scene>();
        var grid = c.Top<global::Drawing.DrawingUI>("the workshop");
        Assert.Equal("0/3", grid.DrawingId2GoDic[2].Find("Progress/Data")!.GetComponent<Text>()!.Value);
        Assert.True(grid.DrawingId2GoDic[4].Find("OneLock")!.GetComponent<Image>()!.Enabled);
        c.D.Click(grid.DrawingId2GoDic[2].Find("Button")!);
        var make = c.Top<global::Drawing.MakeUI>("the making page");
        Assert.Equal("完成进度0/3", make.ProText!.Value);
        // The page opens with the blueprint's first item selected, without a click.
        Assert.Equal(100021, make.SelectItemId);
        c.D.Frames(2);

        // Reads the row afresh on each call and leaves out destroyed cells that are still among
        // the children.
        string[] Counts() => make.RawRoot!.Node.Children.Where(n => !n.IsDestroyed).Select(n => n.Find("RawBottom/Text")!.GetComponent<Text>()!.Value).ToArray();
        (float, float) Pad() => (make.RawRoot!.Padding.Left, make.RawRoot.Padding.Right);

        // 100021 needs 300007×3, 300008×1, 300009×2.
        Assert.Equal(["3/3", "<color=#F0858A>0</color>/1", "5/2"], Counts());
        Assert.Equal((0f, 0f), Pad());
        // 100041 needs 300009×3; 110016 needs 300011×3 and 300005×1.
        var cases = new (int Item, (float, float) Pad, string[] Counts)[]
        {
            (100041, (0, 200), ["5/3"]),
            (110016, (15, 80), ["<color=#F0858A>0</color>/3", "<color=#F0858A>0</color>/1"]),
        };
        // The padding depends on the number of materials: none for three, 15 and 80 for two, and
        // 200 on the right for one.
        foreach (var (item, pad, counts) in cases)
        {
            c.D.Click(make.ItemGoDic[item].Find("Button")!);
            c.D.Frames(2);
            Assert.Equal(item, make.SelectItemId);
            Assert.Equal(pad, Pad());
            Assert.Equal(counts, Counts());
        }
        held[300011] = 3;
        held[300005] = 1;
        var before = make.RawRoot!.Node.Children.ToList();
        c.D.Click(make.ItemGoDic[110016].Find("Button")!);
        c.D.Frames(2);
        // Clicking the item that is already selected keeps the existing cells.
        Assert.All(before, n => Assert.False(n.IsDestroyed));

        // Not enough material: a toast and nothing sent.
        held[300011] = 2;
        // Two of 300011 are held against the three needed, though 300005 is covered. The store is
        // checked at the click, so one short material is enough to refuse.
        c.D.Click(make.Making!.Node);
        Assert.NotNull(c.D.FindByText("材料不足，无法制作!"));
        Leave(c);
    }
    [Fact]
    public void The_chapter_table_counts_done_sections_and_locks_later_chapters_and_the_link_waits_for_its_first_animation()
    {
        using var c = StoryClient.LogIn(server, dir);
        // Progress 3-2 means that one section of chapter 3 is done: chapters 1 and 2 count in
        // full, chapter 3 shows 1/3, and chapter 4 shows 0/3 and is locked.
        MainDataMgr.storyDB = new HotFix.DB.StoryDB(new StoryDB { Chapter = 3, Section = 2 });
        var list = OpenStory(c, 3);
        c.D.WaitFor(() => list.OneUI != null, "the list");
        c.D.Click(list.TOC!.Node);
        var table = c.Top<ChapterUI>("the chapter table");
        c.D.Seconds(1.5f);
        // The list counts from 0 while Text and Locked take the chapter number, so covers[3] below
        // is chapter 4 and covers[1] is chapter 2.
        var covers = table.Content!.Children.ToList();
        Assert.Equal(9, covers.Count);
        string Text(int i) => covers[i - 1].Find("Bg/Text")!.GetComponent<Text>()!.Value;
        bool Locked(int i) => covers[i - 1].Find("Bg/OneLock")!.ActiveSelf;
        Assert.Equal(("完成4/4", false), (Text(1), Locked(1)));
        Assert.Equal(("完成3/3", false), (Text(2), Locked(2)));
        Assert.Equal(("完成1/3", false), (Text(3), Locked(3)));
        Assert.Equal(("完成0/3", true), (Text(4), Locked(4)));
        var layout = table.Content.GetComponent<HorizontalLayoutGroup>()!;
        // Nine covers of 267 make 2403, plus eight gaps and the side margins, compared to one
        // decimal place.
        Assert.Equal((layout.Spacing * 8) + (267 * 9) + layout.Padding.Left + layout.Padding.Right, table.Content.RectTransform!.SizeDelta.X, 1);

        // A locked chapter does nothing; an open one reopens the story on it.
        c.D.Click(covers[3].Find("Bg/Button")!);
        c.D.Frames(2);
        Assert.False(table.IsDestroyed);
        c.D.Click(covers[1].Find("Bg/Button")!);
        // Waits for both the new list and the end of the table, so that Leave does not start in
        // the middle of the change.
        c.D.WaitFor(() => SceneMgr.Current is global::Story.Scene { storyUI.Chapter: 2 } && table.Node.IsDestroyed, "chapter 2's list");
        Leave(c);

        // The link panel ignores taps until its first animation has played.
        var link = SceneMgr.UIMgr!.Push<LinkUI>();
        link.Init(1003);
        Assert.Equal("animation1", link.skeleton!.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.False(link.Cover!.Interactable);
        c.D.WaitFor(() => link.Cover.Interactable, "the first animation");
        c.D.Click(link.Cover.Node);
        // The tap starts the second animation at once, while the panel itself goes later, hence
        // the wait.
        Assert.Equal("animation2", link.skeleton.AnimationState.GetCurrent(0)!.Animation.Name);
        c.D.WaitFor(() => link.Node.IsDestroyed, "the link to close");
    }
}
