using System.Runtime.InteropServices;

namespace Vorn.Desktop;

/// <summary>
/// Whether a window can be opened. raylib's window creation kills the process (no exception)
/// when there is no display server, so callers check this first: the variable must be set and,
/// for X, the server it names must answer.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run";

    public static bool HasDisplay() => HasDisplay(out _);

    /// <summary>False with the one line to print when no window can be opened.</summary>
    public static bool HasDisplay(out string? problem)
    {
        problem = null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (string.IsNullOrEmpty(x))
        {
            if (wayland) return true;
            problem = NoDisplayMessage;
            return false;
        }
        if (wayland || XServerAnswers() != false) return true;
        problem = $"no display: the X server at DISPLAY={x} does not answer (run under a desktop session or xvfb-run)";
        return false;
    }

    // The probe's connection, kept open for the rest of the process once the server answered.
    // An X server with no clients left resets itself (Xvfb does unless started with -noreset),
    // and a client that connects during the reset is dropped: closing the probe right before
    // GLFW opens its own connection made GLFW fail now and then, and raylib then crashed inside
    // InitWindow (it carries on into GL with no window). With this connection held the server
    // always has a client while the window opens and closes, so it never resets under the game.
    private static readonly Lock heldLock = new();
    private static nint held;
    private static string? heldFor;

    /// <summary>
    /// Connects to the X server and keeps the connection (see <see cref="held"/>); null when
    /// libX11 cannot be loaded. A later call for the same DISPLAY answers from the held connection.
    /// </summary>
    private static unsafe bool? XServerAnswers()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        lock (heldLock)
        {
            if (held != 0 && heldFor == name) return true;
            // libX11 stays loaded: raylib's GLFW uses it right after.
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            if (held != 0)
            {
                // DISPLAY changed since the last check: the old server is not the one the window will use.
                ((delegate* unmanaged<nint, int>)close)(held);
                held = 0;
                heldFor = null;
            }
            // Xlib prints its own complaint (say, "Authorization required") to stderr; the caller prints one line instead.
            // A server in the middle of a reset (another program's last client just left) can refuse a connection
            // for a moment: a few tries before giving up.
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (attempt > 0) Thread.Sleep(150);
                nint display;
                using (StderrSilenced.Begin()) display = ((delegate* unmanaged<byte*, nint>)open)(null);
                if (display == 0) continue;
                held = display;
                heldFor = name;
                return true;
            }
            return false;
        }
    }
}

/// <summary>Points file descriptor 2 at /dev/null until disposed (native libraries that print on their own).</summary>
internal readonly struct StderrSilenced : IDisposable
{
    private readonly int saved;

    private StderrSilenced(int saved) => this.saved = saved;

    public static StderrSilenced Begin()
    {
        if (OperatingSystem.IsWindows()) return new StderrSilenced(-1);
        Console.Error.Flush();
        int saved = dup(2);
        if (saved < 0) return new StderrSilenced(-1);
        int nul = open("/dev/null", 1 /* O_WRONLY */);
        if (nul < 0) { close(saved); return new StderrSilenced(-1); }
        dup2(nul, 2);
        close(nul);
        return new StderrSilenced(saved);
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, 2);
        close(saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
}
