using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>Covers the screen during loads: a picture (five backgrounds to pick from) or a see-through layer that only eats input.</summary>
public static class LoadingUIMgr
{
    public static Node? Go;
    public static readonly Dictionary<int, Sprite> AssetDic = new();

    /// <summary>Draws the background number; tests replace it.</summary>
    public static Func<int> NextBackground
    {
        get => FrameworkContext.Current.NextBackground;
        set => FrameworkContext.Current.NextBackground = value;
    }

    /// <summary>Shows the overlay, runs the job, removes the overlay (also when the job fails, so no screen stays blocked).</summary>
    public static async Task Load(Func<Task> asyncCallback, bool isTransparent)
    {
        try
        {
            await LoadCore(asyncCallback, isTransparent);
        }
        finally
        {
            Destroy();
        }
    }

    /// <summary>Shows the overlay and runs the job; the caller removes the overlay.</summary>
    public static async Task LoadCore(Func<Task> asyncCallback, bool isTransparent)
    {
        var id = NextBackground();
        Create(id, isTransparent);
        Engine.StartupTrace.Mark("loading overlay: shown");
        await asyncCallback();
    }

    public static void Create(int id, bool isTransparent)
    {
        // One overlay at a time: a second one replaces the first rather than leaving it behind.
        Destroy();
        if (isTransparent)
        {
            Go = AssetMgr.Hall.Clone("UI/Loading/TransparentUI.prefab");
            return;
        }
        Engine.StartupTrace.Mark("loading overlay: clone");
        Go = AssetMgr.Hall.Clone("UI/Loading/LoadingUI.prefab");
        Engine.StartupTrace.Mark("loading overlay: cloned");
        if (!AssetDic.TryGetValue(id, out var sprite))
        {
            sprite = AssetMgr.Hall.LoadAsset<Sprite>(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UI/Loading/Raw/Bg_{0}.png", id), Main.Instance.Node);
            if (sprite != null)
            {
                AssetDic[id] = sprite;
            }
        }
        if (Go?.Find("Bg")?.GetComponent<Image>() is { } image && sprite != null)
        {
            image.Sprite = sprite;
        }
    }

    public static void Destroy()
    {
        if (Go != null && !Go.IsDestroyed)
        {
            // Hidden at once: a destroy waits for the end of the frame, which would draw it once more.
            Go.SetActive(false);
            Go.Destroy();
        }
        Go = null;
    }
}

/// <summary>Shown over the screen while a login or a connection is pending.</summary>
public static class WaitingUIMgr
{
    public static Node? Go;

    public static void Show()
    {
        if (Go == null || Go.IsDestroyed)
        {
            Go = AssetMgr.Hall.Clone("UI/Waiting/WaitingUI.prefab");
        }
    }

    public static void Destroy()
    {
        if (Go != null && !Go.IsDestroyed)
        {
            Go.Destroy();
        }
        Go = null;
    }
}

/// <summary>The network's retry-or-quit box, drawn above every scene.</summary>
public static class WindowBoxUIMgr
{
    public static Node? Go;
    public static Text? messageInfo;
    public static Button? firstBtn;
    public static Text? firstText;
    public static Button? secondBtn;
    public static Text? secondText;

    public static void Show(string contentInfo, string firstName, Action firstClick, string secondName, Action secondClick)
    {
        if (Go == null || Go.IsDestroyed)
        {
            Go = AssetMgr.Hall.Clone("UI/WindowBox/WindowBoxUI.prefab");
            if (Go == null)
            {
                return;
            }
            messageInfo = Go.Find("Bg/Bg/MessageInfo")?.GetComponent<Text>();
            firstBtn = Go.Find("Bg/Bg/FirstBtn")?.GetComponent<Button>();
            firstText = Go.Find("Bg/Bg/FirstBtn/Text")?.GetComponent<Text>();
            secondBtn = Go.Find("Bg/Bg/SecondBtn")?.GetComponent<Button>();
            secondText = Go.Find("Bg/Bg/SecondBtn/Text")?.GetComponent<Text>();
        }
        Init(contentInfo, firstName, firstClick, secondName, secondClick);
    }

    public static void Init(string contentInfo, string firstName, Action firstClick, string secondName, Action secondClick)
    {
        ArgumentNullException.ThrowIfNull(firstClick);
        ArgumentNullException.ThrowIfNull(secondClick);
        UiUtil.SetText(messageInfo, contentInfo);
        UiUtil.SetText(firstText, firstName);
        UiUtil.SetText(secondText, secondName);
        UiUtil.AddClick(firstBtn, () =>
        {
            Destroy();
            firstClick();
        });
        UiUtil.AddClick(secondBtn, () =>
        {
            Destroy();
            secondClick();
        });
    }

    public static void Destroy()
    {
        if (Go != null && !Go.IsDestroyed)
        {
            Go.Destroy();
        }
        Go = null;
    }
}
