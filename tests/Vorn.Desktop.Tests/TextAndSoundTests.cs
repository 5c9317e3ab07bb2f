/*
 * Checks three independent parts of the desktop layer without opening a window: line breaking of
 * text, the reduction of a ground texture to two colours and a pattern, and the WAV encoder. The
 * text tests use a fixed-width font, so expected widths can be counted by hand. The other two are
 * round trips: they make data, convert it, rebuild it and compare within a tolerance. Raylib
 * serves here as the independent reader of the encoded sound.
 */
using Raylib_cs;
using Vorn.Desktop.Audio;
using Vorn.Desktop.Rendering;
using ETexture = Vorn.Engine.Rendering.Texture;

namespace Vorn.Desktop.Tests;

/// <summary>
/// With each glyph 10 wide whatever the font size, a width is simply ten times the number of
/// characters.
/// </summary>
public sealed class TextLayoutTests
{
    /// <summary>Every glyph 10 px wide.</summary>
    private sealed class Mono : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10f;
    }

    /// <summary>
    /// Turns each line's start and count back into a string. The cast to char is right only for
    /// code points up to U+FFFF, which covers the test texts.
    /// </summary>
    private static string[] Lines(string text, float wrap)
    {
        var l = new TextLayout();
        l.Build(text, new Mono(), 20f, wrap, false);
        return Enumerable.Range(0, l.LineCount).Select(i => new string(l.Codepoints.Skip(l.Lines[i].Start).Take(l.Lines[i].Count).Select(c => (char)c).ToArray())).ToArray();
    }

    /// <summary>
    /// A wrap of 0 means no limit. "hello world" is 110 wide and still fits at exactly 110. At 90,
    /// "one two" (70) fits, but "three four" (100) does not, and a word wider than the limit is
    /// cut.
    /// </summary>
    [Theory]
    [InlineData("GOLD 12", 0f, new[] { "GOLD 12" })]
    [InlineData("hello world", 60f, new[] { "hello", "world" })]
    [InlineData("hello world", 110f, new[] { "hello world" })]
    [InlineData("one two three four", 90f, new[] { "one two", "three", "four" })]
    [InlineData("a\nb", 0f, new[] { "a", "b" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("trailing   ", 0f, new[] { "trailing" })]
    public void Lines_break_at_newlines_and_spaces_that_fit(string text, float wrap, string[] expected)
        => Assert.Equal(expected, Lines(text, wrap));

    [Fact]
    public void Line_width_leaves_out_trailing_spaces()
    {
        var l = new TextLayout();
        // The first line has four characters but a width of 20, since its two spaces do not count.
        l.Build("ab  \ncde", new Mono(), 20f, 0f, false);
        Assert.Equal(new[] { 20f, 30f }, l.Lines.Take(l.LineCount).Select(x => x.Width));
    }

    [Fact]
    public void A_layout_is_rebuilt_only_when_its_inputs_change()
    {
        var l = new TextLayout();
        l.Build("TIME 01:23", new Mono(), 20f, 0f, false);
        // Concat builds a new string at run time, so a comparison by reference would fail here.
        Assert.True(l.Matches(string.Concat("TIME ", "01:23"), 20f, 0f, false)); // equal text, another string
        Assert.False(l.Matches("TIME 01:24", 20f, 0f, false));
        Assert.False(l.Matches("TIME 01:23", 24f, 0f, false));
        Assert.False(l.Matches("TIME 01:23", 20f, 0f, true));
    }
}

public sealed class GroundLayerTests
{
    /// <summary>A layer painted between two colours comes back as those colours and its pattern.</summary>
    [Fact]
    public void A_two_colour_layer_is_rebuilt_from_its_pattern()
    {
        var dark = new Vector3(0.16f, 0.30f, 0.09f);
        var light = new Vector3(0.31f, 0.48f, 0.14f);
        var t = new ETexture("grass", 64, 64);
        var rnd = new Random(3);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The conversion to bytes cuts off fractions, so even a perfect fit cannot return
                // the exact colours.
                var c = Vector3.Lerp(dark, light, (float)rnd.NextDouble()) * 255f;
                t.SetPixel(x, y, (byte)c.X, (byte)c.Y, (byte)c.Z);
            }
        // The pattern is asked for at the texture's own size of 64, so pattern and pixels can be
        // compared one to one.
        var fit = GroundLayers.Fit(t, 64, Vector3.Zero);
        double worst = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The pattern byte is the position between the fitted colours: 0 is Dark, 255 is
                // Light.
                var back = Vector3.Lerp(fit.Dark, fit.Light, fit.Detail[y * 64 + x] / 255f) * 255f;
                int i = (y * 64 + x) * 4;
                var orig = new Vector3(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
                // Keeps the largest distance over red, green and blue together, so one bad pixel
                // fails the test.
                worst = Math.Max(worst, (back - orig).Length());
            }
        Assert.True(worst < 8, $"worst colour error {worst:F1} of 255");
    }

    [Fact]
    public void A_missing_layer_is_its_stand_in_colour()
    {
        var fallback = new Vector3(0.5f, 0.4f, 0.3f);
        // With Dark and Light equal, the pattern cannot change the colour, yet it still has its
        // full 8 × 8 entries.
        var fit = GroundLayers.Fit(null, 8, fallback);
        Assert.Equal((fallback, fallback), (fit.Dark, fit.Light));
        Assert.Equal(64, fit.Detail.Length);
    }
}

public sealed class WavEncoderTests
{
    /// <summary>Looping voices play through raylib's music stream, which reads this file image.</summary>
    [Fact]
    public unsafe void Encoded_wav_reads_back_as_the_same_sound()
    {
        // A tenth of a second of sine at 22050 Hz, then two samples outside -1 to 1 that the
        // encoder must clamp instead of letting them wrap round.
        var samples = Enumerable.Range(0, 2205).Select(i => 0.8f * MathF.Sin(i * 0.05f)).Append(1.5f).Append(-2f).ToArray();
        // The caller supplies the buffer, so EncodedSize must give the exact room that Encode
        // fills.
        var bytes = new byte[WavEncoder.EncodedSize(samples.Length)];
        WavEncoder.Encode(samples, 22050, bytes);
        var wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        try
        {
            Assert.Equal((uint)samples.Length, wave.SampleCount);
            Assert.Equal((22050u, 1u, 16u), (wave.SampleRate, wave.Channels, wave.SampleSize));
            var read = Raylib.LoadWaveSamples(wave);
            try
            {
                // One 16-bit step is about 0.00003, so the tolerance of 0.001 allows for rounding
                // but not for a wrong sample.
                for (int i = 0; i < samples.Length; i++)
                    Assert.True(MathF.Abs(Math.Clamp(samples[i], -1f, 1f) - read[i]) < 1e-3f, $"sample {i}: {samples[i]} vs {read[i]}");
            }
            finally
            {
                // The samples are native memory, separate from the wave. The nested finally blocks
                // free both even when an assertion throws.
                Raylib.UnloadWaveSamples(read);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
