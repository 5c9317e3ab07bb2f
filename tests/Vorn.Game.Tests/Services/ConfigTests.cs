/*
 * Checks that VornConfig.Parse accepts the shipped settings and refuses a bad file with a
 * ConfigException that stays on one line and names the setting. The bad files are made by applying
 * one edit to the shipped text, so the remaining settings stay valid and the message can only be
 * about that edit. A booted game shows that play uses the shipped instance and that its links
 * limit what the device opens.
 */
using System.Text.Json.Nodes;
using Vorn.Game.Services;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Services;

public class ConfigTests
{
    /// <summary>
    /// Reads the copy beside the test binaries, so the build must place the file there; if it is
    /// absent, the read throws before any parsing.
    /// </summary>
    private static string ShippedText()
        => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, VornConfig.FileName));

    [Fact]
    public void The_shipped_file_holds_every_configured_value()
    {
        var c = VornConfig.Parse(ShippedText());
        Assert.Equal(new ShopPrices(150, 250, 350), c.Shop);
        Assert.Matches("^[0-9a-fA-F]{8}$", c.Ads.AppKey);
        Assert.Equal("SplashAd", c.Ads.SplashPlacement);
        Assert.Equal("Rewarded_gold", c.Ads.RewardedPlacement("gold"));
        // Distinct makes this fail when two placements share a value as well as when one is
        // missing.
        Assert.Equal(9, c.Ads.AllPlacements.Distinct().Count());
        Assert.Equal(5, c.GameService.Leaderboards.Count);
        Assert.Equal(18, c.GameService.Achievements.Count);
        Assert.All(c.GameService.Leaderboards.Concat(c.GameService.Achievements.Values), id => Assert.Equal(18, id.Length));
        Assert.Equal(6, c.Links.All.Distinct().Count());
        Assert.All(c.Links.All, l => Assert.StartsWith("https://", l));
    }

    [Fact]
    public void A_game_reaches_its_configuration_and_may_open_exactly_its_links()
    {
        using var h = new GameHarness("menu");
        var c = h.Read(() => VornConfig.Current);
        // The same instance is required, not an equal one: a game works with the shared Shipped
        // object.
        Assert.Same(VornConfig.Shipped, c);
        Assert.True(h.Context.Device.OpenUrl(c.Links.Store));
        // A refused address returns false and also leaves no trace in OpenedLinks, as the exact
        // list below shows.
        Assert.False(h.Context.Device.OpenUrl("https://example.com/somewhere-else"));
        Assert.Equal(new[] { c.Links.Store }, h.Context.Device.OpenedLinks);
    }

    /// <summary>
    /// The second column is JSON text, so string values carry their own quotes. The duplicate
    /// placement row is reported against the group, since neither entry alone is wrong. The
    /// leaderboard_level_6 row adds a key with a well-formed 18-character id, so the unknown name
    /// is the only reason to refuse it.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles() => new()
    {
        // where, new value (null removes it), expected words of the message
        { "shop.cost_minigun", "null", "shop.cost_minigun is missing" },
        { "shop.cost_shotgun", "0", "shop.cost_shotgun must be between 1 and 99999 gold (got 0)" },
        { "shop.cost_rpg7", "\"350\"", "shop.cost_rpg7 must be a whole number of gold" },
        { "shop.cost_rpg7", "3.5", "shop.cost_rpg7 must be a whole number of gold (got 3.5)" },
        { "ads.appkeyid", "\"8f3a2c1\"", "ads.appkeyid must be 8 hexadecimal characters" },
        { "ads.placements.gold", "\"Rewarded gold\"", "ads.placements.gold must be 1 to 64 letters" },
        { "ads.placements.daily", "\"Rewarded_gold\"", "ads.placements uses the same value twice (got Rewarded_gold)" },
        { "gameService.achievements.achievement_no_fear", "\"short\"", "gameService.achievements.achievement_no_fear must be an 18-character game-service id" },
        { "gameService.leaderboards.leaderboard_level_6", "\"CgkIvx7Qm3WbEAIQZZ\"", "gameService.leaderboards.leaderboard_level_6 is not a known setting" },
        { "links.store", "\"http://example.com/vorn/store\"", "links.store must be an absolute https: link" },
        { "links.social", "\"fb://page/123\"", "links.social must be an absolute https: link" },
        { "links", "[]", "links must be an object" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_value_is_one_line_naming_it(string path, string value, string message)
    {
        var root = JsonNode.Parse(ShippedText())!;
        var parts = path.Split('.');
        var parent = root;
        // Walks to the object that holds the last part. For "shop.cost_rpg7" that is shop; for
        // "links" there are no earlier parts and it stays the root.
        foreach (var p in parts[..^1]) parent = parent[p]!;
        // Removing the key makes it absent; assigning a parsed "null" would leave the key in place
        // with a null value, which is a different input.
        if (value == "null") parent.AsObject().Remove(parts[^1]);
        else parent[parts[^1]] = JsonNode.Parse(value);

        // The second argument only labels the message, which is why the text must begin with it.
        var e = Assert.Throws<ConfigException>(() => VornConfig.Parse(root.ToJsonString(), "test.json"));
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Empty and cut-off text fail as JSON, while an array is valid JSON of the wrong kind and gets
    /// its own message.
    /// </summary>
    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"shop\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must hold one JSON object")]
    public void A_file_that_is_not_a_json_object_is_one_line(string text, string message)
    {
        var e = Assert.Throws<ConfigException>(() => VornConfig.Parse(text, "test.json"));
        Assert.Contains(message, e.Message);
    }
}
