using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Vorn.Engine.Core;

namespace Vorn.Desktop;

/// <summary>
/// The native libraries' own messages, brought into the game's log: raylib's trace log goes to
/// the "raylib" category (its chatty INFO lines at debug level), and ALSA's error printer, which
/// writes straight to stderr, is replaced by one that is silent. A machine without a sound card
/// then starts with the one line the audio device logs, not with thirty lines of ALSA.
/// </summary>
internal static unsafe class NativeLogs
{
    private static ILogger? raylib;
    private static int quiet;
    private static bool installed;

    /// <summary>Whether raylib's messages already go to the game's log.</summary>
    public static bool Installed => installed;

    /// <summary>Routes raylib's messages to <paramref name="loggers"/> (once per process; later calls only swap the target).</summary>
    public static void Install(ILoggerFactory loggers)
    {
        raylib = loggers.CreateLogger(LogCategories.Raylib);
        Raylib.SetTraceLogLevel(raylib.IsEnabled(LogLevel.Debug) ? TraceLogLevel.All : TraceLogLevel.Warning);
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnTraceLog);
        SilenceAlsa();
    }

    /// <summary>
    /// While the scope lasts, raylib's warnings count as debug lines: for a step whose failure the
    /// caller reports itself in a line of its own (opening the audio device).
    /// </summary>
    public static Scope Quiet()
    {
        Interlocked.Increment(ref quiet);
        return new Scope();
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose() => Interlocked.Decrement(ref quiet);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        var logger = raylib;
        if (logger == null || text == null) return;
        var mapped = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => LogLevel.Trace,
            TraceLogLevel.Debug or TraceLogLevel.Info => LogLevel.Debug,
            TraceLogLevel.Warning => Volatile.Read(ref quiet) > 0 ? LogLevel.Debug : LogLevel.Warning,
            TraceLogLevel.Error => LogLevel.Error,
            TraceLogLevel.Fatal => LogLevel.Critical,
            _ => LogLevel.Debug,
        };
        if (!logger.IsEnabled(mapped)) return;
        string message;
        if (OperatingSystem.IsWindows()) message = new string(text);
        else
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int n = vsnprintf(buffer, size, text, args);
            message = n < 0 ? new string(text) : Marshal.PtrToStringUTF8((nint)buffer) ?? "";
        }
        logger.Log(mapped, "{Line}", message);
    }

    // ---- ALSA ----

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The library stays loaded: the audio device opens the same one.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&OnAlsaError);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        var logger = raylib;
        if (logger == null || !logger.IsEnabled(LogLevel.Trace) || format == null) return;
        logger.Log(LogLevel.Trace, "ALSA: {Format}", new string(format));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
