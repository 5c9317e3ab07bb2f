/*
 * Checks with random samples that Rot.ToEuler and Rot.Euler undo each other. One property compares
 * rotations and includes the difficult pitches near 90 degrees; the other compares the angles
 * themselves and keeps away from them.
 */
using CsCheck;
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Tests.Properties;

public class EulerPropertyTests
{
    /// <summary>
    /// Very short quaternions are dropped first, because normalising a length near zero is
    /// unreliable.
    /// </summary>
    private static readonly Gen<Quaternion> AnyRotation =
        Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z, w) => new Quaternion(x, y, z, w))
            .Where(q => q.Length() > 0.1f)
            .Select(Quaternion.Normalize);

    // Rotations that look nearly straight up or down, where reading the pitch is hardest.
    private static readonly Gen<Quaternion> NearThePoles =
        Gen.Select(Gen.Float[-0.6f, 0.6f], Gen.Bool, Gen.Float[0f, 360f], Gen.Float[0f, 360f],
            (dx, down, y, z) => Rot.Euler((down ? 90f : -90f) + dx, y, z));

    [Fact]
    public void Any_rotation_read_as_euler_angles_builds_the_same_rotation_back()
    {
        Gen.OneOf(AnyRotation, NearThePoles).Sample(q =>
        {
            var e = Rot.ToEuler(q);
            Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
            var back = Rot.Euler(e);
            // Compares rotations, not angles: near the poles different yaw and roll values can
            // describe the same rotation.
            float degrees = Rot.Angle(q, back);
            Assert.True(degrees < 0.05f, $"{q} -> {e} -> {back}: {degrees}° apart");
        }, iter: 5000);
    }

    [Fact]
    public void Euler_angles_away_from_the_poles_come_back_as_given()
    {
        Gen.Select(Gen.Float[-85f, 85f], Gen.Float[0f, 359.9f], Gen.Float[0f, 359.9f]).Sample((x, y, z) =>
        {
            var e = Rot.ToEuler(Rot.Euler(x, y, z));
            // Uses the angular difference because ToEuler answers in 0 to 360: a pitch of -30
            // comes back as 330, which is the same angle.
            Assert.True(MathF.Abs(Mathf.DeltaAngle(x, e.X)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(y, e.Y)) < 0.01f && MathF.Abs(Mathf.DeltaAngle(z, e.Z)) < 0.01f,
                $"({x}, {y}, {z}) came back as {e}");
        }, iter: 5000);
    }
}
