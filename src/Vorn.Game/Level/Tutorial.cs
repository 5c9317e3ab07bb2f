using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Storage;
using Vorn.Engine.UI;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// Puts the tutorial in the state its stored marks call for, once before the first frame: after
/// the intro was passed the helicopter, the typed intro and the intro lessons are gone and the hero
/// starts on the ground with the whole HUD; each later lesson already seen is switched off.
/// </summary>
public sealed class tutorial_switcher : Component
{
    public GameObject? OnScreenGUI2, tutorial_gold_campath, button_arrows_tutorial, button_arrows_good, first_infographic;
    public GameObject? trigger_tutorial, trigger_tutorial2, trigger_gold_movie, trigger_tutorial_ATTACK, trigger_tutorial_ATTACK2;
    public GameObject? GUI_timer, GUI_gold, GUI_healthbar, GUI_Radar, tutorial_AH, tutorial_player, tutorial_playercamera;
    public GameObject? tutorial_player_blob, trigger_congrats_info, enemy_zoom_cam, heliCutSceneCam, typingScreen;
    /// <summary>Further HUD pieces of this level to show, and the landing's triggers to remove, after the intro.</summary>
    public GameObject?[] extraOn = Array.Empty<GameObject?>(), extraOff = Array.Empty<GameObject?>();
    /// <summary>The hero's controller, held off while he rides the helicopter.</summary>
    public CameraRelativeControl? heroControl;

    protected override void Awake()
    {
        if (Prefs.HasKey(StoredKeys.TutorialDone))
        {
            foreach (var off in new[] { typingScreen, tutorial_gold_campath, button_arrows_tutorial, first_infographic, trigger_tutorial, trigger_tutorial2, trigger_tutorial_ATTACK, trigger_tutorial_ATTACK2, tutorial_AH, heliCutSceneCam })
                off?.SetActive(false);
            foreach (var on in new[] { OnScreenGUI2, button_arrows_good, GUI_timer, GUI_gold, GUI_Radar, GUI_healthbar, tutorial_player_blob, tutorial_player, tutorial_playercamera })
                on?.SetActive(true);
            foreach (var on in extraOn) on?.SetActive(true);
            foreach (var off in extraOff) off?.SetActive(false);
            if (heroControl != null) heroControl.enabled = true;
        }
        if (Prefs.HasKey(StoredKeys.GoldMovie)) trigger_gold_movie?.SetActive(false);
        if (Prefs.HasKey(StoredKeys.CongratsHiddenGold)) trigger_congrats_info?.SetActive(false);
        if (Prefs.HasKey(StoredKeys.EnemyZoom)) enemy_zoom_cam?.SetActive(false);
    }
}

/// <summary>Shared helpers of the teaching triggers.</summary>
internal static class Lesson
{
    public static bool IsHero(Collider other) => other.CompareTag("Player");

    /// <summary>Clears the held turn buttons, so one whose release is never seen does not keep turning the hero.</summary>
    public static void ClearTurns(PointerListener? a, PointerListener? b)
    {
        a?.StopUnexpectedPressed();
        b?.StopUnexpectedPressed();
    }
}

/// <summary>The first lesson: leaving the landing place shows how to run and stores that the intro was passed.</summary>
public sealed class tutorial_trigger : Component
{
    public GameObject? tutorial_graphics;
    public CameraRelativeControl? _CRC4;

    protected override void OnTriggerExit(Collider other)
    {
        if (!Lesson.IsHero(other)) return;
        tutorial_graphics?.SetActive(true);
        _CRC4?.MoveStop();
        Prefs.SetString(StoredKeys.TutorialDone, StoredKeys.TutorialDoneText);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>The turn lesson: after a first touch of the teaching arrows it shows the real arrows and stops the hero.</summary>
public sealed class tutorial_trigger2 : Component
{
    public GameObject? tutorial_graphics2, tutorial_graphics_stop2;
    public CameraRelativeControl? _CRC42;
    public bool touchedTurnArrowsButton;

    public void TouchedTurnArrowsBefore() => touchedTurnArrowsButton = true;

    public void TouchedTurnArrows()
    {
        if (!touchedTurnArrowsButton || !Prefs.HasKey(StoredKeys.TutorialDone)) return;
        tutorial_graphics2?.SetActive(true);
        tutorial_graphics_stop2?.SetActive(true);
        _CRC42?.MoveStop();
        gameObject.SetActive(false);
    }
}

/// <summary>
/// The attack lesson: the game freezes with a crosshair over the Tulsgorn until the player taps
/// (clicks, or presses the key of) the crosshair.
/// </summary>
public sealed class tutorial_trigger_ATTACK : Component
{
    public GameObject? tutorial_graphic_attack, tutorial_tulsgorn_celownik;
    public CameraRelativeControl? _CRC6;
    /// <summary>Whether the freeze holds the game now.</summary>
    public bool frozen;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Lesson.IsHero(other) || frozen) return;
        tutorial_graphic_attack?.SetActive(true);
        tutorial_tulsgorn_celownik?.SetActive(true);
        _CRC6?.MoveStop();
        frozen = true;
        Time.timeScale = 0f;
    }

    public void UnpauseAfterTutAttack()
    {
        if (IsDestroyed) return;
        Time.timeScale = 1f;
        frozen = false;
        tutorial_graphic_attack?.SetActive(false);
        tutorial_tulsgorn_celownik?.SetActive(false);
        if (tutorial_tulsgorn_celownik != null) GameObject.Destroy(tutorial_tulsgorn_celownik);
        GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // A scene left during the freeze must not carry a stopped clock into the next one.
        if (frozen) Time.timeScale = 1f;
    }
}

/// <summary>The get-close lesson, once per installation.</summary>
public sealed class tutorial_trigger_ATTACK2 : Component
{
    public GameObject? tutorial_graphic_attack2;
    public CameraRelativeControl? _CRC6;

    protected override void Awake()
    {
        if (Prefs.HasKey(StoredKeys.GetCloseToEnemyInfograf)) GameObject.Destroy(gameObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Lesson.IsHero(other)) return;
        Prefs.SetString(StoredKeys.GetCloseToEnemyInfograf, StoredKeys.GetCloseToEnemyInfografText);
        tutorial_graphic_attack2?.SetActive(true);
        _CRC6?.MoveStop();
        GameObject.Destroy(gameObject);
    }
}

/// <summary>The hidden gold found: a congratulation and the secret's achievement.</summary>
public sealed class tutorial_trigger_congratulations_gold : Component
{
    public GameObject? tutorial_infograph_congrats, _GPautentication1;
    public CameraRelativeControl? _CRCcongrats;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Lesson.IsHero(other)) return;
        _CRCcongrats?.MoveStop();
        Prefs.SetString(StoredKeys.CongratsHiddenGold, StoredKeys.CongratsHiddenGoldText);
        tutorial_infograph_congrats?.SetActive(true);
        _GPautentication1?.SendMessage("Achievement_Secret1_Unlocked");
        GameObject.Destroy(gameObject);
    }
}

/// <summary>The gold lesson: a camera flight over the bars ahead, then the gold card.</summary>
public sealed class tutorial_trigger_gold : Component
{
    public const float FlightSeconds = 4.5f;
    public GameObject? tutorial_gold, tutorial_gold_campath, tutorial_gold_INFO, OnScreenGUI2;
    public CameraRelativeControl? _CRC4;
    public PointerListener? PointerL1, PointerL2;
    public bool triggerDone;
    public bool playing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Lesson.IsHero(other) || triggerDone || playing) return;
        tutorial_gold?.SetActive(true);
        tutorial_gold_campath?.SetActive(true);
        _CRC4?.MoveStop();
        Lesson.ClearTurns(PointerL1, PointerL2);
        playing = true;
        StartCoroutine(Show());
    }

    private IEnumerator<Wait> Show()
    {
        OnScreenGUI2?.SetActive(false);
        yield return Wait.Seconds(FlightSeconds);
        OnScreenGUI2?.SetActive(true);
        tutorial_gold_campath?.SetActive(false);
        tutorial_gold_INFO?.SetActive(true);
        triggerDone = true;
        playing = false;
    }
}

/// <summary>
/// The gold movie: under the old-TV look a flight shows the hidden gold, with the sleeping Zuzira's
/// perception off meanwhile, so it cannot run at a hero who stands still watching.
/// </summary>
public sealed class tutorial_trigger_gold_hidden : Component
{
    public const float MovieSeconds = 10.2f;
    public GameObject? tutorial_gold_campath, OnScreenGUI2, StoryTextUI;
    public CameraRelativeControl? _CRC4;
    public OldTvFilter? CamF_zoom_old;
    public EnemySight? _EnemySightZuzira;
    public PointerListener? PointerL1, PointerL2;
    public bool playing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Lesson.IsHero(other) || playing) return;
        playing = true;
        tutorial_gold_campath?.SetActive(true);
        _CRC4?.MoveStop();
        if (_EnemySightZuzira != null) _EnemySightZuzira.enabled = false;
        Lesson.ClearTurns(PointerL1, PointerL2);
        StartCoroutine(Movie());
    }

    private IEnumerator<Wait> Movie()
    {
        if (CamF_zoom_old != null) CamF_zoom_old.enabled = true;
        OnScreenGUI2?.SetActive(false);
        StoryTextUI?.SetActive(true);
        yield return Wait.Seconds(MovieSeconds);
        if (_EnemySightZuzira != null) _EnemySightZuzira.enabled = true;
        OnScreenGUI2?.SetActive(true);
        StoryTextUI?.SetActive(false);
        if (CamF_zoom_old != null) CamF_zoom_old.enabled = false;
        tutorial_gold_campath?.SetActive(false);
        Prefs.SetString(StoredKeys.GoldMovie, StoredKeys.GoldMovieText);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>Letter-by-letter typing shared by the intro text and the place titles.</summary>
public abstract class TypewriterBase : Component
{
    public float letterPause = 0.2f;
    public float lowPitchRange = 0.9f, highPitchRange = 1.1f;
    public AudioClip? typeSound1, typeSound2;
    public AudioSource? audioSource;
    public AudioListener? audiolistenerTyper;
    public string message = "";
    public Text? textComp;
    public CanvasGroup? fadeCanvasGroupWriter;
    /// <summary>Opacity lost per game second after the last letter.</summary>
    public const float FadePerSecond = 0.4f;
    public bool typing, fading;

    protected void Begin()
    {
        textComp ??= GetComponent<Text>();
        if (textComp != null)
        {
            message = textComp.text;
            textComp.text = "";
        }
        typing = true;
        StartCoroutine(Type());
    }

    protected virtual bool Sounds => true;

    private IEnumerator<Wait> Type()
    {
        foreach (char c in message)
        {
            if (textComp != null) textComp.text += c;
            if (Sounds && audioSource != null)
            {
                var rnd = EngineContext.Current.Random;
                var clip = rnd.Value() < 0.5f ? typeSound1 : typeSound2;
                audioSource.pitch = rnd.Range(lowPitchRange, highPitchRange);
                audioSource.PlayOneShot(clip ?? typeSound1);
            }
            yield return Wait.NextFrame;
            yield return Wait.Seconds(letterPause);
        }
        typing = false;
        Typed();
        fading = true;
        while (fadeCanvasGroupWriter != null && fadeCanvasGroupWriter.alpha > 0f)
        {
            yield return Wait.NextFrame;
            fadeCanvasGroupWriter.alpha -= FadePerSecond * Time.deltaTime;
        }
        fading = false;
        Faded();
    }

    protected abstract void Typed();
    protected abstract void Faded();
}

/// <summary>
/// The intro text typed over the helicopter's approach, on a first visit only: while it types the
/// helicopter waits and the typing screen's camera shows the text; then the flight begins.
/// </summary>
public sealed class TextTyper : TypewriterBase
{
    public GameObject? helicopter, soundcontroller, cameraPlayera, typingScreen;

    protected override void Start()
    {
        if (Prefs.HasKey(StoredKeys.TutorialDone)) return;
        helicopter?.SetActive(false);
        soundcontroller?.SetActive(false);
        cameraPlayera?.SetActive(true);
        audioSource ??= GetComponent<AudioSource>();
        // The level opens under the interstitial; its world is held until the card closes
        // (LevelHold), so this first frame, and the intro with it, comes only once the card is gone.
        Begin();
    }

    protected override void Typed()
    {
        helicopter?.SetActive(true);
        soundcontroller?.SetActive(true);
        cameraPlayera?.SetActive(false);
        if (audiolistenerTyper != null) audiolistenerTyper.enabled = false;
    }

    protected override void Faded() => typingScreen?.SetActive(false);
}

/// <summary>After the first Tulsgorn falls: the better-guns card once per installation, and the kill's achievement.</summary>
public sealed class infografAfterKill : Component
{
    public const float ShowSeconds = 3f;
    public GameObject? tulsgornObj, infografBetterGuns, _GPautentication2;
    private bool shown;

    protected override void Awake()
    {
        if (Prefs.HasKey(StoredKeys.TutorialInfoAboutGuns)) GameObject.Destroy(gameObject);
    }

    protected override void Update()
    {
        if (shown || Prefs.HasKey(StoredKeys.TutorialInfoAboutGuns) || tulsgornObj.Alive()) return;
        shown = true;
        Prefs.SetString(StoredKeys.TutorialInfoAboutGuns, StoredKeys.TutorialInfoAboutGunsText);
        _GPautentication2?.SendMessage("Achievement_Killed_Mercenary");
        infografBetterGuns?.SetActive(true);
        StartCoroutine(Hide());
    }

    private IEnumerator<Wait> Hide()
    {
        if (infografBetterGuns == null) yield break;
        yield return Wait.Seconds(ShowSeconds);
        infografBetterGuns.SetActive(false);
        GameObject.Destroy(gameObject);
    }

    public void DestroyInfograf9_button()
    {
        infografBetterGuns?.SetActive(false);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>The helicopter's cameras: the close camera while "AHeli" is inside, the far one before and after.</summary>
public sealed class heliCutSceneCamChange : Component
{
    public GameObject? heli2ndCam, heliDefaultCam, locationInfoGraf;
    public AudioListener? audioListenerDefault, audioListener2ndCAM;

    protected override void Start()
    {
        if (audioListenerDefault != null) audioListenerDefault.enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("AHeli")) return;
        heli2ndCam?.SetActive(true);
        heliDefaultCam?.SetActive(false);
        if (audioListenerDefault != null) audioListenerDefault.enabled = false;
        if (audioListener2ndCAM != null) audioListener2ndCAM.enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("AHeli")) return;
        heliDefaultCam?.SetActive(true);
        heli2ndCam?.SetActive(false);
        if (audioListener2ndCAM != null) audioListener2ndCAM.enabled = false;
        if (audioListenerDefault != null) audioListenerDefault.enabled = true;
        locationInfoGraf?.SetActive(true);
        GameObject.Destroy(gameObject);
    }
}

/// <summary>
/// Sets the hero down when the helicopter reaches the landing place. The helicopter's flight also
/// calls <see cref="SetDown"/> as it passes the landing point (and when it ends), so a first visit
/// always gets its hero even if the trigger never saw the helicopter.
/// </summary>
public sealed class trigger_player_heli : Component
{
    public const float HeliRemoveSeconds = 12.5f;
    public AudioListener? heroListener;
    public GameObject? PlayerObject, PlayerObjectCamera, HeliPlayerObject, blobShad, TutorialFirstInfo, HUD, AHObject;
    /// <summary>The HUD's pieces shown at the landing, the controller let go, and the helicopter's cameras switched off.</summary>
    public GameObject?[] hudParts = Array.Empty<GameObject?>();
    public CameraRelativeControl? heroControl;
    public GameObject? cutsceneCams;
    public bool landed;

    protected override void Start()
    {
        if (!Prefs.HasKey(StoredKeys.TutorialDone) && heroListener != null) heroListener.enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("AHeli")) SetDown();
    }

    /// <summary>Sets the hero down, once; a later call does nothing.</summary>
    public void SetDown()
    {
        if (landed || IsDestroyed) return;
        landed = true;
        if (heroListener != null) heroListener.enabled = true;
        PlayerObject?.SetActive(true);
        PlayerObjectCamera?.SetActive(true);
        // The camera has waited where the level was built; it starts behind the hero, not swinging round to him.
        PlayerObjectCamera?.GetComponent<SmoothFollow>()?.Snap();
        HeliPlayerObject?.SetActive(false);
        blobShad?.SetActive(true);
        TutorialFirstInfo?.SetActive(true);
        HUD?.SetActive(true);
        foreach (var p in hudParts) p?.SetActive(true);
        if (heroControl != null) heroControl.enabled = true;
        cutsceneCams?.SetActive(false);
        if (AHObject != null) GameObject.Destroy(AHObject, HeliRemoveSeconds);
    }
}

/// <summary>A teaching card: the hero waits while it shows; OK (its key or a click) closes it, with the frames that point at what it teaches.</summary>
public sealed class TutorialCard : Component
{
    public Button? ok;
    /// <summary>Shown and hidden with the card (a frame over the button it names).</summary>
    public GameObject? pointer;

    protected override void OnEnable()
    {
        // One lesson at a time: a player who does what a card says without pressing OK leaves it
        // up, and the next lesson's card replaces it instead of opening over it.
        foreach (var other in GameObject.FindObjectsOfType<TutorialCard>())
            if (other != this && other.gameObject.activeSelf) other.Close();
        pointer?.SetActive(true);
    }

    public void Close()
    {
        pointer?.SetActive(false);
        gameObject.SetActive(false);
    }
}

/// <summary>Watches the turn buttons for the turn lesson: a first press, then its release, and the frame over them.</summary>
public sealed class tutorialTurnWatch : Component
{
    public tutorial_trigger2? lesson;
    public PointerListener? left, right;
    public GameObject? highlight;
    private bool wasPressed;

    protected override void Update()
    {
        if (!lesson.Alive() || !lesson!.gameObject.activeSelf)
        {
            if (highlight != null && highlight.activeSelf && lesson.Alive()) highlight.SetActive(false);
            return;
        }
        bool pressed = (left?._pressed ?? false) || (right?._pressed ?? false);
        if (pressed) lesson.TouchedTurnArrowsBefore();
        else if (wasPressed) lesson.TouchedTurnArrows();
        wasPressed = pressed;
    }
}

/// <summary>Shows an object when the hero leaves this trigger.</summary>
public sealed class tutorialShowOnExit : Component
{
    public GameObject? target;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) target?.SetActive(true);
    }
}

/// <summary>Turns its object about its up axis (the helicopter's rotor).</summary>
public sealed class tutorialSpin : Component
{
    public float degreesPerSecond = 360f;
    private float angle;

    protected override void Update()
    {
        angle = (angle + degreesPerSecond * Time.deltaTime) % 360f;
        transform.localRotation = Engine.Mathx.Rot.Euler(0, angle, 0);
    }
}

/// <summary>
/// The attack freeze's way out: a tap (or click) anywhere on the screen, its key or the fire key. It is a touch
/// area rather than a button, so nothing is drawn over the frozen picture.
/// </summary>
public sealed class tutorialTapAnywhere : Component, IPointerClickHandler
{
    public Engine.Input.Key key = Engine.Input.Key.Enter;
    public event Action? Tapped;

    public void OnPointerClick(PointerEvent e) => Tapped?.Invoke();

    protected override void Update()
    {
        // The fire key (the pad's X) answers it too: the freeze asks for a shot.
        if (Engine.Input.Input.GetKeyDown(key) || Engine.Input.Input.GetKeyDown(Engine.Input.Key.Fire)) Tapped?.Invoke();
    }
}
