using Vorn.Engine.Core;
using Vorn.Engine.Storage;

namespace Vorn.Game.Shell;

/// <summary>
/// The daily-reward period of 1440 minutes on the device clock, kept across runs by its start
/// moment. When a period ends the daily popup opens and the next period starts at once. It lives
/// in the menu only, so a period never ends where its popup cannot show.
/// </summary>
public sealed class countdownTimer24h : Component
{
    public static readonly TimeSpan Period = TimeSpan.FromMinutes(1440);

    public bool startC24h;
    public DateTime EndOfTimeSaved24h;
    public long temp24h;
    public TimeSpan ts24h;
    public int xMinutes24h, xSeconds24h;

    /// <summary>The shared label of this timer (shown nowhere).</summary>
    public static string livesTimer24h { get => GUIscript2.Timer24hLabel; set => GUIscript2.Timer24hLabel = value; }

    protected override void Awake()
    {
        ReadCounter24h();
        StartCounter24h();
    }

    /// <summary>Resumes a stored period.</summary>
    public void ReadCounter24h()
    {
        if (StoredMoment.Read(StoredKeys.Timer24h) is not { } start) return;
        Begin(start);
    }

    /// <summary>Starts a period now, but only if none is stored.</summary>
    public void StartCounter24h()
    {
        if (Prefs.HasKey(StoredKeys.Timer24h)) return;
        Begin(StoredMoment.Write(StoredKeys.Timer24h));
    }

    private void Begin(DateTime startUtc)
    {
        temp24h = startUtc.Ticks;
        EndOfTimeSaved24h = startUtc + Period;
        startC24h = true;
    }

    protected override void Update()
    {
        if (!startC24h) return;
        ts24h = EndOfTimeSaved24h - StoredMoment.NowUtc;
        if (ts24h > Period)
        {
            // The clock went back before the period's start: the period starts again from now.
            Prefs.DeleteKey(StoredKeys.Timer24h);
            StartCounter24h();
            ts24h = Period;
        }
        livesTimer24h = StoredMoment.Label(ts24h);
        xMinutes24h = ts24h.Minutes;
        xSeconds24h = ts24h.Seconds;
        if (!StoredMoment.Ended(ts24h)) return;
        startC24h = false;
        GUIscript2.Instance?.Open_DailyRewardPopup();
        Prefs.DeleteKey(StoredKeys.Timer24h);
        StartCounter24h();
    }
}
