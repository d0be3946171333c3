using System.Collections.Concurrent;
using System.Reflection;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Scenes;

/// <summary>The component types scene files may name, by class name, and their settable members.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    // Looked up on every field of every load, from many threads at once in the level verifier: no lock.
    static readonly ConcurrentDictionary<(Type, string), MemberInfo?> Members = new();

    public ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers every public, concrete component class of the assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in ComponentTypes.GetOrAdd(assembly, static a => a.GetExportedTypes()
                     .Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null).ToArray()))
            Register(t);
    }

    // Every runtime registers the same assemblies; the level verifier makes thousands of runtimes.
    static readonly ConcurrentDictionary<Assembly, Type[]> ComponentTypes = new();

    public void Register(Type type)
    {
        if (_types.TryGetValue(type.Name, out var existing) && existing != type)
            throw new InvalidOperationException($"Two component classes are named {type.Name}: {existing.FullName} and {type.FullName}.");
        _types[type.Name] = type;
    }

    public Type? Resolve(string name) => _types.GetValueOrDefault(name);

    public IEnumerable<Type> Types => _types.Values;

    /// <summary>A public instance field, or a public property with a public setter, of that exact name.</summary>
    internal static MemberInfo? Member(Type type, string name) => Members.GetOrAdd((type, name), static key =>
    {
        MemberInfo? m = key.Item1.GetField(key.Item2, BindingFlags.Instance | BindingFlags.Public);
        if (m is null && key.Item1.GetProperty(key.Item2, BindingFlags.Instance | BindingFlags.Public) is { CanWrite: true, SetMethod.IsPublic: true } p) m = p;
        return m;
    });

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    internal static IEnumerable<string> MemberNames(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite && p.SetMethod!.IsPublic).Select(p => p.Name));
}
