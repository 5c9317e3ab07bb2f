using System.Numerics;
using Vorn.Engine.Core;

namespace Vorn.Engine.Physics;

/// <summary>Physics facade for game code: queries against the active scene's world.</summary>
public static class Physics
{
    private static PhysicsWorld W => EngineContext.Current.Scenes.ActiveScene.Physics;

    public static Vector3 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>Whether queries hit trigger volumes unless told otherwise (off: sight volumes must not block taps).</summary>
    public static bool queriesHitTriggers
    {
        get => EngineContext.Current.QueriesHitTriggers;
        set => EngineContext.Current.QueriesHitTriggers = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(ray, maxDistance, layerMask, queriesHitTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(new Ray(origin, direction), maxDistance, layerMask, queriesHitTriggers, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(new Ray(origin, direction), maxDistance, layerMask, queriesHitTriggers, out _);

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers)
        => W.Raycast(new Ray(from, to - from), Vector3.Distance(from, to), layerMask, queriesHitTriggers, out hit);

    /// <summary>Every collider (triggers included) whose volume touches the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.All)
    {
        var list = new List<Collider>();
        W.OverlapSphere(center, radius, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Allocation-free overlap: fills <paramref name="results"/>, returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.All)
    {
        results.Clear();
        W.OverlapSphere(center, radius, layerMask, results);
        return results.Count;
    }

    /// <summary>Switches collisions (and trigger events) between two layers off or back on.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => W.GetIgnoreLayerCollision(a, b);
}
