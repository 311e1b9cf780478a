/*
 * Tests the audio source and the save store against stand-alone fixtures. The audio tests run a
 * source through a host whose device records voices in a dictionary, then through the plain test
 * host that has no ready device. The save tests write to a real file in a temporary directory and
 * open a second store on the same path to see what reached the disk. xUnit makes a new
 * SaveStoreTests for each test and disposes it afterwards, so the tests share no directory.
 */
using Engine.Audio;
using Engine.Backend;
using Engine.Backend.Headless;
using Engine.Storage;

namespace Engine.Tests;

public class AudioTests
{
    /// <summary>An audio device that is "ready" and records what it is asked to do.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// One counter serves both clips and voices, so a clip id and a voice id from this device
        /// never match and mixing them up shows in an assertion. It is raised before use, so ids
        /// start at 1.
        /// </summary>
        private int _next;
        /// <summary>
        /// Voices now playing, by voice id. An entry leaves through Stop alone, as Update does
        /// nothing, so no clip ends by itself during a test.
        /// </summary>
        public readonly Dictionary<int, (int Clip, float Volume, bool Loop)> Playing = [];

        public bool IsReady => true;

        /// <summary>
        /// Ignores the bytes, so tests can pass any data; the fixed length of 2.5 is what the test
        /// reads back from the clip.
        /// </summary>
        public AudioClipInfo LoadClip(ReadOnlySpan<byte> data, string extension) => new(new AudioClipId(++_next), 2.5f);

        public void ReleaseClip(AudioClipId clip)
        {
        }

        public VoiceId Play(AudioClipId clip, float volume, bool loop)
        {
            int id = ++_next;
            Playing[id] = (clip.Value, volume, loop);
            return new VoiceId(id);
        }

        public void Stop(VoiceId voice) => Playing.Remove(voice.Value);

        public void SetVolume(VoiceId voice, float volume)
        {
            // The looked-up tuple is a copy, so the changed one has to be stored again. An unknown
            // voice is ignored rather than added, which keeps a stopped voice out of Playing.
            if (Playing.TryGetValue(voice.Value, out var p)) Playing[voice.Value] = p with { Volume = volume };
        }

        public bool IsPlaying(VoiceId voice) => Playing.ContainsKey(voice.Value);

        public void Update()
        {
        }
    }

    /// <summary>
    /// Hands every service through to one headless backend except audio, which is the device given
    /// by the test.
    /// </summary>
    private sealed class Backend(IAudioDevice audio) : IBackend
    {
        private readonly HeadlessBackend _inner = new();
        public IRenderer Renderer => _inner.Renderer;
        public ITextureStore Textures => _inner.Textures;
        public IFontLoader Fonts => _inner.Fonts;
        public IInputSource Input => _inner.Input;
        public IAudioDevice Audio { get; } = audio;
        public IClipboard Clipboard => _inner.Clipboard;
    }

    [Fact]
    public void A_source_plays_one_clip_at_a_time_with_live_volume_and_stops_when_disabled()
    {
        var device = new RecordingDevice();
        using var host = new GameHost(new Backend(device));
        var source = new Scene.Node("Audio", host).AddComponent<AudioSource>();
        var a = host.Audio.LoadClip([1, 2, 3], ".mp3", "a");
        var b = host.Audio.LoadClip([1, 2, 3], ".mp3", "b");
        Assert.Equal(2.5f, a.Length);

        source.Volume = 0.5f;
        source.Clip = a;
        source.Loop = true;
        source.Play();
        Assert.True(source.IsPlaying);
        source.Clip = b;
        source.Loop = false;
        source.Play();
        // The first voice was looping and could not have ended alone, so a single entry proves
        // that the second Play stopped it.
        var only = Assert.Single(device.Playing.Values);
        Assert.Equal((b.Id.Value, 0.5f, false), only);
        source.Volume = 2f;
        // The new volume reaches the voice already playing, without another Play, and 2 is clamped
        // to 1.
        Assert.Equal(1f, device.Playing.Values.Single().Volume);
        source.Enabled = false;
        Assert.Empty(device.Playing);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_everything_is_a_silent_no_op()
    {
        using var t = new TestHost();
        var source = new Scene.Node("Audio").AddComponent<AudioSource>();
        source.Clip = t.Host.Audio.LoadClip([0], ".ogg");
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.False(t.Host.Audio.IsReady);
        // Nothing is playing here; the test passes if the call does not throw.
        source.Stop();
    }
}

public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-saves-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The "sub" directory does not exist at first, so the store has to create the missing
    /// directories when it writes.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "sub", "saves.json");

    public enum Tab { RoleOp = 1, ScreenOp = 2 }

    /// <summary>
    /// Keeps its values in public fields, so a serializer that skips fields fails the test. The
    /// defaults of 1 differ from the saved 0.25 and 0.5, so a value that was not read back shows
    /// up.
    /// </summary>
    public sealed class Volume
    {
        public float musicValue = 1;
        public float voiceValue = 1;
    }

    [Fact]
    public void Values_survive_a_reload_and_the_file_is_private()
    {
        var store = new SaveStore(FilePath);
        Assert.False(store.HasKey("AudioVolume"));
        store.Set("AudioVolume", new Volume { musicValue = 0.25f, voiceValue = 0.5f });
        store.Set("guideInfo", new Dictionary<Tab, bool> { [Tab.RoleOp] = true, [Tab.ScreenOp] = false });
        store.Set("name", "小明");

        // No save call comes before this, so each Set must already have written the file.
        var again = new SaveStore(FilePath);
        var v = again.Get<Volume>("AudioVolume")!;
        Assert.Equal((0.25f, 0.5f), (v.musicValue, v.voiceValue));
        Assert.True(again.Get<Dictionary<Tab, bool>>("guideInfo")![Tab.RoleOp]);
        Assert.Equal("小明", again.Get<string>("name"));
        Assert.False(again.TryGet<int>("missing", out _));
        Assert.True(again.Delete("name"));
        // A third store reads the file afresh, which shows that Delete reached the disk and not
        // just the memory of the second store.
        Assert.False(new SaveStore(FilePath).HasKey("name"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // Fails if writing leaves a temporary file beside the save.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
        Assert.Equal(FilePath, again.Path);
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_and_a_wrong_shape_reads_as_the_fallback()
    {
        // WriteAllText does not create directories, and no store has run yet to do it.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{ this is not json");
        var store = new SaveStore(FilePath);
        Assert.Empty(store.Keys);
        Assert.NotNull(store.LoadProblem);
        Assert.Equal("{ this is not json", File.ReadAllText(FilePath + ".corrupt"));
        store.Set("n", "text");
        Assert.False(store.TryGet<int>("n", out _));
        // Text under the key cannot be read as an int, so Get falls back to the default of int, 0,
        // instead of throwing.
        Assert.Equal(0, store.Get<int>("n"));
    }

    public void Dispose()
    {
        // Directory.Delete throws when the directory is missing, as it is if a test ends before
        // writing anything.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
