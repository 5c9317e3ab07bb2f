/*
 * Plays through the menu's choices and checks what they leave behind: the level list and its vault
 * entry, the sound switch and the quit question. Tests tap the buttons by name, then read the
 * key-value store, the listener's volume, the device or the scene that opened. Several seed the
 * store before the menu starts, as its contents decide what the menu shows. Reloading the scene
 * within a test separates what lasts for the run from what is written to the save.
 */
using Vorn.Engine.Audio;
using Vorn.Engine.UI;

namespace Vorn.Game.Tests.Shell;

public class MenuTests
{
    /// <summary>
    /// An open level is recognised by its button colour alone, compared for exact equality with the
    /// GUI's own colour.
    /// </summary>
    private static bool IsMarkedOpen(GameHarness h, string button) => h.Get<Image>(button).color == h.Gui().ChooseLevel_RedColor;

    [Fact]
    public void Level_choice_marks_open_levels_and_hides_the_vault_until_level5_is_finished()
    {
        // With level 1 finished, levels 1 and 2 are open and level 3 stays locked.
        using var h = ShellFixture.Start("menu", s => s.SetString(StoredKeys.HScoreStringLevel(1), "0:01:00"));
        h.OpenLevelChoice();
        Assert.True(IsMarkedOpen(h, "ChooseLevel_1"));
        Assert.True(IsMarkedOpen(h, "ChooseLevel_2"));
        Assert.False(IsMarkedOpen(h, "ChooseLevel_3"));
        Assert.Equal(MenuScene.LockedColor, h.Get<Image>("ChooseLevel_5").color);
        Assert.False(h.Obj("ChooseLevel_V_unhide").activeSelf);

        // A locked entry does nothing.
        h.Do(() => h.Get<Button>("ChooseLevel_3").Click());
        // Longer than the 0.15 s an accepted choice waits before loading, so a wrongly accepted
        // click would show here.
        h.Seconds(0.5f);
        Assert.Equal("menu", h.Scene.name);
        Assert.False(h.Obj("LoadingScreen").activeSelf);

        h.Tap("ChooseLevel_2");
        Assert.True(h.Until(() => h.Scene.name == "level2", 300));
    }

    [Theory]
    [InlineData("Vault_Vault", StoredKeys.VornPosVaultLvl5, StoredKeys.VornPosBeginLvl5)]
    [InlineData("Vault_Begin", StoredKeys.VornPosBeginLvl5, StoredKeys.VornPosVaultLvl5)]
    public void Vault_entry_chooses_where_level5_starts_and_opens_it(string choice, string written, string deleted)
    {
        using var h = ShellFixture.Start("menu", s =>
        {
            // A score for level 4 opens level 5, and the score for level 5 itself reveals the
            // vault entry.
            for (int k = 1; k <= 5; k++) s.SetString(StoredKeys.HScoreStringLevel(k), "0:01:00");
            // The opposite starting place is stored first; otherwise the check that it gets
            // deleted would pass without any deletion.
            s.SetString(deleted, StoredKeys.VornPosLvl5Text);
        });
        h.OpenLevelChoice();
        Assert.True(h.Obj("ChooseLevel_V_unhide").activeSelf);
        Assert.True(IsMarkedOpen(h, "ChooseLevel_V"));
        Assert.True(IsMarkedOpen(h, "ChooseLevel_5"));
        h.Tap("ChooseLevel_V");
        h.Tap(choice);
        // The two keys exclude each other: writing one start place must remove the other before
        // level5 opens.
        Assert.True(h.Store.HasKey(written));
        Assert.False(h.Store.HasKey(deleted));
        Assert.True(h.Until(() => h.Scene.name == "level5", 300));
    }

    [Fact]
    public void Sound_toggle_writes_and_deletes_the_mute_mark_and_survives_a_reload()
    {
        using var h = ShellFixture.Start("menu");
        Assert.Equal(1f, h.Read(() => AudioListener.volume));
        h.Tap("Menu_Settings");
        h.Tap("MuteButton");
        // Muting is stored as a key that exists or not, so turning the sound on deletes it instead
        // of writing another value.
        Assert.Equal(StoredKeys.MuteText, h.Store.GetString(StoredKeys.Mute));
        Assert.Equal(0f, h.Read(() => AudioListener.volume));
        Assert.True(h.Obj("UnMuteButton").activeSelf);
        Assert.False(h.Obj("MuteButton").activeSelf);

        // Loading scene 0 builds the menu anew, so the volume and the buttons below must come from
        // what was kept.
        h.Do(() => Vorn.Engine.Core.SceneManager.LoadScene(0));
        h.Seconds(1f); // longer than a double click: the next tap is a click of its own
        Assert.Equal(0f, h.Read(() => AudioListener.volume));
        Assert.True(h.Obj("UnMuteButton").activeSelf);

        h.Tap("Menu_Settings");
        h.Tap("UnMuteButton");
        Assert.False(h.Store.HasKey(StoredKeys.Mute));
        Assert.Equal(1f, h.Read(() => AudioListener.volume));
    }

    [Fact]
    public void A_run_started_muted_shows_the_sound_off_without_storing_it_until_the_player_turns_it_on()
    {
        // The harness is built directly because the start option has to be passed in; the empty
        // store shows that the silence does not come from a save.
        using var h = new GameHarness("menu", new Vorn.Engine.Storage.MemoryKeyValueStore(), options: new EngineOptions { StartMuted = true });
        Assert.Equal(0f, h.Read(() => AudioListener.volume));
        Assert.True(h.Obj("UnMuteButton").activeSelf);
        Assert.False(h.Obj("MuteButton").activeSelf);
        Assert.False(h.Store.HasKey(StoredKeys.Mute)); // the save keeps the player's own choice

        // With no mute key stored, the muted state has to be carried over by the run itself.
        h.Do(() => SceneManager.LoadScene(0));
        h.Frames(2);
        Assert.True(h.Obj("UnMuteButton").activeSelf); // still off in the next scene

        h.Tap("Menu_Settings");
        h.Tap("UnMuteButton");
        Assert.Equal(1f, h.Read(() => AudioListener.volume));
        // The start option must not mute the game again once the player has turned the sound on.
        h.Do(() => SceneManager.LoadScene(0));
        h.Frames(2);
        Assert.Equal(1f, h.Read(() => AudioListener.volume)); // turned on stays on for the run
        Assert.True(h.Obj("MuteButton").activeSelf);
    }

    [Fact]
    public void Quit_asks_first_and_then_closes_the_app()
    {
        using var h = ShellFixture.Start("menu");
        h.Tap("Menu_Quit");
        Assert.True(h.Obj("PopupMenu_Quit").activeSelf);
        h.Tap("Quit_No");
        Assert.False(h.Obj("PopupMenu_Quit").activeSelf);
        // Closing the question with no must leave the quit request unset; only the yes below sets
        // it.
        Assert.False(h.Context.Device.QuitRequested);
        h.Tap("Menu_Quit");
        h.Tap("Quit_Yes");
        Assert.True(h.Context.Device.QuitRequested);
    }
}
