using System.CommandLine;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Vorn.Game.Services;
using Vorn.Game.Services.Local;

namespace Vorn.Desktop;

/// <summary>
/// The <c>services</c> commands: what the local game service holds (services.db in the data
/// directory), read without changing it. <c>list</c> prints one line per leaderboard and per
/// achievement under the configured names, tab-separated:
/// <c>leaderboard NAME ID BEST_MS TIME WHEN</c> (or <c>-</c> for no time) and
/// <c>achievement NAME ID unlocked WHEN</c> or <c>achievement NAME ID locked</c>.
/// Exit codes: 0 done, 1 the file cannot be read, 2 a mistake in the command or the configuration.
/// </summary>
internal static class ServicesCommands
{
    public static Command Build(Option<string?> dataDir, Option<string?> rootConfig)
    {
        var services = new Command("services", "look at what the local game service holds");
        var config = new Option<string?>("--config") { Description = "configured values (default: vorn.json beside the executable)" };
        var list = new Command("list", "one line per leaderboard and achievement: its best time, or whether it is unlocked") { config };
        list.SetAction(r => List(r.GetValue(dataDir) ?? Cli.DefaultDataDirectory(), r.GetValue(config) ?? r.GetValue(rootConfig)));
        services.Subcommands.Add(list);
        return services;
    }

    private static int List(string dir, string? configPath)
    {
        var config = Cli.LoadConfig(new Cli.ServiceArgs(configPath, false, TimeSpan.Zero));
        if (config == null) return 2;
        IReadOnlyList<BoardScore> scores;
        IReadOnlyList<UnlockedAchievement> unlocked;
        try
        {
            (scores, unlocked) = ServicesDb.ReadSnapshot(dir);
        }
        catch (SqliteException e)
        {
            Console.Error.WriteLine($"vorn: {Path.Combine(dir, ServicesDb.FileName)} cannot be read ({e.SqliteErrorCode}: {Cli.OneLine(e.Message)})");
            return 1;
        }

        var o = Console.Out;
        var best = scores.ToDictionary(s => s.Board);
        var known = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 1; n <= 5; n++)
        {
            string id = config.GameService.Leaderboard(n);
            known.Add(id);
            string name = GameServiceIds.LeaderboardNames[n - 1];
            o.Write(best.TryGetValue(id, out var s) ? $"leaderboard\t{name}\t{id}\t{Board(s)}\n" : $"leaderboard\t{name}\t{id}\t-\n");
        }
        foreach (var s in scores.Where(s => !known.Contains(s.Board))) o.Write($"leaderboard\t?\t{s.Board}\t{Board(s)}\n");

        var open = unlocked.ToDictionary(a => a.Id);
        foreach (var a in Achievements.All)
        {
            string id = config.GameService.Achievement(a.Name);
            known.Add(id);
            o.Write(open.TryGetValue(id, out var u) ? $"achievement\t{a.Name}\t{id}\tunlocked\t{When(u.At)}\n" : $"achievement\t{a.Name}\t{id}\tlocked\n");
        }
        foreach (var u in unlocked.Where(u => !known.Contains(u.Id))) o.Write($"achievement\t?\t{u.Id}\tunlocked\t{When(u.At)}\n");
        return 0;
    }

    private static string Board(BoardScore s) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.Best}\t{LocalGameService.FormatTime(s.Best)}\t{When(s.At)}");

    private static string When(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
