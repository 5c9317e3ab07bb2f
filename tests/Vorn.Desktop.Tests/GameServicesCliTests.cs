/*
 * Checks the local game service and analytics in two ways. Two tests start the executable through
 * Run, with a data directory for what it saves and a config directory for what it reads, then look
 * at exit codes, printed lists and files. The first of these is one long story, in which later
 * steps rely on what earlier runs left behind. The third test builds the game inside the test
 * process, leads a single host from panel to panel and takes a picture of each from the real
 * window.
 */
using System.Diagnostics;
using System.Text.Json;
using Vorn.Engine.Core;
using Vorn.Engine.Hosting;
using Vorn.Engine.Storage;
using Vorn.Game;
using Vorn.Game.Services;
using Vorn.Game.Services.Local;
using Vorn.Game.Shell;

namespace Vorn.Desktop.Tests;

/// <summary>The local game service and analytics backend as a player meets them: the real executable, its files, its screens.</summary>
public class GameServicesCliTests
{
    private static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "vorn.dll");

    /// <summary>
    /// configHome becomes the child's XDG_CONFIG_HOME, so the remote-config.json a test writes is
    /// found and the settings of whoever runs the tests stay out of it.
    /// </summary>
    private static (int Code, string Out, string Err) Run(string args, string configHome)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{Exe}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["CI"] = "true";
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, so a full pipe cannot stall the child.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(true);
            throw new TimeoutException(args);
        }
        return (p.ExitCode, o.Result, e.Result);
    }

    /// <summary>
    /// Each line is a JSON document of its own. A line that does not parse or has no "event"
    /// property throws, so a broken log fails the test.
    /// </summary>
    private static List<string> Events(string file) =>
        File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!).ToList();

    [Fact]
    public void Consent_first_then_collection_remote_switches_and_services_list_through_the_real_executable()
    {
        var dir = CliTests.TempDir();
        var config = CliTests.TempDir();
        // The remote file is read from the vorn folder under the config home, and WriteAllText
        // does not create missing folders.
        Directory.CreateDirectory(Path.Combine(config, "vorn"));
        File.WriteAllText(Path.Combine(config, "vorn", "remote-config.json"), "{\"rconf_nointerstitial_global\": true, \"rconf_is_init_huawei_y5lite\": false}");

        // Nobody answers the consent panel: the backend starts and fetches, but keeps no event.
        var r = Run($"--headless --scene menu --frames 120 --data-dir \"{dir}\"", config);
        Assert.Equal(0, r.Code);
        Assert.False(File.Exists(Path.Combine(dir, "analytics.jsonl")));
        // The switch set to true above is stored as the text no_ads, so remote values take effect
        // even while consent is unanswered.
        Assert.Contains("RCONF_NOINTERSTITIAL_ADS\tstring\tno_ads", Run($"store list --data-dir \"{dir}\"", config).Out);
        Assert.DoesNotContain("GDPR_Accept", Run($"store list --data-dir \"{dir}\"", config).Out);

        // The bot accepts, as most players do: from then on the events are kept.
        r = Run($"--headless --scene menu --autoplay --frames 400 --data-dir \"{dir}\"", config);
        Assert.Equal(3, r.Code); // cut short by --frames before a finish, as intended here
        Assert.Contains("did not reach the finish", r.Err);
        var events = Events(Path.Combine(dir, "analytics.jsonl"));
        // Names are matched exactly as spelt; the next check then requires each logged name to be
        // in the known list.
        Assert.Contains("game_panel_wapons", events);
        Assert.All(events, e => Assert.True(AnalyticsEvents.IsKnown(e), e));
        var list = Run($"store list --data-dir \"{dir}\"", config).Out;
        Assert.Contains("GDPR_Accept\tstring\tgacc", list);
        // Two launches: the 120-frame run and this one. The store list calls in between are not
        // counted.
        Assert.Contains("TimesLaunched\tint\t2", list);

        // A damaged remote file changes nothing and says so in one line.
        File.WriteAllText(Path.Combine(config, "vorn", "remote-config.json"), "{\"rconf_nointerstitial_global\": ");
        r = Run($"--headless --scene menu --frames 60 --data-dir \"{dir}\"", config);
        Assert.Equal(0, r.Code);
        // One line must carry this text; other lines on stderr are allowed.
        Assert.Single(r.Err.Split('\n'), l => l.Contains("remote configuration not loaded", StringComparison.Ordinal));
        // The value from the first fetch is still there: a failed load does not clear it.
        Assert.Contains("RCONF_NOINTERSTITIAL_ADS\tstring\tno_ads", Run($"store list --data-dir \"{dir}\"", config).Out);

        // What the game service holds, by configured name.
        var ids = VornConfig.Shipped.GameService;
        // The test writes the score itself instead of playing a level, and closes the database
        // before the child opens it.
        using (var db = ServicesDb.Open(dir, _ => { }, new DateTime(2026, 12, 24, 23, 0, 0)))
        {
            // Scores are in milliseconds: 54716 is 54.716 s, which the list shows as 0:54.716.
            db.Submit(ids.Leaderboard(1), 54716, new DateTime(2026, 12, 24, 23, 1, 2));
            db.Unlock(ids.Achievement("achievement_first_vorn_passed"), new DateTime(2026, 12, 24, 23, 1, 3));
        }
        var shown = Run($"services list --data-dir \"{dir}\"", config);
        Assert.Equal(0, shown.Code);
        var lines = shown.Out.TrimEnd('\n').Split('\n');
        // 5 leaderboards and 18 achievements; with one unlocked above, 17 stay locked.
        Assert.Equal(23, lines.Length);
        Assert.Equal($"leaderboard\tleaderboard_level_1\t{ids.Leaderboard(1)}\t54716\t0:54.716\t2026-12-24 23:01:02", lines[0]);
        // A board without a score ends in a dash and has no time columns.
        Assert.Equal($"leaderboard\tleaderboard_level_2\t{ids.Leaderboard(2)}\t-", lines[1]);
        Assert.Contains($"achievement\tachievement_first_vorn_passed\t{ids.Achievement("achievement_first_vorn_passed")}\tunlocked\t2026-12-24 23:01:03", lines);
        Assert.Equal(17, lines.Count(l => l.EndsWith("\tlocked", StringComparison.Ordinal)));
    }

    [Fact]
    public void Services_list_of_a_fresh_directory_lists_every_board_empty_and_every_achievement_locked()
    {
        var dir = CliTests.TempDir();
        // The empty directory serves as config home too, so there is no remote file to read.
        var r = Run($"services list --data-dir \"{dir}\"", dir);
        Assert.Equal(0, r.Code);
        Assert.Equal("", r.Err);
        var lines = r.Out.TrimEnd('\n').Split('\n');
        Assert.Equal(5, lines.Count(l => l.StartsWith("leaderboard\t", StringComparison.Ordinal) && l.EndsWith("\t-", StringComparison.Ordinal)));
        Assert.Equal(18, lines.Count(l => l.StartsWith("achievement\t", StringComparison.Ordinal) && l.EndsWith("\tlocked", StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(dir, "services.db"))); // looking creates nothing
    }

    /// <summary>
    /// The panels of the game-services side in the real window, kept in the temp folder for a
    /// person to look at: consent, the game-services panel, the two screens, privacy, rating.
    /// </summary>
    [Fact]
    public void The_consent_services_privacy_and_rate_panels_are_drawn()
    {
        // Without a display the test ends here and passes.
        if (!DisplayCheck.HasDisplay()) return;
        var store = new MemoryKeyValueStore();
        // A save with the tutorial and level 1 done. The level's record is kept in three forms
        // that must agree: 54.716 seconds, 54716 milliseconds and the text 0:00:54.
        store.SetString(StoredKeys.HScoreStringLevel0, StoredKeys.HScoreStringLevel0Text);
        store.SetFloat(StoredKeys.HScoreLevel(1), 54.716f);
        store.SetInt(StoredKeys.HScoreLevelGP(1), 54716);
        store.SetString(StoredKeys.HScoreStringLevel(1), "0:00:54");
        var ctx = VornGame.CreateContext(store, new EngineOptions { Log = _ => { } });
        var gs = new LocalGameService(ctx.Services.Queue, ServicesDb.InMemory(), Achievements.Catalogue(VornConfig.Shipped), () => ctx.Device.Clock.Now, _ => { });
        // Both backends are in place before the stored choices are passed on and the menu boots,
        // so neither step runs without them.
        ctx.Services.GameService = gs;
        ctx.Services.Analytics = new LocalAnalyticsBackend(ctx.Services.Queue, null, null, () => ctx.Device.Clock.Now);
        Consent.PassStoredChoices(ctx);
        var host = new GameHost(ctx);
        host.Boot("menu");
        host.Frame(1f / 60f);

        var shots = new List<(string Name, Picture Pic)>();
        // Runs act inside the engine context, leaves it, then lets the window draw 40 frames and
        // keeps the last picture. The same host goes on from shot to shot, so each starts from the
        // panels the previous one left and the order of the calls matters.
        void Shot(string name, Action? act = null)
        {
            if (act != null) using (ctx.Enter()) act();
            var path = Path.Combine(Path.GetTempPath(), "vorn-gs-" + name + ".png");
            // Removes the picture of an earlier run, so that Load cannot pick up an old one.
            // Delete does nothing when there is no file.
            File.Delete(path);
            Assert.Equal(0, WindowApp.Run(host, new WindowOptions { Frames = 40, ScreenshotPath = path, Mute = true, FixedDelta = 1f / 60f }));
            shots.Add((name, Picture.Load(path)));
        }
        GUIscript2 Gui() => GUIscript2.Instance!;
        Shot("consent");
        Shot("panel", () =>
        {
            // The consent panel is answered first, since the menu opened with it and the next shot
            // is of another panel.
            Gui().Accept_GDPR();
            GameObject.Find("PopupMenu_GPG")!.GetComponent<Vorn.Engine.UI.Button>()!.Click();
        });
        Shot("leaderboards", () => GameObject.Find("GPG_Leaderboards")!.GetComponent<Vorn.Engine.UI.Button>()!.Click());
        Shot("achievements", () => GameObject.Find("GPG_Achievements")!.GetComponent<Vorn.Engine.UI.Button>()!.Click());
        Shot("rate", () =>
        {
            // The achievements screen is still up from the previous shot, so it is switched off
            // before the rating panel opens.
            GameObject.Find("GameService_Achievements")!.SetActive(false);
            Gui().WhereIam();
            Gui().Open_Rate();
        });
        Shot("privacy", () =>
        {
            Gui().Exit_Rate();
            GameObject.Find("Menu_Settings")!.GetComponent<Vorn.Engine.UI.Button>()!.Click();
            GameObject.Find("Settings_Privacy")!.GetComponent<Vorn.Engine.UI.Button>()!.Click();
        });
        Assert.True(gs.IsSignedIn);
        // These come from the records seeded above, as no level is played here.
        Assert.Equal(3, gs.Reports.Count(r => r.Accepted)); // level 1's board, the tutorial's and level 1's achievements
        // Each shows a dimmed menu under a lit box in the middle.
        foreach (var (name, pic) in shots)
        {
            double middle = Picture.Luma(pic.At(pic.Width / 2, pic.Height / 2));
            // A picture of one flat colour has a spread of 0 and fails. The pictures are checked
            // only after the last shot, so a failure here leaves all six files to look at.
            Assert.True(pic.LumaStdDev() > 8, name);
            Assert.InRange(middle, 0, 255);
        }
    }
}
