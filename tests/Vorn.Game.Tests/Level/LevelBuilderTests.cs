/*
 * Boots the levels through GameHarness and measures what stands in them against the route held by
 * LevelRoute: walls, triggers, gates, enemies, gold bars and the cover in level 5. Distances to
 * the way are taken on the ground plane, where a Vector2's Y holds the world's Z. Most checks read
 * the freshly built scene, while the tap target test lets autoplay run until an enemy sees the
 * hero. Each test boots its own harness, so they share only the Levels table.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Level;

/// <summary>What every built level must hold for a player and for the set pieces placed on it later.</summary>
public class LevelBuilderTests
{
    /// <summary>
    /// The number is the orthographic size expected of the level's MapCamera. The gold bar test
    /// draws on the same table for the level names and discards it.
    /// </summary>
    public static readonly TheoryData<string, float> Levels = new()
    {
        { "level1", 45.93f }, { "level2", 45.93f }, { "level3", 59.9f }, { "level4", 66.4f }, { "level5", 71.8f },
    };

    /// <summary>
    /// Only X and Z go in, so a trigger hanging high above the way still counts as on it.
    /// </summary>
    private static float Flat(Vector3 a, RoutePoint[] route) => LevelKit.DistanceToRoute(route, a.X, a.Z);

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_route_stays_inside_the_walls_and_every_trigger_on_it_can_be_reached(string level, float mapSize)
    {
        using var h = new GameHarness(level);
        var route = h.Find<LevelRoute>().points;
        var bounds = h.Find<LevelBounds>();
        foreach (var p in route)
        {
            // LevelBounds is flat, its Y being the world's Z. Checking the points is enough for
            // the straight stretches between them, since a rectangle that holds both ends holds
            // the line too.
            Assert.InRange(p.X, bounds.min.X + 2f, bounds.max.X - 2f);
            Assert.InRange(p.Z, bounds.min.Y + 2f, bounds.max.Y - 2f);
        }
        Assert.Equal(mapSize, h.Read(() => h.Obj("MapCamera").GetComponent<Camera>()!.orthographicSize));

        // Lines, wake zones, the zoom zone, the guide arrow and the sound volumes: the way runs through each.
        string[] onTheWay = { "StartLine", "FinishLine", "EnemyWakeZone", "EnemyZoomZone", "GuideArrowZone", "Audio Source_dynamiteDistance", "TankTrigger" };
        // Reach is how far the way may pass from the centre: the radius of a sphere, or half the
        // longer ground side of a box, so a box of 12 by 2 gives 6. Another collider shape gets 0
        // and would have to lie exactly on the way. A name that a level lacks just drops out of
        // the list.
        var triggers = h.Read(() => GameObject.FindObjectsOfType<Collider>().Where(c => c.isTrigger && onTheWay.Contains(c.gameObject.name))
            .Select(c => (c.gameObject.name, c.transform.position, Reach: c is SphereCollider s ? s.radius : c is BoxCollider b ? MathF.Max(b.size.X, b.size.Z) * 0.5f : 0f)).ToList());
        // The loop below would pass on an empty list, so at least the finish line has to be found.
        Assert.Contains(triggers, t => t.name == "FinishLine");
        foreach (var t in triggers) Assert.True(Flat(t.position, route) <= t.Reach, $"{t.name} at {t.position} is {Flat(t.position, route):0.0} off the way");

        // The lines span the way with room to spare on both sides.
        var lines = h.Read(() => GameObject.FindObjectsOfType<BoxCollider>().Where(b => b.gameObject.name is "StartLine" or "FinishLine").Select(b => b.size.X).ToList());
        Assert.All(lines, w => Assert.True(w >= 12f, "line " + w + " wide"));
        // Each gate carries its word: START on the start line, FINISH on the finish line.
        var banners = h.Read(() => new[] { "StartLine", "FinishLine" }.Select(n => h.Obj(n).transform.FindDeep("Banner")!.gameObject.GetComponent<MeshRenderer>()!.material!.mainTexture).ToArray());
        Assert.Same(Vorn.Game.Content.Textures.StartBanner, banners[0]);
        Assert.Same(Vorn.Game.Content.Textures.FinishBanner, banners[1]);

        // Every enemy sees the way (a Zuzira runs to the hero once its wake zone is crossed), and its tap target covers its body from the feet to the head.
        var rigs = h.Read(() => GameObject.FindObjectsOfType<ShootEnemy>().Select(s => (
            Sight: s._EnemySightScript!, Tap: s.GetComponent<CapsuleCollider>()!, Head: s.transform.parent!.FindDeep("head")!.position, Feet: s.transform.parent!.position)).ToList());
        // Guards the loop against passing because no enemies were found.
        Assert.True(rigs.Count >= 5);
        foreach (var (sight, tap, head, feet) in rigs)
        {
            var at = h.Read(() => sight.transform.position);
            // The way must run more than 2 m inside the sight sphere, not just graze its edge.
            if (!sight.isZUZIRA) Assert.True(Flat(at, route) < sight.col!.radius - 2f, $"{sight.transform.parent!.name} stands {Flat(at, route):0.0} off the way");
            // The capsule's ends are half its height from the centre in its own space;
            // TransformPoint carries them into the world, so the rig's scale and tilt count when
            // they are held against the feet and head.
            var (bottom, top, centre) = h.Read(() => (tap.transform.TransformPoint(tap.center - new Vector3(0, tap.height / 2, 0)),
                tap.transform.TransformPoint(tap.center + new Vector3(0, tap.height / 2, 0)), tap.transform.TransformPoint(tap.center)));
            Assert.True(bottom.Y <= feet.Y + 0.05f && top.Y >= head.Y + 0.1f, $"{sight.transform.parent!.name}: tap {bottom.Y:0.00}..{top.Y:0.00}, body {feet.Y:0.00}..{head.Y:0.00}");
            Assert.True(Vector2.Distance(new(centre.X, centre.Z), new(head.X, head.Z)) < 0.4f);
        }
    }

    /// <summary>
    /// Every gold bar, the hidden ones too, can be walked to from the nearest point of the way:
    /// nothing solid stands across the straight line there and no stretch of it is steeper than the hero climbs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_gold_bar_can_be_walked_to_from_the_way(string level, float mapSize)
    {
        _ = mapSize;
        using var h = new GameHarness(level);
        var route = h.Find<LevelRoute>().points;
        var bars = h.Read(() => GameObject.FindObjectsOfType<GemCounter>().Select(g => (g.gameObject.name, g.transform.position)).ToList());
        Assert.NotEmpty(bars);
        var terrain = h.Find<Terrain>();
        var blocked = new List<string>();
        foreach (var (name, at) in bars)
        {
            // The nearest point is picked from 4000 samples of the way, by ground distance. The
            // samples begin at 0 and stop one step short of 1.
            var (from, _) = Enumerable.Range(0, 4000).Select(i => LevelFrame.Along(route, i / 4000f)).MinBy(a => Vector2.Distance(a.P, new(at.X, at.Z)));
            var a = new Vector2(from.X, from.Y);
            var b = new Vector2(at.X, at.Z);
            // Steps are about half a metre: 7.3 m gives 14 steps of 0.52 m. A bar closer than 0.5
            // m would give 0, and Max keeps the divisions below from dividing by it.
            int n = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.5f));
            string? why = null;
            h.Do(() =>
            {
                Vector3 Ground(Vector2 p) => new(p.X, terrain.GroundY(new Vector3(p.X, 0, p.Y)), p.Y);
                for (int i = 0; i < n && why == null; i++)
                {
                    var p0 = Ground(Vector2.Lerp(a, b, i / (float)n));
                    var p1 = Ground(Vector2.Lerp(a, b, (i + 1) / (float)n));
                    // A rise of 1.1 per metre of ground is about 48 degrees, so a step of 0.52 m
                    // may climb 0.57 m. The walk goes from the way to the bar and only climbs
                    // count; a drop passes.
                    if (p1.Y - p0.Y > Vector2.Distance(a, b) / n * 1.1f) why = $"too steep at {p0}";
                    var up = new Vector3(0, 0.9f, 0);
                    var d = p1 - p0;
                    // The ray runs 0.9 m above the ground and only as long as the step, leaving
                    // what stands farther on to later steps. Triggers, the terrain and gold bars
                    // do not count as obstacles.
                    if (Physics.Raycast(new Ray(p0 + up, Vector3.Normalize(d)), out var hit, d.Length(), ~(1 << LayerMask.IgnoreRaycast))
                        && !hit.collider.isTrigger && hit.collider is not TerrainCollider && hit.collider.GetComponentInParent<GemCounter>() == null)
                        why = $"{hit.collider.gameObject.name} in the way at {hit.point}";
                }
            });
            // Blocked bars are gathered first, so one failure lists them all with their reasons.
            if (why != null) blocked.Add($"{name}: {why}");
        }
        Assert.Empty(blocked);
    }

    [Fact]
    public void The_rosters_hold_what_each_level_is_built_around()
    {
        Dictionary<string, EnemyKind[]> kinds = new();
        foreach (var level in new[] { "level1", "level2", "level3", "level4", "level5" })
        {
            using var h = new GameHarness(level);
            // The first flag that is set decides the kind, and an enemy with none of the four
            // counts as a Tulsgorn.
            kinds[level] = h.Read(() => GameObject.FindObjectsOfType<EnemySight>().Select(s =>
                s.isBOSS ? EnemyKind.Boss : s.isPIRATE_BOSS ? EnemyKind.PirateBoss : s.isPIRATE_SMALL ? EnemyKind.Pirate : s.isZUZIRA ? EnemyKind.Zuzira : EnemyKind.Tulsgorn).ToArray());
            if (level == "level3")
                Assert.NotNull(h.Read(() => GameObject.FindObjectOfType<testSpawner>()?.tulsgornobject));
            if (level == "level5")
            {
                // The Boss's cover stands between him and where the way comes into his range.
                var boss = h.Read(() => GameObject.FindObjectsOfType<EnemySight>().Single(s => s.isBOSS).transform.position);
                var route = h.Find<LevelRoute>().points;
                var cover = h.Read(() => GameObject.FindObjectsOfType<obsticleBossProjectile>().Select(o => o.transform.position).ToList());
                // First, not the nearest point: the samples run in route order, so this is where
                // the way enters the Boss's range. It throws if the way never does.
                var (entry, _) = Enumerable.Range(0, 2000).Select(i => LevelFrame.Along(route, i / 2000f)).First(a => Vector2.Distance(a.P, new(boss.X, boss.Z)) <= EnemySight.RangeBoss);
                // One and the same piece of cover must be within 6 m of that entry and itself
                // inside the Boss's range.
                Assert.Contains(cover, c => Vector2.Distance(new(c.X, c.Z), entry) < 6f && Vector2.Distance(new(c.X, c.Z), new(boss.X, boss.Z)) < EnemySight.RangeBoss);
                // Both marks are compared without tolerance, so moving either one in the level
                // means changing its numbers here.
                Assert.Equal(new Vector3(215.22f, 14.87f, 393.8f), h.Read(() => h.Obj("Mark_Vault").transform.position));
                Assert.Equal(new Vector3(193.977f, -0.1f, 458.575f), h.Read(() => h.Obj("Mark_ZezediFinal").transform.position));
            }
        }
        Assert.Contains(EnemyKind.Zuzira, kinds["level1"]);
        Assert.Contains(EnemyKind.Pirate, kinds["level2"]);
        Assert.Contains(EnemyKind.PirateBoss, kinds["level3"]);
        Assert.Contains(EnemyKind.Pirate, kinds["level3"]);
        Assert.True(kinds["level4"].Count(k => k == EnemyKind.Zuzira) >= 4);
        Assert.Single(kinds["level5"], EnemyKind.Boss);
        // Level 3's Tulsgorn is the one its spawner wakes (checked above).
        Assert.All(kinds.Where(k => k.Key != "level3").Select(k => k.Value), k => Assert.Contains(EnemyKind.Tulsgorn, k));
    }

    /// <summary>In the fight framing at 1280×720, an engaged enemy's tap target is at least about 60×120 pixels.</summary>
    [Theory]
    [InlineData("level1", false)]
    [InlineData("level2", false)]
    [InlineData("level4", true)]
    public void An_engaged_enemy_is_a_target_a_mouse_can_hit(string level, bool rifle)
    {
        using var h = new GameHarness(level, beforeBoot: ctx =>
        {
            if (rifle) ctx.Store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
            VornGame.EnableAutoplay(ctx, (_, _) => { });
        });
        EnemySight? engaged = null;
        // The condition also stores the enemy it finds, so engaged is the one that saw the hero at
        // the poll that ended the wait.
        Assert.True(h.Until(() => (engaged = h.Read(() => GameObject.FindObjectsOfType<EnemySight>().FirstOrDefault(s => s.isVornVisible))) != null, 60 * 60 * 3));
        // Once the camera has glided into the fight framing.
        h.Seconds(1.2f);
        var (w, hgt) = h.Read(() =>
        {
            var cam = Camera.main!;
            var tap = engaged!.GetComponentInChildren<ShootEnemy>()!.GetComponent<CapsuleCollider>()!;
            var t = tap.transform;
            // A level axis square to the camera's view. Stepping the radius along it both ways
            // gives the capsule's width as seen on screen, whichever way the enemy faces.
            var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, cam.transform.forward));
            var c = t.TransformPoint(tap.center);
            var top = cam.WorldToScreenPoint(t.TransformPoint(tap.center + new Vector3(0, tap.height / 2, 0)));
            var bottom = cam.WorldToScreenPoint(t.TransformPoint(tap.center - new Vector3(0, tap.height / 2, 0)));
            var l = cam.WorldToScreenPoint(c - right * tap.radius);
            var r = cam.WorldToScreenPoint(c + right * tap.radius);
            return (MathF.Abs(r.X - l.X), MathF.Abs(top.Y - bottom.Y));
        });
        // Both limits lie 2 pixels under 60×120, which is the room that "about" leaves.
        Assert.True(w >= 58f && hgt >= 118f, $"tap target {w:0}×{hgt:0} px");
    }
}
