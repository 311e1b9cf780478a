/*
 * Counts down over the window and reports through a callback whether the player stayed to the end.
 * Show clones the prefab under the start-up object and sets the time and callback; Update then
 * runs the clock, and either its expiry or the skip button leads to End, which removes the cover
 * and reports.
 */
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>The desktop's stand-in "video": a cover over the window that counts down, with a skip button.</summary>
public sealed class AdVideoUI : Behaviour
{
    public static readonly string ResPath = "UI/Advertisement/AdVideoUI.prefab";

    public const string TitleText = "广告播放中";
    public const string SkipText = "跳过";

    public Text? Count;
    public Button? Skip;

    private double remaining;
    /// <summary>
    /// Null before Show sets it and again after End, which is how Update knows that no countdown is
    /// running.
    /// </summary>
    private Action<bool>? done;

    protected override void Awake()
    {
        UiUtil.SetText(UiUtil.Find<Text>(Node, "Bg/Title"), TitleText);
        Count = UiUtil.Find<Text>(Node, "Bg/Count");
        Skip = UiUtil.Find<Button>(Node, "Bg/Skip");
        UiUtil.AddClick(Skip, () => End(false));
    }

    protected override void Update()
    {
        if (done == null)
        {
            return;
        }
        remaining -= Host.Time.UnscaledDeltaTime;
        if (remaining <= 0)
        {
            End(true);
            return;
        }
        // Rounding up keeps zero off the screen: 2.4 seconds left reads "3", and 0.2 reads "1".
        UiUtil.SetText(Count, Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture));
    }

    private void End(bool watched)
    {
        // Taken and cleared first, so a second call to End finds null and the result is reported
        // once.
        var callback = done;
        done = null;
        if (!Node.IsDestroyed)
        {
            Node.Destroy();
        }
        callback?.Invoke(watched);
    }

    /// <summary>Shows the cover for the length of the video; false when there is no window to show it in.</summary>
    public static bool Show(string placementId, TimeSpan length, Action<bool> onEnd)
    {
        var parent = ProcessRoot.Host is { IsDestroyed: false } main ? main.Node : null;
        var go = parent == null ? null : AssetMgr.Hall.Clone(ResPath);
        // The callback is not called on this path; the caller must act on the false.
        if (go == null)
        {
            return false;
        }
        go.SetParent(parent!, false);
        var ui = go.AddComponent<AdVideoUI>();
        ui.remaining = length.TotalSeconds;
        ui.done = onEnd;
        UiUtil.SetText(ui.Count, Math.Ceiling(ui.remaining).ToString(CultureInfo.InvariantCulture));
        return true;
    }
}
