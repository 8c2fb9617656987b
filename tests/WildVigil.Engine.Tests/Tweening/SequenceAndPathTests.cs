/*
 * Drives sequences, path tweens and their callbacks through a test host whose frames last 1/16 s,
 * so 16 frames make one second and expected values can be worked out by hand. Tweens are built
 * first, then the host's frames advance them and write through the setters. Tests inspect the
 * target between batches of frames, sometimes changing it or killing a tween there. Linear easing
 * is set where a halfway value must be easy to read. The second class covers callbacks that stop
 * tweens during the update that called them.
 */
using System.Numerics;
using WildVigil.Engine.Tweening;

namespace WildVigil.Engine.Tests.Tweening;

public class SequenceAndPathTests
{
    /// <summary>
    /// Passes itself as the tween's target, which is what lets Tweens.Kill find tweens by box.
    /// </summary>
    sealed class Box
    {
        public float X, Y;
        public Tweener<float> ToX(float end, float duration) => Tweens.To(() => X, v => X = v, end, duration, this).SetEase(Ease.Linear);
        public Tweener<float> ToY(float end, float duration) => Tweens.To(() => Y, v => Y = v, end, duration, this).SetEase(Ease.Linear);
    }

    [Fact]
    public void Append_interval_append_plays_in_turn_and_reads_each_start_when_reached()
    {
        using var th = new TestHost();
        var box = new Box { X = -340f };
        int done = 0;
        // The parts last 1 + 4 + 1 = 6 s. Both tweens are created now, but the second must not
        // read its start value until t = 5.
        var seq = Tweens.Sequence().Append(box.ToX(0f, 1f)).AppendInterval(4f).Append(box.ToX(-340f, 1f)).OnComplete(() => done++);
        th.Frames(8);
        Assert.Equal(-170f, box.X, 4);
        th.Frames(40); // t = 3, in the pause
        Assert.Equal(0f, box.X);
        Assert.Equal(6f, seq.Duration);
        // Changed during the pause, when nothing writes X. Halfway through the second tween the
        // value is therefore 8 - 348 / 2 = -166, not -170.
        box.X = 8f;
        th.Frames(40); // t = 5.5: the second tween began at t = 5 from 8
        Assert.Equal((8f - 340f) / 2f, box.X, 4);
        th.Frames(8);
        Assert.Equal(-340f, box.X);
        Assert.Equal(1, done);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Join_runs_beside_the_last_append()
    {
        using var th = new TestHost();
        var box = new Box();
        // Y starts together with the first X tween and ends at 0.5 s. The last append still waits
        // for t = 1, because the shorter join does not move the end of the sequence, which is 1.5
        // s.
        var seq = Tweens.Sequence().Append(box.ToX(1f, 1f)).Join(box.ToY(2f, 0.5f)).Append(box.ToX(0f, 0.5f));
        th.Frames(8);
        Assert.Equal((0.5f, 2f), (box.X, box.Y));
        th.Frames(12); // t = 1.25
        Assert.Equal(0.5f, box.X, 5);
        Assert.True(seq.IsActive);
        th.Frames(4);
        Assert.Equal(0f, box.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Looping_sequences_pass_every_loop_end_and_yoyo_backwards()
    {
        using var th = new TestHost();
        var box = new Box();
        int childDone = 0;
        // 0.3 s is no whole number of frames: the loop boundary falls inside a frame.
        Tweens.Sequence().Append(box.ToX(1f, 0.3f).OnComplete(() => childDone++)).SetLoops(2);
        // Both loops end at 0.6 s, inside the 0.75 s played here. The child must complete once per
        // loop even though neither end falls on a frame.
        th.Frames(12);
        Assert.Equal(2, childDone);
        Assert.Equal(1f, box.X);

        var yo = new Box();
        Tweens.Sequence().Append(yo.ToX(1f, 1f)).SetLoops(2, LoopType.Yoyo);
        // At 1.25 s the second loop has run backwards for 0.25 s, so X is 1 - 0.25 = 0.75.
        th.Frames(20);
        Assert.Equal(0.75f, yo.X, 5);
        th.Frames(20);
        Assert.Equal(0f, yo.X);
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_ends_the_whole_sequence()
    {
        using var th = new TestHost();
        var a = new Box();
        var b = new Box();
        int done = 0;
        var seq = Tweens.Sequence().Append(a.ToX(1f, 0.5f)).Append(b.ToX(1f, 0.5f)).OnComplete(() => done++);
        th.Frames(4);
        // The kill comes at 0.25 s, while a is moving. It ends the sequence without completing it,
        // so b's tween does not start and the callback stays silent.
        Assert.Equal(1, Tweens.Kill(a));
        th.Frames(20);
        Assert.False(seq.IsActive);
        Assert.Equal(0f, b.X);
        Assert.Equal(0, done);

        var seq2 = Tweens.Sequence().Append(a.ToX(3f, 0.5f)).Append(b.ToX(3f, 0.5f)).OnComplete(() => done++);
        th.Frames(2);
        // Completing through b, whose turn has not come, finishes the whole sequence: a jumps to
        // its end as well and OnComplete runs once.
        Tweens.Kill(b, complete: true);
        Assert.Equal((3f, 3f), (a.X, b.X));
        Assert.Equal(1, done);
        Assert.False(seq2.IsActive);
    }

    [Fact]
    public void Sequences_refuse_what_they_cannot_play()
    {
        using var th = new TestHost();
        var box = new Box();
        var started = box.ToX(1f, 1f);
        // One frame is enough for the tween to start on its own, after which a sequence may not
        // take it over.
        th.Frames(1);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(started));
        // An endless child has no finite length, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(box.ToY(1f, 1f).SetLoops(-1)));
        var seq = Tweens.Sequence().AppendInterval(1f);
        var inner = box.ToY(1f, 1f);
        seq.Append(inner);
        // The tween already belongs to seq, and a tween can have just one parent.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(inner));
        // Starts seq, which closes it to further appends.
        th.Frames(1);
        Assert.Throws<InvalidOperationException>(() => seq.Append(box.ToY(2f, 1f)));
    }

    [Fact]
    public void Path_through_a_polyline_with_a_repeated_point_moves_at_constant_speed()
    {
        using var th = new TestHost();
        var t = new GameObject("icon").Transform;
        // The first point repeats where the icon already is and the corner is listed twice.
        Vector3[] points = [Vector3.Zero, new(10, 0, 0), new(10, 0, 0), new(10, 10, 0)];
        // Two seconds make 32 frames over a route of about 20 units, so the corner is due at frame
        // 16. The repeated points add stretches of zero length, which must neither cost time nor
        // cause a division by zero.
        var tw = t.TweenLocalPath(points, 2f, PathMode.Full3D, 10).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        tw.OnUpdate(() => seen.Add(t.LocalPosition));
        th.Frames(16);
        Assert.True(MathEx.Approximately(new Vector3(10, 0, 0), t.LocalPosition), t.LocalPosition.ToString());
        th.Frames(16);
        Assert.Equal(new Vector3(10, 10, 0), t.LocalPosition);
        Assert.False(tw.IsActive);

        Assert.Equal(32, seen.Count);
        // A zero-length stretch handled wrongly would show up here as NaN or infinity.
        Assert.All(seen, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
        float step = tw.PathLength / 32f;
        Assert.InRange(tw.PathLength, 19f, 20.5f);
        var prev = Vector3.Zero;
        foreach (var p in seen)
        {
            // The straight distance between two frames cannot exceed the distance along the path,
            // so the upper bound leaves room for rounding alone. The lower one allows for a frame
            // that cuts across the corner.
            Assert.InRange(Vector3.Distance(prev, p), step * 0.9f, step * 1.0001f);
            prev = p;
        }
    }

    [Fact]
    public void Planar_paths_keep_z_and_a_path_of_one_point_holds_still()
    {
        using var th = new TestHost();
        var t = new GameObject("a").Transform;
        t.LocalPosition = new Vector3(0, 0, 5);
        // The wild z values must be ignored: planar mode keeps the object's own z of 5 on every
        // update.
        Vector3[] pts = [new(4, 0, 100), new(4, 4, -100)];
        t.TweenLocalPath(pts, 1f, PathMode.Planar2D).OnUpdate(() => Assert.Equal(5f, t.LocalPosition.Z));
        th.Frames(16);
        Assert.Equal(new Vector3(4, 4, 5), t.LocalPosition);

        var u = new GameObject("b").Transform;
        u.Position = new Vector3(1, 2, 3);
        // Both points equal the current position, so the path has no length; the tween must still
        // run out its time and end with a finite position.
        var still = u.TweenPath([new Vector3(1, 2, 3), new Vector3(1, 2, 3)], 0.5f);
        th.Frames(8);
        Assert.False(still.IsActive);
        Assert.Equal(new Vector3(1, 2, 3), u.Position);
        Assert.Empty(th.Errors);
    }
}

public class TweenCallbackOrderTests
{
    sealed class Box { public float X, Y; }

    [Fact]
    public void A_tween_killed_by_its_own_update_on_its_last_frame_does_not_complete()
    {
        using var th = new TestHost();
        var box = new Box();
        int done = 0;
        Tweener<float>? tw = null;
        // The tween reaches 1 on frame 4. OnUpdate runs after that value is written but before
        // completion is decided, so killing there keeps the value and suppresses OnComplete. The
        // variable is declared beforehand so the lambda can refer to it.
        tw = Tweens.To(() => box.X, v => box.X = v, 1f, 0.25f).OnUpdate(() => { if (box.X == 1f) tw!.Kill(); }).OnComplete(() => done++);
        th.Frames(6);
        Assert.Equal(1f, box.X);
        Assert.Equal(0, done);
    }

    [Fact]
    public void Completing_a_nested_sequence_ends_every_tween_inside_and_a_callback_inside_can_stop_the_rest()
    {
        using var th = new TestHost();
        var box = new Box();
        var inner = Tweens.Sequence().Append(Tweens.To(() => box.X, v => box.X = v, 2f, 1f));
        int done = 0;
        var outer = Tweens.Sequence().Append(inner).Append(Tweens.To(() => box.Y, v => box.Y = v, 3f, 1f)).OnComplete(() => done++);
        Assert.Equal(2f, outer.Duration);
        th.Frames(1);
        // Only 1/16 s has played, so Complete has to finish the nested sequence and also run the Y
        // tween that has not begun.
        outer.Complete();
        Assert.Equal((2f, 3f), (box.X, box.Y));
        Assert.Equal(1, done);
        Assert.False(inner.IsActive);

        var c = new Box();
        Sequence? seq = null;
        // Children take their turns in the order they were added. On frame 4 X completes and kills
        // the sequence before Y is advanced, leaving Y at three frames: 0.1875 / 0.5 = 0.375.
        seq = Tweens.Sequence()
            .Append(Tweens.To(() => c.X, v => c.X = v, 1f, 0.25f).OnComplete(() => seq!.Kill()))
            .Join(Tweens.To(() => c.Y, v => c.Y = v, 1f, 0.5f).SetEase(Ease.Linear));
        th.Frames(8);
        Assert.Equal(1f, c.X);
        Assert.Equal(0.375f, c.Y, 5); // killed at 0.25 s before the joined tween took its turn: it keeps its 0.1875 s value
        Assert.False(seq.IsActive);
    }
}
