using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Platform;

/// <summary>Makes Java class proxies on the main thread only; other threads get <see cref="JavaProxyThreadException"/>.</summary>
public class ThreadCheckJavaClass
{
    public static JavaClass New(string className)
    {
        if (ThreadUtil.IsCurrentMainThread()) return new JavaClass(className);
        throw JavaProxyThreadException.Refuse(nameof(JavaClass), className);
    }
}

/// <summary>Makes Java objects on the main thread only; other threads get <see cref="JavaProxyThreadException"/>.</summary>
public class ThreadCheckJavaObject
{
    public static JavaObject New(string className, params object?[]? args)
    {
        if (ThreadUtil.IsCurrentMainThread()) return new JavaObject(className, args);
        throw JavaProxyThreadException.Refuse(nameof(JavaObject), className);
    }
}

/// <summary>
/// A Java proxy asked for off the main thread. Its text form adds a readable listing of the call
/// stack at the time the text is made, so the log shows who asked.
/// </summary>
public class JavaProxyThreadException : Exception
{
    public JavaProxyThreadException() { }

    public JavaProxyThreadException(string message) : base(message) { }

    public JavaProxyThreadException(string message, Exception innerException) : base(message, innerException) { }

    /// <summary>Builds the refusal, logs its full text once and hands it back for the caller to throw.</summary>
    internal static JavaProxyThreadException Refuse(string proxyType, string className)
    {
        var e = new JavaProxyThreadException(proxyType + "(" + className + ") can only be called from the main thread.");
        Logger.LogError(e.ToString(), null);
        return e;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public override string ToString() => base.ToString() + "\n" + GetStackTrace(2);

    // Frame 0 is this method and frame 1 the text form; skip 2 starts at whoever asked for the text.
    [MethodImpl(MethodImplOptions.NoInlining)]
    string GetStackTrace(int skip)
    {
        try
        {
            var frames = new StackTrace(0, true).GetFrames();
            return FormatFrames(frames.Select(FrameInfo.Of).ToList(), skip);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "";
        }
    }

    /// <summary>What the listing shows of one stack frame.</summary>
    internal sealed record FrameInfo(string TypeName, string MethodName, IReadOnlyList<(string Type, string Name)> Parameters, string? FileName, int Line)
    {
        public static FrameInfo Of(StackFrame f)
        {
            var m = f.GetMethod();
            var ps = m?.GetParameters().Select(p => (p.ParameterType.Name, p.Name ?? "")).ToList() ?? [];
            return new FrameInfo(m?.DeclaringType?.Name ?? "", m?.Name ?? "", ps, f.GetFileName(), f.GetFileLineNumber());
        }
    }

    /// <summary>
    /// One line per frame from <paramref name="skip"/> on: "Type.Method(ParamType name, …)" and, when the
    /// frame has a real file, " (at path:line)" with the path from its assets folder on. Any failure gives empty text.
    /// </summary>
    internal static string FormatFrames(IReadOnlyList<FrameInfo> frames, int skip)
    {
        try
        {
            if (frames.Count == 0) return "";
            var sb = new StringBuilder();
            for (int i = Math.Max(0, skip); i < frames.Count; i++)
            {
                var f = frames[i];
                sb.AppendFormat(CultureInfo.InvariantCulture, "{0}.{1}", f.TypeName, f.MethodName);
                if (f.Parameters.Count > 0)
                {
                    sb.Append('(');
                    for (int k = 0; k < f.Parameters.Count; k++)
                    {
                        if (k > 0) sb.Append(", ");
                        sb.AppendFormat(CultureInfo.InvariantCulture, "{0} {1}", f.Parameters[k].Type, f.Parameters[k].Name);
                    }
                    sb.Append(')');
                }
                else sb.Append("()");
                string? file = f.FileName;
                if (!string.IsNullOrEmpty(file) && file.ToLowerInvariant() != "unknown")
                {
                    file = file.Replace('\\', '/');
                    string lower = file.ToLowerInvariant();
                    int at = lower.IndexOf("/assets/", StringComparison.Ordinal);
                    if (at < 0) at = lower.IndexOf("assets/", StringComparison.Ordinal);
                    if (at > 0) file = file.Substring(at);
                    sb.AppendFormat(CultureInfo.InvariantCulture, " (at {0}:{1})", file, f.Line);
                }
                sb.Append('\n');
            }
            return sb.ToString();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "";
        }
    }
}

/// <summary>Builds Java hash maps from dictionaries for the analytics and push bridges.</summary>
public class AndroidTool
{
    const string PutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    /// <summary>A "java.util.HashMap" of the text entries (see the object overload).</summary>
    public static JavaObject CreateJavaHashMap(Dictionary<string, string>? parameters)
    {
        var meta = new Dictionary<string, object?>();
        if (parameters != null)
            foreach (var (k, v) in parameters) meta[k] = v;
        return CreateJavaHashMap(meta);
    }

    /// <summary>
    /// A "java.util.HashMap" of the text entries, in the dictionary's order; "yes" and "no" (any case)
    /// go in as "true" and "false". Entries with a null value or a value that is not text are left out.
    /// Main thread only (the map and its strings are made through <see cref="ThreadCheckJavaObject"/>).
    /// </summary>
    public static JavaObject CreateJavaHashMap(Dictionary<string, object?>? metaMap)
    {
        var map = ThreadCheckJavaObject.New(JavaClassNames.HashMap);
        if (metaMap == null) return map;
        try
        {
            nint put = 0;
            foreach (var (key, value) in metaMap)
            {
                if (key == null || value == null) continue;
                JavaObject? keyObject = null, valueObject = null;
                try
                {
                    keyObject = ThreadCheckJavaObject.New(JavaClassNames.String, key);
                    if (value is string text)
                    {
                        if (put == 0) put = JavaNative.GetMethodID(map.GetRawClass(), "put", PutSignature);
                        string lower = text.ToLowerInvariant();
                        string converted = lower == "yes" ? "true" : lower == "no" ? "false" : text;
                        valueObject = ThreadCheckJavaObject.New(JavaClassNames.String, converted);
                        nint old = JavaNative.CallObjectMethod(map.GetRawObject(), put,
                            JavaValue.FromObject(keyObject.GetRawObject()), JavaValue.FromObject(valueObject.GetRawObject()));
                        if (old != 0) JavaNative.DeleteLocalRef(old);
                    }
                }
                finally
                {
                    valueObject?.Dispose();
                    keyObject?.Dispose();
                }
            }
            return map;
        }
        catch
        {
            // The caller never sees the map, so it must not stay referenced.
            map.Dispose();
            throw;
        }
    }
}

/// <summary>Device queries for the scripts.</summary>
[ScriptCallable]
public class DeviceUtil
{
    /// <summary>Vibration times by type, the same values as the device bridge's table.</summary>
    public static Dictionary<int, int> AndroidVibrateTimes = new() { [1] = 50, [2] = 100, [3] = 100 };

    /// <summary>The Android API level; 0 when it cannot be read.</summary>
    public static int GetAndroidVersion()
    {
        try
        {
            using var version = new JavaClass(JavaClassNames.BuildVersion);
            return version.GetStatic<int>("SDK_INT");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return 0;
        }
    }
}

/// <summary>
/// The bridge to the maker's local-push plug-in (static calls on its Java class). Every error is
/// caught and logged; nothing is retried.
/// </summary>
public class PushNotification
{
    const string PluginClass = JavaClassNames.PushManager;

    static JavaClass? _plugin;

    [ScriptCallable]
    public static void Init()
    {
        try
        {
            using var player = ThreadCheckJavaClass.New(JavaClassNames.Player);
            using var activity = player.GetStatic<JavaObject>(JavaClassNames.CurrentActivityField);
            _plugin ??= ThreadCheckJavaClass.New(PluginClass);
            _plugin.CallStatic("InitPushManager", activity);
        }
        catch (Exception e)
        {
            Logger.LogError("PushNotification Init, Exception: {0}", e.ToString());
        }
    }

    [ScriptCallable]
    public static void AddPushNotification(int id, string name, int delay, bool repeat, string? title, string? body)
    {
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogError("PushNotification AddPushNotification, name is null or empty", null);
            return;
        }
        try
        {
            var plugin = Plugin();
            var values = new Dictionary<string, string>
            {
                ["id"] = id.ToString(CultureInfo.InvariantCulture),
                ["name"] = name,
                ["delay"] = delay.ToString(CultureInfo.InvariantCulture),
                ["sound"] = "",
                ["badge"] = "1",
                ["repeat"] = repeat ? "true" : "false",
                ["priority"] = "1",
            };
            if (title != null) values["title"] = title;
            if (body != null) values["body"] = body;
            using var map = AndroidTool.CreateJavaHashMap(values);
            plugin.CallStatic("AddPush", map);
        }
        catch (Exception e)
        {
            Logger.LogError("PushNotification AddPushNotification, Exception: {0}", e.ToString());
        }
    }

    [ScriptCallable]
    public static void RemovePushNotification(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Logger.LogError("PushNotification RemovePushNotification, name is null or empty", null);
            return;
        }
        try
        {
            Plugin().CallStatic("RemovePush", name);
        }
        catch (Exception e)
        {
            Logger.LogError("PushNotification RemovePushNotification, Exception: {0}", e.ToString());
        }
    }

    [ScriptCallable]
    public static void RemoveAllPushNotification()
    {
        try
        {
            Plugin().CallStatic("RemoveAllPush");
        }
        catch (Exception e)
        {
            Logger.LogError("PushNotification RemoveAllPushNotification, Exception: {0}", e.ToString());
        }
    }

    [ScriptCallable]
    public static void ExitGame()
    {
        try
        {
            Plugin().CallStatic("ExitGame");
        }
        catch (Exception e)
        {
            Logger.LogError("PushNotification ExitGame, Exception: {0}", e.ToString());
        }
    }

    static JavaClass Plugin() => _plugin ?? throw new InvalidOperationException("The push plug-in is not initialised; call PushNotification.Init first.");

    /// <summary>Forgets the plug-in proxy (tests start with a fresh platform layer).</summary>
    internal static void ResetForTests() => _plugin = null;
}
