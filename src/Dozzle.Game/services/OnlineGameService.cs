using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>
/// The game service on the leaderboard server. Everything is kept on this computer's boards too (the local
/// service underneath), so nothing is lost while the server is away; each new best goes out with the shot log
/// that won it, through a durable outbox, and the boards read the server's global ranking when it answers.
/// Requests run off the main thread; every answer reaches the game through <see cref="GameRuntime.Post"/>.
/// </summary>
public sealed class OnlineGameService : IGameService, ILeaderboardSource
{
    public const string AccountFile = "online-account.json";
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    static readonly TimeSpan LastRetry = TimeSpan.FromMinutes(5);

    readonly GameRuntime _runtime;
    readonly ServiceSettings _settings;
    readonly LocalGameService _local;
    readonly HttpClient _http;
    readonly ScoreOutbox _outbox;
    readonly AccountSync _sync;
    /// <summary>
    /// Player ids to display names, filled from the rows of server boards and by rename. LoadUsers
    /// can name only the server players that some earlier board read has brought in.
    /// </summary>
    readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    Account? _account;
    bool _signingIn;
    bool _sending;
    TimeSpan _retry = FirstRetry;

    public OnlineGameService(GameRuntime runtime, ServiceSettings settings, HttpClient http)
    {
        _runtime = runtime;
        _settings = settings;
        _local = new LocalGameService(runtime, settings);
        _http = http;
        _outbox = new ScoreOutbox(runtime);
        _sync = new AccountSync(runtime, http);
    }

    /// <summary>The achievements waiting to be checked and the progress shared with the player's other computers.</summary>
    public AccountSync sync => _sync;

    /// <summary>The online service the settings ask for, or null for the local one (a bad address is said in the log).</summary>
    public static OnlineGameService? FromSettings(GameRuntime runtime, ServiceSettings settings)
    {
        // Any setting but Online gives null before the address is even looked at, so a bad address
        // matters only when online boards are asked for.
        if (settings.Leaderboards != LeaderboardMode.Online) return null;
        var url = settings.LeaderboardUrl.Trim();
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            runtime.Log.Warning($"Leaderboards: \"{url}\" is not an http or https address; this computer's boards are used.");
            return null;
        }
        runtime.Log.Info($"Leaderboards: online at {address}");
        // The ten-second timeout surfaces as a TaskCanceledException, which the request methods
        // catch and treat like a lost connection.
        return new OnlineGameService(runtime, settings, new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) });
    }

    /// <summary>This computer's boards: what the leaderboard screen shows, and what loads fall back to.</summary>
    public LocalGameService local => _local;
    /// <summary>Why the server was not reached the last time it was asked; null while it answers.</summary>
    public string? serverProblem { get; private set; }
    public int waitingReports => _outbox.pending.Count;
    public bool isSignedInOnline => _account is not null;

    public bool isAuthenticated => _local.isAuthenticated;
    /// <summary>
    /// The server's name wins once signed in, since it may differ from the local one, for example
    /// "Ann 2" where "Ann" was held by someone else.
    /// </summary>
    public string localUserName => _account?.name ?? _local.localUserName;

    public void Activate()
    {
        _local.Activate();
        watchAttempts();
    }

    /// <summary>
    /// The caller hears the local result at once and never waits for the server; signing in there
    /// goes on behind it and only after a local success.
    /// </summary>
    public void Authenticate(Action<bool> done) => _local.Authenticate(ok =>
    {
        done(ok);
        if (ok) signIn();
    });

    // ---- the player on the server ----

    void signIn()
    {
        // Several paths call this freely (Authenticate, flush, rename and the retry timer), so a
        // call during a running sign-in or after a finished one must do nothing. Otherwise two
        // registrations could run side by side and make two players.
        if (_signingIn || _account is not null) return;
        _signingIn = true;
        var saved = LoadAccount();
        var name = ServerName(_local.localUserName);
        Task.Run(async () =>
        {
            try { return (await SignInAsync(saved, name), (string?)null); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return ((Account?)null, Unreachable(e));
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            _signingIn = false;
            var (account, problem) = t.Result;
            // Null without a problem text means that every candidate name was held; with one, the
            // request failed. Both are tried again after the wait.
            if (account is null)
            {
                NoteProblem(problem ?? "the server did not take the player");
                RetryLater(signIn);
                return;
            }
            serverProblem = null;
            _account = account;
            // Records compare by value, so the file is written only for a new player or a name
            // changed on the server, not at each start with the same account.
            if (account != saved) SaveAccount(account);
            // Reports that found no account are still in the outbox, and this is what sends them
            // on.
            flush();
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Checks a saved token first and registers a new player only without one or when the server
    /// answers 401. Throwing on other answers is what protects the saved account: falling through
    /// would register a second player merely because the server had a bad moment.
    /// </summary>
    async Task<Account?> SignInAsync(Account? saved, string name)
    {
        if (saved is not null)
        {
            using var me = new HttpRequestMessage(HttpMethod.Get, "v1/players/me");
            me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", saved.token);
            using var r = await _http.SendAsync(me);
            if (r.IsSuccessStatusCode && await r.Content.ReadFromJsonAsync<PlayerView>() is { } view) return saved with { name = view.name };
            // Any answer but "unknown token" leaves the account as it is, to try again later.
            if (r.StatusCode != HttpStatusCode.Unauthorized) throw new HttpRequestException($"the server answered {(int)r.StatusCode}");
        }
        // A name someone else holds gets a number, up to a point.
        for (var n = 1; n <= 20; n++)
        {
            // The first try is the plain name, then "Ann 2", "Ann 3" and so on to "Ann 20". Only a
            // conflict moves to the next number; any other refusal throws and ends the attempt.
            var candidate = n == 1 ? name : Suffixed(name, n);
            using var r = await _http.PostAsJsonAsync("v1/players", new { name = candidate });
            if (r.StatusCode == HttpStatusCode.Conflict) continue;
            if (!r.IsSuccessStatusCode) throw new HttpRequestException($"the server refused the player \"{candidate}\": {(int)r.StatusCode}");
            var made = await r.Content.ReadFromJsonAsync<Registered>() ?? throw new HttpRequestException("the server sent no player");
            return new Account(made.id, made.name, made.token);
        }
        return null;
    }

    // ---- reports ----

    public void ReportScore(long score, string boardId, Action<bool> done)
    {
        _local.ReportScore(score, boardId, done);
        watchAttempts();
        if (LevelOf(boardId) is not { } level) return;
        var name = SceneNames.Level(level);
        // Reported from the level end: the attempt's own log goes out once it is finished (every win is looked at there).
        if (_runtime.Services.Get<ShotLogRecorder>() is { } recorder && recorder.Level == name) return;
        // Reported from elsewhere (the resubmission of every best): the kept best attempt proves it.
        if (_runtime.Services.Get<BestAttempts>()?.Load(name) is { Outcome: { Won: true } o } log && o.Score == score) queue(level, log);
        else _runtime.Log.Info($"Leaderboards: no shot log holds {name}'s {score}; it stays on this computer's board.");
    }

    bool _watching;

    // Every won attempt, not only a new best on this computer: a ranked win below a hinted best is still news
    // to the server's board, and levels 1 to 9 count toward the overall total without a board of their own.
    void watchAttempts()
    {
        if (_watching || _runtime.Services.Get<ShotLogRecorder>() is not { } recorder) return;
        recorder.Finished += attemptFinished;
        _watching = true;
    }

    void attemptFinished(ShotLog log)
    {
        offer(log);
        // A win changes what the player's other computers should see.
        if (log.Outcome is { Won: true })
        {
            _sync.due();
            flush();
        }
    }

    public void achievementsEarned(IReadOnlyList<Achievement> earned, ShotLog log)
    {
        _sync.claim(earned, log);
        flush();
    }

    /// <summary>Looks at a finished attempt: a win goes out when it beats what the server holds for the level, ranked or hinted alike.</summary>
    public void offer(ShotLog log)
    {
        if (log.Outcome is not { Won: true } || !log.Level.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)
            || !int.TryParse(log.Level.AsSpan(SceneNames.LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var level)
            || level is < 1 or > 75)
            return;
        queue(level, log);
    }

    void queue(int level, ShotLog log)
    {
        if (_outbox.add(new PendingReport(level, log.ContentHash, log.ToJson(), log.HintLevel, log.Outcome!.Score))) flush();
    }

    /// <summary>What was wrong with the saved waiting reports when the game started, or null.</summary>
    public string? outboxProblem => _outbox.problem;
    /// <summary>The reports the server refused for good, with its reasons.</summary>
    public IReadOnlyList<RefusedReport> refusedReports => _outbox.refused;

    /// <summary>Sends the waiting reports one by one while the server takes them.</summary>
    public void flush()
    {
        if (_sending) return;
        if (_outbox.pending.Count == 0)
        {
            // The scores first: a counted achievement is checked against the wins the server holds.
            if (_account is { } signedIn) sendSync(signedIn);
            else if (_sync.hasWork) signIn();
            return;
        }
        if (_account is null)
        {
            signIn();
            return;
        }
        _sending = true;
        var next = _outbox.pending[0];
        var token = _account.token;
        Task.Run(() => SendAsync(next, token)).ContinueWith(t => _runtime.Post(() =>
        {
            _sending = false;
            var answer = t.Result;
            switch (answer.Kind)
            {
                case Answer.Taken:
                    _outbox.sent(next);
                    serverProblem = null;
                    _retry = FirstRetry;
                    _runtime.Log.Info($"Leaderboards: Level {next.level}'s {next.score} reached the server.");
                    flush();
                    return;
                case Answer.Refused:
                    // Refused for good: kept aside with the reason; the reports behind it go on.
                    _outbox.setAside(next, answer.Text);
                    serverProblem = null;
                    _runtime.Log.Warning($"Leaderboards: the server refused Level {next.level}'s {next.score}: {answer.Text}");
                    flush();
                    return;
                case Answer.UnknownPlayer:
                    // The server no longer knows this player: sign in afresh, the report waits.
                    _account = null;
                    try { _runtime.Files.Delete(AccountFile); } catch (IOException) { }
                    signIn();
                    return;
                default:
                    _outbox.later(next);
                    NoteProblem(answer.Text);
                    RetryLater(flush, answer.RetryAfter);
                    return;
            }
        }), TaskScheduler.Default);
    }

    enum Answer { Taken, Refused, UnknownPlayer, TryAgain }

    readonly record struct SendAnswer(Answer Kind, string Text = "", TimeSpan? RetryAfter = null);

    async Task<SendAnswer> SendAsync(PendingReport report, string token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/scores")
            {
                Content = JsonContent.Create(new { report.level, report.contentHash, report.log, report.hintLevel, report.score }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var r = await _http.SendAsync(request);
            if (r.IsSuccessStatusCode) return new SendAnswer(Answer.Taken);
            if (r.StatusCode == HttpStatusCode.Unauthorized) return new SendAnswer(Answer.UnknownPlayer);
            // Too many requests, a request that timed out or a server in trouble: the report waits. Any other answer is final.
            if (r.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout || (int)r.StatusCode >= 500)
                return new SendAnswer(Answer.TryAgain, $"the server answered {(int)r.StatusCode}", r.Headers.RetryAfter?.Delta);
            return new SendAnswer(Answer.Refused, await Reason(r));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return new SendAnswer(Answer.TryAgain, Unreachable(e));
        }
    }

    void sendSync(Account account) => _sync.sendNext(account.token, account.id, (outcome, problem, retryAfter) =>
    {
        switch (outcome)
        {
            case AccountSync.Outcome.Done:
                serverProblem = null;
                _retry = FirstRetry;
                flush();
                return;
            case AccountSync.Outcome.UnknownPlayer:
                if (_account != account) return;
                _account = null;
                try { _runtime.Files.Delete(AccountFile); } catch (IOException) { }
                signIn();
                return;
            case AccountSync.Outcome.TryAgain:
                NoteProblem(problem);
                RetryLater(flush, retryAfter);
                return;
        }
    });

    // ---- another computer of the same player ----

    /// <summary>Asks the server for a one-time code that signs another computer in to this player; the code, or why not.</summary>
    public void requestLinkCode(Action<string?, string?> done)
    {
        if (_account is not { } account)
        {
            signIn();
            done(null, "Not signed in to the leaderboard server yet; try again in a moment.");
            return;
        }
        Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players/me/link-code");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
                using var r = await _http.SendAsync(request);
                if (!r.IsSuccessStatusCode) return ((string?)null, (string?)("The server gave no code: " + await Reason(r)));
                return ((await r.Content.ReadFromJsonAsync<LinkCodeView>())?.code, null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return (null, "The leaderboard server cannot be reached: " + Unreachable(e));
            }
        }).ContinueWith(t => _runtime.Post(() => done(t.Result.Item1, t.Result.Item2)), TaskScheduler.Default);
    }

    /// <summary>
    /// Signs this computer in to the player who showed the code on theirs: this computer gets a token of its own,
    /// and its progress and the other computer's are merged. Null when it worked, else why not.
    /// </summary>
    public void signInWithCode(string code, Action<string?> done)
    {
        Task.Run(async () =>
        {
            try
            {
                using var r = await _http.PostAsJsonAsync("v1/players/link", new { code });
                if (!r.IsSuccessStatusCode) return ((Account?)null, (string?)await Reason(r));
                var made = await r.Content.ReadFromJsonAsync<Registered>();
                return made is { id.Length: > 0, token.Length: > 0 } ? (new Account(made.id, made.name, made.token), null) : (null, "the server sent no player");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return (null, "The leaderboard server cannot be reached: " + Unreachable(e));
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            var (account, problem) = t.Result;
            if (account is not null)
            {
                _account = account;
                SaveAccount(account);
                _names[account.id] = account.name;
                _local.rename(account.name);
                // The bests the server took were another player's: this one's are sent again where they beat theirs.
                _outbox.forgetAccepted();
                _sync.due();
                _runtime.Log.Info($"Leaderboards: signed in as {account.name}, as on the player's other computer.");
                flush();
            }
            done(problem);
        }), TaskScheduler.Default);
    }

    // ---- reads ----

    public void LoadScores(string boardId, Action<IReadOnlyList<LeaderboardScore>> done) => LoadRange(boardId, 1, 100, done);

    /// <summary>
    /// The range is counted from 1. The server is asked only for a top list, so places 11 to 20
    /// (from 11, count 10) mean asking for the top 20 and skipping 10. At most the top 100 is
    /// requested.
    /// </summary>
    void LoadRange(string boardId, int from, int count, Action<IReadOnlyList<LeaderboardScore>> done)
    {
        if (Board(boardId) is not { } board)
        {
            _local.LoadScores(boardId, done);
            return;
        }
        var top = Math.Clamp(from + count - 1, 1, 100);
        Task.Run(async () =>
        {
            try
            {
                var view = await _http.GetFromJsonAsync<BoardView>($"v1/boards/{board}?top={top.ToString(CultureInfo.InvariantCulture)}");
                return (view, (string?)null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return ((BoardView?)null, Unreachable(e));
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            var (view, problem) = t.Result;
            if (view?.entries is null)
            {
                // The server away: this computer's board meanwhile.
                NoteProblem(problem ?? "the server sent no board");
                // The local board comes back whole, so the same places are cut from it here and
                // the caller gets the range it asked for either way.
                _local.LoadScores(boardId, all => done(all.Skip(from - 1).Take(count).ToList()));
                return;
            }
            serverProblem = null;
            foreach (var e in view.entries) _names[e.playerId] = e.name;
            done(view.entries.Skip(from - 1).Take(count).Select(e => new LeaderboardScore(e.playerId, e.score)).ToList());
        }), TaskScheduler.Default);
    }

    public ILeaderboardQuery CreateLeaderboard(string boardId) =>
        new RangedLeaderboardQuery(boardId, (from, count, done) => LoadRange(boardId, from, count, list => done(list, true)));

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> done)
    {
        // Answers from the names already learned when they cover every id, and otherwise adds what
        // the local service knows. Ids known to neither are left out unless the local service
        // supplies them, and the result need not follow the order of userIds.
        var known = userIds.Where(_names.ContainsKey).Select(id => new UserProfile(id, _names[id])).ToList();
        if (known.Count == userIds.Count)
        {
            _runtime.Post(() => done(known));
            return;
        }
        _local.LoadUsers(userIds, fromLocal => done([.. known, .. fromLocal.Where(p => !_names.ContainsKey(p.id))]));
    }

    public void ShowLeaderboardUI(string boardId) => LeaderboardScreen.open(_runtime, this, boardId);

    // ---- the leaderboard screen's reads ----

    public const string OnlineNote = "The boards of every player; arrows step through the levels.";

    /// <summary>What the screen says while the server is away and this computer's boards stand in.</summary>
    public string awayNote => $"The leaderboard server cannot be reached; this computer's boards are shown. {waitingReports switch { 0 => "No reports wait", 1 => "1 report waits", var n => $"{n} reports wait" }} to be sent.";

    public IReadOnlyList<string> boardIds => _local.boardIds;
    public string describeBoard(string boardId) => _local.describeBoard(boardId);
    public string playerName => isAuthenticated ? localUserName : "";

    public void loadBoard(string boardId, int top, int span, Action<LeaderboardPage> done)
    {
        if (Board(boardId) is not { } board)
        {
            done(_local.page(boardId, top, LocalGameService.LocalNote));
            return;
        }
        var token = _account?.token;
        var me = _account?.id;
        var topText = Math.Clamp(top, 1, 100).ToString(CultureInfo.InvariantCulture);
        var spanText = Math.Clamp(span, 0, 10).ToString(CultureInfo.InvariantCulture);
        Task.Run(async () =>
        {
            try
            {
                var view = await _http.GetFromJsonAsync<BoardView>($"v1/boards/{board}?top={topText}");
                BoardView? around = null;
                if (token is not null)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/boards/{board}/me?span={spanText}");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var r = await _http.SendAsync(request);
                    // A player with no score on the board has no rows round them.
                    if (r.IsSuccessStatusCode) around = await r.Content.ReadFromJsonAsync<BoardView>();
                }
                return (view, around, (string?)null);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return ((BoardView?)null, (BoardView?)null, Unreachable(e));
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            var (view, around, problem) = t.Result;
            if (view?.entries is null)
            {
                NoteProblem(problem ?? "the server sent no board");
                done(_local.page(boardId, top, awayNote));
                return;
            }
            serverProblem = null;
            var level = board != "overall";
            LeaderboardRow Row(Entry e)
            {
                _names[e.playerId] = e.name;
                return new LeaderboardRow(e.rank, e.playerId, e.name, e.score, e.playerId == me, level, e.sameShotsAsName);
            }
            done(new LeaderboardPage(view.entries.Select(Row).ToList(), around?.entries?.Select(Row).ToList() ?? [], OnlineNote));
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Hands over either a log or a text to show the player. A failure here does not touch
    /// serverProblem or start a retry.
    /// </summary>
    public void loadLog(string boardId, LeaderboardRow row, Action<ShotLog?, string?> done)
    {
        // Rows of this computer's boards (the server away) have their replays here.
        if (row.playerId.StartsWith("local-", StringComparison.Ordinal) || Board(boardId) is not { } board || board == "overall")
        {
            _local.loadLog(boardId, row, done);
            return;
        }
        var path = $"v1/boards/{board}/entries/{Uri.EscapeDataString(row.playerId)}/log";
        Task.Run(async () =>
        {
            try
            {
                using var r = await _http.GetAsync(path);
                if (!r.IsSuccessStatusCode) return ((ShotLog?)null, (string?)(r.StatusCode == HttpStatusCode.NotFound ? "The server holds no replay of this score." : $"The server answered {(int)r.StatusCode}."));
                var text = await r.Content.ReadAsStringAsync();
                return ShotLog.TryParse(text, "the server's replay", out var log, out var problem) ? (log, null) : (null, problem);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return ((ShotLog?)null, "The leaderboard server cannot be reached: " + Unreachable(e));
            }
        }).ContinueWith(t => _runtime.Post(() => done(t.Result.Item1, t.Result.Item2)), TaskScheduler.Default);
    }

    public const int MinNameLength = 3;
    public const int MaxNameLength = 20;

    // The server has the last word on a name (taken, or characters it does not take); only the length is told at once.
    public string? nameProblem(string name) =>
        name.Trim().Length is < MinNameLength or > MaxNameLength ? $"A name has {MinNameLength} to {MaxNameLength} characters." : null;

    /// <summary>
    /// Passes null to done on success and a text for the player otherwise. The length check and the
    /// missing account answer at once, within the call; an answer from the server comes posted.
    /// </summary>
    public void rename(string name, Action<string?> done)
    {
        name = name.Trim();
        if (nameProblem(name) is { } problem)
        {
            done(problem);
            return;
        }
        if (_account is not { } account)
        {
            signIn();
            done("Not signed in to the leaderboard server yet; try again in a moment.");
            return;
        }
        Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Put, "v1/players/me") { Content = JsonContent.Create(new { name }) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
                using var r = await _http.SendAsync(request);
                return r.IsSuccessStatusCode ? null : "The server refused the name: " + await Reason(r);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return "The leaderboard server cannot be reached; the name is not changed.";
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            // The account may have been dropped or replaced while the request ran. Comparing by
            // value makes sure the new name is written only onto the account it was requested for.
            if (t.Result is null && _account == account)
            {
                _account = account with { name = name };
                SaveAccount(_account);
                _names[account.id] = name;
                // This computer's boards go by the same name.
                _local.rename(name);
            }
            done(t.Result);
        }), TaskScheduler.Default);
    }

    // ---- helpers ----

    void NoteProblem(string? problem)
    {
        // Logs a problem once, not at every retry: the same text again is ignored until a success
        // clears serverProblem or the problem changes.
        if (problem is null || problem == serverProblem) return;
        serverProblem = problem;
        _runtime.Log.Info($"Leaderboards: the server is away ({problem}); {waitingReports} report(s) wait to go out and this computer's boards are shown.");
    }

    /// <summary>How long the last wait before trying the server again was.</summary>
    public TimeSpan lastRetryWait { get; private set; }
    /// <summary>How a wait is waited: a test hands in its own clock.</summary>
    public Func<TimeSpan, Task> wait { get; set; } = d => Task.Delay(d);

    // Each failure in a row waits twice as long, up to a cap, give or take a fifth so that many games coming back
    // at once do not all knock together; a server's Retry-After is waited at least.
    void RetryLater(Action again, TimeSpan? retryAfter = null)
    {
        var jitter = 0.8 + 0.4 * Random.Shared.NextDouble();
        var delay = TimeSpan.FromTicks((long)(_retry.Ticks * jitter));
        if (delay > LastRetry) delay = LastRetry;
        if (retryAfter is { } after && after > delay) delay = after < LastRetry ? after : LastRetry;
        _retry = TimeSpan.FromTicks(Math.Min(LastRetry.Ticks, _retry.Ticks * 2));
        lastRetryWait = delay;
        wait(delay).ContinueWith(_ => _runtime.Post(again), TaskScheduler.Default);
    }

    /// <summary>
    /// No request is given a cancellation token, so a cancelled one means that the client's timeout
    /// ran out.
    /// </summary>
    static string Unreachable(Exception e) => e is TaskCanceledException ? "no answer in time" : e.Message;

    /// <summary>
    /// Takes the "detail" text of a JSON error body; a body that is not valid JSON or has no such
    /// text gives the bare status, such as "answer 422".
    /// </summary>
    static async Task<string> Reason(HttpResponseMessage r)
    {
        try
        {
            var problem = await r.Content.ReadFromJsonAsync<ProblemView>();
            if (!string.IsNullOrEmpty(problem?.detail)) return problem.detail;
        }
        catch (JsonException) { }
        return $"answer {(int)r.StatusCode}";
    }

    /// <summary>The server's board for one of the game's board ids: "overall", "level-N", or null for none.</summary>
    /// <summary>A level line's watch page, an overall line's player page, on the server's own web pages.</summary>
    public string? webLink(string boardId, LeaderboardRow row)
    {
        if (row.playerId.StartsWith("local-", StringComparison.Ordinal) || Board(boardId) is not { } board) return null;
        return PageLink(board == "overall" ? $"players/{Uri.EscapeDataString(row.playerId)}" : $"watch/{board}/{Uri.EscapeDataString(row.playerId)}");
    }

    /// <summary>The watch page of the signed-in player's ranked win on a level with a board; null when there is none to link.</summary>
    public string? watchLink(int level) =>
        _account is { } a && LevelOf(androidLevelIDs.returnLevelLeaderboardID(level, _settings)) is not null
            ? PageLink($"watch/level-{level.ToString(CultureInfo.InvariantCulture)}/{Uri.EscapeDataString(a.id)}")
            : null;

    /// <summary>The signed-in player's own page; null before signing in.</summary>
    public string? playerLink() => _account is { } a ? PageLink($"players/{Uri.EscapeDataString(a.id)}") : null;

    /// <summary>
    /// Opens the boards' web pages in the browser, signed in there by a link the server makes for it, which
    /// works once within a minute; the token itself never leaves the game. Says how it went.
    /// </summary>
    public void openWebBoards(Action<string> done)
    {
        if (_account is not { } account)
        {
            signIn();
            done("Not signed in to the leaderboard server yet; try again in a moment.");
            return;
        }
        Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/players/me/web-link");
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", account.token);
                using var r = await _http.SendAsync(request);
                if (!r.IsSuccessStatusCode) return ((string?)null, "The server gave no link: " + await Reason(r));
                var link = await r.Content.ReadFromJsonAsync<WebLink>();
                return (link?.url is { Length: > 0 } url ? PageLink(url.TrimStart('/')) : null, (string?)"The server gave no link.");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return ((string?)null, (string?)("The leaderboard server cannot be reached: " + Unreachable(e)));
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            var (url, problem) = t.Result;
            if (url is null) done(problem ?? "The server gave no link.");
            else done(_runtime.Services.Get<IUrlOpener>()?.Open(url) == true ? "The boards are open in your browser." : "No browser could be opened for the boards.");
        }), TaskScheduler.Default);
    }

    string? PageLink(string path) => _http.BaseAddress is { } root ? new Uri(root, path).ToString() : null;

    /// <summary>The server's board for one of the game's board ids: "overall", "level-N", or null for none.</summary>
    string? Board(string boardId)
    {
        // The overall board goes by the id of level 0, so it is checked before the search through
        // the levels.
        if (boardId == androidLevelIDs.returnLevelLeaderboardID(0, _settings)) return "overall";
        return LevelOf(boardId) is { } n ? $"level-{n.ToString(CultureInfo.InvariantCulture)}" : null;
    }

    /// <summary>
    /// Finds the level by asking for each level's id in turn and comparing, so the ids stay defined
    /// in androidLevelIDs alone.
    /// </summary>
    int? LevelOf(string boardId)
    {
        if (boardId.Length == 0) return null;
        for (var n = androidLevelIDs.FirstLevelWithBoard; n <= androidLevelIDs.LastLevelWithBoard; n++)
            if (androidLevelIDs.returnLevelLeaderboardID(n, _settings) == boardId) return n;
        return null;
    }

    /// <summary>The local name made fit for the server: its safe characters, 3 to 20 of them.</summary>
    public static string ServerName(string name)
    {
        // Other characters become spaces, runs of spaces shrink to one, and separators at the ends
        // go. The cut to 20 can expose a new separator, hence the second trim, and the length is
        // checked last because that trim can shorten the name further. "-Al-" becomes "Al", too
        // short, and so "Player Al"; "!!!" leaves nothing and gives "Player".
        var kept = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : ' ').ToArray());
        kept = string.Join(' ', kept.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Trim('-', '_', '.', ' ');
        if (kept.Length > 20) kept = kept[..20].TrimEnd('-', '_', '.', ' ');
        return kept.Length >= 3 ? kept : "Player" + (kept.Length > 0 ? " " + kept : "");
    }

    static string Suffixed(string name, int n)
    {
        // The name gives way to the number so that the whole stays within 20: a 20-character name
        // keeps 18 for " 2" and 17 for " 12".
        var tail = " " + n.ToString(CultureInfo.InvariantCulture);
        return (name.Length + tail.Length > 20 ? name[..(20 - tail.Length)].TrimEnd() : name) + tail;
    }

    Account? LoadAccount()
    {
        try
        {
            var text = _runtime.Files.ReadText(AccountFile);
            if (text is null) return null;
            // All three parts must be present and not empty. Anything else counts as no account,
            // which makes SignInAsync register a new player.
            if (JsonSerializer.Deserialize<Account>(text) is { id.Length: > 0, token.Length: > 0, name.Length: > 0 } a) return a;
            _runtime.Log.Warning($"Leaderboards: {AccountFile} in the data folder is not usable; the player signs up again.");
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            _runtime.Log.Warning($"Leaderboards: {AccountFile} cannot be read ({e.Message}); the player signs up again.");
        }
        return null;
    }

    // The token is the player's secret: kept in the data folder, never written to the log.
    void SaveAccount(Account account)
    {
        try { _runtime.Files.WriteText(AccountFile, JsonSerializer.Serialize(account)); }
        catch (IOException e) { _runtime.Log.Warning($"Leaderboards: the online player cannot be saved ({e.Message})."); }
    }

    sealed record Account(string id, string name, string token);
    sealed record WebLink(string url, int expiresInSeconds);
    sealed record Registered(string id, string name, string token);
    sealed record LinkCodeView(string code, int expiresInSeconds);
    sealed record PlayerView(string id, string name);
    sealed record Entry(long rank, string playerId, string name, long score, string? sameShotsAs = null, string? sameShotsAsName = null);
    sealed record BoardView(string board, List<Entry>? entries);
    sealed record ProblemView(string? detail);
}
