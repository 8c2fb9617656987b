namespace WildVigil.Engine.Platform;

/// <summary>
/// Common part of the class and object proxies: static calls and fields of the proxied class, the raw
/// class reference, and release. A proxy holds one live reference until it is disposed; calls after
/// that throw <see cref="ObjectDisposedException"/>. Proxies make no thread check of their own.
/// </summary>
public abstract class JavaProxy : IDisposable
{
    private protected readonly JavaVm Vm;
    nint _classRef;
    private protected nint _ref;
    bool _disposed;

    private protected JavaProxy(JavaVm vm, JavaClassDef def)
    {
        Vm = vm;
        Def = def;
    }

    /// <summary>The stand-in class behind the proxy.</summary>
    public JavaClassDef Def { get; }

    public string ClassName => Def.Name;

    public bool IsDisposed => _disposed;

    private protected void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>A reference to the class for raw calls; owned by the proxy and released with it.</summary>
    public nint GetRawClass()
    {
        ThrowIfDisposed();
        if (_classRef == 0) _classRef = Vm.NewGlobalRef(Def);
        return _classRef;
    }

    public void CallStatic(string methodName, params object?[]? args)
    {
        ThrowIfDisposed();
        Vm.InvokeStatic(Def, methodName, Vm.ToJavaArgs(args, ClassName + "." + methodName));
    }

    /// <summary>A static call with a typed result: string, int, long, bool, float, double or <see cref="JavaObject"/> (which the caller must dispose).</summary>
    public T CallStatic<T>(string methodName, params object?[]? args)
    {
        ThrowIfDisposed();
        string where = ClassName + "." + methodName;
        return Vm.ConvertResult<T>(Vm.InvokeStatic(Def, methodName, Vm.ToJavaArgs(args, where)), where);
    }

    public T GetStatic<T>(string fieldName)
    {
        ThrowIfDisposed();
        return Vm.ConvertResult<T>(Vm.ReadStatic(Def, fieldName), ClassName + "." + fieldName);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ref != 0) Vm.DeleteRef(_ref, "proxy reference");
        if (_classRef != 0) Vm.DeleteRef(_classRef, "class reference");
        _ref = _classRef = 0;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{GetType().Name}({ClassName})";
}

/// <summary>A proxy of a Java class by name, for static calls and fields. A missing class throws <see cref="JavaException"/>.</summary>
public class JavaClass : JavaProxy
{
    public JavaClass(string className) : this(JavaVm.Current, className) { }

    public JavaClass(JavaVm vm, string className) : base(vm, vm.FindClassDef(className))
    {
        vm.RecordCall(JavaCallKind.FindClass, Def.Name, "", []);
        _ref = vm.NewGlobalRef(Def);
    }
}

/// <summary>
/// A proxy of a Java object: made with the constructor of a class by name, or handed out as a
/// call's result. Instance calls, static calls of its class, and the raw object reference.
/// </summary>
public class JavaObject : JavaProxy
{
    public JavaObject(string className, params object?[]? args) : this(JavaVm.Current, className, args) { }

    public JavaObject(JavaVm vm, string className, params object?[]? args) : base(vm, vm.FindClassDef(className))
    {
        Instance = vm.Construct(Def, vm.ToJavaArgs(args, className + ".<init>"));
        _ref = vm.NewGlobalRef(Instance);
    }

    internal JavaObject(JavaVm vm, JavaInstance instance) : base(vm, instance.Class)
    {
        Instance = instance;
        _ref = vm.NewGlobalRef(instance);
    }

    /// <summary>The Java object itself (stand-in side).</summary>
    public JavaInstance Instance { get; }

    /// <summary>The proxy's own reference to the object, for raw calls; valid until the proxy is disposed.</summary>
    public nint GetRawObject()
    {
        ThrowIfDisposed();
        return _ref;
    }

    public void Call(string methodName, params object?[]? args)
    {
        ThrowIfDisposed();
        Vm.InvokeInstance(Instance, methodName, Vm.ToJavaArgs(args, ClassName + "." + methodName));
    }

    public T Call<T>(string methodName, params object?[]? args)
    {
        ThrowIfDisposed();
        string where = ClassName + "." + methodName;
        return Vm.ConvertResult<T>(Vm.InvokeInstance(Instance, methodName, Vm.ToJavaArgs(args, where)), where);
    }
}

/// <summary>
/// Raw access in the manner of the native interface: class and object references, method ids and
/// calls by method id. References returned here are local: delete each with <see cref="DeleteLocalRef"/>.
/// </summary>
public static class JavaNative
{
    static JavaVm Vm => JavaVm.Current;

    /// <summary>A local reference to a class by name ("java/util/HashMap" or "java.util.HashMap").</summary>
    public static nint FindClass(string name)
    {
        var def = Vm.FindClassDef(name);
        Vm.RecordCall(JavaCallKind.FindClass, def.Name, "", []);
        return Vm.NewLocalRef(def);
    }

    /// <summary>A local reference to the class of an object.</summary>
    public static nint GetObjectClass(nint obj) =>
        Vm.NewLocalRef(Vm.Resolve(obj) is JavaInstance i ? i.Class : throw JavaException.IllegalArgument("GetObjectClass of a class reference"));

    /// <summary>The id of an instance method; throws <see cref="JavaException"/> when the class has no such method and signature.</summary>
    public static nint GetMethodID(nint classRef, string name, string signature)
    {
        var def = Vm.Resolve(classRef) as JavaClassDef ?? throw JavaException.IllegalArgument("GetMethodID needs a class reference");
        return Vm.GetMethodId(def, name, signature);
    }

    /// <summary>Calls an instance method by id; an object result comes back as a new local reference (0 for null).</summary>
    public static nint CallObjectMethod(nint obj, nint methodId, params JavaValue[] args)
    {
        var vm = Vm;
        return vm.InvokeByMethodId(obj, methodId, args) switch
        {
            null => 0,
            JavaInstance i => vm.NewLocalRef(i),
            string s => vm.NewLocalRef(vm.FindClassDef(JavaClassDef.StringClass).NewInstance(s)),
            var v => throw new JavaException("java.lang.ClassCastException", $"method gave {v.GetType().Name}, not an object"),
        };
    }

    public static void CallVoidMethod(nint obj, nint methodId, params JavaValue[] args) => Vm.InvokeByMethodId(obj, methodId, args);

    public static int CallIntMethod(nint obj, nint methodId, params JavaValue[] args) =>
        Vm.ConvertResult<int>(Vm.InvokeByMethodId(obj, methodId, args), "CallIntMethod");

    public static bool CallBooleanMethod(nint obj, nint methodId, params JavaValue[] args) =>
        Vm.ConvertResult<bool>(Vm.InvokeByMethodId(obj, methodId, args), "CallBooleanMethod");

    public static string? CallStringMethod(nint obj, nint methodId, params JavaValue[] args) =>
        Vm.ConvertResult<string>(Vm.InvokeByMethodId(obj, methodId, args), "CallStringMethod");

    /// <summary>A new local reference to a Java string.</summary>
    public static nint NewString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Vm.NewLocalRef(Vm.FindClassDef(JavaClassDef.StringClass).NewInstance(text));
    }

    /// <summary>The text of a string reference; null for 0.</summary>
    public static string? GetString(nint reference) =>
        reference == 0 ? null : (Vm.Resolve(reference) as JavaInstance)?.Text ?? throw JavaException.IllegalArgument("not a String reference");

    public static nint NewGlobalRef(nint reference) => Vm.NewGlobalRef(Vm.Resolve(reference));
    public static void DeleteLocalRef(nint reference) => Vm.DeleteRef(reference, "local reference");
    public static void DeleteGlobalRef(nint reference) => Vm.DeleteRef(reference, "global reference");

    /// <summary>
    /// Arguments for a raw call: proxies pass their reference, texts become new local string
    /// references (release them with <see cref="DeleteArgs"/>), numbers and flags pass as values.
    /// </summary>
    public static JavaValue[] CreateArgs(params object?[] args)
    {
        var r = new JavaValue[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            r[i] = args[i] switch
            {
                null => JavaValue.FromObject(0),
                JavaObject o => JavaValue.FromObject(o.GetRawObject()),
                JavaClass c => JavaValue.FromObject(c.GetRawClass()),
                string s => JavaValue.FromObject(NewString(s)),
                int v => JavaValue.FromInt(v),
                long v => JavaValue.FromLong(v),
                bool v => JavaValue.FromBool(v),
                float v => JavaValue.FromFloat(v),
                double v => JavaValue.FromDouble(v),
                var v => throw JavaException.IllegalArgument($"argument {i} of type {v.GetType().Name} cannot be passed to Java"),
            };
        }
        return r;
    }

    /// <summary>Deletes the string references that <see cref="CreateArgs"/> made for <paramref name="args"/>.</summary>
    public static void DeleteArgs(JavaValue[] values, object?[] args)
    {
        for (int i = 0; i < args.Length && i < values.Length; i++)
            if (args[i] is string && values[i].Object != 0) DeleteLocalRef(values[i].Object);
    }
}
