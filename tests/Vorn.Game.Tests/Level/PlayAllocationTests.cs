using System.Diagnostics;
using System.Globalization;

namespace Vorn.Game.Tests.Level;

public class PlayAllocationTests
{
    private static readonly string ChildDll = Path.Combine(AppContext.BaseDirectory, "Vorn.PlayAllocChild.dll");

    /// <summary>
    /// Level 5 as a player's first run meets it, in a process of its own (so that no earlier level
    /// or test has made anything): the bot plays 20 s in, then 600 frames are counted. Whatever a
    /// level makes on first use (sounds, message tables, routine pools, the clock's texts, the
    /// physics world's room, a kind's tables) must have been made at load: no frame allocates,
    /// except that taking a gold bar makes the save's new list text and the new gold text.
    /// </summary>
    [Fact]
    public void A_level_in_play_allocates_nothing_per_frame_in_its_first_run()
    {
        var (play, playFrames, pickup, pickupFrames, frames) = RunChild("level5", warm: 20 * 60, measured: 600);
        Assert.True(playFrames + pickupFrames == 600, "the level ended inside the measured frames");
        Assert.True(play == 0, $"{play} B in {playFrames} frames without a pickup; frames that allocated: {frames}");
        Assert.True(pickupFrames == 0 || pickup / pickupFrames < 1024, $"{pickup} B in {pickupFrames} pickups: more than their stored texts; {frames}");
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
