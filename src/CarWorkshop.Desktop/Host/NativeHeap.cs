using System.Runtime.InteropServices;

namespace CarWorkshop.Desktop.Host;

/// <summary>How the C library's allocator treats the large blocks the window side allocates natively (pages read from their files, textures).</summary>
public static class NativeHeap
{
    private const int MmapThreshold = -3;

    /// <summary>
    /// Keeps blocks of 128 KiB and more on mappings of their own, returned to the system the moment they are freed.
    /// Left to itself glibc raises that threshold after the first large free, so every later page's pixels stay in an
    /// arena (one per worker thread that read a page) as resident memory the process never uses again.
    /// </summary>
    /// <returns>False where <paramref name="library"/> has no mallopt (not glibc): its own defaults stand.</returns>
    public static unsafe bool MapLargeBlocks(string library = "libc.so.6")
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(library, out var libc)) return false;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) return false;
        return ((delegate* unmanaged[Cdecl]<int, int, int>)mallopt)(MmapThreshold, 128 * 1024) == 1;
    }
}
