using System.Numerics;

namespace Dozzle.Engine.Scenes;

/// <summary>An object as written in a scene or template file, before it is built.</summary>
[Runtime.SharedBySnapshots]
internal sealed class ObjectDefinition
{
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public float? Rotation;
    public Vector3? Scale;
    public string? Template;
    public bool KeepAcrossLoads;
    /// <summary>Changes to an existing object: listed components of a type it has are changed, not added.</summary>
    public bool IsOverride;
    public List<ComponentDefinition> Components = new();
    public List<ObjectDefinition> Children = new();
    public List<ObjectOverride> Overrides = new();
    public required string File;
    public required string Where;
}

internal sealed class ComponentDefinition
{
    public required string Type;
    public List<KeyValuePair<string, SceneValue>> Fields = new();
}

/// <summary>Changes to a descendant of a template instance, by its path inside the template.</summary>
internal sealed class ObjectOverride
{
    public required string Path;
    public required ObjectDefinition Changes;
}

/// <summary>A scene file: its objects and, optionally, the base scene whose objects it starts from.</summary>
[Runtime.SharedBySnapshots]
internal sealed class SceneDefinition
{
    public required string Name;
    public required string File;
    public string? Extends;
    public List<ObjectDefinition> Objects = new();
    public List<ObjectOverride> Overrides = new();
}

/// <summary>A template: one object tree that can be instantiated any number of times.</summary>
[Runtime.SharedBySnapshots]
public sealed class Template
{
    internal Template(string name, ObjectDefinition root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }
    internal ObjectDefinition Root { get; }
    public override string ToString() => Name;
}

/// <summary>A scene or template file that cannot be loaded; the message names the file, the object and the field.</summary>
public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);
