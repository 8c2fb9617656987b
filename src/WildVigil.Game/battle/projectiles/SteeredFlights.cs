/*
 * Moves a projectile frame by frame along three steered paths: a curl, a homing flight with
 * bounces, and a sine weave. Each Update works out a heading and a step, has the script's CheckHit
 * sweep that step before anything moves, then either stands on the hit point and reports it or
 * advances. A flight that advances ends its move once the straight-line distance from its start
 * exceeds MaxDistance. Constructors read the start position from the transform, so the projectile
 * must be placed before its flight is built.
 */
using System.Numerics;
using WildVigil.Engine;

/// <summary>Fly type 7: curls away from the launch direction at a random turn rate until about a quarter turn off.</summary>
public class BulletCrookFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    bool _first = true;
    readonly Vector3 _startPosition;
    internal readonly float _angleSpeed;
    /// <summary>
    /// Total turn away from the launch direction in degrees, not the turn of one frame.
    /// </summary>
    internal float _curAngle;

    public BulletCrookFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        // The two bounds may come in either order: 40 and -40 give a rate between -40 and 40
        // degrees per second. A rate that is not finite becomes 0, which flies straight.
        float lo = MathF.Min(param.FlyParam1, param.FlyParam2), hi = MathF.Max(param.FlyParam1, param.FlyParam2);
        _angleSpeed = EngineRandom.Range(lo, hi);
        if (!float.IsFinite(_angleSpeed)) _angleSpeed = 0;
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        float dt = Time.deltaTime;
        // The limit is tested before adding, so the last step may overshoot: 89 plus a step of 6
        // gives 95, and the heading then stays at 95.
        if (_curAngle > -90 && _curAngle < 90) _curAngle += _angleSpeed * dt;
        var h = FlyMove.Yaw(_param.Direction, _curAngle);
        float s = _param.Speed * dt;
        if (!float.IsFinite(s)) s = 0;
        if (_script.CheckHit(_first, h, out var hit, s, _param.TargetLayerMask))
        {
            FlyMove.To(_transform, hit.Point);
            _script.InvokeHit(FlyMove.Pawn(hit), hit.Point, hit.Normal, 0, 0, true);
            _script.InvokeMoveEnd(hit.Point);
        }
        else
        {
            var p = _transform.Position + h * s;
            FlyMove.To(_transform, p);
            if (Vector3.Distance(p, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(p);
        }
        _first = false;
    }
}

/// <summary>
/// Fly type 8: turns toward the projectile's track target at a limited rate once clear of its start,
/// pierces props of type "Destruction" when asked and bounces off everything else while bounces last.
/// </summary>
public class BulletTrackFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    bool _first = true;
    Vector3 _startPosition;
    readonly float _angleSpeed;
    readonly float _trackStartDis;
    internal Vector3 _dir;
    internal int _bounceCount;
    int _pierceCount;
    int _piercePawnID;
    internal bool _track = true;

    public BulletTrackFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _angleSpeed = param.FlyParam1;
        _trackStartDis = param.FlyParam2;
        _dir = param.Direction;
        _bounceCount = param.CurBounceCount;
    }

    /// <summary>
    /// Takes over a new heading and measures MaxDistance from here on. Homing goes off, and nothing
    /// in this class turns it on again.
    /// </summary>
    public void Pass(Vector3 dir)
    {
        _dir = dir;
        _startPosition = _transform.Position;
        _track = false;
    }

    /// <summary>Signed angle in degrees from a to b about world up, positive when turning +z toward +x.</summary>
    internal static float SignedYaw(Vector3 a, Vector3 b)
    {
        float unsigned = MathEx.Angle(a, b); // clamps the cosine, so nearly aligned headings stay finite
        // The expression is the up component of a × b. From +z (0,0,1) to +x (1,0,0) it is 1,
        // giving +90, the same sense as FlyMove.Yaw, so the result can be passed straight to it.
        return a.Z * b.X - a.X * b.Z >= 0 ? unsigned : -unsigned;
    }

    public void Update()
    {
        float dt = Time.deltaTime;
        var pos = _transform.Position;
        float d = Vector3.Distance(pos, _startPosition);
        var target = _script.TrackTarget;
        // A destroyed target means no homing.
        if (_track && !EngineObjectExtention.IsNull(target) && d > _trackStartDis)
        {
            var t = target!.Transform.Position - pos;
            // Height is dropped so that the angle is measured toward the target's ground position
            // only.
            t.Y = 0;
            float a = SignedYaw(_dir, t);
            // A target 90 degrees or more off the heading is not chased; the projectile flies
            // straight on, but homing stays armed in case the angle narrows.
            if (MathF.Abs(a) < 90)
            {
                float m = _angleSpeed * dt;
                // Caps the turn without overshooting: at 180 degrees per second and 0.02 s the
                // limit is 3.6, so an angle of -10 turns -3.6 and an angle of 2 turns exactly 2.
                float turn = MathF.Abs(a) < m ? a : (a >= 0 ? m : -m);
                var nd = MathEx.SafeNormalize(FlyMove.Yaw(_dir, turn));
                if (nd != Vector3.Zero) _dir = nd;
            }
        }
        float s = _param.Speed * dt;
        if (!float.IsFinite(s)) s = 0;
        bool hit = _script.CheckHit(_first, _dir, out var hitInfo, s, _param.TargetLayerMask);
        _first = false;
        if (hit)
        {
            var pawn = FlyMove.Pawn(hitInfo);
            bool prop = pawn != null && pawn.PawnType == PawnType.Destruction;
            // The prop reported last is flown through without a second report, because one pierce
            // can take several frames. ID 0 stands for no prop yet, and only the latest prop is
            // remembered.
            if (!(prop && _piercePawnID != 0 && _piercePawnID == pawn!.PawnID))
            {
                bool stops;
                if (prop)
                {
                    _piercePawnID = pawn!.PawnID;
                    stops = !_param.Pierce;
                }
                else if (_bounceCount < _param.BounceCount)
                {
                    _bounceCount++;
                    var r = MathEx.Reflect(_dir, hitInfo.Normal);
                    // Flattening keeps the bounced flight level; the new heading first takes
                    // effect in the next Update.
                    r.Y = 0;
                    _dir = MathEx.SafeNormalize(r);
                    stops = false;
                }
                else stops = true;
                // The rest of the step is dropped: a hit 0.2 into a step of 0.5 leaves the
                // projectile at 0.2 for this frame.
                FlyMove.To(_transform, hitInfo.Point);
                _track = false;
                // The pierce count is raised after the report and the bounce count before it, so
                // the first prop is reported with 0 pierces, while a first bounce already counts
                // itself.
                _script.InvokeHit(pawn, hitInfo.Point, hitInfo.Normal, _pierceCount, _bounceCount, true);
                if (prop) _pierceCount++;
                if (stops) _script.InvokeMoveEnd(hitInfo.Point);
                return;
            }
        }
        var p = pos + _dir * s;
        FlyMove.To(_transform, p);
        if (Vector3.Distance(p, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(p);
    }
}

/// <summary>
/// Fly type 9: weaves across the launch direction on a sine wave. The wave's frame is the engine's
/// from-to rotation of +x onto the launch direction (for a launch along −x: a half turn about up).
/// </summary>
public class BulletSineFly : IBulletFly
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
    readonly float _pi2 = 6.2831855f;

    public BulletSineFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.time;
        // Wavelength along the launch direction; the fallback of 1 also keeps the division in
        // Update away from zero.
        _a = param.FlyParam1 > 0 ? param.FlyParam1 : 1;
        _b = param.FlyParam2 > 0 ? param.FlyParam2 : 1;
        _rotation = MathEx.FromToRotation(Vector3.UnitX, param.Direction);
    }

    public void Pass(Vector3 dir) { }

    public void Update()
    {
        float d = _param.Speed * (Time.time - _startTime);
        // With _a = 4 and _b = 0.5, a distance of 1 is a quarter wave and lies 0.5 to the side; a
        // distance of 2 is back on the centre line.
        var l = new Vector3(d, 0, MathF.Sin(_pi2 * d / _a) * _b);
        var g = _startPosition + Vector3.Transform(l, _rotation);
        if (!FlyMove.Finite(g)) g = _transform.Position;
        // The sweep follows the straight chord from the current position to the new wave point, so
        // its length varies with the slope of the wave.
        var v = g - _transform.Position;
        if (_script.CheckHit(_first, MathEx.SafeNormalize(v), out var hit, v.Length(), _param.TargetLayerMask))
        {
            FlyMove.To(_transform, hit.Point);
            _script.InvokeHit(FlyMove.Pawn(hit), hit.Point, hit.Normal, 0, 0, true);
            _script.InvokeMoveEnd(hit.Point);
        }
        else
        {
            FlyMove.To(_transform, g);
            if (Vector3.Distance(g, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(g);
        }
        _first = false;
    }
}
