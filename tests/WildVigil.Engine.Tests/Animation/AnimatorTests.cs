/*
 * Checks that an Animator moves through a controller's states, calls clip event handlers by method
 * name and writes clip curves to transforms. A typical test opens a TestHost, puts the controller
 * from MakeController on an object with MakeActor, sets parameters and runs frames. Receiver
 * collects the results: EnterCounter adds state entries to it and clip events call its methods. A
 * frame lasts 1/16 s, so 8 frames are 0.5 s. The entry state advances in its first frame, whereas
 * a state reached by a transition stands at 0 in that frame.
 */
using System.Numerics;
using WildVigil.Engine.Animation;

namespace WildVigil.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Counts entries of the state it is attached to, the way an idle-state relay does.</summary>
    sealed class EnterCounter : AnimatorStateBehaviour
    {
        /// <summary>
        /// Belongs to a state, not to an object, so it looks up the Receiver beside the animator
        /// that entered and adds the entry there. An object without a Receiver is passed over.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        {
            var r = animator.GetComponent<Receiver>();
            if (r == null) return;
            r.Entered.Add((stateInfo.NameHash, layerIndex));
        }
    }

    /// <summary>
    /// Target of the clip events, which find the handlers by method name. AnimHit is private and
    /// must still be reached, Tick stores the frame number so that loop timing can be read back,
    /// and Boom throws.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<(int hash, int layer)> Entered = new();
        public readonly List<string> Calls = new();
        void AnimHit(string muzzle) => Calls.Add("hit:" + muzzle);
        public void AnimDone() => Calls.Add("done");
        public void Tick() => Calls.Add("tick:" + Time.frameCount);
        public void Boom() => throw new InvalidOperationException("handler failed");
    }

    sealed class Other : Component
    {
        public readonly List<string> Calls = new();
        public void AnimHit(string muzzle) => Calls.Add(muzzle);
    }

    /// <summary>
    /// Idle (1 s loop, ticks at 0) and Run (1 s loop) switch on the bool "Run"; any state goes to Attack
    /// (0.5 s, once) on the trigger "Attack"; Attack returns to Idle at its end. "Speed" above 2 goes to Dash.
    /// </summary>
    static AnimatorController MakeController()
    {
        var c = new AnimatorController("pawn");
        c.AddParameter("Run", AnimatorParameterType.Bool);
        c.AddParameter("Attack", AnimatorParameterType.Trigger);
        c.AddParameter("Speed", AnimatorParameterType.Float, 1f);
        c.AddParameter("Settle", AnimatorParameterType.Int);
        var idleClip = new AnimationClip("idle", 1f, loop: true).AddEvent(0f, "Tick");
        var attackClip = new AnimationClip("attack", 0.5f).AddEvent(0.25f, "AnimHit", "muzzle1").AddEvent(0.5f, "AnimDone");
        var idle = c.AddState("Idle", idleClip).AddBehaviour<EnterCounter>();
        var run = c.AddState("Run", new AnimationClip("run", 1f, loop: true));
        var attack = c.AddState("Attack", attackClip);
        var dash = c.AddState("Dash");
        idle.AddTransition(run).AddCondition(AnimatorConditionMode.If, "Run");
        run.AddTransition(idle).AddCondition(AnimatorConditionMode.IfNot, "Run");
        run.AddTransition(dash).AddCondition(AnimatorConditionMode.Greater, "Speed", 2f);
        dash.AddTransition(idle).AddCondition(AnimatorConditionMode.Equals, "Settle", 3f);
        // Applies whichever state is current. The trigger has to be used up when it fires, or the
        // actor would go back into Attack after returning to Idle.
        c.AddAnyStateTransition(attack).AddCondition(AnimatorConditionMode.If, "Attack");
        // No condition: exit time 1 is the end of the clip in normalized time, here 0.5 s or 8
        // frames after entry.
        attack.AddTransition(idle).SetExitTime(1f);
        return c;
    }

    /// <summary>
    /// The Receiver goes on the animator's own object, since clip events and EnterCounter look for
    /// it there. Call this with a TestHost open.
    /// </summary>
    static (Animator a, Receiver r) MakeActor(AnimatorController c)
    {
        var go = new GameObject("pawn");
        var r = go.AddComponent<Receiver>();
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return (a, r);
    }

    static string? StateName(Animator a) => a.CurrentState?.Name;

    [Fact]
    public void Transitions_follow_parameters_set_by_name_or_by_hash()
    {
        using var th = new TestHost();
        var (a, _) = MakeActor(MakeController());
        th.Frames(1);
        Assert.Equal("Idle", StateName(a));
        a.SetBool(Animator.StringToHash("Run"), true);
        Assert.True(a.GetBool("Run"));
        th.Frames(1);
        Assert.Equal("Run", StateName(a));
        a.SetFloat("Speed", 2f);
        th.Frames(1);
        Assert.Equal("Run", StateName(a)); // not above 2
        a.SetFloat(Animator.StringToHash("Speed"), 2.5f);
        th.Frames(1);
        Assert.Equal("Dash", StateName(a));
        a.SetInteger("Settle", 3);
        // Run is still true, so Idle could lead straight on to Run, yet the actor must stand in
        // Idle: this frame takes one transition, not two.
        th.Frames(1);
        Assert.Equal("Idle", StateName(a));
        Assert.Equal(3, a.GetInteger("Settle"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        using var th = new TestHost();
        var (a, r) = MakeActor(MakeController());
        th.Frames(2);
        a.SetTrigger("Attack");
        a.SetTrigger("Attack"); // setting twice is still one trigger
        Assert.True(a.IsTriggerSet("Attack"));
        th.Frames(1);
        Assert.Equal("Attack", StateName(a));
        Assert.False(a.IsTriggerSet("Attack"));
        th.Frames(8); // 0.5 s: the clip ends and leaves for Idle, and Attack is not taken again
        Assert.Equal("Idle", StateName(a));
        th.Frames(8);
        Assert.Equal("Idle", StateName(a));
        Assert.Equal(1, r.Calls.Count(c => c == "done"));

        a.SetTrigger("Attack");
        a.ResetTrigger("Attack");
        th.Frames(1);
        Assert.Equal("Idle", StateName(a));
    }

    [Fact]
    public void State_entered_callback_runs_for_the_entry_state_and_each_return()
    {
        using var th = new TestHost();
        var (a, r) = MakeActor(MakeController());
        int idle = Animator.StringToHash("Idle");
        th.Frames(1);
        Assert.Equal([(idle, 0)], r.Entered);
        a.SetTrigger("Attack");
        th.Frames(1 + 8);
        Assert.Equal([(idle, 0), (idle, 0)], r.Entered);
        Assert.True(a.GetCurrentAnimatorStateInfo().IsName("Idle"));
    }

    [Fact]
    public void Clip_events_call_methods_by_name_with_their_text_on_every_component()
    {
        using var th = new TestHost();
        var (a, r) = MakeActor(MakeController());
        var other = a.GameObject.AddComponent<Other>();
        th.Frames(1);
        r.Calls.Clear();
        a.SetTrigger("Attack");
        th.Frames(1); // enters Attack
        th.Frames(3); // 0.1875 s in
        Assert.Empty(r.Calls);
        th.Frames(1); // 0.25 s: the event time
        Assert.Equal(["hit:muzzle1"], r.Calls);
        Assert.Equal(["muzzle1"], other.Calls);
        // Four more frames reach 0.5 s, where AnimDone fires at the very end of the clip. The same
        // frame returns to Idle, whose event at 0 has not fired yet, hence no tick in the list.
        th.Frames(4);
        Assert.Equal(["hit:muzzle1", "done"], r.Calls);
        Assert.Empty(th.Errors);
    }

    [Fact]
    public void Looping_clips_fire_their_events_every_loop()
    {
        using var th = new TestHost();
        var (_, r) = MakeActor(MakeController());
        // The entry frame counts, so frame 16 reaches 16/16 = 1 s and frame 32 reaches 2 s. The
        // wrap at those points fires the tick; frame 1 fires it on entry.
        th.Frames(40); // 2.5 s of Idle: ticks at the start of each loop
        Assert.Equal(["tick:1", "tick:16", "tick:32"], r.Calls);
    }

    [Fact]
    public void Unknown_and_mismatched_parameters_are_ignored()
    {
        using var th = new TestHost();
        var (a, _) = MakeActor(MakeController());
        // A setter whose name, hash or type matches no parameter leaves the stored values alone:
        // Speed keeps its default 1 and Run stays false, so Idle is not left. Reading an unknown
        // float gives 0.
        a.SetFloat("Nope", 1f);
        a.SetTrigger(12345);
        a.SetBool("Speed", true);
        a.SetFloat("Run", 1f);
        a.SetInteger("Nope", 2);
        Assert.Equal(0f, a.GetFloat("Nope"));
        Assert.Equal(1f, a.GetFloat("Speed"));
        Assert.False(a.GetBool("Run"));
        th.Frames(2);
        Assert.Equal("Idle", StateName(a));
        Assert.Empty(th.Errors);

        var bare = new GameObject("bare").AddComponent<Animator>();
        bare.SetTrigger("Attack"); // no controller: nothing to set
        th.Frames(1);
        Assert.Null(bare.CurrentState);
    }

    [Fact]
    public void Missing_receivers_warn_once_and_failing_handlers_are_logged()
    {
        using var th = new TestHost();
        var c = new AnimatorController();
        // Three events share one time. AnimDone was added last, so its count shows that neither
        // the missing method nor the exception stops the events behind it.
        c.AddState("Loop", new AnimationClip("loop", 0.25f, loop: true).AddEvent(0.125f, "Nobody").AddEvent(0.125f, "Boom").AddEvent(0.125f, "AnimDone"));
        var (_, r) = MakeActor(c);
        // Eight frames are 0.5 s, two loops of 0.25 s, so the events come up twice: two done calls
        // and two errors, but one warning.
        th.Frames(8);
        Assert.Equal(2, r.Calls.Count(x => x == "done"));
        Assert.Single(th.Log, l => l.type == LogType.Warning && l.text.Contains("Nobody"));
        Assert.Equal(2, th.Errors.Count(e => e.Contains("handler failed")));
    }

    [Fact]
    public void Speed_enabled_and_damped_floats()
    {
        using var th = new TestHost();
        var (a, _) = MakeActor(MakeController());
        th.Frames(4);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 5);
        a.Speed = 0f;
        th.Frames(4);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo().NormalizedTime, 5);
        a.Speed = 2f;
        a.Enabled = false;
        // A disabled animator stores the parameter but takes no transition; the first frame after
        // enabling acts on the stored value.
        a.SetBool("Run", true);
        th.Frames(4);
        Assert.Equal("Idle", StateName(a));
        a.Enabled = true;
        th.Frames(1);
        Assert.Equal("Run", StateName(a));
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo().Speed);

        float prev = a.GetFloat("Speed");
        for (int i = 0; i < 30; i++)
        {
            // This overload moves the value part of the way to its target, using the damp time and
            // delta time it is given, so no frames are run here. 30 calls cover 1.875 s, over nine
            // damp times of 0.2 s, and the value may neither rise nor pass below 0.
            a.SetFloat("Speed", 0f, 0.2f, 1f / 16f);
            float now = a.GetFloat("Speed");
            Assert.True(now <= prev && now >= 0f);
            prev = now;
        }
        Assert.True(prev < 0.01f, prev.ToString());
    }

    [Fact]
    public void Clips_drive_transform_values_of_the_object_and_its_children()
    {
        using var th = new TestHost();
        var c = new AnimatorController();
        var flat = AnimationCurve.Constant(0f, 1f, 0f);
        // The path "body" picks the child by name and the empty path the animator's own object.
        // The three curves are x, y and z; for rotation they hold Euler angles in degrees.
        var clip = new AnimationClip("bob", 1f)
            .SetCurve("body", TransformProperty.LocalPosition, flat, AnimationCurve.EaseInOut(0f, 0f, 1f, 2f), flat)
            .SetCurve("", TransformProperty.LocalRotation, flat, AnimationCurve.Linear(0f, 0f, 1f, 90f), flat)
            .SetCurve("", TransformProperty.LocalScale, AnimationCurve.Constant(0f, 1f, 1f), AnimationCurve.Linear(0f, 1f, 1f, 3f), AnimationCurve.Constant(0f, 1f, 1f));
        c.AddState("Bob", clip);
        var go = new GameObject("actor");
        var body = new GameObject("body").Transform;
        body.SetParent(go.Transform, false);
        go.AddComponent<Animator>().Controller = c;
        // Halfway through the 1 s clip: the symmetric ease from 0 to 2 gives 1, the rotation is 45
        // of 90 degrees, and the scale is 1 + 0.5 * 2 = 2.
        th.Frames(8);
        Assert.Equal(1f, body.LocalPosition.Y, 5);
        Assert.True(MathEx.Approximately(go.Transform.LocalRotation, MathEx.Euler(0, 45, 0)));
        Assert.Equal(new Vector3(1, 2, 1), go.Transform.LocalScale);
        th.Frames(16); // a clip that does not loop holds its last pose
        Assert.Equal(2f, body.LocalPosition.Y, 5);
        Assert.Equal(3f, go.Transform.LocalScale.Y, 5);
    }

    [Fact]
    public void Controllers_refuse_duplicate_names_and_foreign_states()
    {
        var c = new AnimatorController();
        c.AddParameter("Run", AnimatorParameterType.Bool);
        Assert.Throws<ArgumentException>(() => c.AddParameter("Run", AnimatorParameterType.Float));
        var s = c.AddState("A");
        Assert.Same(s, c.EntryState);
        Assert.Throws<ArgumentException>(() => c.AddState("A"));
        var foreign = new AnimatorController().AddState("B");
        Assert.Throws<ArgumentException>(() => s.AddTransition(foreign));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("Walk"));
        Assert.Equal(Animator.StringToHash("Run"), Animator.StringToHash("Run"));
    }
}
