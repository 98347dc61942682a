using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using CarWorkshop.Platform;

namespace EngineBench;

/// <summary>
/// Steps a scene of 200 animated objects headless at 1/60 s and prints one line:
/// <c>bench: frames=N mean_ms=X p99_ms=X alloc_bytes_per_frame=X gc0=N code=KIND</c>, over the frames after a warm-up.
/// KIND says what code ran: <c>NativeAOT</c> published on Linux and <c>ReadyToRun</c> published elsewhere, the engine's code as the
/// game ships it there; <c>JIT</c> unpublished, compiled
/// fully optimised at its first call; <c>tiered</c> when tiered compilation was switched back on, whose first code is unoptimised
/// and which the game never runs (the figures then read several times too high).
/// <c>--bare</c> animates the same objects with a hand-written loop instead, as the floor to read the engine against;
/// <c>--breakdown</c> runs the engine with tweens only, components only and nothing, to show which part allocates or costs.
/// </summary>
internal static class Program
{
    private const int ObjectCount = 200;
    /// <summary>
    /// Two seconds of simulated time at 60 steps per second, run before any timing or counting
    /// starts.
    /// </summary>
    private const int WarmUpFrames = 120;
    private const float Dt = 1f / 60f;

    private static int Main(string[] args)
    {
        int seconds = 20;
        bool bare = false, breakdown = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out seconds):
                    i++;
                    break;
                case "--bare":
                    bare = true;
                    break;
                case "--breakdown":
                    breakdown = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: engine-bench [--seconds N] [--bare] [--breakdown]");
                    return 2;
            }
        }
        int frames = seconds * 60;
        if (frames <= WarmUpFrames)
        {
            Console.Error.WriteLine($"engine-bench: --seconds must give more than the {WarmUpFrames} warm-up frames");
            return 2;
        }

        var code = CodeKind();
        if (code == "tiered")
            Console.Error.WriteLine("engine-bench: tiered compilation is on, so this times unoptimised code the game never runs; unset DOTNET_TieredCompilation");
        if (breakdown)
        {
            Print("tweens only", Measure(frames, EngineStep(tweens: true, components: false)), code);
            Print("components only", Measure(frames, EngineStep(tweens: false, components: true)), code);
            Print("objects only", Measure(frames, EngineStep(tweens: false, components: false)), code);
        }
        Print(null, Measure(frames, bare ? BareStep() : EngineStep(tweens: true, components: true)), code);
        return 0;
    }

    /// <summary>What code the engine's steps run as (see the class remarks).</summary>
    private static string CodeKind()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return "NativeAOT";
        // The project switches tiering off as the game does; only the environment can switch it back on.
        bool tiered = AppContext.TryGetSwitch("System.Runtime.TieredCompilation", out bool on) ? on : true;
        var variable = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        if (variable is "0") tiered = false;
        else if (variable is "1") tiered = true;
        if (tiered) return "tiered";
        using var file = File.OpenRead(Path.Combine(AppContext.BaseDirectory, typeof(Engine).Assembly.GetName().Name + ".dll"));
        using var pe = new PEReader(file);
        return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0 ? "ReadyToRun" : "JIT";
    }

    private readonly record struct Result(int Frames, double MeanMs, double P99Ms, double AllocBytesPerFrame, int Gc0);

    private static void Print(string? label, Result r, string code) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"bench{(label is null ? "" : $"[{label}]")}: frames={r.Frames} mean_ms={r.MeanMs:F4} p99_ms={r.P99Ms:F4} alloc_bytes_per_frame={r.AllocBytesPerFrame:0.##} gc0={r.Gc0} code={code}"));

    /// <summary>Runs the warm-up, then times every later step and counts what the steady frames allocate on this thread.</summary>
    private static Result Measure(int frames, Action step)
    {
        for (int i = 0; i < WarmUpFrames; i++) step();

        // Allocated before the baselines are read, so the array itself is not charged to the
        // frames.
        var times = new double[frames - WarmUpFrames];
        int gc0 = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Collections are counted for the whole process, unlike the bytes above, which cover this
        // thread only.
        gc0 = GC.CollectionCount(0) - gc0;

        double sum = 0;
        foreach (var t in times) sum += t;
        Array.Sort(times);
        // Nearest-rank percentile on the sorted times. The default 20 seconds leaves 1080 samples:
        // the ceiling of 1069.2 is 1070, giving index 1069 with ten samples after it. With 60
        // samples it is simply the largest.
        double p99 = times[Math.Min(times.Length - 1, (int)Math.Ceiling(times.Length * 0.99) - 1)];
        return new Result(times.Length, sum / times.Length, p99, (double)allocated / times.Length, gc0);
    }

    /// <summary>
    /// Lays the objects out in 20 columns and 10 rows, x from -8 to 8.15 and y from -4 to 4.1. The
    /// integer division picks the row.
    /// </summary>
    private static Vector3 Home(int i) => new((i % 20) * 0.85f - 8f, (i / 20) * 0.9f - 4f, 0f);

    /// <summary>Even objects pulse their scale, odd ones bob; each carries a component that sways it every frame.</summary>
    private static Action EngineStep(bool tweens, bool components)
    {
        var engine = new Engine();
        var scene = new Scene("bench");
        for (int i = 0; i < ObjectCount; i++)
        {
            var o = scene.Add(string.Create(CultureInfo.InvariantCulture, $"object{i}"));
            o.LocalPosition = Home(i);
            o.Sprite = new Sprite { Order = i % 7 };
            if (components) o.AddComponent<Sway>().Speed = 1f + (i % 9) * 0.25f;
        }
        engine.LoadSceneNow(scene);
        if (tweens)
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                var o = scene.AllObjects[i];
                // Durations, offsets and targets here must match the arrays in BareStep, or the
                // two runs no longer compare the same animation.
                engine.Tweens.startTween(i % 2 == 0
                    ? new TweenRequest
                    {
                        target = o, kind = TweenKind.Scale, x = 1.2f, y = 1.2f, duration = 0.4f + (i % 5) * 0.1f,
                        ease = EaseCurve.linear, loop = LoopMode.PingPong,
                    }
                    : new TweenRequest
                    {
                        target = o, kind = TweenKind.Move, local = true, position = Home(i) + new Vector3(0.5f, 0.25f, 0f),
                        duration = 0.5f + (i % 3) * 0.25f, ease = EaseCurve.easeOutSine, loop = LoopMode.PingPong,
                    });
            }
        }
        return () => engine.Step(Dt);
    }

    /// <summary>The same animation with plain arrays and math: what 200 objects cost with no engine at all.</summary>
    private static Action BareStep()
    {
        var position = new Vector3[ObjectCount];
        var scale = new Vector3[ObjectCount];
        var angle = new float[ObjectCount];
        var from = new Vector3[ObjectCount];
        var to = new Vector3[ObjectCount];
        var elapsed = new float[ObjectCount];
        var duration = new float[ObjectCount];
        var reverse = new bool[ObjectCount];
        var phase = new float[ObjectCount];
        var speed = new float[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            position[i] = Home(i);
            scale[i] = Vector3.One;
            bool pulse = i % 2 == 0;
            from[i] = pulse ? Vector3.One : Home(i);
            to[i] = pulse ? new Vector3(1.2f, 1.2f, 1f) : Home(i) + new Vector3(0.5f, 0.25f, 0f);
            duration[i] = pulse ? 0.4f + (i % 5) * 0.1f : 0.5f + (i % 3) * 0.25f;
            speed[i] = 1f + (i % 9) * 0.25f;
        }
        return () =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                phase[i] += Dt * speed[i];
                angle[i] = MathF.Sin(phase[i]) * 5f;

                elapsed[i] += Dt;
                if (elapsed[i] >= duration[i])
                {
                    // Carries the overshoot into the next leg instead of dropping it: 0.51 s into
                    // a 0.5 s leg leaves 0.01. One subtraction is enough because the shortest
                    // duration, 0.4 s, is far longer than a step.
                    elapsed[i] -= duration[i];
                    reverse[i] = !reverse[i];
                }
                float t = elapsed[i] / duration[i];
                bool pulse = i % 2 == 0;
                float e = pulse ? t : MathF.Sin(t * MathF.PI / 2f);
                // The return leg mirrors the eased value, so there is no jump at the turn. For a
                // bobbing object halfway through, e is about 0.707 going out and 0.293 coming
                // back.
                var value = Vector3.Lerp(from[i], to[i], reverse[i] ? 1f - e : e);
                if (pulse) scale[i] = value; else position[i] = value;
            }
        };
    }
}

/// <summary>The per-frame work of a typical effect: sway the object a few degrees, allocating nothing.</summary>
internal sealed class Sway : Component
{
    /// <summary>
    /// Radians of phase per second: at 1 a full sway takes about 6.3 seconds, at 3 about 2.1.
    /// </summary>
    public float Speed = 1f;
    private float _phase;

    protected override void Update()
    {
        // Accumulating the phase, rather than multiplying total time by Speed, keeps the angle
        // continuous if Speed changes midway.
        _phase += Engine.Time.DeltaTime * Speed;
        Object.LocalAngles.Z = MathF.Sin(_phase) * 5f;
    }
}
