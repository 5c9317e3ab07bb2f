/*
 * Checks that binary tracks and plain keys share one store: a batch collects both, Write commits
 * them together, and GetTrack, Tracks and the snapshot read them back. The first test runs once
 * per store kind through StoreUnderTest, whose Reopen separates what was persisted from what was
 * only in memory. The rest work on SqliteKeyValueStore in a temporary directory and use a raw
 * connection to vorn.db, opened while no store is, to set up a failing trigger, an older schema or
 * a bad row.
 */
using Microsoft.Data.Sqlite;
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

/// <summary>
/// Tracks: binary records beside the keys, written by batches together with the keys they belong
/// to. The contract cases run on both stores and reopen the durable one from its file.
/// </summary>
public class TrackStoreTests
{
    public static TheoryData<string> Kinds => StoreUnderTest.Kinds;

    /// <summary>
    /// A fixed seed gives the same bytes on each call, so a failing comparison can be reproduced.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_track_is_written_with_its_keys_replaced_and_forgotten(string kind)
    {
        using var s = new StoreUnderTest(kind);
        var first = Bytes(5000, 1);
        // Only this copy goes into the batch, so first stays intact as the expected value when
        // given is altered.
        var given = first.ToArray();
        var batch = new StoreBatch().SetInt("0HScoreLevel1GP", 80000).SetTrack("level1", given);
        given[0] ^= 0xFF; // the batch copied the bytes when the track was added
        s.Store.Write(batch);
        // An empty track is a stored record: it must come back as an empty array and be listed,
        // while null from GetTrack means there is no such name.
        s.Store.Write(new StoreBatch().SetTrack("level2", []).SetTrack("level3", Bytes(10, 3)));
        s.Reopen();

        Assert.Equal(first, s.Store.GetTrack("level1"));
        Assert.Equal(80000, s.Store.GetInt("0HScoreLevel1GP"));
        Assert.Equal(["level1", "level2", "level3"], s.Store.Tracks().Select(t => t.Name));
        Assert.Empty(s.Store.GetTrack("level2")!);
        Assert.Null(s.Store.GetTrack("Level1")); // names are case-sensitive
        Assert.Single(s.Store.Entries()); // tracks are not keys

        // A copy comes back: changing it changes nothing stored.
        s.Store.GetTrack("level1")![0] ^= 0xFF;
        Assert.Equal(first, s.Store.GetTrack("level1"));

        var second = Bytes(300, 2);
        // Deleting a name that was never stored must neither fail the write nor undo its
        // neighbours in the batch. The new content is shorter, 300 bytes over 5000, so a leftover
        // tail of the old record would break the comparison.
        s.Store.Write(new StoreBatch().SetTrack("level1", second).DeleteTrack("level3").DeleteTrack("absent"));
        s.Reopen();
        Assert.Equal(second, s.Store.GetTrack("level1"));
        Assert.Null(s.Store.GetTrack("level3"));
        Assert.Equal(["level1", "level2"], s.Store.Tracks().Select(t => t.Name));
    }

    /// <summary>
    /// A write that fails inside the transaction, after the keys and before the track is stored
    /// (a trigger that aborts the track's insert), leaves neither: not in memory, not in the file.
    /// </summary>
    [Fact]
    public void A_write_failing_between_the_keys_and_the_track_leaves_neither()
    {
        using var dir = new TempDirectory();
        // This first write leaves a row for level1, which the trigger below needs: it fires on
        // UPDATE, so a second write of the same name hits it where a new name would not.
        using (var store = SqliteKeyValueStore.Open(dir.Path, _ => { }, () => default))
            store.Write(new StoreBatch().SetInt("ms", 1).SetTrack("level1", [1]));
        // Pooling is off so that disposing the connection really closes the database file before
        // the store opens it again.
        using (var raw = new SqliteConnection($"Data Source={dir.File("vorn.db")};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            command.CommandText = "CREATE TRIGGER refuse BEFORE UPDATE ON tracks BEGIN SELECT RAISE(ABORT, 'disk gone'); END";
            command.ExecuteNonQuery();
        }

        using (var store = SqliteKeyValueStore.Open(dir.Path, _ => { }, () => default))
        {
            // Both keys share the batch with the refused track: ms would change from 1 to 2 and
            // txt would be new, so the checks cover an overwritten value and an added one.
            var e = Assert.Throws<StoreUnavailableException>(() =>
                store.Write(new StoreBatch().SetInt("ms", 2).SetString("txt", "2").SetTrack("level1", [2])));
            Assert.Contains("ms", e.Message);
            Assert.Equal(1, store.GetInt("ms"));
            Assert.False(store.HasKey("txt"));
            Assert.Equal([1], store.GetTrack("level1"));
        }
        // A newly opened store reads from the file, so these checks show that the rollback holds
        // on disk and not just in the first store's memory.
        using (var store = SqliteKeyValueStore.Open(dir.Path, _ => { }, () => default))
        {
            Assert.Equal(1, store.GetInt("ms"));
            Assert.False(store.HasKey("txt"));
            Assert.Equal([1], store.GetTrack("level1"));
        }
    }

    [Fact]
    public void The_snapshot_reads_tracks_without_changing_the_directory_and_an_older_save_has_none()
    {
        using var dir = new TempDirectory();
        // level4 is written before level1, so the order expected below shows that the snapshot
        // comes back by name, not in writing order.
        using (var store = SqliteKeyValueStore.Open(dir.Path, _ => { }, () => default))
            store.Write(new StoreBatch().SetTrack("level4", [4, 4]).SetTrack("level1", [1]));
        // The names are taken after the store is closed, so a file added or removed by the
        // snapshot would show up as a difference.
        var before = dir.FileNames();
        var tracks = SqliteKeyValueStore.ReadTracksSnapshot(dir.Path, _ => { });
        Assert.Equal(["level1", "level4"], tracks.Select(t => t.Name));
        Assert.Equal([4, 4], tracks[1].Data);
        Assert.Equal(before, dir.FileNames());

        // A save written before tracks existed: only the key table.
        using var old = new TempDirectory();
        using (var raw = new SqliteConnection($"Data Source={old.File("vorn.db")};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            command.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ivalue INTEGER, svalue TEXT) WITHOUT ROWID";
            command.ExecuteNonQuery();
        }
        // A missing tracks table reads as no tracks, not as an error.
        Assert.Empty(SqliteKeyValueStore.ReadTracksSnapshot(old.Path, _ => { }));
        var log = new List<string>();
        using (var store = SqliteKeyValueStore.Open(old.Path, log.Add, () => default))
        {
            store.Write(new StoreBatch().SetTrack("level1", [9])); // the game's open adds the table
            Assert.Equal([9], store.GetTrack("level1"));
        }
        // Adding the table to an older save is an ordinary step, so it logs nothing.
        Assert.Empty(log);
    }

    [Fact]
    public void A_track_row_that_is_not_binary_is_ignored_with_one_log_line()
    {
        using var dir = new TempDirectory();
        using (var store = SqliteKeyValueStore.Open(dir.Path, _ => { }, () => default))
            store.Write(new StoreBatch().SetTrack("level1", [1]).SetTrack("level2", [2]));
        using (var raw = new SqliteConnection($"Data Source={dir.File("vorn.db")};Pooling=False"))
        {
            raw.Open();
            using var command = raw.CreateCommand();
            // SQLite keeps the value as text, so the row still exists but no longer holds a blob.
            command.CommandText = "UPDATE tracks SET data = 'text' WHERE name = 'level2'";
            command.ExecuteNonQuery();
        }
        var log = new List<string>();
        using var reopened = SqliteKeyValueStore.Open(dir.Path, log.Add, () => default);
        Assert.Equal(["level1"], reopened.Tracks().Select(t => t.Name));
        // Assert.Single returns the one line, so this checks the number of lines and the text
        // together; the 1 in it is level2.
        Assert.Contains("ignored 1 stored track", Assert.Single(log));
    }
}
