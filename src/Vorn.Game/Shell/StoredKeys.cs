namespace Vorn.Game.Shell;

/// <summary>
/// Every key of the stored game state, the texts the writers store in presence marks, and the
/// exclusive groups (at most one member present; write a member with
/// <c>IKeyValueStore.SetExclusive</c>). Per-level keys come from small cached tables, so asking
/// for one never builds a string.
/// </summary>
/// <remarks>
/// Marks: only the presence of the key matters; the text is never compared by any reader.
/// Record slots: the leading "0" of "0HScoreLevel3" is the index of the level's only record slot.
/// Level numbers run 0 (tutorial) to 5; the gold-bar counters use the scene's build index, which is
/// the level number plus 1.
/// </remarks>
public static class StoredKeys
{
    public const int FirstLevel = 1;
    public const int LastLevel = 5;

    // ---- Progress and records ----

    /// <summary>float: best finishing time of level n in seconds. Level 0 is a mark nothing writes.</summary>
    public static string HScoreLevel(int level) => Pick(HScoreLevelKeys, level, 0, nameof(level));

    /// <summary>int: the same best time in whole milliseconds, for the level's leaderboard (levels 1–5).</summary>
    public static string HScoreLevelGP(int level) => Pick(HScoreLevelGPKeys, level, FirstLevel, nameof(level));

    /// <summary>string: best time as "h:mm:ss"; its presence unlocks level n + 1 (level 5: the vault entry).
    /// Level 0 is the mark "the tutorial was finished".</summary>
    public static string HScoreStringLevel(int level) => Pick(HScoreStringLevelKeys, level, 0, nameof(level));

    /// <summary>The tutorial was finished ("0HScoreStringLevel0").</summary>
    public const string HScoreStringLevel0 = "0HScoreStringLevel0";
    public const string HScoreStringLevel0Text = "hscorel0";

    /// <summary>Tutorial record: no writer; only the achievement re-report tests it.</summary>
    public const string HScoreLevel0 = "0HScoreLevel0";

    /// <summary>Level 5 starts at the vault (group <see cref="Level5StartGroup"/>).</summary>
    public const string VornPosVaultLvl5 = "VornPos_Vault_LVL5";
    /// <summary>Level 5 starts at its beginning (group <see cref="Level5StartGroup"/>).</summary>
    public const string VornPosBeginLvl5 = "VornPos_Begin_LVL5";
    public const string VornPosLvl5Text = "mpv";

    /// <summary>int: gold bars collected so far in the level scene with this build index (2–6).</summary>
    public static string GoldbarsSum(int buildIndex) => Pick(GoldbarsSumKeys, buildIndex, FirstGoldbarsBuildIndex, nameof(buildIndex));
    public const int FirstGoldbarsBuildIndex = FirstLevel + 1;
    public const int LastGoldbarsBuildIndex = LastLevel + 1;

    /// <summary>string list: every collected gold bar (and dynamite stick) of every level, packed.</summary>
    public const string DestroyedGoldbars = "Destroyed_Goldbars";
    /// <summary>string: the last "Destroyed_Goldbars" text that could not be read whole, kept aside as it was.</summary>
    public const string DestroyedGoldbarsDamaged = "Destroyed_Goldbars_Damaged";

    /// <summary>The finale's one-time 1000 gold was granted.</summary>
    public const string Gold1000EndGame = "1000GoldEndGame";
    public const string Gold1000EndGameText = "eg";
    /// <summary>The popup about that gold was shown.</summary>
    public const string Gold1000EndGameCollected = "1000GoldEndGame_Collected";
    public const string Gold1000EndGameCollectedText = "egc";

    /// <summary>Mark: the intro cutscene of level n (1–5) was seen.</summary>
    public static string StartCutscene(int level) => Pick(StartCutsceneKeys, level, FirstLevel, nameof(level));
    /// <summary>The text stored in <see cref="StartCutscene"/>: "sclvl1" … "sclvl5".</summary>
    public static string StartCutsceneText(int level) => Pick(StartCutsceneTexts, level, FirstLevel, nameof(level));

    /// <summary>int: dynamite sticks picked up over all levels.</summary>
    public const string DynamiteCount = "Dynamite_Count";

    // ---- Economy and lives ----

    /// <summary>int: the gold balance.</summary>
    public const string SaveTotalScore = "SaveTotalScore";
    /// <summary>int: lives; 3 = full, −1 after the last life is lost; written as 3 when absent.</summary>
    public const string LivesNumber = "LivesNumber";
    /// <summary>The one-time reward for opening the social page was given.</summary>
    public const string Give10ForFBlike = "Give10ForFBlike";
    public const string Give10ForFBlikeText = "fblike";
    /// <summary>string (moment): start of the current daily-reward period.</summary>
    public const string Timer24h = "24hTimer";
    /// <summary>string (moment): start of the running wait for new lives.</summary>
    public const string Timer25min = "25minTimer";
    /// <summary>string (moment): start of the cooldown after a gold video.</summary>
    public const string AdsTimer = "AdsTimer";

    // ---- Shop and loadout ----

    // The weapon highlighted in the weapons panel (group WeaponHighlightGroup).
    public const string WeaponGun = "Weapon_Gun";
    public const string WeaponRifle = "Weapon_Rifle";
    public const string WeaponShotgun = "Weapon_Shotgun";
    public const string WeaponMinigun = "Weapon_Minigun";
    public const string WeaponHowitzer = "Weapon_Howitzer";
    public const string WeaponGunText = "wg";
    public const string WeaponRifleText = "wr";
    public const string WeaponShotgunText = "ws";
    public const string WeaponMinigunText = "wm";
    public const string WeaponHowitzerText = "wh";

    // The weapon taken into the levels (group WeaponPlayGroup); the gun is written when none exists.
    public const string WeaponGunPlay = "Weapon_Gun_Play";
    public const string WeaponRiflePlay = "Weapon_Rifle_Play";
    public const string WeaponShotgunPlay = "Weapon_Shotgun_Play";
    public const string WeaponMinigunPlay = "Weapon_Minigun_Play";
    public const string WeaponHowitzerPlay = "Weapon_Howitzer_Play";
    public const string WeaponGunPlayText = "wegp";
    public const string WeaponRiflePlayText = "werp";
    public const string WeaponShotgunPlayText = "wesp";
    public const string WeaponMinigunPlayText = "wemip";
    public const string WeaponHowitzerPlayText = "wehop";

    // The weapon is owned (the gun always is).
    public const string WeaponRiflePurchased = "Weapon_Rifle_Purchased";
    public const string WeaponShotgunPurchased = "Weapon_Shotgun_Purchased";
    public const string WeaponMinigunPurchased = "Weapon_Minigun_Purchased";
    public const string WeaponHowitzerPurchased = "Weapon_Howitzer_Purchased";
    public const string WeaponRiflePurchasedText = "wrp";
    public const string WeaponShotgunPurchasedText = "wsp";
    public const string WeaponMinigunPurchasedText = "wmp";
    public const string WeaponHowitzerPurchasedText = "whp";

    // The uniform worn (group UniformGroup); none present means the default uniform.
    public const string DefaultCamoInstantiate = "Default_Camo_Instantiate";
    public const string GreenCamoInstantiate = "Green_Camo_Instantiate";
    public const string CityCamoInstantiate = "City_Camo_Instantiate";
    public const string DesertCamoInstantiate = "Desert_Camo_Instantiate";
    public const string PinkCamoInstantiate = "Pink_Camo_Instantiate";
    public const string DefaultCamoInstantiateText = "gi";
    public const string GreenCamoInstantiateText = "gi";
    /// <summary>Written when the city uniform is selected.</summary>
    public const string CityCamoInstantiateText = "ci";
    /// <summary>Written when the city uniform is unlocked by a video.</summary>
    public const string CityCamoInstantiateVideoText = "gi";
    public const string DesertCamoInstantiateText = "ddi";
    public const string PinkCamoInstantiateText = "pii";

    // The uniform is unlocked (the default one always is).
    public const string GreenCamoPurchased = "Green_Camo_Purchased";
    public const string CityCamoPurchased = "City_Camo_Purchased";
    public const string DesertCamoPurchased = "Desert_Camo_Purchased";
    public const string PinkCamoPurchased = "Pink_Camo_Purchased";
    public const string GreenCamoPurchasedText = "gca";
    public const string CityCamoPurchasedText = "gca";
    /// <summary>A second text some writers store for the city uniform; marks are never compared.</summary>
    public const string CityCamoPurchasedAltText = "cca";
    public const string DesertCamoPurchasedText = "ddca";
    public const string PinkCamoPurchasedText = "pica";

    // The character model to play: read, never written by the game; none present = the default model.
    public const string InstantiateVorn = "Instantiate_Vorn";
    public const string InstantiateSoldier = "Instantiate_Soldier";
    public const string InstantiateDoogie = "Instantiate_Doogie";
    public const string InstantiateDevil = "Instantiate_Devil";
    public const string InstantiateVorncraft = "Instantiate_Vorncraft";
    public const string InstantiateAfrican = "Instantiate_African";

    /// <summary>The shop's new-item marker was dismissed.</summary>
    public const string CheckedNewsInShop = "CheckedNewsInShop";
    public const string CheckedNewsInShopText = "cnis";

    // The last shop tab opened (group ShopTabGroup); never read.
    public const string ShopGold = "Shop_Gold";
    public const string ShopOthers = "Shop_Others";
    public const string ShopUniforms = "Shop_Uniforms";
    public const string ShopGoldText = "shgo";
    public const string ShopOthersText = "shot";
    public const string ShopUniformsText = "shun";

    // ---- Settings ----

    /// <summary>Sound is muted.</summary>
    public const string Mute = "Mute";
    public const string MuteText = "Muting";

    /// <summary>The ghost of the best run is not shown (absent: it is).</summary>
    public const string GhostOff = "Ghost_Off";
    public const string GhostOffText = "gho";

    // The graphics level (group QualityGroup); a level scene writes Quality_Good when none exists.
    public const string QualityFastest = "Quality_Fastest";
    public const string QualityGood = "Quality_Good";
    public const string QualityBeautiful = "Quality_Beautiful";
    public const string QualityFastestText = "qf";
    public const string QualityGoodText = "qg";
    public const string QualityBeautifulText = "qb";

    // ---- Tutorial and story marks ----

    public const string TutorialDone = "Tutorial_Done";
    public const string TutorialDoneText = "TD";
    public const string GoldMovie = "Gold_Movie";
    public const string GoldMovieText = "GM";
    public const string GetCloseToEnemyInfograf = "GetCloseToEnemy_infograf";
    public const string GetCloseToEnemyInfografText = "gcte";
    public const string CongratsHiddenGold = "Congrats_HiddenGold";
    public const string CongratsHiddenGoldText = "chg";
    public const string TutorialInfoAboutGuns = "Tutorial_infoAboutGuns";
    public const string TutorialInfoAboutGunsText = "tiag";
    public const string EnemyZoom = "Enemy_Zoom";
    public const string EnemyZoomText = "GM";

    // Achievement spots found.
    public const string AchLoveDyna = "Ach_Love_Dyna";
    public const string AchMechanic = "Ach_Mechanic";
    public const string AchMines = "Ach_Mines";
    public const string AchGotTime = "Ach_GotTime";
    public const string AchSecret2 = "Ach_Secret2";
    public const string AchLoveDynaText = "ald";
    public const string AchMechanicText = "am";
    public const string AchMinesText = "ami";
    public const string AchGotTimeText = "ago";
    public const string AchSecret2Text = "as2";
    /// <summary>The vault was blown.</summary>
    public const string AchBoom = "Ach_boom";
    public const string AchBoomText = "abo";
    /// <summary>The truck left with the gold.</summary>
    public const string AchGold = "Ach_gold";
    public const string AchGoldText = "aggo";

    // ---- Services, consent and counters ----

    /// <summary>The player once signed in to the game service from the game.</summary>
    public const string GpgsOk = "GPGS_OK";
    public const string GpgsOkText = "Authenticated";
    /// <summary>The consent panel was accepted.</summary>
    public const string GdprAccept = "GDPR_Accept";
    public const string GdprAcceptText = "gacc";
    /// <summary>int: 1 allowed, 0 not (absent reads 0).</summary>
    public const string GdprPersonalAds = "GDPR_PersonalAds";
    /// <summary>int: 1 allowed, 0 not (absent reads 0).</summary>
    public const string GdprAnalytics = "GDPR_Analytics";
    /// <summary>The maker's privacy policy was opened; never read.</summary>
    public const string PP = "PP";
    public const string PPText = "ppp";
    /// <summary>A rate request is pending.</summary>
    public const string ShowRateRequest = "ShowRateRequest";
    public const string ShowRateRequestText = "show";
    /// <summary>int: 0 after a low rating, 1 after the store page was opened; its presence is what counts.</summary>
    public const string NeverShowRateRequest = "NeverShowRateRequest";
    /// <summary>int: whole minutes played in level scenes.</summary>
    public const string TimeInGame = "Time_InGame";
    /// <summary>int: a second play-time sum in whole minutes.</summary>
    public const string TimeInGameRate = "Time_InGame_Rate";
    /// <summary>int: number of app launches (the one key read with an explicit default).</summary>
    public const string TimesLaunched = "TimesLaunched";

    // Local copies of remote switches and other read-only marks.
    public const string RconfNoInterstitialAds = "RCONF_NOINTERSTITIAL_ADS";
    public const string RconfNoInterstitialAdsText = "no_ads";
    public const string RconfIsInitHuaweiY5Lite = "RCONF_IS_INIT_HUAWEI_Y5LITE";
    public const string RconfIsInitHuaweiY5LiteText = "rciihy5l";
    /// <summary>No writer: the splash ad may be shown.</summary>
    public const string RconfShowSplashAd = "RCONF_SHOW_SPLASH_AD";
    /// <summary>No writer: the banner is hidden as soon as it loads.</summary>
    public const string RconfNoBannerAds = "RCONF_NOBANNER_ADS";
    /// <summary>No writer: the interstitial component does not register its callbacks.</summary>
    public const string TempHideInterstitial = "TempHideInterstitial";

    // ---- Exclusive groups (at most one member present) ----

    public static readonly string[] WeaponHighlightGroup = [WeaponGun, WeaponRifle, WeaponShotgun, WeaponMinigun, WeaponHowitzer];
    public static readonly string[] WeaponPlayGroup = [WeaponGunPlay, WeaponRiflePlay, WeaponShotgunPlay, WeaponMinigunPlay, WeaponHowitzerPlay];
    public static readonly string[] UniformGroup = [DefaultCamoInstantiate, GreenCamoInstantiate, CityCamoInstantiate, DesertCamoInstantiate, PinkCamoInstantiate];
    public static readonly string[] QualityGroup = [QualityFastest, QualityGood, QualityBeautiful];
    public static readonly string[] ShopTabGroup = [ShopGold, ShopOthers, ShopUniforms];
    public static readonly string[] Level5StartGroup = [VornPosVaultLvl5, VornPosBeginLvl5];

    // ---- cached per-level keys, indexed from the first valid number ----

    private static readonly string[] HScoreLevelKeys = Numbered("0HScoreLevel", 0, LastLevel, "");
    private static readonly string[] HScoreLevelGPKeys = Numbered("0HScoreLevel", FirstLevel, LastLevel, "GP");
    private static readonly string[] HScoreStringLevelKeys = Numbered("0HScoreStringLevel", 0, LastLevel, "");
    private static readonly string[] GoldbarsSumKeys = Numbered("Goldbars_Sum_L", FirstGoldbarsBuildIndex, LastGoldbarsBuildIndex, "");
    private static readonly string[] StartCutsceneKeys = Numbered("Start_Cutscene_lvl", FirstLevel, LastLevel, "");
    private static readonly string[] StartCutsceneTexts = Numbered("sclvl", FirstLevel, LastLevel, "");

    private static string[] Numbered(string prefix, int first, int last, string suffix)
    {
        var keys = new string[last - first + 1];
        for (int n = first; n <= last; n++)
            keys[n - first] = prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + suffix;
        return keys;
    }

    private static string Pick(string[] keys, int number, int first, string paramName)
    {
        int i = number - first;
        if ((uint)i >= (uint)keys.Length)
            throw new ArgumentOutOfRangeException(paramName, number, $"no such stored key for {number}; valid: {first}–{first + keys.Length - 1}");
        return keys[i];
    }
}
