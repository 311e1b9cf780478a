/*
 * Exercises the city map scene and its house sale card in a headless client. Open pushes the map
 * over the home, and Tap turns a site's world position into a window click, so taps pass through
 * the real input path. Ownership, chapter and money are written straight into the client's data
 * before a step, because the map and the card decide from those. Site n stands for house 1000 + n,
 * and a purchase counts as made once its request has been sent.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;
using Engine.World;
using HallPB;
using HotFix;

namespace Integration.Tests.Tasks;

/// <summary>The city map: its camera and bounds, the sites' marks, the tap table and the sale card's checks.</summary>
[Collection("Client")]
public sealed class MapScreenTests : IAsyncLifetime
{
    private ScreenHost host = null!;

    public Task InitializeAsync()
    {
        host = ScreenHost.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    private static MainPage Open(HeadlessDriver d)
    {
        d.Await(SceneMgr.Instance.Push_Async<Map.Scene>(), "the map");
        d.Seconds(1.1f);
        // The page is looked up in whatever scene is current, so this must come after the push has
        // finished.
        return SceneMgr.Current!.pageRoot.pageRoot.GetComponentInChildren<MainPage>()!;
    }

    /// <summary>
    /// Marks houses as owned in the client's data only, replacing any record already there. Must
    /// run before the map is opened or refreshed for the marks to follow.
    /// </summary>
    private static void Own(params int[] houses)
    {
        foreach (var id in houses)
        {
            MainDataMgr.buildDB!.HouseDic[id] = new HotFix.DB.HouseDB(new HouseDB { HouseId = id, Have = true, CameraInfo = new CameraData { Pos = new IsoPosition(), Size = 5 } });
        }
    }

    // The map camera shows 10 world units over the window's 720 pixels, centred on the origin.
    private static void Tap(HeadlessDriver d, MainPage page, int site)
    {
        // Sites are named with a leading zero, 01 to 08, so this works for single digits only.
        var node = page.Bg!.Find("0" + site)!;
        var world = node.Position;
        // 720 pixels over 10 units gives 72 pixels per unit, measured from the window's centre at
        // (780, 360). World (1, -2) becomes (852, 216); y is added, not flipped, because both axes
        // point the same way.
        var at = new Vector2(780 + (world.X * 72), 360 + (world.Y * 72));
        d.ClickAt(at);
        d.Frames(3);
    }

    [Fact]
    public void The_map_takes_its_view_marks_owned_sites_and_gives_the_camera_back()
    {
        host.Run((d, _) =>
        {
            // The camera is moved off the map's own view first, so that giving it back can be told
            // from leaving it alone.
            CameraMgr.SetPosition(new Vector3(3, 2, -10));
            CameraMgr.SetOrthographicSize(4);
            Own(1005);
            var page = Open(d);
            Assert.Equal((new Vector3(0, 0, -10), 5f), (CameraMgr.Position, CameraMgr.OrthographicSize));
            Assert.Equal((new Vector2(-11.7f, -5.4f), new Vector2(11.7f, 5.4f)), (page.gesture!.cameraPanner.minPos, page.gesture.cameraPanner.maxPos));
            for (var i = 1; i <= 8; i++)
            {
                // House 1001 belongs to the player from the start and 1005 was added above; the
                // other six sites must show a lock.
                var owned = i == 1 || i == 5;
                Assert.Equal(!owned, UiUtil.Find<SpriteRenderer>(page.Bg!.Find("0" + i), "Lock")!.Enabled);
            }

            // A site the page lacks is skipped.
            page.Bg!.Find("04")!.DestroyImmediate();
            // There is nothing to assert: the step passes if refreshing a site whose node is gone
            // does not throw.
            page.RefreshUI(4);

            SceneMgr.Instance.Pop();
            d.Frames(2);
            Assert.Equal((new Vector3(3, 2, -10), 4f), (CameraMgr.Position, CameraMgr.OrthographicSize));
        });
    }

    private static string Label(HouseSaleUI card, string name) => UiUtil.Find<Text>(card.Bg, name)!.Value;

    [Fact]
    public void Taps_return_home_switch_houses_or_offer_the_sale()
    {
        host.Run((d, _) =>
        {
            // The player starts in 1001; say the home shows 1003 and 1005 is owned too.
            Own(1003, 1005);
            // Changes only the id that the map compares with; the home scene itself is not
            // rebuilt.
            Home.Scene.HouseId = 1003;
            // Kept to tell a return to the same scene object from a newly built one.
            var home = SceneMgr.Current;
            var scenes = SceneMgr.Instance.SceneCount;
            var page = Open(d);

            // Not owned: the sale card of that house.
            Tap(d, page, 2);
            // The texts come at once, the picture once it has loaded.
            d.WaitFor(() => SceneMgr.UIMgr!.GetTop() is HouseSaleUI { house: not null } c && Label(c, "Name") != ""
                            && UiUtil.Find<Image>(c.Bg, "House")?.Sprite != null, "the sale card");
            var card = (HouseSaleUI)SceneMgr.UIMgr!.GetTop()!;
            Assert.Equal(1002, card.house!.Id);
            Assert.Equal(("森林木屋", "户型：两室一厅", "可解锁区域：客厅、卧室、小院", "解锁条件：开启剧情第3章", "售价：8000"),
                (Label(card, "Name"), Label(card, "HouseType"), Label(card, "Area"), Label(card, "Condition"), Label(card, "Price")));
            Assert.EndsWith("Scene/Map/UI/HouseSale/Raw/1002.png", UiUtil.Find<Image>(card.Bg, "House")!.Sprite!.Name);
            // A click near the window's corner lands outside the card and closes it, leaving the
            // map's own page on top.
            d.ClickAt(new Vector2(20, 20));
            d.Frames(2);
            Assert.IsType<Map.View.MainUI>(SceneMgr.UIMgr!.GetTop());

            // The current house: back to the home as it was.
            Tap(d, page, 3);
            // The same object as before the map opened, so the home was uncovered and not loaded
            // again.
            Assert.Same(home, SceneMgr.Current);
            Assert.Equal(1003, Home.Scene.HouseId);

            // Another owned house: the home is built again on it.
            page = Open(d);
            Tap(d, page, 5);
            Assert.Equal(1005, Home.Scene.HouseId);
            Assert.IsType<Home.Scene>(SceneMgr.Current);
            Assert.NotSame(home, SceneMgr.Current);
            // The count is back to its value before the map opened: the new home took the place of
            // the old one and the map, and was not stacked on them.
            Assert.Equal(scenes, SceneMgr.Instance.SceneCount);
        });
    }

    [Fact]
    public void The_sale_card_checks_the_chapter_then_the_price_currency()
    {
        host.Run((d, _) =>
        {
            Open(d);
            // Opens a card without going through a site tap. Init completes only when the picture
            // has loaded, so awaiting this gives a fully drawn card.
            async Task<HouseSaleUI> Card(int id)
            {
                var card = await SceneMgr.UIMgr!.Push_Async_Block<HouseSaleUI>();
                await card.Init(id);
                return card;
            }

            // 1002 asks for chapter 3: at chapter 2 the toast, whatever the money.
            MainDataMgr.storyDB!.Chapter = 2;
            // Far above the price of 8000, so only the chapter can stop the purchase.
            MainDataMgr.userDB!.UserEconomy.Coin = 1_000_000;
            var card = d.Await(Card(1002), "the card");
            d.Click(UiUtil.Find<Button>(card.Bg, "Buy")!.Node);
            d.Frames(2);
            // The stack can hold empty slots, hence the null checks.
            Assert.Contains(HotFix.Singleton<ToastMgr>.Instance.toastUIStack, t => t?.txtContent?.Value == "请先开启故事第3章！");
            Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.EBuyHouse);

            // 1007 is priced in diamonds: too few diamonds opens the diamond box although coins abound.
            MainDataMgr.storyDB.Chapter = 9;
            // The coins stay at a million, so a card that compared the price with the wrong
            // currency would send the request.
            MainDataMgr.userDB.UserEconomy.Diamond = 10;
            // Clears the previous card, so the next one lies directly on the map's page.
            SceneMgr.UIMgr!.PopTo<Map.View.MainUI>();
            card = d.Await(Card(1007), "the card");
            d.Click(UiUtil.Find<Button>(card.Bg, "Buy")!.Node);
            d.WaitFor(() => SceneMgr.UIMgr!.GetTop() is AdvGuideBoxUI, "the shortage box");
            Assert.Equal(AdvGuideBoxUI.AdvType.Diamond, ((AdvGuideBoxUI)SceneMgr.UIMgr!.GetTop()!).CurrAdvType);
            Assert.DoesNotContain(host.Sent, s => s.Code == ProtoCode.EBuyHouse);

            // Enough of everything: the request goes out.
            SceneMgr.UIMgr!.PopTo<Map.View.MainUI>();
            card = d.Await(Card(1008), "the card");
            d.Click(UiUtil.Find<Button>(card.Bg, "Buy")!.Node);
            // Chapter 9, a million coins and the same 10 diamonds are enough for 1008, so no box
            // appears and the request leaves.
            Assert.Equal(1008, host.WaitSent<BuyHouse>(d, ProtoCode.EBuyHouse).HouseId);

            // A house with no layout is shown but not sold.
            SceneMgr.UIMgr!.PopTo<Map.View.MainUI>();
            card = d.Await(Card(1004), "the card");
            // The button is hidden while the rest of the card, such as the name, is still filled
            // in.
            Assert.False(UiUtil.Find<Button>(card.Bg, "Buy")!.Node.ActiveInHierarchy);
            Assert.Equal("湖畔别墅", UiUtil.Find<Text>(card.Bg, "Name")!.Value);
        });
    }

    [Fact]
    public void Buy_works_while_the_picture_is_still_loading()
    {
        host.Run((d, _) =>
        {
            Open(d);
            MainDataMgr.storyDB!.Chapter = 9;
            MainDataMgr.userDB!.UserEconomy.Coin = 1_000_000;
            MainDataMgr.userDB.UserEconomy.Diamond = 1_000_000;

            // Pushed without Init, so the picture's bundle can be held back before anything asks
            // for it.
            var card = d.Await(SceneMgr.UIMgr!.Push_Async_Block<HouseSaleUI>(), "the card");

            // The picture's bundle stays in its opening state until the test lets it finish.
            var picture = AssetLoader.Instance.CheckAssetRef(AssetMgr.Hall.Module, AssetMgr.Hall.FullPath("Scene/Map/UI/HouseSale/Raw/1008.png"))!;
            // The picture must not be loaded yet, or Init would have nothing to wait for.
            Assert.Null(picture.asset);
            var bundle = picture.bundleRef;
            // Whatever bundle is open now is kept, so that it can be handed back later and not
            // opened a second time.
            var open = bundle.bundle;
            var opening = new TaskCompletionSource<AssetBundle?>();
            // With no bundle and an unfinished opening task, a load waits on that task, which only
            // the test can complete.
            bundle.bundle = null;
            bundle.opening = opening.Task;
            // Started but not awaited, as it cannot finish before the test releases the bundle.
            var init = card.Init(1008);
            d.Frames(3);
            Assert.False(init.IsCompleted);
            d.Click(UiUtil.Find<Button>(card.Bg, "Buy")!.Node);
            Assert.Equal(1008, host.WaitSent<BuyHouse>(d, ProtoCode.EBuyHouse).HouseId);
            // Still pending after the purchase went out, which proves the button did not wait for
            // the picture.
            Assert.False(init.IsCompleted);

            // The picture still arrives afterwards.
            opening.SetResult(open ?? AssetBundle.LoadFromFile(AssetLoader.BundlePath(bundle.witch, AssetMgr.Hall.Module, bundle.bundleInfo.BundleName)));
            // The task was completed with the kept bundle, or with one loaded from disk if none
            // had been open, so Init can now run to its end.
            d.Await(init, "the picture");
            Assert.EndsWith("Scene/Map/UI/HouseSale/Raw/1008.png", UiUtil.Find<Image>(card.Bg, "House")!.Sprite!.Name);
        });
    }
}
