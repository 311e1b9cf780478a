using Engine.UI;
using Gacha;
using Gacha.View;
using HallPB;
using HotFix;
using BoxUI = Gacha.View.BoxUI;

namespace Integration.Tests.Gacha;

/// <summary>The gacha page and its machines, headless with the built module; clicks go through the input pipeline.</summary>
[Collection("Client")]
public sealed class GachaScreenTests : IDisposable
{
    private readonly ScreenHost host = new();

    public void Dispose() => host.Dispose();

    private static BoxUI Machine(GachaUI page) => page.monoBase!;

    private void WaitDrawn(GachaUI page) =>
        host.D.WaitFor(() => !Machine(page).Drawing && !page.MaskOn && SceneMgr.UIMgr?.Get<SpawnUI>() == null, "the draw animation to end", maxFrames: 600);

    [Fact]
    public void Tabs_rebuild_only_on_another_tab_and_swap_their_pictures()
    {
        var page = host.OpenGacha();
        var home = Machine(page);
        Assert.IsType<HomeUI>(home);
        Assert.EndsWith("HomeSelect.png", page.TabList[0].GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);

        host.D.Click(page.TabList[0]);
        Assert.Same(home, Machine(page));

        host.D.Click(page.TabList[1]);
        Assert.True(home.IsDestroyed);
        Assert.IsType<ClothingUI>(Machine(page));
        Assert.EndsWith("Home.png", page.TabList[0].GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);
        Assert.EndsWith("ClothingSelect.png", page.TabList[1].GetComponent<Image>()!.Sprite!.Name, StringComparison.Ordinal);
        Assert.Equal("已拥有：0/" + GachaRules.ClothingOwned(6001, null).Total, Machine(page).Owned!.Value);
    }

    [Fact]
    public void Twenty_diamonds_draw_after_shake_and_spawn_nineteen_do_nothing()
    {
        var page = host.OpenGacha();
        MainDataMgr.userDB!.UserEconomy.Diamond = 19;
        host.D.Click(Machine(page).Diamond!.Node);
        host.D.Frames(10);
        Assert.False(page.MaskOn);
        Assert.Empty(host.Sent);

        MainDataMgr.userDB.UserEconomy.Diamond = 20;
        host.D.Click(Machine(page).Diamond!.Node);
        Assert.True(page.MaskOn);
        Assert.Empty(host.Sent);
        host.D.WaitFor(() => SceneMgr.UIMgr?.Get<SpawnUI>() != null, "the spawn burst", maxFrames: 300);
        WaitDrawn(page);

        var draw = Assert.Single(host.SentOf<HallPB.Gacha>(ProtoCode.EGacha));
        Assert.Equal((1, true, 1), (draw.CurrTab, draw.IsDiamond, draw.Count));
        // Nothing is charged by the client.
        Assert.Equal(20, MainDataMgr.userDB.UserEconomy.Diamond);
    }

    [Fact]
    public void One_token_event_sends_one_draw_for_the_first_token_whatever_the_tab()
    {
        var page = host.OpenGacha();
        ScreenHost.SetTokens(3, 2, 1);
        host.Fire(EventType.OnToponNotEmpty);
        Assert.True(page.MaskOn);
        WaitDrawn(page);
        Assert.Equal([(2, false)], host.SentOf<HallPB.Gacha>(ProtoCode.EGacha).Select(g => (g.CurrTab, g.IsDiamond)));

        // The reply replaced the tokens; a home token on the clothing tab still draws from the home machine.
        host.D.Click(page.TabList[1]);
        ScreenHost.SetTokens(1);
        host.Fire(EventType.OnToponNotEmpty);
        Assert.IsType<ClothingUI>(Machine(page));
        Assert.True(Machine(page).Drawing);
        WaitDrawn(page);
        Assert.Equal([2, 1], host.SentOf<HallPB.Gacha>(ProtoCode.EGacha).Select(g => g.CurrTab));

        // No gacha token: nothing.
        ScreenHost.SetTokens(5, 7);
        host.Fire(EventType.OnToponNotEmpty);
        host.D.Seconds(3);
        Assert.Equal(2, host.SentOf<HallPB.Gacha>(ProtoCode.EGacha).Count);
    }

    [Fact]
    public void A_token_with_no_machine_draws_at_once()
    {
        var page = host.OpenGacha();
        page.monoBase!.Node.DestroyImmediate();
        page.monoBase = null;
        ScreenHost.SetTokens(2);
        host.Fire(EventType.OnToponNotEmpty);
        Assert.Equal([2], host.SentOf<HallPB.Gacha>(ProtoCode.EGacha).Select(g => g.CurrTab));
        Assert.False(page.MaskOn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_set_switch_in_the_middle_of_a_draw_gives_the_page_back(bool duringSpawn)
    {
        var page = host.OpenGacha();
        host.D.Click(Machine(page).Diamond!.Node);
        if (duringSpawn)
        {
            host.D.WaitFor(() => SceneMgr.UIMgr?.Get<SpawnUI>() != null, "the spawn burst", maxFrames: 300);
        }
        var pushed = new HallPB.GachaDB { HomeSetID = 1002, ClothingSetID = 6001, HomeDate = host.Stamp(host.Now) };
        MainDataMgr.SetGachaDB(new HotFix.DB.GachaDB(pushed), true);
        SingleBoxUI? box = null;
        host.D.WaitFor(() => (box = SceneMgr.UIMgr?.GetTop() as SingleBoxUI) != null, "the switch notice", maxFrames: 120);
        Assert.Equal(GachaUI.SwitchNotice, box!.messageInfo!.Value);
        var old = Machine(page);
        host.D.Click(box.firstBtn!.Node);
        host.D.Frames(5);

        Assert.True(old.IsDestroyed);
        Assert.False(page.MaskOn);
        Assert.Null(SceneMgr.UIMgr!.Get<SpawnUI>());
        Assert.IsType<GachaUI>(SceneMgr.UIMgr.GetTop());
        host.D.Seconds(3);
        Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.EGacha);
        // The page answers again: a tab change goes through.
        host.D.Click(page.TabList[1]);
        Assert.IsType<ClothingUI>(Machine(page));
    }

    [Fact]
    public void A_switch_notice_pushed_during_the_spawn_outlives_it_and_its_confirm_brings_the_new_set()
    {
        var page = host.OpenGacha();
        host.D.Click(Machine(page).Diamond!.Node);
        host.D.WaitFor(() => SceneMgr.UIMgr?.Get<SpawnUI>() != null, "the spawn burst", maxFrames: 300);
        var old = Machine(page);
        var pushed = new HallPB.GachaDB { HomeSetID = 1002, ClothingSetID = 6001, HomeDate = host.Stamp(host.Now) };
        MainDataMgr.SetGachaDB(new HotFix.DB.GachaDB(pushed), true);
        host.D.WaitFor(() => SceneMgr.UIMgr?.GetTop() is SingleBoxUI, "the switch notice", maxFrames: 120);
        var box = (SingleBoxUI)SceneMgr.UIMgr!.GetTop()!;

        // The burst ends under the notice; the notice stays for the player.
        host.D.WaitFor(() => SceneMgr.UIMgr.Get<SpawnUI>() == null, "the burst to end", maxFrames: 600);
        host.D.Frames(5);
        Assert.False(box.Node.IsDestroyed);
        Assert.Same(box, SceneMgr.UIMgr.GetTop());
        Assert.Equal(GachaUI.SwitchNotice, box.messageInfo!.Value);

        host.D.Click(box.firstBtn!.Node);
        host.D.Frames(5);
        Assert.True(old.IsDestroyed);
        Assert.NotSame(old, Machine(page));
        Assert.EndsWith("Home/1002-Icon.png", Machine(page).Picture!.Sprite!.Name, StringComparison.Ordinal);
        Assert.IsType<GachaUI>(SceneMgr.UIMgr.GetTop());
    }

    [Fact]
    public void A_token_during_a_diamond_draw_draws_after_it_and_both_go_out()
    {
        var page = host.OpenGacha();
        host.D.Click(Machine(page).Diamond!.Node);
        Assert.True(Machine(page).Drawing);
        ScreenHost.SetTokens(2);
        host.Fire(EventType.OnToponNotEmpty);
        host.D.WaitFor(() => host.SentOf<HallPB.Gacha>(ProtoCode.EGacha).Count == 2, "both draws", maxFrames: 1200);
        WaitDrawn(page);
        Assert.Equal([(1, true), (2, false)], host.SentOf<HallPB.Gacha>(ProtoCode.EGacha).Select(g => (g.CurrTab, g.IsDiamond)));
    }

    [Fact]
    public void Switch_notice_waits_for_the_reward_dialog_to_close()
    {
        var page = host.OpenGacha();
        var resp = new GachaResp { CurrTab = 1 };
        resp.OneGachaList.Add(new OneGacha { Id = GachaRules.HomeSetList(1001)[0], IdCount = 1, IsNew = true });
        var ends = new List<bool>();
        Action<GachaResp, bool> onEnd = (_, changed) => ends.Add(changed);
        EventMgr.Instance.AddListener(EventType.OnGachaEnd, onEnd);
        try
        {
            EventMgr.Instance.Fire(EventType.OnGachaResp, resp, true);
            AcquireUI? dialog = null;
            host.D.WaitFor(() => (dialog = SceneMgr.UIMgr?.GetTop() as AcquireUI) != null && dialog.Cover!.Interactable, "the reward dialog", maxFrames: 300);
            Assert.Equal([true], ends);
            Assert.Single(dialog!.Award!.Children);
            Assert.Null(SceneMgr.UIMgr!.Get<SingleBoxUI>());

            host.D.Click(dialog.Cover!.Node);
            host.D.Frames(2);
            var box = Assert.IsType<SingleBoxUI>(SceneMgr.UIMgr.GetTop());
            Assert.Equal(GachaUI.SwitchNotice, box.messageInfo!.Value);
        }
        finally
        {
            EventMgr.Instance.RemoveListener(EventType.OnGachaEnd, onEnd);
        }
    }

    [Fact]
    public void Advertisement_label_counts_down_fifteen_minutes_then_two_a_day()
    {
        MainDataMgr.gachaDB!.HomeAdvDate = host.Now;
        MainDataMgr.gachaDB.HomeAdvCount = 1;
        var page = host.OpenGacha();
        var machine = Machine(page);
        Assert.Equal("15分0秒", machine.AdvRemain!.Value);
        Assert.False(machine.Adv!.Interactable);
        host.D.Click(machine.Adv.Node);
        Assert.Empty(host.Ads);

        host.Later(TimeSpan.FromMinutes(10));
        Assert.Equal("5分0秒", machine.AdvRemain.Value);
        host.Later(TimeSpan.FromMinutes(5));
        Assert.Equal("扭一次", machine.AdvRemain.Value);
        host.D.Click(machine.Adv.Node);
        Assert.Equal([AnyThinkHelper.AdvID.GachaHome], host.Ads);

        MainDataMgr.gachaDB.HomeAdvCount = 2;
        host.D.Seconds(1.2f);
        Assert.Equal("明日再来", machine.AdvRemain.Value);
        host.Later(TimeSpan.FromDays(1));
        Assert.Equal("扭一次", machine.AdvRemain.Value);
    }

    [Fact]
    public void Period_countdown_ends_with_a_request_for_the_next_period()
    {
        var page = host.OpenGacha();
        var machine = Machine(page);
        Assert.Equal("本期活动剩余时间：14天", machine.DaysRemain!.Value);
        host.Later(TimeSpan.FromDays(13) + TimeSpan.FromHours(19));
        Assert.Equal("本期活动剩余时间：5小时", machine.DaysRemain.Value);
        host.Later(TimeSpan.FromHours(5));
        Assert.Equal(GachaRules.Ended, machine.DaysRemain.Value);
        Assert.Single(host.SentOf<GoNextGacha>(ProtoCode.EGoNextGacha));
        host.Later(TimeSpan.FromSeconds(5));
        Assert.Single(host.SentOf<GoNextGacha>(ProtoCode.EGoNextGacha));
    }

    [Fact]
    public void A_set_without_a_period_row_hides_the_countdown()
    {
        MainDataMgr.gachaDB!.HomeSetID = 999;
        var page = host.OpenGacha();
        Assert.False(Machine(page).DaysRemain!.Node.ActiveSelf);
        Assert.Empty(host.Sent);
    }

    [Fact]
    public void Carousel_wraps_and_shows_each_picture()
    {
        var machine = Machine(host.OpenGacha());
        Assert.EndsWith("Home/1001-Icon.png", machine.Picture!.Sprite!.Name, StringComparison.Ordinal);
        host.D.Click(machine.TurnLeft!.Node);
        Assert.EndsWith("Home/102-Icon.png", machine.Picture.Sprite!.Name, StringComparison.Ordinal);
        host.D.Click(machine.TurnRight!.Node);
        host.D.Click(machine.TurnRight.Node);
        Assert.EndsWith("Home/101-Name.png", machine.Name!.Sprite!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Overview_lays_five_or_six_per_row_by_width()
    {
        var page = host.OpenGacha();
        MainDataMgr.gachaDB!.HomeDic[GachaRules.HomeSetList(1001)[1]] = 3;
        host.D.Click(Machine(page).Overview!.Node);
        OverviewUI? overview = null;
        host.D.WaitFor(() => (overview = SceneMgr.UIMgr?.GetTop() as OverviewUI) != null, "the overview", maxFrames: 300);
        host.D.Frames(3);
        var adapter = overview!.Bg!.Find("Grid")!.GetComponent<GachaGridAdapter>()!;
        Assert.Equal(5, adapter._LastKnownNumberOfCellsPerGroup);
        Assert.Equal(0, adapter.Data.Count % 5);
        Assert.All(adapter.Data.Take(5), c => Assert.Equal(CellModel.Separator, c.Type));

        // The header row shows its category; an owned prize shows its mark, the others none.
        var grid = adapter.Grid!;
        var header = grid.GetRow(0)!;
        Assert.True(header.Find("HeaderPanel")!.ActiveSelf);
        Assert.StartsWith("活动 : ", header.Find("HeaderPanel/Line/Name")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        var prizes = grid.GetRow(1)!;
        Assert.False(prizes.Find("HeaderPanel")!.ActiveSelf);
        var marks = Enumerable.Range(0, 5).Select(i => prizes.GetChild(prizes.ChildCount - 5 + i).Find("GachaUnit/Have")!.GetComponent<Image>()!.Enabled).ToList();
        Assert.Equal([false, true, false, false, false], marks);

        // A little wider keeps five; wide enough for six rebuilds the list.
        var first = adapter.Data[0];
        var bg = overview.Bg!.RectTransform!;
        bg.SizeDelta += new System.Numerics.Vector2(10, 0);
        host.D.Frames(2);
        Assert.Same(first, adapter.Data[0]);
        bg.SizeDelta += new System.Numerics.Vector2(220, 0);
        host.D.Frames(2);
        Assert.Equal(6, adapter._LastKnownNumberOfCellsPerGroup);
        Assert.Equal(6, grid.CellsPerRow);
        Assert.Equal(0, adapter.Data.Count % 6);
        Assert.NotSame(first, adapter.Data[0]);

        host.D.Click(overview.Bg.Find("Close")!);
        host.D.Frames(2);
        Assert.IsType<GachaUI>(SceneMgr.UIMgr!.GetTop());
    }
}
