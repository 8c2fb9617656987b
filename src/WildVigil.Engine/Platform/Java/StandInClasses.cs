/*
 * Supplies the Java classes the engine expects to find, each written as C# lambdas over the
 * platform services. RegisterAll puts them into the VM's registry, after which the VM calls the
 * lambdas whenever the bridge invokes a method or reads a field. The activity's methods answer
 * indirectly, by posting messages to a listener object, while the analytics and push classes hand
 * their arguments to the matching services. JavaHashMap is the state behind Java map objects and
 * carries parameters into those calls, where they are read out as text.
 */
using System.Globalization;

namespace WildVigil.Engine.Platform;

/// <summary>Names of the Java classes the stand-in registry offers.</summary>
public static class JavaClassNames
{
    /// <summary>The engine's player class; its static <see cref="CurrentActivityField"/> is the running activity.</summary>
    public const string Player = "org.wildvigil.engine.GamePlayer";
    public const string CurrentActivityField = "currentActivity";
    /// <summary>The maker's activity: static "getChannel" and "requestUserPermissions"; the current activity is one.</summary>
    public const string MakerActivity = "com.lumaco.sdk.LumacoActivity";
    public const string BuildVersion = "android.os.Build$VERSION";
    public const string HashMap = "java.util.HashMap";
    public const string String = JavaClassDef.StringClass;
    public const string EventLog = "com.corvane.evtrail.EvTrail";
    public const string GameHelper = "com.corvane.evtrail.game.FinbeamGameHelper";
    public const string GameHelperResult = GameHelper + "$Result";
    public const string GameReport = "com.corvane.evtrail.game.GameReportHelper";
    public const string PushManager = "com.lumaco.pushnotification.PushNotifacationManager";
    /// <summary>The engine object that receives the activity's answers as messages.</summary>
    public const string ListenerObject = "AndroidSDKListener";
    /// <summary>
    /// Two objects in, one object out, in JNI notation. FindMethod compares signatures as plain
    /// text, so a caller's string must match this one character for character.
    /// </summary>
    public const string HashMapPutSignature = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";
}

/// <summary>
/// The state of a stand-in "java.util.HashMap": entries in insertion order (a put of an equal key
/// replaces the value in place and returns the old one).
/// </summary>
public sealed class JavaHashMap
{
    readonly object _lock = new();
    /// <summary>
    /// Searched from the front at each access. A list keeps insertion order and permits a null key,
    /// which a Dictionary would refuse.
    /// </summary>
    readonly List<(object? key, object? value)> _entries = new();

    public int Count { get { lock (_lock) return _entries.Count; } }

    /// <summary>
    /// Follows Java's return rule: putting "a" → 1 gives null, then "a" → 2 gives 1 and the count
    /// stays 1. A null result can therefore mean a new key or an old value of null.
    /// </summary>
    internal object? Put(object? key, object? value)
    {
        lock (_lock)
        {
            for (int i = 0; i < _entries.Count; i++)
                if (KeyEquals(_entries[i].key, key))
                {
                    var old = _entries[i].value;
                    _entries[i] = (key, value);
                    return old;
                }
            _entries.Add((key, value));
            return null;
        }
    }

    internal object? Get(object? key)
    {
        // When no key matches, FirstOrDefault yields the default tuple, whose value is null, so a
        // missing key and a stored null look the same.
        lock (_lock) return _entries.FirstOrDefault(e => KeyEquals(e.key, key)).value;
    }

    // Java's equals: texts by value (a C# string and a "java.lang.String" alike), other objects by identity.
    static bool KeyEquals(object? a, object? b) =>
        TextOf(a) is { } ta ? ta == TextOf(b) : a is JavaInstance ? ReferenceEquals(a, b) : Equals(a, b);

    /// <summary>
    /// Gives null for anything that is not text, which sends KeyEquals on to its identity and
    /// Equals rules. Under those, an int 1 and a long 1 are different keys.
    /// </summary>
    static string? TextOf(object? v) => v as string ?? (v as JavaInstance)?.Text;

    /// <summary>The entries as texts, in insertion order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> TextEntries
    {
        // Builds a copy under the lock, so later puts do not change a list already handed out.
        get { lock (_lock) return _entries.Select(e => new KeyValuePair<string, string>(Show(e.key), Show(e.value))).ToArray(); }
    }

    /// <summary>
    /// Numbers are written culture-free, so 1.5 is "1.5" on every machine. A null becomes the word
    /// "null", a bool takes .NET's form "True", and an enum constant such as SUCCESS shows its
    /// state text.
    /// </summary>
    static string Show(object? v) => v switch
    {
        null => "null",
        JavaInstance { Text: { } t } => t,
        JavaInstance j => j.State?.ToString() ?? j.Class.Name,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The map behind a Java object of class "java.util.HashMap".</summary>
    public static JavaHashMap Of(JavaInstance map) =>
        map.State as JavaHashMap ?? throw JavaException.IllegalArgument($"a {map.Class.Name} is not a java.util.HashMap");
}

/// <summary>Registers the stand-in Java classes of the platform layer.</summary>
internal static class StandInClasses
{
    public static void RegisterAll(PlatformServices p)
    {
        var vm = p.Java;
        var s = p.Settings;

        vm.Register(new JavaClassDef(JavaClassNames.HashMap)
            .Constructor(0, _ => new JavaHashMap())
            .Method("put", 2, (self, a) => JavaHashMap.Of(self).Put(a[0], a[1]), JavaClassNames.HashMapPutSignature)
            .Method("get", 1, (self, a) => JavaHashMap.Of(self).Get(a[0]), "(Ljava/lang/Object;)Ljava/lang/Object;")
            .Method("size", 0, (self, _) => JavaHashMap.Of(self).Count, "()I"));

        vm.Register(new JavaClassDef(JavaClassNames.BuildVersion).Field("SDK_INT", () => s.AndroidSdkInt));

        // The maker's activity: channel facts as static methods, channel requests on the running instance.
        var activityClass = new JavaClassDef(JavaClassNames.MakerActivity)
            .Static("getChannel", 0, _ => s.ActivityChannel)
            .Static("requestUserPermissions", 0, _ => { EngineLog.Log("Maker activity: user permissions requested (granted on the desktop)."); return null; })
            .Method("TestChannelInit", 0, (_, _) => { Answer(p, "InitCallback", "0"); return null; })
            .Method("DownloadGame", 2, (_, a) =>
            {
                // Nothing is fetched or written here. Reading both arguments first means one that
                // is not text throws before any message is posted.
                EngineLog.Log($"Maker activity: installer download of \"{a.Text(0)}\" to \"{a.Text(1)}\" stands in as done with code {s.ActivityDownloadResultCode}.");
                // Progress is posted ahead of the result, so the listener's queue holds full
                // progress before the final code.
                Answer(p, "DownloadGameProgressValueChangeCallback", "100");
                Answer(p, "DownloadGameCallback", s.ActivityDownloadResultCode.ToString(CultureInfo.InvariantCulture));
                return null;
            })
            .Method("InstallApk", 0, (_, _) =>
            {
                // Messages carry text, so the code is sent as digits, formatted without regard to
                // the machine's culture.
                Answer(p, "InstallApkCallback", s.ActivityInstallResultCode.ToString(CultureInfo.InvariantCulture));
                return null;
            });
        vm.Register(activityClass);
        // Made once and returned at every read of the current activity, so repeated reads give the
        // same object under JavaEquals. It comes from the registered definition, which lets method
        // ids looked up on that class accept it.
        var activity = activityClass.NewInstance("current activity");

        vm.Register(new JavaClassDef(JavaClassNames.Player).Field(JavaClassNames.CurrentActivityField, () => activity));

        // The publisher's game-analytics classes record what they are given.
        vm.Register(new JavaClassDef(JavaClassNames.EventLog).Static("getDid", 0, _ => p.Publisher.DeviceId));

        // Stands in for a Java enum: each constant is one shared object, and its state text is
        // what endPlay records as the result.
        var result = new JavaClassDef(JavaClassNames.GameHelperResult);
        var success = result.NewInstance("SUCCESS");
        var uncompleted = result.NewInstance("UNCOMPLETED");
        var fail = result.NewInstance("FAIL");
        vm.Register(result.Field("SUCCESS", () => success).Field("UNCOMPLETED", () => uncompleted).Field("FAIL", () => fail));

        // The number after each name must equal the count of arguments read, since FindMethod
        // picks by it. For example, endPlay with "cave", the FAIL constant, 30 and null records
        // result "FAIL", duration 30 and null otherParams. An argument of the wrong type throws
        // before anything is recorded.
        vm.Register(new JavaClassDef(JavaClassNames.GameHelper)
            .Static("startPlay", 2, a => Game(p, "startPlay", ("ectype_name", a.Text(0)), ("otherParams", Map(a, 1))))
            .Static("endPlay", 4, a => Game(p, "endPlay", ("ectype_name", a.Text(0)),
                ("result", a.Object(1, JavaClassNames.GameHelperResult)?.State as string), ("duration", a.Int(2)), ("otherParams", Map(a, 3))))
            .Static("adButtonClick", 4, a => Game(p, "adButtonClick", ("ad_type", a.Text(0)), ("ad_position_type", a.Text(1)), ("ad_position", a.Text(2)), ("otherParams", Map(a, 3))))
            .Static("adShow", 4, a => Game(p, "adShow", ("ad_type", a.Text(0)), ("ad_position_type", a.Text(1)), ("ad_position", a.Text(2)), ("otherParams", Map(a, 3))))
            .Static("adShowEnd", 5, a => Game(p, "adShowEnd", ("ad_type", a.Text(0)), ("ad_position_type", a.Text(1)), ("ad_position", a.Text(2)),
                ("result", a.Text(3)), ("otherParams", Map(a, 4)))));

        // Arguments 3 and 7 must arrive as int, short or byte; a long or a floating-point amount
        // throws.
        vm.Register(new JavaClassDef(JavaClassNames.GameReport)
            .Static("onEventPurchase", 8, a => Game(p, "onEventPurchase", ("content_type", a.Text(0)), ("content_name", a.Text(1)), ("content_id", a.Text(2)),
                ("content_num", a.Int(3)), ("payment_channel", a.Text(4)), ("currency", a.Text(5)), ("is_success", a.Bool(6)), ("currency_amount", a.Int(7)))));

        vm.Register(new JavaClassDef(JavaClassNames.PushManager)
            .Static("InitPushManager", 1, a => { p.Push.Init(a.Object(0)); return null; })
            .Static("AddPush", 1, a =>
            {
                // Refuses null as well as objects of other classes, so Push.Add gets a list in
                // every case, empty if the map is.
                var map = a.Object(0, JavaClassNames.HashMap) ?? throw JavaException.IllegalArgument("AddPush: the map is null");
                p.Push.Add(JavaHashMap.Of(map).TextEntries);
                return null;
            })
            .Static("RemovePush", 1, a => { p.Push.Remove(a.Text(0) ?? throw JavaException.IllegalArgument("RemovePush: the name is null")); return null; })
            .Static("RemoveAllPush", 0, _ => { p.Push.RemoveAll(); return null; })
            .Static("ExitGame", 0, _ => { p.Push.ExitGame(); return null; }));
    }

    /// <summary>The activity answers by an engine message to the listener object, delivered on the main thread next frame.</summary>
    static void Answer(PlatformServices p, string method, string arg) => p.Host.Messages.Post(JavaClassNames.ListenerObject, method, arg);

    /// <summary>
    /// A null map stays null, distinct from an empty map, which gives empty attributes. Keys and
    /// values become text at this moment, so later changes to the Java map do not reach the record.
    /// </summary>
    static TextAttributes? Map(JavaArgs a, int i) =>
        a.Object(i, JavaClassNames.HashMap) is { } m
            ? new TextAttributes(JavaHashMap.Of(m).TextEntries.Select(e => new KeyValuePair<string, string?>(e.Key, e.Value)))
            : null;

    /// <summary>
    /// Returns null so that the void Java methods above can be written as single expressions. The
    /// fields keep the order in which they are listed.
    /// </summary>
    static object? Game(PlatformServices p, string call, params (string, object?)[] fields)
    {
        p.GameAnalytics.Record(call, fields);
        return null;
    }
}
