namespace CarWorkshop.Tests;

/// <summary>Counts what the test's own thread allocates, as a bound of no allocation needs it counted.</summary>
internal static class ThreadAllocations
{
    /// <summary>The thread's allocated-bytes counter, read with the thread's allocation context emptied; subtract it from a later read.</summary>
    /// <remarks>A background collection, which the runtime starts whenever other tests' garbage has filled the heap, takes every
    /// thread's allocation context and counts the unused rest of it (up to 8 KB) as allocated by that thread, though the thread
    /// allocated nothing, and no gen-0 collection is counted. A collection of the thread's own just before the read empties its
    /// context, so a later background collection finds no rest to count; whatever the window allocates takes a fresh context and
    /// counts in full.</remarks>
    public static long Start()
    {
        GC.Collect(0);
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
