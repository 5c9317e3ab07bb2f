/*
 * Runs the store's command line in memory and compares its exit code, standard output and error
 * text exactly. Each case gets a newly filled memory store, so cases cannot affect one another.
 */
using Vorn.Engine.Storage;

namespace Vorn.Engine.Tests.Storage;

public class StoreCliTests
{
    /// <summary>
    /// Keys are added out of order and differ in case, so the listing proves ordinal order: B,
    /// Mute, a, b, c.
    /// </summary>
    private static MemoryKeyValueStore Sample()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("b", 3);
        store.SetString("a", "x\ty\\z");
        store.SetFloat("B", 0.5f);
        store.SetFloat("c", -0f);
        store.SetString("Mute", "");
        return store;
    }

    /// <summary>
    /// Columns are arguments, exit code, output and error text. Code 1 means a missing key and 2 a
    /// usage error. The list command escapes tabs and backslashes to keep one entry per line, while
    /// get prints the value raw.
    /// </summary>
    public static TheoryData<string[], int, string, string> Cases => new()
    {
        { ["list"], 0, "B\tfloat\t0.5\nMute\tstring\t\na\tstring\tx\\ty\\\\z\nb\tint\t3\nc\tfloat\t-0\n", "" },
        { ["get", "b"], 0, "3\n", "" },
        { ["get", "c"], 0, "-0\n", "" },
        { ["get", "a"], 0, "x\ty\\z\n", "" },
        { ["get", "Mute"], 0, "\n", "" },
        { ["get", "A"], 1, "", "no such key: A\n" },
        { [], 2, "", StoreCli.Usage + "\n" },
        { ["get"], 2, "", StoreCli.Usage + "\n" },
        { ["get", "a", "b"], 2, "", StoreCli.Usage + "\n" },
        { ["LIST"], 2, "", StoreCli.Usage + "\n" },
        { ["--help"], 0, StoreCli.Usage + "\n", "" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Commands_print_and_exit_as_documented(string[] args, int exit, string stdout, string stderr)
    {
        using var store = Sample();
        // A fixed line ending keeps the expected texts valid on Windows too.
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };

        Assert.Equal(exit, StoreCli.Run(store, args, output, error));
        Assert.Equal(stdout, output.ToString());
        Assert.Equal(stderr, error.ToString());
    }

    [Fact]
    public void List_of_an_empty_store_prints_nothing()
    {
        var output = new StringWriter();
        Assert.Equal(0, StoreCli.Run(new MemoryKeyValueStore(), ["list"], output, TextWriter.Null));
        Assert.Equal("", output.ToString());
    }
}
