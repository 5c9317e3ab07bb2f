using System.Globalization;
using Vorn.Engine.Core;
using Vorn.Engine.Storage;

namespace Vorn.Game.Shell;

/// <summary>
/// The start moment a cooldown timer keeps in the store: the decimal text of a 64-bit integer
/// whose sign bit marks a local time, bit 62 is 0, and bits 0–61 hold the moment in UTC as
/// 100-nanosecond ticks since 0001-01-01. So the text is always negative, and a change of time
/// zone between writing and reading keeps the moment itself.
/// </summary>
public static class StoredMoment
{
    private const long LocalMark = long.MinValue; // bit 63
    private const long TicksMask = (1L << 62) - 1;

    public static string Encode(DateTime moment)
    {
        long ticks = moment.ToUniversalTime().Ticks;
        return (LocalMark | ticks).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads a stored moment as UTC; false for text that is not such a moment.</summary>
    public static bool TryDecode(string text, out DateTime utc)
    {
        utc = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long b)) return false;
        if ((b & LocalMark) == 0 || (b & (1L << 62)) != 0) return false;
        long ticks = b & TicksMask;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        utc = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    /// <summary>The device clock's present moment, in UTC.</summary>
    public static DateTime NowUtc => EngineContext.Current.Device.Clock.Now.ToUniversalTime();

    /// <summary>
    /// Reads the timer's key: the stored start, or null when there is none. Text that is not a
    /// moment is logged once, deleted and taken as absent.
    /// </summary>
    public static DateTime? Read(string key)
    {
        if (!Prefs.HasKey(key)) return null;
        string text = Prefs.GetString(key);
        if (TryDecode(text, out var utc)) return utc;
        EngineContext.Current.Log($"{key}: stored moment '{Printable(text)}' cannot be read; it is deleted");
        Prefs.DeleteKey(key);
        return null;
    }

    /// <summary>Stores now as the timer's start and gives it back (UTC).</summary>
    public static DateTime Write(string key)
    {
        var now = NowUtc;
        Prefs.SetString(key, Encode(now));
        return now;
    }

    /// <summary>The remaining time as minutes and seconds within the hour: "24:59", "03:07"; 1 h 5 min 9 s reads "05:09".</summary>
    public static string Label(TimeSpan remaining)
        => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remaining.Minutes, remaining.Seconds);

    /// <summary>A period ends once less than one whole second remains.</summary>
    public static bool Ended(TimeSpan remaining) => remaining < TimeSpan.FromSeconds(1);

    private static string Printable(string s)
    {
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 40 ? t[..40] + "…" : t;
    }
}
