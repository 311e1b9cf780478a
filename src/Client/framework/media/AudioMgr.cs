using Engine.Audio;
using Engine.Scene;
using HotFix.DB;
using Engine.Storage;

namespace HotFix;

/// <summary>The sounds of the interface, by name.</summary>
public static class Audio_UI
{
    public const string Story = "Story";
    public const string ChapterAll = "ChapterAll";
    public const string Map = "Map";
    public const string AdvMall = "AdvMall";
    public const string BuildSave = "BuildSave";
    public const string Save = "Save";
    public const string TabClick = "TabClick";
    public const string Recycle = "Recycle";
    public const string Place = "Place";
    public const string Link = "Link";
    public const string ChapterStart = "ChapterStart";
    public const string Acquire = "Acquire";
    public const string GachaShake = "GachaShake";
    public const string GachaSpawn = "GachaSpawn";
    public const string OperateItem = "OperateItem";
    public const string NewChapter = "NewChapter";
    public const string TurnPage = "TurnPage";
    public const string ButtonClick = "ButtonClick";

    public static readonly string[] All =
    [
        Story, ChapterAll, Map, AdvMall, BuildSave, Save, TabClick, Recycle, Place, Link,
        ChapterStart, Acquire, GachaShake, GachaSpawn, OperateItem, NewChapter, TurnPage, ButtonClick,
    ];
}

/// <summary>The music tracks, by name.</summary>
public static class Audio_Back
{
    public const string Home = "Home";
    public const string Story_101 = "101";
    public const string Story_104 = "104";
    public const string Story_105 = "105";
    public const string Story_106 = "106";
    public const string Story_108 = "108";
    public const string Story_109 = "109";
    public const string Story_110 = "110";

    public static readonly string[] Stories = [Story_101, Story_104, Story_105, Story_106, Story_108, Story_109, Story_110];
}

/// <summary>The saved volumes of the audio manager.</summary>
public static class AudioVolumeInfo
{
    public const string Key = "AudioVolume";

    public static AudioVolume Get()
    {
        var store = SaveStore.Default;
        if (!store.HasKey(Key))
        {
            Save(1, 1);
        }
        return store.Get<AudioVolume>(Key) ?? new AudioVolume { musicValue = 1, voiceValue = 1 };
    }

    public static void Save(float musicValue, float voiceValue) =>
        SaveStore.Default.Set(Key, new AudioVolume { musicValue = musicValue, voiceValue = voiceValue });
}

/// <summary>
/// All of the game's sound: music on the background source, interface sounds and voice lines
/// on the foreground source. Silent and harmless without an audio device.
/// </summary>
public class AudioMgr : Singleton<AudioMgr>, IDestroy
{
    public readonly Node audioGo;
    public readonly AudioSource audioBgSource;
    public readonly AudioSource audioFgSource;
    public bool inPlayHomeAudio;
    public Engine.Tasks.Routine? HomeAudio;

    /// <summary>Picks the playlist track; tests replace it.</summary>
    public static Func<int, int> Range
    {
        get => FrameworkContext.Current.AudioRange;
        set => FrameworkContext.Current.AudioRange = value;
    }

    public AudioMgr()
    {
        var main = ProcessRoot.Required;
        audioGo = new Node("Audio", main.Node);
        var volume = AudioVolumeInfo.Get();
        audioBgSource = audioGo.AddComponent<AudioSource>();
        audioBgSource.Volume = volume.musicValue;
        audioFgSource = audioGo.AddComponent<AudioSource>();
        audioFgSource.Volume = volume.voiceValue;
    }

    public void OnDestroy()
    {
    }

    public void SetBgSource(float value) => audioBgSource.Volume = value;

    public void SetFgSource(float value) => audioFgSource.Volume = value;

    private static AudioClip? Load(string path)
    {
        var owner = SceneMgr.Current?.sceneGo;
        return owner == null ? null : AssetMgr.Hall.LoadAsset<AudioClip>(path, owner);
    }

    public void PlayFgSource(string path)
    {
        audioFgSource.Stop();
        audioFgSource.Clip = Load(path);
        audioFgSource.Loop = false;
        audioFgSource.Play();
    }

    public float PlayBgSource(string path, bool loop)
    {
        audioBgSource.Stop();
        audioBgSource.Clip = Load(path);
        audioBgSource.Loop = loop;
        audioBgSource.Play();
        return audioBgSource.Clip?.Length ?? 0f;
    }

    public void StopBgSource() => audioBgSource.Stop();

    public const string LoginAudioPath = "Audio/Login/Login.mp3";

    public void PlayLoginAudio() => PlayBgSource(LoginAudioPath, true);

    public void PlayFirstGuide(int Index) =>
        PlayFgSource(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Audio/FirstGuide/{0}.mp3", Index));

    public void PlayPopUp()
    {
    }

    private void PlayUI(string name) => PlayFgSource("Audio/UI/" + name + ".mp3");

    public void PlayButtonClick() => PlayUI(Audio_UI.ButtonClick);

    public void PlayTabClick() => PlayUI(Audio_UI.TabClick);

    public void PlayGachaShake() => PlayUI(Audio_UI.GachaShake);

    public void PlayGachaSpawn() => PlayUI(Audio_UI.GachaSpawn);

    public void PlayLink() => PlayUI(Audio_UI.Link);

    public void PlayChapterStart() => PlayUI(Audio_UI.ChapterStart);

    public void PlayAcquire() => PlayUI(Audio_UI.Acquire);

    public void PlayItemClick() => PlayUI(Audio_UI.OperateItem);

    public void PlayItemRotate() => PlayUI(Audio_UI.OperateItem);

    public void PlayItemPlace() => PlayUI(Audio_UI.Place);

    public void PlayItemRecycle() => PlayUI(Audio_UI.Recycle);

    public void PlayBuildSave() => PlayUI(Audio_UI.BuildSave);

    public void PlayAdvMall() => PlayUI(Audio_UI.AdvMall);

    public void PlayMap() => PlayUI(Audio_UI.Map);

    public void PlayChapterAll() => PlayUI(Audio_UI.ChapterAll);

    public void PlayStory() => PlayUI(Audio_UI.Story);

    /// <summary>The eight playlist tracks, in order.</summary>
    public static IReadOnlyList<string> HomeTracks { get; } =
        new[] { "Back/" + Audio_Back.Home }.Concat(Audio_Back.Stories.Select(s => "Story/" + s + "/" + s)).ToArray();

    public float PlayHomeBack()
    {
        var name = HomeTracks[Range(HomeTracks.Count)];
        return PlayBgSource("Audio/" + name + ".mp3", false);
    }

    /// <summary>Each playlist track's asset path, made once.</summary>
    private static readonly string[] HomeTrackPaths = HomeTracks.Select(t => "Audio/" + t + ".mp3").ToArray();

    // The playlist's next track, picked when the one before starts and read and decoded on a worker
    // meanwhile, so that a track change costs the frame nothing.
    private Task<AudioClip?>? _nextTrack;

    // Each track's load, made the first time the track is picked in this stay in the home and handed out
    // again when it comes round (a track change then allocates nothing): its clip is held by the home
    // scene, so the loads are forgotten when the scene goes.
    private readonly Task<AudioClip?>?[] _trackLoads = new Task<AudioClip?>?[HomeTrackPaths.Length];
    private Node? _trackOwner;

    private Task<AudioClip?> LoadHomeTrack()
    {
        var index = Range(HomeTracks.Count);
        var owner = SceneMgr.Current?.sceneGo;
        if (owner == null)
        {
            return Task.FromResult<AudioClip?>(null);
        }
        if (!ReferenceEquals(owner, _trackOwner))
        {
            Array.Clear(_trackLoads);
            _trackOwner = owner;
        }
        var load = _trackLoads[index];
        // A load that failed is tried again when its track comes round, as a fresh pick would.
        if (load == null || load.IsFaulted || load.IsCanceled)
        {
            load = AssetMgr.Hall.LoadAsset_Async<AudioClip>(HomeTrackPaths[index], owner);
            _trackLoads[index] = load;
        }
        return load;
    }

    private float PlayHomeTrack(Task<AudioClip?> track)
    {
        audioBgSource.Stop();
        audioBgSource.Clip = track.IsCompletedSuccessfully && track.GetAwaiter().GetResult() is { IsReleased: false } clip ? clip : null; // finished already: no wait
        audioBgSource.Loop = false;
        audioBgSource.Play();
        return audioBgSource.Clip?.Length ?? 0f;
    }

    public void StartHomeAudio()
    {
        if (inPlayHomeAudio)
        {
            return;
        }
        inPlayHomeAudio = true;
        HomeAudio = ProcessRoot.Required.StartRoutine(HomeLoop());
    }

    public void StopHomeAudio()
    {
        if (!inPlayHomeAudio)
        {
            return;
        }
        inPlayHomeAudio = false;
        HomeAudio?.Stop();
        HomeAudio = null;
        // Its clip belongs to the scene that goes now.
        _nextTrack = null;
        Array.Clear(_trackLoads);
        _trackOwner = null;
        audioBgSource.Stop();
    }

    private System.Collections.IEnumerator HomeLoop()
    {
        // One wait for the whole loop, set to each track's length.
        var wait = new Engine.Tasks.WaitSeconds(0);
        while (inPlayHomeAudio)
        {
            var track = _nextTrack ?? LoadHomeTrack();
            _nextTrack = null;
            if (!track.IsCompleted)
            {
                yield return track;
            }
            if (!inPlayHomeAudio)
            {
                yield break;
            }
            if (track.IsFaulted)
            {
                FrameworkLog.Error("a home track could not be loaded: " + track.Exception!.GetBaseException().Message);
            }
            var length = PlayHomeTrack(track);
            _nextTrack = LoadHomeTrack();
            // A track that did not load must not spin the loop: wait a moment and pick again.
            wait.Seconds = length > 0 ? length : 1f;
            yield return wait;
        }
    }
}
