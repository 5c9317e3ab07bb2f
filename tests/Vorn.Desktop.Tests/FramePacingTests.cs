using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;

namespace Vorn.Desktop.Tests;

/// <summary>A long frame in the window loop: the game catches up with as many physics steps as the engine's cap allows, and no more.</summary>
public sealed class FramePacingTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Theory]
    // a smooth frame passes as it is; a hitch the cap can catch up passes whole (it was cut to 0.1 s before)
    [InlineData(1f / 60f, 1f / 60f)]
    [InlineData(0.15f, 0.15f)]
    // a pause of seconds advances the game by the cap's worth: 8 steps of 0.02 s
    [InlineData(2.5f, 0.16f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_measured_frame_becomes_game_time_up_to_the_step_cap(float measured, float expected)
    {
        var pacer = new FramePacer(maxFixedStepsPerFrame: 8);
        Assert.Equal(expected, pacer.Next(measured), 5);
    }

    [Theory]
    [InlineData(0.15f, 7)]
    [InlineData(0.16f, 8)]
    [InlineData(3f, 8)]
    public void A_hitch_runs_every_physics_step_the_cap_allows_in_the_next_frame(float hitch, int steps)
    {
        StepCounter? counter = null;
        var ctx = new EngineContext(new MemoryKeyValueStore(), new[]
        {
            new SceneDefinition(0, "pacing", _ =>
            {
                counter = new GameObject("counter").AddComponent<StepCounter>();
                return Array.Empty<float>();
            }),
        });
        var host = new GameHost(ctx);
        host.Boot(0);
        var pacer = new FramePacer(ctx.Options.MaxFixedStepsPerFrame);
        for (int i = 0; i < 30; i++) host.Frame(pacer.Next(1f / 60f));
        int before = counter!.Steps;
        host.Frame(pacer.Next(hitch));
        Assert.Equal(steps, counter.Steps - before);
        // and the graph keeps the hitch as it was measured
        Assert.Equal(MathF.Max(0f, hitch), pacer.Ago(0), 5);
        Assert.Equal(MathF.Max(0f, hitch), pacer.Summary(60).Max, 5);
    }
}
