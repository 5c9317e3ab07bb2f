/*
 * Checks the rules of level5's intro, finale and end reward without playing the level through. The
 * hero is warped from spot to spot, and the tests read which objects became active and which flags
 * were set. What must survive a restart is kept in a key-value store: the intro test hands one
 * store to two harnesses in turn, and the finale test fills it beforehand to skip the intro. The
 * reward test calls the payment directly, on a store that counts batch writes.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Tests.Shell;

namespace Vorn.Game.Tests.Level;

public class FinaleRulesTests
{
    /// <summary>
    /// Pass a store to carry marks from one start of the level to the next; with null each call
    /// gets an empty one.
    /// </summary>
    private static GameHarness Level5(IKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        return new GameHarness("level5", store);
    }

    /// <summary>
    /// Puts the hero on a spot in one jump. The Y of the target is the world's Z, and the height is
    /// the ground there plus 0.05. The three frames give the triggers time to notice him before the
    /// caller looks.
    /// </summary>
    private static void Walk(GameHarness h, Vector2 to)
    {
        h.Do(() =>
        {
            var hero = h.Obj("Vorn");
            var t = Terrain.activeTerrain!;
            instVornLvl5.Warp(hero, new Vector3(to.X, t.GroundY(new Vector3(to.X, 0, to.Y)) + 0.05f, to.Y), null);
        });
        h.Frames(3);
    }

    [Fact]
    public void The_intro_plays_once_per_installation_its_panel_holds_the_game_and_the_back_key_is_ignored()
    {
        var store = new MemoryKeyValueStore();
        using (var h = Level5(store))
        {
            h.Frames(5);
            Assert.False(h.Obj("OnScreenGUI").activeSelf);
            Assert.True(h.Obj("IntroStartCamera").activeSelf);
            h.Seconds(2.2f);
            Assert.True(h.Obj("Lvl5_InfoSpeech").activeInHierarchy);
            // The mark is stored while the panel is still open, not when Continue is tapped.
            Assert.Equal("sclvl5", store.GetString(StoredKeys.StartCutscene(5)));
            Assert.Equal(0f, h.Read(() => Time.timeScale));
            // Time stands still behind the panel, and the back key must not open the pause menu
            // over it.
            h.BackKey();
            Assert.False(h.Obj("PopupMenu").activeSelf);
            h.Tap("Speech_Continue");
            h.Frames(2);
            Assert.Equal(1f, h.Read(() => Time.timeScale));
            Assert.True(h.Obj("OnScreenGUI").activeSelf);
            Assert.True(h.Obj("IntroPathCamera").activeSelf);
            Assert.False(h.Obj("IntroStartCamera").activeSelf);
            Assert.True(h.Obj("Main Camera").activeSelf);
            // The typed caption grows letter by letter, and the path flight always ends by itself.
            var typed = h.Read(() => h.Get<Vorn.Engine.UI.Text>("TypedLocation_Text").text);
            // Two frames after Continue the caption is still partial; 1.6 seconds later it must be
            // whole.
            Assert.True(typed.Length < Level5SetPieces.PlaceName.Length);
            h.Seconds(1.6f);
            Assert.Equal(Level5SetPieces.PlaceName, h.Read(() => h.Get<Vorn.Engine.UI.Text>("TypedLocation_Text").text));
            h.Seconds(5f);
            Assert.False(h.Obj("IntroPathCamera").activeSelf);
        }
        // The second start reads the mark that the first one left in the shared store.
        using (var h = Level5(store))
        {
            // Seen: no cameras, no panel, only the place's name, which goes away after its fade.
            Assert.True(h.Obj("OnScreenGUI").activeSelf);
            // The search covers inactive objects too, so null means the trigger is gone and not
            // just switched off.
            Assert.Null(h.Scene.FindIncludingInactive("IntroTrigger_lvl5"));
            Assert.True(h.Obj("TypedLocation").activeSelf);
            h.Seconds(3f);
            Assert.False(h.Obj("Lvl5_InfoSpeech").activeInHierarchy);
            h.Seconds(4f);
            Assert.Null(h.Scene.FindIncludingInactive("TypedLocation"));
        }
    }

    [Fact]
    public void Each_finale_step_fires_only_in_its_state_and_the_truck_leaves_without_its_cameras_call()
    {
        var store = new MemoryKeyValueStore();
        // With the intro marked as seen, the hero can be moved about from the first frame.
        store.SetString(StoredKeys.StartCutscene(5), StoredKeys.StartCutsceneText(5));
        using var h = Level5(store);
        var fuse = h.Find<finalScene>();
        var triggers = h.Read(() => GameObject.FindObjectsOfType<finalScene2>().ToArray());
        // The level has more than one finalScene2 trigger; the object's name tells which is the
        // gold, and Single fails unless exactly one matches.
        var gold = triggers.Single(t => t.gameObject.name == finalScene2.GoldTriggerName);
        var truck = h.Find<moveTruck>();
        // The fight is not what this is about: the Boss stands aside.
        h.Do(() => GameObject.FindObjectsOfType<Vorn.Game.Combat.animEnemy>().Single(e => e._EnemySight!.isBOSS).gameObject.SetActive(false));
        // Before the Boss is beaten none of the spots does anything.
        Walk(h, Level5SetPieces.BlastSpot);
        Walk(h, Level5SetPieces.GoldSpot);
        Walk(h, Level5SetPieces.FuseSpot);
        Assert.False(h.Obj("FuseLine").activeSelf);
        Assert.False(gold.truckScene);
        // The Boss's bar has faded: the first light; the gold before the blast still does nothing.
        h.Do(() => fuse.enabled = true);
        h.Seconds(1.2f);
        Assert.True(h.Obj("LightSpot_1").activeSelf);
        Assert.True(h.Obj("Infograf_1").activeSelf);
        Walk(h, Level5SetPieces.GoldSpot);
        Assert.False(gold.truckScene);
        Walk(h, Level5SetPieces.FuseSpot);
        Assert.True(h.Obj("FuseLine").activeSelf);
        Assert.True(h.Obj("LightSpot_2").activeSelf);
        Walk(h, Level5SetPieces.BlastSpot);
        Assert.False(h.Obj("OnScreenGUI").activeSelf);
        // A run into the vault during the blast takes nothing: the gold is armed only at its end.
        h.Seconds(2.3f);
        Assert.True(h.Obj("GoldInVault").activeSelf);
        Walk(h, Level5SetPieces.GoldSpot);
        Assert.False(gold.truckScene);
        Assert.False(gold.goldArmed);
        h.Seconds(1.6f);
        Assert.True(gold.goldArmed);
        Assert.True(h.Obj("AlarmLight").activeSelf);
        Assert.Equal("abo", store.GetString(StoredKeys.AchBoom));
        // He already stands on the gold spot when the gold is armed, so he is moved away first to
        // make the next walk a new entry.
        Walk(h, new Vector2(212f, 384f));
        // The final camera's call never comes: the truck leaves by itself.
        h.Do(() => h.Get<Vorn.Engine.Rendering.CameraPath>("FinalCamera").enabled = false);
        Walk(h, Level5SetPieces.GoldSpot);
        Assert.True(gold.truckScene);
        // Brackets the fallback start: the truck must still wait after 3.1 seconds and be driving
        // after 6.2.
        h.Seconds(3.1f);
        Assert.False(truck.enabled);
        Assert.True(h.Obj("FinalCamera").activeSelf);
        h.Seconds(3.1f);
        Assert.True(truck.enabled, $"hero parent {h.Read(() => h.Obj("Vorn").transform.parent?.gameObject.name)}, camera {h.Obj("FinalCamera").activeSelf}");
        var from = h.Read(() => h.Obj("Truck").transform.position);
        h.Seconds(4f);
        // SmoothStep(0, 7, t / 8): the speed at the time the truck has been driving.
        float driven = h.Read(() => Time.time) - truck.startTime;
        Assert.InRange(driven, 4f, 4.5f);
        Assert.Equal(moveTruck.SpeedAt(driven), truck.speedTowardsTarget, 1);
        Assert.True(Vector3.Distance(from, h.Read(() => h.Obj("Truck").transform.position)) > 4f);
        h.Seconds(12.5f);
        Assert.True(h.Obj("EndMenuPopup").activeInHierarchy);
    }

    [Fact]
    public void The_thousand_gold_is_paid_once_over_two_completions_with_its_mark_in_the_same_write()
    {
        var store = new CountingStore();
        using var h = new GameHarness("level5", store);
        int before = h.Read(() => Vorn.Game.Shell.GUIscript2.score);
        // Taken after the level has booted, so that only the payment's own writes are compared.
        int writes = store.Writes;
        Assert.True(h.Read(() => moveTruck.PayEndReward()));
        // Only batch writes are counted: a payment made through single Set calls would leave the
        // count unchanged and fail here.
        Assert.Equal(writes + 1, store.Writes);
        Assert.Equal(before + 1000, store.GetInt(StoredKeys.SaveTotalScore));
        Assert.Equal("eg", store.GetString(StoredKeys.Gold1000EndGame));
        // The second completion finds the reward already paid, returns false and leaves the total
        // as it was.
        Assert.False(h.Read(() => moveTruck.PayEndReward()));
        Assert.Equal(before + 1000, store.GetInt(StoredKeys.SaveTotalScore));
        // 4 / 8 is 0.5, where SmoothStep gives half of 7, which is 3.5. 20 / 8 is past 1 and is
        // clamped, so the speed stays at 7.
        Assert.Equal(3.5f, moveTruck.SpeedAt(4f), 3);
        Assert.Equal(7f, moveTruck.SpeedAt(20f), 3);
    }

    /// <summary>A memory store that counts its batch writes.</summary>
    private sealed class CountingStore : IKeyValueStore
    {
        private readonly MemoryKeyValueStore inner = new();
        public int Writes;
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        /// <summary>
        /// A batch counts as one write however many entries it holds; every other call passes to
        /// the inner store uncounted.
        /// </summary>
        public void Write(StoreBatch batch) { Writes++; inner.Write(batch); }
        public void SetExclusive(string key, string text, IReadOnlyList<string> group) => inner.SetExclusive(key, text, group);
        public IReadOnlyList<StoredEntry> Entries() => inner.Entries();
        public void Dispose() => inner.Dispose();
    }
}
