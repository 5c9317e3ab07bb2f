using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level3": the mine field. A dry, scorched steppe under a hazy sky; past the bunkers the way
/// crosses a fenced mine field by a staked lane, among craters and warning signs, and climbs
/// through the broken ground to the finish by the old fort.
/// </summary>
public static class Level3Scene
{
    public const string Name = "level3";
    public const float Size = 360f;

    public static readonly RoutePoint[] Route =
    {
        new(40f, 30f), new(40f, 80f), new(80f, 112f), new(130f, 125f), new(180f, 132f), new(230f, 128f),
        new(270f, 150f), new(300f, 160f), new(325f, 190f), new(310f, 230f), new(276f, 248f), new(236f, 280f),
        new(190f, 300f), new(150f, 312f), new(110f, 318f), new(80f, 300f), new(58f, 272f), new(40f, 240f),
    };

    private static readonly float[] RoadHeights = { 3f, 3f, 3.5f, 4f, 4f, 4f, 4.5f, 5f, 6f, 6.5f, 7f, 7f, 6f, 5f, 4.5f, 4.5f, 4f, 4f };

    /// <summary>The mine field: a fenced box the route crosses from west to east by the staked lane.</summary>
    public static readonly (float X0, float Z0, float X1, float Z1) Field = (118f, 100f, 242f, 160f);

    public static readonly LevelLook Look = new("level3",
        new(0.42f, 0.50f, 0.62f), new(0.86f, 0.80f, 0.70f), new(0.80f, 0.74f, 0.64f), 55f, 240f,
        new(1.75f, 0.98f, 0.55f), new(1.2f, 0.92f, 0.72f), new(1.05f, 0.98f, 0.9f), new(1.1f, 1.0f, 0.85f));

    /// <summary>
    /// Zuziras across the steppe and the field, then the two Pirate kinds, both dodging (this level
    /// dodges to the left) and far apart: the small Pirate at the sandbag post under the watchtower,
    /// the PirateBoss at the fort, met with the rifle. A Pirate-kind fight costs about half the hero's
    /// health at a player's pace, so no Tulsgorn stands between them; the spawner's Tulsgorn comes
    /// with the story.
    /// </summary>
    public static readonly EnemyAlong[] Roster =
    {
        new(EnemyKind.Zuzira, 0.08f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.17f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.30f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.42f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.52f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Pirate, PirateAt, 3.5f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.68f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.76f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.84f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.PirateBoss, 0.93f, 4f, 16f, DodgeRight: true),
    };

    /// <summary>Where along the route the small Pirate holds the sandbag post.</summary>
    private const float PirateAt = 0.60f;

    public static readonly SetPieceMark[] Marks =
    {
        new("Mark_IntroCamera", 30f, 14f, 25f),
        new("Mark_IntroPanel", 40f, 44f),
        new("Mark_Spawner", 262f, 142f),
        new("Mark_SpawnedTulsgorn", 276f, 136f, -60f),
        new("Mark_Mines", 200f, 152f),
        new("Mark_LandMine_1", 150f, 122f),
        new("Mark_LandMine_2", 196f, 129f),
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        var parts = LevelFrame.Begin(scene, Look, Size, Height, Route);
        var t = parts.Terrain;
        yield return 0.3f;

        LevelFrame.Path(t, Route, 3f, LandmarkLooks.PathGravel);
        BuildMineField(t);
        yield return 0.45f;

        // The bunker line before the field, the fort at the finish.
        LandmarkProps.Bunker(t, "Bunker", 96f, 132f, 200f);
        LandmarkProps.Bunker(t, "Bunker", 62f, 104f, 150f);
        LandmarkProps.Sandbags(t, "Sandbags", 86f, 100f, 30f, 5f);
        LandmarkProps.Sandbags(t, "Sandbags", 250f, 150f, 60f, 5f);
        LandmarkProps.Sandbags(t, "Sandbags", 280f, 178f, 90f, 5f);
        LandmarkProps.Watchtower(t, "Watchtower", 300f, 240f, -20f);
        LandmarkProps.Bunker(t, "FortBlock", 98f, 332f, 180f);
        LandmarkProps.Bunker(t, "FortBlock", 70f, 318f, 120f);
        LandmarkProps.Sandbags(t, "Sandbags", 120f, 330f, 0f, 6f);
        LandmarkProps.Bunker(t, "Bunker", 28f, 228f, 100f);
        LandmarkProps.Watchtower(t, "Watchtower", 54f, 236f, 0f);
        PiratePost(t);
        for (int i = 0; i < 5; i++) LandmarkProps.Barrel(t, "Barrel", 130f + i * 1.1f, 326f, red: i % 2 == 0);
        LevelFrame.Scatter(Route, Size, 70, 303, 9f, 45f, (x, z, i, r) =>
        {
            if (InField(x, z, 6f)) return;
            if (i % 3 == 0) LandmarkProps.Boulder(t, "Boulder", x, z, 0.7f + r, r * 180f);
            else if (i % 3 == 1) LandmarkProps.DeadTree(t, "DeadTree", x, z, 0.9f + r * 0.5f, r * 360f);
            else LandmarkProps.Crater(t, "Crater", x, z, 1.2f + r);
        });
        yield return 0.6f;

        LevelFrame.Finish(parts, Route, new Vector3(170f, 0, 180f), 59.9f);
        LevelFrame.Marks(t, Marks);
        StoryPieces.Build(parts, t.gameObject.scene.buildIndex);
        Enemies.Place(parts, Enemies.FromRoute(Route, Roster));
        yield return 1f;
    }

    /// <summary>The small Pirate's post: sandbags at his back and flank, off the way, and ammunition crates.</summary>
    private static void PiratePost(Engine.Physics.Terrain t)
    {
        var (p, d) = LevelFrame.Along(Route, PirateAt);
        var right = new Vector2(d.Y, -d.X);
        float yaw = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        var back = p + right * 5.6f;
        LandmarkProps.Sandbags(t, "Sandbags", back.X, back.Y, yaw, 4.5f);
        var flank = p + right * 3.6f + d * 2.4f;
        LandmarkProps.Sandbags(t, "Sandbags", flank.X, flank.Y, yaw + 90f, 2.4f);
        var crate = p + right * 5.2f - d * 2.6f;
        Props.Crate(t, "AmmoCrate", crate.X, crate.Y, 0.8f, yaw);
    }

    private static bool InField(float x, float z, float margin = 0f)
        => x > Field.X0 - margin && x < Field.X1 + margin && z > Field.Z0 - margin && z < Field.Z1 + margin;

    /// <summary>Wire fence round the field with gaps where the lane runs, red signs on it, mines and craters off the lane, stakes along it.</summary>
    private static void BuildMineField(Engine.Physics.Terrain t)
    {
        var (x0, z0, x1, z1) = Field;
        const float laneW = 4f;
        // North and south sides whole; west and east sides broken where the route passes.
        LandmarkProps.SolidFence(t, "MineFence", new Vector2(x0, z1), new Vector2(x1, z1), LandmarkLooks.Wire);
        LandmarkProps.SolidFence(t, "MineFence", new Vector2(x0, z0), new Vector2(x1, z0), LandmarkLooks.Wire);
        foreach (float x in new[] { x0, x1 })
        {
            float zr = RouteZAt(x);
            LandmarkProps.SolidFence(t, "MineFence", new Vector2(x, z0), new Vector2(x, zr - laneW), LandmarkLooks.Wire);
            LandmarkProps.SolidFence(t, "MineFence", new Vector2(x, zr + laneW), new Vector2(x, z1), LandmarkLooks.Wire);
            LandmarkProps.Sign(t, "MineSign", x - 1f, zr - laneW - 2f, 90f);
            LandmarkProps.Sign(t, "MineSign", x - 1f, zr + laneW + 2f, 90f, red: false);
        }
        for (float x = x0 + 12f; x < x1; x += 24f)
        {
            LandmarkProps.Sign(t, "MineSign", x, z1 + 1f, 0f);
            LandmarkProps.Sign(t, "MineSign", x, z0 - 1f, 180f);
        }
        uint s = 31;
        for (int i = 0; i < 90; i++)
        {
            float x = x0 + 3f + LandmarkProps.Rand(ref s) * (x1 - x0 - 6f);
            float z = z0 + 3f + LandmarkProps.Rand(ref s) * (z1 - z0 - 6f);
            float r = LandmarkProps.Rand(ref s);
            if (LevelKit.DistanceToRoute(Route, x, z) < 4.5f) continue;
            if (i % 3 == 0) LandmarkProps.Crater(t, "Crater", x, z, 1f + r * 1.5f);
            else LandmarkProps.MineLook(t, "Mine", x, z);
        }
        // Stakes with white tops either side of the lane.
        for (float f = 0f; f < 1f; f += 0.004f)
        {
            var (p, d) = LevelFrame.Along(Route, f);
            if (!InField(p.X, p.Y)) continue;
            var side = new Vector2(d.Y, -d.X) * 2.6f;
            foreach (var q in new[] { p + side, p - side })
            {
                var root = GameObject.Create("LaneStake", new Vector3(q.X, t.GroundY(new Vector3(q.X, 0, q.Y)), q.Y));
                root.isStatic = true;
                Props.Part(root.transform, "Stake", Primitives.Cube, Looks.Wood, new Vector3(0, 0.4f, 0), new Vector3(0.08f, 0.8f, 0.08f));
                Props.Part(root.transform, "Tape", Primitives.Cube, Looks.FinishBanner, new Vector3(0, 0.78f, 0), new Vector3(0.1f, 0.08f, 0.1f));
            }
            f += 0.004f;
        }
    }

    private static float RouteZAt(float x)
    {
        for (int i = 1; i < Route.Length; i++)
        {
            var a = Route[i - 1];
            var b = Route[i];
            if ((a.X - x) * (b.X - x) <= 0f && MathF.Abs(b.X - a.X) > 1e-3f)
                return a.Z + (b.Z - a.Z) * (x - a.X) / (b.X - a.X);
        }
        return Route[0].Z;
    }

    /// <summary>A flat, dry plain with low broken hills; the field lies level; the fort sits on a rise.</summary>
    public static float Height(float x, float z)
    {
        float relief = 3f + 0.9f * MathF.Sin(x * 0.035f + 1f) * MathF.Cos(z * 0.04f) + 0.5f * MathF.Sin(x * 0.12f - z * 0.09f)
            + LevelKit.Hill(x, z, 330f, 60f, 45f, 14f) + LevelKit.Hill(x, z, 320f, 320f, 50f, 16f) + LevelKit.Hill(x, z, 200f, 230f, 35f, 10f)
            + LevelKit.Hill(x, z, 20f, 200f, 50f, 12f) + LevelKit.Hill(x, z, 180f, 20f, 50f, 7f);
        float fx = MathF.Max(MathF.Max(Field.X0 - x, x - Field.X1), 0f), fz = MathF.Max(MathF.Max(Field.Z0 - z, z - Field.Z1), 0f);
        float k = Math.Clamp(1f - MathF.Sqrt(fx * fx + fz * fz) / 12f, 0f, 1f);
        relief += (4f + (relief - 4f) * 0.15f - relief) * k;
        float road = LevelFrame.RoadHeight(Route, RoadHeights, x, z, out float d);
        return LevelFrame.Ease(relief, road, d, 3.5f, 10f);
    }
}
