using System.CommandLine;
using Vorn.Engine.Device;
using Vorn.Engine.Storage;

namespace Vorn.Desktop;

/// <summary>The <c>store</c> commands: look inside the save.</summary>
internal static class StoreCommands
{
    public static Command Build(Option<string?> dataDir)
    {
        var store = new Command("store", "look inside the save");
        var list = new Command("list", "one line per key: key, type, value");
        list.SetAction(r => Run(r.GetValue(dataDir), ["list"]));
        var key = new Argument<string>("key");
        var get = new Command("get", "print one value (exit 1 if absent)") { key };
        get.SetAction(r => Run(r.GetValue(dataDir), ["get", r.GetValue(key)!]));
        store.Subcommands.Add(list);
        store.Subcommands.Add(get);
        return store;
    }

    private static int Run(string? dir, string[] words)
    {
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.Open(dir ?? Cli.DefaultDataDirectory(), _ => { }, () => new SystemDeviceClock().Now);
        }
        catch (StoreUnavailableException e)
        {
            Console.Error.WriteLine("vorn: " + e.Message);
            return 1;
        }
        using (store) return StoreCli.Run(store, words, Console.Out, Console.Error);
    }
}
