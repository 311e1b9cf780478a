using System.Buffers.Binary;

namespace Engine.Backend.Headless;

/// <summary>No device: nothing plays. WAV clips still report their length, read from the header.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public AudioClipInfo LoadClip(ReadOnlySpan<byte> data, string extension)
    {
        float length = string.Equals(extension, ".wav", StringComparison.OrdinalIgnoreCase) ? WavLength(data) : 0f;
        return new AudioClipInfo(default, length);
    }

    // Nothing to decode: only the length is kept, so the file's bytes can go at once.
    public DecodedSound Decode(byte[] data, string extension) => new(extension, LoadClip(data, extension).LengthSeconds);

    public AudioClipInfo LoadClip(DecodedSound sound) => new(default, sound.LengthSeconds);

    public void ReleaseClip(AudioClipId clip)
    {
    }

    public VoiceId Play(AudioClipId clip, float volume, bool loop) => default;

    public void Stop(VoiceId voice)
    {
    }

    public void SetVolume(VoiceId voice, float volume)
    {
    }

    public bool IsPlaying(VoiceId voice) => false;

    public void Update()
    {
    }

    /// <summary>Seconds of audio in a RIFF/WAVE file, or 0 when the header cannot be read.</summary>
    public static float WavLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            return 0f;
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= data.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
            {
                long available = Math.Min(size, (long)data.Length - body);
                return byteRate > 0 ? (float)((double)available / byteRate) : 0f;
            }
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        return 0f;
    }
}
