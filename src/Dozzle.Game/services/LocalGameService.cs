/*
 * Keeps one local player's leaderboards in memory, backed by a profile file and a boards file,
 * both JSON. The profile is loaded by the first sign-in or rename and the boards by the first call
 * that needs them; from then on the memory copy is what counts, and a changed board is written
 * back as a whole file. ReportScore accepts a score only after Authenticate has succeeded, and
 * Authenticate also lifts the boards to the saved progress. The IGameService calls post their
 * answers to the runtime, while the leaderboard screen's reads call back before they return.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// The game service on this computer: one local player (named after the computer's user unless renamed),
/// a sign-in that always succeeds, the overall board and one board per level from 10 to 75 kept as
/// leaderboards.json in the data folder, and an in-game leaderboard screen. A board keeps each player's best.
/// Answers are posted to the next frame, as a real service's would arrive later.
/// </summary>
public sealed partial class LocalGameService : IGameService, ILeaderboardSource
{
    public const string BoardsFile = "leaderboards.json";
    public const string ProfileFile = "profile.json";
    public const string ScreenTemplate = "Leaderboard Screen";
    public const string DamagedBoardsFile = "leaderboards.damaged.json";

    // Far beyond a real file (76 boards of one local player), short of what would stall the game.
    internal const int MaxNameLength = 40;
    /// <summary>
    /// Counted in characters of text that is already read: it limits what is parsed, not what is
    /// read.
    /// </summary>
    const int MaxFileChars = 4 * 1024 * 1024;
    const int MaxBoards = 1000;
    const int MaxEntriesPerBoard = 10_000;

    readonly GameRuntime _runtime;
    readonly ServiceSettings _settings;
    /// <summary>
    /// The same ids as _boardOrder, for quick lookup; an id outside this set takes no score and
    /// ranks as an empty board.
    /// </summary>
    readonly HashSet<string> _boardIds;
    readonly List<string> _boardOrder = new();
    /// <summary>
    /// Null until Boards() runs; go through Boards() or Board(), never this field, so that the file
    /// is read and checked first.
    /// </summary>
    BoardsData? _boards;
    /// <summary>
    /// Null until LoadProfile succeeds. A rename can load it before any sign-in, so a profile here
    /// does not mean isAuthenticated is true.
    /// </summary>
    Profile? _profile;

    public LocalGameService(GameRuntime runtime, ServiceSettings settings)
    {
        _runtime = runtime;
        _settings = settings;
        // Level 0 asks for the overall board's id. It is added first because the screen steps
        // through the boards in this order.
        _boardOrder.Add(androidLevelIDs.returnLevelLeaderboardID(0, settings));
        for (var n = androidLevelIDs.FirstLevelWithBoard; n <= androidLevelIDs.LastLevelWithBoard; n++)
            _boardOrder.Add(androidLevelIDs.returnLevelLeaderboardID(n, settings));
        _boardIds = new HashSet<string>(_boardOrder, StringComparer.Ordinal);
    }

    public bool isAuthenticated { get; private set; }
    public string localUserName => _profile?.name ?? "";
    /// <summary>
    /// Empty while no profile is loaded. Boards() drops entries with an empty userId, so until then
    /// no row counts as the player's own.
    /// </summary>
    public string localUserId => _profile?.id ?? "";

    /// <summary>Every board, overall first, then levels 10 to 75.</summary>
    public IReadOnlyList<string> boardIds => _boardOrder;

    /// <summary>What a board is about, for the leaderboard screen.</summary>
    public string describeBoard(string boardId)
    {
        // Ids are turned back into levels by building each level's id and comparing; an id that
        // matches none is returned as it is.
        if (boardId == androidLevelIDs.returnLevelLeaderboardID(0, _settings)) return "Overall";
        for (var n = androidLevelIDs.FirstLevelWithBoard; n <= androidLevelIDs.LastLevelWithBoard; n++)
            if (androidLevelIDs.returnLevelLeaderboardID(n, _settings) == boardId) return SceneNames.Level(n);
        return boardId;
    }

    public void Activate() { }

    public void Authenticate(Action<bool> done)
    {
        try
        {
            // A profile already in memory is kept, so signing in again neither reads the file nor
            // changes the player's id.
            _profile ??= LoadProfile();
            isAuthenticated = true;
            catchUpWithStore();
        }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Leaderboards: the player profile cannot be kept ({e.Message}).");
            isAuthenticated = false;
        }
        // Copied so that the posted answer tells how this call ended, even if the property changes
        // before the callback runs.
        var ok = isAuthenticated;
        _runtime.Post(() => done(ok));
    }

    /// <summary>
    /// The boards are written after the store has saved a win, so a game stopped between the two leaves a best
    /// the boards lack: it is put on them from what the store holds. A board never goes down.
    /// </summary>
    internal void catchUpWithStore()
    {
        // Entries are found by the profile's id, so the profile has to be loaded first.
        if (_profile is null) return;
        var store = _runtime.Preferences;
        var changed = false;
        void Raise(string boardId, long score, int hintLevel)
        {
            // A level with no points adds no entry, so it does not show up as a score of 0.
            if (score <= 0) return;
            var board = Board(boardId);
            var mine = board.FirstOrDefault(e => e.userId == _profile.id);
            // An equal score changes nothing: the entry keeps its earlier time, which decides its
            // place among ties.
            if (mine is not null && mine.score >= score) return;
            // The new entry joins the board's live list here and is filled in by the next line.
            // Its time is that of the catching up, as this code has no time for the win itself.
            if (mine is null) board.Add(mine = new Entry { userId = _profile.id });
            (mine.userName, mine.score, mine.time, mine.hintLevel) = (_profile.name, score, DateTime.UtcNow, hintLevel);
            changed = true;
        }
        long overall = 0;
        for (var n = 1; n <= ResourcesAndPlayerPrefs._levelCount; n++)
        {
            var level = SceneNames.Level(n);
            var best = store.GetSavedInt(level + ResourcesAndPlayerPrefs.LevelHighScoreKey);
            // Every level counts towards the overall sum, also those below the first level with a
            // board of its own. Bests of 300 on level 5 and 200 on level 12 make 500 overall, but
            // only level 12 raises a level board.
            overall += best;
            if (n >= androidLevelIDs.FirstLevelWithBoard && n <= androidLevelIDs.LastLevelWithBoard)
                Raise(androidLevelIDs.returnLevelLeaderboardID(n, _settings), best, store.GetSavedInt(level + ResourcesAndPlayerPrefs.LevelHintLevelKey));
        }
        Raise(androidLevelIDs.returnLevelLeaderboardID(0, _settings), overall, 0);
        if (!changed) return;
        // A failed write leaves the raised scores in memory, and the next save that succeeds
        // writes them too.
        try { SaveBoards(); }
        catch (IOException e) { _runtime.Log.Warning($"Leaderboards: the boards cannot be brought up to the saved progress ({e.Message})."); }
    }

    /// <summary>Gives the local player a new name; their entries on every board take it too.</summary>
    public bool rename(string name)
    {
        // Trimmed before the checks, so spaces at the ends neither count towards the length nor
        // get saved.
        name = name.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || PlayerNames.hasControlCharacters(name)) return false;
        try { _profile ??= LoadProfile(); }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Leaderboards: the player profile cannot be kept ({e.Message}).");
            return false;
        }
        _profile.name = name;
        // Null entries are gone once Boards() returns, so the loop can read each entry without a
        // check.
        var boards = Boards();
        foreach (var board in boards.boards.Values)
            foreach (var entry in board)
                if (entry.userId == _profile.id) entry.userName = name;
        try
        {
            _runtime.Files.WriteText(ProfileFile, JsonSerializer.Serialize(_profile, FilesJson.Default.Profile));
            SaveBoards();
            return true;
        }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Leaderboards: the new name cannot be saved ({e.Message}).");
            return false;
        }
    }

    public void ReportScore(long score, string boardId, Action<bool> done) => ReportScore(score, boardId, 0, done);

    public void ReportScore(long score, string boardId, int hintLevel, Action<bool> done)
    {
        // A score sent before sign-in or for an unknown board is answered with false and changes
        // nothing.
        var ok = isAuthenticated && _profile is not null && _boardIds.Contains(boardId);
        if (ok)
        {
            // The list is the stored one, so changing it changes the board. A player has one entry
            // at most: a first score is added whatever its value, and a later one replaces it only
            // when higher.
            var board = Board(boardId);
            var mine = board.FirstOrDefault(e => e.userId == _profile!.id);
            if (mine is null) board.Add(new Entry { userId = _profile!.id, userName = _profile.name, score = score, time = DateTime.UtcNow, hintLevel = hintLevel });
            else if (score > mine.score) { mine.score = score; mine.time = DateTime.UtcNow; mine.userName = _profile!.name; mine.hintLevel = hintLevel; }
            // Saving also when the score was no improvement writes out anything an earlier failed
            // save left in memory. The answer therefore means the boards were saved, not that this
            // was a new best.
            try { SaveBoards(); }
            catch (IOException e)
            {
                _runtime.Log.Warning($"Leaderboards: the score cannot be saved ({e.Message}).");
                ok = false;
            }
        }
        _runtime.Post(() => done(ok));
    }

    public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done)
    {
        // Ranked now and copied to a list, so scores reported before the callback runs are not in
        // the answer.
        var scores = Ranked(boardId);
        _runtime.Post(() => done(scores));
    }

    /// <summary>
    /// Of two equal scores the one set earlier ranks higher. The id is checked first because
    /// Board() would add an empty board under an unknown id, and the next save would write it.
    /// </summary>
    IReadOnlyList<LeaderboardScore> Ranked(string boardId) =>
        _boardIds.Contains(boardId)
            ? Board(boardId).OrderByDescending(e => e.score).ThenBy(e => e.time).Select(e => new LeaderboardScore(e.userId, e.score)).ToList()
            : [];

    public ILeaderboardQuery CreateLeaderboard(string boardId) => new RangedLeaderboardQuery(boardId, (from, count, done) =>
    {
        // Ranks start at 1: from 11 with count 10 skips ten entries and takes ranks 11 to 20. A
        // range past the end gives an empty list but still counts as loaded; only an unknown board
        // fails.
        var part = Ranked(boardId).Skip(from - 1).Take(count).ToList();
        var ok = _boardIds.Contains(boardId);
        _runtime.Post(() => done(part, ok));
    });

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var board in Boards().boards.Values)
            foreach (var e in board) names[e.userId] = e.userName;
        // Set last, so the player's current name wins over any name stored with an entry.
        if (_profile is not null) names[_profile.id] = _profile.name;
        // The answer follows the order of userIds and leaves out unknown ids, so it can be shorter
        // than the request; match by id, not by position.
        var found = userIds.Where(names.ContainsKey).Select(id => new UserProfile(id, names[id])).ToList();
        _runtime.Post(() => done(found));
    }

    public void ShowLeaderboardUI(string boardId) => LeaderboardScreen.open(_runtime, this, boardId);

    // ---- the leaderboard screen's reads ----

    public const string LocalNote = "The boards are kept on this computer; arrows step through the levels.";

    /// <summary>
    /// Empty until sign-in, which the screen shows as "Not signed in".
    /// </summary>
    public string playerName => isAuthenticated ? localUserName : "";

    /// <summary>
    /// Calls back before returning, so a caller must have its own state ready before it asks.
    /// </summary>
    public void loadBoard(string boardId, int top, int span, Action<LeaderboardPage> done) => done(page(boardId, top, LocalNote));

    /// <summary>A board's top lines; the player's own line after them when it is further down.</summary>
    internal LeaderboardPage page(string boardId, int top, string note)
    {
        if (!_boardIds.Contains(boardId)) return new LeaderboardPage([], [], note);
        // Null for the overall board, whose score is a sum over levels and so has no single replay
        // to watch.
        var level = LevelOf(boardId);
        var ranked = Board(boardId).OrderByDescending(e => e.score).ThenBy(e => e.time).ToList();
        // Takes an index from 0 and gives the rank from 1; equal scores still get ranks of their
        // own. A row can be watched without looking whether a log exists, which loadLog finds out
        // when asked.
        LeaderboardRow Row(int i) => new(i + 1, ranked[i].userId, ranked[i].userName, ranked[i].score, ranked[i].userId == localUserId,
            // This computer keeps only its own player's best attempts.
            level is not null && ranked[i].userId == localUserId);
        var rows = Enumerable.Range(0, Math.Min(top, ranked.Count)).Select(Row).ToList();
        // The index is -1 when the player has no entry, which adds no extra line. With top 10,
        // index 9 is already the last top row, while index 12 is added as rank 13.
        var own = ranked.FindIndex(e => e.userId == localUserId);
        return new LeaderboardPage(rows, own >= top ? [Row(own)] : [], note);
    }

    public void loadLog(string boardId, LeaderboardRow row, Action<ShotLog?, string?> done)
    {
        if (LevelOf(boardId) is not { } level || row.playerId != localUserId)
        {
            done(null, "Only your own best attempts are kept on this computer.");
            return;
        }
        // Both a missing BestAttempts service and a missing log end as null here and get the same
        // answer.
        var log = _runtime.Services.Get<BestAttempts>()?.Load(SceneNames.Level(level), out var problem);
        done(log, log is null ? "No replay of this score is kept." : null);
    }

    /// <summary>
    /// The first problem found is the one reported. The limits match those in the rename that
    /// saves, so keep the two in step.
    /// </summary>
    public string? nameProblem(string name) =>
        name.Trim().Length == 0 ? "A name is needed."
        : name.Trim().Length > MaxNameLength ? $"A name has at most {MaxNameLength} characters."
        : PlayerNames.hasControlCharacters(name) ? PlayerNames.controlCharacters
        : null;

    /// <summary>
    /// The name is checked first, so a false from the saving rename can be reported as a failure to
    /// save.
    /// </summary>
    public void rename(string name, Action<string?> done) => done(nameProblem(name) ?? (rename(name) ? null : "The new name cannot be saved."));

    int? LevelOf(string boardId)
    {
        for (var n = androidLevelIDs.FirstLevelWithBoard; n <= androidLevelIDs.LastLevelWithBoard; n++)
            if (androidLevelIDs.returnLevelLeaderboardID(n, _settings) == boardId) return n;
        return null;
    }

    /// <summary>The best entries of a board with their names, for the screen.</summary>
    public IReadOnlyList<(string userId, string userName, long score)> topEntries(string boardId, int count) =>
        _boardIds.Contains(boardId)
            ? Board(boardId).OrderByDescending(e => e.score).ThenBy(e => e.time).Take(count).Select(e => (e.userId, e.userName, e.score)).ToList()
            : [];

    // ---- Files ----

    // Read at start-up: code made at build time, so the first frame waits for no reflection over these types.
    [JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
    [JsonSerializable(typeof(Profile))]
    [JsonSerializable(typeof(BoardsData))]
    sealed partial class FilesJson : JsonSerializerContext;

    /// <summary>
    /// Returns a usable profile or makes and saves a new one. An IOException is left to the
    /// callers, which both catch it.
    /// </summary>
    Profile LoadProfile()
    {
        var text = _runtime.Files.ReadText(ProfileFile);
        if (text is not null)
        {
            try
            {
                // The id must have 1 to 40 characters and the name at least one; anything else
                // falls through to the warning and a new profile.
                if (JsonSerializer.Deserialize(text, FilesJson.Default.Profile) is { id.Length: > 0 and <= MaxNameLength, name.Length: > 0 } p)
                {
                    // Cleaned before it is measured, so the limit applies to the name as it will
                    // be used. These changes stay in memory until a rename writes the profile.
                    p.name = PlayerNames.clean(p.name);
                    if (p.name.Length > MaxNameLength)
                    {
                        _runtime.Log.Warning($"Leaderboards: the player name in {ProfileFile} is {p.name.Length} characters long; it is cut to {MaxNameLength}.");
                        p.name = p.name[..MaxNameLength];
                    }
                    return p;
                }
            }
            catch (JsonException) { }
            _runtime.Log.Warning($"Leaderboards: {ProfileFile} in the data folder is not usable; a new profile is made.");
        }
        // The id is 18 characters long, "local-" and 12 hex digits, within the limit checked when
        // the file is read back.
        var profile = new Profile { id = "local-" + Guid.NewGuid().ToString("N")[..12], name = DefaultName() };
        _runtime.Files.WriteText(ProfileFile, JsonSerializer.Serialize(profile, FilesJson.Default.Profile));
        return profile;
    }

    string DefaultName()
    {
        // A name from the settings goes before the computer's user name, and "Player" stands in
        // when both are blank.
        if (!string.IsNullOrWhiteSpace(_settings.PlayerName)) return Fit(_settings.PlayerName);
        var user = Environment.UserName;
        return string.IsNullOrWhiteSpace(user) ? "Player" : Fit(user);
        static string Fit(string name)
        {
            name = PlayerNames.clean(name).Trim();
            return name.Length <= MaxNameLength ? name : name[..MaxNameLength];
        }
    }

    BoardsData Boards()
    {
        if (_boards is not null) return _boards;
        string? text = null;
        try { text = _runtime.Files.ReadText(BoardsFile); }
        catch (IOException e) { _runtime.Log.Warning($"Leaderboards: {e.Message}"); }
        if (text is not null)
        {
            BoardsData? parsed = null;
            string? problem;
            try
            {
                // Text over the limit is not parsed and leaves parsed null; Check looks at the
                // length first, so the reason given is the size and not the null.
                if (text.Length <= MaxFileChars) parsed = JsonSerializer.Deserialize(text, FilesJson.Default.BoardsData);
                problem = Check(parsed, text.Length);
            }
            catch (JsonException e) { problem = e.Message; }
            if (problem is null)
            {
                _boards = parsed!;
                CutLongNames(_boards);
            }
            else
            {
                // Keep the damaged file for the player to look at and start the boards afresh.
                _runtime.Log.Warning($"Leaderboards: {BoardsFile} in the data folder is damaged ({problem}); it is kept as {DamagedBoardsFile} and the boards start empty.");
                // A copy that cannot be written is let go, since the boards start empty either
                // way.
                try { _runtime.Files.WriteText(DamagedBoardsFile, text); } catch (IOException) { }
            }
        }
        _boards ??= new BoardsData();
        // Check lets null entries and empty ids pass, so they are removed here, once, and the
        // other methods can use every entry as it comes.
        foreach (var board in _boards.boards.Values) board.RemoveAll(e => e is null || string.IsNullOrEmpty(e.userId));
        return _boards;
    }

    /// <summary>What makes a parsed boards file unusable, or null when it can be used.</summary>
    static string? Check(BoardsData? data, int length)
    {
        // The limits themselves are allowed: 1000 boards pass and 1001 do not.
        if (length > MaxFileChars) return $"it is {length} characters long";
        if (data is null) return "it holds null instead of the boards";
        if (data.boards is null) return "its board list is null";
        if (data.boards.Count > MaxBoards) return $"it holds {data.boards.Count} boards";
        foreach (var (id, board) in data.boards)
        {
            if (board is null) return $"the board \"{Short(id)}\" is null";
            if (board.Count > MaxEntriesPerBoard) return $"the board \"{Short(id)}\" holds {board.Count} entries";
            // A userId written as null makes the whole file unusable, but one left out keeps its
            // default "" and only costs that entry, which Boards() removes.
            foreach (var e in board)
                if (e is not null && (e.userId is null || e.userName is null))
                    return $"an entry of the board \"{Short(id)}\" has no player";
        }
        return null;
    }

    void CutLongNames(BoardsData data)
    {
        var cut = 0;
        // Runs before Boards() removes null entries, hence the null checks. Only shortened names
        // are counted for the warning, not those merely cleaned.
        foreach (var board in data.boards.Values)
            foreach (var e in board)
                if (e?.userName is { Length: > MaxNameLength } name)
                {
                    e.userName = name[..MaxNameLength];
                    cut++;
                }
                else if (e?.userName is { } other && PlayerNames.hasControlCharacters(other)) e.userName = PlayerNames.clean(other);
        if (cut > 0) _runtime.Log.Warning($"Leaderboards: {cut} player name(s) in {BoardsFile} were longer than {MaxNameLength} characters and are cut short.");
    }

    static string Short(string text) => text.Length <= MaxNameLength ? text : text[..MaxNameLength] + "...";

    /// <summary>
    /// Gives the live list, adding an empty one for a board not yet stored. Changes to it last only
    /// once SaveBoards has run.
    /// </summary>
    List<Entry> Board(string boardId)
    {
        var boards = Boards();
        if (!boards.boards.TryGetValue(boardId, out var list)) boards.boards[boardId] = list = new List<Entry>();
        return list;
    }

    /// <summary>
    /// Writes all boards at once. An IOException goes to the caller, which has to catch it and
    /// decide what to answer.
    /// </summary>
    void SaveBoards() => _runtime.Files.WriteText(BoardsFile, JsonSerializer.Serialize(Boards(), FilesJson.Default.BoardsData));

    sealed class Profile
    {
        public string id { get; set; } = "";
        public string name { get; set; } = "";
    }

    /// <summary>
    /// The property names here and in Profile and Entry are the keys in the saved files; renaming
    /// one makes the values already saved under it go unread.
    /// </summary>
    sealed class BoardsData
    {
        public int version { get; set; } = 1;
        public Dictionary<string, List<Entry>> boards { get; set; } = new();
    }

    sealed class Entry
    {
        public string userId { get; set; } = "";
        public string userName { get; set; } = "";
        public long score { get; set; }
        /// <summary>
        /// When the score was set, in UTC; the earlier time wins a tie.
        /// </summary>
        public DateTime time { get; set; }
        /// <summary>The highest hint grade that helped the score.</summary>
        public int hintLevel { get; set; }
    }
}
