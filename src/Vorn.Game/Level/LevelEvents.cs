using Vorn.Engine.Core;

namespace Vorn.Game.Level;

/// <summary>
/// What the finish lines of one running game announce: the bot, the monkey driver and the
/// command line listen here. One per game (held by its context), so a listener hears only its own
/// game and nothing outlives it.
/// </summary>
public sealed class LevelEvents
{
    /// <summary>Raised after the hero finishes a level (scene name, time in seconds) or the tutorial (scene name, seconds since it loaded).</summary>
    public event Action<string, float>? Finished;

    /// <summary>The events of the game running on this thread.</summary>
    public static LevelEvents Current => EngineContext.Current.RunState<LevelEvents>();

    public static LevelEvents Of(EngineContext context) => context.RunState<LevelEvents>();

    /// <summary>Raised with <see cref="Finished"/>: the finish with what the hero went through on the way.</summary>
    public event Action<FinishReport>? Reported;

    /// <summary>Hits the hero took since the last finish (every hit message that counted).</summary>
    public int HeroHits { get; private set; }

    /// <summary>The hero's deaths since the last finish.</summary>
    public int Deaths { get; private set; }

    /// <summary>Counts one hit the hero took.</summary>
    public void HeroWasHit() => HeroHits++;

    private readonly List<string> videos = new();

    /// <summary>The rewarded videos paid since the last finish, by kind, in order.</summary>
    public IReadOnlyList<string> Videos => videos;

    /// <summary>Counts one rewarded video that paid its reward.</summary>
    public void VideoWatched(string kind) => videos.Add(kind);

    /// <summary>Raised when the hero dies in a level (scene name), once per death, as the life is taken.</summary>
    public event Action<string>? Died;

    /// <summary>Counts one death of the hero (the death sequence reports it through <see cref="RaiseDied"/>).</summary>
    public void HeroDied() => Deaths++;

    internal void RaiseDied(string scene)
    {
        HeroDied();
        Died?.Invoke(scene);
    }

    /// <summary>Raised when the finale's end menu is shown (scene name).</summary>
    public event Action<string>? FinaleEnded;

    /// <summary>Whether the finale has reached its end menu in this game.</summary>
    public bool FinaleDone { get; private set; }

    internal void RaiseFinaleEnded(string scene)
    {
        FinaleDone = true;
        FinaleEnded?.Invoke(scene);
    }

    internal void RaiseFinished(string scene, float seconds)
    {
        Finished?.Invoke(scene, seconds);
        var report = new FinishReport(scene, seconds, FinishReport.WeaponInPlay(), HeroHits, Deaths) { Videos = videos.ToArray() };
        HeroHits = 0;
        Deaths = 0;
        videos.Clear();
        Reported?.Invoke(report);
    }
}

/// <summary>
/// One finish as the bot reports it: <c>finished level1 in 0:00:54 (54.72 s), gun, 2 hits, 0 deaths, videos: rifle</c>.
/// The fields after the time are the weapon in play, the hits taken, the deaths and the rewarded
/// videos watched ("no videos" when none) since the previous finish; new fields go at the end, so
/// readers of the line keep working.
/// </summary>
public sealed record FinishReport(string Level, float Seconds, string Weapon, int Hits, int Deaths)
{
    private static readonly string[] WeaponWords = ["gun", "rifle", "shotgun", "minigun", "howitzer"];

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"finished {Level} in {timer.FormatSeconds(Seconds)} ({Seconds:0.00} s), {Weapon}, {Hits} {(Hits == 1 ? "hit" : "hits")}, {Deaths} {(Deaths == 1 ? "death" : "deaths")}, {VideosText}");

    /// <summary>The rewarded videos watched since the previous finish, by kind.</summary>
    public IReadOnlyList<string> Videos { get; init; } = [];

    private string VideosText => Videos.Count == 0 ? "no videos" : "videos: " + string.Join(" ", Videos);

    /// <summary>The weapon whose play key is present (first in the key list's order), the gun when none is.</summary>
    public static string WeaponInPlay()
    {
        var keys = Shell.StoredKeys.WeaponPlayGroup;
        for (int i = 0; i < keys.Length; i++)
            if (Vorn.Engine.Storage.Prefs.HasKey(keys[i])) return WeaponWords[i];
        return WeaponWords[0];
    }
}
