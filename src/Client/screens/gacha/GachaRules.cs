using HotFix;
using HotFix.ExcelTableMgr;

namespace Gacha;

/// <summary>The machines' texts and limits, computed from the records and the clock alone.</summary>
public static class GachaRules
{
    public const int DiamondPrice = 20;
    public const int AdvPerDay = 2;

    /// <summary>Minutes required since the last advertisement draw, by the number of draws today.</summary>
    public static readonly int[] AdvGapMinutes = [0, 15];

    public const string Ended = "本期活动已经结束";
    public const string AdvReady = "扭一次";
    public const string AdvTomorrow = "明日再来";

    /// <summary>The period countdown: its text and the time left (zero once the period is over).</summary>
    public static (string Text, TimeSpan Left) Remain(DateTime now, DateTime end)
    {
        var span = ScreenCountdown.Until(now, end);
        if (span == TimeSpan.Zero)
        {
            return (Ended, TimeSpan.Zero);
        }
        string text = span.Days > 0 ? ScreenFormat.F("本期活动剩余时间：{0}天", span.Days)
            : span.Hours > 0 ? ScreenFormat.F("本期活动剩余时间：{0}小时", span.Hours)
            : span.Minutes > 0 ? ScreenFormat.F("本期活动剩余时间：{0}分钟", span.Minutes)
            : ScreenFormat.F("本期活动剩余时间：{0}秒", span.Seconds);
        return (text, span);
    }

    /// <summary>The advertisement button's label and whether a draw is available now.</summary>
    public static (string Label, bool Available) AdvLabel(DateTime now, DateTime advDate, int advCount)
    {
        var gap = TimeSpan.FromMinutes(AdvGapMinutes[Math.Clamp(advCount, 0, AdvGapMinutes.Length - 1)]);
        var left = ScreenCountdown.Daily(now, advDate, advCount, AdvPerDay, gap);
        if (left is not { } wait)
        {
            return (AdvTomorrow, false);
        }
        return wait > TimeSpan.Zero ? (ScreenFormat.F("{0}分{1}秒", wait.Minutes, wait.Seconds), false) : (AdvReady, true);
    }

    /// <summary>The end of a set's period; null when the period table has no row for the set.</summary>
    public static DateTime? PeriodEnd(int setId, DateTime periodStart)
    {
        var row = ExcelManager.GDays_Get(setId);
        return row == null ? null : ScreenClock.ToLocal(periodStart).AddDays(row.Day);
    }

    /// <summary>Index after a left turn of the carousel: the first wraps to the last.</summary>
    public static int TurnLeft(int index, int count) => count <= 0 ? 0 : index <= 0 ? count - 1 : index - 1;

    /// <summary>Index after a right turn: the last wraps to the first.</summary>
    public static int TurnRight(int index, int count) => count <= 0 ? 0 : index >= count - 1 ? 0 : index + 1;

    /// <summary>The home set's own prizes: its sorted list less the permanent pool.</summary>
    public static List<int> HomeSetList(int setId) =>
        GHomeMgr.Home2List.TryGetValue(setId, out var list) ? list.Where(id => !GHomeMgr.OtherSet.Contains(id)).ToList() : [];

    /// <summary>Owned and total of the home machine: the set's own prizes plus the permanent pool.</summary>
    public static (int Owned, int Total) HomeOwned(int setId, IReadOnlyDictionary<int, int>? owned)
    {
        var list = HomeSetList(setId);
        int have = list.Count(id => owned?.ContainsKey(id) == true) + GHomeMgr.OtherSet.Count(id => owned?.ContainsKey(id) == true);
        return (have, list.Count + GHomeMgr.OtherSet.Count);
    }

    /// <summary>Owned and total of the clothing machine: every piece of the set's suits and of the permanent suits.</summary>
    public static (int Owned, int Total) ClothingOwned(int setId, IReadOnlyDictionary<int, int>? owned)
    {
        var suits = GClothingMgr.OneSet.TryGetValue(setId, out var set) ? set.Values : Enumerable.Empty<HashSet<int>>();
        var ids = suits.Concat(GClothingMgr.OtherSet.Values).SelectMany(s => s).ToList();
        return (ids.Count(id => owned?.ContainsKey(id) == true), ids.Count);
    }

    public static string OwnedText((int Owned, int Total) count) => ScreenFormat.F("已拥有：{0}/{1}", count.Owned, count.Total);
}
