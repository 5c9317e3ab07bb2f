/*
 * Checks how analytics events and privacy choices travel from a tap, or a direct Analytics.Log
 * call, to the services behind them. Tests that boot a ServicesGame act through its H harness and
 * then compare separate records: Analytics.Events for what was logged, FileEvents for what the
 * backend kept, and Ads.Calls for what the ad service was told. Being ready (isBackendInit) and
 * being allowed to collect (CollectionEnabled) are two conditions, and an event needs both to
 * reach the file. The store passed to a boot carries choices from one start to the next. The file
 * format and rotation tests use LocalAnalyticsBackend without a game.
 */
using System.Text.Json;
using Vorn.Engine.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Game.Services;
using Vorn.Game.Tests.Shell;
using Vorn.Game.Services.Local;

namespace Vorn.Game.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Nothing_is_collected_before_consent_and_accepting_switches_collection_on()
    {
        using var g = new ServicesGame("menu", consent: false);
        g.H.Frames(2);
        Assert.True(g.H.Obj("Panel_GDPR").activeSelf);
        Assert.False(g.Backend.CollectionEnabled);
        Assert.Equal(new[] { "consent false", "do_not_sell=true" }, g.Ads.Calls); // the stored (absent) choices, before anything else
        g.H.Tap("GDPR_Privacy"); // logged through the gate, but the backend does not keep it yet
        // The in-memory list fills even while collection is off, so finding an event here does not
        // show that it was written; the file is checked separately.
        Assert.Contains("gdpr_privacypolicy", g.H.Read(() => Analytics.Events));
        Assert.Empty(g.FileEvents());

        g.H.Tap("GDPR_Accept");
        Assert.False(g.H.Obj("Panel_GDPR").activeSelf);
        Assert.Equal("gacc", g.H.Store.GetString(StoredKeys.GdprAccept));
        Assert.Equal(1, g.H.Store.GetInt(StoredKeys.GdprPersonalAds));
        Assert.Equal(1, g.H.Store.GetInt(StoredKeys.GdprAnalytics));
        // The list is not cleared in this test, so the first pair comes from the start and the
        // second from the tap. do_not_sell is the inverse of the consent value in both pairs.
        Assert.Equal(new[] { "consent false", "do_not_sell=true", "consent true", "do_not_sell=false" }, g.Ads.Calls);
        Assert.True(g.Backend.CollectionEnabled && g.Backend.CrashCollectionEnabled);
        g.H.Tap("Menu_Settings");
        // Exact equality also shows that the earlier gdpr_privacypolicy was dropped, not held back
        // and written once collection began.
        Assert.Equal(new[] { "game_panel_settings" }, g.FileEvents());

        // Every line is JSON with the device clock's time.
        var line = JsonDocument.Parse(File.ReadAllLines(g.EventsFile).Single()).RootElement;
        // The comparison is to the millisecond, so the device clock must read the same here as
        // when the tap was logged. A step added in between that moves the clock would break it.
        var now = g.H.Read(() => EngineContext.Current.Device.Clock.Now);
        Assert.Equal(now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture), line.GetProperty("time").GetString());
    }

    [Fact]
    public void The_consent_panel_opens_at_every_start_until_it_is_accepted()
    {
        // One store serves four starts in a row, and each game is disposed before the next boots,
        // so the store is what links them.
        var store = new MemoryKeyValueStore();
        // Two starts without an answer show that merely displaying the panel does not count as
        // one.
        for (int start = 0; start < 2; start++)
        {
            using var g = new ServicesGame("menu", store, consent: false);
            Assert.True(g.H.Obj("Panel_GDPR").activeSelf);
        }
        using (var g = new ServicesGame("menu", store, consent: false))
            g.H.Tap("GDPR_Accept");
        using var after = new ServicesGame("menu", store, consent: false);
        Assert.False(after.H.Obj("Panel_GDPR").activeSelf);
        Assert.True(after.Backend.CollectionEnabled); // the stored choice reached the backend at start
        // Only the accepted pair is sent: a stored choice is applied directly, without a refusal
        // going out first.
        Assert.Equal(new[] { "consent true", "do_not_sell=false" }, after.Ads.Calls);
    }

    [Fact]
    public void Before_the_backend_is_ready_events_are_dropped()
    {
        // A level started directly never starts the backend: its events go nowhere.
        using var g = new ServicesGame("level1");
        g.H.Do(() => g.H.Find<GUIscript2>().PauseGame());
        g.H.Frames(2);
        // With isBackendInit false even the in-memory list stays empty, which differs from the
        // state before consent, where events are listed but not written.
        Assert.False(g.H.Read(() => Analytics.isBackendInit));
        Assert.Empty(g.H.Read(() => Analytics.Events));
        Assert.Empty(g.FileEvents());
    }

    /// <summary>
    /// Columns: the GUIscript2 method to call, the events the file must gain, the stored key and
    /// its value, the ad calls joined by '|' (empty when none is expected), and whether collection
    /// is on afterwards. The game starts with consent, so the two ad rows leave collection on.
    /// </summary>
    [Theory]
    [InlineData("PP_Ads_Disable", new[] { "gdpr_ads_disabled" }, "GDPR_PersonalAds", 0, "consent false|do_not_sell=true", true)]
    [InlineData("PP_Ads_Enable", new[] { "gdpr_ads_enabled" }, "GDPR_PersonalAds", 1, "consent true|do_not_sell=false", true)]
    [InlineData("PP_Anal_Disable", new[] { "gdpr_analytics_disabled" }, "GDPR_Analytics", 0, "", false)]
    [InlineData("PP_Anal_Enable", new[] { "gdpr_analytics_enabled" }, "GDPR_Analytics", 1, "", true)]
    public void Each_privacy_switch_stores_its_choice_tells_the_services_and_logs_in_its_order(string op, string[] collected, string key, int stored, string adCalls, bool collecting)
    {
        using var g = new ServicesGame("menu");
        g.H.Tap("Menu_Settings");
        g.H.Tap("Settings_Privacy");
        Assert.True(g.H.Obj("PopupMenu_Privacy").activeSelf);
        // Opening the two panels may already have written events, so only those after this count
        // are compared.
        int before = g.FileEvents().Count;
        // The start has already told the ad service its stored choices; clearing leaves just the
        // calls made by the switch.
        g.Ads.Calls.Clear();
        // The method is looked up by name and must be public and without parameters. After a
        // rename GetMethod returns null and the row fails here, not at compile time.
        g.H.Do(() => typeof(GUIscript2).GetMethod(op)!.Invoke(g.H.Find<GUIscript2>(), null));
        // Switching analytics off logs first, while collection is on: the last event kept.
        Assert.Equal(collected, g.FileEvents().Skip(before));
        Assert.Equal(stored, g.H.Store.GetInt(key));
        Assert.Equal(adCalls.Length == 0 ? Array.Empty<string>() : adCalls.Split('|'), g.Ads.Calls);
        Assert.Equal(collecting, g.Backend.CollectionEnabled);
        // The check mark objects are public fields named after the switch: GDPR_Analytics leads to
        // pp_anal_checked. The pattern below treats a null field as not checked.
        string box = key == "GDPR_PersonalAds" ? "pp_ads" : "pp_anal";
        Assert.Equal(stored == 1, g.H.Read(() => g.H.Find<GUIscript2>().GetType().GetField(box + "_checked")!.GetValue(g.H.Find<GUIscript2>()) is GameObject { activeSelf: true }));
    }

    [Fact]
    public void The_privacy_panel_before_any_consent_shows_both_unchecked_and_the_back_key_closes_only_it()
    {
        // Ready marks the backend as initialised before the boot; without that, Analytics.Events
        // would stay empty and the order check below would have nothing to compare.
        using var g = new ServicesGame("menu", consent: false, beforeBoot: EngagementTests.Ready);
        g.H.Do(() =>
        {
            var gui = g.H.Find<GUIscript2>();
            // The consent panel is hidden by hand, not accepted, so the privacy panel opens while
            // no choice is stored.
            gui.GDPR_Panel!.SetActive(false);
            gui.Open_PP_Panel();
        });
        Assert.True(g.H.Obj("pp_ads_unchecked").activeSelf && g.H.Obj("pp_anal_unchecked").activeSelf);
        // The filter keeps names that start with "panel_", which leaves out the "game_panel_"
        // family. The privacy event comes before the settings one.
        Assert.Equal(new[] { "panel_pr", "panel_settings" }, g.H.Read(() => Analytics.Events.ToArray()).Where(e => e.StartsWith("panel_", StringComparison.Ordinal)));

        // A second game with consent reaches the same panel by taps, so settings lies under it and
        // each back key press can be seen to close one layer.
        using var s = new ServicesGame("menu");
        s.H.Tap("Menu_Settings");
        s.H.Tap("Settings_Privacy");
        s.H.BackKey();
        Assert.False(s.H.Obj("PopupMenu_Privacy").activeSelf);
        Assert.Equal("settings", s.H.Read(() => s.H.Find<GUIscript2>().CurrentPanel));
        s.H.BackKey();
        Assert.Equal("main", s.H.Read(() => s.H.Find<GUIscript2>().CurrentPanel));
    }

    /// <summary>
    /// Rows mostly pair a known name with a near miss. The allowed suffixes differ by family: level
    /// 0 is valid after game_load_lvl_ but not after game_dead_lvl_. The known spelling is
    /// "wapons", so correcting it in a call makes the event unknown.
    /// </summary>
    [Theory]
    [InlineData("ad_rewardedReward_camopink", true)]
    [InlineData("ad_rewardedReward_ammo", false)]
    [InlineData("game_dead_lvl_1", true)]
    [InlineData("game_dead_lvl_0", false)]
    [InlineData("game_load_lvl_0", true)]
    [InlineData("game_load_lvl_7", false)]
    [InlineData("game_reload_lvl_level4", true)]
    [InlineData("game_reload_lvl_level9", false)]
    [InlineData("game_panel_wapons", true)]
    [InlineData("game_panel_weapons", false)]
    [InlineData("rate_highRateGivenAfterLowRate", true)]
    public void The_catalogue_knows_its_events_and_their_composed_families(string name, bool known) =>
        Assert.Equal(known, AnalyticsEvents.IsKnown(name));

    [Fact]
    public void A_misspelt_event_fails_a_test_and_is_one_log_line_in_a_players_game()
    {
        using var g = new ServicesGame("menu", beforeBoot: EngagementTests.Ready);
        g.H.Do(() => Assert.Throws<ArgumentException>(() => Analytics.Log("game_panel_weapons")));

        var lines = new List<string>();
        // With RethrowComponentErrors off, the unknown name does not throw: the event is still
        // listed and the problem goes to the Log callback.
        var ctx = VornGame.CreateContext(new MemoryKeyValueStore(), new EngineOptions { RethrowComponentErrors = false, Log = lines.Add });
        using (ctx.Enter())
        {
            // No menu start runs in this bare context, so the flag is set by hand; otherwise both
            // events would be dropped and the count would be 0.
            Analytics.isBackendInit = true;
            Analytics.Log("game_panel_weapons");
            Analytics.Log("game_panel_weapons");
            Assert.Equal(2, Analytics.Events.Count);
        }
        // Two calls give two events but one line, so repeating a bad name does not fill the log.
        Assert.Single(lines, l => l.Contains("game_panel_weapons", StringComparison.Ordinal));
    }

    [Fact]
    public void The_events_file_is_rotated_at_its_size_and_keeps_two_older_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-an-" + Guid.NewGuid().ToString("N"));
        var queue = new GameThreadQueue();
        // The small limit forces many rotations, and the fixed clock keeps line lengths
        // predictable. The block ends before the files are read, so the checks see their final
        // state.
        using (var b = new LocalAnalyticsBackend(queue, dir, null, () => new DateTime(2026, 12, 24, 23, 0, 0)) { RotateAtBytes = 1000 })
        {
            b.LogEvent("game_pause"); // collection is off: nothing
            Assert.False(File.Exists(Path.Combine(dir, "analytics.jsonl")));
            b.SetCollectionEnabled(true);
            // Each line holds at least the time and the event name, about 56 bytes, so 200 lines
            // exceed 11,000 bytes while three files of 1000 hold at most 3000. Older lines have to
            // be lost.
            for (int i = 0; i < 200; i++) b.LogEvent(i % 2 == 0 ? "game_pause" : "game_resume");
        }
        try
        {
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "analytics.1.jsonl", "analytics.2.jsonl", "analytics.jsonl" }, files);
            int lines = 0;
            foreach (var f in files)
            {
                var path = Path.Combine(dir, f!);
                // The lower bound rules out an empty file left by a rotation; the upper one means
                // the limit is not exceeded even by the last line written.
                Assert.InRange(new FileInfo(path).Length, 1, 1000);
                foreach (var l in File.ReadAllLines(path))
                {
                    Assert.StartsWith("game_", JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
                    lines++;
                }
            }
            Assert.InRange(lines, 30, 199); // the oldest went
            // The loop ends at i = 199, an odd number, so the newest event is game_resume and it
            // must be in the file without a number.
            var last = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Last();
            Assert.Contains("game_resume", last);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void An_unusual_event_name_is_still_one_valid_json_line()
    {
        // The name holds a quote, a line break and a backslash, the characters that would damage a
        // JSON line if written unescaped.
        var line = System.Text.Encoding.UTF8.GetString(LocalAnalyticsBackend.EventLine(new DateTime(2026, 1, 2, 3, 4, 5, 6), "a\"b\n\\c"));
        Assert.EndsWith("\n", line);
        // A raw line break inside the name would split the record in two for a reader that goes
        // line by line.
        Assert.Single(line.TrimEnd('\n').Split('\n'));
        var e = JsonDocument.Parse(line).RootElement;
        Assert.Equal("a\"b\n\\c", e.GetProperty("event").GetString());
        // The 6 milliseconds are padded to three digits, .006.
        Assert.Equal("2026-01-02T03:04:05.006", e.GetProperty("time").GetString());
    }
}
