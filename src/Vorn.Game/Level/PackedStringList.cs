using System.Buffers;

namespace Vorn.Game.Level;

/// <summary>
/// A list of names packed into one stored text: a Base64 byte block (byte 0 the type mark 3,
/// then one byte per name with its length in characters), one "|", then every name with no
/// separator. Names are cut back out of the text after the first "|" by the stored lengths.
/// </summary>
public static class PackedStringList
{
    public const byte StringListMark = 3;
    public const int MaxNameLength = 255;

    /// <summary>How a read went.</summary>
    public enum ReadStatus
    {
        /// <summary>The text was a whole, well-formed list (an absent key reads as an empty one).</summary>
        Ok,
        /// <summary>The byte block is not Base64, the "|" stands too early, or the names do not fit the lengths.</summary>
        Corrupt,
        /// <summary>The byte block does not start with the string-list mark.</summary>
        NotAStringList,
    }

    /// <summary>Packs the names, or gives the log line that says why it cannot (an empty name, or one over 255 characters).</summary>
    public static bool TryPack(IReadOnlyList<string> names, string key, out string packed, out string? error)
    {
        packed = "";
        error = null;
        int chars = 0;
        for (int i = 0; i < names.Count; i++)
        {
            var n = names[i];
            if (string.IsNullOrEmpty(n))
            {
                error = "Can't save null entries in the string array when setting " + key;
                return false;
            }
            if (n.Length > MaxNameLength)
            {
                error = "Strings cannot be longer than 255 characters when setting " + key;
                return false;
            }
            chars += n.Length;
        }
        // Written straight into the one text that is stored: a pickup saves the list each time.
        int block = (names.Count + 1 + 2) / 3 * 4;
        packed = string.Create(block + 1 + chars, names, static (text, names) =>
        {
            int count = names.Count + 1;
            byte[]? rented = count > 512 ? ArrayPool<byte>.Shared.Rent(count) : null;
            Span<byte> bytes = rented != null ? rented.AsSpan(0, count) : stackalloc byte[count];
            bytes[0] = StringListMark;
            for (int i = 0; i < names.Count; i++) bytes[i + 1] = (byte)names[i].Length;
            Convert.TryToBase64Chars(bytes, text, out int written);
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            text[written++] = '|';
            for (int i = 0; i < names.Count; i++)
            {
                names[i].AsSpan().CopyTo(text[written..]);
                written += names[i].Length;
            }
        });
        return true;
    }

    /// <summary>
    /// Reads a packed list. A damaged text gives what can still be read: every name whose length
    /// byte and characters are both whole, in order (a block that is not Base64 gives none).
    /// </summary>
    public static ReadStatus Read(string stored, List<string> into)
    {
        into.Clear();
        int bar = stored.IndexOf('|');
        if (bar < 4) return ReadStatus.Corrupt;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(stored[..bar]);
        }
        catch (FormatException)
        {
            return ReadStatus.Corrupt;
        }
        if (bytes.Length == 0) return ReadStatus.Corrupt;
        if (bytes[0] != StringListMark) return ReadStatus.NotAStringList;
        int at = bar + 1;
        for (int i = 1; i < bytes.Length; i++)
        {
            int len = bytes[i];
            if (len == 0 || at + len > stored.Length) return ReadStatus.Corrupt;
            into.Add(stored.Substring(at, len));
            at += len;
        }
        return at == stored.Length ? ReadStatus.Ok : ReadStatus.Corrupt;
    }

    /// <summary>The log line for a read that was not whole.</summary>
    public static string Message(ReadStatus status, string key) => status switch
    {
        ReadStatus.NotAStringList => key + " is not a string array",
        ReadStatus.Corrupt => "Corrupt preference file for " + key,
        _ => "",
    };
}
