using System.Text;

namespace Vorn.Engine.Storage;

/// <summary>
/// The <c>store</c> command of the executable: looks into the stored game state.
/// <paramref name="args"/> of <see cref="Run"/> are the words after "store".
/// </summary>
public static class StoreCli
{
    public const string Usage = "usage: vorn store list | vorn store get KEY";

    /// <summary>
    /// <c>list</c>: one line per key, "key TAB type TAB value", sorted by key (ordinal); tabs,
    /// line breaks and backslashes inside keys and values are written as \t, \n, \r and \\ so
    /// that every key stays on one line.
    /// <c>get KEY</c>: the value as stored, on one line.
    /// </summary>
    /// <returns>0 on success, 1 when the key is absent, 2 on a usage error.</returns>
    public static int Run(IKeyValueStore store, string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(store);
        return Run(store.Entries(), args, output, error);
    }

    /// <summary>The same over a snapshot of the entries (a save read without opening it for writing).</summary>
    public static int Run(IReadOnlyList<StoredEntry> entries, string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        switch (args)
        {
            case ["list"]:
                foreach (var entry in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
                {
                    output.Write(Escape(entry.Key));
                    output.Write('\t');
                    output.Write(entry.TypeText);
                    output.Write('\t');
                    output.Write(Escape(entry.ValueText));
                    output.Write('\n');
                }
                return 0;

            case ["get", var key]:
                foreach (var entry in entries)
                {
                    if (!string.Equals(entry.Key, key, StringComparison.Ordinal)) continue;
                    output.Write(entry.ValueText);
                    output.Write('\n');
                    return 0;
                }
                error.Write($"no such key: {key}\n");
                return 1;

            case ["help" or "--help" or "-h"]:
                output.Write(Usage + "\n");
                return 0;

            default:
                error.Write(Usage + "\n");
                return 2;
        }
    }

    private static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny('\\', '\t', '\n') < 0 && !text.Contains('\r')) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c switch
            {
                '\\' => @"\\",
                '\t' => @"\t",
                '\n' => @"\n",
                '\r' => @"\r",
                _ => null,
            } ?? c.ToString());
        }
        return sb.ToString();
    }
}
