namespace Vorn.Game.Tests.Shell;

public class ChainBotTests
{
    [Fact]
    public void Bot_plays_from_the_menu_through_the_tutorial_and_every_level()
    {
        var finished = new List<string>();
        // After level 2 the player takes the rifle (one rewarded video), as the levels from 3 on assume.
        using var h = new GameHarness("menu", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) =>
        {
            finished.Add(level);
            if (level == "level2") ctx.Store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
        }, chain: true));
        Assert.True(h.Until(() => finished.Contains("level5"), 60 * 60 * 25), "finished: " + string.Join(", ", finished));
        Assert.Equal(new[] { "level0", "level1", "level2", "level3", "level4", "level5" }, finished);
        Assert.True(h.Store.HasKey(StoredKeys.HScoreStringLevel0));
        for (int k = 1; k <= 5; k++) Assert.True(h.Store.HasKey(StoredKeys.HScoreStringLevel(k)), "level " + k);

        // After the last level's finish the bot goes on to the vault and plays the finale to its end menu.
        var events = h.Read(() => Vorn.Game.Level.LevelEvents.Current);
        Assert.True(h.Until(() => events.FinaleDone, 60 * 60 * 3), "the finale did not reach its end menu");
        Assert.Equal("level5", h.Scene.name);
        Assert.True(h.Obj("EndMenuPopup").activeInHierarchy);
        Assert.False(h.Obj("Popup_EndLab").activeSelf);
        Assert.Equal(StoredKeys.Gold1000EndGameText, h.Store.GetString(StoredKeys.Gold1000EndGame));
    }
}
