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

/// <summary>
/// An enemy placed by where it stands along the level's route: at a fraction of the route's length,
/// <paramref name="Side"/> units to the right of the way (negative: left) and <paramref name="Ahead"/>
/// units further on, facing back along the way the hero comes. A Zuzira sleeps until the hero is
/// <paramref name="WakeBefore"/> units before it on the route.
/// </summary>
public readonly record struct EnemyAlong(
    EnemyKind Kind, float At, float Side, float SightRadius = 15f,
    bool Hiding = false, bool DodgeRight = false, float WakeBefore = 0f, float Ahead = 0f);

/// <summary>Places enemies from a level's table and wires the shared HUD pieces between them.</summary>
public static partial class Enemies
{
    /// <summary>Level 1's enemies, and the zoom zone on the way to the first (until it has played once).</summary>
    public static IReadOnlyList<EnemyRig> PlaceLevel1(LevelParts parts, IReadOnlyList<EnemyPlacement> placements)
    {
        var rigs = Place(parts, placements);
        if (!Prefs.HasKey(StoredKeys.EnemyZoom))
            ZoomZone(parts, new Vector3(40f, 0, 40f), new Vector3(8f, 4f, 2f), rigs[0].Root.transform);
        return rigs;
    }

    /// <summary>Turns a level's roster along its route into placements.</summary>
    public static EnemyPlacement[] FromRoute(Vorn.Game.Level.RoutePoint[] route, IEnumerable<EnemyAlong> roster)
    {
        float length = LevelFrame.Length(route);
        var list = new List<EnemyPlacement>();
        foreach (var e in roster)
        {
            float at = e.At + e.Ahead / length;
            var (p, d) = LevelFrame.Along(route, at);
            var pos = p + new Vector2(d.Y, -d.X) * e.Side;
            var (back, _) = LevelFrame.Along(route, at - 10f / length);
            var look = back - pos;
            float yaw = MathF.Atan2(look.X, look.Y) * 180f / MathF.PI;
            (float, float, float)? wake = null;
            if (e.WakeBefore > 0f)
            {
                var (w, _) = LevelFrame.Along(route, at - e.WakeBefore / length);
                wake = (w.X, w.Y, 6f);
            }
            list.Add(new EnemyPlacement(e.Kind, pos.X, pos.Y, yaw, e.SightRadius, e.Hiding, e.DodgeRight, wake));
        }
        return list.ToArray();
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
