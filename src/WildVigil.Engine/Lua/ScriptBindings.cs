using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace WildVigil.Engine.Lua;

/// <summary>One bound type as the generator describes it.</summary>
public sealed class ScriptTypeInfo
{
    public ScriptTypeInfo(Type type, string? luaName, string displayName, Type? baseType, Action<ScriptTypeBuilder> members)
    {
        Type = type;
        LuaName = luaName;
        DisplayName = displayName;
        BaseType = baseType;
        Members = members;
        EnumValues = [];
    }

    public ScriptTypeInfo(Type enumType, string? luaName, (string, long)[] values)
        : this(enumType, luaName, enumType.Name, null, static _ => { })
    {
        IsEnum = true;
        EnumValues = values;
    }

    public Type Type { get; }
    /// <summary>Dotted path under the global table "Native" (null for constructed generic types).</summary>
    public string? LuaName { get; }
    public string DisplayName { get; }
    public Type? BaseType { get; }
    public Action<ScriptTypeBuilder> Members { get; }
    public bool IsEnum { get; }
    public (string name, long value)[] EnumValues { get; }
}

/// <summary>Collects the C functions of one bound type (filled by generated code).</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public sealed class ScriptTypeBuilder
{
    internal readonly List<(string, IntPtr, int)> Methods = new(), StaticMethods = new(), Getters = new(), Setters = new(),
        StaticGetters = new(), StaticSetters = new();
    internal readonly Dictionary<string, int> Arity = new(), StaticArity = new();
    internal IntPtr Constructor;

    public void Method(string name, IntPtr fn, int results) => Methods.Add((name, fn, results));
    public void StaticMethod(string name, IntPtr fn, int results) => StaticMethods.Add((name, fn, results));

    /// <summary>A method with one overload and no optional parameters: Lua always passes exactly
    /// <paramref name="arity"/> values (the receiver included), missing ones as nil.</summary>
    public void Method(string name, IntPtr fn, int results, int arity)
    {
        Methods.Add((name, fn, results));
        Arity[name] = arity;
    }

    public void StaticMethod(string name, IntPtr fn, int results, int arity)
    {
        StaticMethods.Add((name, fn, results));
        StaticArity[name] = arity;
    }
    public void Getter(string name, IntPtr fn) => Getters.Add((name, fn, 1));
    public void Setter(string name, IntPtr fn) => Setters.Add((name, fn, 0));
    public void StaticGetter(string name, IntPtr fn) => StaticGetters.Add((name, fn, 1));
    public void StaticSetter(string name, IntPtr fn) => StaticSetters.Add((name, fn, 0));
    public void Ctor(IntPtr fn) => Constructor = fn;
}

/// <summary>
/// The process-wide table of generated bindings. Each assembly that references the generator
/// registers its types, delegate factories and patch slots from a module initializer; a new
/// <see cref="LuaState"/> binds everything registered by then, after loading the registrations of
/// every assembly in the process that carries <see cref="GeneratedScriptBindingsAttribute"/>.
/// </summary>
public static class ScriptBindings
{
    static readonly object s_lock = new();
    static readonly List<ScriptTypeInfo> s_types = new();
    static readonly Dictionary<Type, ScriptTypeInfo> s_byType = new();
    static readonly ConcurrentDictionary<Type, Func<LuaFunctionRef, Delegate>> s_delegates = new();
    static readonly HashSet<Assembly> s_assemblies = new();

    /// <summary>Called by generated module initializers.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Assembly assembly, IEnumerable<ScriptTypeInfo> types,
        IEnumerable<(Type type, Func<LuaFunctionRef, Delegate> factory)> delegates, IEnumerable<PatchSlot> slots)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            foreach (var t in types)
            {
                // The same engine type may be bound by several assemblies; the first one wins.
                if (s_byType.TryAdd(t.Type, t)) s_types.Add(t);
            }
        }
        foreach (var (type, factory) in delegates) s_delegates.TryAdd(type, factory);
        PatchRegistry.Add(slots);
    }

    /// <summary>Makes sure an assembly's bindings are registered (runs its module initializer).</summary>
    public static void Include(Assembly assembly) => RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);

    internal static void IncludeLoaded()
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            bool has;
            lock (s_lock) has = s_assemblies.Contains(a);
            if (!has && a.IsDefined(typeof(GeneratedScriptBindingsAttribute), false)) Include(a);
        }
    }

    internal static ScriptTypeInfo? Find(Type t)
    {
        lock (s_lock) return s_byType.GetValueOrDefault(t);
    }

    internal static Func<LuaFunctionRef, Delegate>? DelegateFactory(Type t) => s_delegates.GetValueOrDefault(t);

    internal static void AddDelegateFactory(Type t, Func<LuaFunctionRef, Delegate> f) => s_delegates.TryAdd(t, f);

    /// <summary>Every bound type, for tests and tools.</summary>
    public static IReadOnlyList<ScriptTypeInfo> Types
    {
        get { lock (s_lock) return s_types.ToArray(); }
    }

    internal static void BindAll(LuaState state)
    {
        IncludeLoaded();
        ScriptTypeInfo[] all;
        lock (s_lock) all = s_types.OrderBy(t => t.LuaName?.Count(c => c == '.') ?? 0).ToArray();
        state.BindTypes(all);
    }
}
