/*
 * Walks one account through the client twice on the same host: first as a new player, then after a
 * restart. The first run creates and names the character, passes the guide and manual, changes the
 * outfit and saves it, copying the result into a dictionary that outlives the run. The second run
 * logs in again and compares the server-supplied record with that copy. Each stage waits for the
 * screen the previous tap opens, so the order of the steps matters.
 */
using Engine.Testing;
using Engine.UI;
using HotFix;
using HotFix.ExcelTableMgr;
using MainRole;
using MainRole.View;

namespace Integration.Tests.Dressup;

/// <summary>
/// A new player's road through the real screens against the local server: create the character and
/// name it, the house and the first guide into the manual, dress up with undo and redo, save, and
/// after a restart the saved outfit is worn. Every tap goes through the input pipeline.
/// </summary>
[Collection("Client")]
public sealed class NewPlayerRoadTests
{
    /// <summary>
    /// The newest toast's text, or an empty string when none is up, so a missing toast fails the
    /// comparison instead of throwing.
    /// </summary>
    private static string LastToast() => HotFix.Singleton<ToastMgr>.Instance.toastUIStack.LastOrDefault()?.txtContent?.Value ?? "";

    /// <summary>The skeleton slots the figure's current skin fills.</summary>
    private static HashSet<int> FigureSlots(SpineUI figure) => figure.skeleton!.Skin!.Attachments.Select(a => a.Slot).ToHashSet();

    /// <summary>
    /// The slots a piece is expected to fill, for comparison with what the figure's skin really
    /// holds.
    /// </summary>
    private static HashSet<int> SlotsOf(int id) => WornOutfit.SlotsOf(id).ToHashSet();

    [Fact]
    public void A_new_player_creates_a_role_names_it_follows_the_guide_dresses_up_saves_and_wears_it_after_a_restart()
    {
        using var h = ScreenHost.Start(fresh: true);
        // Filled at the end of the first run and read in the second; client records do not carry
        // over between the two.
        var saved = new Dictionary<DressPart, int>();
        h.Run((d, main) =>
        {
            ScreenHost.LogIn(d, main);
            var page = ClientRun.Top<CreateRoleUI>(d, "the creation page");
            d.Seconds(2.1f); // the sections slide in
            var tabs = page.Box!.Find("TabList")!;
            // The default group gets no cell; the three option groups do.
            Assert.Equal(["100201", "100301", "100401"], tabs.Find("Hair/PartsList")!.Children.Select(c => c.Name));
            Assert.Equal(["100205", "100305", "100405"], tabs.Find("Accessories/PartsList")!.Children.Select(c => c.Name));

            // Cells are named by piece id, so a tap on an id the section does not offer fails at
            // the lookup.
            void Option(string section, int id) => d.Click(tabs.Find($"{section}/PartsList/{id}/Button")!);
            Option("Hair", 100301);
            Option("Clothing", 100403);
            // Two accessories in a row: the second must replace the first, in the chosen parts as
            // well as in the selection marks checked below.
            Option("Accessories", 100205);
            Option("Accessories", 100305);
            // The dress 100403 goes under the suit part, and choosing it must leave no jacket
            // beside it.
            Assert.False(page.userDressPartDic.ContainsKey(DressPart.Jacket));
            Assert.Equal((100301, 100403, 100305), (page.userDressPartDic[DressPart.HairStyle], page.userDressPartDic[DressPart.Suit], page.userDressPartDic[DressPart.HairAcc]));
            Assert.True(page.AccessoriesSelect[100305].ActiveSelf);
            Assert.False(page.AccessoriesSelect[100205].ActiveSelf);
            // A superset, not equality, because the figure also draws the hair, face and other
            // pieces.
            Assert.True(FigureSlots(page.mainRoleUI!).IsSupersetOf(SlotsOf(100403)));

            // Finishing without a name only shows a toast; the page has to stay on top with its
            // choices, since the name is added next.
            d.Click(page.Finish!.Node);
            Assert.Equal(CreateRoleUI.NoName, LastToast());
            Assert.Same(page, SceneMgr.UIMgr!.GetTop());

            d.Click(page.NameClick!.Node);
            var picker = ClientRun.Top<CreateNameUI>(d, "the name picker");
            d.Frames(2);
            foreach (var (first, index) in new[] { (true, 8), (false, 0), (false, 1) })
            {
                d.Click(picker.Node.Find((first ? "Box/First/" : "Box/Second/") + index)!);
            }
            d.Click(picker.Node.Find("Box/Confirm")!);
            // The picker hands the name over and closes itself, so the page must be back on top
            // before its text is read.
            d.WaitFor(() => SceneMgr.UIMgr!.GetTop() == page, "the picker to close");
            Assert.Equal(("李真梦", "李真梦"), (page.NameString, page.NameText!.Value));

            d.Click(page.Finish.Node);
            var confirm = ClientRun.Top<ConfirmUI>(d, "the confirm box");
            d.Seconds(1f);
            d.Click(confirm.Confirm!.Node);

            // The server's answer is stored, the page goes and the house opens with the first guide.
            var guide = ClientRun.Top<FirstGuideUI>(d, "the first guide");
            var user = MainDataMgr.userDB!;
            Assert.Equal((true, "李真梦", HallPB.SkinType.YellowSkin), (user.UserAttribute.RoleCreate, user.UserAttribute.RoleNickName, user.UserSkinType));
            Assert.Equal(100403, user.UserDressPartDic[DressPart.Suit]);
            Assert.Equal(100305, user.UserDressPartDic[DressPart.HairAcc]);
            Assert.False(SceneMgr.UIMgr!.Exsit(typeof(CreateRoleUI)));
            // The jacket 100501 was not chosen at creation, yet it must be in the wardrobe,
            // because the dress-up part below puts it on.
            Assert.Contains(100501L, MainDataMgr.storeDB!.ClothingDic.Keys);

            // The button ignores taps while a line is typing, so each tap waits until it is
            // enabled. The third tap closes the guide and leads to the manual.
            for (var line = 0; line < 3; line++)
            {
                d.WaitFor(() => guide.NextButton!.Interactable, "line " + line);
                d.Click(guide.NextButton!.Node);
            }
            var help = ClientRun.Top<HelpUI>(d, "the manual");
            Assert.Equal(HelpUI.TabEnum.RoleOp, help.CurrTabEnum);
            d.Seconds(1.1f);
            // The manual opens on its role tab; the other four are tapped in turn before closing
            // it brings up the reward box.
            foreach (var tab in new[] { "ScreenOp", "ItemOp", "DressOp", "CashOp" })
            {
                d.Click(help.Left!.Find(tab)!);
            }
            d.Click(help.Bg!.Find("Close")!);
            var box = ClientRun.Top<GuideBoxUI>(d, "the guide reward box");
            d.Click(box.FirstBtn!.Node);
            d.WaitFor(() => user.UserAttribute.GuideFinish, "the guide reward");
            var acquire = ClientRun.Top<AcquireUI>(d, "the reward dialog");
            d.Seconds(0.7f);
            d.Click(acquire.Cover!.Node);
            // Waits for the dialog to be gone, so that the tap on the avatar does not meet it
            // still on screen.
            d.WaitFor(() => acquire.IsDestroyed, "the reward dialog to close");

            // Dress up from the avatar.
            d.Click(((Home.Scene)SceneMgr.Current!).mainUI!.Node.Find("HomeUI/LeftTop/Head/Button")!);
            d.WaitFor(() => SceneMgr.Current is MainRole.Scene { mainUI.SelectIndex: 0 } && LoadingUIMgr.Go == null, "the dress-up scene");
            var dress = ((MainRole.Scene)SceneMgr.Current!).mainUI!;
            d.Seconds(1.6f);
            var grid = dress.GetDressData()!;
            void Category(string part)
            {
                d.Click(grid.gameObject!.Find("Root/DressMenu/Viewport/Content/" + part)!);
                d.Frames(2);
            }
            // Only the pieces of the current category are in the grid, so the right category must
            // be selected first or First throws.
            void Cell(int id) => d.Click(grid.Content!.Children.First(c => c.Name == id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Find("DropBgY")!);
            bool Worn(int id) => grid.Content!.Children.First(c => c.Name == id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Find("DropBgY/TagSelect")!.ActiveSelf;

            // Everything the wardrobe holds for the tab, empty cells to twelve.
            Assert.Equal(Math.Max(12, grid.GetItemCount(DressPart.All)), grid.Grid!.Count);
            Category("Jacket");
            // There are fewer jackets than twelve, so the grid is padded with empty cells up to
            // that number.
            Assert.Equal(12, grid.Grid.Count);
            Assert.Contains(grid.Content!.Children, c => c.Name == "EmptyItem");
            // Putting on a jacket takes off the suit, and the pants part the suit had covered is
            // filled with 100005.
            Cell(100501);
            Assert.True(Worn(100501));
            Assert.False(dress.UserDressPartDic.ContainsKey(DressPart.Suit));
            Assert.Equal(100005, dress.UserDressPartDic[DressPart.Pants]);
            Assert.True(FigureSlots(dress.SpineUI!).IsSupersetOf(SlotsOf(100501)));
            // The suit's slots must be cleared, except those the jacket fills too; without Except,
            // a shared slot would look like a leftover of the suit.
            Assert.False(FigureSlots(dress.SpineUI!).Overlaps(SlotsOf(100403).Except(SlotsOf(100501))));

            // Makes two changes of different kinds, pants and then skin colour, to show that both
            // go into one undo history.
            Category("Pants");
            Cell(100502);
            d.Click(dress.SkinButtonDic[HallPB.SkinType.DarkSkin].Node);
            Assert.True(dress.SkinButtonDic[HallPB.SkinType.DarkSkin].Node.Find("Select")!.ActiveSelf);
            // The first step back undoes the skin and the second the pants, returning to 100005
            // and yellow. Two steps forward bring back 100502 and dark, after which nothing is
            // left to redo.
            d.Click(dress.PreviousStep!.Node);
            d.Click(dress.PreviousStep.Node);
            Assert.Equal((100005, HallPB.SkinType.YellowSkin), (dress.UserDressPartDic[DressPart.Pants], dress.CurrSkinType));
            Assert.True(Worn(100005));
            Assert.True(dress.NextStep!.Interactable);
            d.Click(dress.NextStep.Node);
            d.Click(dress.NextStep.Node);
            Assert.Equal((100502, HallPB.SkinType.DarkSkin), (dress.UserDressPartDic[DressPart.Pants], dress.CurrSkinType));
            Assert.False(dress.NextStep.Interactable);

            d.Click(dress.SaveDress!.Node);
            // The save is complete only once the player's record changes, which happens after the
            // server answers, so the checks below wait for it.
            d.WaitFor(() => user.UserDressPartDic.GetValueOrDefault(DressPart.Pants) == 100502, "the saved outfit");
            Assert.Equal(HallPB.SkinType.DarkSkin, user.UserSkinType);
            Assert.Equal("保存装扮成功", LastToast());
            // Saving ends the undo history: the earlier steps can no longer be taken back.
            Assert.False(dress.PreviousStep.Interactable);
            foreach (var (part, id) in user.UserDressPartDic)
            {
                saved[part] = id;
            }
            // Both sides are sorted by part because the order of a dictionary's entries carries no
            // meaning.
            Assert.Equal(dress.UserDressPartDic.OrderBy(p => p.Key), saved.OrderBy(p => p.Key));
        });

        // A restart: the saved account logs in, the house opens without the creation page or the guide.
        h.Run((d, main) =>
        {
            ScreenHost.LogIn(d, main);
            d.WaitFor(() => SceneMgr.UIMgr?.GetTop() is Home.View.MainUI, "the house");
            // Thirty more frames give a creation page or guide that opens late the time to cover
            // the house; the next check would then fail.
            d.Frames(30);
            Assert.IsType<Home.View.MainUI>(SceneMgr.UIMgr!.GetTop());
            var user = MainDataMgr.userDB!;
            Assert.Equal(HallPB.SkinType.DarkSkin, user.UserSkinType);
            Assert.Equal(saved.OrderBy(p => p.Key), user.UserDressPartDic.OrderBy(p => p.Key));
            Assert.Equal("李真梦", user.UserAttribute.RoleNickName);
        });
    }
}
