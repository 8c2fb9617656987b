/*
 * Launches and steps a projectile, and holds the records that pass between it and the scripts. A
 * launch starts in BulletTool or Init with a BulletScriptParam, optionally built from a script
 * table; Init stores it and picks a flight by FlyType. Each frame Update steps that flight, or the
 * return flight when there is none. Flights call back into the sweep helpers to find hits and into
 * the Invoke methods, which filter repeats and raise the events. Init must come before any sweep,
 * because it sets the radius the sweeps are scaled by.
 */
using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>Launch record of one shot (a value: copied wherever it goes).</summary>
[ScriptCallable]
public struct BulletScriptParam
{
    public int ID;
    public float Radius;
    public int FlyType;
    /// <summary>
    /// FlyParam1 and FlyParam2 take their meaning from the flight: BulletStraightFly reads a
    /// distance and a speed change per second, BulletRoundFly reads degrees per second and a
    /// lifetime in seconds.
    /// </summary>
    public float FlyParam1;
    public float FlyParam2;
    public Vector3 Direction;
    public Vector3 TargetPosition;
    public float Speed;
    public float MaxDistance;
    public int TargetLayerMask;
    /// <summary>
    /// Seeds the repeat filter in InvokeHit: a shot launched with 7 here does not report pawn 7 as
    /// its first filtered hit. 0 stands for no pawn.
    /// </summary>
    public int LastHitPawnID;
    public int BounceCount;
    /// <summary>
    /// Bounces already spent at launch. BulletStraightFly and BulletLaserFly count on from here up
    /// to BounceCount, so 1 of 3 leaves two more.
    /// </summary>
    public int CurBounceCount;
    public bool Pierce;

    public BulletScriptParam() { }

    /// <summary>
    /// The record from a script table keyed by field name: a missing key leaves its field 0 (false), keys
    /// that are not fields are ignored, and a value of the wrong kind is an error naming its key.
    /// </summary>
    public static BulletScriptParam FromTable(IReadOnlyDictionary<string, object?> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var r = new BulletScriptParam();
        foreach (var (key, value) in table)
        {
            switch (key)
            {
                // Keys come from nameof, so they are case-sensitive and renaming a field also
                // renames its script key. A new field needs its own case, or its key is silently
                // ignored.
                case nameof(ID): r.ID = Int(key, value); break;
                case nameof(Radius): r.Radius = Float(key, value); break;
                case nameof(FlyType): r.FlyType = Int(key, value); break;
                case nameof(FlyParam1): r.FlyParam1 = Float(key, value); break;
                case nameof(FlyParam2): r.FlyParam2 = Float(key, value); break;
                case nameof(Direction): r.Direction = Vector(key, value); break;
                case nameof(TargetPosition): r.TargetPosition = Vector(key, value); break;
                case nameof(Speed): r.Speed = Float(key, value); break;
                case nameof(MaxDistance): r.MaxDistance = Float(key, value); break;
                case nameof(TargetLayerMask): r.TargetLayerMask = Int(key, value); break;
                case nameof(LastHitPawnID): r.LastHitPawnID = Int(key, value); break;
                case nameof(BounceCount): r.BounceCount = Int(key, value); break;
                case nameof(CurBounceCount): r.CurBounceCount = Int(key, value); break;
                case nameof(Pierce):
                    // No conversion from numbers: 1 is an error here, not true.
                    r.Pierce = value is bool b ? b : throw Bad(key, value, "a boolean");
                    break;
            }
        }
        return r;
    }

    static float Float(string key, object? v) => v switch
    {
        double d => (float)d,
        float f => f,
        long l => l,
        int i => i,
        _ => throw Bad(key, v, "a number"),
    };

    /// <summary>
    /// Whole doubles are accepted, so 3.0 gives 3, while 3.5, NaN and values outside the int range
    /// are errors. The range is tested before the cast, so nothing wraps.
    /// </summary>
    static int Int(string key, object? v) => v switch
    {
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        int i => i,
        double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue => (int)d,
        _ => throw Bad(key, v, "an integer"),
    };

    static Vector3 Vector(string key, object? v)
    {
        switch (v)
        {
            case Vector3 v3: return v3;
            case IReadOnlyDictionary<object, object?> d:
                // A missing component reads 0, so {x = 1} gives (1, 0, 0). A component of the
                // wrong kind is reported under its full name, such as Direction.x.
                float C(string c) => d.TryGetValue(c, out var x) ? Float(key + "." + c, x) : 0f;
                return new Vector3(C("x"), C("y"), C("z"));
            default: throw Bad(key, v, "a vector {x, y, z}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it as a throw
    /// expression inside a switch arm.
    /// </summary>
    static ArgumentException Bad(string key, object? v, string expected) =>
        new($"BulletScriptParam.{key} expects {expected}, got {v?.GetType().Name ?? "nil"}", "table");
}

/// <summary>What the scripts hear about one hit.</summary>
[ScriptCallable]
public struct BulletHitInfo
{
    /// <summary>
    /// 0 when the hit was not on a live pawn, for example a wall.
    /// </summary>
    public int PawnID;
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>
    /// Pawns passed before this hit: the straight and laser flights raise their count after
    /// reporting, so the first pawn carries 0.
    /// </summary>
    public int PierceCount;
    public int BounceCount;

    public BulletHitInfo(int pawnID, Vector3 position, Vector3 normal, int pierceCount, int bounceCount)
    {
        PawnID = pawnID;
        Position = position;
        Normal = normal;
        PierceCount = pierceCount;
        BounceCount = bounceCount;
    }
}

/// <summary>A flight strategy, stepped once per frame by its projectile.</summary>
public interface IBulletFly
{
    void Update();
    /// <summary>
    /// The effect depends on the flight: BulletStraightFly takes dir as its new direction and
    /// measures its range afresh from here, BulletFxChainFly only raises the move end, and
    /// BulletLaserFly does nothing.
    /// </summary>
    void Pass(Vector3 dir);
}

/// <summary>
/// A projectile: takes a launch record, steps its flight strategy every frame, and offers the strategies
/// the shared hit sweeps and the event raisers. It never deactivates or pools its own object.
/// </summary>
[Patchable]
public partial class BulletScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent<Vector3> { }
    public class OnHitHandler : EngineEvent<BulletHitInfo> { }
    public class OnHitBulletHandler : EngineEvent<int, Vector3, Vector3> { }
    public class OnBounceHandler : EngineEvent<Vector3, Vector3, int> { }

    /// <summary>Orders hits nearer first; equal distances compare equal so that sorting stays well defined.</summary>
    public class RaycastHitComparer : IComparer<RaycastHit>
    {
        public static readonly RaycastHitComparer Instance = new();

        public int Compare(RaycastHit x, RaycastHit y) =>
            x.Distance < y.Distance ? -1 : x.Distance > y.Distance ? 1 : 0;
    }

    [ScriptCallable] public OnMoveEndHandler onMoveEnd = new();
    [ScriptCallable] public OnHitHandler onHit = new();
    [ScriptCallable] public OnHitBulletHandler onHitBullet = new();
    [ScriptCallable] public OnBounceHandler onBounce = new();


    /// <summary>
    /// The record as launched, with Direction not normalized; the flight works on its own copy.
    /// InvokeHit updates LastHitPawnID here, and Return hands this record to the return flight,
    /// which therefore uses the launch Speed and MaxDistance.
    /// </summary>
    internal BulletScriptParam _param;
    int _id;
    internal IBulletFly? _fly;
    int _lastHitBulletID;
    float _radius;
    int _bonusPassCount;
    internal BulletReturnFly? _return;
    /// <summary>
    /// Init leaves this alone, so a target set before launch holds. BulletTrackThornFly reads it
    /// through TrackTarget at each hop, so a change takes effect in mid-flight.
    /// </summary>
    GameObject? _trackTarget;

    public BulletScript()
    {
        // Unlike the slots in the methods below, which replace the body when set, this one runs in
        // addition, after the field initializers have created the events.
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public int ID
    {
        get
        {
            if (PatchSlots.get_ID is { } p) return p(this);
            return _id;
        }
    }

    [ScriptCallable]
    public float Radius
    {
        get
        {
            // Gives the radius in effect, which is the BattleData default when the record had
            // none, so it can differ from the Radius in the record.
            if (PatchSlots.get_Radius is { } p) return p(this);
            return _radius;
        }
    }

    [ScriptCallable]
    public int BonusPassCount
    {
        get
        {
            if (PatchSlots.get_BonusPassCount is { } p) return p(this);
            return _bonusPassCount;
        }
    }

    [ScriptCallable]
    public GameObject? TrackTarget
    {
        get
        {
            if (PatchSlots.get_TrackTarget is { } p) return p(this);
            return _trackTarget;
        }
    }

    [ScriptCallable]
    public void Init(BulletScriptParam param)
    {
        if (PatchSlots.Init is { } p) { p(this, param); return; }
        _param = param;
        _id = param.ID;
        _radius = param.Radius > 0 ? param.Radius : BattleData.BulletRadius; // NaN fails the test too
        _bonusPassCount = 0;
        // The flight gets a normalized direction, because the sweeps and steps multiply it by
        // distances.
        var local = param;
        local.Direction = MathEx.SafeNormalize(param.Direction);
        Transform.LookAt(Transform.Position + local.Direction, Vector3.UnitY);
        ClearTrailRenderer();
        // Built last, because flight constructors read the transform's position and some change
        // the transform: BulletTrackThornFly drops it to height 0 and BulletFxChainFly stretches
        // it. An unknown FlyType raises no error and leaves no flight.
        _fly = local.FlyType switch
        {
            1 => new BulletStraightFly(this, local),
            2 => new BulletParabolicFly(this, local),
            3 => new BulletDropFly(this, local),
            4 => new BulletFxChainFly(this, local),
            5 => new BulletLaserFly(this, local),
            6 => new BulletFlamerFly(this, local),
            7 => new BulletCrookFly(this, local),
            8 => new BulletTrackFly(this, local),
            9 => new BulletSineFly(this, local),
            10 => new BulletRoundFly(this, local),
            11 => new BulletTrackThornFly(this, local),
            12 => new BulletBezierFly(this, local),
            13 => new BulletHitSlowFly(this, local),
            _ => null,
        };
    }

    /// <summary>
    /// Ends both kinds of flight without raising onMoveEnd. The record and the hit memory stay,
    /// which lets Return reuse the record afterwards.
    /// </summary>
    [ScriptCallable]
    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
        _fly = null;
        _return = null;
        _trackTarget = null;
    }

    /// <summary>
    /// Differs from Stop in keeping the track target.
    /// </summary>
    [ScriptCallable]
    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        _fly = null;
        _return = null;
    }

    [ScriptCallable]
    public void Return(Transform target)
    {
        if (PatchSlots.Return is { } p) { p(this, target); return; }
        // Must come before the assignment: Stop clears _return, and a _fly left in place would
        // take precedence in Update.
        Stop();
        _return = new BulletReturnFly(this, _param, target);
    }

    [ScriptCallable]
    public void BonusPass()
    {
        if (PatchSlots.BonusPass is { } p) { p(this); return; }
        _bonusPassCount++;
    }

    [ScriptCallable]
    public void SetTrackTarget(GameObject? target)
    {
        if (PatchSlots.SetTrackTarget is { } p) { p(this, target); return; }
        _trackTarget = target;
    }

    /// <summary>
    /// Starts the sweep behind the projectile, so that bodies it already touches are met. With
    /// radius 0.5 the first sweep starts 1 unit back and later ones 2.
    /// </summary>
    [ScriptCallable]
    public Vector3 GetHitOrigin(bool first, Vector3 dir)
    {
        if (PatchSlots.GetHitOrigin is { } p) return p(this, first, dir);
        return Transform.Position - dir * (_radius * (first ? 2 : 4));
    }

    /// <summary>
    /// Pays back the back-off of GetHitOrigin and adds a margin ahead, so the two must change
    /// together. With radius 0.5 and a move of 1, a first sweep is 2.5 long and ends 1.5 ahead; a
    /// later one is 4 long and ends 2 ahead.
    /// </summary>
    [ScriptCallable]
    public float GetHitCheckDis(bool first, float moveDis)
    {
        if (PatchSlots.GetHitCheckDis is { } p) return p(this, first, moveDis);
        return _radius * (first ? 3 : 6) + moveDis;
    }

    [ScriptCallable]
    public bool CheckHit(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis, int layerMask)
    {
        if (PatchSlots.CheckHit is { } p) return p(this, first, dir, out hitInfo, moveDis, layerMask);
        var origin = GetHitOrigin(first, dir);
        float len = GetHitCheckDis(first, moveDis);
        if (first) layerMask &= ~(1 << Layer.Scene);
        if (DebugDraw.Show) DebugDraw.Line(origin, origin + dir * len, Color.Red, 0.1f);
        // The hit's Distance counts from the origin behind the projectile, not from the projectile
        // itself, and the hit point may lie behind it.
        return Physics.SphereCast(origin, _radius, dir, out hitInfo, len, layerMask);
    }

    /// <summary>
    /// Here the first flag changes only origin and length; the Scene layer stays in the mask,
    /// unlike in CheckHit. Only the first n entries of the buffer are valid. They are sorted
    /// nearest first, so the laser's pierce count rises along the beam.
    /// </summary>
    [ScriptCallable]
    public int CheckHitAll(bool first, Vector3 dir, float moveDis, RaycastHit[] hitInfoBuffer, int layerMask)
    {
        if (PatchSlots.CheckHitAll is { } p) return p(this, first, dir, moveDis, hitInfoBuffer, layerMask);
        var origin = GetHitOrigin(first, dir);
        float len = GetHitCheckDis(first, moveDis);
        if (DebugDraw.Show) DebugDraw.Line(origin, origin + dir * len, Color.Red, 1f);
        int n = Physics.SphereCastAll(origin, _radius, dir, hitInfoBuffer, len, layerMask);
        n = DropOwnColliders(hitInfoBuffer, n);
        if (n > 1) HitOrder.Sort(hitInfoBuffer, n, RaycastHitComparer.Instance);
        return n;
    }

    /// <summary>
    /// Removes hits on the projectile's own colliders (and its children's), keeping the order: a beam
    /// that starts inside its own body must neither report nor stop on itself.
    /// </summary>
    int DropOwnColliders(RaycastHit[] hits, int n)
    {
        if (PatchSlots.DropOwnColliders is { } p) return p(this, hits, n);
        var self = Transform;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var t = hits[i].Transform;
            // A hit without a transform is kept. From A, own, B the result is 2 with A and B in
            // front; the third slot still holds its old entry and must not be read.
            if (t != null && t.IsChildOf(self)) continue;
            if (kept != i) hits[kept] = hits[i];
            kept++;
        }
        return kept;
    }

    /// <summary>
    /// A thin ray against TileWall alone. It shares origin and length with CheckHit, so
    /// BulletStraightFly can compare both hit points from one origin and take the nearer.
    /// </summary>
    [ScriptCallable]
    public bool CheckHitWall(bool first, Vector3 dir, out RaycastHit hitInfo, float moveDis)
    {
        if (PatchSlots.CheckHitWall is { } p) return p(this, first, dir, out hitInfo, moveDis);
        var origin = GetHitOrigin(first, dir);
        float len = GetHitCheckDis(first, moveDis);
        if (DebugDraw.Show) DebugDraw.Line(origin, origin + dir * len, Color.Blue, 0.1f);
        return Physics.Raycast(origin, dir, out hitInfo, len, 1 << Layer.TileWall);
    }

    [ScriptCallable]
    public void InvokeHit(PawnScript? pawn, Vector3 position, Vector3 hitNormal, int pierceCount, int bounceCount, bool ignoreRepeat)
    {
        if (PatchSlots.InvokeHit is { } p) { p(this, pawn, position, hitNormal, pierceCount, bounceCount, ignoreRepeat); return; }
        bool live = !EngineObjectExtention.IsNull(pawn);
        // Only consecutive repeats are dropped: pawn 7, pawn 7, wall, pawn 7 reports 7, wall, 7,
        // since a hit on no live pawn resets the memory. With ignoreRepeat false the memory is
        // neither read nor changed.
        if (ignoreRepeat)
        {
            if (live)
            {
                if (pawn!.PawnID == _param.LastHitPawnID) return;
                _param.LastHitPawnID = pawn.PawnID;
            }
            else _param.LastHitPawnID = 0;
        }
        int id = live ? pawn!.PawnID : 0;
        // The limit is the smallest positive float, so only a length of exactly 0 passes. Such a
        // hit carries no usable point and is placed one unit above the pawn's position.
        var pos = live && position.Length() < 1.4e-45f ? pawn!.GetPosition() + new Vector3(0, 1, 0) : position;
        onHit.Invoke(new BulletHitInfo(id, pos, hitNormal, pierceCount, bounceCount));
    }

    [ScriptCallable]
    public void InvokeHitBullet(BulletScript? bullet, Vector3 position, Vector3 normal)
    {
        if (PatchSlots.InvokeHitBullet is { } p) { p(this, bullet, position, normal); return; }
        // Compares with the last reported projectile only, so A, B, A raises three events while A,
        // A raises one.
        if (EngineObjectExtention.IsNull(bullet) || bullet!.ID == _lastHitBulletID) return;
        _lastHitBulletID = bullet.ID;
        onHitBullet.Invoke(bullet.ID, position, normal);
    }

    [ScriptCallable]
    public void InvokeBounce(Vector3 origin, Vector3 dir, int bounceCount)
    {
        if (PatchSlots.InvokeBounce is { } p) { p(this, origin, dir, bounceCount); return; }
        // Only announces the bounce; a flight that turns, such as BulletStraightFly, changes its
        // own direction.
        onBounce.Invoke(origin, dir, bounceCount);
    }

    /// <summary>
    /// Raises the event without ending the flight: the laser and the chain raise it on each update
    /// until a listener calls Stop or Dispose. A listener runs in the middle of the flight's step,
    /// and the rest of that step still executes.
    /// </summary>
    [ScriptCallable]
    public void InvokeMoveEnd(Vector3 position)
    {
        if (PatchSlots.InvokeMoveEnd is { } p) { p(this, position); return; }
        onMoveEnd.Invoke(position);
    }

    internal void ClearTrailRenderer()
    {
        if (PatchSlots.ClearTrailRenderer is { } p) { p(this); return; }
        RendererParts.ClearTrails(GameObject);
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        // The flight wins over the return. With neither set, the projectile stays where it is.
        if (_fly != null) _fly.Update();
        else _return?.Update();
    }
}

/// <summary>Static entry points the scripts use to launch and place projectiles and their effects.</summary>
[ScriptCallable]
public static class BulletTool
{
    public static void Init(BulletScript script, BulletScriptParam param) => script.Init(param);

    /// <summary>The launch with the record given as a script table (see <see cref="BulletScriptParam.FromTable"/>).</summary>
    public static void Init(BulletScript script, Dictionary<string, object?> param) =>
        script.Init(BulletScriptParam.FromTable(param));

    public static void SetNodeParent(GameObject node, GameObject parent, Vector3 position)
    {
        node.Transform.SetParent(parent.Transform, true);
        // Set after parenting and in Position, not LocalPosition, so the node stands at the given
        // point wherever the parent is. Its rotation is not reset.
        node.Transform.Position = position;
        node.Transform.LocalScale = Vector3.One;
    }

    public static void SetFxParent(GameObject fx, GameObject parent)
    {
        fx.Transform.SetParent(parent.Transform, true);
        // Local values are written after parenting because they are relative to the new parent:
        // the effect ends up exactly on it, turned the same way.
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
        fx.Transform.LocalScale = Vector3.One;
    }
}
