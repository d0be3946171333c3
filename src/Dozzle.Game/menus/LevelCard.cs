/*
 * Fills a card for one level from the progress store, the par data and the replay kept on disk,
 * then wires its buttons. The show method must run first, because it sets the level name that the
 * play and watch actions use. Both watch actions load their own log when pressed and hand it to
 * one helper, which passes it to the replay screen. Whatever stops a replay is written to the
 * status text.
 */
using System.Globalization;
using Dozzle.Engine.UI;

namespace Dozzle.Game;

/// <summary>
/// A level's card over its level picker: the best score with its star and hint mark, the scores that rate
/// silver and gold, par, and buttons to play, to watch the best win kept on disk, and to watch par (the
/// stored solution).
/// </summary>
public sealed class LevelCard : Dozzle.Engine.Objects.Component
{
    public const string TemplateName = "Level Card";

    public UiText? titleTxt;
    public UiText? bestTxt;
    public UiVectorImage? starImg;
    public UiText? hintMarkTxt;
    public UiText? thresholdsTxt;
    public UiText? parTxt;
    public UiText? statusTxt;
    public UiButton? playBtn;
    public UiButton? watchBestBtn;
    public UiButton? watchParBtn;
    public UiButton? closeBtn;

    /// <summary>
    /// Set by show and read again at each button press, so the handlers work on the level shown
    /// last.
    /// </summary>
    string _level = "";

    public void show(int levelNumber, ResourcesAndPlayerPrefs db)
    {
        _level = SceneNames.Level(levelNumber);
        var par = LevelPar.For(levelNumber, Runtime.Content);
        var best = db.returnLevelScore(_level);
        SetText(titleTxt, _level);
        SetText(bestTxt, best > 0 ? $"Best {best.ToString(CultureInfo.InvariantCulture)}" : "Not won yet");
        SetText(hintMarkTxt, best > 0 ? HintMark.Text(db.returnLevelHintLevel(_level)) : "");
        SetText(thresholdsTxt, par.ThresholdsText);
        SetText(parTxt, par.ParText);
        SetText(statusTxt, "");
        // When the store returns no image, the sprite already on the widget stays.
        if (starImg is not null) starImg.Sprite = db.returnLevelMenuStarRatingImage(_level) ?? starImg.Sprite;

        var screen = Runtime.Services.Get<IReplayScreen>();
        string? problem = null;
        var bestLog = Runtime.Services.Get<BestAttempts>() is { } attempts ? attempts.Load(_level, out problem) : null;
        // A load problem matters only when there is a win to replay and no log came back;
        // otherwise it is dropped. With a stored best of 900 and a log scoring 700, the check
        // below then reports a replay of an earlier win, and the watch button still shows.
        if (bestLog is not null || best <= 0) problem = null;
        // A best the store holds but whose replay was never written (the game was stopped, the disk refused it)
        // is marked, not forgotten.
        if (best > 0 && problem is null && (bestLog?.Outcome?.Score ?? 0) < best)
            problem = bestLog is null ? ProgressTexts.replayMissing : ProgressTexts.replayOfEarlierWin(bestLog.Outcome?.Score ?? 0);
        watchBestBtn?.GameObject.SetActive(best > 0 && screen is not null && bestLog is not null);
        watchParBtn?.GameObject.SetActive(par.Par is not null && screen is not null);
        // Written after the status text was cleared above, so a card without a problem shows an
        // empty status.
        if (problem is not null) SetText(statusTxt, problem);

        LevelEndDialog.Wire(playBtn, () => Runtime.Scenes.LoadScene(_level));
        LevelEndDialog.Wire(closeBtn, close);
        LevelEndDialog.Wire(watchBestBtn, watchBest);
        LevelEndDialog.Wire(watchParBtn, watchPar);
    }

    public void close() => Destroy(GameObject);

    /// <summary>
    /// Loads the log afresh instead of keeping the one show read, so a replay that can no longer be
    /// loaded ends in a message.
    /// </summary>
    public void watchBest()
    {
        string? problem = null;
        var log = Runtime.Services.Get<BestAttempts>() is { } attempts ? attempts.Load(_level, out problem) : null;
        if (log is null)
        {
            SetText(statusTxt, problem ?? $"No replay of your best win of {_level} is kept.");
            return;
        }
        play(log, $"{_level}: your best, {log.Outcome?.Score ?? 0}");
    }

    /// <summary>
    /// A missing stored solution and one that yields no shot log both arrive here as null and get
    /// the same message.
    /// </summary>
    public void watchPar()
    {
        var log = StoredSolution.Load(Runtime.Content, _level, Log)?.ToShotLog(Runtime.Content);
        if (log is null)
        {
            SetText(statusTxt, $"{_level} has no par to show.");
            return;
        }
        play(log, $"{_level}: par, {log.Outcome?.Score ?? 0}");
    }

    /// <summary>
    /// Does nothing without a replay screen; if the screen refuses the log, its reason goes to the
    /// status text, or a general sentence when it gives none.
    /// </summary>
    void play(ShotLog log, string caption)
    {
        if (Runtime.Services.Get<IReplayScreen>() is not { } screen) return;
        if (!screen.watch(log, caption, null, out var problem)) SetText(statusTxt, problem ?? "The replay cannot be played.");
    }

    static void SetText(UiText? widget, string text)
    {
        if (widget is not null) widget.Text = text;
    }
}
