/*
 * Runs the new player's introduction as a chain of voiced lines. Awake finds the nodes, and Init,
 * called once the page is open, slides the partner in and starts the first line when the slide
 * ends. Each line is one run of the Video routine, which enables the button and advances CurrIndex
 * only after the typing time has passed. The next tap therefore starts the following line, or,
 * after the last, closes the page and opens the manual.
 */
using System.Collections;
using Engine;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using Engine.Tweens;
using Engine.UI;

namespace HotFix;

/// <summary>
/// Introduction for a new player: a partner slides on screen and types out three voiced lines. One
/// more tap after the last closes it and opens the new-player manual.
/// </summary>
public sealed class FirstGuideUI : Behaviour
{
    public static readonly string ResPath = "Scene/Home/UI/FirstGuide/FirstGuideUI.prefab";
    public const string Speaker = "引导伙伴";
    public const float SlideSeconds = 2.5f;
    public const float FadeSeconds = 1.5f;

    public Node? Bg;
    public Node? Dialog;
    public new Text? Name;
    public Text? Content;
    public SkeletonGraphic? ClickTip;
    public Button? NextButton;
    public Node? Xing_B;
    /// <summary>
    /// Zero-based index of the line to play next; equal to StoryX.Length when all lines have been
    /// played.
    /// </summary>
    public int CurrIndex;

    public readonly string[] StoryX =
    [
        "你好，我是杏。初次见面，欢迎你来到《青禾小居》。",
        "等会我要奉上一份新人手册，里面是关于游戏的基础操作，请仔细观看哦。",
        "看完新人手册会有礼物送上，请带着见面礼去商店买点东西吧。",
    ];

    /// <summary>
    /// Typing speed in characters per second.
    /// </summary>
    public readonly int WordSecond = 16;

    protected override void Awake()
    {
        Bg = Node.Find("Bg");
        Dialog = Bg?.Find("Dialog");
        var line = Dialog?.Find("YLine");
        Name = UiUtil.Find<Text>(line, "Name");
        Content = UiUtil.Find<Text>(line, "Content");
        ClickTip = UiUtil.Find<SkeletonGraphic>(line, "ClickTip");
        NextButton = UiUtil.Find<Button>(Dialog, "NextButton");
        UiUtil.AddClick(NextButton, OnNextButtonClick);
    }

    public void Init()
    {
        // Nothing to tap until the partner has arrived: a tap during the slide would start a second line routine.
        if (NextButton != null)
        {
            NextButton.Interactable = false;
        }
        ClickTip?.Node.SetActive(false);
        var pos2 = Dialog?.Find("Pos2");
        Xing_B = pos2?.Find("103");
        // The figure is made invisible before the fade begins. Fade and slide start together, so
        // with 1.5 and 2.5 seconds the figure is fully visible one second before it arrives.
        if (Xing_B?.GetComponentInChildren<Graphic>(true) is { } figure)
        {
            if (figure is SkeletonGraphic skeleton)
            {
                SetOpacity(skeleton, 0);
            }
            else
            {
                figure.Alpha = 0;
            }
            figure.TweenAlpha(1, FadeSeconds);
        }
        // The end of the slide acts as the first tap. Without a "Pos2" node there is no slide to
        // wait for, so the first line starts at once; otherwise the disabled button would leave
        // the page stuck.
        if (pos2 != null)
        {
            DOTweenHelper.MoveX(pos2, -150, SlideSeconds, OnNextButtonClick);
        }
        else
        {
            OnNextButtonClick();
        }
    }

    public void OnNextButtonClick()
    {
        if (CurrIndex < StoryX.Length)
        {
            Story.OneStoryUI.ClearLine(NextButton, ClickTip, Name, Content);
            StartRoutine(Video());
            return;
        }
        // The manual opens only if this page was really popped.
        if (SceneMgr.UIMgr?.TryPop(typeof(FirstGuideUI)) == true)
        {
            FirstTime.OpenManual().Forget();
        }
    }

    /// <summary>The figure's alpha; red, green and blue stay as they are.</summary>
    public static void SetOpacity(SkeletonGraphic? graphic, float opacity)
    {
        if (graphic != null)
        {
            graphic.Alpha = opacity;
        }
    }

    public static void SetTextOpacity(Text? text, float opacity) => Story.OneStoryUI.SetTextOpacity(text, opacity);

    public IEnumerator Video()
    {
        if (CurrIndex >= StoryX.Length)
        {
            yield break;
        }
        UiUtil.SetText(Name, Speaker);
        var line = StoryX[CurrIndex];
        // The cast keeps the fraction. The first line has 24 characters, so it takes 24 / 16 = 1.5
        // seconds, where integer division would give 1.
        var seconds = line.Length / (float)WordSecond;
        if (Content != null)
        {
            Content.TweenTypeText(line, seconds);
            Content.TweenAlpha(1, seconds);
        }
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayFirstGuide(CurrIndex);
        }
        yield return new WaitSeconds(seconds);
        if (ClickTip != null)
        {
            ClickTip.Node.SetActive(true);
            ClickTip.AnimationState?.ClearTracks();
            ClickTip.AnimationState?.SetAnimation(0, "animation", true);
        }
        if (NextButton != null)
        {
            NextButton.Interactable = true;
        }
        // Comes last because the text and the voice above both use the index of the current line.
        // After the third line it becomes 3, and the next tap closes the page.
        CurrIndex++;
    }

    public void PlayAnimation(string animationName)
    {
        if (Xing_B?.GetComponentInChildren<SkeletonGraphic>(true) is { AnimationState: { } state })
        {
            var entry = state.SetAnimation(0, animationName, true);
            if (entry != null)
            {
                // Blends from the previous animation over half a second instead of switching
                // abruptly.
                entry.MixDuration = 0.5f;
            }
        }
    }
}
