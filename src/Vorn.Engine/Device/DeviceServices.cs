namespace Vorn.Engine.Device;

/// <summary>The device's local clock (the cooldown timers count real days and minutes on it).</summary>
public interface IDeviceClock
{
    DateTime Now { get; }
}

/// <summary>A clock tests and headless runs set by hand.</summary>
public sealed class ManualDeviceClock : IDeviceClock
{
    public ManualDeviceClock(DateTime? start = null) => Now = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>The machine's own local clock; the only place game code may see the wall clock.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
#pragma warning disable RS0030 // the one sanctioned wall-clock read
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>
/// Another clock moved by a fixed amount (<c>--clock-offset 25m</c>): a player or a test sees a
/// real-time wait end without waiting for it.
/// </summary>
public sealed class OffsetDeviceClock : IDeviceClock
{
    public OffsetDeviceClock(IDeviceClock inner, TimeSpan offset)
    {
        Inner = inner;
        Offset = offset;
    }

    public IDeviceClock Inner { get; }
    public TimeSpan Offset { get; }
    public DateTime Now => Inner.Now + Offset;
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// What the game asks of the device: clock, OS and model texts, network, links, quit, version,
/// screen sleep and the busy spinner. The desktop host fills in the real answers.
/// </summary>
public class DeviceServices
{
    private readonly List<string> openedLinks = new();
    private readonly HashSet<string> allowedLinks = new(StringComparer.Ordinal);

    public DeviceServices(IDeviceClock clock) => Clock = clock;

    public IDeviceClock Clock { get; }
    public string OperatingSystem { get; set; } = "Linux";
    public string DeviceModel { get; set; } = "Desktop";
    public string Version { get; set; } = "1.0.0";

    /// <summary>
    /// The network state as the device reports it; nothing is sent to find out. Off-line
    /// (<see cref="Offline"/>) always reads as not reachable.
    /// </summary>
    public NetworkReachability Reachability
    {
        get => Offline ? NetworkReachability.NotReachable : ReachabilitySource?.Invoke() ?? reachability;
        set => reachability = value;
    }
    private NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Reads the system's network state when set (the desktop host); otherwise the set value stands.</summary>
    public Func<NetworkReachability>? ReachabilitySource { get; set; }

    /// <summary>Reachable through any network (mobile data or local area).</summary>
    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>Every outside service is off (<c>--offline</c>): no network, no ads, no sign-in, no fetch.</summary>
    public bool Offline { get; set; }

    public bool QuitRequested { get; private set; }
    public bool BusySpinner { get; set; }
    public int SleepTimeout { get; set; } = -2;

    /// <summary>Links the game asked to open so far, refused ones included.</summary>
    public int LinkRequests { get; private set; }

    /// <summary>The links opened so far, oldest first (tests read them).</summary>
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    /// <summary>The host's way to open a link (a browser); by default links are only recorded.</summary>
    public Action<string>? LinkOpener { get; set; }

    /// <summary>Raised after a link was opened (the overlay shows a short toast).</summary>
    public event Action<string>? LinkOpened;

    /// <summary>The links this game may open: the configured ones. Anything else is refused.</summary>
    public void AllowLinks(IEnumerable<string> links)
    {
        foreach (var l in links)
        {
            if (!IsAbsoluteHttps(l)) throw new ArgumentException($"not an absolute https link: {l}", nameof(links));
            allowedLinks.Add(l);
        }
    }

    public bool IsAllowedLink(string url) => allowedLinks.Contains(url) && IsAbsoluteHttps(url);

    /// <summary>
    /// Opens a configured link in the desktop's browser. Only links given to
    /// <see cref="AllowLinks"/> are opened, so no text from input or the save can reach the
    /// opener; anything else is refused with a log line. Returns whether the link was opened.
    /// </summary>
    public bool OpenUrl(string url)
    {
        LinkRequests++;
        if (url == null || !IsAllowedLink(url))
        {
            Log?.Invoke($"link refused (not a configured https link): {Printable(url)}");
            return false;
        }
        openedLinks.Add(url);
        try
        {
            LinkOpener?.Invoke(url);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log?.Invoke($"could not start the link opener: {e.Message}");
        }
        LinkOpened?.Invoke(url);
        return true;
    }

    /// <summary>Where refusals and opener failures are written (the game's log).</summary>
    public Action<string>? Log { get; set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Forgets a quit request (a driver that counts quits and plays on, as after a relaunch).</summary>
    public void CancelQuit() => QuitRequested = false;

    /// <summary>An absolute <c>https:</c> link with a host, without spaces or control characters.</summary>
    public static bool IsAbsoluteHttps(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 2000) return false;
        foreach (char c in s) if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return Uri.TryCreate(s, UriKind.Absolute, out var u)
            && u.Scheme == Uri.UriSchemeHttps
            && !string.IsNullOrEmpty(u.Host)
            && string.IsNullOrEmpty(u.UserInfo)
            && s.StartsWith("https://", StringComparison.Ordinal);
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 120 ? t[..120] + "…" : t;
    }
}

/// <summary>
/// Durations as a player types them: a whole number and a unit, <c>s</c>, <c>m</c>, <c>h</c> or
/// <c>d</c>, optionally several in a row and one leading sign: <c>25m</c>, <c>24h</c>, <c>-3d</c>,
/// <c>1h30m</c>. At most ten years either way.
/// </summary>
public static class DurationText
{
    public static readonly TimeSpan Limit = TimeSpan.FromDays(3650);

    /// <summary>The duration in the same form: <c>-3d</c>, <c>1h30m</c>, <c>0s</c>.</summary>
    public static string Format(TimeSpan value)
    {
        long total = (long)Math.Round(Math.Abs(value.TotalSeconds));
        if (total == 0) return "0s";
        var sb = new System.Text.StringBuilder(value < TimeSpan.Zero ? "-" : "");
        foreach (var (unit, seconds) in new[] { ('d', 86400L), ('h', 3600L), ('m', 60L), ('s', 1L) })
        {
            if (total < seconds) continue;
            sb.Append(total / seconds).Append(unit);
            total %= seconds;
        }
        return sb.ToString();
    }

    public static bool TryParse(string? text, out TimeSpan value)
    {
        value = TimeSpan.Zero;
        if (string.IsNullOrEmpty(text)) return false;
        int i = 0;
        bool negative = false;
        if (text[0] is '+' or '-')
        {
            negative = text[0] == '-';
            i = 1;
        }
        if (i >= text.Length) return false;
        long totalSeconds = 0;
        while (i < text.Length)
        {
            int start = i;
            long n = 0;
            while (i < text.Length && text[i] is >= '0' and <= '9')
            {
                n = n * 10 + (text[i] - '0');
                if (n > 10_000_000_000L) return false;
                i++;
            }
            if (i == start || i >= text.Length) return false;
            long unit = text[i] switch { 's' => 1, 'm' => 60, 'h' => 3600, 'd' => 86400, _ => 0 };
            if (unit == 0) return false;
            i++;
            totalSeconds += n * unit;
            if (totalSeconds > (long)Limit.TotalSeconds) return false;
        }
        value = TimeSpan.FromSeconds(negative ? -totalSeconds : totalSeconds);
        return true;
    }
}
