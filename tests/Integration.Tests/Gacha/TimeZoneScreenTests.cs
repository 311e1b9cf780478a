/*
 * Sets the last-use stamps of the gacha and mall records by hand, opens the real screens over
 * them, and moves the host's clock forward to read the countdowns at chosen moments. Host writes
 * both records into MainDataMgr before a test opens a screen, because the screens take their
 * remaining times from there. Each theory runs once per zone with the same expected texts, so an
 * offset slipping in between stamp and clock would show up as hours of difference.
 */
using AdvMall;
using AdvMall.View;
using HallPB;
using HotFix;

namespace Integration.Tests.Gacha;

/// <summary>
/// The machines' and the mall's waits on the game's own clock in the player's zone: the records come
/// as the server stamps them, a minute after the last use, and the clock stands in that zone.
/// </summary>
[Collection("Client")]
public sealed class TimeZoneScreenTests
{
    public static TheoryData<string> Zones => new() { "UTC", "Asia/Shanghai", "America/New_York" };

    /// <summary>
    /// The clock is read once, so the stamps are exact offsets from one moment and the expected
    /// texts can be whole minutes. The caller disposes the host.
    /// </summary>
    private static ScreenHost Host(string zone)
    {
        var host = new ScreenHost(TimeZoneInfo.FindSystemTimeZoneById(zone));
        var now = host.Now;
        var minuteAgo = host.Stamp(now.AddMinutes(-1));
        // The home set runs 14 days: 3 hours of its period are left.
        MainDataMgr.gachaDB = new HotFix.DB.GachaDB(new HallPB.GachaDB
        {
            HomeSetID = 1001,
            HomeDate = host.Stamp(now.AddDays(-14).AddHours(3)),
            HomeAdvDate = minuteAgo,
            HomeAdvCount = 1,
            ClothingSetID = 6001,
            ClothingDate = host.Stamp(now),
        });
        MainDataMgr.advMallDB = new HotFix.DB.AdvMallDB(new AdvMallDB
        {
            OneCashDB = new CashDB { C500Date = minuteAgo, C500Count = 1 },
            HomeRefreshDB = new RefreshDB { RefreshDate = minuteAgo, AdvRefreshDate = minuteAgo, AdvRefreshCount = 1 },
            ClothingRefreshDB = new RefreshDB { RefreshDate = minuteAgo },
        });
        return host;
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void Gacha_period_and_second_advertisement_count_from_the_stamps(string zone)
    {
        using var host = Host(zone);
        var machine = host.OpenGacha().monoBase!;
        Assert.Equal("本期活动剩余时间：3小时", machine.DaysRemain!.Value);
        // One minute of a 15 minute wait has passed, which leaves 14.
        Assert.Equal(("14分0秒", false), (machine.AdvRemain!.Value, machine.Adv!.Interactable));
        Assert.Empty(host.SentOf<GoNextGacha>(ProtoCode.EGoNextGacha));

        host.Later(TimeSpan.FromMinutes(13));
        Assert.Equal("1分0秒", machine.AdvRemain.Value);
        host.Later(TimeSpan.FromMinutes(1));
        Assert.Equal(("扭一次", true), (machine.AdvRemain.Value, machine.Adv.Interactable));

        // 13 + 1 + 165 minutes make 179 of the period's remaining 180, so the last minute shows
        // and no request for the next set has gone out yet.
        host.Later(TimeSpan.FromHours(3) - TimeSpan.FromMinutes(15));
        Assert.Equal("本期活动剩余时间：1分钟", machine.DaysRemain.Value);
        Assert.Empty(host.SentOf<GoNextGacha>(ProtoCode.EGoNextGacha));
        host.Later(TimeSpan.FromMinutes(1));
        Assert.Equal(global::Gacha.GachaRules.Ended, machine.DaysRemain.Value);
        Assert.Single(host.SentOf<GoNextGacha>(ProtoCode.EGoNextGacha));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void Mall_cash_row_free_refresh_and_refresh_box_count_from_the_stamps(string zone)
    {
        using var host = Host(zone);
        var page = host.OpenMall();
        var cash = Assert.IsType<CashUI>(page.monoBase);
        // The waits differ per record: 5 minutes here, 6 hours for the shop's free refresh and 10
        // for the box's advertisement, each already one minute old.
        Assert.Equal(("剩余时间：4分0秒", false), (cash.AdvC500Remain!.Value, cash.AdvC500Enabled));

        host.D.Click(page.TabList[(int)AdvMallType.E_Home].Find("Button")!);
        // Clicking the tab replaces the page's monoBase, so it has to be read again.
        var shop = Assert.IsType<HomeUI>(page.monoBase);
        Assert.Equal(("剩余时间：5时59分0秒", false), (shop.RemainText!.Value, shop.RefreshEnable));
        host.D.Click(shop.Refresh!.Node);
        var box = Assert.IsType<RefreshBoxUI>(SceneMgr.UIMgr!.GetTop());
        Assert.Equal(("剩余时间：9分0秒", false), (box.Remain!.Value, box.AdvEnable));

        host.Later(TimeSpan.FromMinutes(9));
        Assert.Equal(("", true), (box.Remain.Value, box.AdvEnable));
        host.D.Click(box.Bg!.Find("Close")!);
        // With the 9 minutes before it this makes 5 h 58 min, and the stamp was a minute old at
        // the start: one minute of the six hours remains.
        host.Later(TimeSpan.FromHours(6) - TimeSpan.FromMinutes(11));
        Assert.Equal(("剩余时间：1分0秒", false), (shop.RemainText.Value, shop.RefreshEnable));
        host.Later(TimeSpan.FromMinutes(1));
        Assert.Equal(("", true), (shop.RemainText.Value, shop.RefreshEnable));
    }
}
