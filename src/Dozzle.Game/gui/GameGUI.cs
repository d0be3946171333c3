using System.Numerics;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// Stand-in for the in-level GUI until the real one lands: it drives the sleep meter and the mouse as the
/// real one will, keeps <see cref="inGUI"/>, and logs the calls it does not act on yet.
/// </summary>
public sealed class GameGUI : Component
{
    /// <summary>True while a dialog or panel is up; the shot input and the edge zoom read it.</summary>
    public bool inGUI;

    ResourcesAndPlayerPrefs? _dbAccess;
    SleepRemaining? _sleepRemaining;
    LevelController? _levelCtrl;
    DozzleController? _dozzleCtrlr;

    // What the level controller asked for, in order; tests read it.
    internal List<string> calls { get; } = new();
    internal levelEndInfo? lastEndInfo { get; private set; }

    protected override void Awake()
    {
        _dbAccess = FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>();
        _sleepRemaining = Find(ObjectNames.SleepRemaining)?.GetComponent<SleepRemaining>();
        _levelCtrl = Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        _dozzleCtrlr = Find(ObjectNames.Dozzle)?.GetComponent<DozzleController>();
        // The controller applies its own table only when the scene starts: the mouse gets the scene's value.
        if (_levelCtrl is not null) _dozzleCtrlr?.setLevelSleepAmnt(_levelCtrl._levelSleepAmount);
        inGUI = false;
        Time.TimeScale = 1f;
        if (_dbAccess is null) Log.Debug("No DB Access Script");
        if (_sleepRemaining is null) Log.Debug("No Sleep Remaining Script");
        if (_levelCtrl is null) Log.Debug("No Level Info Script");
        if (_dozzleCtrlr is null) Log.Debug("No Dozzle Controller Script");
    }

    public void updateSleepAmount(int sleepAmount, int levelNumber, bool increase)
    {
        calls.Add($"updateSleepAmount({sleepAmount}, {levelNumber}, {increase})");
        _sleepRemaining?.setSleepRemaining(sleepAmount, levelNumber > 1, increase);
    }

    public void updateDozzle(int sleepAmount)
    {
        calls.Add($"updateDozzle({sleepAmount})");
        _dozzleCtrlr?.updateSleepAmnt(sleepAmount);
    }

    public void startEveryplayRecording() => Note("startEveryplayRecording");
    public void displaySkipLevel() => Note("displaySkipLevel");
    public void displayLevelMessage(string levelName) => Note($"displayLevelMessage({levelName})");
    public void displayLevelFirstRetryMsg() => Note("displayLevelFirstRetryMsg");

    public void levelComplete(levelEndInfo leInfo)
    {
        lastEndInfo = leInfo;
        Note($"levelComplete({leInfo.finalScore})");
        _dozzleCtrlr?.winLevel();
    }

    public void levelFail(levelEndInfo leInfo)
    {
        lastEndInfo = leInfo;
        Note("levelFail");
        _dozzleCtrlr?.updateSleepAmnt(0);
    }

    public Vector2 returnDozzlePosition() => _dozzleCtrlr?.returnDozzlePosition() ?? Vector2.Zero;

    void Note(string call)
    {
        calls.Add(call);
        Log.Debug("GUI: " + call);
    }
}
