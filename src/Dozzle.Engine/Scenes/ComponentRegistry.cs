using System.Collections.Concurrent;
using System.Reflection;
using Dozzle.Engine.Objects;

namespace Dozzle.Engine.Scenes;

/// <summary>The component types scene files may name, by class name, and their settable members.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    // Every runtime registers the same tables; the level verifier makes thousands of runtimes, from many
    // threads at once: no lock.
    static readonly ConcurrentDictionary<Type, TypeBinding> Bound = new();
    // Types without a table (a test's own components) are bound by reflection, looked up once.
    static readonly ConcurrentDictionary<Type, TypeBinding> Reflected = new();

    public ComponentRegistry() => Register(SceneBindings.All);

    /// <summary>Registers the components of a table the build wrote for an assembly, and keeps the table for binding.</summary>
    public void Register(IReadOnlyList<TypeBinding> bindings)
    {
        foreach (var b in bindings)
        {
            Bound.TryAdd(b.Type, b);
            if (typeof(Component).IsAssignableFrom(b.Type)) Register(b.Type);
        }
    }

    /// <summary>Registers every public, concrete component class of an assembly that has no table, by reflection.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in ComponentTypes.GetOrAdd(assembly, static a => a.GetExportedTypes()
                     .Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null).ToArray()))
            Register(t);
    }

    static readonly ConcurrentDictionary<Assembly, Type[]> ComponentTypes = new();

    public void Register(Type type)
    {
        if (_types.TryGetValue(type.Name, out var existing) && existing != type)
            throw new InvalidOperationException($"Two component classes are named {type.Name}: {existing.FullName} and {type.FullName}.");
        _types[type.Name] = type;
    }

    public Type? Resolve(string name) => _types.GetValueOrDefault(name);

    public IEnumerable<Type> Types => _types.Values;

    /// <summary>The type has a table written at build time.</summary>
    public static bool HasTable(Type type) => Bound.ContainsKey(type);

    /// <summary>How scene files make and fill the type: its table, or one made by reflection for a type without.</summary>
    public static TypeBinding Binding(Type type) =>
        Bound.TryGetValue(type, out var b) ? b : Reflected.GetOrAdd(type, static t => Reflect(t));

    /// <summary>A public instance field, or a public property with a public setter, of that exact name.</summary>
    internal static MemberBinding? Member(Type type, string name) => Binding(type).Member(name);

    internal static IEnumerable<string> MemberNames(Type type) => Binding(type).Members.Select(m => m.Name);

    /// <summary>A new component of the type, through its table where it has one.</summary>
    internal static Component Create(Type type) =>
        (Component)(Binding(type).Create?.Invoke() ?? throw new InvalidOperationException($"Cannot create component {type.Name}."));

    static TypeBinding Reflect(Type type)
    {
        var members = new List<MemberBinding>();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            members.Add(new MemberBinding(f.Name, f.FieldType, f.SetValue));
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p is { CanWrite: true, SetMethod.IsPublic: true }) members.Add(new MemberBinding(p.Name, p.PropertyType, p.SetValue));
        var methods = new List<MethodBinding>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsGenericMethodDefinition || m.DeclaringType == typeof(object)) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) methods.Add(new MethodBinding(m.Name, null, (t, _) => m.Invoke(t, null)));
            else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef) methods.Add(new MethodBinding(m.Name, ps[0].ParameterType, (t, a) => m.Invoke(t, [a])));
        }
        Func<object>? create = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null ? () => Activator.CreateInstance(type)! : null;
        return new TypeBinding(type, create, members.ToArray(), methods.ToArray());
    }
}
