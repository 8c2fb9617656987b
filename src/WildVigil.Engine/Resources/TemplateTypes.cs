using System.Collections.Concurrent;

namespace WildVigil.Engine.Resources;

/// <summary>
/// Component and transform types that templates and scenes may name, by type name. Later parts register
/// their types (interface components, "RectTransform") here; the loader needs no change for them.
/// </summary>
public static class TemplateTypes
{
    static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    // The engine's own components (transforms, interface, rendering, physics, animation) are all nameable.
    static TemplateTypes() => RegisterAssembly(typeof(TemplateTypes).Assembly);

    /// <summary>Registers every public concrete component type of an assembly under its type name.</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) != null)
                s_types.TryAdd(t.Name, t);
    }

    /// <summary>Registers a concrete component (or transform) type under its own name or the one given.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        s_types[name ?? type.Name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    public static Type? Find(string name) => s_types.GetValueOrDefault(name);
}

/// <summary>
/// Called on a component (or transform) built from a template after its saved fields were written, before
/// the tree wakes: fields are set directly, so a type that derives state from them refreshes it here.
/// </summary>
public interface ITemplateFieldsLoaded
{
    void OnTemplateFieldsLoaded();
}
