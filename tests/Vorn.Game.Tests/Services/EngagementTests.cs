/*
 * Covers the rating request, the counting of play time, launches and level starts, and the link to
 * more games. Tests seed a MemoryKeyValueStore, run a menu or level on it and read the same store
 * back, because these features keep their state there between scenes and runs. Play minutes
 * gathered in levels feed the decision to open the rate panel in the menu. ServicesGame is used
 * where panels and events matter, GameHarness where only the counters do.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Services;
using Vorn.Game.Tests.Shell;

namespace Vorn.Game.Tests.Services;

public class EngagementTests
{
    /// <summary>
    /// Builds a save with a pending rating request. The never key is written as 0 and still blocks
    /// the panel, so its presence counts, not its value.
    /// </summary>
    private static MemoryKeyValueStore Due(int minutes, bool never = false)
    {
        var s = new MemoryKeyValueStore();
        s.SetString(StoredKeys.ShowRateRequest, StoredKeys.ShowRateRequestText);
        s.SetInt(StoredKeys.TimeInGame, minutes);
        if (never) s.SetInt(StoredKeys.NeverShowRateRequest, 0);
        return s;
    }

    [Theory]
    [InlineData(5, false, true)]
    [InlineData(4, false, false)] // 4 is not more than 4
    [InlineData(30, true, false)] // rated before: never again
    public void The_rate_panel_opens_in_the_menu_when_a_request_is_due_after_enough_play(int minutes, bool never, bool opens)
    {
        using var g = new ServicesGame("menu", Due(minutes, never), beforeBoot: Ready);
        Assert.Equal(opens, g.H.Obj("Panel_Rate").activeSelf);
        // Opening the panel consumes the request. When it stays shut, for example at 4 minutes,
        // the request remains stored.
        Assert.Equal(!opens, g.H.Store.HasKey(StoredKeys.ShowRateRequest));
        if (opens) Assert.Equal(new[] { "panel_rate", "rate_reminder" }, g.H.Events().Where(e => e.Contains("rate", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_low_rating_thanks_once_and_ends_the_requests_and_a_later_high_one_opens_the_store()
    {
        using var g = new ServicesGame("menu", Due(5), beforeBoot: Ready);
        g.H.Tap("Rate_Star_2");
        Assert.False(g.H.Obj("Panel_Rate").activeSelf);
        Assert.Equal(0, g.H.Store.GetInt(StoredKeys.NeverShowRateRequest));
        // The thanks text borrows the no-internet popup, so that popup's panel_noInternet event is
        // logged for a rating too.
        Assert.True(g.H.Obj(NoInternetPopup.Name).activeSelf);
        Assert.Equal(GUIscript2.ThanksForRatingText, g.H.Label(NoInternetPopup.Name + "_Text"));
        g.H.Seconds(2.2f);
        Assert.Contains("panel_noInternet", g.H.Events());

        // The popup's own text comes back for the next no-connection answer.
        g.H.Do(() => g.H.Find<GUIscript2>().Show_No_Internet_Popup());
        Assert.Equal(NoInternetPopup.Message, g.H.Label(NoInternetPopup.Name + "_Text"));

        var before = g.H.Events().Count;
        g.H.Do(() =>
        {
            var gui = g.H.Find<GUIscript2>();
            gui.Open_Rate();
            gui.Rate_openHighRate();
        });
        // A high rating after a low one adds its own event before the store link opens, and the
        // stored 0 becomes 1.
        Assert.Equal(new[] { "panel_rate", "rate_highRateGivenAfterLowRate", "rate_openurl", "rate_highRateGiven" }, g.H.Events().Skip(before));
        Assert.Equal(1, g.H.Store.GetInt(StoredKeys.NeverShowRateRequest));
        Assert.Equal(VornConfig.Shipped.Links.Store, g.H.Read(() => EngineContext.Current.Device.OpenedLinks.Last()));
        // The request was consumed when the panel opened, so Reset stores it again; a missing
        // request can then not be what keeps the panel shut.
        using var next = new ServicesGame("menu", g.H.Store is MemoryKeyValueStore m ? Reset(m) : Due(5));
        Assert.False(next.H.Obj("Panel_Rate").activeSelf);
    }

    /// <summary>The backend came up at an earlier menu start of this run.</summary>
    internal static void Ready(EngineContext ctx)
    {
        // The flag is set while ctx is entered so that it applies to the game about to boot, in
        // time for events logged during its first menu start.
        using (ctx.Enter()) Analytics.isBackendInit = true;
    }

    /// <summary>
    /// Changes and returns the same store, so the rating and the minutes already in it carry over.
    /// </summary>
    private static MemoryKeyValueStore Reset(MemoryKeyValueStore s)
    {
        s.SetString(StoredKeys.ShowRateRequest, StoredKeys.ShowRateRequestText);
        return s;
    }

    [Fact]
    public void Not_now_and_the_back_key_close_the_rate_panel_until_the_next_level_end()
    {
        using var g = new ServicesGame("menu", Due(9), beforeBoot: Ready);
        g.H.BackKey();
        Assert.False(g.H.Obj("Panel_Rate").activeSelf);
        Assert.False(g.H.Obj("PopupMenu_Quit").activeSelf); // the back key answered the panel, not the menu
        // Closing the panel stores no rating, so a later request can still open it.
        Assert.False(g.H.Store.HasKey(StoredKeys.NeverShowRateRequest));
        Assert.Equal(1, g.H.Events().Count("rate_notGivenThisTime"));
    }

    /// <summary>
    /// Minutes round to the nearest whole: 89 s is 1.48 and gives 1, 212 s is 3.53 and gives 4, and
    /// 29 s gives 0.
    /// </summary>
    [Theory]
    [InlineData(89f, 1)]
    [InlineData(149f, 2)]
    [InlineData(29f, 0)]
    [InlineData(212f, 4)]
    public void A_level_scene_adds_its_rounded_minutes_when_it_ends(float seconds, int minutes)
    {
        var store = new MemoryKeyValueStore();
        // The seeded 10 shows that the total is added to; TimeInGameRate has no earlier value and
        // ends at just the new minutes.
        store.SetInt(StoredKeys.TimeInGame, 10);
        using var h = new GameHarness("level1", store);
        h.Seconds(seconds);
        h.Do(() => SceneManager.LoadScene("menu"));
        h.Frames(3);
        Assert.Equal(10 + minutes, store.GetInt(StoredKeys.TimeInGame));
        Assert.Equal(minutes, store.GetInt(StoredKeys.TimeInGameRate));
    }

    [Fact]
    public void Minutes_are_counted_when_the_app_quits_or_pauses_inside_a_level_and_never_twice()
    {
        var store = new MemoryKeyValueStore();
        using var h = new GameHarness("level1", store);
        h.Seconds(95f);
        // 95 s is 1.58 minutes, credited as 2. The later quit may add only what exceeds that;
        // crediting the full 3 again would give 5.
        h.Host.ApplicationPause(true); // an ad or the background: credited now
        Assert.Equal(2, store.GetInt(StoredKeys.TimeInGame));
        h.Host.ApplicationPause(false);
        h.Seconds(60f);
        h.Context.ApplicationQuit(); // 155 s in all: 3 minutes, one more
        Assert.Equal(3, store.GetInt(StoredKeys.TimeInGame));
        h.Do(() => SceneManager.LoadScene("menu")); // the scene's end after the quit adds nothing more
        h.Frames(3);
        Assert.Equal(3, store.GetInt(StoredKeys.TimeInGame));
        Assert.Equal(3, store.GetInt(StoredKeys.TimeInGameRate));
    }

    [Fact]
    public void Time_behind_the_pause_popup_is_not_play()
    {
        var store = new MemoryKeyValueStore();
        using var h = new GameHarness("level1", store);
        h.Seconds(20f);
        h.Do(() => h.Find<GUIscript2>().PauseGame());
        // Counting the pause would make 140 s, or 2 minutes. The 20 s before it round to 0, so a
        // total of 0 shows the pause was left out.
        h.Seconds(120f);
        h.Context.ApplicationQuit();
        Assert.Equal(0, store.GetInt(StoredKeys.TimeInGame));
    }

    [Fact]
    public void Launches_are_counted_once_a_run_and_level_starts_each_time()
    {
        var store = new MemoryKeyValueStore();
        // Three scenes load in this one run, yet the seeded 4 rises only to 5, while the two level
        // loads are counted separately.
        store.SetInt(StoredKeys.TimesLaunched, 4);
        using var h = new GameHarness("menu", store);
        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(3);
        h.Do(() => SceneManager.LoadScene("level1"));
        h.Frames(3);
        Assert.Equal(5, store.GetInt(StoredKeys.TimesLaunched));
        Assert.Equal(2, h.Read(() => playedGamesCounter.played_games_count));
    }

    [Fact]
    public void More_games_opens_the_makers_page_and_logs_it()
    {
        using var g = new ServicesGame("menu");
        g.H.Tap("Menu_MoreGames");
        Assert.Equal(VornConfig.Shipped.Links.Developer, g.H.Read(() => EngineContext.Current.Device.OpenedLinks.Last()));
        Assert.Equal(1, g.H.Events().Count("game_url_moregames"));
        Assert.Contains("game_url_moregames", g.FileEvents());
    }
}
