using System.Diagnostics;
using System.Globalization;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Times frames and counts managed allocation over the steady state (after a warm-up), printing one line of figures.</summary>
/// <remarks>Frame times go into a histogram allocated up front, so the measurement itself allocates nothing however many frames run.</remarks>
public static class FrameBench
{
    public const int WarmUpFrames = 120;

    /// <summary>Fewer steady frames than this give no trustworthy mean, and no 99th percentile at all.</summary>
    public const int MinSteadyFrames = 100;

    private const double BucketMs = 0.001;
    private const int Buckets = 200_000;

    /// <summary>The figures of one run, or why there are none.</summary>
    public readonly record struct Result(bool Measured, string Line)
    {
        /// <summary>Prints the figures on <paramref name="output"/>, or the reason there are none on <paramref name="error"/>; the process's exit status.</summary>
        public int Report(TextWriter output, TextWriter error)
        {
            (Measured ? output : error).WriteLine(Line);
            return Measured ? 0 : 1;
        }
    }

    /// <param name="seconds">How long to run: seconds of game time headless (fixed steps, so the figures cover the same play every time), of wall time in the window.</param>
    /// <param name="frame">One whole frame (update and, in the window, draw); null steps the engine headless.</param>
    public static Result Run(Engine engine, double seconds, Autoplayer? player, Action? frame = null, Func<bool>? keepGoing = null)
    {
        bool headless = frame is null;
        double startTime = engine.Time.Now;
        frame ??= () => engine.Step(HeadlessRunner.Step);
        var histogram = new int[Buckets];
        double sum = 0;
        long steady = 0;
        var clock = new Stopwatch();
        long allocStart = 0;
        int gcStart = 0;
        var total = Stopwatch.StartNew();
        long frames = 0;
        while ((headless ? engine.Time.Now - startTime : total.Elapsed.TotalSeconds) < seconds && (keepGoing?.Invoke() ?? true))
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
            if (frames >= WarmUpFrames)
            {
                double ms = clock.Elapsed.TotalMilliseconds;
                sum += ms;
                histogram[Math.Min(Buckets - 1, (int)(ms / BucketMs))]++;
                steady++;
            }
            frames++;
        }
        if (steady < MinSteadyFrames)
        {
            // Zeros printed as figures would read as an infinitely fast frame.
            return new Result(false, string.Create(CultureInfo.InvariantCulture,
                $"bench: measured {steady} steady frames ({frames} frames in all, the first {WarmUpFrames} warm up), at least {MinSteadyFrames} are needed; run longer"));
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        int gc = GC.CollectionCount(0) - gcStart;
        double p99 = 0;
        long seen = 0, wanted = (long)Math.Ceiling(steady * 0.99);
        for (int i = 0; i < Buckets; i++)
        {
            seen += histogram[i];
            if (seen >= wanted) { p99 = (i + 1) * BucketMs; break; }
        }
        return new Result(true, string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={frames} mean_ms={sum / steady:0.000} p99_ms={p99:0.000} alloc_bytes_per_frame={(double)alloc / steady:0.###} gc0={gc}"));
    }
}
