using System.Collections.Concurrent;
using System.Reflection;
using WildVigil.Engine;
using WildVigil.Engine.Rendering;

/// <summary>
/// Finds renderer parts by shape rather than by type: a component with a public <c>Material[] Materials</c>
/// property counts as a renderer (its per-renderer material instances), one named "TrailRenderer" with a
/// public <c>Clear()</c> as a trail. The rendering layer adds those components later; matching their shape
/// lets the battle actors use them without a compile-time reference. Lookups are cached per type.
/// </summary>
internal static class RendererParts
{
    static readonly ConcurrentDictionary<Type, Func<Component, Material[]?>?> s_materials = new();
    static readonly ConcurrentDictionary<Type, Action<Component>?> s_clear = new();

    /// <summary>Every material of every renderer on the object and its active children, renderer by renderer.</summary>
    public static void CollectMaterials(GameObject go, List<Material> into)
    {
        foreach (var c in go.GetComponentsInChildren<Component>(false))
        {
            var get = s_materials.GetOrAdd(c.GetType(), MaterialsGetter);
            if (get?.Invoke(c) is not { } mats) continue;
            foreach (var m in mats)
                if (m != null) into.Add(m);
        }
    }

    /// <summary>Erases what every trail on the object and its active children has drawn.</summary>
    public static void ClearTrails(GameObject go)
    {
        foreach (var c in go.GetComponentsInChildren<Component>(false))
            s_clear.GetOrAdd(c.GetType(), TrailClear)?.Invoke(c);
    }

    static Func<Component, Material[]?>? MaterialsGetter(Type t)
    {
        var p = t.GetProperty("Materials", BindingFlags.Public | BindingFlags.Instance);
        if (p == null || p.PropertyType != typeof(Material[]) || p.GetMethod == null) return null;
        return c => (Material[]?)p.GetValue(c);
    }

    static Action<Component>? TrailClear(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
        {
            if (b.Name != "TrailRenderer") continue;
            var m = t.GetMethod("Clear", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            return m == null ? null : c => m.Invoke(c, null);
        }
        return null;
    }
}
