using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// Fly type 2: a ballistic arc under bullet gravity through the target point, landing on the ground
/// plane. Walls are not swept while the shot is above its launch height, so it lobs over them.
/// </summary>
[Patchable]
public partial class BulletParabolicFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    readonly Vector3 _startPosition;
    readonly float _startTime;
    internal readonly float _ySpeed;
    internal readonly Vector3 _dir;
    bool _first = true;
    // Horizontal speed; 0 for a launch that has no finite flight time.
    readonly float _speed;

    public BulletParabolicFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.time;
        var d = param.TargetPosition - _startPosition;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float t = flat / param.Speed;
        float g = BattleData.BulletGravity;
        _ySpeed = (d.Y + g * t * t / 2) / t;
        _dir = Vector3.Normalize(new Vector3(d.X, 0, d.Z));
        _speed = param.Speed;
        // A target straight above or below, or a speed that is not positive, has no finite flight time:
        // the shot then just falls from where it is and lands.
        if (!(t > 0) || !float.IsFinite(t) || !float.IsFinite(_ySpeed) || !FlyMove.Finite(_dir))
        {
            _ySpeed = 0;
            _dir = Vector3.Zero;
            _speed = 0;
        }
        PatchSlots.ctor?.Invoke(this, script, param);
    }

    public void Pass(Vector3 dir)
    {
        if (PatchSlots.Pass is { } p) { p(this, dir); return; }
        _script.InvokeMoveEnd(_transform.Position);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } patch) { patch(this); return; }
        float g = BattleData.BulletGravity;
        float e = Time.time - _startTime;
        float h = _speed * e;
        float rise = e * (2 * _ySpeed - e * g) * 0.5f;
        var p = new Vector3(_startPosition.X + h * _dir.X, _startPosition.Y + rise, _startPosition.Z + h * _dir.Z);
        var delta = p - _transform.Position;
        int mask = _param.TargetLayerMask;
        if (rise > 0) mask &= ~(1 << Layer.TileWall);
        bool hit = _script.CheckHit(_first, MathEx.SafeNormalize(delta), out var hitInfo, delta.Length(), mask);
        // Landing needs time in the air: a shot launched at or below the ground does not land on its muzzle.
        bool landing = !hit && p.Y <= 0 && e > 0;
        if (landing) p.Y = 0;
        FlyMove.To(_transform, p);
        if (landing)
        {
            _script.InvokeHit(null, p, Vector3.UnitZ, 0, 0, true);
            _script.InvokeMoveEnd(p);
            return;
        }
        if (hit)
        {
            _script.InvokeHit(FlyMove.Pawn(hitInfo), hitInfo.Point, hitInfo.Normal, 0, 0, true);
            _script.InvokeMoveEnd(p);
        }
        else if (h > _param.MaxDistance) _script.InvokeMoveEnd(p);
        _first = false;
    }
}

/// <summary>Fly type 3: placed high above the target, waits, then falls straight down and lands on the ground plane.</summary>
public class BulletDropFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    Vector3 _startPosition;
    readonly Vector3 _targetPosition;
    float _startTime;

    public BulletDropFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        var target = param.TargetPosition;
        _startPosition = new Vector3(target.X, target.Y + BattleData.BulletDropInitY, target.Z);
        _transform.Position = _startPosition;
        _targetPosition = target;
        _startTime = Time.time + param.FlyParam1;
        _param.Direction = -Vector3.UnitY;
        _transform.LookAt(target, Vector3.UnitY);
    }

    public void Pass(Vector3 dir)
    {
        _param.Direction = dir;
        _startPosition = _transform.Position;
        _startTime = Time.time;
    }

    public void Update()
    {
        if (Time.time < _startTime) return;
        float step = _param.Speed * Time.deltaTime;
        if (!float.IsFinite(step)) step = 0;
        var p = _transform.Position + _param.Direction * step;
        if (!FlyMove.Finite(p)) return;
        bool landing = p.Y < _targetPosition.Y;
        if (landing) p.Y = 0;
        _transform.Position = p;
        if (landing)
        {
            _script.InvokeHit(null, p, Vector3.UnitZ, 0, 0, true);
            _script.InvokeMoveEnd(p);
        }
        else if (Vector3.Distance(p, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(p);
    }
}
