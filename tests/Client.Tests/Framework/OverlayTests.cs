/*
 * Drives toasts, message boxes, the waiting and loading overlays and a few panels through a
 * FrameworkHost, and checks their order, text, motion and removal. The constructor builds a new
 * host for each test, and frames pass when a test calls Tick, Advance or Run. Managers are reached
 * through static singletons or static classes. Several tests swap hooks on the shared
 * ClientContext and set them again in a finally block, because that context outlives the test. For
 * the window box and the waiting overlay, the manager drops its reference at once while the node
 * lasts until a later tick.
 */
using System.Numerics;
using Engine.UI;
using HotFix;
using HotFix.Config;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class OverlayTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;

    public OverlayTests(FixtureModule module)
    {
        _h = new FrameworkHost(module);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Reads the order from the toast's own Canvas, so the tests see what is drawn rather than a
    /// number kept by the manager.
    /// </summary>
    private static int Order(ToastUI t) => t.Node.GetComponent<Canvas>()!.SortingOrder;

    [Fact]
    public void Toasts_take_orders_from_the_list_length_when_shown()
    {
        var toasts = HotFix.Singleton<ToastMgr>.Instance;
        toasts.Show("一", 0.5f);
        toasts.Show("二", 0.5f);
        // The order is 100 plus the length of the list including the new toast: 101 for the first,
        // 102 for the second.
        Assert.Equal([101, 102], toasts.toastUIStack.Select(t => Order(t!)));
        Assert.Equal("一", toasts.toastUIStack[0]!.txtContent!.Value);
        Assert.All(toasts.toastUIStack, t => Assert.Same(toasts.UIRootToast, t!.Node.Parent));

        var first = toasts.toastUIStack[0]!;
        // A toast's node is destroyed within this call, with no tick needed, and its entry leaves
        // the list.
        toasts.DestroyToastUI(first);
        Assert.True(first.Node.IsDestroyed);
        toasts.Show("三", 0.5f);
        // One toast was left when the third was shown, so the length is 2 again and it also gets
        // 102. Orders can therefore repeat, and the toasts already on screen are not renumbered.
        Assert.Equal([102, 102], toasts.toastUIStack.Select(t => Order(t!)));
        toasts.DestroyToastUI(first); // not in the list any more: ignored
        Assert.Equal(2, toasts.toastUIStack.Count);
    }

    [Fact]
    public void A_toast_rises_250_then_fades_and_removes_itself()
    {
        var toasts = HotFix.Singleton<ToastMgr>.Instance;
        toasts.Show("保存装扮成功", 2f);
        var toast = toasts.toastUIStack[0]!;
        var bg = toast.Node.Find("Bg")!;
        // The rise is measured from wherever the layout puts the background, so the test does not
        // depend on the prefab's coordinates.
        var startY = bg.LocalPosition.Y;
        // At 1.9 of the 2 seconds the toast must be within the last 10 units of its rise and still
        // fully opaque, which shows that the fade waits for the rise.
        _h.Advance(1.9);
        Assert.False(toast.Node.IsDestroyed);
        Assert.InRange(bg.LocalPosition.Y, startY + 240, startY + 250);
        Assert.Equal(1f, bg.GetComponent<Image>()!.Alpha, 3);
        _h.Advance(0.2); // the rise ends after 2 seconds, then the background fades
        Assert.Equal(startY + 250, bg.LocalPosition.Y, 3);
        Assert.True(bg.GetComponent<Image>()!.Alpha < 1f);
        // This brings the total to 2.6 seconds, by when the fade has ended and the toast has taken
        // itself out of the list without a call from the test.
        _h.Advance(0.5);
        Assert.True(toast.Node.IsDestroyed);
        Assert.Empty(toasts.toastUIStack);
    }

    [Fact]
    public void The_window_box_accumulates_actions_while_it_stays_open()
    {
        var calls = new List<string>();
        WindowBoxUIMgr.Show("网络异常", "重试", () => calls.Add("retry1"), "退出游戏", () => calls.Add("quit1"));
        var go = WindowBoxUIMgr.Go!;
        // A second Show on an open box keeps the node and replaces the text, but adds its actions
        // to the earlier ones, so no caller loses its callback.
        WindowBoxUIMgr.Show("网络异常2", "重试", () => calls.Add("retry2"), "退出游戏", () => calls.Add("quit2"));
        Assert.Same(go, WindowBoxUIMgr.Go);
        Assert.Equal("网络异常2", WindowBoxUIMgr.messageInfo!.Value);

        // One click runs both retry actions in the order they were added and neither quit action.
        // The box lets go of its node straight away, and the node itself is destroyed in the next
        // tick.
        _h.Driver.Click(WindowBoxUIMgr.firstBtn!.Node);
        Assert.Equal(["retry1", "retry2"], calls);
        Assert.Null(WindowBoxUIMgr.Go);
        _h.Tick();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Waiting_twice_then_destroy_once_leaves_none()
    {
        WaitingUIMgr.Show();
        var first = WaitingUIMgr.Go;
        // Shows are not counted: the second one reuses the node, so a single Destroy is enough to
        // end the wait.
        WaitingUIMgr.Show();
        Assert.Same(first, WaitingUIMgr.Go);
        WaitingUIMgr.Destroy();
        Assert.Null(WaitingUIMgr.Go);
        // With nothing shown, Destroy must do nothing rather than throw.
        WaitingUIMgr.Destroy();
        _h.Tick();
        Assert.True(first!.IsDestroyed);
    }

    [Fact]
    public void Loading_backgrounds_load_once_and_the_overlay_goes_when_the_job_fails()
    {
        // The picker is pinned to 3 so that the test knows which AssetDic entry the overlay will
        // fill.
        ClientContext.Current.Framework.NextBackground = () => 3;
        try
        {
            var shown = false;
            // The overlay's name is read inside the job because Load has already removed the
            // overlay by the time Run returns.
            _h.Run(LoadingUIMgr.Load(() =>
            {
                shown = LoadingUIMgr.Go?.Name == "LoadingUI";
                return Task.CompletedTask;
            }, false));
            Assert.True(shown);
            Assert.Null(LoadingUIMgr.Go);
            var bg3 = LoadingUIMgr.AssetDic[3];
            // Creating background 3 again must show the very sprite instance cached by the first
            // load, not a second copy.
            LoadingUIMgr.Create(3, false);
            Assert.Same(bg3, LoadingUIMgr.Go!.Find("Bg")!.GetComponent<Image>()!.Sprite);
            LoadingUIMgr.Destroy();

            // A transparent blocker still draws a number but shows no background.
            _h.Run(LoadingUIMgr.Load(() =>
            {
                shown = LoadingUIMgr.Go?.Name == "TransparentUI";
                return Task.CompletedTask;
            }, true));
            Assert.True(shown);

            // The call stands outside the assertion, so an exception thrown by the job has to come
            // back through the returned task. Run then raises it, and the overlay must be gone
            // even so, or a failed job would leave the screen blocked.
            var failing = LoadingUIMgr.Load(() => throw new InvalidOperationException("job failed"), false);
            Assert.Throws<InvalidOperationException>(() => _h.Run(failing));
            Assert.Null(LoadingUIMgr.Go);
        }
        finally
        {
            ClientContext.Current.Framework.NextBackground = () => Engine.GameRandom.Range(1, 6);
        }
    }

    [Fact]
    public void The_removed_loading_overlay_is_not_drawn_in_the_frame_that_removed_it()
    {
        ClientContext.Current.Framework.NextBackground = () => 2;
        try
        {
            LoadingUIMgr.Create(2, false);
            // The texture id is taken while the overlay exists, because after the removal there is
            // no node left to ask.
            var bg = LoadingUIMgr.Go!.Find("Bg")!.GetComponent<Image>()!.Sprite!.Texture.Id;
            _h.Tick();
            Assert.True(Draws(bg));

            // Removed by work that resumes inside a frame, as the login panel removes it.
            async Task RemoveNextFrame()
            {
                await _h.Host.NextFrame();
                LoadingUIMgr.Destroy();
            }
            // The method runs as far as its await here and removes nothing yet. The next Tick
            // resumes it, removes the overlay and then builds the draw list, so the background
            // must be missing from that same frame and not only from the one after.
            var removing = RemoveNextFrame();
            _h.Tick();
            Assert.True(removing.IsCompleted);
            Assert.False(Draws(bg));
        }
        finally
        {
            ClientContext.Current.Framework.NextBackground = () => Engine.GameRandom.Range(1, 6);
        }
    }

    /// <summary>
    /// Scans the host's current draw list, which reflects the last frame ticked, so call it after a
    /// Tick. It finds a texture that was drawn, whichever node drew it.
    /// </summary>
    private bool Draws(Engine.Backend.TextureId texture)
    {
        foreach (var c in _h.Host.DrawList.Commands)
        {
            if (c.Texture == texture)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void A_blocking_push_completes_with_the_panel_behind_the_transparent_overlay()
    {
        var scene = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>();
        string? overlay = null;
        var task = scene.uiRoot.Push_Async_Block<PanelA>();
        // Read before Run drives the push to its end, since the blocking overlay exists only while
        // the panel is loading.
        overlay = LoadingUIMgr.Go?.Name;
        var panel = _h.Run(task);
        Assert.Equal("TransparentUI", overlay);
        Assert.Same(panel, scene.uiRoot.GetTop());
        Assert.Null(LoadingUIMgr.Go);
    }

    [Fact]
    public void The_privacy_policy_opens_over_the_current_scene_behind_the_blocking_overlay()
    {
        var scene = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>();
        // The overlay must be up as soon as the call returns, before any frame has run, so that no
        // click gets through while the panel loads.
        var task = Main.OpenPrivacyPolicyUI();
        Assert.Equal("TransparentUI", LoadingUIMgr.Go?.Name);
        _h.Run(task);
        Assert.IsType<PrivacyPolicyUI>(scene.uiRoot.GetTop());
        Assert.Null(LoadingUIMgr.Go);
    }

    [Fact]
    public void The_box_button_closes_only_a_box_on_top_and_always_runs_its_action()
    {
        var ui = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>().uiRoot;
        var box = ui.Push<BoxUI>();
        var ran = 0;
        box.Init("你的账号在别处登录，请下线", "确认", () => ran++);
        Assert.Equal("确认", box.firstText!.Value);
        ui.Push<PanelA>();
        // Covered by the panel, so no click reaches it: the handler's own check is what is tested.
        box.firstBtn!.OnClick.Invoke();
        // The action ran, but both panels remain: the handler pops only when its box is on top,
        // otherwise it would have closed PanelA instead.
        Assert.Equal(1, ran);
        Assert.Equal(2, ui.UICount);

        ui.TryPop();
        // A popped panel's node lives until the frame ends, so one tick clears PanelA away before
        // the click is aimed at the box beneath it.
        _h.Tick();
        _h.Driver.Click(box.firstBtn.Node);
        Assert.Equal(2, ran);
        Assert.Equal(0, ui.UICount);
    }

    [Fact]
    public void The_bouncing_box_and_the_guide_box_close_themselves()
    {
        var ui = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>().uiRoot;
        var single = ui.Push<SingleBoxUI>();
        Assert.Equal(0.9f, single.Bg!.Node.LocalScale.X, 3); // the bounce starts at 90 %
        var ran = 0;
        single.Init("本期活动已集齐,即将开启下期扭蛋!", "确认", () => ran++);
        Assert.Equal("本期活动已集齐,即将开启下期扭蛋!", single.messageInfo!.Value);
        _h.Driver.Click(single.firstBtn!.Node);
        // Compared as a pair: the action ran once and the stack is empty, so the click both acted
        // and closed the box.
        Assert.Equal((1, 0), (ran, ui.UICount));

        var guide = ui.Push<GuideBoxUI>();
        _h.Driver.Click(guide.FirstBtn!.Node);
        Assert.Equal(0, ui.UICount);
    }

    [Fact]
    public void The_guide_box_closes_when_its_reward_request_finds_no_session()
    {
        var ui = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>().uiRoot;
        // A manager is created but no session is opened, so the reward request has nothing to send
        // through. The click must still close the box, or the player would be stuck behind it.
        var net = NetMgr.Create();
        Assert.Null(net.SessionClient);
        var guide = ui.Push<GuideBoxUI>();
        _h.Driver.Click(guide.FirstBtn!.Node);
        Assert.Equal(0, ui.UICount);
    }

    /// <summary>
    /// Keeps preferences in a dictionary, so the test can see exactly what was written and nothing
    /// carries over. A missing key gives false, which leaves the choice of a default to the caller.
    /// </summary>
    private sealed class MemoryPrefs : IPlayerPrefs
    {
        public readonly Dictionary<string, float> Values = new();

        public bool TryGetFloat(string key, out float value) => Values.TryGetValue(key, out value);

        public void SetFloat(string key, float value) => Values[key] = value;
    }

    [Fact]
    public void The_volume_panel_opens_on_the_preferences_changes_live_and_saves_on_confirm()
    {
        var prefs = new MemoryPrefs();
        var old = ClientContext.Current.Model.Prefs;
        ClientContext.Current.Model.Prefs = prefs;
        try
        {
            var ui = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>().uiRoot;
            var audio = HotFix.Singleton<AudioMgr>.Instance;
            var panel = ui.Push<AudioUI>();
            // The preferences are empty, so both sliders fall back to 0.8, while the source keeps
            // its volume of 1 until a slider is moved.
            Assert.Equal(0.8f, panel.musicSlider!.Value, 3);
            Assert.Equal(0.8f, panel.voiceSlider!.Value, 3);
            Assert.Equal(1f, audio.audioBgSource.Volume); // opening changes no volume
            Assert.Empty(prefs.Values);

            // Moving the slider changes the source at once, but the value reaches the preferences
            // only with the confirm click. That click saves both sliders, so the untouched voice
            // value is stored as 0.8.
            panel.musicSlider.Value = 0.25f;
            Assert.Equal(0.25f, audio.audioBgSource.Volume);
            _h.Driver.Click(panel.confirmBtn!.Node);
            Assert.Equal(0.25f, prefs.Values["MusicValue"]);
            Assert.Equal(0.8f, prefs.Values["VoiceValue"], 3);
            Assert.Equal(0, ui.UICount);
            Assert.Equal(1f, AudioVolumeInfo.Get().musicValue); // the audio manager's own save is another record
        }
        finally
        {
            ClientContext.Current.Model.Prefs = old;
        }
    }

    [Theory]
    [InlineData(AdvGuideBoxUI.AdvType.Coin, "金币不足，是否前往获取?")]
    [InlineData(AdvGuideBoxUI.AdvType.Strength, "体力不足，是否前往获取?")]
    [InlineData(AdvGuideBoxUI.AdvType.Diamond, "钻石不足，是否前往获取?")]
    public void The_shortage_box_shows_its_currency_and_its_cover_closes_without_the_action(AdvGuideBoxUI.AdvType type, string message)
    {
        var ui = HotFix.Singleton<SceneMgr>.Instance.Push<LogScene>().uiRoot;
        var box = ui.Push<AdvGuideBoxUI>();
        var ran = 0;
        box.Init(type, () => ran++);
        Assert.Equal(message, box.MessageInfo!.Value);
        // A sprite and a plain white tint together mean that the icon was loaded and is shown in
        // its own colours.
        Assert.NotNull(box.Icon!.Sprite);
        Assert.Equal(Engine.Color.White, box.Icon.Color);

        // The cover is the way out without accepting: it closes the box and leaves the counter at
        // 0. The button on the second box closes it too, but runs the action first counted there.
        _h.Driver.Click(box.Cover!.Node);
        Assert.Equal(0, ran);
        Assert.Equal(0, ui.UICount);

        var again = ui.Push<AdvGuideBoxUI>();
        again.Init(type, () => ran++);
        _h.Driver.Click(again.FirstBtn!.Node);
        Assert.Equal(1, ran);
        Assert.Equal(0, ui.UICount);
    }

    [Fact]
    public void A_slide_in_started_again_before_it_ends_still_comes_to_rest_where_the_node_was()
    {
        var node = _h.Host.CreateUINode("Show");
        node.LocalPosition = new Vector3(10, 20, 0);
        var finished = 0;
        TweenHelper.MoveY(node, -30, 0.6f, () => finished++);
        // Restarted while the first slide has the node away from its place. If the second call
        // took the current position as its goal, the node would end up shifted, so the goal must
        // remain (10, 20, 0), even with a slide on the other axis running.
        TweenHelper.MoveY(node, -30, 0.6f, null);
        TweenHelper.MoveX(node, -60, 0.7f, null);
        _h.Advance(1.0, () => { });
        Assert.Equal(new Vector3(10, 20, 0), node.LocalPosition);
        // The replaced slide's callback is still run, and only once.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void The_bounce_starts_at_ninety_percent_and_settles_at_full_size()
    {
        var node = _h.Host.CreateUINode("Card");
        TweenHelper.Bloop(node, null);
        _h.Tick();
        Assert.InRange(node.LocalScale.X, 0.89f, 1.2f);
        var peak = 0f;
        // The callback samples the scale as time advances, because the overshoot above 1 has gone
        // by the time the tween settles.
        _h.Advance(1.1, () => peak = Math.Max(peak, node.LocalScale.X));
        Assert.True(peak > 1f, "no elastic overshoot");
        Assert.Equal(1f, node.LocalScale.X, 3);

        var mirrored = _h.Host.CreateUINode("Item");
        mirrored.LocalScale = new Vector3(-1, 1, 1);
        // A scale of -1 is full size mirrored, so it is accepted and must settle at -1 with the
        // mirroring kept. The node scaled to 0.5 is turned down with null.
        Assert.NotNull(TweenHelper.BloopHome(mirrored));
        var small = _h.Host.CreateUINode("Small");
        small.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Null(TweenHelper.BloopHome(small));
        _h.Advance(1.1);
        Assert.Equal(new Vector3(-1, 1, 1), mirrored.LocalScale);
    }

    [Theory]
    [InlineData(HallPB.Channel.TapTap, true)]
    [InlineData(HallPB.Channel.GooglePlay, false)]
    public void The_platform_sdk_starts_only_on_its_channel_and_only_once(HallPB.Channel channel, bool platform)
    {
        var oldChannel = Platform.AppChannel;
        var platformSdk = new Client.Tests.Net.FakePlatform();
        var adSdk = new Client.Tests.Net.FakeAdvertisementSdk();
        ClientContext.Current.Net.GamePlatform = platformSdk;
        ClientContext.Current.Net.AdSdk = adSdk;
        try
        {
            Platform.AppChannel = channel;
            // Called twice to show that a repeat does nothing: on TapTap the platform records a
            // single Init, on GooglePlay none, and the advertisement kit starts once on either
            // channel.
            _h.Main.InitSDK();
            _h.Main.InitSDK();
            Assert.Equal(platform ? ["Init"] : [], platformSdk.Calls);
            Assert.Equal(1, adSdk.Inits);
        }
        finally
        {
            Platform.AppChannel = oldChannel;
            ClientContext.Current.Net.GamePlatform = new DesktopGamePlatform();
            ClientContext.Current.Net.AdSdk = new DesktopAdvertisementSdk();
        }
    }
}
