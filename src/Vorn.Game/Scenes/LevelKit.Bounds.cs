using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// How a level is closed at its edges: a rim of relief rising towards the terrain's border (kept
/// off the route), fences where the route runs so close to the border that the rim is too low to
/// read as an edge, and invisible walls around the playable area behind both.
/// </summary>
/// <param name="Inset">Distance of the invisible walls from the terrain's border (shrunk on a side the route comes closer to).</param>
/// <param name="RimWidth">Width of the band along the border in which the ground rises.</param>
/// <param name="RimHeight">How much the ground rises at the very border.</param>
/// <param name="RouteClearance">No rise within this distance of the route; it fades in over the next <paramref name="RimWidth"/> / 2.</param>
public sealed record BoundShape(float Inset = 8f, float RimWidth = 22f, float RimHeight = 18f, float RouteClearance = 10f)
{
    public static readonly BoundShape Default = new();
}

public static partial class LevelKit
{
    /// <summary>Route points keep at least this distance from the invisible walls.</summary>
    public const float RouteWallClearance = 6f;
    /// <summary>Narrowest inset a wall may take (the hero's capsule and the follow camera still fit on the terrain).</summary>
    public const float MinWallInset = 1.5f;
    /// <summary>Where the rim at the wall line rises less than this, a fence marks the edge.</summary>
    public const float FenceBelowRise = 2.5f;
    private const float WallThickness = 4f;

    /// <summary>
    /// Closes a level: raises the rim of relief on <paramref name="terrain"/> (call it right after
    /// building the terrain, before anything is placed on the ground), puts fences where the rim
    /// stays low, and surrounds the playable area with invisible walls and the floor safety
    /// (<see cref="LevelBounds"/>). The route and the spawn (4 units before its first point) stay
    /// inside the walls whatever the terrain's size.
    /// </summary>
    public static LevelBounds Bound(Terrain terrain, RoutePoint[] route, BoundShape? shape = null)
    {
        shape ??= BoundShape.Default;
        var area = PlayableArea(terrain, route, shape);
        RaiseRim(terrain, route, shape);
        PlaceEdgeFences(terrain, route, shape, area);
        return BuildWalls(terrain, area);
    }

    /// <summary>
    /// The playable rectangle (world x/z min and max): the terrain inset by <see cref="BoundShape.Inset"/>
    /// on each side, less on a side where the route or the spawn would otherwise come closer than
    /// <see cref="RouteWallClearance"/> to the wall.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) PlayableArea(Terrain terrain, RoutePoint[] route, BoundShape? shape = null)
    {
        shape ??= BoundShape.Default;
        var data = terrain.terrainData ?? throw new InvalidOperationException("the terrain has no height data");
        var o = terrain.transform.position;
        float w = data.Size.X, l = data.Size.Z;
        float west = shape.Inset, east = shape.Inset, south = shape.Inset, north = shape.Inset;
        void Keep(float x, float z)
        {
            west = MathF.Min(west, x - o.X - RouteWallClearance);
            east = MathF.Min(east, o.X + w - x - RouteWallClearance);
            south = MathF.Min(south, z - o.Z - RouteWallClearance);
            north = MathF.Min(north, o.Z + l - z - RouteWallClearance);
        }
        foreach (var p in route) Keep(p.X, p.Z);
        if (route.Length > 0)
        {
            // the spawn stands 4 units before the first point, back along the first leg
            var dir = route.Length > 1 ? new Vector2(route[1].X - route[0].X, route[1].Z - route[0].Z) : Vector2.UnitY;
            dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY;
            Keep(route[0].X - dir.X * 4f, route[0].Z - dir.Y * 4f);
        }
        float maxInset = MathF.Min(w, l) * 0.25f;
        float Clamp(float v) => Math.Clamp(v, MathF.Min(MinWallInset, maxInset), MathF.Max(MinWallInset, MathF.Min(shape.Inset, maxInset)));
        return (new Vector2(o.X + Clamp(west), o.Z + Clamp(south)), new Vector2(o.X + w - Clamp(east), o.Z + l - Clamp(north)));
    }

    /// <summary>How much the rim lifts the ground at a terrain-local point (0 in the middle and on the route).</summary>
    public static float RimRise(TerrainData data, RoutePoint[] route, BoundShape shape, float lx, float lz, Vector3 origin)
    {
        float dx = MathF.Min(lx, data.Size.X - lx);
        float dz = MathF.Min(lz, data.Size.Z - lz);
        float t = Math.Clamp(1f - MathF.Min(dx, dz) / shape.RimWidth, 0f, 1f);
        if (t <= 0f) return 0f;
        float rise = shape.RimHeight * t * t;
        if (route.Length > 1)
        {
            float d = DistanceToRoute(route, lx + origin.X, lz + origin.Z);
            float fade = MathF.Max(1f, shape.RimWidth * 0.5f);
            rise *= Math.Clamp((d - shape.RouteClearance) / fade, 0f, 1f);
        }
        return rise;
    }

    private static void RaiseRim(Terrain terrain, RoutePoint[] route, BoundShape shape)
    {
        var data = terrain.terrainData!;
        var o = terrain.transform.position;
        int res = data.Resolution;
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                float rise = RimRise(data, route, shape, x * data.CellX, z * data.CellZ, o);
                if (rise > 0f) data.SetHeight(x, z, MathF.Min(data.Size.Y, data.GetHeight(x, z) + rise));
            }
        data.MarkChanged();
    }

    /// <summary>Fence runs along the wall line wherever the rim there rises less than <see cref="FenceBelowRise"/>.</summary>
    private static void PlaceEdgeFences(Terrain terrain, RoutePoint[] route, BoundShape shape, (Vector2 Min, Vector2 Max) area)
    {
        var data = terrain.terrainData!;
        var o = terrain.transform.position;
        const float step = 8f;
        int index = 0;
        void Edge(Vector2 a, Vector2 b)
        {
            float len = Vector2.Distance(a, b);
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int i = 0; i < n; i++)
            {
                var p = Vector2.Lerp(a, b, i / (float)n);
                var q = Vector2.Lerp(a, b, (i + 1) / (float)n);
                var mid = (p + q) * 0.5f;
                if (RimRise(data, route, shape, mid.X - o.X, mid.Y - o.Z, o) >= FenceBelowRise) continue;
                Props.Fence(terrain, $"EdgeFence_{index++}", p, q);
            }
        }
        Edge(new(area.Min.X, area.Min.Y), new(area.Max.X, area.Min.Y));
        Edge(new(area.Max.X, area.Min.Y), new(area.Max.X, area.Max.Y));
        Edge(new(area.Max.X, area.Max.Y), new(area.Min.X, area.Max.Y));
        Edge(new(area.Min.X, area.Max.Y), new(area.Min.X, area.Min.Y));
    }

    /// <summary>Four tall invisible boxes just outside the playable area, and the floor safety on their parent.</summary>
    private static LevelBounds BuildWalls(Terrain terrain, (Vector2 Min, Vector2 Max) area)
    {
        var data = terrain.terrainData!;
        var o = terrain.transform.position;
        float bottom = o.Y - 50f, top = o.Y + data.Size.Y + 100f;
        float cy = (bottom + top) * 0.5f, h = top - bottom;
        var root = new GameObject("LevelBounds") { layer = LayerMask.IgnoreRaycast };
        var (min, max) = area;
        float spanX = max.X - min.X + 2f * WallThickness, spanZ = max.Y - min.Y + 2f * WallThickness;
        float midX = (min.X + max.X) * 0.5f, midZ = (min.Y + max.Y) * 0.5f;
        void Wall(string name, Vector3 center, Vector3 size)
        {
            var go = new GameObject(name) { layer = LayerMask.IgnoreRaycast };
            go.transform.SetParent(root.transform, false);
            go.transform.position = center;
            go.AddComponent<BoxCollider>().size = size;
        }
        float t = WallThickness;
        Wall("BoundWall_West", new(min.X - t * 0.5f, cy, midZ), new(t, h, spanZ));
        Wall("BoundWall_East", new(max.X + t * 0.5f, cy, midZ), new(t, h, spanZ));
        Wall("BoundWall_South", new(midX, cy, min.Y - t * 0.5f), new(spanX, h, t));
        Wall("BoundWall_North", new(midX, cy, max.Y + t * 0.5f), new(spanX, h, t));

        var bounds = root.AddComponent<LevelBounds>();
        bounds.terrain = terrain;
        bounds.min = min;
        bounds.max = max;
        return bounds;
    }
}
