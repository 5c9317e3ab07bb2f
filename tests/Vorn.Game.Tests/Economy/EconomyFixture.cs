using Vorn.Engine.Core;
using Vorn.Engine.Device;
using Vorn.Engine.Storage;
using Vorn.Game.Hero;
using Vorn.Game.Services;
using Vorn.Game.Shell;
using Vorn.Game.Tests.Harness;

namespace Vorn.Game.Tests.Economy;

/// <summary>A harnessed scene with a given save and a manual device clock, and the moves a dying hero makes.</summary>
internal static class EconomyFixture
{
    public static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public static GameHarness Start(string scene, Action<IKeyValueStore>? seed = null, ManualDeviceClock? clock = null, IKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        seed?.Invoke(store);
        return new GameHarness(scene, store, clock: clock ?? new ManualDeviceClock(Noon), beforeBoot: ctx =>
        {
            using (ctx.Enter()) Analytics.isBackendInit = true;
        });
    }

    public static GUIscript2 Gui(this GameHarness h) => h.Find<GUIscript2>();

    public static ManualDeviceClock Clock(this GameHarness h) => (ManualDeviceClock)h.Context.Device.Clock;

    /// <summary>Bullets on the hero, as the enemies deliver them (0.5 each).</summary>
    public static void Bullets(this GameHarness h, int n)
    {
        var hero = h.Obj("Vorn");
        h.Do(() =>
        {
            for (int i = 0; i < n; i++) hero.BroadcastMessage("Vorn_Hit");
        });
    }

    /// <summary>Twelve bullets, then the fall until the death panel shows.</summary>
    public static void Die(this GameHarness h)
    {
        h.Bullets(12);
        if (!h.Until(() => h.Gui().isVornDead, 300)) throw new InvalidOperationException("the hero did not die");
    }

    public static float HeroHits(this GameHarness h) => h.Find<animationsVorn>().hitVornNumber;

    public static float TimeScale(this GameHarness h) => h.Read(() => Time.timeScale);

    public static int Gold(this GameHarness h) => h.Read(() => GUIscript2.score);

    public static bool Shown(this GameHarness h, string name) => h.Obj(name).activeInHierarchy;

    public static int Count(this GameHarness h, string analyticsEvent) => h.Read(() => Analytics.Events.Count(e => e == analyticsEvent));

    /// <summary>Runs the continue countdown to its end; returns its labels in order.</summary>
    public static List<string> Countdown(this GameHarness h)
    {
        var gui = h.Gui();
        var labels = new List<string>();
        while (gui.WarmUpSystem && labels.Count < 400)
        {
            h.Frames(1);
            labels.Add(gui.textTimeWarmUp);
        }
        return labels;
    }

    /// <summary>The panels of a death that must all be gone once play resumes.</summary>
    public static readonly string[] DeathPanels = { "PopupMenu_VornDead", "HeartNcounter", "PopupMenu_Retry", "PopupMenu_MoreLives", "PopupMenu_Shop" };
}
