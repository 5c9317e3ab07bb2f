using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.UI;
using Vorn.Game.Shell;

namespace Vorn.Game.Combat;

/// <summary>
/// Keeps the enemies' HUD health bars to their fights and apart. After every frame's updates a bar
/// whose enemy is no longer being fought is put away (a bar belongs to the fight: it shows while
/// its enemy is engaged with the hero and through the fade after the kill, never for an enemy the
/// hero has walked away from or not met yet). While the map is open or the hero is down no bar is
/// drawn; they come back as they were. The bars that are showing are laid out one under the other,
/// in the order the enemies were built, so two bars shown at once (two enemies engaging together,
/// or the others coming back after a kill) never cover each other. A bar on its own sits in the
/// first slot. Where the first slot is depends on the window's shape (<see cref="Scenes.HudTopLayout"/>).
/// </summary>
public sealed class EnemyHealthbarStack : Component
{
    /// <summary>Where the first bar sits: its anchored position under the top edge.</summary>
    public Vector2 firstSlot = new(0f, Scenes.LevelKit.EnemyBarTop);
    /// <summary>Distance from one slot to the next, downwards.</summary>
    public float spacing = 90f;

    private readonly List<RectTransform> bars = new();
    private readonly List<EnemyHealthbar?> owners = new();
    private readonly List<CanvasGroup?> covers = new();

    /// <summary>Adds a bar object; <paramref name="owner"/> is its bar component (on an always-active holder), whose enemy decides when it may show.</summary>
    public void Add(RectTransform bar, EnemyHealthbar? owner = null)
    {
        bars.Add(bar);
        owners.Add(owner);
        covers.Add(owner == null ? null : owner.GetComponent<CanvasGroup>() ?? owner.gameObject.AddComponent<CanvasGroup>());
    }

    /// <summary>Bars in build order (removed ones are dropped).</summary>
    public IReadOnlyList<RectTransform> Bars => bars;

    /// <summary>No bar is drawn now: the map is open or the hero is down.</summary>
    public static bool AllPutAway(GUIscript2? gui) => gui != null && (gui.MapOpen || gui.vornDying || gui.isVornDead);

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        for (int i = bars.Count - 1; i >= 0; i--)
        {
            if (!bars[i].IsDestroyed) continue;
            bars.RemoveAt(i);
            owners.RemoveAt(i);
            covers.RemoveAt(i);
        }
        float alpha = AllPutAway(GUIscript2.Instance) ? 0f : 1f;
        int slot = 0;
        for (int i = 0; i < bars.Count; i++)
        {
            var b = bars[i];
            var owner = owners[i];
            if (owner.Alive() && b.gameObject.activeSelf && !owner!.InFight) b.gameObject.SetActive(false);
            if (covers[i] is { } cover && cover.Alive() && cover.alpha != alpha) cover.alpha = alpha;
            // A hidden bar waits in the first slot, where it will show when its fight starts.
            var at = b.gameObject.activeInHierarchy ? firstSlot - new Vector2(0f, spacing * slot++) : firstSlot;
            if (b.anchoredPosition != at) b.anchoredPosition = at;
        }
    }
}
