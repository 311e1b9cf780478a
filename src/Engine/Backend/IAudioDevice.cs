namespace Engine.Backend;

public readonly record struct AudioClipId(int Value)
{
    public bool IsNone => Value == 0;
}

public readonly record struct VoiceId(int Value)
{
    public bool IsNone => Value == 0;
}

public readonly record struct AudioClipInfo(AudioClipId Id, float LengthSeconds);

/// <summary>
/// Plays sounds. When <see cref="IsReady"/> is false (no device) every call is a silent no-op and
/// loads answer a clip with id 0 (its length is still reported when the backend can tell it).
/// Main thread only.
/// </summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    /// <summary>Loads a clip from a file's bytes; <paramref name="extension"/> is ".wav", ".ogg" or ".mp3".
    /// Throws <see cref="InvalidDataException"/> for unreadable data.</summary>
    AudioClipInfo LoadClip(ReadOnlySpan<byte> data, string extension);

    void ReleaseClip(AudioClipId clip);

    /// <summary>Starts a new voice of the clip; returns id 0 when nothing plays.</summary>
    VoiceId Play(AudioClipId clip, float volume, bool loop);

    void Stop(VoiceId voice);

    void SetVolume(VoiceId voice, float volume);

    /// <summary>False for a voice that finished, was stopped or never started.</summary>
    bool IsPlaying(VoiceId voice);

    /// <summary>Feeds streamed clips; called once per frame.</summary>
    void Update();
}
