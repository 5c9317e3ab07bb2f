using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Services;

namespace Vorn.Game.Shell;

/// <summary>
/// The weapons panel (a tab per weapon, one buy-or-play button) and the gold shop's tabs and
/// uniforms. Every choice and unlock is a stored key; the level-start components read them.
/// </summary>
public sealed partial class GUIscript2
{
    public const int Gun = 0, Rifle = 1, Shotgun = 2, Minigun = 3, Howitzer = 4;

    /// <summary>One weapon's keys and texts, in the order gun, rifle, shotgun, minigun, howitzer.</summary>
    public sealed record WeaponEntry(string Name, string TabKey, string TabText, string PlayKey, string PlayText,
        string? OwnedKey, string? OwnedText, string PlayEvent, string Achievement);

    public static readonly WeaponEntry[] WeaponTable =
    {
        new("gun", StoredKeys.WeaponGun, StoredKeys.WeaponGunText, StoredKeys.WeaponGunPlay, StoredKeys.WeaponGunPlayText, null, null, "game_weapon_pistol", ""),
        new("rifle", StoredKeys.WeaponRifle, StoredKeys.WeaponRifleText, StoredKeys.WeaponRiflePlay, StoredKeys.WeaponRiflePlayText,
            StoredKeys.WeaponRiflePurchased, StoredKeys.WeaponRiflePurchasedText, "game_weapon_machinegun", "Achievement_Rifle_Unlocked"),
        new("shotgun", StoredKeys.WeaponShotgun, StoredKeys.WeaponShotgunText, StoredKeys.WeaponShotgunPlay, StoredKeys.WeaponShotgunPlayText,
            StoredKeys.WeaponShotgunPurchased, StoredKeys.WeaponShotgunPurchasedText, "game_weapon_shotgun", "Achievement_Shotgun_Unlocked"),
        new("minigun", StoredKeys.WeaponMinigun, StoredKeys.WeaponMinigunText, StoredKeys.WeaponMinigunPlay, StoredKeys.WeaponMinigunPlayText,
            StoredKeys.WeaponMinigunPurchased, StoredKeys.WeaponMinigunPurchasedText, "game_weapon_minigun", "Achievement_Minigun_Unlocked"),
        new("howitzer", StoredKeys.WeaponHowitzer, StoredKeys.WeaponHowitzerText, StoredKeys.WeaponHowitzerPlay, StoredKeys.WeaponHowitzerPlayText,
            StoredKeys.WeaponHowitzerPurchased, StoredKeys.WeaponHowitzerPurchasedText, "game_weapon_rpg7", "Achievement_Howitzer_Unlocked"),
    };

    /// <summary>One uniform's keys and texts, in the order default, green, city, desert, pink.</summary>
    public sealed record UniformEntry(string Name, string WornKey, string SelectText, string VideoText, string? UnlockedKey, string? UnlockedText, string? SelectEvent);

    public static readonly UniformEntry[] UniformTable =
    {
        new("default", StoredKeys.DefaultCamoInstantiate, StoredKeys.DefaultCamoInstantiateText, StoredKeys.DefaultCamoInstantiateText, null, null, null),
        new("green", StoredKeys.GreenCamoInstantiate, StoredKeys.GreenCamoInstantiateText, StoredKeys.GreenCamoInstantiateText,
            StoredKeys.GreenCamoPurchased, StoredKeys.GreenCamoPurchasedText, "game_uniform_green"),
        new("city", StoredKeys.CityCamoInstantiate, StoredKeys.CityCamoInstantiateText, StoredKeys.CityCamoInstantiateVideoText,
            StoredKeys.CityCamoPurchased, StoredKeys.CityCamoPurchasedText, "game_uniform_city"),
        new("desert", StoredKeys.DesertCamoInstantiate, StoredKeys.DesertCamoInstantiateText, StoredKeys.DesertCamoInstantiateText,
            StoredKeys.DesertCamoPurchased, StoredKeys.DesertCamoPurchasedText, "game_uniform_desert"),
        new("pink", StoredKeys.PinkCamoInstantiate, StoredKeys.PinkCamoInstantiateText, StoredKeys.PinkCamoInstantiateText,
            StoredKeys.PinkCamoPurchased, StoredKeys.PinkCamoPurchasedText, "game_uniform_pink"),
    };

    private static readonly (string Key, string Text, string Event)[] ShopTabs =
    {
        (StoredKeys.ShopGold, StoredKeys.ShopGoldText, "panel_shop_gold"),
        (StoredKeys.ShopOthers, StoredKeys.ShopOthersText, "panel_shop_others"),
        (StoredKeys.ShopUniforms, StoredKeys.ShopUniformsText, "panel_shop_uniforms"),
    };

    // Gold prices, configured per scene.
    public int cost_shotgun = 150;
    public int cost_minigun = 250;
    public int cost_rpg7 = 350;

    // The weapons panel.
    public GameObject? weapon_gun_menu, weapon_rifle_menu, weapon_shotgun_menu, weapon_minigun_menu, weapon_howitzer_menu;
    public Image? button_weapon_gun, button_weapon_rifle, button_weapon_shotgun, button_weapon_minigun, button_weapon_howitzer;
    /// <summary>Image of a selected tab or button.</summary>
    public Texture? button_weapon_selection_red;
    /// <summary>Image of an unselected tab or button.</summary>
    public Texture? button_weapon_selection_green;
    /// <summary>Tints that go with the two selection images.</summary>
    public Color selection_red_color = new(0.78f, 0.18f, 0.12f, 0.95f), selection_green_color = new(0.16f, 0.36f, 0.22f, 0.92f);
    /// <summary>The buy-or-play button and its caption.</summary>
    public Image? button_buy_weapon;
    public Text? button_buy_weapon_text;
    public Texture? button_buy_play, button_buy_10, button_buy_150, button_buy_250, button_buy_350;
    /// <summary>Tints of the buy-or-play button when it plays and when it buys.</summary>
    public Color buy_play_color = new(0.16f, 0.45f, 0.22f, 0.95f), buy_price_color = new(0.72f, 0.52f, 0.10f, 0.95f);

    // The gold shop.
    public GameObject? shop_gold_menu, shop_others_menu, shop_uniforms_menu;
    public Image? button_shop_gold, button_shop_others, button_shop_uniforms;
    public Image? button_shop_uniform_default, button_shop_uniform_green, button_shop_uniform_city, button_shop_uniform_desert, button_shop_uniform_pink;
    public GameObject? shop_button_uniform_green, shop_button_uniform_city, shop_button_uniform_desert, shop_button_uniform_pink;
    public GameObject? shop_text_uniform_green, shop_text_uniform_city, shop_text_uniform_desert, shop_text_uniform_pink;
    /// <summary>The game-services object; weapon achievements are sent to it as named messages.</summary>
    public GameObject? _GPautenticationWeapons;

    /// <summary>Called after a uniform is chosen or unlocked, so a figure in the scene can put it on.</summary>
    public event Action? UniformChanged;

    /// <summary>Called after a weapon was put into play.</summary>
    public event Action? WeaponPlayChanged;

    private GameObject?[] WeaponPreviews => [weapon_gun_menu, weapon_rifle_menu, weapon_shotgun_menu, weapon_minigun_menu, weapon_howitzer_menu];
    private Image?[] WeaponTabs => [button_weapon_gun, button_weapon_rifle, button_weapon_shotgun, button_weapon_minigun, button_weapon_howitzer];
    private Image?[] UniformButtons => [button_shop_uniform_default, button_shop_uniform_green, button_shop_uniform_city, button_shop_uniform_desert, button_shop_uniform_pink];
    private GameObject?[] UniformSelects => [null, shop_button_uniform_green, shop_button_uniform_city, shop_button_uniform_desert, shop_button_uniform_pink];
    private GameObject?[] UniformCaptions => [null, shop_text_uniform_green, shop_text_uniform_city, shop_text_uniform_desert, shop_text_uniform_pink];

    /// <summary>The configured gold price of a weapon; the gun costs nothing and the rifle is unlocked by a video (0).</summary>
    public int PriceOf(int weapon) => weapon switch
    {
        Shotgun => cost_shotgun,
        Minigun => cost_minigun,
        Howitzer => cost_rpg7,
        _ => 0,
    };

    /// <summary>Whether the weapon is owned (the gun always is).</summary>
    public static bool IsOwned(int weapon) => WeaponTable[weapon].OwnedKey is not { } k || Prefs.HasKey(k);

    /// <summary>The highlighted weapon (the first stored tab key in table order), or -1.</summary>
    public static int HighlightedWeapon()
    {
        for (int i = 0; i < WeaponTable.Length; i++)
            if (Prefs.HasKey(WeaponTable[i].TabKey)) return i;
        return -1;
    }

    /// <summary>The weapon in play (the first stored play key in table order), or -1.</summary>
    public static int WeaponInPlay()
    {
        for (int i = 0; i < WeaponTable.Length; i++)
            if (Prefs.HasKey(WeaponTable[i].PlayKey)) return i;
        return -1;
    }

    // ---- weapon tabs ----

    public void Weapon_Gun() => WeaponTab(Gun);
    public void Weapon_Rifle() => WeaponTab(Rifle);
    public void Weapon_Shotgun() => WeaponTab(Shotgun);
    public void Weapon_Minigun() => WeaponTab(Minigun);
    public void Weapon_Howitzer() => WeaponTab(Howitzer);

    private void WeaponTab(int w)
    {
        HighlightWeapon(w);
        Audio_Menu_Tick();
    }

    public void Weapon_Gun_Button() => HighlightWeapon(Gun);
    public void Weapon_Rifle_Button() => HighlightWeapon(Rifle);
    public void Weapon_Shotgun_Button() => HighlightWeapon(Shotgun);
    public void Weapon_Minigun_Button() => HighlightWeapon(Minigun);
    public void Weapon_Howitzer_Button() => HighlightWeapon(Howitzer);

    /// <summary>
    /// Marks weapon <paramref name="w"/> as the highlighted tab: its stored tab key, its preview,
    /// its tab image and the buy-or-play button. The stored tab and the tab on screen are one and
    /// the same, so the button always acts on the weapon the panel shows.
    /// </summary>
    public void HighlightWeapon(int w)
    {
        var e = WeaponTable[w];
        Prefs.SetExclusive(e.TabKey, e.TabText, StoredKeys.WeaponHighlightGroup);
        var previews = WeaponPreviews;
        for (int i = 0; i < previews.Length; i++) previews[i]?.SetActive(i == w);
        var tabs = WeaponTabs;
        for (int i = 0; i < tabs.Length; i++) MarkSelected(tabs[i], i == w);
        RefreshBuyButton(w);
    }

    /// <summary>Shows play for an owned weapon, otherwise its price (the rifle: its video).</summary>
    private void RefreshBuyButton(int w)
    {
        bool owned = IsOwned(w);
        if (button_buy_weapon != null)
        {
            button_buy_weapon.sprite = owned ? button_buy_play ?? button_buy_weapon.sprite : PriceImage(w) ?? button_buy_weapon.sprite;
            button_buy_weapon.color = owned ? buy_play_color : buy_price_color;
        }
        if (button_buy_weapon_text != null)
            button_buy_weapon_text.text = owned ? "PLAY" : w == Rifle ? "WATCH VIDEO" : "BUY " + PriceOf(w).ToString(CultureInfo.InvariantCulture);
    }

    private Texture? PriceImage(int w) => w switch
    {
        Rifle => button_buy_10,
        Shotgun => button_buy_150,
        Minigun => button_buy_250,
        Howitzer => button_buy_350,
        _ => button_buy_play,
    };

    /// <summary>Whether the buy-or-play button shows play.</summary>
    public bool BuyButtonPlays => HighlightedWeapon() is int w && w >= 0 && IsOwned(w);

    private void MarkSelected(Image? image, bool selected)
    {
        if (image == null) return;
        var sprite = selected ? button_weapon_selection_red : button_weapon_selection_green;
        if (sprite != null) image.sprite = sprite;
        image.color = selected ? selection_red_color : selection_green_color;
    }

    /// <summary>Whether a tab or button image shows the selected look.</summary>
    public bool IsMarkedSelected(Image? image) => image != null && image.color == selection_red_color;

    public void Weapon_Button_Highlighter() => Weapon_Gun();

    // ---- buy or play ----

    /// <summary>The buy-or-play button: acts on the highlighted weapon.</summary>
    public void Weapon_Button_Buy_Selector()
    {
        Audio_Menu_Tick();
        switch (HighlightedWeapon())
        {
            case Gun: Weapon_Gun_Buy(); break;
            case Rifle: Weapon_Rifle_Buy(); break;
            case Shotgun: Weapon_Shotgun_Buy(); break;
            case Minigun: Weapon_Minigun_Buy(); break;
            case Howitzer: Weapon_Howitzer_Buy(); break;
        }
    }

    public void Weapon_Gun_Buy() => PlayWeapon(Gun);

    public void Weapon_Rifle_Buy()
    {
        if (IsOwned(Rifle)) PlayWeapon(Rifle);
        else ShowRewardedAd_Rifle();
    }

    public void Weapon_Shotgun_Buy() => BuyWithGold(Shotgun);
    public void Weapon_Minigun_Buy() => BuyWithGold(Minigun);
    public void Weapon_Howitzer_Buy() => BuyWithGold(Howitzer);

    /// <summary>
    /// An owned weapon goes into play; otherwise, with enough gold, it is bought (the owned key and
    /// the new balance in one write) and the button turns to play; with too little gold the gold
    /// shop opens and returns here when closed.
    /// </summary>
    private void BuyWithGold(int w)
    {
        if (IsOwned(w))
        {
            PlayWeapon(w);
            return;
        }
        int price = PriceOf(w);
        if (score >= price)
        {
            Audio_Menu_Purchase();
            var e = WeaponTable[w];
            SpendGoldWith(price, e.OwnedKey!, e.OwnedText!);
            _GPautenticationWeapons?.SendMessage(e.Achievement);
            RefreshBuyButton(w);
            return;
        }
        PopupMenu_Weapons?.SetActive(false);
        PopupMenu_Shop?.SetActive(true);
        setShopTween();
        ImInShop();
        wasInWeaponShop = true;
    }

    /// <summary>Takes <paramref name="price"/> gold and writes the owned mark in the same store write.</summary>
    private static void SpendGoldWith(int price, string ownedKey, string ownedText)
    {
        var batch = new StoreBatch().SetString(ownedKey, ownedText);
        ChangeScore(-price, batch);
        Prefs.Write(batch);
    }

    /// <summary>The rifle video was watched: the rifle is owned.</summary>
    public void WatchedVideoAd_Rifle()
    {
        Prefs.SetString(StoredKeys.WeaponRiflePurchased, StoredKeys.WeaponRiflePurchasedText);
        _GPautenticationWeapons?.SendMessage(WeaponTable[Rifle].Achievement);
        int shown = HighlightedWeapon();
        RefreshBuyButton(shown >= 0 ? shown : Rifle);
    }

    /// <summary>Confirms play with the highlighted weapon (when owned) and opens the level choice.</summary>
    public void Weapon_Button_Play_Selector()
    {
        int w = HighlightedWeapon();
        PlayWeapon(w >= 0 ? w : Gun);
    }

    private void PlayWeapon(int w)
    {
        setWeaponsDismiss();
        PopupMenu_LevelChoose?.SetActive(true);
        SetUnlockedLevels();
        setGoldBackgroundTweenDismiss();
        Weapon_Play_Saver(w);
        PopupMenu_Return_Button?.SetActive(true);
        ImInChooseLevel();
    }

    /// <summary>Stores the highlighted weapon as the one taken into the levels, if it is owned.</summary>
    public void Weapon_Play_Saver()
    {
        int w = HighlightedWeapon();
        if (w >= 0) Weapon_Play_Saver(w);
    }

    /// <summary>Stores weapon <paramref name="w"/> as the one taken into the levels; a weapon not owned is never stored.</summary>
    public void Weapon_Play_Saver(int w)
    {
        if (w < 0 || w >= WeaponTable.Length || !IsOwned(w)) return;
        var e = WeaponTable[w];
        Prefs.SetExclusive(e.PlayKey, e.PlayText, StoredKeys.WeaponPlayGroup);
        Analytics.Log(e.PlayEvent);
        WeaponPlayChanged?.Invoke();
    }

    // ---- gold shop tabs ----

    public void Shop_Gold() => ShopTab(0);
    public void Shop_Others() => ShopTab(1);
    public void Shop_Uniforms() => ShopTab(2);

    public void Shop_Gold_Button() => MarkShopTab(0);
    public void Shop_Others_Button() => MarkShopTab(1);
    public void Shop_Uniforms_Button() => MarkShopTab(2);

    private void ShopTab(int t)
    {
        var (key, text, ev) = ShopTabs[t];
        Prefs.SetExclusive(key, text, StoredKeys.ShopTabGroup);
        GameObject?[] contents = [shop_gold_menu, shop_others_menu, shop_uniforms_menu];
        for (int i = 0; i < contents.Length; i++) contents[i]?.SetActive(i == t);
        MarkShopTab(t);
        if (t == 2) Shop_Uniform_Button_Highlighter();
        Audio_Menu_Tick();
        Analytics.Log(ev);
    }

    private void MarkShopTab(int t)
    {
        Image?[] buttons = [button_shop_gold, button_shop_others, button_shop_uniforms];
        for (int i = 0; i < buttons.Length; i++) MarkSelected(buttons[i], i == t);
    }

    // ---- uniforms ----

    public void Shop_Uniform_Button_Check_Unlocked()
    {
        var selects = UniformSelects;
        var captions = UniformCaptions;
        for (int u = 1; u < UniformTable.Length; u++)
        {
            if (!Prefs.HasKey(UniformTable[u].UnlockedKey!)) continue;
            selects[u]?.SetActive(true);
            captions[u]?.SetActive(false);
        }
    }

    public void Shop_Uniform_Button_Highlighter()
    {
        Shop_Uniform_Button_Check_Unlocked();
        int worn = WornUniform();
        // With no worn key the hero wears the default uniform, and its card says so.
        if (worn < 0)
        {
            MarkUniform(0);
            return;
        }
        MarkUniform(worn);
        if (worn > 0)
        {
            UniformSelects[worn]?.SetActive(true);
            UniformCaptions[worn]?.SetActive(false);
        }
    }

    /// <summary>The worn uniform (the first stored worn key in table order), or -1 when none is stored.</summary>
    public static int WornUniform()
    {
        for (int u = 0; u < UniformTable.Length; u++)
            if (Prefs.HasKey(UniformTable[u].WornKey)) return u;
        return -1;
    }

    private void MarkUniform(int u)
    {
        var buttons = UniformButtons;
        for (int i = 0; i < buttons.Length; i++) MarkSelected(buttons[i], i == u);
    }

    public void Uniform_Default_Camo_Button()
    {
        Prefs.SetExclusive(StoredKeys.DefaultCamoInstantiate, StoredKeys.DefaultCamoInstantiateText, StoredKeys.UniformGroup);
        Shop_Uniform_Button_Highlighter();
        Audio_Menu_Tick();
        UniformChanged?.Invoke();
    }

    public void Uniform_Green_Camo_Button() => UniformButton(1);
    public void Uniform_City_Camo_Button() => UniformButton(2);
    public void Uniform_Desert_Camo_Button() => UniformButton(3);
    public void Uniform_Pink_Camo_Button() => UniformButton(4);

    private void UniformButton(int u)
    {
        var e = UniformTable[u];
        if (!Prefs.HasKey(e.UnlockedKey!))
        {
            RequestUniformVideo(u);
            return;
        }
        MarkUniform(u);
        Prefs.SetExclusive(e.WornKey, e.SelectText, StoredKeys.UniformGroup);
        Audio_Menu_Tick();
        Analytics.Log(e.SelectEvent!);
        UniformChanged?.Invoke();
    }

    private void RequestUniformVideo(int u)
    {
        switch (u)
        {
            case 1: ShowRewardedAd_CamoGreen(); break;
            case 2: ShowRewardedAd_CamoCity(); break;
            case 3: ShowRewardedAd_CamoDesert(); break;
            default: ShowRewardedAd_CamoPink(); break;
        }
    }

    public void WatchedVideoAd_GreenCamo() => UniformVideoWatched(1);
    public void WatchedVideoAd_CityCamo() => UniformVideoWatched(2);
    public void WatchedVideoAd_DesertCamo() => UniformVideoWatched(3);
    public void WatchedVideoAd_PinkCamo() => UniformVideoWatched(4);

    /// <summary>A uniform video was watched: the uniform is unlocked and worn at once.</summary>
    private void UniformVideoWatched(int u)
    {
        var e = UniformTable[u];
        UniformSelects[u]?.SetActive(true);
        UniformCaptions[u]?.SetActive(false);
        Prefs.SetString(e.UnlockedKey!, e.UnlockedText!);
        Prefs.SetExclusive(e.WornKey, e.VideoText, StoredKeys.UniformGroup);
        Shop_Uniform_Button_Highlighter();
        UniformChanged?.Invoke();
    }

    // ---- the new-item marker ----

    public void Shop_Button_NewItem()
    {
        Prefs.SetString(StoredKeys.CheckedNewsInShop, StoredKeys.CheckedNewsInShopText);
        if (shop_newItem != null) GameObject.Destroy(shop_newItem);
        shop_newItem = null;
    }
}
