using System.Numerics;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Physics;
using Vorn.Engine.Rendering;
using Vorn.Game.Combat;
using Vorn.Game.Hero;

namespace Vorn.Game.Level;

/// <summary>
/// Plays a level by itself through the hero's own operations only (run, held turns, stop, jump):
/// it follows the level's authored route from waypoint to waypoint.
/// </summary>
public sealed class AutoplayBot : Component, IRunsWhileWorldHeld
{
    /// <summary>A waypoint counts as reached within this horizontal distance.</summary>
    public float reachRadius = 2.5f;
    /// <summary>Heading errors below this many degrees are not corrected (no wobble).</summary>
    public float deadZone = 3f;

    public int nextPoint = 1;
    public bool started;
    public CameraRelativeControl? hero;
    public LevelRoute? route;

    /// <summary>
    /// After the finish, go on to the next level through the end panel's MENU button (levels before
    /// the last only): in the menu the player's bot shops for the best weapon it can afford and opens
    /// the next level, as a player would.
    /// </summary>
    public bool tapNext;
    /// <summary>Frames to look at the end panel before going on.</summary>
    public int endPanelFrames = 30;
    private int endPanelSeen;
    private bool nextTapped;
    private GameObject? endPanel;

    protected override void Start()
    {
        var input = EngineContext.Current.Input;
        taps = input.Source as BotTouches ?? new BotTouches(input.Source);
        input.Source = taps;
        hero = GameObject.FindWithTag("Player")?.GetComponent<CameraRelativeControl>();
        route = GameObject.FindObjectOfType<LevelRoute>();
        endPanel = GameObject.FindObjectOfType<EndTimer2>()?.Popup_EndLab;
        LevelEvents.Current.Died += CountDeath;
        hand = new SimRandom(HandSeed + gameObject.scene.buildIndex);
    }

    protected override void OnDestroy() => LevelEvents.Current.Died -= CountDeath;

    private void CountDeath(string scene) => deaths++;

    protected override void Update()
    {
        // An ad holds the screen: the hero waits until the bot can close it.
        if (AdBot.AnswerCard()) return;
        if (AnswerDeath()) return;
        if (SitThroughLesson()) return;
        if (!nextTapped && endPanel != null && endPanel.activeInHierarchy && gameObject.scene.buildIndex == 6)
        {
            // The last level's panel leads on to the vault and the finale.
            if (++endPanelSeen >= endPanelFrames)
            {
                nextTapped = true;
                Click("EndButton_Next");
            }
            return;
        }
        if (SitThroughStory()) return;
        if (tapNext && !nextTapped && endPanel != null && endPanel.activeInHierarchy && gameObject.scene.buildIndex < 6)
        {
            if (++endPanelSeen >= endPanelFrames)
            {
                nextTapped = true;
                // The chain is a race from start to finish: on a save that already finished level 5
                // (whose next start is at the vault, with no finish line) the bot picks the beginning,
                // as the level choice's BEGINNING button does.
                if (gameObject.scene.buildIndex == 5 && Engine.Storage.Prefs.HasKey(Shell.StoredKeys.VornPosVaultLvl5))
                    Shell.GUIscript2.Instance?.VornPosBeginning_LVL5();
                GameObject.Find("EndButton_Menu")?.GetComponent<Vorn.Engine.UI.Button>()?.Click();
            }
            return;
        }
        if (AnswerStory()) return;
        if (hero == null || route == null || !hero.isActiveAndEnabled || Time.deltaTime <= 0f) return;
        // A cutscene holds the HUD off: the player sits through it.
        var controls = Shell.GUIscript2.Instance?.OnScreenGUI;
        if (controls != null && !controls.activeInHierarchy) return;
        if (Fight()) return;
        var me = hero.transform.position;
        var flatMe = new Vector3(me.X, 0f, me.Z);
        if (HiddenGoldToFetch() is { } hidden)
        {
            Steer(flatMe, hidden - flatMe);
            return;
        }
        if (nextPoint >= route.points.Length || NoFinishLine())
        {
            if (FinaleGoal() is { } spot) Steer(flatMe, spot - flatMe);
            else if (hero.moveForward) hero.MoveStop();
            return;
        }
        var goal = route.Point(nextPoint);
        var to = goal - flatMe;
        if (to.Length() < reachRadius)
        {
            if (route.points[nextPoint].Jump) hero.MoveJump();
            nextPoint++;
            if (nextPoint >= route.points.Length) return;
            goal = route.Point(nextPoint);
            to = goal - flatMe;
        }
        // Gold on the way: a bar near and ahead is worth the small step aside.
        if (BarAhead(flatMe, to) is { } bar) to = bar - flatMe;
        Steer(flatMe, to);
    }

    /// <summary>Runs the hero toward a horizontal direction through the run and held-turn operations.</summary>
    private void Steer(Vector3 flatMe, Vector3 to)
    {
        if (hero == null) return;
        if (!started || !hero.moveForward)
        {
            hero.MoveUp();
            started = hero.moveForward;
        }
        var f = hero.transform.forward;
        f.Y = 0f;
        to.Y = 0f;
        if (f.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        to = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, to), -1f, 1f)) * 180f / MathF.PI;
        // Positive y of forward × direction: the goal lies to the right (clockwise from above).
        float side = Vector3.Cross(f, to).Y;
        if (angle > 150f) hero.MoveDown();
        else if (TurnLessonOpen())
        {
            // The turn lesson asks for the arrows: a newcomer taps the one toward the way on.
            taps?.Tap(ScreenCentre(side > 0f ? "Button_Right" : "Button_Left"));
            turnLessonTapped = true;
        }
        else if (angle > deadZone)
        {
            if (side > 0f) hero.MoveRight(); else hero.MoveLeft();
        }
    }

    private bool turnLessonTapped;

    /// <summary>
    /// After the tutorial's gold movie has shown where the hidden gold lies, a newcomer goes and
    /// gets it: the place of its congratulation while that still stands, else null.
    /// </summary>
    private Vector3? HiddenGoldToFetch()
    {
        if (gameObject.scene.buildIndex != 1 || !Engine.Storage.Prefs.HasKey(Shell.StoredKeys.GoldMovie)) return null;
        var found = GameObject.FindObjectOfType<tutorial_trigger_congratulations_gold>();
        if (found == null || !found.isActiveAndEnabled) return null;
        var p = found.transform.position;
        var spot = new Vector3(p.X, 0f, p.Z);
        // Only from near the place the movie showed: from far off the straight line may cross hills.
        var me = hero!.transform.position;
        return Vector3.Distance(spot, new Vector3(me.X, 0f, me.Z)) <= HiddenGoldDetour ? spot : null;
    }

    /// <summary>How far from the hidden gold the bot still turns off the way for it.</summary>
    public const float HiddenGoldDetour = 35f;

    /// <summary>The tutorial's turn lesson waits for a press of the on-screen arrows (its card was read).</summary>
    private bool TurnLessonOpen()
    {
        if (turnLessonTapped || gameObject.scene.buildIndex != 1 || !Engine.Storage.Prefs.HasKey(Shell.StoredKeys.TutorialDone)) return false;
        var lesson = GameObject.FindObjectOfType<tutorial_trigger2>();
        return lesson != null && lesson.isActiveAndEnabled;
    }

    /// <summary>The screen point (pixels, origin bottom left) at the centre of a UI object.</summary>
    private static Vector2 ScreenCentre(string name)
    {
        var rt = GameObject.Find(name)?.GetComponent<Vorn.Engine.UI.RectTransform>();
        var canvas = rt == null ? null : Vorn.Engine.UI.EventSystem.CanvasOf(rt);
        return rt == null || canvas == null ? new Vector2(Screen.width * 0.5f, Screen.height * 0.5f) : canvas.CanvasToScreen(rt.DrawnRect.center);
    }

    // ---- tutorial lessons ----------------------------------------------------------------------

    /// <summary>Frames the bot reads a lesson card or looks at the attack freeze before answering it.</summary>
    public int lessonFrames = 60;
    private int lessonSeen;

    /// <summary>
    /// As a newcomer would: waits through the landing and the lesson flights, reads each card and
    /// closes it, and taps to let the attack freeze go. Returns whether a lesson holds the bot.
    /// </summary>
    private readonly List<TutorialCard> cards = new();

    private bool SitThroughLesson()
    {
        if (gameObject.scene.buildIndex != 1) return false;
        var attack = GameObject.FindObjectOfType<tutorial_trigger_ATTACK>();
        if (attack != null && attack.frozen)
        {
            if (++lessonSeen >= lessonFrames)
            {
                lessonSeen = 0;
                taps?.Tap(new Vector2(Screen.width * 0.5f, Screen.height * 0.6f));
            }
            return true;
        }
        GameObject.FindObjectsOfType(cards);
        foreach (var card in cards)
        {
            if (!card.gameObject.activeInHierarchy) continue;
            if (hero != null && hero.moveForward) hero.MoveStop();
            if (++lessonSeen >= lessonFrames) { lessonSeen = 0; card.ok?.Click(); }
            return true;
        }
        var gold = GameObject.FindObjectOfType<tutorial_trigger_gold>();
        var movie = GameObject.FindObjectOfType<tutorial_trigger_gold_hidden>();
        if ((gold != null && gold.playing) || (movie != null && movie.playing))
        {
            if (hero != null && hero.moveForward) hero.MoveStop();
            return true;
        }
        return false;
    }

    // ---- cutscenes and story panels ---------------------------------------------------------

    /// <summary>Real seconds the bot reads a story panel before it presses its continue control.</summary>
    public float storyReadSeconds = 1.5f;
    private readonly List<StoryCutscene> cutscenes = new();
    private readonly List<StoryPanel> storyPanels = new();
    private int storyRefreshedAt = -RefreshFrames;

    /// <summary>
    /// A player watches a cutscene with his hands off the controls and answers its panel once he
    /// has read it: while one plays the bot stands still; a shown panel is answered by its control.
    /// </summary>
    private bool SitThroughStory()
    {
        if (Time.frameCount - storyRefreshedAt >= RefreshFrames)
        {
            storyRefreshedAt = Time.frameCount;
            GameObject.FindObjectsOfType(cutscenes);
            GameObject.FindObjectsOfType(storyPanels);
        }
        foreach (var p in storyPanels)
        {
            if (p.IsDestroyed || !p.gameObject.activeInHierarchy) continue;
            if (p.shownFor >= storyReadSeconds) p.continueButton?.Click();
            return true;
        }
        foreach (var c in cutscenes)
        {
            if (c.IsDestroyed || !c.playing) continue;
            if (hero != null && hero.moveForward) hero.MoveStop();
            started = false;
            return true;
        }
        return false;
    }

    // ---- gold on the way ----------------------------------------------------------------------

    /// <summary>How far ahead the bot looks for a bar to pick up on the way.</summary>
    public float barLookAhead = 12f;
    /// <summary>Game seconds the bot keeps going for a bar without getting closer before it gives that bar up.</summary>
    public float barPatience = 1.5f;
    private readonly List<GemCounter> bars = new();
    private int barsRefreshedAt = -RefreshFrames;
    private readonly HashSet<GemCounter> barsGivenUp = new();
    private GemCounter? barTarget;
    private float barBest, barNoProgress;

    /// <summary>The nearest bar still lying ahead on the way to the next waypoint (not hidden treasure, which lies off the route).</summary>
    private Vector3? BarAhead(Vector3 me, Vector3 toGoal)
    {
        if (Time.frameCount - barsRefreshedAt >= RefreshFrames)
        {
            barsRefreshedAt = Time.frameCount;
            GameObject.FindObjectsOfType(bars);
        }
        if (toGoal.LengthSquared() < 1e-4f) return null;
        var dir = Vector3.Normalize(toGoal);
        GemCounter? best = null;
        float bestD = barLookAhead;
        foreach (var b in bars)
        {
            if (b.IsDestroyed || b.collected || b.dontRotate || !b.isActiveAndEnabled || barsGivenUp.Contains(b)) continue;
            var p = b.transform.position;
            var d = new Vector3(p.X, 0f, p.Z) - me;
            float len = d.Length();
            if (len > bestD || len < 0.3f || Vector3.Dot(d / len, dir) < 0.7f) continue;
            bestD = len;
            best = b;
        }
        if (best == null)
        {
            barTarget = null;
            return null;
        }
        // A bar that cannot be reached (behind a wall, inside a prop) is given up after a while.
        if (best != barTarget || bestD < barBest - 0.5f)
        {
            barTarget = best;
            barBest = bestD;
            barNoProgress = 0f;
        }
        else if ((barNoProgress += Time.deltaTime) > barPatience)
        {
            barsGivenUp.Add(best);
            barTarget = null;
            return null;
        }
        var bp = best.transform.position;
        return new Vector3(bp.X, 0f, bp.Z);
    }

    // ---- story panels and the finale ------------------------------------------------------------

    /// <summary>The continue controls of the story panels, pressed once the panel has been read.</summary>
    public static readonly string[] StoryControls = { "Speech_Continue" };
    /// <summary>Frames to read a story panel before pressing its control.</summary>
    public int storyPanelFrames = 90;
    private int storyPanelSeen, endMenuSeen;
    private finalScene? fuse;
    private finalScene2[] finaleTriggers = Array.Empty<finalScene2>();
    private GameObject? finishLine;
    private bool finaleLooked;

    /// <summary>Presses a story panel's continue control after reading it, and leaves the end menu for the main menu. Returns whether a panel holds the bot.</summary>
    private bool AnswerStory()
    {
        foreach (var name in StoryControls)
        {
            var b = GameObject.Find(name);
            if (b == null || !b.activeInHierarchy) continue;
            if (++storyPanelSeen >= storyPanelFrames)
            {
                storyPanelSeen = 0;
                Click(name);
            }
            return true;
        }
        var end = GameObject.Find("EndMenuPopup");
        if (end != null && end.activeInHierarchy)
        {
            if (++endMenuSeen == endPanelFrames * 4) Click("EndMenu_Menu");
            return true;
        }
        return false;
    }

    private void LookUpFinale()
    {
        if (finaleLooked) return;
        finaleLooked = true;
        fuse = GameObject.FindObjectOfType<finalScene>();
        finaleTriggers = GameObject.FindObjectsOfType<finalScene2>().ToArray();
        finishLine = GameObject.FindObjectOfType<EndTimer2>()?.gameObject;
    }

    /// <summary>A start at the vault has no finish line: the bot goes straight for the finale.</summary>
    private bool NoFinishLine()
    {
        LookUpFinale();
        return gameObject.scene.buildIndex == 6 && (finishLine == null || !finishLine.activeInHierarchy);
    }

    /// <summary>The spot the finale leads to now: the lit fuse spot, the blast spot, then the gold.</summary>
    private Vector3? FinaleGoal()
    {
        LookUpFinale();
        Transform? at = null;
        if (fuse != null && !fuse.IsDestroyed && fuse.isActiveAndEnabled && fuse.startFinal) at = fuse.transform;
        foreach (var f in finaleTriggers)
        {
            if (at != null || f.IsDestroyed) continue;
            if (f.startFinal2 || f.goldArmed) at = f.transform;
        }
        if (at == null) return null;
        var p = at.position;
        return new Vector3(p.X, 0f, p.Z);
    }

    /// <summary>
    /// Where to stand against the Boss: the spot just behind the cover wall nearest the hero, on
    /// the side away from the Boss (his shells stop at the wall; the hero's taps pass over it).
    /// </summary>
    private readonly List<obsticleBossProjectile> coverWalls = new();

    private Vector3? CoverSpot(ShootEnemy boss)
    {
        var bp = boss.transform.position;
        var me = hero!.transform.position;
        Vector3? best = null;
        float bestD = float.MaxValue;
        GameObject.FindObjectsOfType(coverWalls);
        foreach (var c in coverWalls)
        {
            var wall = c.transform.parent ?? c.transform;
            var w = wall.position;
            var away = new Vector3(w.X - bp.X, 0f, w.Z - bp.Z);
            if (away.LengthSquared() < 1e-4f || away.Length() > EnemySight.RangeBoss) continue;
            var spot = new Vector3(w.X, 0f, w.Z) + Vector3.Normalize(away) * 1.3f;
            float d = Vector3.Distance(spot, new Vector3(me.X, 0f, me.Z));
            if (d < bestD) { bestD = d; best = spot; }
        }
        return best;
    }

    // ---- death ---------------------------------------------------------------------------------

    /// <summary>Frames to look at a death panel before answering it.</summary>
    public int deathPanelFrames = 30;
    private int deathPanelSeen;
    /// <summary>Deaths in this scene so far.</summary>
    public int deaths;
    /// <summary>The save-life video was asked for in this death (once: a failed show is not asked again).</summary>
    private int videoAskedAtDeath = -1;

    /// <summary>
    /// Answers the death as a player would: continue for gold when there is enough, otherwise
    /// watch the save-life video when one is offered, otherwise restart once the button shows; on the level-failed panel retry, or go to the menu. Returns
    /// whether the death holds the bot this frame.
    /// </summary>
    private bool AnswerDeath()
    {
        var gui = Shell.GUIscript2.Instance;
        if (gui == null) return false;
        if (gui.vornDying || gui.WarmUpSystem) return true;
        if (!gui.isVornDead) return false;
        if (++deathPanelSeen < deathPanelFrames) return true;
        deathPanelSeen = 0;
        if (gui.PopupMenu_VornDead is { activeInHierarchy: true })
        {
            if (Shell.GUIscript2.score >= Shell.GUIscript2.ContinuePrice) Click("DeadVorn_Continue");
            else if (videoAskedAtDeath != deaths && gui.Button_Rewarded_SaveLife is { activeInHierarchy: true })
            {
                // No gold for a continue: a video saves the life.
                videoAskedAtDeath = deaths;
                Click("DeadVorn_Video");
            }
            else Click("DeadVorn_Exit");
        }
        else if (gui.PopupMenu_MoreLives is { activeInHierarchy: true }) Click("MoreLives_Close");
        else if (gui.PopupMenu_Retry is { activeInHierarchy: true })
        {
            if (gui.PopupMenu_Retry_Button is { activeInHierarchy: true }) Click("PopupMenu_Retry_Button");
            else Click("Retry_Menu");
        }
        return true;
    }

    private static void Click(string name)
    {
        var b = GameObject.Find(name)?.GetComponent<Vorn.Engine.UI.Button>();
        if (b != null && b.isActiveAndEnabled && b.interactable) b.Click();
    }

    // ---- fights ---------------------------------------------------------------------------------

    /// <summary>Degrees the hero may be off the enemy's bearing before the bot turns him.</summary>
    public float aimTolerance = 10f;
    /// <summary>
    /// The bot plays at a mouse player's pace: a first tap 0.4 s after an enemy engages him,
    /// then about four taps a second. A tap that falls in the weapon's lockout is spent for
    /// nothing, as a player's would be.
    /// </summary>
    public float reactionSeconds = 0.4f;
    public float tapInterval = 0.25f;
    /// <summary>
    /// A hand is no metronome: each gap between taps is <see cref="tapInterval"/> give or take this
    /// many seconds, four a second on average. Exact quarter seconds would land every second tap on
    /// the very frame the rifle's 0.5 s lockout ends and spend it, halving the rifle's rate as no
    /// player's hand does.
    /// </summary>
    public float tapJitter = 0.03f;
    private SimRandom? hand;
    private const int HandSeed = 7919;
    private ShootEnemy? engaged;
    private BotTouches? taps;
    private float nextTapAt;
    /// <summary>The level's shooters and zoom zones, refreshed now and then (spawners add enemies).</summary>
    private readonly List<ShootEnemy> shooters = new();
    private readonly List<enemyCameraZoom> zooms = new();
    private int refreshedAt = -RefreshFrames;
    private const int RefreshFrames = 30;
    private static readonly float[] TapHeights = { 0f, 0.3f, -0.3f };

    /// <summary>
    /// While an enemy sees the hero (or the enemy zoom plays) the bot holds the run: it stops,
    /// turns the hero to face the enemy and taps the enemy's body on the screen through the
    /// engine's input until it dies. Returns whether it is fighting this frame.
    /// </summary>
    private bool Fight()
    {
        if (Time.frameCount - refreshedAt >= RefreshFrames)
        {
            refreshedAt = Time.frameCount;
            GameObject.FindObjectsOfType(shooters);
            GameObject.FindObjectsOfType(zooms);
        }
        foreach (var z in zooms)
        {
            if (!z.played || z.IsDestroyed) continue;
            if (hero!.moveForward) hero.MoveStop();
            return true;
        }
        ShootEnemy? target = null;
        float best = float.MaxValue;
        var me = hero!.transform.position;
        foreach (var sh in shooters)
        {
            if (sh.IsDestroyed) continue;
            var sight = sh._EnemySightScript;
            if (sight == null || !sight.isActiveAndEnabled || !sight.isVornVisible) continue;
            if (sh._animEnemyScript != null && sh._animEnemyScript.enemyDead) continue;
            float d = Vector3.DistanceSquared(sh.transform.position, me);
            if (d < best) { best = d; target = sh; }
        }
        if (target == null) { engaged = null; return false; }
        if (target != engaged)
        {
            engaged = target;
            nextTapAt = MathF.Max(nextTapAt, Time.time + reactionSeconds);
        }
        if (target._EnemySightScript is { isBOSS: true } && CoverSpot(target) is { } cover)
        {
            var flat = new Vector3(me.X, 0f, me.Z);
            if (Vector3.Distance(flat, cover) > 0.7f)
            {
                Steer(flat, cover - flat);
                return true;
            }
        }
        if (hero.moveForward) hero.MoveStop();
        if (target.enemyKilled) return true;

        var to = target.transform.position - me;
        to.Y = 0f;
        var f = hero.transform.forward;
        f.Y = 0f;
        if (to.LengthSquared() > 1e-4f && f.LengthSquared() > 1e-6f)
        {
            to = Vector3.Normalize(to);
            f = Vector3.Normalize(f);
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(f, to), -1f, 1f)) * 180f / MathF.PI;
            if (angle > aimTolerance)
            {
                if (Vector3.Cross(f, to).Y > 0f) hero.MoveRight(); else hero.MoveLeft();
                return true;
            }
        }
        if (Time.time < nextTapAt || taps == null) return true;
        if (target.shootDelayBool)
        {
            nextTapAt = Time.time + NextGap();
            return true;
        }
        if (TapPoint(target) is { } p)
        {
            taps.Tap(p);
            nextTapAt = Time.time + NextGap();
        }
        return true;
    }

    /// <summary>The wait before the next tap; the hand's own random, so the game's draws are left as they are.</summary>
    private float NextGap()
    {
        hand ??= new SimRandom(HandSeed + gameObject.scene.buildIndex);
        return tapInterval + hand.Range(-tapJitter, tapJitter);
    }

    /// <summary>A screen point on the enemy's body that is in view and clear of the movement buttons.</summary>
    private static Vector2? TapPoint(ShootEnemy target)
    {
        var cam = Camera.main;
        var body = target.EnemyCharacterAnim?.GetComponent<CapsuleCollider>();
        if (cam == null || body == null) return null;
        float w = Screen.width, h = Screen.height;
        foreach (float up in TapHeights)
        {
            var world = body.transform.TransformPoint(body.center + new Vector3(0, body.height * up, 0));
            var s = cam.WorldToScreenPoint(world);
            if (s.Z <= 0f || s.X < 0.05f * w || s.X > 0.95f * w || s.Y > 0.9f * h) continue;
            // The movement buttons fill the bottom corners up to about 40 % of the height.
            if (s.Y < 0.4f * h && (s.X < 0.25f * w || s.X > 0.65f * w)) continue;
            if (s.Y < 0.05f * h) continue;
            // Never a point on a HUD control (the map button, the radar's corner).
            if (EngineContext.Current.UI.HitHandler(EngineContext.Current, new Vector2(s.X, s.Y)) != null) continue;
            return new Vector2(s.X, s.Y);
        }
        return null;
    }

    /// <summary>Passes the device's touches through and adds the bot's own taps (down one frame, up the next).</summary>
    private sealed class BotTouches : IInputSource
    {
        private readonly IInputSource? inner;
        private Vector2? pending;
        private Vector2 lifting;
        private bool lift;
        private int nextId = 9000;

        public BotTouches(IInputSource? inner) => this.inner = inner;

        public void Tap(Vector2 p) => pending ??= p;

        public void Sample(InputFrame frame)
        {
            inner?.Sample(frame);
            if (lift)
            {
                frame.Touches.Add(new Touch { fingerId = nextId, position = lifting, phase = TouchPhase.Ended });
                lift = false;
                nextId++;
            }
            else if (pending is { } p)
            {
                frame.Touches.Add(new Touch { fingerId = nextId, position = p, phase = TouchPhase.Began });
                lifting = p;
                lift = true;
                pending = null;
            }
        }
    }
}
