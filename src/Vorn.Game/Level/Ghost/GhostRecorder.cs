using Vorn.Engine.Core;

namespace Vorn.Game.Level;

/// <summary>
/// Takes the hero's pose every <see cref="GhostTrack.DefaultIntervalMs"/> of the level clock, from
/// the start line to the finish: at each due moment the pose is placed between the frames around
/// it, so the poses fall on the clock's exact steps whatever the frame rate. The finish line asks
/// for the run (<see cref="Finish"/>) when it keeps a new best time.
/// </summary>
public sealed class GhostRecorder : Component
{
    /// <summary>The level clock (the start line's timer).</summary>
    public timer? clock;
    /// <summary>The hero's root (position and heading).</summary>
    public Transform? hero;
    /// <summary>The hero's animation player (the leading clip and its time).</summary>
    public Engine.Animation.Animation? heroAnimation;
    public int intervalMs = GhostTrack.DefaultIntervalMs;

    // Room for five minutes up front, so a run does not grow the list (and allocate) in the middle of a fight.
    private readonly List<GhostPose> poses = new(5 * 60 * 1000 / GhostTrack.DefaultIntervalMs + 1);
    private GhostPose previous;
    private float previousClock;
    private bool havePrevious, finished;

    /// <summary>Poses taken so far.</summary>
    public int Count => poses.Count;

    /// <summary>The level clock's time now, seconds (0 until the hero crosses the start line).</summary>
    public static float ClockOf(timer t) => t.timerStart ? Time.time - t.startTime : 0f;

    protected override void LateUpdate()
    {
        if (finished || clock == null || hero == null) return;
        var now = Current();
        float c = ClockOf(clock);
        if (!clock.timerStart || !havePrevious)
        {
            // Before the start line the clock reads 0 and the last pose there is the first of the run.
            previous = now;
            previousClock = clock.timerStart ? c : 0f;
            havePrevious = true;
            if (!clock.timerStart) return;
        }
        while (poses.Count * (long)intervalMs <= GhostTrack.MaxTimeMs)
        {
            float due = poses.Count * (intervalMs / 1000f);
            if (due > c + 1e-5f) break;
            float f = c > previousClock ? (due - previousClock) / (c - previousClock) : 1f;
            poses.Add(GhostPose.Lerp(previous, now, f));
        }
        previous = now;
        previousClock = c;
    }

    /// <summary>The hero's pose now.</summary>
    public GhostPose Current()
    {
        if (hero == null) return default;
        var f = hero.forward;
        float heading = MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        byte clip = 0;
        float phase = 0f, best = -1f;
        if (heroAnimation != null)
        {
            var states = heroAnimation.states;
            for (int i = 0; i < states.Count; i++)
            {
                var s = states[i];
                if (!s.enabled || s.weight <= best) continue;
                best = s.weight;
                clip = GhostTrack.ClipNumber(s.clip.name);
                phase = Math.Clamp(s.normalizedTime, 0f, 1f);
            }
        }
        return new GhostPose(hero.position, heading, clip, phase);
    }

    /// <summary>
    /// Ends the recording at the run's time <paramref name="timeMs"/> (the record's milliseconds)
    /// with the pose at the finish, and returns the stored form of the run; null (with the reason)
    /// when there is no whole run to keep (the clock never started, or the run does not fit).
    /// </summary>
    public byte[]? Finish(int timeMs, out string? reason)
    {
        finished = true;
        if (clock == null || hero == null || !clock.timerStart || poses.Count == 0)
        {
            reason = "no run was recorded";
            return null;
        }
        if (timeMs < 0 || timeMs > GhostTrack.MaxTimeMs)
        {
            reason = "the run is longer than a ghost keeps";
            return null;
        }
        int keep = GhostTrack.PoseCount(intervalMs, timeMs) - 1; // the poses due before the run's time
        if (poses.Count < keep)
        {
            reason = $"the recording stops at {(poses.Count - 1) * intervalMs} ms of a {timeMs} ms run";
            return null;
        }
        var run = new List<GhostPose>(keep + 1);
        for (int i = 0; i < keep; i++) run.Add(poses[i]);
        run.Add(Current());
        return new GhostTrack(intervalMs, timeMs, run).Encode(out reason);
    }

    /// <summary>The poses taken so far (for tests and tools).</summary>
    public IReadOnlyList<GhostPose> Poses => poses;
}
