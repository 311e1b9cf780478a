namespace HotFix;

/// <summary>
/// The one copy of the player's records, mirrored from the server. Fields stay none until a
/// login or a push stores a record; nothing clears them.
/// </summary>
public static class MainDataMgr
{
    public static DB.UserDB? userDB;
    public static DB.StoreDB? storeDB;
    public static DB.PartnerDB? partnerDB;
    public static DB.DrawingDB? drawingDB;
    public static DB.TeaDB? teaDB;
    public static DB.WindsDB? windsDB;
    public static DB.BuildDB? buildDB;
    public static DB.MissionDB? missionDB;
    public static DB.GachaDB? gachaDB;
    public static DB.WelfareDB? welfareDB;
    public static DB.TapAdDB? tapAdDB;
    public static DB.ToponDB? toponDB;
    public static DB.AdvMallDB? advMallDB;
    public static DB.StoryDB? storyDB;
    public static DB.DrawingExDB? drawingExDB;
    public static DB.DailyTaskDB? dailyTaskDB;
    public static string? id;
    public static Common.DB.AccountType channel;
    public static string? mainPhone;
    public static string? mainDeviceID;
    public static List<DB.UserDB> otherUserDBList = [];

    /// <summary>
    /// Raised when a stored gacha record moved a machine to another set and the caller allowed it.
    /// Set by start-up to fire EventType.OnSwitchGacha on the event bus.
    /// </summary>
    public static Action? OnSwitchGacha
    {
        get => ModelContext.Current.OnSwitchGacha;
        set => ModelContext.Current.OnSwitchGacha = value;
    }

    /// <summary>
    /// Stores the gacha record; true when a record was held and either set id changed. Fires the
    /// switch only when that is so and <paramref name="SendSwitchGacha"/> allows it.
    /// </summary>
    public static bool SetGachaDB(DB.GachaDB gachaDB_New, bool SendSwitchGacha)
    {
        var old = gachaDB;
        bool changed = old is not null
            && (old.HomeSetID != gachaDB_New.HomeSetID || old.ClothingSetID != gachaDB_New.ClothingSetID);
        gachaDB = gachaDB_New;
        if (changed && SendSwitchGacha)
        {
            OnSwitchGacha?.Invoke();
        }
        return changed;
    }
}
