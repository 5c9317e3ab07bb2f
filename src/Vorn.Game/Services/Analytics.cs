using System.Globalization;
using Vorn.Engine.Core;

namespace Vorn.Game.Services;

/// <summary>
/// The analytics front, the one place every event of the game goes through: an event is passed to
/// the backend only while the backend is ready (<see cref="isBackendInit"/>), and dropped before.
/// Whether the backend keeps it is the backend's own collection switch, which follows the player's
/// consent. Each running game also remembers what it passed on, so each test sees only its own.
/// </summary>
public static class Analytics
{
    private sealed class State
    {
        public bool Ready;
        public readonly List<string> Events = new();
        public readonly HashSet<string> Unknown = new(StringComparer.Ordinal);
    }

    private static State S => EngineContext.Current.RunState<State>();

    /// <summary>The backend is initialised; events are logged only while this is set.</summary>
    public static bool isBackendInit
    {
        get => S.Ready;
        set => S.Ready = value;
    }

    /// <summary>The events passed to the backend so far, oldest first.</summary>
    public static IReadOnlyList<string> Events => S.Events;

    public static void Log(string name)
    {
        var s = S;
        if (!s.Ready) return;
        if (!AnalyticsEvents.IsKnown(name) && s.Unknown.Add(name))
        {
            var ctx = EngineContext.Current;
            // A misspelt event would be collected under a name no report looks for.
            if (ctx.Options.RethrowComponentErrors) throw new ArgumentException($"'{name}' is not an analytics event of the catalogue", nameof(name));
            ctx.Log($"analytics: '{name}' is not an event of the catalogue");
        }
        s.Events.Add(name);
        EngineContext.Current.Services.Analytics.LogEvent(name);
    }
}

/// <summary>Every analytics event of the game, spelled as reports expect them.</summary>
public static class AnalyticsEvents
{
    /// <summary>The pending reward kinds of rewarded videos.</summary>
    public static readonly IReadOnlyList<string> RewardKinds = new[] { "daily", "savelife", "gold", "rifle", "camogreen", "camocity", "camodesert", "camopink" };

    public static readonly IReadOnlySet<string> Fixed = new HashSet<string>(StringComparer.Ordinal)
    {
        // advertising
        "ad_bannerOpened", "ad_bannerFailed", "ad_bannerLeaving",
        "ad_interstitialOpened", "ad_interstitialFailed", "ad_interstitialShowFailed", "ad_interstitialLeaving",
        "ad_rewardedOpened", "ad_rewardedFailed", "ad_rewardedLeaving", "ad_rewardedReward_savelife_cancelled",
        "ad_rewardedReward_gold_inlevel", "ad_rewardedReward_gold_menu", "ad_rewardedReward",
        // panels and screens
        "game_panel_shop", "game_panel_wapons", "game_panel_morelives", "game_panel_shoplives", "game_panel_settings", "game_panel_gpg",
        "panel_shop_others", "panel_shop_gold", "panel_shop_uniforms", "panel_map_open", "panel_map_exit",
        "panel_noInternet", "panel_rate", "panel_pr", "panel_settings",
        // play
        "game_pause", "game_resume", "game_restart_timeout", "game_restart_after_timeout", "game_savelife_for_gold",
        "game_daily_collected", "game_daily_double", "game_openFB_like", "game_url_moregames",
        "game_uniform_green", "game_uniform_city", "game_uniform_desert", "game_uniform_pink",
        "game_weapon_pistol", "game_weapon_machinegun", "game_weapon_shotgun", "game_weapon_minigun", "game_weapon_rpg7",
        "game_quality_fastest", "game_quality_good", "game_quality_beautiful",
        "game_finalscene_start", "game_blow_vault",
        // consent and rating
        "gdpr_privacypolicy", "gdpr_privacypolicy_ads", "gdpr_privacypolicy_analytics",
        "gdpr_ads_disabled", "gdpr_ads_enabled", "gdpr_analytics_disabled", "gdpr_analytics_enabled",
        "rate_reminder", "rate_lowRateGiven", "rate_highRateGiven", "rate_openurl", "rate_highRateGivenAfterLowRate", "rate_notGivenThisTime",
    };

    private static readonly string[] SceneNames = { "menu", "level0", "level1", "level2", "level3", "level4", "level5" };

    /// <summary>Whether <paramref name="name"/> is a catalogue event: a fixed one or one of the composed families.</summary>
    public static bool IsKnown(string name)
    {
        if (Fixed.Contains(name)) return true;
        if (name.StartsWith("ad_rewardedReward_", StringComparison.Ordinal)) return RewardKinds.Contains(name["ad_rewardedReward_".Length..]);
        if (name.StartsWith("game_dead_lvl_", StringComparison.Ordinal)) return BuildIndex(name["game_dead_lvl_".Length..], 1);
        if (name.StartsWith("game_load_lvl_", StringComparison.Ordinal)) return BuildIndex(name["game_load_lvl_".Length..], 0);
        if (name.StartsWith("game_reload_lvl_", StringComparison.Ordinal)) return SceneNames.Contains(name["game_reload_lvl_".Length..]);
        return false;
    }

    private static bool BuildIndex(string text, int lowest) =>
        text.Length == 1 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i >= lowest && i <= 6;
}
