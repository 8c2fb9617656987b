using System.Numerics;

namespace WildVigil.Engine;

internal enum CoreKind : byte { Point, Segment, Box }

/// <summary>
/// A world-space convex shape as a core (point, segment or oriented box) grown by a radius: a sphere
/// is a point core, a capsule a segment core, a box a box core with radius 0. Every query and every
/// collider reduces to this form, so one distance routine serves all pairs.
/// </summary>
internal struct Shape
{
    public CoreKind Kind;
    public Vector3 A;        // point, segment start, or box centre
    public Vector3 B;        // segment end
    public Vector3 X, Y, Z;  // box axes (unit)
    public Vector3 Half;     // box half extents along X, Y, Z
    public float Radius;

    public static Shape Sphere(Vector3 c, float r) => new() { Kind = CoreKind.Point, A = c, B = c, Radius = r };

    public static Shape Capsule(Vector3 a, Vector3 b, float r) => new() { Kind = CoreKind.Segment, A = a, B = b, Radius = r };

    public static Shape Box(Vector3 c, Vector3 half, Quaternion rotation) => Box(c, half, Matrix4x4.CreateFromQuaternion(rotation));

    /// <summary>A box whose axes are the rows of a rotation matrix.</summary>
    public static Shape Box(Vector3 c, Vector3 half, Matrix4x4 m)
    {
        return new Shape
        {
            Kind = CoreKind.Box, A = c, B = c, Half = Vector3.Abs(half), Radius = 0f,
            X = new Vector3(m.M11, m.M12, m.M13), Y = new Vector3(m.M21, m.M22, m.M23), Z = new Vector3(m.M31, m.M32, m.M33),
        };
    }

    public readonly Shape Moved(Vector3 offset)
    {
        var s = this;
        s.A += offset;
        s.B += offset;
        return s;
    }

    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case CoreKind.Point:
                min = A; max = A;
                break;
            case CoreKind.Segment:
                min = Vector3.Min(A, B); max = Vector3.Max(A, B);
                break;
            default:
                var e = Vector3.Abs(X) * Half.X + Vector3.Abs(Y) * Half.Y + Vector3.Abs(Z) * Half.Z;
                min = A - e; max = A + e;
                break;
        }
        var r = new Vector3(Radius);
        min -= r; max += r;
    }

    /// <summary>A point of the core, used to seed the distance search.</summary>
    public readonly Vector3 CoreCentre => Kind == CoreKind.Segment ? (A + B) * 0.5f : A;

    /// <summary>The core's farthest point along a direction.</summary>
    public readonly Vector3 Support(Vector3 d)
    {
        switch (Kind)
        {
            case CoreKind.Point: return A;
            case CoreKind.Segment: return Vector3.Dot(d, B - A) > 0f ? B : A;
            default:
                var p = A;
                p += Vector3.Dot(d, X) >= 0f ? X * Half.X : -X * Half.X;
                p += Vector3.Dot(d, Y) >= 0f ? Y * Half.Y : -Y * Half.Y;
                p += Vector3.Dot(d, Z) >= 0f ? Z * Half.Z : -Z * Half.Z;
                return p;
        }
    }

    /// <summary>The box core's closest point to p (p itself when inside).</summary>
    public readonly Vector3 ClosestOnBox(Vector3 p)
    {
        var d = p - A;
        float x = Math.Clamp(Vector3.Dot(d, X), -Half.X, Half.X);
        float y = Math.Clamp(Vector3.Dot(d, Y), -Half.Y, Half.Y);
        float z = Math.Clamp(Vector3.Dot(d, Z), -Half.Z, Half.Z);
        return A + X * x + Y * y + Z * z;
    }

    /// <summary>Closest point of the core to p.</summary>
    public readonly Vector3 ClosestOnCore(Vector3 p) => Kind switch
    {
        CoreKind.Point => A,
        CoreKind.Segment => Geometry3.ClosestOnSegment(p, A, B),
        _ => ClosestOnBox(p),
    };
}

/// <summary>Closest-point routines between shape cores.</summary>
internal static class Geometry3
{
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 <= 1e-20f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (either may be a single point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float Tiny = 1e-20f;
        if (a <= Tiny && e <= Tiny) { c1 = p1; c2 = p2; return; }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Distance between the cores of two shapes with their closest points (equal points when the cores
    /// meet). Radii are not applied.
    /// </summary>
    public static float CoreDistance(in Shape a, in Shape b, out Vector3 pa, out Vector3 pb)
    {
        switch (a.Kind, b.Kind)
        {
            case (CoreKind.Point, _):
                pa = a.A; pb = b.ClosestOnCore(a.A);
                break;
            case (_, CoreKind.Point):
                pb = b.A; pa = a.ClosestOnCore(b.A);
                break;
            case (CoreKind.Segment, CoreKind.Segment):
                ClosestSegmentSegment(a.A, a.B, b.A, b.B, out pa, out pb);
                break;
            default:
                return Gjk.Distance(a, b, out pa, out pb);
        }
        return Vector3.Distance(pa, pb);
    }
}
