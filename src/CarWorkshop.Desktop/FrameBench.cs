using System.Diagnostics;
using System.Globalization;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Times frames and counts managed allocation over the steady state (after a warm-up), printing one line of figures.</summary>
public static class FrameBench
{
    private const int WarmUpFrames = 120;

    /// <param name="frame">One whole frame (update and, in the window, draw); null steps the engine headless.</param>
    public static string Run(Engine engine, double seconds, Autoplayer? player, Action? frame = null, Func<bool>? keepGoing = null)
    {
        frame ??= () => engine.Step(HeadlessRunner.Step);
        var times = new List<double>(Math.Max(1024, (int)(seconds * 240)));
        var clock = new Stopwatch();
        long allocStart = 0;
        int gcStart = 0;
        var total = Stopwatch.StartNew();
        long frames = 0;
        while (total.Elapsed.TotalSeconds < seconds && (keepGoing?.Invoke() ?? true))
        {
            if (frames == WarmUpFrames)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                gcStart = GC.CollectionCount(0);
            }
            player?.BeforeStep();
            clock.Restart();
            frame();
            clock.Stop();
            if (frames >= WarmUpFrames) times.Add(clock.Elapsed.TotalMilliseconds);
            frames++;
        }
        long alloc = frames > WarmUpFrames ? GC.GetAllocatedBytesForCurrentThread() - allocStart : 0;
        int gc = frames > WarmUpFrames ? GC.CollectionCount(0) - gcStart : 0;
        int steady = times.Count;
        times.Sort();
        double mean = 0;
        foreach (var t in times) mean += t;
        mean = steady > 0 ? mean / steady : 0;
        double p99 = steady > 0 ? times[Math.Min(steady - 1, (int)(steady * 0.99))] : 0;
        double perFrame = steady > 0 ? (double)alloc / steady : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={frames} mean_ms={mean:0.000} p99_ms={p99:0.000} alloc_bytes_per_frame={perFrame:0.#} gc0={gc}");
    }
}
