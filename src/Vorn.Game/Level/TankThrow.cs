using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;

namespace Vorn.Game.Level;

/// <summary>
/// Carries the blown tank through the air to where it lands. When its blast goes off the tank is
/// taken out of the simulation and flies on a ballistic arc under the scene's gravity, rolling
/// over once, from where it was parked to <see cref="landing"/>, where it comes down upright on
/// its tracks, turned a little, and rests. The blast's own push on the body cannot do this: it
/// depends on how many colliders happen to be near, and a body of the tank's weight barely
/// leaves the ground under it.
/// </summary>
public sealed class TankThrow : Component
{
    public enum Phase { Parked, Flying, Resting }

    public tankExplosion? blast;
    public Rigidbody? body;
    /// <summary>Where the tank comes down (on the ground).</summary>
    public Transform? landing;
    public float flightSeconds = 1.5f;
    /// <summary>Height of the body's origin over the ground when it stands on its tracks.</summary>
    public float restHeight = 0.8f;
    /// <summary>Whole rolls over in the air.</summary>
    public int rolls = 1;
    /// <summary>How far the tank is turned about the vertical when it lands, in degrees.</summary>
    public float landingTurn = 28f;

    public Phase phase { get; private set; } = Phase.Parked;
    /// <summary>The highest the tank rose above where it was parked.</summary>
    public float Apex { get; private set; }

    private Vector3 from, to, rollAxis;
    private float yaw0, vy0, gravity, t;

    protected override void Update()
    {
        switch (phase)
        {
            case Phase.Parked:
                if (blast != null && blast.startExplo && landing != null) Launch();
                break;
            case Phase.Flying:
                t += Time.deltaTime;
                if (t >= flightSeconds) Land();
                else Place(t);
                break;
        }
    }

    private void Launch()
    {
        if (body != null) body.isKinematic = true;
        from = transform.position;
        var ground = landing!.position;
        to = new Vector3(ground.X, (Terrain.activeTerrain?.GroundY(ground) ?? ground.Y) + restHeight, ground.Z);
        yaw0 = transform.eulerAngles.Y;
        gravity = MathF.Max(1f, -gameObject.scene.Physics.Gravity.Y);
        // The vertical speed that brings the tank down on the mark after the flight time.
        vy0 = (to.Y - from.Y) / flightSeconds + 0.5f * gravity * flightSeconds;
        var across = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        rollAxis = across.LengthSquared() > 1e-6f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, across)) : Vector3.UnitX;
        t = 0f;
        phase = Phase.Flying;
    }

    private void Place(float time)
    {
        float s = time / flightSeconds;
        var p = Vector3.Lerp(from, to, s);
        p.Y = from.Y + vy0 * time - 0.5f * gravity * time * time;
        Apex = MathF.Max(Apex, p.Y - from.Y);
        transform.position = p;
        // The roll runs fast off the blast and slows toward the landing, so the tank comes down flat.
        float roll = 360f * rolls * (1f - (1f - s) * (1f - s));
        transform.rotation = Rot.AngleAxis(roll, rollAxis) * Rot.Euler(0, yaw0 + landingTurn * s, 0);
    }

    private void Land()
    {
        transform.position = to;
        transform.rotation = Rot.Euler(0, yaw0 + landingTurn, 0);
        phase = Phase.Resting;
    }
}
