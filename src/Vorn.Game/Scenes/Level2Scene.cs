using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level2": the ridge road. From the farm track in the warm lowland the way climbs onto a long
/// grass ridge and runs along its crest between fences, with the land falling away on both
/// sides, then drops to the camp at the finish. The parked tank waits beside the farm track.
/// </summary>
public static class Level2Scene
{
    public const string Name = "level2";
    public const float Size = 300f;

    public static readonly RoutePoint[] Route =
    {
        new(36f, 24f), new(36f, 60f), new(58f, 88f), new(95f, 110f), new(140f, 128f), new(185f, 140f),
        new(228f, 160f), new(255f, 190f), new(258f, 225f), new(236f, 252f), new(200f, 262f), new(168f, 258f),
        new(140f, 250f), new(118f, 262f), new(98f, 278f), new(74f, 272f),
    };

    /// <summary>The road's height at each route point: up onto the crest and down to the camp.</summary>
    private static readonly float[] RoadHeights = { 3f, 3f, 6f, 11f, 13f, 13.5f, 13f, 11.5f, 8f, 5f, 3.5f, 3f, 3f, 3f, 3f, 3f };

    /// <summary>The crest part of the road, between these route points, runs between fences.</summary>
    private const int CrestFrom = 3, CrestTo = 7;

    public static readonly LevelLook Look = new("level2",
        new(0.34f, 0.50f, 0.74f), new(0.93f, 0.82f, 0.66f), new(0.86f, 0.78f, 0.66f), 60f, 260f,
        new(1.12f, 1.02f, 0.72f), new(1.15f, 1.0f, 0.7f), Color.White, new(1.05f, 1f, 0.9f), LowGrass: true);

    /// <summary>
    /// Tulsgorns and Zuziras with one Pirate. The Pirate stands on the crest where the fences keep
    /// the fight in front of the hero; the Zuziras wake on the descent.
    /// </summary>
    public static readonly EnemyAlong[] Roster =
    {
        new(EnemyKind.Tulsgorn, 0.14f, 4f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.27f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Pirate, 0.47f, 3.5f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.60f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.72f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.84f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Tulsgorn, 0.93f, -4f, DodgeRight: true),
    };

    /// <summary>Places left for the level's set pieces.</summary>
    public static readonly SetPieceMark[] Marks =
    {
        new("Mark_IntroCamera", 26f, 12f, 30f),
        new("Mark_GoldCamera", 48f, 40f, -40f),
        new("Mark_Tank", 43.5f, 46f, 180f),
        new("Mark_TankLanding", 53.5f, 54f),
        new("Mark_Mechanic", 68f, 56f),
        new("Mark_LoveDynamites", 120f, 70f),
        new("Mark_Dynamite_1", 100f, 104f),
        new("Mark_Dynamite_2", 190f, 134f),
        new("Mark_Dynamite_3", 240f, 240f),
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        var parts = LevelFrame.Begin(scene, Look, Size, Height, Route);
        var t = parts.Terrain;
        yield return 0.3f;

        LevelFrame.Path(t, Route, 3.4f, LandmarkLooks.PathEarth);
        // Fences along both edges of the crest road, a gap at each corner.
        for (int i = CrestFrom; i < CrestTo; i++)
        {
            var a = new Vector2(Route[i].X, Route[i].Z);
            var b = new Vector2(Route[i + 1].X, Route[i + 1].Z);
            var d = Vector2.Normalize(b - a);
            var side = new Vector2(d.Y, -d.X) * 6f;
            LandmarkProps.SolidFence(t, "RidgeFence", a + d * 4f + side, b - d * 4f + side);
            LandmarkProps.SolidFence(t, "RidgeFence", a + d * 4f - side, b - d * 4f - side);
        }
        // The farm at the start, the camp at the finish.
        Props.Hut(t, "Farmhouse", 22f, 50f, 90f);
        Props.Hut(t, "Barn", 52f, 34f, -90f);
        LandmarkProps.SolidFence(t, "FarmFence", new Vector2(28f, 70f), new Vector2(28f, 30f));
        for (int i = 0; i < 4; i++) Props.Crate(t, "Hay", 48f + i * 1.3f, 46f, 1f, 10f * i);
        LandmarkProps.Tent(t, "Tent", 176f, 272f, 10f);
        LandmarkProps.Tent(t, "Tent", 186f, 274f, -6f);
        LandmarkProps.Tent(t, "Tent", 196f, 276f, 4f);
        LandmarkProps.Watchtower(t, "Watchtower", 214f, 246f, 30f);
        LandmarkProps.Barrel(t, "Barrel", 205f, 252f, red: true);
        LandmarkProps.Barrel(t, "Barrel", 206f, 253.2f);
        LandmarkProps.Sandbags(t, "Sandbags", 224f, 246f, 60f, 5f);
        yield return 0.45f;

        // Lone pines on the slopes, boulders on the crest's shoulders.
        LevelFrame.Scatter(Route, Size, 70, 202, 9f, 40f, (x, z, i, r) =>
        {
            if (i % 4 == 3) LandmarkProps.Boulder(t, "Boulder", x, z, 0.8f + r, r * 180f);
            else Props.Tree(t, "Pine", x, z, 0.9f + r * 0.6f, dark: i % 3 == 0);
        });
        LandmarkProps.TreeRow(t, "Windbreak", new Vector2(10f, 90f), new Vector2(10f, 10f), 6f, 1.1f, 5);
        LandmarkProps.TreeRow(t, "Windbreak", new Vector2(150f, 290f), new Vector2(280f, 290f), 7f, 1.2f, 9);
        yield return 0.6f;

        LevelFrame.Finish(parts, Route, new Vector3(150f, 0, 145f), 45.93f);
        LevelFrame.Marks(t, Marks);
        StoryPieces.Build(parts, t.gameObject.scene.buildIndex);
        Enemies.Place(parts, Enemies.FromRoute(Route, Roster));
        yield return 1f;
    }

    /// <summary>Warm lowland waves; the ridge rises along the crest part of the road and falls away steeply on both sides.</summary>
    public static float Height(float x, float z)
    {
        float relief = 3f + 1.2f * MathF.Sin(x * 0.04f) * MathF.Cos(z * 0.05f) + 0.6f * MathF.Sin(x * 0.11f + z * 0.07f)
            + LevelKit.Hill(x, z, 280f, 60f, 50f, 16f) + LevelKit.Hill(x, z, 90f, 230f, 45f, 12f) + LevelKit.Hill(x, z, 150f, 40f, 40f, 8f);
        float road = LevelFrame.RoadHeight(Route, RoadHeights, x, z, out float d);
        float ridge = MathF.Max(0f, road - 3f) * MathF.Exp(-(d * d) / (18f * 18f));
        return LevelFrame.Ease(relief + ridge, road, d, 4.5f, 8f);
    }
}
