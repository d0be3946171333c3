using Dozzle.Engine.Audio;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>
/// Base of every obstacle and pickup the cheeses touch; on its own it is a plain "Boundary" or
/// "Obstacle" whose contact sound plays on the scene's shared sound-effects source.
/// </summary>
public class ObstacleClass : Dozzle.Engine.Objects.Component
{
    /// <summary>Entry 0 is the ordinary sound; entry 1 the hole's filled sound or the breakable's explosion.</summary>
    public AudioClip[] _obstacleClip = [];

    protected ResourcesAndPlayerPrefs? _dbAccess;
    AudioClip? _currentAudioClip;
    AudioSource? _soundFx;
    protected bool toDestroy;

    /// <summary>Where an object taken out of play waits, out of reach, while its sound finishes.</summary>
    internal static readonly System.Numerics.Vector3 ParkedPosition = new(10000f, 10000f, 0f);

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        _currentAudioClip = _obstacleClip.Length > 0 ? _obstacleClip[0] : null;
        // The sounds setting is read once: a change made meanwhile waits for the next scene.
        var soundsOff = _dbAccess?.returnGameSoundsOff() ?? false;
        if (!soundsOff) _soundFx = RequireWithTag<AudioSource>(GameTags.SceneSoundFx);
    }

    /// <summary>A cheese (or a moving obstacle) touched this one; the collider is the toucher's, when it passes one.</summary>
    public virtual void collideWith(Collider2D? collider) => playSound();

    public bool getToDestroy() => toDestroy;

    protected void playSound()
    {
        if (_soundFx is not null && _currentAudioClip is not null) _soundFx.PlayOneShot(_currentAudioClip);
    }

    protected void setCurrentAudioClip(int clipIndex)
    {
        if (clipIndex >= 0 && clipIndex < _obstacleClip.Length)
        {
            _currentAudioClip = _obstacleClip[clipIndex];
            return;
        }
        Log.Warning($"{GetType().Name} on '{GameObject}' has no sound {clipIndex} in _obstacleClip; it stays silent.");
        _currentAudioClip = null;
    }

    protected AudioClip? returnCurrentAudioClip() => _currentAudioClip;

    /// <summary>Takes the object out of play at once and destroys it once the sound has had time to play.</summary>
    protected void parkAndDestroyAfter(AudioClip? clip)
    {
        toDestroy = true;
        Transform.Position = ParkedPosition;
        Destroy(GameObject, clip?.Length ?? 0f);
    }
}
