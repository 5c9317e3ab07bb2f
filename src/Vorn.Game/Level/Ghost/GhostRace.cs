using Microsoft.Extensions.Logging;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;
using Vorn.Game.Shell;

namespace Vorn.Game.Level;

/// <summary>
/// The race against the ghost of the best run: where a level's run is kept (the save's track
/// named after the level's scene, written in one batch with the record's keys), whether the
/// ghost is shown (the settings switch), and the kept run a level may race.
/// </summary>
public static class GhostRace
{
    /// <summary>The name of level <paramref name="level"/>'s kept run in the save's tracks: its scene name.</summary>
    public static string TrackName(int level) => "level" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level number of a track name "level1".."level5", or 0.</summary>
    public static int LevelOf(string trackName) => EndTimer2.LevelNumber(trackName);

    /// <summary>Whether the ghost is shown: on unless the player switched it off.</summary>
    public static bool Enabled => !Prefs.HasKey(StoredKeys.GhostOff);

    /// <summary>Switches the ghost on or off (its own stored mark).</summary>
    public static void SetEnabled(bool on)
    {
        if (on) Prefs.DeleteKey(StoredKeys.GhostOff);
        else Prefs.SetString(StoredKeys.GhostOff, StoredKeys.GhostOffText);
    }

    /// <summary>
    /// Adds the run to the record's batch: the run's track when there is one, otherwise the end of
    /// the old one (a ghost never outlives the record it was kept with).
    /// </summary>
    public static void AddTo(StoreBatch batch, int level, byte[]? track)
    {
        if (track != null) batch.SetTrack(TrackName(level), track);
        else batch.DeleteTrack(TrackName(level));
    }

    /// <summary>
    /// The kept run of level <paramref name="level"/>, or null when there is none, when it cannot
    /// be read, or when it is not the run of the stored record (each of the last two is one log line).
    /// </summary>
    public static GhostTrack? Load(IKeyValueStore store, int level, Action<string> log)
    {
        if (level < StoredKeys.FirstLevel || level > StoredKeys.LastLevel) return null;
        var data = store.GetTrack(TrackName(level));
        if (data == null) return null;
        var track = GhostTrack.Decode(data, out string reason);
        if (track == null)
        {
            log($"the kept ghost of {TrackName(level)} is ignored: {reason}");
            return null;
        }
        string key = StoredKeys.HScoreLevelGP(level);
        if (!store.HasKey(key) || store.GetInt(key) != track.TimeMs)
        {
            log($"the kept ghost of {TrackName(level)} is ignored: its run of {track.TimeMs} ms is not the level's record "
                + (store.HasKey(key) ? $"({store.GetInt(key)} ms)" : "(none is kept)"));
            return null;
        }
        return track;
    }

    /// <summary>The game's warning lines for the ghost (the "game" category).</summary>
    public static Action<string> Log => EngineContext.Current.LinesFor(LogCategories.Game, LogLevel.Warning);
}
