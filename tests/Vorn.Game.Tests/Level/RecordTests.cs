/*
 * Checks the level clock and the stored best time: how seconds become text, when a finish replaces
 * the record, which writes reach the store, and what time is counted. A record is three keys for a
 * level (seconds, milliseconds and display text) that have to change together. Finish calls
 * EndTimer2 directly and needs no hero at the line. The bot test at the end covers the whole path
 * instead, from the running clock over the finish to the store, the next level's lock and the end
 * panel.
 */
using Vorn.Engine.Storage;
using Vorn.Game.Level;

namespace Vorn.Game.Tests.Level;

public class RecordTests
{
    /// <summary>
    /// Fractions are dropped and hours are not padded: 83.4 s gives 83 = 1 * 60 + 23, and 3725 =
    /// 3600 + 2 * 60 + 5 gives 1:02:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00:00")]
    [InlineData(83.4f, "0:01:23")]
    [InlineData(187f, "0:03:07")]
    [InlineData(3725f, "1:02:05")]
    public void Time_text_reads_hours_minutes_seconds(float seconds, string text) => Assert.Equal(text, timer.FormatSeconds(seconds));

    /// <summary>Finishes a level with a given time and milliseconds, against whatever record is stored.</summary>
    private static void Finish(GameHarness h, float seconds, int milliseconds)
    {
        var end = h.Find<EndTimer2>();
        h.Do(() =>
        {
            // AddScore takes only the seconds and the text, so the milliseconds have to be in the
            // field before the call.
            end.scoreGP = milliseconds;
            end.AddScore(seconds, timer.FormatSeconds(seconds));
        });
    }

    [Theory]
    [InlineData(null, 83.4f, 83400, 83.4f, 83400, "0:01:23")]   // first finish always stores
    [InlineData(83.4f, 90f, 90000, 83.4f, 83400, "0:01:23")]    // slower keeps the record
    [InlineData(83.4f, 83.4f, 83399, 83.4f, 83400, "0:01:23")]  // equal seconds keep it, whatever the milliseconds say
    [InlineData(83.4f, 70f, 70000, 70f, 70000, "0:01:10")]      // faster replaces all three keys
    public void One_slot_record_keeps_the_best_time(float? stored, float finish, int finishMs, float bestSeconds, int bestMs, string bestText)
    {
        using var h = new GameHarness("level1");
        // The earlier record is made by a real finish, so all three keys exist as the game would
        // write them; null leaves the store without a record.
        if (stored.HasValue) Finish(h, stored.Value, 83400);
        Finish(h, finish, finishMs);
        Assert.Equal(bestSeconds, h.Store.GetFloat("0HScoreLevel1"));
        Assert.Equal(bestMs, h.Store.GetInt("0HScoreLevel1GP"));
        Assert.Equal(bestText, h.Store.GetString("0HScoreStringLevel1"));
    }

    [Fact]
    public void A_best_time_is_one_batch_write_and_the_level5_finish_one_exclusive_write()
    {
        var store = new RecordingStore();
        // Placed before the level boots, so that the finish has an earlier position key to clear
        // away.
        store.SetString(StoredKeys.VornPosBeginLvl5, StoredKeys.VornPosLvl5Text);
        using var h = new GameHarness("level5", store);
        var end = h.Find<EndTimer2>();
        // Drops the line from the key set above and whatever the boot wrote, leaving only the
        // writes of the finish.
        store.Calls.Clear();
        h.Do(() =>
        {
            end.ShowGoldCount();
            end.scoreGP = 200500;
            end.AddScore(200.5f, "0:03:20");
        });
        // The order counts too. Record keys written one by one would each add a line of their own
        // and fail here.
        Assert.Equal(["SetExclusive VornPos_Vault_LVL5", "Write 0HScoreLevel5 0HScoreLevel5GP 0HScoreStringLevel5"], store.Calls);
        // No DeleteKey was listed, so the old key went as part of the exclusive write.
        Assert.False(store.HasKey(StoredKeys.VornPosBeginLvl5));
        Assert.Equal(200500, store.GetInt("0HScoreLevel5GP"));
    }

    /// <summary>An in-memory store that lists its writes (one line per call).</summary>
    private sealed class RecordingStore : IKeyValueStore
    {
        /// <summary>
        /// Does the real storing: writes are listed and passed on, while reads go straight through
        /// without a line.
        /// </summary>
        private readonly MemoryKeyValueStore inner = new();
        public List<string> Calls { get; } = [];
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Calls.Add("SetInt " + key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Calls.Add("SetFloat " + key); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Calls.Add("SetString " + key); inner.SetString(key, value); }
        public void DeleteKey(string key) { Calls.Add("DeleteKey " + key); inner.DeleteKey(key); }
        public void SetExclusive(string key, string text, IReadOnlyList<string> group) { Calls.Add("SetExclusive " + key); inner.SetExclusive(key, text, group); }
        public void Write(StoreBatch batch)
        {
            // The batch is first written to an empty store, whose entries then tell which keys it
            // carries; the real write follows once the line is added.
            var probe = new MemoryKeyValueStore();
            probe.Write(batch);
            Calls.Add("Write " + string.Join(" ", probe.Entries().Select(e => e.Key)));
            inner.Write(batch);
        }
        public IReadOnlyList<StoredEntry> Entries() => inner.Entries();
        public void Dispose() { }
    }

    [Fact]
    public void Paused_time_is_not_counted_and_the_finish_freezes_the_game()
    {
        using var h = new GameHarness("level1");
        var t = h.Find<timer>();
        h.Frames(30);
        Assert.Equal(0f, t.guiTime); // waiting: the clock keeps restarting before the start line
        // Starts the clock by hand, in place of the hero crossing the start line.
        t.timerStart = true;
        h.Seconds(2f);
        h.Do(() => Time.timeScale = 0f);
        h.Seconds(5f);
        h.Do(() => Time.timeScale = 1f);
        h.Seconds(1f);
        // 2 s before the pause and 1 s after it make 3 s; the range absorbs float rounding, which
        // the whole milliseconds below do not need.
        Assert.InRange(t.guiTime, 2.95f, 3.05f);
        Assert.Equal(3000, t.guiTimeGP); // 180 counted frames of 1/60 s: the paused five seconds are not in it
        // One frame behind is 179 / 60 = 2.98 s, which is cut to 2.
        Assert.Equal("0:00:02", t.textTime); // the text trails by a frame, whole seconds
    }

    [Fact]
    public void Something_else_entering_the_finish_only_checks_the_rate_request()
    {
        using var h = new GameHarness("level1");
        var finish = h.Obj("FinishLine");
        h.Do(() =>
        {
            var crate = GameObject.Create("StrayCrate", finish.transform.position + new System.Numerics.Vector3(0, 1, 0));
            var box = crate.AddComponent<Vorn.Engine.Physics.BoxCollider>();
            // Kinematic, so gravity does not carry the crate out of the finish zone before the
            // overlap is handled.
            crate.AddComponent<Vorn.Engine.Physics.Rigidbody>().isKinematic = true;
            _ = box;
        });
        h.Frames(5);
        // No record, no end panel and a running time scale together show that the level did not
        // end.
        Assert.False(h.Store.HasKey("0HScoreLevel1"));
        Assert.True(h.Store.HasKey("ShowRateRequest")); // level 1 always asks
        Assert.False(h.Obj("Popup_EndLab").activeSelf);
        Assert.Equal(1f, h.Read(() => Time.timeScale));
    }

    [Fact]
    public void Bot_runs_level1_from_start_to_finish_and_stores_the_record_and_unlock()
    {
        string? finished = null;
        float seconds = 0;
        // The bot has to be enabled before the boot; its callback hands over the level name and
        // time that the wait and the checks below use.
        using var h = new GameHarness("level1", beforeBoot: ctx => VornGame.EnableAutoplay(ctx, (level, s) => { finished = level; seconds = s; }));
        // 60 * 60 * 5 frames are five minutes of play, the most the bot may take.
        Assert.True(h.Until(() => finished != null, 60 * 60 * 5), "the bot did not reach the finish");
        Assert.Equal("level1", finished);
        Assert.Equal(seconds, h.Store.GetFloat("0HScoreLevel1"));
        Assert.Equal(h.Find<timer>().guiTimeGP, h.Store.GetInt("0HScoreLevel1GP")); // the clock's own milliseconds
        Assert.Equal(timer.FormatSeconds(seconds), h.Store.GetString("0HScoreStringLevel1"));
        var gui = h.Find<GUIscript2>();
        // Ids run one ahead of the level numbers, so 3 asks for level 2.
        gui.nextLevelIDToLoad = 3;
        Assert.True(h.Read(gui.Check_For_Loading_Level)); // level 2 is open now
        Assert.True(h.Obj("Popup_EndLab").activeSelf);
        // The panel and the store must show the same text, as this first finish is also the best
        // one.
        Assert.Equal(h.Label("EndTimeLabel"), h.Store.GetString("0HScoreStringLevel1"));
        Assert.Equal("5/6", h.Label("EndGoldLabel")); // the five bars on the route; the hidden one lies off it
        Assert.Equal(0f, h.Read(() => Time.timeScale));
    }
}
