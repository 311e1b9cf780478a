/*
 * Checks the audio manager, the tap effect and drags passed through an icon, on a host whose time
 * moves only when a test calls Advance or Tick. Background music and the home playlist use one
 * source, interface sounds another. The playlist tests replace the shared AudioRange function to
 * fix which track is picked, and put a random one back in a finally block so later tests are not
 * affected.
 */
using System.Numerics;
using Engine.Backend;
using Engine.Scene;
using Engine.Storage;
using Engine.UI;
using HotFix;
using HotFix.DB;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class AudioAndInputTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;

    /// <summary>
    /// A scene is pushed before any sound plays, because loaded clips live as long as the scene
    /// they were loaded under.
    /// </summary>
    public AudioAndInputTests(FixtureModule module)
    {
        _h = new FrameworkHost(module);
        HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>();
    }

    public void Dispose() => _h.Dispose();

    private static AudioMgr Audio => HotFix.Singleton<AudioMgr>.Instance;

    [Fact]
    public void A_fresh_install_saves_full_volumes_and_later_reads_keep_what_was_saved()
    {
        // The host made the manager over an empty save file.
        Assert.Equal(1f, Audio.audioBgSource.Volume);
        Assert.Equal(1f, Audio.audioFgSource.Volume);
        var saved = SaveStore.Default.Get<AudioVolume>("AudioVolume")!;
        Assert.Equal((1f, 1f), (saved.musicValue, saved.voiceValue));

        // SetBgSource changes what is heard, not what is stored: the saved value stays 1 until
        // Save is called.
        Audio.SetBgSource(0.3f);
        Assert.Equal(1f, AudioVolumeInfo.Get().musicValue);
        AudioVolumeInfo.Save(0.3f, 0.6f);
        var again = AudioVolumeInfo.Get();
        Assert.Equal((0.3f, 0.6f), (again.musicValue, again.voiceValue));
        // Get builds a new object on each call, so changing a returned one does not alter what
        // another caller reads.
        Assert.NotSame(again, AudioVolumeInfo.Get());
    }

    [Fact]
    public void Interface_sounds_share_the_foreground_source_and_the_pop_up_is_silent()
    {
        Audio.PlayItemClick();
        var click = Audio.audioFgSource.Clip;
        Assert.Equal("Assets/XAssets/Hall/Res/Audio/UI/OperateItem.mp3", click!.Name);
        Audio.PlayItemRotate();
        // Click and rotate use the same clip object, loaded once.
        Assert.Same(click, Audio.audioFgSource.Clip);
        Audio.PlayItemPlace();
        Assert.EndsWith("Place.mp3", Audio.audioFgSource.Clip!.Name);
        Audio.PlayFirstGuide(1);
        Assert.EndsWith("FirstGuide/1.mp3", Audio.audioFgSource.Clip!.Name);
        // PlayPopUp leaves the source as it was, so the guide clip from the call before is still
        // there.
        Audio.PlayPopUp();
        Assert.EndsWith("FirstGuide/1.mp3", Audio.audioFgSource.Clip!.Name);
        Assert.False(Audio.audioFgSource.Loop);
    }

    [Fact]
    public void The_home_playlist_runs_once_and_stopping_it_leaves_other_music_alone()
    {
        Audio.PlayLoginAudio();
        // The playlist is not running here, so stopping it must not touch the login music on the
        // shared background source.
        Audio.StopHomeAudio();
        Assert.EndsWith("Login/Login.mp3", Audio.audioBgSource.Clip!.Name);
        Assert.True(Audio.audioBgSource.Loop);

        var picks = new List<int>();
        // Forces index 7 on each pick, the last of the eight entries of HomeTracks, which is
        // Story/110/110. The check on n ties the range to the length of that list.
        ClientContext.Current.Framework.AudioRange = n =>
        {
            Assert.Equal(8, n);
            picks.Add(7);
            return 7;
        };
        try
        {
            Audio.StartHomeAudio();
            var loop = Audio.HomeAudio;
            // Starting again while the playlist runs keeps the existing loop; a second loop would
            // pick its own track and compete for the source.
            Audio.StartHomeAudio();
            Assert.Same(loop, Audio.HomeAudio);
            Assert.Single(picks); // the first track is picked inside the call
            // It plays once a worker has read and decoded it; the login music goes on meanwhile.
            Assert.EndsWith("Login/Login.mp3", Audio.audioBgSource.Clip!.Name);
            _h.Advance(0.1);
            Assert.EndsWith("Audio/Story/110/110.mp3", Audio.audioBgSource.Clip!.Name);
            Assert.False(Audio.audioBgSource.Loop);
            Assert.Equal(2, picks.Count); // the next one is picked and read while this one plays

            _h.Advance(0.5);
            Assert.True(picks.Count > 1, "the loop picks again when a track ends");
            Assert.Equal(picks.Count, picks.Count(p => p == 7)); // the same track may follow itself

            Audio.StopHomeAudio();
            Assert.False(Audio.inPlayHomeAudio);
            // After the stop, time passes without another pick, which shows the loop has really
            // ended and is not just silent.
            var count = picks.Count;
            _h.Advance(0.5);
            Assert.Equal(count, picks.Count);
        }
        finally
        {
            ClientContext.Current.Framework.AudioRange = n => Engine.GameRandom.Range(0, n);
        }
        // The order matters as well as the names, since a pick is an index into this list.
        Assert.Equal(
            ["Back/Home", "Story/101/101", "Story/104/104", "Story/105/105", "Story/106/106", "Story/108/108", "Story/109/109", "Story/110/110"],
            AudioMgr.HomeTracks);
    }

    [Fact]
    public void A_track_that_comes_round_plays_the_clip_it_read_and_after_its_scene_goes_is_read_anew()
    {
        // With one fixed index the same track follows itself, so each round asks for a clip that
        // was read before.
        ClientContext.Current.Framework.AudioRange = _ => 7;
        try
        {
            Audio.StartHomeAudio();
            // The first read opens the bundle too: a few frames.
            _h.Advance(0.5);
            var clip = Audio.audioBgSource.Clip!;
            Assert.EndsWith("Audio/Story/110/110.mp3", clip.Name);
            _h.Advance(0.5);
            // The second round reuses the clip object from the first instead of decoding it again.
            Assert.Same(clip, Audio.audioBgSource.Clip);

            // The home goes (its clips with it) and another scene starts the playlist again.
            Audio.StopHomeAudio();
            // Replacing the scene removes the clip's owner, and the sweep below then releases the
            // clip. Without that sweep the old clip would still be usable and the test would prove
            // nothing.
            var scenes = HotFix.Singleton<SceneMgr>.Instance;
            scenes.Pop();
            scenes.Push<LogScene>();
            _h.Advance(0.1);
            AssetLoader.Instance.Unload();
            Assert.True(clip.IsReleased);
            Audio.StartHomeAudio();
            _h.Advance(0.5);
            // The clip kept from the scene that went is released: handed out again, nothing would play.
            var again = Audio.audioBgSource.Clip;
            Assert.NotNull(again);
            Assert.NotSame(clip, again);
            Assert.False(again.IsReleased);
            Assert.EndsWith("Audio/Story/110/110.mp3", again.Name);
        }
        finally
        {
            Audio.StopHomeAudio();
            ClientContext.Current.Framework.AudioRange = n => Engine.GameRandom.Range(0, n);
        }
    }

    [Fact]
    public void One_released_touch_shows_a_tap_effect_for_three_seconds()
    {
        HotFix.Singleton<ClickUIMgr>.Create();
        var layer = HotFix.Singleton<ClickUIMgr>.Instance.UIRootClick!;
        Assert.NotNull(layer.GetComponent<GlobalClickHandler>());
        Assert.Same(_h.Main.Node, layer.Parent);

        // The effect comes on release, not on press: the layer stays empty while the button is
        // held.
        _h.Backend.Input.MoveTo(400, 300);
        _h.Backend.Input.SetButton(MouseButton.Left, true);
        _h.Advance(1.0 / 60);
        Assert.Empty(layer.Children);
        _h.Backend.Input.SetButton(MouseButton.Left, false);
        _h.Advance(1.0 / 60);
        Assert.Single(layer.Children);
        var effect = layer.Children[0];
        Assert.Equal("Click", effect.Name);

        // 2.8 seconds stays under the three-second life; 0.3 more brings it to 3.1 and past the
        // end.
        _h.Advance(2.8);
        Assert.False(effect.IsDestroyed);
        _h.Advance(0.3);
        Assert.True(effect.IsDestroyed);
    }

    /// <summary>
    /// The smallest concrete DragBase: its handlers do nothing, so the test sees only what
    /// PassEvent does.
    /// </summary>
    private sealed class Icon : DragBase
    {
        public override void OnBeginDrag(PointerEventData eventData)
        {
        }

        public override void OnDrag(PointerEventData eventData)
        {
        }

        public override void OnEndDrag(PointerEventData eventData)
        {
        }
    }

    /// <summary>
    /// Counts the drags that reach it, standing for UI that lies under an icon.
    /// </summary>
    private sealed class Taker : Behaviour, IDragHandler
    {
        public int Drags;

        public void OnDrag(PointerEventData eventData) => Drags++;
    }

    [Fact]
    public void Passing_a_drag_reaches_ui_below_the_icon_but_skips_other_layers()
    {
        var canvas = _h.Host.CreateUINode("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.StretchToParent();

        // Elements get the same place and size, 400 by 400, so they overlap completely. Each needs
        // an Image, which Pointer below reads to build its raycast hit.
        Node Element(string name)
        {
            var n = _h.Host.CreateUINode(name, canvas);
            n.RectTransform!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
            n.AddComponent<Image>();
            return n;
        }

        var below = Element("Below");
        var taker = below.AddComponent<Taker>();
        var iconNode = Element("Icon");
        var icon = iconNode.AddComponent<Icon>();
        _h.Tick();

        var center = new Vector2(_h.Host.ScreenWidth / 2f, _h.Host.ScreenHeight / 2f);
        var hits = _h.Host.EventSystem.RaycastAll(center);
        // Both elements are under the point: the icon, created later, and the one below it.
        Assert.Equal(2, hits.Count);
        var data = _h.Host.EventSystem.Pointer;
        Assert.True(icon.PassEvent<IDragHandler>(Pointer(data, center, iconNode), ExecuteEvents.Drag));
        Assert.Equal(1, taker.Drags);

        // The icon stays on its own layer, so the element below no longer qualifies. PassEvent
        // then returns false and the count stays at 1.
        below.Layer = 6;
        Assert.False(icon.PassEvent<IDragHandler>(Pointer(data, center, iconNode), ExecuteEvents.Drag));
        Assert.Equal(1, taker.Drags);
    }

    /// <summary>
    /// Fills in the position and the current hit by reflection, as if the event system had just
    /// processed a pointer there. It changes and returns the event system's own pointer object, not
    /// a copy.
    /// </summary>
    private static PointerEventData Pointer(PointerEventData data, Vector2 at, Node current)
    {
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(data, at);
        var hit = new RaycastResult(current, current.GetComponent<Image>()!, 0, 0, at);
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.PointerCurrentRaycast))!.SetValue(data, hit);
        return data;
    }
}
