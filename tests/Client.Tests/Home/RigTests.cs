/*
 * Exercises the animated figures: how an outfit is merged into one skin, and how the house figure,
 * the dressing-room figure and the partners play and leave their timed animations. Skeleton data
 * is made up in memory with animations one second long, so a number of plays equals a number of
 * seconds. The driver's manual clock moves time only when a test asks, and GameRandom is seeded
 * where waits or episodes are drawn. Tests start a routine, advance the clock, then read track 0
 * of the animation state.
 */
using Engine;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Testing;
using HotFix;
using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;
using Home;

namespace Client.Tests.Houses;

/// <summary>The rig's dressing rule, its idle and change routines, and the partners' idle episodes, on the manual clock.</summary>
public sealed class RigTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    /// <summary>
    /// The clothing tables and the random generator are static. Clearing the tables and reseeding
    /// from the clock keeps one test's rows and fixed seed out of the next.
    /// </summary>
    public void Dispose()
    {
        _driver.Dispose();
        ClothingMgr.ClothingDic = null;
        ClothingMgr.ClothingClassifyDic = [];
        GameRandom.Seed(Environment.TickCount);
    }

    private static RegionAttachment Att(string name) => new() { Name = name, Width = 10, Height = 10 };

    /// <summary>A skeleton with every named slot, the body skin 0/0 and a few style skins.</summary>
    private static SkeletonData MainData(params string[] animations)
    {
        var data = new SkeletonData();
        data.AddBone("root");
        // GetNames returns names in ascending order of value, so a slot's index in the skeleton
        // equals (int)slot only while the enum counts up from 0 without gaps. The casts below and
        // in the tests rely on that.
        foreach (var name in Enum.GetNames<Slot>())
        {
            data.AddSlot(name, "root", name);
        }
        var body = new Skin("0/0");
        foreach (var slot in MainSpine.BodySlots)
        {
            body.SetAttachment((int)slot, slot.ToString(), Att(slot.ToString()));
        }
        data.AddSkin(body);
        // Two ids come from the first group of twenty and one each from the second and third.
        foreach (var skinId in new[] { 1001, 1020, 1021, 1041 })
        {
            var skin = new Skin(MainSpine.StyleSkinName(skinId));
            foreach (var slot in new[] { Slot.Hair, Slot.Coat, Slot.Head_S, Slot.Eye })
            {
                // The attachment carries the skin id in its name, for example 1021Hair, so a test
                // can tell which skin filled a slot.
                skin.SetAttachment((int)slot, slot.ToString(), Att(skinId + slot.ToString()));
            }
            data.AddSkin(skin);
        }
        foreach (var a in animations)
        {
            // One second per animation; the counts and waits in the tests are worked out from this
            // length.
            data.AddAnimation(new SkeletonAnimationData(a, 1f, [], []));
        }
        return data;
    }

    /// <summary>
    /// Replaces the whole clothing table with the given rows. Slots holds slot ids joined by a
    /// dash, and each row gets the same MType because the dressing tests choose the body part
    /// through the outfit's key instead.
    /// </summary>
    private static void Rows(params (int Id, int SkinId, string Slots)[] rows)
    {
        ClothingMgr.ClothingDic = rows.ToDictionary(r => r.Id, r => (Clothing?)new Clothing { Id = r.Id, SkinId = r.SkinId, Slots = r.Slots, MType = 11 });
    }

    /// <summary>
    /// The group is (id - 1001) / 20 + 1 in whole numbers: 1020 gives 19 / 20 + 1 = 1, 1021 gives
    /// 20 / 20 + 1 = 2, and 1041 gives 40 / 20 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(1001, "1/1001")]
    [InlineData(1020, "1/1020")]
    [InlineData(1021, "2/1021")]
    [InlineData(1041, "3/1041")]
    public void A_style_skin_is_named_by_its_group_of_twenty(int skinId, string name) => Assert.Equal(name, MainSpine.StyleSkinName(skinId));

    [Fact]
    public void Dressing_takes_the_body_then_every_piece_and_refuses_a_slot_filled_twice()
    {
        var data = MainData();
        var skeleton = new Skeleton(data);
        Rows((100000, 1001, "128"), (200001, 1021, "128-104"), (200002, 1041, "117"), (200003, 1001, "110"), (200004, 1020, "104"));

        // An empty outfit still succeeds and leaves the bare body, whose 13 slots are the base for
        // the count of 16 below.
        Assert.True(MainSpine.ApplySkin(HallPB.SkinType.Default, null, skeleton, data, null, []));
        Assert.Equal(13, skeleton.Skin!.Count);

        // The row of 100000 names slot 128, which 200001 fills as well. Success therefore shows
        // that 100000 is left out before the check for double slots.
        var outfit = new Dictionary<DressPart, int> { [DressPart.HairStyle] = 200001, [DressPart.Beauty] = 200002, [DressPart.Suit] = 100000 };
        Assert.True(MainSpine.ApplySkin(HallPB.SkinType.Default, null, skeleton, data, null, outfit));
        var dressed = skeleton.Skin!;
        Assert.Equal(16, dressed.Count); // 13 body slots, hair and coat of 2/1021, the eyes of 3/1041; 100000 adds nothing
        Assert.Equal("1021Hair", dressed.GetAttachment((int)Slot.Hair, "Hair")!.Name);
        Assert.Equal("1041Eye", skeleton.GetSlotAttachment((int)Slot.Eye)!.Name);

        // A piece on a body slot, and two pieces on one slot: refused, the figure keeps its skin.
        Assert.False(MainSpine.ApplySkin(HallPB.SkinType.Default, null, skeleton, data, null, new() { [DressPart.HeadAcc] = 200003 }));
        Assert.Same(dressed, skeleton.Skin);
        // Both rows list 104, one from skin 1021 and one from 1020. The clash is judged by slot,
        // and nothing of the new outfit may be applied once it is found.
        Assert.False(MainSpine.ApplySkin(HallPB.SkinType.Default, null, skeleton, data, null, new() { [DressPart.HairStyle] = 200001, [DressPart.Jacket] = 200004 }));
        Assert.Same(dressed, skeleton.Skin);
    }

    /// <summary>
    /// Separate dictionaries with equal content let a caller change its outfit without altering
    /// what the next read returns. The entry with MType 11 is the one expected under HairStyle.
    /// </summary>
    [Fact]
    public void The_default_outfit_is_built_anew_on_every_read()
    {
        ClothingMgr.ClothingClassifyDic = new() { [1001] = new() { [100004] = new Clothing { Id = 100004, MType = 11, SkinId = 1001 }, [100003] = new Clothing { Id = 100003, MType = 12, SkinId = 1001 } } };
        var a = SpineUI.DefaultDressPartDic;
        var b = SpineUI.DefaultDressPartDic;
        Assert.NotSame(a, b);
        Assert.Equal(a, b);
        Assert.Equal(100004, a[DressPart.HairStyle]);
    }

    /// <summary>
    /// Makes a figure already looping its start pose on track 0. SkeletonData is assigned before
    /// AnimationState is used, since the state belongs to that data.
    /// </summary>
    private (SkeletonAnimation Anim, AnimationState State) Figure(SkeletonData data, string start)
    {
        var node = _driver.Host.CreateNode("figure");
        var anim = node.AddComponent<SkeletonAnimation>();
        anim.SkeletonData = data;
        anim.AnimationState!.SetAnimation(0, start, true);
        return (anim, anim.AnimationState);
    }

    [Fact]
    public void DoAnimation_plays_its_animation_count_times_and_lasts_as_long()
    {
        var data = MainData(MainAnim.idle_1, MainAnim.idle_3);
        var (anim, state) = Figure(data, MainAnim.idle_1);
        var behaviour = anim.Node.AddComponent<MainRoleBehaviour>();
        var plays = 0;
        state.Complete += e =>
        {
            if (e.Animation.Name == MainAnim.idle_3)
            {
                plays++;
            }
        };
        // StartRoutine runs the routine up to its first wait at once, so the animation is already
        // current before any time passes.
        var routine = behaviour.StartRoutine(behaviour.DoAnimation(state, MainAnim.idle_3, 3));
        Assert.Equal(MainAnim.idle_3, state.GetCurrent(0)!.Animation.Name);
        // The entry does not loop, so the second and third plays have to be started afresh as the
        // previous one completes.
        Assert.False(state.GetCurrent(0)!.Loop);
        // Three plays of one second: still running at 2.9 s and over at 3.1 s.
        _driver.Seconds(2.9f);
        Assert.True(routine.IsRunning);
        _driver.Seconds(0.2f);
        Assert.False(routine.IsRunning);
        // Two more seconds show that no fourth play follows, and IsListening that the routine took
        // its Complete handler off again.
        _driver.Seconds(2f);
        Assert.Equal(3, plays);
        Assert.False(behaviour.IsListening);
    }

    [Fact]
    public void The_house_figure_plays_an_idle_between_30_and_60_seconds_only_when_standing()
    {
        GameRandom.Seed(3);
        var data = MainData([.. MainAnim.Idles, MainAnim.idle_1, MainAnim.sit_down_1_cycle_1]);
        var (anim, state) = Figure(data, MainAnim.idle_1);
        var behaviour = anim.Node.AddComponent<MainRoleBehaviour>();
        behaviour.Init();
        behaviour.StartRandomAnim(state);
        _driver.Seconds(29.9f);
        Assert.Equal(MainAnim.idle_1, state.GetCurrent(0)!.Animation.Name);
        // At the default 60 frames a second this allows 31 more seconds, which reaches 60.9 s and
        // so covers the longest wait.
        var started = _driver.RunUntil(() => MainAnim.Idles.Contains(state.GetCurrent(0)!.Animation.Name), maxFrames: 60 * 31);
        Assert.True(started);
        _driver.Seconds(1.1f);
        Assert.Equal(MainAnim.idle_1, state.GetCurrent(0)!.Animation.Name); // back to standing once the idle ends

        // Seated: a cycle plays nothing and only puts the seat back.
        state.SetAnimation(0, MainAnim.sit_down_1_cycle_1, true);
        behaviour.StartRandomAnim(state);
        // Covers 61 s, past the longest wait. Looking every quarter of a second means an idle of
        // one second could not start and finish unseen between two checks.
        for (var i = 0; i < 61 * 4; i++)
        {
            _driver.Seconds(0.25f);
            Assert.Equal(MainAnim.sit_down_1_cycle_1, state.GetCurrent(0)!.Animation.Name);
        }
    }

    /// <summary>
    /// The clock runs 0, 1.5, 3 and 11 s. The request at 3 s falls within ten seconds of the first
    /// and is ignored even though that change has already finished; the one at 11 s is accepted.
    /// InChangeAnimation serves as proof, as it is replaced only when a change really starts.
    /// </summary>
    [Fact]
    public void A_change_plays_at_most_once_every_ten_seconds()
    {
        var data = MainData([.. MainAnim.Changes, MainAnim.idle_1]);
        var node = _driver.Host.CreateNode("ui");
        var graphic = node.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = data;
        graphic.AnimationState!.SetAnimation(0, MainAnim.idle_1, true);
        var ui = node.AddComponent<SpineUI>();
        ui.DoChangeAnim();
        var first = ui.InChangeAnimation;
        Assert.Contains(graphic.AnimationState.GetCurrent(0)!.Animation.Name, MainAnim.Changes);
        _driver.Seconds(1.5f);
        Assert.Equal(MainAnim.idle_1, graphic.AnimationState.GetCurrent(0)!.Animation.Name); // the change ended: back to the idle
        _driver.Seconds(1.5f);
        ui.DoChangeAnim();
        Assert.Same(first, ui.InChangeAnimation);
        Assert.Equal(MainAnim.idle_1, graphic.AnimationState.GetCurrent(0)!.Animation.Name); // dropped, not queued
        _driver.Seconds(8f);
        ui.DoChangeAnim();
        Assert.NotSame(first, ui.InChangeAnimation);
        Assert.Contains(graphic.AnimationState.GetCurrent(0)!.Animation.Name, MainAnim.Changes);
    }

    private static SkeletonData PartnerData()
    {
        var data = new SkeletonData();
        data.AddBone("root");
        foreach (var name in PartnerAnim.All)
        {
            data.AddAnimation(new SkeletonAnimationData(name, 1f, [], []));
        }
        return data;
    }

    [Fact]
    public void A_standing_partner_starts_an_episode_between_30_and_60_seconds_and_a_pair_holds_120_to_300()
    {
        // Ten frames a second instead of sixty keeps the minutes of simulated time short, so the
        // frame limits below are written as 10 times the seconds.
        _driver.FrameSeconds = 0.1f;
        // Several seeds give several draws of wait and episode; whichever episode comes up is
        // checked by its own rule.
        for (var seed = 0; seed < 6; seed++)
        {
            GameRandom.Seed(seed);
            var (anim, state) = Figure(PartnerData(), PartnerAnim.Idle1_L);
            var behaviour = anim.Node.AddComponent<PartnerBehavior>();
            behaviour.Init(1001);
            behaviour.StartRandomAnim(state);
            // The driver's clock runs on across the seeds, so the wait is measured from this
            // moment. The range below leaves one frame of 0.1 s on either side of 30 and 60.
            var start = _driver.Host.Time.Time;
            Assert.True(_driver.RunUntil(() => state.GetCurrent(0)!.Animation.Name != PartnerAnim.Idle1_L, maxFrames: 10 * 61), "no episode by 61 s");
            var at = _driver.Host.Time.Time - start;
            Assert.InRange(at, 29.9, 60.1);
            var episode = state.GetCurrent(0)!.Animation.Name;
            if (episode == PartnerAnim.guitar_1)
            {
                // The guitar has a one-second opening, then a second animation that loops for the
                // drawn time.
                _driver.Seconds(1.1f);
                Assert.Equal((PartnerAnim.guitar_2, true), (state.GetCurrent(0)!.Animation.Name, state.GetCurrent(0)!.Loop));
                // 1.1 + 118 = 119.1 s into the episode, just under the shortest hold, the loop
                // must still play. The following 182 s reach 301.1 s, past the longest hold of 300
                // s plus the opening.
                _driver.Seconds(118f);
                Assert.Equal(PartnerAnim.guitar_2, state.GetCurrent(0)!.Animation.Name);
                Assert.True(_driver.RunUntil(() => state.GetCurrent(0)!.Animation.Name == PartnerAnim.Idle1_L, maxFrames: 10 * 182), "the guitar lasted over 300 s");
            }
            else
            {
                // Lowest and highest number of plays for each episode. The guitar is missing
                // because it is limited by time, not by plays.
                var counts = new Dictionary<string, (int Min, int Max)>
                {
                    [PartnerAnim.hello] = (1, 4), [PartnerAnim.look] = (1, 4), [PartnerAnim.sing] = (3, 8),
                    [PartnerAnim.tidy] = (1, 3), [PartnerAnim.tired] = (1, 3), [PartnerAnim.tuodi] = (1, 1),
                };
                var plays = 0;
                // Subscribing after the episode has begun loses nothing, since its first play is
                // still under way.
                state.Complete += e => plays += e.Animation.Name == episode ? 1 : 0;
                Assert.True(_driver.RunUntil(() => state.GetCurrent(0)!.Animation.Name == PartnerAnim.Idle1_L, maxFrames: 10 * 10), episode + " did not end");
                Assert.InRange(plays, counts[episode].Min, counts[episode].Max);
            }
            // Removes this figure, so the next seed starts with its own and no earlier behaviour
            // goes on drawing random numbers.
            anim.Node.DestroyImmediate();
        }
    }

    /// <summary>
    /// Unlike the test above, one figure lives through six cycles, so anything an episode leaves
    /// behind, such as a handler or a wrong pose, would show in a later cycle.
    /// </summary>
    [Fact]
    public void Cycle_after_cycle_each_episode_keeps_its_rules_and_the_figure_returns_to_its_pose()
    {
        _driver.FrameSeconds = 0.1f;
        GameRandom.Seed(11);
        var (anim, state) = Figure(PartnerData(), PartnerAnim.Idle1_L);
        var behaviour = anim.Node.AddComponent<PartnerBehavior>();
        behaviour.Init(1001);
        behaviour.StartRandomAnim(state);
        var counts = new Dictionary<string, (int Min, int Max)>
        {
            [PartnerAnim.hello] = (1, 4), [PartnerAnim.look] = (1, 4), [PartnerAnim.sing] = (3, 8),
            [PartnerAnim.tidy] = (1, 3), [PartnerAnim.tired] = (1, 3), [PartnerAnim.tuodi] = (1, 1),
        };
        var plays = new Dictionary<string, int>();
        state.Complete += e => plays[e.Animation.Name] = plays.GetValueOrDefault(e.Animation.Name) + 1;
        string Name() => state.GetCurrent(0)!.Animation.Name;
        var kinds = new HashSet<string>();
        for (var cycle = 0; cycle < 6; cycle++)
        {
            var rest = _driver.Host.Time.Time;
            Assert.True(_driver.RunUntil(() => Name() != PartnerAnim.Idle1_L, maxFrames: 10 * 61), $"cycle {cycle}: no episode by 61 s");
            Assert.InRange(_driver.Host.Time.Time - rest, 29.9, 60.2);
            var episode = Name();
            kinds.Add(episode);
            // Drops the completions of the idle pose counted while waiting, so the numbers belong
            // to this episode alone.
            plays.Clear();
            // 302 s is enough for the longest case, a one-second opening and a 300 s hold.
            Assert.True(_driver.RunUntil(() => Name() == PartnerAnim.Idle1_L, maxFrames: 10 * 302), $"cycle {cycle}: {episode} did not end");
            Assert.True(state.GetCurrent(0)!.Loop);
            if (episode == PartnerAnim.guitar_1)
            {
                Assert.Equal(1, plays.GetValueOrDefault(PartnerAnim.guitar_1));
                // The loop completes once a second, so a hold of 120 s gives about 120
                // completions; 119 allows for the last one being cut off at the end.
                Assert.True(plays.GetValueOrDefault(PartnerAnim.guitar_2) >= 119, "the guitar's loop held 120 s at least");
            }
            else
            {
                Assert.InRange(plays.GetValueOrDefault(episode), counts[episode].Min, counts[episode].Max);
            }
            Assert.False(behaviour.IsListening);
        }
        // Guards the test itself: if the seed drew the same episode six times, the other rules
        // would go unchecked.
        Assert.True(kinds.Count > 1, "the cycles drew more than one kind of episode");
    }

    [Fact]
    public void Two_episodes_asked_for_before_either_runs_each_play_their_own_animation_and_length()
    {
        var data = MainData(MainAnim.idle_1, MainAnim.idle_2, MainAnim.idle_3);
        var (anim, state) = Figure(data, MainAnim.idle_1);
        var behaviour = anim.Node.AddComponent<MainRoleBehaviour>();
        // Both routines are created before either starts. Name and count must belong to each
        // routine; kept in fields of the behaviour, the second call would overwrite the first
        // one's values.
        var once = behaviour.DoAnimation(state, MainAnim.idle_3, 1);
        var twice = behaviour.DoAnimation(state, MainAnim.idle_2, 2);
        var first = behaviour.StartRoutine(once);
        Assert.Equal(MainAnim.idle_3, state.GetCurrent(0)!.Animation.Name);
        var second = behaviour.StartRoutine(twice);
        Assert.Equal(MainAnim.idle_2, state.GetCurrent(0)!.Animation.Name);
        // The first routine ends after its own second although the other has replaced its
        // animation on track 0, and the second runs its full two.
        _driver.Seconds(1.1f);
        Assert.False(first.IsRunning);
        Assert.True(second.IsRunning);
        _driver.Seconds(1f);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void A_stopped_episode_leaves_no_listener_to_replay_it_over_the_next_command()
    {
        GameRandom.Seed(1);
        var (anim, state) = Figure(PartnerData(), PartnerAnim.sit_down_1_cycle_1);
        var behaviour = anim.Node.AddComponent<PartnerBehavior>();
        behaviour.Init(1002);
        behaviour.StartRandomAnim(state);
        // The seed fixes which episode is drawn, and the check on IsListening confirms that this
        // one is waiting on the Complete event, without which the rest would prove nothing.
        Assert.True(_driver.RunUntil(() => state.GetCurrent(0)!.Animation.Name != PartnerAnim.sit_down_1_cycle_1, maxFrames: 60 * 61));
        Assert.True(behaviour.IsListening);

        // A command: the house page stops the routine and plays its own animation.
        behaviour.StopCurrCoroutine();
        Assert.False(behaviour.IsListening);
        state.SetAnimation(0, PartnerAnim.Appear_L, false);
        // Appear_L completes after one second. A handler left over from the stopped episode would
        // react to that event and put the episode back on the track.
        _driver.Seconds(1.5f);
        Assert.Equal(PartnerAnim.Appear_L, state.GetCurrent(0)!.Animation.Name);
        state.SetAnimation(0, PartnerAnim.Idle1_L, true);
        // Five loops of the idle pose raise the event again, which rules out a late replay.
        _driver.Seconds(5f);
        Assert.Equal(PartnerAnim.Idle1_L, state.GetCurrent(0)!.Animation.Name);
    }
}
