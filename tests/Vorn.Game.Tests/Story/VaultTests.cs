using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Scenes;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Story;

/// <summary>The vault's door and alarm light on the blast.</summary>
public class VaultTests
{
    [Fact]
    public void Blast_throws_the_door_open_so_it_stops_blocking_shows_the_gold_and_sets_the_alarm_pulsing()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(StoredKeys.StartCutscene(5), StoredKeys.StartCutsceneText(5));
        using var h = new GameHarness("level5", store);
        h.Do(() => GameObject.FindObjectsOfType<Vorn.Game.Combat.animEnemy>().Single(e => e._EnemySight!.isBOSS).gameObject.SetActive(false));
        var blast = h.Read(() => GameObject.FindObjectsOfType<finalScene2>().Single(t => t.gameObject.name != finalScene2.GoldTriggerName));
        var door = h.Find<animDoorVault>();
        var leaf = h.Obj("Leaf");
        var closed = h.Read(() => leaf.transform.rotation);
        Assert.False(door.boxCollDoor!.isTrigger);
        Assert.False(h.Obj("GoldInVault").activeSelf);
        h.Do(() => blast.startFinal2 = true);
        h.Do(() =>
        {
            var at = Level5SetPieces.BlastSpot;
            instVornLvl5.Warp(h.Obj("Vorn"), new Vector3(at.X, Terrain.activeTerrain!.GroundY(new Vector3(at.X, 0, at.Y)) + 0.05f, at.Y), null);
        });
        h.Frames(3);
        h.Seconds(2.1f);
        // Before the third charge the door holds.
        Assert.False(door.enabled);
        Assert.False(door.boxCollDoor!.isTrigger);
        h.Seconds(0.3f);
        Assert.True(door.boxCollDoor!.isTrigger);
        Assert.True(h.Obj("GoldInVault").activeSelf);
        h.Seconds(2f);
        float swung = h.Read(() => Quaternion.Dot(closed, leaf.transform.rotation));
        // Swung about 100° about its hinge: cos(50°) ≈ 0.64 between the two rotations.
        Assert.InRange(MathF.Abs(swung), 0.55f, 0.75f);
        var light = h.Get<Light>("AlarmLight");
        var seen = new List<float>();
        for (int i = 0; i < 40; i++) { h.Frames(1); seen.Add(h.Read(() => light.intensity)); }
        Assert.All(seen, v => Assert.InRange(v, 0f, 6f));
        Assert.True(seen.Max() - seen.Min() > 3f, "the alarm light pulses");
    }

    /// <summary>The angle the door's locking wheel stands turned from its rest, in degrees (0..180).</summary>
    private static float WheelAngle(GameHarness h, GameObject hub) =>
        h.Read(() => 2f * MathF.Acos(Math.Clamp(MathF.Abs(hub.transform.localRotation.W), 0f, 1f)) * 180f / MathF.PI);

    [Fact]
    public void Vault_locks_its_wheel_as_the_level_opens_and_the_blast_spins_it_again()
    {
        var store = new MemoryKeyValueStore();
        store.SetString(StoredKeys.StartCutscene(5), StoredKeys.StartCutsceneText(5));
        using var h = new GameHarness("level5", store);
        var hub = h.Obj("VaultWheel");
        var machine = h.Read(() => GameObject.FindObjectOfType<vaulttest>()!.animVault!);
        // As the level opens the wheel turns one and a half times and stops half a turn round.
        h.Frames(20);
        float turning = WheelAngle(h, hub);
        Assert.InRange(turning, 5f, 175f);
        h.Seconds(Level5SetPieces.WheelSeconds + 0.5f);
        Assert.True(h.Read(() => machine.isCurrentStateFinished));
        Assert.InRange(WheelAngle(h, hub), 178f, 180f);
        // The door's opening clip calls the vault's state again: the wheel spins from the start.
        var door = h.Find<animDoorVault>();
        h.Do(() => door.enabled = true);
        h.Frames(10);
        Assert.False(h.Read(() => machine.isCurrentStateFinished));
        Assert.InRange(h.Read(() => machine.GetCurrentStateNormalizedTime()), 0.05f, 0.3f);
        float a0 = WheelAngle(h, hub);
        h.Frames(5);
        Assert.NotEqual(a0, WheelAngle(h, hub), 1);
    }
}
