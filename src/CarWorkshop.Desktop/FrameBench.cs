using System.Diagnostics;
using System.Globalization;
using CarWorkshop.Game;
using CarWorkshop.Platform;

namespace CarWorkshop.Desktop;

/// <summary>Times frames and counts managed allocation over the steady state (after a warm-up), printing one line of figures.</summary>
/// <remarks>Frame times go into <see cref="FrameTimes"/>, allocated up front, so the measurement itself allocates nothing however many frames run.</remarks>
public static class FrameBench
{
    public const int WarmUpFrames = 120;

    /// <summary>Fewer steady frames than this give no trustworthy mean, and no 99th percentile at all.</summary>
    public const int MinSteadyFrames = 100;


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
        // Room for every frame to be slow: as many frames as fit in the run's game time headless, or 200 ms frames in its wall time.
        double most = headless ? seconds / HeadlessRunner.Step : seconds * 1000 / FrameTimes.HistogramMs;
        var times = new FrameTimes((int)Math.Min(int.MaxValue / 2, Math.Ceiling(most)) + 2);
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
            if (frames >= WarmUpFrames) times.Add(clock.Elapsed.TotalMilliseconds);
            frames++;
        }
        long steady = times.Count;
        if (steady < MinSteadyFrames)
        {
            // Zeros printed as figures would read as an infinitely fast frame.
            return new Result(false, string.Create(CultureInfo.InvariantCulture,
                $"bench: measured {steady} steady frames ({frames} frames in all, the first {WarmUpFrames} warm up), at least {MinSteadyFrames} are needed; run longer"));
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        int gc = GC.CollectionCount(0) - gcStart;
        return new Result(true, string.Create(CultureInfo.InvariantCulture,
            $"bench: frames={frames} mean_ms={times.Sum / steady:0.000} p99_ms={times.Percentile(0.99):0.000} alloc_bytes_per_frame={(double)alloc / steady:0.###} gc0={gc}"));
    }
}

/// <summary>Frame times kept without allocating per frame: a histogram of 1 µs buckets up to <see cref="HistogramMs"/>, and the exact
/// time of every slower frame, so a percentile reads a stall as long as it was.</summary>
internal sealed class FrameTimes(int slowRoom)
{
    private const double BucketMs = 0.001;
    public const double HistogramMs = 200;

    private readonly int[] _buckets = new int[(int)(HistogramMs / BucketMs)];
    private double[] _slow = new double[Math.Max(1, slowRoom)];
    private int _slowCount;

    public long Count { get; private set; }
    public double Sum { get; private set; }

    public void Add(double ms)
    {
        Count++;
        Sum += ms;
        int bucket = (int)(ms / BucketMs);
        if (bucket >= 0 && bucket < _buckets.Length)
        {
            _buckets[bucket]++;
            return;
        }
        // The room made up front holds every frame the run can have; growing would only be needed past that.
        if (_slowCount == _slow.Length) Array.Resize(ref _slow, _slow.Length * 2);
        _slow[_slowCount++] = ms;
    }

    /// <summary>The time <paramref name="fraction"/> of the frames took at most: a bucket's upper edge, or a slow frame's exact time.</summary>
    public double Percentile(double fraction)
    {
        long wanted = Math.Max(1, (long)Math.Ceiling(Count * fraction)), seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += _buckets[i];
            if (seen >= wanted) return (i + 1) * BucketMs;
        }
        if (_slowCount == 0) return 0;
        var slow = _slow.AsSpan(0, _slowCount);
        slow.Sort();
        return slow[(int)Math.Min(_slowCount - 1, wanted - seen - 1)];
    }
}
