using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vorn.Desktop.Input;

/// <summary>
/// Every press and release of the mouse buttons, in order, as the window system reported them.
/// Raylib keeps only the buttons' state once a frame, so a click whose press and release both
/// arrive between two frames (a quick click at a low frame rate) leaves no trace there. Raylib
/// links GLFW into its own library without exporting it; the GLFW entry points are found in that
/// library's symbol table, checked against an exported raylib function, and the window's
/// mouse-button callback is chained: raylib's own callback still runs for every event.
/// Where any of this is not possible (another platform, a stripped library) the queue stays off
/// and input falls back to raylib's per-frame state.
/// </summary>
internal static unsafe class GlfwMouseQueue
{
    public readonly record struct ButtonEvent(int Button, bool Pressed, Vector2 Position);

    private static readonly List<ButtonEvent> events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;

    /// <summary>The queue receives the window's events (installed after the window opened).</summary>
    public static bool Active { get; private set; }

    /// <summary>Hooks the current GLFW window once; returns whether the queue is on.</summary>
    public static bool Install(Action<string>? log = null)
    {
        if (Active) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
            if (!Locate(out var setCallback, out var currentContext, out string why))
            {
                log?.Invoke("input: quick clicks between frames are not seen (" + why + ")");
                return false;
            }
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)currentContext;
            IntPtr window = getContext();
            if (window == IntPtr.Zero) return false;
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setCallback;
            previous = set(window, &OnButton);
            Active = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log?.Invoke($"input: quick clicks between frames are not seen ({e.Message})");
            return false;
        }
    }

    /// <summary>Moves the events since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.Clear();
        into.AddRange(events);
        events.Clear();
    }

    /// <summary>The window closed: the next window is hooked afresh.</summary>
    public static void Reset()
    {
        Active = false;
        previous = null;
        events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (previous != null) previous(window, button, action, mods); // raylib's state first
        if (action is 0 or 1 && events.Count < 256)
        {
            var m = Raylib.GetMousePosition();
            events.Add(new ButtonEvent(button, action == 1, new Vector2(m.X, Raylib.GetScreenHeight() - m.Y)));
        }
    }

    // ---- finding GLFW inside libraylib.so ----

    private static bool Locate(out IntPtr setMouseButtonCallback, out IntPtr getCurrentContext, out string why)
    {
        setMouseButtonCallback = getCurrentContext = IntPtr.Zero;
        why = "libraylib.so is not mapped";
        string? path = null;
        ulong start = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) || parts[2] != "00000000") continue;
            path = parts[5].Trim();
            start = Convert.ToUInt64(parts[0].Split('-')[0], 16);
            break;
        }
        if (path == null) return false;

        var wanted = new Dictionary<string, ulong> { ["glfwSetMouseButtonCallback"] = 0, ["glfwGetCurrentContext"] = 0, ["InitWindow"] = 0 };
        ReadSymbols(File.ReadAllBytes(path), wanted);
        why = "GLFW is not in the symbol table of " + path;
        if (wanted.Values.Any(v => v == 0)) return false;

        // The symbol table's addresses are relative to the library's load address: check that
        // with a function raylib exports before calling anything found this way.
        IntPtr lib = NativeLibrary.Load(path);
        IntPtr initWindow = NativeLibrary.GetExport(lib, "InitWindow");
        why = "the symbol table does not match the loaded " + path;
        if ((ulong)initWindow != start + wanted["InitWindow"]) return false;
        setMouseButtonCallback = (IntPtr)(long)(start + wanted["glfwSetMouseButtonCallback"]);
        getCurrentContext = (IntPtr)(long)(start + wanted["glfwGetCurrentContext"]);
        return true;
    }

    /// <summary>Fills in the values of the named functions from an ELF64 file's symbol table.</summary>
    private static void ReadSymbols(byte[] elf, Dictionary<string, ulong> wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2)
            throw new InvalidDataException("libraylib.so is not a 64-bit ELF file");
        var span = elf.AsSpan();
        ulong shoff = BitConverter.ToUInt64(span[0x28..]);
        int shentsize = BitConverter.ToUInt16(span[0x3A..]);
        int shnum = BitConverter.ToUInt16(span[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice(checked((int)shoff + i * shentsize), 64);
            if (BitConverter.ToUInt32(sh[4..]) != 2) continue; // SHT_SYMTAB
            ulong offset = BitConverter.ToUInt64(sh[0x18..]), size = BitConverter.ToUInt64(sh[0x20..]), entsize = BitConverter.ToUInt64(sh[0x38..]);
            int link = (int)BitConverter.ToUInt32(sh[0x28..]);
            var strtab = span.Slice(checked((int)shoff + link * shentsize), 64);
            int strOffset = checked((int)BitConverter.ToUInt64(strtab[0x18..]));
            for (ulong s = 0; s + entsize <= size; s += entsize)
            {
                var sym = span.Slice(checked((int)(offset + s)), 24);
                if ((sym[4] & 0xF) != 2) continue; // STT_FUNC
                ulong value = BitConverter.ToUInt64(sym[8..]);
                if (value == 0) continue;
                var name = span[(strOffset + (int)BitConverter.ToUInt32(sym))..];
                int end = name.IndexOf((byte)0);
                if (end <= 0) continue;
                string n = System.Text.Encoding.ASCII.GetString(name[..end]);
                if (wanted.TryGetValue(n, out var have) && have == 0) wanted[n] = value;
            }
        }
    }
}
