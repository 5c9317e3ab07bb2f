using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level1": a green valley cut by a river. The route runs from the start line between fences,
/// over a fallen log, around the hill's foot past the huts, across the river on a plank bridge
/// and up past the hamlet's paddock fence, round its north side and down into the hamlet to the finish.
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
        new(150f, 182f),
        new(125f, 205f),
        new(90f, 214f),
        new(86f, 232f),
        new(62f, 234f),
        new(56f, 214f),
        new(48f, 186f),
    };

    /// <summary>The river's course (x, z), west to east; the bridge takes the route over it at x = 150.</summary>
    public static readonly Vector2[] River =
    {
        new(-10f, 162f), new(70f, 170f), new(150f, 164f), new(210f, 156f), new(266f, 150f),
    };

    public const float RiverDepth = 2f;
    public const float RiverHalfWidth = 5.5f;
    public const float RiverBank = 5.5f;
    public static readonly Vector2 BridgeMid = new(150f, 164f);
    public const float BridgeLength = 26f;

    public static readonly LevelLook Look = new("level1",
        new(0.27f, 0.47f, 0.80f), new(0.76f, 0.83f, 0.90f), new(0.72f, 0.79f, 0.86f), 70f, 280f,
        Color.White, new(0.9f, 0.98f, 0.85f), Color.White, Color.White, LowGrass: true);

    /// <summary>Places left for the level's set pieces: the intro with Zezedi and its camera, land mines past the bridge.</summary>
    public static readonly SetPieceMark[] Marks =
    {
        new("Mark_IntroCamera", 30f, 16f, 20f),
        new("Mark_IntroZezedi", 46f, 38f, 200f),
        new("Mark_LandMine_1", 147f, 188f),
        new("Mark_LandMine_2", 132f, 201f),
        new("Mark_LandMine_3", 108f, 206f),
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
        (20f, 20f, 1.2f), (60f, 24f, 1f), (120f, 60f, 1.3f), (176f, 176f, 1.2f), (126f, 178f, 1f),
        (160f, 196f, 1.2f), (140f, 214f, 1.1f), (112f, 224f, 1.3f), (70f, 226f, 1.2f), (96f, 196f, 1f),
        (100f, 155f, 1.1f), (188f, 150f, 1.2f), (60f, 158f, 1.3f), (200f, 172f, 1f),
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
        var parts = LevelFrame.Begin(scene, Look, 256f, Height, Route);
        var terrain = parts.Terrain;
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
        BuildRiver(terrain);
        // The hamlet at the finish.
        Props.Hut(terrain, "Hut_C", 36f, 184f, 80f);
        Props.Hut(terrain, "Hut_D", 44f, 198f, 40f);
        Props.Hut(terrain, "Hut_E", 62f, 190f, -60f);
        LandmarkProps.Watchtower(terrain, "Watchtower", 118f, 218f, 20f);
        Props.Crate(terrain, "Crate_C", 94f, 205f, 1f, 30f);
        LandmarkProps.Barrel(terrain, "Barrel_A", 96f, 206.5f);
        LandmarkProps.Barrel(terrain, "Barrel_B", 56f, 184f, red: true);
        LandmarkProps.SolidFence(terrain, "Fence_D", new Vector2(140f, 190f), new Vector2(128f, 200f));
        // The paddock fence closes the hamlet's east side down to Hut_E: the way goes round by the north.
        LandmarkProps.SolidFence(terrain, "Fence_Paddock", new Vector2(72f, 226f), new Vector2(72f, 206f));
        LandmarkProps.SolidFence(terrain, "Fence_Paddock", new Vector2(72f, 206f), new Vector2(64f, 192f));
        yield return 0.6f;

        LevelFrame.Finish(parts, Route, new Vector3(110f, 0, 120f), 45.93f);
        LevelFrame.Marks(terrain, Marks);
        StoryPieces.Build(parts, terrain.gameObject.scene.buildIndex);
        LevelFrame.Path(terrain, Route, 3.2f, LandmarkLooks.PathEarth);
        Enemies.PlaceLevel1(parts, EnemyPlacements);
        GuideArrow(terrain, new Vector2(40f, 78f), new Vector2(85f, 105f));
        PracticeTarget(parts, new Vector2(52f, 40f), -90f);
        yield return 1f;
    }

    /// <summary>The water in the river bed, the plank bridge on the route, reeds of rock along the banks.</summary>
    private static void BuildRiver(Engine.Physics.Terrain terrain)
    {
        float waterY = BaseHeight(BridgeMid.X, BridgeMid.Y) - RiverDepth * 0.55f;
        for (int i = 1; i < River.Length; i++)
            LandmarkProps.Water("River", River[i - 1], River[i], waterY, RiverHalfWidth * 2f + 3f);
        float zs = BridgeMid.Y - BridgeLength / 2, zn = BridgeMid.Y + BridgeLength / 2;
        LandmarkProps.Bridge("Bridge", new Vector3(BridgeMid.X, Height(BridgeMid.X, zs) + 0.04f, zs), new Vector3(BridgeMid.X, Height(BridgeMid.X, zn) + 0.04f, zn));
        uint seed = 77;
        for (int i = 0; i < 14; i++)
        {
            int seg = 1 + (int)(LandmarkProps.Rand(ref seed) * (River.Length - 1));
            var p = Vector2.Lerp(River[seg - 1], River[seg], LandmarkProps.Rand(ref seed));
            float side = LandmarkProps.Rand(ref seed) < 0.5f ? -1f : 1f;
            var at = p + new Vector2(0, side * (RiverHalfWidth + RiverBank + 1f));
            if (Vector2.Distance(at, BridgeMid) < 14f) continue;
            LandmarkProps.Boulder(terrain, "BankStone", at.X, at.Y, 0.7f + LandmarkProps.Rand(ref seed) * 0.6f, LandmarkProps.Rand(ref seed) * 90f);
        }
    }

    /// <summary>
    /// A shooting-range board beside the start: a newcomer may click it to try a shot before the
    /// first enemy; it falls flat and stands up again.
    /// </summary>
    private static void PracticeTarget(LevelParts parts, Vector2 at, float yaw)
    {
        var t = parts.Terrain;
        var root = GameObject.Create(ShootEnemyOneShot.TargetName, new Vector3(at.X, t.GroundY(new Vector3(at.X, 0, at.Y)), at.Y), Engine.Mathx.Rot.Euler(0, yaw, 0));
        var hinge = new GameObject("Hinge");
        hinge.transform.SetParent(root.transform, false);
        Props.Part(hinge.transform, "Board", Engine.Rendering.Primitives.Cylinder, Looks.FinishBanner, new Vector3(0, 1.2f, 0), new Vector3(1.2f, 0.06f, 1.2f), new Vector3(90, 0, 0));
        Props.Part(hinge.transform, "Ring", Engine.Rendering.Primitives.Cylinder, Looks.Banner, new Vector3(0, 1.2f, -0.035f), new Vector3(0.7f, 0.02f, 0.7f), new Vector3(90, 0, 0));
        Props.Part(hinge.transform, "Bull", Engine.Rendering.Primitives.Cylinder, Looks.FinishBanner, new Vector3(0, 1.2f, -0.05f), new Vector3(0.3f, 0.02f, 0.3f), new Vector3(90, 0, 0));
        Props.Part(root.transform, "Stand", Engine.Rendering.Primitives.Cube, Looks.Wood, new Vector3(0, 0.3f, 0.2f), new Vector3(1.2f, 0.6f, 0.2f));
        var col = root.AddComponent<Engine.Physics.BoxCollider>();
        col.size = new Vector3(1.3f, 1.9f, 0.4f);
        col.center = new Vector3(0, 0.95f, 0);
        var shot = root.AddComponent<ShootEnemyOneShot>();
        shot.fireMuzzle = Enemies.HeroCombat(parts).Flashes[Weapons.Gun];
        var impact = Props.Part(root.transform, "TargetImpact", Engine.Rendering.Primitives.LowSphere, Looks.Banner, new Vector3(0, 1.2f, -0.2f), new Vector3(0.3f));
        impact.layer = Engine.Physics.LayerMask.IgnoreRaycast;
        var fx = impact.AddComponent<EffectFlash>();
        fx.life = 0.15f;
        fx.grow = 1.8f;
        impact.SetActive(false);
        shot.bulletImpact = impact;
        root.AddComponent<Combat.PracticeTarget>().board = hinge.transform;
    }

    /// <summary>The guide arrow: bobs over the way on and hides for good once the hero runs through it.</summary>
    private static void GuideArrow(Engine.Physics.Terrain terrain, Vector2 at, Vector2 toward)
    {
        var ground = terrain.GroundY(new Vector3(at.X, 0, at.Y));
        var zone = GameObject.Create("GuideArrowZone", new Vector3(at.X, ground, at.Y));
        zone.layer = Engine.Physics.LayerMask.IgnoreRaycast;
        var box = zone.AddComponent<Engine.Physics.BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(10f, 4f, 2f);
        box.center = new Vector3(0, 2f, 0);
        var dir = Vector2.Normalize(toward - at);
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        zone.transform.rotation = Engine.Mathx.Rot.Euler(0, yaw, 0);
        // The arrow object bobs between heights 1 and 2; its model hangs above the ground under it.
        var arrow = GameObject.Create("arrow_0", new Vector3(at.X, 1f, at.Y), Engine.Mathx.Rot.Euler(0, yaw, 0));
        var model = new GameObject("ArrowModel");
        model.transform.SetParent(arrow.transform, false);
        model.transform.localPosition = new Vector3(0, ground + 0.6f, 4f);
        Props.Part(model.transform, "Shaft", Engine.Rendering.Primitives.Cube, Looks.Arrow, new Vector3(0, 0, -0.6f), new Vector3(0.35f, 0.35f, 1.6f));
        Props.Part(model.transform, "Head", Engine.Rendering.Primitives.Cone, Looks.Arrow, new Vector3(0, 0, 0.6f), new Vector3(1.1f, 1.1f, 0.35f), new Vector3(90, 0, 0));
        zone.AddComponent<arrow_0>().arrow = arrow;
    }

    /// <summary>Rolling ground with a few hills; the route's corridor is kept gentle; the river is cut into it.</summary>
    public static float Height(float x, float z)
    {
        float h = BaseHeight(x, z);
        float d = float.MaxValue;
        var p = new Vector2(x, z);
        for (int i = 1; i < River.Length; i++) d = MathF.Min(d, SegmentDistance(p, River[i - 1], River[i]));
        float t = Math.Clamp(1f - (d - RiverHalfWidth) / RiverBank, 0f, 1f);
        return h - RiverDepth * t * t * (3f - 2f * t);
    }

    private static float BaseHeight(float x, float z)
    {
        float h = 2f + 0.8f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.045f) + 0.5f * MathF.Sin(x * 0.13f + z * 0.07f);
        foreach (var (hx, hz, r, hh) in Hills) h += LevelKit.Hill(x, z, hx, hz, r, hh);
        float d = LevelKit.DistanceToRoute(Route, x, z);
        float flatten = Math.Clamp(1f - (d - 3f) / 10f, 0f, 1f);
        float routeH = 2f + 0.3f * MathF.Sin(x * 0.02f + z * 0.03f);
        return h + (routeH - h) * flatten * 0.85f;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
