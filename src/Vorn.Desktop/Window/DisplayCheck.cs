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

    /// <summary>Opens and closes a connection to the X server; null when libX11 cannot be loaded.</summary>
    private static unsafe bool? XServerAnswers()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // libX11 stays loaded: raylib's GLFW uses it right after.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
        // Xlib prints its own complaint (say, "Authorization required") to stderr; the caller prints one line instead.
        // A busy server can refuse a connection for a moment: a few tries before giving up.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (attempt > 0) Thread.Sleep(150);
            nint display;
            using (StderrSilenced.Begin()) display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) continue;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        return false;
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
