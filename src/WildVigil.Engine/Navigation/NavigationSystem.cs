using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// The navigation step, once per frame after the behaviours' frame step, the timed calls and the
/// routines, and before tweens and the after-frame step: carve moved obstacles, compute requested paths
/// within the budget, move the agents, keep them apart, draw the debug view.
/// </summary>
internal sealed class NavigationSystem : IEngineSystem
{
    // Before the tween runner (0) within the after-routines hook.
    public int Order => -10;

    readonly List<NavSurface> _surfaces = new();
    readonly List<NavAgent> _agents = new();
    readonly List<NavObstacle> _obstacles = new();
    readonly Queue<NavAgent> _requests = new();
    int _carvingSetVersion;
    int _seenCarvingSetVersion = -1;

    // Spatial hash of the agents: bucket heads and a next link per agent slot.
    const int HashSize = 1024;
    readonly int[] _heads = new int[HashSize];
    int[] _next = new int[64];
    Vector3[] _push = new Vector3[64];

    /// <summary>Cells the path searches may take off their open lists per frame; at least one search always runs.</summary>
    public int PathBudget = 60_000;
    public bool ShowDebug;
    public int SurfaceVersion { get; private set; }

    /// <summary>Searches run in the last frame (for tests and figures).</summary>
    public int LastSearches { get; private set; }

    public static NavigationSystem Install(EngineHost host)
    {
        var s = host.GetSystem<NavigationSystem>();
        if (s != null) return s;
        s = new NavigationSystem();
        host.AddSystem(s);
        return s;
    }

    internal static NavigationSystem? Current => EngineHost.CurrentOrNull?.GetSystem<NavigationSystem>();

    public IReadOnlyList<NavSurface> Surfaces => _surfaces;

    // ------------------------------------------------------------------ membership

    public void AddSurface(NavSurface s)
    {
        if (!_surfaces.Contains(s)) _surfaces.Add(s);
        s._system = this;
        SurfaceVersion++;
    }

    public void RemoveSurface(NavSurface s)
    {
        _surfaces.Remove(s);
        s._system = null;
        SurfaceVersion++;
        foreach (var a in _agents) if (a._surface == s) { a._surface = null; a._hasPath = false; a._failedSurfaceVersion = -1; }
    }

    public void AddAgent(NavAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
        a._system = this;
    }

    public void RemoveAgent(NavAgent a) => _agents.Remove(a);

    public void AddObstacle(NavObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
        o._system = this;
        if (o.Carving) _carvingSetVersion++;
    }

    public void RemoveObstacle(NavObstacle o)
    {
        if (_obstacles.Remove(o) && o.Carving) _carvingSetVersion++;
        o._system = null;
    }

    /// <summary>A surface was built or rebuilt: carve it again; agents waiting for a surface try again.</summary>
    public void SurfaceChanged(NavSurface s)
    {
        SurfaceVersion++;
        Recarve(s);
    }

    /// <summary>True while an enabled surface has not been built yet (agents wait for it without complaint).</summary>
    public bool AnySurfaceUnbuilt
    {
        get
        {
            foreach (var s in _surfaces) if (!s.IsBuilt) return true;
            return false;
        }
    }

    /// <summary>The first built surface whose rectangle holds the point.</summary>
    public NavSurface? SurfaceFor(Vector3 p)
    {
        foreach (var s in _surfaces) if (s.Covers(p)) return s;
        return null;
    }

    public void RequestPath(NavAgent a)
    {
        a._pending = true;
        if (a._queued) return;
        a._queued = true;
        _requests.Enqueue(a);
    }

    // ------------------------------------------------------------------ the frame step

    public void AfterRoutines(EngineHost host)
    {
        float dt = host.Time.DeltaTime;
        UpdateCarving();
        AttachWaitingAgents();
        Plan();
        for (int i = 0; i < _agents.Count; i++) Move(_agents[i], dt);
        Separate();
        for (int i = 0; i < _agents.Count; i++) Finish(_agents[i], dt);
        if (ShowDebug) DrawDebug();
    }

    void UpdateCarving()
    {
        bool changed = _seenCarvingSetVersion != _carvingSetVersion;
        foreach (var o in _obstacles)
        {
            if (!o.IsStale) continue;
            // A carving flag switched either way, or a carving obstacle moved or changed shape.
            changed |= o.Carving || o._seenShapeVersion != o._shapeVersion;
            o._seenShapeVersion = o._shapeVersion;
            o._seenTransformVersion = o.Transform.Version;
        }
        foreach (var s in _surfaces)
            if (changed || s._carveDirty) Recarve(s);
        _seenCarvingSetVersion = _carvingSetVersion;
    }

    /// <summary>Carves every carving obstacle into the surface again and checks the agents' paths against it.</summary>
    public void Recarve(NavSurface s)
    {
        s._carveDirty = false;
        if (s.Grid is not { } g) return;
        g.ClearCarved();
        float grow = s.AgentRadius;
        foreach (var o in _obstacles)
        {
            if (!o.Carving || !o.IsActiveAndEnabled) continue;
            o.Footprint(out var c, out var ax, out var az, out var half, out bool round);
            float reach = (round ? half.X : half.Length()) + grow;
            int x0 = Math.Max(0, g.CellX(c.X - reach)), x1 = Math.Min(g.Width - 1, g.CellX(c.X + reach));
            int z0 = Math.Max(0, g.CellZ(c.Y - reach)), z1 = Math.Min(g.Depth - 1, g.CellZ(c.Y + reach));
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(g.Origin.X + (x + 0.5f) * g.CellSize, g.Origin.Y + (z + 0.5f) * g.CellSize) - c;
                    bool inside = round
                        ? p.LengthSquared() <= reach * reach
                        : MathF.Abs(Vector2.Dot(p, ax)) <= half.X + grow && MathF.Abs(Vector2.Dot(p, az)) <= half.Y + grow;
                    if (inside) g.SetCarved(z * g.Width + x, true);
                }
        }
        g.CarveVersion++;
        g.Version++;
        foreach (var a in _agents)
        {
            if (a._surface != s || !a._hasPath || a._pathCarveVersion == g.CarveVersion) continue;
            a._pathCarveVersion = g.CarveVersion;
            if (!PathStillOpen(a, g))
            {
                if (a.AutoRepath && a._hasDestination) RequestPath(a);
                else { a._hasPath = false; a._path.Clear(); }
            }
        }
    }

    static bool PathStillOpen(NavAgent a, NavGrid g)
    {
        var c = a._path._corners;
        var from = a._position;
        for (int i = a._corner; i < c.Count; i++)
        {
            if (!g.LineOfSight(from, c[i])) return false;
            from = c[i];
        }
        return true;
    }

    void AttachWaitingAgents()
    {
        foreach (var a in _agents)
        {
            if (!a.IsActiveAndEnabled) continue;
            if (a._surface == null)
            {
                if (a._failedSurfaceVersion != SurfaceVersion) a.TryAttach();
                continue;
            }
            // The object was moved by someone else: the agent continues from there.
            if (a.UpdatePosition && a.Transform.Version != a._writtenTransformVersion)
            {
                var p = a.Transform.Position;
                if (a._surface.SamplePosition(p, out var hit, NavAgent.EnableSnapRadius))
                {
                    var g = a._surface.Grid!;
                    var moved = hit.Cell == g.CellAt(p) ? p with { Y = hit.Position.Y } : hit.Position;
                    bool far = NavAgent.Flat(moved, a._position) > g.CellSize * 2f;
                    a._position = moved;
                    if (far && a._hasDestination) RequestPath(a);
                }
                a._writtenTransformVersion = a.Transform.Version;
            }
        }
    }

    void Plan()
    {
        int spent = 0, searches = 0;
        while (_requests.Count > 0 && (searches == 0 || spent < PathBudget))
        {
            var a = _requests.Dequeue();
            a._queued = false;
            if (!a._pending || !a.IsActiveAndEnabled || a._surface?.Finder is not { } finder) { a._pending = false; continue; }
            var status = finder.FindPath(a._position, a._destination, a._path);
            spent += finder.LastExpanded;
            searches++;
            a._pending = false;
            a._hasPath = status != NavPathStatus.Invalid;
            a._corner = 1;
            a._pathCarveVersion = finder.Grid.CarveVersion;
            if (!a._hasPath) a._speedNow = 0f;
        }
        LastSearches = searches;
    }

    static void Move(NavAgent a, float dt)
    {
        a._movedThisFrame = false;
        a._step = Vector3.Zero;
        if (!a.IsActiveAndEnabled || a._surface?.Grid is not { } g) return;
        var c = a._path._corners;
        if (!a._hasPath || a.IsStopped || a._corner >= c.Count)
        {
            a._speedNow = 0f;
            return;
        }
        float remaining = a.Remaining();
        if (remaining < a.StoppingDistance || remaining <= 1e-5f)
        {
            a._speedNow = 0f;
            return;
        }
        float target = a.Speed;
        float accel = a.Acceleration;
        if (a.AutoBraking && accel > 0f) target = MathF.Min(target, MathF.Sqrt(2f * accel * remaining));
        a._speedNow = MathEx.MoveTowards(a._speedNow, MathF.Max(0f, target), MathF.Max(0f, accel) * dt);
        float dist = a._speedNow * dt;
        var start = a._position;
        var pos = start;
        while (dist > 0f && a._corner < c.Count)
        {
            var to = c[a._corner];
            float len = NavAgent.Flat(pos, to);
            if (len > 1e-6f) a._direction = new Vector3((to.X - pos.X) / len, 0f, (to.Z - pos.Z) / len);
            if (len <= dist)
            {
                pos = to;
                dist -= len;
                a._corner++;
            }
            else
            {
                pos += a._direction * dist;
                dist = 0f;
            }
        }
        pos.Y = g.HeightOf(g.CellAt(pos));
        // A carve can close the cell ahead before the re-plan lands: the agent waits rather than walk in.
        if (!g.IsWalkable(g.CellAt(pos)) && g.IsWalkable(g.CellAt(start))) { a._speedNow = 0f; return; }
        a._position = pos;
        a._step = pos - start;
        a._movedThisFrame = a._step.LengthSquared() > 0f;
        if (a.Remaining() < a.StoppingDistance) a._speedNow = 0f;
    }

    /// <summary>
    /// Separation through the spatial hash: overlapping pairs are pushed apart along the line between
    /// them; an agent at rest is not moved by a walking one, which slides round it instead. Non-carving
    /// obstacles push like agents at rest. A push into an unwalkable cell is dropped.
    /// </summary>
    void Separate()
    {
        int n = _agents.Count;
        if (_next.Length < n) { _next = new int[Math.Max(n, _next.Length * 2)]; _push = new Vector3[_next.Length]; }
        Array.Fill(_heads, -1);
        const float Bucket = 1f;
        for (int i = 0; i < n; i++)
        {
            _push[i] = Vector3.Zero;
            var a = _agents[i];
            if (!a.IsActiveAndEnabled || a._surface == null) { _next[i] = -2; continue; }
            int h = Hash((int)MathF.Floor(a._position.X / Bucket), (int)MathF.Floor(a._position.Z / Bucket));
            _next[i] = _heads[h];
            _heads[h] = i;
        }
        for (int i = 0; i < n; i++)
        {
            if (_next[i] == -2) continue;
            var a = _agents[i];
            int bx = (int)MathF.Floor(a._position.X / Bucket), bz = (int)MathF.Floor(a._position.Z / Bucket);
            int reach = (int)MathF.Ceiling(a.Radius * 2f / Bucket);
            for (int dz = -reach; dz <= reach; dz++)
                for (int dx = -reach; dx <= reach; dx++)
                    for (int j = _heads[Hash(bx + dx, bz + dz)]; j >= 0; j = _next[j])
                    {
                        if (j <= i) continue;
                        var b = _agents[j];
                        // Hash collisions bring in far agents: the distance test drops them.
                        PushPair(i, a, j, b);
                    }
            foreach (var o in _obstacles)
            {
                if (o.Carving || !o.IsActiveAndEnabled) continue;
                float r = o.FootprintRadius(out var oc);
                PushOff(i, a, new Vector3(oc.X, a._position.Y, oc.Y), r, true);
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (_next[i] == -2 || _push[i] == Vector3.Zero) continue;
            var a = _agents[i];
            var g = a._surface!.Grid!;
            var p = a._position + _push[i];
            if (!g.IsWalkable(g.CellAt(p)))
            {
                // Keep the part of the push that stays on the surface.
                var px = a._position + new Vector3(_push[i].X, 0, 0);
                var pz = a._position + new Vector3(0, 0, _push[i].Z);
                if (g.IsWalkable(g.CellAt(px))) p = px;
                else if (g.IsWalkable(g.CellAt(pz))) p = pz;
                else continue;
            }
            p.Y = g.HeightOf(g.CellAt(p));
            a._position = p;
        }
    }

    void PushPair(int i, NavAgent a, int j, NavAgent b)
    {
        float min = a.Radius + b.Radius;
        var d = new Vector3(a._position.X - b._position.X, 0f, a._position.Z - b._position.Z);
        float dist = d.Length();
        if (dist >= min) return;
        // Coincident agents part along a fixed direction picked from their slots.
        var dir = dist > 1e-5f ? d / dist : (i < j ? Vector3.UnitX : -Vector3.UnitX);
        float overlap = min - dist;
        bool am = a._movedThisFrame, bm = b._movedThisFrame;
        float wa = am == bm ? 0.5f : am ? 1f : 0f;
        _push[i] += Slide(dir, a._direction, am && !bm) * (overlap * wa);
        _push[j] -= Slide(dir, -b._direction, bm && !am) * (overlap * (1f - wa));
    }

    void PushOff(int i, NavAgent a, Vector3 centre, float radius, bool slide)
    {
        float min = a.Radius + radius;
        var d = new Vector3(a._position.X - centre.X, 0f, a._position.Z - centre.Z);
        float dist = d.Length();
        if (dist >= min) return;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitX;
        _push[i] += Slide(dir, a._direction, slide && a._movedThisFrame) * (min - dist);
    }

    /// <summary>A walker pushed straight back by what it walks into is turned aside, so it goes round instead of stopping.</summary>
    static Vector3 Slide(Vector3 away, Vector3 walking, bool walker)
    {
        if (!walker) return away;
        float head = -Vector3.Dot(away, walking);
        if (head < 0.5f) return away;
        var side = new Vector3(walking.Z, 0f, -walking.X);
        if (Vector3.Dot(side, away) < 0f) side = -side;
        return Vector3.Normalize(away + side * head);
    }

    static int Hash(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (HashSize - 1));

    static void Finish(NavAgent a, float dt)
    {
        if (!a.IsActiveAndEnabled || a._surface == null) return;
        var t = a.Transform;
        if (a.UpdateRotation && a._movedThisFrame && a._direction != Vector3.Zero)
            t.Rotation = MathEx.RotateTowards(t.Rotation, MathEx.LookRotation(a._direction), a.AngularSpeed * dt);
        if (a.UpdatePosition) t.Position = a._position;
        a._writtenTransformVersion = t.Version;
    }

    // ------------------------------------------------------------------ debug view

    static readonly Color SurfaceEdge = new(0.2f, 0.8f, 1f, 1f);
    static readonly Color PathColour = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>The outline of each surface's walkable cells (carved ones included as holes) and every agent's remaining path.</summary>
    void DrawDebug()
    {
        foreach (var s in _surfaces)
        {
            if (s.Grid is not { } g) continue;
            float cs = g.CellSize, y = s.Transform.Position.Y + 0.05f;
            // Horizontal edges merged into runs per row boundary, then vertical ones per column boundary.
            for (int z = 0; z <= g.Depth; z++)
            {
                int runStart = -1;
                for (int x = 0; x <= g.Width; x++)
                {
                    bool edge = x < g.Width && g.IsWalkable(x, z) != g.IsWalkable(x, z - 1);
                    if (edge && runStart < 0) runStart = x;
                    if (!edge && runStart >= 0)
                    {
                        float wz = g.Origin.Y + z * cs;
                        DebugDraw.Line(new Vector3(g.Origin.X + runStart * cs, y, wz), new Vector3(g.Origin.X + x * cs, y, wz), SurfaceEdge);
                        runStart = -1;
                    }
                }
            }
            for (int x = 0; x <= g.Width; x++)
            {
                int runStart = -1;
                for (int z = 0; z <= g.Depth; z++)
                {
                    bool edge = z < g.Depth && g.IsWalkable(x, z) != g.IsWalkable(x - 1, z);
                    if (edge && runStart < 0) runStart = z;
                    if (!edge && runStart >= 0)
                    {
                        float wx = g.Origin.X + x * cs;
                        DebugDraw.Line(new Vector3(wx, y, g.Origin.Y + runStart * cs), new Vector3(wx, y, g.Origin.Y + z * cs), SurfaceEdge);
                        runStart = -1;
                    }
                }
            }
        }
        foreach (var a in _agents)
        {
            if (!a.IsActiveAndEnabled || !a._hasPath) continue;
            var c = a._path._corners;
            var up = new Vector3(0, 0.1f, 0);
            var from = a._position;
            for (int i = a._corner; i < c.Count; i++)
            {
                DebugDraw.Line(from + up, c[i] + up, PathColour);
                from = c[i];
            }
        }
    }
}
