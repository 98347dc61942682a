using System.Runtime.InteropServices;

namespace CarWorkshop.Desktop.Host;

/// <summary>How the C library's allocator treats the large blocks the window side allocates natively (pictures, drawing surfaces, pages).</summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3;

    /// <summary>
    /// Keeps blocks of 128 KiB and more on mappings of their own, returned to the system the moment they are freed.
    /// Left to itself glibc raises that threshold after the first large free, so every later picture buffer stays in
    /// an arena (one per rasterising worker thread) as resident memory the process never uses again.
    /// </summary>
    public static void MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MmapThreshold, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own defaults stand.
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
