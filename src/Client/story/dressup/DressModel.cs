using HallPB;
using HotFix;

namespace MainRole;

/// <summary>What the dress-up page shows of its working outfit: the figure, the skin marks and the history buttons.</summary>
public interface IDressView
{
    /// <summary>True while a wardrobe tab is open; clothing steps of the history need one.</summary>
    bool TabOpen { get; }

    void Redress(SkinType skinType, Dictionary<DressPart, int> userDressPartDic);

    void PlayChange();

    void ShowSkinMark(SkinType skinType, bool shown);

    void SetHistoryButtons(bool previous, bool next);
}

/// <summary>The wardrobe tabs' part lists; each starts with the filter that shows them all.</summary>
public static class DressHelper
{
    public static readonly DressPart[] ClothingParts =
        [DressPart.All, DressPart.HairStyle, DressPart.Suit, DressPart.Jacket, DressPart.Pants, DressPart.Shoe, DressPart.Beauty];

    public static readonly DressPart[] AccsParts =
        [DressPart.All, DressPart.HeadAcc, DressPart.HairAcc, DressPart.FaceAcc, DressPart.EarAcc, DressPart.Necklace, DressPart.HandAcc, DressPart.LeftHand, DressPart.RightHand];

    public static readonly DressPart[] SpecialParts =
        [DressPart.All, DressPart.SlingBag, DressPart.BackOrnament, DressPart.Hanging, DressPart.Wings, DressPart.Tail, DressPart.Floating];
}

/// <summary>
/// The dress-up page's working copy of the outfit and skin colour, the wear rules as the wardrobe
/// taps use them, the reset, and the undo/redo history. Nothing here touches the player's record.
/// </summary>
public sealed class DressModel
{
    public DressModel(WornOutfit outfit, IDressView view)
    {
        Outfit = outfit;
        View = view;
        OpData = new OpData(this);
    }

    public WornOutfit Outfit { get; }

    public IDressView View { get; }

    public SkinType CurrSkinType { get; private set; } = SkinType.Default;

    public OpData OpData { get; private set; }

    public bool PreviousInteractable { get; private set; }

    public bool NextInteractable { get; private set; }

    public bool TabOpen => View.TabOpen;

    public void SetHistoryButtons(bool previous, bool next)
    {
        PreviousInteractable = previous;
        NextInteractable = next;
        View.SetHistoryButtons(previous, next);
    }

    public void Redress() => View.Redress(CurrSkinType, Outfit.ByPart);

    /// <summary>Takes a worn piece off with its part's defaults; a piece no longer worn is skipped.</summary>
    public void OnDropItemCancel(long clothingId)
    {
        if (Outfit.TakeOff((int)clothingId) == null)
        {
            return;
        }
        Redress();
    }

    /// <summary>Puts a piece on with the suit rules; every id it removed.</summary>
    public List<int> OnDropItemSwitch(long clothingId)
    {
        var removed = Outfit.PutOn((int)clothingId);
        Redress();
        View.PlayChange();
        return removed;
    }

    /// <summary>A tap on a wardrobe cell: off when worn, else on; the step goes into the history.</summary>
    public void OnDropItemClick(long clothingId)
    {
        var id = (int)clothingId;
        if (Outfit.IsWorn(id))
        {
            OpData.AddLast(new OpRemove(this, id));
            OnDropItemCancel(id);
            return;
        }
        var before = Outfit.Snapshot();
        var removed = OnDropItemSwitch(id);
        OpData.AddLast(new OpAdd(this, removed, id, before));
    }

    /// <summary>Takes off every piece outside the default outfit as one step; the skin stays.</summary>
    public void OnResetClick(IEnumerable<int> defaultIds)
    {
        if (!TabOpen)
        {
            return;
        }
        var defaults = defaultIds.ToHashSet();
        var set = new HashSet<int>();
        foreach (var id in Outfit.ByPart.Values)
        {
            if (!defaults.Contains(id))
            {
                set.Add(id);
            }
        }
        if (set.Count == 0)
        {
            return;
        }
        var before = Outfit.Snapshot();
        foreach (var id in set)
        {
            OnDropItemCancel(id);
        }
        OpData.AddLast(new OpClear(this, set, before));
        Redress();
    }

    public void OnSkinClick(SkinType skinType, bool opRecord)
    {
        if (skinType == CurrSkinType)
        {
            return;
        }
        if (opRecord)
        {
            OpData.AddLast(new OpSkin(this, CurrSkinType, skinType));
        }
        SetSkinUI(skinType);
        Redress();
    }

    /// <summary>Moves the colour mark; the default colour has no button and so no mark.</summary>
    public void SetSkinUI(SkinType skinType)
    {
        if (skinType == CurrSkinType)
        {
            return;
        }
        View.ShowSkinMark(CurrSkinType, false);
        CurrSkinType = skinType;
        View.ShowSkinMark(skinType, true);
    }

    /// <summary>The save request, or none when nothing is applied in the history.</summary>
    public MainRoleDress? BuildSave()
    {
        if (OpData.isZero)
        {
            return null;
        }
        var message = new MainRoleDress { UserSkinType = CurrSkinType };
        ConfirmUI.UserDressPartList(Outfit.ByPart, message.UserDressPartDic);
        return message;
    }

    /// <summary>A save was confirmed: the history starts again from the saved outfit.</summary>
    public void OnSaved()
    {
        SetHistoryButtons(false, false);
        OpData = new OpData(this);
    }
}
