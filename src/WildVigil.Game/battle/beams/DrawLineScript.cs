using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>What the scripts give a drawn line; shared by reference.</summary>
[ScriptCallable]
[Patchable]
public partial class DrawLineParam
{
    public Vector3 Origin;
    /// <summary>Travel direction of the end point; its length counts (it is not normalised).</summary>
    public Vector3 Dir;
    public float WaitTime;
    public float DrawTime;
    /// <summary>Travel over <see cref="DrawTime"/>, in multiples of the length of <see cref="Dir"/>.</summary>
    public float DrawDis;
    public int TargetLayerMask;

    public DrawLineParam()
    {
        PatchSlots.ctor?.Invoke(this);
    }
}

/// <summary>
/// A beam from a muzzle to an end point that travels out from an origin over the draw time: a line
/// effect stretched between them, a point effect at the end and a tail effect turned along the travel.
/// Reports the actor of the nearest collider in its way, at most once per hit interval.
/// </summary>
[Patchable]
public partial class DrawLineScript : Behaviour
{
    /// <summary>Radius of the line's sweep; the line has no radius of its own.</summary>
    public const float SweepRadius = 0.4f;

    public class OnMoveEndHandler : EngineEvent { }
    public class OnHitHandler : EngineEvent<int> { }

    [ScriptCallable] public OnMoveEndHandler onMoveEnd = new();
    [ScriptCallable] public OnHitHandler onHit = new();

    internal GameObject? _muzzle;
    internal GameObject? _lineFx;
    internal GameObject? _pointFx;
    internal GameObject? _tailFx;
    internal DrawLineParam? _param;
    internal float _startTime;
    internal float _drawSpeed;
    internal float _lastHitTime;

    public DrawLineScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public void Init(GameObject muzzle, GameObject lineFx, GameObject pointFx, GameObject tailFx, DrawLineParam param)
    {
        if (PatchSlots.Init is { } p) { p(this, muzzle, lineFx, pointFx, tailFx, param); return; }
        _muzzle = muzzle;
        _lineFx = lineFx;
        _pointFx = pointFx;
        _tailFx = tailFx;
        _param = param;
        _startTime = Time.time + (param?.WaitTime ?? 0);
        // No positive draw time means no travel: the end point stays at the origin (never ∞ or NaN).
        _drawSpeed = param != null && param.DrawTime > 0 ? param.DrawDis / param.DrawTime : 0;
        _lastHitTime = 0;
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
        float t = MathF.Max(0, now - _startTime);
        if (t > param.DrawTime)
        {
            onMoveEnd.Invoke();
            return;
        }
        // Without a muzzle the line has no start; only the draw time still runs.
        if (_muzzle.IsMissing()) return;
        var m = _muzzle!.Transform.Position;
        var e = param.Origin + param.Dir * (t * _drawSpeed);
        var v = e - m;
        float length = v.Length();
        Transform.Position = m;
        Transform.LookAt(e, Vector3.UnitY);
        if (!_lineFx.IsMissing()) _lineFx!.Transform.LocalScale = new Vector3(1, 1, length);
        if (!_pointFx.IsMissing()) _pointFx!.Transform.Position = e;
        if (!_tailFx.IsMissing())
        {
            var tail = _tailFx!.Transform;
            tail.Position = e;
            tail.LookAt(e + param.Dir, Vector3.UnitY);
        }
        if (now - _lastHitTime <= BattleData.DrawLineHitInterval) return;
        if (!Physics.SphereCast(m, SweepRadius, MathEx.SafeNormalize(v), out var hit, length, param.TargetLayerMask)) return;
        _lastHitTime = now;
        EngineLog.Log("DrawLine hit ");
        var pawn = PawnTool.GetPawnScriptFromHitNode(hit.Transform);
        if (pawn != null) onHit.Invoke(pawn.PawnID);
    }
}
