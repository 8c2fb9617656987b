/*
 * Exercises trigger callbacks, transform syncing and debug lines of the physics code on a headless
 * TestHost. A test opens its own host first, builds colliders with At, then advances time with
 * Frames and reads what came out: the lists in Recorder, the distance of a raycast, or
 * DebugDraw.Lines. One frame lasts 1/16 s, so the FixedDeltaTime set beforehand decides how many
 * physics steps it holds: two at 1/32, one at 1/16. The expected counts rest on that arithmetic
 * and on default spheres having radius 0.5.
 */
using System.Numerics;
using WildVigil.Engine;

namespace WildVigil.Engine.Tests.Physics;

using Phys = WildVigil.Engine.Physics;

public class TriggerAndSyncTests
{
    /// <summary>
    /// Notes the reported collider together with the clock as the handler saw it, because Time.time
    /// and the in-step flag can't be checked once the frame is over.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<(Collider other, float time, bool inStep)> Seen = new();
        public bool Throw;
        protected override void OnTriggerStay(Collider other)
        {
            // Stored before the throw, so a failing handler still leaves proof that it was called.
            Seen.Add((other, Time.time, EngineHost.Current.Time.InFixedTimeStep));
            if (Throw) throw new InvalidOperationException("handler failed");
        }
    }

    /// <summary>
    /// Has no OnTriggerStay override, so putting it beside Recorders shows that dispatch copes with
    /// a behaviour that doesn't listen.
    /// </summary>
    sealed class Plain : Behaviour { }

    /// <summary>
    /// The object is placed before its collider is added, and handlers go on c.GameObject
    /// afterwards. Size and radius keep their defaults unless the test changes them.
    /// </summary>
    static T At<T>(string name, Vector3 p, bool trigger = false) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = p;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void Each_physics_step_reports_every_overlapping_collider_to_the_triggers_handlers_at_step_time()
    {
        using var th = new TestHost();
        th.Host.Time.FixedDeltaTime = 1f / 32f;
        var trap = At<BoxCollider>("trap", Vector3.Zero, trigger: true);
        // Half of 4 is 2, so the box spans -2 to 2 on each axis: the colliders at x 1 and x -1 are
        // inside, while the one at x 5 with radius 0.5 starts at 4.5.
        trap.Size = new Vector3(4);
        var rec = trap.GameObject.AddComponent<Recorder>();
        var actorA = At<CapsuleCollider>("a", new(1, 0, 0));
        var actorB = At<SphereCollider>("b", new(-1, 0, 1));
        var outside = At<SphereCollider>("out", new(5, 0, 0));
        var solidRec = actorA.GameObject.AddComponent<Recorder>(); // non-trigger side: told nothing

        th.Frames(1); // 1/16 s = two physics steps
        // Two overlapping colliders times two steps.
        Assert.Equal(4, rec.Seen.Count);
        Assert.Equal(2, rec.Seen.Count(s => s.other == actorA));
        Assert.Equal(2, rec.Seen.Count(s => s.other == actorB));
        Assert.DoesNotContain(rec.Seen, s => s.other == outside);
        Assert.All(rec.Seen, s => Assert.True(s.inStep));
        // Handlers see the time of their own step, not of the whole frame: both reports of the
        // first step carry 1/32 and both of the second 2/32.
        Assert.Equal([1f / 32f, 1f / 32f, 2f / 32f, 2f / 32f], rec.Seen.Select(s => s.time).ToArray());
        Assert.Empty(solidRec.Seen);

        // Moving out ends the reports; moving in starts them.
        rec.Seen.Clear();
        // At x 10 the capsule is far beyond the box edge at 2, so neither step of the next frame
        // may report it.
        actorA.Transform.Position = new Vector3(10, 0, 0);
        outside.Transform.Position = new Vector3(2.4f, 0, 0); // radius 0.5 reaches x 1.9 < 2
        th.Frames(1);
        Assert.Equal(2, rec.Seen.Count(s => s.other == outside));
        Assert.DoesNotContain(rec.Seen, s => s.other == actorA);
    }

    [Fact]
    public void Trigger_pairs_tell_both_sides_and_disabled_parts_are_left_out()
    {
        using var th = new TestHost();
        th.Host.Time.FixedDeltaTime = 1f / 16f;
        var t1 = At<SphereCollider>("t1", Vector3.Zero, trigger: true);
        // Centres 0.8 apart with radii of 0.5 each give 0.2 of overlap. One step per frame then
        // means one report per enabled handler per frame.
        var t2 = At<SphereCollider>("t2", new(0.8f, 0, 0), trigger: true);
        var r1 = t1.GameObject.AddComponent<Recorder>();
        var r1b = t1.GameObject.AddComponent<Recorder>();
        t1.GameObject.AddComponent<Plain>();
        var r2 = t2.GameObject.AddComponent<Recorder>();
        th.Frames(1);
        // Two Recorders on one object both hear the same pair, and the side that is hit is a
        // trigger too, so it gets its own report naming t1.
        Assert.Equal([t2], r1.Seen.Select(s => s.other));
        Assert.Equal([t2], r1b.Seen.Select(s => s.other));
        Assert.Equal([t1], r2.Seen.Select(s => s.other));

        // A disabled handler component is skipped; the others on the object still hear.
        r1b.Enabled = false;
        th.Frames(1);
        Assert.Equal(2, r1.Seen.Count);
        // Still the single entry from the first frame, while r1 has moved on to two.
        Assert.Single(r1b.Seen);

        // A disabled collider neither reports nor is reported.
        t2.Enabled = false;
        th.Frames(1);
        // The counts stay at 2 for both sides through this frame, and r1's also through the next
        // one, where the object instead of the collider is switched off. Back on, both reach 3.
        Assert.Equal(2, r1.Seen.Count);
        Assert.Equal(2, r2.Seen.Count);
        t2.Enabled = true;
        t2.GameObject.SetActive(false);
        th.Frames(1);
        Assert.Equal(2, r1.Seen.Count);
        t2.GameObject.SetActive(true);
        th.Frames(1);
        Assert.Equal(3, r1.Seen.Count);
        Assert.Equal(3, r2.Seen.Count);
    }

    [Fact]
    public void Colliders_of_one_object_do_not_touch_each_other_and_a_failing_handler_is_logged()
    {
        using var th = new TestHost();
        th.Host.Time.FixedDeltaTime = 1f / 16f;
        var t = At<SphereCollider>("t", Vector3.Zero, trigger: true);
        // Shares the trigger's object and position, so the shapes overlap fully; no report may
        // come of it because they belong to the same object.
        t.GameObject.AddComponent<BoxCollider>();
        var bad = t.GameObject.AddComponent<Recorder>();
        bad.Throw = true;
        // Added after the failing one, so its report below shows that the exception didn't stop
        // the remaining handlers.
        var good = t.GameObject.AddComponent<Recorder>();
        th.Frames(1);
        Assert.Empty(good.Seen);
        var other = At<SphereCollider>("o", new(0.5f, 0, 0));
        th.Frames(1);
        Assert.Equal([other], good.Seen.Select(s => s.other));
        Assert.Single(bad.Seen);
        Assert.Contains(th.Errors, e => e.Contains("handler failed"));
    }

    [Fact]
    public void Automatic_sync_sees_moves_at_once_and_manual_sync_waits_for_a_step_or_a_call()
    {
        using var th = new TestHost();
        var s = At<SphereCollider>("s", new(0, 0, 10));
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f));
        // The hit is on the near surface: centre at 10 minus radius 0.5.
        Assert.Equal(9.5f, h.Distance, 1e-5f);
        s.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        Assert.Equal(19.5f, h.Distance, 1e-5f);

        Phys.AutoSyncTransforms = false;
        s.Transform.Position = new Vector3(0, 0, 30);
        s.Radius = 2f;
        // Both the move to 30 and the new radius are held back, so the ray still meets the old
        // sphere at 20 - 0.5.
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        Assert.Equal(19.5f, h.Distance, 1e-5f); // as of the last sync
        Phys.SyncTransforms();
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        // The sync takes over position and radius together: 30 - 2.
        Assert.Equal(28f, h.Distance, 1e-5f);
        s.Transform.Position = new Vector3(0, 0, 40);
        // Matches the step to the frame length, so a single frame is enough to run a step; 40 - 2
        // is then seen without a call to SyncTransforms.
        th.Host.Time.FixedDeltaTime = 1f / 16f;
        th.Frames(1); // the physics step syncs
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        Assert.Equal(38f, h.Distance, 1e-5f);
        // Disabling still counts at once.
        s.Enabled = false;
        Assert.False(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }

    [Fact]
    public void Moving_or_scaling_a_parent_moves_its_child_colliders()
    {
        using var th = new TestHost();
        var parent = new GameObject("p");
        var s = At<SphereCollider>("s", new(0, 0, 10));
        // Attached while the parent is still at the origin, so the child's local and world
        // position are both z 10. The parent's move by 5 then gives 15 - 0.5.
        s.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f));
        Assert.Equal(14.5f, h.Distance, 1e-5f);
        parent.Transform.LocalScale = new Vector3(1, 1, 2); // child centre to z 25, radius 0.5 * 2
        Assert.True(Phys.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f));
        // Centre 5 + 10 * 2 = 25, less a reach of 1 along the ray. The wider tolerance leaves room
        // for rounding in the scaled transform.
        Assert.Equal(24f, h.Distance, 1e-4f);
    }

    [Fact]
    public void Debug_lines_are_recorded_headless_and_expire_after_their_duration()
    {
        using var th = new TestHost();
        Assert.False(DebugDraw.Show); // the setting for code that draws on its own; explicit lines record anyway
        DebugDraw.Line(Vector3.Zero, Vector3.UnitZ, Color.Red, 0.1f);
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitX, Color.Blue);
        Assert.Equal(2, DebugDraw.Lines.Count);
        Assert.Equal(Color.Red, DebugDraw.Lines[0].Color);
        th.Frames(3); // expiry is checked at the start of a frame: 0.125 s have passed by the third
        Assert.Empty(DebugDraw.Lines);
        // No frame runs in this loop and the lines last 1 s, so the cap alone holds the count
        // down. The lower bound of three quarters lets the list shed a block of old lines at once
        // instead of one per insertion.
        for (int i = 0; i < DebugDraw.MaxLines + 10; i++) DebugDraw.Line(Vector3.Zero, Vector3.One, Color.White, 1f);
        Assert.InRange(DebugDraw.Lines.Count, DebugDraw.MaxLines * 3 / 4, DebugDraw.MaxLines); // oldest dropped, bounded
    }
}
