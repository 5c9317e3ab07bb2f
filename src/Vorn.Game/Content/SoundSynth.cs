using System.Runtime.CompilerServices;

namespace Vorn.Game.Content;

/// <summary>Oscillator wave shapes. Saw and square are band-limited (PolyBLEP) so high notes do not alias.</summary>
internal enum Wave { Sine, Square, Saw, Triangle }

/// <summary>
/// Deterministic xorshift32 random source for synthesis. The seed is scrambled first so
/// neighbouring small seeds give unrelated streams.
/// </summary>
internal struct XorShift
{
    private uint _state;

    public XorShift(uint seed)
    {
        uint z = seed * 0x9E3779B1u + 0x7F4A7C15u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        _state = z == 0 ? 0x6D2B79F5u : z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float NextSigned() => NextFloat() * 2f - 1f;

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [0, max).</summary>
    public int Next(int max) => (int)(NextFloat() * max);
}

/// <summary>One-pole filter: 6 dB/octave low-pass, with the high-pass as its complement.</summary>
internal struct OnePole
{
    private float _a;
    private float _z;

    public OnePole(float cutoffHz) { _a = 0; _z = 0; SetCutoff(cutoffHz); }

    public void SetCutoff(float hz)
    {
        float w = 2f * MathF.PI * Math.Clamp(hz, 1f, SoundSynth.Rate * 0.49f) / SoundSynth.Rate;
        _a = 1f - MathF.Exp(-w);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x) { _z += _a * (x - _z); return _z; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>Second-order filter section (RBJ cookbook coefficients, transposed direct form II).</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public static Biquad BandPass(float hz, float q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }
    public static Biquad LowPass(float hz, float q = 0.7071f) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }
    public static Biquad HighPass(float hz, float q = 0.7071f) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }

    /// <summary>Band-pass with 0 dB gain at the centre frequency.</summary>
    public void SetBandPass(float hz, float q)
    {
        Prepare(hz, q, out float cos, out float alpha);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetLowPass(float hz, float q)
    {
        Prepare(hz, q, out float cos, out float alpha);
        float k = (1f - cos) * 0.5f;
        Set(k, 2f * k, k, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighPass(float hz, float q)
    {
        Prepare(hz, q, out float cos, out float alpha);
        float k = (1f + cos) * 0.5f;
        Set(k, -2f * k, k, 1f + alpha, -2f * cos, 1f - alpha);
    }

    private static void Prepare(float hz, float q, out float cos, out float alpha)
    {
        float w0 = 2f * MathF.PI * Math.Clamp(hz, 5f, SoundSynth.Rate * 0.45f) / SoundSynth.Rate;
        cos = MathF.Cos(w0);
        alpha = MathF.Sin(w0) / (2f * MathF.Max(q, 0.05f));
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        float inv = 1f / a0;
        _b0 = b0 * inv; _b1 = b1 * inv; _b2 = b2 * inv; _a1 = a1 * inv; _a2 = a2 * inv;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}

/// <summary>Formant frequencies (Hz) and relative gains of a vowel.</summary>
internal readonly record struct Vowel(float F1, float F2, float F3, float G2 = 0.55f, float G3 = 0.3f)
{
    public static readonly Vowel A = new(760, 1150, 2500);       // "ah"
    public static readonly Vowel E = new(550, 1800, 2500, 0.5f); // "eh"
    public static readonly Vowel I = new(300, 2250, 3000, 0.4f); // "ee"
    public static readonly Vowel O = new(560, 860, 2400, 0.6f);  // "aw"
    public static readonly Vowel U = new(620, 1180, 2400, 0.5f); // "uh"

    public static Vowel Lerp(Vowel a, Vowel b, float t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
        a.G2 + (b.G2 - a.G2) * t, a.G3 + (b.G3 - a.G3) * t);
}

/// <summary>
/// Building blocks for the synthesized sound catalogue. Everything works on mono float buffers
/// at <see cref="Rate"/>; buffer operations run in place and return the same buffer so calls chain.
/// All randomness comes from <see cref="XorShift"/> with explicit seeds, so output is repeatable.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = 22050;
    public const float Dt = 1f / Rate;
    private const float TwoPi = 2f * MathF.PI;

    public static int Len(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    public static float[] Silence(float seconds) => new float[Len(seconds)];

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    // ---------------------------------------------------------------- sources

    /// <summary>One oscillator sample. <paramref name="phase"/> in [0, 1), <paramref name="inc"/> = f / rate.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Osc(Wave wave, float phase, float inc)
    {
        switch (wave)
        {
            case Wave.Sine:
                return MathF.Sin(TwoPi * phase);
            case Wave.Triangle:
                // starts at 0 and rises, like the sine
                float t = phase + 0.25f;
                if (t >= 1f) t -= 1f;
                return 4f * MathF.Abs(t - 0.5f) - 1f;
            case Wave.Saw:
                return 2f * phase - 1f - PolyBlep(phase, inc);
            default:
                float v = phase < 0.5f ? 1f : -1f;
                v += PolyBlep(phase, inc);
                float p2 = phase + 0.5f;
                if (p2 >= 1f) p2 -= 1f;
                return v - PolyBlep(p2, inc);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>An oscillator whose frequency follows <paramref name="freqAt"/> (time in seconds → Hz).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tone(Wave wave, float seconds, Func<float, float> freqAt, double phase0 = 0)
    {
        var x = new float[Len(seconds)];
        double phase = phase0;
        for (int i = 0; i < x.Length; i++)
        {
            float inc = freqAt(i * Dt) * Dt;
            x[i] = Osc(wave, (float)phase, inc);
            phase += inc;
            phase -= Math.Floor(phase);
        }
        return x;
    }

    /// <summary>An oscillator at a fixed frequency.</summary>
    public static float[] Tone(Wave wave, float seconds, float hz, double phase0 = 0) => Tone(wave, seconds, _ => hz, phase0);

    /// <summary>An oscillator sweeping exponentially from <paramref name="f0"/> to <paramref name="f1"/> over <paramref name="sweepSeconds"/>, then holding.</summary>
    public static float[] Tone(Wave wave, float seconds, float f0, float f1, float sweepSeconds) =>
        Tone(wave, seconds, Sweep(f0, f1, sweepSeconds));

    /// <summary>Exponential pitch sweep that holds its end value.</summary>
    public static Func<float, float> Sweep(float f0, float f1, float seconds) =>
        t => t >= seconds ? f1 : f0 * MathF.Pow(f1 / f0, t / seconds);

    /// <summary>
    /// A loop oscillator: the per-sample frequencies are scaled very slightly so the loop holds a
    /// whole number of cycles and the wave joins its own start without a step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LoopTone(Wave wave, int length, Func<float, float> freqAt, double phase0 = 0)
    {
        var inc = new double[length];
        double total = 0;
        for (int i = 0; i < length; i++) { inc[i] = freqAt(i * Dt) * (double)Dt; total += inc[i]; }
        double scale = total > 0 ? Math.Max(1, Math.Round(total)) / total : 1;
        var x = new float[length];
        double phase = phase0;
        for (int i = 0; i < length; i++)
        {
            float d = (float)(inc[i] * scale);
            x[i] = Osc(wave, (float)phase, d);
            phase += inc[i] * scale;
            phase -= Math.Floor(phase);
        }
        return x;
    }

    /// <summary>White noise in [-1, 1).</summary>
    public static float[] Noise(float seconds, uint seed) => Noise(Len(seconds), seed);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(int length, uint seed)
    {
        var rng = new XorShift(seed);
        var x = new float[length];
        for (int i = 0; i < x.Length; i++) x[i] = rng.NextSigned();
        return x;
    }

    /// <summary>
    /// Smooth random control curve: values drawn at <paramref name="rateHz"/> and joined by cosine
    /// interpolation. With <paramref name="periodic"/> the curve repeats over the buffer length.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] RandomCurve(int length, float rateHz, uint seed, bool periodic = false)
    {
        int points = Math.Max(2, (int)MathF.Round(length * Dt * rateHz));
        var rng = new XorShift(seed);
        var pts = new float[points + 1];
        for (int i = 0; i < points; i++) pts[i] = rng.NextSigned();
        pts[points] = periodic ? pts[0] : rng.NextSigned();
        var y = new float[length];
        for (int i = 0; i < length; i++)
        {
            float u = (float)i / length * points;
            int k = Math.Min((int)u, points - 1);
            float f = u - k;
            float w = 0.5f - 0.5f * MathF.Cos(MathF.PI * f);
            y[i] = pts[k] + (pts[k + 1] - pts[k]) * w;
        }
        return y;
    }

    // -------------------------------------------------------------- envelopes

    /// <summary>Multiplies by a gain curve of time in seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Env(this float[] x, Func<float, float> gainAt)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gainAt(i * Dt);
        return x;
    }

    /// <summary>Multiplies sample by sample by another buffer (missing samples count as 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Mul(this float[] x, float[] gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= i < gain.Length ? gain[i] : 0f;
        return x;
    }

    /// <summary>Silent until <paramref name="delay"/>, linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ExpDecay(this float[] x, float attack, float tau, float delay = 0f)
    {
        int d = (int)(delay * Rate);
        int a = Math.Max(1, (int)(attack * Rate));
        float k = MathF.Exp(-Dt / MathF.Max(tau, 1e-4f));
        float g = 1f;
        for (int i = 0; i < x.Length; i++)
        {
            if (i < d) { x[i] = 0f; continue; }
            int j = i - d;
            if (j < a) { x[i] *= (float)j / a; continue; }
            x[i] *= g;
            g *= k;
        }
        return x;
    }

    /// <summary>Attack, decay to the sustain level, hold, and a release that ends at the buffer's end.</summary>
    public static float[] Adsr(this float[] x, float attack, float decay, float sustain, float release)
    {
        float len = x.Length * Dt;
        float relStart = MathF.Max(0f, len - release);
        return x.Env(t =>
        {
            float g = t < attack ? t / attack
                : t < attack + decay ? 1f - (1f - sustain) * (t - attack) / decay
                : sustain;
            if (t > relStart) g *= MathF.Max(0f, 1f - (t - relStart) / release);
            return g;
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Gain(this float[] x, float gain)
    {
        for (int i = 0; i < x.Length; i++) x[i] *= gain;
        return x;
    }

    /// <summary>Quarter-sine fade from silence over the first <paramref name="seconds"/>.</summary>
    public static float[] FadeIn(this float[] x, float seconds)
    {
        int n = Math.Min(x.Length, Math.Max(1, (int)(seconds * Rate)));
        for (int i = 0; i < n; i++) x[i] *= MathF.Sin(0.5f * MathF.PI * i / n);
        return x;
    }

    /// <summary>Quarter-sine fade to exact silence over the last <paramref name="seconds"/>.</summary>
    public static float[] FadeOut(this float[] x, float seconds)
    {
        int n = Math.Min(x.Length, Math.Max(1, (int)(seconds * Rate)));
        for (int i = 0; i < n; i++) x[x.Length - 1 - i] *= MathF.Sin(0.5f * MathF.PI * i / n);
        return x;
    }

    // ---------------------------------------------------------------- filters

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LowPass(this float[] x, float hz)
    {
        var f = new OnePole(hz);
        for (int i = 0; i < x.Length; i++) x[i] = f.LowPass(x[i]);
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] HighPass(this float[] x, float hz)
    {
        var f = new OnePole(hz);
        for (int i = 0; i < x.Length; i++) x[i] = f.HighPass(x[i]);
        return x;
    }

    /// <summary>Two-pole low-pass (12 dB/octave).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LowPass2(this float[] x, float hz, float q = 0.7071f)
    {
        var f = Biquad.LowPass(hz, q);
        for (int i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
        return x;
    }

    /// <summary>Two-pole high-pass (12 dB/octave).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] HighPass2(this float[] x, float hz, float q = 0.7071f)
    {
        var f = Biquad.HighPass(hz, q);
        for (int i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
        return x;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BandPass(this float[] x, float hz, float q)
    {
        var f = Biquad.BandPass(hz, q);
        for (int i = 0; i < x.Length; i++) x[i] = f.Process(x[i]);
        return x;
    }

    /// <summary>Two-pole low-pass whose cutoff follows a curve of time (updated every 16 samples).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LowPassVar(this float[] x, Func<float, float> hzAt, float q = 0.7071f)
    {
        var f = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 15) == 0) f.SetLowPass(hzAt(i * Dt), q);
            x[i] = f.Process(x[i]);
        }
        return x;
    }

    /// <summary>Band-pass whose centre follows a curve of time (updated every 16 samples).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BandPassVar(this float[] x, Func<float, float> hzAt, float q)
    {
        var f = new Biquad();
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 15) == 0) f.SetBandPass(hzAt(i * Dt), q);
            x[i] = f.Process(x[i]);
        }
        return x;
    }

    /// <summary>
    /// Vocal-tract filter: three parallel band-passes at the formants of a vowel that moves from
    /// <paramref name="from"/> to <paramref name="to"/> along <paramref name="blendAt"/> (time → 0..1).
    /// <paramref name="shift"/> scales all formants (below 1 for a bigger, darker throat).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Formants(this float[] x, Vowel from, Vowel to, Func<float, float> blendAt, float shift = 1f)
    {
        Biquad f1 = default, f2 = default, f3 = default;
        Vowel v = from;
        for (int i = 0; i < x.Length; i++)
        {
            if ((i & 31) == 0)
            {
                v = Vowel.Lerp(from, to, Math.Clamp(blendAt(i * Dt), 0f, 1f));
                f1.SetBandPass(v.F1 * shift, v.F1 * shift / 90f);
                f2.SetBandPass(v.F2 * shift, v.F2 * shift / 120f);
                f3.SetBandPass(v.F3 * shift, v.F3 * shift / 180f);
            }
            float s = x[i];
            x[i] = f1.Process(s) + v.G2 * f2.Process(s) + v.G3 * f3.Process(s);
        }
        return x;
    }

    /// <summary>Removes DC and rumble below ~20 Hz.</summary>
    public static float[] DcBlock(this float[] x) => x.HighPass(18f);

    // ------------------------------------------------------- dynamics / colour

    /// <summary>tanh saturation; the output peak stays at the input peak for full-scale input.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SoftClip(this float[] x, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(drive * x[i]) * norm;
        return x;
    }

    /// <summary>Feedback echo with a darkening repeat: each echo is lower and duller than the last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Echo(this float[] x, float delaySeconds, float feedback, float dampHz = 3000f)
    {
        int d = Math.Max(1, (int)(delaySeconds * Rate));
        var buf = new float[d];
        var lp = new OnePole(dampHz);
        int p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float delayed = buf[p];
            float y = x[i] + delayed;
            buf[p] = lp.LowPass(y) * feedback;
            x[i] = y;
            p = p + 1 == d ? 0 : p + 1;
        }
        return x;
    }

    private static readonly int[] CombDelays = [557, 593, 641, 677, 709, 757];
    private static readonly int[] AllPassDelays = [277, 219, 149];

    /// <summary>
    /// Short Schroeder reverb (parallel damped combs into series all-passes). <paramref name="size"/>
    /// in 0..1 sets the tail length (feedback 0.7–0.9), <paramref name="mix"/> the wet level added to the dry.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Reverb(this float[] x, float size, float mix, float damp = 0.35f)
    {
        float fb = 0.7f + 0.2f * Math.Clamp(size, 0f, 1f);
        float scale = 0.75f + 0.6f * Math.Clamp(size, 0f, 1f);
        var wet = new float[x.Length];
        foreach (int baseDelay in CombDelays)
        {
            int d = (int)(baseDelay * scale);
            var buf = new float[d];
            float store = 0f;
            int p = 0;
            for (int i = 0; i < x.Length; i++)
            {
                float o = buf[p];
                store = o * (1f - damp) + store * damp;
                buf[p] = x[i] + store * fb;
                wet[i] += o;
                p = p + 1 == d ? 0 : p + 1;
            }
        }
        foreach (int baseDelay in AllPassDelays)
        {
            int d = (int)(baseDelay * scale);
            var buf = new float[d];
            int p = 0;
            for (int i = 0; i < x.Length; i++)
            {
                float b = buf[p];
                float input = wet[i];
                buf[p] = input + b * 0.5f;
                wet[i] = b - input * 0.5f;
                p = p + 1 == d ? 0 : p + 1;
            }
        }
        float g = mix / CombDelays.Length;
        for (int i = 0; i < x.Length; i++) x[i] += wet[i] * g;
        return x;
    }

    // ------------------------------------------------------------------ mixing

    /// <summary>Adds <paramref name="src"/> × gain into <paramref name="dst"/> starting at a time; what falls past the end is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Mix(this float[] dst, float[] src, float gain = 1f, float atSeconds = 0f)
    {
        int off = (int)MathF.Round(atSeconds * Rate);
        int n = Math.Min(src.Length, dst.Length - off);
        for (int i = Math.Max(0, -off); i < n; i++) dst[off + i] += src[i] * gain;
        return dst;
    }

    /// <summary>Adds into a loop buffer: what runs past the end wraps to the start, so tails carry across the loop point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MixWrapped(this float[] dst, float[] src, float gain, int atSample)
    {
        int n = dst.Length;
        int p = ((atSample % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            dst[p] += src[i] * gain;
            if (++p == n) p = 0;
        }
        return dst;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(float[] x)
    {
        float m = 0f;
        foreach (float v in x) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    /// <summary>Scales so the largest magnitude equals <paramref name="peak"/>.</summary>
    public static float[] Normalize(this float[] x, float peak)
    {
        float m = Peak(x);
        return m > 0f ? x.Gain(peak / m) : x;
    }

    // ------------------------------------------------------------------- loops

    /// <summary>
    /// Runs a time-invariant effect over a loop as if the loop had been playing for ever: the effect
    /// sees two copies back to back and the second copy is kept, so filter state and echo tails from
    /// the loop's end carry into its start. Valid while the effect's memory is shorter than the loop.
    /// </summary>
    public static float[] Circular(this float[] x, Func<float[], float[]> effect)
    {
        int n = x.Length;
        var two = new float[2 * n];
        Array.Copy(x, 0, two, 0, n);
        Array.Copy(x, 0, two, n, n);
        var y = effect(two);
        Array.Copy(y, n, x, 0, n);
        return x;
    }

    /// <summary>
    /// Rotates a seamless loop so it starts on the quietest rising zero crossing within
    /// <paramref name="searchSeconds"/> of its start (either side). Rotation keeps the loop seamless,
    /// and a start and end next to zero keep the first play and a hard stop click-free.
    /// </summary>
    public static float[] RotateToZeroCrossing(this float[] x, float searchSeconds)
    {
        int n = x.Length;
        int w = Math.Min(n / 2, Math.Max(1, (int)(searchSeconds * Rate)));
        int best = 0;
        float bestScore = float.MaxValue;
        for (int k = -w; k <= w; k++)
        {
            int i = ((k % n) + n) % n;
            float a = x[(i - 1 + n) % n], b = x[i];
            if (a > 0f || b < 0f) continue;
            // the gentlest crossing, with the two samples as evenly around zero as possible
            float score = MathF.Abs(a) + MathF.Abs(b) + MathF.Max(-a, b);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best == 0) return x;
        var y = new float[n];
        Array.Copy(x, best, y, 0, n - best);
        Array.Copy(x, 0, y, n - best, best);
        return y;
    }

    /// <summary>Final touch for one-shots: DC removal, fade-in and fade-out against clicks, then peak normalisation.</summary>
    public static float[] FinishOneShot(this float[] x, float peak, float fadeOut = 0.02f) =>
        x.DcBlock().FadeIn(0.0015f).FadeOut(fadeOut).Normalize(peak);

    /// <summary>Final touch for loops: circular DC removal, normalisation and rotation to a zero crossing.</summary>
    public static float[] FinishLoop(this float[] x, float peak, float searchSeconds = 0.05f) =>
        x.Circular(b => b.DcBlock()).Normalize(peak).RotateToZeroCrossing(searchSeconds);
}
