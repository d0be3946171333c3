using System.Globalization;
using System.Text;
using Dozzle.Engine.Objects;

namespace Dozzle.Game;

/// <summary>
/// The one door to the leaderboards: signs the player in when a scene starts, reports scores, loads the
/// current level's top score and the overall top-scores text, and opens the service's leaderboard screen.
/// Its log lines, prefixed "==", are written in every build. A service that throws is logged and taken
/// as a refusal; it never reaches the caller.
/// </summary>
public sealed class GameCenterConnect : Component
{
    const int _leaderboardScoresReturnCount = 5;

    LevelController? _levelCtrl;
    string? _levelLeaderboardHighScore;
    string _overallLeaderboardHighScores = "";
    public List<playersDetails> players = new();

    IGameService? _service;
    ServiceSettings _settings = ServiceSettings.Defaults;

    string iOSOverallLeaderboardID => _settings.OverallLeaderboardId;
    string iOSLeaderboardID_LEVEL => _settings.LevelLeaderboardPrefix;

    protected override void Awake()
    {
        _service = Runtime.Services.Get<IGameService>();
        _settings = Runtime.Services.Get<ServiceSettings>() ?? ServiceSettings.Defaults;
    }

    protected override void Start() => Safely(() =>
    {
        _service?.Activate();
        _levelCtrl = OptionalNamed<LevelController>(ObjectNames.LevelController); // in levels only
        if (_service is null)
        {
            Log.Info("==Leaderboard Authenticate Failed");
            return;
        }
        _service.Authenticate(success =>
        {
            if (IsGoneNow) return;
            if (success) updateHighestLevelScore();
            else Log.Info("==Leaderboard Authenticate Failed");
        });
    });

    void Safely(Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Warning($"==Leaderboard service failed ({e.GetType().Name}: {e.Message})"); }
    }

    // An answer may arrive after the scene that asked has gone.
    bool IsGoneNow => GameObject.IsDestroyed;

    public bool returnIsAuthenticated() => _service?.isAuthenticated ?? false;

    public string? getCurrentLevelLeaderboardScore() => _levelLeaderboardHighScore;

    public string returnHighScores() => _overallLeaderboardHighScores;

    public void showLeaderboard() => Safely(() => _service?.ShowLeaderboardUI(BoardId(0)));

    string BoardId(int levelNum) => androidLevelIDs.returnLevelLeaderboardID(levelNum, _settings);

    /// <summary>Sends a level's score; false, and nothing sent, when the player is not signed in.</summary>
    /// <param name="hintLevel">The highest hint grade that helped the score; it travels with the report.</param>
    public bool setLeaderboardScore(long score, int levelNum, int hintLevel = 0) => Report(score, BoardId(levelNum), hintLevel);

    public bool updateLeaderboardCombinedScore(long overallScore) => Report(overallScore, BoardId(0), 0);

    bool Report(long score, string boardId, int hintLevel)
    {
        var sent = false;
        Safely(() =>
        {
            if (_service is null || !_service.isAuthenticated) return;
            _service.ReportScore(score, boardId, hintLevel, success =>
            {
                if (success) Log.Info("==Report score ok: " + score.ToString(CultureInfo.InvariantCulture) + "\n");
                else Log.Info("==Report score Failed: " + boardId + "\n");
            });
            sent = true;
        });
        return sent;
    }

    void updateHighestLevelScore() => Safely(() =>
    {
        if (_levelCtrl is null || _service is null) return;
        var level = _levelCtrl.getLevelNum();
        var boardId = BoardId(level);
        if (level is >= 1 and <= 9)
        {
            _levelLeaderboardHighScore = returnFixedHighScore(level);
            return;
        }
        if (!_service.isAuthenticated)
        {
            Log.Info("==Can't report score, not authenticated\n");
            return;
        }
        _service.LoadScores(boardId, scores =>
        {
            if (IsGoneNow) return;
            _levelLeaderboardHighScore = scores.Count == 0 ? "" : scores[0].value.ToString(CultureInfo.InvariantCulture);
        });
    });

    /// <summary>Starts loading the overall top scores and their players' names into the top-scores text.</summary>
    public void updateHigestOverallScores() => Safely(() =>
    {
        if (_service is null || !_service.isAuthenticated) return;
        var query = _service.CreateLeaderboard(BoardId(0));
        var service = _service;
        query.LoadScores(_ =>
        {
            if (IsGoneNow) return;
            if (query.scores.Count == 0)
            {
                _overallLeaderboardHighScores = "";
                return;
            }
            query.SetRange(1, _leaderboardScoresReturnCount);
            var ids = new List<string>();
            foreach (var s in query.scores)
            {
                players.Add(new playersDetails { userID = s.userID, score = s.value.ToString(CultureInfo.InvariantCulture) });
                ids.Add(s.userID);
            }
            service.LoadUsers(ids, profiles =>
            {
                if (IsGoneNow || profiles.Count == 0) return;
                for (var i = 0; i < profiles.Count && i < players.Count; i++) players[i].userName = profiles[i].userName;
                buildHighScoreString();
            });
        });
    });

    void buildHighScoreString()
    {
        var text = new StringBuilder("Top 10 Scores:\n\n");
        foreach (var p in players) text.Append(PlayerNames.drawn(p.userName ?? "")).Append('\t').Append(p.score).Append('\n');
        text.Append("\nSee more...");
        _overallLeaderboardHighScores = text.ToString();
    }

    static string returnFixedHighScore(int levelNum) => levelNum switch
    {
        1 => "1300",
        2 or 3 or 6 or 7 or 9 => "1500",
        4 or 5 or 8 => "1600",
        _ => "0",
    };
}
