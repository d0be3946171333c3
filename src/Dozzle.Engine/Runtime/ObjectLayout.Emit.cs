/*
 * Generates IL at run time that clones an object, lists the references it holds, and points a
 * copy's references at other copies. BuildObject and StructArrayPlan make a collector and a
 * patcher for a type, and BuildRestore makes a method that writes one object's state into an
 * existing one. They take their paths from ReferenceFields in the same order, so a reference is
 * matched to its entry in the targets array by position alone. The cursor is passed by reference
 * from object to object and moves one entry for each path. A negative entry means there is no copy
 * to point at.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Dozzle.Engine.Runtime;

// The IL that copies a type's objects and sets them back.
internal sealed partial class ObjectLayout
{
    /// <summary>
    /// MemberwiseClone is protected, so the emitted method skips visibility checks (the last
    /// argument, true) and works on plain objects, which lets one delegate serve different types.
    /// No constructor runs, and the clone's reference fields still point at the original's objects
    /// until they are patched.
    /// </summary>
    static Func<object, object> BuildShallow()
    {
        var method = new DynamicMethod("ShallowCopy", typeof(object), [typeof(object)], typeof(ObjectLayout).Module, true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, object>>();
    }

    /// <summary>
    /// The delegate overwrites the existing object "to" with the state of "from", so references to
    /// "to" held elsewhere stay good. It uses one target for each reference path and leaves the
    /// cursor at the first entry after them.
    /// </summary>
    static RestoreFields BuildRestore(Type type, PatchFields? patch)
    {
        if (type.IsValueType)
        {
            // A boxed struct: copied whole, then pointed at the copies.
            var assign = new DynamicMethod("Assign" + type.Name, null, [typeof(object), typeof(object)], typeof(ObjectLayout).Module, true);
            var a = assign.GetILGenerator();
            // Stobj wants the destination address below the value, so "to" (argument 1) is unboxed
            // before "from". Unbox gives an address inside the box, so the existing box is changed
            // in place.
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
                // A struct whose only reference is a string has nothing to patch: patch is null
                // and the cursor stays where it was.
                patch?.Invoke(to, targets, ref cursor, copies);
            };
        }

        // Fields that are not references of their own are copied as they are (a struct holding references
        // whole, and pointed after); each reference field takes the copy it points at, or the original's value
        // when that is null or shared. The order of the references is the layout's.
        var paths = ReferenceFields(type);
        // A path of one field is a reference held directly by the object. A longer path, such as
        // [slot, item], runs through a struct field and is not in this set, so the loop below
        // copies that struct whole.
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
            // Direct references are written in the second loop, from the copy or from the source,
            // so writing them here too would be wasted work.
            if (own.Contains(f)) continue;
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, src);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        // The cursor lives in a local while the fields are set and is written back once at the
        // end. With no paths the caller's cursor is not touched.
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
            // With targets [4, -1] and the cursor at 0, the first path takes copies[4], the second
            // jumps to the original label, and the cursor ends at 2.
            EmitNextTarget(il, OpCodes.Ldarg_2, cursor, at, original);
            il.Emit(OpCodes.Ldloc, to);
            // Argument 4 has no one-byte opcode as arguments 0 to 3 do. The cast to byte matters:
            // Ldarg_S takes a one-byte operand, and an int would emit four bytes and spoil the
            // instructions after it.
            EmitPointAtCopy(il, path, at, () => il.Emit(OpCodes.Ldarg_S, (byte)4));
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

    /// <summary>
    /// Both results are null when the type has no reference to follow; callers must allow for that.
    /// </summary>
    static (CollectFields?, PatchFields?) BuildObject(Type type)
    {
        var fields = ReferenceFields(type);
        if (fields.Count == 0) return (null, null);
        // Leaves on the stack what field instructions need: the cast object for a class, or for a
        // boxed struct the address inside its box, so that a store reaches the box and not a
        // temporary.
        void Root(ILGenerator il)
        {
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(type.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, type);
        }

        var collect = new DynamicMethod("Collect" + type.Name, null, [typeof(object), typeof(List<object?>)], typeof(ObjectLayout).Module, true);
        var c = collect.GetILGenerator();
        foreach (var path in fields)
        {
            // The value is added even when it is null. Leaving nulls out would shift the later
            // references against their targets.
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
            // The cast must be emitted before EmitPatch, which ends the method with its own Ret.
            Root(p);
            p.Emit(OpCodes.Stloc, self);
            EmitPatch(p, fields, il => il.Emit(OpCodes.Ldloc, self));
        }
        return (collect.CreateDelegate<CollectFields>(), patch.CreateDelegate<PatchFields>());
    }

    /// <summary>
    /// Expects the object or struct address on the stack and a path of at least one field. The path
    /// [a, b, c] becomes Ldflda a, Ldflda b, Ldfld c: stepping by address avoids copying the
    /// structs on the way.
    /// </summary>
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
            // Each field has its own label, so a negative target skips just that field's store and
            // leaves the value the clone brought with it.
            var skip = il.DefineLabel();
            EmitNextTarget(il, OpCodes.Ldarg_1, cursor, at, skip);
            root(il);
            EmitPointAtCopy(il, path, at, () => il.Emit(OpCodes.Ldarg_3));
            il.MarkLabel(skip);
        }
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloc, cursor);
        il.Emit(OpCodes.Stind_I4);
        il.Emit(OpCodes.Ret);
    }

    /// <summary>at ← targets[cursor++]; on to <paramref name="none"/> when at &lt; 0 (a null or a shared object).</summary>
    static void EmitNextTarget(ILGenerator il, OpCode loadTargets, LocalBuilder cursor, LocalBuilder at, Label none)
    {
        // The cursor moves on before the sign is tested, so a null or shared reference still uses
        // up its entry. Moving it only after a hit would give the next field the wrong target.
        il.Emit(loadTargets);
        il.Emit(OpCodes.Ldloc, cursor);
        il.Emit(OpCodes.Ldelem_I4);
        il.Emit(OpCodes.Stloc, at);
        il.Emit(OpCodes.Ldloc, cursor);
        il.Emit(OpCodes.Ldc_I4_1);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Stloc, cursor);
        il.Emit(OpCodes.Ldloc, at);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Blt, none);
    }

    /// <summary>With the object that holds <paramref name="path"/> on the stack: its field ← copies[at].</summary>
    static void EmitPointAtCopy(ILGenerator il, List<FieldInfo> path, LocalBuilder at, Action loadCopies)
    {
        // The structs on the path are entered by address, so the final store changes the field
        // inside the object itself; a struct loaded by value would only be changed on the stack.
        for (var i = 0; i < path.Count - 1; i++) il.Emit(OpCodes.Ldflda, path[i]);
        loadCopies();
        il.Emit(OpCodes.Ldloc, at);
        il.Emit(OpCodes.Ldelem_Ref);
        // The copies array holds plain objects, so the cast both satisfies the field's type and
        // makes a mismatched index throw InvalidCastException instead of storing an object of the
        // wrong type.
        il.Emit(OpCodes.Castclass, path[^1].FieldType);
        il.Emit(OpCodes.Stfld, path[^1]);
    }

    /// <summary>
    /// MakePlan closes this over the element type by reflection. The typed array then gives access
    /// to each element without boxing it.
    /// </summary>
    static Plan StructArrayPlan<TStruct>()
    {
        var fields = ReferenceFields(typeof(TStruct));
        // The element comes in by reference, so argument 0 is already the address the field
        // instructions need and no unboxing is emitted.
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
                // Elements go in index order here and in Patch, and the cursor runs on from one to
                // the next: three elements with two paths each add six references and use six
                // targets.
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

    /// <summary>
    /// Action cannot take a parameter by reference, so the collector needs a delegate type of its
    /// own.
    /// </summary>
    delegate void CollectStruct<TStruct>(ref TStruct value, List<object?> into);
}
