/*
 * Walks a small simplex of support-point differences (point of a minus point of b) towards the
 * origin, whose distance from that difference set equals the gap between the cores. Distance adds
 * one vertex per pass and hands the simplex to Solve, which weights the vertices by case (point,
 * segment, triangle, tetrahedron) and drops those without weight. The parallel spans w, sa, sb and
 * lam must stay index-aligned, because Combine applies the same weights to the points on each
 * shape to recover the closest pair.
 */
using System.Numerics;

namespace WildVigil.Engine;

/// <summary>
/// Distance between two convex cores by the support-point method (used for the pairs with no short
/// closed form: box against segment or box). Returns 0 with a common point when the cores meet.
/// </summary>
internal static class Gjk
{
    /// <summary>
    /// If the passes run out, the last estimate is returned; there is no failure signal.
    /// </summary>
    const int MaxIterations = 48;

    public static float Distance(in Shape a, in Shape b, out Vector3 pa, out Vector3 pb)
    {
        Span<Vector3> w = stackalloc Vector3[4];
        Span<Vector3> sa = stackalloc Vector3[4];
        Span<Vector3> sb = stackalloc Vector3[4];
        Span<float> lam = stackalloc float[4];
        int n = 0;
        var v = a.CoreCentre - b.CoreCentre;
        // Coinciding centres give no search direction, so an arbitrary axis starts the search.
        if (v.LengthSquared() < 1e-20f) v = Vector3.UnitX;
        float vv = float.MaxValue;
        bool first = true;
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            // Opposite directions make pA - pB the vertex of the difference set that reaches
            // furthest against v, that is, towards the origin.
            var pA = a.Support(-v);
            var pB = b.Support(v);
            var wn = pA - pB;
            if (!first)
            {
                // Since v·wn / |v| bounds the distance from below, a small gap proves v is nearly
                // optimal. The first pass skips this because v is then only a guess, not a point
                // of the simplex.
                float gap = vv - Vector3.Dot(v, wn);
                if (gap <= 1e-6f * vv) break;
                bool dup = false;
                // A vertex already held cannot improve the result. Leaving before the append keeps
                // the simplex and weights in step with vv.
                for (int i = 0; i < n; i++) if (w[i] == wn) { dup = true; break; }
                if (dup) break;
            }
            first = false;
            // Slot n is free: a simplex of four returns below, so at most three vertices reach
            // this line.
            w[n] = wn; sa[n] = pA; sb[n] = pB; n++;
            n = Solve(w, sa, sb, lam, n, out var nv);
            float nvv = nv.LengthSquared();
            float scale = 0f;
            for (int i = 0; i < n; i++) scale = MathF.Max(scale, w[i].LengthSquared());
            // Four surviving vertices mean the origin is enclosed. Otherwise the touch tolerance
            // is relative: with the furthest vertex 10 units away, scale is 100 and a squared
            // distance up to 1e-9 counts as meeting.
            if (n == 4 || nvv <= 1e-11f * MathF.Max(scale, 1e-6f))
            {
                v = nv; vv = nvv;
                Combine(sa, sb, lam, n, out pa, out pb);
                // The cores meet: report one common point.
                pb = pa;
                return 0f;
            }
            // Rounding has stopped progress. The new v is still taken, because Solve has already
            // overwritten the simplex that the old one came from.
            if (nvv >= vv) { v = nv; vv = nvv; break; }
            v = nv; vv = nvv;
        }
        Combine(sa, sb, lam, n, out pa, out pb);
        return MathF.Sqrt(vv);
    }

    static void Combine(Span<Vector3> sa, Span<Vector3> sb, Span<float> lam, int n, out Vector3 pa, out Vector3 pb)
    {
        pa = Vector3.Zero; pb = Vector3.Zero;
        for (int i = 0; i < n; i++) { pa += sa[i] * lam[i]; pb += sb[i] * lam[i]; }
    }

    /// <summary>Closest point of the simplex to the origin; keeps only the vertices that carry it.</summary>
    static int Solve(Span<Vector3> w, Span<Vector3> sa, Span<Vector3> sb, Span<float> lam, int n, out Vector3 v)
    {
        switch (n)
        {
            case 1:
                lam[0] = 1f;
                break;
            case 2:
                Segment(w[0], w[1], out lam[0], out lam[1]);
                break;
            case 3:
                Triangle(w[0], w[1], w[2], out lam[0], out lam[1], out lam[2]);
                break;
            default:
                Tetrahedron(w, lam);
                break;
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            // Compacts in place; m never passes i, so no unread vertex is overwritten.
            if (lam[i] <= 0f) continue;
            w[m] = w[i]; sa[m] = sa[i]; sb[m] = sb[i]; lam[m] = lam[i];
            m++;
        }
        // With no positive weight nothing has moved, so vertex 0 is kept and the simplex is never
        // empty.
        if (m == 0) { m = 1; lam[0] = 1f; }
        v = Vector3.Zero;
        for (int i = 0; i < m; i++) v += w[i] * lam[i];
        return m;
    }

    static void Segment(Vector3 a, Vector3 b, out float la, out float lb)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects the origin onto the line and clamps to the ends; coincident ends give a all the
        // weight. For a = (1,1,0), b = (1,-3,0), t = 4/16 = 0.25 and the closest point is (1,0,0).
        float t = len2 <= 1e-30f ? 0f : -Vector3.Dot(a, ab) / len2;
        if (t <= 0f) { la = 1f; lb = 0f; }
        else if (t >= 1f) { la = 0f; lb = 1f; }
        else { la = 1f - t; lb = t; }
    }

    static void Triangle(Vector3 a, Vector3 b, Vector3 c, out float la, out float lb, out float lc)
    {
        // Tests the corner and edge regions before the face, so the weights are never negative
        // outside the triangle. For a = (-1,-1,2), b = (3,-1,2), c = (-1,3,2), va = 128 and vb =
        // vc = 64, giving weights 0.5, 0.25, 0.25 and the point (0,0,2).
        var ab = b - a; var ac = c - a;
        float d1 = -Vector3.Dot(ab, a), d2 = -Vector3.Dot(ac, a);
        if (d1 <= 0f && d2 <= 0f) { la = 1f; lb = 0f; lc = 0f; return; }
        float d3 = -Vector3.Dot(ab, b), d4 = -Vector3.Dot(ac, b);
        if (d3 >= 0f && d4 <= d3) { la = 0f; lb = 1f; lc = 0f; return; }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            float t = d1 / (d1 - d3);
            la = 1f - t; lb = t; lc = 0f; return;
        }
        float d5 = -Vector3.Dot(ab, c), d6 = -Vector3.Dot(ac, c);
        if (d6 >= 0f && d5 <= d6) { la = 0f; lb = 0f; lc = 1f; return; }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            float t = d2 / (d2 - d6);
            la = 1f - t; lb = 0f; lc = t; return;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            float t = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            la = 0f; lb = 1f - t; lc = t; return;
        }
        float sum = va + vb + vc;
        // The negated test also sends NaN to the edge fallback.
        if (!(sum > 1e-30f))
        {
            // Degenerate (collinear) triangle: the best of its edges.
            BestEdge(a, b, c, out la, out lb, out lc);
            return;
        }
        float inv = 1f / sum;
        lb = vb * inv; lc = vc * inv; la = 1f - lb - lc;
    }

    static void BestEdge(Vector3 a, Vector3 b, Vector3 c, out float la, out float lb, out float lc)
    {
        Segment(a, b, out var x0, out var x1);
        float dab = (a * x0 + b * x1).LengthSquared();
        Segment(a, c, out var y0, out var y1);
        float dac = (a * y0 + c * y1).LengthSquared();
        Segment(b, c, out var z0, out var z1);
        float dbc = (b * z0 + c * z1).LengthSquared();
        if (dab <= dac && dab <= dbc) { la = x0; lb = x1; lc = 0f; }
        else if (dac <= dbc) { la = y0; lb = 0f; lc = y1; }
        else { la = 0f; lb = z0; lc = z1; }
    }

    static bool OriginOutside(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        float sp = -Vector3.Dot(a, n);
        float sd = Vector3.Dot(d - a, n);
        // A flat tetrahedron cannot enclose the origin: treat every face as a candidate.
        if (MathF.Abs(sd) <= 1e-12f * MathF.Max(1f, n.LengthSquared())) return true;
        // Opposite signs put the origin and the fourth vertex d on different sides of the plane of
        // abc. An origin on the plane counts as not outside.
        return sp * sd < 0f;
    }

    static void Tetrahedron(Span<Vector3> w, Span<float> lam)
    {
        Vector3 a = w[0], b = w[1], c = w[2], d = w[3];
        float best = float.MaxValue;
        bool any = false;
        lam[0] = lam[1] = lam[2] = lam[3] = 0f;
        Span<float> l = stackalloc float[3];
        if (OriginOutside(a, b, c, d))
        {
            any = true;
            Triangle(a, b, c, out l[0], out l[1], out l[2]);
            float q = (a * l[0] + b * l[1] + c * l[2]).LengthSquared();
            // A face leaves its opposite vertex at weight zero, so Solve returns at most three
            // vertices and Distance does not mistake this for enclosure.
            if (q < best) { best = q; lam[0] = l[0]; lam[1] = l[1]; lam[2] = l[2]; lam[3] = 0f; }
        }
        if (OriginOutside(a, c, d, b))
        {
            any = true;
            Triangle(a, c, d, out l[0], out l[1], out l[2]);
            float q = (a * l[0] + c * l[1] + d * l[2]).LengthSquared();
            if (q < best) { best = q; lam[0] = l[0]; lam[1] = 0f; lam[2] = l[1]; lam[3] = l[2]; }
        }
        if (OriginOutside(a, d, b, c))
        {
            any = true;
            Triangle(a, d, b, out l[0], out l[1], out l[2]);
            float q = (a * l[0] + d * l[1] + b * l[2]).LengthSquared();
            // The face was passed as a, d, b, so its weights go back to slots 0, 3, 1.
            if (q < best) { best = q; lam[0] = l[0]; lam[1] = l[2]; lam[2] = 0f; lam[3] = l[1]; }
        }
        if (OriginOutside(b, d, c, a))
        {
            any = true;
            Triangle(b, d, c, out l[0], out l[1], out l[2]);
            float q = (b * l[0] + d * l[1] + c * l[2]).LengthSquared();
            if (q < best) { lam[0] = 0f; lam[1] = l[0]; lam[2] = l[2]; lam[3] = l[1]; }
        }
        if (any) return;
        // The origin lies inside: barycentric weights from signed volumes.
        float vol = Det(b - a, c - a, d - a);
        if (MathF.Abs(vol) < 1e-30f) { lam[0] = 1f; return; }
        // Cramer's rule for the origin as a + lb(b-a) + lc(c-a) + ld(d-a).
        float lb = Det(-a, c - a, d - a) / vol;
        float lc = Det(b - a, -a, d - a) / vol;
        float ld = Det(b - a, c - a, -a) / vol;
        // The floor keeps all four weights positive even when the origin lies on a face; Distance
        // relies on that count of four to report contact.
        lam[0] = MathF.Max(1e-7f, 1f - lb - lc - ld);
        lam[1] = MathF.Max(1e-7f, lb); lam[2] = MathF.Max(1e-7f, lc); lam[3] = MathF.Max(1e-7f, ld);
    }

    static float Det(Vector3 x, Vector3 y, Vector3 z) => Vector3.Dot(x, Vector3.Cross(y, z));
}
