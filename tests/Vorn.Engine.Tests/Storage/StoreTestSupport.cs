using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

/// <summary>A fresh directory under the temp folder, removed (permissions restored first) on Dispose.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leave it to the temp cleaner rather than fail the test on cleanup.
        }
    }
}

/// <summary>
/// A store of one kind, with a way to close and reopen it: the durable store really reopens its
/// file, the in-memory store stays as it is. Contract tests reopen after writing, so durability
/// is checked by the same cases that check the semantics.
/// </summary>
public sealed class StoreUnderTest : IDisposable
{
    public static readonly DateTime ClockTime = new(2026, 12, 22, 21, 15, 0);

    public static TheoryData<string> Kinds => ["memory", "sqlite"];

    private readonly TempDirectory? _dir;

    public StoreUnderTest(string kind)
    {
        Kind = kind;
        if (kind == "sqlite") _dir = new TempDirectory();
        Store = OpenStore();
    }

    public string Kind { get; }
    public IKeyValueStore Store { get; private set; }
    public List<string> Log { get; } = [];

    public void Reopen()
    {
        if (_dir is null) return;
        Store.Dispose();
        Store = OpenStore();
    }

    private IKeyValueStore OpenStore() =>
        _dir is null ? new MemoryKeyValueStore() : SqliteKeyValueStore.Open(_dir.Path, Log.Add, () => ClockTime);

    public void Dispose()
    {
        Store.Dispose();
        _dir?.Dispose();
    }
}

/// <summary>
/// A fact that needs the file system to refuse writes to read-only places: skipped on Windows and
/// when running as root (root writes into a read-only directory anyway). Detected by trying.
/// </summary>
public sealed class NeedsFilePermissionsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> SkipReason = new(FindSkipReason);

    public NeedsFilePermissionsFactAttribute()
    {
        if (SkipReason.Value is { } reason) Skip = reason;
    }

    private static string? FindSkipReason()
    {
        if (OperatingSystem.IsWindows()) return "read-only directories are checked on Unix only";
        using var dir = new TempDirectory();
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(dir.File("probe"), "x");
            return "file permissions are not enforced for this user (root?)";
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
