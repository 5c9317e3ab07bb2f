using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// "level4": the mountain pass. From the pine valley the road winds up in switchbacks between
/// grey massifs to a narrow saddle between snow-capped crags, and runs down the far side to the
/// high meadow where the boss is met. Cold light, low cloud.
/// </summary>
public static class Level4Scene
{
    public const string Name = "level4";
    public const float Size = 400f;

    public static readonly RoutePoint[] Route =
    {
        new(50f, 25f), new(50f, 90f), new(20f, 110f), new(22f, 146f), new(52f, 160f), new(100f, 122f), new(125f, 78f), new(170f, 72f),
        new(205f, 125f), new(215f, 160f),
        new(180f, 180f), new(200f, 205f), new(175f, 228f), new(200f, 255f), new(212f, 290f), new(250f, 318f),
        new(280f, 300f), new(300f, 330f), new(335f, 355f), new(355f, 385f),
    };

    private static readonly float[] RoadHeights = { 3f, 3f, 3.5f, 3.5f, 4f, 4f, 4.5f, 5f, 8f, 11f, 13f, 15.5f, 18f, 20f, 19f, 16f, 13f, 12f, 9f, 8f };

    /// <summary>The saddle of the pass, where crags close in on both sides of the road.</summary>
    public static readonly Vector2 Saddle = new(200f, 255f);

    /// <summary>The saddle's place along the way, as a share of the route's length.</summary>
    public static float SaddleAt => Enumerable.Range(0, 1000).Select(i => i / 1000f).MinBy(f => Vector2.Distance(LevelFrame.Along(Route, f).P, Saddle));

    public static readonly LevelLook Look = new("level4",
        new(0.36f, 0.44f, 0.58f), new(0.78f, 0.80f, 0.84f), new(0.74f, 0.77f, 0.82f), 45f, 220f,
        new(0.78f, 0.92f, 0.82f), new(0.82f, 0.9f, 0.8f), new(1.18f, 1.18f, 1.22f), new(1.2f, 1.2f, 1.22f), LowGrass: true);

    /// <summary>
    /// Tulsgorns and Pirates on the climb (the switchbacks put the enemies above the hero one at
    /// a time), the mountain Zuziras on the far side of the saddle.
    /// </summary>
    public static readonly EnemyAlong[] Roster =
    {
        new(EnemyKind.Tulsgorn, 0.08f, 4f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.18f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.28f, 4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Pirate, 0.40f, 4f, DodgeRight: true),
        new(EnemyKind.Zuzira, 0.52f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.60f, 5f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.67f, -5f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.74f, 5f, 8f, WakeBefore: 14f),
        new(EnemyKind.Zuzira, 0.84f, -4f, 8f, WakeBefore: 14f),
        new(EnemyKind.Tulsgorn, 0.93f, 4f, DodgeRight: true),
    };

    public static readonly SetPieceMark[] Marks =
    {
        new("Mark_IntroCamera", 40f, 12f, 20f),
        // On the way down to the meadow, so the hero walks into it; the boss shows himself by the camp.
        OnWay("Mark_BossCutscene", 34.5f, 0f),
        new("Mark_BossSpeech", 345f, 380f),
        // The siren at the saddle, between the climb's last Zuzira and the ridge's first. Past the
        // saddle the road runs along a ridge that falls away on both sides, so the mountain's Zuziras
        // wait on the road ahead and come at the hero when it wails. The four further on wake
        // together and come one after another up the way from the meadow.
        OnWay("Mark_Siren", 250f, 0f),
        OnWay("Mark_MountainZuzira_1", 240f, 2.5f),
        OnWay("Mark_MountainZuzira_2", 231f, -2.5f),
        OnWay("Mark_Spawn4Zuziras", 104.5f, 0f),
        OnWay("Mark_SpawnZuzira_1", 92.5f, 3f),
        OnWay("Mark_SpawnZuzira_2", 82.5f, -3f),
        OnWay("Mark_SpawnZuzira_3", 72f, 3f),
        OnWay("Mark_SpawnZuzira_4", 62f, -3f),
        new("Mark_GotTime", 120f, 150f),
        new("Mark_Dynamite_1", 186f, 186f),
    };

    /// <summary>
    /// A mark <paramref name="beforeEnd"/> units before the end of the way (so the climb's length can
    /// change without moving the far side's set pieces), <paramref name="side"/> units to its right,
    /// facing back along it.
    /// </summary>
    private static SetPieceMark OnWay(string name, float beforeEnd, float side)
    {
        var (p, d) = LevelFrame.Along(Route, 1f - beforeEnd / LevelFrame.Length(Route));
        var pos = p + new Vector2(d.Y, -d.X) * side;
        return new(name, pos.X, pos.Y, MathF.Atan2(-d.X, -d.Y) * 180f / MathF.PI);
    }

    public static IEnumerable<float> Build(Scene scene)
    {
        var parts = LevelFrame.Begin(scene, Look, Size, Height, Route);
        var t = parts.Terrain;
        yield return 0.3f;

        LevelFrame.Path(t, Route, 3.2f, LandmarkLooks.PathGravel);
        // Crags close the saddle; more stand on the massifs' shoulders.
        for (int i = -2; i <= 2; i++)
        {
            var (p, d) = LevelFrame.Along(Route, SaddleAt + i * 0.012f);
            var side = new Vector2(d.Y, -d.X);
            float yaw = LevelFrame.Yaw(new Vector3(d.X, 0, d.Y));
            LandmarkProps.Crag(t, "Crag", p.X + side.X * 9f, p.Y + side.Y * 9f, 5f, 9f + (i & 1) * 3f, yaw, snow: true);
            LandmarkProps.Crag(t, "Crag", p.X - side.X * 9f, p.Y - side.Y * 9f, 5f, 10f - (i & 1) * 2f, yaw + 10f, snow: true);
        }
        LevelFrame.Scatter(Route, Size, 26, 404, 16f, 60f, (x, z, i, r) =>
            LandmarkProps.Crag(t, "Crag", x, z, 4f + r * 4f, 6f + r * 8f, r * 360f, snow: Height(x, z) > 22f), (x, z) => Height(x, z) > 12f);
        yield return 0.45f;

        // Pines in the valley, dead trees and boulders on the high ground.
        LevelFrame.Scatter(Route, Size, 80, 405, 8f, 40f, (x, z, i, r) =>
        {
            float h = Height(x, z);
            if (h < 10f) Props.Tree(t, "Pine", x, z, 1f + r * 0.6f, dark: true);
            else if (i % 2 == 0) LandmarkProps.Boulder(t, "Boulder", x, z, 0.8f + r, r * 180f);
            else LandmarkProps.DeadTree(t, "DeadTree", x, z, 0.8f + r * 0.4f, r * 360f);
        });
        // A shepherd's hut at the foot, the pass post at the saddle, the camp on the meadow.
        Props.Hut(t, "Hut", 30f, 60f, 90f);
        LandmarkProps.SolidFence(t, "Fence", new Vector2(62f, 40f), new Vector2(62f, 80f));
        var (post, pd) = LevelFrame.Along(Route, SaddleAt - 0.015f);
        LandmarkProps.Sandbags(t, "PassPost", post.X + pd.Y * 5f, post.Y - pd.X * 5f, LevelFrame.Yaw(new Vector3(pd.X, 0, pd.Y)), 4f);
        LandmarkProps.Tent(t, "Tent", 330f, 340f, 40f);
        LandmarkProps.Tent(t, "Tent", 322f, 350f, 50f);
        LandmarkProps.Watchtower(t, "Watchtower", 370f, 366f, -40f);
        yield return 0.6f;

        LevelFrame.Finish(parts, Route, new Vector3(200f, 0, 205f), 66.4f);
        LevelFrame.Marks(t, Marks);
        StoryPieces.Build(parts, t.gameObject.scene.buildIndex);
        SoundVolume(t, playAudioAtPoint.TurnAround, new Vector2(228f, 150f), new Vector3(6f, 4f, 6f), Content.Sounds.HorrorGate);
        // A far blast as the hero nears the saddle.
        var (blast, _) = LevelFrame.Along(Route, 0.5f);
        SoundVolume(t, playAudioAtPoint.DynamiteDistance, blast, new Vector3(10f, 4f, 10f), Content.Sounds.TankExplosion);
        Enemies.Place(parts, Enemies.FromRoute(Route, Roster));
        yield return 1f;
    }

    /// <summary>A sound volume of the named kind: a trigger box with its own source and clip.</summary>
    private static void SoundVolume(Terrain t, string name, Vector2 at, Vector3 size, AudioClip clip)
    {
        var go = GameObject.Create(name, new Vector3(at.X, t.GroundY(new Vector3(at.X, 0, at.Y)), at.Y));
        go.layer = LayerMask.IgnoreRaycast;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0, size.Y * 0.5f, 0);
        go.AddComponent<AudioSource>();
        go.AddComponent<playAudioAtPoint>().clip = clip;
    }

    /// <summary>Massifs either side of the way, the road cut into their slopes up to the saddle.</summary>
    public static float Height(float x, float z)
    {
        float relief = 3f + 1.5f * MathF.Sin(x * 0.03f) * MathF.Cos(z * 0.035f) + 0.8f * MathF.Sin(x * 0.09f + z * 0.05f)
            + LevelKit.Hill(x, z, 110f, 260f, 70f, 40f) + LevelKit.Hill(x, z, 300f, 235f, 60f, 36f)
            + LevelKit.Hill(x, z, 150f, 370f, 50f, 28f) + LevelKit.Hill(x, z, 330f, 120f, 55f, 28f)
            + LevelKit.Hill(x, z, 60f, 180f, 50f, 24f) + LevelKit.Hill(x, z, 250f, 60f, 45f, 14f)
            + LevelKit.Hill(x, z, 390f, 300f, 50f, 30f);
        // Rough, rocky crests.
        relief += MathF.Max(0f, relief - 14f) * 0.15f * MathF.Sin(x * 0.21f) * MathF.Sin(z * 0.17f);
        float road = LevelFrame.RoadHeight(Route, RoadHeights, x, z, out float d);
        return LevelFrame.Ease(relief, road, d, 3.5f, 9f);
    }
}
