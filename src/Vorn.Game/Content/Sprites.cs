using System.Collections.Concurrent;
using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Game.Content;

/// <summary>
/// UI sprites drawn by code with anti-aliased edges and straight alpha. Icons are white so the UI
/// can tint them; the gold bar icon and the health bars carry their own colours. Each sprite is
/// drawn on first use and cached.
/// </summary>
public static class Sprites
{
    /// <summary>Number of pictures per health bar: 0 hits (full) to 6 hits (empty).</summary>
    public const int HealthBarSteps = 7;

    /// <summary>Width and height of the health-bar pictures.</summary>
    public const int HealthBarWidth = 128, HealthBarHeight = 24;

    /// <summary>Border a 9-slice should keep unscaled on <see cref="ButtonBackground"/>, in pixels.</summary>
    public const int ButtonSliceBorder = 16;

    internal sealed record Entry(string Name, Func<Texture> Build);

    internal static readonly Entry[] Catalogue =
    [
        new(nameof(ButtonBackground), ButtonBackgroundSprite),
        new(nameof(Circle), CircleSprite),
        new(nameof(Heart), () => HeartSprite(nameof(Heart), broken: false)),
        new(nameof(HeartBroken), () => HeartSprite(nameof(HeartBroken), broken: true)),
        new(nameof(Heart3), () => LivesHeart(nameof(Heart3), 3)),
        new(nameof(Heart2), () => LivesHeart(nameof(Heart2), 2)),
        new(nameof(Heart1), () => LivesHeart(nameof(Heart1), 1)),
        new(nameof(Heart0), () => LivesHeart(nameof(Heart0), 0)),
        new(nameof(HeartSpent), () => LivesHeart(nameof(HeartSpent), -1)),
        new(nameof(GoldBarIcon), GoldBarIconSprite),
        new(nameof(ArrowLeft), () => Arrow(nameof(ArrowLeft), p => new Vector2(64f - p.X, p.Y))),
        new(nameof(ArrowRight), () => Arrow(nameof(ArrowRight), p => p)),
        new(nameof(ArrowUp), () => Arrow(nameof(ArrowUp), p => new Vector2(64f - p.Y, p.X))),
        new(nameof(ArrowTurnAround), ArrowTurnAroundSprite),
        new(nameof(JumpIcon), JumpIconSprite),
        new(nameof(StopIcon), StopIconSprite),
        new(nameof(MapIcon), MapIconSprite),
        new(nameof(PauseIcon), PauseIconSprite),
        new(nameof(Crosshair), CrosshairSprite),
        new(nameof(RadarDisc), RadarDiscSprite),
        new(nameof(RadarBlip), RadarBlipSprite),
        new(nameof(Padlock), PadlockSprite),
        new(nameof(Star), StarSprite),
    ];

    private static readonly Dictionary<string, Lazy<Texture>> s_sprites = Catalogue.ToDictionary(
        e => e.Name, e => new Lazy<Texture>(e.Build), StringComparer.OrdinalIgnoreCase);

    private static readonly ConcurrentDictionary<(int Step, Color Tint), Texture> s_bars = new();

    private static readonly Lazy<Texture[]> s_heroBars = new(() =>
        Enumerable.Range(0, HealthBarSteps).Select(HeroHealthBarPicture).ToArray());

    private static Texture Get(string name) => s_sprites[name].Value;

    /// <summary>Every fixed sprite (not the health bars), in catalogue order; reading it draws any not drawn yet, in parallel.</summary>
    public static IReadOnlyList<Texture> All
    {
        get
        {
            Parallel.ForEach(s_sprites.Values, sprite => _ = sprite.Value);
            return Catalogue.Select(e => Get(e.Name)).ToArray();
        }
    }

    /// <summary>The sprite with this name (case-insensitive), or null when there is none.</summary>
    public static Texture? ByName(string name) =>
        name is not null && s_sprites.TryGetValue(name, out var t) ? t.Value : null;

    /// <summary>White rounded rectangle, 64×64, corner radius 14; stretch it as a 9-slice with <see cref="ButtonSliceBorder"/>.</summary>
    public static Texture ButtonBackground => Get(nameof(ButtonBackground));
    /// <summary>White disc, 64×64.</summary>
    public static Texture Circle => Get(nameof(Circle));
    /// <summary>White heart for the lives display, 64×64.</summary>
    public static Texture Heart => Get(nameof(Heart));
    /// <summary>White heart split by a crack (no lives left), 64×64.</summary>
    public static Texture HeartBroken => Get(nameof(HeartBroken));
    /// <summary>The lives heart, in its own colours: full for three lives, two thirds and one third filled, empty for none.</summary>
    public static Texture Heart3 => Get(nameof(Heart3));
    public static Texture Heart2 => Get(nameof(Heart2));
    public static Texture Heart1 => Get(nameof(Heart1));
    public static Texture Heart0 => Get(nameof(Heart0));
    /// <summary>The lives heart after the last life is lost: grey and cracked.</summary>
    public static Texture HeartSpent => Get(nameof(HeartSpent));
    /// <summary>Gold bar in gold colours, 64×64.</summary>
    public static Texture GoldBarIcon => Get(nameof(GoldBarIcon));
    public static Texture ArrowLeft => Get(nameof(ArrowLeft));
    public static Texture ArrowRight => Get(nameof(ArrowRight));
    public static Texture ArrowUp => Get(nameof(ArrowUp));
    /// <summary>U-shaped turn-around arrow, 64×64.</summary>
    public static Texture ArrowTurnAround => Get(nameof(ArrowTurnAround));
    public static Texture JumpIcon => Get(nameof(JumpIcon));
    /// <summary>Rounded square, 64×64.</summary>
    public static Texture StopIcon => Get(nameof(StopIcon));
    public static Texture MapIcon => Get(nameof(MapIcon));
    public static Texture PauseIcon => Get(nameof(PauseIcon));
    public static Texture Crosshair => Get(nameof(Crosshair));
    /// <summary>Radar background, 128×128: translucent disc with range rings, cross lines and a solid rim.</summary>
    public static Texture RadarDisc => Get(nameof(RadarDisc));
    /// <summary>Radar blip, 16×16: a dot with a soft glow.</summary>
    public static Texture RadarBlip => Get(nameof(RadarBlip));
    /// <summary>Padlock for locked levels, 64×64.</summary>
    public static Texture Padlock => Get(nameof(Padlock));
    /// <summary>Five-pointed star, 64×64.</summary>
    public static Texture Star => Get(nameof(Star));

    /// <summary>
    /// An enemy health bar after <paramref name="step"/> hits (0 = full, 6 = empty):
    /// six segments in <paramref name="tint"/> inside a white frame on a dark translucent
    /// background; emptied segments stay as faint ghosts. Cached per step and tint.
    /// </summary>
    public static Texture HealthBarPicture(int step, Color tint)
    {
        if (step < 0 || step >= HealthBarSteps) throw new ArgumentOutOfRangeException(nameof(step), step, "a health bar has steps 0 to 6");
        return s_bars.GetOrAdd((step, tint), k => DrawHealthBar($"HealthBar{k.Step}_{Hex(k.Tint)}", k.Step, k.Tint));
    }

    private static string Hex(Color c) =>
        $"{(int)MathF.Round(Math.Clamp(c.r, 0f, 1f) * 255f):X2}{(int)MathF.Round(Math.Clamp(c.g, 0f, 1f) * 255f):X2}{(int)MathF.Round(Math.Clamp(c.b, 0f, 1f) * 255f):X2}";

    /// <summary>The hero's seven health-bar pictures, index = hits (0 full green … 5 one red segment, 6 empty).</summary>
    public static IReadOnlyList<Texture> HeroHealthBars => s_heroBars.Value;

    /// <summary>The hero's health bar for a hit count, clamped to 0..6.</summary>
    public static Texture HeroHealthBar(int hits) => s_heroBars.Value[Math.Clamp(hits, 0, HealthBarSteps - 1)];

    private static readonly Color BarGreen = Color.FromBytes(60, 200, 70);
    private static readonly Color BarYellow = Color.FromBytes(240, 205, 50);
    private static readonly Color BarRed = Color.FromBytes(220, 50, 40);

    /// <summary>Colour of the hero's bar after a number of hits: green, through yellow, to red.</summary>
    internal static Color HeroBarColor(int hits)
    {
        float t = Math.Clamp(hits / 5f, 0f, 1f);
        return t < 0.5f ? Color.Lerp(BarGreen, BarYellow, t * 2f) : Color.Lerp(BarYellow, BarRed, (t - 0.5f) * 2f);
    }

    // ================================================================ drawing

    private static Vector2 V(float x, float y) => new(x, y);

    private static readonly Vector2 Centre64 = V(32f, 32f);

    internal static Texture DrawHealthBar(string name, int step, Color tint)
    {
        const int w = HealthBarWidth, h = HealthBarHeight, segments = 6, pad = 4, gap = 2;
        var c = new Canvas(w, h);
        var mid = V(w / 2f, h / 2f);
        c.Fill(p => Sdf.RoundBox(p, mid, w / 2f - 0.5f, h / 2f - 0.5f, 6f), Color.FromBytes(0, 0, 0, 150));
        c.Fill(p => MathF.Abs(Sdf.RoundBox(p, mid, w / 2f - 1.5f, h / 2f - 1.5f, 5f)) - 1f, Color.White);
        float inner = w - 2 * pad;
        float segW = (inner - (segments - 1) * gap) / segments;
        int filled = segments - step;
        for (int i = 0; i < segments; i++)
        {
            float x0 = pad + i * (segW + gap);
            var centre = V(x0 + segW / 2f, h / 2f);
            float hh = h / 2f - pad;
            float Seg(Vector2 p) => Sdf.RoundBox(p, centre, segW / 2f, hh, 2f);
            if (i < filled) c.Fill(Seg, tint.WithAlpha(1f));
            else c.Fill(Seg, tint.WithAlpha(0.18f));
        }
        return c.ToTexture(name);
    }

    private static Texture HeroHealthBarPicture(int hits) =>
        DrawHealthBar($"HeroHealthBar{hits}", hits, HeroBarColor(hits));

    private static Texture ButtonBackgroundSprite() =>
        new Canvas(64, 64).Fill(p => Sdf.RoundBox(p, Centre64, 31.5f, 31.5f, 14f), Color.White).ToTexture(nameof(ButtonBackground));

    private static Texture CircleSprite() =>
        new Canvas(64, 64).Fill(p => Sdf.Circle(p, Centre64, 31f), Color.White).ToTexture(nameof(Circle));

    private static Texture HeartSprite(string name, bool broken)
    {
        var tip = V(32f, 58f);
        var c = new Canvas(64, 64).Fill(p => Sdf.Heart(p, tip, 48f), Color.White);
        if (broken)
        {
            Vector2[] crack = [V(29f, 2f), V(35f, 17f), V(27f, 29f), V(36f, 42f), V(31f, 62f)];
            c.Erase(p => Sdf.Polyline(p, 2.2f, crack));
        }
        return c.ToTexture(name);
    }

    /// <summary>A heart filled from the bottom by the lives out of three; -1 draws it grey and cracked.</summary>
    private static Texture LivesHeart(string name, int lives)
    {
        var tip = V(32f, 58f);
        const float top = 5f, height = 53f;
        float HeartAt(Vector2 p) => Sdf.Heart(p, tip, 48f);
        var c = new Canvas(64, 64);
        if (lives < 0)
        {
            c.Fill(HeartAt, Color.FromBytes(58, 58, 62));
            c.Fill(p => HeartAt(p) + 3.5f, Color.FromBytes(118, 118, 124));
            Vector2[] crack = [V(29f, 4f), V(35f, 17f), V(27f, 29f), V(36f, 42f), V(31f, 62f)];
            c.Erase(p => Sdf.Polyline(p, 2.4f, crack));
            return c.ToTexture(name);
        }
        c.Fill(HeartAt, Color.FromBytes(92, 16, 22));
        c.Fill(p => HeartAt(p) + 3.5f, Color.FromBytes(48, 30, 34));
        float level = tip.Y - Math.Clamp(lives, 0, 3) / 3f * height;
        if (lives > 0)
            c.Fill(p => MathF.Max(HeartAt(p) + 3.5f, level - p.Y), p => Color.Lerp(Color.FromBytes(246, 70, 64), Color.FromBytes(196, 28, 34), (p.Y - top) / height));
        // a small gloss spot on the upper left lobe
        if (lives == 3) c.Fill(p => Sdf.Circle(p, V(20f, 20f), 4.5f), Color.FromBytes(255, 170, 160), 0.7f);
        return c.ToTexture(name);
    }

    private static Texture GoldBarIconSprite()
    {
        Vector2[] front = [V(16f, 29f), V(48f, 29f), V(58f, 51f), V(6f, 51f)];
        Vector2[] top = [V(21f, 18f), V(43f, 18f), V(48f, 29f), V(16f, 29f)];
        Vector2[] outline = [V(21f, 18f), V(43f, 18f), V(58f, 51f), V(6f, 51f)];
        var outlineColor = Color.FromBytes(122, 78, 10);
        var c = new Canvas(64, 64);
        c.Fill(p => Sdf.Polygon(p, outline) - 1.5f, outlineColor);
        c.Fill(p => Sdf.Polygon(p, front), p =>
        {
            // vertical gradient with a diagonal gloss band
            float t = (p.Y - 29f) / 22f;
            var baseColor = Color.Lerp(Color.FromBytes(250, 196, 62), Color.FromBytes(196, 132, 24), t);
            float band = MathF.Exp(-MathF.Pow((p.X - 0.8f * p.Y - 2f) / 5f, 2f));
            return Color.Lerp(baseColor, Color.FromBytes(255, 240, 190), band * 0.7f);
        });
        c.Fill(p => Sdf.Polygon(p, top), p => Color.Lerp(Color.FromBytes(255, 232, 140), Color.FromBytes(252, 210, 90), (p.Y - 18f) / 11f));
        c.Fill(p => Sdf.Capsule(p, V(16.5f, 29f), V(47.5f, 29f), 0.6f), Color.FromBytes(255, 248, 215));
        return c.ToTexture(nameof(GoldBarIcon));
    }

    /// <summary>A bold arrow drawn pointing right, placed by mapping each pixel into the right-pointing frame.</summary>
    private static Texture Arrow(string name, Func<Vector2, Vector2> toRightFrame)
    {
        Vector2[] shape = [V(10f, 25f), V(35f, 25f), V(35f, 13f), V(55f, 32f), V(35f, 51f), V(35f, 39f), V(10f, 39f)];
        return new Canvas(64, 64).Fill(p => Sdf.Polygon(toRightFrame(p), shape) - 1.5f, Color.White).ToTexture(name);
    }

    private static Texture ArrowTurnAroundSprite()
    {
        var centre = V(32f, 28f);
        Vector2[] head = [V(7f, 37f), V(29f, 37f), V(18f, 55f)];
        float Shape(Vector2 p)
        {
            float arc = MathF.Max(Sdf.Ring(p, centre, 14f, 5f), p.Y - 28f);
            float right = Sdf.RoundBox(p, V(46f, 40f), 5f, 12f, 1f);
            float left = Sdf.RoundBox(p, V(18f, 33f), 5f, 5.5f, 0f);
            float tip = Sdf.Polygon(p, head) - 1f;
            return MathF.Min(MathF.Min(arc, right), MathF.Min(left, tip));
        }
        return new Canvas(64, 64).Fill(Shape, Color.White).ToTexture(nameof(ArrowTurnAround));
    }

    private static Texture JumpIconSprite()
    {
        float Shape(Vector2 p)
        {
            float upper = Sdf.Polyline(p, 3.5f, V(17f, 30f), V(32f, 15f), V(47f, 30f));
            float lower = Sdf.Polyline(p, 3.5f, V(17f, 44f), V(32f, 29f), V(47f, 44f));
            float ground = Sdf.RoundBox(p, V(32f, 56f), 20f, 2.5f, 2.5f);
            return MathF.Min(MathF.Min(upper, lower), ground);
        }
        return new Canvas(64, 64).Fill(Shape, Color.White).ToTexture(nameof(JumpIcon));
    }

    private static Texture StopIconSprite() =>
        new Canvas(64, 64).Fill(p => Sdf.RoundBox(p, Centre64, 20f, 20f, 4f), Color.White).ToTexture(nameof(StopIcon));

    private static Texture PauseIconSprite() =>
        new Canvas(64, 64).Fill(p => MathF.Min(Sdf.RoundBox(p, V(22f, 32f), 7f, 21f, 3f), Sdf.RoundBox(p, V(42f, 32f), 7f, 21f, 3f)), Color.White)
            .ToTexture(nameof(PauseIcon));

    private static Texture MapIconSprite()
    {
        // a map folded in three, the middle panel in shade, with a dotted route
        Vector2[] p1 = [V(6f, 14f), V(23f, 9f), V(23f, 50f), V(6f, 55f)];
        Vector2[] p2 = [V(23f, 9f), V(41f, 14f), V(41f, 55f), V(23f, 50f)];
        Vector2[] p3 = [V(41f, 14f), V(58f, 9f), V(58f, 50f), V(41f, 55f)];
        var c = new Canvas(64, 64)
            .Fill(p => Sdf.Polygon(p, p1) - 0.5f, Color.White)
            .Fill(p => Sdf.Polygon(p, p2) - 0.5f, Color.FromBytes(200, 200, 200))
            .Fill(p => Sdf.Polygon(p, p3) - 0.5f, Color.White);
        Vector2[] route = [V(12f, 44f), V(19f, 37f), V(27f, 40f), V(34f, 31f), V(42f, 28f), V(49f, 22f)];
        foreach (var dot in route) c.Fill(p => Sdf.Circle(p, dot, 2f), Color.FromBytes(90, 90, 90));
        c.Fill(p => MathF.Min(Sdf.Capsule(p, V(49f, 16f), V(55f, 22f), 1.6f), Sdf.Capsule(p, V(55f, 16f), V(49f, 22f), 1.6f)), Color.FromBytes(90, 90, 90));
        return c.ToTexture(nameof(MapIcon));
    }

    private static Texture CrosshairSprite()
    {
        float Shape(Vector2 p)
        {
            float ring = Sdf.Ring(p, Centre64, 19f, 1.6f);
            float ticks = MathF.Min(
                MathF.Min(Sdf.Capsule(p, V(32f, 4f), V(32f, 15f), 1.6f), Sdf.Capsule(p, V(32f, 49f), V(32f, 60f), 1.6f)),
                MathF.Min(Sdf.Capsule(p, V(4f, 32f), V(15f, 32f), 1.6f), Sdf.Capsule(p, V(49f, 32f), V(60f, 32f), 1.6f)));
            return MathF.Min(MathF.Min(ring, ticks), Sdf.Circle(p, Centre64, 2.2f));
        }
        return new Canvas(64, 64).Fill(Shape, Color.White).ToTexture(nameof(Crosshair));
    }

    private static Texture RadarDiscSprite()
    {
        var centre = V(64f, 64f);
        var c = new Canvas(128, 128)
            .Fill(p => Sdf.Circle(p, centre, 62f), Color.White, 0.3f)
            .Fill(p => MathF.Min(Sdf.Ring(p, centre, 21f, 0.7f), Sdf.Ring(p, centre, 42f, 0.7f)), Color.White, 0.55f)
            .Fill(p => MathF.Min(Sdf.Capsule(p, V(64f, 4f), V(64f, 124f), 0.6f), Sdf.Capsule(p, V(4f, 64f), V(124f, 64f), 0.6f)), Color.White, 0.4f)
            .Fill(p => Sdf.Ring(p, centre, 61f, 1.8f), Color.White);
        return c.ToTexture(nameof(RadarDisc));
    }

    private static Texture RadarBlipSprite()
    {
        var centre = V(8f, 8f);
        return new Canvas(16, 16)
            .Glow(p => 0.6f * MathF.Exp(-MathF.Pow(Vector2.Distance(p, centre) / 3.8f, 2f)), Color.White)
            .Fill(p => Sdf.Circle(p, centre, 3.5f), Color.White)
            .ToTexture(nameof(RadarBlip));
    }

    private static Texture PadlockSprite()
    {
        var c = new Canvas(64, 64);
        float Shackle(Vector2 p)
        {
            float arc = MathF.Max(Sdf.Ring(p, V(32f, 24f), 11f, 3.2f), p.Y - 24f);
            float legs = MathF.Min(Sdf.RoundBox(p, V(21f, 29f), 3.2f, 5f, 0f), Sdf.RoundBox(p, V(43f, 29f), 3.2f, 5f, 0f));
            return MathF.Min(arc, legs);
        }
        c.Fill(Shackle, Color.White);
        c.Fill(p => Sdf.RoundBox(p, V(32f, 45f), 19f, 14f, 4f), Color.White);
        c.Erase(p => MathF.Min(Sdf.Circle(p, V(32f, 42f), 4f), Sdf.RoundBox(p, V(32f, 49f), 1.8f, 5f, 1f)));
        return c.ToTexture(nameof(Padlock));
    }

    private static Texture StarSprite()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? 29f : 12f;
            pts[i] = V(32f + r * MathF.Cos(a), 34f + r * MathF.Sin(a));
        }
        return new Canvas(64, 64).Fill(p => Sdf.Polygon(p, pts) - 0.8f, Color.White).ToTexture(nameof(Star));
    }
}
