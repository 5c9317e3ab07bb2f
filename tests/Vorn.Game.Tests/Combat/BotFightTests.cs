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
    /// second) with each weapon a player owns by then without paying: the gun, and the rifle of one
    /// rewarded video. Every enemy dies, the hero comes through with at least two light hits to
    /// spare, the time lands in the level's target length (level 3's three minutes give or take
    /// ten seconds), every settled fight framing keeps the enemy's tap target clear of the HUD's
    /// buttons and its hint, and no Zuzira runs into the hero's body.
    /// </summary>
    [Theory]
    [InlineData("level1", false, 90, 120)]
    [InlineData("level1", true, 90, 120)]
    [InlineData("level2", false, 120, 180)]
    [InlineData("level2", true, 120, 180)]
    [InlineData("level3", false, 170, 190)]
    [InlineData("level3", true, 170, 190)]
    [InlineData("level4", false, 180, 240)]
    [InlineData("level4", true, 180, 240)]
    [InlineData("level5", false, 240, 300)]
    [InlineData("level5", true, 240, 300)]
    public void Bot_at_a_players_pace_clears_every_level_with_margin_in_its_target_length(string level, bool rifle, float minSeconds, float maxSeconds)
    {
        float? time = null;
        using var h = new GameHarness(level, beforeBoot: ctx =>
        {
            if (rifle) ctx.Store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
            VornGame.EnableAutoplay(ctx, (_, t) => time = t);
        });
        var enemies = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<animEnemy>());
        Assert.True(enemies.Count >= 5, "a roster of " + enemies.Count);
        var probe = h.Read(() => new Vorn.Engine.Core.GameObject("FightProbe").AddComponent<FightFramingProbe>());
        Assert.True(h.Until(() => time != null, 60 * 60 * 8), "the bot did not reach the finish");
        Assert.Empty(enemies.Where(e => !e.enemyDead).Select(e => e.transform.parent!.name));
        float lost = h.Find<animationsVorn>().hitVornNumber;
        Assert.True(lost <= animationsVorn.DeadAt - 1f, $"health lost {lost} of {animationsVorn.DeadAt}");
        Assert.InRange(time!.Value, minSeconds, maxSeconds);
        Assert.True(probe.Framings > 0, "no settled fight framing was seen");
        Assert.Empty(probe.Covered);
        Assert.Empty(probe.Merged);
    }
}
