using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>
/// Fly type 1: straight along the direction, with an optional speed change after a distance, passing
/// through pawns when asked, bouncing off walls and props, and racing a wall ray against the body sweep.
/// </summary>
[Patchable]
public partial class BulletStraightFly : IBulletFly
{
    readonly BulletScript _script;
    internal BulletScriptParam _param;
    readonly Transform _transform;
    Vector3 _startPosition;
    readonly float _startTime;
    internal float _speed;
    readonly float _boostTime;
    readonly float _a;
    internal int _bounceCount;
    int _pierceCount;
    int _piercePawnID;
    // The pawn struck before the last one: the later sweeps start four radii behind, so between two close
    // pawns they meet the earlier one again behind the shot, and without this the shot went back onto it
    // and swung between the two for ever.
    int _previousPiercePawnID;
    bool _first = true;

    public BulletStraightFly(BulletScript script, BulletScriptParam param)
    {
        _script = script;
        _param = param;
        _param.Direction = MathEx.SafeNormalize(param.Direction);
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.time;
        _speed = param.Speed;
        // Speed 0 makes this infinite (never reached); a negative or NaN quotient fails the test below:
        // either way the speed then never changes, and nothing non-finite reaches the transform.
        _boostTime = param.FlyParam1 > 0 ? param.FlyParam1 / param.Speed : 0;
        _a = param.FlyParam2;
        _bounceCount = param.CurBounceCount;
        PatchSlots.ctor?.Invoke(this, script, param);
    }

    public void Pass(Vector3 dir)
    {
        if (PatchSlots.Pass is { } p) { p(this, dir); return; }
        _param.Direction = dir;
        _startPosition = _transform.Position;
    }

    public void Update()
    {
        if (PatchSlots.Update is { } patch) { patch(this); return; }
        if (_boostTime > 0 && Time.time > _startTime + _boostTime)
        {
            _speed += Time.deltaTime * _a;
            if (_speed < BattleData.BulletMinSpeed) _speed = BattleData.BulletMinSpeed;
        }
        float step = _speed * Time.deltaTime;
        // A non-finite speed or direction would poison the transform for good; such a step stands still.
        if (!float.IsFinite(step)) step = 0;
        var dir = _param.Direction;
        if (!float.IsFinite(dir.X) || !float.IsFinite(dir.Y) || !float.IsFinite(dir.Z)) dir = Vector3.Zero;

        bool hit = CheckHit(step, out var hitInfo);
        _first = false;

        if (hit)
        {
            var pawn = PawnTool.GetPawnScriptFromHitNode(hitInfo.Transform);
            bool live = !EngineObjectExtention.IsNull(pawn);
            bool actor = live && pawn!.PawnType != PawnType.Destruction;
            // A piercing shot does not go back onto the pawn it passed before the last one.
            bool passed = actor && _param.Pierce && _previousPiercePawnID != 0 && pawn!.PawnID == _previousPiercePawnID &&
                          Vector3.Dot(hitInfo.Point - _transform.Position, _param.Direction) < -_script.Radius;
            if (!(actor && _piercePawnID != 0 && _piercePawnID == pawn!.PawnID) && !passed)
            {
                bool ends;
                if (actor)
                {
                    _previousPiercePawnID = _piercePawnID;
                    _piercePawnID = pawn!.PawnID;
                    ends = !_param.Pierce;
                }
                else if (_bounceCount < _param.BounceCount)
                {
                    _bounceCount++;
                    var r = MathEx.Reflect(_param.Direction, hitInfo.Normal);
                    r.Y = 0;
                    // A straight-up reflection leaves nothing on the ground plane: the shot then stands still.
                    _param.Direction = MathEx.SafeNormalize(r);
                    ends = false;
                }
                else ends = true;

                _transform.LookAt(hitInfo.Point, Vector3.UnitY);
                _transform.Position = hitInfo.Point;
                _script.InvokeHit(live ? pawn : null, hitInfo.Point, hitInfo.Normal, _pierceCount, _bounceCount, true);
                if (actor) _pierceCount++;
                if (ends) _script.InvokeMoveEnd(hitInfo.Point);
                return;
            }
        }

        var p = _transform.Position + dir * step;
        _transform.LookAt(p, Vector3.UnitY);
        _transform.Position = p;
        if (Vector3.Distance(p, _startPosition) > _param.MaxDistance) _script.InvokeMoveEnd(p);
    }

    bool CheckHit(float moveDis, out RaycastHit hitInfo)
    {
        if (PatchSlots.CheckHit is { } patch) return patch(this, moveDis, out hitInfo);
        hitInfo = default;
        int mask = _param.TargetLayerMask;
        var dir = _param.Direction;
        if ((mask & (1 << Layer.TileWall)) == 0)
            return _script.CheckHit(_first, dir, out hitInfo, moveDis, mask);

        bool wall = _script.CheckHitWall(_first, dir, out var wallHit, moveDis);
        bool body = _script.CheckHit(_first, dir, out var bodyHit, moveDis, mask & ~(1 << Layer.TileWall));
        if (wall && body)
        {
            var o = _script.GetHitOrigin(_first, dir);
            hitInfo = Vector3.DistanceSquared(o, wallHit.Point) < Vector3.DistanceSquared(o, bodyHit.Point) ? wallHit : bodyHit;
            return true;
        }
        if (wall) { hitInfo = wallHit; return true; }
        if (body) { hitInfo = bodyHit; return true; }
        return false;
    }
}
