/*
 * Turns the server's feature messages (prize machines, daily tasks, workshop, advertisements,
 * welfare, story) into client records. A record is filled by its constructor, which copies the
 * message's fields, sends dates through WireDate.Read and builds nested records for nested
 * messages. Maps and lists are copied into collections the record owns, so changing one leaves the
 * message alone. Nothing here links a record back to its message: a newer message means building a
 * new record. Lists that carry an id become dictionaries on that id, where a later duplicate
 * replaces an earlier one.
 */
namespace HotFix.DB;

/// <summary>The two prize machines: furniture (Home) and clothing.</summary>
public sealed class GachaDB
{
    public int HomeID;
    /// <summary>
    /// MainDataMgr.SetGachaDB compares HomeSetID and ClothingSetID with those of the record it held
    /// before; a difference in either counts as a switch of set. A change of HomeID or ClothingID
    /// alone does not.
    /// </summary>
    public int HomeSetID;
    public DateTime HomeDate;
    public Dictionary<int, int> HomeDic;
    public DateTime HomeAdvDate;
    public int HomeAdvCount;
    public int ClothingID;
    public int ClothingSetID;
    public DateTime ClothingDate;
    public Dictionary<int, int> ClothingDic;
    public DateTime ClothingAdvDate;
    public int ClothingAdvCount;

    public GachaDB(HallPB.GachaDB msg)
    {
        HomeID = msg.HomeID;
        HomeSetID = msg.HomeSetID;
        HomeDate = WireDate.Read(msg.HomeDate);
        // Copied into a new dictionary, so a later change to the record's counts does not reach
        // the message, nor the other way round.
        HomeDic = new Dictionary<int, int>(msg.HomeDic);
        HomeAdvDate = WireDate.Read(msg.HomeAdvDate);
        HomeAdvCount = msg.HomeAdvCount;
        ClothingID = msg.ClothingID;
        ClothingSetID = msg.ClothingSetID;
        ClothingDate = WireDate.Read(msg.ClothingDate);
        ClothingDic = new Dictionary<int, int>(msg.ClothingDic);
        ClothingAdvDate = WireDate.Read(msg.ClothingAdvDate);
        ClothingAdvCount = msg.ClothingAdvCount;
    }
}

/// <summary>The daily tasks, keyed by task id in decimal, and their refresh counters.</summary>
public sealed class DailyTaskDB
{
    public DateTime RefreshDate;
    public int RefreshCount;
    public DateTime AdvRefreshDate;
    public int AdvRefreshCount;
    public Dictionary<string, OneDailyTask> OneDailyTaskDic;

    public DailyTaskDB(HallPB.DailyTaskDB msg)
    {
        RefreshDate = WireDate.Read(msg.RefreshDate);
        RefreshCount = msg.RefreshCount;
        AdvRefreshDate = WireDate.Read(msg.AdvRefreshDate);
        AdvRefreshCount = msg.AdvRefreshCount;
        OneDailyTaskDic = new Dictionary<string, OneDailyTask>(msg.OneDailyTaskDic.Count);
        foreach (var (key, task) in msg.OneDailyTaskDic)
        {
            // The key comes from the message's map, not from the task's OneTaskId; the two are not
            // compared here, so look a task up by the key the server sent.
            OneDailyTaskDic[key] = new OneDailyTask(task);
        }
    }
}

public sealed class OneDailyTask
{
    public int OneTaskId;
    public int FinishCount;
    public int TotalCount;
    public bool IsReward;

    public OneDailyTask(HallPB.OneDailyTask msg)
    {
        OneTaskId = msg.OneTaskId;
        FinishCount = msg.FinishCount;
        TotalCount = msg.TotalCount;
        IsReward = msg.IsReward;
    }
}

/// <summary>Workshop progress per blueprint chapter.</summary>
public sealed class DrawingExDB
{
    public Dictionary<int, OneDrawingEx> DrawingDic;

    public DrawingExDB(HallPB.DrawingExDB msg)
    {
        // DrawingExDic is a list on the wire in spite of its name; its count only sets the
        // starting capacity.
        DrawingDic = new Dictionary<int, OneDrawingEx>(msg.DrawingExDic.Count);
        foreach (var one in msg.DrawingExDic)
        {
            // Keyed by the entry's own DrawingId. Two entries with id 3 leave one record, built
            // from the second.
            DrawingDic[one.DrawingId] = new OneDrawingEx(one);
        }
    }
}

public sealed class OneDrawingEx
{
    public int DrawingId;
    /// <summary>
    /// A set in spite of its name: it answers only whether an item id is present, with no state or
    /// count per item.
    /// </summary>
    public HashSet<int> ItemDic;
    public bool Award;

    public OneDrawingEx(HallPB.OneDrawingEx msg)
    {
        DrawingId = msg.DrawingId;
        Award = msg.Award;
        // Repeated ids collapse, so 5, 5, 7 gives a set of two items.
        ItemDic = [.. msg.ItemDic];
    }
}

/// <summary>An older workshop record; nothing creates one.</summary>
public sealed class DrawingDB
{
    /// <summary>
    /// The initializers run before the constructor body, so the three maps exist when the loops
    /// fill them and stay empty, not null, for an empty list.
    /// </summary>
    public Dictionary<int, OneDrawing> OrderDrawingDic = [];
    public Dictionary<int, OneDrawing> MainDrawingDic = [];
    public Dictionary<int, OneDrawing> ChallengeDrawingDic = [];

    public DrawingDB(HallPB.DrawingDB msg)
    {
        foreach (var d in msg.OrderDrawingDic)
        {
            // The list an entry arrives in decides its map; its own DrawingType is stored but not
            // consulted. A repeated DrawingId keeps the last entry.
            OrderDrawingDic[d.DrawingId] = ToOneDrawing(d);
        }
        foreach (var d in msg.MainDrawingDic)
        {
            MainDrawingDic[d.DrawingId] = ToOneDrawing(d);
        }
        foreach (var d in msg.ChallengeDrawingDic)
        {
            ChallengeDrawingDic[d.DrawingId] = ToOneDrawing(d);
        }
    }

    /// <summary>
    /// Builds a new record on each call. The type and item states are plain numbers on the wire and
    /// are cast without a range check, so a number with no enum name is kept as that number.
    /// </summary>
    public static OneDrawing ToOneDrawing(HallPB.OneDrawing msg)
    {
        var one = new OneDrawing { DrawingType = (DrawingType)msg.DrawingType, DrawingId = msg.DrawingId };
        foreach (var entry in msg.ItemDic)
        {
            // A repeated key keeps its last state.
            one.ItemDic[entry.Key] = (ItemState)entry.State;
        }
        return one;
    }

    /// <summary>Sets one item's state; another type, drawing or item changes nothing.</summary>
    public void SetItemState(DrawingType drawingType, int drawingId, long itemId, ItemState itemState)
    {
        // The enum picks the map. DrawingType.None or an unnamed number gives null, which the test
        // below turns into no change.
        var map = drawingType switch
        {
            DrawingType.Order => OrderDrawingDic,
            DrawingType.Main => MainDrawingDic,
            DrawingType.Challenge => ChallengeDrawingDic,
            _ => null,
        };
        // Assigning through the indexer would add a missing item, so ContainsKey is what keeps the
        // item set as it was received. With items 1 and 2 stored, a call for item 9 leaves both as
        // they are and adds nothing.
        if (map is not null && map.TryGetValue(drawingId, out var drawing) && drawing.ItemDic.ContainsKey(itemId))
        {
            drawing.ItemDic[itemId] = itemState;
        }
    }
}

public sealed class OneDrawing
{
    public DrawingType DrawingType;
    public int DrawingId;
    /// <summary>
    /// Item id to state. SetItemState changes values here but adds no keys.
    /// </summary>
    public Dictionary<long, ItemState> ItemDic = [];
}

/// <summary>Advertisement-mall counters.</summary>
public sealed class AdvMallDB
{
    public CashDB OneCashDB;
    public RefreshDB HomeRefreshDB;
    public RefreshDB ClothingRefreshDB;

    /// <summary>A sub-message the server leaves out reads as never claimed or refreshed.</summary>
    public AdvMallDB(HallPB.AdvMallDB msg)
    {
        // The three fields are never null after construction, so readers need no null check; the
        // empty constructors supply zero counts and DateTime.MinValue.
        OneCashDB = msg.OneCashDB is null ? new CashDB() : new CashDB(msg.OneCashDB);
        HomeRefreshDB = msg.HomeRefreshDB is null ? new RefreshDB() : new RefreshDB(msg.HomeRefreshDB);
        ClothingRefreshDB = msg.ClothingRefreshDB is null ? new RefreshDB() : new RefreshDB(msg.ClothingRefreshDB);
    }
}

/// <summary>The three advertisement cash rewards: latest claim and number of claims.</summary>
public sealed class CashDB
{
    /// <summary>
    /// DateTime.MinValue stands for no claim yet and sorts before any later date, so comparisons
    /// with the current time work without a special case.
    /// </summary>
    public DateTime S5Date = DateTime.MinValue;
    public int S5Count;
    public DateTime C500Date = DateTime.MinValue;
    public int C500Count;
    public DateTime D5Date = DateTime.MinValue;
    public int D5Count;

    /// <summary>
    /// Leaves the field initializers in force; AdvMallDB uses it when the message has no cash part.
    /// </summary>
    public CashDB()
    {
    }

    public CashDB(HallPB.CashDB msg)
    {
        S5Date = WireDate.Read(msg.S5Date);
        S5Count = msg.S5Count;
        C500Date = WireDate.Read(msg.C500Date);
        C500Count = msg.C500Count;
        D5Date = WireDate.Read(msg.D5Date);
        D5Count = msg.D5Count;
    }
}

/// <summary>The refresh counters of one mall shelf.</summary>
public sealed class RefreshDB
{
    public DateTime RefreshDate = DateTime.MinValue;
    public int RefreshCount;
    public DateTime AdvRefreshDate = DateTime.MinValue;
    public int AdvRefreshCount;

    /// <summary>
    /// Gives the never-refreshed state, with zero counts and minimum dates, when AdvMallDB finds no
    /// message for a shelf.
    /// </summary>
    public RefreshDB()
    {
    }

    public RefreshDB(HallPB.RefreshDB msg)
    {
        RefreshDate = WireDate.Read(msg.RefreshDate);
        RefreshCount = msg.RefreshCount;
        AdvRefreshDate = WireDate.Read(msg.AdvRefreshDate);
        AdvRefreshCount = msg.AdvRefreshCount;
    }
}

/// <summary>Rewarded advertisements watched and not yet paid, by transaction id, in the message's order.</summary>
public sealed class ToponDB
{
    /// <summary>
    /// A Dictionary yields entries in insertion order only while nothing has been removed; after a
    /// removal, a new entry may take the freed place. Code that depends on the message's order must
    /// allow for that.
    /// </summary>
    public Dictionary<string, OneAdv> OneAdvDic;

    public ToponDB(HallPB.ToponDB msg)
    {
        OneAdvDic = new Dictionary<string, OneAdv>(msg.OneAdvDic.Count);
        foreach (var (key, adv) in msg.OneAdvDic)
        {
            OneAdvDic[key] = new OneAdv(adv);
        }
    }
}

public sealed class OneAdv
{
    public string transId;
    public AnyThinkHelper.AdvID advID;

    public OneAdv(HallPB.OneAdv msg)
    {
        transId = msg.TransId;
        // The number is cast as it is: 3 becomes AdvMallCoin, while a number outside the enum
        // survives as an unnamed value and matches no case.
        advID = (AnyThinkHelper.AdvID)msg.AdvID;
    }
}

public sealed class TapAdDB
{
    public long TapAdCount;

    public TapAdDB(HallPB.TapAdDB? msg)
    {
        // This constructor accepts a null message and reads it as a count of 0.
        TapAdCount = msg?.TapAdCount ?? 0;
    }
}

/// <summary>Ten-day reward and supply-station state.</summary>
public sealed class WelfareDB
{
    public int TenDayReward;
    public DateTime TenDayRewardTime;
    public DateTime SupplyStrength;
    public DateTime SupplyBlindBox;
    public bool IsFirstLook;
    public int CheckFirst;
    public int CheckSecond;
    public DateTime CheckTime;

    public WelfareDB(HallPB.NotifyWelfareDB msg)
    {
        TenDayReward = msg.TenDayReward;
        TenDayRewardTime = WireDate.Read(msg.TenDayRewardTime);
        SupplyStrength = WireDate.Read(msg.SupplyStrength);
        SupplyBlindBox = WireDate.Read(msg.SupplyBlindBox);
        IsFirstLook = msg.IsFirstLook;
        CheckFirst = msg.CheckFirst;
        CheckSecond = msg.CheckSecond;
        CheckTime = WireDate.Read(msg.CheckTime);
    }
}

/// <summary>Where the player is in the story; a Section of 0 means the chapter is done.</summary>
public sealed class StoryDB
{
    public int Chapter;
    public int Section;

    public StoryDB(HallPB.StoryDB msg)
    {
        Chapter = msg.Chapter;
        // The 0 that marks a finished chapter is copied unchanged, so readers must test for it
        // before using Section as a section number.
        Section = msg.Section;
    }
}
