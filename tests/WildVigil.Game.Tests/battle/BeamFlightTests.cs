/*
 * Tests the two beam flights of BulletScript, the chain (fly type 4) and the laser (fly type 5). A
 * beam does not travel: the bullet stays at its start while its local z scale becomes the beam's
 * length, and hits and an end event are raised as frames pass. The tests therefore read length
 * from the scale, direction from Forward and event order from a Recorder attached before Init. The
 * last test checks that the shared hit buffers survive a failing script patch.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using static WildVigil.Game.Tests.battle.BattleWorld;

namespace WildVigil.Game.Tests.battle;

public class BeamFlightTests : IDisposable
{
    readonly TestHost _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Direction points along x although the targets lie elsewhere, so a chain that took its facing
    /// from it instead of from the target would be noticed.
    /// </summary>
    static BulletScriptParam Chain(Vector3 target, int mask = PawnMask) => new()
    {
        ID = 1, Radius = 0.3f, FlyType = 4, Direction = Vector3.UnitX, TargetPosition = target, TargetLayerMask = mask,
    };

    static BulletScriptParam Laser(float maxDistance, int mask, int bounces = 0) => new()
    {
        ID = 9, Radius = 0.3f, FlyType = 5, Direction = Vector3.UnitZ, MaxDistance = maxDistance,
        TargetLayerMask = mask, BounceCount = bounces,
    };

    [Fact]
    public void A_chain_stretches_to_one_unit_above_its_target_and_reports_a_pawn_once()
    {
        Pawn(3, new Vector3(0, 1, 5));
        var b = Bullet(new Vector3(0, 1, 0));
        var rec = new Recorder(b);
        b.Init(Chain(new Vector3(0, 0, 10)));
        // Init alone sets the length, before any frame. The target (0, 0, 10) is raised to (0, 1,
        // 10), which is 10 units from the start at (0, 1, 0).
        Assert.Equal(new Vector3(1, 1, 10), b.Transform.LocalScale);
        Near(Vector3.UnitZ, b.Transform.Forward);
        _t.Frames(3);
        Assert.Equal(new[] { "hit3", "end", "end", "end" }, rec.Order);
        Assert.All(rec.Ends, p => Assert.Equal(new Vector3(0, 1, 10), p));
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.Position);
    }

    [Fact]
    public void A_chain_whose_target_is_at_its_start_has_no_length_and_stays_finite()
    {
        var b = Bullet(new Vector3(2, 1, 2));
        var rec = new Recorder(b);
        // Raised by one unit, the target coincides with the start. Normalising that zero vector
        // would give NaN, which must not reach the rotation.
        b.Init(Chain(new Vector3(2, 0, 2)));
        _t.Frames(2);
        Assert.Equal(new Vector3(1, 1, 0), b.Transform.LocalScale);
        var q = b.Transform.Rotation;
        // Adding the components checks them together, since one NaN or infinity makes the sum
        // non-finite.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W));
        Assert.Equal(new[] { "end", "end" }, rec.Order);
    }

    [Fact]
    public void A_laser_reaches_its_range_less_two_and_reports_every_pawn_in_it_every_frame()
    {
        Pawn(1, new Vector3(0, 0, 5));
        Pawn(2, new Vector3(0, 0, 10));
        Pawn(3, new Vector3(0, 0, 20));  // beyond the beam
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Laser(20, PawnMask));
        _t.Frames(2);
        Assert.Equal(new Vector3(1, 1, 18), b.Transform.LocalScale);
        Assert.Equal(new[] { "hit1", "hit2", "end", "hit1", "hit2", "end" }, rec.Order);
        // The pierce count runs on across frames: 0 and 1 in the first, 2 and 3 in the second.
        Assert.Equal(new[] { 0, 1, 2, 3 }, rec.Hits.Select(h => h.PierceCount));
        Assert.All(rec.Ends, p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void One_pawn_in_the_beam_is_reported_once_but_counted_every_frame()
    {
        Pawn(1, new Vector3(0, 0, 5));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        b.Init(Laser(20, PawnMask));
        _t.Frames(3);
        // Unlike two pawns, which are both reported again in the next frame, a lone pawn is
        // reported only the first time, while the internal count rises in all three frames.
        Assert.Single(rec.Hits);
        Assert.Equal(3, ((BulletLaserFly)b._fly!)._pierceCount);
    }

    [Fact]
    public void A_wall_cuts_the_beam_and_offers_a_bounce_while_bounces_last()
    {
        // A sphere of radius 0.3 touches the face with its centre at 9.7. Starting 0.6 behind the
        // origin, it has then gone 10.3, so the beam is 8.3 long.
        Wall(new Vector3(0, 0, 11), new Vector3(6, 2, 2));   // face at z = 10
        Pawn(2, new Vector3(0, 0, 4));
        var b = Bullet(Vector3.Zero);
        var rec = new Recorder(b);
        var bounces = new List<(Vector3 at, Vector3 dir, int n)>();
        b.onBounce.AddListener((at, dir, n) => { bounces.Add((at, dir, n)); rec.Order.Add("bounce"); });
        b.Init(Laser(40, PawnMask, bounces: 2));
        _t.Frames(4);
        // Hits first, then the bounce, then the end; the wall is never reported as a hit.
        Assert.Equal(new[] { "hit2", "bounce", "end", "bounce", "end", "end", "end" }, rec.Order);
        // The wall sweep starts two radii behind: the wall is met 10.3 units along it.
        Assert.Equal(10.3f - 2, b.Transform.LocalScale.Z, 3);
        // Two bounces were allowed, so the first two frames offer one each and the later frames
        // only raise the end event.
        Assert.Equal(new[] { 1, 2 }, bounces.Select(x => x.n));
        // The bounce is reported on the wall's face, not at the shorter visible end of the beam.
        Near(new Vector3(0, 0, 10), bounces[0].at, 1e-3f);
        Near(-Vector3.UnitZ, bounces[0].dir);
        Near(Vector3.UnitZ, b.Transform.Forward);
    }

    [Fact]
    public void A_wall_nearer_than_the_offset_gives_a_zero_length_beam_facing_forward()
    {
        // The wall is met less than two units along the sweep, so taking off the offset would give
        // a negative length; it is held at zero.
        Wall(new Vector3(0, 0, 1.5f), new Vector3(6, 2, 1));  // face at z = 1: 1.6 along the sweep
        var b = Bullet(Vector3.Zero);
        b.Init(Laser(40, PawnMask));
        _t.Frames(1);
        Assert.Equal(0f, b.Transform.LocalScale.Z);
        Near(Vector3.UnitZ, b.Transform.Forward);
    }

    [Fact]
    public void A_laser_hears_other_projectiles_once_and_never_itself()
    {
        var other = Bullet(new Vector3(0, 0, 6));
        // Bullet adds no collider, so the other projectile needs one to be met by the sweep.
        other.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;
        other.Init(new BulletScriptParam { ID = 44, FlyType = 0 });
        var b = Bullet(Vector3.Zero);
        b.GameObject.AddComponent<SphereCollider>().Radius = 0.3f;   // its own body, on the same layer
        var child = new GameObject("glow") { Layer = Layer.Bullet };
        // The child's collider lies on a targeted layer as well, so leaving out only the laser's
        // own object would not be enough.
        child.Transform.SetParent(b.Transform, false);
        child.AddComponent<SphereCollider>().Radius = 0.5f;
        var heard = new List<int>();
        b.onHitBullet.AddListener((id, _, _) => heard.Add(id));
        var rec = new Recorder(b);
        b.Init(Laser(20, PawnMask | (1 << Layer.Bullet)));
        _t.Frames(3);
        // Projectiles are reported through onHitBullet, once over three frames, and do not appear
        // among the ordinary hits.
        Assert.Equal(new[] { 44 }, heard);
        Assert.Empty(rec.Hits);
    }

    [Fact]
    public void The_hit_buffer_goes_back_to_the_pool_when_a_patch_throws()
    {
        // The pool is shared between tests, so it is emptied to make the exact counts below
        // meaningful.
        RaycastHitPool.ClearForTests();
        Pawn(1, new Vector3(0, 0, 5));
        var b = Bullet(Vector3.Zero);
        b.Init(Laser(20, PawnMask));
        _t.Frames(1);
        Assert.Equal(1, RaycastHitPool.Count);
        using var lua = new LuaState();
        // The pawn was already reported in the first frame, yet the patch still throws, so the
        // laser calls InvokeHit again and the report-once rule is applied inside it.
        lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.Set('BulletScript', 'InvokeHit', function() error('boom', 0) end)");
        _t.Frames(2);
        Assert.Contains(_t.Errors, e => e.Contains("boom"));
        // A count of one means the buffer was neither lost nor handed back twice while the patch
        // was failing.
        Assert.Equal(1, RaycastHitPool.Count);
        lua.DoString("Native.WildVigil.Engine.Lua.ScriptPatches.ClearAll()");
    }
}
