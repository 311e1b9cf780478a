/*
 * Runs the daily task panel in a headless client against the local server and checks its
 * countdown, claiming and list refreshes. Each test starts its own host and does its work inside
 * host.Run, where the driver advances frames and the test sets the server time itself. Tests reach
 * the panel from three sides: clicks on its nodes, direct edits of the client's data, and pushes
 * from the server. Results are read from the widgets, from the requests the client sent and from
 * the server's state.
 */
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using LocalServer;

namespace Integration.Tests.Tasks;

/// <summary>The daily task panel over the home, against the local server, on the manual clock.</summary>
[Collection("Client")]
public sealed class DailyTaskScreenTests : IAsyncLifetime
{
    private ScreenHost host = null!;

    public Task InitializeAsync()
    {
        host = ScreenHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Starts the push, lets the driver run frames until the panel exists, then passes just over a
    /// second so that the one-second countdown has ticked before a test reads it.
    /// </summary>
    private static DailyTaskUI Open(HeadlessDriver d)
    {
        var open = SceneMgr.UIMgr!.Push_Async_Block<DailyTaskUI>();
        var ui = d.Await(open, "the task panel");
        d.Seconds(1.1f);
        return ui;
    }

    /// <summary>
    /// A missing image or sprite gives an empty name, so a check on the name's ending fails as a
    /// plain assertion and not with a null reference.
    /// </summary>
    private static string Sprite(Image? image) => image?.Sprite?.Name ?? "";

    [Fact]
    public void Countdown_follows_the_refresh_count_and_ticks_every_second()
    {
        host.Run((d, _) =>
        {
            var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);
            host.ServerNow = now;
            // This is the client's own record; editing it tests the panel's arithmetic without any
            // request to the server.
            var record = MainDataMgr.dailyTaskDB!;
            record.RefreshDate = now;
            record.RefreshCount = 0;
            var panel = Open(d);
            // The wait depends on how often the list was refreshed: 10 hours at count 0, then 30
            // minutes, 1 hour, 3 hours, 6 hours, and 10 hours from 5 on. Count 2 with 55 seconds
            // gone leaves 59 minutes 5 seconds. The refresh is free at exactly the full wait, and
            // the first two rows pin both sides of that edge. Leading zero units are left out of
            // the text.
            var cases = new (int Count, TimeSpan Since, string Text, bool Free)[]
            {
                (0, TimeSpan.FromHours(10) - TimeSpan.FromSeconds(1), "剩余时间：0分1秒", false),
                (0, TimeSpan.FromHours(10), "", true),
                (1, TimeSpan.FromMinutes(30), "", true),
                (1, TimeSpan.FromMinutes(29), "剩余时间：1分0秒", false),
                (2, TimeSpan.FromSeconds(55), "剩余时间：59分5秒", false),
                (3, TimeSpan.FromHours(1), "剩余时间：2时0分0秒", false),
                (4, TimeSpan.FromHours(6) - new TimeSpan(2, 3, 4), "剩余时间：2时3分4秒", false),
                (4, TimeSpan.FromHours(6), "", true),
                (5, TimeSpan.FromHours(6), "剩余时间：4时0分0秒", false),
                (9, TimeSpan.FromHours(10), "", true),
            };
            foreach (var (count, since, text, free) in cases)
            {
                record.RefreshCount = count;
                record.RefreshDate = now - since;
                // Long enough for one tick. The server time stays where the test put it, so these
                // frames do not change the expected remainder.
                d.Seconds(1.05f);
                Assert.Equal((text, free), (panel.RemainText!.Value, panel.RefreshEnable));
            }

            // The text moves on by itself once a second.
            record.RefreshCount = 2;
            record.RefreshDate = now - TimeSpan.FromSeconds(55);
            // This tick draws 59分5秒; only then does the server time move on by one second, so the
            // change below comes from the panel's own timer.
            d.Seconds(1.05f);
            now = now.AddSeconds(1);
            host.ServerNow = now;
            d.Seconds(1.05f);
            Assert.Equal("剩余时间：59分4秒", panel.RemainText!.Value);

            // Closing the panel stops its countdown.
            d.Click(panel.Close!.Node);
            d.Frames(2);
            Assert.True(panel.IsDestroyed);
            // Passes both when the timer was cleared and when it is still referenced but stopped.
            Assert.False(panel.RemainTimer is { IsActive: true });
        });
    }

    [Fact]
    public void A_finished_task_is_claimed_once_and_its_mark_changes()
    {
        host.Run((d, _) =>
        {
            var panel = Open(d);
            var row = panel.TaskId2GoDic[DailyTaskKind.Story];
            Assert.Equal("完成1次剧情关卡", UiUtil.Find<Text>(row, "Name")!.Value);
            Assert.Equal("0/1", UiUtil.Find<Text>(row, "ProBg/Protext")!.Value);
            // The claim mark stays hidden until the task is finished.
            Assert.False(UiUtil.Find<Image>(row, "DropBg1/Claim")!.Enabled);
            Assert.Equal("500", UiUtil.Find<Text>(row, "DropBg1/Bottom/Number")!.Value);
            Assert.EndsWith(DailyTaskUI.CoinIcon, Sprite(UiUtil.Find<Image>(row, "DropBg1/Icon")));
            Assert.EndsWith(DailyTaskUI.DiamondIcon, Sprite(UiUtil.Find<Image>(panel.TaskId2GoDic[DailyTaskKind.Gacha], "DropBg1/Icon")));

            // An unfinished task's claim sends nothing.
            d.Click(UiUtil.Find<Button>(row, "DropBg1/Button")!.Node);
            // A few frames give a wrongly sent request the chance to show up before its absence is
            // checked.
            d.Frames(3);
            Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.EDailyTaskReward);

            // The server finishes it (a story end would): the push redraws the row.
            d.Await(host.Server.AdvanceDailyTask(host.Account, DailyTaskKind.Story), "the progress");
            // A finished row shows 已完成 in place of 1/1.
            d.WaitFor(() => UiUtil.Find<Text>(row, "ProBg/Protext")!.Value == "已完成", "the finished row");
            var claim = UiUtil.Find<Image>(row, "DropBg1/Claim")!;
            Assert.True(claim.Enabled);
            Assert.EndsWith(DailyTaskUI.ClaimA, Sprite(claim));
            Assert.Equal(1f, UiUtil.Find<Image>(row, "ProBg/ProCore")!.FillAmount);

            // Read before the claim, since the reward is added to this same client record.
            var coins = MainDataMgr.userDB!.UserEconomy.Coin;
            d.Click(UiUtil.Find<Button>(row, "DropBg1/Button")!.Node);
            Assert.Equal(DailyTaskKind.Story, host.WaitSent<DailyTaskReward>(d, ProtoCode.EDailyTaskReward).OneTaskId);
            d.WaitFor(() => SceneMgr.UIMgr!.GetTop() is AcquireUI, "the reward dialog");
            // The image found before the claim now carries the other sprite, so the row was
            // updated in place and not rebuilt.
            Assert.EndsWith(DailyTaskUI.ClaimB, Sprite(claim));
            Assert.Equal(coins + 500, MainDataMgr.userDB.UserEconomy.Coin);

            // Claimed: a second tap does nothing.
            var sent = host.Sent.Count;
            // The reward dialog now covers the panel, so the handler is called directly where a
            // tap would land on the dialog.
            panel.OnButtonClick(DailyTaskKind.Story);
            Assert.Equal(sent, host.Sent.Count);
            Assert.True(host.Server.State.GetPlayer(host.Account)!.DailyTaskDB.OneDailyTaskDic["1"].IsReward);
        });
    }

    [Fact]
    public void A_task_without_a_row_rebuilds_the_list_and_refreshes_follow_the_server()
    {
        host.Run((d, _) =>
        {
            var panel = Open(d);
            // The four tasks of the first batch, one row each.
            Assert.Equal(4, panel.Content!.ChildCount);
            // A task the open list has no row for arrives: the list is rebuilt with it, nothing throws.
            d.Await(host.Server.PushAsync(ProtoCode.ENotifyOneDailyTask, new NotifyOneDailyTask
            {
                OneDailyTask = new OneDailyTask { OneTaskId = 8, FinishCount = 0, TotalCount = 1 },
            }, host.Account), "the push");
            d.WaitFor(() => panel.TaskId2GoDic.ContainsKey(8), "the new row");
            // The four rows are kept and task 8 is added as a fifth.
            Assert.Equal(5, panel.Content.ChildCount);
            Assert.Equal("在商城购买1件商品", UiUtil.Find<Text>(panel.TaskId2GoDic[8], "Name")!.Value);

            // Two pending videos of the refresh kind: one refresh per announcement.
            MainDataMgr.toponDB!.OneAdvDic["a"] = new HotFix.DB.OneAdv(new OneAdv { TransId = "a", AdvID = 8 });
            // Both videos exist only in the client's data, which is where the panel looks when the
            // event fires.
            MainDataMgr.toponDB.OneAdvDic["b"] = new HotFix.DB.OneAdv(new OneAdv { TransId = "b", AdvID = 8 });
            HotFix.Singleton<EventMgr>.Instance.Fire(EventType.OnToponNotEmpty);
            // No frame runs between the event and this check, so the request must leave within the
            // event call, and one event may use up only one video.
            Assert.Single(host.Sent, s => s.Code == ProtoCode.ERefreshDailyTask && ((RefreshDailyTask)s.Message).RefreshType == 3);

            // The free refresh once its wait is over: the server's new list replaces the rows.
            host.ServerNow = host.ServerNow.AddHours(11);
            // 11 hours is past the first wait of 10, but the panel only notices on its next tick.
            d.Seconds(1.05f);
            Assert.True(panel.RefreshEnable);
            d.Click(panel.Refresh!.Node);
            // Type 1 is the free refresh; the video above sent 3 and the diamond box in the next
            // test sends 2.
            Assert.Equal(1, host.WaitSent<RefreshDailyTask>(d, ProtoCode.ERefreshDailyTask).RefreshType);
            d.WaitFor(() => panel.TaskId2GoDic.ContainsKey(5), "the next batch");
            // Sorted because the check is about which tasks have rows, not their order. Rows 1 to
            // 4 must be gone, and task 8, pushed earlier, appears once.
            Assert.Equal([5, 6, 7, 8], panel.TaskId2GoDic.Keys.Order());
            // The refresh started a new wait, so the free turn is used up.
            Assert.False(panel.RefreshEnable);
        });
    }

    [Fact]
    public void Before_the_free_turn_the_refresh_box_offers_diamonds_and_the_server_charges_them()
    {
        host.Run((d, _) =>
        {
            var panel = Open(d);
            // A new player has refreshed zero times, so the whole 10 hours are still ahead.
            Assert.False(panel.RefreshEnable);
            Assert.Equal("剩余时间：10时0分0秒", panel.RemainText!.Value);
            d.Click(panel.Refresh!.Node);
            var box = Assert.IsType<RefreshBoxUI>(SceneMgr.UIMgr!.GetTop());
            Assert.Equal(("立即刷新日常任务列表吗?", "5", RefreshType.E_DailyTask), (box.Message!.Value, box.DiamondNumber!.Value, box.refreshType));
            // Opening the box sends nothing; the request waits for the player's choice.
            Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.ERefreshDailyTask);

            var diamonds = MainDataMgr.userDB!.UserEconomy.Diamond;
            d.Seconds(1.1f);
            d.Click(box.Diamond!.Node);
            Assert.Equal(2, host.WaitSent<RefreshDailyTask>(d, ProtoCode.ERefreshDailyTask).RefreshType);
            d.WaitFor(() => panel.TaskId2GoDic.ContainsKey(5), "the next batch");
            // The 5 shown in the box is what was taken, as seen in the client's record after the
            // server's answer.
            Assert.Equal(diamonds - 5, MainDataMgr.userDB.UserEconomy.Diamond);
            // The box has closed by itself and left the task panel on top.
            Assert.IsType<DailyTaskUI>(SceneMgr.UIMgr!.GetTop());
            // The refresh started a new wait: thirty minutes after the first refresh of the day.
            Assert.Equal("剩余时间：30分0秒", panel.RemainText.Value);
        });
    }
}
