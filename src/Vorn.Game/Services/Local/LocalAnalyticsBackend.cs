using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorn.Engine.Services;

namespace Vorn.Game.Services.Local;

/// <summary>
/// The analytics backend on a desktop. Events are appended as JSON lines to
/// <c>analytics.jsonl</c> in the data directory (device-clock time and event name) while
/// collection is on; collection starts off, so nothing is kept before the player's choice reaches
/// it. The file is rotated when it passes <see cref="RotateAtBytes"/>: the full one becomes
/// <c>analytics.1.jsonl</c>, the one before that <c>analytics.2.jsonl</c>, and older ones go.
/// Remote switches come from <c>remote-config.json</c> in the configuration directory, a JSON
/// object of booleans; a missing or unreadable file, or a value that is not a boolean, is a failed
/// fetch that changes nothing.
/// </summary>
public sealed class LocalAnalyticsBackend : IAnalyticsBackend, IDisposable
{
    public const string EventsFileName = "analytics.jsonl";
    public const string RemoteConfigFileName = "remote-config.json";
    public const long DefaultRotateAtBytes = 4L * 1024 * 1024;
    private const int KeptOldFiles = 2;
    /// <summary>How a failed fetch's problem ends when there is no remote-config.json.</summary>
    public const string NoSuchFile = "no such file";

    private readonly GameThreadQueue queue;
    private readonly string? dataDirectory;
    private readonly string? remoteConfigPath;
    private readonly Func<DateTime> now;
    private readonly Dictionary<string, bool> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, bool> fetched = new(StringComparer.Ordinal);
    private Dictionary<string, bool> active = new(StringComparer.Ordinal);
    private FileStream? file;

    /// <param name="dataDirectory">where analytics.jsonl goes; null keeps events in memory only</param>
    /// <param name="configDirectory">where remote-config.json is read; null means there is none</param>
    public LocalAnalyticsBackend(GameThreadQueue queue, string? dataDirectory, string? configDirectory, Func<DateTime> now)
    {
        this.queue = queue;
        this.dataDirectory = dataDirectory;
        remoteConfigPath = configDirectory == null ? null : Path.Combine(configDirectory, RemoteConfigFileName);
        this.now = now;
    }

    /// <summary>The file is rotated once it reaches this size.</summary>
    public long RotateAtBytes { get; set; } = DefaultRotateAtBytes;

    public bool CollectionEnabled { get; private set; }
    public bool CrashCollectionEnabled { get; private set; }

    /// <summary>Events collected this run (written to the file when there is one), oldest first.</summary>
    public List<string> Collected { get; } = new();

    public string? EventsPath => dataDirectory == null ? null : Path.Combine(dataDirectory, EventsFileName);

    public void CheckDependencies(Action<DependencyStatus> done) => queue.Post(() => done(DependencyStatus.Available));

    public void LogEvent(string name)
    {
        if (!CollectionEnabled) return;
        Collected.Add(name);
        if (EventsPath == null) return;
        var line = EventLine(now(), name);
        try
        {
            var f = File();
            if (f.Length > 0 && f.Length + line.Length > RotateAtBytes)
            {
                Rotate();
                f = File();
            }
            f.Write(line);
            f.Flush();
        }
        catch (IOException)
        {
            // Analytics never fails visibly; the event is lost, the game goes on.
            CloseFile();
        }
        catch (UnauthorizedAccessException)
        {
            CloseFile();
        }
    }

    /// <summary>One JSON line: {"time":"2026-12-24T22:40:00.123","event":"name"}.</summary>
    public static byte[] EventLine(DateTime at, string name)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", at.ToString("yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private FileStream File()
    {
        if (file != null) return file;
        Directory.CreateDirectory(dataDirectory!);
        file = new FileStream(EventsPath!, FileMode.Append, FileAccess.Write, FileShare.Read);
        return file;
    }

    private void Rotate()
    {
        CloseFile();
        string Old(int k) => Path.Combine(dataDirectory!, "analytics." + k.ToString(CultureInfo.InvariantCulture) + ".jsonl");
        if (System.IO.File.Exists(Old(KeptOldFiles))) System.IO.File.Delete(Old(KeptOldFiles));
        for (int k = KeptOldFiles - 1; k >= 1; k--)
            if (System.IO.File.Exists(Old(k))) System.IO.File.Move(Old(k), Old(k + 1));
        System.IO.File.Move(EventsPath!, Old(1));
    }

    private void CloseFile()
    {
        file?.Dispose();
        file = null;
    }

    public void SetCollectionEnabled(bool on) => CollectionEnabled = on;

    public void SetCrashCollectionEnabled(bool on) => CrashCollectionEnabled = on;

    public void SetDefaults(IReadOnlyDictionary<string, bool> values)
    {
        foreach (var (k, v) in values) defaults[k] = v;
    }

    public void Fetch(Action<FetchOutcome> done)
    {
        var time = now();
        if (TryRead(out var values, out var problem))
        {
            fetched = values;
            LastFetch = new FetchInfo(FetchStatus.Success, FetchFailureReason.Invalid, DateTime.MinValue, time);
        }
        else
        {
            LastFetch = LastFetch with { Status = FetchStatus.Failure, FailureReason = FetchFailureReason.Error, Problem = problem };
        }
        // The call itself ran to its end; what it fetched is in LastFetch.
        queue.Post(() => done(FetchOutcome.Completed));
    }

    private bool TryRead(out Dictionary<string, bool> values, out string problem)
    {
        values = new Dictionary<string, bool>(StringComparer.Ordinal);
        problem = "";
        if (remoteConfigPath == null)
        {
            problem = "no remote configuration";
            return false;
        }
        string text;
        try
        {
            text = System.IO.File.ReadAllText(remoteConfigPath, Encoding.UTF8);
        }
        catch (FileNotFoundException)
        {
            problem = remoteConfigPath + ": " + NoSuchFile;
            return false;
        }
        catch (DirectoryNotFoundException)
        {
            problem = remoteConfigPath + ": " + NoSuchFile;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = remoteConfigPath + ": cannot be read (" + e.Message + ")";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = remoteConfigPath + ": not a JSON object of switches";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    problem = $"{remoteConfigPath}: {Printable(p.Name)} must be true or false (got {p.Value.ValueKind.ToString().ToLowerInvariant()})";
                    return false;
                }
                values[p.Name] = p.Value.GetBoolean();
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = $"{remoteConfigPath}: not JSON (line {(e.LineNumber ?? 0) + 1})";
            return false;
        }
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s.Length > 60 ? s[..60] : s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    public FetchInfo LastFetch { get; private set; } = new(FetchStatus.Failure, FetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public void Activate() => active = new Dictionary<string, bool>(fetched, StringComparer.Ordinal);

    public bool GetBool(string name) => active.TryGetValue(name, out var v) ? v : defaults.TryGetValue(name, out var d) && d;

    public void Dispose() => CloseFile();
}
