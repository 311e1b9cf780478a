using PB = HallPB;

namespace LocalServer;

/// <summary>
/// The ids a new player starts with. The defaults match the sample tables; a table folder,
/// when given, overrides them with what its files hold.
/// </summary>
public sealed class StarterTables
{
    public int HouseId { get; set; } = 1001;
    public int HomeGachaSetId { get; set; } = 1001;
    public int ClothingGachaSetId { get; set; } = 6001;
    public int FirstBlueprintChapter { get; set; } = 1;
    public List<(int Id, int Count)> DailyTasks { get; set; } = [(1, 1), (2, 1), (3, 1)];
    public int DailyBatchId { get; set; }
    public List<(int Part, int Id)> DefaultOutfit { get; set; } = [];

    /// <summary>When set, a new player already has a character (for tests that start in the house); otherwise the game creates one first.</summary>
    public bool RoleCreated { get; set; }

    /// <summary>When set, a new player has already been through the first guide (tests that use the house's buttons).</summary>
    public bool GuideFinished { get; set; }
    public long Strength { get; set; } = 100;
    public long Coin { get; set; } = 2000;
    public long Diamond { get; set; } = 200;

    /// <summary>The table files these ids came from (a name to its bytes, null when missing), for handlers that price or reward by a table.</summary>
    public Func<string, byte[]?>? Source { get; set; }
}

/// <summary>Builds the snapshot of a player who has never logged in.</summary>
public static class StarterSnapshot
{
    public static PB.UserData Build(string accountId, StarterTables tables, DateTime now)
    {
        // Date-times travel in their binary form, in the local kind as the client reads them.
        var today = DateTime.SpecifyKind(now, DateTimeKind.Local).ToBinary();
        var user = new PB.UserDB
        {
            Id = accountId,
            UserAttribute = new PB.UserAttribute
            {
                Level = 1,
                HouseId = tables.HouseId,
                MainRoleInfo = new PB.RoleInfo
                {
                    RoleId = 1000,
                    IsoPosition = new PB.IsoPosition { X = 2, Y = 2, Z = 0 },
                    IsoRotate = 1,
                },
            },
            UserEconomy = new PB.UserEconomy { Strength = tables.Strength, Coin = tables.Coin, Diamond = tables.Diamond },
            UserIntegrals = new PB.UserIntegrals
            {
                EnjoyVIP = new PB.VIPCard(),
                PreciousVIP = new PB.VIPCard(),
            },
            UserSkinType = PB.SkinType.Default,
        };
        user.UserAttribute.RoleCreate = tables.RoleCreated;
        user.UserAttribute.GuideFinish = tables.GuideFinished;
        foreach (var (part, id) in tables.DefaultOutfit)
        {
            user.UserInitialDressPartDic.Add(new PB.DressPartOne { DressPart = part, Id = id });
            user.UserDressPartDic.Add(new PB.DressPartOne { DressPart = part, Id = id });
        }

        var build = new PB.BuildDB { Id = accountId };
        build.HouseDBList.Add(new PB.HouseDB
        {
            HouseId = tables.HouseId,
            Have = true,
            CameraInfo = new PB.CameraData { Pos = new PB.IsoPosition(), Size = 5 },
            MainRoleInfo = user.UserAttribute.MainRoleInfo.Clone(),
            LastId = 0,
        });

        var daily = new PB.DailyTaskDB { RefreshDate = today, AdvRefreshDate = today, BatchId = tables.DailyBatchId };
        foreach (var (id, count) in tables.DailyTasks)
        {
            daily.OneDailyTaskDic[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] =
                new PB.OneDailyTask { OneTaskId = id, TotalCount = Math.Max(1, count) };
        }

        var drawing = new PB.DrawingExDB();
        drawing.DrawingExDic.Add(new PB.OneDrawingEx { DrawingId = tables.FirstBlueprintChapter });

        var store = new PB.StoreDB();
        var partnerDB = new PB.PartnerDB();
        StarterHome.Furnish(build.HouseDBList[0], partnerDB, store);

        return new PB.UserData
        {
            UserDB = user,
            StoreDB = store,
            PartnerDB = partnerDB,
            BuildDB = build,
            GachaDB = new PB.GachaDB
            {
                HomeSetID = tables.HomeGachaSetId,
                HomeDate = today,
                ClothingSetID = tables.ClothingGachaSetId,
                ClothingDate = today,
            },
            ToponDB = new PB.ToponDB(),
            AdvMallDB = new PB.AdvMallDB
            {
                OneCashDB = new PB.CashDB(),
                HomeRefreshDB = new PB.RefreshDB { RefreshDate = today },
                ClothingRefreshDB = new PB.RefreshDB { RefreshDate = today },
            },
            StoryDB = new PB.StoryDB { Chapter = 1, Section = 1 },
            DrawingExDB = drawing,
            DailyTaskDB = daily,
        };
    }

    public static PB.NotifyWelfareDB NewWelfare() => new() { TenDayReward = 1 };
}
