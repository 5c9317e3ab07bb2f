/*
 * Turns the game's sign-in, score and achievement calls into checks against a catalogue, writes to
 * a small database, and callbacks posted to a queue. A report is judged and stored during the call
 * itself; only its answer waits for the queue. Signed-in state changes only when a sign-in's
 * answer runs, so a report made between the request and that answer is refused. The two cards are
 * built once, on the first request to show either, and share the service's database and catalogue.
 * Each show call reads the stored rows again and matches them to the card's rows by catalogue
 * position.
 */
using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Input;
using Vorn.Engine.Rendering;
using Vorn.Engine.Services;
using Vorn.Engine.UI;
using Vorn.Game.Scenes;

namespace Vorn.Game.Services.Local;

/// <summary>One call the game made to the game service (for tests and the service's own log).</summary>
public sealed record GameServiceReport(string Kind, string Id, long Value, bool Accepted);

/// <summary>
/// The game service on a desktop: sign-in after a short delay (success or failure as set), the best
/// score per leaderboard and the unlocked achievements kept in <see cref="ServicesDb"/>, and its two
/// screens, leaderboards and achievements, as cards on the overlay. Reports made while signed out
/// are refused, as the real service refuses them. Every answer comes through the game-thread queue.
/// </summary>
public sealed class LocalGameService : IGameService
{
    private readonly GameThreadQueue queue;
    private readonly ServicesDb db;
    private readonly GameServiceCatalogue catalogue;
    private readonly Func<DateTime> now;
    private readonly Action<string> log;
    /// <summary>
    /// Grows by one entry per report call, refused ones included, and is never trimmed. The public
    /// Reports property hands out this same list, so a caller holding it sees later entries too.
    /// </summary>
    private readonly List<GameServiceReport> reports = new();
    private GameServiceScreens? screens;

    public LocalGameService(GameThreadQueue queue, ServicesDb db, GameServiceCatalogue catalogue, Func<DateTime> now, Action<string> log)
    {
        this.queue = queue;
        this.db = db;
        this.catalogue = catalogue;
        this.now = now;
        this.log = log;
    }

    /// <summary>How long a sign-in takes (real time); zero answers at the next frame.</summary>
    public TimeSpan SignInDelay { get; set; }

    /// <summary>Whether sign-in succeeds.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <summary>The name the screens show for the signed-in player.</summary>
    public string PlayerName { get; set; } = "PLAYER";

    public ServicesDb Db => db;
    public GameServiceCatalogue Catalogue => catalogue;

    /// <summary>Made the game's social service.</summary>
    public bool Activated { get; private set; }

    /// <summary>
    /// False until a sign-in succeeds. There is no sign-out, but a later attempt that fails sets it
    /// back to false.
    /// </summary>
    public bool IsSignedIn { get; private set; }

    /// <summary>Sign-in requests so far.</summary>
    public int SignInAttempts { get; private set; }

    /// <summary>Every score and progress report received, accepted or not, oldest first.</summary>
    public IReadOnlyList<GameServiceReport> Reports => reports;

    /// <summary>
    /// Only raises the flag; sign-in, reports and screens work the same without it.
    /// </summary>
    public void Activate() => Activated = true;

    public void SignIn(Action<bool> done)
    {
        SignInAttempts++;
        // Reads SignInSucceeds and PlayerName when it runs, not when sign-in was asked for, so a
        // change made during the delay counts. The state is set before the callback, so the
        // callback can already report scores. With no engine context the toast is skipped and the
        // callback still runs.
        void Answer()
        {
            IsSignedIn = SignInSucceeds;
            EngineContext.CurrentOrNull?.Services.Overlay.Toast(IsSignedIn ? "SIGNED IN TO GAME SERVICES AS " + PlayerName : "GAME SERVICES: SIGN-IN FAILED");
            done(IsSignedIn);
        }
        // The continuation runs on a pool thread, so it does nothing but post; the state, the
        // toast and the callback are left to the queue.
        if (SignInDelay <= TimeSpan.Zero) queue.Post(Answer);
        else Task.Delay(SignInDelay).ContinueWith(_ => queue.Post(Answer), TaskScheduler.Default);
    }

    /// <summary>
    /// Accepted means signed in, a known board and a score of zero or more, not that the score was
    /// a new best. With 83456 stored, a report of 90000 is answered true while the database keeps
    /// 83456, because Submit's result is not looked at.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? done = null)
    {
        bool known = catalogue.Leaderboards.Any(b => b.Id == leaderboardId);
        bool ok = IsSignedIn && known && score >= 0;
        // An unknown id is logged only when signed in; signed out, the report is refused without a
        // log line whatever its id.
        if (IsSignedIn && !known) log($"game service: no leaderboard '{leaderboardId}'");
        if (ok) db.Submit(leaderboardId, score, now());
        reports.Add(new GameServiceReport("score", leaderboardId, score, ok));
        if (done != null) queue.Post(() => done(ok));
    }

    /// <summary>
    /// Progress is a percentage, and only 100 or more unlocks; partial progress is accepted but
    /// reaches no table. For example 99.9 on a known achievement is answered true, unlocks nothing,
    /// and is listed in the reports as 99, since the cast drops the fraction.
    /// </summary>
    public void ReportProgress(string achievementId, double progress, Action<bool>? done = null)
    {
        bool known = catalogue.Achievements.Any(a => a.Id == achievementId);
        bool ok = IsSignedIn && known;
        if (IsSignedIn && !known) log($"game service: no achievement '{achievementId}'");
        if (ok && progress >= 100.0) db.Unlock(achievementId, now());
        reports.Add(new GameServiceReport("achievement", achievementId, (long)progress, ok));
        if (done != null) queue.Post(() => done(ok));
    }

    public void ShowLeaderboards() => Screens.ShowLeaderboards();

    public void ShowAchievements() => Screens.ShowAchievements();

    /// <summary>
    /// Built on first use because it needs a running engine context for the overlay, which sign-in
    /// and reports do not. The same cards then serve every later call.
    /// </summary>
    private GameServiceScreens Screens => screens ??= new GameServiceScreens(this, EngineContext.Current.Services.Overlay);

    /// <summary>A time in milliseconds as the boards show it: 1:23.456.</summary>
    public static string FormatTime(long ms) => string.Create(CultureInfo.InvariantCulture, $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}");
}

/// <summary>The service's two screens, cards on the overlay: its boards and its achievements.</summary>
internal sealed class GameServiceScreens
{
    public const string BoardsCard = "GameService_Leaderboards";
    public const string AchievementsCard = "GameService_Achievements";

    private static readonly Color BoxColor = new(0.06f, 0.08f, 0.10f, 0.97f);
    private static readonly Color RowColor = new(0.12f, 0.15f, 0.18f, 0.95f);
    private static readonly Color LockedText = new(0.62f, 0.62f, 0.64f);

    private readonly LocalGameService service;
    private readonly GameObject boards;
    /// <summary>
    /// This and the achievement arrays run parallel to the catalogue: index i is the catalogue's
    /// entry i. They are sized once in the constructor, so the catalogue must keep its length and
    /// order afterwards.
    /// </summary>
    private readonly Text[] boardTimes;
    private readonly Text boardsStatus;
    private readonly GameObject achievements;
    private readonly Text[] achievementStates;
    private readonly Text[] achievementTitles;
    private readonly Image[] achievementLocks;
    private readonly Text achievementsStatus;

    public GameServiceScreens(LocalGameService service, Overlay overlay)
    {
        this.service = service;
        var cat = service.Catalogue;

        // Leaderboards: one row per board with the player's best.
        boards = overlay.AddCard(BoardsCard, new Color(0f, 0f, 0f, 0.75f));
        // Below the band under the top bar, where toasts show.
        var box = Ui.Panel(BoardsCard + "_Box", boards.transform, BoxColor).At(0.5f, 0.5f, 0, -44, 760, 530);
        Ui.Label(BoardsCard + "_Title", box.transform, "LEADERBOARDS", 40f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -40, 700, 56);
        boardTimes = new Text[cat.Leaderboards.Count];
        // Rows step down by 62 and are 54 high, at offsets -100, -162, -224 and so on. Nothing
        // scrolls: a sixth row would land at -410, about where the status line sits, 110 up from
        // the bottom of a box 530 high.
        for (int i = 0; i < cat.Leaderboards.Count; i++)
        {
            var row = Ui.Panel("Board_" + i, box.transform, RowColor).At(0.5f, 1f, 0, -100 - i * 62, 680, 54);
            Ui.Label("Name", row.transform, cat.Leaderboards[i].Title, 26f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 0.5f, 24, 0, 260, 50);
            Ui.Label("What", row.transform, cat.Leaderboards[i].Description.ToUpperInvariant(), 18f, TextAnchor.MiddleLeft, LockedText).At(0f, 0.5f, 200, 0, 160, 50);
            boardTimes[i] = Ui.Label("Best", row.transform, "", 28f, TextAnchor.MiddleRight, Ui.GoldColor, true).At(1f, 0.5f, -24, 0, 300, 50);
        }
        boardsStatus = Ui.Label(BoardsCard + "_Status", box.transform, "", 18f, TextAnchor.MiddleCenter, Ui.TextColor).At(0.5f, 0f, 0, 110, 700, 30);
        Ui.Button(BoardsCard + "_Close", box.transform, "CLOSE", Ui.ButtonAltColor, Key.Escape, 26f).At(0.5f, 0f, 0, 46, 240, 64)
            .AddClick(() => boards.SetActive(false));

        // Achievements: two columns of nine, each locked or unlocked.
        achievements = overlay.AddCard(AchievementsCard, new Color(0f, 0f, 0f, 0.75f));
        // Below the band under the top bar, where the sign-in toast shows.
        var abox = Ui.Panel(AchievementsCard + "_Box", achievements.transform, BoxColor).At(0.5f, 0.5f, 0, -88, 1180, 536);
        Ui.Label(AchievementsCard + "_Title", abox.transform, "ACHIEVEMENTS", 34f, TextAnchor.MiddleCenter, Ui.GoldColor, true).At(0.5f, 1f, 0, -30, 700, 44);
        int n = cat.Achievements.Count;
        // Rounds up so that an odd count puts the extra entry in the left column: 17 gives 9 and
        // 8. An empty catalogue gives 0, but then the loop that divides by it does not run.
        int perColumn = (n + 1) / 2;
        achievementStates = new Text[n];
        achievementTitles = new Text[n];
        achievementLocks = new Image[n];
        for (int i = 0; i < n; i++)
        {
            int col = i / perColumn, line = i % perColumn;
            var row = Ui.Panel("Achievement_" + i, abox.transform, RowColor).At(0.5f, 1f, col == 0 ? -290 : 290, -74 - line * 45, 560, 42);
            achievementLocks[i] = Ui.Picture("Lock", row.transform, Content.Sprites.Padlock, LockedText).At(0f, 0.5f, 22, 0, 26, 26);
            achievementLocks[i].preserveAspect = true;
            achievementTitles[i] = Ui.Label("Name", row.transform, cat.Achievements[i].Title, 20f, TextAnchor.MiddleLeft, Ui.TextColor, true).At(0f, 0.5f, 50, 8, 330, 24);
            Ui.Label("What", row.transform, cat.Achievements[i].Description, 15f, TextAnchor.MiddleLeft, LockedText).At(0f, 0.5f, 50, -11, 330, 20);
            achievementStates[i] = Ui.Label("State", row.transform, "", 17f, TextAnchor.MiddleRight, LockedText, true).At(1f, 0.5f, -16, 0, 190, 40);
        }
        achievementsStatus = Ui.Label(AchievementsCard + "_Status", abox.transform, "", 18f, TextAnchor.MiddleCenter, Ui.TextColor).At(0f, 0f, 300, 30, 480, 30);
        Ui.Button(AchievementsCard + "_Close", abox.transform, "CLOSE", Ui.ButtonAltColor, Key.Escape, 22f).At(1f, 0f, -40, 14, 200, 48)
            .AddClick(() => achievements.SetActive(false));
    }

    /// <summary>
    /// Texts are filled only here, so a score or sign-in that arrives while the card is open shows
    /// at the next call. Being signed out does not hide the stored times.
    /// </summary>
    public void ShowLeaderboards()
    {
        // Board is the table's primary key, so the dictionary cannot meet a duplicate. Stored
        // boards that are not in the catalogue are simply not shown.
        var best = service.Db.Scores().ToDictionary(s => s.Board, s => s.Best);
        var cat = service.Catalogue.Leaderboards;
        for (int i = 0; i < cat.Count; i++)
            boardTimes[i].text = best.TryGetValue(cat[i].Id, out var ms) ? LocalGameService.FormatTime(ms) : "NO TIME YET";
        boardsStatus.text = Status();
        // Both cards close on Escape and share the overlay, so the other one is hidden before this
        // one shows.
        achievements.SetActive(false);
        boards.SetActive(true);
    }

    public void ShowAchievements()
    {
        var unlocked = service.Db.Unlocked().ToDictionary(a => a.Id, a => a.At);
        var cat = service.Catalogue.Achievements;
        // Counts catalogue entries found unlocked, not stored rows, so a stored id missing from
        // the catalogue cannot push the count past the total.
        int count = 0;
        for (int i = 0; i < cat.Count; i++)
        {
            // The time is meaningful only when the id was found. A stored stamp that could not be
            // parsed arrives as DateTime.MinValue, so that entry still counts as unlocked and
            // shows 0001-01-01.
            bool open = unlocked.TryGetValue(cat[i].Id, out var at);
            if (open) count++;
            achievementStates[i].text = open ? "UNLOCKED " + at.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : "LOCKED";
            achievementStates[i].color = open ? Ui.GoldColor : LockedText;
            achievementTitles[i].color = open ? Ui.GoldColor : Ui.TextColor;
            achievementLocks[i].sprite = open ? Content.Sprites.GoldBarIcon : Content.Sprites.Padlock;
            achievementLocks[i].color = open ? Color.White : LockedText;
        }
        achievementsStatus.text = string.Create(CultureInfo.InvariantCulture, $"{count} OF {cat.Count} UNLOCKED  -  ") + Status();
        boards.SetActive(false);
        achievements.SetActive(true);
    }

    private string Status() => service.IsSignedIn ? "SIGNED IN AS " + service.PlayerName : "NOT SIGNED IN";
}
