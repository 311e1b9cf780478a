/*
 * Plays a chapter's opening animation once, then closes the panel and runs the caller's action.
 * Init_Async loads the figure and picks the animation by chapter number; both its normal and its
 * failing path end in the Finish routine, so the action also runs when there is nothing to play.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using Engine.UI;
using HotFix;

namespace Story;

/// <summary>The animation that opens a new chapter; runs its finishing action when it has played.</summary>
public sealed class ChapterStartUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/ChapterStartUI.prefab";

    public const string FigurePath = "Spines/Chapters/ChapterStart.prefab";

    public Button? Cover;
    public SkeletonGraphic? skeleton;
    public Action? OnFinish;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
    }

    public async Task Init_Async(int Chapter, Action OnFinish)
    {
        this.OnFinish = OnFinish;
        var figure = await AssetMgr.Hall.Clone_Async(FigurePath);
        // The panel may have been destroyed while the figure was loading. The fresh clone has no
        // parent yet, so it is destroyed here, and OnFinish does not run.
        if (IsDestroyed)
        {
            figure?.Destroy();
            return;
        }
        var name = Chapter.ToString(CultureInfo.InvariantCulture);
        skeleton = figure?.GetComponent<SkeletonGraphic>();
        if (figure != null)
        {
            figure.SetParent(Cover?.Node ?? Node, false);
            figure.LocalPosition = Vector3.Zero;
            figure.LocalScale = Vector3.One;
        }
        // Animations are named by plain chapter number, so chapter 3 plays "3". A missing one
        // gives null instead of being requested.
        var entry = skeleton?.AnimationState?.Data.FindAnimation(name) != null
            ? skeleton.AnimationState.SetAnimation(0, name, false)
            : null;
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayChapterStart();
        }
        if (entry == null)
        {
            // Without the figure or its animation nothing would ever close the panel.
            FrameworkLog.Error("ChapterStartUI: no animation " + name + " in " + FigurePath);
            StartRoutine(Finish());
            return;
        }
        entry.Complete += _ => StartRoutine(Finish());
    }

    private IEnumerator Finish()
    {
        // Waiting for the end of the frame keeps the panel from being closed inside the
        // animation's own completion callback. The action runs whether or not this panel was still
        // on top to be popped.
        yield return EndOfFrame.Instance;
        if (SceneMgr.UIMgr?.GetTop() is ChapterStartUI)
        {
            SceneMgr.UIMgr.TryPop();
        }
        OnFinish?.Invoke();
    }
}
