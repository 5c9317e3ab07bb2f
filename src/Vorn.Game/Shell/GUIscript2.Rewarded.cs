namespace Vorn.Game.Shell;

/// <summary>
/// Requests for the rewarded videos of the shop and the lives. No video service runs yet, so
/// every request answers the way a missing video does: the no-connection popup, and no reward.
/// </summary>
public sealed partial class GUIscript2
{
    public void ShowRewardedAd_Rifle() => NoRewardedVideo();
    public void ShowRewardedAd_CamoGreen() => NoRewardedVideo();
    public void ShowRewardedAd_CamoCity() => NoRewardedVideo();
    public void ShowRewardedAd_CamoDesert() => NoRewardedVideo();
    public void ShowRewardedAd_CamoPink() => NoRewardedVideo();

    private void NoRewardedVideo() => Show_No_Internet_Popup();
}
