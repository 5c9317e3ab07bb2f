/*
 * Boots a level through GameHarness, raises hits, a death and finishes by hand, and compares the
 * text of the report that LevelEvents.Reported hands out at each finish. Hits and deaths add up
 * between finishes, so the order of the raised events decides which report counts them.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Tests.Level;

/// <summary>The bot's report of a finish: the weapon in play, the hits taken and the deaths since the previous finish.</summary>
public class FinishReportTests
{
    [Fact]
    public void A_finish_reports_the_hits_and_deaths_since_the_previous_one_and_starts_counting_afresh()
    {
        using var h = new GameHarness("level1");
        var reports = new List<FinishReport>();
        var events = LevelEvents.Of(h.Context);
        events.Reported += reports.Add;
        var hero = h.Find<animationsVorn>();

        h.Do(() =>
        {
            Prefs.SetExclusive(StoredKeys.WeaponShotgunPlay, StoredKeys.WeaponShotgunPlayText, StoredKeys.WeaponPlayGroup);
            hero.gameObject.BroadcastMessage("Vorn_Hit");
            hero.Vorn_Hit_Boss();
            events.HeroDied();
            events.RaiseFinished("level1", 54.716f);
            // One hit and no death since the first finish: counts carried over would make the
            // second report read 3 hits and 1 death.
            hero.gameObject.BroadcastMessage("Vorn_Hit");
            events.RaiseFinished("level2", 61f);
        });

        // 54.716 s appears twice, cut to whole seconds as 0:00:54 and rounded to 54.72.
        Assert.Equal("finished level1 in 0:00:54 (54.72 s), shotgun, 2 hits, 1 death, no videos", reports[0].ToString());
        Assert.Equal("finished level2 in 0:01:01 (61.00 s), shotgun, 1 hit, 0 deaths, no videos", reports[1].ToString());
    }

    [Fact]
    public void Without_a_weapon_key_the_report_names_the_gun()
    {
        using var h = new GameHarness("menu");
        Assert.Equal("gun", h.Read(() => { Prefs.DeleteKey(StoredKeys.WeaponGunPlay); return FinishReport.WeaponInPlay(); }));
    }
}
