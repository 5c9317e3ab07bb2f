using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

public class FightAllocationTests
{
    /// <summary>
    /// The busiest fight: six enemies of four kinds fire, strike and run at the standing hero. Once
    /// everyone is engaged and every pool has grown, a fight frame allocates nothing: the fire cycles,
    /// bursts, melee loops, camera switches and sounds restart many times a second, and any of them
    /// making a new object at a start would show here.
    /// </summary>
    [Fact]
    public void Once_warm_a_fight_of_six_allocates_nothing_per_frame()
    {
        using var f = new CombatFixture(p => Enemies.Place(p, new EnemyPlacement[]
        {
            new(EnemyKind.Tulsgorn, 58f, 40f, 180f),
            new(EnemyKind.Tulsgorn, 70f, 40f, 180f),
            new(EnemyKind.Pirate, 54f, 36f, 150f),
            new(EnemyKind.Pirate, 74f, 36f, 210f),
            new(EnemyKind.PirateBoss, 64f, 42f, 180f),
            new(EnemyKind.Zuzira, 64f, 39f, 180f),
        }));
        f.Frames(1500);
        Assert.All(f.Rigs, r => Assert.True(r.Sight.isVornVisible, r.Root.name + " is not in the fight"));
        int volleys = f.Probe.Hits.Count, blows = f.Probe.Melee.Count;
        // Room for the test probe's own records, which are not the game's.
        f.Probe.Hits.Capacity = f.Probe.Melee.Capacity = f.Probe.Boss.Capacity = 8192;

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(f.Probe.Hits.Count > volleys + 20 && f.Probe.Melee.Count > blows + 5, "the fight went quiet");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The whole of level 1's fights as the bot plays them: taps through the UI, shots, wounds, hit
    /// reactions, the hero turning to each enemy, a climb, a dodge, Zuziras running in, deaths. The
    /// first run warms what lives for the process (routine pools, the clock's texts); in the second,
    /// no frame that begins with an enemy's sight on the hero allocates.
    /// </summary>
    [Fact]
    public void Fight_frames_of_a_bots_level1_run_allocate_nothing_once_a_first_run_has_warmed_the_pools()
    {
        BotRun(out _, out _);
        BotRun(out long allocated, out int fightFrames);
        Assert.True(fightFrames > 200, "only " + fightFrames + " fight frames");
        Assert.Equal(0, allocated);
    }

    private static void BotRun(out long allocated, out int fightFrames)
    {
        string? finished = null;
        using var h = new GameHarness("level1", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished = level));
        var sights = h.Read(() => GameObject.FindObjectsOfType<EnemySight>());
        allocated = 0;
        fightFrames = 0;
        for (int i = 0; i < 60 * 60 * 5 && finished == null; i++)
        {
            bool fight = sights.Exists(s => !s.IsDestroyed && s.isVornVisible);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Host.Frame(h.Host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!fight) continue;
            allocated += bytes;
            fightFrames++;
        }
        Assert.Equal("level1", finished);
    }
}
