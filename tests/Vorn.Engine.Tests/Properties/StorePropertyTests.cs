/*
 * Generates random lists of store operations and replays them through Apply on a SQLite-backed
 * store and on a MemoryKeyValueStore, which serves as the model. The generators build Op records,
 * Apply turns a record into the matching store or batch call, and Snapshot flattens a store's
 * contents into lines of text that can be compared. Reopen is handled by the test itself, because
 * it concerns only the store with a file.
 */
using CsCheck;
using Vorn.Engine.Storage;
using Vorn.Engine.Tests.Storage;

namespace Vorn.Engine.Tests.Properties;

/// <summary>
/// Random sequences of store operations, run on the SQLite store and on the in-memory store side by
/// side: after every operation, and after reopening the file, both hold exactly the same entries
/// and tracks (which only batches write, mixed in with the keys).
/// </summary>
public class StorePropertyTests
{
    // Few keys, so sequences overwrite, retype, delete and group the same keys often.
    private static readonly string[] Keys = ["a", "A", "b", "g0", "g1", "g2", "0HScoreLevel1", "Grüße"];
    private static readonly string[] Group = ["g0", "g1", "g2"];

    private abstract record Op;
    private sealed record SetInt(string Key, int Value) : Op;
    private sealed record SetFloat(string Key, uint Bits) : Op;
    private sealed record SetString(string Key, string Value) : Op;
    private sealed record Delete(string Key) : Op;
    private sealed record Exclusive(int Member, string Text) : Op;
    private sealed record Batch(Op[] Ops) : Op;
    private sealed record SetTrack(string Name, byte[] Data) : Op;
    private sealed record DeleteTrack(string Name) : Op;
    private sealed record Reopen : Op;

    /// <summary>
    /// Gen.Int includes both bounds, hence the minus one. Static fields are initialised in the
    /// order they are written, so a generator must stay below the arrays and generators it uses.
    /// </summary>
    private static readonly Gen<string> Key = Gen.Int[0, Keys.Length - 1].Select(i => Keys[i]);
    private static readonly Gen<string> Text = Gen.OneOf(Gen.Const(""), Gen.String[0, 12], Gen.Const("tab\tnew\nline"));

    private static readonly Gen<Op> Single = Gen.OneOf<Op>(
        Gen.Select(Key, Gen.Int, (k, v) => (Op)new SetInt(k, v)),
        Gen.Select(Key, Gen.UInt, (k, b) => (Op)new SetFloat(k, b)),
        Gen.Select(Key, Text, (k, v) => (Op)new SetString(k, v)),
        Key.Select(k => (Op)new Delete(k)),
        Gen.Select(Gen.Int[0, Group.Length - 1], Text, (m, t) => (Op)new Exclusive(m, t)));

    /// <summary>
    /// Two of the names differ only in case, so a store that folded case would merge level1 and
    /// Level1 and its snapshot would differ.
    /// </summary>
    private static readonly Gen<string> TrackName = Gen.OneOf(Gen.Const("level1"), Gen.Const("level2"), Gen.Const("Level1"));

    /// <summary>
    /// Track writes are drawn here and not in Single, because Apply handles them only inside a
    /// batch. Batch is not among the choices, so batches do not nest.
    /// </summary>
    private static readonly Gen<Op> InBatch = Gen.Frequency(
        (5, Single),
        (2, Gen.Select(TrackName, Gen.Byte.Array[0, 300], (n, d) => (Op)new SetTrack(n, d))),
        (1, TrackName.Select(n => (Op)new DeleteTrack(n))));

    private static readonly Gen<Op> AnyOp = Gen.Frequency(
        (8, Single),
        (3, InBatch.Array[0, 6].Select(ops => (Op)new Batch(ops))),
        (1, Gen.Const<Op>(new Reopen())));

    private static void Apply(IKeyValueStore store, Op op)
    {
        switch (op)
        {
            case SetInt o: store.SetInt(o.Key, o.Value); break;
            // The generator picks raw bits, so NaNs, infinities and -0 can turn up; 0x80000000,
            // for example, becomes -0.
            case SetFloat o: store.SetFloat(o.Key, BitConverter.UInt32BitsToSingle(o.Bits)); break;
            case SetString o: store.SetString(o.Key, o.Value); break;
            case Delete o: store.DeleteKey(o.Key); break;
            case Exclusive o: store.SetExclusive(Group[o.Member], o.Text, Group); break;
            case Batch b:
                var batch = new StoreBatch();
                foreach (var x in b.Ops)
                {
                    switch (x)
                    {
                        case SetInt o: batch.SetInt(o.Key, o.Value); break;
                        case SetFloat o: batch.SetFloat(o.Key, BitConverter.UInt32BitsToSingle(o.Bits)); break;
                        case SetString o: batch.SetString(o.Key, o.Value); break;
                        case Delete o: batch.DeleteKey(o.Key); break;
                        case Exclusive o: batch.SetExclusive(Group[o.Member], o.Text, Group); break;
                        case SetTrack o: batch.SetTrack(o.Name, o.Data); break;
                        case DeleteTrack o: batch.DeleteTrack(o.Name); break;
                    }
                }
                // The batch reaches the store in one call, after its operations have been
                // collected in order; an empty array makes this a write of nothing.
                store.Write(batch);
                break;
        }
    }

    // Floats compare by their bits: NaN payloads and -0 must survive too.
    private static string[] Snapshot(IKeyValueStore s) =>
    [
        .. s.Entries().Select(e => $"{e.Key}|{e.TypeText}|{e.IntValue}|{BitConverter.SingleToUInt32Bits(e.FloatValue):X8}|{e.StringValue}"),
        .. s.Tracks().Select(t => $"track {t.Name}|{Convert.ToHexString(t.Data)}"),
    ];

    [Fact]
    public void The_sqlite_store_behaves_as_the_memory_store_for_any_sequence_of_writes()
    {
        AnyOp.Array[1, 25].Sample(ops =>
        {
            // Both stores are made inside the sample, so samples share no state, which matters
            // because CsCheck may run them in parallel.
            using var sqlite = new StoreUnderTest("sqlite");
            var memory = new MemoryKeyValueStore();
            foreach (var op in ops)
            {
                // The memory store is left alone: reopening must not change what can be read, so
                // the model has nothing to do.
                if (op is Reopen) sqlite.Reopen();
                else
                {
                    Apply(sqlite.Store, op);
                    Apply(memory, op);
                }
                // Comparing after each operation makes a failure point to the operation that
                // caused it. The order of the lines counts too.
                Assert.Equal(Snapshot(memory), Snapshot(sqlite.Store));
            }
            sqlite.Reopen();
            Assert.Equal(Snapshot(memory), Snapshot(sqlite.Store));
            // Equal contents are not enough: the log must also be empty after the run.
            Assert.Empty(sqlite.Log);
        }, iter: 150);
    }
}
