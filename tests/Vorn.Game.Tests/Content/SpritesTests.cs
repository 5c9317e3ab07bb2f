/*
 * Checks the drawn sprites pixel by pixel, reading the raw bytes of each texture. The helpers A,
 * IsColour and CountColour turn those bytes into alpha values, colour matches and counts, and the
 * tests compare these between sprites or between steps of a health bar. Shape rules cover clear
 * corners, soft edges, white icons, nine-slice stretching and mirrored arrows. The bar tests
 * demand that each step shows fewer filled pixels than the one before.
 */
using Vorn.Engine.Rendering;
using Vorn.Game.Content;

namespace Vorn.Game.Tests.Content;

public class SpritesTests
{
    /// <summary>
    /// Multiplying a tint into white gives the tint itself, so any other colour in these icons
    /// would distort it.
    /// </summary>
    private static readonly string[] TintableWhite =
    [
        "ButtonBackground", "Circle", "Heart", "HeartBroken", "ArrowLeft", "ArrowRight", "ArrowUp", "ArrowTurnAround",
        "JumpIcon", "StopIcon", "PauseIcon", "Crosshair", "RadarDisc", "RadarBlip", "Padlock", "Star",
    ];

    public static TheoryData<string> AllNames() => new(Sprites.Catalogue.Select(e => e.Name));
    public static TheoryData<string> WhiteNames() => new(TintableWhite);

    /// <summary>
    /// Pixels are stored row by row with four bytes each, alpha last. In a texture 64 wide, pixel
    /// (3, 2) is number 131 and its alpha is byte 527.
    /// </summary>
    private static byte A(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    /// <summary>
    /// Matches nearly opaque pixels only, so soft edges do not count. Each channel may be off by
    /// the tolerance: 0.2 becomes 51 and accepts 48 to 54.
    /// </summary>
    private static bool IsColour(Texture t, int i, Color c, int tolerance = 3)
    {
        static int B(float v) => (int)MathF.Round(v * 255f);
        return t.Pixels[i * 4 + 3] >= 250
            && Math.Abs(t.Pixels[i * 4] - B(c.r)) <= tolerance
            && Math.Abs(t.Pixels[i * 4 + 1] - B(c.g)) <= tolerance
            && Math.Abs(t.Pixels[i * 4 + 2] - B(c.b)) <= tolerance;
    }

    private static int CountColour(Texture t, Color c) =>
        Enumerable.Range(0, t.Width * t.Height).Count(i => IsColour(t, i, c));

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Sprite_is_an_anti_aliased_shape_on_a_clear_background(string name)
    {
        var t = Sprites.ByName(name)!;
        Assert.Equal(name, t.name);
        // A full alpha shows a solid shape, a value in between shows smoothed edges, and the two
        // opposite corners must be clear.
        var alphas = Enumerable.Range(0, t.Width * t.Height).Select(i => t.Pixels[i * 4 + 3]).ToArray();
        Assert.Contains(alphas, a => a == 255);
        Assert.Contains(alphas, a => a > 0 && a < 255);
        Assert.Equal(0, A(t, 0, 0));
        Assert.Equal(0, A(t, t.Width - 1, t.Height - 1));
    }

    [Theory]
    [MemberData(nameof(WhiteNames))]
    public void Tintable_icons_are_pure_white(string name)
    {
        var t = Sprites.ByName(name)!;
        // Fully clear pixels are skipped, but faint edge pixels are not: a dark one would show as
        // a fringe.
        for (int i = 0; i < t.Width * t.Height; i++)
            if (t.Pixels[i * 4 + 3] > 0)
                Assert.True(t.Pixels[i * 4] == 255 && t.Pixels[i * 4 + 1] == 255 && t.Pixels[i * 4 + 2] == 255, $"{name}: pixel {i} is not white");
    }

    [Fact]
    public void Button_background_stretches_cleanly_as_a_nine_slice()
    {
        var t = Sprites.ButtonBackground;
        // Between the borders each row must equal the middle row, and each column the middle
        // column, so stretching the centre repeats identical lines. The one mid serves both
        // directions and must lie between the borders in each.
        int b = Sprites.ButtonSliceBorder, mid = t.Width / 2;
        for (int y = b; y < t.Height - b; y++)
            for (int x = 0; x < t.Width; x++)
                Assert.Equal(A(t, x, mid), A(t, x, y));
        for (int x = b; x < t.Width - b; x++)
            for (int y = 0; y < t.Height; y++)
                Assert.Equal(A(t, mid, y), A(t, x, y));
    }

    [Fact]
    public void Arrows_are_mirrors_and_rotations_of_one_shape()
    {
        Texture right = Sprites.ArrowRight, left = Sprites.ArrowLeft, up = Sprites.ArrowUp;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Mirroring maps x to 63 - x, and the up arrow is the right one turned by a
                // quarter. The solid pixel (50, 32) of the right arrow thus has to appear at (13,
                // 32) in the left and at (32, 13) in the up arrow.
                Assert.Equal(A(right, 63 - x, y), A(left, x, y));
                Assert.Equal(A(right, 63 - y, x), A(up, x, y));
            }
        // the right arrow's tip is on the right
        Assert.Equal(255, A(right, 50, 32));
        Assert.Equal(0, A(right, 12, 15));
    }

    [Fact]
    public void Broken_heart_is_the_heart_with_a_crack_through_it()
    {
        // Counts fully opaque pixels only, so extra soft edges along the crack do not make up for
        // the area it removes.
        int Opaque(Texture t) => Enumerable.Range(0, t.Width * t.Height).Count(i => t.Pixels[i * 4 + 3] == 255);
        Assert.True(Opaque(Sprites.HeartBroken) < Opaque(Sprites.Heart));
        Assert.Equal(255, A(Sprites.Heart, 32, 30));
        // somewhere along the centre line the crack lets the background through
        Assert.Contains(Enumerable.Range(10, 44), y => A(Sprites.HeartBroken, 31, y) < 64 || A(Sprites.HeartBroken, 33, y) < 64);
    }

    public static TheoryData<float, float, float> Tints() => new() { { 0.9f, 0.2f, 0.2f }, { 1f, 1f, 1f }, { 0.2f, 0.5f, 1f } };

    [Theory]
    [MemberData(nameof(Tints))]
    public void Enemy_health_bar_empties_step_by_step(float r, float g, float b)
    {
        var tint = new Color(r, g, b);
        var counts = Enumerable.Range(0, Sprites.HealthBarSteps)
            .Select(step => CountColour(Sprites.HealthBarPicture(step, tint), tint)).ToArray();
        // Only a falling count is asked for, not zero at the end, because white is among the tints
        // and may match pixels outside the filling.
        for (int s = 1; s < counts.Length; s++)
            Assert.True(counts[s] < counts[s - 1], $"step {s}: {counts[s]} filled pixels, step {s - 1}: {counts[s - 1]}");
        var full = Sprites.HealthBarPicture(0, tint);
        Assert.Equal((Sprites.HealthBarWidth, Sprites.HealthBarHeight), (full.Width, full.Height));
        // The same step and tint must give back the same texture object, so repeated requests do
        // not paint again.
        Assert.Same(full, Sprites.HealthBarPicture(0, tint));
    }

    [Fact]
    public void Enemy_health_bar_with_a_coloured_tint_is_empty_at_the_last_step()
    {
        var tint = new Color(0.9f, 0.2f, 0.2f);
        Assert.Equal(0, CountColour(Sprites.HealthBarPicture(6, tint), tint));
        Assert.True(CountColour(Sprites.HealthBarPicture(0, tint), tint) > 1000);
    }

    /// <summary>
    /// The enemy bar throws outside its range, unlike the hero bar, which clamps.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    public void Health_bar_step_outside_zero_to_six_is_rejected(int step) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprites.HealthBarPicture(step, Color.White));

    [Fact]
    public void Hero_health_bar_empties_and_turns_from_green_to_red()
    {
        var bars = Sprites.HeroHealthBars;
        Assert.Equal(7, bars.Count);
        // filled segment pixels: opaque and strongly coloured (not the white frame or dark background)
        int Filled(Texture t) => Enumerable.Range(0, t.Width * t.Height).Count(i =>
            t.Pixels[i * 4 + 3] >= 250 &&
            Math.Max(t.Pixels[i * 4], Math.Max(t.Pixels[i * 4 + 1], t.Pixels[i * 4 + 2])) -
            Math.Min(t.Pixels[i * 4], Math.Min(t.Pixels[i * 4 + 1], t.Pixels[i * 4 + 2])) > 60);
        // Filled compares the largest and the smallest channel: a green like (40, 200, 60) differs
        // by 160 and counts, while white or grey differs by 0 and does not.
        var counts = bars.Select(Filled).ToArray();
        for (int s = 1; s < counts.Length; s++) Assert.True(counts[s] < counts[s - 1], $"hits {s}: {counts[s]} vs {counts[s - 1]}");
        Assert.Equal(0, counts[6]);

        // sample the leftmost segment, which stays filled until the last step
        (byte R, byte G) Left(Texture t) { int i = (12 * t.Width + 8) * 4; return (t.Pixels[i], t.Pixels[i + 1]); }
        // Left reads red and green at pixel (8, 12). The state after five hits is used for the
        // dying colour because after six nothing is filled.
        var healthy = Left(bars[0]);
        var dying = Left(bars[5]);
        Assert.True(healthy.G > healthy.R + 60, $"full bar {healthy}");
        Assert.True(dying.R > dying.G + 60, $"one-hit-left bar {dying}");
        Assert.Same(bars[3], Sprites.HeroHealthBar(3));
        // Out-of-range hits are clamped: 9 gives the empty bar and -2 the full one.
        Assert.Same(bars[6], Sprites.HeroHealthBar(9));
        Assert.Same(bars[0], Sprites.HeroHealthBar(-2));
    }
}
