using Vorn.Game.Shell;

namespace Vorn.Game.Services;

/// <summary>
/// One achievement: its name (the configured id is looked up by it), the stored key that says it
/// was earned, the method that reports it at once, and the words the service's screen shows.
/// </summary>
public sealed record AchievementEntry(string Name, string EarnedKey, string ReportedBy, string Title, string Description);

/// <summary>The eighteen achievements and five leaderboards of the game, in the order of the bulk re-report.</summary>
public static class Achievements
{
    /// <summary>The reporting method of the level achievements (tutorial and levels 1 to 4).</summary>
    public const string EndLevel = "UpdateLevelAchievementsEndLevel";

    public static readonly IReadOnlyList<AchievementEntry> All = new AchievementEntry[]
    {
        new("achievement_machine_gun", StoredKeys.WeaponRiflePurchased, "Achievement_Rifle_Unlocked", "MACHINE GUN", "Unlock the rifle"),
        new("achievement_shotgun", StoredKeys.WeaponShotgunPurchased, "Achievement_Shotgun_Unlocked", "SHOTGUN", "Buy the shotgun"),
        new("achievement_minigun", StoredKeys.WeaponMinigunPurchased, "Achievement_Minigun_Unlocked", "MINIGUN", "Buy the minigun"),
        new("achievement_rpg7", StoredKeys.WeaponHowitzerPurchased, "Achievement_Howitzer_Unlocked", "RPG-7", "Buy the howitzer"),
        new("achievement_secret_1_found", StoredKeys.CongratsHiddenGold, "Achievement_Secret1_Unlocked", "SECRET 1 FOUND", "Find the tutorial's hidden gold"),
        new("achievement_killed_mercenary", StoredKeys.TutorialInfoAboutGuns, "Achievement_Killed_Mercenary", "KILLED MERCENARY", "Defeat your first Tulsgorn"),
        new("achievement_i_love_dynamites", StoredKeys.AchLoveDyna, "Achievement_Love_Dynamites", "I LOVE DYNAMITES", "Find the dynamite store"),
        new("achievement_mechanic", StoredKeys.AchMechanic, "Achievement_Mechanic", "MECHANIC", "Find the mechanic's corner"),
        new("achievement_i_hate_landmines", StoredKeys.AchMines, "Achievement_Mines", "I HATE LANDMINES", "Cross the mine field"),
        new("achievement_ive_got_time", StoredKeys.AchGotTime, "Achievement_GotTime", "I'VE GOT TIME", "Take the long way round"),
        new("achievement_boooooom", StoredKeys.AchBoom, "Achievement_boom", "BOOOOOOM", "Blow the vault"),
        new("achievement_gold_gold_gold", StoredKeys.AchGold, "Achievement_gold", "GOLD GOLD GOLD", "Drive off with the gold"),
        new("achievement_secret_2_found", StoredKeys.AchSecret2, "Achievement_Secret2", "SECRET 2 FOUND", "Find the second secret"),
        // The tutorial's finish writes its finish mark, not a best time: that mark says it was earned.
        new("achievement_im_not_a_rookie", StoredKeys.HScoreStringLevel0, EndLevel, "I'M NOT A ROOKIE", "Finish the tutorial"),
        new("achievement_first_vorn_passed", StoredKeys.HScoreLevel(1), EndLevel, "FIRST VORN PASSED", "Finish level 1"),
        new("achievement_no_fear", StoredKeys.HScoreLevel(2), EndLevel, "NO FEAR", "Finish level 2"),
        new("achievement_third_vorn_passed", StoredKeys.HScoreLevel(3), EndLevel, "THIRD VORN PASSED", "Finish level 3"),
        new("achievement_time_for_last_one", StoredKeys.HScoreLevel(4), EndLevel, "TIME FOR THE LAST ONE", "Finish level 4"),
    };

    /// <summary>The achievement of a finished scene: "level0" (the tutorial) to "level4"; level 5 has none.</summary>
    public static AchievementEntry? OfLevel(string sceneName) => sceneName switch
    {
        "level0" => All[13],
        "level1" => All[14],
        "level2" => All[15],
        "level3" => All[16],
        "level4" => All[17],
        _ => null,
    };

    /// <summary>The entry reported at once by a method (the thirteen single achievements).</summary>
    public static AchievementEntry ReportedBy(string method) => All.First(a => a.ReportedBy == method);

    /// <summary>What the service's screens call each achievement and board, under the configured ids.</summary>
    public static GameServiceCatalogue Catalogue(VornConfig config) => new(
        Enumerable.Range(1, 5).Select(n => new CatalogueEntry(config.GameService.Leaderboard(n), "LEVEL " + n, "Best time")).ToArray(),
        All.Select(a => new CatalogueEntry(config.GameService.Achievement(a.Name), a.Title, a.Description)).ToArray());
}

/// <summary>An id the game service holds and how its screens name it.</summary>
public sealed record CatalogueEntry(string Id, string Title, string Description);

/// <summary>Every leaderboard and achievement the game service knows for this game, in screen order.</summary>
public sealed record GameServiceCatalogue(IReadOnlyList<CatalogueEntry> Leaderboards, IReadOnlyList<CatalogueEntry> Achievements);
