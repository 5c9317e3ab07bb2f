using Vorn.Engine.Storage;
using Vorn.Engine.Core;
using Vorn.Engine.Physics;
using Vorn.Engine.UI;

namespace Vorn.Game.Level;

/// <summary>
/// The level clock on the start-line trigger: it keeps restarting until the hero crosses the
/// line, then counts scaled game time (pauses are not counted) and shows it as H:MM:SS.
/// </summary>
public sealed class timer : Component
{
    public const string TimeFormat = "{0:0}:{1:00}:{2:00}";

    public string textTime = "";
    public Text? DisplayTimer;
    public float startTime;
    public bool timerStart;
    public float guiTime;
    public int guiTimeGP;
    public int hours;
    public int minutes;
    public int seconds;
    /// <summary>The sound director's object (receives "StartSound").</summary>
    public GameObject? _musicSwitcherStart;
    public BoxCollider? boxCollStart;

    private int shownHours = -1, shownMinutes = -1, shownSeconds = -1;

    protected override void Start() => textTime = Format(hours, minutes, seconds);

    /// <summary>The time text for whole hours, minutes and seconds.</summary>
    public static string Format(int h, int m, int s)
    {
        // The clock shows a new text every second: the texts of the first hour are made once per
        // process, before any clock runs, so a running clock allocates nothing.
        int total = h * 3600 + m * 60 + s;
        bool usual = h >= 0 && (uint)m < 60 && (uint)s < 60 && total < KeptTexts;
        return usual ? Texts[total] : Make(h, m, s);
    }

    private static string Make(int h, int m, int s) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{h:0}:{m:00}:{s:00}");

    private const int KeptTexts = 3600;
    private static readonly string[] Texts = MakeTexts();

    private static string[] MakeTexts()
    {
        var texts = new string[KeptTexts];
        for (int i = 0; i < KeptTexts; i++) texts[i] = Make(i / 3600, i / 60 % 60, i % 60);
        return texts;
    }

    /// <summary>The time text for a number of seconds (3725 s reads 1:02:05).</summary>
    public static string FormatSeconds(float totalSeconds)
    {
        int w = (int)totalSeconds;
        return Format(w / 3600, w / 60 % 60, w % 60);
    }

    protected override void Update()
    {
        if (DisplayTimer != null) DisplayTimer.text = textTime;
        float now = Time.time;
        if (!timerStart)
        {
            startTime = now;
            return;
        }
        guiTime = now - startTime;
        guiTimeGP = (int)MathF.Floor(guiTime * 1000f);
        // The text is built from the parts of the previous frame; only rebuild it when they change.
        if (hours != shownHours || minutes != shownMinutes || seconds != shownSeconds)
        {
            textTime = Format(hours, minutes, seconds);
            shownHours = hours;
            shownMinutes = minutes;
            shownSeconds = seconds;
        }
        int w = (int)guiTime;
        hours = w / 3600;
        minutes = w / 60 % 60;
        seconds = w % 60;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        _musicSwitcherStart?.SendMessage("StartSound");
        timerStart = true;
        if (boxCollStart != null) boxCollStart.enabled = false;
    }
}
