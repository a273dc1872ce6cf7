using System.Runtime.InteropServices;

namespace Vm.Desktop.Rendering;

/// <summary>
/// Tunes the C heap the GL driver allocates from. Mesa's software renderer takes several megabytes
/// of bin and vertex memory every frame and frees it at the swap; with glibc's defaults that memory
/// goes back to the kernel each time and is faulted in again the next frame, which cost about a
/// third of the drawing thread's time. Keeping freed memory in the process removes that.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private static bool _done;

    /// <summary>Once per process: keep up to 256 MB of freed memory, and serve blocks under 32 MB from the heap.</summary>
    public static void KeepFreedMemory()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        try
        {
            Mallopt(TrimThreshold, 256 << 20);
            Mallopt(MmapThreshold, 32 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own policy.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
