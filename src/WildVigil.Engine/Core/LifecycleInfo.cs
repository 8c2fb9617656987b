/*
 * Finds by reflection which frame and application steps a behaviour type overrides, and keeps the
 * answer per type. For returns the cached record; a type not yet cached goes through Build, which
 * asks Overrides about each step.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace WildVigil.Engine;

/// <summary>Which lifecycle steps a behaviour type overrides, found once per type.</summary>
internal sealed class LifecycleInfo
{
    static readonly ConcurrentDictionary<Type, LifecycleInfo> s_cache = new();

    public bool Update, LateUpdate, FixedUpdate, Quit, Focus, Pause;

    public static LifecycleInfo For(Type t) => s_cache.GetOrAdd(t, Build);

    static LifecycleInfo Build(Type t) => new()
    {
        Update = Overrides(t, "Update"),
        LateUpdate = Overrides(t, "LateUpdate"),
        FixedUpdate = Overrides(t, "FixedUpdate"),
        Quit = Overrides(t, "OnApplicationQuit"),
        Focus = Overrides(t, "OnApplicationFocus"),
        Pause = Overrides(t, "OnApplicationPause"),
    };

    /// <summary>True when a type below <see cref="Behaviour"/> overrides the named virtual step.</summary>
    public static bool Overrides(Type t, string method)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            // Comparing the base definition with Behaviour rules out a method that merely shares
            // the name, such as a `new` Update or an overload with other parameters. An override
            // in an intermediate base class still counts.
            foreach (var m in c.GetMethods(F | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                    return true;
        }
        return false;
    }
}
