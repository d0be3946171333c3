using Dozzle.Engine.Animation;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// What the menu buttons do: scene changes, the intro's phases, and the main menu's settings panel with
/// its sound and music buttons. The scenes bind the buttons to these operations.
/// </summary>
public sealed class MenuNav : Component
{
    const string HiddenParameter = "isHidden";
    const string PhaseParameter = "phase";
    const int IntroPhasesOnPanel = 3;
    const string FeedPath = "/feed/game";

    ResourcesAndPlayerPrefs? _dbAccess;
    int _introPhase;

    /// <summary>The settings panel's animator (bool "isHidden").</summary>
    public Animator? settingsPanel;
    /// <summary>The settings button's turning image (bool "isHidden").</summary>
    public Animator? settingsRotateImg;
    public UiButton? settingsSoundBtn;
    public UiButton? settingsMusicBtn;

    protected override void Awake()
    {
        _dbAccess = RequireWithTag<ResourcesAndPlayerPrefs>(GameTags.DB, "No DB Acess Script");
    }

    protected override void Start()
    {
        _introPhase = 0;
        if (Runtime.Scenes.ActiveSceneName != SceneNames.MainMenu || _dbAccess is null) return;
        setSoundsBtnImg(_dbAccess.returnGameSoundsOff());
        var musicOff = _dbAccess.returnGameMusicOff();
        setMusicBtnImg(musicOff);
        setMusicOffInSingleton(musicOff);
    }

    public void navToMainMenu() => Load(SceneNames.MainMenu);

    /// <summary>The play button: the intro the very first time, the stage picker after that.</summary>
    public void navToStagePicker()
    {
        if (_dbAccess is not null && _dbAccess.returnFirstPlayOfgame())
        {
            _dbAccess.setFirstPlayOfGame();
            navToIntro();
            return;
        }
        Load(SceneNames.StageSelectorMenu);
    }

    public void navToloadLevel(string levelID) => Load(SceneNames.LevelPrefix + levelID);
    public void navToIntro() => Load(SceneNames.Intro);
    public void navToAbout() => Load(SceneNames.About);
    public void navToSettings() => Load(SceneNames.Settings);
    public void navToControls() => Load(SceneNames.Controls);
    /// <summary>Back from the Keys screen: to the settings screen when it was opened from there, else the main menu.</summary>
    public void navBackFromControls() => Load(backFromControls(Runtime));
    internal static string backFromControls(Engine.Runtime.GameRuntime runtime) =>
        runtime.Scenes.PreviousSceneName == SceneNames.Settings ? SceneNames.Settings : SceneNames.MainMenu;
    public void navToLeaderboard() => Load(SceneNames.Leaderboard);
    public void navToAchievements() => Load(SceneNames.Achievements);
    public void navToFirstLevel() => Load(_dbAccess?.returnLevelNameFromNumber(1) ?? SceneNames.Level(1));
    public void navToSheepIntro() => Load(SceneNames.IntroSheep);
    public void navToScoringIntro() => Load(SceneNames.IntroScoring);

    /// <summary>Two phases on the intro panel, then the sheep page; the panel is told the phase either way.</summary>
    public void introPhaseAdvance()
    {
        _introPhase++;
        if (_introPhase >= IntroPhasesOnPanel) navToSheepIntro();
        RequireWithTag<Animator>(GameTags.IntroPanel, "No intro panel found")?.SetInteger(PhaseParameter, _introPhase);
    }

    public void toggleMenu()
    {
        if (settingsPanel is null) return;
        var hide = !settingsPanel.GetBool(HiddenParameter);
        settingsPanel.SetBool(HiddenParameter, hide);
        settingsRotateImg?.SetBool(HiddenParameter, hide);
    }

    public void toggleSoundButton()
    {
        if (_dbAccess is null) return;
        var soundsOff = !_dbAccess.returnGameSoundsOff();
        _dbAccess.setGameSoundsOff(soundsOff);
        setSoundsBtnImg(soundsOff);
    }

    public void toggleMusicButton()
    {
        if (_dbAccess is null) return;
        var musicOff = !_dbAccess.returnGameMusicOff();
        _dbAccess.setGameMusicOff(musicOff);
        setMusicBtnImg(musicOff);
        setMusicOffInSingleton(musicOff);
    }

    /// <summary>The recordings view of the recording service, at the game's feed.</summary>
    public void showEveryplay()
    {
        if (Runtime.Services.Get<IRecordingService>() is { } recordings) recordings.ShowWithPath(FeedPath);
        else Log.Debug("No recording service");
    }

    void setSoundsBtnImg(bool soundsOff) => ShowOn(settingsSoundBtn, _dbAccess?.returnSoundsBtnImg(soundsOff));
    void setMusicBtnImg(bool soundsOff) => ShowOn(settingsMusicBtn, _dbAccess?.returnMusicBtnImg(soundsOff));

    void setMusicOffInSingleton(bool musicOff) => MusicSingleton.Instance(Runtime)?.musicOff(musicOff);

    static void ShowOn(UiButton? button, Engine.Assets.Sprite? image)
    {
        if (button is null) return;
        var widget = button.GetComponent<UiImage>() ?? button.GetComponentInChildren<UiImage>(includeInactive: true);
        if (widget is not null) widget.Sprite = image;
    }

    void Load(string scene) => Runtime.Scenes.LoadScene(scene);
}
