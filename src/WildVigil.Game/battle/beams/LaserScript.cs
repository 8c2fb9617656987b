using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>What the scripts give a laser; shared by reference, so <see cref="LaserScript.Init"/> writes the radius back.</summary>
[ScriptCallable]
[Patchable]
public partial class LaserParam
{
    public float Time;
    public float Length;
    public float Radius;
    public int TargetLayerMask;

    public LaserParam()
    {
        PatchSlots.ctor?.Invoke(this);
    }
}

/// <summary>
/// A beam of fixed length held at a muzzle for a lifetime. Sweeps a sphere along its length and
/// reports every actor it touches; after a sweep that met anything the next waits out the hit interval.
/// It only reports: the scripts decide what a hit does and when the beam goes back to its pool.
/// </summary>
[Patchable]
public partial class LaserScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent { }
    public class OnHitHandler : EngineEvent<int, Vector3, Vector3> { }

    [ScriptCallable] public OnMoveEndHandler onMoveEnd = new();
    [ScriptCallable] public OnHitHandler onHit = new();

    internal GameObject? _muzzle;
    internal GameObject? _laserFx;
    internal LaserParam? _param;
    internal float _startTime;
    internal float _lastHitTime;

    public LaserScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public void Init(GameObject muzzle, GameObject laserFx, LaserParam param)
    {
        if (PatchSlots.Init is { } p) { p(this, muzzle, laserFx, param); return; }
        _muzzle = muzzle;
        _laserFx = laserFx;
        _param = param;
        _startTime = Time.time;
        _lastHitTime = 0;
        if (param != null && param.Radius <= 0) param.Radius = BattleData.BulletRadius;
    }

    [ScriptCallable]
    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        _muzzle = null;
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        var param = _param;
        if (param == null) return;
        float now = Time.time;
        if (MathF.Max(0, now - _startTime) > param.Time)
        {
            onMoveEnd.Invoke();
            return;
        }
        // Without a muzzle there is nothing to follow or sweep from; only the lifetime still runs.
        if (_muzzle.IsMissing()) return;
        var t = Transform;
        var m = _muzzle!.Transform;
        t.SetPositionAndRotation(m.Position, m.Rotation);
        if (!_laserFx.IsMissing()) _laserFx!.Transform.LocalScale = Vector3.One;
        if (now - _lastHitTime <= BattleData.LaserHitInterval) return;

        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int n = RaycastTool.CheckSphereHitAll(t.Position, t.Forward, param.Radius, param.Length, buffer, param.TargetLayerMask);
            for (int i = 0; i < n; i++)
            {
                ref var h = ref buffer[i];
                var pawn = PawnTool.GetPawnScriptFromHitNode(h.Transform);
                if (pawn != null) onHit.Invoke(pawn.PawnID, h.Point, h.Normal);
            }
            if (n > 0) _lastHitTime = now;
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
    }
}
