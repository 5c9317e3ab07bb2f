using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Level;

/// <summary>Every level is closed: whatever way the hero runs and jumps, he stays on the terrain and above it.</summary>
public class BoundsTests
{
    public static readonly TheoryData<string> Levels = new() { "level0", "level1", "level2", "level3", "level4", "level5" };

    private sealed class Run
    {
        public required GameHarness H;
        public required Transform Hero;
        public required CharacterController Cc;
        public required LevelBounds Bounds;
        public required Terrain Terrain;
        public int Frames;
        public int OffTerrain;
        public string? FirstOff;
        public float ClosestToWall = float.MaxValue;

        public Vector3 Pos => H.Read(() => Hero.position);

        /// <summary>Steps frames, checking after each that the hero is on the terrain.</summary>
        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                H.Frames(1);
                Frames++;
                var p = Pos;
                if (!H.Read(() => LevelBounds.OnTerrain(Terrain, p)))
                {
                    OffTerrain++;
                    FirstOff ??= $"frame {Frames}: {p}";
                }
                var b = Bounds;
                ClosestToWall = MathF.Min(ClosestToWall, MathF.Min(MathF.Min(p.X - b.min.X, b.max.X - p.X), MathF.Min(p.Z - b.min.Y, b.max.Y - p.Z)));
            }
        }

        public void Seconds(float s) => Step((int)(s * 60f));

        /// <summary>Runs until the hero stops making headway (a wall or the rim holds him), jumping now and then.</summary>
        public void RunToTheEdge(float maxSeconds)
        {
            var last = Pos;
            for (float t = 0f; t < maxSeconds; t += 1f)
            {
                H.Tap("Button_Jump");
                Seconds(1f);
                var now = Pos;
                if (Vector2.Distance(new(now.X, now.Z), new(last.X, last.Z)) < 0.5f) return;
                last = now;
            }
        }
    }

    private static Run Start(string scene)
    {
        // The intros are not what this is about either: they count as seen (the tutorial's too, so
        // its hero starts on the ground, not in the helicopter).
        var store = new Vorn.Engine.Storage.MemoryKeyValueStore();
        for (int k = 1; k <= 5; k++) store.SetString(StoredKeys.StartCutscene(k), StoredKeys.StartCutsceneText(k));
        store.SetString(StoredKeys.TutorialDone, StoredKeys.TutorialDoneText);
        var h = new GameHarness(scene, store);
        // The fights are not what this is about: take the enemies out so nothing stops the runs.
        h.Do(() =>
        {
            foreach (var e in GameObject.FindGameObjectsWithTag(Enemies.EnemyTag)) (e.transform.parent ?? e.transform).gameObject.SetActive(false);
        });
        h.Frames(5);
        var hero = h.Obj("Vorn");
        var r = new Run
        {
            H = h,
            Hero = hero.transform,
            Cc = hero.GetComponent<CharacterController>()!,
            Bounds = h.Obj("LevelBounds").GetComponent<LevelBounds>()!,
            Terrain = h.Read(() => Terrain.activeTerrain!),
        };
        return r;
    }

    private static void AssertHeld(Run r, string what)
    {
        Assert.True(r.OffTerrain == 0, $"{what}: hero off the terrain in {r.OffTerrain} frames, first at {r.FirstOff}");
        Assert.Equal(0, r.Bounds.Rescues);
        Assert.True(r.H.Read(() => r.Bounds.Holds(r.Hero.position)), $"{what}: hero ended outside the playable area at {r.Pos}");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Turning_around_at_the_start_runs_into_the_edge_and_no_further(string scene)
    {
        var r = Start(scene);
        r.H.Tap("Button_TurnAround");
        r.RunToTheEdge(90f);
        // along the edge both ways, jumping
        r.H.Press("Button_Right");
        r.Seconds(0.5f);
        r.H.Release("Button_Right");
        r.RunToTheEdge(20f);
        r.H.Tap("Button_TurnAround");
        r.RunToTheEdge(40f);
        AssertHeld(r, $"{scene} turn-around");
        Assert.True(r.ClosestToWall < 12f, $"{scene}: the run never came near the edge (closest {r.ClosestToWall:0.0})");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Runs_towards_every_edge_and_corner_stay_on_the_ground(string scene)
    {
        var r = Start(scene);
        var spawn = r.Pos;
        var data = r.Terrain.terrainData!;
        var o = r.H.Read(() => r.Terrain.transform.position);
        var centre = new Vector3(o.X + data.Size.X * 0.5f, 0, o.Z + data.Size.Z * 0.5f);
        int reached = 0;
        for (int yaw = 0; yaw < 360; yaw += 45)
        {
            // from the middle of the map, so each run crosses the rim's slope on its way
            r.H.Do(() =>
            {
                r.Hero.position = new Vector3(centre.X, r.Terrain.GroundY(centre) + 0.2f, centre.Z);
                r.Hero.rotation = Rot.Euler(0, yaw, 0);
            });
            r.Step(3);
            r.H.Tap("Button_Run");
            r.ClosestToWall = float.MaxValue;
            r.RunToTheEdge(120f);
            if (r.ClosestToWall < 14f) reached++;
            r.H.Tap("Button_Stop");
        }
        AssertHeld(r, $"{scene} runs from the middle");
        Assert.True(reached >= 6, $"{scene}: only {reached} of 8 runs came near an edge");
        Assert.NotEqual(spawn, r.Pos);
    }

    [Fact]
    public void The_floor_safety_puts_back_a_hero_found_under_the_ground_or_outside()
    {
        var r = Start("level1");
        r.H.Tap("Button_Run");
        r.Seconds(1f);
        var safe = r.Pos;
        r.H.Do(() => r.Hero.position = safe - new Vector3(0, 5f, 0));
        r.H.Frames(1);
        Assert.True(r.H.Read(() => LevelBounds.OnTerrain(r.Terrain, r.Hero.position)), $"still under the ground at {r.Pos}");
        Assert.InRange(Vector3.Distance(r.Pos, safe), 0f, 1f);
        int before = r.Bounds.Rescues;

        r.H.Do(() => r.Hero.position = new Vector3(-40f, 3f, -40f));
        r.H.Frames(1);
        r.H.Do(() => r.Hero.position = new Vector3(float.NaN, 3f, 10f));
        r.H.Frames(1);
        Assert.Equal(before + 2, r.Bounds.Rescues);
        Assert.True(r.H.Read(() => r.Bounds.Holds(r.Hero.position)));
    }

    [Fact]
    public void A_hero_carried_by_a_set_piece_is_left_alone_until_let_go()
    {
        var r = Start("level1");
        var outside = new Vector3(-30f, 40f, -30f);
        r.H.Do(() =>
        {
            var heli = GameObject.Create("Carrier", outside);
            r.Hero.SetParent(heli.transform, false);
            r.Hero.localPosition = Vector3.Zero;
        });
        r.H.Frames(10);
        Assert.Equal(0, r.Bounds.Rescues);
        Assert.Equal(new Vector2(outside.X, outside.Z), new Vector2(r.Pos.X, r.Pos.Z)); // still out there, beyond the terrain
        r.H.Do(() => r.Hero.SetParent(null, true));
        r.H.Frames(1);
        Assert.Equal(1, r.Bounds.Rescues);
        Assert.True(r.H.Read(() => r.Bounds.Holds(r.Hero.position)));
    }

    /// <summary>Terrains of every shape the builders may be handed: the walls and rim fit each.</summary>
    public static readonly TheoryData<float, float, float[]> Shapes = new()
    {
        // size, origin x/z offset, route as x,z pairs
        { 256f, 0f, new[] { 40f, 30f, 40f, 75f, 150f, 146f } },
        { 120f, 0f, new[] { 3f, 3f, 117f, 117f } },           // route from corner to corner at the very border
        { 64f, -30f, new[] { 0f, -20f, 0f, 20f } },           // small terrain off the origin
        { 360f, 0f, new[] { 180f, 180f } },                    // a single route point
        { 120f, 0f, new[] { 14f, 60f, 60f, 60f } },            // first leg eastwards from near the west border: the spawn is west of it
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_playable_area_keeps_the_route_and_spawn_inside_and_stays_on_the_terrain(float size, float offset, float[] xz)
    {
        var h = new GameHarness("menu");
        h.Do(() =>
        {
            var route = new RoutePoint[xz.Length / 2];
            for (int i = 0; i < route.Length; i++) route[i] = new RoutePoint(xz[2 * i], xz[2 * i + 1]);
            var terrain = LevelKit.BuildTerrain(size, (_, _) => 2f);
            terrain.transform.position = new Vector3(offset, 0, offset);
            var bounds = LevelKit.Bound(terrain, route);
            Assert.InRange(bounds.min.X, offset + LevelKit.MinWallInset - 1e-3f, offset + size / 2);
            Assert.InRange(bounds.max.Y, offset + size / 2, offset + size - LevelKit.MinWallInset + 1e-3f);
            foreach (var p in route)
            {
                // a route point keeps its clearance unless the terrain's border leaves no room
                var at = new Vector3(p.X, 3f, p.Z);
                bool roomy = p.X - offset > LevelKit.MinWallInset + LevelKit.RouteWallClearance && offset + size - p.X > LevelKit.MinWallInset + LevelKit.RouteWallClearance;
                if (roomy) Assert.True(bounds.Holds(at), $"route point {p} outside {bounds.min}..{bounds.max}");
            }
            // the spawn, 4 units back along the first leg, is inside too
            var dir = route.Length > 1 ? Vector2.Normalize(new Vector2(route[1].X - route[0].X, route[1].Z - route[0].Z)) : Vector2.UnitY;
            var spawn = new Vector3(route[0].X - dir.X * 4f, 3f, route[0].Z - dir.Y * 4f);
            float room = LevelKit.MinWallInset + LevelKit.RouteWallClearance;
            if (spawn.X - offset > room && spawn.Z - offset > room)
                Assert.True(spawn.X - bounds.min.X >= LevelKit.RouteWallClearance - 0.01f && spawn.Z - bounds.min.Y >= LevelKit.RouteWallClearance - 0.01f,
                    $"spawn {spawn} closer than {LevelKit.RouteWallClearance} to the walls at {bounds.min}");
            // on the route the ground keeps its height; at the border, away from it, the rim rises
            Assert.Equal(2f, terrain.SampleHeight(new Vector3(route[0].X, 0, route[0].Z)), 3);
            float far = terrain.SampleHeight(new Vector3(offset + size - 0.5f, 0, offset + 0.5f));
            float routeNear = LevelKit.DistanceToRoute(route, offset + size - 0.5f, offset + 0.5f);
            if (routeNear > BoundShape.Default.RouteClearance + BoundShape.Default.RimWidth) Assert.True(far > 10f, $"rim at the corner only {far}");
        });
    }
}
