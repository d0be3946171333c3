using System.Reflection;

namespace Dozzle.Engine.Runtime;

/// <summary>
/// The shape of an object graph, found once: its objects in order (the root first) and, for every reference
/// they hold, the index of the object it points to, or -1 for a null or a shared object. Copying the graph
/// then needs no lookups: each object is copied whole and its references are pointed at the new copies.
/// Each type's reference fields are read and written by IL made once. Types whose copy would not behave as
/// the original (handles the runtime frees, hash tables keyed by identity) are refused with their name.
/// </summary>
internal sealed partial class ObjectLayout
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
}
