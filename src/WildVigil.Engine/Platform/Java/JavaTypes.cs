namespace WildVigil.Engine.Platform;

/// <summary>
/// An exception thrown on the Java side and surfaced through the bridge: a missing class, method or
/// field, a wrong argument, a released reference, or whatever a stand-in class throws.
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClass, string message) : base($"{javaClass}: {message}") => JavaClassName = javaClass;

    /// <summary>The Java exception class, for example "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }

    public static JavaException ClassNotFound(string name) => new("java.lang.ClassNotFoundException", name);
    public static JavaException NoSuchMethod(string cls, string method, string detail) => new("java.lang.NoSuchMethodError", $"{cls}.{method}{detail}");
    public static JavaException NoSuchField(string cls, string field) => new("java.lang.NoSuchFieldError", $"{cls}.{field}");
    public static JavaException IllegalArgument(string message) => new("java.lang.IllegalArgumentException", message);
}

/// <summary>A Java object made by a stand-in class. <see cref="State"/> holds whatever the class keeps.</summary>
public sealed class JavaInstance
{
    internal JavaInstance(JavaClassDef cls, object? state) { Class = cls; State = state; }

    public JavaClassDef Class { get; }
    public object? State { get; set; }

    /// <summary>The text of a "java.lang.String"; null for other objects.</summary>
    public string? Text => Class.Name == JavaClassDef.StringClass ? State as string : null;

    /// <summary>Java's equals: strings by text, other objects by identity.</summary>
    public bool JavaEquals(JavaInstance? other) =>
        other != null && (ReferenceEquals(this, other) || (Text != null && Text == other.Text));

    public override string ToString() => Text != null ? "\"" + Text + "\"" : $"{Class.Name}@{State}";
}

/// <summary>The arguments a stand-in method receives. Proxies arrive as <see cref="JavaInstance"/>.</summary>
public readonly struct JavaArgs
{
    readonly object?[] _values;
    readonly string _where;

    internal JavaArgs(object?[] values, string where) { _values = values; _where = where; }

    public int Count => _values.Length;
    public object? this[int i] => _values[i];
    public IReadOnlyList<object?> Values => _values;

    /// <summary>A text argument: a C# string or a "java.lang.String" object; null stays null.</summary>
    public string? Text(int i) => _values[i] switch
    {
        null => null,
        string s => s,
        JavaInstance { Text: { } t } => t,
        var v => throw JavaException.IllegalArgument($"{_where}: argument {i} is {Describe(v)}, not a String"),
    };

    public int Int(int i) => _values[i] switch
    {
        int v => v,
        short v => v,
        byte v => v,
        var v => throw JavaException.IllegalArgument($"{_where}: argument {i} is {Describe(v)}, not an int"),
    };

    public bool Bool(int i) => _values[i] is bool b ? b
        : throw JavaException.IllegalArgument($"{_where}: argument {i} is {Describe(_values[i])}, not a boolean");

    public JavaInstance? Object(int i) => _values[i] switch
    {
        null => null,
        JavaInstance o => o,
        var v => throw JavaException.IllegalArgument($"{_where}: argument {i} is {Describe(v)}, not an object"),
    };

    /// <summary>An object argument of the named Java class (null allowed).</summary>
    public JavaInstance? Object(int i, string javaClass)
    {
        var o = Object(i);
        if (o != null && o.Class.Name != javaClass)
            throw JavaException.IllegalArgument($"{_where}: argument {i} is a {o.Class.Name}, not a {javaClass}");
        return o;
    }

    static string Describe(object? v) => v switch
    {
        null => "null",
        JavaInstance j => "a " + j.Class.Name,
        _ => "a " + v.GetType().Name,
    };
}

public delegate object? JavaStaticBody(JavaArgs args);
public delegate object? JavaInstanceBody(JavaInstance self, JavaArgs args);

/// <summary>One method of a stand-in class: a name, a parameter count (-1: any) and an optional JNI signature.</summary>
public sealed record JavaMethodDef(string Name, int Arity, string? Signature, bool IsStatic, JavaStaticBody? StaticBody, JavaInstanceBody? InstanceBody)
{
    internal bool Accepts(int argCount) => Arity < 0 || Arity == argCount;
}

/// <summary>
/// A stand-in Java class: constructors, static and instance methods, static fields. Built fluently
/// and registered with <see cref="JavaVm.Register"/>.
/// </summary>
public sealed class JavaClassDef
{
    public const string StringClass = "java.lang.String";

    readonly List<JavaMethodDef> _methods = new();
    readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    readonly List<(int arity, Func<JavaArgs, object?> make)> _ctors = new();

    public JavaClassDef(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A Java class needs a name.", nameof(name));
        Name = name;
    }

    /// <summary>Dotted name with "$" for nested classes, for example "android.os.Build$VERSION".</summary>
    public string Name { get; }

    public JavaClassDef Constructor(int arity, Func<JavaArgs, object?> makeState)
    {
        _ctors.Add((arity, makeState));
        return this;
    }

    public JavaClassDef Static(string name, int arity, JavaStaticBody body)
    {
        _methods.Add(new JavaMethodDef(name, arity, null, true, body, null));
        return this;
    }

    public JavaClassDef Method(string name, int arity, JavaInstanceBody body, string? signature = null)
    {
        _methods.Add(new JavaMethodDef(name, arity, signature, false, null, body));
        return this;
    }

    /// <summary>A static field; the getter runs at every read (so it may follow settings).</summary>
    public JavaClassDef Field(string name, Func<object?> getter)
    {
        _fields[name] = getter;
        return this;
    }

    internal JavaMethodDef FindMethod(string name, bool isStatic, int argCount, string? signature = null)
    {
        JavaMethodDef? byName = null;
        foreach (var m in _methods)
        {
            if (m.Name != name || m.IsStatic != isStatic) continue;
            byName ??= m;
            if (signature != null && m.Signature != null && m.Signature != signature) continue;
            if (signature == null && !m.Accepts(argCount)) continue;
            return m;
        }
        string kind = isStatic ? "static method" : "method";
        string detail = byName == null ? $": no such {kind}"
            : signature != null ? $"{signature}: no {kind} with this signature"
            : $": no {kind} taking {argCount} argument(s)";
        throw JavaException.NoSuchMethod(Name, name, detail);
    }

    internal object? ReadField(string name) =>
        _fields.TryGetValue(name, out var g) ? g() : throw JavaException.NoSuchField(Name, name);

    internal JavaInstance Construct(object?[] args)
    {
        foreach (var (arity, make) in _ctors)
            if (arity < 0 || arity == args.Length)
                return new JavaInstance(this, make(new JavaArgs(args, Name + ".<init>")));
        throw JavaException.NoSuchMethod(Name, "<init>", $": no constructor taking {args.Length} argument(s)");
    }

    /// <summary>An object of this class made directly by stand-in code (an enum constant, the current activity).</summary>
    public JavaInstance NewInstance(object? state) => new(this, state);

    public override string ToString() => Name;
}

/// <summary>What a recorded bridge call did.</summary>
public enum JavaCallKind { FindClass, New, CallStatic, GetStatic, Call, GetMethodId, CallByMethodId, Release }

/// <summary>One bridge call as recorded: arguments as the stand-in received them (proxies as their Java objects).</summary>
public sealed record JavaCall(JavaCallKind Kind, string ClassName, string Member, IReadOnlyList<object?> Args, int ThreadId)
{
    public override string ToString() => $"{Kind} {ClassName}.{Member}({string.Join(", ", Args.Select(a => a is string s ? "\"" + s + "\"" : a?.ToString() ?? "null"))})";
}

/// <summary>One argument of a call by raw method id, as the native interface passes it.</summary>
public readonly struct JavaValue
{
    public enum ValueKind : byte { Object, Int, Long, Bool, Float, Double }

    public ValueKind Kind { get; init; }
    /// <summary>A raw object reference (0 for null).</summary>
    public nint Object { get; init; }
    public long Integer { get; init; }
    public double Real { get; init; }
    public bool Bool { get; init; }

    public static JavaValue FromObject(nint reference) => new() { Kind = ValueKind.Object, Object = reference };
    public static JavaValue FromInt(int v) => new() { Kind = ValueKind.Int, Integer = v };
    public static JavaValue FromLong(long v) => new() { Kind = ValueKind.Long, Integer = v };
    public static JavaValue FromBool(bool v) => new() { Kind = ValueKind.Bool, Bool = v };
    public static JavaValue FromFloat(float v) => new() { Kind = ValueKind.Float, Real = v };
    public static JavaValue FromDouble(double v) => new() { Kind = ValueKind.Double, Real = v };
}
