using System.Numerics;
using GameLogic.Battle.Residents.Move;
using WildVigil.Engine;
using WildVigil.Engine.Animation;
using WildVigil.Engine.Lua;

/// <summary>
/// A simple walker of the home city: the scripts send it to a point on the ground and stop it. A walk
/// lasts until stopped and reports its arrival in every frame it stays within the stop distance.
/// </summary>
[Patchable]
public partial class HouseNpcScript : Behaviour
{
    public class OnMoveEndHandler : EngineEvent { }

    [ScriptCallable] public OnMoveEndHandler onMoveEnd = new();
    HouseNpcAnim? _anim;
    internal HouseNpcMove? _move;
    NavAgent? _navAgent;

    public HouseNpcScript()
    {
        PatchSlots.ctor?.Invoke(this);
    }

    [ScriptCallable]
    public HouseNpcAnim? Anim
    {
        get
        {
            if (PatchSlots.get_Anim is { } p) return p(this);
            return _anim;
        }
    }

    [ScriptCallable]
    public NavAgent? NavAgent
    {
        get
        {
            if (PatchSlots.get_NavAgent is { } p) return p(this);
            return _navAgent;
        }
    }

    [ScriptCallable]
    public void Init()
    {
        if (PatchSlots.Init is { } p) { p(this); return; }
        _anim = new HouseNpcAnim(GameObject);
        _navAgent = GetComponent<NavAgent>();
        if (_navAgent == null) return;
        _navAgent.Acceleration = 1000f;
        _navAgent.AngularSpeed = 360f;
        _navAgent.AutoBraking = false;
        _navAgent.AutoRepath = true;
        _navAgent.Enabled = false;
    }

    /// <summary>Before pooling. The walk is dropped too, so a disposed house resident raises nothing.</summary>
    [ScriptCallable]
    public void Dispose()
    {
        if (PatchSlots.Dispose is { } p) { p(this); return; }
        if (_navAgent != null) _navAgent.Enabled = false;
        _move = null;
        _anim = null;
    }

    /// <summary>Walks to the ground point below <paramref name="targetPos"/>, replacing any walk; without an agent only the walk flag is set.</summary>
    [ScriptCallable]
    public void MoveToPos(Vector3 targetPos, float speed, float stopDistance)
    {
        if (PatchSlots.MoveToPos is { } p) { p(this, targetPos, speed, stopDistance); return; }
        _anim?.Walk(true);
        if (_navAgent.IsMissing()) return;
        _move = new HouseNpcMove(this, _navAgent!, speed, new Vector3(targetPos.X, 0, targetPos.Z), stopDistance);
    }

    [ScriptCallable]
    public void StopMove()
    {
        if (PatchSlots.StopMove is { } p) { p(this); return; }
        var move = _move;
        _move = null;
        move?.Stop();
        if (_navAgent != null) _navAgent.Enabled = false;
        _anim?.Walk(false);
    }

    protected override void LateUpdate()
    {
        if (PatchSlots.LateUpdate is { } p) { p(this); return; }
        _move?.Update();
    }
}

/// <summary>A house resident's walk to a point over the navigation surface.</summary>
public class HouseNpcMove
{
    NavAgent? _navMeshAgent;
    readonly float _stopDistance;
    HouseNpcScript? _script;
    readonly Vector3 _targetPos;
    bool _partialLogged;

    internal Vector3 TargetPos => _targetPos;

    public HouseNpcMove(HouseNpcScript script, NavAgent agent, float speed, Vector3 targetPos, float stopDistance)
    {
        _navMeshAgent = agent;
        _stopDistance = stopDistance;
        _script = script;
        _targetPos = targetPos;
        ResidentNav.Start(agent, null, speed, targetPos, stopDistance);
    }

    public void Update()
    {
        if (_script == null) return;
        if (ResidentNav.Arrived(_navMeshAgent, _stopDistance, ref _partialLogged)) _script.onMoveEnd.Invoke();
    }

    public void Stop()
    {
        ResidentNav.Stop(_navMeshAgent, null);
        _script = null;
    }
}

/// <summary>Sets the "Walk" flag on every animator of a house resident.</summary>
[Patchable]
public partial class HouseNpcAnim
{
    static readonly int _walkID = Animator.StringToHash("Walk");

    readonly List<Animator> _animators = new();

    public HouseNpcAnim(GameObject go)
    {
        go.GetComponentsInChildren(false, _animators);
        foreach (var a in _animators) a.Enabled = true;
        PatchSlots.ctor?.Invoke(this, go);
    }

    public void Walk(bool walk)
    {
        if (PatchSlots.Walk is { } p) { p(this, walk); return; }
        foreach (var a in _animators) a.SetBool(_walkID, walk);
    }
}
