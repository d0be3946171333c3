using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>An achievement waiting to be checked by the server, with the shot log of the win that earned it.</summary>
public sealed record PendingClaim(string achievement, int level, string contentHash, string log);

/// <summary>A claim the server refused for good, with why.</summary>
public sealed record RefusedClaim(PendingClaim claim, string reason);

/// <summary>sync-outbox.json as written.</summary>
public sealed record SyncOutboxFile(List<PendingClaim> claims, List<RefusedClaim>? refused, List<string>? verified);

[JsonSerializable(typeof(SyncOutboxFile))]
internal sealed partial class SyncOutboxJson : JsonSerializerContext;

/// <summary>
/// What goes through the player's account besides the scores: the achievements to be checked (kept in
/// sync-outbox.json until the server has answered them) and the progress, sent whole and taken back merged.
/// Nothing here waits on the network in the frame loop; every answer is taken in on the main thread, and an
/// answer that is damaged, does not match its digest or would lose what was sent changes nothing and is
/// reported once. The owner (<see cref="OnlineGameService"/>) says when to send and with which token.
/// </summary>
public sealed class AccountSync
{
    public const string File = "sync-outbox.json";
    public const string DamagedFile = "sync-outbox.damaged.json";
    public const int MaxClaims = 100;
    public const int MaxRefused = 50;

    readonly GameRuntime _runtime;
    readonly HttpClient _http;
    readonly List<PendingClaim> _claims = new();
    readonly List<RefusedClaim> _refused = new();
    readonly SortedSet<string> _verified = new(StringComparer.Ordinal);
    bool _busy;

    public AccountSync(GameRuntime runtime, HttpClient http)
    {
        _runtime = runtime;
        _http = http;
        Load();
    }

    public IReadOnlyList<PendingClaim> claims => _claims;
    public IReadOnlyList<RefusedClaim> refused => _refused;
    /// <summary>The achievements the server has checked by playing their logs again.</summary>
    public IReadOnlySet<string> verified => _verified;
    /// <summary>The progress is to be sent (at start, after a win, after signing in elsewhere).</summary>
    public bool syncDue { get; private set; } = true;
    public bool hasWork => syncDue || _claims.Count > 0;
    /// <summary>Why the last answer was not taken in, or null; each problem is written to the log once.</summary>
    public string? problem { get; private set; }
    /// <summary>When progress last came back from the server (real time), or null.</summary>
    public DateTimeOffset? lastSynced { get; private set; }
    /// <summary>How many records the last answer raised or opened on this computer.</summary>
    public int lastChanges { get; private set; }

    public void due() => syncDue = true;

    /// <summary>Queues the achievements of a win; one claim per achievement, the first win that earned it.</summary>
    public void claim(IEnumerable<Achievement> earned, ShotLog log)
    {
        var level = LevelNumber(log.Level);
        if (level is null) return;
        foreach (var a in earned)
        {
            if (_verified.Contains(a.Id) || _claims.Any(c => c.achievement == a.Id)) continue;
            _claims.Add(new PendingClaim(a.Id, level.Value, log.ContentHash, log.ToJson()));
        }
        if (_claims.Count > MaxClaims) _claims.RemoveRange(0, _claims.Count - MaxClaims);
        syncDue = true;
        Save();
    }

    public enum Outcome { Done, Idle, TryAgain, UnknownPlayer }

    /// <summary>Sends the next piece of work (a claim, or the progress) and tells the owner how it went, on the main thread.</summary>
    public void sendNext(string token, string playerId, Action<Outcome, string?, TimeSpan?> done)
    {
        if (_busy) return;
        if (_claims.Count > 0)
        {
            _busy = true;
            var next = _claims[0];
            Run(() => SendClaimAsync(next, token), answer =>
            {
                switch (answer.Kind)
                {
                    case Outcome.Done when answer.Text is null:
                        _claims.Remove(next);
                        _verified.Add(next.achievement);
                        _runtime.Log.Info($"Achievements: \"{Achievements.Find(next.achievement)?.Title}\" checked by the server.");
                        Save();
                        break;
                    case Outcome.Done:
                        // Refused for good: kept aside with the reason, and the achievement stays this computer's.
                        _claims.Remove(next);
                        _refused.Add(new RefusedClaim(next, answer.Text));
                        if (_refused.Count > MaxRefused) _refused.RemoveRange(0, _refused.Count - MaxRefused);
                        _runtime.Log.Warning($"Achievements: the server did not take \"{Achievements.Find(next.achievement)?.Title}\": {answer.Text}");
                        Save();
                        break;
                    case Outcome.TryAgain:
                        _claims.Remove(next);
                        _claims.Add(next);
                        Save();
                        break;
                }
                done(answer.Kind, answer.Kind == Outcome.TryAgain ? answer.Text : null, answer.RetryAfter);
            });
            return;
        }
        if (!syncDue)
        {
            done(Outcome.Idle, null, null);
            return;
        }
        _busy = true;
        syncDue = false;
        var sent = ResourcesAndPlayerPrefs.readSynced(_runtime.Preferences);
        Run(() => SyncAsync(sent, token, playerId), answer =>
        {
            if (answer.Kind == Outcome.Done) take(sent, answer.Progress, answer.Text);
            else syncDue = true;
            if (answer.Verified is { } ids)
            {
                _verified.UnionWith(ids);
                Save();
            }
            done(answer.Kind, answer.Kind == Outcome.TryAgain ? answer.Text : null, answer.RetryAfter);
        });
    }

    /// <summary>Takes an answer in, or refuses it whole: this computer's progress is never lowered either way.</summary>
    internal void take(SyncedProgress sent, string? answerText, string? refusal)
    {
        string? why = null;
        if (refusal is null && answerText is not null && Check(sent, answerText, out why) is { } merged)
        {
            lastChanges = ResourcesAndPlayerPrefs.applySynced(_runtime.Preferences, merged);
            lastSynced = DateTimeOffset.UtcNow;
            if (problem is not null) _runtime.Log.Info("Sync: the server's answers are sound again.");
            problem = null;
            if (lastChanges > 0) _runtime.Log.Info($"Sync: {lastChanges} record(s) came from the player's other computers.");
            return;
        }
        Report(refusal ?? why ?? "the answer is empty");
    }

    void Report(string why)
    {
        if (why == problem) return;
        problem = why;
        _runtime.Log.Warning($"Sync: the server's answer was not taken in, nothing on this computer changed: {why}");
    }

    /// <summary>The answer's progress when it is whole, matches its digest and holds everything that was sent; otherwise null and why.</summary>
    public static SyncedProgress? Check(SyncedProgress sent, string answerText, out string? why)
    {
        why = null;
        try
        {
            if (answerText.Length > SyncedProgress.MaxText * 2) throw new FormatException("the answer is too large");
            JsonNode? root;
            try { root = JsonNode.Parse(answerText, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }); }
            catch (JsonException e) { throw new FormatException($"the answer is damaged ({e.Message})"); }
            if (root is not JsonObject o || o["digest"] is not JsonValue d || d.GetValueKind() != JsonValueKind.String) throw new FormatException("the answer carries no digest");
            var progress = SyncedProgress.FromNode(o["progress"]?.DeepClone());
            if (!string.Equals(progress.Digest(), d.GetValue<string>(), StringComparison.OrdinalIgnoreCase)) throw new FormatException("the answer does not match its digest");
            if (!progress.Covers(sent)) throw new FormatException("the answer has lost progress this computer sent");
            return progress;
        }
        catch (FormatException e)
        {
            why = e.Message;
            return null;
        }
    }

    // ---- the requests, off the main thread ----

    sealed record Answer(Outcome Kind, string? Text = null, TimeSpan? RetryAfter = null, string? Progress = null, List<string>? Verified = null);

    void Run(Func<Task<Answer>> request, Action<Answer> done) =>
        Task.Run(async () =>
        {
            try { return await request(); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or NotSupportedException)
            {
                return new Answer(Outcome.TryAgain, e is TaskCanceledException ? "no answer in time" : e.Message);
            }
        }).ContinueWith(t => _runtime.Post(() =>
        {
            _busy = false;
            done(t.Result);
        }), TaskScheduler.Default);

    static HttpRequestMessage Authorised(HttpMethod method, string path, string token, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null) request.Content = JsonContent.Create(body);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    static Answer? Failed(HttpResponseMessage r)
    {
        if (r.IsSuccessStatusCode) return null;
        if (r.StatusCode == HttpStatusCode.Unauthorized) return new Answer(Outcome.UnknownPlayer);
        if (r.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout || (int)r.StatusCode >= 500)
            return new Answer(Outcome.TryAgain, $"the server answered {(int)r.StatusCode}", r.Headers.RetryAfter?.Delta);
        return null;
    }

    async Task<Answer> SendClaimAsync(PendingClaim c, string token)
    {
        using var request = Authorised(HttpMethod.Post, "v1/achievements", token, new { c.achievement, c.level, c.contentHash, c.log });
        using var r = await _http.SendAsync(request);
        if (Failed(r) is { } failed) return failed;
        return r.IsSuccessStatusCode ? new Answer(Outcome.Done) : new Answer(Outcome.Done, await Reason(r));
    }

    async Task<Answer> SyncAsync(SyncedProgress sent, string token, string playerId)
    {
        using var request = Authorised(HttpMethod.Put, "v1/progress", token);
        request.Content = new StringContent("{\"progress\":" + sent.ToJson() + "}", System.Text.Encoding.UTF8, "application/json");
        using var r = await _http.SendAsync(request);
        if (Failed(r) is { } failed) return failed;
        if (!r.IsSuccessStatusCode) return new Answer(Outcome.Done, $"the server refused this computer's progress: {await Reason(r)}");
        var text = await r.Content.ReadAsStringAsync();
        List<string>? verified = null;
        using var list = await _http.GetAsync($"v1/players/{Uri.EscapeDataString(playerId)}/achievements");
        if (list.IsSuccessStatusCode && JsonNode.Parse(await list.Content.ReadAsStringAsync())?["achievements"] is JsonArray items)
            verified = items.Select(i => i?["id"]?.GetValue<string>()).OfType<string>().Where(id => Achievements.Find(id) is not null).ToList();
        return new Answer(Outcome.Done, Progress: text, Verified: verified);
    }

    static async Task<string> Reason(HttpResponseMessage r)
    {
        try
        {
            if (JsonNode.Parse(await r.Content.ReadAsStringAsync())?["detail"] is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        }
        catch (JsonException) { }
        return $"answer {(int)r.StatusCode}";
    }

    static int? LevelNumber(string level) =>
        level.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(level.AsSpan(SceneNames.LevelPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
        && n is >= 1 and <= SyncedProgress.Levels ? n : null;

    // ---- the file ----

    void Load()
    {
        string? text;
        try { text = _runtime.Files.ReadText(File); }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Achievements: {File} cannot be read ({e.Message}); waiting checks are kept in memory only.");
            return;
        }
        if (text is null) return;
        try
        {
            if (JsonSerializer.Deserialize(text, SyncOutboxJson.Default.SyncOutboxFile) is { claims: { } list } file
                && list.All(c => c is { achievement.Length: > 0, log.Length: > 0, contentHash.Length: > 0, level: > 0 })
                && (file.refused ?? []).All(r => r?.claim is not null) && (file.verified ?? []).All(v => v is not null))
            {
                _claims.AddRange(list.Where(c => Achievements.Find(c.achievement) is not null));
                _refused.AddRange(file.refused ?? []);
                _verified.UnionWith((file.verified ?? []).Where(v => Achievements.Find(v) is not null));
                return;
            }
        }
        catch (JsonException) { }
        _runtime.Log.Warning($"Achievements: {File} in the data folder is damaged; it is kept as {DamagedFile} and the waiting checks start afresh.");
        try { _runtime.Files.WriteText(DamagedFile, text); } catch (IOException) { }
        Save();
    }

    void Save()
    {
        var file = new SyncOutboxFile(_claims, _refused, _verified.ToList());
        try { _runtime.Files.WriteText(File, JsonSerializer.Serialize(file, SyncOutboxJson.Default.SyncOutboxFile)); }
        catch (IOException e) { _runtime.Log.Warning($"Achievements: the waiting checks cannot be saved ({e.Message})."); }
    }
}
