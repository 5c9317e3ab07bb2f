/*
 * Plays the tutorial, level0, from different stored states and checks which cards, triggers and
 * controls are on and which keys the store gains. Stored marks decide what a visit shows: without
 * TutorialDone the intro types and a helicopter brings the hero, with it he starts on the ground,
 * and later lessons drop out by marks of their own. Marks therefore have to be set in beforeBoot,
 * and a second harness on the same store plays the next visit. The hero's control being enabled is
 * the sign that he may be steered, so tests that begin with the flight wait for it before they
 * act.
 */
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Game.Tests.Level;

/// <summary>The tutorial played through by the bot from a fresh install, and its later visits.</summary>
public class TutorialTests
{
    /// <summary>
    /// The keys a complete first run leaves behind. TutorialDone has to stay first, because the
    /// reset test skips one entry to get the marks that must survive.
    /// </summary>
    private static readonly string[] Marks =
    {
        StoredKeys.TutorialDone, StoredKeys.GoldMovie, StoredKeys.CongratsHiddenGold, StoredKeys.GetCloseToEnemyInfograf,
        StoredKeys.TutorialInfoAboutGuns, StoredKeys.EnemyZoom, StoredKeys.HScoreStringLevel0,
    };

    [Fact]
    public void A_fresh_install_lands_by_helicopter_sits_through_every_lesson_and_finishes()
    {
        var finished = new List<string>();
        using var h = new GameHarness("level0", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished.Add(level)));
        var hero = h.Find<Vorn.Game.Hero.CameraRelativeControl>();
        // Control stays off during the intro and the flight, which is what makes it usable as the
        // sign of the landing.
        Assert.False(h.Read(() => hero.enabled));
        Assert.True(h.Obj("TypingScreen").activeSelf);
        // 60 * 40 frames give the intro and the flight together up to 40 s.
        Assert.True(h.Until(() => h.Read(() => hero.enabled), 60 * 40), "the helicopter set the hero down");
        bool froze = false;
        // Every card a lesson shows along the way, each seen at least once.
        var cards = new[] { "TutCard_Run", "TutCard_Turn", "TutCard_TurnGood", "TutCard_Gold", "TutCard_Dynamite", "TutCard_Congrats", "TutCard_GetClose", "TutCard_Attack", "TutCard_BetterGuns" };
        var seen = new HashSet<string>();
        // The condition also collects evidence: it is evaluated again and again until the finish,
        // and notes the freeze and each open card as they pass. Both are over by the end, so a
        // check after the run would find nothing.
        Assert.True(h.Until(() =>
        {
            froze |= h.Read(() => Time.timeScale) == 0f;
            // The cards belong to level0, so they are looked up only while that scene is loaded.
            if (h.Scene.name == "level0")
                foreach (var c in cards) if (h.Obj(c).activeSelf) seen.Add(c);
            return finished.Contains("level0");
        }, 60 * 60 * 4), "finished: " + string.Join(", ", finished));
        Assert.True(froze, "the attack freeze held the game");
        // Both sides are sorted because a set has no order to rely on; a single card that never
        // opened makes them differ.
        Assert.Equal(cards.Order(), seen.Order());
        foreach (var k in Marks) Assert.True(h.Store.HasKey(k), k);
        Assert.Equal(1, h.Store.GetInt(StoredKeys.DynamiteCount));
    }

    [Fact]
    public void A_later_visit_starts_on_the_ground_without_the_intro_and_the_lessons_already_seen()
    {
        using var h = new GameHarness("level0", beforeBoot: ctx =>
        {
            // The value is arbitrary, as the key being there is what counts. Only these three
            // marks are set, so the hidden gold lesson must still be waiting, as the last check
            // shows.
            foreach (var k in new[] { StoredKeys.TutorialDone, StoredKeys.GoldMovie, StoredKeys.EnemyZoom }) ctx.Store.SetString(k, "x");
        });
        // Gives the level its first frames to read the marks and switch objects on or off before
        // they are checked.
        h.Frames(2);
        Assert.True(h.Read(() => h.Find<Vorn.Game.Hero.CameraRelativeControl>().enabled));
        Assert.False(h.Obj("TypingScreen").activeSelf);
        Assert.False(h.Obj("TutorialHelicopter").activeSelf);
        Assert.False(h.Obj("TutTrigger_GoldMovie").activeSelf);
        Assert.False(h.Obj("EnemyZoomZone").activeSelf);
        Assert.True(h.Obj("MovementPad").activeSelf);
        Assert.True(h.Obj("LivesBox").activeSelf);
        Assert.False(h.Obj("TimeBox").activeSelf);
        Assert.True(h.Obj("TutTrigger_HiddenGold").activeSelf);
    }

    [Fact]
    public void The_settings_reset_brings_back_only_the_intro()
    {
        using var h = new GameHarness("level0", beforeBoot: ctx =>
        {
            foreach (var k in Marks) ctx.Store.SetString(k, "x");
        });
        h.Do(() => GUIscript2.Instance!.Tutorial_DeletePrefs());
        Assert.False(h.Store.HasKey(StoredKeys.TutorialDone));
        // Skips TutorialDone, the one mark the reset removes.
        foreach (var k in Marks.Skip(1)) Assert.True(h.Store.HasKey(k), k);

        // The next visit types the intro and flies the hero in again, but the later lessons stay seen.
        using var again = new GameHarness("level0", store: h.Store);
        again.Frames(2);
        Assert.True(again.Obj("TypingScreen").activeSelf);
        Assert.False(again.Read(() => again.Find<Vorn.Game.Hero.CameraRelativeControl>().enabled));
        Assert.True(again.Obj("TutTrigger_Landing").activeSelf);
        Assert.False(again.Obj("TutTrigger_GoldMovie").activeSelf);
        Assert.False(again.Obj("TutTrigger_HiddenGold").activeSelf);
        Assert.False(again.Obj("EnemyZoomZone").activeSelf);
        // These two are looked up with Find and must be gone from the scene altogether, while the
        // triggers above still exist and are merely inactive.
        Assert.Null(again.Scene.Find("TutTrigger_GetClose"));
        Assert.Null(again.Scene.Find("TutInfografAfterKill"));
    }

    [Fact]
    public void The_attack_freeze_ignores_the_back_key_and_a_tap_lets_it_go()
    {
        // The bot runs the way there; it is told to look at the freeze for ever, so the test taps.
        using var h = new GameHarness("level0", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (_, _) => { }));
        h.Frames(1);
        // Far more frames than the test can run, and half the maximum leaves room to add to it
        // without overflow.
        h.Do(() => h.Find<AutoplayBot>().lessonFrames = int.MaxValue / 2);
        var attack = h.Find<tutorial_trigger_ATTACK>();
        // The cards on the way are closed by the test as they come.
        Assert.True(h.Until(() =>
        {
            // With the bot waiting for ever, an open card would stay up, so this runs at each
            // check until the attack freeze begins.
            h.Do(() => { foreach (var c in GameObject.FindObjectsOfType<TutorialCard>()) if (c.gameObject.activeInHierarchy) c.Close(); });
            return h.Read(() => attack.frozen);
        }, 60 * 120));
        Assert.Equal(0f, h.Read(() => Time.timeScale));
        Assert.True(h.Obj("TutTulsgornCrosshair").activeSelf);
        h.Input.HoldKey(Vorn.Engine.Input.Key.Escape);
        // Frames go on at time scale 0, so the key is really seen during the freeze; it is held
        // for two frames and then released for two, to catch a reaction to either.
        h.Frames(2);
        h.Input.ReleaseKey(Vorn.Engine.Input.Key.Escape);
        h.Frames(2);
        Assert.False(h.Obj("PopupMenu").activeSelf);
        Assert.Equal(0f, h.Read(() => Time.timeScale));
        h.Tap("TutAttack_Tap");
        h.Frames(2);
        Assert.Equal(1f, h.Read(() => Time.timeScale));
        // The trigger is destroyed with the tap, so the lesson cannot freeze the game a second
        // time.
        Assert.True(h.Read(() => attack.IsDestroyed));
    }

    [Fact]
    public void The_better_guns_card_shows_once_after_the_first_kill()
    {
        // Skips the intro and the flight, which this lesson does not need.
        using var h = new GameHarness("level0", beforeBoot: ctx => ctx.Store.SetString(StoredKeys.TutorialDone, "TD"));
        h.Frames(2);
        var after = h.Find<infografAfterKill>();
        // Destroying the object that infografAfterKill watches stands in for a kill, without a
        // fight.
        h.Do(() => GameObject.Destroy(after.tulsgornObj));
        h.Frames(2);
        Assert.True(h.Obj("TutCard_BetterGuns").activeSelf);
        Assert.True(h.Store.HasKey(StoredKeys.TutorialInfoAboutGuns));
        // Nobody taps the card: it has to go by itself within 3.5 s.
        h.Seconds(3.5f);
        Assert.False(h.Obj("TutCard_BetterGuns").activeSelf);

        using var again = new GameHarness("level0", store: h.Store);
        again.Frames(2);
        // An enemy body is destroyed on the second visit too, and the stored mark alone must keep
        // the card away.
        again.Do(() => GameObject.Destroy(GameObject.Find("Tulsgorn_2")?.transform.Find("EnemyBody")?.gameObject));
        again.Frames(2);
        Assert.False(again.Obj("TutCard_BetterGuns").activeSelf);
    }

    /// <summary>
    /// Each case is a kind and a name with one space between, split apart in the test. A name after
    /// "key" must be a member of the Key enum, or parsing throws.
    /// </summary>
    public static TheoryData<string> TurnInputs => new() { "key A", "key D", "button <", "button >" };

    [Theory]
    [MemberData(nameof(TurnInputs))]
    public void The_turn_lesson_counts_a_turn_by_key_or_by_the_on_screen_arrows(string how)
    {
        using var h = new GameHarness("level0");
        var hero = h.Find<Vorn.Game.Hero.CameraRelativeControl>();
        Assert.True(h.Until(() => h.Read(() => hero.enabled), 60 * 40), "the helicopter set the hero down");
        h.Frames(2);
        // The player closes the RUN card and runs off the landing place: the TURN card comes up.
        h.Tap("TutCard_Run_OK");
        h.Input.HoldKey(Vorn.Engine.Input.Key.W);
        Assert.True(h.Until(() => h.Obj("TutCard_Turn").activeSelf, 60 * 10), "the turn card after leaving the landing");
        h.Input.ReleaseKey(Vorn.Engine.Input.Key.W);
        h.Tap("TutCard_Turn_OK");
        // Taken after the run and after the card is closed, so that a later difference can come
        // only from the turn input.
        float yaw0 = h.Read(() => hero.transform.eulerAngles.Y);
        var (kind, what) = (how.Split(' ')[0], how.Split(' ')[1]);
        if (kind == "key")
        {
            var key = Enum.Parse<Vorn.Engine.Input.Key>(what);
            h.Input.HoldKey(key);
            h.Frames(20);
            h.Input.ReleaseKey(key);
        }
        else
        {
            string button = what == "<" ? "Button_Left" : "Button_Right";
            h.Press(button);
            // Twenty frames, a third of a second, the same length as for the key, so both kinds of
            // input face the same test.
            h.Frames(20);
            h.Release(button);
        }
        h.Frames(2);
        Assert.NotEqual(yaw0, h.Read(() => hero.transform.eulerAngles.Y));
        Assert.True(h.Obj("TutCard_TurnGood").activeSelf, "the well-done card after a turn");
        Assert.True(h.Obj("TutStopHighlight").activeSelf, "the frame over STOP comes with it");
        // The lesson clears up after itself: the turn trigger and the frame over the arrows go as
        // the well-done card comes.
        Assert.False(h.Obj("TutTrigger_TurnArrows").activeSelf);
        Assert.False(h.Obj("TutArrowsHighlight").activeSelf);
        h.Seconds(0.6f); // past the double-click guard: the last click was the TURN card's OK, at the same place
        h.Tap("TutCard_TurnGood_OK");
        Assert.False(h.Obj("TutStopHighlight").activeSelf, "and goes with the card");
    }

    /// <summary>
    /// The test compares only with "flight skipped"; the other case lets the flight run to its end.
    /// The landing trigger loses its collider in both.
    /// </summary>
    public static TheoryData<string> LandingMisses => new() { "trigger removed", "flight skipped" };

    [Theory]
    [MemberData(nameof(LandingMisses))]
    public void The_helicopter_flight_sets_the_hero_down_even_when_its_landing_trigger_misses(string how)
    {
        using var h = new GameHarness("level0");
        var hero = h.Find<Vorn.Game.Hero.CameraRelativeControl>();
        var zone = h.Obj("HeliLandingZone");
        // The trigger never sees the helicopter: only the flight itself can set the hero down.
        h.Do(() => GameObject.Destroy(zone.GetComponent<Vorn.Engine.Physics.SphereCollider>()!));
        var flight = h.Get<Vorn.Engine.Rendering.CameraPath>("TutorialHelicopter");
        if (how == "flight skipped")
        {
            // The flight starts only after the intro, so the test waits until it has been under
            // way for over a second and then skips it in mid-air.
            Assert.True(h.Until(() => h.Read(() => flight.isPlaying && flight.elapsed > 1f), 60 * 40));
            h.Do(flight.Skip);
        }
        Assert.True(h.Until(() => h.Read(() => hero.enabled), 60 * 40), "the hero was set down");
        // Enabled control alone would not prove a full landing: the visible hero, the first card
        // and the movement pad have to come with it.
        Assert.True(h.Obj("Character").activeSelf);
        Assert.True(h.Obj("TutCard_Run").activeSelf);
        Assert.True(h.Obj("MovementPad").activeInHierarchy);
        Assert.False(h.Obj("TimeBox").activeSelf); // no clock in a level that keeps no time
    }

    [Fact]
    public void The_dynamite_stick_is_counted_keeps_its_card_until_closed_and_is_gone_on_the_next_visit()
    {
        using var h = new GameHarness("level0", beforeBoot: ctx => ctx.Store.SetString(StoredKeys.TutorialDone, "TD"));
        h.Frames(2);
        var stick = h.Obj(dynamiteScript.TutorialStickName);
        var hero = h.Find<Vorn.Game.Hero.CameraRelativeControl>();
        // Puts the hero right on the stick instead of walking him there; the frames that follow
        // let the pickup happen.
        h.Do(() => hero.transform.position = stick.transform.position);
        h.Frames(3);
        Assert.Equal(1, h.Store.GetInt(StoredKeys.DynamiteCount));
        // The stick is remembered by name in the same stored text as the gold bars taken, which
        // may hold other names, hence Contains.
        Assert.Contains(dynamiteScript.TutorialStickName, h.Store.GetString(StoredKeys.DestroyedGoldbars));
        // Long enough for a fading card to show it in the alpha checked below, since a card can be
        // active and yet see-through.
        h.Seconds(3f);
        // Unlike the levels' sticks, the tutorial's card does not fade: it waits for OK.
        Assert.True(h.Obj("TutCard_Dynamite").activeSelf);
        Assert.Equal(1f, h.Read(() => h.Get<Vorn.Engine.UI.CanvasGroup>("TutCard_Dynamite").alpha));
        Assert.True(h.Read(() => stick.IsDestroyed));
        h.Tap("TutCard_Dynamite_OK");
        Assert.False(h.Obj("TutCard_Dynamite").activeSelf);

        using var again = new GameHarness("level0", store: h.Store);
        again.Frames(2);
        // The remembered name keeps the stick out of the next visit, so it cannot be collected
        // again and the count stays at 1.
        Assert.Null(again.Scene.Find(dynamiteScript.TutorialStickName));
        Assert.Equal(1, again.Store.GetInt(StoredKeys.DynamiteCount));
    }
}
