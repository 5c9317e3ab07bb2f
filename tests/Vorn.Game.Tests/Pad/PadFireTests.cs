using Vorn.Engine.Input;
using Vorn.Game.Combat;
using Vorn.Game.Tests.Combat;

namespace Vorn.Game.Tests.Pad;

/// <summary>The fire key (pad X, keyboard F): a click on the engaged enemy whose bar shows.</summary>
public class PadFireTests
{
    private static void Press(CombatFixture f, PadButton b)
    {
        f.Input.HoldPad(b);
        f.Frames(1);
        f.Input.ReleasePad(b);
        f.Frames(1);
    }

    private static void Fire(CombatFixture f, string how, EnemyRig at)
    {
        switch (how)
        {
            case "click": f.TapBody(at); break;
            case "pad X": Press(f, PadButton.X); break;
            case "key F":
                f.Input.HoldKey(Key.Fire);
                f.Frames(1);
                f.Input.ReleaseKey(Key.Fire);
                f.Frames(1);
                break;
        }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("pad X")]
    [InlineData("key F")]
    public void With_one_enemy_engaged_the_fire_key_is_the_same_shot_as_a_click_on_it(string how)
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(9f), 180f) });
        var r = f.Rig;
        Assert.True(f.Until(() => r.Sight.isVornVisible && f.Do(() => r.BarObject.activeInHierarchy), 300));
        f.Frames(40); // the hero has turned to face it
        Fire(f, how, r);
        Assert.Equal(1, r.Shooter.countTaps);
        Assert.True(r.Shooter.shootDelayBool);
        Assert.Equal(1, r.Bar.ShownStep);
        // the lockout holds a second press as it holds a second click
        Fire(f, how, r);
        Assert.Equal(1, r.Shooter.countTaps);
        f.Seconds(0.3f);
        for (int i = 0; i < 6 && !r.Behaviour.enemyDead; i++)
        {
            Fire(f, how, r);
            f.Seconds(0.25f);
        }
        Assert.True(r.Behaviour.enemyDead);
    }

    [Fact]
    public void With_no_enemy_engaged_the_fire_key_does_nothing()
    {
        using var f = new CombatFixture(p => new[] { Enemies.Tulsgorn(p, CombatFixture.Ahead(30f), 180f) });
        var r = f.Rig;
        f.Frames(30);
        Assert.False(r.Sight.isVornVisible);
        Press(f, PadButton.X);
        Assert.Equal(0, r.Shooter.countTaps);
        // a click on the far body says "get closer"; the fire key, with nothing to shoot, says nothing
        Assert.False(r.Shooter.getcloseBool);
        Assert.Null(f.Do(() => GameObject.FindObjectOfType<PadFire>()!.Target()));
    }

    [Fact]
    public void With_two_enemies_engaged_the_nearer_one_is_shot_then_the_one_whose_bar_shows()
    {
        using var f = new CombatFixture(p => Enemies.Place(p, new EnemyPlacement[]
        {
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X + 3f, CombatFixture.HeroAt.Z + 11f, 180f, 15f),
            new(EnemyKind.Tulsgorn, CombatFixture.HeroAt.X - 3f, CombatFixture.HeroAt.Z + 7f, 180f, 15f),
        }));
        var (far, near) = (f.Rigs[0], f.Rigs[1]);
        Assert.True(f.Until(() => far.Sight.isVornVisible && near.Sight.isVornVisible, 300));
        f.Frames(40);
        Assert.True(f.Do(() => far.BarObject.activeInHierarchy && near.BarObject.activeInHierarchy));

        Press(f, PadButton.X);
        Assert.Equal((0, 1), (far.Shooter.countTaps, near.Shooter.countTaps));
        // the shot enemy's bar is the one on screen now: the next shots go to it
        Assert.False(f.Do(() => far.BarObject.activeSelf));
        for (int i = 0; i < 8 && !near.Behaviour.enemyDead; i++)
        {
            f.Seconds(0.25f);
            Press(f, PadButton.X);
        }
        Assert.True(near.Behaviour.enemyDead);
        Assert.Equal(0, far.Shooter.countTaps);

        // once the near one's bar is gone, the other's comes back and takes the next shot
        Assert.True(f.Until(() => near.Bar.IsDestroyed && f.Do(() => far.BarObject.activeInHierarchy), 300));
        f.Frames(40);
        Press(f, PadButton.X);
        Assert.Equal(1, far.Shooter.countTaps);
    }
}
