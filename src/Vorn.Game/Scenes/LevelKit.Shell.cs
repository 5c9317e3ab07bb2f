/*
 * Builds HUD pieces for the controller, and the tutorial's finish gate. The heart, the health bar
 * and the warm-up label are steps of BuildShell, which creates the controller and the canvases
 * first; each stores its pictures or labels in GUIscript2 fields for later changes. The pause
 * popup is wired the same way but prefers the overlay canvas, while the finish gate stands in the
 * world.
 */
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Mathx;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>The controller's HUD pieces shared by every level: the lives heart, the countdown label and the pause popup.</summary>
public static partial class LevelKit
{
    private static void BuildHeart(LevelParts parts, Transform livesBox)
    {
        var gui = parts.Controller!;
        // Starts on Heart3 to match the "3" the lives label starts with.
        var heart = Ui.Picture("Heart", livesBox, Content.Sprites.Heart3, Color.White).At(0f, 0.5f, 32, 0, 44, 44);
        heart.preserveAspect = true;
        gui.heart = heart;
        gui.heart3 = Content.Sprites.Heart3;
        gui.heart2 = Content.Sprites.Heart2;
        gui.heart1 = Content.Sprites.Heart1;
        gui.heart0 = Content.Sprites.Heart0;
        gui.heart_death = Content.Sprites.HeartSpent;
    }

    /// <summary>The hero's health bar under the lives box: seven pictures from full to empty.</summary>
    private static void BuildHealthbar(LevelParts parts)
    {
        var gui = parts.Controller!;
        // The index is the number of hits taken, so the order matters: 0 is full, 6 is empty.
        // Fewer than seven pictures would fail here, while the HUD is being built.
        var bars = Content.Sprites.HeroHealthBars;
        // The lives box ends 14 + 58 = 72 below the top edge, so -80 leaves a gap of 8.
        var bar = Ui.Picture("Healthbar", parts.Hud!.transform, bars[0], Color.White).At(0f, 1f, 14, -80, 230, 40);
        gui.healthbar = bar;
        gui.healthbar_0hit = bars[0];
        gui.healthbar_1hit = bars[1];
        gui.healthbar_2hit = bars[2];
        gui.healthbar_3hit = bars[3];
        gui.healthbar_4hit = bars[4];
        gui.healthbar_5hit = bars[5];
        gui.healthbar_6hit = bars[6];
    }

    private static void BuildWarmUpLabel(LevelParts parts)
    {
        var gui = parts.Controller!;
        var label = Ui.Label("WarmUpTimerText", parts.Hud!.transform, "3", 96f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0.5f, 0, 80, 600, 140);
        gui.WarmUpTimerText = label;
        gui.WarmUpTimerTextObject = label.gameObject;
        label.gameObject.SetActive(false);
    }

    /// <summary>The pause popup: a full-screen dimmer with a fade, a resume button and a menu button; hidden in play.</summary>
    public static void BuildPausePopup(LevelParts parts)
    {
        var gui = parts.Controller!;
        var popup = Ui.Panel("PopupMenu", (parts.Overlay ?? parts.Hud)!.transform, new Color(0f, 0f, 0f, 0.55f), sliced: false);
        popup.Rect().Stretch();
        var group = popup.AddComponent<CanvasGroup>();
        // At alpha 0 the popup stays invisible even when activated; the alpha must be raised as
        // well.
        group.alpha = 0f;
        var box = Ui.Panel("PopupMenu_Box", popup.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 460, 300);
        Ui.Label("PopupMenu_Title", box.transform, "PAUSED", 44f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -30, 420, 60);
        var resume = Ui.Button("PopupMenu_Resume", box.transform, "RESUME", Ui.ButtonColor, Engine.Input.Key.P, 28f).At(0.5f, 0f, -105, 40, 190, 80);
        resume.AddClick(gui.ExitPauseGame);
        // Key.None leaves MENU without a shortcut, unlike RESUME on P.
        var menu = Ui.Button("PopupMenu_MainMenu", box.transform, "MENU", Ui.ButtonAltColor, Engine.Input.Key.None, 28f).At(0.5f, 0f, 105, 40, 190, 80);
        menu.AddClick(gui.GoToMainMenu);
        gui.PopupMenu = popup;
        gui.fadeCanvasGroup = group;
        popup.SetActive(false);
    }

    /// <summary>The tutorial's finish: no clock, marks the tutorial done and opens level 1.</summary>
    public static void BuildTutorialFinish(LevelParts parts, Vector3 finish, float yaw)
    {
        // The trigger goes on the gate's own object, beside its collider. Services and footsteps
        // are read once, so set them in parts before this call.
        var t = LineGate(parts, "FinishLine", finish, yaw, Looks.FinishSign).gameObject.AddComponent<trigger_firstLevel>();
        t._GPautentication = parts.GameServices;
        t._audioFootsteps = parts.Footsteps;
    }
}
