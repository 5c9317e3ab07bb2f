// Opens the store in a data directory and writes in a loop, printing each index on its own line
// only after the write has returned. The parent kills this process at a random moment and then
// checks that every printed index is on disk.
//
//   Vorn.StoreKillChild DIR single START COUNT   SetInt("k<i>", i) for i = START, START+1, ...
//   Vorn.StoreKillChild DIR group  START COUNT   SetExclusive("g<i mod 5>", "<i>", g0..g4)
//   Vorn.StoreKillChild DIR batch  START COUNT   one batch of t=i (float), ms=i (int), txt="<i>" (string)
//   Vorn.StoreKillChild DIR track  START COUNT   one batch of ms=i (int), txt="<i>" and the track "level1" (see TrackBytes)
//   Vorn.StoreKillChild DIR hold                 open, write holder=held, print "ready", keep the store until stdin closes
using System.Globalization;
using Vorn.Engine.Storage;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Vorn.StoreKillChild DIR single|group|batch|track START COUNT | DIR hold");
    return 2;
}

string[] group = ["g0", "g1", "g2", "g3", "g4"];
var stdout = Console.Out;
try
{
    using var store = SqliteKeyValueStore.Open(args[0], Console.Error.WriteLine, static () => new DateTime(2000, 1, 1));
    if (args[1] == "hold")
    {
        store.SetString("holder", "held");
        stdout.WriteLine("ready");
        stdout.Flush();
        Console.In.ReadToEnd();
        return 0;
    }

    int start = int.Parse(args[2], CultureInfo.InvariantCulture);
    int count = int.Parse(args[3], CultureInfo.InvariantCulture);
    bool grouped = args[1] == "group", batched = args[1] == "batch", tracked = args[1] == "track";
    var batch = new StoreBatch();
    for (int i = start; i < start + count; i++)
    {
        string text = i.ToString(CultureInfo.InvariantCulture);
        if (grouped) store.SetExclusive(group[i % group.Length], text, group);
        else if (batched)
        {
            batch.Clear();
            store.Write(batch.SetFloat("t", i).SetInt("ms", i).SetString("txt", text));
        }
        else if (tracked)
        {
            batch.Clear();
            store.Write(batch.SetInt("ms", i).SetString("txt", text).SetTrack("level1", TrackBytes(i)));
        }
        else store.SetInt("k" + text, i);
        stdout.WriteLine(text);
        stdout.Flush();
    }
    return 0;
}
catch (StoreUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
catch (IOException)
{
    return 4; // the parent closed our stdout
}

// The track written with index i: 1000 + i mod 4000 bytes, the index in the first four, then i's low byte.
static byte[] TrackBytes(int i)
{
    var data = new byte[1000 + i % 4000];
    Array.Fill(data, (byte)i);
    BitConverter.TryWriteBytes(data, i);
    return data;
}
