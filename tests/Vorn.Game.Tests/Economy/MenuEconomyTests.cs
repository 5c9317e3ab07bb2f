using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class MenuEconomyTests
{
    /// <summary>The menu's renew: 60 gold for four lives and the wait cancelled in one write; too little opens the gold shop.</summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(59, false)]
    public void Renew_in_the_menu_pays_four_lives_or_opens_the_gold_shop(int gold, bool pays)
    {
        var clock = new Vorn.Engine.Device.ManualDeviceClock(EconomyFixture.Noon);
        using var h = EconomyFixture.Start("menu", s =>
        {
            s.SetInt(StoredKeys.SaveTotalScore, gold);
            s.SetString(StoredKeys.Timer25min, StoredMoment.Encode(EconomyFixture.Noon));
        }, clock: clock);
        h.Store.SetInt(StoredKeys.LivesNumber, -1);
        var gui = h.Gui();
        h.Frames(1);
        Assert.Equal("NEW LIVES IN 25:00", h.Label("TimerLivesLabel"));
        h.Do(gui.RenewLife);
        h.Frames(1);
        if (pays)
        {
            Assert.Equal("", h.Label("TimerLivesLabel")); // the called-off wait leaves no reading in the corner
            Assert.Equal(0, h.Store.GetInt(StoredKeys.SaveTotalScore));
            Assert.Equal(3, h.Store.GetInt(StoredKeys.LivesNumber));
            Assert.False(h.Store.HasKey(StoredKeys.Timer25min));
            Assert.False(gui._countdownTimer25min!.startC);
        }
        else
        {
            Assert.Equal(gold, h.Store.GetInt(StoredKeys.SaveTotalScore));
            Assert.Equal(-1, h.Store.GetInt(StoredKeys.LivesNumber));
            Assert.True(gui.imInMoreLivesShop);
            Assert.True(h.Shown("PopupMenu_Shop"));
        }
    }

    [Fact]
    public void The_1000_gold_popup_shows_once_after_the_finale_granted_it()
    {
        var store = new MemoryKeyValueStore();
        using (var h = EconomyFixture.Start("menu", store: store))
            Assert.False(h.Shown("Popup_1000Gold"));
        store.SetString(StoredKeys.Gold1000EndGame, StoredKeys.Gold1000EndGameText);
        using (var h = EconomyFixture.Start("menu", store: store))
        {
            Assert.True(h.Shown("Popup_1000Gold"));
            Assert.True(store.HasKey(StoredKeys.Gold1000EndGameCollected));
            h.Tap("Gold1000_Close");
            Assert.False(h.Shown("Popup_1000Gold"));
        }
        using (var h = EconomyFixture.Start("menu", store: store))
            Assert.False(h.Shown("Popup_1000Gold"));
    }
}

public class BotDeathTests
{
    /// <summary>The bot answers a death as a player: with 20 gold it continues on the spot, without it restarts; either way it finishes.</summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(0, false)]
    public void The_bot_continues_for_gold_or_restarts_and_still_finishes(int gold, bool continues)
    {
        string? finished = null;
        int deaths = 0;
        FinishReport? report = null;
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.SaveTotalScore, gold);
        using var h = new GameHarness("level1", store, beforeBoot: ctx =>
        {
            VornGame.EnableAutoplay(ctx, (level, _) => finished = level);
            LevelEvents.Of(ctx).Died += _ => deaths++;
            LevelEvents.Of(ctx).Reported += r => report = r;
        });
        h.Seconds(8f);
        var first = h.Scene;
        h.Bullets(12);
        Assert.True(h.Until(() => h.Gui().isVornDead, 300));
        var gui = h.Gui();
        Assert.True(h.Until(() => h.Scene != first || (!gui.isVornDead && !gui.restartingLevel), 60 * 20), "the bot left the death panel unanswered");
        Assert.Equal(continues, h.Scene == first);
        Assert.True(h.Until(() => finished != null, 60 * 60 * 5), "the bot did not finish after its death");
        Assert.Equal(1, deaths);
        Assert.EndsWith(", 1 death, no videos", report!.ToString()); // the report line counts it, across a restart too
        Assert.Equal(continues ? 3 : 2, store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal(continues ? gold - GUIscript2.ContinuePrice + 5 : 5, store.GetInt(StoredKeys.SaveTotalScore));
    }
}

public class MenuLivesWaitTests
{
    /// <summary>The wait ending while the menu's more-lives panel is open: four lives, the panel goes, the level choice is current again.</summary>
    [Fact]
    public void The_end_of_the_wait_closes_the_menus_more_lives_panel()
    {
        var clock = new Vorn.Engine.Device.ManualDeviceClock(EconomyFixture.Noon);
        using var h = EconomyFixture.Start("menu", s => s.SetString(StoredKeys.GdprAccept, StoredKeys.GdprAcceptText), clock: clock);
        h.Store.SetInt(StoredKeys.LivesNumber, -1);
        var gui = h.Gui();
        h.Do(() =>
        {
            gui.livesNumber = -1;
            gui.ImInChooseLevel();
        });
        h.Frames(30);
        h.Do(gui.StartLivesWait);
        h.Do(() =>
        {
            gui.PopupMenu_MoreLives!.SetActive(true);
            gui.setMoreLivesTween();
            gui.ImInMoreLives();
        });
        h.Frames(30);
        Assert.True(gui.imInMoreLives);
        clock.Advance(TimeSpan.FromMinutes(25));
        h.Seconds(1f);
        Assert.Equal(3, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.False(h.Shown("PopupMenu_MoreLives_Box"));
        Assert.True(gui.imInChooseLevel);
    }
}

public class MenuBotLivesTests
{
    /// <summary>
    /// Out of lives in the menu (spent after the run's first menu refilled them), the bot taps the
    /// heart and answers the more-lives panel as a player: renews with the gold for it, watches a
    /// video without, closes the panel when neither is to be had; then it plays on.
    /// </summary>
    [Theory]
    [InlineData(100, false, 4, 40)]
    [InlineData(10, true, 3, 10)]
    [InlineData(10, false, 0, 10)]
    public void The_bot_gets_lives_in_the_menu_as_a_player_would(int gold, bool video, int lives, int goldAfter)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(StoredKeys.LivesNumber, 0);
        store.SetInt(StoredKeys.SaveTotalScore, gold);
        int? livesAtLevel = null, goldAtLevel = null;
        using var h = new GameHarness("menu", store, beforeBoot: ctx =>
        {
            using (ctx.Enter())
            {
                GUIscript2.set3livesOnce = true;
                Analytics.isBackendInit = true;
            }
            if (video) ctx.Services.Ads = new Vorn.Game.Ads.LocalAdMediation(ctx, new LocalAdsConfig(AdsMode.Ready, 0f, 0f, 30f));
            VornGame.EnableAutoplay(ctx, (_, _) => { });
            ctx.Scenes.SceneLoaded += s =>
            {
                if (s.buildIndex < 1 || livesAtLevel != null) return;
                livesAtLevel = store.GetInt(StoredKeys.LivesNumber);
                goldAtLevel = store.GetInt(StoredKeys.SaveTotalScore);
            };
        });
        Assert.True(h.Until(() => livesAtLevel != null, 60 * 60), "the bot never opened a level");
        Assert.Contains("game_panel_morelives", h.Read(() => Analytics.Events.ToArray()));
        Assert.Equal(lives, livesAtLevel);
        Assert.Equal(goldAfter, goldAtLevel);
    }
}
