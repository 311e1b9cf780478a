/*
 * Checks that SaveStore keeps keyed values in one file and copes with missing, misshapen and
 * damaged data. Each test uses its own temporary folder and opens a second store over the same
 * path where it must prove that a value, or its removal, reached the disk.
 */
using Engine.Storage;

namespace Client.Tests.Framework;

public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hall-save-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed class Volume
    {
        public float musicValue;
        public float voiceValue;
    }

    [Fact]
    public void Values_survive_a_new_store_over_the_same_file_and_keep_the_owner_only_mode()
    {
        // The folder "sub" does not exist yet, so the first Set has to create it.
        var path = Path.Combine(_dir, "sub", "saves.json");
        var store = new SaveStore(path);
        Assert.False(store.HasKey("AudioVolume"));
        store.Set("AudioVolume", new Volume { musicValue = 0.25f, voiceValue = 1f });
        store.Set("guideInfo", new Dictionary<int, bool> { [1] = true, [2] = false });

        var again = new SaveStore(path);
        var v = again.Get<Volume>("AudioVolume")!;
        Assert.Equal(0.25f, v.musicValue);
        Assert.Equal(1f, v.voiceValue);
        Assert.True(again.Get<Dictionary<int, bool>>("guideInfo")![1]);
        // Unix file modes cannot be read on Windows, so the check is skipped there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));
    }

    [Fact]
    public void Delete_and_a_wrongly_shaped_value_read_as_missing()
    {
        var store = new SaveStore(Path.Combine(_dir, "s.json"));
        store.Set("k", "text");
        // The key exists but holds a string, so TryGet reports false instead of throwing. The
        // entry stays, which is why the first Delete still succeeds.
        Assert.False(store.TryGet<Volume>("k", out _));
        Assert.True(store.Delete("k"));
        Assert.False(store.Delete("k"));
        Assert.False(new SaveStore(store.Path).HasKey("k"));
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        var path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, "{ not json");
        var store = new SaveStore(path);
        Assert.NotNull(store.LoadProblem);
        Assert.Empty(store.Keys);
        Assert.Equal("{ not json", File.ReadAllText(path + ".corrupt"));
        // The store must stay usable after the bad content was set aside.
        store.Set("x", 1);
        Assert.Equal(1, new SaveStore(path).Get<int>("x"));
    }
}
