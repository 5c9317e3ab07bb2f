namespace Vorn.Engine.Storage;

/// <summary>
/// Several writes that describe one fact (a best time's three keys, a purchase and the new
/// balance, a grant and its mark), given to <see cref="IKeyValueStore.Write"/> and applied all
/// together or not at all. The writes run in the order they were added, so a later write to the
/// same key wins. A batch can also carry tracks (named binary records kept beside the keys, see
/// <see cref="IKeyValueStore.GetTrack"/>), so a track and the keys it belongs to are written in
/// one transaction. A batch can be cleared and reused.
/// </summary>
public sealed class StoreBatch
{
    internal enum OpKind { SetInt, SetFloat, SetString, Delete, SetExclusive, SetTrack, DeleteTrack }

    internal readonly record struct Op(OpKind Kind, string Key, int IntValue, float FloatValue, string? Text, IReadOnlyList<string>? Group, byte[]? Data = null);

    private readonly List<Op> _ops;

    public StoreBatch() => _ops = new();

    /// <summary>A batch with room for <paramref name="capacity"/> writes, for one that is filled, written and cleared again and again.</summary>
    public StoreBatch(int capacity) => _ops = new(capacity);

    /// <summary>The number of writes held.</summary>
    public int Count => _ops.Count;

    internal IReadOnlyList<Op> Ops => _ops;

    public StoreBatch SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ops.Add(new Op(OpKind.SetInt, key, value, 0f, null, null));
        return this;
    }

    public StoreBatch SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ops.Add(new Op(OpKind.SetFloat, key, 0, value, null, null));
        return this;
    }

    public StoreBatch SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _ops.Add(new Op(OpKind.SetString, key, 0, 0f, value, null));
        return this;
    }

    public StoreBatch DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ops.Add(new Op(OpKind.Delete, key, 0, 0f, null, null));
        return this;
    }

    /// <summary>Sets one member of an exclusive group and deletes the others (see <see cref="IKeyValueStore.SetExclusive"/>).</summary>
    public StoreBatch SetExclusive(string key, string text, IReadOnlyList<string> group)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(text);
        MemoryKeyValueStore.CheckGroup(group);
        _ops.Add(new Op(OpKind.SetExclusive, key, 0, 0f, text, group));
        return this;
    }

    /// <summary>
    /// Keeps <paramref name="data"/> as the track called <paramref name="name"/>, replacing any
    /// track of that name. The bytes are copied now, so the caller may reuse its array.
    /// </summary>
    public StoreBatch SetTrack(string name, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        _ops.Add(new Op(OpKind.SetTrack, name, 0, 0f, null, null, data.ToArray()));
        return this;
    }

    /// <summary>Forgets the track called <paramref name="name"/> (an absent track is fine).</summary>
    public StoreBatch DeleteTrack(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _ops.Add(new Op(OpKind.DeleteTrack, name, 0, 0f, null, null));
        return this;
    }

    /// <summary>Forgets every write held, so the batch can be filled again.</summary>
    public void Clear() => _ops.Clear();

    /// <summary>Applies the writes in order to <paramref name="store"/> (the in-memory semantics).</summary>
    internal void ApplyTo(MemoryKeyValueStore store)
    {
        foreach (var op in _ops)
        {
            switch (op.Kind)
            {
                case OpKind.SetInt: store.SetInt(op.Key, op.IntValue); break;
                case OpKind.SetFloat: store.SetFloat(op.Key, op.FloatValue); break;
                case OpKind.SetString: store.SetString(op.Key, op.Text!); break;
                case OpKind.Delete: store.DeleteKey(op.Key); break;
                case OpKind.SetExclusive: store.SetExclusive(op.Key, op.Text!, op.Group!); break;
                case OpKind.SetTrack: store.PutTrack(op.Key, op.Data!); break;
                case OpKind.DeleteTrack: store.RemoveTrack(op.Key); break;
            }
        }
    }
}
