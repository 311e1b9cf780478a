/*
 * Shows the rewards just received. Init plays the "get" burst and starts two timers; the first
 * runs the caller's action, which fills the row through the static Create methods. The cover
 * starts locked and is opened by the end of the burst or by the second timer, whichever comes
 * first, and a click on it pops the dialog and runs the optional closing action. Awake has to run
 * before Init, because it finds the nodes that Init and the card builders use.
 */
using System.Globalization;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using Engine.UI;
using HallPB;
using HotFix.ExcelTableMgr;

namespace HotFix;

/// <summary>
/// The reward dialog: a burst, then a row of cards, then a cover that closes it once the burst
/// has had time to play.
/// </summary>
public class AcquireUI : Behaviour
{
    public static readonly string ResPath = "UI/Common/Acquire/AcquireUI.prefab";
    public static readonly string AwardPath = "UI/Common/Acquire/Award.prefab";

    /// <summary>Seconds after the burst starts when the cards are built, and when the cover opens at the latest.</summary>
    public const float AwardDelay = 0.12f;
    public const float CoverDelay = 0.6f;

    public Button? Cover;
    public SkeletonGraphic? skeleton;
    public Node? Award;
    public Action? CoverAction;

    /// <summary>
    /// The state whose Complete event is hooked. It keeps a second Init from subscribing twice, and
    /// lets OnDestroy detach from the very object that was hooked.
    /// </summary>
    private AnimationState? listened;
    private TimerHandle? awardTimer;
    private TimerHandle? coverTimer;

    protected override void Awake()
    {
        Cover = UiUtil.Find<Button>(Node, "Cover");
        UiUtil.AddClick(Cover, OnCoverClick);
        if (Cover != null)
        {
            // Locked until OpenCover, or a hurried click could close the panel before its cards
            // appear.
            Cover.Interactable = false;
        }
        Award = Node.Find("Award");
        skeleton = UiUtil.Find<SkeletonGraphic>(Node, "Spine");
    }

    public void Init(Action? AwardAction, Action? CoverAction)
    {
        var state = skeleton?.AnimationState;
        // A null here, from a missing skeleton or from SetAnimation itself, costs only the burst:
        // the timers below still build the cards and open the cover.
        if (state?.SetAnimation(0, "get", false) == null)
        {
            FrameworkLog.Warning("AcquireUI: no \"get\" burst to play");
        }
        DialogUtil.Audio?.PlayAcquire();
        if (state != null && listened == null)
        {
            listened = state;
            state.Complete += OnAnimationComplete;
        }
        // Both timers belong to the panel: closed early, it builds and opens nothing.
        awardTimer = Host.Timers.Once(AwardDelay, () => AwardAction?.Invoke(), this);
        // Kept for OnCoverClick. Null is allowed, as ReplaceTopWithReward passes it, and then
        // closing does nothing more.
        this.CoverAction = CoverAction;
        // Covers a burst that is missing or lasts longer than 0.6 seconds. If the burst ends
        // first, OpenCover runs twice and merely sets the same flag again.
        coverTimer = Host.Timers.Once(CoverDelay, OpenCover, this);
    }

    private void OnAnimationComplete(TrackEntry entry)
    {
        // The handler listens to the whole state, not to one track entry, so it has to pick out
        // the burst by name.
        if (entry.Animation.Name == "get")
        {
            OpenCover();
        }
    }

    private void OpenCover()
    {
        if (Cover != null && !Cover.IsDestroyed)
        {
            Cover.Interactable = true;
        }
    }

    public void OnCoverClick()
    {
        // The pop comes first, so that a dialog opened by CoverAction is not the one taken off the
        // top.
        DialogUtil.PopTop();
        CoverAction?.Invoke();
    }

    protected override void OnDestroy()
    {
        awardTimer?.Cancel();
        coverTimer?.Cancel();
        if (listened != null)
        {
            listened.Complete -= OnAnimationComplete;
            listened = null;
        }
    }

    /// <summary>A new card under the parent, at scale 1.</summary>
    public static Node AwardGo(Node Parent)
    {
        var card = AssetMgr.Hall.Clone(AwardPath) ?? throw new InvalidOperationException("cannot clone " + AwardPath);
        card.SetParent(Parent, false);
        card.LocalScale = System.Numerics.Vector3.One;
        return card;
    }

    /// <summary>A furniture card; a count below 2 shows no count strip.</summary>
    public static void CreateItem(AcquireUI acquireUI, long GoodsID, bool IsNew, int GoodsCount)
    {
        // The ID is a long but the table is keyed by int. A value out of int range counts as a
        // missing row, because a plain cast would wrap it onto another item: 4294967297 would
        // become 1.
        var row = GoodsID is >= int.MinValue and <= int.MaxValue ? ItemMgr.Get((int)GoodsID) : null;
        if (row == null)
        {
            FrameworkLog.Error("AcquireUI: no item row " + GoodsID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        GoodsCard(acquireUI, row.Star, "Item/" + row.ResPath + "/" + row.Id.ToString(CultureInfo.InvariantCulture) + "-Y.png", row.Name, IsNew, GoodsCount);
    }

    /// <summary>
    /// Works as CreateItem does, but on the clothing table and with an icon path that has no "-Y"
    /// ending.
    /// </summary>
    public static void CreateClothing(AcquireUI acquireUI, long GoodsID, bool IsNew, int GoodsCount)
    {
        var row = GoodsID is >= int.MinValue and <= int.MaxValue ? ClothingMgr.Get((int)GoodsID) : null;
        if (row == null)
        {
            FrameworkLog.Error("AcquireUI: no clothing row " + GoodsID.ToString(CultureInfo.InvariantCulture));
            return;
        }
        GoodsCard(acquireUI, row.Star, "UI/Store/Clothing/" + row.ResPath + "/" + row.Id.ToString(CultureInfo.InvariantCulture) + ".png", row.Name, IsNew, GoodsCount);
    }

    private static void GoodsCard(AcquireUI acquireUI, int star, string icon, string? name, bool isNew, int count)
    {
        // Cards are built on a delayed callback, so the panel may be gone by now. The check must
        // precede AwardGo, which needs a live Award node as parent.
        if (!Alive(acquireUI))
        {
            return;
        }
        var card = AwardGo(acquireUI.Award!);
        // One-star goods leave Bg as the prefab has it; other star values switch it on with their
        // own picture.
        if (star != 1 && card.Find("Bg") is { } bgNode && bgNode.GetComponent<Engine.UI.Image>() is { } bg)
        {
            bgNode.SetActive(true);
            DialogUtil.SetSprite(bg, PathHelper.ItemPath_YB(star), card, nativeSize: false);
        }
        // The frame keeps its layout size, while the icon below takes the size of its picture.
        DialogUtil.SetSprite(UiUtil.Find<Engine.UI.Image>(card, "Award"), PathHelper.ItemPath_Y(star), card, nativeSize: false);
        DialogUtil.SetSprite(UiUtil.Find<Engine.UI.Image>(card, "Icon"), icon, card);
        if (count < 2)
        {
            card.Find("Bottom")?.SetActive(false);
        }
        else
        {
            UiUtil.SetText(UiUtil.Find<Text>(card, "Bottom/Count"), "×" + count.ToString(CultureInfo.InvariantCulture));
        }
        UiUtil.SetText(UiUtil.Find<Text>(card, "Name"), name ?? "");
        if (isNew && card.Find("New") is { } mark)
        {
            mark.SetActive(true);
        }
        DialogUtil.Bloop(card);
    }

    /// <summary>A value card: stamina, coins or diamonds with the amount gained. Other kinds get no card.</summary>
    public static void CreateChange(AcquireUI acquireUI, OneChange oneChange)
    {
        (string Icon, string Name)? kind = oneChange.ChangeType switch
        {
            0 => ("StrengthY", "体力"),
            1 => ("CoinY", "金币"),
            2 => ("WhiteDiamondY", "钻石"),
            _ => null,
        };
        if (kind is not { } k || !Alive(acquireUI))
        {
            return;
        }
        var card = AwardGo(acquireUI.Award!);
        DialogUtil.SetSprite(UiUtil.Find<Engine.UI.Image>(card, "Icon"), "UI/Common/Icon/" + k.Icon + ".png", card);
        // The amount is the difference of the two balances: from 120 to 150 shows 30, and a
        // decrease shows its minus sign.
        UiUtil.SetText(UiUtil.Find<Text>(card, "Bottom/Count"), (oneChange.ValueEnd - oneChange.ValueStart).ToString(CultureInfo.InvariantCulture));
        UiUtil.SetText(UiUtil.Find<Text>(card, "Name"), k.Name);
        DialogUtil.Bloop(card);
    }

    /// <summary>
    /// Award is tested as well as the panel, since it is null when the prefab lacks that child. The
    /// builders' use of Award! rests on this check.
    /// </summary>
    private static bool Alive(AcquireUI? acquireUI) =>
        acquireUI != null && !acquireUI.IsDestroyed && acquireUI.Award != null && !acquireUI.Award.IsDestroyed;
}
