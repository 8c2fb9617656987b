/*
 * Checks the straight flight: speed changes on the way, bounces, pierces, ties between wall and
 * body, and flight past the range. Each test builds a small scene, launches with Init, steps
 * frames of 1/16 s and compares positions and recorded events with values worked out by hand. Pawn
 * contacts carry the pawn's ID and wall contacts carry 0. An end is an event and does not halt the
 * shot by itself, so tests that step on after one expect further movement and events.
 */
using System.Numerics;
using WildVigil.Engine;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class StraightFlyTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    BulletStraightFly Fly(BulletScript b) => (BulletStraightFly)b._fly!;

    /// <summary>
    /// The distance is first covered at the starting speed: 10 a second is 0.625 a frame, so 5
    /// units take 8 frames. The ninth frame is the first to change, by −20 / 16 = −1.25, to 8.75.
    /// After 15 frames the speed is 1.25; the next change would give 0, so it is held at 1. A
    /// distance of 0 turns the schedule off.
    /// </summary>
    [Theory]
    // speed, distance before the change, change per second, frames (1/16 s each), speed after them
    [InlineData(10f, 0f, 50f, new[] { 1, 20, 100 }, new[] { 10f, 10f, 10f })]
    [InlineData(10f, 5f, -20f, new[] { 8, 9, 15, 16, 40 }, new[] { 10f, 8.75f, 1.25f, 1f, 1f })]
    [InlineData(10f, 5f, 30f, new[] { 8, 9, 20 }, new[] { 10f, 11.875f, 32.5f })]
    [InlineData(0.5f, 0f, -20f, new[] { 10 }, new[] { 0.5f })]  // no floor while the speed does not change
    [InlineData(2f, 1f, -64f, new[] { 8, 9 }, new[] { 2f, 1f })] // the first change already floors at 1
    [InlineData(0f, 5f, 30f, new[] { 50 }, new[] { 0f })]       // speed 0: the distance is never covered
    public void Speed_schedule(float speed, float p1, float p2, int[] frames, float[] speeds)
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, speed, PawnMask, 1e6f) with { FlyParam1 = p1, FlyParam2 = p2 });
        int done = 0;
        for (int i = 0; i < frames.Length; i++)
        {
            _t.Frames(frames[i] - done);
            done = frames[i];
            Assert.Equal(speeds[i], Fly(b)._speed, 4);
        }
        Assert.True(float.IsFinite(b.Transform.Position.X));
    }

    [Fact]
    public void Each_frame_moves_by_that_frame_speed()
    {
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(Vector3.UnitX, 10, PawnMask, 1e6f) with { FlyParam1 = 5, FlyParam2 = -20 });
        _t.Frames(9);
        // Eight frames of 0.625 cover the 5 units, and the ninth already moves at the lowered
        // 8.75. The speed is therefore changed before the move; changing it afterwards would add
        // 0.625 instead.
        Assert.Equal(8 * 0.625f + 8.75f / 16, b.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(10f, float.NaN)]
    public void Non_finite_speeds_or_directions_leave_the_projectile_where_it_is(float speed, float dirX)
    {
        var b = Bullet(new Vector3(1, 0, 1));
        b.Init(Straight(new Vector3(dirX, 0, 1), speed, PawnMask));
        // A NaN or infinity that got into the position would stay, because later additions keep it
        // non-finite. Several frames are run so that a late spread shows too.
        _t.Frames(5);
        var p = b.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
        var q = b.Transform.Rotation;
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.W));
    }

    /// <summary>Thick walls at x = ±5 (faces), so a sweep that backs up into a wall starts inside it.</summary>
    void Corridor(bool propOnRight)
    {
        Wall(new Vector3(-7, 0, 0), new Vector3(4, 2, 20));
        if (!propOnRight) Wall(new Vector3(7, 0, 0), new Vector3(4, 2, 20));
        else
        {
            // The prop is the same box on the monster layer with a pawn of type Destruction, so
            // the body sweep finds it instead of the wall ray, and the shot must bounce although
            // it met a pawn.
            var prop = Wall(new Vector3(7, 0, 0), new Vector3(4, 2, 20), Layer.Monster);
            var pawn = prop.AddComponent<PawnScript>();
            pawn.PawnID = 77;
            pawn.PawnType = PawnType.Destruction;
        }
    }

    List<string> RunToEnd(BulletScript b, Recorder rec, int maxFrames = 100)
    {
        // The cap on frames makes a shot that never ends fail the caller's assertions instead of
        // looping forever.
        for (int i = 0; i < maxFrames && rec.Ends.Count == 0; i++) _t.Frames(1);
        return rec.Order;
    }

    /// <summary>
    /// A bounce raises the count before the hit is reported. With 2 allowed the hits carry 1 and 2;
    /// the third finds nothing left, keeps 2 and ends the shot. Starting at 5 with 3 allowed ends
    /// at the first contact, still with 5.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false, new[] { 1, 2, 2 })]
    [InlineData(1, 1, false, new[] { 1 })]
    [InlineData(0, 0, false, new[] { 0 })]
    [InlineData(3, 5, false, new[] { 5 })]
    [InlineData(2, 0, true, new[] { 1, 2, 2 })]
    [InlineData(1, 1, true, new[] { 1 })]
    public void Bounces_off_walls_and_props_until_the_allowance_is_spent(int allowed, int already, bool prop, int[] counts)
    {
        Corridor(prop);
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask | WallMask) with { BounceCount = allowed, CurBounceCount = already });
        RunToEnd(b, rec);

        Assert.Equal(counts, rec.Hits.Select(h => h.BounceCount));
        Assert.Equal(Enumerable.Repeat("hit", counts.Length).Append("end"),
            rec.Order.Select(o => o.StartsWith("hit") ? "hit" : o));
        for (int i = 0; i < counts.Length; i++)
        {
            bool right = i % 2 == 0;
            Near(new Vector3(right ? 5 : -5, 0, 0), rec.Hits[i].Position);
            Near(new Vector3(right ? -1 : 1, 0, 0), rec.Hits[i].Normal);
            Assert.Equal(right && prop ? 77 : 0, rec.Hits[i].PawnID);
            Assert.Equal(0, rec.Hits[i].PierceCount);
        }
        Near(rec.Hits[^1].Position, rec.Ends[0]);
        Near(rec.Ends[0], b.Transform.Position);
    }

    [Fact]
    public void A_bounce_reflects_on_the_ground_plane()
    {
        Wall(new Vector3(7, 0, 0), new Vector3(4, 2, 40));
        var b = Bullet(Vector3.Zero);
        b.Init(Straight(new Vector3(4, 0, 3), 16, WallMask) with { BounceCount = 1 });
        for (int i = 0; i < 20 && Fly(b)._bounceCount == 0; i++) _t.Frames(1);
        // (4, 0, 3) has length 5, so the unit direction is (0.8, 0, 0.6), and a wall normal along
        // −x reverses x alone.
        Near(new Vector3(-0.8f, 0, 0.6f), Fly(b)._param.Direction);

        // A ball-shaped obstacle hit above its equator tilts the normal; the new direction stays level.
        var ball = Ball(new Vector3(0, 0, 30), 1f, Layer.TileWall);
        var c = Bullet(new Vector3(0, 0.4f, 20));
        c.Init(Straight(Vector3.UnitZ, 16, WallMask) with { BounceCount = 1 });
        for (int i = 0; i < 30 && Fly(c)._bounceCount == 0; i++) _t.Frames(1);
        Assert.Equal(1, Fly(c)._bounceCount);
        Assert.Equal(0f, Fly(c)._param.Direction.Y);
        Assert.Equal(1f, Fly(c)._param.Direction.Length(), 4);
        _ = ball;
    }

    [Fact]
    public void Pierce_passes_pawns_in_a_row_stopping_on_each_for_one_frame()
    {
        Pawn(1, new Vector3(3, 0, 0));
        Pawn(2, new Vector3(6, 0, 0));
        Pawn(3, new Vector3(9, 0, 0));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        var placed = new List<Vector3>();
        b.onHit.AddListener(_ => placed.Add(b.Transform.Position));
        b.Init(Straight(Vector3.UnitX, 16, PawnMask, 50f) with { Pierce = true });
        var xs = new List<float>();
        for (int i = 0; i < 12; i++) { _t.Frames(1); xs.Add(b.Transform.Position.X); }

        Assert.Equal(new[] { 1, 2, 3 }, rec.Hits.Select(h => h.PawnID));
        // The count is the number of pawns passed before this hit, so the first carries 0.
        Assert.Equal(new[] { 0, 1, 2 }, rec.Hits.Select(h => h.PierceCount));
        Assert.Empty(rec.Ends);
        for (int i = 0; i < 3; i++)
        {
            Near(new Vector3(2.5f + 3 * i, 0, 0), rec.Hits[i].Position);
            Near(rec.Hits[i].Position, placed[i]);
            // The frame after the stop moves on by one step.
            int f = xs.FindIndex(x => MathF.Abs(x - (2.5f + 3 * i)) < 1e-4f);
            Assert.Equal(xs[f] + 1, xs[f + 1], 4);
        }
    }

    /// <summary>
    /// With radius 0.4 a sweep reaches 1.6 back. From the stop on the second pawn, at gaps of 1.2
    /// and 1.5, it covers the first one again, and accepting that hit would throw the shot
    /// backwards. The gap of 3 is farther than that reach.
    /// </summary>
    [Theory]
    [InlineData(1.2f)]   // closer than the later sweeps reach back (four radii)
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void Pierce_through_two_close_pawns_goes_on_and_never_goes_back_onto_the_first(float gap)
    {
        Pawn(1, new Vector3(3, 0, 0));
        Pawn(2, new Vector3(3 + gap, 0, 0));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask, 50f) with { Pierce = true, Radius = 0.4f });
        _t.Frames(20);
        // Each pawn once, in order; the shot did not swing between them.
        Assert.Equal(new[] { 1, 2 }, rec.Hits.Select(h => h.PawnID));
        Assert.True(b.Transform.Position.X > 3 + gap + 10, $"the shot stayed at {b.Transform.Position.X}");
    }

    [Fact]
    public void Without_pierce_a_pawn_ends_the_shot_and_a_shot_left_running_ignores_it_next_frame()
    {
        Pawn(1, new Vector3(3, 0, 0));
        Pawn(2, new Vector3(9, 0, 0));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask));
        _t.Frames(12);
        // Nothing here stops the bullet at its end event, so it flies on through pawn 1 without
        // reporting it again and ends anew on pawn 2. The pierce count rises from 0 to 1 even
        // though piercing is off.
        Assert.Equal(new[] { "hit1", "end", "hit2", "end" }, rec.Order);
        Near(new Vector3(2.5f, 0, 0), rec.Ends[0]);
        Near(new Vector3(8.5f, 0, 0), rec.Ends[1]);
        Assert.Equal(new[] { 0, 1 }, rec.Hits.Select(h => h.PierceCount));
    }

    [Fact]
    public void A_launch_whose_last_hit_is_the_first_pawn_ends_there_without_a_hit()
    {
        Pawn(1, new Vector3(3, 0, 0));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        // The launch treats pawn 1 as already hit: the contact still ends the shot at its surface,
        // but no hit is raised.
        b.Init(Straight(Vector3.UnitX, 16, PawnMask) with { LastHitPawnID = 1 });
        _t.Frames(3);
        Assert.Equal("end", rec.Order[0]);
        Near(new Vector3(2.5f, 0, 0), rec.Ends[0]);
        Assert.Empty(rec.Hits);
    }

    [Theory]
    [InlineData(3f, 3f, 5)]     // same distance: the body hit wins
    [InlineData(2.75f, 3f, 0)]  // wall strictly nearer
    [InlineData(3f, 2.75f, 5)]
    public void Wall_ray_against_body_sweep(float wallFace, float pawnFace, int expectedId)
    {
        // Both boxes are 4 thick along z, so a centre 2 behind the face puts the face where the
        // case says.
        Wall(new Vector3(0, 0, wallFace + 2), new Vector3(2, 2, 4));
        var pawnBox = Wall(new Vector3(0, 0, pawnFace + 2), new Vector3(2, 2, 4), Layer.Monster);
        pawnBox.AddComponent<PawnScript>().PawnID = 5;
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Straight(Vector3.UnitZ, 16, PawnMask | WallMask));
        if (wallFace == pawnFace)
        {
            // The case really is a tie: both tests meet their collider at the same squared distance.
            Assert.True(b.CheckHitWall(false, Vector3.UnitZ, out var w, 4));
            Assert.True(b.CheckHit(false, Vector3.UnitZ, out var h, 4, PawnMask));
            // Both distances are taken from one origin and compared without tolerance, since the
            // tie rule applies only when they are exactly equal.
            var o = b.GetHitOrigin(false, Vector3.UnitZ);
            Assert.Equal(Vector3.DistanceSquared(o, w.Point), Vector3.DistanceSquared(o, h.Point));
        }
        _t.Frames(3);
        Assert.Equal(expectedId, rec.Hits[0].PawnID);
        Assert.Equal("end", rec.Order[1]);
    }

    [Fact]
    public void Beyond_its_range_the_shot_flies_on_and_reports_the_end_every_frame()
    {
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Straight(Vector3.UnitX, 16, PawnMask, 2.5f));
        _t.Frames(5);
        // The range is checked after the move: x = 1 and 2 are within 2.5, and 3 is the first
        // position beyond it.
        Assert.Equal(new[] { new Vector3(3, 0, 0), new Vector3(4, 0, 0), new Vector3(5, 0, 0) }, rec.Ends);

        // Pass restarts the range from here and takes the direction as given.
        Fly(b).Pass(new Vector3(0, 0, 2));
        _t.Frames(1);
        // Pass does not normalise, so a length of 2 doubles the one unit a frame. This step is 2
        // from the new start, within 2.5; the next is 4 away and gives the fourth end.
        Near(new Vector3(5, 0, 2), b.Transform.Position);
        Assert.Equal(3, rec.Ends.Count);
        _t.Frames(1);
        Assert.Equal(4, rec.Ends.Count);
    }
}
