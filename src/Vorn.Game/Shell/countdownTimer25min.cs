using Vorn.Engine.Core;
using Vorn.Engine.Storage;

namespace Vorn.Game.Shell;

/// <summary>
/// The 25-minute wait for new lives on the device clock, kept across runs by its start moment.
/// When it ends the controller adds the lives ("AddLiveAfterWait").
/// </summary>
public sealed class countdownTimer25min : Component
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(25);

    public bool startC;
    public DateTime EndOfTimeSaved;
    public long temp;
    public TimeSpan ts;
    public int xMinutes, xSeconds;
    public GUIscript2? _GUIscript3;

    /// <summary>The shared label, shown by the controller's <c>TimerLivesCounter</c>.</summary>
    public static string livesTimer { get => GUIscript2.TimerLivesLabel; set => GUIscript2.TimerLivesLabel = value; }

    protected override void Awake() => ReadCounter();

    /// <summary>Resumes a stored wait.</summary>
    public void ReadCounter()
    {
        if (StoredMoment.Read(StoredKeys.Timer25min) is not { } start) return;
        Begin(start);
    }

    /// <summary>Starts a wait now, replacing any stored one.</summary>
    public void StartCounter() => Begin(StoredMoment.Write(StoredKeys.Timer25min));

    private void Begin(DateTime startUtc)
    {
        temp = startUtc.Ticks;
        EndOfTimeSaved = startUtc + Period;
        startC = true;
    }

    protected override void Update()
    {
        if (!startC) return;
        ts = EndOfTimeSaved - StoredMoment.NowUtc;
        if (ts > Period)
        {
            // The clock went back before the wait began: the wait runs its 25 minutes from now.
            StartCounter();
            ts = Period;
        }
        livesTimer = StoredMoment.Label(ts);
        xMinutes = ts.Minutes;
        xSeconds = ts.Seconds;
        if (!StoredMoment.Ended(ts)) return;
        startC = false;
        livesTimer = "00:00";
        _GUIscript3?.SendMessage("AddLiveAfterWait");
        Prefs.DeleteKey(StoredKeys.Timer25min);
    }
}
