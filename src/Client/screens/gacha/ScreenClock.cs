using System.Globalization;

namespace HotFix;

/// <summary>
/// The wall clock of the feature screens' countdowns and daily limits. It follows the frame loop's
/// clock, so tests that move the host's clock move every countdown with it.
/// </summary>
public static class ScreenClock
{
    public static Func<DateTime> Now { get; set; } = DefaultNow;

    public static DateTime DefaultNow()
    {
        var host = Engine.GameHost.Current;
        if (host == null)
        {
            return DateTime.Now;
        }
        var clock = host.Time.Clock;
        return DateTime.SpecifyKind(clock.GetLocalNow().DateTime, DateTimeKind.Local);
    }

    /// <summary>A stored date in local time; only a UTC date is shifted (others already are local, or the minimum).</summary>
    public static DateTime ToLocal(DateTime date) =>
        date.Kind == DateTimeKind.Utc ? date.ToLocalTime() : DateTime.SpecifyKind(date, DateTimeKind.Local);

    public static bool SameDay(DateTime a, DateTime b) => a.Year == b.Year && a.Month == b.Month && a.Day == b.Day;

    public static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
