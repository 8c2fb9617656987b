/*
 * Moves one resident of the home city, aims it while it stands and plays its order box. Init must
 * fetch the components before orders are given; an order then sets its end time and animation and
 * stores a strategy in _move. LateUpdate calls Tick, which steps that strategy, closes the order
 * when its time is up, or turns toward the aim target when there is none. Arrival and time-out
 * both reach listeners through onMoveEnd. Methods first look in PatchSlots, and a filled slot
 * takes over the whole call. ResidentAnim passes parameters to the resident's animators.
 */
using System.Collections;
using System.Numerics;
using GameLogic.Battle.Residents.Move;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Tweening;

namespace GameLogic.Battle.Residents.Move
{
    /// <summary>One way of moving a resident, stepped by it after each frame's updates while its order lasts.</summary>
    public interface IResidentMove
    {
        /// <summary>
        /// Runs from Tick only while the order has time left. It may raise onMoveEnd, whose
        /// listener can call StopMove, so an implementation must cope with its own Stop running in
        /// the middle of Update.
        /// </summary>
        void Update();
        /// <summary>
        /// Called by StopMove and by Tick at time-out, with the resident's _move already cleared.
        /// Dispose drops the strategy without this call and resets the agent and obstacle itself.
        /// </summary>
        void Stop();
    }
}

/// <summary>
/// A character of the home city. Orders install one movement strategy each, stepped after the frame's
/// updates until the order's time is up; standing, the resident turns toward its aim target. It also shows
/// an order box and sends a copy of it flying into a building.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class ResidentScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent { }
    public class OnOrderBoxFlyEndHandler : EngineEvent { }

    public const float AimRotateSpeed = 0.3f;
    /// <summary>How long the untimed orders last, seconds.</summary>
    internal const float LongOrderTime = 10000f;
    /// <summary>
    /// Must stay below the 1 s of _boxFlyInterval: the box copy takes the resident's rotation after
    /// that wait, so the turn has to be finished by then.
    /// </summary>
    internal const float OrderBoxTurnTime = 0.8f;

    /// <summary>
    /// Raised by a strategy on arrival and by Tick when the order's time runs out. Arrival does not
    /// end the order: a strategy still at its goal raises this again on later steps until a
    /// listener calls StopMove or gives another order.
    /// </summary>
    public OnMoveEndHandler onMoveEnd = new();
    public OnOrderBoxFlyEndHandler onOrderBoxFlyEnd = new();
    [Serialized] public Transform? OrderBox;

    ResidentAnim? _anim;
    CapsuleCollider? _capsule;
    /// <summary>
    /// World-space radius from Init; 0 without a capsule.
    /// </summary>
    float _radius;
    internal Transform? _aimTarget;
    internal float _aimRatio = 1f;
    /// <summary>
    /// Null means standing, which is when Tick aims. ResidentPatrolToPosition compares this with
    /// itself after raising onMoveEnd to see whether a listener stopped or replaced it, so a new
    /// order must be stored here.
    /// </summary>
    internal IResidentMove? _move;
    /// <summary>
    /// On the Time.time clock, and read only while _move is set.
    /// </summary>
    internal float _moveStopTime;
    Transform? _aimSource;
    NavAgent? _navAgent;
    NavObstacle? _obstacle;
    /// <summary>
    /// One wait shared by the residents. It is used for the turn, for the flight and, through
    /// Seconds, for the copy's lifetime, so changing it shifts all three.
    /// </summary>
    static readonly WaitForSeconds _boxFlyInterval = new(1f);
    // One look-at tween at a time: a new one kills the last, so turns never fight over the rotation.
    Tween? _lookTween;
    // Copies in flight, destroyed by Dispose; each also carries a delayed destroy in case the routine is cut off.
    readonly List<GameObject> _flyCopies = new();

    public ResidentScript()
    {
        // Unlike the other slots this one adds to the constructor instead of replacing it, and it
        // runs after the field initialisers.
        PatchSlots.ctor?.Invoke(this);
    }

    /// <summary>
    /// Null before Init and after Dispose, hence the null-conditional calls. A slot here reaches
    /// strategies, which read the property, but not this class's own methods, which read the field.
    /// </summary>
    public ResidentAnim? Anim
    {
        get
        {
            if (PatchSlots.get_Anim is { } p) return p(this);
            return _anim;
        }
    }

    public float Radius
    {
        get
        {
            if (PatchSlots.get_Radius is { } p) return p(this);
            return _radius;
        }
    }

    /// <summary>
    /// The navigation strategies take this as non-null and switch it on in their constructors, so
    /// CanNavigate has to pass before one is built.
    /// </summary>
    public NavAgent? NavAgent
    {
        get
        {
            if (PatchSlots.get_NavAgent is { } p) return p(this);
            return _navAgent;
        }
    }

    public NavObstacle? Obstacle
    {
        get
        {
            if (PatchSlots.get_Obstacle is { } p) return p(this);
            return _obstacle;
        }
    }

    /// <summary>Set-up for one use; the current strategy, the aim target and the order's end are kept.</summary>
    public void Init()
    {
        if (PatchSlots.Init is { } p) { p(this); return; }
        _anim = new ResidentAnim(GameObject);
        _capsule = GetComponent<CapsuleCollider>();
        _aimRatio = 1f;
        _radius = 0f;
        if (_capsule != null)
        {
            _capsule.IsTrigger = true;
            // Scaled by the world z scale: a capsule radius of 0.5 under a scale of 2 gives 1.
            _radius = Transform.LossyScale.Z * _capsule.Radius;
        }
        var pawn = GetComponent<PawnScript>();
        _aimSource = pawn?.AimTransform;
        // A missing part is logged and set-up goes on. A missing agent or obstacle is not reported
        // here but by CanNavigate, once an order needs it.
        if (_capsule == null || _aimSource == null)
            Logger.LogError("ResidentScript on '{0}' lacks {1}; it keeps radius 0 and does not aim", GameObject.Name,
                _capsule == null ? (pawn == null ? "a capsule collider and a pawn" : "a capsule collider") : pawn == null ? "a pawn" : "an aim transform");
        _navAgent = GetComponent<NavAgent>();
        _obstacle = GetComponent<NavObstacle>();
        if (_navAgent != null)
        {
            _navAgent.Acceleration = 1000f;
            _navAgent.AngularSpeed = 360f;
            _navAgent.AutoBraking = false;
            _navAgent.AutoRepath = true;
            // Agent and obstacle both start off. ResidentNav.Start turns the agent on for a walk;
            // stopping turns it off and the obstacle on.
            _navAgent.Enabled = false;
        }
        if (_obstacle != null) _obstacle.Enabled = false;
    }

    /// <summary>Before pooling: the strategy is forgotten without its Stop, flights and turns end, their copies go.</summary>
    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        if (_navAgent != null) _navAgent.Enabled = false;
        // Here the obstacle ends up off, whereas StopMove leaves it on.
        if (_obstacle != null) _obstacle.Enabled = false;
        _anim = null;
        _capsule = null;
        _aimTarget = null;
        _aimSource = null;
        _move = null;
        _lookTween?.Kill();
        _lookTween = null;
        // Cuts a running box flight, so its onOrderBoxFlyEnd is not raised.
        StopAllRoutines();
        foreach (var copy in _flyCopies) Destroy(copy);
        _flyCopies.Clear();
    }

    public void MoveToPos(float time, Vector3 targetPos, float speed, float movePlayRate)
    {
        if (PatchSlots.MoveToPos is { } p) { p(this, time, targetPos, speed, movePlayRate); return; }
        // A time of 0 makes the end equal to the current time, and Tick tests with a strict "less
        // than", so such an order ends on its next Tick without a step.
        _moveStopTime = Time.time + time;
        StartRun(speed, movePlayRate);
        // The height is dropped because the strategy compares full 3D distance with one step,
        // while Tick holds the resident at y 0. With a target at y 2 the distance would stay near
        // 2, and a step of 0.06 (speed 3, frame 0.02 s) would not reach it.
        _move = new ResidentMoveToPosition(this, speed, new Vector3(targetPos.X, 0, targetPos.Z));
    }

    public void MoveToDir(float time, Vector3 dir, float speed, float movePlayRate)
    {
        if (PatchSlots.MoveToDir is { } p) { p(this, time, dir, speed, movePlayRate); return; }
        _moveStopTime = Time.time + time;
        StartRun(speed, movePlayRate);
        // This strategy has no goal, so onMoveEnd comes only from the time-out.
        _move = new ResidentMoveToDir(this, speed, dir);
    }

    public void MoveNavToPosition(float time, float speed, Vector3 position, float stopDistance, float movePlayRate)
    {
        if (PatchSlots.MoveNavToPosition is { } p) { p(this, time, speed, position, stopDistance, movePlayRate); return; }
        // Checked before anything is changed, so a refused order leaves the current strategy, its
        // end time and the animation as they were.
        if (!CanNavigate("ResidentScript move nav ,but not exist navAgent")) return;
        _moveStopTime = Time.time + time;
        StartRun(speed, movePlayRate);
        _move = new ResidentMoveNavPosition(this, speed, position, stopDistance);
    }

    public void PatrolToPosition(float speed, Vector3 position, float stopDistance)
    {
        if (PatchSlots.PatrolToPosition is { } p) { p(this, speed, position, stopDistance); return; }
        if (!CanNavigate("ResidentScript move nav ,but not exist navAgent")) return;
        _moveStopTime = Time.time + LongOrderTime;
        // Sets only the first walking period; the patrol itself switches Walk at each pause and
        // restart.
        _anim?.Walk(true);
        _move = new ResidentPatrolToPosition(this, speed, position, stopDistance);
    }

    public void WalkToTransform(float speed, Transform target, float stopDistance)
    {
        if (PatchSlots.WalkToTransform is { } p) { p(this, speed, target, stopDistance); return; }
        if (!CanNavigate("ResidentScript move nav,but not exist navAgent")) return;
        _moveStopTime = Time.time + LongOrderTime;
        _anim?.Walk(true);
        _move = new ResidentMoveNavTransform(this, speed, target, stopDistance);
    }

    public void RunToMovable(float speed, MovableScript target)
    {
        if (PatchSlots.RunToMovable is { } p) { p(this, speed, target); return; }
        if (!CanNavigate("ResidentScript move nav,but not exist navAgent")) return;
        _moveStopTime = Time.time + LongOrderTime;
        // RunSpeed is left at its last value here; only the orders that go through StartRun set
        // it.
        _anim?.Run(true);
        _move = new ResidentMoveNavMovable(this, speed, target);
    }

    public void RunToPosition(float speed, Vector3 target, float stopDistance)
    {
        if (PatchSlots.RunToPosition is { } p) { p(this, speed, target, stopDistance); return; }
        if (!CanNavigate("ResidentScript move nav,but not exist navAgent")) return;
        _moveStopTime = Time.time + LongOrderTime;
        _anim?.Run(true);
        _move = new ResidentMoveNavPosition(this, speed, target, stopDistance);
    }

    public void OrderTransferToMovable(float speed, MovableScript target)
    {
        if (PatchSlots.OrderTransferToMovable is { } p) { p(this, speed, target); return; }
        if (!CanNavigate("ResidentScript move nav,but not exist navAgent")) return;
        _moveStopTime = Time.time + LongOrderTime;
        // Neither Run nor Walk is set: the strategy switches "OrderTransfer" on in its constructor
        // and off in its Stop. StopMove's own flag resets do not cover that parameter.
        _move = new ResidentMoveOrderTransfer(this, speed, target);
    }

    /// <summary>The navigation strategies switch the agent and the obstacle: without both the order is refused.</summary>
    bool CanNavigate(string error)
    {
        if (PatchSlots.CanNavigate is { } p) return p(this, error);
        if (!_navAgent.IsMissing() && !_obstacle.IsMissing()) return true;
        Logger.LogError(error);
        return false;
    }

    /// <summary>"RunSpeed" goes by name and untested, so a play rate of 0 stills the run cycle.</summary>
    void StartRun(float speed, float movePlayRate)
    {
        if (PatchSlots.StartRun is { } p) { p(this, speed, movePlayRate); return; }
        // The parameter gets the product: speed 4 at play rate 0.5 gives 2.
        _anim?.SetFloat("RunSpeed", speed * movePlayRate);
        _anim?.Run(true);
    }

    public void StopObstacle()
    {
        if (PatchSlots.StopObstacle is { } p) { p(this); return; }
        if (_obstacle != null) _obstacle.Enabled = false;
    }

    /// <summary>
    /// Takes a direction to face, not a point as LookAt does. The tween is not kept in _lookTween.
    /// </summary>
    public void DORotateQuaternion(Vector3 vec, float time)
    {
        if (PatchSlots.DORotateQuaternion is { } p) { p(this, vec, time); return; }
        Transform.TweenRotation(MathEx.LookRotation(vec), time);
    }

    /// <summary>Ends the strategy with its Stop and without an event; both walking flags drop.</summary>
    public void StopMove()
    {
        if (PatchSlots.StopMove is { } p) { p(this); return; }
        var move = _move;
        // Cleared before Stop runs, so the resident already counts as standing during that call.
        _move = null;
        move?.Stop();
        if (_navAgent != null) _navAgent.Enabled = false;
        // Done here as well as in the strategy's Stop, because the non-navigating strategies have
        // an empty Stop and there may be no strategy at all.
        if (_obstacle != null) _obstacle.Enabled = true;
        _anim?.Run(false);
        _anim?.Walk(false);
    }

    public void PauseAim(bool pause)
    {
        if (PatchSlots.PauseAim is { } p) { p(this, pause); return; }
        // Resuming sets the full ratio of 1, replacing whatever AimRatio had set.
        _aimRatio = pause ? 0f : 1f;
        // Takes one aiming step at once, even during an order, when Tick itself does not aim. With
        // the ratio at 0 the step returns without turning.
        AimStep();
    }

    public void AimRatio(float ratio)
    {
        if (PatchSlots.AimRatio is { } p) { p(this, ratio); return; }
        // Scales the share turned per step: 0.5 gives 0.5 × 0.3 = 15% of the remaining angle. At 0
        // or below the aim rests but the target is kept.
        _aimRatio = ratio;
    }

    /// <summary>A null target keeps the previous one.</summary>
    public void StartAim(GameObject? aimTarget)
    {
        if (PatchSlots.StartAim is { } p) { p(this, aimTarget); return; }
        if (aimTarget != null) _aimTarget = aimTarget.Transform;
    }

    public void StopAim()
    {
        if (PatchSlots.StopAim is { } p) { p(this); return; }
        _aimTarget = null;
    }

    public void EnableCollide(bool enable)
    {
        if (PatchSlots.EnableCollide is { } p) { p(this, enable); return; }
        if (_capsule != null) _capsule.Enabled = enable;
    }

    public void OrderBoxReceive()
    {
        if (PatchSlots.OrderBoxReceive is { } p) { p(this); return; }
        _anim?.SetTrigger("OrderReceive");
        if (!OrderBox.IsMissing()) OrderBox!.GameObject.SetActive(true);
    }

    /// <summary>Turns toward the building, then sends a copy of the order box flying; the end is raised 2 s after the call.</summary>
    public void OrderBoxFly(MovableScript movable)
    {
        if (PatchSlots.OrderBoxFly is { } p) { p(this, movable); return; }
        // Without a box there is no turn and no wait: the end is raised inside this call, so
        // listeners must be attached beforehand.
        if (OrderBox.IsMissing()) { onOrderBoxFlyEnd.Invoke(); return; }
        StartRoutine(CoOrderBoxFly(movable));
    }

    /// <summary>Starts the one look-at tween of this resident, killing the one before.</summary>
    internal void LookAt(Vector3 point, float duration)
    {
        if (PatchSlots.LookAt is { } p) { p(this, point, duration); return; }
        // ResidentMoveToPosition calls this on each step, so without the kill a new tween would
        // pile up every frame.
        _lookTween?.Kill();
        _lookTween = Transform.TweenLookAt(point, duration);
    }

    /// <summary>Turns a share of the way toward the aim target, measured from the pawn's aim transform.</summary>
    void AimStep()
    {
        if (PatchSlots.AimStep is { } p) { p(this); return; }
        // The negated comparison also turns away a NaN ratio. A resident set as its own target is
        // skipped.
        if (_aimSource.IsMissing() || _aimTarget.IsMissing() || _aimTarget == Transform || !(_aimRatio > 0)) return;
        var at = _aimTarget!.Position;
        var from = _aimSource!.Position;
        // Height is left out, so the resident turns only about the vertical axis and does not tilt
        // toward a higher or lower target.
        var d = new Vector3(at.X - from.X, 0, at.Z - from.Z);
        // A target straight above the aim source gives no way to face: the rotation stays.
        if (d.LengthSquared() < 1e-10f) return;
        // The share is per call, not per second, so the turn slows as it closes in: 90° off at
        // ratio 1 turns 27°, leaving 63°, then 18.9°, leaving 44.1°.
        Transform.Rotation = MathEx.Slerp(Transform.Rotation, MathEx.LookRotation(d), _aimRatio * AimRotateSpeed);
    }

    protected override void LateUpdate()
    {
        if (PatchSlots.LateUpdate is { } p) { p(this); return; }
        Tick();
    }

    /// <summary>The after-frame step: the aim while standing, else the strategy with y held at 0, or the order's end.</summary>
    internal void Tick()
    {
        if (PatchSlots.Tick is { } p) { p(this); return; }
        var move = _move;
        if (move == null)
        {
            AimStep();
            return;
        }
        if (Time.time < _moveStopTime)
        {
            move.Update();
            var pos = Transform.Position;
            // Runs after the strategy's step, so any height it added, from a sloping direction or
            // the agent, is removed in the same frame.
            if (pos.Y != 0f) Transform.Position = new Vector3(pos.X, 0, pos.Z);
            return;
        }
        // Cleared before the event so that a listener can give the next order from onMoveEnd;
        // clearing it afterwards would wipe that order. The Run and Walk flags are not touched
        // here, unlike in StopMove.
        _move = null;
        move.Stop();
        onMoveEnd.Invoke();
    }

    IEnumerator CoOrderBoxFly(MovableScript movable)
    {
        if (PatchSlots.CoOrderBoxFly is { } p) { yield return p(this, movable); yield break; }
        // Timeline: the turn takes 0 to 0.8 s, the copy leaves at 1 s and the end is raised at 2
        // s. A missing building skips only the turn.
        if (!movable.IsMissing()) LookAt(movable.Center, OrderBoxTurnTime);
        yield return _boxFlyInterval;
        GameObject? copy = null;
        // Tested again because the box can disappear during the wait. Then nothing flies, but the
        // end is still raised at 2 s.
        if (!OrderBox.IsMissing())
        {
            var box = OrderBox!;
            copy = Instantiate(box.GameObject);
            // The copy starts where the box is but takes the resident's rotation, which by now
            // faces the building.
            copy.Transform.SetPositionAndRotation(box.Position, Transform.Rotation);
            // The copy is made without a parent, so the box's world scale becomes its local scale
            // and the size on screen does not jump.
            copy.Transform.LocalScale = box.LossyScale;
            copy.GetComponent<Animator>()?.SetTrigger("Fly");
            Destroy(copy, _boxFlyInterval.Seconds);
            _flyCopies.Add(copy);
            // Hidden once the copy is out, so that one box shows; OrderBoxReceive shows it again.
            box.GameObject.SetActive(false);
        }
        yield return _boxFlyInterval;
        onOrderBoxFlyEnd.Invoke();
        if (copy != null)
        {
            _flyCopies.Remove(copy);
            Destroy(copy);
        }
    }
}

/// <summary>Sets animator parameters on every animator of a resident at once.</summary>
[Patchable]
public partial class ResidentAnim
{
    public static readonly int AttackSpeed = Animator.StringToHash("AttackSpeed");
    /// <summary>
    /// The digit keeps the field apart from the Break method, as C# does not allow both under one
    /// name; Run1 and Walk1 follow suit.
    /// </summary>
    public static readonly int Break1 = Animator.StringToHash("Break");
    public static readonly int Run1 = Animator.StringToHash("Run");
    public static readonly int Walk1 = Animator.StringToHash("Walk");

    readonly List<Animator> _animators = new();

    public ResidentAnim(GameObject go)
    {
        // Gathered once, so an animator added later is not driven until Init builds a new
        // ResidentAnim.
        go.GetComponentsInChildren(false, _animators);
        // Undoes a Freeze from an earlier use of the same object.
        foreach (var a in _animators) a.Enabled = true;
        PatchSlots.ctor?.Invoke(this, go);
    }

    public void Attack(string triggerName, float attackSpeed)
    {
        if (PatchSlots.Attack is { } p) { p(this, triggerName, attackSpeed); return; }
        foreach (var a in _animators)
        {
            // Only the "AttackSpeed" parameter changes; SetSpeed instead alters the playback of
            // the whole animator.
            a.SetFloat(AttackSpeed, attackSpeed);
            a.SetTrigger(triggerName);
        }
    }

    public void Break()
    {
        if (PatchSlots.Break is { } p) { p(this); return; }
        foreach (var a in _animators) a.SetTrigger(Break1);
    }

    /// <summary>
    /// Independent of Walk: setting one flag does not clear the other, which is why StopMove drops
    /// both.
    /// </summary>
    public void Run(bool run)
    {
        if (PatchSlots.Run is { } p) { p(this, run); return; }
        foreach (var a in _animators) a.SetBool(Run1, run);
    }

    public void Walk(bool walk)
    {
        if (PatchSlots.Walk is { } p) { p(this, walk); return; }
        foreach (var a in _animators) a.SetBool(Walk1, walk);
    }

    public void SetInteger(string name, int value)
    {
        if (PatchSlots.SetInteger is { } p) { p(this, name, value); return; }
        foreach (var a in _animators) a.SetInteger(name, value);
    }

    public void SetTrigger(string name)
    {
        if (PatchSlots.SetTrigger is { } p) { p(this, name); return; }
        foreach (var a in _animators) a.SetTrigger(name);
    }

    public void SetBoolean(string name, bool value)
    {
        if (PatchSlots.SetBoolean is { } p) { p(this, name, value); return; }
        foreach (var a in _animators) a.SetBool(name, value);
    }

    public void SetFloat(string name, float value)
    {
        // The slot name spells out the parameter types because the two SetFloat overloads need
        // separate slots.
        if (PatchSlots.SetFloat_string_float is { } p) { p(this, name, value); return; }
        foreach (var a in _animators) a.SetFloat(name, value);
    }

    /// <summary>
    /// The damped form eases toward the value over repeated calls, so a single call generally does
    /// not reach it.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (PatchSlots.SetFloat_string_float_float_float is { } p) { p(this, name, value, dampTime, deltaTime); return; }
        foreach (var a in _animators) a.SetFloat(name, value, dampTime, deltaTime);
    }

    public void Freeze()
    {
        if (PatchSlots.Freeze is { } p) { p(this); return; }
        // Disables the components, so playback halts whatever Speed is; building a new
        // ResidentAnim enables them again.
        foreach (var a in _animators) a.Enabled = false;
    }

    public void SetSpeed(float speed)
    {
        if (PatchSlots.SetSpeed is { } p) { p(this, speed); return; }
        foreach (var a in _animators) a.Speed = speed;
    }
}
