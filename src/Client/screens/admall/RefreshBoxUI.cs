/*
 * Drives the paid-refresh dialog: one button pays with diamonds, the other with an advertisement.
 * The caller pushes the dialog and then calls Init, which fills the texts, wires both buttons and
 * starts a timer that re-arms itself until OnDestroy cancels it. On each tick the owner's stored
 * counters go through MallRules.BoxAdv, whose answer sets the countdown text and AdvEnable. The
 * dialog changes no counters itself; it closes and runs the action it was given.
 */
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;

namespace HotFix;

/// <summary>Whose advertisement counters decide the refresh box's advertisement button.</summary>
public enum RefreshType
{
    E_None = 0,
    E_MallHome = 1,
    E_MallClothing = 2,
    E_DailyTask = 3,
}

/// <summary>
/// The paid-refresh dialog: refresh for diamonds, or by an advertisement at most five times a day
/// and ten minutes apart. The caller gives the message, the price and both actions.
/// </summary>
public sealed class RefreshBoxUI : Behaviour
{
    public static readonly string ResPath = "Scene/AdvMall/RefreshBoxUI.prefab";
    public const string YellowBg = "Scene/AdvMall/Sprites/YelloBg.png";
    public const string GrayBg = "Scene/AdvMall/Sprites/GrayBg.png";

    public Text? Message;
    public Button? Diamond;
    public Text? DiamondNumber;
    public Button? Adv;
    public Text? Remain;
    public RefreshType refreshType;
    /// <summary>
    /// Starts true, so a first result of "allowed" leaves the button's sprite untouched and only a
    /// first "not allowed" loads the gray one.
    /// </summary>
    public bool AdvEnable = true;
    public TimerHandle? RemainTimer;
    public Node? Bg;

    protected override void Awake()
    {
        Bg = Node.Find("Bg/Bg");
        Message = UiUtil.Find<Text>(Bg, "Message");
        Diamond = UiUtil.Find<Button>(Bg, "Diamond");
        DiamondNumber = UiUtil.Find<Text>(Bg, "Diamond/Text");
        Adv = UiUtil.Find<Button>(Bg, "Adv");
        Remain = UiUtil.Find<Text>(Bg, "Adv/Remain");
        UiUtil.AddClick(Bg?.Find("Close"), OnCloseClick);
        if (Bg != null)
        {
            var bg = Bg;
            TweenHelper.Run(bg, 1f, Ease.OutElastic, t =>
            {
                // The scale runs from 0.9 at t = 0 to 1.0 at t = 1; the elastic ease can carry it
                // briefly past 1.0 before it settles.
                var v = 0.9f + (0.1f * t);
                bg.LocalScale = new Vector3(v, v, 1);
            }, null);
        }
    }

    protected override void OnDestroy() => Cancel_RemainTimer();

    public void Init(RefreshType refreshType, string Message, int DiamondNumber, Action OnDiamondClick, Action OnAdvClick)
    {
        this.refreshType = refreshType;
        UiUtil.SetText(this.Message, Message);
        UiUtil.SetText(this.DiamondNumber, DiamondNumber.ToString(CultureInfo.InvariantCulture));
        UiUtil.AddClick(Diamond, () =>
        {
            Click();
            SceneMgr.UIMgr?.TryPop(typeof(RefreshBoxUI));
            OnDiamondClick();
        });
        RefreshRamainUI_Allways();
        UiUtil.AddClick(Adv, () =>
        {
            // The button still receives clicks while gray, so this test of the latest timer result
            // is what stops the tap, before the sound, the closing and the action.
            if (!AdvEnable)
            {
                return;
            }
            Click();
            SceneMgr.UIMgr?.TryPop(typeof(RefreshBoxUI));
            OnAdvClick();
        });
    }

    private static void Click()
    {
        if (Singleton<AudioMgr>.Exsit())
        {
            Singleton<AudioMgr>.Instance.PlayButtonClick();
        }
    }

    public void OnCloseClick() => SceneMgr.UIMgr?.TryPop(typeof(RefreshBoxUI));

    /// <summary>The date and count of the last advertisement refreshes of the box's owner.</summary>
    public static (DateTime Date, int Count) Counters(RefreshType type) => type switch
    {
        RefreshType.E_MallHome => (MainDataMgr.advMallDB?.HomeRefreshDB.AdvRefreshDate ?? DateTime.MinValue, MainDataMgr.advMallDB?.HomeRefreshDB.AdvRefreshCount ?? 0),
        RefreshType.E_MallClothing => (MainDataMgr.advMallDB?.ClothingRefreshDB.AdvRefreshDate ?? DateTime.MinValue, MainDataMgr.advMallDB?.ClothingRefreshDB.AdvRefreshCount ?? 0),
        RefreshType.E_DailyTask => (MainDataMgr.dailyTaskDB?.AdvRefreshDate ?? DateTime.MinValue, MainDataMgr.dailyTaskDB?.AdvRefreshCount ?? 0),
        _ => (DateTime.MinValue, 0),
    };

    public void RefreshRamainUI()
    {
        var (date, count) = Counters(refreshType);
        var (allowed, text) = AdvMall.MallRules.BoxAdv(ScreenClock.Now(), date, count);
        UiUtil.SetText(Remain, text);
        SwitchAdvEnable(allowed);
    }

    /// <summary>
    /// Each run updates the button and then arms a single one-shot timer for the next run.
    /// Cancelling first keeps at most one timer pending, even when Init is called again.
    /// </summary>
    public void RefreshRamainUI_Allways()
    {
        RefreshRamainUI();
        Cancel_RemainTimer();
        RemainTimer = Host.Timers.Once(1f, RefreshRamainUI_Allways, this);
    }

    public void Cancel_RemainTimer()
    {
        RemainTimer?.Cancel();
        RemainTimer = null;
    }

    public void SwitchAdvEnable(bool advEnable)
    {
        // The timer calls this on every tick; returning when nothing changed means a sprite is
        // loaded only when the state flips. If that load gives null, the old sprite stays.
        if (advEnable == AdvEnable)
        {
            return;
        }
        AdvEnable = advEnable;
        if (Adv?.Node.GetComponent<Image>() is { } image)
        {
            image.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(advEnable ? YellowBg : GrayBg, Node) ?? image.Sprite;
        }
    }
}
