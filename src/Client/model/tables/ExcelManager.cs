using HotFix.ExcelTable;
using HotFix.ExcelTableMgr;

namespace HotFix;

/// <summary>
/// Start-up's table loading, plus the eight tables that are read by id rather than through a
/// manager. Failures are left to propagate so start-up stops at the broken table.
/// </summary>
public static class ExcelManager
{
    public static Dictionary<int, TenDayReward?>? TenDayRewardDic;
    public static Dictionary<int, ItemStyleData?>? ItemStyleDataDic;
    public static Dictionary<int, Backdrop?>? BackdropDic;
    public static Dictionary<int, ExcelTable.House?>? HouseDic;
    public static Dictionary<int, DailyTask?>? DailyTaskDic;
    public static Dictionary<int, GClothingSkin?>? GClothingSkinDic;
    public static Dictionary<int, GDays?>? GDaysDic;
    public static Dictionary<int, ExcelTable.Partner?>? PartnerDic;

    /// <summary>
    /// The home code's interaction-point setup, wired in by start-up so this layer does not
    /// depend on it. It reads no table; it only keeps its place in the load order.
    /// </summary>
    public static Action? InteractInit
    {
        get => ModelContext.Current.InteractInit;
        set => ModelContext.Current.InteractInit = value;
    }

    public static void Init()
    {
        ItemMgr.Load();
        ClothingMgr.Load();
        PartnerDic = ExcelTable.Partner.Load();
        BackdropDic = Backdrop.Load();
        ItemStyleDataDic = ItemStyleData.Load();
        HouseDic = ExcelTable.House.Load();
        InteractInit?.Invoke();
        GDaysDic = GDays.Load();
        GHomeMgr.Load();
        GClothingSkinDic = GClothingSkin.Load();
        GClothingMgr.Load();
        MallHomeMgr.Load();
        MallClothingMgr.Load();
        StoryMgr.Load();
        DrawingMgr.Load();
        DrawingMakeMgr.Load();
        DailyTaskDic = DailyTask.Load();
    }

    /// <summary>Only the welfare screen needs this table, so it is read on first use (again if it came back none).</summary>
    public static TenDayReward? TenDayReward_Get(int TenDayId)
    {
        TenDayRewardDic ??= TenDayReward.Load();
        return Lookup(TenDayRewardDic, TenDayId);
    }

    public static ExcelTable.House? House_Get(int houseId) => Lookup(HouseDic, houseId);

    public static DailyTask? DailyTask_Get(int taskId) => Lookup(DailyTaskDic, taskId);

    public static GClothingSkin? GClothingSkin_Get(int SkinId) => Lookup(GClothingSkinDic, SkinId);

    public static GDays? GDays_Get(int id) => Lookup(GDaysDic, id);

    public static ExcelTable.Partner? Partner_Get(int PartnerId) => Lookup(PartnerDic, PartnerId);

    // A table that is not loaded (or loaded as none) answers none rather than failing.
    internal static T? Lookup<T>(Dictionary<int, T?>? table, int key) where T : class =>
        table is not null && table.TryGetValue(key, out var row) ? row : null;

    /// <summary>Forgets every table and grouping, for tests that load several data sets.</summary>
    internal static void Reset()
    {
        TenDayRewardDic = null;
        ItemStyleDataDic = null;
        BackdropDic = null;
        HouseDic = null;
        DailyTaskDic = null;
        GClothingSkinDic = null;
        GDaysDic = null;
        PartnerDic = null;
        ItemMgr.Reset();
        ClothingMgr.Reset();
        GHomeMgr.Reset();
        GClothingMgr.Reset();
        MallHomeMgr.Reset();
        MallClothingMgr.Reset();
        StoryMgr.Reset();
        StoryXMgr.Reset();
        DrawingMgr.Reset();
        DrawingMakeMgr.Reset();
    }
}
