namespace Vorn.Game.Shell;

/// <summary>The gold prices of the three weapons sold in the shop, as the running game is configured.</summary>
public static class WeaponPrices
{
    public static (int Shotgun, int Minigun, int Howitzer) Current => (150, 250, 350);
}
