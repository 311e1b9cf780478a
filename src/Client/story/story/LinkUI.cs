/*
 * Shows a partner's link figure in two animations with a tap between them. Awake leaves the cover
 * button disabled, Init plays the first animation and enables the button when it completes, and
 * the tap plays the second, after which Close pops the panel. If the figure or an animation is
 * missing, the panel goes straight to Close.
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

/// <summary>The partner link animation: plays in, waits for a tap, plays out and closes.</summary>
public sealed class LinkUI : Behaviour
{
    public static readonly string ResPath = "Scene/Story/LinkUI.prefab";

    public const string FigurePath = "Link/{0}.prefab";

    public Button? Cover;
    public SkeletonGraphic? skeleton;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        if (Cover != null)
        {
            Cover.Interactable = false;
        }
    }

    public void Init(int partnerId)
    {
        var path = string.Format(CultureInfo.InvariantCulture, FigurePath, partnerId);
        var figure = AssetMgr.Hall.Clone(path);
        if (figure != null)
        {
            figure.SetParent(Cover?.Node ?? Node, false);
            figure.LocalPosition = Vector3.Zero;
            figure.LocalScale = Vector3.One;
            skeleton = figure.GetComponent<SkeletonGraphic>();
        }
        var entry = Play("animation1");
        if (HotFix.Singleton<AudioMgr>.Exsit())
        {
            HotFix.Singleton<AudioMgr>.Instance.PlayLink();
        }
        if (entry == null)
        {
            // The panel has no back button: without its figure it must not stay open.
            FrameworkLog.Error("LinkUI: no link figure " + path);
            StartRoutine(Close());
            return;
        }
        entry.Complete += _ =>
        {
            // The animation can complete after the button is gone, hence the check before touching
            // it.
            if (Cover != null && !Cover.IsDestroyed)
            {
                Cover.Interactable = true;
            }
        };
    }

    /// <summary>
    /// Gives null when the figure, its state or the named animation is missing. Callers must handle
    /// that, because no completion will then arrive to move the panel on.
    /// </summary>
    private TrackEntry? Play(string name) =>
        skeleton?.AnimationState is { } state && state.Data.FindAnimation(name) != null ? state.SetAnimation(0, name, false) : null;

    public void OnCoverClick()
    {
        // Disabled again at once, so a second tap cannot restart the closing animation and queue
        // another Close.
        if (Cover != null)
        {
            Cover.Interactable = false;
        }
        var entry = Play("animation2");
        if (entry == null)
        {
            FrameworkLog.Error("LinkUI: the link figure has no animation2");
            StartRoutine(Close());
            return;
        }
        entry.Complete += _ => StartRoutine(Close());
    }

    private IEnumerator Close()
    {
        // Leaves the animation's completion callback before the panel is popped. The check on the
        // top page keeps a different page opened above from being closed instead.
        yield return EndOfFrame.Instance;
        if (SceneMgr.UIMgr?.GetTop() is LinkUI)
        {
            SceneMgr.UIMgr.TryPop();
        }
    }
}
