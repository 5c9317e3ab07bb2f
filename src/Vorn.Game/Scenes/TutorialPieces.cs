/*
 * Builds the tutorial on top of an already loaded level: it looks up the scene's own objects by
 * name, creates cards, cameras, trigger zones and enemies in code, and hands them to each other
 * through fields. Places come from fractions of the route, which are turned into flat points and
 * then into world points on the terrain. The lesson logic itself lives in the trigger components,
 * so the work here is wiring, and the order follows from it: an object has to exist before another
 * can be given it. The last step looks for a stored key and, on a first visit, hides the hero and
 * HUD until the helicopter sets him down.
 */
using System.Numerics;
using Vorn.Engine.Audio;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Engine.UI;
using Vorn.Game.Combat;
using Vorn.Game.Hero;
using Vorn.Game.Level;

namespace Vorn.Game.Scenes;

/// <summary>
/// The tutorial's lessons along level0's route: the helicopter landing with the typed intro, the
/// run and turn cards, the gold flight, the gold movie with a Zuzira, the hidden gold, the enemy
/// zoom, get-close and the attack freeze before a Tulsgorn, the better-guns card, a place title,
/// the bird and gate sounds, and the switcher that trims all this on later visits.
/// </summary>
public static class TutorialPieces
{
    /// <summary>Where the lessons stand, as fractions of the route's length.</summary>
    public const float GoldAt = 0.12f, MovieAt = 0.40f, ZuziraAt = 0.56f, ZoomAt = 0.60f, GetCloseAt = 0.65f, AttackAt = 0.71f, TulsgornAt = 0.85f;

    /// <summary>Seconds of the helicopter's flight at which it stands over the landing place.</summary>
    public const float HeliHoverAt = 7f;
    /// <summary>Where the dynamite stick lies on the way, as a fraction of the route's length.</summary>
    public const float DynamiteAt = 0.26f;

    /// <summary>
    /// The line break splits the speech into two lines on the typing screen. It counts as a
    /// character too: 45 + 1 + 42 makes 88, about 3.5 seconds at the typer's pause of 0.04.
    /// </summary>
    public const string IntroText = "VORN, THE GOLD OF THE VALLEY IS OURS TO TAKE.\nTHE ENEMY IS WAITING. LEARN FAST, SOLDIER.";

    /// <summary>
    /// Needs a level whose hero and control are already set, and a scene holding each name looked
    /// up below. The ! marks only quiet the compiler: they check nothing, so a missing object shows
    /// up as a null failure where it is first used.
    /// </summary>
    public static void Build(LevelParts parts, RoutePoint[] route)
    {
        var t = parts.Terrain;
        var hero = parts.Hero!;
        var scene = t.gameObject.scene;
        GameObject Find(string n) => scene.FindIncludingInactive(n)!;
        var pad = Find("MovementPad");
        var left = Find("Button_Left").GetComponent<PointerListener>();
        var right = Find("Button_Right").GetComponent<PointerListener>();
        var crc = parts.Control!;
        var character = hero.transform.Find("Character")!.gameObject;
        var pivot = Find("CameraPivot");
        var mainCam = Find("Main Camera");
        // World length of the route. The lesson places are fractions, so this is needed where a
        // distance is wanted, as in the wake distance of the Zuzira.
        float len = LevelFrame.Length(route);
        // A route point is flat: its X is world X and its Y is world Z. Height comes from the
        // terrain, plus up. For example (3, 8) on ground of height 2 with up 5 gives (3, 7, 8).
        Vector3 Ground(Vector2 p, float up = 0f) => new(p.X, t.GroundY(new Vector3(p.X, 0, p.Y)) + up, p.Y);
        Vector2 Along(float f, float side = 0f)
        {
            // The offset is the route's direction turned a quarter to the right. Heading along +Z,
            // d is (0, 1), so side 9 moves the point by (9, 0); a negative side goes left.
            var (p, d) = LevelFrame.Along(route, f);
            return p + new Vector2(d.Y, -d.X) * side;
        }

        var ui = Ui.Canvas("TutorialUI", 15).transform;
        // The order matters: the switcher further down takes gold, health, radar and map by index
        // 0 to 3. Add new parts at the end. The landing gets the whole array.
        var hudParts = new[] { Find("GoldBox"), Find("Healthbar"), Find("Radar2D"), Find("Button_Map"), pad, Find("LivesBox") };
        // The tutorial keeps no time (its finish records none), so it shows no clock.
        Find("TimeBox").SetActive(false);

        // ---- the cards ----
        var runCard = Card(ui, "TutCard_Run", "RUN", "TAP RUN TO SET OFF — OR CLICK IT, OR PRESS W.\nTAP STOP — OR CLICK IT, OR PRESS X — TO STAND STILL.");
        var turnCard = Card(ui, "TutCard_Turn", "TURN", "HOLD < OR > TO TURN — CLICK AND HOLD THEM,\nOR HOLD A / D (OR THE ARROW KEYS).\nTAP TURN — OR CLICK IT, OR PRESS S — TO TURN AROUND.");
        var turnGood = Card(ui, "TutCard_TurnGood", "WELL DONE", "THAT IS HOW YOU TURN. NOW FOLLOW THE PATH.\nTO STAND STILL, TAP STOP — OR CLICK IT, OR PRESS X.");
        // The frame over STOP that comes with the well-done card.
        var stopFrame = Ui.Panel("TutStopHighlight", ui, new Color(1f, 0.82f, 0.25f, 0.35f)).At(1f, 0f, -286, 14, 140, 130);
        // The frame lies over the real STOP button. If it took raycasts, it would swallow the very
        // tap the card asks for.
        stopFrame.GetComponent<Image>()!.raycastTarget = false;
        stopFrame.SetActive(false);
        // The same frame object goes to the card here and to the turn lesson below, so both act on
        // one highlight.
        turnGood.pointer = stopFrame;
        var goldCard = Card(ui, "TutCard_Gold", "GOLD", "RUN THROUGH THE GOLD BARS TO PICK THEM UP.\nGOLD BUYS BETTER GUNS IN THE SHOP.");
        var congrats = Card(ui, "TutCard_Congrats", "HIDDEN GOLD FOUND!", "SOME BARS LIE OFF THE PATH IN EVERY LEVEL. KEEP YOUR EYES OPEN.");
        var closeCard = Card(ui, "TutCard_GetClose", "GET CLOSE", "AN ENEMY IS AHEAD. YOUR GUN REACHES ONLY SO FAR:\nGET CLOSE, THEN TAP HIM — OR CLICK HIM — TO SHOOT.");
        var gunsCard = Card(ui, "TutCard_BetterGuns", "FIRST KILL!", "BETTER GUNS KILL FASTER. BUY THEM WITH YOUR GOLD IN THE SHOP.");
        // A bare panel and not a Card: it has no OK button for the player to close it with. The
        // gold movie receives it and is in charge of showing it.
        var storyText = Ui.Panel("TutStoryText", ui, Ui.PanelColor).At(0.5f, 0f, 0, 60, 760, 90);
        Ui.Label("TutStoryText_Label", storyText.transform, "THERE IS GOLD HIDDEN OFF THE PATH.\nFIND IT!", 28f, TextAnchor.MiddleCenter, Ui.GoldColor, true).gameObject.Rect().Stretch(8);
        storyText.SetActive(false);

        // The turn arrows' teaching frame, over the real turn buttons.
        var arrowsTeach = Ui.Panel("TutArrowsHighlight", ui, new Color(1f, 0.82f, 0.25f, 0.35f)).At(0f, 0f, 14, 14, 276, 140);
        arrowsTeach.GetComponent<Image>()!.raycastTarget = false;
        arrowsTeach.SetActive(false);
        // The watch sits on the left button but is given the listeners of both. The lesson object
        // it points to gets no collider here, so walking into something is not what sets it off;
        // the watch holds it as its lesson.
        var l2 = Find("Button_Left").AddComponent<tutorialTurnWatch>();
        var trigger2Obj = new GameObject("TutTrigger_TurnArrows");
        var trigger2 = trigger2Obj.AddComponent<tutorial_trigger2>();
        trigger2.tutorial_graphics2 = turnGood.gameObject;
        trigger2.tutorial_graphics_stop2 = stopFrame;
        trigger2._CRC42 = crc;
        l2.lesson = trigger2;
        l2.left = left;
        l2.right = right;
        l2.highlight = arrowsTeach;

        // ---- the helicopter and the landing ----
        var spawn = hero.transform.position;
        // The helicopter hovers ahead and to the left of the hero's place, its rider's side towards it.
        var heroFwd = hero.transform.forward with { Y = 0f };
        // Dropping the height shortens the vector, so it must be brought back to length 1 for the
        // distances below to hold. A hero facing straight up or down leaves almost nothing to
        // normalize, which would give NaN, so +Z stands in.
        heroFwd = heroFwd.LengthSquared() > 1e-6f ? Vector3.Normalize(heroFwd) : Vector3.UnitZ;
        var heroRight = new Vector3(heroFwd.Z, 0f, -heroFwd.X);
        // Nine ahead, three to the left and six up. With the hero at the origin facing +Z this is
        // (-3, 6, 9). The zones, the flight and both cameras' fallback look point are built on it.
        var landing = spawn + heroFwd * 9f - heroRight * 3f + new Vector3(0, 6f, 0);
        var heli = BuildHelicopter(landing);
        // CameraPath moves the object it sits on. Here that is the helicopter; further down the
        // same component drives real cameras.
        var flight = heli.AddComponent<CameraPath>();
        // This offset is in world axes, so the approach comes from the same side whichever way the
        // hero faces, while the climb and the exit turn with him. It is about 98.6 units long, or
        // some 14 units a second over the 7 seconds to the hover.
        var from = landing + new Vector3(-70f, 35f, -60f);
        // It climbs away to the left, clear of the hero's view ahead.
        var climb = landing - heroRight * 6f + new Vector3(0, 14f, 0);
        var away = landing - heroRight * 90f + heroFwd * 20f + new Vector3(0, 45f, 0);
        // Far look points at each point's own height keep the body nearly level as it flies.
        Vector3 Ahead(Vector3 at, Vector3 dir) => at + Vector3.Normalize(dir with { Y = 0f }) * 400f;
        flight.Add(0f, from, Ahead(from, landing - from));
        // The operation is sent by name to the flight's receiver, set further down. Using nameof
        // keeps the text in step if SetDown is renamed.
        flight.Add(HeliHoverAt, landing, Ahead(landing, heroFwd), operation: nameof(trigger_player_heli.SetDown));
        // Same place and same look point as the key before, so the helicopter stands still from
        // second 7 to second 10. The climb is reached at 13 and the far point at 22.
        flight.Add(HeliHoverAt + 3f, landing, Ahead(landing, heroFwd));
        flight.Add(HeliHoverAt + 6f, climb, Ahead(climb, -heroRight));
        flight.Add(HeliHoverAt + 15f, away, Ahead(away, away - landing));
        // The name must match the part made in BuildHelicopter. The rider is fetched so that the
        // landing can deal with him apart from the helicopter.
        var rider = heli.transform.Find("HeliRider")!.gameObject;

        var farCam = Cam("HeliCamFar", spawn + new Vector3(-22f, 10f, -18f), 5);
        Watch(farCam, heli.transform, landing);
        var farListener = farCam.AddComponent<AudioListener>();
        // Placed in the hero's axes: 7 to his right, while the helicopter hovers 3 to his left, so
        // 10 units lie between them. The hovering helicopter faces the hero's way and its rider
        // sits on its right, the side this camera sees. Depth 6 puts its picture over the far
        // camera's 5.
        var nearCam = Cam("HeliCamNear", spawn + heroFwd * 9f + heroRight * 7f + new Vector3(0, 2.5f, 0), 6);
        Watch(nearCam, heli.transform, landing);
        var nearListener = nearCam.AddComponent<AudioListener>();
        // One listener at a time: the far camera starts as the ears, and the zone below is given
        // both so that it can swap them along with the view.
        nearListener.enabled = false;
        nearCam.SetActive(false);
        var heliCams = new GameObject("HeliCutSceneCams");
        // A common parent lets the landing and the switcher turn off both cameras through one
        // object. Passing true keeps the world positions worked out above.
        farCam.transform.SetParent(heliCams.transform, true);
        nearCam.transform.SetParent(heliCams.transform, true);

        var title = PlaceTitle(ui, "TutPlaceTitle", "TRAINING VALLEY");
        // The start lies about 98.6 units out, so a helicopter at even speed crosses this 30-unit
        // edge after roughly 4.9 seconds, ahead of the set-down at 7.
        var camChange = Sphere("HeliCamChangeZone", landing, 30f).AddComponent<heliCutSceneCamChange>();
        camChange.heli2ndCam = nearCam;
        camChange.heliDefaultCam = farCam;
        camChange.audioListenerDefault = farListener;
        camChange.audioListener2ndCAM = nearListener;
        camChange.locationInfoGraf = title;

        // Radius 3 around a point 6 above the spawn height keeps the zone clear of the hero's
        // start, about 11 units away. SetDown can be reached from this zone, from the flight's key
        // at 7 seconds and from the flight's end, so one flight may ask for it more than once.
        var setDown = Sphere("HeliLandingZone", landing, 3f).AddComponent<trigger_player_heli>();
        setDown.heroListener = mainCam.GetComponent<AudioListener>();
        setDown.PlayerObject = character;
        setDown.PlayerObjectCamera = pivot;
        setDown.HeliPlayerObject = rider;
        setDown.TutorialFirstInfo = runCard.gameObject;
        setDown.AHObject = heli;
        setDown.heroControl = crc;
        setDown.hudParts = hudParts;
        setDown.cutsceneCams = heliCams;
        // The flight sets the hero down as it passes the landing point even if the trigger missed it.
        flight.receiver = setDown.gameObject;
        flight.Ended += (_, why) =>
        {
            // Ends for other reasons do not set the hero down. Skipped matters because the flight
            // may be cut short before its 7-second key is reached.
            if (why is CameraPathEnd.Completed or CameraPathEnd.Skipped) setDown.SetDown();
        };

        // The typed intro over a dark screen while the helicopter waits.
        var typingScreen = Ui.Canvas("TypingScreen", 30).gameObject;
        var dark = Ui.Panel("TypingScreen_Dark", typingScreen.transform, new Color(0.02f, 0.03f, 0.04f, 1f), sliced: false);
        dark.Rect().Stretch();
        // The group sits on the whole screen, not on the text, so one fade takes the dark panel
        // and the letters away together.
        var group = typingScreen.AddComponent<CanvasGroup>();
        var typed = Ui.Label("TypingScreen_Text", typingScreen.transform, IntroText, 34f, TextAnchor.MiddleCenter, Ui.TextColor, true);
        typed.gameObject.Rect().Stretch(80);
        var typerSource = typed.gameObject.AddComponent<AudioSource>();
        typerSource.volume = 0.5f;
        // Depth 1 keeps this camera beneath the helicopter's 5 and 6. It starts inactive, with its
        // listener on it, and the typer is handed both.
        var typingCam = Cam("TypingCamera", spawn + new Vector3(0, 30f, -40f), 1);
        var typingListener = typingCam.AddComponent<AudioListener>();
        typingCam.SetActive(false);
        var typer = typed.gameObject.AddComponent<TextTyper>();
        typer.letterPause = 0.04f;
        typer.typeSound1 = Content.Sounds.TypewriterClick;
        typer.typeSound2 = Content.Sounds.TypewriterClick;
        typer.audioSource = typerSource;
        typer.audiolistenerTyper = typingListener;
        typer.fadeCanvasGroupWriter = group;
        // The typer holds the helicopter, the sound director, the camera and the screen, because
        // the end of the typing is where the intro hands over to the flight.
        typer.helicopter = heli;
        typer.soundcontroller = parts.SoundDirector;
        typer.cameraPlayera = typingCam;
        typer.typingScreen = typingScreen;

        // ---- the route's lessons ----
        var first = Sphere("TutTrigger_Landing", spawn, 5f).AddComponent<tutorial_trigger>();
        // The zone is centred on the spawn, so the hero starts inside it. Two lesson components
        // share this object, and the switcher turns both off by dealing with the one object.
        first.tutorial_graphics = turnCard.gameObject;
        first._CRC4 = crc;
        // Leaving the landing also brings up the turn arrows' frame.
        first.gameObject.AddComponent<tutorialShowOnExit>().target = arrowsTeach;

        // Both bars must be in the scene, or this line fails at once. Their midpoint is what the
        // gold camera looks at for the whole flight, so both stay in view.
        var bars = new[] { "GoldBar_T_01", "GoldBar_T_02" }.Select(n => Find(n).transform.position).ToArray();
        var goldCam = Cam("TutGoldCamPath", Vector3.Zero, 10);
        var gf = goldCam.AddComponent<CameraPath>();
        var goldLook = (bars[0] + bars[1]) * 0.5f;
        gf.Add(0f, Ground(Along(GoldAt), 6f), goldLook);
        gf.Add(2.2f, bars[0] + new Vector3(-6f, 5f, -4f), goldLook);
        // The last key uses the trigger's own constant, so the camera arrives just as the lesson's
        // time runs out. The constant must stay above 2.2 for the keys to remain in time order.
        gf.Add(tutorial_trigger_gold.FlightSeconds, bars[1] + new Vector3(-7f, 6f, -6f), goldLook);
        goldCam.SetActive(false);
        // The same fraction is given twice: once for the place, once for the heading. If they
        // differed, the box would be turned to suit another part of the route.
        var gold = Box("TutTrigger_Gold", Along(GoldAt), route, GoldAt, new Vector3(10f, 4f, 2f)).AddComponent<tutorial_trigger_gold>();
        gold.tutorial_gold_campath = goldCam;
        gold.tutorial_gold_INFO = goldCard.gameObject;
        gold.OnScreenGUI2 = pad;
        gold._CRC4 = crc;
        gold.PointerL1 = left;
        gold.PointerL2 = right;

        // The Zuzira behind the hidden gold wakes as the hero nears the movie; the movie holds it.
        float wakeBefore = (ZuziraAt - (MovieAt - 0.015f)) * len;
        // WakeBefore is a distance, hence the multiplication by the length above. The Zuzira
        // stands at 0.56 and must wake at 0.385, just before the movie at 0.40: 0.175 of the
        // route, or 35 units on a route of 200. The result is read by index below, 0 for the
        // Zuzira and 1 for the Tulsgorn, so keep this order.
        var zuzira = Enemies.Place(parts, Enemies.FromRoute(route, new[]
        {
            new EnemyAlong(EnemyKind.Zuzira, ZuziraAt, -5f, 8f, WakeBefore: wakeBefore),
            new EnemyAlong(EnemyKind.Tulsgorn, TulsgornAt, 4f, 15f),
        }));
        var hidden = Find("HiddenGold_T_01").transform.position;
        var movieCam = Cam("TutGoldMovieCam", Vector3.Zero, 10);
        var mf = movieCam.AddComponent<CameraPath>();
        mf.Add(0f, Ground(Along(MovieAt), 5f), hidden);
        // The last two keys lie on one line through the gold, with the second offset half the
        // first, so the camera closes in from about 12.4 to 6.2 units without changing its angle.
        // MovieSeconds must stay above 5.
        mf.Add(5f, hidden + new Vector3(-8f, 5f, -8f), hidden);
        mf.Add(tutorial_trigger_gold_hidden.MovieSeconds, hidden + new Vector3(-4f, 2.5f, -4f), hidden);
        var tv = movieCam.AddComponent<OldTvFilter>();
        tv.enabled = false;
        movieCam.SetActive(false);
        var movie = Box("TutTrigger_GoldMovie", Along(MovieAt), route, MovieAt, new Vector3(10f, 4f, 2f)).AddComponent<tutorial_trigger_gold_hidden>();
        movie.tutorial_gold_campath = movieCam;
        movie.OnScreenGUI2 = pad;
        movie._CRC4 = crc;
        movie.CamF_zoom_old = tv;
        // The enemy's sight is handed over so that the movie can hold him: he is already awake
        // when it starts.
        movie._EnemySightZuzira = zuzira[0].Sight;
        movie.StoryTextUI = storyText;
        movie.PointerL1 = left;
        movie.PointerL2 = right;

        var found = Sphere("TutTrigger_HiddenGold", hidden, 2.5f).AddComponent<tutorial_trigger_congratulations_gold>();
        found.tutorial_infograph_congrats = congrats.gameObject;
        found._GPautentication1 = parts.GameServices;
        found._CRCcongrats = crc;

        var tulsgorn = zuzira[1];
        var zoom = Enemies.ZoomZone(parts, Ground(Along(ZoomAt)), new Vector3(10f, 4f, 2f), tulsgorn.Root.transform);
        // The zone does not come from Box, so it is turned here. Its thin side of 2 must lie along
        // the route and its 10 across it.
        zoom.transform.rotation = Engine.Mathx.Rot.Euler(0, Heading(route, ZoomAt), 0);

        // ATTACK2 comes before ATTACK on the way: this one stands at 0.65, the other at 0.71, and
        // the Tulsgorn at 0.85. On a route of 200 the freeze therefore comes 28 units before him.
        var close = Box("TutTrigger_GetClose", Along(GetCloseAt), route, GetCloseAt, new Vector3(10f, 4f, 2f)).AddComponent<tutorial_trigger_ATTACK2>();
        close.tutorial_graphic_attack2 = closeCard.gameObject;
        close._CRC6 = crc;

        // The attack: a crosshair ring around the Tulsgorn and a full-screen tap that lets the game go on.
        var cross = Crosshair(tulsgorn.Root.transform);
        var attackCard = Ui.Node("TutCard_Attack", ui);
        attackCard.Rect().Stretch();
        // Nearly invisible, but still a raycast target over the full screen, which is what catches
        // the tap. It is made before the box, so the box is drawn over it.
        var tapAnywhere = Ui.Panel("TutAttack_Tap", attackCard.transform, new Color(0f, 0f, 0f, 0.01f), sliced: false);
        tapAnywhere.Rect().Stretch();
        var tapArea = tapAnywhere.AddComponent<tutorialTapAnywhere>();
        // The box stands in the gap between the turn pad (lower left) and TURN / STOP (lower right).
        var ab = Ui.Panel("TutAttack_Box", attackCard.transform, Ui.PanelColor).At(0.5f, 0f, -68, 30, 560, 170);
        // Lets a tap on the box fall through to the full-screen panel behind, so that anywhere
        // really includes the text.
        ab.GetComponent<Image>()!.raycastTarget = false;
        Ui.Label("TutAttack_Title", ab.transform, "ENEMY! SHOOT HIM", 34f, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.4f), true).At(0.5f, 1f, 0, -10, 540, 48);
        Ui.Label("TutAttack_Text", ab.transform, "TAP THE ENEMY TO SHOOT —\nOR CLICK HIM WITH THE MOUSE.\nTAP ANYWHERE, CLICK OR PRESS ENTER TO GO ON.", 22f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 0f, 0, 12, 540, 96);
        attackCard.SetActive(false);
        var attack = Box("TutTrigger_Attack", Along(AttackAt), route, AttackAt, new Vector3(10f, 4f, 2f)).AddComponent<tutorial_trigger_ATTACK>();
        attack.tutorial_graphic_attack = attackCard;
        attack.tutorial_tulsgorn_celownik = cross;
        attack._CRC6 = crc;
        // Joined only now because the tap panel is built before the attack trigger exists. Without
        // this link the tap would not let the game go on.
        tapArea.Tapped += attack.UnpauseAfterTutAttack;

        var after = new GameObject("TutInfografAfterKill").AddComponent<infografAfterKill>();
        // The kill is followed through the Tulsgorn's Body, while the zoom and the crosshair use
        // his Root.
        after.tulsgornObj = tulsgorn.Body;
        after.infografBetterGuns = gunsCard.gameObject;
        after._GPautentication2 = parts.GameServices;
        // Card has already tied OK to Close, so this button runs two handlers: the card closes and
        // the after-kill object does its own clearing up.
        gunsCard.ok!.AddClick(after.DestroyInfograf9_button);

        Dynamite(parts, ui, Ground(Along(DynamiteAt)));

        // ---- sounds at their points ----
        Sound("BirdSound", Ground(Along(0.30f, 9f), 4f), Content.Sounds.Bird, 0.6f);
        Sound("GateSound", Ground(Along(1f, 0f), 2f), Content.Sounds.HorrorGate, 0.5f);

        // ---- the switcher ----
        var sw = new GameObject("TutorialSwitcher").AddComponent<tutorial_switcher>();
        sw.OnScreenGUI2 = pad;
        sw.tutorial_gold_campath = null; // the gold flight's camera is off until its lesson either way
        sw.button_arrows_tutorial = arrowsTeach;
        sw.button_arrows_good = null;
        sw.first_infographic = runCard.gameObject;
        sw.trigger_tutorial = first.gameObject;
        sw.trigger_tutorial2 = trigger2Obj;
        sw.trigger_gold_movie = movie.gameObject;
        sw.trigger_tutorial_ATTACK = attack.gameObject;
        sw.trigger_tutorial_ATTACK2 = close.gameObject;
        // GUI_timer stays unset: the tutorial shows no clock on any visit.
        sw.GUI_gold = hudParts[0];
        sw.GUI_healthbar = hudParts[1];
        sw.GUI_Radar = hudParts[2];
        sw.tutorial_AH = heli;
        sw.tutorial_player = character;
        sw.tutorial_playercamera = pivot;
        sw.trigger_congrats_info = found.gameObject;
        sw.enemy_zoom_cam = zoom.gameObject;
        sw.heliCutSceneCam = heliCams;
        sw.typingScreen = typingScreen;
        sw.extraOn = new[] { hudParts[3] };
        // The two helicopter zones are objects of their own, not children of the helicopter, so
        // turning it off would leave them standing; they are listed here for that reason.
        sw.extraOff = new[] { camChange.gameObject, setDown.gameObject };
        sw.heroControl = crc;

        // A first visit starts in the helicopter: the hero, his camera and the HUD wait for the landing.
        if (!Engine.Storage.Prefs.HasKey(Shell.StoredKeys.TutorialDone))
        {
            // Whatever is switched off here must also be handed to the landing component above, as
            // character, pivot, HUD parts and control are, or nothing brings it back. The clock is
            // not among the HUD parts and so stays hidden after the landing.
            character.SetActive(false);
            pivot.SetActive(false);
            foreach (var p in hudParts) p.SetActive(false);
            crc.enabled = false;
        }
    }

    /// <summary>A camera that stands still and keeps the target in view (the landing point once the target is gone).</summary>
    private static void Watch(GameObject cam, Transform target, Vector3 fallback)
    {
        var path = cam.AddComponent<CameraPath>();
        var at = cam.transform.position;
        path.Add(0f, at, fallback, lookTarget: target);
        // A second key at the same place gives the path a length without any movement. Ten minutes
        // far outlasts the 22-second flight, so the camera does not run out while it is needed.
        path.Add(600f, at, fallback, lookTarget: target);
    }

    /// <summary>
    /// The tutorial's dynamite stick on the way: it spins until the hero runs through it, and its
    /// card stays up until the player closes it. Once taken it is gone on every later visit.
    /// </summary>
    private static void Dynamite(LevelParts parts, Transform ui, Vector3 ground)
    {
        var scene = parts.Terrain.gameObject.scene;
        var go = GameObject.Create(dynamiteScript.TutorialStickName, ground + new Vector3(0, 0.9f, 0));
        go.layer = LayerMask.IgnoreRaycast;
        // The stick is a child apart from the glow and the collider, so the script can spin or
        // hide it while the root stays in place.
        var stick = GameObject.Create("Stick", go.transform.position);
        stick.transform.SetParent(go.transform, true);
        Props.Part(stick.transform, "Body", Primitives.Cylinder, DynamiteRed, Vector3.Zero, new Vector3(0.22f, 0.7f, 0.22f), new Vector3(0, 0, 20f));
        Props.Part(stick.transform, "Fuse", Primitives.Cylinder, Looks.Metal, new Vector3(0.12f, 0.42f, 0), new Vector3(0.04f, 0.16f, 0.04f), new Vector3(0, 0, 20f));
        var glow = Props.Part(go.transform, "Glow", Primitives.Sphere, DynamiteGlow, Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        // A layer covers one object and not its children, so each drawn part is set by itself.
        // Otherwise the shooting taps could hit the dynamite instead of what lies behind it.
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>()) r.gameObject.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<SphereCollider>();
        // The centre is 0.9 above the ground, so the sphere reaches 0.4 below it. It is 1.3 wide
        // to each side at its centre and still about 0.94 at ground level.
        col.radius = 1.3f;
        col.isTrigger = true;
        var card = Card(ui, "TutCard_Dynamite", "+1 DYNAMITE", "RUN THROUGH A STICK OF DYNAMITE TO PICK IT UP.\nEVERY STICK YOU FIND IS KEPT FOR YOU.");
        var d = go.AddComponent<dynamiteScript>();
        // A level without the keeper is accepted: the field is then null. The music switcher below
        // is looked up in the same forgiving way.
        d._DestroyDynamite = scene.Find("GoldbarKeeper")?.GetComponent<destroyGoldbars>();
        d.dynamiteObj = stick;
        d.particleObj = glow;
        d.infoGraf = card.gameObject;
        d.canvasDyna = card.gameObject.AddComponent<CanvasGroup>();
        d.boxColl = col;
        d.musicSwitcherDyna = parts.SoundDirector?.GetComponent<musicSwitcher>();
        d._CRCdyna = parts.Control;
    }

    /// <summary>
    /// Static, so each build of the tutorial shares these two materials; changing one at run time
    /// would show on every stick that uses it.
    /// </summary>
    private static readonly Material DynamiteRed = new("tut-dynamite", Color.FromHex(0xc0281c));
    private static readonly Material DynamiteGlow = new("tut-dynamite-glow", new Color(1f, 0.55f, 0.12f, 0.5f)) { unlit = true, transparent = true };

    /// <summary>
    /// The flat direction's Y becomes world Z before the yaw is taken, as in Ground. Callers pass
    /// the result straight to Euler as the turn about the vertical axis.
    /// </summary>
    private static float Heading(RoutePoint[] route, float f) => LevelFrame.Yaw(new Vector3(LevelFrame.Along(route, f).Dir.X, 0, LevelFrame.Along(route, f).Dir.Y));

    private static GameObject Box(string name, Vector2 at, RoutePoint[] route, float f, Vector3 size)
    {
        var go = GameObject.Create(name, new Vector3(at.X, 0, at.Y), Engine.Mathx.Rot.Euler(0, Heading(route, f), 0));
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        // The height passed in is not used. The box stands at world height 0 and is 80 tall,
        // covering -40 to 40, so it needs no terrain lookup as long as the route's ground stays
        // within that range.
        col.size = new Vector3(size.X, 80f, size.Z);
        return go;
    }

    private static GameObject Sphere(string name, Vector3 at, float r)
    {
        // Unlike Box, this keeps the height it is given, so callers pass a full world point.
        var go = GameObject.Create(name, at);
        go.layer = LayerMask.IgnoreRaycast;
        var col = go.AddComponent<SphereCollider>();
        col.isTrigger = true;
        col.radius = r;
        return go;
    }

    private static GameObject Cam(string name, Vector3 at, int depth)
    {
        var go = GameObject.Create(name, at);
        var cam = go.AddComponent<Camera>();
        // The higher depth is drawn on top: typing 1, helicopter 5 and 6, lessons 10. The camera
        // comes back active, so callers with a later use for it must turn it off themselves.
        cam.depth = depth;
        cam.fieldOfView = 50f;
        cam.farClipPlane = 400f;
        return go;
    }

    private static void Sound(string name, Vector3 at, AudioClip clip, float volume)
    {
        var go = GameObject.Create(name, at);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        s.volume = volume;
        // Fully spatial, so the loop can start with the level and still be heard mainly near its
        // point on the route.
        s.spatialBlend = 1f;
        s.minDistance = 4f;
        s.maxDistance = 40f;
        s.playOnAwake = true;
    }

    /// <summary>A lesson card at the top of the screen: a title, a text naming the tap, click and key, and OK (Enter).</summary>
    private static TutorialCard Card(Transform ui, string name, string title, string text)
    {
        // Centred 50 above the middle and 170 high, a card covers -35 to 135. The place title
        // covers 170 to 260, which leaves 35 between them; a taller card would eat into that.
        var box = Ui.Panel(name, ui, Ui.PanelColor).At(0.5f, 0.5f, 0, 50, 860, 170);
        Ui.Label(name + "_Title", box.transform, title, 34f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -16, 820, 48);
        // Shifted left to make room for OK: in the 860-wide box the text runs from 20 to 700 and
        // the button from 720 to 840.
        Ui.Label(name + "_Text", box.transform, text, 22f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 0.5f, -70, -22, 680, 96);
        var ok = Ui.Button(name + "_OK", box.transform, "OK", Ui.ButtonColor, Key.Enter, 26f).At(1f, 0f, -20, 20, 120, 64);
        var card = box.AddComponent<TutorialCard>();
        card.ok = ok;
        // Close is tied here for every card, so callers such as the better-guns lesson only add
        // what they need on top.
        ok.AddClick(card.Close);
        box.SetActive(false);
        return card;
    }

    private static GameObject PlaceTitle(Transform ui, string name, string text)
    {
        // High enough to stay clear of the lesson cards, which open at the middle of the screen.
        var holder = Ui.Node(name, ui).At(0.5f, 0.5f, 0, 215, 900, 90);
        // The group is on the holder and the typer on the label beneath, so the fade works on the
        // title as a whole. The holder stays off until the camera-change zone, which receives it,
        // has use for it.
        var group = holder.AddComponent<CanvasGroup>();
        var label = Ui.Label(name + "_Text", holder.transform, text, 56f, TextAnchor.MiddleCenter, Ui.TextColor, true);
        label.gameObject.Rect().Stretch();
        var typer = label.gameObject.AddComponent<textTyperLocations>();
        typer.letterPause = 0.08f;
        typer.fadeCanvasGroupWriter = group;
        holder.SetActive(false);
        return holder;
    }

    private static GameObject BuildHelicopter(Vector3 at)
    {
        // Built with the nose towards +Z and the tail towards -Z, so that it flies nose first when
        // the path turns it to its look point.
        var heli = GameObject.Create("TutorialHelicopter", at);
        heli.tag = "AHeli";
        heli.layer = LayerMask.IgnoreRaycast;
        var p = heli.transform;
        var green = new Material("heli-green", Color.FromHex(0x4a5a34));
        Props.Part(p, "Fuselage", Primitives.Cube, green, new Vector3(0, 0, 0), new Vector3(2.2f, 2f, 4.5f));
        Props.Part(p, "Cockpit", Primitives.LowSphere, Looks.Metal, new Vector3(0, 0.2f, 2.3f), new Vector3(1.9f, 1.6f, 1.6f));
        Props.Part(p, "Tail", Primitives.Cube, green, new Vector3(0, 0.4f, -4.5f), new Vector3(0.5f, 0.5f, 5f));
        Props.Part(p, "TailFin", Primitives.Cube, green, new Vector3(0, 1.1f, -6.8f), new Vector3(0.15f, 1.4f, 0.8f));
        var rotor = Props.Part(p, "Rotor", Primitives.Cube, Looks.Metal, new Vector3(0, 1.25f, 0), new Vector3(9f, 0.08f, 0.4f));
        rotor.AddComponent<tutorialSpin>().degreesPerSecond = 900f;
        Props.Part(p, "SkidL", Primitives.Cube, Looks.Metal, new Vector3(-1f, -1.3f, 0), new Vector3(0.12f, 0.12f, 4f));
        Props.Part(p, "SkidR", Primitives.Cube, Looks.Metal, new Vector3(1f, -1.3f, 0), new Vector3(0.12f, 0.12f, 4f));
        // On the +X side, the helicopter's right, which is turned to the hero and the near camera
        // during the hover.
        var rider = Props.Part(p, "HeliRider", Primitives.Cube, Looks.Uniform, new Vector3(1.15f, 0.1f, 0.8f), new Vector3(0.5f, 1.1f, 0.5f));
        rider.SetActive(true);
        foreach (var r in heli.GetComponentsInChildren<MeshRenderer>()) r.gameObject.layer = LayerMask.IgnoreRaycast;
        var body = heli.AddComponent<Rigidbody>();
        // The body lets the moving helicopter set off the trigger zones, which have none of their
        // own. Being kinematic, it follows the path and is not pulled down or pushed about by
        // physics.
        body.isKinematic = true;
        body.useGravity = false;
        var col = heli.AddComponent<BoxCollider>();
        col.isTrigger = true;
        // Same size as the fuselage: the tail and the rotor do not count when it enters a zone.
        col.size = new Vector3(2.2f, 2f, 4.5f);
        var s = heli.AddComponent<AudioSource>();
        s.clip = Content.Sounds.HelicopterLoop;
        s.loop = true;
        s.spatialBlend = 1f;
        s.maxDistance = 150f;
        s.playOnAwake = true;
        return heli;
    }

    /// <summary>A red ring standing around the Tulsgorn's body, facing the hero's way in.</summary>
    private static GameObject Crosshair(Transform enemy)
    {
        var go = new GameObject("TutTulsgornCrosshair");
        // Parented without keeping the world position, so the ring sits at the enemy's own origin
        // and moves and turns with him.
        go.transform.SetParent(enemy, false);
        var red = new Material("crosshair", new Color(1f, 0.15f, 0.1f)) { unlit = true };
        float r = 1.5f;
        for (int i = 0; i < 12; i++)
        {
            // Twelve steps of 30 degrees around a centre 1.1 above the enemy's origin. For i = 3
            // the angle is 90 degrees, so the piece sits straight above the centre at height 1.1 +
            // 1.5 = 2.6.
            float a = i * MathF.PI / 6f;
            var seg = Props.Part(go.transform, "Seg", Primitives.Cube, red, new Vector3(MathF.Cos(a) * r, 1.1f + MathF.Sin(a) * r, 0), new Vector3(0.16f, 0.7f, 0.05f), new Vector3(0, 0, -a * 180f / MathF.PI));
            seg.layer = LayerMask.IgnoreRaycast;
        }
        var h = Props.Part(go.transform, "H", Primitives.Cube, red, new Vector3(0, 1.1f, 0), new Vector3(1.2f, 0.06f, 0.05f));
        var v = Props.Part(go.transform, "V", Primitives.Cube, red, new Vector3(0, 1.1f, 0), new Vector3(0.06f, 1.2f, 0.05f));
        // The ring and the bars hang right in front of the enemy, so they must be ignored by
        // raycasts for a tap on him to reach him.
        h.layer = v.layer = LayerMask.IgnoreRaycast;
        go.SetActive(false);
        return go;
    }
}
