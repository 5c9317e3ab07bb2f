/*
 * Checks what the ghost listing prints, that listing leaves the save files byte for byte as they
 * were, and that deleting one ghost keeps its level's record. The long test fills a save
 * in-process through the key-value store, then runs the command line against the same directory,
 * so its steps depend on order: the store must be closed before a delete can succeed. The theory
 * covers bad arguments on an empty directory.
 */
using System.Numerics;
using Vorn.Engine.Storage;
using Vorn.Game.Level;

namespace Vorn.Desktop.Tests;

/// <summary><c>store ghosts</c> and <c>store ghosts --delete LEVEL</c> through the executable.</summary>
public class GhostCommandTests
{
    private static (int Code, string Out, string Err) Store(string dir, string words) =>
        CliTests.Run($"store {words} --data-dir \"{dir}\"");

    /// <summary>
    /// Builds a valid encoded track with one pose per 100 ms step and one more to cover the end:
    /// 88866 ms gives 890 poses, 120500 ms gives 1206.
    /// </summary>
    private static byte[] Track(int timeMs)
    {
        var poses = new GhostPose[GhostTrack.PoseCount(100, timeMs)];
        for (int i = 0; i < poses.Length; i++) poses[i] = new GhostPose(new Vector3(i * 0.5f, 2f, 30f), 0f, 1, 0f);
        return new GhostTrack(100, timeMs, poses).Encode(out _)!;
    }

    [Fact]
    public void Ghosts_are_listed_with_time_and_samples_without_touching_the_save_and_one_is_forgotten_on_its_own()
    {
        var dir = CliTests.TempDir();
        var damaged = Track(3000);
        // One flipped bit is enough for the listing to report a checksum failure for level3.
        damaged[40] ^= 1;
        using (var game = SqliteKeyValueStore.Open(dir, _ => { }, () => DateTime.UnixEpoch))
        {
            game.Write(new StoreBatch().SetInt("0HScoreLevel1GP", 88866).SetTrack("level1", Track(88866)));
            // The ghost's time differs from the stored record, which makes the listing mark it as
            // not shown.
            game.Write(new StoreBatch().SetInt("0HScoreLevel2GP", 117000).SetTrack("level2", Track(120500)));
            game.Write(new StoreBatch().SetTrack("level3", damaged));
            // While the game holds the save, forgetting is refused and nothing changes.
            var held = Store(dir, "ghosts --delete level1");
            Assert.Equal(1, held.Code);
            Assert.Contains("close it before editing the save", held.Err);
        }
        // Taken after the store is disposed, so writes made on closing don't count as changes by
        // the listing.
        var before = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        var list = Store(dir, "ghosts");
        Assert.Equal(0, list.Code);
        Assert.Equal("", list.Err);
        var lines = list.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal($"level1\t88866\t1:28.866\t890 samples\t{Track(88866).Length} bytes", lines[0]);
        Assert.True(lines[1].StartsWith("level2\t120500\t2:00.500\t1206 samples\t", StringComparison.Ordinal), lines[1]);
        Assert.EndsWith("\tnot shown: the record is 117000 ms", lines[1]);
        Assert.StartsWith("level3\tdamaged: ", lines[2]);
        Assert.Contains("checksum", lines[2]);
        var after = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        // Comparing names first catches added files, which the loop over the earlier snapshot
        // would miss.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);

        Assert.Equal(0, Store(dir, "ghosts --delete level1").Code);
        Assert.Equal(0, Store(dir, "ghosts --delete level4").Code); // not kept: nothing to do
        var left = Store(dir, "ghosts").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["level2", "level3"], left.Select(l => l.Split('\t')[0]));
        Assert.Equal("88866\n", Store(dir, "get 0HScoreLevel1GP").Out); // the record stays
    }

    [Theory]
    [InlineData("ghosts --delete level9")]
    [InlineData("ghosts --delete menu")]
    [InlineData("ghosts --delete")]
    public void Forgetting_a_ghost_takes_a_level_and_a_mistake_is_one_line_and_exit_2(string words)
    {
        var dir = CliTests.TempDir();
        var r = Store(dir, words);
        Assert.Equal(2, r.Code);
        Assert.Single(r.Err.Trim().Split('\n'));
        Assert.StartsWith("vorn: ", r.Err);
        // A rejected command must not leave a new save behind.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
