using Engine.UI;
using HotFix;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class AssetPrefetchTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FixtureModule _module;
    private readonly FrameworkHost _h;

    public AssetPrefetchTests(FixtureModule module)
    {
        _module = module;
        _h = new FrameworkHost(module, managers: false);
    }

    public void Dispose()
    {
        AssetPrefetch.Drop();
        _h.Dispose();
    }

    private static string File(string bundle) => AssetLoader.BundlePath(BaseOrUpdate.Base, "Hall", bundle);

    [Fact]
    public void An_async_clone_of_what_was_read_ahead_completes_at_once_with_one_open_per_bundle()
    {
        // Without a head start the clone waits for its reads on a worker.
        var cold = AssetMgr.Hall.Clone_Async("Prefabs/Plain.prefab");
        Assert.False(cold.IsCompleted);
        Assert.NotNull(_h.Run(cold));

        _h.Run(AssetPrefetch.Begin("Hall", ["Prefabs/D.prefab", "Pics/a.png"]));
        var opened = AssetBundle.OpenCount;
        var warm = AssetMgr.Hall.Clone_Async("Prefabs/D.prefab");
        Assert.True(warm.IsCompleted);
        var clone = _h.Run(warm)!;
        Assert.NotNull(clone.GetComponent<Image>()!.Sprite);
        Assert.Equal(opened + 2, AssetBundle.OpenCount);
        // Each bundle is handed over once; the loader holds it from then on.
        Assert.Null(AssetPrefetch.TakeBundle(File("ui.bundle")));
        Assert.Null(AssetPrefetch.TakeBundle(File("pics.bundle")));
    }

    [Fact]
    public void A_folder_names_all_its_assets_and_unclaimed_bundles_are_closed()
    {
        _h.Run(AssetPrefetch.Begin("Hall", ["Raw/", "Prefabs/Plain.prefab"]));
        var ui = AssetPrefetch.TakeBundle(File("ui.bundle"))!;
        Assert.Equal(new byte[] { 7, 8, 9 }, ui.ReadBytes(FixtureModule.Prefix + "Raw/t.bytes"));
        // Handed out once; a second read comes from the file and is the same.
        Assert.Equal(new byte[] { 7, 8, 9 }, ui.ReadBytes(FixtureModule.Prefix + "Raw/t.bytes"));
        ui.Unload(false);

        AssetPrefetch.Drop();
        Assert.Null(AssetPrefetch.TakeBundle(File("plain.bundle")));
        var opened = AssetBundle.OpenCount;
        Assert.NotNull(AssetMgr.Hall.Clone("Prefabs/Plain.prefab"));
        Assert.Equal(opened + 1, AssetBundle.OpenCount);
    }

    [Fact]
    public void A_manifest_the_caller_read_is_the_loaders_and_its_bundles_are_read_ahead()
    {
        using var reader = ModuleFileReader.Open("Hall");
        _h.Run(AssetPrefetch.Begin("Hall", ["Prefabs/D.prefab"], reader.Manifest));
        // Not read a second time: the loader is handed the very manifest the caller had.
        Assert.Same(reader.Manifest, _h.Run(AssetLoader.LoadAssetBundleConfig_BIN(BaseOrUpdate.Base, "Hall", "hall.bin")));
        Assert.NotNull(AssetPrefetch.TakeBundle(File("ui.bundle")));
    }

    [Fact]
    public void The_manifest_read_ahead_is_the_loaders_and_a_missing_one_still_raises_with_its_path()
    {
        var dir = Directory.CreateTempSubdirectory("hall-prefetch-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Hall"));
            var manifest = Path.Combine(dir, "Hall", "hall.bin");
            System.IO.File.Copy(Path.Combine(_module.Root, "Hall", "hall.bin"), manifest);
            AssetPaths.StreamingAssets = dir;
            _h.Run(AssetPrefetch.Begin("Hall", []));
            // Gone after the head start: the loader's answer is the one read ahead.
            System.IO.File.Delete(manifest);
            var read = _h.Run(AssetLoader.LoadAssetBundleConfig_BIN(BaseOrUpdate.Base, "Hall", "hall.bin"))!;
            Assert.True(read.AssetArray.ContainsKey(FixtureModule.Key("Prefabs/D.prefab")));

            // Nothing to read ahead: the loader reads for itself and reports the missing file.
            _h.Run(AssetPrefetch.Begin("Hall", []));
            var missing = Assert.Throws<IOException>(() => _h.Run(AssetLoader.LoadAssetBundleConfig_BIN(BaseOrUpdate.Base, "Hall", "hall.bin")));
            Assert.Contains(manifest, missing.Message);
        }
        finally
        {
            AssetPaths.StreamingAssets = _module.Root;
            Directory.Delete(dir, recursive: true);
        }
    }
}
