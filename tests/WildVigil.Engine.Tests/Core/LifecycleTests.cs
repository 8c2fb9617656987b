using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Core;

/// <summary>Records every lifecycle step it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public static List<string> Journal { get; } = new();
    public string Id = "";
    public Action<Recorder>? OnUpdate;
    void Note(string step) => Journal.Add($"{Id}.{step}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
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

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => _t.Dispose();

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
        Assert.Equal(new[]
        {
            "a.Start", "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, Recorder.Journal);

        Recorder.Journal.Clear();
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
        var child = GameObject.CreateDormant("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        r.Enabled = enabled;
        child.Awaken();
        Assert.Equal(atCreation, string.Join(",", Recorder.Journal.Select(s => s[2..])));
        Recorder.Journal.Clear();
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
        Assert.Equal(new[] { "e.Start", "a.Update", "c.Update", "d.Update", "e.Update" },
            Recorder.Journal.Where(s => s.EndsWith(".Update") || s.EndsWith(".Start")));
        Assert.NotNull(added);
    }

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
        Assert.Equal(new[] { "a.Before", "a.Physics(0.0625)", "b.Physics(0.0625)", "a.End", "b.End" }, Recorder.Journal);

        Recorder.Journal.Clear();
        _t.Host.RemoveSystem(a);
        _t.Frames(1);
        Assert.Equal(new[] { "b.Before", "b.Physics(0.0625)", "b.End" }, Recorder.Journal);
    }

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
        _t.Frames(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _t.Frames(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(250 * 3, a.Calls);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var a = Make("a");
        var b = Make("b");
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        _t.Frames(1);
        Assert.Contains("b.Update", Recorder.Journal);
        var ex = Assert.Single(_t.Log, l => l.type == LogType.Exception);
        Assert.Contains("boom", ex.text);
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
        EngineObject.DestroyImmediate(root);
        Assert.True(child.IsMissing());
        Assert.True(rc.IsMissing());
        Assert.True(child.Transform.IsMissing());
        Assert.Contains("child.OnDestroy", Recorder.Journal);
        Assert.DoesNotContain(root, _t.Host.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Null(GameObject.Find("child"));
    }
}
