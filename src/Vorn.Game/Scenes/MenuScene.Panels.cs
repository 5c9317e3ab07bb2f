/*
 * Assembles the menu's panels from code and stores their handles in GUIscript2, whose methods
 * serve as most of the click handlers. PanelShell, ButtonRow and CloseButton hold the layout that
 * several panels share, while the weapons and quit panels are laid out by hand. The small
 * components at the end poll gui or static state in Update and write only when something differs,
 * so nobody has to notify them. Parallel arrays tie captions, handlers and images together by
 * index, so their order must stay the same everywhere. Handles are assigned while building, before
 * any method that relies on them is called.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Hero;
using Vorn.Game.Level;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>The menu's panels: weapons, the gold shop with its three tabs, more lives, settings and the quit question.</summary>
public static partial class MenuScene
{
    /// <summary>Weapon tab buttons, in the order gun, rifle, shotgun, minigun, howitzer.</summary>
    public static readonly string[] WeaponTabButtons = { "Weapon_Tab_Gun", "Weapon_Tab_Rifle", "Weapon_Tab_Shotgun", "Weapon_Tab_Minigun", "Weapon_Tab_Howitzer" };

    /// <summary>Uniform cards, in the order default, green, city, desert, pink.</summary>
    public static readonly string[] UniformCards = { "Uniform_Default", "Uniform_Green", "Uniform_City", "Uniform_Desert", "Uniform_Pink" };

    /// <summary>
    /// Follows the order of WeaponTabButtons, and the same index picks the handler in tabOps, the
    /// line in WeaponTabLabels.Blurbs and the model in HeroRig.BuildWeapon. The lower-cased name
    /// also goes into the preview's object name: index 1 gives "weapon_rifle_menu".
    /// </summary>
    private static readonly string[] WeaponNames = { "GUN", "RIFLE", "SHOTGUN", "MINIGUN", "HOWITZER" };

    private static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color BoxColor = new(0.07f, 0.09f, 0.11f, 0.94f);

    /// <summary>
    /// A panel's container with its full-screen dimmer (a tween) and its box (a tween), both hidden
    /// at first, and the box's close button in its top right corner when <paramref name="close"/> names one.
    /// </summary>
    private static (GameObject Root, UITween Panel, UITween Content) PanelShell(Transform root, string name, string title, float w, float h, Vector2? at = null,
        (string Name, Action Click)? close = null)
    {
        // The container itself stays active here; only the dimmer and the box are hidden. A
        // component placed on the container, such as MoreLivesWatcher, can therefore keep updating
        // while the panel is closed.
        var container = Ui.Node(name, root);
        container.Rect().Stretch();
        var dim = Ui.Panel(name + "_Dim", container.transform, DimColor, sliced: false);
        dim.Rect().Stretch();
        var panel = dim.AddComponent<UITween>();
        // Without a position from the caller the box sits 10 units below the middle of the screen.
        var box = Ui.Panel(name + "_Box", container.transform, BoxColor).At(0.5f, 0.5f, at?.X ?? 0, at?.Y ?? -10, w, h);
        var content = box.AddComponent<UITween>();
        content.slideFrom = new Vector2(0, -40);
        // Clear of the close button in the top right corner.
        Ui.Label(name + "_Title", box.transform, title, 40f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -40, MathF.Min(w - 180, 400), 56);
        // This pattern does not match null, so a panel that passes no close entry simply gets no
        // button.
        if (close is var (closeName, onClose)) CloseButton(closeName, box.transform, onClose);
        dim.SetActive(false);
        box.SetActive(false);
        return (container, panel, content);
    }

    /// <summary>
    /// A row of buttons centred under the box's top edge, <paramref name="step"/> apart: the tabs
    /// and the choices that light up the one in use. Gives back their images, in order.
    /// </summary>
    private static Image[] ButtonRow(Transform box, float y, float step, float w, float h, params (string Name, string Caption, Action Click)[] buttons)
    {
        var images = new Image[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Dividing by 2f keeps the row centred for even counts too: three buttons with step
            // 250 land at -250, 0 and 250, two would land at -125 and 125. With integer division
            // two buttons would land at 0 and 250.
            var b = Ui.Button(buttons[i].Name, box, buttons[i].Caption, Ui.ButtonColor, Key.None, 24f).At(0.5f, 1f, (i - (buttons.Length - 1) / 2f) * step, y, w, h);
            b.AddClick(buttons[i].Click);
            // Relies on Ui.Button putting the Image on the button's own object; if it sat on a
            // child, a null would slip into the array unnoticed.
            images[i] = b.GetComponent<Image>()!;
        }
        return images;
    }

    /// <summary>A close that walks back one panel, while the panel is the current one.</summary>
    private static Action BackWhile(GUIscript2 gui, Func<bool> current) => () =>
    {
        // The test runs at the click, not when the panel is built. Without it, a click arriving
        // after the panel stopped being current would make WhereIam step back from some other
        // panel.
        if (current()) gui.WhereIam();
    };

    private static Button CloseButton(string name, Transform box, Action onClick)
    {
        var b = Ui.Button(name, box, "X", Ui.ButtonAltColor, Key.None, 30f).At(1f, 1f, -22, -22, 56, 56);
        b.AddClick(onClick);
        return b;
    }

    // ---- weapons ----

    private static void BuildWeaponsPanel(Transform root, Transform camera, GUIscript2 gui)
    {
        // Built without PanelShell because this panel has no dimmer: it is a header bar plus a box
        // at the right, and the view between them stays clear for the turning weapon previews.
        var container = Ui.Node("PopupMenu_Weapons", root);
        container.Rect().Stretch();
        gui.PopupMenu_Weapons = container;

        // The header spans the window's width whatever its shape, so BACK at its left end is always
        // on the screen; the title is centred in the room right of BACK.
        var bar = Ui.Panel("WeaponsPanel", container.transform, BoxColor, sliced: false);
        // The anchors span the parent's full width and a zero sizeDelta.X adds nothing to it. With
        // the pivot at the top, the bar starts 84 units below the screen's top edge and ends at
        // 168.
        var barRect = bar.Rect();
        barRect.anchorMin = new Vector2(0f, 1f);
        barRect.anchorMax = new Vector2(1f, 1f);
        barRect.pivot = new Vector2(0.5f, 1f);
        barRect.anchoredPosition = new Vector2(0f, -84f);
        barRect.sizeDelta = new Vector2(0f, 84f);
        gui.WeaponsPanel = bar.AddComponent<UITween>();
        gui.WeaponsPanel.slideFrom = new Vector2(0, 60);
        // Also stretched, but 220 units narrower than the bar and shifted 90 to the right. On a
        // bar 1280 wide that gives a width of 1060 around 730, so the title runs from 200 to 1260:
        // 200 units free at the left for BACK, 20 at the right. Changing one of the two numbers
        // moves both margins.
        var title = Ui.Label("Weapons_Title", bar.transform, "CHOOSE YOUR WEAPON", 40f, TextAnchor.MiddleCenter, Ui.GoldColor, true).gameObject.Rect();
        title.anchorMin = new Vector2(0f, 0.5f);
        title.anchorMax = new Vector2(1f, 0.5f);
        title.pivot = new Vector2(0.5f, 0.5f);
        title.anchoredPosition = new Vector2(90f, 0f);
        title.sizeDelta = new Vector2(-220f, 60f);
        Ui.Button("Weapons_Back", bar.transform, "BACK", Ui.ButtonAltColor, Key.None, 26f).At(0f, 0.5f, 40, 0, 150, 64).AddClick(() =>
        {
            if (gui.imInWeapons) gui.WhereIam();
        });
        // Only the bar is hidden, and later the box. The container stays active, which the
        // condition that shows the previews also checks.
        bar.SetActive(false);

        var box = Ui.Panel("WeaponsContent", container.transform, BoxColor).At(1f, 0.5f, -40, -76, 470, 500);
        gui.WeaponsContent = box.AddComponent<UITween>();
        gui.WeaponsContent.slideFrom = new Vector2(80, 0);
        var tabs = new Image[5];
        var status = new Text[5];
        // Paired with the tabs by index; an entry out of order would make a tab select a different
        // weapon from the one its caption names.
        Action[] tabOps = { gui.Weapon_Gun, gui.Weapon_Rifle, gui.Weapon_Shotgun, gui.Weapon_Minigun, gui.Weapon_Howitzer };
        for (int i = 0; i < 5; i++)
        {
            // Tabs are 56 high and 64 apart, which leaves a gap of 8. The button's own caption
            // stays empty because the name and the status are separate labels at its two ends.
            var tab = Ui.Button(WeaponTabButtons[i], box.transform, "", Ui.ButtonColor, Key.None, 26f).At(0.5f, 1f, 0, -30 - i * 64, 420, 56);
            Ui.Label("Name", tab.transform, WeaponNames[i], 28f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 0.5f, 24, 0, 220, 50);
            status[i] = Ui.Label("Status", tab.transform, "", 20f, TextAnchor.MiddleRight, Ui.GoldColor, true).At(1f, 0.5f, -24, 0, 180, 40);
            tab.AddClick(tabOps[i]);
            tabs[i] = tab.GetComponent<Image>()!;
        }
        gui.button_weapon_gun = tabs[0];
        gui.button_weapon_rifle = tabs[1];
        gui.button_weapon_shotgun = tabs[2];
        gui.button_weapon_minigun = tabs[3];
        gui.button_weapon_howitzer = tabs[4];
        // Starts empty; WeaponTabLabels fills it with the highlighted weapon's line.
        var blurb = Ui.Label("Weapon_Blurb", box.transform, "", 20f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 0f, 0, 104, 420, 40);
        blurb.wrap = true;
        var buy = Ui.Button("Weapon_BuyPlay", box.transform, "", Ui.ButtonColor, Key.Enter, 30f).At(0.5f, 0f, 0, 20, 420, 76);
        gui.button_buy_weapon = buy.GetComponent<Image>();
        // The caption is a label of its own, stretched over the button, so gui holds the Text
        // directly and can change it.
        gui.button_buy_weapon_text = Ui.Label("Weapon_BuyPlay_Caption", buy.transform, "PLAY", 34f, TextAnchor.MiddleCenter, Ui.TextColor, true);
        gui.button_buy_weapon_text.gameObject.Rect().Stretch(4);
        buy.AddClick(gui.Weapon_Button_Buy_Selector);
        // Sits on the box, so it updates only while the box is shown. Its fields are filled right
        // after it is added; until gui is set its Update returns at once.
        var labels = box.AddComponent<WeaponTabLabels>();
        labels.gui = gui;
        labels.status = status;
        labels.blurb = blurb;
        box.SetActive(false);

        // The previews: bigger than life, turning in front of the camera on the side the panel leaves free.
        var previewRoot = new GameObject("WeaponPreviews");
        // As a child of the camera, the previews keep their place in the view wherever the camera
        // moves. Passing false means the local position set next is counted from the camera: left
        // of centre and 3.4 units ahead.
        previewRoot.transform.SetParent(camera, false);
        previewRoot.transform.localPosition = new Vector3(-1.05f, 0.05f, 3.4f);
        var previews = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var p = new GameObject("weapon_" + WeaponNames[i].ToLowerInvariant() + "_menu");
            p.transform.SetParent(previewRoot.transform, false);
            // The scale and the offset go on this inner object, so the outer one, which rotateGuns
            // receives, keeps a clean origin to turn around.
            var holder = new GameObject("Model");
            holder.transform.SetParent(p.transform, false);
            // The gun gets the largest scale, 2.6, the howitzer the smallest, 1.5, and the three
            // between them 1.9.
            float size = i == 0 ? 2.6f : i == 4 ? 1.5f : 1.9f;
            holder.transform.localScale = new Vector3(size);
            // An object's own scale does not affect its local position, so the shift along z is
            // multiplied by size by hand. A model point at z 0.3 then lands on the turning axis at
            // each scale: for the gun 0.3 * 2.6 - 0.78 = 0.
            holder.transform.localPosition = new Vector3(0, -0.1f, -0.3f * size);
            HeroRig.BuildWeapon(holder.transform, i);
            p.AddComponent<rotateGuns>().gunObj = p.transform;
            p.SetActive(false);
            previews[i] = p;
        }
        gui.weapon_gun_menu = previews[0];
        gui.weapon_rifle_menu = previews[1];
        gui.weapon_shotgun_menu = previews[2];
        gui.weapon_minigun_menu = previews[3];
        gui.weapon_howitzer_menu = previews[4];
        // Placed on the camera because previewRoot cannot switch itself back on: once inactive, a
        // component on it would no longer be updated.
        var show = camera.gameObject.AddComponent<ShowWhile>();
        show.target = previewRoot;
        // Both must hold: the weapons panel is the current one and its container is active. A null
        // container counts as not shown.
        show.condition = () => gui.imInWeapons && gui.PopupMenu_Weapons is { activeSelf: true };
        previewRoot.SetActive(false);
    }

    // ---- the gold shop ----

    private static void BuildShop(Transform root, GUIscript2 gui)
    {
        // Unlike the other close buttons this one goes through Weapon_Close_Shop instead of
        // WhereIam, and it accepts two states, since the shop can be open on its own or from the
        // more-lives path.
        var (container, panel, content) = PanelShell(root, "PopupMenu_Shop", "SHOP", 940, 500, new Vector2(0, -74), ("Shop_Close", () =>
        {
            if (gui.imInShop || gui.imInMoreLivesShop) gui.Weapon_Close_Shop();
        }));
        gui.PopupMenu_Shop = container;
        gui.ShopPanel = panel;
        gui.ShopContent = content;
        var box = content.transform;

        // BuildShopOfflineCheck looks these buttons up by name, directly under this box. Renaming
        // them or moving them to another parent would leave its references null, without an error.
        var tabImages = ButtonRow(box, -104, 250f, 230, 56,
            ("Shop_Tab_Gold", "GOLD", gui.Shop_Gold), ("Shop_Tab_Others", "OTHERS", gui.Shop_Others), ("Shop_Tab_Uniforms", "UNIFORMS", gui.Shop_Uniforms));
        gui.button_shop_gold = tabImages[0];
        gui.button_shop_others = tabImages[1];
        gui.button_shop_uniforms = tabImages[2];

        // Gold: the balance and the gold video.
        var gold = Ui.Node("shop_gold_menu", box).At(0.5f, 0f, 0, 16, 880, 360);
        Ui.Picture("Shop_GoldIcon", gold.transform, Content.Sprites.GoldBarIcon, Color.White).At(0.5f, 1f, -150, -90, 90, 90).preserveAspect = true;
        var balance = Ui.Label("Shop_GoldBalance", gold.transform, "0", 54f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0.5f, 1f, 60, -90, 300, 80);
        // Replaces the "0" placeholder with the current balance at its first update.
        balance.gameObject.AddComponent<GoldBalanceLabel>();
        var video = Ui.Button("Gold_Video", gold.transform, "WATCH A VIDEO FOR GOLD", Ui.ButtonColor, Key.None, 26f).At(0.5f, 1f, 0, -205, 520, 80);
        video.AddClick(gui.Button_WatchVideoGold);
        // The button's own mark greys during the gold video's cooldown.
        var mark = Ui.Picture("Gold_Video_Icon", video.transform, Content.Sprites.GoldBarIcon, Color.White).At(0f, 0.5f, 44, 0, 50, 50);
        mark.preserveAspect = true;
        gui.button_shop_videoad = mark;
        // The cooldown's label: the time left, or "WATCH VIDEO" when the button may be used.
        gui.TimerAds = Ui.Label("TimerAdsLabel", gold.transform, "", 20f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -292, 520, 28);
        Ui.Label("Shop_GoldHint", gold.transform, "Every gold bar you pick up in the levels adds to your gold.", 20f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 1f, 0, -322, 760, 34);
        // This node is left active while the other two tabs are hidden once filled, so gold is the
        // tab in view when building ends.
        gui.shop_gold_menu = gold;

        // Others: the social page and a word on lives.
        var others = Ui.Node("shop_others_menu", box).At(0.5f, 0f, 0, 16, 880, 360);
        var like = Ui.Button("FBlikeButton", others.transform, "FOLLOW US  +10 GOLD", new Color(0.18f, 0.3f, 0.62f, 0.95f), Key.None, 26f).At(0.5f, 1f, 0, -100, 520, 80);
        like.AddClick(gui.Give10ForLike);
        gui.fb_icon = like.gameObject;
        // The price and the minutes are typed into this text, while the renew button in
        // BuildMoreLives reads GUIscript2.RenewPrice. When either value changes, this sentence has
        // to be edited by hand.
        Ui.Label("Shop_LivesHint", others.transform, "Out of lives? Tap the heart in the level choice: renew them for 60 gold, watch a video or wait 25 minutes.", 20f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 1f, 0, -230, 760, 80).wrap = true;
        others.SetActive(false);
        gui.shop_others_menu = others;

        // Uniforms: five cards with the camouflage swatch.
        var uniforms = Ui.Node("shop_uniforms_menu", box).At(0.5f, 0f, 0, 16, 880, 360);
        // The swatches, names and handlers follow the order of UniformCards, and the loop below
        // joins them by index.
        Texture[] swatches = { Content.Textures.CamoDefault, Content.Textures.CamoGreen, Content.Textures.CamoCity, Content.Textures.CamoDesert, Content.Textures.CamoPink };
        string[] names = { "DEFAULT", "GREEN", "CITY", "DESERT", "PINK" };
        Action[] wear = { gui.Uniform_Default_Camo_Button, gui.Uniform_Green_Camo_Button, gui.Uniform_City_Camo_Button, gui.Uniform_Desert_Camo_Button, gui.Uniform_Pink_Camo_Button };
        var cards = new Image[5];
        // Entry 0 stays null in this array and in locked: the default uniform needs no unlocking,
        // so its WEAR label is fixed and gui gets no handle for it.
        var selects = new GameObject?[5];
        var locked = new GameObject?[5];
        for (int u = 0; u < 5; u++)
        {
            // Card centres fall at -344, -172, 0, 172 and 344. With cards 160 wide that leaves
            // gaps of 12, and the row reaches 424 to each side, inside the 440 the tab node
            // offers.
            var card = Ui.Button(UniformCards[u], uniforms.transform, "", Ui.ButtonColor, Key.None, 20f).At(0.5f, 1f, (u - 2) * 172f, -24, 160, 310);
            Ui.Picture("Swatch", card.transform, swatches[u], Color.White).At(0.5f, 1f, 0, -16, 130, 124);
            Ui.Label("Name", card.transform, names[u], 24f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -150, 150, 36);
            if (u > 0)
            {
                // Shares its spot with the "Locked" label, so only one of the two should be
                // active. It starts hidden, which means a card reads as locked until the unlock
                // check has run.
                var sel = Ui.Label("Wear", card.transform, "WEAR", 22f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0f, 0, 50, 150, 40);
                sel.gameObject.SetActive(false);
                selects[u] = sel.gameObject;
                var cap = Ui.Label("Locked", card.transform, "WATCH A VIDEO TO UNLOCK", 16f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 0f, 0, 50, 150, 70);
                cap.wrap = true;
                locked[u] = cap.gameObject;
            }
            else Ui.Label("Wear", card.transform, "WEAR", 22f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0f, 0, 50, 150, 40);
            card.AddClick(wear[u]);
            cards[u] = card.GetComponent<Image>()!;
        }
        gui.button_shop_uniform_default = cards[0];
        gui.button_shop_uniform_green = cards[1];
        gui.button_shop_uniform_city = cards[2];
        gui.button_shop_uniform_desert = cards[3];
        gui.button_shop_uniform_pink = cards[4];
        gui.shop_button_uniform_green = selects[1];
        gui.shop_button_uniform_city = selects[2];
        gui.shop_button_uniform_desert = selects[3];
        gui.shop_button_uniform_pink = selects[4];
        gui.shop_text_uniform_green = locked[1];
        gui.shop_text_uniform_city = locked[2];
        gui.shop_text_uniform_desert = locked[3];
        gui.shop_text_uniform_pink = locked[4];
        uniforms.SetActive(false);
        gui.shop_uniforms_menu = uniforms;
        // Comes last on purpose: the card images and labels are in gui's fields by now, whereas an
        // earlier call would run while they were still unset.
        gui.Shop_Uniform_Button_Check_Unlocked();
    }

    // ---- more lives ----

    private static void BuildMoreLives(Transform root, GUIscript2 gui)
    {
        // The close button covers only the player's own way out. When the box disappears for
        // another reason, MoreLivesWatcher puts the current panel right.
        var (container, panel, content) = PanelShell(root, "PopupMenu_MoreLives", "MORE LIVES", 660, 500, new Vector2(0, -50), ("MoreLives_Close", BackWhile(gui, () => gui.imInMoreLives)));
        gui.PopupMenu_MoreLives = container;
        gui.MoreLivesPanel = panel;
        gui.MoreLivesContent = content;
        var box = content.transform;
        // From the top: the note under the title, the balance the renew is paid from, then the
        // three ways to new lives, and at the foot the running wait.
        Ui.Picture("MoreLives_Heart", box, Content.Sprites.HeartBroken, new Color(0.9f, 0.2f, 0.2f)).At(0.5f, 1f, -250, -96, 64, 64).preserveAspect = true;
        Ui.Label("MoreLives_Text", box, "You are out of lives. Get more to keep playing.", 22f, TextAnchor.MiddleLeft, Ui.TextColor).At(0.5f, 1f, 40, -96, 480, 64).wrap = true;
        Ui.Label("MoreLives_GoldCaption", box, "YOUR GOLD", 22f, TextAnchor.MiddleRight, Ui.TextColor, true).At(0.5f, 1f, -70, -164, 220, 36);
        Ui.Picture("MoreLives_GoldIcon", box, Content.Sprites.GoldBarIcon, Color.White).At(0.5f, 1f, 62, -164, 36, 36).preserveAspect = true;
        Ui.Label("MoreLives_Gold", box, "0", 26f, TextAnchor.MiddleLeft, Ui.GoldColor, true).At(0.5f, 1f, 160, -164, 140, 36)
            .gameObject.AddComponent<GoldBalanceLabel>();
        // The three buttons are 66 high at heights 218, 137 and 56, so they stand 81 apart with
        // gaps of 15. The price comes from GUIscript2.RenewPrice, which keeps the caption in step
        // with that value.
        Ui.Button("MoreLives_Renew", box, "RENEW FOR " + GUIscript2.RenewPrice + " GOLD", Ui.ButtonColor, Key.None, 26f).At(0.5f, 0f, 0, 218, 520, 66)
            .AddClick(gui.RenewLife);
        Ui.Button("MoreLives_Wait", box, "WAIT 25 MINUTES", Ui.ButtonColor, Key.None, 26f).At(0.5f, 0f, 0, 137, 520, 66)
            .AddClick(gui.StartLivesWait);
        Ui.Button("MoreLives_Video", box, "WATCH A VIDEO", new Color(0.18f, 0.3f, 0.62f, 0.95f), Key.None, 26f).At(0.5f, 0f, 0, 56, 520, 66)
            .AddClick(gui.ShowRewardedAd_SaveLife);
        var wait = Ui.Label("MoreLives_WaitLabel", box, "", 20f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 0f, 0, 14, 520, 30);
        wait.gameObject.AddComponent<LivesWaitLabel>();
        // Must sit on the container, not on the box: it has to notice that the box is hidden, and
        // on the box it would stop updating at that very moment.
        container.AddComponent<MoreLivesWatcher>().gui = gui;
    }

    // ---- settings ----

    private static void BuildSettings(Transform root, GUIscript2 gui)
    {
        var (container, panel, content) = PanelShell(root, "PopupMenu_Settings", "SETTINGS", 760, 520, new Vector2(0, -84), ("Settings_Close", BackWhile(gui, () => gui.imInSettings)));
        gui.PopupMenu_Settings = container;
        gui.SettingsPanel = panel;
        gui.SettingsContent = content;
        var box = content.transform;

        Ui.Label("Settings_GraphicsCaption", box, "GRAPHICS", 24f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 1f, 48, -100, 200, 40);
        var images = ButtonRow(box, -150, 225f, 210, 64,
            ("Settings_Fastest", "FASTEST", gui.Settings_Fastest), ("Settings_Good", "GOOD", gui.Settings_Good), ("Settings_Beautiful", "BEAUTIFUL", gui.Settings_Beautiful));
        gui.button_settings_fastest = images[0];
        gui.button_settings_good = images[1];
        gui.button_settings_beautiful = images[2];
        Ui.Label("Settings_TerrainHint", box, "Trees and ground detail change at the next level start.", 18f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 1f, 0, -218, 680, 28);

        Ui.Label("Settings_SoundCaption", box, "SOUND", 24f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 1f, 48, -262, 200, 40);
        // Captions here name the present state, not the action: SOUND ON is shown while there is
        // sound, and pressing it mutes.
        var mute = Ui.Button("MuteButton", box, "SOUND ON", Ui.ButtonColor, Key.M, 22f).At(0.5f, 1f, 100, -260, 260, 64);
        mute.AddClick(gui.MuteSound);
        // Lies exactly over the mute button and shares its M key, so the same place and key work
        // in both states. It starts hidden, and gui receives both objects so that it can swap
        // them.
        var unmute = Ui.Button("UnMuteButton", box, "SOUND OFF", Ui.ButtonAltColor, Key.M, 22f).At(0.5f, 1f, 100, -260, 260, 64);
        unmute.AddClick(gui.UnMuteSound);
        gui.MuteButton = mute.gameObject;
        gui.UnMuteButton = unmute.gameObject;
        unmute.gameObject.SetActive(false);

        BuildGhostSwitch(box);

        Ui.Label("Settings_TutorialCaption", box, "TUTORIAL", 24f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 1f, 48, -400, 200, 40);
        var again = Ui.Label("Settings_TutorialDone", box, "", 18f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 100, -460, 340, 28);
        Ui.Button("Settings_TutorialReset", box, "TEACH ME AGAIN", Ui.ButtonColor, Key.None, 22f).At(0.5f, 1f, 100, -397, 260, 60).AddClick(() =>
        {
            // The confirmation below is set after the reset call returns, so it does not appear if
            // that call throws. Nothing in this method clears it again.
            gui.Tutorial_DeletePrefs();
            again.text = "THE TUTORIAL WILL TEACH AGAIN";
        });

        // In the corner under the captions, clear of the tutorial's note.
        gui.AppVersion_text = Ui.Label("AppVersion_text", box, "VER.", 18f, TextAnchor.LowerLeft, new Color(1f, 1f, 1f, 0.7f)).At(0f, 0f, 24, 18, 240, 28);
    }

    /// <summary>
    /// The ghost switch: GHOST ON / GHOST OFF, one button that shows the stored choice and flips it
    /// (a see-through copy of the level's best run races the hero).
    /// </summary>
    private static void BuildGhostSwitch(Transform box)
    {
        Ui.Label("Settings_GhostCaption", box, "GHOST RACE", 24f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 1f, 48, -332, 220, 40);
        // Each button names the stored choice and its click stores the opposite. With the ghost
        // enabled GHOST ON is visible; a click stores false, and the next update of the two
        // ShowWhile components swaps the buttons.
        var on = Ui.Button("Settings_GhostOn", box, "GHOST ON", Ui.ButtonColor, Key.None, 22f).At(0.5f, 1f, 100, -330, 260, 60);
        var off = Ui.Button("Settings_GhostOff", box, "GHOST OFF", Ui.ButtonAltColor, Key.None, 22f).At(0.5f, 1f, 100, -330, 260, 60);
        on.AddClick(() => GhostRace.SetEnabled(false));
        off.AddClick(() => GhostRace.SetEnabled(true));
        // Both switchers sit on the box, because a hidden button could not bring itself back.
        // Their conditions are exact opposites, so after an update one button is visible and the
        // other is not.
        var shows = box.gameObject.AddComponent<ShowWhile>();
        shows.target = on.gameObject;
        shows.condition = static () => GhostRace.Enabled;
        var hides = box.gameObject.AddComponent<ShowWhile>();
        hides.target = off.gameObject;
        hides.condition = static () => !GhostRace.Enabled;
    }

    // ---- quit ----

    private static void BuildQuit(Transform root, GUIscript2 gui)
    {
        // The dimmer is itself the popup's root here, without a tween, so one SetActive shows or
        // hides the whole question.
        var quit = Ui.Panel("PopupMenu_Quit", root, DimColor, sliced: false);
        quit.Rect().Stretch();
        var box = Ui.Panel("Quit_Box", quit.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 460, 260);
        Ui.Label("Quit_Title", box.transform, "QUIT THE GAME?", 36f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -40, 420, 60);
        Ui.Button("Quit_Yes", box.transform, "YES", Ui.ButtonAltColor, Key.None, 28f).At(0.5f, 0f, -105, 36, 180, 80).AddClick(gui.QuitGame);
        // Hides the question directly instead of going through WhereIam, so the panel that was
        // current before stays current.
        Ui.Button("Quit_No", box.transform, "NO", Ui.ButtonColor, Key.N, 28f).At(0.5f, 0f, 105, 36, 180, 80).AddClick(() => quit.SetActive(false));
        gui.PopupMenu_Quit = quit;
        quit.SetActive(false);

    }
}

/// <summary>Shows a target object exactly while a condition holds (it sits on an object that stays active).</summary>
public sealed class ShowWhile : Component
{
    /// <summary>
    /// While this or target is null, Update does nothing and the target keeps the state it has.
    /// </summary>
    public Func<bool>? condition;
    public GameObject? target;

    protected override void Update()
    {
        if (condition == null || target == null) return;
        bool show = condition();
        // Calls SetActive only when the state changes. The component must not sit on the target or
        // beneath it, or it could hide the target but never show it again.
        if (target.activeSelf != show) target.SetActive(show);
    }
}

/// <summary>Each weapon tab's status (in play, owned, its price or its video) and the highlighted weapon's line.</summary>
public sealed class WeaponTabLabels : Component
{
    public GUIscript2? gui;
    /// <summary>
    /// One label per weapon, in weapon-index order; the loop in Update uses the position as the
    /// weapon's number.
    /// </summary>
    public Text[] status = [];
    public Text? blurb;
    /// <summary>
    /// Updates left until the next refresh.
    /// </summary>
    private int wait;

    /// <summary>
    /// Indexed by weapon number, like WeaponNames. The rifle's entry holds its offer and is
    /// replaced by RifleOwnedBlurb once the rifle is owned.
    /// </summary>
    private static readonly string[] Blurbs =
    {
        "Your trusty sidearm. Always yours.",
        "Fast and steady. Unlocked by watching one video.",
        "A heavy blast that hits hard up close.",
        "A storm of bullets for the toughest fights.",
        "One shell, one enemy. The last word in the field.",
    };

    /// <summary>The rifle's line once its video was watched: the offer is over.</summary>
    private const string RifleOwnedBlurb = "Fast and steady. Yours to keep.";

    /// <summary>
    /// Makes the first update after the box is shown refresh at once, so old statuses do not linger
    /// from the last visit.
    /// </summary>
    protected override void OnEnable() => wait = 0;

    protected override void Update()
    {
        // After a refresh sets wait to 10, the next nine updates return here and the tenth does
        // the work. From 0 the decrement gives -1, which passes immediately.
        if (gui == null || --wait > 0) return;
        wait = 10;
        int inPlay = GUIscript2.WeaponInPlay();
        for (int i = 0; i < status.Length; i++)
        {
            // The order of the tests matters: a weapon in play says IN PLAY even though it may be
            // owned as well, and an owned rifle says OWNED. Only a rifle not yet owned says VIDEO,
            // so its price is never asked for here.
            string s = i == inPlay ? "IN PLAY" : GUIscript2.IsOwned(i) ? "OWNED" : i == GUIscript2.Rifle ? "VIDEO" : gui.PriceOf(i).ToString(CultureInfo.InvariantCulture) + " GOLD";
            if (status[i].text != s) status[i].text = s;
        }
        int h = GUIscript2.HighlightedWeapon();
        // A negative number means no weapon is highlighted; the blurb then keeps its last line,
        // and Blurbs is not indexed out of range.
        if (blurb == null || h < 0) return;
        string line = h == GUIscript2.Rifle && GUIscript2.IsOwned(h) ? RifleOwnedBlurb : Blurbs[h];
        if (blurb.text != line) blurb.text = line;
    }
}

/// <summary>Shows the gold balance.</summary>
public sealed class GoldBalanceLabel : Component
{
    /// <summary>
    /// Copies the ready-made string from GUIscript2 into the Text on the same object, so it must be
    /// added to a label; without a Text it does nothing.
    /// </summary>
    protected override void Update()
    {
        var t = GetComponent<Text>();
        if (t != null && t.text != GUIscript2.displayRedGemPoints) t.text = GUIscript2.displayRedGemPoints;
    }
}

/// <summary>
/// When the more-lives panel goes away by itself (lives renewed, a video watched, the wait ended),
/// the level choice under it becomes the current panel again.
/// </summary>
public sealed class MoreLivesWatcher : Component
{
    public GUIscript2? gui;

    protected override void Update()
    {
        // Fires when gui still counts more-lives as current although its box is no longer showing.
        // Code that opens the panel must therefore have the box showing before this next runs, or
        // the player is sent straight back to the level choice.
        if (gui is { imInMoreLives: true, MoreLivesContent: { } box } && !box.IsShowing) gui.ImInChooseLevel();
    }
}

/// <summary>
/// Shows the running wait for new lives, when there is one. A wait that ended or was called off
/// (lives renewed, a video watched) leaves its last reading behind in the shared label; that is
/// not shown.
/// </summary>
public sealed class LivesWaitLabel : Component
{
    protected override void Update()
    {
        var t = GetComponent<Text>();
        // A missing GUIscript2 instance or timer counts as not running, so the label is then
        // blank.
        bool running = GUIscript2.Instance?._countdownTimer25min is { startC: true };
        // Needs both a running wait and a reading: a reading of "24:10" gives "NEW LIVES IN
        // 24:10", while a wait that has no reading yet shows nothing instead of a cut-off
        // sentence.
        string s = running && GUIscript2.TimerLivesLabel.Length > 0 ? "NEW LIVES IN " + GUIscript2.TimerLivesLabel : "";
        if (t != null && t.text != s) t.text = s;
    }
}
