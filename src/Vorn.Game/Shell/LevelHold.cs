using Vorn.Engine.Core;

namespace Vorn.Game.Shell;

/// <summary>
/// While a card of the overlay takes the player's input over a level (an interstitial or a
/// rewarded video, the game service's screens), the level's world is held: its clock, the hero,
/// the enemies and their fire, its cutscenes, routines and sounds stand still, and resume exactly
/// where they were when the card closes. A player watching an ad loses no health, time or place.
/// The card itself runs on (it is on the overlay, outside the level), and so does the autoplay
/// bot that answers it. The menu is never held.
/// </summary>
public static class LevelHold
{
    /// <summary>Whether the running scene's world is held this frame.</summary>
    public static bool Holds(Scene scene)
    {
        if (scene.buildIndex < 1) return false;
        var context = scene.Context;
        if (!context.Services.OverlayBlocking) return false;
        // A level being left goes on under the card: the next scene loads behind it (the
        // interstitial that opening a level shows covers the load).
        if (context.Scenes.IsLoading) return false;
        var gui = GUIscript2.Instance;
        if (gui != null && !gui.IsDestroyed && gui.gameObject.scene == scene && gui.LoadingScreen is { } loading && loading.activeInHierarchy) return false;
        return true;
    }
}
