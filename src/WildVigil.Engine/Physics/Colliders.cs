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
    internal int _itemIndex = -1;      // slot in the world's tree
    internal bool _queued;             // waiting in the world's list of changed colliders
    internal Collider? _nextOnTransform;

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

    protected override void OnEnable()
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        PhysicsWorld.Install(host).Add(this);
    }

    protected override void OnDisable() => _world?.Remove(this);

    internal void ShapeChanged()
    {
        _shapeVersion++;
        _world?.NoteChanged(this);
    }

    internal bool IsStale => _seenShapeVersion != _shapeVersion || _seenTransformVersion != Transform.Version;

    internal void UpdateShape()
    {
        var t = Transform;
        var m = t.LocalToWorldMatrix;
        var r = Matrix4x4.CreateFromQuaternion(t.Rotation);
        // Scale along the object's own axes, as Transform.LossyScale computes it, from the one matrix.
        var scale = new Vector3(
            m.M11 * r.M11 + m.M12 * r.M12 + m.M13 * r.M13,
            m.M21 * r.M21 + m.M22 * r.M22 + m.M23 * r.M23,
            m.M31 * r.M31 + m.M32 * r.M32 + m.M33 * r.M33);
        _shape = BuildShape(Vector3.Transform(_center, m), r, scale);
        _shape.GetBounds(out _min, out _max);
        _seenTransformVersion = t.Version;
        _seenShapeVersion = _shapeVersion;
    }

    /// <summary>The world shape from the world centre, the world rotation matrix and the world scale.</summary>
    internal abstract Shape BuildShape(Vector3 centre, Matrix4x4 rotation, Vector3 scale);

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

    internal override Shape BuildShape(Vector3 centre, Matrix4x4 rotation, Vector3 s) =>
        Shape.Sphere(centre, _radius * MathF.Max(MathF.Abs(s.X), MaxAbs(s.Y, s.Z)));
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

    internal override Shape BuildShape(Vector3 centre, Matrix4x4 rotation, Vector3 s) =>
        Shape.Box(centre, Vector3.Abs(_size * s) * 0.5f, rotation);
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

    internal override Shape BuildShape(Vector3 centre, Matrix4x4 rotation, Vector3 s)
    {
        float r = _radius * MaxAbs(s.X, s.Z);
        float half = MathF.Max(_height * MathF.Abs(s.Y) * 0.5f - r, 0f);
        var axis = new Vector3(rotation.M21, rotation.M22, rotation.M23) * half; // the local y axis in world space
        return Shape.Capsule(centre - axis, centre + axis, r);
    }
}
