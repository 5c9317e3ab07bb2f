/*
 * Plays single set pieces of the five levels by teleporting the hero onto a trigger, stepping the
 * harness and reading what changed in the scene or the store. SeenIntro stores an intro's key
 * before boot where a test needs plain play; the intro test leaves it out on purpose. Tests of
 * things that must last boot a second harness on the same store after the first is disposed. Waits
 * are given in frames or seconds of game time, and their lengths are part of what is checked.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Story;

/// <summary>The levels' set pieces and cutscenes, played in the real scenes.</summary>
public class StoryTests
{
    /// <summary>
    /// Moves the hero 0.9 units below the given point and then runs the controller with a zero
    /// Move, so it has been run at the new place before the next frame looks for triggers.
    /// </summary>
    private static void Teleport(GameHarness h, Vector3 to)
    {
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            var cc = hero.GetComponent<CharacterController>()!;
            hero.transform.position = to - new Vector3(0, 0.9f, 0);
            cc.Move(Vector3.Zero);
        });
    }

    /// <summary>
    /// Finds inactive objects too, which the story panels, the pause popup and the cutscene camera
    /// are at times. It returns null for an object that is not in the scene, and the intro test
    /// relies on that.
    /// </summary>
    private static GameObject? Find(GameHarness h, string name) => h.Read(() => h.Scene.FindIncludingInactive(name));

    /// <summary>Skips the level's intro by marking it seen, so a test starts in plain play.</summary>
    private static MemoryKeyValueStore SeenIntro(int level)
    {
        var s = new MemoryKeyValueStore();
        s.SetString(StoredKeys.StartCutscene(level), StoredKeys.StartCutsceneText(level));
        return s;
    }

    /// <summary>
    /// One entry must add 2 to the hit count, compared to three decimals. The mine's object is
    /// shown at once, while the mine itself is destroyed only within the next 1.5 seconds.
    /// </summary>
    [Fact]
    public void Land_mine_hits_for_two_each_entry_and_is_gone_after()
    {
        using var h = new GameHarness("level1", SeenIntro(1));
        h.Frames(2);
        var mine = h.Read(() => GameObject.FindObjectsOfType<landMine>()[0]);
        var anim = h.Read(() => GameObject.FindObjectOfType<animationsVorn>()!);
        float before = h.Read(() => anim.hitVornNumber);
        Teleport(h, mine.transform.position);
        h.Frames(3);
        Assert.Equal(before + 2f, h.Read(() => anim.hitVornNumber), 3);
        Assert.True(h.Read(() => mine.landmineObject!.activeSelf));
        h.Seconds(1.5f);
        Assert.True(mine.IsDestroyed);
    }

    [Fact]
    public void Tank_blows_once_pushed_once_per_collider_near_it()
    {
        using var h = new GameHarness("level2", SeenIntro(2));
        h.Frames(2);
        var tank = h.Read(() => GameObject.FindObjectOfType<tankExplosion>()!);
        Teleport(h, tank.transform.position);
        h.Frames(3);
        // Keeps the count from the first blast. The hero then leaves by 30 units on both ground
        // axes and returns, and an unchanged count shows that the second entry set off nothing.
        int pushes = h.Read(() => tank.Pushes);
        Assert.True(tank.startExplo);
        Assert.True(pushes >= 2, "the hero and the tank at least are within the blast");
        Assert.True(h.Read(() => tank.fireParticle!.activeSelf && !tank.flameParticle!.activeSelf));
        Teleport(h, tank.transform.position + new Vector3(30, 0, 30));
        h.Frames(3);
        Teleport(h, tank.transform.position);
        h.Frames(3);
        Assert.Equal(pushes, h.Read(() => tank.Pushes));
    }

    /// <summary>
    /// Follows the tank through three phases: standing still, flying and resting. Start, peak and
    /// end are measured separately, so creeping, sliding and bouncing on would fail at different
    /// assertions.
    /// </summary>
    [Fact]
    public void Tank_blown_from_the_way_flies_an_arc_to_its_landing_mark_and_rests_there()
    {
        using var h = new GameHarness("level2", SeenIntro(2));
        h.Frames(2);
        var tank = h.Obj("Tank");
        var mark = h.Read(() => h.Scene.Find("Mark_TankLanding")!.transform.position);
        var parked = h.Read(() => tank.transform.position);
        var landing = h.Read(() => GameObject.FindObjectOfType<tankHitGround>()!);
        // Parked, it stands still on its tracks until the blast.
        h.Seconds(3f);
        Assert.True(Vector3.Distance(parked, h.Read(() => tank.transform.position)) < 0.05f, "the parked tank creeps");
        Assert.True(h.Read(() => tank.transform.up.Y) > 0.99f, "the parked tank tips over");
        // Read again after the three seconds of standing, so that the rise is measured from where
        // the tank has settled and not from its first position.
        parked = h.Read(() => tank.transform.position);
        // The hero on the middle of the way where it passes nearest the tank sets the blast off.
        var route = h.Find<LevelRoute>().points;
        // Samples the route at 4000 steps, from 0 to 3999/4000, and keeps the point nearest to the
        // tank on the ground plane. These points are two-dimensional: their Y holds the world's Z,
        // which is why way.Y is passed as Z below.
        var (way, _) = Enumerable.Range(0, 4000).Select(i => Scenes.LevelFrame.Along(route, i / 4000f))
            .MinBy(a => Vector2.Distance(a.P, new Vector2(parked.X, parked.Z)));
        var ground = h.Find<Terrain>();
        Teleport(h, new Vector3(way.X, h.Read(() => ground.GroundY(new Vector3(way.X, 0, way.Y))) + 1f, way.Y));
        float top = parked.Y;
        // Steps one frame at a time, because the peak lies somewhere inside the flight and a
        // single reading at the end would miss it.
        for (int i = 0; i < 150; i++)
        {
            h.Frames(1);
            top = MathF.Max(top, h.Read(() => tank.transform.position.Y));
        }
        var rest = h.Read(() => tank.transform.position);
        var up = h.Read(() => tank.transform.up);
        float markGround = h.Read(() => ground.GroundY(mark));
        // Compares only X and Z with the mark. Height is checked on its own against the ground
        // under the mark, where the tank's origin must rest 0.6 to 1.0 units up.
        Assert.True(Vector2.Distance(new(rest.X, rest.Z), new(mark.X, mark.Z)) < 0.3f, $"the tank rests at {rest}, its mark is {mark}");
        Assert.InRange(rest.Y - markGround, 0.6f, 1.0f);
        Assert.True(up.Y > 0.99f, "the tank lands on its tracks");
        // Needs a rise of more than 3 units over the parked height: from 10 the peak must pass 13.
        Assert.True(top - parked.Y > 3f, $"the tank rose only {top - parked.Y:0.00}: thrown, not slid");
        Assert.Equal(1, h.Read(() => landing.Landings));
        h.Seconds(2f);
        Assert.True(Vector3.Distance(rest, h.Read(() => tank.transform.position)) < 0.01f, "the tank stays where it landed");
    }

    /// <summary>
    /// The first run takes a stick and the second boots on the same store. Both the count and the
    /// name in the list must be stored, since the name is what marks that one stick as taken.
    /// </summary>
    [Fact]
    public void Dynamite_count_and_list_are_written_together_and_the_stick_stays_taken()
    {
        var store = SeenIntro(2);
        using (var h = new GameHarness("level2", store))
        {
            h.Frames(2);
            var stick = h.Read(() => GameObject.FindObjectsOfType<dynamiteScript>().First());
            string name = stick.gameObject.name;
            Teleport(h, stick.transform.position);
            h.Frames(3);
            Assert.Equal(1, store.GetInt(StoredKeys.DynamiteCount));
            var names = new List<string>();
            // Read unpacks the stored string into the list passed in. Dynamite names are kept
            // under the DestroyedGoldbars key.
            PackedStringList.Read(store.GetString(StoredKeys.DestroyedGoldbars), names);
            Assert.Contains(name, names);
            h.Seconds(3f);
            Assert.True(stick.IsDestroyed);
        }
        using (var h = new GameHarness("level2", store))
        {
            h.Frames(3);
            // The stick taken in the first run must be missing after the restart, which leaves two
            // in the level.
            Assert.Equal(2, h.Read(() => GameObject.FindObjectsOfType<dynamiteScript>().Count));
        }
    }

    [Theory]
    [InlineData("level2", "achievementTrig_love", StoredKeys.AchLoveDyna, "ald")]
    [InlineData("level2", "achievementTrig_mechanic", StoredKeys.AchMechanic, "am")]
    [InlineData("level3", "achievementTrig_mines", StoredKeys.AchMines, "ami")]
    [InlineData("level4", "achievementTrig_gotTime", StoredKeys.AchGotTime, "ago")]
    [InlineData("level5", "achievementTrig_secret2", StoredKeys.AchSecret2, "as2")]
    public void Achievement_spot_is_marked_once_for_ever(string scene, string spot, string key, string text)
    {
        // Takes the level number from the sixth character of the scene name: for level2 that is
        // '2' - '0' = 2. This holds for single-digit levels.
        var store = SeenIntro(scene[5] - '0');
        using var h = new GameHarness(scene, store);
        h.Frames(2);
        var go = Find(h, spot)!;
        Teleport(h, go.transform.position);
        h.Frames(3);
        Assert.Equal(text, store.GetString(key));
        // Overwrites the mark with another text, so a second write would show. The hero moves 20
        // units away and comes back to enter the spot afresh, and the text must still be the one
        // set here.
        store.SetString(key, "kept");
        Teleport(h, go.transform.position + new Vector3(20, 0, 0));
        h.Frames(3);
        Teleport(h, go.transform.position);
        h.Frames(3);
        Assert.Equal("kept", store.GetString(key));
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Level1_intro_plays_once_per_installation_and_its_panel_holds_the_game_and_the_back_key()
    {
        var store = new MemoryKeyValueStore();
        using (var h = new GameHarness("level1", store, introsSeen: false))
        {
            h.Frames(3);
            // The key is already stored after three frames, before the panel has been waited for,
            // so the intro counts as seen from its start and not from its end.
            Assert.Equal("sclvl1", store.GetString(StoredKeys.StartCutscene(1)));
            Assert.True(h.Until(() => Find(h, "ZezediInfo")!.activeSelf, 400));
            Assert.Equal(0f, h.Read(() => Time.timeScale));
            // Presses and releases the back key while the panel holds time at 0. The pause popup
            // must stay closed, or two things would hold the game at once.
            h.Input.HoldKey(Vorn.Engine.Input.Key.Escape);
            h.Frames(2);
            h.Input.ReleaseKey(Vorn.Engine.Input.Key.Escape);
            h.Frames(2);
            Assert.False(Find(h, "PopupMenu")!.activeSelf);
            h.Do(() => Find(h, "ZezediInfo")!.GetComponent<StoryPanel>()!.continueButton!.Click());
            // Gives the cutscene time to finish after the click. Only then must time run at 1
            // again, no cutscene be playing and its camera be off.
            h.Seconds(2.5f);
            Assert.Equal(1f, h.Read(() => Time.timeScale));
            Assert.False(h.Read(() => StoryCutscene.AnyPlaying()));
            Assert.False(Find(h, "cutsceneCamPath")!.activeSelf);
        }
        // Boots again on the same store, where the intro's key now exists: the trigger is gone
        // from the scene and Zezedi is inactive.
        using (var h = new GameHarness("level1", store))
        {
            h.Frames(3);
            Assert.Null(Find(h, "IntroTrigger_lvl1"));
            Assert.False(Find(h, "Zezedi")!.activeSelf);
        }
    }

    [Fact]
    public void Boss_cutscene_sharpens_the_far_ground_and_restores_it_after_its_speech()
    {
        using var h = new GameHarness("level4", SeenIntro(4));
        h.Frames(2);
        var terrain = h.Read(() => Terrain.activeTerrain!);
        // Applies the terrain settings before the distance is read, so the value kept for
        // comparison is the one the settings give. The cutscene raises or lowers it to 150 and
        // must bring back exactly this value.
        h.Do(() => GUIscript2.Instance!.Check_Terrain_Settings_Again());
        float before = h.Read(() => terrain.basemapDistance);
        var trig = Find(h, "trigger_BossCutscene")!;
        Teleport(h, trig.transform.position);
        h.Frames(3);
        Assert.Equal(150f, h.Read(() => terrain.basemapDistance));
        Assert.True(h.Until(() => Find(h, "BossSpeech")!.activeSelf, 600));
        // The speech waits for its continue button, so the click is what lets the cutscene end.
        // Within the next three seconds the trigger is destroyed, the distance restored and time
        // back at 1.
        h.Do(() => Find(h, "BossSpeech")!.GetComponent<StoryPanel>()!.continueButton!.Click());
        h.Seconds(3f);
        Assert.True(trig.IsDestroyed);
        Assert.Equal(before, h.Read(() => terrain.basemapDistance));
        Assert.Equal(1f, h.Read(() => Time.timeScale));
    }

    /// <summary>
    /// Supplies the scene names for the panel check below, so a new level has to be added here to
    /// be covered by it.
    /// </summary>
    public static TheoryData<string> Levels() => new() { "level1", "level2", "level3", "level4", "level5" };

    /// <summary>No story panel can hold the game for good: each has its continue control, and it is bound.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_story_panel_has_its_continue_control_bound(string scene)
    {
        using var h = new GameHarness(scene, introsSeen: false);
        h.Frames(1);
        // Collects the panels from the scene's whole object list. The panel's name is passed to
        // the assertion as its message, so a failure tells which one is unbound.
        var panels = h.Read(() => h.Scene.Objects.SelectMany(o => o.GetComponents<StoryPanel>()).ToList());
        Assert.All(panels, p => Assert.True(p.IsBound, p.gameObject.name));
        // Every level with dynamite carries the list that removes the sticks taken.
        if (h.Read(() => h.Scene.Objects.Any(o => o.GetComponent<dynamiteScript>() != null)))
            Assert.NotNull(h.Read(() => GameObject.FindObjectOfType<destroyGoldbars>()));
    }
}
