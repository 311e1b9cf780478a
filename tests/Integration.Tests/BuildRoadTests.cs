/*
 * Drives the house editor through a headless game client and compares what the page shows with
 * what the server stores. Each test runs its body inside a fresh client run, logs in, usually
 * opens the build panel, and then acts with taps and drags whose screen points are projected from
 * house coordinates. The helpers look up the current page on each use, because a new login may
 * replace it. Frame counts and waits between actions let lists, animations and server answers
 * settle before the next step reads them.
 */
using System.Numerics;
using Build;
using Engine.Iso;
using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests;

/// <summary>
/// The build editor over the furnished first house, headless, against the local server: every step
/// goes through the pointer, the save through the socket, and the check through a fresh login.
/// </summary>
[Collection("Client")]
public sealed class BuildRoadTests() : StarterServerTest("build")
{
    /// <summary>
    /// Ids of two placed pieces in the starter house, used as keys into the page's dictionaries;
    /// the sofa id below is an item id, so it identifies a kind of furniture and not one piece.
    /// </summary>
    private const long Table = 10003, Vase = 10004;
    private const int TwoSeatSofa = 100161;

    /// <summary>
    /// Opens a game client on the server and directory held by the base class and disposes it when
    /// the body returns or throws.
    /// </summary>
    private void Run(Action<HeadlessDriver, Main> body)
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        body(run.Driver, run.Main!);
    }

    /// <summary>
    /// Both ways in end at the home screen. A first login goes through the whole first-login
    /// sequence, while a returning user only has the login button to press.
    /// </summary>
    private static void Login(HeadlessDriver d, Main main, bool firstTime)
    {
        if (firstTime)
        {
            ClientRun.FirstLogin(d, main);
        }
        else
        {
            d.Click(ClientRun.LoginButton(d).Node);
        }
        ClientRun.Home(d);
        d.Frames(5);
    }

    /// <summary>
    /// Evaluated on each use, so code that runs after a second login gets the page that is current
    /// then and not the one from before.
    /// </summary>
    private static Home.BuildPage Page => Home.BuildPage.Current!;

    /// <summary>Taps the HUD's arrange button and waits for the build panel's list.</summary>
    private static BuildUI OpenBuildPanel(HeadlessDriver d, string what = "the build panel")
    {
        // The home HUD has to be on top here: with another screen above it the cast gives null and
        // the lookup throws.
        var hud = (SceneMgr.UIMgr!.GetTop() as Home.View.MainUI)!.HomeUI!;
        d.Click(hud.Node.Find("BottomRight/Arrange")!);
        // The panel can exist before its list does, so the wait asks for both; callers read the
        // list straight away.
        d.WaitFor(() => Page.CurrentBuildUI is { listView: not null }, what);
        return Page.CurrentBuildUI!;
    }

    /// <summary>
    /// Projects a house position to screen coordinates, which lets the tests name drop spots in
    /// house units and still act through the pointer.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 iso) => Page.builder.IsoPositionToScreen(iso);

    /// <summary>A screen point where the piece itself shows (what a player taps), found over its box.</summary>
    private static Vector2 PointOn(IsoObject o, bool top = false)
    {
        // Samples the box in fractions of its size. With fx = 0.1 and fz = 0.2 the first candidate
        // lies a tenth along the y = 0 side and a fifth of the way up.
        for (float fz = 0.2f; fz <= 1f; fz += 0.2f)
        {
            for (float fx = 0.1f; fx < 1f; fx += 0.2f)
            {
                // A component of 0 or 1 pins the point to one face: y = 0, x = 0 or the top. With
                // top set, only the upper face is tried, in both axis orders, since a tap on a
                // side would not do for putting something on the piece.
                var faces = top ? new[] { new Vector3(fx, fz, 1), new Vector3(fz, fx, 1) } : new[] { new Vector3(fx, 0, fz), new Vector3(0, fx, fz), new Vector3(fx, fz, 1) };
                foreach (var p in faces)
                {
                    var screen = ScreenOf(o.Position + o.Size * p);
                    // Another piece may cover the sampled point, so it counts only when the
                    // builder's own hit lookup returns this very piece.
                    if (Page.builder.OnClick(screen.X, screen.Y).Item2 == o)
                    {
                        return screen;
                    }
                }
            }
        }
        // Reached when no sample hits the piece, for example when it is wholly covered; failing
        // here is clearer than a tap that lands on something else.
        throw new InvalidOperationException(o.Node.Name + " shows nowhere on the screen");
    }

    /// <summary>Drags the operation panel's handle to take the piece's corner towards each spot in turn, until it stands validly.</summary>
    private static void MoveWithHandle(HeadlessDriver d, IsoObject piece, params Vector3[] spots)
    {
        foreach (var spot in spots)
        {
            // Handle and piece are both read again for each spot, since the drag before has moved
            // them.
            var handle = d.ScreenCenter(Page.operationUI!.Drag!);
            // The handle does not sit on the piece's corner, so it is moved by the difference
            // between the two projected corner positions and not to the spot itself.
            d.Drag(handle, handle + (ScreenOf(spot) - ScreenOf(piece.Position)), 12);
            // The first valid spot ends the search. When none is valid the method still returns
            // normally, so callers assert isoObjectOK afterwards.
            if (Page.builder.isoObjectOK)
            {
                return;
            }
        }
    }

    /// <summary>
    /// The partner is put on the table before the table is lifted, because the test needs a piece
    /// that carries both a child piece and a character. Positions and ids noted along the way are
    /// compared with the server's record and again with the page after the second login.
    /// </summary>
    [Fact]
    public void Arrange_move_a_table_with_its_vase_and_partner_place_a_sofa_save_and_find_it_all_after_a_new_login()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            var ui = OpenBuildPanel(d);
            d.Frames(3);
            // First throws if the bar offers no such sofa, so the later expectation of one less
            // starts from a real entry.
            int sofasBefore = ui.bottomItemList.First(i => i.Id == TwoSeatSofa).Count;

            // The standing partner walks onto the table, then is let go.
            var table = Page.Id2IsoObjectDic[Table];
            var vase = Page.Id2IsoObjectDic[Vase];
            var partner = Page.Partner2IsoObjectDic[1001];
            // The partner is moved by taps: one selects it, one on the table top sends it there,
            // and one more on the partner clears the selection to 0.
            d.ClickAt(ScreenOf(partner.Center));
            Assert.Equal(1001, Page.PartnerSelectId);
            Assert.True(ui.PartnerExit!.ActiveSelf);
            d.ClickAt(PointOn(table, top: true));
            // The tree is keyed by the rider's id, here partner 1001, and gives the id of what it
            // stands on.
            Assert.Equal(Table, Page.IsoParentDic[1001].parentId);
            d.ClickAt(ScreenOf(partner.Center));
            Assert.Equal(0, Page.PartnerSelectId);

            // The table is picked up with both; rotate and recycle are off while a character rides along.
            d.ClickAt(PointOn(table));
            Assert.Same(table, Page.builder.isoObject);
            Assert.Contains(vase, Page.builder.isoChildren!.Keys);
            Assert.Contains(partner, Page.builder.isoRoleSet!.Keys);
            Assert.False(Page.operationUI!.Rotate!.Interactable);
            Assert.False(Page.operationUI.Cancel!.Interactable);
            // Offsets are taken while the table is in hand but not yet moved; equality after the
            // confirm shows that the vase and the partner travelled with it.
            var vaseOffset = vase.Position - table.Position;
            var partnerOffset = partner.Position - table.Position;
            // Four candidate corners are given, and the later ones are used only if the earlier
            // ones turn out blocked.
            MoveWithHandle(d, table, new Vector3(4.4f, -4.2f, 0), new Vector3(6.2f, -3.2f, 0), new Vector3(8.2f, -4.4f, 0), new Vector3(3.2f, -3.0f, 0));
            Assert.True(Page.builder.isoObjectOK);
            d.Click(Page.operationUI!.Confirm!.Node);
            Assert.Null(Page.builder.isoObject);
            Assert.Equal(vaseOffset, vase.Position - table.Position);
            Assert.Equal(partnerOffset, partner.Position - table.Position);
            // Kept for the comparison after the new login, when the pieces are looked up again by
            // id.
            var tableAt = table.Position;
            var partnerAt = partner.Position;

            // A two-seat sofa from the bar onto the floor, confirmed where it snapped.
            d.Frames(15);
            // Only cells now in view can be dragged, so the search runs over the visible ones and
            // throws if the sofa has scrolled out.
            var cell = ui.listView!.VisibleCells.Values.First(c => c.GetComponent<ItemIcon>() is { Id: TwoSeatSofa });
            // The first spot is where the sofa is dropped from the bar; the rest are fallbacks
            // that the handle tries if that one is not valid.
            var spots = new[] { new Vector3(-6.5f, 9.5f, 0), new Vector3(-9, 7, 0), new Vector3(4, -3, 0), new Vector3(-4, 2, 0) };
            d.Drag(d.ScreenCenter(cell), ScreenOf(spots[0]), 16);
            var sofa = Page.builder.isoObject!;
            Assert.Equal(TwoSeatSofa.ToString(System.Globalization.CultureInfo.InvariantCulture), sofa.Node.Name);
            if (!Page.builder.isoObjectOK)
            {
                MoveWithHandle(d, sofa, spots[1..]);
            }
            Assert.True(Page.builder.isoObjectOK);
            d.Click(Page.operationUI!.Confirm!.Node);
            d.Frames(3);
            var sofaAt = sofa.Position;
            // The id the page gave the new piece is the link between this object, the server's
            // record and the page after the next login.
            long sofaId = Page.IsoObject2IdDic[sofa];
            // The entry may be gone once the count reaches zero, so a missing one is read as 0:
            // with one sofa before, both sides are 0.
            Assert.Equal(sofasBefore - 1, ui.bottomItemList.FirstOrDefault(i => i.Id == TwoSeatSofa)?.Count ?? 0);

            // Save: the server applies the set and the page has nothing left to save.
            d.Click(ui.SaveButton!.GetComponentInChildren<Button>()!.Node);
            // Empty add and update sets alone would not show that the save is over, so the wait
            // also needs SavePending to be false.
            d.WaitFor(() => Page.IdAdd.Count == 0 && Page.IdUpdate.Count == 0 && !Page.SavePending, "the save's answer");
            Assert.Null(Page.ChangeSet());
            var account = UserAccountInfo.Get()!.Id;
            var stored = server.State.GetPlayer(account)!;
            // Here 1001 is the id of the house, while two lines on the same number is the
            // partner's key in the tree.
            var house = stored.BuildDB.HouseDBList.Single(h => h.HouseId == 1001);
            Assert.Contains(house.IsoDataList, i => i.Id == sofaId && i.IsoObjectID == TwoSeatSofa);
            Assert.Equal(Table, house.IsoTreeDic[1001].ParentId);
            Assert.Equal(sofasBefore - 1, stored.StoreDB.FurnitureList.FirstOrDefault(e => e.Key == TwoSeatSofa)?.Number ?? 0);

            // Logged in elsewhere and back: the house comes from the server again.
            d.Await(server.PushAsync(ProtoCode.ELoginElsewhere, new LoginElsewhere(), account), "the push");
            // Assigned inside the wait's condition, so the box that ended the wait is the one
            // whose button is pressed.
            BoxUI? box = null;
            d.WaitFor(() => (box = SceneMgr.UIMgr?.GetTop() as BoxUI) != null, "the box");
            d.Click(box!.firstBtn!.Node);
            Login(d, main, firstTime: false);

            // Compared exactly, without a tolerance: saving and loading has to give back the very
            // same coordinates.
            Assert.Equal(tableAt, Page.Id2IsoObjectDic[Table].Position);
            Assert.Equal(tableAt + vaseOffset, Page.Id2IsoObjectDic[Vase].Position);
            Assert.Equal(sofaAt, Page.Id2IsoObjectDic[sofaId].Position);
            Assert.Equal(partnerAt, Page.Partner2IsoObjectDic[1001].Position);
            OpenBuildPanel(d, "the build panel again");
            d.Frames(3);
            Assert.Equal(sofasBefore - 1, Page.CurrentBuildUI!.bottomItemList.FirstOrDefault(i => i.Id == TwoSeatSofa)?.Count ?? 0);
        });
    }

    /// <summary>
    /// Three rounds of leaving the editor: with a change and a prompt answer, with no change, and
    /// with a change whose answer is held back. Each round relies on the state the one before left,
    /// as the second has nothing to save only because the first stored the camera.
    /// </summary>
    [Fact]
    public void Leaving_with_changes_saves_on_the_way_out_and_a_late_answer_keeps_the_editor_open()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            var account = UserAccountInfo.Get()!.Id;
            var ui = OpenBuildPanel(d);

            // The first house has no saved camera, so leaving counts as a change: saved on the way out,
            // and the answer comes within the overlay's hop.
            Assert.True(ui.HaveChange);
            d.Click(ui.ReturnBar!.Find("Left/Return")!.GetComponentInChildren<Button>()!.Node);
            // Checked right after the click, before any wait, so the overlay is seen while the
            // save is still under way.
            Assert.True(ui.InAutoSave);
            Assert.True(ui.AutoSave!.ActiveSelf);
            d.WaitFor(() => (SceneMgr.UIMgr!.GetTop() as Home.View.MainUI)!.HomeUI != null, "the editor closed after the automatic save");
            Assert.NotNull(d.FindByText(BuildUI.AutoSaved));
            // Read from the server's own state, so the camera is known to have arrived there and
            // not just to have been cleared as a change on the client.
            var saved = server.State.GetPlayer(account)!.BuildDB.HouseDBList.Single(h => h.HouseId == 1001).CameraInfo;
            Assert.NotNull(saved);

            // Back in with nothing changed: leaving closes at once and sends nothing.
            ui = OpenBuildPanel(d, "the build panel again");
            // The camera was stored by the first round, so the panel opens with nothing to save.
            Assert.False(ui.HaveChange);
            d.Click(ui.ReturnBar!.Find("Left/Return")!.GetComponentInChildren<Button>()!.Node);
            // No wait stands between the click and this check; closing at once is the behaviour
            // under test.
            Assert.True(ui.IsDestroyed);
            Assert.NotNull((SceneMgr.UIMgr!.GetTop() as Home.View.MainUI)!.HomeUI);

            // The server holds its answer past the overlay: the editor stays, then the answer's toast.
            ui = OpenBuildPanel(d, "the build panel a third time");
            // This drag starts on the scene and not on a handle or an icon; all that matters is
            // that it leaves the editor with a change to save.
            d.Drag(new Vector2(780, 160), new Vector2(860, 140), 10);
            Assert.True(ui.HaveChange);
            // Has to come before the click on return, or the answer could arrive while the overlay
            // is still up and close the editor as in the first round.
            server.StallConnections(true);
            d.Click(ui.ReturnBar!.Find("Left/Return")!.GetComponentInChildren<Button>()!.Node);
            // With the server stalled, the overlay can end only by running out, after which the
            // editor must still be there with its change.
            d.WaitFor(() => !ui.InAutoSave, "the overlay's end");
            Assert.False(ui.IsDestroyed);
            Assert.False(ui.AutoSave!.ActiveSelf);
            server.StallConnections(false);
            d.WaitFor(() => d.FindByText(Home.BuildPage.Saved) != null, "the late answer's toast");
            // The late answer still counts as a save: the change is cleared, yet the editor is not
            // closed behind the user's back.
            Assert.False(ui.HaveChange);
            Assert.False(ui.IsDestroyed);
        });
    }

    /// <summary>
    /// Starts from the bar's third tab and relies on the layer of the star's node to tell which
    /// wall it faces, ItemRight first and ItemLeft after the drag.
    /// </summary>
    [Fact]
    public void A_hanging_star_from_the_bar_goes_on_the_right_wall_and_turns_when_dragged_onto_the_left_one()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            var ui = OpenBuildPanel(d);
            d.Click(ui.mainList[2]);
            d.Frames(15);
            var cell = ui.listView!.VisibleCells.Values.First(c => c.GetComponent<ItemIcon>() is { Id: 110005 });

            // Onto the living room's right wall (x 12.843).
            d.Drag(d.ScreenCenter(cell), ScreenOf(new Vector3(12.8f, -5f, 2.5f)), 16);
            var star = Page.builder.isoObject!;
            Assert.True(Page.builder.isoObjectOK, "on the right wall");
            Assert.Equal(HotFix.Layer.ItemRight, star.Node.Layer);

            // Across the corner onto the left wall (y 0): one turn, the handle keeps hold of the piece.
            var handle = d.ScreenCenter(Page.operationUI!.Drag!);
            // Both reference points lie at height 2.5, one on each wall, so the difference of
            // their projections carries the piece round the corner without raising it.
            d.Drag(handle, handle + (ScreenOf(new Vector3(6f, 0f, 2.5f)) - ScreenOf(new Vector3(12.8f, -5f, 2.5f))), 16);
            Assert.True(Page.builder.isoObjectOK, "on the left wall");
            Assert.Equal(HotFix.Layer.ItemLeft, star.Node.Layer);
            d.Click(Page.operationUI!.Confirm!.Node);
            Assert.Null(Page.builder.isoObject);
        });
    }

    /// <summary>The opacity the confirm button's picture is drawn with this frame.</summary>
    private static float DrawnConfirmAlpha(HeadlessDriver d)
    {
        // The button is recognised in the draw list by its texture and its place together, as
        // another element may be drawn with the same texture.
        var confirm = Page.operationUI!.Confirm!;
        var texture = confirm.GetComponent<Image>()!.Sprite!.Texture.Id;
        var centre = d.ScreenCenter(confirm.Node);
        // The draw list counts y from the opposite edge, so the value is flipped: on a screen 720
        // high, y = 100 becomes 620.
        var point = new Vector2(centre.X, d.Host.ScreenHeight - centre.Y);
        var capture = new List<Engine.Backend.DrawCommand>();
        // Capture is on for exactly one frame and then switched off, so the list holds a single
        // frame's commands.
        d.Backend.Renderer.Capture = capture;
        d.Frames(1);
        d.Backend.Renderer.Capture = null;
        // Takes the last matching command of the frame and throws if the button was not drawn at
        // that point.
        return capture.Last(c => c.Texture == texture && c.Dest.Contains(point)).Tint.A;
    }

    [Fact]
    public void A_stored_piece_taken_off_and_back_onto_its_spot_can_be_confirmed_there_and_a_grey_confirm_does_nothing()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            OpenBuildPanel(d);
            d.Frames(3);
            // The first house's table stands half on its carpet, which a new placement would not allow.
            var table = Page.Id2IsoObjectDic[Table];
            // The starting spot is kept, since the last assertions compare the table with it.
            var home = table.Position;
            d.ClickAt(PointOn(table));
            Assert.Same(table, Page.builder.isoObject);
            // The last argument rounds to two decimals, so an opacity of 0.999 passes as 1.
            Assert.Equal(1f, DrawnConfirmAlpha(d), 2);

            // Off into the air beyond the house: grey, drawn faded, and a tap on it neither confirms nor moves anything.
            var handle = d.ScreenCenter(Page.operationUI!.Drag!);
            d.Drag(handle, handle + new Vector2(0, 400), 12);
            Assert.False(Page.builder.isoObjectOK);
            Assert.True(DrawnConfirmAlpha(d) < 0.6f);
            // Noted before the tap on the faded button, so the check that follows can show the tap
            // moved nothing.
            var floating = table.Position;
            d.Click(Page.operationUI!.Confirm!.Node);
            Assert.Same(table, Page.builder.isoObject);
            Assert.Equal(floating, table.Position);

            // Back onto the spot it stood on: valid again, and confirmed there.
            handle = d.ScreenCenter(Page.operationUI!.Drag!);
            // The handle went along with the piece, so its position was read again; the same 400
            // pixels back then lead to the old spot.
            d.Drag(handle, handle - new Vector2(0, 400), 12);
            Assert.True(Page.builder.isoObjectOK, "back on its own spot " + table.Position + " (was " + home + ")");
            Assert.Equal(1f, DrawnConfirmAlpha(d), 2);
            d.Click(Page.operationUI!.Confirm!.Node);
            Assert.Null(Page.builder.isoObject);
            // The piece returns through a drag measured in pixels, so a small distance is allowed
            // here in place of exact equality.
            Assert.True(Vector3.Distance(home, table.Position) < 0.05f);
        });
    }

    [Fact]
    public void A_tap_that_ends_over_a_button_does_not_reach_the_house()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            // Kept in a local so that the checks before and after the box look at the same page.
            var page = Page;
            var partner = page.Partner2IsoObjectDic[1001];
            // Pressed on the partner; a box comes up over it before the release.
            d.MoveTo(ScreenOf(partner.Center));
            // Press and release are set by hand because the box has to appear between them, which
            // a single click call leaves no room for.
            d.Backend.Input.SetButton(Engine.Backend.MouseButton.Left, true);
            d.Frames(1);
            SceneMgr.UIMgr!.Push<BoxUI>();
            d.Frames(1);
            d.Backend.Input.SetButton(Engine.Backend.MouseButton.Left, false);
            d.Frames(2);
            Assert.Equal(0, page.PartnerSelectId);
            SceneMgr.UIMgr!.TryPop(typeof(BoxUI));
            d.Frames(2);
            // The same tap without the box does select the partner, which shows that the 0 above
            // came from the box and not from a missed point.
            d.ClickAt(ScreenOf(partner.Center));
            Assert.Equal(1001, page.PartnerSelectId);
        });
    }

    /// <summary>
    /// The partner is first sent out so that the bar has an icon to offer, then a table is lifted,
    /// which puts the bar away. Dragging what remains visible of that icon must leave the table in
    /// hand and place no partner.
    /// </summary>
    [Fact]
    public void With_a_piece_in_hand_nothing_can_be_taken_from_the_put_away_bar()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            var ui = OpenBuildPanel(d);
            d.Frames(3);
            // A partner sent out shows in the partner tab.
            var partner = Page.Partner2IsoObjectDic[1001];
            d.ClickAt(ScreenOf(partner.Center));
            Assert.Equal(1001, Page.PartnerSelectId);
            // Called on the page directly; the selection made by the tap before tells it which
            // partner is to leave.
            Page.OnPartnerExit();
            d.Click(ui.mainList[4]);
            d.Frames(15);
            // Found before the table is lifted, while the list is certain to be showing; its
            // rectangle is read later, once the bar has moved.
            var cell = ui.listView!.VisibleCells.Values.First(c => c.GetComponent<ItemIcon>() is { iconType: global::Home.IconType.Partner, Id: 1001 });

            var table = Page.Id2IsoObjectDic[Table];
            d.ClickAt(PointOn(table));
            Assert.Same(table, Page.builder.isoObject);
            // Gives the bar time to slide away, so that the rectangle below is the one it rests
            // at.
            d.Seconds(0.5f);
            var rect = cell.RectTransform!.WorldRect;
            // Guards the test itself: with no strip left on the screen, the drag would start on
            // nothing and the checks below would pass without proving anything.
            Assert.True(rect.YMax > 2, "the put-away bar still shows a strip of the icon: " + rect);
            var strip = new Vector2(rect.Center.X, rect.YMax - 1);
            d.Drag(strip, ScreenOf(new Vector3(4, -3, 0)), 16);

            // A wrongly accepted drag could show in several ways, so the piece in hand, both
            // partner dictionaries and the operation panel are all checked.
            Assert.Same(table, Page.builder.isoObject);
            Assert.False(Page.IsoObject2PartnerDic.ContainsKey(table));
            Assert.False(Page.Partner2IsoObjectDic.ContainsKey(1001));
            Assert.NotNull(Page.operationUI);
            d.Click(Page.operationUI!.Confirm!.Node);
            Assert.Null(Page.builder.isoObject);
            // The change set must exist here, and its list of added partners must be empty, so a
            // refused drag cannot slip into the next save either.
            Assert.Empty(Page.ChangeSet()!.AddPartnerList);
        });
    }

    /// <summary>
    /// The two drags differ only in where they end. After the refused one the partner must be free
    /// again everywhere, as the second drag needs its icon back in the bar.
    /// </summary>
    [Fact]
    public void A_partner_from_the_bar_dropped_where_it_cannot_stand_goes_back_to_the_bar_and_one_dropped_on_the_floor_stays()
    {
        Run((d, main) =>
        {
            Login(d, main, firstTime: true);
            var ui = OpenBuildPanel(d);
            d.Frames(3);
            var partner = Page.Partner2IsoObjectDic[1001];
            d.ClickAt(ScreenOf(partner.Center));
            Page.OnPartnerExit();
            d.Click(ui.mainList[4]);
            d.Frames(15);
            // A local function and not a variable, so the second drag finds the cell that shows
            // the partner then, after the list has been filled again.
            Engine.Scene.Node Icon() => ui.listView!.VisibleCells.Values.First(c => c.GetComponent<ItemIcon>() is { iconType: global::Home.IconType.Partner, Id: 1001 });

            // Onto the wall's top, far up the screen: refused, gone, and still offered.
            d.Drag(d.ScreenCenter(Icon()), new Vector2(780, 700), 16);
            Assert.Null(Page.builder.isoObject);
            Assert.False(Page.Partner2IsoObjectDic.ContainsKey(1001));
            // A node already marked destroyed may still be among the children, so only live ones
            // count as left behind.
            Assert.DoesNotContain(Page.house!.GetData.itemRoot!.Children, n => n.Name == "1001" && !n.IsDestroyed);
            Assert.Contains(1001, Page.UserPartnerList());
            d.Frames(15);

            // Onto open floor: placed.
            d.Drag(d.ScreenCenter(Icon()), ScreenOf(new Vector3(4.5f, -3.5f, 0)), 16);
            // Nothing is in hand although no confirm was pressed: a partner is settled by the drop
            // itself, unlike the sofa from the bar.
            Assert.Null(Page.builder.isoObject);
            Assert.True(Page.Partner2IsoObjectDic.ContainsKey(1001));
            Assert.DoesNotContain(1001, Page.UserPartnerList());
        });
    }
}
