using System.Globalization;
using System.Text.Json;
using Vorn.Engine.Core;
using Vorn.Engine.Device;

namespace Vorn.Game.Services;

/// <summary>A configuration file that cannot be used; the message is one line naming the value.</summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string message) : base(message) { }
}

/// <summary>Gold prices of the three weapons sold in the shop.</summary>
public sealed record ShopPrices(int CostShotgun, int CostMinigun, int CostRpg7);

/// <summary>The ad service's application key and the placement names passed with each show.</summary>
public sealed class AdsConfig
{
    /// <summary>The eight rewarded-video kinds, in the order the placements are listed.</summary>
    public static readonly IReadOnlyList<string> RewardKinds =
        new[] { "daily", "savelife", "gold", "rifle", "camogreen", "camocity", "camodesert", "camopink" };

    internal AdsConfig(string appKey, string splashPlacement, IReadOnlyDictionary<string, string> rewarded, LocalAdsConfig local)
    {
        AppKey = appKey;
        SplashPlacement = splashPlacement;
        RewardedPlacements = rewarded;
        Local = local;
    }

    /// <summary>How the desktop's own ad service behaves (readiness and the cards' timings).</summary>
    public LocalAdsConfig Local { get; }

    /// <summary>The application key the ad service issued: 8 hexadecimal characters.</summary>
    public string AppKey { get; }

    /// <summary>The splash interstitial's placement ("SplashAd").</summary>
    public string SplashPlacement { get; }

    /// <summary>Placement name per reward kind ("gold" → "Rewarded_gold").</summary>
    public IReadOnlyDictionary<string, string> RewardedPlacements { get; }

    /// <summary>The placement of one reward kind; an unknown kind is a programming error.</summary>
    public string RewardedPlacement(string kind) => RewardedPlacements.TryGetValue(kind, out var p)
        ? p : throw new ArgumentException($"unknown reward kind '{kind}'", nameof(kind));

    /// <summary>All nine placement names: the splash first, then the rewarded ones.</summary>
    public IEnumerable<string> AllPlacements => RewardKinds.Select(k => RewardedPlacements[k]).Prepend(SplashPlacement);
}

/// <summary>Whether the desktop's ad service has ads: all ready, never any, or ready but failing when shown.</summary>
public enum AdsMode { Ready, Never, Fail }

/// <summary>
/// The desktop's own ad service: its readiness, the real seconds a rewarded video runs before it
/// pays, the seconds before an interstitial's close button arms, and how often a hidden banner is
/// loaded again.
/// </summary>
public sealed record LocalAdsConfig(AdsMode Mode, float RewardedSeconds, float InterstitialCloseSeconds, float BannerRefreshSeconds)
{
    /// <summary>"ready", "never" or "fail" (as on the command line).</summary>
    public static bool TryParseMode(string? text, out AdsMode mode)
    {
        mode = AdsMode.Ready;
        switch (text)
        {
            case "ready": mode = AdsMode.Ready; return true;
            case "never": mode = AdsMode.Never; return true;
            case "fail": mode = AdsMode.Fail; return true;
            default: return false;
        }
    }
}

/// <summary>The game service's ids: five leaderboards (one per level) and eighteen achievements.</summary>
public sealed class GameServiceIds
{
    /// <summary>The achievement names, in the order of the bulk re-report.</summary>
    public static readonly IReadOnlyList<string> AchievementNames = new[]
    {
        "achievement_machine_gun", "achievement_shotgun", "achievement_minigun", "achievement_rpg7",
        "achievement_secret_1_found", "achievement_killed_mercenary", "achievement_i_love_dynamites",
        "achievement_mechanic", "achievement_i_hate_landmines", "achievement_ive_got_time",
        "achievement_boooooom", "achievement_gold_gold_gold", "achievement_secret_2_found",
        "achievement_im_not_a_rookie", "achievement_first_vorn_passed", "achievement_no_fear",
        "achievement_third_vorn_passed", "achievement_time_for_last_one",
    };

    /// <summary>"leaderboard_level_1" … "leaderboard_level_5".</summary>
    public static readonly IReadOnlyList<string> LeaderboardNames =
        Enumerable.Range(1, 5).Select(i => "leaderboard_level_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    internal GameServiceIds(IReadOnlyList<string> leaderboards, IReadOnlyDictionary<string, string> achievements)
    {
        Leaderboards = leaderboards;
        Achievements = achievements;
    }

    /// <summary>Leaderboard ids of levels 1 to 5, at index level − 1.</summary>
    public IReadOnlyList<string> Leaderboards { get; }

    /// <summary>Achievement id by achievement name ("achievement_no_fear" → its id).</summary>
    public IReadOnlyDictionary<string, string> Achievements { get; }

    public string Leaderboard(int level) => level is >= 1 and <= 5
        ? Leaderboards[level - 1] : throw new ArgumentOutOfRangeException(nameof(level), level, "levels 1 to 5 have leaderboards");

    public string Achievement(string name) => Achievements.TryGetValue(name, out var id)
        ? id : throw new ArgumentException($"unknown achievement '{name}'", nameof(name));
}

/// <summary>The six web pages the game opens; every one an absolute https link.</summary>
public sealed record LinkConfig(string Social, string Privacy, string PrivacyAds, string PrivacyAnalytics, string Store, string Developer)
{
    public IEnumerable<string> All => new[] { Social, Privacy, PrivacyAds, PrivacyAnalytics, Store, Developer };
}

/// <summary>
/// The configured values of the game: weapon prices, the ad key and placements, the game
/// service's ids and the web links. Read once at start from <c>vorn.json</c> (beside the
/// executable, or <c>--config PATH</c>) and checked whole: a missing, mistyped or out-of-range
/// value is a <see cref="ConfigException"/> naming it, never a silent default.
/// Game code reads the running game's values through <see cref="Current"/>.
/// </summary>
public sealed class VornConfig
{
    public const string FileName = "vorn.json";

    internal VornConfig(ShopPrices shop, AdsConfig ads, GameServiceIds gameService, LinkConfig links)
    {
        Shop = shop;
        Ads = ads;
        GameService = gameService;
        Links = links;
    }

    public ShopPrices Shop { get; }
    public AdsConfig Ads { get; }
    public GameServiceIds GameService { get; }
    public LinkConfig Links { get; }

    private sealed class Slot
    {
        public VornConfig? Config;
    }

    private static readonly Lazy<VornConfig> ShippedLazy = new(LoadShipped);

    /// <summary>The file shipped with the game (built into the assembly as well), for tests and tools.</summary>
    public static VornConfig Shipped => ShippedLazy.Value;

    /// <summary>The configuration of the game running on this thread (the shipped one if none was given).</summary>
    public static VornConfig Current => For(EngineContext.Current);

    public static VornConfig For(EngineContext context) => context.RunState<Slot>().Config ?? Shipped;

    /// <summary>Gives a game its configuration, and lets its device open exactly the configured links.</summary>
    public static void Attach(EngineContext context, VornConfig config)
    {
        context.RunState<Slot>().Config = config;
        context.Device.AllowLinks(config.Links.All);
    }

    /// <summary>Reads and checks one file.</summary>
    public static VornConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"{path}: no such file"
                : $"{path}: cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Checks a configuration text; <paramref name="source"/> names it in messages.</summary>
    public static VornConfig Parse(string text, string source = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long l ? $" at line {l + 1}" : "";
            throw new ConfigException($"{source}: not valid JSON{where}");
        }
        using (doc)
        {
            var r = new Reader(source);
            var root = r.Object(doc.RootElement, "", "shop", "ads", "gameService", "links");

            var shopEl = r.Object(r.Member(root, "", "shop"), "shop", "cost_shotgun", "cost_minigun", "cost_rpg7");
            var shop = new ShopPrices(
                r.Price(shopEl, "shop", "cost_shotgun"),
                r.Price(shopEl, "shop", "cost_minigun"),
                r.Price(shopEl, "shop", "cost_rpg7"));

            var adsEl = r.Object(r.Member(root, "", "ads"), "ads", "appkeyid", "placements", "local");
            string appKey = r.String(adsEl, "ads", "appkeyid");
            if (appKey.Length != 8 || !appKey.All(Uri.IsHexDigit))
                throw r.Bad("ads.appkeyid", "must be 8 hexadecimal characters", appKey);
            var kinds = AdsConfig.RewardKinds.Prepend("splash").ToArray();
            var placementsEl = r.Object(r.Member(adsEl, "ads", "placements"), "ads.placements", kinds);
            string splash = r.Name(placementsEl, "ads.placements", "splash");
            var rewarded = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var k in AdsConfig.RewardKinds) rewarded[k] = r.Name(placementsEl, "ads.placements", k);
            r.Distinct("ads.placements", rewarded.Values.Prepend(splash));
            var localEl = r.Object(r.Member(adsEl, "ads", "local"), "ads.local", "mode", "rewarded_seconds", "interstitial_close_seconds", "banner_refresh_seconds");
            string modeText = r.String(localEl, "ads.local", "mode");
            if (!LocalAdsConfig.TryParseMode(modeText, out var mode)) throw r.Bad("ads.local.mode", "must be \"ready\", \"never\" or \"fail\"", modeText);
            var local = new LocalAdsConfig(mode,
                r.Seconds(localEl, "ads.local", "rewarded_seconds", 0f, 120f),
                r.Seconds(localEl, "ads.local", "interstitial_close_seconds", 0f, 30f),
                r.Seconds(localEl, "ads.local", "banner_refresh_seconds", 1f, 3600f));

            var gsEl = r.Object(r.Member(root, "", "gameService"), "gameService", "leaderboards", "achievements");
            var boardsEl = r.Object(r.Member(gsEl, "gameService", "leaderboards"), "gameService.leaderboards", GameServiceIds.LeaderboardNames.ToArray());
            var boards = GameServiceIds.LeaderboardNames.Select(n => r.ServiceId(boardsEl, "gameService.leaderboards", n)).ToArray();
            var achEl = r.Object(r.Member(gsEl, "gameService", "achievements"), "gameService.achievements", GameServiceIds.AchievementNames.ToArray());
            var achievements = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var n in GameServiceIds.AchievementNames) achievements[n] = r.ServiceId(achEl, "gameService.achievements", n);
            r.Distinct("gameService", boards.Concat(GameServiceIds.AchievementNames.Select(n => achievements[n])));

            var linksEl = r.Object(r.Member(root, "", "links"), "links", "social", "privacy", "privacy_ads", "privacy_analytics", "store", "developer");
            var links = new LinkConfig(
                r.Link(linksEl, "social"), r.Link(linksEl, "privacy"), r.Link(linksEl, "privacy_ads"),
                r.Link(linksEl, "privacy_analytics"), r.Link(linksEl, "store"), r.Link(linksEl, "developer"));

            return new VornConfig(shop, new AdsConfig(appKey, splash, rewarded, local), new GameServiceIds(boards, achievements), links);
        }
    }

    private static VornConfig LoadShipped()
    {
        using var s = typeof(VornConfig).Assembly.GetManifestResourceStream(FileName)
            ?? throw new InvalidOperationException("the shipped vorn.json is not built into the game");
        using var reader = new StreamReader(s);
        return Parse(reader.ReadToEnd(), "shipped " + FileName);
    }

    /// <summary>Walks the JSON with the dotted path of each value at hand, for messages.</summary>
    private sealed class Reader
    {
        private readonly string source;
        public Reader(string source) => this.source = source;

        public ConfigException Bad(string path, string what, string? got = null)
            => new($"{source}: {path} {what}{(got == null ? "" : $" (got {Shorten(got)})")}");

        private static string Path(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

        private static string Shorten(string s)
        {
            s = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
            return s.Length > 80 ? s[..80] + "…" : s;
        }

        /// <summary>An object with exactly the given members (a misspelt member would otherwise go unnoticed).</summary>
        public JsonElement Object(JsonElement e, string path, params string[] members)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw path.Length == 0
                    ? new ConfigException($"{source}: must hold one JSON object")
                    : Bad(path, "must be an object", e.GetRawText());
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(members, p.Name) < 0)
                    throw Bad(Path(path, p.Name), $"is not a known setting (known here: {string.Join(", ", members)})");
            return e;
        }

        public JsonElement Member(JsonElement obj, string path, string name)
            => obj.TryGetProperty(name, out var v) ? v : throw Bad(Path(path, name), "is missing");

        public string String(JsonElement obj, string path, string name)
        {
            var v = Member(obj, path, name);
            if (v.ValueKind != JsonValueKind.String) throw Bad(Path(path, name), "must be a text in quotes", v.GetRawText());
            return v.GetString()!;
        }

        public int Price(JsonElement obj, string path, string name)
        {
            var v = Member(obj, path, name);
            string p = Path(path, name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw Bad(p, "must be a whole number of gold", v.GetRawText());
            if (n <= 0 || n > 99_999) throw Bad(p, "must be between 1 and 99999 gold", v.GetRawText());
            return n;
        }

        /// <summary>A number of seconds within [min, max].</summary>
        public float Seconds(JsonElement obj, string path, string name, float min, float max)
        {
            var v = Member(obj, path, name);
            string p = Path(path, name);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsNaN(d)) throw Bad(p, "must be a number of seconds", v.GetRawText());
            if (d < min || d > max)
                throw Bad(p, string.Create(CultureInfo.InvariantCulture, $"must be between {min} and {max} seconds"), v.GetRawText());
            return (float)d;
        }

        /// <summary>A placement name: letters, digits and underscores.</summary>
        public string Name(JsonElement obj, string path, string name)
        {
            var s = String(obj, path, name);
            if (s.Length is 0 or > 64 || !s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw Bad(Path(path, name), "must be 1 to 64 letters, digits or underscores", s);
            return s;
        }

        /// <summary>A game-service id: 18 letters, digits, '_' or '-'.</summary>
        public string ServiceId(JsonElement obj, string path, string name)
        {
            var s = String(obj, path, name);
            if (s.Length != 18 || !s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                throw Bad(Path(path, name), "must be an 18-character game-service id", s);
            return s;
        }

        public string Link(JsonElement obj, string name)
        {
            var s = String(obj, "links", name);
            if (!DeviceServices.IsAbsoluteHttps(s)) throw Bad("links." + name, "must be an absolute https: link", s);
            return s;
        }

        public void Distinct(string path, IEnumerable<string> values)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in values)
                if (!seen.Add(v)) throw Bad(path, "uses the same value twice", v);
        }
    }
}
