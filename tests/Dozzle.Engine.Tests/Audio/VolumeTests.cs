/*
 * Follows volume settings through to the voices of a silent backend, both when a sound starts and
 * while it plays. A voice's level is the source's own volume times the master volume times the
 * music or effects volume, chosen by IsMusic. Voices are numbered from 1 in the order they were
 * played, so the tune must start before the effect.
 */
using Dozzle.Engine.Audio;
using Dozzle.Engine.Runtime;

namespace Dozzle.Engine.Tests.Audio;

public class VolumeTests
{
    [Fact]
    public void Music_and_effects_follow_their_own_volume_times_the_master_and_a_change_reaches_a_sounding_voice()
    {
        using var w = new TestWorld(("audio/tune.json", "{}"), ("audio/pop.json", "{}"));
        var backend = new SilentAudioBackend();
        w.Runtime.Audio.Backend = backend;
        var go = w.Runtime.CreateObject("Sounds");
        var music = go.AddComponent<AudioSource>();
        music.IsMusic = true;
        music.Loop = true;
        music.Volume = 0.8f;
        music.Clip = w.Runtime.Audio.LoadClip("tune");
        var effects = w.Runtime.CreateObject("Effects").AddComponent<AudioSource>();
        effects.Clip = w.Runtime.Audio.LoadClip("pop");
        effects.Loop = true;

        var settings = HostSettingsService.Of(w.Runtime);
        settings.Apply(settings.Current with { MasterVolume = 0.5f, MusicVolume = 0.5f, EffectsVolume = 1f });
        music.Play();
        effects.Play();
        // 0.8 x 0.5 x 0.5 = 0.2 for the tune, and 1 x 0.5 x 1 = 0.5 for the effect.
        Assert.Equal(0.2f, backend.VolumeOf(1), 4);
        Assert.Equal(0.5f, backend.VolumeOf(2), 4);

        // Live: the sliders move while the tune plays.
        settings.Apply(settings.Current with { MusicVolume = 1f, EffectsVolume = 0f });
        Assert.Equal(0.4f, backend.VolumeOf(1), 4);
        Assert.Equal(0f, backend.VolumeOf(2), 4);
        // Out-of-range values from a hand-edited file are brought into range.
        settings.Apply(settings.Current with { MasterVolume = 7f, MusicVolume = float.NaN });
        // A master of 7 counts as 1 and the NaN must not spread: 0.8 x 1 x 1.
        Assert.Equal(0.8f, backend.VolumeOf(1), 4);
    }
}
