namespace HotFix;

/// <summary>Event bus keys. A key's listeners all share one signature, so every fire of it passes the same arguments.</summary>
public enum EventType
{
    OnChangeNickName = 0,
    SelectAvatar = 1,
    OnChangeAvatar = 2,
    OnChangeGender = 3,
    OnBeast = 4,
    OnCoin = 5,
    OnStrength = 6,
    OnGoldCoin = 7,
    OnDiamond = 8,
    OnNotifyGoods = 9,
    OnOnePartner = 10,
    OnMakeItemResp = 11,
    OnMallBuyResp = 12,
    OnShopBuyResp = 13,
    OnBeginCollectResp = 14,
    OnEndCollectResp = 15,
    OnNotifyAcceptOrderTask = 16,
    OnExp = 17,
    OnNotifySubmitOrderTask = 18,
    OnNotifySubmitMainTask = 19,
    OnNotifySubmitTeaTask = 20,
    OnBeginWindsResp = 21,
    OnEndWindsResp = 22,
    OnStoryChapterUI = 23,
    OnNotifyMainTaskMopping = 24,
    OnNotifyPartnerSG = 25,
    OnNotifyStarStepUp = 26,
    OnNotifyOneKeyLevel = 27,
    OnNotifySaveHouseDB = 28,
    OnNotifyCourseUp = 29,
    OnBuyCardResp = 30,
    OnDailyReturnResp = 31,
    OnGachaResp = 32,
    OnLoginGiftResp = 33,
    OnSupplyGiftResp = 34,
    OnTapAdVerifyResp = 35,
    OnAllLookRewardResp = 36,
    OnMainRoleDressResp = 37,
    OnLevelUp = 38,
    OnBuyHouseResp = 39,
    OnOrderExchangeResp = 40,
    OnVipExpGiftResp = 41,
    OnAdVideoClosed = 42,
    OnToponNotEmpty = 43,
    OnGachaEnd = 44,
    OnAdvCashRewardResp = 45,
    OnExchangeCoinResp = 46,
    OnAdvMallBuyResp = 47,
    OnRefreshAdvMallResp = 48,
    OnDrawingGiftResp = 49,
    OnSwitchGacha = 50,
    OnOneStoryEndResp = 51,
    OnOneDrawClick = 52,
    OnNextChapterResp = 53,
    OnOneMoppingEndResp = 54,
    OnDailyTaskRewardResp = 55,
    OnNotifyOneDailyTask = 56,
    OnRefreshDailyTaskResp = 57,
    OnCreateName = 58,
    OnHelpUI = 59,
    OnSetupUI = 60,
    OnDailyTaskUI = 61,
    OnTapTapAuthLocallyFailed = 62,
    OnBackToLoginUI = 63,
    OnNotifyWelfareDB = 64,
    OnTenDayRewardOneResp = 65,
    OnSupplyStationOneResp = 66,
}

/// <summary>
/// The argument list of each key, as type names in the order passed (null: a key that nothing
/// fires or hears). The bus checks every listen and fire against it.
/// </summary>
public static class EventSignatures
{
    private static readonly string[]?[] Table =
    [
        null, // OnChangeNickName
        null, // SelectAvatar
        null, // OnChangeAvatar
        null, // OnChangeGender
        [], // OnBeast
        [], // OnCoin
        [], // OnStrength
        [], // OnGoldCoin
        [], // OnDiamond
        ["GoodsType", "long"], // OnNotifyGoods
        ["int", "Model.DB.OnePartner", "Model.DB.OnePartner"], // OnOnePartner
        ["HallPB.MakeItemResp"], // OnMakeItemResp
        [], // OnMallBuyResp
        [], // OnShopBuyResp
        null, // OnBeginCollectResp
        ["int", "int", "int"], // OnEndCollectResp
        null, // OnNotifyAcceptOrderTask
        [], // OnExp
        null, // OnNotifySubmitOrderTask
        null, // OnNotifySubmitMainTask
        ["HallPB.NotifySubmitTeaTask"], // OnNotifySubmitTeaTask
        ["HallPB.BeginWindsResp"], // OnBeginWindsResp
        ["HallPB.EndWindsResp"], // OnEndWindsResp
        null, // OnStoryChapterUI
        ["HallPB.NotifyMainTaskMopping"], // OnNotifyMainTaskMopping
        ["HallPB.NotifyPartnerSG"], // OnNotifyPartnerSG
        ["HallPB.NotifyStarStepUp"], // OnNotifyStarStepUp
        ["HallPB.NotifyOneKeyLevel"], // OnNotifyOneKeyLevel
        ["HallPB.NotifySaveHouseDB"], // OnNotifySaveHouseDB
        ["HallPB.NotifyCourseUp"], // OnNotifyCourseUp
        ["HallPB.BuyCardResp"], // OnBuyCardResp
        ["HallPB.DailyReturnResp"], // OnDailyReturnResp
        ["HallPB.GachaResp", "bool"], // OnGachaResp
        null, // OnLoginGiftResp
        null, // OnSupplyGiftResp
        null, // OnTapAdVerifyResp
        null, // OnAllLookRewardResp
        [], // OnMainRoleDressResp
        [], // OnLevelUp
        ["HallPB.BuyHouseResp"], // OnBuyHouseResp
        ["HallPB.OrderExchangeResp"], // OnOrderExchangeResp
        ["HallPB.VipExpGiftResp"], // OnVipExpGiftResp
        ["AnyThinkHelper.AdvID", "bool"], // OnAdVideoClosed
        [], // OnToponNotEmpty
        ["HallPB.GachaResp", "bool"], // OnGachaEnd
        ["HallPB.AdvCashRewardResp"], // OnAdvCashRewardResp
        ["HallPB.ExchangeCoinResp"], // OnExchangeCoinResp
        ["HallPB.AdvMallBuyResp"], // OnAdvMallBuyResp
        ["HallPB.RefreshAdvMallResp"], // OnRefreshAdvMallResp
        ["HallPB.DrawingGiftResp"], // OnDrawingGiftResp
        [], // OnSwitchGacha
        ["HallPB.OneStoryEndResp", "bool"], // OnOneStoryEndResp
        ["int"], // OnOneDrawClick
        ["HallPB.NextChapterResp"], // OnNextChapterResp
        ["HallPB.OneMoppingEndResp"], // OnOneMoppingEndResp
        ["HallPB.DailyTaskRewardResp"], // OnDailyTaskRewardResp
        ["HallPB.NotifyOneDailyTask"], // OnNotifyOneDailyTask
        ["HallPB.RefreshDailyTaskResp"], // OnRefreshDailyTaskResp
        ["string"], // OnCreateName
        ["bool"], // OnHelpUI
        ["bool"], // OnSetupUI
        ["bool"], // OnDailyTaskUI
        [], // OnTapTapAuthLocallyFailed
        [], // OnBackToLoginUI
        [], // OnNotifyWelfareDB
        ["HallPB.TenDayRewardOneResp"], // OnTenDayRewardOneResp
        ["HallPB.SupplyStationOneResp"], // OnSupplyStationOneResp
    ];

    /// <summary>The argument type names of the key, or null for an unused key.</summary>
    public static IReadOnlyList<string>? Of(EventType key) => (int)key >= 0 && (int)key < Table.Length ? Table[(int)key] : null;

    /// <summary>A type as the table names it: a C# keyword, or the full name without the client's root namespace.</summary>
    public static string NameOf(Type type)
    {
        if (Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.String => "string",
            _ => null,
        } is { } keyword && !type.IsEnum)
        {
            return keyword;
        }
        if (type == typeof(object))
        {
            return "object";
        }
        var name = (type.FullName ?? type.Name).Replace('+', '.');
        return name.StartsWith("HotFix.", StringComparison.Ordinal) ? name["HotFix.".Length..] : name;
    }
}
