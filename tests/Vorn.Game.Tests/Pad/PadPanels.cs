/*
 * Brings up any named panel in a fresh game and describes what is on screen, so that tests can run
 * the same checks over all of them. Opening goes in a fixed order: prepare the store, choose the
 * scene, swap in local services before boot, run two frames, then take the steps that lead to the
 * panel and wait for its animation to end. The caller owns the harness it gets back and must
 * dispose it. The state description is a plain string, so two separate runs can be compared for
 * equality.
 */
using Vorn.Engine.Device;
using Vorn.Engine.Input;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Ads;
using Vorn.Game.Level;
using Vorn.Game.Services;
using Vorn.Game.Services.Local;
using Vorn.Game.Tests.Economy;

namespace Vorn.Game.Tests.Pad;

/// <summary>Every panel and popup of the game, each brought up the way the game brings it up (through its controls where a player has them).</summary>
internal static class PadPanels
{
    /// <summary>
    /// These names are the keys of the checks and switch in the method below. A name with no case
    /// there falls through to the menu scene and takes no steps, so a misspelt one would give the
    /// main menu instead of an error.
    /// </summary>
    public static readonly string[] All =
    [
        "main", "levels", "vault", "weapons", "shop", "settings", "privacy", "quit", "more lives", "game services",
        "consent", "daily", "rate", "1000 gold", "rewarded video", "leaderboards",
        "pause", "death", "level more lives", "level failed", "level gold shop", "end", "story", "level 5 speech",
    ];

    /// <summary>
    /// The seed writes to the store first and the panel's own values go in after it, so where both
    /// set the same key the panel's value wins.
    /// </summary>
    public static GameHarness Open(string panel, Action<IKeyValueStore>? seed = null)
    {
        var store = new MemoryKeyValueStore();
        seed?.Invoke(store);
        var clock = new ManualDeviceClock(EconomyFixture.Noon);
        // Panels reached during play need a level scene; the rest come up over the menu, which is
        // the default.
        string scene = panel switch
        {
            "pause" or "death" or "level more lives" or "level failed" or "level gold shop" or "end" or "story" => "level1",
            "level 5 speech" => "level5",
            _ => "menu",
        };
        if (panel == "vault") store.SetString(StoredKeys.HScoreStringLevel(5), "0:04:00");
        if (panel == "level failed") store.SetInt(StoredKeys.LivesNumber, 0);
        if (panel == "1000 gold") store.SetString(StoredKeys.Gold1000EndGame, StoredKeys.Gold1000EndGameText);
        if (panel == "level gold shop") store.SetInt(StoredKeys.SaveTotalScore, 5);
        if (panel == "death") store.SetInt(StoredKeys.SaveTotalScore, 35); // enough for CONTINUE
        // Consent and the intros count as already given or seen except for the one panel that
        // needs them missing; otherwise those popups could cover the panel being asked for. The
        // services are replaced before boot, so the game starts up with the local versions.
        var h = new GameHarness(scene, store, clock: clock, consent: panel != "consent", introsSeen: panel != "story", beforeBoot: ctx =>
        {
            using (ctx.Enter()) Analytics.isBackendInit = true;
            if (panel == "rewarded video") ctx.Services.Ads = new LocalAdMediation(ctx, new LocalAdsConfig(AdsMode.Ready, 5f, 5f, 30f));
            if (panel == "leaderboards")
                ctx.Services.GameService = new LocalGameService(ctx.Services.Queue, ServicesDb.InMemory(), Achievements.Catalogue(VornConfig.Shipped), () => ctx.Device.Clock.Now, ctx.Log);
        });
        h.Frames(2);
        var gui = h.Find<GUIscript2>();
        // "main", "consent" and "1000 gold" have no case: the stored values and flags above are
        // enough to bring them up in the first frames.
        switch (panel)
        {
            // The level choice lies behind the weapons panel, so two taps are needed. The longer
            // paths wait half a second before tapping a control on the panel that has just opened.
            case "levels": h.Tap("Menu_Play"); h.Tap("Weapon_BuyPlay"); break;
            case "vault": h.Tap("Menu_Play"); h.Tap("Weapon_BuyPlay"); h.Seconds(0.5f); h.Tap("ChooseLevel_V"); break;
            case "weapons": h.Tap("Menu_Play"); break;
            case "shop": h.Tap("Menu_Shop"); break;
            case "settings": h.Tap("Menu_Settings"); break;
            case "privacy": h.Tap("Menu_Settings"); h.Seconds(0.5f); h.Tap("Settings_Privacy"); break;
            case "quit": h.KeyPress(Key.Escape); break;
            case "more lives":
                // the run's first menu refills the lives: they are spent after it
                h.Store.SetInt(StoredKeys.LivesNumber, -1);
                h.Tap("Menu_Play"); h.Tap("Weapon_BuyPlay"); h.Seconds(0.5f); h.Tap("LevelChoose_Heart"); break;
            case "game services": h.Tap("PopupMenu_GPG"); break;
            case "daily": h.Do(gui.Open_DailyRewardPopup); break;
            case "rate": h.Do(gui.Open_Rate); break;
            case "rewarded video": h.Tap("Menu_Shop"); h.Seconds(0.5f); h.Tap("Gold_Video"); break;
            case "leaderboards": h.Tap("PopupMenu_GPG"); h.Frames(3); h.Tap("GPG_Leaderboards"); break;
            case "pause": h.KeyPress(Key.Escape); break;
            case "death":
                h.Die();
                if (!h.Until(() => h.Obj("PopupMenu_VornDead").activeInHierarchy, 300)) throw new InvalidOperationException("no death panel");
                h.Seconds(1f); // RESTART is offered after a second
                break;
            // This and the next two panels are opened by calling the GUI directly after the hero's
            // death, not by tapping through the death panel.
            case "level more lives": h.Die(); h.Do(gui.OpenMoreLivesDead); break;
            case "level failed": h.Die(); h.Do(gui.LevelFailedNoLives); break;
            case "level gold shop": h.Die(); h.Do(gui.RenewLife); break;
            case "end":
                {
                    var hero = h.Obj("Vorn");
                    var finish = h.Obj("FinishLine").transform.position;
                    h.Do(() =>
                    {
                        // The hero is put at the finish line, 0.9 lower than its position, and the
                        // zero move then runs the character controller at the new place without
                        // asking it to go anywhere. The end popup is waited for, since it does not
                        // have to appear in the same frame.
                        hero.transform.position = finish - new Vector3(0, 0.9f, 0);
                        hero.GetComponent<Vorn.Engine.Physics.CharacterController>()!.Move(Vector3.Zero);
                    });
                    if (!h.Until(() => h.Obj("Popup_EndLab").activeSelf, 300)) throw new InvalidOperationException("no end panel");
                    break;
                }
            // No step is needed here: the intros were left unseen at boot, so the story comes up
            // by itself and is only waited for.
            case "story":
                if (!h.Until(() => h.Obj("ZezediInfo").activeSelf, 600)) throw new InvalidOperationException("no story panel");
                break;
            case "level 5 speech":
                if (!h.Until(() => h.Obj("Lvl5_InfoSpeech").activeInHierarchy, 600)) throw new InvalidOperationException("no speech panel");
                break;
        }
        h.Seconds(0.6f); // tweens and fades have ended
        return h;
    }

    /// <summary>What the screen holds: the menu's panel, the shown focus scopes, the freeze and the quit request.</summary>
    public static string State(GameHarness h) => h.Read(() =>
    {
        var shown = new List<string>();
        // Both the current scene and the persistent one are searched, as a popup may live in
        // either.
        foreach (var scene in new[] { h.Scene, h.Context.Scenes.PersistentScene })
            foreach (var o in scene.Objects)
                if (o.activeInHierarchy && o.GetComponent<FocusScope>() != null) shown.Add(o.name);
        // Sorting by ordinal value makes the text independent of the order of objects in the
        // scene, so equal screens give equal strings.
        shown.Sort(StringComparer.Ordinal);
        var gui = GUIscript2.Instance;
        return $"{h.Scene.name} panel={gui?.CurrentPanel} shown=[{string.Join(", ", shown)}] timescale={Time.timeScale} quit={h.Context.Device.QuitRequested}";
    });
}
