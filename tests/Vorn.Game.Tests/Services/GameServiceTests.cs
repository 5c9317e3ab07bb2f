/*
 * Checks how progress in the save reaches the game service as leaderboard times and achievements.
 * GPautentication reads the stored keys and reports them, the local service accepts or refuses
 * each report, and accepted ones end up in its database. Being signed in is the condition
 * throughout: progress earned signed out stays in the save until a sign-in from the button sends
 * it, while the quiet sign-in at menu start sends nothing. Tests compare the service's Reports,
 * the accepted scores and achievements, and the database contents. The last test uses
 * LocalGameService and ServicesDb without a game.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Services;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;
using Vorn.Game.Services.Local;
using Vorn.Game.Tests.Shell;

namespace Vorn.Game.Tests.Services;

public class GameServiceTests
{
    /// <summary>
    /// The service works with configured ids, while tests and the catalogue use names; this
    /// translates one to the other.
    /// </summary>
    private static string Id(string achievement) => VornConfig.Shipped.GameService.Achievement(achievement);

    /// <summary>
    /// Stores a best time in the three forms the game keeps. Seconds and milliseconds are passed
    /// separately and are not checked against each other, so a test can make them differ to see
    /// which one is reported.
    /// </summary>
    private static void Best(IKeyValueStore s, int level, float seconds, int ms)
    {
        s.SetFloat(StoredKeys.HScoreLevel(level), seconds);
        s.SetInt(StoredKeys.HScoreLevelGP(level), ms);
        s.SetString(StoredKeys.HScoreStringLevel(level), Vorn.Game.Level.timer.FormatSeconds(seconds));
    }

    [Fact]
    public void Earned_signed_out_arrives_once_when_the_game_services_button_signs_in()
    {
        var store = new MemoryKeyValueStore();
        // Four keys and two best times, with level 2 left unfinished, account for the six
        // achievements and two scores expected below.
        store.SetString(StoredKeys.WeaponShotgunPurchased, "x");
        store.SetString(StoredKeys.TutorialInfoAboutGuns, StoredKeys.TutorialInfoAboutGunsText);
        store.SetString(StoredKeys.AchMines, StoredKeys.AchMinesText);
        store.SetString(StoredKeys.HScoreStringLevel0, StoredKeys.HScoreStringLevel0Text);
        Best(store, 1, 83.4567f, 83456);
        Best(store, 3, 120.25f, 120250);
        using var g = new ServicesGame("menu", store);
        Assert.False(g.GameService.IsSignedIn);
        Assert.Equal(0, g.GameService.SignInAttempts); // never signed in: no quiet sign-in at start

        g.H.Tap("PopupMenu_GPG");
        // The sign-in answer arrives in a later frame, so the reports can be checked only after
        // some have run.
        g.H.Frames(3);

        Assert.True(g.GameService.IsSignedIn);
        Assert.Equal(StoredKeys.GpgsOkText, g.H.Store.GetString(StoredKeys.GpgsOk));
        Assert.Equal("gpg", g.H.Read(() => g.H.Find<GUIscript2>().CurrentPanel));
        // Boards only for the finished levels, in whole milliseconds rounded down.
        Assert.Equal(new[] { (1, 83456L), (3, 120250L) }, g.AcceptedScores());
        Assert.Equal(new[]
        {
            "achievement_shotgun", "achievement_killed_mercenary", "achievement_i_hate_landmines",
            "achievement_im_not_a_rookie", "achievement_first_vorn_passed", "achievement_third_vorn_passed",
        }, g.AcceptedAchievements());
        // Refused reports are recorded as well, so this shows that nothing was sent before the
        // sign-in had succeeded.
        Assert.All(g.GameService.Reports, r => Assert.True(r.Accepted));
        Assert.Equal(2, g.GameService.Db.Scores().Count);
        Assert.Equal(6, g.GameService.Db.Unlocked().Count);
        Assert.Equal("SIGNED IN", g.H.Label("GPG_Status"));

        // Signed in, the button re-sends what the save holds; the service still holds one of each.
        g.H.Do(() => g.H.Find<GPautentication>().HighScoresButton());
        g.H.Frames(2);
        Assert.Equal(2, g.GameService.Db.Scores().Count);
        Assert.Equal(6, g.GameService.Db.Unlocked().Count);
        // The second press went straight to reporting; it did not start another sign-in.
        Assert.Equal(1, g.GameService.SignInAttempts);
    }

    [Fact]
    public void Level1_finished_signed_out_reaches_the_board_after_signing_in_from_the_menu()
    {
        using var g = new ServicesGame("level1");
        // Moving the player onto the finish line ends the level without playing it, and the frames
        // after it let the finish be noticed and stored.
        g.Teleport(g.H.Obj("FinishLine").transform.position);
        g.H.Frames(3);
        Assert.True(g.H.Store.HasKey(StoredKeys.HScoreLevel(1)));
        Assert.Empty(g.GameService.Reports); // signed out: the finish reports nothing
        int ms = g.H.Store.GetInt(StoredKeys.HScoreLevelGP(1));

        g.H.Do(() => SceneManager.LoadScene("menu"));
        g.H.Frames(2);
        g.H.Tap("PopupMenu_GPG");
        g.H.Frames(3);
        // After a later sign-in the score is expected to match the stored seconds converted to
        // milliseconds, not the stored millisecond value.
        Assert.Equal(new[] { (1, GPautentication.Milliseconds(g.H.Store.GetFloat(StoredKeys.HScoreLevel(1)))) }, g.AcceptedScores());
        Assert.Equal(new[] { "achievement_first_vorn_passed" }, g.AcceptedAchievements());
        // The two stored forms are rounded separately, so they may differ by one millisecond.
        Assert.InRange(g.AcceptedScores()[0].Ms, ms - 1, ms + 1);

        // The service's two screens show what it holds.
        g.H.Tap("GPG_Leaderboards");
        Assert.True(g.H.Obj("GameService_Leaderboards").activeSelf);
        // Rows count from 0, so Board_0 is level 1 and Board_1 is level 2, which has no time here.
        Assert.Equal(LocalGameService.FormatTime(g.AcceptedScores()[0].Ms), g.H.Read(() => g.H.Obj("Board_0").transform.Find("Best")!.gameObject.GetComponent<Text>()!.text));
        Assert.Equal("NO TIME YET", g.H.Read(() => g.H.Obj("Board_1").transform.Find("Best")!.gameObject.GetComponent<Text>()!.text));
        g.H.Tap("GameService_Leaderboards_Close");
        Assert.False(g.H.Obj("GameService_Leaderboards").activeSelf);
        g.H.Tap("GPG_Achievements");
        // Reads the state of the 18 rows, 0 to 17. One is unlocked, at index 14, so 17 must be
        // locked.
        var states = g.H.Read(() => Enumerable.Range(0, 18).Select(i => g.H.Obj("Achievement_" + i).transform.Find("State")!.gameObject.GetComponent<Text>()!.text).ToArray());
        Assert.StartsWith("UNLOCKED", states[14]); // first_vorn_passed
        Assert.Equal(17, states.Count(s => s == "LOCKED"));
    }

    [Fact]
    public void Finishing_a_level_signed_in_reports_its_stored_best_and_its_achievement_at_once()
    {
        using var g = new ServicesGame("level1");
        g.SignIn();
        g.Teleport(g.H.Obj("FinishLine").transform.position);
        g.H.Frames(3);
        // At a signed-in finish the stored millisecond value is sent as it is, so this match is
        // exact, with no tolerance.
        Assert.Equal(new[] { (1, (long)g.H.Store.GetInt(StoredKeys.HScoreLevelGP(1))) }, g.AcceptedScores());
        Assert.Equal(new[] { "achievement_first_vorn_passed" }, g.AcceptedAchievements());
    }

    /// <summary>
    /// The rows come from the catalogue, so a new achievement with its own message is tested
    /// without an edit here. EndLevel is left out because what it reports depends on the level,
    /// which has its own test below.
    /// </summary>
    public static TheoryData<string> SingleAchievements() => new(Achievements.All.Where(a => a.ReportedBy != Achievements.EndLevel).Select(a => a.ReportedBy));

    [Theory]
    [MemberData(nameof(SingleAchievements))]
    public void Each_earning_message_reports_its_achievement_when_signed_in_and_nothing_when_signed_out(string method)
    {
        using var g = new ServicesGame("menu");
        g.H.Do(() => g.H.Obj("GameServices").SendMessage(method));
        g.H.Frames(1);
        // Signed out, the message does not even produce a refused report. The single achievement
        // after signing in therefore comes from the second message.
        Assert.Empty(g.GameService.Reports);
        g.SignIn();
        g.H.Do(() => g.H.Obj("GameServices").SendMessage(method));
        g.H.Frames(1);
        Assert.Equal(new[] { Achievements.ReportedBy(method).Name }, g.AcceptedAchievements());
    }

    /// <summary>
    /// A null means that nothing is expected. Level 5 has a board but no achievement, and level 0
    /// has an achievement but no board; that one is filled in by the test body.
    /// </summary>
    [Theory]
    [InlineData("level0", null, null)]
    [InlineData("level1", 1, "achievement_first_vorn_passed")]
    [InlineData("level2", 2, "achievement_no_fear")]
    [InlineData("level3", 3, "achievement_third_vorn_passed")]
    [InlineData("level4", 4, "achievement_time_for_last_one")]
    [InlineData("level5", 5, null)]
    [InlineData("menu", null, null)]
    public void A_level_end_reports_that_levels_board_and_achievement(string scene, int? board, string? achievement)
    {
        var store = new MemoryKeyValueStore();
        // The two forms differ on purpose: for level 3 the seconds say 63 but the milliseconds say
        // 60003. The expected 60003 shows that a level end sends the stored milliseconds.
        for (int n = 1; n <= 5; n++) Best(store, n, 60f + n, 60000 + n);
        using var g = new ServicesGame("menu", store);
        g.SignIn();
        g.H.Do(() =>
        {
            var gp = g.H.Find<GPautentication>();
            // The level name is set by hand, so the menu scene can act out the end of any level
            // without loading it.
            gp.currentLevelGP = scene;
            gp.UpdateLeaderboardsEndLevel();
            gp.UpdateLevelAchievementsEndLevel();
        });
        g.H.Frames(1);
        Assert.Equal(board is int b ? new[] { (b, 60000L + b) } : Array.Empty<(int, long)>(), g.AcceptedScores());
        var expected = scene == "level0" ? new[] { "achievement_im_not_a_rookie" } : achievement is string a ? new[] { a } : Array.Empty<string>();
        Assert.Equal(expected, g.AcceptedAchievements());
    }

    [Fact]
    public void Buying_a_weapon_signed_in_reports_its_achievement()
    {
        var store = new MemoryKeyValueStore();
        // The shipped prices go up to 350, so 1000 is enough for the purchase.
        store.SetInt(StoredKeys.SaveTotalScore, 1000);
        using var g = new ServicesGame("menu", store);
        g.SignIn();
        g.H.Tap("Menu_Play");
        g.H.Tap("Weapon_Tab_Shotgun");
        g.H.Tap("Weapon_BuyPlay");
        g.H.Frames(1);
        Assert.True(g.H.Store.HasKey(StoredKeys.WeaponShotgunPurchased));
        Assert.Equal(new[] { "achievement_shotgun" }, g.AcceptedAchievements());
    }

    [Fact]
    public void A_player_who_signed_in_once_is_signed_in_quietly_in_the_menu_and_never_in_a_level()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(StoredKeys.GpgsOk, StoredKeys.GpgsOkText);
        // Gives the quiet sign-in a best time it could report, so that the empty Reports below
        // means something.
        Best(store, 1, 50f, 50000);
        using (var level = new ServicesGame("level1", store))
        {
            level.H.Frames(5);
            // The save says the player signed in before, yet a level makes no attempt; the menu
            // started from the same store does.
            Assert.Equal(0, level.GameService.SignInAttempts);
        }
        using var g = new ServicesGame("menu", store);
        g.H.Frames(2);
        Assert.Equal(1, g.GameService.SignInAttempts);
        Assert.True(g.GameService.IsSignedIn);
        Assert.Empty(g.GameService.Reports); // a quiet sign-in does not re-report
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_sign_in_stops_the_spinner_and_the_button_can_try_again(bool signedInBefore)
    {
        var store = new MemoryKeyValueStore();
        if (signedInBefore) store.SetString(StoredKeys.GpgsOk, StoredKeys.GpgsOkText);
        // Stores one earned achievement, so the sign-in that finally succeeds has something to
        // deliver.
        store.SetString(StoredKeys.AchMechanic, StoredKeys.AchMechanicText);
        // The failure is set up before the boot because a player who signed in before gets a quiet
        // attempt as soon as the menu starts.
        using var g = new ServicesGame("menu", store, setUp: s => s.SignInSucceeds = false);
        g.H.Frames(2);
        g.H.Do(() => g.H.Find<GPautentication>().HighScoresButton());
        Assert.True(g.H.Read(() => EngineContext.Current.Device.BusySpinner)); // while the sign-in is pending
        g.H.Frames(2);
        g.H.Tap("PopupMenu_GPG");
        g.H.Frames(2);
        Assert.False(g.GameService.IsSignedIn);
        Assert.False(g.H.Read(() => EngineContext.Current.Device.BusySpinner));
        Assert.False(g.H.Find<GPautentication>().mWaitingForAuth);
        // A failed attempt neither writes nor removes the remembered sign-in.
        Assert.Equal(signedInBefore, g.H.Store.HasKey(StoredKeys.GpgsOk));
        Assert.Equal("NOT SIGNED IN", g.H.Label("GPG_Status"));

        g.GameService.SignInSucceeds = true;
        g.H.Tap("GPG_SignIn");
        g.H.Frames(2);
        Assert.True(g.GameService.IsSignedIn);
        Assert.Equal(new[] { "achievement_mechanic" }, g.AcceptedAchievements());
        // Attempts are the high scores button, the menu button and the sign-in button, which makes
        // 3. A remembered player has the quiet one at start as well, which makes 4.
        Assert.Equal(signedInBefore ? 4 : 3, g.GameService.SignInAttempts);
    }

    [Fact]
    public void The_back_key_leaves_the_game_services_panel_and_a_shown_screen_closes_first()
    {
        using var g = new ServicesGame("menu");
        g.H.Tap("PopupMenu_GPG");
        g.H.Frames(2);
        Assert.Contains("game_panel_gpg", g.H.Read(() => Analytics.Events));
        g.H.Tap("GPG_Achievements");
        Assert.True(g.H.Obj("GameService_Achievements").activeSelf);
        g.H.BackKey(); // the screen's own Escape closes it; the panel under it stays
        Assert.False(g.H.Obj("GameService_Achievements").activeSelf);
        Assert.Equal("gpg", g.H.Read(() => g.H.Find<GUIscript2>().CurrentPanel));
        g.H.Frames(2);
        g.H.BackKey();
        Assert.Equal("main", g.H.Read(() => g.H.Find<GUIscript2>().CurrentPanel));
        Assert.True(g.H.Obj("PopupMenu_GPG").activeSelf);
        Assert.False(g.H.Obj("PopupMenu_GPG_OFF").activeSelf);
        // The press that left the panel must not also count as a back key in the main menu, which
        // would ask to quit.
        Assert.False(g.H.Obj("PopupMenu_Quit").activeSelf);
    }

    [Fact]
    public void Behind_the_consent_panel_nothing_is_pressed_and_the_back_key_asks_to_quit()
    {
        using var g = new ServicesGame("menu", consent: false);
        g.H.Tap("Menu_Settings"); // under the panel: not reached
        Assert.Equal("main", g.H.Read(() => g.H.Find<GUIscript2>().CurrentPanel));
        g.H.BackKey();
        Assert.True(g.H.Obj("PopupMenu_Quit").activeSelf);
        g.H.Tap("Quit_No");
        // Answering No closes only the question; the consent panel still waits for its answer.
        Assert.True(g.H.Obj("Panel_GDPR").activeSelf);
    }

    /// <summary>
    /// 83.4567 s gives 83456, not 83457, so part milliseconds are cut. 0.7f is slightly below 0.7,
    /// and cutting its exact value times 1000 would give 699; the expected 700 shows that float
    /// error must not cost a millisecond. 3725.001f has the same trap.
    /// </summary>
    [Theory]
    [InlineData(83.4567f, 83456L)]
    [InlineData(0.7f, 700L)]
    [InlineData(54.72f, 54720L)]
    [InlineData(3725.001f, 3725001L)]
    public void Best_times_go_to_the_boards_in_whole_milliseconds_rounded_down(float seconds, long ms) =>
        Assert.Equal(ms, GPautentication.Milliseconds(seconds));

    [Fact]
    public void The_service_keeps_the_lowest_time_refuses_reports_signed_out_and_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vorn-gs-" + Guid.NewGuid().ToString("N"));
        var queue = new GameThreadQueue();
        var cat = Achievements.Catalogue(VornConfig.Shipped);
        string board = VornConfig.Shipped.GameService.Leaderboard(2);
        var lines = new List<string>();
        try
        {
            using (var db = ServicesDb.Open(dir, lines.Add, new DateTime(2026, 12, 24)))
            {
                var s = new LocalGameService(queue, db, cat, () => new DateTime(2026, 12, 24, 22, 0, 0), lines.Add);
                s.ReportScore(70000, board);
                Assert.Empty(db.Scores()); // signed out
                s.SignIn(_ => { });
                // The sign-in answer waits in the queue. No game loop runs here, so the test
                // delivers it; otherwise the reports below would still be refused.
                queue.Deliver(null);
                // 65000 replaces 70000 because lower is better, and 90000 must not replace it.
                foreach (var ms in new long[] { 70000, 65000, 90000 }) s.ReportScore(ms, board);
                s.ReportScore(1, "not-a-board");
                s.ReportProgress(Id("achievement_no_fear"), 100.0);
                s.ReportProgress(Id("achievement_no_fear"), 100.0);
                // In order: the signed-out score, three times, the unknown board, and the
                // achievement twice. Accepted means taken by the service, not improved: 90000 and
                // the repeated unlock count as accepted without changing what is stored.
                Assert.Equal(new[] { false, true, true, true, false, true, true }, s.Reports.Select(r => r.Accepted));
            }
            // Read from the directory after the database is closed, so the values come from disk.
            // The repeated unlock is stored once.
            var (scores, unlocked) = ServicesDb.ReadSnapshot(dir);
            Assert.Equal(65000, Assert.Single(scores).Best);
            Assert.Equal(Id("achievement_no_fear"), Assert.Single(unlocked).Id);

            // A damaged file is moved aside and the service starts empty.
            File.WriteAllText(Path.Combine(dir, ServicesDb.FileName), "this is not a database, not at all, no");
            // Companion files of the old database are removed too, so that only the damaged main
            // file is left to open.
            foreach (var f in Directory.GetFiles(dir, "services.db-*")) File.Delete(f);
            using (var db = ServicesDb.Open(dir, lines.Add, new DateTime(2026, 12, 24, 23, 0, 0)))
                Assert.Empty(db.Scores());
            Assert.Single(Directory.GetFiles(dir, "services.db.corrupt-*"));
            Assert.Contains(lines, l => l.Contains("moved aside", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
