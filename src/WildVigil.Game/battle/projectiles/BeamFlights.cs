using System.Numerics;
using WildVigil.Engine;

/// <summary>
/// Fly type 4: stretches the projectile from where it stands to one unit above the target and reports
/// the nearest hit on that line every frame; it never moves.
/// </summary>
public class BulletFxChainFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    readonly Vector3 _startPosition;
    readonly Vector3 _targetPosition;
    internal readonly float _totalDis;
    readonly Vector3 _dir;
    bool _first = true;

    public BulletFxChainFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _targetPosition = param.TargetPosition + new Vector3(0, 1, 0);
        _totalDis = Vector3.Distance(_startPosition, _targetPosition);
        // A target on the start point leaves no direction: a zero-length chain that sweeps nothing.
        _dir = MathEx.SafeNormalize(_targetPosition - _startPosition);
        if (!float.IsFinite(_totalDis)) _totalDis = 0;
        _transform.LookAt(_targetPosition, Vector3.UnitY);
        _transform.LocalScale = new Vector3(1, 1, _totalDis);
    }

    public void Pass(Vector3 dir) => _script.InvokeMoveEnd(_transform.Position);

    public void Update()
    {
        if (DebugDraw.Show) DebugDraw.Line(_startPosition, _startPosition + _dir * _totalDis, Color.Red, 1f);
        if (_script.CheckHit(_first, _dir, out var hit, _totalDis, _param.TargetLayerMask))
            _script.InvokeHit(FlyMove.Pawn(hit), hit.Point, hit.Normal, 0, 0, true);
        _script.InvokeMoveEnd(_targetPosition);
        _first = false;
    }
}

/// <summary>
/// Fly type 5: a beam along the direction up to the first wall or the range, reporting everything in it
/// (other projectiles too when the mask asks for them) and offering a reflected direction at the wall.
/// </summary>
public class BulletLaserFly : IBulletFly
{
    const int WallMask = (1 << Layer.Scene) | (1 << Layer.TileWall);

    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    internal int _bounceCount;
    internal int _pierceCount;

    public BulletLaserFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _bounceCount = param.CurBounceCount;
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        var dir = _param.Direction;
        var pos = _transform.Position;
        // First flag true: the Scene layer drops out, so only walls stop the beam.
        bool wall = _script.CheckHit(true, dir, out var wallHit, _param.MaxDistance, WallMask);
        // A wall nearer than the sweep's back-off would make the length negative and draw the beam
        // backwards through the shooter: it becomes a zero-length beam facing forward instead.
        float length = MathF.Max(0, (wall ? wallHit.Distance : _param.MaxDistance) - 2);
        if (!float.IsFinite(length)) length = 0;
        _transform.LookAt(pos + dir, Vector3.UnitY);
        _transform.LocalScale = new Vector3(1, 1, length);

        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            int n = _script.CheckHitAll(true, dir, length, buffer, _param.TargetLayerMask);
            bool bullets = (_param.TargetLayerMask & (1 << Layer.Bullet)) != 0;
            for (int i = 0; i < n; i++)
            {
                ref var h = ref buffer[i];
                var other = bullets ? h.Collider?.GameObject.GetComponent<BulletScript>() : null;
                if (!EngineObjectExtention.IsNull(other))
                {
                    _script.InvokeHitBullet(other, h.Point, h.Normal);
                    continue;
                }
                var pawn = FlyMove.Pawn(h);
                _script.InvokeHit(pawn, h.Point, h.Normal, _pierceCount, _bounceCount, true);
                if (pawn != null) _pierceCount++;
            }
            if (wall && _bounceCount < _param.BounceCount)
            {
                _bounceCount++;
                var r = MathEx.Reflect(dir, wallHit.Normal);
                r.Y = 0;
                _script.InvokeBounce(wallHit.Point, MathEx.SafeNormalize(r), _bounceCount);
            }
        }
        finally
        {
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
        _script.InvokeMoveEnd(_transform.Position);
    }
}
