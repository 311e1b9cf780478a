namespace HotFix
{
    /// <summary>The character's clothing parts; worn pieces use 11 to 30.</summary>
    public enum DressPart
    {
        None = 0,
        All = 10,
        HairStyle = 11,
        Jacket = 12,
        Pants = 13,
        Suit = 14,
        Beauty = 15,
        Shoe = 16,
        HeadAcc = 17,
        FaceAcc = 18,
        HandAcc = 19,
        EarAcc = 20,
        SlingBag = 21,
        RightHand = 22,
        LeftHand = 23,
        HairAcc = 24,
        Necklace = 25,
        Hanging = 26,
        BackOrnament = 27,
        Wings = 28,
        Tail = 29,
        Floating = 30,
    }

    /// <summary>Bounds of the wearable parts: Min &lt;= part &lt; Max.</summary>
    public static class DressPartConst
    {
        public const int Min = 11;
        public const int Max = 31;
    }

    /// <summary>Warehouse category; the same numbers as NotifyGoods.GoodsType.</summary>
    public enum GoodsType
    {
        None = 0,
        Material = 1,
        Item = 2,
        Clothing = 3,
        Props = 4,
    }

    /// <summary>How a character uses a furniture interaction point.</summary>
    public enum InteractType
    {
        Sit_Sofa = 0,
        Sit_Cushion = 1,
        Sit_Bed = 2,
        Lie_Bed = 3,
        Take_Bath = 4,
    }

    public enum DrawingType
    {
        None = 0,
        Order = 1,
        Main = 2,
        Challenge = 3,
    }

    public enum ItemState
    {
        Lock = 0,
        UnLock = 1,
        Finish = 2,
    }

    public enum PrivAwardState
    {
        None = 0,
        CanClaim = 1,
        Rewarded = 2,
    }

    public enum LoginGiftType
    {
        None = 0,
        CanReceive = 1,
        HasReceived = 2,
    }

    /// <summary>The rewarded-advertisement glue; the records only need its reward kinds.</summary>
    public static partial class AnyThinkHelper
    {
        /// <summary>Which reward a rewarded advertisement pays for.</summary>
        public enum AdvID
        {
            None = 0,
            GachaHome = 1,
            GachaClothing = 2,
            AdvMallCoin = 3,
            AdvMallDiamond = 4,
            RefreshHome = 5,
            RefreshClothing = 6,
            AdvMallStrength = 7,
            RefreshDailyTask = 8,
        }
    }
}

namespace HotFix.Common.DB
{
    /// <summary>The account's login channel.</summary>
    public enum AccountType
    {
        PhoneCode = 0,
        TapTap = 1,
        Google = 2,
        Email = 3,
        Apple = 4,
    }

    /// <summary>The facing of a placed role.</summary>
    public enum IsoRotate
    {
        None = 0,
        A = 1,
        B = 2,
        C = 3,
        D = 4,
    }
}

namespace HotFix.Model.DB
{
    /// <summary>The rotation of a placed item.</summary>
    public enum IsoRotate
    {
        None = 0,
        A = 1,
        B = 2,
        C = 3,
        D = 4,
    }

    public enum AccountType
    {
        PhoneCode = 0,
        Guest = 1,
    }
}

namespace HotFix.DB
{
    /// <summary>Style key of the second partner class.</summary>
    public enum Style
    {
        None = 0,
        Warm = 1,
        Special = 2,
        Simple = 3,
        Interest = 4,
        Comfortable = 5,
    }

    public enum ItemType
    {
        None = 0,
        Material = 1,
        Furniture = 2,
        Clothing = 3,
        Props = 4,
    }
}
