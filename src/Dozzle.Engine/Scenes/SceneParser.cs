/*
 * Turns the JSON text of a scene or template into plain definitions, without making game objects
 * or following the names they refer to. ParseScene and ParseTemplate open the document, and Object
 * does the main work, coming back to itself through Objects for children and through Overrides for
 * changes to an object at a path. Component fields are kept as SceneValues for later conversion,
 * while entries with a fixed type are checked by the small readers at the end. Bad input stops the
 * parse with a SceneLoadException that names the file.
 */
using System.Numerics;
using System.Text.Json;

namespace Dozzle.Engine.Scenes;

/// <summary>
/// Reads scene and template files. A scene:
/// <code>{ "extends": "Level Base", "objects": [ ... ], "overrides": [ { "path": "LevelController", ... } ] }</code>
/// An object:
/// <code>{ "name": "Cheese", "tag": "Cheese", "layer": 0, "active": true, "position": [x, y, z], "rotation": deg,
///   "scale": [sx, sy], "template": "Cheese", "keepAcrossLoads": false,
///   "components": [ { "type": "CircleCollider2D", "Radius": 0.4 } ], "children": [ ... ],
///   "overrides": [ { "path": "Child", "components": [ ... ] } ] }</code>
/// A template file is one object.
/// </summary>
internal static class SceneParser
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The extends entry is only recorded; SceneManager.BuildInto follows it and builds the base's
    /// objects before this scene's own.
    /// </summary>
    public static SceneDefinition ParseScene(string name, string file, string json)
    {
        // The document is disposed when the method returns and its JsonElements die with it, so
        // the definition must not hold on to one.
        using var doc = Parse(file, json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: a scene must be a JSON object.");
        var scene = new SceneDefinition { Name = name, File = file };
        // Repeated entries are not merged: with two "objects" lists the second replaces the first,
        // though both must parse.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "extends": scene.Extends = String(p.Value, file, "scene", "extends"); break;
                case "objects": scene.Objects = Objects(p.Value, file, ""); break;
                // "scene" is the parent in messages only: an override of "LevelController" is
                // reported as "scene/LevelController", while its Path stays "LevelController".
                case "overrides": scene.Overrides = Overrides(p.Value, file, "scene"); break;
                case "comment": case "$comment": break;
                // Without this refusal a misspelt key such as "object" would leave the scene empty
                // and say nothing.
                default: throw new SceneLoadException($"{file}: unknown scene entry '{p.Name}'.");
            }
        }
        return scene;
    }

    public static ObjectDefinition ParseTemplate(string file, string json)
    {
        using var doc = Parse(file, json);
        return Object(doc.RootElement, file, "");
    }

    static JsonDocument Parse(string file, string json)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from 0, hence the + 1. The position is in
            // bytes, so it runs ahead of the visible column after a non-ASCII character.
            throw new SceneLoadException($"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}).", e);
        }
    }

    static List<ObjectDefinition> Objects(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneLoadException($"{file}: object '{parentPath}': 'objects'/'children' must be an array.");
        var list = new List<ObjectDefinition>();
        foreach (var item in e.EnumerateArray()) list.Add(Object(item, file, parentPath));
        return list;
    }

    static ObjectDefinition Object(JsonElement e, string file, string parentPath, string? overridePath = null)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException($"{file}: object under '{parentPath}': must be a JSON object.");
        // Name and template are read ahead of the loop because its messages need the object's
        // path, whatever the order of the entries. A value of the wrong kind counts as missing
        // here and is refused in the loop: { "name": 5 } is reported as object '?', field 'name'.
        string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        string? template = e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // A nameless object made from template "Cheese" under "Board" is shown as "Board/Cheese";
        // an override goes by its path even if it sets a name.
        var where = Join(parentPath, overridePath ?? name ?? template ?? "?");
        var def = new ObjectDefinition { File = file, Where = where, Name = name, Template = template, IsOverride = overridePath is not null };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": def.Name = String(p.Value, file, where, "name"); break;
                case "template": def.Template = String(p.Value, file, where, "template"); break;
                case "tag": def.Tag = String(p.Value, file, where, "tag"); break;
                case "layer": def.Layer = Int(p.Value, file, where, "layer"); break;
                case "active": def.Active = Bool(p.Value, file, where, "active"); break;
                case "keepAcrossLoads": def.KeepAcrossLoads = Bool(p.Value, file, where, "keepAcrossLoads"); break;
                case "position": def.Position = Vector(p.Value, file, where, "position", 0f); break;
                case "rotation": def.Rotation = Float(p.Value, file, where, "rotation"); break;
                case "scale": def.Scale = Scale(p.Value, file, where); break;
                case "components": def.Components = Components(p.Value, file, where); break;
                case "children": def.Children = Objects(p.Value, file, where); break;
                case "overrides": def.Overrides = Overrides(p.Value, file, where); break;
                // Overrides has already read the path. In a plain object the guard fails, so the
                // entry is refused as unknown.
                case "path" when overridePath is not null: break;
                case "comment": case "$comment": break;
                default: throw new SceneLoadException($"{file}: object '{where}': unknown entry '{p.Name}'.");
            }
        }
        // An override may lack both, as its path tells which object it changes.
        if (def.Name is null && def.Template is null && overridePath is null)
            throw new SceneLoadException($"{file}: object '{where}': needs a 'name' or a 'template'.");
        return def;
    }

    static List<ComponentDefinition> Components(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneLoadException($"{file}: object '{where}': 'components' must be an array.");
        var list = new List<ComponentDefinition>();
        foreach (var c in e.EnumerateArray())
        {
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // anything but an object, and that would not name the file.
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                throw new SceneLoadException($"{file}: object '{where}': every component needs a \"type\".");
            var def = new ComponentDefinition { Type = type.GetString()! };
            // Fields stay unconverted and in file order, because the component's type is only a
            // name at this stage.
            foreach (var p in c.EnumerateObject())
                if (p.Name != "type" && p.Name != "comment") def.Fields.Add(new(p.Name, SceneValue.From(p.Value)));
            list.Add(def);
        }
        return list;
    }

    static List<ObjectOverride> Overrides(JsonElement e, string file, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new SceneLoadException($"{file}: object '{where}': 'overrides' must be an array.");
        var list = new List<ObjectOverride>();
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("path", out var path) || path.ValueKind != JsonValueKind.String)
                throw new SceneLoadException($"{file}: object '{where}': every override needs a \"path\".");
            var p = path.GetString()!;
            // The whole entry goes through Object, so an override gets the same checks as an
            // object, and overrides inside it lengthen the reported path.
            list.Add(new ObjectOverride { Path = p, Changes = Object(item, file, where, overridePath: p) });
        }
        return list;
    }

    static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    static string String(JsonElement e, string file, string where, string field) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad(file, where, field, "expected text");

    static bool Bool(JsonElement e, string file, string where, string field) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad(file, where, field, "expected true or false");

    /// <summary>
    /// TryGetInt32 fails on a fraction and on a value outside int's range, so 1.5 and 3000000000
    /// are both refused.
    /// </summary>
    static int Int(JsonElement e, string file, string where, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) ? v : throw Bad(file, where, field, "expected a whole number");

    static float Float(JsonElement e, string file, string where, string field) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) ? Sane(d, file, where, field) : throw Bad(file, where, field, "expected a number");

    static float Sane(double value, string file, string where, string field)
    {
        // Applies the limit used for component fields, then adds the file, object and field that
        // BadValueException lacks. The check comes before the cast: 20000.0001 is refused, though
        // as a float it would round to 20000.
        try { return (float)ValueConverter.Sane(value); }
        catch (BadValueException x) { throw Bad(file, where, field, x.Message); }
    }

    /// <summary>
    /// defaultZ stands in for a missing third number. Position passes 0, so [3, 4] becomes (3, 4,
    /// 0); scale passes 1, so [2, 2] becomes (2, 2, 1) and keeps its depth.
    /// </summary>
    static Vector3 Vector(JsonElement e, string file, string where, string field, float defaultZ)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Bad(file, where, field, "expected [x, y] or [x, y, z]");
        var n = e.GetArrayLength();
        // Holding the count to 2 or 3 keeps v[i++] below within its three slots.
        if (n is < 2 or > 3) throw Bad(file, where, field, "expected [x, y] or [x, y, z]");
        var v = new float[3] { 0, 0, defaultZ };
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d)) throw Bad(file, where, field, "expected numbers");
            v[i++] = Sane(d, file, where, field);
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    // A mirrored object would turn its colliders inside out; zero stays allowed, as pop-in animations start there.
    static Vector3 Scale(JsonElement e, string file, string where)
    {
        var v = Vector(e, file, where, "scale", 1f);
        // One negative axis is enough: [1, -1] is refused and shown as [1, -1, 1].
        if (v.X < 0 || v.Y < 0 || v.Z < 0) throw Bad(file, where, "scale", $"[{v.X}, {v.Y}, {v.Z}] is negative; a scale is 0 or more");
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside a conditional expression.
    /// </summary>
    static SceneLoadException Bad(string file, string where, string field, string what) =>
        new($"{file}: object '{where}': field '{field}': {what}.");
}
