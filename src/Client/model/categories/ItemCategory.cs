/*
 * Numbers the item categories and turns those numbers into ids, names, icon paths and item lists.
 * A category is a pair: the first number selects which enum gives meaning to the second. ItemType
 * holds such a pair and names it, and Tool builds icon paths on those names and collects rows from
 * ItemMgr.ItemClassifyDic, which must be filled beforehand for the lists to hold anything. Enum
 * member names are therefore data as well: renaming one changes the icon path that is asked for.
 */
using System.Globalization;

namespace HotFix.Item
{
    /// <summary>The first item category.</summary>
    public enum First
    {
        /// <summary>
        /// Tool.ItemList reads 0 as categories 1 to 3 together, which leaves Partner out.
        /// </summary>
        All = 0,
        Furniture = 1,
        Decorate = 2,
        Furnish = 3,
        Partner = 4,
        None = 9999,
    }

    /// <summary>Second categories under First.Furniture.</summary>
    public enum Furniture
    {
        All = 0,
        Bed = 1,
        Cabinet = 2,
        Table = 3,
        Chair = 4,
        Sofa = 5,
        ElectricalApp = 6,
        Carpet = 7,
        Bath = 8,
        /// <summary>
        /// One past the last real category. A new category also has to be reflected in
        /// Tool.SecondLength and in ItemType's display names, which keep their own counts.
        /// </summary>
        Max = 9,
        None = 9999,
    }

    /// <summary>Second categories under First.Decorate.</summary>
    public enum Decorate
    {
        All = 0,
        Window = 1,
        Door = 2,
        Pendant = 3,
        Lamps = 4,
        Plant = 5,
        Ornament = 6,
        Joy = 7,
        Food = 8,
        Max = 9,
        None = 9999,
    }

    /// <summary>Second categories under First.Furnish (building surfaces).</summary>
    public enum Furnish
    {
        All = 0,
        Brick = 1,
        Wallpaper = 2,
        CutOff = 3,
        Platform = 4,
        Max = 5,
        None = 9999,
    }

    /// <summary>An item category pair.</summary>
    public sealed class ItemType
    {
        /// <summary>
        /// Position is the category number minus one, so the order must follow the Furniture enum:
        /// Bed = 1 is entry 0.
        /// </summary>
        public static readonly IReadOnlyList<string> FurnitureList = ["床", "柜子", "桌子", "椅子", "沙发", "电器", "地毯", "洗浴"];
        public static readonly IReadOnlyList<string> Decorate = ["窗", "门", "挂件", "灯具", "植物", "摆件", "娱乐", "食物"];

        public int First;
        public int Second;

        /// <summary>Tens are the first category, the last digit the second.</summary>
        public ItemType(int Value)
        {
            // 12 becomes First 1 and Second 2. Only second categories 0 to 9 fit this form, and it
            // differs from ToId, whose result cannot be passed back here: 102 would give First 10
            // and Second 2.
            First = Value / 10;
            Second = Value % 10;
        }

        public ItemType(int First, int Second)
        {
            this.First = First;
            this.Second = Second;
        }

        public static ItemType CreatePartnerType() => new(4, 1);

        /// <summary>
        /// Pair (1, 2) gives 102. Ids stay distinct only while Second is 0 to 99; a None of 9999
        /// would run into the hundreds.
        /// </summary>
        public int ToId() => First * 100 + Second;

        /// <summary>The second category's member name; its digits when it has none; empty for an unknown first category.</summary>
        public string ToName()
        {
            // GetName returns null for a number without a member, which the fallback below turns
            // into digits: (1, 12) gives "12". An unknown first category yields an empty string,
            // not null, so it skips that fallback. All and Max are members too, so (1, 9) gives
            // "Max".
            string? name = First switch
            {
                1 => Enum.GetName(typeof(Furniture), Second),
                2 => Enum.GetName(typeof(Item.Decorate), Second),
                3 => Enum.GetName(typeof(Furnish), Second),
                4 => Enum.GetName(typeof(Second.Partner), Second),
                _ => string.Empty,
            };
            return name ?? Second.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>The display name of second categories 1 to 8 of furniture or decoration; empty otherwise.</summary>
        public string ShowName()
        {
            var list = First switch
            {
                1 => FurnitureList,
                2 => Decorate,
                _ => null,
            };
            // The range test comes before the index because 0, Max and None have no entry. Pair
            // (2, 3) reads entry 2, while a first category of 3 or 4 has no list and gives an
            // empty string.
            return list is not null && Second >= 1 && Second <= list.Count ? list[Second - 1] : string.Empty;
        }
    }
}

namespace HotFix.Item.Second
{
    /// <summary>Second categories under First.Partner.</summary>
    public enum Partner
    {
        All = 0,
        Partner = 1,
        Max = 2,
        None = 9999,
    }
}

namespace HotFix.Model
{
    /// <summary>The five style values of items and partners.</summary>
    public enum Style
    {
        None = 0,
        Warm = 1,
        Fashion = 2,
        Simple = 3,
        Gorgeous = 4,
        Elegant = 5,
    }

    public enum StyleNew
    {
        /// <summary>
        /// Shares its numbers with Style but differs in the names of 2, 4 and 5, so a cast between
        /// the two keeps the number and changes the meaning.
        /// </summary>
        None = 0,
        Warm = 1,
        Special = 2,
        Simple = 3,
        Interest = 4,
        Comfortable = 5,
    }
}

namespace HotFix.Model.Item
{
    using HotFix.ExcelTableMgr;
    using ItemType = global::HotFix.Item.ItemType;

    /// <summary>Lists items by category and names categories and their icons.</summary>
    public static class Tool
    {
        public const int All = 0;
        public const int None = 9999;

        /// <summary>
        /// Each count equals the enum's Max minus one, for example 5 - 1 = 4 for Furnish. Partner
        /// and unknown categories give 0.
        /// </summary>
        public static int SecondLength(global::HotFix.Item.First first) => first switch
        {
            global::HotFix.Item.First.Furniture => 8,
            global::HotFix.Item.First.Decorate => 8,
            global::HotFix.Item.First.Furnish => 4,
            _ => 0,
        };

        /// <summary>The item rows of a category, in table order; second 0 means the whole first category, first 0 everything placeable.</summary>
        public static List<ExcelTable.Item> ItemList(int first, int second)
        {
            // A fresh list on each call, so callers can sort or trim it without touching the lists
            // in ItemClassifyDic.
            var result = new List<ExcelTable.Item>();
            // Here second is ignored. The calls below pass 1 to 3, so the recursion goes one level
            // deep.
            if (first == 0)
            {
                result.AddRange(ItemList(1, 0));
                result.AddRange(ItemList(2, 0));
                result.AddRange(ItemList(3, 0));
                return result;
            }
            // Partner, None, negative numbers and categories without rows end here with an empty
            // list, not null.
            if (first < 1 || first > 3 || !ItemMgr.ItemClassifyDic.TryGetValue(first, out var bySecond))
            {
                return result;
            }
            if (second != 0)
            {
                if (bySecond.TryGetValue(second, out var rows))
                {
                    result.AddRange(rows);
                }
                return result;
            }
            int length = SecondLength((global::HotFix.Item.First)first);
            // Rows come grouped by second category in ascending number, and in stored order within
            // each group. Numbers without rows are skipped, and rows filed above length are not
            // included.
            for (int s = 1; s <= length; s++)
            {
                if (bySecond.TryGetValue(s, out var rows))
                {
                    result.AddRange(rows);
                }
            }
            return result;
        }

        public static string ItemTypeName(int first, int second) => new ItemType(first, second).ToName();

        /// <summary>
        /// (1, 1, true) gives "Scene/Build/UI/LeftBar/Sprites/BedChecked.png", and false gives
        /// "Bed.png" in the same folder. The path is only composed; whether the sprite exists is
        /// not tested.
        /// </summary>
        public static string ItemTypePath(int first, int second, bool Checked) =>
            "Scene/Build/UI/LeftBar/Sprites/" + ItemTypeName(first, second) + (Checked ? "Checked.png" : ".png");

        public static string StyleName(Style style) => style switch
        {
            Style.Warm => "温馨",
            Style.Fashion => "时尚",
            Style.Simple => "简约",
            Style.Gorgeous => "华丽",
            Style.Elegant => "典雅",
            _ => string.Empty,
        };
    }
}

namespace HotFix
{
    /// <summary>An item row with a held id and count.</summary>
    public sealed class ItemInfo
    {
        public ExcelTable.Item Item;
        public long Id;
        public int Count;

        /// <summary>
        /// Unpacks the held pair into fields. Id and Count are copied values, so later changes to
        /// the holder's numbers do not show here.
        /// </summary>
        public ItemInfo(ExcelTable.Item item, (long Id, int Count) held)
        {
            Item = item;
            Id = held.Id;
            Count = held.Count;
        }
    }
}
