using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>Places enemies from a level's table and wires the shared HUD pieces between them.</summary>
public static partial class Enemies
{
    /// <summary>Level 2: Pirates and a PirateBoss.</summary>
    public static readonly EnemyPlacement[] Level2 =
    {
        // One Pirate and the PirateBoss: with the gun alone the hero comes through with about five
        // hits of the six he can take; a second Pirate would be more than the gun can survive.
        new(EnemyKind.Pirate, 0f, 0f, 0f, 15f, DodgeRight: true),
        new(EnemyKind.PirateBoss, 0f, 0f, 0f, 16f),
    };

    /// <summary>Level 1's enemies, and the zoom zone on the way to the first (until it has played once).</summary>
    public static IReadOnlyList<EnemyRig> PlaceLevel1(LevelParts parts, IReadOnlyList<EnemyPlacement> placements)
    {
        var rigs = Place(parts, placements);
        if (!Prefs.HasKey(StoredKeys.EnemyZoom))
            ZoomZone(parts, new Vector3(40f, 0, 40f), new Vector3(8f, 4f, 2f), rigs[0].Root.transform);
        return rigs;
    }

    /// <summary>
    /// Level 2: the Pirates and the PirateBoss stand beside the route, at fixed fractions of its
    /// length and alternating sides, so they follow whatever layout the level has.
    /// </summary>
    public static IReadOnlyList<EnemyRig> PlaceLevel2(LevelParts parts, IReadOnlyList<Vorn.Game.Level.RoutePoint> routePoints)
    {
        var route = routePoints.Select(r => new Vector2(r.X, r.Z)).ToList();
        var list = new List<EnemyPlacement>();
        float[] at = { 0.35f, 0.75f };
        for (int i = 0; i < Level2.Length && route.Count >= 2; i++)
        {
            var (p, dir) = AlongRoute(route, at[i]);
            var side = new Vector2(dir.Y, -dir.X) * (i % 2 == 0 ? 3.5f : -3.5f);
            var pos = p + side;
            float yaw = MathF.Atan2(-side.X, -side.Y) * 180f / MathF.PI;
            list.Add(Level2[i] with { X = pos.X, Z = pos.Y, Yaw = yaw });
        }
        return Place(parts, list);
    }

    private static (Vector2 P, Vector2 Dir) AlongRoute(IReadOnlyList<Vector2> r, float f)
    {
        float total = 0f;
        for (int i = 1; i < r.Count; i++) total += Vector2.Distance(r[i - 1], r[i]);
        float want = total * f;
        for (int i = 1; i < r.Count; i++)
        {
            float len = Vector2.Distance(r[i - 1], r[i]);
            if (want <= len || i == r.Count - 1)
            {
                var d = len > 1e-4f ? (r[i] - r[i - 1]) / len : Vector2.UnitY;
                return (r[i - 1] + d * MathF.Min(want, len), d);
            }
            want -= len;
        }
        return (r[0], Vector2.UnitY);
    }

    /// <summary>Builds every placement, wires the shared HUD pieces and each bar's list of the others.</summary>
    public static IReadOnlyList<EnemyRig> Place(LevelParts parts, IReadOnlyList<EnemyPlacement> list)
    {
        var shared = HeroCombat(parts);
        var rigs = new List<EnemyRig>();
        foreach (var p in list)
        {
            var ground = new Vector3(p.X, parts.Terrain.GroundY(new Vector3(p.X, 0, p.Z)), p.Z);
            var rig = Build(parts, shared, p.Kind, ground, p.Yaw, p.SightRadius, p.Hiding, p.DodgeRight);
            if (p.Wake is { } w)
            {
                rig.Sight.enabled = false;
                WakeZone(parts, new Vector3(w.X, 0, w.Z), w.R, rig.Sight);
            }
            rigs.Add(rig);
        }
        foreach (var r in rigs)
            r.Bar.other_healthbars = rigs.Where(o => o != r).Select(o => (GameObject?)o.BarObject).ToArray();
        return rigs;
    }
}
