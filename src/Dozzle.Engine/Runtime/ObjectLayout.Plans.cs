/*
 * Decides for each type whether a snapshot shares it, copies it as an array or an object, or
 * refuses it with NotSupportedException. PlanOf looks the plan up and has MakePlan build it on
 * first use, which asks IsShared, then Refuse, then whether values hold references.
 * ReferenceFields finds the paths that the emitted copying code follows.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dozzle.Engine.Runtime;

// Which types a snapshot shares, copies or refuses, and where their references lie.
internal sealed partial class ObjectLayout
{
    /// <summary>
    /// The first lookup takes no lock, which works because a dictionary is not changed once it is
    /// in PlanTable. When MakePlan throws, nothing is stored, so the next request for that type
    /// throws again.
    /// </summary>
    static Plan PlanOf(Type type)
    {
        if (PlanTable.TryGetValue(type, out var plan)) return plan;
        lock (PlansLock)
        {
            // Another thread may have built the plan while this one waited for the lock.
            if (PlanTable.TryGetValue(type, out plan)) return plan;
            plan = MakePlan(type);
            // The new plan goes into a copy that then replaces the table. Adding in place could
            // disturb a thread that is reading without the lock.
            PlanTable = new Dictionary<Type, Plan>(PlanTable) { [type] = plan };
            return plan;
        }
    }

    /// <summary>
    /// The order of the tests matters: sharing comes before refusal, so a type marked with
    /// SharedBySnapshotsAttribute is accepted even if it has a finalizer.
    /// </summary>
    static Plan MakePlan(Type type)
    {
        if (IsShared(type)) return new Plan { Kind = Kind.Share };
        Refuse(type);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // Turns away int[,], whose rank is 2, and one-dimensional arrays that may start at
            // another index, which have rank 1 but are a different type from the element's plain
            // array.
            if (type.GetArrayRank() != 1 || type != element.MakeArrayType()) throw new NotSupportedException($"A snapshot cannot copy the array type {type}.");
            if (!element.IsValueType) return new Plan { Kind = Kind.ArrayOfReferences };
            if (!HoldsReferences(element)) return new Plan { Kind = Kind.ArrayOfValues };
            Refuse(element);
            // The element type is known only at run time, so the generic method is closed over it
            // by reflection.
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

    /// <summary>
    /// Returns quietly when the type may be copied and throws when it may not.
    /// </summary>
    static void Refuse(Type type)
    {
        if (type == typeof(GCHandle) || typeof(WeakReference).IsAssignableFrom(type) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WeakReference<>))
            || typeof(SafeHandle).IsAssignableFrom(type) || typeof(Thread).IsAssignableFrom(type))
            throw new NotSupportedException($"A snapshot cannot copy {type}: it holds a handle the runtime owns.");
        // Each base class is searched by itself, since an inherited finalizer counts too. The walk
        // stops before object, which declares Finalize itself and would get every class refused.
        if (!type.IsValueType && !type.IsArray)
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                if (t.GetMethod("Finalize", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null)
                    throw new NotSupportedException($"A snapshot cannot copy {type}: it is finalized.");
        if (type.IsGenericType)
        {
            // Only the first type argument, the key, is tested: Dictionary<string, T> passes
            // whatever T is, while Dictionary<object, int> is refused.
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
        // A tuple is judged by its parts, so (int, string) passes although it holds a reference,
        // and (int, object) does not. Other structs must hold no references at all.
        if (key.IsGenericType && key.FullName?.StartsWith("System.ValueTuple`", StringComparison.Ordinal) == true)
            return key.GetGenericArguments().All(HashesByValue);
        return key.IsValueType && !HoldsReferences(key);
    }

    /// <summary>
    /// The runtime's test exists only as a generic method, hence the reflection. It is also true
    /// for a reference type itself, such as string.
    /// </summary>
    static bool HoldsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(type).Invoke(null, null)!;

    /// <summary>
    /// GetFields on a derived type leaves out the private fields of its bases, so each level is
    /// asked for its own fields, the most derived first.
    /// </summary>
    static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>The reference fields of a type, inside its structs too, each as the path of fields that reaches it.</summary>
    static List<List<FieldInfo>> ReferenceFields(Type type)
    {
        // A class with a field next of its own type and a struct field slot holding an object
        // field item gives the paths [next] and [slot, item].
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
                    // A struct inside another type gets no plan of its own, so MakePlan does not
                    // test it; that is done here, before its fields are walked.
                    Refuse(ft);
                    Walk(ft, [.. path, f]);
                    continue;
                }
                // A field whose every value is shared needs no copy.
                if (ft.IsSealed && IsShared(ft)) continue;
                // A field of an unsealed type is kept even if that type is shared, because it may
                // hold an object of a derived type.
                found.Add([.. path, f]);
            }
        }
        Walk(type, []);
        return found;
    }
}
