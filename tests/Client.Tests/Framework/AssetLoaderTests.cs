/*
 * Runs the asset loader against a small fixture module and follows its records through load,
 * release and reload. Clones and owner nodes are the holders of an asset: destroying them frees
 * nothing by itself, and the next Loader.Unload sweep drops the asset and closes bundles nobody
 * needs. So the tests destroy first, sweep second, then look at the record. The open and sweep
 * counters are static and run on between tests, so they are compared with a value read beforehand.
 * A second class covers manifest reading and path building.
 */
using Engine;
using Engine.Graphics;
using Engine.Scene;
using HotFix;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class AssetLoaderTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;
    private readonly List<string> _errors = new();
    private readonly Action<string> _oldError;

    /// <summary>
    /// Errors are collected in a list instead of going to the shared sink. The old sink is kept
    /// because the framework context is static, and Dispose puts it back before the host goes.
    /// </summary>
    public AssetLoaderTests(FixtureModule module)
    {
        _h = new FrameworkHost(module, managers: false);
        _oldError = ClientContext.Current.Framework.ErrorSink;
        ClientContext.Current.Framework.ErrorSink = _errors.Add;
    }

    public void Dispose()
    {
        ClientContext.Current.Framework.ErrorSink = _oldError;
        _h.Dispose();
    }

    private static AssetLoader Loader => AssetLoader.Instance;

    /// <summary>
    /// The loader's own record for a path, found by module name and path key. The same record
    /// object survives a release and is filled again by the next load, so a test may hold on to it
    /// across sweeps.
    /// </summary>
    private static AssetRef Record(string path) => Loader.base2Assets["Hall"][FixtureModule.Key(path)];

    [Fact]
    public void Clone_destroy_sweep_and_reopen_cycle()
    {
        var opened = AssetBundle.OpenCount;
        var first = AssetMgr.Hall.Clone("Prefabs/A.prefab")!;
        var second = AssetMgr.Hall.Clone("Prefabs/A.prefab")!;
        Assert.NotSame(first, second);
        Assert.Equal(opened + 2, AssetBundle.OpenCount); // its own bundle and the picture's, once each
        var record = Record("Prefabs/A.prefab");
        // Each clone is entered as a child of the record, and the asset stays while one of them
        // lives.
        Assert.Equal(2, record.children!.Count);
        Assert.NotNull(first.GetComponent<Engine.UI.Image>()!.Sprite);
        Assert.Equal("Child", first.Find("Child")!.Name);

        var sweeps = AssetLoader.UnloadUnusedAssetsCalls;
        first.DestroyImmediate();
        Loader.Unload();
        Assert.NotNull(record.asset); // one clone still holds it
        Assert.Equal(sweeps, AssetLoader.UnloadUnusedAssetsCalls);

        // With the last clone gone, one sweep clears the asset, its own bundle and the dependency,
        // and calls UnloadUnusedAssets once. The earlier sweep released nothing and left that
        // counter alone.
        second.DestroyImmediate();
        Loader.Unload();
        Assert.Null(record.asset);
        Assert.Null(record.bundleRef.bundle);
        Assert.Null(record.dependencies[0].bundle);
        Assert.Equal(sweeps + 1, AssetLoader.UnloadUnusedAssetsCalls);

        // Released records keep releasing on every later sweep.
        Loader.Unload();
        Assert.Equal(sweeps + 2, AssetLoader.UnloadUnusedAssetsCalls);

        var again = AssetMgr.Hall.Clone("Prefabs/A.prefab")!;
        Assert.NotNull(record.asset);
        // Two opens for the first clones and two more now, since the sweep had closed both
        // bundles: 2 + 2 = 4.
        Assert.Equal(opened + 4, AssetBundle.OpenCount);
        // The two destroyed clones are no longer listed; only the new one counts as a holder.
        Assert.Single(record.children!);
        Assert.False(again.IsDestroyed);
    }

    [Fact]
    public void A_shared_dependency_stays_open_until_both_layouts_are_released()
    {
        var a = AssetMgr.Hall.Clone("Prefabs/B.prefab")!;
        var c = AssetMgr.Hall.Clone("Prefabs/C.prefab")!;
        // Both layouts point at the same bundle reference object, not at equal copies. That is
        // what lets the loader see that C still needs the pictures after B has gone.
        var pics = Record("Prefabs/B.prefab").dependencies[0];
        Assert.Same(pics, Record("Prefabs/C.prefab").dependencies[0]);
        Assert.Same(Record("Prefabs/B.prefab").bundleRef, Record("Prefabs/C.prefab").bundleRef);

        a.DestroyImmediate();
        Loader.Unload();
        Assert.NotNull(pics.bundle);
        c.DestroyImmediate();
        Loader.Unload();
        Assert.Null(pics.bundle);
    }

    [Fact]
    public void A_layout_cloned_again_after_a_sweep_closed_its_pictures_bundle_shows_live_pictures()
    {
        // Something else keeps the layout's own bundle open; only the layout held the pictures' bundle.
        var holder = _h.Host.CreateNode("Holder");
        Assert.NotNull(AssetMgr.Hall.LoadAsset<TextAsset>("Raw/t.bytes", holder));
        var first = AssetMgr.Hall.Clone("Prefabs/D.prefab")!;
        var old = first.GetComponent<Engine.UI.Image>()!.Sprite!;
        first.DestroyImmediate();
        Loader.Unload();
        // Closing the pictures' bundle released the texture, so a layout template kept from before
        // would hand out a dead sprite. The second clone must therefore rebuild the layout and
        // reopen the dependency, although the layout's own bundle never closed.
        Assert.True(old.Texture.IsReleased);
        Assert.NotNull(Record("Prefabs/D.prefab").bundleRef.bundle);

        var again = AssetMgr.Hall.Clone("Prefabs/D.prefab")!;
        var sprite = again.GetComponent<Engine.UI.Image>()!.Sprite!;
        Assert.False(sprite.Texture.IsReleased);
        Assert.NotNull(Record("Prefabs/D.prefab").dependencies[0].bundle);
    }

    [Fact]
    public void A_picture_swept_while_its_bundle_stays_open_is_handed_out_again_not_decoded_anew()
    {
        // Another picture keeps the bundle open, as a screen's shared pictures do between visits.
        var holder = _h.Host.CreateNode("Holder");
        Assert.NotNull(AssetMgr.Hall.LoadAsset<Sprite>("Pics/b.png", holder));
        // The baseline already includes the texture of b.png, which the holder keeps alive.
        var live = _h.Host.Textures.LiveCount;
        Sprite? first = null;
        for (var visit = 0; visit < 5; visit++)
        {
            var screen = _h.Host.CreateNode("Screen");
            var sprite = AssetMgr.Hall.LoadAsset<Sprite>("Pics/a.png", screen)!;
            // The first visit sets the reference; each later visit must get that same sprite back,
            // still usable after the sweep in between.
            first ??= sprite;
            Assert.Same(first, sprite);
            Assert.False(sprite.Texture.IsReleased);
            screen.DestroyImmediate();
            Loader.Unload();
        }
        // Five visits add one texture, not five.
        Assert.Equal(live + 1, _h.Host.Textures.LiveCount);
        Assert.NotNull(Record("Pics/a.png").bundleRef.bundle);

        // Once the bundle closes, its pictures go with it.
        holder.DestroyImmediate();
        Loader.Unload();
        Assert.True(first!.Texture.IsReleased);
        // Both pictures are gone now: live + 1 during the visits, minus a.png and b.png, leaves
        // live - 1.
        Assert.Equal(live - 1, _h.Host.Textures.LiveCount);
    }

    [Fact]
    public void A_layout_made_anew_after_a_sweep_lets_the_old_one_go_while_its_bundle_stays_open()
    {
        var holder = _h.Host.CreateNode("Holder");
        Assert.NotNull(AssetMgr.Hall.LoadAsset<TextAsset>("Raw/t.bytes", holder));
        var old = Visit();
        // This clone makes the record take a new template in place of the swept one. After that
        // nothing should refer to the old template, even though the holder keeps the bundle open.
        AssetMgr.Hall.Clone("Prefabs/D.prefab")!.DestroyImmediate();
        Loader.Unload();
        Assert.NotNull(Record("Prefabs/D.prefab").bundleRef.bundle);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(old.IsAlive, "the forgotten layout is still held by its open bundle");

        // The clone and its template are touched only inside this function, so no local of the
        // test itself keeps the template alive when the collector runs. Only a weak reference
        // comes out.
        WeakReference Visit()
        {
            var clone = AssetMgr.Hall.Clone("Prefabs/D.prefab")!;
            var template = new WeakReference(Record("Prefabs/D.prefab").asset);
            clone.DestroyImmediate();
            Loader.Unload();
            return template;
        }
    }

    [Fact]
    public void Loading_for_an_owner_records_it_once_and_refuses_misuse()
    {
        var owner = _h.Host.CreateNode("Owner");
        var s1 = AssetMgr.Hall.LoadAsset<Sprite>("Pics/a.png", owner);
        var s2 = AssetMgr.Hall.LoadAsset<Sprite>("Pics/a.png", owner);
        Assert.NotNull(s1);
        Assert.Same(s1, s2);
        // Two loads for one owner leave a single entry, so destroying the owner once is enough to
        // let the picture go.
        Assert.Single(Record("Pics/a.png").children!);

        // Cached as a sprite: asking for another type gives none.
        Assert.Null(AssetMgr.Hall.LoadAsset<TextAsset>("Pics/a.png", owner));
        Assert.Equal([7, 8, 9], AssetMgr.Hall.LoadAsset<TextAsset>("Raw/t.bytes", owner)!.Bytes);

        // Four refusals follow, each returning null and logging one error: a prefab asked for
        // through LoadAsset, a Node as the asset type, a null owner and a destroyed owner. The
        // list is cleared first so that the count covers just these four.
        _errors.Clear();
        Assert.Null(AssetMgr.Hall.LoadAsset<TextAsset>("Prefabs/A.prefab", owner));
        Assert.Null(AssetMgr.Hall.LoadAsset<Node>("Raw/t.bytes", owner));
        Assert.Null(AssetMgr.Hall.LoadAsset<TextAsset>("Raw/t.bytes", null));
        owner.DestroyImmediate();
        Assert.Null(AssetMgr.Hall.LoadAsset<TextAsset>("Raw/t.bytes", owner));
        Assert.Equal(4, _errors.Count);
        // The first refusal tells the caller which method to use for prefabs.
        Assert.Contains("AssetLoader.Instance.Clone", _errors[0]);
    }

    [Fact]
    public void Packed_pictures_are_regions_of_one_page_texture()
    {
        var owner = _h.Host.CreateNode("Owner");
        var b = AssetMgr.Hall.LoadAsset<Sprite>("Pics/b.png", owner)!;
        var c = AssetMgr.Hall.LoadAsset<Sprite>("Pics/c.png", owner)!;
        // Both sprites share a texture and differ by region; b.png is the 1 by 1 region at the
        // page's origin.
        Assert.Same(b.Texture, c.Texture);
        Assert.Equal(new Engine.Rect(0, 0, 1, 1), b.Rect);
        Assert.EndsWith("Pics/b.png", b.Name);
    }

    [Fact]
    public void A_missing_path_is_logged_with_its_key_and_an_empty_one_is_silent()
    {
        // The fixture has Prefabs/A.prefab; keys are case sensitive, so the lower-case path finds
        // nothing.
        Assert.Null(AssetMgr.Hall.Clone("prefabs/a.prefab"));
        var key = FixtureModule.Key("prefabs/a.prefab");
        Assert.Equal(["未找到资源：moduleName Hall path Assets/XAssets/Hall/Res/prefabs/a.prefabassetPathCRC " + key], _errors);
        _errors.Clear();
        // The loader returns null quietly for an empty full path. AssetMgr.Hall puts the module's
        // folder in front, as the message above shows, so its empty path reaches the loader as a
        // non-empty one and is logged as missing.
        Assert.Null(Loader.Clone("Hall", ""));
        Assert.Empty(_errors);
        Assert.Null(AssetMgr.Hall.Clone(""));
        Assert.Single(_errors);
    }

    [Fact]
    public void Two_async_clones_share_one_open_of_each_bundle()
    {
        var opened = AssetBundle.OpenCount;
        // Both clones start before either is awaited, so their loads overlap. They need the same
        // two bundles, and the second must join the opens of the first: 2 opens, not 4.
        var t1 = AssetMgr.Hall.Clone_Async("Prefabs/D.prefab");
        var t2 = AssetMgr.Hall.Clone_Async("Prefabs/E.prefab");
        var both = _h.Run(Task.WhenAll(t1, t2));
        Assert.All(both, n => Assert.NotNull(n));
        Assert.Equal(opened + 2, AssetBundle.OpenCount);
        // A bundle reference lists the asset records using it, here the layouts D and E.
        Assert.Equal(2, Record("Prefabs/D.prefab").bundleRef.children!.Count);
    }

    [Fact]
    public void A_layout_without_dependencies_opens_only_its_own_bundle()
    {
        var opened = AssetBundle.OpenCount;
        Assert.NotNull(AssetMgr.Hall.Clone("Prefabs/Plain.prefab"));
        Assert.Equal(opened + 1, AssetBundle.OpenCount);
        Assert.Empty(Record("Prefabs/Plain.prefab").dependencies);
    }
}

/// <summary>
/// Shares the collection with the other framework tests because it changes the static AssetPaths;
/// xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("Framework host")]
public sealed class ManifestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-manifest-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_missing_or_damaged_manifest_raises_with_its_path()
    {
        AssetPaths.StreamingAssets = _dir;
        // The folder is still empty, so the read fails with an IOException that names the full
        // path. A file that exists but cannot be parsed gives InvalidDataException instead, so
        // callers can tell the two apart.
        var missing = await Assert.ThrowsAsync<IOException>(() => AssetLoader.LoadAssetBundleConfig_BIN(BaseOrUpdate.Base, "Hall", "hall.bin"));
        Assert.Contains(Path.Combine(_dir, "Hall") + "/hall.bin", missing.Message);

        Directory.CreateDirectory(Path.Combine(_dir, "Hall"));
        File.WriteAllBytes(Path.Combine(_dir, "Hall", "hall.bin"), [0xFF, 0xFF, 0xFF]);
        await Assert.ThrowsAsync<InvalidDataException>(() => AssetLoader.LoadAssetBundleConfig_BIN(BaseOrUpdate.Base, "Hall", "hall.bin"));
    }

    [Fact]
    public void Paths_follow_the_module_rule_with_a_lower_case_manifest_name()
    {
        AssetPaths.StreamingAssets = "/ro";
        AssetPaths.PersistentData = "/rw";
        // Base files sit directly under StreamingAssets, while updated ones go under a Bundles
        // folder in PersistentData. The manifest name is already in lower case when passed in; the
        // module folder keeps its capital.
        Assert.Equal("/ro/Hall/hall.bin", AssetLoader.ABConfigPath(BaseOrUpdate.Base, "Hall", "Hall".ToLowerInvariant() + ".bin"));
        Assert.Equal("/rw/Bundles/Hall/ui.bundle", AssetLoader.BundlePath(BaseOrUpdate.Update, "Hall", "ui.bundle"));
    }
}
