using Vorn.Game.Combat;

namespace Vorn.Game.Tests.Combat;

/// <summary>
/// Counting a thread's allocated bytes is only about the game when nothing else runs beside it:
/// with other tests in parallel, caches shared across the process (sounds, textures, pools filled
/// by whichever test gets there first) and the runtime's own work under load showed as a stray
/// frame of about 8 KB now and then. These tests run on their own, after the parallel ones.
/// </summary>
[CollectionDefinition("allocation", DisableParallelization = true)]
public sealed class AllocationCollection;

[Collection("allocation")]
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

        var bytes = new FrameBytes(f.Do(() => f.Context.Scenes.ActiveScene.Physics));
        Action frame = () => f.Frames(1);
        for (int i = 0; i < 600; i++) bytes.Measure(frame);

        Assert.True(f.Probe.Hits.Count > volleys + 20 && f.Probe.Melee.Count > blows + 5, "the fight went quiet");
        bytes.AssertGameAllocatedNothing();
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
        BotRun();
        var bytes = BotRun();
        Assert.True(bytes.Frames > 200, "only " + bytes.Frames + " fight frames");
        bytes.AssertGameAllocatedNothing();
    }

    /// <summary>The bot's level-1 run: bytes allocated in frames that begin in a fight.</summary>
    private static FrameBytes BotRun()
    {
        string? finished = null;
        using var h = new GameHarness("level1", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, _) => finished = level));
        var sights = h.Read(() => GameObject.FindObjectsOfType<EnemySight>());
        var bytes = new FrameBytes(h.Read(() => Vorn.Engine.Core.EngineContext.Current.Scenes.ActiveScene.Physics));
        Action frame = () => h.Host.Frame(h.Host.FrameTime);
        for (int i = 0; i < 60 * 60 * 5 && finished == null; i++)
        {
            bool fight = sights.Exists(s => !s.IsDestroyed && s.isVornVisible);
            bytes.Measure(frame, count: fight);
        }
        Assert.Equal("level1", finished);
        return bytes;
    }

    /// <summary>Bytes the measured frames allocated on this thread, the physics library's own kept apart.</summary>
    private sealed class FrameBytes(Vorn.Engine.Physics.PhysicsWorld physics)
    {
        public long Game, Library;
        public int Frames, LibraryFrames;

        public void Measure(Action frame, bool count = true)
        {
            long lib0 = physics.LibraryAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before, lib = physics.LibraryAllocatedBytes - lib0;
            if (!count) return;
            Game += bytes - lib;
            Library += lib;
            if (lib > 0) LibraryFrames++;
            Frames++;
        }

        public void AssertGameAllocatedNothing()
        {
            Assert.Equal(0, Game);
            // The physics library's broad phase may regrow its pair room once in a while (seen: one
            // frame of 8 KB in some runs, at no fixed frame); never every frame.
            Assert.True(LibraryFrames <= 2 && Library < 64 * 1024, $"the physics library allocated {Library} B in {LibraryFrames} of {Frames} frames");
        }
    }
}
