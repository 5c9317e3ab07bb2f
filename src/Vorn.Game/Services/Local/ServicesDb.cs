using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorn.Game.Services.Local;

/// <summary>A leaderboard's best score as the game service holds it.</summary>
public sealed record BoardScore(string Board, long Best, DateTime At);

/// <summary>An unlocked achievement as the game service holds it.</summary>
public sealed record UnlockedAchievement(string Id, DateTime At);

/// <summary>
/// What the local game service keeps: the best score per leaderboard (the lowest time wins) and the
/// unlocked achievements, in a small SQLite file of its own (<c>services.db</c> in the data
/// directory). It stands for the remote service and is not the game's save. A damaged file is moved
/// aside with one log line and the service starts empty, as a fresh account would.
/// </summary>
public sealed class ServicesDb : IDisposable
{
    public const string FileName = "services.db";

    private readonly SqliteConnection connection;

    private ServicesDb(SqliteConnection connection)
    {
        this.connection = connection;
        Exec("PRAGMA journal_mode=WAL");
        Exec("PRAGMA synchronous=FULL");
        Exec("CREATE TABLE IF NOT EXISTS scores (board TEXT PRIMARY KEY, best INTEGER NOT NULL, at TEXT NOT NULL)");
        Exec("CREATE TABLE IF NOT EXISTS achievements (id TEXT PRIMARY KEY, at TEXT NOT NULL)");
    }

    /// <summary>Where the file is, or null for a database in memory.</summary>
    public string? Path { get; private init; }

    /// <summary>An empty database in memory (tests).</summary>
    public static ServicesDb InMemory()
    {
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        return new ServicesDb(c);
    }

    /// <summary>Opens (or creates) services.db in <paramref name="directory"/>.</summary>
    public static ServicesDb Open(string directory, Action<string> log, DateTime now)
    {
        Directory.CreateDirectory(directory);
        string path = System.IO.Path.Combine(directory, FileName);
        try
        {
            return OpenFile(path);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            string aside = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            log($"game service: {path} could not be read ({e.SqliteErrorCode}); moved aside to {System.IO.Path.GetFileName(aside)}, starting empty");
            return OpenFile(path);
        }
    }

    private static ServicesDb OpenFile(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var answer = check.ExecuteScalar() as string;
                if (answer != "ok") throw new SqliteException("quick_check: " + answer, 11);
            }
            return new ServicesDb(c) { Path = path };
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// What services.db in <paramref name="directory"/> holds, read without changing it; empty
    /// lists when there is no such file.
    /// </summary>
    public static (IReadOnlyList<BoardScore> Scores, IReadOnlyList<UnlockedAchievement> Achievements) ReadSnapshot(string directory)
    {
        string path = System.IO.Path.Combine(directory, FileName);
        if (!File.Exists(path)) return (Array.Empty<BoardScore>(), Array.Empty<UnlockedAchievement>());
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        var db = new Reader(c);
        return (db.Scores(), db.Unlocked());
    }

    /// <summary>Keeps <paramref name="score"/> when the board has none yet or it beats (is lower than) the best; true when kept.</summary>
    public bool Submit(string board, long score, DateTime at)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO scores (board, best, at) VALUES ($b, $s, $t) ON CONFLICT(board) DO UPDATE SET best = excluded.best, at = excluded.at WHERE excluded.best < scores.best";
        cmd.Parameters.AddWithValue("$b", board);
        cmd.Parameters.AddWithValue("$s", score);
        cmd.Parameters.AddWithValue("$t", Stamp(at));
        return cmd.ExecuteNonQuery() > 0;
    }

    /// <summary>Unlocks an achievement; the first unlock's time stays. True when it was locked.</summary>
    public bool Unlock(string id, DateTime at)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO achievements (id, at) VALUES ($i, $t) ON CONFLICT(id) DO NOTHING";
        cmd.Parameters.AddWithValue("$i", id);
        cmd.Parameters.AddWithValue("$t", Stamp(at));
        return cmd.ExecuteNonQuery() > 0;
    }

    public IReadOnlyList<BoardScore> Scores() => new Reader(connection).Scores();

    public IReadOnlyList<UnlockedAchievement> Unlocked() => new Reader(connection).Unlocked();

    public void Dispose() => connection.Dispose();

    private void Exec(string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);

    private readonly struct Reader(SqliteConnection c)
    {
        public IReadOnlyList<BoardScore> Scores()
        {
            var list = new List<BoardScore>();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT board, best, at FROM scores ORDER BY board";
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new BoardScore(r.GetString(0), r.GetInt64(1), Parse(r.GetString(2))));
            return list;
        }

        public IReadOnlyList<UnlockedAchievement> Unlocked()
        {
            var list = new List<UnlockedAchievement>();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, at FROM achievements ORDER BY id";
            using var r = cmd.ExecuteReader();
            while (r.Read()) list.Add(new UnlockedAchievement(r.GetString(0), Parse(r.GetString(1))));
            return list;
        }

        private static DateTime Parse(string s) =>
            DateTime.TryParseExact(s, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : DateTime.MinValue;
    }
}
