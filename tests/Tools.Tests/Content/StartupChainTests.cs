using Engine;
using Engine.Storage;
using Engine.Testing;
using HotFix;

namespace Tools.Tests.Content;

/// <summary>The whole start-up chain, headless, over the module the builder makes.</summary>
[Collection("Client start-up")]
public sealed class StartupChainTests : IDisposable
{
    private readonly BuiltModule _module;
    private readonly HeadlessDriver _driver;
    private readonly string _saves;

    public StartupChainTests(BuiltModule module)
    {
        _module = module;
        ClientContext.Fresh();
        _saves = Path.Combine(module.Root, "saves-" + Guid.NewGuid().ToString("N") + ".json");
        SaveStore.UsePath(_saves);
        // Start-up reads the module on worker threads: frames wait for it.
        _driver = new HeadlessDriver { IdleWait = TimeSpan.FromMilliseconds(2) };
    }

    private GameHost _host => _driver.Host;

    public void Dispose()
    {
        try
        {
            AssetPrefetch.Drop();
            _driver.Dispose();
        }
        finally
        {
            ClientContext.Fresh();
        }
    }

    private void TickUntil(Func<bool> done) => _driver.WaitFor(done, "the start-up", maxFrames: 5000);

    [Fact]
    public void Start_up_reaches_the_login_screen_and_loads_the_tables_after_it()
    {
        AssetPaths.StreamingAssets = Path.Combine(_module.Root, "assets");
        string? topWhenTablesLoad = null;
        var loadingShownWhenTablesLoad = false;
        ClientContext.Current.Model.InteractInit = () =>
        {
            topWhenTablesLoad = SceneMgr.UIMgr?.GetTop()?.GetType().Name;
            loadingShownWhenTablesLoad = LoadingUIMgr.Go != null;
        };
        var main = ClientBoot.Start(_host);
        TickUntil(() => main.Started.IsCompleted);
        Assert.Null(main.StartupError);

        Assert.Equal(64, main.ProcessId.Length);
        Assert.NotNull(NetMgr.Instance);
        Assert.True(HotFix.Singleton<EventMgr>.Exsit() && HotFix.Singleton<AudioMgr>.Exsit() && HotFix.Singleton<ToastMgr>.Exsit()
            && HotFix.Singleton<ClickUIMgr>.Exsit() && HotFix.Singleton<ProtoMgr>.Exsit() && HotFix.Singleton<SceneMgr>.Exsit());
        Assert.IsType<Login.Scene>(SceneMgr.Current);
        Assert.Equal("LoginUI", topWhenTablesLoad);
        Assert.True(loadingShownWhenTablesLoad); // the panel removes it a frame after placing its button
        Assert.True(HotFix.Config.Platform.AutoLogin);
        Assert.NotNull(ExcelManager.HouseDic);

        // The process-wide objects hang under the start-up object, in creation order.
        var names = main.Node.Children.Select(c => c.Name).ToList();
        Assert.Equal(["NetRoot", "Audio", "UIRootToast", "ClickUI", "SceneRoot"], names);

        // Placing the channel's button (what a passed version check leads to): the button from the
        // channel's template, the mask hidden and the loading screen gone a frame later.
        var login = (LoginUI)SceneMgr.UIMgr!.GetTop()!;
        var placed = login.Init();
        TickUntil(() => placed.IsCompleted);
        _driver.Step();
        Assert.Null(LoadingUIMgr.Go);
        Assert.Contains(login.LoginButton!.Children, c => c.Name == "TapLogin");
        Assert.False(login.Node.Find("Mask")!.ActiveSelf);

        // Back to the login screen while its panel is on top only fires the event.
        var fired = 0;
        HotFix.Singleton<EventMgr>.Instance.AddListener(EventType.OnBackToLoginUI, () => fired++);
        Main.BackToLoginUI();
        Assert.Equal(1, fired);
        Assert.Equal(1, HotFix.Singleton<SceneMgr>.Instance.SceneCount);

        // The splash layout that nothing shows is in the module and clones fresh each time.
        var logo = LogoMgr.LoadLogoUI();
        Assert.Equal("LogoUI", logo?.Name);
        Assert.NotNull(logo!.Find("Logo"));
        Assert.NotSame(logo, LogoMgr.LoadLogoUI());
    }

    [Fact]
    public void With_the_module_read_ahead_the_first_frame_already_has_the_loading_screen_up()
    {
        AssetPaths.StreamingAssets = Path.Combine(_module.Root, "assets");
        _driver.Await(AssetPrefetch.Begin("Hall", ["UI/Loading/LoadingUI.prefab", LoginUI.ResPath]), "the read ahead");
        var main = ClientBoot.Start(_host);
        _driver.Step();
        // No frame went by waiting for the manifest or the bundle check: the login panel is there under the overlay.
        Assert.NotNull(LoadingUIMgr.Go);
        Assert.IsType<Login.Scene>(SceneMgr.Current);
        TickUntil(() => main.Started.IsCompleted);
        Assert.Null(main.StartupError);
        Assert.Equal("LoginUI", SceneMgr.UIMgr?.GetTop()?.GetType().Name);
    }

    [Fact]
    public void A_damaged_table_ends_start_up_on_the_message_over_the_login_scene()
    {
        // A copy of the module whose item table is cut short.
        var copy = Path.Combine(_module.Root, "damaged-" + Guid.NewGuid().ToString("N"));
        var hall = Directory.CreateDirectory(Path.Combine(copy, "Hall")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(_module.Root, "assets", "Hall")))
        {
            File.Copy(file, Path.Combine(hall, Path.GetFileName(file)));
        }
        using (var zip = System.IO.Compression.ZipFile.Open(Path.Combine(hall, "datatable.bundle"), System.IO.Compression.ZipArchiveMode.Update))
        {
            var name = "Assets/XAssets/Hall/Res/DataTable/Item.bytes";
            zip.GetEntry(name)!.Delete();
            using var s = zip.CreateEntry(name).Open();
            s.Write([0x07, 0x01]);
        }
        AssetPaths.StreamingAssets = copy;
        var main = ClientBoot.Start(_host);
        TickUntil(() => main.Started.IsCompleted);
        Assert.NotNull(main.StartupError);
        Assert.IsType<Login.Scene>(SceneMgr.Current);
        Assert.NotNull(StartupFailure.Shown);
        Assert.Equal(10000, StartupFailure.Shown!.GetComponent<Engine.UI.Canvas>()!.SortingOrder);
    }

    /// <summary>A copy of the module's files with one bundle changed.</summary>
    private string CopyModule(string bundle, Func<byte[], byte[]> damage)
    {
        var copy = Path.Combine(_module.Root, "damaged-" + Guid.NewGuid().ToString("N"));
        var hall = Directory.CreateDirectory(Path.Combine(copy, "Hall")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(_module.Root, "assets", "Hall")))
        {
            var bytes = File.ReadAllBytes(file);
            File.WriteAllBytes(Path.Combine(hall, Path.GetFileName(file)), Path.GetFileName(file) == bundle ? damage(bytes) : bytes);
        }
        return copy;
    }

    // The bundles a screen first reads after start-up: the click sound, the houses, the home scene, the furniture.
    // Read ahead, as the desktop does while its window opens, the check made there must stop the start alike.
    [Theory]
    [InlineData("audio_ui.bundle", "cut", false)]
    [InlineData("house.bundle", "cut", false)]
    [InlineData("scene.bundle", "garbage", false)]
    [InlineData("item.bundle", "garbage", false)]
    [InlineData("item.bundle", "empty", false)]
    [InlineData("house.bundle", "cut", true)]
    [InlineData("item.bundle", "garbage", true)]
    public void A_damaged_bundle_ends_start_up_with_a_message_that_names_it(string bundle, string damage, bool readAhead)
    {
        AssetPaths.StreamingAssets = CopyModule(bundle, bytes => damage switch
        {
            "cut" => bytes[..(bytes.Length / 2)],
            "empty" => [],
            _ => Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 ^ 0x5A)).ToArray(),
        });
        if (readAhead)
        {
            _driver.Await(AssetPrefetch.Begin("Hall", []), "the read ahead");
        }
        var main = ClientBoot.Start(_host);
        TickUntil(() => main.Started.IsCompleted);
        Assert.NotNull(main.StartupError);
        var shown = StartupFailure.Shown!;
        Assert.Contains(bundle, shown.Find("Panel/MessageInfo")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.NotNull(shown.Find("Panel/QuitBtn"));
    }

    [Fact]
    public void A_missing_manifest_ends_start_up_with_a_message_and_a_quit_button()
    {
        AssetPaths.StreamingAssets = Path.Combine(_module.Root, "no-such-folder");
        var quit = 0;
        var main = ClientBoot.Start(_host, () => quit++);
        TickUntil(() => main.Started.IsCompleted);
        Assert.IsType<IOException>(main.StartupError);
        Assert.False(HotFix.Singleton<SceneMgr>.Exsit());
        var shown = StartupFailure.Shown!;
        Assert.Contains("hall.bin", shown.Find("Panel/MessageInfo")!.GetComponent<Engine.UI.Text>()!.Value);
        _driver.Click(shown.Find("Panel/QuitBtn")!);
        Assert.Equal(1, quit);
    }
}

/// <summary>The tests over the built module share one build and run alone (start-up uses process-wide state).</summary>
[CollectionDefinition("Client start-up", DisableParallelization = true)]
public sealed class ClientStartupCollection : ICollectionFixture<BuiltModule>
{
}
