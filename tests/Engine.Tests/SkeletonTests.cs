/*
 * Tests skeletal animation from parsed JSON to drawn sprites. Load parses one small figure, and
 * most tests then give its SkeletonData to a Skeleton, which holds the pose and skin, and an
 * AnimationState, which holds the playing entries. Update moves time on and raises completions,
 * and Apply writes the result into the skeleton, so a pose is read after both calls in that order.
 * The last figure test leaves these calls to components and checks the captured draw commands
 * instead.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Graphics;
using Engine.Scene;
using Engine.Skeletal;
using Engine.World;

namespace Engine.Tests;

public class SkeletonTests
{
    /// <summary>
    /// Looks sprites up by path alone and gives null for an unknown one; the requested type is
    /// ignored.
    /// </summary>
    private sealed class Pictures(Dictionary<string, Sprite> sprites) : IAssetResolver
    {
        public object? Resolve(Type type, string path) => sprites.GetValueOrDefault(path);
    }

    /// <summary>
    /// The figure behind the numbers below. The arm sits 10 to the right of the root; "wave" turns
    /// it 90 degrees and lifts it 10 in one second, while "idle" holds it at 0 degrees and removes
    /// the hat after one second. Body is slot 0 and Hat slot 1. The default skin has the body but
    /// no hat; each numbered skin has a hat only.
    /// </summary>
    private const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "y": 0 } ],
          "slots": [ { "name": "Body", "bone": "root", "attachment": "Body" }, { "name": "Hat", "bone": "arm", "attachment": "Hat" } ],
          "skins": {
            "default": { "Body": { "Body": { "sprite": "body.png", "width": 20, "height": 40 } } },
            "1/1001": { "Hat": { "Hat": { "sprite": "red.png", "width": 10, "height": 10 } } },
            "1/1002": { "Hat": { "Hat": { "sprite": "blue.png", "width": 10, "height": 10 } } }
          },
          "animations": {
            "wave": { "duration": 1, "bones": { "arm": { "rotate": [[0, 0], [1, 90]], "translate": [[0, 0, 0], [1, 0, 10]] } } },
            "idle": { "duration": 2, "bones": { "arm": { "rotate": [[0, 0], [2, 0]] } },
                      "slots": { "Hat": { "attachment": [[0, "Hat"], [1, null]] } } }
          }
        }
        """;

    private static (SkeletonData Data, Dictionary<string, Sprite> Sprites) Load(TestHost t)
    {
        // The keys match the sprite paths in the JSON, and the dictionary is returned so tests can
        // tell by reference which sprite was chosen.
        var sprites = new[] { "body.png", "red.png", "blue.png" }.ToDictionary(n => n, n => new Sprite(t.Host.Textures.CreateBlank(16, 16, n)));
        return (SkeletonData.Parse(Json, new Pictures(sprites)), sprites);
    }

    [Fact]
    public void Animations_pose_bones_between_keys_and_mix_into_the_next()
    {
        using var t = new TestHost();
        var (data, _) = Load(t);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        int arm = data.FindBone("arm");
        state.SetAnimation(0, "wave", loop: false);
        state.Update(0.5f);
        state.Apply(skeleton);
        var pose = skeleton.GetBonePose(arm);
        Assert.Equal(45f, pose.Rotation, 3);
        // Key values are offsets from the setup pose: y is 0 plus half of 10, and x is 10 plus 0.
        Assert.Equal(5f, pose.Y, 3);
        Assert.Equal(10f, pose.X, 3); // setup x kept

        data.SetMix("wave", "idle", 0.2f);
        state.SetAnimation(0, "idle", loop: true);
        state.Update(0.1f);
        state.Apply(skeleton);
        // Half way through the mix: half of wave at 0.6 s (54°) and half of idle (0°).
        Assert.Equal(27f, skeleton.GetBonePose(arm).Rotation, 2);
        // 0.3 s after the switch the 0.2 s mix is over, so nothing of wave is left.
        state.Update(0.2f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.GetBonePose(arm).Rotation, 3);
    }

    [Fact]
    public void A_mix_time_given_with_the_call_overrides_the_data_and_zero_cuts_at_once()
    {
        using var t = new TestHost();
        var (data, _) = Load(t);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        int arm = data.FindBone("arm");
        data.SetMix("wave", "idle", 0.2f);
        state.SetAnimation(0, "wave", loop: false);
        state.Update(0.5f);
        var idle = state.SetAnimation(0, "idle", loop: true, mixDuration: 0.5f)!;
        Assert.Equal(0.5f, idle.MixDuration);
        state.Update(0.25f);
        state.Apply(skeleton);
        // Half way through the half-second mix: half of wave at 0.75 s (67.5°).
        Assert.Equal(33.75f, skeleton.GetBonePose(arm).Rotation, 2);

        // Zero overrides any mix, so wave alone gives 45 degrees after 0.5 s, with no share of
        // idle or of the earlier wave.
        state.SetAnimation(0, "wave", loop: false, mixDuration: 0f);
        state.Update(0.5f);
        state.Apply(skeleton);
        Assert.Equal(45f, skeleton.GetBonePose(arm).Rotation, 3);
    }

    [Fact]
    public void A_skin_refuses_a_second_attachment_for_a_slot_and_name_it_holds()
    {
        using var t = new TestHost();
        var (data, _) = Load(t);
        var red = data.FindSkin("1/1001")!.GetAttachment(data.FindSlot("Hat"), "Hat")!;
        var blue = data.FindSkin("1/1002")!.GetAttachment(data.FindSlot("Hat"), "Hat")!;
        var skin = new Skin("Skin");
        // Slot 1 is Hat, the second slot in the JSON.
        Assert.True(skin.AddAttachment(1, "Hat", red));
        Assert.False(skin.AddAttachment(1, "Hat", blue));
        Assert.Same(red, skin.GetAttachment(1, "Hat"));
        Assert.True(skin.AddAttachment(1, "Cap", blue)); // another name in the same slot is another key
        Assert.Equal(2, skin.Count);
    }

    [Fact]
    public void Completion_is_raised_on_the_entry_and_the_state_once_or_every_loop_and_queued_entries_follow()
    {
        using var t = new TestHost();
        var (data, _) = Load(t);
        var state = new AnimationState(data);
        var log = new List<string>();
        state.Complete += e => log.Add($"state {e.Animation.Name}");
        var wave = state.SetAnimation(0, "wave", loop: false)!;
        wave.Complete += e => log.Add("entry wave");
        var idle = state.AddAnimation(0, "idle", loop: true)!;
        state.Update(0.9f);
        Assert.Empty(log);
        // 0.9 + 0.2 passes the one-second end of wave. The entry's own listeners hear it before
        // those of the state, and the queued idle takes over in the same update.
        state.Update(0.2f);
        Assert.Equal(["entry wave", "state wave"], log);
        Assert.Same(idle, state.GetCurrent(0));
        for (int i = 0; i < 50; i++) state.Update(0.1f); // five seconds of a two-second loop
        // About five seconds cover the ends at 2 s and 4 s but not the one at 6 s.
        Assert.Equal(2, log.Count(l => l == "state idle"));
        // An unknown name gives null and leaves the current entry playing.
        Assert.Null(state.SetAnimation(0, "missing", false));
        Assert.Same(idle, state.GetCurrent(0));
    }

    [Fact]
    public void A_state_that_reuses_entries_hands_out_only_entries_gone_before_its_last_update_as_new()
    {
        using var t = new TestHost();
        var (data, _) = Load(t);
        var state = new AnimationState(data) { ReuseEntries = true };
        var wave = state.SetAnimation(0, "wave", false)!;
        var heard = 0;
        wave.Complete += _ => heard++;
        wave.TimeScale = 2;
        // At double speed wave reaches 0.6 s, short of its end, so its listener has heard nothing
        // when idle replaces it.
        state.Update(0.3f);
        state.SetAnimation(0, "idle", true);
        // Left in this frame: a completion handler may still be reading it, so it is not handed out yet.
        var queued = state.AddAnimation(0, "wave", false)!;
        Assert.NotSame(wave, queued);
        Assert.Equal(("wave", 2f), (wave.Animation.Name, wave.TimeScale));

        // This update is what frees wave: it left before it began, so the next request may take
        // it.
        state.Update(0.1f);
        var reused = state.SetAnimation(0, "wave", false)!;
        Assert.Same(wave, reused);
        // A reused entry comes back reset; the time scale of 2 from its first use must not leak
        // into the new one.
        Assert.Equal(("wave", false, 0f, 1f), (reused.Animation.Name, reused.Loop, reused.TrackTime, reused.TimeScale));
        state.Update(1.1f);
        Assert.Equal(0, heard); // the listener of its first use went with it

        // A handler that sets two animations in the completion it is given gets two entries, neither the one completing.
        var completing = state.SetAnimation(0, "wave", false)!;
        var handed = new List<TrackEntry?>();
        state.Complete += e =>
        {
            // The handler stays on the state for the rest of the test, so it has to act on this
            // one completion alone.
            if (ReferenceEquals(e, completing))
            {
                handed.Add(state.SetAnimation(0, "idle", true));
                handed.Add(state.SetAnimation(0, "idle", true));
            }
        };
        state.Update(1.1f);
        // The second call replaces the first idle at once, yet that entry has only just left and
        // may not be handed out again within the same update.
        Assert.Equal(2, handed.Distinct().Count());
        Assert.DoesNotContain(completing, handed);
        Assert.Equal("wave", completing.Animation.Name);
        Assert.Same(handed[1], state.GetCurrent(0));

        // An entry still mixing out, or queued, is in use.
        data.SetMix("idle", "wave", 0.5f);
        var mixingOut = state.GetCurrent(0)!;
        state.SetAnimation(0, "wave", false);
        state.Update(0.1f);
        state.Update(0.1f);
        // 0.2 s into a 0.5 s mix, the old idle still shapes the pose; reusing it here would reset
        // an animation that is fading out.
        var behind = state.AddAnimation(0, "idle", true)!;
        Assert.NotSame(mixingOut, behind);
        state.Update(0.1f);
        Assert.NotSame(mixingOut, state.AddAnimation(0, "idle", true));
        // wave is 0.3 s into its one second, so the idle queued behind it has not started and
        // still counts as in use.
        Assert.NotSame(behind, state.AddAnimation(0, "idle", true));

        // Off by default: every call makes a new entry and an entry that left keeps what it had.
        var plain = new AnimationState(data);
        var first = plain.SetAnimation(0, "wave", false)!;
        plain.SetAnimation(0, "idle", true);
        plain.Update(0.1f);
        // Two updates would be enough to free the entry if reuse were on.
        plain.Update(0.1f);
        Assert.NotSame(first, plain.SetAnimation(0, "idle", true));
        Assert.Equal("wave", first.Animation.Name);
    }

    [Fact]
    public void A_skin_built_from_parts_dresses_the_figure_and_attachment_keys_hide_slots()
    {
        using var t = new TestHost();
        var (data, sprites) = Load(t);
        var skeleton = new Skeleton(data);
        int hat = data.FindSlot("Hat");
        Assert.Null(skeleton.GetSlotAttachment(hat)); // no skin gives a hat yet
        var outfit = new Skin("outfit");
        outfit.AddSkin(data.FindSkin("1/1001")!);
        skeleton.SetSkin(outfit);
        Assert.Same(sprites["red.png"], skeleton.GetSlotAttachment(hat)!.Sprite);
        // Unlike AddAttachment, CopySlot replaces what the slot holds. The skeleton already wears
        // this skin and shows the blue hat without another SetSkin.
        outfit.CopySlot(data.FindSkin("1/1002")!, hat);
        Assert.Same(sprites["blue.png"], skeleton.GetSlotAttachment(hat)!.Sprite);
        Assert.Same(sprites["body.png"], skeleton.GetSlotAttachment(data.FindSlot("Body"))!.Sprite); // from the default skin

        var state = new AnimationState(data);
        state.SetAnimation(0, "idle", true);
        // 1.5 s is past the null key at 1 s, which hides the hat although the skin still has one.
        state.Update(1.5f);
        state.Apply(skeleton);
        Assert.Null(skeleton.GetSlotAttachment(hat));
    }

    [Fact]
    public void World_figure_draws_its_slots_in_order_mirrored_by_negative_scale_and_UI_figure_fades()
    {
        using var t = new TestHost(1560, 720);
        var (data, sprites) = Load(t);
        var capture = new List<DrawCommand>();
        t.Backend.Renderer.Capture = capture;
        // Half the view height is 3.6 units, so 7.2 units fill 720 px: 100 px per unit.
        new Node("cam").AddComponent<Camera>().OrthographicSize = 3.6f;
        var figure = new Node("figure").AddComponent<SkeletonAnimation>();
        figure.SkeletonData = data;
        // Skeleton and AnimationState exist as soon as the data is assigned, so this has to come
        // after it, but no Step is needed in between.
        figure.Skeleton!.SetSkin("1/1001");
        figure.AnimationState!.SetAnimation(0, "idle", true);
        t.Step();
        Assert.Equal(2, capture.Count);
        Assert.Equal(sprites["body.png"].Texture.Id, capture[0].Texture);
        Assert.Equal(sprites["red.png"].Texture.Id, capture[1].Texture);
        // Scale 0.01: the 20 x 40 body is 0.2 x 0.4 units = 20 x 40 px at 100 px per unit, centred.
        Assert.Equal(new Rect(770, 340, 20, 40), capture[0].Dest);

        figure.Skeleton.ScaleX = -1;
        t.Step();
        // The list holds the newest frame's commands, so index 0 is the body again. Mirroring
        // shows as a negative source width.
        Assert.True(capture[0].Source.Width < 0);
        // The arm's offset of 10 is 10 px, so the hat's centre moves from 790 to 770 and its left
        // edge from 785 to 765.
        Assert.True(capture[1].Dest.X < 780); // the hat's bone sits to the left now

        var ui = t.Host.CreateUINode("avatar", t.Canvas()).AddComponent<SkeletonGraphic>();
        ui.SkeletonData = data;
        ui.Color = new Color(1, 1, 1, 0.5f);
        t.Step();
        // The UI figure is drawn after the world figure, so the last command is its own.
        Assert.Equal(0.5f, capture[^1].Tint.A, 3);
    }

    [Fact]
    public void Malformed_data_is_refused_with_a_clear_error()
    {
        // Assert.Throws wants this exact type. An unknown parent, an unknown slot bone and text
        // that is no JSON all have to surface as it, so a parser's own exception may not escape.
        Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"nope\" } ] }"));
        Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("{ \"slots\": [ { \"name\": \"s\", \"bone\": \"none\" } ] }"));
        Assert.Throws<InvalidDataException>(() => SkeletonData.Parse("not json"));
    }
}
