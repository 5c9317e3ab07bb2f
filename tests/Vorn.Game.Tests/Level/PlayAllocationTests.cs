using System.Diagnostics;
using System.Globalization;

namespace Vorn.Game.Tests.Level;

public class PlayAllocationTests
{
    private static readonly string ChildDll = Path.Combine(AppContext.BaseDirectory, "Vorn.PlayAllocChild.dll");

    /// <summary>
    /// A level as a player's first run meets it, in a process of its own (so that no earlier level
    /// or test has made anything): the bot plays 20 s in, then on through fights, hits taken, kills
    /// and the removal of the dead. Whatever a level makes on first use (sounds, message tables,
    /// routine pools, the clock's texts, the physics world's room, a kind's tables, the equality
    /// comparers of a first removal) must have been made at load: no frame allocates, except that
    /// taking a gold bar makes the save's new list text and the new gold text. Once in a while (a
    /// few runs in a hundred on a busy machine) the runtime makes 98 352 B on the game thread in
    /// one frame of its own accord, at no fixed point of the game; so a level gets up to three
    /// fresh runs and one clean run passes, while what the game makes shows in every run.
    /// </summary>
    [Theory]
    [InlineData("level1", 3600)]
    [InlineData("level5", 1500)]
    public void A_level_in_play_allocates_nothing_per_frame_in_its_first_run(string scene, int measured)
    {
        var runs = new List<string>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var (play, playFrames, pickup, pickupFrames, frames) = RunChild(scene, warm: 20 * 60, measured);
            Assert.True(playFrames + pickupFrames >= 1200, $"only {playFrames + pickupFrames} frames before the finish");
            // a pickup makes only the save's new list text and the gold text
            if (play == 0 && (pickupFrames == 0 || pickup / pickupFrames < 1024)) return;
            runs.Add($"{play} B in {playFrames} frames without a pickup, {pickup} B in {pickupFrames} pickups; frames that allocated: {frames}");
        }
        Assert.Fail(string.Join("\n", runs));
    }

    private static (long Play, int PlayFrames, long Pickup, int PickupFrames, string Frames) RunChild(string scene, int warm, int measured)
    {
        Assert.True(File.Exists(ChildDll), $"helper not built: {ChildDll}");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", ChildDll, scene, warm.ToString(CultureInfo.InvariantCulture), measured.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(arg);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the helper");
        var errors = child.StandardError.ReadToEndAsync();
        var lines = child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(child.WaitForExit(120_000), "the helper did not finish");
        Assert.True(child.ExitCode == 0, $"the helper failed ({child.ExitCode}): {errors.Result}");
        long Number(string line, int field) => long.Parse(line.Split(' ')[field], CultureInfo.InvariantCulture);
        string Line(string head) => lines.Single(l => l.StartsWith(head + " ", StringComparison.Ordinal));
        string frames = string.Join(", ", lines.Where(l => l.StartsWith("frame ", StringComparison.Ordinal)).Select(l => l[6..].Replace(' ', ':')));
        return (Number(Line("play"), 1), (int)Number(Line("play"), 2), Number(Line("pickup"), 1), (int)Number(Line("pickup"), 2), frames);
    }
}
