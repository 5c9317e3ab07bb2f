using Vorn.Game.Combat;
using Vorn.Game.Hero;

namespace Vorn.Game.Tests.Combat;

public class BotFightTests
{
    /// <summary>With no weapon key stored (a fresh install) the hero carries the gun.</summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, false)]
    public void Bot_with_the_gun_taps_every_enemy_of_level1_to_death_and_finishes_alive(int seed, bool storeGunKey)
    {
        string? finished = null;
        using var h = new GameHarness("level1", seed: seed, beforeBoot: ctx =>
        {
            if (storeGunKey) ctx.Store.SetString(StoredKeys.WeaponGunPlay, StoredKeys.WeaponGunPlayText);
            VornGame.EnableAutoplay(ctx, (level, _) => finished = level);
        });
        var enemies = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<animEnemy>());
        Assert.Equal(5, enemies.Count);
        var probe = h.Read(() => h.Obj("Vorn").AddComponent<HeroHitProbe>());
        Assert.True(h.Until(() => finished != null, 60 * 60 * 5), "the bot did not reach the finish");
        Assert.Equal("level1", finished);
        Assert.Empty(enemies.Where(e => !e.enemyDead).Select(e => e.transform.parent!.name));
        // The enemies did fight back, and the hero came through alive.
        Assert.NotEmpty(probe.Hits);
        Assert.True(h.Find<animationsVorn>().hitVornNumber < animationsVorn.DeadAt);
    }

    /// <summary>
    /// Every level at a mouse player's pace (first tap 0.4 s after an enemy engages, then four a
    /// second), with the weapon a player owns by then without paying: the gun in levels 1 and 2,
    /// the rifle (one rewarded video) from level 3. Every enemy dies and the hero comes through alive.
    /// </summary>
    [Theory]
    [InlineData("level1", false)]
    [InlineData("level2", false)]
    [InlineData("level3", true)]
    [InlineData("level4", true)]
    [InlineData("level5", true)]
    public void Bot_at_a_players_pace_clears_every_level_alive_with_the_weapon_owned_by_then(string level, bool rifle)
    {
        string? finished = null;
        using var h = new GameHarness(level, beforeBoot: ctx =>
        {
            if (rifle) ctx.Store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
            VornGame.EnableAutoplay(ctx, (l, _) => finished = l);
        });
        var enemies = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<animEnemy>());
        Assert.True(enemies.Count >= 5, "a roster of " + enemies.Count);
        Assert.True(h.Until(() => finished != null, 60 * 60 * 8), "the bot did not reach the finish");
        Assert.Equal(level, finished);
        Assert.Empty(enemies.Where(e => !e.enemyDead).Select(e => e.transform.parent!.name));
        Assert.True(h.Find<animationsVorn>().hitVornNumber < animationsVorn.DeadAt);
    }
}
