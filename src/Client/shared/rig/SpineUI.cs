using System.Collections;
using Engine.Scene;
using Engine.Skeletal;
using Engine.Tasks;
using HotFix.ExcelTableMgr;

namespace HotFix;

/// <summary>
/// The main character as a user-interface figure (dress-up and create-role screens): dressing, a chosen
/// animation, and the change animation played at most once every 10 seconds.
/// </summary>
public sealed class SpineUI : Behaviour
{
    public static readonly string ResPath = "Spines/MainRole/Prefab/SpineUI.prefab";

    /// <summary>Seconds during which a further change request is dropped.</summary>
    public const float ChangeCooldown = 10f;

    public SkeletonGraphic? skeletonGraphic;
    public Skeleton? skeleton;
    public SkeletonData? skeletonData;
    public AnimationState? animationState;

    /// <summary>The running change routine, or null.</summary>
    public Routine? InChangeAnimation;

    private Action<TrackEntry>? _changeListener;

    protected override void Awake()
    {
        skeletonGraphic = Node.GetComponent<SkeletonGraphic>() ?? Node.GetComponentInChildren<SkeletonGraphic>(true);
        skeleton = skeletonGraphic?.Skeleton;
        skeletonData = skeletonGraphic?.SkeletonData;
        animationState = skeletonGraphic?.AnimationState;
    }

    /// <summary>A new outfit of the default pieces (the Clothing rows of style 1001), part to id; a new map each read.</summary>
    public static Dictionary<DressPart, int> DefaultDressPartDic
    {
        get
        {
            var result = new Dictionary<DressPart, int>();
            if (ClothingMgr.ClothingClassifyDic.TryGetValue(1001, out var rows))
            {
                foreach (var row in rows.Values)
                {
                    result[(DressPart)row.MType] = row.Id;
                }
            }
            return result;
        }
    }

    public bool ApplySkin(HallPB.SkinType skinType, Dictionary<DressPart, int> userDressPartDic)
    {
        if (skeleton == null || skeletonData == null)
        {
            FrameworkLog.Warning("SpineUI has no figure to dress");
            return false;
        }
        return MainSpine.ApplySkin(skinType, Node, skeleton, skeletonData, animationState, userDressPartDic);
    }

    public bool ApplySkin(Dictionary<DressPart, int> userDressPartDic) =>
        ApplySkin(MainDataMgr.userDB?.UserSkinType ?? HallPB.SkinType.Default, userDressPartDic);

    public void SetAnimation(string animation, bool loop) => animationState?.SetAnimation(0, animation, loop);

    /// <summary>Plays one random change unless one started less than 10 seconds ago (then the request is dropped).</summary>
    public void DoChangeAnim()
    {
        if (InChangeAnimation is { IsRunning: true } || animationState == null)
        {
            return;
        }
        InChangeAnimation = StartRoutine(ChangeRoutine(animationState));
    }

    private IEnumerator ChangeRoutine(AnimationState state)
    {
        var current = state.GetCurrent(0);
        var prev = current?.Animation.Name;
        var prevLoop = current?.Loop ?? true;
        state.SetAnimation(0, MainAnim.RandomChange, false);
        DropChangeListener();
        _changeListener = _ =>
        {
            DropChangeListener();
            if (prev != null)
            {
                state.SetAnimation(0, prev, prevLoop);
            }
        };
        state.Complete += _changeListener;
        yield return new WaitSeconds(ChangeCooldown);
        InChangeAnimation = null;
    }

    private void DropChangeListener()
    {
        if (_changeListener != null && animationState != null)
        {
            animationState.Complete -= _changeListener;
        }
        _changeListener = null;
    }

    protected override void OnDestroy() => DropChangeListener();
}
