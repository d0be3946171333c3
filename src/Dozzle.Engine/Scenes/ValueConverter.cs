/*
 * Converts values kept from a scene file into what a field, list item or listener argument of a
 * given type needs. Convert picks the rule by the target type and comes back to itself through
 * Items, Record and Bindings for nested values, handing down the same holder so that relative
 * object paths keep one starting point. Objects, templates, images and sounds are looked up
 * through the builder and its runtime. A value that does not fit raises BadValueException, and
 * Record and Items put the field name or item index in front of its message.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Dozzle.Engine.Assets;
using Dozzle.Engine.Audio;
using Dozzle.Engine.Mathematics;
using Dozzle.Engine.Objects;
using Dozzle.Engine.UI;

namespace Dozzle.Engine.Scenes;

/// <summary>A value in a scene file that does not fit its field; the builder adds file, object and field.</summary>
internal sealed class BadValueException(string message) : Exception(message);

/// <summary>
/// Turns a JSON value into a field's value, directed by the field's type: numbers, text, true/false,
/// enum names, [x, y(, z)] vectors, "#rrggbb(aa)" or [r, g, b, a] colours, object paths for
/// object and component fields ("./Child" relative to the holder), names for templates, images and
/// sounds, arrays and lists of these, nested records of public fields, and listener lists for UI events.
/// </summary>
internal sealed class ValueConverter(SceneBuilder builder)
{
    /// <summary>
    /// The largest magnitude any number in a scene may have. Nothing real comes near it (the UI canvas is
    /// 1920 wide, the board 17.78); beyond it a value can only break the physics or the drawing.
    /// </summary>
    public const float MaxMagnitude = 20000f;

    /// <summary>A finite number within <see cref="MaxMagnitude"/>; anything else is refused with what it was.</summary>
    public static double Sane(double value) =>
        double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude
            ? value
            : throw new BadValueException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{value:G6} is out of range (at most {MaxMagnitude:0} either way, and finite)"));

    /// <summary>
    /// The range is checked on the double; casting first would turn 1e300 into infinity and lose
    /// the number for the message.
    /// </summary>
    static float Single(SceneValue e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) ? (float)Sane(d) : throw new BadValueException("expected a number");

    /// <summary>
    /// Returns the value boxed, ready for MemberBinding.Set. The order of the tests matters:
    /// Vector2, Color and other structs written as a JSON object would also pass the record test
    /// near the end, so their own forms have to be tried first.
    /// </summary>
    public object? Convert(SceneValue e, Type type, GameObject holder)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A string or int? field accepts null, but an int field has no way to hold it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw new BadValueException("cannot be null");
            return null;
        }
        // From here int? is treated as int; a boxed int also fits an int? field.
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null) type = under;

        if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw new BadValueException("expected a whole number");
        if (type == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw new BadValueException("expected a whole number");
        if (type == typeof(float)) return Single(e);
        if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) ? Sane(d) : throw new BadValueException("expected a number");
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new BadValueException("expected true or false");
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new BadValueException("expected text");
        if (type.IsEnum) return Enum(e, type);
        if (type == typeof(Vector2)) { var v = Floats(e, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(e, 2, 3); return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f); }
        if (type == typeof(Color)) return ToColor(e);
        if (type == typeof(GameObject)) return builder.ResolveObject(Text(e, "an object path"), holder);
        // The text names the object that holds the component, not the component itself. Testing
        // this ahead of records means a JSON object is refused here, rather than making a
        // component that belongs to no game object.
        if (typeof(Component).IsAssignableFrom(type))
        {
            var go = builder.ResolveObject(Text(e, "an object path"), holder);
            return go.GetComponent(type) ?? throw new BadValueException($"object '{go.Transform.Path}' has no {type.Name}");
        }
        // A missing template raises SceneLoadException, which passes the catches in Record and
        // Items, so no field name or index is added; its message names the template file.
        if (type == typeof(Template)) return builder.Runtime.Templates.Get(Text(e, "a template name"));
        if (type == typeof(Sprite)) return builder.Runtime.Assets.RequireSprite(Text(e, "an image name"));
        if (type == typeof(AudioClip)) return builder.Runtime.Audio.RequireClip(Text(e, "a sound name"));
        if (type == typeof(UiEvent)) return Listeners(e, holder);
        if (type == typeof(UiEvent<bool>)) return BoolListeners(e, holder);
        if (type.IsArray)
        {
            // The items are converted first because an array's length is fixed when it is made; an
            // empty list gives an empty array, not null.
            var items = Items(e, type.GetElementType()!, holder);
            var arr = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Items(e, type.GetGenericArguments()[0], holder)) list.Add(item);
            return list;
        }
        // A struct given anything but a JSON object, such as a number for a byte field, drops to
        // the refusal below.
        if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
            return Record(e, type, holder);
        throw new BadValueException($"fields of type {type.Name} cannot be set from a scene file");
    }

    object Record(SceneValue e, Type type, GameObject holder)
    {
        var binding = ComponentRegistry.Binding(type);
        // Fields the JSON leaves out keep what Create gave them. For a struct this is a box, and
        // the setters must write into that same box, since it is what gets returned.
        var value = binding.Create?.Invoke() ?? throw new BadValueException($"{type.Name} cannot be made from a scene file");
        foreach (var (name, member) in e.EnumerateObject())
        {
            var m = binding.Member(name)
                ?? throw new BadValueException($"{type.Name} has no field '{name}' (it has: {string.Join(", ", binding.Members.Select(b => b.Name))})");
            object? v;
            // Prefixes stack up on the way out: a bad third item in a list field Points reads
            // "Points: item 2: expected a number".
            try { v = Convert(member, m.Type, holder); }
            catch (BadValueException x) { throw new BadValueException($"{name}: {x.Message}"); }
            m.Set(value, v);
        }
        return value;
    }

    List<object?> Items(SceneValue e, Type itemType, GameObject holder)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new BadValueException("expected a list");
        var list = new List<object?>();
        var index = 0;
        foreach (var item in e.EnumerateArray())
        {
            try { list.Add(Convert(item, itemType, holder)); }
            catch (BadValueException x) { throw new BadValueException($"item {index}: {x.Message}"); }
            index++;
        }
        return list;
    }

    static object Enum(SceneValue e, Type type)
    {
        // Names must match in case. A whole number is taken as the underlying value, so 0 gives
        // the same result as the name of a member defined as 0.
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v)) return v!;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return System.Enum.ToObject(type, n);
        throw new BadValueException($"expected one of {string.Join(", ", System.Enum.GetNames(type))}");
    }

    static float[] Floats(SceneValue e, int min, int max)
    {
        // With the length settled here, callers can index the first min numbers freely and need to
        // test v.Length only for an optional last one.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw new BadValueException(max == 2 ? "expected [x, y]" : "expected [x, y] or [x, y, z]");
        var v = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var x in e.EnumerateArray())
            v[i++] = x.ValueKind == JsonValueKind.Number ? Single(x) : throw new BadValueException("expected numbers");
        return v;
    }

    static Color ToColor(SceneValue e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw new BadValueException("expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        var v = Floats(e, 3, 4);
        // Three numbers mean an opaque colour: [1, 0.5, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    static string Text(SceneValue e, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new BadValueException($"expected {what}");

    // Listeners: [ { "target": "path", "component": "MenuNav", "method": "playGame", "arg": 3 } ]
    UiEvent Listeners(SceneValue e, GameObject holder)
    {
        var ev = new UiEvent();
        // The null says this event carries no value, so a method with a parameter matches only
        // when the entry has an arg. That arg is converted once, here, and the same object is
        // passed at each call.
        foreach (var (target, method, arg) in Bindings(e, holder, null))
            ev.AddPersistent(() => method.Invoke(target, arg), target, method.Name);
        return ev;
    }

    UiEvent<bool> BoolListeners(SceneValue e, GameObject holder)
    {
        var ev = new UiEvent<bool>();
        // Passing bool lets a method with a bool parameter match without an arg, as the event can
        // supply the value.
        foreach (var (target, method, arg) in Bindings(e, holder, typeof(bool)))
        {
            var fixedArg = arg;
            var takes = method.Parameter is not null;
            // A fixed arg wins over the event's value. A boxed false is not null, so "arg": false
            // still passes false when the event sends true.
            ev.AddPersistent(value => method.Invoke(target, takes ? fixedArg ?? value : null));
        }
        return ev;
    }

    /// <summary>
    /// Fills a list rather than yielding, so a bad entry is reported before the caller adds its
    /// first listener.
    /// </summary>
    IEnumerable<(Component Target, MethodBinding Method, object? Arg)> Bindings(SceneValue e, GameObject holder, Type? dynamicArg)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new BadValueException("expected a list of listeners");
        var list = new List<(Component, MethodBinding, object?)>();
        var index = 0;
        foreach (var b in e.EnumerateArray())
        {
            string Field(string name) =>
                b.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new BadValueException($"listener {index}: needs \"{name}\"");
            var go = builder.ResolveObject(Field("target"), holder);
            var methodName = Field("method");
            string? componentName = b.TryGetProperty("component", out var cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString() : null;
            var hasArg = b.TryGetProperty("arg", out var argElement);
            (Component, MethodBinding)? found = null;
            // The first match wins, in the order of the object's components and then of each
            // type's methods, its own before its bases'.
            foreach (var c in go.Components)
            {
                // The type's own short name must match exactly, so naming a base class does not
                // find a component of a derived one.
                if (componentName is not null && c.GetType().Name != componentName) continue;
                foreach (var m in ComponentRegistry.Binding(c.GetType()).Methods)
                {
                    if (m.Name != methodName) continue;
                    if (m.Parameter is null && !hasArg) { found = (c, m); break; }
                    // With "arg": 3 a one-parameter playGame fits and a parameterless one does
                    // not. The arg is not compared with the parameter's type here; if Convert
                    // refuses it later, no other overload is tried.
                    if (m.Parameter is not null && (hasArg || m.Parameter == dynamicArg)) { found = (c, m); break; }
                }
                if (found is not null) break;
            }
            if (found is not { } f)
                throw new BadValueException($"listener {index}: no public method {methodName} on {(componentName ?? "any component")} of '{go.Transform.Path}'");
            object? arg = null;
            // An entry with an arg can only have matched a method with a parameter, so Parameter
            // is not null here.
            if (hasArg) arg = Convert(argElement, f.Item2.Parameter!, holder);
            list.Add((f.Item1, f.Item2, arg));
            index++;
        }
        return list;
    }
}
