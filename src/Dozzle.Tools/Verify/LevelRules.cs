using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

/// <summary>
/// A level's design notes: a timing puzzle (the player must let go at the right moment of a moving piece), a
/// route that needs a softer pull than full pull, and the number of shots the level is designed for.
/// </summary>
public sealed record LevelNotes(string? Timing, string? SoftPull, int? Shots)
{
    public static LevelNotes None { get; } = new(null, null, null);
}

/// <summary>
/// How wide a level's shots must be to pass: 2.0° in the first stage, 3.0° for a level that brings in a
/// new piece or rule (named in <c>solutions/levels.json</c>), 1.5° from the second stage on; gold needs 1.0°.
/// </summary>
public sealed class LevelRules
{
    public const string File = Solution.Folder + "/levels.json";
    public const double FirstStageDegrees = 2.0;
    public const double IntroducingDegrees = 3.0;
    public const double LaterStageDegrees = 1.5;
    public const double GoldDegrees = 1.0;

    readonly Dictionary<string, string> _introduces;
    readonly Dictionary<string, LevelNotes> _notes;

    public LevelRules(IReadOnlyDictionary<string, string> introduces, IReadOnlyDictionary<string, LevelNotes>? notes = null)
    {
        _introduces = new(introduces, StringComparer.Ordinal);
        _notes = notes is null ? new(StringComparer.Ordinal) : new(notes, StringComparer.Ordinal);
    }

    public static LevelRules None { get; } = new(new Dictionary<string, string>());

    /// <summary>What the level brings in, or null.</summary>
    public string? Introduces(string level) => _introduces.GetValueOrDefault(level);

    /// <summary>What the level's design says of it, checked against what is measured.</summary>
    public LevelNotes Notes(string level) => _notes.GetValueOrDefault(level) ?? LevelNotes.None;

    public double Threshold(string level)
    {
        var n = Number(level);
        if (n is >= 1 and <= 25) return Introduces(level) is null ? FirstStageDegrees : IntroducingDegrees;
        return LaterStageDegrees;
    }

    public static int Number(string level) =>
        level.StartsWith("Level ", StringComparison.Ordinal) && int.TryParse(level.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    /// <summary>Reads the levels file; no file means no level introduces anything. A broken one throws <see cref="FormatException"/> naming it.</summary>
    public static LevelRules Load(ContentStore content)
    {
        if (content.TryReadText(File) is not { } json) return None;
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{File}: not valid JSON: {e.Message}"); }
        if (root is not JsonObject o || o["levels"] is not JsonObject levels)
            throw new FormatException($"{File}: must be an object with a 'levels' object, e.g. {{ \"levels\": {{ \"Level 3\": {{ \"introduces\": \"the glass block\" }} }} }}");
        var introduces = new Dictionary<string, string>();
        var notes = new Dictionary<string, LevelNotes>();
        foreach (var (name, entry) in levels)
        {
            if (entry is not JsonObject e) throw new FormatException($"{File}: '{name}' must be an object.");
            if (Text(e, name, "introduces", "naming what the level brings in") is { } what) introduces[name] = what;
            int? shots = null;
            if (e["shots"] is { } n)
            {
                if (n.GetValueKind() != JsonValueKind.Number || !n.AsValue().TryGetValue<int>(out var k) || k < 1)
                    throw new FormatException($"{File}: '{name}': 'shots' must be the whole number of shots the level is designed for.");
                shots = k;
            }
            notes[name] = new LevelNotes(Text(e, name, "timing", "saying when to let go"), Text(e, name, "softPull", "saying why the route needs a softer pull"), shots);
        }
        return new LevelRules(introduces, notes);
    }

    static string? Text(JsonObject e, string name, string field, string what)
    {
        if (e[field] is null) return null;
        if (e[field]!.GetValueKind() != JsonValueKind.String || e[field]!.GetValue<string>().Trim().Length == 0)
            throw new FormatException($"{File}: '{name}': '{field}' must be text {what}.");
        return e[field]!.GetValue<string>();
    }
}
