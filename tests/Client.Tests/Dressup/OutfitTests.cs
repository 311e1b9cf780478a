/*
 * Checks the dress-up rules, their undo history and the save message. Page builds a DressModel
 * over a starting outfit with View as its page; Play feeds it coded steps and after each one lets
 * AssertConsistent compare the outfit's lookups by part, id and slot. Taps, skin changes and
 * resets can add entries to OpData, whose Index points at the last applied one, and undo and redo
 * move along that list. The tests then read back the outfit, View's marks and buttons, or the
 * built message. The constructor loads the clothing table first, because the slots come from it.
 */
using Client.Tests.Model;
using HallPB;
using HotFix;
using Clothing = HotFix.ExcelTable.Clothing;
using HotFix.ExcelTableMgr;
using MainRole;

namespace Client.Tests.Dressup;

/// <summary>
/// The dress-up rules and their history as sequences of taps, undos, redos and resets on a small
/// wardrobe whose slots are chosen to make pieces push each other off.
/// </summary>
[Collection(TablesCollection.Name)]
public sealed class OutfitTests
{
    // Defaults: hair 1-2, beauty 3, jacket 4-5, pants 6-7, shoe 8.
    private const int Hair = 100004, Beauty = 100002, Jacket = 100003, Pants = 100005, Shoe = 100006;
    /// <summary>
    /// SuitA shares slot 4 with the jackets and slot 6 with the pants. SuitB has a slot of its own,
    /// 10, so when pants take it off, the rule about parts is at work and not a slot clash.
    /// </summary>
    private const int SuitA = 200, SuitB = 201, JacketJ = 210, PantsP = 220, HairH = 230, Hat = 240, Pin = 250, Ear = 260;

    private static readonly int[] Defaults = [Hair, Beauty, Jacket, Pants, Shoe];

    public OutfitTests()
    {
        new TableFixture().Add(
            Row(Hair, DressPart.HairStyle, "1-2", 1001), Row(Beauty, DressPart.Beauty, "3", 1001),
            Row(Jacket, DressPart.Jacket, "4-5", 1001), Row(Pants, DressPart.Pants, "6-7", 1001),
            Row(Shoe, DressPart.Shoe, "8", 1001),
            Row(SuitA, DressPart.Suit, "4-6-9"), Row(SuitB, DressPart.Suit, "10"),
            Row(JacketJ, DressPart.Jacket, "4-5"), Row(PantsP, DressPart.Pants, "6-7"),
            Row(HairH, DressPart.HairStyle, "1-11"),
            // The hat needs the hair's slot 11; the pin needs the default hair's slot 2.
            Row(Hat, DressPart.HeadAcc, "11"), Row(Pin, DressPart.HairAcc, "2"), Row(Ear, DressPart.EarAcc, "12")).Install();
        // Must follow Install, which supplies the rows. xUnit makes a new instance for each case,
        // so each one starts with this table loaded afresh.
        ClothingMgr.Load();
    }

    /// <summary>
    /// The group is 1005 unless a row says otherwise, which keeps 1001 for the five defaults.
    /// </summary>
    private static Clothing Row(int id, DressPart part, string slots, int skin = 1005) =>
        new() { Id = id, Name = "p" + id, MType = (int)part, SkinId = skin, Slots = slots, Effects = "", ResPath = skin.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>Records what the page would show: the figure's outfit, the marks and the buttons.</summary>
    private sealed class View : IDressView, IWornMarks
    {
        /// <summary>
        /// Open unless a test closes it; with no open tab, an undo moves through the history
        /// without touching the clothes.
        /// </summary>
        public bool TabOpen { get; set; } = true;
        public HashSet<int> Marked { get; } = [];
        public int Redresses;
        public int Changes;
        public SkinType? MarkedSkin;
        public (bool Previous, bool Next) Buttons;

        public void Redress(SkinType skinType, Dictionary<DressPart, int> userDressPartDic) => Redresses++;
        public void PlayChange() => Changes++;
        /// <summary>
        /// Hiding clears the mark only if it belongs to that skin, so the model may show the new
        /// mark before or after it hides the old one. Default has no mark, and null means that none
        /// is shown.
        /// </summary>
        public void ShowSkinMark(SkinType skinType, bool shown)
        {
            if (skinType == SkinType.Default)
            {
                return;
            }
            if (shown)
            {
                MarkedSkin = skinType;
            }
            else if (MarkedSkin == skinType)
            {
                MarkedSkin = null;
            }
        }
        public void SetHistoryButtons(bool previous, bool next) => Buttons = (previous, next);
        public void SetWorn(int clothingId, bool worn)
        {
            if (worn)
            {
                Marked.Add(clothingId);
            }
            else
            {
                Marked.Remove(clothingId);
            }
        }
    }

    private static (DressModel Model, View View) Page(params (DressPart Part, int Id)[] worn)
    {
        var view = new View();
        var outfit = WornOutfit.FromParts(worn.Select(w => new KeyValuePair<DressPart, int>(w.Part, w.Id)));
        // Marks is attached after the outfit is built, so the starting pieces are not reported to
        // the view and the loop below enters them by hand. Without that, the comparison of worn
        // and marked pieces would fail for pieces that no step has touched.
        outfit.Marks = view;
        foreach (var id in outfit.ById.Keys)
        {
            view.Marked.Add(id);
        }
        return (new DressModel(outfit, view), view);
    }

    private static readonly (DressPart, int)[] DefaultOutfit =
        [(DressPart.HairStyle, Hair), (DressPart.Beauty, Beauty), (DressPart.Jacket, Jacket), (DressPart.Pants, Pants), (DressPart.Shoe, Shoe)];

    /// <summary>
    /// Lays extra pieces over the defaults. A suit drops jacket and pants, so suit 200 alone leaves
    /// hair, suit, beauty and shoe. List a jacket before the suit, because one listed later would
    /// be added beside it. A hair style with id 0 removes the hair.
    /// </summary>
    private static (DressPart, int)[] With(params (DressPart, int)[] extra)
    {
        var parts = DefaultOutfit.ToDictionary(p => p.Item1, p => p.Item2);
        foreach (var (part, id) in extra)
        {
            if (part == DressPart.Suit)
            {
                parts.Remove(DressPart.Jacket);
                parts.Remove(DressPart.Pants);
            }
            if (part == DressPart.HairStyle && id == 0)
            {
                parts.Remove(DressPart.HairStyle);
                continue;
            }
            parts[part] = id;
        }
        return parts.Select(p => (p.Key, p.Value)).ToArray();
    }

    /// <summary>Runs "t210" (tap), "u" (undo), "r" (redo), "x" (reset), "sY"/"sD"/"sF" (skin) in order.</summary>
    private static void Play(DressModel model, string steps)
    {
        // An empty string gives no steps at all, which the first save case relies on.
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step[0])
            {
                case 't':
                    model.OnDropItemClick(long.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case 'u':
                    model.OpData.Backward();
                    break;
                case 'r':
                    model.OpData.Foreward();
                    break;
                case 'x':
                    model.OnResetClick(Defaults);
                    break;
                case 's':
                    // Any letter other than Y and D picks the fair skin.
                    model.OnSkinClick(step[1] switch { 'Y' => SkinType.YellowSkin, 'D' => SkinType.DarkSkin, _ => SkinType.FairSkin }, true);
                    break;
            }
            // Runs after undo and redo as well, so a step that leaves a slot behind fails where it
            // happens and not some steps later.
            AssertConsistent(model.Outfit);
        }
    }

    /// <summary>A part holds one piece, a piece one part, every slot of a worn piece points at it and no other slot is held.</summary>
    private static void AssertConsistent(WornOutfit o)
    {
        // Equal counts and the loop below together make the two lookups exact inverses: one id
        // under two parts would leave ById shorter than ByPart.
        Assert.Equal(o.ByPart.Count, o.ById.Count);
        foreach (var (part, id) in o.ByPart)
        {
            Assert.Equal(part, o.ById[id]);
        }
        var expected = new Dictionary<int, long>();
        foreach (var id in o.ById.Keys)
        {
            foreach (var slot in WornOutfit.SlotsOf(id))
            {
                Assert.True(expected.TryAdd(slot, id), $"slot {slot} claimed twice");
            }
        }
        // Comparing whole lists catches a slot missing from BySlot as well as one still held for a
        // piece already off. Sorting removes the dictionaries' own order from the comparison.
        Assert.Equal(expected.OrderBy(e => e.Key), o.BySlot.OrderBy(e => e.Key));
    }

    /// <summary>
    /// The part numbers in these strings are 11 hair, 12 jacket, 13 pants, 14 suit, 15 beauty, 16
    /// shoe, 17 head accessory, 20 ear accessory and 24 hair accessory.
    /// </summary>
    private static string Worn(WornOutfit o) => string.Join(" ", o.ByPart.OrderBy(p => p.Key).Select(p => $"{(int)p.Key}:{p.Value}"));

    /// <summary>
    /// Hair shows the difference between being pushed off and being taken off. Hat 240 needs slot
    /// 11 of hair 230 (1-11), so the hair goes and part 11 stays empty. Tapping the worn hair 230
    /// brings the default hair (1-2) instead, and its slot 2 pushes pin 250 off. An undo has to
    /// restore such side effects too, not just the tapped piece.
    /// </summary>
    public static TheoryData<string, (DressPart, int)[], string, string> Sequences => new()
    {
        // name, starting outfit, steps, outfit after (part:id sorted by part)
        { "jacket over a suit takes the suit off and puts the default pants on", With((DressPart.Suit, SuitA)), "t210", "11:100004 12:210 13:100005 15:100002 16:100006" },
        { "and its undo gives the suit back without jacket or pants", With((DressPart.Suit, SuitA)), "t210 u", "11:100004 14:200 15:100002 16:100006" },
        { "and redo does it again", With((DressPart.Suit, SuitA)), "t210 u r", "11:100004 12:210 13:100005 15:100002 16:100006" },
        { "pants over a suit give the default jacket", With((DressPart.Suit, SuitB)), "t220", "11:100004 12:100003 13:220 15:100002 16:100006" },
        { "a suit takes the worn jacket and pants off", With((DressPart.Jacket, JacketJ), (DressPart.Pants, PantsP)), "t200", "11:100004 14:200 15:100002 16:100006" },
        { "taking the suit off gives the default jacket and pants", With((DressPart.Jacket, JacketJ), (DressPart.Pants, PantsP)), "t200 t200", "11:100004 12:100003 13:100005 15:100002 16:100006" },
        { "and undo of both steps gives the own jacket and pants back", With((DressPart.Jacket, JacketJ), (DressPart.Pants, PantsP)), "t200 t200 u u", "11:100004 12:210 13:220 15:100002 16:100006" },
        { "a second suit replaces the first", With((DressPart.Suit, SuitA)), "t201", "11:100004 14:201 15:100002 16:100006" },
        { "an accessory taken off leaves its part empty", With((DressPart.EarAcc, Ear)), "t260", "11:100004 12:100003 13:100005 15:100002 16:100006" },
        { "a piece on the hair's slot takes the hair off without the default hair", With((DressPart.HairStyle, HairH)), "t240", "12:100003 13:100005 15:100002 16:100006 17:240" },
        { "and undo puts the hair on again", With((DressPart.HairStyle, HairH)), "t240 u", "11:230 12:100003 13:100005 15:100002 16:100006" },
        { "a default put back by a take-off pushes a pin off", With((DressPart.HairStyle, HairH), (DressPart.HairAcc, Pin)), "t230", "11:100004 12:100003 13:100005 15:100002 16:100006" },
        { "and undo brings the pin back with the hair", With((DressPart.HairStyle, HairH), (DressPart.HairAcc, Pin)), "t230 u", "11:230 12:100003 13:100005 15:100002 16:100006 24:250" },
        { "a pin then the hair off, undone twice", With((DressPart.HairStyle, HairH)), "t250 t230 u u", "11:230 12:100003 13:100005 15:100002 16:100006" },
        { "a reset takes off every piece outside the defaults", With((DressPart.HairStyle, HairH), (DressPart.HairAcc, Pin), (DressPart.Suit, SuitA), (DressPart.EarAcc, Ear)), "x", "11:100004 12:100003 13:100005 15:100002 16:100006" },
        { "one undo of a reset puts them all back, the pin included", With((DressPart.HairStyle, HairH), (DressPart.HairAcc, Pin), (DressPart.Suit, SuitA), (DressPart.EarAcc, Ear)), "x u", "11:230 14:200 15:100002 16:100006 20:260 24:250" },
        { "and redo resets again", With((DressPart.HairStyle, HairH), (DressPart.HairAcc, Pin), (DressPart.Suit, SuitA), (DressPart.EarAcc, Ear)), "x u r", "11:100004 12:100003 13:100005 15:100002 16:100006" },
        { "the worn default jacket tapped comes back as itself", DefaultOutfit, "t100003", "11:100004 12:100003 13:100005 15:100002 16:100006" },
        { "undo with nothing applied and redo with nothing undone change nothing", With((DressPart.EarAcc, Ear)), "u r t260 r", "11:100004 12:100003 13:100005 15:100002 16:100006" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Wardrobe_sequences(string name, (DressPart, int)[] start, string steps, string expected)
    {
        var (model, view) = Page(start);
        Play(model, steps);
        // Compared by hand so that a failure names the case and shows the outfit it really ended
        // with.
        Assert.True(expected == Worn(model.Outfit), name + ": " + Worn(model.Outfit));
        // Every worn piece is marked and nothing else is.
        Assert.Equal(model.Outfit.ById.Keys.Order(), view.Marked.Order());
    }

    [Fact]
    public void A_new_step_cuts_the_redo_tail_and_sets_the_buttons()
    {
        var (model, view) = Page(DefaultOutfit);
        Play(model, "t210 t220 t230");
        Assert.Equal((true, false), view.Buttons);
        Play(model, "u u");
        Assert.Equal((true, true), view.Buttons);
        // Three taps put Index at 2 and two undos bring it to 0. This tap drops the two undone
        // entries before it adds its own, which leaves 210 and 260 in the list.
        Play(model, "t260");
        Assert.Equal(new[] { OpType.AddClothing, OpType.AddClothing }, model.OpData.OpList.Select(o => o.opType));
        Assert.Equal(JacketJ, ((OpAdd)model.OpData.OpList[0]).AfterClothingId);
        Assert.Equal(Ear, ((OpAdd)model.OpData.OpList[1]).AfterClothingId);
        Assert.Equal((true, false), view.Buttons);
        // No entry lies after the last one, so this redo changes nothing.
        Play(model, "r");
        Assert.Equal("11:100004 12:210 13:100005 15:100002 16:100006 20:260", Worn(model.Outfit));
        Play(model, "u u");
        Assert.Equal((false, true), view.Buttons);
        // -1 means that no entry is applied. Both entries are still listed, which is why the redo
        // button stays on.
        Assert.Equal(-1, model.OpData.Index);
    }

    [Fact]
    public void A_reset_with_only_defaults_worn_records_nothing_and_one_with_pieces_records_one_entry()
    {
        var (model, _) = Page(DefaultOutfit);
        Play(model, "x");
        Assert.Empty(model.OpData.OpList);

        var (busy, _) = Page(With((DressPart.Suit, SuitA), (DressPart.EarAcc, Ear), (DressPart.HairAcc, Pin)));
        Play(busy, "x");
        // Three pieces come off but make a single entry, and its id set holds all of them, so that
        // one undo can put them back.
        var clear = Assert.IsType<OpClear>(Assert.Single(busy.OpData.OpList));
        Assert.Equal(new[] { SuitA, Ear, Pin }.Order(), clear.ClothingIdSet.Order());
    }

    [Fact]
    public void A_take_off_of_a_piece_pushed_off_earlier_in_the_same_reset_is_skipped()
    {
        // Taking the hair off brings the default hair, which pushes the pin off before its own turn.
        var (model, _) = Page(With((DressPart.HairStyle, HairH), (DressPart.HairAcc, Pin)));
        // The case depends on the hair being listed before the pin. The other way round, the pin
        // would be taken off in its own turn and nothing would be skipped.
        Assert.Equal([HairH, Pin], model.Outfit.ByPart.Values.Where(id => !Defaults.Contains(id)));
        Play(model, "x");
        Assert.Equal("11:100004 12:100003 13:100005 15:100002 16:100006", Worn(model.Outfit));
        // The pin is already off, and for such a piece TakeOff answers null instead of failing.
        Assert.Null(model.Outfit.TakeOff(Pin));
    }

    [Fact]
    public void Skin_steps_move_the_mark_and_are_undone_like_clothing()
    {
        var (model, view) = Page(DefaultOutfit);
        Assert.Null(view.MarkedSkin);
        Play(model, "sY sY");
        Assert.Equal(SkinType.YellowSkin, view.MarkedSkin);
        // Tapping the skin already chosen adds no second entry.
        Assert.Single(model.OpData.OpList);
        // The list now holds yellow, dark and earring. Two undos take back the earring and the
        // dark skin, so the mark must return to yellow and not vanish.
        Play(model, "sD t260 u u");
        Assert.Equal((SkinType.YellowSkin, SkinType.YellowSkin), (model.CurrSkinType, view.MarkedSkin));
        Play(model, "u");
        Assert.Equal(SkinType.Default, model.CurrSkinType);
        Assert.Null(view.MarkedSkin);
    }

    [Fact]
    public void Without_an_open_tab_clothing_steps_move_the_position_only()
    {
        var (model, view) = Page(With((DressPart.Suit, SuitA)));
        Play(model, "t210");
        view.TabOpen = false;
        var worn = Worn(model.Outfit);
        Play(model, "u");
        // The undo takes Index from 0 to -1 while jacket 210 stays on, so a closed tab lets the
        // history position move away from what is worn.
        Assert.Equal((-1, worn), (model.OpData.Index, Worn(model.Outfit)));
        Play(model, "x");
        Assert.Single(model.OpData.OpList);
    }

    /// <summary>
    /// An applied entry is what counts, so a step that has been undone sends nothing. The message
    /// carries the whole outfit and not just the change: one earring added to the five defaults
    /// gives six pieces.
    /// </summary>
    public static TheoryData<string, SkinType, string?> Saves => new()
    {
        // steps, skin after, the pieces sent (part:id) or null when nothing is sent
        { "", SkinType.Default, null },
        { "t260 u", SkinType.Default, null },
        { "sF u", SkinType.Default, null },
        { "t260", SkinType.Default, "11:100004 12:100003 13:100005 15:100002 16:100006 20:260" },
        { "t200 sY", SkinType.YellowSkin, "11:100004 14:200 15:100002 16:100006" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_sends_the_outfit_only_when_a_step_is_applied(string steps, SkinType skin, string? sent)
    {
        var (model, _) = Page(DefaultOutfit);
        Play(model, steps);
        var message = model.BuildSave();
        if (sent == null)
        {
            Assert.Null(message);
            return;
        }
        Assert.NotNull(message);
        Assert.Equal(skin, message.UserSkinType);
        Assert.Equal(sent, string.Join(" ", message.UserDressPartDic.OrderBy(p => p.DressPart).Select(p => $"{p.DressPart}:{p.Id}")));
    }

    [Fact]
    public void A_confirmed_save_clears_the_history_and_the_next_save_waits_for_a_change()
    {
        var (model, view) = Page(DefaultOutfit);
        Play(model, "t260");
        // Saving empties the history but leaves the outfit as it is. The undo below therefore
        // finds nothing to take back and the earring stays on, the saved outfit being the new
        // starting point.
        model.OnSaved();
        Assert.Equal((false, false), view.Buttons);
        Assert.Null(model.BuildSave());
        Play(model, "u");
        Assert.Contains(Ear, model.Outfit.ById.Keys);
        // A new step after the save makes an entry again, and with it something to send.
        Play(model, "t200");
        Assert.NotNull(model.BuildSave());
    }

    [Fact]
    public void The_message_list_leaves_out_the_id_for_nothing_worn_and_keeps_the_order()
    {
        var list = new Google.Protobuf.Collections.RepeatedField<DressPartOne>();
        // 100000 is the id for nothing worn, so the HeadAcc entry is dropped. The others follow
        // the dictionary, shoe 16 before hair 11, and are not sorted by part.
        ConfirmUI.UserDressPartList(new Dictionary<DressPart, int>
        {
            [DressPart.Shoe] = Shoe, [DressPart.HeadAcc] = 100000, [DressPart.HairStyle] = HairH,
        }, list);
        Assert.Equal([(16, Shoe), (11, HairH)], list.Select(p => (p.DressPart, p.Id)));
    }
}
