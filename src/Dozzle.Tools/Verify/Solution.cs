using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dozzle.Tools.Verify;

/// <summary>One recorded shot: the pointer goes down on <see cref="Press"/> when <see cref="PressFrame"/> frames have run,
/// is held on <see cref="PullTo"/> until <see cref="ReleaseFrame"/>, is lifted, and the shot runs for <see cref="FramesRun"/> frames.</summary>
public sealed record SolutionShot(Vector2 Press, Vector2 PullTo, long PressFrame, long ReleaseFrame, int FramesRun);

/// <summary>
/// A level's stored winning shot sequence (content/solutions/NAME.json): replayed frame for frame it must win
/// with <see cref="ExpectedScore"/>. Frames count from the scene load, at <see cref="FrameSeconds"/> each.
/// </summary>
public sealed record Solution(string Level, double FrameSeconds, IReadOnlyList<SolutionShot> Shots, int ExpectedScore, int ExpectedStars)
{
    public const string Folder = "solutions";

    /// <summary>The measured window of each shot in degrees when the verifier wrote it; empty in an older file.</summary>
    public IReadOnlyList<double> Windows { get; init; } = [];

    public static string FileName(string level) => level + ".json";

    /// <summary>The file's text: one shot a line, coordinates as the shortest text that reads back to the same float.</summary>
    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("{\n");
        text.Append($"  \"level\": {JsonSerializer.Serialize(Level)},\n");
        text.Append(inv, $"  \"frameSeconds\": {FrameSeconds:R},\n");
        text.Append(inv, $"  \"expectedScore\": {ExpectedScore},\n");
        text.Append(inv, $"  \"expectedStars\": {ExpectedStars},\n");
        if (Windows.Count > 0)
            text.Append($"  \"windowDegrees\": [{string.Join(", ", Windows.Select(w => w.ToString("0.0", inv)))}],\n");
        text.Append("  \"shots\": [\n");
        for (var i = 0; i < Shots.Count; i++)
        {
            var s = Shots[i];
            text.Append(inv, $"    {{ \"press\": [{s.Press.X:R}, {s.Press.Y:R}], \"pullTo\": [{s.PullTo.X:R}, {s.PullTo.Y:R}], ");
            text.Append(inv, $"\"pressFrame\": {s.PressFrame}, \"releaseFrame\": {s.ReleaseFrame}, \"framesRun\": {s.FramesRun} }}");
            text.Append(i < Shots.Count - 1 ? ",\n" : "\n");
        }
        text.Append("  ]\n}\n");
        return text.ToString();
    }

    /// <summary>Reads a solution file; a broken one throws <see cref="FormatException"/> naming the file and the field.</summary>
    public static Solution Parse(string json, string file)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{file}: not valid JSON: {e.Message}"); }
        if (root is not JsonObject o) throw new FormatException($"{file}: a solution must be a JSON object.");
        var shots = new List<SolutionShot>();
        if (o["shots"] is not JsonArray list || list.Count == 0) throw new FormatException($"{file}: 'shots' must be a non-empty array.");
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"shots[{i}]";
            if (list[i] is not JsonObject s) throw new FormatException($"{file}: {where} must be an object.");
            shots.Add(new SolutionShot(
                ReadPoint(s, "press", file, where), ReadPoint(s, "pullTo", file, where),
                Read<long>(s, "pressFrame", file, where), Read<long>(s, "releaseFrame", file, where),
                Read<int>(s, "framesRun", file, where)));
        }
        var level = o["level"]?.GetValueKind() == JsonValueKind.String ? o["level"]!.GetValue<string>() : throw new FormatException($"{file}: 'level' must be text.");
        var windows = new List<double>();
        if (o["windowDegrees"] is { } w)
        {
            if (w is not JsonArray list2 || list2.Any(x => x?.GetValueKind() != JsonValueKind.Number))
                throw new FormatException($"{file}: 'windowDegrees' must be an array of numbers.");
            windows.AddRange(list2.Select(x => x!.GetValue<double>()));
        }
        return new Solution(level, Read<double>(o, "frameSeconds", file, "solution"), shots,
            Read<int>(o, "expectedScore", file, "solution"), Read<int>(o, "expectedStars", file, "solution")) { Windows = windows };
    }

    static Vector2 ReadPoint(JsonObject o, string field, string file, string where)
    {
        if (o[field] is JsonArray { Count: 2 } a && a[0]?.GetValueKind() == JsonValueKind.Number && a[1]?.GetValueKind() == JsonValueKind.Number)
            return new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>());
        throw new FormatException($"{file}: {where}: '{field}' must be [x, y].");
    }

    static T Read<T>(JsonObject o, string field, string file, string where)
    {
        try
        {
            if (o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<T>();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException) { }
        throw new FormatException($"{file}: {where}: '{field}' must be a number.");
    }
}
