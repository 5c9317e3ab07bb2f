using System.Collections.Concurrent;
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// How a level looks: its sky and fog, and the tints laid over the four ground layers (grass,
/// dirt, rock, sand), so the same painted ground reads as meadow, dry steppe or alpine scree.
/// The ground shades dirt onto the lower part of a level's height range; a level closed by a high
/// rim has nearly all its floor there, so <paramref name="LowGrass"/> paints that band with grass
/// (tinted by <paramref name="Dirt"/>) and leaves the way to the path laid along the route.
/// </summary>
public sealed record LevelLook(
    string Name, Color SkyTop, Color SkyHorizon, Color Fog, float FogStart, float FogEnd,
    Color Grass, Color Dirt, Color Rock, Color Sand, bool LowGrass = false);

/// <summary>
/// The frame every level builder shares: sky and tinted ground, the shell, the hero at the
/// route's start, the start and finish lines across the way (turned to the route's first and last
/// legs), the map camera, the authored route and the marked places left for set pieces.
/// </summary>
public static class LevelFrame
{
    /// <summary>
    /// Sky, fog and the terrain of <paramref name="size"/> units from the height function, closed
    /// all round (no way off it); returns the level's parts.
    /// </summary>
    public static LevelParts Begin(Scene scene, LevelLook look, float size, Func<float, float, float> height, RoutePoint[] route)
    {
        LevelKit.Sky(scene, look.SkyTop, look.SkyHorizon, look.Fog, look.FogStart, look.FogEnd);
        // The big levels' smooth relief keeps its shape sampled every 2 units, at a quarter of the
        // ground's triangles and pieces to draw.
        var terrain = LevelKit.BuildTerrain(size, height, size > 300f ? 2f : 1f);
        LevelKit.Bound(terrain, route);
        terrain.layers = GroundLayers(look);
        var parts = new LevelParts { Terrain = terrain };
        LevelKit.BuildShell(parts);
        return parts;
    }

    /// <summary>The hero before the start line, the movement buttons, both lines, the map camera and the route object.</summary>
    public static void Finish(LevelParts parts, RoutePoint[] route, Vector3 mapCenter, float mapSize, bool tutorial = false)
    {
        var terrain = parts.Terrain;
        var (first, firstDir) = Leg(route, 0);
        var (last, lastDir) = Leg(route, route.Length - 2);
        last = new Vector3(route[^1].X, 0, route[^1].Z);
        var spawn = first - firstDir * 4f;
        LevelKit.BuildHero(parts, spawn + new Vector3(0, terrain.GroundY(spawn), 0), Yaw(firstDir));
        LevelKit.BuildMovementButtons(parts);
        var finish = last - lastDir * 5f;
        if (tutorial) LevelKit.BuildTutorialFinish(parts, finish, Yaw(lastDir));
        else LevelKit.BuildStartFinish(parts, first + firstDir * 1.5f, Yaw(firstDir), finish, Yaw(lastDir));
        LevelKit.BuildMapCamera(mapCenter, mapSize);
        new GameObject("LevelRoute").AddComponent<LevelRoute>().points = route;
        LevelKit.BuildGoldBars(parts, route);
    }

    /// <summary>The start of leg <paramref name="i"/> and its horizontal direction.</summary>
    public static (Vector3 At, Vector3 Dir) Leg(RoutePoint[] route, int i)
    {
        var a = new Vector3(route[i].X, 0, route[i].Z);
        var b = new Vector3(route[i + 1].X, 0, route[i + 1].Z);
        var d = b - a;
        return (a, d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ);
    }

    /// <summary>The yaw in degrees that turns +z onto a horizontal direction.</summary>
    public static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    /// <summary>Total horizontal length of a route.</summary>
    public static float Length(RoutePoint[] route)
    {
        float l = 0;
        for (int i = 1; i < route.Length; i++) l += Vector2.Distance(new(route[i - 1].X, route[i - 1].Z), new(route[i].X, route[i].Z));
        return l;
    }

    /// <summary>The point at a fraction of the route's length and the direction of the way there.</summary>
    public static (Vector2 P, Vector2 Dir) Along(RoutePoint[] route, float fraction)
    {
        float want = Length(route) * Math.Clamp(fraction, 0f, 1f);
        for (int i = 1; i < route.Length; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            float len = Vector2.Distance(a, b);
            if (want <= len || i == route.Length - 1)
            {
                var d = len > 1e-4f ? (b - a) / len : Vector2.UnitY;
                return (a + d * MathF.Min(want, len), d);
            }
            want -= len;
        }
        return (new(route[0].X, route[0].Z), Vector2.UnitY);
    }

    /// <summary>
    /// Ground that follows a relief but is eased onto a gentle road along the route: full ease
    /// within <paramref name="flat"/> units of the way, fading out over the next <paramref name="fade"/>.
    /// </summary>
    public static float Road(float relief, float roadHeight, RoutePoint[] route, float x, float z, float flat = 3.5f, float fade = 10f, float strength = 0.9f)
    {
        float d = LevelKit.DistanceToRoute(route, x, z);
        float t = Math.Clamp(1f - (d - flat) / fade, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return relief + (roadHeight - relief) * t * strength;
    }

    /// <summary>
    /// The height of the road at the point of the route nearest to (x, z), from a height per route
    /// point, and the horizontal distance to the route.
    /// </summary>
    public static float RoadHeight(RoutePoint[] route, float[] heights, float x, float z, out float distance)
    {
        float best = float.MaxValue, h = heights[0];
        var p = new Vector2(x, z);
        for (int i = 1; i < route.Length; i++)
        {
            var a = new Vector2(route[i - 1].X, route[i - 1].Z);
            var b = new Vector2(route[i].X, route[i].Z);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            float d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best) { best = d; h = heights[i - 1] + (heights[i] - heights[i - 1]) * t; }
        }
        distance = MathF.Sqrt(best);
        return h;
    }

    /// <summary>Eases a relief onto the road: fully within <paramref name="flat"/> units of the way, fading over <paramref name="fade"/> more.</summary>
    public static float Ease(float relief, float road, float distance, float flat, float fade)
    {
        float t = Math.Clamp(1f - (distance - flat) / fade, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return relief + (road - relief) * t;
    }

    /// <summary>
    /// Calls <paramref name="place"/> at <paramref name="count"/> seeded points between
    /// <paramref name="near"/> and <paramref name="far"/> units from the route, inside the terrain.
    /// </summary>
    public static void Scatter(RoutePoint[] route, float size, int count, uint seed, float near, float far, Action<float, float, int, float> place, Func<float, float, bool>? allowed = null)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 8 && placed < count; attempt++)
        {
            float x = 6f + LandmarkProps.Rand(ref seed) * (size - 12f);
            float z = 6f + LandmarkProps.Rand(ref seed) * (size - 12f);
            float r = LandmarkProps.Rand(ref seed);
            float d = LevelKit.DistanceToRoute(route, x, z);
            if (d < near || d > far || (allowed != null && !allowed(x, z))) continue;
            place(x, z, placed, r);
            placed++;
        }
    }

    /// <summary>
    /// The way itself: a ribbon of packed earth laid on the ground along the route, so a newcomer
    /// sees where the run goes on from wherever he stands. One mesh, one draw.
    /// </summary>
    public static GameObject Path(Terrain terrain, RoutePoint[] route, float width, Material material, string name = "Path")
    {
        float length = Length(route);
        int n = Math.Max(2, (int)(length / 1.5f));
        var v = new List<Vector3>();
        var nn = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int k = 0; k <= n; k++)
        {
            float f = k / (float)n;
            var (p, _) = Along(route, f);
            var (a, _) = Along(route, f - 2.5f / length);
            var (b, _) = Along(route, f + 2.5f / length);
            var d = b - a;
            d = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitY;
            var right = new Vector2(d.Y, -d.X) * (width * 0.5f);
            foreach (var q in new[] { p - right, p + right })
            {
                v.Add(new Vector3(q.X, terrain.GroundY(new Vector3(q.X, 0, q.Y)) + 0.06f, q.Y));
                nn.Add(Vector3.UnitY);
                uv.Add(new Vector2(q == p - right ? 0f : 1f, f * length / width));
            }
            if (k == 0) continue;
            int l0 = (k - 1) * 2, r0 = l0 + 1, l1 = k * 2, r1 = l1 + 1;
            idx.AddRange(new[] { l0, r1, r0, l0, l1, r1 });
        }
        var go = new GameObject(name);
        go.isStatic = true;
        go.layer = LayerMask.IgnoreRaycast;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = new Mesh(name, v.ToArray(), nn.ToArray(), uv.ToArray(), new[] { idx.ToArray() });
        r.material = material;
        return go;
    }

    /// <summary>
    /// Empty objects that mark the places the level's set pieces stand on (intro cameras, the tank,
    /// the siren, spawners, the vault and the like), under one holder, so they can be found by name.
    /// A mark without a height stands on the ground.
    /// </summary>
    public static GameObject Marks(Terrain terrain, IEnumerable<SetPieceMark> marks)
    {
        var holder = new GameObject("SetPieceMarks");
        foreach (var m in marks)
        {
            var at = new Vector3(m.X, m.Y ?? terrain.GroundY(new Vector3(m.X, 0, m.Z)), m.Z);
            var go = GameObject.Create(m.Name, at, Engine.Mathx.Rot.Euler(0, m.Yaw, 0));
            go.transform.SetParent(holder.transform, true);
        }
        return holder;
    }

    private static readonly ConcurrentDictionary<string, Texture[]> s_ground = new();

    /// <summary>The four ground layers tinted for a look; made once per look and shared.</summary>
    public static Texture[] GroundLayers(LevelLook look) => s_ground.GetOrAdd(look.Name, _ => new[]
    {
        Tint(Content.Textures.GroundGrass, look.Grass, look.Name),
        Tint(look.LowGrass ? Content.Textures.GroundGrass : Content.Textures.GroundDirt, look.Dirt, look.Name, look.LowGrass),
        Tint(Content.Textures.GroundRock, look.Rock, look.Name),
        Tint(Content.Textures.Sand, look.Sand, look.Name),
    });

    private static Texture Tint(Texture src, Color c, string look, bool copy = false)
    {
        if (!copy && c.r == 1f && c.g == 1f && c.b == 1f) return src;
        var t = new Texture(src.name + "-" + look, src.Width, src.Height);
        var s = src.Pixels;
        var d = t.Pixels;
        for (int i = 0; i < s.Length; i += 4)
        {
            d[i] = (byte)Math.Min(255f, s[i] * c.r);
            d[i + 1] = (byte)Math.Min(255f, s[i + 1] * c.g);
            d[i + 2] = (byte)Math.Min(255f, s[i + 2] * c.b);
            d[i + 3] = s[i + 3];
        }
        return t;
    }
}

/// <summary>A marked place for a set piece: its name, ground position (or height), and facing.</summary>
public readonly record struct SetPieceMark(string Name, float X, float Z, float Yaw = 0f, float? Y = null);
