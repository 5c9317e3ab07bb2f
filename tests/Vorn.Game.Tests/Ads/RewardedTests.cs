/*
 * Checks what a rewarded video pays and when, from the button that asks for it to the value left
 * in the store. Request opens a kind through its own menu method, the local ad service puts up a
 * card, and Granted reads the result back from the store. The remaining tests cover a life saved
 * inside a level, a reward that outlives its scene, videos that fail or are missing, and whether
 * the video buttons show. Closing the card before the video's length has passed is what makes a
 * video unpaid.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Ads;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Ads;

/// <summary>
/// Where no video length is given it is zero, so those tests can close the card after a single
/// frame and still expect the reward.
/// </summary>
public class RewardedTests
{
    /// <summary>What each kind grants, read from the store.</summary>
    private static bool Granted(GameHarness h, string kind) => kind switch
    {
        "daily" => h.Store.GetInt(StoredKeys.SaveTotalScore) == 10,
        "gold" => h.Store.GetInt(StoredKeys.SaveTotalScore) == 50,
        "savelife" => h.Store.GetInt(StoredKeys.LivesNumber) == 3,
        "rifle" => h.Store.HasKey(StoredKeys.WeaponRiflePurchased),
        "camogreen" => h.Store.HasKey(StoredKeys.GreenCamoPurchased),
        "camocity" => h.Store.HasKey(StoredKeys.CityCamoPurchased),
        "camodesert" => h.Store.HasKey(StoredKeys.DesertCamoPurchased),
        "camopink" => h.Store.HasKey(StoredKeys.PinkCamoPurchased),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// An unknown kind does nothing here, so the test then fails on its check that a rewarded card
    /// is up. The daily reward needs its popup opened first; the other kinds are asked for
    /// directly.
    /// </summary>
    private static void Request(GUIscript2 gui, string kind)
    {
        switch (kind)
        {
            case "daily": gui.Open_DailyRewardPopup(); gui.ShowRewardedAd_DailyDouble(); break;
            case "savelife": gui.ShowRewardedAd_SaveLife(); break;
            case "gold": gui.Button_WatchVideoGold(); break;
            case "rifle": gui.Weapon_Rifle_Buy(); break;
            case "camogreen": gui.Uniform_Green_Camo_Button(); break;
            case "camocity": gui.Uniform_City_Camo_Button(); break;
            case "camodesert": gui.Uniform_Desert_Camo_Button(); break;
            case "camopink": gui.Uniform_Pink_Camo_Button(); break;
        }
    }

    /// <summary>
    /// Taken from the game's own list, so a kind added there runs here at once and needs a branch
    /// in both Request and Granted.
    /// </summary>
    public static TheoryData<string> Kinds() => new(AdsConfig.RewardKinds);

    /// <summary>
    /// Each kind through its own entry point: the video plays for its placement; closed early it
    /// pays nothing; watched to the end it pays once, and a duplicate "rewarded" after that pays
    /// nothing more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_pays_once_for_a_watched_video_and_nothing_for_one_closed_early(string kind)
    {
        using var h = AdsFixture.Start(s => s.SetInt(StoredKeys.LivesNumber, -1), videoSeconds: 2f);
        // The menu refills spent lives at its first start; a save-life video is only worth something with none.
        h.Do(() => Prefs.SetInt(StoredKeys.LivesNumber, -1));
        // The expected placement comes from the shipped settings, so the card is compared with
        // what the game is configured to ask for.
        string placement = VornConfig.Shipped.Ads.RewardedPlacement(kind);

        h.Do(() => Request(h.Gui(), kind));
        h.Frames(1);
        Assert.Equal("rewarded", h.Ads().CardShown);
        Assert.Equal(placement, h.Ads().CardPlacement);
        Assert.True(h.Context.Services.Overlay.IsBlocking);
        // Only one frame of the 2 s video has run, so this is the early close: no grant and no
        // reward event.
        h.CloseCard();
        Assert.Null(h.Ads().CardShown);
        Assert.False(Granted(h, kind));
        Assert.Equal(0, h.Count("ad_rewardedReward"));

        h.Do(() => Request(h.Gui(), kind));
        // 2.1 s takes the video just past its 2 s end while the card is still up.
        h.Seconds(2.1f);
        // A service that pays at the video's end, and again at the close: one payment.
        h.Ads().SendRewardedAgain(placement);
        h.Frames(1);
        // The grant is already in the store before the card closes; the same check after the close
        // shows that closing neither undoes nor repeats it.
        Assert.True(Granted(h, kind));
        h.CloseCard();
        Assert.True(Granted(h, kind));
        Assert.Equal(1, h.Count("ad_rewardedReward"));
        // Two shows in all: the one closed early and the one watched. The duplicate rewards sent
        // by hand do not add a show.
        Assert.Equal(2, h.Calls("ShowRewardedVideo " + placement));

        // One that comes after the close finds nothing to pay.
        h.Ads().SendRewardedAgain(placement);
        h.Frames(2);
        Assert.Equal(1, h.Count("ad_rewardedReward"));
        Assert.True(Granted(h, kind)); // the amounts above are exact: a second payment would break them
        Assert.True(h.Gui().dontShowAd);
    }

    [Fact]
    public void A_saved_life_in_a_level_continues_the_hero_keeps_more_lives_and_pauses_the_app_while_it_plays()
    {
        // Six lives is above the three that the reward grants, which tells "raise to at least
        // three" apart from "set to three": the death leaves 5, and 5 must remain.
        using var h = AdsFixture.Start(s => s.SetInt(StoredKeys.LivesNumber, 6));
        h.Load("level1");
        h.Die();
        Assert.True(h.Obj("DeadVorn_Video").activeInHierarchy);
        h.Tap("DeadVorn_Video");
        // Checked before any frame runs: the tap itself must stop the restart timer, or the level
        // could restart while the video is up.
        Assert.True(h.Gui().stopRestartTimer);
        h.Frames(1);
        Assert.Equal("rewarded", h.Ads().CardShown);
        // The pause has to be the latest call recorded, so it comes after the request to show the
        // video.
        Assert.Equal("OnApplicationPause true", h.Ads().Calls[^1]);
        // Nothing under the card takes a press.
        h.Tap("DeadVorn_Exit");
        Assert.Equal("level1", h.Scene.name);
        Assert.True(h.Gui().isVornDead);

        h.CloseCard();
        h.Frames(1);
        Assert.False(h.Gui().isVornDead);
        Assert.True(h.Gui().WarmUpSystem);
        Assert.Equal(5, h.Store.GetInt(StoredKeys.LivesNumber)); // six, less the one lost: never lowered to three
        Assert.False(h.Gui().stopRestartTimer);
        // The kind's own event is logged twice and the plain one once, in this order. The plain
        // one is what the other tests count as a payment. Names ending in "cancelled" are filtered
        // out because they share the prefix.
        Assert.Equal(new[] { "ad_rewardedReward_savelife", "ad_rewardedReward_savelife", "ad_rewardedReward" },
            h.Read(() => Analytics.Events.Where(e => e.StartsWith("ad_rewardedReward", StringComparison.Ordinal) && !e.EndsWith("cancelled", StringComparison.Ordinal)).ToArray()));
        Assert.Contains("OnApplicationPause false", h.Ads().Calls);
    }

    [Fact]
    public void A_reward_that_arrives_after_its_scene_is_gone_grants_the_lives_but_no_continue()
    {
        // One life, less the one lost in the death, leaves none, so the 3 read at the end can only
        // come from the reward.
        using var h = AdsFixture.Start(s => s.SetInt(StoredKeys.LivesNumber, 1));
        h.Load("level1");
        h.Die();
        h.Tap("DeadVorn_Video");
        h.Frames(1);
        Assert.Equal("rewarded", h.Ads().CardShown);
        // The card survives the scene change, and the reward is paid only when it is closed below,
        // with level2 already running.
        h.Load("level2"); // the scene changes while the video plays
        h.CloseCard();
        Assert.Equal(3, h.Store.GetInt(StoredKeys.LivesNumber));
        // The continue in the previous test turns WarmUpSystem on; here it stays off, so the late
        // reward did not revive a hero in the new scene.
        Assert.False(h.Gui().WarmUpSystem);
        Assert.Equal("level2", h.Scene.name);
        Assert.Equal(1, h.Count("ad_rewardedReward"));
    }

    [Fact]
    public void A_video_that_fails_to_show_grants_nothing_and_a_missing_one_shows_the_popup()
    {
        // In Fail mode the request is made but no card appears: one failure event and an untouched
        // score.
        using var h = AdsFixture.Start(mode: AdsMode.Fail);
        h.Do(() => h.Gui().ShowRewardedAd_Gold());
        h.Frames(2);
        Assert.Null(h.Ads().CardShown);
        Assert.Equal(1, h.Count("ad_rewardedFailed"));
        Assert.Equal(0, h.Store.GetInt(StoredKeys.SaveTotalScore));

        using var never = AdsFixture.Start(mode: AdsMode.Never);
        never.Do(() => never.Gui().ShowRewardedAd_CamoPink());
        Assert.True(never.Obj(NoInternetPopup.Name).activeInHierarchy);
        // With no video available the popup takes its place, and the ad service is not asked to
        // show anything.
        Assert.Equal(0, never.Calls("ShowRewardedVideo Rewarded_camopink"));
        Assert.False(never.Store.HasKey(StoredKeys.PinkCamoPurchased));
    }

    /// <summary>
    /// One case per outcome, each checked on the menu's daily popup and on the level's death
    /// screen.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Ready, true)]
    [InlineData(AdsMode.Never, false)]
    public void The_video_buttons_follow_availability(AdsMode mode, bool shown)
    {
        using var h = AdsFixture.Start(mode: mode);
        h.Do(() => h.Gui().Open_DailyRewardPopup());
        Assert.Equal(shown, h.Obj("Daily_RV_Button").activeSelf);
        h.Load("level1");
        Assert.Equal(shown, h.Obj("DeadVorn_Video").activeSelf);
    }
}
