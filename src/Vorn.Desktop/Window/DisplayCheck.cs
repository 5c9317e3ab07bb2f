namespace Vorn.Desktop;

/// <summary>
/// Whether a window can be opened. raylib's window creation kills the process (no exception)
/// when there is no display server, so callers check this first.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run";
}
