/*
 * Runs a walking character through small physics scenes and judges it by the trace it leaves. Each
 * test builds ground, props and hero in the fixture's callback, steps a number of frames, and then
 * reads the Walker's record of foot position, grounded state and collision flags. The Walker calls
 * the controller's Move once per Update, and gravity is part of that move, so even a hero with
 * speed 0 is pressed down. Changes in mid-run, such as a moved door or raised terrain, go through
 * the fixture's Do between steps.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Tests.Core;

namespace Vorn.Engine.Tests.Physics;

public sealed class CharacterControllerTests
{
    /// <summary>
    /// The Walker applies gravity twice, as accumulated fall and once more directly. At 60 fps a
    /// grounded hero is therefore pushed down (20 + 20/60) / 60, about 0.34 units, each frame.
    /// </summary>
    private const float Gravity = -20f;

    /// <summary>
    /// Heights stay between 1.4 and 4.6. The slope is at most 0.68 along x and 0.44 along z,
    /// together about 39 degrees, so the hills stay below the 40 degrees that the slope test
    /// expects to be climbable.
    /// </summary>
    private static float Bumps(float x, float z)
        => 3f + 1.2f * MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.23f) + 0.4f * MathF.Sin(x * 0.77f + z * 0.41f);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)] // frame spikes: five fixed steps and one long move per frame
    public void Walks_200_units_over_hills_without_falling_through_or_sticking(float frameTime)
    {
        // Both are assigned inside the scene callback, so they can be used only after the fixture
        // has run it.
        Walker w = null!;
        Terrain t = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            t = Kit.Terrain(256f, Bumps);
            w = Kit.Hero(new Vector3(20f, Bumps(20f, 100f) + 0.05f, 100f), Vector3.UnitX);
        }, frameTime);

        // 200 units at speed 8 take 25 seconds: about 1500 frames at 60 fps or 250 at 0.1 s, plus
        // ten spare.
        int frames = (int)MathF.Ceiling(200f / 8f / frameTime) + 10;
        f.Step(frames);

        var trace = w.Trace;
        Assert.True(trace.Count > frames / 2);
        float worstBelow = 0f;
        int airborne = 0;
        for (int i = 0; i < trace.Count; i++)
        {
            var p = trace[i].Foot;
            float ground = f.Read(() => t.GroundY(p));
            worstBelow = MathF.Max(worstBelow, ground - p.Y);
            // The hero starts 0.05 above the ground, so the first four frames are left out while
            // it settles.
            if (i > 3 && !trace[i].Grounded) airborne++;
        }
        // the collision surface is the triangulated heightmap; bilinear sampling differs by a few cm
        Assert.True(worstBelow < 0.1f, $"foot went {worstBelow} below the ground");
        // Allows 2% of frames in the air, for example 5 of 260, for crests where the ground drops
        // away.
        Assert.True(airborne <= trace.Count / 50, $"{airborne} of {trace.Count} frames not grounded");
        float travelled = trace[^1].Foot.X - 20f;
        Assert.True(travelled > 190f, $"only {travelled} units walked");
        // never stuck: every second of walking covers ground
        int perSecond = (int)MathF.Round(1f / frameTime);
        // Compares positions one second apart; 4 units is half of what speed 8 covers on open
        // ground.
        for (int i = perSecond; i < trace.Count && trace[i].Foot.X < 215f; i += perSecond)
            Assert.True(trace[i].Foot.X - trace[i - perSecond].Foot.X > 4f, $"stuck near x={trace[i].Foot.X}");
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.45f, false)]
    public void Steps_up_low_ledges_and_is_stopped_by_high_ones(float height, bool climbs)
    {
        Walker w = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 0f);
            // Centred at half its height, the box rests on the ground with its top at the tested
            // height and its near face at x = 25.
            Kit.Box("Step", new Vector3(30f, height / 2f, 32f), new Vector3(10f, height, 10f));
            w = Kit.Hero(new Vector3(20f, 0.01f, 32f), Vector3.UnitX, speed: 4f);
        });
        // 150 frames at speed 4 would cover 10 units, which is enough to reach the step at x = 25
        // and walk well onto it.
        f.Step(150);
        var end = w.Trace[^1];
        if (climbs)
        {
            Assert.True(end.Foot.X > 27f, $"did not get onto the step: x={end.Foot.X}");
            Assert.InRange(end.Foot.Y, height - 0.01f, height + 0.05f);
            Assert.True(end.Grounded);
        }
        else
        {
            Assert.True(end.Foot.X < 25.1f, $"went onto a {height} ledge: x={end.Foot.X}");
            Assert.InRange(end.Foot.Y, -0.01f, 0.05f);
            Assert.True(end.Grounded);
            // Being stopped is not enough: the last move must also report the contact as one from
            // the side.
            Assert.True((end.Flags & CollisionFlags.Sides) != 0);
        }
    }

    [Theory]
    [InlineData(40f, true, false)]
    [InlineData(55f, false, false)]
    [InlineData(40f, true, true)]
    [InlineData(55f, false, true)]
    public void Climbs_gentle_slopes_and_not_steep_ones(float degrees, bool climbs, bool ramp)
    {
        Walker w = null!;
        float tan = MathF.Tan(degrees * MathF.PI / 180f);
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            if (ramp)
            {
                // a thin tilted slab whose top face rises from x = 30 at the given angle
                Kit.Terrain(64f, (_, _) => 0f);
                float len = 12f;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
                var dir = Vector3.Transform(Vector3.UnitX, q);
                var up = Vector3.Transform(Vector3.UnitY, q);
                // Starts at the foot of the slope, goes half the length along it and half the 0.2
                // thickness down its normal, so the top face begins exactly at x = 30, y = 0.
                var centre = new Vector3(30f, 0f, 32f) + dir * (len / 2f) - up * 0.1f;
                Kit.Box("Ramp", centre, new Vector3(len, 0.2f, 8f), q);
            }
            else Kit.Terrain(64f, (x, _) => MathF.Max(0f, x - 30f) * tan, cell: 0.5f);
            w = Kit.Hero(new Vector3(27f, 0.01f, 32f), Vector3.UnitX, speed: 4f);
        });
        f.Step(180);
        var end = w.Trace[^1];
        if (climbs)
        {
            // At 40 degrees a rise of 2 means about 2.4 units walked up the slope, more than a
            // step-up could explain.
            Assert.True(end.Foot.Y > 2f, $"did not climb {degrees}°: foot at {end.Foot}");
            Assert.True(w.Trace.Skip(20).Count(s => !s.Grounded) < 10);
        }
        else
        {
            Assert.True(end.Foot.Y < 0.6f, $"climbed {degrees}°: foot at {end.Foot}");
            Assert.True(end.Foot.X < 30.6f);
        }
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands()
    {
        Walker w = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 1f);
            w = Kit.Hero(new Vector3(20f, 1.01f, 32f), Vector3.UnitX, speed: 4f);
        });
        // Lets the hero settle first, because a requested jump fires only on a grounded frame.
        f.Step(10);
        Assert.True(w.Trace[^1].Grounded);
        int before = w.Trace.Count;
        f.Do(() => w.Jump());
        f.Step(120);
        var flight = w.Trace.Skip(before).ToList();
        int takeoff = flight.FindIndex(s => !s.Grounded);
        // Also rejects -1, the result when the hero never left the ground, before it is used as a
        // start index below.
        Assert.InRange(takeoff, 0, 2);
        int landing = flight.FindIndex(takeoff, s => s.Grounded);
        Assert.True(landing > takeoff + 10, "the jump should last a while");
        float peak = flight.Max(s => s.Foot.Y);
        // Upward speed starts at 28 - 1/3 - 20 = 7.67 and loses 1/3 per frame, which adds up to a
        // rise of about 1.5 from ground height 1, so the peak is near 2.5.
        Assert.True(peak > 2.2f, $"peak only {peak}");
        Assert.True(flight.Skip(takeoff).Take(landing - takeoff).All(s => !s.Grounded));
        // Once down, the hero must stay down: a bounce or a flickering grounded state fails here.
        Assert.True(flight.Skip(landing).All(s => s.Grounded));
        Assert.InRange(flight[^1].Foot.Y, 1f - 0.01f, 1.05f);
    }

    [Fact]
    public void Slides_along_a_wall_instead_of_stopping_or_entering_it()
    {
        Walker w = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 0f);
            // The wall's near face is at x = 30, and it runs from z = 12 to 52, so the hero cannot
            // slide past its end during the test.
            Kit.Box("Wall", new Vector3(31f, 2f, 32f), new Vector3(2f, 4f, 40f));
            w = Kit.Hero(new Vector3(27f, 0.01f, 20f), new Vector3(1f, 0f, 1f), speed: 6f);
        });
        f.Step(120);
        var end = w.Trace[^1];
        // The foot is on the capsule's axis, so with radius 0.4 it may come no closer to the wall
        // than x = 29.6.
        Assert.True(w.Trace.All(s => s.Foot.X <= 30f - 0.4f + 1e-3f), "entered the wall");
        // The diagonal direction gives 6/√2, about 4.2 units per second along z. Two seconds would
        // cover 8.5 units, and 3.5 leaves room for slowing at the wall.
        Assert.True(end.Foot.Z > 20f + 3.5f, $"did not slide along: z={end.Foot.Z}");
        Assert.True(end.Foot.X > 29.4f);
        Assert.Contains(w.Trace, s => (s.Flags & CollisionFlags.Sides) != 0);
        Assert.True(end.Grounded);
    }

    [Fact]
    public void Velocity_is_the_actual_displacement_over_the_frame_time()
    {
        Walker w = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 0f);
            Kit.Box("Wall", new Vector3(25f, 2f, 32f), new Vector3(2f, 4f, 10f));
            w = Kit.Hero(new Vector3(20f, 0.01f, 32f), Vector3.UnitX, speed: 6f);
        });
        f.Step(5);
        var v = f.Read(() => w.cc.velocity);
        Assert.InRange(v.X, 5.99f, 6.01f);
        // The Walker asks for more than 20 units per second downwards, yet the ground stops it; a
        // value near 0 shows that velocity reports the motion achieved, not the one requested.
        Assert.InRange(MathF.Abs(v.Y), 0f, 0.01f);
        f.Step(90); // now pressed against the wall
        v = f.Read(() => w.cc.velocity);
        Assert.InRange(v.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Is_pushed_out_of_something_that_moved_into_it()
    {
        Walker w = null!;
        BoxCollider door = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 0f);
            door = Kit.Box("Door", new Vector3(26f, 1.5f, 32f), new Vector3(1f, 3f, 4f));
            // Speed 0 means the hero only presses down, so any sideways motion later comes from
            // the door.
            w = Kit.Hero(new Vector3(20f, 0.01f, 32f), Vector3.UnitX, speed: 0f);
        });
        f.Step(3);
        // the door swings onto the standing hero (half a radius of overlap)
        f.Do(() => door.transform.position = new Vector3(20.7f, 1.5f, 32f));
        f.Step(3);
        var end = w.Trace[^1];
        // The moved door's near face is at 20.7 - 0.5 = 20.2; the axis must end a radius of 0.4
        // before it, within 5 mm.
        Assert.True(end.Foot.X < 20.2f - 0.4f + 0.005f, $"still inside the door: x={end.Foot.X}");
        Assert.True(end.Grounded);
    }

    [Fact]
    public void Pushes_loose_bodies_out_of_its_way()
    {
        Walker w = null!;
        Rigidbody crate = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 0f);
            crate = Kit.Body(Kit.Box("Crate", new Vector3(24f, 0.5f, 32f), new Vector3(1f)), mass: 5f);
            w = Kit.Hero(new Vector3(20f, 0.01f, 32f), Vector3.UnitX, speed: 3f);
        });
        f.Step(150);
        f.Do(() =>
        {
            // The crate started at x = 24, so it must have been pushed at least 1.5 units; the
            // hero must also have passed the crate's old centre.
            Assert.True(crate.transform.position.X > 25.5f, $"crate at {crate.transform.position}");
            Assert.True(w.cc.transform.position.X > 24f, $"hero at {w.cc.transform.position}");
        });
    }

    [Fact]
    public void Rising_terrain_lifts_the_character_when_its_heights_change()
    {
        Walker w = null!;
        Terrain t = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            t = Kit.Terrain(64f, (_, _) => 0f);
            w = Kit.Hero(new Vector3(20f, 0.01f, 32f), Vector3.UnitX, speed: 0f);
        });
        f.Step(5);
        f.Do(() =>
        {
            var d = t.terrainData!;
            for (int z = 0; z < d.Resolution; z++)
                for (int x = 0; x < d.Resolution; x++)
                    d.SetHeight(x, z, 0.5f);
            // Called once after all samples are written, in the same order as when the test
            // terrain is built.
            d.MarkChanged();
        });
        f.Step(5);
        f.Do(() =>
        {
            Assert.InRange(w.cc.transform.position.Y, 0.49f, 0.56f);
            Assert.True(w.cc.isGrounded);
            // The full name is needed because plain Physics would mean this test namespace here.
            // The ray checks that scene queries see the new height too, not only the character.
            Assert.True(Vorn.Engine.Physics.Physics.Raycast(new Vector3(10f, 5f, 10f), -Vector3.UnitY, out var hit));
            Assert.Equal(0.5f, hit.point.Y, 3);
        });
    }

    [Theory]
    [InlineData(1f / 60f, -20f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.1f, -80f)] // a long spike under strong gravity: several metres per move
    public void Falls_from_a_height_onto_the_terrain_and_never_through_it(float frameTime, float gravity)
    {
        Walker w = null!;
        Terrain t = null!;
        var f = new EngineFixture(s =>
        {
            // With gravity -80 and 0.1 s frames, the tenth move is (80 + 80) * 0.1 = 16 units
            // long, far more than the capsule's height, so it can be stopped only by sweeping the
            // path.
            s.Physics.Gravity = new Vector3(0, gravity, 0);
            t = Kit.Terrain(64f, (x, z) => 2f + MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.5f));
            w = Kit.Hero(new Vector3(30.3f, 120f, 31.7f), Vector3.UnitX, speed: 2f);
        }, frameTime);
        f.Step((int)(6f / frameTime));
        foreach (var s in w.Trace)
            Assert.True(s.Foot.Y > f.Read(() => t.GroundY(s.Foot)) - 0.1f, $"below ground at {s.Foot}");
        Assert.True(w.Trace[^1].Grounded);
        // Shows that the fall was really recorded from high up and that the hero was not simply
        // placed on the ground.
        Assert.Contains(w.Trace, s => s.Foot.Y > 50f);
    }

    [Fact]
    public void Stays_grounded_walking_down_a_slope()
    {
        Walker w = null!;
        float tan = MathF.Tan(35f * MathF.PI / 180f);
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            // The ground falls along +x from the start at x = 10 to level ground at x = 60. At
            // speed 8 it drops about 0.09 per frame, less than the downward push of 0.34, so
            // contact can be kept.
            Kit.Terrain(64f, (x, _) => MathF.Max(0f, 60f - x) * tan);
            w = Kit.Hero(new Vector3(10f, 50f * tan + 0.02f, 32f), Vector3.UnitX, speed: 8f);
        });
        f.Step(330); // 44 units down the slope
        var walk = w.Trace.Skip(3).ToList();
        Assert.True(walk[^1].Foot.X > 52f);
        Assert.All(walk, s => Assert.True(s.Grounded, $"airborne at {s.Foot}"));
    }

    [Fact]
    public void A_character_placed_at_a_non_finite_point_moves_nothing_and_does_not_throw()
    {
        Walker w = null!;
        var f = new EngineFixture(s =>
        {
            s.Physics.Gravity = new Vector3(0, Gravity, 0);
            Kit.Terrain(64f, (_, _) => 2f);
            w = Kit.Hero(new Vector3(30f, 2.05f, 30f), Vector3.UnitX);
        });
        f.Step(3);
        f.Do(() => w.transform.position = new Vector3(float.NaN, 2f, 30f));
        f.Step(2);
        // Velocity must read as zero, not NaN, while the position is unusable.
        Assert.Equal(Vector3.Zero, w.cc.velocity);
        f.Do(() => w.transform.position = new Vector3(30f, 2.05f, 30f));
        f.Step(5);
        Assert.True(w.cc.isGrounded);
        // Walking resumes from x = 30 once the position is finite again, so nothing of the NaN may
        // linger in the controller.
        Assert.True(w.Trace[^1].Foot.X > 30.3f);
    }
}
