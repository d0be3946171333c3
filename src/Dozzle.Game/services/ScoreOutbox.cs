using System.Text.Json;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>A win waiting to reach the leaderboard server: what a score report carries.</summary>
public sealed record PendingReport(int level, string contentHash, string log, int hintLevel, long score);

/// <summary>
/// The reports not yet taken by the server, kept as outbox.json in the data folder (replaced whole at each
/// change), so a report survives the server being away, the network being down and the game being closed.
/// Used on the main thread only.
/// </summary>
public sealed class ScoreOutbox
{
    public const string File = "outbox.json";
    // A player offline for a long time keeps their newest wins, not an ever-growing file.
    public const int MaxPending = 500;

    readonly GameRuntime _runtime;
    readonly List<PendingReport> _pending;

    public ScoreOutbox(GameRuntime runtime)
    {
        _runtime = runtime;
        _pending = Load();
    }

    public IReadOnlyList<PendingReport> pending => _pending;

    public void add(PendingReport report)
    {
        // A later report of the same level and score replaces the waiting one: the server keeps only the best.
        _pending.RemoveAll(p => p.level == report.level && p.score <= report.score && p.hintLevel >= report.hintLevel);
        _pending.Add(report);
        if (_pending.Count > MaxPending) _pending.RemoveRange(0, _pending.Count - MaxPending);
        Save();
    }

    public void remove(PendingReport report)
    {
        if (_pending.Remove(report)) Save();
    }

    List<PendingReport> Load()
    {
        string? text;
        try { text = _runtime.Files.ReadText(File); }
        catch (IOException e)
        {
            _runtime.Log.Warning($"Leaderboards: {File} cannot be read ({e.Message}); waiting reports are kept in memory only.");
            return new List<PendingReport>();
        }
        if (text is null) return new List<PendingReport>();
        try
        {
            var list = JsonSerializer.Deserialize(text, OutboxJson.Default.ListPendingReport);
            if (list is not null && list.All(p => p is { log.Length: > 0, contentHash.Length: > 0 })) return list;
        }
        catch (JsonException) { }
        _runtime.Log.Warning($"Leaderboards: {File} in the data folder is damaged; it is kept as outbox.damaged.json and the waiting reports start afresh.");
        try { _runtime.Files.WriteText("outbox.damaged.json", text); } catch (IOException) { }
        return new List<PendingReport>();
    }

    void Save()
    {
        try { _runtime.Files.WriteText(File, JsonSerializer.Serialize(_pending, OutboxJson.Default.ListPendingReport)); }
        catch (IOException e) { _runtime.Log.Warning($"Leaderboards: the waiting reports cannot be saved ({e.Message})."); }
    }
}
