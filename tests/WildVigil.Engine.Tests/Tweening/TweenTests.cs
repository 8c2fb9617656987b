/*
 * Checks the tween engine by running a test host frame by frame and comparing the tweened values,
 * the active flags and the callback counts with worked numbers. Each test creates its own host
 * before any object or tween, makes tweens through Box.To or the Tween extension methods, then
 * steps time with Frames. One frame is 1/16 s of game time, so 8 frames are 0.5 s and the frame
 * counts below are durations times 16. Tweens are found again for Kill, Complete and IsTweening by
 * their target object, not by the value they write.
 */
using System.Numerics;
using WildVigil.Engine.Rendering;
using WildVigil.Engine.Tweening;

namespace WildVigil.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>A value to tween through a getter and a setter, and the object tweens name as target.</summary>
    sealed class Box
    {
        public float X;
        /// <summary>
        /// Passes this box as the target, which is what lets Tweens.Kill(box) and
        /// Tweens.Complete(box) find the tween. The ease is linear unless given, so expected values
        /// are plain fractions of the way.
        /// </summary>
        public Tweener<float> To(float end, float duration, Ease ease = Ease.Linear) =>
            Tweens.To(() => X, v => X = v, end, duration, this).SetEase(ease);
    }

    /// <summary>
    /// The start value belongs to the moment the delay ends, not to the moment the tween is made.
    /// The change to 2 in the delay tells the two apart, because a start taken early would be 0.
    /// </summary>
    [Fact]
    public void Start_value_is_read_when_the_delay_runs_out()
    {
        using var th = new TestHost();
        var box = new Box();
        var tw = box.To(10f, 1f).SetDelay(0.5f);
        th.Frames(4);
        Assert.False(tw.HasStarted);
        Assert.Equal(0f, box.X);
        box.X = 2f; // moved by someone else during the delay
        // Frame 8 is exactly 0.5 s, so the start is taken but no tween time has passed and the
        // value is still 2.
        th.Frames(4); // delay over: start taken now
        Assert.True(tw.HasStarted);
        Assert.Equal(2f, tw.StartValue);
        Assert.Equal(2f, box.X);
        th.Frames(8);
        // Half of the 1 s duration has run since the delay: 2 + (10 - 2) * 0.5 = 6.
        Assert.Equal(6f, box.X, 5);
        th.Frames(8);
        Assert.Equal(10f, box.X);
        Assert.False(tw.IsActive);
    }

    sealed class StartsTweenInUpdate : Behaviour
    {
        /// <summary>
        /// Negative times mean "not yet", since game time is not below zero; StartedAt also serves
        /// as the guard that lets Update make the tween once.
        /// </summary>
        public float X, StartedAt = -1f, EndedAt = -1f;
        protected override void Update()
        {
            if (StartedAt >= 0f) return;
            StartedAt = Time.time;
            Tweens.To(() => X, v => X = v, 1f, 0.5f).OnComplete(() => EndedAt = Time.time);
        }
    }

    /// <summary>
    /// A tween made inside Update must not be advanced by the frame that made it. If it were, it
    /// would complete 7 frames after its start, at 0.4375 s instead of 0.5 s.
    /// </summary>
    [Fact]
    public void A_tween_made_in_a_frame_step_ends_after_its_duration_of_game_time()
    {
        using var th = new TestHost();
        var s = new GameObject("s").AddComponent<StartsTweenInUpdate>();
        th.Frames(12);
        Assert.Equal(0.5f, s.EndedAt - s.StartedAt, 5);
        Assert.Equal(1f, s.X);
    }

    /// <summary>
    /// The whole part of the time selects the loop and the fraction the place within it. In yoyo
    /// mode odd loops run backwards: at 1.25 the value is 1 - 0.25 = 0.75, and at 101.25, in loop
    /// 101, it is 0.75 again. Finished tweens rest where their last loop ends, so two yoyo loops
    /// leave 0 and three leave 1.
    /// </summary>
    [Theory]
    // duration 1, linear, 0 -> 1; (loops, type, time, expected value)
    [InlineData(2, LoopType.Yoyo, 0.25f, 0.25f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(2, LoopType.Yoyo, 1.75f, 0.25f)]
    [InlineData(2, LoopType.Yoyo, 3f, 0f)]
    [InlineData(3, LoopType.Yoyo, 3f, 1f)]
    [InlineData(2, LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(2, LoopType.Restart, 3f, 1f)]
    [InlineData(-1, LoopType.Yoyo, 2.25f, 0.25f)]
    [InlineData(-1, LoopType.Yoyo, 3.5f, 0.5f)]
    [InlineData(-1, LoopType.Yoyo, 101.25f, 0.75f)]
    [InlineData(-1, LoopType.Restart, 7.75f, 0.75f)]
    public void Loop_values(int loops, LoopType type, float time, float expected)
    {
        using var th = new TestHost();
        var box = new Box();
        var tw = box.To(1f, 1f).SetLoops(loops, type);
        // The times in the table are multiples of 1/16, so the cast drops nothing: 1.25 gives 20
        // frames.
        th.Frames((int)(time * 16));
        Assert.Equal(expected, box.X, 4);
        // A negative loop count never ends. Otherwise the end is inclusive: three loops at time 3
        // are already inactive.
        Assert.Equal(loops < 0 || time < loops, tw.IsActive);
    }

    /// <summary>
    /// The backward leg retraces the eased curve instead of easing afresh from the end. At 0.75 of
    /// the way OutQuad gives 1 - 0.25² = 0.9375, whereas easing the return leg on its own would
    /// give 1 - 0.4375 = 0.5625.
    /// </summary>
    [Fact]
    public void Yoyo_plays_the_eased_loop_backwards_and_completes_once()
    {
        using var th = new TestHost();
        var box = new Box();
        int completed = 0;
        box.To(1f, 1f, Ease.OutQuad).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        th.Frames(20); // t = 1.25: backwards leg at 0.75 of the way
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.75f), box.X, 5);
        // This reaches 2.5 s, past the 2 s total, so a second completion would show in the count.
        th.Frames(20);
        Assert.Equal(0f, box.X);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The value stays at the 0.25 reached after 4 frames, and the 16 further frames that would
    /// have finished the tween must change nothing.
    /// </summary>
    [Fact]
    public void Kill_without_completing_leaves_the_value_and_runs_no_callback()
    {
        using var th = new TestHost();
        var box = new Box();
        int completed = 0;
        var tw = box.To(1f, 1f).OnComplete(() => completed++);
        th.Frames(4);
        tw.Kill();
        th.Frames(20);
        Assert.Equal(0.25f, box.X, 5);
        Assert.False(tw.IsActive);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Kill works on the tweens that exist when it is called. One of the two is still in its delay
    /// and is completed as well, while the tween made by a completion callback is neither counted
    /// nor ended.
    /// </summary>
    [Fact]
    public void Kill_by_target_with_completing_ends_every_tween_there_and_keeps_tweens_made_in_the_callbacks()
    {
        using var th = new TestHost();
        var box = new Box();
        var other = new Box();
        Tweener<float>? follow = null;
        var log = new List<string>();
        box.To(5f, 2f).SetDelay(1f).OnComplete(() => log.Add("delayed"));
        box.To(1f, 1f).OnComplete(() =>
        {
            log.Add("first");
            // Started from a completion callback on the same target: it must survive the kill.
            follow = box.To(-3f, 1f);
        });
        var untouched = other.To(1f, 1f);
        th.Frames(4);

        Assert.Equal(2, Tweens.Kill(box, complete: true));

        // Sorted first, because the order in which the two callbacks run is not part of what is
        // checked.
        Assert.Equal(["delayed", "first"], log.OrderBy(s => s));
        Assert.NotNull(follow);
        Assert.True(follow!.IsActive);
        Assert.True(untouched.IsActive);
        Assert.True(Tweens.IsTweening(box));
        // One second for the follow-up tween, counted from the kill. The other box has then had 20
        // frames for its 16-frame tween, so it is at its end too.
        th.Frames(16);
        Assert.Equal(-3f, box.X, 5);
        Assert.False(follow.IsActive);
        Assert.Equal(1f, other.X);
    }

    /// <summary>
    /// The count of 2 includes the tween still in its delay. A second call returns 0, so killed
    /// tweens are no longer found by target, even before another frame has run.
    /// </summary>
    [Fact]
    public void Kill_by_target_without_completing_stops_all_its_tweens_at_once()
    {
        using var th = new TestHost();
        var box = new Box();
        int completed = 0;
        var a = box.To(1f, 1f).OnComplete(() => completed++);
        var b = box.To(2f, 1f).SetDelay(0.5f).OnComplete(() => completed++);
        th.Frames(2);
        // Kept so that the later comparison can be exact: not even one more write may happen after
        // the kill.
        float at = box.X;
        Assert.Equal(2, Tweens.Kill(box));
        Assert.Equal(0, Tweens.Kill(box));
        th.Frames(30);
        Assert.Equal(at, box.X);
        Assert.False(a.IsActive || b.IsActive);
        Assert.Equal(0, completed);
        Assert.False(Tweens.IsTweening(box));
    }

    [Fact]
    public void Complete_without_callbacks_jumps_to_the_end_silently()
    {
        using var th = new TestHost();
        var box = new Box();
        int calls = 0;
        var tw = box.To(4f, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(() => calls++).OnUpdate(() => calls++);
        th.Frames(1);
        // The first frame may already have run the update callback, so the count is reset to
        // measure the Complete call alone.
        calls = 0;
        Tweens.Complete(box, withCallbacks: false);
        Assert.Equal(4f, box.X); // three yoyo loops end at the end value
        Assert.Equal(0, calls);
        Assert.False(tw.IsActive);
        tw.Complete(); // no longer active: nothing happens
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// Completion does not skip the start: the getter is read at the kill, with the 5 s delay still
    /// to run, so StartValue is 3 and not the default.
    /// </summary>
    [Fact]
    public void Completing_a_tween_still_in_its_delay_takes_its_start_and_ends()
    {
        using var th = new TestHost();
        var box = new Box { X = 3f };
        int done = 0;
        var tw = box.To(1f, 1f).SetDelay(5f).OnComplete(() => done++);
        tw.Kill(complete: true);
        Assert.Equal(3f, tw.StartValue);
        Assert.Equal(1f, box.X);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The callback sees the value already written for its frame, including the last one. The tween
    /// takes 4 of the 6 frames, so the list also shows that no call follows the end.
    /// </summary>
    [Fact]
    public void Update_callback_runs_after_each_change()
    {
        using var th = new TestHost();
        var box = new Box();
        var seen = new List<float>();
        box.To(1f, 0.25f).OnUpdate(() => seen.Add(box.X));
        th.Frames(6);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen);
    }

    /// <summary>
    /// With the time scale at 0, scaled time stands still while the other tween still gets 8 frames
    /// of 1/16 s and reaches 0.5.
    /// </summary>
    [Fact]
    public void Time_scale_stops_scaled_tweens_only()
    {
        using var th = new TestHost();
        var scaled = new Box();
        var real = new Box();
        scaled.To(1f, 1f);
        real.To(1f, 1f).SetIgnoreTimeScale();
        th.Host.Time.TimeScale = 0f;
        th.Frames(8);
        Assert.Equal(0f, scaled.X);
        Assert.Equal(0.5f, real.X, 5);
    }

    /// <summary>
    /// Two scale tweens are chained by delay alone: the second reads its start as its 0.25 s delay
    /// runs out, when the first has reached 1.2. The position tween runs across both, and only the
    /// Y part of the scale may change.
    /// </summary>
    [Fact]
    public void Many_tweens_on_one_target_run_side_by_side()
    {
        using var th = new TestHost();
        var t = new GameObject("t").Transform;
        t.TweenScaleY(1.2f, 0.25f);
        t.TweenScaleY(1f, 0.25f).SetDelay(0.25f).SetEase(Ease.OutSine);
        t.TweenPosition(new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear);
        th.Frames(4);
        Assert.Equal(1.2f, t.LocalScale.Y, 5);
        Assert.Equal(1f, t.LocalScale.X);
        th.Frames(4);
        Assert.Equal(1f, t.LocalScale.Y, 5);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
    }

    /// <summary>
    /// Destroying the object ends the tween without completing it, so the callback does not run,
    /// and writing to the destroyed transform must not leave an error in the host's list.
    /// </summary>
    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        using var th = new TestHost();
        var go = new GameObject("gone");
        int done = 0;
        var tw = go.Transform.TweenPosition(Vector3.One, 1f).OnComplete(() => done++);
        th.Frames(2);
        EngineObject.Destroy(go);
        th.Frames(20);
        Assert.False(tw.IsActive);
        Assert.Equal(0, done);
        Assert.Empty(th.Errors);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_ends_only_its_tween()
    {
        using var th = new TestHost();
        var box = new Box();
        // Has no target and throws from its setter on the first write. The other tween must still
        // get its 8 frames.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        var good = box.To(1f, 0.5f);
        th.Frames(8);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, box.X);
        Assert.Contains(th.Errors, e => e.Contains("broken setter"));
    }

    /// <summary>
    /// The direction is worked out when the delay ends. From the origin the point (10, 0, 10) lies
    /// on the diagonal, but from (0, 0, 10) the difference is (10, 0, 0), so the final forward
    /// tells which position was used.
    /// </summary>
    [Fact]
    public void Look_at_turns_toward_where_the_point_is_seen_when_the_tween_starts()
    {
        using var th = new TestHost();
        var t = new GameObject("t").Transform;
        var tw = t.TweenLookAt(new Vector3(10, 0, 10), 0.5f).SetDelay(0.25f);
        th.Frames(2);
        t.Position = new Vector3(0, 0, 10); // from here the point lies along +x
        // Two frames finish the 0.25 s delay and eight run the 0.5 s turn.
        th.Frames(2 + 8);
        Assert.False(tw.IsActive);
        Assert.True(MathEx.Approximately(t.Forward, Vector3.UnitX), t.Forward.ToString());

        var u = new GameObject("u").Transform;
        u.TweenLookAt(new Vector3(5, 0, 0), 0.25f);
        th.Frames(2);
        var mid = u.Forward;
        th.Frames(2);
        // Half the time has passed, but no ease is set here, so a wide band is accepted: the turn
        // must be under way and not finished.
        Assert.True(mid.X > 0.2f && mid.X < 0.99f, mid.ToString());
        Assert.True(MathEx.Approximately(u.Forward, Vector3.UnitX), u.Forward.ToString());
    }

    /// <summary>
    /// Local and world tweens are told apart by a parent away from the origin. Local (0, 1, 0)
    /// under a parent at (1, 2, 3) is world (1, 3, 3); the later world Y tween to -1 then keeps x
    /// and z, giving (1, -1, 3).
    /// </summary>
    [Fact]
    public void Rotation_scale_and_local_tweens_reach_their_ends()
    {
        using var th = new TestHost();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        var t = new GameObject("c").Transform;
        t.SetParent(parent, false);
        var q = MathEx.Euler(0, 90, 0);
        t.TweenLocalRotation(q, 0.5f);
        t.TweenLocalPosition(new Vector3(0, 1, 0), 0.5f);
        t.TweenScale(2f, 0.5f);
        th.Frames(8);
        Assert.True(MathEx.Approximately(t.LocalRotation, q));
        Assert.Equal(new Vector3(1, 3, 3), t.Position);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        t.TweenRotation(Quaternion.Identity, 0.25f);
        t.TweenPositionY(-1f, 0.25f);
        th.Frames(4);
        Assert.True(MathEx.Approximately(t.Rotation, Quaternion.Identity));
        Assert.True(MathEx.Approximately(new Vector3(1, -1, 3), t.Position), t.Position.ToString());
    }

    [Fact]
    public void Material_values_tween_by_name_and_main_colour()
    {
        using var th = new TestHost();
        // No shader is needed, since the values are stored and read back by name.
        var m = new Material((Shader?)null);
        m.SetFloat("_IndirectIntensity", 1.2f);
        m.Color = new Color(1, 0, 0, 0);
        var f = m.TweenFloat("_IndirectIntensity", 0.8f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        m.TweenColor(new Color(1, 0, 0, 1), 0.5f).SetEase(Ease.Linear);
        m.TweenColor("_RimColor", Color.White, 0.5f);
        th.Frames(4);
        // Halfway from 1.2 down to 0.8 after 0.25 s. The same 1.0 is expected at 0.75 s, halfway
        // back up.
        Assert.Equal(1.0f, m.GetFloat("_IndirectIntensity"), 5);
        Assert.Equal(0.5f, m.Color.A, 5);
        th.Frames(8); // 0.75 s: on the way back
        Assert.Equal(1.0f, m.GetFloat("_IndirectIntensity"), 5);
        Assert.Equal(Color.White, m.GetColor("_RimColor"));
        Assert.Equal(1f, m.Color.A);
        // The endless yoyo does not finish by itself; it is found because the material is the
        // target of its tweens.
        Tweens.Kill(m);
        Assert.False(f.IsActive);
    }
}
