namespace Dozzle.Engine.Scenes;

/// <summary>
/// How scene files make and fill one type: written at build time for every component and the records its
/// fields hold (see <see cref="ComponentRegistry.Register(IReadOnlyList{TypeBinding})"/>), so a load calls
/// plain code rather than reflection.
/// </summary>
public sealed class TypeBinding
{
    readonly Dictionary<string, MemberBinding> _members;

    public TypeBinding(Type type, Func<object>? create, MemberBinding[] members, MethodBinding[] methods)
    {
        Type = type;
        Create = create;
        Members = members;
        Methods = methods;
        _members = new Dictionary<string, MemberBinding>(members.Length, StringComparer.Ordinal);
        foreach (var m in members) _members.TryAdd(m.Name, m);
    }

    public Type Type { get; }

    /// <summary>A new instance (boxed for a struct), or null where the type has no public parameterless constructor.</summary>
    public Func<object>? Create { get; }

    /// <summary>The public instance fields, then the settable public properties.</summary>
    public IReadOnlyList<MemberBinding> Members { get; }

    /// <summary>The public instance methods of no or one parameter, the type's own before its bases'.</summary>
    public IReadOnlyList<MethodBinding> Methods { get; }

    public MemberBinding? Member(string name) => _members.GetValueOrDefault(name);
}

/// <summary>A settable field or property: its name, its type and how to set it on an instance.</summary>
public sealed record MemberBinding(string Name, Type Type, Action<object, object?> Set);

/// <summary>A method a UI listener may call: its name, its one parameter's type (null for none) and how to call it.</summary>
public sealed record MethodBinding(string Name, Type? Parameter, Action<object, object?> Invoke);
