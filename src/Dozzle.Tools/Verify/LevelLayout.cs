using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dozzle.Engine.Assets;

namespace Dozzle.Tools.Verify;

/// <summary>
/// A level's room as its scene file lays it out: each piece's kind (its template) and position, the cheese
/// and the mouse included. Two rooms look alike when nearly every piece of one has a piece of the same kind
/// close by in the other, as laid out or turned by a quarter, a half or three quarters, or mirrored.
/// </summary>
public sealed record LevelLayout(string Level, IReadOnlyList<(string Kind, Vector2 At)> Pieces)
{
    /// <summary>A piece counts as in place within this distance of one of its kind.</summary>
    public const float Near = 0.75f;
    /// <summary>Rooms alike in at least this share of their pieces are flagged: a room kept with its cheese moved and a piece swapped is still the same room.</summary>
    public const double AlikeShare = 0.65;

    public static LevelLayout? Read(ContentStore content, string level)
    {
        if (content.TryReadText($"scenes/{level}.json") is not { } json) return null;
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException) { return null; }
        var pieces = new List<(string, Vector2)>();
        if (root?["objects"] is JsonArray objects)
            foreach (var o in objects.OfType<JsonObject>())
                if (Position(o) is { } at)
                    pieces.Add((Text(o["template"]) ?? Text(o["name"]) ?? "?", at));
        if (root?["overrides"] is JsonArray overrides)
            foreach (var o in overrides.OfType<JsonObject>())
                if (Text(o["path"]) == "Dozzle" && Position(o) is { } at)
                    pieces.Add(("Dozzle", at));
        return new LevelLayout(level, pieces);
    }

    /// <summary>Each pair of the levels whose rooms look alike, with how one maps onto the other.</summary>
    public static List<string> LookAlikes(ContentStore content, IReadOnlyList<string> levels)
    {
        var layouts = levels.Select(l => Read(content, l)).OfType<LevelLayout>().Where(l => l.Pieces.Count >= 3).ToList();
        var lines = new List<string>();
        for (var i = 0; i < layouts.Count; i++)
        for (var j = i + 1; j < layouts.Count; j++)
            if (layouts[i].Compare(layouts[j]) is { } match && match.Share >= AlikeShare)
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{layouts[i].Level} and {layouts[j].Level}: {match.How}, {match.Share * 100:0}% of the pieces in place"));
        return lines;
    }

    // Each map takes the other room back onto this one, so it is named for the way the other room was turned.
    static readonly (string How, Func<Vector2, Vector2> Map)[] Turns =
    [
        ("the same room", v => v),
        ("turned a quarter", v => new Vector2(v.Y, -v.X)),
        ("turned half round", v => -v),
        ("turned three quarters", v => new Vector2(-v.Y, v.X)),
        ("mirrored left to right", v => new Vector2(-v.X, v.Y)),
        ("mirrored top to bottom", v => new Vector2(v.X, -v.Y)),
        ("mirrored on a diagonal", v => new Vector2(v.Y, v.X)),
        ("mirrored on the other diagonal", v => new Vector2(-v.Y, -v.X)),
    ];

    /// <summary>The best of the eight turns and mirrors of <paramref name="other"/> onto this room, about the board's centre or the rooms' own.</summary>
    public (string How, double Share)? Compare(LevelLayout other)
    {
        (string How, double Share)? best = null;
        var mine = Centroid(Pieces);
        foreach (var (how, map) in Turns)
        foreach (var centred in new[] { false, true })
        {
            var theirs = other.Pieces.Select(p => (p.Kind, At: map(p.At))).ToList();
            if (centred)
            {
                var shift = mine - Centroid(theirs);
                theirs = theirs.Select(p => (p.Kind, p.At + shift)).ToList();
            }
            var share = (double)(InPlace(Pieces, theirs) + InPlace(theirs, Pieces)) / (Pieces.Count + theirs.Count);
            if (best is null || share > best.Value.Share + 1e-9) best = (how, share);
        }
        return best;
    }

    static int InPlace(IReadOnlyList<(string Kind, Vector2 At)> a, IReadOnlyList<(string Kind, Vector2 At)> b) =>
        a.Count(p => b.Any(q => q.Kind == p.Kind && Vector2.Distance(p.At, q.At) <= Near));

    static Vector2 Centroid(IReadOnlyList<(string Kind, Vector2 At)> pieces) =>
        pieces.Aggregate(Vector2.Zero, (s, p) => s + p.At) / pieces.Count;

    static string? Text(JsonNode? n) => n?.GetValueKind() == JsonValueKind.String ? n.GetValue<string>() : null;

    static Vector2? Position(JsonObject o) =>
        o["position"] is JsonArray { Count: >= 2 } a && a[0]?.GetValueKind() == JsonValueKind.Number && a[1]?.GetValueKind() == JsonValueKind.Number
            ? new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>())
            : null;
}
