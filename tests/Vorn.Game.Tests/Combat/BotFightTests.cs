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

    [Fact]
    public void Bot_with_the_gun_kills_the_pirate_and_the_pirate_boss_in_level2_and_finishes_alive()
    {
        string? finished = null;
        using var h = new GameHarness("level2", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished = level));
        var enemies = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<animEnemy>());
        Assert.Equal(2, enemies.Count);
        Assert.True(h.Until(() => finished != null, 60 * 60 * 5), "the bot did not reach the finish");
        Assert.Equal("level2", finished);
        Assert.Empty(enemies.Where(e => !e.enemyDead).Select(e => e.transform.parent!.name));
        Assert.True(h.Find<animationsVorn>().hitVornNumber < animationsVorn.DeadAt);
    }
}
