using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Hero;

/// <summary>
/// Shows the weapon in play on the hero, from the stored play keys (the first present wins; the
/// gun, stored, when none is). In the menu it also marks that weapon's tab in the weapons panel.
/// </summary>
public sealed class instWeapon : Component
{
    public GameObject? weapon_gun, weapon_rifle, weapon_shotgun, weapon_minigun, weapon_howitzer;
    public GUIscript2? _GUIscript2_;
    public int levelIDweapon;

    /// <summary>Index of the weapon shown (gun 0 … howitzer 4).</summary>
    public int shown;

    protected override void Start()
    {
        levelIDweapon = gameObject.scene.buildIndex;
        int w = GUIscript2.WeaponInPlay();
        if (w < 0)
        {
            Prefs.SetExclusive(StoredKeys.WeaponGunPlay, StoredKeys.WeaponGunPlayText, StoredKeys.WeaponPlayGroup);
            w = GUIscript2.Gun;
        }
        Show(w);
        // The weapon in play is the tab the weapons panel opens on, so its button acts on what it shows.
        if (levelIDweapon == 0) _GUIscript2_?.HighlightWeapon(w);
    }

    /// <summary>Shows the stored weapon in play again (after the player chose another).</summary>
    public void ShowStored()
    {
        int w = GUIscript2.WeaponInPlay();
        Show(w < 0 ? GUIscript2.Gun : w);
    }

    private void Show(int w)
    {
        shown = w;
        GameObject?[] all = [weapon_gun, weapon_rifle, weapon_shotgun, weapon_minigun, weapon_howitzer];
        for (int i = 0; i < all.Length; i++) all[i]?.SetActive(i == w);
    }
}
