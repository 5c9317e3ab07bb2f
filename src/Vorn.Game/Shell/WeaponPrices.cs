using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>The gold prices of the three weapons sold in the shop, as the running game is configured (vorn.json).</summary>
public static class WeaponPrices
{
    public static (int Shotgun, int Minigun, int Howitzer) Current
    {
        get
        {
            var shop = VornConfig.Current.Shop;
            return (shop.CostShotgun, shop.CostMinigun, shop.CostRpg7);
        }
    }
}
