using Vorn.Engine.Input;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;

namespace Vorn.Game.Tests.Shell;

/// <summary>Small helpers for driving the game controller of a harnessed scene.</summary>
internal static class ShellFixture
{
    public static GameHarness Start(string scene, Action<IKeyValueStore>? seed = null, bool analytics = true)
    {
        var store = new MemoryKeyValueStore();
        seed?.Invoke(store);
        return new GameHarness(scene, store, beforeBoot: ctx =>
        {
            if (analytics) using (ctx.Enter()) Analytics.isBackendInit = true;
        });
    }

    public static GUIscript2 Gui(this GameHarness h) => h.Find<GUIscript2>();

    /// <summary>Holds the back key for a frame and lets it go: the controller sees it released in the second frame.</summary>
    public static void BackKey(this GameHarness h)
    {
        h.Input.HoldKey(Key.Escape);
        h.Frames(1);
        h.Input.ReleaseKey(Key.Escape);
        h.Frames(1);
    }

    /// <summary>From the main menu: PLAY opens the weapons panel, its play button (the gun on a fresh save) the level choice.</summary>
    public static void OpenLevelChoice(this GameHarness h)
    {
        h.Tap("Menu_Play");
        h.Tap("Weapon_BuyPlay");
    }

    public static float TimeScale(this GameHarness h) => h.Read(() => Time.timeScale);

    public static IReadOnlyList<string> Events(this GameHarness h) => h.Read(() => Analytics.Events.ToArray());

    public static int Count(this IReadOnlyList<string> events, string name) => events.Count(e => e == name);

    public static float Alpha(this GameHarness h) => h.Get<CanvasGroup>("PopupMenu").alpha;
}
