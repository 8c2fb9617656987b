using System.Numerics;
using WildVigil.Engine;

namespace GameLogic.Battle.Residents.Move;

/// <summary>What the navigation strategies of residents and house residents share.</summary>
internal static class ResidentNav
{
    public const string MoveEndLog = "ResidentMoveNavTransform move end";

    /// <summary>Hands the walker from its obstacle to its agent and asks for the path.</summary>
    public static void Start(NavAgent agent, NavObstacle? obstacle, float speed, Vector3 destination, float stopDistance)
    {
        if (obstacle != null) obstacle.Enabled = false;
        agent.Enabled = true;
        agent.Speed = speed;
        agent.SetDestination(destination);
        agent.IsStopped = false;
        agent.StoppingDistance = stopDistance;
        agent.UpdatePosition = true;
    }

    public static void Stop(NavAgent? agent, NavObstacle? obstacle)
    {
        if (!agent.IsMissing()) agent!.Enabled = false;
        if (!obstacle.IsMissing()) obstacle!.Enabled = true;
    }

    /// <summary>The goal test on the remaining path length. That length is +infinity while the path is
    /// pending, before there is one and while the agent is off, so none of those counts as arrival. A partial
    /// path counts its end as the goal; the first such arrival is logged.</summary>
    public static bool Arrived(NavAgent? agent, float stopDistance, ref bool partialLogged)
    {
        if (agent.IsMissing() || agent!.PathPending) return false;
        if (!(agent.RemainingDistance < stopDistance)) return false;
        if (agent.PathStatus == NavPathStatus.Partial && !partialLogged)
        {
            partialLogged = true;
            EngineLog.LogWarning($"'{agent.GameObject.Name}' cannot reach {agent.Destination}; it stops at the nearest point it can reach");
        }
        return true;
    }

    /// <summary>Footprint half width plus a tenth: the stop distance for a building's centre.</summary>
    public static float BuildingStop(MovableScript? target) => target.IsMissing() ? 0f : target!.Size.X * 0.5f * 1.1f;
}

/// <summary>Walks on the navigation surface to a fixed point.</summary>
public class ResidentMoveNavPosition : IResidentMove
{
    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    readonly float _stopDistance;
    ResidentScript? _script;
    readonly Vector3 _targetPos;
    bool _partialLogged;

    public ResidentMoveNavPosition(ResidentScript script, float speed, Vector3 targetPos, float stopDistance)
    {
        _navMeshAgent = script.NavAgent!;
        _obstacle = script.Obstacle;
        _stopDistance = stopDistance;
        _script = script;
        _targetPos = targetPos;
        ResidentNav.Start(_navMeshAgent, _obstacle, speed, targetPos, stopDistance);
    }

    public void Update()
    {
        if (_script == null) return;
        if (ResidentNav.Arrived(_navMeshAgent, _stopDistance, ref _partialLogged)) _script.onMoveEnd.Invoke();
    }

    public void Stop()
    {
        ResidentNav.Stop(_navMeshAgent, _obstacle);
        _script = null;
    }
}

/// <summary>Walks after a transform, renewing the destination every step.</summary>
public class ResidentMoveNavTransform : IResidentMove
{
    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    readonly float _stopDistance;
    ResidentScript? _script;
    Transform? _target;
    bool _partialLogged;
    bool _arrived;

    public ResidentMoveNavTransform(ResidentScript script, float speed, Transform target, float stopDistance)
    {
        _navMeshAgent = script.NavAgent!;
        _obstacle = script.Obstacle;
        _stopDistance = stopDistance;
        _script = script;
        _target = target;
        ResidentNav.Start(_navMeshAgent, _obstacle, speed, target.IsMissing() ? script.Transform.Position : target.Position, stopDistance);
    }

    public void Update()
    {
        if (_script == null || _navMeshAgent.IsMissing() || _navMeshAgent!.PathPending) return;
        // A target that is gone leaves the agent on its last destination.
        if (!_target.IsMissing()) _navMeshAgent.SetDestination(_target!.Position);
        bool arrived = ResidentNav.Arrived(_navMeshAgent, _stopDistance, ref _partialLogged);
        if (arrived && !_arrived) EngineLog.Log(ResidentNav.MoveEndLog);
        _arrived = arrived;
        if (arrived) _script.onMoveEnd.Invoke();
    }

    public void Stop()
    {
        ResidentNav.Stop(_navMeshAgent, _obstacle);
        _script = null;
    }
}

/// <summary>Runs to a building's centre (renewed every step), stopping at its footprint's half width plus a tenth.</summary>
public class ResidentMoveNavMovable : IResidentMove
{
    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    readonly float _stopDistance;
    ResidentScript? _script;
    MovableScript? _target;
    bool _partialLogged;

    public ResidentMoveNavMovable(ResidentScript script, float speed, MovableScript target)
    {
        _navMeshAgent = script.NavAgent!;
        _obstacle = script.Obstacle;
        _stopDistance = ResidentNav.BuildingStop(target);
        _script = script;
        _target = target;
        ResidentNav.Start(_navMeshAgent, _obstacle, speed, target.IsMissing() ? script.Transform.Position : target.Center, _stopDistance);
    }

    public void Update()
    {
        if (_script == null || _navMeshAgent.IsMissing() || _navMeshAgent!.PathPending) return;
        if (!_target.IsMissing()) _navMeshAgent.SetDestination(_target!.Center);
        if (ResidentNav.Arrived(_navMeshAgent, _stopDistance, ref _partialLogged)) _script.onMoveEnd.Invoke();
    }

    public void Stop()
    {
        ResidentNav.Stop(_navMeshAgent, _obstacle);
        _script = null;
    }
}

/// <summary>Carries an order to a building: like running to it, with the animator's "OrderTransfer" on meanwhile.</summary>
public class ResidentMoveOrderTransfer : IResidentMove
{
    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    readonly float _stopDistance;
    ResidentScript? _script;
    MovableScript? _target;
    bool _partialLogged;
    bool _arrived;

    public ResidentMoveOrderTransfer(ResidentScript script, float speed, MovableScript target)
    {
        _navMeshAgent = script.NavAgent!;
        _obstacle = script.Obstacle;
        _stopDistance = ResidentNav.BuildingStop(target);
        _script = script;
        _target = target;
        ResidentNav.Start(_navMeshAgent, _obstacle, speed, target.IsMissing() ? script.Transform.Position : target.Center, _stopDistance);
        script.Anim?.SetBoolean("OrderTransfer", true);
    }

    public void Update()
    {
        if (_script == null || _navMeshAgent.IsMissing() || _navMeshAgent!.PathPending) return;
        if (!_target.IsMissing()) _navMeshAgent.SetDestination(_target!.Center);
        bool arrived = ResidentNav.Arrived(_navMeshAgent, _stopDistance, ref _partialLogged);
        if (arrived && !_arrived) EngineLog.Log(ResidentNav.MoveEndLog);
        _arrived = arrived;
        if (arrived) _script.onMoveEnd.Invoke();
    }

    public void Stop()
    {
        _script?.Anim?.SetBoolean("OrderTransfer", false);
        ResidentNav.Stop(_navMeshAgent, _obstacle);
        _script = null;
    }
}

/// <summary>Moves along a direction, its length scaling the speed; never ends by itself.</summary>
public class ResidentMoveToDir : IResidentMove
{
    readonly float _speed;
    readonly Vector3 _dir;
    readonly Transform _transform;

    public ResidentMoveToDir(ResidentScript script, float speed, Vector3 dir)
    {
        _speed = speed;
        _dir = dir;
        _transform = script.Transform;
        // Faces where it goes on the ground; the resident's y is held at 0 whatever the direction.
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() > 1e-10f && float.IsFinite(flat.X + flat.Z))
            script.LookAt(_transform.Position + flat, BattleData.ResidentLookAtTime);
    }

    public void Update() => _transform.Position += _dir * (_speed * Time.deltaTime);

    public void Stop() { }
}

/// <summary>Moves straight to a point on the ground, turning toward it, and snaps onto it at the last step.</summary>
public class ResidentMoveToPosition : IResidentMove
{
    readonly ResidentScript _script;
    readonly float _speed;
    readonly Vector3 _targetPos;
    readonly Transform _transform;

    public ResidentMoveToPosition(ResidentScript script, float speed, Vector3 targetPos)
    {
        _script = script;
        _speed = speed;
        _targetPos = targetPos;
        _transform = script.Transform;
    }

    public void Update()
    {
        var pos = _transform.Position;
        float step = _speed * Time.deltaTime;
        var motion = MathEx.SafeNormalize(_targetPos - new Vector3(pos.X, 0, pos.Z)) * step;
        _script.LookAt(_targetPos, BattleData.ResidentLookAtTime);
        _transform.Position = pos + motion;
        if (step > Vector3.Distance(_transform.Position, _targetPos))
        {
            _transform.Position = _targetPos;
            _script.onMoveEnd.Invoke();
        }
    }

    public void Stop() { }
}

/// <summary>
/// Walks to a point with pauses: walking 10–19 s, idle 3–5 s, then walking 20–29 s and so on, in real
/// time. The goal is tested only while walking; the periods run on after the point is reached.
/// </summary>
public class ResidentPatrolToPosition : IResidentMove
{
    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    readonly float _stopDistance;
    ResidentScript? _script;
    bool _moving;
    float _expireTime;
    readonly Vector3 _targetPos;
    bool _partialLogged;

    internal bool Moving => _moving;
    internal float ExpireTime => _expireTime;

    public ResidentPatrolToPosition(ResidentScript script, float speed, Vector3 targetPos, float stopDistance)
    {
        _navMeshAgent = script.NavAgent!;
        _obstacle = script.Obstacle;
        _stopDistance = stopDistance;
        _script = script;
        _targetPos = targetPos;
        ResidentNav.Start(_navMeshAgent, _obstacle, speed, targetPos, stopDistance);
        _moving = true;
        _expireTime = Time.realtimeSinceStartup + EngineRandom.Range(10, 20);
    }

    public void Update()
    {
        if (_script == null || _navMeshAgent.IsMissing() || _navMeshAgent!.PathPending) return;
        if (_moving && ResidentNav.Arrived(_navMeshAgent, _stopDistance, ref _partialLogged))
        {
            _script.onMoveEnd.Invoke();
            // A listener that stopped or replaced the patrol leaves the agent to whoever holds it now.
            if (_script == null || !ReferenceEquals(_script._move, this)) return;
        }
        float now = Time.realtimeSinceStartup;
        if (!(_expireTime < now)) return;
        _moving = !_moving;
        _script.Anim?.Walk(_moving);
        _expireTime = now + (_moving ? EngineRandom.Range(20, 30) : EngineRandom.Range(3, 6));
        _navMeshAgent.Enabled = _moving;
        if (!_obstacle.IsMissing()) _obstacle!.Enabled = !_moving;
        // The walk resumes toward the patrol point whatever the agent kept while it was off.
        if (_moving) _navMeshAgent.SetDestination(_targetPos);
    }

    public void Stop()
    {
        ResidentNav.Stop(_navMeshAgent, _obstacle);
        _script = null;
    }
}
