using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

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
