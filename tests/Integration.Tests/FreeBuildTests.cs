using System.Numerics;
using Engine.Iso;
using Engine.Storage;
using Engine.Testing;
using FreeBuild;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Integration.Tests;

/// <summary>The free-building prototype over the built module, driven through the pointer.</summary>
[Collection("Client")]
public sealed class FreeBuildTests() : StarterServerTest("freebuild")
{
    public override async Task DisposeAsync()
    {
        NetMgr.Instance?.SessionClient?.Close();
        ClientContext.Fresh();
        SaveStore.UsePath(SaveStore.DefaultPath());
        await base.DisposeAsync();
    }

    private void Run(Action<HeadlessDriver, FreeBuildPage> body)
    {
        ClientContext.Fresh();
        AssetPaths.StreamingAssets = BuiltModule.Assets;
        SaveStore.UsePath(Path.Combine(dir, "client", "save.json"));
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = server.HttpPort;
        Platform.GameServer_Port = server.TcpPort;
        var previous = SynchronizationContext.Current;
        var driver = new HeadlessDriver { IdleWait = TimeSpan.FromMilliseconds(2) };
        try
        {
            ClientBoot.Start(driver.Host);
            driver.WaitFor(() => SceneMgr.Exsit() && SceneMgr.UIMgr?.GetTop() is LoginUI && LoadingUIMgr.Go == null, "the first screen");
            var scene = HotFix.Singleton<SceneMgr>.Instance.Switch<FreeBuildScene>();
            driver.Frames(2);
            body(driver, scene.freeBuildPage!);
        }
        finally
        {
            driver.Dispose();
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The screen point over the top of a cell's floor (or of the cube standing in it).</summary>
    private static Vector2 Top(FreeBuildPage page, int x, int y, int z) =>
        page.isoWorld!.IsoToScreen(new Vector3(x + 0.5f, y + 0.5f, z));

    private static int Count(FreeBuildPage page, int value)
    {
        int n = 0;
        foreach (var v in page.cubeMap)
        {
            n += v == value ? 1 : 0;
        }
        return n;
    }

    private static Vector2 Icon(HeadlessDriver d) =>
        d.ScreenCenter(FreeBuildScene.Current!.freeBuildUI!.Node.GetComponentInChildren<CubeIcon>()!.Node);

    [Fact]
    public void A_cube_dragged_from_the_bar_lands_on_its_cell_and_one_dropped_off_the_floor_is_gone()
    {
        Run((d, page) =>
        {
            d.Drag(Icon(d), Top(page, 8, 8, 0), 20);
            Assert.Equal(FreeBuildPage.Cube, page.cubeMap[8, 8, 0]);
            Assert.Single(page.boxRoot!.Children);
            Assert.True(page.boxRoot.Children[0].GetComponent<IsoBoxCollider>()!.Enabled);

            // Onto the cube's top: the cell above it.
            d.Drag(Icon(d), Top(page, 8, 8, 1), 20);
            Assert.Equal(FreeBuildPage.Cube, page.cubeMap[8, 8, 1]);

            d.Drag(Icon(d), new Vector2(40, 600), 20);
            Assert.Equal(2, Count(page, FreeBuildPage.Cube));
            d.Frames(1);
            Assert.Equal(2, page.boxRoot.Children.Count);
            Assert.True(page.buildGestureMgr!.panGesture.Enabled);
        });
    }

    [Fact]
    public void A_tap_offers_free_neighbours_inside_the_grid_and_a_tap_on_an_offer_adds_a_cube()
    {
        Run((d, page) =>
        {
            d.Drag(Icon(d), Top(page, 0, 0, 0), 20);
            Assert.Equal(FreeBuildPage.Cube, page.cubeMap[0, 0, 0]);

            d.ClickAt(Top(page, 0, 0, 1));
            Assert.NotNull(page.selectedBox);
            Assert.Equal(3, Count(page, FreeBuildPage.Candidate));   // (1,0), (0,1), (1,1)

            // The offer's marker is a cube's outline: tapped on its top.
            d.ClickAt(Top(page, 1, 1, 1));
            Assert.Equal(FreeBuildPage.Cube, page.cubeMap[1, 1, 0]);
            Assert.Equal(0, Count(page, FreeBuildPage.Candidate));
            Assert.Empty(page.virtualBoxList);
            Assert.Null(page.selectedBox);

            // Upright mode: a cube on the floor offers only the cell above it.
            d.Click(d.FindByText("垂直")!.Parent!);
            Assert.False(FreeBuildScene.Current!.IsHorizontal);
            d.ClickAt(Top(page, 1, 1, 1));
            Assert.Equal(1, Count(page, FreeBuildPage.Candidate));
            Assert.Equal(FreeBuildPage.Candidate, page.cubeMap[1, 1, 1]);

            // A tap away from everything clears the offer.
            d.ClickAt(new Vector2(40, 600));
            Assert.Equal(0, Count(page, FreeBuildPage.Candidate));
            Assert.Null(page.selectedBox);
        });
    }

    [Fact]
    public void Delete_removes_the_selected_cube_and_a_floor_tile_is_never_selected()
    {
        Run((d, page) =>
        {
            d.Drag(Icon(d), Top(page, 5, 5, 0), 20);
            d.ClickAt(Top(page, 5, 5, 1));
            Assert.NotNull(page.selectedBox);

            d.Click(d.FindByText("删除")!.Parent!);
            Assert.Equal(0, Count(page, FreeBuildPage.Cube));
            Assert.Equal(0, Count(page, FreeBuildPage.Candidate));
            Assert.Empty(page.boxRoot!.Children);
            Assert.Null(page.selectedBox);

            d.ClickAt(Top(page, 9, 9, 0));
            Assert.Null(page.selectedBox);
            d.Click(d.FindByText("删除")!.Parent!);
            Assert.Equal(17 * 17, page.gridRoot!.Children.Count);
        });
    }
}
