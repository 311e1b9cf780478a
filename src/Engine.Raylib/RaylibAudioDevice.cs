/*
 * Turns encoded audio into clips and plays each clip through any number of voices. Decode makes
 * native samples, LoadClip turns them into a sound under a new id and frees the samples, and Play
 * adds a voice that borrows that sound. Voices end through Stop, ReleaseClip, Dispose or Update,
 * which has to run regularly for loops to restart and ended voices to be freed. The two maps have
 * no lock, so calls that touch them must not overlap.
 */
using Engine.Backend;
using Engine.Backend.Headless;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sounds through the library's audio device. Containers and CI machines have none: then the
/// device is not ready and every call is a silent no-op, so the game runs muted.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Owns the loaded sounds by clip id; each is unloaded once, in ReleaseClip or Dispose.
    /// </summary>
    private readonly Dictionary<int, Sound> _clips = [];
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Scratch list for Update, kept between calls so that no new list is made each frame.
    /// </summary>
    private readonly List<int> _finished = [];
    /// <summary>
    /// Raised before use, so the first id is 1 and a default id matches no clip; voices count the
    /// same way.
    /// </summary>
    private int _nextClip;
    private int _nextVoice;
    private bool _opened;

    /// <summary>Tries to open the default playback device; any thread may do it, also before the window opens.</summary>
    public static RaylibAudioDevice Open()
    {
        var device = new RaylibAudioDevice();
        RaylibLog.Install();
        RaylibLog.QuietAlsa(RL.InitAudioDevice);
        // Set even when no device was found; IsReady then asks the library for the real outcome.
        device._opened = true;
        return device;
    }

    public bool IsReady => _opened && RL.IsAudioDeviceReady();

    public AudioClipInfo LoadClip(ReadOnlySpan<byte> data, string extension) => LoadClip(Decode(data.ToArray(), extension));

    /// <summary>Decodes the file into samples; the decoders keep no shared state, so any thread may do it.</summary>
    public DecodedSound Decode(byte[] data, string extension)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(extension);
        // Lower-cased with its dot kept, so ".OGG" passes while "ogg" is refused.
        var ext = extension.ToLowerInvariant();
        if (ext is not (".wav" or ".ogg" or ".mp3"))
        {
            throw new InvalidDataException($"audio files of type '{extension}' are not supported");
        }

        if (!IsReady)
        {
            // Without a device nothing is decoded: a WAV still gets a length from its bytes, the
            // other two types report 0.
            return new DecodedSound(ext, ext == ".wav" ? NullAudioDevice.WavLength(data) : 0f);
        }

        var wave = RL.LoadWaveFromMemory(ext, data);
        if (!RL.IsWaveValid(wave))
        {
            throw new InvalidDataException($"the {ext} audio data could not be decoded");
        }

        // SampleCount counts frames (one sample per channel).
        var length = wave.SampleRate > 0 ? (float)wave.SampleCount / wave.SampleRate : 0f;
        // For example, 66150 frames at 44100 a second give 1.5 seconds, and a rate of zero gives
        // 0. The samples are native memory, so the result must go to LoadClip or Discard to be
        // freed.
        return new DecodedSound(ext, length, samples: wave);
    }

    public AudioClipInfo LoadClip(DecodedSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        // A sound decoded without a device carries no samples; the caller gets its length and an
        // id that plays nothing.
        if (sound.TakeSamples() is not Wave wave)
        {
            return new AudioClipInfo(default, sound.LengthSeconds);
        }

        try
        {
            // Asked again because the device may have been closed since the sound was decoded.
            if (!IsReady)
            {
                return new AudioClipInfo(default, sound.LengthSeconds);
            }

            var clip = RL.LoadSoundFromWave(wave);
            var id = ++_nextClip;
            _clips[id] = clip;
            return new AudioClipInfo(new AudioClipId(id), sound.LengthSeconds);
        }
        finally
        {
            // The loaded sound has its own copy of the samples, so the wave is freed on success,
            // on early return and on an exception.
            RL.UnloadWave(wave);
        }
    }

    /// <summary>
    /// Frees the samples of a decoded sound that will not be loaded; null or a sound without
    /// samples is ignored.
    /// </summary>
    public void Discard(DecodedSound sound)
    {
        if (sound?.TakeSamples() is Wave wave)
        {
            RL.UnloadWave(wave);
        }
    }

    public void ReleaseClip(AudioClipId clip)
    {
        if (!_clips.Remove(clip.Value, out var sound))
        {
            return;
        }

        // Voices borrow the clip's samples, so they must be stopped and dropped before the clip is
        // unloaded. ToList takes a copy because the loop removes from the map.
        foreach (var (id, voice) in _voices.Where(v => v.Value.Clip == clip.Value).ToList())
        {
            RL.StopSound(voice.Sound);
            RL.UnloadSoundAlias(voice.Sound);
            _voices.Remove(id);
        }

        RL.UnloadSound(sound);
    }

    public VoiceId Play(AudioClipId clip, float volume, bool loop)
    {
        if (!IsReady || !_clips.TryGetValue(clip.Value, out var sound))
        {
            // The default id matches no voice, so Stop and SetVolume do nothing with it and
            // IsPlaying answers false.
            return default;
        }

        // Each voice is an alias sharing the clip's samples, so one clip can sound several times at once.
        var alias = RL.LoadSoundAlias(sound);
        // Volume is held to 0 to 1, so 1.5 plays as 1.
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(alias);
        var id = ++_nextVoice;
        _voices[id] = new Voice(clip.Value, alias, loop);
        return new VoiceId(id);
    }

    public void Stop(VoiceId voice)
    {
        if (_voices.Remove(voice.Value, out var v))
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void SetVolume(VoiceId voice, float volume)
    {
        if (_voices.TryGetValue(voice.Value, out var v))
        {
            RL.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>
    /// Goes by the map, not the device: a voice that has run out still counts as playing until the
    /// next Update removes it.
    /// </summary>
    public bool IsPlaying(VoiceId voice) => _voices.ContainsKey(voice.Value);

    /// <summary>Restarts looping voices and frees the ones that ended.</summary>
    public void Update()
    {
        if (_voices.Count == 0)
        {
            return;
        }

        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (RL.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                // A looping voice keeps its id and alias across restarts, so the caller's handle
                // stays good.
                RL.PlaySound(v.Sound);
            }
            else
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            if (_voices.Remove(id, out var v))
            {
                RL.UnloadSoundAlias(v.Sound);
            }
        }
    }

    /// <summary>
    /// Goes from borrower to owner: voices, then clips, then the device. A second call finds empty
    /// maps and a cleared flag and does nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        foreach (var s in _clips.Values)
        {
            RL.UnloadSound(s);
        }

        _clips.Clear();
        if (_opened && RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
        }

        _opened = false;
    }

    private readonly record struct Voice(int Clip, Sound Sound, bool Loop);
}
