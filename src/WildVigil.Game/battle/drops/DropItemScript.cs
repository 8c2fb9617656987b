using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>One movement of a dropped item, stepped once per frame by its owner.</summary>
public interface IDropItemMove
{
    void Update();
    void Stop();
}

/// <summary>
/// A dropped item: thrown to the ground where it bounces to rest, or flown, ever faster, to a collector.
/// A movement ends itself: the item forgets it, then raises <see cref="onMoveEnd"/>, so a handler may
/// start the next movement and it stays current.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class DropItemScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent { }

    public OnMoveEndHandler onMoveEnd = new();

    internal IDropItemMove? _move;

    public DropItemScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    public void Init()
    {
        if (PatchSlots.Init is { } p) { p(this); return; }
        _move = null;
    }

    /// <summary>Throws the item toward a ground point; it waits <paramref name="delayTime"/> seconds where it is first.</summary>
    public void MoveThrow(Vector3 target, float delayTime)
    {
        if (PatchSlots.MoveThrow is { } p) { p(this, target, delayTime); return; }
        _move = new DropItemMoveParabolic(this, target, delayTime);
    }

    /// <summary>Flies the item to the collector's position plus the offset, following it as it moves.</summary>
    public void MoveStraightTo(GameObject target, Vector3 offset)
    {
        if (PatchSlots.MoveStraightTo is { } p) { p(this, target, offset); return; }
        _move = new DropItemMoveStraight(this, target?.Transform, offset, BattleData.DropItemCollectSpeed);
    }

    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        _move = null;
    }

    /// <summary>Freezes the item where it is; the movement's own Stop is not called.</summary>
    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
        _move = null;
    }

    public void InvokeMoveEnd()
    {
        if (PatchSlots.InvokeMoveEnd is { } p) { p(this); return; }
        _move = null;
        onMoveEnd.Invoke();
    }

    /// <summary>The per-frame step: one step of the current movement.</summary>
    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        _move?.Update();
    }

    /// <summary>
    /// One more per-frame step, for the scripts (the engine's step is not public, so it cannot be
    /// bound under its own name). A patch of the per-frame step applies here too.
    /// </summary>
    public void Step()
    {
        if (PatchSlots.Step is { } p) { p(this); return; }
        Update();
    }
}

/// <summary>
/// The throw: arcs that start at ground height reach the target after a random flight time, then
/// bounce at half the speeds until a landing is too slow to bounce.
/// </summary>
[Patchable]
public partial class DropItemMoveParabolic : IDropItemMove
{
    readonly DropItemScript _script;
    readonly Transform _transform;
    internal Vector3 _startPosition;
    internal readonly Vector3 _dir;
    internal float _startTime;
    internal float _ySpeed;
    internal float _xSpeed;

    public DropItemMoveParabolic(DropItemScript script, Vector3 target, float delayTime)
    {
        _script = script;
        _transform = script.Transform;
        var s = _transform.Position;
        _startPosition = s;
        var ground = new Vector3(target.X - s.X, 0, target.Z - s.Z);
        float distance = ground.Length();
        _dir = MathEx.SafeNormalize(ground);
        _startTime = Time.time + delayTime;
        float flightTime = EngineRandom.Range(BattleData.DropItemThrowTime[0], BattleData.DropItemThrowTime[1]);
        _xSpeed = distance / flightTime;
        _ySpeed = flightTime * 0.5f * BattleData.DropItemGravity;
        PatchSlots.ctor?.Invoke(this, script, target, delayTime);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        float now = Time.time;
        if (now < _startTime) return;
        float t = now - _startTime;
        var s = _startPosition;
        float g = BattleData.DropItemGravity;
        float x = s.X + _xSpeed * t * _dir.X;
        float z = s.Z + _xSpeed * t * _dir.Z;
        float y = s.Y + t * (2 * _ySpeed - t * g) * 0.5f;
        if (y <= 0) y = 0;
        _transform.Position = new Vector3(x, y, z);
        // An arc lands only once time has passed on it: at its own start it stands on the ground and
        // would otherwise land (and bounce again) at once.
        if (y > 0 || t <= 0) return;
        if (_ySpeed < BattleData.DropItemBounceMinSpeed)
        {
            _script.InvokeMoveEnd();
            return;
        }
        _startPosition = new Vector3(x, 0, z);
        _ySpeed *= 0.5f;
        _xSpeed *= 0.5f;
        _startTime = now;
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
    }
}

/// <summary>The collect flight: speeds up by a fixed acceleration and follows the collector.</summary>
[Patchable]
public partial class DropItemMoveStraight : IDropItemMove
{
    readonly DropItemScript _script;
    readonly Transform _transform;
    readonly Transform? _targetTrans;
    readonly Vector3 _offset;
    internal float _speed;

    public DropItemMoveStraight(DropItemScript script, Transform? targetTrans, Vector3 offset, float speed)
    {
        _script = script;
        _transform = script.Transform;
        _targetTrans = targetTrans;
        _offset = offset;
        _speed = speed;
        PatchSlots.ctor?.Invoke(this, script, targetTrans, offset, speed);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        // A collector that is gone has nowhere to be reached: the flight stops, and it did not arrive.
        if (_targetTrans.IsMissing())
        {
            _script.Stop();
            return;
        }
        _speed += BattleData.DropItemCollectAcceleration * Time.deltaTime;
        var goal = _targetTrans!.Position + _offset;
        var pos = _transform.Position;
        var next = pos + MathEx.SafeNormalize(goal - pos) * (_speed * Time.deltaTime);
        float toGoal = Vector3.Distance(pos, goal);
        // Sitting on the goal counts as arrived; it would otherwise stand there and never end.
        if (toGoal < Vector3.Distance(pos, next) || toGoal == 0)
        {
            _transform.Position = goal;
            _script.InvokeMoveEnd();
            return;
        }
        _transform.Position = next;
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
    }
}
