using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Google.Protobuf;
using HallPB;

namespace HotFix;

/// <summary>The local time the feature screens judge days and countdowns by; tests replace it.</summary>
public static class ScreenClock
{
    /// <summary>Defaults to the game host's clock in this machine's time zone.</summary>
    public static Func<DateTime> Now { get; set; } = HostNow;

    public static DateTime HostNow()
    {
        var utc = GameHost.Current?.Time.Clock.GetUtcNow() ?? DateTimeOffset.UtcNow;
        return TimeZoneInfo.ConvertTime(utc, TimeZoneInfo.Local).DateTime;
    }

    /// <summary>A stored date-time in local time: unspecified counts as UTC, local stays as it is.</summary>
    public static DateTime ToLocal(DateTime value) => value.Kind switch
    {
        DateTimeKind.Local => value,
        _ when value == DateTime.MinValue || value == DateTime.MaxValue => value,
        _ => DateTime.SpecifyKind(value, DateTimeKind.Utc).ToLocalTime(),
    };

    /// <summary>Same calendar day: the stored date taken as it is, without any zone conversion.</summary>
    public static bool SameDay(DateTime stored, DateTime now) =>
        stored.Year == now.Year && stored.Month == now.Month && stored.Day == now.Day;
}

/// <summary>Where the feature screens send their requests; tests replace it to see what was sent.</summary>
public static class ScreenNet
{
    public static Action<ProtoCode, IMessage> Send { get; set; } = DefaultSend;

    public static void DefaultSend(ProtoCode code, IMessage message) => NetMgr.Instance?.SendAsync(code, message);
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
