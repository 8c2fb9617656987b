/*
 * Runs a monster's movement and melee contact from the engine's frame update. A move order stores
 * a deadline and installs an IMonsterMove strategy; Tick then steps the knock-back, steps the
 * strategy or turns towards the aim target, and at the deadline stops the strategy and raises
 * onMoveEnd. Init has to run before orders, because it finds the components and builds the
 * distance counter. MonsterCapsuleMove tests for obstacles, shifts the transform and feeds
 * MonsterMoveEventGen, which raises onMove on the host. MonsterMeleeColliderScript sits on the
 * melee collider's object and reports through onCollideMaster. A filled PatchSlots entry replaces
 * the body of the method that checks it.
 */
using System.Numerics;
using GameLogic.Battle.Pawn;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;
using WildVigil.Engine.Tweening;

/// <summary>One way of moving a monster, stepped by its host once per frame while the host's order lasts.</summary>
public interface IMonsterMove
{
    void Update();
    /// <summary>
    /// Called by the host when the deadline passes, on StopMove and on Dead; the host drops its
    /// reference right after, so an implementation has to release here whatever it holds.
    /// </summary>
    void Stop();
    /// <summary>
    /// Asked by BeRepulsed before a knock-back is accepted; false makes the host ignore the push
    /// while this strategy is installed.
    /// </summary>
    bool CanBeRepulsed();
}

/// <summary>One pawn struck by a melee attack.</summary>
[ScriptCallable]
public class MeleeHitInfo
{
    public int PawnID;
    public Vector3 Position;
    public Vector3 Normal;

    public MeleeHitInfo() { }

    public MeleeHitInfo(int pawnID, Vector3 position, Vector3 normal)
    {
        PawnID = pawnID;
        Position = position;
        Normal = normal;
    }
}

/// <summary>
/// Moves a monster: timed orders install one movement strategy at a time; beside it run a knock-back,
/// an aim at a target while the monster stands, distance marks, melee contact reports and melee attacks.
/// </summary>
[ScriptCallable]
[Patchable]
public partial class MonsterScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent<bool> { }
    /// <summary>
    /// Carries the contact point first and the surface normal second.
    /// </summary>
    public class OnCollideMasterHandler : EngineEvent<Vector3, Vector3> { }
    /// <summary>
    /// Carries the distance covered since StartMoveEvent, as a multiple of the mark interval rather
    /// than the exact total.
    /// </summary>
    public class OnMoveHandler : EngineEvent<float> { }
    public class OnReadyToLandHandler : EngineEvent { }

    /// <summary>
    /// Share of the remaining angle turned in one aim step at ratio 1, not an angle per second.
    /// </summary>
    public const float AimRotateSpeed = 0.3f;
    /// <summary>The layer of the player's pawn, which melee attacks and contacts look for.</summary>
    internal const int PlayerMask = 1 << Layer.Player;

    public OnMoveEndHandler onMoveEnd = new();
    public OnCollideMasterHandler onCollideMaster = new();
    public OnMoveHandler onMove = new();
    public OnReadyToLandHandler onReadyToLand = new();
    [Serialized] public Collider? meleeCollider;

    MonsterAnim? _anim;
    internal CapsuleCollider? _capsule;
    internal NavAgent? _navAgent;
    internal NavObstacle? _obstacle;
    /// <summary>
    /// Capsule radius in world units, or 0 without a capsule; it lengthens the obstacle ray and the
    /// melee reach.
    /// </summary>
    float _radius;
    internal MonsterMoveRepulsed? _repulsed;
    internal IMonsterMove? _move;
    /// <summary>
    /// Absolute game time at which the current order ends, not a remaining duration.
    /// </summary>
    internal float _stopTime;
    Transform? _aimTarget;
    bool _pauseAim;
    float _aimRatio = 1f;
    /// <summary>
    /// Layers that stop a knock-back; move orders bring their own mask or none.
    /// </summary>
    int _blockMask;
    float _moveSpeedRate = 1f;
    internal MonsterMoveEventGen? _moveEvent;
    MonsterMeleeColliderScript? _melee;

    public MonsterScript()
    {
        // Unlike the method slots, a filled constructor slot runs in addition to the constructor,
        // after the field initialisers.
        PatchSlots.ctor?.Invoke(this);
    }

    public MonsterAnim? Anim
    {
        get
        {
            if (PatchSlots.get_Anim is { } p) return p(this);
            return _anim;
        }
    }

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

    public float Radius
    {
        get
        {
            if (PatchSlots.get_Radius is { } p) return p(this);
            return _radius;
        }
    }

    public void Init(int blockMask, Vector3 defaultDir)
    {
        if (PatchSlots.Init is { } p) { p(this, blockMask, defaultDir); return; }
        _anim = new MonsterAnim(GameObject);
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule != null)
        {
            _capsule.IsTrigger = true;
            // The collider stores its radius unscaled, so the world scale is applied: radius 0.4
            // at scale 2 gives 0.8.
            _radius = Transform.LossyScale.Z * _capsule.Radius;
        }
        else
        {
            // Without its capsule the monster still takes orders; its moves then test the ray alone.
            _radius = 0;
            Logger.LogError("MonsterScript on '{0}' has no capsule collider", GameObject.Name);
        }
        _navAgent = GetComponent<NavAgent>();
        _obstacle = GetComponent<NavObstacle>();
        if (_navAgent != null)
        {
            // High enough that the agent reaches its speed almost at once: 5 units per second
            // takes 5 / 1000 = 0.005 s. With AutoBraking off it also does not slow down near its
            // destination.
            _navAgent.Acceleration = 1000f;
            _navAgent.AngularSpeed = 360f;
            _navAgent.AutoBraking = false;
            _navAgent.AutoRepath = true;
            _navAgent.Enabled = false;
        }
        if (_obstacle != null) _obstacle.Enabled = false;
        _pauseAim = false;
        _aimTarget = null;
        _aimRatio = 1f;
        _blockMask = blockMask;
        _moveEvent = new MonsterMoveEventGen();
        _moveSpeedRate = 1f;
        if (meleeCollider != null)
        {
            // OnTriggerStay needs a trigger collider, and as a trigger it reports overlaps without
            // pushing bodies apart.
            meleeCollider.IsTrigger = true;
            meleeCollider.GameObject.Layer = Layer.IgnoreRaycast;
            // Reuses a component that is already there, so a second Init does not stack another
            // reporter on the same collider.
            _melee = meleeCollider.GetComponent<MonsterMeleeColliderScript>() ?? meleeCollider.GameObject.AddComponent<MonsterMeleeColliderScript>();
            _melee.Init(this);
        }
        // A direction shorter than 0.00001 (squared, 1e-10) or not finite gives no usable
        // rotation, so the present one is kept.
        if (defaultDir.LengthSquared() > 1e-10f && FlyMove.Finite(defaultDir)) Transform.Rotation = MathEx.LookRotation(defaultDir);
        // Comes last because it switches the capsule and the melee reporter, which are only known
        // by now; it also re-enables them when a monster is initialised again.
        EnableCollide(true);
    }

    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        if (_navAgent != null) _navAgent.Enabled = false;
        if (_obstacle != null) _obstacle.Enabled = false;
        _anim = null;
        _move = null;
        _repulsed = null;
        _moveEvent = null;
        _melee = null;
    }

    public void SetMoveSpeedRate(float rate)
    {
        if (PatchSlots.SetMoveSpeedRate is { } p) { p(this, rate); return; }
        // Affects only what Speed returns, so a rate of 0.5 turns a raw speed of 4 into 2;
        // StartRun is handed the raw speed of the order.
        _moveSpeedRate = rate;
    }

    public float Speed(float rawSpeed)
    {
        if (PatchSlots.Speed is { } p) return p(this, rawSpeed);
        return _moveSpeedRate * rawSpeed;
    }

    public void StartMoveEvent()
    {
        if (PatchSlots.StartMoveEvent is { } p) { p(this); return; }
        _moveEvent?.Start();
    }

    public void BeRepulsed(Vector3 dir, float distance)
    {
        if (PatchSlots.BeRepulsed is { } p) { p(this, dir, distance); return; }
        // A standing monster has no strategy to refuse the push, so it is accepted.
        if (_move != null && !_move.CanBeRepulsed()) return;
        // Replaces a knock-back still under way, so the new one begins again with its full number
        // of pushes.
        _repulsed = new MonsterMoveRepulsed(this, dir, distance, _blockMask);
    }

    public void MoveToDir(float time, Vector3 dir, float speed, int collideLayerMask, bool bounce, float movePlayRate)
    {
        if (PatchSlots.MoveToDir is { } p) { p(this, time, dir, speed, collideLayerMask, bounce, movePlayRate); return; }
        _stopTime = Time.time + time;
        // Height is dropped so that the monster neither tilts nor leaves its level; the length is
        // not normalised here.
        var flat = new Vector3(dir.X, 0, dir.Z);
        Transform.TweenLookAt(Transform.Position + flat, BattleData.MonsterLookAtTime);
        StartRun(speed, movePlayRate);
        _move = new MonsterMoveToDir(this, flat, speed, collideLayerMask, bounce);
    }

    public void MoveNav(float time, float speed, GameObject target, float stopDistance, float movePlayRate)
    {
        if (PatchSlots.MoveNav is { } p) { p(this, time, speed, target, stopDistance, movePlayRate); return; }
        // Checked before anything changes, so a refused order leaves the current strategy, its
        // deadline and the animation as they were.
        if (!CanNavigate("MoveNav")) return;
        _stopTime = Time.time + time;
        StartRun(speed, movePlayRate);
        _move = new MonsterMoveNavigation(this, speed, target, stopDistance);
    }

    public void MoveNavDir(float time, float speed, Vector3 dir, float dis, float movePlayRate)
    {
        if (PatchSlots.MoveNavDir is { } p) { p(this, time, speed, dir, dis, movePlayRate); return; }
        if (!CanNavigate("MoveNavDir")) return;
        _stopTime = Time.time + time;
        StartRun(speed, movePlayRate);
        _move = new MonsterMoveNavigationDir(this, speed, dir, dis);
    }

    public void MoveFallDown(float time, float targetY, float landY)
    {
        if (PatchSlots.MoveFallDown is { } p) { p(this, time, targetY, landY); return; }
        _stopTime = Time.time + time;
        // The strategy gets the duration as well, while the host still ends it through _stopTime.
        // No run animation is started for a fall.
        _move = new MonsterMoveVertical(this, targetY, time, landY);
    }

    /// <summary>The navigation strategies switch the agent and the obstacle: an order without both is refused.</summary>
    bool CanNavigate(string order)
    {
        if (PatchSlots.CanNavigate is { } p) return p(this, order);
        if (_navAgent != null && _obstacle != null) return true;
        Logger.LogError("MonsterScript.{0} on '{1}' needs a navigation agent and obstacle; the order is refused", order, GameObject.Name);
        return false;
    }

    void StartRun(float speed, float movePlayRate)
    {
        if (PatchSlots.StartRun is { } p) { p(this, speed, movePlayRate); return; }
        // A play rate of 0 or less keeps the run speed set earlier but still starts the run; speed
        // 3 at rate 1.2 sets 3.6.
        if (movePlayRate > 0) _anim?.SetRunSpeed(speed * movePlayRate);
        _anim?.Run(true);
    }

    public bool IsBlock()
    {
        if (PatchSlots.IsBlock is { } p) return p(this);
        return (_blockMask & (1 << Layer.TileWall)) != 0;
    }

    public bool MonsterCapsuleMove(Vector3 motion, int layerMask)
    {
        if (PatchSlots.MonsterCapsuleMove_Vector3_int is { } p) return p(this, motion, layerMask);
        return MonsterCapsuleMove(motion, layerMask, out _);
    }

    /// <summary>
    /// Makes the whole motion or none of it: a blocked move is neither shortened nor slid along the
    /// wall. On false, hitInfo holds the obstacle, except for a motion that is not finite, where it
    /// stays default.
    /// </summary>
    public bool MonsterCapsuleMove(Vector3 motion, int layerMask, out RaycastHit hitInfo)
    {
        if (PatchSlots.MonsterCapsuleMove_Vector3_int_refRaycastHit is { } p) return p(this, motion, layerMask, out hitInfo);
        hitInfo = default;
        // A motion that is not finite would poison the transform for good: it is refused like a blocked one.
        if (!FlyMove.Finite(motion)) return false;
        // A mask of 0 or below skips both casts, and the motion is applied untested.
        if (layerMask >= 1)
        {
            float len = motion.Length();
            var dir = len > 0 ? motion / len : Vector3.Zero;
            // The ray starts at the monster's centre line, half a unit up, so the radius is added
            // to reach past its own body. With radius 0.4 and a motion of 0.1 it covers 0.5 plus
            // the minimum gap.
            if (Physics.Raycast(Transform.Position + new Vector3(0, 0.5f, 0), dir, out hitInfo, _radius + len + BattleData.PawnMinDistance, layerMask))
                return false;
            // Catches what the thin ray passes by, such as a corner beside the path. The cast
            // sweeps the capsule itself, so the radius is not added again.
            if (_capsule != null && RaycastTool.CapsuleCastHit(_capsule, dir, out hitInfo, len + BattleData.PawnMinDistance, layerMask))
                return false;
            // Clears whatever the casts wrote, so a successful move does not hand out a stale hit.
            hitInfo = default;
        }
        Transform.Position += motion;
        // Only motion actually made counts towards the distance marks, and a knock-back counts as
        // well, since it comes through here too.
        _moveEvent?.Move(this, motion);
        return true;
    }

    public void StartAim(GameObject? aimTarget)
    {
        if (PatchSlots.StartAim is { } p) { p(this, aimTarget); return; }
        // Null keeps the present target; StopAim is the way to clear it.
        if (aimTarget != null) _aimTarget = aimTarget.Transform;
    }

    public void StopAim()
    {
        if (PatchSlots.StopAim is { } p) { p(this); return; }
        _aimTarget = null;
    }

    public void PauseAim(bool pause)
    {
        if (PatchSlots.PauseAim is { } p) { p(this, pause); return; }
        _pauseAim = pause;
        // Resuming turns one step at once, even during a move, when Tick would not aim; when
        // pausing, TryAim returns without turning.
        TryAim();
    }

    public void AimRatio(float ratio)
    {
        if (PatchSlots.AimRatio is { } p) { p(this, ratio); return; }
        _aimRatio = ratio;
    }

    public void TryAim()
    {
        if (PatchSlots.TryAim is { } p) { p(this); return; }
        // The negated comparison also rejects a ratio that is NaN, which would otherwise reach the
        // rotation.
        if (_aimTarget == null || _aimTarget.IsDestroyed || _pauseAim || !(_aimRatio > 0)) return;
        var own = Transform.Position;
        var at = _aimTarget.Position;
        var d = new Vector3(at.X - own.X, 0, at.Z - own.Z);
        // A target straight above or below gives no direction to face: keep the rotation.
        if (d.LengthSquared() < 1e-10f) return;
        // Each call turns a share of the angle left, so the turn slows as it closes: at ratio 1,
        // 90 degrees off becomes 63, then 44.1. The share is per call and not scaled by frame
        // time.
        Transform.Rotation = MathEx.Slerp(Transform.Rotation, MathEx.LookRotation(d), _aimRatio * AimRotateSpeed);
    }

    protected override void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        Tick();
    }

    /// <summary>The per-frame step: knock-back, then the current strategy or the aim, then the timed end.</summary>
    public void Tick()
    {
        if (PatchSlots.Tick is { } p) { p(this); return; }
        if (_repulsed != null)
        {
            var r = _repulsed;
            r.Update();
            // The push can raise onMove, and a listener may order a new knock-back there; the
            // comparison keeps that new one from being cleared with the finished one.
            if (r.IsOver && _repulsed == r) _repulsed = null;
        }
        if (_move == null)
        {
            TryAim();
            return;
        }
        // The deadline is tested before the step, so an order with a time of 0 ends on the next
        // tick without moving.
        if (Time.time < _stopTime)
        {
            _move.Update();
            return;
        }
        _move.Stop();
        // Cleared before onMoveEnd is raised, so a listener can install the next order from the
        // event without it being wiped here.
        _move = null;
        _moveEvent?.Stop();
        onMoveEnd.Invoke(true);
    }

    /// <summary>
    /// Ends the order early without raising onMoveEnd. The obstacle goes on once the agent is off,
    /// so a standing monster takes up space in navigation; a running knock-back continues.
    /// </summary>
    public void StopMove()
    {
        if (PatchSlots.StopMove is { } p) { p(this); return; }
        _move?.Stop();
        _move = null;
        if (_navAgent != null) _navAgent.Enabled = false;
        if (_obstacle != null) _obstacle.Enabled = true;
        _moveEvent?.Stop();
        _anim?.Run(false);
    }

    /// <summary>
    /// Differs from StopMove in switching the obstacle off, so the body does not block paths, and
    /// in leaving the run animation alone.
    /// </summary>
    public void Dead()
    {
        if (PatchSlots.Dead is { } p) { p(this); return; }
        _move?.Stop();
        _move = null;
        if (_navAgent != null) _navAgent.Enabled = false;
        if (_obstacle != null) _obstacle.Enabled = false;
        _moveEvent?.Stop();
    }

    public void Rotate(Vector3 dir, float time)
    {
        if (PatchSlots.Rotate is { } p) { p(this, dir, time); return; }
        Transform.TweenLookAt(Transform.Position + dir, time).SetEase(Ease.Linear);
    }

    public void EnableCollide(bool enable)
    {
        if (PatchSlots.EnableCollide is { } p) { p(this, enable); return; }
        if (_capsule != null) _capsule.Enabled = enable;
        if (_melee != null) _melee.Enabled = enable;
    }

    public List<MeleeHitInfo> MeleeAttack(float distance)
    {
        if (PatchSlots.MeleeAttack is { } p) return p(this, distance);
        var list = new List<MeleeHitInfo>();
        if (_capsule == null) return list;
        var buffer = RaycastHitPool.GetRaycastHitBuff();
        try
        {
            // The reach grows with the monster: radius 0.8 and distance 2 cast 2.8 ahead. Only the
            // first n entries belong to this cast, as the buffer comes from a pool.
            int n = RaycastTool.CapsuleCastHitAll(_capsule, Transform.Forward, buffer, _radius + distance, PlayerMask);
            for (int i = 0; i < n; i++)
            {
                var pawn = PawnTool.GetPawnScriptFromHitNode(buffer[i].Transform);
                if (pawn != null) list.Add(new MeleeHitInfo(pawn.PawnID, buffer[i].Point, buffer[i].Normal));
            }
        }
        finally
        {
            // In a finally block so that the pooled buffer goes back even when a pawn lookup
            // throws.
            RaycastHitPool.RecycleRaycastHit(buffer);
        }
        return list;
    }
}

/// <summary>The host's knock-back: three pushes in three frames, each half the one before, not scaled by time.</summary>
[Patchable]
public partial class MonsterMoveRepulsed : IMonsterMove
{
    readonly MonsterScript _script;
    readonly Vector3 _dir;
    /// <summary>
    /// Length of the next push, shrunk after each one: a start of 4 pushes 4, 2 and 1, 7 units in
    /// all if nothing blocks.
    /// </summary>
    float _distance;
    readonly int _moveLayerMask;
    int _moveCount;

    public MonsterMoveRepulsed(MonsterScript script, Vector3 dir, float distance, int moveLayerMask)
    {
        _script = script;
        _dir = MathEx.SafeNormalize(dir);
        _distance = distance;
        _moveLayerMask = moveLayerMask;
        PatchSlots.ctor?.Invoke(this, script, dir, distance, moveLayerMask);
    }

    public bool IsOver
    {
        get
        {
            if (PatchSlots.get_IsOver is { } p) return p(this);
            return _moveCount >= BattleData.MoveRepulsedCount;
        }
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        _script.MonsterCapsuleMove(_dir * _distance, _moveLayerMask);
        // Counts blocked pushes too, so a monster against a wall still finishes its knock-back.
        _moveCount++;
        _distance *= BattleData.MoveRepulsedDisRate;
    }

    public void Stop()
    {
        // Nothing to release; the host drops the object once IsOver is true.
        if (PatchSlots.Stop is { } p) { p(this); return; }
    }

    public bool CanBeRepulsed()
    {
        if (PatchSlots.CanBeRepulsed is { } p) return p(this);
        return true;
    }
}

/// <summary>Raises the host's distance marks every half unit that its capsule moves cover.</summary>
public class MonsterMoveEventGen
{
    /// <summary>Most marks one move raises; the rest follow with later moves (a huge motion cannot loop for ever).</summary>
    public const int MaxMarksPerMove = 64;

    bool _on;
    float _totalDis;
    float _lastEventDis;

    public bool On => _on;

    public void Start()
    {
        // Restarts the count from zero, so marks are measured from here and not from the monster's
        // first move.
        _on = true;
        _totalDis = 0;
        _lastEventDis = 0;
    }

    public void Stop() => _on = false;

    public void Move(MonsterScript script, Vector3 motion)
    {
        if (!_on) return;
        float d = motion.Length();
        if (!float.IsFinite(d)) return;
        _totalDis += d;
        float interval = BattleData.MoveEventInterval;
        // The remainder carries over: with an interval of 0.5, a total of 1.2 raises 0.5 and 1.0,
        // and the next mark waits until the total passes 1.5. The cap of 64 marks covers 32 units,
        // so a single move of 40 leaves 8 for later moves.
        for (int i = 0; i < MaxMarksPerMove && _totalDis - _lastEventDis > interval; i++)
        {
            _lastEventDis += interval;
            script.onMove.Invoke(_lastEventDis);
        }
    }
}

/// <summary>Reports the player's pawn inside the monster's melee trigger, at most once a second.</summary>
public class MonsterMeleeColliderScript : Behaviour
{
    MonsterScript? _monster;
    float _lastCollideMasterTime;

    public void Init(MonsterScript monster)
    {
        _monster = monster;
        _lastCollideMasterTime = 0;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_monster == null || _monster.IsDestroyed) return;
        // After a report at time 10 the next can come at 11. The clock is set only after a report,
        // so contacts with other colliders do not use up the wait.
        if (Time.time - _lastCollideMasterTime < BattleData.MonsterMeleeAttackInterval) return;
        var pawn = PawnTool.GetPawnScriptFromHitNode(other.Transform);
        if (pawn == null || pawn.PawnType != PawnType.Player) return;
        var own = Transform.Position;
        var at = other.Transform.Position;
        // Fallback when the ray finds no surface, for example with both centres at the same spot:
        // the other collider's position and an upward normal.
        var point = at;
        var normal = Vector3.UnitY;
        // A trigger overlap carries no contact point, so a level ray at height 1 towards the pawn
        // finds one, within 5 units and on the player layer only.
        if (Physics.Raycast(new Vector3(own.X, 1, own.Z), new Vector3(at.X - own.X, 0, at.Z - own.Z), out var hit, 5f, MonsterScript.PlayerMask))
        {
            point = hit.Point;
            normal = hit.Normal;
        }
        _monster.onCollideMaster.Invoke(point, normal);
        _lastCollideMasterTime = Time.time;
    }
}
