using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dozzle.Game;

/// <summary>One drag sample: where the drag was after <see cref="Step"/> fixed steps of the level had run.</summary>
public readonly record struct ShotSample(long Step, Vector2 Point);

/// <summary>
/// One drag of the cheese, as the physics saw it: the press after <see cref="PressStep"/> steps, the drag
/// points in the frames that mattered (the last one before each step, and each one that armed or disarmed
/// the shot), and the release after <see cref="ReleaseStep"/> steps. A drag let go inside the arming
/// distance is kept too: it moved the cheese while the steps ran.
/// </summary>
public sealed record ShotDrag(long PressStep, Vector2 Press, IReadOnlyList<ShotSample> Samples, long ReleaseStep);

/// <summary>How the attempt ended, as the recording game saw it; a replay must end the same way.</summary>
public sealed record AttemptOutcome(bool Won, int Score, int Stars, IReadOnlyList<Vector2> Path);

/// <summary>
/// The record of one attempt at a level, enough to play it again bit for bit at any frame rate: every drag
/// in fixed steps counted from the level's load, with the level's content hash. Replays, clips, hints, par
/// and score reports all read this format.
/// </summary>
/// <remarks>
/// The file is JSON: <c>{"format":"dozzle-shots","version":1,"level":"Level 5","contentHash":"…",
/// "hintLevel":0,"drags":[{"press":[step,x,y],"samples":[[step,x,y],…],"release":step}],
/// "outcome":{"won":true,"score":1500,"stars":3,"path":[[x,y],…]}}</c>. Coordinates are written as the
/// shortest text that reads back to the same single-precision float.
/// </remarks>
public sealed record ShotLog(string Level, string ContentHash, IReadOnlyList<ShotDrag> Drags, AttemptOutcome? Outcome, int HintLevel = 0)
{
    public const string FormatName = "dozzle-shots";
    public const int CurrentVersion = 1;

    // Bounds a log from anywhere must keep: a report from outside is checked before it is replayed.
    public const int MaxDrags = 200;
    public const int MaxSamples = 20_000;
    public const long MaxStep = 50L * 60 * 60;
    const int MaxPath = 1000;
    const int MaxText = 2_000_000;

    public string ToJson()
    {
        var text = new StringBuilder();
        text.Append("{\"format\":\"").Append(FormatName).Append("\",\"version\":").Append(CurrentVersion);
        text.Append(",\"level\":").Append(JsonSerializer.Serialize(Level));
        text.Append(",\"contentHash\":").Append(JsonSerializer.Serialize(ContentHash));
        text.Append(",\"hintLevel\":").Append(HintLevel.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"drags\":[");
        for (var d = 0; d < Drags.Count; d++)
        {
            var drag = Drags[d];
            if (d > 0) text.Append(',');
            text.Append("\n{\"press\":[").Append(drag.PressStep).Append(',');
            Point(text, drag.Press);
            text.Append("],\"samples\":[");
            for (var i = 0; i < drag.Samples.Count; i++)
            {
                if (i > 0) text.Append(',');
                text.Append('[').Append(drag.Samples[i].Step).Append(',');
                Point(text, drag.Samples[i].Point);
                text.Append(']');
            }
            text.Append("],\"release\":").Append(drag.ReleaseStep).Append('}');
        }
        text.Append(']');
        if (Outcome is { } o)
        {
            text.Append(",\n\"outcome\":{\"won\":").Append(o.Won ? "true" : "false");
            text.Append(",\"score\":").Append(o.Score.ToString(CultureInfo.InvariantCulture));
            text.Append(",\"stars\":").Append(o.Stars.ToString(CultureInfo.InvariantCulture));
            text.Append(",\"path\":[");
            for (var i = 0; i < o.Path.Count; i++)
            {
                if (i > 0) text.Append(',');
                text.Append('[');
                Point(text, o.Path[i]);
                text.Append(']');
            }
            text.Append("]}");
        }
        text.Append("}\n");
        return text.ToString();
    }

    static void Point(StringBuilder text, Vector2 p) =>
        text.Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',').Append(p.Y.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Reads a log; anything damaged, truncated, out of bounds or of another version throws <see cref="FormatException"/> saying what.</summary>
    public static ShotLog Parse(string json, string source)
    {
        if (json.Length > MaxText) throw new FormatException($"{source}: too large for a shot log.");
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{source}: damaged or cut short ({e.Message})."); }
        if (root is not JsonObject o) throw new FormatException($"{source}: not a shot log.");
        if (Text(o, "format", source) != FormatName) throw new FormatException($"{source}: not a shot log.");
        var version = Number<int>(o, "version", source);
        if (version != CurrentVersion) throw new FormatException($"{source}: shot log version {version}; this game reads version {CurrentVersion}.");
        var level = Text(o, "level", source);
        var hash = Text(o, "contentHash", source);
        var hint = o["hintLevel"] is null ? 0 : Number<int>(o, "hintLevel", source);
        if (hint is < 0 or > HintGrades.Max) throw new FormatException($"{source}: hintLevel {hint} is not a hint grade.");

        if (o["drags"] is not JsonArray list) throw new FormatException($"{source}: 'drags' must be a list.");
        if (list.Count > MaxDrags) throw new FormatException($"{source}: more than {MaxDrags} drags.");
        var drags = new List<ShotDrag>(list.Count);
        var samplesSeen = 0;
        var lastStep = 0L;
        for (var d = 0; d < list.Count; d++)
        {
            var where = $"{source}: drags[{d}]";
            if (list[d] is not JsonObject drag) throw new FormatException($"{where} must be an object.");
            var (pressStep, press) = StepPoint(drag["press"], $"{where}.press");
            if (pressStep < lastStep) throw new FormatException($"{where}: pressed at step {pressStep}, before the drag before it ended.");
            if (drag["samples"] is not JsonArray raw) throw new FormatException($"{where}: 'samples' must be a list.");
            samplesSeen += raw.Count;
            if (samplesSeen > MaxSamples) throw new FormatException($"{source}: more than {MaxSamples} drag samples.");
            var samples = new List<ShotSample>(raw.Count);
            var step = pressStep;
            for (var i = 0; i < raw.Count; i++)
            {
                var (s, p) = StepPoint(raw[i], $"{where}.samples[{i}]");
                if (s < step) throw new FormatException($"{where}.samples[{i}]: step {s} comes before step {step}.");
                step = s;
                samples.Add(new ShotSample(s, p));
            }
            if (samples.Count > 0 && samples[0].Step != pressStep) throw new FormatException($"{where}: the first sample must be of the press's step.");
            var release = Number<long>(drag, "release", where);
            if (release < step || release > MaxStep) throw new FormatException($"{where}: released at step {release}, out of order.");
            lastStep = release;
            drags.Add(new ShotDrag(pressStep, press, samples, release));
        }

        AttemptOutcome? outcome = null;
        if (o["outcome"] is JsonObject r)
        {
            if (r["path"] is not JsonArray path || path.Count > MaxPath) throw new FormatException($"{source}: outcome.path must be a list of points.");
            var points = new List<Vector2>(path.Count);
            for (var i = 0; i < path.Count; i++) points.Add(PointOf(path[i], $"{source}: outcome.path[{i}]"));
            var won = r["won"]?.GetValueKind() switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"{source}: outcome.won must be true or false."),
            };
            outcome = new AttemptOutcome(won, Number<int>(r, "score", $"{source}: outcome"), Number<int>(r, "stars", $"{source}: outcome"), points);
        }
        else if (o["outcome"] is not null) throw new FormatException($"{source}: 'outcome' must be an object.");
        return new ShotLog(level, hash, drags, outcome, hint);
    }

    /// <summary>Reads a log, or says why not.</summary>
    public static bool TryParse(string json, string source, out ShotLog? log, out string? problem)
    {
        try
        {
            log = Parse(json, source);
            problem = null;
            return true;
        }
        catch (FormatException e)
        {
            log = null;
            problem = e.Message;
            return false;
        }
    }

    static string Text(JsonObject o, string field, string source) =>
        o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw new FormatException($"{source}: '{field}' must be text.");

    static T Number<T>(JsonObject o, string field, string where)
    {
        try
        {
            if (o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<T>();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException) { }
        throw new FormatException($"{where}: '{field}' must be a number.");
    }

    static (long Step, Vector2 Point) StepPoint(JsonNode? node, string where)
    {
        if (node is JsonArray { Count: 3 } a && a[0] is JsonValue s && s.GetValueKind() == JsonValueKind.Number
            && s.TryGetValue<long>(out var step) && step >= 0 && step <= MaxStep)
            return (step, Finite(a[1], a[2], where));
        throw new FormatException($"{where} must be [step, x, y] with a step from 0 to {MaxStep}.");
    }

    static Vector2 PointOf(JsonNode? node, string where) =>
        node is JsonArray { Count: 2 } a ? Finite(a[0], a[1], where) : throw new FormatException($"{where} must be [x, y].");

    static Vector2 Finite(JsonNode? x, JsonNode? y, string where)
    {
        if (x is JsonValue xv && y is JsonValue yv && xv.GetValueKind() == JsonValueKind.Number && yv.GetValueKind() == JsonValueKind.Number
            && xv.TryGetValue<float>(out var fx) && yv.TryGetValue<float>(out var fy) && float.IsFinite(fx) && float.IsFinite(fy))
            return new Vector2(fx, fy);
        throw new FormatException($"{where}: coordinates must be finite numbers.");
    }
}
