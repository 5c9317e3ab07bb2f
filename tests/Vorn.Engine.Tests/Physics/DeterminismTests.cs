/*
 * Checks that the simulation is repeatable down to the last bit. Run builds a fresh scene, steps
 * it for 240 frames and returns the final poses of the bodies and the hero as raw integers; the
 * test calls it twice and compares the lists. Any dependence on timing, hash order or state left
 * over from the first run would make them differ.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>A pile of tumbling bodies, a walking character and a trigger; returns every pose, bit for bit.</summary>
    private static List<int> Run()
    {
        var bodies = new List<Rigidbody>();
        Walker w = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0f, -20f, 0f);
            Kit.Terrain(64f, (x, z) => 1f + 0.5f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.4f));
            for (int i = 0; i < 12; i++)
            {
                // Three layers of four boxes, each box higher and turned differently, so they land
                // one after another and collide in many ways.
                var c = Kit.Box($"B{i}", new Vector3(28f + (i % 4) * 0.9f, 4f + i * 0.7f, 30f + (i / 4) * 0.8f), new Vector3(0.8f, 0.5f, 0.6f),
                    Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.2f, 0.1f));
                var rb = Kit.Body(c, mass: 1f + i);
                rb.angularVelocity = new Vector3(i, -i * 0.5f, 1f);
                bodies.Add(rb);
            }
            Kit.Box("Zone", new Vector3(30f, 1f, 30f), new Vector3(3f), trigger: true).gameObject.AddComponent<TriggerLog>();
            w = Kit.Hero(new Vector3(22f, 2f, 30.5f), Vector3.UnitX, speed: 3f);
        });
        f.Step(240);
        var bits = new List<int>();
        f.Do(() =>
        {
            foreach (var rb in bodies)
            {
                var p = rb.transform.position;
                var q = rb.transform.rotation;
                // Raw bits are compared instead of floats, so even the smallest rounding
                // difference, or 0 against -0, counts.
                foreach (var v in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(v));
            }
            var h = w.cc.transform.position;
            bits.Add(BitConverter.SingleToInt32Bits(h.X));
            bits.Add(BitConverter.SingleToInt32Bits(h.Y));
            bits.Add(BitConverter.SingleToInt32Bits(h.Z));
        });
        return bits;
    }

    [Fact]
    public void Two_identical_runs_give_bit_identical_poses()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
    }
}
