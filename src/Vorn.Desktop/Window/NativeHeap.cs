using System.Runtime.InteropServices;

namespace Vorn.Desktop;

/// <summary>
/// Keeps the C heap from handing its large blocks back to the system between frames. Software GL
/// builds each frame's tile lists in blocks of a few megabytes and frees them when the frame is
/// drawn. glibc maps blocks that large afresh from the system at first, so a frame paid for
/// touching new pages (page faults on the thread that sets up triangles) until the allocator's
/// adaptive threshold caught up: the render bench saw the same level drawn first in a process
/// run with the faults, and drawn again later in that process without them. With blocks of up
/// to 64 MB served from the heap, and the heap's top trimmed only past 256 MB, every frame reuses
/// memory already in hand from the first level on. Only glibc's allocator is told; elsewhere
/// nothing changes.
/// </summary>
internal static class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3; // glibc's M_TRIM_THRESHOLD, M_MMAP_THRESHOLD

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    private static bool applied;

    /// <summary>Applied once per process, before the window's GL context makes its first allocations.</summary>
    public static void KeepLargeBlocks()
    {
        if (applied || !OperatingSystem.IsLinux()) return;
        applied = true;
        try
        {
            MallOpt(MmapThreshold, 64 << 20);
            MallOpt(TrimThreshold, 256 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc (musl, for one): its allocator keeps its own counsel
        }
    }
}
