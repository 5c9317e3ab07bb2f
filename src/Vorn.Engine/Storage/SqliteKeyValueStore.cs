using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Vorn.Engine.Storage;

/// <summary>
/// The durable key-value store: one SQLite file <c>vorn.db</c> in the data directory.
/// <list type="bullet">
/// <item>Every write is one autocommit statement (an exclusive-group write and a batch are one transaction), so
/// it is on disk in the write-ahead log when the call returns and survives the process being
/// killed right afterwards.</item>
/// <item>Reads come from an in-memory copy loaded at open and updated after each successful write;
/// nothing else writes the file while the store is open (lock file plus SQLite's exclusive lock).</item>
/// <item>Tracks (named binary records, see <see cref="IKeyValueStore.GetTrack"/>) live in a table
/// of their own, <c>tracks</c>, and are written only by batches, in the same transaction as keys.</item>
/// <item>Floats are kept as their 32-bit pattern in an integer column, so every value (−0, NaN
/// payloads, subnormals) comes back bit for bit.</item>
/// <item>An unreadable file is moved aside (never overwritten) and a fresh one is started; a
/// directory that cannot be written is reported with <see cref="StoreUnavailableException"/>.</item>
/// </list>
/// All members are safe to call from any thread.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string DatabaseFileName = "vorn.db";
    public const string LockFileName = "vorn.lock";

    // Column "type" values. Fixed numbers, independent of the StoredType enum's order.
    private const long TypeInt = 0, TypeFloat = 1, TypeString = 2;
    private static readonly object BoxedTypeInt = TypeInt, BoxedTypeFloat = TypeFloat;

    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26, SqliteError = 1;
    private const int DbConfigNoCheckpointOnClose = 1006;

    private readonly Lock _gate = new();
    private readonly MemoryKeyValueStore _cache;
    private readonly FileStream _lockFile;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsertNumber, _upsertString, _delete, _begin, _commit, _rollback, _upsertTrack, _deleteTrack;
    private readonly SqliteParameter _numberKey, _numberType, _numberValue, _stringKey, _stringValue, _deleteKey;
    private readonly SqliteParameter _trackName, _trackData, _deleteTrackName;
    private bool _disposed;

    private SqliteKeyValueStore(string dataDirectory, FileStream lockFile, SqliteConnection connection, MemoryKeyValueStore cache)
    {
        DataDirectory = dataDirectory;
        DatabasePath = Path.Combine(dataDirectory, DatabaseFileName);
        _lockFile = lockFile;
        _connection = connection;
        _cache = cache;

        _upsertNumber = Prepare(
            "INSERT INTO kv (key, type, ivalue, svalue) VALUES ($key, $type, $ivalue, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, ivalue = excluded.ivalue, svalue = NULL",
            out _numberKey, ("$key", SqliteType.Text), out _numberType, ("$type", SqliteType.Integer),
            out _numberValue, ("$ivalue", SqliteType.Integer));
        _upsertString = Prepare(
            "INSERT INTO kv (key, type, ivalue, svalue) VALUES ($key, 2, NULL, $svalue) " +
            "ON CONFLICT (key) DO UPDATE SET type = 2, ivalue = NULL, svalue = excluded.svalue",
            out _stringKey, ("$key", SqliteType.Text), out _stringValue, ("$svalue", SqliteType.Text));
        _delete = Prepare("DELETE FROM kv WHERE key = $key", out _deleteKey, ("$key", SqliteType.Text));
        _upsertTrack = Prepare(
            "INSERT INTO tracks (name, data) VALUES ($name, $data) ON CONFLICT (name) DO UPDATE SET data = excluded.data",
            out _trackName, ("$name", SqliteType.Text), out _trackData, ("$data", SqliteType.Blob));
        _deleteTrack = Prepare("DELETE FROM tracks WHERE name = $name", out _deleteTrackName, ("$name", SqliteType.Text));
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
    }

    /// <summary>The full path of the data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>The full path of <c>vorn.db</c>.</summary>
    public string DatabasePath { get; }

    /// <summary>
    /// Opens (creating when needed) the store in <paramref name="dataDirectory"/> and holds it
    /// until <see cref="Dispose"/>.
    /// </summary>
    /// <param name="log">receives one line when an unreadable file was moved aside or when stored
    /// rows had to be ignored; a clean open logs nothing.</param>
    /// <param name="clock">the local time used to name a file that is moved aside.</param>
    /// <exception cref="StoreLockedException">another instance holds the directory.</exception>
    /// <exception cref="StoreUnavailableException">the directory or file cannot be created or written.</exception>
    public static SqliteKeyValueStore Open(string dataDirectory, Action<string> log, Func<DateTime> clock)
        => Open(dataDirectory, log, clock, StoreOpenOptions.Game);

    /// <summary>Opens the store as <see cref="Open(string, Action{string}, Func{DateTime})"/> does, with the given choices.</summary>
    /// <exception cref="StoreDamagedException">the file is unreadable and <see cref="StoreOpenOptions.MoveAsideUnreadable"/> is off.</exception>
    public static SqliteKeyValueStore Open(string dataDirectory, Action<string> log, Func<DateTime> clock, StoreOpenOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);

        string dir;
        try
        {
            dir = Path.GetFullPath(dataDirectory);
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreUnavailableException(dataDirectory,
                $"cannot create the data directory {dataDirectory} ({OneLine(e.Message)})", e);
        }

        FileStream lockFile = AcquireLock(dir);
        try
        {
            string dbPath = Path.Combine(dir, DatabaseFileName);
            var cache = new MemoryKeyValueStore();
            SqliteConnection connection;
            try
            {
                connection = OpenDatabase(dir, dbPath, cache, log, options.Synchronous);
            }
            catch (UnreadableDatabaseException unreadable) when (!options.MoveAsideUnreadable)
            {
                throw new StoreDamagedException(dir, dbPath, unreadable.Reason, unreadable);
            }
            catch (UnreadableDatabaseException unreadable)
            {
                string movedTo = MoveAside(dir, clock());
                log($"store: {DatabaseFileName} was unreadable ({unreadable.Reason}); moved aside to {movedTo}, starting fresh");
                cache = new MemoryKeyValueStore();
                try
                {
                    connection = OpenDatabase(dir, dbPath, cache, log, options.Synchronous);
                }
                catch (UnreadableDatabaseException again)
                {
                    throw new StoreUnavailableException(dir,
                        $"a fresh {DatabaseFileName} in {dir} could not be read back ({again.Reason})", again);
                }
            }
            return new SqliteKeyValueStore(dir, lockFile, connection, cache);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads every stored value of the save in <paramref name="dataDirectory"/> without changing
    /// anything: no directory, lock or database is created, nothing is written and a damaged file
    /// stays where it is.
    /// </summary>
    /// <exception cref="StoreMissingException">there is no save in the directory.</exception>
    /// <exception cref="StoreDamagedException">the file is not a readable save.</exception>
    /// <exception cref="StoreLockedException">a running game holds the save.</exception>
    /// <exception cref="StoreUnavailableException">the file cannot be read.</exception>
    public static IReadOnlyList<StoredEntry> ReadSnapshot(string dataDirectory, Action<string> log)
        => Snapshot(dataDirectory, log, static (connection, log) =>
        {
            var cache = new MemoryKeyValueStore();
            Load(connection, cache, log);
            return cache.Entries();
        });

    /// <summary>
    /// Reads every stored track of the save in <paramref name="dataDirectory"/> without changing
    /// anything, as <see cref="ReadSnapshot"/> reads the keys (a save older than the tracks has none).
    /// </summary>
    /// <exception cref="StoreMissingException">there is no save in the directory.</exception>
    /// <exception cref="StoreDamagedException">the file is not a readable save.</exception>
    /// <exception cref="StoreLockedException">a running game holds the save.</exception>
    /// <exception cref="StoreUnavailableException">the file cannot be read.</exception>
    public static IReadOnlyList<StoredTrack> ReadTracksSnapshot(string dataDirectory, Action<string> log)
        => Snapshot(dataDirectory, log, static (connection, log) =>
        {
            if (ExecuteText(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'tracks'") == "0") return [];
            var cache = new MemoryKeyValueStore();
            LoadTracks(connection, cache, log);
            return cache.Tracks();
        });

    private static T Snapshot<T>(string dataDirectory, Action<string> log, Func<SqliteConnection, Action<string>, T> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        string dir = Path.GetFullPath(dataDirectory);
        string dbPath = Path.Combine(dir, DatabaseFileName);
        if (!File.Exists(dbPath)) throw new StoreMissingException(dir);
        // A running game holds the lock file; holding it here for the read keeps a game from
        // starting half-way through. Opening an existing lock file changes nothing in it.
        using var lockFile = HoldExistingLock(dir);
        // After a clean exit the whole save is in vorn.db: read it as an immutable file, which
        // makes SQLite create no -wal or -shm beside it. A game that was killed leaves its last
        // writes in vorn.db-wal; reading the log needs an index file, so then a copy of the two
        // files in a temporary directory is read, and the save's directory stays as it was.
        string wal = dbPath + "-wal";
        bool hasLog = File.Exists(wal) && new FileInfo(wal).Length > 0;
        string? copyDir = null;
        string source = dbPath;
        if (hasLog)
        {
            try
            {
                copyDir = Directory.CreateTempSubdirectory("vorn-store-read-").FullName;
                source = Path.Combine(copyDir, DatabaseFileName);
                File.Copy(dbPath, source);
                File.Copy(wal, source + "-wal");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (copyDir != null) TryDeleteDirectory(copyDir);
                throw new StoreUnavailableException(dir, $"cannot read {dbPath} ({OneLine(e.Message)})", e);
            }
        }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = hasLog ? source : "file:" + UriPath(dbPath) + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            string check = ExecuteText(connection, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new StoreDamagedException(dir, dbPath, $"integrity check failed: {Shorten(OneLine(check))}");
            return read(connection, log);
        }
        catch (UnreadableDatabaseException e)
        {
            throw new StoreDamagedException(dir, dbPath, e.Reason, e);
        }
        catch (SqliteException e)
        {
            throw e.SqliteErrorCode switch
            {
                SqliteNotADatabase or SqliteCorrupt => new StoreDamagedException(dir, dbPath, Reason(e), e),
                SqliteBusy or SqliteLocked => new StoreLockedException(dir, e),
                _ => new StoreUnavailableException(dir, $"cannot read {dbPath} ({Reason(e)})", e),
            };
        }
        finally
        {
            CloseWithoutCheckpoint(connection);
            if (copyDir != null) TryDeleteDirectory(copyDir);
        }
    }

    private static void TryDeleteDirectory(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a temporary copy left behind in the temp directory harms nothing
        }
    }

    private static FileStream? HoldExistingLock(string dir)
    {
        try
        {
            return new FileStream(Path.Combine(dir, LockFileName), FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new StoreLockedException(dir, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // cannot even look at the lock: SQLite's own lock still guards the read
        }
    }

    // The characters that mean something in an SQLite file URI.
    private static string UriPath(string path) => path.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23");

    public bool HasKey(string key)
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.HasKey(key); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.GetInt(key, defaultValue); }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.GetFloat(key, defaultValue); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.GetString(key, defaultValue); }
    }

    public IReadOnlyList<StoredEntry> Entries()
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.Entries(); }
    }

    public byte[]? GetTrack(string name)
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.GetTrack(name); }
    }

    public IReadOnlyList<StoredTrack> Tracks()
    {
        lock (_gate) { ThrowIfDisposed(); return _cache.Tracks(); }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            WriteNumber(key, BoxedTypeInt, value);
            _cache.SetInt(key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            WriteNumber(key, BoxedTypeFloat, BitConverter.SingleToInt32Bits(value));
            _cache.SetFloat(key, value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            _stringKey.Value = key;
            _stringValue.Value = value;
            Execute(_upsertString, key);
            _cache.SetString(key, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _deleteKey.Value = key;
            Execute(_delete, key);
            _cache.DeleteKey(key);
        }
    }

    public void SetExclusive(string key, string text, IReadOnlyList<string> group)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        MemoryKeyValueStore.CheckGroup(group);
        lock (_gate)
        {
            ThrowIfDisposed();
            InTransaction(key, () => WriteExclusive(key, text, group));
            _cache.SetExclusive(key, text, group);
        }
    }

    public void Write(StoreBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (batch.Count == 0) return;
        lock (_gate)
        {
            ThrowIfDisposed();
            InTransaction(batch.Ops[0].Key, () =>
            {
                foreach (var op in batch.Ops)
                {
                    switch (op.Kind)
                    {
                        case StoreBatch.OpKind.SetInt:
                            Bind(op.Key, BoxedTypeInt, op.IntValue).ExecuteNonQuery();
                            break;
                        case StoreBatch.OpKind.SetFloat:
                            Bind(op.Key, BoxedTypeFloat, BitConverter.SingleToInt32Bits(op.FloatValue)).ExecuteNonQuery();
                            break;
                        case StoreBatch.OpKind.SetString:
                            _stringKey.Value = op.Key;
                            _stringValue.Value = op.Text;
                            _upsertString.ExecuteNonQuery();
                            break;
                        case StoreBatch.OpKind.Delete:
                            _deleteKey.Value = op.Key;
                            _delete.ExecuteNonQuery();
                            break;
                        case StoreBatch.OpKind.SetExclusive:
                            WriteExclusive(op.Key, op.Text!, op.Group!);
                            break;
                        case StoreBatch.OpKind.SetTrack:
                            _trackName.Value = op.Key;
                            _trackData.Value = op.Data;
                            _upsertTrack.ExecuteNonQuery();
                            _trackData.Value = DBNull.Value; // the command does not keep the bytes alive
                            break;
                        case StoreBatch.OpKind.DeleteTrack:
                            _deleteTrackName.Value = op.Key;
                            _deleteTrack.ExecuteNonQuery();
                            break;
                    }
                }
            });
            batch.ApplyTo(_cache);
        }
    }

    private void WriteExclusive(string key, string text, IReadOnlyList<string> group)
    {
        for (int i = 0; i < group.Count; i++)
        {
            if (string.Equals(group[i], key, StringComparison.Ordinal)) continue;
            _deleteKey.Value = group[i];
            _delete.ExecuteNonQuery();
        }
        _stringKey.Value = key;
        _stringValue.Value = text;
        _upsertString.ExecuteNonQuery();
    }

    /// <summary>Runs <paramref name="writes"/> between BEGIN IMMEDIATE and COMMIT; any failure rolls all of it back.</summary>
    private void InTransaction(string key, Action writes)
    {
        Execute(_begin, key);
        try
        {
            writes();
            _commit.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            TryRollback();
            if (e is SqliteException se) throw WriteFailed(key, se);
            throw;
        }
    }

    /// <summary>Closes the database and releases the data directory.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsertNumber.Dispose();
            _upsertString.Dispose();
            _delete.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
            _upsertTrack.Dispose();
            _deleteTrack.Dispose();
            _connection.Dispose();
            _lockFile.Dispose();
        }
    }

    private void WriteNumber(string key, object boxedType, int value) => Execute(Bind(key, boxedType, value), key);

    private SqliteCommand Bind(string key, object boxedType, int value)
    {
        _numberKey.Value = key;
        _numberType.Value = boxedType;
        _numberValue.Value = value;
        return _upsertNumber;
    }

    private void Execute(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw WriteFailed(key, e);
        }
    }

    private void TryRollback()
    {
        try
        {
            if (_connection.Handle is { IsInvalid: false } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0)
                _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The failed statement already ended the transaction; nothing was committed.
        }
    }

    private StoreUnavailableException WriteFailed(string key, SqliteException e) =>
        new(DataDirectory, $"could not save \"{key}\" to {DatabasePath} ({Reason(e)})", e);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private SqliteCommand Prepare(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private SqliteCommand Prepare(string sql, out SqliteParameter p1, (string Name, SqliteType Type) d1)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        p1 = command.Parameters.Add(d1.Name, d1.Type);
        command.Prepare();
        return command;
    }

    private SqliteCommand Prepare(string sql, out SqliteParameter p1, (string Name, SqliteType Type) d1,
        out SqliteParameter p2, (string Name, SqliteType Type) d2)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        p1 = command.Parameters.Add(d1.Name, d1.Type);
        p2 = command.Parameters.Add(d2.Name, d2.Type);
        command.Prepare();
        return command;
    }

    private SqliteCommand Prepare(string sql, out SqliteParameter p1, (string Name, SqliteType Type) d1,
        out SqliteParameter p2, (string Name, SqliteType Type) d2, out SqliteParameter p3, (string Name, SqliteType Type) d3)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        p1 = command.Parameters.Add(d1.Name, d1.Type);
        p2 = command.Parameters.Add(d2.Name, d2.Type);
        p3 = command.Parameters.Add(d3.Name, d3.Type);
        command.Prepare();
        return command;
    }

    // ---- opening ----

    private static FileStream AcquireLock(string dir)
    {
        try
        {
            return new FileStream(Path.Combine(dir, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite,
                FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new StoreLockedException(dir, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException(dir, $"the data directory {dir} is not writable ({OneLine(e.Message)})", e);
        }
    }

    // The lock conflict surfaces as a plain IOException carrying EWOULDBLOCK (Linux 11, macOS 35)
    // or the Windows sharing/lock violation HRESULTs.
    private static bool IsSharingViolation(IOException e) =>
        e.GetType() == typeof(IOException)
        && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    /// <summary>Opens the file, checks it and loads every row into <paramref name="cache"/>.</summary>
    /// <exception cref="UnreadableDatabaseException">the file is corrupt or not a database.</exception>
    private static SqliteConnection OpenDatabase(string dir, string dbPath, MemoryKeyValueStore cache, Action<string> log, StoreSync sync)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // with pooling, Dispose would keep the handle, the lock and the -wal alive
            DefaultTimeout = 1,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            ExecuteText(connection, "PRAGMA locking_mode=EXCLUSIVE");
            // Integrity first: a damaged file is checked before anything is written to it.
            string check = ExecuteText(connection, "PRAGMA quick_check");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
                throw new UnreadableDatabaseException($"integrity check failed: {Shorten(OneLine(check))}");
            string journal = ExecuteText(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreUnavailableException(dir,
                    $"{dbPath} cannot use write-ahead logging (journal mode stays \"{journal}\")");
            ExecuteText(connection, sync == StoreSync.Full ? "PRAGMA synchronous=FULL" : "PRAGMA synchronous=NORMAL");
            ExecuteText(connection,
                "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ivalue INTEGER, svalue TEXT) WITHOUT ROWID");
            // Tracks are a few kilobytes each: an ordinary table keeps them off the key table's pages.
            ExecuteText(connection, "CREATE TABLE IF NOT EXISTS tracks (name TEXT PRIMARY KEY NOT NULL, data BLOB NOT NULL)");
            // A real write at open: catches every read-only case (file, directory, medium) now
            // rather than at the first move in the game.
            ExecuteText(connection, "PRAGMA user_version=1");
            Load(connection, cache, log);
            LoadTracks(connection, cache, log);
            return connection;
        }
        catch (SqliteException e)
        {
            CloseWithoutCheckpoint(connection);
            throw e.SqliteErrorCode switch
            {
                SqliteNotADatabase or SqliteCorrupt => new UnreadableDatabaseException(Reason(e), e),
                SqliteBusy or SqliteLocked => new StoreLockedException(dir, e),
                _ => new StoreUnavailableException(dir, $"cannot open {dbPath} for writing ({ReadOnlyHint(dir, dbPath) ?? Reason(e)})", e),
            };
        }
        catch
        {
            CloseWithoutCheckpoint(connection);
            throw;
        }
    }

    private static void Load(SqliteConnection connection, MemoryKeyValueStore cache, Action<string> log)
    {
        int ignored = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, ivalue, svalue FROM kv";
        using (var reader = ReadTable(command))
        {
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1)) { ignored++; continue; }
                string key = reader.GetString(0);
                long type = reader.GetInt64(1);
                bool hasNumber = !reader.IsDBNull(2);
                long number = hasNumber ? reader.GetInt64(2) : 0;
                bool numberFits = hasNumber && number is >= int.MinValue and <= int.MaxValue;
                switch (type)
                {
                    case TypeInt when numberFits:
                        cache.Put(new StoredEntry(key, StoredType.Int, (int)number, 0f, ""));
                        break;
                    case TypeFloat when numberFits:
                        cache.Put(new StoredEntry(key, StoredType.Float, 0, BitConverter.Int32BitsToSingle((int)number), ""));
                        break;
                    case TypeString when !reader.IsDBNull(3):
                        cache.Put(new StoredEntry(key, StoredType.String, 0, 0f, reader.GetString(3)));
                        break;
                    default:
                        ignored++;
                        break;
                }
            }
        }
        if (ignored > 0)
            log($"store: ignored {ignored} stored value(s) in {DatabaseFileName} that are not an int, float or string");
    }

    private static void LoadTracks(SqliteConnection connection, MemoryKeyValueStore cache, Action<string> log)
    {
        int ignored = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, data FROM tracks";
        using (var reader = ReadTable(command))
        {
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.GetValue(1) is not byte[] data) { ignored++; continue; }
                cache.PutTrack(reader.GetString(0), data);
            }
        }
        if (ignored > 0)
            log($"store: ignored {ignored} stored track(s) in {DatabaseFileName} that are not binary");
    }

    /// <summary>Runs a query over one of this store's tables; a file that is a database but whose table is not the one this store writes is unreadable.</summary>
    private static SqliteDataReader ReadTable(SqliteCommand command)
    {
        try
        {
            return command.ExecuteReader();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteError)
        {
            throw new UnreadableDatabaseException($"unrecognised table layout: {Reason(e)}", e);
        }
    }

    /// <summary>Runs one statement and returns the first column of its first row ("" when none).</summary>
    private static string ExecuteText(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(0)) return "";
        return Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "";
    }

    // A file that failed to open is closed without a checkpoint, so nothing from its -wal is
    // copied into it before it is moved aside.
    private static void CloseWithoutCheckpoint(SqliteConnection connection)
    {
        try
        {
            if (connection.Handle is { IsInvalid: false } handle)
                SQLitePCL.raw.sqlite3_db_config(handle, DbConfigNoCheckpointOnClose, 1, out _);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
        }
        connection.Dispose();
    }

    /// <summary>
    /// Renames vorn.db (and its -wal/-shm) to vorn.db.corrupt-YYYYMMDD-HHMMSS[-N][-wal|-shm],
    /// never replacing an existing file. Returns the new name of vorn.db.
    /// </summary>
    private static string MoveAside(string dir, DateTime now)
    {
        string baseName = DatabaseFileName + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = baseName;
        for (int n = 2; TargetTaken(dir, name); n++) name = baseName + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            foreach (string suffix in (ReadOnlySpan<string>)["", "-wal", "-shm"])
            {
                string source = Path.Combine(dir, DatabaseFileName + suffix);
                if (File.Exists(source)) File.Move(source, Path.Combine(dir, name + suffix), overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Starting fresh beside a left-over -wal would replay it into the new file: stop here.
            throw new StoreUnavailableException(dir,
                $"{DatabaseFileName} in {dir} is unreadable and could not be moved aside ({OneLine(e.Message)})", e);
        }
        return name;
    }

    private static bool TargetTaken(string dir, string name) =>
        File.Exists(Path.Combine(dir, name)) || File.Exists(Path.Combine(dir, name + "-wal"))
        || File.Exists(Path.Combine(dir, name + "-shm")) || Directory.Exists(Path.Combine(dir, name));

    // SQLite reports a read-only file or directory in several ways ("disk I/O error" among them);
    // name the cause when the file system says so.
    private static string? ReadOnlyHint(string dir, string dbPath)
    {
        try
        {
            if (File.Exists(dbPath) && File.GetAttributes(dbPath).HasFlag(FileAttributes.ReadOnly)) return "the file is read-only";
            if (File.GetAttributes(dir).HasFlag(FileAttributes.ReadOnly)) return "the directory is read-only";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string Reason(SqliteException e)
    {
        string text = SQLitePCL.raw.sqlite3_errstr(e.SqliteErrorCode).utf8_to_string() ?? "";
        return text.Length > 0 ? text : OneLine(e.Message);
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private static string Shorten(string text) => text.Length <= 200 ? text : string.Concat(text.AsSpan(0, 200), "…");

    private sealed class UnreadableDatabaseException(string reason, Exception? inner = null)
        : Exception(reason, inner)
    {
        public string Reason { get; } = reason;
    }
}
