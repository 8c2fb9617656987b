/*
 * Checks when the host calls the lifecycle steps of behaviours and the calls of engine systems,
 * and that both stay in order when objects or systems change in the middle of a frame. Recorder
 * writes the steps it receives to one static Journal; a test clears it, runs frames and compares
 * what follows. That list is shared by all tests, so they depend on the assembly setting that
 * turns parallel runs off. Recorder.OnUpdate lets a test change objects from inside the Update
 * pass. Frames last 1/16 s, so FixedDeltaTime decides how many physics steps fall into one.
 */
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

/// <summary>Records every lifecycle step it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = new();
    /// <summary>
    /// Still empty while Awake and OnEnable run inside AddComponent on an active object, so those
    /// two are recorded as ".Awake" and ".OnEnable".
    /// </summary>
    public string Id = "";
    public Action<Recorder>? OnUpdate;
    void Note(string step) => Journal.Add($"{Id}.{step}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the hook runs, so it stands even when the hook throws.
    /// </summary>
    protected override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationQuit() => Note("Quit");
}

/// <summary>Overrides nothing: the host must not call it at all.</summary>
public class Silent : Behaviour { }

public class LifecycleTests : IDisposable
{
    readonly TestHost _t = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so a test starts with its own host and an empty
    /// journal.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Pass clear as false when calling from inside a step, or the entries of the frame in progress
    /// are lost.
    /// </summary>
    static Recorder Make(string id, bool clear = true)
    {
        var r = new GameObject(id).AddComponent<Recorder>();
        r.Id = id;
        if (clear) Recorder.Journal.Clear(); // the id is set after Awake/OnEnable ran; tests look at what follows
        return r;
    }

    [Fact]
    public void Steps_run_in_order_with_expected_counts()
    {
        _t.Host.Time.FixedDeltaTime = 1f / 32f; // two physics steps per 1/16 frame
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        r.Id = "a";
        _t.Frames(2);
        // A frame of 1/16 s holds two physics steps of 1/32 s. Start comes once, before the first
        // of them.
        Assert.Equal(new[]
        {
            "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, Recorder.Journal);

        Recorder.Journal.Clear();
        // The frame spent disabled adds no step, and enabling again brings OnEnable but no second
        // Start.
        r.Enabled = false;
        _t.Frames(1);
        r.Enabled = true;
        _t.Frames(1);
        EngineObject.Destroy(go);
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Journal);
        _t.Frames(1);
        // Destroy waits for the end of the frame: the object still takes that frame's steps.
        Assert.Equal(new[] { "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" },
            Recorder.Journal.Skip(6));
        Assert.True(go.IsMissing());
        Assert.True(r.IsMissing());
    }

    [Theory]
    // inactive parent: nothing runs until the parent is activated; then Awake, OnEnable, Start.
    [InlineData(false, true, "", "Awake,OnEnable,Start,Update")]
    // disabled component on an active object: Awake only; enable gives OnEnable, Start, Update.
    [InlineData(true, false, "Awake", "OnEnable,Start,Update")]
    [InlineData(true, true, "Awake,OnEnable", "Start,Update")]
    public void Creation_steps_wait_for_activity(bool parentActive, bool enabled, string atCreation, string afterActivation)
    {
        var parent = new GameObject("p");
        parent.SetActive(parentActive);
        // A dormant object holds Awake back until Awaken, which leaves room to set parent, id and
        // enabled flag first. The s[2..] below cuts off "c." and so needs a one-letter id that is
        // set by then.
        var child = GameObject.CreateDormant("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        r.Enabled = enabled;
        child.Awaken();
        Assert.Equal(atCreation, string.Join(",", Recorder.Journal.Select(s => s[2..])));
        Recorder.Journal.Clear();
        // In a given row at most one of these two lines changes anything; the other sets a value
        // that is already there.
        parent.SetActive(true);
        r.Enabled = true;
        _t.Frames(1);
        Assert.Equal(afterActivation, string.Join(",", Recorder.Journal.Select(s => s[2..]).Where(s => s is not ("FixedUpdate" or "LateUpdate"))));
    }

    [Fact]
    public void Only_overridden_steps_are_registered_and_quit_reaches_listeners()
    {
        new GameObject("s").AddComponent<Silent>();
        var r = Make("q");
        _t.Frames(1);
        Recorder.Journal.Clear();
        _t.Host.App.Quit();
        // The step after Quit delivers OnApplicationQuit and returns false. Quitting does not
        // destroy the objects, so r is still there at the end.
        Assert.False(_t.Host.Step(TestHost.Step));
        Assert.Contains("q.Quit", Recorder.Journal);
        Assert.False(_t.Host.Step(TestHost.Step)); // a stopped host does not step
        Assert.False(r.IsMissing());
    }

    [Fact]
    public void Changes_during_the_frame_step_neither_skip_nor_repeat()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        _t.Frames(1);
        Recorder added = null!;
        // Runs in a's turn, the first of the pass, so b, c and d are still waiting for theirs. It
        // removes itself at the end, since a second run would add another e.
        a.OnUpdate = _ =>
        {
            EngineObject.DestroyImmediate(b);        // removed before its turn: skipped, nobody else is
            c.GameObject.SetActive(false);           // toggled off and on before its turn: runs once, in place
            c.GameObject.SetActive(true);
            added = Make("e", clear: false);                       // added during the step: starts next frame
            a.OnUpdate = null;
        };
        Recorder.Journal.Clear();
        _t.Frames(1);
        var updates = Recorder.Journal.Where(s => s.EndsWith(".Update")).ToList();
        Assert.Equal(new[] { "a.Update", "c.Update", "d.Update" }, updates);
        Recorder.Journal.Clear();
        _t.Frames(1);
        // The late arrival e starts ahead of the updates of its first full frame and then updates
        // last, behind the older objects.
        Assert.Equal(new[] { "e.Start", "a.Update", "c.Update", "d.Update", "e.Update" },
            Recorder.Journal.Where(s => s.EndsWith(".Update") || s.EndsWith(".Start")));
        Assert.NotNull(added);
    }

    /// <summary>
    /// Writes one entry per system call. The optional callback runs inside BeforeFrame, after the
    /// entry, so that a test can change the list of systems while the host goes through it.
    /// </summary>
    sealed class JournalSystem(string id, Action<EngineHost>? atBeforeFrame = null) : IEngineSystem
    {
        public void BeforeFrame(EngineHost host) { Recorder.Journal.Add(id + ".Before"); atBeforeFrame?.Invoke(host); }
        public void PhysicsStep(EngineHost host, float fixedDeltaTime) => Recorder.Journal.Add($"{id}.Physics({fixedDeltaTime})");
        public void EndOfFrame(EngineHost host) => Recorder.Journal.Add(id + ".End");
    }

    [Fact]
    public void Systems_added_or_removed_during_a_frame_take_part_from_the_next_system_call()
    {
        _t.Host.Time.FixedDeltaTime = 1f / 16f;
        JournalSystem? b = null;
        var a = new JournalSystem("a", h =>
        {
            if (b != null) return;
            b = new JournalSystem("b");
            h.AddSystem(b);
        });
        _t.Host.AddSystem(a);
        _t.Frames(1);
        // b was added during the BeforeFrame pass and misses that pass, but joins the physics and
        // end calls of the same frame. FixedDeltaTime equals the frame length, hence one physics
        // call each.
        Assert.Equal(new[] { "a.Before", "a.Physics(0.0625)", "b.Physics(0.0625)", "a.End", "b.End" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _t.Host.RemoveSystem(a);
        _t.Frames(1);
        Assert.Equal(new[] { "b.Before", "b.Physics(0.0625)", "b.End" }, Recorder.Journal);
    }

    /// <summary>
    /// Increments a field and nothing else; JournalSystem would build strings and spoil the
    /// allocation count.
    /// </summary>
    sealed class CountingSystem : IEngineSystem
    {
        public int Calls;
        public void BeforeFrame(EngineHost host) => Calls++;
        public void PhysicsStep(EngineHost host, float fixedDeltaTime) => Calls++;
        public void EndOfFrame(EngineHost host) => Calls++;
    }

    [Fact]
    public void An_idle_frame_with_systems_allocates_nothing()
    {
        // Frames run back to back while downloads are in flight; garbage per frame would mean collections
        // that stall every thread.
        _t.Host.Time.FixedDeltaTime = 1f / 16f; // one physics step per frame
        var a = new CountingSystem();
        _t.Host.AddSystem(a);
        _t.Host.AddSystem(new CountingSystem());
        // Warm-up, so that allocations made once in the first frames stay out of the 200 measured
        // ones.
        _t.Frames(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _t.Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three calls per frame in 50 + 200 frames, which shows that the measured frames did reach
        // the systems.
        Assert.Equal(250 * 3, a.Calls);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var a = Make("a");
        var b = Make("b");
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        _t.Frames(1);
        // b comes after a, so its update shows that the exception ended a's step and not the whole
        // pass.
        Assert.Contains("b.Update", Recorder.Journal);
        var ex = Assert.Single(_t.Log, l => l.type == LogType.Exception);
        Assert.Contains("boom", ex.text);
        // The throwing lambda belongs to this class, so the class name must turn up in the logged
        // stack.
        Assert.Contains("LifecycleTests", ex.stack);
        Assert.False(b.IsMissing());
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_and_they_read_as_missing()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var rc = child.AddComponent<Recorder>();
        rc.Id = "child";
        // Takes effect with no frame run: the child, its component and its transform must read as
        // missing on the next lines.
        EngineObject.DestroyImmediate(root);
        Assert.True(child.IsMissing());
        Assert.True(rc.IsMissing());
        Assert.True(child.Transform.IsMissing());
        Assert.Contains("child.OnDestroy", Recorder.Journal);
        Assert.DoesNotContain(root, _t.Host.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Null(GameObject.Find("child"));
    }
    public enum ManyChange { DestroyAllDeferred, DestroyOddNowInUpdate, DestroyOddNowBetweenFrames, ToggleOddInUpdate, ToggleOddBetweenFrames }

    /// <summary>
    /// firstFrame and nextFrame are patterns for Order: the ids that must update in the frame run
    /// after the change is set up, and in the one after it. allGone says that no object is left. A
    /// deferred destroy lets all 300 update once more and then none.
    /// </summary>
    [Theory]
    // Enough objects that the step lists and the scene's roots sweep their holes in bulk.
    [InlineData(ManyChange.DestroyAllDeferred, "0..N", "", true)]
    [InlineData(ManyChange.DestroyOddNowInUpdate, "even", "even", false)]   // removed before their turn: skipped
    [InlineData(ManyChange.DestroyOddNowBetweenFrames, "even", "even", false)]
    [InlineData(ManyChange.ToggleOddInUpdate, "0..N", "0..N", false)]       // re-enabled before its turn: keeps its place
    [InlineData(ManyChange.ToggleOddBetweenFrames, "even,odd", "even,odd", false)] // re-enabled outside a run: goes last
    public void Many_objects_changed_at_once_keep_lifecycle_order_and_completeness(ManyChange change, string firstFrame, string nextFrame, bool allGone)
    {
        const int N = 300;
        var rs = Enumerable.Range(0, N).Select(i => Make(i.ToString())).ToArray();
        _t.Frames(1);
        Recorder.Journal.Clear();
        var odd = rs.Where((_, i) => i % 2 == 1).ToArray();
        switch (change)
        {
            case ManyChange.DestroyAllDeferred:
                rs[0].OnUpdate = _ => { foreach (var r in rs) EngineObject.Destroy(r.GameObject); };
                break;
            case ManyChange.DestroyOddNowInUpdate:
                // Id 0 is even and updates first, so it survives and the odd ones go before their
                // turn. The hook is cleared first so that the change happens once.
                rs[0].OnUpdate = r0 => { r0.OnUpdate = null; foreach (var r in odd) EngineObject.DestroyImmediate(r.GameObject); };
                break;
            case ManyChange.DestroyOddNowBetweenFrames:
                foreach (var r in odd) EngineObject.DestroyImmediate(r.GameObject);
                break;
            case ManyChange.ToggleOddInUpdate:
                rs[0].OnUpdate = r0 => { r0.OnUpdate = null; foreach (var r in odd) { r.Enabled = false; r.Enabled = true; } };
                break;
            case ManyChange.ToggleOddBetweenFrames:
                // Here disabling gives up the place in the update order and enabling takes one at
                // the end, so both frames run 0, 2, ... 298 and then 1, 3, ... 299.
                foreach (var r in odd) { r.Enabled = false; r.Enabled = true; }
                break;
        }
        _t.Frames(1);
        var first = Recorder.Journal.Where(s => s.EndsWith(".Update")).ToList();
        // A copy, because the journal is cleared for the second frame and the checks below need
        // both halves.
        var journalAfterFirst = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        _t.Frames(1);
        Assert.Equal(Order(firstFrame), first.Select(s => int.Parse(s[..s.IndexOf('.')])));
        Assert.Equal(Order(nextFrame), Recorder.Journal.Where(s => s.EndsWith(".Update")).Select(s => int.Parse(s[..s.IndexOf('.')])));

        // Every destroyed behaviour was disabled, then destroyed, once each, and took no step afterwards.
        var gone = rs.Where(r => r.IsMissing()).ToArray();
        Assert.Equal(allGone ? N : change is ManyChange.DestroyOddNowInUpdate or ManyChange.DestroyOddNowBetweenFrames ? N / 2 : 0, gone.Length);
        foreach (var r in gone)
        {
            // The dot in the prefix keeps id 1 from matching 10 or 100.
            var mine = journalAfterFirst.Concat(Recorder.Journal).Where(s => s.StartsWith(r.Id + ".")).Select(s => s[(r.Id.Length + 1)..]).ToList();
            // Steps taken before the destruction are skipped; the rest must be exactly these two,
            // so any step after OnDestroy would fail the test.
            Assert.Equal(["OnDisable", "OnDestroy"], mine.SkipWhile(s => s is "Update" or "LateUpdate" or "FixedUpdate"));
        }
        // Deferred destruction goes object by object in the order of the Destroy calls, with both
        // steps of one object before those of the next.
        if (change == ManyChange.DestroyAllDeferred)
            Assert.Equal(rs.SelectMany(r => new[] { r.Id + ".OnDisable", r.Id + ".OnDestroy" }),
                journalAfterFirst.Where(s => s.EndsWith(".OnDisable") || s.EndsWith(".OnDestroy")));

        // The scene's roots are the survivors in creation order, and each knows its place.
        var roots = _t.Host.Scenes.ActiveScene.RootTransforms;
        Assert.Equal(rs.Where(r => !r.IsMissing()).Select(r => r.Transform), roots);
        Assert.Equal(roots.Count, _t.Host.Scenes.ActiveScene.RootCount);
        for (int i = 0; i < roots.Count; i++) Assert.Equal(i, roots[i].GetSiblingIndex());

        // Turns a pattern into ids, with comma-separated parts one after the other; an empty
        // pattern gives none.
        static IEnumerable<int> Order(string pattern)
        {
            var all = Enumerable.Range(0, N);
            return pattern.Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(p => p switch
            {
                "0..N" => all,
                "even" => all.Where(i => i % 2 == 0),
                "odd" => all.Where(i => i % 2 == 1),
                _ => throw new ArgumentException(p),
            });
        }
    }

    [Fact]
    public void Moving_a_root_among_many_after_removals_keeps_every_index_right()
    {
        // gos serves as the expected order: each change to the scene's roots is repeated on this
        // list by hand.
        var gos = Enumerable.Range(0, 200).Select(i => new GameObject("g" + i)).ToList();
        // Removes indexes 0, 3, ... 198, which is 67 objects, and leaves 133.
        for (int i = 0; i < 200; i += 3) EngineObject.DestroyImmediate(gos[i]);
        gos.RemoveAll(g => g.IsMissing());
        gos[^1].Transform.SetSiblingIndex(5);
        var moved = gos[^1];
        gos.RemoveAt(gos.Count - 1);
        gos.Insert(5, moved);
        gos[0].Transform.SetAsLastSibling();
        gos.Add(gos[0]);
        gos.RemoveAt(0);
        var roots = _t.Host.Scenes.ActiveScene.RootTransforms;
        Assert.Equal(gos.Select(g => g.Transform), roots);
        for (int i = 0; i < gos.Count; i++) Assert.Equal(i, gos[i].Transform.GetSiblingIndex());
        var child = new GameObject("child");
        child.Transform.SetParent(gos[3].Transform);
        Assert.DoesNotContain(child.Transform, roots);
        // Without a parent the object is a root again and goes last.
        child.Transform.SetParent(null);
        Assert.Same(child.Transform, _t.Host.Scenes.ActiveScene.RootTransforms[^1]);
    }
}
