/*
 * Builds synthetic runs with Run, sends them through GhostTrack's Encode and Decode, and checks
 * the poses, the interpolation between them and the refusals. The damage tests work on stored
 * bytes: Set, WithInt and Flip change a copy, and Reseal then recomputes the checksum so that the
 * change reaches the checks behind it. The byte offsets used here mirror the stored layout, so a
 * change of format must be carried into them.
 */
using System.Buffers.Binary;
using System.Numerics;
using Vorn.Game.Level;
using Vorn.Game.Scenes;

namespace Vorn.Game.Tests.Level;

/// <summary>The stored form of a run: what goes in comes back, it stays small, and a damaged one is refused.</summary>
public class GhostTrackTests
{
    /// <summary>A minute's run along a winding way over a 900 m span, through every clip, with headings all round.</summary>
    internal static GhostTrack Run(int timeMs = 60_500, int intervalMs = GhostTrack.DefaultIntervalMs, Vector3? origin = null)
    {
        int n = GhostTrack.PoseCount(intervalMs, timeMs);
        var poses = new GhostPose[n];
        var o = origin ?? new Vector3(-120f, 3f, 40f);
        for (int i = 0; i < n; i++)
        {
            // A run of 0 ms has a single pose, and f would be 0 / 0 without the guard.
            float f = n > 1 ? i / (float)(n - 1) : 0f;
            var p = o + new Vector3(f * 900f, 30f * MathF.Sin(f * 9f), 250f * MathF.Sin(f * 5f));
            // Headings stay between -179 and 179 and the clip changes every seventh pose: pose 10
            // gets -179 + 373 % 358 = -164 degrees and clip 1.
            poses[i] = new GhostPose(p, -179f + (i * 37.3f) % 358f, (byte)(i / 7 % GhostTrack.Clips.Length), (i * 0.137f) % 1f);
        }
        return new GhostTrack(intervalMs, timeMs, poses);
    }

    [Fact]
    public void A_run_round_trips_within_its_steps_and_takes_a_few_kilobytes_a_minute()
    {
        var run = Run();
        var data = run.Encode(out string? why);
        Assert.True(data != null, why);
        Assert.InRange(data.Length, 1000, 6000); // 606 poses in 60.5 s

        var back = GhostTrack.Decode(data, out string reason);
        Assert.True(back != null, reason);
        Assert.Equal(run.TimeMs, back.TimeMs);
        Assert.Equal(run.IntervalMs, back.IntervalMs);
        Assert.Equal(run.Poses.Count, back.Poses.Count);
        for (int i = 0; i < run.Poses.Count; i++)
        {
            GhostPose a = run.Poses[i], b = back.Poses[i];
            Assert.True(Vector3.Distance(a.Position, b.Position) < 0.015f, $"pose {i}: {a.Position} came back as {b.Position}");
            // Half of a 360 / 256 degree step is 0.703, just inside the bound.
            Assert.InRange(MathF.Abs(GhostPose.DeltaAngle(a.Heading, b.Heading)), 0f, 0.71f);
            Assert.Equal(a.Clip, b.Clip);
            // The phase may only come back lower, by up to one step: rounded to the nearest step,
            // a phase just under 1 could turn into a full cycle.
            Assert.InRange(a.Phase - b.Phase, 0f, 1f / 256f);
        }
        Assert.Equal(data, back.Encode(out _)); // the stored form is stable
    }

    [Theory]
    [InlineData(0, 1)]          // finished on the start line: the end pose only
    [InlineData(100, 2)]        // exactly one interval: the start and the end
    [InlineData(250, 4)]        // 0, 100, 200 and the end at 250
    [InlineData(88_866, 890)]
    public void A_run_has_a_pose_every_interval_short_of_its_time_and_one_at_its_time(int timeMs, int poses)
    {
        Assert.Equal(poses, GhostTrack.PoseCount(100, timeMs));
        var run = Run(timeMs);
        var back = GhostTrack.Decode(run.Encode(out _)!, out _)!;
        // The last pose sits at the run's own time instead of on the interval grid: for 250 ms,
        // pose 3 is at 250, not 300.
        Assert.Equal(timeMs, back.PoseTimeMs(back.Poses.Count - 1));
        Assert.Equal(run.Poses[^1].Position.X, back.PoseAt(timeMs / 1000f + 5f).Position.X, 0.01f); // held at the end
        Assert.Equal(run.Poses[0].Position.X, back.PoseAt(-1f).Position.X, 0.01f); // and before the start
    }

    [Fact]
    public void Between_two_poses_the_ghost_moves_on_the_straight_and_turns_the_short_way_and_loops_run_forward()
    {
        // 170 to -170 is 20 degrees through 180 but 340 through 0, so the halfway heading tells
        // the two ways apart; 0.05 s is the middle of the one 100 ms interval.
        var a = new GhostPose(new Vector3(0, 0, 0), 170f, 1, 0.9f);
        var b = new GhostPose(new Vector3(1, 0, 2), -170f, 1, 0.1f);
        var track = new GhostTrack(100, 100, [a, b]);
        var mid = track.PoseAt(0.05f);
        Assert.Equal(new Vector3(0.5f, 0, 1f), mid.Position);
        Assert.Equal(180f, mid.Heading, 0.01f);  // through 180, not back through 0
        Assert.Equal(0f, mid.Phase % 1f, 0.01f); // the run cycle goes 0.9 → 1.0 = 0.0 → 0.1
        var jump = new GhostTrack(100, 100, [a with { Clip = 2, Phase = 0.2f }, b with { Clip = 2, Phase = 0.6f }]);
        Assert.Equal(0.4f, jump.PoseAt(0.05f).Phase, 0.001f); // a clip played once runs straight
    }

    [Fact]
    public void A_run_spread_over_more_than_a_kilometre_or_not_finite_is_not_encoded()
    {
        var wide = new GhostTrack(100, 100, [new GhostPose(Vector3.Zero, 0, 0, 0), new GhostPose(new Vector3(1100, 0, 0), 0, 0, 0)]);
        Assert.Null(wide.Encode(out string? why));
        Assert.Contains("kilometre", why);
        var nan = new GhostTrack(100, 100, [new GhostPose(Vector3.Zero, 0, 0, 0), new GhostPose(new Vector3(float.NaN, 0, 0), 0, 0, 0)]);
        Assert.Null(nan.Encode(out why));
    }

    [Fact]
    public void Every_hero_clip_has_a_number_in_the_track()
    {
        foreach (var clip in HeroClips.All()) Assert.Contains(clip.name, GhostTrack.Clips);
        // Loops must agree with the clip's wrap mode, as PoseAt carries the phase of a looping
        // clip past 1 and runs the others straight.
        foreach (var loops in HeroClips.All()) Assert.Equal(loops.wrapMode == Engine.Animation.WrapMode.Loop, GhostTrack.Loops(GhostTrack.ClipNumber(loops.name)));
    }

    /// <summary>Damage done to a good track; those marked <c>resealed</c> get a fresh checksum, so the header checks must catch them.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "one bit of a pose flipped", "checksum" },
        { "the last pose cut off", "checksum" },
        { "empty", "not a ghost track" },
        { "a picture file", "not a ghost track" },
        { "a later version", "version 2" },
        { "resealed: one pose fewer than the header says", "header" },
        { "resealed: a time that needs more poses", "header" },
        { "resealed: a clip this version does not have", "clip" },
        { "resealed: zero interval", "header" },
    };

    [Theory, MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_track_is_refused_with_a_reason(string damage, string reason)
    {
        var good = Run(5000).Encode(out _)!;
        // Layout behind the offsets: version at byte 4, interval at 5 and 6, time at 7, poses of 9
        // bytes from 31, checksum in the last 4. Byte 40 therefore opens the second pose, and 31 +
        // 9 * 3 + 7 = 65 is the clip of the fourth. 5000 ms takes 51 poses but 5101 ms takes 53.
        // The last arm catches the zero interval and also any name without an arm, so a new row in
        // Damages needs its own.
        byte[] bad = damage switch
        {
            "one bit of a pose flipped" => Flip(good, 40),
            "the last pose cut off" => good[..^9],
            "empty" => [],
            "a picture file" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. new byte[60]],
            "a later version" => Reseal(Set(good, 4, 2)),
            "resealed: one pose fewer than the header says" => Reseal([.. good[..^13], .. good[^4..]]),
            "resealed: a time that needs more poses" => Reseal(WithInt(good, 7, 5101)),
            "resealed: a clip this version does not have" => Reseal(Set(good, 31 + 9 * 3 + 7, 9)),
            _ => Reseal(Set(Set(good, 5, 0), 6, 0)),
        };
        Assert.Null(GhostTrack.Decode(bad, out string why));
        Assert.Contains(reason, why);
    }

    private static byte[] Flip(byte[] data, int at) => Set(data, at, (byte)(data[at] ^ 0x10));

    private static byte[] Set(byte[] data, int at, byte value)
    {
        var copy = data.ToArray();
        copy[at] = value;
        return copy;
    }

    private static byte[] WithInt(byte[] data, int at, int value)
    {
        var copy = data.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// The checksum covers all bytes before the last four, so other changes must be made before
    /// this call.
    /// </summary>
    private static byte[] Reseal(byte[] data)
    {
        var copy = data.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), GhostTrack.Crc32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    /// <summary>
    /// These nine digits are the customary CRC-32 check input. Encode and Decode could still agree
    /// with each other under another polynomial, so a known value is needed to show the difference.
    /// </summary>
    [Fact]
    public void The_checksum_is_the_standard_crc32() => Assert.Equal(0xCBF43926u, GhostTrack.Crc32("123456789"u8));
}
