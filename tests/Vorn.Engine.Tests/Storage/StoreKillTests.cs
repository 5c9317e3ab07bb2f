using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

/// <summary>
/// A child process writes to the store and prints each index after the write returned; the test
/// kills it (SIGKILL) in the middle of the burst, reopens the file and checks that every
/// acknowledged write is there, that nothing beyond the one write in flight is, and that the file
/// is intact. Rounds run one after another on the same directory, so recovery from a kill is
/// itself killed.
/// </summary>
public class StoreKillTests
{
    private static readonly string ChildDll = Path.Combine(AppContext.BaseDirectory, "Vorn.StoreKillChild.dll");
    private static readonly string[] Group = ["g0", "g1", "g2", "g3", "g4"];

    [Theory]
    [InlineData("single")]
    [InlineData("group")]
    [InlineData("batch")]
    [InlineData("track")] // keys and a track in one batch: a kill between them leaves both or neither
    public void Every_acknowledged_write_survives_a_kill(string mode)
    {
        using var tmp = new TempDirectory();
        var random = new Random(mode switch { "single" => 1, "group" => 2, "batch" => 3, _ => 4 });
        // Lines to read before the kill; 0 = kill after a short random wait, likely while opening.
        int[] killAfter = [0, 1, random.Next(20, 400), random.Next(400, 3000), random.Next(3000, 8000), 0, random.Next(1, 5000)];
        int last = -1; // highest acknowledged index over all rounds

        foreach (int lines in killAfter)
        {
            int start = last + 1;
            var child = new Child(tmp.Path, mode, start);
            if (lines == 0)
            {
                Thread.Sleep(random.Next(0, 250));
            }
            else
            {
                int read = child.ReadLines(lines);
                if (read > 0)
                    Assert.Throws<StoreLockedException>(() => SqliteKeyValueStore.Open(tmp.Path, _ => { }, () => default));
            }
            int roundLast = child.KillAndDrain();
            if (roundLast >= 0) last = roundLast;

            if (File.Exists(tmp.File("vorn.db"))) // absent when the kill came before the child opened it
                Assert.Equal("ok", QuickCheck(tmp.File("vorn.db")));
            var log = new List<string>();
            using (var store = SqliteKeyValueStore.Open(tmp.Path, log.Add, () => default))
            {
                if (mode == "single") CheckSingles(store, last);
                else if (mode == "group") CheckGroup(store, last);
                else if (mode == "batch") CheckBatch(store, last);
                else CheckTrack(store, last);
            }
            Assert.Empty(log);
            Assert.DoesNotContain(tmp.FileNames(), n => n.Contains("corrupt", StringComparison.Ordinal));
        }
        Assert.True(last > 3000, $"the children acknowledged only {last + 1} writes");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // without the lock file, SQLite's exclusive lock still refuses the second instance
    public void A_store_held_by_another_process_is_refused(bool lockFileDisabledInChild)
    {
        using var tmp = new TempDirectory();
        var child = new Child(tmp.Path, "hold", 0, lockFileDisabledInChild);
        try
        {
            Assert.Equal(1, child.ReadLines(1));
            var e = Assert.Throws<StoreLockedException>(() => SqliteKeyValueStore.Open(tmp.Path, _ => { }, () => default));
            Assert.Contains(tmp.Path, e.Message);
        }
        finally
        {
            child.KillAndDrain();
        }
        using var store = SqliteKeyValueStore.Open(tmp.Path, _ => { }, () => default); // a kill releases both locks
        Assert.Equal("held", store.GetString("holder"));
    }

    private static void CheckSingles(IKeyValueStore store, int last)
    {
        for (int i = 0; i <= last; i++)
        {
            if (store.GetInt("k" + i.ToString(CultureInfo.InvariantCulture), -1) != i)
                Assert.Fail($"acknowledged write k{i} = {i} is missing or wrong after the kill (last acknowledged: {last})");
        }
        // At most the one write that was in flight when the process died may be there too.
        int count = store.Entries().Count;
        Assert.InRange(count, last + 1, last + 2);
        if (count == last + 2) Assert.Equal(last + 1, store.GetInt("k" + (last + 1).ToString(CultureInfo.InvariantCulture), -1));
    }

    private static void CheckGroup(IKeyValueStore store, int last)
    {
        var present = store.Entries();
        Assert.True(present.Count <= 1, $"a group write was torn: {string.Join(", ", present.Select(e => e.Key))} are all present");
        if (last < 0 && present.Count == 0) return;
        var entry = Assert.Single(present);
        int j = int.Parse(entry.StringValue, CultureInfo.InvariantCulture);
        Assert.InRange(j, last, last + 1); // the last acknowledged write, or the one in flight
        Assert.Equal(Group[j % Group.Length], entry.Key);
    }

    private static void CheckBatch(IKeyValueStore store, int last)
    {
        var present = store.Entries();
        if (last < 0 && present.Count == 0) return;
        Assert.True(present.Count == 3, $"a batch was torn: only {string.Join(", ", present.Select(e => e.Key))} present");
        int j = store.GetInt("ms", -1);
        Assert.InRange(j, last, last + 1); // the last acknowledged batch, or the one in flight
        Assert.Equal((float)j, store.GetFloat("t"));
        Assert.Equal(j.ToString(CultureInfo.InvariantCulture), store.GetString("txt"));
    }

    private static void CheckTrack(IKeyValueStore store, int last)
    {
        var present = store.Entries();
        var track = store.GetTrack("level1");
        if (last < 0 && present.Count == 0 && track == null) return;
        Assert.True(present.Count == 2 && track != null,
            $"a batch was torn: {string.Join(", ", present.Select(e => e.Key))} present, track {(track == null ? "absent" : "present")}");
        int j = store.GetInt("ms", -1);
        Assert.InRange(j, last, last + 1);
        Assert.Equal(j.ToString(CultureInfo.InvariantCulture), store.GetString("txt"));
        Assert.Equal(1000 + j % 4000, track!.Length);
        Assert.Equal(j, BitConverter.ToInt32(track, 0)); // the track of the same batch as the keys
        Assert.All(track.AsSpan(4).ToArray(), b => Assert.Equal((byte)j, b));
    }

    private static string QuickCheck(string dbPath)
    {
        using var connection = new SqliteConnection($"Data Source={dbPath};Mode=ReadWrite;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>The helper process (tests/Vorn.StoreKillChild), run with the same dotnet host.</summary>
    private sealed class Child
    {
        private readonly Process _process;
        private readonly Task<string> _stderr;
        private int _last = -1;

        public Child(string dir, string mode, int start, bool disableFileLocking = false)
        {
            Assert.True(File.Exists(ChildDll), $"helper not built: {ChildDll}");
            string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
            var info = new ProcessStartInfo(host)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "exec", ChildDll, dir, mode, start.ToString(CultureInfo.InvariantCulture), "100000000" })
                info.ArgumentList.Add(arg);
            if (disableFileLocking) info.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
            _process = Process.Start(info) ?? throw new InvalidOperationException("could not start the helper");
            _stderr = _process.StandardError.ReadToEndAsync();
        }

        /// <summary>Reads up to <paramref name="count"/> lines; returns how many arrived before the child ended.</summary>
        public int ReadLines(int count)
        {
            int read = 0;
            while (read < count && _process.StandardOutput.ReadLine() is { } line)
            {
                Take(line);
                read++;
            }
            if (read < count) Assert.Fail($"the helper ended early: {_stderr.Result}");
            return read;
        }

        /// <summary>SIGKILLs the child, reads what it printed before dying, returns the last index (-1: none).</summary>
        public int KillAndDrain()
        {
            try { _process.Kill(); }
            catch (InvalidOperationException) { } // already gone
            while (_process.StandardOutput.ReadLine() is { } line) Take(line);
            _process.WaitForExit();
            _process.Dispose();
            return _last;
        }

        private void Take(string line)
        {
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int i)) _last = i;
        }
    }
}
