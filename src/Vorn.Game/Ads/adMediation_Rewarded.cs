using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Game.Level;
using Vorn.Game.Services;
using Vorn.Game.Shell;

namespace Vorn.Game.Ads;

/// <summary>
/// Receives the rewarded videos' callbacks: pays the reward of the video being shown (once),
/// lifts a save-life video's restart block when it closes, and shows or hides the scene's video
/// button as videos become available.
/// </summary>
public sealed class adMediation_Rewarded : AdCallbacks
{
    public static adMediation_Rewarded? instance => AdsRun.Current.Rewarded;

    protected override void Awake() => AdsRun.KeepFirst(ref AdsRun.Current.Rewarded, this);

    protected override bool Kept => AdsRun.Current.Rewarded == this;

    protected override void Hook(IAdMediation service, bool on)
    {
        if (on)
        {
            service.RewardedVideoOpened += Opened;
            service.RewardedVideoClosed += Closed;
            service.RewardedVideoAvailabilityChanged += AvailabilityChanged;
            service.RewardedVideoRewarded += Rewarded;
            service.RewardedVideoShowFailed += ShowFailed;
            service.RewardedVideoClicked += Clicked;
        }
        else
        {
            service.RewardedVideoOpened -= Opened;
            service.RewardedVideoClosed -= Closed;
            service.RewardedVideoAvailabilityChanged -= AvailabilityChanged;
            service.RewardedVideoRewarded -= Rewarded;
            service.RewardedVideoShowFailed -= ShowFailed;
            service.RewardedVideoClicked -= Clicked;
        }
    }

    private static bool InMenu => SceneManager.GetActiveScene().buildIndex == 0;

    private static void Opened() => Analytics.Log("ad_rewardedOpened");

    /// <summary>Every close of a save-life video lifts its restart block, paid or not.</summary>
    private static void Closed()
    {
        var run = AdsRun.Current;
        var show = run.Pending;
        run.Pending = null;
        string kind = show?.Kind ?? GUIscript2.Instance?.myRewardIs ?? "";
        if (kind != "savelife") return;
        var gui = show != null && !show.Requester.IsDestroyed ? show.Requester : GUIscript2.Instance;
        if (gui != null) gui.stopRestartTimer = false;
        Analytics.Log("ad_rewardedReward_savelife_cancelled");
    }

    private static void AvailabilityChanged(bool available)
    {
        var gui = GUIscript2.Instance;
        if (gui == null) return;
        if (!InMenu)
        {
            if (available) gui.Show_Button_Rewarded_SaveLife(); else gui.Hide_Button_Rewarded_SaveLife();
        }
        else if (available) gui.Show_Daily_Reward_Button();
        else gui.Hide_Daily_Reward_Button();
    }

    /// <summary>
    /// Pays the video being shown, once. The kind is the one kept with the request. When the scene
    /// that asked is gone, only what the reward stores is granted (lives, gold, the unlock), never
    /// that scene's continue.
    /// </summary>
    private static void Rewarded(AdPlacement placement)
    {
        var show = AdsRun.Current.Pending;
        if (show == null || show.Paid) return;
        show.Paid = true;
        string kind = show.Kind;
        var gui = GUIscript2.Instance;
        bool present = gui != null && gui == show.Requester && !gui.IsDestroyed;
        if (present) gui!.CompleteRewardedVideo(kind);
        else GUIscript2.GrantStoredReward(kind);

        if (kind == "daily" || kind == "savelife") Analytics.Log("ad_rewardedReward_" + kind);
        else if (kind == "gold") Analytics.Log(InMenu ? "ad_rewardedReward_gold_menu" : "ad_rewardedReward_gold_inlevel");
        Analytics.Log("ad_rewardedReward_" + kind);
        Analytics.Log("ad_rewardedReward");
        if (InMenu && gui != null) gui.dontShowAd = true;
        LevelEvents.Current.VideoWatched(kind);
    }

    /// <summary>No video will come: nothing is granted and the request is over.</summary>
    private static void ShowFailed(AdError e)
    {
        AdsRun.Current.Pending = null;
        Analytics.Log("ad_rewardedFailed");
    }

    private static void Clicked(AdPlacement p) => Analytics.Log("ad_rewardedLeaving");
}
