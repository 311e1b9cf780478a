/*
 * Holds the small standalone panels: message boxes, the shortage prompt, the manual's reward box,
 * and the rules and volume panels. Each working panel finds its parts by prefab path in Awake, and
 * those with an Init take their text and click action there, so Init has to follow Awake. The
 * message boxes and the shortage prompt close themselves before running the caller's action, while
 * the reward box sends its request and then closes. The volume panel applies slider moves at once
 * but stores them only on confirmation.
 */
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace HotFix;

/// <summary>The one-button message box.</summary>
public class BoxUI : Behaviour
{
    public static readonly string ResPath = "Prefabs/BoxUI.prefab";

    public Text? messageInfo;
    public Button? firstBtn;
    public Text? firstText;

    protected override void Awake()
    {
        messageInfo = UiUtil.Find<Text>(Node, "Bg/Bg/MessageInfo");
        firstBtn = UiUtil.Find<Button>(Node, "Bg/Bg/FirstBtn");
        firstText = UiUtil.Find<Text>(Node, "Bg/Bg/FirstBtn/Text");
        Singleton<AudioMgr>.Instance.PlayPopUp();
    }

    public void Init(string contentInfo, string firstName, Action firstClick)
    {
        // Checked before any text is set, so a null action fails in the caller's own call and not
        // later, at the click.
        ArgumentNullException.ThrowIfNull(firstClick);
        UiUtil.SetText(messageInfo, contentInfo);
        UiUtil.SetText(firstText, firstName);
        UiUtil.AddClick(firstBtn, () =>
        {
            Singleton<AudioMgr>.Instance.PlayButtonClick();
            // Popped by type and before firstClick, so the action starts with this box gone and
            // may open another BoxUI without losing it. With no UI root the pop is skipped, but
            // the action still runs.
            SceneMgr.UIMgr?.TryPop(typeof(BoxUI));
            firstClick();
        });
    }
}

/// <summary>The one-button message box that bounces open.</summary>
public class SingleBoxUI : Behaviour
{
    public static readonly string ResPath = "Prefabs/SingleBoxUI.prefab";

    public Text? messageInfo;
    public Button? firstBtn;
    public Text? firstText;
    public RectTransform? Bg;

    protected override void Awake()
    {
        // The inner box. The paths below are relative to it, and it alone is bounced, not the
        // whole panel.
        var bg = Node.Find("Bg/Bg");
        Bg = bg?.RectTransform;
        messageInfo = UiUtil.Find<Text>(bg, "MessageInfo");
        firstBtn = UiUtil.Find<Button>(bg, "FirstBtn");
        firstText = UiUtil.Find<Text>(bg, "FirstBtn/Text");
        if (bg != null)
        {
            TweenHelper.Bloop(bg, null);
        }
        Singleton<AudioMgr>.Instance.PlayPopUp();
    }

    /// <summary>
    /// Keeps the same contract as BoxUI.Init: a null action throws before anything changes, and the
    /// click closes the box first and then acts.
    /// </summary>
    public void Init(string contentInfo, string firstName, Action firstClick)
    {
        ArgumentNullException.ThrowIfNull(firstClick);
        UiUtil.SetText(messageInfo, contentInfo);
        UiUtil.SetText(firstText, firstName);
        UiUtil.AddClick(firstBtn, () =>
        {
            Singleton<AudioMgr>.Instance.PlayButtonClick();
            // Names this class, so the type has to change along with the handler if the code is
            // reused for another box.
            SceneMgr.UIMgr?.TryPop(typeof(SingleBoxUI));
            firstClick();
        });
    }
}

/// <summary>Shown when the player runs short of stamina, coins or diamonds, to say where more can be had.</summary>
public class AdvGuideBoxUI : Behaviour
{
    /// <summary>
    /// Picks the picture and message in Init. The numbers agree with the change types that
    /// AcquireUI.CreateChange reads: 0 stamina, 1 coins, 2 diamonds.
    /// </summary>
    public enum AdvType
    {
        Strength = 0,
        Coin = 1,
        Diamond = 2,
    }

    public static readonly string ResPath = "UI/Common/AdvGuideBoxUI.prefab";

    public Button? Cover;
    public Button? FirstBtn;
    public Text? MessageInfo;
    public Image? Icon;
    public AdvType CurrAdvType;
    /// <summary>
    /// Run by the first button only; closing through the cover leaves it uncalled.
    /// </summary>
    public Action? OnClickAction;

    protected override void Awake()
    {
        // Two nested nodes share the name "Bg": the outer one is the cover button that dismisses
        // the prompt, the inner one is the box with the text, icon and button.
        var cover = Node.Find("Bg");
        Cover = cover?.GetComponent<Button>();
        UiUtil.AddClick(Cover, OnCoverClick);
        var box = cover?.Find("Bg");
        MessageInfo = UiUtil.Find<Text>(box, "MessageInfo");
        Icon = UiUtil.Find<Image>(box, "Icon");
        FirstBtn = UiUtil.Find<Button>(box, "FirstBtn");
        UiUtil.AddClick(FirstBtn, OnFirstBtnClick);
        if (box != null)
        {
            TweenHelper.Bloop(box, null);
        }
        Singleton<AudioMgr>.Instance.PlayPopUp();
    }

    public void Init(AdvType advType, Action clickAction)
    {
        CurrAdvType = advType;
        OnClickAction = clickAction;
        (string Picture, string Message)? shown = advType switch
        {
            AdvType.Strength => ("Scene/AdvMall/Sprites/AdvStrength.png", "体力不足，是否前往获取?"),
            AdvType.Coin => ("Scene/AdvMall/Sprites/AdvCoin.png", "金币不足，是否前往获取?"),
            AdvType.Diamond => ("Scene/AdvMall/Sprites/AdvDiamond.png", "钻石不足，是否前往获取?"),
            _ => null,
        };
        // A value outside the enum gives null, and the message and picture then stay as the prefab
        // has them.
        if (shown is { } s)
        {
            UiUtil.SetText(MessageInfo, s.Message);
            if (Icon != null)
            {
                Icon.Sprite = AssetMgr.Hall.LoadAsset<Sprite>(s.Picture, Node);
            }
        }
        if (Icon != null)
        {
            // Has to follow the sprite assignment, since the native size is taken from the sprite
            // then set. White shows the picture without a tint.
            Icon.SetNativeSize();
            Icon.Color = Engine.Color.White;
        }
    }

    /// <summary>
    /// Closes the prompt before acting, so the action, which may lead to another screen, begins
    /// with the prompt already off the stack.
    /// </summary>
    public void OnFirstBtnClick()
    {
        SceneMgr.UIMgr?.TryPop(typeof(AdvGuideBoxUI));
        OnClickAction?.Invoke();
    }

    /// <summary>
    /// The way to decline: it pops the top panel and does nothing else.
    /// </summary>
    public void OnCoverClick() => SceneMgr.UIMgr?.TryPop();
}

/// <summary>The reward box of the new-player manual.</summary>
public class GuideBoxUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/GuideBoxUI.prefab";

    public Button? FirstBtn;

    protected override void Awake()
    {
        var box = Node.Find("Bg/Bg");
        FirstBtn = UiUtil.Find<Button>(box, "FirstBtn");
        UiUtil.AddClick(FirstBtn, OnFirstBtnClick);
        if (box != null)
        {
            TweenHelper.Bloop(box, null);
        }
        Singleton<AudioMgr>.Instance.PlayPopUp();
    }

    public void OnFirstBtnClick()
    {
        // The box does not wait for a reply: it closes right after the request, and closes just
        // the same when the request is dropped.
        SendGuideReward();
        SceneMgr.UIMgr?.TryPop(typeof(GuideBoxUI));
    }

    /// <summary>Sends the empty GuideReward message; with no session open it is dropped.</summary>
    private static void SendGuideReward() => ScreenNet.Send(HallPB.ProtoCode.EGuideReward, new HallPB.GuideReward());
}

/// <summary>The rules panel; nothing opens it.</summary>
public class RulesUI : Behaviour
{
    public static readonly string ResPath = "Prefabs/RulesUI.prefab";

    protected override void Awake()
    {
        // Both buttons share one handler, so confirming the rules does no more than closing them.
        UiUtil.AddClick(UiUtil.Find<Button>(Node, "Bg/CloseBtn"), OnCloseRulesUI);
        UiUtil.AddClick(UiUtil.Find<Button>(Node, "Bg/ConfirmBtn"), OnCloseRulesUI);
    }

    public void OnCloseRulesUI()
    {
        Singleton<AudioMgr>.Instance.PlayButtonClick();
        SceneMgr.UIMgr?.TryPop();
    }
}

/// <summary>The reconnect panel; nothing opens it.</summary>
public class ReconnectUI : Behaviour
{
    /// <summary>
    /// The path is all this class adds; it wires no buttons and has no Init.
    /// </summary>
    public static readonly string ResPath = "Prefabs/ReconnectPanel.prefab";
}

/// <summary>The volume panel over the player preferences; nothing opens it.</summary>
public class AudioUI : Behaviour
{
    public static readonly string ResPath = "Prefabs/AudioUI.prefab";

    public Slider? musicSlider;
    public Slider? voiceSlider;
    public Button? confirmBtn;

    protected override void Awake()
    {
        // Read once, so both sliders are filled from the same stored pair.
        var volume = PersistentData.GetAudioVolume();
        // Sliders get their values before their listeners, or opening the box would write the volumes back.
        musicSlider = UiUtil.Find<Slider>(Node, "Bg/PopupBox/MusicSlider");
        if (musicSlider != null)
        {
            musicSlider.Value = volume.musicValue;
            musicSlider.OnValueChanged.AddListener(OnMusicSliderChange);
        }
        voiceSlider = UiUtil.Find<Slider>(Node, "Bg/PopupBox/VoiceSlider");
        if (voiceSlider != null)
        {
            voiceSlider.Value = volume.voiceValue;
            voiceSlider.OnValueChanged.AddListener(OnVoiceSliderChange);
        }
        confirmBtn = UiUtil.Find<Button>(Node, "Bg/PopupBox/ConfirmBtn");
        UiUtil.AddClick(confirmBtn, OnConfirmBtnClick);
    }

    /// <summary>
    /// Each move is heard at once through the audio manager, but nothing is stored until
    /// OnConfirmBtnClick.
    /// </summary>
    public void OnMusicSliderChange(float value) => Singleton<AudioMgr>.Instance.SetBgSource(value);

    public void OnVoiceSliderChange(float value) => Singleton<AudioMgr>.Instance.SetFgSource(value);

    public void OnConfirmBtnClick()
    {
        // The 0.8 applies only when a slider was not found in the prefab. A slider pulled down to
        // 0 has a value, so 0 is what gets saved.
        PersistentData.SaveAudioVolume(musicSlider?.Value ?? 0.8f, voiceSlider?.Value ?? 0.8f);
        SceneMgr.UIMgr?.TryPop();
    }
}
