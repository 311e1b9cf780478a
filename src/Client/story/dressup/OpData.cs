/*
 * Keeps the undo and redo history of the dress-up screen. Each step object stores what it needs to
 * be replayed or reversed through the DressModel it shares with the history, and OpData walks the
 * list of steps with one index. Clothing steps act only while TabOpen is true, and their undo has
 * two passes: the reverse clicks are replayed, then the outfit is brought back to the Before
 * snapshot. Skin steps skip both the check and the second pass.
 */
using HallPB;

namespace MainRole;

public enum OpType
{
    None = 0,
    AddClothing = 1,
    RemoveClothing = 2,
    ClearClothing = 3,
    SkinModify = 4,
}

/// <summary>One step of the dress-up history.</summary>
public abstract class OpBase
{
    protected OpBase(DressModel mainUI, OpType opType, List<KeyValuePair<HotFix.DressPart, int>>? before = null)
    {
        this.mainUI = mainUI;
        this.opType = opType;
        // Without a given list the snapshot is taken here, so the step must be built before the
        // outfit changes. Snapshot copies the pairs, so later changes do not reach it; a list
        // passed in is kept by reference and must stay unchanged.
        Before = before ?? mainUI.Outfit.Snapshot();
    }

    public readonly DressModel mainUI;
    public readonly OpType opType;

    /// <summary>The outfit the step started from; undo ends exactly there.</summary>
    public List<KeyValuePair<HotFix.DressPart, int>> Before { get; }

    public virtual void DoForeward()
    {
    }

    public virtual void DoBackward()
    {
    }

    /// <summary>
    /// After replaying the reverse rules, restores what they cannot know: pieces that a default put
    /// back by a take-off pushed off through a shared slot.
    /// </summary>
    protected void SettleBackward()
    {
        // The outfit goes back to Before first, so that Redress runs on the restored pieces.
        mainUI.Outfit.RestoreTo(Before);
        mainUI.Redress();
    }
}

public sealed class OpAdd : OpBase
{
    /// <summary>
    /// No fallback snapshot is wanted here: the caller captures the outfit ahead of the change and
    /// passes it in.
    /// </summary>
    public OpAdd(DressModel mainUI, List<int> beforeClothingList, int afterClothingId, List<KeyValuePair<HotFix.DressPart, int>> before)
        : base(mainUI, OpType.AddClothing, before)
    {
        BeforeClothingList = beforeClothingList;
        AfterClothingId = afterClothingId;
    }

    public List<int> BeforeClothingList { get; }

    public int AfterClothingId { get; }

    public override void DoForeward()
    {
        if (mainUI.TabOpen)
        {
            mainUI.OnDropItemSwitch(AfterClothingId);
        }
    }

    public override void DoBackward()
    {
        if (!mainUI.TabOpen)
        {
            return;
        }
        mainUI.OnDropItemCancel(AfterClothingId);
        foreach (var id in BeforeClothingList)
        {
            mainUI.OnDropItemSwitch(id);
        }
        SettleBackward();
    }
}

public sealed class OpRemove : OpBase
{
    /// <summary>
    /// Passes no list, so the base takes the snapshot now. Build this step while the piece is still
    /// worn, or undo would settle on an outfit without it.
    /// </summary>
    public OpRemove(DressModel mainUI, int clothingId)
        : base(mainUI, OpType.RemoveClothing) => ClothingId = clothingId;

    public int ClothingId { get; }

    public override void DoForeward()
    {
        if (mainUI.TabOpen)
        {
            mainUI.OnDropItemCancel(ClothingId);
        }
    }

    public override void DoBackward()
    {
        if (!mainUI.TabOpen)
        {
            return;
        }
        mainUI.OnDropItemSwitch(ClothingId);
        SettleBackward();
    }
}

public sealed class OpClear : OpBase
{
    public OpClear(DressModel mainUI, HashSet<int> clothingIdSet, List<KeyValuePair<HotFix.DressPart, int>> before)
        : base(mainUI, OpType.ClearClothing, before) => ClothingIdSet = clothingIdSet;

    public HashSet<int> ClothingIdSet { get; }

    public override void DoForeward()
    {
        if (!mainUI.TabOpen)
        {
            return;
        }
        foreach (var id in ClothingIdSet)
        {
            mainUI.OnDropItemCancel(id);
        }
    }

    public override void DoBackward()
    {
        if (!mainUI.TabOpen)
        {
            return;
        }
        // A set promises no order, but the result does not hang on it, since settling ends on
        // Before.
        foreach (var id in ClothingIdSet)
        {
            mainUI.OnDropItemSwitch(id);
        }
        SettleBackward();
    }
}

public sealed class OpSkin : OpBase
{
    public OpSkin(DressModel mainUI, SkinType beforeSkin, SkinType afterSkin)
        : base(mainUI, OpType.SkinModify)
    {
        BeforeSkin = beforeSkin;
        AfterSkin = afterSkin;
    }

    public SkinType BeforeSkin { get; }

    public SkinType AfterSkin { get; }

    public override void DoForeward() => mainUI.OnSkinClick(AfterSkin, false);

    public override void DoBackward() => mainUI.OnSkinClick(BeforeSkin, false);
}

/// <summary>The undo/redo history: steps oldest first and the position of the last applied one.</summary>
public sealed class OpData
{
    public OpData(DressModel mainUI) => this.mainUI = mainUI;

    public readonly DressModel mainUI;

    public List<OpBase> OpList { get; } = [];

    /// <summary>The last applied step; -1 when none is applied.</summary>
    public int Index { get; private set; } = -1;

    public bool isZero => Index == -1;

    /// <summary>
    /// Records a step without running it; the caller applies the change itself.
    /// </summary>
    public void AddLast(OpBase opBase)
    {
        // A new step cuts the redo tail.
        if (Index + 1 < OpList.Count)
        {
            // With five steps and Index 2, two are removed from position 3; the new step lands
            // there and Index follows to 3.
            OpList.RemoveRange(Index + 1, OpList.Count - Index - 1);
        }
        OpList.Add(opBase);
        Index++;
        mainUI.SetHistoryButtons(previous: true, next: false);
    }

    public void Backward()
    {
        if (Index == -1)
        {
            return;
        }
        // Index names the last applied step, so undo runs it before moving down, while redo moves
        // up first.
        OpList[Index].DoBackward();
        Index--;
        mainUI.SetHistoryButtons(previous: Index != -1, next: true);
    }

    public void Foreward()
    {
        // Covers an empty history too: -1 >= 0 - 1 returns at once.
        if (Index >= OpList.Count - 1)
        {
            return;
        }
        Index++;
        OpList[Index].DoForeward();
        mainUI.SetHistoryButtons(previous: true, next: Index != OpList.Count - 1);
    }
}
