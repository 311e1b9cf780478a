/*
 * Checks the ad mall's timing rules and its choice of goods page. The rules take the current time,
 * the last use and a count and keep no state, so the cases run on fixed dates. Most of them sit on
 * either side of a limit: the end of a wait, the last use of a day, or midnight.
 */
using AdvMall;

namespace Client.Tests.Screens;

/// <summary>Cash rows, goods pages and their waits, and the refresh box's advertisement button.</summary>
public class MallRulesTests
{
    private static readonly DateTime Now = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The text is the wait minus the time passed: 5:00 - 1:00 = 4:00. Four uses still allow
    /// another; the fifth shows the mask instead of a countdown.
    /// </summary>
    public static TheoryData<DateTime, int, bool, string, bool> CashCases => new()
    {
        { DateTime.MinValue, 0, false, "", true },
        // Five minutes between uses, the mask hidden meanwhile.
        { Now.AddMinutes(-1), 1, false, "剩余时间：4分0秒", false },
        { Now.AddSeconds(-1), 4, false, "剩余时间：4分59秒", false },
        { Now.AddMinutes(-5), 4, false, "", true },
        // Five uses today: the mask until midnight.
        { Now.AddHours(-2), 5, true, "", false },
        { Now.AddDays(-1), 5, false, "", true },
    };

    [Theory]
    [MemberData(nameof(CashCases))]
    public void Cash_rows_five_a_day_five_minutes_apart(DateTime last, int count, bool mask, string text, bool usable) =>
        Assert.Equal((mask, text, usable), MallRules.CashRow(Now, last, count));

    [Fact]
    public void A_new_local_day_frees_a_used_up_row()
    {
        var late = new DateTime(2026, 3, 10, 23, 58, 0, DateTimeKind.Local);
        // 23:59 is still the same day. One minute later the date changes and the row is free,
        // though fewer than five minutes have passed.
        Assert.True(MallRules.CashRow(late.AddMinutes(1), late, 5).Mask);
        Assert.Equal((false, "", true), MallRules.CashRow(late.AddMinutes(2), late, 5));
    }

    /// <summary>
    /// The wait grows from 30 minutes after one refresh to 6 hours from four on; a count of 0 also
    /// waits 6 hours.
    /// </summary>
    [Theory]
    [InlineData(0, 6 * 60)]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    [InlineData(3, 3 * 60)]
    [InlineData(4, 6 * 60)]
    [InlineData(9, 6 * 60)]
    public void Free_refresh_waits_by_count(int refreshes, int minutes)
    {
        Assert.Equal(TimeSpan.FromMinutes(minutes), MallRules.FreeWait(refreshes));
        // One second short of the wait is not free; the exact end is.
        Assert.False(MallRules.RefreshRemain(Now, Now.AddMinutes(-minutes).AddSeconds(1), refreshes).Free);
        Assert.Equal(("", true), MallRules.RefreshRemain(Now, Now.AddMinutes(-minutes), refreshes));
    }

    [Fact]
    public void Refresh_countdown_uses_hours_only_when_there_are_some()
    {
        // 6 h wait, 2:05:03 left.
        var last = Now - (TimeSpan.FromHours(6) - new TimeSpan(2, 5, 3));
        Assert.Equal(("剩余时间：2时5分3秒", false), MallRules.RefreshRemain(Now, last, 0));
        // 30 min wait, 4:59 left.
        Assert.Equal(("剩余时间：4分59秒", false), MallRules.RefreshRemain(Now, Now - TimeSpan.FromMinutes(30) + new TimeSpan(0, 4, 59), 1));
    }

    [Fact]
    public void Page_is_the_refresh_count_modulo_the_pages()
    {
        var pages = new Dictionary<int, Dictionary<int, string>>
        {
            [0] = new() { [1] = "a" },
            [1] = new() { [2] = "b", [3] = "c" },
            [2] = new() { [4] = "d" },
        };
        // 7 % 3 = 1 selects the second page.
        Assert.Equal(1, MallRules.PageKey(pages, 7));
        Assert.Equal(["b", "c"], MallRules.Page(pages, 7).Select(p => p.Value));
        // With no pages there is no key to give.
        Assert.Null(MallRules.PageKey(new Dictionary<int, Dictionary<int, string>>(), 3));
        // A page missing from the table shows as empty.
        pages.Remove(1);
        // Adding key 5 keeps the count at 3, so 1 % 3 still asks for the removed key 1.
        pages[5] = new() { [9] = "z" };
        Assert.Empty(MallRules.Page(pages, 1));
    }

    public static TheoryData<DateTime, int, bool, string> BoxCases => new()
    {
        { DateTime.MinValue, 0, true, "" },
        // An advertisement refresh at 09:55:30, now 10:00: 5 min 30 s to wait.
        { Now.AddMinutes(-4).AddSeconds(-30), 1, false, "剩余时间：5分30秒" },
        { Now.AddMinutes(-10), 1, true, "" },
        { Now.AddMinutes(-30), 5, false, "" },
        { Now.AddDays(-1), 5, true, "" },
    };

    /// <summary>
    /// A used-up day gives false with an empty text, so the text alone does not tell whether the
    /// button works.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Refresh_box_advertisement_five_a_day_ten_minutes_apart(DateTime last, int count, bool allowed, string text) =>
        Assert.Equal((allowed, text), MallRules.BoxAdv(Now, last, count));
}
