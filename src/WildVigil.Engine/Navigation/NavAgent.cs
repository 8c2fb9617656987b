using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// Walks its object over a <see cref="NavSurface"/> toward <see cref="Destination"/>. Paths are computed
/// by the navigation step within a per-frame budget (<see cref="PathPending"/> meanwhile); the agent then
/// follows the path's corners, accelerating up to <see cref="Speed"/>, and stops once less than
/// <see cref="StoppingDistance"/> of the path remains. Agents keep apart from each other and from
/// non-carving obstacles. See docs/areas/navigation.md for the exact semantics.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class NavAgent : Behaviour
{
    /// <summary>How far an agent enabled off the surface is moved to reach it.</summary>
    public const float EnableSnapRadius = 2f;

    /// <summary>How far a new destination may lie from the current path's end to move that end without a search.</summary>
    public const float RetargetReach = 1f;

    public float Speed = 3.5f;
    /// <summary>Units per second per second, for speeding up and for automatic braking.</summary>
    public float Acceleration = 8f;
    /// <summary>Degrees per second that the object turns about up toward its walking direction.</summary>
    public float AngularSpeed = 120f;
    public float StoppingDistance;
    /// <summary>Slow down ahead of the path's end so the agent does not overshoot.</summary>
    public bool AutoBraking = true;
    /// <summary>Compute the path again when an obstacle blocks it.</summary>
    public bool AutoRepath = true;
    /// <summary>Radius kept from other agents and obstacles.</summary>
    public float Radius = 0.5f;
    public bool IsStopped;
    /// <summary>The agent moves its object (false: it only simulates; see <see cref="NextPosition"/>).</summary>
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    internal NavigationSystem? _system;
    internal NavSurface? _surface;
    internal readonly NavPath _path = new();
    internal int _corner;             // index of the corner being walked to
    internal Vector3 _position;
    internal float _speedNow;
    internal Vector3 _direction;
    internal Vector3 _destination;
    internal bool _hasDestination;
    internal bool _pending;
    internal bool _queued;
    internal bool _hasPath;
    internal int _pathCarveVersion;
    internal int _writtenTransformVersion = -1;
    internal int _failedSurfaceVersion = -1;
    internal bool _loggedOffSurface;
    internal bool _movedThisFrame;
    internal Vector3 _step;

    /// <summary>Where the agent is going. Setting it asks for a path (see <see cref="SetDestination"/>).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// Asks for a path to <paramref name="target"/>, projected onto the static surface (a goal inside a
    /// carved obstacle is kept and gives a partial path). Kept while the agent is
    /// disabled and used when it is enabled. False only for a non-finite point.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!target.IsFinite()) return false;
        _destination = target;
        if (_surface?.Grid is { } grid && grid.ProjectStatic(target, out var onSurface)) _destination = onSurface;
        _hasDestination = true;
        if (IsActiveAndEnabled && _surface != null)
        {
            // A goal near the end of the path, in sight of the point the last leg starts from, moves the end
            // point without a new search: a chased target that keeps moving costs no search per frame.
            if (_hasPath && !_pending && _surface.Grid is { } g && _path.Status == NavPathStatus.Complete
                && _pathCarveVersion == g.CarveVersion && _path._corners.Count > 0)
            {
                var c = _path._corners;
                var end = c[^1];
                var legStart = _corner >= c.Count - 1 ? _position : c[Math.Max(0, c.Count - 2)];
                if ((g.CellAt(_destination) == g.CellAt(end) || Flat(_destination, end) <= RetargetReach)
                    && g.LineOfSight(legStart, _destination))
                {
                    c[^1] = _destination;
                    return true;
                }
            }
            _system?.RequestPath(this);
        }
        return true;
    }

    /// <summary>True from a destination request until its path is computed.</summary>
    public bool PathPending => _pending && IsActiveAndEnabled;

    /// <summary>True while the agent holds a path (complete or partial) and is enabled.</summary>
    public bool HasPath => _hasPath && IsActiveAndEnabled;

    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;

    /// <summary>The current path (its first corner is where it was computed from).</summary>
    public NavPath Path => _path;

    /// <summary>
    /// Length of the path still to walk, to the path's end (the goal, or for a partial path the closest
    /// reachable point). +infinity while disabled, while a path is pending (the old one may end elsewhere),
    /// while no path exists or when the goal is unreachable.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!IsActiveAndEnabled || !_hasPath || _pending) return float.PositiveInfinity;
            return Remaining();
        }
    }

    /// <summary>What is left of the path held now, pending request or not.</summary>
    internal float Remaining()
    {
        var c = _path._corners;
        if (_corner >= c.Count) return 0f;
        float sum = Flat(_position, c[_corner]);
        for (int i = _corner + 1; i < c.Count; i++) sum += Flat(c[i - 1], c[i]);
        return sum;
    }

    /// <summary>The end of the current path (the destination when no path exists).</summary>
    public Vector3 PathEndPosition => _hasPath && _path._corners.Count > 0 ? _path._corners[^1] : _destination;

    /// <summary>The next corner the agent walks to.</summary>
    public Vector3 SteeringTarget => _hasPath && _corner < _path._corners.Count ? _path._corners[_corner] : _position;

    public Vector3 Velocity => IsActiveAndEnabled ? _direction * _speedNow : Vector3.Zero;

    /// <summary>The simulated position (the object's position too while <see cref="UpdatePosition"/> is on).</summary>
    public Vector3 NextPosition => _position;

    /// <summary>True while the agent is enabled and stands on a surface.</summary>
    public bool IsOnSurface => IsActiveAndEnabled && _surface != null;

    /// <summary>Drops the path and the destination; the agent stands.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pending = false;
        _hasDestination = false;
        _path.Clear();
        _speedNow = 0f;
    }

    /// <summary>Moves the agent at once to the surface point nearest <paramref name="position"/> (within the snap radius).</summary>
    public bool Warp(Vector3 position)
    {
        var surface = _system?.SurfaceFor(position);
        if (surface == null || !surface.SamplePosition(position, out var hit, EnableSnapRadius)) return false;
        _surface = surface;
        _position = hit.Position;
        _speedNow = 0f;
        WriteTransform(true);
        if (_hasDestination) SetDestination(_destination);
        return true;
    }

    /// <summary>A straight walk on the surface from the agent toward <paramref name="target"/>; true when it is blocked.</summary>
    public bool Raycast(Vector3 target, out NavHit hit)
    {
        if (!IsActiveAndEnabled || _surface == null) { hit = NavHit.None(target); return false; }
        return _surface.Raycast(_position, target, out hit);
    }

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        NavigationSystem.Install(host).AddAgent(this);
        _speedNow = 0f;
        TryAttach();
    }

    protected override void OnDisable()
    {
        _system?.RemoveAgent(this);
        _surface = null;
        _hasPath = false;
        _path.Clear();
        _speedNow = 0f;
        // A request made while disabled (or before) is carried out on the next enable.
        _pending = false;
    }

    /// <summary>Finds the surface under the object and stands on it; logs once when there is none within reach.</summary>
    internal bool TryAttach()
    {
        var p = Transform.Position;
        var surface = _system?.SurfaceFor(p);
        if (surface != null && surface.SamplePosition(p, out var hit, EnableSnapRadius))
        {
            _surface = surface;
            _position = hit.Position;
            WriteTransform(true);
            if (_hasDestination) SetDestination(_destination);
            return true;
        }
        _surface = null;
        _failedSurfaceVersion = _system?.SurfaceVersion ?? 0;
        // A surface that builds at its first frame may still come under the agent.
        if (!_loggedOffSurface && _system is { AnySurfaceUnbuilt: false })
        {
            _loggedOffSurface = true;
            EngineLog.LogWarning($"NavAgent on '{GameObject.Name}' is not on a walkable surface; it stays where it is.");
        }
        return false;
    }

    internal void WriteTransform(bool force)
    {
        if (!UpdatePosition && !force) return;
        if (UpdatePosition) Transform.Position = _position;
        _writtenTransformVersion = Transform.Version;
    }

    internal static float Flat(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
