using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>What the shared dialogs need of the framework, tolerant of a missing service.</summary>
internal static class DialogUtil
{
    public static AudioMgr? Audio => Singleton<AudioMgr>.Exsit() ? Singleton<AudioMgr>.Instance : null;

    public static EventMgr? Bus => Singleton<EventMgr>.Exsit() ? Singleton<EventMgr>.Instance : null;

    public static UIRoot? UI => Singleton<SceneMgr>.Exsit() ? SceneMgr.UIMgr : null;

    public static void PopTop() => UI?.TryPop();

    /// <summary>Closes the top dialog and opens the reward dialog in its place, filled with the cards.</summary>
    public static async Task ReplaceTopWithReward(Action<AcquireUI> cards)
    {
        if (UI is not { } ui)
        {
            return;
        }
        ui.TryPop();
        var acquire = await ui.Push_Async_Block<AcquireUI>();
        acquire.Init(() => cards(acquire), null);
    }

    public static void Toast(string text) => NetMgr.Toast(text, 0.5f);

    /// <summary>Shows a module picture on the image, owned by the given object; a missing picture is logged.</summary>
    public static void SetSprite(Image? image, string path, Node owner, bool nativeSize = true)
    {
        if (image == null)
        {
            return;
        }
        var sprite = AssetMgr.Hall.LoadAsset<Sprite>(path, owner);
        if (sprite == null)
        {
            FrameworkLog.Error("missing picture " + path);
            return;
        }
        image.Sprite = sprite;
        if (nativeSize)
        {
            image.SetNativeSize();
        }
    }

    public static void Bloop(Node? node)
    {
        if (node != null)
        {
            DOTweenHelper.Bloop(node, null);
        }
    }
}
