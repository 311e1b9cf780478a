/*
 * Keeps the player's state in plain mutable classes and fills them from server messages.
 * UserConvert.ToUserDB is the entry point: it copies the profile and economy itself, then calls
 * ToUserIntegrals and ToDressData for the nested parts. ToDressData also looks pieces up through
 * ClothingMgr, so the slot view depends on the clothing table as well as on the message. Fields
 * start as empty objects or dictionaries, so a part missing from the message reads as zeros or
 * nothing rather than null.
 */
using System.Globalization;
using HotFix.ExcelTableMgr;

namespace HotFix.DB;

/// <summary>The player's own record: profile, economy, VIP, skin, outfit and courses.</summary>
public sealed class UserDB
{
    public string? Id;
    public UserAttribute UserAttribute = new();
    public UserEconomy UserEconomy = new();
    public UserIntegrals UserIntegrals = new();
    public HallPB.SkinType UserSkinType;
    /// <summary>
    /// Kept only as part to id; unlike the worn outfit it has no id or slot view.
    /// </summary>
    public Dictionary<DressPart, int> UserInitialDressPartDic = [];
    public Dictionary<DressPart, int> UserDressPartDic = [];
    /// <summary>
    /// A dictionary despite its name: clothing id to part, the reverse direction of
    /// UserDressPartDic.
    /// </summary>
    public Dictionary<int, DressPart> UserDressHashSet = [];
    /// <summary>
    /// Slot number to clothing id. A piece that covers several slots appears once under each.
    /// </summary>
    public Dictionary<int, long> UserSlot2DressPart = [];
    public Dictionary<int, Course> UserCourseDic = [];

    /// <summary>
    /// Keys and values are plain values, so this copy can be edited without touching the record.
    /// </summary>
    public Dictionary<DressPart, int> UserDressPartDicClone() => new(UserDressPartDic);

    public Dictionary<int, DressPart> UserDressHashSetClone() => new(UserDressHashSet);

    public Dictionary<int, long> UserSlot2DressPartClone() => new(UserSlot2DressPart);
}

public sealed class UserAttribute
{
    public int Level;
    public int Exp;
    public int Warm;
    public int Fashion;
    public int Simple;
    public int Gorgeous;
    public int Elegant;
    public string? RoleNickName;
    public bool RoleCreate;
    public bool RoleAvatar;
    public bool GuideFinish;
    public RoleInfo? MainRoleInfo;
    public int HouseId;
}

/// <summary>Stamina, coins and diamonds; every change carries the new absolute value.</summary>
public sealed class UserEconomy
{
    public long Strength;
    public long Coin;
    public long Diamond;
}

/// <summary>VIP points and cards; replaced whole by every reply that carries them.</summary>
public sealed class UserIntegrals
{
    public bool BindCard;
    public long IntegralsValue;
    public int VipLevel;
    public int IntegralsExp;
    /// <summary>
    /// ToUserIntegrals writes only true, and only for listed ids, so a missing key means the
    /// package was not listed.
    /// </summary>
    public Dictionary<int, bool> VipPackageDic = [];
    public VIPCard EnjoyVIP = new();
    public VIPCard PreciousVIP = new();
}

public sealed class VIPCard
{
    public bool Have;
    /// <summary>
    /// The Kind follows the wire value's top two bits. DateTime comparisons look at ticks and
    /// ignore Kind, so check it before comparing with a clock.
    /// </summary>
    public DateTime ExerciseTime;
    public DateTime EndTime;
}

public sealed class Course
{
    public int CourseType;
    public int CourseLevel;
    public int CourseAddition;

    public Course(HallPB.Course msg) : this(msg.CourseType, msg.CourseLevel, msg.CourseAddition)
    {
    }

    public Course(int CourseType, int CourseLevel, int CourseAddition)
    {
        // The parameters share the fields' names; without "this." each line would assign a
        // parameter to itself.
        this.CourseType = CourseType;
        this.CourseLevel = CourseLevel;
        this.CourseAddition = CourseAddition;
    }
}

/// <summary>The worn outfit as its three views, always replaced together.</summary>
public sealed record DressData(
    Dictionary<DressPart, int> UserDressPartDic,
    Dictionary<int, DressPart> UserDressHashSet,
    Dictionary<int, long> UserSlot2DressPart);

/// <summary>Builds the player record and its parts from their messages.</summary>
public static class UserConvert
{
    public static UserDB ToUserDB(HallPB.UserDB msg)
    {
        var user = new UserDB { Id = msg.Id };
        var a = msg.UserAttribute;
        // Without a profile message the empty UserAttribute from the field initializer stays, so
        // readers need no null check.
        if (a is not null)
        {
            user.UserAttribute = new UserAttribute
            {
                Level = a.Level,
                Exp = a.Exp,
                Warm = a.Warm,
                Fashion = a.Fashion,
                Simple = a.Simple,
                Gorgeous = a.Gorgeous,
                Elegant = a.Elegant,
                RoleNickName = a.RoleNickName,
                RoleCreate = a.RoleCreate,
                RoleAvatar = a.RoleAvatar,
                GuideFinish = a.GuideFinish,
                MainRoleInfo = RoleInfo.ToRoleInfo(a.MainRoleInfo),
                HouseId = a.HouseId,
            };
        }
        var e = msg.UserEconomy;
        user.UserEconomy = new UserEconomy
        {
            Strength = e?.Strength ?? 0,
            Coin = e?.Coin ?? 0,
            Diamond = e?.Diamond ?? 0,
        };
        user.UserIntegrals = ToUserIntegrals(msg.UserIntegrals);
        user.UserSkinType = msg.UserSkinType;
        // The first piece listed for a part wins; later ones are ignored.
        foreach (var piece in msg.UserInitialDressPartDic)
        {
            user.UserInitialDressPartDic.TryAdd((DressPart)piece.DressPart, piece.Id);
        }
        // All three views come from one pass over the same list, so assign them together or they
        // may describe different outfits.
        var dress = ToDressData(msg.UserDressPartDic);
        user.UserDressPartDic = dress.UserDressPartDic;
        user.UserDressHashSet = dress.UserDressHashSet;
        user.UserSlot2DressPart = dress.UserSlot2DressPart;
        foreach (var course in msg.UserCourseDic)
        {
            // Here the last entry wins: course type 2 sent with level 1 and then level 3 ends at
            // level 3.
            user.UserCourseDic[course.CourseType] = new Course(course);
        }
        return user;
    }

    /// <summary>An absent message gives an empty record with two empty cards.</summary>
    public static UserIntegrals ToUserIntegrals(HallPB.UserIntegrals? msg)
    {
        var result = new UserIntegrals();
        if (msg is null)
        {
            return result;
        }
        result.BindCard = msg.BindCard;
        result.IntegralsValue = msg.IntegralsValue;
        result.VipLevel = msg.VipLevel;
        result.IntegralsExp = msg.IntegralsExp;
        foreach (int id in msg.VipPackageList)
        {
            // The indexer tolerates a repeated id, where Add would throw.
            result.VipPackageDic[id] = true;
        }
        result.EnjoyVIP = ToVIPCard(msg.EnjoyVIP);
        result.PreciousVIP = ToVIPCard(msg.PreciousVIP);
        return result;
    }

    /// <summary>
    /// An absent card has Have false and both times at DateTime.MinValue, which is also what a wire
    /// time of 0 gives.
    /// </summary>
    public static VIPCard ToVIPCard(HallPB.VIPCard? msg) => msg is null
        ? new VIPCard()
        : new VIPCard { Have = msg.Have, ExerciseTime = WireDate.Read(msg.ExerciseTime), EndTime = WireDate.Read(msg.EndTime) };

    /// <summary>
    /// The three outfit views from the worn pieces, in list order: part to id, id to part, and every
    /// slot of the piece's clothing row to its id. Entries are added, never replaced; a piece the
    /// clothing table lacks occupies no slot.
    /// </summary>
    public static DressData ToDressData(IEnumerable<HallPB.DressPartOne> pieces)
    {
        var byPart = new Dictionary<DressPart, int>();
        var byId = new Dictionary<int, DressPart>();
        var bySlot = new Dictionary<int, long>();
        foreach (var piece in pieces)
        {
            // Each map rejects duplicates by its own key, so they need not mirror each other.
            // Pieces 10 and 11 both on part 1 give part 1 to 10, yet both ids map to part 1.
            byPart.TryAdd((DressPart)piece.DressPart, piece.Id);
            byId.TryAdd(piece.Id, (DressPart)piece.DressPart);
            var row = ClothingMgr.Get(piece.Id);
            if (row is null)
            {
                // The piece is already in the part and id views by now; only its slots are
                // skipped.
                continue;
            }
            foreach (string slot in ClothingMgr.GetSlots(row))
            {
                // Slots are text in the table. Entries that are not whole numbers are passed over,
                // and the invariant culture keeps parsing independent of the device's language.
                if (int.TryParse(slot, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
                {
                    // When two pieces claim a slot, the one earlier in the list keeps it.
                    bySlot.TryAdd(number, row.Id);
                }
            }
        }
        return new DressData(byPart, byId, bySlot);
    }
}
