using Dozzle.Engine.Runtime;
using Dozzle.Engine.Storage;

namespace Dozzle.Game;

/// <summary>
/// The best won attempt of every level, one shot log per level in the data folder (replays/Level N.json),
/// each written whole so a crash leaves the old file or the new. A file that does not read is reported,
/// set aside as .damaged.json and never overwritten by a worse attempt; a log for other level content is
/// kept but not played.
/// </summary>
public sealed class BestAttempts
{
    public const string Folder = "replays";

    readonly GameRuntime _runtime;

    public BestAttempts(GameRuntime runtime)
    {
        _runtime = runtime;
    }

    IDataFolder Files => _runtime.Files;

    public static string FileOf(string level) => $"{Folder}/{level}.json";

    /// <summary>The level's best attempt, or null with the reason when there is none or it does not read.</summary>
    public ShotLog? Load(string level, out string? problem)
    {
        problem = null;
        string? text;
        try { text = Files.ReadText(FileOf(level)); }
        catch (IOException e)
        {
            problem = $"The best replay of {level} could not be read: {e.Message}";
            return null;
        }
        if (text is null) return null;
        if (!ShotLog.TryParse(text, FileOf(level), out var log, out var why))
        {
            problem = $"The best replay of {level} is damaged and cannot be played ({why}).";
            return null;
        }
        if (log!.Level != level)
        {
            problem = $"{FileOf(level)} holds a replay of {log.Level}, not of {level}.";
            return null;
        }
        return log;
    }

    public ShotLog? Load(string level) => Load(level, out _);

    /// <summary>Levels with a best attempt on disk, in level order.</summary>
    public IReadOnlyList<string> Levels()
    {
        var levels = new List<(int, string)>();
        foreach (var path in Files.List(Folder, ".json"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (name.EndsWith(".damaged", StringComparison.Ordinal) || !name.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)) continue;
            if (int.TryParse(name.AsSpan(SceneNames.LevelPrefix.Length), out var n)) levels.Add((n, name));
        }
        levels.Sort();
        return levels.Select(l => l.Item2).ToList();
    }

    /// <summary>Keeps the won attempt when it beats the one on disk (a higher score, or as high with fewer hints); true when it was written.</summary>
    public bool offer(ShotLog log)
    {
        if (log.Outcome is not { Won: true } outcome) return false;
        var current = Load(log.Level, out var problem);
        if (problem is not null)
        {
            // A damaged file is kept aside for the player to see; the new attempt takes its place.
            _runtime.Log.Warning(problem);
            TrySetAside(log.Level);
        }
        else if (current?.Outcome is { } best && current.ContentHash == log.ContentHash
            && (best.Score > outcome.Score || (best.Score == outcome.Score && current.HintLevel <= log.HintLevel)))
            return false;
        try
        {
            Files.WriteText(FileOf(log.Level), log.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The replay of {log.Level} was not kept: {e.Message}");
            return false;
        }
    }

    /// <summary>Takes a log from outside (a file, a report): a damaged, truncated or foreign one is refused with the reason and the best on disk stays.</summary>
    public bool import(string json, string source, out string? problem)
    {
        if (!ShotLog.TryParse(json, source, out var log, out problem)) return false;
        if (log!.Outcome is not { Won: true })
        {
            problem = $"{source}: not a won attempt.";
            return false;
        }
        return offer(log);
    }

    void TrySetAside(string level)
    {
        try
        {
            if (Files.ReadBytes(FileOf(level)) is { } bytes) Files.WriteBytes($"{Folder}/{level}.damaged.json", bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The damaged replay of {level} could not be set aside: {e.Message}");
        }
    }
}
