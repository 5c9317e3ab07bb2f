/*
 * Holds the game's named sound clips and the synthesis recipes behind them. Catalogue ties each
 * name to a generator, and s_clips wraps the entries in lazily created AudioClip objects, which
 * the properties, ByName and All hand out. Handing out a clip is separate from making its samples:
 * that happens in Generate, called by GenerateInBackground, MakeReady or All, or when the samples
 * are first needed. Generators mix shared parts such as Thump, Crack, Voice and Explosion into one
 * buffer and end with FinishOneShot or FinishLoop. Random detail comes from fixed seeds, so the
 * number and order of random draws are part of each sound.
 */
using Vorn.Engine.Audio;
using static Vorn.Game.Content.SoundSynth;

namespace Vorn.Game.Content;

/// <summary>
/// The game's sound catalogue. Every clip is synthesized from fixed parameters and seeds the
/// first time it is asked for, then cached; clips are mono at <see cref="SampleRate"/>.
/// Loop clips (<see cref="IsLoop"/>) are seamless and start and end next to a zero crossing.
/// </summary>
public static partial class Sounds
{
    public const int SampleRate = Rate;

    /// <summary>
    /// Build is a method reference, so filling the catalogue synthesises nothing. Name is the
    /// lookup key regardless of case: two names differing only in case would make the building of
    /// s_clips throw and the class fail to initialise.
    /// </summary>
    internal sealed record Entry(string Name, Func<float[]> Build, bool Loop);

    /// <summary>Name, generator and loop flag of every clip. The generators bypass the cache.</summary>
    internal static readonly Entry[] Catalogue =
    [
        // weapons
        new(nameof(GunShot), GunShotSamples, false),
        new(nameof(RifleShot), RifleShotSamples, false),
        new(nameof(ShotgunShot), ShotgunShotSamples, false),
        new(nameof(MinigunShot), MinigunShotSamples, false),
        new(nameof(HowitzerShot), HowitzerShotSamples, false),
        new(nameof(HowitzerExplosion), HowitzerExplosionSamples, false),
        new(nameof(BulletImpact), BulletImpactSamples, false),
        // enemies
        new(nameof(EnemyShot), EnemyShotSamples, false),
        new(nameof(EnemyMelee), EnemyMeleeSamples, false),
        new(nameof(Scream1), Scream1Samples, false),
        new(nameof(Scream2), Scream2Samples, false),
        new(nameof(Scream3), Scream3Samples, false),
        new(nameof(Scream4), Scream4Samples, false),
        new(nameof(Scream5), Scream5Samples, false),
        new(nameof(HeroHitScream), HeroHitScreamSamples, false),
        new(nameof(BossProjectileBoom), BossProjectileBoomSamples, false),
        new(nameof(MonsterRoar), MonsterRoarSamples, false),
        // pickups and menus
        new(nameof(GoldBar), GoldBarSamples, false),
        new(nameof(ChaChing), ChaChingSamples, false),
        new(nameof(Purchase), PurchaseSamples, false),
        new(nameof(Plop), PlopSamples, false),
        new(nameof(UiTick), UiTickSamples, false),
        // hazards
        new(nameof(DynamiteFuse), DynamiteFuseSamples, true),
        new(nameof(DynamitePickup), DynamitePickupSamples, false),
        new(nameof(LandMine), LandMineSamples, false),
        new(nameof(TankExplosion), TankExplosionSamples, false),
        new(nameof(Fire), FireSamples, true),
        new(nameof(FlameThrowerHiss), FlameThrowerHissSamples, true),
        new(nameof(Siren), SirenSamples, true),
        new(nameof(Alarm), AlarmSamples, true),
        // level
        new(nameof(LevelStart), LevelStartSamples, false),
        new(nameof(LevelFinish), LevelFinishSamples, false),
        new(nameof(FootstepsLoop), FootstepsLoopSamples, true),
        new(nameof(Landing), LandingSamples, false),
        // cutscenes
        new(nameof(TypewriterClick), TypewriterClickSamples, false),
        new(nameof(TruckEngine), TruckEngineSamples, true),
        new(nameof(Bird), BirdSamples, false),
        new(nameof(HorrorGate), HorrorGateSamples, false),
        new(nameof(HelicopterLoop), HelicopterLoopSamples, true),
        new(nameof(Heartbeat), HeartbeatSamples, true),
        // music
        new(nameof(MenuMusic), MenuMusicSamples, true),
        new(nameof(LevelMusic), LevelMusicSamples, true),
        new(nameof(BossFightMusic), BossFightMusicSamples, true),
        new(nameof(EndMusic), EndMusicSamples, true),
    ];

    // The clips exist at once; their samples are synthesised when a scene that uses them is built
    // (MakeReady), when first needed, or ahead of that by GenerateInBackground.
    private static readonly Dictionary<string, Lazy<AudioClip>> s_clips = Catalogue.ToDictionary(
        e => e.Name,
        e => new Lazy<AudioClip>(() => new AudioClip(e.Name, e.Build, SampleRate)),
        StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Synthesises every clip not made yet on one background thread of low priority, in catalogue
    /// order (effects before music), so that a clip is ready before it is first played. A clip
    /// asked for earlier is made by the one who asks; none is made twice.
    /// </summary>
    public static Thread GenerateInBackground()
    {
        var thread = new Thread(() =>
        {
            // Reading Value marks a clip as created, so while this loop runs MakeReady may also
            // pick up the clip being worked on here. The generators must not throw: an exception
            // on this thread is unhandled and ends the process.
            foreach (var e in Catalogue) s_clips[e.Name].Value.Generate();
        })
        {
            // A background thread does not keep the process alive, so quitting the game during
            // synthesis does not wait for the remaining clips.
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "sound synthesis",
        };
        thread.Start();
        // The thread is already running when it is returned; a caller can join it to wait for the
        // whole catalogue.
        return thread;
    }

    /// <summary>
    /// Synthesises, spread over the worker threads, every clip that has been handed out and has no
    /// samples yet. A scene build calls it last: the clips its components were given are then
    /// ready before the scene runs, and none is made on the frame that first plays it.
    /// </summary>
    public static void MakeReady()
    {
        var wanted = new List<AudioClip>();
        // IsValueCreated stands before Value because reading Value would itself create the clip,
        // and then the whole catalogue would count as handed out. Clips that already have samples
        // are left out.
        foreach (var e in Catalogue)
            if (s_clips[e.Name] is { IsValueCreated: true, Value: { IsGenerated: false } clip }) wanted.Add(clip);
        // ForEach returns only when the listed clips are finished, which is what lets a scene
        // start right after this call. A failing generator surfaces here as an AggregateException.
        if (wanted.Count > 0) Parallel.ForEach(wanted, clip => clip.Generate());
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so this set, s_clips and Names
    /// must stay below Catalogue, or they would read it as null.
    /// </summary>
    private static readonly HashSet<string> s_loops = new(
        Catalogue.Where(e => e.Loop).Select(e => e.Name), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Creates the clip object on first use without making its samples, and so flags it for
    /// MakeReady. An unknown name throws KeyNotFoundException here, whereas ByName returns null; a
    /// new clip property therefore needs a catalogue entry of the same name.
    /// </summary>
    private static AudioClip Get(string name) => s_clips[name].Value;

    /// <summary>
    /// Every clip, in catalogue order. Reading it builds any clip not built yet, spread over the
    /// worker threads (each clip is independent, so the result is the same as building in order).
    /// </summary>
    public static IReadOnlyList<AudioClip> All
    {
        get
        {
            // Blocks until the whole catalogue is synthesised, music included, so the first read
            // can be slow. It also marks the clips as handed out.
            Parallel.ForEach(s_clips.Values, clip => clip.Value.Generate());
            // Builds a new array on each read, in catalogue order, around the same cached clip
            // objects.
            return Catalogue.Select(e => Get(e.Name)).ToArray();
        }
    }

    /// <summary>The names of every clip, in catalogue order.</summary>
    public static IReadOnlyList<string> Names { get; } = Catalogue.Select(e => e.Name).ToArray();

    /// <summary>The clip with this name (case-insensitive), or null when there is none.</summary>
    public static AudioClip? ByName(string name) =>
        name is not null && s_clips.TryGetValue(name, out var clip) ? clip.Value : null;

    /// <summary>True for the clips made to play looping.</summary>
    public static bool IsLoop(string name) => name is not null && s_loops.Contains(name);

    // weapons
    public static AudioClip GunShot => Get(nameof(GunShot));
    public static AudioClip RifleShot => Get(nameof(RifleShot));
    public static AudioClip ShotgunShot => Get(nameof(ShotgunShot));
    public static AudioClip MinigunShot => Get(nameof(MinigunShot));
    public static AudioClip HowitzerShot => Get(nameof(HowitzerShot));
    public static AudioClip HowitzerExplosion => Get(nameof(HowitzerExplosion));
    public static AudioClip BulletImpact => Get(nameof(BulletImpact));
    // enemies
    public static AudioClip EnemyShot => Get(nameof(EnemyShot));
    public static AudioClip EnemyMelee => Get(nameof(EnemyMelee));
    public static AudioClip Scream1 => Get(nameof(Scream1));
    public static AudioClip Scream2 => Get(nameof(Scream2));
    public static AudioClip Scream3 => Get(nameof(Scream3));
    public static AudioClip Scream4 => Get(nameof(Scream4));
    public static AudioClip Scream5 => Get(nameof(Scream5));
    public static AudioClip HeroHitScream => Get(nameof(HeroHitScream));
    public static AudioClip BossProjectileBoom => Get(nameof(BossProjectileBoom));
    public static AudioClip MonsterRoar => Get(nameof(MonsterRoar));
    // pickups and menus
    public static AudioClip GoldBar => Get(nameof(GoldBar));
    public static AudioClip ChaChing => Get(nameof(ChaChing));
    public static AudioClip Purchase => Get(nameof(Purchase));
    public static AudioClip Plop => Get(nameof(Plop));
    public static AudioClip UiTick => Get(nameof(UiTick));
    // hazards
    public static AudioClip DynamiteFuse => Get(nameof(DynamiteFuse));
    public static AudioClip DynamitePickup => Get(nameof(DynamitePickup));
    public static AudioClip LandMine => Get(nameof(LandMine));
    public static AudioClip TankExplosion => Get(nameof(TankExplosion));
    public static AudioClip Fire => Get(nameof(Fire));
    public static AudioClip FlameThrowerHiss => Get(nameof(FlameThrowerHiss));
    public static AudioClip Siren => Get(nameof(Siren));
    public static AudioClip Alarm => Get(nameof(Alarm));
    // level
    public static AudioClip LevelStart => Get(nameof(LevelStart));
    public static AudioClip LevelFinish => Get(nameof(LevelFinish));
    public static AudioClip FootstepsLoop => Get(nameof(FootstepsLoop));
    public static AudioClip Landing => Get(nameof(Landing));
    // cutscenes
    public static AudioClip TypewriterClick => Get(nameof(TypewriterClick));
    public static AudioClip TruckEngine => Get(nameof(TruckEngine));
    public static AudioClip Bird => Get(nameof(Bird));
    public static AudioClip HorrorGate => Get(nameof(HorrorGate));
    public static AudioClip HelicopterLoop => Get(nameof(HelicopterLoop));
    public static AudioClip Heartbeat => Get(nameof(Heartbeat));
    // music
    public static AudioClip MenuMusic => Get(nameof(MenuMusic));
    public static AudioClip LevelMusic => Get(nameof(LevelMusic));
    public static AudioClip BossFightMusic => Get(nameof(BossFightMusic));
    /// <summary>The end theme: the truck drives off with the gold, the end panel follows.</summary>
    public static AudioClip EndMusic => Get(nameof(EndMusic));

    // =================================================================== parts

    /// <summary>Scales a part to peak 1 so parts mix by their stated gains.</summary>
    private static float[] Unit(this float[] x) => x.Normalize(1f);

    /// <summary>Sine thump with a falling pitch: the low "body" of shots, steps and explosions.</summary>
    private static float[] Thump(float seconds, float fStart, float fEnd, float sweep, float tau) =>
        Tone(Wave.Sine, seconds, fStart, fEnd, sweep).ExpDecay(0.001f, tau);

    /// <summary>Very short high-passed noise spike: the supersonic crack of a shot or blast.</summary>
    private static float[] Crack(uint seed, float hpHz, float tau) =>
        Noise(MathF.Max(0.01f, tau * 8f), seed).HighPass2(hpHz).ExpDecay(0.0003f, tau).Unit();

    /// <summary>Noise whose low-pass cutoff falls from <paramref name="fromHz"/> toward <paramref name="toHz"/>: muzzle blast and explosion bodies.</summary>
    private static float[] DarkeningNoise(float seconds, uint seed, float fromHz, float toHz, float sweepTau, float attack, float tau) =>
        Noise(seconds, seed)
            .LowPassVar(t => toHz + (fromHz - toHz) * MathF.Exp(-t / sweepTau))
            .ExpDecay(attack, tau)
            .Unit();

    /// <summary>A tiny band-passed tick: one grain of gravel, one spark, one crackle.</summary>
    private static float[] Grain(uint seed, float centreHz, float tau, float q = 1.5f) =>
        Noise(MathF.Max(0.004f, tau * 7f), seed).BandPass(centreHz, q).ExpDecay(0.0002f, tau).Unit();

    /// <summary>Struck metal: sine partials at the given ratios, each with its own decay.</summary>
    private static float[] Bell(float seconds, float hz, float[] ratios, float[] amps, float[] taus)
    {
        var x = Silence(seconds);
        // ratios sets the number of partials; amps and taus must be at least as long, or the
        // indexing throws.
        for (int i = 0; i < ratios.Length; i++)
        {
            float f = hz * ratios[i];
            // A partial close to half the sample rate would fold back as a false lower tone, so it
            // is dropped. For a Chime on G7, about 3136 Hz, the 5.4 partial lies near 16.9 kHz and
            // is skipped when Rate is below roughly 35,300.
            if (f > Rate * 0.48f) continue;
            x.Mix(Tone(Wave.Sine, seconds, f).ExpDecay(0.0008f, taus[i]), amps[i]);
        }
        // The result is not normalised: with Chime's amplitudes the partials could add up to 1.93.
        // Callers choose their gain with that in mind or apply Unit.
        return x;
    }

    /// <summary>
    /// 1, 2.76 and 5.4 are the overtone ratios of a free metal bar; being inharmonic, they make the
    /// tone sound like struck metal. The 2 adds a plain octave.
    /// </summary>
    private static readonly float[] BarRatios = [1f, 2f, 2.76f, 5.4f];

    /// <summary>
    /// Higher partials die sooner: a decay of 0.3 gives 0.3, 0.15, 0.12 and 0.045 s, so the strike
    /// is bright and the ring becomes pure.
    /// </summary>
    private static float[] Chime(float seconds, float hz, float decay) =>
        Bell(seconds, hz, BarRatios, [1f, 0.3f, 0.45f, 0.18f], [decay, decay * 0.5f, decay * 0.4f, decay * 0.15f]);

    /// <summary>
    /// An explosion: crack, darkening noise body, a low rumble with a slow wobble, a sub thump and
    /// scattered debris ticks, saturated and put in a large space.
    /// </summary>
    private static float[] Explosion(float seconds, uint seed, float crack, float lpFrom, float lpTo, float lpTau,
        float bodyTau, float rumble, float rumbleTau, float thumpHz, float thumpGain, int debris, float space)
    {
        int n = Len(seconds);
        var x = new float[n];
        // The noise body is mixed at gain 1, and the other gains are relative to it. The layers
        // take seed to seed + 4 and the debris grains seed + 10 onward, so no two parts of one
        // explosion share a noise sequence.
        x.Mix(Crack(seed, 1500f, 0.006f), crack);
        x.Mix(DarkeningNoise(seconds, seed + 1, lpFrom, lpTo, lpTau, 0.002f, bodyTau), 1f);

        var wobble = RandomCurve(n, 7f, seed + 2);
        var r = Noise(n, seed + 3).LowPass2(140f).LowPass(220f);
        // The wobble scales the rumble around 1, so a curve value of 0.4 gives 1.2. It is applied
        // before Unit, which then removes any extra peak and keeps the rumble gain meaningful.
        for (int i = 0; i < n; i++) r[i] *= 1f + 0.5f * wobble[i];
        x.Mix(r.ExpDecay(0.04f, rumbleTau).Unit(), rumble);

        // Starts at 2.5 times thumpHz and falls to it, so 40 Hz begins at 100 Hz. The length is
        // capped at 1.5 s, and at the clip length for shorter explosions.
        x.Mix(Thump(MathF.Min(seconds, 1.5f), thumpHz * 2.5f, thumpHz, 0.2f, 0.3f), thumpGain);

        var rng = new XorShift(seed + 4);
        for (int k = 0; k < debris; k++)
        {
            float u = rng.NextFloat();
            // Squaring u crowds the debris toward the start. In a 3.2 s explosion u = 0.5 lands at
            // 0.56 s, and the latest grain comes just before 2 s.
            float t = 0.08f + u * u * seconds * 0.6f;
            // Later grains are quieter. At 0.56 s of 3.2 s the weight is 0.25 * 0.825, about 0.21,
            // before the random factor. Reordering the random draws in this loop would change
            // every explosion.
            float g = 0.25f * (1f - t / seconds) * rng.Range(0.3f, 1f);
            x.Mix(Grain(seed + 10 + (uint)k, rng.Range(1200f, 5000f), rng.Range(0.001f, 0.003f)), g, t);
        }
        // Normalising before the clipper makes the drive of 2.2 bite equally hard whatever the
        // layers add up to. Reverb follows, so the tail is not distorted, but the result no longer
        // has a peak of exactly 1.
        return x.Unit().SoftClip(2.2f).Reverb(space, 0.3f);
    }

    /// <summary>
    /// A pained voice: a saw glottal source with a rising-then-falling pitch, vibrato and jitter,
    /// breath noise and a subharmonic growl, shaped by formant filters gliding between two vowels.
    /// </summary>
    private static float[] Voice(float seconds, uint seed, float fStart, float fPeak, float fEnd, float peakAt,
        Vowel from, Vowel to, float breath, float rough, float shift, float attack = 0.025f)
    {
        int n = Len(seconds);
        var jitter = RandomCurve(n, 22f, seed);
        float Pitch(float t)
        {
            // Frequencies are interpolated by ratio, which the ear hears as even steps. Scream1
            // rises from 230 to 330 Hz in 0.1 s and is at about 297 Hz halfway; it then falls
            // toward 180 Hz. peakAt must lie strictly between 0 and seconds, and the three
            // frequencies must be above zero, or the divisions and powers break down.
            float f = t < peakAt
                ? fStart * MathF.Pow(fPeak / fStart, MathF.Sin(0.5f * MathF.PI * t / peakAt))
                : fPeak * MathF.Pow(fEnd / fPeak, (t - peakAt) / (seconds - peakAt));
            // The index is held to the last sample because t * Rate can round up to n at the end.
            int i = Math.Min(n - 1, (int)(t * Rate));
            // Regular vibrato of 1.2 % at 5.5 Hz plus random jitter, which keeps the voice from
            // sounding like a machine.
            return f * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 5.5f * t) + 0.015f * jitter[i]);
        }

        var src = Tone(Wave.Saw, seconds, Pitch);
        // Using the same Pitch at half speed keeps the subharmonic an octave below the voice
        // through glide and jitter.
        var sub = Tone(Wave.Sine, seconds, t => Pitch(t) * 0.5f);
        var air = Noise(n, seed + 1).LowPass(5000f);
        var grit = RandomCurve(n, 60f, seed + 2);
        // The half-rate sine makes alternate cycles of the voice louder and softer, which is heard
        // as a growl. With rough below 1 the factor stays positive: 0.9 gives 0.1 to 1.9.
        // Roughness also brings in irregular bursts of breath noise.
        for (int i = 0; i < n; i++)
            src[i] = src[i] * (1f + rough * sub[i]) + air[i] * (breath + rough * 0.3f * MathF.Abs(grit[i]));

        float Blend(float t)
        {
            float u = t / seconds;
            // Smoothstep: the vowel change starts and ends gently. A quarter of the way through
            // the time it has covered only about 16 %.
            return u * u * (3f - 2f * u);
        }
        // The release takes 45 % of the length, so a 0.6 s scream fades over 0.27 s. Unit precedes
        // SoftClip so that the saturation is equal for all the voices.
        return src.Formants(from, to, Blend, shift)
            .Adsr(attack, 0.12f, 0.8f, seconds * 0.45f)
            .Unit()
            .SoftClip(1.6f)
            .Reverb(0.3f, 0.12f);
    }

    /// <summary>A brass-like note: two detuned saws through a filter that opens on the attack.</summary>
    internal static float[] Brass(float seconds, float hz, float attack = 0.03f, float bright = 3200f)
    {
        // Both saws share this vibrato, so their detuning ratio stays constant. It is faded in
        // over 0.25 s, which leaves fanfare notes almost straight.
        float Vib(float t) => 1f + 0.004f * MathF.Sin(2f * MathF.PI * 5f * t) * MathF.Min(1f, t / 0.25f);
        var x = Tone(Wave.Saw, seconds, t => hz * 1.003f * Vib(t));
        x.Mix(Tone(Wave.Saw, seconds, t => hz * 0.997f * Vib(t)), 1f);
        // The cutoff opens during the attack and then settles. With the defaults it runs from 500
        // Hz to about 3500 Hz at 30 ms and sinks toward 1940 Hz while the note is held. attack
        // must be above zero, since t / attack would otherwise be 0/0 on the first sample.
        return x.LowPassVar(t => 500f + bright * MathF.Min(1f, t / attack) * (0.45f + 0.55f * MathF.Exp(-t / 0.25f)))
            .Adsr(attack, 0.1f, 0.75f, MathF.Min(0.12f, seconds * 0.3f))
            .Unit();
    }

    /// <summary>Crunch of dirt under a foot: a few gravel grains spread over ~70 ms.</summary>
    private static float[] DirtCrunch(uint seed, int grains)
    {
        var x = Silence(0.12f);
        var rng = new XorShift(seed);
        for (int k = 0; k < grains; k++)
        {
            // The product of two random numbers favours small values, so grains bunch at the start
            // of the step. t stays below 0.075 s, which keeps the fade factor 1 - t / 0.09
            // positive and lets the last grain fit in the 0.12 s buffer.
            float t = rng.NextFloat() * rng.NextFloat() * 0.075f;
            // Multiplying the seed by 31 gives neighbouring step seeds separate grain seeds, as
            // long as a step has no more than 31 grains.
            x.Mix(Grain(seed * 31 + (uint)k, rng.Range(1400f, 4200f), rng.Range(0.0008f, 0.002f), 1.2f), rng.Range(0.3f, 1f) * (1f - t / 0.09f), t);
        }
        // Left unnormalised, so more grains make a louder crunch and callers scale it.
        return x;
    }

    /// <summary>Sparks and crackles scattered through a loop (tails wrap around the loop point).</summary>
    private static void Sparkle(float[] loop, uint seed, int count, float loHz, float hiHz, float gain)
    {
        var rng = new XorShift(seed);
        for (int k = 0; k < count; k++)
        {
            int at = rng.Next(loop.Length);
            // The power makes loud sparks rare: a draw of 0.25 gives 0.125 of the gain.
            float g = gain * MathF.Pow(rng.NextFloat(), 1.5f);
            // Adds into the caller's array, with a grain near the end continuing at the beginning.
            // Since it alters the loop directly, it belongs after any filter that should not touch
            // the sparks and before FinishLoop.
            loop.MixWrapped(Grain(seed + 100 + (uint)k, rng.Range(loHz, hiHz), rng.Range(0.0006f, 0.002f), 2f), g, at);
        }
    }

    // ================================================================ weapons

    internal static float[] GunShotSamples()
    {
        // The shot recipes stack a crack, a darkening noise blast and a low thump, all starting at
        // zero. The buffer is 0.15 s longer than the longest layer here, leaving space for the
        // reverb tail.
        var x = Silence(0.6f);
        x.Mix(Crack(11, 2500f, 0.003f), 0.7f);
        x.Mix(DarkeningNoise(0.45f, 12, 7000f, 700f, 0.05f, 0.001f, 0.035f), 1f);
        x.Mix(Thump(0.3f, 190f, 60f, 0.05f, 0.035f), 0.7f);
        return x.Unit().SoftClip(2f).Reverb(0.3f, 0.25f).FinishOneShot(0.95f, 0.06f);
    }

    internal static float[] RifleShotSamples()
    {
        var x = Silence(1.1f);
        x.Mix(Crack(21, 3500f, 0.004f), 1f);
        x.Mix(DarkeningNoise(0.8f, 22, 9000f, 1200f, 0.08f, 0.0008f, 0.06f), 0.9f);
        x.Mix(Thump(0.3f, 220f, 70f, 0.05f, 0.04f), 0.5f);
        // The echo comes after the clipper, so the reflection 0.13 s later is a cleaner, duller
        // copy and does not push the shot further into distortion.
        return x.Unit().SoftClip(2.2f).Echo(0.13f, 0.35f, 2500f).Reverb(0.6f, 0.3f).FinishOneShot(0.95f, 0.1f);
    }

    internal static float[] ShotgunShotSamples()
    {
        var x = Silence(1.2f);
        x.Mix(Crack(31, 2000f, 0.004f), 0.5f);
        x.Mix(DarkeningNoise(0.9f, 32, 5000f, 500f, 0.12f, 0.002f, 0.09f), 1f);
        // a second, slightly later blast widens the report
        x.Mix(DarkeningNoise(0.9f, 33, 3500f, 400f, 0.15f, 0.004f, 0.11f), 0.6f, 0.006f);
        // Compared with the pistol, the thump is longer, lower and mixed above the noise blast,
        // which gives the shotgun its weight.
        x.Mix(Thump(0.6f, 150f, 42f, 0.12f, 0.14f), 1.1f);
        return x.Unit().SoftClip(2.5f).Reverb(0.7f, 0.35f).FinishOneShot(0.95f, 0.12f);
    }

    internal static float[] MinigunShotSamples()
    {
        var x = Silence(0.09f);
        x.Mix(Crack(41, 3000f, 0.002f), 0.6f);
        x.Mix(DarkeningNoise(0.09f, 42, 4000f, 1200f, 0.015f, 0.0005f, 0.012f), 1f);
        x.Mix(Thump(0.09f, 170f, 80f, 0.02f, 0.015f), 0.7f);
        // There is no echo or reverb, and the clip ends within 90 ms, so rapid repeats stay
        // distinct.
        return x.Unit().SoftClip(2f).FinishOneShot(0.9f, 0.015f);
    }

    internal static float[] HowitzerShotSamples()
    {
        var x = Silence(1.8f);
        // Here the falling thump leads and the crack is only a light edge at 0.3, so the shot
        // reads as heavy and not sharp.
        x.Mix(Thump(1.6f, 110f, 32f, 0.25f, 0.35f), 1f);
        x.Mix(DarkeningNoise(1.5f, 51, 1500f, 150f, 0.15f, 0.002f, 0.22f), 0.8f);
        x.Mix(Noise(0.6f, 52).BandPass(320f, 1.2f).ExpDecay(0.002f, 0.08f).Unit(), 0.4f);
        x.Mix(Crack(53, 1200f, 0.005f), 0.3f);
        return x.Unit().SoftClip(3f).Reverb(0.8f, 0.35f).FinishOneShot(0.95f, 0.25f);
    }

    internal static float[] HowitzerExplosionSamples() =>
        Explosion(3.2f, 61, crack: 0.6f, lpFrom: 5000f, lpTo: 250f, lpTau: 0.3f, bodyTau: 0.45f,
            rumble: 0.7f, rumbleTau: 0.9f, thumpHz: 40f, thumpGain: 0.9f, debris: 40, space: 0.8f)
        .FinishOneShot(0.95f, 0.5f);

    internal static float[] BulletImpactSamples()
    {
        var x = Silence(0.3f);
        x.Mix(Noise(0.1f, 71).BandPass(1800f, 0.9f).ExpDecay(0.0005f, 0.012f).Unit(), 1f);
        x.Mix(Thump(0.15f, 170f, 70f, 0.04f, 0.03f), 0.8f);
        x.Mix(DirtCrunch(72, 6), 0.25f, 0.008f);
        // A quiet sine gliding down from 2900 to 1900 Hz, entering 10 ms after the hit, suggests a
        // ricochet.
        x.Mix(Tone(Wave.Sine, 0.22f, 2900f, 1900f, 0.2f).ExpDecay(0.01f, 0.06f), 0.12f, 0.01f);
        return x.FinishOneShot(0.9f, 0.04f);
    }

    // ================================================================ enemies

    internal static float[] EnemyShotSamples()
    {
        // a boxier, duller report with a metallic ring: reads as "their" gun, not the hero's
        var x = Silence(0.8f);
        x.Mix(Noise(0.3f, 81).BandPass(1100f, 0.9f).ExpDecay(0.001f, 0.03f).Unit(), 1f);
        x.Mix(Thump(0.3f, 140f, 60f, 0.05f, 0.06f), 0.8f);
        // The two ring tones, 1400 and 2300 Hz, are not in a simple ratio, so they sound like
        // metal and not like a chord.
        x.Mix(Tone(Wave.Sine, 0.3f, 1400f).ExpDecay(0.001f, 0.05f), 0.15f);
        x.Mix(Tone(Wave.Sine, 0.3f, 2300f).ExpDecay(0.001f, 0.03f), 0.08f);
        return x.LowPass2(3800f).Unit().SoftClip(2f).Echo(0.11f, 0.3f, 2000f).Reverb(0.5f, 0.25f).FinishOneShot(0.9f, 0.1f);
    }

    internal static float[] EnemyMeleeSamples()
    {
        var x = Silence(0.6f);
        // whoosh: band-passed noise swelling as the blade sweeps, centre rising then falling
        var whoosh = Noise(0.32f, 91)
            .BandPassVar(t => 300f + 1300f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.3f)), 1.5f)
            .Env(t => MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.3f)), 2f))
            .Unit();
        x.Mix(whoosh, 0.6f);
        // The three impact layers start together at 0.26 s. By then the whoosh envelope has fallen
        // to about 17 %, so the blow lands as the swing dies away.
        x.Mix(Thump(0.3f, 130f, 50f, 0.05f, 0.06f), 1f, 0.26f);
        x.Mix(Noise(0.2f, 92).LowPass2(500f).ExpDecay(0.001f, 0.04f).Unit(), 0.6f, 0.26f);
        x.Mix(Crack(93, 2500f, 0.004f), 0.25f, 0.26f);
        return x.Reverb(0.25f, 0.12f).FinishOneShot(0.9f, 0.08f);
    }

    /// <summary>
    /// The screams are one Voice model with different pitch curves, vowels and roughness. A shift
    /// below 1 suggests a larger body and above 1 a smaller one.
    /// </summary>
    internal static float[] Scream1Samples() =>
        Voice(0.6f, 101, 230f, 330f, 180f, 0.1f, Vowel.A, Vowel.O, breath: 0.15f, rough: 0.2f, shift: 1f).FinishOneShot(0.9f, 0.05f);

    internal static float[] Scream2Samples() =>
        Voice(0.75f, 102, 320f, 440f, 250f, 0.12f, Vowel.E, Vowel.A, breath: 0.2f, rough: 0.1f, shift: 1.1f).FinishOneShot(0.9f, 0.05f);

    internal static float[] Scream3Samples() =>
        Voice(0.4f, 103, 170f, 210f, 130f, 0.06f, Vowel.U, Vowel.O, breath: 0.35f, rough: 0.35f, shift: 0.95f).FinishOneShot(0.9f, 0.05f);

    internal static float[] Scream4Samples() =>
        Voice(0.95f, 104, 210f, 280f, 140f, 0.15f, Vowel.A, Vowel.U, breath: 0.2f, rough: 0.5f, shift: 0.95f).FinishOneShot(0.9f, 0.06f);

    internal static float[] Scream5Samples() =>
        Voice(0.85f, 105, 120f, 160f, 85f, 0.12f, Vowel.O, Vowel.U, breath: 0.25f, rough: 0.6f, shift: 0.8f).FinishOneShot(0.9f, 0.06f);

    /// <summary>
    /// A shorter attack than the other voices, 15 ms against the default 25, makes the cry start
    /// more abruptly.
    /// </summary>
    internal static float[] HeroHitScreamSamples() =>
        Voice(0.4f, 106, 150f, 175f, 110f, 0.05f, Vowel.U, Vowel.O, breath: 0.3f, rough: 0.25f, shift: 0.92f, attack: 0.015f).FinishOneShot(0.9f, 0.05f);

    internal static float[] BossProjectileBoomSamples()
    {
        var x = Explosion(1.6f, 111, crack: 0.4f, lpFrom: 3500f, lpTo: 220f, lpTau: 0.2f, bodyTau: 0.3f,
            rumble: 0.5f, rumbleTau: 0.4f, thumpHz: 50f, thumpGain: 0.8f, debris: 10, space: 0.6f);
        var zap = Tone(Wave.Saw, 0.45f, 900f, 70f, 0.35f).LowPass2(2500f).ExpDecay(0.002f, 0.15f).Unit();
        // Both ends of this sweep are twice those of the saw, so the sine stays an octave above it
        // all the way down.
        zap.Mix(Tone(Wave.Sine, 0.45f, 1800f, 140f, 0.35f).ExpDecay(0.002f, 0.12f), 0.5f);
        // Explosion ends with clipping and reverb, so its peak is not known here. Unit brings it
        // back to 1, which makes the zap gain of 0.45 a true proportion.
        return x.Unit().Mix(zap, 0.45f).FinishOneShot(0.95f, 0.3f);
    }

    internal static float[] MonsterRoarSamples()
    {
        var x = Voice(2.2f, 121, 80f, 110f, 60f, 0.5f, Vowel.O, Vowel.A, breath: 0.6f, rough: 0.9f, shift: 0.6f, attack: 0.15f);
        // A sine sinking from 48 to 38 Hz adds weight below the formant voice. It goes in before
        // the second clipping, so the two are saturated together.
        x.Mix(Tone(Wave.Sine, 2.2f, 48f, 38f, 2f).Adsr(0.2f, 0.3f, 0.7f, 0.9f), 0.35f);
        return x.Unit().SoftClip(3f).Reverb(0.9f, 0.4f).FinishOneShot(0.95f, 0.3f);
    }

    // ====================================================== pickups and menus

    internal static float[] GoldBarSamples()
    {
        var x = Silence(0.9f);
        x.Mix(Chime(0.9f, Hz(88), 0.3f), 0.8f);          // E6
        // The second note starts 75 ms in and is 0.82 s long, so it ends just inside the 0.9 s
        // buffer.
        x.Mix(Chime(0.82f, Hz(95), 0.35f), 1f, 0.075f);  // B6
        x.Mix(Crack(131, 4000f, 0.001f), 0.2f);
        return x.Reverb(0.4f, 0.2f).FinishOneShot(0.9f, 0.15f);
    }

    internal static float[] ChaChingSamples()
    {
        var x = Silence(1.3f);
        // "cha": the drawer mechanism rattling
        var rng = new XorShift(141);
        // Grains come every 10 ms with up to 4 ms of random delay. As the jitter is smaller than
        // the spacing, they stay in order and sound like a ratchet.
        for (int k = 0; k < 12; k++)
            x.Mix(Grain(142 + (uint)k, rng.Range(3000f, 5500f), 0.0015f, 2f), rng.Range(0.5f, 1f), k * 0.01f + rng.Range(0f, 0.004f));
        // The half sine spans the exact length of the noise, so the rattle swells from silence and
        // returns to it without a click.
        x.Mix(Noise(0.14f, 160).BandPass(2500f, 3f).Env(t => MathF.Sin(MathF.PI * t / 0.14f)).Unit(), 0.2f, 0.02f);
        // "ching": the bell
        float[] ratios = [1f, 2.01f, 2.76f, 4.07f], amps = [1f, 0.5f, 0.4f, 0.2f], taus = [0.55f, 0.3f, 0.2f, 0.1f];
        // The two bells, a major third apart, share their partials and start 30 ms apart, which
        // blurs them into one bright strike.
        x.Mix(Bell(1.15f, Hz(93), ratios, amps, taus), 0.9f, 0.12f);   // A6
        x.Mix(Bell(1.1f, Hz(97), ratios, amps, taus), 0.55f, 0.15f);   // C#7
        // the drawer hitting its stop
        x.Mix(Thump(0.15f, 140f, 70f, 0.04f, 0.04f), 0.5f, 0.2f);
        x.Mix(Noise(0.1f, 161).LowPass2(800f).ExpDecay(0.001f, 0.02f).Unit(), 0.3f, 0.2f);
        return x.Reverb(0.4f, 0.2f).FinishOneShot(0.9f, 0.2f);
    }

    internal static float[] PurchaseSamples()
    {
        var x = Silence(0.95f);
        int[] notes = [72, 76, 79, 84]; // C5 E5 G5 C6
        // Notes start 70 ms apart but ring longer, so the rising C major chord piles up. Only the
        // last one is held: it starts at 0.21 s and ends at 0.91 s, within the buffer.
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            float len = last ? 0.7f : 0.3f, tau = last ? 0.3f : 0.1f;
            // The quiet sine an octave higher brightens the soft triangle.
            var note = Tone(Wave.Triangle, len, Hz(notes[k])).Mix(Tone(Wave.Sine, len, Hz(notes[k] + 12)), 0.35f);
            x.Mix(note.ExpDecay(0.003f, tau), last ? 1f : 0.8f, k * 0.07f);
        }
        return x.Echo(0.09f, 0.25f, 4000f).Reverb(0.3f, 0.15f).FinishOneShot(0.85f, 0.15f);
    }

    internal static float[] PlopSamples() =>
        Tone(Wave.Sine, 0.16f, 260f, 720f, 0.05f).ExpDecay(0.002f, 0.035f).LowPass(3000f).FinishOneShot(0.8f, 0.03f);

    internal static float[] UiTickSamples()
    {
        var x = Noise(0.035f, 171).BandPass(3500f, 1.5f).ExpDecay(0.0002f, 0.0025f).Unit();
        x.Mix(Tone(Wave.Sine, 0.035f, 1900f).ExpDecay(0.0003f, 0.004f), 0.5f);
        return x.FinishOneShot(0.5f, 0.006f);
    }

    // ================================================================ hazards

    internal static float[] DynamiteFuseSamples()
    {
        int n = Len(2f);
        var sizzle = Noise(n, 181);
        // The curve is periodic, so the level at the end of the loop meets the level at its start.
        var flutter = RandomCurve(n, 35f, 182, periodic: true);
        for (int i = 0; i < n; i++)
        {
            float a = 0.6f + 0.4f * flutter[i];
            // Squaring deepens the flutter: a curve value of 0 gives 0.36 and a value of 1 gives
            // 1.
            sizzle[i] *= a * a;
        }
        // The result is used from sizzle itself, so this depends on the filters and Unit working
        // in place. Circular keeps the filters from starting cold at the loop point.
        sizzle.Circular(b => b.HighPass2(3000f).BandPass(6000f, 0.7f)).Unit();
        var body = Noise(n, 183).Circular(b => b.LowPass2(900f)).Unit();
        var x = sizzle.Mix(body, 0.15f);
        Sparkle(x, 184, 60, 2500f, 7000f, 0.9f);
        return x.FinishLoop(0.8f, 0.2f);
    }

    internal static float[] DynamitePickupSamples()
    {
        var x = Silence(0.9f);
        x.Mix(Tone(Wave.Square, 0.12f, Hz(79)).LowPass2(3000f).ExpDecay(0.002f, 0.05f), 0.5f);        // G5
        x.Mix(Tone(Wave.Square, 0.2f, Hz(86)).LowPass2(3000f).ExpDecay(0.002f, 0.07f), 0.5f, 0.07f);  // D6
        var sizzle = Noise(0.75f, 191).HighPass2(3000f).BandPass(6000f, 0.7f).ExpDecay(0.02f, 0.22f).Unit();
        x.Mix(sizzle, 0.5f, 0.12f);
        var rng = new XorShift(192);
        // The sparks fall between 0.12 s, where the sizzle begins, and 0.62 s, while it is still
        // fading.
        for (int k = 0; k < 18; k++)
            x.Mix(Grain(193 + (uint)k, rng.Range(2500f, 7000f), 0.001f, 2f), rng.Range(0.1f, 0.5f), 0.12f + rng.NextFloat() * 0.5f);
        return x.FinishOneShot(0.85f, 0.15f);
    }

    /// <summary>
    /// Brighter and quicker than the howitzer shell: the crack is at full gain and the cutoff
    /// starts at 8000 Hz but falls faster.
    /// </summary>
    internal static float[] LandMineSamples() =>
        Explosion(2f, 201, crack: 1f, lpFrom: 8000f, lpTo: 400f, lpTau: 0.12f, bodyTau: 0.25f,
            rumble: 0.45f, rumbleTau: 0.5f, thumpHz: 55f, thumpGain: 0.7f, debris: 30, space: 0.6f)
        .FinishOneShot(0.95f, 0.4f);

    internal static float[] TankExplosionSamples()
    {
        var x = Explosion(5f, 211, crack: 0.8f, lpFrom: 6000f, lpTo: 200f, lpTau: 0.4f, bodyTau: 0.6f,
            rumble: 0.8f, rumbleTau: 1.5f, thumpHz: 35f, thumpGain: 1f, debris: 60, space: 0.9f);
        // the fuel tank going up a moment later
        x.Mix(Explosion(3.5f, 221, crack: 0.3f, lpFrom: 4000f, lpTo: 200f, lpTau: 0.3f, bodyTau: 0.4f,
            rumble: 0.6f, rumbleTau: 0.8f, thumpHz: 45f, thumpGain: 0.7f, debris: 20, space: 0.8f), 0.7f, 0.45f);
        // torn metal landing
        var rng = new XorShift(231);
        for (int k = 0; k < 5; k++)
        {
            float f = rng.Range(300f, 900f);
            var clank = Bell(0.5f, f, [1f, 2.4f, 4.1f], [1f, 0.6f, 0.3f], [0.15f, 0.1f, 0.06f]);
            // The clanks are 0.4 s apart with at most 0.2 s of jitter, so they stay in order
            // between 0.6 and 2.4 s. They draw from the same generator as the crackles below, so
            // changing their number also changes the fire.
            x.Mix(clank, 0.1f, 0.6f + k * 0.4f + rng.Range(0f, 0.2f));
        }
        // the wreck keeps burning
        int crackles = 50;
        for (int k = 0; k < crackles; k++)
        {
            float t = 1.5f + rng.NextFloat() * 3.2f;
            // Crackles start between 1.5 and 4.7 s and fade with time. Dividing by 3.5 and not 3.2
            // leaves the latest at about 9 % of full gain and above zero.
            x.Mix(Grain(240 + (uint)k, rng.Range(1500f, 5000f), 0.0012f, 2f), 0.12f * (1f - (t - 1.5f) / 3.5f), t);
        }
        return x.FinishOneShot(0.95f, 1f);
    }

    internal static float[] FireSamples()
    {
        int n = Len(4f);
        var slow = RandomCurve(n, 2f, 251, periodic: true);
        var fast = RandomCurve(n, 9f, 252, periodic: true);
        var roar = Noise(n, 253);
        var flutter = Noise(n, 254);
        for (int i = 0; i < n; i++)
        {
            // The modulation is applied before the circular filters, so they smooth it together
            // with the noise. Both curves are periodic and match at the seam.
            roar[i] *= 0.8f + 0.2f * slow[i];
            float f = 0.5f + 0.5f * fast[i];
            flutter[i] *= f * f;
        }
        var x = roar.Circular(b => b.LowPass2(300f)).Unit();
        // Each band is normalised after filtering, because a filter removes a differing share of
        // the noise. Only then do the mix gains compare like with like.
        x.Mix(flutter.Circular(b => b.BandPass(800f, 0.7f)).Unit(), 0.25f);
        Sparkle(x, 255, 70, 1500f, 6000f, 1.2f);
        // a few bigger pops of burning wood
        var rng = new XorShift(256);
        for (int k = 0; k < 8; k++)
        {
            var pop = Noise(0.03f, 257 + (uint)k).LowPass2(1500f).ExpDecay(0.0005f, 0.006f).Unit();
            // Pops may start anywhere, and wrapping carries one near the end over into the start.
            x.MixWrapped(pop, rng.Range(0.5f, 1f), rng.Next(n));
        }
        return x.FinishLoop(0.8f, 0.2f);
    }

    internal static float[] FlameThrowerHissSamples()
    {
        int n = Len(3f);
        var swell = RandomCurve(n, 4f, 261, periodic: true);
        // Three bands made from separate noise seeds form the jet: a mid hiss as the main part, a
        // low roar and a thin high edge.
        var x = Noise(n, 262).Circular(b => b.BandPass(3000f, 0.6f)).Unit();
        x.Mix(Noise(n, 263).Circular(b => b.LowPass2(500f)).Unit(), 0.5f);
        x.Mix(Noise(n, 264).Circular(b => b.HighPass2(6000f)).Unit(), 0.3f);
        // One shared swell is applied after mixing, so the three bands rise and fall together as a
        // single flame.
        for (int i = 0; i < n; i++) x[i] *= 0.85f + 0.15f * swell[i];
        return x.FinishLoop(0.8f, 0.2f);
    }

    internal static float[] SirenSamples()
    {
        // wail from 550 Hz to 1250 Hz and back every 2.5 s; two wails per loop
        int n = Len(5f);
        // Starts at 550 Hz and peaks at 1250 Hz after 1.25 s. The average is 900 Hz, so 5 s hold
        // 4500 whole cycles and the phase meets at the loop point. The overtones at 2F and 3F then
        // hold whole cycles too.
        static float F(float t) => 900f - 350f * MathF.Cos(2f * MathF.PI * t / 2.5f);
        var x = LoopTone(Wave.Sine, n, F);
        x.Mix(LoopTone(Wave.Sine, n, t => 2f * F(t)), 0.35f);
        x.Mix(LoopTone(Wave.Sine, n, t => 3f * F(t)), 0.2f);
        return x.Circular(b => b.LowPass2(4000f).Reverb(0.5f, 0.2f)).FinishLoop(0.7f, 0.05f);
    }

    internal static float[] AlarmSamples()
    {
        // two tones of 0.25 s each, with a 5 ms glide at every change (the glide is symmetric,
        // so each loop still holds a whole number of cycles)
        int n = Len(2f);
        const float hi = 960f, lo = 770f, seg = 0.25f, glide = 0.005f;
        static float F(float t)
        {
            // k counts the quarter-second segments, even ones high and odd ones low. At t = 0.3, u
            // is 1.2 and k is 1, so the tone is 770 Hz with 0.05 s elapsed.
            float u = t / seg;
            int k = (int)MathF.Floor(u);
            float cur = (k & 1) == 0 ? hi : lo, other = (k & 1) == 0 ? lo : hi;
            float into = (u - k) * seg;
            // Second half of a glide: from the midpoint of 865 Hz at the change to the new tone 5
            // ms later.
            if (into < glide) return other + (cur - other) * (0.5f + 0.5f * into / glide);
            // First half of the next glide, reaching the same 865 Hz at the end of the segment, so
            // the pitch has no jump. Segment 7 also ends there, which matches the start of the
            // loop.
            if (into > seg - glide) return cur + (other - cur) * (0.5f * (into - (seg - glide)) / glide);
            return cur;
        }
        var x = LoopTone(Wave.Square, n, F).Circular(b => b.LowPass2(1800f)).Unit();
        x.Mix(LoopTone(Wave.Sine, n, F), 0.6f);
        return x.FinishLoop(0.7f, 0.1f);
    }

    // ================================================================== level

    internal static float[] LevelStartSamples()
    {
        var x = Silence(1.5f);
        x.Mix(Brass(0.13f, Hz(67)), 0.7f, 0f);       // G4
        x.Mix(Brass(0.13f, Hz(67)), 0.7f, 0.15f);
        // Three short G notes with 20 ms gaps between them lead to the held C major chord at 0.45
        // s.
        x.Mix(Brass(0.13f, Hz(67)), 0.7f, 0.30f);
        x.Mix(Brass(0.8f, Hz(72)), 0.9f, 0.45f);     // C5
        x.Mix(Brass(0.8f, Hz(76)), 0.5f, 0.45f);     // E5
        x.Mix(Brass(0.8f, Hz(79)), 0.45f, 0.45f);    // G5
        return x.Reverb(0.6f, 0.3f).FinishOneShot(0.9f, 0.2f);
    }

    internal static float[] LevelFinishSamples()
    {
        var x = Silence(2.6f);
        x.Mix(Brass(0.14f, Hz(72)), 0.7f, 0f);       // C5
        x.Mix(Brass(0.14f, Hz(76)), 0.7f, 0.12f);    // E5
        x.Mix(Brass(0.14f, Hz(79)), 0.7f, 0.24f);    // G5
        foreach (int m in new[] { 72, 76, 79, 84 })  // C major, held
            x.Mix(Brass(1.3f, Hz(m), 0.04f), m == 84 ? 0.8f : 0.5f, 0.36f);
        // Chimes enter 80 ms apart over the held chord, and with the cymbal-like noise below they
        // add sparkle above the brass.
        x.Mix(Chime(1.2f, Hz(96), 0.4f), 0.25f, 0.36f);   // C7
        x.Mix(Chime(1.1f, Hz(100), 0.4f), 0.2f, 0.44f);   // E7
        x.Mix(Chime(1f, Hz(103), 0.4f), 0.18f, 0.52f);    // G7
        x.Mix(Noise(1.8f, 271).HighPass2(5000f).ExpDecay(0.002f, 0.45f).Unit(), 0.12f, 0.36f);
        return x.Reverb(0.7f, 0.3f).FinishOneShot(0.9f, 0.4f);
    }

    internal static float[] FootstepsLoopSamples()
    {
        // eight steps in 2 s (4 per second), left and right slightly different, with small timing jitter
        int n = Len(2f);
        var x = new float[n];
        var rng = new XorShift(281);
        for (int k = 0; k < 8; k++)
        {
            bool left = (k & 1) == 0;
            // Right steps are 10 % softer, and both feet vary in level by up to 15 %, so the loop
            // does not sound like a drum machine.
            float g = rng.Range(0.85f, 1f) * (left ? 1f : 0.9f);
            // The jitter can place the first step up to 8 ms before zero, so MixWrapped has to
            // accept a negative offset and put that part at the end of the loop.
            int at = (int)MathF.Round((k * 0.25f + rng.Range(-0.008f, 0.008f)) * Rate);
            var step = Thump(0.1f, left ? 75f : 68f, 45f, 0.03f, 0.03f).Gain(0.7f);
            step.Mix(Noise(0.03f, 290 + (uint)k).LowPass2(1500f).ExpDecay(0.0005f, 0.008f).Unit(), 0.35f);
            // The gravel starts 4 ms after the thump, so the foot lands first and the ground gives
            // way under it.
            step.Mix(DirtCrunch(300 + (uint)k, 8), 0.45f, 0.004f);
            x.MixWrapped(step, g, at);
        }
        return x.Circular(b => b.Reverb(0.15f, 0.08f)).FinishLoop(0.8f, 0.03f);
    }

    internal static float[] LandingSamples()
    {
        var x = Silence(0.55f);
        x.Mix(Thump(0.45f, 100f, 40f, 0.08f, 0.09f), 1f);
        x.Mix(Noise(0.3f, 311).LowPass2(500f).ExpDecay(0.001f, 0.05f).Unit(), 0.7f);
        x.Mix(DirtCrunch(312, 12), 0.4f, 0.005f);
        x.Mix(Noise(0.3f, 313).HighPass2(3000f).ExpDecay(0.01f, 0.06f).Unit(), 0.1f);
        return x.Unit().SoftClip(1.5f).FinishOneShot(0.9f, 0.08f);
    }

    // ============================================================== cutscenes

    internal static float[] TypewriterClickSamples()
    {
        var x = Silence(0.09f);
        x.Mix(Noise(0.01f, 321).HighPass2(2000f).ExpDecay(0.0001f, 0.0015f).Unit(), 1f);
        x.Mix(Tone(Wave.Sine, 0.05f, 2400f).ExpDecay(0.0002f, 0.008f), 0.3f);
        x.Mix(Tone(Wave.Sine, 0.05f, 3700f).ExpDecay(0.0002f, 0.005f), 0.2f);
        // A second, duller knock 12 ms after the strike, together with the small thump, makes the
        // click sound like a mechanism and not a single tap.
        x.Mix(Noise(0.04f, 322).BandPass(900f, 1f).ExpDecay(0.0002f, 0.004f).Unit(), 0.6f, 0.012f);
        x.Mix(Thump(0.04f, 300f, 150f, 0.01f, 0.006f), 0.4f, 0.012f);
        return x.FinishOneShot(0.8f, 0.01f);
    }

    internal static float[] TruckEngineSamples()
    {
        // diesel firing pulses, 26 Hz at idle with one smooth rev to 36 Hz mid-loop; every other
        // pulse is weaker (uneven cylinders), which gives the chug. The rate is scaled so the loop
        // holds a whole number of pulses.
        int n = Len(3f);
        float loop = n * Dt;
        var rate = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            float s = MathF.Sin(MathF.PI * i * Dt / loop);
            // Squaring the half sine gives a smooth rise from 26 to 36 Hz and back, with equal
            // rates at both ends of the loop. The average is 31 Hz, so total comes to about 93
            // pulses in 3 s.
            rate[i] = 26f + 10f * s * s;
            total += rate[i] * Dt;
        }
        int count = (int)Math.Round(total);
        // Stretches the rates by the small factor that makes their sum a whole count. The gap
        // across the loop point then fits the rhythm.
        double scale = count / total;
        var x = new float[n];
        var thump = Tone(Wave.Sine, 0.07f, 80f, 60f, 0.03f).ExpDecay(0.0005f, 0.012f);
        var rng = new XorShift(331);
        double phase = 0;
        int pulse = 0;
        // The first pulse is placed at sample 0 without waiting for the phase. The limit on pulse
        // stops rounding from squeezing in an extra one just before the end, next to the first
        // pulse of the following pass.
        for (int i = 0; i < n && pulse < count; i++)
        {
            if (i > 0)
            {
                phase += rate[i] * scale * Dt;
                if (phase < 1.0) continue;
                // Subtracting 1 keeps the fraction left over, so the spacing stays right on
                // average; resetting to zero would slow the engine slightly.
                phase -= 1.0;
            }
            float g = ((pulse & 1) == 0 ? 1f : 0.75f) * rng.Range(0.9f, 1.1f);
            x.MixWrapped(thump, g, i);
            var knock = Noise(0.012f, 340 + (uint)pulse).HighPass2(1200f).ExpDecay(0.0002f, 0.002f);
            x.MixWrapped(knock, 0.12f * g, i);
            pulse++;
        }
        x.Mix(Noise(n, 332).Circular(b => b.LowPass2(120f)).Unit(), 0.3f);
        return x.Circular(b =>
            {
                // The filters work in place, so the band-passed body needs its own copy, taken
                // before b is low-passed. Without the clone both parts would be the same array.
                var body = ((float[])b.Clone()).BandPass(110f, 0.8f);
                return b.LowPass2(1600f).Mix(body, 0.8f).Reverb(0.1f, 0.1f);
            })
            .FinishLoop(0.8f, 0.05f);
    }

    internal static float[] BirdSamples()
    {
        var x = Silence(1.4f);
        // The pitch glides by ratio from f0 to f1, so 4200 to 3300 Hz passes about 3720 Hz at the
        // midpoint. The squared sine envelope starts and ends at zero, and a trill depth of 0
        // gives a plain glide.
        static float[] Chirp(float seconds, float f0, float f1, float trillHz, float trillDepth) =>
            Tone(Wave.Sine, seconds, t => f0 * MathF.Pow(f1 / f0, t / seconds) * (1f + trillDepth * MathF.Sin(2f * MathF.PI * trillHz * t)))
                .Env(t => MathF.Pow(MathF.Sin(MathF.PI * t / seconds), 2f));
        x.Mix(Chirp(0.07f, 4200f, 3300f, 0f, 0f), 0.8f, 0f);
        x.Mix(Chirp(0.07f, 4300f, 3200f, 0f, 0f), 0.85f, 0.12f);
        x.Mix(Chirp(0.07f, 4400f, 3100f, 0f, 0f), 0.9f, 0.24f);
        x.Mix(Chirp(0.25f, 2800f, 4200f, 35f, 0.04f), 1f, 0.5f);
        x.Mix(Chirp(0.18f, 4500f, 2600f, 0f, 0f), 0.9f, 0.8f);
        return x.Reverb(0.5f, 0.25f).FinishOneShot(0.8f, 0.2f);
    }

    internal static float[] HorrorGateSamples()
    {
        const float seconds = 4.5f, creakFrom = 0.3f, creakLen = 2.3f;
        int n = Len(seconds);
        // the hinge: stick-slip impulses at an irregular, rising and falling rate, ringing metal resonances
        var imp = new float[n];
        var jitter = RandomCurve(n, 25f, 351);
        var rng = new XorShift(352);
        double phase = 0;
        for (int i = Len(creakFrom); i < Len(creakFrom + creakLen); i++)
        {
            // Rounding may put the first sample just before creakFrom. Clamping at 0 matters
            // there, since a negative sine raised to the power 0.7 would be NaN and spoil the
            // phase from then on.
            float u = Math.Clamp((i * Dt - creakFrom) / creakLen, 0f, 1f);
            float shape = MathF.Pow(MathF.Sin(MathF.PI * u), 0.7f);
            // The impulse rate climbs from 40 to 150 per second and falls back, with random
            // variation on top. An impulse is written only when the phase passes a whole cycle;
            // its strength follows the same curve.
            phase += (40f + 110f * shape) * (1f + 0.25f * jitter[i]) * Dt;
            if (phase < 1.0) continue;
            phase -= 1.0;
            imp[i] = shape * rng.Range(0.7f, 1f);
        }
        var creak = new float[n];
        // Each resonance needs the untouched impulses, so the train is cloned before filtering.
        // The narrow bands ring after each impulse, and their frequencies make the hinge sound
        // like metal.
        foreach (var (f, g) in new[] { (680f, 1f), (1370f, 0.7f), (2090f, 0.5f), (2950f, 0.3f) })
            creak.Mix(((float[])imp.Clone()).BandPass(f, 30f), g);
        var x = new float[n];
        x.Mix(creak.Unit(), 0.8f);
        // the gate slamming against its post
        x.Mix(Bell(1.5f, 260f, [1f, 2.3f, 3.9f, 5.7f], [1f, 0.6f, 0.4f, 0.2f], [0.6f, 0.4f, 0.25f, 0.15f]).Unit(), 0.5f, 2.75f);
        // The thump shares its start with the struck metal at 2.75 s, shortly after the creak
        // stops at 2.6 s.
        x.Mix(Thump(0.5f, 90f, 45f, 0.05f, 0.12f), 0.6f, 2.75f);
        // low drone with a slow beat, and wind
        var drone = Tone(Wave.Sine, seconds, 55f).Mix(Tone(Wave.Sine, seconds, 55.8f), 1f).Mix(Tone(Wave.Sine, seconds, 82.5f), 0.6f);
        var wind = RandomCurve(n, 1.5f, 353);
        drone.Mix(Noise(n, 354).LowPass2(250f).Unit().Mul(wind), 0.5f);
        // Fades the drone in over the first second and out over the last 1.2 s, so the bed neither
        // starts nor stops abruptly.
        drone.Env(t => MathF.Min(1f, t / 1f) * MathF.Min(1f, (seconds - t) / 1.2f));
        // The sines at 55 and 55.8 Hz drift in and out of step 0.8 times a second, which gives the
        // drone one slow swell every 1.25 s.
        x.Mix(drone.Unit(), 0.35f);
        return x.Reverb(0.95f, 0.45f).FinishOneShot(0.9f, 0.6f);
    }

    internal static float[] HelicopterLoopSamples()
    {
        // main rotor blade passes at 11 Hz (22 per 2 s loop), tail rotor buzz at 55 Hz, turbine whine
        int n = Len(2f);
        const int chops = 22;
        var x = new float[n];
        var rng = new XorShift(361);
        for (int k = 0; k < chops; k++)
        {
            // Each position is computed from k and not added up, so rounding does not drift and
            // the gap from the last chop to the first equals the others. The cast to double avoids
            // integer division, which would cut off the fraction before rounding.
            int at = (int)Math.Round((double)k * n / chops);
            var chop = Noise(0.09f, 370 + (uint)k).LowPass2(700f).ExpDecay(0.004f, 0.022f).Unit();
            chop.Mix(Tone(Wave.Sine, 0.09f, 70f, 55f, 0.05f).ExpDecay(0.003f, 0.02f), 0.6f);
            chop.Mix(Noise(0.03f, 400 + (uint)k).BandPass(1200f, 1.5f).ExpDecay(0.0005f, 0.008f).Unit(), 0.25f);
            x.MixWrapped(chop, rng.Range(0.9f, 1f), at);
        }
        // Steady tones must fit whole cycles into the 2 s loop: 1650 Hz gives 3300 and 55 Hz gives
        // 110.
        x.Mix(LoopTone(Wave.Sine, n, _ => 1650f), 0.04f);
        x.Mix(LoopTone(Wave.Saw, n, _ => 55f).Circular(b => b.LowPass2(400f)).Unit(), 0.15f);
        x.Mix(Noise(n, 362).Circular(b => b.LowPass2(200f)).Unit(), 0.25f);
        return x.FinishLoop(0.8f, 0.03f);
    }

    internal static float[] HeartbeatSamples()
    {
        // 75 beats per minute: two lub-dubs in a 1.6 s loop
        int n = Len(1.6f);
        var x = new float[n];
        for (int k = 0; k < 2; k++)
        {
            // Beats start at 0 and 0.8 s, half the loop apart, so the gap over the loop point
            // equals the one inside it.
            int at = Len(k * 0.8f);
            var lub = Thump(0.25f, 60f, 45f, 0.05f, 0.045f).Mix(Noise(0.1f, 381).LowPass2(150f).ExpDecay(0.002f, 0.03f).Unit(), 0.2f);
            var dub = Thump(0.2f, 75f, 55f, 0.04f, 0.035f);
            x.MixWrapped(lub, 1f, at);
            // The second sound follows 0.26 s after the first, higher and softer. The last one
            // ends at about 1.26 s, leaving the pause before the loop repeats.
            x.MixWrapped(dub, 0.7f, at + Len(0.26f));
        }
        return x.Circular(b => b.LowPass2(300f)).FinishLoop(0.8f, 0.05f);
    }
}
