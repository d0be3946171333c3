using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// The developer's tool of the debug scene: clears the store, or unlocks and completes stages and levels.
/// The loops stop below the stage count, so the whole-game unlock leaves stage 3 as it was.
/// </summary>
public sealed class ClearPlayerPrefs : Component
{
    const int _stageCount = 3;
    const int _levelCount = 25;

    ResourcesAndPlayerPrefs? _dbAccess;

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
    }

    public void clearAllPrefs()
    {
        if (_dbAccess is null)
        {
            Log.Warning("Debug tool: no progress store in this scene; nothing was cleared.");
            return;
        }
        _dbAccess.clearAllPlayerPrefs();
        Log.Info("Debug tool: every stored value deleted");
    }

    public void unlockStage(int stageNum) => _dbAccess?.unlockStage(stageNum);

    public void unlockLevels(int stageNum) => unlockAndComplete(stageNum, _levelCount);

    /// <summary>All but the stage's last level, to try the stage-end flow.</summary>
    public void unlockLevelsBar1(int stageNum) => unlockAndComplete(stageNum, _levelCount - 1);

    public void unlockAll()
    {
        for (var stage = 1; stage < _stageCount; stage++) unlockStage(stage);
        for (var stage = 1; stage < _stageCount; stage++) unlockLevels(stage);
    }

    public void gotoMainMenu() => Runtime.Scenes.LoadScene(SceneNames.MainMenu);

    void unlockAndComplete(int stageNum, int count)
    {
        if (_dbAccess is null) return;
        var first = stageNum < 2 ? 1 : _levelCount * stageNum - (_levelCount - 1);
        for (var n = first; n < first + count; n++)
        {
            var level = _dbAccess.returnLevelNameFromNumber(n);
            _dbAccess.unlockLevel(level);
            _dbAccess.debugSetLevelCompete(level);
        }
    }
}
