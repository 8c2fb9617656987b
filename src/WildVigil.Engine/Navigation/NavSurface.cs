using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// A walkable surface built from the scene: a rectangle of cells centred on the object's position.
/// Ground is found by downward rays on <see cref="WalkableMask"/>; cells whose column (from
/// <see cref="StepHeight"/> to <see cref="AgentHeight"/> above the ground) meets a solid collider on
/// <see cref="ObstacleMask"/> are blocked; the rest is eroded by <see cref="AgentRadius"/>. Triggers and
/// colliders of objects with an agent or an obstacle are not part of the static surface.
/// Built at its first frame unless <see cref="Build"/> ran before.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class NavSurface : Behaviour
{
    [Serialized] Vector2 _size = new(32f, 32f);
    [Serialized] float _cellSize = 0.25f;

    public int WalkableMask = -1;
    public int ObstacleMask = -1;
    public float AgentRadius = 0.5f;
    public float AgentHeight = 2f;
    public float StepHeight = 0.3f;
    /// <summary>The downward rays start this far above the object and reach as far below it.</summary>
    public float HeightRange = 10f;

    NavGrid? _grid;
    NavPathFinder? _finder;
    internal NavigationSystem? _system;
    internal bool _carveDirty = true;

    /// <summary>World extent on x and z, centred on the object's position.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(Size), "A surface needs a positive size.");
            _size = value;
        }
    }

    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(CellSize), "A cell needs a positive size.");
            _cellSize = value;
        }
    }

    /// <summary>The cells (null until built).</summary>
    public NavGrid? Grid => _grid;

    internal NavPathFinder? Finder => _finder;

    public bool IsBuilt => _grid != null;

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        NavigationSystem.Install(host).AddSurface(this);
    }

    protected override void OnDisable() => _system?.RemoveSurface(this);

    protected override void Start()
    {
        if (_grid == null) Build();
    }

    /// <summary>Builds every cell from the scene as it stands now.</summary>
    public void Build()
    {
        int w = Math.Max(1, (int)MathF.Round(_size.X / _cellSize));
        int d = Math.Max(1, (int)MathF.Round(_size.Y / _cellSize));
        var p = Transform.Position;
        var origin = new Vector2(p.X - w * _cellSize * 0.5f, p.Z - d * _cellSize * 0.5f);
        if (_grid == null || _grid.Width != w || _grid.Depth != d || _grid.CellSize != _cellSize || _grid.Origin != origin)
        {
            int version = _grid?.Version ?? 0;
            _grid = new NavGrid(w, d, _cellSize, origin) { Version = version };
            _finder = new NavPathFinder(_grid);
        }
        Rasterise(0, 0, w - 1, d - 1);
        _grid.Derive(AgentRadius);
        _carveDirty = true;
        _system?.SurfaceChanged(this);
    }

    /// <summary>
    /// Rebuilds the cells under <paramref name="bounds"/> (xz; e.g. where a building moved from and to),
    /// then the erosion, regions and nearest map of the whole surface. Builds everything when not yet built.
    /// </summary>
    public void UpdateRegion(Bounds bounds)
    {
        if (_grid == null) { Build(); return; }
        var g = _grid;
        // One cell of margin plus the erosion reach: cells that the region's change can affect.
        int x0 = Math.Max(0, g.CellX(bounds.Min.X) - 1), z0 = Math.Max(0, g.CellZ(bounds.Min.Z) - 1);
        int x1 = Math.Min(g.Width - 1, g.CellX(bounds.Max.X) + 1), z1 = Math.Min(g.Depth - 1, g.CellZ(bounds.Max.Z) + 1);
        if (x0 > x1 || z0 > z1) return;
        Rasterise(x0, z0, x1, z1);
        g.Derive(AgentRadius);
        _carveDirty = true;
        _system?.SurfaceChanged(this);
    }

    void Rasterise(int x0, int z0, int x1, int z1)
    {
        var g = _grid!;
        Physics.SyncTransforms();
        float cs = g.CellSize;
        float baseY = Transform.Position.Y;
        float top = baseY + HeightRange;
        var min = new Vector3(g.Origin.X + x0 * cs, baseY - HeightRange, g.Origin.Y + z0 * cs);
        var max = new Vector3(g.Origin.X + (x1 + 1) * cs, top, g.Origin.Y + (z1 + 1) * cs);
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;

        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) g.SetCell(z * g.Width + x, false, 0f, false);

        var down = -Vector3.UnitY;
        foreach (var c in Physics.OverlapBox(centre, half, Quaternion.Identity, WalkableMask))
        {
            if (!Counts(c)) continue;
            CellRange(g, c._min, c._max, x0, z0, x1, z1, out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int i = z * g.Width + x;
                    var o = new Vector3(g.Origin.X + (x + 0.5f) * cs, top, g.Origin.Y + (z + 0.5f) * cs);
                    if (Narrow.Cast(Shape.Sphere(o, 0f), down, 2f * HeightRange, c._shape, out float dist, out _, out _) != CastOutcome.Hit) continue;
                    float y = top - dist;
                    bool had = float.IsFinite(g._height[i]);
                    if (!had || y > g._height[i]) g.SetCell(i, true, y, false);
                }
        }

        float step = MathF.Max(0f, StepHeight), height = MathF.Max(step + 1e-3f, AgentHeight);
        // The upper edge of a drop of more than a step (the rim of a wall's top) is not walkable; its foot stays open.
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * g.Width + x;
                float h = g._height[i];
                if (!float.IsFinite(h)) continue;
                if (Cliff(g, x - 1, z, h, step) || Cliff(g, x + 1, z, h, step) || Cliff(g, x, z - 1, h, step) || Cliff(g, x, z + 1, h, step))
                    g.SetCell(i, true, h, true);
            }
        foreach (var c in Physics.OverlapBox(centre, half, Quaternion.Identity, ObstacleMask))
        {
            if (!Counts(c)) continue;
            CellRange(g, c._min, c._max, x0, z0, x1, z1, out int cx0, out int cz0, out int cx1, out int cz1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int i = z * g.Width + x;
                    float ground = g._height[i];
                    if (!float.IsFinite(ground)) continue;
                    if (c._max.Y < ground + step || c._min.Y > ground + height) continue;
                    var o = new Vector3(g.Origin.X + (x + 0.5f) * cs, 0f, g.Origin.Y + (z + 0.5f) * cs);
                    var column = Shape.Capsule(o with { Y = ground + step }, o with { Y = ground + height }, 0f);
                    if (Narrow.Overlaps(column, c._shape)) g.SetCell(i, true, ground, true);
                }
        }
    }

    static bool Cliff(NavGrid g, int x, int z, float h, float step)
    {
        if (!g.InBounds(x, z)) return false;
        float n = g._height[z * g.Width + x];
        return float.IsFinite(n) && h - n > step;
    }

    static bool Counts(Collider c) =>
        !c.IsTrigger && c.GameObject.GetComponent<NavAgent>() == null && c.GameObject.GetComponent<NavObstacle>() == null;

    static void CellRange(NavGrid g, Vector3 min, Vector3 max, int x0, int z0, int x1, int z1,
                          out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = Math.Max(x0, g.CellX(min.X)); cz0 = Math.Max(z0, g.CellZ(min.Z));
        cx1 = Math.Min(x1, g.CellX(max.X)); cz1 = Math.Min(z1, g.CellZ(max.Z));
    }

    /// <summary>True when the point lies over this surface's rectangle.</summary>
    public bool Covers(Vector3 p) => _grid != null && _grid.CellAt(p) >= 0;

    public bool SamplePosition(Vector3 p, out NavHit hit, float maxDistance)
    {
        if (_grid == null) { hit = NavHit.None(p); return false; }
        return _grid.SamplePosition(p, out hit, maxDistance);
    }

    public bool Raycast(Vector3 from, Vector3 to, out NavHit hit)
    {
        if (_grid == null) { hit = NavHit.None(from); return false; }
        return _grid.Raycast(from, to, out hit);
    }

    /// <summary>Computes a path at once (outside the agents' per-frame budget).</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        if (_finder == null) { path.Clear(); return NavPathStatus.Invalid; }
        return _finder.FindPath(from, to, path);
    }
}
