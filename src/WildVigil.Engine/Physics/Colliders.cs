using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// A collision shape on a scene object, placed by the object's world transform and filtered by its
/// layer. Only enabled colliders on active objects take part in queries and trigger contacts.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized] bool _isTrigger;
    [Serialized] Vector3 _center;

    // World shape as of the last sync, and the versions it was built from.
    internal Shape _shape;
    internal Vector3 _min, _max;
    internal int _seenTransformVersion;
    internal int _shapeVersion;
    internal int _seenShapeVersion = -1;
    internal PhysicsWorld? _world;
    internal int _worldIndex = -1;

    internal Collider() { }

    /// <summary>A trigger is still hit by queries; it also reports the colliders that stay inside it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Centre of the shape in the object's local space (moved, turned and scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set { CheckFinite(value, nameof(Center)); _center = value; ShapeChanged(); }
    }

    protected internal override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        PhysicsWorld.Install(host).Add(this);
    }

    protected internal override void OnDisable() => _world?.Remove(this);

    internal void ShapeChanged()
    {
        _shapeVersion++;
        _world?.NoteShapeChange();
    }

    internal bool IsStale => _seenShapeVersion != _shapeVersion || _seenTransformVersion != Transform.Version;

    internal void UpdateShape()
    {
        var t = Transform;
        _shape = BuildShape(t);
        _shape.GetBounds(out _min, out _max);
        _seenTransformVersion = t.Version;
        _seenShapeVersion = _shapeVersion;
    }

    internal abstract Shape BuildShape(Transform t);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, "Collider values must be finite.");
    }

    internal static void CheckSize(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f)
            throw new ArgumentOutOfRangeException(name, v, "Collider sizes must be finite and not negative.");
    }
}

/// <summary>A sphere; its radius scales by the largest absolute component of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { CheckSize(value, nameof(Radius)); _radius = value; ShapeChanged(); }
    }

    internal override Shape BuildShape(Transform t)
    {
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MaxAbs(s.Y, s.Z));
        return Shape.Sphere(t.TransformPoint(Center), _radius * scale);
    }
}

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Center"/>, turned with the object and stretched by
/// its world scale along the object's own axes.
/// </summary>
public sealed class BoxCollider : Collider
{
    [Serialized] Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            CheckFinite(value, nameof(Size));
            if (value.X < 0f || value.Y < 0f || value.Z < 0f)
                throw new ArgumentOutOfRangeException(nameof(Size), value, "Box sizes must not be negative.");
            _size = value;
            ShapeChanged();
        }
    }

    internal override Shape BuildShape(Transform t) =>
        Shape.Box(t.TransformPoint(Center), Vector3.Abs(_size * t.LossyScale) * 0.5f, t.Rotation);
}

/// <summary>
/// A capsule along the object's local y axis: <see cref="Height"/> is the full length, caps included.
/// Its radius scales by the larger absolute world scale of x and z, its height by that of y; a height
/// below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] float _radius = 0.5f;
    [Serialized] float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { CheckSize(value, nameof(Radius)); _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { CheckSize(value, nameof(Height)); _height = value; ShapeChanged(); }
    }

    internal override Shape BuildShape(Transform t)
    {
        var s = t.LossyScale;
        float r = _radius * MaxAbs(s.X, s.Z);
        float half = MathF.Max(_height * MathF.Abs(s.Y) * 0.5f - r, 0f);
        var c = t.TransformPoint(Center);
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation) * half;
        return Shape.Capsule(c - axis, c + axis, r);
    }
}
