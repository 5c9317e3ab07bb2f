using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level1": a valley with a hill in the middle; the route runs from the start line around the
/// hill's foot, over a fallen log and up to the finish by the huts.
/// </summary>
public static class Level1Scene
{
    public const string Name = "level1";

    /// <summary>The authored route (x, z); a jump point sits just before the log.</summary>
    public static readonly RoutePoint[] Route =
    {
        new(40f, 30f),
        new(40f, 52f),
        new(40f, 61.5f, Jump: true),
        new(40f, 75f),
        new(85f, 105f),
        new(130f, 95f),
        new(150f, 140f),
        new(150f, 146f),
    };

    private static readonly (float X, float Z, float R, float H)[] Hills =
    {
        (90f, 60f, 28f, 11f),
        (20f, 140f, 40f, 14f),
        (190f, 60f, 45f, 16f),
        (110f, 170f, 30f, 9f),
        (200f, 200f, 50f, 18f),
        (60f, 210f, 35f, 12f),
    };

    private static readonly (float X, float Z, float S)[] Trees =
    {
        (30f, 40f, 1.1f), (52f, 44f, 0.9f), (28f, 66f, 1.2f), (54f, 70f, 1f), (33f, 90f, 1.3f),
        (62f, 100f, 1f), (70f, 84f, 1.1f), (98f, 120f, 1.2f), (112f, 82f, 0.9f), (120f, 112f, 1f),
        (142f, 84f, 1.1f), (140f, 112f, 1.2f), (162f, 118f, 1f), (164f, 152f, 1.3f), (136f, 150f, 1.1f),
        (76f, 56f, 1.4f), (100f, 48f, 1.2f), (84f, 70f, 1.1f), (18f, 110f, 1.4f), (178f, 100f, 1.3f),
        (20f, 20f, 1.2f), (60f, 24f, 1f), (120f, 60f, 1.3f), (170f, 170f, 1.2f), (128f, 170f, 1f),
    };

    private static readonly (float X, float Z, float S, float Yaw)[] Rocks =
    {
        (46f, 36f, 1f, 10f), (33f, 80f, 1.4f, 40f), (60f, 92f, 0.8f, 0f), (92f, 96f, 1.6f, 70f),
        (108f, 106f, 1f, 20f), (138f, 102f, 1.2f, 0f), (156f, 128f, 0.9f, 50f), (144f, 132f, 1.3f, 5f),
    };

    /// <summary>
    /// The enemies beside the route: three Tulsgorns (one hiding in a pit, one dodging) and two
    /// Zuziras that wake when the hero passes the marked spot. Sight volumes of 15 reach past the
    /// 13-unit firing range, so a Tulsgorn sees the hero a little before it may open fire.
    /// </summary>
    public static readonly EnemyPlacement[] EnemyPlacements =
    {
        new(EnemyKind.Tulsgorn, 47f, 58f, -120f, 15f),
        new(EnemyKind.Zuzira, 52f, 97f, 150f, 8f, Wake: (49f, 81f, 6f)),
        new(EnemyKind.Tulsgorn, 100f, 107f, 190f, 15f, Hiding: true),
        new(EnemyKind.Zuzira, 122f, 82f, 0f, 8f, Wake: (118f, 97f, 6f)),
        new(EnemyKind.Tulsgorn, 148f, 110f, -90f, 15f, DodgeRight: true),
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        LevelKit.Sky(scene, new(0.27f, 0.47f, 0.80f), new(0.76f, 0.83f, 0.90f), new(0.72f, 0.79f, 0.86f), 70f, 280f);
        var terrain = LevelKit.BuildTerrain(256f, Height);
        LevelKit.Bound(terrain, Route);
        yield return 0.2f;

        var parts = new LevelParts { Terrain = terrain };
        LevelKit.BuildShell(parts);
        yield return 0.3f;

        foreach (var (x, z, s) in Trees) Props.Tree(terrain, "Tree", x, z, s, dark: ((int)x + (int)z) % 3 == 0);
        yield return 0.45f;
        foreach (var (x, z, s, yaw) in Rocks) Props.Rock(terrain, "Rock", x, z, s, yaw);
        Props.Log(terrain, "FallenLog", 40f, 63f, 0f);
        Props.Hut(terrain, "Hut_A", 162f, 140f, 80f);
        Props.Hut(terrain, "Hut_B", 136f, 146f, -70f);
        Props.Crate(terrain, "Crate_A", 156f, 132f, 1f, 15f);
        Props.Crate(terrain, "Crate_B", 157f, 133.4f, 0.8f, 40f);
        Props.Fence(terrain, "Fence_A", new Vector2(34f, 28f), new Vector2(34f, 48f));
        Props.Fence(terrain, "Fence_B", new Vector2(46f, 28f), new Vector2(46f, 48f));
        Props.Fence(terrain, "Fence_C", new Vector2(122f, 88f), new Vector2(134f, 86f));
        yield return 0.6f;

        var start = new Vector3(Route[0].X, 0, Route[0].Z);
        LevelKit.BuildHero(parts, start + new Vector3(0, terrain.GroundY(start), -4f), 0f);
        yield return 0.75f;

        LevelKit.BuildMovementButtons(parts);
        LevelKit.BuildStartFinish(parts, new Vector3(40f, 0, 31.5f), 0f, new Vector3(150f, 0, 141f), 0f);
        LevelKit.BuildMapCamera(new Vector3(95f, 0, 90f), 45.93f);
        Enemies.PlaceLevel1(parts, EnemyPlacements);
        var routeGo = new GameObject("LevelRoute");
        routeGo.AddComponent<LevelRoute>().points = Route;
        yield return 1f;
    }

    /// <summary>Rolling ground with a few hills; the route's corridor is kept gentle.</summary>
    public static float Height(float x, float z)
    {
        float h = 2f + 0.8f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.045f) + 0.5f * MathF.Sin(x * 0.13f + z * 0.07f);
        foreach (var (hx, hz, r, hh) in Hills) h += LevelKit.Hill(x, z, hx, hz, r, hh);
        float d = LevelKit.DistanceToRoute(Route, x, z);
        float flatten = Math.Clamp(1f - (d - 3f) / 10f, 0f, 1f);
        float routeH = 2f + 0.3f * MathF.Sin(x * 0.02f + z * 0.03f);
        return h + (routeH - h) * flatten * 0.85f;
    }
}
