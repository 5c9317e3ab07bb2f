/*
 * Checks the painted textures for size, opacity, contrast, repeatable painting, tiling and
 * distinct camouflage colours. Most theories draw their names from the catalogue, while the size
 * table and the list of non-tiling textures are kept by hand. Tiling rests on SeamAndInterior,
 * which compares the wrap-around edge with the texture's own inner variation, and one test makes
 * sure that this measure can fail. The camouflage tests compare mean colours and the lookup by
 * key.
 */
using Vorn.Engine.Rendering;
using Vorn.Game.Content;

namespace Vorn.Game.Tests.Content;

public class TexturesTests
{
    /// <summary>
    /// Uniforms and Helmets run in parallel: the same index must hold the matching pair, as the
    /// palette test compares them by position.
    /// </summary>
    private static readonly string[] Uniforms = ["CamoDefault", "CamoGreen", "CamoCity", "CamoDesert", "CamoPink"];
    private static readonly string[] Helmets = ["HelmetDefault", "HelmetGreen", "HelmetCity", "HelmetDesert", "HelmetPink"];
    /// <summary>
    /// Everything in the catalogue but these must tile, so a new texture is held to the seam test
    /// unless it is added here.
    /// </summary>
    private static readonly string[] NotTiling = ["Crate", "GoldBar", "StartBanner", "FinishBanner"];

    public static TheoryData<string, int, int> Sizes() => new()
    {
        { "CamoDefault", 256, 256 }, { "CamoGreen", 256, 256 }, { "CamoCity", 256, 256 }, { "CamoDesert", 256, 256 }, { "CamoPink", 256, 256 },
        { "HelmetDefault", 128, 128 }, { "HelmetGreen", 128, 128 }, { "HelmetCity", 128, 128 }, { "HelmetDesert", 128, 128 }, { "HelmetPink", 128, 128 },
        { "GroundGrass", 256, 256 }, { "GroundDirt", 256, 256 }, { "GroundRock", 256, 256 }, { "Sand", 256, 256 },
        { "Wood", 256, 256 }, { "Bark", 256, 256 }, { "Leaves", 256, 256 }, { "Metal", 256, 256 }, { "Concrete", 256, 256 },
        { "Crate", 256, 256 }, { "GoldBar", 128, 64 }, { "Brick", 256, 256 },
        { "StartBanner", 512, 64 }, { "FinishBanner", 512, 64 },
    };

    public static TheoryData<string> AllNames() => new(Textures.Catalogue.Select(e => e.Name));
    public static TheoryData<string> TilingNames() => new(Textures.Catalogue.Select(e => e.Name).Except(NotTiling));

    /// <summary>
    /// Alpha is left out of the mean; the size test already requires it to be 255 throughout.
    /// </summary>
    private static (double R, double G, double B) Mean(Texture t)
    {
        double r = 0, g = 0, b = 0;
        int n = t.Width * t.Height;
        for (int i = 0; i < n; i++) { r += t.Pixels[i * 4]; g += t.Pixels[i * 4 + 1]; b += t.Pixels[i * 4 + 2]; }
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Mean channel difference of two pixels on the 0 to 255 scale: (10, 20, 30) against (13, 20,
    /// 24) gives (3 + 0 + 6) / 3 = 3.
    /// </summary>
    private static double PixelDiff(Texture t, int x0, int y0, int x1, int y1)
    {
        int a = (y0 * t.Width + x0) * 4, b = (y1 * t.Width + x1) * 4;
        return (Math.Abs(t.Pixels[a] - t.Pixels[b]) + Math.Abs(t.Pixels[a + 1] - t.Pixels[b + 1]) + Math.Abs(t.Pixels[a + 2] - t.Pixels[b + 2])) / 3.0;
    }

    /// <summary>
    /// Mean colour difference across the wrap-around seam (last column to first, or last row to
    /// first) against the 95th percentile of the same measure between neighbouring interior lines.
    /// </summary>
    private static (double Seam, double Interior) SeamAndInterior(Texture t, bool columns)
    {
        int lines = columns ? t.Width : t.Height, along = columns ? t.Height : t.Width;
        var diffs = new double[lines];
        for (int k = 0; k < lines; k++)
        {
            // The last line wraps round to the first: with 256 columns, k = 255 compares column
            // 255 with column 0. The last entry of diffs is therefore the seam.
            int next = (k + 1) % lines;
            double sum = 0;
            for (int j = 0; j < along; j++)
                sum += columns ? PixelDiff(t, k, j, next, j) : PixelDiff(t, j, k, j, next);
            diffs[k] = sum / along;
        }
        // The seam is dropped before sorting so that it cannot raise its own limit. Of the 255
        // values left at size 256, index 242 is taken, so a few extreme inner lines do not set the
        // limit either.
        var interior = diffs.Take(lines - 1).Order().ToArray();
        return (diffs[lines - 1], interior[(int)(interior.Length * 0.95)]);
    }

    private static bool Seamless(Texture t)
    {
        var (sx, ix) = SeamAndInterior(t, columns: true);
        var (sy, iy) = SeamAndInterior(t, columns: false);
        // A seam up to 20% above the inner value passes; with an interior of 10, a seam of 12 is
        // still accepted. Both directions must hold.
        return sx <= 1.2 * ix && sy <= 1.2 * iy;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Texture_has_its_size_is_opaque_and_not_flat(string name, int width, int height)
    {
        var t = Textures.ByName(name);
        Assert.NotNull(t);
        Assert.Equal((width, height), (t.Width, t.Height));
        Assert.Equal(name, t.name);
        int n = width * height;
        double sum = 0, sum2 = 0;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(255, t.Pixels[i * 4 + 3]);
            // Weights red, green and blue by their share in perceived brightness; the weights add
            // up to 1, so the result stays within 0 to 255.
            double lum = 0.3 * t.Pixels[i * 4] + 0.59 * t.Pixels[i * 4 + 1] + 0.11 * t.Pixels[i * 4 + 2];
            sum += lum;
            sum2 += lum * lum;
        }
        // The standard deviation as the root of mean square minus squared mean. Half the pixels at
        // 0 and half at 20 give 200 - 100 = 100, so 10, which passes the limit of 5.
        double sd = Math.Sqrt(sum2 / n - (sum / n) * (sum / n));
        Assert.True(sd > 5.0, $"{name} is nearly flat (luminance sd {sd:F2})");
    }

    [Fact]
    public void Every_texture_has_a_size_entry()
    {
        // Compares the name column with the catalogue in both directions, so a new texture without
        // a size row fails here instead of going unchecked.
        Assert.Equal(Sizes().Select(r => (string)r[0]).Order(), Textures.Catalogue.Select(e => e.Name).Order());
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Painter_gives_identical_pixels_every_time(string name)
    {
        // Build is called twice, past the lookup cache; comparing two lookups would only compare
        // one object with itself.
        var paint = Textures.Catalogue.Single(e => e.Name == name).Build;
        Assert.Equal(paint().Pixels, paint().Pixels);
    }

    [Theory]
    [MemberData(nameof(TilingNames))]
    public void Tiling_texture_has_no_visible_seam(string name)
    {
        var t = Textures.ByName(name)!;
        var (sx, ix) = SeamAndInterior(t, columns: true);
        var (sy, iy) = SeamAndInterior(t, columns: false);
        Assert.True(sx <= 1.2 * ix, $"{name}: left/right seam {sx:F2} vs interior {ix:F2}");
        Assert.True(sy <= 1.2 * iy, $"{name}: top/bottom seam {sy:F2} vs interior {iy:F2}");
    }

    [Fact]
    public void Seam_measure_flags_a_texture_that_does_not_tile()
    {
        // Guards the measure itself: if it accepted this texture too, passing the seam test would
        // prove nothing.
        Assert.False(Seamless(Textures.GoldBar));
    }

    [Fact]
    public void Camouflage_palettes_are_distinct_and_each_helmet_matches_its_uniform()
    {
        var uniformMeans = Uniforms.Select(n => Mean(Textures.ByName(n)!)).ToArray();
        // Starting j after i takes each pair once, ten for the five uniforms. A distance of 20 is
        // in colour levels, over all three channels together.
        for (int i = 0; i < Uniforms.Length; i++)
            for (int j = i + 1; j < Uniforms.Length; j++)
                Assert.True(Distance(uniformMeans[i], uniformMeans[j]) > 20,
                    $"{Uniforms[i]} and {Uniforms[j]} look alike ({Distance(uniformMeans[i], uniformMeans[j]):F1})");
        for (int h = 0; h < Helmets.Length; h++)
        {
            var m = Mean(Textures.ByName(Helmets[h])!);
            // Finds the uniform whose mean colour lies closest to the helmet's. Names are compared
            // instead of indexes so that a failure shows which uniform won.
            int nearest = Enumerable.Range(0, Uniforms.Length).MinBy(u => Distance(m, uniformMeans[u]));
            Assert.Equal(Uniforms[h], Uniforms[nearest]);
        }
    }

    [Theory]
    [InlineData("default", "CamoDefault", "HelmetDefault")]
    [InlineData("green", "CamoGreen", "HelmetGreen")]
    [InlineData("CITY", "CamoCity", "HelmetCity")]
    [InlineData("desert", "CamoDesert", "HelmetDesert")]
    [InlineData("pink", "CamoPink", "HelmetPink")]
    [InlineData("unknown", "CamoDefault", "HelmetDefault")]
    public void Camouflage_key_picks_the_uniform_and_helmet(string key, string uniform, string helmet)
    {
        // The rows above include a key in capitals and an unknown one, so case must not matter and
        // unknown keys must fall back to the default pair.
        Assert.Same(Textures.ByName(uniform), Textures.Uniform(key));
        Assert.Same(Textures.ByName(helmet), Textures.Helmet(key));
    }

    [Fact]
    public void Lookup_is_cached_and_null_for_unknown_names()
    {
        Assert.Same(Textures.Brick, Textures.ByName("brick"));
        Assert.Null(Textures.ByName("NoSuchTexture"));
        // All has to list the textures in catalogue order, each under its catalogue name.
        Assert.Equal(Textures.Catalogue.Select(e => e.Name), Textures.All.Select(t => t.name));
    }
}
