using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Runtime;

namespace Dozzle.Game;

/// <summary>One shot of a stored solution: the pointer goes down on <see cref="Press"/> after <see cref="PressFrame"/> frames and is held on <see cref="PullTo"/> until <see cref="ReleaseFrame"/>.</summary>
public readonly record struct SolutionStroke(Vector2 Press, Vector2 PullTo, long PressFrame, long ReleaseFrame);

/// <summary>
/// A level's stored winning shots (content/solutions/NAME.json, written by the level verifier), as the game
/// reads them for par, hints and "watch par". Fields the game does not use are left alone, so the verifier may
/// add its own. <see cref="ToShotLog"/> turns one into a shot log, the format everything else plays.
/// </summary>
public sealed record StoredSolution(string Level, double FrameSeconds, IReadOnlyList<SolutionStroke> Strokes, int ExpectedScore, int ExpectedStars)
{
    public static string FileOf(string level) => $"solutions/{level}.json";

    /// <summary>The level's solution, or null when it has none or it does not read (the reason goes to the log).</summary>
    public static StoredSolution? Load(ContentStore content, string level, Dozzle.Engine.Logging.Logger? log = null)
    {
        var file = FileOf(level);
        var json = content.TryReadText(file);
        if (json is null) return null;
        try { return Parse(json, file); }
        catch (FormatException e)
        {
            log?.Warning(e.Message);
            return null;
        }
    }

    public static StoredSolution Parse(string json, string file)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException($"{file}: not valid JSON: {e.Message}"); }
        if (root is not JsonObject o || o["shots"] is not JsonArray shots || shots.Count == 0)
            throw new FormatException($"{file}: a solution needs a non-empty 'shots' list.");
        var strokes = new List<SolutionStroke>();
        foreach (var node in shots)
        {
            if (node is not JsonObject s) throw new FormatException($"{file}: every shot must be an object.");
            strokes.Add(new SolutionStroke(Point(s, "press", file), Point(s, "pullTo", file), Number<long>(s, "pressFrame", file), Number<long>(s, "releaseFrame", file)));
        }
        var level = o["level"] is JsonValue l && l.GetValueKind() == JsonValueKind.String ? l.GetValue<string>() : throw new FormatException($"{file}: 'level' must be text.");
        return new StoredSolution(level, Number<double>(o, "frameSeconds", file), strokes, Number<int>(o, "expectedScore", file), Number<int>(o, "expectedStars", file));
    }

    static Vector2 Point(JsonObject o, string field, string file) =>
        o[field] is JsonArray { Count: 2 } a && a[0] is JsonValue x && a[1] is JsonValue y && x.TryGetValue<float>(out var fx) && y.TryGetValue<float>(out var fy)
            ? new Vector2(fx, fy)
            : throw new FormatException($"{file}: '{field}' must be [x, y].");

    static T Number<T>(JsonObject o, string field, string file)
    {
        try
        {
            if (o[field] is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<T>();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException) { }
        throw new FormatException($"{file}: '{field}' must be a number.");
    }

    /// <summary>
    /// Plays the solution headless, frame for frame as the verifier does, with the recorder on: the log it
    /// writes is this solution as a shot log. Null when the level does not load or the play never ends.
    /// </summary>
    public ShotLog? ToShotLog(ContentStore content, int maxFrames = 60 * 60 * 5)
    {
        var runtime = ShotReplayer.NewRuntime(content);
        if (!runtime.Scenes.LoadNow(Level)) return null;
        ShotReplayer.PrepareStore(runtime, Level);
        var recorder = runtime.Services.Get<ShotLogRecorder>()!;
        var host = new HeadlessHost(runtime, FrameSeconds);
        foreach (var s in Strokes)
        {
            while (host.Frames < s.PressFrame) host.Frame();
            host.PointerDownAtWorld(s.Press);
            host.Frame();
            while (host.Frames < s.ReleaseFrame)
            {
                host.PointerMoveToWorld(s.PullTo);
                host.Frame();
            }
            host.PointerUp();
        }
        for (var n = 0; recorder.Last is null && n < maxFrames; n++) host.Frame();
        return recorder.Last;
    }
}
