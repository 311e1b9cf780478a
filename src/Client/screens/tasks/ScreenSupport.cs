using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>
/// The one clock every screen judges days and countdowns by: the game host's clock, read in that
/// clock's own time zone. Every time it hands out is a local wall-clock time of Kind Local, so that
/// converting it again leaves it as it is.
/// </summary>
public static class ScreenClock
{
    /// <summary>The host's clock; the system's when no game runs on this flow.</summary>
    public static TimeProvider Clock => GameHost.Current?.Time.Clock ?? TimeProvider.System;

    /// <summary>The zone the player's days and the server's local stamps are read in.</summary>
    public static TimeZoneInfo Zone => Clock.LocalTimeZone;

    public static DateTime Now() => FromUtc(Clock.GetUtcNow().UtcDateTime, Zone);

    /// <summary>A stored date-time in local time: local stays as it is, UTC and unspecified count as UTC.</summary>
    public static DateTime ToLocal(DateTime value) => value.Kind switch
    {
        DateTimeKind.Local => value,
        _ when value == DateTime.MinValue || value == DateTime.MaxValue => value,
        _ => FromUtc(value, Zone),
    };

    internal static DateTime FromUtc(DateTime utc, TimeZoneInfo zone)
    {
        var wall = TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), zone);
        return DateTime.SpecifyKind(wall, DateTimeKind.Local);
    }

    /// <summary>Same calendar day: the stored date taken as it is, without any zone conversion.</summary>
    public static bool SameDay(DateTime stored, DateTime now) =>
        stored.Year == now.Year && stored.Month == now.Month && stored.Day == now.Day;
}

/// <summary>The waits behind the screens' countdowns and daily limits, all on <see cref="ScreenClock"/>'s times.</summary>
public static class ScreenCountdown
{
    /// <summary>What is left of <paramref name="wait"/> since <paramref name="since"/>; zero once it has passed.</summary>
    public static TimeSpan Left(DateTime now, DateTime since, TimeSpan wait)
    {
        if (since == DateTime.MinValue)
        {
            return TimeSpan.Zero;
        }
        var left = wait - (ScreenClock.ToLocal(now) - ScreenClock.ToLocal(since));
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>What is left until <paramref name="end"/>; zero once it is reached.</summary>
    public static TimeSpan Until(DateTime now, DateTime end)
    {
        var left = ScreenClock.ToLocal(end) - ScreenClock.ToLocal(now);
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>
    /// An action limited to <paramref name="perDay"/> uses a local day, <paramref name="gap"/> apart: null
    /// when today's uses are spent, otherwise the wait before the next (zero when it can go now). A use on
    /// an earlier day counts for nothing.
    /// </summary>
    public static TimeSpan? Daily(DateTime now, DateTime last, int usedToday, int perDay, TimeSpan gap)
    {
        now = ScreenClock.ToLocal(now);
        last = ScreenClock.ToLocal(last);
        if (!ScreenClock.SameDay(now, last))
        {
            return TimeSpan.Zero;
        }
        return usedToday >= perDay ? null : Left(now, last, gap);
    }
}

/// <summary>Small view helpers shared by the feature screens.</summary>
public static class ScreenView
{
    /// <summary>Shows a module picture on an image; a missing picture leaves the image as it was.</summary>
    public static bool SetSprite(Image? image, string path, Node? owner, bool nativeSize = false)
    {
        if (image == null || image.IsDestroyed)
        {
            return false;
        }
        var sprite = AssetMgr.Hall.LoadAsset<Sprite>(path, owner);
        if (sprite == null)
        {
            return false;
        }
        image.Sprite = sprite;
        if (nativeSize)
        {
            image.SetNativeSize();
        }
        return true;
    }

    /// <summary>Adds the return and economy bars over a page, stretched over it.</summary>
    public static void AddBars(Node page)
    {
        if (SceneMgr.UIMgr is { } ui)
        {
            ui.Add<ReturnUI>(page, RelativePos.Around);
            ui.Add<EconomyUI>(page, RelativePos.Around);
        }
    }
}
