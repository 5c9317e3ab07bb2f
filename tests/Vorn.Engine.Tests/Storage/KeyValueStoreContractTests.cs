/*
 * Runs the same cases on the store kinds that StoreUnderTest offers, so that one implementation
 * can replace another without a visible difference. The usual path is to write through Store, call
 * Reopen and read back through Store, which is fetched again after reopening. The cases cover
 * defaults, types, case, deletion, exclusive groups, listing order and batches. The last test
 * needs no store and checks what StoreBatch refuses.
 */
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

/// <summary>
/// The store's contract, run against the in-memory store and the SQLite store. Every case reopens
/// the store after writing, which for SQLite means reading the values back from the file.
/// </summary>
public class KeyValueStoreContractTests
{
    public static TheoryData<string> Kinds => StoreUnderTest.Kinds;

    [Theory, MemberData(nameof(Kinds))]
    public void Absent_key_reads_the_defaults(string kind)
    {
        using var s = new StoreUnderTest(kind);
        // Another key is present, so absence is tested in a store that is not empty. The single
        // entry at the end shows that reading defaults creates nothing.
        s.Store.SetInt("Other", 5);
        s.Reopen();
        var store = s.Store;

        Assert.False(store.HasKey("TimesLaunched"));
        Assert.Equal(0, store.GetInt("TimesLaunched"));
        // Compared by bits, because 0 and -0 are equal as floats.
        Assert.Equal(0, BitConverter.SingleToInt32Bits(store.GetFloat("TimesLaunched")));
        Assert.Equal("", store.GetString("TimesLaunched"));
        Assert.Equal(7, store.GetInt("TimesLaunched", 7));
        Assert.Equal(2.5f, store.GetFloat("TimesLaunched", 2.5f));
        Assert.Equal("d", store.GetString("TimesLaunched", "d"));
        Assert.Single(store.Entries());
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_key_holds_one_value_of_one_type(string kind)
    {
        using var s = new StoreUnderTest(kind);
        // The key is not deleted between writes, so each write after the first must replace both
        // value and type. The last one stores an empty text, which must still count as present.
        var writes = new (StoredType Type, Action<IKeyValueStore> Write)[]
        {
            (StoredType.Int, st => st.SetInt("K", 42)),
            (StoredType.Float, st => st.SetFloat("K", 1.5f)),
            (StoredType.String, st => st.SetString("K", "text")),
            (StoredType.Int, st => st.SetInt("K", -3)),
            (StoredType.String, st => st.SetString("K", "")),
        };
        foreach (var (type, write) in writes)
        {
            write(s.Store);
            s.Reopen();
            // A single entry proves that the old value is gone, for example the int 42 once 1.5 is
            // written.
            var entry = Assert.Single(s.Store.Entries());
            Assert.Equal(type, entry.Type);
            Assert.True(s.Store.HasKey("K"));
            // The getters of the other types read the default, not a converted value.
            Assert.Equal(type == StoredType.Int ? entry.IntValue : 99, s.Store.GetInt("K", 99));
            Assert.Equal(type == StoredType.Float ? 1.5f : 99f, s.Store.GetFloat("K", 99f));
            Assert.Equal(type == StoredType.String ? entry.StringValue : "dflt", s.Store.GetString("K", "dflt"));
        }
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive(string kind)
    {
        using var s = new StoreUnderTest(kind);
        s.Store.SetString("Mute", "Muting");
        s.Store.SetInt("mute", 1);
        s.Store.SetInt("MUTE", 2);
        // Removing MUTE must leave its two case variants alone.
        s.Store.DeleteKey("MUTE");
        s.Reopen();

        Assert.Equal("Muting", s.Store.GetString("Mute"));
        Assert.Equal(1, s.Store.GetInt("mute"));
        Assert.False(s.Store.HasKey("MUTE"));
        // Ordinal order puts capital M (77) before small m (109).
        Assert.Equal(["Mute", "mute"], s.Store.Entries().Select(e => e.Key));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Delete_removes_the_key_and_deleting_an_absent_key_is_harmless(string kind)
    {
        using var s = new StoreUnderTest(kind);
        s.Store.SetString("Tutorial_Done", "TD");
        s.Store.SetInt("LivesNumber", 3);
        s.Store.DeleteKey("Tutorial_Done");
        // The second delete meets a key already gone and the next one a key never written; neither
        // may throw or touch LivesNumber.
        s.Store.DeleteKey("Tutorial_Done");
        s.Store.DeleteKey("Never_Written");
        s.Reopen();

        Assert.False(s.Store.HasKey("Tutorial_Done"));
        Assert.Equal("", s.Store.GetString("Tutorial_Done"));
        Assert.Equal(3, s.Store.GetInt("LivesNumber"));
        Assert.Single(s.Store.Entries());
    }

    /// <summary>
    /// Pairs each store kind with the ten patterns. The values travel as uint, because two NaNs
    /// with different payloads count as equal under float.Equals, and a lost payload would go
    /// unnoticed.
    /// </summary>
    public static TheoryData<string, uint> FloatPatterns()
    {
        uint[] patterns =
        [
            0x8000_0000, // -0.0
            0x0000_0000, // +0.0
            0x7FC0_0000, // NaN
            0xFFC0_1234, // negative NaN with a payload
            0x0000_0001, // smallest subnormal
            0x807F_FFFF, // largest negative subnormal
            0x7F80_0000, // +infinity
            0xFF80_0000, // -infinity
            0x7F7F_FFFF, // float.MaxValue
            0x3EAA_AAAB, // 1/3
        ];
        var data = new TheoryData<string, uint>();
        foreach (var kind in StoreUnderTest.Kinds) foreach (var p in patterns) data.Add(kind, p);
        return data;
    }

    [Theory, MemberData(nameof(FloatPatterns))]
    public void Floats_come_back_bit_for_bit(string kind, uint bits)
    {
        using var s = new StoreUnderTest(kind);
        s.Store.SetFloat("0HScoreLevel1", BitConverter.UInt32BitsToSingle(bits));
        s.Reopen();

        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(s.Store.GetFloat("0HScoreLevel1")));
        Assert.Equal(StoredType.Float, Assert.Single(s.Store.Entries()).Type);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Ints_and_strings_come_back_unchanged(string kind)
    {
        using var s = new StoreUnderTest(kind);
        // The texts cover the empty string, letters beyond ASCII, an emoji that takes two UTF-16
        // units, control characters with both line endings, and ten thousand characters.
        string[] texts = ["", "TD", "Grüße, 勇者 🎯", "tab\there\nnew line\r\n", new string('x', 10_000), "AwUK|abcde"];
        // Includes both ends of the int range, where a narrower type on the way to the file would
        // show.
        int[] ints = [int.MinValue, -1, 0, int.MaxValue];
        for (int i = 0; i < texts.Length; i++) s.Store.SetString("s" + i, texts[i]);
        for (int i = 0; i < ints.Length; i++) s.Store.SetInt("i" + i, ints[i]);
        s.Reopen();

        for (int i = 0; i < texts.Length; i++)
        {
            Assert.True(s.Store.HasKey("s" + i)); // an empty text is still a present mark
            Assert.Equal(texts[i], s.Store.GetString("s" + i));
        }
        for (int i = 0; i < ints.Length; i++) Assert.Equal(ints[i], s.Store.GetInt("i" + i));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void SetExclusive_writes_one_member_and_deletes_the_others(string kind)
    {
        string[] group = ["Weapon_Gun_Play", "Weapon_Rifle_Play", "Weapon_Shotgun_Play", "Weapon_Minigun_Play", "Weapon_Howitzer_Play"];
        using var s = new StoreUnderTest(kind);
        s.Store.SetString("Weapon_Gun_Play", "wegp");
        s.Store.SetString("Weapon_Shotgun_Play", "wesp");
        s.Store.SetInt("Weapon_Howitzer_Play", 1); // a member of another type is deleted too
        s.Store.SetString("Weapon_Rifle", "wr");   // not a member: untouched

        // The chosen member need not exist beforehand: Minigun is absent here, while the Gun,
        // Shotgun and Howitzer entries go away.
        s.Store.SetExclusive("Weapon_Minigun_Play", "wemip", group);
        s.Reopen();
        Assert.Equal(["Weapon_Minigun_Play", "Weapon_Rifle"], s.Store.Entries().Select(e => e.Key));
        Assert.Equal("wemip", s.Store.GetString("Weapon_Minigun_Play"));
        Assert.Equal("wr", s.Store.GetString("Weapon_Rifle"));

        // Writing the member that is already set keeps it the only one and replaces its text.
        s.Store.SetExclusive("Weapon_Minigun_Play", "other", group);
        s.Reopen();
        Assert.Equal("other", s.Store.GetString("Weapon_Minigun_Play"));
        // The two entries are the chosen member and Weapon_Rifle, which is outside the group.
        Assert.Equal(2, s.Store.Entries().Count);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Entries_lists_every_key_sorted_ordinally_with_its_type_and_text(string kind)
    {
        using var s = new StoreUnderTest(kind);
        s.Store.SetInt("b", 3);
        s.Store.SetString("a", "x");
        s.Store.SetFloat("B", 0.1f);
        // Negative zero must keep its sign in the listed text too.
        s.Store.SetFloat("_", -0f);
        s.Store.SetInt("0HScoreLevel1GP", 61234);
        s.Reopen();

        // Ordinal order follows character codes: 0 (48), B (66), _ (95), a (97), b (98). A
        // culture-aware sort would put a before B.
        Assert.Equal(
            ["0HScoreLevel1GP int 61234", "B float 0.1", "_ float -0", "a string x", "b int 3"],
            s.Store.Entries().Select(e => $"{e.Key} {e.TypeText} {e.ValueText}"));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void A_batch_applies_its_writes_in_order_as_one_write(string kind)
    {
        string[] group = ["VornPos_Vault_LVL5", "VornPos_Begin_LVL5"];
        using var s = new StoreUnderTest(kind);
        s.Store.SetString("VornPos_Begin_LVL5", "mpv");
        s.Store.SetString("Stale", "x");
        s.Store.SetInt("0HScoreLevel2GP", 90000);

        // Order matters: Twice is set as an int and then as a string, and the later call wins
        // along with its type. SetExclusive also removes VornPos_Begin_LVL5, which was stored
        // before the batch.
        var batch = new StoreBatch()
            .SetFloat("0HScoreLevel2", 83.4f)
            .SetInt("0HScoreLevel2GP", 83400)
            .SetString("0HScoreStringLevel2", "0:01:23")
            .DeleteKey("Stale")
            .DeleteKey("Never_Written")
            .SetExclusive("VornPos_Vault_LVL5", "mpv", group)
            .SetInt("Twice", 1)
            .SetString("Twice", "last write wins");
        s.Store.Write(batch);
        s.Store.Write(new StoreBatch()); // an empty batch writes nothing
        s.Reopen();

        // Of the three earlier keys only 0HScoreLevel2GP remains, with its new value; four keys
        // are new, which makes five.
        Assert.Equal(
            ["0HScoreLevel2 float 83.4", "0HScoreLevel2GP int 83400", "0HScoreStringLevel2 string 0:01:23",
             "Twice string last write wins", "VornPos_Vault_LVL5 string mpv"],
            s.Store.Entries().Select(e => $"{e.Key} {e.TypeText} {e.ValueText}"));

        // A cleared batch is reused for the next fact.
        batch.Clear();
        // SetInt returns the batch, so the result can be passed straight to Write. The key exists
        // already, so the count stays at 5.
        s.Store.Write(batch.SetInt("0HScoreLevel2GP", 70000));
        s.Reopen();
        Assert.Equal(70000, s.Store.GetInt("0HScoreLevel2GP"));
        Assert.Equal(5, s.Store.Entries().Count);
    }

    [Fact]
    public void A_batch_refuses_a_null_key_or_value_when_it_is_built()
    {
        var batch = new StoreBatch();
        // Assert.Throws demands the exact type: a null argument gives ArgumentNullException, while
        // a null inside the group array gives ArgumentException.
        Assert.Throws<ArgumentNullException>(() => batch.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => batch.SetString("k", null!));
        Assert.Throws<ArgumentException>(() => batch.SetExclusive("k", "t", ["a", null!]));
        // The refused calls must leave nothing behind in the batch.
        Assert.Equal(0, batch.Count);
    }
}
