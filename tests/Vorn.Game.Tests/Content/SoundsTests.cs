/*
 * Checks the game's sound catalogue clip by clip against the two hand-kept tables here, Lengths
 * and ExpectedLoops. The theories take their names from the catalogue or from ExpectedLoops, and
 * the loop list decides whether a clip must fade to silence at both ends or join up with itself.
 * Further tests measure the samples themselves: step rate of the footsteps, relative brightness,
 * and duplicates between clips. The last one covers lookup by name and its cache.
 */
using Vorn.Game.Content;

namespace Vorn.Game.Tests.Content;

public class SoundsTests
{
    /// <summary>Sensible length in seconds for each clip, by what it is.</summary>
    private static readonly Dictionary<string, (float Min, float Max)> Lengths = new()
    {
        ["GunShot"] = (0.2f, 1.0f),
        ["RifleShot"] = (0.4f, 1.6f),
        ["ShotgunShot"] = (0.4f, 1.8f),
        ["MinigunShot"] = (0.04f, 0.2f),
        ["HowitzerShot"] = (0.8f, 3f),
        ["HowitzerExplosion"] = (1.5f, 5f),
        ["BulletImpact"] = (0.1f, 0.6f),
        ["EnemyShot"] = (0.2f, 1.2f),
        ["EnemyMelee"] = (0.3f, 1f),
        ["Scream1"] = (0.3f, 1.5f),
        ["Scream2"] = (0.3f, 1.5f),
        ["Scream3"] = (0.3f, 1.5f),
        ["Scream4"] = (0.3f, 1.5f),
        ["Scream5"] = (0.3f, 1.5f),
        ["HeroHitScream"] = (0.2f, 0.8f),
        ["BossProjectileBoom"] = (0.8f, 3f),
        ["MonsterRoar"] = (1f, 4f),
        ["GoldBar"] = (0.3f, 1.5f),
        ["ChaChing"] = (0.6f, 2f),
        ["Purchase"] = (0.4f, 1.5f),
        ["Plop"] = (0.05f, 0.4f),
        ["UiTick"] = (0.01f, 0.1f),
        ["DynamiteFuse"] = (1f, 5f),
        ["DynamitePickup"] = (0.3f, 1.5f),
        ["LandMine"] = (1f, 3.5f),
        ["TankExplosion"] = (3f, 8f),
        ["Fire"] = (2f, 8f),
        ["FlameThrowerHiss"] = (1.5f, 6f),
        ["Siren"] = (2f, 8f),
        ["Alarm"] = (1f, 4f),
        ["LevelStart"] = (0.8f, 2.5f),
        ["LevelFinish"] = (1.5f, 4f),
        ["FootstepsLoop"] = (1f, 4f),
        ["Landing"] = (0.2f, 1f),
        ["TypewriterClick"] = (0.03f, 0.15f),
        ["TruckEngine"] = (2f, 6f),
        ["Bird"] = (0.5f, 3f),
        ["HorrorGate"] = (2f, 6f),
        ["HelicopterLoop"] = (1f, 4f),
        ["Heartbeat"] = (0.8f, 3f),
        ["MenuMusic"] = (8f, 16f),
        ["LevelMusic"] = (8f, 16f),
        ["BossFightMusic"] = (8f, 16f),
        ["EndMusic"] = (8f, 16f),
    };

    /// <summary>
    /// Kept apart from Sounds.IsLoop so that the two can be compared; a clip whose loop flag
    /// changes has to be changed here as well.
    /// </summary>
    private static readonly string[] ExpectedLoops =
    [
        "DynamiteFuse", "Fire", "FlameThrowerHiss", "Siren", "Alarm", "FootstepsLoop",
        "TruckEngine", "HelicopterLoop", "Heartbeat", "MenuMusic", "LevelMusic", "BossFightMusic", "EndMusic",
    ];

    public static TheoryData<string> AllNames() => new(Sounds.Names);
    public static TheoryData<string> LoopNames() => new(ExpectedLoops);
    /// <summary>
    /// One-shots are whatever the catalogue holds beyond the expected loops, so a new clip is held
    /// to the silence rule until it is listed as a loop.
    /// </summary>
    public static TheoryData<string> OneShotNames() => new(Sounds.Names.Except(ExpectedLoops));

    private static float[] Samples(string name) => Sounds.ByName(name)!.Samples;

    [Fact]
    public void Catalogue_holds_exactly_the_expected_clips_and_loops()
    {
        // Both sides are sorted, so order is free but the names must match exactly: a new clip
        // needs an entry in Lengths, and a removed one must leave it.
        Assert.Equal(Lengths.Keys.Order(), Sounds.Names.Order());
        Assert.Equal(ExpectedLoops.Order(), Sounds.Names.Where(Sounds.IsLoop).Order());
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_finite_audible_and_of_a_sensible_length(string name)
    {
        var clip = Sounds.ByName(name);
        Assert.NotNull(clip);
        Assert.Equal(22050, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        // FindIndex gives -1 when all samples are finite; otherwise the message names the first
        // NaN or infinity. This comes before the peak, which such values would spoil.
        int bad = Array.FindIndex(clip.Samples, v => !float.IsFinite(v));
        Assert.True(bad < 0, $"{name}: non-finite sample at {bad}");
        float peak = clip.Samples.Max(MathF.Abs);
        // The lower bound keeps a clip from being practically silent, the upper one keeps it
        // within full scale.
        Assert.InRange(peak, 0.0501f, 1f);
        var (min, max) = Lengths[name];
        Assert.InRange(clip.length, min, max);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Generator_gives_identical_samples_every_time(string name)
    {
        // Calls the generator directly, past the lookup cache, so that two real builds are
        // compared. Single also fails if two entries share a name.
        var build = Sounds.Catalogue.Single(e => e.Name == name).Build;
        var first = build();
        var second = build();
        Assert.Equal(first, second);
        Assert.Equal(Sounds.ByName(name)!.Samples, first);
    }

    [Fact]
    public void No_two_clips_share_the_same_samples()
    {
        // catches a catalogue entry wired to another clip's generator
        var seen = new Dictionary<string, string>();
        foreach (var clip in Sounds.All)
        {
            // The hash stands in for the whole sample array as a key, so only clips that are
            // identical bit for bit collide.
            string key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan())));
            Assert.False(seen.TryGetValue(key, out var other), $"{clip.name} has the same samples as {other}");
            seen[key] = clip.name;
        }
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shot_starts_and_ends_in_silence(string name)
    {
        var s = Samples(name);
        // A one-shot that began or ended away from zero would click, as the output would jump
        // there from silence.
        Assert.True(MathF.Abs(s[0]) < 1e-3f, $"{name} starts at {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{name} ends at {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_joins_its_start_at_a_zero_crossing_without_a_step(string name)
    {
        var s = Samples(name);
        float first = s[0], last = s[^1];
        // the join from the last sample back to the first crosses zero upwards ...
        Assert.True(last <= 0f && first >= 0f, $"{name}: last {last}, first {first}");
        Assert.True(MathF.Abs(first) < 0.15f && MathF.Abs(last) < 0.15f, $"{name}: last {last}, first {first}");
        // ... and is no bigger a step than the waveform takes on either side of it
        float local = 0f;
        // Takes the largest of the 63 steps at the start and the 63 at the end. This needs at
        // least 64 samples, which even the shortest allowed loop, 0.8 s at 22050 Hz, far exceeds.
        for (int i = 1; i < 64; i++)
        {
            local = MathF.Max(local, MathF.Abs(s[i] - s[i - 1]));
            local = MathF.Max(local, MathF.Abs(s[^i] - s[^(i + 1)]));
        }
        Assert.True(MathF.Abs(first - last) <= local, $"{name}: join step {MathF.Abs(first - last)} vs local {local}");
    }

    [Fact]
    public void Footsteps_loop_runs_at_about_four_steps_per_second()
    {
        var clip = Sounds.FootstepsLoop;
        var s = clip.Samples;
        // Integer division: 22050 / 100 gives 220 samples. A rest shorter than one frame at the
        // end of the clip is ignored.
        int frame = clip.SampleRate / 100; // 10 ms
        var energy = new float[s.Length / frame];
        for (int f = 0; f < energy.Length; f++)
            for (int i = 0; i < frame; i++) energy[f] += s[f * frame + i] * s[f * frame + i];
        float max = energy.Max();
        int onsets = 0;
        // Starts from the state of the last frame, because the clip loops and a step ringing over
        // the join must not count twice.
        bool quiet = energy[^1] < 0.1f * max;
        foreach (float e in energy)
        {
            // Two thresholds keep one step from counting several times: an onset needs a rise
            // above 0.3 of the maximum after a drop below 0.1. Energies 0.05, 1, 0.2, 0.5, 0.05,
            // 0.6 give two onsets, at 1 and at 0.6; the 0.5 is skipped since 0.2 was not quiet.
            if (quiet && e > 0.3f * max) { onsets++; quiet = false; }
            else if (e < 0.1f * max) quiet = true;
        }
        // Onsets per second: a clip of 2 s may hold 7 to 9 steps.
        Assert.InRange(onsets / clip.length, 3.5f, 4.5f);
    }

    /// <summary>Mean squared slope over mean square: grows with the frequency content.</summary>
    private static double Brightness(float[] s)
    {
        // Dividing by the power cancels loudness, so a quiet clip and a loud one compare fairly.
        // Samples 1, -1, 1 give 8 / 2 = 4, while a constant signal gives 0.
        double diff = 0, power = 0;
        for (int i = 1; i < s.Length; i++)
        {
            double d = s[i] - s[i - 1];
            diff += d * d;
            power += (double)s[i] * s[i];
        }
        return diff / power;
    }

    /// <summary>
    /// Each pair is only ranked against each other, with no absolute limits, so a retuned clip
    /// passes as long as the order holds.
    /// </summary>
    [Theory]
    [InlineData("HowitzerShot", "GunShot")]
    [InlineData("HowitzerExplosion", "LandMine")]
    [InlineData("MonsterRoar", "Scream2")]
    [InlineData("Scream5", "Scream2")]
    [InlineData("HeroHitScream", "Scream2")]
    [InlineData("Landing", "BulletImpact")]
    [InlineData("TruckEngine", "FlameThrowerHiss")]
    [InlineData("Heartbeat", "UiTick")]
    [InlineData("ShotgunShot", "RifleShot")]
    public void Deep_sounds_are_darker_than_sharp_ones(string deeper, string brighter) =>
        Assert.True(Brightness(Samples(deeper)) < Brightness(Samples(brighter)),
            $"{deeper} {Brightness(Samples(deeper)):F4} should be darker than {brighter} {Brightness(Samples(brighter)):F4}");

    [Fact]
    public void Lookup_is_case_insensitive_cached_and_null_for_unknown_names()
    {
        // Same asks for one shared instance, not merely equal samples, so this proves the cache as
        // well as the case rule.
        Assert.Same(Sounds.GunShot, Sounds.ByName("gunshot"));
        Assert.Same(Sounds.MenuMusic, Sounds.ByName("MenuMusic"));
        Assert.Null(Sounds.ByName("NoSuchClip"));
        Assert.Null(Sounds.ByName(null!));
        Assert.False(Sounds.IsLoop("NoSuchClip"));
        // All must follow the order of Names; the next check uses an index from one in the other.
        Assert.Equal(Sounds.Names, Sounds.All.Select(c => c.name));
        Assert.Same(Sounds.Scream3, Sounds.All[Sounds.Names.ToList().IndexOf("Scream3")]);
    }
}
