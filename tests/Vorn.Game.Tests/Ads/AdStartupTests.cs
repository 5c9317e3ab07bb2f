using Vorn.Engine.Storage;
using Vorn.Game.Ads;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Ads;

public class AdStartupTests
{
    private const string Key = "8f3a2c1d";

    public static TheoryData<string, string, bool, bool> Devices() => new()
    {
        // OS text, model text, the remote switch's stored copy, ads started
        { "Android OS 8.1.0 / API-27 (HUAWEIDRA-LX5)", "HUAWEI DRA-LX5", false, false },
        { "Android OS 8.1.0 / API-27 (HUAWEIDRA-LX5)", "HUAWEI DRA-LX5", true, true },
        { "Android OS 8.1.0 / API-27", "Pixel 2", false, true },
        { "Android OS 9 / API-28", "HUAWEI DRA-LX5", false, true },
        { "Android OS 8.1.0 / api-27", "HUAWEI dra-lx5", false, true }, // the tests are case-sensitive
    };

    /// <summary>
    /// Ads start once per run, rewarded unit first, under the configured key, except on the one
    /// device without the remote switch's stored copy; a menu loaded again starts nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Devices))]
    public void Ads_start_once_per_run_except_on_the_excepted_device(string os, string model, bool switchStored, bool started)
    {
        using var h = AdsFixture.Start(s =>
        {
            if (switchStored) s.SetString(StoredKeys.RconfIsInitHuaweiY5Lite, StoredKeys.RconfIsInitHuaweiY5LiteText);
        }, device: d =>
        {
            d.OperatingSystem = os;
            d.DeviceModel = model;
        });
        var inits = h.Ads().Calls.Where(c => c.StartsWith("Init", StringComparison.Ordinal)).ToArray();
        Assert.Equal(started ? new[] { $"Init {Key} RewardedVideo", $"Init {Key} Interstitial" } : Array.Empty<string>(), inits);
        Assert.Equal(started ? 1 : 0, h.Calls("LoadBanner"));

        h.Load("level1");
        h.Load("menu");
        Assert.Equal(inits.Length, h.Ads().Calls.Count(c => c.StartsWith("Init", StringComparison.Ordinal)));
        Assert.Equal(started ? 1 : 0, h.Calls("LoadBanner"));
        // Without a started unit no interstitial is ever ready, though each controller start asks for one.
        Assert.Equal(started ? 1 : 3, h.Calls("LoadInterstitial"));
        Assert.Equal(started, h.Ads().IsInterstitialReady);
    }

    [Fact]
    public void An_interstitial_shows_at_a_level_opening_with_a_close_that_arms_and_not_after_a_reward_in_that_menu()
    {
        using var h = AdsFixture.Start(closeSeconds: 1f);
        Assert.True(h.Ads().IsInterstitialReady);
        h.Do(() => h.Gui().Open_Level(2));
        Assert.Equal("interstitial", h.Ads().CardShown);
        // The controller names no placement; the card names the one the show is counted under.
        Assert.Equal(["ShowInterstitial"], h.Ads().Calls.Where(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal)));
        Assert.Equal(LocalAdMediation.DefaultInterstitialPlacement, h.Ads().CardPlacement);
        Assert.Equal("placement: DefaultInterstitial", h.Label("Ad_Interstitial_Placement"));
        h.Frames(1);
        Assert.Contains("OnApplicationPause true", h.Ads().Calls);
        Assert.True(h.Until(() => h.Scene.name == "level1", 200)); // the level loads under the card
        h.CloseCard(rewarded: false);
        Assert.Equal("interstitial", h.Ads().CardShown); // not armed yet
        h.Seconds(1.1f);
        h.CloseCard(rewarded: false);
        Assert.Null(h.Ads().CardShown);
        Assert.Equal(1, h.Count("ad_interstitialOpened"));
        // The level's controller asked for the next one at its start.
        Assert.Equal(2, h.Calls("LoadInterstitial"));

        // A reward granted in the menu blocks the interstitial of the next opening.
        h.Load("menu");
        Assert.True(h.Ads().IsInterstitialReady);
        h.Do(() => h.Gui().ShowRewardedAd_Gold());
        h.Frames(1);
        h.CloseCard();
        Assert.True(h.Gui().dontShowAd);
        h.Do(() => h.Gui().Open_Level(2));
        Assert.Null(h.Ads().CardShown);
        Assert.Equal(1, h.Calls("ShowInterstitial"));
    }

    [Fact]
    public void Interstitials_switched_off_remotely_are_still_loaded_but_never_shown()
    {
        using var h = AdsFixture.Start(s =>
        {
            s.SetString(StoredKeys.RconfNoInterstitialAds, "x");
            s.SetString(StoredKeys.RconfShowSplashAd, "x");
        }, splash: true);
        h.Seconds(4.5f);
        h.Do(() => h.Gui().Open_Level(2));
        Assert.Null(h.Ads().CardShown);
        Assert.Equal(0, h.Ads().Calls.Count(c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal)));
        Assert.Equal(1, h.Calls("LoadInterstitial"));
        Assert.True(h.Ads().IsInterstitialReady);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_splash_covers_the_first_menu_for_4_2_s_and_tries_its_ad_at_4_s(bool switchStored, bool adShown)
    {
        using var h = AdsFixture.Start(s =>
        {
            if (switchStored) s.SetString(StoredKeys.RconfShowSplashAd, "x");
        }, splash: true);
        Assert.True(h.Obj("FakeSplash").activeSelf);
        h.Seconds(3.9f);
        Assert.Equal(0, h.Calls("ShowInterstitial SplashAd"));
        h.Seconds(0.2f); // 4.1 s
        Assert.Equal(adShown ? 1 : 0, h.Calls("ShowInterstitial SplashAd"));
        Assert.Equal(adShown ? "SplashAd" : null, h.Ads().CardPlacement);
        Assert.True(h.Obj("FakeSplash").activeSelf);
        Assert.False(h.Read(() => splash_screen.normalSplashDone));
        h.Seconds(0.15f); // 4.25 s
        Assert.False(h.Obj("FakeSplash").activeSelf);
        Assert.True(h.Read(() => splash_screen.normalSplashDone));
        if (adShown) h.CloseCard(rewarded: false);

        // The menu loaded again: no splash, no second try.
        h.Load("menu");
        Assert.False(h.Obj("FakeSplash").activeSelf);
        h.Seconds(5f);
        Assert.Equal(adShown ? 1 : 0, h.Calls("ShowInterstitial SplashAd"));
        Assert.True(h.Read(() => splash_screen.normalSplashDone));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_banner_in_the_menu_is_hidden_and_one_switched_off_stays_hidden(bool noBanner)
    {
        using var h = AdsFixture.Start(s =>
        {
            if (noBanner) s.SetString(StoredKeys.RconfNoBannerAds, "x");
        });
        h.Frames(1);
        Assert.False(h.Ads().BannerShown);
        h.Seconds(0.3f);
        Assert.Equal(noBanner ? 3 : 2, h.Calls("HideBanner"));
        h.Load("level1");
        h.Seconds(30f); // the service loads a hidden banner again
        Assert.Equal(!noBanner, h.Ads().BannerShown);
        Assert.Equal(2, h.Count("ad_bannerOpened"));
        Assert.Equal(1, h.Calls("LoadBanner"));
    }
}
