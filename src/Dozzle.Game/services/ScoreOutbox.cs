using System.Text.Json;
using System.Text.Json.Serialization;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>A win waiting to reach the leaderboard server: what a score report carries.</summary>
public sealed record PendingReport(int level, string contentHash, string log, int hintLevel, long score)
{
    /// <summary>Ranked (unhinted) and hinted bests are kept apart, on the server and here.</summary>
    [JsonIgnore] public bool hinted => hintLevel > 0;
}

/// <summary>A report the server refused for good, kept with its reason instead of being sent again.</summary>
public sealed record RefusedReport(PendingReport report, string reason);

/// <summary>The best score the server took for a level, ranked or hinted.</summary>
public sealed record AcceptedBest(int level, bool hinted, long score);

/// <summary>outbox.json as written.</summary>
public sealed record OutboxFile(List<PendingReport> pending, List<RefusedReport>? refused, List<AcceptedBest>? accepted);

[JsonSerializable(typeof(OutboxFile))]
[JsonSerializable(typeof(List<PendingReport>))]
internal sealed partial class OutboxJson : JsonSerializerContext;

/// <summary>
/// The reports not yet taken by the server, kept as outbox.json in the data folder (replaced whole at each
/// change), so a report survives the server being away, the network being down and the game being closed;
/// beside them the reports refused for good (with why) and the bests the server took, so a win is sent only
/// when it beats what the server already holds. Used on the main thread only.
/// </summary>
public sealed class ScoreOutbox
{
    public const string File = "outbox.json";
    public const string DamagedFile = "outbox.damaged.json";
    // A player offline for a long time keeps their newest wins, not an ever-growing file.
    public const int MaxPending = 500;
    public const int MaxRefused = 50;

    readonly GameRuntime _runtime;
    readonly List<PendingReport> _pending = new();
    readonly List<RefusedReport> _refused = new();
    readonly Dictionary<(int Level, bool Hinted), long> _accepted = new();

    public ScoreOutbox(GameRuntime runtime)
    {
        _runtime = runtime;
        Load();
    }

    public IReadOnlyList<PendingReport> pending => _pending;
    public IReadOnlyList<RefusedReport> refused => _refused;
    /// <summary>What was wrong with outbox.json when it was read, or null when it was sound (or absent).</summary>
    public string? problem { get; private set; }

    /// <summary>Whether a win would be news to the server: above the best it took and above any waiting report of its kind.</summary>
    public bool beats(int level, bool hinted, long score) =>
        score > _accepted.GetValueOrDefault((level, hinted)) && !_pending.Any(p => p.level == level && p.hinted == hinted && p.score >= score);

    /// <summary>Queues a report; a waiting one of the same level and kind with a lower score gives way (the server keeps only the best).</summary>
    public bool add(PendingReport report)
    {
        if (!beats(report.level, report.hinted, report.score)) return false;
        _pending.RemoveAll(p => p.level == report.level && p.hinted == report.hinted);
        _pending.Add(report);
        // The oldest go first when the cap is reached.
        if (_pending.Count > MaxPending) _pending.RemoveRange(0, _pending.Count - MaxPending);
        Save();
        return true;
    }

    /// <summary>This computer now reports for another player: what the server took before says nothing of their bests.</summary>
    public void forgetAccepted()
    {
        _accepted.Clear();
        Save();
    }

    /// <summary>The server took it.</summary>
    public void sent(PendingReport report)
    {
        var key = (report.level, report.hinted);
        _accepted[key] = Math.Max(_accepted.GetValueOrDefault(key), report.score);
        _pending.Remove(report);
        Save();
    }

    /// <summary>The server refused it for good: kept aside with the reason, and the queue goes on without it.</summary>
    public void setAside(PendingReport report, string reason)
    {
        _pending.Remove(report);
        _refused.Add(new RefusedReport(report, reason));
        if (_refused.Count > MaxRefused) _refused.RemoveRange(0, _refused.Count - MaxRefused);
        Save();
    }

    /// <summary>The server could not take it now: it goes to the back, so one report the server chokes on never holds up the rest.</summary>
    public void later(PendingReport report)
    {
        if (!_pending.Remove(report)) return;
        _pending.Add(report);
        Save();
    }

    void Load()
    {
        string? text;
        try { text = _runtime.Files.ReadText(File); }
        catch (IOException e)
        {
            problem = $"{File} cannot be read ({e.Message}); waiting reports are kept in memory only.";
            _runtime.Log.Warning("Leaderboards: " + problem);
            return;
        }
        if (text is null) return;
        try
        {
            // Older games wrote the waiting reports alone, as a list.
            var file = text.TrimStart().StartsWith('[')
                ? new OutboxFile(JsonSerializer.Deserialize(text, OutboxJson.Default.ListPendingReport) ?? [], null, null)
                : JsonSerializer.Deserialize(text, OutboxJson.Default.OutboxFile);
            if (file?.pending is { } list && list.All(Sound) && (file.refused ?? []).All(r => r?.report is { } p && Sound(p))
                && (file.accepted ?? []).All(a => a is not null))
            {
                _pending.AddRange(list);
                _refused.AddRange(file.refused ?? []);
                foreach (var a in file.accepted ?? []) _accepted[(a.level, a.hinted)] = Math.Max(_accepted.GetValueOrDefault((a.level, a.hinted)), a.score);
                return;
            }
        }
        catch (JsonException) { }
        problem = $"{File} in the data folder is damaged; it is kept as {DamagedFile} and the waiting reports start afresh.";
        _runtime.Log.Warning("Leaderboards: " + problem);
        try { _runtime.Files.WriteText(DamagedFile, text); } catch (IOException) { }
        Save();
    }

    static bool Sound(PendingReport? p) => p is { log.Length: > 0, contentHash.Length: > 0, level: > 0, score: > 0 };

    void Save()
    {
        var file = new OutboxFile(_pending, _refused, _accepted.Select(a => new AcceptedBest(a.Key.Level, a.Key.Hinted, a.Value)).ToList());
        try { _runtime.Files.WriteText(File, JsonSerializer.Serialize(file, OutboxJson.Default.OutboxFile)); }
        catch (IOException e) { _runtime.Log.Warning($"Leaderboards: the waiting reports cannot be saved ({e.Message})."); }
    }
}
