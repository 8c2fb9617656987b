/*
 * Holds several ways a monster can move, each built with its host, stepped through Update and
 * closed by Stop. The walks add a small step to the current position, while the sine, hop and
 * split moves work out the point for the elapsed time and cover the gap to it. Steps go through
 * the host's MonsterCapsuleMove, except in the vertical move, which writes the position itself.
 * The host's onMoveEnd gets false for blocked and true for arrived; the hop and the split raise
 * nothing, so whoever steps them must time them and call Stop.
 */
using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Tweening;

/// <summary>Walks along a direction at the host's rated speed; blocked, it turns off the wall or reports it.</summary>
[Patchable]
public partial class MonsterMoveToDir : IMonsterMove
{
    readonly MonsterScript _script;
    internal Vector3 _dir;
    readonly float _speed;
    readonly int _collideLayerMask;
    readonly bool _bonuce;
    readonly Transform _transform;

    public MonsterMoveToDir(MonsterScript script, Vector3 dir, float speed, int collideLayerMask, bool bounce)
    {
        _script = script;
        _dir = MathEx.SafeNormalize(dir);
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _bonuce = bounce;
        _transform = script.Transform;
        PatchSlots.ctor?.Invoke(this, script, dir, speed, collideLayerMask, bounce);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        var motion = _dir * _script.Speed(_speed) * Time.deltaTime;
        if (_script.MonsterCapsuleMove(motion, _collideLayerMask, out var hit)) return;
        if (!_bonuce)
        {
            // The direction stays as it was, so this is raised again on each blocked step until
            // the move is dropped.
            _script.onMoveEnd.Invoke(false);
            return;
        }
        // Mirrors the heading in the wall: (0.6, 0, 0.8) against normal (0, 0, -1) becomes (0.6,
        // 0, -0.8). Dropping Y keeps a sloped surface from tilting the walk, and normalising
        // restores the full speed.
        var r = MathEx.Reflect(_dir, hit.Normal);
        r.Y = 0;
        _dir = MathEx.SafeNormalize(r);
        _transform.TweenLookAt(_transform.Position + _dir, BattleData.MonsterLookAtTime);
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
    }

    public bool CanBeRepulsed()
    {
        if (PatchSlots.CanBeRepulsed is { } p) return p(this);
        return true;
    }
}

/// <summary>Walks toward a transform at the rated speed, turning to it, sliding along what blocks the way.</summary>
[Patchable]
public partial class MonsterMoveToTarget : IMonsterMove
{
    readonly MonsterScript _script;
    readonly Transform _targetTrans;
    readonly float _speed;
    readonly int _collideLayerMask;
    readonly Transform _transform;
    // One turn at a time: a new turn replaces the last instead of fighting it.
    Tween? _lookAt;

    public MonsterMoveToTarget(MonsterScript script, Transform targetTrans, float speed, int collideLayerMask)
    {
        _script = script;
        _targetTrans = targetTrans;
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _transform = script.Transform;
        PatchSlots.ctor?.Invoke(this, script, targetTrans, speed, collideLayerMask);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        // With the target gone the monster stands still and no end is raised, so other code has to
        // end the move.
        if (_targetTrans == null || _targetTrans.IsDestroyed) return;
        var target = _targetTrans.Position;
        var d = target - _transform.Position;
        d.Y = 0;
        if (_lookAt is { IsActive: true }) _lookAt.Kill();
        _lookAt = _transform.TweenLookAt(target, BattleData.MonsterLookAtTime);
        float step = _script.Speed(_speed) * Time.deltaTime;
        if (_script.MonsterCapsuleMove(MathEx.SafeNormalize(d) * step, _collideLayerMask, out var hit)) return;
        // Averaging the way with its mirror image removes the part that goes into the wall: (3, 0,
        // 4) against normal (0, 0, -1) mirrors to (3, 0, -4) and gives (3, 0, 0). Normalised, the
        // slide is as long as a free step; only when it is blocked too does the move report false.
        var slide = (d + MathEx.Reflect(d, hit.Normal)) / 2;
        slide.Y = 0;
        if (!_script.MonsterCapsuleMove(MathEx.SafeNormalize(slide) * step, _collideLayerMask)) _script.onMoveEnd.Invoke(false);
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
    }

    public bool CanBeRepulsed()
    {
        if (PatchSlots.CanBeRepulsed is { } p) return p(this);
        return true;
    }
}

/// <summary>Weaves along a direction on a sine wave fixed in time: the path does not depend on lost frames.</summary>
[Patchable]
public partial class MonsterMoveSineToDir : IMonsterMove
{
    readonly MonsterScript _script;
    readonly Vector3 _dir;
    readonly float _speed;
    readonly int _collideLayerMask;
    readonly float _startTime;
    readonly Vector3 _startPosition;
    readonly float _a;
    readonly float _b;
    readonly Quaternion _rotation;
    readonly float _pi2 = 6.2831855f;

    public MonsterMoveSineToDir(MonsterScript script, Vector3 dir, float speed, float a, float b, int collideLayerMask)
    {
        _script = script;
        _dir = MathEx.SafeNormalize(dir);
        _speed = speed;
        _collideLayerMask = collideLayerMask;
        _startTime = Time.time;
        _startPosition = script.Transform.Position;
        // Wavelength and sideways reach of the weave; zero or less becomes 1, which also keeps
        // Update from dividing by zero.
        _a = a > 0 ? a : 1;
        _b = b > 0 ? b : 1;
        _rotation = MathEx.FromToRotation(Vector3.UnitX, _dir);
        PatchSlots.ctor?.Invoke(this, script, dir, speed, a, b, collideLayerMask);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        float s = _speed * (Time.time - _startTime);
        // The curve is laid along X, then rotated onto the heading. With _a 2 and _b 0.6, s 0.5
        // lies 0.6 to the side and s 1 is back on the axis.
        var point = _startPosition + Vector3.Transform(new Vector3(s, 0, MathF.Sin(_pi2 * s / _a) * _b), _rotation);
        var t = _script.Transform;
        // Turns before the step, since afterwards point and position can coincide and leave no
        // direction to face.
        if ((point - t.Position).LengthSquared() > 1e-10f) t.LookAt(point);
        // The curve runs on while the monster is blocked, so the next motion spans the whole gap
        // to the curve's current point.
        if (!_script.MonsterCapsuleMove(point - t.Position, _collideLayerMask)) _script.onMoveEnd.Invoke(false);
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
    }

    /// <summary>
    /// A push would not last: the next step heads for a point computed from the start position and
    /// the time.
    /// </summary>
    public bool CanBeRepulsed()
    {
        if (PatchSlots.CanBeRepulsed is { } p) return p(this);
        return false;
    }
}

/// <summary>A ballistic hop along a direction that comes back to its start height after the given time.</summary>
[Patchable]
public partial class MonsterJumpToDir : IMonsterMove
{
    readonly MonsterScript _script;
    readonly Vector3 _dir;
    readonly float _speed;
    readonly Transform _transform;
    readonly Vector3 _startPosition;
    readonly float _startTime;
    readonly float _ySpeed;

    public MonsterJumpToDir(MonsterScript script, float time, Vector3 dir, float speed)
    {
        _script = script;
        _dir = MathEx.SafeNormalize(dir);
        _speed = speed;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.time;
        // Makes climb and fall cancel at the given time: for 0.8 s the speed is 0.4 * Gravity, and
        // both come to 0.32 * Gravity.
        _ySpeed = time * 0.5f * BattleData.Gravity;
        PatchSlots.ctor?.Invoke(this, script, time, dir, speed);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        float u = Time.time - _startTime;
        var point = new Vector3(
            _startPosition.X + _speed * u * _dir.X,
            _startPosition.Y + _ySpeed * u - BattleData.Gravity * u * u / 2,
            _startPosition.Z + _speed * u * _dir.Z);
        // Neither the result nor the given time is checked, so the arc sinks below its start
        // height if stepped for longer.
        _script.MonsterCapsuleMove(point - _transform.Position, 0);
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
        var pos = _transform.Position;
        _transform.Position = new Vector3(pos.X, 0, pos.Z);
    }

    public bool CanBeRepulsed()
    {
        if (PatchSlots.CanBeRepulsed is { } p) return p(this);
        return false;
    }
}

/// <summary>A split-off piece gliding along a direction at its start height, set down at a height when stopped.</summary>
public class MonsterSplitMoveToDir : IMonsterMove
{
    readonly MonsterScript _script;
    readonly Vector3 _dir;
    readonly float _speed;
    readonly float _y;
    readonly Transform _transform;
    readonly Vector3 _startPosition;
    readonly float _startTime;

    /// <remarks><paramref name="time"/> and <paramref name="collideLayerMask"/> take no part in the glide.</remarks>
    public MonsterSplitMoveToDir(MonsterScript script, float time, Vector3 dir, float speed, float y, int collideLayerMask)
    {
        _script = script;
        _dir = MathEx.SafeNormalize(dir);
        _speed = speed;
        _y = y;
        _transform = script.Transform;
        _startPosition = _transform.Position;
        _startTime = Time.time;
    }

    public void Update()
    {
        var point = _startPosition + _dir * _speed * (Time.time - _startTime);
        // Keeps the glide level. A slanted direction such as (0.6, 0.8, 0) therefore covers only
        // 0.6 of the speed over the ground.
        point.Y = _startPosition.Y;
        _script.MonsterCapsuleMove(point - _transform.Position, 0);
    }

    public void Stop()
    {
        var pos = _transform.Position;
        _transform.Position = new Vector3(pos.X, _y, pos.Z);
    }

    public bool CanBeRepulsed() => false;
}

/// <summary>
/// Falls or rises to a height at a steady speed, warning once on crossing the landing height and
/// holding at the target, where it reports its end each frame until the host stops it.
/// </summary>
public class MonsterMoveVertical : IMonsterMove
{
    readonly MonsterScript _script;
    readonly float _targetY;
    readonly Transform _transform;
    readonly float _speed;
    readonly float _landY;

    public MonsterMoveVertical(MonsterScript script, float targetY, float time, float landY)
    {
        _script = script;
        _targetY = targetY;
        _transform = script.Transform;
        // Signed: from 1.5 down to 0 in 0.6 s gives -2.5 per second. A time within 0.01 of zero
        // counts as one second. Starting at the target gives 0, and then the monster holds there
        // with no end raised.
        _speed = (targetY - _transform.Position.Y) / (MathF.Abs(time) < 0.01f ? 1f : time);
        _landY = landY;
    }

    public void Update()
    {
        var pos = _transform.Position;
        float y0 = pos.Y;
        float y1 = y0 + _speed * Time.deltaTime;
        // Standing on the target counts as reached too, so a rise holds there instead of going on past it.
        bool reached = _speed != 0 && ((y0 < _targetY) != (y1 < _targetY) || y0 == _targetY);
        // Arrival comes first: a step that crosses both heights raises no landing warning. A fall
        // that stops exactly on the target crosses nothing and counts as reached on the next step.
        if (reached) y1 = _targetY;
        else if ((y0 < _landY) != (y1 < _landY)) _script.onReadyToLand.Invoke();
        // An infinite target height makes this value infinite or NaN, which must not get into the
        // transform.
        if (!float.IsFinite(y1)) return;
        _transform.Position = new Vector3(pos.X, y1, pos.Z);
        // Raised after the position is written, so handlers find the monster at the target height.
        if (reached) _script.onMoveEnd.Invoke(true);
    }

    /// <summary>
    /// Goes straight to the target height, so a move cut short does not leave the monster hanging
    /// halfway.
    /// </summary>
    public void Stop()
    {
        var pos = _transform.Position;
        _transform.Position = new Vector3(pos.X, _targetY, pos.Z);
    }

    public bool CanBeRepulsed() => false;
}
