using Dozzle.Engine.Audio;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// The one music player of a run. The first one created keeps its object across scene loads; every later
/// copy hands the running player its clip and volume (when its clip differs) and removes itself.
/// Needs an <see cref="AudioSource"/> on the same object.
/// </summary>
public sealed class MusicSingleton : Component
{
    public enum ClipType { Menu = 0, Scene1 = 1, Scene2 = 2, Scene3 = 3 }

    public AudioClip? menuMusic;
    public AudioClip? scene1LevelMusic;
    public AudioClip? scene2LevelMusic;
    public AudioClip? scene3LevelMusic;

    bool _musicOff;
    AudioSource? _source;

    /// <summary>The live player of this runtime, or null. One per runtime, so tests can run side by side.</summary>
    public static MusicSingleton? Instance(GameRuntime runtime) => Slot(runtime).instance;

    static PlayerSlot Slot(GameRuntime runtime)
    {
        var slot = runtime.Services.Get<PlayerSlot>();
        if (slot is null) runtime.Services.Register(slot = new PlayerSlot());
        return slot;
    }

    protected override void Awake()
    {
        _source = RequireComponent<AudioSource>();
        if (_source is not null) _source.IsMusic = true;
        var slot = Slot(Runtime);
        if (slot.instance is { } running && running != this && !running.GameObject.IsDestroyed)
        {
            var mine = _source;
            if (running._source is { } theirs && mine is not null && theirs.Clip != mine.Clip)
            {
                running.putClip(mine.Clip);
                theirs.Volume = mine.Volume;
            }
            Destroy(GameObject);
            return;
        }
        slot.instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        var slot = Slot(Runtime);
        if (slot.instance == this) slot.instance = null;
    }

    public void playMusic()
    {
        if (_musicOff || _source is null || _source.IsPlaying) return;
        _source.Play();
    }

    public void stopMusic() => _source?.Stop();

    /// <summary>Puts the clip of the type on the source unless it is there already; playing is left to <see cref="playMusic"/>.</summary>
    public void changeClip(ClipType clipType)
    {
        var clip = clipType switch
        {
            ClipType.Menu => menuMusic,
            ClipType.Scene1 => scene1LevelMusic,
            ClipType.Scene2 => scene2LevelMusic,
            ClipType.Scene3 => scene3LevelMusic,
            _ => null,
        };
        if (_source is not null && clip != _source.Clip) putClip(clip);
    }

    public void musicOff(bool off)
    {
        _musicOff = off;
        if (off) stopMusic();
        else playMusic();
    }

    // A source given a new clip no longer plays the old one: the next playMusic starts the new one.
    void putClip(AudioClip? clip)
    {
        if (_source is null) return;
        _source.Stop();
        _source.Clip = clip;
    }

    sealed class PlayerSlot
    {
        public MusicSingleton? instance;
    }
}
