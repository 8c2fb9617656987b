using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;

/// <summary>
/// Brings a projectile back to a (possibly moving) transform on the ground plane, passing through actors
/// and stopping at walls and props. Created by <see cref="BulletScript.Return"/>.
/// </summary>
public class BulletReturnFly
{
    readonly BulletScript _script;
    readonly BulletScriptParam _param;
    readonly Transform _target;
    readonly Transform _transform;
    readonly Vector3 _startPosition;

    public BulletReturnFly(BulletScript script, BulletScriptParam param, Transform target)
    {
        _script = script;
        _param = param;
        _target = target;
        _transform = script.Transform;
        _startPosition = _transform.Position;
    }

    public void Update()
    {
        // A destroyed target leaves nowhere to return to: the flight stands where it is.
        if (_target.IsDestroyed) return;
        var pos = _transform.Position;
        var f = _target.Position - pos;
        f.Y = 0;
        if (f.Length() < 0.5f)
        {
            _script.InvokeMoveEnd(pos);
            return;
        }
        var d = Vector3.Normalize(f);
        float s = _param.Speed * Time.deltaTime;
        if (!float.IsFinite(s)) s = 0;
        if (_script.CheckHit(false, d, out var hit, s, _param.TargetLayerMask))
        {
            var pawn = PawnTool.GetPawnScriptFromHitNode(hit.Transform);
            bool live = !EngineObjectExtention.IsNull(pawn);
            _script.InvokeHit(live ? pawn : null, hit.Point, hit.Normal, 0, 0, true);
            if (!live || pawn!.PawnType == PawnType.Destruction)
            {
                _script.InvokeMoveEnd(pos);
                return;
            }
        }
        var p = pos + d * s;
        FlyMove.To(_transform, p);
        if (Vector3.Distance(p, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(p);
    }
}
