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

/// <summary>Projectiles, the Boss's cover walls, and the wake and zoom zones placed around enemies.</summary>
public static partial class Enemies
{
    // ---- projectiles, cover, zones ------------------------------------------------------------

    /// <summary>A howitzer shell: a rigid body without gravity whose trigger ball passes through everything.</summary>
    public static Rigidbody HowitzerShell(Vector3 position, Quaternion rotation) =>
        Projectile("HowitzerShell", ShellTag, position, rotation, 0.2f,
            go => Props.Part(go.transform, "ShellBody", Primitives.Capsule, EnemyLooks.Shell, Vector3.Zero, new Vector3(0.16f, 0.3f, 0.16f), new Vector3(90, 0, 0)));

    /// <summary>The Boss's projectile, tagged for the hero's catcher and the cover.</summary>
    public static Rigidbody BossProjectile(Vector3 position, Quaternion rotation) =>
        Projectile("BossProjectile", BossProjectileTag, position, rotation, 0.3f,
            go => Props.Part(go.transform, "Orb", Primitives.Sphere, EnemyLooks.BossOrb, Vector3.Zero, new Vector3(0.5f)));

    /// <summary>
    /// A projectile: a tagged rigid body without gravity, invisible to rays, whose trigger ball of
    /// <paramref name="radius"/> passes through everything; it removes itself after 6 s.
    /// </summary>
    private static Rigidbody Projectile(string name, string tag, Vector3 position, Quaternion rotation, float radius, Action<GameObject> look)
    {
        var go = GameObject.Create(name, position, rotation);
        go.tag = tag;
        go.layer = LayerMask.IgnoreRaycast;
        look(go);
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1f;
        GameObject.Destroy(go, 6f);
        return rb;
    }

    /// <summary>How high above the ground a cover wall stops the Boss's projectiles, whatever its own height.</summary>
    public const float CoverShadowHeight = 2.6f;

    /// <summary>A wall that stops the Boss's projectiles.</summary>
    public static obsticleBossProjectile Cover(LevelParts parts, Vector3 ground, float yaw, animEnemy? boss, float width = 3f, float height = 1.6f)
    {
        var go = GameObject.Create("BossCover", ground, Rot.Euler(0, yaw, 0));
        // A chest-high wall: it stops the hero, and the hero's taps reach the Boss over it, so rays
        // pass it. The Boss's shells stop in its shadow: the volume that catches them reaches a
        // hand above a standing hero's head, so a shell aimed at a hero a few steps behind the wall
        // bursts on it instead of flying over.
        go.layer = LayerMask.IgnoreRaycast;
        Props.Part(go.transform, "Wall", Primitives.Cube, Looks.Rock, new Vector3(0, height * 0.5f, 0), new Vector3(width, height, 0.6f));
        var solid = go.AddComponent<BoxCollider>();
        solid.size = new Vector3(width, height, 0.6f);
        solid.center = new Vector3(0, height * 0.5f, 0);
        var zoneGo = new GameObject("BossCoverVolume");
        zoneGo.transform.SetParent(go.transform, false);
        zoneGo.layer = LayerMask.IgnoreRaycast;
        var zone = zoneGo.AddComponent<BoxCollider>();
        zone.isTrigger = true;
        float shadow = MathF.Max(height + 0.4f, CoverShadowHeight);
        zone.size = new Vector3(width + 0.4f, shadow, 1.2f);
        zone.center = new Vector3(0, shadow * 0.5f, 0);
        var ob = zoneGo.AddComponent<obsticleBossProjectile>();
        ob._animEnemyBossProjectile = boss;
        ob._musicSwitcherBossProjectile = parts.SoundDirector;
        ob.obstacleHitParticle = BlastFx.Create("CoverHit", go.transform, new Vector3(0, height, -0.4f), 0.7f, fire: 3, smoke: 3, debris: 3);
        return ob;
    }

    public static EnemyWakeZone WakeZone(LevelParts parts, Vector3 at, float radius, params EnemySight[] sights)
    {
        var go = GameObject.Create("EnemyWakeZone", new Vector3(at.X, parts.Terrain.GroundY(at), at.Z));
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = radius;
        var z = go.AddComponent<EnemyWakeZone>();
        z.sights.AddRange(sights);
        return z;
    }

    /// <summary>The enemy zoom zone: a box on the route with its camera flight toward the enemy.</summary>
    public static enemyCameraZoom ZoomZone(LevelParts parts, Vector3 at, Vector3 size, Transform enemy)
    {
        var go = GameObject.Create("EnemyZoomZone", new Vector3(at.X, parts.Terrain.GroundY(at), at.Z));
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        col.size = size;
        col.center = new Vector3(0, size.Y * 0.5f, 0);
        var zoom = go.AddComponent<enemyCameraZoom>();

        var flight = new GameObject("EnemyCameraFlight");
        var cam = flight.AddComponent<Camera>();
        cam.fieldOfView = 45f;
        cam.depth = 3;
        cam.farClipPlane = 300f;
        var f = flight.AddComponent<EnemyCameraFlight>();
        f.enemy = enemy;
        f.duration = enemyCameraZoom.ZoomSeconds;
        var tv = flight.AddComponent<OldTvFilter>();
        tv.enabled = false;
        flight.SetActive(false);

        zoom.enemyCameraFlight = flight;
        zoom.CamF_zoom_enemy = tv;
        zoom.OnScreenGUI2 = FindInLevel(parts, "MovementPad");
        zoom._CRC4 = parts.Control;
        zoom.PointerL1 = FindInLevel(parts, "Button_Left")?.GetComponent<PointerListener>();
        zoom.PointerL2 = FindInLevel(parts, "Button_Right")?.GetComponent<PointerListener>();
        return zoom;
    }
}
