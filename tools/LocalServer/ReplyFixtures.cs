/*
 * Builds sample protobuf messages keyed by ProtoCode. Codes lists what is available, and For
 * builds a new message for one code on each call, filling in ids from the StarterTables where the
 * message depends on them and from the constants elsewhere. Small helpers make the parts that
 * recur: balance changes, goods counts, partners, daily tasks and the outfit. The amounts are
 * chained, so that fixtures sent in the order of Codes read as one continuous history. A new code
 * needs both an entry in Codes and an arm in For.
 */
using Google.Protobuf;
using PB = HallPB;

namespace LocalServer;

/// <summary>
/// A sample message for every reply and push code the client handles, fit for a new player
/// (their ids are the starter house, the first blueprint chapter, partner 1001). Pushed through
/// the control interface to try a screen, and by the loopback test of the handlers.
/// </summary>
public static class ReplyFixtures
{
    /// <summary>
    /// The one partner that the fixtures use, both at the top level of a message and inside nested
    /// partner and site entries.
    /// </summary>
    public const int Partner = 1001;
    /// <summary>
    /// Sent with goods type 2. Its count is chained through the fixtures: made (0 to 1), placed in
    /// the house (1 to 0), drawn in the gacha (0 to 1), bought in the advert mall (1 to 2). It is
    /// also the object that the saved house adds.
    /// </summary>
    public const int Furniture = 100001;
    /// <summary>
    /// Sent with goods type 1. In the order of Codes its count runs 0, 3, 1, 4, 6, 7, 8, 9, 10,
    /// each fixture beginning where the one before it ended.
    /// </summary>
    public const int Material = 200001;
    /// <summary>
    /// Sent with goods type 4, its count running 0, 2, 3, 1, 0, 1 in the order of Codes.
    /// </summary>
    public const int Props = 300001;
    /// <summary>
    /// A house id, although the number follows on from Partner. The purchase reply carries it
    /// twice, at the top level and inside HouseDB, and the two must agree. The saved-house fixture
    /// uses tables.HouseId instead, since it concerns the house the player already has.
    /// </summary>
    public const int BoughtHouse = 1002;

    /// <summary>Every code with a fixture, in the order the client registers its handlers.</summary>
    public static IReadOnlyList<PB.ProtoCode> Codes { get; } =
    [
        PB.ProtoCode.ENotifyCoin, PB.ProtoCode.ENotifyGoods, PB.ProtoCode.ENotifyPartnerExpUp, PB.ProtoCode.EMakeItemResp,
        PB.ProtoCode.EMallBuyResp, PB.ProtoCode.EShopBuyResp, PB.ProtoCode.EEndCollectResp, PB.ProtoCode.ENotifySubmitTeaTask,
        PB.ProtoCode.EBeginWindsResp, PB.ProtoCode.EEndWindsResp, PB.ProtoCode.ENotifyMainTaskMopping, PB.ProtoCode.ENotifyPartnerSg,
        PB.ProtoCode.ENotifyStarStepUp, PB.ProtoCode.ENotifyOneKeyLevel, PB.ProtoCode.ENotifySaveHouseDb, PB.ProtoCode.ENotifyCourseUp,
        PB.ProtoCode.EBuyCardResp, PB.ProtoCode.EDailyReturnResp, PB.ProtoCode.EGachaResp, PB.ProtoCode.EMainRoleDressResp,
        PB.ProtoCode.EBuyHouseResp, PB.ProtoCode.ELoginElsewhere, PB.ProtoCode.EOrderExchangeResp, PB.ProtoCode.EVipExpGiftResp,
        PB.ProtoCode.ENotifyReLogin, PB.ProtoCode.EAdvCashRewardResp, PB.ProtoCode.EExchangeCoinResp, PB.ProtoCode.EAdvMallBuyResp,
        PB.ProtoCode.ERefreshAdvMallResp, PB.ProtoCode.EDrawingGiftResp, PB.ProtoCode.EGachaDb, PB.ProtoCode.EOneStoryEndResp,
        PB.ProtoCode.ENextChapterResp, PB.ProtoCode.EOneMoppingEndResp, PB.ProtoCode.ENotifyOneDailyTask, PB.ProtoCode.EDailyTaskRewardResp,
        PB.ProtoCode.ERefreshDailyTaskResp, PB.ProtoCode.EGuideRewardResp, PB.ProtoCode.ENotifyWelfareDb, PB.ProtoCode.ETenDayRewardOneResp,
        PB.ProtoCode.ESupplyStationOneResp,
        PB.ProtoCode.EBeginCollectResp, PB.ProtoCode.ENotifyAcceptOrderTask, PB.ProtoCode.ENotifySubmitOrderTask,
        PB.ProtoCode.ENotifySubmitMainTask, PB.ProtoCode.ELoginGiftResp, PB.ProtoCode.ESupplyGiftResp, PB.ProtoCode.ETapAdVerifyResp,
        PB.ProtoCode.EAllLookRewardResp, PB.ProtoCode.EProductBuyResult,
    ];

    /// <summary>
    /// Holds the balance before and after, not the difference. The calls are chained by type in the
    /// order of Codes: type 1 goes 1900 to 2000, 2000 to 2100, then 2100 to 1100 for the house, and
    /// on to 3250; type 2 starts at 190 and ends at 1440; type 0 goes 100 to 95 and then 95 to 125.
    /// Altering one end value breaks the link to the next fixture of that type.
    /// </summary>
    private static PB.OneChange Change(int type, long start, long end) => new() { ChangeType = type, ValueStart = start, ValueEnd = end };

    /// <summary>
    /// Like Change, this takes the counts before and after: Goods(1, Material, 3, 1) says that two
    /// were used up. The type has to suit the id, and the fixtures pair 1 with Material, 2 with
    /// Furniture and 4 with Props.
    /// </summary>
    private static PB.NotifyGoods Goods(int type, long id, int begin, int end) =>
        new() { GoodsType = type, GoodsID = id, GoodsBeginCount = begin, GoodsResultCount = end };

    /// <summary>
    /// Derives the other numbers from the level so that a begin and an end partner differ visibly:
    /// level 2 gives Exp 20 and Skill1 2, level 3 gives Exp 30 and Skill1 3, while Star stays 1.
    /// The ENotifyPartnerSg fixture builds its end partner by hand, because it needs Skill2 and
    /// DispatchLevel, which are not set here.
    /// </summary>
    private static PB.OnePartner OnePartner(int level) => new() { PartnerId = Partner, Level = level, Exp = level * 10, Star = 1, Skill1 = level };

    /// <summary>
    /// The current moment, time of day included, in the form of DateTime.ToBinary. That number also
    /// encodes the kind, so it has to be read back with DateTime.FromBinary and not taken as plain
    /// ticks. Each call reads the clock, so two builds of the same fixture can differ in these
    /// fields.
    /// </summary>
    private static long Today() => DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Local).ToBinary();

    /// <summary>The fixture of a code, or null for a code the client does not handle.</summary>
    public static IMessage? For(PB.ProtoCode code, StarterTables? tables = null)
    {
        // Without tables, the defaults of a new StarterTables supply the house, blueprint chapter,
        // gacha set, outfit and daily task ids. To match a server running on loaded tables, the
        // caller has to pass those same tables.
        tables ??= new StarterTables();
        // Null means only that the code has no arm. Several arms return a message with no field
        // set, such as LoginElsewhere or BeginCollectResp; that is a valid fixture which
        // serializes to zero bytes, so callers must test for null and not for an empty payload.
        // EGachaDb adds 1 to the home set id so that it differs from the one in EGachaResp, and
        // ENextChapterResp likewise adds the blueprint chapter after the first. In the saved
        // house, LastId equals the id of the single object added.
        return code switch
        {
            PB.ProtoCode.ENotifyCoin => new PB.NotifyCoin { Coin = 2345 },
            PB.ProtoCode.ENotifyGoods => Goods(1, Material, 0, 3),
            PB.ProtoCode.ENotifyPartnerExpUp => new PB.NotifyPartnerExpUp
            {
                PartnerId = Partner, ExpOrLevel = 1, BeginPartner = OnePartner(1), EndPartner = OnePartner(2), NotifyGoodsList = { Goods(4, Props, 0, 2) },
            },
            PB.ProtoCode.EMakeItemResp => new PB.MakeItemResp
            {
                NotifyGoods = Goods(2, Furniture, 0, 1), NotifyGoodsList = { Goods(1, Material, 3, 1) }, DrawingId = tables.FirstBlueprintChapter, ItemId = Furniture,
            },
            PB.ProtoCode.EMallBuyResp => new PB.BuyResp { BuyType = 1, ResultType = { 1 }, ResultValue = { 1900 }, NotifyGoods = Goods(4, Props, 2, 3) },
            PB.ProtoCode.EShopBuyResp => new PB.ShopBuyResp { ResultType = { 2 }, ResultValue = { 190 }, NotifyGoods = Goods(1, Material, 1, 4) },
            PB.ProtoCode.EEndCollectResp => new PB.EndCollectResp
            {
                PartnerId = Partner, SiteId = 1, SiteList = { new PB.Site2Parterner { SiteId = 2, PartnerId = Partner } }, NotifyGoods = Goods(1, Material, 4, 6),
            },
            PB.ProtoCode.ENotifySubmitTeaTask => new PB.NotifySubmitTeaTask
            {
                TeaTaskID = 1, ChangeList = { Change(1, 1900, 2000) }, GoodsList = { Goods(1, Material, 6, 7) }, TeaDB = new PB.TeaDB { PracticeTeaList = { Today() } },
            },
            PB.ProtoCode.EBeginWindsResp => new PB.BeginWindsResp { WindsData = new PB.WindsDB { Duration = 60, WindsTime = Today() } },
            PB.ProtoCode.EEndWindsResp => new PB.EndWindsResp { WindsData = new PB.WindsDB(), GoodsList = { Goods(1, Material, 7, 8) } },
            PB.ProtoCode.ENotifyMainTaskMopping => new PB.NotifyMainTaskMopping
            {
                MainTaskID = 1, MoppingCount = 1,
                OneAwardList = { new PB.OneAward { BaseChangeList = { Change(1, 2000, 2100) }, BaseGoodsList = { Goods(1, Material, 8, 9) } } },
                StrengthChange = Change(0, 100, 95),
            },
            PB.ProtoCode.ENotifyPartnerSg => new PB.NotifyPartnerSG
            {
                PartnerId = Partner, BeginPartner = OnePartner(2), EndPartner = new PB.OnePartner { PartnerId = Partner, Skill1 = 3, Skill2 = 1, DispatchLevel = 2 },
                NotifyGoods = Goods(4, Props, 3, 1),
            },
            PB.ProtoCode.ENotifyStarStepUp => new PB.NotifyStarStepUp
            {
                PartnerId = Partner, BeginPartner = OnePartner(2), EndPartner = OnePartner(3), NotifyGoodsList = { Goods(4, Props, 1, 0) },
            },
            PB.ProtoCode.ENotifyOneKeyLevel => new PB.NotifyOneKeyLevel
            {
                NotifyPartnerExpUp = new PB.NotifyPartnerExpUp { PartnerId = Partner, ExpOrLevel = 2, BeginPartner = OnePartner(3), EndPartner = OnePartner(5) },
            },
            PB.ProtoCode.ENotifySaveHouseDb => new PB.NotifySaveHouseDB
            {
                SaveHouseDB = new PB.SaveHouseDB
                {
                    HouseId = tables.HouseId,
                    CameraInfo = new PB.CameraData { Pos = new PB.IsoPosition { X = 1, Y = 1 }, Size = 6 },
                    AddList = { new PB.IsoData { Id = 1, IsoObjectID = Furniture, IsoPosition = new PB.IsoPosition { X = 2, Y = 3 }, IsoRotate = 1 } },
                    LastId = 1,
                },
                NotifyGoodsList = { Goods(2, Furniture, 1, 0) },
            },
            PB.ProtoCode.ENotifyCourseUp => new PB.NotifyCourseUp { Course = new PB.Course { CourseType = 1, CourseLevel = 2, CourseAddition = 5 } },
            PB.ProtoCode.EBuyCardResp => new PB.BuyCardResp
            {
                UserIntegrals = new PB.UserIntegrals { IntegralsValue = 14, EnjoyVIP = new PB.VIPCard { Have = true, EndTime = Today() }, PreciousVIP = new PB.VIPCard() },
                NotifyChangeList = { Change(2, 190, 1190) },
            },
            PB.ProtoCode.EDailyReturnResp => new PB.DailyReturnResp
            {
                UserIntegrals = new PB.UserIntegrals { IntegralsValue = 14, EnjoyVIP = new PB.VIPCard(), PreciousVIP = new PB.VIPCard() },
                NotifyChangeList = { Change(2, 1190, 1240) },
            },
            PB.ProtoCode.EGachaResp => new PB.GachaResp
            {
                CurrTab = 1, IsDiamond = true, NotifyChangeList = { Change(2, 1240, 1220) }, NotifyGoodsList = { Goods(2, Furniture, 0, 1) },
                OneGachaList = { new PB.OneGacha() },
                GachaDB = new PB.GachaDB { HomeSetID = tables.HomeGachaSetId, ClothingSetID = tables.ClothingGachaSetId },
            },
            PB.ProtoCode.EMainRoleDressResp => Dress(tables),
            PB.ProtoCode.EBuyHouseResp => new PB.BuyHouseResp
            {
                HouseId = BoughtHouse, NotifyChangeList = { Change(1, 2100, 1100) },
                HouseDB = new PB.HouseDB { HouseId = BoughtHouse, Have = true, CameraInfo = new PB.CameraData { Pos = new PB.IsoPosition(), Size = 5 } },
            },
            PB.ProtoCode.ELoginElsewhere => new PB.LoginElsewhere(),
            PB.ProtoCode.EOrderExchangeResp => new PB.OrderExchangeResp { ResultData = new PB.OrderExchangeResult { UserIntegrals = new PB.UserIntegrals { IntegralsValue = 20 } } },
            PB.ProtoCode.EVipExpGiftResp => new PB.VipExpGiftResp
            {
                VipLevel = 1, NotifyGoodsList = { Goods(4, Props, 0, 1) }, NotifyChangeList = { Change(2, 1220, 1320) },
                UserIntegrals = new PB.UserIntegrals { IntegralsValue = 20, VipLevel = 1 },
            },
            PB.ProtoCode.ENotifyReLogin => new PB.NotifyReLogin(),
            PB.ProtoCode.EAdvCashRewardResp => new PB.AdvCashRewardResp
            {
                CashTag = 2, AdvCount = 1, NotifyChangeList = { Change(1, 1100, 1600) },
                ToponDB = new PB.ToponDB(), AdvMallDB = new PB.AdvMallDB { OneCashDB = new PB.CashDB { C500Date = Today(), C500Count = 1 } },
            },
            PB.ProtoCode.EExchangeCoinResp => new PB.ExchangeCoinResp { NotifyChangeList = { Change(2, 1320, 1310), Change(1, 1600, 2600) } },
            PB.ProtoCode.EAdvMallBuyResp => new PB.AdvMallBuyResp { NotifyChangeList = { Change(1, 2600, 2400) }, NotifyGoodsList = { Goods(2, Furniture, 1, 2) } },
            PB.ProtoCode.ERefreshAdvMallResp => new PB.RefreshAdvMallResp
            {
                AdvMallType = 1, AdvMallDB = new PB.AdvMallDB { HomeRefreshDB = new PB.RefreshDB { RefreshDate = Today(), RefreshCount = 1 } },
                NotifyChangeList = { Change(2, 1310, 1300) }, ToponDB = new PB.ToponDB(),
            },
            PB.ProtoCode.EDrawingGiftResp => new PB.DrawingGiftResp { DrawingId = tables.FirstBlueprintChapter, NotifyChangeList = { Change(2, 1300, 1400) } },
            PB.ProtoCode.EGachaDb => new PB.GachaDB { HomeSetID = tables.HomeGachaSetId + 1, ClothingSetID = tables.ClothingGachaSetId },
            PB.ProtoCode.EOneStoryEndResp => new PB.OneStoryEndResp
            {
                StoryId = 101, NotifyChangeList = { Change(1, 2400, 2500) }, NotifyGoodsList = { Goods(1, Material, 9, 10) },
                StoryDB = new PB.StoryDB { Chapter = 1, Section = 2 },
            },
            PB.ProtoCode.ENextChapterResp => new PB.NextChapterResp
            {
                StoryDB = new PB.StoryDB { Chapter = 2, Section = 1 }, AddDrawingEx = new PB.OneDrawingEx { DrawingId = tables.FirstBlueprintChapter + 1 },
            },
            PB.ProtoCode.EOneMoppingEndResp => new PB.OneMoppingEndResp { StoryId = 101, NotifyChangeList = { Change(1, 2500, 2550) } },
            PB.ProtoCode.ENotifyOneDailyTask => new PB.NotifyOneDailyTask { ChangeType = 1, OneDailyTask = DailyTask(tables, false) },
            PB.ProtoCode.EDailyTaskRewardResp => new PB.DailyTaskRewardResp
            {
                NotifyOneDailyTask = new PB.NotifyOneDailyTask { OneDailyTask = DailyTask(tables, true) }, NotifyChangeList = { Change(1, 2550, 2650) },
            },
            PB.ProtoCode.ERefreshDailyTaskResp => new PB.RefreshDailyTaskResp
            {
                DailyTaskDB = new PB.DailyTaskDB { RefreshDate = Today(), RefreshCount = 1, OneDailyTaskDic = { ["2"] = new PB.OneDailyTask { OneTaskId = 2, TotalCount = 1 } } },
                NotifyChangeList = { Change(2, 1400, 1390) },
            },
            PB.ProtoCode.EGuideRewardResp => new PB.GuideRewardResp { NotifyChangeList = { Change(1, 2650, 3150), Change(2, 1390, 1440) } },
            PB.ProtoCode.ENotifyWelfareDb => new PB.NotifyWelfareDB { TenDayReward = 1, IsFirstLook = true },
            PB.ProtoCode.ETenDayRewardOneResp => new PB.TenDayRewardOneResp
            {
                TenDayReward = 2, TenDayRewardTime = Today(), NotifyChangeList = { Change(1, 3150, 3250) },
            },
            PB.ProtoCode.ESupplyStationOneResp => new PB.SupplyStationOneResp
            {
                SupplyType = 1, SupplyDateTime = Today(), NotifyChangeList = { Change(0, 95, 125) },
            },
            PB.ProtoCode.EBeginCollectResp => new PB.BeginCollectResp(),
            PB.ProtoCode.ENotifyAcceptOrderTask => new PB.NotifyAcceptOrderTask(),
            PB.ProtoCode.ENotifySubmitOrderTask => new PB.NotifySubmitOrderTask(),
            PB.ProtoCode.ENotifySubmitMainTask => new PB.NotifySubmitMainTask(),
            PB.ProtoCode.ELoginGiftResp => new PB.LoginGiftResp(),
            PB.ProtoCode.ESupplyGiftResp => new PB.SupplyGiftResp(),
            PB.ProtoCode.ETapAdVerifyResp => new PB.TapAdVerifyResp(),
            PB.ProtoCode.EAllLookRewardResp => new PB.AllLookRewardResp(),
            PB.ProtoCode.EProductBuyResult => new PB.ProductBuyResult(),
            _ => null,
        };
    }

    /// <summary>
    /// Makes a task that is already complete. ENotifyOneDailyTask asks for it with its reward still
    /// open, and EDailyTaskRewardResp asks for the same task with the reward taken, so the two
    /// fixtures show one task before and after collecting.
    /// </summary>
    private static PB.OneDailyTask DailyTask(StarterTables tables, bool rewarded)
    {
        // Uses the first daily task of the tables so that the id is one they contain; with an
        // empty list it falls back to id 1 and a count of 1.
        var (id, count) = tables.DailyTasks.Count > 0 ? tables.DailyTasks[0] : (1, 1);
        // Both counts get the same value, which is what makes the task complete. The floor of 1
        // keeps a count of 0 from giving a task of 0 out of 0: a count of 3 gives 3 of 3, and 0
        // gives 1 of 1.
        return new PB.OneDailyTask { OneTaskId = id, FinishCount = Math.Max(1, count), TotalCount = Math.Max(1, count), IsReward = rewarded };
    }

    /// <summary>
    /// Built in a method of its own because the number of parts depends on the tables.
    /// </summary>
    private static PB.MainRoleDressResp Dress(StarterTables tables)
    {
        var resp = new PB.MainRoleDressResp { UserSkinType = PB.SkinType.FairSkin };
        // Adds one entry for each part in DefaultOutfit, in the order the tables give them. An
        // empty outfit leaves the list empty, and the reply then carries the skin type alone.
        foreach (var (part, id) in tables.DefaultOutfit)
        {
            resp.UserDressPartDic.Add(new PB.DressPartOne { DressPart = part, Id = id });
        }
        return resp;
    }
}
