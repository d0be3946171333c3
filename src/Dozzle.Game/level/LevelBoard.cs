using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dozzle.Game;

/// <summary>One piece on a board: its kind, place, turn (degrees) and the settings it changes, by setting index.</summary>
public sealed record BoardPiece(string Kind, Vector2 Position, float Rotation, IReadOnlyDictionary<int, double[]> Settings);

/// <summary>A recorded shot of the author's win: the pointer down on <see cref="Press"/>, held on <see cref="PullTo"/>, frames from the load.</summary>
public sealed record BoardShot(Vector2 Press, Vector2 PullTo, long PressFrame, long ReleaseFrame);

/// <summary>
/// A level as the player makes and shares it: a stage's level template with a board of pieces of the
/// game's kinds, the mouse's place and the sleep budget. It becomes a scene file for the one scene loader,
/// so a made level is played by the same rules and checked by the same bounds as a shipped one.
/// </summary>
public sealed record LevelBoard(string Name, int SleepBudget, Vector2 Mouse, IReadOnlyList<BoardPiece> Pieces)
{
    /// <summary>The level template of each stage's look, stage 1 first.</summary>
    public static readonly IReadOnlyList<string> Templates = ["Level Base", "Level Base Stage 2", "Level Base Stage 3"];

    /// <summary>Whose look the board has: the stage (1 to 3) of the level template it extends.</summary>
    public int Stage { get; init; } = 1;

    /// <summary>The author's winning shots, if the level travels with them.</summary>
    public IReadOnlyList<BoardShot> AuthorShots { get; init; } = [];

    /// <summary>Why the board breaks a bound (naming the piece and the setting), or null.</summary>
    public string? Problem()
    {
        if (Name.Length is 0 or > PieceKinds.MaxNameLength) return $"its name must be 1 to {PieceKinds.MaxNameLength} characters long";
        if (Name.Any(char.IsControl)) return "its name holds a control character";
        if (Stage < 1 || Stage > Templates.Count) return $"stage {Stage} is no stage of the game";
        if (SleepBudget is < PieceKinds.MinSleep or > PieceKinds.MaxSleep) return $"a sleep budget of {SleepBudget} is outside {PieceKinds.MinSleep} to {PieceKinds.MaxSleep}";
        if (OffBoard(Mouse)) return $"the mouse at {Text(Mouse)} is off the board";
        if (Pieces.Count > PieceKinds.MaxPieces) return $"{Pieces.Count} pieces, more than the {PieceKinds.MaxPieces} a board holds";
        var cheeses = Pieces.Count(p => p.Kind == "Cheese");
        if (cheeses != 1) return cheeses == 0 ? "it has no cheese" : $"it has {cheeses} cheeses";
        for (var i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            var what = $"piece {i + 1} ({p.Kind})";
            if (PieceKinds.KindIndex(p.Kind) < 0) return $"{what} is no kind of piece the game has";
            if (OffBoard(p.Position)) return $"{what} at {Text(p.Position)} is off the board";
            if (!float.IsFinite(p.Rotation) || p.Rotation is < -360 or > 360) return $"{what} is turned by {p.Rotation:G6}°";
            foreach (var (index, values) in p.Settings)
            {
                if (index < 0 || index >= PieceKinds.Settings.Count) return $"{what} has a setting the game does not know";
                var s = PieceKinds.Settings[index];
                if (SettingProblem(s, values, i) is { } bad) return $"{what}: {s.Key}: {bad}";
            }
        }
        foreach (var shot in AuthorShots)
            if (OffBoard(shot.Press) || OffBoard(shot.PullTo) || shot.PressFrame < 0 || shot.ReleaseFrame < shot.PressFrame || shot.ReleaseFrame > 60 * 60 * 30)
                return "a shot of the author's win lies off the board or out of time";
        return null;
    }

    string? SettingProblem(PieceSetting s, double[] values, int self)
    {
        var count = s.Shape switch { SettingShape.Pair => 2, SettingShape.Pieces => -1, _ => 1 };
        if (count > 0 && values.Length != count) return $"{values.Length} numbers where it takes {count}";
        switch (s.Shape)
        {
            case SettingShape.Image:
                return values[0] >= 0 && values[0] < PieceKinds.Images.Count && values[0] == Math.Floor(values[0]) ? null : "no picture of the game";
            case SettingShape.Pieces:
                if (values.Length < s.Min || values.Length > s.Max) return $"{values.Length} pieces named where it takes {s.Min} to {s.Max}";
                foreach (var v in values)
                    if (v != Math.Floor(v) || v < 0 || v >= Pieces.Count || v == self) return "names a piece the board does not have";
                return null;
            default:
                foreach (var v in values)
                    if (!double.IsFinite(v) || v < s.Min - s.Step / 2 || v > s.Max + s.Step / 2)
                        return string.Create(CultureInfo.InvariantCulture, $"{v:G6} is outside {s.Min:0.###} to {s.Max:0.###}");
                return null;
        }
    }

    static bool OffBoard(Vector2 p) =>
        !float.IsFinite(p.X) || !float.IsFinite(p.Y) || Math.Abs(p.X) > PieceKinds.HalfWidth + 1e-4 || Math.Abs(p.Y) > PieceKinds.HalfHeight + 1e-4;

    static string Text(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:G6}, {p.Y:G6})");

    /// <summary>The object name of each piece in the scene: the cheese is "Cheese", the others their kind and place.</summary>
    public static string ObjectName(BoardPiece piece, int index) => piece.Kind == "Cheese" ? "Cheese" : $"{piece.Kind} {index + 1}";

    /// <summary>The scene file of the level, extending the level template.</summary>
    public string ToSceneJson()
    {
        var objects = new JsonArray();
        for (var i = 0; i < Pieces.Count; i++)
        {
            var p = Pieces[i];
            var o = new JsonObject { ["name"] = ObjectName(p, i) };
            if (p.Kind != PieceKinds.Decoration) o["template"] = p.Kind;
            o["position"] = Pair(p.Position.X, p.Position.Y);
            if (p.Rotation != 0) o["rotation"] = p.Rotation;
            // The edge zoom looks for the cheese on its layer.
            if (p.Kind == "Cheese") o["layer"] = 8;
            var own = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
            var child = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
            foreach (var (index, values) in p.Settings.OrderBy(s => s.Key))
            {
                var s = PieceKinds.Settings[index];
                var into = s.Child is null ? own : child;
                if (!into.TryGetValue(s.Component, out var component)) into[s.Component] = component = new JsonObject { ["type"] = s.Component };
                component[s.Field] = Value(s, values);
            }
            if (own.Count > 0) o["components"] = new JsonArray(own.Values.ToArray<JsonNode?>());
            if (child.Count > 0)
                o["overrides"] = new JsonArray(new JsonObject { ["path"] = "Outline", ["components"] = new JsonArray(child.Values.ToArray<JsonNode?>()) });
            objects.Add(o);
        }
        var scene = new JsonObject
        {
            ["extends"] = Templates[Stage - 1],
            ["objects"] = objects,
            ["overrides"] = new JsonArray(
                new JsonObject { ["path"] = ObjectNames.Dozzle, ["position"] = Pair(Mouse.X, Mouse.Y) },
                new JsonObject
                {
                    ["path"] = ObjectNames.LevelController,
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelController", ["_levelSleepAmount"] = SleepBudget }),
                }),
        };
        return scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true });

        JsonNode Value(PieceSetting s, double[] values) => s.Shape switch
        {
            SettingShape.Pair => Pair(values[0], values[1]),
            SettingShape.Whole => (int)values[0],
            SettingShape.Image => PieceKinds.Images[(int)values[0]],
            SettingShape.Pieces when s.Field == "pairedObstacle" => new JsonArray(values.Select(v => (JsonNode?)ObjectName(Pieces[(int)v], (int)v)).ToArray()),
            SettingShape.Pieces => ObjectName(Pieces[(int)values[0]], (int)values[0]),
            _ => values[0],
        };
    }

    static JsonArray Pair(double x, double y) => new(Round(x), Round(y));

    // The shortest text that reads back to the quantised number.
    static JsonNode Round(double v) => JsonValue.Create(Math.Round(v, 4))!;

    /// <summary>
    /// The board of a shipped level's scene file (a level of the level template): its pieces, the mouse and
    /// the budget. What a board cannot hold (a tip's text, the mouse's sleeping symbols, the plate's place)
    /// is left out; a field no setting covers is refused, naming it.
    /// </summary>
    public static LevelBoard FromSceneJson(string name, string json)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException($"{name}: not a scene object"); }
        catch (JsonException e) { throw new FormatException($"{name}: not valid JSON: {e.Message}"); }
        var stage = Templates.ToList().IndexOf((string?)root["extends"] ?? "") + 1;
        if (stage == 0) throw new FormatException($"{name}: does not extend a level template ({string.Join(", ", Templates.Select(t => $"\"{t}\""))})");

        var sources = new List<JsonObject>();
        foreach (var node in root["objects"] as JsonArray ?? [])
        {
            if (node is not JsonObject o) continue;
            // A tip is words on the tutorial panel, no piece.
            if (o["components"] is JsonArray cs && cs.Any(c => (string?)c?["type"] == "LevelTip")) continue;
            sources.Add(o);
        }
        var names = sources.Select(o => (string?)o["name"] ?? "").ToList();
        var settings = new List<Dictionary<int, double[]>>();
        var pieces = new List<BoardPiece>();
        foreach (var o in sources)
        {
            var objectName = (string?)o["name"] ?? "";
            var kind = (string?)o["template"] ?? PieceKinds.Decoration;
            if (PieceKinds.KindIndex(kind) < 0) throw new FormatException($"{name}: object '{objectName}': '{kind}' is no kind of piece");
            var own = new Dictionary<int, double[]>();
            Read(o["components"] as JsonArray, null, own, objectName);
            foreach (var ov in o["overrides"] as JsonArray ?? [])
                Read(ov?["components"] as JsonArray, (string?)ov?["path"], own, objectName);
            settings.Add(own);
            pieces.Add(new BoardPiece(kind, Vec(o["position"]), (float?)o["rotation"]?.GetValue<double>() ?? 0f, own));
        }

        var mouse = Vector2.Zero;
        var budget = 0;
        foreach (var node in root["overrides"] as JsonArray ?? [])
        {
            var path = (string?)node?["path"] ?? "";
            if (path == ObjectNames.Dozzle) mouse = Vec(node!["position"]);
            else if (path == ObjectNames.LevelController)
                budget = (int?)(node!["components"] as JsonArray)?.FirstOrDefault(c => (string?)c?["type"] == "LevelController")?["_levelSleepAmount"] ?? 0;
            else if (path.EndsWith("/Outline", StringComparison.Ordinal) && names.IndexOf(path[..^"/Outline".Length]) is var at and >= 0)
                Read(node!["components"] as JsonArray, "Outline", settings[at], path);
        }
        return new LevelBoard(name, budget, mouse, pieces) { Stage = stage };

        void Read(JsonArray? components, string? child, Dictionary<int, double[]> into, string objectName)
        {
            foreach (var c in components ?? [])
            {
                if (c is not JsonObject component) continue;
                var type = (string?)component["type"] ?? "";
                foreach (var (field, value) in component)
                {
                    if (field == "type") continue;
                    var key = child is null ? $"{type}.{field}" : $"{child}/{type}.{field}";
                    var index = PieceKinds.SettingIndex(key);
                    if (index < 0) throw new FormatException($"{name}: object '{objectName}': field '{key}' is no setting a board can hold");
                    into[index] = PieceKinds.Settings[index].Shape switch
                    {
                        SettingShape.Image => [PieceKinds.ImageIndex((string?)value ?? "")],
                        SettingShape.Pieces => (value is JsonArray list ? list.Select(v => (string?)v) : [(string?)value]).Select(n => (double)names.IndexOf(n ?? "")).ToArray(),
                        SettingShape.Pair => value is JsonArray pair ? pair.Select(v => v!.GetValue<double>()).ToArray() : [],
                        _ => [value!.GetValue<double>()],
                    };
                }
            }
        }
    }

    static Vector2 Vec(JsonNode? node) =>
        node is JsonArray { Count: 2 } a ? new Vector2((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>()) : Vector2.Zero;
}
