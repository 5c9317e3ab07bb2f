using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vorn.Engine.Physics;

/// <summary>
/// Exact time of impact of a capsule (segment a–b of radius r) translating along a unit direction
/// against one triangle, in closed form. The first contact is always one of: an end sphere against
/// the face, an end sphere against an edge or vertex, the segment's side against an edge, or the
/// segment's side against a vertex; each is a small quadratic. Used for the character against the
/// terrain, where it is several times cheaper than an iterative convex sweep.
/// </summary>
internal static class CapsuleTriangleSweep
{
    private const float InsideTolerance = 1e-5f;

    /// <summary>
    /// First contact within <paramref name="maxT"/> (distance along <paramref name="d"/>). The normal
    /// points from the triangle towards the capsule. Touching or overlapping at the start counts
    /// (t = 0) only when the motion goes further in.
    /// </summary>
    public static bool Sweep(Vector3 a, Vector3 b, float r, Vector3 d, float maxT,
        Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n, out float toi, out Vector3 normal)
    {
        // work relative to the triangle's first corner for precision
        a -= v0;
        b -= v0;
        v1 -= v0;
        v2 -= v0;
        v0 = Vector3.Zero;

        float best = maxT;
        var bestN = Vector3.Zero;
        bool found = false;

        // The capsule meets the triangle's plane first with the end sphere lowest along the normal;
        // when that happens over the triangle's interior it is the first contact with the triangle.
        float nd = Vector3.Dot(n, d);
        if (nd < 0f)
        {
            var lead = Vector3.Dot(n, a) <= Vector3.Dot(n, b) ? a : b;
            float dist = Vector3.Dot(n, lead);
            if (dist >= r)
            {
                float t = (dist - r) / -nd;
                if (t > maxT)
                {
                    toi = 0f;
                    normal = Vector3.Zero;
                    return false; // the plane itself is out of reach
                }
                if (Inside(lead + d * t - n * r, v0, v1, v2))
                {
                    toi = t;
                    normal = n;
                    return true;
                }
            }
        }

        // end spheres against the face and the edges (edge capsules hold the corner spheres)
        SphereVsTriangle(a, r, d, v0, v1, v2, n, ref best, ref bestN, ref found);
        if (b != a)
        {
            SphereVsTriangle(b, r, d, v0, v1, v2, n, ref best, ref bestN, ref found);
            var u = b - a;
            // the segment's side against each edge, and against each corner
            SegmentVsEdge(a, u, r, d, v0, v1, ref best, ref bestN, ref found);
            SegmentVsEdge(a, u, r, d, v1, v2, ref best, ref bestN, ref found);
            SegmentVsEdge(a, u, r, d, v2, v0, ref best, ref bestN, ref found);
            SegmentVsPoint(a, u, r, d, v0, ref best, ref bestN, ref found);
            SegmentVsPoint(a, u, r, d, v1, ref best, ref bestN, ref found);
            SegmentVsPoint(a, u, r, d, v2, ref best, ref bestN, ref found);
        }
        toi = best;
        normal = bestN;
        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Offer(float t, Vector3 n, Vector3 d, ref float best, ref Vector3 bestN, ref bool found)
    {
        if (t < 0f) t = 0f;
        if (t > best || (found && t == best)) return;
        float into = Vector3.Dot(n, d);
        if (t == 0f && into >= 0f) return; // touching but moving away
        best = t;
        bestN = n;
        found = true;
    }

    private static void SphereVsTriangle(Vector3 s, float r, Vector3 d, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 n,
        ref float best, ref Vector3 bestN, ref bool found)
    {
        // face
        float dist = Vector3.Dot(n, s - v0);
        float nd = Vector3.Dot(n, d);
        if (dist >= r)
        {
            if (nd < 0f)
            {
                float t = (dist - r) / -nd;
                if (t <= best && Inside(s + d * t - n * r, v0, v1, v2)) Offer(t, n, d, ref best, ref bestN, ref found);
            }
        }
        else if (dist > -r && Inside(s - n * dist, v0, v1, v2))
        {
            // already within reach of the face, over its interior
            Offer(0f, n, d, ref best, ref bestN, ref found);
            return;
        }
        // edges and corners
        SphereVsEdge(s, r, d, v0, v1, ref best, ref bestN, ref found);
        SphereVsEdge(s, r, d, v1, v2, ref best, ref bestN, ref found);
        SphereVsEdge(s, r, d, v2, v0, ref best, ref bestN, ref found);
    }

    /// <summary>The sphere's centre as a ray against the capsule of radius r around edge p–q.</summary>
    private static void SphereVsEdge(Vector3 s, float r, Vector3 d, Vector3 p, Vector3 q,
        ref float best, ref Vector3 bestN, ref bool found)
    {
        var w = q - p;
        float ww = Vector3.Dot(w, w);
        var m = s - p;
        float md = Vector3.Dot(m, w);
        float nd = Vector3.Dot(d, w);
        float mm = Vector3.Dot(m, m);
        float k = mm - r * r;
        float a = ww - nd * nd;
        float c = ww * k - md * md;
        if (c <= 0f && md >= 0f && md <= ww)
        {
            // starts within r of the edge's interior
            var closest = p + w * (md / ww);
            Offer(0f, SafeNormal(s - closest, d), d, ref best, ref bestN, ref found);
            return;
        }
        if (a > 1e-12f)
        {
            float bq = ww * Vector3.Dot(m, d) - nd * md;
            float disc = bq * bq - a * c;
            if (disc >= 0f)
            {
                float t = (-bq - MathF.Sqrt(disc)) / a;
                if (t >= 0f && t <= best)
                {
                    float sAxis = md + t * nd;
                    if (sAxis >= 0f && sAxis <= ww)
                    {
                        var centre = s + d * t;
                        var closest = p + w * (sAxis / ww);
                        Offer(t, SafeNormal(centre - closest, d), d, ref best, ref bestN, ref found);
                    }
                }
            }
        }
        RaySphere(s, d, p, r, ref best, ref bestN, ref found);
        RaySphere(s, d, q, r, ref best, ref bestN, ref found);
    }

    private static void RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, ref float best, ref Vector3 bestN, ref bool found)
    {
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f)
        {
            Offer(0f, SafeNormal(m, d), d, ref best, ref bestN, ref found);
            return;
        }
        float b = Vector3.Dot(m, d);
        if (b > 0f) return;
        float disc = b * b - cc;
        if (disc < 0f) return;
        float t = -b - MathF.Sqrt(disc);
        if (t > best) return;
        Offer(t, SafeNormal(o + d * t - c, d), d, ref best, ref bestN, ref found);
    }

    /// <summary>Side of the segment (a + s·u, s in 0..1) against the interior of edge p–q: two offset planes of the pair.</summary>
    private static void SegmentVsEdge(Vector3 a, Vector3 u, float r, Vector3 d, Vector3 p, Vector3 q,
        ref float best, ref Vector3 bestN, ref bool found)
    {
        var w = q - p;
        var m = Vector3.Cross(u, w);
        float ml = m.Length();
        if (ml < 1e-6f * MathF.Sqrt(u.LengthSquared() * w.LengthSquared()) || ml < 1e-12f) return; // parallel: the end tests cover it
        m /= ml;
        float delta = Vector3.Dot(m, a - p);
        if (delta < 0f)
        {
            m = -m;
            delta = -delta;
        }
        float md = Vector3.Dot(m, d);
        float t;
        if (delta <= r) t = 0f;
        else
        {
            if (md >= 0f) return;
            t = (delta - r) / -md;
            if (t > best) return;
        }
        // closest points of the two lines at that time must lie inside both pieces
        var a1 = a + d * t;
        ClosestOnLines(a1, u, p, w, out float sa, out float sw);
        if (sa < 0f || sa > 1f || sw < 0f || sw > 1f) return;
        if (t == 0f)
        {
            var pa = a1 + u * sa;
            var pw = p + w * sw;
            if (Vector3.DistanceSquared(pa, pw) > r * r) return;
        }
        Offer(t, m, d, ref best, ref bestN, ref found);
    }

    /// <summary>A corner as a ray (moving against the capsule's motion) into the side of the capsule's cylinder.</summary>
    private static void SegmentVsPoint(Vector3 a, Vector3 u, float r, Vector3 d, Vector3 v,
        ref float best, ref Vector3 bestN, ref bool found)
    {
        var dir = -d;
        float uu = Vector3.Dot(u, u);
        var m = v - a;
        float mu = Vector3.Dot(m, u);
        float nu = Vector3.Dot(dir, u);
        float k = Vector3.Dot(m, m) - r * r;
        float qa = uu - nu * nu;
        float c = uu * k - mu * mu;
        if (c <= 0f)
        {
            if (mu < 0f || mu > uu) return; // near an end: the end spheres handle it
            var axis = a + u * (mu / uu);
            Offer(0f, SafeNormal(axis - v, d), d, ref best, ref bestN, ref found);
            return;
        }
        if (qa < 1e-12f) return;
        float bq = uu * Vector3.Dot(m, dir) - nu * mu;
        float disc = bq * bq - qa * c;
        if (disc < 0f) return;
        float t = (-bq - MathF.Sqrt(disc)) / qa;
        if (t < 0f || t > best) return;
        float s = mu + t * nu;
        if (s < 0f || s > uu) return;
        var axisPoint = a + d * t + u * (s / uu);
        Offer(t, SafeNormal(axisPoint - v, d), d, ref best, ref bestN, ref found);
    }

    private static void ClosestOnLines(Vector3 p1, Vector3 d1, Vector3 p2, Vector3 d2, out float s, out float t)
    {
        var rr = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, rr);
        float c = Vector3.Dot(d1, rr), b = Vector3.Dot(d1, d2);
        float denom = a * e - b * b;
        s = denom > 1e-12f ? (b * f - c * e) / denom : 0f;
        t = (b * s + f) / e;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 SafeNormal(Vector3 v, Vector3 d)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : -d;
    }

    /// <summary>Is a point (assumed on the plane) inside the triangle, edges included?</summary>
    private static bool Inside(Vector3 p, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var e0 = v1 - v0;
        var e1 = v2 - v0;
        var ep = p - v0;
        float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d11 = Vector3.Dot(e1, e1);
        float d20 = Vector3.Dot(ep, e0), d21 = Vector3.Dot(ep, e1);
        float denom = d00 * d11 - d01 * d01;
        if (denom <= 0f) return false;
        float v = (d11 * d20 - d01 * d21) / denom;
        float w = (d00 * d21 - d01 * d20) / denom;
        return v >= -InsideTolerance && w >= -InsideTolerance && v + w <= 1f + InsideTolerance;
    }
}
