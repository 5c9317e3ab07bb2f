/*
 * Checks what uses up the enemy zoom zone: a grounded hero walking in plays it and stores a key,
 * while a jumping hero or another collider removes it unplayed and stores nothing. Three tests
 * build their scene through WithZone, act on it, then poll until the zone is destroyed. The last
 * one boots level1 with and without the stored key and looks for the zone object.
 */
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class ZoneAndCoverTests
{
    private static (CombatFixture F, enemyCameraZoom Zone) WithZone(float ahead)
    {
        // The callback returns the enemies, so the zone gets out through this captured local,
        // which the constructor must have filled by the time it returns.
        enemyCameraZoom? zone = null;
        var f = new CombatFixture(p =>
        {
            var t = Enemies.Tulsgorn(p, CombatFixture.Ahead(30f), 180f, 5f);
            zone = Enemies.ZoomZone(p, CombatFixture.Ahead(ahead), new Vector3(6f, 3f, 2f), t.Root.transform);
            return new[] { t };
        });
        return (f, zone!);
    }

    [Fact]
    public void Grounded_hero_walking_in_plays_the_zoom_for_4_5_s_and_stores_the_key()
    {
        var (f, zone) = WithZone(4f);
        // WithZone hands over an undisposed fixture, so each caller has to dispose it.
        using var _ = f;
        var pad = zone.OnScreenGUI2!;
        var tv = (OldTvFilter)zone.CamF_zoom_enemy!;
        f.Frames(5);
        f.Do(() => f.Parts.Control!.MoveUp());
        Assert.True(f.Until(() => zone.played, 300));
        // The clock starts at the poll that first saw played, so the range below leaves a few
        // frames around 4.5 s.
        float t0 = f.Now;
        Assert.False(f.Parts.Control!.moveForward);
        Assert.True(tv.enabled);
        Assert.False(f.Do(() => pad.activeSelf));
        Assert.True(f.Do(() => zone.enemyCameraFlight!.activeSelf));
        Assert.Equal(StoredKeys.EnemyZoomText, f.Store.GetString(StoredKeys.EnemyZoom));
        Assert.True(f.Until(() => zone.IsDestroyed, 400));
        Assert.InRange(f.Now - t0, 4.45f, 4.6f);
        Assert.False(tv.enabled);
        Assert.True(f.Do(() => pad.activeSelf));
    }

    [Fact]
    public void Another_collider_entering_removes_the_zone_unplayed()
    {
        var (f, zone) = WithZone(12f);
        using var _ = f;
        f.Do(() =>
        {
            // The ball falls from 6 units above the zone while nothing moves the hero, so the ball
            // is what enters.
            var ball = GameObject.Create("Ball", CombatFixture.Ahead(12f) + new Vector3(0, 6f, 0));
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            ball.AddComponent<Rigidbody>();
        });
        Assert.True(f.Until(() => zone.IsDestroyed, 300));
        Assert.False(zone.played);
        Assert.False(f.Store.HasKey(StoredKeys.EnemyZoom));
        Assert.False(((OldTvFilter)zone.CamF_zoom_enemy!).enabled);
    }

    [Fact]
    public void Jumping_hero_removes_the_zone_unplayed()
    {
        var (f, zone) = WithZone(8f);
        using var _ = f;
        f.Frames(5);
        f.Do(() => f.Parts.Control!.MoveJump());
        f.Frames(3);
        // Moved three frames into the jump, and 1.2 units up, so that he enters while still off
        // the ground.
        f.Do(() => f.Parts.Hero!.transform.position = CombatFixture.Ahead(8f) + new Vector3(0, 1.2f, 0));
        Assert.True(f.Until(() => zone.IsDestroyed, 60));
        Assert.False(zone.played);
        Assert.False(f.Store.HasKey(StoredKeys.EnemyZoom));
    }

    [Fact]
    public void Level1_leaves_the_zoom_zone_out_once_it_has_played()
    {
        using var played = new Harness.GameHarness("level1", beforeBoot: c => c.Store.SetString(StoredKeys.EnemyZoom, StoredKeys.EnemyZoomText));
        Assert.Null(played.Scene.FindIncludingInactive("EnemyZoomZone"));
        using var fresh = new Harness.GameHarness("level1");
        Assert.NotNull(fresh.Scene.FindIncludingInactive("EnemyZoomZone"));
    }
}
