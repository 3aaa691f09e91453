// Mesa's software rasteriser (what draws under Xvfb and on machines without a GPU driver) allocates its bin
// data in 64 KiB blocks each frame and frees them at the end of the frame. glibc's default is to give the
// top of the heap back to the system as soon as 128 KiB of it are free, so every frame shrinks and regrows
// the heap about a hundred times and faults the pages in again (a quarter of the frame at 50,000 sprites).
// Keeping up to 64 MiB of freed heap for reuse stops that; the cost is memory the process already used.
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Tunes the C heap for the graphics driver's per-frame allocations (glibc on Linux only).</summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, TopPad = -2, MmapThreshold = -3;
    private static bool tuned;

    /// <summary>Keeps freed heap memory for reuse instead of returning it to the system after every frame.</summary>
    public static void KeepFreedMemory()
    {
        if (tuned || !OperatingSystem.IsLinux()) return;
        tuned = true;
        try
        {
            // Setting the trim threshold turns off glibc's own adjustment of the mmap threshold, so that is
            // set to the ceiling the adjustment would reach: blocks up to 32 MiB are reused, not remapped.
            mallopt(TrimThreshold, 64 << 20);
            mallopt(TopPad, 16 << 20);
            mallopt(MmapThreshold, 32 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: leave its defaults
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
