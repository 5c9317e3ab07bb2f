using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Combat;

/// <summary>The hero's weapon in play, read from the stored weapon keys.</summary>
public static class Weapons
{
    public const int Gun = 0, Rifle = 1, Shotgun = 2, Minigun = 3, Howitzer = 4;

    /// <summary>The weapon keys in the order the shot and bar tables are tested.</summary>
    public static readonly string[] PlayKeys =
        { StoredKeys.WeaponGunPlay, StoredKeys.WeaponRiflePlay, StoredKeys.WeaponShotgunPlay, StoredKeys.WeaponMinigunPlay, StoredKeys.WeaponHowitzerPlay };

    /// <summary>
    /// Which weapons are in play. With no key stored the hero carries the gun: it is what the level
    /// loadout stores when none is present, and without it no tap could ever hurt an enemy.
    /// </summary>
    public static bool[] InPlay()
    {
        var r = new bool[PlayKeys.Length];
        InPlay(r);
        return r;
    }

    /// <summary>As <see cref="InPlay()"/>, into <paramref name="into"/> (one flag per weapon), without allocating.</summary>
    public static void InPlay(Span<bool> into)
    {
        bool any = false;
        for (int i = 0; i < PlayKeys.Length; i++) any |= into[i] = Prefs.HasKey(PlayKeys[i]);
        if (!any) into[Gun] = true;
    }
}
