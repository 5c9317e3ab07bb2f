/*
 * Keeps keys and tracks in two separate dictionaries, so a key and a track may share a name. A
 * setter replaces the whole entry, type included, and a typed getter answers only when the stored
 * type matches. The durable store fills an instance through Put and PutTrack at open, serves its
 * reads from it, and repeats each write here only after the database has accepted it. It calls in
 * under its own lock, since there is none here.
 */
namespace Vorn.Engine.Storage;

/// <summary>
/// A key-value store held in memory only. Same semantics as <see cref="SqliteKeyValueStore"/>
/// (which uses it as its read cache); nothing survives the process. Not thread-safe.
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, StoredEntry> _entries = new(StringComparer.Ordinal);
    /// <summary>
    /// The arrays stay private to the store: GetTrack and Tracks hand out clones, so a caller that
    /// edits its result changes nothing here.
    /// </summary>
    private readonly Dictionary<string, byte[]> _tracks = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts keys only; tracks are not included.
    /// </summary>
    public int Count => _entries.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        // No conversion between types: after SetFloat("a", 1.5f), GetInt("a", 7) returns 7.
        return _entries.TryGetValue(key, out var e) && e.Type == StoredType.Int ? e.IntValue : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Type == StoredType.Float ? e.FloatValue : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out var e) && e.Type == StoredType.String ? e.StringValue : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The new entry replaces one of any type, and the value fields its type does not use go
        // back to 0 and "".
        _entries[key] = new StoredEntry(key, StoredType.Int, value, 0f, "");
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries[key] = new StoredEntry(key, StoredType.Float, 0, value, "");
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _entries[key] = new StoredEntry(key, StoredType.String, 0, 0f, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _entries.Remove(key);
    }

    public void SetExclusive(string key, string text, IReadOnlyList<string> group)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        // Checked before the first removal, so a null member cannot leave the group half deleted.
        CheckGroup(group);
        for (int i = 0; i < group.Count; i++)
        {
            // With key "b" and group a, b, c, this removes a and c; b is then written below, as it
            // would be even if the group did not list it.
            if (!string.Equals(group[i], key, StringComparison.Ordinal)) _entries.Remove(group[i]);
        }
        _entries[key] = new StoredEntry(key, StoredType.String, 0, 0f, text);
    }

    public void Write(StoreBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batch.ApplyTo(this); // every write was checked when it was added, so none can fail half way
    }

    public IReadOnlyList<StoredEntry> Entries()
    {
        var list = new List<StoredEntry>(_entries.Values);
        // Keys are unique, so the unstable sort still gives one fixed order.
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public byte[]? GetTrack(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _tracks.TryGetValue(name, out var data) ? (byte[])data.Clone() : null;
    }

    public IReadOnlyList<StoredTrack> Tracks()
    {
        var list = new List<StoredTrack>(_tracks.Count);
        foreach (var (name, data) in _tracks) list.Add(new StoredTrack(name, (byte[])data.Clone()));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>
    /// Holds nothing to release, and the entries stay readable afterwards.
    /// </summary>
    public void Dispose() { }

    /// <summary>Keeps a track (the array is owned by the store from now on).</summary>
    internal void PutTrack(string name, byte[] data) => _tracks[name] = data;

    internal void RemoveTrack(string name) => _tracks.Remove(name);

    /// <summary>Puts an entry as loaded from disk (used by the durable store to fill its cache).</summary>
    internal void Put(in StoredEntry entry) => _entries[entry.Key] = entry;

    /// <summary>
    /// Shared with SqliteKeyValueStore, which calls it before starting its transaction. Empty
    /// groups and repeated members pass.
    /// </summary>
    internal static void CheckGroup(IReadOnlyList<string> group)
    {
        ArgumentNullException.ThrowIfNull(group);
        for (int i = 0; i < group.Count; i++)
        {
            if (group[i] is null) throw new ArgumentException("a group member is null", nameof(group));
        }
    }
}
