/*
 * Plays the Java runtime behind the engine's bridge by routing calls to C# bodies held in class
 * definitions. A call by name takes its class from FindClassDef and runs through InvokeStatic,
 * InvokeInstance or Construct. A raw call first needs a live reference from NewRef and an id from
 * GetMethodId, which InvokeByMethodId then resolves. ToJavaArgs prepares arguments on the way in,
 * and ConvertResult shapes a result into the requested C# type on the way out. The class,
 * reference, method id and call tables share one lock.
 */
namespace WildVigil.Engine.Platform;

/// <summary>
/// The stand-in Java side: a registry of stand-in classes, the table of live references (each proxy
/// holds one; raw calls make local ones), method ids, and a record of every call. Thread-safe; the
/// stand-in methods themselves run outside its lock.
/// </summary>
public sealed class JavaVm
{
    enum RefKind { Local, Global }
    /// <summary>
    /// Target is an object or a class definition, so code that needs an object must test what
    /// Resolve returns.
    /// </summary>
    sealed record RefEntry(object Target, RefKind Kind);
    sealed record MethodEntry(JavaClassDef Class, JavaMethodDef Method);

    readonly object _lock = new();
    readonly Dictionary<string, JavaClassDef> _classes = new(StringComparer.Ordinal);
    readonly Dictionary<nint, RefEntry> _refs = new();
    /// <summary>
    /// Keys compare the class definition by identity, not by name: registering a new definition
    /// under the same name leads to new ids, while the old ids still lead to the old definition.
    /// </summary>
    readonly Dictionary<(JavaClassDef, string, string), nint> _methodIds = new();
    readonly Dictionary<nint, MethodEntry> _methods = new();
    readonly List<JavaCall> _calls = new();
    /// <summary>
    /// Raised by 8 before use, so the first handle is 0x100008. Handles are not recycled on delete,
    /// which lets a stale one be detected instead of reaching another object.
    /// </summary>
    long _nextRef = 0x10_0000;
    long _nextMethod = 0x7000_0000;

    /// <summary>The Java side of the running platform layer.</summary>
    public static JavaVm Current => PlatformServices.Current.Java;

    /// <summary>
    /// Registered by the VM itself because ConvertResult looks this class up when it must wrap a C#
    /// string in a proxy.
    /// </summary>
    public JavaVm() => Register(new JavaClassDef(JavaClassDef.StringClass)
        .Constructor(1, a => a.Text(0) ?? throw JavaException.IllegalArgument("new String(null)"))
        .Method("toString", 0, (self, _) => self.Text)
        .Method("length", 0, (self, _) => self.Text!.Length));

    // ---- registry ----

    /// <summary>Adds or replaces a stand-in class.</summary>
    public void Register(JavaClassDef cls) { lock (_lock) _classes[cls.Name] = cls; }

    /// <summary>Removes a class, so that looking it up fails as on a device without it.</summary>
    public bool Unregister(string className) { lock (_lock) return _classes.Remove(Normalise(className)); }

    public bool HasClass(string className) { lock (_lock) return _classes.ContainsKey(Normalise(className)); }

    /// <summary>Accepts dotted names and the slash form of the native interface ("java/util/HashMap").</summary>
    static string Normalise(string name) => name.Replace('/', '.');

    /// <summary>
    /// Matches on the normalised name, but the exception carries the name as the caller wrote it.
    /// </summary>
    internal JavaClassDef FindClassDef(string className)
    {
        if (string.IsNullOrEmpty(className)) throw JavaException.ClassNotFound("(empty name)");
        lock (_lock)
            return _classes.TryGetValue(Normalise(className), out var c) ? c : throw JavaException.ClassNotFound(className);
    }

    // ---- references ----

    /// <summary>References not yet released: proxies not disposed and raw local or global references not deleted.</summary>
    public int LiveReferences { get { lock (_lock) return _refs.Count; } }

    internal nint NewLocalRef(object target) => NewRef(target, RefKind.Local);
    internal nint NewGlobalRef(object target) => NewRef(target, RefKind.Global);

    /// <summary>
    /// Makes a new handle at every call, even for a target that already has one, so every handle
    /// needs its own DeleteRef before LiveReferences can fall back.
    /// </summary>
    nint NewRef(object target, RefKind kind)
    {
        lock (_lock)
        {
            nint h = (nint)(_nextRef += 8);
            _refs[h] = new RefEntry(target, kind);
            return h;
        }
    }

    internal object Resolve(nint reference)
    {
        if (reference == 0) throw new JavaException("java.lang.NullPointerException", "null reference");
        lock (_lock)
            return _refs.TryGetValue(reference, out var e) ? e.Target
                : throw new JavaException("java.lang.IllegalStateException", $"reference 0x{reference:x} is not live (released or never made)");
    }

    /// <summary>The Java object behind a live reference, for tests and stand-ins; null for 0 or a class reference.</summary>
    public JavaInstance? ResolveObject(nint reference) => reference == 0 ? null : Resolve(reference) as JavaInstance;

    /// <summary>
    /// Releasing 0 does nothing and leaves no record. A release is recorded after the removal
    /// succeeds, so a second release of the same handle throws without adding a call.
    /// </summary>
    internal void DeleteRef(nint reference, string kind)
    {
        if (reference == 0) return;
        bool removed;
        lock (_lock) removed = _refs.Remove(reference);
        if (!removed) throw new JavaException("java.lang.IllegalStateException", $"{kind} 0x{reference:x} is not live (released twice?)");
        RecordCall(JavaCallKind.Release, "", kind, []);
    }

    // ---- methods ----

    internal nint GetMethodId(JavaClassDef cls, string name, string signature)
    {
        // Recorded before the lookup, so an attempt that ends in NoSuchMethodError still shows in
        // Calls.
        RecordCall(JavaCallKind.GetMethodId, cls.Name, name, [signature]);
        // With a signature given, FindMethod ignores the argument count, hence the -1. A method
        // registered without a signature matches whatever signature is asked for.
        var m = cls.FindMethod(name, false, -1, signature);
        lock (_lock)
        {
            // The same class, name and signature give the same id again, so callers may cache it
            // or ask repeatedly.
            if (_methodIds.TryGetValue((cls, name, signature), out var id)) return id;
            id = (nint)(_nextMethod += 16);
            _methodIds[(cls, name, signature)] = id;
            _methods[id] = new MethodEntry(cls, m);
            return id;
        }
    }

    /// <summary>
    /// Returns the definition captured when the id was made, without consulting the class registry.
    /// </summary>
    internal (JavaClassDef cls, JavaMethodDef method) ResolveMethod(nint methodId)
    {
        lock (_lock)
            return _methods.TryGetValue(methodId, out var e) ? (e.Class, e.Method)
                : throw new JavaException("java.lang.IllegalArgumentException", $"0x{methodId:x} is not a method id");
    }

    // ---- calls ----

    /// <summary>Every bridge call so far, in order.</summary>
    public IReadOnlyList<JavaCall> Calls { get { lock (_lock) return _calls.ToArray(); } }

    public IReadOnlyList<JavaCall> CallsOf(JavaCallKind kind, string? member = null)
    {
        lock (_lock) return _calls.Where(c => c.Kind == kind && (member == null || c.Member == member)).ToArray();
    }

    public void ClearCalls() { lock (_lock) _calls.Clear(); }

    /// <summary>
    /// Copies the argument array, so a body that changes its array cannot alter the record. The
    /// copy is shallow: a recorded Java object still shows its later state.
    /// </summary>
    internal void RecordCall(JavaCallKind kind, string cls, string member, object?[] args)
    {
        var call = new JavaCall(kind, cls, member, args.ToArray(), Environment.CurrentManagedThreadId);
        lock (_lock)
        {
            // Drops the oldest calls to make room for one more: when the count equals Capacity,
            // exactly one is removed and the list ends at Capacity again.
            if (_calls.Count >= SdkRecorder.Capacity) _calls.RemoveRange(0, _calls.Count - SdkRecorder.Capacity + 1);
            _calls.Add(call);
        }
    }

    /// <summary>
    /// Recording comes first, so a call to a missing method is logged too. The body runs without
    /// the lock, so it can take its time or call back into the VM without blocking other threads.
    /// </summary>
    internal object? InvokeStatic(JavaClassDef cls, string name, object?[] args)
    {
        RecordCall(JavaCallKind.CallStatic, cls.Name, name, args);
        var m = cls.FindMethod(name, true, args.Length);
        return m.StaticBody!(new JavaArgs(args, cls.Name + "." + name));
    }

    internal object? InvokeInstance(JavaInstance self, string name, object?[] args)
    {
        RecordCall(JavaCallKind.Call, self.Class.Name, name, args);
        var m = self.Class.FindMethod(name, false, args.Length);
        return m.InstanceBody!(self, new JavaArgs(args, self.Class.Name + "." + name));
    }

    /// <summary>
    /// A bad method id, a dead reference or a wrong target throws before anything is recorded; a
    /// wrong argument count is recorded first and then throws.
    /// </summary>
    internal object? InvokeByMethodId(nint objRef, nint methodId, ReadOnlySpan<JavaValue> values)
    {
        var (cls, m) = ResolveMethod(methodId);
        var target = Resolve(objRef) as JavaInstance
                     ?? throw JavaException.IllegalArgument($"{cls.Name}.{m.Name}: the target is a class, not an object");
        // Compares definitions by identity. There is no inheritance here, so an id serves only
        // objects made from the very definition it was looked up on.
        if (target.Class != cls)
            throw JavaException.IllegalArgument($"{cls.Name}.{m.Name}: the target is a {target.Class.Name}");
        var args = new object?[values.Length];
        for (int i = 0; i < values.Length; i++) args[i] = FromValue(values[i]);
        RecordCall(JavaCallKind.CallByMethodId, cls.Name, m.Name, args);
        // GetMethodId does not check the count, so this is where a raw call with too many or too
        // few values is stopped.
        if (!m.Accepts(args.Length))
            throw JavaException.NoSuchMethod(cls.Name, m.Name, $": called with {args.Length} argument(s)");
        return m.InstanceBody!(target, new JavaArgs(args, cls.Name + "." + m.Name));
    }

    internal object? ReadStatic(JavaClassDef cls, string field)
    {
        RecordCall(JavaCallKind.GetStatic, cls.Name, field, []);
        return cls.ReadField(field);
    }

    /// <summary>
    /// Gives the bare object without a reference; a caller that needs a handle must make one with
    /// NewLocalRef or NewGlobalRef.
    /// </summary>
    internal JavaInstance Construct(JavaClassDef cls, object?[] args)
    {
        RecordCall(JavaCallKind.New, cls.Name, "<init>", args);
        return cls.Construct(args);
    }

    /// <summary>
    /// Narrows to the exact C# type because later checks look at the boxed type: JavaArgs.Int
    /// refuses a boxed long, so an Int value must arrive as int.
    /// </summary>
    object? FromValue(JavaValue v) => v.Kind switch
    {
        JavaValue.ValueKind.Object => v.Object == 0 ? null : Resolve(v.Object),
        JavaValue.ValueKind.Int => (int)v.Integer,
        JavaValue.ValueKind.Long => v.Integer,
        JavaValue.ValueKind.Bool => v.Bool,
        JavaValue.ValueKind.Float => (float)v.Real,
        _ => v.Real,
    };

    /// <summary>Proxy-level arguments to what stand-ins receive: proxies become their Java objects.</summary>
    internal object?[] ToJavaArgs(object?[]? args, string where)
    {
        // A null array means no arguments (callers forward an absent parameter list); pass one null as new object?[] { null }.
        if (args == null) return [];
        // Fills a new array, leaving the caller's untouched. Strings stay C# strings, which
        // JavaArgs.Text accepts as well as "java.lang.String" objects. Types outside the list,
        // such as uint, decimal or an enum, throw with their index.
        var r = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            r[i] = args[i] switch
            {
                null => null,
                JavaObject o => o.Instance,
                JavaClass c => c.Def,
                string or int or long or bool or float or double or short or byte or char => args[i],
                var v => throw JavaException.IllegalArgument($"{where}: argument {i} of type {v.GetType().Name} cannot be passed to Java"),
            };
        }
        return r;
    }

    /// <summary>
    /// Converts only where nothing is lost: a short 5 can be read as int or long, but a long 5 read
    /// as int throws ClassCastException, as does a double read as float. A T of object gets the
    /// value unchanged.
    /// </summary>
    internal T ConvertResult<T>(object? v, string where)
    {
        var t = typeof(T);
        if (t == typeof(object)) return (T)v!;
        if (v == null)
        {
            // Null fits reference types and nullable values, so int? gives null where int throws.
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return default!;
            throw new JavaException("java.lang.NullPointerException", $"{where} gave null, not {t.Name}");
        }
        if (t == typeof(string))
        {
            if (v is string s) return (T)(object)s;
            if (v is JavaInstance { Text: { } txt }) return (T)(object)txt;
        }
        else if (t == typeof(JavaObject))
        {
            // The new proxy holds its own reference, which the receiver must dispose.
            if (v is JavaInstance inst) return (T)(object)new JavaObject(this, inst);
            if (v is string str) return (T)(object)new JavaObject(this, FindClassDef(JavaClassDef.StringClass).NewInstance(str));
        }
        else if (t == typeof(int) || t == typeof(int?)) { if (v is int or short or byte) return (T)(object)Convert.ToInt32(v); }
        else if (t == typeof(long) || t == typeof(long?)) { if (v is long or int or short or byte) return (T)(object)Convert.ToInt64(v); }
        else if (t == typeof(bool) || t == typeof(bool?)) { if (v is bool) return (T)v; }
        else if (t == typeof(float) || t == typeof(float?)) { if (v is float) return (T)v; }
        else if (t == typeof(double) || t == typeof(double?)) { if (v is double or float) return (T)(object)Convert.ToDouble(v); }
        // Reached when the value does not fit T, and also when T is a type without a branch above.
        throw new JavaException("java.lang.ClassCastException", $"{where} gave {(v is JavaInstance j ? j.Class.Name : v.GetType().Name)}, not {t.Name}");
    }
}
