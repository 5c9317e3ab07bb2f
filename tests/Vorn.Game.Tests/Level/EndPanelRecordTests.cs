/*
 * Checks the end panel's record line both ways: RecordLine called directly with given times, and
 * the label shown after the bot has finished a whole level1 run.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Level;

public class EndPanelRecordTests
{
    /// <summary>
    /// The margin is the difference of the two times: 61 - 58.75 gives 2.25 faster, 70.5 - 61 gives
    /// 9.50 slower.
    /// </summary>
    [Theory]
    [InlineData(60f, false, 0f, "", "FIRST FINISH: NEW BEST!")]
    [InlineData(58.75f, true, 61f, "0:01:01", "NEW BEST! 2.25 S FASTER")]
    [InlineData(61f, true, 61f, "0:01:01", "EQUALS YOUR BEST 0:01:01")]
    [InlineData(70.5f, true, 61f, "0:01:01", "BEST 0:01:01 STANDS (9.50 S SLOWER)")]
    public void The_end_panel_says_whether_the_run_is_a_new_best_and_by_how_much(float time, bool had, float before, string beforeText, string line)
        => Assert.Equal(line, EndTimer2.RecordLine(time, had, before, beforeText));

    [Fact]
    public void A_finish_that_beats_the_stored_best_is_announced_on_the_panel()
    {
        var store = new MemoryKeyValueStore();
        // 999 seconds is 16:39, slow enough for the bot's finish to beat.
        store.SetFloat(StoredKeys.HScoreLevel(1), 999f);
        store.SetString(StoredKeys.HScoreStringLevel(1), "0:16:39");
        using var h = new GameHarness("level1", store, beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (_, _) => { }));
        Assert.True(h.Until(() => h.Obj("Popup_EndLab").activeSelf, 60 * 60 * 5));
        // The margin depends on the bot's run, so only the text around it is compared.
        Assert.StartsWith("NEW BEST! ", h.Label("EndRecordLabel"));
        Assert.EndsWith(" S FASTER", h.Label("EndRecordLabel"));
    }
}
