using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Game.Hero;

namespace Vorn.Game.Level;

/// <summary>
/// Plays a level by itself through the hero's own operations only (run, held turns, stop, jump):
/// it follows the level's authored route from waypoint to waypoint.
/// </summary>
public sealed class AutoplayBot : Component
{
    /// <summary>A waypoint counts as reached within this horizontal distance.</summary>
    public float reachRadius = 2.5f;
    /// <summary>Heading errors below this many degrees are not corrected (no wobble).</summary>
    public float deadZone = 3f;

    public int nextPoint = 1;
    public bool started;
    public CameraRelativeControl? hero;
    public LevelRoute? route;

    protected override void Start()
    {
        hero = GameObject.FindWithTag("Player")?.GetComponent<CameraRelativeControl>();
        route = GameObject.FindObjectOfType<LevelRoute>();
    }

    protected override void Update()
    {
        if (hero == null || route == null || !hero.isActiveAndEnabled || Time.deltaTime <= 0f) return;
        if (nextPoint >= route.points.Length) return;
        var me = hero.transform.position;
        var flatMe = new Vector3(me.X, 0f, me.Z);
        var goal = route.Point(nextPoint);
        var to = goal - flatMe;
        if (to.Length() < reachRadius)
        {
            if (route.points[nextPoint].Jump) hero.MoveJump();
            nextPoint++;
            if (nextPoint >= route.points.Length) return;
            goal = route.Point(nextPoint);
            to = goal - flatMe;
        }
        if (!started || !hero.moveForward)
        {
            hero.MoveUp();
            started = hero.moveForward;
        }
        var f = hero.transform.forward;
        f.Y = 0f;
        to.Y = 0f;
        if (f.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        to = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, to), -1f, 1f)) * 180f / MathF.PI;
        // Positive y of forward × direction: the goal lies to the right (clockwise from above).
        float side = Vector3.Cross(f, to).Y;
        if (angle > 150f) hero.MoveDown();
        else if (angle > deadZone)
        {
            if (side > 0f) hero.MoveRight(); else hero.MoveLeft();
        }
    }
}
