namespace Vorn.Engine.Storage;

/// <summary>
/// The store cannot be opened or written: the data directory or the database file is not
/// writable, cannot be created, or the disk refused a write. The message is one line meant for
/// the player; the file on disk is left as it is.
/// </summary>
public class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string dataDirectory, string message, Exception? inner = null)
        : base(message, inner) => DataDirectory = dataDirectory;

    /// <summary>The data directory the store was opened on.</summary>
    public string DataDirectory { get; }
}

/// <summary>Another running instance holds the data directory.</summary>
public sealed class StoreLockedException : StoreUnavailableException
{
    public StoreLockedException(string dataDirectory, Exception? inner = null)
        : base(dataDirectory, $"another Vorn is already using the data directory {dataDirectory}", inner) { }
}

/// <summary>The save file exists but is not a readable save; it was left where it is.</summary>
public sealed class StoreDamagedException : StoreUnavailableException
{
    public StoreDamagedException(string dataDirectory, string path, string reason, Exception? inner = null)
        : base(dataDirectory, $"the save {path} is damaged ({reason}); it was left as it is", inner) { }
}

/// <summary>There is no save in the data directory.</summary>
public sealed class StoreMissingException : StoreUnavailableException
{
    public StoreMissingException(string dataDirectory)
        : base(dataDirectory, $"there is no save in {dataDirectory} (no {SqliteKeyValueStore.DatabaseFileName})") { }
}

/// <summary>How much a write must survive before the call returns.</summary>
public enum StoreSync
{
    /// <summary>Survives the process being killed; the last writes may be lost in a power cut.</summary>
    Normal,
    /// <summary>Survives a power cut too: each write is synced to the disk before the call returns.</summary>
    Full,
}

/// <summary>Choices made when opening the durable store.</summary>
public sealed record StoreOpenOptions
{
    /// <summary>What the game uses: an unreadable file is moved aside, every write survives a power cut.</summary>
    public static readonly StoreOpenOptions Game = new();

    /// <summary>An unreadable file is moved aside and a fresh save started (the game); otherwise opening fails.</summary>
    public bool MoveAsideUnreadable { get; init; } = true;

    public StoreSync Synchronous { get; init; } = StoreSync.Full;
}
