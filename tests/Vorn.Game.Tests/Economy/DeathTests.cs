using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Content;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

public class DeathTests
{
    /// <summary>
    /// 5.5 hits leave the hero standing; the sixth starts the death: slow motion, a life less (never
    /// below −1), the fall in grey, and after 0.75 s of game time (1.875 s of real time at 0.4) the
    /// opaque death panel over a frozen game, whatever the lives.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "Heart2")]
    [InlineData(1, 0, "Heart0")]
    [InlineData(0, -1, "HeartSpent")]
    [InlineData(-1, -1, "HeartSpent")]
    public void Six_hits_kill_and_the_death_panel_always_follows(int lives, int after, string heart)
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, lives));
        var gui = h.Gui();
        h.Bullets(11);
        h.Frames(200);
        Assert.False(gui.vornDying || gui.isVornDead);
        Assert.Equal(1f, h.TimeScale());
        Assert.Equal(lives, h.Store.GetInt(StoredKeys.LivesNumber));

        h.Bullets(1);
        Assert.Equal(GUIscript2.DeathTimeScale, h.TimeScale());
        Assert.Equal(after, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Same(Sprites.ByName(heart), h.Get<Image>("Heart").sprite);
        Assert.Equal(after < 0 ? "0" : after.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Read(() => { h.Frames(1); return h.Label("LivesLabel"); }));
        Assert.True(h.Find<GrayscaleFilter>().enabled);
        Assert.Equal(1, h.Count("game_dead_lvl_2"));

        h.Frames(108); // 1.8 s of real time: still falling
        Assert.False(h.Shown("PopupMenu_VornDead"));
        Assert.False(gui.isVornDead);
        h.Frames(6);
        Assert.True(h.Shown("PopupMenu_VornDead"));
        Assert.Equal(1f, h.Get<CanvasGroup>("PopupMenu_VornDead").alpha);
        Assert.True(h.Shown("HeartNcounter"));
        Assert.Same(Sprites.ByName(heart), h.Get<Image>("HeartNcounter_Heart").sprite);
        Assert.Equal(after <= -1, h.Shown("DeadVorn_MoreLives"));
        Assert.True(gui.isVornDead);
        Assert.Equal(0f, h.TimeScale());

        // One death costs one life: the bar stays at six and nothing more is taken.
        h.Do(() => gui.Healthbar(6f));
        h.Frames(200);
        Assert.Equal(after, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.Equal(1, h.Count("game_dead_lvl_2"));
    }

    public static TheoryData<string, int, bool> Continues() => new()
    {
        // path, gold before, whether it pays
        { "gold", 20, true },
        { "gold", 19, false },
        { "renew", 60, true },
        { "renew", 59, false },
        { "video", 0, true },
        { "wait", 0, true },
    };

    /// <summary>
    /// Every continue closes every panel of the death, clears the death, puts the bar back to full,
    /// gets the hero up and runs "3", "2", "1", "FIGHT!"; with one gold too little nothing resumes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Continues))]
    public void Each_continue_resumes_play_with_every_panel_closed(string path, int gold, bool pays)
    {
        using var h = EconomyFixture.Start("level1", s =>
        {
            s.SetInt(StoredKeys.SaveTotalScore, gold);
            s.SetInt(StoredKeys.LivesNumber, path == "gold" ? 2 : 0);
        });
        var gui = h.Gui();
        h.Die();
        int livesDead = h.Store.GetInt(StoredKeys.LivesNumber);
        h.Frames(90); // the restart button is up
        switch (path)
        {
            case "gold":
                h.Tap("DeadVorn_Continue");
                break;
            case "renew":
                h.Tap("DeadVorn_MoreLives");
                Assert.True(h.Shown("PopupMenu_MoreLives"));
                Assert.False(h.Shown("PopupMenu_VornDead"));
                h.Tap("MoreLives_Renew");
                break;
            case "video":
                h.Tap("DeadVorn_MoreLives");
                h.Do(gui.WatchedVideoAd);
                break;
            case "wait":
                h.Tap("DeadVorn_MoreLives");
                h.Tap("MoreLives_Wait");
                Assert.True(h.Store.HasKey(StoredKeys.Timer25min));
                h.Clock().Advance(TimeSpan.FromMinutes(25));
                h.Frames(1);
                break;
        }

        if (!pays)
        {
            Assert.True(gui.isVornDead);
            Assert.Equal(gold, h.Gold());
            Assert.Equal(livesDead, h.Store.GetInt(StoredKeys.LivesNumber));
            Assert.Equal(0f, h.TimeScale());
            if (path == "renew") Assert.True(h.Shown("PopupMenu_Shop")); // too little gold: the gold shop
            else Assert.True(h.Shown("PopupMenu_VornDead"));
            return;
        }

        var (goldAfter, livesAfter) = path switch
        {
            "gold" => (0, livesDead + 1),
            "renew" => (0, livesDead + 4),
            "video" => (0, 3),
            _ => (0, livesDead + 4),
        };
        Assert.Equal(goldAfter, h.Gold());
        Assert.Equal(goldAfter, h.Store.GetInt(StoredKeys.SaveTotalScore));
        Assert.Equal(livesAfter, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.False(gui.isVornDead);
        Assert.False(h.Store.HasKey(StoredKeys.Timer25min));
        foreach (var p in EconomyFixture.DeathPanels) Assert.False(h.Shown(p), p + " stays over resumed play");
        Assert.Equal(0f, h.HeroHits());
        Assert.Same(Sprites.HeroHealthBar(0), h.Get<Image>("Healthbar").sprite);

        var labels = h.Countdown();
        Assert.Equal(new[] { "3", "2", "1", "FIGHT!" }, labels.Distinct());
        Assert.Equal(1f, h.TimeScale());
        Assert.False(h.Find<GrayscaleFilter>().enabled);
        h.Seconds(12f); // the idle restart is gone with its panel
        Assert.Equal("level1", h.Scene.name);
        Assert.False(h.Obj("LoadingScreen").activeSelf);
        // Playing on, the hero can die again, and it costs a life again.
        h.Die();
        Assert.Equal(livesAfter - 1, h.Store.GetInt(StoredKeys.LivesNumber));
    }

    [Fact]
    public void The_end_of_the_wait_during_play_gives_the_lives_and_nothing_else()
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, 1));
        var gui = h.Gui();
        h.Bullets(4);
        h.Do(gui.StartLivesWait);
        h.Clock().Advance(TimeSpan.FromMinutes(26));
        h.Frames(1);
        Assert.Equal(5, h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.False(gui.WarmUpSystem);
        Assert.Equal(1f, h.TimeScale());
        Assert.Equal(2f, h.HeroHits()); // no free healing
        h.Frames(1);
        Assert.Equal("00:00", h.Label("TimerLivesCounter"));
    }

    /// <summary>
    /// Spent lives: closing the more-lives panel leads to the level-failed panel without retry; with
    /// lives it offers retry, which loads the level again at once, and lives never go below −1.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Level_failed_offers_retry_only_while_lives_remain(int lives, bool retry)
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, lives));
        var gui = h.Gui();
        h.Die();
        h.Do(gui.OpenMoreLivesDead);
        h.Frames(2);
        h.Tap("MoreLives_Close");
        Assert.True(h.Shown("PopupMenu_Retry"));
        Assert.False(h.Shown("PopupMenu_VornDead"));
        Assert.False(h.Shown("HeartNcounter"));
        Assert.Equal(retry, h.Shown("PopupMenu_Retry_Button"));

        // The level can be tried again from here (with spent lives through the more-lives panel's way back: the retry).
        var first = h.Scene;
        h.Do(gui.LevelFailedLoadAgainRetry);
        h.Frames(2);
        Assert.NotSame(first, h.Scene);
        Assert.Equal("level1", h.Scene.name);
        Assert.Equal(1f, h.TimeScale());
        h.Die();
        Assert.Equal(Math.Max(-1, lives - 2), h.Store.GetInt(StoredKeys.LivesNumber));
        Assert.True(h.Shown("PopupMenu_VornDead"));
    }

    [Fact]
    public void Level_failed_more_lives_and_menu_lead_on()
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, 0));
        var gui = h.Gui();
        h.Die();
        h.Do(gui.LevelFailedNoLives);
        h.Frames(2);
        h.Tap("Retry_MoreLives");
        Assert.True(h.Shown("PopupMenu_MoreLives"));
        Assert.False(h.Shown("PopupMenu_Retry"));
        h.Tap("MoreLives_Close");
        h.Tap("Retry_Menu");
        Assert.True(h.Until(() => h.Scene.name == "menu", 300));
    }

    [Fact]
    public void The_back_key_is_ignored_while_the_death_holds_the_game()
    {
        using var h = EconomyFixture.Start("level1");
        h.Die();
        h.Input.HoldKey(Vorn.Engine.Input.Key.Escape);
        h.Frames(1);
        h.Input.ReleaseKey(Vorn.Engine.Input.Key.Escape);
        h.Frames(2);
        Assert.False(h.Shown("PopupMenu"));
        h.Frames(60);
        var first = h.Scene;
        h.Tap("DeadVorn_Exit");
        Assert.True(h.Until(() => h.Scene != first, 600));
        Assert.Equal("level1", h.Scene.name);
        Assert.Equal(2, h.Store.GetInt(StoredKeys.LivesNumber));
    }
    /// <summary>
    /// The death panel reads at any window shape: its title, heart counter and controls each keep
    /// a place of their own inside its box, and the box sits clear of the dimmed clock, lives and
    /// gold. (The enemy bars are put away while the hero is down.)
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 800)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void Nothing_of_the_death_panel_covers_another_piece_of_it_or_the_top_of_the_HUD(int width, int height)
    {
        using var h = EconomyFixture.Start("level1", s => s.SetInt(StoredKeys.LivesNumber, 0));
        h.Do(() => { h.Context.Screen.Width = width; h.Context.Screen.Height = height; });
        h.Die();
        Assert.True(h.Until(() => h.Shown("DeadVorn_Exit"), 600)); // RESTART comes a moment after the panel
        h.Seconds(0.5f); // the heart counter has grown in
        Rect OnScreen(string name) => h.Read(() =>
        {
            var rt = h.Obj(name).GetComponent<RectTransform>()!;
            var r = rt.DrawnRect;
            float k = EventSystem.CanvasOf(rt)!.ScaleFactor;
            return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        });
        static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
        string[] inBox = { "DeadVorn_Title", "HeartNcounterContent", "DeadVorn_Continue", "DeadVorn_Exit", "DeadVorn_MoreLives", "DeadVorn_Countdown" };
        Assert.All(inBox, n => Assert.True(h.Shown(n), n + " is not shown"));
        var box = OnScreen("DeadVorn_Box");
        var pieces = inBox.Select(n => (Name: n, At: OnScreen(n))).ToArray();
        foreach (var (name, r) in pieces)
            Assert.True(r.x >= box.x && r.xMax <= box.xMax && r.y >= box.y && r.yMax <= box.yMax, $"{name} {r} sticks out of the box {box}");
        for (int i = 0; i < pieces.Length; i++)
            for (int j = i + 1; j < pieces.Length; j++)
                Assert.False(Overlap(pieces[i].At, pieces[j].At), $"{pieces[i].Name} {pieces[i].At} and {pieces[j].Name} {pieces[j].At} overlap");
        foreach (var hud in new[] { "TimeBox", "LivesBox", "GoldBox" })
            Assert.False(Overlap(box, OnScreen(hud)), $"the death box {box} covers {hud} {OnScreen(hud)}");
        Assert.True(box.y >= 0 && box.yMax <= height, $"the death box {box} is cut off");
    }
}
