using System.Numerics;
using Vorn.Engine.Storage;
using Vorn.Game.Level;

namespace Vorn.Game.Tests.Level;

/// <summary>The ghost of the best run, recorded by a bot run of level 1 and raced in the next attempt.</summary>
public class GhostRunTests
{
    [Fact]
    public void A_bot_run_keeps_its_ghost_and_the_next_attempt_shows_it_in_step_with_the_level_clock()
    {
        var store = new MemoryKeyValueStore();
        var heroAt = new List<(float Clock, Vector3 Position)>();
        string? finished = null;
        using (var h = new GameHarness("level1", store, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished = level)))
        {
            var clock = h.Find<timer>();
            var hero = h.Obj("Vorn").transform;
            for (int frame = 0; finished == null && frame < 60 * 60 * 5; frame++)
            {
                h.Frames(1);
                if (clock.timerStart && finished == null) heroAt.Add((h.Read(() => GhostRecorder.ClockOf(clock)), hero.position));
            }
            Assert.Equal("level1", finished);
        }
        var data = store.GetTrack("level1");
        Assert.NotNull(data);
        var track = GhostTrack.Decode(data, out string reason);
        Assert.True(track != null, reason);
        Assert.Equal(store.GetInt("0HScoreLevel1GP"), track.TimeMs);
        Assert.InRange(data.Length, 1, track.TimeMs / 60000f * 6000f + 200f); // a few KB a minute

        // At any clock time the ghost stands where the hero stood at that time on the clock: off by
        // far less than the hero runs in one pose interval (about 0.7 m), so a track a pose early or late fails.
        Assert.True(heroAt.Count > 60 * 60, $"only {heroAt.Count} frames were logged");
        for (float t = 0.05f; t < track.TimeMs / 1000f - 0.05f; t += 0.37f)
        {
            int k = heroAt.FindIndex(x => x.Clock >= t);
            var (c0, p0) = heroAt[Math.Max(0, k - 1)];
            var (c1, p1) = heroAt[k];
            var hero = Vector3.Lerp(p0, p1, c1 > c0 ? (t - c0) / (c1 - c0) : 1f);
            float off = Vector3.Distance(hero, track.PoseAt(t).Position);
            Assert.True(off < 0.15f, $"at {t:0.00} s the ghost is {off:0.000} m off the hero");
        }

        // The next attempt: the ghost waits at the start, then runs with the clock, seen by no one.
        using var next = new GameHarness("level1", store);
        var ghost = next.Find<GhostRunner>();
        Assert.NotNull(ghost.Model);
        Assert.Equal(track.Poses[0].Position, ghost.transform.position);
        var timerNext = next.Find<timer>();
        next.Do(() => timerNext.timerStart = true);
        next.Seconds(12.5f);
        float clockNow = next.Read(() => GhostRecorder.ClockOf(timerNext));
        Assert.InRange(clockNow, 12.4f, 12.6f);
        Assert.True(Vector3.Distance(track.PoseAt(clockNow).Position, ghost.transform.position) < 1e-3f);
        Assert.DoesNotContain(next.Logged, l => l.Contains("ghost", StringComparison.Ordinal));
    }
}
