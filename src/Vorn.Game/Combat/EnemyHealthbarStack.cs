using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.UI;

namespace Vorn.Game.Combat;

/// <summary>
/// Keeps the enemies' HUD health bars apart: after every frame's updates it lays out the bars that
/// are showing one under the other, in the order the enemies were built, so two bars shown at once
/// (two enemies engaging together, or the others coming back after a kill) never cover each other.
/// A bar on its own sits in the first slot.
/// </summary>
public sealed class EnemyHealthbarStack : Component
{
    /// <summary>Where the first bar sits: its anchored position under the top edge.</summary>
    public Vector2 firstSlot = new(0f, Scenes.LevelKit.EnemyBarTop);
    /// <summary>Distance from one slot to the next, downwards.</summary>
    public float spacing = 90f;

    private readonly List<RectTransform> bars = new();

    public void Add(RectTransform bar) => bars.Add(bar);

    /// <summary>Bars in build order (removed ones are dropped).</summary>
    public IReadOnlyList<RectTransform> Bars => bars;

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        bars.RemoveAll(b => b.IsDestroyed);
        int slot = 0;
        foreach (var b in bars)
        {
            if (!b.gameObject.activeInHierarchy) continue;
            var at = firstSlot - new Vector2(0f, spacing * slot++);
            if (b.anchoredPosition != at) b.anchoredPosition = at;
        }
    }
}
