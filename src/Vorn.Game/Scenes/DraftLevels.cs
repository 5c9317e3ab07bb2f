/*
 * Holds the layout tables of the drafted levels and turns one of them into a playable scene. Build
 * is an iterator: each step runs when the caller asks for the next value, and the yielded numbers
 * are progress, from 0.25 up to 1. One LevelParts object goes from step to step and collects what
 * later steps read, so their order matters. Height shapes the ground and Scatter places the props;
 * both measure the distance to the route, so moving a route point shifts the flat corridor and the
 * props as well.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>The layout of a level built by <see cref="DraftLevels"/>: ground, route, looks and map.</summary>
public sealed record DraftLayout(
    string Name,
    int BuildIndex,
    float Size,
    (float X, float Z, float R, float H)[] Hills,
    RoutePoint[] Route,
    Vector3 MapCenter,
    float MapSize,
    Color SkyTop,
    Color SkyHorizon,
    Color Fog,
    int PropCount,
    (float X, float Z, float Yaw)[] Huts)
{
    /// <summary>The tutorial has no start line and no clock; its finish opens level 1.</summary>
    public bool IsTutorial => BuildIndex == 1;
}

/// <summary>
/// The tutorial and levels 2 to 5 as playable drafts: their own terrain, a route from the start
/// line to the finish (first and last legs run north, so the lines face the route), the hero,
/// HUD, pause popup, end panel, loading screen and a scatter of props off the route. Their
/// encounters come later; the layout tables here are what they will be placed against.
/// </summary>
public static class DraftLevels
{
    /// <summary>
    /// Build index 1 is what makes IsTutorial true, so this layout gets the tutorial finish instead
    /// of the start and finish lines.
    /// </summary>
    public static readonly DraftLayout Level0 = new(
        "level0", 1, 256f,
        new[] { (100f, 200f, 30f, 12f), (210f, 160f, 35f, 14f), (160f, 110f, 25f, 8f), (220f, 240f, 30f, 10f) },
        new RoutePoint[] { new(130f, 150f), new(130f, 175f), new(150f, 195f), new(175f, 200f), new(190f, 220f), new(190f, 240f) },
        new Vector3(161.78f, 0f, 193.3f), 45.93f,
        new(0.30f, 0.52f, 0.84f), new(0.80f, 0.86f, 0.92f), new(0.76f, 0.82f, 0.88f),
        40, new[] { (180f, 245f, 30f), (200f, 232f, -60f) });

    /// <summary>
    /// Build tests for this entry's build index before it places enemies. The route is 40 + 50 + 50
    /// + 50 + 50 + 6 = 246 units long, and the enemies stand at fractions of that length.
    /// </summary>
    public static readonly DraftLayout Level2 = new(
        "level2", 3, 256f,
        new[] { (80f, 50f, 30f, 12f), (110f, 150f, 35f, 14f), (200f, 80f, 40f, 16f), (40f, 180f, 40f, 15f), (210f, 210f, 40f, 18f) },
        new RoutePoint[] { new(30f, 30f), new(30f, 70f), new(70f, 100f), new(120f, 100f), new(150f, 140f), new(150f, 190f), new(150f, 196f) },
        new Vector3(95f, 0f, 110f), 45.93f,
        new(0.34f, 0.50f, 0.74f), new(0.86f, 0.82f, 0.74f), new(0.80f, 0.76f, 0.68f),
        50, new[] { (162f, 185f, 80f), (138f, 192f, -70f), (128f, 110f, 10f) });

    public static readonly DraftLayout Level3 = new(
        "level3", 4, 300f,
        new[] { (100f, 60f, 35f, 14f), (130f, 180f, 40f, 16f), (260f, 90f, 45f, 18f), (40f, 200f, 45f, 16f), (260f, 270f, 40f, 20f) },
        new RoutePoint[] { new(40f, 30f), new(40f, 80f), new(100f, 120f), new(160f, 110f), new(220f, 160f), new(220f, 230f), new(220f, 236f) },
        new Vector3(130f, 0f, 130f), 59.9f,
        new(0.28f, 0.42f, 0.66f), new(0.74f, 0.76f, 0.80f), new(0.66f, 0.70f, 0.74f),
        60, new[] { (232f, 226f, 80f), (208f, 232f, -70f), (170f, 124f, 0f) });

    public static readonly DraftLayout Level4 = new(
        "level4", 5, 320f,
        new[] { (110f, 70f, 40f, 16f), (150f, 200f, 40f, 18f), (270f, 100f, 45f, 22f), (40f, 220f, 50f, 18f), (290f, 290f, 40f, 24f) },
        new RoutePoint[] { new(50f, 30f), new(50f, 90f), new(110f, 140f), new(190f, 120f), new(250f, 180f), new(250f, 260f), new(250f, 266f) },
        new Vector3(150f, 0f, 148f), 66.4f,
        new(0.42f, 0.46f, 0.58f), new(0.86f, 0.78f, 0.66f), new(0.78f, 0.72f, 0.64f),
        70, new[] { (262f, 256f, 80f), (238f, 262f, -70f), (196f, 134f, 20f) });

    public static readonly DraftLayout Level5 = new(
        "level5", 6, 360f,
        new[] { (130f, 80f, 40f, 16f), (170f, 230f, 45f, 18f), (300f, 110f, 50f, 22f), (50f, 250f, 50f, 20f), (320f, 320f, 40f, 24f), (200f, 330f, 30f, 12f) },
        new RoutePoint[] { new(60f, 30f), new(60f, 100f), new(130f, 150f), new(210f, 140f), new(280f, 200f), new(280f, 300f), new(280f, 306f) },
        new Vector3(170f, 0f, 168f), 71.8f,
        new(0.22f, 0.36f, 0.62f), new(0.90f, 0.72f, 0.56f), new(0.82f, 0.68f, 0.56f),
        80, new[] { (292f, 296f, 80f), (268f, 302f, -70f), (218f, 154f, 0f) });

    public static IEnumerable<float> Build(DraftLayout l, Scene scene)
    {
        LevelKit.Sky(scene, l.SkyTop, l.SkyHorizon, l.Fog, 70f, l.Size + 40f);
        var terrain = LevelKit.BuildTerrain(l.Size, (x, z) => Height(l, x, z));
        LevelKit.Bound(terrain, l.Route);
        yield return 0.25f;

        var parts = new LevelParts { Terrain = terrain };
        // The shell precedes the hero because BuildHero reads Controller and SoundDirector from
        // parts and skips the controller wiring when that is null.
        LevelKit.BuildShell(parts);
        yield return 0.4f;

        Scatter(l, terrain);
        foreach (var (x, z, yaw) in l.Huts) Props.Hut(terrain, "Hut", x, z, yaw);
        yield return 0.6f;

        var r = l.Route;
        var first = new Vector3(r[0].X, 0, r[0].Z);
        // The hero starts 4 units short of the first route point, facing +Z: in Level2 at z = 26,
        // with the start line ahead at 31.5.
        LevelKit.BuildHero(parts, first + new Vector3(0, terrain.GroundY(first), -4f), 0f);
        yield return 0.75f;

        LevelKit.BuildMovementButtons(parts);
        // The finish lies 5 units before the last point. For Level2 that is 196 - 5 = 191, still
        // on the final 6-unit leg.
        var finish = new Vector3(r[^1].X, 0, r[^1].Z - 5f);
        if (l.IsTutorial) LevelKit.BuildTutorialFinish(parts, finish, 0f);
        else LevelKit.BuildStartFinish(parts, first + new Vector3(0, 0, 1.5f), 0f, finish, 0f);
        LevelKit.BuildMapCamera(l.MapCenter, l.MapSize);
        new GameObject("LevelRoute").AddComponent<LevelRoute>().points = r;
        // Placed after the hero, HUD and camera rig, because HeroCombat looks them up once and
        // keeps the result.
        if (l.BuildIndex == Level2.BuildIndex) Enemies.PlaceLevel2(parts, r);
        yield return 1f;
    }

    /// <summary>Rolling ground with the layout's hills; the route's corridor is flattened so the run stays gentle.</summary>
    public static float Height(DraftLayout l, float x, float z)
    {
        float h = 2f + 0.8f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.045f) + 0.5f * MathF.Sin(x * 0.13f + z * 0.07f);
        foreach (var (hx, hz, r, hh) in l.Hills) h += LevelKit.Hill(x, z, hx, hz, r, hh);
        float d = LevelKit.DistanceToRoute(l.Route, x, z);
        // Gives 1 up to 3 units from the route, 0 from 13 units on, and 0.5 at 8.
        float flatten = Math.Clamp(1f - (d - 3f) / 10f, 0f, 1f);
        float routeH = 2f + 0.3f * MathF.Sin(x * 0.02f + z * 0.03f);
        // On the route 15 percent of the difference remains: with h = 10 and routeH = 2 the result
        // is 3.2 there, and 6.6 at 8 units.
        return h + (routeH - h) * flatten * 0.85f;
    }

    /// <summary>Trees, rocks and crates at fixed pseudo-random places, none closer than 7 units to the route.</summary>
    private static void Scatter(DraftLayout l, Engine.Physics.Terrain terrain)
    {
        // The seed depends on the build index alone, so a level gets the same props on each run.
        // Adding or reordering a draw below moves the props that follow.
        uint s = (uint)(l.BuildIndex * 7919 + 17);
        int placed = 0;
        // The cap of four attempts per prop ends the loop on a crowded map, so fewer props than
        // PropCount may be placed.
        for (int attempt = 0; attempt < l.PropCount * 4 && placed < l.PropCount; attempt++)
        {
            float x = 10f + Next(ref s) * (l.Size - 20f);
            float z = 10f + Next(ref s) * (l.Size - 20f);
            float d = LevelKit.DistanceToRoute(l.Route, x, z);
            if (d < 7f || d > 45f) continue;
            float size = 0.8f + Next(ref s) * 0.6f;
            switch (placed % 5)
            {
                case 0 or 1 or 2: Props.Tree(terrain, "Tree", x, z, size, dark: placed % 3 == 0); break;
                case 3: Props.Rock(terrain, "Rock", x, z, size, Next(ref s) * 90f); break;
                default: Props.Crate(terrain, "Crate", x, z, size, Next(ref s) * 90f); break;
            }
            placed++;
        }
    }

    private static float Next(ref uint s)
    {
        // The unsigned product wraps at 32 bits. The upper 24 bits fit a float exactly, so the
        // result runs from 0 to just below 1.
        s = s * 1664525u + 1013904223u;
        return (s >> 8) / 16777216f;
    }
}
