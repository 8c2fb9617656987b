/*
 * Checks the C# side of the Java bridge: proxies that are refused away from the main thread, the
 * stack listing that the refusal carries, the building of Java hash maps from C# tables, and the
 * Android version lookup. Calls go to the Java runtime held by the fixture, which records them and
 * counts live references. Many tests note that count first, act, and then expect the same number
 * back, so a proxy that is not disposed makes them fail. Errors are read from the static
 * Logger.PendingErrors, which is why one test resets the logger midway before counting again.
 */
using WildVigil.Engine.Platform;
using Frame = JavaProxyThreadException.FrameInfo;

namespace WildVigil.Game.Tests.services;

public sealed class JavaBridgeTests : IDisposable
{
    readonly ServiceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns object so that one theory can drive both factories; callers cast to IDisposable or
    /// expect the throw.
    /// </summary>
    static object MakeProxy(bool objectProxy) =>
        objectProxy ? ThreadCheckJavaObject.New(JavaClassNames.HashMap) : ThreadCheckJavaClass.New(JavaClassNames.HashMap);

    [Theory]
    [InlineData(false, "JavaClass(java.util.HashMap) can only be called from the main thread.")]
    [InlineData(true, "JavaObject(java.util.HashMap) can only be called from the main thread.")]
    public void Proxies_are_made_on_the_main_thread_only(bool objectProxy, string message)
    {
        int live = _f.Java.LiveReferences;
        // Disposing at the end of the using gives back what the proxy held, so the count below
        // returns to its starting value.
        using (var p = (IDisposable)MakeProxy(objectProxy))
            Assert.IsAssignableFrom<JavaProxy>(p);
        Assert.Equal(live, _f.Java.LiveReferences);
        Assert.Empty(Logger.PendingErrors);

        // The refusal happens on the worker and reaches this thread wrapped in an
        // AggregateException, so the real one is its InnerException.
        var worker = Assert.Throws<AggregateException>(() => ServiceFixture.OnWorker(() => MakeProxy(objectProxy)));
        var e = Assert.IsType<JavaProxyThreadException>(worker.InnerException);
        Assert.Equal(message, e.Message);
        // The factory logs the refusal as well as throwing it, and does so once per refused call.
        var logged = Assert.Single(Logger.PendingErrors);
        Assert.StartsWith(typeof(JavaProxyThreadException).FullName + ": " + message, logged);
        Assert.Contains("ThreadCheckJava", logged); // the listing names the factory that refused
        Assert.Equal(live, _f.Java.LiveReferences);

        // Before the main thread is recorded, every thread is refused.
        Logger.ResetForTests();
        // No managed thread has the id 0, so this value makes even the test's own thread fail the
        // comparison.
        ThreadUtil.mainThreadId = 0;
        Assert.Throws<JavaProxyThreadException>(() => MakeProxy(objectProxy));
        Assert.Single(Logger.PendingErrors);
    }

    [Fact]
    public void The_text_form_appends_the_callers_stack()
    {
        // The exception is never thrown, so its listing cannot come from a trace recorded by a
        // throw.
        var e = new JavaProxyThreadException("refused");
        string text = e.ToString();
        var lines = text.Split('\n');
        Assert.Equal(typeof(JavaProxyThreadException).FullName + ": refused", lines[0]);
        // The listing starts at whoever asked for the text: this test method.
        Assert.StartsWith(nameof(JavaBridgeTests) + "." + nameof(The_text_form_appends_the_callers_stack) + "()", lines[1]);
        // File and line are known only when the debug symbols of the test assembly can be read.
        Assert.Matches(@"\(at .*JavaBridgeTests\.cs:\d+\)$", lines[1]);
    }

    /// <summary>
    /// A null, empty or "unknown" file, in any letter case, drops the location. Otherwise
    /// backslashes become slashes and the path is cut at "assets", found in any case, keeping a
    /// slash directly before it. The match need not start a folder name: lib/myassets/Foo.cs gives
    /// assets/Foo.cs. A path without it is kept whole.
    /// </summary>
    [Theory]
    [InlineData(null, "Foo.Bar()")]
    [InlineData("", "Foo.Bar()")]
    [InlineData("UnKnown", "Foo.Bar()")]
    [InlineData("unknown", "Foo.Bar()")]
    [InlineData(@"C:\Work\Game\Assets\Scripts\Foo.cs", "Foo.Bar() (at /Assets/Scripts/Foo.cs:12)")]
    [InlineData("/home/dev/game/ASSETS/Foo.cs", "Foo.Bar() (at /ASSETS/Foo.cs:12)")]
    [InlineData("assets/Foo.cs", "Foo.Bar() (at assets/Foo.cs:12)")]
    [InlineData("lib/myassets/Foo.cs", "Foo.Bar() (at assets/Foo.cs:12)")]
    [InlineData("/src/Game/Foo.cs", "Foo.Bar() (at /src/Game/Foo.cs:12)")]
    public void Stack_listing_locations(string? file, string expected)
    {
        var skipped = new Frame("Skipped", "Me", [], "/x/Assets/a.cs", 1);
        var frame = new Frame("Foo", "Bar", [], file, 12);
        // A skip count of 2 drops both leading frames, and the one that is left still ends with a
        // line break.
        Assert.Equal(expected + "\n", JavaProxyThreadException.FormatFrames([skipped, skipped, frame], 2));
    }

    [Fact]
    public void Stack_listing_names_parameters_and_lists_every_frame_after_the_skipped_ones()
    {
        var frames = new[]
        {
            new Frame("Skipped", "Me", [], null, 0),
            new Frame("PushNotification", "AddPushNotification", [("Int32", "id"), ("String", "name"), ("Boolean", "repeat")], null, 0),
            new Frame("<>c", "<Run>b__0_0", [("Object", "state")], "/a/Assets/Run.cs", 40),
        };
        Assert.Equal("PushNotification.AddPushNotification(Int32 id, String name, Boolean repeat)\n<>c.<Run>b__0_0(Object state) (at /Assets/Run.cs:40)\n",
            JavaProxyThreadException.FormatFrames(frames, 1));
        // Skipping exactly as many frames as there are, 3 of 3, gives empty text and no range
        // error.
        Assert.Equal("", JavaProxyThreadException.FormatFrames(frames, 3));
    }

    [Fact]
    public void A_stack_without_frames_lists_nothing_and_a_bad_frame_gives_empty_text()
    {
        // Here the skip count, 2, is larger than the list, which is also accepted.
        Assert.Equal("", JavaProxyThreadException.FormatFrames([], 2));
        // The null parameter list makes this frame fail while it is formatted. The good frame
        // A.B() before it is lost too: the result is all or nothing.
        var broken = new Frame("Foo", "Bar", null!, null, 0);
        Assert.Equal("", JavaProxyThreadException.FormatFrames([new Frame("A", "B", [], null, 0), broken], 0));
    }

    /// <summary>
    /// Pairs of input and expected map text, where a null expectation means that the entry is left
    /// out. Only whole words are rewritten, in any case, so "yesterday" stays as it is; values that
    /// are not strings, such as 5 or true, are dropped.
    /// </summary>
    public static TheoryData<object?, string?> MapValues => new()
    {
        { "yes", "true" }, { "YES", "true" }, { "yEs", "true" },
        { "no", "false" }, { "No", "false" },
        { "yesterday", "yesterday" }, { "nope", "nope" }, { "", "" }, { "Hello", "Hello" },
        { 5, null }, { true, null }, { null, null },
    };

    [Theory]
    [MemberData(nameof(MapValues))]
    public void Map_values_are_rewritten_or_left_out(object? value, string? expected)
    {
        // The second entry shows that leaving out "k" does not end the loop over the table.
        using var map = AndroidTool.CreateJavaHashMap(new Dictionary<string, object?> { ["k"] = value, ["after"] = "x" });
        var entries = JavaHashMap.Of(map.Instance).TextEntries;
        var want = new List<KeyValuePair<string, string>>();
        if (expected != null) want.Add(new("k", expected));
        want.Add(new("after", "x"));
        Assert.Equal(want, entries);
    }

    [Fact]
    public void Map_keeps_insertion_order_looks_up_put_once_and_leaks_no_reference()
    {
        int live = _f.Java.LiveReferences;
        // Five pairs go in and four come out: "b" is null and is skipped, while "no" and "Yes"
        // become false and true.
        var values = new Dictionary<string, string> { ["z"] = "1", ["a"] = "no", ["m"] = "3", ["b"] = null!, ["c"] = "Yes" };
        _f.Java.ClearCalls();
        using (var map = AndroidTool.CreateJavaHashMap(values))
        {
            Assert.Equal(new[] { "z=1", "a=false", "m=3", "c=true" },
                JavaHashMap.Of(map.Instance).TextEntries.Select(e => e.Key + "=" + e.Value));
            // The method id is fetched once and reused for the four puts, so the cost of the
            // lookup does not grow with the table.
            Assert.Single(_f.Java.CallsOf(JavaCallKind.GetMethodId, "put"));
            Assert.Equal(4, _f.Java.CallsOf(JavaCallKind.CallByMethodId, "put").Count);
        }
        Assert.Equal(live, _f.Java.LiveReferences);

        // The cast picks the overload, since a bare null would fit both. A null table gives an
        // empty map, not a null one.
        using (var empty = AndroidTool.CreateJavaHashMap((Dictionary<string, string>?)null))
            Assert.Equal(0, JavaHashMap.Of(empty.Instance).Count);
        using (var none = AndroidTool.CreateJavaHashMap((Dictionary<string, object?>?)null))
            Assert.Equal(0, JavaHashMap.Of(none.Instance).Count);
        Assert.Equal(live, _f.Java.LiveReferences);
    }

    [Fact]
    public void A_failing_entry_reaches_the_caller_and_releases_everything()
    {
        int live = _f.Java.LiveReferences;
        // A map class whose put fails on the second entry.
        int puts = 0;
        // Takes the place of the fixture's map class. The counter lets "a" through and throws on
        // "b", when the map and its references already exist.
        _f.Java.Register(new JavaClassDef(JavaClassNames.HashMap)
            .Constructor(0, _ => new JavaHashMap())
            .Method("put", 2, (self, a) => ++puts == 2 ? throw JavaException.IllegalArgument("full") : null, JavaClassNames.HashMapPutSignature));
        var e = Assert.Throws<JavaException>(() => AndroidTool.CreateJavaHashMap(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2", ["c"] = "3" }));
        Assert.Contains("full", e.Message);
        // The caller never received the map and so cannot dispose it; the builder has to release
        // everything itself before the exception leaves.
        Assert.Equal(live, _f.Java.LiveReferences);

        // Off the main thread the builder refuses before making anything.
        Assert.IsType<JavaProxyThreadException>(Assert.Throws<AggregateException>(() =>
            ServiceFixture.OnWorker(() => AndroidTool.CreateJavaHashMap(new Dictionary<string, string> { ["a"] = "1" }))).InnerException);
        // The one error is the thread refusal; the failing put above was thrown to the caller
        // without being logged.
        Assert.Single(Logger.PendingErrors);
        Assert.Equal(live, _f.Java.LiveReferences);
    }

    [Fact]
    public void Android_version_is_read_without_the_thread_test_and_never_fails()
    {
        _f.P.Settings.AndroidSdkInt = 29;
        int live = _f.Java.LiveReferences;
        Assert.Equal(29, DeviceUtil.GetAndroidVersion());
        Assert.Equal(29, ServiceFixture.OnWorker(DeviceUtil.GetAndroidVersion));
        Assert.Equal(live, _f.Java.LiveReferences);
        Assert.Empty(Logger.PendingErrors);

        // Two different failures give 0: first the class is missing, then it exists but lacks the
        // field.
        _f.Java.Unregister(JavaClassNames.BuildVersion);
        Assert.Equal(0, DeviceUtil.GetAndroidVersion());
        _f.Java.Register(new JavaClassDef(JavaClassNames.BuildVersion));
        Assert.Equal(0, DeviceUtil.GetAndroidVersion()); // no such field
        Assert.Equal(live, _f.Java.LiveReferences);
        Assert.Equal(new Dictionary<int, int> { [1] = 50, [2] = 100, [3] = 100 }, DeviceUtil.AndroidVibrateTimes);
    }
}
