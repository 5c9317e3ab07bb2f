/*
 * Tests the sound synthesis building blocks on generated signals instead of finished clips.
 * Filters are judged by the gain GainDb measures on a steady sine, and loop helpers by whether the
 * last sample leads back into the first. The noise source is checked for repeatability, range and
 * mean.
 */
using Vorn.Game.Content;

namespace Vorn.Game.Tests.Content;

public class SoundSynthTests
{
    /// <summary>
    /// Root mean square of the samples from the given index on, which lets the caller skip a
    /// filter's start-up; from must be below the length.
    /// </summary>
    private static float Rms(float[] x, int from)
    {
        double sum = 0;
        for (int i = from; i < x.Length; i++) sum += (double)x[i] * x[i];
        return (float)Math.Sqrt(sum / (x.Length - from));
    }

    /// <summary>Gain in dB of a filter on a steady sine, measured after the filter settles.</summary>
    private static float GainDb(Func<float[], float[]> filter, float hz)
    {
        var input = SoundSynth.Tone(Wave.Sine, 0.5f, hz);
        float rmsIn = Rms(input, 2000);
        // Effects write into the array they get, as the circular test below relies on, so the
        // filter works on a clone. Half the input level would come out as about -6 dB.
        var output = filter((float[])input.Clone());
        return 20f * MathF.Log10(Rms(output, 2000) / rmsIn);
    }

    [Theory]
    [InlineData("lowpass", 100f, -1f, 0.1f)]
    [InlineData("lowpass", 5000f, -60f, -20f)]
    [InlineData("highpass", 100f, -60f, -20f)]
    [InlineData("highpass", 5000f, -1f, 0.1f)]
    [InlineData("bandpass", 1000f, -0.5f, 0.1f)]
    [InlineData("bandpass", 4000f, -60f, -12f)]
    [InlineData("onepole", 4000f, -30f, -12f)]
    public void Filters_pass_and_stop_the_right_frequencies(string kind, float hz, float minDb, float maxDb)
    {
        // Names other than the first three get the one-pole filter. Its slope is gentle: 4000 Hz
        // against a 300 Hz cutoff gives roughly 20 * log10(300 / 4000) = -22 dB, inside the -30 to
        // -12 range.
        Func<float[], float[]> filter = kind switch
        {
            "lowpass" => x => x.LowPass2(500f),
            "highpass" => x => x.HighPass2(1000f),
            "bandpass" => x => x.BandPass(1000f, 4f),
            _ => x => x.LowPass(300f),
        };
        Assert.InRange(GainDb(filter, hz), minDb, maxDb);
    }

    [Fact]
    public void Loop_tone_holds_a_whole_number_of_cycles()
    {
        // 441.3 Hz over one second would end mid-cycle; the loop oscillator rounds it to 441 cycles
        int n = SoundSynth.Rate;
        var x = SoundSynth.LoopTone(Wave.Sine, n, _ => 441.3f);
        // Counts upward zero crossings inside the array. The one at the wrap is not seen, so 441
        // cycles may show as 440.
        int upward = 0;
        for (int i = 1; i < n; i++) if (x[i - 1] < 0f && x[i] >= 0f) upward++;
        Assert.InRange(upward, 440, 441);
        // the sample after the last one would be the first one again
        float step = MathF.Abs(x[1] - x[0]);
        // A sine is steepest at its zero crossing, so the first step is a fair limit for the wrap
        // step; 1% covers rounding.
        Assert.True(MathF.Abs(x[0] - x[^1]) <= step * 1.01f, $"wrap step {MathF.Abs(x[0] - x[^1])} vs {step}");
    }

    [Fact]
    public void Circular_effect_gives_the_steady_state_of_an_endlessly_repeated_loop()
    {
        // one second is far longer than the filter's and the short reverb's memory
        const int n = SoundSynth.Rate;
        var loop = SoundSynth.Noise(n, 7);
        // Three copies in a row: the first two let the filter and reverb settle, and the third,
        // from index 2n, is compared with the circular result.
        var expected = new float[n * 3];
        for (int k = 0; k < 3; k++) Array.Copy(loop, 0, expected, k * n, n);
        expected.LowPass2(400f).Reverb(0.2f, 0.3f);
        var got = ((float[])loop.Clone()).Circular(b => b.LowPass2(400f).Reverb(0.2f, 0.3f));
        for (int i = 0; i < n; i++)
            Assert.True(MathF.Abs(got[i] - expected[2 * n + i]) < 1e-4f, $"sample {i}: {got[i]} vs {expected[2 * n + i]}");
    }

    [Fact]
    public void Rotating_to_a_zero_crossing_only_moves_the_start()
    {
        // The phase offset starts the loop away from a zero crossing, so the rotation has
        // something to do.
        var x = SoundSynth.LoopTone(Wave.Sine, 4000, _ => 137f, phase0: 0.3);
        var y = x.RotateToZeroCrossing(0.05f);
        Assert.Equal(x.Length, y.Length);
        int n = x.Length;
        // Looks for a shift s at which every sample matches exactly, so scaled or smoothed samples
        // would fail.
        bool IsRotation(int s)
        {
            for (int i = 0; i < n; i++) if (x[(i + s) % n] != y[i]) return false;
            return true;
        }
        Assert.Contains(Enumerable.Range(0, n), IsRotation);
        Assert.True(y[^1] <= 0f && y[0] >= 0f);
    }

    [Fact]
    public void Noise_is_seeded_and_in_range()
    {
        var a = SoundSynth.Noise(5000, 1);
        Assert.Equal(a, SoundSynth.Noise(5000, 1));
        Assert.NotEqual(a, SoundSynth.Noise(5000, 2));
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        // A mean near zero shows that the noise carries no constant offset.
        Assert.InRange(a.Average(), -0.05f, 0.05f);
    }
}
