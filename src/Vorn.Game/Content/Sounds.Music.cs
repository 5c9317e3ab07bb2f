/*
 * Builds the four music loops as raw sample arrays, which Sounds.Catalogue names as generators of
 * looping clips. Each song method opens a Track, renders drum and instrument notes as separate
 * arrays and lays them into the track's buffer at beat positions. In two of the songs the tune
 * goes on a second track of equal tempo and length, gets its own echo there and is then mixed into
 * the main one. Reverb runs over the finished mix, and FinishLoop is the last step. Notes are
 * peak-normalised by their builders, so the gains passed to Track.Add set the balance.
 */
using System.Runtime.CompilerServices;
using static Vorn.Game.Content.SoundSynth;

namespace Vorn.Game.Content;

/// <summary>The music loops: chord pad, bass, plucked arpeggio or stabs, a lead or brass tune, and drums.</summary>
public static partial class Sounds
{
    /// <summary>
    /// A loop being written beat by beat. Notes are mixed in with wrap-around, so a note ringing
    /// past the last beat sounds at the start of the next pass, exactly as when the loop repeats.
    /// </summary>
    private sealed class Track(float bpm, int beats)
    {
        /// <summary>
        /// Seconds per beat, from which both note lengths and note positions are derived. At 96 BPM
        /// it is 0.625, so the 16-beat menu song lasts 10 s; at 128 BPM it is 0.46875, so 32 beats
        /// last 15 s.
        /// </summary>
        public readonly float Beat = 60f / bpm;
        public readonly float[] Buffer = new float[Len(beats * 60f / bpm)];

        /// <summary>
        /// Turns a length in beats into seconds for the instrument builders. Song code states
        /// lengths in beats throughout, so changing the tempo moves and stretches the notes
        /// together.
        /// </summary>
        public float Seconds(float beats) => beats * Beat;

        /// <summary>
        /// The position is worked out from the start of the loop and then rounded to a sample, so
        /// rounding errors do not add up from note to note. One drum array is added many times,
        /// which relies on the mix only reading its source.
        /// </summary>
        public void Add(float[] sound, float gain, float atBeat) =>
            Buffer.MixWrapped(sound, gain, (int)MathF.Round(atBeat * Beat * Rate));
    }

    // --------------------------------------------------------------- drums

    private static float[] Kick()
    {
        // The pitch starts at 148 Hz and falls quickly toward 48 Hz: after 35 ms it is 48 + 100/e,
        // about 85 Hz. That drop is what makes the sine read as a struck drum.
        var x = Tone(Wave.Sine, 0.4f, t => 48f + 100f * MathF.Exp(-t / 0.035f)).ExpDecay(0.001f, 0.11f);
        // A few milliseconds of filtered noise add the beater click. The last Unit is needed
        // because the click raises the peak of the sum.
        return x.Mix(Noise(0.006f, 501).LowPass(4000f).ExpDecay(0.0001f, 0.0015f), 0.25f).Unit();
    }

    private static float[] Snare(float tone = 190f, float bright = 900f)
    {
        // The noise is brought to peak 1 before the drum tone is added, so 0.6 is a true ratio
        // between them. With the default tone the triangle slides from 190 Hz to 161.5 Hz.
        var x = Noise(0.25f, 502).HighPass2(bright).ExpDecay(0.001f, 0.055f).Unit();
        return x.Mix(Tone(Wave.Triangle, 0.25f, tone, tone * 0.85f, 0.05f).ExpDecay(0.001f, 0.04f), 0.6f).Unit();
    }

    /// <summary>
    /// The open and closed hats share one filter chain and differ in length, decay and noise seed:
    /// 0.35 s against 0.06 s.
    /// </summary>
    private static float[] Hat(bool open) =>
        Noise(open ? 0.35f : 0.06f, open ? 503u : 504u).HighPass2(7000f).HighPass(5000f)
            .ExpDecay(0.0005f, open ? 0.09f : 0.015f).Unit();

    /// <summary>
    /// The pitch drops from 1.6 times hz to hz, so Tom(100) starts at 160 Hz. Descending hz values
    /// in the songs give the falling fills.
    /// </summary>
    private static float[] Tom(float hz) =>
        Tone(Wave.Sine, 0.4f, hz * 1.6f, hz, 0.08f).ExpDecay(0.001f, 0.12f)
            .Mix(Noise(0.05f, 505).LowPass2(1000f).ExpDecay(0.0005f, 0.01f).Unit(), 0.2f).Unit();

    private static float[] Crash() => Noise(1.6f, 506).HighPass2(4000f).ExpDecay(0.002f, 0.45f).Unit();

    // ---------------------------------------------------------- instruments

    /// <summary>Karplus–Strong plucked string with a fractional delay, so high notes stay in tune.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Pluck(float hz, float seconds, uint seed, float damping = 0.996f)
    {
        // Each output sample feeds back from about one period earlier, so the noise burst settles
        // into a tone at hz. The loop averages two neighbouring samples, which dulls the high
        // partials faster than the low ones, as on a real string.
        int n = Len(seconds);
        var y = new float[n];
        float delay = Rate / hz - 0.5f; // the two-point average in the loop adds half a sample
        // The burst fills one whole period, and at least two samples for very high notes. Noise is
        // given an int here, which means a length in samples; the float calls give seconds.
        int excite = Math.Max(2, (int)(Rate / hz));
        var burst = Noise(excite, seed).LowPass(3500f);
        for (int i = 0; i < n; i++)
        {
            float fb = 0f;
            float pos = i - delay;
            // Until pos reaches 1 there is no earlier pair of samples to read, since y[k - 1]
            // needs k of at least 1. With a period of 100.3 samples the delay is 99.8, so feedback
            // begins at i = 101, where pos is 1.2.
            if (pos >= 1f)
            {
                int k = (int)pos;
                float f = pos - k;
                // Interpolates between the samples around pos. For delays under one sample k + 1
                // would be i itself, which is not written yet, so y[k] is used instead.
                float a = y[k] + (y[k + 1 < i ? k + 1 : k] - y[k]) * f;
                float b = y[k - 1] + (y[k] - y[k - 1]) * f;
                // Damping is applied once per period, so high notes die sooner in seconds. At 440
                // Hz, 0.996 leaves about 17 % after one second, before the averaging takes its
                // share.
                fb = damping * 0.5f * (a + b);
            }
            y[i] = (i < excite ? burst[i] : 0f) + fb;
        }
        // The string may still be ringing when its time is up, so the fade prevents a click.
        // Normalising comes last because the filter and the fade can change the peak.
        return y.LowPass(3000f).FadeOut(0.05f).Unit();
    }

    /// <summary>Soft pad chord: two detuned saws per note through a gentle low-pass, slow attack and release.</summary>
    private static float[] Pad(int[] notes, float seconds, float cutoff = 1400f)
    {
        var x = Silence(seconds);
        foreach (int m in notes)
        {
            // Detuning by 0.3 % each way makes the two saws beat slowly: at 440 Hz they sit at
            // 441.32 and 438.68 Hz, about 2.6 beats a second.
            float f = Hz(m);
            x.Mix(Tone(Wave.Saw, seconds, f * 1.003f), 1f);
            x.Mix(Tone(Wave.Saw, seconds, f * 0.997f, 0.37), 1f);
        }
        return x.LowPass2(cutoff).Adsr(0.25f, 0.3f, 0.8f, 0.4f).Unit();
    }

    /// <summary>Bass note: saw and square with a plucky filter envelope; <paramref name="drive"/> adds grit.</summary>
    private static float[] Bass(int note, float seconds, float bright, float drive = 0f)
    {
        float f = Hz(note);
        // The cutoff starts at 180 + bright and falls toward 180 Hz. With bright at 500 it goes
        // from 680 Hz to about 364 Hz after 80 ms. The release is limited to 30 % of the note, so
        // a 94 ms sixteenth in the boss song gets 28 ms and not 50.
        var x = Tone(Wave.Saw, seconds, f).Mix(Tone(Wave.Square, seconds, f), 0.5f)
            .LowPassVar(t => 180f + bright * MathF.Exp(-t / 0.08f), 0.9f)
            .Adsr(0.005f, 0.1f, 0.7f, MathF.Min(0.05f, seconds * 0.3f))
            .Unit();
        // Clipping follows Unit, so the same drive gives the same amount of grit at any pitch or
        // length.
        return drive > 0f ? x.SoftClip(drive) : x;
    }

    /// <summary>Short string-section stab of a chord.</summary>
    private static float[] Stab(int[] notes, float seconds)
    {
        var x = Silence(seconds);
        foreach (int m in notes)
        {
            x.Mix(Tone(Wave.Saw, seconds, Hz(m) * 1.002f), 1f);
            x.Mix(Tone(Wave.Saw, seconds, Hz(m) * 0.998f, 0.5), 1f);
        }
        // The release takes at most 40 % of the length, which keeps very short stabs from being
        // all release.
        return x.LowPass2(2200f).Adsr(0.006f, 0.08f, 0.4f, MathF.Min(0.06f, seconds * 0.4f)).Unit();
    }

    /// <summary>Lead voice: a square with delayed vibrato, softened by a low-pass.</summary>
    private static float[] Lead(int note, float seconds)
    {
        float f = Hz(note);
        // The vibrato is 0.6 % at 5.5 Hz and grows over the first 0.3 s, so short notes stay
        // nearly straight. The triangle mixed in below it has no vibrato and holds the pitch
        // centre.
        return Tone(Wave.Square, seconds, t => f * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(1f, t / 0.3f)))
            .Mix(Tone(Wave.Triangle, seconds, f), 0.8f)
            .LowPass2(2400f)
            .Adsr(0.01f, 0.12f, 0.7f, MathF.Min(0.08f, seconds * 0.3f))
            .Unit();
    }

    // ---------------------------------------------------------------- songs

    internal static float[] MenuMusicSamples()
    {
        // 96 BPM, four bars: Cmaj7 – Am7 – Fmaj7 – G6, relaxed
        var song = new Track(96f, 16);
        // The numbers are MIDI notes, one chord per bar. The arpeggio picks chord tones by index,
        // so chords here need four notes and arp values must stay within 0 to 3.
        int[][] chords = [[60, 64, 67, 71], [57, 60, 64, 67], [53, 57, 60, 64], [55, 59, 62, 64]];
        int[] roots = [36, 33, 29, 31];
        int[] arp = [0, 1, 2, 3, 2, 1, 2, 3];
        var kick = Kick();
        var rim = Snare(240f, 1500f).LowPass2(3500f);
        var hat = Hat(false);
        for (int bar = 0; bar < 4; bar++)
        {
            float b0 = bar * 4;
            // The pad lasts half a beat longer than its bar, so it overlaps the next chord. The
            // last pad wraps round and overlaps the first.
            song.Add(Pad(chords[bar], song.Seconds(4.5f)), 0.2f, b0);
            song.Add(Bass(roots[bar], song.Seconds(1.4f), 500f), 0.34f, b0);
            song.Add(Bass(roots[bar], song.Seconds(0.45f), 500f), 0.26f, b0 + 1.5f);
            song.Add(Bass(roots[bar], song.Seconds(1.4f), 500f), 0.3f, b0 + 2f);
            song.Add(Bass(roots[bar] + 12, song.Seconds(0.45f), 500f), 0.22f, b0 + 3.5f);
            for (int e = 0; e < 8; e++)
            {
                // Plays chord tones an octave up. In bar 0 that gives 72, 76, 79, 83, 79, 76, 79,
                // 83. Each pluck gets its own seed, 510 to 541, so repeated pitches do not sound
                // identical.
                int note = chords[bar][arp[e]] + 12;
                song.Add(Pluck(Hz(note), song.Seconds(1.5f), 510u + (uint)(bar * 8 + e)), e == 0 ? 0.2f : 0.15f, b0 + e * 0.5f);
                song.Add(hat, (e & 1) == 1 ? 0.07f : 0.045f, b0 + e * 0.5f);
            }
            song.Add(kick, 0.5f, b0);
            song.Add(kick, 0.35f, b0 + 2.5f);
            song.Add(rim, 0.16f, b0 + 1f);
            song.Add(rim, 0.16f, b0 + 3f);
        }
        // Running the reverb inside Circular lets the tail of the last bar carry on into the
        // first, where a plain pass would start dry at the seam.
        return song.Buffer.Circular(b => b.Reverb(0.7f, 0.3f)).FinishLoop(0.7f, 0.03f);
    }

    internal static float[] LevelMusicSamples()
    {
        // 128 BPM, eight bars in A minor: Am – F – C – G – Am – F – G – E, driving
        var song = new Track(128f, 32);
        // Three-note chords, so arp indexes must stay within 0 to 2. Some chords are inverted to
        // keep the voices close together: C, for example, is written as G, C, E.
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62], [57, 60, 64], [53, 57, 60], [55, 59, 62], [56, 59, 64]];
        int[] roots = [33, 29, 36, 31, 33, 29, 31, 28];
        int[] arp = [0, 1, 2, 1, 2, 0, 1, 2];
        int[] bassOct = [0, 0, 12, 0, 0, 0, 12, 0];
        var kick = Kick();
        var snare = Snare();
        var hat = Hat(false);
        var openHat = Hat(true);
        // bars 1–4 and 5–8 of the lead, as (beat, note, length in beats)
        (float At, int Note, float Len)[] melody =
        [
            (0, 76, 1.5f), (1.5f, 74, 0.5f), (2, 72, 2),
            (4, 72, 1.5f), (5.5f, 69, 2.5f),
            (8, 67, 1), (9, 72, 1), (10, 76, 2),
            (12, 74, 4),
            (16, 76, 1.5f), (17.5f, 74, 0.5f), (18, 72, 2),
            (20, 69, 1.5f), (21.5f, 72, 2.5f),
            (24, 71, 1), (25, 74, 1), (26, 71, 2),
            (28, 76, 4),
        ];
        // The lead has its own track so that only the tune is echoed. Tempo and beat count must
        // equal those of the song, or the two buffers would not line up when mixed.
        var lead = new Track(128f, 32);
        foreach (var (at, note, len) in melody) lead.Add(Lead(note, lead.Seconds(len)), 0.12f, at);
        // The returned array is ignored, so this relies on the echo being written into the lead
        // buffer itself. It has to run before the mix on the next line. The delay of 0.75 beat is
        // about 0.35 s.
        lead.Buffer.Circular(b => b.Echo(lead.Seconds(0.75f), 0.25f, 2500f));
        song.Buffer.Mix(lead.Buffer);

        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            song.Add(Pad(chords[bar], song.Seconds(4.4f), 1100f), 0.1f, b0);
            for (int e = 0; e < 8; e++)
            {
                float at = b0 + e * 0.5f;
                // Eighth notes held for 0.42 of their 0.5 beat leave a short gap between them.
                // bassOct lifts the third and seventh by an octave.
                song.Add(Bass(roots[bar] + bassOct[e], song.Seconds(0.42f), 900f), 0.26f, at);
                song.Add(Pluck(Hz(chords[bar][arp[e]] + 12), song.Seconds(0.9f), 600u + (uint)(bar * 8 + e), 0.993f), 0.1f, at);
                song.Add(hat, (e & 1) == 1 ? 0.08f : 0.05f, at);
            }
            song.Add(kick, 0.55f, b0);
            song.Add(kick, 0.5f, b0 + 2f);
            if ((bar & 1) == 1) song.Add(kick, 0.4f, b0 + 2.5f);
            song.Add(snare, 0.3f, b0 + 1f);
            song.Add(snare, 0.3f, b0 + 3f);
            if (bar % 4 == 3) song.Add(openHat, 0.08f, b0 + 3.5f);
        }
        song.Add(Crash(), 0.1f, 0f);
        float[] toms = [180f, 150f, 120f, 100f];
        // Four falling toms fill the last beat, at 31, 31.25, 31.5 and 31.75. The last one is
        // longer than the time left and rings on over the first beat of the next pass.
        for (int k = 0; k < 4; k++) song.Add(Tom(toms[k]), 0.3f, 31f + k * 0.25f);
        return song.Buffer.Circular(b => b.Reverb(0.5f, 0.2f)).FinishLoop(0.7f, 0.03f);
    }

    internal static float[] BossFightMusicSamples()
    {
        // 140 BPM, eight bars in D minor: Dm – Bb – C – A, twice; tense and heavier
        var song = new Track(140f, 32);
        int[][] chords = [[62, 65, 69], [58, 62, 65], [60, 64, 67], [57, 61, 64]];
        int[] roots = [38, 34, 36, 33];
        bool[] stabs = [true, false, true, true, false, true, false, true];
        var kick = Kick();
        var snare = Snare(170f, 800f);
        var hat = Hat(false);
        for (int bar = 0; bar < 8; bar++)
        {
            // The four-bar progression plays twice, so chords and roots hold four entries and the
            // bar number is folded onto them.
            int c = bar % 4;
            float b0 = bar * 4;
            // The brass plays the root an octave up and the fifth above that, with no third; for D
            // these are notes 50 and 57. The stabs supply the major or minor colour.
            song.Add(Brass(song.Seconds(0.9f), Hz(roots[c] + 12), 0.02f, 1800f), 0.14f, b0);
            song.Add(Brass(song.Seconds(0.9f), Hz(roots[c] + 19), 0.02f, 1800f), 0.1f, b0);
            for (int s = 0; s < 16; s++)
            {
                float at = b0 + s * 0.25f;
                // Sixteenth-note bass that jumps an octave on the third of each group of four,
                // which is the off-beat eighth.
                int note = roots[c] + (s % 4 == 2 ? 12 : 0);
                song.Add(Bass(note, song.Seconds(0.22f), 1200f, 2.5f), 0.22f, at);
                song.Add(hat, (s & 1) == 1 ? 0.035f : 0.05f, at);
            }
            for (int e = 0; e < 8; e++)
                if (stabs[e]) song.Add(Stab(chords[c], song.Seconds(0.4f)), 0.11f, b0 + e * 0.5f);
            for (int q = 0; q < 4; q++) song.Add(kick, q == 0 ? 0.6f : 0.5f, b0 + q);
            song.Add(snare, 0.32f, b0 + 1f);
            song.Add(snare, 0.32f, b0 + 3f);
            if (bar % 4 == 3)
            {
                float[] toms = [200f, 160f, 130f, 100f];
                for (int k = 0; k < 4; k++) song.Add(Tom(toms[k]), 0.28f, b0 + 3f + k * 0.25f);
            }
        }
        song.Add(Crash(), 0.1f, 0f);
        song.Add(Crash(), 0.08f, 16f);
        return song.Buffer.Circular(b => b.Reverb(0.5f, 0.2f)).FinishLoop(0.7f, 0.03f);
    }

    internal static float[] EndMusicSamples()
    {
        // 128 BPM, eight bars in D major: D – A – Bm – G – D – A – G – A; a broad brass tune over a
        // march, for the truck driving off with the gold and the end panel after it.
        var song = new Track(128f, 32);
        int[][] chords = [[62, 66, 69], [61, 64, 69], [62, 66, 71], [62, 67, 71], [62, 66, 69], [61, 64, 69], [59, 62, 67], [61, 64, 69]];
        int[] roots = [38, 33, 35, 31, 38, 33, 31, 33];
        int[] arp = [0, 1, 2, 1, 0, 1, 2, 1];
        (float At, int Note, float Len)[] tune =
        [
            (0, 74, 1.5f), (1.5f, 76, 0.5f), (2, 78, 2),
            (4, 76, 1), (5, 73, 1), (6, 69, 2),
            (8, 71, 1), (9, 74, 1), (10, 78, 1.5f), (11.5f, 76, 0.5f),
            (12, 74, 2), (14, 71, 1), (15, 74, 1),
            (16, 81, 1.5f), (17.5f, 78, 0.5f), (18, 74, 2),
            (20, 76, 1), (21, 78, 1), (22, 76, 1), (23, 73, 1),
            (24, 74, 1.5f), (25.5f, 71, 0.5f), (26, 79, 2),
            (28, 76, 3), (31, 73, 1),
        ];
        var brass = new Track(128f, 32);
        foreach (var (at, note, len) in tune)
        {
            // Notes sound for 95 % of their written length, so neighbours are separated. The
            // doubling an octave lower is quieter and darker, giving weight without covering the
            // tune.
            brass.Add(Brass(brass.Seconds(len * 0.95f), Hz(note), 0.04f, 2600f), 0.16f, at);
            brass.Add(Brass(brass.Seconds(len * 0.95f), Hz(note - 12), 0.05f, 1600f), 0.07f, at);
        }
        brass.Buffer.Circular(b => b.Echo(brass.Seconds(0.5f), 0.18f, 2200f));
        song.Buffer.Mix(brass.Buffer);

        var kick = Kick();
        var snare = Snare(200f, 1100f);
        var hat = Hat(false);
        for (int bar = 0; bar < 8; bar++)
        {
            float b0 = bar * 4;
            song.Add(Pad(chords[bar], song.Seconds(4.4f), 1600f), 0.13f, b0);
            for (int q = 0; q < 4; q++)
                song.Add(Bass(roots[bar] + (q == 2 ? 7 : 0), song.Seconds(0.8f), 700f), q == 0 ? 0.3f : 0.24f, b0 + q);
            for (int e = 0; e < 8; e++)
            {
                song.Add(Pluck(Hz(chords[bar][arp[e]] + 12), song.Seconds(1.1f), 700u + (uint)(bar * 8 + e), 0.995f), 0.09f, b0 + e * 0.5f);
                song.Add(hat, (e & 1) == 1 ? 0.06f : 0.035f, b0 + e * 0.5f);
            }
            song.Add(kick, 0.5f, b0);
            song.Add(kick, 0.45f, b0 + 2f);
            song.Add(snare, 0.26f, b0 + 1f);
            song.Add(snare, 0.26f, b0 + 3f);
        }
        // a snare roll into the top of the loop, and a crash on each half
        for (int k = 0; k < 8; k++) song.Add(snare, 0.08f + 0.02f * k, 30f + k * 0.25f);
        song.Add(Crash(), 0.11f, 0f);
        song.Add(Crash(), 0.08f, 16f);
        return song.Buffer.Circular(b => b.Reverb(0.6f, 0.25f)).FinishLoop(0.7f, 0.03f);
    }
}
