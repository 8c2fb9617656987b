/*
 * Checks the Java bridge as game code uses it: JavaClass and JavaObject proxies on top, raw
 * handles and method ids through JavaNative beneath. Calls go to classes modelled in _f.Java,
 * which also records every call and counts the references still held. Most tests take
 * LiveReferences first and compare it at the end, so a proxy or handle left unreleased shows up as
 * a wrong count. Replies from the activity don't come back as return values; they reach a named
 * game object as messages in the next frame.
 */
using WildVigil.Engine.Platform;

namespace WildVigil.Engine.Tests.Platform;

public sealed class JavaBridgeTests : IDisposable
{
    /// <summary>
    /// Both values differ per fixture and come back through getChannel and SDK_INT, which shows
    /// that the modelled classes read the settings.
    /// </summary>
    readonly PlatformFixture _f = new(s => { s.ActivityChannel = "store-b"; s.AndroidSdkInt = 29; });

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Class_proxy_gives_typed_static_results_and_fields_from_settings()
    {
        using var activity = new JavaClass(JavaClassNames.MakerActivity);
        Assert.Equal("store-b", activity.CallStatic<string>("getChannel"));
        activity.CallStatic("requestUserPermissions");

        using var version = new JavaClass(JavaClassNames.BuildVersion);
        Assert.Equal(29, version.GetStatic<int>("SDK_INT"));
        // The same int field may also be read as long; asking for a string is refused, as the
        // Missing rows show.
        Assert.Equal(29L, version.GetStatic<long>("SDK_INT"));

        // Creating and releasing proxies is recorded too, so those kinds are filtered out to leave
        // the calls the test made, in order.
        var calls = _f.Java.Calls.Where(c => c.Kind != JavaCallKind.FindClass && c.Kind != JavaCallKind.Release).Select(c => (c.Kind, c.ClassName, c.Member)).ToArray();
        Assert.Equal(new[]
        {
            (JavaCallKind.CallStatic, JavaClassNames.MakerActivity, "getChannel"),
            (JavaCallKind.CallStatic, JavaClassNames.MakerActivity, "requestUserPermissions"),
            (JavaCallKind.GetStatic, JavaClassNames.BuildVersion, "SDK_INT"),
            (JavaCallKind.GetStatic, JavaClassNames.BuildVersion, "SDK_INT"),
        }, calls);
        // Calls run on the thread that makes them and are not handed to another one.
        Assert.All(_f.Java.Calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.ThreadId));
    }

    /// <summary>
    /// The calls are delegates because they must run inside the test, once its fixture exists. Rows
    /// fail for distinct reasons: getChannel takes no argument, so passing 1 finds no such method,
    /// while passing a List fails earlier, since the value can't be turned into a Java argument at
    /// all. Reading an int field as text, or a text result as int, is a cast error.
    /// </summary>
    public static TheoryData<string, Action> Missing => new()
    {
        { "java.lang.ClassNotFoundException", () => new JavaClass("com.nowhere.Missing").Dispose() },
        { "java.lang.ClassNotFoundException", () => new JavaObject("com.nowhere.Missing").Dispose() },
        { "java.lang.NoSuchMethodError", () => { using var c = new JavaClass(JavaClassNames.MakerActivity); c.CallStatic("noSuchMethod"); } },
        { "java.lang.NoSuchMethodError", () => { using var c = new JavaClass(JavaClassNames.MakerActivity); c.CallStatic<string>("getChannel", 1); } },
        { "java.lang.NoSuchMethodError", () => { using var m = new JavaObject(JavaClassNames.HashMap, "no ctor with one arg"); } },
        { "java.lang.NoSuchFieldError", () => { using var c = new JavaClass(JavaClassNames.BuildVersion); c.GetStatic<int>("RELEASE"); } },
        { "java.lang.ClassCastException", () => { using var c = new JavaClass(JavaClassNames.BuildVersion); c.GetStatic<string>("SDK_INT"); } },
        { "java.lang.ClassCastException", () => { using var c = new JavaClass(JavaClassNames.MakerActivity); c.CallStatic<int>("getChannel"); } },
        { "java.lang.IllegalArgumentException", () => { using var c = new JavaClass(JavaClassNames.MakerActivity); c.CallStatic("getChannel", new List<int>()); } },
    };

    [Theory, MemberData(nameof(Missing))]
    public void Missing_classes_members_and_wrong_kinds_raise_the_java_exception(string javaClass, Action call)
    {
        int before = _f.Java.LiveReferences;
        var e = Assert.Throws<JavaException>(call);
        Assert.Equal(javaClass, e.JavaClassName);
        Assert.StartsWith(javaClass + ": ", e.Message);
        // A failed call must not leave a reference behind, whether the constructor itself threw or
        // a proxy was already open.
        Assert.Equal(before, _f.Java.LiveReferences);
    }

    [Fact]
    public void Object_proxies_count_references_and_refuse_use_after_release()
    {
        int baseline = _f.Java.LiveReferences;
        var map = new JavaObject(JavaClassNames.HashMap);
        var key = new JavaObject(JavaClassNames.String, "k");
        Assert.Equal(baseline + 2, _f.Java.LiveReferences);
        map.GetRawClass();
        // The class reference is held by the proxy on top of its object reference, so map now
        // accounts for two.
        Assert.Equal(baseline + 3, _f.Java.LiveReferences);

        // No earlier value for the key, so put gives null instead of a proxy and the count doesn't
        // grow.
        Assert.Null(map.Call<JavaObject>("put", key, "v1"));
        // The key was a Java String proxy before and is a plain C# string now; both count as the
        // same key. The returned old value is a proxy of its own and the fourth reference, gone
        // when the block ends.
        using (var old = map.Call<JavaObject>("put", "k", "v2")) // an equal key replaces in place
        {
            Assert.Equal("v1", old.Call<string>("toString"));
            Assert.Equal(baseline + 4, _f.Java.LiveReferences);
        }
        Assert.Equal(1, map.Call<int>("size"));
        Assert.Equal("v2", map.Call<string>("get", "k"));

        // Gives back both the object and the class reference of map; with key that makes the
        // three.
        map.Dispose();
        key.Dispose();
        map.Dispose(); // a second release does nothing
        Assert.Equal(baseline, _f.Java.LiveReferences);
        Assert.Throws<ObjectDisposedException>(() => map.Call("size"));
        Assert.Throws<ObjectDisposedException>(() => map.GetRawObject());
    }

    [Fact]
    public void Raw_calls_by_method_id_follow_the_native_interface()
    {
        int baseline = _f.Java.LiveReferences;
        using var map = new JavaObject(JavaClassNames.HashMap);
        using var k = new JavaObject(JavaClassNames.String, "a");
        nint put = JavaNative.GetMethodID(map.GetRawClass(), "put", JavaClassNames.HashMapPutSignature);
        // Looking up the same name and signature again yields the same id, so callers may keep it.
        Assert.Equal(put, JavaNative.GetMethodID(map.GetRawClass(), "put", JavaClassNames.HashMapPutSignature));
        // The signature must match including its return type: put returns an object, not void. The
        // next line asks for a method this HashMap doesn't have.
        Assert.Throws<JavaException>(() => JavaNative.GetMethodID(map.GetRawClass(), "put", "(Ljava/lang/Object;)V"));
        Assert.Throws<JavaException>(() => JavaNative.GetMethodID(map.GetRawClass(), "remove", "(Ljava/lang/Object;)Ljava/lang/Object;"));

        var args = JavaNative.CreateArgs(k, "first");
        Assert.Equal(0, JavaNative.CallObjectMethod(map.GetRawObject(), put, args));
        // Needs the same values that CreateArgs got. It releases what was created for the text
        // "first" but leaves the reference of k alone, which is used again below.
        JavaNative.DeleteArgs(args, [k, "first"]);

        nint v = JavaNative.NewString("second");
        // Returns a new local reference to the replaced value. Unlike a proxy, nothing releases it
        // automatically, so previous and v are both deleted by hand.
        nint previous = JavaNative.CallObjectMethod(map.GetRawObject(), put, JavaValue.FromObject(k.GetRawObject()), JavaValue.FromObject(v));
        Assert.Equal("first", JavaNative.GetString(previous));
        JavaNative.DeleteLocalRef(previous);
        JavaNative.DeleteLocalRef(v);
        // A second delete is an error here, in contrast to the second Dispose of a proxy.
        Assert.Throws<JavaException>(() => JavaNative.DeleteLocalRef(v));
        // A deleted handle is refused as an argument, and on the next line the HashMap method id
        // is refused on a String object.
        Assert.Throws<JavaException>(() => JavaNative.CallObjectMethod(map.GetRawObject(), put, JavaValue.FromObject(v), JavaValue.FromObject(0)));
        Assert.Throws<JavaException>(() => JavaNative.CallObjectMethod(k.GetRawObject(), put, JavaValue.FromObject(0), JavaValue.FromObject(0)));

        Assert.Equal(new[] { new KeyValuePair<string, string>("a", "second") }, JavaHashMap.Of(map.Instance).TextEntries);
        // Both refused calls passed 0 as the second argument, so asking for an instance there
        // counts the two successful puts either way.
        Assert.Equal(2, _f.Java.CallsOf(JavaCallKind.CallByMethodId, "put").Count(c => c.Args.Count == 2 && c.Args[1] is JavaInstance));
        Assert.Equal(baseline + 3, _f.Java.LiveReferences); // the two proxies and the map's class reference
    }

    [Fact]
    public void The_current_activity_answers_channel_requests_by_messages_to_the_listener_next_frame()
    {
        // Messages find their target by object name, so the object must be called ListenerObject
        // and exist before the frame runs.
        var listener = new GameObject(JavaClassNames.ListenerObject).AddComponent<ListenerProbe>();
        // Changed after the fixture was built and still honoured: it comes back as the number in
        // DownloadGameCallback.
        _f.P.Settings.ActivityDownloadResultCode = -3;
        using (var player = new JavaClass(JavaClassNames.Player))
        using (var activity = player.GetStatic<JavaObject>(JavaClassNames.CurrentActivityField))
        {
            Assert.Equal(JavaClassNames.MakerActivity, activity.ClassName);
            activity.Call("TestChannelInit");
            activity.Call("DownloadGame", new object?[] { "http://127.0.0.1/game.apk", "game.apk" });
            activity.Call("InstallApk");
            // One argument too few, then two of the wrong kind. Neither adds a message, or the
            // exact list below would be longer.
            Assert.Throws<JavaException>(() => activity.Call("DownloadGame", "only one"));
            Assert.Throws<JavaException>(() => activity.Call("DownloadGame", 1, 2));
            Assert.Empty(listener.Got); // nothing arrives inside the call
        }
        _f.T.Frames(1);
        // Messages keep the order of the calls. A download gives two, the progress and then the
        // result, and progress reports 100 even though the result is -3.
        Assert.Equal(new[]
        {
            "InitCallback:0", "DownloadGameProgressValueChangeCallback:100", "DownloadGameCallback:-3", "InstallApkCallback:0",
        }, listener.Got);
    }

    /// <summary>
    /// The handlers are private and nothing here calls them; the message names them as text, so
    /// renaming one would break its delivery.
    /// </summary>
    sealed class ListenerProbe : Behaviour
    {
        public List<string> Got { get; } = new();
        void InitCallback(string m) => Got.Add("InitCallback:" + m);
        void DownloadGameCallback(string m) => Got.Add("DownloadGameCallback:" + m);
        void DownloadGameProgressValueChangeCallback(string m) => Got.Add("DownloadGameProgressValueChangeCallback:" + m);
        void InstallApkCallback(string m) => Got.Add("InstallApkCallback:" + m);
    }

    [Fact]
    public void Classes_can_be_removed_and_replaced_to_model_other_devices()
    {
        Assert.True(_f.Java.Unregister(JavaClassNames.MakerActivity));
        // Without its definition the class fails as soon as the proxy is constructed, before any
        // member is used.
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass(JavaClassNames.MakerActivity)).JavaClassName);

        // The new definition has getChannel with no parameters and nothing else, and its body
        // throws.
        _f.Java.Register(new JavaClassDef(JavaClassNames.MakerActivity)
            .Static("getChannel", 0, _ => throw new JavaException("java.lang.SecurityException", "denied")));
        // Written with slashes, the form used in signatures, and it still has to reach the class
        // just registered.
        using var c = new JavaClass("com/lumaco/sdk/LumacoActivity");
        // An exception raised inside a modelled method arrives with its own Java class name, not
        // wrapped in another.
        Assert.Equal("java.lang.SecurityException", Assert.Throws<JavaException>(() => c.CallStatic<string>("getChannel")).JavaClassName);
    }

    [Fact]
    public void Game_analytics_classes_record_their_arguments_and_check_their_kinds()
    {
        using var helper = new JavaClass(JavaClassNames.GameHelper);
        using var result = new JavaClass(JavaClassNames.GameHelperResult);
        using var fail = result.GetStatic<JavaObject>("FAIL");
        using (var again = result.GetStatic<JavaObject>("FAIL"))
            Assert.Same(fail.Instance, again.Instance); // enum constants are one object
        using var map = new JavaObject(JavaClassNames.HashMap);
        map.Call("put", "level", "3");

        helper.CallStatic("endPlay", "dungeon", fail, 42, map);
        // Null is accepted in place of the map and recorded as null.
        helper.CallStatic("startPlay", "dungeon", null);
        // A map where the enum constant belongs, then text where the number belongs: a wrong kind
        // is refused even if it could be converted.
        Assert.Throws<JavaException>(() => helper.CallStatic("endPlay", "dungeon", map, 42, map));
        Assert.Throws<JavaException>(() => helper.CallStatic("endPlay", "dungeon", fail, "42", map));
        using var did = new JavaClass(JavaClassNames.EventLog);
        Assert.Equal(_f.P.Publisher.DeviceId, did.CallStatic<string>("getDid"));

        // Exactly one record, so the two refused calls left nothing in the analytics log.
        var end = Assert.Single(_f.P.GameAnalytics.Of("endPlay"));
        Assert.Equal("FAIL", end["result"]);
        Assert.Equal(42, end["duration"]);
        Assert.Equal(new[] { new KeyValuePair<string, string?>("level", "3") }, (TextAttributes)end["otherParams"]!);
        Assert.Null(Assert.Single(_f.P.GameAnalytics.Of("startPlay"))["otherParams"]);
    }
}

/// <summary>
/// Separates two cases that look alike in C#: a null array handed over as the whole params list,
/// and an array that holds one null.
/// </summary>
public sealed class JavaArgumentListTests : IDisposable
{
    readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_null_argument_list_means_no_arguments_and_an_explicit_null_is_one_argument()
    {
        using var player = new JavaClass(JavaClassNames.Player);
        using var activity = player.GetStatic<JavaObject>(JavaClassNames.CurrentActivityField);
        // Typed as an array so that the compiler passes it as the argument list itself and not as
        // a single element.
        object?[]? none = null;
        activity.Call("TestChannelInit", none);
        Assert.Empty(_f.Java.CallsOf(JavaCallKind.Call, "TestChannelInit")[0].Args);
        using var push = new JavaClass(JavaClassNames.PushManager);
        // The array is written out to make null an element. The method takes one argument, so an
        // empty list would not match it.
        push.CallStatic("InitPushManager", new object?[] { null });
        Assert.Equal(new object?[] { null }, _f.Java.CallsOf(JavaCallKind.CallStatic, "InitPushManager")[0].Args);
    }
}
