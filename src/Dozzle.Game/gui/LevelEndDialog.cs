using Dozzle.Engine.Assets;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>The dialog after a won level: score, bonuses, star, best-score badge, leaderboard score and six buttons.</summary>
public sealed class LevelEndDialog : Component
{
    public UiText? _levelMsgText;
    public UiText? _levelSubMsgText;
    public UiText? levelNameTxt;
    public UiText? scoreTxt;
    public UiText? sleepBonusTxt;
    public UiText? bounceBonusTxt;
    public UiText? leaderboardTxt;
    public UiVectorImage? _starRatingImg;
    public UiButton? _menuBtn;
    public UiButton? _nextLevelBtn;
    public UiButton? _retryLevelBtn;
    public UiButton? _watchReplaysBtn;
    public UiButton? _shareBtn;
    public UiButton? _leaderBoardBtn;
    public UiVectorImage? _bestScoreImg;
    /// <summary>Plays the attempt just won again; hidden when there is nothing to play it on.</summary>
    public UiButton? _watchAgainBtn;
    /// <summary>A small mark on a win that used hints.</summary>
    public UiText? _hintMarkTxt;
    /// <summary>A strip below the card, shown while the level's end is not on disk, with a button that saves again.</summary>
    public GameObject? _saveProblem;
    public UiText? _saveProblemTxt;
    public UiButton? _saveAgainBtn;

    public void setUpDialog(bool levelComplete, Action menuEvent, Action continueEvent, Action retryEvent, Action replayEvent, Action shareEvent, Action leaderboardEvent)
    {
        foreach (var t in new[] { scoreTxt, levelNameTxt, sleepBonusTxt, bounceBonusTxt })
            if (t is not null) t.Enabled = levelComplete;
        Wire(_nextLevelBtn, continueEvent);
        Wire(_menuBtn, menuEvent);
        Wire(_retryLevelBtn, retryEvent);
        Wire(_watchReplaysBtn, replayEvent);
        Wire(_shareBtn, shareEvent);
        Wire(_leaderBoardBtn, leaderboardEvent);
    }

    /// <summary>Replaces what code attached to the button before: a button never runs two actions.</summary>
    internal static void Wire(UiButton? button, Action action)
    {
        if (button is null) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    public void setLevelMsgTxt(string msg) => SetText(_levelMsgText, msg);
    public void setLevelSubMsgTxt(string msg) => SetText(_levelSubMsgText, msg);
    public void setLevelNameTxt(string levelName) => SetText(levelNameTxt, "Level " + levelName);
    public void setLevelScoreTxt(string score) => SetText(scoreTxt, score);
    public void setBounceBonusTxt(string bonus) => SetText(bounceBonusTxt, bonus);
    public void setSleepRemainingTxt(int sleepBonus) => SetText(sleepBonusTxt, sleepBonus.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void setLeaderboardText(string? score) => SetText(leaderboardTxt, score ?? "");

    public void setStarRatingImg(Sprite? image)
    {
        if (_starRatingImg is not null) _starRatingImg.Sprite = image;
    }

    public void setBestScoreImg(bool newHighScore)
    {
        if (_bestScoreImg is not null) _bestScoreImg.GameObject.SetActive(newHighScore);
    }

    /// <summary>Wires "watch again" to the attempt's shot log and marks the hint grade it used.</summary>
    public void setUpWatchAgain(ShotLog? attempt, IReplayScreen? screen, Dozzle.Engine.Logging.Logger log)
    {
        var playable = attempt is not null && screen is not null;
        _watchAgainBtn?.GameObject.SetActive(playable);
        if (playable)
            Wire(_watchAgainBtn, () =>
            {
                if (!screen!.watch(attempt!, $"{attempt!.Level}: your win, {attempt.Outcome?.Score ?? 0}", null, out var problem)) log.Warning(problem ?? "The replay cannot be played.");
            });
        SetText(_hintMarkTxt, HintMark.Text(attempt?.HintLevel ?? 0));
    }

    /// <summary>Says on the dialog that the win did not reach the disk, with a retry; hides the strip when it did.</summary>
    public void setUpSaveProblem(ResourcesAndPlayerPrefs? db)
    {
        var problem = db?.returnSaveProblem();
        _saveProblem?.SetActive(problem is not null);
        if (problem is null || db is null) return;
        SetText(_saveProblemTxt, ProgressTexts.notSaved(problem));
        _saveAgainBtn?.GameObject.SetActive(true);
        Wire(_saveAgainBtn, () =>
        {
            if (db.retrySave())
            {
                // The replay the full disk refused goes with it; the boards catch up with the store at the next start.
                if (Runtime.Services.Get<ShotLogRecorder>()?.Last is { } won) Runtime.Services.Get<BestAttempts>()?.offer(won);
                SetText(_saveProblemTxt, ProgressTexts.saved);
                _saveAgainBtn?.GameObject.SetActive(false);
            }
            else SetText(_saveProblemTxt, ProgressTexts.stillNotSaved(db.returnSaveProblem() ?? "the disk could not be written"));
        });
    }

    static void SetText(UiText? widget, string text)
    {
        if (widget is not null) widget.Text = text;
    }
}
