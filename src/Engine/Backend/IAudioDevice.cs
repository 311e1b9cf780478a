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
/// A sound file decoded by <see cref="IAudioDevice.Decode"/>, ready to become a clip without more
/// work on the main thread. <see cref="Samples"/> is the device's own (native samples); a device
/// that does not decode ahead keeps the file's <see cref="Data"/> instead.
/// </summary>
public sealed class DecodedSound(string extension, float lengthSeconds, byte[]? data = null, object? samples = null)
{
    public string Extension { get; } = extension;

    public float LengthSeconds { get; } = lengthSeconds;

    public byte[]? Data { get; } = data;

    public object? Samples { get; internal set; } = samples;

    /// <summary>Takes the samples out, once: the clip made of them, or a discard, owns them.</summary>
    public object? TakeSamples()
    {
        var samples = Samples;
        Samples = null;
        return samples;
    }
}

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

    /// <summary>Decodes a file's bytes; any thread. Throws <see cref="InvalidDataException"/> as <see cref="LoadClip(ReadOnlySpan{byte}, string)"/> does.</summary>
    DecodedSound Decode(byte[] data, string extension) => new(extension, 0f, data);

    /// <summary>Makes a clip of a decoded sound; main thread.</summary>
    AudioClipInfo LoadClip(DecodedSound sound) => LoadClip(sound.Data ?? [], sound.Extension);

    /// <summary>Frees a decoded sound that never became a clip.</summary>
    void Discard(DecodedSound sound)
    {
    }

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
