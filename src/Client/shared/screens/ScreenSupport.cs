using Engine;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;
using Google.Protobuf;
using HallPB;

namespace HotFix;

/// <summary>The feature screens' replaceable services, one set per client context (<see cref="Current"/>).</summary>
public sealed class ScreenContext
{
    public static ScreenContext Current { get; internal set; } = new();

    /// <summary>Where the screens send their requests; tests replace it to see what was sent.</summary>
    public Action<ProtoCode, IMessage> Send { get; set; } = ScreenNet.DefaultSend;
}

/// <summary>Where the feature screens send their requests: the current context's sender.</summary>
public static class ScreenNet
{
    public static Action<ProtoCode, IMessage> Send
    {
        get => ScreenContext.Current.Send;
        set => ScreenContext.Current.Send = value;
    }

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
