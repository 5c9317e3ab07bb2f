using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Game.Level;

/// <summary>One point of a level's authored route; the bot jumps when it reaches a jump point.</summary>
public readonly record struct RoutePoint(float X, float Z, bool Jump = false);

/// <summary>The authored route from the start line to the finish line, for the autoplay bot.</summary>
public sealed class LevelRoute : Component
{
    public RoutePoint[] points = Array.Empty<RoutePoint>();

    public Vector3 Point(int i) => new(points[i].X, 0f, points[i].Z);

    /// <summary>Total horizontal length of the route.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < points.Length; i++) l += Vector3.Distance(Point(i - 1), Point(i));
            return l;
        }
    }
}
