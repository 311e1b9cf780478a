using Engine.Backend;
using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time: starting a clip stops the one playing. Volume (0..1) applies at once, also
/// to the sound playing. Stops when disabled or destroyed. Silent, but otherwise the same, without a device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private VoiceId _voice;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (!_voice.IsNone) Host.Audio.Device.SetVolume(_voice, _volume);
        }
    }

    public bool IsPlaying => !_voice.IsNone && Host.Audio.Device.IsPlaying(_voice);

    public void Play()
    {
        Stop();
        if (Clip is not { IsReleased: false } clip || !IsActiveAndEnabled) return;
        _voice = Host.Audio.Device.Play(clip.Id, _volume, Loop);
    }

    public void Stop()
    {
        if (_voice.IsNone) return;
        Host.Audio.Device.Stop(_voice);
        _voice = default;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
