using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dozzle.Game;

/// <summary>One level's record as it travels between computers: what a win leaves, never the attempts counter.</summary>
public readonly record struct SyncedLevel(int Best, int Stars, bool Complete, bool Unlocked, int HintMark)
{
    /// <summary>
    /// The better of two records, field by field: best score and stars only rise, completion and unlock only open.
    /// The hint mark belongs to the best score; on equal bests the smaller mark (fewer hints) is kept.
    /// </summary>
    public static SyncedLevel Merge(SyncedLevel a, SyncedLevel b) => new(
        Math.Max(a.Best, b.Best),
        Math.Max(a.Stars, b.Stars),
        a.Complete || b.Complete,
        a.Unlocked || b.Unlocked,
        a.Best != b.Best ? (a.Best > b.Best ? a.HintMark : b.HintMark) : Math.Min(a.HintMark, b.HintMark));

    public bool IsEmpty => this == default;
}

/// <summary>
/// The settings that make sense on every computer (sounds, music, the aim numbers; never a window's size),
/// with when they were last changed: the later change wins wherever it was made.
/// </summary>
public readonly record struct SyncedSettings(bool SoundsOff, bool MusicOff, bool AimNumbersOff, long ChangedAt)
{
    int Packed => (SoundsOff ? 1 : 0) | (MusicOff ? 2 : 0) | (AimNumbersOff ? 4 : 0);

    // Two changes stamped alike are told apart by their values, so the choice never depends on the order.
    public static SyncedSettings Merge(SyncedSettings a, SyncedSettings b) =>
        a.ChangedAt != b.ChangedAt ? (a.ChangedAt > b.ChangedAt ? a : b) : (a.Packed >= b.Packed ? a : b);
}

/// <summary>
/// A player's progress as computers and the server exchange it: the records of the 75 levels, the stages
/// unlocked, the achievements earned and the shared settings. <see cref="Merge"/> only ever raises or opens,
/// and is commutative, associative and idempotent, so computers that sync in any order end up alike.
/// </summary>
public sealed class SyncedProgress : IEquatable<SyncedProgress>
{
    public const int Levels = ResourcesAndPlayerPrefs._levelCount;
    public const int Stages = ResourcesAndPlayerPrefs._currentStageCount;
    public const int MaxText = 64 * 1024;
    public const int MaxBest = ResourcesAndPlayerPrefs._maxScore;
    /// <summary>Settings are stamped in seconds since 2020 (the store's 32-bit values): no change is older or later.</summary>
    public const long EarliestChange = 1_577_836_800;
    public const long LatestChange = EarliestChange + int.MaxValue;

    readonly SyncedLevel[] _levels = new SyncedLevel[Levels + 1];
    readonly bool[] _stages = new bool[Stages + 1];
    readonly SortedSet<string> _achievements = new(StringComparer.Ordinal);

    public SyncedSettings Settings { get; set; }

    public SyncedLevel Level(int n) => _levels[n];
    public void SetLevel(int n, SyncedLevel record) => _levels[n] = record;
    public bool StageUnlocked(int stage) => _stages[stage];
    public void UnlockStage(int stage) => _stages[stage] = true;
    public IReadOnlySet<string> Achievements => _achievements;
    public void AddAchievement(string id) => _achievements.Add(id);

    public static SyncedProgress Merge(SyncedProgress a, SyncedProgress b)
    {
        var m = new SyncedProgress { Settings = SyncedSettings.Merge(a.Settings, b.Settings) };
        for (var n = 1; n <= Levels; n++) m._levels[n] = SyncedLevel.Merge(a._levels[n], b._levels[n]);
        for (var s = 1; s <= Stages; s++) m._stages[s] = a._stages[s] || b._stages[s];
        m._achievements.UnionWith(a._achievements);
        m._achievements.UnionWith(b._achievements);
        return m;
    }

    /// <summary>Whether every record of this one is at least that of <paramref name="other"/> (merging it would change nothing).</summary>
    public bool Covers(SyncedProgress other) => Merge(this, other).Equals(this);

    // ---- the text it travels as ----

    /// <summary>
    /// One canonical text: the same progress always gives the same characters, so its digest can be checked.
    /// Levels are "n:best,stars,complete,unlocked,hint" for the levels that hold anything.
    /// </summary>
    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder("{\"version\":1,\"levels\":[");
        var first = true;
        for (var n = 1; n <= Levels; n++)
        {
            var l = _levels[n];
            if (l.IsEmpty) continue;
            if (!first) text.Append(',');
            first = false;
            text.Append('"').Append(n.ToString(inv)).Append(':').Append(l.Best.ToString(inv)).Append(',').Append(l.Stars.ToString(inv))
                .Append(',').Append(l.Complete ? '1' : '0').Append(',').Append(l.Unlocked ? '1' : '0').Append(',').Append(l.HintMark.ToString(inv)).Append('"');
        }
        text.Append("],\"stages\":[");
        text.Append(string.Join(',', Enumerable.Range(1, Stages).Where(s => _stages[s]).Select(s => s.ToString(inv))));
        text.Append("],\"achievements\":[");
        text.Append(string.Join(',', _achievements.Select(a => JsonSerializer.Serialize(a))));
        var st = Settings;
        text.Append("],\"settings\":{\"soundsOff\":").Append(st.SoundsOff ? "true" : "false").Append(",\"musicOff\":").Append(st.MusicOff ? "true" : "false")
            .Append(",\"aimNumbersOff\":").Append(st.AimNumbersOff ? "true" : "false").Append(",\"changedAt\":").Append(st.ChangedAt.ToString(inv)).Append("}}");
        return text.ToString();
    }

    /// <summary>The SHA-256 of the canonical text, in hex: what an answer's digest must be.</summary>
    public string Digest() => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ToJson())));

    /// <summary>Reads progress from outside; anything damaged, out of range or unknown throws <see cref="FormatException"/> saying what.</summary>
    public static SyncedProgress Parse(string json)
    {
        if (json.Length > MaxText) throw new FormatException("the progress is too large");
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { throw new FormatException($"the progress is damaged ({e.Message})"); }
        return FromNode(root);
    }

    public static SyncedProgress FromNode(JsonNode? root)
    {
        if (root is not JsonObject o) throw new FormatException("the progress is not an object");
        if (o["version"] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var version) || version != 1)
            throw new FormatException("the progress is not of version 1");
        var p = new SyncedProgress();
        foreach (var item in List(o, "levels", Levels))
        {
            var text = item is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : throw new FormatException("a level record must be text");
            var colon = text.IndexOf(':');
            var parts = colon < 0 ? [] : text[(colon + 1)..].Split(',');
            if (colon < 0 || parts.Length != 5 || !Int(text[..colon], 1, Levels, out var n) || !Int(parts[0], 0, ResourcesAndPlayerPrefs._maxScore, out var best)
                || !Int(parts[1], 0, 3, out var stars) || !Int(parts[2], 0, 1, out var complete) || !Int(parts[3], 0, 1, out var unlocked)
                || !Int(parts[4], 0, HintGrades.Max, out var hint))
                throw new FormatException($"the level record \"{Short(text)}\" is out of range");
            // Stars come only with a best score, and a best score only with a completed level.
            if ((stars > 0 && best == 0) || (best > 0 && complete == 0)) throw new FormatException($"the level record \"{Short(text)}\" does not hold together");
            if (!p._levels[n].IsEmpty) throw new FormatException($"level {n} is given twice");
            p._levels[n] = new SyncedLevel(best, stars, complete == 1, unlocked == 1, hint);
        }
        foreach (var item in List(o, "stages", Stages))
        {
            if (item is not JsonValue s || s.GetValueKind() != JsonValueKind.Number || !s.TryGetValue<int>(out var stage) || stage is < 1 or > Stages)
                throw new FormatException("a stage must be 1 to 3");
            p._stages[stage] = true;
        }
        foreach (var item in List(o, "achievements", Dozzle.Game.Achievements.All.Count))
        {
            var id = item is JsonValue a && a.GetValueKind() == JsonValueKind.String ? a.GetValue<string>() : throw new FormatException("an achievement must be text");
            if (Dozzle.Game.Achievements.Find(id) is null) throw new FormatException($"\"{Short(id)}\" is no achievement of this game");
            p._achievements.Add(id);
        }
        if (o["settings"] is not JsonObject st) throw new FormatException("the progress holds no settings");
        p.Settings = new SyncedSettings(Bool(st, "soundsOff"), Bool(st, "musicOff"), Bool(st, "aimNumbersOff"),
            st["changedAt"] is JsonValue c && c.GetValueKind() == JsonValueKind.Number && c.TryGetValue<long>(out var at) && (at == 0 || at is >= EarliestChange and <= LatestChange) ? at : throw new FormatException("settings.changedAt must be a time"));
        return p;
    }

    static JsonArray List(JsonObject o, string field, int most) =>
        o[field] is JsonArray a ? (a.Count <= most ? a : throw new FormatException($"'{field}' holds too many entries")) : throw new FormatException($"'{field}' must be a list");

    static bool Bool(JsonObject o, string field) => o[field]?.GetValueKind() switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"settings.{field} must be true or false"),
    };

    static bool Int(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static string Short(string text) => text.Length <= 40 ? text : text[..40] + "…";

    public bool Equals(SyncedProgress? other) =>
        other is not null && _levels.AsSpan().SequenceEqual(other._levels) && _stages.AsSpan().SequenceEqual(other._stages)
        && _achievements.SetEquals(other._achievements) && Settings == other.Settings;

    public override bool Equals(object? obj) => Equals(obj as SyncedProgress);
    public override int GetHashCode() => ToJson().GetHashCode(StringComparison.Ordinal);
}
