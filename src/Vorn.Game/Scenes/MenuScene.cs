using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Shell;

namespace Vorn.Game.Scenes;

/// <summary>Circles the menu camera slowly around a point, looking at it.</summary>
public sealed class MenuOrbit : Component
{
    public Vector3 center;
    public float radius = 30f;
    public float height = 12f;
    /// <summary>Degrees per second (real time, so a frozen game still turns the backdrop).</summary>
    public float speed = 6f;
    public float angle;

    protected override void Start() => Place();

    protected override void Update()
    {
        angle += speed * Time.unscaledDeltaTime;
        Place();
    }

    private void Place()
    {
        float a = angle * MathF.PI / 180f;
        transform.position = center + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        transform.LookAt(center + new Vector3(0f, 2f, 0f));
    }
}

/// <summary>
/// "menu": a small valley with a camp circled by the camera, the main menu (play, quit with
/// confirmation, sound), the level choice with the tutorial, levels 1–5 and the hidden vault
/// entry, and the loading screen.
/// </summary>
public static class MenuScene
{
    public const string Name = "menu";

    public static readonly Color LockedColor = new(0.42f, 0.42f, 0.44f, 0.92f);

    /// <summary>Names of the level-choice buttons; entry k opens build index k + 1 (0 is the tutorial).</summary>
    public static readonly string[] LevelButtons = { "ChooseLevel_Tut", "ChooseLevel_1", "ChooseLevel_2", "ChooseLevel_3", "ChooseLevel_4", "ChooseLevel_5" };

    private static readonly (float X, float Z, float S)[] Trees =
    {
        (50f, 40f, 1.2f), (74f, 44f, 1f), (44f, 70f, 1.3f), (84f, 78f, 1.1f), (60f, 88f, 1.4f), (36f, 52f, 0.9f), (90f, 56f, 1.2f),
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        LevelKit.Sky(scene, new(0.25f, 0.42f, 0.74f), new(0.88f, 0.78f, 0.62f), new(0.80f, 0.72f, 0.62f), 60f, 200f);
        var terrain = LevelKit.BuildTerrain(128f, (x, z) => 2f + LevelKit.Hill(x, z, 20f, 100f, 25f, 12f) + LevelKit.Hill(x, z, 105f, 30f, 25f, 10f) + 0.6f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f));
        yield return 0.3f;

        foreach (var (x, z, s) in Trees) Props.Tree(terrain, "Tree", x, z, s);
        Props.Hut(terrain, "Hut", 64f, 64f, 30f);
        Props.Crate(terrain, "Crate_A", 58f, 56f, 1f, 10f);
        Props.Crate(terrain, "Crate_B", 59f, 57.3f, 0.8f, 35f);
        Props.Rock(terrain, "Rock", 70f, 54f, 1.2f, 20f);
        Props.Fence(terrain, "Fence", new Vector2(50f, 50f), new Vector2(50f, 76f));
        var camGo = new GameObject("Main Camera");
        camGo.tag = Camera.MainCameraTag;
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 300f;
        camGo.AddComponent<AudioListener>();
        var orbit = camGo.AddComponent<MenuOrbit>();
        orbit.center = new Vector3(64f, terrain.GroundY(new Vector3(64f, 0, 64f)), 64f);
        yield return 0.6f;

        var canvas = Ui.Canvas("MenuUI", 10);
        var gui = canvas.gameObject.AddComponent<GUIscript2>();
        var parts = new LevelParts { Terrain = terrain, Hud = canvas, Controller = gui };
        BuildTopBar(canvas.transform, gui);
        BuildMainMenu(canvas.transform, gui);
        BuildLevelChoice(canvas.transform, gui);
        LevelKit.BuildLoadingScreen(parts);
        yield return 1f;
    }

    private static void BuildTopBar(Transform root, GUIscript2 gui)
    {
        var goldBox = Ui.Panel("GoldBox", root, Ui.PanelColor).At(1f, 1f, -14, -14, 170, 58);
        gui.DisplayCounter = Ui.Label("GoldLabel", goldBox.transform, "0", 30f, TextAnchor.MiddleRight, Ui.GoldColor, true);
        gui.DisplayCounter.gameObject.Rect().Stretch(14);
        gui.TimerLivesCounter = Ui.Label("TimerLivesLabel", root, "", 20f, TextAnchor.MiddleLeft).At(0f, 1f, 14, -20, 200, 30);
        gui.TimerAds = Ui.Label("TimerAdsLabel", root, "", 20f, TextAnchor.MiddleLeft).At(0f, 1f, 14, -50, 200, 30);
        gui.AppVersion_text = Ui.Label("AppVersion_text", root, "VER.", 18f, TextAnchor.LowerRight).At(1f, 0f, -14, 10, 240, 30);
    }

    private static void BuildMainMenu(Transform root, GUIscript2 gui)
    {
        var main = Ui.Node("MainMenu", root);
        main.Rect().Stretch();
        Ui.Label("Title", main.transform, "VORN", 96f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -110, 600, 130);
        Ui.Button("Menu_Play", main.transform, "PLAY", Ui.ButtonColor, Key.Enter, 40f).At(0.5f, 0.5f, 0, 10, 300, 100).AddClick(gui.OpenLevelChoice);
        Ui.Button("Menu_Quit", main.transform, "QUIT", Ui.ButtonAltColor, Key.None, 30f).At(0.5f, 0.5f, 0, -100, 300, 80).AddClick(() => gui.PopupMenu_Quit?.SetActive(true));
        var mute = Ui.Button("MuteButton", main.transform, "SOUND ON", Ui.ButtonColor, Key.M, 20f).At(0f, 0f, 24, 24, 160, 70);
        mute.AddClick(gui.MuteSound);
        var unmute = Ui.Button("UnMuteButton", main.transform, "SOUND OFF", Ui.ButtonAltColor, Key.M, 20f).At(0f, 0f, 24, 24, 160, 70);
        unmute.AddClick(gui.UnMuteSound);
        gui.MuteButton = mute.gameObject;
        gui.UnMuteButton = unmute.gameObject;
        unmute.gameObject.SetActive(false);

        var quit = Ui.Panel("PopupMenu_Quit", root, new Color(0f, 0f, 0f, 0.6f), sliced: false);
        quit.Rect().Stretch();
        var box = Ui.Panel("Quit_Box", quit.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 460, 260);
        Ui.Label("Quit_Title", box.transform, "QUIT THE GAME?", 36f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -40, 420, 60);
        Ui.Button("Quit_Yes", box.transform, "YES", Ui.ButtonAltColor, Key.None, 28f).At(0.5f, 0f, -105, 36, 180, 80).AddClick(gui.QuitGame);
        Ui.Button("Quit_No", box.transform, "NO", Ui.ButtonColor, Key.N, 28f).At(0.5f, 0f, 105, 36, 180, 80).AddClick(() => quit.SetActive(false));
        gui.PopupMenu_Quit = quit;
        quit.SetActive(false);
    }

    private static void BuildLevelChoice(Transform root, GUIscript2 gui)
    {
        var choose = Ui.Panel("PopupMenu_LevelChoose", root, new Color(0.04f, 0.05f, 0.06f, 0.88f), sliced: false);
        choose.Rect().Stretch();
        Ui.Label("LevelChoose_Title", choose.transform, "CHOOSE A LEVEL", 48f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -60, 700, 70);

        var images = new Image[LevelButtons.Length];
        for (int k = 0; k < LevelButtons.Length; k++)
        {
            int build = k + 1;
            string caption = k == 0 ? "TUTORIAL" : "LEVEL " + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var color = k == 0 ? Ui.ButtonColor : LockedColor;
            float x = (k % 3 - 1) * 250f;
            float y = k < 3 ? 80f : -60f;
            var b = Ui.Button(LevelButtons[k], choose.transform, caption, color, Key.None, 28f).At(0.5f, 0.5f, x, y, 220, 110);
            b.AddClick(() => gui.Open_Level(build));
            images[k] = b.GetComponent<Image>()!;
        }
        gui.ChooseLevel_Gray_Tut = images[0];
        gui.ChooseLevel_Gray_1 = images[1];
        gui.ChooseLevel_Gray_2 = images[2];
        gui.ChooseLevel_Gray_3 = images[3];
        gui.ChooseLevel_Gray_4 = images[4];
        gui.ChooseLevel_Gray_5 = images[5];

        // The vault entry, shown once level 5 was finished: it asks where level 5 should start.
        var unhide = Ui.Node("ChooseLevel_V_unhide", choose.transform);
        unhide.At(0.5f, 0.5f, 0, -190, 220, 90);
        var vault = Ui.Button("ChooseLevel_V", unhide.transform, "VAULT", LockedColor, Key.None, 28f);
        vault.gameObject.Rect().Stretch();
        gui.ChooseLevel_Gray_V = vault.GetComponent<Image>();
        gui.ChooseLevel_V_unhide = unhide;

        var where = Ui.Panel("PopupMenu_Vault", choose.transform, Ui.PanelColor).At(0.5f, 0.5f, 0, 0, 520, 260);
        Ui.Label("Vault_Title", where.transform, "START LEVEL 5 AT", 32f, TextAnchor.MiddleCenter, Ui.TextColor, true).At(0.5f, 1f, 0, -40, 480, 50);
        Ui.Button("Vault_Begin", where.transform, "BEGINNING", Ui.ButtonColor, Key.None, 24f).At(0.5f, 0f, -120, 36, 210, 80).AddClick(() =>
        {
            gui.VornPosBeginning_LVL5();
            gui.Open_Level(6);
        });
        Ui.Button("Vault_Vault", where.transform, "VAULT", Ui.ButtonColor, Key.None, 24f).At(0.5f, 0f, 120, 36, 210, 80).AddClick(() =>
        {
            gui.VornPosVault_LVL5();
            gui.Open_Level(6);
        });
        where.SetActive(false);
        vault.AddClick(() => where.SetActive(true));
        unhide.SetActive(false);

        var back = Ui.Button("PopupMenu_Return_Button", root, "BACK", Ui.ButtonAltColor, Key.None, 26f).At(0f, 1f, 24, -24, 150, 70);
        back.AddClick(gui.CloseLevelChoice);
        gui.PopupMenu_LevelChoose = choose;
        gui.PopupMenu_Return_Button = back.gameObject;
        choose.SetActive(false);
        back.gameObject.SetActive(false);
    }
}
