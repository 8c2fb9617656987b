using System.Numerics;

namespace WildVigil.Engine;

public enum NavObstacleShape { Box, Capsule }

/// <summary>
/// Something that agents keep away from. Carving: its footprint, grown by the surface's agent radius, is
/// cut out of the surface's carved layer (paths go round it; agents whose path crosses it re-plan). Not
/// carving: agents are only pushed off its footprint circle, like off an agent at rest.
/// </summary>
[WildVigil.Engine.Lua.ScriptCallable]
public sealed class NavObstacle : Behaviour
{
    [Serialized] NavObstacleShape _shape = NavObstacleShape.Box;
    [Serialized] Vector3 _center;
    [Serialized] Vector3 _size = Vector3.One;
    [Serialized] float _radius = 0.5f;
    [Serialized] float _height = 2f;
    [Serialized] bool _carving;

    internal NavigationSystem? _system;
    internal int _seenTransformVersion = -1;
    internal int _shapeVersion;
    internal int _seenShapeVersion = -1;

    public NavObstacleShape Shape { get => _shape; set { _shape = value; Changed(); } }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>Box size in the object's local space.</summary>
    public Vector3 Size { get => _size; set { _size = Vector3.Abs(value); Changed(); } }

    /// <summary>Capsule radius (scaled by the larger of the object's x and z scale).</summary>
    public float Radius { get => _radius; set { _radius = MathF.Abs(value); Changed(); } }

    public float Height { get => _height; set { _height = MathF.Abs(value); Changed(); } }

    public bool Carving { get => _carving; set { _carving = value; Changed(); } }

    void Changed() => _shapeVersion++;

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        NavigationSystem.Install(host).AddObstacle(this);
    }

    protected override void OnDisable() => _system?.RemoveObstacle(this);

    internal bool IsStale => _seenShapeVersion != _shapeVersion || _seenTransformVersion != Transform.Version;

    /// <summary>World footprint on xz: centre, unit axes and half extents (a capsule is a circle with equal halves).</summary>
    internal void Footprint(out Vector2 centre, out Vector2 axisX, out Vector2 axisZ, out Vector2 half, out bool round)
    {
        var t = Transform;
        var c = t.TransformPoint(_center);
        centre = new Vector2(c.X, c.Z);
        var s = t.LossyScale;
        round = _shape == NavObstacleShape.Capsule;
        if (round)
        {
            float r = _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
            half = new Vector2(r, r);
            axisX = Vector2.UnitX; axisZ = Vector2.UnitY;
            return;
        }
        var right = t.TransformDirection(Vector3.UnitX);
        var forward = t.TransformDirection(Vector3.UnitZ);
        axisX = Flat(right, Vector2.UnitX);
        axisZ = Flat(forward, Vector2.UnitY);
        half = new Vector2(MathF.Abs(_size.X * s.X), MathF.Abs(_size.Z * s.Z)) * 0.5f;
    }

    /// <summary>Radius of the circle round the footprint (used to push agents off a non-carving obstacle).</summary>
    internal float FootprintRadius(out Vector2 centre)
    {
        Footprint(out centre, out _, out _, out var half, out bool round);
        return round ? half.X : half.Length();
    }

    static Vector2 Flat(Vector3 v, Vector2 fallback)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l < 1e-5f ? fallback : f / l;
    }
}
