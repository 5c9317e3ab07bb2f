using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Tests.Level;

public class FinaleTests
{
    /// <summary>
    /// The bot plays level 5 to the finale's end menu at a mouse player's pace with the rifle: from the
    /// beginning (intro, the Boss behind cover, the finish, the vault) and from the vault start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bot_plays_level5_through_the_Boss_and_the_finale_to_the_end_menu(bool fromVault)
    {
        using var h = new GameHarness("level5", beforeBoot: ctx =>
        {
            ctx.Store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
            if (fromVault)
            {
                ctx.Store.SetString(StoredKeys.HScoreStringLevel(5), "0:04:00");
                ctx.Store.SetString(StoredKeys.VornPosVaultLvl5, "mpv");
            }
            VornGame.EnableAutoplay(ctx, (_, _) => { });
        });
        var events = h.Read(() => LevelEvents.Current);
        var boss = h.Read(() => GameObject.FindObjectsOfType<animEnemy>().Single(e => e._EnemySight!.isBOSS));
        
        bool ok = h.Until(() => events.FinaleDone, 60 * 60 * 8);
        var fuse = h.Find<finalScene>();
        Assert.True(ok, $"no end menu: boss dead {boss.enemyDead}, fuse on {fuse?.enabled}, hero at {h.Read(() => h.Obj("Vorn").transform.position)}");
        Assert.True(h.Obj("EndMenuPopup").activeInHierarchy);
        Assert.True(boss.enemyDead);
        Assert.True(h.Find<animationsVorn>().hitVornNumber < animationsVorn.DeadAt);
        Assert.Equal("eg", h.Store.GetString(StoredKeys.Gold1000EndGame));
        Assert.Equal("abo", h.Store.GetString(StoredKeys.AchBoom));
        Assert.Equal("aggo", h.Store.GetString(StoredKeys.AchGold));
        // The hero rides in the truck, which has left the vault.
        Assert.Equal("Truck", h.Obj("Vorn").transform.parent?.gameObject.name);
    }
}
