using System.Globalization;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Physics;

namespace Dozzle.Game;

/// <summary>
/// Refuses a level scene ("Level N", or a made level) that lacks what its components look up by tag and name, that has
/// a solid root object off the 17.78 x 10 board, or a collider no board could hold (scaled to nothing
/// or past the board, or sized so). Other scenes pass unchecked.
/// </summary>
public static class LevelSceneValidator
{
    public const float BoardHalfWidth = 8.89f;
    public const float BoardHalfHeight = 5f;
    /// <summary>How far past the board's edge a root's position may lie (the edges themselves sit on it).</summary>
    public const float BoardMargin = 0.5f;
    /// <summary>The range of a collider's scale and of its size in world units: a grain of sand to several boards.</summary>
    public const float MinColliderExtent = 0.01f;
    public const float MaxColliderExtent = 50f;

    /// <summary>A message naming the level and the object at fault, or null when the scene is fine or not a level.</summary>
    public static string? Validate(string sceneName, IReadOnlyList<GameObject> roots)
    {
        if (!IsLevelName(sceneName)) return null;
        var all = new List<GameObject>();
        foreach (var r in roots) Collect(r, all);
        return Check(all, roots) is { } problem ? $"{sceneName}: {problem}" : null;
    }

    static bool IsLevelName(string name) => SceneNames.IsMadeLevel(name) ||
        name.StartsWith(SceneNames.LevelPrefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(SceneNames.LevelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _);

    static string? Check(List<GameObject> all, IReadOnlyList<GameObject> roots)
    {
        var db = One(all, GameTags.DB, out var problem);
        if (problem is not null) return problem;
        if (db!.GetComponent<ResourcesAndPlayerPrefs>() is null) return $"object '{db.Transform.Path}' tagged DB has no ResourcesAndPlayerPrefs";

        var mouse = One(all, GameTags.Dozzle, out problem);
        if (problem is not null) return problem;
        if (mouse!.Name != ObjectNames.Dozzle) return $"the object tagged Dozzle is named '{mouse.Name}', not 'Dozzle'";
        if (mouse.GetComponent<DozzleController>() is null) return "object 'Dozzle' has no DozzleController";

        var controllers = all.Where(o => o.Name == ObjectNames.LevelController).ToList();
        if (controllers.Count == 0) return "no object named LevelController";
        if (controllers.Count > 1) return $"{Count(controllers.Count)} objects named LevelController";
        if (controllers[0].GetComponent<LevelController>() is null) return "object 'LevelController' has no LevelController";
        if (!controllers[0].CompareTag(GameTags.LevelController)) return "object 'LevelController' is not tagged LevelController";

        One(all, GameTags.Cheese, out problem);
        if (problem is not null) return problem;

        foreach (var go in all)
            foreach (var collider in go.GetComponents<Collider2D>())
                if (ColliderProblem(go, collider) is { } bad) return bad;

        foreach (var root in roots)
        {
            if (root.GetComponentsInChildren<Collider2D>(includeInactive: true).Count == 0) continue;
            var p = root.Transform.Position;
            if (Math.Abs(p.X) > BoardHalfWidth + BoardMargin || Math.Abs(p.Y) > BoardHalfHeight + BoardMargin)
                return string.Create(CultureInfo.InvariantCulture, $"object '{root.Name}' at ({p.X:0.##}, {p.Y:0.##}) is off the board");
        }
        return null;
    }

    static string? ColliderProblem(GameObject go, Collider2D collider)
    {
        var scale = go.Transform.LossyScale;
        if ((OutOfRange(scale.X) ?? OutOfRange(scale.Y)) is { } s) return Field(go, "scale", s);
        var (field, sizes) = collider switch
        {
            BoxCollider2D box => ("BoxCollider2D.Size", new[] { box.Size.X, box.Size.Y }),
            CircleCollider2D circle => ("CircleCollider2D.Radius", new[] { circle.Radius }),
            _ => ("", []),
        };
        foreach (var size in sizes)
            if (OutOfRange(size) is { } bad) return Field(go, field, bad);
        return null;
    }

    /// <summary>Why an extent (a scale or a size, either sign) is unusable, or null.</summary>
    static string? OutOfRange(float extent) =>
        float.IsFinite(extent) && Math.Abs(extent) is >= MinColliderExtent and <= MaxColliderExtent
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"{extent:G6} is outside {MinColliderExtent} to {MaxColliderExtent}");

    static string Field(GameObject go, string field, string problem) => $"object '{go.Transform.Path}': field '{field}': {problem}";

    static GameObject? One(List<GameObject> all, string tag, out string? problem)
    {
        var found = all.Where(o => o.CompareTag(tag)).ToList();
        problem = found.Count switch
        {
            0 => $"no object tagged {tag}",
            1 => null,
            var n => $"{Count(n)} objects tagged {tag}",
        };
        return found.Count == 1 ? found[0] : null;
    }

    static string Count(int n) => n switch { 2 => "two", 3 => "three", 4 => "four", _ => n.ToString(CultureInfo.InvariantCulture) };

    static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, all);
    }
}
