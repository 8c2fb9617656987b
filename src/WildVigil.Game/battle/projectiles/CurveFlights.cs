using System.Numerics;
using WildVigil.Engine;

/// <summary>Fly type 10: spirals outward from its start for a fixed lifetime, reporting what it sweeps through without stopping.</summary>
public class BulletRoundFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    bool _first = true;
    readonly Vector3 _startPosition;
    readonly float _startTime;
    internal readonly float _a;
    internal readonly float _b;
    readonly Quaternion _rotation;

    public BulletRoundFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.time;
        _a = param.FlyParam1 > 0 ? param.FlyParam1 : 180;
        _b = param.FlyParam2 > 0 ? param.FlyParam2 : 1;
        _rotation = MathEx.FromToRotation(Vector3.UnitX, param.Direction);
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        float t = Time.time - _startTime;
        float theta = t * _a * 0.017453292f;
        float r = _param.Speed * t;
        var g = _startPosition + Vector3.Transform(new Vector3(r * MathF.Sin(theta), 0, r * MathF.Cos(theta)), _rotation);
        if (!FlyMove.Finite(g)) g = _transform.Position;
        var v = g - _transform.Position;
        if (_script.CheckHit(_first, MathEx.SafeNormalize(v), out var hit, v.Length(), _param.TargetLayerMask))
            _script.InvokeHit(FlyMove.Pawn(hit), hit.Point, hit.Normal, 0, 0, true);
        FlyMove.To(_transform, g);
        if (t > _b) _script.InvokeMoveEnd(g);
        _first = false;
    }
}

/// <summary>
/// Fly type 11: hops along the ground at fixed intervals toward the track target (or along the launch
/// direction), restarting the object at each hop so its effects replay, and reports each hop point.
/// </summary>
public class BulletTrackThornFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    readonly float _interval;
    internal Vector3 _dir;
    readonly float _startTime;
    float _lastTime;
    internal readonly float _maxTime;
    bool _first = true;

    public BulletTrackThornFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _interval = param.FlyParam1;
        _dir = param.Direction;
        _startTime = Time.time;
        _lastTime = _startTime;
        _maxTime = param.MaxDistance / param.Speed;
        // No range at no speed: a lifetime of 0/0 reads 0, not NaN (which would never end).
        if (float.IsNaN(_maxTime)) _maxTime = 0;
        var p = _transform.Position;
        _transform.Position = new Vector3(p.X, 0, p.Z);
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        float now = Time.time;
        if (!_first && now - _lastTime < _interval) return;
        if (now - _startTime > _maxTime)
        {
            _script.InvokeMoveEnd(_transform.Position);
            return;
        }
        var pos = _transform.Position;
        float m = float.MaxValue;
        var target = _script.TrackTarget;
        if (!EngineObjectExtention.IsNull(target))
        {
            var v = target!.Transform.Position - pos;
            var flat = new Vector3(v.X, 0, v.Z);
            m = flat.Length();
            // On the target there is no direction to take: the last one stays.
            var n = MathEx.SafeNormalize(flat);
            if (n != Vector3.Zero) _dir = n;
        }
        float h = _first ? 1 : MathF.Min(_param.Speed * (now - _lastTime), m);
        if (!float.IsFinite(h)) h = 0;
        var p = pos + _dir * h;
        if (!FlyMove.Finite(p)) p = pos;
        var go = _script.GameObject;
        go.SetActive(false);
        go.SetActive(true);
        _transform.Position = p;
        _script.InvokeHit(null, p + new Vector3(0, 1, 0), Vector3.UnitY, 0, 0, true);
        _lastTime = now;
        _first = false;
    }
}

/// <summary>Fly type 12: lobs the projectile on a random cubic Bezier arc to a ground point, passing over walls.</summary>
public class BulletBezierFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    readonly int _targetLayerMask;
    internal readonly BezierMaker _bezier;
    readonly float _startTime;
    internal readonly float _totalTime;

    public BulletBezierFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _targetLayerMask = param.TargetLayerMask & ~((1 << Layer.Scene) | (1 << Layer.TileWall));
        var s = _transform.Position;
        var e = new Vector3(param.TargetPosition.X, 0.1f, param.TargetPosition.Z);
        float dis = Vector3.Distance(s, e);
        var r = EngineRandom.OnUnitSphere;
        r.Y = MathF.Max(MathF.Abs(r.Y), 0.3f);
        _bezier = new BezierMaker([s, s + r * dis, s + (e - s) * 0.8f + r * dis * 0.4f, e]);
        _startTime = Time.time;
        _totalTime = dis / param.Speed;
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        // No length or no speed leaves no flight time: the arc is over at its first step.
        float u = _totalTime > 0 && float.IsFinite(_totalTime) ? (Time.time - _startTime) / _totalTime : float.PositiveInfinity;
        var g = _bezier.Bezier(MathF.Min(u, 1));
        bool over = u > 1;
        var v = g - _transform.Position;
        if (_script.CheckHit(false, MathEx.SafeNormalize(v), out var hit, v.Length(), _targetLayerMask)
            && FlyMove.Pawn(hit) is { } pawn)
        {
            FlyMove.To(_transform, hit.Point);
            _script.InvokeHit(pawn, hit.Point, hit.Normal, 0, 0, true);
            _script.InvokeMoveEnd(hit.Point);
            return;
        }
        FlyMove.To(_transform, g);
        if (over)
        {
            _script.InvokeHit(null, g, Vector3.UnitZ, 0, 0, true);
            _script.InvokeMoveEnd(g);
        }
    }
}

/// <summary>A Bezier curve of any degree in Bernstein form, over control points fixed at construction.</summary>
public class BezierMaker
{
    readonly Vector3[] _ctrlNodes;

    public BezierMaker(Vector3[] ctrlNodes)
    {
        ArgumentNullException.ThrowIfNull(ctrlNodes);
        if (ctrlNodes.Length == 0) throw new ArgumentException("a Bezier curve needs at least one control point", nameof(ctrlNodes));
        _ctrlNodes = ctrlNodes;
    }

    public Vector3 Bezier(float progress)
    {
        float t = progress;
        if (t <= 0) return _ctrlNodes[0];
        if (t >= 1) return _ctrlNodes[^1];
        int n = _ctrlNodes.Length - 1;
        float fn = Factorial(n);
        var sum = Vector3.Zero;
        for (int i = 0; i <= n; i++)
        {
            float c = fn / Factorial(i) / Factorial(n - i);
            float w = c * MathF.Pow(1 - t, n - i) * MathF.Pow(t, i);
            sum += _ctrlNodes[i] * w;
        }
        return sum;
    }

    static float Factorial(float num) => num <= 1 ? 1 : num * Factorial(num - 1);
}
