/*
 * Feeds seeded random input to the game through MonkeyDriver and judges each run by the
 * MonkeyReport it returns. The long runs cover the menu and the levels. The other tests pin down
 * what those runs rest on: a seed fixes the input, a quit request leads back to the menu, and a
 * component that throws is counted without ending the run. Run lengths are given in frames, 60 to
 * the second, so 300 frames are reported as 5.0 s.
 */
using Vorn.Engine.Core;
using Vorn.Game.Level;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Level;

/// <summary>Random input on every scene finds no error, no non-finite transform and never takes the hero off the map.</summary>
public class MonkeyTests
{
    public static readonly TheoryData<string, int> ScenesAndSeeds = new()
    {
        { "menu", 1 }, { "menu", 2 }, { "level0", 3 }, { "level1", 4 }, { "level2", 5 }, { "level3", 6 }, { "level4", 7 }, { "level5", 8 },
    };

    [Theory]
    [MemberData(nameof(ScenesAndSeeds))]
    public void Random_input_for_half_a_minute_breaks_nothing(string scene, int seed)
    {
        var report = MonkeyDriver.Run(scene, seed, 30 * 60);
        Assert.True(report.Clean, report.ToString());
        // The full length must have been played, so a run that stopped early cannot pass as clean.
        Assert.Equal(30.0, report.Seconds, 3);
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_another()
    {
        var a = MonkeyDriver.Run("level1", 11, 600);
        var b = MonkeyDriver.Run("level1", 11, 600);
        Assert.Equal(a.Summary, b.Summary);
        // The summary text holds the seed itself and so differs between seeds whatever was played;
        // the raw input is compared instead.
        var inputsA = new MonkeyInput(11);
        var inputsB = new MonkeyInput(12);
        var h = new GameHarness("level1");
        string Trace(MonkeyInput m)
        {
            var frame = new Vorn.Engine.Input.InputFrame();
            var sb = new System.Text.StringBuilder();
            h.Do(() =>
            {
                for (int i = 0; i < 300; i++)
                {
                    // One frame object serves all 300 samples, so it is emptied before each.
                    frame.Clear();
                    m.Sample(frame);
                    foreach (var t in frame.Touches) sb.Append(t.phase).Append(t.position).Append(';');
                    foreach (var k in frame.HeldKeys) sb.Append(k).Append(';');
                }
            });
            return sb.ToString();
        }
        string ta = Trace(inputsA);
        Assert.NotEqual(ta, Trace(inputsB));
        // A new MonkeyInput is needed, because inputsA has already moved 300 samples on.
        Assert.Equal(ta, Trace(new MonkeyInput(11)));
    }

    [Fact]
    public void A_quit_request_is_counted_and_the_run_goes_on_from_the_menu()
    {
        var h = new GameHarness("level1");
        h.Do(() => Time.timeScale = 0f); // asked from a frozen panel
        // The request is raised before the driver starts, so the driver has to notice it, clear it
        // and undo the frozen time scale.
        h.Context.Device.RequestQuit();
        // A few frames only: left longer, the monkey may well open a level from the menu.
        var report = new MonkeyDriver(h.Context, h.Host, 3).Run(10);
        Assert.Equal(1, report.Quits);
        Assert.False(h.Context.Device.QuitRequested);
        Assert.Equal("menu", h.Scene.name);
        Assert.Equal(1f, h.Read(() => Time.timeScale));
    }

    [Fact]
    public void The_summary_line_names_every_count()
    {
        var r = new MonkeyReport("level1", 7, 300.0, 0, 0, 0, 2, 1, Array.Empty<string>());
        Assert.Equal("monkey level1 seed 7: 300.0 s, 0 errors, 0 non-finite, 0 off-map frames, 2 quits, 1 links", r.Summary);
        Assert.True(r.Clean);
        // One off-map frame is enough to spoil a report, while the 2 quits and 1 link above leave
        // it clean.
        Assert.False((r with { OffMapFrames = 1 }).Clean);
    }

    /// <summary>Throws in its frame hook every second, from the first frame of a level on.</summary>
    public sealed class FaultyEverySecond : Component
    {
        private float next;
        protected override void Update()
        {
            if (Time.time < next) return;
            // Set before the throw; after it the line would not be reached, and each frame would
            // throw.
            next = Time.time + 1f;
            throw new InvalidOperationException("broken on purpose");
        }
    }

    [Fact]
    public void A_faulty_component_is_counted_with_its_line_and_the_run_goes_on()
    {
        var report = MonkeyDriver.Run("level1", 5, 300, createContext: (store, options) =>
        {
            var ctx = VornGame.CreateContext(store, options);
            ctx.Scenes.SceneLoaded += s => new GameObject("Faulty").AddComponent<FaultyEverySecond>();
            return ctx;
        });
        // 300 frames are 5 s, with a throw at about 0, 1, 2, 3 and 4 s; one either way allows for
        // where frame times fall.
        Assert.InRange(report.Errors, 4, 6);
        Assert.False(report.Clean);
        Assert.Contains(report.Problems, p => p.Contains("broken on purpose", StringComparison.Ordinal));
        Assert.Equal(5.0, report.Seconds, 3);
    }
}
