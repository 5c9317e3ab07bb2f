/*
 * Checks how a remote configuration file turns two stored switches on or off, and when it must
 * leave them as they were. ServicesGame writes the file into its folder before the game boots; a
 * few frames later the tests compare the key-value store and the log with what they expect. A true
 * value stores the switch's key, a false or absent one deletes it, and a file that cannot be used
 * changes neither. The store belongs to the test and not to the game, so it can carry switches
 * from one run into the next.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Services;

namespace Vorn.Game.Tests.Services;

public class RemoteConfigTests
{
    private const string Both = "{\"rconf_nointerstitial_global\": true, \"rconf_is_init_huawei_y5lite\": true}";

    [Theory]
    // file, stored before (both keys), no-interstitial key after, huawei key after, the log line's start (null: none about a failure)
    [InlineData(Both, false, "no_ads", "rciihy5l", null)]
    [InlineData("{\"rconf_nointerstitial_global\": false, \"rconf_is_init_huawei_y5lite\": false}", true, null, null, null)]
    [InlineData("{\"rconf_nointerstitial_global\": true}", true, "no_ads", null, null)] // an absent switch takes its default, false
    [InlineData(null, true, "no_ads", "rciihy5l", "remote configuration not loaded")]
    [InlineData("{\"rconf_nointerstitial_global\": false,", true, "no_ads", "rciihy5l", "remote configuration not loaded")]
    [InlineData("{\"rconf_nointerstitial_global\": \"false\"}", true, "no_ads", "rciihy5l", "remote configuration not loaded")]
    [InlineData("[false]", true, "no_ads", "rciihy5l", "remote configuration not loaded")]
    [InlineData("", false, null, null, "remote configuration not loaded")]
    public void The_remote_file_drives_the_stored_switches_and_a_bad_one_leaves_them(string? file, bool storedBefore, string? noAds, string? huawei, string? failure)
    {
        var store = new MemoryKeyValueStore();
        // The keys must be in place before the game boots. A row that starts with them shows
        // whether they were deleted or kept; a row that starts without them shows whether they
        // were written.
        if (storedBefore)
        {
            store.SetString(StoredKeys.RconfNoInterstitialAds, StoredKeys.RconfNoInterstitialAdsText);
            store.SetString(StoredKeys.RconfIsInitHuaweiY5Lite, StoredKeys.RconfIsInitHuaweiY5LiteText);
        }
        using var g = new ServicesGame("menu", store, remoteConfig: file);
        g.H.Frames(3);
        // Holds on the rows with a missing or malformed file too: a bad configuration does not
        // keep the backend from being initialised.
        Assert.True(g.H.Read(() => Analytics.isBackendInit));
        // HasKey is asked first so that a missing key becomes null and matches the null in the
        // row.
        Assert.Equal(noAds, store.HasKey(StoredKeys.RconfNoInterstitialAds) ? store.GetString(StoredKeys.RconfNoInterstitialAds) : null);
        Assert.Equal(huawei, store.HasKey(StoredKeys.RconfIsInitHuaweiY5Lite) ? store.GetString(StoredKeys.RconfIsInitHuaweiY5Lite) : null);
        // Two patterns are collected so that a good row proves neither kind of line was logged.
        // The success line "Remote data loaded and ready" matches neither of them.
        var failures = g.H.Logged.Where(l => l.Contains("remote configuration", StringComparison.Ordinal) || l.StartsWith("Fetch", StringComparison.Ordinal)).ToList();
        if (failure == null)
        {
            Assert.Empty(failures);
            Assert.Contains(g.H.Logged, l => l.StartsWith("Remote data loaded and ready", StringComparison.Ordinal));
        }
        else Assert.StartsWith(failure, Assert.Single(failures)); // one line, naming the file
    }

    [Fact]
    public void A_later_fetch_with_false_deletes_what_an_earlier_one_stored()
    {
        var store = new MemoryKeyValueStore();
        // The braces-free using still disposes the first game before the second one boots, so only
        // the store links the two runs.
        using (var g = new ServicesGame("menu", store, remoteConfig: Both)) g.H.Frames(3);
        Assert.True(store.HasKey(StoredKeys.RconfNoInterstitialAds));
        // An empty object is a valid file with both switches absent, so both fall to false and
        // their keys go. A file that failed to load would have kept them.
        using (var g = new ServicesGame("menu", store, remoteConfig: "{}")) g.H.Frames(3);
        Assert.False(store.HasKey(StoredKeys.RconfNoInterstitialAds));
        Assert.False(store.HasKey(StoredKeys.RconfIsInitHuaweiY5Lite));
    }

    [Fact]
    public void Without_a_backend_no_event_is_logged_in_the_run_and_the_switches_stay()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(StoredKeys.RconfNoInterstitialAds, StoredKeys.RconfNoInterstitialAdsText);
        // A plain harness installs no local backend, unlike ServicesGame; the key seeded above
        // would be gone if a fetch had applied its defaults.
        using var h = new GameHarness("menu", store);
        h.Frames(3);
        Assert.False(h.Read(() => Analytics.isBackendInit));
        Assert.Contains(h.Logged, l => l.StartsWith("Could not resolve all", StringComparison.Ordinal));
        h.Tap("Menu_Settings");
        Assert.Empty(h.Read(() => Analytics.Events));
        Assert.True(store.HasKey(StoredKeys.RconfNoInterstitialAds));
    }
}
