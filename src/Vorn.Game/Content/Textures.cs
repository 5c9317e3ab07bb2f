/*
 * Paints the game's surface textures in code and hands out one cached instance per name. A
 * property, Uniform, Helmet or ByName leads to s_textures, whose Lazy entry runs the painter
 * listed in Catalogue on first read; later reads return the same object. Every painter gives Paint
 * a colour function of the pixel position, and Paint runs it over the rows in parallel. Painters
 * that need neighbouring heights or accumulated strokes fill an array beforehand and only read it
 * while painting. Colours are Vector3 values on a 0 to 1 scale that may leave that range until
 * ToByte clamps them. Tiling rests on noise periods that match the texture, hashes of wrapped
 * indices and modulo arithmetic at the edges.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Content;

/// <summary>
/// Procedural textures: camouflage for the hero's uniform and helmet, terrain layers and props.
/// Each is painted from fixed seeds on first use and cached. All except <see cref="Crate"/> and
/// <see cref="GoldBar"/> tile seamlessly (their noise is periodic over the texture).
/// </summary>
public static partial class Textures
{
    /// <summary>
    /// Name is the cache key and must equal the name its property asks Get for. Build runs the
    /// painter itself, so calling it directly paints a new texture instead of returning the cached
    /// one.
    /// </summary>
    internal sealed record Entry(string Name, Func<Texture> Build, bool Tiles);

    // base, second, third and accent colour of each uniform
    private static readonly Vector3[] DefaultPalette = [Rgb(0x6B6A42), Rgb(0x5C4630), Rgb(0x3E5230), Rgb(0x1E1C16)];
    /// <summary>
    /// Camo reads a palette by index and paints in index order, so a later colour covers an earlier
    /// one where their patches overlap. A palette needs four entries.
    /// </summary>
    private static readonly Vector3[] GreenPalette = [Rgb(0x3F7A2E), Rgb(0x2A5420), Rgb(0x7FA23E), Rgb(0x14280F)];
    private static readonly Vector3[] CityPalette = [Rgb(0xB4B6B8), Rgb(0x7D8084), Rgb(0xE6E6E3), Rgb(0x232427)];
    private static readonly Vector3[] DesertPalette = [Rgb(0xD2BC8C), Rgb(0xB3966A), Rgb(0x8C6C48), Rgb(0x4A3626)];
    private static readonly Vector3[] PinkPalette = [Rgb(0xF4A6C8), Rgb(0xE0568F), Rgb(0xB5246E), Rgb(0x5E1240)];

    /// <summary>Name, painter and tiling flag of every texture. The painters bypass the cache.</summary>
    internal static readonly Entry[] Catalogue =
    [
        new(nameof(CamoDefault), () => Camo(nameof(CamoDefault), 256, CamoStyle.Woodland, DefaultPalette, 4, 11), true),
        new(nameof(CamoGreen), () => Camo(nameof(CamoGreen), 256, CamoStyle.Jungle, GreenPalette, 4, 21), true),
        new(nameof(CamoCity), () => Camo(nameof(CamoCity), 256, CamoStyle.Urban, CityPalette, 4, 31), true),
        new(nameof(CamoDesert), () => Camo(nameof(CamoDesert), 256, CamoStyle.Desert, DesertPalette, 3, 41), true),
        new(nameof(CamoPink), () => Camo(nameof(CamoPink), 256, CamoStyle.Woodland, PinkPalette, 4, 51), true),
        new(nameof(HelmetDefault), () => Camo(nameof(HelmetDefault), 128, CamoStyle.Woodland, DefaultPalette, 3, 12), true),
        new(nameof(HelmetGreen), () => Camo(nameof(HelmetGreen), 128, CamoStyle.Jungle, GreenPalette, 3, 22), true),
        new(nameof(HelmetCity), () => Camo(nameof(HelmetCity), 128, CamoStyle.Urban, CityPalette, 3, 32), true),
        new(nameof(HelmetDesert), () => Camo(nameof(HelmetDesert), 128, CamoStyle.Desert, DesertPalette, 2, 42), true),
        new(nameof(HelmetPink), () => Camo(nameof(HelmetPink), 128, CamoStyle.Woodland, PinkPalette, 3, 52), true),
        new(nameof(GroundGrass), GroundGrassTexture, true),
        new(nameof(GroundDirt), GroundDirtTexture, true),
        new(nameof(GroundRock), GroundRockTexture, true),
        new(nameof(Sand), SandTexture, true),
        new(nameof(Wood), WoodTexture, true),
        new(nameof(Bark), BarkTexture, true),
        new(nameof(Leaves), LeavesTexture, true),
        new(nameof(Metal), MetalTexture, true),
        new(nameof(Concrete), ConcreteTexture, true),
        new(nameof(Crate), CrateTexture, false),
        new(nameof(GoldBar), GoldBarTexture, false),
        new(nameof(Brick), BrickTexture, true),
        new(nameof(StartBanner), StartBannerTexture, false),
        new(nameof(FinishBanner), FinishBannerTexture, false),
    ];

    /// <summary>
    /// Must stay below Catalogue, because static fields are initialised in textual order and this
    /// one reads it. Two names that differ only in case would make ToDictionary throw. Lazy's
    /// default mode lets one thread paint while others asking for the same texture wait for it.
    /// </summary>
    private static readonly Dictionary<string, Lazy<Texture>> s_textures = Catalogue.ToDictionary(
        e => e.Name, e => new Lazy<Texture>(e.Build), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Throws KeyNotFoundException for a name missing from the catalogue; ByName is the lookup that
    /// returns null instead.
    /// </summary>
    private static Texture Get(string name) => s_textures[name].Value;

    /// <summary>Every texture, in catalogue order; reading it paints any texture not painted yet, in parallel.</summary>
    public static IReadOnlyList<Texture> All
    {
        get
        {
            // Reading Value is what triggers the painting. The loop finishes in no fixed order, so
            // the result is then collected by walking Catalogue, by which time each Get is a plain
            // cache read.
            Parallel.ForEach(s_textures.Values, texture => _ = texture.Value);
            return Catalogue.Select(e => Get(e.Name)).ToArray();
        }
    }

    /// <summary>The texture with this name (case-insensitive), or null when there is none.</summary>
    public static Texture? ByName(string name) =>
        name is not null && s_textures.TryGetValue(name, out var t) ? t.Value : null;

    /// <summary>Uniform texture (256×256) for a camouflage key: "default", "green", "city", "desert" or "pink"; unknown keys give the default.</summary>
    public static Texture Uniform(string camo) => Get("Camo" + CamoName(camo));

    /// <summary>Helmet texture (128×128) for a camouflage key, as <see cref="Uniform"/>.</summary>
    public static Texture Helmet(string camo) => Get("Helmet" + CamoName(camo));

    private static string CamoName(string camo) => camo?.ToLowerInvariant() switch
    {
        "green" => "Green",
        "city" => "City",
        "desert" => "Desert",
        "pink" => "Pink",
        _ => "Default",
    };

    // camouflage: uniforms 256×256, helmets 128×128
    public static Texture CamoDefault => Get(nameof(CamoDefault));
    public static Texture CamoGreen => Get(nameof(CamoGreen));
    public static Texture CamoCity => Get(nameof(CamoCity));
    public static Texture CamoDesert => Get(nameof(CamoDesert));
    public static Texture CamoPink => Get(nameof(CamoPink));
    public static Texture HelmetDefault => Get(nameof(HelmetDefault));
    public static Texture HelmetGreen => Get(nameof(HelmetGreen));
    public static Texture HelmetCity => Get(nameof(HelmetCity));
    public static Texture HelmetDesert => Get(nameof(HelmetDesert));
    public static Texture HelmetPink => Get(nameof(HelmetPink));
    // terrain layers, 256×256
    public static Texture GroundGrass => Get(nameof(GroundGrass));
    public static Texture GroundDirt => Get(nameof(GroundDirt));
    public static Texture GroundRock => Get(nameof(GroundRock));
    public static Texture Sand => Get(nameof(Sand));
    // props, 256×256 except the gold bar (128×64)
    public static Texture Wood => Get(nameof(Wood));
    public static Texture Bark => Get(nameof(Bark));
    public static Texture Leaves => Get(nameof(Leaves));
    public static Texture Metal => Get(nameof(Metal));
    public static Texture Concrete => Get(nameof(Concrete));
    public static Texture Crate => Get(nameof(Crate));
    public static Texture GoldBar => Get(nameof(GoldBar));
    public static Texture Brick => Get(nameof(Brick));

    // the start and finish gates' banners, 512×64, their word across the middle
    public static Texture StartBanner => Get(nameof(StartBanner));
    public static Texture FinishBanner => Get(nameof(FinishBanner));

    // ================================================================ helpers

    private static Vector3 Rgb(int hex) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);

    /// <summary>
    /// Smoothstep: 0 at e0, 1 at e1, with flat ends. The edges may be given in falling order to get
    /// a falling ramp: Smooth(0.26, 0.18, x) is 1 for x up to 0.18, 0.5 at 0.22 and 0 from 0.26.
    /// The edges must differ, since x equal to both would give 0/0.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Per-pixel grain in [-1, 1], a hash of the pixel (tiles trivially).</summary>
    private static float Grain(int x, int y, int seed) => Noise.Hash01(x, y, seed) * 2f - 1f;

    /// <summary>
    /// Paints a texture row by row in parallel; the colour function gets (u, v, x, y) with u, v = pixel / size.
    /// Painters run once per game, so they and their loops are marked for full optimisation
    /// straight away rather than starting as unoptimised tier-0 code.
    /// </summary>
    private static Texture Paint(string name, int width, int height, Func<float, float, int, int, Vector3> color)
    {
        var tex = new Texture(name, width, height);
        var px = tex.Pixels;
        // Each row writes its own stretch of the pixel array, so rows need no lock. The colour
        // function runs on several threads at once and must only read what it captures.
        // Parallel.For returns after the last row, so the texture is complete when handed back.
        Parallel.For(0, height, y => PaintRow(px, width, height, y, color));
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(byte[] px, int width, int height, int y, Func<float, float, int, int, Vector3> color)
    {
        // Dividing by height, not height - 1, keeps v below 1: row 256 of a 256-pixel texture
        // would be v = 1, which periodic noise makes equal to row 0. That is why the last row
        // meets the first without a repeated line.
        float v = (float)y / height;
        for (int x = 0; x < width; x++)
        {
            Vector3 c = color((float)x / width, v, x, y);
            // Four bytes per pixel, rows one after another: x = 2, y = 1 at width 256 starts at
            // (256 + 2) * 4 = 1032.
            int i = (y * width + x) * 4;
            px[i] = ToByte(c.X);
            px[i + 1] = ToByte(c.Y);
            px[i + 2] = ToByte(c.Z);
            px[i + 3] = 255;
        }
    }

    /// <summary>Evaluates a scalar field once per pixel (rows in parallel), for painters that also need its neighbours.</summary>
    private static float[] Field(int size, Func<float, float, float> f)
    {
        // Stored row by row at y * size + x and sampled at the same u and v that Paint uses, so an
        // element belongs to the pixel with the same x and y as long as both sizes agree. Wrapping
        // a neighbour's index is left to the caller.
        var values = new float[size * size];
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++) values[y * size + x] = f((float)x / size, (float)y / size);
        });
        return values;
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 127.5 + 0.5 = 128. After the clamp
    /// the largest value is 255.5, which truncates to 255 and cannot wrap. Painters rely on the
    /// clamp when their brightness factors push a channel above 1.
    /// </summary>
    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    // ============================================================= camouflage

    internal enum CamoStyle { Woodland, Jungle, Urban, Desert }

    /// <summary>
    /// Camouflage: three noise fields thresholded into patches of the second, third and accent
    /// colours over the base, with a soft one-pixel edge and a faint fabric weave.
    /// Woodland has warped organic blobs, jungle long horizontal brush strokes, urban square
    /// pixel blocks, desert broad blotches with small dark "chips".
    /// </summary>
    private static Texture Camo(string name, int size, CamoStyle style, Vector3[] pal, int cells, int seed) =>
        Paint(name, size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            float su = u, sv = v;
            int cx = cells, cy = cells;
            // Half-width of a patch border in noise units. A pixel spans cells / size of a noise
            // cell, so the value scales with both: 4 cells over 256 pixels gives 0.01875.
            float edge = 1.2f / size * cells;
            switch (style)
            {
                case CamoStyle.Urban:
                    // sample at the centre of 8-pixel blocks
                    const int block = 8;
                    // The integer division gives all pixels of a block one sample point: x = 8 to
                    // 15 yield block 1, sampled at 1.5 * 8 / 256 = 0.046875. The block size must
                    // divide the texture size for the pattern to tile.
                    su = ((x / block) + 0.5f) * block / size;
                    sv = ((y / block) + 0.5f) * block / size;
                    // Nearly zero, so block colours do not blend; exactly zero would make both
                    // edges of Smooth equal.
                    edge = 0.0001f;
                    break;
                case CamoStyle.Jungle:
                    // Three times as many cells down as across makes the patches wide and low; 4
                    // cells across become 12 down.
                    cy = cells * 3;
                    break;
            }
            // domain warp for organic shapes (periodic, so it keeps the tiling)
            if (style != CamoStyle.Urban)
            {
                // Two seeds move the sample point independently in x and y. Urban is left out
                // because an offset that changes per pixel would break up its flat blocks.
                float wx = Noise.Fbm(u, v, cells, 3, seed + 1);
                float wy = Noise.Fbm(u, v, cells, 3, seed + 2);
                su += 0.06f * wx;
                sv += 0.06f * wy;
            }
            float n1 = Noise.Fbm(su, sv, cx, cy, 4, seed + 10);
            float n2 = Noise.Fbm(su, sv, cx, cy, 4, seed + 20);
            // Twice the cell count in both directions makes the accent patches about half the size
            // of the others.
            float n3 = Noise.Fbm(su, sv, cx * 2, cy * 2, 3, seed + 30);
            if (style == CamoStyle.Urban)
            {
                // ragged block edges
                int bx = x / 8, by = y / 8;
                // Adds up to 0.06 either way, the same for a whole block, so blocks whose noise
                // lies near a threshold may switch colour while the rest keep theirs. The block
                // size here must match the one used for sampling.
                n1 += (Noise.Hash01(bx, by, seed + 3) - 0.5f) * 0.12f;
                n2 += (Noise.Hash01(bx, by, seed + 4) - 0.5f) * 0.12f;
                n3 += (Noise.Hash01(bx, by, seed + 5) - 0.5f) * 0.12f;
            }
            Vector3 c = pal[0];
            // The threshold sits in the middle of the blend: with an edge of 0.01875, n1 = 0.02
            // mixes the two colours equally and 0.03875 or more gives the second colour in full.
            // Raising a threshold shrinks that colour's share.
            c = Vector3.Lerp(c, pal[1], Smooth(0.02f - edge, 0.02f + edge, n1));
            c = Vector3.Lerp(c, pal[2], Smooth(0.12f - edge, 0.12f + edge, n2));
            if (style == CamoStyle.Desert)
            {
                var chip = Noise.Worley(u, v, cells * 6, seed + 40);
                bool dark = (chip.Id & 3) == 0;
                float r = 0.22f;
                // The falling ramp paints the accent in full where F1 is 0.18 or less and leaves
                // the ground alone from 0.26. The test on the two lowest bits of Id passes for one
                // value in four, which leaves most chips out.
                if (dark) c = Vector3.Lerp(c, pal[3], Smooth(r + 0.04f, r - 0.04f, chip.F1));
            }
            else
            {
                c = Vector3.Lerp(c, pal[3], Smooth(0.22f - edge, 0.22f + edge, n3));
            }
            // fabric weave and fibre grain
            float weave = ((x + y) & 1) == 0 ? 1.025f : 0.975f;
            // The weave alternates by 2.5% like a chessboard, and an even texture size keeps that
            // alternation unbroken across the tile edge. The fibre grain adds up to 3.5% either
            // way.
            float fibre = 1f + 0.035f * Grain(x, y, seed + 7);
            return c * weave * fibre;
        });

    // ================================================================ terrain

    internal static Texture GroundGrassTexture() => Paint(nameof(GroundGrass), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        float n = Noise.Fbm(u, v, 4, 5, 101);
        float patch = Noise.Fbm(u, v, 2, 3, 102);
        var dark = Rgb(0x2A4D16);
        var light = Rgb(0x4F7A24);
        // The clamp makes the tone flat at the extremes: noise of 0.56 or more gives the full
        // light colour, -0.56 or less the full dark one.
        Vector3 c = Vector3.Lerp(dark, light, Math.Clamp(0.5f + 0.9f * n, 0f, 1f));
        c = Vector3.Lerp(c, Rgb(0x7A7A36), 0.45f * Smooth(0.12f, 0.35f, patch));
        // blades: fine noise stretched upright
        float blades = Noise.Perlin(u * 96f, v * 24f, 96, 24, 103);
        // The scale on each coordinate equals the period passed for it, which is what makes the
        // noise repeat at the tile edge; change both together. Here a cell is 2 pixels wide and 4
        // tall.
        float fine = Noise.Perlin(u * 128f, v * 64f, 128, 64, 104);
        c *= 1f + 0.16f * blades + 0.08f * fine + 0.05f * Grain(x, y, 105);
        return c;
    });

    internal static Texture GroundDirtTexture() => Paint(nameof(GroundDirt), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        float n = Noise.Fbm(u, v, 4, 5, 201);
        float damp = Noise.Fbm(u, v, 2, 3, 202);
        Vector3 c = Vector3.Lerp(Rgb(0x5E4632), Rgb(0x7E6346), Math.Clamp(0.5f + n, 0f, 1f));
        c *= 1f - 0.2f * Smooth(0.1f, 0.4f, damp);
        // pebbles, lit from the top left
        var p = Noise.Worley(u, v, 16, 203);
        if ((p.Id & 3) == 0)
        {
            // Size comes from bits 4 to 11 of Id and colour from bits 12 to 19, apart from the two
            // bits that selected the stone, so the three choices do not share bits. The radius
            // runs from 0.2 to 0.32.
            float r = 0.2f + 0.12f * ((p.Id >> 4 & 0xFF) / 255f);
            // Scaling the distance by noise makes the outline uneven. Cover is 1 up to r - 0.07
            // and falls to 0 at r.
            float cover = Smooth(r, r - 0.07f, p.F1 * (1f + 0.25f * Noise.Perlin(u * 64f, v * 64f, 64, 64, 206)));
            // half-buried stones: soil-tinted, gently lit, with a faint shadow ring
            float shade = 1f - 0.18f * (p.Dx + p.Dy) / r;
            var stone = Vector3.Lerp(Rgb(0x76685A), Rgb(0x5A4F43), (p.Id >> 12 & 0xFF) / 255f);
            stone = Vector3.Lerp(c, stone, 0.7f) * shade;
            // The soil is darkened by up to 15% first and the stone is laid over it, so the shadow
            // shows where cover is below 1, around the rim.
            c = Vector3.Lerp(c * (1f - 0.15f * Smooth(r + 0.06f, r, p.F1)), stone, cover);
        }
        float cracks = Noise.Ridged(u, v, 6, 6, 3, 204);
        c *= 1f - 0.2f * Smooth(0.85f, 0.97f, cracks);
        c *= 1f + 0.07f * Grain(x, y, 205);
        return c;
    });

    internal static Texture GroundRockTexture()
    {
        // height field of rounded boulders and ledges; lit from the top left by its slope
        const int size = 256;
        var height = Field(size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => Noise.Fbm(u, v, 4, 5, 301, 0.55f) + 0.5f * (Noise.Ridged(u, v, 3, 3, 3, 306) - 0.5f));
        // Wraps indices so that neighbours of an edge pixel come from the opposite side: x = -1
        // reads column 255 and x = 256 reads column 0. Without this the shading would show a line
        // at the tile edge.
        float H(int x, int y) => height[((y + size) % size) * size + (x + size) % size];
        return Paint(nameof(GroundRock), size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            float h = H(x, y);
            // Positive where the left and upper neighbours are higher than the right and lower
            // ones. The pixel is then brightened, otherwise darkened, by at most 35%, a limit
            // reached at a slope of about 0.058.
            float slope = (H(x - 1, y) - H(x + 1, y)) + (H(x, y - 1) - H(x, y + 1));
            // A whole number of bands, three per tile, brings the sine back to its starting phase
            // at the edge; a fraction would leave a seam.
            float strata = MathF.Sin(2f * MathF.PI * (3f * v + 0.6f * Noise.Fbm(u, v, 2, 3, 302)));
            Vector3 c = Vector3.Lerp(Rgb(0x55524E), Rgb(0x8C8780), Math.Clamp(0.5f + 0.9f * h + 0.06f * strata, 0f, 1f));
            c *= 1f + Math.Clamp(slope * 6f, -0.35f, 0.35f);
            float cracks = Noise.Ridged(u, v, 5, 5, 4, 303);
            c *= 1f - 0.4f * Smooth(0.86f, 0.98f, cracks);
            float lichen = Noise.Fbm(u, v, 3, 4, 304);
            c = Vector3.Lerp(c, Rgb(0x7D8346), 0.3f * Smooth(0.22f, 0.45f, lichen));
            c *= 1f + 0.06f * Grain(x, y, 305);
            return c;
        });
    }

    internal static Texture SandTexture() => Paint(nameof(Sand), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        float n = Noise.Fbm(u, v, 3, 4, 401);
        // Twelve whole waves per tile close at the edge for the same reason, and the noise term
        // bends them without changing that count.
        float ripple = MathF.Sin(2f * MathF.PI * (12f * v + 1.5f * Noise.Fbm(u, v, 3, 3, 402)));
        Vector3 c = Vector3.Lerp(Rgb(0xBFA474), Rgb(0xDCC596), Math.Clamp(0.55f + 0.8f * n, 0f, 1f));
        c *= 1f + 0.05f * ripple + 0.06f * Grain(x, y, 403);
        return c;
    });

    // ================================================================== props

    /// <summary>Wood grain colour at (u, v) with horizontal grain: growth rings warped by noise plus fine fibres.</summary>
    private static Vector3 WoodGrain(float u, float v, int seed, Vector3 light, Vector3 dark)
    {
        float warp = Noise.Fbm(u, v, 2, 8, 3, seed);
        // 32 rings per unit of v, so 8 pixels apart when v spans 256 pixels; callers that scale v
        // down get broader rings. The warp shifts the phase and makes the lines wander.
        float rings = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * (32f * v + 3f * warp));
        float fibres = Noise.Perlin(u * 8f, v * 128f, 8, 128, seed + 1);
        // Cubing keeps the dark lines narrow: with no fibre noise, rings = 0.5 gives t of about
        // 0.24 while rings = 1 gives 0.85.
        float t = Math.Clamp(rings * rings * rings * 0.7f + 0.25f * fibres + 0.15f, 0f, 1f);
        return Vector3.Lerp(light, dark, t);
    }

    internal static Texture WoodTexture() => Paint(nameof(Wood), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        // eight planks of 32 px; the seams straddle the plank boundaries (and so the tile edge)
        const int plankH = 32, planks = 8;
        // The shift by one puts a seam on the last row of one plank and the first of the next,
        // such as rows 31 and 32. Row 255 wraps to plank 0, so the seam at the tile edge is made
        // of rows 255 and 0.
        int plank = ((y + 1) / plankH) % planks;
        if ((y + 1) % plankH < 2) return Rgb(0x2E1F12) * (1f + 0.1f * Grain(x, y, 501));
        // A seed per plank breaks the grain between planks, and the seam rows returned above hide
        // the jump.
        var c = WoodGrain(u, v, 510 + plank * 7, Rgb(0xA07448), Rgb(0x6B4727));
        c *= 1f + 0.12f * (Noise.Hash01(plank, 0, 502) - 0.5f);
        // one butt joint per plank, with two nails beside it
        int joint = (int)(Noise.Hash01(plank, 1, 503) * 256f);
        int dx = Math.Abs(x - joint);
        // Takes the shorter way round the tile: x = 250 and a joint at 3 are 247 apart directly
        // but 9 across the edge.
        dx = Math.Min(dx, 256 - dx);
        if (dx < 1) return Rgb(0x2E1F12);
        int mid = plank * plankH + plankH / 2 - 1;
        foreach (int side in new[] { -5, 5 })
        {
            int nx = (joint + side + 256) % 256;
            int ddx = Math.Min(Math.Abs(x - nx), 256 - Math.Abs(x - nx));
            int ddy = Math.Min(Math.Abs(y - mid), 256 - Math.Abs(y - mid));
            // A squared distance of at most 2 covers the centre and its eight neighbours, so a
            // nail is a 3 by 3 pixel square. Its column wraps like the joint: a joint at 2 puts
            // the left nail at 253.
            if (ddx * ddx + ddy * ddy <= 2) return Rgb(0x3A3633);
        }
        return c;
    });

    internal static Texture BarkTexture()
    {
        // raised plates split by dark vertical furrows, lit from the left
        const int size = 256;
        // Ten cells across but three down stretch the ridges upright. The field is computed in
        // advance because the shading also needs the value one column to the right.
        var ridges = Field(size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) => Noise.Ridged(u + 0.03f * Noise.Fbm(u, v, 2, 4, 3, 605), v, 10, 3, 4, 601));
        return Paint(nameof(Bark), size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            float ridge = ridges[y * size + x];
            // The fifth power confines the furrows to the highest ridge values: 0.5 still gives a
            // plate of 0.97, while 0.9 gives 0.41.
            float plate = 1f - MathF.Pow(ridge, 5f);
            // The next column wraps from 255 to 0. A ridge value that rises to the right brightens
            // the pixel and one that falls darkens it, by at most 25%.
            float side = ridges[y * size + (x + 1) % size] - ridge;
            Vector3 c = Vector3.Lerp(Rgb(0x1A120B), Rgb(0x5A4535), Smooth(0.05f, 0.6f, plate));
            c *= 1f + Math.Clamp(side * 6f, -0.25f, 0.25f);
            float cross = Noise.Perlin(u * 16f, v * 48f, 16, 48, 603);
            // The factor plate fades the cross cracks out inside the furrows, as it does for the
            // moss below.
            c *= 1f - 0.25f * Smooth(0.35f, 0.6f, cross) * plate;
            float moss = Noise.Fbm(u, v, 2, 3, 602);
            c = Vector3.Lerp(c, Rgb(0x4A5A2A), 0.45f * Smooth(0.15f, 0.45f, moss) * plate);
            c *= 1f + 0.06f * Grain(x, y, 604);
            return c;
        });
    }

    internal static Texture LeavesTexture()
    {
        Vector3[] greens = [Rgb(0x2F6A1E), Rgb(0x418A26), Rgb(0x24561A), Rgb(0x55992F), Rgb(0x3A7A22)];
        var shadow = Rgb(0x10240A);
        // two overlapping layers of scattered elliptic leaves; within a layer the leaf with the
        // highest depth hash wins, and the lower layer shows through the gaps darker
        static bool Leaf(float u, float v, int cells, int seed, out uint id, out float along, out float across)
        {
            float x = u * cells, y = v * cells;
            int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
            id = 0; along = across = 0f;
            uint bestDepth = 0;
            bool hit = false;
            // A leaf's centre lies within its own cell and the leaf reaches 0.75 of a cell from
            // there, so the leaves covering a point come from its cell or the eight around it.
            // Longer leaves, beyond 1, would need a wider search.
            for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int cx = xi + i, cy = yi + j;
                // The hash uses the wrapped cell but the position keeps the unwrapped one, so a
                // leaf cut by one edge continues at the other: with 12 cells, cell -1 is drawn as
                // cell 11.
                int wx = ((cx % cells) + cells) % cells, wy = ((cy % cells) + cells) % cells;
                uint h = Noise.Hash(wx, wy, seed);
                // The hash is split by byte: the lowest two place the leaf, the third turns it and
                // the top one sets its depth.
                float fx = cx + (h & 0xFF) / 255f, fy = cy + (h >> 8 & 0xFF) / 255f;
                float ang = (h >> 16 & 0xFF) / 255f * MathF.PI;
                float ca = MathF.Cos(ang), sa = MathF.Sin(ang);
                float dx = x - fx, dy = y - fy;
                // Turns the offset into the leaf's own axes: a runs along its length, b across it.
                float a = dx * ca + dy * sa, b = -dx * sa + dy * ca;
                float len = 0.75f, wid = 0.33f;
                // pointed leaf: the width narrows towards both tips
                float taper = 1f - (a / len) * (a / len);
                // The half-width shrinks from 0.33 in the middle to 0 at the tips; at half the
                // length, a = 0.375, taper is 0.75 and the half-width about 0.25.
                if (taper <= 0f || MathF.Abs(b) > wid * taper) continue;
                uint depth = h >> 24;
                // The hit flag lets a first leaf of depth 0 count, which the comparison alone
                // would reject. On equal depth the leaf found first stays.
                if (hit && depth <= bestDepth) continue;
                // Both coordinates are returned as fractions between -1 and 1, with 0 on the
                // midrib for across. The floor on taper guards the division close to the tips.
                hit = true; bestDepth = depth; id = h; along = a / len; across = b / (wid * MathF.Max(taper, 1e-3f));
            }
            return hit;
        }
        return Paint(nameof(Leaves), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            Vector3 c;
            if (Leaf(u, v, 12, 701, out uint id, out float along, out float across))
            {
                // The 5 must equal the number of greens: a larger number could index past the
                // array, a smaller one would leave colours out.
                c = greens[id % 5];
                c *= 1.1f - 0.25f * MathF.Abs(across) + 0.12f * along;
                if (MathF.Abs(across) < 0.08f) c *= 1.18f; // midrib
            }
            else if (Leaf(u, v, 10, 702, out id, out along, out across))
            {
                // This layer is tested only where the upper one missed. Its brightness tops out at
                // 0.55 against about 1.1 above, which makes it read as lying underneath.
                c = greens[id % 5] * (0.55f - 0.15f * MathF.Abs(across));
            }
            else
            {
                c = shadow;
            }
            c *= 1f + 0.2f * Noise.Fbm(u, v, 3, 3, 703) + 0.04f * Grain(x, y, 704);
            return c;
        });
    }

    internal static Texture MetalTexture()
    {
        const int size = 256;
        // scratches: random strokes accumulated with wrap-around so they cross the tile edge cleanly
        var scratch = new float[size * size];
        // The fixed seed and the sequential order of the draws decide the picture. Adding,
        // removing or reordering a draw changes the scratches that follow, and running the loop in
        // parallel would make them vary.
        var rng = new XorShift(801);
        for (int s = 0; s < 90; s++)
        {
            float x0 = rng.NextFloat() * size, y0 = rng.NextFloat() * size;
            float ang = rng.NextFloat() * MathF.PI;
            float len = rng.Range(10f, 70f), strength = rng.Range(0.08f, 0.35f);
            float dx = MathF.Cos(ang), dy = MathF.Sin(ang);
            // Half-pixel steps leave no gaps along a stroke.
            for (float t = 0f; t < len; t += 0.5f)
            {
                // Zero at the start, 1 halfway and back towards zero at the end, so a scratch has
                // no blunt ends.
                float fade = MathF.Sin(MathF.PI * t / len);
                // The second modulo deals with strokes that run off the left: -8 % 256 is -8 in
                // C#, and adding 256 before the next modulo gives 248.
                int px = ((int)MathF.Floor(x0 + dx * t) % size + size) % size;
                int py = ((int)MathF.Floor(y0 + dy * t) % size + size) % size;
                // Keeping the stronger value stops crossing scratches from adding up to bright
                // dots.
                scratch[py * size + px] = MathF.Max(scratch[py * size + px], strength * fade);
            }
        }
        return Paint(nameof(Metal), size, size, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
        {
            var c = Rgb(0x8C9096);
            float brushed = Noise.Perlin(u * 4f, v * 128f, 4, 128, 802);
            float smudge = Noise.Fbm(u, v, 3, 4, 803);
            c *= 1f + 0.06f * brushed - 0.12f * Smooth(0f, 0.4f, smudge) + 0.03f * Grain(x, y, 804);
            return c + new Vector3(0.3f) * scratch[y * size + x];
        });
    }

    internal static Texture ConcreteTexture() => Paint(nameof(Concrete), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        float n = Noise.Fbm(u, v, 4, 5, 901);
        Vector3 c = Rgb(0x93928D) * (1f + 0.12f * n);
        float stain = Noise.Fbm(u, v, 2, 3, 902);
        c *= 1f - 0.15f * Smooth(0.1f, 0.4f, stain);
        var pit = Noise.Worley(u, v, 40, 903);
        // One Id value in four gets a pit, darkened by 35% where F1 is 0.08 or less and fading out
        // at 0.16.
        if ((pit.Id & 3) == 0) c *= 1f - 0.35f * Smooth(0.16f, 0.08f, pit.F1);
        c *= 1f + 0.07f * Grain(x, y, 904);
        return c;
    });

    internal static Texture CrateTexture() => Paint(nameof(Crate), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        const int frame = 24, size = 256;
        var light = Rgb(0xB48A55);
        var dark = Rgb(0x7A5630);
        // Covers the top and bottom rails. They run the full width and own the corners, which is
        // why side excludes them.
        bool top = y < frame || y >= size - frame;
        bool side = !top && (x < frame || x >= size - frame);
        // Perpendicular distance in pixels to the diagonal x + y = 255, from bottom left to top
        // right. The test below 16 makes the brace about 32 pixels wide.
        float braceDist = MathF.Abs(x + y - (size - 1)) / MathF.Sqrt(2f);
        Vector3 c;
        float edge; // distance to the board's edge in pixels, for the gap shading
        if (top)
        {
            c = WoodGrain(u, v * 0.25f, 1001 + (y < frame ? 0 : 1), light, dark) * 1.08f;
            // Distance to the nearer long edge of the rail: y = 5 gives min(5, 18) = 5, and y =
            // 250 on the bottom rail gives the same. The next step also counts the rail's ends.
            edge = Math.Min(y < frame ? y : size - 1 - y, y < frame ? frame - 1 - y : y - (size - frame));
            edge = Math.Min(edge, Math.Min(x, size - 1 - x));
        }
        else if (side)
        {
            // Swapping u and v turns the grain upright, and the factor 0.25 makes the rings four
            // times as broad as at full scale.
            c = WoodGrain(v, u * 0.25f, 1003 + (x < frame ? 0 : 1), light, dark) * 1.08f;
            edge = Math.Min(x < frame ? x : size - 1 - x, x < frame ? frame - 1 - x : x - (size - frame));
            edge = Math.Min(edge, Math.Min(y - frame, size - frame - 1 - y));
        }
        else if (braceDist < 16f)
        {
            // diagonal brace, grain along its length
            float along = (x - y) / (2f * size) + 0.5f, across = braceDist / size;
            c = WoodGrain(along, across, 1005, light, dark) * 1.03f;
            edge = 16f - braceDist;
        }
        else
        {
            // four horizontal boards behind the frame
            const int boards = 4, inner = size - 2 * frame;
            int iy = y - frame;
            // The 208 inner pixels divide into boards of 52, numbered 0 to 3. For iy = 60, b is
            // 240 / 208 = 1, the board starts at 52 and edge is min(8, 43) = 8.
            int b = iy * boards / inner;
            int by0 = b * inner / boards, by1 = (b + 1) * inner / boards - 1;
            c = WoodGrain(u, v * 0.5f + b * 0.13f, 1010 + b, light, dark) * 0.92f;
            edge = Math.Min(iy - by0, by1 - iy);
            edge = Math.Min(edge, Math.Min(x - frame, size - frame - 1 - x));
        }
        // Darkens to 55% at a board's edge and reaches full brightness 3 pixels in, so every board
        // needs its edge set by the branch that drew it.
        c *= 0.55f + 0.45f * Smooth(0f, 3f, edge);
        // nails at the frame corners and brace ends
        foreach (var (nx, ny) in new[] { (12, 12), (243, 12), (12, 243), (243, 243), (36, 219), (219, 36) })
        {
            float d = MathF.Sqrt((x - nx) * (x - nx) + (y - ny) * (y - ny));
            // Drawn after the edge shading so the nails replace the wood. The upper-left half
            // blends up to the light colour at the centre, the other half no more than halfway.
            if (d < 3.5f) c = Vector3.Lerp(Rgb(0x4A4744), Rgb(0x8C8A86), Smooth(3.5f, 0f, d) * (x - nx + y - ny < 0 ? 1f : 0.5f));
        }
        return c * (1f + 0.04f * Grain(x, y, 1020));
    });

    internal static Texture GoldBarTexture() => Paint(nameof(GoldBar), 128, 64, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        const int w = 128, h = 64, bevel = 8;
        var gold = Rgb(0xF2C14E);
        var deep = Rgb(0xB07A1C);
        Vector3 c = Vector3.Lerp(gold, deep, v * 0.6f + u * 0.2f);
        int dl = x, dr = w - 1 - x, dt = y, db = h - 1 - y;
        int d = Math.Min(Math.Min(dl, dr), Math.Min(dt, db));
        if (d < bevel)
        {
            // bevels: top and left catch the light, bottom and right fall into shade
            float shade = d == dt ? 1.3f : d == dl ? 1.12f : d == dr ? 0.78f : 0.62f;
            // Where two edges are equally near, the order of the tests decides: top, then left,
            // then right, then bottom. So the pixel (0, 0) counts as top, and the bevels meet
            // along the corner diagonals. The last factor rises from 0.92 at the rim towards 1 at
            // the face.
            c *= shade * (0.92f + 0.08f * d / bevel);
        }
        else
        {
            // glossy diagonal streaks across the face
            float s1 = (x - 1.6f * y - 30f) / 12f, s2 = (x - 1.6f * y + 25f) / 6f;
            // Each streak is a Gaussian around a slanted line, x = 1.6y + 30 for the broad one and
            // x = 1.6y - 25 for the narrow one. They are added, so they brighten the gold rather
            // than replace it.
            c += new Vector3(0.35f, 0.3f, 0.18f) * MathF.Exp(-s1 * s1) + new Vector3(0.15f, 0.13f, 0.08f) * MathF.Exp(-s2 * s2);
            // stamped inner rectangle: dark groove with a lit lower lip
            int inset = 16;
            bool onRect = (x >= inset && x <= w - 1 - inset && (y == inset || y == h - 1 - inset))
                || (y >= inset && y <= h - 1 - inset && (x == inset || x == w - 1 - inset));
            // One pixel right of or below a groove line: columns 17 and 112, rows 17 and 48. Some
            // of these pixels, such as (17, 16), also lie on the groove, so onRect has to be
            // tested first.
            bool lip = (x >= inset && x <= w - 1 - inset && (y == inset + 1 || y == h - inset))
                || (y >= inset && y <= h - 1 - inset && (x == inset + 1 || x == w - inset));
            if (onRect) c *= 0.7f;
            else if (lip) c *= 1.15f;
        }
        return c * (1f + 0.02f * Grain(x, y, 1101));
    });

    internal static Texture BrickTexture() => Paint(nameof(Brick), 256, 256, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v, x, y) =>
    {
        // running bond of 64×32 bricks; 3-pixel mortar joints straddle the brick boundaries
        const int bw = 64, bh = 32, rows = 8, cols = 4;
        int yy = y + 1;
        int row = (yy / bh) % rows;
        // Odd rows move by half a brick. At the right edge xx can reach 288, where 288 / 64 = 4
        // wraps to column 0, so a brick cut by the tile edge keeps one identity on both sides. An
        // even row count keeps the bond alternating from tile to tile.
        int xx = x + 1 + ((row & 1) == 1 ? bw / 2 : 0);
        int col = (xx / bw) % cols;
        int my = yy % bh, mx = xx % bw;
        var mortar = Rgb(0xA8A294) * (1f + 0.1f * Noise.Fbm(u, v, 16, 2, 1201) + 0.08f * Grain(x, y, 1202));
        // With the shift by one, a joint covers the last pixel of one brick and the first two of
        // the next, such as rows 31, 32 and 33.
        if (my < 3 || mx < 3) return mortar;
        // Hashing the brick's column and row, not the pixel, gives a whole brick one colour. A
        // separate seed below darkens roughly 15 in 100 bricks independently of that colour.
        float pick = Noise.Hash01(col, row, 1203);
        Vector3 c = Vector3.Lerp(Rgb(0x8C3E28), Rgb(0xAD5A38), pick);
        if (Noise.Hash01(col, row, 1204) < 0.15f) c *= 0.75f;
        c *= 1f + 0.12f * Noise.Fbm(u, v, 8, 4, 1205);
        // worn edges next to the mortar
        int edge = Math.Min(Math.Min(my - 3, bh - 1 - my), Math.Min(mx - 3, bw - 1 - mx));
        c *= 0.82f + 0.18f * Smooth(0f, 3f, edge);
        return c * (1f + 0.06f * Grain(x, y, 1206));
    });
}
