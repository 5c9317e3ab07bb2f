using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Shell;

/// <summary>Two games in one thread, stepped in turns: each keeps its own run-scoped state.</summary>
public class TwoGamesTests
{
    private static (GameHarness Game, List<string> Finishes) Bot(IKeyValueStore store)
    {
        var finishes = new List<string>();
        var h = new GameHarness("level1", store, beforeBoot: ctx =>
            VornGame.EnableAutoplay(ctx, (level, s) => finishes.Add($"{level} {s:R}")));
        return (h, finishes);
    }

    [Fact]
    public void Two_games_stepped_in_turns_play_exactly_as_each_alone()
    {
        // Alone first: the reference finish of the seeded bot.
        var (solo, soloFinishes) = Bot(new MemoryKeyValueStore());
        using (solo) Assert.True(solo.Until(() => soloFinishes.Count > 0, 60 * 60 * 5), "the bot did not finish alone");

        var storeB = new MemoryKeyValueStore();
        storeB.SetInt(StoredKeys.SaveTotalScore, 250);
        var (a, finishesA) = Bot(new MemoryKeyValueStore());
        var (b, finishesB) = Bot(storeB);
        using (a)
        using (b)
        {
            // A setting changed in one game is not seen by the other (set back, since rays that
            // hit triggers would change how the level plays).
            a.Do(() => Physics.queriesHitTriggers = true);
            Assert.True(a.Read(() => Physics.queriesHitTriggers));
            Assert.False(b.Read(() => Physics.queriesHitTriggers));
            a.Do(() => Physics.queriesHitTriggers = false);
            for (int frame = 0; frame < 60 * 60 * 5 && (finishesA.Count == 0 || finishesB.Count == 0); frame++)
            {
                a.Frames(1);
                b.Frames(1);
            }

            Assert.Equal(soloFinishes, finishesA); // each game heard its own finish once, at the solo time
            Assert.Equal(soloFinishes, finishesB);
            Assert.NotSame(a.Read(() => GUIscript2.Instance), b.Read(() => GUIscript2.Instance));
            Assert.Same(a.Find<GUIscript2>(), a.Read(() => GUIscript2.Instance));
            int bars = a.Read(() => GUIscript2.score); // the gold bars each bot took on its way
            Assert.True(bars > 0);
            Assert.Equal(250 + bars, b.Read(() => GUIscript2.score));
            Assert.Equal(a.Store.GetInt("0HScoreLevel1GP"), b.Store.GetInt("0HScoreLevel1GP"));
        }
    }

    [Fact]
    public void Run_scoped_state_outside_a_running_game_is_an_error_not_a_shared_fallback()
    {
        var e = Assert.Throws<InvalidOperationException>(() => GUIscript2.score);
        Assert.Contains("No game is running", e.Message);
        Assert.Throws<InvalidOperationException>(() => GUIscript2.Instance);
        Assert.Throws<InvalidOperationException>(() => Physics.queriesHitTriggers);
        Assert.Throws<InvalidOperationException>(() => Screen.sleepTimeout = -1);
        Assert.Throws<InvalidOperationException>(() => LevelEvents.Current);
        Assert.Throws<InvalidOperationException>(() => Vorn.Game.Services.Analytics.isBackendInit);
    }
}
