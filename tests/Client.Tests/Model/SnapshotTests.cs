/*
 * Builds one login snapshot as a protobuf message, sends it through bytes and converts its parts
 * into the records the client keeps. Snapshot supplies the message and LoadClothing the clothing
 * rows that the outfit and wardrobe conversions look up, so the rows must be installed and
 * ClothingMgr.Load run before those conversions. The assertions look mainly at the order of map
 * keys, at lookups derived from the data and at defaults for parts the message leaves out. Two
 * smaller tests cover a worn piece without a clothing row and the dates of the welfare record.
 */
using Google.Protobuf;
using HotFix;
using HotFix.DB;
using HotFix.ExcelTableMgr;
using ExcelTable = HotFix.ExcelTable;

namespace Client.Tests.Model;

/// <summary>The player's records built from a whole login snapshot, as the login conversion does.</summary>
[Collection(TablesCollection.Name)]
public class SnapshotTests
{
    /// <summary>
    /// A UTC time survives ToBinary without a zone conversion, so comparisons with this date hold
    /// in any time zone.
    /// </summary>
    private static readonly DateTime Drawn = new(2025, 4, 1, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Leaves gaps, such as UserEconomy, PreciousVIP, ClothingDate and RefreshDate, and lists
    /// several entries out of numeric order. The main test depends on both, so filling a gap or
    /// sorting a list changes what it proves.
    /// </summary>
    private static HallPB.UserData Snapshot()
    {
        var user = new HallPB.UserDB
        {
            Id = "u-1",
            UserAttribute = new HallPB.UserAttribute
            {
                Level = 7, Exp = 120, Warm = 1, Fashion = 2, Simple = 3, Gorgeous = 4, Elegant = 5, RoleNickName = "小花",
                RoleCreate = true, GuideFinish = true, HouseId = 1003,
                MainRoleInfo = new HallPB.RoleInfo { RoleId = 1000, IsoPosition = new HallPB.IsoPosition { X = -15, Y = 4, Z = 0.07f }, IsoRotate = 1 },
            },
            UserIntegrals = new HallPB.UserIntegrals
            {
                IntegralsValue = 72, VipLevel = 2, VipPackageList = { 3, 1 },
                EnjoyVIP = new HallPB.VIPCard { Have = true, EndTime = Drawn.ToBinary() },
            },
            UserSkinType = HallPB.SkinType.YellowSkin,
            UserInitialDressPartDic = { new HallPB.DressPartOne { DressPart = 11, Id = 100004 } },
            UserDressPartDic =
            {
                new HallPB.DressPartOne { DressPart = 11, Id = 100004 },
                new HallPB.DressPartOne { DressPart = 12, Id = 100003 },
                new HallPB.DressPartOne { DressPart = 17, Id = 100205 },
            },
            UserCourseDic = { new HallPB.Course { CourseType = 2, CourseLevel = 3, CourseAddition = 10 } },
        };
        var store = new HallPB.StoreDB
        {
            FurnitureList = { new HallPB.Id2Number { Key = 100090, Number = 2 }, new HallPB.Id2Number { Key = 300001, Number = 5 } },
            ClothingList = { new HallPB.Id2Number { Key = 100205, Number = 1 }, new HallPB.Id2Number { Key = 100003, Number = 1 }, new HallPB.Id2Number { Key = 100004, Number = 1 } },
            PropsList = { new HallPB.Id2Number { Key = 10007, Number = 3 } },
        };
        var house = new HallPB.HouseDB
        {
            HouseId = 1003, Have = true, LastId = 10002,
            CameraInfo = new HallPB.CameraData { Pos = new HallPB.IsoPosition { X = 1.134159f, Y = 2.611069f, Z = -10 }, Size = 15.5f },
            IsoDataList =
            {
                new HallPB.IsoData { Id = 10001, IsoObjectID = 100040, IsoPosition = new HallPB.IsoPosition { X = 2, Y = 2 }, IsoRotate = 1 },
                new HallPB.IsoData { Id = 10002, IsoObjectID = 100090, IsoPosition = new HallPB.IsoPosition { X = 3, Y = 3 }, IsoRotate = 2 },
            },
        };
        // The link is keyed by the child: 10002 sits on parent 10001 at the relative offset (1,
        // 1).
        house.IsoTreeDic.Add(10002, new HallPB.TreeNode { ParentId = 10001, RelativePos = new HallPB.IsoPosition { X = 1, Y = 1 } });
        var partnerHouse = new HallPB.HousePartner { HouseId = 1003 };
        // The map key is the partner id as text and repeats RoleId; 1002 goes in before 1001 so
        // that a sorted result would show.
        partnerHouse.PartnerInfoDic.Add("1002", new HallPB.RoleInfo { RoleId = 1002, ItemId = 10002, InteractType = 0, InteractIndex = 1, IsoPosition = new HallPB.IsoPosition() });
        partnerHouse.PartnerInfoDic.Add("1001", new HallPB.RoleInfo { RoleId = 1001, IsoPosition = new HallPB.IsoPosition { X = 5 } });
        var partners = new HallPB.PartnerDB
        {
            PartnerList = { new HallPB.OnePartner { PartnerId = 1002, Level = 3, Warm = 9, BeginTime = Drawn.ToBinary(), Skill1 = 7 }, new HallPB.OnePartner { PartnerId = 1001 } },
            SiteList = { new HallPB.Site2Parterner { SiteId = 4, PartnerId = 1002 } },
        };
        partners.HousePartnerDic.Add("1003", partnerHouse);
        var gacha = new HallPB.GachaDB { HomeSetID = 1001, ClothingSetID = 6001, HomeDate = Drawn.ToBinary(), ClothingAdvCount = 2 };
        // The larger id goes in first, so ascending order would fail the key check.
        gacha.HomeDic.Add(100051, 1);
        gacha.HomeDic.Add(100020, 1);
        var daily = new HallPB.DailyTaskDB { RefreshCount = 2, BatchId = 9 };
        // "12" before "3" is already text order, so this pair catches a numeric sort, while "b"
        // before "a" below catches a text sort.
        daily.OneDailyTaskDic.Add("12", new HallPB.OneDailyTask { OneTaskId = 12, FinishCount = 1, TotalCount = 3 });
        daily.OneDailyTaskDic.Add("3", new HallPB.OneDailyTask { OneTaskId = 3, IsReward = true });
        var topon = new HallPB.ToponDB();
        topon.OneAdvDic.Add("b", new HallPB.OneAdv { TransId = "b", AdvID = 1 });
        topon.OneAdvDic.Add("a", new HallPB.OneAdv { TransId = "a", AdvID = 8 });
        // The second house, 1005, carries only its id and serves as the house without a camera.
        return new HallPB.UserData
        {
            UserDB = user,
            StoreDB = store,
            PartnerDB = partners,
            BuildDB = new HallPB.BuildDB { Id = "u-1", HouseDBList = { house, new HallPB.HouseDB { HouseId = 1005 } } },
            GachaDB = gacha,
            ToponDB = topon,
            AdvMallDB = new HallPB.AdvMallDB { OneCashDB = new HallPB.CashDB { C500Count = 2 }, HomeRefreshDB = new HallPB.RefreshDB(), ClothingRefreshDB = new HallPB.RefreshDB { RefreshCount = 1 } },
            StoryDB = new HallPB.StoryDB { Chapter = 2, Section = 0 },
            DrawingExDB = new HallPB.DrawingExDB { DrawingExDic = { new HallPB.OneDrawingEx { DrawingId = 1, ItemDic = { 100012, 100040 }, Award = false } } },
            DailyTaskDB = daily,
        };
    }

    /// <summary>
    /// The rows cover several forms of the slot text: two numbers joined by a dash, a single
    /// number, and effects that are empty, padded with spaces or missing. Callers run
    /// ClothingMgr.Load afterwards to read the installed rows.
    /// </summary>
    private static void LoadClothing() =>
        new TableFixture().Add(
            new ExcelTable.Clothing { Id = 100004, MType = 11, SkinId = 1001, Slots = "128-15", Effects = "" },
            new ExcelTable.Clothing { Id = 100003, MType = 12, SkinId = 1001, Slots = "104-32", Effects = " 97 " },
            new ExcelTable.Clothing { Id = 100205, MType = 17, SkinId = 1002, Slots = "139" }).Install();

    [Fact]
    public void EveryRecordBuildsFromTheSnapshot()
    {
        LoadClothing();
        ClothingMgr.Load();
        // The snapshot arrives as bytes; map order is the order on the wire.
        var data = HallPB.UserData.Parser.ParseFrom(Snapshot().ToByteArray());

        var user = UserConvert.ToUserDB(data.UserDB);
        Assert.Equal(("u-1", 7, "小花", 1003, true), (user.Id, user.UserAttribute.Level, user.UserAttribute.RoleNickName, user.UserAttribute.HouseId, user.UserAttribute.GuideFinish));
        // UserEconomy is missing from the message, yet the record exists and holds zeros.
        Assert.Equal((0L, 0L, 0L), (user.UserEconomy.Strength, user.UserEconomy.Coin, user.UserEconomy.Diamond));
        Assert.Equal(-15f, user.UserAttribute.MainRoleInfo!.IsoPosition.X);
        Assert.Equal(72, user.UserIntegrals.IntegralsValue);
        // Package ids from the list become map keys in list order, 3 before 1.
        Assert.Equal([3, 1], user.UserIntegrals.VipPackageDic.Keys);
        Assert.True(user.UserIntegrals.EnjoyVIP.Have);
        Assert.Equal(Drawn, user.UserIntegrals.EnjoyVIP.EndTime);
        Assert.Equal(DateTime.MinValue, user.UserIntegrals.PreciousVIP.EndTime);
        Assert.Equal(HallPB.SkinType.YellowSkin, user.UserSkinType);
        Assert.Equal(100004, user.UserInitialDressPartDic[DressPart.HairStyle]);
        Assert.Equal([DressPart.HairStyle, DressPart.Jacket, DressPart.HeadAcc], user.UserDressPartDic.Keys);
        // UserDressHashSet runs the other way, from clothing id to the part it is worn on.
        Assert.Equal(DressPart.HeadAcc, user.UserDressHashSet[100205]);
        // Pieces are taken in worn order, each giving its slots and then its effects: 128, 15 from
        // 100004; 104, 32 and the trimmed 97 from 100003; 139 from 100205.
        Assert.Equal([128, 15, 104, 32, 97, 139], user.UserSlot2DressPart.Keys);
        Assert.Equal(100003L, user.UserSlot2DressPart[97]);
        Assert.Equal(3, user.UserCourseDic[2].CourseLevel);

        // The clone is a separate map: a shoe added to it must not appear in the user's own
        // outfit.
        var clone = user.UserDressPartDicClone();
        clone[DressPart.Shoe] = 100006;
        Assert.False(user.UserDressPartDic.ContainsKey(DressPart.Shoe));
        Assert.Equal(user.UserSlot2DressPart, user.UserSlot2DressPartClone());

        var store = new StoreDB(data.StoreDB);
        Assert.Equal([100090L, 300001], store.ItemList.Select(e => e.Id));
        Assert.Equal(3, store.GetCount(GoodsType.Props, 10007));
        // Each piece is filed by the MType of its clothing row, 11 for HairStyle and 17 for
        // HeadAcc; the store message itself carries no part.
        Assert.Equal([100004L], store.ClothingList[DressPart.HairStyle].Select(e => e.Id));
        Assert.Equal([100205L], store.ClothingList[DressPart.HeadAcc].Select(e => e.Id));

        var partners = new PartnerDB(data.PartnerDB);
        Assert.Equal([1002, 1001], partners.PartnerDic.Keys);
        Assert.Equal((3, 9, 7), (partners.PartnerDic[1002].Level, partners.PartnerDic[1002].Warm, partners.PartnerDic[1002].Skill_1));
        // Style values can also be read by enum and must agree with the field of the same name.
        Assert.Equal(9, partners.PartnerDic[1002].GetStyleValue(HotFix.Model.Style.Warm));
        Assert.Equal(Drawn, partners.PartnerDic[1002].BeginTime);
        Assert.Equal(1002, partners.SiteDic[4]);
        Assert.Equal(["1002", "1001"], partners.HousePartnerDic["1003"].PartnerInfoDic.Keys);
        // Turns the house-to-partners map around, with numbers in place of the text keys: house
        // "1003" holding "1002" gives 1002 to 1003. The comparison ignores order.
        Assert.Equal(new Dictionary<int, int> { [1002] = 1003, [1001] = 1003 }, partners.Partner2HouseDic());

        var build = new BuildDB(data.BuildDB);
        Assert.Equal([1003, 1005], build.HouseDic.Keys);
        var house = build.HouseDic[1003];
        Assert.Equal(15.5f, house.CameraInfo!.CameraSize);
        Assert.Equal(-10f, house.CameraInfo.CameraPos.Z);
        Assert.Equal([10001L, 10002], house.IsoDataDic.Keys);
        Assert.Equal(10001, house.IsoTreeDic[10002].parentId);
        // A house with no camera message keeps null instead of getting a default camera.
        Assert.Null(build.HouseDic[1005].CameraInfo);

        var gacha = new GachaDB(data.GachaDB);
        Assert.Equal([100051, 100020], gacha.HomeDic.Keys);
        Assert.Equal(Drawn, gacha.HomeDate);
        Assert.Equal(DateTime.MinValue, gacha.ClothingDate);

        var daily = new DailyTaskDB(data.DailyTaskDB);
        Assert.Equal(["12", "3"], daily.OneDailyTaskDic.Keys);
        // The map keeps text keys, so a numeric task id must be formatted before the lookup; the
        // invariant culture makes that independent of the machine.
        Assert.Equal(3, daily.OneDailyTaskDic[12.ToString(System.Globalization.CultureInfo.InvariantCulture)].TotalCount);
        Assert.Equal(DateTime.MinValue, daily.RefreshDate);

        Assert.Equal(["b", "a"], new ToponDB(data.ToponDB).OneAdvDic.Keys);
        Assert.Equal(2, new AdvMallDB(data.AdvMallDB).OneCashDB.C500Count);
        Assert.Equal((2, 0), (new StoryDB(data.StoryDB).Chapter, new StoryDB(data.StoryDB).Section));
        var drawing = new DrawingExDB(data.DrawingExDB);
        // ItemDic here is a sequence of item ids in message order, unlike the id-to-state map of
        // the same name in DrawingDB.
        Assert.Equal([100012, 100040], drawing.DrawingDic[1].ItemDic);
        Assert.False(drawing.DrawingDic[1].Award);
    }

    [Fact]
    public void AnUnknownWornPieceOccupiesNoSlot()
    {
        LoadClothing();
        ClothingMgr.Load();
        // No clothing row has id 123, so that piece stays in the outfit but adds no slots, and the
        // missing row must not cause a failure. The slots 104, 32 and 97 come from 100003 alone.
        var dress = UserConvert.ToDressData([new HallPB.DressPartOne { DressPart = 11, Id = 123 }, new HallPB.DressPartOne { DressPart = 12, Id = 100003 }]);
        Assert.Equal(2, dress.UserDressPartDic.Count);
        Assert.Equal([104, 32, 97], dress.UserSlot2DressPart.Keys);
    }

    [Fact]
    public void WelfareRecordReadsItsDates()
    {
        // SupplyStrength is a date despite its name; left unset, it reads as the minimum.
        var welfare = new WelfareDB(new HallPB.NotifyWelfareDB { TenDayReward = 3, TenDayRewardTime = Drawn.ToBinary(), CheckFirst = 2 });
        Assert.Equal((3, Drawn, DateTime.MinValue, 2), (welfare.TenDayReward, welfare.TenDayRewardTime, welfare.SupplyStrength, welfare.CheckFirst));
    }
}
