using System.CommandLine;
using System.Globalization;
using Vorn.Engine.Device;
using Vorn.Engine.Storage;
using Vorn.Game.Level;
using Vorn.Game.Services.Local;
using Vorn.Game.Shell;

namespace Vorn.Desktop;

/// <summary>
/// <c>store ghosts</c>: the kept ghosts of the best runs, one line per level, tab-separated:
/// <c>LEVEL TIME_MS TIME POSES samples BYTES bytes</c>, with a last column when the ghost is not
/// the run of the level's record; a ghost that cannot be read is <c>LEVEL damaged: REASON</c>.
/// It reads the save without changing it, as <c>store list</c> does.
/// <c>store ghosts --delete LEVEL</c> forgets one level's ghost (its record stays), only while no
/// game runs on the save; forgetting a ghost that is not kept is fine.
/// </summary>
internal static class GhostCommands
{
    public static Command Build(Option<string?> dataDir)
    {
        var delete = new Option<string?>("--delete")
        {
            Description = "forget the ghost of this level (level1 … level5); the record stays",
            HelpName = "LEVEL",
        };
        delete.Validators.Add(r =>
        {
            string text = OptionKinds.Single(r);
            if (GhostRace.LevelOf(text) == 0) r.AddError($"--delete takes a level, level1 … level5 (got '{text}')");
        });
        var ghosts = new Command("ghosts", "the kept ghosts of the best runs: level, time, samples (reads the save, changes nothing); --delete LEVEL forgets one") { delete };
        ghosts.SetAction(r =>
        {
            string dir = r.GetValue(dataDir) ?? Cli.DefaultDataDirectory();
            return r.GetValue(delete) is { } level ? StoreCommands.Edit(dir, store => store.Write(new StoreBatch().DeleteTrack(level))) : List(dir);
        });
        return ghosts;
    }

    private static int List(string dir)
    {
        if (!StoreCommands.TryRead(dir, () => (SqliteKeyValueStore.ReadSnapshot(dir, Log), SqliteKeyValueStore.ReadTracksSnapshot(dir, Log)), out var save))
            return 1;
        var (entries, tracks) = save;
        var records = entries.Where(e => e.Type == StoredType.Int).ToDictionary(e => e.Key, e => e.IntValue, StringComparer.Ordinal);
        var o = Console.Out;
        foreach (var t in tracks)
        {
            var track = GhostTrack.Decode(t.Data, out string reason);
            if (track == null)
            {
                o.Write($"{t.Name}\tdamaged: {reason}\n");
                continue;
            }
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{t.Name}\t{track.TimeMs}\t{LocalGameService.FormatTime(track.TimeMs)}\t{track.Poses.Count} samples\t{t.Data.Length} bytes");
            int level = GhostRace.LevelOf(t.Name);
            if (level != 0)
            {
                string key = StoredKeys.HScoreLevelGP(level);
                if (!records.TryGetValue(key, out int best)) line += "\tnot shown: no record is kept";
                else if (best != track.TimeMs) line += string.Create(CultureInfo.InvariantCulture, $"\tnot shown: the record is {best} ms");
            }
            o.Write(line + "\n");
        }
        return 0;
    }

    private static void Log(string line) => Console.Error.WriteLine("vorn: " + line);
}
