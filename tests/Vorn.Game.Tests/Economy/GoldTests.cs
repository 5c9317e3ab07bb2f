/*
 * Checks the gold balance that GUIscript2 keeps: what each payment or purchase adds or takes, when
 * it reaches the store and the label, and that one-time rewards are not paid twice. The tests seed
 * a MemoryKeyValueStore through EconomyFixture, call the GUI's methods or tap its buttons, and
 * compare the saved total. A change is in the store as soon as the call returns, while the label
 * needs a frame, so steps between the two checks matter. Waiting is done by stepping frames or by
 * advancing the manual device clock.
 */
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class GoldTests
{
    /// <summary>
    /// Pairs an operation with its expected change. Names made with nameof are called by
    /// reflection, so they must be methods without parameters; the two SubtractScore entries are
    /// labels for the switch, which supplies the argument.
    /// </summary>
    public static TheoryData<string, int> Amounts() => new()
    {
        { nameof(GUIscript2.UpdateScore), 1 },
        { nameof(GUIscript2.UpdateScoreHiddenGold), 10 },
        { nameof(GUIscript2.UpdateScoreEndGame), 1000 },
        { nameof(GUIscript2.UpdateScoreDailyReward_5), 5 },
        { nameof(GUIscript2.UpdateScoreDailyReward_10), 10 },
        { nameof(GUIscript2.UpdateScoreGoldAds), 50 },
        { nameof(GUIscript2.UpdateScoreDailyReward_5_static), 5 },
        { nameof(GUIscript2.UpdateScoreDailyReward_10_static), 10 },
        { nameof(GUIscript2.UpdateScoreGoldAds_static), 50 },
        { "SubtractScore20", -20 },
        { "SubtractScore200", -200 },
    };

    /// <summary>Each amount is stored at once and shown from the next frame; the balance has no floor.</summary>
    [Theory]
    [MemberData(nameof(Amounts))]
    public void Each_amount_changes_the_stored_balance_at_once_and_the_label_next_frame(string operation, int delta)
    {
        using var h = EconomyFixture.Start("menu", s => s.SetInt(StoredKeys.SaveTotalScore, 120));
        var gui = h.Gui();
        Assert.Equal("120", h.Label("GoldLabel"));
        h.Do(() =>
        {
            switch (operation)
            {
                case "SubtractScore20": GUIscript2.SubtractScore(20); break;
                case "SubtractScore200": GUIscript2.SubtractScore(200); break;
                default:
                    var m = typeof(GUIscript2).GetMethod(operation)!;
                    // Static variants take no target, so null is passed; the others run on the
                    // scene's GUIscript2.
                    m.Invoke(m.IsStatic ? null : gui, null);
                    break;
            }
        });
        // With a start of 120, taking 200 leaves −80, which has to be stored and shown as it is.
        int expected = 120 + delta;
        Assert.Equal(expected, h.Store.GetInt(StoredKeys.SaveTotalScore));
        // No frame has run since the change, so the label must still hold the old text.
        Assert.Equal("120", h.Label("GoldLabel"));
        h.Frames(1);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Label("GoldLabel"));
        if (operation.Contains("DailyReward_5")) Assert.Equal(1, h.Count("game_daily_collected"));
        if (operation.Contains("DailyReward_10")) Assert.Equal(1, h.Count("game_daily_double"));
    }

    [Fact]
    public void A_balance_of_zero_reads_0()
    {
        using var h = EconomyFixture.Start("menu");
        Assert.Equal("0", h.Label("GoldLabel"));
        // Subtracting nothing still writes the balance, which is why the key exists at the end
        // although the save began without it.
        h.Do(() => GUIscript2.SubtractScore(0));
        h.Frames(1);
        Assert.Equal("0", h.Label("GoldLabel"));
        Assert.True(h.Store.HasKey(StoredKeys.SaveTotalScore));
    }

    /// <summary>The daily popup pays 5 once and closes; the video pays 10 instead of the 5.</summary>
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 10)]
    public void The_daily_popup_pays_once(bool video, int paid)
    {
        using var h = EconomyFixture.Start("menu", s => s.SetInt(StoredKeys.SaveTotalScore, 7));
        var gui = h.Gui();
        h.Do(gui.Open_DailyRewardPopup);
        h.Frames(1);
        Assert.True(h.Shown("PopupMenu_DailyReward"));
        Assert.False(h.Shown("Daily_RV_Button")); // no video ready
        // The button is fetched while the popup is open, so that it can be clicked again after the
        // popup has closed.
        var collect = h.Get<Button>("DailyReward_Collect");
        if (video) h.Do(gui.WatchedVideAd_Reward);
        else h.Tap("DailyReward_Collect");
        Assert.False(h.Shown("PopupMenu_DailyReward"));
        // Both the button's click and the method behind a collect are tried on the closed popup.
        // The total must stay at 12 after a plain collect, or 17 after the video.
        h.Do(() =>
        {
            collect.Click();
            gui.Collect_DailyReward();
        });
        Assert.Equal(7 + paid, h.Store.GetInt(StoredKeys.SaveTotalScore));
    }

    /// <summary>The social reward is paid with its mark in one write: a quit right after keeps exactly one reward.</summary>
    [Fact]
    public void The_social_reward_survives_a_quit_and_is_given_once()
    {
        // One store outlives both harnesses. Disposing the first stands for the quit, and the
        // second starts from what was saved up to then.
        var store = new MemoryKeyValueStore();
        using (var h = EconomyFixture.Start("menu", store: store))
        {
            h.Do(h.Gui().Give10ForLike);
            Assert.Equal(new[] { VornConfig.Shipped.Links.Social }, h.Context.Device.OpenedLinks);
            Assert.True(store.HasKey(StoredKeys.Give10ForFBlike));
            Assert.Equal(10, store.GetInt(StoredKeys.SaveTotalScore));
            h.Frames(30); // a quit half a second later, before the button goes
        }
        using var again = EconomyFixture.Start("menu", store: store);
        // The search includes inactive objects, so null means that the button is gone and not
        // merely hidden.
        Assert.Null(again.Scene.FindIncludingInactive("FBlikeButton"));
        // Calling the method directly, without its button, shows that the saved mark itself blocks
        // the reward: no link opens and the total stays at 10.
        again.Do(again.Gui().Give10ForLike);
        Assert.Empty(again.Context.Device.OpenedLinks);
        Assert.Equal(10, again.Store.GetInt(StoredKeys.SaveTotalScore));
    }

    [Fact]
    public void The_social_button_goes_two_seconds_after_the_press()
    {
        using var h = EconomyFixture.Start("menu");
        h.Do(h.Gui().Give10ForLike);
        // The checks at 1.8 and 2.2 seconds enclose the two-second delay, leaving room for frame
        // steps on either side.
        h.Seconds(1.8f);
        Assert.NotNull(h.Scene.FindIncludingInactive("FBlikeButton"));
        h.Seconds(0.4f);
        Assert.Null(h.Scene.FindIncludingInactive("FBlikeButton"));
        Assert.Equal(1, h.Count("game_openFB_like"));
    }

    [Fact]
    public void A_gold_video_pays_50_greys_the_button_and_the_cooldown_refuses_the_next()
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.SaveTotalScore, 5));
        var gui = h.Gui();
        // The death has to come first, because it freezes the game and gives the shop a panel to
        // return to. With 5 gold the renewal, which costs 60, opens the shop instead.
        h.Die();
        h.Do(gui.RenewLife); // too little gold: the level's gold shop
        h.Frames(1);
        Assert.True(h.Shown("PopupMenu_Shop"));
        Assert.Equal(countdownTimerAds.ReadyText, h.Label("TimerAds"));
        h.Do(gui.WatchedVideoAd_Gold);
        Assert.Equal(55, h.Store.GetInt(StoredKeys.SaveTotalScore));
        Assert.Equal(GUIscript2.WarmUpTimeScale, h.TimeScale()); // dead: the game stays frozen
        Assert.Equal(GUIscript2.VideoButtonGrey, h.Get<Image>("Shop_VideoGold_Icon").color);
        Assert.True(h.Store.HasKey(StoredKeys.AdsTimer));
        // The cooldown follows the device clock, not game time, which stands still here. One
        // second off ten minutes reads "09:59".
        h.Clock().Advance(TimeSpan.FromSeconds(1));
        h.Frames(2);
        Assert.Equal("09:59", h.Label("TimerAds"));
        // The count is taken before the tap and compared afterwards, so earlier events of this
        // kind would not disturb the check.
        int popups = h.Count("panel_noInternet");
        h.Tap("Shop_VideoGold");
        h.Seconds(2.5f);
        Assert.Equal(popups, h.Count("panel_noInternet")); // ignored during the cooldown
        // Closing the shop leads back to the death panel: the video paid gold but did not revive
        // the hero.
        h.Tap("Shop_Close");
        Assert.False(h.Shown("PopupMenu_Shop"));
        Assert.True(h.Shown("PopupMenu_VornDead"));
    }
}
