using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>The back key (Escape): one step up the menu tree, out of a level to its stage's picker, or quit from the main menu.</summary>
public sealed class AndroidMenuNav : Component
{
    ResourcesAndPlayerPrefs? _dbAccess;
    string _currentScene = "";

    protected override void Awake()
    {
        _currentScene = Runtime.Scenes.ActiveSceneName;
        _dbAccess = FindWithTag(GameTags.DB)?.GetComponent<ResourcesAndPlayerPrefs>();
        if (_dbAccess is null) Log.Debug("No DB Acess Script");
    }

    protected override void Update()
    {
        if (Input.BackPressed) handleBack();
    }

    void handleBack()
    {
        switch (_currentScene)
        {
            case SceneNames.MainMenu:
                Runtime.Quit();
                return;
            // "About" is not the about scene's name: that one falls through to the main menu below.
            case SceneNames.StageSelectorMenu or SceneNames.Leaderboard or "About":
                Runtime.Scenes.LoadScene(SceneNames.MainMenu);
                return;
            case SceneNames.LevelSelectorMenuStagePrefix + "1" or SceneNames.LevelSelectorMenuStagePrefix + "2"
                or SceneNames.LevelSelectorMenuStagePrefix + "3":
                Runtime.Scenes.LoadScene(SceneNames.StageSelectorMenu);
                return;
        }
        if (_dbAccess is not null && _dbAccess.extractLevelNumberFromLoadedLevel(_currentScene) > 0)
            Runtime.Scenes.LoadScene(_dbAccess.returnStageSelectorNameFromNumber(_dbAccess.returnCurrentStageNum()));
        else
            Runtime.Scenes.LoadScene(SceneNames.MainMenu);
    }
}
