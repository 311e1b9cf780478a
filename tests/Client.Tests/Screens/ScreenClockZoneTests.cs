using AdvMall;
using Engine;
using Engine.Backend.Headless;
using Gacha;
using HotFix;
using HotFix.DB;
using Microsoft.Extensions.Time.Testing;

namespace Client.Tests.Screens;

/// <summary>
/// The screens' waits and days on the game host's own clock standing in the player's zone, with the
/// dates as the server stamps them: the same answers in every zone.
/// </summary>
public class ScreenClockZoneTests
{
    public static TheoryData<string> Zones => new() { "UTC", "Asia/Shanghai", "America/New_York" };

    /// <summary>A host whose clock reads 10:00 on 10 March 2026 in the zone.</summary>
    private static (GameHost Host, FakeTimeProvider Clock, DateTime Wall) Start(string zoneId)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var wall = new DateTime(2026, 3, 10, 10, 0, 0);
        var clock = new FakeTimeProvider(new DateTimeOffset(wall, zone.GetUtcOffset(wall)));
        clock.SetLocalTimeZone(zone);
        return (new GameHost(new HeadlessBackend(), clock), clock, wall);
    }

    /// <summary>A wall-clock time in the zone as the server sends it: the UTC instant, marked local.</summary>
    private static DateTime Stamped(DateTime wall, TimeZoneInfo zone) =>
        WireDate.Read(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(wall, DateTimeKind.Unspecified), zone).Ticks | long.MinValue);

    [Theory]
    [MemberData(nameof(Zones))]
    public void Waits_count_from_the_stamp_a_minute_ago(string zoneId)
    {
        var (host, clock, wall) = Start(zoneId);
        using var _ = host;
        var zone = clock.LocalTimeZone;
        var now = ScreenClock.Now();
        Assert.Equal((wall, DateTimeKind.Local), (now, now.Kind));
        var minuteAgo = Stamped(wall.AddMinutes(-1), zone);

        Assert.Equal(("本期活动剩余时间：3小时", TimeSpan.FromHours(3)), GachaRules.Remain(ScreenClock.Now(), Stamped(wall.AddHours(3), zone)));
        Assert.Equal(("14分0秒", false), GachaRules.AdvLabel(ScreenClock.Now(), minuteAgo, 1));
        Assert.Equal((false, "剩余时间：4分0秒", false), MallRules.CashRow(ScreenClock.Now(), minuteAgo, 1));
        Assert.Equal((false, "剩余时间：9分0秒"), MallRules.BoxAdv(ScreenClock.Now(), minuteAgo, 1));
        Assert.Equal(("剩余时间：5时59分0秒", false), MallRules.RefreshRemain(ScreenClock.Now(), minuteAgo, 0));
        Assert.Equal((false, "剩余时间：9时59分0秒"), DailyTaskTiming.Remain(minuteAgo, 0, ScreenClock.Now()));

        // The host's clock moves the waits on.
        clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(("扭一次", true), GachaRules.AdvLabel(ScreenClock.Now(), minuteAgo, 1));
        Assert.Equal((true, ""), MallRules.BoxAdv(ScreenClock.Now(), minuteAgo, 1));
    }

    [Theory]
    [MemberData(nameof(Zones))]
    public void Days_turn_at_the_zones_midnight(string zoneId)
    {
        var (host, clock, wall) = Start(zoneId);
        using var _ = host;
        var zone = clock.LocalTimeZone;
        var lastNight = Stamped(wall.Date.AddMinutes(-30), zone);
        var thisMorning = Stamped(wall.Date.AddMinutes(30), zone);

        Assert.Equal(HotFix.TenDayRewardUI.DayStatus.Can, HotFix.SupplyStationUI.GetStatus(lastNight));
        Assert.Equal(HotFix.TenDayRewardUI.DayStatus.End, HotFix.SupplyStationUI.GetStatus(thisMorning));
        // Two advertisement draws last night leave today's two.
        Assert.Equal(("扭一次", true), GachaRules.AdvLabel(ScreenClock.Now(), lastNight, 2));
        Assert.Equal(("明日再来", false), GachaRules.AdvLabel(ScreenClock.Now(), thisMorning, 2));
    }
}
