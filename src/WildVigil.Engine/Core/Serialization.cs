/*
 * Picks the saved fields of a type by reflection and uses them to deep-copy object trees.
 * Instantiate works in two passes over the source tree: the first builds dormant objects and
 * components and records each original with its copy in a map, the second copies field values and
 * redirects references through that map. The passes stay separate because a field may refer to an
 * object that comes later in the tree. Naming, parenting and waking follow once the values are in
 * place.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace WildVigil.Engine;

/// <summary>Marks a non-public field as part of a component's saved state (copied by instantiate, read from templates).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>
/// The saved fields of a type: public instance fields and fields marked <see cref="SerializedAttribute"/>,
/// minus those marked <see cref="NonSerializedAttribute"/>, read-only ones, delegates and event objects.
/// Cloning and template loading share this rule.
/// </summary>
public static class SerializedFields
{
    /// <summary>
    /// Holds one array per type, and callers receive that same array, so they must not modify it.
    /// Two threads racing on a new type may both run Build, but one result is kept.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] For(Type type) => s_cache.GetOrAdd(type, Build);

    static FieldInfo[] Build(Type type)
    {
        var list = new List<FieldInfo>();
        // For components the walk stops before Component, which keeps the fields declared by
        // Component and its bases out of the saved state.
        var stop = typeof(Component).IsAssignableFrom(type) ? typeof(Component) : typeof(object);
        for (var t = type; t != null && t != stop && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly reads one level at a time: reflection on a derived type leaves out the
            // private fields of its bases, and would list their public ones again at each level.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializedAttribute>() == null) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                if (!IsSerializableType(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    }

    /// <summary>Kinds of value that are saved: numbers, text, enums, structs, engine objects, arrays and lists of them, and [Serializable] classes.</summary>
    public static bool IsSerializableType(Type t)
    {
        // Delegates and event objects are refused first, so a [Serializable] mark or a later rule
        // cannot let them in.
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (IsEventObject(t)) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (t.IsValueType) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        // The element type decides by recursion: int[][] passes as an array of int[], while int[,]
        // has rank 2 and is refused.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSerializableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializableType(t.GetGenericArguments()[0]);
        // The public parameterless constructor is required because CopyValue creates the new
        // instance through it before filling the fields.
        return t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Checks the base types too, since a concrete event class can be non-generic and still derive
    /// from a closed form of the generic base.
    /// </summary>
    static bool IsEventObject(Type t)
    {
        for (var c = t; c != null; c = c.BaseType)
            if (c.IsGenericType && c.GetGenericTypeDefinition() == typeof(EngineEventBase<>)) return true;
        return false;
    }
}

/// <summary>Deep copy of an object tree with its components' saved fields.</summary>
internal static class ObjectCloner
{
    public static GameObject CloneTree(GameObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = CloneShell(original, map);
        // Runs after the whole shell exists, so the map already holds a copy for each live object
        // and component that a field may point to.
        CopyAllFields(original, map);
        return copy;
    }

    static GameObject CloneShell(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateDormant(src.Name, src.Transform.GetType());
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActiveSelfDormant(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.CopyLocalFrom(src.Transform);
        foreach (var c in src.Components)
        {
            // CreateDormant has already made a transform of the source's type, and it was mapped
            // above, so adding another here would duplicate it.
            if (c is Transform || c.IsDestroyed) continue;
            var cc = dst.AddComponent(c.GetType());
            if (c is Behaviour b && cc is Behaviour bb) bb.SetEnabledDormant(b.Enabled);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneShell(child.GameObject, map);
            // Passing false keeps the local placement that CloneShell copied; true would recompute
            // it from the child's placement before it had a parent.
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    static void CopyAllFields(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var c in src.Components)
        {
            // Transforms are in the map as well, so saved fields declared by a derived transform
            // are copied here too.
            if (c.IsDestroyed || !map.TryGetValue(c, out var dst)) continue;
            foreach (var f in SerializedFields.For(c.GetType()))
            {
                var v = CopyValue(f.GetValue(c), map, 0, out bool ok);
                if (ok) f.SetValue(dst, v);
            }
        }
        foreach (var child in src.Transform.Children)
            if (!child.IsDestroyed) CopyAllFields(child.GameObject, map);
    }

    /// <summary>
    /// Sets ok to false when a value cannot be copied, and the caller then leaves the target field
    /// as its constructor set it. A reference to an object inside the cloned tree becomes its copy;
    /// one to an object outside, such as a shared material, stays as it is. Plain class instances
    /// are not mapped, so two fields sharing one instance end up with two copies.
    /// </summary>
    internal static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth, out bool ok)
    {
        ok = true;
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
        }
        var t = v.GetType();
        if (t.IsValueType) return v;
        // Ends cycles between plain objects. An instance that refers to itself is copied at depths
        // 0 to 16, giving a chain of 17, and the last one keeps its constructor's value in that
        // field.
        if (depth > 16) { ok = false; return null; }
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            // An element that cannot be copied is stored as null, so the length and the other
            // indices stay the same.
            for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map, depth + 1, out _), i);
            return na;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var nl = (IList)Activator.CreateInstance(t)!;
            foreach (var item in list) nl.Add(CopyValue(item, map, depth + 1, out _));
            return nl;
        }
        // Tests the runtime type, not the declared field type, so a subclass instance needs its
        // own [Serializable] mark.
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var n = Activator.CreateInstance(t)!;
            foreach (var f in SerializedFields.For(t))
            {
                var fv = CopyValue(f.GetValue(v), map, depth + 1, out bool fok);
                if (fok) f.SetValue(n, fv);
            }
            return n;
        }
        ok = false;
        return null;
    }
}

public abstract partial class EngineObject
{
    /// <summary>Copies a resource; resources that can be copied (materials) override this.</summary>
    protected internal virtual EngineObject CloneResource() =>
        throw new NotSupportedException($"{GetType().Name} cannot be instantiated.");

    /// <summary>Copies an object tree (or the tree of a component, returning the copy's component, or a resource).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        GameObject? srcGo = original switch { GameObject g => g, Component c => c.GameObject, _ => null };
        // Resources have no tree, so parent and worldPositionStays play no part for them.
        if (srcGo == null) return (T)original.CloneResource();

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = ObjectCloner.CloneTree(srcGo, map);
        copy.Name = srcGo.Name + "(Clone)";
        if (parent != null)
        {
            if (worldPositionStays)
            {
                // The copy has no parent yet, so its local values act as world values; SetParent
                // then converts them to the new parent's space.
                copy.Transform.LocalPosition = srcGo.Transform.Position;
                copy.Transform.LocalRotation = srcGo.Transform.Rotation;
            }
            copy.Transform.SetParent(parent, worldPositionStays);
        }
        // Waking comes last, so anything it triggers finds the fields, name and parent already
        // set.
        copy.Awaken();
        // The original is itself a key, so asking for a component returns the matching component
        // of the copy, not its GameObject.
        return (T)map[original];
    }

    /// <summary>
    /// Position and rotation are world values even with a parent. They are set after the inner call
    /// has woken the copy, so code run on waking still sees the earlier placement.
    /// </summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t != null) t.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
