using System.CommandLine;
using System.Globalization;
using Vorn.Engine.Device;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Desktop;

/// <summary>
/// The <c>store</c> commands: look inside the save and edit it from outside.
/// <list type="bullet">
/// <item><c>list</c>, <c>get</c> read the save without changing it (no lock, no file created, a
/// damaged save reported and left where it is).</item>
/// <item><c>set</c>, <c>delete</c> take only keys of the game's key list with their listed type,
/// and only while no game runs on that save.</item>
/// </list>
/// Exit codes: 0 done, 1 the save cannot be read or is in use (or <c>get</c> found no such key),
/// 2 a mistake in the command.
/// </summary>
internal static class StoreCommands
{
    private static readonly string[] TypeWords = ["int", "float", "string"];

    public static Command Build(Option<string?> dataDir)
    {
        var store = new Command("store", "look inside the save, or edit it while the game is closed");

        var list = new Command("list", "one line per stored key: key, type, value (reads the save, changes nothing)");
        list.SetAction(r => Read(r.GetValue(dataDir), ["list"]));

        var getKey = new Argument<string>("KEY") { Description = "a stored key" };
        var get = new Command("get", "print one stored value (exit 1 if absent)") { getKey };
        get.SetAction(r => Read(r.GetValue(dataDir), ["get", r.GetValue(getKey)!]));

        var keys = new Command("keys", "the game's key list: every key with the type it holds");
        keys.SetAction(_ =>
        {
            foreach (var (key, type) in StoredKeyList.Types) Console.Out.Write($"{key}\t{TypeWord(type)}\n");
            return 0;
        });

        var setKey = KeyArgument();
        var setType = new Argument<string>("TYPE") { Description = "the type the key holds", HelpName = "int|float|string" };
        var setValue = new Argument<string>("VALUE") { Description = "the value (ints and floats in invariant notation)" };
        var set = new Command("set", "store a value (only keys of the game's key list, with their type; not while the game runs)") { setKey, setType, setValue };
        set.Validators.Add(r =>
        {
            string? key = r.GetValue(setKey), type = r.GetValue(setType), value = r.GetValue(setValue);
            if (key == null || type == null || value == null) return;
            if (!StoredKeyList.TryGetType(key, out var listed))
                r.AddError(NotAKey(key));
            else if (!TypeWords.Contains(type, StringComparer.Ordinal))
                r.AddError($"unknown type '{type}' (known: int, float, string)");
            else if (type != TypeWord(listed))
                r.AddError($"{key} holds {Article(listed)} {TypeWord(listed)}, not {Article(type)} {type}");
            else if (listed == StoredType.Int && !TryInt(value, out _))
                r.AddError($"{key} wants a whole number from {int.MinValue} to {int.MaxValue} (got '{value}')");
            else if (listed == StoredType.Float && !TryFloat(value, out _))
                r.AddError($"{key} wants a finite number such as 54.72 (got '{value}')");
        });
        set.SetAction(r => Edit(r.GetValue(dataDir), store =>
        {
            string key = r.GetValue(setKey)!, value = r.GetValue(setValue)!;
            StoredKeyList.TryGetType(key, out var type);
            switch (type)
            {
                case StoredType.Int:
                    TryInt(value, out int i);
                    store.SetInt(key, i);
                    break;
                case StoredType.Float:
                    TryFloat(value, out float f);
                    store.SetFloat(key, f);
                    break;
                default:
                    // A member of an exclusive group replaces the others, as the game's own writes do.
                    if (GroupOf(key) is { } group) store.SetExclusive(key, value, group);
                    else store.SetString(key, value);
                    break;
            }
        }));

        var deleteKey = KeyArgument();
        var delete = new Command("delete", "remove a key (only keys of the game's key list; not while the game runs)") { deleteKey };
        delete.SetAction(r => Edit(r.GetValue(dataDir), store => store.DeleteKey(r.GetValue(deleteKey)!)));

        store.Subcommands.Add(list);
        store.Subcommands.Add(get);
        store.Subcommands.Add(keys);
        store.Subcommands.Add(set);
        store.Subcommands.Add(delete);
        store.Subcommands.Add(GhostCommands.Build(dataDir));
        return store;
    }

    private static Argument<string> KeyArgument()
    {
        var key = new Argument<string>("KEY") { Description = "a key of the game's key list (see vorn store keys)" };
        key.Validators.Add(r =>
        {
            string text = OptionKinds.Single(r);
            if (!StoredKeyList.TryGetType(text, out _)) r.AddError(NotAKey(text));
        });
        return key;
    }

    private static string NotAKey(string key) => $"'{key}' is not a key of the game's save (vorn store keys lists them)";

    private static string TypeWord(StoredType type) => type switch
    {
        StoredType.Int => "int",
        StoredType.Float => "float",
        _ => "string",
    };

    private static string Article(StoredType type) => type == StoredType.Int ? "an" : "a";

    private static string Article(string word) => word == "int" ? "an" : "a";

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static string[]? GroupOf(string key) =>
        new[]
        {
            StoredKeys.WeaponHighlightGroup, StoredKeys.WeaponPlayGroup, StoredKeys.UniformGroup,
            StoredKeys.QualityGroup, StoredKeys.ShopTabGroup, StoredKeys.Level5StartGroup,
        }.FirstOrDefault(g => g.Contains(key, StringComparer.Ordinal));

    /// <summary>list and get: a snapshot of the save, read without changing anything.</summary>
    private static int Read(string? dir, string[] words)
    {
        string d = dir ?? Cli.DefaultDataDirectory();
        if (!TryRead(d, () => SqliteKeyValueStore.ReadSnapshot(d, line => Console.Error.WriteLine("vorn: " + line)), out var entries)) return 1;
        return StoreCli.Run(entries, words, Console.Out, Console.Error);
    }

    /// <summary>Runs a snapshot read of the save; a save that is in use or cannot be read is one line (the caller exits 1).</summary>
    internal static bool TryRead<T>(string dir, Func<T> read, out T value)
    {
        try
        {
            value = read();
            return true;
        }
        catch (StoreLockedException e)
        {
            Console.Error.WriteLine($"vorn: the game is running on the save in {e.DataDirectory}; look again once it is closed");
        }
        catch (StoreUnavailableException e)
        {
            Console.Error.WriteLine("vorn: " + e.Message);
        }
        value = default!;
        return false;
    }

    /// <summary>set and delete: the save opened as the game opens it (lock included), but a damaged one is left alone.</summary>
    internal static int Edit(string? dir, Action<IKeyValueStore> change)
    {
        try
        {
            using var store = SqliteKeyValueStore.Open(dir ?? Cli.DefaultDataDirectory(), line => Console.Error.WriteLine("vorn: " + line),
                () => new SystemDeviceClock().Now, StoreOpenOptions.Game with { MoveAsideUnreadable = false });
            change(store);
            return 0;
        }
        catch (StoreLockedException e)
        {
            Console.Error.WriteLine($"vorn: the game is running on the save in {e.DataDirectory}; close it before editing the save");
            return 1;
        }
        catch (StoreUnavailableException e)
        {
            Console.Error.WriteLine("vorn: " + e.Message);
            return 1;
        }
    }
}
