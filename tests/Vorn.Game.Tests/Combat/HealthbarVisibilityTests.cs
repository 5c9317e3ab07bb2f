using System.Numerics;
using Vorn.Engine.Physics;
using Vorn.Engine.UI;
using Vorn.Game.Combat;
using Vorn.Game.Hero;

namespace Vorn.Game.Tests.Combat;

/// <summary>An enemy's bar belongs to its fight: drawn while the enemy is fought, gone before and after, and never over the map or the hero's death.</summary>
public class HealthbarVisibilityTests
{
    private static EnemyHealthbar? BarOf(EnemySight s)
        => (EnemyHealthbar?)s._GUI_healthbar_tulsgorn ?? (EnemyHealthbar?)s._GUI_healthbar_zuzira ?? (EnemyHealthbar?)s._GUI_healthbar_pirate
        ?? (EnemyHealthbar?)s._GUI_healthbar_pirateboss ?? s._GUI_healthbar_boss;

    /// <summary>The bar's picture is on the screen: shown and not faded or put away by a group above it.</summary>
    private static bool Drawn(EnemyHealthbar? bar)
        => bar.Alive() && bar!.healthbar_image is { } img && img.Alive() && img.isActiveAndEnabled && img.GroupAlpha > EventSystem.InvisibleAlpha;

    private static bool Fought(EnemySight s) => s.isVornVisible && !(s._animEnemy?.enemyDead ?? false);

    [Theory]
    [InlineData("level1")]
    [InlineData("level4")]
    public void Through_a_whole_level_a_bar_is_drawn_only_while_its_enemy_is_fought(string level)
    {
        bool finished = false;
        using var h = new GameHarness(level, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (_, _) => finished = true));
        var sights = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<EnemySight>().ToArray());
        var seenInFight = new HashSet<EnemySight>();
        var strays = new List<string>();
        for (int frame = 0; frame < 60 * 60 * 6 && !finished; frame++)
        {
            h.Frames(1);
            h.Read(() =>
            {
                foreach (var s in sights)
                {
                    var bar = BarOf(s);
                    if (!Drawn(bar)) continue;
                    if (Fought(s)) seenInFight.Add(s);
                    else if (!bar!.Fading && strays.Count < 5) strays.Add($"{s.transform.parent?.name} at {Time.time:0.0} s");
                }
                return 0;
            });
        }
        Assert.True(finished, "the bot did not finish");
        Assert.True(strays.Count == 0, "bars drawn outside their fight: " + string.Join(", ", strays));
        // Every enemy the hero killed had its bar up while it was fought.
        var killed = sights.Where(s => s._animEnemy?.enemyDead ?? s.IsDestroyed).ToArray();
        Assert.NotEmpty(killed);
        Assert.All(killed, s => Assert.Contains(s, seenInFight));
    }

    [Fact]
    public void After_one_of_two_fought_enemies_dies_only_the_other_ones_bar_comes_back()
    {
        // Two Tulsgorns engage together; a third stands far up the way, out of its sight.
        using var f = new CombatFixture(p => Enemies.Place(p, new EnemyPlacement[]
        {
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X - 3f, CombatFixture.HeroAt.Z + 9f, 180f, 15f),
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X + 3f, CombatFixture.HeroAt.Z + 9f, 180f, 15f),
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X, CombatFixture.HeroAt.Z + 70f, 180f, 15f),
        }));
        var (a, b, far) = (f.Rigs[0], f.Rigs[1], f.Rigs[2]);
        Assert.True(f.Until(() => a.Sight.isVornVisible && b.Sight.isVornVisible, 300));
        f.Frames(1);
        Assert.False(f.Do(() => Drawn(far.Bar)));
        for (int i = 0; i < 8 && !a.Behaviour.enemyDead; i++) { f.TapBody(a, 1); f.Seconds(0.26f); }
        Assert.True(a.Behaviour.enemyDead);
        Assert.True(f.Until(() => a.Bar.IsDestroyed, 200));
        f.Frames(2);
        Assert.True(f.Do(() => Drawn(b.Bar)), "the enemy still fighting lost its bar");
        Assert.False(f.Do(() => Drawn(far.Bar)), "the bar of an enemy not met came up");
    }

    [Fact]
    public void The_map_and_the_death_put_the_bar_away_and_a_continue_brings_it_back()
    {
        using var h = new GameHarness("level1", beforeBoot: ctx => ctx.Store.SetInt(StoredKeys.SaveTotalScore, 100));
        h.Frames(2);
        // The hero set down a few steps in front of a Tulsgorn.
        var sight = h.Read(() => Vorn.Engine.Core.GameObject.FindObjectsOfType<EnemySight>().First(s => s.isTULSGORN && s.isActiveAndEnabled));
        h.Do(() =>
        {
            var enemy = sight.transform.parent!;
            var at = enemy.position + enemy.forward * 8f;
            at.Y = Terrain.activeTerrain!.GroundY(at) + 0.05f;
            instVornLvl5.Warp(h.Obj("Vorn"), at, null);
            h.Obj("Vorn").transform.LookAt(new Vector3(enemy.position.X, at.Y, enemy.position.Z));
        });
        Assert.True(h.Until(() => sight.isVornVisible, 600), "the Tulsgorn did not engage");
        h.Frames(1);
        var bar = BarOf(sight);
        Assert.True(h.Read(() => Drawn(bar)));
        var gui = h.Read(() => GUIscript2.Instance!);

        h.Do(gui.MapFunction);
        h.Frames(1);
        Assert.True(gui.MapOpen);
        Assert.False(h.Read(() => Drawn(bar)));
        h.Do(gui.MapFunctionOff);
        h.Frames(1);
        Assert.True(h.Read(() => Drawn(bar)));

        h.Do(gui.VornDead); // what the shell does at the sixth hit
        h.Frames(1);
        Assert.True(gui.vornDying);
        Assert.False(h.Read(() => Drawn(bar)));
        Assert.True(h.Until(() => gui.isVornDead, 600));
        Assert.False(h.Read(() => Drawn(bar)));

        // Continue for gold: once the game runs again and the fight goes on, the bar is back.
        h.Do(gui.ContinueOrShopButton);
        Assert.True(h.Until(() => !gui.isVornDead && Vorn.Engine.Core.Time.timeScale == 1f, 60 * 20));
        h.Frames(2);
        Assert.True(sight.isVornVisible);
        Assert.True(h.Read(() => Drawn(bar)));
    }
}
