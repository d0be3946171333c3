/*
 * Compares the generated binding tables with what reflection finds on the same component types.
 * The tables are registered first, then the set of types must match, and then each type's settable
 * members, their types and its callable methods. Both sides are sorted, so order doesn't matter
 * but a missing or extra entry fails.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Dozzle.Engine.Objects;
using Dozzle.Engine.Scenes;

namespace Dozzle.Game.Tests;

/// <summary>The tables the build writes bind every component the way reading its members by reflection would.</summary>
public sealed class SceneBindingsTests
{
    /// <summary>
    /// Without DeclaredOnly, inherited public members are included as well.
    /// </summary>
    static readonly BindingFlags Public = BindingFlags.Instance | BindingFlags.Public;

    [Fact]
    public void EveryComponentOfTheEngineAndTheGameHasATableWithEveryMemberAScenesCanSet()
    {
        var registry = new ComponentRegistry();
        registry.Register(SceneBindings.All);
        // Only exported, concrete components with a public parameterless constructor are expected
        // to have a table.
        var expected = new[] { typeof(Component).Assembly, typeof(GameSetup).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => t.IsClass && !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(t => t.FullName).ToList();
        Assert.Equal(expected, registry.Types.OrderBy(t => t.FullName));

        foreach (var type in expected)
        {
            Assert.True(ComponentRegistry.HasTable(type), type.Name);
            var binding = ComponentRegistry.Binding(type);
            // Readonly fields and properties without a public, ordinary setter are left out.
            var members = type.GetFields(Public).Where(f => !f.IsInitOnly).Select(f => f.Name)
                .Concat(type.GetProperties(Public).Where(p => p is { CanWrite: true, SetMethod.IsPublic: true } && !IsInitOnly(p)).Select(p => p.Name));
            Assert.Equal(members.Order(), binding.Members.Select(m => m.Name).Order());
            foreach (var m in binding.Members)
                Assert.Equal((type.GetField(m.Name, Public)?.FieldType ?? type.GetProperty(m.Name, Public)!.PropertyType), m.Type);
            // Methods qualify with at most one parameter, not passed by reference; accessors and
            // Object's own are dropped. A method without a parameter reads "Name()" on both sides.
            var methods = type.GetMethods(Public).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object)
                                                             && m.GetParameters() is { Length: <= 1 } ps && ps.All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsByRefLike))
                .Select(m => m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.Name)) + ")").Distinct();
            Assert.Equal(methods.Order(), binding.Methods.Select(m => m.Name + "(" + m.Parameter?.Name + ")").Order());
        }
    }

    /// <summary>
    /// The compiler marks an init setter with a required IsExternalInit modifier on its return
    /// parameter.
    /// </summary>
    static bool IsInitOnly(PropertyInfo p) =>
        p.SetMethod!.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit));
}
