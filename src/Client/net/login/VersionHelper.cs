/*
 * Asks the server for its version data and lets the player into the game only if the local version
 * is good enough. StartCheckVersion stores the enter callback and starts DoCheckVersion, which
 * posts the request; the answer goes through OnVersionAnswer to Check, and Check acts on what
 * Decide returns. Entering sets IsCheckVersion, so later calls skip the request and run the
 * callback at once. Downtime and update end in a notice panel, and an unreadable answer ends in
 * the same retry box as a failed request.
 */
using System.Globalization;
using Google.Protobuf;
using Engine.Tasks;

namespace HotFix;

/// <summary>Asks the server whether this build may play, once per process.</summary>
public static class VersionHelper
{
    /// <summary>
    /// Kept in a static because the retry button calls DoCheckVersion directly and still needs the
    /// callback of the last StartCheckVersion.
    /// </summary>
    public static Action? OnEnterGame;

    /// <summary>
    /// Set here only on the Enter outcome; after downtime, an update notice or a failure it stays
    /// as it was, so the next attempt asks the server again.
    /// </summary>
    public static bool IsCheckVersion;

    /// <summary>The application's version string.</summary>
    public static string ApplicationVersion { get; set; } = "1.0";

    /// <summary>Shows the notice panel: title, content, confirm label (null keeps the layout's), action.</summary>
    public static Action<string, string, string?, Action> ShowVersionUI
    {
        get => NetContext.Current.ShowVersionUI;
        set => NetContext.Current.ShowVersionUI = value;
    }

    public static void StartCheckVersion(Action? onEnterGame)
    {
        OnEnterGame = onEnterGame;
        DoCheckVersion().Forget();
    }

    public static async Task DoCheckVersion()
    {
        if (IsCheckVersion)
        {
            OnEnterGame?.Invoke();
            return;
        }
        await NetMgr.WebAPIRequest(Path, RequestBody(), OnVersionAnswer, OnCheckVersionFailed);
    }

    public const string Path = "version";

    /// <summary>The version question, the same for every channel.</summary>
    public static byte[] RequestBody() => new HallPB.CheckVersion { ClientChannel = HallPB.Channel.TapTap }.ToByteArray();

    private static Task OnVersionAnswer(byte[] answer)
    {
        HallPB.VersionData data;
        try
        {
            data = HallPB.VersionData.Parser.ParseFrom(answer);
        }
        catch (InvalidProtocolBufferException)
        {
            // Bytes that do not parse are handled as a failed request, so the player gets the
            // retry box instead of an exception.
            OnCheckVersionFailed();
            return Task.CompletedTask;
        }
        Check(data);
        return Task.CompletedTask;
    }

    public enum Outcome
    {
        Enter,
        Downtime,
        Update,
    }

    /// <summary>The decision alone: enter, downtime notice or update notice.</summary>
    public static Outcome Decide(HallPB.VersionData data, string localVersion)
    {
        // Downtime is tested first and wins even when the versions match.
        if (data.Isdowntime)
        {
            return Outcome.Downtime;
        }
        if (data.MajorVersion == localVersion)
        {
            return Outcome.Enter;
        }
        var majorOk = TryParseVersion(data.MajorVersion, out var major);
        var localOk = TryParseVersion(localVersion, out var local);
        // Both must parse as floats to be compared as numbers: local 1.2 against 1.1 enters, 1.0
        // against 1.1 must update. If only one parses, as with 1.2 against 1.2.3, the partwise
        // comparison decides.
        if (majorOk && localOk)
        {
            NetLog.Info("MajorVersion: " + major.ToString(CultureInfo.InvariantCulture));
            NetLog.Info("LocalVersion: " + local.ToString(CultureInfo.InvariantCulture));
            return local >= major ? Outcome.Enter : Outcome.Update;
        }
        // Not plain numbers (1.2.3): compare part by part, so a lower version still gets the notice.
        return ComparePartwise(localVersion, data.MajorVersion) >= 0 ? Outcome.Enter : Outcome.Update;
    }

    private static bool TryParseVersion(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Compares from the left and stops at the first difference. A part that is missing or not
    /// plain digits counts as 0, so 1.2 equals 1.2.0, while 1.2.3 is below 1.10.1 because 2 is less
    /// than 10.
    /// </summary>
    private static int ComparePartwise(string a, string b)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        for (var i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = i < pa.Length && int.TryParse(pa[i], NumberStyles.None, CultureInfo.InvariantCulture, out var xa) ? xa : 0;
            var y = i < pb.Length && int.TryParse(pb[i], NumberStyles.None, CultureInfo.InvariantCulture, out var yb) ? yb : 0;
            if (x != y)
            {
                return x.CompareTo(y);
            }
        }
        return 0;
    }

    public static void Check(HallPB.VersionData data)
    {
        switch (Decide(data, ApplicationVersion))
        {
            case Outcome.Downtime:
                NetHooks.DestroyLoading();
                Downtime(data);
                break;
            case Outcome.Enter:
                // Set before the callback runs, so a check started from inside it enters directly
                // without a second request.
                IsCheckVersion = true;
                OnEnterGame?.Invoke();
                break;
            case Outcome.Update:
                NetHooks.DestroyLoading();
                MajorUpdate(data);
                break;
        }
    }

    public static void Downtime(HallPB.VersionData data)
    {
        // Only the first notice line is shown for downtime; an empty list gives empty content
        // rather than an index error.
        var content = data.NoticeInfoList.Count > 0 ? data.NoticeInfoList[0] : "";
        ShowVersionUI(data.NoticeTile, content, "确 认", () => NetHooks.QuitApplication());
    }

    /// <summary>
    /// Each line gets its own line break, the last one included: "a" and "b" become two lines plus
    /// a trailing break.
    /// </summary>
    public static string UpdateContent(HallPB.VersionData data) =>
        string.Concat(data.NoticeInfoList.Select(line => line + "\n"));

    public static void MajorUpdate(HallPB.VersionData data)
    {
        ShowVersionUI(data.NoticeTile, UpdateContent(data), null, () => TapTapHelper.UpdateGameAndFailToWebInTapTap().Forget());
    }

    public static void OnCheckVersionFailed()
    {
        NetHooks.DestroyLoading();
        // Retry repeats the request with the stored OnEnterGame; the other button quits.
        NetHooks.ShowWindowBox(NetHooks.Text(0), NetHooks.Text(1), () => DoCheckVersion().Forget(), NetHooks.Text(2),
            () => NetHooks.QuitApplication());
    }
}
