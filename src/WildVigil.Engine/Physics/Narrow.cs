using System.Numerics;

namespace WildVigil.Engine;

internal enum CastOutcome : byte { Miss, Hit, StartsInside }

/// <summary>Exact tests of one moving or resting shape against one collider shape.</summary>
// Every local is written before it is read, so the per-collider casts skip zeroing their frames.
[System.Runtime.CompilerServices.SkipLocalsInit]
internal static class Narrow
{
    /// <summary>How close the shapes must come for a contact (world units).</summary>
    const float Contact = 1e-5f;
    const int MaxSteps = 64;

    public static bool Overlaps(in Shape a, in Shape b)
    {
        float r = a.Radius + b.Radius;
        if (a.Kind == CoreKind.Point && b.Kind == CoreKind.Point) return Vector3.DistanceSquared(a.A, b.A) <= r * r;
        return Geometry3.CoreDistance(a, b, out _, out _) <= r;
    }

    /// <summary>
    /// Sweeps <paramref name="a"/> along the unit direction over at most <paramref name="maxDistance"/>
    /// against <paramref name="b"/>. A hit gives the travelled distance, the contact point on b and b's
    /// outward normal there. When the shapes already overlap the point is a common point of the two.
    /// </summary>
    public static CastOutcome Cast(in Shape a, Vector3 dir, float maxDistance, in Shape b,
                                   out float distance, out Vector3 point, out Vector3 normal)
    {
        if (a.Kind == CoreKind.Point && b.Kind == CoreKind.Point)
            return SphereSphere(a, dir, maxDistance, b, out distance, out point, out normal);
        if (a.Kind == CoreKind.Point && b.Kind == CoreKind.Box)
        {
            if (a.Radius == 0f) return RayBox(a.A, dir, maxDistance, b, out distance, out point, out normal);
            if (SphereBoxFace(a, dir, maxDistance, b, out var outcome, out distance, out point, out normal)) return outcome;
        }
        if (a.Kind == CoreKind.Point && b.Kind == CoreKind.Segment)
            return SphereCapsule(a, dir, maxDistance, b, out distance, out point, out normal);
        return Advance(a, dir, maxDistance, b, out distance, out point, out normal);
    }

    static CastOutcome SphereSphere(in Shape a, Vector3 dir, float maxDistance, in Shape b,
                                    out float distance, out Vector3 point, out Vector3 normal)
    {
        float r = a.Radius + b.Radius;
        var m = a.A - b.A;
        float c = m.LengthSquared() - r * r;
        distance = 0f;
        normal = -dir;
        if (c <= 0f)
        {
            float len = m.Length();
            point = len > 0f ? b.A + m * (MathF.Min(b.Radius, len) / len) : b.A;
            return CastOutcome.StartsInside;
        }
        point = default;
        float bq = Vector3.Dot(m, dir);
        if (bq >= 0f) return CastOutcome.Miss;
        float disc = bq * bq - c;
        if (disc < 0f) return CastOutcome.Miss;
        float t = -bq - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return CastOutcome.Miss;
        var centre = a.A + dir * t;
        var n = centre - b.A;
        float nl = n.Length();
        normal = nl > 0f ? n / nl : -dir;
        point = b.A + normal * b.Radius;
        distance = t;
        return CastOutcome.Hit;
    }

    /// <summary>A point grown by a radius against a capsule: a ray against the capsule grown by both radii.</summary>
    static CastOutcome SphereCapsule(in Shape a, Vector3 dir, float maxDistance, in Shape b,
                                     out float distance, out Vector3 point, out Vector3 normal)
    {
        float r = a.Radius + b.Radius;
        var o = a.A;
        distance = 0f;
        normal = -dir;
        var closest = Geometry3.ClosestOnSegment(o, b.A, b.B);
        var off = o - closest;
        float d2 = off.LengthSquared();
        if (d2 <= r * r)
        {
            float len = MathF.Sqrt(d2);
            point = len > 0f ? closest + off * (MathF.Min(b.Radius, len) / len) : closest;
            return CastOutcome.StartsInside;
        }
        point = default;
        float best = float.PositiveInfinity;
        var m = b.B - b.A;
        float mm = m.LengthSquared();
        if (mm > 1e-12f)
        {
            // Side of the cylinder; the caps are the spheres at the ends.
            var w = o - b.A;
            float dm = Vector3.Dot(dir, m) / mm, wm = Vector3.Dot(w, m) / mm;
            var dp = dir - m * dm;
            var wp = w - m * wm;
            float qa = dp.LengthSquared();
            if (qa > 1e-12f)
            {
                float qb = Vector3.Dot(wp, dp), qc = wp.LengthSquared() - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float t = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = wm + dm * t;
                    if (t >= 0f && s >= 0f && s <= 1f) best = t;
                }
            }
        }
        if (best == float.PositiveInfinity)
        {
            best = MathF.Min(RaySphere(o, dir, b.A, r), RaySphere(o, dir, b.B, r));
            if (best == float.PositiveInfinity) return CastOutcome.Miss;
        }
        if (best > maxDistance) return CastOutcome.Miss;
        var centre = o + dir * best;
        var on = Geometry3.ClosestOnSegment(centre, b.A, b.B);
        var n = centre - on;
        float nl = n.Length();
        normal = nl > 0f ? n / nl : -dir;
        point = on + normal * b.Radius;
        distance = best;
        return CastOutcome.Hit;
    }

    /// <summary>Entry distance of a ray that starts outside a sphere, or infinity.</summary>
    static float RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r)
    {
        var m = o - c;
        float bq = Vector3.Dot(m, dir);
        if (bq >= 0f) return float.PositiveInfinity;
        float disc = bq * bq - (m.LengthSquared() - r * r);
        if (disc < 0f) return float.PositiveInfinity;
        return MathF.Max(0f, -bq - MathF.Sqrt(disc));
    }

    /// <summary>
    /// Sphere against box when the first contact is on a face: a ray against the box grown by the
    /// radius. False when the answer needs the rounded edges or corners (or the start overlaps).
    /// </summary>
    static bool SphereBoxFace(in Shape a, Vector3 dir, float maxDistance, in Shape b, out CastOutcome outcome,
                              out float distance, out Vector3 point, out Vector3 normal)
    {
        outcome = CastOutcome.Miss;
        distance = 0f;
        point = default;
        normal = -dir;
        float r = a.Radius;
        var o = a.A - b.A;
        var lo = new Vector3(Vector3.Dot(o, b.X), Vector3.Dot(o, b.Y), Vector3.Dot(o, b.Z));
        var ld = new Vector3(Vector3.Dot(dir, b.X), Vector3.Dot(dir, b.Y), Vector3.Dot(dir, b.Z));
        var e = b.Half + new Vector3(r);
        if (MathF.Abs(lo.X) <= e.X && MathF.Abs(lo.Y) <= e.Y && MathF.Abs(lo.Z) <= e.Z) return false;
        float enter = 0f, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) return true; // misses the grown box, so the rounded one too
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sg = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = sg; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return true;
        }
        if (axis < 0) return false;
        if (enter > maxDistance) return true;
        var q = lo + ld * enter;
        var h = b.Half;
        bool onFace = axis switch
        {
            0 => MathF.Abs(q.Y) <= h.Y && MathF.Abs(q.Z) <= h.Z,
            1 => MathF.Abs(q.X) <= h.X && MathF.Abs(q.Z) <= h.Z,
            _ => MathF.Abs(q.X) <= h.X && MathF.Abs(q.Y) <= h.Y,
        };
        if (!onFace) return false;
        normal = (axis == 0 ? b.X : axis == 1 ? b.Y : b.Z) * sign;
        distance = enter;
        point = a.A + dir * enter - normal * r;
        outcome = CastOutcome.Hit;
        return true;
    }

    static CastOutcome RayBox(Vector3 origin, Vector3 dir, float maxDistance, in Shape b,
                              out float distance, out Vector3 point, out Vector3 normal)
    {
        var o = origin - b.A;
        Span<float> lo = [Vector3.Dot(o, b.X), Vector3.Dot(o, b.Y), Vector3.Dot(o, b.Z)];
        Span<float> ld = [Vector3.Dot(dir, b.X), Vector3.Dot(dir, b.Y), Vector3.Dot(dir, b.Z)];
        Span<float> h = [b.Half.X, b.Half.Y, b.Half.Z];
        distance = 0f;
        normal = -dir;
        point = origin;
        if (MathF.Abs(lo[0]) <= h[0] && MathF.Abs(lo[1]) <= h[1] && MathF.Abs(lo[2]) <= h[2])
            return CastOutcome.StartsInside;
        float enter = 0f, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(ld[i]) < 1e-12f)
            {
                if (MathF.Abs(lo[i]) > h[i]) return CastOutcome.Miss;
                continue;
            }
            float inv = 1f / ld[i];
            float t1 = (-h[i] - lo[i]) * inv, t2 = (h[i] - lo[i]) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return CastOutcome.Miss;
        }
        if (axis < 0 || enter > maxDistance) return CastOutcome.Miss;
        var ax = axis == 0 ? b.X : axis == 1 ? b.Y : b.Z;
        normal = ax * sign;
        distance = enter;
        point = origin + dir * enter;
        return CastOutcome.Hit;
    }

    /// <summary>
    /// Conservative advancement: the distance between a translating convex shape and a resting one is
    /// convex in the travelled length, so Newton steps from the start never pass the first contact.
    /// </summary>
    internal static CastOutcome Advance(in Shape a, Vector3 dir, float maxDistance, in Shape b,
                               out float distance, out Vector3 point, out Vector3 normal)
    {
        float r = a.Radius + b.Radius;
        float t = 0f;
        distance = 0f;
        normal = -dir;
        point = default;
        for (int step = 0; step < MaxSteps; step++)
        {
            var moved = a.Moved(dir * t);
            float d = Geometry3.CoreDistance(moved, b, out var pa, out var pb);
            float gap = d - r;
            if (step == 0 && gap <= 0f)
            {
                point = d > 0f ? pb + (pa - pb) * (MathF.Min(b.Radius, d) / d) : pb;
                return CastOutcome.StartsInside;
            }
            var n = d > 1e-7f ? (pa - pb) / d : normal;
            if (gap <= Contact)
            {
                if (d < 1e-3f)
                {
                    // Cores touch: take the normal from a little before the contact.
                    var back = a.Moved(dir * (t - 0.01f));
                    float db = Geometry3.CoreDistance(back, b, out var qa, out var qb);
                    if (db > 1e-6f) n = (qa - qb) / db;
                }
                normal = n;
                point = pb + n * MathF.Min(b.Radius, d);
                distance = t;
                return CastOutcome.Hit;
            }
            float approach = -Vector3.Dot(dir, n);
            if (approach <= 1e-7f) return CastOutcome.Miss;
            t += gap / approach;
            if (!(t <= maxDistance)) return CastOutcome.Miss;
            normal = n;
        }
        return CastOutcome.Miss;
    }
}
