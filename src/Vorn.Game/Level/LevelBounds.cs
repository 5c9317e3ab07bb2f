using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Game.Hero;

namespace Vorn.Game.Level;

/// <summary>
/// The floor safety behind a level's invisible walls. After every frame it checks the hero: while
/// he stands inside the playable area it remembers where; should he ever be found outside it,
/// under the ground or at a non-finite place, it puts him back on that last safe spot (or on the
/// spawn) and logs it once per escape. A hero moved by a set piece (carried, or with his
/// controller off) is left alone until let go. Built by <c>LevelKit.Bound</c>.
/// </summary>
public sealed class LevelBounds : Component
{
    /// <summary>How far below the ground or beyond the walls the hero may be before he is put back (absorbs a frame's motion).</summary>
    public const float Tolerance = 0.5f;

    public Terrain? terrain;
    /// <summary>The playable rectangle, world x/z.</summary>
    public Vector2 min, max;

    /// <summary>Times the hero was put back.</summary>
    public int Rescues { get; private set; }

    private CharacterController? hero;
    private Vector3 lastSafe;
    private bool haveSafe;

    /// <summary>Inside the playable rectangle (with the tolerance), on or above the ground, and finite.</summary>
    public bool Holds(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        if (p.X < min.X - Tolerance || p.X > max.X + Tolerance || p.Z < min.Y - Tolerance || p.Z > max.Y + Tolerance) return false;
        return terrain == null || p.Y >= terrain.GroundY(p) - Tolerance;
    }

    /// <summary>On the terrain (over its area, not under its surface) and finite: what "on the map" means for a hero.</summary>
    public static bool OnTerrain(Terrain? terrain, Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        return terrain != null && terrain.Covers(p) && p.Y >= terrain.GroundY(p) - Tolerance;
    }

    /// <summary>
    /// A hero carried by something (parented to a vehicle in a set piece) or with his controller
    /// switched off is moved by a script, not by input; he is checked again once let go.
    /// </summary>
    public static bool UnderScriptedControl(CharacterController hero)
        => hero.transform.parent != null || !hero.isActiveAndEnabled;

    protected override void LateUpdate()
    {
        if (hero == null || hero.gameObject.IsDestroyed)
        {
            hero = GameObject.FindWithTag("Player")?.GetComponent<CharacterController>();
            if (hero == null) return;
        }
        var t = hero.transform;
        if (UnderScriptedControl(hero)) return;
        var p = t.position;
        if (Holds(p))
        {
            if (hero.isGrounded) { lastSafe = p; haveSafe = true; }
            return;
        }
        var back = haveSafe ? lastSafe : SpawnPoint(p);
        Rescues++;
        EngineContext.Current.Log(FormattableString.Invariant($"warn: the hero left the playable area at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}); put back at ({back.X:0.0}, {back.Y:0.0}, {back.Z:0.0})"));
        t.position = back;
        var control = hero.GetComponent<CameraRelativeControl>();
        if (control != null) control.velocity = Vector3.Zero;
    }

    private Vector3 SpawnPoint(Vector3 fallback)
    {
        var spawn = GameObject.Find("PlayerSpawn");
        if (spawn != null && Holds(spawn.transform.position)) return spawn.transform.position;
        var c = new Vector3((min.X + max.X) * 0.5f, 0f, (min.Y + max.Y) * 0.5f);
        if (!float.IsFinite(fallback.Y)) fallback.Y = 0f;
        c.Y = terrain != null ? terrain.GroundY(c) + 0.1f : fallback.Y;
        return c;
    }
}
