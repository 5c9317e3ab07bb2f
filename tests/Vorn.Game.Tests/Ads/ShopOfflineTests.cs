/*
 * Checks how the menu's shop goes offline and comes back as the device's reachability changes. A
 * checker on MenuUI looks at the network every three seconds, counts its looks in i and gives up
 * at MaxPings. The tests change Reachability on the device and move the clock around those checks.
 */
using Vorn.Engine.Device;
using Vorn.Game.Services;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Ads;

public class ShopOfflineTests
{
    /// <summary>
    /// Not the exact opposite of OfflineShown: a half-switched shop fails both, so each test
    /// asserts the full state it expects.
    /// </summary>
    private static bool ShopShown(GameHarness h) => h.Obj("Shop_Tab_Gold").activeSelf && h.Obj("offline_shop_content").activeSelf && !h.Obj("offline_shop_text").activeSelf;

    private static bool OfflineShown(GameHarness h) => !h.Obj("Shop_Tab_Gold").activeSelf && !h.Obj("Shop_Tab_Uniforms").activeSelf
        && !h.Obj("offline_shop_content").activeSelf && h.Obj("offline_shop_text").activeSelf;

    [Fact]
    public void An_offline_shop_comes_back_at_the_next_three_second_check_after_the_network_returns()
    {
        using var h = AdsFixture.Start(device: d => d.Reachability = NetworkReachability.NotReachable);
        Assert.True(OfflineShown(h));
        // Checks fall at 3, 6 and 9 s, so at 10 s three have run and the returning network is
        // noticed only at 12 s.
        h.Seconds(10f);
        h.Context.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(OfflineShown(h));
        h.Seconds(1.9f); // 11.9 s
        Assert.True(OfflineShown(h));
        h.Seconds(0.2f); // past 12 s: the fourth check
        Assert.True(ShopShown(h));
        Assert.Equal(4, h.Get<InternetChecker>("MenuUI").i);
    }

    [Fact]
    public void An_offline_shop_stops_checking_after_18_checks_until_the_menu_is_loaded_again()
    {
        using var h = AdsFixture.Start(device: d => d.Reachability = NetworkReachability.NotReachable);
        // Eighteen checks three seconds apart take 54 s, so 60 s runs past the last one. The
        // further 10 s would hold three more checks if it were still looking.
        h.Seconds(60f);
        Assert.Equal(InternetChecker.MaxPings, h.Get<InternetChecker>("MenuUI").i);
        h.Context.Device.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        h.Seconds(10f);
        Assert.True(OfflineShown(h));
        h.Load("menu");
        Assert.True(ShopShown(h));

        using var online = AdsFixture.Start();
        Assert.True(ShopShown(online));
    }
}
