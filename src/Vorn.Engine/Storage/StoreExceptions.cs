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
