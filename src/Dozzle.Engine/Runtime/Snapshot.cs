using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dozzle.Engine.Runtime;

/// <summary>
/// A frozen copy of a running game (or anything holding one) taken at one frame: every object reachable from
/// the root is copied, field for field, except what the game only reads (content, types, strings, objects of
/// types marked <see cref="SharedBySnapshotsAttribute"/>) and what <c>shares</c> names. Each
/// <see cref="Restore"/> hands out a new, independent copy that runs on exactly as the original would have from
/// that frame, so a trial that starts from it skips the level's load and everything played before. Restores
/// may run on many threads at once.
/// </summary>
public sealed class Snapshot<T> where T : class
{
    readonly ObjectLayout _layout;
    readonly object[] _frozen;

    internal Snapshot(ObjectLayout layout)
    {
        _layout = layout;
        _frozen = layout.Materialize(layout.Objects);
    }

    /// <summary>Objects each restore copies.</summary>
    public int Objects => _frozen.Length;

    readonly ConcurrentBag<object[]> _spare = new();

    /// <summary>A new copy of the game as it stood when the snapshot was taken.</summary>
    public T Restore() => (T)_layout.Materialize(_frozen)[0];

    /// <summary>
    /// A copy of the game as it stood when the snapshot was taken, made by setting back the objects of a copy
    /// returned earlier where there is one: nothing new to allocate. Hand it back with <see cref="Return"/>
    /// once it is no longer used, and use it no more.
    /// </summary>
    public Restored<T> Borrow()
    {
        if (!_spare.TryTake(out var copies)) return new Restored<T>(this, _layout.Materialize(_frozen));
        _layout.Reset(_frozen, copies);
        return new Restored<T>(this, copies);
    }

    internal void Return(object[] copies) => _spare.Add(copies);
}

/// <summary>A copy of a game borrowed from its snapshot; disposing of it hands its objects back for the next.</summary>
public sealed class Restored<T> : IDisposable where T : class
{
    readonly Snapshot<T> _from;
    object[]? _copies;

    internal Restored(Snapshot<T> from, object[] copies)
    {
        _from = from;
        _copies = copies;
        Game = (T)copies[0];
    }

    public T Game { get; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _copies, null) is { } c) _from.Return(c);
    }
}

public static class Snapshot
{
    /// <summary>Copies <paramref name="root"/> as it stands now; the original may go on running. <paramref name="shares"/> names more objects that are read and never changed.</summary>
    public static Snapshot<T> Take<T>(T root, Func<object, bool>? shares = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(root);
        return new Snapshot<T>(ObjectLayout.Of(root, shares));
    }
}

/// <summary>
/// The shape of an object graph, found once: its objects in order (the root first) and, for every reference
/// they hold, the index of the object it points to, or -1 for a null or a shared object. Copying the graph
/// then needs no lookups: each object is copied whole and its references are pointed at the new copies.
/// Each type's reference fields are read and written by IL made once. Types whose copy would not behave as
/// the original (handles the runtime frees, hash tables keyed by identity) are refused with their name.
/// </summary>
internal sealed class ObjectLayout
{
    delegate void CollectFields(object o, List<object?> into);
    delegate void PatchFields(object copy, int[] targets, ref int cursor, object[] copies);
    delegate void PatchStruct<TStruct>(ref TStruct value, int[] targets, ref int cursor, object[] copies);
    delegate void RestoreFields(object from, object copy, int[] targets, ref int cursor, object[] copies);

    enum Kind { Share, Object, ArrayOfValues, ArrayOfReferences, ArrayOfStructs }

    sealed class Plan
    {
        public required Kind Kind;
        public CollectFields? Collect;
        public PatchFields? Patch;
        /// <summary>Sets every field of a copy back to its original's, its references to the other copies.</summary>
        public RestoreFields? Restore;
    }

    // Read without a lock for every object; a new type replaces the whole table.
    static Dictionary<Type, Plan> PlanTable = new();
    static readonly object PlansLock = new();
    static readonly Func<object, object> Shallow = BuildShallow();
    static readonly MethodInfo AddMethod = typeof(List<object?>).GetMethod(nameof(List<object?>.Add))!;

    readonly Plan[] _plans;
    readonly int[] _targets;

    ObjectLayout(object[] objects, Plan[] plans, int[] targets)
    {
        Objects = objects;
        _plans = plans;
        _targets = targets;
    }

    /// <summary>The graph's objects as they were found, the root first.</summary>
    public object[] Objects { get; }

    public static ObjectLayout Of(object root, Func<object, bool>? shares)
    {
        var objects = new List<object>();
        var plans = new List<Plan>();
        var index = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        var targets = new List<int>();
        var slots = new List<object?>();

        int Slot(object? o)
        {
            if (o is null) return -1;
            var plan = PlanOf(o.GetType());
            if (plan.Kind == Kind.Share || (shares is not null && shares(o))) return -1;
            if (index.TryGetValue(o, out var at)) return at;
            at = objects.Count;
            index[o] = at;
            objects.Add(o);
            plans.Add(plan);
            return at;
        }

        Slot(root);
        // Breadth first, so a long chain does not run deep; the targets come in the order the objects are.
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            switch (plans[i].Kind)
            {
                case Kind.ArrayOfReferences:
                    foreach (var item in (object?[])o) targets.Add(Slot(item));
                    break;
                case Kind.Object or Kind.ArrayOfStructs:
                    slots.Clear();
                    plans[i].Collect?.Invoke(o, slots);
                    foreach (var s in slots) targets.Add(Slot(s));
                    break;
            }
        }
        return new ObjectLayout(objects.ToArray(), plans.ToArray(), targets.ToArray());
    }

    /// <summary>Copies of <paramref name="from"/> (objects laid out as this graph's), pointing at each other as the originals do.</summary>
    public object[] Materialize(object[] from)
    {
        var copies = new object[from.Length];
        for (var i = 0; i < from.Length; i++)
            copies[i] = Shallow(from[i]);
        PatchAll(copies);
        return copies;
    }

    /// <summary>Sets every object of <paramref name="copies"/>, made by <see cref="Materialize"/> and since played on, back to its original in <paramref name="from"/>.</summary>
    public void Reset(object[] from, object[] copies)
    {
        // One pass: each reference is written once, to the copy it points at, not copied and then pointed again.
        var cursor = 0;
        var targets = _targets;
        for (var i = 0; i < from.Length; i++)
        {
            var plan = _plans[i];
            switch (plan.Kind)
            {
                case Kind.ArrayOfReferences:
                {
                    var original = (object?[])from[i];
                    var items = (object?[])copies[i];
                    for (var j = 0; j < items.Length; j++)
                        items[j] = targets[cursor++] is var at and >= 0 ? copies[at] : original[j];
                    break;
                }
                case Kind.ArrayOfValues:
                {
                    var a = (Array)from[i];
                    Array.Copy(a, (Array)copies[i], a.Length);
                    break;
                }
                case Kind.ArrayOfStructs:
                {
                    var a = (Array)from[i];
                    Array.Copy(a, (Array)copies[i], a.Length);
                    plan.Patch?.Invoke(copies[i], targets, ref cursor, copies);
                    break;
                }
                case Kind.Object:
                    plan.Restore!(from[i], copies[i], targets, ref cursor, copies);
                    break;
            }
        }
    }

    void PatchAll(object[] copies)
    {
        var cursor = 0;
        var targets = _targets;
        for (var i = 0; i < copies.Length; i++)
        {
            var plan = _plans[i];
            switch (plan.Kind)
            {
                case Kind.ArrayOfReferences:
                {
                    var items = (object?[])copies[i];
                    for (var j = 0; j < items.Length; j++)
                        if (targets[cursor++] is var at and >= 0) items[j] = copies[at];
                    break;
                }
                case Kind.Object or Kind.ArrayOfStructs:
                    plan.Patch?.Invoke(copies[i], targets, ref cursor, copies);
                    break;
            }
        }
    }

    static Plan PlanOf(Type type)
    {
        if (PlanTable.TryGetValue(type, out var plan)) return plan;
        lock (PlansLock)
        {
            if (PlanTable.TryGetValue(type, out plan)) return plan;
            plan = MakePlan(type);
            PlanTable = new Dictionary<Type, Plan>(PlanTable) { [type] = plan };
            return plan;
        }
    }

    static Plan MakePlan(Type type)
    {
        if (IsShared(type)) return new Plan { Kind = Kind.Share };
        Refuse(type);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (type.GetArrayRank() != 1 || type != element.MakeArrayType()) throw new NotSupportedException($"A snapshot cannot copy the array type {type}.");
            if (!element.IsValueType) return new Plan { Kind = Kind.ArrayOfReferences };
            if (!HoldsReferences(element)) return new Plan { Kind = Kind.ArrayOfValues };
            Refuse(element);
            var make = typeof(ObjectLayout).GetMethod(nameof(StructArrayPlan), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
            return (Plan)make.Invoke(null, null)!;
        }
        // A boxed value without references cannot be changed in place by the game: shared as it is.
        if (type.IsValueType && !HoldsReferences(type)) return new Plan { Kind = Kind.Share };
        var (collect, patch) = BuildObject(type);
        return new Plan { Kind = Kind.Object, Collect = collect, Patch = patch, Restore = BuildRestore(type, patch) };
    }

    /// <summary>What the game reads and never changes: copied by reference.</summary>
    static bool IsShared(Type type) =>
        type == typeof(string) || type.IsPrimitive || type.IsEnum || type.IsPointer
        || typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type)
        || type.IsDefined(typeof(SharedBySnapshotsAttribute), true)
        // Objects with no state (comparers, a lambda's compiler-made singleton): nothing to copy.
        || (!type.IsArray && !type.IsValueType && !InstanceFields(type).Any());

    static void Refuse(Type type)
    {
        if (type == typeof(GCHandle) || typeof(WeakReference).IsAssignableFrom(type) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WeakReference<>))
            || typeof(SafeHandle).IsAssignableFrom(type) || typeof(Thread).IsAssignableFrom(type))
            throw new NotSupportedException($"A snapshot cannot copy {type}: it holds a handle the runtime owns.");
        if (!type.IsValueType && !type.IsArray)
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                if (t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null)
                    throw new NotSupportedException($"A snapshot cannot copy {type}: it is finalized.");
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var hashed = definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>) || definition == typeof(ConcurrentDictionary<,>)
                || definition == typeof(ConditionalWeakTable<,>);
            // Hash codes taken from an object's identity would not match the copies'.
            if (hashed && !HashesByValue(type.GetGenericArguments()[0]))
                throw new NotSupportedException($"A snapshot cannot copy {type}: its keys hash by identity.");
        }
    }

    static bool HashesByValue(Type key)
    {
        // Keys of an open type (object, an interface) may be anything.
        if (typeof(Type).IsAssignableFrom(key) || ((key.IsSealed || key.IsValueType) && IsShared(key))) return true;
        if (key.IsGenericType && key.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true)
            return key.GetGenericArguments().All(HashesByValue);
        return key.IsValueType && !HoldsReferences(key);
    }

    static bool HoldsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!;

    static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>The reference fields of a type, inside its structs too, each as the path of fields that reaches it.</summary>
    static List<List<FieldInfo>> ReferenceFields(Type type)
    {
        var found = new List<List<FieldInfo>>();
        void Walk(Type t, List<FieldInfo> path)
        {
            foreach (var f in InstanceFields(t))
            {
                var ft = f.FieldType;
                if (ft.IsPointer || ft.IsByRef || ft.IsByRefLike) continue;
                if (ft.IsValueType)
                {
                    if (!HoldsReferences(ft)) continue;
                    Refuse(ft);
                    Walk(ft, [.. path, f]);
                    continue;
                }
                // A field whose every value is shared needs no copy.
                if (ft.IsSealed && IsShared(ft)) continue;
                found.Add([.. path, f]);
            }
        }
        Walk(type, []);
        return found;
    }

    static Func<object, object> BuildShallow()
    {
        var method = new DynamicMethod("ShallowCopy", typeof(object), [typeof(object)], typeof(ObjectLayout).Module, true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, object>>();
    }

    static RestoreFields BuildRestore(Type type, PatchFields? patch)
    {
        if (type.IsValueType)
        {
            // A boxed struct: copied whole, then pointed at the copies.
            var assign = new DynamicMethod("Assign" + type.Name, null, [typeof(object), typeof(object)], typeof(ObjectLayout).Module, true);
            var a = assign.GetILGenerator();
            a.Emit(OpCodes.Ldarg_1);
            a.Emit(OpCodes.Unbox, type);
            a.Emit(OpCodes.Ldarg_0);
            a.Emit(OpCodes.Unbox, type);
            a.Emit(OpCodes.Ldobj, type);
            a.Emit(OpCodes.Stobj, type);
            a.Emit(OpCodes.Ret);
            var copy = assign.CreateDelegate<Action<object, object>>();
            return (object from, object to, int[] targets, ref int cursor, object[] copies) =>
            {
                copy(from, to);
                patch?.Invoke(to, targets, ref cursor, copies);
            };
        }

        // Fields that are not references of their own are copied as they are (a struct holding references
        // whole, and pointed after); each reference field takes the copy it points at, or the original's value
        // when that is null or shared. The order of the references is the layout's.
        var paths = ReferenceFields(type);
        var own = paths.Where(p => p.Count == 1).Select(p => p[0]).ToHashSet();
        var method = new DynamicMethod("Restore" + type.Name, null, [typeof(object), typeof(object), typeof(int[]), typeof(int).MakeByRefType(), typeof(object[])], typeof(ObjectLayout).Module, true);
        var il = method.GetILGenerator();
        // Cast once, not once a field: a component has dozens, and every trial sets back some two thousand objects.
        var to = il.DeclareLocal(type);
        var src = il.DeclareLocal(type);
        var cursor = il.DeclareLocal(typeof(int));
        var at = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, src);
        foreach (var f in InstanceFields(type))
        {
            if (own.Contains(f)) continue;
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        if (paths.Count > 0)
        {
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldind_I4);
            il.Emit(OpCodes.Stloc, cursor);
        }
        foreach (var path in paths)
        {
            var original = il.DefineLabel();
            var done = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, cursor);
            il.Emit(OpCodes.Ldelem_I4);
            il.Emit(OpCodes.Stloc, at);
            il.Emit(OpCodes.Ldloc, cursor);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, cursor);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Blt, original);
            il.Emit(OpCodes.Ldloc, to);
            for (var i = 0; i < path.Count - 1; i++) il.Emit(OpCodes.Ldflda, path[i]);
            il.Emit(OpCodes.Ldarg_S, (byte)4);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Castclass, path[^1].FieldType);
            il.Emit(OpCodes.Stfld, path[^1]);
            il.Emit(OpCodes.Br, done);
            il.MarkLabel(original);
            if (path.Count == 1)
            {
                // Null or shared: the original's own value. A reference inside a struct came with the struct.
                il.Emit(OpCodes.Ldloc, to);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, path[0]);
                il.Emit(OpCodes.Stfld, path[0]);
            }
            il.MarkLabel(done);
        }
        if (paths.Count > 0)
        {
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldloc, cursor);
            il.Emit(OpCodes.Stind_I4);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<RestoreFields>();
    }

    static (CollectFields?, PatchFields?) BuildObject(Type type)
    {
        var fields = ReferenceFields(type);
        if (fields.Count == 0) return (null, null);
        void Root(ILGenerator il)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
        }

        var collect = new DynamicMethod("Collect" + type.Name, null, [typeof(object), typeof(List<object?>)], typeof(ObjectLayout).Module, true);
        var c = collect.GetILGenerator();
        foreach (var path in fields)
        {
            c.Emit(OpCodes.Ldarg_1);
            Root(c);
            EmitLoad(c, path);
            c.Emit(OpCodes.Callvirt, AddMethod);
        }
        c.Emit(OpCodes.Ret);

        var patch = new DynamicMethod("Patch" + type.Name, null, [typeof(object), typeof(int[]), typeof(int).MakeByRefType(), typeof(object[])], typeof(ObjectLayout).Module, true);
        var p = patch.GetILGenerator();
        if (type.IsValueType) EmitPatch(p, fields, Root);
        else
        {
            // The object cast once, not once a field.
            var self = p.DeclareLocal(type);
            Root(p);
            p.Emit(OpCodes.Stloc, self);
            EmitPatch(p, fields, il => il.Emit(OpCodes.Ldloc, self));
        }
        return (collect.CreateDelegate<CollectFields>(), patch.CreateDelegate<PatchFields>());
    }

    static void EmitLoad(ILGenerator il, List<FieldInfo> path)
    {
        for (var i = 0; i < path.Count - 1; i++) il.Emit(OpCodes.Ldflda, path[i]);
        il.Emit(OpCodes.Ldfld, path[^1]);
    }

    /// <summary>For each field in turn: at ← targets[cursor++]; when at ≥ 0, field ← copies[at].</summary>
    static void EmitPatch(ILGenerator il, List<List<FieldInfo>> fields, Action<ILGenerator> root)
    {
        var cursor = il.DeclareLocal(typeof(int));
        var at = il.DeclareLocal(typeof(int));
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldind_I4);
        il.Emit(OpCodes.Stloc, cursor);
        foreach (var path in fields)
        {
            var skip = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, cursor);
            il.Emit(OpCodes.Ldelem_I4);
            il.Emit(OpCodes.Stloc, at);
            il.Emit(OpCodes.Ldloc, cursor);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, cursor);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Blt, skip);
            root(il);
            for (var i = 0; i < path.Count - 1; i++) il.Emit(OpCodes.Ldflda, path[i]);
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Ldloc, at);
            il.Emit(OpCodes.Ldelem_Ref);
            il.Emit(OpCodes.Castclass, path[^1].FieldType);
            il.Emit(OpCodes.Stfld, path[^1]);
            il.MarkLabel(skip);
        }
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloc, cursor);
        il.Emit(OpCodes.Stind_I4);
        il.Emit(OpCodes.Ret);
    }

    static Plan StructArrayPlan<TStruct>()
    {
        var fields = ReferenceFields(typeof(TStruct));
        var collect = new DynamicMethod("Collect" + typeof(TStruct).Name, null, [typeof(TStruct).MakeByRefType(), typeof(List<object?>)], typeof(ObjectLayout).Module, true);
        var c = collect.GetILGenerator();
        foreach (var path in fields)
        {
            c.Emit(OpCodes.Ldarg_1);
            c.Emit(OpCodes.Ldarg_0);
            EmitLoad(c, path);
            c.Emit(OpCodes.Callvirt, AddMethod);
        }
        c.Emit(OpCodes.Ret);
        var collectOne = collect.CreateDelegate<CollectStruct<TStruct>>();

        var patch = new DynamicMethod("Patch" + typeof(TStruct).Name, null, [typeof(TStruct).MakeByRefType(), typeof(int[]), typeof(int).MakeByRefType(), typeof(object[])], typeof(ObjectLayout).Module, true);
        EmitPatch(patch.GetILGenerator(), fields, il => il.Emit(OpCodes.Ldarg_0));
        var patchOne = patch.CreateDelegate<PatchStruct<TStruct>>();

        return new Plan
        {
            Kind = Kind.ArrayOfStructs,
            Collect = (o, into) =>
            {
                var items = (TStruct[])o;
                for (var i = 0; i < items.Length; i++) collectOne(ref items[i], into);
            },
            Patch = (object copy, int[] targets, ref int cursor, object[] copies) =>
            {
                var items = (TStruct[])copy;
                for (var i = 0; i < items.Length; i++) patchOne(ref items[i], targets, ref cursor, copies);
            },
        };
    }

    delegate void CollectStruct<TStruct>(ref TStruct value, List<object?> into);
}

/// <summary>Marks a type whose objects are read and never changed once made: a snapshot shares them rather than copying.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedBySnapshotsAttribute : Attribute;
