using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dozzle.Game;

/// <summary>One aim of a drag: in frame <see cref="Frame"/> (counted from the level's load) the cheese was held toward <see cref="Point"/>.</summary>
public readonly record struct ShotSample(long Frame, Vector2 Point);

/// <summary>
/// One pick-up of the cheese: picked up in frame <see cref="PickUpFrame"/>, held toward each sample's point in
/// its frame, and let go in frame <see cref="LetGoFrame"/> (a shot, or the cheese back when it was not
/// pulled far enough), or dropped without a shot when a dialog opened over it (<see cref="Cancelled"/>).
/// </summary>
public sealed record ShotDrag(long PickUpFrame, IReadOnlyList<ShotSample> Samples, long LetGoFrame, bool Cancelled = false);

/// <summary>How the attempt ended, as the recording game saw it; a replay must end the same way.</summary>
public sealed record AttemptOutcome(bool Won, int Score, int Stars, IReadOnlyList<Vector2> Path);

/// <summary>
/// The record of one attempt at a level, enough to play it again bit for bit whatever the frame rate it was
/// played at: the game time of every frame from the level's load (<see cref="FrameTicks"/>, 100 ns ticks),
/// so the steps and everything the frames drive fall as they fell, and every pick-up, aim and let-go of the
/// cheese by frame, with the level's content hash. Replays, clips, hints, par and score reports read it.
/// </summary>
/// <remarks>
/// The file is JSON: <c>{"format":"dozzle-shots","version":1,"level":"Level 5","contentHash":"…","hintLevel":0,
/// "frames":"166667*12,250000*3,…","drags":[{"pickUp":frame,"aims":[[frame,x,y],…],"letGo":frame,"cancelled":true?}],
/// "outcome":{"won":true,"score":1500,"stars":3,"path":[[x,y],…]}}</c>. Frames are runs of "ticks*count";
/// coordinates are the shortest text that reads back to the same single-precision float.
/// </remarks>
public sealed record ShotLog(string Level, string ContentHash, IReadOnlyList<long> FrameTicks, IReadOnlyList<ShotDrag> Drags, AttemptOutcome? Outcome, int HintLevel = 0)
{
    public const string FormatName = "dozzle-shots";
    public const int CurrentVersion = 1;

    // Bounds a log from anywhere must keep: a report from outside is checked before it is replayed.
    public const int MaxDrags = 200;
    public const int MaxSamples = 100_000;
    /// <summary>An hour at 240 frames a second.</summary>
    public const int MaxFrames = 240 * 60 * 60;
    const int MaxPath = 1000;
    const int MaxText = 8_000_000;

    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("{\"format\":\"").Append(FormatName).Append("\",\"version\":").Append(CurrentVersion);
        text.Append(",\"level\":").Append(JsonSerializer.Serialize(Level));
        text.Append(",\"contentHash\":").Append(JsonSerializer.Serialize(ContentHash));
        text.Append(",\"hintLevel\":").Append(HintLevel.ToString(inv));
        text.Append(",\n\"frames\":\"");
        for (var i = 0; i < FrameTicks.Count;)
        {
            var run = 1;
            while (i + run < FrameTicks.Count && FrameTicks[i + run] == FrameTicks[i]) run++;
            if (i > 0) text.Append(',');
            text.Append(FrameTicks[i].ToString(inv));
            if (run > 1) text.Append('*').Append(run.ToString(inv));
            i += run;
        }
        text.Append("\",\n\"drags\":[");
        for (var d = 0; d < Drags.Count; d++)
        {
            var drag = Drags[d];
            if (d > 0) text.Append(',');
            text.Append("\n{\"pickUp\":").Append(drag.PickUpFrame.ToString(inv)).Append(",\"aims\":[");
            for (var i = 0; i < drag.Samples.Count; i++)
            {
                if (i > 0) text.Append(',');
                text.Append('[').Append(drag.Samples[i].Frame.ToString(inv)).Append(',');
                Point(text, drag.Samples[i].Point);
                text.Append(']');
            }
            text.Append("],\"letGo\":").Append(drag.LetGoFrame.ToString(inv));
            if (drag.Cancelled) text.Append(",\"cancelled\":true");
            text.Append('}');
        }
        text.Append(']');
        if (Outcome is { } o)
        {
            text.Append(",\n\"outcome\":{\"won\":").Append(o.Won ? "true" : "false");
            text.Append(",\"score\":").Append(o.Score.ToString(inv));
            text.Append(",\"stars\":").Append(o.Stars.ToString(inv));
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

        var frames = Frames(Text(o, "frames", source), source);

        if (o["drags"] is not JsonArray list) throw new FormatException($"{source}: 'drags' must be a list.");
        if (list.Count > MaxDrags) throw new FormatException($"{source}: more than {MaxDrags} drags.");
        var drags = new List<ShotDrag>(list.Count);
        var samplesSeen = 0;
        var lastFrame = 0L;
        for (var d = 0; d < list.Count; d++)
        {
            var where = $"{source}: drags[{d}]";
            if (list[d] is not JsonObject drag) throw new FormatException($"{where} must be an object.");
            var pickUp = FrameNumber(drag, "pickUp", where, frames.Count);
            if (pickUp < lastFrame) throw new FormatException($"{where}: picked up in frame {pickUp}, before the drag before it ended.");
            if (drag["aims"] is not JsonArray raw) throw new FormatException($"{where}: 'aims' must be a list.");
            samplesSeen += raw.Count;
            if (samplesSeen > MaxSamples) throw new FormatException($"{source}: more than {MaxSamples} aims.");
            var samples = new List<ShotSample>(raw.Count);
            var frame = pickUp;
            for (var i = 0; i < raw.Count; i++)
            {
                var (f, p) = FramePoint(raw[i], $"{where}.aims[{i}]", frames.Count);
                if (f < frame) throw new FormatException($"{where}.aims[{i}]: frame {f} comes before frame {frame}.");
                frame = f;
                samples.Add(new ShotSample(f, p));
            }
            var letGo = FrameNumber(drag, "letGo", where, frames.Count);
            if (letGo < frame) throw new FormatException($"{where}: let go in frame {letGo}, out of order.");
            lastFrame = letGo;
            var cancelled = drag["cancelled"]?.GetValueKind() switch
            {
                null => false,
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"{where}: 'cancelled' must be true or false."),
            };
            drags.Add(new ShotDrag(pickUp, samples, letGo, cancelled));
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
        return new ShotLog(level, hash, frames, drags, outcome, hint);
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

    static long FrameNumber(JsonObject o, string field, string where, int frames)
    {
        var n = Number<long>(o, field, where);
        if (n < 0 || n >= frames) throw new FormatException($"{where}: '{field}' frame {n} is not one of the log's {frames} frames.");
        return n;
    }

    static (long Frame, Vector2 Point) FramePoint(JsonNode? node, string where, int frames)
    {
        if (node is JsonArray { Count: 3 } a && a[0] is JsonValue s && s.GetValueKind() == JsonValueKind.Number
            && s.TryGetValue<long>(out var frame) && frame >= 0 && frame < frames)
            return (frame, Finite(a[1], a[2], where));
        throw new FormatException($"{where} must be [frame, x, y] with a frame of the log.");
    }

    static List<long> Frames(string runs, string source)
    {
        var frames = new List<long>();
        if (runs.Length == 0) return frames;
        foreach (var run in runs.Split(','))
        {
            var star = run.IndexOf('*');
            var ticksText = star < 0 ? run : run[..star];
            var count = 1L;
            if (!long.TryParse(ticksText, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks) || ticks > Dozzle.Engine.Timing.GameClock.MaxFrameTicks
                || (star >= 0 && (!long.TryParse(run.AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1)))
                throw new FormatException($"{source}: 'frames' holds '{run}', not ticks or ticks*count.");
            if (frames.Count + count > MaxFrames) throw new FormatException($"{source}: more than {MaxFrames} frames.");
            for (var i = 0; i < count; i++) frames.Add(ticks);
        }
        return frames;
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
