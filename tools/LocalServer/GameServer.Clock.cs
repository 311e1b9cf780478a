namespace LocalServer;

/// <summary>
/// The server's wall clock. Days, waits and stored date-times are all judged in the clock's local
/// zone, the zone the players' calendar day runs in, as the game judges them in its own.
/// </summary>
public sealed partial class GameServer
{
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    private const long LocalKindBit = unchecked((long)0x8000_0000_0000_0000);
    private const long UtcKindBit = 0x4000_0000_0000_0000;

    private TimeZoneInfo Zone => options.Clock.LocalTimeZone;

    /// <summary>Now, as a wall time in the clock's zone.</summary>
    private DateTime LocalNow() => TimeZoneInfo.ConvertTime(options.Clock.GetUtcNow(), Zone).DateTime;

    /// <summary>
    /// A stored date-time as a wall time in the clock's zone; 0 is long ago. A local or UTC stamp is
    /// an instant; one of no kind is taken as UTC, as the game takes it.
    /// </summary>
    private DateTime StoredTime(long binary)
    {
        if (binary == 0)
        {
            return DateTime.MinValue;
        }
        var ticks = binary & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks)
        {
            // Only the first hours of year 1, wrapped as the platform wraps them: long ago.
            return DateTime.MinValue;
        }
        var utc = new DateTime(ticks, DateTimeKind.Utc);
        var wall = ticks + Zone.GetUtcOffset(utc).Ticks;
        return new DateTime(Math.Clamp(wall, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);
    }

    /// <summary>A wall time of the clock's zone in the binary form the game reads: the instant, marked local.</summary>
    private long Stamp(DateTime wall)
    {
        var unspecified = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        var ticks = unspecified.Ticks - Zone.GetUtcOffset(unspecified).Ticks;
        if (ticks < 0)
        {
            // Kept as the platform keeps such times: wrapped into the tick field.
            ticks += UtcKindBit;
        }
        return (ticks & TicksMask) | LocalKindBit;
    }

    /// <summary>Whether a stamp lies on the calendar day of the wall time <paramref name="now"/>.</summary>
    private bool SameDay(long stamp, DateTime now) => stamp != 0 && StoredTime(stamp).Date == now.Date;
}
