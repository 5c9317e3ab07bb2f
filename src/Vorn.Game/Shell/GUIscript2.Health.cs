using Vorn.Engine.Rendering;
using Vorn.Engine.UI;

namespace Vorn.Game.Shell;

/// <summary>The hero's health bar on the HUD, redrawn from his hit count.</summary>
public sealed partial class GUIscript2
{
    public Image? healthbar;
    public Texture? healthbar_0hit, healthbar_1hit, healthbar_2hit, healthbar_3hit, healthbar_4hit, healthbar_5hit, healthbar_6hit;

    /// <summary>
    /// Shows the bar for a hit count. The hero's animation sends its count as a float in steps of
    /// 0.5 and 2; the bar takes the whole part (0.5 → 0, 5.5 → 5), so it moves one step every two
    /// bullets. A negative count changes nothing. Six and more show the last picture and start the
    /// death.
    /// </summary>
    public void Healthbar(float hitVornNumber)
    {
        if (loadedLevelID == 0 || hitVornNumber < 0f) return;
        int n = (int)hitVornNumber;
        var sprite = n switch
        {
            0 => healthbar_0hit,
            1 => healthbar_1hit,
            2 => healthbar_2hit,
            3 => healthbar_3hit,
            4 => healthbar_4hit,
            5 => healthbar_5hit,
            _ => healthbar_6hit,
        };
        if (sprite != null && healthbar != null) healthbar.sprite = sprite;
        if (n >= 6) VornDead();
    }
}
