/*
 * Fixed numbers for the gacha, the VIP cards, the welfare supplies and the stages, kept in static
 * classes that other code reads directly. The one lookup is the gacha event search: the
 * one-argument form passes the clock's present moment to the two-argument form, which picks an
 * event by type and then tests its dates. The tables are built once, when their class is first
 * used, and stay shared after that. Their references are readonly but their contents are not, so a
 * write to a dictionary, list or card is seen by every reader.
 */
namespace HotFix.Common.Config
{
    /// <summary>The server's gacha tab numbers.</summary>
    public enum GachaType
    {
        None = 0,
        Home = 1,
        Clothing = 2,
    }

    public sealed class GachaEvent
    {
        /// <summary>
        /// Holds the number of a GachaType member as a plain int, so 1 matches Home and 2 matches
        /// Clothing.
        /// </summary>
        public int GachaType;
        public int GachaID;
        /// <summary>
        /// Written without a time zone kind; ExistGachaEvent marks both dates as UTC when it
        /// compares them.
        /// </summary>
        public DateTime GachaStart;
        public DateTime GachaEnd;
    }

    public static class Gacha
    {
        /// <summary>
        /// The weights add up to 100 (40 + 30 + 20 + 10), so each can be read as a percentage; keep
        /// the sum when changing one.
        /// </summary>
        public static readonly Dictionary<int, int> Star2Weight_Furniture = new() { [1] = 40, [2] = 30, [3] = 20, [4] = 10 };
        public static readonly Dictionary<int, int> Star2Weight_Clothing = new() { [1] = 40, [2] = 30, [3] = 20, [4] = 10 };
        public static readonly List<int> GachaFurniture = [1005, 1006, 1001, 1002, 1003, 1004];
        public static readonly List<int> GachaClothing = [6005, 6001, 6002, 6003, 6004, 6006, 6007];

        /// <summary>
        /// Order matters: of several entries with one type, only the last is looked at. Each
        /// GachaID here also stands in the matching list above.
        /// </summary>
        public static readonly List<GachaEvent> GachaEvents =
        [
            new GachaEvent { GachaType = 1, GachaID = 1003, GachaStart = new DateTime(2023, 2, 26), GachaEnd = new DateTime(2023, 3, 8) },
            new GachaEvent { GachaType = 2, GachaID = 6001, GachaStart = new DateTime(2023, 2, 26), GachaEnd = new DateTime(2023, 3, 12) },
        ];

        /// <summary>The last event of the type, when it is running now; its dates count as UTC.</summary>
        public static GachaEvent? ExistGachaEvent(int gachaType) => ExistGachaEvent(gachaType, ScreenClock.Now());

        /// <summary>
        /// Takes the moment as an argument, so the result can be checked for a chosen time. Returns
        /// null for a type without an entry, such as 0.
        /// </summary>
        public static GachaEvent? ExistGachaEvent(int gachaType, DateTime now)
        {
            // The choice is made by list position before the dates are read, so an earlier entry
            // of the same type is not tried when the last one is not running.
            var found = GachaEvents.LastOrDefault(e => e.GachaType == gachaType);
            if (found is null)
            {
                return null;
            }
            now = ScreenClock.ToLocal(now);
            // SpecifyKind only labels the value as UTC and leaves its digits alone. DateTime
            // comparison ignores the kind, so now, start and end must all pass through ToLocal to
            // be comparable.
            var start = ScreenClock.ToLocal(DateTime.SpecifyKind(found.GachaStart, DateTimeKind.Utc));
            var end = ScreenClock.ToLocal(DateTime.SpecifyKind(found.GachaEnd, DateTimeKind.Utc));
            // Both ends are inclusive: a moment equal to the end still counts, one tick later does
            // not.
            return now >= start && now <= end ? found : null;
        }
    }

    public static class ID
    {
        /// <summary>
        /// Constants are compiled into the assemblies that use them, so those need a rebuild after
        /// a change here.
        /// </summary>
        public const int HomeGacha = 10007;
        public const int ClothGacha = 10008;
        public const int AdSkip = 10009;
        public const int StarPotion_1 = 10003;
        public const int StarPotion_2 = 10004;
    }

    public enum VipCardType
    {
        EnjoyVIP = 0,
        PreciousVIP = 1,
    }

    /// <summary>A VIP card and what it grants; CardIntegrals is its price in VIP points.</summary>
    public sealed class VipAward
    {
        public VipCardType CardType;
        public int Diamond;
        public int HomeGachaCoupon;
        public int ClothGachaCoupon;
        public int AdSkipCoupon;
        public int DailyDiamond;
        public int CardIntegrals;
        public string CardName = string.Empty;
        public string CardDetail = string.Empty;
        public int CardVipExp;
    }

    public static class Integrals
    {
        public static readonly Dictionary<int, int> VipExpDic = BuildVipExp();

        /// <summary>
        /// One shared instance with writable fields; treat it as read-only. The privilege count in
        /// CardDetail is plain text and does not follow the other fields.
        /// </summary>
        public static readonly VipAward enjoyVIP = new()
        {
            CardType = VipCardType.EnjoyVIP,
            Diamond = 1000,
            HomeGachaCoupon = 80,
            ClothGachaCoupon = 50,
            AdSkipCoupon = 120,
            DailyDiamond = 50,
            CardIntegrals = 36,
            CardName = "优享VIP卡",
            CardDetail = "可以享受6项特权的月度会员卡,可与珍享VIP卡叠加购买。",
            CardVipExp = 40,
        };

        public static readonly VipAward preciousVIP = new()
        {
            CardType = VipCardType.PreciousVIP,
            Diamond = 3000,
            HomeGachaCoupon = 240,
            ClothGachaCoupon = 120,
            AdSkipCoupon = 480,
            DailyDiamond = 120,
            CardIntegrals = 60,
            CardName = "珍享VIP卡",
            CardDetail = "可以享受8项特权的月度会员卡,可与优享VIP卡叠加购买。",
            CardVipExp = 90,
        };

        private static Dictionary<int, int> BuildVipExp()
        {
            // Levels 1 to 7 have their own values, 8 to 16 share 6000, and 17 closes the table
            // with 999999. There is no key for 0 or 18, so indexing with either throws.
            var map = new Dictionary<int, int> { [1] = 300, [2] = 500, [3] = 800, [4] = 1200, [5] = 2000, [6] = 2800, [7] = 4000 };
            for (int level = 8; level <= 16; level++)
            {
                map[level] = 6000;
            }
            map[17] = 999999;
            return map;
        }
    }

    public static class Welfare
    {
        /// <summary>
        /// The Supply1 range, 10 to 17, ends before the Supply2 range, 19 to 23, begins.
        /// </summary>
        public const int Supply1_Start = 10;
        public const int Supply1_End = 17;
        public const int Supply2_Start = 19;
        public const int Supply2_End = 23;
        public const int Supply3_ColdDown = 1;
        public const int Supply3_DayCount = 3;
        public const int Supply1_AwardNumber = 20;
        public const int Supply2_AwardNumber = 20;
    }

    /// <summary>The first-look reward.</summary>
    public static class FirstLook
    {
        public const int Coin = 2000;
        public const int ItemId = 220008;
        public const int Diamond = 100;
    }
}

namespace HotFix
{
    public sealed class PrivStage
    {
        public int Index;
        public DateTime StartTime;
        public DateTime EndTime;

        /// <summary>
        /// The parameters share the field names, so "this." is what makes these assignments reach
        /// the fields. Nothing checks that the end follows the start.
        /// </summary>
        public PrivStage(int Index, DateTime StartTime, DateTime EndTime)
        {
            this.Index = Index;
            this.StartTime = StartTime;
            this.EndTime = EndTime;
        }
    }

    public static class MissionMgr
    {
        /// <summary>
        /// Each key repeats its stage's Index, so change both together. Ranges may overlap: stage 2
        /// with 3, and 3 with 4, so a search by date can match two stages.
        /// </summary>
        public static readonly Dictionary<int, PrivStage> PrivStageDic = new()
        {
            [1] = new PrivStage(1, new DateTime(2023, 5, 16), new DateTime(2023, 6, 25)),
            [2] = new PrivStage(2, new DateTime(2023, 6, 26), new DateTime(2023, 7, 25)),
            [3] = new PrivStage(3, new DateTime(2023, 7, 16), new DateTime(2023, 8, 25)),
            [4] = new PrivStage(4, new DateTime(2023, 8, 16), new DateTime(2023, 9, 25)),
        };
    }
}
