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

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// What the game asks of the device: clock, OS and model texts, network, links, quit, version,
/// screen sleep and the busy spinner. The desktop host fills in the real answers.
/// </summary>
public class DeviceServices
{
    private readonly List<string> openedLinks = new();

    public DeviceServices(IDeviceClock clock) => Clock = clock;

    public IDeviceClock Clock { get; }
    public string OperatingSystem { get; set; } = "Linux";
    public string DeviceModel { get; set; } = "Desktop";
    public string Version { get; set; } = "1.0.0";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool QuitRequested { get; private set; }
    public bool BusySpinner { get; set; }
    public int SleepTimeout { get; set; } = -2;
    public IReadOnlyList<string> OpenedLinks => openedLinks;

    /// <summary>The host's way to open a link (a browser); by default links are only recorded.</summary>
    public Action<string>? LinkOpener { get; set; }

    public void OpenUrl(string url)
    {
        openedLinks.Add(url);
        LinkOpener?.Invoke(url);
    }

    public void RequestQuit() => QuitRequested = true;
}
