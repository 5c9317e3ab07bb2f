/*
 * Checks how rigid bodies fall, rest, take forces, collide and switch between kinematic and
 * dynamic. A scene is built in the EngineFixture callback, forces and state changes are applied in
 * f.Do, and f.Step then lets the simulation act on them before the results are asserted. Where a
 * test passes TimeState.FixedDelta as the frame time, one f.Step is one physics step, so
 * velocities and distances can be predicted exactly. The expected numbers imply a step of 0.02
 * seconds: a force of 1000 on mass 1 gives a speed of 20.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// Heights range from 2 - 1.4 = 0.6 to 3.4, so a body dropped from y = 9 starts clear of the
    /// ground.
    /// </summary>
    private static float Hills(float x, float z) => 2f + 0.8f * MathF.Sin(x * 0.35f) + 0.6f * MathF.Cos(z * 0.28f);

    [Theory]
    [InlineData("box")]
    [InlineData("turret")] // a tumbling compound: two boxes on one body, thrown with a spin
    public void A_falling_body_comes_to_rest_on_the_terrain(string kind)
    {
        Rigidbody rb = null!;
        Terrain t = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0f, -20f, 0f);
            t = Kit.Terrain(64f, Hills);
            var go = GameObject.Create("Body", new Vector3(30f, 9f, 30f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f));
            switch (kind)
            {
                case "box":
                    go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.6f, 1.4f);
                    break;
                default:
                    go.AddComponent<BoxCollider>().size = new Vector3(2f, 0.8f, 2f);
                    // The barrel is a child without a Rigidbody of its own, so its box belongs to
                    // the parent's body. It spans z from 0.75 to 3.25, while the base ends at 1,
                    // which makes the compound lopsided.
                    var barrel = GameObject.Create("Barrel", Vector3.Zero, null, go.transform);
                    var bc = barrel.AddComponent<BoxCollider>();
                    bc.size = new Vector3(0.3f, 0.3f, 2.5f);
                    bc.center = new Vector3(0f, 0.2f, 2f);
                    break;
            }
            rb = go.AddComponent<Rigidbody>();
            rb.mass = kind == "turret" ? 400f : 5f;
            if (kind == "turret")
            {
                rb.velocity = new Vector3(3f, 6f, -2f);
                rb.angularVelocity = new Vector3(2f, 5f, 1f);
            }
        });
        f.Step(400);
        f.Do(() =>
        {
            Assert.True(rb.velocity.Length() < 0.3f, $"still moving: {rb.velocity}");
            var p = rb.transform.position;
            // The terrain is 64 wide; a body that slid or bounced to its rim would make the ground
            // checks below meaningless.
            Assert.InRange(p.X, 5f, 59f);
            Assert.InRange(p.Z, 5f, 59f);
            // resting on the surface: its lowest point within a few cm of the ground below it
            var col = rb.GetComponent<Collider>()!;
            // Looks at the colliders of the children too, because the compound may rest on its
            // barrel.
            float lowest = rb.GetComponentsInChildren<Collider>().Min(c => c.bounds.min.Y);
            // The ground is sampled under the body's origin, while the lowest point may lie off to
            // the side on a slope. The two checks below therefore accept anything from 0.3 under
            // to 1.2 over this height.
            float ground = t.GroundY(p);
            Assert.True(lowest > ground - 0.3f, $"sank: lowest {lowest}, ground {ground}");
            Assert.True(lowest < ground + 1.2f, $"floating: lowest {lowest}, ground {ground}");
            // Casts down on the body from 20 above. Whichever box is struck, attachedRigidbody
            // must lead back to the object that carries the body.
            Assert.True(f.Scene.Physics.Raycast(new Ray(p + Vector3.UnitY * 20f, -Vector3.UnitY), 40f, LayerMask.All, false, out var hit));
            Assert.Same(col.gameObject, hit.collider.attachedRigidbody!.gameObject);
        });
    }

    /// <summary>
    /// With mass 1 the four modes agree: Force and Acceleration are spread over a step, 1000 * 0.02
    /// = 20, while Impulse and VelocityChange apply their 20 whole.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1000f, 20f)]
    [InlineData(ForceMode.Acceleration, 1000f, 20f)]
    [InlineData(ForceMode.Impulse, 20f, 20f)]
    [InlineData(ForceMode.VelocityChange, 20f, 20f)]
    public void AddForce_changes_velocity_at_once(ForceMode mode, float force, float speed)
    {
        Rigidbody rb = null!;
        var f = new EngineFixture(_ =>
        {
            var c = GameObject.Create("Shell", new Vector3(0f, 10f, 0f)).AddComponent<SphereCollider>();
            c.radius = 0.1f;
            rb = Kit.Body(c, mass: 1f, gravity: false);
        }, frameTime: TimeState.FixedDelta);
        f.Do(() => rb.AddForce(new Vector3(force, 0f, 0f), mode));
        // Read before any step has run, so the new velocity must be visible straight after the
        // call.
        f.Do(() => Assert.Equal(speed, rb.velocity.X, 4));
        f.Step(1);
        f.Do(() =>
        {
            Assert.Equal(speed, rb.velocity.X, 3);
            // One step at speed 20 covers 20 * 0.02 = 0.4. Gravity is off, so nothing else moves
            // the shell.
            Assert.Equal(speed * TimeState.FixedDelta, rb.transform.position.X, 3);
        });
    }

    [Fact]
    public void AddForce_on_a_heavier_body_or_a_kinematic_one()
    {
        Rigidbody heavy = null!, kinematic = null!;
        var f = new EngineFixture(_ =>
        {
            heavy = Kit.Body(Kit.Box("Heavy", new Vector3(0f, 10f, 0f), new Vector3(1f)), mass: 4f, gravity: false);
            kinematic = Kit.Body(Kit.Box("Kinematic", new Vector3(5f, 10f, 0f), new Vector3(1f)), gravity: false);
            kinematic.isKinematic = true;
        }, frameTime: TimeState.FixedDelta);
        f.Step(1);
        f.Do(() =>
        {
            heavy.AddForce(new Vector3(0f, 1000f, 0f));
            kinematic.AddForce(new Vector3(0f, 1000f, 0f));
        });
        f.Step(1);
        f.Do(() =>
        {
            // The default mode divides by mass: 1000 * 0.02 / 4 = 5.
            Assert.Equal(5f, heavy.velocity.Y, 3);
            // The same push leaves the kinematic body at its starting height.
            Assert.Equal(10f, kinematic.transform.position.Y, 4);
        });
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_from_its_centre_weaker_with_distance_and_with_lift()
    {
        Rigidbody near = null!, far = null!, outside = null!;
        var f = new EngineFixture(_ =>
        {
            // The bodies are 2, 4 and 6 from the blast centre. With a radius of 5 the first two
            // are reached and the third is not.
            near = Kit.Body(Kit.Box("Near", new Vector3(2f, 0f, 0f), new Vector3(0.5f)), gravity: false);
            far = Kit.Body(Kit.Box("Far", new Vector3(-4f, 0f, 0f), new Vector3(0.5f)), gravity: false);
            outside = Kit.Body(Kit.Box("Outside", new Vector3(0f, 0f, 6f), new Vector3(0.5f)), gravity: false);
        }, frameTime: TimeState.FixedDelta);
        f.Do(() =>
        {
            foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(500f, Vector3.Zero, 5f, 3f);
        });
        f.Step(1);
        f.Do(() =>
        {
            Assert.True(near.velocity.X > 0f && far.velocity.X < 0f);
            // The falloff is 1 - 2/5 = 0.6 for the near body and 1 - 4/5 = 0.2 for the far one, a
            // ratio of 3, so more than double is safe to ask for.
            Assert.True(near.velocity.Length() > far.velocity.Length() * 2f);
            Assert.True(near.velocity.Y > 0f && far.velocity.Y > 0f, "lift from below");
            Assert.Equal(Vector3.Zero, outside.velocity);
            // the formula: direction from the lowered centre, linear falloff, as over one step
            var dir = Vector3.Normalize(new Vector3(2f, 3f, 0f));
            // The lift of 3 lowers the centre for the direction only; the falloff still uses the
            // real distance of 2. The speed is 500 * 0.6 * 0.02 = 6, split along (2, 3) into about
            // 3.33 on x and 4.99 on y.
            var expected = dir * 500f * (1f - 2f / 5f) * TimeState.FixedDelta;
            Assert.Equal(expected.X, near.velocity.X, 3);
            Assert.Equal(expected.Y, near.velocity.Y, 3);
        });
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(60f)]
    [InlineData(200f)]
    public void A_fast_shell_hits_a_small_box_instead_of_passing_through(float speed)
    {
        Rigidbody shell = null!;
        TriggerLog log = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0f, -20f, 0f);
            var enemy = Kit.Box("Enemy", new Vector3(10f, 1f, 0f), new Vector3(0.5f));
            // The sight zone is a child at the enemy's centre and reaches 0.6 out, past the box's
            // half width of 0.25, so the shell meets the trigger before the solid box.
            var sight = GameObject.Create("Sight", Vector3.Zero, null, enemy.transform);
            log = sight.AddComponent<TriggerLog>();
            var zone = sight.AddComponent<SphereCollider>();
            zone.radius = 0.6f;
            zone.isTrigger = true;
            var c = GameObject.Create("Shell", new Vector3(0f, 1f, 0f)).AddComponent<SphereCollider>();
            c.radius = 0.1f;
            shell = Kit.Body(c, mass: 1f, gravity: false);
        }, frameTime: TimeState.FixedDelta);
        // Multiplying by 50 cancels the 0.02 step, so the shell of mass 1 leaves at exactly the
        // given speed. At 200 it covers 4 units a step, eight times the width of the box.
        f.Do(() => shell.AddForce(new Vector3(speed * 50f, 0f, 0f)));
        // Enough steps to fly 20 units, twice the way to the box, plus 5. At 200 that is about 5 +
        // 5 steps.
        f.Step((int)(20f / speed / TimeState.FixedDelta) + 5);
        f.Do(() =>
        {
            // The near face is at 10 - 0.25 = 9.75, so the shell's centre must stay short of it;
            // the lower limit of 9 leaves room for a small bounce.
            Assert.True(shell.transform.position.X < 10f - 0.25f, $"passed through: x={shell.transform.position.X}");
            Assert.True(shell.transform.position.X > 9f, $"never reached the box: x={shell.transform.position.X}");
        });
        // Exactly one entry: the sweep must not skip the zone, and contact with the box must not
        // report it twice.
        Assert.Equal(1, log.Count("Enter:Shell"));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        Rigidbody kept = null!, ghost = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0f, -20f, 0f);
            Kit.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            kept = Kit.Body(Kit.Box("Kept", new Vector3(-2f, 2f, 0f), new Vector3(1f)));
            ghost = Kit.Body(Kit.Box("Ghost", new Vector3(2f, 2f, 0f), new Vector3(1f)));
            ghost.gameObject.layer = 11;
        });
        // The floor and Kept remain on layer 0, so that pair still collides; the ghost on layer 11
        // loses its contact with the floor.
        f.Do(() => Vorn.Engine.Physics.Physics.IgnoreLayerCollision(0, 11));
        f.Step(60);
        f.Do(() =>
        {
            // The floor's top is at 0, so a box of size 1 rests with its centre at 0.5.
            Assert.InRange(kept.transform.position.Y, 0.45f, 0.55f);
            Assert.True(ghost.transform.position.Y < -5f);
        });
    }

    [Fact]
    public void Switching_kinematic_off_lets_a_body_fall_and_on_again_holds_it()
    {
        Rigidbody rb = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0f, -20f, 0f);
            rb = Kit.Body(Kit.Box("Part", new Vector3(0f, 20f, 0f), new Vector3(1f)));
            rb.isKinematic = true;
        });
        f.Step(30);
        f.Do(() => Assert.Equal(20f, rb.transform.position.Y, 4));
        f.Do(() => rb.isKinematic = false);
        f.Step(30);
        float y = f.Read(() => rb.transform.position.Y);
        // At gravity 20 half a second gives a drop of 0.5 * 20 * 0.25 = 2.5, so y should be near
        // 17.5.
        Assert.InRange(y, 16.5f, 18.5f); // about half a second of free fall
        f.Do(() => rb.isKinematic = true);
        f.Step(10);
        f.Do(() => Assert.Equal(y, rb.transform.position.Y, 3));
        // released again, it starts from rest rather than with the speed it had when caught
        f.Do(() => rb.isKinematic = false);
        f.Step(2);
        // The first fall had built up a speed of about 10. Had it been kept, the value would be
        // far below -1.5.
        f.Do(() => Assert.InRange(rb.velocity.Y, -1.5f, 0f));
        f.Do(() => rb.isKinematic = true);
        // a kinematic body moved by game code pushes a dynamic one in its way
        Rigidbody crate = null!;
        f.Do(() =>
        {
            Kit.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
            crate = Kit.Body(Kit.Box("Crate", new Vector3(3f, 0.5f, 0f), new Vector3(1f)));
            // The pusher now spans x from -0.5 to 0.5 and the crate from 2.5 to 3.5, a gap of 2
            // units.
            rb.transform.position = new Vector3(0f, 0.5f, 0f);
        });
        f.Step(30);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 add up to 3 units, which brings the pusher's front to 3.5 and
            // forces the crate along. Each move is followed by a step, so the crate is pushed bit
            // by bit.
            f.Do(() => rb.MovePosition(rb.position + new Vector3(0.05f, 0f, 0f)));
            f.Step(1);
        }
        f.Do(() => Assert.True(crate.transform.position.X > 3.5f, $"crate not pushed: {crate.transform.position}"));
    }

    [Fact]
    public void A_body_with_frozen_rotation_keeps_its_orientation()
    {
        Rigidbody rb = null!;
        var start = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0f, -20f, 0f);
            // The slope rises 0.3 per unit along x, about 9 high under the crate, so landing on it
            // would tip a body that is free to turn.
            Kit.Terrain(64f, (x, z) => x * 0.3f);
            rb = Kit.Body(Kit.Box("Crate", new Vector3(30f, 15f, 30f), new Vector3(1f, 0.5f, 2f), start));
            rb.freezeRotation = true;
            // Set after the freeze, this spin must have no effect.
            rb.angularVelocity = new Vector3(3f, 0f, 0f);
        });
        f.Step(120);
        f.Do(() =>
        {
            var q = rb.transform.rotation;
            // The absolute value is needed because q and -q are the same rotation. A dot product
            // of 0.9999 allows a turn of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(q, start)) > 0.9999f, $"rotated to {q}");
            Assert.True(rb.transform.position.Y < 14f, "it still falls");
        });
    }
}
