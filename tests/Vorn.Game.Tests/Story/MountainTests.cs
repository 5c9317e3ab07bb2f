/*
 * Runs level 4 in a harness and checks which Zuziras are awake before and after the hero reaches
 * the siren or the spawn trigger. The two short tests teleport the hero onto a trigger, step a few
 * frames and read the state. The long one lets the autoplay bot walk the level and judges it by
 * its finish, the deaths counted and the state of the enemies. References to enemies are collected
 * before anything wakes them, so that the same objects can be checked afterwards.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;
using Xunit.Abstractions;

namespace Vorn.Game.Tests.Story;

/// <summary>Level 4's mountain: the siren that wakes the Zuziras on the slopes, the four that rush the hero further on.</summary>
public class MountainTests(ITestOutputHelper output)
{
    /// <summary>
    /// Puts the hero 0.9 units below the given point, so a target height of 5 gives 4.1. The zero
    /// Move runs the controller once at the new place before the next frame.
    /// </summary>
    private static void Teleport(GameHarness h, Vector3 to)
    {
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            hero.transform.position = to - new Vector3(0, 0.9f, 0);
            hero.GetComponent<CharacterController>()!.Move(Vector3.Zero);
        });
    }

    /// <summary>
    /// The search passes true to include inactive children, since the Zuziras are still asleep when
    /// the list is built.
    /// </summary>
    private static List<EnemySight> Mountain(GameHarness h) =>
        h.Read(() => GameObject.FindObjectOfType<turnZuziraMountain>()!.zuziraMountainEnemies.Select(z => z.GetComponentInChildren<EnemySight>(true)!).ToList());

    [Fact]
    public void Siren_wakes_the_mountain_zuziras_who_come_down_at_the_hero()
    {
        using var h = new GameHarness("level4");
        h.Frames(2);
        var siren = h.Read(() => GameObject.FindObjectOfType<turnZuziraMountain>()!);
        var zuziras = Mountain(h);
        Assert.Equal(2, zuziras.Count);
        Assert.All(zuziras, z => Assert.False(h.Read(() => z.isActiveAndEnabled)));
        Teleport(h, siren.transform.position);
        h.Frames(3);
        Assert.Equal(1, siren.Wails);
        Assert.All(zuziras, z => Assert.True(h.Read(() => z.isActiveAndEnabled)));
        var hero = h.Obj("Vorn");
        // Takes the nearer of the two, so one Zuzira closing in is enough. The distance must
        // shrink by more than 3 units within 2.5 seconds: from 30 to 26 passes, from 30 to 28 does
        // not.
        float before = h.Read(() => zuziras.Min(z => Vector3.Distance(z.transform.position, hero.transform.position)));
        h.Seconds(2.5f);
        Assert.Equal(2, siren.Wails);
        float after = h.Read(() => zuziras.Min(z => Vector3.Distance(z.transform.position, hero.transform.position)));
        Assert.True(after < before - 3f, $"the nearest Zuzira came from {before:F1} to {after:F1} units");
    }

    [Fact]
    public void Spawn_trigger_wakes_its_four_zuziras_once()
    {
        using var h = new GameHarness("level4");
        h.Frames(2);
        var trig = h.Read(() => GameObject.FindObjectOfType<spawn4zuziras>()!);
        // Gathered before the teleport, because the trigger that holds these references is
        // destroyed once it has fired.
        var four = h.Read(() => new[] { trig.enemyToSpawn1, trig.enemyToSpawn2, trig.enemyToSpawn3, trig.enemyToSpawn4 });
        Assert.All(four, z => Assert.False(h.Read(() => z!.activeSelf)));
        // This search skips inactive objects, so the count covers the awake enemies and must rise
        // by exactly four.
        int awakeBefore = h.Read(() => GameObject.FindObjectsOfType<EnemySight>().Count);
        Teleport(h, trig.transform.position);
        h.Frames(3);
        Assert.All(four, z => Assert.True(h.Read(() => z!.activeSelf)));
        Assert.True(trig.IsDestroyed);
        Assert.Equal(awakeBefore + 4, h.Read(() => GameObject.FindObjectsOfType<EnemySight>().Count));
    }

    /// <summary>The bot plays level 4 at a player's pace, with the gun or the rifle: it walks into the siren, the four's trigger and the boss cutscene, every woken Zuzira dies and the hero lives.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Bot_clears_the_mountain_and_finishes_level4(bool rifle)
    {
        string? finished = null;
        int deaths = 0;
        using var h = new GameHarness("level4", beforeBoot: ctx =>
        {
            if (rifle) ctx.Store.SetString(StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText);
            VornGame.EnableAutoplay(ctx, (l, _) => finished = l);
        });
        var siren = h.Read(() => GameObject.FindObjectOfType<turnZuziraMountain>()!);
        var trig = h.Read(() => GameObject.FindObjectOfType<spawn4zuziras>()!);
        // Siren and spawn enemies go into one list before the bot sets off, so their deaths can
        // still be checked after the spawn trigger is gone.
        var woken = h.Read(() => siren.zuziraMountainEnemies.Concat(new[] { trig.enemyToSpawn1!, trig.enemyToSpawn2!, trig.enemyToSpawn3!, trig.enemyToSpawn4! })
            .Select(z => z.GetComponentInChildren<animEnemy>(true)!).ToList());
        var bossCutscene = h.Read(() => GameObject.FindObjectOfType<trigger_BossCutscene>()!);
        // LevelEvents.Current throws outside a running game, so the handler is attached inside Do.
        h.Do(() => LevelEvents.Current.Died += _ => deaths++);
        // The limit is 60 * 60 * 8 = 28800 frames. The result is not checked here: on a timeout
        // the summary line is still written, and the comparison with level4 then fails on null.
        h.Until(() => finished != null, 60 * 60 * 8);
        var anim = h.Find<animationsVorn>();
        output.WriteLine($"{(rifle ? "rifle" : "gun")}: {h.Read(() => Time.time):F0} s, hit count {anim.hitVornNumber}, {deaths} deaths");
        Assert.Equal("level4", finished);
        Assert.All(woken, e => Assert.True(e.enemyDead, e.transform.parent?.name));
        Assert.True(bossCutscene.IsDestroyed, "the boss cutscene on the way down played and ended");
        Assert.Equal(0, deaths);
        Assert.True(anim.hitVornNumber < animationsVorn.DeadAt);
    }
}
