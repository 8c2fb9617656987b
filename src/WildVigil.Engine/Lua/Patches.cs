using System.ComponentModel;

namespace WildVigil.Engine.Lua;

/// <summary>
/// One script patch slot: a method of a [Patchable] class, keyed by name and parameter types.
/// Written by the generator; filled and cleared through <see cref="ScriptPatches"/>.
/// </summary>
public sealed class PatchSlot
{
    readonly Action<LuaFunctionRef> _install;
    readonly Action _clear;
    readonly Func<bool> _isSet;

    [EditorBrowsable(EditorBrowsableState.Never)]
    public PatchSlot(Type declaringType, string name, string key, string signature,
        Action<LuaFunctionRef> install, Action clear, Func<bool> isSet)
    {
        DeclaringType = declaringType;
        Name = name;
        Key = key;
        Signature = signature;
        _install = install;
        _clear = clear;
        _isSet = isSet;
    }

    public Type DeclaringType { get; }
    /// <summary>Method name: ".ctor" for constructors, get_X/set_X for property accessors.</summary>
    public string Name { get; }
    /// <summary>Name and full parameter type names, e.g. "Add(System.Int32,System.Int32)"; matches <see cref="PatchKeys.Of"/>.</summary>
    public string Key { get; }
    /// <summary>Name and C# parameter types, e.g. "Add(int, int)".</summary>
    public string Signature { get; }

    public bool IsSet => _isSet();

    internal LuaState? Owner { get; private set; }

    internal void Install(LuaFunctionRef patch)
    {
        _install(patch);
        Owner = patch.State;
        lock (patch.State.FilledSlots) patch.State.FilledSlots.Add(this);
    }

    internal void Clear()
    {
        _clear();
        if (Owner is { } o) lock (o.FilledSlots) o.FilledSlots.Remove(this);
        Owner = null;
    }

    /// <summary>True when the signature text names this overload: the key's or the C# parameter list, spaces ignored.</summary>
    internal bool Matches(string signature)
    {
        static string Norm(string s) => s.Replace(" ", "");
        string sig = Norm(signature);
        if (!sig.Contains('(')) sig = Norm(Name) + "(" + sig + ")";
        else if (sig.StartsWith("ctor(", StringComparison.Ordinal)) sig = "." + sig;
        return sig == Norm(Key) || sig == Norm(Signature);
    }

    public override string ToString() => DeclaringType.Name + "." + Signature;
}

/// <summary>Every registered patch slot, by type.</summary>
public static class PatchRegistry
{
    static readonly object s_lock = new();
    static readonly Dictionary<Type, List<PatchSlot>> s_byType = new();
    static readonly Dictionary<string, List<Type>> s_byName = new();

    internal static void Add(IEnumerable<PatchSlot> slots)
    {
        lock (s_lock)
        {
            foreach (var s in slots)
            {
                if (!s_byType.TryGetValue(s.DeclaringType, out var list))
                {
                    s_byType[s.DeclaringType] = list = new();
                    Index(s.DeclaringType.FullName!.Replace('+', '.'), s.DeclaringType);
                    if (s.DeclaringType.Name != s.DeclaringType.FullName) Index(s.DeclaringType.Name, s.DeclaringType);
                }
                list.Add(s);
            }
        }

        static void Index(string name, Type t)
        {
            if (!s_byName.TryGetValue(name, out var l)) s_byName[name] = l = new();
            if (!l.Contains(t)) l.Add(t);
        }
    }

    /// <summary>Every patchable type with its slots (the conformance test walks these).</summary>
    public static IReadOnlyDictionary<Type, IReadOnlyList<PatchSlot>> All
    {
        get
        {
            lock (s_lock) return s_byType.ToDictionary(k => k.Key, k => (IReadOnlyList<PatchSlot>)k.Value.ToArray());
        }
    }

    public static IReadOnlyList<PatchSlot> SlotsOf(Type t)
    {
        lock (s_lock) return s_byType.TryGetValue(t, out var l) ? l.ToArray() : [];
    }

    /// <summary>Finds a patchable type by full name (nested types with '.') or, when unambiguous, by simple name.</summary>
    public static Type FindType(string typeName)
    {
        ScriptBindings.IncludeLoaded();
        lock (s_lock)
        {
            if (s_byName.TryGetValue(typeName, out var l))
            {
                if (l.Count == 1) return l[0];
                throw new ArgumentException($"'{typeName}' names several patchable types: {string.Join(", ", l.Select(t => t.FullName))}; use the full name.");
            }
        }
        throw new ArgumentException($"'{typeName}' is not a patchable type.");
    }

    internal static void ClearFilledBy(LuaState state)
    {
        PatchSlot[] filled;
        lock (state.FilledSlots) filled = state.FilledSlots.ToArray();
        foreach (var s in filled)
            if (s.Owner == state) s.Clear();
        lock (state.FilledSlots) state.FilledSlots.Clear();
    }
}

/// <summary>Keys of patch slots from reflection, in the form the generator writes.</summary>
public static class PatchKeys
{
    public static string Of(System.Reflection.MethodBase m) =>
        m.Name + "(" + string.Join(",", m.GetParameters().Select(p => TypeKey(p.ParameterType))) + ")";

    public static string TypeKey(Type t)
    {
        if (t.IsByRef) return TypeKey(t.GetElementType()!) + "&";
        if (t.IsPointer) return TypeKey(t.GetElementType()!) + "*";
        if (t.IsArray) return TypeKey(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        if (t.IsGenericParameter) return t.Name;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            return TypeKey(t.GetGenericTypeDefinition()) + "[" + string.Join(",", t.GetGenericArguments().Select(TypeKey)) + "]";
        if (t.IsNested) return TypeKey(t.DeclaringType!) + "+" + t.Name;
        return string.IsNullOrEmpty(t.Namespace) ? t.Name : t.Namespace + "." + t.Name;
    }
}

/// <summary>
/// The scripts' one way to install and remove patches:
/// <c>Native.WildVigil.Engine.Lua.ScriptPatches.Set("Foo", "Add", function(self, a, b) return a * b end)</c>.
/// </summary>
[ScriptCallable]
public static class ScriptPatches
{
    /// <summary>Patches every overload of the method; returns how many slots were filled.</summary>
    public static int Set(string typeName, string methodName, LuaFunctionRef patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var slots = Select(typeName, methodName, null);
        foreach (var s in slots) s.Install(patch);
        return slots.Count;
    }

    /// <summary>Patches one overload, named by its parameter types ("int, float" or "Add(int, float)").</summary>
    public static int Set(string typeName, string methodName, string signature, LuaFunctionRef patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var slots = Select(typeName, methodName, signature);
        foreach (var s in slots) s.Install(patch);
        return slots.Count;
    }

    /// <summary>Several patches of one type from a table: keys are method names or "Name(types)".</summary>
    public static int SetMany(string typeName, Dictionary<string, LuaFunctionRef> patches)
    {
        ArgumentNullException.ThrowIfNull(patches);
        // Resolve every entry before filling any, so a bad name leaves no half-installed set.
        var plan = new List<(PatchSlot, LuaFunctionRef)>();
        foreach (var (k, f) in patches)
        {
            int paren = k.IndexOf('(');
            var slots = paren < 0 ? Select(typeName, k, null) : Select(typeName, k[..paren], k);
            foreach (var s in slots) plan.Add((s, f));
        }
        foreach (var (s, f) in plan) s.Install(f);
        return plan.Count;
    }

    /// <summary>Empties every overload's slot; returns how many were filled.</summary>
    public static int Clear(string typeName, string methodName) => ClearSlots(Select(typeName, methodName, null));

    public static int Clear(string typeName, string methodName, string signature) => ClearSlots(Select(typeName, methodName, signature));

    public static int ClearType(string typeName) => ClearSlots(PatchRegistry.SlotsOf(PatchRegistry.FindType(typeName)));

    public static int ClearAll() => ClearSlots(PatchRegistry.All.SelectMany(t => t.Value));

    static int ClearSlots(IEnumerable<PatchSlot> slots)
    {
        int n = 0;
        foreach (var s in slots)
        {
            if (s.IsSet) n++;
            s.Clear();
        }
        return n;
    }

    public static bool IsSet(string typeName, string methodName) => Select(typeName, methodName, null).Any(s => s.IsSet);

    static List<PatchSlot> Select(string typeName, string methodName, string? signature)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(methodName);
        if (methodName == "ctor") methodName = ".ctor";
        var type = PatchRegistry.FindType(typeName);
        var all = PatchRegistry.SlotsOf(type);
        var named = all.Where(s => s.Name == methodName).ToList();
        if (named.Count == 0)
            throw new ArgumentException($"{type.Name} has no patchable method '{methodName}'.");
        if (signature == null) return named;
        var one = named.Where(s => s.Matches(signature)).ToList();
        if (one.Count == 0)
            throw new ArgumentException($"{type.Name}.{methodName} has no overload '{signature}'; overloads: {string.Join("; ", named.Select(s => s.Signature))}.");
        return one;
    }
}
