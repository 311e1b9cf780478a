using HotFix;

namespace AdvMall;

/// <summary>The mall's daily limits, waits and pages, computed from the records and the clock alone.</summary>
public static class MallRules
{
    public const int CashPerDay = 5;
    public static readonly TimeSpan CashGap = TimeSpan.FromMinutes(5);
    public const int BoxAdvPerDay = 5;
    public static readonly TimeSpan BoxAdvGap = TimeSpan.FromMinutes(10);
    public const int RefreshDiamonds = 5;

    public static string MinSec(TimeSpan left) => ScreenFormat.F("剩余时间：{0}分{1}秒", left.Minutes, left.Seconds);

    /// <summary>A cash row: whether the mask covers it, its countdown text and whether it can be used now.</summary>
    public static (bool Mask, string Text, bool Usable) CashRow(DateTime now, DateTime lastUse, int count) =>
        ScreenCountdown.Daily(now, lastUse, count, CashPerDay, CashGap) switch
        {
            null => (true, "", false),
            { } left when left > TimeSpan.Zero => (false, MinSec(left), false),
            _ => (false, "", true),
        };

    /// <summary>The refresh box's advertisement button: allowed now, and its countdown text.</summary>
    public static (bool Allowed, string Text) BoxAdv(DateTime now, DateTime lastAdv, int count) =>
        ScreenCountdown.Daily(now, lastAdv, count, BoxAdvPerDay, BoxAdvGap) switch
        {
            null => (false, ""),
            { } left when left > TimeSpan.Zero => (false, MinSec(left)),
            _ => (true, ""),
        };

    /// <summary>The free wait after a number of refreshes: 30 min, 60 min, 3 h, otherwise 6 h.</summary>
    public static TimeSpan FreeWait(int refreshCount) => refreshCount switch
    {
        1 => TimeSpan.FromMinutes(30),
        2 => TimeSpan.FromMinutes(60),
        3 => TimeSpan.FromHours(3),
        _ => TimeSpan.FromHours(6),
    };

    /// <summary>The shop's countdown: its text and whether the free refresh is available.</summary>
    public static (string Text, bool Free) RefreshRemain(DateTime now, DateTime refreshDate, int refreshCount)
    {
        var left = ScreenCountdown.Left(now, refreshDate, FreeWait(refreshCount));
        if (left == TimeSpan.Zero)
        {
            return ("", true);
        }
        return left.Hours > 0
            ? (ScreenFormat.F("剩余时间：{0}时{1}分{2}秒", left.Hours, left.Minutes, left.Seconds), false)
            : (MinSec(left), false);
    }

    /// <summary>The page number for a refresh count; null when the table has no pages.</summary>
    public static int? PageKey<T>(IReadOnlyDictionary<int, Dictionary<int, T>> pages, int refreshCount)
    {
        if (pages.Count == 0)
        {
            return null;
        }
        return ((refreshCount % pages.Count) + pages.Count) % pages.Count;
    }

    /// <summary>The goods of the page for a refresh count, in the table's order; empty when the page is missing.</summary>
    public static List<KeyValuePair<int, T>> Page<T>(IReadOnlyDictionary<int, Dictionary<int, T>> pages, int refreshCount) =>
        PageKey(pages, refreshCount) is { } key && pages.TryGetValue(key, out var page) ? page.ToList() : [];
}
