using Engine.Backend;

namespace Engine.Audio;

/// <summary>A sound loaded into the audio device. Without a device it still knows its length when the format tells it.</summary>
public sealed class AudioClip
{
    private readonly IAudioDevice _device;

    internal AudioClip(IAudioDevice device, AudioClipInfo info, string name)
    {
        _device = device;
        Id = info.Id;
        Length = info.LengthSeconds;
        Name = name;
    }

    public AudioClipId Id { get; private set; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    public float Length { get; }

    public string Name { get; }

    public bool IsReleased { get; private set; }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!Id.IsNone) _device.ReleaseClip(Id);
        Id = default;
    }

    public override string ToString() => $"AudioClip '{Name}' {Length:F2}s";
}

/// <summary>Loads clips through the backend's audio device.</summary>
public sealed class AudioService
{
    private readonly IAudioDevice _device;

    internal AudioService(IAudioDevice device) => _device = device;

    internal IAudioDevice Device => _device;

    /// <summary>False when there is no audio device: everything plays silently.</summary>
    public bool IsReady => _device.IsReady;

    /// <summary>Loads a clip from a file's bytes; <paramref name="extension"/> like ".mp3". Throws <see cref="InvalidDataException"/> for unreadable data.</summary>
    public AudioClip LoadClip(ReadOnlySpan<byte> data, string extension, string name = "") =>
        new(_device, _device.LoadClip(data, extension), name);

    /// <summary>Decodes a file's bytes for <see cref="LoadClip(DecodedSound, string)"/>; any thread, so the work stays off the frame.</summary>
    public DecodedSound Decode(byte[] data, string extension) => _device.Decode(data, extension);

    /// <summary>Makes a clip of a decoded sound; cheap, on the main thread.</summary>
    public AudioClip LoadClip(DecodedSound sound, string name = "") =>
        new(_device, _device.LoadClip(sound), name);

    /// <summary>Frees a decoded sound that will not become a clip.</summary>
    public void Discard(DecodedSound sound) => _device.Discard(sound);
}
