/*
 * Checks the rules of the character creation page: which clothing it offers, and what a run of
 * taps leaves worn and marked. The constructor installs a small clothing table and loads
 * ClothingMgr before each test. The choice test feeds coded taps to a CreateRoleChoice that starts
 * in the default outfit, looks for doubly held slots after each tap, and at the end compares the
 * outfit and the marks that Marks has recorded.
 */
using Client.Tests.Model;
using HotFix;
using HotFix.ExcelTableMgr;
using MainRole;
using Clothing = HotFix.ExcelTable.Clothing;

namespace Client.Tests.Dressup;

/// <summary>The creation page's options and choices, on a small table whose option pieces clash with the defaults on purpose.</summary>
[Collection(TablesCollection.Name)]
public sealed class CreateRoleChoiceTests
{
    public CreateRoleChoiceTests()
    {
        // Each row gives id, part, slots and skin group. Group 1001 holds the defaults, 1002 to
        // 1004 the options, and 1005 pieces that must not be offered. Slot 2 is shared by the
        // default hair, hair 300 and head piece 202; slots 4 and 5 are shared by suit 201 and the
        // default jacket and pants.
        new TableFixture().Add(
            Row(100004, DressPart.HairStyle, "1-2", 1001), Row(100002, DressPart.Beauty, "3", 1001), Row(100003, DressPart.Jacket, "4", 1001),
            Row(100005, DressPart.Pants, "5", 1001), Row(100006, DressPart.Shoe, "6", 1001),
            Row(200, DressPart.HairStyle, "7", 1002), Row(201, DressPart.Suit, "4-5-8", 1002), Row(202, DressPart.HeadAcc, "2", 1002),
            Row(203, DressPart.Jacket, "9", 1002),
            Row(300, DressPart.HairStyle, "10-2", 1003), Row(301, DressPart.HandAcc, "11", 1003), Row(302, DressPart.Shoe, "12", 1003),
            Row(400, DressPart.Beauty, "13", 1004), Row(401, DressPart.Suit, "14", 1004),
            Row(500, DressPart.HairStyle, "15", 1005), Row(501, DressPart.HeadAcc, "16", 1005)).Install();
        // Comes after Install, so that ClothingMgr takes in the rows above and not a table left by
        // another test.
        ClothingMgr.Load();
    }

    private static Clothing Row(int id, DressPart part, string slots, int skin) =>
        new() { Id = id, MType = (int)part, SkinId = skin, Slots = slots, Effects = "", ResPath = "x" };

    private sealed class Marks : IWornMarks
    {
        /// <summary>
        /// A set, so marking a piece twice or clearing one without a mark changes nothing.
        /// </summary>
        public HashSet<int> Shown { get; } = [];

        public void SetWorn(int clothingId, bool worn)
        {
            if (worn)
            {
                Shown.Add(clothingId);
            }
            else
            {
                Shown.Remove(clothingId);
            }
        }
    }

    private static Dictionary<DressPart, int> Defaults() => new()
    {
        [DressPart.HairStyle] = 100004, [DressPart.Beauty] = 100002, [DressPart.Jacket] = 100003, [DressPart.Pants] = 100005, [DressPart.Shoe] = 100006,
    };

    /// <summary>
    /// Sorted by part number, so the order in which the parts were filled does not affect the
    /// comparison.
    /// </summary>
    private static string Worn(CreateRoleChoice c) => string.Join(" ", c.userDressPartDic.OrderBy(p => p.Key).Select(p => $"{(int)p.Key}:{p.Value}"));

    [Fact]
    public void Options_come_from_the_default_and_option_groups_only_with_accessories_apart()
    {
        var (byPart, acc) = CreateRoleChoice.Options();
        // The default comes first, followed by the options.
        Assert.Equal([100004, 200, 300], byPart[DressPart.HairStyle]);
        Assert.Equal([201, 401], byPart[DressPart.Suit]);
        Assert.Equal([100002, 400], byPart[DressPart.Beauty]);
        Assert.Equal([100006, 302], byPart[DressPart.Shoe]);
        Assert.Empty(byPart[DressPart.HairAcc]);
        // Jacket 203 sits in an option group, yet jackets get no section at all. A section that
        // exists without options, such as HairAcc, is an empty list instead, so a lookup for a
        // jacket needs a check first.
        Assert.False(byPart.ContainsKey(DressPart.Jacket));
        Assert.Equal([202, 301], acc);
        // The default group has no cell; the basic wardrobe is never offered at all.
        Assert.False(CreateRoleChoice.HasCell(100004));
        Assert.True(CreateRoleChoice.HasCell(200));
        Assert.DoesNotContain(500, byPart[DressPart.HairStyle]);
        Assert.DoesNotContain(501, acc);
    }

    /// <summary>
    /// Accessories share one place, part 24, whatever their own part: 202 is a HeadAcc and 301 a
    /// HandAcc, and still the second replaces the first. Losing the band does not bring the hair
    /// back, which is why "a202 a301" ends without part 11.
    /// </summary>
    public static TheoryData<string, string, string> Choices => new()
    {
        // taps (h hair, f face, c suit, a accessory, s shoe + id), outfit after, marks shown
        { "h200", "11:200 12:100003 13:100005 15:100002 16:100006", "200" },
        { "h200 h300", "11:300 12:100003 13:100005 15:100002 16:100006", "300" },
        { "h200 h200", "11:100004 12:100003 13:100005 15:100002 16:100006", "" },
        { "c201", "11:100004 14:201 15:100002 16:100006", "201" },
        { "c201 c201", "11:100004 12:100003 13:100005 15:100002 16:100006", "" },
        { "c201 c401", "11:100004 14:401 15:100002 16:100006", "401" },
        { "a301 a301", "11:100004 12:100003 13:100005 15:100002 16:100006", "" },
        { "s302 f400 s302", "11:100004 12:100003 13:100005 15:400 16:100006", "400" },
        // The head band needs the default hair's slot 2: it pushes the hair off instead of freezing the figure.
        { "a202", "12:100003 13:100005 15:100002 16:100006 24:202", "202" },
        { "a202 a301", "12:100003 13:100005 15:100002 16:100006 24:301", "301" },
        // And the hair that needs slot 2 pushes the band off again.
        { "a202 h300", "11:300 12:100003 13:100005 15:100002 16:100006", "300" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Choices_keep_one_option_per_section_and_never_two_pieces_on_a_slot(string taps, string worn, string marked)
    {
        var marks = new Marks();
        var choice = new CreateRoleChoice(Defaults(), marks);
        foreach (var tap in taps.Split(' '))
        {
            var id = int.Parse(tap[1..], System.Globalization.CultureInfo.InvariantCulture);
            Action<int> step = tap[0] switch
            {
                'h' => choice.OnHairClick,
                'f' => choice.OnFaceClick,
                'c' => choice.OnClothingClick,
                'a' => choice.OnAccessoriesClick,
                _ => choice.OnShoeClick,
            };
            step(id);
            // Built anew after each tap from the slots of the worn pieces, so a clash is reported
            // at the tap that caused it.
            var slots = new Dictionary<int, int>();
            foreach (var piece in choice.Outfit.ById.Keys)
            {
                foreach (var slot in WornOutfit.SlotsOf(piece))
                {
                    Assert.True(slots.TryAdd(slot, piece), $"slot {slot} held twice after {tap}");
                }
            }
        }
        Assert.Equal(worn, Worn(choice));
        // Defaults have no cell and so no mark; only offered options do.
        Assert.Equal(marked, string.Join(" ", marks.Shown.Where(CreateRoleChoice.HasCell).Order()));
    }
}
