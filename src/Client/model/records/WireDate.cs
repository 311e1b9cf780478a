namespace HotFix.DB;

/// <summary>
/// Dates as the server encodes them: DateTime.ToBinary's layout, with the tick count below bit 62
/// and the DateTimeKind above it.
/// </summary>
public static class WireDate
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;

    /// <summary>
    /// Bit 63 set: a UTC instant shown in local time (the game clock's zone); otherwise the ticks as they are, UTC when bit
    /// 62 is set. 0 reads as the minimum date-time. Ticks past the largest date-time read as it.
    /// </summary>
    public static DateTime Read(long value) => Read(value, ScreenClock.Zone);

    internal static DateTime Read(long value, TimeZoneInfo local)
    {
        long ticks = Math.Min(value & TicksMask, DateTime.MaxValue.Ticks);
        if (value < 0)
        {
            var utc = new DateTime(ticks, DateTimeKind.Utc);
            long shifted = ticks + local.GetUtcOffset(utc).Ticks;
            shifted = Math.Clamp(shifted, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            return new DateTime(shifted, DateTimeKind.Local);
        }
        var kind = (value & (1L << 62)) != 0 ? DateTimeKind.Utc : DateTimeKind.Unspecified;
        return new DateTime(ticks, kind);
    }
}
