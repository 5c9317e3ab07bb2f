using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Scenes;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// Plays the menu through its own buttons, as a player would: PLAY opens the weapons panel; there
/// it takes the best weapon its gold allows (buying it first when it is not owned yet, the gun when
/// nothing better is to be had), plays with it, and in the level choice taps the first entry that
/// is open but not yet finished (the tutorial, then levels 1 to 5). With everything finished it
/// plays the levels again from level 1. Out of lives, it taps the heart first and renews them for
/// gold, or watches a video for them, or closes the panel and plays on.
/// </summary>
public sealed class MenuBot : Component
{
    /// <summary>Frames between the bot's taps, so a window run can be followed by eye.</summary>
    public int pause = 30;
    public int frames;
    /// <summary>The level-choice entry tapped (0 the tutorial, k level k), or -1.</summary>
    public int chosen = -1;
    /// <summary>The weapon the bot chose (gun 0 … howitzer 4), or -1 before it chose.</summary>
    public int weapon = -1;

    private readonly Queue<string> taps = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineContext, System.Runtime.CompilerServices.StrongBox<int?>> lastPlayed = new();

    /// <summary>The entry the bot last opened in this run of the game, if any.</summary>
    private static int? LastPlayed
    {
        get => lastPlayed.GetValue(EngineContext.Current, _ => new(null)).Value;
        set => lastPlayed.GetValue(EngineContext.Current, _ => new(null)).Value = value;
    }
    private int stage;

    /// <summary>The first open entry without a finish, or -1 when all are finished.</summary>
    public static int NextEntry()
    {
        if (!Prefs.HasKey(StoredKeys.HScoreStringLevel0)) return 0;
        for (int k = StoredKeys.FirstLevel; k <= StoredKeys.LastLevel; k++)
        {
            bool open = k == 1 || Prefs.HasKey(StoredKeys.HScoreStringLevel(k - 1));
            if (open && !Prefs.HasKey(StoredKeys.HScoreStringLevel(k))) return k;
        }
        return -1;
    }

    /// <summary>The best weapon the player owns or can pay for now: the dearest first, then the rifle if owned, else the gun.</summary>
    public static int BestAffordable(GUIscript2 gui)
    {
        for (int w = GUIscript2.Howitzer; w >= GUIscript2.Shotgun; w--)
            if (GUIscript2.IsOwned(w) || GUIscript2.score >= gui.PriceOf(w)) return w;
        return GUIscript2.IsOwned(GUIscript2.Rifle) ? GUIscript2.Rifle : GUIscript2.Gun;
    }

    /// <summary>The bot asked for the rifle's video in this menu (once: a show that fails is not asked again).</summary>
    public bool rifleVideoAsked;

    protected override void Update()
    {
        // An ad on the screen first, then the splash: a player waits for both.
        if (Ads.splash_screen.splashscreenShown && !Ads.splash_screen.normalSplashDone) return;
        if (AdBot.AnswerCard())
        {
            frames = 0;
            return;
        }
        if (stage >= 3 || ++frames < pause) return;
        frames = 0;
        // Popups first, as a player answers them: accept the privacy terms, decline to rate,
        // take the daily gold, close the 1000-gold note.
        if (GameObject.Find("Panel_GDPR") != null)
        {
            Tap("GDPR_Accept");
            return;
        }
        if (GameObject.Find("Panel_Rate") != null)
        {
            Tap("Rate_NotNow");
            return;
        }
        if (GameObject.Find("PopupMenu_DailyReward") != null)
        {
            Tap("DailyReward_Collect");
            return;
        }
        if (GameObject.Find("Popup_1000Gold") != null)
        {
            Tap("Gold1000_Close");
            return;
        }
        if (taps.Count > 0)
        {
            Tap(taps.Dequeue());
            return;
        }
        var gui = GUIscript2.Instance;
        switch (stage)
        {
            case 0:
                Tap("Menu_Play");
                stage = 1;
                break;
            case 1:
                if (gui == null || !gui.imInWeapons) return;
                // The rifle is free for a video: watch one as soon as one is available.
                if (!GUIscript2.IsOwned(GUIscript2.Rifle) && !rifleVideoAsked && gui.RewardedVideoAvailable)
                {
                    rifleVideoAsked = true;
                    taps.Enqueue(MenuScene.WeaponTabButtons[GUIscript2.Rifle]);
                    taps.Enqueue("Weapon_BuyPlay");
                    return;
                }
                weapon = BestAffordable(gui);
                taps.Enqueue(MenuScene.WeaponTabButtons[weapon]);
                // Not owned yet: the first press buys, the second plays.
                if (!GUIscript2.IsOwned(weapon)) taps.Enqueue("Weapon_BuyPlay");
                taps.Enqueue("Weapon_BuyPlay");
                stage = 2;
                break;
            default:
                if (gui == null) return;
                if (gui.imInMoreLives)
                {
                    AnswerMoreLives(gui);
                    return;
                }
                if (!gui.imInChooseLevel) return;
                // Out of lives: the heart first, once a visit, as a player looks for more.
                if (Prefs.GetInt(StoredKeys.LivesNumber) <= 0 && !livesAsked)
                {
                    livesAsked = true;
                    Tap("LevelChoose_Heart");
                    return;
                }
                chosen = NextEntry();
                // All finished: play the levels again, each visit the one after the last played in this run.
                if (chosen < 0) chosen = LastPlayed is int last and >= StoredKeys.FirstLevel and < StoredKeys.LastLevel ? last + 1 : StoredKeys.FirstLevel;
                LastPlayed = chosen;
                Tap(MenuScene.LevelButtons[chosen]);
                stage = 3;
                break;
        }
    }

    private bool livesAsked, livesVideoAsked;

    /// <summary>The more-lives panel: renew when the gold is there, else a video when one is ready, else close it and play on.</summary>
    private void AnswerMoreLives(GUIscript2 gui)
    {
        if (GUIscript2.score >= GUIscript2.RenewPrice) Tap("MoreLives_Renew");
        else if (!livesVideoAsked && gui.RewardedVideoAvailable)
        {
            livesVideoAsked = true;
            Tap("MoreLives_Video");
        }
        else Tap("MoreLives_Close");
    }

    private static void Tap(string name) => GameObject.Find(name)?.GetComponent<Button>()?.Click();
}
