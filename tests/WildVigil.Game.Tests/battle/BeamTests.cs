/*
 * Tests LaserScript and DrawLineScript, the two beams that start at a muzzle object and sweep for
 * actors. The helpers build the beam and its effect objects, subscribe to the events and only then
 * call Init, so the list they return holds the reports in order. Both beams have a lifetime
 * counted in game time and a hit interval kept in _lastHitTime. Frames last a sixteenth of a
 * second, which lets the tests place checks exactly on a limit and one frame past it. Without a
 * muzzle, both only count down their time.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class BeamTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    // The hit intervals are measured from game time 0: start the clock well past them.
    void PastFirstInterval() => _t.Frames(16);

    static GameObject Muzzle(Vector3 at)
    {
        var m = new GameObject("muzzle");
        m.Transform.Position = at;
        return m;
    }

    (LaserScript laser, GameObject fx, List<string> heard) Laser(GameObject muzzle, LaserParam p)
    {
        // The effect is a child of the laser and starts at scale 3, so a test can see that running
        // the laser sets it back to one.
        var go = new GameObject("laser");
        var fx = new GameObject("laserFx");
        fx.Transform.SetParent(go.Transform, false);
        fx.Transform.LocalScale = new Vector3(3, 3, 3);
        var laser = go.AddComponent<LaserScript>();
        var heard = new List<string>();
        laser.onHit.AddListener((id, _, _) => heard.Add("hit" + id));
        laser.onMoveEnd.AddListener(() => heard.Add("end"));
        laser.Init(muzzle, fx, p);
        return (laser, fx, heard);
    }

    [Fact]
    public void A_laser_radius_of_zero_or_less_reads_the_bullet_radius_in_the_scripts_object_too()
    {
        using var lua = new LuaState();
        var (laser, _, _) = Laser(Muzzle(Vector3.Zero), new LaserParam { Time = 1, Radius = 0.25f });
        lua.SetGlobal("laser", laser);
        lua.SetGlobal("muzzle", laser.GameObject);
        // The script keeps its own parameter objects and reads them back after Init, so the
        // fallback must show there and not only inside the laser.
        var r = lua.DoString("""
            local p = Native.LaserParam()
            p.Time = 2  p.Length = 5  p.Radius = -1  p.TargetLayerMask = 512
            laser:Init(muzzle, muzzle, p)
            local z = Native.LaserParam()  z.Radius = 0
            laser:Init(muzzle, muzzle, z)
            return p.Radius, z.Radius
            """);
        // Lua numbers arrive as double, and 0.4 widened from single precision is not exactly 0.4,
        // hence the rounding to five places.
        Assert.Equal(0.4, (double)r[0]!, 5);
        Assert.Equal(0.4, (double)r[1]!, 5);
        Assert.Equal(0.25f, new LaserParam { Radius = 0.25f }.Radius);
    }

    [Fact]
    public void A_laser_reports_every_actor_in_its_sweep_nearest_first_in_one_frame()
    {
        PastFirstInterval();
        // Made out of order, so the report order is the sweep's, not the scene's.
        Pawn(6, new Vector3(0, 0, 6));
        Pawn(2, new Vector3(0, 0, 2));
        Pawn(4, new Vector3(0, 0, 4));
        Pawn(9, new Vector3(0, 0, 9));  // beyond the length
        // The pawn at z = 9 begins at 8.5, beyond the length of 7 plus the sweep radius of 0.3.
        var (_, _, heard) = Laser(Muzzle(Vector3.Zero), new LaserParam { Time = 5, Length = 7, Radius = 0.3f, TargetLayerMask = PawnMask });
        _t.Frames(1);
        Assert.Equal(new[] { "hit2", "hit4", "hit6" }, heard);
    }

    [Fact]
    public void A_sweep_that_meets_only_a_wall_reports_nothing_but_delays_the_next_by_the_interval()
    {
        PastFirstInterval();
        Wall(new Vector3(0, 0, 5), new Vector3(4, 2, 1));
        var (laser, _, heard) = Laser(Muzzle(Vector3.Zero), new LaserParam { Time = 5, Length = 10, TargetLayerMask = PawnMask | WallMask });
        _t.Frames(1);
        Assert.Empty(heard);
        float swept = laser._lastHitTime;
        // Meeting the wall stamps the time although no hit is raised, and this stamp is what
        // delays the next sweep.
        Assert.Equal(Time.time, swept);
        // The pawn stands in front of the wall, so only the interval can keep it from being
        // reported.
        Pawn(3, new Vector3(0, 0, 2));
        // Eight frames are exactly 0.5 s. The interval must be exceeded, not just reached, so the
        // sweep comes in the ninth frame.
        _t.Frames(8);                       // exactly 0.5 s later: not yet
        Assert.Empty(heard);
        _t.Frames(1);
        Assert.Equal(new[] { "hit3" }, heard);
        Assert.Equal(swept + 9 * TestHost.Step, laser._lastHitTime);
    }

    [Fact]
    public void A_sweep_that_meets_nothing_runs_again_next_frame()
    {
        PastFirstInterval();
        var (laser, _, heard) = Laser(Muzzle(Vector3.Zero), new LaserParam { Time = 5, Length = 10, TargetLayerMask = PawnMask });
        _t.Frames(2);
        // A sweep that meets nothing leaves the time unstamped, so a pawn that appears now is
        // found in the very next frame.
        Assert.Equal(0f, laser._lastHitTime);
        Pawn(3, new Vector3(0, 0, 2));
        _t.Frames(1);
        Assert.Equal(new[] { "hit3" }, heard);
    }

    [Fact]
    public void A_laser_follows_its_muzzle_until_its_lifetime_is_over_then_ends_every_frame()
    {
        var muzzle = Muzzle(new Vector3(1, 1, 1));
        var (laser, fx, heard) = Laser(muzzle, new LaserParam { Time = 2, Length = 4, TargetLayerMask = PawnMask });
        _t.Frames(1);
        Assert.Equal(new Vector3(1, 1, 1), laser.Transform.Position);
        Assert.Equal(Vector3.One, fx.Transform.LocalScale);
        muzzle.Transform.Position = new Vector3(2, 0, 2);
        // A turn of 90 degrees about y swings the forward direction from z to x, which shows that
        // the laser copies rotation as well as position.
        muzzle.Transform.Rotation = MathEx.Euler(0, 90, 0);
        _t.Frames(31);                      // 2 s after Init: not more than the lifetime
        Assert.Equal(new Vector3(2, 0, 2), laser.Transform.Position);
        Near(Vector3.UnitX, laser.Transform.Forward);
        Assert.Empty(heard);
        // The muzzle moves after the lifetime has been reached; the laser must stay at its old
        // place and only raise the end event.
        muzzle.Transform.Position = new Vector3(5, 0, 5);
        _t.Frames(3);
        Assert.Equal(new[] { "end", "end", "end" }, heard);
        Assert.Equal(new Vector3(2, 0, 2), laser.Transform.Position);

        // A recent stamp is set on purpose: if Init kept it, the check for zero below would fail.
        laser._lastHitTime = Time.time;
        laser.Init(muzzle, fx, laser._param!);              // a new Init restarts the lifetime and the hit interval
        heard.Clear();
        _t.Frames(1);
        Assert.Empty(heard);
        Assert.Equal(new Vector3(5, 0, 5), laser.Transform.Position);
        Assert.Equal(0f, laser._lastHitTime);
    }

    /// <summary>
    /// The muzzle can be lost in two ways, by being destroyed or by the laser's own Dispose; both
    /// must behave alike.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_laser_without_its_muzzle_only_counts_its_lifetime(bool destroyed)
    {
        PastFirstInterval();
        Pawn(3, new Vector3(0, 0, 2));
        var muzzle = Muzzle(Vector3.Zero);
        var (laser, _, heard) = Laser(muzzle, new LaserParam { Time = 0.5f, Length = 5, TargetLayerMask = PawnMask });
        if (destroyed) EngineObject.DestroyImmediate(muzzle);
        else laser.Dispose();
        // Eight frames are the full 0.5 s of life. The pawn two units ahead would have been hit in
        // the first of them if the laser still swept.
        _t.Frames(8);
        Assert.Empty(heard);
        _t.Frames(2);
        Assert.Equal(new[] { "end", "end" }, heard);
        Assert.Empty(_t.Errors);
    }

    (DrawLineScript line, GameObject lineFx, GameObject pointFx, GameObject tailFx, List<string> heard) Line(GameObject muzzle, DrawLineParam p)
    {
        // The line effect is a child of the line, so its local scale gives the length, while the
        // point and tail effects stand free and are read by world position.
        var go = new GameObject("line");
        var lineFx = new GameObject("lineFx");
        lineFx.Transform.SetParent(go.Transform, false);
        var pointFx = new GameObject("pointFx");
        var tailFx = new GameObject("tailFx");
        var line = go.AddComponent<DrawLineScript>();
        var heard = new List<string>();
        line.onHit.AddListener(id => heard.Add("hit" + id));
        line.onMoveEnd.AddListener(() => heard.Add("end"));
        line.Init(muzzle, lineFx, pointFx, tailFx, p);
        return (line, lineFx, pointFx, tailFx, heard);
    }

    [Fact]
    public void A_drawn_line_waits_travels_over_its_draw_time_and_then_ends_every_frame()
    {
        var origin = new Vector3(0, 0, 2);
        var (line, lineFx, pointFx, tailFx, heard) = Line(Muzzle(new Vector3(0, 0, -1)),
            new DrawLineParam { Origin = origin, Dir = Vector3.UnitZ, WaitTime = 1, DrawTime = 2, DrawDis = 10, TargetLayerMask = PawnMask });
        // During the wait the end point stays at its origin. With the muzzle at z = -1 and the
        // origin at z = 2, the line is 3 long.
        _t.Frames(16);                                      // the wait
        Assert.Equal(origin, pointFx.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 3), lineFx.Transform.LocalScale);
        // The speed is 10 units over 2 seconds, so one second moves the end point by 5 and the
        // line grows from 3 to 8.
        _t.Frames(16);                                      // one second of travel
        Assert.Equal(origin + new Vector3(0, 0, 5), pointFx.Transform.Position);
        Assert.Equal(origin + new Vector3(0, 0, 5), tailFx.Transform.Position);
        Assert.Equal(new Vector3(1, 1, 8), lineFx.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, -1), line.Transform.Position);
        Near(Vector3.UnitZ, line.Transform.Forward);
        Near(Vector3.UnitZ, tailFx.Transform.Forward);
        // One second of waiting and two of drawing are now exactly used up; the end event needs
        // the time to be exceeded, so it starts in the next frame.
        _t.Frames(16);                                      // 3 s: the draw time is not yet exceeded
        Assert.Equal(origin + new Vector3(0, 0, 10), pointFx.Transform.Position);
        Assert.Empty(heard);
        _t.Frames(2);
        Assert.Equal(new[] { "end", "end" }, heard);
        // The end point stays at the full distance after the end and does not travel on.
        Assert.Equal(origin + new Vector3(0, 0, 10), pointFx.Transform.Position);
    }

    [Theory]
    [InlineData(1f, 2f, 5f, 10f)]    // a direction of length 2 travels twice the distance
    [InlineData(0f, 1f, 5f, 0f)]     // no draw time: no travel, never ∞ or NaN
    [InlineData(-1f, 1f, 5f, 0f)]
    [InlineData(float.NaN, 1f, 5f, 0f)]
    public void The_end_point_travels_draw_distance_times_the_direction_length(float drawTime, float dirLength, float drawDis, float expectedZ)
    {
        var (line, _, pointFx, _, _) = Line(Muzzle(Vector3.Zero),
            new DrawLineParam { Dir = new Vector3(0, 0, dirLength), WaitTime = 1, DrawTime = drawTime, DrawDis = drawDis });
        // This uses up the wait of one second, so the end point has not moved yet in any of the
        // cases.
        _t.Frames(16);
        // Dividing 5 by a draw time of 0 would give infinity, and NaN would spread into the
        // position, so the speed itself is checked too.
        Assert.True(float.IsFinite(line._drawSpeed));
        // Only a positive draw time gets a second of travel: 5 per second times a direction length
        // of 2 gives 10. NaN fails the comparison and is skipped like zero.
        if (drawTime > 0) _t.Frames(16);
        Assert.Equal(new Vector3(0, 0, expectedZ), pointFx.Transform.Position);
    }

    [Fact]
    public void A_drawn_line_reports_the_nearest_actor_and_a_pawnless_hit_only_logs_and_delays()
    {
        PastFirstInterval();
        // The wall stands between the muzzle and the pawn, so it is the nearest thing met and
        // hides the pawn at z = 6.
        var wall = Wall(new Vector3(0, 0, 3), new Vector3(4, 2, 1));
        Pawn(5, new Vector3(0, 0, 6));
        var (line, _, _, _, heard) = Line(Muzzle(Vector3.Zero),
            new DrawLineParam { Origin = new Vector3(0, 0, 8), Dir = Vector3.UnitZ, DrawTime = 10, DrawDis = 1, TargetLayerMask = PawnMask | WallMask });
        _t.Frames(1);
        Assert.Empty(heard);
        // A hit without a pawn still stamps the time, so removing the wall does not reveal the
        // pawn until the interval is over.
        Assert.Equal(Time.time, line._lastHitTime);
        Assert.Single(_t.Log, l => l.text == "DrawLine hit ");
        EngineObject.Destroy(wall);
        _t.Frames(8);
        Assert.Empty(heard);
        _t.Frames(1);
        Assert.Equal(new[] { "hit5" }, heard);
        // The second entry comes from the pawn's hit: the message is logged with or without a
        // pawn.
        Assert.Equal(2, _t.Log.Count(l => l.text == "DrawLine hit "));
    }

    [Fact]
    public void A_drawn_line_without_its_muzzle_only_counts_its_draw_time()
    {
        var muzzle = Muzzle(Vector3.Zero);
        var (line, _, pointFx, _, heard) = Line(muzzle, new DrawLineParam { Dir = Vector3.UnitZ, DrawTime = 0.5f, DrawDis = 4 });
        // The point effect is put somewhere the line would not place it; finding it there
        // afterwards proves that the line stopped moving it.
        pointFx.Transform.Position = new Vector3(7, 7, 7);
        EngineObject.DestroyImmediate(muzzle);
        // There is no wait here, so the draw time of 0.5 s lasts eight frames and the two frames
        // after it raise one end event each.
        _t.Frames(10);
        Assert.Equal(new[] { "end", "end" }, heard);
        Assert.Equal(new Vector3(7, 7, 7), pointFx.Transform.Position);
        line.Dispose();
        Assert.Null(line._muzzle);
        Assert.Empty(_t.Errors);
    }
}
