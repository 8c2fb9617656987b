using System.Numerics;
using WildVigil.Engine;
using WildVigil.Engine.Lua;

/// <summary>One straight movement of an effect object, stepped once per frame.</summary>
public interface IFxFly
{
    void Update();
}

/// <summary>
/// Moves a visual effect in a straight line: endlessly along a direction, or toward a point for as
/// long as the flight there takes. A building block for effect objects; it raises no events.
/// </summary>
public class FxScript : Behaviour
{
    internal IFxFly? _fly;

    public void MoveDir(Vector3 from, Vector3 dir, float speed) => _fly = new FxStraightDirFly(this, from, dir, speed);

    public void MoveTargetPos(Vector3 from, Vector3 to, float speed) => _fly = new FxStraightTargetFly(this, from, to, speed);

    /// <summary>Forgets the movement; the effect stays where it is.</summary>
    public void Stop() => _fly = null;

    /// <summary>Forgets the movement and removes this component; the effect object stays.</summary>
    public void Dispose()
    {
        _fly = null;
        Destroy(this);
    }

    protected override void Update() => _fly?.Update();
}

/// <summary>Moves along a direction for ever.</summary>
[Patchable]
public partial class FxStraightDirFly : IFxFly
{
    readonly FxScript _script;
    readonly Transform _transform;
    internal readonly Vector3 _dir;
    readonly float _speed;

    public FxStraightDirFly(FxScript script, Vector3 from, Vector3 dir, float speed)
    {
        _script = script;
        _transform = script.Transform;
        _dir = MathEx.SafeNormalize(dir);
        _speed = speed;
        _transform.Position = from;
        _transform.LookAt(from + _dir, Vector3.UnitY);
        PatchSlots.ctor?.Invoke(this, script, from, dir, speed);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        _transform.Position += _dir * (_speed * Time.deltaTime);
    }
}

/// <summary>Moves toward a point until the time the straight flight there takes; it is not snapped onto the point.</summary>
[Patchable]
public partial class FxStraightTargetFly : IFxFly
{
    readonly FxScript _script;
    readonly Transform _transform;
    internal readonly Vector3 _dir;
    readonly float _speed;
    internal readonly float _endTime;

    public FxStraightTargetFly(FxScript script, Vector3 from, Vector3 to, float speed)
    {
        _script = script;
        _transform = script.Transform;
        var v = to - from;
        _speed = speed;
        _endTime = Time.time + v.Length() / speed;
        // From and to at one point leave no direction: a zero vector, never NaN.
        _dir = MathEx.SafeNormalize(v);
        _transform.Position = from;
        _transform.LookAt(to, Vector3.UnitY);
        PatchSlots.ctor?.Invoke(this, script, from, to, speed);
    }

    public void Update()
    {
        if (PatchSlots.Update is { } p) { p(this); return; }
        if (Time.time > _endTime)
        {
            if (_script._fly == this) _script._fly = null;
            return;
        }
        _transform.Position += _dir * (_speed * Time.deltaTime);
    }
}
