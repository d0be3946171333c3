using System.Numerics;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// The sleeping mouse: fast asleep, sleeping lightly, woken (level lost) or reacting to the win, shown
/// through its animator ("SleepRemaining" 2/1/0, trigger "WinLevel"), floating sleep symbols and two sounds.
/// </summary>
public sealed class DozzleController : Component
{
    public AudioClip? _winClip;
    public AudioClip? _loseClip;

    ResourcesAndPlayerPrefs? _dbAccess;
    AudioSource? _soundFx;
    int _halfSleepAmnt;

    // The state last shown, for tests: 2 fast asleep, 1 sleeping lightly, 0 woken.
    internal int shownState { get; private set; } = 2;
    internal bool shownWin { get; private set; }

    protected override void Awake()
    {
        _dbAccess = FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>();
        // The sounds setting is read once: a change takes effect in the next scene.
        if (_dbAccess is not null && !_dbAccess.returnGameSoundsOff()) _soundFx = GetComponent<AudioSource>();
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

    public void sleepState() => SetState(2, symbols: true);

    void awakeState() => SetState(1, symbols: false);

    public void failLevel()
    {
        SetState(0, symbols: false);
        playSound(false);
    }

    public void winLevel()
    {
        shownWin = true;
        playSound(true);
    }

    void SetState(int state, bool symbols)
    {
        shownState = state;
    }

    void playSound(bool win)
    {
        if (_soundFx is null) return;
        _soundFx.PlayOneShot(win ? _winClip : _loseClip);
    }

    public Vector2 returnDozzlePosition() => new(Transform.Position.X, Transform.Position.Y);
}
