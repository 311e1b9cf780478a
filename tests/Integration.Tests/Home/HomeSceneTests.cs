/*
 * Drives a logged-in client frame by frame and compares what the home shows with the static state
 * behind it: BuildPage.Current for the pieces and figures, CameraMgr for the view, MainDataMgr for
 * the stored house. Run logs in and waits for the home before handing the driver to a test body.
 * Tests that change stored data do so first and then call Reload, since the page is built from
 * that data when the scene is created. Taps are worked out from world or iso positions through the
 * live camera, so they follow wherever it stands.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;
using HallPB;
using HotFix;
using Home;
using LocalServer;

namespace Integration.Tests.HomeScene;

/// <summary>
/// The home scene against the local server, headless: the new player's furnished house under the HUD,
/// the camera and the roofs, a character sent to a sofa and across the floor with taps, the HUD's idle
/// hide, and houses whose stored pieces or placements name what no longer exists.
/// </summary>
[Collection("Client")]
public sealed class HomeSceneTests() : StarterServerTest("homescene")
{
    /// <summary>
    /// The client lives only as long as the body: it is disposed when the body returns or an
    /// assertion throws, so nothing taken from the driver may be kept beyond it.
    /// </summary>
    private void Run(Action<HeadlessDriver> body)
    {
        using var run = ClientRun.Game(server, dir, new DesktopGamePlatform { UserName = "小雨" });
        var d = run.Driver;
        ClientRun.FirstLogin(d, run.Main!);
        WaitForHome(d);
        body(d);
    }

    /// <summary>
    /// Also serves to fetch the HUD of a home that is already open; the two extra frames let the
    /// scene settle before anything is read or clicked.
    /// </summary>
    private static global::Home.View.HomeUI WaitForHome(HeadlessDriver d)
    {
        var home = ClientRun.Home(d);
        d.Frames(2);
        return home;
    }

    /// <summary>The screen point (bottom-left origin) of a world point.</summary>
    private static Vector2 Screen(HeadlessDriver d, Vector3 world)
    {
        var cam = Engine.World.Camera.MainOf(d.Host)!;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Goes from iso to world to screen, so the page's house must be loaded and the camera must not
    /// move between this call and the tap.
    /// </summary>
    private static Vector2 IsoScreen(HeadlessDriver d, BuildPage page, Vector3 iso) =>
        Screen(d, page.house!.GetData.isoWorld.IsoToWorld(iso));

    /// <summary>Re-creates the home scene for its house, as the map does for another one.</summary>
    private static global::Home.View.HomeUI Reload(HeadlessDriver d)
    {
        // CameraMgr is static and keeps its position, size and HouseId through the pop, which is
        // what the camera test relies on.
        var scenes = HotFix.Singleton<SceneMgr>.Instance;
        scenes.Pop();
        scenes.Push<global::Home.Scene>();
        return WaitForHome(d);
    }

    [Fact]
    public void The_new_players_house_opens_furnished_at_its_default_camera_with_roofs_that_hide_when_zoomed_in()
    {
        Run(d =>
        {
            var page = BuildPage.Current!;
            Assert.Equal((new Vector3(0, 6, -10), 21.5f), (CameraMgr.Position, CameraMgr.OrthographicSize));
            Assert.Equal(24, page.Id2IsoObjectDic.Count);
            Assert.Equal(10003, page.IsoParentDic[10004].parentId); // the vase stands on the table
            var layout = Assert.IsType<Houses.House01>(page.house);
            var roofs = new[] { layout.Roof_1, layout.Roof_2, layout.Roof_3, layout.Roof_4, layout.Roof_5 };
            Assert.All(roofs, r => Assert.True(r!.ActiveSelf));
            // The boundary lies at the default size itself: 21.5 shows the roofs, and 21.49
            // already hides them.
            CameraMgr.SetOrthographicSize(21.49f);
            Assert.All(roofs, r => Assert.False(r!.ActiveSelf));
            CameraMgr.SetOrthographicSize(21.5f);
            Assert.All(roofs, r => Assert.True(r!.ActiveSelf));

            // One partner stands in its idle, the other sits on the sofa's first seat.
            var seated = page.Partner2InfoDic[1002];
            Assert.Equal((10001L, InteractType.Sit_Sofa, 0), (seated.ItemId, seated.InteractType, seated.InteractIndex));
            // Gives the seated partner time to reach its looping pose before the animation names
            // are compared.
            d.Seconds(1.5f);
            Assert.Equal(PartnerAnim.sit_down_1_cycle_1, BuildPage.PartnerState(page.Partner2IsoObjectDic[1002])!.GetCurrent(0)!.Animation.Name);
            Assert.Equal(PartnerAnim.Idle1_L, BuildPage.PartnerState(page.Partner2IsoObjectDic[1001])!.GetCurrent(0)!.Animation.Name);
            // The main character stands at the house's spawn point.
            Assert.Equal(new Vector3(-17.67f, 13, 0.07f), page.MainIsoObject!.Position);
        });
    }

    [Fact]
    public void Tapping_the_character_then_the_sofa_seats_it_on_the_free_seat_and_a_floor_tap_walks_it_there()
    {
        Run(d =>
        {
            var page = BuildPage.Current!;
            var main = page.MainIsoObject!;
            // The node's position is the figure's base, so the tap is raised 2.5 world units to
            // land on the figure.
            d.ClickAt(Screen(d, main.Node.Position + new Vector3(0, 2.5f, 0)));
            d.Frames(2);
            Assert.True(page.MainRoleSelected);

            // The sofa's first seat is taken by a partner: the character gets the second one.
            var sofa = page.Id2IsoObjectDic[10001];
            // The offset is in iso units from the sofa's origin, with its full height as Z, so the
            // tap falls on its upper side.
            d.ClickAt(IsoScreen(d, page, sofa.Position + new Vector3(0.7f, 0.5f, sofa.SizeZ)));
            d.Frames(2);
            Assert.Equal((10001L, InteractType.Sit_Sofa, 1), (page.MainRoleInfo!.ItemId, page.MainRoleInfo.InteractType, page.MainRoleInfo.InteractIndex));
            // The seat sets the position, not the tapped point: the tap was at +0.7, +0.5 and the
            // character ends at -0.3, +1 from the sofa.
            Assert.Equal(sofa.Position + new Vector3(-0.3f, 1f, 0), main.Position);
            Assert.Equal(MainAnim.sit_down_1, page.MainSkeAnim!.AnimationState!.GetCurrent(0)!.Animation.Name);
            d.Seconds(1.5f);
            Assert.Equal(MainAnim.sit_down_1_cycle_1, page.MainSkeAnim.AnimationState.GetCurrent(0)!.Animation.Name);

            // Still selected, a tap on open floor to the left walks it there, facing A.
            Assert.True(page.MainRoleSelected);
            var target = new Vector3(4.5f, -3.5f, 0);
            d.ClickAt(IsoScreen(d, page, target));
            d.Frames(2);
            // Walking off clears the link to the sofa; item 0 means that the character uses no
            // furniture.
            Assert.Equal(0, page.MainRoleInfo.ItemId);
            // The position is the box's near corner, so the expected one is the tapped point less
            // the box's size in X and Y. The small tolerance absorbs the rounding of the trip
            // through screen coordinates.
            Assert.True(Vector3.Distance(target - new Vector3(main.SizeX, main.SizeY, 0), main.Position) < 0.05f, main.Position.ToString()); // the box's far corner on the tap
            Assert.Equal(HotFix.Common.DB.IsoRotate.A, page.MainRoleInfo.IsoRotate);
            // Mostly along -x: the move along -y is played mirrored.
            Assert.Equal(MainAnim.appear_1, page.MainSkeAnim.AnimationState.GetCurrent(0)!.Animation.Name);
            // A negative X scale is how the mirrored figure shows.
            Assert.True(page.MainSkeAnim.Node.LocalScale.X < 0);

            // A tap on the character itself ends the selection.
            d.ClickAt(Screen(d, main.Node.Position + new Vector3(0, 2.5f, 0)));
            d.Frames(2);
            Assert.False(page.MainRoleSelected);
        });
    }

    [Fact]
    public void The_HUD_slides_away_after_thirty_idle_seconds_unless_a_panel_covers_it_and_input_brings_it_back()
    {
        Run(d =>
        {
            var home = (SceneMgr.UIMgr!.GetTop() as global::Home.View.MainUI)!.HomeUI!;
            var left = home.LeftTop!;
            var x = left.AnchoredPosition.X;
            // Each group, the axis it slides along and where it goes: 200 units off its own edge.
            var groups = new (RectTransform Group, bool Vertical, float Away)[]
            {
                (home.BottomRight!, true, -200), (home.StartJourney!, true, -200), (home.RightTop!, false, 200),
                (home.Right!, true, 200), (home.SysBg!, true, 200), (home.LeftTop!, false, -200),
            };
            // Reads only the axis the group slides along, so one loop can check vertical and
            // horizontal groups alike.
            static float At(RectTransform g, bool vertical) => vertical ? g.AnchoredPosition.Y : g.AnchoredPosition.X;
            // The resting places must be taken before the idle time runs out, as both the hidden
            // and the returned positions are measured against them.
            var rest = groups.Select(g => At(g.Group, g.Vertical)).ToArray();
            // isMonitor is 1 while the HUD counts idle time, 2 once it is hidden and 0 while a
            // panel covers it. The two waits straddle the limit: 29.5 s is still short of thirty,
            // 30.5 s is past it.
            d.Seconds(29.5f);
            Assert.Equal(1, home.isMonitor);
            d.Seconds(1f);
            Assert.Equal(2, home.isMonitor);
            // The slide takes time, so the positions are compared only after 0.3 s, and to one
            // decimal.
            d.Seconds(0.3f);
            Assert.Equal(x - 200, left.AnchoredPosition.X, 1);
            for (var i = 0; i < groups.Length; i++)
            {
                Assert.Equal(rest[i] + groups[i].Away, At(groups[i].Group, groups[i].Vertical), 1);
            }

            d.MoveTo(new Vector2(400, 300));
            d.Frames(1);
            Assert.Equal(1, home.isMonitor); // brought back, then watching again from the next frame
            d.Seconds(0.3f);
            Assert.Equal(x, left.AnchoredPosition.X, 1);
            for (var i = 0; i < groups.Length; i++)
            {
                Assert.Equal(rest[i], At(groups[i].Group, groups[i].Vertical), 1);
            }

            // A panel over the main panel: the HUD stops watching and does not hide.
            var box = SceneMgr.UIMgr.Push<BoxUI>();
            Assert.Same(box, SceneMgr.UIMgr.GetTop());
            // Forty seconds is well past the thirty second limit, so a HUD that still counted
            // under the panel would have gone by now.
            d.Seconds(40f);
            Assert.Equal(0, home.isMonitor);
            Assert.Equal(x, left.AnchoredPosition.X, 1);
            SceneMgr.UIMgr.TryPop(typeof(BoxUI));
            d.Frames(2);
            Assert.Equal(1, home.isMonitor);
            _ = box;
        });
    }

    [Fact]
    public void A_covering_scene_that_moves_the_camera_gives_it_back_as_it_was_when_it_closes()
    {
        Run(d =>
        {
            // These values differ from the layout's default camera, so a return to the default
            // could not pass for a restored view.
            CameraMgr.SetPosition(new Vector3(3, 4, -10));
            CameraMgr.SetOrthographicSize(18);
            var hud = WaitForHome(d);
            d.Click(hud.Node.Find("BottomRight/Workshop")!);
            d.WaitFor(() => SceneMgr.Current is global::Drawing.Scene && LoadingUIMgr.Go == null, "the workshop");
            // The workshop shares the one CameraMgr with the home, so without a restore on
            // closing, the home would open at this position and size.
            CameraMgr.SetPosition(new Vector3(-40, 25, -10));
            CameraMgr.SetOrthographicSize(7);

            HotFix.Singleton<SceneMgr>.Instance.Pop();
            WaitForHome(d);
            Assert.Equal((new Vector3(3, 4, -10), 18f), (CameraMgr.Position, CameraMgr.OrthographicSize));
        });
    }

    [Fact]
    public void The_live_camera_wins_over_the_saved_one_and_the_saved_one_over_the_layout()
    {
        Run(d =>
        {
            var house = MainDataMgr.buildDB!.HouseDic[1001];
            // Three distinct cameras are in play: the layout's default, this saved one (5, 1, size
            // 19) and the live one (3, 4, size 18). The result therefore tells which of them was
            // used.
            house.CameraInfo = new HotFix.DB.CameraData(new CameraData { Pos = new IsoPosition { X = 5, Y = 1, Z = -10 }, Size = 19 });
            CameraMgr.SetPosition(new Vector3(3, 4, -10));
            CameraMgr.SetOrthographicSize(18);
            Reload(d);
            Assert.Equal((new Vector3(3, 4, -10), 18f), (CameraMgr.Position, CameraMgr.OrthographicSize));

            // The live camera counts only while HouseId names the house being opened. With 0 it
            // matches none, and the saved camera is taken.
            CameraMgr.HouseId = 0; // the camera shows another house now
            Reload(d);
            Assert.Equal((new Vector3(5, 1, -10), 19f), (CameraMgr.Position, CameraMgr.OrthographicSize));
        });
    }

    /// <summary>Every node of the scene graph that draws part of a house: layouts, furniture, figures.</summary>
    private static List<string> HouseObjects(HeadlessDriver d)
    {
        var found = new List<string>();
        void Walk(Engine.Scene.Node n)
        {
            if (n.IsDestroyed)
            {
                return;
            }
            if (n.GetComponent<Engine.Iso.IsoObject>() != null || n.GetComponent<Houses.House>() != null)
            {
                var path = n.Name;
                for (var p = n.Parent; p != null; p = p.Parent)
                {
                    path = p.Name + "/" + path;
                }
                found.Add(path + (n.ActiveInHierarchy ? "" : " (inactive)"));
                // A match ends the descent, so a layout or piece is listed once by its full path
                // and not again for its parts. Inactive ones are listed too, since a hidden
                // leftover is still a leftover.
                return;
            }
            // Walks a copy, so the loop does not depend on the live child list staying unchanged.
            foreach (var c in n.Children.ToArray())
            {
                Walk(c);
            }
        }
        foreach (var root in d.Host.Roots.ToArray())
        {
            Walk(root);
        }
        return found;
    }

    /// <summary>
    /// The numbers are frames run after the push, from none to 15, so that the exit lands at
    /// different stages of the load. Each must fall before the load completes, which the body
    /// asserts first.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(15)]
    public void Leaving_the_home_while_its_house_loads_leaves_nothing_of_the_house_behind(int framesIntoTheLoad)
    {
        Run(d =>
        {
            var scenes = HotFix.Singleton<SceneMgr>.Instance;
            scenes.Pop();
            scenes.Push<global::Home.Scene>();
            d.Frames(framesIntoTheLoad);
            var home = Assert.IsType<global::Home.Scene>(SceneMgr.Current);
            Assert.False(home.IsLoadOK);
            // Taken in mid-load: a load that went on after the exit would move the camera, and the
            // comparison below would catch it.
            var camera = (CameraMgr.Position, CameraMgr.OrthographicSize);

            // What the "logged in elsewhere" box's confirmation does.
            NetHooks.BackToLoginUI();
            ClientRun.LoginButton(d);
            // Leaves time for any continuation of the abandoned load to run before the scene graph
            // is searched.
            d.Frames(30);

            var left = HouseObjects(d);
            Assert.True(left.Count == 0, "left behind: " + string.Join(", ", left));
            Assert.Equal(camera, (CameraMgr.Position, CameraMgr.OrthographicSize));
            Assert.False(home.IsLoadOK);
            Assert.Null(BuildPage.Current);
        });
    }

    [Fact]
    public void A_house_naming_an_unknown_item_and_missing_furniture_still_shows_its_HUD_and_keeps_what_it_could_not_build()
    {
        Run(d =>
        {
            var house = MainDataMgr.buildDB!.HouseDic[1001];
            // Neither added record can be built. Their ids must turn up in IdOriginal, while the
            // count of built pieces stays at the starter house's 24.
            house.IsoDataDic[30000] = new HotFix.DB.IsoData(new IsoData { Id = 30000, IsoObjectID = 999999, IsoPosition = new IsoPosition(), IsoRotate = 1 });
            house.IsoDataDic[30001] = new HotFix.DB.IsoData(new IsoData { Id = 30001, IsoObjectID = 42, IsoPosition = new IsoPosition(), IsoRotate = 1 });
            // The partner records are keyed by strings here, although the house dictionary and the
            // page's own dictionaries use numbers for the same ids.
            var partners = MainDataMgr.partnerDB!.HousePartnerDic["1001"].PartnerInfoDic;
            partners["1002"].ItemId = 99999; // furniture that is not in the house
            // With its furniture missing, the partner falls back to this stored position and its
            // ItemId is reset to 0. The main character below is placed from its stored position in
            // the same way, its unset Z counting as 0.
            partners["1002"].IsoPosition = new HotFix.DB.IsoPosition(2, -6, 0);
            house.MainRoleInfo = new HotFix.DB.RoleInfo(new RoleInfo { RoleId = 1000, ItemId = 88888, InteractType = 0, IsoPosition = new IsoPosition { X = 1, Y = -8 } });

            var home = Reload(d);
            var page = BuildPage.Current!;
            Assert.NotNull(home.NameText);
            Assert.Contains(30000L, page.IdOriginal);
            Assert.Contains(30001L, page.IdOriginal);
            Assert.Equal(24, page.Id2IsoObjectDic.Count);
            Assert.Equal(new Vector3(2, -6, 0), page.Partner2IsoObjectDic[1002].Position);
            Assert.Equal(0, page.Partner2InfoDic[1002].ItemId);
            Assert.Equal(new Vector3(1, -8, 0), page.MainIsoObject!.Position);
        });
    }
}
