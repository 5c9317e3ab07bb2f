using Vorn.Engine.Core;
using Vorn.Engine.Storage;

namespace Vorn.Game.Shell;

/// <summary>
/// The 10-minute cooldown after a gold video on the device clock, kept across runs by its start
/// moment. While it runs the gold-video button is grey and its label shows the time left.
/// </summary>
public sealed class countdownTimerAds : Component
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(10);
    public const string ReadyText = "WATCH VIDEO";

    public bool startCAds;
    public DateTime EndOfTimeSavedAds;
    public long tempAds;
    public TimeSpan tsAds;
    public int xMinutesAds, xSecondsAds;
    public GUIscript2? _GUIscript3Ads;

    /// <summary>The shared label, shown by the controller's <c>TimerAds</c>.</summary>
    public static string livesTimerAds { get => GUIscript2.TimerAdsLabel; set => GUIscript2.TimerAdsLabel = value; }

    protected override void Start()
    {
        livesTimerAds = ReadyText;
        ReadCounter();
    }

    /// <summary>Resumes a stored cooldown and greys the button.</summary>
    public void ReadCounter()
    {
        if (StoredMoment.Read(StoredKeys.AdsTimer) is not { } start) return;
        Begin(start);
        _GUIscript3Ads?.SendMessage("ColorFadeVideoAdGold");
    }

    /// <summary>Starts a cooldown now, replacing any stored one.</summary>
    public void StartCounter() => Begin(StoredMoment.Write(StoredKeys.AdsTimer));

    private void Begin(DateTime startUtc)
    {
        tempAds = startUtc.Ticks;
        EndOfTimeSavedAds = startUtc + Period;
        startCAds = true;
    }

    protected override void Update()
    {
        if (!startCAds) return;
        tsAds = EndOfTimeSavedAds - StoredMoment.NowUtc;
        if (tsAds > Period)
        {
            // The clock went back before the cooldown began: it runs its 10 minutes from now.
            StartCounter();
            tsAds = Period;
        }
        livesTimerAds = StoredMoment.Label(tsAds);
        xMinutesAds = tsAds.Minutes;
        xSecondsAds = tsAds.Seconds;
        if (!StoredMoment.Ended(tsAds)) return;
        startCAds = false;
        livesTimerAds = ReadyText;
        _GUIscript3Ads?.SendMessage("RestoreVideoAdGold");
        Prefs.DeleteKey(StoredKeys.AdsTimer);
    }
}
