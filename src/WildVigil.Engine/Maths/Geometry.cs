/*
 * Provides the value types for 2D rectangles, rays, planes and axis-aligned boxes, with the
 * containment, overlap, distance and ray queries on them. Ray and Plane normalise their vectors on
 * construction through MathEx.SafeNormalize, and the distance results of the ray tests rely on
 * those unit lengths. Edge rules differ: Rect leaves out its maximum edges and does not count
 * touching as overlap, while Bounds includes its faces and does. Bounds stores centre and
 * half-size, and derives its corners on each read.
 */
using System.Numerics;

namespace WildVigil.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>
    /// Width and Height may be negative, so the edges are sorted here: X = 10 with Width = -4 gives
    /// XMin 6 and XMax 10. Position still returns the raw X and Y.
    /// </summary>
    public readonly float XMin => MathF.Min(X, X + Width);
    public readonly float YMin => MathF.Min(Y, Y + Height);
    public readonly float XMax => MathF.Max(X, X + Width);
    public readonly float YMax => MathF.Max(Y, Y + Height);
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public readonly Vector2 Min => new(XMin, YMin);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>Point inside, minimum edges included, maximum edges excluded.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= XMin && p.X < XMax && p.Y >= YMin && p.Y < YMax;

    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public static Vector2 NormalizedToPoint(Rect r, Vector2 n) => new(r.X + r.Width * n.X, r.Y + r.Height * n.Y);

    /// <summary>
    /// Inverse of NormalizedToPoint for points inside, but clamped to 0..1, whereas
    /// NormalizedToPoint extrapolates. An axis of zero size yields 0 instead of dividing by zero.
    /// </summary>
    public static Vector2 PointToNormalized(Rect r, Vector2 p) => new(
        r.Width == 0 ? 0 : MathEx.Clamp01((p.X - r.X) / r.Width), r.Height == 0 ? 0 : MathEx.Clamp01((p.Y - r.Y) / r.Height));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}

/// <summary>A ray with a unit direction (a zero direction stays zero).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Unit length makes the distance in GetPoint and in the ray tests a true length in world
        // units.
        Direction = MathEx.SafeNormalize(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>A plane: unit normal and distance, so that dot(normal, p) + distance = 0 on the plane.</summary>
public struct Plane
{
    public Vector3 Normal;
    public float Distance;

    /// <summary>
    /// The distance is stored as given and not rescaled with the normal: normal (0, 2, 0) with
    /// distance 4 describes the plane y = -4.
    /// </summary>
    public Plane(Vector3 normal, float distance)
    {
        Normal = MathEx.SafeNormalize(normal);
        Distance = distance;
    }

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = MathEx.SafeNormalize(normal);
        // Uses the normalised field, not the parameter, so the distance fits the unit normal: up
        // through (0, 3, 0) gives -3.
        Distance = -Vector3.Dot(Normal, point);
    }

    /// <summary>
    /// The order of the points picks the side the normal faces; swapping two flips it. Points on
    /// one line give a zero normal, and then GetDistanceToPoint returns 0 for finite points.
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        Normal = MathEx.SafeNormalize(Vector3.Cross(b - a, c - a));
        Distance = -Vector3.Dot(Normal, a);
    }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;

    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;

    /// <summary>
    /// Correct only while Normal has unit length, which code that sets the field directly must
    /// preserve.
    /// </summary>
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>
    /// Intersects a ray: true with the distance along it when it hits in front. A ray parallel to the
    /// plane gives false and 0; a hit behind the origin gives false with the negative distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        // Solves dot(origin + t * direction, normal) + distance = 0 for t. From y = 5 straight
        // down onto y = 0, num is -5 and denom is -1, so enter is 5. A ray starting on the plane
        // gets 0 and counts as no hit.
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-7f) { enter = 0f; return false; }
        enter = num / denom;
        return enter > 0f;
    }
}

/// <summary>An axis-aligned box: centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max) { Extents = (max - min) * 0.5f; Center = min + Extents; }

    /// <summary>
    /// Min and Max are both read before SetMinMax changes the fields. A default Bounds is a point
    /// at the origin, so growing one from there keeps the origin inside.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>
    /// The amount is added to the full size, half on each side: Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var mn = Min; var mx = Max;
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    public readonly float SqrDistance(Vector3 p) => Vector3.DistanceSquared(p, ClosestPoint(p));

    /// <summary>Slab test; the distance is 0 when the ray starts inside.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        distance = 0f;
        // The range of t in which the ray is inside the slabs tested so far. Starting at 0 rejects
        // boxes behind the origin and gives distance 0 from inside.
        float tMin = 0f, tMax = float.PositiveInfinity;
        var o = ray.Origin; var d = ray.Direction; var mn = Min; var mx = Max;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? mn.X : i == 1 ? mn.Y : mn.Z;
            float hi = i == 0 ? mx.X : i == 1 ? mx.Y : mx.Z;
            // A ray parallel to this slab never crosses its faces, so the origin alone decides,
            // and the division below is avoided.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            // A negative direction meets the high face first; the swap keeps t1 as entry and t2 as
            // exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // Leaving one slab before entering another is a miss; equality passes, so grazing an
            // edge is a hit. For a box from -1 to 1 and a ray from z = -5 along +z, the range ends
            // as 4 to 6 and the distance is 4.
            if (tMin > tMax) return false;
        }
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
}
