/*
 * Runs the welfare scene in a headless client against a local server and checks what the player
 * sees and what is sent. xUnit builds a new instance of the class for each test case, so every
 * test gets its own host, started before it and disposed after it. Inside host.Run a test usually
 * sets the server clock or the player's record, opens the scene, taps buttons through the driver,
 * and then compares button looks, sent messages and the changed record. Status rules are also
 * checked directly through GetDayStatus and GetStatus.
 */
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using static HotFix.TenDayRewardUI;

namespace Integration.Tests.Tasks;

/// <summary>The welfare scene: its tabs, the ten-day rows and the supply station's 06:00 opening.</summary>
[Collection("Client")]
public sealed class WelfareScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use it
    /// without a null check.
    /// </summary>
    private ScreenHost host = null!;

    public Task InitializeAsync()
    {
        host = ScreenHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Waits until the scene is pushed, then runs three more frames before reading the page from
    /// the current scene. A test that depends on a starting time or record sets it before this
    /// call.
    /// </summary>
    private static WelfareUI Open(HeadlessDriver d)
    {
        d.Await(SceneMgr.Instance.Push_Async<Welfare.Scene>(), "the welfare scene");
        d.Frames(3);
        return ((Welfare.Scene)SceneMgr.Current!).WelfareUI!;
    }

    /// <summary>
    /// The null checks let a button with no Image or no sprite fail a comparison instead of raising
    /// a null reference.
    /// </summary>
    private static string Sprite(Button b) => b.Node.GetComponent<Image>()?.Sprite?.Name ?? "";

    /// <summary>
    /// Pairs the sprite's file name with the label so that one assertion compares both: "a/b/c.png"
    /// is cut to "c.png". The button needs a child called Text, or this throws.
    /// </summary>
    private static (string Sprite, string Text) Look(Button b) =>
        (Sprite(b) is var s && s.Length > 0 ? s[(s.LastIndexOf('/') + 1)..] : "", UiUtil.Find<Text>(b.Node, "Text")!.Value);

    /// <summary>
    /// Noon leaves room on both sides: an hour earlier is still the same date and past six, and a
    /// day earlier is the previous date.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    [Fact]
    public void The_page_opens_on_the_supply_station_with_readable_tabs_and_switches_to_the_ten_days()
    {
        host.Run((d, _) =>
        {
            host.ServerNow = Today;
            var page = Open(d);
            Assert.Equal(WelfareUI.WelfareType.E_SupplyStation, page.CurrWelfareType);
            Assert.IsType<SupplyStationUI>(page.monoBase);
            // The Text objects are fetched once and their Color is read again after the tap, so
            // the later asserts see the change on the same labels.
            var labels = page.TabList.Select(t => UiUtil.Find<Text>(t, "Text")!).ToList();
            // Both labels are fully opaque; the selected one takes the darker colour.
            Assert.All(labels, l => Assert.Equal(1f, l.Color.A));
            Assert.Equal(WelfareUI.TabTextColor, labels[0].Color);
            Assert.Equal(WelfareUI.TabSelectTextColor, labels[1].Color);
            Assert.EndsWith(WelfareUI.TabSelectSprite, page.TabList[1].GetComponent<Image>()!.Sprite!.Name);

            d.Click(page.TabList[0]);
            Assert.IsType<TenDayRewardUI>(page.monoBase);
            Assert.Equal(WelfareUI.TabSelectTextColor, labels[0].Color);
            Assert.Equal(WelfareUI.TabTextColor, labels[1].Color);
            Assert.Null(page.Box!.GetComponentInChildren<SupplyStationUI>());
            var tenDays = (TenDayRewardUI)page.monoBase!;
            Assert.Equal(Enumerable.Range(1, 10), tenDays.Day2GoDic.Keys.Order());
            // Children count from zero, so index 3 is the row of day 4.
            var row = tenDays.Content!.GetChild(3);
            Assert.Equal("第4天", UiUtil.Find<Text>(row, "Tip")!.Value);
            Assert.Equal("×30", UiUtil.Find<Text>(row, "Reward/2/Bottom/Number")!.Value);
            Assert.EndsWith("UI/Common/Icon/StrengthZ.png", UiUtil.Find<Image>(row, "Reward/2/Icon")!.Sprite!.Name);
        });
    }

    [Fact]
    public void Ten_day_rows_follow_the_record_and_a_reply_redraws_only_its_days()
    {
        host.Run((d, _) =>
        {
            host.ServerNow = Today;
            var welfare = MainDataMgr.welfareDB!;
            // The record holds the next day to claim: 4 means that days 1 to 3 are taken. With the
            // last claim made yesterday, day 4 is open.
            welfare.TenDayReward = 4;
            welfare.TenDayRewardTime = Today.AddDays(-1);
            var page = Open(d);
            d.Click(page.TabList[0]);
            var ui = (TenDayRewardUI)page.monoBase!;
            // Expected looks in the form Look returns. A claimable and a closed day share their
            // text, so the sprite alone tells them apart.
            var end = (ReceiveEnd[(ReceiveEnd.LastIndexOf('/') + 1)..], "");
            var can = (ReceiveY[(ReceiveY.LastIndexOf('/') + 1)..], "领取");
            var no = (ReceiveN[(ReceiveN.LastIndexOf('/') + 1)..], "领取");
            for (var day = 1; day <= 10; day++)
            {
                Assert.Equal(day < 4 ? end : day == 4 ? can : no, Look(ui.Day2GoDic[day]));
            }

            // Only a claimable day sends; the server then answers with the next day.
            d.Click(ui.Day2GoDic[1].Node);
            // Calls the handler directly, so the check covers its own test of the day and not just
            // the button's state.
            ui.OnDayClick(5);
            d.Frames(2);
            Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.ETenDayRewardOne);

            // Claimed today: day 4 is closed until tomorrow.
            welfare.TenDayRewardTime = Today.AddHours(-1);
            // The status is worked out from the record and the server clock at the call, so no
            // redraw is needed: a claim at 11:00 today closes day 4.
            Assert.Equal(DayStatus.No, GetDayStatus(4));
            welfare.TenDayRewardTime = Today.AddDays(-1);

            // A reply with 5 redraws days 4 and 5 from the record.
            welfare.TenDayReward = 5;
            welfare.TenDayRewardTime = Today;
            // The event is fired by hand, without the server, so the record has to be changed
            // first; the redraw takes its looks from there.
            HotFix.Singleton<EventMgr>.Instance.Fire(EventType.OnTenDayRewardOneResp, new TenDayRewardOneResp { TenDayReward = 5 });
            Assert.Equal(end, Look(ui.Day2GoDic[4]));
            Assert.Equal(no, Look(ui.Day2GoDic[5]));

            // A reply with 11 redraws day 10 only: day 9, stale, keeps its old look.
            welfare.TenDayReward = 11;
            HotFix.Singleton<EventMgr>.Instance.Fire(EventType.OnTenDayRewardOneResp, new TenDayRewardOneResp { TenDayReward = 11 });
            Assert.Equal(end, Look(ui.Day2GoDic[10]));
            // By the record day 9 is claimed as well. Its old closed look, drawn while the record
            // stood at 4, proves that the row was left alone.
            Assert.Equal(no, Look(ui.Day2GoDic[9]));
        });
    }

    [Fact]
    public void Ten_day_claim_goes_to_the_server_and_the_next_day_opens_tomorrow()
    {
        host.Run((d, _) =>
        {
            var page = Open(d);
            d.Click(page.TabList[0]);
            var ui = (TenDayRewardUI)page.monoBase!;
            // Read before the tap, because the reply changes the balance.
            var coins = MainDataMgr.userDB!.UserEconomy.Coin;
            d.Click(ui.Day2GoDic[1].Node);
            host.WaitSent<TenDayRewardOne>(d, ProtoCode.ETenDayRewardOne);
            // The request being sent does not mean that the reply has arrived, so the test waits
            // for the record to move on before it checks the coins.
            d.WaitFor(() => MainDataMgr.welfareDB!.TenDayReward == 2, "the claimed day");
            Assert.Equal(coins + 500, MainDataMgr.userDB.UserEconomy.Coin);
            Assert.Equal((DayStatus.End, DayStatus.No), (GetDayStatus(1), GetDayStatus(2)));
            host.ServerNow = host.ServerNow.AddDays(1);
            Assert.Equal(DayStatus.Can, GetDayStatus(2));
        });
    }

    /// <summary>
    /// The first two rows stand on either side of six o'clock with the same earlier claim. A claim
    /// made the same day gives End, and midnight is closed even with the oldest possible claim
    /// time.
    /// </summary>
    public static TheoryData<string, string, DayStatus> SupplyTimes => new()
    {
        // last claim, now, status
        { "2026-03-09 07:00", "2026-03-10 05:59", DayStatus.No },
        { "2026-03-09 07:00", "2026-03-10 06:00", DayStatus.Can },
        { "2026-03-10 06:30", "2026-03-10 23:59", DayStatus.End },
        { "0001-01-01 00:00", "2026-03-10 00:00", DayStatus.No },
        { "0001-01-01 00:00", "2026-03-10 18:00", DayStatus.Can },
    };

    [Theory]
    [MemberData(nameof(SupplyTimes))]
    public void Supply_status_opens_at_six_local_time(string last, string now, DayStatus expected)
    {
        // Parsing gives a time of unspecified kind; SpecifyKind marks it as local without shifting
        // the hours.
        static DateTime T(string s) => DateTime.SpecifyKind(DateTime.Parse(s, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        Assert.Equal(expected, SupplyStationUI.GetStatus(T(last), T(now)));
    }

    [Fact]
    public void Supply_buttons_send_only_from_six_and_show_the_claim()
    {
        host.Run((d, _) =>
        {
            var now = new DateTime(2026, 3, 10, 5, 59, 0, DateTimeKind.Local);
            host.ServerNow = now;
            var page = Open(d);
            var supply = (SupplyStationUI)page.monoBase!;
            Assert.Equal("领取", supply.StrengthText!.Value);
            Assert.EndsWith(ReceiveN, Sprite(supply.StrengthButton!));
            d.Click(supply.StrengthButton!.Node);
            d.Frames(2);
            Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.ESupplyStationOne);

            // The status is tested at the tap: at 06:00 the same button claims.
            now = now.AddMinutes(1);
            host.ServerNow = now;
            var strength = MainDataMgr.userDB!.UserEconomy.Strength;
            d.Click(supply.StrengthButton.Node);
            Assert.Equal(1, host.WaitSent<SupplyStationOne>(d, ProtoCode.ESupplyStationOne).SupplyType);
            d.WaitFor(() => SceneMgr.UIMgr!.GetTop() is AcquireUI, "the reward dialog");
            // The claim time stored is the server clock's, which stands still at 06:00 here, so an
            // exact comparison holds.
            Assert.Equal(now, MainDataMgr.welfareDB!.SupplyStrength);
            Assert.Equal(strength + LocalServer.GameServer.SupplyStrengthAmount, MainDataMgr.userDB.UserEconomy.Strength);
            d.WaitFor(() => supply.StrengthText.Value == "", "the claimed look");
            Assert.EndsWith(ReceiveEnd, Sprite(supply.StrengthButton));
            // Claiming strength leaves the blind box open, as its button still has the claimable
            // sprite.
            Assert.EndsWith(ReceiveY, Sprite(supply.BlindBoxButton!));
        });
    }
}
