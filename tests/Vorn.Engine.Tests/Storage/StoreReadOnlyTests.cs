/*
 * Checks that reading a save through ReadSnapshot gives the stored values without altering the
 * directory. The tests record every file's name and bytes, take the snapshot, then record them
 * again and compare. They cover a cleanly closed save, one with writes still in its log, a damaged
 * one, a missing one and one held open by a running store.
 */
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

/// <summary>Looking at a save from outside: the snapshot read changes nothing, whatever state the save is in.</summary>
public class StoreReadOnlyTests
{
    private static SqliteKeyValueStore Open(string dir) => SqliteKeyValueStore.Open(dir, _ => { }, () => StoreUnderTest.ClockTime);

    /// <summary>
    /// Reads whole files into memory, so it can only be used while no store holds them open.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_snapshot_reads_every_value_and_leaves_the_directory_byte_for_byte_as_it_was()
    {
        using var tmp = new TempDirectory();
        using (var store = Open(tmp.Path))
        {
            store.SetInt("LivesNumber", 2);
            store.SetFloat("0HScoreLevel1", -0f);
            store.SetString("Tutorial_Done", "TD");
        }
        var before = Files(tmp.Path);

        var entries = SqliteKeyValueStore.ReadSnapshot(tmp.Path, _ => { });

        // Entries come back in ordinal key order, which is why the float is at index 0 below.
        Assert.Equal(["0HScoreLevel1", "LivesNumber", "Tutorial_Done"], entries.Select(e => e.Key));
        // Compares bits because -0f equals 0f, so a lost sign would pass an ordinary comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(entries[0].FloatValue));
        var after = Files(tmp.Path);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    [Fact]
    public void After_a_killed_game_the_snapshot_sees_the_writes_still_in_the_log_and_changes_no_file()
    {
        using var tmp = new TempDirectory();
        // Creates the kv table and closes the store, so the raw connection below can write to the
        // file.
        using (var store = Open(tmp.Path)) store.SetInt("LivesNumber", 3);
        // A game killed after a write: the row is in vorn.db-wal, never copied into vorn.db.
        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={tmp.File("vorn.db")};Pooling=False"))
        {
            raw.Open();
            // Without this, closing the last connection would copy the log into vorn.db and delete
            // it, and nothing would be left to test.
            SQLitePCL.raw.sqlite3_db_config(raw.Handle!, 1006 /* no checkpoint on close */, 1, out _);
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL; INSERT INTO kv (key, type, ivalue) VALUES ('SaveTotalScore', 0, 250)";
            cmd.ExecuteNonQuery();
        }
        // Guards the setup: an empty log would mean that the row is already in vorn.db.
        Assert.True(new FileInfo(tmp.File("vorn.db-wal")).Length > 0);
        var before = Files(tmp.Path);

        var entries = SqliteKeyValueStore.ReadSnapshot(tmp.Path, _ => { });

        Assert.Contains(entries, e => e.Key == "SaveTotalScore" && e.IntValue == 250);
        var after = Files(tmp.Path);
        Assert.Equal(before.Keys.Order(), after.Keys.Order()); // no -shm beside the save
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }

    [Fact]
    public void A_damaged_save_is_reported_and_left_where_it_is_by_the_snapshot_and_by_an_editing_open()
    {
        using var tmp = new TempDirectory();
        File.WriteAllText(tmp.File("vorn.db"), string.Concat(Enumerable.Repeat("this is no database. ", 400)));
        var before = Files(tmp.Path);

        var read = Assert.Throws<StoreDamagedException>(() => SqliteKeyValueStore.ReadSnapshot(tmp.Path, _ => { }));
        Assert.Contains("is damaged", read.Message);
        // With MoveAsideUnreadable off, an open throws on damage, whereas the default open moves
        // the file aside and starts fresh.
        var edit = Assert.Throws<StoreDamagedException>(() => SqliteKeyValueStore.Open(tmp.Path, _ => { }, () => StoreUnderTest.ClockTime,
            new StoreOpenOptions { MoveAsideUnreadable = false }));
        Assert.DoesNotContain('\n', edit.Message);

        var after = Files(tmp.Path);
        Assert.Equal(before["vorn.db"], after["vorn.db"]);
        Assert.DoesNotContain(after.Keys, n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void No_save_and_a_running_game_are_told_apart_and_nothing_is_created()
    {
        using var tmp = new TempDirectory();
        string missing = Path.Combine(tmp.Path, "nowhere");
        Assert.Throws<StoreMissingException>(() => SqliteKeyValueStore.ReadSnapshot(missing, _ => { }));
        // Looking for a save must not create its directory.
        Assert.False(Directory.Exists(missing));

        // Stays open to the end of the test, so the snapshot meets a held lock and must report
        // that differently from a missing save.
        using var game = Open(tmp.Path);
        game.SetInt("LivesNumber", 3);
        Assert.Throws<StoreLockedException>(() => SqliteKeyValueStore.ReadSnapshot(tmp.Path, _ => { }));
        Assert.Equal(3, game.GetInt("LivesNumber")); // the running game goes on writing
        game.SetInt("LivesNumber", 2);
    }
}
