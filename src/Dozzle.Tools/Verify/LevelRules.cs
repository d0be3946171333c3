using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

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

    public LevelRules(IReadOnlyDictionary<string, string> introduces) => _introduces = new(introduces, StringComparer.Ordinal);

    public static LevelRules None { get; } = new(new Dictionary<string, string>());

    /// <summary>What the level brings in, or null.</summary>
    public string? Introduces(string level) => _introduces.GetValueOrDefault(level);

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
        foreach (var (name, entry) in levels)
        {
            if (entry is not JsonObject e) throw new FormatException($"{File}: '{name}' must be an object.");
            if (e["introduces"] is null) continue;
            if (e["introduces"]!.GetValueKind() != JsonValueKind.String || e["introduces"]!.GetValue<string>().Trim().Length == 0)
                throw new FormatException($"{File}: '{name}': 'introduces' must be text naming what the level brings in.");
            introduces[name] = e["introduces"]!.GetValue<string>();
        }
        return new LevelRules(introduces);
    }
}
