namespace Vorn.Engine.Storage;

/// <summary>The kind of value a stored key holds.</summary>
public enum StoredType { Int, Float, String }

/// <summary>One stored key with its value, as listed by <see cref="IKeyValueStore.Entries"/>.</summary>
public readonly record struct StoredEntry(string Key, StoredType Type, int IntValue, float FloatValue, string StringValue)
{
    /// <summary>The value as text: ints in decimal, floats round-trippable, strings as they stand.</summary>
    public string ValueText => Type switch
    {
        StoredType.Int => IntValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoredType.Float => FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => StringValue,
    };

    public string TypeText => Type switch { StoredType.Int => "int", StoredType.Float => "float", _ => "string" };
}

/// <summary>
/// The persistent key-value store. Keys are case-sensitive; a key holds one value of one type.
/// Reading an absent key (or a key holding another type) yields the default. Every write is
/// durable when the call returns.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Writes <paramref name="key"/> = <paramref name="text"/> and deletes every other member of
    /// <paramref name="group"/>, all in one transaction.
    /// </summary>
    void SetExclusive(string key, string text, IReadOnlyList<string> group);

    /// <summary>
    /// Applies every write of <paramref name="batch"/>, in order, as one transaction: when the call
    /// returns all of them are durable, and a process killed during the call leaves all of them or
    /// none. Use it wherever one fact spans several keys. An empty batch writes nothing.
    /// </summary>
    void Write(StoreBatch batch);

    /// <summary>Every stored key, sorted by key (ordinal).</summary>
    IReadOnlyList<StoredEntry> Entries();

    /// <summary>
    /// A copy of the track called <paramref name="name"/>, or null when there is none. Tracks are
    /// named binary records kept beside the keys (in a table of their own in the save) and written
    /// only through <see cref="StoreBatch.SetTrack"/>, in the same transaction as the keys they
    /// belong to. A store that keeps no tracks answers null.
    /// </summary>
    byte[]? GetTrack(string name) => null;

    /// <summary>Every stored track, sorted by name (ordinal).</summary>
    IReadOnlyList<StoredTrack> Tracks() => [];
}

/// <summary>One stored track: its name and a copy of its bytes.</summary>
public sealed record StoredTrack(string Name, byte[] Data);
