/*
 * Checks the stepping and smoothing functions on hand-computed values and on simulated frame
 * sequences. The Damp helper feeds SmoothDamp its own output frame after frame, and the tests then
 * inspect the returned path for overshoot, progress, speed and dependence on frame rate.
 */
using Vorn.Engine.Mathx;

namespace Vorn.Engine.Tests.Mathx;

public class MotionMathTests
{
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 12f, 10f)]   // the last step lands on the target, never past it
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(5f, 5f, 1f, 5f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(-2f, -8f, 10f, -8f)]
    public void MoveTowards_steps_by_at_most_the_given_amount(float from, float to, float step, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(from, to, step));

    [Theory]
    [InlineData(350f, 10f, 5f, 355f)] // the short way round, across 0
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    public void MoveTowardsAngle_takes_the_short_way(float from, float to, float step, float expected)
        => Assert.Equal(expected, Mathf.MoveTowardsAngle(from, to, step), 3);

    [Fact]
    public void Vector_MoveTowards_moves_along_the_line_and_stops_on_the_target()
    {
        var target = new Vector3(3f, 4f, 0f);
        // The target is 5 units away, so a step of 2 covers 2/5 of (3, 4), which is (1.2, 1.6).
        Assert.Equal(new Vector3(1.2f, 1.6f, 0f), Vec.MoveTowards(Vector3.Zero, target, 2f));
        Assert.Equal(target, Vec.MoveTowards(Vector3.Zero, target, 5f));
        // With no distance left there is no direction to normalize; the result must still be the
        // target and not NaN.
        Assert.Equal(target, Vec.MoveTowards(target, target, 1f));
    }

    /// <summary>Runs SmoothDamp from 0 toward 10 for the given time at a frame rate; returns the path.</summary>
    private static List<float> Damp(float smoothTime, int fps, float seconds, float maxSpeed = float.PositiveInfinity)
    {
        // The velocity v is SmoothDamp's memory between frames, so it lives outside the loop and
        // is passed by reference.
        float x = 0f, v = 0f, dt = 1f / fps;
        var path = new List<float>();
        for (int i = 0; i < (int)MathF.Round(seconds * fps); i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, smoothTime, dt, maxSpeed);
            path.Add(x);
        }
        return path;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void SmoothDamp_closes_in_without_overshoot_at_any_frame_rate(int fps)
    {
        var path = Damp(0.3f, fps, 2f);
        Assert.All(path.Zip(path.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 10f, $"{p.First} -> {p.Second}"));
        // path[0] is the state after one step, so n steps end at index n - 1: at 30 fps, 0.3 s is
        // 9 steps and index 8.
        Assert.InRange(path[(int)MathF.Round(0.3f * fps) - 1], 5.5f, 6.5f); // critically damped: 1 - 3/e² ≈ 0.59 of the way after one smooth time
        Assert.InRange(path[^1], 9.99f, 10f);
        // The same moment at another frame rate is within a few hundredths.
        Assert.InRange(Damp(0.3f, 60, 0.5f)[^1] - Damp(0.3f, fps, 0.5f)[^1], -0.05f, 0.05f);
    }

    [Fact]
    public void SmoothDamp_keeps_under_its_speed_limit_and_stands_still_without_time()
    {
        var path = Damp(0.3f, 60, 1f, maxSpeed: 4f);
        float fastest = path.Zip(path.Skip(1)).Max(p => (p.Second - p.First) * 60f);
        // The lower bound shows that the motion really gets near the limit of 4; the extra 0.01
        // absorbs rounding from differencing positions.
        Assert.InRange(fastest, 3f, 4.01f);
        float v = 0f;
        Assert.Equal(2f, Mathf.SmoothDamp(2f, 10f, ref v, 0.3f, 0f));
    }
}
