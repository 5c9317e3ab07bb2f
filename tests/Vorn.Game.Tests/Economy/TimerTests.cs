/*
 * Checks the game's daily reward period, wait for lives and gold-video cooldown, together with the
 * text form in which their start moments are stored. The period tests boot a scene on a manual
 * clock, move that clock by hand and then step frames, since stepping frames does not move the
 * clock and the labels and keys change only once frames run. What survives a run is the stored
 * start, so tests that span two runs hand the same store and clock to both. Expected labels are
 * the period's length less the time since that start.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class TimerTests
{
    private static readonly DateTime Noon = EconomyFixture.Noon;

    /// <summary>
    /// The first and last seconds of the DateTime range are covered beside an ordinary date. Year 1
    /// has zero ticks, so its text is long.MinValue itself, which still begins with a minus.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 10, 12, 0, 0)]
    [InlineData(1, 1, 1, 0, 0, 0)]
    [InlineData(9999, 12, 31, 23, 59, 59)]
    public void A_moment_is_stored_as_negative_utc_ticks_and_read_back(int y, int mo, int d, int hh, int mm, int ss)
    {
        var utc = new DateTime(y, mo, d, hh, mm, ss, DateTimeKind.Utc);
        string text = StoredMoment.Encode(utc);
        // The sign bit is set over the ticks, which leaves the tick bits readable and makes the
        // number negative for any date.
        Assert.Equal((long.MinValue | utc.Ticks).ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.StartsWith("-", text);
        Assert.True(StoredMoment.TryDecode(text, out var back));
        Assert.Equal(utc, back);
        // DateTime equality ignores Kind, so the line above would pass with a wrong one; a later
        // ToUniversalTime would then shift the moment.
        Assert.Equal(DateTimeKind.Utc, back.Kind);
    }

    /// <summary>
    /// A valid number has the sign bit set, bit 62 clear and the ticks in the 62 bits below. -1 has
    /// all bits set, while -4611686018427387905 clears only bit 62 and so holds 2^62-1 ticks, more
    /// than DateTime can represent. The last row does not fit in a long at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("638771904000000000")]              // no local mark
    [InlineData("-1")]                              // bit 62 set
    [InlineData("-4611686018427387905")]            // ticks past the last moment
    [InlineData("99999999999999999999")]
    public void Text_that_is_no_moment_is_refused(string text) => Assert.False(StoredMoment.TryDecode(text, out _));

    /// <summary>
    /// Whole hours are dropped, not carried into the minutes: 3909 seconds is 1:05:09 and reads
    /// 05:09.
    /// </summary>
    [Theory]
    [InlineData(24 * 60 + 59, "24:59")]
    [InlineData(3 * 60 + 7, "03:07")]
    [InlineData(3600 + 5 * 60 + 9, "05:09")]
    public void The_label_shows_minutes_and_seconds_within_the_hour(int seconds, string label)
        => Assert.Equal(label, StoredMoment.Label(TimeSpan.FromSeconds(seconds)));

    /// <summary>The first start stores the day's start; 1440 minutes later, at a later run, the popup opens at once and a new day starts.</summary>
    [Fact]
    public void The_daily_period_runs_across_runs_and_opens_the_popup()
    {
        // Both outlive the first run. Disposing a harness also disposes its store, so the test
        // relies on the in-memory store keeping its values after that.
        var store = new MemoryKeyValueStore();
        var clock = new ManualDeviceClock(Noon);
        using (var h = EconomyFixture.Start("menu", store: store, clock: clock))
        {
            Assert.True(store.HasKey(StoredKeys.Timer24h));
            Assert.True(StoredMoment.TryDecode(store.GetString(StoredKeys.Timer24h), out var start));
            Assert.Equal(Noon.ToUniversalTime(), start);
            clock.Advance(TimeSpan.FromMinutes(1439));
            h.Frames(2);
            Assert.False(h.Shown("PopupMenu_DailyReward"));
        }
        // The last minute passes between the runs, so the 1440th is noticed by the second run's
        // start and not by a frame of the first.
        clock.Advance(TimeSpan.FromMinutes(1));
        using var next = EconomyFixture.Start("menu", store: store, clock: clock);
        Assert.True(next.Shown("PopupMenu_DailyReward"));
        // The new period is already stored while the popup is open, before the reward is
        // collected.
        Assert.True(StoredMoment.TryDecode(store.GetString(StoredKeys.Timer24h), out var restarted));
        Assert.Equal(clock.Now.ToUniversalTime(), restarted);
        next.Tap("DailyReward_Collect");
        Assert.Equal(5, store.GetInt(StoredKeys.SaveTotalScore));
        next.Frames(10);
        Assert.False(next.Shown("PopupMenu_DailyReward"));
    }

    /// <summary>
    /// The level is booted with an empty daily key, so both the missing key and the missing
    /// component show that only the menu case above starts a day.
    /// </summary>
    [Fact]
    public void Levels_carry_no_daily_period()
    {
        using var h = EconomyFixture.Start("level1");
        Assert.False(h.Store.HasKey(StoredKeys.Timer24h));
        Assert.Empty(h.Scene.Objects.SelectMany(o => o.Components).OfType<countdownTimer24h>());
    }

    /// <summary>A wait left running when the app closed ends in the first frame of the next run, 40 minutes later.</summary>
    [Fact]
    public void The_lives_wait_ends_across_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var clock = new ManualDeviceClock(Noon);
        using (var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, -1), clock: clock, store: store))
        {
            h.Do(h.Gui().StartLivesWait);
            clock.Advance(TimeSpan.FromSeconds(61));
            h.Frames(2);
            // 25:00 less 61 seconds.
            Assert.Equal("23:59", h.Label("TimerLivesCounter"));
        }
        clock.Advance(TimeSpan.FromMinutes(40));
        using var next = EconomyFixture.Start("level1", store: store, clock: clock);
        // By now 41:01 have passed since the start. The second run sets no lives itself, so the
        // step from -1 to 3 comes from the ended wait.
        Assert.Equal(3, store.GetInt(StoredKeys.LivesNumber));
        Assert.False(store.HasKey(StoredKeys.Timer25min));
        next.Frames(1);
        Assert.Equal("00:00", next.Label("TimerLivesCounter"));
    }

    /// <summary>The gold-video cooldown greys the button from a stored start and ends at its ten minutes.</summary>
    [Fact]
    public void The_gold_video_cooldown_resumes_greyed_and_ends_white()
    {
        var clock = new ManualDeviceClock(Noon);
        // Nine of the ten minutes are already used up at boot, which leaves the 01:00 read below.
        using var h = EconomyFixture.Start("level1", s => s.SetString(StoredKeys.AdsTimer, StoredMoment.Encode(Noon.AddMinutes(-9))), clock: clock);
        Assert.True(h.Gui()._countdownTimerAds!.startCAds);
        Assert.Equal(GUIscript2.VideoButtonGrey, h.Get<Vorn.Engine.UI.Image>("Shop_VideoGold_Icon").color);
        h.Frames(1);
        Assert.Equal("01:00", h.Label("TimerAds"));
        clock.Advance(TimeSpan.FromMinutes(1));
        h.Frames(2);
        Assert.Equal(countdownTimerAds.ReadyText, h.Label("TimerAds"));
        Assert.Equal(Vorn.Engine.Rendering.Color.White, h.Get<Vorn.Engine.UI.Image>("Shop_VideoGold_Icon").color);
        Assert.False(h.Store.HasKey(StoredKeys.AdsTimer));
    }

    /// <summary>A stored moment that does not read is logged once, deleted and taken as absent: the daily timer starts a new period.</summary>
    [Theory]
    [InlineData(StoredKeys.Timer24h, "menu")]
    [InlineData(StoredKeys.Timer25min, "level1")]
    [InlineData(StoredKeys.AdsTimer, "level1")]
    public void Bad_stored_text_is_logged_deleted_and_taken_as_absent(string key, string scene)
    {
        var clock = new ManualDeviceClock(Noon);
        using var h = EconomyFixture.Start(scene, s => s.SetString(key, "12:00 yesterday"), clock: clock);
        Assert.Single(h.Logged, l => l.StartsWith(key + ":", StringComparison.Ordinal));
        h.Frames(5);
        if (key == StoredKeys.Timer24h)
        {
            Assert.True(StoredMoment.TryDecode(h.Store.GetString(key), out var start));
            Assert.Equal(Noon.ToUniversalTime(), start);
            Assert.False(h.Shown("PopupMenu_DailyReward"));
        }
        else Assert.False(h.Store.HasKey(key));
        // The count is still one after five more frames, so the bad text is not read and logged
        // again each frame.
        Assert.Single(h.Logged, l => l.StartsWith(key + ":", StringComparison.Ordinal));
    }

    /// <summary>A clock moved back before a period began starts the period again from now: never longer than its length.</summary>
    [Fact]
    public void A_clock_moved_back_never_makes_a_wait_longer_than_its_period()
    {
        var clock = new ManualDeviceClock(Noon);
        using var h = EconomyFixture.Start("level1", clock: clock);
        h.Do(h.Gui().StartLivesWait);
        clock.Advance(TimeSpan.FromMinutes(10));
        h.Frames(2);
        Assert.Equal("15:00", h.Label("TimerLivesCounter"));
        // The clock now stands 2:50 before the stored start. Plain subtraction would leave
        // 3:15:00, which the label would show as 15:00; the expected 25:00 proves that the wait
        // began anew.
        clock.Advance(TimeSpan.FromHours(-3));
        h.Frames(2);
        Assert.Equal("25:00", h.Label("TimerLivesCounter"));
        clock.Advance(TimeSpan.FromMinutes(25));
        h.Frames(2);
        Assert.False(h.Store.HasKey(StoredKeys.Timer25min));
    }
}
