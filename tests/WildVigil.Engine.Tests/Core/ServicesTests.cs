/*
 * Checks the engine's smaller services: the preference file, events, cross-thread messages, the
 * log, and the maths and random helpers. The preference, event and message tests run on a test
 * host that is new for each test, and call Frames where work is deferred, such as quitting or
 * delivering a posted message. The maths tests need no host and compare with values worked out by
 * hand. EngineLog and EngineRandom are static, so a test that uses them must detach its handler or
 * set the seed itself.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

public class PreferenceTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Values_round_trip_through_the_file_by_type()
    {
        var p = _t.Host.Prefs;
        p.SetInt("update_fail_key", 1);
        p.SetFloat("volume", 0.25f);
        p.SetString("DeviceID", "中文-id");
        p.SetInt("gone", 3);
        p.DeleteKey("gone");
        p.Save();
        Assert.DoesNotContain(Path.Combine("data", "AssetBundles"), p.FilePath);
        // Save must leave no temporary file beside the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(p.FilePath)!, "*.tmp"));

        // Drops the values in memory, so the reads below come from what Save wrote.
        p.Reload();
        Assert.Equal(1, p.GetInt("update_fail_key"));
        Assert.Equal(0.25f, p.GetFloat("volume"));
        Assert.Equal("中文-id", p.GetString("DeviceID"));
        Assert.False(p.HasKey("gone"));
        Assert.Equal(9, p.GetInt("volume", 9)); // a key of another type reads as the default
        Assert.Equal("d", p.GetString("missing", "d"));
    }

    [Fact]
    public void A_corrupt_file_is_reported_once_and_read_as_empty()
    {
        var p = _t.Host.Prefs;
        Directory.CreateDirectory(Path.GetDirectoryName(p.FilePath)!);
        // The store is already in hand but has not read its file yet; the first GetInt loads it
        // and meets the broken text.
        File.WriteAllText(p.FilePath, "{ not json");
        Assert.Equal(5, p.GetInt("TestMode", 5));
        Assert.False(p.HasKey("TestMode"));
        // HasKey came after the failed load and added no second error, so the file is not parsed
        // again on each read.
        Assert.Single(_t.Errors);
        p.SetInt("TestMode", 2);
        p.Save();
        p.Reload();
        Assert.Equal(2, p.GetInt("TestMode"));
        // The unreadable text is kept in a copy beside the file, so saving new values does not
        // destroy what was there.
        Assert.Equal("{ not json", File.ReadAllText(p.FilePath + PreferenceStore.UnreadableCopySuffix));
    }

    [Fact]
    public void A_bad_entry_is_skipped_alone_and_non_finite_floats_never_reach_the_file()
    {
        var p = _t.Host.Prefs;
        Directory.CreateDirectory(Path.GetDirectoryName(p.FilePath)!);
        // Three entries fail, each in its own way: 1e400 is beyond the float range, "seven" is not
        // a number, and 99999999999 exceeds the int maximum of 2147483647. The other two must
        // still load.
        File.WriteAllText(p.FilePath, """
            { "huge": { "type": "float", "value": 1e400 },
              "typo": { "type": "int", "value": "seven" },
              "big": { "type": "int", "value": 99999999999 },
              "kept": { "type": "string", "value": "yes" },
              "vol": { "type": "float", "value": 0.5 } }
            """);
        Assert.Equal("yes", p.GetString("kept"));
        Assert.Equal(0.5f, p.GetFloat("vol"));
        Assert.False(p.HasKey("huge") || p.HasKey("typo") || p.HasKey("big"));
        Assert.Equal(3, _t.Errors.Count());

        p.SetFloat("nan", float.NaN);
        // The refused write leaves the earlier 0.5 in place. With the NaN above it adds two errors
        // to the three from loading, which makes five.
        p.SetFloat("vol", float.PositiveInfinity);
        Assert.False(p.HasKey("nan"));
        Assert.Equal(0.5f, p.GetFloat("vol"));
        Assert.Equal(5, _t.Errors.Count());

        p.SetInt("update_fail_key", 0);
        _t.Host.App.Quit();
        _t.Frames(1);               // the quit saves without throwing
        p.Reload();
        // The default of 1 differs from the stored 0, so a lost key would show.
        Assert.Equal(("yes", 0), (p.GetString("kept"), p.GetInt("update_fail_key", 1)));
    }

    [Fact]
    public void Quitting_saves_the_store()
    {
        _t.Host.Prefs.SetString("k", "v");
        // There is no Save call here; the quit request is carried out in the next frame, and that
        // writes the file.
        _t.Host.App.Quit();
        _t.Frames(1);
        Assert.Contains("\"k\"", File.ReadAllText(_t.Host.Prefs.FilePath));
    }
}

public class EventAndMessageTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_listener_added_during_invoke_runs_from_the_next_invoke_and_removal_matches_delegates()
    {
        var ev = new EngineEvent<int, string>();
        var seen = new List<string>();
        void Late(int n, string s) => seen.Add($"late{n}");
        // The check for n == 1 adds Late only once. Late is missing from the first invoke although
        // it was added while that invoke ran.
        ev.AddListener((n, s) => { seen.Add($"first{n}{s}"); if (n == 1) ev.AddListener(Late); });
        ev.Invoke(1, "a");
        ev.Invoke(2, "b");
        ev.RemoveListener(Late); // a new delegate of the same method still removes it
        ev.Invoke(3, "c");
        Assert.Equal(new[] { "first1a", "first2b", "late2", "first3c" }, seen);

        var four = new EngineEvent<int, int, int, int>();
        int sum = 0;
        four.AddListener((a, b, c, d) => sum = a + b + c + d);
        // The exception must not leave Invoke; it ends up in the log, so the calling test goes on.
        four.AddListener((a, b, c, d) => throw new InvalidOperationException("listener"));
        four.Invoke(1, 2, 3, 4);
        Assert.Equal(10, sum);
        Assert.Contains(_t.Log, l => l.type == LogType.Exception);
        four.RemoveAllListeners();
        Assert.Equal(0, four.ListenerCount);
    }

    sealed class Listener : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private on purpose of the test: a posted message finds its method by name whatever its
        /// access.
        /// </summary>
        void OnChannel(string arg) => Got.Add(arg);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Messages_from_other_threads_arrive_on_the_main_thread_next_frame()
    {
        var l = new GameObject("AndroidSDKListener").AddComponent<Listener>();
        var t = new Thread(() => _t.Host.Messages.Post("AndroidSDKListener", "OnChannel", "hello"));
        t.Start();
        // Waiting for the thread ensures the message is already queued, so the empty list below
        // shows that delivery waits for a frame. The time limit keeps a stuck thread from hanging
        // the run.
        Assert.True(t.Join(5000));
        Assert.Empty(l.Got);
        _t.Frames(1);
        Assert.Equal(new[] { "hello" }, l.Got);
        // SendMessage calls the method at once, without a frame, and returns whether a method of
        // that name was found.
        Assert.True(l.GameObject.SendMessage("Ping"));
        Assert.False(l.GameObject.SendMessage("Nope"));
        _t.Host.Messages.Post("Nobody", "OnChannel", "x");
        _t.Frames(1);
        Assert.Contains(_t.Log, e => e.type == LogType.Warning && e.text.Contains("Nobody"));
    }

    [Fact]
    public void Log_numbering_and_threaded_delivery()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { LogType.Error, LogType.Assert, LogType.Warning, LogType.Log, LogType.Exception }.Select(x => (int)x));
        var mainOnly = new List<string>();
        // Locks the list because the handler would run on the worker thread if the log ever called
        // it from there.
        Action<string, string, LogType> h = (t, s, k) => { lock (mainOnly) mainOnly.Add(t); };
        EngineLog.MessageReceived += h;
        try
        {
            var th = new Thread(() => EngineLog.LogError("from worker"));
            th.Start();
            Assert.True(th.Join(5000));
            EngineLog.LogError("from main");
        }
        finally { EngineLog.MessageReceived -= h; }
        Assert.Equal(new[] { "from main" }, mainOnly);
        // The worker's line does not reach MessageReceived but is still recorded in the host's
        // log, with a stack trace.
        Assert.Contains(_t.Log, l => l.text == "from worker" && l.type == LogType.Error && l.stack.Length > 0);
    }
}

public class MathTests
{
    static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void Rotation_helpers_match_hand_values()
    {
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, 90, 0)));
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathEx.Euler(90, 0, 0)));
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, MathEx.Euler(0, 0, 90)));
        // The last two cases pitch straight down and up, where yaw and roll turn about the same
        // axis and many angle triples give one rotation. The test therefore compares rotations,
        // not angles.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(80, 200, 300), new Vector3(90, 45, 0), new Vector3(270, 10, 0) })
        {
            var q = MathEx.Euler(e);
            Assert.True(MathEx.Approximately(q, MathEx.Euler(MathEx.ToEuler(q))), $"euler round trip of {e}");
        }
        Assert.Equal(Quaternion.Identity, MathEx.LookRotation(Vector3.Zero, Vector3.UnitY));
        // The direction is parallel to the up vector, so up cannot fix the roll; the result must
        // still point down.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, MathEx.LookRotation(-Vector3.UnitY, Vector3.UnitY)));
        // Antiparallel: a half turn about up for horizontal directions.
        var flip = MathEx.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, flip));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, flip));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitY, MathEx.FromToRotation(Vector3.UnitY, -Vector3.UnitY)));
        Assert.Equal(90f, MathEx.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        Assert.Equal(0f, MathEx.Angle(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(90f, MathEx.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        // Reflection is v - 2(v·n)n: the dot product is -1, so (1,-1,0) becomes (1,1,0).
        Near(new Vector3(1, 1, 0), MathEx.Reflect(new Vector3(1, -1, 0), Vector3.UnitY));
        Assert.Equal(Vector3.Zero, MathEx.SafeNormalize(new Vector3(1e-6f, 0, 0)));
        // The tolerance near 1 lies between these two differences: 5e-6 counts as equal, 2e-5 does
        // not.
        Assert.True(MathEx.Approximately(1f, 1f + 5e-6f));
        Assert.False(MathEx.Approximately(1f, 1f + 2e-5f));
        // A factor of 2 is clamped to 1, so the result is the end rotation and does not overshoot
        // to 180 degrees.
        var half = MathEx.Slerp(Quaternion.Identity, MathEx.Euler(0, 90, 0), 2f);
        Assert.True(MathEx.Approximately(half, MathEx.Euler(0, 90, 0)));
    }

    [Fact]
    public void Plane_bounds_rect_and_ray()
    {
        var ground = new Plane(Vector3.UnitY, Vector3.Zero);
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 10, 0), new Vector3(0, -2, 0)), out var d));
        // The direction has length 2, yet the result is 10 and not 5, so it is a distance in world
        // units.
        Assert.Equal(10f, d, 4);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitX), out _));
        // The plane lies behind the ray: the call returns false but still sets a negative
        // distance.
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out var behind));
        Assert.True(behind < 0);
        // The second argument is the full size, so the box spans -1 to 1 and a ray from x = -5
        // enters after 4.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(b.IntersectRay(new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), out var bd));
        Assert.Equal(4f, bd, 4);
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        // The lower edges belong to the rectangle and the upper ones do not.
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.Equal(new Vector2(5, 2.5f), r.Center);
    }

    [Fact]
    public void Random_is_seedable_and_keeps_its_ranges()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => EngineRandom.Value).ToArray());
        var ints = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound of the integer range is exclusive, so 0, 1 and 2 are the possible
            // results, and 2000 draws must show all three.
            int v = EngineRandom.Range(0, 3);
            Assert.InRange(v, 0, 2);
            ints.Add(v);
            float f = EngineRandom.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.Equal(1f, EngineRandom.OnUnitSphere.Length(), 3);
            Assert.True(EngineRandom.InsideUnitCircle.Length() <= 1f + 1e-6f);
        }
        Assert.Equal(3, ints.Count);
        // An empty range returns its lower bound instead of failing.
        Assert.Equal(5, EngineRandom.Range(5, 5));
    }
}
