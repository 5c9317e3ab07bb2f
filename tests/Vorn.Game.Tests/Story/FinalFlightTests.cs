using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Hero;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Story;

/// <summary>The final camera's flight after the gold: it sends the truck off and trails it, and a flight cut short still sends it.</summary>
public class FinalFlightTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Final_flight_sends_the_truck_off_and_trails_it_or_sends_it_at_once_when_cut_short(bool cutShort)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(StoredKeys.StartCutscene(5), StoredKeys.StartCutsceneText(5));
        using var h = new GameHarness("level5", store);
        h.Do(() => GameObject.FindObjectsOfType<Vorn.Game.Combat.animEnemy>().Single(e => e._EnemySight!.isBOSS).gameObject.SetActive(false));
        var gold = h.Read(() => GameObject.FindObjectsOfType<finalScene2>().Single(t => t.gameObject.name == finalScene2.GoldTriggerName));
        var truck = h.Find<moveTruck>();
        var path = h.Get<CameraPath>("FinalCamera");
        h.Do(() => gold.goldArmed = true);
        // A step's caption still up when the gold is reached goes with the truck scene.
        h.Do(() => h.Obj("Infograf_2").SetActive(true));
        h.Do(() =>
        {
            var at = Level5SetPieces.GoldSpot;
            instVornLvl5.Warp(h.Obj("Vorn"), new Vector3(at.X, Terrain.activeTerrain!.GroundY(new Vector3(at.X, 0, at.Y)) + 0.05f, at.Y), null);
        });
        h.Frames(3);
        Assert.True(gold.truckScene);
        h.Seconds(3.1f);
        Assert.True(h.Read(() => path.isPlaying));
        Assert.False(truck.enabled);
        Assert.False(h.Obj("Infograf_2").activeSelf);
        // The readouts of play give way to the drive; the gold stays for the reward.
        Assert.False(h.Obj("TimeBox").activeSelf);
        Assert.False(h.Obj("LivesBox").activeSelf);
        Assert.True(h.Obj("GoldBox").activeSelf);
        if (cutShort)
        {
            h.Do(() => path.gameObject.SetActive(false));
            h.Frames(1);
            Assert.Equal(CameraPathEnd.Stopped, path.lastEnd);
            Assert.True(truck.enabled);
            return;
        }
        h.Seconds(Level5SetPieces.TruckStartsAt + 0.1f);
        Assert.True(truck.enabled);
        h.Seconds(8f);
        // Still flying, looking at the truck from close behind as it goes down the road.
        var (cam, fwd, at2) = h.Read(() => (path.transform.position, path.transform.forward, h.Obj("Truck").transform.position));
        Assert.True(path.isPlaying);
        Assert.InRange(Vector3.Distance(cam, at2), 4f, 20f);
        Assert.True(Vector3.Dot(fwd, Vector3.Normalize(at2 - cam)) > 0.9f);
        // The engine's own loop, its pitch up with the speed.
        var engine = h.Get<Vorn.Engine.Audio.AudioSource>("TruckSound");
        Assert.Same(Vorn.Game.Content.Sounds.TruckEngine, engine.clip);
        Assert.True(h.Read(() => engine.isPlaying && engine.pitch > 1.1f), $"engine pitch {engine.pitch}");
        // The end has a theme of its own, not the title music again; it plays on under the end panel.
        var music = h.Get<Vorn.Engine.Audio.AudioSource>("EndMusic");
        Assert.Same(Vorn.Game.Content.Sounds.EndMusic, music.clip);
        Assert.NotSame(Vorn.Game.Content.Sounds.MenuMusic, music.clip);
        Assert.True(h.Read(() => music.isPlaying && music.loop));
    }
}
