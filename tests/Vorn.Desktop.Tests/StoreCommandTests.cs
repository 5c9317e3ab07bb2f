/*
 * Runs the executable's store command against temporary save directories and checks exit code,
 * output and the files left behind. Store starts the process; Files takes a copy of a directory to
 * compare before and after. Two tests also open the same save in this process through
 * SqliteKeyValueStore, once to read what the command wrote and once to hold the save open while
 * the command tries to change it. In these tests code 0 is success, 1 a save that cannot be used,
 * and 2 a wrong request.
 */
using Vorn.Engine.Storage;

namespace Vorn.Desktop.Tests;

/// <summary>The save seen and edited from outside, through the real executable.</summary>
public class StoreCommandTests
{
    /// <summary>
    /// The words go into the command line unquoted, so spaces split them into arguments; the
    /// directory is quoted because its path may contain spaces.
    /// </summary>
    private static (int Code, string Out, string Err) Store(string dir, string words) =>
        CliTests.Run($"store {words} --data-dir \"{dir}\"");

    /// <summary>
    /// Reads whole files into memory, so the result still holds the old bytes after a command has
    /// run.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_damaged_save_is_reported_in_one_line_by_every_store_command_and_left_exactly_where_it_is()
    {
        var dir = CliTests.TempDir();
        // 4500 characters of plain text, which does not begin with the header of an SQLite
        // database.
        File.WriteAllText(Path.Combine(dir, "vorn.db"), string.Concat(Enumerable.Repeat("shopping list. ", 300)));
        var before = Files(dir);
        // The set and delete requests are valid in themselves, so the failure can come only from
        // the save.
        foreach (var words in new[] { "list", "get LivesNumber", "set LivesNumber int 3", "delete LivesNumber" })
        {
            var r = Store(dir, words);
            Assert.Equal(1, r.Code);
            // The dot does not match a line break, so the anchored pattern also proves that the
            // message is a single line.
            Assert.Matches(@"^vorn: the save .*vorn\.db is damaged \(.+\); it was left as it is$", r.Err.Trim());
            Assert.Equal("", r.Out);
        }
        var after = Files(dir);
        // A lock file may appear, so it is left out of the comparison; another new or missing name
        // fails.
        Assert.Equal(before.Keys.Order(), after.Keys.Order().Where(n => n != "vorn.lock")); // no file moved aside
        Assert.Equal(before["vorn.db"], after["vorn.db"]);
    }

    [Fact]
    public void Set_and_delete_take_the_key_lists_keys_with_their_types_and_the_game_reads_what_was_set()
    {
        var dir = CliTests.TempDir();
        Assert.Equal(0, Store(dir, "set SaveTotalScore int 250").Code);
        Assert.Equal(0, Store(dir, "set 0HScoreLevel1 float 54.72").Code);
        Assert.Equal(0, Store(dir, "set Tutorial_Done string TD").Code);
        Assert.Equal(0, Store(dir, "set Quality_Fastest string qf").Code);
        Assert.Equal(0, Store(dir, "set Quality_Beautiful string qb").Code); // one of a group replaces the other
        Assert.Equal(0, Store(dir, "delete Tutorial_Done").Code);
        Assert.Equal(0, Store(dir, "delete Tutorial_Done").Code); // deleting an absent key is harmless

        // Expects tab-separated lines in key order, without the deleted key and without
        // Quality_Fastest, which Quality_Beautiful replaced.
        var list = Store(dir, "list");
        Assert.Equal("0HScoreLevel1\tfloat\t54.72\nQuality_Beautiful\tstring\tqb\nSaveTotalScore\tint\t250\n", list.Out);

        // The game opens the same save and reads the values as it stores them itself.
        using var game = SqliteKeyValueStore.Open(dir, _ => { }, () => DateTime.UnixEpoch);
        Assert.Equal(250, game.GetInt("SaveTotalScore"));
        Assert.Equal(54.72f, game.GetFloat("0HScoreLevel1"));
    }

    [Theory]
    [InlineData("set Lives int 3", "'Lives' is not a key of the game's save")]
    [InlineData("set livesnumber int 3", "'livesnumber' is not a key of the game's save")]
    [InlineData("set LivesNumber float 3", "LivesNumber holds an int, not a float")]
    [InlineData("set 0HScoreLevel1 string fast", "0HScoreLevel1 holds a float, not a string")]
    [InlineData("set LivesNumber int three", "LivesNumber wants a whole number")]
    [InlineData("set LivesNumber int 99999999999", "LivesNumber wants a whole number")]
    [InlineData("set 0HScoreLevel1 float NaN", "0HScoreLevel1 wants a finite number")]
    [InlineData("set LivesNumber long 3", "unknown type 'long' (known: int, float, string)")]
    [InlineData("set LivesNumber int", "Required argument missing")]
    [InlineData("delete NoSuchKey", "'NoSuchKey' is not a key of the game's save")]
    public void A_wrong_key_type_or_value_is_one_line_exit_2_and_the_save_is_not_touched(string words, string message)
    {
        // The directory starts empty, so the last assertion shows that a bad request is refused
        // before a database or lock file is created. 99999999999 is above int's limit of
        // 2147483647 and gets the same message as a word.
        var dir = CliTests.TempDir();
        var r = Store(dir, words);
        Assert.Equal(2, r.Code);
        Assert.Contains(message, r.Err);
        Assert.Single(r.Err.Trim().Split('\n'));
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void While_the_game_runs_on_the_save_edits_are_refused_and_nothing_changes()
    {
        var dir = CliTests.TempDir();
        // Stays open until the test ends; this is what makes the commands below find the save in
        // use.
        using var game = SqliteKeyValueStore.Open(dir, _ => { }, () => DateTime.UnixEpoch);
        game.SetInt("LivesNumber", 3);
        foreach (var words in new[] { "set LivesNumber int 9", "delete LivesNumber" })
        {
            var r = Store(dir, words);
            Assert.Equal(1, r.Code);
            Assert.Equal($"vorn: the game is running on the save in {dir}; close it before editing the save", r.Err.Trim());
        }
        // Listing fails as well while the save is open, not just editing.
        Assert.Equal(1, Store(dir, "list").Code);
        Assert.Equal(3, game.GetInt("LivesNumber"));
    }

    [Fact]
    public void Looking_at_a_directory_without_a_save_creates_nothing()
    {
        // TempDir's own directory exists, but this child is never created, so its absence
        // afterwards can be checked.
        var dir = Path.Combine(CliTests.TempDir(), "never-played");
        var r = Store(dir, "list");
        Assert.Equal(1, r.Code);
        Assert.Contains("there is no save in", r.Err);
        Assert.False(Directory.Exists(dir));
    }
}
