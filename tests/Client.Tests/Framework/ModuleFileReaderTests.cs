using HotFix;

namespace Client.Tests.Framework;

[Collection("Framework host")]
public sealed class ModuleFileReaderTests : IClassFixture<FixtureModule>, IDisposable
{
    private readonly FrameworkHost _h;

    public ModuleFileReaderTests(FixtureModule module)
    {
        _h = new FrameworkHost(module, managers: false);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Reads_the_loaders_bytes_from_each_bundle_off_the_main_thread()
    {
        // On a worker, as start-up uses it, while the loader keeps its own records. The host made this
        // thread's context its frame context, so an await here would resume only on a frame nobody ticks
        // (and hold up the runner with it): the frames run while the worker reads.
        var (raw, png, absent, prefab) = _h.Run(Task.Run(() =>
        {
            using var reader = ModuleFileReader.Open(ModuleManager.HallModule);
            return (reader.Read("Raw/t.bytes"), reader.Read("Pics/a.png"), reader.Read("Raw/none.bytes"), reader.Read("Prefabs/Plain.prefab"));
        }));

        Assert.Equal(new byte[] { 7, 8, 9 }, raw);
        Assert.Equal(FixtureModule.Png, png);
        Assert.Null(absent);
        Assert.NotNull(prefab);
        Assert.Equal(raw, AssetMgr.Hall.LoadAsset<TextAsset>("Raw/t.bytes", _h.Main.Node)?.Bytes);
        Assert.False(AssetLoader.Instance.base2Assets["Hall"].ContainsKey(FixtureModule.Key("Pics/a.png")));
    }
}

[Collection("Framework host")]
public sealed class ModuleFileReaderManifestTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-reader-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_missing_or_damaged_manifest_raises_as_the_loader_does()
    {
        AssetPaths.StreamingAssets = _dir;
        var missing = Assert.Throws<IOException>(() => ModuleFileReader.Open("Hall"));
        Assert.Contains(Path.Combine(_dir, "Hall") + "/hall.bin", missing.Message);

        Directory.CreateDirectory(Path.Combine(_dir, "Hall"));
        File.WriteAllBytes(Path.Combine(_dir, "Hall", "hall.bin"), [0xFF, 0xFF, 0xFF]);
        Assert.Throws<InvalidDataException>(() => ModuleFileReader.Open("Hall"));
    }
}
