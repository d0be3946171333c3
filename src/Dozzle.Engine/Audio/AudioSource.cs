using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Audio;

/// <summary>
/// A sound player on an object: a clip and a volume; play, stop, one-shots. It plays at its volume times the
/// player's master and music or effects volume.
/// </summary>
public sealed class AudioSource : Component
{
    int _voice;
    float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    /// <summary>Music follows the music volume, everything else the effects volume.</summary>
    public bool IsMusic { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyGain();
        }
    }

    public bool IsPlaying => _voice != 0 && Runtime.Audio.Backend.IsPlaying(_voice);

    internal void ApplyGain()
    {
        if (_voice != 0) Runtime.Audio.Backend.SetVolume(_voice, _volume * Runtime.Audio.Gain(IsMusic));
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays the clip from the start, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _voice = Runtime.Audio.Backend.Play(Clip, _volume * Runtime.Audio.Gain(IsMusic), Loop);
        Runtime.Audio.Sounding(this, true);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Runtime.Audio.Backend.Stop(_voice);
        _voice = 0;
        Runtime.Audio.Sounding(this, false);
    }

    /// <summary>Plays a clip once over whatever else plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null) Runtime.Audio.Backend.Play(clip, _volume * volumeScale * Runtime.Audio.Gain(IsMusic), loop: false);
    }

    protected override void OnDestroy()
    {
        if (Loop) Stop();
        Runtime.Audio.Sounding(this, false);
    }
}
