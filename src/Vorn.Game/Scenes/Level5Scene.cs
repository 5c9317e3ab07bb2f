using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level5": the vault valley. Under an evening sky the way runs through the lowland woods, a
/// long loop west round the lake hills, and climbs into a walled valley whose head holds the
/// vault. The Boss guards the vault door; low concrete walls in front of him stop his shells.
/// The truck's road leaves past the vault's east side down to the shore where Zezedi ends.
/// </summary>
public static class Level5Scene
{
    public const string Name = "level5";
    public const float Size = 512f;
    public const float ValleyFloor = 14.87f;
    public static readonly Vector3 VaultDoor = new(215.22f, ValleyFloor, 393.8f);
    public static readonly Vector3 ZezediFinal = new(193.977f, -0.1f, 458.575f);
    public const float ZezediFinalYaw = 284.3564f;

    public static readonly RoutePoint[] Route =
    {
        new(250f, 30f), new(250f, 75f), new(300f, 100f), new(310f, 150f), new(260f, 170f), new(190f, 150f),
        new(120f, 120f), new(96f, 92f), new(70f, 150f), new(40f, 175f), new(70f, 200f), new(120f, 230f), new(150f, 250f), new(110f, 275f), new(150f, 310f),
        new(200f, 300f), new(225f, 320f), new(250f, 285f), new(290f, 300f), new(280f, 330f), new(240f, 338f), new(215f, 345f),
        new(215f, 362f), new(209f, 368f), new(209f, 378f), new(215f, 386f),
    };

    private static readonly float[] RoadHeights =
    {
        2f, 2f, 3f, 4f, 5f, 5f, 4f, 4.5f, 5f, 6f, 7f, 9f, 10f, 11f, 12f, 13f, 13.2f, 13.5f, 14.2f,
        ValleyFloor, ValleyFloor, ValleyFloor, ValleyFloor, ValleyFloor, ValleyFloor, ValleyFloor,
    };

    /// <summary>The truck's road from the vault's east side down to the shore.</summary>
    public static readonly RoutePoint[] TruckRoad = { new(226f, 392f), new(234f, 414f), new(222f, 440f), new(194f, 458.5f), new(170f, 466f) };
    private static readonly float[] TruckRoadHeights = { ValleyFloor, 10f, 4f, 0f, 0f };

    /// <summary>Where the Boss stands: beside the vault door, looking down the valley.</summary>
    public static readonly Vector2 BossAt = new(224f, 381f);

    /// <summary>Cover walls in front of the Boss: where the way reaches his range, and either side of it.</summary>
    public static readonly (float X, float Z, float Yaw, float Width)[] Cover =
    {
        (212.7f, 369.1f, 43f, 4.5f), (200f, 360f, 40f, 4f), (232f, 358f, -10f, 4f),
    };

    /// <summary>Evening over a dry valley: tawny, withered grass under a violet sky, grey-brown rock.</summary>
    public static readonly LevelLook Look = new("level5",
        new(0.22f, 0.30f, 0.55f), new(0.95f, 0.68f, 0.50f), new(0.80f, 0.62f, 0.54f), 60f, 300f,
        new(1.12f, 0.8f, 0.9f), new(1.05f, 0.76f, 0.85f), new(1.0f, 0.9f, 0.84f), new(1.1f, 0.95f, 0.8f), LowGrass: true);

    /// <summary>
    /// The way in: the first legs run up a rocky gorge, its walls rising from about ten units
    /// either side of the way, so the valley's rock shows from the start line on. The walls fade
    /// out behind the start (where the intro camera stands) and where the gorge opens onto the woods.
    /// </summary>
    private static readonly RoutePoint[] Gorge = { Route[0], Route[1], Route[2] };
    private const float GorgeWall = 17f, GorgeFloor = 10f, GorgeRise = 9f, GorgeBack = 30f, GorgeBackOver = 22f, GorgeOpensAt = 80f, GorgeOpenOver = 28f;

    /// <summary>Tulsgorns, Zuziras and Pirates along the way; the Boss at the vault.</summary>
    public static readonly EnemyAlong[] Roster =
    {
        new(EnemyKind.Tulsgorn, 0.06f, 4f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.14f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.24f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.34f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Pirate, 0.46f, 4f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.56f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.64f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.72f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.80f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Tulsgorn, 0.87f, -4f, DodgeRight: true),
    };

    public static readonly SetPieceMark[] Marks =
    {
        new("Mark_StartCamera", 240f, 14f, 30f),
        new("Mark_PathCamera", 262f, 60f, -20f),
        new("Mark_TypedLocation", 250f, 40f),
        new("Mark_ZezediSpawner", 270f, 320f),
        new("Mark_ZezediTarget", 206f, 388f),
        new("Mark_ZezediTargetTruck", 228f, 398f),
        new("Mark_ZezediFinal", ZezediFinal.X, ZezediFinal.Z, ZezediFinalYaw, ZezediFinal.Y),
        new("Mark_Vault", VaultDoor.X, VaultDoor.Z, 180f, VaultDoor.Y),
        new("Mark_VaultAlarmLight", VaultDoor.X + 3.5f, VaultDoor.Z - 0.4f, 180f, VaultDoor.Y + 4.6f),
        new("Mark_VaultExplosives", VaultDoor.X - 1.8f, VaultDoor.Z - 0.8f, 180f),
        new("Mark_VaultGold", VaultDoor.X, VaultDoor.Z + 5f, 180f, VaultDoor.Y),
        new("Mark_Truck", 228f, 396f, 20f),
        new("Mark_FinaleSpot_1", 205f, 385f),
        new("Mark_FinaleSpot_2", 225f, 385f),
        new("Mark_FinaleSpot_3", 215f, 378f),
        new("Mark_Secret2", 60f, 260f),
        new("Mark_BossArena", BossAt.X, BossAt.Y, 200f),
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        var parts = LevelFrame.Begin(scene, Look, Size, Height, Route);
        var t = parts.Terrain;
        yield return 0.3f;

        LevelFrame.Path(t, Route, 3.4f, LandmarkLooks.PathEarth);
        LevelFrame.Path(t, TruckRoad, 5f, LandmarkLooks.PathGravel, "TruckRoad");
        LandmarkProps.Vault(t, "Vault", VaultDoor, 0f);
        foreach (var (x, z) in new[] { (200f, 372f), (230f, 372f), (196f, 350f), (236f, 346f) }) LandmarkProps.LampPost(t, "VaultLamp", x, z);
        yield return 0.45f;

        // Woods in the lowland, rocks and dead trees on the valley walls and in the gorge.
        LevelFrame.Scatter(Route, Size, 110, 505, 8f, 45f, (x, z, i, r) =>
        {
            float h = Height(x, z);
            if (GorgeWalls(x, z) > 1f || InGorge(x, z))
            {
                if (i % 2 == 0) LandmarkProps.Crag(t, "Crag", x, z, 3f + r * 3f, 4f + r * 6f, r * 360f);
                else LandmarkProps.DeadTree(t, "DeadTree", x, z, 0.9f + r * 0.5f, r * 360f);
            }
            else if (h < 12f) Props.Tree(t, "Tree", x, z, 1f + r * 0.6f, dark: i % 2 == 0);
            else if (i % 3 == 0) LandmarkProps.Crag(t, "Crag", x, z, 3f + r * 3f, 4f + r * 6f, r * 360f);
            else LandmarkProps.Boulder(t, "Boulder", x, z, 0.8f + r, r * 180f);
        }, (x, z) => Vector2.Distance(new Vector2(x, z), new Vector2(VaultDoor.X, VaultDoor.Z + 6f)) > 16f && LevelKit.DistanceToRoute(TruckRoad, x, z) > 6f);
        Checkpoint(t);
        LandmarkProps.Watchtower(t, "Watchtower", 300f, 312f, -30f);
        LandmarkProps.Bunker(t, "Bunker", 262f, 348f, 100f);
        yield return 0.6f;

        LevelFrame.Finish(parts, Route, new Vector3(200f, 0, 250f), 71.8f);
        LevelFrame.Marks(t, Marks);
        StoryPieces.Build(parts, t.gameObject.scene.buildIndex);
        var rigs = Enemies.Place(parts, Enemies.FromRoute(Route, Roster).Append(
            new EnemyPlacement(EnemyKind.Boss, BossAt.X, BossAt.Y, 200f, 24f)).ToArray());
        var boss = rigs[^1].Behaviour;
        foreach (var (x, z, yaw, w) in Cover)
            Enemies.Cover(parts, new Vector3(x, t.GroundY(new Vector3(x, 0, z)), z), yaw, boss, w, 1.5f);
        Level5SetPieces.Build(parts, rigs[^1]);
        yield return 1f;
    }

    /// <summary>Within the gorge, its floor or its walls (not behind the start, not where it has opened).</summary>
    private static bool InGorge(float x, float z)
    {
        var (across, reach) = GorgeAt(x, z);
        return reach > 0.5f && across < GorgeFloor + GorgeRise;
    }

    /// <summary>
    /// The guarded way in at the foot of the gorge: sandbagged posts either side past the start
    /// line, a bunker and barrels, warning signs and the valley's lamp posts leading up the gorge.
    /// </summary>
    private static void Checkpoint(Vorn.Engine.Physics.Terrain t)
    {
        float x0 = Route[0].X, z0 = Route[0].Z;
        LandmarkProps.Sandbags(t, "CheckpointSandbags", x0 - 5.5f, z0 + 9f, 90f, 2.6f);
        LandmarkProps.Sandbags(t, "CheckpointSandbags", x0 + 5.5f, z0 + 9f, 90f, 2.6f);
        LandmarkProps.Bunker(t, "CheckpointBunker", x0 - 10.5f, z0 + 22f, 90f);
        LandmarkProps.Barrel(t, "Barrel", x0 + 6.5f, z0 + 13f, red: true);
        LandmarkProps.Barrel(t, "Barrel", x0 + 7.4f, z0 + 13.8f);
        LandmarkProps.Barrel(t, "Barrel", x0 - 7f, z0 + 27f);
        LandmarkProps.Sign(t, "WarningSign", x0 + 5f, z0 + 4f, 180f, red: false);
        LandmarkProps.Sign(t, "WarningSign", x0 - 5f, z0 + 33f, 180f);
        for (int k = 0; k < 3; k++) LandmarkProps.LampPost(t, "GorgeLamp", x0 + (k % 2 == 0 ? 5f : -5f), z0 + 16f + k * 12f);
    }

    /// <summary>How much the gorge's walls raise the ground at (x, z): 0 on its floor and away from it.</summary>
    public static float GorgeWalls(float x, float z)
    {
        var (across, reach) = GorgeAt(x, z);
        // Up from the floor's edge, a crest, and down again on the outside into the lowland.
        float rise = Math.Clamp((across - GorgeFloor) / GorgeRise, 0f, 1f);
        float fall = Math.Clamp((across - GorgeBack) / GorgeBackOver, 0f, 1f);
        rise = rise * rise * (3f - 2f * rise);
        fall = fall * fall * (3f - 2f * fall);
        // A little unevenness along the top, so the walls read as rock, not a dyke.
        return GorgeWall * rise * (1f - fall) * reach * (0.85f + 0.15f * MathF.Sin(x * 0.09f + z * 0.07f));
    }

    /// <summary>
    /// The distance from (x, z) to the gorge's legs, and how much of the gorge stands there: 1 along
    /// it, easing to 0 behind the start and where it opens out.
    /// </summary>
    private static (float Across, float Reach) GorgeAt(float x, float z)
    {
        var p = new Vector2(x, z);
        float best = float.MaxValue, along = 0f, start = 0f;
        for (int i = 1; i < Gorge.Length; i++)
        {
            var a = new Vector2(Gorge[i - 1].X, Gorge[i - 1].Z);
            var b = new Vector2(Gorge[i].X, Gorge[i].Z);
            var ab = b - a;
            float len = ab.Length();
            float t = Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, len * len);
            // Before the first point the walls run on straight back (and fade there).
            float tc = i == 1 ? MathF.Min(t, 1f) : Math.Clamp(t, 0f, 1f);
            float d = Vector2.Distance(p, a + ab * tc);
            if (d < best) { best = d; along = start + tc * len; }
            start += len;
        }
        float reach = Math.Clamp((along + 14f) / 12f, 0f, 1f) * Math.Clamp(1f - (along - GorgeOpensAt) / GorgeOpenOver, 0f, 1f);
        return (best, reach * reach * (3f - 2f * reach));
    }

    /// <summary>
    /// Lowland rising to the north; the valley floor lies level at the vault's height inside
    /// high walls; north of the vault the land falls to the shore the truck road reaches.
    /// </summary>
    public static float Height(float x, float z)
    {
        float relief = 2f + 1.2f * MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.04f) + 0.6f * MathF.Sin(x * 0.1f + z * 0.06f)
            + z * 0.025f
            + LevelKit.Hill(x, z, 180f, 60f, 45f, 14f) + LevelKit.Hill(x, z, 30f, 60f, 50f, 14f)
            + LevelKit.Hill(x, z, 190f, 210f, 40f, 16f) + LevelKit.Hill(x, z, 420f, 200f, 70f, 22f)
            + LevelKit.Hill(x, z, 150f, 380f, 45f, 34f) + LevelKit.Hill(x, z, 310f, 395f, 45f, 32f)
            + LevelKit.Hill(x, z, 330f, 250f, 35f, 18f) + LevelKit.Hill(x, z, 20f, 330f, 60f, 24f);
        relief += GorgeWalls(x, z);
        // The valley: level at the vault's height round its head.
        float v = Vector2.Distance(new Vector2(x, z), new Vector2(228f, 352f));
        relief = LevelFrame.Ease(relief, ValleyFloor, v, 38f, 18f);
        // North of the vault the land drops to the shore.
        float north = Math.Clamp((z - 405f) / 35f, 0f, 1f);
        relief += (0.4f * MathF.Sin(x * 0.05f) - relief) * north * north * (3f - 2f * north);
        float road = LevelFrame.RoadHeight(Route, RoadHeights, x, z, out float d);
        float h = LevelFrame.Ease(relief, road, d, 3.5f, 10f);
        float truck = LevelFrame.RoadHeight(TruckRoad, TruckRoadHeights, x, z, out float dt);
        return LevelFrame.Ease(h, truck, dt, 3.5f, 8f);
    }
}
