/*
 * Tests how the SQLite store opens its database file, using real files in a temporary directory
 * that each test creates for itself. Most tests prepare the directory first, then open the store
 * through the shared helper and check three things: the values read back, the lines logged, and
 * which files are left on disk. Reopening is part of the check, because a value counts as stored
 * only when a later open returns it. A store has to be disposed before the same directory is
 * opened again, since a second open is refused while the first is alive.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

/// <summary>Opening the file on disk: fresh, unreadable, not writable, and held by another instance.</summary>
public class SqliteKeyValueStoreTests
{
    /// <summary>
    /// Follows from the fixed clock in StoreUnderTest: its time of 21:15:00 becomes the suffix
    /// 211500. Change that clock and this name must change with it.
    /// </summary>
    private const string MovedName = "vorn.db.corrupt-20261222-211500";

    /// <summary>
    /// Passing a fixed clock makes the name of a moved file predictable, and passing log.Add lets a
    /// test count the exact lines an open reports.
    /// </summary>
    private static SqliteKeyValueStore Open(string dir, List<string> log) =>
        SqliteKeyValueStore.Open(dir, log.Add, () => StoreUnderTest.ClockTime);

    [Fact]
    public void Open_creates_missing_directories_and_logs_nothing()
    {
        using var tmp = new TempDirectory();
        // None of these three levels exists yet, so the open has to create the whole chain.
        string dir = Path.Combine(tmp.Path, "a", "b", "vorn");
        var log = new List<string>();

        using (var store = Open(dir, log)) store.SetInt("LivesNumber", 3);
        using (var store = Open(dir, log)) Assert.Equal(3, store.GetInt("LivesNumber"));

        Assert.Empty(log);
        Assert.True(File.Exists(Path.Combine(dir, "vorn.db")));
    }

    /// <summary>
    /// Each row gives the kind of damage and the start of the reason expected in the log. An empty
    /// reason leaves only the text up to the opening bracket to be compared.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "garbage", "file is not a database" },
        { "damaged pages", "" }, // SQLite's words depend on which check trips first
    };

    [Theory, MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_untouched_and_a_fresh_store_is_started(string damage, string reason)
    {
        using var tmp = new TempDirectory();
        byte[] walBytes = "left-over log"u8.ToArray();
        if (damage == "garbage")
        {
            // The text is 21 characters repeated 400 times, 8400 bytes, and does not begin with
            // the SQLite header. The -wal beside it shows that a left-over log moves together with
            // its database.
            File.WriteAllText(tmp.File("vorn.db"), string.Concat(Enumerable.Repeat("this is no database. ", 400)));
            File.WriteAllBytes(tmp.File("vorn.db-wal"), walBytes);
        }
        else
        {
            // The values alone come to 40,000 characters, so the file reaches well past the 16,384
            // bytes where the damage below ends.
            using (var store = Open(tmp.Path, [])) // several pages of real data
                for (int i = 0; i < 400; i++) store.SetString("key" + i, new string('v', 100));
            using var file = new FileStream(tmp.File("vorn.db"), FileMode.Open);
            // The first 8192 bytes stay intact, header included, so the file still looks like a
            // database and the damage is met only further in. The next 8192 bytes are overwritten.
            file.Position = 4096 * 2;
            file.Write(Enumerable.Repeat((byte)0xA5, 4096 * 2).ToArray());
        }
        // Taken before the open, so the comparison below proves that the moved file kept its
        // bytes.
        byte[] original = File.ReadAllBytes(tmp.File("vorn.db"));
        var log = new List<string>();

        using (var store = Open(tmp.Path, log))
        {
            Assert.Empty(store.Entries());
            store.SetString("Tutorial_Done", "TD");
        }

        string line = Assert.Single(log);
        // The bracket is left open here because the reason may run on; the next assertion checks
        // how the line ends.
        Assert.StartsWith($"store: vorn.db was unreadable ({reason}", line);
        Assert.EndsWith($"); moved aside to {MovedName}, starting fresh", line);
        Assert.Equal(original, File.ReadAllBytes(tmp.File(MovedName)));
        if (damage == "garbage") Assert.Equal(walBytes, File.ReadAllBytes(tmp.File(MovedName + "-wal")));
        // Reuses the same log, so the final count also proves that the fresh file opens without a
        // second report.
        using (var store = Open(tmp.Path, log)) Assert.Equal("TD", store.GetString("Tutorial_Done"));
        Assert.Single(log);
    }

    [Fact]
    public void A_taken_name_for_the_moved_file_gets_a_counter_and_is_never_overwritten()
    {
        using var tmp = new TempDirectory();
        // The plain name is taken by a database and the -2 name only by a log. A name counts as
        // free only if its -wal is free too, so the counter has to go on to -3.
        File.WriteAllText(tmp.File(MovedName), "first");
        File.WriteAllText(tmp.File(MovedName + "-2-wal"), "second's log");
        File.WriteAllText(tmp.File("vorn.db"), "third: not a database either, and long enough to have a header");
        var log = new List<string>();

        // The body is empty because opening alone moves the file.
        using (Open(tmp.Path, log)) { }

        Assert.Equal("first", File.ReadAllText(tmp.File(MovedName)));
        Assert.Equal("second's log", File.ReadAllText(tmp.File(MovedName + "-2-wal")));
        Assert.StartsWith("third", File.ReadAllText(tmp.File(MovedName + "-3")));
        Assert.EndsWith($"moved aside to {MovedName}-3, starting fresh", Assert.Single(log));
    }

    [Fact]
    public void A_zero_length_file_is_simply_a_new_database()
    {
        using var tmp = new TempDirectory();
        File.WriteAllBytes(tmp.File("vorn.db"), []);
        var log = new List<string>();

        using (var store = Open(tmp.Path, log)) store.SetInt("SaveTotalScore", 10);
        using (var store = Open(tmp.Path, log)) Assert.Equal(10, store.GetInt("SaveTotalScore"));

        Assert.Empty(log);
        Assert.DoesNotContain(tmp.FileNames(), n => n.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void Rows_this_store_did_not_write_are_ignored_with_one_log_line()
    {
        using var tmp = new TempDirectory();
        using (var store = Open(tmp.Path, [])) store.SetInt("Good", 1);
        // With pooling off, disposing the connection really closes the file; a pooled one would
        // stay open and could get in the way of the store opened next.
        using (var raw = new SqliteConnection($"Data Source={tmp.File("vorn.db")};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            // Three ways for a row to be unusable: type 9, an integer of 2^32 that does not fit in
            // 32 bits, and a type 2 row whose value columns are both NULL.
            cmd.CommandText = "INSERT INTO kv VALUES ('BadType', 9, 1, NULL), ('TooBig', 0, 4294967296, NULL), ('NoText', 2, NULL, NULL)";
            cmd.ExecuteNonQuery();
        }
        var log = new List<string>();

        using (var store = Open(tmp.Path, log))
        {
            Assert.Equal(["Good"], store.Entries().Select(e => e.Key));
            store.SetString("BadType", "fixed"); // an ordinary write replaces such a row
        }
        // Three bad rows give one line with a count, not three lines. This is checked before the
        // reopen below, which appends to the same list.
        Assert.Contains("ignored 3 stored value(s)", Assert.Single(log));
        using (var store = Open(tmp.Path, log)) Assert.Equal("fixed", store.GetString("BadType"));
    }

    public static TheoryData<string> Unwritable => ["data directory is a file", "vorn.db is a directory"];

    [Theory, MemberData(nameof(Unwritable))]
    public void A_place_that_cannot_hold_the_store_is_reported_and_left_as_it_is(string setup)
    {
        using var tmp = new TempDirectory();
        string dir = tmp.Path;
        if (setup == "data directory is a file")
        {
            // Here the path handed to the store is itself a file, so no directory can be created
            // there.
            dir = tmp.File("not-a-dir");
            File.WriteAllText(dir, "x");
        }
        else
        {
            Directory.CreateDirectory(tmp.File("vorn.db"));
        }
        var log = new List<string>();

        var e = Assert.Throws<StoreUnavailableException>(() => Open(dir, log));

        Assert.IsNotType<StoreLockedException>(e);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Contains(dir, e.Message);
        Assert.Empty(log);
        // FileNames lists directories as well as files, so a vorn.db directory that had been
        // renamed would show up here too.
        Assert.DoesNotContain(tmp.FileNames(), n => n.Contains("corrupt", StringComparison.Ordinal));
        if (setup == "vorn.db is a directory") Assert.True(Directory.Exists(tmp.File("vorn.db")));
        else Assert.Equal("x", File.ReadAllText(dir));
    }

    /// <summary>
    /// The attribute skips the test where permissions are not enforced, such as for root. The
    /// platform mark goes with the SetUnixFileMode calls, which do not work on Windows.
    /// </summary>
    [NeedsFilePermissionsFact, UnsupportedOSPlatform("windows")]
    public void A_read_only_directory_or_file_is_reported_and_nothing_is_moved()
    {
        using var tmp = new TempDirectory();
        using (var store = Open(tmp.Path, [])) store.SetInt("SaveTotalScore", 77);
        string[] before = tmp.FileNames();
        var log = new List<string>();
        // Execute is kept so that files inside can still be reached; only creating, renaming or
        // deleting entries is refused.
        const UnixFileMode ReadOnlyDir = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        const UnixFileMode ReadWriteDir = ReadOnlyDir | UnixFileMode.UserWrite;

        // Read-only directory (the -wal cannot be created), then a read-only file in a writable one.
        File.SetUnixFileMode(tmp.Path, ReadOnlyDir);
        var dirError = Assert.Throws<StoreUnavailableException>(() => Open(tmp.Path, log));
        // Restored before the next case, so that the second failure can come only from the
        // read-only file.
        File.SetUnixFileMode(tmp.Path, ReadWriteDir);
        File.SetUnixFileMode(tmp.File("vorn.db"), UnixFileMode.UserRead);
        var fileError = Assert.Throws<StoreUnavailableException>(() => Open(tmp.Path, log));
        // The last open below needs a writable file again.
        File.SetUnixFileMode(tmp.File("vorn.db"), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.IsNotType<StoreLockedException>(dirError);
        Assert.IsNotType<StoreLockedException>(fileError);
        Assert.Empty(log);
        // Both lists are sorted, so equality means that no file was added, renamed or lost by the
        // two failed opens.
        Assert.Equal(before, tmp.FileNames());
        using (var store = Open(tmp.Path, log)) Assert.Equal(77, store.GetInt("SaveTotalScore"));
    }

    [Fact]
    public void A_second_open_of_the_same_directory_is_refused_until_the_first_is_disposed()
    {
        using var tmp = new TempDirectory();
        // Not a using declaration, because the first store must be closed halfway through the
        // test.
        var first = Open(tmp.Path, []);
        first.SetInt("LivesNumber", 2);

        var e = Assert.Throws<StoreLockedException>(() => Open(tmp.Path, []));
        Assert.Equal($"another Vorn is already using the data directory {tmp.Path}", e.Message);
        first.SetInt("LivesNumber", 3); // the refused open did not disturb the first
        first.Dispose();
        // A second Dispose must do nothing, while any read after it must throw.
        first.Dispose();
        Assert.Throws<ObjectDisposedException>(() => first.GetInt("LivesNumber"));

        using var second = Open(tmp.Path, []);
        Assert.Equal(3, second.GetInt("LivesNumber"));
    }
}
