using System.Numerics;
using Dozzle.Engine.Animation;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Particles;

namespace Dozzle.Game;

/// <summary>
/// The sleeping mouse: fast asleep, sleeping lightly, woken (level lost) or reacting to the win, shown
/// through its animator ("SleepRemaining" 2/1/0, trigger "WinLevel"), floating sleep symbols and two sounds.
/// </summary>
public sealed class DozzleController : Component
{
    const string SleepParameter = "SleepRemaining";
    const string WinTrigger = "WinLevel";
    const int FastAsleep = 2, SleepingLightly = 1, Woken = 0;

    public Animator? dozzleAnims;
    public ParticleSystem? dozzleZds;
    public AudioClip? _winClip;
    public AudioClip? _loseClip;

    ResourcesAndPlayerPrefs? _dbAccess;
    AudioSource? _soundFx;
    int _halfSleepAmnt;

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
        // The sounds setting is read once: a change takes effect in the next scene.
        if (_dbAccess is null || !_dbAccess.returnGameSoundsOff()) _soundFx = RequireComponent<AudioSource>();
    }

    public void setLevelSleepAmnt(int sleepAmnt)
    {
        _halfSleepAmnt = sleepAmnt / 2;
        sleepState();
    }

    public void updateSleepAmnt(int sleepAmnt)
    {
        if (sleepAmnt <= 0) failLevel();
        else if (sleepAmnt > _halfSleepAmnt) sleepState();
        else awakeState();
    }

    public void sleepState()
    {
        dozzleAnims?.SetInteger(SleepParameter, FastAsleep);
        dozzleZds?.Play();
    }

    void awakeState()
    {
        dozzleAnims?.SetInteger(SleepParameter, SleepingLightly);
        dozzleZds?.Stop();
    }

    public void failLevel()
    {
        dozzleAnims?.SetInteger(SleepParameter, Woken);
        playSound(false);
        Runtime.Ui.Say("Dozzle woke up!");
        dozzleZds?.Stop();
    }

    public void winLevel()
    {
        dozzleAnims?.SetTrigger(WinTrigger);
        playSound(true);
        dozzleZds?.Stop();
    }

    void playSound(bool win)
    {
        if (_soundFx is null) return;
        _soundFx.PlayOneShot(win ? _winClip : _loseClip);
    }

    public Vector2 returnDozzlePosition() => new(Transform.Position.X, Transform.Position.Y);
}
