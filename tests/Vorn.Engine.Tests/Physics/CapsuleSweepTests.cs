/*
 * Compares the closed-form capsule–triangle sweep with Jitter's general convex sweep on 20000
 * seeded random cases. Each case builds a triangle and a separated capsule, runs both sweeps along
 * the same unit direction, and then compares hit or miss, hit time and normal. Near-tangent
 * contacts are numerically unstable, so disagreements there are judged by measured gaps and
 * penetration instead of by time alone. Final counts make sure that enough cases got through the
 * filters.
 */
using Jitter2.Collision;
using Jitter2.LinearMath;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Tests.Physics;

/// <summary>The closed-form capsule–triangle sweep the character uses on the terrain, checked against Jitter's convex sweep.</summary>
public sealed class CapsuleSweepTests
{
    /// <summary>
    /// Presents a triangle to Jitter's convex algorithms, which know a shape only through its
    /// support point and centre.
    /// </summary>
    private struct Tri : ISupportMappable
    {
        public JVector A, B, C;

        public readonly void SupportMap(in JVector d, out JVector r)
        {
            float a = A * d, b = B * d, c = C * d;
            // The support point is the vertex with the largest dot product along d; on a tie the
            // earlier vertex wins.
            r = a >= b ? (a >= c ? A : C) : (b >= c ? B : C);
        }

        public readonly void GetCenter(out JVector p) => p = (A + B + C) * (1f / 3f);
    }

    /// <summary>Only brushes the triangle: a little further along the path it is still not really inside.</summary>
    private static bool Grazing(SupportPrimitives.Capsule cap, Tri tri, Vector3 c, Vector3 d, float t)
    {
        var id = JQuaternion.Identity;
        JVector further = c + d * (t + 0.01f), zero = JVector.Zero;
        // A head-on hit would be about 0.01 deep after the extra 0.01 of travel, so no overlap, or
        // less than 0.002, marks a contact that only brushes past.
        return !NarrowPhase.MprEpa(in cap, in tri, id, id, further, zero, out _, out _, out _, out float pen) || pen < 2e-3f;
    }

    [Fact]
    public void Agrees_with_the_convex_sweep_on_random_cases()
    {
        // The fixed seed repeats the same cases on each run, so the case number in a failure
        // message can be found again.
        var rng = new Random(12345);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        int compared = 0, hits = 0;
        for (int i = 0; i < 20000; i++)
        {
            var v0 = new Vector3(R(), R() * 0.5f, R()) * 1.5f;
            var v1 = v0 + new Vector3(1f + R() * 0.5f, R() * 0.8f, R() * 0.3f);
            var v2 = v0 + new Vector3(R() * 0.3f, R() * 0.8f, 1f + R() * 0.5f);
            var n = Vector3.Cross(v1 - v0, v2 - v0);
            if (n.LengthSquared() < 1e-4f) continue;
            n = Vector3.Normalize(n);
            // Turns the normal upwards and swaps v1 and v2 with it, so that the winding still
            // agrees with the normal passed to the sweep.
            if (n.Y < 0f) (v1, v2, n) = (v2, v1, -n);

            float r = 0.2f + (float)rng.NextDouble() * 0.4f;
            float half = (float)rng.NextDouble() * 0.7f;
            var c = new Vector3(R() * 2f, 1.5f + R(), R() * 2f);
            // half the cases aim near a point of the triangle, half go anywhere
            var aim = v0 + (v1 - v0) * (float)rng.NextDouble() * 0.7f + (v2 - v0) * (float)rng.NextDouble() * 0.7f;
            var d = i % 2 == 0
                ? Vector3.Normalize(aim + new Vector3(R(), R(), R()) * 0.8f - c)
                : Vector3.Normalize(new Vector3(R(), R() - 0.4f, R()));
            float maxT = 3f;

            // reference: start separated only (the convex sweep reports overlaps as zero)
            var cap = SupportPrimitives.CreateCapsule(r, half);
            var tri = new Tri { A = v0, B = v1, C = v2 };
            var id = JQuaternion.Identity;
            JVector jc = c, jd = d, zero = JVector.Zero;
            if (!NarrowPhase.Distance(in cap, in tri, id, id, jc, zero, out _, out _, out _, out float gap) || gap < 1e-3f) continue;
            bool refHit = NarrowPhase.Sweep(in cap, in tri, id, id, jc, zero, jd, zero, out _, out _, out _, out float refT) && refT <= maxT;

            // The capsule stands upright: a and b are the centres of its end spheres, each half
            // away from c, and its full height is 2 * (half + r).
            var a = c - new Vector3(0f, half, 0f);
            var b = c + new Vector3(0f, half, 0f);
            bool hit = CapsuleTriangleSweep.Sweep(a, b, r, d, maxT, v0, v1, v2, n, out float t, out var normal);
            // the closed form is one-sided only through its caller; compare both-sided here by skipping back hits
            if (refHit && Vector3.Dot(n, c - v0) < 0f) continue;
            compared++;
            // A hit seen by one sweep only is tolerated when the reference time is within 0.002 of
            // the end of the range, where rounding decides, or when the contact is a graze.
            if (refHit != hit && MathF.Abs(refT - maxT) >= 2e-3f && !Grazing(cap, tri, c, d, refHit ? refT : t))
            {
                float tt = refHit ? refT : t;
                JVector at = c + d * tt, before = c + d * MathF.Max(0f, tt - 0.01f);
                NarrowPhase.Distance(in cap, in tri, id, id, at, zero, out var pa, out var pb, out _, out float touch);
                NarrowPhase.Distance(in cap, in tri, id, id, before, zero, out _, out _, out _, out float ahead);
                Assert.Fail($"case {i}: reference {refHit} ({refT}) vs {hit} ({t}); gap at {tt}: {touch}, before {ahead}; c {c} d {d} r {r} half {half} v {v0} {v1} {v2} n {n} pa {pa} pb {pb}");
            }
            // Only hits found by both sweeps have two times to compare.
            if (!hit || !refHit) continue;
            hits++;
            if (MathF.Abs(refT - t) >= 2e-3f)
            {
                // grazing approaches make the time ill-conditioned: then both must be a true first touch
                JVector at = c + d * t, before = c + d * MathF.Max(0f, t - 0.01f);
                NarrowPhase.Distance(in cap, in tri, id, id, at, zero, out _, out _, out _, out float touch);
                NarrowPhase.Distance(in cap, in tri, id, id, before, zero, out _, out _, out _, out float ahead);
                Assert.True(touch < 1e-3f && ahead > 0f, $"case {i}: toi {refT} vs {t}, gap there {touch}, just before {ahead}");
            }
            Assert.InRange(normal.Length(), 0.999f, 1.001f);
            // The contact normal must oppose the motion; the small allowance covers contacts where
            // the two are nearly perpendicular.
            Assert.True(Vector3.Dot(normal, d) < 1e-3f, $"case {i}: normal {normal} faces along the motion {d}");
        }
        // Without these floors the test could pass after skipping nearly every case.
        Assert.True(compared > 10000 && hits > 2000, $"{compared} compared, {hits} hits");
    }
}
