using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>Helpers the two navigation strategies share.</summary>
internal static class MonsterNav
{
    /// <summary>Hands the monster from its obstacle to its agent, at a speed the host's rate does not touch.</summary>
    public static void Start(NavAgent agent, NavObstacle obstacle, float speed, float stopDistance)
    {
        obstacle.Enabled = false;
        agent.Enabled = true;
        agent.Speed = speed;
        agent.IsStopped = false;
        agent.StoppingDistance = stopDistance;
        agent.UpdatePosition = true;
    }

    public static bool Alive(GameObject? go) => go != null && !go.IsDestroyed;

    public static void Stop(NavAgent? agent, NavObstacle? obstacle)
    {
        if (agent != null) agent.Enabled = false;
        if (obstacle != null) obstacle.Enabled = true;
    }
}

/// <summary>Chases a scene object over the navigation surface until the order's time is up.</summary>
[Patchable]
public partial class MonsterMoveNavigation : IMonsterMove
{
    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    GameObject? _targetTransform;
    MonsterScript? _script;
    readonly float _stopDistance;

    public MonsterMoveNavigation(MonsterScript script, float speed, GameObject target, float stopDistance)
    {
        _navMeshAgent = script._navAgent!;
        _obstacle = script._obstacle!;
        _targetTransform = target;
        _script = script;
        _stopDistance = stopDistance;
        MonsterNav.Start(_navMeshAgent, _obstacle, speed, stopDistance);
        if (MonsterNav.Alive(target)) _navMeshAgent.SetDestination(target.Transform.Position);
        PatchSlots.ctor?.Invoke(this, script, speed, target, stopDistance);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (_navMeshAgent == null || _script == null || _navMeshAgent.PathPending) return;
        // A target that is gone leaves the agent on its last destination.
        if (!MonsterNav.Alive(_targetTransform)) return;
        var target = _targetTransform!.Transform.Position;
        if (Vector3.Distance(target, _script.Transform.Position) < _stopDistance) _script.onMoveEnd.Invoke(true);
        else _navMeshAgent.SetDestination(target);
    }

    public void Stop()
    {
        if (PatchSlots.Stop is { } p) { p(this); return; }
        MonsterNav.Stop(_navMeshAgent, _obstacle);
        _targetTransform = null;
        _script = null;
    }

    public bool CanBeRepulsed()
    {
        if (PatchSlots.CanBeRepulsed is { } p) return p(this);
        return true;
    }
}

/// <summary>
/// Walks along a direction over the navigation surface: to the point at the given distance, or, when the
/// surface ends or is blocked within ten units past it, to the first probe beyond that edge.
/// </summary>
public class MonsterMoveNavigationDir : IMonsterMove
{
    public const int ProbeCount = 101;
    public const float ProbeStep = 0.1f;

    NavAgent? _navMeshAgent;
    NavObstacle? _obstacle;
    MonsterScript? _script;
    internal readonly Vector3 _targetPosition;
    readonly float _stopDistance = 0.5f;

    public MonsterMoveNavigationDir(MonsterScript script, float speed, Vector3 dir, float distance)
    {
        _navMeshAgent = script._navAgent!;
        _obstacle = script._obstacle!;
        _script = script;
        MonsterNav.Start(_navMeshAgent, _obstacle, speed, _stopDistance);
        var d = MathEx.SafeNormalize(dir);
        var from = script.Transform.Position;
        var target = from + d * distance;
        float along = distance;
        for (int k = 0; k < ProbeCount; k++)
        {
            var probe = from + d * along;
            if (_navMeshAgent.Raycast(probe, out _))
            {
                target = probe;
                break;
            }
            along += ProbeStep;
        }
        // A probe past the edge is brought back onto the surface, so the walk can come within the stop distance.
        if (Navigation.SamplePosition(target, out var onSurface, float.PositiveInfinity)) target = onSurface.Position;
        _targetPosition = target;
        _navMeshAgent.SetDestination(_targetPosition);
    }

    public void Update()
    {
        if (_navMeshAgent == null || _script == null || _navMeshAgent.PathPending) return;
        if (Vector3.Distance(_targetPosition, _script.Transform.Position) < _stopDistance) _script.onMoveEnd.Invoke(true);
        else _navMeshAgent.SetDestination(_targetPosition);
    }

    public void Stop()
    {
        MonsterNav.Stop(_navMeshAgent, _obstacle);
        _script = null;
    }

    public bool CanBeRepulsed() => true;
}
